using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character.Kit;

/// <summary>
/// Paints every part of the character kit in the game's palette, in the style of the character
/// figures: ink outlines, soft shading, profile facing right. Painted once per world on first use.
/// Head parts (heads, eyes, brows, mouths, hair, helmets, hair masks) share one canvas and pivot, the
/// head's centre, so they line up by construction; armor parts match the body's joints.
/// </summary>
public static partial class KitArt
{
    public const float PixelsPerUnit = CharacterArt.PixelsPerUnit;
    public const string RifleName = "Rifle", SlideName = "Slide", MagazineName = "Magazine", FlashName = "Flash";
    public const string TorsoName = "Torso", ArmName = "Arm", ThighName = "Thigh", ShinName = "Shin";
    internal const float Outline = 3.2f;

    sealed class Cache
    {
        public IReadOnlyList<KitEntry>? heads, helmets, hair, eyes, armors, oneHanded, twoHanded, melee;
        public IReadOnlyList<FirearmParams>? firearms;
        public Sprite? grenade, flash;
        public Dictionary<string, Sprite> face = [];
    }

    static readonly WorldLocal<Cache> s_Cache = new(() => new Cache());

    public static IReadOnlyList<KitEntry> Heads => s_Cache.Value.heads ??= PaintHeads();
    public static IReadOnlyList<KitEntry> Helmets => s_Cache.Value.helmets ??= PaintHelmets();
    public static IReadOnlyList<KitEntry> Hair => s_Cache.Value.hair ??= PaintHair();
    public static IReadOnlyList<KitEntry> Eyes => s_Cache.Value.eyes ??= PaintEyes();
    public static IReadOnlyList<KitEntry> Armors => s_Cache.Value.armors ??= PaintArmors();
    public static IReadOnlyList<KitEntry> OneHandedFirearms => Weapons().oneHanded!;
    public static IReadOnlyList<KitEntry> TwoHandedFirearms => Weapons().twoHanded!;
    public static IReadOnlyList<KitEntry> MeleeWeapons => s_Cache.Value.melee ??= [PaintLightSword()];
    public static IReadOnlyList<FirearmParams> Firearms => Weapons().firearms!;

    /// <summary>The grenade shown in the throwing hand.</summary>
    public static Sprite Grenade => s_Cache.Value.grenade ??= PaintGrenade();

    /// <summary>The flash at a firearm's muzzle, reaching forward from its pivot.</summary>
    public static Sprite MuzzleFlash => s_Cache.Value.flash ??= PaintMuzzleFlash();

    static Cache Weapons()
    {
        var c = s_Cache.Value;
        if (c.firearms is null) PaintFirearms(c);
        return c;
    }

    // ---- Canvas helpers ----

    /// <summary>Paints shapes twice: first every outline in ink, then every fill, so touching shapes share one outline.</summary>
    internal static void Inked(Painter p, Action<Ink> draw, float outline = Outline)
    {
        draw(new Ink(p, outline));
        draw(new Ink(p, 0));
    }

    /// <summary>A painter pass: with an outline width it paints every shape grown by it in ink, else the shapes' own paint.</summary>
    internal readonly struct Ink(Painter p, float outline)
    {
        public bool IsOutline => outline > 0;
        public Painter Painter => p;

        public void RoundRect(float x, float y, float w, float h, float r, Paint fill)
        {
            if (outline > 0) p.RoundRect(x - outline, y - outline, w + 2 * outline, h + 2 * outline, r + outline, Palette.Ink);
            else p.RoundRect(x, y, w, h, r, fill);
        }

        public void Rect(float x, float y, float w, float h, Paint fill) => RoundRect(x, y, w, h, 1.5f, fill);

        public void Circle(float cx, float cy, float r, Paint fill)
        {
            if (outline > 0) p.Circle(cx, cy, r + outline, Palette.Ink);
            else p.Circle(cx, cy, r, fill);
        }

        public void Ellipse(float cx, float cy, float rx, float ry, Paint fill)
        {
            if (outline > 0) p.Ellipse(cx, cy, rx + outline, ry + outline, Palette.Ink);
            else p.Ellipse(cx, cy, rx, ry, fill);
        }

        public void Polygon(Paint fill, params Vector2[] points)
        {
            if (outline > 0) p.Polygon(points, Palette.Ink, outline);
            else p.Polygon(points, fill);
        }

        public void Line(float x0, float y0, float x1, float y1, float width, Paint fill)
        {
            if (outline > 0) p.Line(x0, y0, x1, y1, width + 2 * outline, Palette.Ink);
            else p.Line(x0, y0, x1, y1, width, fill);
        }

        /// <summary>Any signed-distance shape within a box.</summary>
        public void Shape(float minX, float minY, float maxX, float maxY, Paint fill, Func<Vector2, float> distance)
        {
            if (outline > 0)
            {
                float o = outline;
                p.Shape(minX - o, minY - o, maxX + o, maxY + o, Palette.Ink, q => distance(q) - o);
            }
            else p.Shape(minX, minY, maxX, maxY, fill, distance);
        }

        /// <summary>Detail drawn only in the fill pass (highlights, seams, holes).</summary>
        public void Detail(Action<Painter> draw)
        {
            if (outline <= 0) draw(p);
        }
    }

    /// <summary>
    /// The painted pixels cut to what was painted, with the pivot at <paramref name="pivotPx"/> of the
    /// canvas (which may lie outside what was painted).
    /// </summary>
    internal static Sprite Cropped(Painter p, Vector2 pivotPx, string name, string textureName)
    {
        var full = p.ToTexture(textureName);
        int x0 = full.Width, y0 = full.Height, x1 = -1, y1 = -1;
        var px = full.Pixels;
        for (int y = 0; y < full.Height; y++)
        {
            for (int x = 0; x < full.Width; x++)
            {
                if (px[(y * full.Width + x) * 4 + 3] == 0) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }
        if (x1 < 0) return Sprite.Create(new Texture(1, 1, textureName), PixelsPerUnit, new Vector2(0.5f, 0.5f), name);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        var t = new Texture(w, h, textureName);
        for (int y = 0; y < h; y++)
            Array.Copy(px, ((y0 + y) * full.Width + x0) * 4, t.Pixels, y * w * 4, w * 4);
        t.MarkChanged();
        var pivot = new Vector2((pivotPx.X - x0) / w, 1 - (pivotPx.Y - y0) / h);
        return Sprite.Create(t, PixelsPerUnit, pivot, name);
    }

    /// <summary>Where a point of a cropped sprite's canvas lies from a pivot of the same canvas, in units, y up.</summary>
    internal static Vector2 Units(Vector2 px, Vector2 fromPx) => new((px.X - fromPx.X) / PixelsPerUnit, -(px.Y - fromPx.Y) / PixelsPerUnit);

    static Sprite PaintGrenade()
    {
        var p = new Painter(32, 36);
        Inked(p, k =>
        {
            k.RoundRect(12, 5, 8, 7, 2, Palette.MetalDark);
            k.Circle(16, 21, 10, Paint.Radial(new Vector2(13, 17), 13, Color.ParseHtml("#7E9A52"), Color.ParseHtml("#44562D")));
        }, 2.4f);
        p.CircleOutline(23, 8, 3.5f, 1.8f, Palette.Metal);
        p.Line(10, 19, 22, 19, 1.6f, Palette.Ink.WithAlpha(0.45f));
        p.Line(10, 25, 22, 25, 1.6f, Palette.Ink.WithAlpha(0.45f));
        return p.ToSprite("Grenade", PixelsPerUnit);
    }

    static Sprite PaintMuzzleFlash()
    {
        var p = new Painter(56, 40);
        p.Feather = 2.5f;
        p.Star(26, 20, 19, 8, 7, Palette.Fire.WithAlpha(0.8f));
        p.Feather = 1;
        p.Ellipse(24, 20, 15, 8, Palette.FireCore);
        p.Ellipse(20, 20, 8, 4.5f, Palette.Spark);
        return Sprite.Create(p.ToTexture("Muzzle flash"), PixelsPerUnit, new Vector2(6f / 56, 0.5f), FlashName);
    }
}
