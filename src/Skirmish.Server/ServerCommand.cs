using System.Collections;
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Hosting.Systemd;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Skirmish.Server;

/// <summary>The console program: reads the settings, binds the port and runs the server until stopped.</summary>
internal static class ServerCommand
{
    /// <summary>Exit code for settings that are wrong; the lines before it say which.</summary>
    public const int BadSettings = 2;

    /// <summary>Exit code when the address and port cannot be bound.</summary>
    public const int CannotListen = 1;

    // Dated, in UTC, to the millisecond: lines from servers in different places sort together.
    private const string TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";

    public static int Run(string[] args)
    {
        var config = new Option<string>("--config") { Description = "JSON file of settings (the command line and the environment override it)" };
        var root = new RootCommand("Skirmish room server. Every setting can also come from the config file or from the environment as "
            + ServerSettings.EnvironmentPrefix + "KEY (nested keys with __); the command line wins over the environment, the environment over the file.");
        root.Options.Add(config);
        var options = new List<(ServerSettings.Setting Setting, Option<string> Option)>();
        foreach (var setting in ServerSettings.All)
        {
            var option = new Option<string>(setting.Option) { Description = $"{setting.Help} [{setting.Key}]" };
            root.Options.Add(option);
            options.Add((setting, option));
        }
        root.SetAction(parsed =>
        {
            var given = options
                .Where(o => parsed.GetResult(o.Option) is { Implicit: false })
                .Select(o => KeyValuePair.Create(o.Setting.Option, parsed.GetValue(o.Option) ?? string.Empty));
            var settings = ServerSettings.Load(parsed.GetValue(config), Environment(), given, out var errors);
            if (settings is null)
            {
                errors.ForEach(Console.Error.WriteLine);
                return BadSettings;
            }
            return RunHost(settings, Console.In);
        });
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }
            return BadSettings;
        }
        return parsed.Invoke();
    }

    private static IEnumerable<KeyValuePair<string, string?>> Environment()
    {
        foreach (DictionaryEntry entry in System.Environment.GetEnvironmentVariables())
        {
            yield return KeyValuePair.Create((string)entry.Key, (string?)entry.Value);
        }
    }

    private static int RunHost(ServerSettings settings, TextReader input)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddSystemd();
        ConfigureLogging(builder.Logging, settings.LogFormat);
        using var host = builder.Build();
        var logger = host.Services.GetRequiredService<ILogger<RoomServer>>();

        // Bound before the host starts, so an address that cannot be had is one line, not a failed host's trace.
        using var server = new RoomServer(settings.Server, logger);
        try
        {
            server.Start();
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"Cannot listen on {new IPEndPoint(settings.Server.BindAddress, settings.Server.Port)}: {e.Message}");
            return CannotListen;
        }

        var lifetime = host.Services.GetRequiredService<IHostApplicationLifetime>();
        if (settings.Console)
        {
            // Commands are read once the host runs, so a "stop" typed ahead still finds a host to stop.
            var console = new ServerConsole(server, Console.Out, lifetime.StopApplication);
            lifetime.ApplicationStarted.Register(() => new Thread(() => console.Run(input)) { IsBackground = true, Name = "server console" }.Start());
        }
        lifetime.ApplicationStopping.Register(server.Stop);
        host.Run();
        return 0;
    }

    /// <summary>The console log in the asked form, every line with its UTC date and time.</summary>
    public static void ConfigureLogging(ILoggingBuilder logging, LogFormat format)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Information);
        logging.AddConsole();
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = TimestampFormat;
        });
        logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = TimestampFormat.TrimEnd();
        });
        logging.AddSystemdConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = TimestampFormat;
        });
        string formatter = format switch
        {
            LogFormat.Json => ConsoleFormatterNames.Json,
            LogFormat.Systemd => ConsoleFormatterNames.Systemd,
            LogFormat.Simple => ConsoleFormatterNames.Simple,
            _ => SystemdHelpers.IsSystemdService() ? ConsoleFormatterNames.Systemd : ConsoleFormatterNames.Simple,
        };
        logging.Services.Configure<ConsoleLoggerOptions>(o => o.FormatterName = formatter);
    }
}
