/*
 * Plays offline matches and reads the HUD the way a player would see it: countdown, clock, kill
 * feed, boards, floating bars, weapon panel, crosshair and end screen. A test sets the match up
 * through tune or beforeLoad, runs it until it has started, then causes something with a Hurt
 * message, a score or a direct call to the HUD. It steps the match before reading labels and
 * panels that refresh with the frames. The helpers find the HUD and the bars in the running match,
 * so they are of use only once an OfflineMatch exists.
 */
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Hud;

public sealed class HudInMatchTests
{
    /// <summary>
    /// Full nickname of the local player, as damage and scoring expect it. The HUD shows only the
    /// part before the '#', which is why the labels below are compared with "Ann".
    /// </summary>
    private const string Local = "Ann#1001";

    /// <summary>
    /// Throws instead of returning null, so a match without a HUD fails here with a clear reason
    /// and not later in some assertion.
    /// </summary>
    private static UIManager HudOf() => GameObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("no HUD");

    private static List<FloatingBar> Bars()
    {
        var bars = new List<FloatingBar>();
        GameObject.FindObjectsOfType(bars);
        return bars;
    }

    /// <summary>
    /// Removes the markup, so feed lines are compared by the words a player reads and not by the
    /// tags around them.
    /// </summary>
    private static string Plain(Label? label) => RichTextParser.Strip(label!.Text);

    [Fact]
    public void The_countdown_shows_each_number_then_the_start_message_and_the_hud_only_with_it()
    {
        using var m = new OfflineMatch(bots: 1);
        var hud = HudOf();
        var gm = m.Manager;
        var shown = new List<string>();
        // Remembers labels, not texts: a label that stays for many frames is listed once, with the
        // text it had when first seen, while a number shown again by another label would be listed
        // twice and fail the test.
        var seen = new HashSet<Label>();
        bool hudBeforeStart = false, waitedVisibly = false;
        while (!gm.gameStarted)
        {
            m.Test.Step();
            // Ends the loop with a failure if the match never starts.
            Assert.True(m.Now < 10, "the match should have started");
            var labels = new List<Label>();
            hud.countdownParent!.GameObject.GetComponentsInChildren(labels);
            foreach (var l in labels)
                if (seen.Add(l)) shown.Add(l.Text);
            // Looked at after this frame's labels are noted, so the HUD may appear in the very
            // frame that brings "Fight!" but in none before it.
            if (!shown.Contains("Fight!") && hud.mainPanel!.ActiveSelf) hudBeforeStart = true;
            // Before the first number it is enough that the waiting panel was seen in one frame;
            // from the first number on it has to be off in every frame.
            if (shown.Count == 0) waitedVisibly |= hud.waitingForPlayersPanel!.ActiveSelf;
            else Assert.False(hud.waitingForPlayersPanel!.ActiveSelf);
        }
        Assert.Equal(["3", "2", "1", "Fight!"], shown);
        Assert.False(hudBeforeStart, "the HUD proper stays hidden during the numbers");
        Assert.True(waitedVisibly, "the waiting panel shows until the countdown");
        Assert.True(hud.mainPanel!.ActiveSelf);
    }

    [Fact]
    public void The_remaining_time_warning_waits_for_the_start_and_then_ticks_every_second_in_red()
    {
        // A match shorter than the warning time: before the start the clock reads far past its end.
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.gameLength = 6);
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.startingCountdownStarted, 5, "the countdown starts");
        while (true)
        {
            m.Test.Step();
            // Leaves before the checks below, so they cover only frames before the start. The
            // first frame of the running match is the one examined after the loop, when the clock
            // has just turned red.
            if (gm.gameStarted) break;
            Assert.Equal(hud.tickWhenRemainingTimeIs, hud.curRemainingTimeTick);
            Assert.Equal(hud.timerColor, hud.gameTimerText!.Color);
            Assert.Equal("0:06", hud.gameTimerText.Text);
        }
        Assert.Equal(UIManager.WarningColor, hud.gameTimerText!.Color);
        // The warning enlarges the clock to about double size and lets it shrink back; one frame
        // after the start it must still be near the top of that pulse.
        Assert.InRange(hud.gameTimerText.Transform.LocalScale.X, 1.8f, 2f);
        // Six seconds left is inside the warning at once; then one tick at five seconds left, none yet at four.
        m.RunFor(1.5);
        Assert.Equal(1, hud.gameTimerText.Transform.LocalScale.X, 3);
        // With 4.5 seconds left, the counter already stands at 3 and stays there until the next
        // tick is due.
        Assert.Equal(3, hud.curRemainingTimeTick);
    }

    [Fact]
    public void Kills_in_a_row_fill_the_feed_raise_the_kill_sound_and_announce_the_streak_with_its_bonus()
    {
        using var m = new OfflineMatch(bots: 3, tune: gm => gm.invulnerabilityDuration = 0);
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");

        var pitches = new List<float>();
        var announced = new List<string>();
        foreach (var bot in new[] { "Bot1", "Bot2", "Bot3" })
        {
            // The second argument is the nickname credited with the hit, so these count as kills
            // by the local player. 500 is far above full health, and without invulnerability one
            // hit is enough.
            Rpcs.Hurt.Send(m.CharacterOf(bot).NetView, Local, 500, false);
            m.Test.Step(2);
            pitches.Add(hud.killAus!.Pitch);
            // A hidden popup is noted as empty text, which is what the first kill must give: a
            // streak is announced from the second kill on.
            announced.Add(hud.multikillPopup!.ActiveSelf ? hud.multikillText!.Text : "");
        }

        // Rounded to three places, since the pitch is a computed float and need not match the
        // written decimals exactly.
        Assert.Equal([1f, 1.06f, 1.135f], pitches.Select(p => MathF.Round(p, 3)));
        Assert.Equal(["", "Double kill! (+2)", "Triple kill! (+3)"], announced);
        Assert.Equal(["You killed Bot1", "You killed Bot2", "You killed Bot3"], hud.FeedLines.Select(l => Plain(l.GameObject.GetComponentInChildren<Label>())));
        Assert.All(hud.FeedLines, l => Assert.Equal(hud.killColor, l.GameObject.GetComponentInChildren<Label>()!.Color));
        // The scoreboard is fresh: the local player leads with three kills and the streak's bonus.
        var top = hud.ScoreboardRows.First();
        Assert.Same(m.Client.LocalPlayer, top.represented);
        Assert.Equal(("3", "6"), (top.killsText!.Text, top.scoreText!.Text));
    }

    [Fact]
    public void The_local_players_death_is_in_the_feed_and_the_dead_panel_counts_down_to_the_respawn()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.invulnerabilityDuration = 0);
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");

        // A hit that does not kill comes first, so that the hurt overlay is checked on a living
        // player before the deadly hit brings up the dead panel.
        Rpcs.Hurt.Send(gm.ourPlayer!.NetView, "Bot1", 30, false);
        m.Test.Step();
        Assert.True(hud.hurtOverlay!.Color.A > 0.9f);
        Rpcs.Hurt.Send(gm.ourPlayer!.NetView, "Bot1", 500, false);
        m.Test.Step(2);

        Assert.Equal("Bot1 killed you", Plain(hud.FeedLines[^1].GameObject.GetComponentInChildren<Label>()));
        Assert.Equal(hud.deathColor, hud.FeedLines[^1].GameObject.GetComponentInChildren<Label>()!.Color);
        Assert.True(hud.deadPanel!.ActiveSelf);
        Assert.Equal("5", hud.respawnTimeText!.Text);
        m.RunFor(2.2);
        // The countdown rounds up: 2.2 seconds into a five-second wait 2.8 remain, and the label
        // reads 3.
        Assert.Equal("3", hud.respawnTimeText.Text);
        Assert.True(hud.hurtOverlay.Color.A < 0.2f, "the flash fades");
        m.Until(() => !gm.dead, 4, "the respawn");
        // One more step gives the HUD a frame to notice that the player is alive again.
        m.Test.Step();
        Assert.False(hud.deadPanel.ActiveSelf);
    }

    [Fact]
    public void A_suicide_shows_no_killer_and_a_departed_player_gets_a_line_of_its_own()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.invulnerabilityDuration = 0);
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        // Victim and attacker carry the same nickname, and that makes it a suicide.
        Rpcs.Hurt.Send(gm.ourPlayer!.NetView, Local, 500, false);
        m.Test.Step(2);
        // Hands the event straight to the HUD, so nobody has to leave the match. The name carries
        // tags on purpose: they are still there after Plain has stripped the markup, which shows
        // that the HUD wrote them as literal text, and the "#9" is cut off.
        hud.OnEvent(new PlayerLeftMatch(new NetPlayer("<b>Zed</b>#9", new PropertyTable()), ""));

        Assert.Equal(["You killed yourself", "<b>Zed</b> left the match"], hud.FeedLines.Select(l => Plain(l.GameObject.GetComponentInChildren<Label>())));
        Assert.Equal(hud.playerLeftTheGameColor, hud.FeedLines[^1].GameObject.GetComponentInChildren<Label>()!.Color);
    }

    [Fact]
    public void The_feed_keeps_its_newest_lines_and_each_line_goes_after_its_time()
    {
        using var m = new OfflineMatch(bots: 1);
        var hud = HudOf();
        m.Until(() => m.Manager.gameStarted, 6, "the match starts");
        for (int i = 0; i < hud.maxFeedLines + 2; i++) hud.DisplayMessage("line " + i, UIManager.MessageType.Normal);
        m.Test.Step();
        Assert.Equal(Enumerable.Range(2, hud.maxFeedLines).Select(i => "line " + i), hud.FeedLines.Select(l => Plain(l.GameObject.GetComponentInChildren<Label>())));
        m.RunFor(hud.feedLineSeconds + 0.1);
        Assert.Empty(hud.FeedLines);
        // Lines that ran out are switched off and kept under the panel, so the check is on active
        // children and not on their number.
        Assert.DoesNotContain(hud.messagePanel!.Children, c => c.GameObject.ActiveInHierarchy);
        // The lines wait for later messages: the feed never holds more than its length of them.
        for (int i = 0; i < 3 * hud.maxFeedLines; i++) hud.DisplayMessage("again " + i, UIManager.MessageType.Normal);
        Assert.Equal(hud.maxFeedLines, hud.messagePanel.ChildCount);
        // Of three feed lengths of messages only the last third is left, so numbering begins at
        // twice the length.
        Assert.Equal(Enumerable.Range(2 * hud.maxFeedLines, hud.maxFeedLines).Select(i => "again " + i), hud.FeedLines.Select(l => Plain(l.GameObject.GetComponentInChildren<Label>())));
    }

    [Fact]
    public void Leaderboard_rows_beyond_the_players_are_dimmed_and_keep_their_text_and_the_local_player_is_yellow()
    {
        using var m = new OfflineMatch(bots: 1, beforeLoad: client =>
        {
            // Two kills give the local player the lead before the HUD is first filled, which fixes
            // the order of the rows checked below.
            var local = new PropertyTable();
            PlayerProps.kills.Write(local, 2);
            client.LocalPlayer.SetCustomProperties(local);
        });
        var hud = HudOf();
        var rows = hud.leaderboardItems;
        Assert.Equal(3, rows.Length);
        // With two participants the third row is spare. Its text is planted here so that a refresh
        // which cleared or rewrote the row would be noticed.
        rows[2].playerName!.Text = "earlier";
        hud.UpdateBoards();

        Assert.Equal(("Ann", "2"), (rows[0].playerName!.Text, rows[0].score!.Text));
        Assert.Equal(UIManager.LocalPlayerColor, rows[0].playerName!.Color);
        Assert.Equal(("Bot1", Color.White), (rows[1].playerName!.Text, rows[1].playerName!.Color));
        Assert.Equal(("earlier", UIManager.DimmedRow), (rows[2].playerName!.Text, rows[2].playerName!.Color));
    }

    [Theory]
    [InlineData(0, true, "It's a draw!")]
    [InlineData(3, false, "Ann")]
    public void The_game_over_panel_names_the_winner_or_calls_the_draw(int localPoints, bool draw, string title)
    {
        // The points are in place before the match loads and nobody is hurt, so the result depends
        // on them alone: 0 leaves everyone level, and 3 makes the local player the winner. The
        // game length is short only to reach the end soon.
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.gameLength = 4, beforeLoad: client =>
        {
            var local = new PropertyTable();
            PlayerProps.otherScore.Write(local, localPoints);
            client.LocalPlayer.SetCustomProperties(local);
        });
        var hud = HudOf();
        m.Until(() => m.Manager.isGameOver, 10, "the match ends");
        m.Test.Step();

        Assert.False(hud.rootPanel!.ActiveSelf);
        Assert.True(hud.gameOverPanel!.ActiveSelf);
        Assert.Equal(title, hud.winningPlayerText!.Text);
        Assert.Equal(!draw, hud.subTextObject!.ActiveSelf);
        Assert.True(hud.scoreboardObj!.ActiveSelf, "the final scores show beside the button");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_character_gets_a_floating_bar_and_only_ours_is_marked_while_enemy_health_shows_when_asked(bool showEnemyHealth)
    {
        using var m = new OfflineMatch(bots: 2, tune: gm => gm.showEnemyHealth = showEnemyHealth);
        m.Test.Step();
        var bars = Bars();
        var gm = m.Manager;
        // Both sides are sorted by bot index because the order in which bars are found does not
        // matter. A missing bar, or a second one for the same character, still fails.
        Assert.Equal(gm.playerControllers.OrderBy(p => p.botIndex), bars.Select(b => b.owner!).OrderBy(p => p.botIndex));
        foreach (var bar in bars)
        {
            bool ours = bar.owner == gm.ourPlayer;
            Assert.Equal(ours, bar.ownMarker!.ActiveSelf);
            Assert.Equal(ours ? "Ann" : bar.owner!.GetOwner()!.NickName, bar.playerNameText!.Text);
            Assert.Equal(ours ? UIManager.LocalPlayerColor : Color.White, bar.playerNameText.Color);
            // The pattern treats a health bar that was never made and one that was destroyed the
            // same way.
            Assert.Equal(ours || showEnemyHealth, bar.hpBarObj is { IsDestroyed: false });
        }
    }

    [Fact]
    public void A_floating_bar_follows_its_character_on_screen_and_shows_its_health()
    {
        using var m = new OfflineMatch(bots: 0, tune: gm => gm.invulnerabilityDuration = 0);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var me = gm.ourPlayer!;
        var bar = Bars().Single();
        Rpcs.Hurt.Send(me.NetView, "nobody", 25, false);
        m.Test.Step(2);

        // 25 damage takes a quarter of full health.
        Assert.Equal(0.75f, bar.Fraction, 3);
        var rect = bar.GameObject.GetComponent<RectTransform>()!;
        var canvas = rect.Canvas!;
        var head = gm.gameCam!.theCamera!.WorldToScreenPoint(me.Transform.Position + new System.Numerics.Vector3(0, bar.yOffset, 0));
        // The camera gives screen pixels while the bar is placed in canvas units, so the pixels
        // are divided by the canvas scale before comparing.
        Assert.Equal(head.X / canvas.ScaleFactor, rect.AnchoredPosition.X, 1);
        Assert.Equal(head.Y / canvas.ScaleFactor, rect.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_shows_its_damage_number_when_the_match_wants_them_and_our_own_hit_flashes_the_marker(bool popups)
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.damagePopups = popups; });
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        // The local player is named as attacker, which is what makes the crosshair flash. The
        // flash is expected with and without damage numbers, because the setting concerns only the
        // popups.
        Rpcs.Hurt.Send(m.CharacterOf("Bot1").NetView, Local, 37, false);
        m.Test.Step();

        var shown = new List<DamagePopup>();
        GameObject.FindObjectsOfType(shown);
        Assert.Equal(popups ? ["37"] : [], shown.Select(p => p.damageText!.Text));
        Assert.True(hud.crosshair!.HitShown);
        m.RunFor(0.5);
        Assert.False(hud.crosshair.HitShown);
    }

    [Fact]
    public void The_weapon_panel_shows_the_held_weapon_its_ammunition_and_the_low_ammunition_cue()
    {
        using var m = new OfflineMatch(bots: 1);
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        m.Test.Step();
        var weapon = ((CharacterArms)gm.ourPlayer!.arms!).curWeapon!;

        Assert.True(hud.weaponHudPanel!.ActiveSelf);
        Assert.Equal("Pistol", hud.weaponNameText!.Text);
        Assert.Equal(weapon.curAmmo.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.weaponAmmoText!.Text);
        Assert.NotNull(hud.WeaponUI!.RifleImage!.Sprite);
        Assert.False(hud.lowAmmoText!.GameObject.ActiveSelf);

        // Writes the count directly, without a shot, so the panel has to pick up the change from
        // the weapon itself.
        weapon.curAmmo = 0;
        m.Test.Step(2);
        Assert.Equal("0", hud.weaponAmmoText.Text);
        Assert.True(hud.lowAmmoText.GameObject.ActiveSelf);
        Assert.Equal("Out of ammo", hud.lowAmmoText.Text);
        Assert.Equal(0, hud.ammoBar!.FinalValue);
    }

    [Fact]
    public void A_refresh_after_the_lead_changes_redraws_both_boards_in_order_without_allocating_once_warm()
    {
        using var m = new OfflineMatch(bots: 2);
        var hud = HudOf();
        // Makes the texts for the small numbers beforehand, so that the first use of a score is
        // not charged to the measured refresh.
        for (int i = 0; i <= 8; i++) _ = HudTexts.Number(i);
        // Warm: every participant scores once (tables and row texts reach their size), then the lead moves round.
        foreach (var nick in new[] { Local, "Bot1", "Bot2" }) CharacterScoring.AddScore(m.Manager, nick, false, false, 0);
        (string Scorer, int Points, string[] Order)[] rounds =
        [
            (Local, 1, ["Ann", "Bot1", "Bot2"]),
            ("Bot2", 2, ["Bot2", "Ann", "Bot1"]),
            ("Bot1", 3, ["Bot1", "Bot2", "Ann"]),
            (Local, 3, ["Ann", "Bot1", "Bot2"]),
        ];
        // In every round the scorer takes the lead: Ann 1, then Bot2 2, then Bot1 3, then Ann 1 +
        // 3 = 4. The board therefore ends at 4, 3, 2.
        long allocated = 0;
        foreach (var (scorer, points, order) in rounds)
        {
            // The HUD does not hear this score, so the measured refresh is the one that reorders the names.
            hud.Enabled = false;
            CharacterScoring.AddScore(m.Manager, scorer, false, false, points);
            hud.Enabled = true;
            // Only the refresh lies between the two readings; scoring before it and the queries in
            // the assertions after it allocate on the same thread and must stay outside.
            long before = GC.GetAllocatedBytesForCurrentThread();
            hud.UpdateBoards();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(order, hud.leaderboardItems.Select(r => r.playerName!.Text));
            Assert.Equal(order, hud.ScoreboardRows.Select(r => r.nameText!.Text));
            // The colour has to move with the player: the row Ann held in the last round may now
            // belong to a bot.
            Assert.Equal(UIManager.LocalPlayerColor, hud.leaderboardItems[Array.IndexOf(order, "Ann")].playerName!.Color);
        }
        Assert.Equal(["4", "3", "2"], hud.leaderboardItems.Select(r => r.score!.Text));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Names_with_markup_show_as_typed_on_the_scoreboard()
    {
        using var m = new OfflineMatch(bots: 1, beforeLoad: client =>
        {
            var room = new PropertyTable();
            // Written to the room before the match loads, so the bot joins under this name.
            RoomProps.botNames.Write(room, ["<color=red>Evil</color>"]);
            client.CurrentRoom!.SetCustomProperties(room);
        });
        var hud = HudOf();
        hud.UpdateBoards();
        var row = hud.ScoreboardRows.Single(r => r.represented != m.Client.LocalPlayer);

        // The plain text still contains the tags, so the label shows them as characters and does
        // not colour the name.
        Assert.Equal("<color=red>Evil</color>", row.nameText!.PlainText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_screen_controls_bring_their_buttons_and_sticks_and_put_away_the_crosshair(bool mobile)
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.useMobileControls = mobile);
        var hud = HudOf();
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        m.Test.Step();

        Assert.Equal(mobile, hud.mobileControlsPanel!.ActiveSelf);
        // The pattern also accepts a stick that was never made as absent.
        Assert.Equal(mobile, gm.controlsManager!.moveStick is { GameObject.ActiveInHierarchy: true });
        Assert.Equal(!mobile, hud.crosshair!.aiming);
        var me = gm.ourPlayer!;
        // Sets the melee timer to a value other than 0, so that the 0 read afterwards proves the
        // HUD's button reached the character. This holds with and without on-screen controls.
        me.curMeleeAttackRate = 1;
        hud.MeleeAttack();
        Assert.Equal(0, me.curMeleeAttackRate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_system_pointer_hides_behind_the_crosshair_only_where_the_host_can_and_comes_back_when_the_match_ends(bool hostCan)
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.gameLength = 4);
        var screen = m.World.Screen;
        // Set before the match starts, because the pointer is hidden only from then on.
        screen.CanHideCursor = hostCan;
        var gm = m.Manager;
        Assert.False(screen.HideCursor);
        m.Until(() => gm.gameStarted, 6, "the match starts");
        m.Test.Step();
        Assert.Equal(hostCan, screen.HideCursor);
        m.Until(() => gm.isGameOver, 6, "the match ends");
        m.Test.Step();
        // Expected for both hosts: the pointer comes back where it was hidden and was never hidden
        // on the other.
        Assert.False(screen.HideCursor);
    }

    /// <summary>
    /// All four clips give a tick for each of 3, 2 and 1 and a last sound for the start. With only
    /// the first two clips left, one tick and the start sound remain and the earlier numbers pass
    /// in silence; with none, the countdown still runs through.
    /// </summary>
    [Theory]
    [InlineData(4, "CountdownTick,CountdownTick,CountdownTick,CountdownGo")]
    [InlineData(2, "CountdownTick,CountdownGo")]
    [InlineData(0, "")]
    public void A_countdown_sound_plays_only_for_the_numbers_that_have_one(int clips, string played)
    {
        using var m = new OfflineMatch(bots: 1);
        // Attached before the countdown begins, so that no sound of it is missed.
        var recorder = PresentationRecorder.Attach(m.World);
        var hud = HudOf();
        hud.countDownSFX = [.. hud.countDownSFX.Take(clips)];
        m.Until(() => m.Manager.gameStarted, 6, "the match starts");
        m.Test.Step();

        // Other sounds of the match are filtered out by name; order and number of the countdown
        // sounds both count.
        Assert.Equal(played, string.Join(",", recorder.Audio.Started.Where(c => c.StartsWith("Countdown", StringComparison.Ordinal))));
    }
}
