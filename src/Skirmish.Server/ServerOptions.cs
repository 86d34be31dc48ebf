using System.Net;

namespace Skirmish.Server;

/// <summary>Settings of one room server.</summary>
public sealed class ServerOptions
{
    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = 27015;

    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>Region code handed to clients (shown in the menu).</summary>
    public string Region { get; set; } = "local";

    public int MaxRooms { get; set; } = 1000;
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxConnections { get; set; } = 4000;
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Messages a connection may send per second on average, and the burst it may save up.</summary>
    public double MessagesPerSecond { get; set; } = 240;
    public double MessageBurst { get; set; } = 480;

    /// <summary>Messages that do not parse before the sender is disconnected.</summary>
    public int MalformedLimit { get; set; } = 8;

    /// <summary>How long without a malformed message forgives one, so an honest client's rare odd message never adds up to the limit.</summary>
    public TimeSpan MalformedForgiveEvery { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Buffered calls and objects a room keeps for late joiners.</summary>
    public int MaxBufferedEvents { get; set; } = 4096;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How often lobby members get a fresh room list when it changed.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromMilliseconds(250);
}
