/*
 * Paints the pictures that shots, projectiles and hit effects draw with, using Painter instead of
 * image files. The first read of CombatArt.Sprites in a world paints the whole set, and later
 * reads there return the same object. CombatEffects takes its sprites from here while building
 * templates. A sprite's pixels per unit and pivot fix its size and anchor in the world, so the
 * scales and offsets in CombatEffects depend on them.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Combat;

/// <summary>The painted pictures of shots, projectiles and hit effects, in the game's palette.</summary>
public sealed class CombatSprites
{
    /// <summary>A flame pointing along +x from its pivot (muzzle flash, rocket exhaust).</summary>
    public required Sprite flame;
    /// <summary>A soft white glow, one unit across, tinted by its renderer.</summary>
    public required Sprite glow;
    /// <summary>A thin white ring, one unit across.</summary>
    public required Sprite ring;
    /// <summary>An eight-pointed white burst, one unit across.</summary>
    public required Sprite star;
    /// <summary>A soft cloud, for dust and smoke particles.</summary>
    public required Sprite puff;
    /// <summary>A small outlined chip, for debris particles.</summary>
    public required Sprite chip;
    /// <summary>
    /// The projectile pictures are drawn for flight along +x at 100 pixels to the unit, so the
    /// 44-pixel bullet is 0.44 units long.
    /// </summary>
    public required Sprite bullet;
    public required Sprite pellet;
    public required Sprite sniperRound;
    public required Sprite rocket;
    /// <summary>A warm streak, one unit long, pivot at its bright front end.</summary>
    public required Sprite tracer;
    /// <summary>A cool streak for the sniper's round.</summary>
    public required Sprite sniperTracer;
}

/// <summary>Paints the combat pictures once per world.</summary>
public static class CombatArt
{
    /// <summary>
    /// A one-element array serves as a slot that starts out null, so making the world's value
    /// paints nothing until Sprites is read.
    /// </summary>
    private static readonly WorldLocal<CombatSprites?[]> s_Sprites = new(() => [null]);

    public static CombatSprites Sprites
    {
        get
        {
            var slot = s_Sprites.Value;
            // The slot is filled only after PaintAll returns; if painting throws, it stays null
            // and the next read tries again.
            return slot[0] ??= PaintAll();
        }
    }

    private static CombatSprites PaintAll() => new()
    {
        flame = PaintFlame(),
        glow = PaintGlow(),
        ring = PaintRing(),
        star = PaintStar(),
        puff = PaintPuff(),
        chip = PaintChip(),
        bullet = PaintBullet("Bullet", 44, 14, Palette.FireCore, Palette.Gold),
        pellet = PaintPellet(),
        sniperRound = PaintBullet("Sniper round", 60, 12, Palette.Spark, Palette.Energy),
        rocket = PaintRocket(),
        tracer = PaintTracer("Tracer", Palette.FireCore, Palette.Fire),
        sniperTracer = PaintTracer("Sniper tracer", Palette.Spark, Palette.Energy),
    };

    private static Sprite PaintFlame()
    {
        const int w = 96, h = 48;
        var p = new Painter(w, h) { Feather = 2.5f };
        // Side tongues, as the gas leaves the barrel, then the flame, its hot middle and its white core.
        p.Polygon([new(6, 21), new(36, 3), new(28, 19)], Palette.Fire, cornerRadius: 1);
        p.Polygon([new(6, 27), new(36, 45), new(28, 29)], Palette.Fire, cornerRadius: 1);
        p.Polygon([new(4, 24), new(28, 9), new(92, 24), new(28, 39)], Paint.Linear(new Vector2(20, 0), new Vector2(92, 0), Palette.Fire, Palette.Fire.WithAlpha(0.5f)), cornerRadius: 3);
        p.Polygon([new(6, 24), new(26, 14), new(70, 24), new(26, 34)], Palette.FireCore, cornerRadius: 2);
        p.Ellipse(22, 24, 15, 6, Color.White);
        // 96 by 48 pixels at 160 to the unit give 0.6 by 0.3 units. The pivot lies at 0.04 * 96 =
        // 3.84 pixels, by the flame's back end, so scaling it up lengthens it forward from the
        // barrel.
        return p.ToSprite("Flame", 160, new Vector2(0.04f, 0.5f));
    }

    private static Sprite PaintGlow()
    {
        const int s = 64;
        var p = new Painter(s, s) { Feather = 3 };
        p.Circle(32, 32, 31, Paint.Radial(new Vector2(32, 32), 31, Color.White, Color.White.WithAlpha(0)));
        p.Circle(32, 32, 12, Paint.Radial(new Vector2(32, 32), 12, Color.White, Color.White.WithAlpha(0.2f)));
        // The pixels per unit equal the picture's width, which makes the sprite one unit across
        // and lets a scale be read as a size in units.
        return p.ToSprite("Glow", s);
    }

    private static Sprite PaintRing()
    {
        const int s = 128;
        var p = new Painter(s, s) { Feather = 2 };
        p.CircleOutline(64, 64, 58, 9, Color.White.WithAlpha(0.35f));
        p.CircleOutline(64, 64, 60, 4, Color.White);
        return p.ToSprite("Ring", s);
    }

    private static Sprite PaintStar()
    {
        const int s = 96;
        var p = new Painter(s, s) { Feather = 1.5f };
        p.Star(48, 48, 46, 17, 8, Color.White.WithAlpha(0.55f), cornerRadius: 1);
        p.Star(48, 48, 34, 13, 8, Color.White, cornerRadius: 1);
        return p.ToSprite("Impact star", s);
    }

    private static Sprite PaintPuff()
    {
        const int s = 64;
        var p = new Painter(s, s) { Feather = 2 };
        var light = Color.White;
        var shade = Color.ParseHtml("#D9DEE8");
        // Each lobe's gradient spans exactly that circle's height, here 36 - 17 = 19 to 36 + 17 =
        // 53, so all three are lit from above.
        p.Circle(24, 36, 17, Paint.Vertical(19, 53, light, shade));
        p.Circle(42, 37, 15, Paint.Vertical(22, 52, light, shade));
        p.Circle(33, 25, 17, Paint.Vertical(8, 42, light, shade));
        return p.ToSprite("Puff", s);
    }

    private static Sprite PaintChip()
    {
        const int s = 24;
        var p = new Painter(s, s);
        p.Polygon([new(4, 9), new(12, 3), new(21, 8), new(19, 19), new(8, 21)], Palette.Ink, cornerRadius: 1.5f);
        p.Polygon([new(7, 10), new(12, 6), new(18, 9), new(16, 17), new(9, 18)], Color.ParseHtml("#E6E9EF"));
        // This facet shares the upper corners of the face painted before it, so the chip looks lit
        // from above.
        p.Polygon([new(7, 10), new(12, 6), new(18, 9), new(12, 11)], Color.White);
        return p.ToSprite("Chip", s);
    }

    private static Sprite PaintBullet(string name, int w, int h, Color core, Color rim)
    {
        var p = new Painter(w, h);
        // A corner radius of half the height rounds the ends fully: at h = 14 the outline is 12
        // high with radius 6, and the fill 8 high with radius 4. The highlight's height is (h - 7)
        // * 0.45, so h must stay above 7.
        p.RoundRect(1, 1, w - 2, h - 2, (h - 2) / 2f, Palette.Ink);
        p.RoundRect(3, 3, w - 6, h - 6, (h - 6) / 2f, Paint.Linear(new Vector2(3, 0), new Vector2(w - 3, 0), rim, core));
        p.RoundRect(w * 0.45f, 3.5f, w * 0.45f, (h - 7) * 0.45f, 2, Color.White.WithAlpha(0.85f));
        return p.ToSprite(name, 100);
    }

    private static Sprite PaintPellet()
    {
        const int s = 18;
        var p = new Painter(s, s);
        p.Circle(9, 9, 8, Palette.Ink);
        p.Circle(9, 9, 6, Paint.Radial(new Vector2(7, 7), 7, Color.White, Palette.Gold));
        return p.ToSprite("Pellet", 100);
    }

    private static Sprite PaintRocket()
    {
        const int w = 76, h = 30;
        var p = new Painter(w, h);
        const float o = 2.5f;
        // Fins at the back, body, a red nose cone and a gold band.
        p.Polygon([new(4, 2), new(20, 10), new(20, 20), new(4, 28)], Palette.Ink, cornerRadius: o);
        p.Polygon([new(6, 5), new(19, 11), new(19, 19), new(6, 25)], Paint.Vertical(5, 25, Palette.TeamRed, Palette.TeamRedDark));
        p.RoundRect(10, 7, 48, 16, 4, Palette.Ink);
        p.RoundRect(12, 9.5f, 44, 11, 2.5f, Paint.Vertical(9, 21, Palette.Metal.Shade(0.3f), Palette.MetalDark));
        p.Polygon([new(54, 6.5f), new(66, 9), new(74, 15), new(66, 21), new(54, 23.5f)], Palette.Ink, cornerRadius: 1.5f);
        p.Polygon([new(56, 9), new(65, 11), new(71, 15), new(65, 19), new(56, 21)], Paint.Vertical(9, 21, Palette.TeamRed.Shade(0.2f), Palette.TeamRedDark));
        p.Rect(44, 9.5f, 5, 11, Palette.Gold);
        p.RoundRect(16, 11, 34, 2.5f, 1.2f, Color.White.WithAlpha(0.6f));
        // The pivot is at 0.55 * 76 = 41.8 pixels, which puts the tail at (4 - 41.8) / 100 = -0.38
        // units; BuildRocket hangs the exhaust at -0.4 and the smoke at -0.45 to match.
        return p.ToSprite("Rocket", 100, new Vector2(0.55f, 0.5f));
    }

    private static Sprite PaintTracer(string name, Color front, Color back)
    {
        const int w = 128, h = 12;
        var p = new Painter(w, h) { Feather = 1.5f };
        p.RoundRect(0, 2, w, h - 4, (h - 4) / 2f, Paint.Linear(new Vector2(0, 0), new Vector2(w, 0), back.WithAlpha(0), back.WithAlpha(0.75f)));
        p.RoundRect(w * 0.35f, 4, w * 0.65f, h - 8, (h - 8) / 2f, Paint.Linear(new Vector2(w * 0.35f, 0), new Vector2(w, 0), front.WithAlpha(0), front));
        // One unit long with the pivot on the front edge, so an x scale is the streak's length and
        // stretches it backward, away from the projectile.
        return p.ToSprite(name, w, new Vector2(1, 0.5f));
    }
}
