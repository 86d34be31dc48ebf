/*
 * Paints a character type's round portrait and holds the body measures from which CharacterFigure
 * places its limbs. PaintIcon lays down the disc and shoulders, calls PaintHead for the face and
 * headgear, and closes with the gold ring; later shapes cover earlier ones, so the order of calls
 * is part of the picture. Outlines come from painting a shape in ink, slightly enlarged, before
 * its coloured version. Shapes the painter lacks are given as signed distance functions, negative
 * inside, some built on Sdf. Canvas y grows downward, while the layout constants are world units
 * with y up.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character;

/// <summary>
/// The character's body layout, which the kit's layered character is built on, and the character types'
/// icons in the game's palette: ink outlines, soft shading, facing right.
/// </summary>
public static class CharacterArt
{
    public const float PixelsPerUnit = 100;
    const float Outline = 3.2f;

    // Figure layout in world units, the object's position at the centre of the body.
    public const float HipY = -0.22f;
    /// <summary>Hip to knee, in pixels of the painted parts.</summary>
    const float ThighPixels = 33;
    /// <summary>
    /// 33 / 100 = 0.33 units. CharacterFigure hangs each shin this far below its thigh's pivot, so
    /// with unrotated legs the knee sits at -0.22 - 0.33 = -0.55.
    /// </summary>
    public const float KneeDrop = ThighPixels / PixelsPerUnit;
    public const float TorsoY = 0.06f;
    public const float ShoulderY = 0.17f;
    public const float HeadY = 0.62f;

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
        // Build widens only the shoulders: 46 * 1.15 = 52.9 pixels to each side for the broadest
        // type, 42.3 for a build of 0.92.
        float w = 46 * type.build;
        // The larger of two signed distances is the overlap of both shapes, here the shoulder box
        // and the inner disc of radius 58. Without the second term the shoulders would spill over
        // the rim.
        p.Shape(0, 80, size, size, Palette.Ink, q => MathF.Max(Sdf.RoundBox(q, new Vector2(64, 120), new Vector2(w + Outline, 34 + Outline), 24), Vector2.Distance(q, new Vector2(64, 64)) - 58));
        p.Shape(0, 80, size, size, shoulders, q => MathF.Max(Sdf.RoundBox(q, new Vector2(64, 120), new Vector2(w, 34), 22), Vector2.Distance(q, new Vector2(64, 64)) - 58));
        PaintHead(p, new Vector2(62, 60), 1.45f, type);
        p.CircleOutline(64, 64, 60, 4, Palette.Gold);
        return p.ToSprite(type.name + " icon", size);
    }

    /// <summary>A head in profile looking right, centred at <paramref name="c"/>, radius 28 pixels times <paramref name="k"/>.</summary>
    static void PaintHead(Painter p, Vector2 c, float k, CharacterData t)
    {
        float r = 28 * k, o = Outline * k;
        // Turns head coordinates (x forward, y down, head radius 28) into canvas pixels. For the
        // icon, At(25, 4) is (62 + 25 * 1.45, 60 + 4 * 1.45) = (98.25, 65.8). Sizes do not pass
        // through here and need their own factor k.
        Vector2 At(float x, float y) => c + new Vector2(x, y) * k;
        var nose = At(25, 4);
        var skinPaint = Paint.Radial(At(-8, -10), r * 1.3f, t.skin.Shade(0.12f), t.skin.Shade(-0.1f));

        // Both ink shapes go down before either skin shape, so the skin of head and nose merges
        // with no line between them.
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
        p.Ellipse(eye.X, eye.Y, 5.5f * k + o * 0.5f, 6.5f * k + o * 0.5f, Palette.Ink);
        p.Ellipse(eye.X, eye.Y, 5.5f * k, 6.5f * k, Color.White);
        // The pupil sits forward of the eye's centre, which makes the face look to the right.
        p.Ellipse(eye.X + 2.2f * k, eye.Y + 1.2f * k, 2.8f * k, 3.8f * k, Palette.Ink);
        p.Circle(eye.X + 3 * k, eye.Y - 0.4f * k, 1.1f * k, Color.White);
        var brow = At(8, -14);
        p.Line(brow.X, brow.Y, brow.X + 10 * k, brow.Y - 1.5f * k, 2.4f * k, Palette.Ink);
        var m = At(14, 14);
        p.Line(m.X, m.Y, m.X + 8 * k, m.Y - 1.2f * k, 2.2f * k, Palette.Ink);

        var gear = t.headgearColor;
        // Headgear comes last because it must cover the top of the head; the cap's brim also
        // overlaps the upper edge of the eye.
        switch (t.headgear)
        {
            case Headgear.Cap:
            {
                // Dome over the top of the head, brim reaching forward over the eyes.
                var top = At(0, -1);
                float cut = At(0, -8).Y;
                // Keeps the part of the dome circle above the cut line, since q.Y - cut is
                // negative there. The ink version moves both limits out by o, leaving an outline
                // below the cut as well.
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
                // hr already contains k and At multiplies by it again, hence the division: hr / k
                // is 32, so the rim starts at x = -33. It is 70 wide and ends at 37, while the
                // dome ends at 31, so the rim juts out in front. Its height, -7 to 0, hides the
                // dome's cut edge at -4.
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
            // Also catches a headgear value with no case of its own, so such a head gets a
            // bandana.
            default:
            {
                // A band across the forehead, tied at the back with two loose tails.
                float y0 = At(0, -17).Y, y1 = At(0, -7).Y;
                var back = At(-27, -12);
                // Tails go first, so that the band and knot painted afterwards cover their inner
                // ends.
                p.Polygon(Palette.Ink, back + new Vector2(2, -3) * k, back + new Vector2(-16, -12) * k, back + new Vector2(-14, 2) * k);
                p.Polygon(Palette.Ink, back + new Vector2(2, 3) * k, back + new Vector2(-12, 14) * k, back + new Vector2(-4, 0) * k);
                p.Polygon(gear, back + new Vector2(0, -2) * k, back + new Vector2(-13, -9) * k, back + new Vector2(-11, 0) * k);
                p.Polygon(gear, back + new Vector2(0, 2) * k, back + new Vector2(-10, 11) * k, back + new Vector2(-4, 1) * k);
                p.Shape(c.X - r - o, y0 - o, c.X + r + o, y1 + o, Palette.Ink, q => MathF.Max(Vector2.Distance(q, c) - (r + o), MathF.Abs(q.Y - (y0 + y1) / 2) - ((y1 - y0) / 2 + o)));
                // The distance from the band's middle line minus half its height gives a
                // horizontal strip, which the head circle then trims at both ends. In the icon it
                // runs from y = 35.35 to 49.85.
                p.Shape(c.X - r, y0, c.X + r, y1, Paint.Vertical(y0, y1, gear.Shade(0.25f), gear), q => MathF.Max(Vector2.Distance(q, c) - (r + 0.5f * k), MathF.Abs(q.Y - (y0 + y1) / 2) - (y1 - y0) / 2));
                var knot = At(-26, -12);
                p.Circle(knot.X, knot.Y, 4.5f * k + o * 0.6f, Palette.Ink);
                p.Circle(knot.X, knot.Y, 4.5f * k, gear.Shade(0.15f));
                break;
            }
        }
    }

    /// <summary>
    /// (50 - 7.5) / 100 = 0.425 units. The 2f matters: whole-number division would turn 7.5 into 7.
    /// </summary>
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
            // Position of the nearest point along the edge, held to 0..1 so that it stays between
            // the corners. The small floor avoids dividing by zero when two neighbouring corners
            // coincide.
            var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0, 1);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            // Counts the edges crossed by a ray going right from p; an odd count means inside,
            // whichever way the outline winds. The first test rejects horizontal edges, so the
            // division never meets a zero height. In a square from (0, 0) to (4, 4), p = (1, 2)
            // crosses only the right edge and the result is -1, the distance to the left one.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        // Squared distances are compared in the loop, so one root at the end is enough.
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>
    /// Shrinks the box by r, measures to that smaller box, then takes r off again, which rounds the
    /// corners without growing the box. r must not exceed the smaller half size. With half (46,
    /// 34), r 22 and p 50 to the right of the centre, q is (26, -12) and the result 26 - 22 = 4,
    /// outside; at the centre it is -12 - 22 = -34.
    /// </summary>
    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
