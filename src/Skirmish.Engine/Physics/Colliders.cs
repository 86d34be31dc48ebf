/*
 * Turns the size, radius or points set on a collider into Aether shapes in its host body's frame.
 * Sizes, radii and points are checked before they are stored, so a rejected value leaves the old
 * geometry in place. An accepted one calls MarkChanged, which only flags a rebuild; the shapes
 * come later, when BuildShapes runs with a pose that holds the scale, rotation and position.
 * Polygons cleans outlines, cuts them into convex pieces and fixes their winding, while circles
 * and edges are made directly. PlatformEffector2D adds no shape and is only a switch read when
 * contacts are judged.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Skirmish.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    Vector2 m_Size = Vector2.One;

    /// <summary>Full width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set
        {
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // sizes.
            if (!(value.X > 0) || !(value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a box needs a positive size");
            m_Size = value;
            MarkChanged();
        }
    }

    internal override void BuildShapes(List<Shape> shapes, in ShapePose pose)
    {
        var h = m_Size * 0.5f;
        var o = Offset;
        // The corners run counter-clockwise before the pose; a mirroring scale reverses them and
        // Make turns them back.
        shapes.Add(Polygons.Make([
            pose.Apply(o + new Vector2(-h.X, -h.Y)), pose.Apply(o + new Vector2(h.X, -h.Y)),
            pose.Apply(o + new Vector2(h.X, h.Y)), pose.Apply(o + new Vector2(-h.X, h.Y))]));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a circle needs a positive radius");
            m_Radius = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// A circle cannot become an ellipse, so the larger absolute scale wins: radius 0.5 under scale
    /// (2, -3) becomes 1.5.
    /// </summary>
    internal override void BuildShapes(List<Shape> shapes, in ShapePose pose) =>
        shapes.Add(new CircleShape(pose.Radius(m_Radius), 1) { Position = pose.Apply(Offset) });
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A box with round ends: a good shape for characters, which then slide over steps and corners.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    Vector2 m_Size = new(1, 2);
    CapsuleDirection2D m_Direction = CapsuleDirection2D.Vertical;

    /// <summary>Full width and height, round ends included.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule needs a positive size");
            m_Size = value;
            MarkChanged();
        }
    }

    public CapsuleDirection2D Direction
    {
        get => m_Direction;
        set { m_Direction = value; MarkChanged(); }
    }

    internal override void BuildShapes(List<Shape> shapes, in ShapePose pose)
    {
        // The scale goes into the size first, and the pose used afterwards only rotates and moves,
        // so the ends stay round under uneven scale. The size takes absolute values, but the
        // centre keeps the sign so that a mirrored object carries its offset to the other side.
        var size = m_Size * new Vector2(Math.Abs(pose.Scale.X), Math.Abs(pose.Scale.Y));
        var unscaled = new ShapePose(pose.Position, pose.Rotation, Vector2.One);
        var centre = Offset * pose.Scale;
        bool vertical = m_Direction == CapsuleDirection2D.Vertical;
        float r = (vertical ? size.X : size.Y) * 0.5f;
        // Distance from the centre to each end circle. The default 1 by 2 vertical capsule gives r
        // = 0.5 and half = 0.5: a 1 by 1 box with a circle centred on its top and bottom edges. A
        // vertical 2 by 1 gives r = 1 and half = 0.
        float half = Math.Max(0, (vertical ? size.Y : size.X) * 0.5f - r);
        var axis = vertical ? new Vector2(0, 1) : new Vector2(1, 0);
        var side = vertical ? new Vector2(1, 0) : new Vector2(0, 1);
        // Without a straight part the box would have no height, so one circle stands for the whole
        // capsule.
        if (half <= 1e-4f)
        {
            shapes.Add(new CircleShape(r, 1) { Position = unscaled.Apply(centre) });
            return;
        }
        shapes.Add(Polygons.Make([
            unscaled.Apply(centre - axis * half - side * r), unscaled.Apply(centre - axis * half + side * r),
            unscaled.Apply(centre + axis * half + side * r), unscaled.Apply(centre + axis * half - side * r)]));
        shapes.Add(new CircleShape(r, 1) { Position = unscaled.Apply(centre + axis * half) });
        shapes.Add(new CircleShape(r, 1) { Position = unscaled.Apply(centre - axis * half) });
    }
}

/// <summary>A closed outline; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] m_Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline in the object's local units, either winding, not self-intersecting.</summary>
    public IReadOnlyList<Vector2> Points => m_Points;

    public void SetPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Clean returns a new list, so later changes to the caller's points do not reach the
        // collider.
        var clean = Polygons.Clean(points);
        if (clean.Count < 3) throw new ArgumentException("a polygon needs at least 3 distinct points that are not all on one line", nameof(points));
        m_Points = [.. clean];
        MarkChanged();
    }

    internal override bool IsMirrorSymmetric => false;

    internal override void BuildShapes(List<Shape> shapes, in ShapePose pose)
    {
        var local = new List<Vector2>(m_Points.Length);
        foreach (var p in m_Points) local.Add(p + Offset);
        // The split is done in local units; scaling, rotating and moving keep a convex piece
        // convex, so it still holds after the pose.
        foreach (var piece in Polygons.ConvexPieces(local))
        {
            var v = new AVector2[piece.Count];
            for (int i = 0; i < v.Length; i++) v[i] = pose.Apply(piece[i]);
            shapes.Add(Polygons.Make(v));
        }
    }
}

/// <summary>An open line of segments: thin ground, one-sided slopes, level edges.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    Vector2[] m_Points = [new(-0.5f, 0), new(0.5f, 0)];

    public IReadOnlyList<Vector2> Points => m_Points;

    public void SetPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("an edge chain needs at least 2 points", nameof(points));
        m_Points = [.. points];
        MarkChanged();
    }

    internal override bool IsMirrorSymmetric => false;

    // One edge shape per segment: the engine's chain shape shares scratch state between worlds.
    internal override void BuildShapes(List<Shape> shapes, in ShapePose pose)
    {
        for (int i = 0; i + 1 < m_Points.Length; i++)
        {
            var a = pose.Apply(m_Points[i] + Offset);
            var b = pose.Apply(m_Points[i + 1] + Offset);
            // Segments shorter than 0.0001 after scaling are left out; the rest of the chain is
            // still built.
            if ((a - b).LengthSquared() < 1e-8f) continue;
            shapes.Add(new EdgeShape(a, b) { Density = 0 });
        }
    }
}

/// <summary>
/// Makes the shapes on its object that are marked <see cref="Collider2D.UsedByEffector"/> one-way:
/// bodies pass through from below (and from the sides) and stand on them from above.
/// </summary>
public sealed class PlatformEffector2D : Component
{
    /// <summary>
    /// Off, it makes Collider2D.Effector null, so contacts that begin from then on are ordinary
    /// solid ones.
    /// </summary>
    public bool UseOneWay { get; set; } = true;
}

internal static class Polygons
{
    public static PolygonShape Make(AVector2[] points)
    {
        var v = new Vertices(points);
        // Aether takes outward normals from counter-clockwise corners; a negative area means
        // clockwise.
        if (v.GetSignedArea() < 0) v.Reverse();
        return new PolygonShape(v, 1);
    }

    /// <summary>Drops repeated and collinear points.</summary>
    public static List<Vector2> Clean(IReadOnlyList<Vector2> points)
    {
        var list = new List<Vector2>();
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("polygon points must be finite");
            else if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-8f) list.Add(p);
        // The outline closes by itself, so a last point that repeats the first is dropped.
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-8f) list.RemoveAt(list.Count - 1);
        bool removed = true;
        while (removed && list.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[(i + list.Count - 1) % list.Count];
                var b = list[i];
                var c = list[(i + 1) % list.Count];
                // Removing a corner gives its neighbours new edges, so the scan starts over. Three
                // points on one line shrink to two, which SetPoints then refuses.
                if (MathF.Abs(Cross(b - a, c - b)) < 1e-7f) { list.RemoveAt(i); removed = true; break; }
            }
        }
        return list;
    }

    /// <summary>Splits a simple polygon into convex pieces of at most 8 corners (ear clipping, then fans).</summary>
    public static List<List<Vector2>> ConvexPieces(List<Vector2> poly)
    {
        var pts = new List<Vector2>(poly);
        if (SignedArea(pts) < 0) pts.Reverse();
        var result = new List<List<Vector2>>();
        if (IsConvex(pts))
        {
            // Each fan shares corner 0, and stepping by 6 while taking 7 repeats the last corner
            // as the next fan's first, leaving no gap. Ten corners give 0 to 7, then 0, 7, 8, 9.
            for (int start = 1; start < pts.Count - 1; start += 6)
            {
                var piece = new List<Vector2> { pts[0] };
                for (int i = start; i < Math.Min(pts.Count, start + 7); i++) piece.Add(pts[i]);
                if (piece.Count >= 3) result.Add(piece);
            }
            return result;
        }
        var idx = Enumerable.Range(0, pts.Count).ToList();
        int guard = pts.Count * pts.Count;
        // Each pass clips one ear or throws, so the ring shrinks until one triangle is left.
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                var a = pts[idx[(i + idx.Count - 1) % idx.Count]];
                var b = pts[idx[i]];
                var c = pts[idx[(i + 1) % idx.Count]];
                // On a counter-clockwise outline only a left turn can be an ear. For (0,0), (4,0),
                // (1,1), (0,4), the corner (0,0) is blocked because (1,1) lies inside its
                // triangle; (4,0) is clipped, leaving (0,0), (1,1), (0,4).
                if (Cross(b - a, c - b) <= 0) continue;
                bool inside = false;
                foreach (var j in idx)
                {
                    var p = pts[j];
                    // Compared by position, so another corner at the same spot does not block the
                    // ear.
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(p, a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add([a, b, c]);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) throw new ArgumentException("the polygon outline crosses itself");
        }
        if (idx.Count == 3) result.Add([pts[idx[0]], pts[idx[1]], pts[idx[2]]]);
        return result;
    }

    static bool IsConvex(List<Vector2> p)
    {
        // Straight corners pass; a single right turn sends the outline to ear clipping.
        for (int i = 0; i < p.Count; i++)
            if (Cross(p[(i + 1) % p.Count] - p[i], p[(i + 2) % p.Count] - p[(i + 1) % p.Count]) < 0) return false;
        return true;
    }

    /// <summary>
    /// Positive for counter-clockwise outlines, negative for clockwise ones.
    /// </summary>
    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) a += Cross(p[i], p[(i + 1) % p.Count]);
        return a * 0.5f;
    }

    /// <summary>
    /// Expects a counter-clockwise triangle; points on its border count as inside.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>
    /// Positive when b turns left from a: (1,0) and (0,1) give 1.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
