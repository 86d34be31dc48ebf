/*
 * Checks where log files go, how they roll over and how crash files are written. Times are passed
 * in, through a clock or as an argument, so file names and their order do not depend on when the
 * tests run. The tests that write files share the layout of one temp folder, which Dispose
 * removes.
 */
using Skirmish.Desktop;

namespace Skirmish.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "skirmish-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The log folder cases only compute paths and never create this folder, so its absence is
        // expected here.
        try { Directory.Delete(m_Folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// XDG_STATE_HOME counts only on Linux and only as an absolute path. Null, empty and relative
    /// values fall back to .local/state under the home folder.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/state", "/state/skirmish/logs")]
    [InlineData("Linux", null, "/home/ann/.local/state/skirmish/logs")]
    [InlineData("Linux", "", "/home/ann/.local/state/skirmish/logs")]
    [InlineData("Linux", "relative/state", "/home/ann/.local/state/skirmish/logs")]
    [InlineData("Windows", "/state", "C:/Users/ann/AppData/Local/Skirmish/logs")]
    [InlineData("MacOS", "/state", "/home/ann/Library/Logs/Skirmish")]
    public void The_log_folder_is_the_systems_own(string platformName, string? xdgState, string expected)
    {
        var platform = Enum.Parse<HostPlatform>(platformName);
        var folder = LogFolder.For(platform, name => name == "XDG_STATE_HOME" ? xdgState : null, "/home/ann", "C:/Users/ann/AppData/Local");
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }

    [Fact]
    public void A_full_file_rolls_over_and_only_the_newest_files_stay()
    {
        Directory.CreateDirectory(m_Folder);
        // Files of earlier runs, and one of something else that must be left alone.
        var old = new[] { "skirmish-20200101-000000-000-1-000.log", "skirmish-20200102-000000-000-1-000.log" };
        foreach (var name in old) File.WriteAllText(Path.Combine(m_Folder, name), "old\n");
        File.WriteAllText(Path.Combine(m_Folder, "notes.txt"), "mine\n");
        var t = new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc);

        string first, last;
        // Each reading of the clock moves t on by one second, so files opened in quick succession
        // still get different times.
        using (var log = new RollingLogFile(m_Folder, keep: 3, maxBytes: 20, clock: () => t = t.AddSeconds(1)))
        {
            first = log.CurrentPath;
            log.WriteLine("0123456789"); // 11 bytes
            log.WriteLine("abcdefgh");   // 20 bytes: still fits
            Assert.Equal(first, log.CurrentPath);
            log.WriteLine("x");          // would pass 20: a new file
            Assert.NotEqual(first, log.CurrentPath);
            // The file with "x" holds 2 bytes, so these 51 open another, and "z" opens one more.
            // That makes four files in this run; with keep at 3 the first one goes, along with
            // both old ones.
            log.WriteLine(new string('y', 50)); // too long for any file: it still goes whole into the new file's successor
            log.WriteLine("z");
            last = log.CurrentPath;
        }

        var left = Directory.GetFiles(m_Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(4, left.Length); // three logs and the other file
        Assert.Contains("notes.txt", left);
        Assert.DoesNotContain(old[0], left);
        Assert.DoesNotContain(old[1], left);
        Assert.DoesNotContain(Path.GetFileName(first), left);
        // The line end is a bare "\n" on every system, which the byte counts above rely on.
        Assert.Equal("z\n", File.ReadAllText(last));
        Assert.Contains(left, n => File.ReadAllText(Path.Combine(m_Folder, n)) == "x\n");
        Assert.Contains(left, n => File.ReadAllText(Path.Combine(m_Folder, n)) == new string('y', 50) + "\n");
    }

    [Fact]
    public void A_crash_file_holds_the_whole_error_and_only_the_newest_stay()
    {
        Exception error;
        try
        {
            // The exception is really thrown because one that is only constructed has no stack
            // trace, and the name of this method is looked for in the file.
            throw new InvalidOperationException("the match broke", new IOException("disk gone"));
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }
        var t = new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc);
        string? path = null;
        // The four crashes are a minute apart, from 23:00 to 23:03. With keep at 2, only those of
        // 23:02 and 23:03 may remain.
        for (var i = 0; i < 4; i++) path = RollingLogFile.WriteCrash(m_Folder, error, t.AddMinutes(i), keep: 2);

        Assert.NotNull(path);
        var text = File.ReadAllText(path);
        Assert.Contains("the match broke", text, StringComparison.Ordinal);
        Assert.Contains("disk gone", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_crash_file_holds_the_whole_error_and_only_the_newest_stay), text, StringComparison.Ordinal); // the stack
        var left = Directory.GetFiles(m_Folder, "crash-*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([$"crash-20261224-230200-000-{Environment.ProcessId}.txt", $"crash-20261224-230300-000-{Environment.ProcessId}.txt"], left);
    }
}
