/*
 * Turns the text of a Tiled JSON map into a TiledMap tree, or stops at the first problem it meets
 * with an exception that says where it is. Read parses the text, checks the map's type,
 * orientation and size, then passes the root element to the tileset, layer and property readers.
 * Group layers recurse through ReadLayers, while tile and object layers go on to readers of their
 * own. One Context per call carries the source name, map size and running cell count, so the size
 * must be set before layers are read. Small typed getters at the end fetch single members and
 * apply defaults and limits.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Skirmish.Engine.Levels;

/// <summary>
/// Reads Tiled's JSON map format (.tmj). Only what levels use; anything malformed is a <see cref="LevelFormatException"/>
/// naming the file and the layer, object or property. Sizes are checked before anything is allocated for them, so a
/// damaged or hostile file costs at most a few megabytes.
/// </summary>
public static class TiledMapReader
{
    /// <summary>The most cells a map (and so each of its tile layers) may have: 1024 × 1024.</summary>
    public const int MaxMapCells = 1 << 20;
    /// <summary>The most cells all tile layers of a map may hold together (16 MB of tile ids).</summary>
    public const int MaxTotalCells = 4 * MaxMapCells;
    /// <summary>The largest tile, in pixels.</summary>
    public const int MaxTileSize = 1024;
    /// <summary>The most points of a polygon or polyline; splitting an outline into convex pieces grows with the cube of this.</summary>
    public const int MaxOutlinePoints = 256;

    /// <summary>
    /// Null text is a mistake of the caller and raises ArgumentNullException, while bad content
    /// raises LevelFormatException. The result holds only strings, numbers and lists built here, no
    /// JsonElement, so it stays usable after the document is disposed.
    /// </summary>
    public static TiledMap Read(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            // Trailing commas and comments are accepted, so hand-edited maps load. MaxDepth keeps
            // its default of 64, which also bounds the recursion of ReadLayers and ReadClassValue
            // below.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser's message ends with its own zero-based position; the map's author counts from 1.
            var message = e.Message;
            var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at > 0) message = message[..at];
            throw new LevelFormatException(sourceName, null, $"not valid JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            var ctx = new Context(sourceName);
            if (root.ValueKind != JsonValueKind.Object) throw ctx.Error(null, "the map must be a JSON object");
            // A missing type is let through, but a type that is present must be 'map'; this
            // catches other Tiled JSON, such as a tileset, before its missing members give a
            // confusing error.
            if (Str(ctx, root, "type", null) is { } type && type != "map") throw ctx.Error(null, $"type is '{type}', expected 'map'");
            var orientation = Str(ctx, root, "orientation", null) ?? "orthogonal";
            if (orientation != "orthogonal") throw ctx.Error(null, $"orientation '{orientation}' is not supported, use orthogonal");
            if (Bool(ctx, root, "infinite", false, null)) throw ctx.Error(null, "infinite maps are not supported; give the map a fixed size");
            ctx.Width = RequiredInt(ctx, root, "width", null, min: 1);
            ctx.Height = RequiredInt(ctx, root, "height", null, min: 1);
            // The product is taken as long because two valid ints can overflow: 65536 x 65536 is
            // 2^32, which wraps to 0 as an int and would pass this limit. Once it is passed, width
            // x height fits an int with room to spare, and the tile layer code relies on that.
            if ((long)ctx.Width * ctx.Height > MaxMapCells)
                throw ctx.Error(null, $"the map is {ctx.Width}x{ctx.Height} tiles, more than the {MaxMapCells} a map may have");
            int tileWidth = RequiredInt(ctx, root, "tilewidth", null, min: 1), tileHeight = RequiredInt(ctx, root, "tileheight", null, min: 1);
            // Together with the cell limit this keeps the map's pixel size within an int: at most
            // 1048576 tiles of 1024 pixels along one side give 1073741824.
            if (tileWidth > MaxTileSize || tileHeight > MaxTileSize)
                throw ctx.Error(null, $"tiles of {tileWidth}x{tileHeight} pixels are larger than {MaxTileSize}");
            // Initializers run in written order, so with several faults in a file the earlier
            // member here decides which one is reported. ReadLayers needs ctx.Width and
            // ctx.Height, which are set above.
            var map = new TiledMap
            {
                SourceName = sourceName,
                Width = ctx.Width,
                Height = ctx.Height,
                TileWidth = tileWidth,
                TileHeight = tileHeight,
                Orientation = orientation,
                Class = Str(ctx, root, "class", null) ?? "",
                BackgroundColor = Color(ctx, root, "backgroundcolor", null),
                Properties = ReadProperties(ctx, root, "map"),
                Tilesets = ReadTilesets(ctx, root),
                Layers = ReadLayers(ctx, root, "map", true),
            };
            return map;
        }
    }

    /// <summary>
    /// State of a single Read call, handed to each reader in place of static fields, so that calls
    /// on different threads do not mix their sizes or counts.
    /// </summary>
    sealed class Context(string source)
    {
        public string Source { get; } = source;
        public int Width { get; set; }
        public int Height { get; set; }
        /// <summary>Cells of the tile layers read so far, against <see cref="MaxTotalCells"/>.</summary>
        public long Cells { get; set; }
        /// <summary>
        /// Only builds the exception; the caller has to throw it. That lets it stand in throw
        /// expressions after ?? and in switch arms. A null where means that the problem belongs to
        /// the map itself.
        /// </summary>
        public LevelFormatException Error(string? where, string problem, Exception? inner = null) => new(Source, where, problem, inner);
    }

    /// <summary>
    /// A map without a 'tilesets' member gives an empty list. Tilesets stay in file order; their id
    /// ranges are not compared with each other or with the tiles used in layers.
    /// </summary>
    static List<TiledTileset> ReadTilesets(Context ctx, JsonElement root)
    {
        var list = new List<TiledTileset>();
        if (!root.TryGetProperty("tilesets", out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(null, "'tilesets' must be an array");
        int index = 0;
        foreach (var ts in arr.EnumerateArray())
        {
            if (ts.ValueKind != JsonValueKind.Object) throw ctx.Error($"tileset {index}", "every tileset must be a JSON object");
            // Errors call the tileset by its name, else by its source, else by its zero-based
            // position. External tilesets are listed with a source and often no name, so the
            // source is the next best label.
            var where = $"tileset {Str(ctx, ts, "name", $"tileset {index}") ?? Str(ctx, ts, "source", $"tileset {index}") ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            list.Add(new TiledTileset
            {
                FirstGid = RequiredInt(ctx, ts, "firstgid", where, min: 1),
                Name = Str(ctx, ts, "name", where) ?? "",
                Source = Str(ctx, ts, "source", where),
                TileCount = Int(ctx, ts, "tilecount", 0, where, min: 0),
                Columns = Int(ctx, ts, "columns", 0, where, min: 0),
                Properties = ReadProperties(ctx, ts, where),
            });
            index++;
        }
        return list;
    }

    /// <summary>
    /// Reads the layers of the map or of one group, back to front as listed. parentVisible is true
    /// only when all enclosing groups are visible; the map itself passes true. Tile layers inside
    /// groups count towards the same ctx.Cells as those at the top.
    /// </summary>
    static List<TiledLayer> ReadLayers(Context ctx, JsonElement owner, string ownerWhere, bool parentVisible)
    {
        var list = new List<TiledLayer>();
        if (!owner.TryGetProperty("layers", out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(ownerWhere, "'layers' must be an array");
        foreach (var l in arr.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.Object) throw ctx.Error(ownerWhere, "every layer must be a JSON object");
            var name = Str(ctx, l, "name", ownerWhere) ?? "";
            var where = $"layer '{name}'";
            var visible = Bool(ctx, l, "visible", true, where);
            // Members shared by all layer kinds are read once, before the type is looked at, so a
            // bad opacity is reported the same way for each kind. The properties are init-only and
            // the concrete class depends on the type, hence a tuple to carry them. Absent members
            // give opacity 1, no offset and parallax 1.
            var common = (
                Id: Int(ctx, l, "id", 0, where), Name: name, Class: Str(ctx, l, "class", where) ?? "",
                Visible: visible, Opacity: Float(ctx, l, "opacity", 1, where),
                Offset: new Vector2(Float(ctx, l, "offsetx", 0, where), Float(ctx, l, "offsety", 0, where)),
                Parallax: new Vector2(Float(ctx, l, "parallaxx", 1, where), Float(ctx, l, "parallaxy", 1, where)),
                Tint: Color(ctx, l, "tintcolor", where),
                Props: ReadProperties(ctx, l, where));
            var type = Str(ctx, l, "type", where) ?? throw ctx.Error(where, "the layer has no type");
            TiledLayer layer = type switch
            {
                "tilelayer" => ReadTileLayer(ctx, l, where, common),
                "objectgroup" => new TiledObjectLayer
                {
                    Id = common.Id, Name = name, Class = common.Class, Visible = visible, Opacity = common.Opacity,
                    Offset = common.Offset, Parallax = common.Parallax, TintColor = common.Tint, Properties = common.Props,
                    Objects = ReadObjects(ctx, l, where),
                },
                "imagelayer" => new TiledImageLayer
                {
                    Id = common.Id, Name = name, Class = common.Class, Visible = visible, Opacity = common.Opacity,
                    Offset = common.Offset, Parallax = common.Parallax, TintColor = common.Tint, Properties = common.Props,
                    Image = Str(ctx, l, "image", where) ?? "", RepeatX = Bool(ctx, l, "repeatx", false, where), RepeatY = Bool(ctx, l, "repeaty", false, where),
                },
                "group" => new TiledGroupLayer
                {
                    Id = common.Id, Name = name, Class = common.Class, Visible = visible, Opacity = common.Opacity,
                    Offset = common.Offset, Parallax = common.Parallax, TintColor = common.Tint, Properties = common.Props,
                    Layers = ReadLayers(ctx, l, where, parentVisible && visible),
                },
                _ => throw ctx.Error(where, $"unknown layer type '{type}'"),
            };
            // Visible keeps the layer's own flag, and this adds the groups around it. For a
            // visible layer in a hidden group, Visible is true and EffectivelyVisible false.
            // Children of a group already got theirs in the recursive call, which was passed the
            // same combined value.
            layer.EffectivelyVisible = parentVisible && visible;
            list.Add(layer);
        }
        return list;
    }

    /// <summary>
    /// Checks the declared size and the running total first, then picks a decoder from the encoding
    /// and the JSON kind of the data. The caller passes the common members in c, since it has
    /// already read them.
    /// </summary>
    static TiledTileLayer ReadTileLayer(Context ctx, JsonElement l, string where,
        (int Id, string Name, string Class, bool Visible, float Opacity, Vector2 Offset, Vector2 Parallax, TiledColor? Tint, TiledProperties Props) c)
    {
        if (l.TryGetProperty("chunks", out _)) throw ctx.Error(where, "chunked (infinite) tile layers are not supported");
        int w = RequiredInt(ctx, l, "width", where, min: 1), h = RequiredInt(ctx, l, "height", where, min: 1);
        // Checked before the data is looked at: what follows allocates w × h cells.
        if (w != ctx.Width || h != ctx.Height) throw ctx.Error(where, $"the layer is {w}x{h} but the map is {ctx.Width}x{ctx.Height}");
        // Cannot overflow, because w and h equal the map's size and Read has limited their product
        // to MaxMapCells.
        int count = w * h;
        // The count is added before the check and before the cells are allocated. Four layers of
        // 1024 x 1024 reach the limit exactly and pass; a fifth fails here.
        ctx.Cells += count;
        if (ctx.Cells > MaxTotalCells) throw ctx.Error(where, $"the map's tile layers hold more than {MaxTotalCells} tiles together");
        if (!l.TryGetProperty("data", out var data)) throw ctx.Error(where, "the tile layer has no data");
        // A missing encoding means a plain array of ids, as for 'csv'. Compression matters only
        // for base64 and is ignored for an array.
        var encoding = Str(ctx, l, "encoding", where) ?? "csv";
        var compression = Str(ctx, l, "compression", where) ?? "";
        // Encoding and JSON kind are matched together: a known encoding with data of the wrong
        // kind gets a message about the data, and only an unknown encoding reaches the last arm.
        uint[] cells = (encoding, data.ValueKind) switch
        {
            ("csv", JsonValueKind.Array) => ReadTileIds(ctx, data, where, w, h),
            ("base64", JsonValueKind.String) => DecodeTiles(ctx, data.GetString()!, compression, where, w, h),
            ("csv" or "base64", _) => throw ctx.Error(where, encoding == "csv"
                ? "the tile data must be an array of tile ids"
                : "base64 tile data must be a string"),
            _ => throw ctx.Error(where, $"unsupported tile data encoding '{encoding}' (use csv or base64)"),
        };
        return new TiledTileLayer
        {
            Id = c.Id, Name = c.Name, Class = c.Class, Visible = c.Visible, Opacity = c.Opacity,
            Offset = c.Offset, Parallax = c.Parallax, TintColor = c.Tint, Properties = c.Props,
            Width = w, Height = h, Data = cells,
        };
    }

    /// <summary>
    /// The array length must match w x h before a buffer of that length is made, so a short or long
    /// layer is an error and is not padded or cut.
    /// </summary>
    static uint[] ReadTileIds(Context ctx, JsonElement data, string where, int w, int h)
    {
        int length = data.GetArrayLength();
        if (length != w * h) throw ctx.Error(where, $"the layer is {w}x{h} but has {length} tiles");
        var cells = new uint[length];
        int i = 0;
        foreach (var v in data.EnumerateArray())
        {
            // Ids must be read as unsigned, since flip flags use the top bits: tile 1 flipped
            // horizontally is 2147483649, too large for an int. Negative and fractional numbers
            // are refused.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out cells[i]))
                throw ctx.Error(where, $"tile {i} is not a tile id");
            i++;
        }
        return cells;
    }

    /// <summary>
    /// Base64 tile data, optionally zlib or gzip compressed. Nothing is allocated beyond the w × h × 4 bytes the
    /// layer declares and the decoded text: inflating stops there, and data that goes on is reported as a bomb.
    /// </summary>
    static uint[] DecodeTiles(Context ctx, string text, string compression, string where, int w, int h)
    {
        // At four bytes per cell the largest map needs 4194304 bytes, well inside an int.
        int expected = w * h * 4;
        if (compression is not ("" or "zlib" or "gzip"))
            throw ctx.Error(where, $"compression '{compression}' is not supported (use CSV, or base64 with zlib or gzip)");
        var base64 = text.AsSpan().Trim();
        // Four base64 characters stand for three bytes, so the decoded size can be worked out from
        // the length before anything is allocated. Whitespace around the text is trimmed first, as
        // it would spoil the count.
        if (base64.Length % 4 != 0) throw ctx.Error(where, "the tile data is not valid base64 (its length is not a multiple of 4)");
        int padding = base64.EndsWith("==") ? 2 : base64.EndsWith("=") ? 1 : 0;
        // Each '=' at the end takes one byte off. A 2 x 2 layer needs 16 bytes, which is 24
        // characters ending in '==': 24 / 4 * 3 - 2 = 16.
        long decodedLength = base64.Length / 4 * 3L - padding;
        if (compression.Length == 0 && decodedLength != expected)
            throw ctx.Error(where, $"the layer is {w}x{h} ({expected} bytes of tile ids) but its data holds {decodedLength} bytes");
        // Deflate never grows data by more than a few bytes per block; anything far larger is not this layer's tiles.
        if (compression.Length > 0 && decodedLength > expected + expected / 8 + 1024)
            throw ctx.Error(where, $"the compressed tile data ({decodedLength} bytes) is larger than {w}x{h} tiles could need");
        // The size is an upper bound: the decoder skips whitespace inside the text, which the
        // length above has counted. From here on written is the true number of bytes, so it goes
        // to Inflate and is compared once more for uncompressed data.
        var bytes = new byte[decodedLength];
        if (!Convert.TryFromBase64Chars(base64, bytes, out int written))
            throw ctx.Error(where, "the tile data is not valid base64");
        if (compression.Length > 0) bytes = Inflate(ctx, bytes, written, compression, where, w, h, expected);
        else if (written != expected) throw ctx.Error(where, $"the layer is {w}x{h} ({expected} bytes of tile ids) but its data holds {written} bytes");
        var cells = new uint[w * h];
        // Tiled stores each id as four bytes, lowest first, whatever the machine: 01 00 00 80
        // becomes 0x80000001, tile 1 with the horizontal flip flag.
        for (int i = 0; i < cells.Length; i++) cells[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return cells;
    }

    /// <summary>
    /// Decompresses the first length bytes of packed into exactly expected bytes. Too little data,
    /// too much data and a corrupt stream each get their own error.
    /// </summary>
    static byte[] Inflate(Context ctx, byte[] packed, int length, string compression, string where, int w, int h, int expected)
    {
        var output = new byte[expected];
        try
        {
            using var source = new MemoryStream(packed, 0, length, writable: false);
            using Stream inflater = compression == "zlib"
                ? new ZLibStream(source, CompressionMode.Decompress)
                : new GZipStream(source, CompressionMode.Decompress);
            // One Read on a decompression stream may return less than asked for, so ReadAtLeast
            // keeps going until the buffer is full or the stream ends. With throwOnEndOfStream
            // off, a short stream comes back as a count that the message can quote.
            int read = inflater.ReadAtLeast(output, expected, throwOnEndOfStream: false);
            if (read < expected)
                throw ctx.Error(where, $"the layer is {w}x{h} ({expected} bytes of tile ids) but its {compression} data inflates to only {read} bytes");
            // The buffer is full now, so one more byte is enough to tell that the stream goes on,
            // without inflating the rest into memory.
            Span<byte> probe = stackalloc byte[1];
            if (inflater.Read(probe) > 0)
                throw ctx.Error(where, $"the {compression} tile data inflates past the {expected} bytes of {w}x{h} tiles (a compression bomb?)");
        }
        catch (InvalidDataException e)
        {
            throw ctx.Error(where, $"the {compression} tile data cannot be inflated: {e.Message}", e);
        }
        return output;
    }

    /// <summary>
    /// Reads the objects of one layer in file order; a layer without 'objects' gives an empty list.
    /// Coordinates stay as Tiled wrote them, in pixels with y down.
    /// </summary>
    static List<TiledObject> ReadObjects(Context ctx, JsonElement layer, string layerWhere)
    {
        var list = new List<TiledObject>();
        if (!layer.TryGetProperty("objects", out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(layerWhere, "'objects' must be an array");
        int index = 0;
        foreach (var o in arr.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) throw ctx.Error($"{layerWhere}, object number {index + 1}", "every object must be a JSON object");
            // Errors need a label before the id and name are known, so they use the object's
            // position counted from 1, then the id, then id and name. A missing id becomes 0, and
            // ids are not checked for duplicates.
            int id = Int(ctx, o, "id", 0, $"{layerWhere}, object number {index + 1}");
            var name = Str(ctx, o, "name", $"{layerWhere}, object {id}") ?? "";
            var where = $"{layerWhere}, {(name.Length > 0 ? $"object {id} '{name}'" : $"object {id}")}";
            if (o.TryGetProperty("template", out _)) throw ctx.Error(where, "object templates are not supported; detach the object from its template");
            var shape = TiledObjectShape.Rectangle;
            var points = new List<Vector2>();
            var tile = default(TiledTile);
            // The first marker found decides the shape, in this order, and an object without one
            // is a rectangle. Point and ellipse are flags that must be true, whereas polygon,
            // polyline and gid count by being present.
            if (Bool(ctx, o, "point", false, where)) shape = TiledObjectShape.Point;
            else if (Bool(ctx, o, "ellipse", false, where)) shape = TiledObjectShape.Ellipse;
            else if (o.TryGetProperty("polygon", out var poly)) { shape = TiledObjectShape.Polygon; ReadPoints(ctx, poly, where, points); }
            else if (o.TryGetProperty("polyline", out var line)) { shape = TiledObjectShape.Polyline; ReadPoints(ctx, line, where, points); }
            else if (o.TryGetProperty("gid", out var gid))
            {
                if (gid.ValueKind != JsonValueKind.Number || !gid.TryGetUInt32(out var raw)) throw ctx.Error(where, "gid is not a tile id");
                shape = TiledObjectShape.Tile;
                tile = new TiledTile(raw);
            }
            // Checked after reading, as ReadPoints serves both shapes and knows only the upper
            // limit. Two points enclose no area, but they do make a line.
            if (shape == TiledObjectShape.Polygon && points.Count < 3) throw ctx.Error(where, "a polygon needs at least 3 points");
            if (shape == TiledObjectShape.Polyline && points.Count < 2) throw ctx.Error(where, "a polyline needs at least 2 points");
            var obj = new TiledObject
            {
                Id = id,
                Name = name,
                // Tiled 1.9 renamed an object's "type" to "class"; older maps still say type.
                Class = Str(ctx, o, "class", where) is { Length: > 0 } cls ? cls : Str(ctx, o, "type", where) ?? "",
                X = Float(ctx, o, "x", 0, where),
                Y = Float(ctx, o, "y", 0, where),
                Width = Float(ctx, o, "width", 0, where),
                Height = Float(ctx, o, "height", 0, where),
                Rotation = Float(ctx, o, "rotation", 0, where),
                Visible = Bool(ctx, o, "visible", true, where),
                Shape = shape,
                Points = points,
                Tile = tile,
                Properties = ReadProperties(ctx, o, where),
            };
            // Zero is allowed, since points and outlines commonly have no size. NaN cannot slip
            // past this comparison, because Float has already refused it.
            if (obj.Width < 0 || obj.Height < 0) throw ctx.Error(where, "negative width or height");
            list.Add(obj);
            index++;
        }
        return list;
    }

    /// <summary>
    /// Appends to a list owned by the caller, which is empty at the start, so into.Count is also
    /// the zero-based number of the point being read. The length is checked before any point is.
    /// </summary>
    static void ReadPoints(Context ctx, JsonElement arr, string where, List<Vector2> into)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(where, "points must be an array");
        if (arr.GetArrayLength() > MaxOutlinePoints) throw ctx.Error(where, $"an outline has {arr.GetArrayLength()} points, more than {MaxOutlinePoints}");
        foreach (var p in arr.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object) throw ctx.Error(where, $"point {into.Count} is not an {{x, y}} object");
            // NaN serves as the mark for a missing coordinate. It cannot come from the file,
            // because Float refuses values that are not finite and returns only its fallback
            // unchecked.
            var point = new Vector2(Float(ctx, p, "x", float.NaN, where), Float(ctx, p, "y", float.NaN, where));
            if (float.IsNaN(point.X) || float.IsNaN(point.Y)) throw ctx.Error(where, $"point {into.Count} has no x or y");
            into.Add(point);
        }
    }

    /// <summary>
    /// Converts each value to a .NET type chosen by the declared type: long for int and object,
    /// double for float, then bool, TiledColor, a nested TiledProperties for class, and string for
    /// the rest. The getters of TiledProperties match on these types, so a new one must be handled
    /// there too. A repeated name is kept as a second entry.
    /// </summary>
    static TiledProperties ReadProperties(Context ctx, JsonElement owner, string where)
    {
        if (!owner.TryGetProperty("properties", out var arr)) return TiledProperties.Empty;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(where, "'properties' must be an array");
        var list = new List<TiledProperty>();
        foreach (var p in arr.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object) throw ctx.Error(where, "every property must be a JSON object");
            var name = Str(ctx, p, "name", where) ?? throw ctx.Error(where, "a property has no name");
            var type = Str(ctx, p, "type", $"{where}, property '{name}'") ?? "string";
            if (!p.TryGetProperty("value", out var v)) throw ctx.Error(where, $"property '{name}' has no value");
            object value;
            // The JsonElement getters throw InvalidOperationException for the wrong JSON kind and
            // FormatException for a number that does not fit, such as 2.5 as an int. Both are
            // turned into one error that names the property.
            try
            {
                value = type switch
                {
                    "int" => v.GetInt64(),
                    "float" => double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw new FormatException("not finite"),
                    "bool" => v.GetBoolean(),
                    "color" => TiledColor.TryParse(v.GetString(), out var c) ? c : throw new FormatException("not a colour"),
                    "object" => v.GetInt64(),
                    "class" => ReadClassValue(v),
                    _ => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText(),
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw ctx.Error(where, $"property '{name}' is not a valid {type}", e);
            }
            list.Add(new TiledProperty(name, type, value));
        }
        return new TiledProperties(list);
    }

    /// <summary>
    /// Reads the members of a class value, nested ones by recursion. It has no Context and throws
    /// plain FormatException, which ReadProperties catches and reports under the name of the
    /// outermost property.
    /// </summary>
    static TiledProperties ReadClassValue(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("not a class value");
        var list = new List<TiledProperty>();
        foreach (var member in v.EnumerateObject())
        {
            // Members here carry no declared type, so the JSON kind decides and Type is left
            // empty. Whole numbers become double as well, unlike a property declared int. Arrays
            // and null are kept as their JSON text.
            object value = member.Value.ValueKind switch
            {
                JsonValueKind.Number => double.IsFinite(member.Value.GetDouble()) ? member.Value.GetDouble() : throw new FormatException("not finite"),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => member.Value.GetString()!,
                JsonValueKind.Object => ReadClassValue(member.Value),
                _ => member.Value.GetRawText(),
            };
            list.Add(new TiledProperty(member.Name, "", value));
        }
        return new TiledProperties(list);
    }

    // The readers below take a missing member as its default and a member of the wrong JSON kind as an error.

    static string? Str(Context ctx, JsonElement e, string name, string? where)
    {
        // An explicit null counts as missing here, whereas the bool and number readers below
        // refuse it.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw ctx.Error(where, $"'{name}' is not a string");
    }

    static bool Bool(Context ctx, JsonElement e, string name, bool fallback, string? where)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ctx.Error(where, $"'{name}' is not true or false"),
        };
    }

    /// <summary>
    /// The minimum applies only to a value that is present; the fallback is returned without a
    /// check.
    /// </summary>
    static int Int(Context ctx, JsonElement e, string name, int fallback, string? where, int min = int.MinValue)
    {
        if (!e.TryGetProperty(name, out _)) return fallback;
        return RequiredInt(ctx, e, name, where, min);
    }

    static int RequiredInt(Context ctx, JsonElement e, string name, string? where, int min)
    {
        if (!e.TryGetProperty(name, out var v)) throw ctx.Error(where, $"'{name}' is missing");
        // TryGetInt32 refuses fractions and anything beyond the int range, so 1.5 and 3000000000
        // both end up here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw ctx.Error(where, $"'{name}' is not a whole number");
        if (i < min) throw ctx.Error(where, $"'{name}' must be at least {min}");
        return i;
    }

    static float Float(Context ctx, JsonElement e, string name, float fallback, string? where)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw ctx.Error(where, $"'{name}' is not a number");
        var f = (float)d;
        // Checked after narrowing, because a valid double can be too large for a float: 1e39
        // becomes infinity.
        if (!float.IsFinite(f)) throw ctx.Error(where, $"'{name}' is not a finite number");
        return f;
    }

    /// <summary>
    /// Null means that the map sets no colour, which keeps it apart from any real colour,
    /// transparent black included. Text that cannot be parsed is an error and not null.
    /// </summary>
    static TiledColor? Color(Context ctx, JsonElement e, string name, string? where)
    {
        var s = Str(ctx, e, name, where);
        if (s is null) return null;
        return TiledColor.TryParse(s, out var c) ? c : throw ctx.Error(where, $"'{name}' is not a colour");
    }
}
