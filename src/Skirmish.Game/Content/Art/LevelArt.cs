/*
 * Paints level pictures pixel by pixel into PixelImage buffers from one palette and a positional
 * hash, with no image files and no random generator. LevelPresentation calls PaintTile,
 * PaintBackground and PaintObject from parallel loops, each call into its own image, so the
 * painters must keep no mutable shared state and must give the same picture for the same input.
 * RenderPreview takes the other route: it composes a whole level into one image, backdrops first,
 * then tile layers, then objects, and MarkSpawnPoints can then draw on that result. World Y points
 * up while image rows run down, so code that places things flips Y.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Content.Art;

/// <summary>
/// The level's own procedural art: ground tile sets in a few styles (edges picked from the
/// neighbouring cells), backdrop layers and the look of level objects, all from one palette.
/// </summary>
public static class LevelArt
{
    /// <summary>The level colours; shared with the rest of the game's art.</summary>
    public static class Colors
    {
        /// <summary>
        /// Shared by the outlines of tiles, slopes and objects, the barrel's dark stripes and the
        /// dead zone haze, so a change here shifts them all together.
        /// </summary>
        public static readonly Rgba Ink = Rgba.Hex("#1C2133");
        public static readonly Rgba SkyTop = Rgba.Hex("#3E7CC4");
        public static readonly Rgba SkyHorizon = Rgba.Hex("#A9DAF0");
        public static readonly Rgba Cloud = Rgba.Hex("#F4FAFF");
        public static readonly Rgba Grass = Rgba.Hex("#6CC24A");
        public static readonly Rgba GrassDark = Rgba.Hex("#4A9838");
        public static readonly Rgba Dirt = Rgba.Hex("#9B6A43");
        public static readonly Rgba DirtDark = Rgba.Hex("#6E472C");
        public static readonly Rgba Stone = Rgba.Hex("#8D98A8");
        public static readonly Rgba StoneDark = Rgba.Hex("#5D6779");
        public static readonly Rgba Wood = Rgba.Hex("#C08552");
        public static readonly Rgba WoodDark = Rgba.Hex("#86572F");
        public static readonly Rgba Metal = Rgba.Hex("#B5C0CC");
        public static readonly Rgba MetalDark = Rgba.Hex("#566072");
        public static readonly Rgba Gunmetal = Rgba.Hex("#3A4150");
        public static readonly Rgba Brick = Rgba.Hex("#A45A45");
        public static readonly Rgba BrickDark = Rgba.Hex("#7A3E31");
        public static readonly Rgba Gold = Rgba.Hex("#F7C948");
        public static readonly Rgba Danger = Rgba.Hex("#E94B4B");
        public static readonly Rgba Energy = Rgba.Hex("#46D3E6");
        public static readonly Rgba Fire = Rgba.Hex("#FF8A3D");
    }

    /// <summary>The look a tile layer is painted in: its own style, else grass for solid ground and stone behind it.</summary>
    public static string TileStyle(TileLayerView layer) => layer.Style.Length > 0 ? layer.Style : layer.Solid ? "grass" : "stone";

    /// <summary>The look a backdrop is painted in: its own style, else its image, else a plain sky.</summary>
    public static string BackdropStyle(BackgroundView layer) => layer.Style.Length > 0 ? layer.Style : layer.Image.Length > 0 ? "image" : "sky";

    /// <summary>
    /// Pattern picks the case in PaintTile: 0 earth, 1 blocks, 2 plates, 3 bricks, and anything
    /// else planks. Cap and CapDark colour the strip along a top that is open to the air.
    /// </summary>
    readonly record struct Material(Rgba Body, Rgba Dark, Rgba Cap, Rgba CapDark, int Pattern);

    /// <summary>
    /// Looks up colours and pattern by name. A "-back" ending is cut off before the lookup and
    /// darkens the result, so "brick-back" is brick with its body shaded by -0.45 and the same
    /// pattern. Names without an arm of their own, "grass" among them, get earth with a grass cap.
    /// </summary>
    static Material MaterialOf(string style)
    {
        var back = style.EndsWith("-back", StringComparison.Ordinal);
        var m = (back ? style[..^5] : style) switch
        {
            "stone" => new Material(Colors.Stone, Colors.StoneDark, Colors.GrassDark, Colors.StoneDark, 1),
            "metal" => new Material(Colors.MetalDark, Colors.Gunmetal, Colors.Metal, Colors.MetalDark, 2),
            "brick" => new Material(Colors.Brick, Colors.BrickDark, Colors.Stone, Colors.StoneDark, 3),
            "wood" => new Material(Colors.Wood, Colors.WoodDark, Colors.Wood.Shade(0.2f), Colors.WoodDark, 4),
            _ => new Material(Colors.Dirt, Colors.DirtDark, Colors.Grass, Colors.GrassDark, 0),
        };
        // Backdrop walls sit behind the play: darker and flatter so the ground in front reads at a glance.
        return back ? new Material(m.Body.Shade(-0.45f), m.Dark.Shade(-0.45f), m.Body.Shade(-0.4f), m.Dark.Shade(-0.45f), m.Pattern) : m;
    }

    /// <summary>
    /// Scrambles a position into a repeatable number that stands in for randomness: the same x, y
    /// and salt give the same result in each run and on each thread. Different salts give unrelated
    /// values for one position, so a cloud's place and size don't move together. Overflow is meant
    /// to wrap, hence unchecked, and the unsigned result keeps a later % from going negative.
    /// </summary>
    static uint Hash(int x, int y, int salt = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + salt * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>Paints one cell of a tile set into <paramref name="into"/> at (ox, oy), size × size pixels.</summary>
    public static void PaintTile(PixelImage into, int ox, int oy, int size, string style, int neighbours, int column, int row)
    {
        // The cell is painted in three passes over each pixel's colour: the material's pattern,
        // then outlines on open sides, then the cap on an open top. Later passes overwrite earlier
        // ones, so their order decides what shows.
        var m = MaterialOf(style);
        // A set bit means that neighbour is filled: 1 above, 2 right, 4 below, 8 left. Mask 14,
        // for example, leaves just the top open, so the cell gets a cap and no side outlines.
        bool openTop = (neighbours & 1) == 0, openRight = (neighbours & 2) == 0, openBottom = (neighbours & 4) == 0, openLeft = (neighbours & 8) == 0;
        // Measures below are written for 32-pixel cells and scaled by s; the Math.Max calls keep
        // thin lines and divisors from reaching zero in small cells. At 32 pixels edge is 2, at 16
        // it is 1.
        float s = size / 32f;
        int edge = Math.Max(1, (int)(2 * s));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Patterns that use gx and gy are laid out over the whole layer, so they run on
                // unbroken across cell borders and across the separate textures of
                // LevelPresentation. This needs column and row to be the cell's place in the
                // layer, not in the chunk.
                int gx = column * size + x, gy = row * size + y;
                var c = m.Body;
                switch (m.Pattern)
                {
                    case 0: // earth with pebbles
                        // At 32 pixels, 3 × 3 pixel squares of the layer share one hash, and about
                        // one square in 23 becomes a pebble. About one in 7 of the remaining
                        // pixels is darkened slightly as grain.
                        if (Hash(gx / Math.Max(1, (int)(3 * s)), gy / Math.Max(1, (int)(3 * s))) % 23 == 0) c = m.Dark;
                        else if (Hash(gx, gy, 1) % 7 == 0) c = c.Shade(-0.06f);
                        break;
                    case 1: // stone blocks, offset every other course
                    {
                        // At 32 pixels a course is 16 high and a block 32 wide; odd courses shift
                        // by 16 so the upright joints don't line up. Joints are 2 pixels thick,
                        // and the tint between them runs from -0.06 to +0.06 in five steps.
                        int course = gy / (size / 2);
                        int bx = (gx + (course % 2) * size / 2) % size;
                        if (gy % (size / 2) < edge / 2 + 1 || bx < edge / 2 + 1) c = m.Dark;
                        else c = c.Shade((Hash(gx / (size / 2), course) % 5) * 0.03f - 0.06f);
                        break;
                    }
                    case 2: // riveted plates with a diagonal sheen
                        // Uses x and y within the cell, not gx and gy, so each cell is a plate of
                        // its own: light on the top and left edges, dark on the bottom and right.
                        // The sheen is a diagonal band 6 pixels wide in every 30, at 32 pixels per
                        // cell.
                        if (x < edge / 2 + 1 || y < edge / 2 + 1) c = m.Body.Shade(0.15f);
                        else if (x >= size - edge || y >= size - edge) c = m.Dark;
                        else if (((x + y) / Math.Max(1, (int)(6 * s))) % 5 == 0) c = c.Shade(0.05f);
                        // Rivets come after the bevel and sheen so they stay on top. At 32 pixels
                        // their centres are 5 and 26, equally far from both edges since the last
                        // pixel is 31, and radius 1.6 makes each a 3 × 3 dot.
                        if (Near(x, y, (int)(5 * s), (int)(5 * s), 1.6f * s) || Near(x, y, size - (int)(6 * s), (int)(5 * s), 1.6f * s)
                            || Near(x, y, (int)(5 * s), size - (int)(6 * s), 1.6f * s) || Near(x, y, size - (int)(6 * s), size - (int)(6 * s), 1.6f * s))
                            c = Colors.Metal;
                        break;
                    case 3: // bricks
                    {
                        // At 32 pixels a brick takes 16 × 8 including one pixel of mortar on its
                        // top and one on its left, and odd courses shift by 8, half a brick.
                        int h = Math.Max(2, size / 4);
                        int course = gy / h;
                        int bx = (gx + (course % 2) * size / 4) % (size / 2);
                        if (gy % h == 0 || bx == 0) c = Colors.Stone.Shade(-0.35f);
                        else c = c.Shade((Hash(gx / (size / 2), course) % 4) * 0.04f - 0.06f);
                        break;
                    }
                    // Also catches Pattern values without a case. A dark line starts each plank, 8
                    // pixels high in a 32-pixel cell, and about a third of the half-cell stretches
                    // are a shade darker.
                    default: // planks
                        if (gy % Math.Max(2, size / 4) == 0) c = m.Dark;
                        else if (Hash(gx / Math.Max(1, size / 2), gy / Math.Max(2, size / 4)) % 3 == 0) c = c.Shade(-0.05f);
                        break;
                }
                // Outlines where the ground meets open air make the solid shape readable at a glance.
                if ((openLeft && x < edge) || (openRight && x >= size - edge) || (openBottom && y >= size - edge)) c = Colors.Ink.Shade(0.15f);
                else if ((openLeft && x < edge * 3) || (openRight && x >= size - edge * 3)) c = c.Shade(-0.12f);
                // The cap comes after the side outlines and covers them in its rows. Its depth
                // hangs on gx alone, so the ragged lower edge carries on into the next cell. At 32
                // pixels it is 7 to 9 deep; with 8, rows 0-1 are ink, 2-5 Cap, 6-7 CapDark, and
                // 8-9 a shadow on the material below.
                if (openTop)
                {
                    int cap = (int)(7 * s) + (int)(Hash(gx, 0, 5) % (uint)Math.Max(1, (int)(3 * s)));
                    if (y < edge) c = Colors.Ink.Shade(0.15f);
                    else if (y < cap) c = y < cap - edge ? m.Cap : m.CapDark;
                    else if (y < cap + edge) c = c.Shade(-0.2f);
                }
                into.Blend(ox + x, oy + y, c);
            }
        }
    }

    /// <summary>
    /// Compares squared distances, which gives the same answer as a real distance without a square
    /// root per pixel.
    /// </summary>
    static bool Near(int x, int y, int cx, int cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>The whole tile layer as one picture, <paramref name="pixelsPerTile"/> pixels to a cell.</summary>
    public static PixelImage PaintTileLayer(TileLayerView layer, int pixelsPerTile = 32)
    {
        ArgumentNullException.ThrowIfNull(layer);
        // Row 0 is the top of the picture. Cells that aren't filled are skipped and keep whatever
        // a new image holds, so layers behind can show there.
        var image = new PixelImage(layer.Columns * pixelsPerTile, layer.Rows * pixelsPerTile);
        for (int row = 0; row < layer.Rows; row++)
            for (int col = 0; col < layer.Columns; col++)
                if (layer.IsFilled(col, row))
                    PaintTile(image, col * pixelsPerTile, row * pixelsPerTile, pixelsPerTile, TileStyle(layer), layer.NeighbourMask(col, row), col, row);
        return image;
    }

    /// <summary>
    /// Paints a backdrop layer covering <paramref name="area"/> (world units) into an image of
    /// <paramref name="pixelsPerUnit"/>; silhouettes rise from the bottom of the area.
    /// </summary>
    public static PixelImage PaintBackground(BackgroundView layer, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var area = layer.Area;
        // Rounded up so the picture covers the whole area, and at least one pixel: 10.1 units at 8
        // pixels per unit become 81 pixels.
        int w = Math.Max(1, (int)MathF.Ceiling(area.Size.X * pixelsPerUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(area.Size.Y * pixelsPerUnit));
        var image = new PixelImage(w, h);
        // The sorting order doubles as the seed, so two hill layers at different depths get
        // different outlines. Changing a layer's order therefore also changes its shape.
        PaintBackground(image, BackdropStyle(layer), Rgba.From(layer.Color), pixelsPerUnit, layer.SortingOrder);
        return image;
    }

    /// <summary>
    /// Fills whatever image it gets: heights are fractions of the image, while widths and details
    /// are in world units times ppu. That lets RenderPreview pass a picture of the whole view
    /// instead of the layer's own area.
    /// </summary>
    static void PaintBackground(PixelImage img, string style, Rgba colour, float ppu, int seed)
    {
        int w = img.Width, h = img.Height;
        switch (style)
        {
            case "sky":
                for (int y = 0; y < h; y++)
                {
                    // The top row is the layer's colour and the bottom comes close to 75% of the
                    // way to the horizon colour; halfway down it is 37.5%.
                    var c = Rgba.Lerp(colour, Rgba.Lerp(colour, Colors.SkyHorizon, 0.75f), y / (float)h);
                    for (int x = 0; x < w; x++) img.Blend(x, y, c);
                }
                var sun = Rgba.Lerp(Colors.Gold, Colors.Cloud, 0.5f);
                // A wide faint disc under a smaller, stronger one gives the sun a halo. The clouds
                // are drawn afterwards so they can pass in front of it.
                Disc(img, w * 0.78f, h * 0.3f, 3.2f * ppu, sun.WithAlpha(90));
                Disc(img, w * 0.78f, h * 0.3f, 2.2f * ppu, sun.WithAlpha(200));
                for (int i = 0; i < 9; i++)
                {
                    // Centres fall anywhere across the width and from 12% to about 47% of the
                    // height down. Radii run from 1.2 to 2.85 units, and the two side puffs
                    // overlap the middle one, where the translucent colour builds up.
                    float cx = (Hash(i, seed, 3) % 1000) / 1000f * w, cy = h * (0.12f + (Hash(i, seed, 4) % 1000) / 1000f * 0.35f);
                    float r = (1.2f + (Hash(i, seed, 5) % 100) / 60f) * ppu;
                    var cloud = Colors.Cloud.WithAlpha(150);
                    Disc(img, cx, cy, r, cloud);
                    Disc(img, cx + r * 1.1f, cy + r * 0.25f, r * 0.8f, cloud);
                    Disc(img, cx - r * 1.0f, cy + r * 0.3f, r * 0.7f, cloud);
                }
                break;
            case "hills" or "forest" or "bushes" or "mountains" or "cliffs":
            {
                // The base line is measured from the top, so a smaller number means a taller
                // silhouette. amp is the swing around it as a fraction of the height, and freq is
                // in radians per world unit. The last arm of each switch is "bushes".
                float baseLine = style switch { "mountains" => 0.45f, "cliffs" => 0.55f, "hills" => 0.6f, "forest" => 0.66f, _ => 0.78f };
                float amp = style switch { "mountains" => 0.22f, "cliffs" => 0.12f, "hills" => 0.08f, "forest" => 0.05f, _ => 0.04f };
                float freq = style switch { "mountains" => 0.07f, "cliffs" => 0.11f, "hills" => 0.09f, "forest" => 0.6f, _ => 0.9f };
                for (int x = 0; x < w; x++)
                {
                    float u = x / ppu;
                    // The weights add up to 1, so ridge stays within -1 and 1. For mountains the
                    // fold turns each zero crossing of the wave into a sharp peak of 1. In an
                    // image 200 high, mountain tops then lie between about row 46 (ridge 1) and
                    // row 134 (ridge -1).
                    float ridge = MathF.Sin(u * freq + seed) * 0.6f + MathF.Sin(u * freq * 2.3f + seed * 0.7f) * 0.3f + MathF.Sin(u * freq * 5.1f) * 0.1f;
                    if (style == "mountains") ridge = 1 - MathF.Abs(ridge) * 2;
                    int top = (int)(h * (baseLine - amp * ridge));
                    for (int y = Math.Max(0, top); y < h; y++)
                    {
                        var c = Rgba.Lerp(colour, colour.Shade(-0.25f), (y - top) / (float)Math.Max(1, h - top));
                        // Snow: the upper 0.8 units of a column, on high parts of the ridge only.
                        if (style == "mountains" && y - top < 0.8f * ppu && ridge > 0.6f) c = Rgba.Lerp(c, Colors.Cloud, 0.5f);
                        img.Blend(x, y, c);
                    }
                }
                if (style is "forest" or "bushes")
                    for (int i = 0; i * 2.4f * ppu < w; i++)
                    {
                        // Crowns stand 2.4 units apart plus up to about 1.24 units of jitter, and
                        // sit along the base line so they break up the smooth ridge. The smaller,
                        // lighter disc up and to the left suggests light from that side.
                        float cx = (i * 2.4f + (Hash(i, seed) % 100) / 80f) * ppu;
                        float cy = h * baseLine + (Hash(i, seed, 2) % 100) / 100f * ppu;
                        float r = (style == "forest" ? 1.6f : 0.9f) * ppu;
                        Disc(img, cx, cy, r, colour.Shade(0.06f));
                        Disc(img, cx - r * 0.3f, cy - r * 0.3f, r * 0.5f, colour.Shade(0.14f));
                    }
                break;
            }
            case "city" or "skyline" or "towers" or "pipes" or "antennas":
            {
                // The width of one building plot in pixels; the switch binds before the
                // multiplication, so ppu applies to each arm.
                float unit = style switch { "skyline" => 2.2f, "towers" => 3.2f, "city" => 2.8f, _ => 3.6f } * ppu;
                float minH = style switch { "skyline" => 0.25f, "towers" => 0.35f, _ => 0.2f };
                for (int i = 0; i * unit < w; i++)
                {
                    // A building fills 60 to 99% of its plot, which leaves a gap before the next
                    // one.
                    float bw = unit * (0.6f + (Hash(i, seed) % 40) / 100f);
                    float bh = h * (minH + (Hash(i, seed, 1) % 100) / 100f * 0.35f);
                    int x0 = (int)(i * unit), y0 = (int)(h - bh);
                    // The extra row makes up for cutting off fractions. With h 100 and bh 30.5 the
                    // top is row 69, and 31 rows reach row 99; 30 would leave the bottom row bare.
                    img.FillRect(x0, y0, (int)bw, (int)bh + 1, colour);
                    img.FillRect(x0, y0, (int)bw, Math.Max(1, (int)(0.15f * ppu)), colour.Shade(0.12f));
                    // Pipes get a stack rising 2 units above the roof, and the continue skips the
                    // mast and windows below.
                    if (style == "pipes")
                    {
                        img.FillRect(x0 + (int)(bw * 0.4f), y0 - (int)(2 * ppu), (int)(0.5f * ppu), (int)(2 * ppu), colour.Shade(-0.1f));
                        continue;
                    }
                    if (style == "antennas" && Hash(i, seed, 8) % 2 == 0)
                        img.FillRect(x0 + (int)(bw / 2), y0 - (int)(1.5f * ppu), Math.Max(1, (int)(0.12f * ppu)), (int)(1.5f * ppu), colour.Shade(0.1f));
                    // Lit windows.
                    var lit = Rgba.Lerp(Colors.Gold, colour, 0.35f);
                    // Walks a window grid with margins to the roof, sides and ground, and paints
                    // about one window in three; the others stay wall. The hash takes pixel
                    // positions, so another resolution lights other windows.
                    for (float wy = y0 + 0.6f * ppu; wy < h - 0.6f * ppu; wy += 0.9f * ppu)
                        for (float wx = x0 + 0.4f * ppu; wx < x0 + bw - 0.6f * ppu; wx += 0.8f * ppu)
                            if (Hash((int)wx, (int)wy, seed) % 3 == 0)
                                img.FillRect((int)wx, (int)wy, Math.Max(1, (int)(0.35f * ppu)), Math.Max(1, (int)(0.45f * ppu)), lit);
                }
                break;
            }
            // Styles without a case, including the "image" that BackdropStyle can return, become
            // one flat colour.
            default:
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++) img.Blend(x, y, colour);
                break;
        }
    }

    /// <summary>
    /// Measures from pixel centres, hence the 0.5, and fades the last pixel of the rim for a smooth
    /// edge: with alpha 200, r 10 and d 9.4 the pixel gets about 120. It does no clipping, so a
    /// disc near a border hands Blend positions outside the image.
    /// </summary>
    static void Disc(PixelImage img, float cx, float cy, float r, Rgba c)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (d <= r) img.Blend(x, y, d > r - 1 ? c.WithAlpha((byte)(c.A * (r - d))) : c);
            }
    }

    /// <summary>The picture of a level object (platform, jump pad, barrel, wall, dead zone) at its size.</summary>
    public static PixelImage PaintObject(LevelSpriteView view, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(view);
        int w = Math.Max(1, (int)MathF.Round(view.Size.X * pixelsPerUnit));
        int h = Math.Max(1, (int)MathF.Round(view.Size.Y * pixelsPerUnit));
        var img = new PixelImage(w, h);
        // As in PaintTile, measures are for 32 pixels per unit and scaled by s, with outlines at
        // least one pixel thick.
        float s = pixelsPerUnit / 32f;
        int line = Math.Max(1, (int)(2 * s));
        // A visual without a case leaves the new image unpainted.
        switch (view.Visual)
        {
            case LevelVisualKind.Platform:
            {
                var body = Colors.Wood;
                // Borders are made by filling the whole rectangle with ink and then a smaller one
                // inside it, so the ink must come first. The wall below does the same.
                img.FillRect(0, 0, w, h, Colors.Ink);
                img.FillRect(line, line, w - 2 * line, h - 2 * line, body);
                img.FillRect(line, line, w - 2 * line, Math.Max(1, h / 4), body.Shade(0.25f));
                // The + 1 in the step keeps the loop moving when a small scale rounds the spacing
                // down to 0; the other stripe loops add a constant for the same reason.
                for (int x = (int)(24 * s); x < w - line; x += (int)(24 * s) + 1) img.FillRect(x, line, line, h - 2 * line, Colors.WoodDark);
                break;
            }
            case LevelVisualKind.JumpPad:
            {
                img.FillRect(0, h / 2, w, h - h / 2, Colors.Ink);
                img.FillRect(line, h / 2 + line, w - 2 * line, h - h / 2 - 2 * line, Colors.Gunmetal);
                // The plate reaches one line into the base drawn before it, so the two read as
                // joined. The lighter bars go last, on top of the glowing face.
                img.FillRect(line * 2, 0, w - 4 * line, h / 2 + line, Colors.Ink);
                img.FillRect(line * 3, line, w - 6 * line, h / 2 - line, Colors.Energy);
                for (int x = line * 4; x < w - line * 4; x += (int)(8 * s) + 2)
                    img.FillRect(x, line * 2, Math.Max(1, (int)(3 * s)), Math.Max(1, h / 2 - 3 * line), Colors.Energy.Shade(0.5f));
                break;
            }
            case LevelVisualKind.Barrel:
            {
                float rx = w / 2f;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        // u runs from -1 at the left side to 1 at the right. Squaring it darkens
                        // both sides for a round look, and the bonus left of -0.3 adds a
                        // highlight, so the far left ends near -0.23 and the far right near -0.35.
                        float u = (x + 0.5f - rx) / rx;
                        var c = Colors.Danger.Shade(-0.35f * u * u + (u < -0.3f ? 0.12f : 0));
                        // The first match wins: outline, then the hoops at 22% and 78% of the
                        // height, then the diagonal warning stripes in the middle fifth.
                        if (x < line || x >= w - line || y < line || y >= h - line) c = Colors.Ink;
                        else if (Math.Abs(y - h * 0.22f) < line || Math.Abs(y - h * 0.78f) < line) c = Colors.Ink.Shade(0.2f);
                        else if (y > h * 0.4f && y < h * 0.6f) c = ((x + y) / Math.Max(2, (int)(5 * s))) % 2 == 0 ? Colors.Gold : Colors.Ink;
                        img.Blend(x, y, c);
                    }
                break;
            }
            case LevelVisualKind.Wall:
            {
                var (body, dark) = view.Style switch
                {
                    "bark" => (Colors.WoodDark, Colors.WoodDark.Shade(-0.35f)),
                    "rock" => (Colors.Stone, Colors.StoneDark),
                    "steel" or "vent" => (Colors.Metal, Colors.MetalDark),
                    _ => (Colors.Wood, Colors.WoodDark),
                };
                img.FillRect(0, 0, w, h, Colors.Ink);
                img.FillRect(line, line, w - 2 * line, h - 2 * line, body);
                img.FillRect(line, line, Math.Max(1, (w - 2 * line) / 4), h - 2 * line, body.Shade(0.15f));
                // An empty style and "crate" get a diagonal cross. Stepping along the longer side
                // leaves no gaps in the lines: at 32 × 64 each x is used twice while y moves one
                // row at a time.
                if (view.Style is "" or "crate")
                    for (int i = 0; i < Math.Max(w, h); i++)
                    {
                        img.Blend(i * w / Math.Max(w, h), i * h / Math.Max(w, h), dark);
                        img.Blend(w - 1 - i * w / Math.Max(w, h), i * h / Math.Max(w, h), dark);
                    }
                else if (view.Style == "bark")
                    for (int x = (int)(5 * s); x < w - line; x += (int)(7 * s) + 1) img.FillRect(x, line, line, h - 2 * line, dark);
                else
                    for (int y = (int)(8 * s); y < h - line; y += (int)(8 * s) + 1) img.FillRect(line, y, w - 2 * line, line, dark);
                break;
            }
            case LevelVisualKind.Slope:
                PaintSlope(img, view, pixelsPerUnit);
                break;
            case LevelVisualKind.DeadZone:
                for (int y = 0; y < h; y++)
                {
                    // A haze that thickens toward the bottom of the pit.
                    var haze = Colors.Ink.WithAlpha((byte)(60 + 160 * (y / (float)h)));
                    for (int x = 0; x < w; x++) img.Blend(x, y, haze);
                }
                break;
        }
        return img;
    }

    static void PaintSlope(PixelImage img, LevelSpriteView view, float ppu)
    {
        // Uses the same lookup as the tiles, so a slope matches ground of the same style in
        // colour; the tile pattern itself isn't drawn.
        var m = MaterialOf(view.Style);
        var pts = view.Outline;
        // Fewer than three points enclose no area, so the picture stays unpainted.
        if (pts.Count < 3) return;
        // Picture pixel (x, y) is the world point centre - size/2 + (x, size.y - y) / ppu, relative to the object.
        var origin = view.Offset - view.Size / 2;
        float s = ppu / 32f;
        int cap = Math.Max(2, (int)(7 * s)), line = Math.Max(1, (int)(2 * s));
        for (int x = 0; x < img.Width; x++)
        {
            // Found anew for each column, so the cap follows the slanted surface; depth counts
            // straight down from the first pixel inside the outline. At 32 pixels per unit, depths
            // 0-1 are ink, 2-6 cap, 7-8 shadow, and from 9 on body with about one dark speck in 17
            // pixels.
            int top = -1;
            for (int y = 0; y < img.Height; y++)
            {
                var p = origin + new Vector2((x + 0.5f) / ppu, (img.Height - y - 0.5f) / ppu);
                if (!Inside(pts, p)) continue;
                if (top < 0) top = y;
                int depth = y - top;
                var c = depth < line ? Colors.Ink.Shade(0.15f) : depth < cap ? m.Cap : depth < cap + line ? m.Body.Shade(-0.2f) : m.Body;
                if (depth >= cap + line && Hash(x, y, 9) % 17 == 0) c = m.Dark;
                img.Blend(x, y, c);
            }
        }
    }

    /// <summary>
    /// Counts the edges crossed by a ray going right from p; an odd count means inside, whichever
    /// way round the points run. For the triangle (0,0), (4,0), (4,2) and p (3,1), the slanted edge
    /// is met at x 2, behind p, and the upright one at x 4, so one crossing: inside.
    /// </summary>
    static bool Inside(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too.
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The first test passes only for edges with ends on different sides of p.Y. That skips
            // level edges, which would divide by zero, and counts a corner shared by two edges
            // consistently.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// The whole level seen from a camera at rest over its middle, every layer at its place: a quick
    /// look at a map without a window.
    /// </summary>
    public static PixelImage RenderPreview(LevelInfo level, float pixelsPerUnit = 16)
    {
        ArgumentNullException.ThrowIfNull(level);
        var b = level.Bounds;
        int w = (int)MathF.Ceiling(b.Size.X * pixelsPerUnit), h = (int)MathF.Ceiling(b.Size.Y * pixelsPerUnit);
        var img = new PixelImage(w, h);
        img.FillRect(0, 0, w, h, level.BackgroundColor is { } bg ? Rgba.From(bg) : Colors.SkyTop);
        (int X, int Y) ToPixel(Vector2 world) => ((int)MathF.Round((world.X - b.Min.X) * pixelsPerUnit), (int)MathF.Round((b.Max.Y - world.Y) * pixelsPerUnit));

        var backgrounds = new List<BackgroundView>();
        level.GameObject.GetComponentsInChildren(backgrounds);
        // Sorting is within one kind: tiles are drawn over all backdrops and objects over all
        // tiles, whatever their orders say. OrderBy is stable, so equal orders keep the order in
        // which they were collected.
        foreach (var layer in backgrounds.OrderBy(l => l.SortingOrder))
        {
            // The layer is painted over the visible area only, so its silhouettes sit on the screen's bottom.
            var view = new PixelImage(w, h);
            PaintBackground(view, BackdropStyle(layer), Rgba.From(layer.Color), pixelsPerUnit, layer.SortingOrder);
            img.Draw(view, 0, 0, layer.Opacity);
        }
        var tiles = new List<TileLayerView>();
        level.GameObject.GetComponentsInChildren(tiles);
        int ppt = Math.Max(1, (int)MathF.Round(pixelsPerUnit));
        foreach (var layer in tiles.OrderBy(l => l.SortingOrder))
        {
            var picture = PaintTileLayer(layer, (int)MathF.Round(ppt * layer.TileSize));
            // Draw places a picture by its top-left corner, while Origin is the layer's
            // bottom-left, so the layer's height is added before the flip.
            var (x, y) = ToPixel(layer.Origin + new Vector2(0, layer.Rows * layer.TileSize));
            img.Draw(picture, x, y, layer.Opacity);
        }
        var sprites = new List<LevelSpriteView>();
        level.GameObject.GetComponentsInChildren(sprites);
        foreach (var sprite in sprites.OrderBy(s => s.SortingOrder))
        {
            var picture = PaintObject(sprite, pixelsPerUnit);
            var p = new Vector2(sprite.Transform.Position.X, sprite.Transform.Position.Y);
            // Half the size left and up from the centre gives the top-left corner. Only the
            // object's position enters here, so rotation and scale don't show in the preview.
            var (x, y) = ToPixel(p + sprite.Offset + new Vector2(-sprite.Size.X / 2, sprite.Size.Y / 2));
            img.Draw(picture, x, y);
        }
        return img;
    }

    /// <summary>Marks spawn points on a preview: players white, weapons gold, power-ups cyan.</summary>
    public static void MarkSpawnPoints(PixelImage preview, LevelInfo level, float pixelsPerUnit = 16)
    {
        // pixelsPerUnit must be the value the preview was rendered with, or the marks land in the
        // wrong places.
        var b = level.Bounds;
        void Mark(IEnumerable<Vector2> points, Rgba c)
        {
            foreach (var p in points)
                Disc(preview, (p.X - b.Min.X) * pixelsPerUnit, (b.Max.Y - p.Y) * pixelsPerUnit, 0.45f * pixelsPerUnit, c);
        }
        // A level without a layout component has no points to show, and its preview stays as it
        // was.
        if (level.GameObject.GetComponent<Character.LevelLayout>() is not { } layout) return;
        // Later marks cover earlier ones where points coincide, so power-ups end up on top.
        Mark(layout.PlayerSpawnPoints, Colors.Cloud);
        Mark(layout.WeaponSpawnPoints, Colors.Gold);
        Mark(layout.PowerUpSpawnPoints, Colors.Energy);
    }
}
