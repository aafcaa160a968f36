using BenchmarkDotNet.Running;

namespace FreeKick.Bench;

/// <summary>
/// With no arguments: a quick report of every figure (a few seconds each).
/// With arguments: BenchmarkDotNet's own runner, e.g. --filter '*Bus*'.
/// --sound: the sound figures only (synthesis, playing and mixing, and the game's steady frames).
/// --keeper: the keeper's thinking and posing per frame, and his bytes per frame.
/// --comeback: the arcade's bytes per frame, and the goal replay's recording cost and playback.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--physics"])
        {
            PhysicsOverheadBench.Report();
            return;
        }
        if (args is ["--straight"])
        {
            StraightReport.Run();
            return;
        }
        if (args is ["--shot"])
        {
            ShotReport.Run();
            return;
        }
        if (args is ["--messages"])
        {
            MessageReport.Run();
            return;
        }
        if (args is ["--sound"])
        {
            SoundReport.Run();
            // The game's own sound code runs in these frames too: the crowd, the director, the ball's sounds.
            PlayReport.Allocations();
            return;
        }
        if (args is ["--comeback"])
        {
            ComebackReport.Run();
            return;
        }
        if (args is ["--keeper"])
        {
            KeeperReport.Run();
            return;
        }
        if (args is ["--play"])
        {
            PlayReport.Speed();
            PlayReport.Allocations();
            return;
        }
        if (args.Length > 0)
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return;
        }
        QuickReport.Run();
    }
}
