/*
 * Runs the local character along the ground of an offline match and compares three tracks of X
 * positions, one sample per frame: the drawn transform, the physics body and the camera rig.
 * Measure reduces each track to a Motion, and the assertions then ask for even steps without a
 * standstill from the drawn character, and for no standstill from the camera. The body's track
 * serves as the control: it has to show standstills, or the comparison would prove nothing.
 */
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Xunit.Abstractions;

namespace Skirmish.Game.Tests.Match;

/// <summary>How the local player's own character and the camera that follows it move from frame to frame.</summary>
public sealed class LocalMotionTests(ITestOutputHelper output)
{
    readonly record struct Motion(int Still, float Largest, float Smallest, float Jerk);

    /// <summary>
    /// Works on the distances between neighbouring samples. For 0, 1, 1, 3 the steps are 1, 0 and
    /// 2, which gives Still 1, Largest 2, Smallest 0 and Jerk 2. With fewer than two samples there
    /// is no step, and Smallest stays at float.MaxValue.
    /// </summary>
    static Motion Measure(List<float> xs)
    {
        int still = 0;
        float largest = 0, smallest = float.MaxValue, jerk = 0;
        for (int i = 1; i < xs.Count; i++)
        {
            float step = MathF.Abs(xs[i] - xs[i - 1]);
            // A change of step needs two steps, hence three samples, so it starts at the third.
            if (i > 1) jerk = MathF.Max(jerk, MathF.Abs(step - MathF.Abs(xs[i - 1] - xs[i - 2])));
            if (step < 1e-5f) still++;
            largest = MathF.Max(largest, step);
            smallest = MathF.Min(smallest, step);
        }
        return new Motion(still, largest, smallest, jerk);
    }

    [Fact]
    public void Running_at_60_frames_a_second_the_character_and_the_camera_move_on_every_frame()
    {
        using var m = new OfflineMatch(bots: 0, tune: gm => gm.invulnerabilityDuration = 0);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var me = gm.ourPlayer!;
        var body = me.GameObject.GetComponent<Rigidbody2D>()!;
        var rig = gm.gameCam!;
        Assert.True(body.Interpolate);
        m.Until(() => me.movementController!.isGrounded, 3, "the character stands on the ground");

        // Toward the middle of the level first; where it runs into something, back the other way.
        var key = me.Transform.Position.X < gm.bounds!.Offset.X ? KeyCode.D : KeyCode.A;
        List<float> drawn = [], stepped = [], camera = [];
        float runSpeed = 0;
        // Up to six runs, turning round after each one that was too short or too slow. Twelve
        // frames are enough to hold a physics standstill, since 50 physics steps a second leave
        // about one frame in six without one.
        for (int attempt = 0; attempt < 6 && (drawn.Count < 12 || runSpeed < 1); attempt++)
        {
            if (attempt > 0)
            {
                m.World.Input.SetKey(key, false);
                key = key == KeyCode.D ? KeyCode.A : KeyCode.D;
            }
            m.World.Input.SetKey(key, true);
            m.RunFor(0.6); // up to speed, and the camera with it
            drawn.Clear();
            stepped.Clear();
            camera.Clear();
            runSpeed = MathF.Abs(body.Velocity.X);
            if (runSpeed < 1) continue;
            for (int frame = 0; frame < 45; frame++)
            {
                m.Test.Step();
                // Where it runs into something the figures would show the stop, not the drawing.
                if (MathF.Abs(body.Velocity.X) < 0.95f * runSpeed) break;
                drawn.Add(me.Transform.Position.X);
                // The body's own place is what was drawn before characters were interpolated.
                stepped.Add(body.Position.X);
                camera.Add(rig.Transform.Position.X);
            }
        }
        m.World.Input.SetKey(key, false);

        var before = Measure(stepped);
        var after = Measure(drawn);
        var cam = Measure(camera);
        output.WriteLine($"local character running, {drawn.Count} frames at 60 fps, physics at 50 Hz:");
        output.WriteLine($"  physics poses (drawn before): still frames {before.Still}, largest step {before.Largest:0.0000}, smallest {before.Smallest:0.0000}, largest change of step {before.Jerk:0.0000}");
        output.WriteLine($"  drawn now (interpolated):     still frames {after.Still}, largest step {after.Largest:0.0000}, smallest {after.Smallest:0.0000}, largest change of step {after.Jerk:0.0000}");
        output.WriteLine($"  camera rig:                   still frames {cam.Still}, largest step {cam.Largest:0.0000}, smallest {cam.Smallest:0.0000}, largest change of step {cam.Jerk:0.0000}");

        Assert.True(drawn.Count >= 12 && runSpeed > 1, $"the character ran {drawn.Count} frames at {runSpeed}");
        Assert.True(before.Still > 0, "the physics poses never stood still: the measure shows nothing");
        Assert.Equal(0, after.Still);
        // The bound also fails when the smallest step is zero, as no step is below zero.
        Assert.True(after.Largest < 1.3f * after.Smallest, $"uneven steps {after.Smallest}..{after.Largest}");
        Assert.Equal(0, cam.Still);
    }
}
