/*
 * Plays matches offline against bots and checks their rules: the clock, rankings and draws,
 * scores, death and respawn, multikills, the dead zone and the way back to the menu. OfflineMatch
 * builds the world and loads the scene; a test then sends Hurt calls, writes properties or moves a
 * body, steps the world, and reads the results from the manager, the room's properties and the
 * recording HUD. Match settings go in through tune, starting scores through beforeLoad. The draw
 * flag, the play count and the menu message are static, so they are not tied to one match object.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Match;

public sealed class OfflineMatchTests
{
    private const string Local = "Ann#1001";

    [Fact]
    public void A_room_with_bots_goes_from_waiting_through_countdown_and_start_to_over_a_second_before_the_clock_ends()
    {
        using var m = new OfflineMatch(bots: 2);
        var gm = m.Manager;
        Assert.Equal(120, gm.gameLength);
        Assert.False(gm.countdownStarted);
        Assert.Equal(0, m.Client.LocalPlayer.GetScore());
        Assert.Equal(3, gm.playerControllers.Count);
        Assert.All(gm.playerControllers.Where(p => p.isBot), p => Assert.InRange(p.botIndex, 0, 1));
        // The counter is static and may carry a value from other matches in the process, so only
        // its growth is checked.
        int playsBefore = GameManager.PlayCount;

        m.Until(() => gm.countdownStarted, 3, "the countdown starts");
        Assert.False(gm.gameStarted);
        Assert.Equal(gm.preparationTime, gm.countdown, 0.1);

        m.Until(() => gm.gameStarted, 4, "the match starts");
        Assert.True(RoomProps.started.Read(m.Client.CurrentRoom!.CustomProperties));
        Assert.Equal(RoomProps.gameStartTime.Read(m.Client.CurrentRoom.CustomProperties), gm.startTime);
        Assert.InRange(gm.countdown, -0.1, 0.05);
        var started = m.Now;

        m.Until(() => gm.isGameOver, 121, "the match ends");
        // The match is over one second before its clock runs out: 120 - 1 = 119.
        Assert.Equal(119, m.Now - started, 0.05);
        Assert.Equal(3, gm.playerRankings.Length);
        Assert.Equal(new[] { Local, "Bot1", "Bot2" }.Order(), gm.playerRankings.Order());
        Assert.True(GameManager.isDraw); // nobody scored: three equal scores
        Assert.Equal(playsBefore + 1, GameManager.PlayCount);
        Assert.NotNull(gm.localResult);
        Assert.True(gm.localResult!.IsSinglePlayer);

        // Nothing more happens once it is over.
        m.RunFor(1);
        Assert.Equal(playsBefore + 1, GameManager.PlayCount);
    }

    /// <summary>
    /// scores[0] belongs to the local player and scores[i] to the bot with number i. For 1, 4, 4
    /// the two bots share the lead, but the local player's 1 rules out a draw; the ranking reads 4,
    /// 4, 1 and the local Rank is 2, counted from zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3 }, true)]
    [InlineData(new[] { 3, 3, 2 }, false)]
    [InlineData(new[] { 3 }, false)]
    [InlineData(new[] { 1, 4, 4 }, false)]
    public void The_master_ranks_every_participant_and_calls_a_draw_only_when_at_least_two_share_one_score(int[] scores, bool draw)
    {
        int bots = scores.Length - 1;
        // The scores are in place before the scene loads, so the match needs no kills to reach
        // them.
        using var m = new OfflineMatch(bots, tune: gm => gm.gameLength = 5, beforeLoad: client =>
        {
            var local = new PropertyTable();
            PlayerProps.otherScore.Write(local, scores[0]);
            client.LocalPlayer.SetCustomProperties(local);
            if (bots == 0) return;
            var room = new PropertyTable();
            // X holds the kills; with deaths and other points at zero it is the whole score.
            RoomProps.botScores.Write(room, [.. scores.Skip(1).Select(s => new Vector3(s, 0, 0))]);
            client.CurrentRoom!.SetCustomProperties(room);
        });
        var gm = m.Manager;
        m.Until(() => gm.isGameOver, 10, "the match ends");

        Assert.Equal(draw, GameManager.isDraw);
        Assert.Equal(draw, RoomProps.draw.Read(m.Client.CurrentRoom!.CustomProperties));
        // Turns the ranked names back into scores: n[3..] cuts Bot2 down to 2, which is its index
        // in scores because the bots are numbered from 1.
        var ranked = gm.playerRankings.Select(n => n == Local ? scores[0] : scores[int.Parse(n[3..], System.Globalization.CultureInfo.InvariantCulture)]).ToArray();
        Assert.Equal(scores.OrderDescending(), ranked);
        Assert.Equal(Array.IndexOf(gm.playerRankings, Local), gm.localResult!.Rank);
    }

    /// <summary>
    /// Notes whose properties were written, in the order of the calls and with duplicates, so that
    /// a needless write shows up as an extra name.
    /// </summary>
    private sealed class PlayerWrites : IRoomCallbacks
    {
        public List<string> Written { get; } = new();
        public void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps) => Written.Add(targetPlayer.NickName);
    }

    [Fact]
    public void Bot_counters_arriving_in_the_room_rewrite_only_the_bot_records_that_moved()
    {
        using var m = new OfflineMatch(bots: 3);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var writes = new PlayerWrites();
        m.Client.AddCallbackTarget(writes);
        int refreshes = m.Hud.BoardRefreshes;

        var room = new PropertyTable();
        // One Vector3 per bot, as kills, deaths and other points. Only the entry at index 1
        // differs from the zeros already there, so Bot2 is the one record to write again.
        RoomProps.botScores.Write(room, [Vector3.Zero, new Vector3(2, 1, 3), Vector3.Zero]);
        m.Client.CurrentRoom!.SetCustomProperties(room);

        // Checked without a step: the room's change has to reach the records inside
        // SetCustomProperties.
        Assert.Equal(["Bot2"], writes.Written);
        var bot2 = gm.bots[1].CustomProperties;
        Assert.Equal((2, 1, 3), (PlayerProps.kills.Read(bot2), PlayerProps.deaths.Read(bot2), PlayerProps.otherScore.Read(bot2)));
        Assert.Equal(0, PlayerProps.ScoreOf(gm.bots[0].CustomProperties));
        Assert.True(m.Hud.BoardRefreshes > refreshes);
        m.Client.RemoveCallbackTarget(writes);
    }

    /// <summary>
    /// Rankings and a draw flag written to the room end the match, with no play needed. When
    /// listed, the local player stands at index 1 behind Bot1 and hears the defeat sound; when not
    /// found, it gets Rank 0 and the victory sound.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_local_result_takes_its_place_from_the_rankings_and_a_name_missing_from_them_counts_as_first(bool listed, bool victory)
    {
        var sounds = new RecordingSounds();
        var win = AudioClip.Create("win", new float[8]);
        var lose = AudioClip.Create("lose", new float[8]);
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.VictorySound = win; gm.DefeatSound = lose; });
        m.World.Services.Register<ISoundPlayer>(sounds);
        var update = new PropertyTable();
        RoomProps.rankings.Write(update, listed ? ["Bot1", Local] : ["Bot1", "Someone"]);
        RoomProps.draw.Write(update, false);
        m.Client.CurrentRoom!.SetCustomProperties(update);
        m.Test.Step();

        Assert.True(m.Manager.isGameOver);
        Assert.Equal(listed ? 1 : 0, m.Manager.localResult!.Rank);
        Assert.Equal(new[] { victory ? win : lose }, sounds.Played);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, GameManager.DisconnectedMessage)]
    public void Leaving_the_room_or_losing_the_connection_returns_to_the_main_menu_with_the_right_message(bool disconnect, string message)
    {
        using var m = new OfflineMatch(bots: 1);
        m.World.Scenes.Register(GameManager.MainMenuScene, scene => { _ = new Skirmish.Engine.GameObject("menu"); });
        // Planted on purpose: the return to the menu has to replace the old text in both cases.
        DataCarrier.message = "stale";
        if (disconnect) m.Client.Disconnect();
        else m.Manager.QuitMatch();
        m.Test.Step(2);

        Assert.Equal(GameManager.MainMenuScene, m.World.Scenes.ActiveScene.Name);
        Assert.Equal(message, DataCarrier.message);
        Assert.Null(GameManager.instance);
    }

    /// <summary>
    /// For 2 kills, 3 deaths and 4 other points the score is 2 - 3 + 4 = 3; for 5 deaths alone it
    /// is -5, as nothing stops it at zero.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4, 3)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 5, 0, -5)]
    public void A_participants_score_is_kills_minus_deaths_plus_other_points(int kills, int deaths, int other, int score)
    {
        var table = new PropertyTable();
        // Zero counters are left out of the table, so the row of zeros scores an empty one, and a
        // missing counter has to read as 0.
        if (kills != 0) PlayerProps.kills.Write(table, kills);
        if (deaths != 0) PlayerProps.deaths.Write(table, deaths);
        if (other != 0) PlayerProps.otherScore.Write(table, other);
        Assert.Equal(score, PlayerProps.ScoreOf(table));
        Assert.Equal(0, PlayerProps.ScoreOf(null));
    }

    /// <summary>
    /// Both waits are measured from the moment of death. The removal comes after 3 seconds and the
    /// new character after respawnTime, which therefore includes those 3 seconds.
    /// </summary>
    [Fact]
    public void The_local_character_dies_is_removed_three_seconds_later_and_respawns_after_the_respawn_time_at_a_spawn_point()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; });
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var first = gm.ourPlayer!;
        Rpcs.Hurt.Send(first.NetView, "Bot1", 150, false);
        m.Test.Step();
        Assert.True(first.isDead);
        Assert.True(gm.dead);
        var diedAt = m.Now;
        Assert.Equal(new[] { $"{Local}<-Bot1" }, m.Hud.Deaths);
        Assert.Equal(1, PlayerProps.deaths.Read(m.Client.LocalPlayer.CustomProperties));
        // The kill goes into the bot's own record and, as X of its vector, into the room's
        // botScores.
        Assert.Equal(1, PlayerProps.kills.Read(gm.bots[0].CustomProperties));
        Assert.Equal(new Vector3(1, 0, 0), RoomProps.botScores.Read(m.Client.CurrentRoom!.CustomProperties)[0]);

        var firstLife = CharacterLife.Of(first);
        m.Until(() => !firstLife.IsOn, 4, "the dead character is removed");
        Assert.Equal(3, m.Now - diedAt, 0.05);
        // Perhaps the same object again, in a new life.
        m.Until(() => gm.ourPlayer is { } next && CharacterLife.Of(next) != firstLife, 3, "a new character appears");
        Assert.Equal(gm.respawnTime, m.Now - diedAt, 0.05);
        var spawns = gm.playerSpawnPoints.Select(p => p.Transform.Position).ToArray();
        Assert.Contains(spawns, s => Vector3.Distance(s, gm.ourPlayer!.Transform.Position) < 0.1f);
        m.Test.Step();
        Assert.False(gm.ourPlayer!.isDead);
        Assert.Equal(gm.ourPlayer.MaxHealth, gm.ourPlayer.health);
    }

    /// <summary>Counts the room's publications of the bots' counters.</summary>
    private sealed class BotScoresWatcher : NetBehaviour
    {
        public int Publications;

        public override void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged)
        {
            if (RoomProps.botScores.IsIn(propertiesThatChanged)) Publications++;
        }
    }

    [Fact]
    public void A_bot_killing_bots_publishes_the_kill_the_death_and_the_streak_bonus_once_per_death()
    {
        using var m = new OfflineMatch(bots: 3, tune: gm =>
        {
            gm.invulnerabilityDuration = 0;
            gm.gameLength = 60;
            // The entry at index 1 belongs to the second kill of a streak, so Bot2 ends with 10
            // bonus points and the 100 must not turn up.
            gm.multiKillMessages = [new KillData { bonusScore = 100 }, new KillData { bonusScore = 10 }];
        });
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var watcher = new GameObject("watcher").AddComponent<BotScoresWatcher>();

        Rpcs.Hurt.Send(m.CharacterOf("Bot1").NetView, "Bot2", 500, false);
        m.Test.Step();
        Assert.Equal(1, watcher.Publications);
        Rpcs.Hurt.Send(m.CharacterOf("Bot3").NetView, "Bot2", 500, false);
        m.Test.Step();
        // Kill, death and bonus of the second hit go out together, so the count rises by one and
        // not by three.
        Assert.Equal(2, watcher.Publications);

        var scores = RoomProps.botScores.Read(m.Client.CurrentRoom!.CustomProperties);
        // botScores has the order of gm.bots, so names and vectors are paired by index.
        var byName = gm.bots.Select((b, i) => (b.NickName, scores[i])).ToDictionary(p => p.NickName, p => p.Item2);
        Assert.Equal(new Vector3(2, 0, 10), byName["Bot2"]);
        Assert.Equal(new Vector3(0, 1, 0), byName["Bot1"]);
        Assert.Equal(new Vector3(0, 1, 0), byName["Bot3"]);
        Assert.Equal(10, PlayerProps.otherScore.Read(gm.FindParticipant("Bot2")!.CustomProperties));
    }

    /// <summary>
    /// Rounds 1 to 6 move the bots at index 1, 2, 0, 1, 2, 0, so each one changes twice. After each
    /// round the records of the three bots are compared with the published vectors, which would
    /// expose a counter that leaked from one bot to another.
    /// </summary>
    [Fact]
    public void The_bots_counters_read_right_after_every_publication_while_the_room_reuses_its_arrays_for_them()
    {
        using var m = new OfflineMatch(bots: 3, tune: gm => gm.gameLength = 60);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var watcher = new GameObject("watcher").AddComponent<BotScoresWatcher>();
        var published = new List<Vector3[]>();
        var update = new PropertyTable();
        for (int round = 1; round <= 6; round++)
        {
            // As a death does: one bot's counters move, then every bot's are published.
            int bot = round % 3;
            update.Clear();
            PlayerProps.kills.Write(update, round);
            PlayerProps.deaths.Write(update, 10 + round);
            gm.bots[bot].SetCustomProperties(update);
            gm.UpdateBotStats();

            var room = RoomProps.botScores.Read(m.Client.CurrentRoom!.CustomProperties);
            // The manager's bs is the very array the room holds, not a copy.
            Assert.Same(room, gm.bs);
            Assert.Equal(new Vector3(round, 10 + round, 0), gm.bs[bot]);
            // The records are made again from the published counters: each keeps its own.
            Assert.Equal(round, PlayerProps.kills.Read(gm.bots[bot].CustomProperties));
            for (int i = 0; i < 3; i++)
            {
                var p = gm.bots[i].CustomProperties;
                Assert.Equal(new Vector3(PlayerProps.kills.Read(p), PlayerProps.deaths.Read(p), PlayerProps.otherScore.Read(p)), gm.bs[i]);
            }
            published.Add(room);
        }
        Assert.Equal(6, watcher.Publications);
        // Arrays come back after two publications: the one of round 1 serves again in rounds 3 and
        // 5. Code that wants to keep old counters has to copy them, as they are overwritten by
        // then.
        for (int i = 2; i < published.Count; i++) Assert.Same(published[i - 2], published[i]);
    }

    /// <summary>
    /// The bonus comes from the entry of the streak's step, counted from zero: the first kill earns
    /// nothing, the second 10 and the third 20, so otherScore goes 0, 10, 30. The 100 in the first
    /// entry would show up if that one were paid.
    /// </summary>
    [Fact]
    public void Kills_in_quick_succession_earn_the_bonus_of_their_step_in_the_multikill_table()
    {
        using var m = new OfflineMatch(bots: 3, tune: gm =>
        {
            gm.invulnerabilityDuration = 0;
            gm.gameLength = 60;
            gm.multiKillMessages = [new KillData { bonusScore = 100 }, new KillData { bonusScore = 10 }, new KillData { bonusScore = 20 }];
        });
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var me = gm.ourPlayer!;

        Rpcs.Hurt.Send(m.CharacterOf("Bot1").NetView, Local, 500, false);
        m.Test.Step(2);
        Assert.Equal(1, me.curMultikill);
        Assert.Equal(0, PlayerProps.otherScore.Read(m.Client.LocalPlayer.CustomProperties));
        Rpcs.Hurt.Send(m.CharacterOf("Bot2").NetView, Local, 500, false);
        m.RunFor(1);
        Assert.Equal(10, PlayerProps.otherScore.Read(m.Client.LocalPlayer.CustomProperties));
        Rpcs.Hurt.Send(m.CharacterOf("Bot3").NetView, Local, 500, false);
        m.Test.Step(2);
        Assert.Equal(3, me.curMultikill);
        Assert.Equal(30, PlayerProps.otherScore.Read(m.Client.LocalPlayer.CustomProperties));
        Assert.Equal(3, PlayerProps.kills.Read(m.Client.LocalPlayer.CustomProperties));

        // The streak runs out after the multikill time.
        m.RunFor(gm.multikillDuration + 0.2);
        Assert.Equal(0, me.curMultikill);
    }

    /// <summary>
    /// An invulnerability of 1000 seconds outlasts the match, so the death shows that the dead zone
    /// strikes in spite of it. The victim is also the damage dealer, and such a death gives nobody
    /// a kill.
    /// </summary>
    [Fact]
    public void Falling_into_the_dead_zone_kills_once_and_counts_as_the_characters_own_death()
    {
        int chasm = GameMaps.All.ToList().FindIndex(map => map.displayName == "Chasm");
        using var m = new OfflineMatch(bots: 1, level: chasm, tune: gm => { gm.gameLength = 60; gm.invulnerabilityDuration = 1000; });
        var gm = m.Manager;
        Assert.True(gm.deadZone);
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var me = gm.ourPlayer!;
        me.GameObject.GetComponent<Skirmish.Engine.Physics.Rigidbody2D>()!.Position = new Vector2(me.Transform.Position.X, gm.deadZoneOffset - 1);
        m.Test.Step(3);

        Assert.True(me.isDead);
        Assert.Equal(Local, me.lastDamageDealer);
        // Time enough for a second death to be counted if the zone struck again.
        m.RunFor(1);
        var mine = m.Client.LocalPlayer.CustomProperties;
        Assert.Equal(1, PlayerProps.deaths.Read(mine));
        Assert.Equal(0, PlayerProps.kills.Read(mine));
        Assert.Equal(0, PlayerProps.kills.Read(gm.bots[0].CustomProperties));
        Assert.Equal(new[] { $"{Local}<-{Local}" }, m.Hud.Deaths);
    }

    /// <summary>
    /// The match is ended first, by rankings written to the room. Afterwards the fall still takes
    /// the health and raises one CharacterDied with its sound, but neither the death counter nor
    /// the kill feed moves.
    /// </summary>
    [Fact]
    public void A_character_that_falls_into_the_dead_zone_after_the_match_is_over_dies_once()
    {
        int chasm = GameMaps.All.ToList().FindIndex(map => map.displayName == "Chasm");
        var sounds = new RecordingSounds();
        using var m = new OfflineMatch(bots: 1, level: chasm, tune: gm => { gm.gameLength = 60; gm.invulnerabilityDuration = 0; });
        m.World.Services.Replace<ISoundPlayer>(sounds);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var end = new PropertyTable();
        RoomProps.rankings.Write(end, [Local, "Bot1"]);
        RoomProps.draw.Write(end, false);
        m.Client.CurrentRoom!.SetCustomProperties(end);
        m.Test.Step();
        Assert.True(gm.isGameOver);

        var me = gm.ourPlayer!;
        me.GameObject.GetComponent<Skirmish.Engine.Physics.Rigidbody2D>()!.Position = new Vector2(me.Transform.Position.X, gm.deadZoneOffset - 1);
        m.RunFor(1);

        Assert.True(me.health < 1);
        Assert.Equal(new[] { $"{Local}<-{Local}" }, m.Hud.Died);
        Assert.Equal(1, sounds.Deaths);
        // Over is over: nothing is scored and nobody is removed.
        Assert.Equal(0, PlayerProps.deaths.Read(m.Client.LocalPlayer.CustomProperties));
        Assert.Empty(m.Hud.Deaths);
    }
}

/// <summary>
/// The first test needs no world: it hands PlayerSorter plain players. The others take the
/// participants and their ranking from a match, and check that ranking leaves both the
/// participants' order and the draw flag alone.
/// </summary>
public sealed class DrawTests
{
    /// <summary>
    /// Other points alone make up the score here, as kills and deaths are missing and read as zero.
    /// Equal scores give equal names, which does not matter because the test compares scores.
    /// </summary>
    private static NetPlayer Scoring(int score)
    {
        var props = new PropertyTable();
        PlayerProps.otherScore.Write(props, score);
        return new NetPlayer($"P{score}", props);
    }

    /// <summary>
    /// An empty list and a single participant are no draw, although no two scores differ in them.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3 }, true)]
    [InlineData(new[] { 3, 3, 2 }, false)]
    [InlineData(new[] { 2, 3, 3 }, false)]
    [InlineData(new[] { 0, 0, 0, 0 }, true)]
    [InlineData(new[] { 3 }, false)]
    [InlineData(new int[0], false)]
    public void A_draw_needs_two_participants_or_more_all_with_one_score(int[] scores, bool draw)
    {
        var players = scores.Select(Scoring).ToArray();
        Assert.Equal(draw, PlayerSorter.IsDraw(players));
        Array.Sort(players, new PlayerSorter());
        Assert.Equal(scores.OrderDescending(), players.Select(p => PlayerProps.ScoreOf(p.CustomProperties)));
        // Asked again after sorting, since the answer must not depend on the order: 2, 3, 3 and 3,
        // 3, 2 are both no draw.
        Assert.Equal(draw, PlayerSorter.IsDraw(players));
    }

    [Fact]
    public void Participants_are_found_by_name_and_ranked_into_a_list_as_the_arrays_say_and_cost_nothing_once_warm()
    {
        using var m = new OfflineMatch(bots: 3);
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        // Scores that order everybody differently from the order they joined in.
        var local = new PropertyTable();
        PlayerProps.otherScore.Write(local, 2);
        m.Client.LocalPlayer.SetCustomProperties(local);
        for (int i = 0; i < gm.bots.Length; i++)
        {
            var update = new PropertyTable();
            // Gives the bots 1, 3 and 2 kills for i = 0, 1 and 2. With the local player's 2
            // points, Bot2 leads, Bot1 is last and two participants tie on 2.
            PlayerProps.kills.Write(update, (i * 2) % 3 + 1);
            gm.bots[i].SetCustomProperties(update);
        }
        var everybody = gm.GetPlayerList();
        Assert.Equal(4, everybody.Length);

        var ranked = new List<NetPlayer>();
        long bytes = 0;
        // The first round may allocate while the list grows; bytes is overwritten, so the second
        // round alone is judged. What stands between the two readings must not allocate either,
        // the assertions included.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var p in everybody) Assert.Same(p, gm.FindParticipant(p.NickName));
            Assert.Null(gm.FindParticipant("Nobody"));
            gm.SortPlayersByScore(ranked);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Compares the two overloads element by element, so they must also order the tie alike.
        Assert.Equal(gm.SortPlayersByScore(), ranked);
        Assert.Equal(everybody.Select(p => PlayerProps.ScoreOf(p.CustomProperties)).OrderDescending(), ranked.Select(p => PlayerProps.ScoreOf(p.CustomProperties)));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The draw flag is settled when the match ends. Ranking runs again later with other scores,
    /// here 5 against 0, and must give the new order without deciding the draw anew.
    /// </summary>
    [Fact]
    public void Ranking_again_after_a_drawn_match_leaves_the_draw_as_the_room_said()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => gm.gameLength = 5);
        var gm = m.Manager;
        m.Until(() => gm.isGameOver, 10, "the match ends");
        Assert.True(GameManager.isDraw);

        // The scoreboard ranks everybody on every refresh, with scores that now differ.
        var update = new PropertyTable();
        PlayerProps.otherScore.Write(update, 5);
        m.Client.LocalPlayer.SetCustomProperties(update);
        m.Test.Step();
        var ranked = gm.SortPlayersByScore();
        Assert.Equal("Ann#1001", ranked[0].NickName);
        Assert.True(GameManager.isDraw);
    }

    [Theory]
    [InlineData(false, new[] { "Ann#1001", "Bot1", "Bot2" })]
    [InlineData(true, new[] { "Bot1", "Bot2" })]
    public void The_participants_are_the_players_then_the_bots_and_a_watching_local_player_is_not_one(bool spectate, string[] expected)
    {
        using var m = new OfflineMatch(bots: 2);
        var gm = m.Manager;
        gm.spectate = spectate;
        // Into a list holding somebody already: it is emptied first.
        var into = new List<NetPlayer> { m.Client.LocalPlayer };
        gm.GetParticipants(into);
        Assert.Equal(expected, into.Select(p => p.NickName));
        Assert.Equal(expected, gm.GetPlayerList().Select(p => p.NickName));
        // With spectate set the local player cannot be found by name either, though it is still in
        // the room.
        Assert.Same(spectate ? null : m.Client.LocalPlayer, gm.FindParticipant("Ann#1001"));

        // A score moves its owner to the head of the ranking; the participants keep their own order.
        CharacterScoring.AddScore(gm, "Bot2", true, false, 0);
        Assert.Equal("Bot2", gm.SortPlayersByScore()[0].NickName);
        gm.GetParticipants(into);
        Assert.Equal(expected, into.Select(p => p.NickName));
    }
}
