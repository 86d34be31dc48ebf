/*
 * Turns text from a JSON file, environment variables and command-line options into typed server
 * settings, or into a list of problems. Load first gathers the text by key, a later source
 * replacing an earlier one, then looks each key up in All and runs that entry's Apply. Apply calls
 * a small parser that either hands the value to a setter and returns null, or returns the end of
 * an error sentence and sets nothing. Rules that span several fleet settings run last, once each
 * value has passed alone. The caller gets a filled object only when the error list is empty.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>How the server writes its log lines.</summary>
public enum LogFormat
{
    /// <summary>The journal's own form under systemd, one plain line otherwise.</summary>
    Auto,
    Simple,
    Json,
    Systemd,
}

/// <summary>
/// Everything an operator can set, read from a JSON file, the environment and the command line, in
/// rising precedence. Every value is checked here, so a wrong one stops the server with a line that
/// names it and where it came from, before anything is bound.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Environment variables that set a key start with this; "__" separates the parts of a nested key.</summary>
    public const string EnvironmentPrefix = "SKIRMISH_SERVER__";

    /// <summary>
    /// Starts with the defaults ServerOptions gives itself; the Apply functions overwrite single
    /// properties, so a key that no source names keeps its default.
    /// </summary>
    public ServerOptions Server { get; } = new();
    public LogFormat LogFormat { get; private set; } = LogFormat.Auto;

    /// <summary>Whether commands are read from standard input.</summary>
    public bool Console { get; private set; } = true;

    /// <summary>One key: its name in the file and environment, its command-line option, and how its text becomes a value.</summary>
    public sealed record Setting(string Key, string Option, string Help, Func<ServerSettings, string, string?> Apply);

    /// <summary>Where a value came from, for the error line: "--port", "environment SKIRMISH_SERVER__Port", "server.json".</summary>
    public sealed record Source(string Key, string Value, string Origin);

    /// <summary>
    /// This table is also the list of known keys: Load reports a key missing here as unknown. The
    /// functions take the settings object as an argument, so one table serves every Load. The text
    /// they return is a fragment that Load puts after the key's name, so it reads on from there, as
    /// in "must be at least 1".
    /// </summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        new("Port", "--port", "UDP port to listen on (0 picks a free one)", (s, v) => Int(v, 0, 65535, x => s.Server.Port = x)),
        new("BindAddress", "--bind", "IPv4 or IPv6 address to listen on (0.0.0.0 every IPv4 interface, :: every interface)", (s, v) => Address(v, x => s.Server.BindAddress = x)),
        new("Region", "--region", "region code shown to players", (s, v) => Region(v, x => s.Server.Region = x)),
        new("MaxRooms", "--max-rooms", "most rooms at once", (s, v) => Int(v, 1, int.MaxValue, x => s.Server.MaxRooms = x)),
        new("MaxPlayersPerRoom", "--max-players-per-room", "most players in one room", (s, v) => Int(v, 1, 255, x => s.Server.MaxPlayersPerRoom = x)),
        new("MaxConnections", "--max-connections", "most connections at once", (s, v) => Int(v, 1, int.MaxValue, x => s.Server.MaxConnections = x)),
        new("MaxConnectionsPerAddress", "--max-connections-per-address", "most connections from one address", (s, v) => Int(v, 1, int.MaxValue, x => s.Server.MaxConnectionsPerAddress = x)),
        new("MessagesPerSecond", "--messages-per-second", "messages a connection may send per second on average", (s, v) => Number(v, 0, false, x => s.Server.MessagesPerSecond = x)),
        new("MessageBurst", "--message-burst", "messages a connection may save up and send at once", (s, v) => Number(v, 1, true, x => s.Server.MessageBurst = x)),
        new("MalformedLimit", "--malformed-limit", "malformed messages before the sender is disconnected", (s, v) => Int(v, 1, int.MaxValue, x => s.Server.MalformedLimit = x)),
        new("MalformedForgiveEvery", "--malformed-forgive-every", "time without a malformed message that forgives one (hh:mm:ss)", (s, v) => Duration(v, x => s.Server.MalformedForgiveEvery = x)),
        .. Budget("BufferedCalls", "--buffered-calls", "buffered calls", s => s.Server.BufferedCalls, (s, b) => s.Server.BufferedCalls = b),
        .. Budget("NetworkObjects", "--network-objects", "network objects", s => s.Server.NetworkObjects, (s, b) => s.Server.NetworkObjects = b),
        new("MaxJoinStateBytes", "--max-join-state-bytes", "largest room state sent to a joiner, in bytes", (s, v) => Int(v, 1, Limits.MaxServerMessageBytes / 2, x => s.Server.MaxJoinStateBytes = x)),
        new("MaxLobbyEntryBytes", "--max-lobby-entry-bytes", "most one room's lobby entry may take, in bytes", (s, v) => Int(v, 1, int.MaxValue, x => s.Server.MaxLobbyEntryBytes = x)),
        // The transport pings every second: a shorter time-out would cut healthy connections.
        new("DisconnectTimeoutMs", "--disconnect-timeout-ms", "silence in milliseconds before a connection is dropped", (s, v) => Int(v, 1000, int.MaxValue, x => s.Server.DisconnectTimeoutMs = x)),
        new("ChatTicketLifetime", "--chat-ticket-lifetime", "how long a chat ticket is good for after it is given (hh:mm:ss)", (s, v) => Duration(v, x => s.Server.ChatTicketLifetime = x)),
        new("RoomListInterval", "--room-list-interval", "how often lobby members get a changed room list (hh:mm:ss.fff)", (s, v) => Duration(v, x => s.Server.RoomListInterval = x)),
        new("RoomThreads", "--room-threads", "threads that relay the rooms' state streams (0: about one per two cores)", (s, v) => Int(v, 0, 64, x => s.Server.RoomThreads = x)),
        new("SocketBufferBytes", "--socket-buffer-bytes", "receive and send buffer asked of the kernel for each socket, in bytes", (s, v) => Int(v, 1, int.MaxValue, x => s.Server.SocketBufferBytes = x)),
        new("Redis", "--redis", "the fleet's Redis as HOST:PORT (empty: this server runs alone)", (s, v) => Endpoint(v, allowEmpty: true, x => s.Server.Redis = x)),
        new("PublicAddress", "--public-address", "HOST:PORT other nodes send clients to for this one (required with --redis)", (s, v) => Endpoint(v, allowEmpty: true, x => s.Server.PublicAddress = x)),
        new("NodeId", "--node-id", "this node's id in the fleet (empty: a random one)", (s, v) => NodeId(v, x => s.Server.NodeId = x)),
        new("FleetHeartbeat", "--fleet-heartbeat", "how often this node refreshes its entry and rooms in the fleet's directory (hh:mm:ss.fff)", (s, v) => Duration(v, x => s.Server.FleetHeartbeat = x)),
        new("FleetExpiry", "--fleet-expiry", "how soon a node that stopped beating is off every lobby list (hh:mm:ss.fff)", (s, v) => Duration(v, x => s.Server.FleetExpiry = x)),
        new("JoinTicketLifetime", "--join-ticket-lifetime", "how long a ticket to another node's room is good for (hh:mm:ss.fff)", (s, v) => Duration(v, x => s.Server.JoinTicketLifetime = x)),
        new("LogFormat", "--log-format", "log lines as auto, simple, json or systemd", (s, v) => Choice(v, x => s.LogFormat = x)),
        new("Console", "--console", "read commands from standard input (true or false)", (s, v) => Flag(v, x => s.Console = x)),
    ];

    /// <summary>
    /// Reads the settings: the JSON file (when given), then the environment, then the command-line
    /// values, each over the one before. Returns null and the problems, one line each, when any key is
    /// unknown or any value wrong.
    /// </summary>
    public static ServerSettings? Load(string? configFile, IEnumerable<KeyValuePair<string, string?>> environment, IEnumerable<KeyValuePair<string, string>> commandLine, out List<string> errors)
    {
        errors = new List<string>();
        // Holds one winner per key, whatever its letter case. Only winners are parsed later, so a
        // bad value in the file goes unreported when the environment or command line replaces it.
        var values = new Dictionary<string, Source>(StringComparer.OrdinalIgnoreCase);
        if (configFile is not null)
        {
            // A failure here only adds to the errors. Loading goes on, so the operator sees
            // problems from the other sources in the same run.
            ReadFile(configFile, values, errors);
        }
        foreach (var (name, value) in environment)
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                // A colon is how the configuration library joins nested keys, so both sources meet
                // on one key: SKIRMISH_SERVER__BufferedCalls__RoomCount becomes
                // BufferedCalls:RoomCount, as the file's nested form does.
                string key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
                // A variable that is present but empty still counts as a value and overrides the
                // file. An empty Port is therefore an error, while an empty Redis is accepted.
                values[key] = new Source(key, value ?? string.Empty, "environment " + name);
            }
        }
        foreach (var (option, value) in commandLine)
        {
            // The match is exact and First throws when nothing matches, so the caller must pass
            // only options that All lists. An unknown option is not turned into an error line
            // here.
            var setting = All.First(s => s.Option == option);
            values[setting.Key] = new Source(setting.Key, value, option);
        }

        var settings = new ServerSettings();
        foreach (var source in values.Values)
        {
            // File and environment keys are free text, so this look-up ignores case and may find
            // nothing. Command-line entries already carry the key from All.
            var setting = All.FirstOrDefault(s => s.Key.Equals(source.Key, StringComparison.OrdinalIgnoreCase));
            if (setting is null)
            {
                errors.Add($"{source.Origin}: unknown setting {source.Key}");
                continue;
            }
            // The trimmed text is parsed but the untrimmed text is quoted, which lets stray spaces
            // show. With --port 70000 the line reads: --port: Port must be between 0 and 65535
            // (got "70000").
            if (setting.Apply(settings, source.Value.Trim()) is { } problem)
            {
                errors.Add($"{source.Origin}: {setting.Key} {problem} (got \"{source.Value}\")");
            }
        }
        // A refused value leaves its default in place, so comparing settings with each other after
        // an error could report a conflict the operator never wrote.
        if (errors.Count == 0)
        {
            CheckFleet(settings.Server, errors);
        }
        // A partly filled object is never handed out: one error from any step makes the result
        // null.
        return errors.Count == 0 ? settings : null;
    }

    /// <summary>The fleet's settings that only make sense together.</summary>
    private static void CheckFleet(ServerOptions options, List<string> errors)
    {
        // An empty Redis means the server runs alone, so the public address and the expiry rule
        // are not checked and may hold any value that parsed.
        if (options.Redis.Length == 0)
        {
            return;
        }
        if (options.PublicAddress.Length == 0)
        {
            errors.Add("PublicAddress is required with Redis: it is where the other nodes send clients to reach this one");
        }
        // The comparison is strict. With a heartbeat of 2 s and a room list interval of 0.5 s the
        // sum is 3 s: an expiry of 3 s is refused and 3.5 s passes.
        if (options.FleetExpiry <= options.FleetHeartbeat + 2 * options.RoomListInterval)
        {
            errors.Add($"FleetExpiry ({options.FleetExpiry:c}) must be longer than FleetHeartbeat ({options.FleetHeartbeat:c}) plus two RoomListIntervals ({options.RoomListInterval:c} each): "
                + "a node counts as gone that long before its entry lapses, so its lobby lists drop it within the expiry, and a live node would seem gone between its heartbeats");
        }
    }

    private static void ReadFile(string path, Dictionary<string, Source> values, List<string> errors)
    {
        if (!File.Exists(path))
        {
            errors.Add($"{path}: the config file does not exist");
            return;
        }
        IConfigurationRoot root;
        try
        {
            // The full path is taken from the current directory; a relative one would be resolved
            // against the configuration builder's own base path. Without reloading, the file is
            // read once and later edits have no effect on a running server.
            root = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(path), optional: false, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The library wraps the parser's exception in its own, so the innermost message is the
            // one that tells what is wrong in the JSON.
            errors.Add($"{path}: cannot be read as JSON: {e.GetBaseException().Message}");
            return;
        }
        // The enumeration is flat: nested objects come out as colon-joined keys such as
        // BufferedCalls:RoomCount, which is the form All uses.
        foreach (var (key, value) in root.AsEnumerable())
        {
            // Sections ("BufferedCalls") come with a null value; their keys come one by one.
            if (value is not null || !root.GetSection(key).GetChildren().Any())
            {
                // A key written as null in the JSON is kept as empty text, so it is checked like
                // any other value instead of silently meaning the default.
                values[key] = new Source(key, value ?? string.Empty, path);
            }
        }
    }

    /// <summary>
    /// Makes the four settings of one budget. Each builds a new RoomBudget with one part replaced
    /// and the other three carried over, so they can be applied in any order and a part nobody sets
    /// keeps its default. The option prefix gives names such as --buffered-calls-room-count.
    /// </summary>
    private static IEnumerable<Setting> Budget(string key, string option, string what, Func<ServerSettings, RoomBudget> get, Action<ServerSettings, RoomBudget> set) =>
    [
        new($"{key}:RoomCount", $"{option}-room-count", $"most {what} one room keeps", (s, v) => Int(v, 1, int.MaxValue, x =>
        {
            // Read when the value is applied, not when the table is built; otherwise a part set
            // just before by a sibling setting would be overwritten with its old value.
            var b = get(s);
            set(s, new RoomBudget(x, b.RoomBytes, b.ActorCount, b.ActorBytes));
        })),
        new($"{key}:RoomBytes", $"{option}-room-bytes", $"most bytes of {what} one room keeps", (s, v) => Long(v, x =>
        {
            var b = get(s);
            set(s, new RoomBudget(b.RoomCount, x, b.ActorCount, b.ActorBytes));
        })),
        new($"{key}:ActorCount", $"{option}-actor-count", $"most {what} one player's share of a room", (s, v) => Int(v, 1, int.MaxValue, x =>
        {
            var b = get(s);
            set(s, new RoomBudget(b.RoomCount, b.RoomBytes, x, b.ActorBytes));
        })),
        new($"{key}:ActorBytes", $"{option}-actor-bytes", $"most bytes of {what} from one player", (s, v) => Long(v, x =>
        {
            var b = get(s);
            set(s, new RoomBudget(b.RoomCount, b.RoomBytes, b.ActorCount, x));
        })),
    ];

    /// <summary>
    /// Both bounds are included. The setter runs only after the checks pass, and null means
    /// success, as in the parsers below.
    /// </summary>
    private static string? Int(string text, int min, int max, Action<int> set)
    {
        // Parsing as long lets a number too big for int reach the range check: 3000000000 for Port
        // is answered with the allowed range, not with "must be a whole number". It also makes the
        // later cast to int lossless.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            return "must be a whole number";
        }
        if (value < min || value > max)
        {
            // A maximum of int.MaxValue stands for no chosen upper limit, so the message names
            // only the minimum.
            return max == int.MaxValue ? $"must be at least {min}" : $"must be between {min} and {max}";
        }
        set((int)value);
        return null;
    }

    /// <summary>
    /// For byte counts that may exceed int. The minimum is fixed at 1, so zero cannot be used to
    /// mean unlimited or off.
    /// </summary>
    private static string? Long(string text, Action<long> set)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            return "must be a whole number";
        }
        if (value < 1)
        {
            return "must be at least 1";
        }
        set(value);
        return null;
    }

    /// <summary>
    /// minIncluded decides whether the minimum itself is accepted: MessagesPerSecond uses 0
    /// excluded, so 0 fails and 0.5 passes, while MessageBurst uses 1 included, so 1 passes.
    /// </summary>
    private static string? Number(string text, double min, bool minIncluded, Action<double> set)
    {
        // TryParse accepts NaN and infinity as numbers. NaN compares false with everything and
        // would slip through the range check below, so non-finite values are refused here. The
        // invariant culture keeps the point as decimal separator on every machine.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
        {
            return "must be a number";
        }
        if (minIncluded ? value < min : value <= min)
        {
            return minIncluded ? $"must be at least {min}" : $"must be above {min}";
        }
        set(value);
        return null;
    }

    /// <summary>
    /// Two parts are read as hours and minutes, so 00:05 is five minutes, not five seconds.
    /// </summary>
    private static string? Duration(string text, Action<TimeSpan> set)
    {
        // A bare number would read as days; a time is always written with its colons.
        if (!text.Contains(':', StringComparison.Ordinal) || !TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var value))
        {
            return "must be a time as hh:mm:ss or hh:mm:ss.fff";
        }
        // A leading minus parses as a negative time, so it has to be caught here along with
        // 00:00:00.
        if (value <= TimeSpan.Zero)
        {
            return "must be longer than zero";
        }
        set(value);
        return null;
    }

    /// <summary>
    /// Takes only a literal address. No name is resolved, so localhost is refused.
    /// </summary>
    private static string? Address(string text, Action<IPAddress> set)
    {
        if (!IPAddress.TryParse(text, out var address))
        {
            return "must be an IPv4 or IPv6 address";
        }
        set(address);
        return null;
    }

    /// <summary>HOST:PORT, the host a name or an address (an IPv6 one in brackets).</summary>
    private static string? Endpoint(string text, bool allowEmpty, Action<string> set)
    {
        // Empty text is stored, not skipped, so an empty --redis can switch off a Redis address
        // that the file sets.
        if (text.Length == 0 && allowEmpty)
        {
            set(text);
            return null;
        }
        // The split serves only as a check. The setting keeps the text as written, brackets
        // included, so whoever needs the host and port splits it again.
        if (!TrySplitEndpoint(text, out _, out _))
        {
            return "must be HOST:PORT (an IPv6 address in brackets), the port 1 to 65535";
        }
        set(text);
        return null;
    }

    /// <summary>Splits HOST:PORT; an IPv6 host is written in brackets and comes back without them.</summary>
    public static bool TrySplitEndpoint(string text, out string host, out int port)
    {
        // The out values mean something only when the result is true: a refused text can still
        // leave a host or an out-of-range port behind.
        host = string.Empty;
        port = 0;
        // The last colon is the one before the port, even when an IPv6 host has colons of its own:
        // [::1]:7777 splits into [::1] and 7777.
        int colon = text.LastIndexOf(':');
        // A colon at index 0 means an empty host and -1 means no colon at all. NumberStyles.None
        // allows digits only, so a sign or a space in the port is refused.
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            return false;
        }
        host = text[..colon];
        if (host.StartsWith('['))
        {
            if (!host.EndsWith(']') || !IPAddress.TryParse(host[1..^1], out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                return false;
            }
            host = host[1..^1];
            return true;
        }
        // A host name or an IPv4 address: no spaces, no second colon, no control characters.
        return host.Length is > 0 and <= 253 && !host.Contains(':', StringComparison.Ordinal) && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
    }

    /// <summary>
    /// Empty text passes, since All is true for no characters and no minimum length is set; it is
    /// the documented way to ask for a random id.
    /// </summary>
    private static string? NodeId(string text, Action<string> set)
    {
        // It is part of the directory's keys and of log lines: short, and nothing that could split a key.
        if (text.Length > 64 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            return "must be at most 64 letters, digits, '-', '_' or '.'";
        }
        set(text);
        return null;
    }

    private static string? Region(string text, Action<string> set)
    {
        // It goes to every client and into the log: short plain text.
        if (text.Length is 0 or > 32 || !ClientText.IsClean(text))
        {
            return "must be 1 to 32 characters of plain text";
        }
        set(text);
        return null;
    }

    private static string? Choice(string text, Action<LogFormat> set)
    {
        // Enum.TryParse also accepts numbers, so "2" would quietly become Json; the int.TryParse
        // test turns such text away. Accepted words are the LogFormat member names in any letter
        // case, so renaming a member changes what operators must write.
        if (!Enum.TryParse<LogFormat>(text, ignoreCase: true, out var value) || !Enum.IsDefined(value) || int.TryParse(text, out _))
        {
            return "must be auto, simple, json or systemd";
        }
        set(value);
        return null;
    }

    private static string? Flag(string text, Action<bool> set)
    {
        // Accepts true and false in any letter case; 1, 0, yes and no are refused.
        if (!bool.TryParse(text, out bool value))
        {
            return "must be true or false";
        }
        set(value);
        return null;
    }
}
