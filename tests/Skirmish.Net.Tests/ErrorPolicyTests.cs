/*
 * Checks what a world does when game code throws while a network message is being handled. Room
 * connects a sender and a receiver, and the receiver's copy of a "fragile" object can fail in a
 * remote call or a stream reader, while FragileCallbacks fails in a room callback. The rethrow
 * flag picks the receiver's policy: with it on, the error comes out of the fixture's stepping;
 * with it off, it is logged and counted once and later messages still arrive.
 */
using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>Every log entry of a world, to count what an error produced.</summary>
public sealed class RecordingLogs : ILoggerFactory, ILogger
{
    public List<(LogLevel Level, string Message, Exception? Error)> Entries { get; } = new();

    /// <summary>
    /// Evaluated afresh at each enumeration, so it covers entries added since the last look;
    /// Critical ranks above Error and counts too.
    /// </summary>
    public IEnumerable<(LogLevel Level, string Message, Exception? Error)> Errors => Entries.Where(e => e.Level >= LogLevel.Error);

    /// <summary>
    /// One object serves as factory and logger, so the entries of all categories end up in one
    /// list.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public void AddProvider(ILoggerProvider provider) { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Add((logLevel, formatter(state, exception), exception));

    public void Dispose() { }
}

/// <summary>Game code on a network object that fails on a bad value: a call handler and a state reader.</summary>
public sealed class Fragile : Component, INetObservable
{
    public int Written { get; set; }
    public List<int> Read { get; } = new();
    /// <summary>The reader fails on the next state it gets, and notes which one.</summary>
    public bool FailNextRead { get; set; }
    /// <summary>
    /// Written is raised before it is sent, so states start at 1 and -1 can only mean that no read
    /// has failed yet.
    /// </summary>
    public int FailedAt { get; set; } = -1;

    [NetRpc]
    public void Hurt(string fromPlayer, int value, bool unused)
    {
        if (value < 0)
        {
            throw new InvalidOperationException("negative damage");
        }
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(++Written);
            return;
        }
        int value = stream.ReceiveNext<int>();
        // Recorded before the possible throw, so a failed state is in the list as well.
        Read.Add(value);
        if (FailNextRead)
        {
            // Cleared before the throw, so one state fails and the next is read normally.
            FailNextRead = false;
            FailedAt = value;
            throw new InvalidOperationException($"bad state {value}");
        }
    }
}

/// <summary>A room callback target that fails on one key.</summary>
public sealed class FragileCallbacks : IRoomCallbacks
{
    public List<string> Keys { get; } = new();

    public void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged)
    {
        // The keys are noted first, so even the failing change leaves its keys here.
        Keys.AddRange(propertiesThatChanged.Keys);
        if (propertiesThatChanged.ContainsKey("boom"))
        {
            throw new InvalidOperationException("boom");
        }
    }
}

public sealed class ErrorPolicyTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    /// <summary>
    /// Both clients need this setup, since each world builds its own copy of the object from the
    /// template name.
    /// </summary>
    private static void RegisterFragile(World world)
    {
        Templates.Register(world);
        world.Templates.Register("fragile", go =>
        {
            go.AddComponent<NetView>();
            go.AddComponent<Target>();
            go.AddComponent<Fragile>();
        });
    }

    /// <summary>A room of a sender and a receiver, and the receiver's copy of the sender's fragile object.</summary>
    private (TestClient Sender, TestClient Receiver, NetView View, NetView Copy) Room(bool rethrow, RecordingLogs? logs = null)
    {
        var sender = m_Net.Connect("a", RegisterFragile);
        var receiver = m_Net.Connect("b", RegisterFragile, rethrow: rethrow, logs: logs);
        m_Net.MakeRoom("r", NetFixture.Options(), sender, receiver);
        var view = sender.Run(() => sender.Client.Instantiate("fragile", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => receiver.Client.FindView(view.ViewId) is not null, "the receiver has the object");
        return (sender, receiver, view, receiver.Client.FindView(view.ViewId)!);
    }

    [Fact]
    public void A_throwing_remote_call_handler_fails_a_test_world()
    {
        var (sender, _, view, _) = Room(rethrow: true);
        sender.Run(() => view.RPC("Hurt", RpcTarget.Others, "a", -1, false));
        // The handler runs while the receiver is stepped, so the error surfaces here and not in
        // the sender's RPC call above.
        var error = Assert.Throws<ComponentException>(() => m_Net.For(0.5));
        Assert.IsType<Fragile>(error.Component);
        Assert.Equal("negative damage", error.InnerException!.Message);
    }

    public enum Fault
    {
        RemoteCall,
        RoomCallback,
        StreamReader,
    }

    /// <summary>
    /// The last value is the component the log must name after " in ". The room callback row has
    /// "-" because FragileCallbacks is a plain class, not a component.
    /// </summary>
    [Theory]
    [InlineData(Fault.RemoteCall, "remote call Hurt", "Fragile")]
    [InlineData(Fault.RoomCallback, "room callback OnRoomPropertiesChanged", "-")]
    [InlineData(Fault.StreamReader, "stream reader OnSerializeView", "Fragile")]
    public void In_a_world_that_goes_on_a_failure_is_logged_once_with_its_call_and_the_next_messages_still_arrive(Fault fault, string call, string component)
    {
        var logs = new RecordingLogs();
        var (sender, receiver, view, copy) = Room(rethrow: false, logs);
        var callbacks = new FragileCallbacks();
        receiver.Client.AddCallbackTarget(callbacks);
        var calls = copy.GameObject.GetComponent<Target>()!.Calls;
        var fragile = copy.GameObject.GetComponent<Fragile>()!;
        var read = fragile.Read;
        switch (fault)
        {
            case Fault.RemoteCall:
                sender.Run(() => view.RPC("Hurt", RpcTarget.Others, "a", -1, false));
                break;
            case Fault.RoomCallback:
                sender.Run(() => sender.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "boom", 1 } }));
                break;
            case Fault.StreamReader:
                fragile.FailNextRead = true;
                // States flow without a call from the test, so it must wait here until FailedAt is
                // set; the later comparison depends on it.
                m_Net.Until(() => fragile.FailedAt > 0, "the bad state arrives");
                break;
        }
        sender.Run(() => view.RPC("Hurt", RpcTarget.Others, "a", 5, false));
        sender.Run(() => sender.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "after", 2 } }));
        // If state 7 failed, the last read must pass 7, so 8 is the first that will do. In the
        // other two cases FailedAt is still -1 and any state is enough.
        m_Net.Until(() => calls.Contains("Hurt:a:5") && callbacks.Keys.Contains("after") && read.Count > 0 && read[^1] > fragile.FailedAt, "later messages arrive");

        Assert.Equal(1, receiver.World.ComponentErrorCount);
        var logged = Assert.Single(logs.Errors);
        Assert.Contains(call, logged.Message, StringComparison.Ordinal);
        Assert.Contains(" in " + component, logged.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(logged.Error);
        Assert.True(receiver.Client.InRoom);
        Assert.Equal(0, sender.World.ComponentErrorCount);
    }
}
