namespace FreeKick;

public static class Program
{
    public static int Main(string[] args) =>
        Headless.LevelToolRuntime.Relaunch(args) ?? CommandLine.Run(args, ConsoleWriter.Out, ConsoleWriter.Error);
}
