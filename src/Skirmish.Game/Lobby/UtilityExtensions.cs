namespace Skirmish.Game.Lobby;

public static class UtilityExtensions
{
    /// <summary>
    /// The display form of a network nick name: the text before its last "#number" suffix. No nick gives "";
    /// a nick whose only "#" comes first ("#5") has no suffix to drop and is shown as it is.
    /// </summary>
    public static string RemoveNickSuffix(this string? nick)
    {
        if (string.IsNullOrEmpty(nick)) return "";
        int hash = nick.LastIndexOf('#');
        return hash <= 0 ? nick : nick[..hash];
    }
}
