using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;

namespace Skirmish.Game.Content.Art;

/// <summary>
/// Gives a built level its sprites from the procedural level art: the ground and backdrop tiles in
/// chunks, the backdrop layers and the level objects. Renderers then draw the level like any scene.
/// </summary>
public static class LevelPresentation
{
    /// <summary>Cells per side of one ground texture, so no texture grows past what a GPU takes.</summary>
    const int ChunkCells = 16;
    public const int BackgroundSortingLayer = -10;
    public const int LevelSortingLayer = 0;

    /// <summary>
    /// Adds sprite renderers for everything drawable in <paramref name="level"/>. The pictures are painted side
    /// by side on the machine's cores (pure pixel work, each into its own image); the objects are made here, in
    /// map order, so the level comes out the same however the painting was shared out.
    /// </summary>
    public static void Attach(LevelInfo level, int pixelsPerUnit = 32, int backgroundPixelsPerUnit = 8)
    {
        ArgumentNullException.ThrowIfNull(level);
        var tiles = new List<TileLayerView>();
        level.GameObject.GetComponentsInChildren(tiles, includeInactive: true);
        var chunks = new List<Chunk>();
        foreach (var layer in tiles) FindChunks(layer, pixelsPerUnit, chunks);

        var backgrounds = new List<BackgroundView>();
        level.GameObject.GetComponentsInChildren(backgrounds, includeInactive: true);

        var sprites = new List<LevelSpriteView>();
        level.GameObject.GetComponentsInChildren(sprites, includeInactive: true);

        var images = new PixelImage[chunks.Count + backgrounds.Count + sprites.Count];
        Parallel.For(0, images.Length, i =>
        {
            if (i < chunks.Count) images[i] = PaintChunk(chunks[i]);
            else if (i < chunks.Count + backgrounds.Count) images[i] = LevelArt.PaintBackground(backgrounds[i - chunks.Count], backgroundPixelsPerUnit);
            else images[i] = LevelArt.PaintObject(sprites[i - chunks.Count - backgrounds.Count], pixelsPerUnit);
        });

        for (int i = 0; i < chunks.Count; i++) AttachChunk(chunks[i], images[i], pixelsPerUnit);

        for (int i = 0; i < backgrounds.Count; i++)
        {
            var layer = backgrounds[i];
            var image = images[chunks.Count + i];
            // The layer's object is what parallax moves; the picture hangs off it at its area.
            var picture = new GameObject(layer.Name + " picture", layer.Transform);
            picture.Transform.LocalPosition = new Vector3(layer.Area.Center, 0);
            var renderer = picture.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.Create(ToTexture(image, "Backdrop " + layer.Name), backgroundPixelsPerUnit);
            renderer.SortingLayer = BackgroundSortingLayer;
            renderer.SortingOrder = layer.SortingOrder;
            renderer.Color = Color.White.WithAlpha(layer.Opacity);
        }

        for (int i = 0; i < sprites.Count; i++)
        {
            var view = sprites[i];
            var image = images[chunks.Count + backgrounds.Count + i];
            var go = view.GameObject;
            // The picture is centred on the view's offset; a child carries that offset so the object's own pivot stays put.
            var holder = view.Offset == Vector2.Zero ? go : new GameObject(go.Name + " picture", go.Transform);
            if (holder != go) holder.Transform.LocalPosition = new Vector3(view.Offset, 0);
            var renderer = holder.GetComponent<SpriteRenderer>() ?? holder.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.Create(ToTexture(image, go.Name), pixelsPerUnit);
            renderer.SortingLayer = LevelSortingLayer;
            renderer.SortingOrder = view.SortingOrder;
        }
    }

    /// <summary>One square of a tile layer with at least one filled cell: one texture.</summary>
    readonly record struct Chunk(TileLayerView Layer, int X, int Y, int Columns, int Rows, int PixelsPerTile);

    static void FindChunks(TileLayerView layer, int ppu, List<Chunk> into)
    {
        int ppt = (int)MathF.Round(ppu * layer.TileSize);
        for (int cy = 0; cy < layer.Rows; cy += ChunkCells)
        {
            for (int cx = 0; cx < layer.Columns; cx += ChunkCells)
            {
                int cols = Math.Min(ChunkCells, layer.Columns - cx), rows = Math.Min(ChunkCells, layer.Rows - cy);
                bool any = false;
                for (int r = cy; r < cy + rows && !any; r++)
                    for (int c = cx; c < cx + cols && !any; c++) any = layer.IsFilled(c, r);
                if (any) into.Add(new Chunk(layer, cx, cy, cols, rows, ppt));
            }
        }
    }

    static PixelImage PaintChunk(Chunk chunk)
    {
        var layer = chunk.Layer;
        int ppt = chunk.PixelsPerTile;
        var image = new PixelImage(chunk.Columns * ppt, chunk.Rows * ppt);
        var style = LevelArt.TileStyle(layer);
        for (int r = chunk.Y; r < chunk.Y + chunk.Rows; r++)
            for (int c = chunk.X; c < chunk.X + chunk.Columns; c++)
                if (layer.IsFilled(c, r))
                    LevelArt.PaintTile(image, (c - chunk.X) * ppt, (r - chunk.Y) * ppt, ppt, style, layer.NeighbourMask(c, r), c, r);
        return image;
    }

    static void AttachChunk(Chunk chunk, PixelImage image, int ppu)
    {
        var layer = chunk.Layer;
        var go = new GameObject($"{layer.Name} {chunk.X},{chunk.Y}", layer.Transform);
        // Bottom-left corner of the chunk in world space; the sprite hangs from it.
        var corner = layer.CellRect(chunk.X, chunk.Y + chunk.Rows - 1).Min;
        go.Transform.Position = new Vector3(corner, 0);
        var renderer = go.AddComponent<SpriteRenderer>();
        var texture = ToTexture(image, go.Name);
        texture.FilterMode = FilterMode.Point;
        renderer.Sprite = Sprite.Create(texture, ppu, Vector2.Zero);
        renderer.SortingLayer = LevelSortingLayer;
        renderer.SortingOrder = layer.SortingOrder;
        renderer.Color = Color.White.WithAlpha(layer.Opacity);
    }

    static Texture ToTexture(PixelImage image, string name)
    {
        var texture = new Texture(image.Width, image.Height, name);
        Buffer.BlockCopy(image.Pixels, 0, texture.Pixels, 0, image.Pixels.Length);
        texture.MarkChanged();
        return texture;
    }
}
