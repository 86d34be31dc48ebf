/*
 * Paints the heads, the eye styles and the brows and mouths of the expressions, on canvases of one
 * size. Positions are offsets from the head's centre, made by A, or from the eye point s_Eye, so
 * parts painted separately line up when put together. HeadSprite pivots a part on the head's
 * centre and EyeSprite on the eye. PaintHeads and PaintEyes build a new list on each call, while
 * StandardExpressions takes its sprites from a cache and wraps them in new expression objects.
 * Painter2 supplies signed distances, negative inside, for shapes that are clipped.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character.Kit;

public static partial class KitArt
{
    // Every head part is painted on this canvas, centred on the head; the eyes pivot on the eye.
    const int HeadCanvas = 120;
    const float HeadRadius = 28;
    static readonly Vector2 s_C = new(60, 62);
    /// <summary>
    /// Turns an offset from the head's centre into canvas pixels: positive x goes towards the face,
    /// positive y down.
    /// </summary>
    static Vector2 A(float x, float y) => s_C + new Vector2(x, y);
    /// <summary>
    /// Has to stay below s_C, as static fields are set in the order they are written and A reads
    /// s_C; placed above it, the eye would be at (13, -3) and not (73, 59).
    /// </summary>
    static readonly Vector2 s_Eye = A(13, -3);

    static Painter HeadPainter() => new(HeadCanvas, HeadCanvas);

    /// <summary>
    /// The canvas counts y down and the pivot counts it up, hence the 1 minus: (60, 62) becomes
    /// (0.5, 0.483).
    /// </summary>
    static Sprite HeadSprite(Painter p, string name) =>
        Sprite.Create(p.ToTexture(name), PixelsPerUnit, new Vector2(s_C.X / HeadCanvas, 1 - s_C.Y / HeadCanvas), name);

    /// <summary>
    /// The same conversion for the eye: (73, 59) becomes about (0.608, 0.508).
    /// </summary>
    static Sprite EyeSprite(Painter p, string name) =>
        Sprite.Create(p.ToTexture(name), PixelsPerUnit, new Vector2(s_Eye.X / HeadCanvas, 1 - s_Eye.Y / HeadCanvas), name);

    // ---- Heads ----

    enum Nose { Round, Pointed, Broad }
    /// <summary>
    /// None and Jaw have no case in PaintHead's switch; Jaw works only through the wider chin
    /// painted before it.
    /// </summary>
    enum Feature { None, Beard, Moustache, Stubble, Freckles, Scar, Goatee, Jaw, Sideburns, Blush }

    static readonly Color s_Beard = Color.ParseHtml("#4A3020");
    static readonly Color s_Ginger = Color.ParseHtml("#B5552B");
    static readonly Color s_Grey = Color.ParseHtml("#9AA0A8");

    /// <summary>
    /// Looks choose heads by index, so the order of this table matters. Extra is read only for
    /// Beard, Moustache, Goatee and Sideburns; the other rows pass default.
    /// </summary>
    static List<KitEntry> PaintHeads()
    {
        (string Name, string Skin, Nose Nose, Feature Feature, Color Extra)[] heads =
        [
            ("Rookie", "#F3C7A1", Nose.Round, Feature.None, default),
            ("Veteran", "#E2AE86", Nose.Broad, Feature.Beard, s_Beard),
            ("Scout", "#C98E66", Nose.Pointed, Feature.Freckles, default),
            ("Brawler", "#8D5A3B", Nose.Broad, Feature.Jaw, default),
            ("Sarge", "#F0C09A", Nose.Round, Feature.Moustache, s_Grey),
            ("Ace", "#A86F4C", Nose.Pointed, Feature.Goatee, Palette.Ink),
            ("Ghost", "#E9D3C2", Nose.Pointed, Feature.Scar, default),
            ("Bear", "#6B4330", Nose.Broad, Feature.Beard, Palette.Ink),
            ("Fox", "#F3C7A1", Nose.Pointed, Feature.Sideburns, s_Ginger),
            ("Doc", "#C98E66", Nose.Round, Feature.Stubble, default),
            ("Viking", "#EFC19C", Nose.Broad, Feature.Beard, s_Ginger),
            ("Sunny", "#A86F4C", Nose.Round, Feature.Blush, default),
        ];
        var list = new List<KitEntry>();
        foreach (var (name, skin, nose, feature, extra) in heads)
        {
            var p = HeadPainter();
            PaintHead(p, Color.ParseHtml(skin), nose, feature, extra);
            list.Add(new KitEntry(name, HeadSprite(p, name + " head")));
        }
        return list;
    }

    static void PaintHead(Painter p, Color skin, Nose nose, Feature feature, Color extra)
    {
        const float r = HeadRadius, o = Outline;
        var c = s_C;
        var nosePoint = A(25, 4);
        // Only the round and broad noses use this radius; the pointed one is a triangle. Broad
        // reaches x = 85 + 7 = 92, four pixels beyond the head's edge at 88.
        float noseR = nose == Nose.Broad ? 7 : 5.5f;
        var skinPaint = Paint.Radial(A(-8, -10), r * 1.3f, skin.Shade(0.12f), skin.Shade(-0.1f));
        // A beard needs the heavier jaw too, as its shape is drawn around the same ellipse.
        bool jaw = feature is Feature.Jaw or Feature.Beard;

        // Head, jaw and nose are all inked before any skin goes on. Filling one before inking the
        // next would leave ink lines across the face where they overlap.
        p.Circle(c.X, c.Y, r + o, Palette.Ink);
        if (jaw) p.Ellipse(A(6, 13).X, A(6, 13).Y, 22 + o, 15 + o, Palette.Ink);
        if (nose == Nose.Pointed) p.Polygon([A(20, -6), A(33, 7), A(20, 10)], Palette.Ink, o);
        else p.Circle(nosePoint.X, nosePoint.Y, noseR + o, Palette.Ink);
        p.Circle(c.X, c.Y, r, skinPaint);
        if (jaw) p.Ellipse(A(6, 13).X, A(6, 13).Y, 22, 15, skin.Shade(-0.04f));
        if (nose == Nose.Pointed) p.Polygon(skin.Shade(0.02f), A(20, -6), A(33, 7), A(20, 10));
        else p.Circle(nosePoint.X, nosePoint.Y, noseR, skin.Shade(0.02f));

        // Ear at the middle of the head, seen side on.
        var ear = A(-8, 5);
        p.Ellipse(ear.X, ear.Y, 4.5f + o * 0.5f, 6 + o * 0.5f, Palette.Ink.WithAlpha(0.85f));
        p.Ellipse(ear.X, ear.Y, 4.5f, 6, skin.Shade(-0.06f));
        p.Ellipse(ear.X + 0.8f, ear.Y, 1.8f, 3, skin.Shade(-0.22f));

        switch (feature)
        {
            // The smaller distance joins the head circle and the jaw ellipse, each slightly larger
            // than the skin; the larger then cuts away what lies above a slanted line. That line
            // is at y = 68 below the head's centre and at y = 75 twenty pixels nearer the face, so
            // the cheek stays bare.
            case Feature.Beard:
                // Jaw and chin, leaving the mouth's place clear.
                p.Shape(c.X - r, c.Y, c.X + r + 6, c.Y + r + 6, Paint.Vertical(c.Y + 4, c.Y + r, extra.Shade(0.15f), extra.Shade(-0.1f)),
                    q => MathF.Max(MathF.Min(Vector2.Distance(q, c) - (r + 1), Painter2.EllipseD(q - A(6, 13), new Vector2(22.5f, 15.5f))), A(0, 6).Y - q.Y + (q.X - c.X) * 0.35f));
                // Puts skin back over the beard around (78, 76), where the expressions' mouths are
                // drawn.
                p.Ellipse(A(18, 14).X, A(18, 14).Y, 7, 3.4f, skin.Shade(-0.08f));
                break;
            case Feature.Moustache:
                p.Ellipse(A(19, 10).X, A(19, 10).Y, 8, 3.6f, extra);
                break;
            case Feature.Goatee:
                p.Ellipse(A(16, 21).X, A(16, 21).Y, 5, 6, extra);
                break;
            case Feature.Stubble:
                // Cut like the beard, but with a radius one pixel smaller than the head's, so the
                // tint stays off the outline.
                p.Shape(c.X - r, c.Y, c.X + r, c.Y + r, skin.Shade(-0.2f).WithAlpha(0.45f),
                    q => MathF.Max(Vector2.Distance(q, c) - (r - 1), A(0, 7).Y - q.Y + (q.X - c.X) * 0.3f));
                break;
            case Feature.Freckles:
                foreach (var (fx, fy) in new[] { (8f, 6f), (12f, 9f), (5f, 10f), (15f, 5f), (10f, 3f) })
                    p.Circle(A(fx, fy).X, A(fx, fy).Y, 1.1f, skin.Shade(-0.3f));
                break;
            case Feature.Scar:
                p.Line(A(6, -12).X, A(6, -12).Y, A(14, 8).X, A(14, 8).Y, 1.8f, skin.Shade(-0.35f));
                p.Line(A(8, -5).X, A(8, -5).Y, A(12, -4).X, A(12, -4).Y, 1.4f, skin.Shade(-0.35f));
                break;
            case Feature.Sideburns:
                p.RoundRect(A(-3, -6).X, A(-3, -6).Y, 6, 18, 3, extra);
                break;
            case Feature.Blush:
                p.Ellipse(A(10, 8).X, A(10, 8).Y, 5, 3, Palette.TeamRed.WithAlpha(0.3f));
                break;
        }
        // Light from above and in front.
        p.Ellipse(A(-6, -16).X, A(-6, -16).Y, 9, 5, Color.White.WithAlpha(0.16f));
    }

    // ---- Eyes ----

    static List<KitEntry> PaintEyes()
    {
        var e = s_Eye;
        var list = new List<KitEntry>();
        // Paints one style on a fresh canvas and pivots it on the eye, so styles can replace each
        // other without moving. Looks pick eyes by index, so the order of these calls matters.
        void Add(string name, Action<Painter> paint)
        {
            var p = HeadPainter();
            paint(p);
            list.Add(new KitEntry(name, EyeSprite(p, name + " eyes")));
        }
        Add("Focused", p =>
        {
            EyeBall(p, e, 5.5f, 6, Color.White);
            p.Ellipse(e.X + 2.4f, e.Y + 1.5f, 2.6f, 3.2f, Palette.Ink);
            // The upper lid comes down over half the eye.
            p.Shape(e.X - 9, e.Y - 9, e.X + 9, e.Y, Palette.Ink, q => MathF.Max(Painter2.EllipseD(q - e, new Vector2(7.2f, 7.8f)), q.Y - (e.Y - 1.5f)));
        });
        Add("Wide", p =>
        {
            EyeBall(p, e, 6.8f, 7.6f, Color.White);
            p.Ellipse(e.X + 2.6f, e.Y + 1.2f, 3.6f, 4.6f, Palette.Ink);
            p.Circle(e.X + 3.6f, e.Y - 1.2f, 1.6f, Color.White);
            p.Circle(e.X + 1.4f, e.Y + 3.2f, 0.8f, Color.White);
        });
        Add("Classic", p =>
        {
            EyeBall(p, e, 5.5f, 6.5f, Color.White);
            p.Ellipse(e.X + 2.2f, e.Y + 1.2f, 2.8f, 3.8f, Palette.Ink);
            p.Circle(e.X + 3, e.Y - 0.4f, 1.1f, Color.White);
        });
        Add("Lashes", p =>
        {
            // Lashes go first: their roots, 5 pixels above the eye's centre, vanish under the
            // eyeball painted next.
            foreach (var (dx, dy) in new[] { (-5f, -8f), (-2f, -10f), (2f, -10.5f) })
                p.Line(e.X + dx * 0.55f, e.Y - 5, e.X + dx, e.Y + dy, 1.6f, Palette.Ink);
            EyeBall(p, e, 5.5f, 6.5f, Color.White);
            p.Ellipse(e.X + 2, e.Y + 1, 3.4f, 4.2f, Color.ParseHtml("#3E9B6A"));
            p.Ellipse(e.X + 2.4f, e.Y + 1.2f, 1.8f, 2.4f, Palette.Ink);
            p.Circle(e.X + 3.2f, e.Y - 0.8f, 1.1f, Color.White);
        });
        Add("Sleepy", p =>
        {
            EyeBall(p, e, 5.5f, 6, Color.White);
            p.Ellipse(e.X + 2.2f, e.Y + 2.4f, 2.6f, 2.8f, Palette.Ink);
            // The lid is an ellipse larger than the eyeball, cut off below e.Y + 0.8. It comes
            // lower than the lid of Focused, which ends at e.Y - 1.5, and must follow the pupil to
            // cover it.
            p.Shape(e.X - 9, e.Y - 9, e.X + 9, e.Y + 2, Palette.InkSoft, q => MathF.Max(Painter2.EllipseD(q - e, new Vector2(7.2f, 7.8f)), q.Y - (e.Y + 0.8f)));
            p.Line(e.X - 6, e.Y + 1, e.X + 6.5f, e.Y + 0.5f, 1.8f, Palette.Ink);
        });
        // The one style without EyeBall: a dark visor with a glowing inset, and a strap running
        // back from it.
        Add("Cyber", p =>
        {
            p.RoundRect(e.X - 8, e.Y - 6.5f, 16, 13, 4, Palette.Ink);
            p.RoundRect(e.X - 5.5f, e.Y - 4.5f, 12, 9, 3, Paint.Radial(new Vector2(e.X + 1, e.Y), 7, Palette.FireCore, Palette.Danger));
            p.Circle(e.X + 2, e.Y - 1, 1.4f, Color.White.WithAlpha(0.9f));
            p.Line(e.X - 14, e.Y - 1, e.X - 8, e.Y - 1, 2.2f, Palette.MetalDark);
        });
        return list;
    }

    /// <summary>
    /// The ink ellipse is half an Outline larger each way, giving a thinner rim than the head has.
    /// Call it before painting the pupil, which the white would otherwise cover.
    /// </summary>
    static void EyeBall(Painter p, Vector2 e, float rx, float ry, Color white)
    {
        p.Ellipse(e.X, e.Y, rx + Outline * 0.5f, ry + Outline * 0.5f, Palette.Ink);
        p.Ellipse(e.X, e.Y, rx, ry, white);
    }

    // ---- Expressions: brows and mouths on the head canvas, crosses on the eye. ----

    /// <summary>A fresh set of the kit's expressions (each character gets its own, since the eyes are set into them).</summary>
    public static List<FacialExpression> StandardExpressions()
    {
        // Sprites are shared between calls through this cache, but the FacialExpression objects
        // are new each time, so eyes set into one character's faces do not show up in another's.
        var cache = s_Cache.Value.face;
        Sprite Face(string name, Action<Painter> paint, bool onEye = false)
        {
            // The name alone is the key. On a hit, paint and onEye are ignored, so two different
            // drawings must not share a name.
            if (!cache.TryGetValue(name, out var s))
            {
                var p = HeadPainter();
                paint(p);
                s = onEye ? EyeSprite(p, name) : HeadSprite(p, name);
                cache.Add(name, s);
            }
            return s;
        }
        // Ends are given from the back of the face to the front. As y grows downward, the angry
        // brow from -18 to -12 drops towards the nose, and the hurt one from -13 to -18.5 rises.
        void Brow(Painter p, Vector2 a, Vector2 b, float w = 2.6f) => p.Line(a.X, a.Y, b.X, b.Y, w, Palette.Ink);

        var defaultBrows = Face("Brows", p => Brow(p, A(8, -14), A(18, -15.5f)));
        var defaultMouth = Face("Mouth", p => p.Line(A(14, 14).X, A(14, 14).Y, A(22, 12.8f).X, A(22, 12.8f).Y, 2.2f, Palette.Ink));
        // Eyes stays null in these, since it depends on the character's style. Default and Happy
        // keep EyesOpen at 1; Dead sets 0 and has no brows, leaving the crosses and the mouth.
        return
        [
            new FacialExpression(ExpressionNames.Default) { Brows = defaultBrows, Mouth = defaultMouth },
            new FacialExpression(ExpressionNames.Angry)
            {
                Brows = Face("Brows angry", p => Brow(p, A(6, -18), A(19, -12), 3.2f)),
                Mouth = Face("Mouth angry", p =>
                {
                    p.RoundRect(A(12, 10.5f).X, A(12, 10.5f).Y, 11, 6, 2.5f, Palette.Ink);
                    p.RoundRect(A(13.5f, 12).X, A(13.5f, 12).Y, 8, 3, 1.2f, Color.White);
                }),
                EyesOpen = 0.8f,
            },
            new FacialExpression(ExpressionNames.Hurt)
            {
                Brows = Face("Brows hurt", p => Brow(p, A(7, -13), A(18, -18.5f))),
                Mouth = Face("Mouth hurt", p => p.Ellipse(A(17, 14).X, A(17, 14).Y, 3.6f, 3.2f, Palette.Ink)),
                EyesOpen = 0.4f,
            },
            new FacialExpression(ExpressionNames.Happy)
            {
                Brows = Face("Brows happy", p => Brow(p, A(8, -16), A(18, -17.5f))),
                Mouth = Face("Mouth happy", p => p.Polyline([A(11.5f, 11), A(15, 14.6f), A(19, 15), A(23, 11.5f)], 2.4f, Palette.Ink)),
            },
            new FacialExpression(ExpressionNames.Dead)
            {
                Mouth = Face("Mouth dead", p => p.Ellipse(A(16, 14).X, A(16, 14).Y, 4, 3, Palette.Ink)),
                EyesOpen = 0,
                Overlay = Face("Eyes dead", p =>
                {
                    // The crosses are centred on s_Eye and use the eye pivot, so they land where
                    // the hidden eyes were.
                    var e = s_Eye;
                    p.Line(e.X - 5, e.Y - 5, e.X + 5, e.Y + 5, 2.6f, Palette.Ink);
                    p.Line(e.X - 5, e.Y + 5, e.X + 5, e.Y - 5, 2.6f, Palette.Ink);
                }, onEye: true),
            },
        ];
    }
}

/// <summary>Distances the painter keeps to itself.</summary>
internal static class Painter2
{
    /// <summary>
    /// Approximate signed distance from p, measured from the ellipse's centre, to an ellipse with
    /// radii r, which must not be zero. It is zero on the edge and negative inside. On an axis
    /// outside it is exact: r = (10, 5) and p = (20, 0) give k0 = 2, k1 = 0.2 and a distance of 10.
    /// </summary>
    public static float EllipseD(Vector2 p, Vector2 r)
    {
        var k0 = (p / r).Length();
        // At the centre k1 is zero as well and the division below would give NaN, so the smaller
        // radius is returned as the depth.
        if (k0 <= 1e-6f) return -MathF.Min(r.X, r.Y);
        var k1 = (p / (r * r)).Length();
        return k0 * (k0 - 1) / k1;
    }

    /// <summary>Distance to the half-plane on the side of <paramref name="towards"/> of the line through <paramref name="a"/> and <paramref name="b"/>, negative inside.</summary>
    public static float HalfPlane(Vector2 q, Vector2 a, Vector2 b, Vector2 towards)
    {
        // The points a and b must differ; normalizing a zero vector gives NaN.
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X);
        // Turns the normal away from the wanted side, which makes that side negative. With a = (0,
        // 0), b = (1, 0) and towards = (0, 5) the normal becomes (0, -1), and q = (3, 2) gives -2.
        if (Vector2.Dot(towards - a, n) > 0) n = -n;
        return Vector2.Dot(q - a, n);
    }
}
