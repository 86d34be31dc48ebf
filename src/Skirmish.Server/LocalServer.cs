using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>
/// The game's "embedded server by default": use the configured server when one answers there,
/// otherwise start one in this process on that port, so a second window on the machine joins it.
/// </summary>
public static class LocalServer
{
    /// <summary>Whether a room server answers a ping at the address within the timeout.</summary>
    public static bool Probe(string host, int port, TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero)
        {
            return false;
        }
        IPEndPoint endPoint;
        try
        {
            endPoint = ServerAddress.Resolve(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
        bool answered = false;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (remote, reader, _) =>
        {
            if (reader.GetRemainingBytesSpan().SequenceEqual(Handshake.PingReply))
            {
                answered = true;
            }
        };
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = endPoint.AddressFamily == AddressFamily.InterNetworkV6 };
        if (!manager.Start())
        {
            return false;
        }
        try
        {
            var clock = Stopwatch.StartNew();
            var nextPing = TimeSpan.Zero;
            while (!answered && clock.Elapsed < timeout)
            {
                if (clock.Elapsed >= nextPing)
                {
                    manager.SendUnconnectedMessage(Handshake.PingRequest, endPoint);
                    nextPing = clock.Elapsed + TimeSpan.FromMilliseconds(100);
                }
                manager.PollEvents();
                Thread.Sleep(5);
            }
            return answered;
        }
        finally
        {
            manager.Stop();
        }
    }

    /// <summary>
    /// Returns null when a server already answers at the address; otherwise starts one on that port
    /// (listening on every interface, so players on other machines can join) and returns it.
    /// Throws when nothing answers and the port cannot be bound either.
    /// </summary>
    public static RoomServer? EnsureRunning(string host, int port, ServerOptions? options = null, ILogger? logger = null, TimeSpan? probeTimeout = null)
    {
        if (Probe(host, port, probeTimeout ?? TimeSpan.FromMilliseconds(400)))
        {
            return null;
        }
        if (!IsThisMachine(host))
        {
            throw new InvalidOperationException($"No room server answers at {ServerAddress.Format(host, port)}.");
        }
        options ??= new ServerOptions();
        options.Port = port;
        // Asked for by an IPv6 address, the server listens on IPv6 too (and still on IPv4), so the asker finds it.
        if (options.BindAddress.Equals(IPAddress.Any) && IsIPv6(host))
        {
            options.BindAddress = IPAddress.IPv6Any;
        }
        var server = new RoomServer(options, logger);
        server.Start();
        return server;
    }

    private static bool IsIPv6(string host)
    {
        try
        {
            return ServerAddress.Resolve(host, 0).AddressFamily == AddressFamily.InterNetworkV6;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    private static bool IsThisMachine(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (!IPAddress.TryParse(host, out var address))
        {
            return false;
        }
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return true;
        }
        try
        {
            return Dns.GetHostAddresses(Dns.GetHostName()).Any(a => a.Equals(address));
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
