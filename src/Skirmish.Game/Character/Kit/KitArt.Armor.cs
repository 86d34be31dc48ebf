/*
 * Paints each armor of a table into four sprites: torso, arm with hand, thigh, and shin with boot.
 * PaintArmors walks the table in order and gives each row to the four painters, which take their
 * colours and Gear flags from it and keep nothing between calls. Each painter sizes a canvas, lays
 * down ink silhouettes, fills them and adds details, so later shapes cover earlier ones.
 * Coordinates are canvas pixels with y growing downward, while sprite pivots are fractions with y
 * growing upward; limb pivots lie at the joint.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Character.Kit;

public static partial class KitArt
{
    /// <summary>
    /// Values are powers of two so that a row can combine them. Camo is drawn on all four parts;
    /// Stripes on arm, thigh and shin; Pockets on torso and thigh; ShoulderPad on the arm and
    /// KneePad on the shin; the others on the torso alone.
    /// </summary>
    [Flags]
    enum Gear { None = 0, Strap = 1, Vest = 2, Pockets = 4, Zipper = 8, Collar = 16, ShoulderPad = 32, KneePad = 64, Stripes = 128, Camo = 256, Belt = 512, Badge = 1024 }

    /// <summary>
    /// Colours are HTML strings, parsed when a part is painted. Accent colours the stripes, zipper,
    /// badge and collar cords, so it matters only to rows with one of those flags.
    /// </summary>
    sealed record ArmorLook(string Name, string Shirt, string ShirtDark, string Trousers, string Boot, string Glove, Gear Gear, string Accent = "#F7C948");

    /// <summary>
    /// PaintArmors keeps this order, and looks refer to armors by index, so add new rows at the
    /// end; inserting or moving one shifts what an index means.
    /// </summary>
    static readonly ArmorLook[] s_Armors =
    [
        new("Fatigues", "#6E7F4E", "#4E5C36", "#5B5A44", "#3B3226", "#4A3A2A", Gear.Pockets | Gear.Belt),
        new("Field Jacket", "#3C7BE0", "#2856A3", "#3A4150", "#2A2F3F", "#2A2F3F", Gear.Strap | Gear.Belt),
        new("Hoodie", "#E2483C", "#A82E26", "#34384A", "#F4F6FA", "#34384A", Gear.Collar | Gear.Pockets | Gear.Stripes, "#F4F6FA"),
        new("Tactical Vest", "#5D6779", "#3F4757", "#3A4150", "#22262F", "#22262F", Gear.Vest | Gear.Pockets | Gear.KneePad | Gear.Belt),
        new("Desert Camo", "#C9A66B", "#9C7C47", "#B08D57", "#6E472C", "#6E472C", Gear.Camo | Gear.Strap | Gear.Belt),
        new("Riot Armor", "#2E3650", "#1F2538", "#2E3650", "#1C2133", "#1C2133", Gear.Vest | Gear.ShoulderPad | Gear.KneePad | Gear.Badge, "#46D3E6"),
        new("Tracksuit", "#7B4FC9", "#573499", "#7B4FC9", "#F4F6FA", "#F4F6FA", Gear.Zipper | Gear.Stripes | Gear.Collar, "#F4F6FA"),
        new("Commander", "#2B2F3A", "#1C1F27", "#2B2F3A", "#1C2133", "#6E472C", Gear.ShoulderPad | Gear.Badge | Gear.Belt | Gear.Zipper),
    ];

    static List<KitEntry> PaintArmors()
    {
        var list = new List<KitEntry>();
        // The entry carries no single sprite, only the list of four parts, each named by its part
        // constant.
        foreach (var a in s_Armors)
            list.Add(new KitEntry(a.Name, null, null, [PaintArmorTorso(a), PaintArmorArm(a), PaintArmorThigh(a), PaintArmorShin(a)]));
        return list;
    }

    static Color C(string hex) => Color.ParseHtml(hex);

    /// <summary>
    /// Scatters five half-transparent spots over the box at x, y. The inside function must return a
    /// signed distance that is negative within the garment; it keeps spots off the ink outline and
    /// the background.
    /// </summary>
    static void Camo(Painter p, float x, float y, float w, float h, Color dark, Func<Vector2, float> inside)
    {
        // Centres are fractions of the box, and radii fractions of its width.
        var spots = new (float X, float Y, float R)[] { (0.2f, 0.2f, 0.16f), (0.7f, 0.35f, 0.2f), (0.35f, 0.7f, 0.18f), (0.85f, 0.8f, 0.14f), (0.1f, 0.9f, 0.12f) };
        foreach (var (sx, sy, sr) in spots)
        {
            var c = new Vector2(x + sx * w, y + sy * h);
            // Radius follows the width alone, so spots stay round on long parts, and widths under
            // 20 count as 20. On the 54 wide torso the second spot gets 0.2 * 54 = 10.8.
            float rr = sr * MathF.Max(w, 20);
            // The larger of two signed distances is the intersection of their shapes: a pixel is
            // painted only where it is in both the circle and the garment.
            p.Shape(c.X - rr, c.Y - rr, c.X + rr, c.Y + rr, dark.WithAlpha(0.55f), q => MathF.Max(Vector2.Distance(q, c) - rr, inside(q)));
        }
    }

    static Sprite PaintArmorTorso(ArmorLook a)
    {
        const float w = 54, h = 63;
        // Gives a 68 by 77 canvas, leaving 7 pixels on each side of the torso for the outline.
        int cw = (int)MathF.Ceiling(w + 14), ch = (int)(h + 14);
        var p = new Painter(cw, ch);
        float x = (cw - w) / 2, y = 7;
        const float round = 11;
        float waist = w * 0.08f;
        // These corners are inset by the rounding radius, and drawing with that radius grows them
        // back to full size. Across the top the inset points run from x = 18 to 50, which paints 7
        // to 61; at the bottom each side comes in by a waist of 4.32.
        Vector2[] shape =
        [
            new(x + round, y + round), new(x + w - round, y + round),
            new(x + w - round - waist, y + h - round), new(x + round + waist, y + h - round),
        ];
        Color shirt = C(a.Shirt), dark = C(a.ShirtDark), accent = C(a.Accent);
        // Subtracting the radius gives the distance to the rounded torso as painted, not to the
        // inset polygon. Camo and belt are clipped with it.
        float Inside(Vector2 q) => Sdf.Polygon(q, shape) - round;
        p.Polygon(shape, Palette.Ink, round + Outline);
        p.Polygon(shape, Paint.Vertical(y, y + h, shirt.Shade(0.12f), dark), round);
        if (a.Gear.HasFlag(Gear.Camo)) Camo(p, x, y, w, h, dark.Shade(-0.25f), Inside);
        p.RoundRect(x + w * 0.56f, y + 7, w * 0.26f, h * 0.42f, 8, shirt.Shade(0.24f).WithAlpha(0.45f));
        // Gear is layered from here on: strap, collar, zipper, pockets, badge and belt are painted
        // over the vest when a row has both. Most details sit right of the middle, the side the
        // head's nose points to.
        if (a.Gear.HasFlag(Gear.Vest))
        {
            var vest = dark.Shade(-0.25f);
            p.RoundRect(x + 6 - 2, y + 8 - 2, w - 12 + 4, h - 24 + 4, 8, Palette.Ink);
            p.RoundRect(x + 6, y + 8, w - 12, h - 24, 7, Paint.Vertical(y + 8, y + h - 16, vest.Shade(0.18f), vest));
            p.RoundRect(x + w * 0.52f, y + 14, w * 0.3f, 12, 3, vest.Shade(0.3f));
            p.RoundRect(x + w * 0.52f, y + 29, w * 0.3f, 10, 3, vest.Shade(0.3f));
        }
        if (a.Gear.HasFlag(Gear.Strap)) p.Line(x + w * 0.2f, y + 5, x + w * 0.8f, y + h - 17, 6, dark.Shade(-0.2f));
        if (a.Gear.HasFlag(Gear.Collar))
        {
            p.RoundRect(x + 8 - 2, y - 2, w - 16 + 4, 12 + 4, 6, Palette.Ink);
            p.RoundRect(x + 8, y, w - 16, 12, 6, dark.Shade(0.1f));
            p.Line(x + w * 0.62f, y + 10, x + w * 0.6f, y + 24, 1.8f, accent);
            p.Line(x + w * 0.72f, y + 10, x + w * 0.74f, y + 22, 1.8f, accent);
        }
        if (a.Gear.HasFlag(Gear.Zipper)) p.Line(x + w * 0.7f, y + 4, x + w * 0.72f, y + h - 14, 2.2f, accent.WithAlpha(0.9f));
        if (a.Gear.HasFlag(Gear.Pockets))
        {
            p.RoundRect(x + w * 0.5f, y + h - 30, 16, 12, 3, dark.Shade(-0.15f));
            p.Rect(x + w * 0.5f, y + h - 30, 16, 3, Palette.Ink.WithAlpha(0.5f));
        }
        if (a.Gear.HasFlag(Gear.Badge)) p.Star(x + w * 0.68f, y + 18, 5.5f, 2.4f, 5, accent);
        // A vest brings a belt with it, so Riot Armor gets one without the Belt flag.
        if (a.Gear.HasFlag(Gear.Belt) || a.Gear.HasFlag(Gear.Vest))
        {
            float by = y + h - 13;
            // A band 10 pixels high, from y = 57 to 67, intersected with the torso so that its
            // ends follow the narrowing waist and rounded corners.
            p.Shape(x - 2, by, x + w + 2, by + 11, C(a.Trousers).Shade(-0.3f), q => MathF.Max(MathF.Abs(q.Y - (by + 5)) - 5, Inside(q)));
            p.RoundRect(x + w * 0.6f, by + 1, 10, 8, 2, Palette.Gold);
            p.RoundRect(x + w * 0.6f + 3, by + 3.5f, 4, 3, 1, Palette.GoldDark);
        }
        // The texture is named after the armor, but the sprite gets the same part name in every
        // armor.
        return Sprite.Create(p.ToTexture(a.Name + " torso"), PixelsPerUnit, null, TorsoName);
    }

    static Sprite PaintArmorArm(ArmorLook a)
    {
        const float thick = 15, reach = 50, hand = 7.5f;
        // The arm lies horizontally, shoulder at the left and hand at the right.
        int cw = (int)(reach + hand + 2 * Outline + 8), ch = (int)(thick + 2 * Outline + 8);
        var p = new Painter(cw, ch);
        float x = Outline + 2, cy = ch / 2f;
        Color shirt = C(a.Shirt), dark = C(a.ShirtDark), glove = C(a.Glove);
        // Sleeve and hand are both inked before either is filled, so they share one outline with
        // no ink line where they meet.
        p.RoundRect(x - Outline, cy - thick / 2 - Outline, reach - 4 + 2 * Outline, thick + 2 * Outline, thick / 2 + Outline, Palette.Ink);
        p.Circle(x + reach, cy, hand + Outline, Palette.Ink);
        p.RoundRect(x, cy - thick / 2, reach - 4, thick, thick / 2, Paint.Vertical(cy - thick / 2, cy + thick / 2, shirt.Shade(0.1f), dark));
        // The clip shape repeats the sleeve's own box, so change both together. The hand is
        // painted later and covers any spot that reaches it.
        if (a.Gear.HasFlag(Gear.Camo)) Camo(p, x, cy - thick / 2, reach, thick, dark.Shade(-0.25f), q => Sdf.RoundBox(q, new Vector2(x + (reach - 4) / 2, cy), new Vector2((reach - 4) / 2, thick / 2), thick / 2));
        if (a.Gear.HasFlag(Gear.Stripes)) p.Rect(x + 4, cy - thick / 2 + 2, reach - 14, 2.4f, C(a.Accent).WithAlpha(0.9f));
        p.Rect(x + reach - 12, cy - thick / 2 + 1, 3, thick - 2, dark.Shade(-0.25f));
        p.Circle(x + reach, cy, hand, Paint.Radial(new Vector2(x + reach - 2, cy - 3), hand * 1.6f, glove.Shade(0.2f), glove.Shade(-0.08f)));
        if (a.Gear.HasFlag(Gear.ShoulderPad))
        {
            p.RoundRect(x - 4 - Outline, cy - thick / 2 - 3 - Outline, 20 + 2 * Outline, thick + 6 + 2 * Outline, 8 + Outline, Palette.Ink);
            p.RoundRect(x - 4, cy - thick / 2 - 3, 20, thick + 6, 8, Paint.Vertical(cy - 10, cy + 10, dark.Shade(0.3f), dark.Shade(-0.1f)));
        }
        // The pivot is the centre of the sleeve's round left end, 7.5 pixels in from its edge, so
        // the shoulder end keeps its place as the arm turns. Half the height is exact because cy
        // is half the canvas.
        var pivot = new Vector2((x + thick / 2) / cw, 0.5f);
        return Sprite.Create(p.ToTexture(a.Name + " arm"), PixelsPerUnit, pivot, ArmName);
    }

    static Sprite PaintArmorThigh(ArmorLook a)
    {
        const float w = 22, len = 33 + 9;
        int cw = (int)(w + 2 * Outline + 4), ch = (int)(len + 2 * Outline + 2);
        var p = new Painter(cw, ch);
        float x = (cw - w) / 2, y = Outline;
        var trousers = C(a.Trousers);
        p.RoundRect(x - Outline, y - Outline, w + 2 * Outline, len + 2 * Outline, w / 2 + Outline, Palette.Ink);
        p.RoundRect(x, y, w, len, w / 2, Paint.Linear(new Vector2(x, 0), new Vector2(x + w, 0), trousers.Shade(-0.1f), trousers.Shade(0.14f)));
        if (a.Gear.HasFlag(Gear.Camo)) Camo(p, x, y, w, len, trousers.Shade(-0.35f), q => Sdf.RoundBox(q, new Vector2(x + w / 2, y + len / 2), new Vector2(w / 2, len / 2), w / 2));
        if (a.Gear.HasFlag(Gear.Stripes)) p.Rect(x + w - 6, y + 4, 2.4f, len - 8, C(a.Accent).WithAlpha(0.9f));
        if (a.Gear.HasFlag(Gear.Pockets)) p.RoundRect(x + 3, y + 14, w - 8, 11, 3, trousers.Shade(-0.2f));
        // The centre of the round upper end, 11 pixels below the top of the leg, turned from y
        // down into the pivot's y up.
        var pivot = new Vector2(0.5f, 1 - (y + w / 2) / ch);
        return Sprite.Create(p.ToTexture(a.Name + " thigh"), PixelsPerUnit, pivot, ThighName);
    }

    static Sprite PaintArmorShin(ArmorLook a)
    {
        const float w = 20, len = 40, boot = 15, toe = 10;
        // Room for the toe is reserved on both sides though the boot points only right. That keeps
        // the leg in the middle of the canvas, which the pivot's 0.5 relies on.
        int cw = (int)(w + 2 * toe + 2 * Outline + 4), ch = (int)(len + w / 2 + 2 * Outline + 2);
        var p = new Painter(cw, ch);
        float x = (cw - w) / 2, y = Outline;
        // Comes to y + 35, with the sole at y + 50; len is therefore the 40 pixels from the knee
        // pivot at y + 10 down to the sole.
        float bootTop = y + w / 2 + len - boot;
        Color trousers = C(a.Trousers), bootColor = C(a.Boot);
        // The leg runs 6 pixels past the top of the boot, which is painted over it later, so no
        // gap shows between them.
        p.RoundRect(x - Outline, y - Outline, w + 2 * Outline, bootTop - y + 6 + 2 * Outline, w / 2 + Outline, Palette.Ink);
        p.RoundRect(x - 1.5f - Outline, bootTop - Outline, w + toe + 1.5f + 2 * Outline, boot + 2 * Outline, 7 + Outline, Palette.Ink);
        p.RoundRect(x, y, w, bootTop - y + 6, w / 2, Paint.Linear(new Vector2(x, 0), new Vector2(x + w, 0), trousers.Shade(-0.14f), trousers.Shade(0.08f)));
        if (a.Gear.HasFlag(Gear.Camo)) Camo(p, x, y, w, bootTop - y, trousers.Shade(-0.35f), q => Sdf.RoundBox(q, new Vector2(x + w / 2, (y + bootTop) / 2), new Vector2(w / 2, (bootTop - y) / 2), w / 2));
        if (a.Gear.HasFlag(Gear.Stripes)) p.Rect(x + w - 6, y + 2, 2.4f, bootTop - y - 2, C(a.Accent).WithAlpha(0.9f));
        // Covers y + 1 to y + 15 and so lies over the knee pivot at y + 10.
        if (a.Gear.HasFlag(Gear.KneePad))
        {
            p.RoundRect(x + 2 - Outline * 0.7f, y + 1 - Outline * 0.7f, w - 1 + Outline * 1.4f, 14 + Outline * 1.4f, 6, Palette.Ink);
            p.RoundRect(x + 2, y + 1, w - 1, 14, 5, Paint.Vertical(y, y + 15, Palette.Stone, Palette.StoneDark));
        }
        p.RoundRect(x - 1.5f, bootTop, w + toe + 1.5f, boot, 7, Paint.Vertical(bootTop, bootTop + boot, bootColor.Shade(0.22f), bootColor));
        p.Rect(x - 1, bootTop + boot - 4, w + toe, 2.5f, Palette.StoneDark);
        var pivot = new Vector2(0.5f, 1 - (y + w / 2) / ch);
        return Sprite.Create(p.ToTexture(a.Name + " shin"), PixelsPerUnit, pivot, ShinName);
    }
}
