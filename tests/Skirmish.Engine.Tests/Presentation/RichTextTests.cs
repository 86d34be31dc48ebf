/*
 * Checks that markup is taken out of the text and turned into one colour per remaining character,
 * and that measuring ignores it. Parse, Strip and Measure are each given marked-up text and
 * compared with the plain result.
 */
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Presentation;

public class RichTextTests
{
    [Fact]
    public void Colour_tags_colour_their_characters_and_are_removed()
    {
        var colours = new List<Color>();
        var text = RichText.Parse("\n[<color=cyan>Bob</color>]: <color=#FF0000>a<color=white>b</color>c</color>", Color.Grey, colours);
        Assert.Equal("\n[Bob]: abc", text);
        Assert.Equal(text.Length, colours.Count);
        Assert.Equal(Color.Grey, colours[1]);
        Assert.Equal(Color.Cyan, colours[2]);
        Assert.Equal(Color.Grey, colours[5]);
        // Closing the inner tag returns to the enclosing red and not to the base grey.
        Assert.Equal([Color.Red, Color.White, Color.Red], colours[^3..]);
    }

    [Theory]
    [InlineData("<b>bold</b> <size=20>big</size>", "bold big")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("</color>stray", "stray")]
    [InlineData("<unknown>", "<unknown>")]
    public void Other_markup_is_stripped_or_kept_as_typed(string input, string shown) =>
        Assert.Equal(shown, RichText.Strip(input));

    [Fact]
    public void Text_is_measured_without_its_markup()
    {
        using var w = new TestWorld();
        var plain = TextMetrics.Measure("Hello", 20);
        Assert.Equal(plain, TextMetrics.Measure("<color=red>Hello</color>", 20));
        Assert.True(TextMetrics.Measure("Hello\nthere", 20).Y > plain.Y);
    }
}
