/*
 * Checks the spatial queries of Physics2D: ray casts, circle casts and overlaps, in their single,
 * list and fixed-buffer forms. Each test opens its own world, places boxes with known edges and
 * queries at once, without a step in between, so the tests also rely on new colliders being
 * visible immediately. Expected values follow from box edges, which lie half a size from the
 * centre.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_casts_report_nearest_first_with_point_normal_distance_and_fraction()
    {
        using var w = new TestWorld();
        // Placed out of order so that sorting, not creation order, decides.
        var far = Box("Far", new Vector2(9, 0), new Vector2(1, 1));
        // The unit boxes present their left faces at x 2.5, 5.5 and 8.5, which gives the order
        // near, mid, far.
        var near = Box("Near", new Vector2(3, 0), new Vector2(1, 1));
        var mid = Box("Mid", new Vector2(6, 0), new Vector2(1, 1), trigger: true);

        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 10);
        Assert.Equal(new[] { near, mid, far }, hits.Select(h => h.Collider));
        Assert.Equal(new Vector2(2.5f, 0), hits[0].Point);
        Assert.Equal(new Vector2(-1, 0), hits[0].Normal);
        Assert.Equal(2.5f, hits[0].Distance, 0.001f);
        // The fraction is distance over cast length: 2.5 / 10 = 0.25.
        Assert.Equal(0.25f, hits[0].Fraction, 0.001f);

        // A direction of length 5 must still find the same nearest box.
        var nearest = Physics2D.Raycast(Vector2.Zero, new Vector2(5, 0), 10);
        Assert.Same(near, nearest.Collider);
        // A cast of length 2 ends short of the first face at 2.5, and the next one points away
        // from all three boxes.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));

        // Two slots for three hits: the buffer must hold the nearest two, still sorted, and the
        // return value counts what was written.
        var buffer = new RaycastHit2D[2];
        Assert.Equal(2, Physics2D.RaycastNonAlloc(Vector2.Zero, Vector2.UnitX, buffer, 10));
        Assert.Equal(new[] { near, mid }, buffer.Select(h => h.Collider));
    }

    [Theory]
    // Straight through a row, along the shared edge of two boxes (a tie at the same distance), from inside one, past everything, and at an angle.
    [InlineData(0f, 0.5f, 1f, 0f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(3f, 0.5f, 1f, 0f)]
    [InlineData(0f, 5f, 1f, 0f)]
    [InlineData(0f, -1f, 1f, 0.4f)]
    public void The_first_hit_is_the_head_of_the_sorted_hits_the_lower_id_taking_a_tie(float x, float y, float dx, float dy)
    {
        using var w = new TestWorld();
        // Two boxes sharing the edge y = 1, and one further on that the ray at an angle meets first or not.
        Box("Lower", new Vector2(3, 0.5f), new Vector2(1, 1));
        // At y = 1 the ray meets Lower and Upper both at x 2.5, so distance cannot decide between
        // them. Lower is created first and is expected to win in both forms.
        Box("Upper", new Vector2(3, 1.5f), new Vector2(1, 1));
        Box("Far", new Vector2(8, 1), new Vector2(1, 3), trigger: true);
        var origin = new Vector2(x, y);
        var direction = new Vector2(dx, dy);

        // The list form serves as the reference, and the single form must agree with its first
        // entry without any tolerance.
        var all = Physics2D.RaycastAll(origin, direction, 20);
        var first = Physics2D.Raycast(origin, direction, 20);
        // The row at y = 5 ends here, since the tallest box, Far, reaches only y 2.5. A miss must
        // then be a miss in both forms.
        if (all.Length == 0)
        {
            Assert.False(first);
            return;
        }
        Assert.Same(all[0].Collider, first.Collider);
        Assert.Equal(all[0].Point, first.Point);
        Assert.Equal(all[0].Normal, first.Normal);
        Assert.Equal(all[0].Fraction, first.Fraction);
        // The list form is whole again after a first-hit cast.
        Assert.Equal(all.Select(h => h.Collider), Physics2D.RaycastAll(origin, direction, 20).Select(h => h.Collider));
    }

    [Fact]
    public void A_full_buffer_of_twenty_keeps_the_twenty_nearest_hits()
    {
        using var w = new TestWorld();
        var boxes = new List<Collider2D>();
        // Boxes are created farthest first but inserted at the front, so the list runs nearest
        // first, from B0 at x 2 to B29 at x 60. A query that merely kept the first twenty it came
        // across could therefore end up with the wrong ones.
        for (int i = 29; i >= 0; i--) boxes.Insert(0, Box("B" + i, new Vector2(2 + i * 2, 0), new Vector2(1, 1)));
        var buffer = new RaycastHit2D[20];
        Assert.Equal(20, Physics2D.RaycastNonAlloc(Vector2.Zero, Vector2.UnitX, buffer, 100));
        // The last hit kept is B19 at x 40; B20 to B29 are dropped.
        Assert.Equal(boxes.Take(20), buffer.Select(h => h.Collider));
        Assert.Equal(30, Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 100).Length);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_hits_it_at_distance_zero()
    {
        using var w = new TestWorld();
        var body = Box("Body", new Vector2(0, 0), new Vector2(1, 2));
        var wall = Box("Wall", new Vector2(3, 0), new Vector2(1, 2));
        // The origin lies inside Body, which spans x -0.5 to 0.5 and y -1 to 1, so the hit point
        // is the origin itself.
        var hits = Physics2D.RaycastAll(new Vector2(0.1f, 0.2f), Vector2.UnitX, 5);
        Assert.Equal(new[] { body, wall }, hits.Select(h => h.Collider));
        Assert.Equal(0, hits[0].Distance);
        Assert.Equal(new Vector2(0.1f, 0.2f), hits[0].Point);
    }

    [Fact]
    public void Layer_masks_and_the_trigger_rule_filter_queries()
    {
        using var w = new TestWorld();
        // The four boxes surround the origin with their near faces 0.5 away, so a circle of radius
        // 1.2 reaches them all and only the filters decide the result.
        var solid = Box("Solid", new Vector2(1, 0), new Vector2(1, 1));
        var trigger = Box("Pad", new Vector2(-1, 0), new Vector2(1, 1), trigger: true);
        var platform = Box("Platform", new Vector2(0, 1), new Vector2(1, 1), layer: PhysicsLayers.Platforms);
        var ignored = Box("Hidden", new Vector2(0, -1), new Vector2(1, 1), layer: PhysicsLayers.IgnoreRaycast);

        var all = Physics2D.OverlapCircleAll(Vector2.Zero, 1.2f);
        Assert.Equal(new HashSet<Collider2D> { solid, trigger, platform }, all.ToHashSet()); // triggers by default, never "Ignore Raycast"
        // Naming every layer explicitly brings back the one that the default mask leaves out.
        Assert.Contains(ignored, Physics2D.OverlapCircleAll(Vector2.Zero, 1.2f, Physics2D.AllLayers));

        // Solid and Pad were built on layer 0, which is the one named Default, so only Platform
        // drops out compared with the first query.
        var defaultOnly = Physics2D.OverlapCircleAll(Vector2.Zero, 1.2f, LayerMask.GetMask("Default"));
        Assert.Equal(new HashSet<Collider2D> { solid, trigger }, defaultOnly.ToHashSet());

        Physics2D.QueriesHitTriggers = false;
        Assert.DoesNotContain(trigger, Physics2D.OverlapCircleAll(Vector2.Zero, 1.2f));
        // The ray runs from x -3 to -1.2 and crosses Pad's face at -1.5, so it misses only because
        // triggers are now skipped. Solid starts at 0.5, out of reach.
        Assert.False(Physics2D.Raycast(new Vector2(-3, 0), Vector2.UnitX, 1.8f));
    }

    [Fact]
    public void Overlap_box_and_circle_fill_fixed_buffers()
    {
        using var w = new TestWorld();
        // Each box reaches 0.1 either side of i * 0.1. Boxes 10 to 20 therefore overlap x 1 to 2,
        // while 9 and 21 only touch it, hence the range 11 to 13 for the turned box below.
        for (int i = 0; i < 30; i++) Box("B" + i, new Vector2(i * 0.1f, 0), new Vector2(0.2f, 0.2f));
        Box("Outside", new Vector2(0, 5), new Vector2(0.2f, 0.2f));
        var buffer = new Collider2D[20];
        // The circle covers all 30 boxes of the row, so the count is capped by the buffer length.
        Assert.Equal(20, Physics2D.OverlapCircleNonAlloc(new Vector2(1.5f, 0), 3, buffer));
        // A full buffer could still hide repeats, so the entries must be distinct.
        Assert.Equal(20, buffer.Distinct().Count());
        var big = new Collider2D[100];
        Assert.Equal(30, Physics2D.OverlapBoxNonAlloc(new Vector2(1.5f, 0), new Vector2(4, 1), 0, big));
        // Turned a quarter, the box covers only x 1 to 2 of the row.
        Assert.InRange(Physics2D.OverlapBoxNonAlloc(new Vector2(1.5f, 0), new Vector2(4, 1), 90, big), 11, 13);
        Assert.Null(Physics2D.OverlapBox(new Vector2(10, 10), Vector2.One, 0));
    }

    [Fact]
    public void A_circle_cast_stops_at_the_first_shape_it_would_touch()
    {
        using var w = new TestWorld();
        var ceiling = Box("Ceiling", new Vector2(0, 5), new Vector2(4, 1));
        Box("Higher", new Vector2(0, 8), new Vector2(4, 1));
        // The ceiling's underside is at y 4.5 and the circle's top starts at 0.5, so the centre
        // travels 4 before they touch.
        var hit = Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 10);
        Assert.Same(ceiling, hit.Collider);
        Assert.Equal(4f, hit.Distance, 0.05f); // the circle's top reaches y 4.5
        Assert.Equal(4.5f, hit.Point.Y, 0.05f);
        Assert.Equal(-1f, hit.Normal.Y, 0.01f);
        // After 3 units the circle's top is only at y 3.5. The next cast, centred on x 3, spans
        // 2.5 to 3.5 and passes the ceiling's edge at x 2.
        Assert.False(Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 3));
        Assert.False(Physics2D.CircleCast(new Vector2(3, 0), 0.5f, Vector2.UnitY, 10));
    }
}
