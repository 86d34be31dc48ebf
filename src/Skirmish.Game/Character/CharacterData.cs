using Skirmish.Engine;
using Skirmish.Game.Content.Art;
using Skirmish.Game.Content.Audio;

namespace Skirmish.Game.Character;

/// <summary>What the figure wears on its head.</summary>
public enum Headgear { Cap, Helmet, Bandana }

/// <summary>
/// One character type: how fast it runs, how high it jumps, how many grenades it starts with, its
/// sounds, and the look of its figure and icon. A player's "character" property is an index into the list of types.
/// </summary>
public sealed class CharacterData
{
    public string name = "Character";
    /// <summary>Shown in the character selector.</summary>
    public Sprite? icon;
    /// <summary>Horizontal speed factor: a full run is moveSpeed / 10 units per second.</summary>
    public float moveSpeed = 5;
    /// <summary>Vertical speed of a jump.</summary>
    public float jumpForce = 9;
    /// <summary>Grenades held at spawn.</summary>
    public int grenades;
    public AudioClip[] footstepSFX = [];
    public AudioClip[] jumpSFX = [];
    public AudioClip[] landingsSFX = [];

    // The figure's look.
    public Color shirt = Palette.TeamBlue;
    public Color shirtDark = Palette.TeamBlueDark;
    public Color trousers = Palette.Gunmetal;
    public Color skin = Palette.Skin;
    public Headgear headgear = Headgear.Cap;
    public Color headgearColor = Palette.TeamBlueDark;
    /// <summary>Body build: 1 is the standard width, more is broader.</summary>
    public float build = 1;

    public override string ToString() => name;
}

/// <summary>The game's own character types, in selector order. Built once per world.</summary>
public static class CharacterTypes
{
    static readonly WorldLocal<CharacterData[]> s_All = new(Build);

    /// <summary>Scout, Trooper and Bruiser.</summary>
    public static IReadOnlyList<CharacterData> All => s_All.Value;

    /// <summary>The type at a player's "character" index; out-of-range indices wrap, so a bad property still gives a figure.</summary>
    public static CharacterData At(int index)
    {
        var all = s_All.Value;
        return all[((index % all.Length) + all.Length) % all.Length];
    }

    static CharacterData[] Build()
    {
        var types = new[]
        {
            new CharacterData
            {
                name = "Scout", moveSpeed = 72, jumpForce = 10, grenades = 2,
                shirt = Color.ParseHtml("#46B86B"), shirtDark = Color.ParseHtml("#2E8A4C"), trousers = Color.ParseHtml("#5B4A3A"),
                skin = Palette.Skin, headgear = Headgear.Cap, headgearColor = Palette.Accent, build = 0.92f,
                footstepSFX = [SoundKit.Footstep(0), SoundKit.Footstep(1)],
            },
            new CharacterData
            {
                name = "Trooper", moveSpeed = 62, jumpForce = 9.4f, grenades = 3,
                shirt = Palette.TeamBlue, shirtDark = Palette.TeamBlueDark, trousers = Palette.Gunmetal,
                skin = Color.ParseHtml("#C98E66"), headgear = Headgear.Helmet, headgearColor = Color.ParseHtml("#5E6B4A"), build = 1,
                footstepSFX = [SoundKit.Footstep(1), SoundKit.Footstep(2)],
            },
            new CharacterData
            {
                name = "Bruiser", moveSpeed = 54, jumpForce = 9, grenades = 4,
                shirt = Palette.TeamRed, shirtDark = Palette.TeamRedDark, trousers = Color.ParseHtml("#3B3F58"),
                skin = Color.ParseHtml("#8D5A3B"), headgear = Headgear.Bandana, headgearColor = Palette.Ink, build = 1.15f,
                footstepSFX = [SoundKit.Footstep(2), SoundKit.Footstep(3)],
            },
        };
        foreach (var t in types)
        {
            t.jumpSFX = [SoundKit.Jump];
            t.landingsSFX = [SoundKit.Land];
            t.icon = CharacterArt.PaintIcon(t);
        }
        return types;
    }
}
