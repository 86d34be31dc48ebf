/*
 * Checks the life of a particle burst: emission, motion, memory use, what happens to its object at
 * the end, and how it is drawn. Make configures a burst while its object is switched off, and
 * switching it on starts the emission. The tests then advance the world by fixed frames and read
 * particle positions or the recorded draw items.
 */
using System.Numerics;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Presentation;

public class ParticleTests
{
    private static ParticleBurst Make(Action<ParticleBurst> setup)
    {
        var go = new GameObject("burst");
        // Switched off before the component is added, so that enabling, which emits the particles,
        // happens after setup has set the values.
        go.SetActive(false);
        var b = go.AddComponent<ParticleBurst>();
        setup(b);
        go.SetActive(true);
        return b;
    }

    [Fact]
    public void A_burst_emits_on_enable_flies_with_gravity_and_dies_after_its_lifetime()
    {
        using var w = new TestWorld(frameTime: 0.05f);
        var b = Make(b =>
        {
            b.Count = 30;
            b.SpeedMin = b.SpeedMax = 2;
            b.Direction = 0;
            b.Spread = 0;
            b.LifetimeMin = b.LifetimeMax = 1f;
            b.Gravity = 10;
        });
        Assert.Equal(30, b.AliveCount);

        w.Step(10); // 0.5 s
        var p = b.GetParticlePosition(0);
        // Speed 2 along +x for 0.5 s gives x = 1. Gravity 10 gives y near -10 * 0.5 * 0.5 / 2 =
        // -1.25, and the loose limit leaves room for stepping error.
        Assert.InRange(p.X, 0.9f, 1.1f);
        Assert.True(p.Y < -0.9f, $"gravity pulled it down only to {p.Y}");

        // 21 steps of 0.05 s make 1.05 s, just past the lifetime of 1 s.
        w.Step(11);
        Assert.False(b.IsAlive);
    }

    [Theory]
    [InlineData(40, 0)]    // a pooled hit effect: its count, played once
    [InlineData(0, 200)]   // a trail: nothing at once, up to its reserved amount alive
    public void A_burst_holds_its_count_or_reserved_amount_from_the_start_so_reaching_it_allocates_nothing(int count, int reserved)
    {
        using var w = new TestWorld();
        var go = new GameObject("burst");
        go.SetActive(false);
        var b = go.AddComponent<ParticleBurst>();
        b.Count = count;
        // Playing on enable would emit before the measurement starts, so Play is called by hand
        // below.
        b.PlayOnEnable = false;
        b.LifetimeMin = b.LifetimeMax = 10;
        b.Reserve(reserved);
        go.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Play();
        for (int i = 0; i < reserved; i += 4) b.Emit(4);
        // Read before the asserts, which may allocate themselves. With 200 reserved, the loop has
        // emitted 50 times 4.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Math.Max(count, reserved), b.AliveCount);
        Assert.Equal(0, allocated);
        b.Emit(1); // past it, the storage still grows
        Assert.Equal(Math.Max(count, reserved) + 1, b.AliveCount);
    }

    [Fact]
    public void Spread_keeps_particles_inside_the_cone()
    {
        using var w = new TestWorld();
        var b = Make(b =>
        {
            b.Count = 200;
            b.Direction = 90;
            b.Spread = 60;
            b.LifetimeMin = b.LifetimeMax = 5;
        });
        // One step moves the particles off the emitter, as a position at the origin has no angle
        // to measure.
        w.Step();
        for (var i = 0; i < b.AliveCount; i++)
        {
            var p = b.GetParticlePosition(i);
            var angle = MathF.Atan2(p.Y, p.X) * 180 / MathF.PI;
            // Spread is the full opening of the cone, so 60 around 90 means 60 to 120 degrees.
            Assert.InRange(angle, 59.9f, 120.1f);
        }
    }

    [Theory]
    [InlineData(BurstEnd.Deactivate)]
    [InlineData(BurstEnd.Destroy)]
    public void A_finished_burst_can_switch_off_or_remove_its_object(BurstEnd end)
    {
        using var w = new TestWorld();
        var b = Make(b =>
        {
            b.LifetimeMin = b.LifetimeMax = 0.1f;
            b.WhenDone = end;
        });
        // Fetched before the run, because the burst itself may be destroyed by then.
        var go = b.GameObject;
        w.Host.RunFor(0.3);
        if (end == BurstEnd.Destroy) Assert.True(go.IsDestroyed);
        else Assert.False(go.ActiveSelf);

        if (end == BurstEnd.Deactivate)
        {
            // Taken from a pool again, it plays again.
            go.SetActive(true);
            Assert.Equal(b.Count, b.AliveCount);
        }
    }

    [Fact]
    public void Live_particles_are_drawn_with_colour_and_size_blending_over_their_life()
    {
        using var w = new TestWorld(frameTime: 0.25f);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var b = Make(b =>
        {
            b.Count = 3;
            b.SpeedMin = b.SpeedMax = 0;
            b.LifetimeMin = b.LifetimeMax = 1;
            b.StartColor = Color.White;
            b.EndColor = Color.Black.WithAlpha(0);
            b.StartSize = 1;
            b.EndSize = 0;
            b.SortingOrder = 7;
        });
        var rec = PresentationRecorder.Attach(w.World);
        w.Step(2); // half-way through life

        var items = rec.Frame.GetPass(0).Items.ToArray();
        Assert.Equal(3, items.Length);
        Assert.All(items, it =>
        {
            Assert.Equal(DrawKind.Particle, it.Kind);
            Assert.Equal(7, it.SortingOrder);
            // Two steps of 0.25 s are half of the 1 s life. Red is 0.5 and not 0.25, so the colour
            // is not multiplied by its alpha.
            Assert.Equal(0.5f, it.Color.A, 3);
            Assert.Equal(0.5f, it.Color.R, 3);
            // Scale times source width is the drawn width in pixels, here half a world unit.
            Assert.Equal(0.5f * rec.Frame.GetPass(0).PixelsPerUnit, it.Scale.X * it.SourceRect.Width, 2);
        });
    }
}
