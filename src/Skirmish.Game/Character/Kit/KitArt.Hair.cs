/*
 * Paints the hair styles and helmets for a character's head, each on a fresh head canvas, and
 * returns them as lists of named KitEntry sprites. Outlines are mostly signed distance functions,
 * negative inside, so Max intersects two shapes, Min joins them and a negated shape is cut out.
 * Cap is the usual base for hair: a circle with the area given by FaceRegion removed, over which a
 * style lays its own shapes and then its strands. PaintHelmets pairs a helmet with an optional
 * mask of the hair it hides, which goes both to HairMask and into the entry.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character.Kit;

public static partial class KitArt
{
    // Hair is painted near white so the hair colour tints it; outlines stay ink.
    static readonly Color s_HairLight = new(1, 1, 1);
    static readonly Color s_HairShade = new(0.72f, 0.72f, 0.75f);
    /// <summary>
    /// The alpha of 0.55 lets the gradient below show through, so a strand darkens the hair instead
    /// of covering it.
    /// </summary>
    static readonly Color s_Strand = new(0.5f, 0.5f, 0.54f, 0.55f);

    /// <summary>
    /// Lightest at the gradient's centre and fully shaded 46 pixels out. The gradient is fixed to
    /// the canvas and not to the shape, so several pieces of one style painted with it shade as a
    /// single mass.
    /// </summary>
    static Paint HairPaint => Paint.Radial(A(-8, -24), 46, s_HairLight, s_HairShade);

    /// <summary>
    /// Where the face and ear are, as a distance (negative inside): hair stops at the hairline above the
    /// brow, clears the ear, and at the back reaches down to <paramref name="nape"/>.
    /// </summary>
    static float FaceRegion(Vector2 q, float nape, bool coverEar = false)
    {
        // The hairline slants up towards the front: with y growing downwards, a point 20 pixels
        // forward of the -3 mark has it 20 * 0.18 = 3.6 pixels higher.
        float hairline = A(0, -9).Y - (q.X - A(-3, 0).X) * 0.18f;
        // Max keeps the quarter that is both below the hairline and in front of the -3 mark.
        float forehead = MathF.Max(hairline - q.Y, A(-3, 0).X - q.X);
        // float.MaxValue can't win the Min below, so coverEar drops the ear cut-out and lets hair
        // run over it.
        float ear = coverEar ? float.MaxValue : MathF.Max(A(0, -2).Y - q.Y, A(-15, 0).X - q.X);
        float neck = A(0, nape).Y - q.Y;
        // Min joins the three areas: being inside one of them is enough to count as face.
        return MathF.Min(MathF.Min(forehead, ear), neck);
    }

    /// <summary>
    /// A circle of HeadRadius + grow around s_C with the face cut out. A point well within the
    /// circle but 5 pixels inside the face gets Max(negative, 5) = 5 and so stays bare. A larger
    /// nape lets the hair hang lower at the back.
    /// </summary>
    static float Cap(Vector2 q, float grow, float nape = 14, bool coverEar = false) =>
        MathF.Max(Vector2.Distance(q, s_C) - (HeadRadius + grow), -FaceRegion(q, nape, coverEar));

    static List<KitEntry> PaintHair()
    {
        var list = new List<KitEntry>();
        // Entries keep the order of the Add calls. Each style gets its own painter, so nothing
        // carries over from the one before.
        void Add(string name, Action<Ink> shape, Action<Painter>? strands = null)
        {
            var p = HeadPainter();
            // The test is on the name, so renaming the style means changing both places. Bald
            // still yields an entry, with nothing painted on its sprite.
            if (name != "Bald")
            {
                Inked(p, shape, 2.6f);
                // Strands go straight onto the painter after the inked shape, so they lie on top
                // of the hair and get no outline of their own.
                strands?.Invoke(p);
            }
            list.Add(new KitEntry(name, HeadSprite(p, name + " hair")));
        }
        const float box = HeadCanvas;
        void Strands(Painter p, params (float X0, float Y0, float X1, float Y1)[] lines)
        {
            foreach (var (x0, y0, x1, y1) in lines) p.Line(A(x0, y0).X, A(x0, y0).Y, A(x1, y1).X, A(x1, y1).Y, 1.6f, s_Strand);
        }

        Add("Bald", _ => { });
        // The stubble is 14 dots on an arc of radius 22. Its angle runs from -0.15 pi (-27
        // degrees) at i = 0 to -0.9 pi (-162 degrees) at i = 13; negative angles point up because
        // y grows downwards.
        Add("Buzz", k => k.Shape(0, 0, box, box, Paint.Radial(A(-8, -24), 46, new Color(0.82f, 0.82f, 0.85f), new Color(0.62f, 0.62f, 0.66f)), q => Cap(q, 1, 8)),
            p => { for (int i = 0; i < 14; i++) { var a = -MathF.PI * (0.15f + 0.75f * i / 13f); p.Circle(s_C.X + MathF.Cos(a) * 22, s_C.Y + MathF.Sin(a) * 22, 1, s_Strand); } });
        Add("Crew", k => k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3, 10)), p => Strands(p, (-18, -20, -4, -28), (-4, -27, 12, -26)));
        Add("Spiky", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3, 10));
            // Each tuple is a spike: its tip, then the left and right x of its base. The base
            // drops by a fifth of its distance from the middle to follow the skull, so x = -26
            // gives y = -18 + 5.2 = -12.8.
            foreach (var (tx, ty, bx0, bx1) in new[] { (-34f, -30f, -26f, -14f), (-22f, -42f, -18f, -4f), (-6f, -46f, -8f, 8f), (10f, -42f, 2f, 18f), (24f, -30f, 12f, 22f) })
                k.Polygon(HairPaint, A(tx, ty), A(bx0, -18 + MathF.Abs(bx0) * 0.2f), A(bx1, -18 + MathF.Abs(bx1) * 0.2f));
        });
        Add("Mohawk", k =>
        {
            k.Shape(0, 0, box, box, Paint.Radial(A(-8, -24), 46, new Color(0.8f, 0.8f, 0.83f), new Color(0.6f, 0.6f, 0.64f)), q => Cap(q, 0.8f, 6));
            // The crest is three limits combined by Max: within a circle 16 pixels larger than the
            // head, above a baseline, and no more than 20 pixels to either side of the -3 mark.
            // The baseline rises by 0.25 per pixel sideways, so at the edges it is 5 pixels higher
            // than in the middle.
            k.Shape(0, 0, box, box, HairPaint, q => MathF.Max(MathF.Max(Vector2.Distance(q, A(-4, 2)) - (HeadRadius + 16), q.Y - A(0, -18).Y + MathF.Abs(q.X - A(-3, 0).X) * 0.25f),
                MathF.Abs(q.X - A(-3, 0).X) - 20));
        }, p => Strands(p, (-14, -34, -2, -42), (0, -42, 10, -36)));
        Add("Ponytail", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3, 10));
            // Turning the sample point by -20 degrees turns the ellipse itself by +20, which
            // swings the lower end of the tail out behind the head.
            k.Shape(0, 0, box, box, HairPaint, q => Painter2.EllipseD(Rotate(q - A(-36, 6), -20), new Vector2(8, 19)));
            k.Circle(A(-29, -9).X, A(-29, -9).Y, 5, Palette.TeamRed);
        }, p => Strands(p, (-36, -6, -40, 18), (-16, -22, 2, -27)));
        Add("Bob", k =>
        {
            // With the ear covered and the nape at 24, this cap reaches lower than the plain ones;
            // the ellipse after it adds the fringe.
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 4.5f, 24, coverEar: true));
            k.Ellipse(A(12, -15).X, A(12, -15).Y, 15, 7, HairPaint);
        }, p => Strands(p, (-22, -10, -22, 18), (-8, -26, 8, -22)));
        Add("Quiff", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3, 8));
            k.Ellipse(A(10, -30).X, A(10, -30).Y, 18, 10, HairPaint);
            k.Ellipse(A(23, -24).X, A(23, -24).Y, 8, 7, HairPaint);
        }, p => Strands(p, (-4, -34, 18, -34), (0, -28, 22, -27)));
        Add("Side Part", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3.5f, 12));
            k.Polygon(HairPaint, A(-4, -30), A(20, -22), A(27, -11), A(12, -13), A(0, -18));
        }, p => Strands(p, (-8, -29, 18, -20), (-20, -20, -6, -28)));
        Add("Long", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 4, 12));
            k.Shape(0, 0, box, box, HairPaint, q => MathF.Max(Painter2.EllipseD(q - A(-22, 12), new Vector2(14, 34)), -(q.X - A(-12, 0).X) - (q.Y < A(0, 0).Y ? 30 : 0)));
            k.Ellipse(A(12, -15).X, A(12, -15).Y, 14, 6, HairPaint);
        }, p => Strands(p, (-26, -4, -28, 36), (-18, 0, -18, 34)));
        Add("Afro", k => k.Shape(0, 0, box, box, HairPaint, q =>
        {
            float d = Vector2.Distance(q, A(-6, -10)) - (HeadRadius + 12);
            // A soft, bumpy edge.
            var v = q - A(-6, -10);
            // Eleven waves in a full turn move the edge in and out by 2.2 pixels. The count must
            // stay a whole number, or the outline would jump where Atan2 wraps from pi to -pi.
            d += 2.2f * MathF.Sin(MathF.Atan2(v.Y, v.X) * 11);
            // The extra -1 lets the hair reach one pixel into the face area.
            return MathF.Max(d, -FaceRegion(q, 16) - 1);
        }));
        Add("Bun", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3, 10));
            k.Circle(A(-20, -30).X, A(-20, -30).Y, 11, HairPaint);
        }, p => { Strands(p, (-12, -24, 4, -27)); p.Line(A(-13, -22).X, A(-13, -22).Y, A(-26, -36).X, A(-26, -36).Y, 3, Palette.Gold); });
        Add("Curly", k =>
        {
            k.Shape(0, 0, box, box, HairPaint, q => Cap(q, 3, 14));
            for (int i = 0; i < 9; i++)
            {
                // The curls run over the top from front to back: i = 1 lies at about -45 degrees
                // and i = 8 at about -194, just below the horizontal at the back.
                float a = -MathF.PI * (0.05f + 0.95f * i / 8f) - 0.25f;
                var at = s_C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (HeadRadius + 2);
                // The formula would put the first curl at about -23 degrees, low at the front, so
                // it gets a fixed place over the forehead instead.
                if (i == 0) at = A(-2, -26) + new Vector2(18, 2);
                k.Circle(at.X, at.Y, 7.5f, HairPaint);
            }
        });
        return list;
    }

    /// <summary>
    /// Turns v about the origin. With y down, positive degrees run clockwise on screen: (1, 0)
    /// turned by 90 becomes (0, 1). Used on a sample point, it turns the shape the other way.
    /// </summary>
    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // ---- Helmets, each with the shape it hides hair under. ----

    static List<KitEntry> PaintHelmets()
    {
        const float r = HeadRadius, box = HeadCanvas;
        var list = new List<KitEntry>();
        // A null paint leaves the helmet sprite empty, and a null hides means no mask is made,
        // neither in HairMask nor in the entry.
        void Add(string name, Action<Ink>? paint, Func<Vector2, float>? hides)
        {
            var p = HeadPainter();
            if (paint is not null) Inked(p, paint);
            var helmet = HeadSprite(p, name + " helmet");
            Sprite? mask = null;
            if (hides is not null)
            {
                // The mask is painted on the same kind of canvas as the helmet so that the two
                // line up, and without Inked, so no outline widens it.
                var m = HeadPainter();
                m.Shape(0, 0, box, box, Color.White, hides);
                mask = HeadSprite(m, name + " hair mask");
                HairMask.SetMaskOf(helmet, mask);
            }
            list.Add(new KitEntry(name, helmet, mask));
        }
        // Everything of the hair above a line across the head (and a little around it).
        Func<Vector2, float> Above(float y) => q => MathF.Max(Vector2.Distance(q, s_C) - (r + 34), q.Y - A(0, y).Y);

        Add("None", null, null);
        Add("Cap", k =>
        {
            var top = A(0, -1);
            // The dome ends at -8 while its mask runs on to -7. The combat helmet and beanie keep
            // the same overlap of one; move the cut and the Above line together, or hair may show
            // at the rim.
            float cut = A(0, -8).Y;
            var gear = Palette.Accent;
            k.Shape(s_C.X - r - 2, s_C.Y - r - 4, s_C.X + r + 2, cut, Paint.Vertical(s_C.Y - r, cut, gear.Shade(0.2f), gear.Shade(-0.12f)),
                q => MathF.Max(Vector2.Distance(q, top) - (r + 1.5f), q.Y - cut));
            k.RoundRect(A(8, -12).X, A(8, -12).Y, 29, 7, 3.5f, gear.Shade(-0.1f));
            k.Circle(A(-2, -29).X, A(-2, -29).Y, 3.2f, gear.Shade(0.25f));
            k.Detail(p => p.Line(A(-10, -24).X, A(-10, -24).Y, A(-2, -10).X, A(-2, -10).Y, 2, gear.Shade(-0.25f)));
        }, Above(-7));
        Add("Combat Helmet", k =>
        {
            var gear = Color.ParseHtml("#5E6B4A");
            var top = A(-1, 0);
            float cut = A(0, -4).Y, hr = r + 4;
            k.Shape(s_C.X - hr, s_C.Y - hr, s_C.X + hr, cut, Paint.Radial(A(-10, -22), hr * 1.4f, gear.Shade(0.22f), gear.Shade(-0.15f)),
                q => MathF.Max(Vector2.Distance(q, top) - hr, q.Y - cut));
            k.RoundRect(A(-hr - 1, -7).X, A(-hr - 1, -7).Y, 2 * hr + 6, 7, 3.5f, gear.Shade(-0.2f));
            k.Detail(p =>
            {
                p.Line(A(-4, -2).X, A(-4, -2).Y, A(6, 20).X, A(6, 20).Y, 2.4f, Palette.Ink);
                p.Line(A(-22, -18).X, A(-22, -18).Y, A(8, -27).X, A(8, -27).Y, 3, gear.Shade(0.3f).WithAlpha(0.6f));
                p.RoundRect(A(-14, -22).X, A(-14, -22).Y, 8, 5, 2, Palette.Ink.WithAlpha(0.5f));
            });
        }, Above(-3));
        Add("Beanie", k =>
        {
            var gear = Palette.TeamRed;
            float cut = A(0, -7).Y;
            // The bobble comes first so that the dome, painted next, covers whatever part of it
            // they share.
            k.Circle(A(-6, -37).X, A(-6, -37).Y, 6, Color.White);
            k.Shape(s_C.X - r - 3, s_C.Y - r - 6, s_C.X + r + 3, cut, Paint.Vertical(s_C.Y - r, cut, gear.Shade(0.2f), gear.Shade(-0.1f)),
                q => MathF.Max(Vector2.Distance(q, A(-2, -3)) - (r + 3), q.Y - cut));
            k.RoundRect(A(-r - 3, -14).X, A(-r - 3, -14).Y, 2 * r + 7, 9, 4, gear.Shade(-0.18f));
            k.Detail(p =>
            {
                // Steps of 5 from -26 give 11 ribs, the last at 24, as 29 is past the limit.
                for (int i = -26; i <= 28; i += 5) p.Line(A(i, -13).X, A(i, -13).Y, A(i, -7).X, A(i, -7).Y, 1.4f, gear.Shade(-0.35f));
            });
        }, Above(-6));
        Add("Bandana", k =>
        {
            var gear = Palette.TeamBlue;
            float y0 = A(0, -17).Y, y1 = A(0, -7).Y;
            var back = A(-27, -12);
            k.Polygon(gear, back + new Vector2(0, -2), back + new Vector2(-13, -9), back + new Vector2(-11, 0));
            k.Polygon(gear, back + new Vector2(0, 2), back + new Vector2(-10, 11), back + new Vector2(-4, 1));
            // The band is a strip of the head circle: the second term is negative within 5 pixels
            // of the middle height, -12. It follows the two loose ends so as to overlap them, and
            // the knot goes on last.
            k.Shape(s_C.X - r, y0, s_C.X + r, y1, Paint.Vertical(y0, y1, gear.Shade(0.25f), gear),
                q => MathF.Max(Vector2.Distance(q, s_C) - (r + 0.5f), MathF.Abs(q.Y - (y0 + y1) / 2) - (y1 - y0) / 2));
            k.Circle(A(-26, -12).X, A(-26, -12).Y, 4.5f, gear.Shade(0.15f));
            k.Detail(p =>
            {
                foreach (var x in new[] { -18f, -8f, 2f, 12f, 21f }) p.Circle(A(x, -12).X, A(x, -12).Y, 1.3f, Color.White.WithAlpha(0.85f));
            });
        }, null);
        Add("Beret", k =>
        {
            var gear = Color.ParseHtml("#7A2E3A");
            // The sample point turns by 10 degrees, so the ellipse tilts by -10 and its front end
            // is raised.
            k.Shape(0, 0, box, box, Paint.Vertical(A(0, -36).Y, A(0, -18).Y, gear.Shade(0.22f), gear.Shade(-0.1f)),
                q => Painter2.EllipseD(Rotate(q - A(-4, -27), 10), new Vector2(31, 10)));
            k.RoundRect(A(-24, -22).X, A(-24, -22).Y, 46, 6, 3, Palette.Ink.Shade(0.15f));
            k.Circle(A(8, -29).X, A(8, -29).Y, 4.5f, Palette.Gold);
        }, Above(-19));
        // The mask here joins two areas with Min, unlike Above, which intersects them: hair is
        // hidden within r + 8 of the helmet's centre and also anywhere above the -4 line. Long
        // hair below that line and outside the circle stays visible.
        Add("Visor Helmet", k =>
        {
            var gear = Palette.Metal;
            var top = A(-2, -2);
            float hr = r + 6;
            // The second term opens the shell at the lower front, where x is past 4 and y past 8,
            // each by more than one pixel.
            k.Shape(0, 0, box, box, Paint.Radial(A(-12, -20), hr * 1.5f, Color.White, gear.Shade(-0.2f)),
                q => MathF.Max(Vector2.Distance(q, top) - hr, -MathF.Max(A(4, 0).X - q.X, A(0, 8).Y - q.Y) - 1));
            k.RoundRect(A(2, -12).X, A(2, -12).Y, 30, 17, 7, Paint.Vertical(A(0, -12).Y, A(0, 5).Y, Palette.Energy.WithAlpha(0.55f), Palette.TeamBlueDark.WithAlpha(0.7f)));
            k.Detail(p =>
            {
                p.Line(A(10, -9).X, A(10, -9).Y, A(24, -9).X, A(24, -9).Y, 2, Color.White.WithAlpha(0.7f));
                p.Line(A(-26, -6).X, A(-26, -6).Y, A(-6, -34).X, A(-6, -34).Y, 4, Palette.TeamRed);
            });
        }, q => MathF.Min(Vector2.Distance(q, A(-2, -2)) - (r + 8), q.Y - A(0, -4).Y));
        Add("Headset", k =>
        {
            // Taking the absolute distance from a circle of radius r + 2 leaves a ring 5 pixels
            // thick, and the second term keeps only its upper half.
            k.Shape(0, 0, box, box, Palette.Gunmetal, q => MathF.Max(MathF.Abs(Vector2.Distance(q, A(-6, 2)) - (r + 2)) - 2.5f, q.Y - A(0, 0).Y));
            k.RoundRect(A(-15, -4).X, A(-15, -4).Y, 14, 18, 6, Palette.Gunmetal.Shade(0.2f));
            k.Line(A(-6, 10).X, A(-6, 10).Y, A(16, 18).X, A(16, 18).Y, 2.2f, Palette.Gunmetal);
            k.Circle(A(17, 18).X, A(17, 18).Y, 3, Palette.Danger);
        }, null);
        return list;
    }
}
