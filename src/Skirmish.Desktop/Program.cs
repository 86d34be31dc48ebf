using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Engine.Storage;
using Skirmish.Game;
using Skirmish.Game.Lobby;

namespace Skirmish.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        new HostCommandLine(Start).Run(args, Console.Out, Console.Error);

    // Headless matches touch no window, font, sound device or profile: nothing of the windowed game is loaded.
    private static int Start(HostOptions options) =>
        options.Simulate is { } run ? SimulateCommand.Run(run, options.Json, options.Jobs) : RunGame(options);

    private static int RunGame(HostOptions options)
    {
        if (options.Offscreen) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        EnsureRuntimeDir();

        var logFolder = LogFolder.Current;
        RollingLogFile? logFile = null;
        string? logProblem = null;
        try
        {
            logFile = new RollingLogFile(logFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logProblem = e.Message; // the game runs without a log file rather than not at all
        }
        using var logging = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(options.LogLevel)
                .AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss ";
                })
                // Errors on stderr: with no display to show a message box on, that is where a failure is read.
                .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Error);
            if (logFile is not null) b.AddProvider(new FileLoggerProvider(logFile, options.LogLevel));
        });
        var log = logging.CreateLogger("Skirmish");
        if (logFile is not null) log.LogFileOpened(logFile.CurrentPath);
        else log.NoLogFile(logFolder, logProblem ?? "");

        // A crash on any thread leaves a file with the whole error, and a window program says so where the player can see it.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) Crashed(options, log, logFolder, error);
        };

        // Whatever stops the game before it starts is told in a message box too: a window program has no terminal.
        int Stop(int exitCode, string message)
        {
            if (!options.Offscreen) ErrorBox.TryShow("Skirmish cannot start", message);
            return exitCode;
        }

        byte[] font;
        try
        {
            var fontPath = FontLocator.Locate(options.FontPath);
            font = FontLocator.Read(fontPath);
            log.TextFont(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Failure(e.Message);
            return Stop(3, $"No font for the game's text: {e.Message}");
        }

        DeviceStore store;
        ProfileLock? profileLock = null;
        try
        {
            var file = ProfilePaths.StoreFile(options.Profile);
            var folder = Path.GetDirectoryName(file)!;
            // Two copies on one profile would each save over the other's progress: the second one stops here.
            profileLock = ProfileLock.Acquire(folder, log);
            store = DeviceStore.Open(file, log);
            log.ProfileOpened(options.Profile, folder);
        }
        catch (ProfileInUseException e)
        {
            log.ProfileInUse(options.Profile, e.Message);
            return Stop(7, $"Profile '{options.Profile}': {e.Message}. Close the other copy or start this one with another --profile.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.ProfileUnavailable(options.Profile, e.Message);
            return Stop(4, $"Cannot open the profile folder for '{options.Profile}': {e.Message}");
        }
        using var heldProfile = profileLock;

        using var world = new World(new WorldOptions
        {
            Name = options.Profile,
            Store = store,
            LoggerFactory = logging,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"),
        });
        var net = new Skirmish.Net.NetworkSettings { ServerHost = options.ServerHost, ServerPort = options.ServerPort };
        using var servers = new EmbeddedRoomServer(net.ServerHost, net.ServerPort, log);
        // Straight into an online match needs the server now; from the menu it is asked for when the player goes online.
        if (options.QuickMatch && options.Online && !servers.TryEnsureRunning(out var problem))
            return Stop(6, $"No room server answers at {Skirmish.Protocol.ServerAddress.Format(net.ServerHost, net.ServerPort)} and none could be started: {problem}");
        GameInstaller.Install(world, new GameOptions
        {
            Network = net,
            QuickMatch = new QuickMatchSettings
            {
                online = options.Online,
                bots = options.Bots,
                players = options.Players,
                level = options.Map - 1,
                matchLength = options.MatchLength,
            },
            PaintLevels = true,
        });
        world.Services.Register<Skirmish.Game.Platform.IRoomServerStarter>(servers);
        if (!world.Scenes.IsRegistered(options.Scene))
        {
            log.NoSuchScene(options.Scene, string.Join(", ", world.Scenes.RegisteredNames));
            return Stop(2, $"There is no scene '{options.Scene}'.");
        }

        try
        {
            using var game = new SkirmishGame(world, options, font, log);
            // With no display SDL quietly falls back to drawing nowhere, and the game would run unseen for ever.
            if (!options.Offscreen && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null or ""
                && SdlLibrary.CurrentVideoDriver() is "offscreen" or "dummy")
            {
                log.NoWindow("no display was found");
                return Stop(5, "Could not open a window: no display was found.");
            }
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (IsDisplayFailure(e))
        {
            log.NoWindow(e.Message);
            return Stop(5, $"Could not open a window: {e.Message}");
        }
        catch (Exception e)
        {
            Crashed(options, log, logFolder, e);
            return CrashExitCode;
        }
    }

    /// <summary>The game stopped on an error nothing else handled (a crash file holds it).</summary>
    public const int CrashExitCode = 8;

    private static readonly Lock s_CrashGate = new();
    private static bool s_Crashed;

    private static void Crashed(HostOptions options, ILogger log, string logFolder, Exception error)
    {
        // The main loop's catch and the unhandled-error hook may both see one failure: it is told once.
        lock (s_CrashGate)
        {
            if (s_Crashed) return;
            s_Crashed = true;
        }
        var path = RollingLogFile.WriteCrash(logFolder, error, DateTime.UtcNow);
        try
        {
            log.Crash(error, path ?? "(it could not be written)");
        }
        catch (ObjectDisposedException)
        {
            // A background thread failing after the game ended: the crash file is all there is to write.
        }
        if (!options.Offscreen)
            ErrorBox.TryShow("Skirmish stopped", $"The game stopped on an unexpected error: {error.Message}\n\nThe details are in {path ?? logFolder}.");
    }

    // Minimal containers and CI shells have no XDG_RUNTIME_DIR, and the graphics stack then prints an
    // alarming error line; a private folder of our own keeps it quiet.
    private static void EnsureRuntimeDir()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "")) return;
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), $"skirmish-runtime-{Environment.UserName}");
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            NativeEnvironment.Set("XDG_RUNTIME_DIR", dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a cosmetic warning is at stake.
        }
    }

    private static bool IsDisplayFailure(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException ||
        (e is InvalidOperationException or TypeInitializationException &&
         (e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase) || e.InnerException?.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase) == true ||
          e.Message.Contains("display", StringComparison.OrdinalIgnoreCase)));
}
