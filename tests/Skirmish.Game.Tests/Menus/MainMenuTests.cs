/*
 * Drives the main menu through its buttons and methods, and checks where the player ends up and
 * which message the popup shows. Tests with one world step it directly. Online tests add their
 * worlds to a Lockstep, which has the room server and the clock they share, and wait for a
 * condition within a time limit. A game that cannot start or is cut off leads back to the menu
 * scene, so the tests wait for that scene and then read the popup.
 */
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Game.Platform;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;
using Skirmish.Tests.Common;
using static Skirmish.Game.Tests.Menus.MenuKit;

namespace Skirmish.Game.Tests.Menus;

public sealed class MainMenuTests
{
    private sealed class FailingStarter(string problem) : IRoomServerStarter
    {
        /// <summary>
        /// Counts the requests, so a test can tell one attempt from none or from repeated ones.
        /// </summary>
        public int Asked { get; private set; }

        public bool TryEnsureRunning(out string why)
        {
            Asked++;
            why = problem;
            return false;
        }
    }

    [Fact]
    public void The_menu_shows_a_message_left_for_it_once_and_quit_asks_the_host_to_end()
    {
        using var t = GameTestWorld.Create();
        // The message is left before the scene loads, because the menu takes it when it starts.
        DataCarrier.message = "The map Foundry cannot be loaded: <b>Maps/Foundry.tmj</b>";
        t.World.Scenes.LoadScene(MainMenu.SceneName);
        t.Step();
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        Assert.True(menu.messagePopupObj!.ActiveSelf);
        Assert.Equal("The map Foundry cannot be loaded: <b>Maps/Foundry.tmj</b>", menu.messagePopupText!.Text);
        // The text contains <b> tags that must appear as typed, so the popup may not read them as
        // markup.
        Assert.False(menu.messagePopupText.RichText);
        // Showing the message also clears it, so the next visit to the menu does not show it
        // again.
        Assert.Equal("", DataCarrier.message);

        Click(t, "OK Button");
        Assert.False(menu.messagePopupObj.ActiveSelf);
        Assert.False(t.World.Application.QuitRequested);
        Click(t, "Quit Button");
        Assert.True(t.World.Application.QuitRequested);
    }

    /// <summary>
    /// In the first case the port is unchanged, and the message joins the server's address with the
    /// problem the starter reports. In the second no starter is registered by the test and nothing
    /// answers at port 4999, so only the address is named.
    /// </summary>
    [Theory]
    [InlineData(true, "No room server answers at 127.0.0.1:27015, and none could be started here: port taken")]
    [InlineData(false, "The room server at 127.0.0.1:4999 cannot be reached.")]
    public void An_online_quick_match_that_cannot_reach_a_server_goes_back_to_the_menu_and_says_why(bool starterFails, string message)
    {
        using var lockstep = new Lockstep();
        var starter = new FailingStarter("port taken");
        // A server that refuses: the loopback network answers on its own port only.
        using var t = GameTestWorld.Create(new GameOptions
        {
            Network = lockstep.Settings(s => s.ServerPort = starterFails ? s.ServerPort : 4999),
            NetworkClock = lockstep.Clock,
        });
        if (starterFails) t.World.Services.Register<IRoomServerStarter>(starter);
        lockstep.Add(t.World);
        t.World.Scenes.LoadScene(MainMenu.SceneName);
        t.Step();

        Click(t, "Online Button");
        lockstep.Until(() => ActiveScene(t.World) == MainMenu.SceneName && GameObject.FindObjectOfType<MainMenu>()!.messagePopupObj!.ActiveSelf,
            "the menu says why", 5);
        Assert.Equal(message, GameObject.FindObjectOfType<MainMenu>()!.messagePopupText!.Text);
        // One click asks a registered starter exactly once, even though it fails.
        Assert.Equal(starterFails ? 1 : 0, starter.Asked);
    }

    /// <summary>
    /// Each case leaves one reason to refuse. "full" allows a single connection in total, "address"
    /// allows 64 but one per address, and "protocol" has room for both copies but sends a version
    /// one lower: 3 against the server's 4.
    /// </summary>
    [Theory]
    [InlineData("protocol", "The room server speaks another version of the game (server 4, this game 3). Update the game or the server.")]
    [InlineData("full", "The room server is full. Try again later.")]
    [InlineData("address", "The room server takes no more connections from this address. Close another copy of the game and try again.")]
    public void A_room_server_that_refuses_the_game_leaves_the_reason_on_the_menu(string refusal, string message)
    {
        using var lockstep = new Lockstep(new ServerOptions
        {
            MaxConnections = refusal == "full" ? 1 : 64,
            MaxConnectionsPerAddress = refusal == "address" ? 1 : 8,
        });
        // Another copy of the game on this machine, already connected: the one connection its address may have.
        using var other = GameTestWorld.Create(new GameOptions { Network = lockstep.Settings(), NetworkClock = lockstep.Clock });
        lockstep.Add(other.World);
        // RoomClient.Current belongs to the current world, so this copy connects before the second
        // world is created.
        Assert.True(RoomClient.Current.ConnectUsingSettings(QuickMatch.GameVersion));
        // The server must have counted this connection before the click below, or the game under
        // test could take the only place itself.
        lockstep.Until(() => lockstep.Server.ConnectionCount == 1, "the other copy connects");
        using var t = GameTestWorld.Create(new GameOptions
        {
            Network = lockstep.Settings(s => s.HandshakeProtocol = refusal == "protocol" ? (byte)(Handshake.ProtocolVersion - 1) : Handshake.ProtocolVersion),
            NetworkClock = lockstep.Clock,
        });
        lockstep.Add(t.World);
        t.World.Scenes.LoadScene(MainMenu.SceneName);
        t.Step();

        Click(t, "Online Button");
        lockstep.Until(() => ActiveScene(t.World) == MainMenu.SceneName && GameObject.FindObjectOfType<MainMenu>()!.messagePopupObj!.ActiveSelf,
            "the menu says why", 5);
        Assert.Equal(message, GameObject.FindObjectOfType<MainMenu>()!.messagePopupText!.Text);
    }

    [Fact]
    public void Two_players_meet_online_from_the_menu_the_one_removed_lands_on_the_menu_told_so_and_the_one_left_alone_after_the_end()
    {
        using var lockstep = new Lockstep();
        // Builds one player's device as a separate world on the shared server and clock, with
        // matches of two players. Exceptions in components are rethrown, so they fail the test.
        // Both nicknames are five characters long, so both worlds get the same seed.
        World Device(string nick)
        {
            var world = new World(new WorldOptions { Name = nick, Seed = nick.Length, ContentRoot = MatchRoom.ContentRoot, RethrowComponentExceptions = true });
            GameInstaller.Install(world, new GameOptions
            {
                Network = lockstep.Settings(),
                NetworkClock = lockstep.Clock,
                QuickMatch = new QuickMatchSettings { players = 2 },
            });
            lockstep.Add(world);
            // RoomClient.Current and the scene's objects depend on the current world, so the setup
            // runs inside it.
            using (world.MakeCurrent())
            {
                RoomClient.Current.NickName = nick;
                world.Scenes.LoadScene(MainMenu.SceneName);
            }
            return world;
        }
        // Runs a function with the given world current and restores the previous one afterwards.
        // It needs a result, which is why calls without one return 0.
        T On<T>(World world, Func<T> f)
        {
            using (world.MakeCurrent()) return f();
        }
        using var ann = Device("Ann#1");
        using var bob = Device("Bob#2");

        On(ann, () => { GameObject.FindObjectOfType<MainMenu>()!.QuickMatchOnline(); return 0; });
        // Bob starts only once Ann is in her room, so that he finds it and joins instead of making
        // a second one.
        lockstep.Until(() => On(ann, () => RoomClient.Current.InRoom), "Ann makes the room");
        On(bob, () => { GameObject.FindObjectOfType<MainMenu>()!.QuickMatchOnline(); return 0; });
        lockstep.Until(() => On(ann, () => GameManager.instance?.gameStarted ?? false) && On(bob, () => GameManager.instance?.gameStarted ?? false),
            "the match starts for both", 20);

        // Ann made the room and removes its only other player. Single throws if there is not
        // exactly one.
        On(ann, () => RoomClient.Current.CloseConnection(RoomClient.Current.PlayerListOthers.Single()));
        lockstep.Until(() => ActiveScene(bob) == MainMenu.SceneName, "Bob is back on the menu");
        // The scene becomes active before its menu has necessarily run, so a few frames pass
        // before the popup is read.
        lockstep.For(0.1);
        Assert.Equal(GameManager.DisconnectedMessage, On(bob, () => GameObject.FindObjectOfType<MainMenu>()!.messagePopupText!.Text));

        lockstep.Until(() => On(ann, () => GameManager.instance?.isGameOver ?? false), "Ann's match ends with nobody left");
        lockstep.Until(() => ActiveScene(ann) == MainMenu.SceneName, "Ann is back on the menu", 10);
        // A match that ended in the normal way leaves no message, unlike Bob's removal.
        Assert.False(On(ann, () => GameObject.FindObjectOfType<MainMenu>()!.messagePopupObj!.ActiveSelf));
        Assert.True(On(ann, () => RoomClient.Current.IsConnectedAndReady), "the link to the server stays for the next game");

        // Offline next: the link to the server is closed first, then the local room is made.
        On(ann, () => { GameObject.FindObjectOfType<MainMenu>()!.QuickMatchOffline(); return 0; });
        lockstep.Until(() => On(ann, () => RoomClient.Current.OfflineMode && GameManager.instance?.ourPlayer is not null), "Ann plays offline");
        Assert.Equal(QuickMatch.DefaultOfflineBots, On(ann, () => GameManager.instance!.bots.Length));
    }

    [Fact]
    public void A_scene_built_from_a_damaged_map_gives_way_to_the_menu_with_the_reason_and_other_failures_are_left_to_the_host()
    {
        using var content = new TempFolder();
        // The folders are made first because File.Copy does not create them. Working on a copy
        // keeps the damaged map out of the content other tests read.
        foreach (var dir in Directory.GetDirectories(MatchRoom.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content.Path, Path.GetRelativePath(MatchRoom.ContentRoot, dir)));
        foreach (var file in Directory.GetFiles(MatchRoom.ContentRoot, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content.Path, Path.GetRelativePath(MatchRoom.ContentRoot, file)));
        // The JSON breaks off after the first property, so the map file exists but cannot be
        // parsed.
        File.WriteAllText(Path.Combine(content.Path, "Maps", "Foundry.tmj"), "{ \"width\": 80, ");
        using var t = GameTestWorld.Create(world: new WorldOptions { ContentRoot = content.Path });
        var recovered = new List<bool>();
        // Records for each failed load whether the menu took over, in the order of the failures.
        t.World.Scenes.SceneLoadFailed += load => recovered.Add(MainMenu.TryRecover(load));
        // The cast fixes the delegate type, since a lambda that only throws could fit several.
        t.World.Scenes.Register("Broken", (Action<Scene>)(_ => throw new InvalidOperationException("not a map")));

        t.World.Scenes.LoadSceneAsync("Level 1");
        Until(t, () => ActiveScene(t.World) == MainMenu.SceneName, 2, "the menu replaces the broken level");
        t.Step();
        // Only the start is compared; what follows is the detail of the parse error.
        Assert.StartsWith("The map Foundry cannot be loaded: Maps/Foundry.tmj: ", GameObject.FindObjectOfType<MainMenu>()!.messagePopupText!.Text);

        t.World.Scenes.LoadSceneAsync("Broken");
        t.Step(2);
        // The damaged map was recovered and the other exception was not, so the second failure
        // left the menu scene in place.
        Assert.Equal([true, false], recovered);
        Assert.Equal(MainMenu.SceneName, ActiveScene(t.World));
    }
}
