/*
 * Exercises ServerSettings.Load through its three sources: a JSON file, a dictionary of
 * environment variables and a dictionary of command-line options. Environment and options are
 * passed in as dictionaries, so these cases do not depend on the variables of the machine running
 * them. File, Env and Cli build the sources, and Loaded joins them for the cases that must
 * succeed, while the failing cases call Load directly and read its error lines. The s_Samples
 * table ties each key to a text, a reader and the parsed result; both the per-key theory and the
 * check of deploy/server.json go through it, so a new setting needs a row there.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The operator's settings: every key from every source, the order they win in, and one clear line for each wrong one.</summary>
public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a folder of
    /// its own and the fixed file name used in it cannot clash with a case running elsewhere.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("skirmish-settings-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    // A value for each key other than its default, and how to read it back.
    private static readonly Dictionary<string, (string Value, Func<ServerSettings, object> Read, object Expected)> s_Samples = new()
    {
        ["Port"] = ("4321", s => s.Server.Port, 4321),
        ["BindAddress"] = ("::1", s => s.Server.BindAddress, IPAddress.IPv6Loopback),
        ["Region"] = ("eu-west", s => s.Server.Region, "eu-west"),
        ["MaxRooms"] = ("12", s => s.Server.MaxRooms, 12),
        ["MaxPlayersPerRoom"] = ("6", s => s.Server.MaxPlayersPerRoom, 6),
        ["MaxConnections"] = ("99", s => s.Server.MaxConnections, 99),
        ["MaxConnectionsPerAddress"] = ("3", s => s.Server.MaxConnectionsPerAddress, 3),
        ["MessagesPerSecond"] = ("120.5", s => s.Server.MessagesPerSecond, 120.5),
        ["MessageBurst"] = ("300", s => s.Server.MessageBurst, 300.0),
        ["MalformedLimit"] = ("4", s => s.Server.MalformedLimit, 4),
        ["MalformedForgiveEvery"] = ("00:00:30", s => s.Server.MalformedForgiveEvery, TimeSpan.FromSeconds(30)),
        ["BufferedCalls:RoomCount"] = ("100", s => s.Server.BufferedCalls.RoomCount, 100),
        ["BufferedCalls:RoomBytes"] = ("200", s => s.Server.BufferedCalls.RoomBytes, 200L),
        ["BufferedCalls:ActorCount"] = ("300", s => s.Server.BufferedCalls.ActorCount, 300),
        ["BufferedCalls:ActorBytes"] = ("400", s => s.Server.BufferedCalls.ActorBytes, 400L),
        ["NetworkObjects:RoomCount"] = ("5", s => s.Server.NetworkObjects.RoomCount, 5),
        ["NetworkObjects:RoomBytes"] = ("6", s => s.Server.NetworkObjects.RoomBytes, 6L),
        ["NetworkObjects:ActorCount"] = ("7", s => s.Server.NetworkObjects.ActorCount, 7),
        ["NetworkObjects:ActorBytes"] = ("8", s => s.Server.NetworkObjects.ActorBytes, 8L),
        ["MaxJoinStateBytes"] = ("65536", s => s.Server.MaxJoinStateBytes, 65536),
        ["MaxLobbyEntryBytes"] = ("512", s => s.Server.MaxLobbyEntryBytes, 512),
        ["DisconnectTimeoutMs"] = ("9000", s => s.Server.DisconnectTimeoutMs, 9000),
        ["ChatTicketLifetime"] = ("00:01:00", s => s.Server.ChatTicketLifetime, TimeSpan.FromMinutes(1)),
        ["RoomListInterval"] = ("00:00:01.5", s => s.Server.RoomListInterval, TimeSpan.FromSeconds(1.5)),
        ["RoomThreads"] = ("3", s => s.Server.RoomThreads, 3),
        ["SocketBufferBytes"] = ("8388608", s => s.Server.SocketBufferBytes, 8388608),
        ["Redis"] = ("127.0.0.1:6380", s => s.Server.Redis, "127.0.0.1:6380"),
        ["PublicAddress"] = ("[2001:db8::5]:27016", s => s.Server.PublicAddress, "[2001:db8::5]:27016"),
        ["NodeId"] = ("node-a.1", s => s.Server.NodeId, "node-a.1"),
        ["FleetHeartbeat"] = ("00:00:00.500", s => s.Server.FleetHeartbeat, TimeSpan.FromMilliseconds(500)),
        ["FleetExpiry"] = ("00:00:03", s => s.Server.FleetExpiry, TimeSpan.FromSeconds(3)),
        ["JoinTicketLifetime"] = ("00:00:20", s => s.Server.JoinTicketLifetime, TimeSpan.FromSeconds(20)),
        ["LogFormat"] = ("json", s => s.LogFormat, LogFormat.Json),
        ["Console"] = ("false", s => s.Console, false),
    };

    /// <summary>
    /// One theory case per key the server declares, taken from ServerSettings.All and not from
    /// s_Samples, so a key added without a sample shows up as a failing case instead of being
    /// skipped.
    /// </summary>
    public static TheoryData<string> Keys() => new(ServerSettings.All.Select(s => s.Key));

    /// <summary>
    /// Writes the same server.json each time, so a second call within one test replaces the first
    /// file. The method's name hides System.IO.File inside this class, which is why that type is
    /// written out in full here and below.
    /// </summary>
    private string File(string json)
    {
        string path = Path.Combine(m_Folder, "server.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The values become nullable to match the dictionary type Load takes. Naming one variable
    /// twice throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, string?> Env(params (string Name, string Value)[] vars) =>
        vars.ToDictionary(v => v.Name, v => (string?)v.Value);

    /// <summary>
    /// Options carry their leading dashes, as in "--port", the same form as a setting's Option.
    /// </summary>
    private static Dictionary<string, string> Cli(params (string Option, string Value)[] options) =>
        options.ToDictionary(o => o.Option, o => o.Value);

    /// <summary>
    /// For settings that must be accepted: the errors are checked first, so a refusal fails with
    /// its lines shown, and only then is the nullable result taken as present.
    /// </summary>
    private static ServerSettings Loaded(string? file, Dictionary<string, string?> env, Dictionary<string, string> cli)
    {
        var settings = ServerSettings.Load(file, env, cli, out var errors);
        Assert.Empty(errors);
        return settings!;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_can_be_set_from_the_file_the_environment_and_the_command_line(string key)
    {
        Assert.True(s_Samples.TryGetValue(key, out var sample), $"no sample value for {key}");
        var setting = ServerSettings.All.Single(s => s.Key == key);
        // If the sample equalled the default, a source that was ignored altogether would still
        // seem to work.
        Assert.NotEqual(sample.Expected, sample.Read(new ServerSettings()));

        // A nested key is an object in the file and joined by "__" in the environment.
        string[] parts = key.Split(':');
        // With two dollar signs a single brace is literal JSON and only double braces insert a
        // value. "BufferedCalls:RoomCount" becomes { "BufferedCalls": { "RoomCount": "100" } }.
        // Numbers and booleans are written as JSON strings too, and only one level of nesting is
        // handled.
        string json = parts.Length == 1 ? $$"""{ "{{key}}": "{{sample.Value}}" }""" : $$"""{ "{{parts[0]}}": { "{{parts[1]}}": "{{sample.Value}}" } }""";
        // A fleet node cannot be set up without saying where it is reached.
        var companion = key == "Redis" ? Cli(("--public-address", "10.0.0.5:27015")) : Cli();
        var fromFile = Loaded(File(json), Env(), companion);
        // The colon becomes two underscores, so "BufferedCalls:RoomCount" is looked up as
        // SKIRMISH_SERVER__BufferedCalls__RoomCount.
        var fromEnv = Loaded(null, Env((ServerSettings.EnvironmentPrefix + key.Replace(":", "__", StringComparison.Ordinal), sample.Value)), companion);
        // Copies the companion options before adding the key under test, so the dictionary used
        // for the other two loads stays as it was.
        var fromCli = Loaded(null, Env(), new Dictionary<string, string>(companion) { [setting.Option] = sample.Value });

        Assert.Equal(sample.Expected, sample.Read(fromFile));
        Assert.Equal(sample.Expected, sample.Read(fromEnv));
        Assert.Equal(sample.Expected, sample.Read(fromCli));
    }

    [Fact]
    public void Every_server_option_has_a_key()
    {
        // A RoomBudget property is spread into one key per part, such as
        // NetworkObjects:ActorBytes, since the parts are set one by one; any other property is a
        // key under its own name.
        var options = typeof(ServerOptions).GetProperties().SelectMany(p => p.PropertyType == typeof(RoomBudget)
            ? typeof(RoomBudget).GetProperties().Select(part => $"{p.Name}:{part.Name}")
            : [p.Name]);
        // Checked in one direction only, because settings such as LogFormat and Console have keys
        // without being server options.
        Assert.Empty(options.Except(ServerSettings.All.Select(s => s.Key)));
    }

    [Theory]
    [InlineData(true, false, false, 1001)]
    [InlineData(true, true, false, 1002)]
    [InlineData(true, true, true, 1003)]
    [InlineData(false, true, true, 1003)]
    [InlineData(true, false, true, 1003)]
    [InlineData(false, false, false, 27015)]
    public void The_command_line_wins_over_the_environment_and_the_environment_over_the_file(bool file, bool env, bool cli, int port)
    {
        // Region is given by the file alone, so it shows whether a higher layer that sets just
        // Port wipes out what the file said.
        var settings = Loaded(
            file ? File("""{ "Port": 1001, "Region": "file" }""") : null,
            env ? Env(("SKIRMISH_SERVER__Port", "1002")) : Env(),
            cli ? Cli(("--port", "1003")) : Cli());
        Assert.Equal(port, settings.Server.Port);
        // A layer that does not name a key leaves the one below it alone.
        Assert.Equal(file ? "file" : "local", settings.Server.Region);
    }

    [Fact]
    public void Keys_are_matched_whatever_their_case_and_other_variables_are_left_alone()
    {
        // Both spellings reach MaxRooms, and the environment's 6 beats the file's 5. SKIRMISH_PORT
        // lacks the full prefix, so its "x" must be neither read as a port nor reported as an
        // error.
        var settings = Loaded(File("""{ "maxrooms": 5 }"""), Env(("skirmish_server__MAXROOMS", "6"), ("PATH", "/bin"), ("SKIRMISH_PORT", "x")), Cli());
        Assert.Equal(6, settings.Server.MaxRooms);
    }

    [Fact]
    public void One_part_of_a_budget_keeps_the_other_parts()
    {
        var defaults = new ServerOptions().BufferedCalls;
        // Two parts of the same budget come from two different sources, so the layers have to
        // merge part by part; replacing the whole budget would lose either 77 or 11.
        var settings = Loaded(File("""{ "BufferedCalls": { "ActorBytes": 77 } }"""), Env(), Cli(("--buffered-calls-room-count", "11")));
        var budget = settings.Server.BufferedCalls;
        Assert.Equal((11, defaults.RoomBytes, defaults.ActorCount, 77L), (budget.RoomCount, budget.RoomBytes, budget.ActorCount, budget.ActorBytes));
    }

    /// <summary>
    /// Each expected text is a fragment of the line, so some rows check the source prefix and
    /// others only the message. Several values are ones a plain .NET parse would take: "60" is
    /// sixty days to TimeSpan, "2" is a valid number for an enum, and "1,5" can pass as 15 with a
    /// thousands separator.
    /// </summary>
    [Theory]
    [InlineData("cli", "--port", "abc", "--port: Port must be a whole number (got \"abc\")")]
    [InlineData("cli", "--port", "65536", "--port: Port must be between 0 and 65535 (got \"65536\")")]
    [InlineData("cli", "--max-players-per-room", "0", "--max-players-per-room: MaxPlayersPerRoom must be between 1 and 255")]
    [InlineData("cli", "--bind", "localhost", "--bind: BindAddress must be an IPv4 or IPv6 address")]
    [InlineData("cli", "--messages-per-second", "0", "MessagesPerSecond must be above 0")]
    [InlineData("cli", "--messages-per-second", "NaN", "MessagesPerSecond must be a number")]
    [InlineData("cli", "--message-burst", "1,5", "MessageBurst must be a number")]
    [InlineData("cli", "--malformed-forgive-every", "60", "MalformedForgiveEvery must be a time as hh:mm:ss")]
    [InlineData("cli", "--room-list-interval", "-00:00:01", "RoomListInterval must be longer than zero")]
    [InlineData("cli", "--max-join-state-bytes", "999999999", "MaxJoinStateBytes must be between 1 and")]
    [InlineData("cli", "--disconnect-timeout-ms", "10", "DisconnectTimeoutMs must be at least 1000")]
    [InlineData("cli", "--network-objects-room-bytes", "0", "NetworkObjects:RoomBytes must be at least 1")]
    [InlineData("cli", "--region", "a\u001b[2Jb", "Region must be 1 to 32 characters of plain text")]
    [InlineData("cli", "--log-format", "xml", "LogFormat must be auto, simple, json or systemd")]
    [InlineData("cli", "--log-format", "2", "LogFormat must be auto, simple, json or systemd")]
    [InlineData("cli", "--console", "yes", "Console must be true or false")]
    [InlineData("cli", "--redis", "localhost", "--redis: Redis must be HOST:PORT")]
    [InlineData("cli", "--redis", "redis:0", "Redis must be HOST:PORT")]
    [InlineData("cli", "--public-address", "::1:27015", "PublicAddress must be HOST:PORT (an IPv6 address in brackets)")]
    [InlineData("cli", "--public-address", "a b:27015", "PublicAddress must be HOST:PORT")]
    [InlineData("cli", "--public-address", "[nothost]:27015", "PublicAddress must be HOST:PORT")]
    [InlineData("cli", "--node-id", "a:b", "NodeId must be at most 64 letters, digits")]
    [InlineData("cli", "--fleet-expiry", "5", "FleetExpiry must be a time as hh:mm:ss")]
    [InlineData("env", "SKIRMISH_SERVER__MaxRooms", "-3", "environment SKIRMISH_SERVER__MaxRooms: MaxRooms must be at least 1 (got \"-3\")")]
    [InlineData("env", "SKIRMISH_SERVER__MaxRoom", "3", "environment SKIRMISH_SERVER__MaxRoom: unknown setting MaxRoom")]
    [InlineData("env", "SKIRMISH_SERVER__BufferedCalls__Rooms", "3", "unknown setting BufferedCalls:Rooms")]
    [InlineData("file", "", """{ "Port": "x" }""", "server.json: Port must be a whole number")]
    [InlineData("file", "", """{ "Port": null }""", "server.json: Port must be a whole number (got \"\")")]
    [InlineData("file", "", """{ "Prot": 1 }""", "server.json: unknown setting Prot")]
    [InlineData("file", "", """{ "BufferedCalls": 5 }""", "server.json: unknown setting BufferedCalls")]
    [InlineData("file", "", """{ "Region": ["a"] }""", "server.json: unknown setting Region:0")]
    [InlineData("file", "", """{ "Port": 1,, }""", "server.json: cannot be read as JSON:")]
    public void A_wrong_value_or_unknown_key_is_one_line_naming_it_and_where_it_came_from(string source, string name, string value, string expected)
    {
        // For the file rows the value is the whole JSON text and the name goes unused.
        var settings = ServerSettings.Load(
            source == "file" ? File(value) : null,
            source == "env" ? Env((name, value)) : Env(),
            source == "cli" ? Cli((name, value)) : Cli(),
            out var errors);
        // One wrong value is enough to withhold the settings altogether; the caller never gets a
        // partly filled object.
        Assert.Null(settings);
        var line = Assert.Single(errors);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// With the default expiry of 5 s and list interval of 0.25 s, a heartbeat of 4.6 s needs more
    /// than 4.6 + 2 × 0.25 = 5.1 s and is refused, though it is shorter than the expiry itself. In
    /// the last row two intervals of 2 s use up 4 of the 5 s.
    /// </summary>
    [Theory]
    [InlineData("--redis 127.0.0.1:6379", "PublicAddress is required with Redis")]
    [InlineData("--redis 127.0.0.1:6379 --public-address 10.0.0.5:27015 --fleet-heartbeat 00:00:05", "FleetExpiry (00:00:05) must be longer than FleetHeartbeat (00:00:05)")]
    // The expiry leaves two list intervals for the news of a dead node to reach the lobbies.
    [InlineData("--redis 127.0.0.1:6379 --public-address 10.0.0.5:27015 --fleet-heartbeat 00:00:04.600", "FleetExpiry (00:00:05) must be longer than FleetHeartbeat (00:00:04.6000000) plus two RoomListIntervals (00:00:00.2500000 each)")]
    [InlineData("--redis 127.0.0.1:6379 --public-address 10.0.0.5:27015 --room-list-interval 00:00:02", "plus two RoomListIntervals (00:00:02 each)")]
    public void A_fleet_node_needs_its_settings_to_fit_together(string args, string expected)
    {
        var words = args.Split(' ');
        // Pairs the words up, even positions as options and odd ones as their values: four words
        // give two entries. A value therefore cannot contain a space.
        var cli = Enumerable.Range(0, words.Length / 2).ToDictionary(i => words[2 * i], i => words[2 * i + 1]);
        Assert.Null(ServerSettings.Load(null, Env(), cli, out var errors));
        Assert.Contains(expected, Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_alone_needs_no_public_address_and_a_node_takes_an_ipv6_one()
    {
        Assert.Equal(string.Empty, Loaded(null, Env(), Cli(("--public-address", ""))).Server.Redis);
        // The brackets keep the address's own colons apart from the one before the port, and
        // TrySplitEndpoint hands the host back without them.
        var node = Loaded(null, Env(), Cli(("--redis", "redis.internal:6379"), ("--public-address", "[::1]:27015")));
        Assert.True(ServerSettings.TrySplitEndpoint(node.Server.PublicAddress, out string host, out int port));
        Assert.Equal(("::1", 27015), (host, port));
    }

    [Fact]
    public void Every_wrong_key_is_reported_not_only_the_first_and_a_missing_file_is_named()
    {
        // Two errors come from the file and one from the environment, so loading must carry on
        // past a bad layer to collect all three.
        ServerSettings.Load(File("""{ "Port": -1, "Nope": 1 }"""), Env(("SKIRMISH_SERVER__MaxRooms", "0")), Cli(), out var errors);
        Assert.Equal(3, errors.Count);
        string missing = Path.Combine(m_Folder, "missing.json");
        ServerSettings.Load(missing, Env(), Cli(), out errors);
        // Compares the whole list, so the missing file must give exactly this line and no
        // follow-on errors.
        Assert.Equal([$"{missing}: the config file does not exist"], errors);
    }

    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--no-such-option")]
    [InlineData("--config", "/nonexistent/skirmish.json")]
    public void The_program_stops_with_a_non_zero_code_before_binding_anything(params string[] args)
    {
        Assert.Equal(ServerCommand.BadSettings, ServerCommand.Run(args));
    }

    [Fact]
    public void The_sample_settings_file_names_every_key_with_its_default()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding Skirmish.slnx, so the build's
        // folder depth does not matter. At the drive's root Parent is null, and the throw ends the
        // search.
        while (!System.IO.File.Exists(Path.Combine(folder.FullName, "Skirmish.slnx")))
        {
            folder = folder.Parent ?? throw new InvalidOperationException("the repository root is not above the tests");
        }
        string sample = Path.Combine(folder.FullName, "deploy", "server.json");
        // The configuration also lists each section, such as BufferedCalls, as an entry with a
        // null value; dropping those leaves just the leaf keys, in the same colon form as a
        // setting's Key.
        var keys = new ConfigurationBuilder().AddJsonFile(sample).Build()
            .AsEnumerable().Where(p => p.Value is not null).Select(p => p.Key).Order(StringComparer.Ordinal);
        // Both sides are sorted alike, so the file may list its keys in any order, but a missing
        // or extra one fails.
        Assert.Equal(ServerSettings.All.Select(s => s.Key).Order(StringComparer.Ordinal), keys);

        var loaded = Loaded(sample, Env(), Cli());
        var defaults = new ServerSettings();
        foreach (var (key, sampleValue) in s_Samples)
        {
            // The readers return boxed objects, so Equals compares the values where == would
            // compare references. The row's sample text and expected value play no part here.
            Assert.True(Equals(sampleValue.Read(defaults), sampleValue.Read(loaded)), $"{key} in the sample is not the default");
        }
    }
}
