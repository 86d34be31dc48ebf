using Skirmish.Desktop;

namespace Skirmish.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void No_arguments_give_the_default_windowed_game()
    {
        var o = HostOptions.Parse([], out var error)!;
        Assert.Null(error);
        // A plain start is the main menu; the engine demo is a developer scene.
        Assert.Equal(("default", "MainMenu", false, null, null, false, null), (o.Profile, o.Scene, o.Offscreen, o.Frames, o.ScreenshotPath, o.Help, o.MatchLength));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(["--profile", "alice_2", "--font", "/f.ttf", "--offscreen", "--frames", "30", "--screenshot", "out.png", "--scene", "MainMenu"], out _)!;
        Assert.Equal(("alice_2", "/f.ttf", true, 30, "out.png", "MainMenu"), (o.Profile, o.FontPath, o.Offscreen, o.Frames, o.ScreenshotPath, o.Scene));
        Assert.True(HostOptions.Parse(["--help"], out _)!.Help);
        Assert.True(HostOptions.Parse(["--quick-match", "--stats"], out _)!.Stats);
        Assert.False(HostOptions.Parse(["--quick-match"], out _)!.Stats);
        Assert.Contains("--stats", HostOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("trace", Microsoft.Extensions.Logging.LogLevel.Trace)]
    [InlineData("Debug", Microsoft.Extensions.Logging.LogLevel.Debug)]
    [InlineData("info", Microsoft.Extensions.Logging.LogLevel.Information)]
    [InlineData("warning", Microsoft.Extensions.Logging.LogLevel.Warning)]
    [InlineData("ERROR", Microsoft.Extensions.Logging.LogLevel.Error)]
    [InlineData("critical", Microsoft.Extensions.Logging.LogLevel.Critical)]
    public void The_log_level_is_read_by_name(string name, Microsoft.Extensions.Logging.LogLevel level)
    {
        Assert.Equal(level, HostOptions.Parse(["--quick-match", "--log-level", name], out _)!.LogLevel);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Information, HostOptions.Parse([], out _)!.LogLevel);
    }

    [Fact]
    public void The_version_option_asks_for_the_version_only()
    {
        var o = HostOptions.Parse(["--version"], out var error)!;
        Assert.Null(error);
        Assert.True(o.ShowVersion);
        Assert.False(HostOptions.Parse([], out _)!.ShowVersion);
        Assert.False(string.IsNullOrWhiteSpace(HostOptions.Version));
    }

    [Fact]
    public void A_quick_match_reads_its_room_options()
    {
        var o = HostOptions.Parse(["--quick-match", "--online", "--bots", "3", "--players", "2", "--map", "4", "--server", "10.0.0.5:4000", "--match-length", "30"], out var error)!;
        Assert.Null(error);
        Assert.Equal((true, true, 3, 2, 4, "10.0.0.5", 4000, Skirmish.Game.Lobby.QuickMatch.SceneName, 30),
            (o.QuickMatch, o.Online, o.Bots, o.Players, o.Map, o.ServerHost, o.ServerPort, o.Scene, o.MatchLength));
        Assert.Contains("--match-length S", HostOptions.Usage, StringComparison.Ordinal);
        Assert.Null(HostOptions.Parse(["--quick-match"], out _)!.Bots);
    }

    [Fact]
    public void The_help_names_every_developer_scene_and_each_opens_with_scene()
    {
        foreach (var name in Skirmish.Game.DevScenes.DeveloperScenes.Names)
        {
            Assert.Contains(name, HostOptions.Usage, StringComparison.Ordinal);
            Assert.Equal(name, HostOptions.Parse(["--scene", name], out _)!.Scene);
        }
    }

    [Fact]
    public void An_offscreen_run_without_a_frame_count_still_ends()
    {
        Assert.NotNull(HostOptions.Parse(["--offscreen"], out _)!.Frames);
    }

    [Theory]
    [InlineData("unknown option", "--fly")]
    [InlineData("needs a value", "--profile")]
    [InlineData("needs a value", "--font", "--offscreen")]
    [InlineData("positive whole number", "--frames", "0")]
    [InlineData("positive whole number", "--frames", "-3")]
    [InlineData("positive whole number", "--frames", "ten")]
    [InlineData("may only use", "--profile", "../other")]
    [InlineData("may only use", "--profile", "a b")]
    [InlineData("from 0 to 8", "--bots", "9")]
    [InlineData("from 1 to 8", "--players", "0")]
    [InlineData("from 1 to 4", "--map", "5")]
    [InlineData("HOST[:PORT]", "--server", "host:0")]
    [InlineData("from 10 to 3600", "--match-length", "9")]
    [InlineData("from 10 to 3600", "--match-length", "3601")]
    [InlineData("from 10 to 3600", "--match-length", "1.5")]
    [InlineData("needs a value", "--match-length")]
    [InlineData("needs trace, debug", "--log-level", "loud")]
    [InlineData("needs a value", "--log-level")]
    [InlineData("does not go with simulate", "simulate", "--log-level", "debug")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("1", "Level 1")]
    [InlineData("4", "Level 4")]
    public void The_level_option_opens_that_map(string number, string scene)
    {
        var o = HostOptions.Parse(["--offscreen", "--level", number, "--screenshot", "map.png"], out var error)!;
        Assert.Null(error);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("5")]
    [InlineData("two")]
    public void A_level_number_out_of_range_is_named(string number)
    {
        Assert.Null(HostOptions.Parse(["--level", number], out var error));
        Assert.Contains("map number from 1 to 4", error);
    }
}
