using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Skirmish.Engine.Diagnostics;

/// <summary>Byte counters of a network client, read by <see cref="FrameStats"/> once per window.</summary>
public interface INetworkTraffic
{
    /// <summary>Talking to a server now (an offline room or no connection is not).</summary>
    bool IsOnline { get; }

    /// <summary>Message bytes received since the connection started; may start again from 0 after a reconnect.</summary>
    long BytesReceived { get; }

    /// <summary>Message bytes sent since the connection started; may start again from 0 after a reconnect.</summary>
    long BytesSent { get; }
}

/// <summary>
/// How a world's frames go: update and draw time (smoothed), frames per second, live objects, draw
/// calls, bytes allocated per frame on the main thread and network bytes per second. The world times
/// its own update; the host times its drawing and says what it submitted. Rates and averages are taken
/// over windows of <see cref="WindowSeconds"/>, so they hold still long enough to be read.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Time over which a change in update or draw time is two-thirds taken in.</summary>
    public const double SmoothingSeconds = 0.5;

    private readonly Func<long> m_Clock;
    private readonly double m_TicksPerSecond;
    private readonly Func<long> m_AllocatedBytes;
    private readonly StringBuilder m_Text = new(256);

    private bool m_Started;
    private long m_FrameStart;
    private long m_AllocatedAtFrameStart;
    private double m_Alpha = 1;
    private bool m_UpdateSeeded;
    private bool m_DrawSeeded;
    private long m_DrawStart = -1;
    private long m_PreviousDrawStart = -1;
    private double m_DrawAlpha = 1;

    private long m_WindowStart;
    private int m_WindowFrames;
    private int m_WindowDrawn;
    private long m_WindowAllocated;
    private bool m_HaveTraffic;
    private long m_LastReceived;
    private long m_LastSent;

    /// <summary>Measures with the high-resolution clock and the current thread's allocation counter.</summary>
    public FrameStats()
        : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread)
    {
    }

    /// <summary>Measures with the given clock (<paramref name="ticksPerSecond"/> ticks a second) and allocation counter (tests).</summary>
    public FrameStats(Func<long> clock, long ticksPerSecond, Func<long> allocatedBytes, double windowSeconds = 1)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(allocatedBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        if (!(windowSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        m_Clock = clock;
        m_TicksPerSecond = ticksPerSecond;
        m_AllocatedBytes = allocatedBytes;
        WindowSeconds = windowSeconds;
    }

    public double WindowSeconds { get; }

    /// <summary>Where network bytes are read from; null or offline shows as offline.</summary>
    public Func<INetworkTraffic?>? Traffic { get; set; }

    // Every frame.

    /// <summary>Time of the world's update, smoothed.</summary>
    public double UpdateMilliseconds { get; private set; }

    /// <summary>Time of the host's drawing, smoothed; 0 where nothing draws.</summary>
    public double DrawMilliseconds { get; private set; }

    /// <summary>Objects in the world at the end of the last update, hidden and pooled ones included.</summary>
    public int LiveObjects { get; private set; }

    /// <summary>Sprites and texts the last drawn frame submitted.</summary>
    public int Sprites { get; private set; }

    /// <summary>Batches (groups of sprites drawn with one state) and meshes the last drawn frame submitted.</summary>
    public int Batches { get; private set; }

    // Once per window.

    /// <summary>Windows completed so far: the per-window figures below change when this does.</summary>
    public int WindowCount { get; private set; }

    /// <summary>Frames drawn per second over the last window; updates per second where nothing draws.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Bytes the main thread allocated per frame, averaged over the last window.</summary>
    public double AllocatedBytesPerFrame { get; private set; }

    /// <summary>The network client was online at the end of the last window.</summary>
    public bool Online { get; private set; }

    public double BytesInPerSecond { get; private set; }
    public double BytesOutPerSecond { get; private set; }

    /// <summary>A frame starts: called by the world before it runs the frame's work.</summary>
    public void BeginUpdate()
    {
        var now = m_Clock();
        var allocated = m_AllocatedBytes();
        if (!m_Started)
        {
            m_Started = true;
            m_WindowStart = now;
            SampleTraffic(0);
        }
        else
        {
            // Everything since the last frame started, drawing included, belongs to that frame.
            var frameSeconds = Seconds(now - m_FrameStart);
            m_Alpha = 1 - Math.Exp(-frameSeconds / SmoothingSeconds);
            m_WindowFrames++;
            m_WindowAllocated += Math.Max(0, allocated - m_AllocatedAtFrameStart);
            var windowSeconds = Seconds(now - m_WindowStart);
            if (windowSeconds >= WindowSeconds) CloseWindow(windowSeconds, now);
        }
        m_FrameStart = now;
        m_AllocatedAtFrameStart = allocated;
    }

    /// <summary>The world's update is done; <paramref name="liveObjects"/> are in the world now.</summary>
    public void EndUpdate(int liveObjects)
    {
        if (!m_Started) return;
        LiveObjects = liveObjects;
        UpdateMilliseconds = Smooth(UpdateMilliseconds, Seconds(m_Clock() - m_FrameStart) * 1000, m_Alpha, ref m_UpdateSeeded);
    }

    public void BeginDraw()
    {
        var now = m_Clock();
        // A host that falls behind runs several updates before one draw: the draw time is smoothed
        // over the time between draws, not the short gaps between those updates.
        if (m_PreviousDrawStart >= 0) m_DrawAlpha = 1 - Math.Exp(-Seconds(now - m_PreviousDrawStart) / SmoothingSeconds);
        m_PreviousDrawStart = now;
        m_DrawStart = now;
    }

    /// <summary>The host has drawn the frame with <paramref name="sprites"/> sprites and texts in <paramref name="batches"/> batches.</summary>
    public void EndDraw(int sprites, int batches)
    {
        if (m_DrawStart < 0) return;
        DrawMilliseconds = Smooth(DrawMilliseconds, Seconds(m_Clock() - m_DrawStart) * 1000, m_DrawAlpha, ref m_DrawSeeded);
        m_DrawStart = -1;
        m_WindowDrawn++;
        Sprites = sprites;
        Batches = batches;
    }

    private double Seconds(long ticks) => ticks / m_TicksPerSecond;

    // A fixed share per frame would smooth over more time at a higher frame rate; this covers the same time at any.
    private static double Smooth(double average, double sample, double alpha, ref bool seeded)
    {
        if (!seeded)
        {
            seeded = true;
            return sample;
        }
        return average + (sample - average) * alpha;
    }

    private void CloseWindow(double seconds, long now)
    {
        // The frames the player saw: a host that falls behind updates more often than it draws.
        // A world that nothing draws (headless) counts its updates.
        FramesPerSecond = (m_WindowDrawn > 0 ? m_WindowDrawn : m_WindowFrames) / seconds;
        AllocatedBytesPerFrame = (double)m_WindowAllocated / m_WindowFrames;
        SampleTraffic(seconds);
        m_WindowStart = now;
        m_WindowFrames = 0;
        m_WindowDrawn = 0;
        m_WindowAllocated = 0;
        WindowCount++;
    }

    private void SampleTraffic(double seconds)
    {
        var traffic = Traffic?.Invoke();
        if (traffic is null || !traffic.IsOnline)
        {
            Online = false;
            m_HaveTraffic = false;
            BytesInPerSecond = 0;
            BytesOutPerSecond = 0;
            return;
        }
        var received = traffic.BytesReceived;
        var sent = traffic.BytesSent;
        Online = true;
        if (m_HaveTraffic && seconds > 0)
        {
            BytesInPerSecond = Rate(m_LastReceived, received, seconds);
            BytesOutPerSecond = Rate(m_LastSent, sent, seconds);
        }
        else
        {
            // Came online during this window: no fair base to count from yet.
            BytesInPerSecond = 0;
            BytesOutPerSecond = 0;
        }
        m_HaveTraffic = true;
        m_LastReceived = received;
        m_LastSent = sent;
    }

    // A counter lower than before started again with a new connection: all of it is new.
    private static double Rate(long before, long now, double seconds) => (now >= before ? now - before : now) / seconds;

    /// <summary>The figures on one line, for the log.</summary>
    public string FormatLine()
    {
        var t = m_Text.Clear();
        var c = CultureInfo.InvariantCulture;
        t.Append(c, $"{FramesPerSecond:0.0} fps, update {UpdateMilliseconds:0.00} ms, draw {DrawMilliseconds:0.00} ms, ");
        t.Append(c, $"{LiveObjects} objects, {Sprites} sprites in {Batches} batches, ");
        t.Append("alloc ").Append(Bytes(AllocatedBytesPerFrame)).Append("/frame, ");
        AppendNetwork(t);
        return t.ToString();
    }

    /// <summary>The figures on a few short lines, for the overlay.</summary>
    public string FormatPanel()
    {
        var t = m_Text.Clear();
        var c = CultureInfo.InvariantCulture;
        t.Append(c, $"{FramesPerSecond:0} fps   update {UpdateMilliseconds:0.00} ms   draw {DrawMilliseconds:0.00} ms\n");
        t.Append(c, $"objects {LiveObjects}   draw calls {Sprites} sprites, {Batches} batches\n");
        t.Append("alloc ").Append(Bytes(AllocatedBytesPerFrame)).Append(" per frame\n");
        AppendNetwork(t);
        return t.ToString();
    }

    private void AppendNetwork(StringBuilder t)
    {
        if (!Online)
        {
            t.Append("net offline");
            return;
        }
        t.Append("net in ").Append(Bytes(BytesInPerSecond)).Append("/s, out ").Append(Bytes(BytesOutPerSecond)).Append("/s");
    }

    /// <summary>A byte count the way people read it: "512 B", "3.4 KB", "1.20 MB".</summary>
    public static string Bytes(double bytes)
    {
        var c = CultureInfo.InvariantCulture;
        if (bytes < 1024) return string.Create(c, $"{bytes:0} B");
        if (bytes < 1024 * 1024) return string.Create(c, $"{bytes / 1024:0.0} KB");
        return string.Create(c, $"{bytes / (1024 * 1024):0.00} MB");
    }
}
