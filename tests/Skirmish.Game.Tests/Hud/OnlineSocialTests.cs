/*
 * Runs two clients, Ann as client 0 and Bob as client 1, through emotes, chat typing, Escape
 * handling and leaving the room. Started brings both into the game scene and returns only when
 * characters and chat are ready, and the tests build on that state. Input is fed to one client's
 * world and takes effect as the whole match steps, so effects on the other client are awaited with
 * Until.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Hud.Chat;
using Skirmish.Game.Hud.Emotes;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;

namespace Skirmish.Game.Tests.Hud;

/// <summary>Emotes and chat between two client worlds and the room server, in lockstep.</summary>
public sealed class OnlineSocialTests
{
    private static PlayerController? CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    private static ChatSystem ChatOf(MatchClient c) => c.Run(() => ChatSystem.instance!);

    /// <summary>Both in the game scene with both characters everywhere, and both chats listening on the room's channel.</summary>
    private static OnlineMatch Started()
    {
        // The match is long enough that it does not end during these tests.
        var m = new OnlineMatch(gm => { gm.gameLength = 120; gm.respawnTime = 30; }, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Ann#1") is not null && CharacterOf(c, "Bob#2") is not null),
            "both characters are on both clients");
        // Characters can be there before the chat has its channel, and a line typed too early
        // could not be sent.
        m.Until(() => m.Clients.All(c => ChatOf(c).CanSend), "both chats listen on the room's channel");
        return m;
    }

    /// <summary>
    /// Holds the key for one step and leaves it up for another, so two presses of the same key in a
    /// row count as two.
    /// </summary>
    private static void Press(OnlineMatch m, MatchClient c, KeyCode key)
    {
        c.World.Input.SetKey(key, true);
        m.Step();
        c.World.Input.SetKey(key, false);
        m.Step();
    }

    /// <summary>
    /// Puts characters into the text input without key presses; the step lets the focused field
    /// take them.
    /// </summary>
    private static void Type(OnlineMatch m, MatchClient c, string text)
    {
        c.World.Input.AddText(text);
        m.Step();
    }

    [Fact]
    public void An_emote_sent_by_one_player_opens_the_bubble_over_that_players_character_on_the_other_client()
    {
        using var m = Started();
        var annOnBob = CharacterOf(m[1], "Ann#1")!;
        var bobOnBob = CharacterOf(m[1], "Bob#2")!;
        // Shut beforehand, so an open bubble later can only come from the emote sent below.
        Assert.False(annOnBob.curEmote!.IsShown);

        m[0].Run(() => m[0].Manager!.DoEmote(4));
        m.Until(() => annOnBob.curEmote.IsShown, "Ann's bubble opens on Bob's screen");

        var bubble = annOnBob.curEmote;
        // The number sent is an index into the bubble's emote list, and it must pick the same
        // sprite on the receiving client.
        Assert.Same(bubble.emotes[4], bubble.emoteRend!.Sprite);
        Assert.False(bubble.isOurOwn);
        Assert.False(bubble.emoteRend.FlipY);
        // Bob's own character stays silent, which shows that the emote is tied to its sender.
        Assert.False(bobOnBob.curEmote!.IsShown);
        // It follows Ann's character there.
        m.For(0.2);
        Assert.Equal(annOnBob.Transform.Position.Y + bubble.followOffset.Y, bubble.Transform.Position.Y, 3);
        // And it is Ann's own bubble, shown at once, on her client.
        Assert.True(CharacterOf(m[0], "Ann#1")!.curEmote!.IsShown);
    }

    [Fact]
    public void A_typed_line_reaches_the_other_player_once_in_order_white_there_and_cyan_at_home_and_markup_shows_literally()
    {
        using var m = Started();
        var (ann, bob) = (m[0], m[1]);
        var annChat = ChatOf(ann);
        var bobChat = ChatOf(bob);
        var annSelf = CharacterOf(ann, "Ann#1")!;

        Press(m, ann, KeyCode.Enter);
        Assert.True(annChat.IsOpen);
        // Enter on an empty line sends nothing and leaves the field as it was.
        Press(m, ann, KeyCode.Enter);
        Assert.False(annChat.IsOpen);
        Assert.Equal("", annChat.inputField!.Text);

        // T opens it too; typed keys are the line's: "d" and the digits neither run nor emote.
        Press(m, ann, KeyCode.T);
        Assert.True(annChat.IsOpen);
        Type(m, ann, "hello 1d");
        // D is held during a step with the line open; the horizontal axis must stay at zero
        // because the line owns the keyboard.
        ann.World.Input.SetKey(KeyCode.D, true);
        m.Step();
        Assert.Equal(0, ann.Run(() => ControlsManager.Instance!.horizontalRaw));
        ann.World.Input.SetKey(KeyCode.D, false);
        Assert.False(annSelf.curEmote!.IsShown);
        Press(m, ann, KeyCode.Enter);
        Assert.False(annChat.IsOpen);
        Assert.Equal("", annChat.inputField.Text);

        Press(m, ann, KeyCode.Enter);
        Type(m, ann, "<color=red>Bob#2</color> is <b>out</b>");
        Press(m, ann, KeyCode.Enter);

        m.Until(() => bobChat.Lines.Count() >= 2 && annChat.Lines.Count() >= 2, "both lines arrive on both clients");
        // Until stops at two lines; the extra second gives a duplicate time to arrive, and the
        // exact comparison below would then fail.
        m.For(1);
        Assert.Equal(
            [ChatSystem.PlayerLine("hello 1d", "Ann#1", ours: false), ChatSystem.PlayerLine("<color=red>Bob#2</color> is <b>out</b>", "Ann#1", ours: false)],
            bobChat.Lines);
        Assert.Equal(
            [ChatSystem.PlayerLine("hello 1d", "Ann#1", ours: true), ChatSystem.PlayerLine("<color=red>Bob#2</color> is <b>out</b>", "Ann#1", ours: true)],
            annChat.Lines);
        // The text as displayed, after markup handling: the typed tags must still be readable in
        // it.
        var shown = bob.Run(() => bobChat.messageDisplay!.PlainText);
        Assert.EndsWith("[Ann#1]: <color=red>Bob#2</color> is <b>out</b>", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_closes_the_line_without_opening_the_menu_and_the_line_waits_while_the_menu_is_open()
    {
        using var m = Started();
        var ann = m[0];
        var chat = ChatOf(ann);
        int menuAsks = 0;
        // Counts how often Escape gets through to the menu, separately from whether a menu opens.
        ann.Run(() => ControlsManager.Instance!.MenuRequested += () => menuAsks++);

        Press(m, ann, KeyCode.Enter);
        Type(m, ann, "never sent");
        Press(m, ann, KeyCode.Escape);
        Assert.False(chat.IsOpen);
        // The first Escape was used up by the chat line, so the menu was not asked for, and the
        // typed text is dropped.
        Assert.Equal(0, menuAsks);
        Assert.Equal("", chat.inputField!.Text);
        Press(m, ann, KeyCode.Escape);
        Assert.Equal(1, menuAsks); // with the line closed, Escape is the menu's again

        // Set by hand, without opening a real menu, since the chat only has to respect the flag.
        ann.Hud.isMenuShown = true;
        Press(m, ann, KeyCode.Enter);
        Assert.False(chat.IsOpen);
        ann.Hud.isMenuShown = false;
        // Gives a wrongly sent line time to reach Bob, so that its absence means something.
        m.For(0.5);
        Assert.DoesNotContain(ChatOf(m[1]).Lines, l => l.Contains("never sent", StringComparison.Ordinal));
        // The keyboard state is read with Ann's world current, and must be free again after all
        // the opening and closing.
        using (ann.World.MakeCurrent()) Assert.False(UiInput.KeyboardConsumed);
    }

    [Fact]
    public void Leaving_the_room_leaves_its_channel()
    {
        using var m = Started();
        var annChat = ChatOf(m[0]);
        var bobChat = ChatOf(m[1]);
        m[0].Run(() => m[0].Manager!.QuitMatch());
        // Either outcome will do: the chat object may go with its scene, or stay and give up its
        // client.
        m.Until(() => annChat.IsDestroyed || annChat.chatClient is null, "Ann's chat lets go of the room's channel");
        Assert.False(m[0].Client.InRoom);

        m.Until(() => bobChat.Lines.Any(l => l.Contains("Ann#1 left the game.", StringComparison.Ordinal)), "Bob's chat tells of it");
        // Single throws unless Bob is on exactly one public channel. His message coming back shows
        // the channel still works after Ann has left.
        m[1].Run(() => bobChat.chatClient!.PublishMessage(bobChat.chatClient.PublicChannels.Single(), "anyone?"));
        m.Until(() => bobChat.Lines.Any(l => l.EndsWith("anyone?", StringComparison.Ordinal)), "Bob hears himself");
    }
}
