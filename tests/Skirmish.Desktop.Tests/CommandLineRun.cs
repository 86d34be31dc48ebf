namespace Skirmish.Desktop.Tests;

/// <summary>One pass of the game's command line in process: its exit code, its output and the options it started with.</summary>
internal sealed record CommandLineRun(int ExitCode, string Stdout, string Stderr, HostOptions? Started)
{
    /// <summary>The code a start hands back, so a test sees that the start's code is the program's.</summary>
    public const int StartCode = 7;

    public static CommandLineRun Of(params string[] args)
    {
        HostOptions? started = null;
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = new HostCommandLine(o =>
        {
            started = o;
            return StartCode;
        }).Run(args, output, error);
        return new CommandLineRun(code, output.ToString(), error.ToString(), started);
    }
}
