using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Skirmish.Engine.Levels;

/// <summary>Reads Tiled's JSON map format (.tmj). Only what levels use; anything malformed is a <see cref="LevelFormatException"/>.</summary>
public static class TiledMapReader
{
    public static TiledMap Read(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(sourceName, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            var ctx = new Context(sourceName);
            if (root.ValueKind != JsonValueKind.Object) throw ctx.Error(null, "the map must be a JSON object");
            if (Str(root, "type") is { } type && type != "map") throw ctx.Error(null, $"type is '{type}', expected 'map'");
            var orientation = Str(root, "orientation") ?? "orthogonal";
            if (orientation != "orthogonal") throw ctx.Error(null, $"orientation '{orientation}' is not supported, use orthogonal");
            if (Bool(root, "infinite", false)) throw ctx.Error(null, "infinite maps are not supported; give the map a fixed size");
            var map = new TiledMap
            {
                SourceName = sourceName,
                Width = RequiredInt(ctx, root, "width", null, min: 1),
                Height = RequiredInt(ctx, root, "height", null, min: 1),
                TileWidth = RequiredInt(ctx, root, "tilewidth", null, min: 1),
                TileHeight = RequiredInt(ctx, root, "tileheight", null, min: 1),
                Orientation = orientation,
                Class = Str(root, "class") ?? "",
                BackgroundColor = Color(ctx, root, "backgroundcolor", null),
                Properties = ReadProperties(ctx, root, "map"),
                Tilesets = ReadTilesets(ctx, root),
                Layers = ReadLayers(ctx, root, "map", true),
            };
            return map;
        }
    }

    sealed class Context(string source)
    {
        public string Source { get; } = source;
        public LevelFormatException Error(string? where, string problem) => new(Source, where, problem);
    }

    static IReadOnlyList<TiledTileset> ReadTilesets(Context ctx, JsonElement root)
    {
        var list = new List<TiledTileset>();
        if (!root.TryGetProperty("tilesets", out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(null, "'tilesets' must be an array");
        foreach (var ts in arr.EnumerateArray())
        {
            var where = $"tileset {Str(ts, "name") ?? Str(ts, "source") ?? "?"}";
            list.Add(new TiledTileset
            {
                FirstGid = RequiredInt(ctx, ts, "firstgid", where, min: 1),
                Name = Str(ts, "name") ?? "",
                Source = Str(ts, "source"),
                TileCount = Int(ts, "tilecount", 0),
                Columns = Int(ts, "columns", 0),
                Properties = ReadProperties(ctx, ts, where),
            });
        }
        return list;
    }

    static IReadOnlyList<TiledLayer> ReadLayers(Context ctx, JsonElement owner, string ownerWhere, bool parentVisible)
    {
        var list = new List<TiledLayer>();
        if (!owner.TryGetProperty("layers", out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(ownerWhere, "'layers' must be an array");
        foreach (var l in arr.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.Object) throw ctx.Error(ownerWhere, "every layer must be a JSON object");
            var name = Str(l, "name") ?? "";
            var where = $"layer '{name}'";
            var visible = Bool(l, "visible", true);
            var common = (
                Id: Int(l, "id", 0), Name: name, Class: Str(l, "class") ?? "",
                Visible: visible, Opacity: Float(ctx, l, "opacity", 1, where),
                Offset: new Vector2(Float(ctx, l, "offsetx", 0, where), Float(ctx, l, "offsety", 0, where)),
                Parallax: new Vector2(Float(ctx, l, "parallaxx", 1, where), Float(ctx, l, "parallaxy", 1, where)),
                Tint: Color(ctx, l, "tintcolor", where),
                Props: ReadProperties(ctx, l, where));
            var type = Str(l, "type") ?? throw ctx.Error(where, "the layer has no type");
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
                    Image = Str(l, "image") ?? "", RepeatX = Bool(l, "repeatx", false), RepeatY = Bool(l, "repeaty", false),
                },
                "group" => new TiledGroupLayer
                {
                    Id = common.Id, Name = name, Class = common.Class, Visible = visible, Opacity = common.Opacity,
                    Offset = common.Offset, Parallax = common.Parallax, TintColor = common.Tint, Properties = common.Props,
                    Layers = ReadLayers(ctx, l, where, parentVisible && visible),
                },
                _ => throw ctx.Error(where, $"unknown layer type '{type}'"),
            };
            layer.EffectivelyVisible = parentVisible && visible;
            list.Add(layer);
        }
        return list;
    }

    static TiledTileLayer ReadTileLayer(Context ctx, JsonElement l, string where,
        (int Id, string Name, string Class, bool Visible, float Opacity, Vector2 Offset, Vector2 Parallax, TiledColor? Tint, TiledProperties Props) c)
    {
        if (l.TryGetProperty("chunks", out _)) throw ctx.Error(where, "chunked (infinite) tile layers are not supported");
        int w = RequiredInt(ctx, l, "width", where, min: 1), h = RequiredInt(ctx, l, "height", where, min: 1);
        if (!l.TryGetProperty("data", out var data)) throw ctx.Error(where, "the tile layer has no data");
        uint[] cells;
        var encoding = Str(l, "encoding") ?? "csv";
        if (data.ValueKind == JsonValueKind.Array)
        {
            cells = new uint[data.GetArrayLength()];
            int i = 0;
            foreach (var v in data.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out cells[i]))
                    throw ctx.Error(where, $"tile {i} is not a tile id");
                i++;
            }
        }
        else if (data.ValueKind == JsonValueKind.String && encoding == "base64")
        {
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(data.GetString()!);
                bytes = (Str(l, "compression") ?? "") switch
                {
                    "" => bytes,
                    "zlib" => Inflate(new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress)),
                    "gzip" => Inflate(new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress)),
                    var other => throw ctx.Error(where, $"compression '{other}' is not supported (use CSV, or base64 with zlib or gzip)"),
                };
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                throw ctx.Error(where, $"the tile data cannot be decoded: {e.Message}");
            }
            if (bytes.Length % 4 != 0) throw ctx.Error(where, "the tile data is not a whole number of tiles");
            cells = new uint[bytes.Length / 4];
            for (int i = 0; i < cells.Length; i++) cells[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        }
        else throw ctx.Error(where, $"unsupported tile data encoding '{encoding}'");
        if (cells.Length != w * h) throw ctx.Error(where, $"the layer is {w}x{h} but has {cells.Length} tiles");
        return new TiledTileLayer
        {
            Id = c.Id, Name = c.Name, Class = c.Class, Visible = c.Visible, Opacity = c.Opacity,
            Offset = c.Offset, Parallax = c.Parallax, TintColor = c.Tint, Properties = c.Props,
            Width = w, Height = h, Data = cells,
        };
    }

    static byte[] Inflate(Stream s)
    {
        using (s)
        {
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    static IReadOnlyList<TiledObject> ReadObjects(Context ctx, JsonElement layer, string layerWhere)
    {
        var list = new List<TiledObject>();
        if (!layer.TryGetProperty("objects", out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(layerWhere, "'objects' must be an array");
        foreach (var o in arr.EnumerateArray())
        {
            int id = Int(o, "id", 0);
            var name = Str(o, "name") ?? "";
            var where = $"{layerWhere}, {(name.Length > 0 ? $"object {id} '{name}'" : $"object {id}")}";
            if (o.TryGetProperty("template", out _)) throw ctx.Error(where, "object templates are not supported; detach the object from its template");
            var shape = TiledObjectShape.Rectangle;
            var points = new List<Vector2>();
            var tile = default(TiledTile);
            if (Bool(o, "point", false)) shape = TiledObjectShape.Point;
            else if (Bool(o, "ellipse", false)) shape = TiledObjectShape.Ellipse;
            else if (o.TryGetProperty("polygon", out var poly)) { shape = TiledObjectShape.Polygon; ReadPoints(ctx, poly, where, points); }
            else if (o.TryGetProperty("polyline", out var line)) { shape = TiledObjectShape.Polyline; ReadPoints(ctx, line, where, points); }
            else if (o.TryGetProperty("gid", out var gid))
            {
                if (!gid.TryGetUInt32(out var raw)) throw ctx.Error(where, "gid is not a tile id");
                shape = TiledObjectShape.Tile;
                tile = new TiledTile(raw);
            }
            if (shape == TiledObjectShape.Polygon && points.Count < 3) throw ctx.Error(where, "a polygon needs at least 3 points");
            if (shape == TiledObjectShape.Polyline && points.Count < 2) throw ctx.Error(where, "a polyline needs at least 2 points");
            var obj = new TiledObject
            {
                Id = id,
                Name = name,
                // Tiled 1.9 renamed an object's "type" to "class"; older maps still say type.
                Class = Str(o, "class") is { Length: > 0 } cls ? cls : Str(o, "type") ?? "",
                X = Float(ctx, o, "x", 0, where),
                Y = Float(ctx, o, "y", 0, where),
                Width = Float(ctx, o, "width", 0, where),
                Height = Float(ctx, o, "height", 0, where),
                Rotation = Float(ctx, o, "rotation", 0, where),
                Visible = Bool(o, "visible", true),
                Shape = shape,
                Points = points,
                Tile = tile,
                Properties = ReadProperties(ctx, o, where),
            };
            if (obj.Width < 0 || obj.Height < 0) throw ctx.Error(where, "negative width or height");
            list.Add(obj);
        }
        return list;
    }

    static void ReadPoints(Context ctx, JsonElement arr, string where, List<Vector2> into)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(where, "points must be an array");
        foreach (var p in arr.EnumerateArray())
            into.Add(new Vector2(Float(ctx, p, "x", float.NaN, where), Float(ctx, p, "y", float.NaN, where)));
        if (into.Exists(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) throw ctx.Error(where, "a point has no x or y");
    }

    static TiledProperties ReadProperties(Context ctx, JsonElement owner, string where)
    {
        if (!owner.TryGetProperty("properties", out var arr)) return TiledProperties.Empty;
        if (arr.ValueKind != JsonValueKind.Array) throw ctx.Error(where, "'properties' must be an array");
        var list = new List<TiledProperty>();
        foreach (var p in arr.EnumerateArray())
        {
            var name = Str(p, "name") ?? throw ctx.Error(where, "a property has no name");
            var type = Str(p, "type") ?? "string";
            if (!p.TryGetProperty("value", out var v)) throw ctx.Error(where, $"property '{name}' has no value");
            object value;
            try
            {
                value = type switch
                {
                    "int" => v.GetInt64(),
                    "float" => v.GetDouble(),
                    "bool" => v.GetBoolean(),
                    "color" => TiledColor.TryParse(v.GetString(), out var c) ? c : throw new FormatException("not a colour"),
                    "object" => v.GetInt64(),
                    "class" => ReadClassValue(ctx, v, where),
                    _ => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText(),
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw ctx.Error(where, $"property '{name}' is not a valid {type}");
            }
            list.Add(new TiledProperty(name, type, value));
        }
        return new TiledProperties(list);
    }

    static TiledProperties ReadClassValue(Context ctx, JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("not a class value");
        var list = new List<TiledProperty>();
        foreach (var member in v.EnumerateObject())
        {
            object value = member.Value.ValueKind switch
            {
                JsonValueKind.Number => member.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => member.Value.GetString()!,
                JsonValueKind.Object => ReadClassValue(ctx, member.Value, where),
                _ => member.Value.GetRawText(),
            };
            list.Add(new TiledProperty(member.Name, "", value));
        }
        return new TiledProperties(list);
    }

    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    static int Int(JsonElement e, string name, int fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    static int RequiredInt(Context ctx, JsonElement e, string name, string? where, int min)
    {
        if (!e.TryGetProperty(name, out var v)) throw ctx.Error(where, $"'{name}' is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw ctx.Error(where, $"'{name}' is not a whole number");
        if (i < min) throw ctx.Error(where, $"'{name}' must be at least {min}");
        return i;
    }

    static float Float(Context ctx, JsonElement e, string name, float fallback, string? where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Error(where, $"'{name}' is not a number");
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw ctx.Error(where, $"'{name}' is not a finite number");
        return f;
    }

    static TiledColor? Color(Context ctx, JsonElement e, string name, string? where)
    {
        var s = Str(e, name);
        if (s is null) return null;
        return TiledColor.TryParse(s, out var c) ? c : throw ctx.Error(where, $"'{name}' is not a colour");
    }
}
