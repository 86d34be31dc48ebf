using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>One item of a kit group: its name, its picture, a linked picture and its part pictures.</summary>
public sealed class KitEntry
{
    public KitEntry(string name, Sprite? sprite = null, Sprite? linkedSprite = null, IEnumerable<Sprite>? sprites = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Sprite = sprite;
        LinkedSprite = linkedSprite;
        Sprites = sprites is null ? [] : [.. sprites];
    }

    public string Name { get; }

    /// <summary>The item's picture: a head, a helmet, a hair style, eyes, or a weapon drawn whole.</summary>
    public Sprite? Sprite { get; }

    /// <summary>
    /// A picture that goes with it: a helmet's hair mask, a firearm's muzzle flash, a melee weapon's slash.
    /// </summary>
    public Sprite? LinkedSprite { get; }

    /// <summary>The parts, found by name: an armor's "Torso", "Arm", "Thigh" and "Shin"; a firearm's "Rifle", "Magazine" and "Slide".</summary>
    public List<Sprite> Sprites { get; }

    public override string ToString() => Name;
}

/// <summary>
/// Named groups of kit entries. A catalogue reads every collection under it; a later collection's entry
/// replaces an earlier one of the same name in the same group.
/// </summary>
public sealed class SpriteCollection : Component
{
    public List<KitEntry> OneHandedFirearms { get; } = [];
    public List<KitEntry> TwoHandedFirearms { get; } = [];
    public List<KitEntry> OneHandedMelee { get; } = [];
    public List<KitEntry> Helmets { get; } = [];
    public List<KitEntry> Heads { get; } = [];
    public List<KitEntry> Armors { get; } = [];
    public List<KitEntry> Hair { get; } = [];
    public List<KitEntry> Eyes { get; } = [];
}

/// <summary>
/// What a firearm needs besides its pictures. Positions are in world units from the body's pivot (the
/// grip, where the hand holds it), x along the barrel, y up.
/// </summary>
public sealed record FirearmParams
{
    /// <summary>The name of the weapon entry these belong to.</summary>
    public required string Name { get; init; }

    /// <summary>Where the "Slide" part's pivot sits.</summary>
    public Vector2 SlidePosition { get; init; }

    /// <summary>Where the "Magazine" part's pivot sits.</summary>
    public Vector2 MagazinePosition { get; init; }

    /// <summary>Where the shots leave the barrel.</summary>
    public Vector2 MuzzlePoint { get; init; }

    /// <summary>Where the second hand holds a two-handed firearm.</summary>
    public Vector2 SupportHandPoint { get; init; }

    /// <summary>How far the slide travels back at each shot.</summary>
    public float SlideTravel { get; init; }
}

/// <summary>A list of firearm records, matched to weapon entries by name.</summary>
public sealed class FirearmCollection : Component
{
    public List<FirearmParams> Firearms { get; } = [];
}
