/*
 * Plays whole online matches in one process and checks that the clients agree on start, damage,
 * death, movement, departure and result. Each test builds an OnlineMatch with its own tuning,
 * makes the room, has the master load the game scene, and waits with Until for a state that takes
 * network time to arrive. All worlds share one manual clock, so durations are simulated seconds
 * and nothing advances unless the test steps. World state is read through a client's Run, which
 * makes that client's world current first.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Match;

public sealed class OnlineMatchTests
{
    private static readonly string[] s_AnnAlone = ["Ann#1"];

    /// <summary>
    /// Looks the character up in the world of one client, so the same nick gives a different copy
    /// per client. The result is null while that client has no manager or no such character, which
    /// the waits rely on.
    /// </summary>
    private static PlayerController? CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    /// <summary>
    /// Only the master loads here; the others follow because MakeRoom turns scene syncing on by
    /// default.
    /// </summary>
    private static void LoadGame(OnlineMatch m, MatchClient master) =>
        master.Run(() => master.Client.LoadLevelAsync(GameScene.Name));

    [Fact]
    public void The_countdown_waits_for_every_player_and_then_every_client_runs_the_same_start_and_clock()
    {
        using var m = new OnlineMatch(gm => gm.gameLength = 60, "Ann#1", "Bob#2");
        // Without scene syncing Bob stays out of the game scene until the test loads it for him,
        // which holds him at not ready.
        m.MakeRoom(2, syncScene: false);
        LoadGame(m, m[0]);
        m.Until(() => m[0].Manager?.ourPlayer is not null, "Ann's character appears");
        m.For(2);
        Assert.False(m[0].Manager!.countdownStarted); // Bob is still not ready
        Assert.Equal(PlayerProps.NotReady, m[0].Run(() => m[0].Client.CurrentRoom!.GetPlayer(2)!.GetScore()));

        m[1].Run(() => m[1].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true, startTime: > 0 }), "the match starts everywhere");
        var a = m[0].Manager!;
        var b = m[1].Manager!;
        // The start values must match exactly, while the running clocks below are only compared
        // within a tolerance.
        Assert.Equal(a.gameStartsIn, b.gameStartsIn);
        Assert.Equal(a.startTime, b.startTime);
        m.For(0.5);
        Assert.Equal(a.timeElapsed, b.timeElapsed, 0.15);
        Assert.InRange(Math.Abs(a.remainingGameTime - b.remainingGameTime), 0, 1);
    }

    [Fact]
    public void A_hurt_is_applied_everywhere_the_death_decided_everywhere_and_the_owner_scores_and_respawns()
    {
        // With no invulnerability, a hurt sent right after the spawn still counts.
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; gm.respawnTime = 4; }, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        LoadGame(m, m[0]);
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true }) && CharacterOf(m[0], "Bob#2") is not null && CharacterOf(m[1], "Ann#1") is not null,
            "both characters are everywhere and the match runs");
        var bobOnAnn = CharacterOf(m[0], "Bob#2")!;
        var bobOnBob = CharacterOf(m[1], "Bob#2")!;
        // Both lives are taken before the death, so the later wait follows this life and not the
        // respawned one.
        var (lifeOnAnn, lifeOnBob) = (CharacterLife.Of(bobOnAnn), CharacterLife.Of(bobOnBob));

        m[0].Run(() => Rpcs.Hurt.Send(bobOnAnn.NetView, "Ann#1", 30, false));
        // No step has run since the send: the sender's copy drops from 100 to 70 at once, while
        // Bob's needs the network.
        Assert.Equal(70, bobOnAnn.health);
        m.Until(() => bobOnBob.health == 70, "Bob's own copy is hurt");

        // 80 exceeds the 70 health left, so this hurt kills.
        m[0].Run(() => Rpcs.Hurt.Send(bobOnAnn.NetView, "Ann#1", 80, false));
        m.Until(() => bobOnAnn.isDead && bobOnBob.isDead, "both clients decide the death");
        double died = m.Now;
        m.Until(() => m.Clients.All(c => c.Hud.Deaths.Contains("Bob#2<-Ann#1")), "the kill feed hears of it everywhere");
        // Players are numbered in join order: 1 is Ann, the killer, and 2 is Bob, the victim.
        m.Until(() => m.Clients.All(c => c.Run(() =>
            PlayerProps.kills.Read(c.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties) == 1
            && PlayerProps.deaths.Read(c.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties) == 1)), "Bob's client writes the kill and the death");

        m.Until(() => !lifeOnAnn.IsOn && !lifeOnBob.IsOn, "the dead character is removed everywhere", 6);
        Assert.InRange(m.Now - died, 2.5, 5);
        m.Until(() => CharacterOf(m[0], "Bob#2") is { isDead: false } && CharacterOf(m[1], "Bob#2") is { isDead: false }, "Bob respawns", 6);
    }

    [Fact]
    public void A_remote_character_glides_to_the_owners_new_position_a_little_later_and_stops_there()
    {
        using var m = new OnlineMatch(gm => gm.gameLength = 60, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        LoadGame(m, m[0]);
        m.Until(() => CharacterOf(m[0], "Bob#2") is not null && CharacterOf(m[1], "Bob#2") is not null, "Bob's character is everywhere");
        m.For(1.5);
        var remote = CharacterOf(m[0], "Bob#2")!;
        var own = CharacterOf(m[1], "Bob#2")!;
        var body = own.GameObject.GetComponent<Rigidbody2D>()!;
        // A kinematic body at rest is moved by nothing but the test, so the position read after
        // the pause is a steady starting point.
        m[1].Run(() =>
        {
            body.IsKinematic = true;
            body.Velocity = Vector2.Zero;
        });
        m.For(0.5);
        var from = remote.Transform.Position;
        m[1].Run(() => body.Position += new Vector2(2, 0));
        var target = m[1].Run(() => body.Position);
        // The copy is drawn a little behind the owner: it has not moved yet, then it glides, never past the target.
        m.Step();
        Assert.Equal(from.X, remote.Transform.Position.X, 0.001);
        var xs = new List<float>();
        // The condition also records the copy's X at each check, giving the path that the
        // assertions below examine.
        m.Until(() =>
        {
            xs.Add(remote.Transform.Position.X);
            return Math.Abs(remote.Transform.Position.X - target.X) < 0.006f; // positions travel to a hundredth
        }, "the remote copy reaches the owner's new position", 1);
        Assert.InRange(remote.curPosTime - remote.lastPosTime, 0.02, 0.1);
        Assert.All(xs, x => Assert.InRange(x, from.X - 0.006f, target.X + 0.006f));
        // A jump straight to the target would leave no sample strictly between the two ends.
        Assert.True(xs.Count(x => x > from.X + 0.01f && x < target.X - 0.01f) >= 2, "the copy glides over a few frames");
        m.For(0.5);
        Assert.Equal(target.X, remote.Transform.Position.X, 0.006);
        Assert.Equal(target.Y, remote.Transform.Position.Y, 0.006);
    }

    [Fact]
    public void When_the_master_leaves_mid_match_the_new_master_ends_it_and_the_leavers_character_goes_everywhere()
    {
        // Seven seconds leave time to drop the master mid-match, yet the end still falls within
        // the ten-second wait below.
        using var m = new OnlineMatch(gm => gm.gameLength = 7, "Ann#1", "Bob#2", "Cid#3");
        m.MakeRoom(3);
        LoadGame(m, m[0]);
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true }) && CharacterOf(m[2], "Ann#1") is not null, "the match runs");
        var annOnCid = CharacterLife.Of(CharacterOf(m[2], "Ann#1")!);
        int crate = m[0].Run(() => m[0].Client.Instantiate(MatchClient.CrateTemplate, new Vector3(3, 3, 0), 0)!.GetComponent<NetView>()!.ViewId);
        m.Until(() => m[1].Run(() => m[1].Client.FindView(crate)) is not null && m[2].Run(() => m[2].Client.FindView(crate)) is not null, "Ann's crate is everywhere");
        // Drop also takes Ann out of the client list, so from here m[0] is Bob and m[1] is Cid.
        m.Drop(m[0]);
        m.Until(() => m[0].Client.IsMasterClient || m[1].Client.IsMasterClient, "a new master is chosen");
        m.Until(() => !annOnCid.IsOn && CharacterOf(m[0], "Ann#1") is null, "Ann's character is removed on the others");
        m.Until(() => m.Clients.All(c => c.Manager is { isGameOver: true }), "the new master ends the match", 10);
        Assert.All(m.Clients, c => Assert.Equal(2, c.Manager!.playerRankings.Length));
        // Unlike her character, the crate Ann created outlives her departure.
        Assert.All(m.Clients, c => Assert.NotNull(c.Run(() => c.Client.FindView(crate))));
    }

    [Fact]
    public void A_player_left_alone_in_a_started_match_wins_at_once()
    {
        // At 120 seconds the match cannot run out of time within the four-second wait, so an end
        // must come from Bob leaving.
        using var m = new OnlineMatch(gm => gm.gameLength = 120, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        LoadGame(m, m[0]);
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true }), "the match runs");
        m.Drop(m[1]);
        m.Until(() => m[0].Manager is { isGameOver: true }, "the lone player's match ends", 4);
        Assert.Equal(s_AnnAlone, m[0].Manager!.playerRankings);
        // Ranks count from zero, so 0 is first place.
        Assert.Equal(0, m[0].Manager!.localResult!.Rank);
        // The message shows the nick without its "#2" suffix.
        Assert.Contains("Bob left the match", m[0].Hud.Messages);
    }
}
