using System.Numerics;

namespace Skirmish.Engine;

public enum SpriteDrawMode
{
    /// <summary>The sprite once, at its own size times the object's scale.</summary>
    Simple,

    /// <summary>The sprite repeated to fill <see cref="SpriteRenderer.Size"/> (the sprite must be its whole texture).</summary>
    Tiled,
}

/// <summary>Draws a sprite at its object's transform, tinted, optionally mirrored, in sorting order.</summary>
public sealed class SpriteRenderer : Component, IRosterMember
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's colours; alpha 0 hides it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture about its pivot.</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Drawn above lower layers regardless of sorting order.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Within a layer, higher draws on top.</summary>
    public int SortingOrder { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Adds light to what is behind instead of covering it (muzzle flashes, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>World size filled when <see cref="DrawMode"/> is <see cref="SpriteDrawMode.Tiled"/>.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Whether this renderer would be drawn: active, enabled, with a sprite and some opacity.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite is not null && Color.A > 0;

    internal long Sequence { get; private set; }

    int IRosterMember.RosterIndex { get; set; } = -1;

    protected internal override void Awake() => Sequence = PresentationRegistry.Current.NextSequence();

    protected internal override void OnEnable() => PresentationRegistry.Current.Sprites.Add(this);

    protected internal override void OnDisable() => PresentationRegistry.Current.Sprites.Remove(this);

    protected internal override void OnDestroy() => PresentationRegistry.Current.Sprites.Remove(this);
}
