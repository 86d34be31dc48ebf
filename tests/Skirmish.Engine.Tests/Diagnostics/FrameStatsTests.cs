using Skirmish.Engine.Diagnostics;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Diagnostics;

/// <summary>A manual clock in microseconds, an allocation counter and network counters the test moves by hand.</summary>
internal sealed class StatsRig : INetworkTraffic
{
    public const long TicksPerSecond = 1_000_000;

    public StatsRig(double windowSeconds = 1, long allocatedAtStart = 5_000_000_000)
    {
        Allocated = allocatedAtStart;
        Stats = new FrameStats(() => Now, TicksPerSecond, () => Allocated, windowSeconds);
    }

    public FrameStats Stats { get; }
    public long Now { get; set; }
    public long Allocated { get; set; }
    public bool IsOnline { get; set; }
    public long BytesReceived { get; set; }
    public long BytesSent { get; set; }

    public static long Ms(double ms) => (long)Math.Round(ms * TicksPerSecond / 1000);

    /// <summary>One frame as a host runs it: update, draw, then the rest of the frame's time (waiting for the display).</summary>
    public void Frame(double frameMs, double updateMs = 1, double drawMs = 2, long allocated = 0, int objects = 10, long bytesIn = 0, long bytesOut = 0)
    {
        var start = Now;
        Stats.BeginUpdate();
        Now += Ms(updateMs);
        Stats.EndUpdate(objects);
        Stats.BeginDraw();
        Now += Ms(drawMs);
        Stats.EndDraw(40, 4);
        Allocated += allocated;
        BytesReceived += bytesIn;
        BytesSent += bytesOut;
        Now = start + Ms(frameMs);
    }

    /// <summary>
    /// One drawn frame of a host that runs on a fixed step: <paramref name="updates"/> updates back to back
    /// then the draw (unless <paramref name="draws"/> is false), then the rest of the frame's time.
    /// </summary>
    public void SteppedFrame(double frameMs, int updates, double updateMs = 1, double drawMs = 2, bool draws = true)
    {
        var start = Now;
        for (var i = 0; i < updates; i++)
        {
            Stats.BeginUpdate();
            Now += Ms(updateMs);
            Stats.EndUpdate(10);
        }
        if (draws)
        {
            Stats.BeginDraw();
            Now += Ms(drawMs);
            Stats.EndDraw(40, 4);
        }
        Now = start + Ms(frameMs);
    }

    /// <summary>Frames of <paramref name="frameMs"/> until one of them closes the current window.</summary>
    public void NextWindow(double frameMs, long bytesIn = 0, long bytesOut = 0)
    {
        var windows = Stats.WindowCount;
        for (var frames = 0; Stats.WindowCount == windows; frames++)
        {
            if (frames > 100_000) throw new InvalidOperationException("the window never closed");
            Frame(frameMs, bytesIn: bytesIn, bytesOut: bytesOut);
        }
    }
}

public class FrameStatsTests
{
    [Theory]
    [InlineData(20.0, 50.0)]
    [InlineData(100.0, 10.0)]
    [InlineData(250.0, 4.0)]
    [InlineData(40.0, 25.0)]
    public void Frames_per_second_are_counted_over_a_one_second_window(double frameMs, double fps)
    {
        var rig = new StatsRig();
        rig.Frame(frameMs);
        while (rig.Stats.WindowCount == 0) rig.Frame(frameMs);
        Assert.Equal(fps, rig.Stats.FramesPerSecond, 6);
    }

    [Theory]
    // A host that falls behind its step updates several times per draw: the player sees the draws.
    [InlineData(50.0, 3, true, 20.0)]
    [InlineData(100.0, 6, true, 10.0)]
    [InlineData(50.0, 1, true, 20.0)]
    // Nothing draws (a headless world): its updates are its frames.
    [InlineData(50.0, 3, false, 60.0)]
    public void Frames_per_second_are_the_frames_drawn(double frameMs, int updatesPerFrame, bool draws, double fps)
    {
        var rig = new StatsRig();
        while (rig.Stats.WindowCount < 2) rig.SteppedFrame(frameMs, updatesPerFrame, draws: draws);
        Assert.Equal(fps, rig.Stats.FramesPerSecond, 1);
    }

    [Fact]
    public void Draw_time_is_smoothed_over_the_time_between_draws_when_updates_run_ahead()
    {
        // Three quick updates before each slow draw, as a host behind its step runs them.
        var rig = new StatsRig();
        for (var i = 0; i < 40; i++) rig.SteppedFrame(50, 3, drawMs: 800);
        var frames = (int)Math.Round(FrameStats.SmoothingSeconds * 1000 / 50);
        for (var i = 0; i < frames; i++) rig.SteppedFrame(50, 3, drawMs: 40);
        var taken = 1 - Math.Exp(-1);
        Assert.InRange(rig.Stats.DrawMilliseconds, 800 - 760 * taken - 15, 800 - 760 * taken + 15);
        for (var i = 0; i < 200; i++) rig.SteppedFrame(50, 3, drawMs: 40);
        Assert.Equal(40.0, rig.Stats.DrawMilliseconds, 3);
    }

    [Fact]
    public void A_window_that_runs_past_a_second_divides_by_the_time_it_took()
    {
        // 30 ms frames start at 0, 30, ... 990 and the window closes at 1020: 34 frames in 1.02 s.
        var rig = new StatsRig();
        while (rig.Stats.WindowCount == 0) rig.Frame(30);
        Assert.Equal(34 / 1.02, rig.Stats.FramesPerSecond, 6);
    }

    [Fact]
    public void Nothing_is_published_before_the_first_window_closes()
    {
        var rig = new StatsRig();
        for (var i = 0; i < 49; i++) rig.Frame(20, allocated: 1000);
        Assert.Equal((0, 0.0, 0.0), (rig.Stats.WindowCount, rig.Stats.FramesPerSecond, rig.Stats.AllocatedBytesPerFrame));
        rig.Frame(20);
        rig.Frame(20);
        Assert.Equal(1, rig.Stats.WindowCount);
    }

    [Fact]
    public void Each_window_counts_only_its_own_frames()
    {
        var rig = new StatsRig();
        while (rig.Stats.WindowCount == 0) rig.Frame(10);
        Assert.Equal(100, rig.Stats.FramesPerSecond, 6);
        while (rig.Stats.WindowCount == 1) rig.Frame(50);
        // The 10 ms frame that closed the first window, then twenty of 50 ms: 21 frames in 1.01 s.
        Assert.Equal(21 / 1.01, rig.Stats.FramesPerSecond, 6);
        // A stall of three seconds is one slow window, not seconds of no frames: the frame that closed
        // the last window (50 ms) and the stall, over 3.05 s.
        rig.Frame(3000);
        rig.Frame(10);
        Assert.Equal(3, rig.Stats.WindowCount);
        Assert.Equal(2 / 3.05, rig.Stats.FramesPerSecond, 6);
    }

    [Fact]
    public void Allocations_are_the_counter_deltas_averaged_per_frame_drawing_included()
    {
        // The counter starts at five billion: only what each frame adds may show.
        var rig = new StatsRig();
        rig.Frame(20, allocated: 100);
        for (var i = 1; i < 50; i++) rig.Frame(20, allocated: i == 25 ? 10_000 : 100);
        rig.Frame(20);
        Assert.Equal(1, rig.Stats.WindowCount);
        Assert.Equal((49 * 100 + 10_000) / 50.0, rig.Stats.AllocatedBytesPerFrame, 6);

        for (var i = 0; i < 50; i++) rig.Frame(20);
        Assert.Equal(2, rig.Stats.WindowCount);
        Assert.Equal(0, rig.Stats.AllocatedBytesPerFrame);
    }

    [Fact]
    public void The_first_update_and_draw_times_are_taken_as_they_are()
    {
        var rig = new StatsRig();
        rig.Frame(16, updateMs: 5, drawMs: 7);
        Assert.Equal((5.0, 7.0), (rig.Stats.UpdateMilliseconds, rig.Stats.DrawMilliseconds));
        for (var i = 0; i < 100; i++) rig.Frame(16, updateMs: 5, drawMs: 7);
        Assert.Equal(5.0, rig.Stats.UpdateMilliseconds, 9);
        Assert.Equal(7.0, rig.Stats.DrawMilliseconds, 9);
    }

    [Theory]
    [InlineData(1000.0 / 30)]
    [InlineData(1000.0 / 60)]
    [InlineData(1000.0 / 144)]
    public void A_change_in_frame_time_is_taken_in_over_the_same_time_at_any_frame_rate(double frameMs)
    {
        var rig = new StatsRig();
        for (var i = 0; i < 200; i++) rig.Frame(frameMs, updateMs: 2, drawMs: 1);
        var frames = (int)Math.Round(FrameStats.SmoothingSeconds * 1000 / frameMs);
        for (var i = 0; i < frames; i++) rig.Frame(frameMs, updateMs: 10, drawMs: 9);
        // After one smoothing time two-thirds of the step (1 - 1/e) is in, whatever the frame rate.
        var taken = 1 - Math.Exp(-1);
        Assert.InRange(rig.Stats.UpdateMilliseconds, 2 + 8 * taken - 0.25, 2 + 8 * taken + 0.25);
        Assert.InRange(rig.Stats.DrawMilliseconds, 1 + 8 * taken - 0.25, 1 + 8 * taken + 0.25);
        for (var i = 0; i < 1000; i++) rig.Frame(frameMs, updateMs: 10, drawMs: 9);
        Assert.Equal(10.0, rig.Stats.UpdateMilliseconds, 3);
    }

    [Fact]
    public void Without_a_network_client_the_figures_say_offline()
    {
        var rig = new StatsRig();
        while (rig.Stats.WindowCount == 0) rig.Frame(20);
        Assert.False(rig.Stats.Online);
        Assert.Contains("net offline", rig.Stats.FormatLine(), StringComparison.Ordinal);
        Assert.Contains("net offline", rig.Stats.FormatPanel(), StringComparison.Ordinal);
    }

    [Fact]
    public void Network_bytes_are_counted_per_second_across_going_offline_and_reconnecting()
    {
        var rig = new StatsRig { IsOnline = true, BytesReceived = 1_000_000, BytesSent = 300_000 };
        rig.Stats.Traffic = () => rig;

        // 50 frames of 20 ms, 500 bytes in and 200 out each: 25,000 and 10,000 a second.
        rig.NextWindow(20, bytesIn: 500, bytesOut: 200);
        Assert.True(rig.Stats.Online);
        Assert.Equal((25_000.0, 10_000.0), (rig.Stats.BytesInPerSecond, rig.Stats.BytesOutPerSecond));
        Assert.Contains("net in 24.4 KB/s, out 9.8 KB/s", rig.Stats.FormatLine(), StringComparison.Ordinal);

        rig.IsOnline = false;
        rig.NextWindow(20);
        Assert.Equal((false, 0.0, 0.0), (rig.Stats.Online, rig.Stats.BytesInPerSecond, rig.Stats.BytesOutPerSecond));

        // Back online with counters that started again from zero: the first window has no base to count from.
        rig.IsOnline = true;
        rig.BytesReceived = 0;
        rig.BytesSent = 0;
        rig.NextWindow(20, bytesIn: 100, bytesOut: 100);
        Assert.Equal((true, 0.0, 0.0), (rig.Stats.Online, rig.Stats.BytesInPerSecond, rig.Stats.BytesOutPerSecond));
        rig.NextWindow(20, bytesIn: 100, bytesOut: 100);
        Assert.Equal((5_000.0, 5_000.0), (rig.Stats.BytesInPerSecond, rig.Stats.BytesOutPerSecond));

        // A reconnect between two windows leaves a counter lower than before: all it holds is new, never a
        // negative rate. It holds the 49 frames before the one that closes the window.
        rig.BytesReceived = 0;
        rig.BytesSent = 0;
        rig.NextWindow(20, bytesIn: 100, bytesOut: 40);
        Assert.Equal((4_900.0, 1_960.0), (rig.Stats.BytesInPerSecond, rig.Stats.BytesOutPerSecond));
    }

    [Theory]
    [InlineData(0.0, "0 B")]
    [InlineData(1023.0, "1023 B")]
    [InlineData(1536.0, "1.5 KB")]
    [InlineData(3.5 * 1024 * 1024, "3.50 MB")]
    public void Byte_counts_read_in_the_nearest_unit(double bytes, string text)
    {
        Assert.Equal(text, FrameStats.Bytes(bytes));
    }

    [Fact]
    public void A_world_counts_its_objects_through_removal_of_trees_and_scene_loads()
    {
        using var test = new TestWorld();
        var world = test.World;
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadScene("Empty");
        var before = world.ObjectCount;
        var parent = new GameObject("parent");
        _ = new GameObject("child a", parent.Transform);
        _ = new GameObject("child b", parent.Transform);
        var kept = new GameObject("kept");
        kept.DontDestroyOnLoad();
        _ = new GameObject("loose");
        test.Step();
        Assert.Equal(before + 5, world.Stats.LiveObjects);

        GameObject.Destroy(parent);
        test.Step();
        Assert.Equal(before + 2, world.Stats.LiveObjects);

        world.Scenes.LoadScene("Empty");
        test.Step();
        Assert.Equal(1, world.ObjectCount);
        Assert.Equal(1, world.Stats.LiveObjects);
    }
}
