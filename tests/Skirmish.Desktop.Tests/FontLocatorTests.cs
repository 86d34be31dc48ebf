/*
 * Checks how a font file is found, recognised and read. The tests of a given path and of the file
 * contents use real files with unique names in the temp folder and delete them in a finally block.
 * The search test touches no font on disk: it hands Locate a platform, an environment lookup, an
 * existence check and a fontconfig answer, so the rules of one system can be checked while running
 * on another. A failed search or a missing file must name the --font option.
 */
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
        // These four bytes are too short for LooksLikeFont, which turns the same bytes down in the
        // theory below. Locate still returns the path, so an explicit font is checked here for
        // existence and not for content.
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

    /// <summary>
    /// The accepted cases are 12 bytes long and differ in their first four bytes. The wOFF and PNG
    /// cases are 12 bytes long too, so it is their leading bytes and not their length that rules
    /// them out.
    /// </summary>
    [Theory]
    [InlineData(true, new byte[] { 0, 1, 0, 0, 0, 16, 1, 0, 0, 4, 0, 0 })]
    [InlineData(true, new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O', 0, 9, 0, 128, 0, 3, 0, 16 })]
    [InlineData(true, new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 2 })]
    [InlineData(true, new byte[] { (byte)'t', (byte)'r', (byte)'u', (byte)'e', 0, 9, 0, 128, 0, 3, 0, 16 })]
    [InlineData(false, new byte[] { })]
    [InlineData(false, new byte[] { 0, 1, 0, 0 })] // a header cut short
    [InlineData(false, new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 1, 0, 0, 0, 0, 0, 2 })] // web fonts are compressed
    [InlineData(false, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void Only_font_data_is_taken_for_a_font(bool isFont, byte[] data)
    {
        Assert.Equal(isFont, FontLocator.LooksLikeFont(data));
        var path = Path.Combine(Path.GetTempPath(), $"skirmish-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, data);
        try
        {
            // Read must hand back the file's bytes unchanged, or throw an error that names the
            // path so the user can tell which file was wrong.
            if (isFont) Assert.Equal(data, FontLocator.Read(path));
            else Assert.Contains(path, Assert.Throws<InvalidDataException>(() => FontLocator.Read(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Files are '|'-separated; an empty expectation means no font is found. Paths use '/' so the cases read the same on every host.
    [Theory]
    [InlineData("Windows", "D:/Win", null, "D:/Win/Fonts/arial.ttf|D:/Win/Fonts/segoeui.ttf", "D:/Win/Fonts/segoeui.ttf")]
    [InlineData("Windows", "D:/Win", null, "D:/Win/Fonts/tahoma.ttf|D:/Win/Fonts/arial.ttf", "D:/Win/Fonts/arial.ttf")]
    [InlineData("Windows", null, null, "C:/Windows/Fonts/arial.ttf", "C:/Windows/Fonts/arial.ttf")]
    // A fontconfig answer on Windows (some port on the PATH) is not trusted over the Windows fonts.
    [InlineData("Windows", "D:/Win", "/opt/fonts/Other.ttf", "/opt/fonts/Other.ttf|D:/Win/Fonts/verdana.ttf", "D:/Win/Fonts/verdana.ttf")]
    [InlineData("Windows", "D:/Win", null, "C:/Windows/Fonts/arial.ttf", "")]
    [InlineData("MacOS", null, null, "/System/Library/Fonts/Helvetica.ttc|/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial.ttf")]
    [InlineData("MacOS", null, null, "/System/Library/Fonts/SFNS.ttf|/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/Helvetica.ttc")]
    [InlineData("MacOS", null, "/opt/homebrew/share/fonts/Sans.ttf", "/opt/homebrew/share/fonts/Sans.ttf|/Library/Fonts/Arial.ttf", "/opt/homebrew/share/fonts/Sans.ttf")]
    [InlineData("MacOS", null, null, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "")]
    [InlineData("Linux", null, "/home/u/.fonts/Mine.otf", "/home/u/.fonts/Mine.otf|/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/home/u/.fonts/Mine.otf")]
    // fontconfig may name a bitmap font, or a file that has gone: the known list takes over.
    [InlineData("Linux", null, "/usr/share/fonts/X11/misc/6x13.pcf.gz", "/usr/share/fonts/X11/misc/6x13.pcf.gz|/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf")]
    [InlineData("Linux", null, "/gone/Sans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf")]
    [InlineData("Linux", null, null, "D:/Win/Fonts/segoeui.ttf|/System/Library/Fonts/Helvetica.ttc", "")]
    public void The_font_is_looked_up_in_the_systems_usual_places_in_order(string platformName, string? windir, string? fontconfig, string files, string expected)
    {
        var platform = Enum.Parse<HostPlatform>(platformName);
        static string Slashes(string path) => path.Replace('\\', '/');
        // A set has no order, so the winner comes from the locator's own order of preference: with
        // arial and segoeui both present segoeui is expected, although arial is written first in
        // the case.
        var existing = files.Split('|').ToHashSet();
        string? Environment(string name) => name == "WINDIR" ? windir : null;
        // Joined paths may come back with backslashes on a Windows host, so they are normalised
        // before the lookup, and again before the result is compared.
        bool Exists(string path) => existing.Contains(Slashes(path));

        // One of these cases sets WINDIR to D:/Win while the only font lies under C:/Windows.
        // Nothing may be found there, because C:/Windows stands in only when WINDIR is null.
        if (expected.Length == 0)
        {
            var e = Assert.Throws<FileNotFoundException>(() => FontLocator.Locate(null, platform, Environment, Exists, () => fontconfig));
            Assert.Contains("--font", e.Message);
            return;
        }
        Assert.Equal(expected, Slashes(FontLocator.Locate(null, platform, Environment, Exists, () => fontconfig)));
    }
}
