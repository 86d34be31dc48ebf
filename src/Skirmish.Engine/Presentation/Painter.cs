using System.Numerics;

namespace Skirmish.Engine;

/// <summary>
/// Paints anti-aliased vector shapes into a pixel buffer that becomes a <see cref="Texture"/>.
/// Coordinates are pixels, origin top-left, y down; pixel centres sit at +0.5. Every shape is a
/// signed distance to its edge, so edges are smooth at any size and outlines come for free.
/// All the game's art is painted this way at load time.
/// </summary>
public sealed class Painter
{
    // Premultiplied RGBA floats.
    private readonly float[] m_Px;

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"painter size must be positive, was {width}x{height}");
        Width = width;
        Height = height;
        m_Px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Edge width in pixels over which shapes fade out; 1 is crisp anti-aliasing, larger is soft.</summary>
    public float Feather { get; set; } = 1f;

    /// <summary>
    /// Where the shapes' (0, 0) lies on the canvas. Painting several pictures into cells of one texture
    /// (a sheet of animation frames or character parts) is one offset per cell.
    /// </summary>
    public Vector2 Offset { get; set; }

    public Painter Clear(Color c)
    {
        for (var i = 0; i < m_Px.Length; i += 4)
        {
            m_Px[i] = c.R * c.A;
            m_Px[i + 1] = c.G * c.A;
            m_Px[i + 2] = c.B * c.A;
            m_Px[i + 3] = c.A;
        }
        return this;
    }

    /// <summary>Fills the whole canvas (useful with a gradient), whatever the offset.</summary>
    public Painter Fill(Paint paint) => Rect(-Offset.X, -Offset.Y, Width, Height, paint);

    public Painter Circle(float cx, float cy, float radius, Paint paint)
    {
        var c = new Vector2(cx, cy);
        return Shape(cx - radius, cy - radius, cx + radius, cy + radius, paint, p => Vector2.Distance(p, c) - radius);
    }

    /// <summary>A ring of the given line width centred on the circle's edge.</summary>
    public Painter CircleOutline(float cx, float cy, float radius, float width, Paint paint)
    {
        var c = new Vector2(cx, cy);
        var h = width / 2;
        return Shape(cx - radius - h, cy - radius - h, cx + radius + h, cy + radius + h, paint, p => MathF.Abs(Vector2.Distance(p, c) - radius) - h);
    }

    public Painter Ellipse(float cx, float cy, float rx, float ry, Paint paint)
    {
        var c = new Vector2(cx, cy);
        var r = new Vector2(MathF.Max(rx, 1e-3f), MathF.Max(ry, 1e-3f));
        return Shape(cx - rx, cy - ry, cx + rx, cy + ry, paint, p => EllipseDistance(p - c, r));
    }

    public Painter Rect(float x, float y, float w, float h, Paint paint) => RoundRect(x, y, w, h, 0, paint);

    public Painter RoundRect(float x, float y, float w, float h, float radius, Paint paint)
    {
        var half = new Vector2(w / 2, h / 2);
        var c = new Vector2(x, y) + half;
        var r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        return Shape(x, y, x + w, y + h, paint, p => BoxDistance(p - c, half, r));
    }

    public Painter RoundRectOutline(float x, float y, float w, float h, float radius, float width, Paint paint)
    {
        var half = new Vector2(w / 2, h / 2);
        var c = new Vector2(x, y) + half;
        var r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        var hw = width / 2;
        return Shape(x - hw, y - hw, x + w + hw, y + h + hw, paint, p => MathF.Abs(BoxDistance(p - c, half, r)) - hw);
    }

    /// <summary>A straight stroke with round caps.</summary>
    public Painter Line(float x0, float y0, float x1, float y1, float width, Paint paint)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var h = width / 2;
        return Shape(MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, paint,
            p => SegmentDistance(p, a, b) - h);
    }

    /// <summary>A filled polygon (convex or not, either winding); <paramref name="cornerRadius"/> rounds it outward.</summary>
    public Painter Polygon(ReadOnlySpan<Vector2> points, Paint paint, float cornerRadius = 0)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs at least 3 points", nameof(points));
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in pts)
        {
            minX = MathF.Min(minX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X);
            maxY = MathF.Max(maxY, q.Y);
        }
        return Shape(minX - cornerRadius, minY - cornerRadius, maxX + cornerRadius, maxY + cornerRadius, paint,
            p => PolygonDistance(p, pts) - cornerRadius);
    }

    public Painter Polygon(Paint paint, params Vector2[] points) => Polygon(points.AsSpan(), paint);

    /// <summary>A polyline of round-capped strokes.</summary>
    public Painter Polyline(ReadOnlySpan<Vector2> points, float width, Paint paint)
    {
        for (var i = 0; i + 1 < points.Length; i++)
            Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, width, paint);
        return this;
    }

    /// <summary>A regular star, first point straight up.</summary>
    public Painter Star(float cx, float cy, float outer, float inner, int points, Paint paint, float cornerRadius = 0)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts, paint, cornerRadius);
    }

    /// <summary>Paints any shape given as a signed distance (pixels, negative inside) within a bounding box.</summary>
    public Painter Shape(float minX, float minY, float maxX, float maxY, Paint paint, Func<Vector2, float> distance)
    {
        var f = MathF.Max(Feather, 1e-3f);
        var o = Offset;
        var x0 = Math.Max(0, (int)MathF.Floor(minX + o.X - f));
        var y0 = Math.Max(0, (int)MathF.Floor(minY + o.Y - f));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + o.X + f));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + o.Y + f));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f - o.X, y + 0.5f - o.Y);
                var coverage = Math.Clamp(0.5f - distance(p) / f, 0f, 1f);
                if (coverage <= 0) continue;
                Blend(x, y, paint.At(p.X, p.Y), coverage);
            }
        }
        return this;
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var keep = 1 - a;
        m_Px[i] = c.R * a + m_Px[i] * keep;
        m_Px[i + 1] = c.G * a + m_Px[i + 1] * keep;
        m_Px[i + 2] = c.B * a + m_Px[i + 2] * keep;
        m_Px[i + 3] = a + m_Px[i + 3] * keep;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = m_Px[i + 3];
        return a <= 0 ? Color.Clear : new Color(m_Px[i] / a, m_Px[i + 1] / a, m_Px[i + 2] / a, a);
    }

    public Texture ToTexture(string name)
    {
        var t = new Texture(Width, Height, name);
        CopyTo(t);
        return t;
    }

    /// <summary>Writes the painting into an existing texture of the same size and bumps its version.</summary>
    public void CopyTo(Texture texture)
    {
        if (texture.Width != Width || texture.Height != Height)
            throw new ArgumentException($"texture {texture} does not match painter size {Width}x{Height}", nameof(texture));
        var dst = texture.Pixels;
        for (var i = 0; i < m_Px.Length; i += 4)
        {
            var a = m_Px[i + 3];
            if (a <= 1e-6f)
            {
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                continue;
            }
            dst[i] = Color.ToByte(m_Px[i] / a);
            dst[i + 1] = Color.ToByte(m_Px[i + 1] / a);
            dst[i + 2] = Color.ToByte(m_Px[i + 2] / a);
            dst[i + 3] = Color.ToByte(a);
        }
        texture.MarkChanged();
    }

    public Sprite ToSprite(string name, float pixelsPerUnit, Vector2? pivot = null) =>
        Sprite.Create(ToTexture(name), pixelsPerUnit, pivot, name);

    internal static float BoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var len2 = ba.LengthSquared();
        var h = len2 <= 1e-9f ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1);
        return (pa - ba * h).Length();
    }

    internal static float EllipseDistance(Vector2 p, Vector2 r)
    {
        // First-order estimate: the implicit value divided by its gradient length; exact on circles.
        var k0 = (p / r).Length();
        if (k0 <= 1e-6f) return -MathF.Min(r.X, r.Y);
        var k1 = (p / (r * r)).Length();
        return k0 * (k0 - 1) / k1;
    }

    internal static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var len2 = e.LengthSquared();
            var t = len2 <= 1e-9f ? 0 : Math.Clamp(Vector2.Dot(w, e) / len2, 0, 1);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            // Even-odd crossing test decides inside for any winding.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }
}
