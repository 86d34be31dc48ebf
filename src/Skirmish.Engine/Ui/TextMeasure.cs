namespace Skirmish.Engine.Ui;

/// <summary>Measures text for layout, in the same units as the font size.</summary>
public interface IUiTextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Measures with the world's <see cref="TextMetrics.Measurer"/>: the desktop's real font once a window is
/// open, the engine's estimate headless. This is what widgets use unless a host sets another.
/// </summary>
public sealed class EngineTextMeasurer : IUiTextMeasurer
{
    public static readonly EngineTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) =>
        text.IsEmpty ? 0 : TextMetrics.Measurer.MeasureWidth(text, fontSize);

    // The advance from one line to the next, whatever the font reports as the height of a single line.
    public float LineHeight(float fontSize)
    {
        ITextMeasurer measurer = TextMetrics.Measurer;
        float advance = measurer.Measure("Ag\nAg", fontSize).Y - measurer.Measure("Ag", fontSize).Y;
        return advance > 0 ? advance : fontSize * 1.2f;
    }
}

/// <summary>A font-free stand-in with fixed proportions, so layouts are the same on every machine (tests use it).</summary>
public sealed class MetricTextMeasurer : IUiTextMeasurer
{
    public static readonly MetricTextMeasurer Instance = new();

    public float CharWidth { get; init; } = 0.5f;
    public float SpaceWidth { get; init; } = 0.3f;
    public float LineSpacing { get; init; } = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        foreach (char c in text)
        {
            width += c == ' ' ? SpaceWidth : CharWidth;
        }
        return width * fontSize;
    }

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}

/// <summary>One laid-out line: a slice of the plain text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

public static class TextLayout
{
    /// <summary>
    /// Breaks plain text into lines at line feeds and, when <paramref name="wrap"/> is set, at spaces so no
    /// line is wider than <paramref name="maxWidth"/> (a word wider than that is broken between letters).
    /// Spaces at a wrap point are not drawn.
    /// </summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, bool wrap, IUiTextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                BreakParagraph(text, lineStart, i - lineStart, fontSize, maxWidth, wrap, measurer, lines);
                lineStart = i + 1;
            }
        }
    }

    private static void BreakParagraph(string text, int start, int length, float fontSize, float maxWidth, bool wrap, IUiTextMeasurer measurer, List<TextLine> lines)
    {
        float full = measurer.MeasureWidth(text.AsSpan(start, length), fontSize);
        if (!wrap || full <= maxWidth || length == 0)
        {
            lines.Add(new TextLine(start, length, full));
            return;
        }
        int end = start + length;
        int pos = start;
        while (pos < end)
        {
            // Longest prefix that fits, preferring to stop after a whole word.
            int lastBreak = -1;
            int fit = pos;
            for (int i = pos; i < end; i++)
            {
                if (measurer.MeasureWidth(text.AsSpan(pos, i - pos + 1), fontSize) > maxWidth)
                {
                    break;
                }
                fit = i + 1;
                if (text[i] == ' ')
                {
                    lastBreak = i;
                }
            }
            int lineEnd;
            int next;
            if (fit >= end)
            {
                lineEnd = end;
                next = end;
            }
            else if (fit < end && text[fit] == ' ')
            {
                lineEnd = fit;
                next = fit;
            }
            else if (lastBreak >= pos)
            {
                lineEnd = lastBreak;
                next = lastBreak + 1;
            }
            else
            {
                lineEnd = Math.Max(fit, pos + 1);
                next = lineEnd;
            }
            int trimmed = lineEnd;
            while (trimmed > pos && text[trimmed - 1] == ' ')
            {
                trimmed--;
            }
            lines.Add(new TextLine(pos, trimmed - pos, measurer.MeasureWidth(text.AsSpan(pos, trimmed - pos), fontSize)));
            while (next < end && text[next] == ' ')
            {
                next++;
            }
            pos = next;
        }
    }

    /// <summary>Width of the widest line and total height of the lines.</summary>
    public static (float Width, float Height) Measure(List<TextLine> lines, float fontSize, IUiTextMeasurer measurer)
    {
        float width = 0;
        foreach (TextLine line in lines)
        {
            width = MathF.Max(width, line.Width);
        }
        return (width, lines.Count * measurer.LineHeight(fontSize));
    }
}
