using System.Numerics;

namespace Skirmish.Engine.Levels;

/// <summary>A Tiled JSON map as read from disk: pixels, y down, exactly as the editor saved it.</summary>
public sealed class TiledMap
{
    public required string SourceName { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public string Orientation { get; init; } = "orthogonal";
    public string Class { get; init; } = "";
    public TiledColor? BackgroundColor { get; init; }
    public IReadOnlyList<TiledLayer> Layers { get; init; } = [];
    public IReadOnlyList<TiledTileset> Tilesets { get; init; } = [];
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;

    public int PixelWidth => Width * TileWidth;
    public int PixelHeight => Height * TileHeight;

    /// <summary>Every layer, group layers flattened in drawing order (back to front).</summary>
    public IEnumerable<TiledLayer> AllLayers()
    {
        foreach (var layer in Layers)
            foreach (var l in Flatten(layer))
                yield return l;
    }

    static IEnumerable<TiledLayer> Flatten(TiledLayer layer)
    {
        yield return layer;
        if (layer is TiledGroupLayer group)
            foreach (var child in group.Layers)
                foreach (var l in Flatten(child))
                    yield return l;
    }
}

public abstract class TiledLayer
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Class { get; init; } = "";
    public bool Visible { get; init; } = true;
    public float Opacity { get; init; } = 1;
    /// <summary>Pixel offset of the layer, y down.</summary>
    public Vector2 Offset { get; init; }
    /// <summary>Tiled's parallax factor; 1 moves with the camera's world, 0 stays fixed to the screen.</summary>
    public Vector2 Parallax { get; init; } = Vector2.One;
    public TiledColor? TintColor { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    /// <summary>The layer is inside group layers that are all visible too.</summary>
    public bool EffectivelyVisible { get; internal set; } = true;
}

public sealed class TiledTileLayer : TiledLayer
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Raw global tile ids with Tiled's flip flags still set, row by row from the top.</summary>
    public uint[] Data { get; init; } = [];

    public TiledTile this[int x, int y] => x < 0 || y < 0 || x >= Width || y >= Height ? default : new TiledTile(Data[y * Width + x]);
}

public sealed class TiledObjectLayer : TiledLayer
{
    public IReadOnlyList<TiledObject> Objects { get; init; } = [];
}

public sealed class TiledImageLayer : TiledLayer
{
    public string Image { get; init; } = "";
    public bool RepeatX { get; init; }
    public bool RepeatY { get; init; }
}

public sealed class TiledGroupLayer : TiledLayer
{
    public IReadOnlyList<TiledLayer> Layers { get; init; } = [];
}

public sealed class TiledTileset
{
    public int FirstGid { get; init; }
    public string Name { get; init; } = "";
    public string? Source { get; init; }
    public int TileCount { get; init; }
    public int Columns { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
}

public enum TiledObjectShape { Rectangle, Point, Ellipse, Polygon, Polyline, Tile }

public sealed class TiledObject
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The object's class (Tiled 1.9+) or, in older maps, its type.</summary>
    public string Class { get; init; } = "";
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    /// <summary>Clockwise degrees, as Tiled shows them.</summary>
    public float Rotation { get; init; }
    public bool Visible { get; init; } = true;
    public TiledObjectShape Shape { get; init; }
    /// <summary>Polygon or polyline points relative to (X, Y), pixels, y down.</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = [];
    public TiledTile Tile { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;

    public string Describe() => Name.Length > 0 ? $"object {Id} '{Name}'" : $"object {Id}";
}

/// <summary>A cell of a tile layer: a global tile id plus the flip flags Tiled packs into its top bits.</summary>
public readonly record struct TiledTile(uint Raw)
{
    const uint FlipHorizontal = 0x80000000;
    const uint FlipVertical = 0x40000000;
    const uint FlipDiagonal = 0x20000000;
    const uint RotateHex120 = 0x10000000;
    const uint FlagMask = FlipHorizontal | FlipVertical | FlipDiagonal | RotateHex120;

    public uint Gid => Raw & ~FlagMask;
    public bool IsEmpty => Gid == 0;
    public bool FlippedHorizontally => (Raw & FlipHorizontal) != 0;
    public bool FlippedVertically => (Raw & FlipVertical) != 0;
    public bool FlippedDiagonally => (Raw & FlipDiagonal) != 0;
}

public readonly record struct TiledColor(byte R, byte G, byte B, byte A)
{
    /// <summary>Reads Tiled's "#RRGGBB" or "#AARRGGBB".</summary>
    public static bool TryParse(string? text, out TiledColor color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text[1..] : text;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) { color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true; }
        if (s.Length == 8) { color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24)); return true; }
        return false;
    }

    public override string ToString() => $"#{A:x2}{R:x2}{G:x2}{B:x2}";
}
