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

    /// <summary>Adds sprite renderers for everything drawable in <paramref name="level"/>.</summary>
    public static void Attach(LevelInfo level, int pixelsPerUnit = 32, int backgroundPixelsPerUnit = 8)
    {
        ArgumentNullException.ThrowIfNull(level);
        var tiles = new List<TileLayerView>();
        level.GameObject.GetComponentsInChildren(tiles, includeInactive: true);
        foreach (var layer in tiles) AttachTiles(layer, pixelsPerUnit);

        var backgrounds = new List<BackgroundView>();
        level.GameObject.GetComponentsInChildren(backgrounds, includeInactive: true);
        foreach (var layer in backgrounds)
        {
            var image = LevelArt.PaintBackground(layer, backgroundPixelsPerUnit);
            // The layer's object is what parallax moves; the picture hangs off it at its area.
            var picture = new GameObject(layer.Name + " picture", layer.Transform);
            picture.Transform.LocalPosition = new Vector3(layer.Area.Center, 0);
            var renderer = picture.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.Create(ToTexture(image, "Backdrop " + layer.Name), backgroundPixelsPerUnit);
            renderer.SortingLayer = BackgroundSortingLayer;
            renderer.SortingOrder = layer.SortingOrder;
            renderer.Color = Color.White.WithAlpha(layer.Opacity);
        }

        var sprites = new List<LevelSpriteView>();
        level.GameObject.GetComponentsInChildren(sprites, includeInactive: true);
        foreach (var view in sprites)
        {
            var image = LevelArt.PaintObject(view, pixelsPerUnit);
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

    static void AttachTiles(TileLayerView layer, int ppu)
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
                if (!any) continue;
                var image = new PixelImage(cols * ppt, rows * ppt);
                for (int r = cy; r < cy + rows; r++)
                    for (int c = cx; c < cx + cols; c++)
                        if (layer.IsFilled(c, r))
                            LevelArt.PaintTile(image, (c - cx) * ppt, (r - cy) * ppt, ppt, LevelArt.TileStyle(layer), layer.NeighbourMask(c, r), c, r);
                var chunk = new GameObject($"{layer.Name} {cx},{cy}", layer.Transform);
                // Bottom-left corner of the chunk in world space; the sprite hangs from it.
                var corner = layer.CellRect(cx, cy + rows - 1).Min;
                chunk.Transform.Position = new Vector3(corner, 0);
                var renderer = chunk.AddComponent<SpriteRenderer>();
                var texture = ToTexture(image, chunk.Name);
                texture.FilterMode = FilterMode.Point;
                renderer.Sprite = Sprite.Create(texture, ppu, Vector2.Zero);
                renderer.SortingLayer = LevelSortingLayer;
                renderer.SortingOrder = layer.SortingOrder;
                renderer.Color = Color.White.WithAlpha(layer.Opacity);
            }
        }
    }

    static Texture ToTexture(PixelImage image, string name)
    {
        var texture = new Texture(image.Width, image.Height, name);
        Buffer.BlockCopy(image.Pixels, 0, texture.Pixels, 0, image.Pixels.Length);
        texture.MarkChanged();
        return texture;
    }
}
