using System.Numerics;

namespace Skirmish.Engine.Ui;

internal static class UiSprites
{
    /// <summary>The sprite's part of its texture as texture coordinates (0..1, top-left origin).</summary>
    public static (Vector2 Min, Vector2 Max) UvRect(Sprite sprite)
    {
        float w = sprite.Texture.Width;
        float h = sprite.Texture.Height;
        RectInt r = sprite.Rect;
        return (new Vector2(r.X / w, r.Y / h), new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h));
    }

    public static Vector2 PixelSize(Sprite sprite) => new(sprite.Rect.Width, sprite.Rect.Height);
}
