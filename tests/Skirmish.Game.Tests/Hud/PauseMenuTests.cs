/*
 * Checks when the in-match menu stops time and that time runs again however the player gets out:
 * resume, Escape, leaving, a lost connection, a scene change or the end of the match. Offline
 * tests start at the main menu and click their way into a match, so the return trip is real as
 * well. The last test runs two networked clients, where opening the menu must leave time alone.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Net;
using Skirmish.Tests.Common;
using static Skirmish.Game.Tests.Menus.MenuKit;

namespace Skirmish.Game.Tests.Hud;

public sealed class PauseMenuTests
{
    /// <summary>
    /// Loads the main menu, steps once so that its buttons exist, then clicks into an offline match
    /// with one bot. A null length leaves the match length unset in the settings.
    /// </summary>
    private static TestWorld OfflineFromTheMenu(int? matchLength = null)
    {
        var t = GameTestWorld.Create(new GameOptions { QuickMatch = new QuickMatchSettings { bots = 1, matchLength = matchLength } },
            new WorldOptions { Name = "menu" });
        t.World.Scenes.LoadScene(MainMenu.SceneName);
        t.Step();
        Click(t, "Offline Button");
        return t;
    }

    [Fact]
    public void Escape_pauses_an_offline_match_resume_and_escape_again_go_on_and_leave_match_lands_on_the_menu_with_time_running()
    {
        using var t = OfflineFromTheMenu();
        var gm = InMatch(t);
        var menu = Assert.IsType<PauseMenu>(gm.ui);
        Assert.False(menu.isMenuShown);

        Press(t, KeyCode.Escape);
        Assert.True(menu.isMenuShown);
        Assert.Equal(PauseMenu.PausedTimeScale, t.World.Time.TimeScale);
        double clock = gm.CurrentTime;
        // Two seconds pass on the host, but the match clock may gain at most 0.01, so the paused
        // scale has to be almost or exactly zero.
        t.Host.RunFor(2);
        Assert.True(menu.isMenuShown, "the match manager must not restart time under an open menu");
        Assert.InRange(gm.CurrentTime - clock, 0, 0.01);

        Click(t, "Resume Button");
        Assert.False(menu.isMenuShown);
        Assert.Equal(1, t.World.Time.TimeScale);

        // The first press opens the menu and the second closes it, with time back at full speed.
        Press(t, KeyCode.Escape);
        Press(t, KeyCode.Escape);
        Assert.False(menu.isMenuShown);
        Assert.Equal(1, t.World.Time.TimeScale);

        Press(t, KeyCode.Escape);
        Click(t, "Leave Button");
        Until(t, () => ActiveScene(t.World) == MainMenu.SceneName, 2, "the menu is back");
        Assert.Equal(1, t.World.Time.TimeScale);
        // Leaving by choice must not leave a message for the main menu to show.
        Assert.Equal("", DataCarrier.message);
        Assert.False(RoomClient.Current.InRoom);

        // The client is still in offline mode from the first match: a second one must start all the same.
        Click(t, "Offline Button");
        // A different manager proves that a new match was built, not the old one found again.
        Assert.NotSame(gm, InMatch(t));
        Assert.Equal(0, t.World.ComponentErrorCount);
    }

    [Fact]
    public void Escape_that_ends_a_text_edit_leaves_the_menu_closed_and_the_next_escape_opens_it()
    {
        using var t = OfflineFromTheMenu();
        var gm = InMatch(t);
        var menu = (PauseMenu)gm.ui!;
        // A text line in the match, as the chat's.
        var field = UiFactory.InputField(UiFactory.Canvas("Chat").Transform);
        t.Step();
        field.ActivateInputField();
        // The field takes the keyboard only once the world has stepped after it was activated.
        t.Step();
        Assert.True(UiInput.KeyboardConsumed);

        // One press must do one thing: it ends the edit, and the menu must not react to that same
        // press.
        Press(t, KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.False(menu.isMenuShown);

        Press(t, KeyCode.Escape);
        Assert.True(menu.isMenuShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_scene_under_an_open_menu_restores_time_whether_the_player_left_or_the_connection_was_lost(bool disconnect)
    {
        using var t = OfflineFromTheMenu();
        var gm = InMatch(t);
        ((PauseMenu)gm.ui!).ShowMenu(true);
        // Time has to be slowed first, or the check for normal speed at the end would pass without
        // testing anything.
        Assert.Equal(PauseMenu.PausedTimeScale, t.World.Time.TimeScale);

        if (disconnect) RoomClient.Current.Disconnect();
        else gm.QuitMatch();
        Until(t, () => ActiveScene(t.World) == MainMenu.SceneName, 2, "the menu is back");
        t.Step();

        Assert.Equal(1, t.World.Time.TimeScale);
        var mainMenu = GameObject.FindObjectOfType<MainMenu>()!;
        // The popup opens only for a lost connection; a player who chose to leave gets no message.
        Assert.Equal(disconnect, mainMenu.messagePopupObj!.ActiveSelf);
        if (disconnect) Assert.Equal(GameManager.DisconnectedMessage, mainMenu.messagePopupText!.Text);
        // Each message is shown once.
        Assert.Equal("", DataCarrier.message);
    }

    [Fact]
    public void The_menu_removed_with_its_scene_does_not_leave_the_next_scene_paused()
    {
        using var t = OfflineFromTheMenu();
        ((PauseMenu)InMatch(t).ui!).ShowMenu(true);
        // This scene holds a single empty object and nothing that sets the time scale, so normal
        // speed must come from the menu being removed.
        t.World.Scenes.Register("Elsewhere", scene => { _ = new GameObject("nothing"); });

        t.World.Scenes.LoadScene("Elsewhere");
        t.Step();
        Assert.Equal(1, t.World.Time.TimeScale);
    }

    [Fact]
    public void The_end_of_a_match_stays_on_screen_for_the_delay_and_then_lands_on_the_menu()
    {
        using var t = OfflineFromTheMenu(matchLength: 10);
        var gm = InMatch(t);
        var menu = (PauseMenu)gm.ui!;
        Until(t, () => gm.isGameOver, 15, "the match ends");
        // The return is scheduled on unscaled time; the 0.05 allows for the steps between the end
        // and this reading.
        double ended = t.World.Time.UnscaledElapsed;
        Assert.Equal(ended + menu.returnToMenuDelay, menu.returnToMenuAt, 0.05);

        // Stops half a second short of the delay, where the match must still be showing. The next
        // wait allows one second, so the change has to come within about half a second of its due
        // time.
        t.Host.RunFor(menu.returnToMenuDelay - 0.5);
        Assert.Equal(GameScene.Name, ActiveScene(t.World));
        Until(t, () => ActiveScene(t.World) == MainMenu.SceneName, 1, "the menu is back");
        Assert.Equal("", DataCarrier.message);
    }

    [Fact]
    public void Online_the_menu_never_pauses_the_match()
    {
        using var m = new Match.OnlineMatch(null, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => c.Manager?.ourPlayer is not null), "both are in the match");
        var ann = m[0];
        var menu = ann.Run(() => GameObject.FindObjectOfType<PauseMenu>()!);
        ann.Run(() => menu.ShowMenu(true));
        Assert.True(menu.isMenuShown);
        // Measures the world's scaled clock: one second of running must add about one second, even
        // with the menu open.
        double before = ann.Run(() => ann.World.Time.Elapsed);
        m.For(1);
        Assert.Equal(1, ann.World.Time.TimeScale);
        Assert.Equal(1, ann.World.Time.Elapsed - before, 0.05);
    }
}
