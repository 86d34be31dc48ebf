using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

/// <summary>A shape without a body of its own keeps its physics while switched off; switched on again it must act as a freshly built one.</summary>
public class SwitchedOffShapeTests
{
    /// <summary>
    /// A crate rests on the ground inside (or on top of) a shape that is switched off for a few steps, then
    /// on again, perhaps moved meanwhile. Each step's contact callbacks on the crate and its position, with the
    /// shape switched on again, or with it removed and a new one built in its place at that moment.
    /// </summary>
    static List<string> Run(bool trigger, bool byObject, Vector2 moveBy, bool rebuild)
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var centre = trigger ? new Vector2(0, 1) : new Vector2(0, 2);
        var size = trigger ? new Vector2(4, 2) : new Vector2(4, 0.5f);
        var shape = Box("Shape", centre, size, trigger);
        var crate = Body("Crate", new Vector2(0, 3.5f), new Vector2(1, 1));
        var log = crate.GameObject.AddComponent<ContactLog>();
        var steps = new List<string>();
        void Record(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Step();
                var p = Pos(crate);
                steps.Add($"{string.Join(",", log.Events.Where(e => e.EndsWith(":Shape", StringComparison.Ordinal)))} {BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)}");
                log.Events.Clear();
            }
        }

        Record(60);
        if (byObject) shape.GameObject.SetActive(false);
        else shape.Enabled = false;
        Record(3);
        shape.Transform.Position += new Vector3(moveBy, 0);
        if (rebuild)
        {
            var at = Pos(shape);
            GameObject.Destroy(shape.GameObject);
            Box("Shape", at, size, trigger);
        }
        else if (byObject) shape.GameObject.SetActive(true);
        else shape.Enabled = true;
        Record(40);
        return steps;
    }

    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 0f)]
    [InlineData(true, false, 0.5f)] // moved while off: met where it is now
    [InlineData(true, false, 9f)]   // moved away: nothing met
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(false, false, 0.5f)]
    public void A_shape_switched_on_again_meets_what_it_overlaps_in_the_same_step_and_way_as_a_new_one(bool trigger, bool byObject, float moveX)
    {
        var kept = Run(trigger, byObject, new Vector2(moveX, 0), rebuild: false);
        var fresh = Run(trigger, byObject, new Vector2(moveX, 0), rebuild: true);

        Assert.Equal(fresh, kept);
        string off = trigger ? "exit:Shape" : "unhit:Shape";
        string on = trigger ? "enter:Shape" : "hit:Shape";
        Assert.Contains(kept.Take(60), s => s.StartsWith(on, StringComparison.Ordinal));
        Assert.Contains(kept.Skip(60).Take(3), s => s.StartsWith(off, StringComparison.Ordinal));
        Assert.Equal(moveX < 5, kept.Skip(63).Any(s => s.StartsWith(on, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_switched_off_shape_is_not_found_by_queries_and_is_found_where_it_stands_once_on_again()
    {
        using var w = new TestWorld();
        var shape = Box("Shape", new Vector2(0, 0), new Vector2(2, 2));
        w.Step();
        shape.Enabled = false;
        shape.Transform.Position = new Vector3(10, 0, 0);
        w.Step();

        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 30));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(10, 0), 0.5f));
        Assert.False(shape.OverlapPoint(new Vector2(0, 0)));
        Assert.Equal(new Vector2(10, 0), shape.Bounds.Min);

        shape.Enabled = true;
        var hit = Physics2D.Raycast(new Vector2(5, 0), Vector2.UnitX, 30);
        Assert.Same(shape, hit.Collider);
        Assert.Equal(9, hit.Point.X, 2);
        Assert.True(shape.OverlapPoint(new Vector2(10.5f, 0.5f)));
        Assert.Equal(9, shape.Bounds.Min.X, 1);
    }
}
