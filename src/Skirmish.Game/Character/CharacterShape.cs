using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Character;

/// <summary>
/// The size of a character in the world and the body every character template gets: a capsule about
/// two units tall with the object's position at its centre, so spawn points a little above the floor drop it onto its feet.
/// </summary>
public static class CharacterShape
{
    public const float BodyWidth = 0.8f;
    public const float BodyHeight = 1.9f;
    public const float GroundProbeRadius = 0.2f;
    public static readonly Vector2 GroundProbeOffset = new(0, -BodyHeight / 2);

    /// <summary>Adds the body, its capsule and a movement controller set up for this size.</summary>
    public static MovementController AddBody(GameObject character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var rb = character.GetComponent<Rigidbody2D>() ?? character.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        var capsule = character.AddComponent<CapsuleCollider2D>();
        capsule.Size = new Vector2(BodyWidth, BodyHeight);
        // No friction: walls must not hold a character that jumps against them.
        capsule.Friction = 0;
        var mc = character.AddComponent<MovementController>();
        mc.rg = rb;
        mc.groundCheckerRadius = GroundProbeRadius;
        mc.groundCheckerOffset = GroundProbeOffset;
        return mc;
    }
}
