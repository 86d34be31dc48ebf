using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Bots;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Simulation;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Simulation;

public sealed class SimulatorTests
{
    private static SimulationSettings Settings(int map = 0, int[]? levels = null, int seconds = 15, int seed = 5, int matches = 1) => new()
    {
        Map = map,
        BotLevels = levels ?? [0, 10, 20],
        Seconds = seconds,
        Seed = seed,
        Matches = matches,
        ContentRoot = GameTestWorld.ContentRoot,
        RethrowComponentExceptions = true,
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_same_seed_plays_the_same_matches_one_after_another_or_side_by_side_and_match_k_plays_with_seed_plus_k(int map)
    {
        var first = Simulator.Run(Settings(map, matches: 2));
        var again = Simulator.Run(Settings(map, matches: 2), jobs: 2);
        Assert.Equal(first.ToJson(), again.ToJson());
        Assert.Equal(ReportText.Text(first), ReportText.Text(again));

        // The second match of seed 5 is the first of seed 6, and not a copy of the first.
        var next = Simulator.Run(Settings(map, seed: 6));
        Assert.Equal([5, 6], first.Matches.Select(m => m.Seed));
        Assert.Equal(Played(first.Matches[1]), Played(next.Matches[0]));
        Assert.NotEqual(Played(first.Matches[0]), Played(first.Matches[1]));
    }

    /// <summary>
    /// The test steers the bots itself (their brains do not run): Bot1 holds the trigger and
    /// throws a grenade, both straight up, Bot2 wounds Bot1, Bot1 kills Bot2 and Bot3, Bot3 runs first, hurts itself and
    /// is given a weapon.
    /// Every count must agree with what the game itself kept: the bot records, the weapons' shot counts,
    /// the grenades taken from the bags, where the characters went.
    /// </summary>
    [Fact]
    public void Each_bot_is_counted_as_the_game_itself_counts_it()
    {
        using var runner = new MatchRunner(Settings(seconds: 20), 0, beforeLoad: WithoutBrains);
        Assert.True(runner.RunUntilStarted());
        var gm = runner.Match;
        Assert.Null(gm.ourPlayer);
        PlayerController Bot(int i) => gm.playerControllers.Single(p => p.botIndex == i && !p.IsDestroyed);

        var shotsBy = new Dictionary<Weapon, int>();
        int grenadesTaken = 0;
        float? runFrom = null, runTo = null;
        var path = new List<(double T, Vector3 At)>();
        double t = 0;
        var done = new HashSet<string>();
        bool Once(string what, double at) => t >= at && done.Add(what);
        while (!runner.IsOver)
        {
            using (runner.World.MakeCurrent())
            {
                var shooter = Bot(0);
                shooter.Health.Set(shooter.MaxHealth);
                // Straight up, so that no shot or grenade reaches the others.
                shooter.nMousePos = shooter.Transform.Position + new Vector3(0, 30, 0);
                shooter.shooting = true;
                if (shooter.arms is CharacterArms { curWeapon: { } w })
                {
                    w.curAmmo = Math.Max(w.curAmmo, 1);
                    shotsBy[w] = w.ShotsSent;
                }
                if (Once("grenade", 1) && shooter.curGrenadeCount > 0)
                {
                    int before = shooter.curGrenadeCount;
                    shooter.arms!.OwnerThrowGrenade();
                    grenadesTaken += before - shooter.curGrenadeCount;
                }
                // Hurts wait out the spawn protection.
                if (Once("wound", 4)) Rpcs.Hurt.Send(shooter.NetView, "Bot2", 5, false);
                if (Once("kill Bot2", 5)) Rpcs.Hurt.Send(Bot(1).NetView, "Bot1", 10_000, false);
                if (Once("self", 6)) Rpcs.Hurt.Send(Bot(2).NetView, "Bot3", 1, false);
                // As the item spawner awards a weapon lying where Bot3 stands.
                if (Once("pickup", 7)) Rpcs.GrabWeapon.Send(Bot(2).NetView, 1, 0);
                if (Once("kill Bot3", 12)) Rpcs.Hurt.Send(Bot(2).NetView, "Bot1", 10_000, false);
                if (t < 12)
                {
                    var runnerBot = Bot(2);
                    runFrom ??= runnerBot.Transform.Position.X;
                    runnerBot.xInput = t < 1.5 ? 1 : 0;
                    runTo = runnerBot.Transform.Position.X;
                    path.Add((t, runnerBot.Transform.Position));
                }
            }
            runner.Step();
            t += runner.Settings.FrameTime;
        }
        var report = runner.Report();
        var b = report.Bots;

        Assert.Equal(["Bot1", "Bot2", "Bot3"], b.Select(x => x.Nick));
        Assert.Equal([0, 10, 20], b.Select(x => x.Level));
        Assert.Equal(shotsBy.Values.Sum(), b[0].Shots);
        Assert.True(b[0].Shots > 0);
        Assert.Equal(grenadesTaken, b[0].Grenades);
        Assert.Equal((2, 0, 0), (b[0].Kills, b[1].Kills, b[2].Kills));
        Assert.Equal((0, 1, 1), (b[0].Deaths, b[1].Deaths, b[2].Deaths));
        // Bot3 took the weapon it was given (and whatever it ran into); the others never moved to take any.
        Assert.True(b[2].Pickups >= 1, $"Bot3 took {b[2].Pickups} pickups");
        Assert.Equal((0, 0), (b[0].Pickups, b[1].Pickups));
        // Hits are other characters hurt: Bot1's two kills, Bot2's wound; Bot3 hurting itself is none.
        Assert.Equal((2, 1, 0), (b[0].Hits, b[1].Hits, b[2].Hits));
        for (int i = 0; i < 3; i++)
        {
            var record = gm.bots[i].CustomProperties;
            Assert.Equal((PlayerProps.kills.Read(record), PlayerProps.deaths.Read(record), PlayerProps.ScoreOf(record)), (b[i].Kills, b[i].Deaths, b[i].Score));
        }

        // The watcher takes no part: the rankings are the bots', best first, and the rank is the place in them.
        Assert.Equal(["Bot1", "Bot2", "Bot3"], gm.playerRankings.Order());
        Assert.Equal(gm.playerRankings, b.OrderBy(x => x.Rank).Select(x => x.Nick));
        Assert.Equal((1, "Bot1", false), (b[0].Rank, report.Winner, report.IsDraw));

        // Bot1 never moved and lived throughout: still from the start to the end, where it stood.
        Assert.Equal(report.Played, b[0].LongestStill, 0.05);
        Assert.Equal(19, report.Played, 0.05);
        Assert.Equal(0, b[0].Distance, 0.1);
        // Bot3 ran for a second and a half (along its platform, stopping short of the jump pad beyond its end, which would launch it again each time it came down), then stood there until it was killed at 12 s.
        Assert.Equal(Math.Abs(runTo!.Value - runFrom!.Value), b[2].Distance, 0.2);
        Assert.True(b[2].Distance > 1, $"Bot3 ran {b[2].Distance}");
        var rest = path[^1].At;
        double cameToRest = path.Last(p => Vector3.Distance(p.At, rest) > MatchStatistics.StillRadius).T;
        Assert.Equal(12 - cameToRest, b[2].LongestStill, 0.1);
        Assert.Equal((rest.X, rest.Y), ((float)b[2].StillX, (float)b[2].StillY), new Near(MatchStatistics.StillRadius));
        Assert.Equal(1, b[2].Lives);
    }

    [Theory]
    [InlineData(-1, 3, 120, 1, "map")]
    [InlineData(4, 3, 120, 1, "map")]
    [InlineData(0, 1, 120, 1, "2 to 8 bots")]
    [InlineData(0, 9, 120, 1, "2 to 8 bots")]
    [InlineData(0, 3, 1, 1, "seconds")]
    [InlineData(0, 3, 120, 0, "at least one match")]
    public void Settings_that_cannot_be_played_are_refused_with_the_reason(int map, int bots, int seconds, int matches, string reason)
    {
        var settings = Settings(map, [.. Enumerable.Repeat(5, bots)], seconds, matches: matches);
        Assert.Contains(reason, settings.Problem(), StringComparison.Ordinal);
        var e = Assert.Throws<ArgumentException>(() => Simulator.Run(settings));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains("level", Settings(levels: [0, 21]).Problem(), StringComparison.Ordinal);
        Assert.Null(Settings().Problem());
    }

    [Fact]
    public void A_map_that_cannot_be_loaded_ends_the_run_at_once_with_the_reason()
    {
        using var content = new TempFolder();
        foreach (var dir in Directory.GetDirectories(GameTestWorld.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content.Path, Path.GetRelativePath(GameTestWorld.ContentRoot, dir)));
        foreach (var file in Directory.GetFiles(GameTestWorld.ContentRoot, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content.Path, Path.GetRelativePath(GameTestWorld.ContentRoot, file)));
        File.WriteAllText(Path.Combine(content.Path, "Maps", "Chasm.tmj"), "{ \"width\": 80, ");

        using var runner = new MatchRunner(Settings(map: 2) with { ContentRoot = content.Path }, 0);
        var e = Assert.Throws<InvalidOperationException>(() => runner.Run());
        Assert.Contains("cannot be played: The map Chasm cannot be loaded: Maps/Chasm.tmj", e.Message, StringComparison.Ordinal);
        // Given up as soon as the match was left, not at the deadline.
        Assert.InRange(runner.Now, 0, 1);
    }

    /// <summary>The bots keep their levels but their brains never run, so that only the test steers them.</summary>
    private static void WithoutBrains(World world) => world.Services.Register(new BotOptions { Passive = true });

    private sealed class Near(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) <= tolerance && MathF.Abs(x.Item2 - y.Item2) <= tolerance;
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>What happened in a match, without its number and seed.</summary>
    private static string Played(MatchReport m) => $"{m.Map} {m.Played} {m.Winner} {m.IsDraw}\n{string.Join("\n", m.Bots)}";
}
