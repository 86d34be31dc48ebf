namespace Skirmish.Game.Character;

/// <summary>
/// One life of a character: the object and which of its lives it was living when taken. A removed
/// character waits to be used again for this client's next one, perhaps somebody else's, so whoever
/// keeps a character across frames keeps its life and asks <see cref="IsOn"/>, not only whether the
/// object still exists.
/// </summary>
public readonly record struct CharacterLife(PlayerController? Character, int Life)
{
    /// <summary>The life <paramref name="character"/> is living now (none for null).</summary>
    public static CharacterLife Of(PlayerController? character) => new(character, character?.Life ?? 0);

    /// <summary>The character has not been removed since (it may be dead and lying there).</summary>
    public bool IsOn => Character is not null && Character.IsLife(Life);

    /// <summary>The character while <see cref="IsOn"/>, otherwise null.</summary>
    public PlayerController? Current => IsOn ? Character : null;
}
