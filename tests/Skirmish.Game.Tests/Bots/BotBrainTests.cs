using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Bots;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Bots;

/// <summary>
/// One thinking bot against the local player in an offline match, both moved into open air high above the
/// level (Foundry, 80 wide) onto a floor of their own, where nothing but the test's shapes stands between
/// them, and far enough from its sides that the edge rule leaves the bot alone.
/// </summary>
public sealed class BotBrainTests
{
    private static readonly Vector2 s_Away = new(36, 500);
    private const float Frame = 1f / 60f;

    private sealed class Duel : IDisposable
    {
        public Duel(int level, float gap, bool botMoves = false)
        {
            Match = new OfflineMatch(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 600; },
                botLevels: [level]);
            Match.Until(() => Match.Manager.gameStarted, 10, "the match starts");
            Bot = Match.CharacterOf("Bot1");
            Ann = Match.Manager.ourPlayer!;
            Brain = Bot.GameObject.GetComponent<BotAI>()!;
            // A floor of their own; the player stands still on it, the bot where the test wants it.
            Shape("Test Floor", s_Away + new Vector2(0, -1.45f), new Vector2(60, 1));
            Stand(Ann, s_Away);
            Stand(Bot, s_Away + new Vector2(gap, 0));
            if (!botMoves)
            {
                Stand(Bot, s_Away + new Vector2(gap, 0), kinematic: true);
                Bot.movementController!.moveSpeed = 0;
                Bot.movementController.jumpForce = 0;
            }
            // The trigger is what is tested: dry clicks and no grenades hurt nobody, so the target lives on.
            Bot.GameObject.GetComponent<CharacterArms>()!.curWeapon!.curAmmo = 0;
            Bot.curGrenadeCount = 0;
            Match.Test.Step();
        }

        public OfflineMatch Match { get; }
        public PlayerController Bot { get; }
        public PlayerController Ann { get; }
        public BotAI Brain { get; }

        public void Dispose() => Match.Dispose();
    }

    private static GameObject Shape(string name, Vector2 at, Vector2 size, int layer = PhysicsLayers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    private static void Stand(PlayerController pc, Vector2 at, bool kinematic = false)
    {
        var body = pc.GameObject.GetComponent<Rigidbody2D>()!;
        body.IsKinematic = kinematic;
        body.Velocity = Vector2.Zero;
        body.Position = at;
        pc.Transform.Position = new Vector3(at, 0);
    }

    /// <summary>Lengths, in frames, of the runs of equal values in <paramref name="frames"/>, first and last runs left out (cut by the recording).</summary>
    private static List<(bool Value, int Frames)> InnerRuns(List<bool> frames)
    {
        var runs = new List<(bool, int)>();
        int start = 0;
        for (int i = 1; i <= frames.Count; i++)
        {
            if (i < frames.Count && frames[i] == frames[start]) continue;
            runs.Add((frames[start], i - start));
            start = i;
        }
        return runs.Count > 2 ? runs.GetRange(1, runs.Count - 2) : [];
    }

    [Theory]
    // level, aiming error, aiming speed, burst, cooldown, idle range, trigger-held frames per burst, released frames between
    [InlineData(0, 10f, 0.5f, 1f, 2f, 2f, 4f, 60, 121)]
    [InlineData(20, 0f, 5f, 5f, 0f, 3f, 8f, 300, 1)]
    public void A_bot_aims_and_fires_in_bursts_as_its_level_says(int level, float inaccuracy, float speed, float burst, float cooldown,
        float idleMin, float idleMax, int heldFrames, int releasedFrames)
    {
        using var d = new Duel(level, gap: 6);
        var ai = d.Brain;
        Assert.Equal(level, ai.Level);
        Assert.Equal((inaccuracy, speed, burst, cooldown, idleMin, idleMax),
            (ai.MaxAimingInaccuracy, ai.AimingSpeed, ai.MaxAttackDuration, ai.AttackCooldown, ai.IdleTimerMin, ai.IdleTimerMax));
        d.Match.Until(() => ai.TargetPlayer == d.Ann, 1, "the bot picks the player");
        // The aim starts where the bot appeared in the level, far off: a second later the gap has closed
        // by the factor its speed gives, about e^(-speed) of it left.
        var aimAtStart = d.Bot.nMousePos;
        d.Match.Test.Step(60);
        var goal = d.Ann.Transform.Position + new Vector3(0, ai.AimingOffset, 0);
        float left = Vector3.Distance(d.Bot.nMousePos, goal) / Vector3.Distance(aimAtStart, goal);
        Assert.InRange(left, MathF.Pow(1 - Frame * speed, 62) * 0.97f, MathF.Pow(1 - Frame * speed, 59) * 1.03f);

        // Every choice of the target, every 5 s, puts the aim the full error above it again; while the bot
        // aims (not in a cooldown) the error melts at half of itself a second.
        var offsets = new List<float>();
        for (int i = 0; i < 60 * 7; i++)
        {
            d.Match.Test.Step();
            offsets.Add(ai.AimingOffset);
        }
        if (inaccuracy == 0) Assert.All(offsets, o => Assert.Equal(0, o));
        else
        {
            int rises = 0, melts = 0;
            for (int i = 1; i < offsets.Count; i++)
            {
                if (offsets[i] > offsets[i - 1])
                {
                    rises++;
                    Assert.InRange(offsets[i], inaccuracy * (1 - Frame * 0.5f) - 1e-4f, inaccuracy);
                }
                else if (offsets[i] < offsets[i - 1])
                {
                    melts++;
                    Assert.Equal(1 - Frame * 0.5f, offsets[i] / offsets[i - 1], 1e-4);
                }
            }
            Assert.Equal(1, rises);
            Assert.True(melts > 60, $"the error melted in {melts} frames");
        }

        var trigger = new List<bool>();
        for (int i = 0; i < 60 * 14; i++)
        {
            d.Match.Test.Step();
            trigger.Add(d.Bot.shooting);
        }
        var runs = InnerRuns(trigger);
        Assert.NotEmpty(runs);
        Assert.All(runs, r => Assert.InRange(r.Frames, (r.Value ? heldFrames : releasedFrames) - 1, (r.Value ? heldFrames : releasedFrames) + 1));
    }

    [Theory]
    [InlineData(PhysicsLayers.Default, false)]
    [InlineData(PhysicsLayers.Platforms, true)]
    [InlineData(PhysicsLayers.Player, true)]
    public void Only_a_shape_on_the_default_layer_between_the_weapons_holds_the_fire_and_the_bot_moves_on(int layer, bool fires)
    {
        using var d = new Duel(level: 20, gap: 8);
        Shape("Test Wall", s_Away + new Vector2(4, 1), new Vector2(0.5f, 6), layer);
        bool fired = false, moved = false;
        for (int i = 0; i < 60 * 3; i++)
        {
            d.Match.Test.Step();
            fired |= d.Bot.shooting;
            moved |= d.Bot.xInput != 0;
        }
        Assert.Equal(fires, fired);
        Assert.True(moved, "the movement states stopped");
        Assert.Equal(d.Ann, d.Brain.TargetPlayer);
    }

    [Fact]
    public void Within_melee_reach_the_bot_strikes_instead_of_firing()
    {
        using var d = new Duel(level: 20, gap: 1.2f);
        bool fired = false;
        d.Match.Until(() =>
        {
            fired |= d.Bot.shooting;
            return d.Match.Hud.Hurts.Contains("Ann#1001<-Bot1:50");
        }, 2, "the bot strikes the player");
        // Between strikes, while the melee timer fills, the trigger stays released.
        for (int i = 0; i < 20; i++)
        {
            d.Match.Test.Step();
            fired |= d.Bot.shooting;
        }
        Assert.False(fired);
    }

    [Fact]
    public void A_target_that_becomes_protected_is_no_longer_fired_at_from_the_next_frame_but_stays_the_target()
    {
        using var d = new Duel(level: 20, gap: 6);
        d.Match.Until(() => d.Bot.shooting, 2, "the bot fires");
        d.Match.Manager.invulnerabilityDuration = 1000;
        Assert.True(d.Ann.invulnerable);
        d.Match.Test.Step();
        Assert.False(d.Bot.shooting);
        for (int i = 0; i < 60 * 2; i++)
        {
            d.Match.Test.Step();
            Assert.False(d.Bot.shooting);
            Assert.Equal(d.Ann, d.Brain.TargetPlayer);
        }
    }

    [Fact]
    public void A_bot_that_cannot_move_turns_back_each_time_it_has_been_still_for_a_fifth_of_a_second()
    {
        using var d = new Duel(level: 0, gap: 10, botMoves: true);
        // A box just wider than the bot with a ceiling close over its head: no way on, and no room to jump.
        var at = s_Away + new Vector2(10, 0);
        Shape("Test Left", at + new Vector2(-0.7f, 0), new Vector2(0.5f, 3));
        Shape("Test Right", at + new Vector2(0.7f, 0), new Vector2(0.5f, 3));
        Shape("Test Ceiling", at + new Vector2(0, 1.6f), new Vector2(2, 0.5f));
        Stand(d.Bot, at);
        d.Match.Test.Step();
        var flips = new List<double>();
        float last = d.Brain.HorizontalInput;
        for (int i = 0; i < 90; i++)
        {
            d.Match.Test.Step();
            if (d.Brain.HorizontalInput == last || d.Brain.CurrentState != d.Brain.Wander) continue;
            last = d.Brain.HorizontalInput;
            flips.Add(d.Match.Now);
            // The input is dropped at once and only starts to ease the other way.
            Assert.InRange(MathF.Abs(d.Bot.xInput), 0, 3 * Frame + 1e-4f);
        }
        Assert.True(flips.Count >= 3, $"turned {flips.Count} times");
        for (int i = 1; i < flips.Count; i++) Assert.InRange(flips[i] - flips[i - 1], 0.2, 0.2 + 2.5 * Frame);
    }

    [Theory]
    // Foundry is 80 wide from x 0: the outer 20 units at each side send the bot inward.
    [InlineData(5f, 1)]
    [InlineData(19.5f, 1)]
    [InlineData(20.5f, 0)]
    [InlineData(40f, 0)]
    [InlineData(59.5f, 0)]
    [InlineData(60.5f, -1)]
    [InlineData(75f, -1)]
    public void Within_twenty_units_of_the_levels_side_a_bot_heads_inward(float x, int expected)
    {
        using var m = new OfflineMatch(bots: 1);
        var bot = m.CharacterOf("Bot1");
        var ai = bot.GameObject.GetComponent<BotAI>()!;
        Assert.Equal((80f, 0f), (ai.WorldBoundXPos, ai.WorldBoundXNeg));
        Stand(bot, new Vector2(x, 12), kinematic: true);
        float before = ai.HorizontalInput;
        ai.CheckBounds();
        Assert.Equal(expected == 0 ? before : expected, ai.HorizontalInput);
    }

    [Theory]
    // Chasm's pit (x 31 to 53) has no floor; the dead zone kills below 4. The bot starts on the one-way
    // platform over the pit from x 32 to 40 (top 13.5), heading right.
    [InlineData(null, false)]
    [InlineData(1.5f, false)] // a floor under the dead zone's height is no way down
    [InlineData(8f, true)] // one above it is
    public void A_bot_on_the_ground_turns_back_at_a_drop_it_would_not_survive_and_takes_one_it_would(float? pitFloor, bool goesDown)
    {
        int chasm = GameMaps.All.ToList().FindIndex(map => map.displayName == "Chasm");
        using var m = new OfflineMatch(bots: 1, level: chasm, botLevels: [0], tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 600; });
        m.Until(() => m.Manager.gameStarted, 10, "the match starts");
        var bot = m.CharacterOf("Bot1");
        var ai = bot.GameObject.GetComponent<BotAI>()!;
        bot.GameObject.GetComponent<CharacterArms>()!.curWeapon!.curAmmo = 0;
        bot.curGrenadeCount = 0;
        bot.movementController!.jumpForce = 0;
        if (pitFloor is { } top) Shape("Test Pit Floor", new Vector2(42, top - 0.5f), new Vector2(22, 1));
        Stand(bot, new Vector2(37, 14.7f));
        m.Until(() => bot.movementController.isGrounded, 1, "the bot lands on the platform");
        float furthest = 0;
        bool turned = false;
        for (int i = 0; i < 90; i++)
        {
            // Wandering draws its heading, and a start from standing still can count as being stuck: until
            // the bot is well on its way, send it right again whenever it heads left.
            if (bot.Transform.Position.X < 38.5f && ai.HorizontalInput <= 0)
            {
                for (int k = 0; k < 64 && ai.HorizontalInput <= 0; k++) ai.ChangeState(ai.Wander);
                bot.xInput = 1;
            }
            m.Test.Step();
            furthest = MathF.Max(furthest, bot.Transform.Position.X);
            turned |= ai.HorizontalInput < 0 && bot.Transform.Position.X > 39;
        }
        if (goesDown)
        {
            Assert.True(furthest > 41, $"stopped at x {furthest}");
        }
        else
        {
            Assert.InRange(furthest, 39, 40 + 0.4f);
            Assert.True(turned, "the bot did not turn at the edge");
            Assert.False(bot.isDead);
        }
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(5, 150)]
    [InlineData(20, 300)]
    [InlineData(27, 300)] // the level is at most 20
    public void Offline_every_character_has_the_single_player_level_and_a_bot_ten_health_more_per_level(int singlePlayerLevel, int botHealth)
    {
        using var m = new OfflineMatch(bots: 2, tune: gm => gm.LevelManager.currentLevelIdx = singlePlayerLevel);
        int level = Math.Min(singlePlayerLevel, BotAI.MaxLevel);
        Assert.All(PlayerController.AllPlayers, pc => Assert.Equal(level, pc.BotLevel));
        Assert.Equal((botHealth, botHealth), (m.CharacterOf("Bot1").MaxHealth, m.CharacterOf("Bot2").MaxHealth));
        Assert.Equal(100, m.Manager.ourPlayer!.MaxHealth);
    }

    [Theory]
    // quick match's map, single-player level
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 7)]
    public void An_offline_quick_match_plays_its_map_with_bots_at_the_single_player_level_whatever_the_map(int map, int singlePlayerLevel)
    {
        using var m = new OfflineMatch(bots: 2, level: map, tune: gm =>
        {
            if (singlePlayerLevel != 0) gm.LevelManager.currentLevelIdx = singlePlayerLevel;
        });
        var played = GameObject.FindObjectOfType<GameMap>();
        Assert.Equal(GameMaps.All[map].displayName, played?.displayName);
        Assert.Equal((singlePlayerLevel, singlePlayerLevel), (m.CharacterOf("Bot1").BotLevel, m.CharacterOf("Bot2").BotLevel));
    }

    [Fact]
    public void Once_the_match_is_over_bots_stand_still_and_hold_their_fire()
    {
        using var d = new Duel(level: 20, gap: 6, botMoves: true);
        d.Match.Until(() => d.Bot.shooting && d.Bot.xInput != 0, 3, "the bot runs and fires");
        // The master's ranking ends the match, as at the end of the clock.
        var end = new PropertyTable();
        RoomProps.rankings.Write(end, ["Ann#1001", "Bot1"]);
        RoomProps.draw.Write(end, false);
        d.Match.Client.CurrentRoom!.SetCustomProperties(end);
        d.Match.Test.Step();
        Assert.True(d.Match.Manager.isGameOver);
        for (int i = 0; i < 30; i++)
        {
            d.Match.Test.Step();
            Assert.Equal((0f, false), (d.Bot.xInput, d.Bot.shooting));
        }
    }
}
