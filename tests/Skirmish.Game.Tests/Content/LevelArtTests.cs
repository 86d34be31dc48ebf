/*
 * Checks the painted level art by sampling single pixels rather than comparing whole pictures with
 * stored ones. The tile test paints straight into an image; the others build the tiny map in a
 * test world first, then hand its layer, level info or sprite views to LevelArt with a scale in
 * pixels per cell or unit. The expected layer and preview sizes follow from the map's 8 by 6
 * cells.
 */
using System.Buffers.Binary;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Content.Art;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Content;

public class LevelArtTests
{
    [Fact]
    public void A_tile_open_to_the_air_above_gets_a_cap_and_one_under_ground_does_not()
    {
        var img = new PixelImage(64, 32);
        // The lowest bit of neighbours stands for the tile above: 0b1110 leaves it clear, 0b1111
        // sets it.
        LevelArt.PaintTile(img, 0, 0, 32, "grass", neighbours: 0b1110, column: 0, row: 0);  // nothing above
        LevelArt.PaintTile(img, 32, 0, 32, "grass", neighbours: 0b1111, column: 1, row: 0); // buried
        var cap = img.GetPixel(16, 4);
        // Sample x 48 is 32 + 16, the same spot in the second tile as x 16 is in the first.
        var buried = img.GetPixel(48, 4);
        Assert.Equal(LevelArt.Colors.Grass, cap);
        Assert.NotEqual(LevelArt.Colors.Grass, buried);
        Assert.All(new[] { cap, buried, img.GetPixel(16, 20) }, c => Assert.Equal(255, c.A));
    }

    [Fact]
    public void A_tile_layer_paints_only_its_filled_cells_and_the_same_way_every_time()
    {
        using var w = GameTestWorld.Create();
        LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj"));
        var layer = GameObject.FindObjectOfType<TileLayerView>()!;
        var a = LevelArt.PaintTileLayer(layer, 8);
        var b = LevelArt.PaintTileLayer(layer, 8);
        Assert.Equal((64, 48), (a.Width, a.Height));
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.Equal(0, a.GetPixel(4, 4).A);          // empty sky cell (0, 0)
        // Row 5 starts at pixel 5 * 8 = 40 and the extra 4 reaches the cell's middle, y 44 of 48.
        Assert.Equal(255, a.GetPixel(4, 5 * 8 + 4).A); // floor cell (0, 5)
    }

    [Fact]
    public void A_preview_shows_ground_where_the_map_has_it_and_saves_as_png()
    {
        using var w = GameTestWorld.Create();
        using var folder = new TempFolder();
        var info = LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj"));
        var preview = LevelArt.RenderPreview(info, 16);
        Assert.Equal((128, 96), (preview.Width, preview.Height));
        var sky = preview.GetPixel(20, 20);
        var floor = preview.GetPixel(40, 90);  // well inside the bottom row
        Assert.NotEqual(sky, floor);
        // Red may differ from plain dirt by up to 40, which leaves room for shading.
        Assert.InRange(floor.R, LevelArt.Colors.Dirt.R - 40, LevelArt.Colors.Dirt.R + 40);

        var path = Path.Combine(folder.Path, "tiny.png");
        preview.SavePng(path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // A PNG opens with an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type,
        // so the header's width starts at byte 16 and its height at 20, both big-endian.
        Assert.Equal(128, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(96, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Theory]
    [InlineData(LevelVisualKind.Platform)]
    [InlineData(LevelVisualKind.JumpPad)]
    [InlineData(LevelVisualKind.Barrel)]
    [InlineData(LevelVisualKind.Wall)]
    public void Level_objects_are_painted_at_their_size(LevelVisualKind kind)
    {
        using var w = GameTestWorld.Create();
        LevelBuilder.Build(TiledMapReader.Read(TinyMap.Json, "Maps/Tiny.tmj"));
        var list = new List<LevelSpriteView>();
        GameObject.FindObjectsOfType(list);
        var view = list.First(v => v.Visual == kind);
        var img = LevelArt.PaintObject(view, 32);
        Assert.Equal((int)MathF.Round(view.Size.X * 32), img.Width);
        Assert.Equal((int)MathF.Round(view.Size.Y * 32), img.Height);
        // One opaque pixel on the middle row is enough, so shapes with gaps or clear edges pass
        // but a blank image fails.
        Assert.Contains(Enumerable.Range(0, img.Width), x => img.GetPixel(x, img.Height / 2).A == 255);
    }
}
