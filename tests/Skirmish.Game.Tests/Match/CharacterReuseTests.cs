using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Bots;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Match;

/// <summary>
/// A removed character waits for this client's next one, which may be somebody else's: the new life must
/// carry nothing of the last one. Each test dirties a character in every way a life can (hurt, another
/// weapon and spent ammo, no grenades, a streak, a swing, an emote, facing away, dead and frozen), has it
/// removed, makes sure the very object comes back for another participant, and checks it is that
/// participant's as a new character would be.
/// </summary>
public sealed class CharacterReuseTests
{
    /// <summary>What a character wears, to compare a new life with the participant's first.</summary>
    private sealed record Look(Sprite? Head, Sprite? Helmet, Sprite? Hair, string Armor, Color HairColor)
    {
        public static Look Of(PlayerController pc)
        {
            var lc = pc.layeredCharacter!;
            // The colour without the fade of spawn protection.
            var hair = lc.HairRenderer.Color;
            return new Look(lc.Head, lc.Helmet, lc.Hair, string.Join(",", lc.Armor.Select(s => s.GetHashCode())), new Color(hair.R, hair.G, hair.B, 1));
        }
    }

    private static CharacterArms ArmsOf(PlayerController pc) => (CharacterArms)pc.arms!;

    /// <summary>Everything a life can leave on a character short of its death.</summary>
    private static void Dirty(PlayerController pc, string attacker)
    {
        Rpcs.Hurt.Send(pc.NetView, attacker, 30, false);
        var arms = ArmsOf(pc);
        arms.GrabWeapon(3, 0);
        arms.curWeapon!.curAmmo -= 5;
        pc.curGrenadeCount = 0;
        pc.Scoring.CountKill(30);
        pc.SendEmote(0);
        pc.mousePos = pc.nMousePos = pc.Transform.Position - new Vector3(5, 0, 0);
        pc.GameObject.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 6);
        pc.xInput = -1;
    }

    /// <summary>Killed while it swings: the strike never plays, and would be waiting in the next life.</summary>
    private static void Kill(PlayerController pc, string attacker)
    {
        ArmsOf(pc).MeleeAttack();
        Rpcs.Hurt.Send(pc.NetView, attacker, 1000, false);
    }

    private static FloatingBar? BarOf(PlayerController pc)
    {
        var bars = new List<FloatingBar>();
        GameObject.FindObjectsOfType(bars);
        return bars.SingleOrDefault(b => b.owner == pc);
    }

    /// <summary>The first frame of a new life: the character has started (the frame after it appeared) and run one frame.</summary>
    private static void AssertStartsAfresh(PlayerController pc, string nick, bool ours, int? botIndex, int maxHealth, Look look)
    {
        var gm = pc.gm!;
        Assert.Equal(nick, pc.GetOwner()!.NickName);
        Assert.Equal(botIndex.HasValue, pc.isBot);
        Assert.Equal(botIndex ?? -1, pc.botIndex);
        Assert.Equal(maxHealth, pc.MaxHealth);
        Assert.Equal(maxHealth, pc.health);
        Assert.False(pc.isDead);
        Assert.False(pc.wasDead);
        Assert.Null(pc.lastDamageDealer);
        Assert.Equal(0, pc.curMultikill);

        // Back to the start: weapon 0 with a full load, only it in hand, the type's grenades, no swing.
        var arms = ArmsOf(pc);
        var table = WeaponManager.Instance!;
        Assert.Equal(0, pc.lastWeaponId);
        Assert.Equal(table.GetWeapon(0).kitWeaponName, arms.curWeapon!.kitWeaponName);
        Assert.Equal(WeaponManager.GetWeaponAmmo(0), arms.curWeapon.curAmmo);
        // Copies put down wait switched off; only one is in play.
        var held = new List<Weapon>();
        pc.GameObject.GetComponentsInChildren(held);
        Assert.Same(arms.curWeapon, Assert.Single(held));
        Assert.Equal(pc.characters[pc.curCharacter].data!.grenades, pc.curGrenadeCount);
        var melee = pc.GameObject.GetComponent<MeleeWeaponController>()!;
        Assert.False(melee.isAttacking);
        Assert.False(melee.attackAnimRequested);

        // Standing as a new one stands: a moving body with its shapes, not thrown anywhere.
        var body = pc.GameObject.GetComponent<Rigidbody2D>()!;
        Assert.False(body.IsKinematic);
        Assert.Equal(0, body.Velocity.X);
        Assert.InRange(body.Velocity.Y, -2, 0.01f);
        var shapes = new List<Collider2D>();
        pc.GameObject.GetComponentsInChildren(shapes, includeInactive: true);
        Assert.All(shapes, s => Assert.True(s.Enabled));
        Assert.True(pc.invulnerable);

        // Dressed as the participant's first character was, alive on the figure.
        Assert.Equal(look, Look.Of(pc));
        Assert.False(pc.layeredCharacter!.Animator.IsInState(CharacterAnimation.Death));

        // The brain: a bot's runs from the start at the bot's level; a player's is off.
        var brain = pc.GameObject.GetComponent<BotAI>()!;
        var ai = pc.GameObject.GetComponent<AIController>()!;
        Assert.Equal(botIndex.HasValue, brain.Enabled);
        Assert.Equal(botIndex ?? -1, ai.botID);
        if (botIndex.HasValue) Assert.IsType<BotAI.WanderState>(brain.CurrentState);
        Assert.Null(brain.TargetPlayer);

        // The bubble, the bar, the camera and the match's lists are the new owner's.
        var bubble = pc.curEmote!;
        Assert.Same(pc, bubble.owner);
        Assert.Equal(ours, bubble.isOurOwn);
        Assert.False(bubble.IsShown);
        Assert.True(bubble.isReady);
        var bar = BarOf(pc)!;
        Assert.Equal(HudTexts.DisplayName(nick), bar.playerNameText!.Text);
        Assert.Equal(ours, bar.ownMarker!.ActiveSelf);
        Assert.Equal(1, bar.Fraction);
        Assert.Equal(ours, gm.gameCam!.target == pc);
        Assert.Equal(ours, gm.ourPlayer == pc);
        Assert.Single(PlayerController.AllPlayers, p => p == pc);
        Assert.Single(gm.playerControllers, p => p == pc);
        Assert.Equal(botIndex.HasValue ? 1 : 0, PlayerController.BotCharacters.Count(p => p == pc));
    }

    [Fact]
    public void A_players_removed_character_comes_back_as_a_bots_and_the_bots_as_the_players_each_as_new()
    {
        const int level = 6;
        using var m = new OfflineMatch(bots: 1, tune: gm =>
        {
            gm.invulnerabilityDuration = 1;
            gm.respawnTime = 5;
            gm.gameLength = 600;
            gm.LevelManager.currentLevelIdx = level;
        });
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        m.RunFor(1.5);
        var ann = gm.ourPlayer!;
        var bot = m.CharacterOf("Bot1");
        var (annLook, botLook) = (Look.Of(ann), Look.Of(bot));
        Assert.Equal(CharacterHealth.DefaultMax + 10 * level, bot.MaxHealth);
        Assert.Equal(CharacterHealth.DefaultMax, ann.MaxHealth);
        Dirty(ann, "Bot1");
        Dirty(bot, "Ann#1001");
        m.Test.Step();
        Assert.True(ann.curEmote!.IsShown);

        // Ann goes first, so the bot's body is removed last and is the one Ann's respawn takes up.
        Kill(ann, "Bot1");
        m.RunFor(0.25);
        Kill(bot, "Ann#1001");
        var (annFirst, botFirst) = (CharacterLife.Of(ann), CharacterLife.Of(bot));
        m.Until(() => !annFirst.IsOn && !botFirst.IsOn, 4, "both bodies are removed");
        Assert.True(ann.NetView.IsParked);
        Assert.False(ann.GameObject.ActiveSelf);
        Assert.DoesNotContain(ann, PlayerController.AllPlayers);
        Assert.Null(gm.ourPlayer);

        m.Until(() => gm.ourPlayer is not null, 3, "Ann comes back");
        Assert.Same(bot, gm.ourPlayer);
        Assert.Equal(botFirst.Life + 1, bot.Life);
        // It died facing left; it comes back as the template made it, facing right.
        Assert.Equal(Vector3.One, bot.Transform.LocalScale);
        m.Test.Step();
        m.Test.Step();
        AssertStartsAfresh(bot, "Ann#1001", ours: true, botIndex: null, CharacterHealth.DefaultMax, annLook);

        m.Until(() => gm.GetPlayerControllerOfPlayer("Bot1") is not null, 4, "the bot comes back");
        Assert.Same(ann, m.CharacterOf("Bot1"));
        Assert.Equal(Vector3.One, ann.Transform.LocalScale);
        m.Test.Step();
        m.Test.Step();
        AssertStartsAfresh(ann, "Bot1", ours: false, botIndex: 0, CharacterHealth.DefaultMax + 10 * level, botLook);

        // The scores counted each death once, and the swapped bodies did not change whose they are.
        Assert.Equal(1, PlayerProps.deaths.Read(m.Client.LocalPlayer.CustomProperties));
        Assert.Equal(1, PlayerProps.deaths.Read(gm.bots[0].CustomProperties));
        Assert.Equal(1, PlayerProps.kills.Read(m.Client.LocalPlayer.CustomProperties));
        Assert.Equal(1, PlayerProps.kills.Read(gm.bots[0].CustomProperties));
        Assert.Same(ann, BotSpawner.Find(0)!.theBot);

        // Once its protection is over, a hit on Ann's new body hurts Ann.
        m.RunFor(1.5);
        Rpcs.Hurt.Send(bot.NetView, "Bot1", 25, false);
        Assert.Equal(CharacterHealth.DefaultMax - 25, gm.ourPlayer!.health);
    }

    [Fact]
    public void A_body_removed_before_its_own_removal_time_does_not_take_its_next_life_away_when_that_time_comes()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.respawnTime = 1; gm.gameLength = 600; });
        var gm = m.Manager;
        m.Until(() => gm.gameStarted, 6, "the match starts");
        var bot = m.CharacterOf("Bot1");
        Kill(bot, "Ann#1001");
        m.Test.Step();
        // Removed at once, as a master that takes over removes a body its predecessor left.
        m.Client.Destroy(bot.NetView);
        m.Until(() => gm.GetPlayerControllerOfPlayer("Bot1") is not null, 3, "the bot comes back");
        var next = gm.GetPlayerControllerOfPlayer("Bot1")!;
        Assert.Same(bot, next);
        var life = CharacterLife.Of(next);
        m.RunFor(PlayerController.RemovalDelay + 0.5);
        Assert.True(life.IsOn, "the new life was removed by the old one's timer");
        Assert.False(next.isDead);
    }

    [Fact]
    public void Online_each_client_takes_up_the_removed_copy_on_top_for_whichever_character_comes_next_a_players_or_a_bots()
    {
        using var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 1; gm.respawnTime = 4; gm.gameLength = 600; }, "Ann#1", "Bob#2");
        foreach (var c in m.Clients) c.World.Services.Register(new BotOptions { Passive = true });
        m.MakeRoom(2, bots: 1);
        var (ann, bob) = (m[0], m[1]);
        ann.Run(() => ann.Client.LoadLevelAsync(GameScene.Name));
        PlayerController? On(MatchClient c, string nick) => c.Run(() => c.Manager?.GetPlayerControllerOfPlayer(nick));
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true } && On(c, "Bob#2") is not null && On(c, "Bot1") is not null),
            "the match runs with Bob and the bot everywhere");
        m.For(1.5);
        var bobOn = m.Clients.Select(c => On(c, "Bob#2")!).ToArray();
        var botOn = m.Clients.Select(c => On(c, "Bot1")!).ToArray();
        var bobLook = m.Clients.Select(c => c.Run(() => Look.Of(On(c, "Bob#2")!))).ToArray();
        var botLook = m.Clients.Select(c => c.Run(() => Look.Of(On(c, "Bot1")!))).ToArray();
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            m.Clients[k].Run(() =>
            {
                Dirty(bobOn[k], "Ann#1");
                Dirty(botOn[k], "Ann#1");
            });
        }
        m.Step();

        // Bob first, so the bot's copy is parked last on both clients and Bob's respawn takes it up everywhere:
        // on Ann's client for Bob's remote copy, on Bob's own for his own character.
        ann.Run(() => Kill(bobOn[0], "Ann#1"));
        m.For(0.25);
        ann.Run(() => Kill(botOn[0], "Ann#1"));
        var lives = m.Clients.Select((c, i) => (Bob: CharacterLife.Of(bobOn[i]), Bot: CharacterLife.Of(botOn[i]))).ToArray();
        m.Until(() => lives.All(l => !l.Bob.IsOn && !l.Bot.IsOn), "both bodies are removed everywhere", 5);
        Assert.All(m.Clients.Select((c, i) => botOn[i].NetView.IsParked && bobOn[i].NetView.IsParked), Assert.True);

        m.Until(() => m.Clients.All(c => On(c, "Bob#2") is not null), "Bob comes back everywhere", 3);
        m.Step();
        m.Step();
        for (int i = 0; i < 2; i++)
        {
            var c = m.Clients[i];
            int k = i;
            c.Run(() =>
            {
                var next = On(c, "Bob#2")!;
                Assert.Same(botOn[k], next);
                Assert.Equal(c == bob, next.NetView.IsMine);
                Assert.Equal(c == bob, next.movementController!.isMine);
                AssertStartsAfresh(next, "Bob#2", ours: c == bob, botIndex: null, CharacterHealth.DefaultMax, bobLook[k]);
            });
        }
        // The remote copy follows Bob's stream, not the bot's last states.
        m.For(0.5);
        var bobSeen = ann.Run(() => On(ann, "Bob#2")!.Transform.Position);
        var bobThere = bob.Run(() => On(bob, "Bob#2")!.Transform.Position);
        Assert.True(Vector3.Distance(bobSeen, bobThere) < 1, $"Ann sees Bob at {bobSeen}, Bob is at {bobThere}");

        // The bot comes back in Bob's old copies: Ann's remote one becomes the master's bot, Bob's own one a remote bot.
        m.Until(() => m.Clients.All(c => On(c, "Bot1") is not null), "the bot comes back everywhere", 6);
        m.Step();
        m.Step();
        for (int i = 0; i < 2; i++)
        {
            var c = m.Clients[i];
            int k = i;
            c.Run(() =>
            {
                var next = On(c, "Bot1")!;
                Assert.Same(bobOn[k], next);
                Assert.Equal(c == ann, next.NetView.IsMine);
                AssertStartsAfresh(next, "Bot1", ours: false, botIndex: 0, CharacterHealth.DefaultMax, botLook[k]);
                Assert.Same(next, BotSpawner.Find(0)!.theBot);
                Assert.Equal(2, PlayerProps.kills.Read(c.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties));
                Assert.Equal(1, PlayerProps.deaths.Read(c.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties));
            });
        }
    }
}
