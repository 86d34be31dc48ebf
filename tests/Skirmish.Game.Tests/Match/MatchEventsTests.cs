/*
 * Checks what a match announces through its world's events, and to whom. Tally is a listener that
 * writes down each hit, death and kill as text, so that two of them can be compared with one
 * expected list; the RecordingHud of OfflineMatch keeps the phases and counts the scoreboard
 * refreshes. The tests cause the events from outside, by sending the Hurt call or by writing
 * player and room properties, and then read what was heard.
 */
using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Match;

public sealed class MatchEventsTests
{
    private const string Local = "Ann#1001";

    /// <summary>A listener as the HUD, statistics or rewards are: it hears while it is enabled.</summary>
    private sealed class Tally : Component, IEventListener<CharacterHurt>, IEventListener<CharacterDied>, IEventListener<SomeoneKilledSomeone>
    {
        public readonly List<string> Heard = new();

        /// <summary>
        /// Listening follows the enabled state: setting Enabled to false leads to OnDisable, which
        /// takes back the same three registrations, while what was heard so far stays in the list.
        /// </summary>
        protected override void OnEnable()
        {
            var events = GameObject.World.Events;
            events.Listen<CharacterHurt>(this);
            events.Listen<CharacterDied>(this);
            events.Listen<SomeoneKilledSomeone>(this);
        }

        protected override void OnDisable()
        {
            var events = GameObject.World.Events;
            events.Unlisten<CharacterHurt>(this);
            events.Unlisten<CharacterDied>(this);
            events.Unlisten<SomeoneKilledSomeone>(this);
        }

        public void OnEvent(in CharacterHurt e) => Heard.Add($"hurt {e.Victim.GetOwner()?.NickName} by {e.Attacker} for {e.Damage}");
        public void OnEvent(in CharacterDied e) => Heard.Add($"died {e.Victim.GetOwner()?.NickName} by {e.Killer}");
        public void OnEvent(in SomeoneKilledSomeone e) => Heard.Add($"feed {e.Dying} by {e.Killer}");
    }

    [Fact]
    public void Every_enabled_listener_hears_a_hit_and_a_kill_and_the_camera_and_the_sounds_take_their_part()
    {
        var sounds = new RecordingSounds();
        using var m = new OfflineMatch(bots: 2, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; gm.doCamShakesOnDamage = true; });
        m.World.Services.Register<ISoundPlayer>(sounds);
        var a = new GameObject("Listener A").AddComponent<Tally>();
        var b = new GameObject("Listener B").AddComponent<Tally>();
        var gm = m.Manager;
        var cam = gm.gameCam!;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var bot = m.CharacterOf("Bot1");

        // The first hit leaves the bot alive and the second kills it, so two hurts but a single
        // death are expected, with the kill feed last.
        Rpcs.Hurt.Send(bot.NetView, Local, 30, false);
        Rpcs.Hurt.Send(bot.NetView, Local, 500, false);
        m.Test.Step(2);

        string[] expected =
        [
            $"hurt Bot1 by {Local} for 30",
            $"hurt Bot1 by {Local} for 500",
            $"died Bot1 by {Local}",
            $"feed Bot1 by {Local}",
        ];
        Assert.Equal(expected, a.Heard);
        Assert.Equal(expected, b.Heard);
        Assert.Equal(new[] { $"Bot1<-{Local}" }, m.Hud.Deaths);
        // A hurt character cries out at most once a second; it dies with a sound of its own.
        Assert.Equal(1, sounds.Hurts);
        Assert.Equal(1, sounds.Deaths);
        // Only the local player's own hurt shakes the camera.
        Assert.Equal(0, cam.curShakeDur);

        // A switched-off listener hears nothing more; the others go on.
        b.Enabled = false;
        // The results are read without a step in between, so the hurt has to be heard while Send
        // runs.
        Rpcs.Hurt.Send(gm.ourPlayer!.NetView, "Bot2", 10, false);
        Assert.Equal($"hurt {Local} by Bot2 for 10", a.Heard[^1]);
        Assert.Equal(expected, b.Heard);
        Assert.Equal(gm.camShakeDuration, cam.curShakeDur);
        Assert.Equal(2, sounds.Hurts); // its own first cry, whatever the bot's
    }

    /// <summary>
    /// Four characters share the room, so a refresh made by each of them would add 4 where 1 is
    /// expected.
    /// </summary>
    [Fact]
    public void A_change_of_a_players_properties_refreshes_the_scoreboard_once_however_many_characters_there_are()
    {
        using var m = new OfflineMatch(bots: 3);
        Assert.Equal(4, m.Manager.playerControllers.Count);
        // A refresh still due from loading falls into this step and not into the count.
        m.Test.Step();
        int before = m.Hud.BoardRefreshes;
        var update = new PropertyTable();
        PlayerProps.otherScore.Write(update, 2);
        m.Client.LocalPlayer.SetCustomProperties(update);
        m.Test.Step();
        Assert.Equal(before + 1, m.Hud.BoardRefreshes);
    }

    /// <summary>
    /// The first match runs its course with a clock of 5 seconds. The second gets its rankings
    /// during the wait for players, which takes it straight to Over; the 5 seconds that follow are
    /// long enough for a countdown to show itself if one still came.
    /// </summary>
    [Fact]
    public void The_phases_an_offline_match_goes_through_are_announced_in_order_and_rankings_before_the_start_end_it_unstarted()
    {
        using (var m = new OfflineMatch(bots: 1, tune: gm => gm.gameLength = 5))
        {
            m.Until(() => m.Manager.isGameOver, 10, "the match ends");
            // Offline this client is the master: it publishes the start itself.
            Assert.Equal([MatchPhase.WaitingForPlayers, MatchPhase.Countdown, MatchPhase.Starting, MatchPhase.Running, MatchPhase.Over], m.Hud.Phases);
            Assert.True(m.Manager.gameStarted);
            Assert.True(m.Manager.doneGameStart);
        }

        using (var m = new OfflineMatch(bots: 1))
        {
            var update = new PropertyTable();
            RoomProps.rankings.Write(update, ["Bot1", Local]);
            RoomProps.draw.Write(update, false);
            m.Client.CurrentRoom!.SetCustomProperties(update);
            m.RunFor(5);
            Assert.Equal([MatchPhase.WaitingForPlayers, MatchPhase.Over], m.Hud.Phases);
            Assert.True(m.Manager.isGameOver);
            Assert.False(m.Manager.countdownStarted);
            Assert.False(m.Manager.gameStarted);
        }
    }
}
