/*
 * Checks the components a level is made of: bounds, spawn markers, parallax backgrounds and
 * one-way platforms. The first tests assemble single objects by hand in a TestWorld; the later
 * ones build or load shipped maps in a GameTestWorld and look for the live components. Each test
 * makes its world before its first GameObject, and the world is disposed when the test ends.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Lobby;
using Skirmish.Tests.Common;
using static Skirmish.Game.Tests.Character.CharacterKit;

namespace Skirmish.Game.Tests.Character;

public class LevelComponentTests
{
    /// <summary>
    /// The box is placed, scaled and sized before LevelBounds is added, because callers read Offset
    /// and Extents with no world step in between. A null scale means one on each axis.
    /// </summary>
    static LevelBounds Bounds(Vector3 position, Vector2 boxOffset, Vector2 boxSize, Vector3? scale = null)
    {
        var go = new GameObject("Bounds");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var box = go.AddComponent<BoxCollider2D>();
        box.Offset = boxOffset;
        box.Size = boxSize;
        return go.AddComponent<LevelBounds>();
    }

    /// <summary>
    /// The centre is position plus box offset, (10, 4) + (2, -1) = (12, 3), and the extents are
    /// half of 40 by 20. The body then starts inside the box: half a second of free fall is about
    /// 1.2 units, which takes its feet below 2 only if nothing holds it.
    /// </summary>
    [Fact]
    public void Level_bounds_come_from_the_box_which_then_blocks_nothing()
    {
        using var w = new TestWorld();
        var b = Bounds(new Vector3(10, 4, 0), new Vector2(2, -1), new Vector2(40, 20));
        Assert.Equal(new Vector2(12, 3), b.Offset);
        Assert.Equal(new Vector2(20, 10), b.Extents);
        Assert.False(b.GameObject.GetComponent<BoxCollider2D>()!.Enabled);

        var faller = Body(new Vector2(12, 3));
        w.Host.RunFor(0.5);
        Assert.True(Feet(faller) < 2);
    }

    /// <summary>
    /// Scale counts by its size, not its sign: a width of 4 under scale -2 becomes 8, so the half
    /// is 4, and the offset of 1 becomes 2 rather than -2.
    /// </summary>
    [Fact]
    public void Level_bounds_follow_the_objects_scale_either_way_round()
    {
        using var w = new TestWorld();
        var b = Bounds(Vector3.Zero, new Vector2(1, 1), new Vector2(4, 2), new Vector3(-2, 3, 1));
        Assert.Equal(new Vector2(4, 3), b.Extents);
        Assert.Equal(new Vector2(2, 3), b.Offset);
    }

    /// <summary>
    /// Arguments are the wanted centre, the full view size and the expected centre. The level spans
    /// -20 to 20 by -10 to 10, so a 10 by 6 view may be centred from -15 to 15 and from -7 to 7. At
    /// a width of 55 those limits would cross, at 7.5 and -7.5.
    /// </summary>
    [Theory]
    // A view inside the level is clamped to its edges.
    [InlineData(-100, -50, 10, 6, -15, -7)]
    [InlineData(100, 100, 10, 6, 15, 7)]
    [InlineData(3, 2, 10, 6, 3, 2)]
    // As wide as the level: pinned to the centre on that axis.
    [InlineData(7, 2, 40, 6, 0, 2)]
    // Wider or taller than the level: centred on the level on that axis only.
    [InlineData(7, 2, 55, 6, 0, 2)]
    [InlineData(7, 2, 10, 30, 7, 0)]
    public void A_view_is_kept_inside_the_level_and_centred_on_an_axis_where_it_is_larger(float cx, float cy, float vw, float vh, float ex, float ey)
    {
        using var w = new TestWorld();
        var b = Bounds(Vector3.Zero, Vector2.Zero, new Vector2(40, 20));
        Assert.Equal(new Vector2(ex, ey), b.ClampView(new Vector2(cx, cy), new Vector2(vw, vh)));
    }

    /// <summary>
    /// No step runs before the check, so the markers must flatten their depth while being added;
    /// their position is therefore set first.
    /// </summary>
    [Fact]
    public void Spawn_markers_move_to_depth_zero_and_keep_their_place()
    {
        using var w = new TestWorld();
        var go = new GameObject("Spawn");
        go.Transform.Position = new Vector3(3, 4, 7);
        go.AddComponent<PlayerSpawnPoint>();
        var weapon = new GameObject("Weapon");
        weapon.Transform.Position = new Vector3(-1, 2, -3);
        weapon.AddComponent<WeaponSpawnPoint>();
        Assert.Equal(new Vector3(3, 4, 0), go.Transform.Position);
        Assert.Equal(new Vector3(-1, 2, 0), weapon.Transform.Position);
    }

    /// <summary>
    /// The layer's place depends on where the camera is, not on how it got there: at a share of
    /// 0.5, camera (8, -4) gives (4, -2) and camera (2, 6) then gives (1, 3). Depth 5 is kept.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(0f)]
    public void A_background_layer_that_starts_at_the_origin_moves_by_its_share_of_every_camera_move(float amount)
    {
        using var w = new TestWorld();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var layer = new GameObject("Far hills").AddComponent<Background>();
        layer.ParallaxAmount = amount;
        layer.Transform.Position = new Vector3(0, 0, 5);
        w.Step();

        cam.Transform.Position = new Vector3(8, -4, -10);
        w.Step();
        Assert.Equal(new Vector3(8 * amount, -4 * amount, 5), layer.Transform.Position);
        cam.Transform.Position = new Vector3(2, 6, -10);
        w.Step();
        Assert.Equal(new Vector3(2 * amount, 6 * amount, 5), layer.Transform.Position);
    }

    /// <summary>
    /// The share applies to the camera's travel and not to the layer's own place: 10 + 4 * 0.5 =
    /// 12.
    /// </summary>
    [Fact]
    public void A_background_layer_placed_away_from_the_origin_keeps_its_offset()
    {
        using var w = new TestWorld();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var layer = new GameObject("Moon").AddComponent<Background>();
        layer.ParallaxAmount = 0.5f;
        layer.Transform.Position = new Vector3(10, 3, 0);
        w.Step();
        Assert.Equal(new Vector3(10, 3, 0), layer.Transform.Position);
        cam.Transform.Position = new Vector3(4, 0, -10);
        w.Step();
        Assert.Equal(new Vector3(12, 3, 0), layer.Transform.Position);
    }

    public static readonly TheoryData<string> Maps = new() { "Maps/Foundry.tmj", "Maps/Canopy.tmj", "Maps/Chasm.tmj", "Maps/Rooftops.tmj" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_shipped_map_comes_alive_with_the_level_components(string map)
    {
        using var w = GameTestWorld.Create();
        var info = LevelBuilder.Build(LevelBuilder.Load(map));
        var layout = LevelLayout.Of(info);
        w.Step();

        var bounds = GameObject.FindObjectOfType<LevelBounds>();
        Assert.NotNull(bounds);
        Assert.Equal(info.Bounds.Center.X, bounds.Offset.X, 3);
        Assert.Equal(info.Bounds.Center.Y, bounds.Offset.Y, 3);
        Assert.Equal(info.Bounds.Extents.X, bounds.Extents.X, 3);
        Assert.Equal(info.Bounds.Extents.Y, bounds.Extents.Y, 3);

        var players = new List<PlayerSpawnPoint>();
        GameObject.FindObjectsOfType(players);
        // This compares order as well as place, so the markers must be found in layout order.
        // Weapons and power-ups are compared by count.
        Assert.Equal(layout.PlayerSpawnPoints, players.Select(p => new Vector2(p.Transform.Position.X, p.Transform.Position.Y)));
        var weapons = new List<WeaponSpawnPoint>();
        GameObject.FindObjectsOfType(weapons);
        Assert.Equal(layout.WeaponSpawnPoints.Count, weapons.Count);
        var powerUps = new List<PowerUpSpawnPoint>();
        GameObject.FindObjectsOfType(powerUps);
        Assert.Equal(layout.PowerUpSpawnPoints.Count, powerUps.Count);

        var platforms = new List<OneWayPlatform>();
        GameObject.FindObjectsOfType(platforms);
        // Assert.All passes on an empty list, hence this check first.
        Assert.NotEmpty(platforms);
        Assert.All(platforms, p => Assert.Equal(PhysicsLayers.Platforms, p.GameObject.Layer));

        var backgrounds = new List<Background>();
        GameObject.FindObjectsOfType(backgrounds);
        Assert.NotEmpty(backgrounds);
        Assert.Contains(backgrounds, b => b.ParallaxAmount > 0);
    }

    [Fact]
    public void A_character_can_drop_through_a_shipped_platform_onto_what_is_below()
    {
        using var w = GameTestWorld.Create();
        LevelBuilder.Build(LevelBuilder.Load("Maps/Foundry.tmj"));
        var platforms = new List<OneWayPlatform>();
        GameObject.FindObjectsOfType(platforms);
        // The lowest platform with ground under it.
        var plank = platforms.Select(p => p.GameObject.GetComponent<BoxCollider2D>()!).OrderBy(b => b.Bounds.Max.Y).First();
        var top = plank.Bounds.Max.Y;
        var mc = Body(new Vector2(plank.Bounds.Center.X, top + 0.02f));
        w.Host.RunFor(0.6);
        Assert.Equal(top, Feet(mc), 1);
        // Down is held for three frames to start the drop, then released before the two seconds
        // given for the landing.
        mc.holdingDown = true;
        w.Step(3);
        mc.holdingDown = false;
        w.Host.RunFor(2);
        Assert.True(Feet(mc) < top - 0.5f);
        Assert.True(mc.isGrounded);
    }
}

public class LevelSceneTests
{
    /// <summary>
    /// The load completes while the host runs, so the test drives frames until it is done; RunUntil
    /// returns false if the limit of 10 passes first. Additive loading leaves the scenes already
    /// present in place.
    /// </summary>
    [Fact]
    public void Loading_a_maps_level_scene_brings_its_level_components()
    {
        using var w = GameTestWorld.Create();
        var op = w.World.Scenes.LoadSceneAsync(GameMaps.All[3].scenePath, LoadSceneMode.Additive);
        Assert.True(w.Host.RunUntil(() => op.IsDone, 10));
        w.Step();
        Assert.NotNull(GameObject.FindObjectOfType<LevelBounds>());
        Assert.NotNull(GameObject.FindObjectOfType<PlayerSpawnPoint>());
        Assert.NotNull(GameObject.FindObjectOfType<OneWayPlatform>());
    }
}
