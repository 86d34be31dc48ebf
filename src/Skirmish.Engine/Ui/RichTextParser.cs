namespace Skirmish.Engine.Ui;

/// <summary>A stretch of plain text drawn in one colour.</summary>
public readonly record struct ColorSpan(int Start, int Length, Color Color);

/// <summary>
/// Reads colour markup: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; and &lt;color=name&gt;, closed by
/// &lt;/color&gt;, nested to any depth. An opening tag that is never closed and a closing tag with nothing
/// to close are dropped without effect. Style tags (&lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;) are removed, as the
/// engine's text renderer does; &lt;lt&gt; is a literal '&lt;' (what <see cref="Escape"/> writes); anything else
/// that is not a well-formed tag is shown as typed. Carriage returns are dropped so that any line-end style
/// breaks a line once.
/// </summary>
public static class RichTextParser
{
    private enum TokenKind
    {
        Text,
        Open,
        Close,
        Style,
        LessThan,
    }

    private const string LessThanTag = "<lt>";

    /// <summary>
    /// Text that shows exactly as given inside markup: every '&lt;' becomes &lt;lt&gt;, so nothing in it can
    /// open, close or end a tag around it (names and lines typed by players).
    /// </summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", LessThanTag, StringComparison.Ordinal);

    private readonly record struct Token(TokenKind Kind, int Start, int Length, Color Color);

    [ThreadStatic] private static List<Token>? s_Tokens;
    [ThreadStatic] private static List<int>? s_Stack;
    [ThreadStatic] private static List<Color>? s_Colors;

    /// <summary>The text without markup; fills <paramref name="spans"/> with its colours.</summary>
    public static string Parse(string? source, Color baseColor, List<ColorSpan> spans, bool richText = true)
    {
        spans.Clear();
        if (string.IsNullOrEmpty(source))
        {
            return string.Empty;
        }
        if (!richText || source.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            string plain = source.Contains('\r', StringComparison.Ordinal) ? source.Replace("\r", "", StringComparison.Ordinal) : source;
            if (plain.Length > 0)
            {
                spans.Add(new ColorSpan(0, plain.Length, baseColor));
            }
            return plain;
        }

        List<Token> tokens = s_Tokens ??= new List<Token>();
        tokens.Clear();
        Tokenize(source, tokens);

        // Pair tags first so that unmatched ones can be dropped before any colour is applied.
        List<int> stack = s_Stack ??= new List<int>();
        stack.Clear();
        Span<bool> matched = tokens.Count <= 256 ? stackalloc bool[tokens.Count] : new bool[tokens.Count];
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == TokenKind.Open)
            {
                stack.Add(i);
            }
            else if (tokens[i].Kind == TokenKind.Close && stack.Count > 0)
            {
                matched[stack[^1]] = true;
                matched[i] = true;
                stack.RemoveAt(stack.Count - 1);
            }
        }

        List<Color> colors = s_Colors ??= new List<Color>();
        colors.Clear();
        colors.Add(baseColor);
        var text = new System.Text.StringBuilder(source.Length);
        for (int i = 0; i < tokens.Count; i++)
        {
            Token token = tokens[i];
            switch (token.Kind)
            {
                case TokenKind.Open when matched[i]:
                    colors.Add(token.Color);
                    break;
                case TokenKind.Close when matched[i]:
                    colors.RemoveAt(colors.Count - 1);
                    break;
                case TokenKind.LessThan:
                    AddSpan(spans, text.Length, 1, colors[^1]);
                    text.Append('<');
                    break;
                case TokenKind.Text:
                    int start = text.Length;
                    for (int c = token.Start; c < token.Start + token.Length; c++)
                    {
                        if (source[c] != '\r')
                        {
                            text.Append(source[c]);
                        }
                    }
                    AddSpan(spans, start, text.Length - start, colors[^1]);
                    break;
            }
        }
        return text.ToString();
    }

    /// <summary>The text with every well-formed colour tag removed (for measuring or logs).</summary>
    public static string Strip(string? source)
    {
        var spans = new List<ColorSpan>();
        return Parse(source, new Color(1, 1, 1, 1), spans);
    }

    private static void AddSpan(List<ColorSpan> spans, int start, int length, Color color)
    {
        if (length <= 0)
        {
            return;
        }
        if (spans.Count > 0)
        {
            ColorSpan last = spans[^1];
            if (last.Color.Equals(color) && last.Start + last.Length == start)
            {
                spans[^1] = last with { Length = last.Length + length };
                return;
            }
        }
        spans.Add(new ColorSpan(start, length, color));
    }

    private static void Tokenize(string source, List<Token> tokens)
    {
        int textStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<' && TryReadTag(source, i, out int tagLength, out TokenKind kind, out Color color))
            {
                if (i > textStart)
                {
                    tokens.Add(new Token(TokenKind.Text, textStart, i - textStart, default));
                }
                tokens.Add(new Token(kind, i, tagLength, color));
                i += tagLength;
                textStart = i;
            }
            else
            {
                i++;
            }
        }
        if (source.Length > textStart)
        {
            tokens.Add(new Token(TokenKind.Text, textStart, source.Length - textStart, default));
        }
    }

    private static bool TryReadTag(string source, int at, out int length, out TokenKind kind, out Color color)
    {
        length = 0;
        kind = TokenKind.Text;
        color = default;
        int end = source.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }
        ReadOnlySpan<char> inner = source.AsSpan(at + 1, end - at - 1);
        if (inner.IndexOf('<') >= 0)
        {
            return false;
        }
        if (inner is "lt")
        {
            kind = TokenKind.LessThan;
            length = end - at + 1;
            return true;
        }
        if (inner is "b" or "/b" or "i" or "/i" or "/size"
            || (inner.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && inner.Length > 5))
        {
            kind = TokenKind.Style;
            length = end - at + 1;
            return true;
        }
        if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TokenKind.Close;
            length = end - at + 1;
            return true;
        }
        if (!inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        ReadOnlySpan<char> value = inner[6..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }
        if (!UiColors.TryParseHtml(value.ToString(), out color))
        {
            return false;
        }
        kind = TokenKind.Open;
        length = end - at + 1;
        return true;
    }
}
