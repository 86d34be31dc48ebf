using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character;

/// <summary>The painted parts of one character type's figure, facing right.</summary>
public sealed class FigureSprites
{
    public required Sprite head;
    public required Sprite deadHead;
    public required Sprite torso;
    /// <summary>Hangs from the hip.</summary>
    public required Sprite thigh;
    /// <summary>Hangs from the knee; the boot points forward.</summary>
    public required Sprite shin;
    /// <summary>Reaches along +x from the shoulder to the hand.</summary>
    public required Sprite arm;
}

/// <summary>
/// Paints character figures and icons in the game's palette: ink outlines, soft shading, facing right
/// (mirroring the object faces them left). Painted once per type and world.
/// </summary>
public static class CharacterArt
{
    public const float PixelsPerUnit = 100;
    const float Outline = 3.2f;

    // Figure layout in world units, the object's position at the centre of the body.
    public const float HipY = -0.22f;
    /// <summary>Hip to knee and knee to sole, in pixels of the painted parts.</summary>
    const float ThighPixels = 33, ShinPixels = 40;
    public const float KneeDrop = ThighPixels / PixelsPerUnit;
    public const float TorsoY = 0.06f;
    public const float ShoulderY = 0.17f;
    public const float HeadY = 0.62f;
    public const float ArmLength = 0.5f;

    static readonly WorldLocal<Dictionary<CharacterData, FigureSprites>> s_Figures = new(() => new(ReferenceEqualityComparer.Instance));

    static readonly Color s_Boot = Color.ParseHtml("#2A2F3F");

    /// <summary>The parts of <paramref name="type"/>, painted on first use in this world.</summary>
    public static FigureSprites For(CharacterData type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var cache = s_Figures.Value;
        if (!cache.TryGetValue(type, out var sprites))
        {
            sprites = new FigureSprites
            {
                head = PaintHeadSprite(type, dead: false),
                deadHead = PaintHeadSprite(type, dead: true),
                torso = PaintTorso(type),
                thigh = PaintThigh(type),
                shin = PaintShin(type),
                arm = PaintArm(type),
            };
            cache.Add(type, sprites);
        }
        return sprites;
    }

    /// <summary>A round portrait of the type for the character selector.</summary>
    public static Sprite PaintIcon(CharacterData type)
    {
        ArgumentNullException.ThrowIfNull(type);
        const int size = 128;
        var p = new Painter(size, size);
        p.Circle(64, 64, 62, Palette.Ink);
        p.Circle(64, 64, 58, Paint.Vertical(6, 122, Palette.PanelLight.Shade(0.15f), Palette.Panel));
        // Shoulders, cut by the frame's round edge.
        var shoulders = Paint.Vertical(92, 128, type.shirt, type.shirtDark);
        float w = 46 * type.build;
        p.Shape(0, 80, size, size, Palette.Ink, q => MathF.Max(Sdf.RoundBox(q, new Vector2(64, 120), new Vector2(w + Outline, 34 + Outline), 24), Vector2.Distance(q, new Vector2(64, 64)) - 58));
        p.Shape(0, 80, size, size, shoulders, q => MathF.Max(Sdf.RoundBox(q, new Vector2(64, 120), new Vector2(w, 34), 22), Vector2.Distance(q, new Vector2(64, 64)) - 58));
        PaintHead(p, new Vector2(62, 60), 1.45f, type, dead: false);
        p.CircleOutline(64, 64, 60, 4, Palette.Gold);
        return p.ToSprite(type.name + " icon", size);
    }

    static Sprite PaintHeadSprite(CharacterData type, bool dead)
    {
        const int size = 84;
        var p = new Painter(size, size);
        PaintHead(p, new Vector2(42, 44), 1, type, dead);
        return p.ToSprite(type.name + (dead ? " head dead" : " head"), PixelsPerUnit);
    }

    /// <summary>A head in profile looking right, centred at <paramref name="c"/>, radius 28 pixels times <paramref name="k"/>.</summary>
    static void PaintHead(Painter p, Vector2 c, float k, CharacterData t, bool dead)
    {
        float r = 28 * k, o = Outline * k;
        Vector2 At(float x, float y) => c + new Vector2(x, y) * k;
        var nose = At(25, 4);
        var skinPaint = Paint.Radial(At(-8, -10), r * 1.3f, t.skin.Shade(0.12f), t.skin.Shade(-0.1f));

        p.Circle(c.X, c.Y, r + o, Palette.Ink);
        p.Circle(nose.X, nose.Y, 5.5f * k + o, Palette.Ink);
        p.Circle(c.X, c.Y, r, skinPaint);
        p.Circle(nose.X, nose.Y, 5.5f * k, t.skin.Shade(0.02f));

        // Ear at the middle of the head, seen side on.
        var ear = At(-8, 5);
        p.Ellipse(ear.X, ear.Y, 4.5f * k + o * 0.5f, 6 * k + o * 0.5f, Palette.Ink.WithAlpha(0.85f));
        p.Ellipse(ear.X, ear.Y, 4.5f * k, 6 * k, t.skin.Shade(-0.06f));
        p.Ellipse(ear.X + 0.8f * k, ear.Y, 1.8f * k, 3 * k, t.skin.Shade(-0.22f));

        var eye = At(13, -3);
        if (dead)
        {
            float e = 5 * k;
            p.Line(eye.X - e, eye.Y - e, eye.X + e, eye.Y + e, 2.6f * k, Palette.Ink);
            p.Line(eye.X - e, eye.Y + e, eye.X + e, eye.Y - e, 2.6f * k, Palette.Ink);
            var m = At(16, 14);
            p.Ellipse(m.X, m.Y, 4 * k, 3 * k, Palette.Ink);
        }
        else
        {
            p.Ellipse(eye.X, eye.Y, 5.5f * k + o * 0.5f, 6.5f * k + o * 0.5f, Palette.Ink);
            p.Ellipse(eye.X, eye.Y, 5.5f * k, 6.5f * k, Color.White);
            p.Ellipse(eye.X + 2.2f * k, eye.Y + 1.2f * k, 2.8f * k, 3.8f * k, Palette.Ink);
            p.Circle(eye.X + 3 * k, eye.Y - 0.4f * k, 1.1f * k, Color.White);
            var brow = At(8, -14);
            p.Line(brow.X, brow.Y, brow.X + 10 * k, brow.Y - 1.5f * k, 2.4f * k, Palette.Ink);
            var m = At(14, 14);
            p.Line(m.X, m.Y, m.X + 8 * k, m.Y - 1.2f * k, 2.2f * k, Palette.Ink);
        }

        var gear = t.headgearColor;
        switch (t.headgear)
        {
            case Headgear.Cap:
            {
                // Dome over the top of the head, brim reaching forward over the eyes.
                var top = At(0, -1);
                float cut = At(0, -8).Y;
                p.Shape(c.X - r - o, c.Y - r - o * 2, c.X + r + o, cut + o, Palette.Ink, q => MathF.Max(Vector2.Distance(q, top) - (r + 1.5f * k + o), q.Y - (cut + o)));
                p.Shape(c.X - r, c.Y - r - o, c.X + r, cut, Paint.Vertical(c.Y - r, cut, gear.Shade(0.18f), gear.Shade(-0.12f)),
                    q => MathF.Max(Vector2.Distance(q, top) - (r + 1.5f * k), q.Y - cut));
                var brim = At(8, -12);
                p.RoundRect(brim.X - o, brim.Y - o, 28 * k + 2 * o, 7 * k + 2 * o, 3.5f * k + o, Palette.Ink);
                p.RoundRect(brim.X, brim.Y, 28 * k, 7 * k, 3.5f * k, gear.Shade(-0.08f));
                var button = At(-2, -29);
                p.Circle(button.X, button.Y, 3.2f * k + o * 0.6f, Palette.Ink);
                p.Circle(button.X, button.Y, 3.2f * k, gear.Shade(0.2f));
                break;
            }
            case Headgear.Helmet:
            {
                var top = At(-1, 0);
                float cut = At(0, -4).Y;
                float hr = r + 4 * k;
                p.Shape(c.X - hr - o, c.Y - hr - o, c.X + hr + o, cut + o, Palette.Ink, q => MathF.Max(Vector2.Distance(q, top) - (hr + o), q.Y - (cut + o)));
                p.Shape(c.X - hr, c.Y - hr, c.X + hr, cut, Paint.Radial(At(-10, -22), hr * 1.4f, gear.Shade(0.22f), gear.Shade(-0.15f)),
                    q => MathF.Max(Vector2.Distance(q, top) - hr, q.Y - cut));
                var rim = At(-hr / k - 1, -7);
                p.RoundRect(rim.X - o, rim.Y - o, (2 * hr + 6 * k) + 2 * o, 7 * k + 2 * o, 3.5f * k + o, Palette.Ink);
                p.RoundRect(rim.X, rim.Y, 2 * hr + 6 * k, 7 * k, 3.5f * k, gear.Shade(-0.2f));
                var s0 = At(-4, -2);
                var s1 = At(6, 20);
                p.Line(s0.X, s0.Y, s1.X, s1.Y, 2.4f * k, Palette.Ink);
                // A scuffed band across the dome.
                var band = At(-22, -18);
                p.Line(band.X, band.Y, band.X + 30 * k, band.Y - 9 * k, 3 * k, gear.Shade(0.3f).WithAlpha(0.6f));
                break;
            }
            default:
            {
                // A band across the forehead, tied at the back with two loose tails.
                float y0 = At(0, -17).Y, y1 = At(0, -7).Y;
                var back = At(-27, -12);
                p.Polygon(Palette.Ink, back + new Vector2(2, -3) * k, back + new Vector2(-16, -12) * k, back + new Vector2(-14, 2) * k);
                p.Polygon(Palette.Ink, back + new Vector2(2, 3) * k, back + new Vector2(-12, 14) * k, back + new Vector2(-4, 0) * k);
                p.Polygon(gear, back + new Vector2(0, -2) * k, back + new Vector2(-13, -9) * k, back + new Vector2(-11, 0) * k);
                p.Polygon(gear, back + new Vector2(0, 2) * k, back + new Vector2(-10, 11) * k, back + new Vector2(-4, 1) * k);
                p.Shape(c.X - r - o, y0 - o, c.X + r + o, y1 + o, Palette.Ink, q => MathF.Max(Vector2.Distance(q, c) - (r + o), MathF.Abs(q.Y - (y0 + y1) / 2) - ((y1 - y0) / 2 + o)));
                p.Shape(c.X - r, y0, c.X + r, y1, Paint.Vertical(y0, y1, gear.Shade(0.25f), gear), q => MathF.Max(Vector2.Distance(q, c) - (r + 0.5f * k), MathF.Abs(q.Y - (y0 + y1) / 2) - (y1 - y0) / 2));
                var knot = At(-26, -12);
                p.Circle(knot.X, knot.Y, 4.5f * k + o * 0.6f, Palette.Ink);
                p.Circle(knot.X, knot.Y, 4.5f * k, gear.Shade(0.15f));
                break;
            }
        }
    }

    static Sprite PaintTorso(CharacterData t)
    {
        float w = 54 * t.build, h = 63;
        int cw = (int)MathF.Ceiling(w + 14), ch = (int)(h + 14);
        var p = new Painter(cw, ch);
        float x = (cw - w) / 2, y = 7;
        const float round = 11;
        // Broad at the shoulders, narrower at the waist.
        float waist = w * 0.08f;
        Vector2[] shape =
        [
            new(x + round, y + round), new(x + w - round, y + round),
            new(x + w - round - waist, y + h - round), new(x + round + waist, y + h - round),
        ];
        p.Polygon(shape, Palette.Ink, round + Outline);
        p.Polygon(shape, Paint.Vertical(y, y + h, t.shirt.Shade(0.12f), t.shirtDark), round);
        // Light from the front and above.
        p.RoundRect(x + w * 0.56f, y + 7, w * 0.26f, h * 0.42f, 8, t.shirt.Shade(0.24f).WithAlpha(0.5f));
        // A strap across the chest and a belt with its buckle at the front.
        p.Line(x + w * 0.2f, y + 5, x + w * 0.8f, y + h - 17, 6, t.shirtDark.Shade(-0.15f));
        float by = y + h - 13;
        p.Shape(x - 2, by, x + w + 2, by + 11, t.trousers.Shade(-0.25f), q => MathF.Max(MathF.Abs(q.Y - (by + 5)) - 5, ShapeDistance(q, shape, round)));
        p.Shape(x - 2, by, x + w + 2, by + 2.4f, Palette.Ink.WithAlpha(0.7f), q => MathF.Max(MathF.Abs(q.Y - (by + 1.2f)) - 1.2f, ShapeDistance(q, shape, round)));
        p.RoundRect(x + w * 0.6f, by + 1, 10, 8, 2, Palette.Gold);
        p.RoundRect(x + w * 0.6f + 3, by + 3.5f, 4, 3, 1, Palette.GoldDark);
        return p.ToSprite(t.name + " torso", PixelsPerUnit);
    }

    static float ShapeDistance(Vector2 q, Vector2[] polygon, float round) => Sdf.Polygon(q, polygon) - round;

    static Sprite PaintThigh(CharacterData t)
    {
        const float w = 22, len = ThighPixels + 9;
        int cw = (int)(w + 2 * Outline + 4), ch = (int)(len + 2 * Outline + 2);
        var p = new Painter(cw, ch);
        float x = (cw - w) / 2, y = Outline;
        p.RoundRect(x - Outline, y - Outline, w + 2 * Outline, len + 2 * Outline, w / 2 + Outline, Palette.Ink);
        p.RoundRect(x, y, w, len, w / 2, Paint.Linear(new Vector2(x, 0), new Vector2(x + w, 0), t.trousers.Shade(-0.1f), t.trousers.Shade(0.14f)));
        // Hangs from the hip at the top centre, a quarter width down.
        var pivot = new Vector2(0.5f, 1 - (y + w / 2) / ch);
        return Sprite.Create(p.ToTexture(t.name + " thigh"), PixelsPerUnit, pivot, t.name + " thigh");
    }

    static Sprite PaintShin(CharacterData t)
    {
        const float w = 20, len = ShinPixels, boot = 15, toe = 10;
        int cw = (int)(w + 2 * toe + 2 * Outline + 4), ch = (int)(len + w / 2 + 2 * Outline + 2);
        var p = new Painter(cw, ch);
        float x = (cw - w) / 2, y = Outline;
        float bootTop = y + w / 2 + len - boot;
        p.RoundRect(x - Outline, y - Outline, w + 2 * Outline, bootTop - y + 6 + 2 * Outline, w / 2 + Outline, Palette.Ink);
        p.RoundRect(x - 1.5f - Outline, bootTop - Outline, w + toe + 1.5f + 2 * Outline, boot + 2 * Outline, 7 + Outline, Palette.Ink);
        p.RoundRect(x, y, w, bootTop - y + 6, w / 2, Paint.Linear(new Vector2(x, 0), new Vector2(x + w, 0), t.trousers.Shade(-0.14f), t.trousers.Shade(0.08f)));
        p.RoundRect(x - 1.5f, bootTop, w + toe + 1.5f, boot, 7, Paint.Vertical(bootTop, bootTop + boot, s_Boot.Shade(0.22f), s_Boot));
        p.Rect(x - 1, bootTop + boot - 4, w + toe, 2.5f, Palette.StoneDark);
        // Turns about the knee at the top centre.
        var pivot = new Vector2(0.5f, 1 - (y + w / 2) / ch);
        return Sprite.Create(p.ToTexture(t.name + " shin"), PixelsPerUnit, pivot, t.name + " shin");
    }

    static Sprite PaintArm(CharacterData t)
    {
        const float thick = 15, sleeve = 24, reach = 50, hand = 7.5f;
        int cw = (int)(reach + hand + 2 * Outline + 8), ch = (int)(thick + 2 * Outline + 8);
        var p = new Painter(cw, ch);
        float x = Outline + 2, cy = ch / 2f;
        p.RoundRect(x - Outline, cy - thick / 2 - Outline, reach - 4 + 2 * Outline, thick + 2 * Outline, thick / 2 + Outline, Palette.Ink);
        p.Circle(x + reach, cy, hand + Outline, Palette.Ink);
        p.RoundRect(x + sleeve - 6, cy - thick * 0.42f, reach - sleeve + 2, thick * 0.84f, thick * 0.42f, t.skin);
        p.Circle(x + reach, cy, hand, Paint.Radial(new Vector2(x + reach - 2, cy - 3), hand * 1.6f, t.skin.Shade(0.15f), t.skin.Shade(-0.08f)));
        p.RoundRect(x, cy - thick / 2, sleeve, thick, thick / 2, Paint.Vertical(cy - thick / 2, cy + thick / 2, t.shirt.Shade(0.1f), t.shirtDark));
        p.Rect(x + sleeve - 4, cy - thick / 2, 3, thick, t.shirtDark.Shade(-0.2f));
        var pivot = new Vector2((x + thick / 2) / cw, 0.5f);
        return Sprite.Create(p.ToTexture(t.name + " arm"), PixelsPerUnit, pivot, t.name + " arm");
    }

    /// <summary>Where the hand is, along the arm from the shoulder, in world units.</summary>
    public static float HandReach => (50 - 15 / 2f) / PixelsPerUnit;
}

/// <summary>Signed distances the painter's own shapes do not cover.</summary>
internal static class Sdf
{
    /// <summary>Distance to a convex or concave outline, negative inside.</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0, 1);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
