/*
 * Feeds room-list messages to a LobbyList and checks what it reports and remembers. The small
 * builders make whole lists and change messages, and Apply passes one to the list and collects the
 * room and stamp pairs it calls back with, so a test can compare sightings directly. The list
 * keeps state between calls, so within a test the order of messages matters: a whole list comes
 * first and changes build on it.
 */
using Skirmish.Bench.Server;
using Skirmish.Protocol;

namespace Skirmish.Bench.Tests;

public class LobbyListTests
{
    /// <summary>
    /// A null stamp leaves the key out of the table, while 0.0 writes it, so the tests can tell a
    /// missing stamp from an unwritten one.
    /// </summary>
    private static RoomInfo Room(string name, double? stamp = null, int players = 1)
    {
        var listed = new PropertyTable { { "mode", "stamped" } };
        if (stamp is { } s)
        {
            listed[SimJoin.StampKey] = s;
        }
        return new RoomInfo(name, players, 6, true, true, listed);
    }

    private static RoomListChangesMsg Whole(params ListedRoom[] rooms) => new(true, rooms, [], []);

    /// <summary>
    /// An argument left out becomes an empty array, so a test names just the kind of change it is
    /// about.
    /// </summary>
    private static RoomListChangesMsg Changes(ListedRoom[]? added = null, RoomUpdate[]? updated = null, int[]? removed = null) =>
        new(false, added ?? [], updated ?? [], removed ?? []);

    private static RoomUpdate Stamp(int id, double stamp) => new(id, null, null, new PropertyTable { { SimJoin.StampKey, stamp } });

    private static List<(string, double)> Apply(LobbyList list, RoomListChangesMsg message, double now = 10)
    {
        var seen = new List<(string, double)>();
        list.Apply(message, now, (room, stamp) => seen.Add((room, stamp)));
        return seen;
    }

    [Fact]
    public void A_whole_list_is_old_news_and_the_changes_after_it_are_timed()
    {
        var list = new LobbyList();
        Assert.Empty(Apply(list, Whole(new ListedRoom(1, Room("a", 3.5)), new ListedRoom(2, Room("b")))));
        Assert.Equal(2, list.Count);

        Assert.Equal([("a", 4.0)], Apply(list, Changes(updated: [Stamp(1, 4.0)])));
        // The same stamp again (a change of something else carried with it) is not a second sighting.
        Assert.Empty(Apply(list, Changes(updated: [Stamp(1, 4.0), new RoomUpdate(2, 3, null, null)])));
        // Room b had no stamp until now, so 5.0 is its first and is reported. The update carries
        // just id 2; the name comes from the list's copy.
        Assert.Equal([("b", 5.0)], Apply(list, Changes(updated: [Stamp(2, 5.0)])));
    }

    [Fact]
    public void A_room_added_with_a_stamp_is_timed_but_an_unwritten_stamp_is_not()
    {
        var list = new LobbyList();
        Apply(list, Whole());
        Assert.Equal([("c", 2.0)], Apply(list, Changes(added: [new ListedRoom(5, Room("c", 2.0))])));
        Assert.Empty(Apply(list, Changes(added: [new ListedRoom(6, Room("d", 0.0)), new(7, Room("e"))])));
        Assert.True(list.Lists("d") && list.Lists("e"));
    }

    [Fact]
    public void An_update_for_a_room_not_in_the_copy_changes_nothing()
    {
        var list = new LobbyList();
        Apply(list, Whole(new ListedRoom(1, Room("a", 1.0))));
        Assert.Empty(Apply(list, Changes(updated: [Stamp(9, 2.0)])));
        Assert.Equal(["a"], list.Names);
    }

    [Fact]
    public void Rooms_leave_by_removal_or_by_a_whole_list_without_them()
    {
        var list = new LobbyList();
        Apply(list, Whole(new ListedRoom(1, Room("a")), new ListedRoom(2, Room("b")), new ListedRoom(3, Room("c"))), now: 1);
        // Id 42 was not listed, and removing it must do no harm beside the removal of room a.
        Apply(list, Changes(removed: [1, 42]), now: 2);
        Assert.False(list.Lists("a"));
        Assert.Equal(2, list.LeftAt("a"));

        // Room c comes back under id 8 instead of 3. Leaving goes by name, so c has not left and
        // its time stays NaN, while b, absent from this list, left at 3.
        Apply(list, Whole(new ListedRoom(8, Room("c"))), now: 3);
        Assert.Equal(3, list.LeftAt("b"));
        Assert.True(double.IsNaN(list.LeftAt("c")));
        Assert.Equal(["c"], list.Names);

        // Listed again, it is listed; when it left last stays on record.
        Apply(list, Changes(added: [new ListedRoom(9, Room("a"))]), now: 4);
        Assert.True(list.Lists("a"));
    }
}
