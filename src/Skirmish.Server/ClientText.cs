using System.Globalization;
using System.Text;

namespace Skirmish.Server;

/// <summary>
/// Names that clients give (nicks, room names, versions) end up in other players' screens and in the
/// server's log, so characters that move a terminal's cursor, reorder text or break lines are kept out.
/// </summary>
internal static class ClientText
{
    /// <summary>Control characters (C0, DEL, C1, so line breaks, escape and NUL too), line and paragraph separators, and bidirectional overrides and isolates.</summary>
    public static bool IsUnsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';

    public static bool IsClean(string text)
    {
        foreach (char c in text)
        {
            if (IsUnsafe(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The text without its unsafe characters.</summary>
    public static string Clean(string text)
    {
        if (IsClean(text))
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!IsUnsafe(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>The text for a log line: unsafe characters written as \uXXXX, so the line shows what was sent and nothing else.</summary>
    public static string ForLog(string text)
    {
        if (IsClean(text) && !text.Contains('\\'))
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (IsUnsafe(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else if (c == '\\')
            {
                sb.Append("\\\\");
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}

/// <summary>What separates who meets whom: a room, chat channel or chat user is one name within one game (or chat application) version.</summary>
internal readonly record struct RoomKey(string Version, string Name);
