/*
 * On waking, hands its object's box shape to a one-way effector, reusing one already there, and
 * moves the object to the platforms layer.
 */
using Skirmish.Engine;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Character;

/// <summary>A platform characters jump up through and stand on from above; holding down drops them through.</summary>
public sealed class OneWayPlatform : Component
{
    public const string PlatformsLayer = "Platforms";

    protected override void Awake()
    {
        var go = GameObject;
        var box = go.GetComponent<BoxCollider2D>();
        if (box is null)
        {
            MyDebug.LogWarning($"OneWayPlatform on '{go.Name}' has no box shape; it does nothing");
            // Leaves before the layer is set, so the object keeps its own.
            return;
        }
        box.UsedByEffector = true;
        var effector = go.GetComponent<PlatformEffector2D>() ?? go.AddComponent<PlatformEffector2D>();
        effector.UseOneWay = true;
        var layer = LayerMask.NameToLayer(PlatformsLayer);
        // A negative lookup result falls back to the constant; 0 counts as found.
        go.Layer = layer >= 0 ? layer : PhysicsLayers.Platforms;
    }
}
