using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Engine.Storage;
using Skirmish.Game;
using Skirmish.Game.Lobby;

namespace Skirmish.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null && args.Length > 0 && args[0] == "simulate")
        {
            Console.Error.WriteLine($"Skirmish simulate: {error} (Skirmish --help lists the options)");
            return 2;
        }
        if (options is null)
        {
            Console.Error.WriteLine($"Skirmish: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Headless matches touch no window, font, sound device or profile: nothing of the windowed game is loaded.
        if (options.Simulate is { } run) return SimulateCommand.Run(run, options.Json, options.Jobs);
        return RunGame(options);
    }

    private static int RunGame(HostOptions options)
    {
        if (options.Offscreen) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        EnsureRuntimeDir();

        using var logging = LoggerFactory.Create(b => b
            .SetMinimumLevel(LogLevel.Information)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            }));
        var log = logging.CreateLogger("Skirmish");

        byte[] font;
        try
        {
            var fontPath = FontLocator.Locate(options.FontPath);
            font = File.ReadAllBytes(fontPath);
            log.TextFont(fontPath);
        }
        catch (Exception e) when (e is FileNotFoundException or IOException or UnauthorizedAccessException)
        {
            log.Failure(e.Message);
            return 3;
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
            return 7;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.ProfileUnavailable(options.Profile, e.Message);
            return 4;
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
        if (options.QuickMatch && options.Online && !servers.TryEnsureRunning(out _)) return 6;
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
            return 2;
        }

        try
        {
            using var game = new SkirmishGame(world, options, font, log);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (IsDisplayFailure(e))
        {
            log.NoWindow(e.Message);
            return 5;
        }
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
