using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Levels;

/// <summary>
/// One tile layer as drawing data: which cells hold which tile, where the grid sits in the world,
/// and the art style its procedural tile set is painted in. Renderers read it; gameplay never does.
/// </summary>
public sealed class TileLayerView : Component
{
    public int Columns { get; internal set; }
    public int Rows { get; internal set; }
    /// <summary>Edge of one cell in world units.</summary>
    public float TileSize { get; internal set; } = 1;
    /// <summary>World position of the grid's bottom-left corner.</summary>
    public Vector2 Origin { get; internal set; }
    /// <summary>Raw cells, row 0 at the top, with the map's flip flags kept.</summary>
    public TiledTile[] Cells { get; internal set; } = [];
    public bool Solid { get; internal set; }
    /// <summary>The layer's <c>style</c> property, which names the look the game paints its tiles in; empty when the map gives none.</summary>
    public string Style { get; internal set; } = "";
    public int SortingOrder { get; internal set; }
    public float Opacity { get; internal set; } = 1;

    public TiledTile this[int column, int row] =>
        column < 0 || row < 0 || column >= Columns || row >= Rows ? default : Cells[row * Columns + column];

    public bool IsFilled(int column, int row) => !this[column, row].IsEmpty;

    /// <summary>Which neighbours are filled: 1 above, 2 right, 4 below, 8 left. Picks the edge variant of a tile.</summary>
    public int NeighbourMask(int column, int row) =>
        (IsFilled(column, row - 1) ? 1 : 0) | (IsFilled(column + 1, row) ? 2 : 0) |
        (IsFilled(column, row + 1) ? 4 : 0) | (IsFilled(column - 1, row) ? 8 : 0);

    /// <summary>World rectangle of a cell.</summary>
    public Bounds2D CellRect(int column, int row)
    {
        var min = Origin + new Vector2(column * TileSize, (Rows - 1 - row) * TileSize);
        return new Bounds2D(min, min + new Vector2(TileSize, TileSize));
    }
}

/// <summary>A backdrop layer: a colour, a painted style or an image, moving with <see cref="ParallaxAmount"/> of the camera.</summary>
public sealed class BackgroundView : Component
{
    /// <summary>The layer's <c>style</c> property, which names the look the game paints it in; empty when the map gives none.</summary>
    public string Style { get; set; } = "";
    public TiledColor Color { get; set; } = new(62, 124, 196, 255);
    public string Image { get; set; } = "";
    public float ParallaxAmount { get; set; } = 0.5f;
    public int SortingOrder { get; set; }
    /// <summary>
    /// The world area the picture covers, relative to the layer's object (which starts at the origin
    /// so a parallax component can move it by camera × <see cref="ParallaxAmount"/>).
    /// </summary>
    public Bounds2D Area { get; set; }
    public float Opacity { get; internal set; } = 1;
}

/// <summary>Summary of a built level, on its root object: its name, area and scale.</summary>
public sealed class LevelInfo : Component
{
    public string MapName { get; internal set; } = "";
    public string File { get; internal set; } = "";
    public float PixelsPerUnit { get; internal set; }
    /// <summary>The whole map's rectangle.</summary>
    public Bounds2D MapBounds { get; internal set; }
    /// <summary>The playable rectangle: the whole map unless the game's map classes narrow it.</summary>
    public Bounds2D Bounds { get; set; }
    public int GroundShapeCount { get; internal set; }
    public int SolidTileCount { get; internal set; }
    public TiledColor? BackgroundColor { get; internal set; }
}
