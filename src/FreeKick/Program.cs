/*
 * Runs Relaunch first; its non-null result becomes the exit code and skips CommandLine.Run.
 */
namespace FreeKick;

public static class Program
{
    public static int Main(string[] args) =>
        LevelTools.LevelToolRuntime.Relaunch(args) ?? CommandLine.Run(args, ConsoleWriter.Out, ConsoleWriter.Error);
}
