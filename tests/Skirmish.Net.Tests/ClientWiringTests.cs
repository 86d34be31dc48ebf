/*
 * Tests how a RoomClient attaches itself to a World and which NetBehaviour components hear its
 * room callbacks. The first test needs a current world, because RoomClient.Current takes no world
 * argument. The second lets one player join, changes which listeners are enabled or alive, and
 * lets another join; the names each Listener gathered then show who was listening at each moment.
 */
using Skirmish.Engine;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>Counts the callbacks a network component gets.</summary>
public sealed class Listener : NetBehaviour
{
    public List<string> Entered { get; } = new();

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer) => Entered.Add(newPlayer.NickName);
}

public sealed class ClientWiringTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void The_client_is_the_worlds_service_and_a_world_without_one_says_so()
    {
        using var world = new World(new WorldOptions { Name = "bare" });
        using (world.MakeCurrent())
        {
            var error = Assert.Throws<InvalidOperationException>(() => RoomClient.Current);
            Assert.Contains("No RoomClient is registered", error.Message, StringComparison.Ordinal);
            Assert.Null(RoomClient.CurrentOrNull);

            var client = new RoomClient(world);
            Assert.Same(client, RoomClient.Current);
            Assert.Same(client, world.Services.Get<RoomClient>());
            // The first client already holds the world's service slot, so a second one must be
            // refused rather than replace it.
            Assert.Throws<InvalidOperationException>(() => new RoomClient(world));
        }
    }

    [Fact]
    public void Network_components_get_room_callbacks_while_enabled_whether_made_before_or_after_the_client()
    {
        static void Setup(World world)
        {
            Templates.Register(world);
            using (world.MakeCurrent())
            {
                // Added by the setup callback, this is the made-before-the-client case; the other
                // two are added once Connect has returned.
                new GameObject("early").AddComponent<Listener>();
            }
        }
        var host = m_Net.Connect("host", Setup);
        var early = host.Run(() => GameObject.Find("early")!.GetComponent<Listener>()!);
        var late = host.Run(() => new GameObject("late").AddComponent<Listener>());
        var off = host.Run(() => new GameObject("off").AddComponent<Listener>());
        off.Enabled = false;
        m_Net.MakeRoom("r", NetFixture.Options(), host);

        var b = m_Net.Connect("b");
        b.Run(() => b.Client.JoinRoom("r"));
        m_Net.Until(() => host.Log.Has("entered:b"), "host hears of b");
        Assert.Equal(["b"], early.Entered);
        Assert.Equal(["b"], late.Entered);
        Assert.Empty(off.Entered);

        off.Enabled = true;
        late.Enabled = false;
        host.Run(() => GameObject.Destroy(early.GameObject));
        m_Net.Step();
        var c = m_Net.Connect("c");
        c.Run(() => c.Client.JoinRoom("r"));
        m_Net.Until(() => host.Log.Has("entered:c"), "host hears of c");
        // The lists only grow, so an unchanged "b" shows that the destroyed and the disabled
        // listener missed c. The last one holds "c" alone because enabling it did not replay b's
        // entry.
        Assert.Equal(["b"], early.Entered);
        Assert.Equal(["b"], late.Entered);
        Assert.Equal(["c"], off.Entered);
    }
}
