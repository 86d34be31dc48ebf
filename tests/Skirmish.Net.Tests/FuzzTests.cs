using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>Garbage from the socket and from connected peers; needs the real transport.</summary>
public sealed class FuzzTests
{
    /// <summary>Valid messages of every kind, to mutate.</summary>
    private static List<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        void Add<T>(T message) where T : IMessage<T> => seeds.Add(Message.ToArray(message));
        Add(new TimeRequestMsg(1));
        Add(new JoinLobbyMsg());
        Add(new CreateRoomMsg("fuzz", 4, true, true, false, PropertyTests.AllTypes(), ["map"], "f", new PropertyTable()));
        Add(new JoinRoomMsg("honest", "f", new PropertyTable()));
        Add(new SetRoomPropsMsg(new PropertyTable { { "n", 5 }, { "s", new[] { "a" } } }));
        Add(new SetPlayerPropsMsg(1, new PropertyTable { { "kills", 1 } }));
        var body = new WireWriter();
        new RpcBody("Hurt", ["x", 5, false]).Write(body);
        Add(new RpcMsg(1001, RpcTarget.AllBuffered, false, body.ToArray()));
        Add(new InstantiateMsg(3001, false, "thing", default, 0, 0, [1]));
        Add(new DestroyMsg(1001));
        var values = new WireWriter();
        values.WriteVarUInt(1);
        ValueCodec.Write(values, 3);
        Add(new StreamMsg(5, [new StreamEntry(1001, values.ToArray())]));
        Add(new LoadSceneMsg("Game"));
        Add(new KickMsg(1));
        Add(new SetRoomFlagsMsg(false, true));
        return seeds;
    }

    private static byte[] Mutate(Random random, List<byte[]> seeds)
    {
        if (random.Next(4) == 0)
        {
            var junk = new byte[random.Next(1, 200)];
            random.NextBytes(junk);
            return junk;
        }
        var bytes = seeds[random.Next(seeds.Count)].ToList();
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits && bytes.Count > 0; i++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 8))); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes[at] ^= (byte)(1 << random.Next(8)); break;
            }
        }
        return bytes.Count == 0 ? [0] : bytes.ToArray();
    }

    [Fact]
    public void Server_survives_random_and_mutated_packets_while_an_honest_room_keeps_going()
    {
        using var net = NetFixture.OverUdp(new ServerOptions { MaxConnectionsPerAddress = 64, MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MalformedLimit = 1_000_000 });
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        net.MakeRoom("honest", NetFixture.Options(), a, b);
        var random = new Random(1234);
        var seeds = Seeds();
        int sent = 0;
        int updates = 0;
        var target = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var fuzzers = Enumerable.Range(0, 4).Select(_ => new RawPeer(net.Server.Port)).ToList();
        Assert.True(fuzzers[0].WaitFor(() => { fuzzers.ForEach(f => f.Poll()); return fuzzers.All(f => f.Connected); }));
        foreach (var f in fuzzers)
        {
            f.Send(seeds[3]); // into the honest room, so mutations reach room handling too
        }
        while (sent < 100_000)
        {
            for (int i = 0; i < 500; i++, sent++)
            {
                var packet = Mutate(random, seeds);
                if (i % 2 == 0)
                {
                    udp.Send(packet, packet.Length, target); // raw datagrams at the transport
                }
                else
                {
                    var f = fuzzers[i % fuzzers.Count];
                    if (f.Connected)
                    {
                        f.Send(packet, random.Next(2) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                    }
                    else
                    {
                        f.Dispose();
                        fuzzers[i % fuzzers.Count] = new RawPeer(net.Server.Port);
                    }
                }
            }
            fuzzers.ForEach(f => f.Poll());
            int value = ++updates;
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "tick", value } }));
            net.Step();
        }
        net.Until(() => b.Client.CurrentRoom?.CustomProperties.GetOr("tick", 0) == updates, "b sees the last honest update", 10);
        // Every honest update arrived, once and in order.
        var ticks = b.Log.RoomChanges.Where(c => c.Key == "tick" && c.Value is int).Select(c => (int)c.Value!).ToList();
        Assert.Equal(Enumerable.Range(1, updates), ticks);
        Assert.True(net.Server.IsRunning);
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.True(net.Server.Stats.Malformed > 1000, $"only {net.Server.Stats.Malformed} malformed messages reached the parser");
        fuzzers.ForEach(f => f.Dispose());
    }
}
