using System.Numerics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Character;

public sealed class CharacterPartsTests
{
    private static NetworkInterpolation.Sample At(double time, float x, float y = 2) =>
        new(time, new Vector2(x, y), new Vector3(x + 1, y, 0), true, false, 1);

    /// <summary>
    /// States of a copy running at 6 units a second, written every send interval from 100 s on and arriving
    /// 0.03 s later, drawn at 60 frames a second; states whose number is in <paramref name="lost"/> never come.
    /// Returns, for each frame, its network time, the moment drawn and the x drawn.
    /// </summary>
    private static List<(double Now, double Drawn, float X)> Run(NetworkInterpolation sync, double seconds, params int[] lost)
    {
        const double lag = 0.03;
        var drawn = new List<(double, double, float)>();
        int next = 0;
        for (int frame = 1; frame <= seconds * 60; frame++)
        {
            double now = 100 + frame / 60.0;
            while (100 + next * NetworkInterpolation.SendInterval + lag <= now)
            {
                double sent = 100 + next * NetworkInterpolation.SendInterval;
                if (!lost.Contains(next)) sync.Receive(At(sent, (float)(6 * (sent - 100))), default, now);
                next++;
            }
            if (sync.Step(now, 1 / 60f, out var state)) drawn.Add((now, sync.RenderTime, state.Position.X));
        }
        return drawn;
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 20 })]
    [InlineData(new[] { 20, 21 })]
    [InlineData(new[] { 12, 20, 21, 22 })]
    public void A_remote_copy_is_drawn_a_little_behind_the_states_and_moves_evenly_every_frame_when_states_go_missing(int[] lost)
    {
        var sync = new NetworkInterpolation();
        Assert.False(sync.Step(100, 1 / 60f, out _)); // nothing received: the copy stays where physics put it

        var drawn = Run(sync, 1.5, lost);
        // States arrive in the first frame at least 0.03 s after they were sent.
        Assert.InRange(sync.Lag, 0.03, 0.03 + 1 / 60.0);
        // The copy is drawn where the runner was two send intervals and the lag ago, and every frame moves it
        // by about the same 0.1 unit; three states lost in a row still leave it on its way.
        var settled = drawn.Skip(20).ToList();
        foreach (var (now, at, x) in settled)
        {
            Assert.Equal(now - sync.Lag - NetworkInterpolation.Delay, at, 0.01);
            Assert.Equal(6 * (at - 100), x, 0.002);
        }
        for (int i = 1; i < settled.Count; i++)
            Assert.Equal(0.1, settled[i].X - settled[i - 1].X, 0.005);
    }

    [Fact]
    public void When_the_states_stop_the_copy_carries_on_for_a_tenth_of_a_second_at_most_and_a_far_state_is_taken_at_once()
    {
        var sync = new NetworkInterpolation();
        Run(sync, 1);
        double newest = sync.CurPosTime;
        float x = 6 * (float)(newest - 100);
        Assert.Equal(x, sync.MoveTo.X, 0.001);
        NetworkInterpolation.Sample state = default;
        for (int frame = 1; frame <= 60; frame++) sync.Step(101 + frame / 60.0, 1 / 60f, out state);
        Assert.Equal(x + 6 * (float)NetworkInterpolation.MaxExtrapolation, state.Position.X, 0.001);
        Assert.Equal(x + 1 + 6 * (float)NetworkInterpolation.MaxExtrapolation, state.Aim.X, 0.001);

        // The owner went somewhere else in one go (a respawn or a teleport): no glide across the map.
        sync.Receive(At(102, 40), default, 102.03);
        sync.Step(102.04, 1 / 60f, out state);
        Assert.Equal(40, state.Position.X);
        // An older state coming late changes nothing.
        sync.Receive(At(101.5, 0), default, 102.05);
        sync.Step(102.06, 1 / 60f, out state);
        Assert.Equal(40, state.Position.X);

        // Put somewhere by hand (a shot sent from there): drawn there at once, and states older than it are dropped.
        sync.Snap(new Vector2(41, 3), new Vector3(45, 3, 0), 102.1);
        sync.Receive(At(102.05, 40), default, 102.1);
        sync.Step(102.11, 1 / 60f, out state);
        Assert.Equal(new Vector2(41, 3), state.Position);
        Assert.Equal(new Vector3(45, 3, 0), state.Aim);
    }

    [Fact]
    public void A_copy_whose_owner_stops_stops_exactly_where_the_owner_stands()
    {
        var sync = new NetworkInterpolation();
        for (int i = 0; i < 30; i++)
        {
            double sent = 100 + i * NetworkInterpolation.SendInterval;
            sync.Receive(At(sent, i < 15 ? i * 0.25f : 3.5f), default, sent + 0.02);
            sync.Step(sent + 0.02, (float)NetworkInterpolation.SendInterval, out _);
        }
        for (int frame = 0; frame < 30; frame++)
        {
            Assert.True(sync.Step(101.25 + frame / 60.0, 1 / 60f, out var state));
            Assert.Equal(new Vector2(3.5f, 2), state.Position);
        }
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 2)]
    public void A_streak_uses_the_multikill_step_of_its_length_none_for_a_single_kill_and_the_last_for_long_ones(int kills, int step)
    {
        KillData[] table = [new() { bonusScore = 100 }, new() { bonusScore = 10 }, new() { bonusScore = 20 }];
        var found = CharacterScoring.StepFor(table, kills);
        Assert.Equal(step < 0 ? null : table[step], found);
        Assert.Null(CharacterScoring.StepFor([], kills));
    }

    [Fact]
    public void A_streak_grows_while_each_kill_comes_within_the_window_and_runs_out_after_it()
    {
        var scoring = new CharacterScoring();
        Assert.Equal(1, scoring.CountKill(3));
        scoring.Tick(2.9f);
        Assert.Equal(2, scoring.CountKill(3));
        for (int i = 0; i < 29; i++) scoring.Tick(0.1f);
        Assert.Equal(2, scoring.Streak);
        for (int i = 0; i < 3; i++) scoring.Tick(0.1f);
        Assert.Equal(0, scoring.Streak);
        Assert.Equal(1, scoring.CountKill(3));
    }

    [Fact]
    public void Spawn_protection_runs_down_only_while_the_match_runs_and_a_hurt_cries_out_at_most_once_a_second()
    {
        var health = new CharacterHealth();
        health.Restore();
        Assert.True(health.RunProtection(1f, 3, matchRunning: false));
        Assert.Equal(0, health.Invulnerability);
        for (int i = 0; i < 3; i++) Assert.True(health.RunProtection(1f, 3, matchRunning: true));
        Assert.False(health.RunProtection(1f, 3, matchRunning: true));

        Assert.True(health.Take("Bob", 30, now: 5.0));
        Assert.False(health.Take("Cid", 30, now: 5.9));
        Assert.True(health.Take("Bob", 30, now: 6.1));
        Assert.Equal(10, health.Value);
        Assert.Equal("Bob", health.LastDamageDealer);
        Assert.False(health.DiesNow);
        health.Take("Cid", 10, now: 6.2);
        Assert.True(health.DiesNow);
    }
}
