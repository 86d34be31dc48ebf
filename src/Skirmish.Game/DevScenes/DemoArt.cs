/*
 * Builds the demo's sprites by drawing shapes into Painter canvases, one private method per
 * picture. The constructor runs those methods once and keeps the results in get-only properties,
 * so users share the finished sprites and nothing is repainted. Later shapes cover earlier ones,
 * so most pictures lay down ink first, then a smaller coloured shape that leaves an outline, then
 * details. Canvas y grows downward, while pivot y grows upward from the bottom edge: a pivot y of
 * 0 stands a picture on its position and 1 hangs it below.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.DevScenes;

/// <summary>The demo scene's pictures, painted once at start in the game's palette with ink outlines.</summary>
internal sealed class DemoArt
{
    /// <summary>
    /// Pixels per world unit for most pictures. A 128-pixel ground tile is 1.28 units wide, and the
    /// scene's tile sizes, body offsets and muzzle point are written for this scale, so they must
    /// change with it.
    /// </summary>
    public const float Ppu = 100f;
    /// <summary>
    /// Outline width in pixels, used for the crate's inset. The barrel and torso write the same
    /// inset as a plain 7, which is their 2-pixel margin plus 5.
    /// </summary>
    private const float Line = 5f;

    public DemoArt()
    {
        Sky = PaintSky();
        Sun = PaintSun();
        Cloud = PaintCloud();
        HillsFar = PaintHills("HillsFar", Palette.HillFar, 3, 150, 0.9f);
        HillsMid = PaintHills("HillsMid", Palette.HillMid, 7, 110, 1.4f);
        GroundTop = PaintGroundTop();
        GroundFill = PaintGroundFill();
        Plank = PaintPlank();
        Crate = PaintCrate();
        Barrel = PaintBarrel();
        Leg = PaintLeg();
        // Index 0 is red and index 1 is blue. Head keeps the same order because one team number
        // picks from both arrays.
        Torso = [PaintTorso(Palette.TeamRed, Palette.TeamRedDark), PaintTorso(Palette.TeamBlue, Palette.TeamBlueDark)];
        Head = [PaintHead(Palette.TeamRedDark), PaintHead(Palette.TeamBlueDark)];
        Rifle = PaintRifle();
        Bullet = PaintBullet();
        CoinFrames = PaintCoinFrames();
        Panel = PaintPanel();
        Spark = PaintSpark();
        Bar = PaintBar();
        Puff = PaintPuff();
    }

    public Sprite Sky { get; }
    public Sprite Sun { get; }
    public Sprite Cloud { get; }
    public Sprite HillsFar { get; }
    public Sprite HillsMid { get; }
    public Sprite GroundTop { get; }
    public Sprite GroundFill { get; }
    public Sprite Plank { get; }
    public Sprite Crate { get; }
    public Sprite Barrel { get; }
    public Sprite Leg { get; }
    public Sprite[] Torso { get; }
    public Sprite[] Head { get; }
    public Sprite Rifle { get; }
    public Sprite Bullet { get; }
    public Sprite[] CoinFrames { get; }
    public Sprite Panel { get; }
    public Sprite Spark { get; }
    public Sprite Bar { get; }
    public Sprite Puff { get; }

    private static Sprite PaintSky()
    {
        // Four columns are enough because the gradient only changes with y; the scene stretches
        // the strip over the view.
        var p = new Painter(4, 256);
        p.Fill(Paint.Vertical(0, 256, Palette.SkyTop, Palette.SkyHorizon));
        return p.ToSprite("Sky", 256);
    }

    private static Sprite PaintSun()
    {
        var p = new Painter(256, 256);
        // Feather stays set on the painter for later shapes, so the wide glow is drawn first and
        // the value goes back to 1 to give the disc a crisp edge.
        p.Feather = 40;
        p.Circle(128, 128, 90, Palette.Sun.WithAlpha(0.35f));
        p.Feather = 1;
        p.Circle(128, 128, 62, Paint.Radial(new Vector2(110, 110), 70, Color.White, Palette.Sun));
        return p.ToSprite("Sun", Ppu);
    }

    private static Sprite PaintCloud()
    {
        var p = new Painter(300, 140);
        (float X, float Y, float R)[] puffs = [(70, 90, 42), (125, 70, 56), (190, 78, 48), (238, 96, 34), (150, 100, 40)];
        // All the shaded circles go down before any light one. In a single loop, the shade of each
        // puff would cut into the light puff painted before it.
        foreach (var (x, y, r) in puffs) p.Circle(x, y + 6, r, Palette.CloudShade);
        foreach (var (x, y, r) in puffs) p.Circle(x, y, r, Palette.Cloud);
        p.RoundRect(40, 96, 230, 34, 17, Palette.CloudShade);
        p.RoundRect(44, 92, 222, 30, 15, Palette.Cloud);
        return p.ToSprite("Cloud", Ppu);
    }

    /// <summary>
    /// Builds a ridge as one polygon: bottom left corner, 129 crest points 8 pixels apart, bottom
    /// right corner. The seed is only a phase shift for the sines, so it gives each strip its own
    /// outline without random numbers. The three waves add up to at most 72 pixels, so a height of
    /// 150 puts the crest between y 98 and 242 on the 320-pixel canvas.
    /// </summary>
    private static Sprite PaintHills(string name, Color colour, int seed, float height, float freq)
    {
        const int w = 1024, h = 320;
        var p = new Painter(w, h);
        var pts = new List<Vector2> { new(0, h) };
        for (var x = 0; x <= w; x += 8)
        {
            // Runs from 0 to one full turn across the strip. The frequency 0.9 becomes Round(1.8)
            // = 2 waves and 1.4 becomes Round(2.8) = 3, so the height at x 1024 equals the height
            // at x 0.
            var t = x / (float)w * MathF.PI * 2;
            // Whole periods only, so the strip tiles seamlessly.
            var y = h - height - 40 * MathF.Sin(t * MathF.Round(freq * 2) + seed) - 22 * MathF.Sin(t * 5 + seed * 1.7f) - 10 * MathF.Sin(t * 11 + seed);
            pts.Add(new Vector2(x, y));
        }
        pts.Add(new Vector2(w, h));
        p.Polygon(pts.ToArray(), Paint.Vertical(h - height - 70, h, colour.Shade(0.12f), colour.Shade(-0.12f)));
        return p.ToSprite(name, Ppu, new Vector2(0.5f, 0f));
    }

    private static Sprite PaintGroundTop()
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Rect(0, 24, s, s - 24, Palette.Dirt);
        // Stone centres start at y 50, below the grass fringe that is painted over the dirt next.
        Stones(p, 11, 50, s);
        p.Rect(0, 0, s, 30, Palette.GrassDark);
        // The 16-pixel spacing divides 128 evenly, and circles are also drawn past both edges. The
        // one at -8 paints the same sliver on the left that the one at 120 loses on the right, so
        // neighbouring tiles join without a seam.
        for (var x = -8; x <= s + 8; x += 16) p.Circle(x, 30, 10, Palette.GrassDark);
        p.Rect(0, 0, s, 24, Palette.Grass);
        // These tufts sit 8 pixels off from the dark ones, which lets the dark grass show between
        // them. The half circles at 0 and 128 complete each other across the tile edge.
        for (var x = 0; x <= s; x += 16) p.Circle(x, 24, 8, Palette.Grass);
        p.Rect(0, 3, s, 5, Palette.Grass.Shade(0.25f));
        p.Rect(0, 0, s, 3, Palette.Ink);
        var tex = p.ToTexture("GroundTop");
        // The pivot is the middle of the top edge, so the walking surface lies exactly at the
        // object's y.
        return Sprite.Create(tex, Ppu, new Vector2(0.5f, 1f), "GroundTop");
    }

    private static Sprite PaintGroundFill()
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Fill(Palette.Dirt);
        Stones(p, 23, 8, s);
        return Sprite.Create(p.ToTexture("GroundFill"), Ppu, new Vector2(0.5f, 1f), "GroundFill");
    }

    /// <summary>
    /// Scatters seven stones, each a dark rim, a body and a small highlight toward the upper left.
    /// The fixed seed repeats the same layout, and the draws must stay in the order x, y, radius or
    /// the layout changes.
    /// </summary>
    private static void Stones(Painter p, int seed, int top, int size)
    {
        var rng = new Random(seed);
        for (var i = 0; i < 7; i++)
        {
            // The centre is 10 to 117 on a 128-pixel tile and the radius is at most 10, so a
            // stone's body stays within 0 to 127 and is not cut at the side edges.
            var x = rng.Next(10, size - 10);
            var y = rng.Next(top, size - 10);
            var r = rng.Next(5, 11);
            p.Ellipse(x, y + 2, r + 1, r * 0.7f + 1, Palette.DirtDark);
            p.Ellipse(x, y, r, r * 0.7f, Palette.Stone.Shade(-0.15f));
            p.Ellipse(x - r * 0.3f, y - r * 0.25f, r * 0.35f, r * 0.2f, Palette.Stone.Shade(0.2f));
        }
    }

    private static Sprite PaintPlank()
    {
        const int w = 128, h = 44;
        var p = new Painter(w, h);
        // The ink and wood run the full width with no outline at the ends, so repeated planks read
        // as one long platform.
        p.Rect(0, 2, w, h - 4, Palette.Ink);
        p.Rect(0, 6, w, h - 12, Palette.Wood);
        p.Rect(0, 6, w, 6, Palette.Wood.Shade(0.2f));
        p.Rect(0, h - 14, w, 6, Palette.WoodDark);
        p.Line(64, 8, 64, h - 8, 3, Palette.WoodDark);
        p.Line(8, 20, 50, 20, 2, Palette.WoodDark.WithAlpha(0.6f));
        p.Line(76, 24, 118, 24, 2, Palette.WoodDark.WithAlpha(0.6f));
        // Each nail sits 10 pixels from the joint at x 64 or from a tile edge, which makes the
        // edge look like another joint when tiled.
        foreach (var x in new[] { 10f, 54f, 74f, 118f }) p.Circle(x, 14, 3, Palette.MetalDark);
        return Sprite.Create(p.ToTexture("Plank"), Ppu, new Vector2(0.5f, 1f), "Plank");
    }

    private static Sprite PaintCrate()
    {
        const int s = 100;
        var p = new Painter(s, s);
        p.RoundRect(2, 2, s - 4, s - 4, 8, Palette.Ink);
        // Inset by 2 + 5 = 7 pixels on each side, leaving an 86-pixel wooden face inside the ink.
        p.RoundRect(2 + Line, 2 + Line, s - 4 - 2 * Line, s - 4 - 2 * Line, 4, Palette.Wood);
        for (var y = 26; y < 90; y += 22) p.Line(10, y, 90, y, 3, Palette.WoodDark);
        // The 12-pixel ink line under the 7-pixel wood line leaves 2.5 pixels of outline along
        // each side of the brace. The frame painted afterwards covers the brace's ends.
        p.Line(16, 16, 84, 84, 12, Palette.Ink);
        p.Line(16, 16, 84, 84, 7, Palette.Wood.Shade(0.15f));
        p.RoundRectOutline(9, 9, 82, 82, 4, 5, Palette.WoodDark);
        foreach (var (x, y) in new[] { (14f, 14f), (86f, 14f), (14f, 86f), (86f, 86f) }) p.Circle(x, y, 5, Palette.Metal);
        return p.ToSprite("Crate", Ppu, new Vector2(0.5f, 0f));
    }

    private static Sprite PaintBarrel()
    {
        const int w = 80, h = 104;
        var p = new Painter(w, h);
        p.RoundRect(2, 2, w - 4, h - 4, 14, Palette.Ink);
        p.RoundRect(7, 7, w - 14, h - 14, 10, Paint.Linear(new Vector2(7, 0), new Vector2(w - 7, 0), Palette.Danger.Shade(0.15f), Palette.TeamRedDark));
        p.Rect(7, 40, w - 14, 22, Palette.Gold);
        // Slanted warning stripes, 8 wide with 8 between them, leaning 14 pixels over the band's
        // height. Starting at -10 fills the band's left end, since that stripe's top edge lies at
        // 4 to 12.
        for (var x = -10; x < w; x += 16) p.Polygon(Palette.Ink, new(x, 62), new(x + 8, 62), new(x + 22, 40), new(x + 14, 40));
        // The two hoops span the full 80 pixels while the body's outline spans 2 to 78, so they
        // stick out slightly on both sides.
        p.Rect(0, 36, w, 4, Palette.Ink);
        p.Rect(0, 62, w, 4, Palette.Ink);
        p.Rect(7, 18, w - 14, 5, Palette.TeamRedDark);
        p.Rect(7, h - 24, w - 14, 5, Palette.TeamRedDark);
        p.RoundRect(16, 12, 8, h - 28, 4, Color.White.WithAlpha(0.25f));
        var sprite = p.ToSprite("Barrel", Ppu, new Vector2(0.5f, 0f));
        return sprite;
    }

    private static Sprite PaintLeg()
    {
        const int w = 30, h = 48;
        var p = new Painter(w, h);
        p.RoundRect(3, 0, 24, 40, 9, Palette.Ink);
        p.RoundRect(7, 0, 16, 34, 6, Palette.Gunmetal);
        p.RoundRect(1, 30, 28, 17, 7, Palette.Ink);
        p.RoundRect(5, 33, 20, 10, 4, Palette.WoodDark);
        // The pivot is about 2 pixels below the top, at the hip, so rotating the sprite swings the
        // foot.
        return p.ToSprite("Leg", Ppu, new Vector2(0.5f, 0.95f));
    }

    private static Sprite PaintTorso(Color team, Color dark)
    {
        const int w = 76, h = 74;
        var p = new Painter(w, h);
        p.RoundRect(2, 2, w - 4, h - 4, 20, Palette.Ink);
        p.RoundRect(7, 7, w - 14, h - 14, 15, Paint.Vertical(7, h - 7, team.Shade(0.15f), team));
        // The belt is layered as ink, team colour and buckle; the centre seam stops at h - 28,
        // just above it.
        p.Rect(7, h - 26, w - 14, 9, Palette.Ink);
        p.Rect(7, h - 24, w - 14, 5, dark);
        p.RoundRect(w / 2f - 7, h - 27, 14, 11, 3, Palette.Gold);
        p.RoundRect(13, 13, 18, 8, 4, Color.White.WithAlpha(0.3f));
        p.Line(w / 2f, 10, w / 2f, h - 28, 3, dark);
        return p.ToSprite("Torso", Ppu, new Vector2(0.5f, 0.0f));
    }

    private static Sprite PaintHead(Color helmet)
    {
        const int s = 84;
        var p = new Painter(s, s);
        p.Circle(42, 46, 34, Palette.Ink);
        p.Circle(42, 46, 29, Paint.Radial(new Vector2(34, 40), 36, Palette.Skin.Shade(0.1f), Palette.SkinShade));
        // Eyes look toward the facing side (right).
        p.Ellipse(53, 48, 7, 9, Color.White);
        p.Ellipse(36, 48, 6, 8, Color.White);
        p.Circle(56, 49, 4, Palette.Ink);
        p.Circle(38, 49, 3.5f, Palette.Ink);
        p.Circle(57, 47, 1.4f, Color.White);
        p.Line(48, 64, 58, 62, 3, Palette.SkinShade.Shade(-0.3f));
        // Helmet dome with rim.
        p.Polygon(Palette.Ink, DomePoints(42, 38, 38, 30));
        p.Polygon(helmet, DomePoints(42, 36, 33, 25));
        p.RoundRect(2, 32, 80, 12, 6, Palette.Ink);
        p.RoundRect(6, 34, 72, 7, 3.5f, helmet.Shade(-0.2f));
        p.Ellipse(30, 20, 10, 5, Color.White.WithAlpha(0.3f));
        return p.ToSprite("Head", Ppu, new Vector2(0.5f, 0.2f));
    }

    /// <summary>
    /// Traces the upper half of an ellipse in 17 points. The angle runs from pi to two pi, where
    /// the sine is negative, which is upward on the canvas. For (42, 38, 38, 30) the points go from
    /// (4, 38) over (42, 8) to (80, 38), and the polygon's closing edge forms the flat base.
    /// </summary>
    private static Vector2[] DomePoints(float cx, float cy, float rx, float ry)
    {
        var pts = new Vector2[17];
        for (var i = 0; i <= 16; i++)
        {
            var a = MathF.PI + i * MathF.PI / 16;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    private static Sprite PaintRifle()
    {
        const int w = 132, h = 48;
        var p = new Painter(w, h);
        // Stock, body, barrel, magazine; grip hand at the pivot end.
        p.Polygon(Palette.Ink, new(4, 14), new(34, 12), new(34, 32), new(10, 36), new(2, 30));
        p.Polygon(Palette.WoodDark, new(8, 17), new(32, 16), new(32, 29), new(11, 32), new(6, 28));
        p.RoundRect(28, 8, 62, 24, 6, Palette.Ink);
        p.RoundRect(32, 12, 54, 16, 4, Palette.Gunmetal);
        p.Rect(34, 13, 50, 4, Palette.MetalDark.Shade(0.3f));
        p.RoundRect(84, 14, 44, 10, 4, Palette.Ink);
        p.RoundRect(87, 16, 38, 6, 3, Palette.MetalDark);
        p.Polygon(Palette.Ink, new(54, 28), new(68, 28), new(72, 46), new(58, 46));
        p.Polygon(Palette.Gunmetal.Shade(0.15f), new(57, 29), new(66, 29), new(69, 43), new(60, 43));
        p.Circle(40, 32, 10, Palette.Ink);
        p.Circle(40, 32, 7, Palette.Skin);
        // The pivot falls near canvas point (37, 31), inside the grip hand at (40, 32), so the
        // rifle turns around the hand when aimed.
        return p.ToSprite("Rifle", Ppu, new Vector2(0.28f, 0.35f));
    }

    private static Sprite PaintBullet()
    {
        var p = new Painter(64, 20);
        p.Feather = 6;
        p.RoundRect(2, 3, 60, 14, 7, Palette.Fire.WithAlpha(0.6f));
        p.Feather = 1;
        p.RoundRect(20, 6, 40, 8, 4, Palette.FireCore);
        p.RoundRect(40, 7, 20, 6, 3, Color.White);
        // With the pivot at 0.9 of the length, the bullet's position is near its tip and the glow
        // trails behind.
        return p.ToSprite("Bullet", Ppu, new Vector2(0.9f, 0.5f));
    }

    private static Sprite[] PaintCoinFrames()
    {
        // One texture, eight frames side by side, turning the coin about its vertical axis.
        const int s = 64, n = 8;
        var p = new Painter(s * n, s);
        for (var i = 0; i < n; i++)
        {
            var cx = i * s + s / 2f;
            // Width follows the absolute cosine over half a turn, which is enough because both
            // faces look alike. The radius goes 28 at frame 0, about 21 at frame 2, 4 at frame 4,
            // then widens again, so frame 7 leads back into frame 0.
            var k = MathF.Abs(MathF.Cos(i * MathF.PI / n));
            var rx = 4 + 24 * k;
            // The widest rim is 28 + 4 = 32, exactly half a cell, so frames do not spill into each
            // other.
            p.Ellipse(cx, 32, rx + 4, 28, Palette.Ink);
            p.Ellipse(cx, 32, rx, 24, Palette.GoldDark);
            // Skips the face details on the edge-on frame 4, where rx - 5 would be a negative
            // radius.
            if (rx > 10)
            {
                p.Ellipse(cx - 1, 31, rx - 5, 19, Palette.Gold);
                p.Ellipse(cx - 1, 31, (rx - 5) * 0.45f, 11, Palette.GoldDark.Shade(0.2f));
                p.Ellipse(cx - rx * 0.4f, 22, rx * 0.2f, 5, Color.White.WithAlpha(0.7f));
            }
        }
        var tex = p.ToTexture("Coin");
        var frames = new Sprite[n];
        for (var i = 0; i < n; i++) frames[i] = new Sprite(tex, new RectInt(i * s, 0, s, s), new Vector2(0.5f, 0.5f), Ppu, $"Coin{i}");
        return frames;
    }

    private static Sprite PaintPanel()
    {
        // Nine-sliced: any panel size keeps these corners.
        const int s = 64;
        var p = new Painter(s, s);
        p.RoundRect(0, 0, s, s, 18, Color.White);
        p.RoundRectOutline(2, 2, s - 4, s - 4, 16, 2, Color.White.WithAlpha(0.25f));
        var tex = p.ToTexture("Panel");
        // One pixel per unit keeps the size in pixels. The 22-pixel border exceeds the 18-pixel
        // corner radius, so the curves stay whole in the unstretched corners.
        return new Sprite(tex, new RectInt(0, 0, s, s), new Vector2(0, 1), 1, "Panel") { Border = SpriteBorder.All(22) };
    }

    private static Sprite PaintBar()
    {
        var p = new Painter(100, 16);
        // White, so the renderer's colour sets the tint.
        p.RoundRect(0, 0, 100, 16, 8, Color.White);
        // The bar is one unit long with its pivot at the left end, so its x scale is its length in
        // units and it shrinks toward the left.
        return p.ToSprite("Bar", 100, new Vector2(0, 0.5f));
    }

    private static Sprite PaintSpark()
    {
        var p = new Painter(32, 32);
        p.Star(16, 16, 15, 4, 4, Color.White);
        // Set after the star so that only the round core is blurred and the points stay sharp.
        p.Feather = 5;
        p.Circle(16, 16, 6, Color.White);
        return p.ToSprite("Spark", 32);
    }

    private static Sprite PaintPuff()
    {
        var p = new Painter(64, 64);
        p.Feather = 3;
        p.Circle(26, 34, 18, Color.White.WithAlpha(0.9f));
        p.Circle(40, 28, 16, Color.White.WithAlpha(0.9f));
        p.Circle(34, 42, 14, Color.White.WithAlpha(0.9f));
        return p.ToSprite("Puff", 64);
    }
}
