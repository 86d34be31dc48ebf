/*
 * Builds the triangles for panels, partial fills, borders and shadows and appends them to a
 * UiDrawList. FillShape makes an outline, then hands it on whole, cut by ClipHalfPlane, or as the
 * rim of a RadialFan. FillConvex draws whole and cut outlines and adds a fading Fringe to
 * untextured ones. Border joins two outlines point by point, and Shadow stacks enlarged ones.
 * Outlines run clockwise with y down, and Fringe relies on that to find the outside. The working
 * lists are shared by the methods on a thread, so their contents last only until the next call
 * that refills them.
 */
using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>How an image is cut when it is only partly filled.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: the edge for straight fills, the direction of the first sweep for radial ones.</summary>
public enum FillOrigin
{
    /// <summary>
    /// Horizontal fills start here for any origin but Right.
    /// </summary>
    Left,
    Right,
    /// <summary>
    /// Radial fills start straight up for this origin.
    /// </summary>
    Top,
    /// <summary>
    /// Vertical fills start here for any origin but Top.
    /// </summary>
    Bottom,
}

/// <summary>Turns rectangles, rounded panels and fills into triangles.</summary>
internal static class UiShapes
{
    /// <summary>
    /// Scratch lists, reused so that drawing does not allocate on each call. They are created at
    /// the point of use because an initializer on a thread-static field runs on one thread only. A
    /// method that needs two outlines at once must take one from each of s_A and s_B.
    /// </summary>
    [ThreadStatic] private static List<Vector2>? s_A;
    [ThreadStatic] private static List<Vector2>? s_B;
    [ThreadStatic] private static List<float>? s_Angles;

    /// <summary>
    /// Colour and texture coordinates depend on where a point lies in Rect, not on the polygon
    /// drawn. A partly filled image is therefore cut off rather than squeezed.
    /// </summary>
    internal readonly record struct Paint(UiRect Rect, Color Top, Color Bottom, Vector2 UvMin, Vector2 UvMax, bool FlipX)
    {
        public Color ColorAt(Vector2 p)
        {
            // A rectangle without height has no gradient to follow, so it takes the top colour
            // instead of dividing by zero.
            float t = Rect.Height <= 0 ? 0 : (p.Y - Rect.Y) / Rect.Height;
            return UiColors.Lerp(Top, Bottom, t);
        }

        public Vector2 UvAt(Vector2 p)
        {
            float u = Rect.Width <= 0 ? 0 : (p.X - Rect.X) / Rect.Width;
            float v = Rect.Height <= 0 ? 0 : (p.Y - Rect.Y) / Rect.Height;
            if (FlipX)
            {
                // Mirrors inside the UvMin..UvMax window, not over the whole texture. With a
                // window of 0.5 to 0.75, a point a quarter of the way across reads 0.6875 instead
                // of 0.5625.
                u = 1 - u;
            }
            return new Vector2(UvMin.X + (UvMax.X - UvMin.X) * u, UvMin.Y + (UvMax.Y - UvMin.Y) * v);
        }
    }

    /// <summary>Corners of a rectangle with rounded corners, clockwise on screen from the top-left.</summary>
    public static void Outline(UiRect r, float radius, List<Vector2> points)
    {
        points.Clear();
        // Half the shorter side is the largest radius at which opposite corners do not overlap; a
        // 40 by 20 rectangle allows at most 10.
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        if (radius < 0.5f)
        {
            points.Add(new Vector2(r.X, r.Y));
            points.Add(new Vector2(r.XMax, r.Y));
            points.Add(new Vector2(r.XMax, r.YMax));
            points.Add(new Vector2(r.X, r.YMax));
            return;
        }
        // Larger corners get more segments. A radius of 12 gives 6 segments, so 7 points per
        // corner and 28 in all. OutlineMatching repeats this formula and the 0.5 threshold above,
        // and must stay in step with both.
        int segments = Math.Clamp((int)(radius / 2f), 3, 10);
        Corner(points, new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI, segments);
        Corner(points, new Vector2(r.XMax - radius, r.Y + radius), radius, MathF.PI * 1.5f, segments);
        Corner(points, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0, segments);
        Corner(points, new Vector2(r.X + radius, r.YMax - radius), radius, MathF.PI * 0.5f, segments);
    }

    // Quarter circles by segment count, so drawing a frame computes no sines.
    private static readonly Vector2[][] s_Quarters = BuildQuarters();

    private static Vector2[][] BuildQuarters()
    {
        // Indexed directly by segment count, so entry 0 stays unset and the largest count is 10.
        // Raising the limit of 10 in Outline needs a longer table, or Corner will clamp to the
        // last entry.
        var tables = new Vector2[11][];
        for (int segments = 1; segments < tables.Length; segments++)
        {
            tables[segments] = new Vector2[segments + 1];
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.PI * 0.5f * i / segments;
                tables[segments][i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return tables;
    }

    private static void Corner(List<Vector2> points, Vector2 center, float radius, float startAngle, int segments)
    {
        Vector2[] quarter = s_Quarters[Math.Clamp(segments, 1, s_Quarters.Length - 1)];
        // Start angles are multiples of a quarter turn, so the angle is reduced to 0..3 and the
        // stored quarter is rotated by swapping and negating coordinates. PI gives 2, which turns
        // (1, 0) into (-1, 0), the left end of the top-left corner.
        int turn = (int)MathF.Round(startAngle / (MathF.PI * 0.5f)) & 3;
        foreach (Vector2 q in quarter)
        {
            Vector2 d = turn switch
            {
                0 => q,
                1 => new Vector2(-q.Y, q.X),
                2 => new Vector2(-q.X, -q.Y),
                _ => new Vector2(q.Y, -q.X),
            };
            points.Add(center + d * radius);
        }
    }

    /// <summary>Fills a (rounded) rectangle, or the filled part of it.</summary>
    public static void FillShape(UiDrawList list, UiRect rect, float radius, Paint paint, Sprite? texture,
        FillMethod method, FillOrigin origin, float amount, bool clockwise, bool filled)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        List<Vector2> outline = s_A ??= new List<Vector2>();
        Outline(rect, radius, outline);
        // A full amount takes the same path as an unfilled shape, so RadialFan only sees sweeps of
        // less than a full turn.
        if (!filled || amount >= 1f)
        {
            FillConvex(list, outline, paint, texture);
            return;
        }
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }
        if (method == FillMethod.Radial360)
        {
            RadialFan(list, rect, outline, amount, origin, clockwise, paint, texture);
            return;
        }
        // The part to keep is written as dot(p, normal) <= limit, with a negated normal for fills
        // that start at the far edge. For X 100, width 200 and amount 0.25, a left origin keeps x
        // up to 150 and a right origin keeps x from 250.
        List<Vector2> clipped = s_B ??= new List<Vector2>();
        (Vector2 normal, float limit) = method == FillMethod.Horizontal
            ? origin == FillOrigin.Right
                ? (new Vector2(-1, 0), -(rect.XMax - rect.Width * amount))
                : (new Vector2(1, 0), rect.X + rect.Width * amount)
            : origin == FillOrigin.Top
                ? (new Vector2(0, 1), rect.Y + rect.Height * amount)
                : (new Vector2(0, -1), -(rect.YMax - rect.Height * amount));
        ClipHalfPlane(outline, normal, limit, clipped);
        FillConvex(list, clipped, paint, texture);
    }

    public static void FillConvex(UiDrawList list, List<Vector2> polygon, Paint paint, Sprite? texture, bool antialias = true)
    {
        // Clipping can leave fewer than three points, which enclose no area.
        if (polygon.Count < 3)
        {
            return;
        }
        // BeginMesh may continue a mesh that is already open, so indices are counted from the
        // vertex it returns, not from zero.
        int first = list.BeginMesh(texture);
        foreach (Vector2 p in polygon)
        {
            list.AddVertex(p, paint.ColorAt(p), paint.UvAt(p));
        }
        // A fan from the first point covers a convex polygon with two triangles fewer than it has
        // points; a concave one would be drawn wrongly.
        for (int i = 1; i < polygon.Count - 1; i++)
        {
            list.AddTriangle(first, first + i, first + i + 1);
        }
        // The fringe is drawn with vertex colours alone, so it is kept to untextured shapes, where
        // it also joins the mesh just filled.
        if (texture is null && antialias)
        {
            Fringe(list, polygon, paint, null);
        }
    }

    /// <summary>
    /// A one-pixel band outside a convex outline that fades to clear, so edges look smooth without
    /// multisampling. The outline runs clockwise on screen.
    /// </summary>
    private static void Fringe(UiDrawList list, List<Vector2> polygon, Paint paint, Color? color)
    {
        int n = polygon.Count;
        if (n < 3)
        {
            return;
        }
        int first = list.BeginMesh(null);
        for (int i = 0; i < n; i++)
        {
            Vector2 p = polygon[i];
            Vector2 before = EdgeNormal(polygon[(i + n - 1) % n], p);
            Vector2 after = EdgeNormal(p, polygon[(i + 1) % n]);
            // Adding the normals of the two edges that meet here points the band outwards along
            // the corner's bisector. Where they cancel or both are zero, the offset stays zero,
            // because normalizing a zero vector gives NaN.
            Vector2 normal = before + after;
            normal = normal.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(normal);
            Color c = color ?? paint.ColorAt(p);
            // Vertices go in pairs, the even one on the outline and the odd one a pixel outside
            // with alpha 0. The index arithmetic below depends on this order.
            list.AddVertex(p, c);
            list.AddVertex(p + normal, UiColors.WithAlpha(c, 0));
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            list.AddTriangle(first + i * 2, first + j * 2, first + j * 2 + 1);
            list.AddTriangle(first + i * 2, first + j * 2 + 1, first + i * 2 + 1);
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        Vector2 e = b - a;
        float length = e.Length();
        // For a clockwise outline with y down this points outwards: a top edge running right gives
        // (0, -1), which is up. Coinciding points, which occur where two rounded corners meet,
        // give zero so that the other edge decides.
        return length < 1e-4f ? Vector2.Zero : new Vector2(e.Y, -e.X) / length;
    }

    /// <summary>A band of constant width along the inside of a (rounded) rectangle's edge.</summary>
    public static void Border(UiDrawList list, UiRect rect, float radius, float width, Color color)
    {
        if (width <= 0 || color.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        List<Vector2> outer = s_A ??= new List<Vector2>();
        List<Vector2> inner = s_B ??= new List<Vector2>();
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        Outline(rect, r, outer);
        UiRect insetRect = rect.Inset(width, width, width, width);
        // The inner corners shrink by the border width to stay concentric with the outer ones, and
        // become square once the width reaches the radius.
        OutlineMatching(insetRect, MathF.Max(0, r - width), r, inner);
        // The rings are joined by index, so they must have the same number of points.
        if (inner.Count != outer.Count)
        {
            return;
        }
        int first = list.BeginMesh(null);
        for (int i = 0; i < outer.Count; i++)
        {
            list.AddVertex(outer[i], color);
            list.AddVertex(inner[i], color);
        }
        int n = outer.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            list.AddTriangle(first + i * 2, first + j * 2, first + j * 2 + 1);
            list.AddTriangle(first + i * 2, first + j * 2 + 1, first + i * 2 + 1);
        }
        // The explicit colour replaces the paint, which is why a default paint is enough here.
        Fringe(list, outer, default, color);
    }

    // Same number of points as the outline of the outer radius, so the two rings pair up.
    private static void OutlineMatching(UiRect r, float radius, float outerRadius, List<Vector2> points)
    {
        points.Clear();
        if (outerRadius < 0.5f)
        {
            Outline(r, 0, points);
            return;
        }
        // The count comes from the outer radius. With radius 8 and width 3, both rings get 20
        // points; the inner radius of 5 would give only 16 by itself. An inner radius of 0 still
        // yields the full count, as repeated points at the corner.
        int segments = Math.Clamp((int)(outerRadius / 2f), 3, 10);
        Corner(points, new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI, segments);
        Corner(points, new Vector2(r.XMax - radius, r.Y + radius), radius, MathF.PI * 1.5f, segments);
        Corner(points, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0, segments);
        Corner(points, new Vector2(r.X + radius, r.YMax - radius), radius, MathF.PI * 0.5f, segments);
    }

    /// <summary>A soft drop shadow: a few widening layers that fade out.</summary>
    public static void Shadow(UiDrawList list, UiRect rect, float radius, float size, Vector2 offset, Color color)
    {
        if (size <= 0 || color.A <= 0)
        {
            return;
        }
        const int Layers = 3;
        List<Vector2> outline = s_A ??= new List<Vector2>();
        // The widest layer goes first. With a size of 12 the layers reach 12, 8 and 4 pixels out,
        // so the outer rim is covered once and the middle three times, which makes the fade.
        for (int i = Layers; i >= 1; i--)
        {
            float grow = size * i / Layers;
            UiRect r = new(rect.X + offset.X - grow, rect.Y + offset.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2);
            Outline(r, radius + grow, outline);
            // Dividing alpha among the layers keeps the stacked middle from becoming darker than
            // the requested colour.
            Color c = UiColors.WithAlpha(color, color.A / Layers);
            FillConvex(list, outline, new Paint(r, c, c, default, default, false), null, antialias: false);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(p, normal) &lt;= limit.</summary>
    public static void ClipHalfPlane(List<Vector2> polygon, Vector2 normal, float limit, List<Vector2> output)
    {
        // The output must be a different list from the polygon, which is still being read.
        output.Clear();
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector2 a = polygon[i];
            Vector2 b = polygon[(i + 1) % polygon.Count];
            // Signed distances from the cutting line, scaled by the normal's length; zero or less
            // is on the kept side.
            float da = Vector2.Dot(a, normal) - limit;
            float db = Vector2.Dot(b, normal) - limit;
            if (da <= 0)
            {
                output.Add(a);
            }
            // Strict comparisons, so a corner lying exactly on the line is added once above and
            // not again as a crossing.
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                // The ratio is the crossing's share of the edge. From x 100 to x 300 with the
                // limit at 150, the distances are -50 and 150, giving 0.25 and x 150.
                output.Add(a + (b - a) * (da / (da - db)));
            }
        }
    }

    private static void RadialFan(UiDrawList list, UiRect rect, List<Vector2> outline, float amount, FillOrigin origin,
        bool clockwise, Paint paint, Sprite? texture)
    {
        Vector2 center = rect.Center;
        float start = origin switch
        {
            FillOrigin.Right => MathF.PI * 0.5f,
            FillOrigin.Bottom => MathF.PI,
            FillOrigin.Left => MathF.PI * 1.5f,
            _ => 0f,
        };
        float sweep = MathF.Tau * amount;
        List<float> angles = s_Angles ??= new List<float>();
        angles.Clear();
        // Steps of at most 6 degrees keep rounded corners smooth.
        int steps = Math.Max(2, (int)MathF.Ceiling(sweep / (MathF.PI / 30)));
        for (int i = 0; i <= steps; i++)
        {
            angles.Add(sweep * i / steps);
        }
        // Outline corners inside the sweep keep the shape's edges straight.
        foreach (Vector2 p in outline)
        {
            float a = AngleOf(p - center);
            float rel = clockwise ? a - start : start - a;
            // AngleOf returns -PI to PI and the start is subtracted, so the result is brought into
            // 0..Tau. With a start at the top, a corner 45 degrees to the left is at 315 degrees
            // clockwise and 45 counter-clockwise.
            rel = ((rel % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (rel > 0 && rel < sweep)
            {
                angles.Add(rel);
            }
        }
        // The triangles join neighbouring entries, so the corner angles appended at the end must
        // be merged into sweep order.
        angles.Sort();
        int first = list.BeginMesh(texture);
        list.AddVertex(center, paint.ColorAt(center), paint.UvAt(center));
        foreach (float rel in angles)
        {
            float a = clockwise ? start + rel : start - rel;
            Vector2 p = RayToOutline(center, new Vector2(MathF.Sin(a), -MathF.Cos(a)), outline);
            list.AddVertex(p, paint.ColorAt(p), paint.UvAt(p));
        }
        for (int i = 1; i < angles.Count; i++)
        {
            // The centre is the first vertex and the rim follows it, so triangle i spans the rim
            // points of angles i - 1 and i.
            list.AddTriangle(first, first + i, first + i + 1);
        }
    }

    // Angle measured from straight up, clockwise on screen (y down).
    private static float AngleOf(Vector2 d) => MathF.Atan2(d.X, -d.Y);

    private static Vector2 RayToOutline(Vector2 origin, Vector2 direction, List<Vector2> polygon)
    {
        float best = float.MaxValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector2 a = polygon[i];
            Vector2 e = polygon[(i + 1) % polygon.Count] - a;
            float denom = direction.X * e.Y - direction.Y * e.X;
            // An edge parallel to the ray, or one of zero length between repeated points, has no
            // single crossing.
            if (MathF.Abs(denom) < 1e-6f)
            {
                continue;
            }
            Vector2 ao = a - origin;
            // Solves origin + direction * t = a + e * s with cross products: t is the distance
            // along the ray and s the position along the edge.
            float t = (ao.X * e.Y - ao.Y * e.X) / denom;
            float s = (ao.X * direction.Y - ao.Y * direction.X) / denom;
            // The small tolerance on s keeps a ray aimed exactly at a corner from slipping between
            // its two edges through rounding.
            if (t >= 0 && s >= -1e-4f && s <= 1 + 1e-4f && t < best)
            {
                best = t;
            }
        }
        // Without a hit the rim point falls back to the origin, which collapses its triangles
        // instead of sending them far away.
        return best == float.MaxValue ? origin : origin + direction * best;
    }
}
