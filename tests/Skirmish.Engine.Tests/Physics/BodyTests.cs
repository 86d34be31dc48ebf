/*
 * Checks how a Rigidbody2D moves: falling, landing, one-way platforms, fast bodies against thin
 * shapes, impulses, teleports, ignored layers and repeatability. A test creates its TestWorld
 * first, because the shapes and bodies made afterwards name no world and go into the current one.
 * It then advances time by frames with Step or by seconds with RunFor and RunUntil, and reads the
 * outcome through Pos, Velocity, a contact log or an overlap query. Expected heights follow from
 * the geometry: the top of the supporting shape plus half the body's height.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_body_falls_onto_the_ground_and_stays_there()
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var rb = Body("Crate", new Vector2(0, 5), new Vector2(1, 2));
        w.Host.RunFor(3);
        // The ground's top is at -0.5 + 0.5 = 0 and the crate is 2 high, so its centre rests at y
        // 1.
        Assert.Equal(1f, Pos(rb).Y, 0.03f);
        Assert.True(rb.Speed < 0.01f, $"still moving at {rb.Speed}");
        Assert.Equal(0f, Pos(rb).X, 0.001f);
    }

    /// <summary>
    /// The same jump is made against both kinds of platform. The solid case shows that the jump
    /// really meets the platform, so passing in the other case is due to the effector.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_way_platform_lets_a_body_up_from_below_and_holds_it_from_above(bool oneWay)
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var platform = Box("Platform", new Vector2(0, 4), new Vector2(6, 0.5f));
        if (oneWay)
        {
            platform.UsedByEffector = true;
            platform.GameObject.AddComponent<PlatformEffector2D>();
        }
        var rb = Body("Jumper", new Vector2(0, 1), new Vector2(1, 2));
        w.Step(5);
        // A speed of 12 lifts the centre by about 12 * 12 / (2 * 9.81) = 7.3, from 1 to about 8.3,
        // so only a platform in the way can keep it low.
        rb.Velocity = new Vector2(0, 12);
        float highest = float.MinValue;
        // The condition returns false each time, so RunUntil serves as a sampler: it runs for the
        // full 3 seconds while the lambda keeps the peak, which the final position would not show.
        w.Host.RunUntil(() => { highest = Math.Max(highest, Pos(rb).Y); return false; }, 3);
        if (oneWay)
        {
            Assert.True(highest > 5.25f, $"never got above the platform (highest {highest})");
            Assert.Equal(4.25f + 1f, Pos(rb).Y, 0.05f); // landed on the platform's top
        }
        else
        {
            // The platform's underside is at 4 - 0.25 = 3.75 and the head is 1 above the centre,
            // so a blocked jump peaks near 2.75.
            Assert.True(highest < 3f, $"went through a solid platform (highest {highest})");
            Assert.Equal(1f, Pos(rb).Y, 0.05f);
        }
    }

    [Fact]
    public void A_body_falling_fast_onto_a_one_way_platform_lands_on_it()
    {
        using var w = new TestWorld();
        var platform = Box("Platform", new Vector2(0, 4), new Vector2(6, 0.5f));
        platform.UsedByEffector = true;
        platform.GameObject.AddComponent<PlatformEffector2D>();
        var rb = Body("Faller", new Vector2(0, 20), new Vector2(1, 2));
        // With gravity added, the body arrives at about 30 units a second. That is 0.6 in a step
        // of 0.02 seconds, more than the platform's thickness of 0.5, so it could skip over the
        // platform between two steps.
        rb.Velocity = new Vector2(0, -25);
        w.Host.RunFor(2);
        Assert.Equal(5.25f, Pos(rb).Y, 0.05f);
    }

    [Theory]
    [InlineData(60f, 0f)]   // straight at a thin wall, well over its thickness each step
    [InlineData(45f, -30f)] // down and across, onto a thin floor at the wall's foot
    public void A_fast_small_body_does_not_pass_through_a_thin_wall(float vx, float vy)
    {
        using var w = new TestWorld();
        Box("Floor", new Vector2(0, -0.1f), new Vector2(40, 0.2f));
        Box("Wall", new Vector2(6, 5), new Vector2(0.2f, 10));
        // This crate only rests on the floor. Its height is checked at the end, so stopping the
        // fast body must not disturb an ordinary resting contact.
        var resting = Body("Crate", new Vector2(-4, 0.5f), new Vector2(1, 1));
        var go = new GameObject("Grenade");
        go.Transform.Position = new Vector3(0, 3, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = 0.15f;
        w.Step(2);
        rb.Velocity = new Vector2(vx, vy);
        float furthest = float.MinValue, lowest = float.MaxValue;
        w.Host.RunUntil(() => { furthest = Math.Max(furthest, Pos(rb).X); lowest = Math.Min(lowest, Pos(rb).Y); return false; }, 2);
        // The wall's near face is at 6 - 0.1 = 5.9 and the floor's top is at 0, so the centre of a
        // circle that stays outside both cannot pass either limit.
        Assert.True(furthest < 5.9f, $"went through the wall (reached x {furthest})");
        Assert.True(lowest > 0, $"went through the floor (reached y {lowest})");
        Assert.Equal(0.5f, Pos(resting).Y, 0.03f);
    }

    // A continuous body is swept by the engine itself: it must stop at thin shapes however fast it is, bounce
    // off them with a contact its components hear, go up through a one-way platform and land on it from above.
    [Theory]
    [InlineData(60f, 0f, false, "Wall")]     // straight at a thin wall, many times its thickness each step
    [InlineData(45f, -30f, false, "Floor")]  // down and across onto a thin floor
    [InlineData(0f, -60f, true, "Platform")] // down onto a thin one-way platform
    [InlineData(0f, 40f, true, null)]        // up through the one-way platform: nothing met on the way
    public void A_fast_continuous_circle_stops_at_thin_shapes_and_bounces(float vx, float vy, bool oneWay, string? firstHit)
    {
        using var w = new TestWorld();
        Box("Floor", new Vector2(0, -0.1f), new Vector2(40, 0.2f));
        Box("Wall", new Vector2(6, 5), new Vector2(0.2f, 10));
        // The circle starts at y 3, so the platform has to lie below it for a downward shot and
        // above it for an upward one. The value matters only in the one-way cases, since otherwise
        // no platform is built.
        float platformY = vy < 0 ? 1.5f : 8;
        if (oneWay)
        {
            var platform = Box("Platform", new Vector2(0, platformY), new Vector2(4, 0.1f));
            platform.UsedByEffector = true;
            platform.GameObject.AddComponent<PlatformEffector2D>();
        }
        var go = new GameObject("Grenade");
        go.Transform.Position = new Vector3(0, 3, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.ContinuousCollision = true;
        // Without gravity the path is a straight line at constant speed until the first contact,
        // so the first shape hit depends on the launch velocity alone.
        rb.GravityScale = 0;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.15f;
        circle.Bounciness = 0.5f;
        var log = go.AddComponent<ContactLog>();
        w.Step(2);
        rb.Velocity = new Vector2(vx, vy);
        float furthest = float.MinValue, lowest = float.MaxValue, highest = float.MinValue;
        w.Host.RunUntil(() =>
        {
            furthest = Math.Max(furthest, Pos(rb).X);
            lowest = Math.Min(lowest, Pos(rb).Y);
            highest = Math.Max(highest, Pos(rb).Y);
            return false;
        }, 0.5);
        Assert.True(furthest < 5.9f, $"went through the wall (reached x {furthest})");
        if (firstHit is null)
        {
            // In 0.5 seconds at speed 40 the free path is 20 long. Passing 8.5 puts the whole
            // circle above the platform's top at 8.05, as its lowest point is then 8.35.
            Assert.True(highest > 8.5f, $"was stopped below the one-way platform (highest {highest})");
            Assert.DoesNotContain("hit:Platform", log.Events);
            return;
        }
        Assert.True(lowest > (oneWay ? platformY : 0f), $"went through the {firstHit} (reached y {lowest})");
        // Later hits are allowed: the floor case still travels toward the wall after its bounce.
        // Only the first event is compared, and an empty log gives null and fails here.
        Assert.Equal("hit:" + firstHit, log.Events.FirstOrDefault());
        // It bounced: it moves away from what it hit.
        var away = firstHit == "Wall" ? -rb.Velocity.X : rb.Velocity.Y;
        Assert.True(away > 0, $"did not bounce off the {firstHit} (velocity {rb.Velocity})");
    }

    [Fact]
    public void Impulse_mass_gravity_scale_and_kinematic_behave()
    {
        using var w = new TestWorld();
        var rb = Body("Floater", new Vector2(0, 10), new Vector2(1, 1), gravityScale: 0);
        rb.Mass = 2;
        rb.AddImpulse(new Vector2(4, 0));
        // An impulse changes the velocity at once, by impulse over mass: 4 / 2 = 2. No step has
        // run yet.
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
        w.Host.RunFor(1);
        Assert.Equal(10f, Pos(rb).Y, 0.001f);
        Assert.Equal(2f, Pos(rb).X, 0.05f);
        Assert.Equal(2f, rb.Speed, 0.001f);

        rb.GravityScale = 2;
        rb.Velocity = Vector2.Zero;
        w.Host.RunFor(0.5);
        Assert.Equal(-9.81f, rb.Velocity.Y, 0.3f); // 2 g for half a second

        // GravityScale is still 2 here, so rising by 1 in one second shows that a kinematic body
        // follows its velocity and ignores gravity.
        rb.IsKinematic = true;
        rb.Velocity = new Vector2(0, 1);
        var y = Pos(rb).Y;
        w.Host.RunFor(1);
        Assert.Equal(y + 1, Pos(rb).Y, 0.05f);
    }

    [Fact]
    public void An_impulse_given_before_the_body_is_simulated_still_counts()
    {
        using var w = new TestWorld();
        var go = new GameObject("Grenade");
        // The object is inactive while the body is configured, so the impulse arrives before the
        // body takes part in the simulation. It must be kept until activation and then give (3, 1)
        // / 0.5 = (6, 2), without a step in between.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>();
        rb.Mass = 0.5f;
        rb.AddImpulse(new Vector2(3, 1));
        go.SetActive(true);
        Assert.Equal(new Vector2(6, 2), rb.Velocity);
    }

    [Fact]
    public void Setting_the_position_or_the_transform_moves_the_body()
    {
        using var w = new TestWorld();
        var rb = Body("Mover", new Vector2(0, 0), new Vector2(1, 1), gravityScale: 0);
        w.Step();
        // Writing the body's position updates the transform and the shape that queries see
        // immediately, so both are checked without running a frame.
        rb.Position = new Vector2(5, 6);
        Assert.Equal(new Vector3(5, 6, 0), rb.Transform.Position);
        Assert.Same(rb.GameObject.GetComponent<BoxCollider2D>(), Physics2D.OverlapCircle(new Vector2(5, 6), 0.1f));

        rb.Transform.Position = new Vector3(-3, 2, 0);
        // A change made through the transform is checked after two frames, since a single frame
        // can pass without a physics step.
        w.Step(2);
        Assert.Equal(new Vector2(-3, 2), rb.Position);
    }

    [Fact]
    public void Layers_that_ignore_each_other_do_not_collide()
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1), layer: PhysicsLayers.Pickup);
        var rb = Body("Ghost", new Vector2(0, 2), new Vector2(1, 1));
        Physics2D.IgnoreLayerCollision(PhysicsLayers.Default, PhysicsLayers.Pickup);
        w.Host.RunFor(1);
        // A body standing on the ground would stay at 0.5. Free fall for a second takes it from 2
        // to about -2.9, below the ground's underside at -1.
        Assert.True(Pos(rb).Y < -1, $"stood on an ignored layer at {Pos(rb).Y}");
    }

    [Fact]
    public void The_same_inputs_give_the_same_simulation()
    {
        // Builds a fresh world for each call, so the two runs share no bodies. The balls start at
        // different heights with impulses from 3 down to -2.5 sideways, which makes them cross and
        // collide with each other, the ground and the wall.
        static (Vector2, Vector2)[] Run()
        {
            using var w = new TestWorld();
            Box("Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
            Box("Wall", new Vector2(8, 3), new Vector2(1, 6));
            var bodies = new List<Rigidbody2D>();
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject("Ball" + i);
                go.Transform.Position = new Vector3(i * 0.7f - 4, 2 + i * 0.9f, 0);
                var rb = go.AddComponent<Rigidbody2D>();
                go.AddComponent<CircleCollider2D>().Radius = 0.3f;
                go.GetComponent<CircleCollider2D>()!.Bounciness = 0.5f;
                rb.AddImpulse(new Vector2(3 - i * 0.5f, 1));
                bodies.Add(rb);
            }
            w.Host.RunFor(4);
            // ToArray reads the poses now, before w is disposed on return; a lazy sequence would
            // read them afterwards.
            return bodies.Select(b => (b.Position, b.Velocity)).ToArray();
        }
        // The comparison has no tolerance: positions and velocities must match exactly, so any
        // dependence on unordered iteration or leftover state shows up.
        Assert.Equal(Run(), Run());
    }
}
