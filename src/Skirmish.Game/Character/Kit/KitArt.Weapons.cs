/*
 * Draws the firearms and the light sword in code and turns them into sprites and the measurements
 * needed to assemble them. Each FirearmLook in s_Firearms holds drawing callbacks in pixels from
 * the grip, and PaintFirearms runs them twice: once part by part, for sprites that can move
 * separately, and once layered on a single canvas for the whole picture. CentredPart re-pivots a
 * magazine or slide on its own centre and reports where that lies from the grip. The results go
 * into the Cache as one-handed entries, two-handed entries and a FirearmParams record per weapon.
 * PaintLightSword stands apart and returns its entry directly.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character.Kit;

public static partial class KitArt
{
    /// <summary>
    /// One firearm's drawing, in pixels from the grip (where the hand holds it), x along the barrel, y down.
    /// The body is the "Rifle" part; the magazine and slide are parts of their own, placed by the record.
    /// </summary>
    sealed record FirearmLook(string Name, bool TwoHanded, Action<Ink> Body, Action<Ink>? Magazine, Action<Ink>? Slide, Vector2 Muzzle, Vector2 Support = default, float SlideTravel = 0);

    static readonly Color s_Black = Color.ParseHtml("#2A2F3F");
    static readonly Color s_Olive = Color.ParseHtml("#5E6B4A");
    static readonly Color s_Tan = Color.ParseHtml("#C9A66B");
    static readonly Color s_Green = Color.ParseHtml("#4F7A45");

    /// <summary>
    /// Lighter at y0 and darker at y1. The two values are absolute heights and not offsets, so pass
    /// the top and bottom of the shape being filled; if a part moves up or down, its Steel range
    /// has to move with it.
    /// </summary>
    static Paint Steel(float y0, float y1, Color c) => Paint.Vertical(y0, y1, c.Shade(0.28f), c.Shade(-0.15f));

    /// <summary>
    /// A four-cornered handle around the origin, the point where the hand holds the weapon. Slant
    /// pushes the lower edge back: at 3 the bottom runs from x = -9 to -0.5, against -6 to 2.5 at
    /// the top.
    /// </summary>
    static void Grip(Ink k, Color c, float slant = 3) => k.Polygon(Steel(-8, 8, c), new(-6, -8), new(2.5f, -8), new(2.5f - slant, 8), new(-6 - slant, 8));

    static void Guard(Ink k, float x = 2) => k.Detail(p => p.RoundRectOutline(x, -8, 9, 7, 3.5f, 1.8f, Palette.Ink));

    /// <summary>
    /// The end x1 is included if a step lands on it: from 28 to 44 in steps of 5 gives holes at 28,
    /// 33, 38 and 43. The step must be above zero, or the loop never ends.
    /// </summary>
    static void Holes(Ink k, float x0, float x1, float y, float step = 5) =>
        k.Detail(p => { for (float x = x0; x <= x1; x += step) p.Circle(x, y, 1.4f, Palette.Ink.WithAlpha(0.75f)); });

    /// <summary>
    /// Rect and RoundRect take x, y, width and height. Each muzzle point lies one pixel past the
    /// weapon's foremost edge: the pistol's slide starts at -9 and is 31 wide, so it ends at 22 and
    /// the muzzle is at 23. Lengthening a barrel therefore means moving its muzzle point too.
    /// Magazine and Slide are roles and not strict descriptions: whatever is loaded or moves goes
    /// there.
    /// </summary>
    static readonly FirearmLook[] s_Firearms =
    [
        // One-handed.
        new("Pistol", false,
            k => { k.Rect(-7, -11, 26, 6, Steel(-11, -5, s_Black)); Grip(k, s_Black); Guard(k); },
            k => k.Rect(-9, 7.5f, 9.5f, 3.5f, Steel(7, 11, Palette.Gunmetal)),
            k => { k.RoundRect(-9, -18, 31, 8, 2, Steel(-18, -10, Palette.MetalDark)); k.Detail(p => { for (float x = -7; x < -1; x += 2) p.Line(x, -17, x, -12, 0.9f, Palette.Ink.WithAlpha(0.6f)); p.Rect(6, -16, 7, 2.5f, Palette.Ink.WithAlpha(0.7f)); }); },
            new(23, -14), SlideTravel: 0.05f),
        new("Revolver", false,
            k =>
            {
                // On the revolver the Magazine slot holds the cylinder and the Slide slot the
                // hammer, a small piece at the rear that travels only 0.03.
                k.RoundRect(6, -18, 29, 6, 2, Steel(-18, -12, Palette.Metal));
                k.Rect(31, -21, 3, 3, Palette.MetalDark);
                k.Polygon(Steel(-18, -4, Palette.Metal), new(-6, -18), new(8, -18), new(8, -6), new(2, -4), new(-6, -6));
                k.Polygon(Steel(-6, 10, Palette.Wood), new(-6, -7), new(2, -5), new(-1, 10), new(-11, 9));
                Guard(k, 1);
            },
            k => { k.RoundRect(-2, -20, 12, 13, 3, Steel(-20, -7, Palette.MetalDark)); k.Detail(p => { p.Line(1, -17, 7, -17, 1.2f, Palette.Ink.WithAlpha(0.6f)); p.Line(1, -13, 7, -13, 1.2f, Palette.Ink.WithAlpha(0.6f)); p.Line(1, -9.5f, 7, -9.5f, 1.2f, Palette.Ink.WithAlpha(0.6f)); }); },
            k => k.Polygon(Palette.Gunmetal, new(-10, -21), new(-5, -18), new(-5, -14), new(-9, -15)),
            new(36, -15), SlideTravel: 0.03f),
        new("SMG", false,
            k =>
            {
                k.RoundRect(-21, -18, 10, 7, 2, Steel(-18, -11, Palette.Gunmetal));
                k.RoundRect(-13, -20, 37, 12, 3, Steel(-20, -8, s_Black));
                k.RoundRect(23, -18, 12, 8, 2, Steel(-18, -10, Palette.Gunmetal));
                k.Rect(34, -15.5f, 7, 3.5f, Palette.MetalDark);
                Grip(k, s_Black, 2);
                Holes(k, 26, 32, -14, 3.5f);
                // This accent stripe lies on the receiver, which spans y = -20 to -8, so it has to
                // move along if the receiver does.
                k.Detail(p => p.Rect(-10, -12, 30, 2, Palette.Accent));
            },
            k => k.RoundRect(9, -10, 7, 24, 2, Steel(-10, 14, Palette.Gunmetal)),
            k => k.RoundRect(2, -23.5f, 8, 4, 2, Palette.Accent),
            new(42, -14), SlideTravel: 0.04f),
        new("MachinePistol", false,
            k => { k.Rect(-7, -11, 29, 6, Steel(-11, -5, s_Tan.Shade(-0.2f))); k.RoundRect(26, -19, 9, 10, 2, Steel(-19, -9, Palette.Gunmetal)); Grip(k, s_Tan.Shade(-0.3f)); Guard(k); k.Detail(p => { p.Rect(28, -17, 1.6f, 6, Palette.Ink); p.Rect(31.5f, -17, 1.6f, 6, Palette.Ink); }); },
            k => k.RoundRect(-10, 6, 10, 17, 2, Steel(6, 23, Palette.Gunmetal)),
            k => { k.RoundRect(-9, -19, 36, 9, 2, Steel(-19, -10, s_Tan)); k.Detail(p => p.Rect(4, -17, 9, 2.5f, Palette.Ink.WithAlpha(0.6f))); },
            new(36, -14.5f), SlideTravel: 0.05f),

        // Two-handed.
        new("AssaultRifle", true,
            k =>
            {
                // The stock comes first so that the receiver, which starts at x = -16, covers its
                // front edge at -14 and hides the join.
                k.Polygon(Steel(-18, -4, s_Olive), new(-48, -19), new(-14, -17), new(-14, -8), new(-44, -4), new(-49, -7));
                k.Rect(-10, -25, 6, 5, s_Black);
                k.Rect(44, -25, 3, 6, s_Black);
                k.RoundRect(-16, -21, 42, 13, 3, Steel(-21, -8, s_Black));
                k.RoundRect(24, -20, 24, 11, 4, Steel(-20, -9, s_Olive));
                k.Rect(48, -16.5f, 13, 4, Palette.Gunmetal);
                k.Rect(60, -18, 6, 7, s_Black);
                Grip(k, s_Olive);
                Holes(k, 28, 44, -14, 5);
            },
            k => k.Polygon(Steel(-8, 16, Palette.Gunmetal), new(5, -9), new(14, -9), new(20, 14), new(11, 17)),
            k => k.RoundRect(-14, -24.5f, 8, 4, 1.5f, Palette.MetalDark),
            new(67, -14.5f), new(34, -8), 0.04f),
        new("Carbine", true,
            k =>
            {
                k.Polygon(Steel(-17, -6, s_Tan), new(-38, -17), new(-14, -15), new(-14, -10), new(-36, -6));
                k.RoundRect(-14, -20, 36, 12, 3, Steel(-20, -8, s_Black));
                k.RoundRect(20, -19, 18, 10, 3, Steel(-19, -9, s_Tan));
                k.Rect(38, -16, 12, 3.5f, Palette.Gunmetal);
                k.RoundRect(-4, -29, 14, 9, 3, s_Black);
                Grip(k, s_Tan.Shade(-0.2f));
                k.Detail(p => { p.Circle(-28, -11.5f, 2.4f, Palette.Ink); p.Circle(8, -24.5f, 2.2f, Palette.Danger); });
            },
            k => k.RoundRect(6, -9, 9, 18, 2, Steel(-9, 9, Palette.Gunmetal)),
            k => k.RoundRect(-12, -23.5f, 7, 4, 1.5f, Palette.MetalDark),
            new(51, -14.5f), new(28, -8), 0.04f),
        new("MachineGun", true,
            k =>
            {
                k.Polygon(Steel(-20, -2, Palette.Gunmetal), new(-46, -21), new(-16, -19), new(-16, -6), new(-43, -2));
                // The two posts of the carrying handle reach down to y = -22, one pixel into the
                // receiver that starts at -23 and is painted after them, so no gap shows between
                // the two.
                k.Rect(8, -31, 3, 9, Palette.MetalDark);
                k.Rect(22, -31, 3, 9, Palette.MetalDark);
                k.RoundRect(6, -33, 20, 5, 2, Palette.MetalDark);
                k.RoundRect(-18, -23, 47, 17, 3, Steel(-23, -6, Palette.Gunmetal));
                k.RoundRect(28, -20, 35, 10, 3, Steel(-20, -10, Palette.MetalDark));
                k.Rect(62, -17, 16, 4.5f, Palette.Gunmetal);
                k.Line(46, -10, 60, -4, 2.4f, Palette.MetalDark);
                Grip(k, s_Black);
                Holes(k, 32, 58, -15, 5);
            },
            k => { k.RoundRect(-4, -7, 24, 19, 4, Steel(-7, 12, s_Olive)); k.Detail(p => { p.Rect(-1, -2, 18, 2, Palette.Gold.WithAlpha(0.8f)); p.Rect(3, 4, 10, 3, Palette.Ink.WithAlpha(0.4f)); }); },
            k => k.RoundRect(-16, -27.5f, 22, 5, 2, Palette.MetalDark),
            new(79, -15), new(38, -9), 0.03f),
        new("Shotgun", true,
            k =>
            {
                k.Polygon(Steel(-17, -2, Palette.Wood), new(-47, -16), new(-12, -17), new(-12, -8), new(-44, -2), new(-49, -5));
                // For the shotgun the Slide part is the wooden pump under the barrel, which
                // explains the largest SlideTravel in the table, 0.09. The support point at x = 34
                // falls near the middle of the pump, which spans 24 to 45.
                k.RoundRect(-12, -20, 25, 13, 3, Steel(-20, -7, Palette.Gunmetal));
                k.RoundRect(12, -19, 57, 5, 2, Steel(-19, -14, Palette.MetalDark));
                k.RoundRect(12, -14, 46, 4, 2, Palette.Gunmetal);
                Grip(k, Palette.WoodDark, 4);
                k.Detail(p => p.Circle(67, -20, 1.6f, Palette.Gold));
            },
            k => { foreach (var x in new[] { -8f, -3f, 2f }) { k.RoundRect(x, -19, 4, 9, 1.5f, Palette.TeamRed); } k.Detail(p => { foreach (var x in new[] { -8f, -3f, 2f }) p.Rect(x, -13, 4, 3, Palette.Gold); }); },
            k => { k.RoundRect(24, -15, 21, 8, 3, Steel(-15, -7, Palette.Wood)); k.Detail(p => { for (float x = 27; x < 43; x += 3) p.Line(x, -14, x, -8, 1, Palette.WoodDark); }); },
            new(70, -16.5f), new(34, -7), 0.09f),
        new("AutoShotgun", true,
            k =>
            {
                k.RoundRect(-40, -19, 27, 12, 3, Steel(-19, -7, s_Black));
                k.RoundRect(-14, -21, 41, 15, 3, Steel(-21, -6, s_Black));
                k.RoundRect(26, -19, 26, 9, 3, Steel(-19, -10, Palette.Gunmetal));
                k.Rect(51, -17, 7, 6, s_Black);
                Grip(k, s_Black);
                Holes(k, 30, 48, -14.5f, 4.5f);
                k.Detail(p => { p.Rect(-38, -11, 23, 2, Palette.TeamRed); p.Rect(-12, -10, 37, 2, Palette.TeamRed); });
            },
            k => { k.Rect(7, -8, 8, 5, Palette.Gunmetal); k.Circle(11, 4, 10, Steel(-6, 14, Palette.TeamRedDark)); k.Detail(p => p.Circle(11, 4, 3.5f, Palette.Ink.WithAlpha(0.5f))); },
            k => k.RoundRect(-10, -24.5f, 8, 4, 1.5f, Palette.TeamRed),
            new(59, -14), new(36, -8), 0.05f),
        new("SniperRifle", true,
            k =>
            {
                k.Polygon(Steel(-17, -2, s_Green), new(-56, -17), new(-12, -16), new(-12, -8), new(-22, -8), new(-28, -2), new(-54, -2));
                k.RoundRect(-12, -18, 31, 10, 3, Steel(-18, -8, s_Green.Shade(-0.2f)));
                // The barrel runs from x = 18 to 102 and the muzzle piece starts at 100, so the
                // two overlap by 2 pixels. On the sniper rifles the Slide part is the bolt handle,
                // a short line ending in a knob.
                k.RoundRect(18, -16, 84, 4, 2, Steel(-16, -12, Palette.Gunmetal));
                k.RoundRect(100, -17.5f, 8, 7, 2, s_Black);
                k.Rect(2, -24, 4, 6, s_Black);
                k.Rect(22, -24, 4, 6, s_Black);
                k.RoundRect(-7, -32, 40, 9, 4, Steel(-32, -23, s_Black));
                k.RoundRect(30, -34, 10, 13, 3, s_Black);
                Grip(k, s_Green.Shade(-0.25f));
                k.Detail(p => { p.Rect(38, -31, 2, 7, Palette.Energy); p.Line(-44, -12, -20, -12, 2, s_Green.Shade(-0.35f)); });
            },
            k => k.RoundRect(4, -9, 9, 8, 2, Palette.Gunmetal),
            k => { k.Line(-5, -12, -9, -5, 3, Palette.MetalDark); k.Circle(-9, -4, 3.5f, Palette.Metal); },
            new(109, -14), new(30, -9), 0.06f),
        new("HeavySniper", true,
            k =>
            {
                k.Polygon(Steel(-19, -2, s_Tan.Shade(-0.1f)), new(-54, -19), new(-14, -18), new(-14, -7), new(-26, -7), new(-30, -1), new(-52, -1));
                k.Line(72, -10, 66, 12, 2.6f, Palette.MetalDark);
                k.Line(74, -10, 82, 12, 2.6f, Palette.MetalDark);
                k.RoundRect(-14, -21, 41, 15, 3, Steel(-21, -6, Palette.Gunmetal));
                // This barrel ends at x = 106, inside the muzzle piece that spans 104 to 117.
                k.RoundRect(26, -18, 80, 6, 2, Steel(-18, -12, Palette.MetalDark));
                k.RoundRect(104, -21, 13, 12, 2, Steel(-21, -9, Palette.Gunmetal));
                k.Rect(0, -27, 5, 7, s_Black);
                k.Rect(26, -27, 5, 7, s_Black);
                k.RoundRect(-9, -36, 48, 10, 4, Steel(-36, -26, s_Black));
                k.RoundRect(36, -38, 11, 14, 3, s_Black);
                Grip(k, s_Black);
                k.Detail(p => { p.Rect(107, -19, 2, 8, Palette.Ink); p.Rect(111, -19, 2, 8, Palette.Ink); p.Rect(45, -35, 2, 8, Palette.Energy); });
            },
            k => k.RoundRect(6, -7, 12, 14, 2, Steel(-7, 7, s_Black)),
            k => { k.Line(-6, -13, -10, -5, 3.4f, Palette.MetalDark); k.Circle(-10, -4, 4, Palette.Metal); },
            new(118, -15), new(36, -7), 0.07f),
        new("RocketLauncher", true,
            k =>
            {
                k.Polygon(Steel(-31, -3, s_Olive.Shade(-0.2f)), new(-54, -31), new(-42, -25), new(-42, -9), new(-54, -3));
                k.RoundRect(-44, -26, 92, 18, 8, Steel(-26, -8, s_Olive));
                k.RoundRect(44, -28, 6, 22, 2, Palette.Gunmetal);
                k.RoundRect(-10, -36, 16, 10, 2, Palette.Gunmetal);
                Grip(k, Palette.Gunmetal);
                // The front handle; the support point at (21, -2) lies in it, so the second hand
                // closes around it.
                k.RoundRect(18, -9, 7, 14, 2.5f, Palette.Gunmetal);
                k.Detail(p =>
                {
                    p.Circle(3, -31, 2.6f, Palette.Energy);
                    // The limit is exclusive, so the slanted stripes start at x = -30, -24 and
                    // -18. The rocket itself is the Magazine part, and as this weapon has no
                    // Slide, its travel keeps the default of 0.
                    for (float x = -30; x < -12; x += 6) p.Polygon(Palette.Gold, new(x, -26), new(x + 3, -26), new(x + 6, -8), new(x + 3, -8));
                });
            },
            k => { k.Polygon(Steel(-24, -10, Palette.TeamRed), new(49, -24), new(60, -24), new(73, -17), new(60, -10), new(49, -10)); k.Detail(p => p.Rect(52, -24, 3, 14, Palette.Gold)); },
            null,
            new(74, -17), new(21, -2)),
    ];

    // The canvas weapons are painted on before they are cut to size, and where the grip lies on it.
    const int WeaponCanvasWidth = 300, WeaponCanvasHeight = 140;
    /// <summary>
    /// With the grip here, a drawing has room for 110 pixels behind the hand, 190 in front, 80
    /// above and 60 below. The longest weapon reaches 117 forward. Anything drawn beyond these
    /// limits falls off the canvas.
    /// </summary>
    static readonly Vector2 s_Grip = new(110, 80);

    /// <summary>
    /// Fills three cache fields, and only after the loop has finished, so they receive complete
    /// lists. The records follow the order of s_Firearms while the entries are split by hands, so
    /// match them by Name and not by index: AssaultRifle is first among the two-handed entries but
    /// fifth among the records.
    /// </summary>
    static void PaintFirearms(Cache cache)
    {
        var oneHanded = new List<KitEntry>();
        var twoHanded = new List<KitEntry>();
        var records = new List<FirearmParams>();
        foreach (var f in s_Firearms)
        {
            // The body is cropped with its pivot at the grip, which makes the grip the common
            // origin for the positions of the other parts.
            var body = Cropped(WeaponPainter(f.Body), s_Grip, RifleName, f.Name + " body");
            var parts = new List<Sprite> { body };
            // A weapon without a magazine or slide keeps (0, 0) as that position and has no such
            // sprite in its parts, so readers should look at the parts before using the position.
            Vector2 magazineAt = default, slideAt = default;
            if (f.Magazine is not null)
            {
                // The part's sprite pivots on its own centre, so its position must be carried
                // along separately in the record.
                var (sprite, at) = CentredPart(f.Magazine, MagazineName, f.Name + " magazine");
                parts.Add(sprite);
                magazineAt = at;
            }
            if (f.Slide is not null)
            {
                var (sprite, at) = CentredPart(f.Slide, SlideName, f.Name + " slide");
                parts.Add(sprite);
                slideAt = at;
            }
            // The joined picture is painted afresh from the callbacks and not put together from
            // the part sprites. The order matters: magazine first, so the body covers its upper
            // end, and the slide last, on top of both.
            var whole = new Painter(WeaponCanvasWidth, WeaponCanvasHeight) { Offset = s_Grip };
            if (f.Magazine is not null) Inked(whole, f.Magazine, 2.6f);
            Inked(whole, f.Body, 2.6f);
            if (f.Slide is not null) Inked(whole, f.Slide, 2.6f);
            var picture = Cropped(whole, s_Grip, f.Name, f.Name);
            (f.TwoHanded ? twoHanded : oneHanded).Add(new KitEntry(f.Name, picture, MuzzleFlash, parts));
            // Muzzle and Support are already measured from the grip, hence the zero origin.
            // SlideTravel is passed on unconverted, so the table gives it in the record's own unit
            // and not in pixels.
            records.Add(new FirearmParams
            {
                Name = f.Name,
                MagazinePosition = magazineAt,
                SlidePosition = slideAt,
                MuzzlePoint = Units(f.Muzzle, Vector2.Zero),
                SupportHandPoint = Units(f.Support, Vector2.Zero),
                SlideTravel = f.SlideTravel,
            });
        }
        cache.oneHanded = oneHanded;
        cache.twoHanded = twoHanded;
        cache.firearms = records;
    }

    static Painter WeaponPainter(Action<Ink> draw)
    {
        var p = new Painter(WeaponCanvasWidth, WeaponCanvasHeight) { Offset = s_Grip };
        Inked(p, draw, 2.6f);
        return p;
    }

    /// <summary>A part cut to size and pivoting on its centre, and where that centre lies from the grip.</summary>
    static (Sprite Sprite, Vector2 At) CentredPart(Action<Ink> draw, string name, string textureName)
    {
        var p = WeaponPainter(draw);
        // This first sprite is only a measuring aid: its pivot tells where the grip ended up
        // relative to the crop. Its texture is used again below, so the part is painted just once.
        var probe = Cropped(p, s_Grip, name, textureName);
        // The crop's rectangle in canvas pixels follows from the pivot the grip got.
        var size = new Vector2(probe.Rect.Width, probe.Rect.Height);
        // Pivots are fractions of the crop with y counted from the bottom, hence 1 - Pivot.Y. For
        // a crop of 20 by 10 with pivot (-0.5, 0.2), the top left is (110 + 10, 80 - 8) = (120,
        // 72) and the centre (130, 77), which is 20 right of the grip and 3 above it. The pivot
        // may lie outside 0 to 1, as a part need not contain the grip.
        var topLeft = new Vector2(s_Grip.X - probe.Pivot.X * size.X, s_Grip.Y - (1 - probe.Pivot.Y) * size.Y);
        var centre = topLeft + size / 2;
        var sprite = Sprite.Create(probe.Texture, PixelsPerUnit, new Vector2(0.5f, 0.5f), name);
        // The centre is in canvas pixels, so the grip's place on the canvas is the origin here.
        return (sprite, Units(centre, s_Grip));
    }

    const string LightSwordName = "LightSword";

    static KitEntry PaintLightSword()
    {
        var p = new Painter(WeaponCanvasWidth, WeaponCanvasHeight) { Offset = s_Grip };
        // Only the hilt goes through Inked. The blade is painted directly afterwards, which keeps
        // the dark outline off it.
        Inked(p, k =>
        {
            k.RoundRect(-9, -4, 20, 8, 3, Steel(-4, 4, Palette.Gunmetal));
            k.RoundRect(10, -9, 5, 18, 2, Steel(-9, 9, Palette.Gold));
        }, 2.4f);
        p.Line(-5, -4, -5, 4, 1.4f, Palette.Ink.WithAlpha(0.6f));
        p.Line(0, -4, 0, 4, 1.4f, Palette.Ink.WithAlpha(0.6f));
        p.Line(5, -4, 5, 4, 1.4f, Palette.Ink.WithAlpha(0.6f));
        // The glow is built from wide to narrow: a soft translucent layer 16 pixels high, a solid
        // one of 10 and a white core of 5. Feather stays set on the painter, so it has to be
        // lowered again before the sharper layers.
        p.Feather = 5;
        p.RoundRect(14, -8, 68, 16, 8, Palette.Energy.WithAlpha(0.55f));
        p.Feather = 1;
        p.RoundRect(15, -5, 64, 10, 5, Palette.Energy);
        p.RoundRect(17, -2.5f, 58, 5, 2.5f, Color.White);
        var sword = Cropped(p, s_Grip, LightSwordName, LightSwordName);

        // The slash: a crescent about the shoulder, as far out as the blade's tip reaches.
        const int size = 270;
        // The outer radius of 122 leaves 13 pixels to the canvas edge at 135, room for the
        // feathered rim. The angles are in degrees and cover half a turn.
        const float c = size / 2f, inner = 52, outer = 122, from = -55, to = 125;
        var s = new Painter(size, size);
        var centre = new Vector2(c, c);
        s.Feather = 3;
        // The gradient starts at the shoulder and not at the inner edge, so the band already has
        // some colour where it begins and is brightest at the rim.
        s.Shape(0, 0, size, size, Paint.Radial(centre, outer, Palette.Energy.WithAlpha(0), Color.White.WithAlpha(0.9f)), q =>
        {
            var v = q - centre;
            float d = v.Length();
            // Negative within 35 pixels of the middle radius, 87, and so between 52 and 122.
            float ring = MathF.Abs(d - (inner + outer) / 2) - (outer - inner) / 2;
            // The sign of y is flipped so that angles grow anticlockwise on screen. The range from
            // -55 to 125 doesn't cross the jump at 180 degrees, so no wrapping is needed; a range
            // that did would need it.
            float angle = MathF.Atan2(-v.Y, v.X) * 180 / MathF.PI;
            // Turns the overshoot in degrees into an arc length, so that it is in pixels like ring
            // and the feathering matches on all edges. At 135 degrees and d = 87 the overshoot is
            // 10 degrees, or about 15 pixels.
            float outside = MathF.Max(from - angle, angle - to) * MathF.PI / 180 * d;
            return MathF.Max(ring, outside);
        });
        var slash = Sprite.Create(s.ToTexture("LightSword slash"), PixelsPerUnit, new Vector2(0.5f, 0.5f), "Slash");
        // The slash takes the place that the muzzle flash has for firearms, and the only part is
        // the sword sprite itself.
        return new KitEntry(LightSwordName, sword, slash, [sword]);
    }
}
