/*
 * Builds level pieces and character bodies at heights that movement tests can state directly.
 * Callers pass the top of a surface or the height of the feet, and the code moves each centre by
 * half the object's height to match. Feet takes away the same half body height that Body adds, so
 * a result compares directly with the top given to Floor or Platform.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;

namespace Skirmish.Game.Tests.Character;

/// <summary>Small level pieces and a bare character body for movement tests.</summary>
internal static class CharacterKit
{
    public static BoxCollider2D Floor(float top, float width = 40, float x = 0)
    {
        var go = new GameObject("Floor") { Tag = "Ground" };
        go.Transform.Position = new Vector3(x, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 1);
        return box;
    }

    public static BoxCollider2D Platform(float top, float width = 6, float x = 0)
    {
        var go = new GameObject("Platform");
        // Half of the 0.5 thickness: a top of 4 puts the centre at 3.75. Keep the offset in step
        // with the box size.
        go.Transform.Position = new Vector3(x, top - 0.25f, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 0.5f);
        go.AddComponent<OneWayPlatform>();
        return box;
    }

    /// <summary>A character with its feet at <paramref name="feet"/>.</summary>
    public static MovementController Body(Vector2 feet, string name = "Hero", bool mine = true)
    {
        var go = new GameObject(name) { Tag = "Player", Layer = PhysicsLayers.Player };
        go.Transform.Position = new Vector3(feet.X, feet.Y + CharacterShape.BodyHeight / 2, 0);
        var mc = CharacterShape.AddBody(go);
        mc.isMine = mine;
        return mc;
    }

    public static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    public static float Feet(MovementController mc) => mc.Transform.Position.Y - CharacterShape.BodyHeight / 2;
}
