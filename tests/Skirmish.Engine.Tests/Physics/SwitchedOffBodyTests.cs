using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

/// <summary>A body switched off with its object keeps its physics; started again it must act exactly as a new one.</summary>
public class SwitchedOffBodyTests
{
    /// <summary>
    /// A runner (a body with a box and a trigger foot below it) rests on the ground beside a crate and a
    /// trigger zone; it is switched off with its object for a few steps, moved (perhaps into the crate or the
    /// zone) and given a speed, then started again, or destroyed with a new one made in its place at that
    /// moment. With <paramref name="dies"/> its shapes are switched off and its body frozen a few steps before,
    /// and set back while it is off, as a character's are. Each step's contact callbacks on the runner and the
    /// crate, and both positions, to the bit.
    /// </summary>
    static List<string> Run(Vector2 moveBy, Vector2 velocity, bool dies, bool rebuild, bool builtAhead = false)
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
        Box("Zone", new Vector2(6, 1), new Vector2(2, 2), trigger: true);
        var crate = Body("Crate", new Vector2(3, 0.5f), new Vector2(1, 1));
        var crateLog = crate.GameObject.AddComponent<ContactLog>();
        Rigidbody2D MakeRunner(Vector2 at, Vector2 speed, bool switchedOff = false)
        {
            var rb = switchedOff ? SwitchedOffBody("Runner", at, new Vector2(1, 1.5f)) : Body("Runner", at, new Vector2(1, 1.5f));
            var foot = new GameObject("Foot");
            foot.Transform.SetParent(rb.Transform);
            foot.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
            var footBox = foot.AddComponent<BoxCollider2D>();
            footBox.Size = new Vector2(0.8f, 0.2f);
            footBox.IsTrigger = true;
            rb.GameObject.AddComponent<ContactLog>();
            rb.Velocity = speed;
            return rb;
        }
        // Made before anything else, switched off and never on, its body and shapes built out of the world.
        var ahead = builtAhead ? MakeRunner(Vector2.Zero, Vector2.Zero, switchedOff: true) : null;
        if (ahead is not null) Physics2D.BuildAhead(ahead.GameObject);
        var runner = MakeRunner(new Vector2(0, 0.75f), Vector2.Zero);
        var steps = new List<string>();
        void Record(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Step();
                var log = runner.GameObject.GetComponent<ContactLog>()!;
                var p = Pos(runner);
                var c = Pos(crate);
                steps.Add($"{string.Join(",", log.Events)} | {string.Join(",", crateLog.Events)} | "
                    + $"{BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)} {BitConverter.SingleToInt32Bits(c.X)} {BitConverter.SingleToInt32Bits(c.Y)}");
                log.Events.Clear();
                crateLog.Events.Clear();
            }
        }

        Record(40);
        var shapes = new List<Collider2D>();
        runner.GameObject.GetComponentsInChildren(shapes);
        if (dies)
        {
            foreach (var shape in shapes) shape.Enabled = false;
            runner.IsKinematic = true;
            runner.Velocity = Vector2.Zero;
            Record(3);
        }
        runner.GameObject.SetActive(false);
        Record(3);
        var at = Pos(runner) + moveBy;
        if (ahead is not null)
        {
            GameObject.Destroy(runner.GameObject);
            runner = ahead;
            runner.Transform.Position = new Vector3(at, 0);
            runner.Velocity = velocity;
            runner.GameObject.StartAgain();
        }
        else if (rebuild)
        {
            GameObject.Destroy(runner.GameObject);
            runner = MakeRunner(at, velocity);
        }
        else
        {
            foreach (var shape in shapes) shape.Enabled = true;
            runner.IsKinematic = false;
            runner.Transform.Position = new Vector3(at, 0);
            runner.Velocity = velocity;
            runner.GameObject.StartAgain();
        }
        Record(60);
        return steps;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]    // back where it was
    [InlineData(0f, 3f, 0f, 0f, false)]    // dropped from above
    [InlineData(2.6f, 0f, 0f, 0f, false)]  // into the crate
    [InlineData(6f, 0f, 0f, 0f, false)]    // into the zone
    [InlineData(-4f, 1f, 5f, 2f, false)]   // thrown at the crate
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(2.6f, 0f, 0f, 0f, true)]
    [InlineData(-4f, 1f, 5f, 2f, true)]
    public void A_body_started_again_meets_what_it_overlaps_and_moves_in_the_same_steps_and_ways_as_a_new_one(float moveX, float moveY, float vx, float vy, bool dies)
    {
        var kept = Run(new Vector2(moveX, moveY), new Vector2(vx, vy), dies, rebuild: false);
        var fresh = Run(new Vector2(moveX, moveY), new Vector2(vx, vy), dies, rebuild: true);

        Assert.Equal(fresh, kept);
        Assert.Contains(kept.Take(40), s => s.Contains("hit:Ground", StringComparison.Ordinal));
        Assert.Contains(kept.Skip(dies ? 46 : 43), s => s.Contains("hit:Ground", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 3f, 0f, 0f)]
    [InlineData(2.6f, 0f, 0f, 0f)]
    [InlineData(6f, 0f, 0f, 0f)]
    [InlineData(-4f, 1f, 5f, 2f)]
    public void A_body_built_ahead_while_switched_off_and_started_later_acts_as_one_built_then(float moveX, float moveY, float vx, float vy)
    {
        var ahead = Run(new Vector2(moveX, moveY), new Vector2(vx, vy), dies: false, rebuild: false, builtAhead: true);
        var fresh = Run(new Vector2(moveX, moveY), new Vector2(vx, vy), dies: false, rebuild: true);

        Assert.Equal(fresh, ahead);
        Assert.Contains(ahead.Skip(43), s => s.Contains("hit:Ground", StringComparison.Ordinal));
    }

    [Fact]
    public void Building_ahead_leaves_the_world_as_it_was_and_an_object_that_is_on_alone()
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
        var off = SwitchedOffBody("Off", new Vector2(0, 0.75f), new Vector2(1, 1.5f));
        var on = Body("On", new Vector2(5, 0.75f), new Vector2(1, 1.5f));
        w.Step();
        int bodies = PhysicsWorld2D.Current.BodyCount;
        Physics2D.BuildAhead(off.GameObject);
        Physics2D.BuildAhead(on.GameObject);
        w.Step();

        Assert.Equal(bodies, PhysicsWorld2D.Current.BodyCount);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 0.75f), 0.3f));
        Assert.Same(on.GameObject.GetComponent<BoxCollider2D>(), Physics2D.OverlapCircle(new Vector2(5, 0.75f), 0.3f));
        // Destroyed before it was ever on, it leaves nothing either.
        GameObject.Destroy(off.GameObject);
        w.Step();
        Assert.Equal(bodies, PhysicsWorld2D.Current.BodyCount);
    }

    /// <summary>As <see cref="PhysicsScene.Body"/>, switched off before anything of it wakes.</summary>
    static Rigidbody2D SwitchedOffBody(string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = new Vector3(position, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        go.AddComponent<BoxCollider2D>().Size = size;
        return rb;
    }

    [Fact]
    public void A_body_destroyed_while_switched_off_leaves_nothing_behind_and_a_new_one_takes_its_place()
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
        var runner = Body("Runner", new Vector2(0, 0.75f), new Vector2(1, 1.5f));
        w.Step(10);
        runner.GameObject.SetActive(false);
        w.Step();
        GameObject.Destroy(runner.GameObject);
        w.Step();

        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 0.75f), 0.3f));
        var next = Body("Next", new Vector2(0, 0.75f), new Vector2(1, 1.5f));
        w.Step();
        Assert.Same(next.GameObject.GetComponent<BoxCollider2D>(), Physics2D.OverlapCircle(new Vector2(0, 0.75f), 0.3f));
        Assert.Equal(1, PhysicsWorld2D.Current.BodyCount);
    }
}
