using System.Numerics;

namespace Skirmish.Engine;

public enum DrawKind : byte
{
    Sprite,
    Particle,
    Text,
}

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw, already in screen pixels (origin top-left, y down) so every backend
/// draws it the same way: the source rectangle of <see cref="Texture"/> is placed with its
/// <see cref="Origin"/> on <see cref="Position"/>, scaled, rotated clockwise by
/// <see cref="Rotation"/> radians and mirrored horizontally when <see cref="FlipX"/> is set.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Texture? Texture;

    /// <summary>Texels to draw; wider or taller than the texture when <see cref="Tiled"/>.</summary>
    public RectInt SourceRect;

    public Vector2 Position;

    /// <summary>Texel of the source (top-left origin) that lands on <see cref="Position"/>, already mirrored with the flip.</summary>
    public Vector2 Origin;

    /// <summary>Screen pixels per texel; for text, X is the font size in pixels.</summary>
    public Vector2 Scale;

    public float Rotation;
    public bool FlipX;

    /// <summary>Texture repeats across the source rectangle.</summary>
    public bool Tiled;

    /// <summary>Adds light to what is behind instead of covering it (fire, glows, sparks).</summary>
    public bool Additive;

    /// <summary>Straight-alpha tint.</summary>
    public Color Color;

    public string? Text;
    public TextAlign Align;

    /// <summary>The text carries colour markup (see <see cref="RichText"/>).</summary>
    public bool RichText;

    /// <summary>Only the part inside <see cref="Clip"/> (screen pixels) shows, when <see cref="Clipped"/> is set.</summary>
    public bool Clipped;
    public RectInt Clip;

    public int SortingLayer;
    public int SortingOrder;

    /// <summary>World z: larger is farther from the camera and is drawn first among equals.</summary>
    public float Depth;

    internal long Sequence;

    /// <summary>The component that produced this item (renderer, particle burst or text).</summary>
    public object? Producer;
}
