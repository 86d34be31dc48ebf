/*
 * Builds the tiny map through the reader and the level builder, then looks objects up by name to
 * check what each map class turned into: tag, layer, collider, components and look. Broken
 * variants of the same JSON must fail with an error that names the file and what is wrong in it.
 * The shipped maps are built with a capturing logger, where a warning or worse counts as failure.
 * Each test creates its world first, because the builder and the lookups work on the current
 * world.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Content.Art;
using Skirmish.Net;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Content;

/// <summary>The game's map classes, as the installer registers them, on a map with one object of each.</summary>
public class LevelClassesTests
{
    /// <summary>
    /// A missing object fails with its name instead of a null reference later in the test.
    /// </summary>
    static GameObject Obj(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    [Fact]
    public void Each_class_of_a_tiny_map_gets_its_shape_look_and_components()
    {
        using var w = GameTestWorld.Create();
        var info = LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj"));
        var layout = LevelLayout.Of(info);

        Assert.True(layout.HasBounds);
        Assert.Equal(new Bounds2D(Vector2.Zero, new Vector2(8, 6)), info.Bounds);
        // y flips: 128 px down a 192 px map is 2 units up.
        Assert.Equal([new Vector2(2, 2)], layout.PlayerSpawnPoints);
        Assert.Equal([new Vector2(3, 3)], layout.WeaponSpawnPoints); // read from the older "type"
        Assert.Equal([new Vector2(1, 5)], layout.PowerUpSpawnPoints);
        Assert.Equal(-1, layout.DeadZoneOffset);
        Assert.NotNull(Obj("Spawn A").GetComponent<PlayerSpawnPoint>());

        var pad = Obj("Pad");
        Assert.Equal(LevelComponents.JumpPadTag, pad.Tag);
        Assert.True(pad.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.Equal(14.5f, pad.GetComponent<JumpPad>()!.force);
        Assert.NotNull(pad.GetComponent<NetView>());

        var shelf = Obj("Shelf");
        Assert.Equal(PhysicsLayers.Platforms, shelf.Layer);
        Assert.True(shelf.GetComponent<BoxCollider2D>()!.UsedByEffector);
        Assert.NotNull(shelf.GetComponent<PlatformEffector2D>());
        Assert.NotNull(shelf.GetComponent<OneWayPlatform>());
        Assert.Equal(LevelVisualKind.Platform, shelf.GetComponent<LevelSpriteView>()!.Visual);

        var barrel = Obj("Barrel");
        Assert.Equal(LevelComponents.ExplosiveTag, barrel.Tag);
        // The barrel is 1.25 high and positioned by its centre, so on a floor at y 1 it sits at 1
        // + 0.625 = 1.625.
        Assert.Equal(1 + 1.25f / 2, barrel.Transform.Position.Y, 0.001f); // stands on the floor at y 1
        Assert.False(barrel.GetComponent<BoxCollider2D>()!.IsTrigger);

        Assert.Equal(PhysicsLayers.Default, Obj("Cover").Layer);
        Assert.Equal(LevelVisualKind.Wall, Obj("Cover").GetComponent<LevelSpriteView>()!.Visual);
        var bounds = Obj("LevelBounds").GetComponent<BoxCollider2D>()!;
        Assert.False(bounds.Enabled); // marks the area only
        Assert.Equal(new Vector2(8, 6), bounds.Size);

        var ramp = Obj("Ramp");
        Assert.Equal(LevelBuilder.GroundTag, ramp.Tag);
        Assert.Equal(LevelVisualKind.Slope, ramp.GetComponent<LevelSpriteView>()!.Visual);
        Assert.Equal("grass", ramp.GetComponent<LevelSpriteView>()!.Style); // the solid layer's look

        // The image layer follows the camera by its parallax share.
        Assert.Equal(0.75f, GameObject.FindObjectOfType<Background>()!.ParallaxAmount, 0.001f);
    }

    /// <summary>
    /// Each row swaps one piece of the tiny map's text for a wrong one: a point where a rectangle
    /// is needed, a second LevelBounds, a bool where a float is needed. Replace returns the text
    /// unchanged when it finds no match, so if an edit of TinyMap.Json breaks a match, the map
    /// builds and the Throws check fails.
    /// </summary>
    public static TheoryData<string, string> Mistakes() => new()
    {
        { TinyMap.Json.Replace("\"class\": \"JumpPad\", \"x\": 128, \"y\": 144, \"width\": 32, \"height\": 16", "\"class\": \"JumpPad\", \"point\": true, \"x\": 128, \"y\": 144"), "object 6 'Pad': a JumpPad must be a rectangle" },
        { TinyMap.Json.Replace("\"name\": \"Shelf\", \"class\": \"OneWayPlatform\"", "\"name\": \"Shelf\", \"class\": \"LevelBounds\""), "the map has more than one LevelBounds" },
        { TinyMap.Json.Replace("\"name\": \"force\", \"type\": \"float\", \"value\": 14.5", "\"name\": \"force\", \"type\": \"bool\", \"value\": true"), "object 6 'Pad' (JumpPad): property 'force'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_map_object_that_does_not_fit_its_class_is_a_map_error_naming_it(string json, string expected)
    {
        using var w = GameTestWorld.Create();
        // Reading and building both run inside the lambda, since either step may be the one that
        // rejects the map.
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(TiledMapReader.Read(json, "Maps/Tiny.tmj")));
        Assert.StartsWith("Maps/Tiny.tmj: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [MemberData(nameof(ShippedMapTests.Maps), MemberType = typeof(ShippedMapTests))]
    public void Every_class_of_a_shipped_map_has_its_code(string map)
    {
        var logs = new CapturingLoggerFactory();
        // The logger must go in with the world options, before the build logs anything; Create
        // keeps it and only fills in the content root.
        using var w = GameTestWorld.Create(world: new WorldOptions { LoggerFactory = logs });
        LevelBuilder.Build(LevelBuilder.Load(map));
        Assert.DoesNotContain(logs.Messages, m => m.Level >= LogLevel.Warning);
    }
}
