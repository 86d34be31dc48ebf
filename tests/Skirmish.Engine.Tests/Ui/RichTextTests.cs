/*
 * Checks how RichTextParser.Parse splits marked-up text into plain text and colour spans, and that
 * Escape lets typed text come through the parse unchanged. Most tests go through Runs, which
 * parses over a grey base colour and pairs the text of each span with its RGBA hex, so expected
 * values read as a list of coloured pieces. Tests about the plain text or the span list itself
 * call Parse directly.
 */
using Skirmish.Engine.Ui;

namespace Skirmish.Engine.Tests.Ui;

public class RichTextTests
{
    /// <summary>
    /// Half of each channel prints as 80 in hex, so text outside all tags appears as "808080FF" in
    /// the expected runs.
    /// </summary>
    private static readonly Color s_Base = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Spans index into the returned plain text, not into the source with its tags, so the pieces
    /// are cut from plain.
    /// </summary>
    private static List<(string Text, string Color)> Runs(string source)
    {
        var spans = new List<ColorSpan>();
        string plain = RichTextParser.Parse(source, s_Base, spans);
        return spans.Select(s => (plain.Substring(s.Start, s.Length), s.Color.ToHex(includeAlpha: true))).ToList();
    }

    [Fact]
    public void Nested_tags_colour_their_text_and_restore_the_outer_colour()
    {
        var runs = Runs("a<color=#FF0000>b<color=#00ff0080>c</color>d</color>e");

        Assert.Equal(
            [("a", "808080FF"), ("b", "FF0000FF"), ("c", "00FF0080"), ("d", "FF0000FF"), ("e", "808080FF")],
            runs);
    }

    /// <summary>
    /// Case and quotes do not matter, three digits are doubled (#abc gives AABBCC), and a value
    /// without alpha gets FF.
    /// </summary>
    [Theory]
    [InlineData("<color=cyan>x</color>", "00FFFFFF")]
    [InlineData("<COLOR=White>x</COLOR>", "FFFFFFFF")]
    [InlineData("<color=\"#123456\">x</color>", "123456FF")]
    [InlineData("<color=#abc>x</color>", "AABBCCFF")]
    public void Colour_values_are_hex_or_names(string source, string color) =>
        Assert.Equal([("x", color)], Runs(source));

    [Theory]
    [InlineData("<color=#FF0000>never closed", "never closed")]
    [InlineData("stray</color> close", "stray close")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<color=nocolour>x", "<color=nocolour>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=#FF0000", "<color=#FF0000")]
    [InlineData("<b>bold</b> <size=30>big</size>", "bold big")]
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("<color=<color=#FF0000>>x</color>", "<color=>x")]
    [InlineData("line\r\nnext\rthird", "line\nnextthird")]
    public void Broken_markup_is_dropped_or_shown_as_typed_without_colouring(string source, string plain)
    {
        var spans = new List<ColorSpan>();
        Assert.Equal(plain, RichTextParser.Parse(source, s_Base, spans));
        // In the one source left out, the inner tag is valid: the first "<color=" stays as text,
        // and ">x" after it really is coloured red.
        if (!source.Contains("#FF0000>>", StringComparison.Ordinal))
        {
            Assert.All(spans, s => Assert.Equal(s_Base, s.Color));
        }
    }

    [Theory]
    [InlineData("<color=red>fake</color>")]
    [InlineData("</color>]: <b>x")]
    [InlineData("<lt>")]
    [InlineData("a < b <<lt>> c")]
    [InlineData("plain")]
    public void Escaped_text_shows_exactly_as_typed_in_the_colour_around_it(string typed)
    {
        // The brackets share the cyan tag with the typed text, so a single cyan run shows that
        // nothing in it opened or closed a tag.
        var runs = Runs("<color=cyan>[" + RichTextParser.Escape(typed) + "]</color> after");

        Assert.Equal([("[" + typed + "]", "00FFFFFF"), (" after", "808080FF")], runs);
    }

    [Fact]
    public void An_unclosed_inner_tag_leaves_the_matched_outer_pair_working()
    {
        var runs = Runs("<color=#FF0000>a<color=#00FF00>b</color>");

        // The closing tag pairs with the nearest opening one; the outer one is never closed and is dropped.
        Assert.Equal([("a", "808080FF"), ("b", "00FF00FF")], runs);
    }

    [Fact]
    public void Plain_text_is_one_span_and_markup_can_be_switched_off()
    {
        var spans = new List<ColorSpan>();
        Assert.Equal("<color=#FF0000>x</color>", RichTextParser.Parse("<color=#FF0000>x</color>", s_Base, spans, richText: false));
        Assert.Single(spans);
        // The list still holds the span of the call before, so finding it empty shows that Parse
        // clears it first.
        Assert.Equal("", RichTextParser.Parse("", s_Base, spans));
        Assert.Empty(spans);
        // A pair of tags with nothing between them leaves no zero-length span.
        Assert.Equal("", RichTextParser.Parse("<color=red></color>", s_Base, spans));
        Assert.Empty(spans);
    }

    [Fact]
    public void Thousands_of_nested_tags_parse_without_trouble()
    {
        string deep = string.Concat(Enumerable.Repeat("<color=#010203>", 5000)) + "x" + string.Concat(Enumerable.Repeat("</color>", 5000));
        Assert.Equal([("x", "010203FF")], Runs(deep));
    }
}
