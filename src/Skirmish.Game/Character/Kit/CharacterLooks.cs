using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>
/// The look a character type wears until its player's own appearance is put on it: each type its own
/// armor, head and hair, so the three read apart at a glance.
/// </summary>
public static class CharacterLooks
{
    /// <summary>The default look of the type at <paramref name="typeIndex"/> (wrapping, like the types).</summary>
    public static CharacterLook For(int typeIndex) => Fill(new CharacterLook(), typeIndex, 0);

    /// <summary>
    /// The look of one participant of a match: the armor (and helmet) of its type, so the types read apart,
    /// with a head, hair, hair colour and eyes picked by <paramref name="participant"/> (a player's actor
    /// number, a bot's negative slot), so two characters of one type do too. The same on every client; hair
    /// colours differ for up to ten participants numbered in a row. Participant 0 is the type's own look.
    /// </summary>
    public static CharacterLook For(int typeIndex, int participant) => Fill(new CharacterLook(), typeIndex, participant);

    /// <summary>Writes the look of <see cref="For(int, int)"/> into <paramref name="look"/> (a character dressed for each of its lives keeps one).</summary>
    public static CharacterLook Fill(CharacterLook look, int typeIndex, int participant)
    {
        ArgumentNullException.ThrowIfNull(look);
        int i = Wrap(typeIndex, 3);
        look.head = KitArt.Heads[Wrap(i, KitArt.Heads.Count)].Sprite;
        look.helmet = i == 2 ? KitArt.Helmets[Wrap(1, KitArt.Helmets.Count)].Sprite : null;
        look.hair = KitArt.Hair[Wrap(i, KitArt.Hair.Count)].Sprite;
        look.armor = KitArt.Armors[Wrap(i, KitArt.Armors.Count)].Sprites;
        look.eyes = KitArt.Eyes[0].Sprite;
        look.hairColor = HairColors.All[Wrap(i * 2, HairColors.All.Count)];
        if (participant == 0) return look;
        look.head = KitArt.Heads[Wrap(i + participant, KitArt.Heads.Count)].Sprite;
        // Strides unlike the head's, so neighbours differ in more than one part.
        look.hair = KitArt.Hair[Wrap(i + participant * 3, KitArt.Hair.Count)].Sprite;
        look.hairColor = HairColors.All[Wrap(i * 2 + participant, HairColors.All.Count)];
        look.eyes = KitArt.Eyes[Wrap(participant * 2, KitArt.Eyes.Count)].Sprite;
        return look;
    }

    /// <summary>
    /// The look a player published as catalogue indices of each part and a hair colour ("RRGGBB"); false
    /// when an index lies outside its list. A hair colour that does not read gives the first of the palette.
    /// </summary>
    public static bool TryFromItems(int head, int helmet, int armor, int hair, int eyes, string? hairColor, out CharacterLook look)
    {
        look = new CharacterLook();
        if (!InRange(head, KitArt.Heads.Count) || !InRange(helmet, KitArt.Helmets.Count) || !InRange(armor, KitArt.Armors.Count)
            || !InRange(hair, KitArt.Hair.Count) || !InRange(eyes, KitArt.Eyes.Count)) return false;
        look.head = KitArt.Heads[head].Sprite;
        look.helmet = KitArt.Helmets[helmet].Sprite;
        look.armor = KitArt.Armors[armor].Sprites;
        look.hair = KitArt.Hair[hair].Sprite;
        look.eyes = KitArt.Eyes[eyes].Sprite;
        look.hairColor = Color.TryParseHtml("#" + hairColor, out var c) ? c : HairColors.All[0];
        return true;
    }

    static bool InRange(int i, int count) => i >= 0 && i < count;

    /// <summary>The participant number of a character: its owner's actor number, or for a bot its slot counted down from -1.</summary>
    public static int ParticipantOf(bool isBot, int botIndex, int ownerActor) => isBot ? -(botIndex + 1) : ownerActor;

    /// <summary>Puts <paramref name="look"/> on <paramref name="character"/> and shows it at once.</summary>
    public static void Dress(LayeredCharacter character, CharacterLook look)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(look);
        character.Head = look.head;
        character.Helmet = look.helmet;
        character.Hair = look.hair;
        // Into the figure's own list: a character is dressed again for each of its lives.
        var armor = character.Armor;
        if (!ReferenceEquals(armor, look.armor))
        {
            armor.Clear();
            for (int i = 0; i < look.armor.Count; i++) armor.Add(look.armor[i]);
        }
        character.HairRenderer.Color = look.hairColor;
        if (look.eyes is not null) character.SetEyes(look.eyes);
        character.Reinitialize();
        character.UpdateAnimation();
    }

    static int Wrap(int i, int count) => count == 0 ? 0 : ((i % count) + count) % count;
}
