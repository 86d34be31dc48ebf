/*
 * Works out the colour of a painted shape at a given point. The factories fix the kind and its
 * parameters; Painter.Shape then calls At for each pixel it covers, passing the pixel centre with
 * the painter's Offset removed, so a gradient moves with its shape. Solid is the zero kind, so a
 * default Paint is transparent black.
 */
using System.Numerics;

namespace Skirmish.Engine;

/// <summary>How a painted shape is coloured: one colour, or a linear or radial gradient in painter pixels.</summary>
public readonly struct Paint
{
    private enum Kind : byte { Solid, Linear, Radial }

    private readonly Kind m_Kind;
    private readonly Color m_A;
    private readonly Color m_B;
    private readonly Vector2 m_P0;
    private readonly Vector2 m_P1;
    private readonly float m_Radius;

    private Paint(Kind kind, Color a, Color b, Vector2 p0, Vector2 p1, float radius)
    {
        m_Kind = kind;
        m_A = a;
        m_B = b;
        m_P0 = p0;
        m_P1 = p1;
        m_Radius = radius;
    }

    public static Paint Solid(Color c) => new(Kind.Solid, c, c, default, default, 0);

    /// <summary>Colour <paramref name="from"/> at <paramref name="p0"/> blending to <paramref name="to"/> at <paramref name="p1"/>.</summary>
    public static Paint Linear(Vector2 p0, Vector2 p1, Color from, Color to) => new(Kind.Linear, from, to, p0, p1, 0);

    /// <summary>Top-to-bottom gradient over the rows y0..y1.</summary>
    public static Paint Vertical(float y0, float y1, Color top, Color bottom) => Linear(new(0, y0), new(0, y1), top, bottom);

    /// <summary>
    /// The minimum radius keeps At from dividing by zero.
    /// </summary>
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) =>
        new(Kind.Radial, inner, outer, centre, default, MathF.Max(radius, 1e-3f));

    public static implicit operator Paint(Color c) => Solid(c);

    internal Color At(float x, float y)
    {
        switch (m_Kind)
        {
            case Kind.Linear:
            {
                // Projects the point onto the line from p0 to p1: Vertical(10, 30) at y = 15 gives
                // 5 * 20 / 400 = 0.25. Coinciding ends give t = 0, the first colour, and the clamp
                // in Lerp extends the end colours beyond both points.
                var d = m_P1 - m_P0;
                var len2 = d.LengthSquared();
                var t = len2 <= 1e-6f ? 0f : Vector2.Dot(new Vector2(x, y) - m_P0, d) / len2;
                return Color.Lerp(m_A, m_B, t);
            }
            case Kind.Radial:
                return Color.Lerp(m_A, m_B, Vector2.Distance(new Vector2(x, y), m_P0) / m_Radius);
            default:
                return m_A;
        }
    }
}
