/*
 * Tests the server from the outside: which addresses it accepts clients on, and what the program
 * prints and returns. The address tests run a RoomServer in this process and reach it with a
 * RawPeer. The others go through RunProgram, which starts the built program with dotnet, gives it
 * its whole standard input at once, waits for it to exit and returns its exit code and trimmed
 * output lines. The systemd test additionally puts a renamed shell between the two and reads the
 * notifications from a Unix socket.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The server as operators run it: the address it listens on, and the program's output and exit codes.</summary>
public sealed partial class ServerProgramTests
{
    /// <summary>
    /// The rows show that an IPv6 bind address also serves IPv4 clients, and that an IPv4 address
    /// written in its mapped IPv6 form serves plain IPv4.
    /// </summary>
    [Theory]
    [InlineData("::1", "::1")]
    [InlineData("::1", "127.0.0.1")]   // the transport's IPv4 socket, kept to this machine
    [InlineData("::", "::1")]
    [InlineData("::", "127.0.0.1")]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1")]
    public void The_server_listens_on_an_IPv6_address_as_well_as_an_IPv4_one(string bind, string client)
    {
        // Port 0 lets the system choose a free port, so the real number has to be read from
        // server.Port after Start.
        using var server = new RoomServer(new ServerOptions { BindAddress = IPAddress.Parse(bind), Port = 0 });
        server.Start();
        using var peer = new RawPeer(server.Port, server: IPAddress.Parse(client));
        // A received message proves more than an open connection: the server accepted the hello
        // and answered, and Welcome must come first.
        Assert.True(peer.WaitFor(() => peer.Received.Count > 0), "the server welcomes the client");
        Assert.Equal((byte)MsgType.Welcome, peer.Received[0][0]);
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public void An_IPv6_address_of_another_machine_is_refused_as_not_available()
    {
        // The prefix 2001:db8 is reserved for documentation, so no test machine should own this
        // address. After the failed start the server must not claim to be running.
        using var server = new RoomServer(new ServerOptions { BindAddress = IPAddress.Parse("2001:db8::5"), Port = 0 });
        var e = Assert.Throws<SocketException>(server.Start);
        Assert.Equal(SocketError.AddressNotAvailable, e.SocketErrorCode);
        Assert.False(server.IsRunning);
    }

    /// <summary>
    /// The usual form, without a parent shell. The input must contain "stop" unless the program is
    /// expected to fail at startup: the end of input does not stop it, and the wait for its exit
    /// has no time limit.
    /// </summary>
    private static (int Code, string[] Out, string[] Err) RunProgram(string input, string[] args, params (string Name, string Value)[] environment) =>
        RunProgram(null, input, args, environment);

    /// <param name="parent">A shell to start the program from, instead of starting it directly.</param>
    private static (int Code, string[] Out, string[] Err) RunProgram(string? parent, string input, string[] args, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(parent ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (parent is not null)
        {
            // The shell waits for the program, so the program's parent is the shell.
            foreach (string arg in (string[])["-c", "dotnet \"$@\"; exit $?", "sh"])
            {
                start.ArgumentList.Add(arg);
            }
        }
        // Has to come before the program's own arguments, since dotnet takes the first one as the
        // assembly to run.
        start.ArgumentList.Add(typeof(ServerSettings).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Not under systemd, whatever runs the tests; and only the variables the case names.
        start.Environment.Remove("NOTIFY_SOCKET");
        start.Environment.Remove("LISTEN_PID");
        // ToList takes a copy of the names, because the loop removes entries from the collection
        // it would otherwise be enumerating.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith(ServerSettings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        // Runs after the removals, so a case can set a variable that was just cleared, as the
        // systemd test does with NOTIFY_SOCKET.
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        // Both reads start before the input is written and before the wait. If they came later, a
        // program that filled one of the pipes would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        process.WaitForExit();
        // Trimming also removes the carriage return of Windows line ends and any indentation, so
        // expected lines are written without them.
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (process.ExitCode, Lines(output.Result), Lines(error.Result));
    }

    /// <summary>
    /// Matches the start of an info line alone; a warning or error in the simple format would fail
    /// the test that uses it.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: ")]
    private static partial Regex SimpleLine();

    [Theory]
    [InlineData("simple")]
    [InlineData("json")]
    public void Log_lines_carry_the_UTC_date_and_time_and_stop_on_standard_input_ends_the_program(string format)
    {
        var (code, output, error) = RunProgram("status\nstop\n", ["--bind", "127.0.0.1", "--port", "0", "--log-format", format]);
        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains(output, l => l.StartsWith("up 00:00:", StringComparison.Ordinal));
        Assert.Contains("stopping", output);
        // The console's answers share standard output with the log. With these two taken out, each
        // remaining line must be a log line in the chosen format.
        var logLines = output.Where(l => !l.StartsWith("up ", StringComparison.Ordinal) && l != "stopping").ToList();
        var messages = new List<string>();
        foreach (string line in logLines)
        {
            if (format == "json")
            {
                using var json = JsonDocument.Parse(line);
                string stamp = json.RootElement.GetProperty("Timestamp").GetString()!;
                // The T and Z in the pattern are matched literally, so a stamp with a numeric
                // offset or without milliseconds fails. The stamp is given as the failure message.
                Assert.True(DateTime.TryParseExact(stamp, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), stamp);
                messages.Add(json.RootElement.GetProperty("Message").GetString()!);
            }
            else
            {
                Assert.Matches(SimpleLine(), line);
                messages.Add(line);
            }
        }
        // The text stops at the colon because the port was chosen by the system.
        Assert.Contains(messages, m => m.Contains("Room server listening on 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("Room server stopped", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the third row the text after the address is the system's own wording of the socket error,
    /// as Linux gives it.
    /// </summary>
    [Theory]
    [InlineData(ServerCommand.BadSettings, "--port: Port must be a whole number (got \"abc\")", "--port", "abc")]
    [InlineData(ServerCommand.BadSettings, "environment SKIRMISH_SERVER__Bogus: unknown setting Bogus", "--env", "SKIRMISH_SERVER__Bogus=1")]
    [InlineData(ServerCommand.CannotListen, "Cannot listen on [2001:db8::5]:0: Cannot assign requested address", "--bind", "2001:db8::5", "--port", "0")]
    public void A_program_that_cannot_start_says_why_in_one_line_and_exits_non_zero(int code, string line, params string[] args)
    {
        // "--env" is a mark for this test and is not passed to the program: the NAME=value after
        // it becomes an environment variable, and the program gets no arguments. The value must
        // not contain an equals sign, as the split would cut it there.
        var (exit, output, error) = args[0] == "--env"
            ? RunProgram("", [], (args[1].Split('=')[0], args[1].Split('=')[1]))
            : RunProgram("", args);
        Assert.Equal(code, exit);
        Assert.Equal([line], error);
        Assert.Empty(output);
    }

    [Fact]
    public void Under_systemd_the_program_reports_ready_and_stopping_and_logs_in_the_journal_form()
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh"))
        {
            return;
        }
        string folder = Directory.CreateTempSubdirectory("skirmish-notify-").FullName;
        try
        {
            // The hosting library takes a parent process named "systemd" for the service manager.
            string manager = Path.Combine(folder, "systemd");
            // A process takes its name from its file, so a copy of the shell called "systemd" is
            // enough to appear as the service manager. It needs the execute permission set below.
            File.Copy("/bin/sh", manager);
            File.SetUnixFileMode(manager, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            string path = Path.Combine(folder, "notify");
            using var socket = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
            // Bound before the program starts, so that the path exists when the first notification
            // is sent. The messages then wait in the socket until they are read after the exit.
            socket.Bind(new UnixDomainSocketEndPoint(path));
            var (code, output, error) = RunProgram(manager, "stop\n", ["--bind", "127.0.0.1", "--port", "0"], ("NOTIFY_SOCKET", path));
            Assert.Equal(0, code);
            Assert.Empty(error);

            var notes = new List<string>();
            var buffer = new byte[512];
            // The program has exited, so whatever it sent is already queued and the loop can end
            // when nothing is left. Each Receive returns one whole datagram, hence one note per
            // call, in the order sent.
            while (socket.Available > 0)
            {
                int length = socket.Receive(buffer);
                notes.Add(System.Text.Encoding.ASCII.GetString(buffer, 0, length).Trim());
            }
            Assert.Equal(["READY=1", "STOPPING=1"], notes);
            // The journal's form: the level as a priority first, then the dated line.
            Assert.Contains(output, l => Regex.IsMatch(l, @"^<6>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z Skirmish\.Server\.RoomServer\[\d+\] Room server listening on 127\.0\.0\.1:"));
        }
        finally
        {
            // The socket is disposed on leaving the try block, before this runs. The folder then
            // goes together with the shell copy and the socket's file, even after a failed
            // assertion.
            Directory.Delete(folder, recursive: true);
        }
    }
}
