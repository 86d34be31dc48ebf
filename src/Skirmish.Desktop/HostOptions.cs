using System.Reflection;
using Microsoft.Extensions.Logging;
using Skirmish.Game.Simulation;

namespace Skirmish.Desktop;

/// <summary>What the command line asks the desktop game for; <see cref="HostCommandLine"/> reads it.</summary>
internal sealed record HostOptions
{
    /// <summary>The help text that `--help` prints.</summary>
    public static string Usage => new HostCommandLine(_ => 0).Usage();

    public const int DefaultSimulatedBots = 6;
    public const int MaxSimulatedMatches = 100_000;
    public const int MaxJobs = 64;

    public string Profile { get; init; } = "default";
    public string? FontPath { get; init; }
    public string Scene { get; init; } = Skirmish.Game.Menus.MainMenu.SceneName;
    public bool Offscreen { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>The version the build stamped on the game.</summary>
    public static string Version =>
        typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
    public bool Stats { get; init; }
    public bool QuickMatch { get; init; }
    public bool Online { get; init; }
    public int? Bots { get; init; }
    public int Players { get; init; } = 2;
    public int Map { get; init; } = 1;
    public int? MatchLength { get; init; }
    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = Skirmish.Net.NetworkSettings.DefaultPort;
    /// <summary>Set for `simulate`: the headless matches to play instead of opening the game.</summary>
    public SimulationSettings? Simulate { get; init; }
    /// <summary>With `simulate`: print JSON instead of the tables.</summary>
    public bool Json { get; init; }
    /// <summary>With `simulate`: matches played at once.</summary>
    public int Jobs { get; init; } = 1;

    // Shorter than the countdown and the last second's ranking would make no match at all.
    public const int MinMatchLength = 10;
    public const int MaxMatchLength = 3600;

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error) => new HostCommandLine(_ => 0).Read(args, out error);
}
