using Skirmish.Engine;
using Skirmish.Game.Character.Kit;

namespace Skirmish.Game.Progression;

/// <summary>The kinds of catalogue item; stored and sent as the number.</summary>
public enum CustomizableItemType
{
    Head = 0,
    Helmet = 1,
    Armor = 2,
    Hair = 3,
    Eyes = 4,
}

/// <summary>A weapon's category; the upgrade screen shows one per tab.</summary>
public enum WeaponKind
{
    Short = 0,
    Long = 1,
    Shotgun = 2,
    Sniper = 3,
    RocketLauncher = 4,
}

/// <summary>A kit weapon as the catalogue knows it: its pictures, where they come from, and its firearm record if it has one.</summary>
public readonly record struct WeaponData(FirearmParams? FirearmParams, KitEntry GroupEntry, bool IsTwoHanded, bool IsMelee)
{
    public Sprite? LinkedSprite => GroupEntry.LinkedSprite;

    /// <summary>The entry's part pictures; weapon pictures pick them by name ("Rifle", "Magazine", "Slide").</summary>
    public List<Sprite> Sprites => GroupEntry.Sprites;
}
