/*
 * Checks interpolation, which draws a body between physics steps so that motion looks even when
 * frames and steps differ in rate. Frames run at 60 a second and steps last 0.02 seconds, so one
 * frame in six has no step. Pos gives the drawn pose and rb.Position the simulated one, and the
 * tests compare the two. They cover even motion, teleports, an unchanged simulation, and the
 * places where the true pose must be visible.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;
using static Skirmish.Engine.Tests.Physics.PhysicsScene;

namespace Skirmish.Engine.Tests.Physics;

public class InterpolationTests
{
    const float Speed = 6;

    /// <summary>
    /// Makes a body without gravity that moves right at constant speed, so the expected movement is
    /// 6 / 60 = 0.1 a frame, or 0.12 a step.
    /// </summary>
    static Rigidbody2D Glider(bool interpolate, Vector2 at)
    {
        var rb = Body("Glider", at, new Vector2(1, 1), gravityScale: 0);
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector2(Speed, 0);
        return rb;
    }

    [Fact]
    public void A_body_at_constant_speed_moves_every_frame_by_about_the_same_step()
    {
        using var w = new TestWorld();
        var smooth = Glider(true, new Vector2(0, 0));
        var plain = Glider(false, new Vector2(0, 5));
        w.Step(3);
        float lastSmooth = Pos(smooth).X, lastPlain = Pos(plain).X;
        float perFrame = Speed / 60f;
        int plainStill = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            float x = Pos(smooth).X, step = x - lastSmooth;
            Assert.True(step > 0, $"frame {frame}: stood still or went back ({step})");
            Assert.InRange(step, perFrame * 0.8f, perFrame * 1.2f);
            // It trails the body by less than one step, never leads it.
            Assert.InRange(smooth.Position.X - x, 0, Speed * 0.02f + 1e-4f);
            if (Pos(plain).X == lastPlain) plainStill++;
            lastSmooth = x;
            lastPlain = Pos(plain).X;
        }
        // The same motion without interpolation stands still on one frame in six: what this is for.
        Assert.InRange(plainStill, 15, 25);
    }

    [Theory]
    // At 60 frames a second, one frame in six runs no step: after 6 frames the next one is such a frame.
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(true, 6)]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    [InlineData(false, 6)]
    public void A_teleported_body_is_shown_at_the_new_place_at_once(bool throughBody, int framesBefore)
    {
        using var w = new TestWorld();
        var rb = Glider(true, new Vector2(-50, 0));
        w.Step(framesBefore);
        var target = new Vector2(10.3f, 2.7f);
        if (throughBody) rb.Position = target;
        else rb.Transform.Position = new Vector3(target, 0);
        // With the velocity at zero, the drawn and simulated places must both equal the target
        // exactly, with no tolerance for a remainder of the old place.
        rb.Velocity = Vector2.Zero;
        for (int frame = 0; frame < 4; frame++)
        {
            w.Step();
            Assert.Equal(target, Pos(rb));
            Assert.Equal(target, rb.Position);
        }
        // Moving again from there, it is drawn from there: nothing of the old place is left in the blend.
        rb.Velocity = new Vector2(Speed, 0);
        for (int frame = 0; frame < 6; frame++)
        {
            w.Step();
            // The limit grows by 0.12 a frame from the target. A blend that still held the old
            // place at x -50 would fall far below the lower bound.
            Assert.InRange(Pos(rb).X, target.X, target.X + (frame + 1) * Speed / 60f * 1.2f);
            Assert.Equal(target.Y, Pos(rb).Y);
        }
    }

    [Fact]
    public void A_teleport_while_still_moving_never_draws_it_between_the_two_places()
    {
        using var w = new TestWorld();
        var rb = Glider(true, new Vector2(-50, 0));
        // A teleport every frame, so that some come just before a frame that runs no step.
        for (int i = 0; i < 13; i++)
        {
            // Targets are 20 apart, while a step moves the body only 0.12, so even a small share
            // of the previous place in the blend leaves the allowed range.
            var target = new Vector2(20 * i, 0);
            rb.Position = target;
            w.Step();
            Assert.InRange(Pos(rb).X, target.X, target.X + Speed * 0.02f * 1.01f);
        }
    }

    /// <summary>
    /// Runs the same tumbling pile with interpolation on or off, and returns the bodies with the
    /// largest distance seen between drawn and simulated positions. The world is disposed on
    /// return, so callers depend on the bodies' properties staying readable after that.
    /// </summary>
    static (Rigidbody2D[] bodies, float shownDiff) RunPile(bool interpolate)
    {
        using var w = new TestWorld();
        Box("Ground", new Vector2(0, -0.5f), new Vector2(30, 1));
        Box("Ramp", new Vector2(3, 2), new Vector2(4, 0.3f)).Transform.Rotation = 20;
        var bodies = new Rigidbody2D[6];
        for (int i = 0; i < bodies.Length; i++)
        {
            var go = new GameObject("Crate" + i);
            go.Transform.Position = new Vector3(1.3f * i - 2, 3 + 1.1f * i, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
            rb.Velocity = new Vector2(3 - i, 2);
            rb.AngularVelocity = 90 * i;
            rb.Interpolate = interpolate;
            bodies[i] = rb;
        }
        float shownDiff = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            w.Step();
            foreach (var rb in bodies) shownDiff = MathF.Max(shownDiff, Vector2.Distance(Pos(rb), rb.Position));
            // Queries see the bodies where they are, not where they are drawn.
            var probe = bodies[2];
            Assert.Same(probe.GameObject.GetComponent<Collider2D>(), Physics2D.OverlapCircle(probe.Position, 0.01f));
        }
        return (bodies, shownDiff);
    }

    [Fact]
    public void Interpolation_changes_what_is_drawn_and_nothing_that_is_simulated()
    {
        var (plain, plainDiff) = RunPile(false);
        var (smooth, smoothDiff) = RunPile(true);
        Assert.Equal(0, plainDiff);
        Assert.True(smoothDiff > 0.01f, $"drawn poses never left the bodies ({smoothDiff})");
        for (int i = 0; i < plain.Length; i++)
        {
            // Compared without tolerance: after 240 frames of collisions, even a tiny influence of
            // the drawn pose on the simulation would have grown into a visible difference.
            Assert.Equal(plain[i].Position, smooth[i].Position);
            Assert.Equal(plain[i].Velocity, smooth[i].Velocity);
            Assert.Equal(plain[i].Rotation, smooth[i].Rotation);
            Assert.Equal(plain[i].AngularVelocity, smooth[i].AngularVelocity);
        }
    }

    /// <summary>
    /// Keeps the largest distance between the transform and the simulated position seen during
    /// fixed updates. The field body must be set before the first step, because FixedUpdate uses it
    /// without a null check.
    /// </summary>
    sealed class FixedProbe : Component
    {
        public Rigidbody2D? body;
        public float worst;

        protected override void FixedUpdate()
        {
            var p = Transform.Position;
            worst = MathF.Max(worst, Vector2.Distance(new Vector2(p.X, p.Y), body!.Position));
        }
    }

    [Fact]
    public void Fixed_updates_and_a_switched_off_body_see_the_true_pose()
    {
        using var w = new TestWorld();
        var rb = Glider(true, Vector2.Zero);
        var probe = rb.GameObject.AddComponent<FixedProbe>();
        probe.body = rb;
        // Fifty frames last 41.67 steps, so the run ends between two steps and the drawn pose
        // differs from the true one.
        w.Step(50);
        Assert.Equal(0, probe.worst);
        Assert.NotEqual(rb.Position, Pos(rb));
        var truePose = rb.Position;
        // Switching the body off must put the transform on the true pose at once, without waiting
        // for a frame.
        rb.Enabled = false;
        Assert.Equal(truePose, Pos(rb));
        rb.Enabled = true;
        Assert.Equal(truePose, rb.Position);
    }
}
