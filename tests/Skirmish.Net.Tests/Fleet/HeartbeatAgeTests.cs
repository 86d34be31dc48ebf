using Skirmish.Server.Fleet;
using Skirmish.Tests.Common;
using StackExchange.Redis;

namespace Skirmish.Net.Tests.Fleet;

/// <summary>
/// The directory's scripts in a real Redis: a node counts as gone by the age of its last heartbeat on
/// Redis's own clock, before its entry lapses, for the room list, a reservation and a name claim alike.
/// The heartbeat is aged by moving its stamp back, so nothing waits on the clock.
/// </summary>
public sealed class HeartbeatAgeTests : IDisposable
{
    private const string Version = "0.1";
    private const long LiveMs = 60_000;
    private readonly RedisServer m_Redis = new();
    private readonly ConnectionMultiplexer m_Connection;
    private readonly IDatabase m_Db;

    public HeartbeatAgeTests()
    {
        m_Connection = ConnectionMultiplexer.Connect(m_Redis.Address);
        m_Db = m_Connection.GetDatabase();
    }

    public void Dispose()
    {
        m_Connection.Dispose();
        m_Redis.Dispose();
    }

    private RedisResult Run(string script, params RedisValue[] args) => m_Db.ScriptEvaluate(script, values: [FleetKeys.Prefix, .. args]);

    [RedisTheory]
    [InlineData(0, true, true)]
    [InlineData(30_000, true, true)]
    // Older than the age it set: gone, though its entry and its room are still in Redis for minutes.
    [InlineData(90_000, true, false)]
    // An entry without a stamp (written by an older node) counts as long as it is there.
    [InlineData(90_000, false, true)]
    public void A_node_counts_as_gone_once_its_last_heartbeat_is_older_than_the_age_it_set(long ageMs, bool stamped, bool live)
    {
        const long Expiry = 600_000;
        Run(FleetScripts.Heartbeat, "old", "127.0.0.1:1", 1, 1, Expiry, LiveMs);
        Run(FleetScripts.Heartbeat, "asker", "127.0.0.1:2", 0, 0, Expiry, LiveMs);
        Run(FleetScripts.Publish, Version, "arena", "old", "i1", 1, 1, 1, 4, new byte[] { 1 }, Expiry, string.Empty);
        string key = FleetKeys.Prefix + "node:old";
        m_Db.HashIncrement(key, "beat", -ageMs);
        if (!stamped)
        {
            m_Db.HashDelete(key, ["beat", "live"]);
        }

        var list = (RedisResult[])Run(FleetScripts.List, Version)!;
        var nodes = ((RedisResult[])list[0]!).Select(r => (string?)r).ToList();
        var rooms = ((RedisResult[])list[1]!).Select(r => (string?)r).ToList();
        Assert.Equal(live, nodes.Contains("old"));
        Assert.Contains("asker", nodes);
        Assert.Equal(live, rooms.Contains("arena"));

        var reserved = (RedisResult[])Run(FleetScripts.Reserve, "asker", Version, "join1", 10_000, 1, FleetKeys.Ticket("t1"), 1, new byte[] { 1 }, "arena", string.Empty)!;
        Assert.Equal(live ? "arena" : string.Empty, (string?)reserved[0]);

        // The name of a gone node's room is free to claim; a live one's is not.
        var claimed = (RedisResult[])Run(FleetScripts.Claim, "asker", Version, "arena", "asker", "i2", 4, "join2", 10_000, FleetKeys.Ticket("t2"), 2, new byte[] { 1 })!;
        Assert.Equal(live ? 0 : 1, (int)claimed[0]);
        // The entry was never taken out: the age alone decided.
        Assert.True(m_Db.KeyExists(key));
    }
}
