using System.Collections.Concurrent;
using System.Globalization;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Lobby;
using Skirmish.Game.Menus;

namespace Skirmish.Game.Hud;

/// <summary>
/// What the HUD writes, worked out apart from the widgets: the clock, the kill feed lines, the kill sound's
/// pitch and the display form of names. Texts shown every frame come from caches, so a frame allocates nothing.
/// </summary>
public static class HudTexts
{
    private const int CachedClockSeconds = 60 * 60;
    // Immutable strings, the same in every world.
    private static readonly string?[] s_Clock = new string?[CachedClockSeconds];
    private const int CachedDisplayNames = 256;
    private const int CachedNegatives = 100;
    private static readonly string?[] s_Negatives = new string?[CachedNegatives];
    // Kill feed lines and streak titles, by their text and what fills it: a match repeats the same few.
    private const int CachedFilledTexts = 512;
    // Made at its full size: the first kill lines of a match add to it without growing its table.
    private static readonly ConcurrentDictionary<(string Format, string A, string B), string> s_Filled = new(Environment.ProcessorCount, CachedFilledTexts);
    private static readonly ConcurrentDictionary<(string Title, int Bonus), string> s_Multikills = new();
    // Shared by every world (tests run several at once), hence a concurrent map.
    private static readonly ConcurrentDictionary<string, string> s_DisplayNames = new(StringComparer.Ordinal);

    /// <summary>
    /// The match clock: the remaining time in whole seconds (truncated) as minutes:seconds ("1:15"), and
    /// "0:00" once the elapsed time has reached the match length (the remaining time wraps round after that).
    /// </summary>
    public static string Clock(double remainingTime, double elapsedTime, int gameLength) => Clock(ClockSeconds(remainingTime, elapsedTime, gameLength));

    /// <summary>The whole seconds the clock shows (see <see cref="Clock(double, double, int)"/>).</summary>
    public static int ClockSeconds(double remainingTime, double elapsedTime, int gameLength) =>
        gameLength <= elapsedTime ? 0 : Math.Max(0, (int)remainingTime);

    /// <summary>Makes the clock's texts up to <paramref name="maxSeconds"/> now, so the match's seconds show without allocating.</summary>
    public static void PrepareClock(int maxSeconds)
    {
        for (int s = Math.Min(maxSeconds, CachedClockSeconds - 1); s >= 0; s--) _ = Clock(s);
    }

    /// <summary>Whole seconds as minutes:seconds; negative counts as 0.</summary>
    public static string Clock(int totalSeconds)
    {
        if (totalSeconds < 0) totalSeconds = 0;
        if (totalSeconds >= CachedClockSeconds) return Format(totalSeconds);
        return s_Clock[totalSeconds] ??= Format(totalSeconds);
    }

    private static string Format(int totalSeconds) =>
        (totalSeconds / 60).ToString("0", CultureInfo.InvariantCulture) + ":" + (totalSeconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes the texts of every number the caches hold (damage, ammunition, counters, scores down to the cached
    /// negatives), once for the process: a match's first hit of each size or first score of each value makes none.
    /// </summary>
    public static void PrepareNumbers()
    {
        for (int v = -CachedNegatives; v < Combat.DamagePopup.CachedNumbers; v++) _ = Number(v);
    }

    /// <summary>A whole number as text, from a cache for the small ones (negative scores too).</summary>
    public static string Number(int value)
    {
        if (value >= 0 || value < -CachedNegatives) return Combat.DamagePopup.NumberText(value);
        return s_Negatives[-value - 1] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The kill sound's pitch for the killer's streak of <paramref name="curMultikill"/> kills: 1 for the first
    /// kill, then rising with the square of the streak (capped at the number of multikill steps).
    /// </summary>
    public static float KillPitch(int curMultikill, int multikillSteps, float pitchFactor)
    {
        if (curMultikill < 2) return 1;
        int n = Math.Min(curMultikill, multikillSteps);
        return 1 + n * n * pitchFactor / 10;
    }

    /// <summary>A nick name as shown: without its "#" suffix and with any markup shown as typed.</summary>
    public static string DisplayName(string? nick)
    {
        if (string.IsNullOrEmpty(nick)) return "";
        if (s_DisplayNames.TryGetValue(nick, out var shown)) return shown;
        // The boards redraw the same few names over and over; a room's churn of names cannot grow it for ever.
        if (s_DisplayNames.Count >= CachedDisplayNames) s_DisplayNames.Clear();
        shown = RichTextParser.Escape(nick.RemoveNickSuffix());
        s_DisplayNames[nick] = shown;
        return shown;
    }

    /// <summary>
    /// The kill feed line for <paramref name="dying"/> killed by <paramref name="killer"/> (network nick names),
    /// as the local player <paramref name="localNick"/> reads it, and its kind.
    /// </summary>
    public static (string Message, UIManager.MessageType Type) KillMessage(string dying, string killer, string localNick)
    {
        ArgumentNullException.ThrowIfNull(dying);
        ArgumentNullException.ThrowIfNull(killer);
        if (string.Equals(dying, localNick, StringComparison.Ordinal))
        {
            if (string.Equals(dying, killer, StringComparison.Ordinal)) return (Text(TextIds.KillFeedYouSuicide), UIManager.MessageType.Death);
            return (Fill(TextIds.KillFeedKilledBy, DisplayName(killer)), UIManager.MessageType.Death);
        }
        if (string.Equals(killer, localNick, StringComparison.Ordinal))
            return (Fill(TextIds.KillFeedYouKilled, DisplayName(dying)), UIManager.MessageType.Kill);
        if (string.Equals(killer, dying, StringComparison.Ordinal))
            return (Fill(TextIds.KillFeedSuicide, DisplayName(dying)), UIManager.MessageType.Normal);
        return (Fill(TextIds.KillFeedKill, DisplayName(killer), DisplayName(dying)), UIManager.MessageType.Normal);
    }

    /// <summary>
    /// Makes every kill feed line among <paramref name="nicks"/> (each by each, oneself and nobody included) as
    /// <paramref name="localNick"/> reads them, so a kill in the match makes no text of its own.
    /// </summary>
    public static void PrepareKillLines(IReadOnlyList<string> nicks, string localNick)
    {
        ArgumentNullException.ThrowIfNull(nicks);
        for (int d = 0; d < nicks.Count; d++)
        {
            _ = KillMessage(nicks[d], "", localNick);
            for (int k = 0; k < nicks.Count; k++) _ = KillMessage(nicks[d], nicks[k], localNick);
        }
    }

    /// <summary>The weapon's name as shown on the weapon panel: its text, or the kit name when it has none.</summary>
    public static string WeaponName(string kitWeaponName)
    {
        ArgumentNullException.ThrowIfNull(kitWeaponName);
        int id = TextIds.WeaponNameOf(kitWeaponName);
        var text = id == 0 ? "" : Text(id);
        return text.Length > 0 ? text : kitWeaponName;
    }

    /// <summary>The kill feed line for a player who left the match (network nick name).</summary>
    public static string LeftMessage(string? nick) => Fill(TextIds.PlayerLeftMatch, DisplayName(nick));

    /// <summary>A kill streak's title with the score it adds: "Double Kill (+2)".</summary>
    public static string Multikill(int textId, int bonus)
    {
        var key = (Text(textId), bonus);
        if (s_Multikills.TryGetValue(key, out var text)) return text;
        if (s_Multikills.Count >= CachedFilledTexts) s_Multikills.Clear();
        text = key.Item1 + " (+" + Number(bonus) + ")";
        s_Multikills[key] = text;
        return text;
    }

    public static string Text(int id) => LocalizationManager.GetLocalizedText(id);

    /// <summary>A text filled with one or two names, made once for each text and names while the cache lasts.</summary>
    private static string Fill(int id, string a, string b = "")
    {
        var key = (Text(id), a, b);
        if (s_Filled.TryGetValue(key, out var text)) return text;
        // A long match's churn of names cannot grow it for ever.
        if (s_Filled.Count >= CachedFilledTexts) s_Filled.Clear();
        text = string.Format(CultureInfo.InvariantCulture, key.Item1, a, b);
        s_Filled[key] = text;
        return text;
    }
}
