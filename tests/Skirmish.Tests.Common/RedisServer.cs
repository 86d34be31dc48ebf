using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skirmish.Tests.Common;

/// <summary>
/// A private redis-server for one test or bench run: on a free loopback port, in a temp folder, keeping
/// nothing on disk. It can be killed and started again on the same port, as a Redis that restarts.
/// </summary>
public sealed class RedisServer : IDisposable
{
    public const string Program = "/usr/bin/redis-server";

    private readonly string m_Folder = Directory.CreateTempSubdirectory("skirmish-redis-").FullName;
    private Process? m_Process;

    /// <summary>Why no Redis can be started here, or null when one can.</summary>
    public static string? MissingReason => File.Exists(Program) ? null : $"{Program} is not installed (apt-get install redis-server)";

    public RedisServer()
    {
        if (MissingReason is { } reason)
        {
            throw new InvalidOperationException(reason);
        }
        // A port taken between the probe and the start is rare; a few tries get past it.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException) when (attempt < 4)
            {
            }
        }
    }

    public int Port { get; private set; }

    /// <summary>HOST:PORT, as a node's Redis setting.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => m_Process is { HasExited: false };

    /// <summary>Ends the server at once (SIGKILL): everything it held is gone.</summary>
    public void Kill()
    {
        if (m_Process is { } process)
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.WaitForExit();
            process.Dispose();
            m_Process = null;
        }
    }

    /// <summary>Kills the server and starts an empty one on the same port.</summary>
    public void Restart()
    {
        Kill();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException) when (attempt < 20)
            {
                // The old socket can hold the port for a moment.
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>Sends one command in Redis's inline form and returns the first line of the answer.</summary>
    public string Command(string line)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, Port);
        var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        byte[] request = Encoding.ASCII.GetBytes(line + "\r\n");
        stream.Write(request);
        var answer = new StringBuilder();
        int b;
        while ((b = stream.ReadByte()) >= 0 && b != '\n')
        {
            answer.Append((char)b);
        }
        return answer.ToString().TrimEnd('\r');
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(m_Folder, recursive: true); }
        catch (IOException) { }
    }

    private void Start()
    {
        var start = new ProcessStartInfo(Program)
        {
            WorkingDirectory = m_Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", m_Folder, "--protected-mode", "no" })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            if (process.HasExited)
            {
                process.Dispose();
                throw new InvalidOperationException("redis-server stopped at start (port " + Port + " taken?)");
            }
            try
            {
                m_Process = process;
                if (Command("PING") == "+PONG")
                {
                    return;
                }
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
            }
            if (DateTime.UtcNow > until)
            {
                process.Kill();
                process.Dispose();
                m_Process = null;
                throw new InvalidOperationException("redis-server did not answer within 30 s");
            }
            Thread.Sleep(20);
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
