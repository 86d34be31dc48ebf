using System.Numerics;
using System.Text;

namespace Skirmish.Engine;

/// <summary>
/// Interface text with colour markup: "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" or a colour name, nestable.
/// Style tags (&lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;) are removed; anything else that looks like a tag is kept as text.
/// </summary>
public static class RichText
{
    /// <summary>The text without markup, and the colour of each of its characters in <paramref name="colours"/>.</summary>
    public static string Parse(string text, Color baseColour, List<Color> colours)
    {
        colours.Clear();
        if (text.IndexOf('<') < 0)
        {
            for (var i = 0; i < text.Length; i++) colours.Add(baseColour);
            return text;
        }
        var sb = new StringBuilder(text.Length);
        var stack = new Stack<Color>();
        var current = baseColour;
        var i0 = 0;
        while (i0 < text.Length)
        {
            var c = text[i0];
            if (c == '<')
            {
                var close = text.IndexOf('>', i0 + 1);
                if (close > i0 && TryTag(text.AsSpan(i0 + 1, close - i0 - 1), ref current, stack, baseColour))
                {
                    i0 = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            colours.Add(current);
            i0++;
        }
        return sb.ToString();
    }

    /// <summary>The text a player reads, markup removed.</summary>
    public static string Strip(string text) => text.IndexOf('<') < 0 ? text : Parse(text, Color.White, []);

    private static bool TryTag(ReadOnlySpan<char> tag, ref Color current, Stack<Color> stack, Color baseColour)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').ToString();
            if (!Color.TryParseHtml(value, out var colour)) return false;
            stack.Push(current);
            current = colour with { A = colour.A * baseColour.A };
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            current = stack.Count > 0 ? stack.Pop() : baseColour;
            return true;
        }
        return tag is "b" or "/b" or "i" or "/i" or "/size" ||
               (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && tag.Length > 5);
    }
}

/// <summary>Measures text the way the screen will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> (markup already removed) at <paramref name="pixelSize"/>.</summary>
    Vector2 Measure(string text, float pixelSize);
}

/// <summary>
/// The current world's text measurer: the desktop's font once a window is open, otherwise an
/// estimate (0.55 em per character, 1.2 em per line) so headless layouts still make sense.
/// </summary>
public static class TextMetrics
{
    private static readonly WorldLocal<ITextMeasurer> s_measurer = new(() => Estimate.Instance);

    public static ITextMeasurer Measurer
    {
        get => s_measurer.Value;
        set => s_measurer.Value = value ?? Estimate.Instance;
    }

    public static Vector2 Measure(string text, float pixelSize) => Measurer.Measure(RichText.Strip(text), pixelSize);

    private sealed class Estimate : ITextMeasurer
    {
        public static readonly Estimate Instance = new();

        public Vector2 Measure(string text, float pixelSize)
        {
            var lines = 1;
            var longest = 0;
            var run = 0;
            foreach (var c in text)
            {
                if (c == '\n')
                {
                    lines++;
                    run = 0;
                    continue;
                }
                longest = Math.Max(longest, ++run);
            }
            return new Vector2(longest * 0.55f * pixelSize, lines * 1.2f * pixelSize);
        }
    }
}
