using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Match;

public sealed class SpawnPointTests
{
    private static readonly Vector3[] s_Points = [new(-10, 0, 0), new(0, 0, 0), new(10, 0, 0), new(20, 5, 0)];

    // living: x of each living character (at y 0); expected: the point picked.
    [Theory]
    [InlineData(new float[0], 0, 0, 0)]
    [InlineData(new float[0], 1, 0, 1)]        // same draw, next slot: the next point
    [InlineData(new float[0], 2, 3, 1)]        // counted round
    [InlineData(new[] { -10f }, 0, 0, 3)]      // the one far from the living character
    [InlineData(new[] { -10f }, 1, 0, 3)]      // whatever the slot
    [InlineData(new[] { 20f }, 0, 0, 0)]
    [InlineData(new[] { -10f, 20f }, 0, 5, 2)] // 10 and 0 are both 10 from someone: as good, the draw picks among them
    [InlineData(new[] { -10f, 20f }, 1, 5, 1)]
    public void A_spawn_point_is_far_from_the_living_and_differs_by_slot(float[] living, int slot, int draw, int expected)
    {
        var alive = living.Select(x => new Vector3(x, 0, 0)).ToArray();
        Assert.Equal(expected, SpawnChoice.Pick(s_Points, alive, slot, draw));
    }

    [Fact]
    public void Two_players_drawing_the_same_numbers_appear_on_different_spawn_points()
    {
        using var m = new OnlineMatch(gm => gm.gameLength = 60, "Ann#1", "Bob#2");
        // As on players' machines, every client's random numbers start alike.
        foreach (var c in m.Clients) c.Run(() => GameRandom.InitState(7));
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        var first = new Vector3?[2];
        m.Until(() =>
        {
            for (int i = 0; i < 2; i++)
                if (first[i] is null && m[i].Manager?.ourPlayer is { } pc) first[i] = pc.Transform.Position;
            return first[0] is not null && first[1] is not null;
        }, "both characters appear");
        var points = m[0].Run(() => m[0].Manager!.playerSpawnPoints.Select(p => p.Transform.Position).ToArray());
        Assert.Contains(first[0]!.Value, points);
        Assert.Contains(first[1]!.Value, points);
        Assert.NotEqual(first[0], first[1]);
    }
}
