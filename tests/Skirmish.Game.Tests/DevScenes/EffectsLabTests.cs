/*
 * Runs the effects lab for four seconds, then checks that its pools still hold their standard
 * number of objects and that no component failed. A pool that had grown under the load would show
 * a higher count.
 */
using Skirmish.Engine;
using Skirmish.Game.Combat;
using Skirmish.Game.DevScenes;

namespace Skirmish.Game.Tests.DevScenes;

public class EffectsLabTests
{
    [Fact]
    public void The_lab_fires_every_effect_from_the_pools_without_errors()
    {
        using var w = GameTestWorld.Create();
        w.World.Scenes.LoadScene(EffectsLab.SceneName);

        w.Host.RunFor(4);

        var pooler = GameObject.FindObjectOfType<ObjectPooler>()!;
        foreach (var (name, quantity) in CombatPools.Standard)
            Assert.Equal(quantity, pooler.FindPool(name)!.pooledObjects.Count); // the lab's load fits the standard pools
        Assert.Equal(0, w.World.ComponentErrorCount);
    }
}
