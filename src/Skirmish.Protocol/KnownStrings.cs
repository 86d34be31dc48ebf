namespace Skirmish.Protocol;

/// <summary>
/// Texts a reader meets again and again (property keys): read through it, a text it holds comes back as
/// the same string instead of a new one. It keeps at most <see cref="Capacity"/> texts of up to
/// <see cref="MaxChars"/> characters, so a sender of ever new keys cannot make it grow without end.
/// </summary>
internal sealed class KnownStrings
{
    public const int MaxChars = 64;
    public const int Capacity = 512;

    private readonly HashSet<string> m_Texts = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> m_BySpan;

    public KnownStrings() => m_BySpan = m_Texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public int Count => m_Texts.Count;

    public bool TryGet(ReadOnlySpan<char> text, out string known) => m_BySpan.TryGetValue(text, out known!);

    /// <summary>Keeps <paramref name="text"/> while there is room; returns it.</summary>
    public string Add(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxChars && m_Texts.Count < Capacity)
        {
            m_Texts.Add(text);
        }
        return text;
    }
}
