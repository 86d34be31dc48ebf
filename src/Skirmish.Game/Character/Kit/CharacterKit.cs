using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>The game's own kit: one sprite collection and one firearm collection holding every painted part.</summary>
public static class CharacterKit
{
    /// <summary>Adds the kit's collections as a child of <paramref name="parent"/> (a catalogue reads the collections under it).</summary>
    public static GameObject AddCollections(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("Character Kit", parent);
        var sprites = go.AddComponent<SpriteCollection>();
        sprites.OneHandedFirearms.AddRange(KitArt.OneHandedFirearms);
        sprites.TwoHandedFirearms.AddRange(KitArt.TwoHandedFirearms);
        sprites.OneHandedMelee.AddRange(KitArt.MeleeWeapons);
        sprites.Helmets.AddRange(KitArt.Helmets);
        sprites.Heads.AddRange(KitArt.Heads);
        sprites.Armors.AddRange(KitArt.Armors);
        sprites.Hair.AddRange(KitArt.Hair);
        sprites.Eyes.AddRange(KitArt.Eyes);
        go.AddComponent<FirearmCollection>().Firearms.AddRange(KitArt.Firearms);
        return go;
    }
}

/// <summary>The hair colours a player picks from, in the order the character screen offers them; the first is the default.</summary>
public static class HairColors
{
    public static readonly IReadOnlyList<Color> All =
    [
        Color.ParseHtml("#5A3A22"), Color.ParseHtml("#2B211C"), Color.ParseHtml("#A0602E"), Color.ParseHtml("#E6C36E"),
        Color.ParseHtml("#C8483A"), Color.ParseHtml("#D8D8DE"), Color.ParseHtml("#3C7BE0"), Color.ParseHtml("#6CC24A"),
        Color.ParseHtml("#B25BC9"), Color.ParseHtml("#F08DB4"),
    ];

    public static Color Default => All[0];
}
