using System.Diagnostics;

namespace Skirmish.Bench.Server;

/// <summary>
/// One room server as a process of its own: the Skirmish.Server program built beside the bench (Release
/// when the bench is), so it can be stopped as an operator would ("stop" on its input) or killed outright.
/// Its output is read all along (a full pipe would stall it) and its last lines kept for when it fails.
/// </summary>
internal sealed class NodeProcess : IDisposable
{
    private const string ListeningLine = "Room server listening on ";
    private const int KeptLines = 12;

    private readonly Process m_Process;
    private readonly Queue<string> m_Lines = new();
    private readonly ManualResetEventSlim m_Listening = new();

    public NodeProcess(string name, IEnumerable<string> arguments)
    {
        Name = name;
        var start = new ProcessStartInfo(ServerProgram)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        m_Process = Process.Start(start) ?? throw new InvalidOperationException($"{ServerProgram} did not start");
        m_Process.OutputDataReceived += (_, e) => Keep(e.Data);
        m_Process.ErrorDataReceived += (_, e) => Keep(e.Data);
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    /// <summary>The server program the bench's build put beside it.</summary>
    public static string ServerProgram => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Skirmish.Server.exe" : "Skirmish.Server");

    public string Name { get; }

    public int Id => m_Process.Id;

    public bool HasExited => m_Process.HasExited;

    /// <summary>CPU time the process has used, in seconds.</summary>
    public double CpuSeconds
    {
        get
        {
            try
            {
                m_Process.Refresh();
                return m_Process.TotalProcessorTime.TotalSeconds;
            }
            catch (InvalidOperationException)
            {
                return double.NaN;
            }
        }
    }

    /// <summary>The last lines it wrote, newest last.</summary>
    public string LastLines
    {
        get
        {
            lock (m_Lines)
            {
                return string.Join(Environment.NewLine, m_Lines);
            }
        }
    }

    /// <summary>
    /// Waits until the server says it listens; false when it stopped first (then <see cref="Failure"/>
    /// says why) or the time ran out.
    /// </summary>
    public bool WaitUntilListening(TimeSpan timeout)
    {
        var until = Stopwatch.StartNew();
        while (!m_Listening.Wait(50))
        {
            if (m_Process.HasExited)
            {
                // The last lines may still be on their way through the pipe.
                m_Process.WaitForExit();
                return m_Listening.IsSet;
            }
            if (until.Elapsed > timeout)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Why the server is not running: its exit code and its last lines; null while it runs.</summary>
    public string? Failure => m_Process.HasExited ? $"{Name} exited with code {m_Process.ExitCode}: {LastLines}" : null;

    /// <summary>Ends it at once (SIGKILL on Unix): no goodbye to its clients or to Redis.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
        }
        m_Process.WaitForExit();
    }

    /// <summary>Asks it to stop as an operator would, and kills it if it has not within a few seconds.</summary>
    public void Stop()
    {
        if (m_Process.HasExited)
        {
            return;
        }
        try
        {
            m_Process.StandardInput.WriteLine("stop");
            m_Process.StandardInput.Flush();
        }
        catch (IOException)
        {
        }
        if (!m_Process.WaitForExit(10_000))
        {
            Kill();
        }
    }

    public void Dispose()
    {
        Stop();
        m_Process.Dispose();
        m_Listening.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        if (line.Contains(ListeningLine, StringComparison.Ordinal))
        {
            m_Listening.Set();
        }
        lock (m_Lines)
        {
            m_Lines.Enqueue(line);
            while (m_Lines.Count > KeptLines)
            {
                m_Lines.Dequeue();
            }
        }
    }
}
