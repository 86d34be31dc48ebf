using System.CommandLine;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Skirmish.Server;

/// <summary>The console program: parses the command line and runs the server until Ctrl+C.</summary>
internal static class ServerCommand
{
    public static int Run(string[] args)
    {
        var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => 27015 };
        var bind = new Option<string>("--bind") { Description = "address to listen on", DefaultValueFactory = _ => "0.0.0.0" };
        var region = new Option<string>("--region") { Description = "region code shown to players", DefaultValueFactory = _ => "local" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "most rooms at once", DefaultValueFactory = _ => 1000 };
        var maxPlayers = new Option<int>("--max-players-per-room") { Description = "most players in one room", DefaultValueFactory = _ => 16 };
        var perAddress = new Option<int>("--max-connections-per-address") { Description = "most connections from one address", DefaultValueFactory = _ => 32 };

        var root = new RootCommand("Skirmish room server");
        root.Options.Add(port);
        root.Options.Add(bind);
        root.Options.Add(region);
        root.Options.Add(maxRooms);
        root.Options.Add(maxPlayers);
        root.Options.Add(perAddress);
        root.SetAction(result =>
        {
            var errors = new List<string>();
            if (result.GetValue(port) is < 0 or > 65535)
            {
                errors.Add("--port must be between 0 and 65535");
            }
            if (!IPAddress.TryParse(result.GetValue(bind), out _))
            {
                errors.Add("--bind must be an IP address");
            }
            if (result.GetValue(maxRooms) < 1 || result.GetValue(perAddress) < 1)
            {
                errors.Add("--max-rooms and --max-connections-per-address must be at least 1");
            }
            if (result.GetValue(maxPlayers) is < 1 or > 255)
            {
                errors.Add("--max-players-per-room must be between 1 and 255");
            }
            if (errors.Count > 0)
            {
                errors.ForEach(Console.Error.WriteLine);
                return 2;
            }
            var options = new ServerOptions
            {
                Port = result.GetValue(port),
                BindAddress = IPAddress.Parse(result.GetValue(bind)!),
                Region = result.GetValue(region) ?? "local",
                MaxRooms = result.GetValue(maxRooms),
                MaxPlayersPerRoom = result.GetValue(maxPlayers),
                MaxConnectionsPerAddress = result.GetValue(perAddress),
            };
            return RunHost(options);
        });
        return root.Parse(args).Invoke();
    }

    private static int RunHost(ServerOptions options)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<RoomServerService>();
        using var host = builder.Build();
        try
        {
            host.Run();
            return 0;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"Cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
    }
}

/// <summary>Runs one <see cref="RoomServer"/> for the lifetime of the host.</summary>
internal sealed class RoomServerService(ServerOptions options, ILogger<RoomServer> logger) : IHostedService, IDisposable
{
    private RoomServer? m_Server;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        m_Server = new RoomServer(options, logger);
        m_Server.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        m_Server?.Stop();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        m_Server?.Dispose();
        m_Server = null;
    }
}
