/*
 * Checks the path of an emote from the menu button through the local character's send to the
 * bubble that shows the picture. An EmoteRecorder added to the same character notes what arrives,
 * so the tests can tell a refused send from a bubble that merely stayed shut. Timing is driven by
 * running the offline match forward, and by setting curCD to 0 where the cool-down is not under
 * test. Deaths are caused by a Hurt message with damage far above full health.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Hud.Emotes;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Hud;

public sealed class EmoteTests
{
    /// <summary>Hears every "Emote" that reaches the character it sits on.</summary>
    private sealed class EmoteRecorder : Component
    {
        public readonly List<int> Received = new();

        [NetRpc]
        public void Emote(int emote) => Received.Add(emote);
    }

    private static SampleEmoteMobileMenu Menu() => GameObject.FindObjectOfType<SampleEmoteMobileMenu>()!;

    [Theory]
    [InlineData("alive", true)]
    [InlineData("dead", false)]
    [InlineData("removed", false)]
    public void The_emote_menu_sends_only_from_a_living_local_character(string state, bool sends)
    {
        // Without invulnerability the hit below kills at once. The long respawn time keeps the
        // character dead, and the long match keeps the game from ending, while the send is tried.
        using var m = new OfflineMatch(bots: 0, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; gm.respawnTime = 30; });
        m.Until(() => m.Manager.gameStarted, 6, "the match starts");
        var me = m.Manager.ourPlayer!;
        var heard = me.GameObject.AddComponent<EmoteRecorder>();
        if (state != "alive")
        {
            Rpcs.Hurt.Send(me.NetView, "nobody", 500, false);
            // Death has two stages: half a second later the body is still there, and only after
            // RemovalDelay is the character gone. Neither stage may send.
            m.RunFor(state == "dead" ? 0.5 : PlayerController.RemovalDelay + 0.5);
            Assert.Equal(state == "removed", me.IsGone);
        }

        Menu().Items[1].Select();
        m.Test.Step();

        Assert.Equal(sends ? [1] : [], heard.Received);
        // The pattern counts a missing, destroyed or hidden bubble alike as not showing.
        Assert.Equal(sends, me.curEmote is { IsDestroyed: false, IsShown: true });
    }

    [Fact]
    public void The_menu_has_a_button_per_picture_and_button_i_sends_emote_i()
    {
        using var m = new OfflineMatch(bots: 0);
        var me = m.Manager.ourPlayer!;
        var heard = me.GameObject.AddComponent<EmoteRecorder>();
        var bubble = me.curEmote!;
        var menu = Menu();
        Assert.Equal(bubble.emotes.Length, menu.Items.Count);
        Assert.True(bubble.emotes.Length >= 6);
        Assert.Equal(EmoteArt.Names.Length, bubble.emotes.Length);

        for (int i = 0; i < menu.Items.Count; i++)
        {
            // A pick closes the menu, so each round has to open it again.
            menu.ToggleMenu();
            Assert.True(menu.IsOpen);
            menu.Items[i].Select();
            Assert.Same(bubble.emotes[i], menu.Items[i].spriteImage!.Sprite);
            Assert.Same(bubble.emotes[i], bubble.emoteRend!.Sprite);
            Assert.False(menu.IsOpen); // a pick closes the menu
            // Ends the cool-down at once; otherwise the next pick would be refused and its number
            // missing from the recorder.
            bubble.curCD = 0;
        }
        Assert.Equal(Enumerable.Range(0, menu.Items.Count), heard.Received);
    }

    [Fact]
    public void The_cool_down_holds_back_sender_and_bubble_and_a_later_show_stays_open_its_full_time()
    {
        using var m = new OfflineMatch(bots: 0, tune: gm => gm.gameLength = 60);
        var me = m.Manager.ourPlayer!;
        var heard = me.GameObject.AddComponent<EmoteRecorder>();
        var bubble = me.curEmote!;
        Assert.True(bubble.isReady);
        Assert.False(bubble.IsShown);

        Assert.True(me.SendEmote(2));
        Assert.True(bubble.IsShown);
        Assert.False(bubble.isReady);
        // Stops 0.1 seconds short of the cool-down's end; the 0.2 seconds run further down then
        // pass it by 0.1.
        m.RunFor(bubble.coolDown - 0.1);
        // Still cooling down: a second press neither goes out nor changes the picture.
        Assert.False(me.SendEmote(4));
        Assert.Same(bubble.emotes[2], bubble.emoteRend!.Sprite);
        m.RunFor(0.2);
        Assert.True(bubble.isReady);

        // Shown again before the first show's time ran out: the first closing must not cut this one short.
        Assert.True(me.SendEmote(4));
        // Counted from the first show, this moment is duration + coolDown - 0.2, so the first
        // show's time is already over while the second still has 0.3 seconds to go.
        m.RunFor(bubble.duration - 0.3);
        Assert.True(bubble.IsShown);
        Assert.False(bubble.anim!.GetBool(EmotePopup.CloseParameter));
        // Now 0.3 seconds past the second show's time, so the closing has been started; the half
        // second after it lets the closing play out.
        m.RunFor(0.6);
        Assert.True(bubble.anim.GetBool(EmotePopup.CloseParameter));
        m.RunFor(0.5);
        Assert.False(bubble.IsShown); // the closing played and hid it
        Assert.Equal([2, 4], heard.Received);

        // An index with no picture, as a bad client could send, shows nothing.
        bubble.curCD = 0;
        // Calls the receiving method directly, past the check in SendEmote, with one index above
        // the range and one below. The cool-down was cleared first, so it cannot be the reason
        // that nothing shows.
        me.Emote(99);
        me.Emote(-1);
        Assert.False(bubble.IsShown);
    }

    /// <summary>
    /// With a bound of 0 the side changes somewhere between 600 and 700 pixels; with a bound of 400
    /// it has already changed at 500.
    /// </summary>
    [Theory]
    [InlineData(200, 0, 1)]
    [InlineData(600, 0, 1)]
    [InlineData(700, 0, -1)]
    [InlineData(1080, 0, -1)]
    [InlineData(500, 400, -1)]
    public void Another_characters_bubble_opens_towards_the_middle_of_the_screen_and_its_picture_reads_as_drawn(float screenX, float bound, float side)
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.gameLength = 60);
        m.Until(() => m.Manager.playerControllers.Any(p => p.isBot), 5, "the bot appears");
        var bot = m.Manager.playerControllers.First(p => p.isBot);
        var bubble = bot.curEmote!;
        Assert.False(bubble.isOurOwn);
        bubble.screenBound = new Vector2(bound, 0);
        var camera = m.Manager.gameCam!.theCamera!;
        // Turns the wanted pixel column, at half the screen's height, into a world position, so
        // the bot can be placed exactly there.
        var at = camera.ScreenToWorldPoint(new Vector3(screenX, camera.PixelHeight / 2f, 0));
        bot.PlaceBody(new Vector2(at.X, at.Y));

        bot.Emote(3);
        m.Test.Step();

        var flipper = bubble.rootFlipper!.Transform;
        Assert.Equal(side, flipper.LocalScale.X);
        // The tail's tip sits beside the owner on the side the bubble opens to.
        Assert.Equal(bot.Transform.Position.X + side * bubble.followOffset.X, bubble.Transform.Position.X, 3);
        // Mirrored back inside a mirrored bubble, never upside down.
        bool mirrored = (flipper.LocalScale.X < 0) ^ bubble.emoteRend!.FlipX;
        // Two mirrorings cancel out: a flipper scaled by -1 needs FlipX set, and one scaled by 1
        // needs it clear.
        Assert.False(mirrored);
        Assert.False(bubble.emoteRend.FlipY);
    }

    [Fact]
    public void The_bubble_goes_with_its_character()
    {
        using var m = new OfflineMatch(bots: 0, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; gm.respawnTime = 30; });
        m.Until(() => m.Manager.gameStarted, 6, "the match starts");
        var me = m.Manager.ourPlayer!;
        var bubble = me.curEmote!;
        Assert.True(bubble.isOurOwn);
        me.SendEmote(0);
        Rpcs.Hurt.Send(me.NetView, "nobody", 500, false);
        // Runs past the removal, because the bubble is put away with the body and not at the
        // moment of death.
        m.RunFor(PlayerController.RemovalDelay + 0.5);
        Assert.True(me.IsGone);
        // Put away with it: out of sight, shut and ready for the character's next life.
        Assert.False(bubble.GameObject.ActiveSelf);
        Assert.False(bubble.IsShown);
        Assert.Null(bubble.owner);
        Assert.True(bubble.isReady);
    }
}
