namespace Skirmish.Game.Lobby;

public static class UtilityExtensions
{
    /// <summary>The display form of a network nick name: the text before its "#number" suffix.</summary>
    public static string RemoveNickSuffix(this string nick)
    {
        ArgumentNullException.ThrowIfNull(nick);
        int hash = nick.LastIndexOf('#');
        return hash < 0 ? nick : nick[..hash];
    }
}
