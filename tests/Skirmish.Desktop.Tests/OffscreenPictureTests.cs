using System.Diagnostics;
using Skirmish.Tests.Common;

namespace Skirmish.Desktop.Tests;

public class OffscreenPictureTests
{
    // The whole-map view draws the same thing every frame, so every copy must save the same picture. Several
    // copies at once load the software renderer, which then runs behind: a picture read back before it has
    // really drawn comes out with bands of an older frame.
    [Fact]
    public void Copies_drawing_the_same_still_scene_at_once_save_the_same_whole_picture()
    {
        using var folder = new TempFolder();
        const int Copies = 3;
        var pictures = Enumerable.Range(0, Copies).Select(i => Path.Combine(folder.Path, $"shot{i}.png")).ToArray();
        var games = pictures.Select((p, i) => Start(Path.Combine(folder.Path, $"data{i}"),
            "--offscreen", "--frames", "30", "--level", "1", "--screenshot", p)).ToArray();
        foreach (var game in games) Finish(game);

        var first = File.ReadAllBytes(pictures[0]);
        for (var i = 1; i < Copies; i++)
            Assert.True(first.AsSpan().SequenceEqual(File.ReadAllBytes(pictures[i])), $"picture {i} differs from picture 0");
    }

    private static Process Start(string dataRoot, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skirmish.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["SKIRMISH_DATA_HOME"] = dataRoot;
        info.Environment["XDG_STATE_HOME"] = dataRoot; // the game's log file stays with the test's files
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return Process.Start(info)!;
    }

    private static void Finish(Process game)
    {
        using (game)
        {
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEnd();
            // Only a guard against a hung child.
            if (!game.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("an offscreen copy did not end: " + stdout);
            }
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {stdout}{stderr.Result}");
        }
    }
}
