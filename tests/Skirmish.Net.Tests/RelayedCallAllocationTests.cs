using System.Numerics;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>The fight's calls arriving from another client cost the receiver nothing once the first ones have run.</summary>
public sealed class RelayedCallAllocationTests : IDisposable
{
    private const int Calls = 10;
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    /// <summary>Keeps what the last calls brought, in fields, so taking them allocates nothing.</summary>
    private sealed class Fighter : Component
    {
        public int Shots, Hurts, Grabs;
        public Vector3 Aim;
        public Vector2 From;
        public double SentAt;
        public string? Attacker;
        public int Damage, Weapon, Point;
        public bool Flag;

        [NetRpc]
        public void Shoot(Vector3 aim, Vector2 from, NetMessageInfo info)
        {
            Shots++;
            (Aim, From, SentAt) = (aim, from, info.SentServerTime);
        }

        [NetRpc]
        public void Hurt(string fromPlayer, int value, bool flag)
        {
            Hurts++;
            (Attacker, Damage, Flag) = (fromPlayer, value, flag);
        }

        // Two values as the shot has, of other kinds: the same places take ints, then vectors again.
        [NetRpc]
        public void GrabWeapon(int weapon, int point)
        {
            Grabs++;
            (Weapon, Point) = (weapon, point);
        }
    }

    private static void Fighters(World world) => world.Templates.Register("fighter", go =>
    {
        go.AddComponent<NetView>();
        go.AddComponent<Fighter>();
    });

    [Fact]
    public void Relayed_shots_hurts_and_grabs_plain_or_sealed_reach_the_receiver_as_sent_and_cost_it_nothing_once_warm()
    {
        var a = m_Net.Connect("a", Fighters);
        var b = m_Net.Connect("b", Fighters);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        var view = a.Run(() => a.Client.Instantiate("fighter", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has it");
        var theirs = b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Fighter>()!;
        var lockstep = m_Net.Lockstep;

        int batch = 0;
        // The sender's calls go out and the server relays them; then the receiver alone takes them in.
        long Batch()
        {
            int n = batch++;
            a.Run(() =>
            {
                for (int i = 0; i < Calls; i++)
                {
                    view.SendRpc("Shoot", RpcTarget.Others, i % 2 == 0, new Vector3(n, i, 0), new Vector2(i, n));
                    view.SendRpc("Hurt", RpcTarget.Others, false, i % 2 == 0 ? "a" : "Bot3", n * 100 + i, i % 3 == 0);
                    view.SendRpc("GrabWeapon", RpcTarget.Others, false, n, i);
                }
            });
            lockstep.Clock.Advance(TimeSpan.FromSeconds(lockstep.FrameSeconds));
            a.World.Step(lockstep.FrameSeconds);
            lockstep.Network.Pump();
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.World.Step(lockstep.FrameSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal((batch * Calls, batch * Calls, batch * Calls), (theirs.Shots, theirs.Hurts, theirs.Grabs));
            Assert.Equal((new Vector3(n, Calls - 1, 0), new Vector2(Calls - 1, n)), (theirs.Aim, theirs.From));
            Assert.Equal(("Bot3", n * 100 + Calls - 1, true, n, Calls - 1), (theirs.Attacker, theirs.Damage, theirs.Flag, theirs.Weapon, theirs.Point));
            Assert.InRange(theirs.SentAt, b.Client.NetworkTime - 0.5, b.Client.NetworkTime + 0.1);
            // Long enough for the server's message allowance to refill, so every call of the next batch is relayed.
            m_Net.For(1);
            return bytes;
        }

        // The first batches grow what the receiver reads into; then a cost in every batch is the receiver's,
        // while a one-off in one batch, seen only when the whole suite runs in parallel, is the runtime's.
        Batch();
        Batch();
        long cheapest = long.MaxValue;
        for (int i = 0; i < 3; i++) cheapest = Math.Min(cheapest, Batch());
        Assert.Equal(0, cheapest);
    }
}
