/*
 * Checks custom properties of rooms and players between clients: exact types, order, agreement
 * between racing writers, array reuse, local-only records and the bytes of typed writes. A write
 * shows at once in the writer's own table and log, and the others see it once the fixture has run,
 * so tests read the writer directly and wait with Until or For before they read anyone else.
 * Log.RoomChanges and Log.PlayerChanges hold one entry per changed key. Two tests go further, with
 * a callback target that keeps the arrays it reads and a hook that records sent messages.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

public sealed class PropertyTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    private static readonly string[] s_BotNames = ["Zed", "Ann"];

    /// <summary>
    /// Builds a new table at each call, with a key for each kind of value under test. The numbers
    /// would show a lost type: 12345.678901 does not survive as a float, and the seed is a short
    /// that must not become an int. OfflineTests uses the table too, so a new entry is tested in
    /// both modes.
    /// </summary>
    public static PropertyTable AllTypes() => new()
    {
        { "started", true },
        { "seed", (short)-1234 },
        { "map", 3 },
        { "xInput", 0.5f },
        { "gameStartsIn", 12345.678901 },
        { "hairColor", "ff8800" },
        { "botNames", s_BotNames },
        { "botCharacters", new[] { 1, -2 } },
        { "botScores", new[] { new Vector3(1, 2, 3), new Vector3(-1, 0, 0.5f) } },
        { "moveTo", new Vector2(1.5f, -2) },
        { "aim", new Vector3(1, 2, 3) },
    };

    [Fact]
    public void Writer_sees_its_update_at_once_and_the_others_get_every_value_with_its_exact_type()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);

        var update = AllTypes();
        a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(update));
        // The writer's table and handler changed inside the call, before any frame ran.
        Assert.Equal(update.Count, a.Log.RoomChanges.Count);
        Assert.IsType<short>(a.Client.CurrentRoom!.CustomProperties["seed"]);

        m_Net.Until(() => b.Log.RoomChanges.Count == update.Count, "b gets the update");
        var table = b.Client.CurrentRoom!.CustomProperties;
        foreach (var pair in update)
        {
            // The type is checked apart from the value, so that a short which arrives as an equal
            // int still fails.
            Assert.IsType(pair.Value!.GetType(), table[pair.Key]);
            Assert.Equivalent(pair.Value, table[pair.Key], strict: true);
        }
        Assert.Equal((short)-1234, table.Get<short>("seed"));
        // Get does not convert: a stored short read as an int throws, even though the number would
        // fit.
        Assert.Throws<InvalidCastException>(() => table.Get<int>("seed"));
        // Both sides are sorted, so the test does not depend on the order of keys within one
        // update.
        Assert.Equal(update.Keys.Order(), b.Log.RoomChanges.Select(c => c.Key).Order());
    }

    [Fact]
    public void Updates_from_one_writer_arrive_in_order_and_player_tables_of_others_can_be_written()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);

        // Sends 40 separate updates before the network gets to run, so they are under way together
        // and could be mixed up if order were not kept.
        for (int i = 1; i <= 40; i++)
        {
            int value = i;
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "n", value } }));
        }
        // This is a's record of player b; writing to it must change b's own table on b's client.
        var bOnA = a.Client.PlayerListOthers.Single();
        a.Run(() => bOnA.SetCustomProperties(new PropertyTable { { "kills", 3 }, { "deaths", 1 } }));
        // The player update was sent after all 40 room updates, so with order kept, those have
        // arrived too once it is here.
        m_Net.Until(() => b.Log.PlayerChanges.Count == 2, "b gets its own kills");

        Assert.Equal(Enumerable.Range(1, 40), b.Log.RoomChanges.Select(c => (int)c.Value!));
        Assert.Equal(3, b.Client.LocalPlayer.CustomProperties.Get<int>("kills"));
        Assert.All(b.Log.PlayerChanges, c => Assert.Equal(b.Client.LocalPlayer.ActorNumber, c.Actor));
    }

    [Fact]
    public void Writers_racing_on_one_key_end_with_the_same_value_everywhere()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        var c = m_Net.Connect("c");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b, c);

        // Both clients write before the fixture runs again, so each one has its own value in place
        // when the other's arrives.
        for (int round = 0; round < 5; round++)
        {
            int value = round;
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "k", "a" + value } }));
            b.Run(() => b.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "k", "b" + value } }));
        }
        m_Net.For(0.3);
        // Which writer wins is left open; only the agreement of all three clients, c among them,
        // is required.
        string final = a.Client.CurrentRoom!.CustomProperties.Get<string>("k");
        Assert.Equal(final, b.Client.CurrentRoom!.CustomProperties.Get<string>("k"));
        Assert.Equal(final, c.Client.CurrentRoom!.CustomProperties.Get<string>("k"));
    }

    /// <summary>Reads "botScores" from the room at each change of it, as the game does, and checks what it read the time before.</summary>
    private sealed class ScoresReader(RoomClient client) : IRoomCallbacks
    {
        /// <summary>
        /// Keeps the arrays as they were handed out, so their identity and any later overwriting
        /// can be seen.
        /// </summary>
        public List<Vector3[]> Read { get; } = new();
        /// <summary>
        /// Holds a copy of each array made at the time, against which the one in Read is compared
        /// at the next change.
        /// </summary>
        public List<Vector3[]> Seen { get; } = new();

        public void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged)
        {
            // Other properties may change too; updates without this key are passed over.
            if (!propertiesThatChanged.TryGet<Vector3[]>("botScores", out var changed)) return;
            var now = client.CurrentRoom!.CustomProperties.Get<Vector3[]>("botScores");
            Assert.Equal(now, changed);
            // The array of the change before is still as it was: a handler may compare the two.
            if (Read.Count > 0) Assert.Equal(Seen[^1], Read[^1]);
            Read.Add(now);
            Seen.Add([.. now]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_array_rewritten_at_one_length_reads_right_on_writer_and_receiver_and_each_room_reuses_its_arrays(bool offline)
    {
        // The offline client is only added, not connected, because its room is local. b is then
        // null, and OfType leaves it out of the readers below.
        var a = offline ? m_Net.Add("a") : m_Net.Connect("a");
        var b = offline ? null : m_Net.Connect("b");
        if (offline)
        {
            a.Client.OfflineMode = true;
            a.Run(() => a.Client.CreateRoom("solo", NetFixture.Options()));
            m_Net.Until(() => a.Client.InRoom, "a is in its room");
        }
        else
        {
            m_Net.MakeRoom("r", NetFixture.Options(), a, b!);
        }
        var readers = new[] { a, b }.OfType<TestClient>().Select(c =>
        {
            var reader = new ScoresReader(c.Client);
            // Added once the room is entered, so the reader counts only the writes made by the
            // loop.
            c.Client.AddCallbackTarget(reader);
            return reader;
        }).ToArray();

        // One scratch array, refilled for every write, as the match does with the bots' counters.
        var scratch = new Vector3[3];
        const int Writes = 6;
        for (int i = 0; i < Writes; i++)
        {
            Array.Fill(scratch, new Vector3(i, -i, 0.5f));
            // One element differs, at a place that moves with i. For i = 4 the array is filled
            // with (4, -4, 0.5) and index 1 becomes (104, 0, 0).
            scratch[i % 3] = new Vector3(100 + i, 0, 0);
            a.Run(() => a.Client.SetRoomProperty("botScores", scratch));
            int count = i + 1;
            // Every reader must have seen this write before scratch is refilled, since the next
            // check compares against what scratch holds now.
            m_Net.Until(() => readers.All(r => r.Read.Count == count), "every reader sees the write");
            Assert.All(readers, r => Assert.Equal(scratch, r.Read[^1]));
        }
        foreach (var r in readers)
        {
            // The first elements of the six writes all differ: X is 100, 1, 2, 103, 4 and 5. Six
            // distinct values show that the copies in Seen are of separate writes.
            Assert.Equal(Writes, r.Seen.Select(v => v[0]).Distinct().Count());
            // The room must copy the caller's array. If it kept scratch itself, the next refill
            // would change the stored property without a write.
            Assert.DoesNotContain(r.Read, v => ReferenceEquals(v, scratch));
            // From the third write on, each value went into the array of two writes before: no new array.
            for (int i = 2; i < Writes; i++) Assert.Same(r.Read[i - 2], r.Read[i]);
        }
        Assert.All(new[] { a, b }.OfType<TestClient>(), c =>
            Assert.Equal(scratch, c.Log.RoomChanges.Last(e => e.Key == "botScores").Value));
        // The first write put (100, 0, 0) at index 0. Its array has been reused since, so the log
        // entry is right only if it does not share that array.
        Assert.Equal(new Vector3(100, 0, 0), (Vector3)((Vector3[])a.Log.RoomChanges.First(e => e.Key == "botScores").Value!)[0]);
    }

    [Fact]
    public void A_bot_record_write_stays_local_and_runs_only_the_local_handler()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);

        // A player record made by hand, not one that joined the room. Its changes are logged under
        // actor number 0, as the next check shows.
        var bot = new NetPlayer("Bot", new PropertyTable { { "bot", 0 } });
        a.Run(() => bot.SetCustomProperties(new PropertyTable { { "kills", 1 } }));
        Assert.Equal((0, "kills", (object?)1), a.Log.PlayerChanges.Single());
        Assert.Equal(1, bot.CustomProperties.Get<int>("kills"));
        // Gives a message time to reach b, so that its empty log means nothing was sent.
        m_Net.For(0.2);
        Assert.Empty(b.Log.PlayerChanges);
    }

    [Fact]
    public void Properties_set_before_joining_travel_with_the_join()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        // b is not in a room yet, so the value has to be kept and handed over when b joins.
        b.Run(() => b.Client.LocalPlayer.SetCustomProperties(new PropertyTable { { "character", 2 } }));
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        var bOnA = a.Client.PlayerListOthers.Single();
        Assert.Equal(2, bOnA.CustomProperties.Get<int>("character"));
        Assert.Equal(0, bOnA.GetScore()); // missing score reads as 0, that is ready
        b.Run(() => b.Client.LocalPlayer.SetScore(-1));
        m_Net.Until(() => bOnA.GetScore() == -1, "a sees b's score");
    }

    /// <summary>
    /// Has at least one value for each branch of WriteTyped, and a second Vector3 whose Z is 0,
    /// which must still arrive as a Vector3 and not as a Vector2.
    /// </summary>
    public static TheoryData<object> OneKeyValues => new()
    {
        true,
        (short)-3,
        42,
        0.25f,
        12345.678901,
        new Vector2(1, -2),
        new Vector3(1, 2, 3),
        new Vector3(4, 5, 0),
        "text",
    };

    /// <summary>
    /// The switch gives the value its static type back, so that the overload for that type is
    /// called and not one for object. Whatever has no branch of its own is cast to string and
    /// throws if it is not one, so a new type in OneKeyValues needs a branch here.
    /// </summary>
    private static void WriteTyped(Room room, NetPlayer player, object value)
    {
        switch (value)
        {
            case bool v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            case short v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            case int v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            case float v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            case double v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            case Vector2 v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            case Vector3 v: room.SetCustomProperty("k", v); player.SetCustomProperty("p", v); break;
            default: room.SetCustomProperty("k", (string)value); player.SetCustomProperty("p", (string)value); break;
        }
    }

    [Theory]
    [MemberData(nameof(OneKeyValues))]
    public void A_typed_one_key_write_sends_the_message_of_a_one_key_table_and_everyone_sees_the_same_value(object value)
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        var bOnA = a.Client.PlayerListOthers.Single();
        var room = a.Client.CurrentRoom!;

        var general = new List<byte[]>();
        var typed = new List<byte[]>();
        // First records what the general table form sends; the hook is then moved to the other
        // list for the typed form.
        m_Net.Lockstep.Network.ClientSent = general.Add;
        a.Run(() =>
        {
            room.SetCustomProperties(new PropertyTable { { "k", value } });
            bOnA.SetCustomProperties(new PropertyTable { { "p", value } });
        });
        m_Net.Lockstep.Network.ClientSent = typed.Add;
        a.Run(() => WriteTyped(room, bOnA, value));
        m_Net.Lockstep.Network.ClientSent = null;
        // One message for the room and one for the player, with nothing else sent in between that
        // would upset the comparison.
        Assert.Equal(2, general.Count);
        // Compares the messages byte by byte and in order, so a receiver cannot tell which form
        // the writer used.
        Assert.Equal(general, typed);

        // The writer's handler got the typed writes as they were made, with the exact type.
        Assert.All(a.Log.RoomChanges.Where(c => c.Key == "k"), c => Assert.Equivalent(value, c.Value, strict: true));
        // Each key was written twice, once in each form, and b must be told of both although the
        // value did not change the second time.
        m_Net.Until(() => b.Log.RoomChanges.Count(c => c.Key == "k") == 2 && b.Log.PlayerChanges.Count(c => c.Key == "p") == 2, "b gets both writes");
        Assert.All(b.Log.RoomChanges.Where(c => c.Key == "k"), c => Assert.Equivalent(value, c.Value, strict: true));
        Assert.Equal(value.GetType(), b.Client.CurrentRoom!.CustomProperties["k"]!.GetType());
        Assert.Equivalent(value, b.Client.LocalPlayer.CustomProperties["p"], strict: true);
        Assert.Equal(value.GetType(), b.Client.LocalPlayer.CustomProperties["p"]!.GetType());
    }
}
