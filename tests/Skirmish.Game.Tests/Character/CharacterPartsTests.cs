using System.Numerics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Character;

public sealed class CharacterPartsTests
{
    [Fact]
    public void A_remote_copy_glides_from_where_it_stood_to_the_newest_position_over_the_time_between_the_last_two_states_and_stops()
    {
        var sync = new NetworkInterpolation();
        Assert.False(sync.Step(0.1f, out _)); // nothing received: the copy stays where physics put it

        var stood = new Vector3(1, 2, 0);
        sync.Receive(new Vector2(1, 2), stood, 100.0);
        sync.Receive(new Vector2(3, 2), stood, 100.1);
        Vector3 at;
        Assert.True(sync.Step(0.025f, out at));
        Assert.Equal(1.5f, at.X, 3);
        Assert.True(sync.Step(0.025f, out at));
        Assert.Equal(2f, at.X, 3);
        sync.Step(0.1f, out at);
        Assert.Equal(new Vector3(3, 2, 0), at);
        sync.Step(0.1f, out at);
        Assert.Equal(new Vector3(3, 2, 0), at);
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
