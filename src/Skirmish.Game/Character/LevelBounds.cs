using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Character;

/// <summary>
/// The level's playable rectangle, taken from the box on its object, which then only marks the area
/// and collides with nothing. The camera, the bots and projectiles keep inside it.
/// </summary>
public sealed class LevelBounds : Component
{
    /// <summary>Half the rectangle's width and height.</summary>
    public Vector2 Extents { get; private set; }
    /// <summary>The rectangle's centre in the world.</summary>
    public Vector2 Offset { get; private set; }

    public Vector2 Min => Offset - Extents;
    public Vector2 Max => Offset + Extents;
    public Vector2 Size => Extents * 2;

    protected override void Awake()
    {
        var box = GameObject.GetComponent<BoxCollider2D>();
        var p = Transform.Position;
        if (box is null)
        {
            MyDebug.LogWarning($"LevelBounds on '{GameObject.Name}' has no box shape; the level is a point");
            Offset = new Vector2(p.X, p.Y);
            return;
        }
        var scale = Transform.LossyScale;
        var s = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Offset = new Vector2(p.X, p.Y) + box.Offset * s;
        Extents = box.Size * s / 2;
        box.Enabled = false;
    }

    /// <summary>Sets the rectangle directly (levels built in code).</summary>
    public void Set(Vector2 offset, Vector2 extents)
    {
        Offset = offset;
        Extents = Vector2.Abs(extents);
    }

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>The nearest point inside the rectangle.</summary>
    public Vector2 Clamp(Vector2 point) => Vector2.Clamp(point, Min, Max);

    /// <summary>
    /// Where a view of <paramref name="viewSize"/> world units centred on <paramref name="centre"/> must go
    /// to show nothing outside the level; on an axis where the view is larger than the level it is centred on the level.
    /// </summary>
    public Vector2 ClampView(Vector2 centre, Vector2 viewSize) =>
        new(ClampAxis(centre.X, viewSize.X, Offset.X, Extents.X), ClampAxis(centre.Y, viewSize.Y, Offset.Y, Extents.Y));

    static float ClampAxis(float c, float view, float offset, float extent)
    {
        var room = extent - view / 2;
        if (!(room > 0)) return offset;
        return Math.Clamp(c, offset - room, offset + room);
    }
}
