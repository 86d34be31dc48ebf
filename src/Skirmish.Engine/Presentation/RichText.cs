using System.Numerics;

namespace Skirmish.Engine;

/// <summary>
/// Interface text with colour markup: "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" or a colour name, nestable.
/// Style tags (&lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;) are removed; anything else that looks like a tag is kept as text.
/// </summary>
public static class RichText
{
    [ThreadStatic] private static List<Ui.ColorSpan>? s_Spans;

    /// <summary>The text without markup, and the colour of each of its characters in <paramref name="colours"/>.</summary>
    public static string Parse(string text, Color baseColour, List<Color> colours)
    {
        // One parser for world text and interface labels, so both read markup alike.
        var spans = s_Spans ??= [];
        string plain = Ui.RichTextParser.Parse(text, baseColour, spans);
        colours.Clear();
        foreach (var span in spans)
        {
            for (int i = 0; i < span.Length; i++) colours.Add(span.Color);
        }
        return plain;
    }

    /// <summary>The text a player reads, markup removed.</summary>
    public static string Strip(string text) => Ui.RichTextParser.Strip(text);
}

/// <summary>Measures text the way the screen will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> (markup already removed) at <paramref name="pixelSize"/>.</summary>
    Vector2 Measure(string text, float pixelSize);

    /// <summary>
    /// Width in pixels of part of a text. Widgets measure their lines this way each time a text changes, so a
    /// measurer that can read the characters in place saves a copy of every line.
    /// </summary>
    float MeasureWidth(ReadOnlySpan<char> text, float pixelSize) => Measure(text.ToString(), pixelSize).X;
}

/// <summary>
/// The current world's text measurer: the desktop's font once a window is open, otherwise an
/// estimate (0.55 em per character, 1.2 em per line) so headless layouts still make sense.
/// </summary>
public static class TextMetrics
{
    private static readonly WorldLocal<ITextMeasurer> s_Measurer = new(() => Estimate.Instance);

    public static ITextMeasurer Measurer
    {
        get => s_Measurer.Value;
        set => s_Measurer.Value = value ?? Estimate.Instance;
    }

    public static Vector2 Measure(string text, float pixelSize) => Measurer.Measure(RichText.Strip(text), pixelSize);

    private sealed class Estimate : ITextMeasurer
    {
        public static readonly Estimate Instance = new();

        public Vector2 Measure(string text, float pixelSize) => Measure(text.AsSpan(), pixelSize);

        public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize) => Measure(text, pixelSize).X;

        private static Vector2 Measure(ReadOnlySpan<char> text, float pixelSize)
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
