/*
 * Checks what a map becomes: TiledMapReader.Read turns JSON into a map, and LevelBuilder.Build
 * creates its objects in the current world and returns a LevelInfo. The tests find the results by
 * name or component through static lookups, so a TestWorld must exist before Build, and code for
 * object classes must be registered before it too. Other tests cover tile encodings, error
 * messages, loading a map as a scene, and the merging of solid cells into boxes. Most start from
 * TinyMap.Json, some with one piece replaced.
 */
using System.IO.Compression;
using System.Numerics;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Levels;

public class LevelLoaderTests
{
    /// <summary>
    /// Stands for a game's own component. Build sets its public fields from map properties of the
    /// same name, so the spelling of force must match the property in TinyMap.
    /// </summary>
    sealed class Pad : Component
    {
        /// <summary>
        /// The default differs from the map's 14.5, so the test can tell a copied setting from an
        /// untouched field.
        /// </summary>
        public float force = 1;
        public string note = "";
    }

    /// <summary>
    /// Throws a test failure that names the missing object, instead of letting a null reference
    /// surface later in the test.
    /// </summary>
    static GameObject Obj(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    /// <summary>
    /// Adds an empty registry to the world's services and returns it for registration. Build can
    /// only use what was registered before it runs.
    /// </summary>
    static LevelObjectFactories Factories(TestWorld w) => w.World.Services.Register(new LevelObjectFactories());

    /// <summary>
    /// Covers the whole conversion at once. The scale is 32 pixels per unit, so the map of 256x192
    /// pixels becomes 8x6 units with its origin at the lower left.
    /// </summary>
    [Fact]
    public void A_tiny_map_builds_its_ground_objects_and_settings_in_world_units()
    {
        using var w = new TestWorld();
        Factories(w).Register<Pad>("JumpPad");
        var info = LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj"));

        Assert.Equal("Tiny", info.MapName);
        Assert.Equal(32, info.PixelsPerUnit);
        Assert.Equal(new Bounds2D(Vector2.Zero, new Vector2(8, 6)), info.MapBounds);
        Assert.Equal(info.MapBounds, info.Bounds);
        // The floor row and the 2x2 block (one of its tiles flipped) merge into three boxes.
        Assert.Equal(12, info.SolidTileCount);
        // Eight floor tiles and four block tiles make the 12 counted above, so the flipped tile
        // counts as solid as well.
        Assert.Equal(3, info.GroundShapeCount);

        // A class with code gets it, with its settings and the shape it is drawn with.
        var pad = Obj("Pad");
        // The position is the centre of the object's rectangle: the pad spans (4, 1) to (5, 1.5),
        // which gives (4.5, 1.25).
        Assert.Equal(new Vector3(4.5f, 1.25f, 0), pad.Transform.Position);
        Assert.Equal(new Vector2(1, 0.5f), pad.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(14.5f, pad.GetComponent<Pad>()!.force);

        // A class with no code keeps its shape and nothing else; a point has none.
        var shelf = Obj("Shelf");
        Assert.Equal(new Vector2(3, 0.5f), shelf.GetComponent<BoxCollider2D>()!.Size);
        // The class name alone gives Shelf neither a special layer nor a one-way effector; those
        // would have to come from registered code.
        Assert.Equal(PhysicsLayers.Default, shelf.Layer);
        Assert.Null(shelf.GetComponent<PlatformEffector2D>());
        Assert.NotNull(Obj("Ramp").GetComponent<PolygonCollider2D>());
        Assert.Null(Obj("Spawn A").GetComponent<Collider2D>());
        // y flips: 128 px down a 192 px map is 2 units up.
        Assert.Equal(new Vector3(2, 2, 0), Obj("Spawn A").Transform.Position);
        Assert.Equal(new Vector3(3, 3, 0), Obj("Gun").Transform.Position); // class read from the older "type"

        var sky = GameObject.FindObjectOfType<BackgroundView>()!;
        Assert.Equal("hills", sky.Style);
        Assert.Equal(0.75f, sky.ParallaxAmount, 0.001f);
        var tiles = GameObject.FindObjectOfType<TileLayerView>()!;
        // Cells are stored row by row from the top, so column 6 of row 3 is index 3 * 8 + 6 = 30.
        // The flip is reported apart from the id, and Gid is the plain 1.
        Assert.True(tiles.Cells[3 * 8 + 6].FlippedHorizontally);
        Assert.Equal(1u, tiles.Cells[3 * 8 + 6].Gid);
        // Rows count down while world y goes up: row 3 of 6 spans y from 6 - 3 - 1 = 2 to 3.
        Assert.Equal(new Bounds2D(new Vector2(6, 2), new Vector2(7, 3)), tiles.CellRect(6, 3));
    }

    /// <summary>
    /// Lets physics judge the colliders: a falling crate must land on the merged tiles, and a ray
    /// must hit the polygon of class Ground.
    /// </summary>
    [Fact]
    public void The_ground_and_a_ground_polygon_of_a_loaded_map_hold_bodies_and_queries_see_them()
    {
        using var w = new TestWorld();
        // Without the game's classes the bounds object would be a solid box over the whole map.
        var json = TinyMap.Json
            .Replace("\"class\": \"Slope\"", "\"class\": \"Ground\"")
            .Replace("{ \"id\": 1, \"name\": \"\", \"class\": \"LevelBounds\", \"x\": 0, \"y\": 0, \"width\": 256, \"height\": 192 },", "");
        LevelBuilder.Build(TiledMapReader.Read(json, "Maps/Tiny.tmj"));
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(6.5f, 5, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        // Without rotation the crate stays upright, so its resting height depends only on half its
        // size.
        rb.FreezeRotation = true;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
        w.Host.RunFor(2);
        // The block's top is at 3 and half the crate is 0.4, so its centre rests at 3.4. The
        // tolerance allows for contact slop.
        Assert.Equal(3.4f, go.Transform.Position.Y, 0.03f); // on the block, 3 units up

        // Cast near the left edge, away from the block, where the slope lies over the floor.
        var down = Physics2D.Raycast(new Vector2(0.25f, 3), -Vector2.UnitY, 5, LayerMask.GetMask("Default"));
        Assert.Equal(LevelBuilder.GroundTag, down.Collider!.Tag);
        // The floor row is one unit high, so a hit above 1.1 can only be the slope and not the
        // tiles beneath it.
        Assert.True(down.Point.Y > 1.1f, $"the ray should meet the slope above the floor, met {down.Point}");
    }

    /// <summary>
    /// Only JumpPad has code here, so the classes of the other objects must be reported while
    /// JumpPad stays silent.
    /// </summary>
    [Fact]
    public void A_class_with_no_code_is_named_in_a_warning_once_per_object()
    {
        var logs = new CapturingLoggerFactory();
        using var w = new TestWorld(new WorldOptions { LoggerFactory = logs });
        Factories(w).Register<Pad>("JumpPad");
        LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj"));
        var warnings = logs.Messages.Where(m => m.Level == Microsoft.Extensions.Logging.LogLevel.Warning).Select(m => m.Text).ToList();
        Assert.Contains(warnings, t => t.Contains("Maps/Tiny.tmj", StringComparison.Ordinal) && t.Contains("class 'OneWayPlatform'", StringComparison.Ordinal));
        // Single fails on none as well as on two, so the one Wall object, Cover, must cause
        // exactly one warning.
        Assert.Single(warnings, t => t.Contains("class 'Wall'", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, t => t.Contains("class 'JumpPad'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Carries what the factory code found out of the callback, so that the test can read it from
    /// the finished object.
    /// </summary>
    sealed class Marker : Component
    {
        public string seen = "";
    }

    /// <summary>
    /// Fixes the order within Build: first the objects, then the class code, then the tag from the
    /// map. Code may therefore look up objects that come later in the map, but cannot override a
    /// tag the map sets.
    /// </summary>
    [Fact]
    public void Class_code_runs_once_every_object_exists_and_the_maps_tag_and_layer_win_over_it()
    {
        using var w = new TestWorld();
        var factories = Factories(w);
        // Filled by the callback during Build and compared afterwards. If the callback never ran,
        // they would keep null and the default rectangle, and the assertions would fail.
        LevelInfo? seenLevel = null;
        Bounds2D seenRect = default;
        // The pad comes before the barrel in the map, yet finds it.
        factories.Register("JumpPad", o =>
        {
            o.GameObject.Tag = "FromCode";
            o.GameObject.Layer = PhysicsLayers.Platforms;
            // The fallback word makes a failed lookup readable in the assertion message.
            o.GameObject.AddComponent<Marker>().seen = GameObject.Find("Barrel")?.Name ?? "nothing";
            seenLevel = o.Level;
            seenRect = o.Rect;
        });
        // The pad's only property is replaced: force goes and a tag arrives that competes with the
        // one set in code.
        var json = TinyMap.Json.Replace("\"properties\": [ { \"name\": \"force\", \"type\": \"float\", \"value\": 14.5 } ]",
            "\"properties\": [ { \"name\": \"tag\", \"type\": \"string\", \"value\": \"FromMap\" } ]");
        var info = LevelBuilder.Build(TiledMapReader.Read(json, "Maps/Tiny.tmj"));
        var pad = Obj("Pad");
        Assert.Equal("Barrel", pad.GetComponent<Marker>()!.seen);
        // The callback already receives the same LevelInfo that Build returns later.
        Assert.Same(info, seenLevel);
        Assert.Equal(new Bounds2D(new Vector2(4, 1), new Vector2(5, 1.5f)), seenRect);
        Assert.Equal("FromMap", pad.Tag);
        // This map gives the pad no layer, so the layer set in code stays.
        Assert.Equal(PhysicsLayers.Platforms, pad.Layer);
        Assert.Null(pad.GetComponent<Collider2D>()); // the code made no shape, so there is none
    }

    /// <summary>
    /// An exception from registered code must not escape as it is: Build turns it into a map error
    /// that adds the file and the object and keeps the original message.
    /// </summary>
    [Fact]
    public void A_failure_in_class_code_is_a_map_error_naming_the_object()
    {
        using var w = new TestWorld();
        Factories(w).Register("JumpPad", _ => throw new InvalidOperationException("no pads today"));
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj")));
        Assert.Contains("Maps/Tiny.tmj", e.Message);
        Assert.Contains("'Pad'", e.Message);
        Assert.Contains("no pads today", e.Message);
    }

    /// <summary>
    /// The same four cells are read as a JSON array, as plain base64 and as zlib in base64, and
    /// must give equal data.
    /// </summary>
    [Fact]
    public void Base64_tile_data_reads_like_csv()
    {
        // 0x80000002 is tile 2 with the top bit set, which Tiled uses for a horizontal flip. It
        // equals the 2147483650 in the array below and exceeds the int range, so ids must be read
        // as unsigned.
        var cells = new uint[] { 0, 1, 0x80000002, 3 };
        var raw = cells.SelectMany(BitConverter.GetBytes).ToArray();
        var ms = new MemoryStream();
        // Disposing the stream completes the compressed data before ms is read further down.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        // Both arguments go into the JSON unquoted, so a caller must quote a base64 string itself
        // and end extra members with a comma. The map has no tile sets, which Read accepts.
        string Map(string data, string extra) => $$"""
            { "width": 2, "height": 2, "tilewidth": 16, "tileheight": 16,
              "layers": [ { "name": "Ground", "type": "tilelayer", "width": 2, "height": 2, {{extra}} "data": {{data}} } ] }
            """;
        var csv = TiledMapReader.Read(Map("[0,1,2147483650,3]", ""), "a.tmj");
        var b64 = TiledMapReader.Read(Map($"\"{Convert.ToBase64String(raw)}\"", "\"encoding\": \"base64\","), "b.tmj");
        var zlib = TiledMapReader.Read(Map($"\"{Convert.ToBase64String(ms.ToArray())}\"", "\"encoding\": \"base64\", \"compression\": \"zlib\","), "c.tmj");
        var expected = ((TiledTileLayer)csv.Layers[0]).Data;
        Assert.Equal(expected, ((TiledTileLayer)b64.Layers[0]).Data);
        Assert.Equal(expected, ((TiledTileLayer)zlib.Layers[0]).Data);
    }

    /// <summary>
    /// Each row holds the map text, the file name to report and a part of the message. In the last
    /// row the tile set starts at 1 and has 16 tiles, so it covers ids 1 to 16 and 99 belongs to
    /// none; its column 6 and row 4 are counted from zero.
    /// </summary>
    public static TheoryData<string, string, string> MalformedMaps() => new()
    {
        { "{ \"width\": 8, ", "Maps/Broken.tmj", "not valid JSON" },
        { TinyMap.Json.Replace("\"width\": 8, \"height\": 6, \"tilewidth\"", "\"height\": 6, \"tilewidth\""), "Maps/Broken.tmj", "'width' is missing" },
        { TinyMap.Json.Replace("1,1,1,1,1,1,1,1]", "1,1,1,1,1,1,1]"), "Maps/Broken.tmj", "layer 'Ground': the layer is 8x6 but has 47 tiles" },
        { TinyMap.Json.Replace("\"type\": \"objectgroup\"", "\"type\": \"shapes\""), "Maps/Broken.tmj", "layer 'Objects': unknown layer type 'shapes'" },
        { TinyMap.Json.Replace("\"type\": \"float\", \"value\": 14.5", "\"type\": \"float\", \"value\": \"high\""), "Maps/Broken.tmj", "object 6 'Pad': property 'force' is not a valid float" },
        { TinyMap.Json.Replace("{\"x\":64,\"y\":0}, {\"x\":0,\"y\":-32}", "{\"x\":64,\"y\":0}"), "Maps/Broken.tmj", "object 10 'Ramp': a polygon needs at least 3 points" },
        { TinyMap.Json.Replace("\"orientation\": \"orthogonal\"", "\"orientation\": \"isometric\""), "Maps/Broken.tmj", "orientation 'isometric' is not supported" },
        { TinyMap.Json.Replace("0,0,0,0,0,1,1,0,", "0,0,0,0,0,1,99,0,"), "Maps/Broken.tmj", "layer 'Ground': the tile at column 6, row 4 has id 99, which is in no tile set" },
    };

    /// <summary>
    /// The text goes straight to Read, so the file name is only a label for messages and nothing
    /// has to exist on disk.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedMaps))]
    public void A_malformed_map_is_rejected_with_a_message_naming_file_and_object(string json, string file, string expected)
    {
        using var w = new TestWorld();
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(TiledMapReader.Read(json, file)));
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The property is a bool while the field is a float. Pad must be registered, since the
    /// mismatch only shows when the value is applied to a component; the message then adds the
    /// class name in brackets.
    /// </summary>
    [Fact]
    public void A_setting_that_does_not_fit_the_component_names_the_object()
    {
        using var w = new TestWorld();
        Factories(w).Register<Pad>("JumpPad");
        var json = TinyMap.Json.Replace("\"name\": \"force\", \"type\": \"float\", \"value\": 14.5", "\"name\": \"force\", \"type\": \"bool\", \"value\": true");
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(TiledMapReader.Read(json, "Maps/Tiny.tmj")));
        Assert.Contains("Maps/Tiny.tmj: object 6 'Pad' (JumpPad): property 'force'", e.Message);
    }

    /// <summary>
    /// Goes by way of a registered scene name, so the map comes from the content folder and not
    /// from a string.
    /// </summary>
    [Fact]
    public void A_registered_level_scene_loads_the_map_from_the_content_folder()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Maps"));
        File.WriteAllText(Path.Combine(folder.Path, "Maps", "Tiny.tmj"), TinyMap.Json);
        using var w = new TestWorld(new WorldOptions { ContentRoot = folder.Path });
        w.World.Scenes.RegisterLevelScene("Tiny", "Maps/Tiny.tmj");
        // Registration accepts a map that is not there; the error comes when the scene is loaded.
        w.World.Scenes.RegisterLevelScene("Missing", "Maps/Nowhere.tmj");
        var scene = w.World.Scenes.LoadScene("Tiny");
        Assert.Contains(scene.RootObjects, o => o.Name == "Level Tiny");
        Assert.NotNull(GameObject.FindObjectOfType<LevelInfo>());
        // ThrowsAny accepts any exception type, because the map error may arrive directly or as
        // the inner exception of another. The next line takes whichever of the two it is.
        var e = Assert.ThrowsAny<Exception>(() => w.World.Scenes.LoadScene("Missing", LoadSceneMode.Additive));
        Assert.Contains("Maps/Nowhere.tmj", (e as LevelFormatException ?? e.InnerException)!.Message);
    }

    /// <summary>
    /// Loading must be spread over frames: progress has to take several values and may not run
    /// backwards.
    /// </summary>
    [Fact]
    public void A_level_scene_loads_over_several_frames_with_progress()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Maps"));
        File.WriteAllText(Path.Combine(folder.Path, "Maps", "Tiny.tmj"), TinyMap.Json);
        using var w = new TestWorld(new WorldOptions { ContentRoot = folder.Path });
        w.World.Scenes.RegisterLevelScene("Tiny", "Maps/Tiny.tmj");
        var op = w.World.Scenes.LoadSceneAsync("Tiny", LoadSceneMode.Additive);
        var seen = new List<float>();
        // The condition doubles as the probe: each time RunUntil evaluates it, the current
        // progress is recorded.
        Assert.True(w.Host.RunUntil(() => { seen.Add(op.Progress); return op.IsDone; }, 5));
        // Three different values rule out a load that jumps straight from start to finish.
        Assert.True(seen.Distinct().Count() >= 3, $"progress went {string.Join(", ", seen)}");
        // The list equals its sorted copy only if no value was lower than the one before it.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.NotNull(GameObject.FindObjectOfType<LevelInfo>());
    }

    /// <summary>
    /// Compares the boxes with the grid cell by cell, on a random pattern that a fixed seed makes
    /// repeatable.
    /// </summary>
    [Fact]
    public void Merged_ground_covers_exactly_the_solid_cells_with_few_boxes()
    {
        // Width and height differ, so mixing up the axes would show.
        const int W = 9, H = 7;
        var filled = new bool[W * H];
        var rng = new Random(5);
        for (int i = 0; i < filled.Length; i++) filled[i] = rng.NextDouble() < 0.6;
        // The bottom row is filled completely, indices 54 to 62, like the floor of a level.
        for (int x = 0; x < W; x++) filled[(H - 1) * W + x] = true;
        var rects = Merge(filled, W, H);
        // Counts how many boxes cover each cell. A solid cell must end at 1 and an empty one at 0,
        // so gaps, overlaps and boxes that are too large all fail.
        var covered = new int[W * H];
        foreach (var (x, y, w, h) in rects)
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++) covered[yy * W + xx]++;
        for (int i = 0; i < filled.Length; i++) Assert.Equal(filled[i] ? 1 : 0, covered[i]);
        // Exact cover alone would also be met by one box per tile, so the number of boxes must
        // stay under half the number of tiles.
        Assert.True(rects.Count < filled.Count(f => f) / 2, $"{rects.Count} boxes for {filled.Count(f => f)} tiles");
        // A full 9x7 grid has to merge in both directions and become a single box.
        Assert.Single(Merge(Enumerable.Repeat(true, W * H).ToArray(), W, H));
    }

    /// <summary>
    /// The grid is passed row by row, with cell (x, y) at index y * w + x. A returned X and Y is
    /// the corner with the lowest indices, and W and H count cells.
    /// </summary>
    static List<(int X, int Y, int W, int H)> Merge(bool[] filled, int w, int h) => LevelBuilder.MergeCells(filled, w, h);
}
