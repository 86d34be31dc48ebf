/*
 * Checks the simulate command in two ways: in process, where HostOptions.Parse turns arguments
 * into options or an error text, and as a real child process through Run, whose exit code and
 * output are compared. The parsing tests put "simulate" in front of each case's arguments, except
 * where leaving it out is the point. Run gives its children one shared data folder that must not
 * come into being, so each launch also checks that simulating leaves no profile behind.
 */
using System.Diagnostics;
using System.Text.Json;
using Skirmish.Desktop;

namespace Skirmish.Desktop.Tests;

public class SimulateOptionsTests
{
    /// <summary>
    /// The map is counted from 1 on the command line and from 0 in the options: --map 3 becomes 2,
    /// and no --map gives 0. A single --level is repeated for each bot, so --bots 2 --level 20
    /// becomes 20,20. A --levels list sets the number of bots by itself; with neither a list nor
    /// --bots there are six.
    /// </summary>
    [Theory]
    [InlineData("", 0, "0,0,0,0,0,0", 120, 1, 1, false, 1)]
    [InlineData("--map 3 --bots 2 --level 20", 2, "20,20", 120, 1, 1, false, 1)]
    [InlineData("--levels 0,5,10,15,20,20 --seconds 60 --seed -4 --matches 10 --json --jobs 1", 0, "0,5,10,15,20,20", 60, -4, 10, true, 1)]
    [InlineData("--bots 3 --levels 1,2,3 --jobs 2", 0, "1,2,3", 120, 1, 1, false, 2)]
    [InlineData("--level 7", 0, "7,7,7,7,7,7", 120, 1, 1, false, 1)]
    [InlineData("--map 4 --bots 8", 3, "0,0,0,0,0,0,0,0", 120, 1, 1, false, 1)]
    public void Simulate_reads_its_options(string args, int map, string levels, int seconds, int seed, int matches, bool json, int jobs)
    {
        // Dropping empty entries makes the "" case parse as "simulate" alone, not as "simulate"
        // followed by an empty argument.
        var o = HostOptions.Parse(["simulate", .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)], out var error);
        Assert.Null(error);
        var s = o!.Simulate!;
        Assert.Equal((map, levels, seconds, seed, matches, json, jobs), (s.Map, string.Join(",", s.BotLevels), s.Seconds, s.Seed, s.Matches, o.Json, o.Jobs));
        Assert.Null(s.Problem());
    }

    /// <summary>
    /// The number cases sit just outside a limit: 21 for 0 to 20, 5 for 1 to 4, 1 for 2 to 8. The
    /// empty piece in "1,,2" is reported as '' and not skipped, and a list that disagrees with
    /// --bots is refused, not cut or padded.
    /// </summary>
    [Theory]
    [InlineData("from 0 to 20", "--level", "21")]
    [InlineData("from 1 to 4", "--map", "5")]
    [InlineData("from 2 to 8", "--bots", "1")]
    [InlineData("from 2 to 86400", "--seconds", "1")]
    [InlineData("from 1 to", "--matches", "0")]
    [InlineData("whole number", "--seed", "1.5")]
    [InlineData("matches at once from 1 to", "--jobs", "0")]
    [InlineData("needs a value", "--seed")]
    [InlineData("each from 0 to 20, not 'x'", "--levels", "1,x")]
    [InlineData("each from 0 to 20, not ''", "--levels", "1,,2")]
    [InlineData("2 to 8 levels", "--levels", "4")]
    [InlineData("names 2 levels but --bots asks for 3", "--bots", "3", "--levels", "1,2")]
    [InlineData("not both", "--level", "3", "--levels", "1,2")]
    [InlineData("does not go with simulate", "--profile", "x")]
    [InlineData("does not go with simulate", "--online")]
    [InlineData("unknown option 'fast'", "fast")]
    public void Simulate_names_a_mistake(string expected, params string[] args)
    {
        // A mistake gives no options object at all, only the error, so a caller cannot go on with
        // half-read options.
        Assert.Null(HostOptions.Parse(["simulate", .. args], out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--json")]
    [InlineData("--seconds", "5")]
    public void A_simulate_option_without_simulate_says_where_it_goes(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.Contains("goes with simulate", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_lists_the_simulate_options_and_simulate_help_shows_it()
    {
        foreach (var option in new[] { "simulate", "--levels", "--seconds", "--seed", "--matches", "--jobs", "--json" })
            Assert.Contains(option, HostOptions.Usage, StringComparison.Ordinal);
        Assert.Null(CommandLineRun.Of("simulate", "--help").Started);
        // Outside simulate, --level still shows a map.
        Assert.Equal("Level 2", HostOptions.Parse(["--level", "2"], out _)!.Scene);
    }

    /// <summary>
    /// The real program, with no display and no sound: the JSON alone on standard output (no log line in
    /// it), no profile folder touched, a seed printing the same document twice, and a mistake ending with one line and code 2.
    /// </summary>
    [Fact]
    public void The_program_prints_one_json_document_per_run_and_refuses_a_mistake_with_one_line()
    {
        string[] run = ["simulate", "--bots", "2", "--levels", "3,4", "--seconds", "4", "--seed", "9", "--matches", "2", "--json"];
        var first = Run(run);
        Assert.True(first.ExitCode == 0, first.Stderr);
        using (var doc = JsonDocument.Parse(first.Stdout))
        {
            var matches = doc.RootElement.GetProperty("matches");
            // Match seeds count up from --seed, so seed 9 with two matches plays 9 and 10.
            Assert.Equal([9, 10], matches.EnumerateArray().Select(m => m.GetProperty("seed").GetInt32()));
            Assert.Equal(["Bot1", "Bot2"], matches[0].GetProperty("bots").EnumerateArray().Select(b => b.GetProperty("nick").GetString()));
            Assert.Equal(2, doc.RootElement.GetProperty("summary").GetProperty("matches").GetInt32());
        }
        // The first run used the default of one job. Two jobs must print the same text, so neither
        // the order in which matches finish nor the number of jobs may show in the document.
        Assert.Equal(first.Stdout, Run([.. run, "--jobs", "2"]).Stdout);

        var tables = Run(["simulate", "--bots", "2", "--seconds", "3"]);
        Assert.True(tables.ExitCode == 0, tables.Stderr);
        // Neither --seed nor --map was given, so these lines also show the defaults: seed 1 and
        // the map at index 0.
        Assert.Contains("Match 1 of 1: seed 1, Foundry", tables.Stdout, StringComparison.Ordinal);
        Assert.Contains("Summary: 1 match on Foundry", tables.Stdout, StringComparison.Ordinal);

        var wrong = Run(["simulate", "--bots", "12"]);
        Assert.Equal(2, wrong.ExitCode);
        // The message goes to standard error alone, so a script reading standard output never
        // takes it for a result.
        Assert.Equal("", wrong.Stdout);
        Assert.Equal("Skirmish simulate: --bots needs a number of bots from 2 to 8, not '12' (Skirmish --help lists the options)", wrong.Stderr.Trim());
    }

    /// <summary>
    /// Chosen once and shared by all runs of this class, which works only because each of them must
    /// leave it absent.
    /// </summary>
    private static readonly string s_NoProfiles = Path.Combine(Path.GetTempPath(), "skirmish-simulate-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs the built program through "dotnet exec", with the host named by DOTNET_HOST_PATH or
    /// else the dotnet found on the path. The streams come back apart, unlike a joined log, because
    /// the tests parse standard output on its own.
    /// </summary>
    private static (int ExitCode, string Stdout, string Stderr) Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skirmish.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Nothing of a window may be needed: no display at all.
        info.Environment.Remove("DISPLAY");
        info.Environment["SDL_VIDEODRIVER"] = "none";
        info.Environment["SKIRMISH_DATA_HOME"] = s_NoProfiles;
        using var game = Process.Start(info)!;
        // Read in the background while standard output is read to its end; a full error pipe would
        // otherwise stall the child and this method with it.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEnd();
        // Only a guard against a hung child.
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("simulate did not end: " + stdout);
        }
        // No profile is opened or locked: nothing is written to the data folder.
        Assert.False(Directory.Exists(s_NoProfiles), "simulate made a data folder");
        return (game.ExitCode, stdout, stderr.Result);
    }
}
