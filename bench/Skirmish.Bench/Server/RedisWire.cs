using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skirmish.Bench.Server;

/// <summary>A Redis error reply ("-ERR ...").</summary>
internal sealed class RedisErrorException(string message) : Exception(message);

/// <summary>
/// Just enough of Redis's wire form (RESP2) for the bench to read a server's figures: commands go out as
/// arrays of bulk strings; replies come back as a string (simple or bulk), a long, null (a null bulk or
/// array) or an object[] of those. An error reply throws <see cref="RedisErrorException"/>.
/// </summary>
internal sealed class RedisWire : IDisposable
{
    private readonly TcpClient? m_Client;
    private readonly Stream m_Stream;

    public RedisWire(int port)
    {
        m_Client = new TcpClient();
        m_Client.Connect(IPAddress.Loopback, port);
        m_Client.NoDelay = true;
        var stream = m_Client.GetStream();
        stream.ReadTimeout = 10_000;
        m_Stream = new BufferedStream(stream);
    }

    /// <summary>Over any stream, for reading replies that were recorded.</summary>
    public RedisWire(Stream stream) => m_Stream = stream;

    public object? Command(params string[] args)
    {
        var request = new StringBuilder();
        request.Append('*').Append(args.Length).Append("\r\n");
        foreach (string arg in args)
        {
            request.Append('$').Append(Encoding.UTF8.GetByteCount(arg)).Append("\r\n").Append(arg).Append("\r\n");
        }
        m_Stream.Write(Encoding.UTF8.GetBytes(request.ToString()));
        m_Stream.Flush();
        return ReadReply();
    }

    public object? ReadReply()
    {
        string line = ReadLine();
        if (line.Length == 0)
        {
            throw new IOException("empty Redis reply line");
        }
        string rest = line[1..];
        switch (line[0])
        {
            case '+':
                return rest;
            case '-':
                throw new RedisErrorException(rest);
            case ':':
                return long.Parse(rest, CultureInfo.InvariantCulture);
            case '$':
            {
                int length = int.Parse(rest, CultureInfo.InvariantCulture);
                if (length < 0)
                {
                    return null;
                }
                byte[] data = new byte[length + 2];
                m_Stream.ReadExactly(data);
                if (data[length] != '\r' || data[length + 1] != '\n')
                {
                    throw new IOException("a Redis bulk reply does not end its line");
                }
                return Encoding.UTF8.GetString(data, 0, length);
            }
            case '*':
            {
                int count = int.Parse(rest, CultureInfo.InvariantCulture);
                if (count < 0)
                {
                    return null;
                }
                var items = new object?[count];
                for (int i = 0; i < count; i++)
                {
                    items[i] = ReadReply();
                }
                return items;
            }
            default:
                throw new IOException($"unknown Redis reply type '{line[0]}'");
        }
    }

    private string ReadLine()
    {
        var line = new StringBuilder();
        while (true)
        {
            int b = m_Stream.ReadByte();
            if (b < 0)
            {
                throw new EndOfStreamException("Redis closed the connection");
            }
            if (b == '\n' && line.Length > 0 && line[^1] == '\r')
            {
                return line.ToString(0, line.Length - 1);
            }
            line.Append((char)b);
        }
    }

    /// <summary>INFO's "key:value" lines as a table; "# Section" headers and blank lines are skipped.</summary>
    public static Dictionary<string, string> ParseInfo(string info)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in info.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (line.Length == 0 || line[0] == '#' || colon <= 0)
            {
                continue;
            }
            fields[line[..colon]] = line[(colon + 1)..];
        }
        return fields;
    }

    /// <summary>The figures of INFO stats and INFO cpu the bench prints (two commands, both counted by Redis).</summary>
    public RedisStats Stats()
    {
        var fields = ParseInfo(Command("INFO", "stats") as string ?? throw new IOException("INFO gave no text"));
        foreach (var (key, value) in ParseInfo(Command("INFO", "cpu") as string ?? throw new IOException("INFO gave no text")))
        {
            fields[key] = value;
        }
        return RedisStats.From(fields);
    }

    public void Dispose()
    {
        m_Stream.Dispose();
        m_Client?.Dispose();
    }
}

/// <summary>
/// Commands Redis has run since it started (a script's own calls among them), its own estimate of
/// commands per second now, and the CPU time it has used (user and system, all its threads), in seconds.
/// </summary>
internal readonly record struct RedisStats(long TotalCommands, long InstantaneousOpsPerSecond, double CpuSeconds)
{
    public static RedisStats From(IReadOnlyDictionary<string, string> info) =>
        new(Whole(info, "total_commands_processed"), Whole(info, "instantaneous_ops_per_sec"), Seconds(info, "used_cpu_user") + Seconds(info, "used_cpu_sys"));

    private static long Whole(IReadOnlyDictionary<string, string> info, string key) =>
        info.TryGetValue(key, out string? text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new FormatException($"INFO has no whole number for {key}");

    private static double Seconds(IReadOnlyDictionary<string, string> info, string key) =>
        info.TryGetValue(key, out string? text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            ? value
            : throw new FormatException($"INFO has no number for {key}");
}
