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
    static List<string> Run(Vector2 moveBy, Vector2 velocity, bool dies, bool rebuild)
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
        Box("Zone", new Vector2(6, 1), new Vector2(2, 2), trigger: true);
        var crate = Body("Crate", new Vector2(3, 0.5f), new Vector2(1, 1));
        var crateLog = crate.GameObject.AddComponent<ContactLog>();
        Rigidbody2D MakeRunner(Vector2 at, Vector2 speed)
        {
            var rb = Body("Runner", at, new Vector2(1, 1.5f));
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
        if (rebuild)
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
