/*
 * Passes the process's arguments to ServerCommand.Run, whose result becomes the exit code.
 */
namespace Skirmish.Server;

internal static class Program
{
    private static int Main(string[] args) => ServerCommand.Run(args);
}
