/*
 * Checks that killed bots come back, one character each, both in an offline match and among three
 * networked clients whose master leaves. A kill is a Hurt RPC with 1000 damage, and a
 * CharacterLife taken while the character still exists tells when that one is gone. CharactersOf
 * and LivingCharacterOf read whichever world is current, so online they are called inside a
 * client's Run. The master brings the bots back, while the spawners on the other clients follow
 * the new characters.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Bots;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Bots;

public sealed class BotSpawnerTests
{
    /// <summary>
    /// The tests rely on this order: the first client loads the level, and the last test takes the
    /// three as Ann, Bob and Cid.
    /// </summary>
    private static readonly string[] s_Three = ["Ann#1", "Bob#2", "Cid#3"];

    /// <summary>The characters of bot <paramref name="bot"/> in the current world, removed ones left out (dead ones in).</summary>
    private static List<PlayerController> CharactersOf(int bot) =>
        [.. PlayerController.BotCharacters.Where(pc => !pc.IsGone && pc.botIndex == bot)];

    /// <summary>
    /// Null from the bot's death until its return, although CharactersOf still lists the body until
    /// it is removed.
    /// </summary>
    private static PlayerController? LivingCharacterOf(int bot) => CharactersOf(bot).FirstOrDefault(pc => !pc.isDead);

    [Fact]
    public void A_bot_comes_back_the_respawn_time_after_its_character_is_removed_at_a_player_spawn_point()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.respawnTime = 5; gm.gameLength = 600; });
        m.Until(() => m.Manager.gameStarted, 10, "the match starts");
        var first = m.CharacterOf("Bot1");
        var spawner = Assert.Single(BotSpawner.All);
        Assert.Same(first, spawner.theBot);
        Rpcs.Hurt.Send(first.NetView, "Ann#1001", 1000, false);
        // Taken before the body goes, so the wait below follows this life and not the bot's next
        // one.
        var firstLife = CharacterLife.Of(first);
        m.Until(() => !firstLife.IsOn, 5, "the dead bot's character is removed");
        // The respawn time counts from the removal of the body, not from the death.
        double removed = m.Client.NetworkTime;
        m.Until(() => LivingCharacterOf(0) is not null, 7, "the bot comes back");
        var next = LivingCharacterOf(0)!;
        // Never early, but up to two and a half frames late, since the test sees the removal and
        // the return only between frames.
        Assert.InRange(m.Client.NetworkTime - removed, 5, 5 + 2.5 / 60);
        Assert.Same(next, spawner.theBot);
        Assert.False(spawner.dead);
        var at = new Vector2(next.Transform.Position.X, next.Transform.Position.Y);
        Assert.Contains(m.Manager.playerSpawnPoints, p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Y), at) < 0.05f);
        Assert.Single(BotSpawner.All);
    }

    [Fact]
    public void Every_bot_keeps_exactly_one_character_and_keeps_coming_back_while_the_master_leaves_twice()
    {
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.respawnTime = 2; gm.gameLength = 600; }, s_Three);
        // Still bots: the test decides when they die.
        foreach (var c in m.Clients) c.World.Services.Register(new BotOptions { Passive = true });
        m.MakeRoom(3, bots: 2);
        m.Clients[0].Run(() => m.Clients[0].Client.LoadLevelAsync(GameScene.Name));

        // Doubles are collected while the test runs and checked at its end, so the message tells
        // which client saw them and when.
        var doubles = new List<string>();
        // Wrapped around each wait condition, so the count is taken whenever the condition is
        // tried. A body still lying there beside a new character counts as a double.
        bool Watch(Func<bool> done)
        {
            foreach (var c in m.Clients)
                c.Run(() =>
                {
                    for (int bot = 0; bot < 2; bot++)
                        if (CharactersOf(bot).Count > 1) doubles.Add($"{c.Nick} at {m.Now:0.00}: bot {bot} has {CharactersOf(bot).Count} characters");
                });
            return done();
        }
        bool EverywhereAlive(int bot) => m.Clients.All(c => c.Run(() => LivingCharacterOf(bot) is not null));
        // Single throws when there is no master or more than one, so after a drop the test waits
        // for the new master before it calls this again.
        MatchClient Master() => m.Clients.Single(c => c.Client.IsMasterClient);
        // The bot must be alive in the master's world, or there is no character to send the hit
        // to.
        void Kill(int bot)
        {
            var master = Master();
            master.Run(() => Rpcs.Hurt.Send(LivingCharacterOf(bot)!.NetView, master.Nick, 1000, false));
        }

        m.Until(() => Watch(() => m.Clients.All(c => c.Manager is { gameStarted: true }) && EverywhereAlive(0) && EverywhereAlive(1)), "the match runs with both bots everywhere");
        // One spawner per bot on every client that saw the bots start.
        foreach (var c in m.Clients)
            c.Run(() => Assert.Equal([0, 1], BotSpawner.All.Select(s => s.botId).Order()));

        // The master brings a bot back; the others' spawners follow the new character.
        var firstLife = m.Clients.Select(c => c.Run(() => CharacterLife.Of(LivingCharacterOf(0)!))).ToList();
        // The old lives are noted before the kill because bot 0 still counts as alive everywhere
        // just after it; the wait needs them to end as well.
        Kill(0);
        m.Until(() => Watch(() => firstLife.All(life => !life.IsOn) && EverywhereAlive(0)), "bot 0 comes back", 8);
        foreach (var c in m.Clients)
            c.Run(() => Assert.Same(LivingCharacterOf(0), BotSpawner.Find(0)!.theBot));

        // The master leaves while bot 1 lies dead: nobody would remove its body, so the new master does and brings it back.
        Kill(1);
        // Matches exactly one character that is dead but not yet removed, so the master leaves
        // between the death and the removal.
        m.Until(() => Watch(() => m.Clients.All(c => c.Run(() => CharactersOf(1) is [{ isDead: true }]))), "bot 1 dies everywhere");
        m.Drop(Master());
        m.Until(() => Watch(() => m.Clients.Count(c => c.Client.IsMasterClient) == 1), "a new master is chosen");
        m.Until(() => Watch(() => EverywhereAlive(1)), "bot 1 comes back under the new master", 10);

        // The second master leaves while bot 0 waits to come back: the last client brings it back, and only it.
        var gone = m.Clients.Select(c => c.Run(() => CharacterLife.Of(LivingCharacterOf(0)!))).ToList();
        Kill(0);
        // Here the body is gone on all clients before the master leaves, so only the return is
        // left to the last client.
        m.Until(() => Watch(() => gone.All(life => !life.IsOn)), "bot 0's body is removed everywhere", 6);
        m.Drop(Master());
        var last = Assert.Single(m.Clients);
        m.Until(() => Watch(() => last.Client.IsMasterClient && EverywhereAlive(0)), "bot 0 comes back under the last master", 6);
        // At 60 frames a second this is three seconds, longer than the respawn time of two, so a
        // second return of the same bot would show up.
        for (int i = 0; i < 180; i++)
        {
            m.Step();
            Watch(() => true);
        }
        last.Run(() =>
        {
            Assert.Single(CharactersOf(0));
            Assert.Single(CharactersOf(1));
            Assert.All(BotSpawner.All, s => Assert.False(s.dead));
        });
        Assert.Empty(doubles);
    }

    [Fact]
    public void A_client_that_joined_after_the_start_keeps_the_bots_spawners_and_as_master_brings_them_back()
    {
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.respawnTime = 2; gm.gameLength = 600; }, s_Three);
        foreach (var c in m.Clients) c.World.Services.Register(new BotOptions { Passive = true });
        var (ann, bob, cid) = (m[0], m[1], m[2]);
        ann.Run(() =>
        {
            // Set before entering the room on each client: only Ann loads the level, and Bob and
            // Cid follow her into it.
            ann.Client.AutomaticallySyncScene = true;
            ann.Client.CreateRoom("match", MatchRoom.Options(3, 2));
        });
        m.Until(() => ann.Client.InRoom, "the room is created");
        bob.Run(() =>
        {
            bob.Client.AutomaticallySyncScene = true;
            bob.Client.JoinRoom("match");
        });
        m.Until(() => bob.Client.InRoom, "Bob joins");
        foreach (var c in new[] { ann, bob }) c.Run(() => MatchRoom.WriteJoinProperties(c.Client));
        m.For(0.2);
        ann.Run(() => ann.Client.LoadLevelAsync(GameScene.Name));
        // Cid is left out because he has not joined yet.
        m.Until(() => new[] { ann, bob }.All(c => c.Manager is { gameStarted: true }), "the match runs for Ann and Bob");

        // Bot 1 is dead and gone, waiting to come back, when Cid arrives.
        ann.Run(() => Rpcs.Hurt.Send(LivingCharacterOf(1)!.NetView, ann.Nick, 1000, false));
        m.Until(() => ann.Run(() => CharactersOf(1).Count == 0), "bot 1's body is removed", 6);
        cid.Run(() =>
        {
            cid.Client.AutomaticallySyncScene = true;
            cid.Client.JoinRoom("match");
        });
        m.Until(() => cid.Client.InRoom, "Cid joins");
        cid.Run(() => MatchRoom.WriteJoinProperties(cid.Client));
        // Waits for bot 0 only, as bot 1 may still be due to come back.
        m.Until(() => cid.Manager is { gameStarted: true } && cid.Run(() => LivingCharacterOf(0) is not null), "Cid sees the running match");
        // Cid needs a spawner for bot 1 too, though its character was removed before he joined;
        // without one he could not bring it back as master.
        cid.Run(() => Assert.Equal([0, 1], BotSpawner.All.Select(s => s.botId).Order()));

        // Everyone else leaves before the bot is back: Cid, master now, brings it back, and kills bring bots back again.
        m.Drop(ann);
        m.Drop(bob);
        m.Until(() => cid.Client.IsMasterClient && cid.Run(() => LivingCharacterOf(1) is not null), "bot 1 comes back under Cid", 6);
        var first = cid.Run(() => LivingCharacterOf(0)!);
        var firstLife = CharacterLife.Of(first);
        cid.Run(() => Rpcs.Hurt.Send(first.NetView, cid.Nick, 1000, false));
        // Both parts are needed: the old life must be over and a living character present, or the
        // wait could end on the character just hit.
        m.Until(() => !firstLife.IsOn && cid.Run(() => LivingCharacterOf(0) is not null), "bot 0 comes back under Cid", 8);
        cid.Run(() =>
        {
            Assert.Single(CharactersOf(0));
            Assert.Single(CharactersOf(1));
        });
    }
}
