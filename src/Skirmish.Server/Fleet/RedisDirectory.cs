using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Skirmish.Protocol;
using StackExchange.Redis;

namespace Skirmish.Server.Fleet;

/// <summary>Key names of the fleet's directory in Redis, under one prefix.</summary>
internal static class FleetKeys
{
    public const string Prefix = "skirmish:";

    public static string Ticket(string hash) => Prefix + "ticket:" + hash;

    /// <summary>A ticket's key: the hash of its bytes, so Redis holds nothing a client could join with.</summary>
    public static string TicketHash(ReadOnlySpan<byte> ticket) => Convert.ToHexString(SHA256.HashData(ticket));
}

/// <summary>
/// The directory in Redis: a node's entry with an expiry its heartbeat refreshes, and a hash per room
/// with the same expiry, so a node that dies takes its rooms with it. Calls are asynchronous; their
/// results are posted to the server's thread. A failed call is logged (a few lines a window) and
/// reported to its caller as unreachable; the next heartbeat writes everything again.
/// </summary>
internal sealed class RedisDirectory : IRoomDirectory
{
    private const int MaxRoomsListed = 100_000;

    private readonly ConnectionMultiplexer m_Redis;
    private readonly IDatabase m_Db;
    private readonly string m_Address;
    private readonly long m_ExpiryMs;
    private readonly long m_LiveMs;
    private readonly long m_HoldMs;
    private readonly Action<Action> m_Post;
    private readonly ILogger m_Log;
    private readonly LogAllowance m_Allowance;
    private readonly RedisValue m_Prefix = FleetKeys.Prefix;
    // The last lists, replaced whole on the server thread when a refresh comes in.
    private IReadOnlyList<DirectoryNode> m_Nodes = [];
    private Dictionary<string, List<DirectoryRoom>> m_Rooms = new(StringComparer.Ordinal);
    // Decoded lobby entries by their bytes' owner, so a room that did not change is not decoded again.
    private Dictionary<(string Node, string Instance), (byte[] Bytes, RoomInfo Info)> m_Decoded = new();
    private bool m_Disposed;

    private RedisDirectory(ConnectionMultiplexer redis, string nodeId, string publicAddress, ServerOptions options, Action<Action> post, ILogger log, TimeProvider time)
    {
        m_Redis = redis;
        m_Db = redis.GetDatabase();
        NodeId = nodeId;
        m_Address = publicAddress;
        m_ExpiryMs = Math.Max(1, (long)options.FleetExpiry.TotalMilliseconds);
        m_LiveMs = LiveMs(options);
        m_HoldMs = Math.Max(1, (long)options.JoinTicketLifetime.TotalMilliseconds);
        m_Post = post;
        m_Log = log;
        m_Allowance = new LogAllowance(time, held => log.FleetProblemsHeldBack(held));
    }

    /// <summary>Connects (without waiting for Redis to answer: a node starts, and carries on, while Redis is away).</summary>
    public static IRoomDirectory Connect(ServerOptions options, string nodeId, Action<Action> post, ILogger log, TimeProvider time)
    {
        var config = ConfigurationOptions.Parse(options.Redis);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.AsyncTimeout = 2000;
        config.SyncTimeout = 2000;
        config.ClientName = "skirmish-" + nodeId;
        config.ReconnectRetryPolicy = new LinearRetry(250);
        // While Redis is away calls fail at once instead of piling up; the heartbeat writes again after.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        var redis = ConnectionMultiplexer.Connect(config);
        return new RedisDirectory(redis, nodeId, options.PublicAddress, options, post, log, time);
    }

    public string NodeId { get; }

    /// <summary>
    /// How old a node's last heartbeat may be before the directory counts it gone: the expiry less the
    /// two room-list intervals a reading node takes to read the directory and pass the change to its
    /// lobby, so the node leaves the lobbies' lists within the expiry. The entry itself lapses at the expiry.
    /// </summary>
    internal static long LiveMs(ServerOptions options) =>
        Math.Max(1, (long)(options.FleetExpiry - 2 * options.RoomListInterval).TotalMilliseconds);

    public IReadOnlyList<DirectoryNode> Nodes => m_Nodes;

    public IReadOnlyList<DirectoryRoom> Rooms(string version) => m_Rooms.TryGetValue(version, out var rooms) ? rooms : [];

    public void Heartbeat(int players, IReadOnlyList<RoomListing> rooms)
    {
        Run(FleetScripts.Heartbeat, [m_Prefix, NodeId, m_Address, players, rooms.Count, m_ExpiryMs, m_LiveMs], "heartbeat", null);
        foreach (var room in rooms)
        {
            Publish(room);
        }
    }

    public void Refresh(IReadOnlyCollection<string> versions, Action<bool> listed)
    {
        var args = new RedisValue[versions.Count + 1];
        args[0] = m_Prefix;
        int i = 1;
        foreach (string version in versions)
        {
            args[i++] = version;
        }
        Run(FleetScripts.List, args, "room list", result =>
        {
            if (result is null)
            {
                // The last lists stand until Redis answers again.
                listed(false);
                return;
            }
            var parts = (RedisResult[])result!;
            var nodeFields = (RedisResult[])parts[0]!;
            var nodes = new List<DirectoryNode>(nodeFields.Length / 4);
            for (int n = 0; n + 3 < nodeFields.Length; n += 4)
            {
                nodes.Add(new DirectoryNode((string)nodeFields[n]!, (string)nodeFields[n + 1]!, Int(nodeFields[n + 2]), Int(nodeFields[n + 3])));
            }
            var roomFields = (RedisResult[])parts[1]!;
            var rooms = new Dictionary<string, List<DirectoryRoom>>(StringComparer.Ordinal);
            var decoded = new Dictionary<(string, string), (byte[], RoomInfo)>();
            for (int r = 0; r + 9 < roomFields.Length && decoded.Count < MaxRoomsListed; r += 10)
            {
                string node = (string)roomFields[r + 2]!;
                if (node == NodeId)
                {
                    continue;
                }
                string version = (string)roomFields[r]!;
                string name = (string)roomFields[r + 1]!;
                string instance = (string)roomFields[r + 3]!;
                byte[] bytes = (byte[])roomFields[r + 9]! ?? [];
                if (Decode(node, instance, bytes) is not { } listed || listed.Name != name)
                {
                    continue;
                }
                // The counts and flags are the directory's own fields, written at every change; the
                // entry's bytes carry the name and the listed properties.
                var info = new RoomInfo(name, Int(roomFields[r + 6]), (byte)Math.Clamp(Int(roomFields[r + 7]), 0, 255),
                    (string?)roomFields[r + 4] == "1", (string?)roomFields[r + 5] == "1", listed.CustomProperties);
                decoded[(node, instance)] = (bytes, listed);
                if (!rooms.TryGetValue(version, out var list))
                {
                    rooms[version] = list = new List<DirectoryRoom>();
                }
                list.Add(new DirectoryRoom(version, node, instance, info, Int(roomFields[r + 8])));
            }
            m_Nodes = nodes;
            m_Rooms = rooms;
            m_Decoded = decoded;
            listed(true);
        });
    }

    /// <summary>A room's lobby entry from its bytes, reusing the last one decoded when they are the same.</summary>
    private RoomInfo? Decode(string node, string instance, byte[] bytes)
    {
        if (m_Decoded.TryGetValue((node, instance), out var known) && known.Bytes.AsSpan().SequenceEqual(bytes))
        {
            return known.Info;
        }
        try
        {
            var r = new WireReader(bytes);
            var info = RoomInfo.Read(ref r);
            r.ExpectEnd();
            return info;
        }
        catch (WireFormatException e)
        {
            Warn("a room listing of node " + node + " could not be read: " + e.Message);
            return null;
        }
    }

    public void Publish(RoomListing listing, string? settledJoin = null) =>
        Run(FleetScripts.Publish, [m_Prefix, listing.Version, listing.Name, NodeId, listing.Instance, Flag(listing.Open), Flag(listing.Visible),
            listing.Players, (int)listing.MaxPlayers, listing.Info, m_ExpiryMs, settledJoin ?? string.Empty], "room listing", null);

    public void Unlist(string version, string name, string instance) =>
        Run(FleetScripts.Unlist, [m_Prefix, version, name, NodeId, instance], "room removal", null);

    public void Reserve(string version, IReadOnlyList<(string Name, string Instance)> candidates, bool requireVisible, string joinId,
        string ticketHash, byte[] request, Action<Reservation?, ReserveFailure> done)
    {
        var args = new List<RedisValue>(9 + candidates.Count * 2)
        {
            m_Prefix, NodeId, version, joinId, m_HoldMs, Flag(requireVisible), FleetKeys.Ticket(ticketHash), (int)TicketOp.Join, request,
        };
        foreach (var (name, instance) in candidates)
        {
            args.Add(name);
            args.Add(instance);
        }
        Run(FleetScripts.Reserve, [.. args], "reservation", result =>
        {
            if (result is null)
            {
                done(null, ReserveFailure.Unreachable);
                return;
            }
            var parts = (RedisResult[])result!;
            string room = (string)parts[0]!;
            if (room.Length == 0)
            {
                done(null, (string?)parts[1] switch { "closed" => ReserveFailure.Closed, "full" => ReserveFailure.Full, _ => ReserveFailure.Missing });
                return;
            }
            done(new Reservation(room, (string)parts[1]!, (string?)parts[2] ?? string.Empty, (string)parts[3]!), ReserveFailure.Missing);
        });
    }

    public void Claim(string version, string name, string target, string instance, byte maxPlayers, string joinId, string ticketHash,
        byte[] request, Action<Reservation?, ReserveFailure> done) =>
        Run(FleetScripts.Claim, [m_Prefix, NodeId, version, name, target, instance, (int)maxPlayers, joinId, m_HoldMs, FleetKeys.Ticket(ticketHash),
            (int)TicketOp.Create, request], "room name claim", result =>
        {
            if (result is null)
            {
                done(null, ReserveFailure.Unreachable);
                return;
            }
            var parts = (RedisResult[])result!;
            if (Int(parts[0]) == 0)
            {
                done(null, ReserveFailure.Closed);
                return;
            }
            done(new Reservation(name, (string)parts[1]!, (string?)parts[2] ?? string.Empty, instance), ReserveFailure.Missing);
        });

    public void Redeem(string ticketHash, Action<TicketGrant?, RedeemOutcome> done) =>
        Run(FleetScripts.Redeem, [m_Prefix, FleetKeys.Ticket(ticketHash), NodeId, m_HoldMs], "ticket", result =>
        {
            if (result is null)
            {
                done(null, RedeemOutcome.Unreachable);
                return;
            }
            if (result.IsNull)
            {
                done(null, RedeemOutcome.Unknown);
                return;
            }
            var parts = (RedisResult[])result!;
            if ((string?)parts[0] != "ok")
            {
                done(null, RedeemOutcome.Elsewhere);
                return;
            }
            var op = (TicketOp)Int(parts[5]);
            done(new TicketGrant((string)parts[1]!, (string)parts[2]!, (string)parts[3]!, (string)parts[4]!, op, (byte[])parts[6]! ?? []), RedeemOutcome.Good);
        });

    public void Release(string version, string name, string joinId) =>
        Run(FleetScripts.Release, [m_Prefix, version, name, joinId], "release", null);

    public void Goodbye(IReadOnlyList<RoomListing> rooms)
    {
        if (!m_Redis.IsConnected)
        {
            return;
        }
        var calls = new List<Task>();
        foreach (var room in rooms)
        {
            calls.Add(m_Db.ScriptEvaluateAsync(FleetScripts.Unlist, values: [m_Prefix, room.Version, room.Name, NodeId, room.Instance]));
        }
        calls.Add(m_Db.ScriptEvaluateAsync(FleetScripts.Goodbye, values: [m_Prefix, NodeId]));
        try
        {
            Task.WaitAll(calls.ToArray(), TimeSpan.FromSeconds(2));
        }
        catch (AggregateException e)
        {
            Warn("the goodbye did not reach Redis: " + e.InnerException?.Message);
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        m_Redis.Dispose();
    }

    /// <summary>Runs a script; <paramref name="then"/> gets its result on the server thread, or null when the call failed.</summary>
    private void Run(string script, RedisValue[] args, string what, Action<RedisResult?>? then)
    {
        Task<RedisResult> call;
        try
        {
            call = m_Db.ScriptEvaluateAsync(script, values: args);
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException)
        {
            Failed(what, e, then);
            return;
        }
        call.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                if (then is not null)
                {
                    var result = t.Result;
                    m_Post(() => then(result));
                }
                return;
            }
            Failed(what, t.Exception?.GetBaseException(), then);
        }, TaskScheduler.Default);
    }

    private void Failed(string what, Exception? e, Action<RedisResult?>? then)
    {
        m_Post(() =>
        {
            Warn($"the fleet's Redis did not answer ({what}): {e?.Message}");
            then?.Invoke(null);
        });
    }

    private void Warn(string line)
    {
        if (m_Allowance.TryTake())
        {
            m_Log.FleetProblem(line);
        }
    }

    private static RedisValue Flag(bool value) => value ? 1 : 0;

    private static int Int(RedisResult? value) =>
        int.TryParse((string?)value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
