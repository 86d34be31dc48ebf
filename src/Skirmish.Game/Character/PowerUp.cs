/*
 * Describes what a power-up gives and builds the three standard ones, painting their icons in
 * code. Standard hands out one list per world and Find searches it. Where a level has no map
 * settings, CharacterArms.ReceivePowerUp picks an entry of that list by index and applies its
 * amounts, so an entry's position is its id in that remote call.
 */
using Skirmish.Engine;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Pickups;

namespace Skirmish.Game.Character;

/// <summary>One kind of power-up a map can hand out: what it gives the character that takes it.</summary>
public sealed class PowerUp
{
    public string name = "PowerUp";
    /// <summary>Shown by the pickup.</summary>
    public Sprite? icon;
    /// <summary>Template of the effect shown when it is taken, or none.</summary>
    public string? pickUpEffect;
    /// <summary>
    /// Added to the current health, then clamped between 0 and MaxHealth: with a maximum of 100, a
    /// Medkit taken at 80 gives 100, not 130.
    /// </summary>
    public int addedHealth;
    public int addedGrenade;
    /// <summary>
    /// Resets the held weapon to the full load of the last weapon taken up; with nothing in hand it
    /// does nothing.
    /// </summary>
    public bool fullRefillAmmo;

    public override string ToString() => name;
}

/// <summary>The game's own power-ups, built once per world.</summary>
public static class PowerUps
{
    static readonly WorldLocal<PowerUp[]> s_Standard = new(Build);

    /// <summary>Medkit, grenade pack and ammo crate, in that order.</summary>
    public static IReadOnlyList<PowerUp> Standard => s_Standard.Value;

    /// <summary>The power-up called <paramref name="name"/> (letter case ignored), or null.</summary>
    public static PowerUp? Find(string name)
    {
        foreach (var p in Standard)
            if (string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>
    /// Amounts left out stay zero or false, so each entry gives one thing. Inserting an entry
    /// before the end shifts the ids after it.
    /// </summary>
    static PowerUp[] Build() =>
    [
        new PowerUp { name = "Medkit", addedHealth = 50, icon = PaintMedkit(), pickUpEffect = PickupEffects.Health },
        new PowerUp { name = "Grenades", addedGrenade = 2, icon = PaintGrenades(), pickUpEffect = PickupEffects.Grenades },
        new PowerUp { name = "Ammo", fullRefillAmmo = true, icon = PaintAmmo(), pickUpEffect = PickupEffects.Ammo },
    ];

    const int Size = 64;
    /// <summary>
    /// 64 pixels at 80 to the unit make each icon 0.8 world units wide.
    /// </summary>
    const float Ppu = 80;

    static Sprite PaintMedkit()
    {
        var p = new Painter(Size, Size);
        p.RoundRect(6, 12, 52, 42, 9, Palette.Ink);
        p.RoundRect(9, 15, 46, 36, 7, Paint.Vertical(15, 51, Color.White, Palette.CloudShade));
        p.RoundRect(22, 6, 20, 10, 4, Palette.Ink);
        p.RoundRect(25, 9, 14, 6, 2, Palette.Stone);
        p.RoundRect(27, 20, 10, 26, 2, Palette.Danger);
        p.RoundRect(19, 28, 26, 10, 2, Palette.Danger);
        return p.ToSprite("Medkit", Ppu);
    }

    static Sprite PaintGrenades()
    {
        var p = new Painter(Size, Size);
        foreach (var x in new[] { 22f, 42f })
        {
            p.Circle(x, 38, 15, Palette.Ink);
            p.Circle(x, 38, 12, Paint.Radial(new System.Numerics.Vector2(x - 4, 33), 16, Palette.HillMid.Shade(0.2f), Palette.GrassDark.Shade(-0.3f)));
            p.Line(x - 8, 38, x + 8, 38, 2, Palette.Ink.WithAlpha(0.6f));
            p.RoundRect(x - 5, 17, 10, 9, 2, Palette.Ink);
            p.RoundRect(x - 3, 19, 6, 6, 1, Palette.Metal);
            p.CircleOutline(x + 6, 18, 4, 2, Palette.Gold);
        }
        return p.ToSprite("Grenades", Ppu);
    }

    static Sprite PaintAmmo()
    {
        var p = new Painter(Size, Size);
        p.RoundRect(6, 26, 52, 30, 5, Palette.Ink);
        p.RoundRect(9, 29, 46, 24, 3, Paint.Vertical(29, 53, Palette.HillMid, Palette.GrassDark.Shade(-0.35f)));
        for (int i = 0; i < 4; i++)
        {
            // x runs 14, 24, 34, 44, and outlines 9 wide leave one pixel between rounds.
            float x = 14 + i * 10;
            p.RoundRect(x - 1, 8, 9, 22, 4, Palette.Ink);
            p.RoundRect(x + 1, 10, 5, 18, 2.5f, Palette.Gold);
            p.Rect(x + 1, 22, 5, 6, Palette.GoldDark);
        }
        p.Rect(9, 36, 46, 4, Palette.Ink.WithAlpha(0.5f));
        return p.ToSprite("Ammo", Ppu);
    }
}
