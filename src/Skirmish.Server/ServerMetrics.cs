/*
 * Publishes the server's figures as instruments on one meter, all created in the constructor. Most
 * are observable: they hold a callback that reads the server or its stats when a listener
 * collects, so the server does no work for them in between. The relay delay is the exception, a
 * histogram handed to the stats object for others to record into. Disposing the meter ends the
 * publishing.
 */
using System.Diagnostics.Metrics;

namespace Skirmish.Server;

/// <summary>
/// A server's figures as a <see cref="System.Diagnostics.Metrics"/> meter named <see cref="MeterName"/>,
/// so `dotnet-counters monitor -n Skirmish.Server --counters Skirmish.Server` shows them live. The meter's
/// scope is its server, which tells apart several servers in one process.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Skirmish.Server";

    private readonly Meter m_Meter;

    public ServerMetrics(RoomServer server)
    {
        m_Meter = new Meter(new MeterOptions(MeterName) { Scope = server });
        // Captured once by the callbacks below, so the server must keep this same stats object for
        // as long as the meter lives.
        var stats = server.Stats;
        // Rooms and connections can fall as well as rise, hence the up-down kind; the plain
        // counters further down report running totals that must never decrease. Callbacks run on
        // the collecting thread, not necessarily the server's.
        m_Meter.CreateObservableUpDownCounter("skirmish.server.rooms", () => server.RoomCount, "{room}", "Rooms open now");
        m_Meter.CreateObservableUpDownCounter("skirmish.server.connections", () => server.ConnectionCount, "{connection}", "Players connected now, in rooms or in the lobby");
        m_Meter.CreateObservableCounter("skirmish.server.messages.received", () => stats.MessagesReceived, "{message}", "Messages received from clients");
        m_Meter.CreateObservableCounter("skirmish.server.messages.sent", () => stats.MessagesSent, "{message}", "Messages sent to clients");
        m_Meter.CreateObservableCounter("skirmish.server.messages.malformed", () => stats.Malformed, "{message}", "Messages dropped because they did not parse");
        m_Meter.CreateObservableCounter("skirmish.server.messages.dropped", () => stats.Unauthorized, "{message}", "Messages dropped because the sender had no right to them");
        m_Meter.CreateObservableCounter("skirmish.server.streams.dropped", () => stats.DroppedStreams, "{message}", "State streams dropped because their room's worker had fallen a whole queue behind");
        m_Meter.CreateObservableCounter("skirmish.server.abuse_disconnects", () => stats.AbuseDisconnects, "{connection}", "Connections cut for flooding or malformed messages");
        m_Meter.CreateObservableCounter("skirmish.server.rejected_connections", () => stats.RejectedConnections, "{connection}", "Connections refused: server full, too many from one address, a bad handshake");
        // Whatever records delays finds no histogram here until this assignment has run.
        stats.RelayDelay = m_Meter.CreateHistogram<double>("skirmish.server.relay.delay", "ms", "How long a relayed state waited inside the server before the transport sent it");
    }

    public void Dispose() => m_Meter.Dispose();
}
