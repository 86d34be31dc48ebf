using System.Diagnostics;

namespace Skirmish.Desktop.Tests;

public class StartFailureTests
{
    // Each run is a real copy of the game; the reason must reach standard error (where a terminal or script reads it)
    // and the run's log file (where a player who started it from a desktop finds it).
    [Theory]
    [InlineData(3, "is not a TrueType or OpenType font", "--offscreen", "--font", "{root}/empty.ttf")]
    [InlineData(3, "given with --font does not exist", "--offscreen", "--font", "{root}/none.ttf")]
    [InlineData(2, "There is no scene 'Nowhere'", "--offscreen", "--scene", "Nowhere")]
    [InlineData(5, "no display was found", "--frames", "1")]
    public void A_game_that_cannot_start_says_why_on_stderr_and_in_its_log_file(int exitCode, string reason, params string[] args)
    {
        // Without a display SDL would choose a driver of its own elsewhere; the case is about Linux's fallback.
        if (exitCode == 5 && !OperatingSystem.IsLinux()) return;
        var root = Path.Combine(Path.GetTempPath(), "skirmish-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllBytes(Path.Combine(root, "empty.ttf"), []);
            var (code, stdout, stderr) = Run(root, [.. args.Select(a => a.Replace("{root}", root, StringComparison.Ordinal))]);

            Assert.True(code == exitCode, $"exit code {code}: {stdout}{stderr}");
            Assert.Contains(reason, stderr, StringComparison.Ordinal);
            var logs = Directory.GetFiles(Path.Combine(root, "skirmish", "logs"), "skirmish-*.log");
            Assert.Contains(reason, File.ReadAllText(Assert.Single(logs)), StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (int ExitCode, string Stdout, string Stderr) Run(string root, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skirmish.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["SKIRMISH_DATA_HOME"] = root;
        info.Environment["XDG_STATE_HOME"] = root;
        info.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var name in (string[])["DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER"]) info.Environment.Remove(name);
        using var game = Process.Start(info)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEnd();
        // Only a guard against a hung child; a copy that cannot start ends long before.
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end: " + stdout);
        }
        return (game.ExitCode, stdout, stderr.Result);
    }
}
