/*
 * Answers ray casts, circle sweeps and overlap tests against the physics world, filtered by layer
 * mask and trigger setting. A query turns away bad input, calls EnsureShapes, and then either runs
 * the world's ray cast or has Candidates gather fixtures by bounding box and tests each one
 * exactly. Hits land in a caller's list; the single-hit and array forms run on a scratch list and
 * copy out of it. The candidate list, query shapes, outline buffers, stamp and ray fields are
 * shared by these queries, so one must finish before the next starts on the same world.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Skirmish.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    // Casts longer than this are treated as endless.
    const float MaxCastLength = 100_000f;

    readonly QueryReportFixtureDelegate m_QueryCallback;
    readonly RayCastReportFixtureDelegate m_RayCallback;
    /// <summary>
    /// Refilled by each call to Candidates; its contents hold only until the next one.
    /// </summary>
    readonly List<Fixture> m_Candidates = [];
    readonly List<RaycastHit2D> m_HitScratch = [];
    readonly List<Collider2D> m_OverlapScratch = [];
    readonly CircleShape m_QueryCircle = new(0.5f, 0);
    readonly PolygonShape m_QueryBox = new(PolygonTools.CreateRectangle(0.5f, 0.5f), 0);
    TOIInput m_Toi = new();
    /// <summary>
    /// Raised once per query that must not report a collider twice. A collider whose QueryStamp
    /// equals it was already reported, so old marks lapse without being cleared.
    /// </summary>
    int m_Stamp;
    /// <summary>
    /// This and the ray fields below carry the arguments of RaycastAll to OnRayFixture and Record,
    /// which the world calls back with no room for them.
    /// </summary>
    int m_RayMask;
    float m_RayLength;
    Vector2 m_RayOrigin;
    Vector2 m_RayDirection;
    List<RaycastHit2D>? m_RayInto;

    /// <summary>All shapes the ray meets within <paramref name="distance"/>, nearest first, one hit per shape.</summary>
    public void RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> into)
    {
        into.Clear();
        var len = direction.Length();
        // The negated comparisons also reject NaN, which would pass a plain "less than" check. The
        // list has been cleared already, so a rejected ray leaves it empty rather than stale.
        if (!(len > 1e-9f) || !(distance >= 0) || !IsFinite(origin)) return;
        EnsureShapes();
        var dir = direction / len;
        // An infinite distance becomes finite here; otherwise the end point, and the distances
        // worked out from fractions, would be infinite or NaN.
        var length = Math.Min(distance, MaxCastLength);
        m_Stamp++;
        m_RayMask = layerMask;
        m_RayLength = length;
        m_RayOrigin = origin;
        m_RayDirection = dir;
        m_RayInto = into;
        // A zero-length ray has no segment to cast, so only the start test below can give it hits.
        if (length > 0)
        {
            var end = origin + dir * length;
            m_World.RayCast(m_RayCallback, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        }
        // Shapes holding the origin are recorded at fraction 0 with a normal facing back along the
        // ray. Record keeps the smaller fraction, so this replaces a hit the ray found further
        // along the same collider.
        if (QueriesStartInColliders)
        {
            var p = new AVector2(origin.X, origin.Y);
            Candidates(new AABB(p, 1e-4f, 1e-4f));
            foreach (var f in m_Candidates)
            {
                if (f.Tag is not Collider2D c || !Accepts(c, layerMask) || !f.TestPoint(ref p)) continue;
                Record(c, origin, -dir, 0, 0);
            }
        }
        m_RayInto = null;
        // List.Sort is not stable, so equal fractions are settled by collider id; without that,
        // the order of ties could vary with the order in which hits arrived.
        into.Sort(static (a, b) => a.Fraction != b.Fraction ? a.Fraction.CompareTo(b.Fraction) : a.Collider!.Id.CompareTo(b.Collider!.Id));
    }

    float OnRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        // Returning -1 tells the ray cast to ignore this fixture and go on, while 1 below goes on
        // with the ray at full length. Returning the fraction would clip the ray and lose the
        // farther hits that RaycastAll must list.
        if (fixture.Tag is not Collider2D c || !Accepts(c, m_RayMask)) return -1;
        // The fraction runs along the cast segment, so it scales to a distance: 0.25 of a 20-unit
        // ray is 5 units.
        Record(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * m_RayLength, fraction);
        return 1;
    }

    /// <summary>
    /// Adds a hit, or improves the one the collider already has. The list is searched only when the
    /// stamp shows the collider was met in this query, so a first hit costs no search. Valid only
    /// while RaycastAll has m_RayInto set.
    /// </summary>
    void Record(Collider2D c, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        var into = m_RayInto!;
        if (c.QueryStamp == m_Stamp)
        {
            for (int i = 0; i < into.Count; i++)
                if (into[i].Collider == c)
                {
                    if (fraction < into[i].Fraction) into[i] = new RaycastHit2D(c, point, normal, distance, fraction);
                    return;
                }
        }
        c.QueryStamp = m_Stamp;
        into.Add(new RaycastHit2D(c, point, normal, distance, fraction));
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        RaycastAll(origin, direction, distance, layerMask, m_HitScratch);
        var hit = m_HitScratch.Count > 0 ? m_HitScratch[0] : default;
        // Clearing keeps the scratch list from holding on to colliders between queries.
        m_HitScratch.Clear();
        return hit;
    }

    /// <summary>The nearest hits into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance, int layerMask)
    {
        RaycastAll(origin, direction, distance, layerMask, m_HitScratch);
        // When the array is too short the farthest hits are dropped, since the list is sorted;
        // entries past the returned count keep their old values.
        int n = Math.Min(results.Length, m_HitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = m_HitScratch[i];
        m_HitScratch.Clear();
        return n;
    }

    /// <summary>Sweeps a circle along a line and returns the first shape it meets.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask)
    {
        var len = direction.Length();
        if (!(radius > 0) || !(len > 1e-9f) || !(distance >= 0) || !IsFinite(origin)) return default;
        EnsureShapes();
        var dir = direction / len;
        var length = Math.Min(distance, MaxCastLength);
        var end = origin + dir * length;
        m_QueryCircle.Radius = radius;
        m_QueryCircle.Position = AVector2.Zero;
        var a = new AVector2(origin.X, origin.Y);
        var b = new AVector2(end.X, end.Y);
        // Bounds of the whole sweep: the box around both end points, widened by the radius.
        var box = new AABB(
            new AVector2(Math.Min(a.X, b.X) - radius, Math.Min(a.Y, b.Y) - radius),
            new AVector2(Math.Max(a.X, b.X) + radius, Math.Max(a.Y, b.Y) + radius));
        Candidates(box);
        var start = new AXf(a, 0);
        RaycastHit2D best = default;
        float bestT = float.MaxValue;
        int bestId = int.MaxValue;
        // The proxy points into the shared m_CloudA buffer. ShapesOverlap refills that buffer in
        // the loop, but with this same circle, so the proxy stays valid. The shape's proxy uses
        // m_CloudB and is built after that call for the same reason.
        TryProxy(m_QueryCircle, 0, m_CloudA, out var circleProxy);
        foreach (var f in m_Candidates)
        {
            if (f.Tag is not Collider2D c || !Accepts(c, layerMask)) continue;
            var xf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                // A piece the swept circle never comes near can neither hold its start nor be met on the way:
                // skipping it spares the distance and impact searches, and finds the same.
                f.Shape.ComputeAABB(out var pieceBox, ref xf, child);
                if (!SegmentNearBox(a, b, pieceBox, radius + CastReach)) continue;
                float t;
                Vector2 point, normal;
                if (QueriesStartInColliders && ShapesOverlap(m_QueryCircle, 0, ref start, f.Shape, child, ref xf))
                {
                    t = 0;
                    point = origin;
                    normal = -dir;
                }
                else
                {
                    if (length <= 0) continue;
                    if (!TryProxy(f.Shape, child, m_CloudB, out var shapeProxy)) shapeProxy = new DistanceProxy(f.Shape, child);
                    m_Toi.ProxyA = circleProxy;
                    m_Toi.ProxyB = shapeProxy;
                    m_Toi.SweepA = new Sweep { C0 = a, C = b, A0 = 0, A = 0, Alpha0 = 0, LocalCenter = AVector2.Zero };
                    // Start and end are equal, so the shape stands still while the circle moves.
                    // With TMax at 1, the resulting T is the fraction of the path covered.
                    m_Toi.SweepB = new Sweep { C0 = xf.p, C = xf.p, A0 = f.Body.Rotation, A = f.Body.Rotation, Alpha0 = 0, LocalCenter = AVector2.Zero };
                    m_Toi.TMax = 1;
                    TimeOfImpact.CalculateTimeOfImpact(out var output, ref m_Toi);
                    // Only a touch counts as a hit; a sweep that ends apart is a miss.
                    if (output.State != TOIOutputState.Touching) continue;
                    t = output.T;
                    var centre = a + (b - a) * t;
                    // With the radii left out, the distance runs from the circle's centre to the
                    // shape's outline, so PointB is the contact point and the normal points from
                    // it to the centre. A circle of radius 0.5 swept from x = 0 to 10 against a
                    // face at x = 5 stops with t about 0.45, its centre near 4.5 and a normal of
                    // (-1, 0).
                    var input = new DistanceInput
                    {
                        ProxyA = circleProxy,
                        ProxyB = m_Toi.ProxyB,
                        TransformA = new AXf(centre, 0),
                        TransformB = xf,
                        UseRadii = false,
                    };
                    Distance.ComputeDistance(out var d, out _, input);
                    point = new Vector2(d.PointB.X, d.PointB.Y);
                    var toCentre = new Vector2(centre.X, centre.Y) - point;
                    // A centre lying on the contact point gives no direction to normalize, so the
                    // normal falls back to facing against the sweep.
                    normal = toCentre.LengthSquared() > 1e-12f ? Vector2.Normalize(toCentre) : -dir;
                }
                // Ties go to the lower collider id, so the answer does not hang on the order of
                // the candidates.
                if (t < bestT || (t == bestT && c.Id < bestId))
                {
                    bestT = t;
                    bestId = c.Id;
                    best = new RaycastHit2D(c, point, normal, t * length, t);
                }
            }
        }
        return best;
    }

    /// <summary>Every shape overlapping the circle, in the order the broad phase finds them.</summary>
    public void OverlapCircle(Vector2 point, float radius, int layerMask, List<Collider2D> into)
    {
        into.Clear();
        if (!(radius >= 0) || !IsFinite(point)) return;
        EnsureShapes();
        // Done by hand rather than by the engine's general overlap test, which allocates on every call:
        // characters probe the ground with this every frame.
        var r = Math.Max(radius, 1e-5f);
        var box = new AABB(new AVector2(point.X - r, point.Y - r), new AVector2(point.X + r, point.Y + r));
        Candidates(box);
        m_Stamp++;
        var centre = new AVector2(point.X, point.Y);
        foreach (var f in m_Candidates)
        {
            // The stamp is set only after a successful test, so a collider with several fixtures
            // gets a try with each until one overlaps, and is then listed once.
            if (f.Tag is not Collider2D c || c.QueryStamp == m_Stamp || !Accepts(c, layerMask)) continue;
            if (!CircleOverlaps(f, centre, r)) continue;
            c.QueryStamp = m_Stamp;
            into.Add(c);
        }
    }

    // Shapes count as touching within the engine's own contact tolerance, as its overlap test does.
    const float TouchTolerance = 10 * 1.192092896e-07f;

    // Beyond the circle's radius, the farthest from a piece's box (which holds its skin) at which either test
    // above reports a touch: Aether's impact stops within a quarter slop of a slop, so a few slops is ample.
    const float CastReach = 4 * nkast.Aether.Physics2D.Settings.LinearSlop;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> comes within <paramref name="grow"/> of <paramref name="box"/>.</summary>
    static bool SegmentNearBox(AVector2 a, AVector2 b, in AABB box, float grow)
    {
        // The part of the segment still inside, as fractions of its length; each axis narrows it.
        // From (0,0) to (10,0) against a box spanning x 4 to 6, grown by 0.5, the x axis leaves
        // 0.35 to 0.65. The grown box keeps square corners, so the test may pass a segment
        // slightly too far from a corner, but it doesn't drop a near one.
        float tMin = 0, tMax = 1;
        return Slab(a.X, b.X - a.X, box.LowerBound.X - grow, box.UpperBound.X + grow, ref tMin, ref tMax)
            && Slab(a.Y, b.Y - a.Y, box.LowerBound.Y - grow, box.UpperBound.Y + grow, ref tMin, ref tMax);
    }

    static bool Slab(float start, float delta, float low, float high, ref float tMin, ref float tMax)
    {
        // A segment that hardly moves on this axis would divide by almost zero; it is inside for
        // its whole length or not at all.
        if (MathF.Abs(delta) < 1e-12f) return start >= low && start <= high;
        float t1 = (low - start) / delta;
        float t2 = (high - start) / delta;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    static bool CircleOverlaps(Fixture f, AVector2 worldCentre, float radius)
    {
        // Working in the body's frame lets the corners be used as stored, and distances are
        // unchanged by the move.
        var c = f.Body.GetLocalPoint(ref worldCentre);
        var reach = radius + f.Shape.Radius + TouchTolerance;
        switch (f.Shape)
        {
            case CircleShape circle:
                var d = new Vector2(c.X - circle.Position.X, c.Y - circle.Position.Y);
                var touch = radius + circle.Radius + TouchTolerance;
                return d.LengthSquared() < touch * touch;
            case EdgeShape edge:
                return SegmentDistanceSquared(c, edge.Vertex1, edge.Vertex2) < reach * reach;
            case PolygonShape polygon:
            {
                // The inside test is needed beside the edge distances: a circle of radius 0.5 in
                // the middle of a 4 by 4 box is 2 away from the nearest edge, yet overlaps.
                var v = polygon.Vertices;
                bool inside = true;
                float best = float.MaxValue;
                for (int i = 0; i < v.Count; i++)
                {
                    var a = v[i];
                    var b = v[i + 1 == v.Count ? 0 : i + 1];
                    // Counter-clockwise outline: the centre is outside an edge with it on the right.
                    if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0) inside = false;
                    best = Math.Min(best, SegmentDistanceSquared(c, a, b));
                }
                return inside || best < reach * reach;
            }
            default:
                return false;
        }
    }

    static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
    {
        var ab = new Vector2(b.X - a.X, b.Y - a.Y);
        var ap = new Vector2(p.X - a.X, p.Y - a.Y);
        var len2 = ab.LengthSquared();
        // Projects the point onto the line and clamps to the segment's ends. For a = (0,0), b =
        // (4,0) and p = (6,3), t is 1.5, clamped to 1, giving 4 + 9 = 13. A segment of no length
        // is treated as the point a.
        var t = len2 <= 1e-12f ? 0 : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1);
        return (ap - ab * t).LengthSquared();
    }

    /// <summary>Every shape overlapping the box (full size, rotated by <paramref name="angleDegrees"/>).</summary>
    public void OverlapBox(Vector2 point, Vector2 size, float angleDegrees, int layerMask, List<Collider2D> into)
    {
        into.Clear();
        if (!(size.X > 0) || !(size.Y > 0) || !IsFinite(point)) return;
        SizeQueryBox(size * 0.5f);
        var xf = new AXf(new AVector2(point.X, point.Y), angleDegrees * (MathF.PI / 180f));
        Overlap(m_QueryBox, ref xf, layerMask, into);
    }

    /// <summary>
    /// Resizes the query box in place: setting new corners would build an outline, a hull and normals on
    /// every call. The corners keep the order and signs the box was built with; only the overlap test and
    /// its bounds read them.
    /// </summary>
    void SizeQueryBox(Vector2 half)
    {
        var v = m_QueryBox.Vertices;
        // Each corner takes its sign from its previous value: with a half size of (2, 1), a corner
        // at (-0.5, 0.5) becomes (-2, 1).
        for (int i = 0; i < v.Count; i++)
            v[i] = new AVector2(MathF.CopySign(half.X, v[i].X), MathF.CopySign(half.Y, v[i].Y));
    }

    public int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask)
    {
        OverlapCircle(point, radius, layerMask, m_OverlapScratch);
        return CopyOut(results);
    }

    public int OverlapBoxNonAlloc(Vector2 point, Vector2 size, float angleDegrees, Collider2D[] results, int layerMask)
    {
        OverlapBox(point, size, angleDegrees, layerMask, m_OverlapScratch);
        return CopyOut(results);
    }

    /// <summary>
    /// Moves what fits from the scratch list into the array and returns that count; the rest is
    /// dropped and later array entries are left alone.
    /// </summary>
    int CopyOut(Collider2D[] results)
    {
        int n = Math.Min(results.Length, m_OverlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = m_OverlapScratch[i];
        m_OverlapScratch.Clear();
        return n;
    }

    void Overlap(Shape query, ref AXf xf, int layerMask, List<Collider2D> into)
    {
        EnsureShapes();
        query.ComputeAABB(out var box, ref xf, 0);
        Candidates(box);
        m_Stamp++;
        foreach (var f in m_Candidates)
        {
            if (f.Tag is not Collider2D c || c.QueryStamp == m_Stamp || !Accepts(c, layerMask)) continue;
            var bxf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (!ShapesOverlap(query, 0, ref xf, f.Shape, child, ref bxf)) continue;
                c.QueryStamp = m_Stamp;
                into.Add(c);
                // One touching piece is enough, and stopping here keeps the collider from being
                // added again for its other pieces.
                break;
            }
        }
    }

    /// <summary>
    /// Collects fixtures whose broad-phase boxes meet the given box. That only makes an overlap
    /// possible, so callers still filter and test the shapes themselves.
    /// </summary>
    void Candidates(AABB box)
    {
        m_Candidates.Clear();
        m_World.QueryAABB(m_QueryCallback, ref box);
    }

    bool OnQueryFixture(Fixture fixture)
    {
        // Only chain shapes have several proxies per fixture, and shapes here are never chains.
        m_Candidates.Add(fixture);
        // True keeps the search going; false would end it at the first fixture.
        return true;
    }

    /// <summary>
    /// A collider on layer 3 needs bit 8 in the mask, and a mask of 0 accepts nothing. Triggers
    /// also need QueriesHitTriggers.
    /// </summary>
    bool Accepts(Collider2D c, int layerMask) =>
        (layerMask & (1 << (c.GameObject.Layer & 31))) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
