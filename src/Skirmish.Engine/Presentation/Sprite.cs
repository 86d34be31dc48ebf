using System.Numerics;

namespace Skirmish.Engine;

/// <summary>An integer rectangle in texture pixels, origin top-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>Texels at each edge of a sprite that stay unstretched when it is nine-sliced.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static SpriteBorder All(int texels) => new(texels, texels, texels, texels);
}

/// <summary>
/// A picture cut from a texture: the pixel rectangle, the pivot (normalised, (0,0) bottom-left,
/// (0.5,0.5) centre) that sits on the object's position, and how many texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} does not fit texture {texture}");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public Texture Texture { get; }
    public RectInt Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    /// <summary>Edges kept unstretched when nine-sliced; none by default.</summary>
    public SpriteBorder Border
    {
        get => m_Border;
        init
        {
            if (value.Left < 0 || value.Top < 0 || value.Right < 0 || value.Bottom < 0 ||
                value.Left + value.Right > Rect.Width || value.Top + value.Bottom > Rect.Height)
                throw new ArgumentOutOfRangeException(nameof(Border), $"border {value} does not fit sprite '{Name}' ({Rect.Width}x{Rect.Height})");
            m_Border = value;
        }
    }

    private readonly SpriteBorder m_Border;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}
