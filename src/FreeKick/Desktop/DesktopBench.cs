using System.Diagnostics;
using System.Globalization;
using FreeKick.Engine;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// Runs the host for N frames without vsync and reports median CPU times per frame, allocations, frames per second,
/// then the same number of frames of a bare raylib loop issuing the same mesh draws, and the ratio of the two.
/// </summary>
internal static class DesktopBench
{
    public static int Run(DesktopHost host, World world, SceneRenderer scene, FrameStats stats, int frames, TextWriter report, Action runFrame)
    {
        frames = Math.Max(frames, 10);
        stats.Clear();
        var drawAlloc = new long[frames];
        int done = 0;
        long physicsBefore = world.Timings.Physics;
        var wall = Stopwatch.StartNew();
        for (; done < frames && !Raylib.WindowShouldClose(); done++)
        {
            scene.RecordDraws = done == frames - 1;
            runFrame();
            drawAlloc[done] = host.LastDrawAllocated;
        }
        wall.Stop();
        double physicsMs = FrameTimings.Milliseconds(world.Timings.Physics - physicsBefore) / Math.Max(1, done);
        scene.RecordDraws = false;
        // The first frames warm up the JIT, caches and driver; medians are over the steady rest.
        int skip = Math.Min(done / 5, 60);
        float update = stats.Median(stats.Update, skip), draw = stats.Median(stats.Draw, skip);
        float present = stats.Median(stats.Present, skip), total = stats.Median(stats.Total, skip);
        long alloc = stats.Median(stats.Allocated, skip);
        Array.Sort(drawAlloc, skip, Math.Max(0, done - skip));
        long drawAllocMedian = done > skip ? drawAlloc[skip + (done - skip) / 2] : 0;
        long drawAllocMax = done > skip ? drawAlloc[done - 1] : 0;
        double fps = done / Math.Max(1e-9, wall.Elapsed.TotalSeconds);

        var draws = scene.Recorded.ToArray();
        var bare = BareLoop(scene, draws, done);

        var ci = CultureInfo.InvariantCulture;
        report.WriteLine(string.Format(ci, "FreeKick desktop bench: {0} frames at {1}x{2}, {3} mesh draws per frame, {4} particle systems, {5} trails, {6} UI graphics",
            done, world.Screen.width, world.Screen.height, draws.Length, world.Effects.ParticleSystems.Count, world.Effects.Trails.Count, world.UI.DrawList.Count));
        report.WriteLine(string.Format(ci, "  host, median CPU ms per frame: update {0:0.000} (world.Frame minus draw; of it physics {4:0.000} on average), draw {1:0.000}, present {2:0.000}, total {3:0.000}",
            update, draw, present, total, physicsMs));
        report.WriteLine(string.Format(ci, "  host: {0:0} frames per second; allocated per steady frame: {1} B median (draw step {2} B median, {3} B max)",
            fps, alloc, drawAllocMedian, drawAllocMax));
        report.WriteLine(string.Format(ci, "  bare raylib, same {0} DrawMesh calls: draw {1:0.000}, present {2:0.000}, total {3:0.000} ms; {4:0} frames per second",
            draws.Length, bare.draw, bare.present, bare.total, bare.fps));
        report.WriteLine(string.Format(ci, "  ratio host/bare: draw {0:0.00}, total {1:0.00}", Ratio(draw, bare.draw), Ratio(total, bare.total)));
        report.WriteLine(string.Format(ci, "  start to first frame: {0:0} ms", host.StartToFirstFrameMs));
        return 0;
    }

    private static float Ratio(float a, float b) => b > 1e-6f ? a / b : float.NaN;

    private static (float draw, float present, float total, double fps) BareLoop(SceneRenderer scene, (int mesh, System.Numerics.Matrix4x4 model)[] draws, int frames)
    {
        var stats = new FrameStats(Math.Max(1, frames));
        var proj = Projection.ToRaylib(scene.ProjectionMatrix);
        var view = Projection.ToRaylib(scene.View);
        var material = scene.Material;
        var wall = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames && !Raylib.WindowShouldClose(); done++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(scene.RaylibCamera);
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            for (int i = 0; i < draws.Length; i++) Raylib.DrawMesh(scene.MeshOf(draws[i].mesh), material, draws[i].model);
            Raylib.EndMode3D();
            Rlgl.DrawRenderBatchActive();
            float draw = DesktopHost.ElapsedMs(t0);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
            float present = DesktopHost.ElapsedMs(t1);
            stats.Add(0, draw, present, DesktopHost.ElapsedMs(t0), 0);
        }
        wall.Stop();
        int skip = Math.Min(done / 5, 60);
        return (stats.Median(stats.Draw, skip), stats.Median(stats.Present, skip), stats.Median(stats.Total, skip), done / Math.Max(1e-9, wall.Elapsed.TotalSeconds));
    }
}

/// <summary>The yardstick for start-up: a minimal raylib program that opens the same window and draws one frame.</summary>
public static class BareWindowStart
{
    public static int Run(int width, int height, TextWriter report)
    {
        if (!DisplayProbe.Available()) { report.WriteLine("no display"); return 3; }
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "FreeKick");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        report.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "bare raylib window: start to first frame {0:0} ms", ms));
        Raylib.CloseWindow();
        return 0;
    }
}
