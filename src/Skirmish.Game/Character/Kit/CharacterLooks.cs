namespace Skirmish.Game.Character.Kit;

/// <summary>
/// The look a character type wears until its player's own appearance is put on it: each type its own
/// armor, head and hair, so the three read apart at a glance.
/// </summary>
public static class CharacterLooks
{
    /// <summary>The default look of the type at <paramref name="typeIndex"/> (wrapping, like the types).</summary>
    public static CharacterLook For(int typeIndex)
    {
        int i = Wrap(typeIndex, 3);
        return new CharacterLook
        {
            head = KitArt.Heads[Wrap(i, KitArt.Heads.Count)].Sprite,
            helmet = i == 2 ? KitArt.Helmets[Wrap(1, KitArt.Helmets.Count)].Sprite : null,
            hair = KitArt.Hair[Wrap(i, KitArt.Hair.Count)].Sprite,
            armor = KitArt.Armors[Wrap(i, KitArt.Armors.Count)].Sprites,
            eyes = KitArt.Eyes[0].Sprite,
            hairColor = HairColors.All[Wrap(i * 2, HairColors.All.Count)],
        };
    }

    /// <summary>Puts <paramref name="look"/> on <paramref name="character"/> and shows it at once.</summary>
    public static void Dress(LayeredCharacter character, CharacterLook look)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(look);
        character.Head = look.head;
        character.Helmet = look.helmet;
        character.Hair = look.hair;
        character.Armor = [.. look.armor];
        character.HairRenderer.Color = look.hairColor;
        if (look.eyes is not null) character.SetEyes(look.eyes);
        character.Reinitialize();
        character.UpdateAnimation();
    }

    static int Wrap(int i, int count) => count == 0 ? 0 : ((i % count) + count) % count;
}
