using Skirmish.Desktop;

namespace Skirmish.Desktop.Tests;

public class FontLocatorTests
{
    [Fact]
    public void A_missing_font_given_on_the_command_line_is_a_clear_error()
    {
        var e = Assert.Throws<FileNotFoundException>(() => FontLocator.Locate("/no/such/font.ttf"));
        Assert.Contains("/no/such/font.ttf", e.Message);
        Assert.Contains("--font", e.Message);
    }

    [Fact]
    public void A_given_font_that_exists_is_used_as_is()
    {
        var path = Path.Combine(Path.GetTempPath(), $"skirmish-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        try
        {
            Assert.Equal(path, FontLocator.Locate(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
