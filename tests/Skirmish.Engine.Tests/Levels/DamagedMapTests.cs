/*
 * Feeds broken map JSON to the level reader and builder and checks that each failure is a
 * LevelFormatException that names the file and the place. DamagedMaps supplies pairs of map text
 * and expected message, mostly by replacing a piece of TinyMap.Json, or by filling TileMap with a
 * layer from Base64Layer, Tiles and Compress. The theory writes each text into a temporary content
 * folder, then loads and builds it there. Further tests bound the memory spent on a compression
 * bomb, follow a failure through an asynchronous scene load, and read valid gzip data and a map at
 * the size limit.
 */
using System.IO.Compression;
using Skirmish.Engine.Levels;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Levels;

/// <summary>Damaged map files: each one is a <see cref="LevelFormatException"/> naming the file and the place, never another exception.</summary>
public class DamagedMapTests
{
    /// <summary>
    /// Relative to the content root, and also the exact prefix expected in messages. The name hides
    /// System.IO.File inside this class, so file calls here must be written with the full
    /// namespace.
    /// </summary>
    const string File = "Maps/Broken.tmj";
    /// <summary>
    /// Like Folder below, this is a marker passed in place of JSON: the theory compares against it
    /// to decide what to put on disk, and never writes it to a file.
    /// </summary>
    const string NoFile = "<no file>";
    const string Folder = "<folder>";

    /// <summary>A 4x2 map of one tile layer; <paramref name="layer"/> gives the layer's encoding and data members.</summary>
    static string TileMap(string layer, int width = 4, int height = 2) => $$"""
        { "width": {{width}}, "height": {{height}}, "tilewidth": 32, "tileheight": 32,
          "tilesets": [ { "firstgid": 1, "name": "ground", "tilecount": 4 } ],
          "layers": [ { "name": "Ground", "type": "tilelayer", "width": {{width}}, "height": {{height}}, {{layer}} } ] }
        """;

    /// <summary>
    /// Returns the encoding, optional compression and data members for TileMap. The compression
    /// name is only a label and the bytes are encoded as given, so a caller must compress them
    /// first. Rows use that freedom to label gzip bytes as zlib, or plain bytes as compressed.
    /// </summary>
    static string Base64Layer(byte[] bytes, string compression = "") =>
        $"\"encoding\": \"base64\", {(compression.Length > 0 ? $"\"compression\": \"{compression}\", " : "")}\"data\": \"{Convert.ToBase64String(bytes)}\"";

    /// <summary>
    /// Tile ids that cycle through 1, 2, 3, 4, which are the four ids of TileMap's tile set, at
    /// four bytes each. Tiles(8) is 32 bytes and exactly fills the default 4x2 layer; Tiles(7)
    /// gives 28 bytes and Tiles(9) gives 36.
    /// </summary>
    static byte[] Tiles(int count) => [.. Enumerable.Range(0, count).SelectMany(i => BitConverter.GetBytes((uint)(i % 4 + 1)))];

    /// <summary>
    /// Packs raw bytes as zlib when asked for "zlib", and as gzip for every other name.
    /// </summary>
    static byte[] Compress(byte[] raw, string compression)
    {
        var ms = new MemoryStream();
        // The compressor writes its final block and checksum when it is disposed, so this block
        // has to end before ms is read. Taking the bytes earlier would give a truncated stream.
        using (Stream z = compression == "zlib" ? new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true) : new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>The tiny map with one polygon object in place of its slope.</summary>
    static string WithRamp(string polygon) =>
        TinyMap.Json.Replace("\"polygon\": [ {\"x\":0,\"y\":0}, {\"x\":64,\"y\":0}, {\"x\":0,\"y\":-32} ]", polygon);

    /// <summary>
    /// Each row is the map text and a part of the message it must cause. Replace returns its input
    /// unchanged when the search text is absent, so a change to the wording or spacing of
    /// TinyMap.Json can leave a row holding an intact map; that case then fails because nothing is
    /// thrown. Keep the search strings in step with TinyMap.
    /// </summary>
    public static TheoryData<string, string> DamagedMaps()
    {
        // The fixed seed gives the same bytes on each run. At 64 bytes the junk is short enough to
        // get past the check on packed size, which refuses 4096 bytes for the same 4x2 layer, so
        // it reaches the decompressor and fails there.
        var junk = new byte[64];
        new Random(3).NextBytes(junk);
        // Both streams are valid and hold exactly the eight tiles of a 4x2 layer. The rows below
        // spoil them from outside, by cutting one in half or giving it the wrong compression name,
        // so the damage under test is the only one.
        var zlib = Compress(Tiles(8), "zlib");
        var gzip = Compress(Tiles(8), "gzip");
        // Five layers of a 1024x1024 map: each fits on its own, together they hold too many tiles.
        var zeros = Convert.ToBase64String(Compress(new byte[TiledMapReader.MaxMapCells * 4], "zlib"));
        // Layers L0 to L3 add up to 4 x 1048576 = 4194304 tiles, which is exactly the limit and
        // still allowed. L4 is the first to go over it, so the error must name L4.
        var big = string.Join(",", Enumerable.Range(0, 5).Select(i =>
            $$"""{ "name": "L{{i}}", "type": "tilelayer", "width": 1024, "height": 1024, "encoding": "base64", "compression": "zlib", "data": "{{zeros}}" }"""));
        // Several values sit on an edge. 65536x65536 is 2^32 tiles, which a 32-bit product would
        // see as 0 and let through; 4294967296 does not fit an int; 1e39 is beyond the float
        // range. Dropping one id from the floor row leaves 47 of the 48 tiles of an 8x6 map. The
        // 43 exclamation marks plus "=" make 44 characters, a multiple of 4, so that text passes
        // the length check and fails on its characters, while the six of "AAAAAQ" fail on length.
        return new()
        {
            // Not a map at all.
            { NoFile, "the map file is not in the content folder" },
            { Folder, "the map file is a folder" },
            { "", "not valid JSON at line 1" },
            { "{ \"width\": 8, ", "not valid JSON at line 1" },
            { "[1, 2, 3]", "the map must be a JSON object" },
            { TinyMap.Json.Replace("\"type\": \"map\"", "\"type\": \"tileset\""), "type is 'tileset', expected 'map'" },
            // Members of the wrong JSON kind.
            { TinyMap.Json.Replace("\"width\": 8, \"height\": 6, \"tilewidth\"", "\"width\": \"8\", \"height\": 6, \"tilewidth\""), "'width' is not a whole number" },
            { TinyMap.Json.Replace("\"infinite\": false", "\"infinite\": \"no\""), "'infinite' is not true or false" },
            { TinyMap.Json.Replace("{ \"firstgid\": 1, \"name\": \"ground\", \"tilecount\": 16, \"columns\": 4 }", "\"ground\""), "tileset 0: every tileset must be a JSON object" },
            { TinyMap.Json.Replace("\"tilecount\": 16", "\"tilecount\": \"many\""), "tileset ground: 'tilecount' is not a whole number" },
            { TinyMap.Json.Replace("\"layers\": [", "\"layers\": 5, \"unused\": ["), "map: 'layers' must be an array" },
            { TinyMap.Json.Replace("\"objects\": [", "\"objects\": [ 5, "), "layer 'Objects', object number 1: every object must be a JSON object" },
            { TinyMap.Json.Replace("{ \"name\": \"name\", \"type\": \"string\", \"value\": \"Tiny\" }", "7"), "map: every property must be a JSON object" },
            { TinyMap.Json.Replace("\"name\": \"Cover\", \"class\": \"Wall\", \"x\": 96", "\"name\": \"Cover\", \"class\": \"Wall\", \"x\": \"left\""), "object 8 'Cover': 'x' is not a number" },
            { TinyMap.Json.Replace("\"name\": \"Cover\", \"class\": \"Wall\", \"x\": 96", "\"name\": \"Cover\", \"class\": \"Wall\", \"x\": 1e39"), "object 8 'Cover': 'x' is not a finite number" },
            { TinyMap.Json.Replace("\"name\": \"Shelf\", \"class\": \"OneWayPlatform\",", "\"name\": \"Shelf\", \"class\": \"OneWayPlatform\", \"gid\": \"one\","), "object 5 'Shelf': gid is not a tile id" },
            { TinyMap.Json.Replace("\"name\": \"Sky\", \"type\": \"imagelayer\", \"image\": \"\"", "\"name\": \"Sky\", \"type\": \"imagelayer\", \"image\": 12"), "layer 'Sky': 'image' is not a string" },
            { TinyMap.Json.Replace("\"visible\": true,", "\"visible\": 1,"), "layer 'Ground': 'visible' is not true or false" },
            { TinyMap.Json.Replace("{ \"name\": \"name\", \"type\": \"string\", \"value\": \"Tiny\" }", "{ \"name\": \"pixelsPerUnit\", \"type\": \"bool\", \"value\": true }"), "property 'pixelsPerUnit' is bool, not a number" },
            { TinyMap.Json.Replace("\"type\": \"float\", \"value\": 14.5", "\"type\": \"float\", \"value\": \"NaN\""), "object 6 'Pad': property 'force' is not a valid float" },
            { TinyMap.Json.Replace("\"name\": \"style\", \"type\": \"string\", \"value\": \"hills\"", "\"name\": \"ParallaxAmount\", \"type\": \"string\", \"value\": \"Infinity\""), "layer 'Sky': property 'ParallaxAmount' is not a finite number" },
            // Missing members.
            { TinyMap.Json.Replace("\"tilewidth\": 32, ", ""), "'tilewidth' is missing" },
            { TinyMap.Json.Replace("\"name\": \"Objects\", \"type\": \"objectgroup\",", "\"name\": \"Objects\","), "layer 'Objects': the layer has no type" },
            { TileMap("\"encoding\": \"csv\""), "layer 'Ground': the tile layer has no data" },
            { TinyMap.Json.Replace("\"firstgid\": 1, ", ""), "tileset ground: 'firstgid' is missing" },
            { TinyMap.Json.Replace("{ \"name\": \"style\", \"type\": \"string\", \"value\": \"hills\" }", "{ \"name\": \"style\", \"type\": \"string\" }"), "layer 'Sky': property 'style' has no value" },
            // Sizes: negative, huge, overflowing, or not what the data holds.
            { TinyMap.Json.Replace("\"width\": 8, \"height\": 6, \"tilewidth\"", "\"width\": -8, \"height\": 6, \"tilewidth\""), "'width' must be at least 1" },
            { TinyMap.Json.Replace("\"width\": 8, \"height\": 6, \"tilewidth\"", "\"width\": 100000, \"height\": 100000, \"tilewidth\""), "the map is 100000x100000 tiles, more than the 1048576 a map may have" },
            { TinyMap.Json.Replace("\"width\": 8, \"height\": 6, \"tilewidth\"", "\"width\": 65536, \"height\": 65536, \"tilewidth\""), "the map is 65536x65536 tiles" },
            { TinyMap.Json.Replace("\"width\": 8, \"height\": 6, \"tilewidth\"", "\"width\": 4294967296, \"height\": 6, \"tilewidth\""), "'width' is not a whole number" },
            { TinyMap.Json.Replace("\"tilewidth\": 32, \"tileheight\": 32", "\"tilewidth\": 32, \"tileheight\": 99999"), "tiles of 32x99999 pixels are larger than 1024" },
            { TinyMap.Json.Replace("\"type\": \"tilelayer\", \"width\": 8, \"height\": 6", "\"type\": \"tilelayer\", \"width\": 65536, \"height\": 65536"), "layer 'Ground': the layer is 65536x65536 but the map is 8x6" },
            { TinyMap.Json.Replace("\"name\": \"Cover\", \"class\": \"Wall\", \"x\": 96, \"y\": 128, \"width\": 16", "\"name\": \"Cover\", \"class\": \"Wall\", \"x\": 96, \"y\": 128, \"width\": -16"), "object 8 'Cover': negative width or height" },
            { TinyMap.Json.Replace("1,1,1,1,1,1,1,1]", "1,1,1,1,1,1,1]"), "layer 'Ground': the layer is 8x6 but has 47 tiles" },
            { TinyMap.Json.Replace("1,1,1,1,1,1,1,1]", "1,1,1,1,1,1,1,1,1]"), "layer 'Ground': the layer is 8x6 but has 49 tiles" },
            { TinyMap.Json.Replace("1,1,1,1,1,1,1,1]", "1,1,1,1,1,1,1,-1]"), "layer 'Ground': tile 47 is not a tile id" },
            { TileMap(Base64Layer(Tiles(7))), "layer 'Ground': the layer is 4x2 (32 bytes of tile ids) but its data holds 28 bytes" },
            { TileMap(Base64Layer(Tiles(9))), "layer 'Ground': the layer is 4x2 (32 bytes of tile ids) but its data holds 36 bytes" },
            { TileMap(Base64Layer(Compress(Tiles(7), "zlib"), "zlib")), "layer 'Ground': the layer is 4x2 (32 bytes of tile ids) but its zlib data inflates to only 28 bytes" },
            { TileMap(Base64Layer(Compress(Tiles(9), "gzip"), "gzip")), "layer 'Ground': the gzip tile data inflates past the 32 bytes of 4x2 tiles" },
            { TileMap(Base64Layer(new byte[4096], "zlib")), "layer 'Ground': the compressed tile data (4096 bytes) is larger than 4x2 tiles could need" },
            { $$"""{ "width": 1024, "height": 1024, "tilewidth": 32, "tileheight": 32, "layers": [ {{big}} ] }""", "layer 'L4': the map's tile layers hold more than 4194304 tiles together" },
            // Bad encodings: base64, zlib, gzip.
            { TileMap($"\"encoding\": \"base64\", \"data\": \"{new string('!', 43)}=\""), "layer 'Ground': the tile data is not valid base64" },
            { TileMap("\"encoding\": \"base64\", \"data\": \"AAAAAQ\""), "layer 'Ground': the tile data is not valid base64 (its length is not a multiple of 4)" },
            { TileMap(Base64Layer(junk, "zlib")), "layer 'Ground': the zlib tile data cannot be inflated" },
            { TileMap(Base64Layer(junk, "gzip")), "layer 'Ground': the gzip tile data cannot be inflated" },
            { TileMap(Base64Layer(zlib[..(zlib.Length / 2)], "zlib")), "layer 'Ground': the layer is 4x2 (32 bytes of tile ids) but its zlib data inflates to only" },
            { TileMap(Base64Layer(gzip, "zlib")), "layer 'Ground': the zlib tile data cannot be inflated" },
            { TileMap(Base64Layer(zlib, "zstd")), "layer 'Ground': compression 'zstd' is not supported" },
            { TileMap("\"encoding\": \"xml\", \"data\": [1,2,3,4,1,2,3,4]"), "layer 'Ground': unsupported tile data encoding 'xml'" },
            { TileMap("\"encoding\": \"base64\", \"data\": [1,2,3,4,1,2,3,4]"), "layer 'Ground': base64 tile data must be a string" },
            { TileMap("\"data\": \"1,2,3,4,1,2,3,4\""), "layer 'Ground': the tile data must be an array of tile ids" },
            { TileMap("\"data\": 12"), "layer 'Ground': the tile data must be an array of tile ids" },
            // Bad polygon points.
            { WithRamp("\"polygon\": [ {\"x\":0,\"y\":0}, {\"x\":64,\"y\":0} ]"), "object 10 'Ramp': a polygon needs at least 3 points" },
            { WithRamp("\"polygon\": [ {\"x\":0,\"y\":0}, {\"x\":64}, {\"x\":0,\"y\":-32} ]"), "object 10 'Ramp': point 1 has no x or y" },
            { WithRamp("\"polygon\": [ {\"x\":0,\"y\":0}, {\"x\":64,\"y\":\"up\"}, {\"x\":0,\"y\":-32} ]"), "object 10 'Ramp': 'y' is not a number" },
            { WithRamp("\"polygon\": [ [0,0], [64,0], [0,-32] ]"), "object 10 'Ramp': point 0 is not an {x, y} object" },
            { WithRamp("\"polygon\": \"0,0 64,0 0,-32\""), "object 10 'Ramp': points must be an array" },
            { WithRamp("\"polygon\": [ {\"x\":0,\"y\":0}, {\"x\":32,\"y\":0}, {\"x\":64,\"y\":0} ]"), "object 10 'Ramp': the polygon cannot be used" },
            { WithRamp("\"polygon\": [ {\"x\":0,\"y\":0}, {\"x\":64,\"y\":-32}, {\"x\":64,\"y\":0}, {\"x\":0,\"y\":-32} ]"), "object 10 'Ramp': the polygon cannot be used: the polygon outline crosses itself" },
            { WithRamp($"\"polygon\": [ {string.Join(", ", Enumerable.Range(0, 300).Select(i => $"{{\"x\":{i},\"y\":{i % 2}}}"))} ]"), "object 10 'Ramp': an outline has 300 points, more than 256" },
            // Unknown kinds.
            { TinyMap.Json.Replace("\"type\": \"objectgroup\"", "\"type\": \"shapes\""), "layer 'Objects': unknown layer type 'shapes'" },
            { TinyMap.Json.Replace("\"orientation\": \"orthogonal\"", "\"orientation\": \"hexagonal\""), "orientation 'hexagonal' is not supported" },
        };
    }

    /// <summary>
    /// Runs each row through the file system, because missing files and folders can only be told
    /// apart there. Load and Build share one assertion, so a row does not say which of the two must
    /// refuse the map.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedMaps))]
    public void A_damaged_map_is_a_level_format_exception_naming_the_file_and_the_place(string json, string expected)
    {
        // Declared before the world, so it is disposed after it: the content folder outlives the
        // world that reads from it.
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Maps"));
        var path = Path.Combine(folder.Path, File);
        // A folder is created under the map's own name for the Folder marker. For NoFile nothing
        // is created, so Maps exists and only the file is absent. The empty string is an ordinary
        // row and produces an empty file.
        if (json == Folder) Directory.CreateDirectory(path);
        else if (json != NoFile) System.IO.File.WriteAllText(path, json);
        // Load receives only the relative path, so a world with this content root has to exist
        // before the call.
        using var w = new TestWorld(new WorldOptions { ContentRoot = folder.Path });

        // Throws checks the exact type: anything else thrown, or nothing, fails the case.
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(LevelBuilder.Load(File)));
        // The exception carries the path as it was passed to Load, not the full path in the
        // temporary folder.
        Assert.Equal(File, e.File);
        Assert.StartsWith(File + ": ", e.Message);
        // A part is enough, since some rows stop before a detail they do not fix, such as how many
        // bytes a stream cut in half still yields.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Checks both the refusal and its cost: the reader must stop inflating at the size the layer
    /// declares instead of unpacking everything and comparing afterwards.
    /// </summary>
    [Theory]
    [InlineData("zlib")]
    [InlineData("gzip")]
    public void A_compression_bomb_is_refused_within_the_size_the_layer_declares(string compression)
    {
        // 1 GB of zeros packs into about a megabyte. The layer says it holds 512x512 tiles, 1 MB: room enough
        // for the packed data to be plausible, so it is inflated, and inflating stops at that megabyte.
        var packed = new MemoryStream();
        // The stream must be disposed before packed.ToArray() below, or the end of the compressed
        // data would be missing.
        using (Stream z = compression == "zlib"
            ? new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)
            : new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One buffer of 1 MiB written 1024 times makes 1 GiB of input without ever holding it
            // in memory.
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) z.Write(zeros);
        }
        // 512 x 512 tiles at 4 bytes each are 1048576 bytes, the figure the message must quote.
        var json = TileMap(Base64Layer(packed.ToArray(), compression), 512, 512);

        // The counter is cumulative and belongs to this thread, so packing the data above is left
        // out by the subtraction and tests on other threads do not disturb it. It would miss work
        // that Read handed to another thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LevelFormatException>(() => TiledMapReader.Read(json, "Maps/Bomb.tmj"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("Maps/Bomb.tmj: layer 'Ground': the " + compression + " tile data inflates past the 1048576 bytes of 512x512 tiles (a compression bomb?)", e.Message);
        // The bound is 64 MiB: far above the declared 1 MiB, which leaves room for the JSON text
        // and the base64 decoding, and far below the 1024 MiB of a full unpacking. Shifting right
        // by 20 turns bytes into MB for the message.
        Assert.True(allocated < 64 << 20, $"reading the bomb allocated {allocated >> 20} MB");
    }

    /// <summary>
    /// Follows the same kind of error through the scene system, where it must end up on the load
    /// operation instead of being thrown out of the frame loop.
    /// </summary>
    [Fact]
    public void A_level_scene_from_a_damaged_map_fails_its_load_with_the_map_error_and_the_world_goes_on()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Maps"));
        // The eight floor ids become three, which leaves 43 tiles where 48 are needed.
        System.IO.File.WriteAllText(Path.Combine(folder.Path, File), TinyMap.Json.Replace("1,1,1,1,1,1,1,1]", "1,1,1]"));
        using var w = new TestWorld(new WorldOptions { ContentRoot = folder.Path });
        // Registering does not report the damage; it only comes out once the scene is loaded.
        w.World.Scenes.RegisterLevelScene("Broken", File);
        var failures = new List<SceneLoadOperation>();
        // Subscribed before the load starts, so that no failure can be missed.
        w.World.Scenes.SceneLoadFailed += failures.Add;

        var op = w.World.Scenes.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        // A failed load must still become done. If it did not, RunUntil would give up and return
        // false.
        Assert.True(w.Host.RunUntil(() => op.IsDone, 2));
        // The extra steps show that the world still runs, and give a wrongly repeated failure
        // event time to appear before the list is checked.
        w.Step(5);

        // Exactly one event, carrying the same operation that LoadSceneAsync returned.
        Assert.Equal([op], failures);
        // IsType wants the exact type, so the map error must be stored as it is and not wrapped in
        // another exception.
        var error = Assert.IsType<LevelFormatException>(op.Error);
        Assert.Equal(File, error.File);
        // Where holds only the place, without the file name or the description of the fault.
        Assert.Equal("layer 'Ground'", error.Where);
        // Inactive objects are searched too, so a half-built level that was merely hidden would be
        // found.
        Assert.Null(GameObject.FindObjectOfType<LevelInfo>(includeInactive: true));
        Assert.DoesNotContain(w.World.Scenes.LoadedScenes, s => s.Name == "Broken");
    }

    /// <summary>
    /// Both layers hold the ids 1, 2, 3, 4, 1, 2, 3, 4, once as a plain JSON array with no encoding
    /// member and once as gzip in base64, and the resulting ids are compared one by one.
    /// </summary>
    [Fact]
    public void Gzip_tile_data_reads_like_csv()
    {
        var raw = Tiles(8);
        var csv = (TiledTileLayer)TiledMapReader.Read(TileMap("\"data\": [1,2,3,4,1,2,3,4]"), "a.tmj").Layers[0];
        var gzip = (TiledTileLayer)TiledMapReader.Read(TileMap(Base64Layer(Compress(raw, "gzip"), "gzip")), "b.tmj").Layers[0];
        Assert.Equal(csv.Data, gzip.Data);
    }

    /// <summary>
    /// The accepting side of the limit whose refusal is the five-layer row in DamagedMaps. Together
    /// they pin the boundary: 4194304 tiles are read, and one more layer is not.
    /// </summary>
    [Fact]
    public void The_shipped_limits_leave_room_for_a_large_map()
    {
        // A 1024x1024 map of four zlib layers is the most a map may hold, and it reads.
        var zeros = Convert.ToBase64String(Compress(new byte[TiledMapReader.MaxMapCells * 4], "zlib"));
        var layers = string.Join(",", Enumerable.Range(0, 4).Select(i =>
            $$"""{ "name": "L{{i}}", "type": "tilelayer", "width": 1024, "height": 1024, "encoding": "base64", "compression": "zlib", "data": "{{zeros}}" }"""));
        // Only Read is called, so nothing is built from the four million cells and no world is
        // needed.
        var map = TiledMapReader.Read($$"""{ "width": 1024, "height": 1024, "tilewidth": 32, "tileheight": 32, "layers": [ {{layers}} ] }""", "Maps/Big.tmj");
        Assert.Equal(4, map.Layers.Count);
        // Each layer must come out at full length, 1024 x 1024 = 1048576 cells, even though its
        // packed data is tiny.
        Assert.All(map.Layers, l => Assert.Equal(TiledMapReader.MaxMapCells, ((TiledTileLayer)l).Data.Length));
    }
}
