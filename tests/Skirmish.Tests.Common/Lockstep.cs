using Microsoft.Extensions.Time.Testing;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Server;

namespace Skirmish.Tests.Common;

/// <summary>
/// Client worlds and a room server stepped together on one manual clock: each step moves the clock one
/// frame, steps every world by that frame and then pumps the in-process network. Nothing depends on
/// how fast the machine is, so a test gives the same result on an idle or a loaded one; time limits
/// are in simulated seconds.
/// </summary>
public sealed class Lockstep : IDisposable
{
    private readonly List<World> m_Worlds = new();
    private readonly DateTimeOffset m_Start;

    public Lockstep(ServerOptions? options = null, float frameSeconds = 1f / 60f, int seed = 1, Microsoft.Extensions.Logging.ILogger? serverLog = null)
    {
        FrameSeconds = frameSeconds;
        Clock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        m_Start = Clock.GetUtcNow();
        Network = new LoopbackNetwork(Clock, options, seed, serverLog);
    }

    public float FrameSeconds { get; }
    public FakeTimeProvider Clock { get; }
    public LoopbackNetwork Network { get; }
    public RoomServer Server => Network.Server;

    /// <summary>Simulated seconds since the fixture was made.</summary>
    public double Now => (Clock.GetUtcNow() - m_Start).TotalSeconds;

    /// <summary>Settings that reach the in-process server.</summary>
    public NetworkSettings Settings(Action<NetworkSettings>? tweak = null)
    {
        var settings = Network.Settings();
        tweak?.Invoke(settings);
        return settings;
    }

    /// <summary>Makes the world's room client on this fixture's clock and network, and steps the world from now on.</summary>
    public RoomClient AddClient(World world, Action<NetworkSettings>? tweak = null)
    {
        var client = new RoomClient(world, Settings(tweak), Clock);
        Add(world);
        return client;
    }

    public void Add(World world)
    {
        if (!m_Worlds.Contains(world))
        {
            m_Worlds.Add(world);
        }
    }

    /// <summary>The world is no longer stepped (it is closing or closed).</summary>
    public void Remove(World world) => m_Worlds.Remove(world);

    public void Step()
    {
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        foreach (var world in m_Worlds.ToArray())
        {
            world.Step(FrameSeconds);
        }
        Network.Pump();
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="seconds"/> of simulated time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        double end = Now + seconds;
        while (!condition())
        {
            if (Now > end)
            {
                throw new TimeoutException($"not within {seconds} simulated seconds: {what}");
            }
            Step();
        }
    }

    /// <summary>Steps for a while of simulated time, for checks that something does not happen or keeps going.</summary>
    public void For(double seconds)
    {
        double end = Now + seconds - FrameSeconds / 2;
        while (Now < end)
        {
            Step();
        }
    }

    public void Dispose() => Network.Dispose();
}
