using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Match;

/// <summary>The fight's frequent remote calls cost no garbage on the sender once the first ones have run.</summary>
[Collection(AllocationMeasures.Name)]
public sealed class RemoteCallAllocationTests
{
    private const int Sends = 100;

    private sealed class CallTarget : Component
    {
        public int Shots;
        public int Hurts;
        public int Grabs;
        public Vector3 LastAim;
        public int LastDamage;

        [NetRpc]
        public void Shoot(Vector3 aim, Vector2 from, NetMessageInfo info)
        {
            Shots++;
            LastAim = aim;
        }

        [NetRpc]
        public void Hurt(string fromPlayer, int value, bool _)
        {
            Hurts++;
            LastDamage = value;
        }

        [NetRpc]
        public void GrabWeapon(int weapon, int spawnPoint) => Grabs++;
    }

    /// <summary>Takes the calls of <see cref="CallTarget"/>; a type of its own, so no other test has made its handlers.</summary>
    private sealed class FirstCallTarget : Component
    {
        public int Strikes;
        public int LastDamage;

        [NetRpc]
        public void MeleeAttack() => Strikes++;

        [NetRpc]
        public void Hurt(string fromPlayer, int value, bool _) => LastDamage = value;
    }

    private static long SendShotsAndHurts(NetView view, int count)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            Rpcs.Shoot.Send(view, new Vector3(i, 2, 0), new Vector2(1, i));
            Rpcs.Hurt.Send(view, RpcTarget.All, "Ann", i, false);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Offline_shoot_hurt_and_a_call_via_the_server_allocate_nothing_after_warm_up()
    {
        using var test = GameTestWorld.CreateInOfflineRoom();
        var client = RoomClient.Current;
        var go = new GameObject("target");
        var view = go.AddComponent<NetView>();
        var target = go.AddComponent<CallTarget>();

        SendShotsAndHurts(view, 3);
        Assert.Equal(0, SendShotsAndHurts(view, Sends));
        Assert.Equal(Sends + 3, target.Shots);
        Assert.Equal(Sends + 3, target.Hurts);
        Assert.Equal(new Vector3(Sends - 1, 2, 0), target.LastAim);
        Assert.Equal(Sends - 1, target.LastDamage);

        // Via the server: delivered on the next pump, from a reused entry.
        Rpcs.GrabWeapon.Send(view, 1, 2);
        test.Step();
        Assert.Equal(1, target.Grabs);
        for (int i = 0; i < Sends; i++) Rpcs.GrabWeapon.Send(view, 1, i);
        Assert.Equal(1, target.Grabs);
        test.Step();
        Assert.Equal(Sends + 1, target.Grabs);
        // The queue grew to hold the first hundred; the next hundred reuse its room and the entries.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Sends; i++) Rpcs.GrabWeapon.Send(view, 1, i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        test.Step();
        Assert.Equal(2 * Sends + 1, target.Grabs);
    }

    [Fact]
    public void The_first_calls_of_a_component_type_cost_nothing_once_its_object_has_started()
    {
        using var test = GameTestWorld.CreateInOfflineRoom();
        var client = RoomClient.Current;
        // The sending path itself warmed on another type.
        var warm = new GameObject("warm");
        var warmView = warm.AddComponent<NetView>();
        warm.AddComponent<CallTarget>();
        SendShotsAndHurts(warmView, 3);
        Rpcs.MeleeAttack.Send(warmView);

        var go = new GameObject("target");
        var view = go.AddComponent<NetView>();
        var target = go.AddComponent<FirstCallTarget>();
        test.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rpcs.MeleeAttack.Send(view);
        Rpcs.Hurt.Send(view, RpcTarget.All, "Ann", 7, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((1, 7), (target.Strikes, target.LastDamage));
    }

    [Fact]
    public void Online_shoot_and_hurt_allocate_nothing_on_the_sender_and_arrive_as_sent()
    {
        using var match = new OnlineMatch(null, "ann", "bob");
        foreach (var c in match.Clients)
        {
            c.World.Templates.Register("Target", go =>
            {
                go.AddComponent<NetView>();
                go.AddComponent<CallTarget>();
            });
        }
        match.MakeRoom(2);
        var ann = match[0];
        var bob = match[1];
        var go = ann.Run(() => ann.Client.Instantiate("Target", default, 0))!;
        var view = go.GetComponent<NetView>()!;
        match.Until(() => bob.Run(() => bob.Client.FindView(view.ViewId)) is not null, "bob has the target");
        var remote = bob.Run(() => bob.Client.FindView(view.ViewId))!.GameObject.GetComponent<CallTarget>()!;

        // Warm-up as large as the measured batch: the in-process network's buffers and queues reach their size.
        ann.Run(() => SendShotsAndHurts(view, Sends));
        match.For(0.2);
        // A cost in every batch is the sender's; a one-off in one batch, seen only when the whole suite runs in
        // parallel, is the runtime's, so the cheapest of three equal batches must cost nothing.
        long cheapest = long.MaxValue;
        for (int batch = 0; batch < 3; batch++)
        {
            cheapest = Math.Min(cheapest, ann.Run(() => SendShotsAndHurts(view, Sends)));
            // Long enough for the server's message allowance to refill, so every call is relayed.
            match.For(1.5);
        }
        Assert.Equal(0, cheapest);
        match.For(1);
        Assert.Equal((4 * Sends, 4 * Sends), (remote.Shots, remote.Hurts));
        Assert.Equal(new Vector3(Sends - 1, 2, 0), remote.LastAim);
        Assert.Equal(Sends - 1, remote.LastDamage);
        Assert.Equal(4 * Sends, go.GetComponent<CallTarget>()!.Shots);
    }
}
