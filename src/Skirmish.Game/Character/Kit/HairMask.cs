using System.Numerics;
using System.Runtime.CompilerServices;
using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>
/// Hides hair where a helmet sits, so hair never pokes through or above it. With its custom range on,
/// every renderer of the character drawn at or above <see cref="BackSortingOrder"/> and below
/// <see cref="FrontSortingOrder"/> loses its pixels under the mask's shape. The engine's renderers know
/// no masks, so the character shows a cut copy of the sprite instead (made once per sprite and mask).
/// </summary>
public sealed class HairMask : Component
{
    // Masks belong to helmet pictures; the table keeps no sprite alive.
    static readonly ConditionalWeakTable<Sprite, Sprite> s_MaskOfHelmet = [];
    static readonly ConditionalWeakTable<Sprite, ConditionalWeakTable<Sprite, Sprite>> s_Cut = [];

    public bool CustomRangeActive { get; set; }
    public int FrontSortingOrder { get; set; }
    public int BackSortingOrder { get; set; }

    /// <summary>The shape that hides: wherever its alpha is, the masked renderers are cut away.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Whether a renderer at <paramref name="sortingOrder"/> is cut by this mask.</summary>
    public bool Masks(int sortingOrder) => CustomRangeActive && Sprite is not null && sortingOrder >= BackSortingOrder && sortingOrder < FrontSortingOrder;

    /// <summary>Tells which shape a helmet hides hair with; a helmet with none hides nothing.</summary>
    public static void SetMaskOf(Sprite helmet, Sprite mask)
    {
        ArgumentNullException.ThrowIfNull(helmet);
        ArgumentNullException.ThrowIfNull(mask);
        s_MaskOfHelmet.AddOrUpdate(helmet, mask);
    }

    public static Sprite? MaskOf(Sprite? helmet) => helmet is not null && s_MaskOfHelmet.TryGetValue(helmet, out var m) ? m : null;

    /// <summary><paramref name="sprite"/> with every pixel under <paramref name="mask"/> taken away, both placed by their pivots.</summary>
    public static Sprite Cut(Sprite sprite, Sprite mask)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(mask);
        var bySprite = s_Cut.GetOrCreateValue(sprite);
        if (bySprite.TryGetValue(mask, out var cut)) return cut;
        cut = MakeCut(sprite, mask);
        bySprite.AddOrUpdate(mask, cut);
        return cut;
    }

    static Sprite MakeCut(Sprite sprite, Sprite mask)
    {
        var r = sprite.Rect;
        var src = sprite.Texture;
        var texture = new Texture(r.Width, r.Height, sprite.Name + " masked") { FilterMode = src.FilterMode };
        // Pixel centres of the sprite, in units from its pivot, y up; then into the mask's pixels.
        var pivotPx = new Vector2(sprite.Pivot.X * r.Width, (1 - sprite.Pivot.Y) * r.Height);
        var m = mask.Rect;
        var maskPivotPx = new Vector2(mask.Pivot.X * m.Width, (1 - mask.Pivot.Y) * m.Height);
        float scale = mask.PixelsPerUnit / sprite.PixelsPerUnit;
        for (int y = 0; y < r.Height; y++)
        {
            for (int x = 0; x < r.Width; x++)
            {
                var c = src.GetPixel(r.X + x, r.Y + y);
                if (c.A <= 0) continue;
                var q = (new Vector2(x + 0.5f, y + 0.5f) - pivotPx) * scale + maskPivotPx;
                int mx = (int)MathF.Floor(q.X), my = (int)MathF.Floor(q.Y);
                float cover = mx >= 0 && my >= 0 && mx < m.Width && my < m.Height ? mask.Texture.GetPixel(m.X + mx, m.Y + my).A : 0;
                var i = (y * r.Width + x) * 4;
                var (br, bg, bb, ba) = c.WithAlpha(c.A * (1 - cover)).ToBytes();
                texture.Pixels[i] = br;
                texture.Pixels[i + 1] = bg;
                texture.Pixels[i + 2] = bb;
                texture.Pixels[i + 3] = ba;
            }
        }
        texture.MarkChanged();
        return new Sprite(texture, new RectInt(0, 0, r.Width, r.Height), sprite.Pivot, sprite.PixelsPerUnit, sprite.Name);
    }
}
