/*
 * Loads the shipped maps and tests them with physics queries as well as by counting. Open builds a
 * map into a new world, which the caller must dispose, and hands back its level info and layout;
 * the tests then inspect colliders, cast rays or drop bodies in that world. Together they check
 * that spawn points are free and have a floor, that bodies come to rest, that one-way platforms
 * are within reach, and that a dead zone has an opening above it.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Content.Art;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Content;

/// <summary>The game's four maps hold what a match of 2 to 6 players needs.</summary>
public class ShippedMapTests
{
    /// <summary>
    /// Also feeds LevelClassesTests, so a map added here is checked there too.
    /// </summary>
    public static readonly TheoryData<string> Maps = new() { "Maps/Foundry.tmj", "Maps/Canopy.tmj", "Maps/Chasm.tmj", "Maps/Rooftops.tmj" };

    static TestWorld Open(string map, out LevelInfo info, out LevelLayout layout)
    {
        var w = GameTestWorld.Create();
        info = LevelBuilder.Build(LevelBuilder.Load(map));
        layout = LevelLayout.Of(info);
        return w;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_map_has_the_spawn_points_and_level_elements_a_match_needs(string map)
    {
        using var w = Open(map, out var info, out var layout);
        Assert.False(string.IsNullOrWhiteSpace(info.MapName));
        Assert.True(info.Bounds.Size.X >= 60, $"{map} is only {info.Bounds.Size.X} units wide");
        Assert.True(layout.PlayerSpawnPoints.Count >= 6);
        Assert.True(layout.WeaponSpawnPoints.Count >= 3);
        Assert.True(layout.PowerUpSpawnPoints.Count >= 2);

        var all = new List<Collider2D>();
        GameObject.FindObjectsOfType(all);
        Assert.Contains(all, c => c.CompareTag("JumpPad") && c.IsTrigger);
        Assert.True(all.Count(c => c.CompareTag("ExplosiveObject")) >= 2);
        // Tops are rounded to 0.1 before Distinct, so platforms at 4.98 and 5.02 count as one
        // height.
        var platformHeights = all.Where(c => c.GameObject.Layer == PhysicsLayers.Platforms).Select(c => MathF.Round(c.Bounds.Max.Y, 1)).Distinct().Count();
        Assert.True(platformHeights >= 3, $"one-way platforms at only {platformHeights} heights");
        Assert.Contains(all, c => c.GameObject.GetComponent<LevelSpriteView>()?.Visual == LevelVisualKind.Wall && c.GameObject.Layer == PhysicsLayers.Default && !c.IsTrigger);
        // Solid tiles must be merged into larger shapes: with 1000 tiles, 1000 / 8 = 125, so at
        // most 124 shapes pass.
        Assert.True(info.GroundShapeCount < info.SolidTileCount / 8, $"{info.GroundShapeCount} ground shapes for {info.SolidTileCount} tiles");

        foreach (var p in layout.PlayerSpawnPoints.Concat(layout.WeaponSpawnPoints).Concat(layout.PowerUpSpawnPoints))
        {
            Assert.True(info.Bounds.Contains(p), $"{p} is outside the level");
            // The box has the size of the capsule dropped in the next test; triggers are left out
            // because they do not block a body.
            var blocking = Physics2D.OverlapBoxAll(p, new Vector2(0.8f, 1.8f), 0).Where(c => !c.IsTrigger).ToList();
            Assert.True(blocking.Count == 0, $"spawn {p} is inside {string.Join(", ", blocking.Select(c => c.Name))}");
            var floor = Physics2D.Raycast(p, -Vector2.UnitY, 3);
            Assert.True(floor && !floor.Collider!.IsTrigger, $"nothing to stand on under {p} (met {floor.Collider?.Name})");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Characters_dropped_at_every_player_spawn_come_to_rest_on_the_level(string map)
    {
        using var w = Open(map, out var info, out var layout);
        var bodies = layout.PlayerSpawnPoints.Select((p, i) =>
        {
            var go = new GameObject("Player " + i) { Tag = "Player", Layer = PhysicsLayers.Player };
            go.Transform.Position = new Vector3(p, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.FreezeRotation = true;
            go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.8f);
            return rb;
        }).ToList();
        // ToList above has already created the bodies; a lazy query would make them only in the
        // loop below, after the two seconds had run.
        w.Host.RunFor(2);
        foreach (var rb in bodies)
        {
            Assert.True(rb.Speed < 0.05f, $"{rb.Name} still moving at {rb.Velocity}");
            // With a dead zone at -1 the body must rest above 0; a map without one uses 0 as the
            // base, so the limit is 1.
            Assert.True(rb.Position.Y > (layout.DeadZoneOffset ?? 0) + 1, $"{rb.Name} fell to {rb.Position}");
        }
    }

    // A jump of 9 units per second under 9.81 gravity peaks 4.13 units up; a hop across 3 units of air is easy.
    const float JumpHeight = 4.2f, HopAcross = 3f;

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_one_way_platform_can_be_reached_by_a_jump_or_a_jump_pad(string map)
    {
        using var w = Open(map, out _, out _);
        var all = new List<Collider2D>();
        GameObject.FindObjectsOfType(all);
        // The "or" belongs to the pattern, so the trigger test applies to both layers.
        var surfaces = all.Where(c => !c.IsTrigger && c.GameObject.Layer is PhysicsLayers.Default or PhysicsLayers.Platforms).Select(c => c.Bounds).ToList();
        // A pad launches at its force; the body rises force² / 2g above it.
        var pads = all.Where(c => c.CompareTag("JumpPad"))
            .Select(c => (c.Bounds, Reach: c.Bounds.Max.Y + MathF.Pow(c.GameObject.GetComponent<JumpPad>()!.force, 2) / (2 * 9.81f))).ToList();
        // Horizontal air between two boxes, 0 when they overlap: for 0..4 and 6..9 it is max(0 -
        // 9, 6 - 4) = 2.
        static float Gap(Bounds2D a, Bounds2D b) => Math.Max(0, Math.Max(a.Min.X - b.Max.X, b.Min.X - a.Max.X));
        foreach (var platform in all.Where(c => c.GameObject.Layer == PhysicsLayers.Platforms))
        {
            var p = platform.Bounds;
            // The lower limit of 0.3 keeps a platform, which is itself in surfaces, from counting
            // as its own step.
            bool byJump = surfaces.Any(s => p.Max.Y - s.Max.Y is > 0.3f and <= JumpHeight && Gap(s, p) <= HopAcross);
            // A pad of force 14.5 lifts a body 14.5² / 19.62, about 10.7 units; the reach must
            // clear the platform's top by over half a unit, from at most 1 unit aside.
            bool byPad = pads.Any(pad => pad.Bounds.Max.Y < p.Max.Y && pad.Reach > p.Max.Y + 0.5f && Gap(pad.Bounds, p) <= 1);
            Assert.True(byJump || byPad, $"{platform.Name} at {p.Min.X}..{p.Max.X}, top {p.Max.Y} cannot be reached");
        }
    }

    [Fact]
    public void At_least_one_map_has_a_pit_with_a_dead_zone()
    {
        var withPits = 0;
        foreach (var map in Maps)
        {
            using var w = Open(map, out var info, out var layout);
            if (layout.DeadZoneOffset is not { } offset) continue;
            withPits++;
            // Somewhere a body can fall from the top of the level to below the dead zone.
            bool open = Enumerable.Range((int)info.Bounds.Min.X + 1, (int)info.Bounds.Size.X - 2)
                .Any(x => !Physics2D.Raycast(new Vector2(x + 0.5f, info.Bounds.Max.Y - 0.5f), -Vector2.UnitY, info.Bounds.Max.Y - offset, LayerMask.GetMask("Default")));
            // The rays start half a unit below the level's top and are Max.Y - offset long, so
            // they end half a unit below the dead zone. One that meets nothing on the Default
            // layer proves a pit; one-way platforms are on another layer and do not block it.
            Assert.True(open, $"{map} has a dead zone but no pit");
        }
        Assert.True(withPits >= 1);
    }
}
