namespace FreeKick;

/// <summary>Parses the command line and starts the chosen host.</summary>
public static class CommandLine
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Array.IndexOf(args, "--demo") >= 0) return Desktop.DemoScene.Run(args, stderr);
        stdout.WriteLine("FreeKick: the window host is not built yet.");
        return 0;
    }
}
