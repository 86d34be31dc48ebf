/*
 * Checks what a lobby member sees of rooms that other clients create, change and close. Clients
 * from one NetFixture act through Run, and Until steps the network until the browser's RoomList
 * shows the expected state. The tests then compare values, and in places object identity, to tell
 * an entry that was kept from one that was replaced. Several checks depend on the server gathering
 * changes per list interval, so the order of writes, waits and asserts matters.
 */
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

public sealed class LobbyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// server and no rooms.
    /// </summary>
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    /// <summary>
    /// Null means not listed, which the waits use both ways: for a room to appear and for it to go.
    /// Only the first match is returned, so a duplicate name would not show here.
    /// </summary>
    private static RoomInfo? Listed(TestClient c, string name) => c.Client.RoomList.FirstOrDefault(r => r.Name == name);

    [Fact]
    public void Lobby_members_get_the_rooms_that_changed_merged_into_a_new_list()
    {
        var browser = m_Net.Connect("browser");
        var one = m_Net.Connect("one");
        var two = m_Net.Connect("two");
        // The browser enters the lobby before any room exists, so both rooms must reach it as
        // later changes and not in the list given on joining.
        browser.Run(() => browser.Client.JoinLobby());
        m_Net.Until(() => browser.Client.InLobby, "the browser is in the lobby");
        foreach (var host in new[] { one, two })
        {
            host.Run(() => host.Client.CreateRoom(host.Client.NickName, NetFixture.Options(max: 6, props: new PropertyTable { { "map", 0 } }, lobby: ["map"])));
        }
        m_Net.Until(() => browser.Client.RoomList.Count == 2, "both rooms are listed");
        // References are kept, not copies: the asserts below use identity to show that the list
        // object is replaced while an untouched entry is carried over.
        var listBefore = browser.Client.RoomList;
        var twoBefore = Listed(browser, "two")!;
        int updatesBefore = browser.Log.RoomListUpdates;

        for (int i = 1; i <= 30; i++)
        {
            // A for loop shares one variable among its lambdas, so each write captures its own
            // copy.
            int map = i;
            one.Run(() => one.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "map", map } }));
        }
        m_Net.Until(() => Listed(browser, "one")?.CustomProperties.GetOr("map", 0) == 30, "the last value is listed");
        Assert.NotSame(listBefore, browser.Client.RoomList);
        Assert.Same(twoBefore, Listed(browser, "two")); // an unchanged room is not sent again
        Assert.InRange(browser.Log.RoomListUpdates - updatesBefore, 1, 3); // thirty changes, gathered per list interval
        Assert.Equal(["one", "two"], browser.Client.RoomList.Select(r => r.Name));

        // A player joining changes the count and keeps what was listed before.
        var guest = m_Net.Connect("guest");
        guest.Run(() => guest.Client.JoinRoom("one"));
        m_Net.Until(() => Listed(browser, "one")?.PlayerCount == 2, "the count follows");
        Assert.Equal(30, Listed(browser, "one")!.CustomProperties.Get<int>("map"));
        Assert.Equal(6, Listed(browser, "one")!.MaxPlayers);

        // Taken only after the guest's join is listed, so the closing of the other room is all
        // that happens before the identity check.
        var oneBefore = Listed(browser, "one")!;
        two.Run(() => two.Client.LeaveRoom());
        m_Net.Until(() => Listed(browser, "two") is null, "the closed room leaves the list");
        Assert.Same(oneBefore, Listed(browser, "one"));

        // A room closed and made again under its name within one list interval is a new entry.
        two.Run(() => two.Client.CreateRoom("two", NetFixture.Options(max: 3, lobby: ["map"])));
        m_Net.Until(() => Listed(browser, "two") is not null, "the new room of that name is listed");
        var twoAgain = Listed(browser, "two")!;
        // The host is alone in the room, so leaving closes it. The wait ends as soon as the host
        // is out, before the next list goes to the browser; extra steps here would let the old
        // entry vanish and fail the assert that it is still listed.
        two.Run(() => two.Client.LeaveRoom());
        m_Net.Until(() => two.Client.State == ClientState.ConnectedToMaster, "the host is out");
        Assert.NotNull(Listed(browser, "two")); // still within the list interval
        two.Run(() => two.Client.CreateRoom("two", NetFixture.Options(max: 5, props: new PropertyTable { { "map", 9 } }, lobby: ["map"])));
        // The old entry has the same name but a maximum of 3, so only the maximum of 5 shows that
        // the new room has arrived.
        m_Net.Until(() => Listed(browser, "two")?.MaxPlayers == 5, "the newest room of that name is listed");
        Assert.Equal(9, Listed(browser, "two")!.CustomProperties.Get<int>("map"));
        // Listed stops at the first match, so a stale second entry has to be ruled out separately.
        Assert.Single(browser.Client.RoomList, r => r.Name == "two");
        Assert.NotSame(twoAgain, Listed(browser, "two"));
        two.Run(() => two.Client.LeaveRoom());
        m_Net.Until(() => Listed(browser, "two") is null, "and leaves again");

        var three = m_Net.Connect("three");
        three.Run(() => three.Client.CreateRoom("three", NetFixture.Options(lobby: ["map"])));
        m_Net.Until(() => Listed(browser, "three") is not null, "a new room is added");
        Assert.Equal(["one", "three"], browser.Client.RoomList.Select(r => r.Name));
        Assert.Same(browser.Client.RoomList, browser.Log.LastRoomList);

        // A newcomer to the lobby gets the whole list at once.
        var late = m_Net.Connect("late");
        late.Run(() => late.Client.JoinLobby());
        m_Net.Until(() => late.Client.RoomList.Count == 2, "the newcomer has the list");
        Assert.Equal(30, Listed(late, "one")!.CustomProperties.Get<int>("map"));
    }

    /// <summary>
    /// Every value written in the test is two strings of two characters, from a0 to a6, so neither
    /// the array nor its strings change length between writes. A counter reaching 10 would break
    /// that.
    /// </summary>
    private static readonly string[] s_FirstNames = ["a0", "b0"];

    [Fact]
    public void A_listed_array_rewritten_at_one_length_is_listed_and_joined_with_each_new_value()
    {
        var browser = m_Net.Connect("browser");
        var host = m_Net.Connect("host");
        browser.Run(() => browser.Client.JoinLobby());
        m_Net.Until(() => browser.Client.InLobby, "the browser is in the lobby");
        host.Run(() => host.Client.CreateRoom("r", NetFixture.Options(props: new PropertyTable { { "botNames", s_FirstNames } }, lobby: ["botNames"])));
        m_Net.Until(() => Listed(browser, "r") is not null, "the room is listed");

        // The server tells the lobby what differs from what it listed last, so that listing must not change
        // with the room: two writes within one list interval are the case that would show it.
        for (int i = 2; i <= 6; i += 2)
        {
            string last = $"a{i}";
            // Both writes go out in one Run with no network step between them: for i = 4 that is
            // a3 and then a4. The wait below therefore asks only for the last value, as the first
            // may never be listed.
            host.Run(() =>
            {
                host.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "botNames", new[] { $"a{i - 1}", $"b{i - 1}" } } });
                host.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "botNames", new[] { last, $"b{i}" } } });
            });
            m_Net.Until(() => Listed(browser, "r")?.CustomProperties.GetOr<string[]>("botNames", [])[0] == last, $"value {i} is listed");
            Assert.Equal([last, $"b{i}"], Listed(browser, "r")!.CustomProperties.Get<string[]>("botNames"));
        }
        var late = m_Net.Connect("late");
        late.Run(() => late.Client.JoinRoom("r"));
        m_Net.Until(() => late.Client.InRoom, "a late player joins");
        Assert.Equal(["a6", "b6"], late.Client.CurrentRoom!.CustomProperties.Get<string[]>("botNames"));
        Assert.Equal(["a6", "b6"], host.Client.CurrentRoom!.CustomProperties.Get<string[]>("botNames"));
    }

    [Fact]
    public void A_rooms_listed_properties_have_a_size_cap_and_unlisted_ones_do_not_share_it()
    {
        var browser = m_Net.Connect("browser");
        var host = m_Net.Connect("host");
        var guest = m_Net.Connect("guest");
        browser.Run(() => browser.Client.JoinLobby());
        m_Net.MakeRoom("r", NetFixture.Options(props: new PropertyTable { { "desc", "short" } }, lobby: ["desc"]), host, guest);
        m_Net.Until(() => Listed(browser, "r") is not null, "the room is listed");

        // The value alone has as many characters as the cap has bytes, so with its key the listed
        // entry is over the limit.
        string big = new('x', m_Net.Server.Options.MaxLobbyEntryBytes);
        host.Run(() => host.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "desc", big } }));
        m_Net.Until(() => host.Log.Has("refused:SetProperties"), "the listed write is refused");
        Assert.Equal(ErrorCode.TooLarge, host.Log.LastFailure!.Value.Code);
        Assert.Contains("listed properties", host.Log.LastFailure!.Value.Message);

        // The same string under a key that is not in the lobby list must pass, which shows that
        // the cap belongs to the listing and not to the value. It is read at the guest, so it went
        // through the server.
        host.Run(() => host.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "notes", big } }));
        m_Net.Until(() => guest.Client.CurrentRoom!.CustomProperties.ContainsKey("notes"), "an unlisted value of that size is kept");
        Assert.Equal("short", guest.Client.CurrentRoom!.CustomProperties.Get<string>("desc"));
        // A change that must not happen gives no condition to wait for, so time is run on to let a
        // wrong listing reach the browser.
        m_Net.For(0.3);
        Assert.Equal("short", Listed(browser, "r")!.CustomProperties.Get<string>("desc"));

        var other = m_Net.Connect("other");
        other.Run(() => other.Client.CreateRoom("big", NetFixture.Options(props: new PropertyTable { { "desc", big } }, lobby: ["desc"])));
        m_Net.Until(() => other.Log.Has("createFailed"), "a room cannot start with an oversized listing");
        Assert.Equal(ErrorCode.TooLarge, other.Log.CreateFailedCode);
    }
}
