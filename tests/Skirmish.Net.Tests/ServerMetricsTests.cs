/*
 * Reads a room server's meter through a MeterListener and compares the figures with the server's
 * own statistics. Reader subscribes to the instruments of one server and keeps the latest
 * whole-number values apart from the list of relay delays. Observable instruments report only when
 * asked, so a test calls Observe after the activity it wants to measure. One test drives two
 * servers side by side to show that their figures do not mix; the other disposes a server and
 * expects silence.
 */
using System.Diagnostics.Metrics;
using System.Net;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The server's figures as a meter, read the way a monitoring tool reads them, while the server runs.</summary>
public sealed class ServerMetricsTests
{
    /// <summary>
    /// A connection without a client behind it: messages sent to it are discarded. The test also
    /// passes it to ReceiveInProcess to say which connection a message comes from.
    /// </summary>
    private sealed class NullLink : IPeerLink
    {
        public byte? Closed;
        public void Send(ReadOnlySpan<byte> message, bool reliable) { }
        public void Close(byte closeCode) => Closed = closeCode;
    }

    /// <summary>Listens to one server's meter only: other servers of the same process have meters of the same name.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly MeterListener m_Listener = new();
        /// <summary>
        /// Holds the last value per instrument name and is never cleared by Observe, so old
        /// readings remain until a test clears them.
        /// </summary>
        public readonly Dictionary<string, double> Latest = new();
        public readonly List<double> RelayDelays = new();
        public readonly Dictionary<string, string?> Units = new();

        public Reader(RoomServer server)
        {
            // Set before Start, because Start reports the instruments that already exist through
            // this callback. The scope is compared by reference, since the meter's name alone does
            // not tell two servers apart.
            m_Listener.InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == "Skirmish.Server" && ReferenceEquals(instrument.Meter.Scope, server))
                {
                    Units[instrument.Name] = instrument.Unit;
                    listener.EnableMeasurementEvents(instrument);
                }
            };
            // MeterListener picks the callback by the instrument's number type, so int and long
            // each need one; a type without a callback would go unseen.
            m_Listener.SetMeasurementEventCallback<int>((instrument, value, _, _) => Latest[instrument.Name] = value);
            m_Listener.SetMeasurementEventCallback<long>((instrument, value, _, _) => Latest[instrument.Name] = value);
            // Appends each double without looking at the instrument's name, so the list is purely
            // relay delays just as long as the meter has no other double instrument.
            m_Listener.SetMeasurementEventCallback<double>((instrument, value, _, _) => RelayDelays.Add(value));
            m_Listener.Start();
        }

        public Dictionary<string, double> Observe()
        {
            // Runs the observable instruments' callbacks before it returns, so Latest is up to
            // date for the copy below. The copy keeps an earlier result, such as idle, unchanged
            // by later readings.
            m_Listener.RecordObservableInstruments();
            return new Dictionary<string, double>(Latest);
        }

        public void Dispose() => m_Listener.Dispose();
    }

    [Fact]
    public void Rooms_players_messages_and_relay_delay_are_published_for_this_server_alone()
    {
        using var net = new NetFixture();
        using var other = new NetFixture();
        using var reader = new Reader(net.Server);
        Assert.Equal("ms", reader.Units["skirmish.server.relay.delay"]);

        var idle = reader.Observe();
        Assert.Equal(0, idle["skirmish.server.rooms"]);
        Assert.Equal(0, idle["skirmish.server.connections"]);

        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        var c = net.Connect("c", Templates.Register);
        // Connects to the other server; if it leaked into this one's figures, the connection count
        // below would be 5 and not 4.
        other.Connect("elsewhere");
        net.MakeRoom("r", NetFixture.Options(), a, b);
        a.Client.SerializationRate = 24;
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        // Five states received by b guarantee that relaying has happened before the delays are
        // examined.
        net.Until(() => b.Client.FindView(view.ViewId)?.GameObject.GetComponent<Streamer>()!.Received.Count >= 5, "states are relayed");

        // A message that does not parse, from a connection of its own.
        var link = new NullLink();
        using var crypto = new SessionCrypto(false);
        Assert.True(net.Server.ConnectInProcess(link, IPAddress.Loopback, HelloMsg.Room(NetFixture.Version, crypto.PublicKey, 0).ToArray(), out _));
        // One byte with an unknown message type raises the malformed count to 1. The link stays
        // connected, so it is the fourth connection beside a, b and c.
        net.Server.ReceiveInProcess(link, [250]);

        var seen = reader.Observe();
        var stats = net.Server.Stats;
        Assert.Equal(1, seen["skirmish.server.rooms"]);
        Assert.Equal(4, seen["skirmish.server.connections"]);
        // The statistics are read after Observe with no fixture step in between, so both sides
        // describe the same moment.
        Assert.Equal(stats.MessagesReceived, seen["skirmish.server.messages.received"]);
        Assert.Equal(stats.MessagesSent, seen["skirmish.server.messages.sent"]);
        Assert.True(stats.MessagesSent > stats.MessagesReceived);
        Assert.Equal(1, seen["skirmish.server.messages.malformed"]);
        Assert.Equal(0, seen["skirmish.server.messages.dropped"]);
        Assert.Equal(0, seen["skirmish.server.abuse_disconnects"]);
        Assert.Equal(0, seen["skirmish.server.rejected_connections"]);

        // Every relayed state's wait is published (none on the fixture's clock, which stands still
        // within a frame), in milliseconds.
        Assert.NotEmpty(reader.RelayDelays);
        // Each relayed state adds one entry to the histogram and one published delay, so the two
        // totals must match.
        Assert.Equal(net.Server.Stats.RelayWaitHistogram().Sum(), reader.RelayDelays.Count);
        // A wait of 2500 is published as 2.5 ms, which pins down the conversion: the method takes
        // microseconds.
        net.Server.Stats.AddRelayWait(2500);
        Assert.Equal(2.5, reader.RelayDelays[^1]);

        c.Run(() => c.Client.Disconnect());
        net.Until(() => net.Server.ConnectionCount == 3, "c is gone");
        Assert.Equal(3, reader.Observe()["skirmish.server.connections"]);
    }

    [Fact]
    public void A_disposed_server_publishes_nothing_more()
    {
        var server = new RoomServer();
        using var reader = new Reader(server);
        // The server was never started, yet its instruments already report. This also shows that
        // the reader works, without which the empty result below would prove nothing.
        Assert.Contains("skirmish.server.rooms", reader.Observe().Keys);
        server.Dispose();
        // Observe returns a copy of Latest, so the readings from before the disposal must go first
        // or they would be taken for new ones.
        reader.Latest.Clear();
        Assert.Empty(reader.Observe());
    }
}
