/*
 * Compares the cost of the host's frames with the same draws issued straight to raylib. Run takes
 * turns between the host's own frame callback and BareFrame. A recording frame fills a tape shared
 * by both renderers, and the bare half replays it until the next recording. Both halves put their
 * timings into a FrameStats that is cleared before each block, reduced by Medians to one Sample
 * per block, then turned into ratios and report lines. A separate entry point needs no world and
 * times only how long a plain window takes to show its first frame.
 */
using System.Diagnostics;
using System.Globalization;
using FreeKick.Engine;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// Frame times of the host against a bare raylib loop that replays the host's own draws (meshes, trails,
/// particles, canvas) from a tape, without vsync. After a warm-up of both, the two halves alternate in short
/// blocks so both see the same machine; each block pair gives a ratio, quoted as min / median / max.
/// </summary>
internal static class DesktopBench
{
    private const int BlockFrames = 10;
    private const int WarmupFrames = 120;
    /// <summary>
    /// Warm-up lasts until both limits are met: at 1000 loops a second, 120 are over in 0.12 s, so
    /// it carries on to the full second.
    /// </summary>
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Milliseconds for one block. Each field is a median of its own, so Total need not equal the
    /// sum of the other three.
    /// </summary>
    private readonly record struct Sample(float Update, float Draw, float Present, float Total);

    /// <summary>
    /// Returns 0 once the report is written, or 1 if the window closes before a block pair is
    /// complete.
    /// </summary>
    public static int Run(DesktopHost host, World world, SceneRenderer scene, UiRenderer ui, FrameStats stats, int frames, TextWriter report, Action runFrame)
    {
        frames = Math.Max(frames, 2 * BlockFrames);
        // The division drops the remainder: 95 frames asked for give 9 blocks, so 90 timed frames
        // of each kind. Anything under 50 gives 4 blocks.
        int blocks = Math.Max(4, frames / BlockFrames);
        using var tape = new DrawTape();
        var bareStats = new FrameStats(BlockFrames);

        int maxMeshes = 0, maxTrail = 0, maxParticle = 0, maxUi = 0;
        // A host frame that records its draws for the bare half; not itself counted.
        void Snapshot()
        {
            scene.Tape = tape;
            ui.Tape = tape;
            runFrame();
            // Detached again at once, so that timed host frames do not pay for recording.
            scene.Tape = null;
            ui.Tape = null;
            maxMeshes = Math.Max(maxMeshes, tape.Draws.Count);
            // A quad takes four entries on the tape, so 400 entries count as 100 quads.
            maxTrail = Math.Max(maxTrail, tape.Trails.Count / 4);
            maxParticle = Math.Max(maxParticle, tape.Particles.Count / 4);
            maxUi = Math.Max(maxUi, tape.Ui.Count);
        }
        bool Closed() => Raylib.WindowShouldClose();

        Snapshot();
        var warm = Stopwatch.StartNew();
        for (int i = 0; (i < WarmupFrames || warm.Elapsed < WarmupTime) && !Closed(); i++)
        {
            if (i % BlockFrames == 0) Snapshot(); else runFrame();
            BareFrame(scene, ui, tape, bareStats);
        }

        var hostS = new Sample[blocks];
        var bareS = new Sample[blocks];
        var rDraw = new double[blocks];
        var rTotal = new double[blocks];
        var hostAlloc = new List<long>(blocks * BlockFrames);
        var drawCalls = new List<long>(blocks * BlockFrames);
        var triangles = new List<long>(blocks * BlockFrames);
        var drawAlloc = new List<long>(blocks * BlockFrames);
        world.Timings.Enabled = true;
        long physicsBefore = world.Timings.Physics;
        int hostFrames = 0, done = 0;
        var hostWall = new Stopwatch();
        var bareWall = new Stopwatch();
        for (; done < blocks && !Closed(); done++)
        {
            // Even blocks run the host first and odd ones the bare loop, so a steady drift in
            // machine speed does not favour one side. In block 1, pass 0 is therefore bare and
            // replays the tape recorded in block 0.
            bool hostFirst = (done & 1) == 0;
            for (int pass = 0; pass < 2; pass++)
            {
                if ((pass == 0) == hostFirst)
                {
                    Snapshot();
                    // Must follow the snapshot: this drops the recording frame's sample, leaving
                    // only the timed frames in the block.
                    stats.Clear();
                    hostWall.Start();
                    for (int i = 0; i < BlockFrames; i++)
                    {
                        runFrame();
                        // Read straight after the frame, since the host keeps this figure for its
                        // last frame only.
                        drawAlloc.Add(host.LastDrawAllocated);
                        drawCalls.Add(scene.DrawCalls + ui.DrawCalls);
                        triangles.Add(scene.Triangles + ui.Triangles);
                    }
                    hostWall.Stop();
                    hostFrames += BlockFrames;
                    hostS[done] = Medians(stats);
                    // Copied out now because the next block clears stats.
                    for (int i = 0; i < stats.Count; i++) hostAlloc.Add(stats.Allocated[i]);
                }
                else
                {
                    bareStats.Clear();
                    bareWall.Start();
                    for (int i = 0; i < BlockFrames; i++) BareFrame(scene, ui, tape, bareStats);
                    bareWall.Stop();
                    bareS[done] = Medians(bareStats);
                }
            }
            // The floor of 1e-6 ms keeps a bare time of zero from dividing by zero.
            rDraw[done] = hostS[done].Draw / Math.Max(1e-6, bareS[done].Draw);
            rTotal[done] = hostS[done].Total / Math.Max(1e-6, bareS[done].Total);
        }
        // With no finished pair, F would index an empty array.
        if (done == 0) return 1;
        double physicsMs = FrameTimings.Milliseconds(world.Timings.Physics - physicsBefore) / Math.Max(1, hostFrames);

        var ci = CultureInfo.InvariantCulture;
        // Only the first done entries are used, as closing the window early leaves the rest at
        // zero. An even count averages the middle two: 0.9, 1.0, 1.2, 1.5 prints 0.900 / 1.100 /
        // 1.500.
        string F(IEnumerable<double> v)
        {
            var a = v.Take(done).ToArray();
            Array.Sort(a);
            double med = a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
            return string.Format(ci, "{0:0.000} / {1:0.000} / {2:0.000}", a[0], med, a[^1]);
        }
        // Unlike F, an even count takes the upper middle value, so 1, 2, 3, 4 gives 3.
        long Median(List<long> v) { var a = v.ToArray(); Array.Sort(a); return a.Length == 0 ? 0 : a[a.Length / 2]; }
        long Max(List<long> v) => v.Count == 0 ? 0 : v.Max();

        report.WriteLine(string.Format(ci, "FreeKick desktop bench: {0} host and {0} bare frames in {1} alternating blocks of {2}, after {3} warm-up frames of each, at {4}x{5}",
            done * BlockFrames, done, BlockFrames, WarmupFrames, world.Screen.width, world.Screen.height));
        // The four maxima are kept separately and may come from different snapshots; the counts
        // after "now" are read as the report is written.
        report.WriteLine(string.Format(ci, "  replayed per bare frame, at most: {0} mesh draws, {1} trail and {2} particle quads, {3} canvas draws (now {4} particle systems, {5} trails, {6} UI graphics)",
            maxMeshes, maxTrail, maxParticle, maxUi, world.Effects.ParticleSystems.Count, world.Effects.Trails.Count, world.UI.DrawList.Count));
        report.WriteLine(string.Format(ci, "  draw calls per frame: {0} median, {1} max; triangles per frame: {2} median, {3} max (at \"{4}\", the look's tier {5})",
            Median(drawCalls), Max(drawCalls), Median(triangles), Max(triangles), scene.Level == LookLevel.High ? "high" : "low", scene.Tier.ToString().ToLowerInvariant()));
        report.WriteLine("  CPU ms per frame, block medians, min / median / max over the blocks:");
        report.WriteLine(string.Format(ci, "  host: update {0} (world.Frame minus draw; physics {1:0.000} on average), draw {2}, present {3}, total {4}",
            F(hostS.Select(h => (double)h.Update)), physicsMs, F(hostS.Select(h => (double)h.Draw)), F(hostS.Select(h => (double)h.Present)), F(hostS.Select(h => (double)h.Total))));
        report.WriteLine(string.Format(ci, "  bare raylib, the host's draws replayed: draw {0}, present {1}, total {2}",
            F(bareS.Select(b => (double)b.Draw)), F(bareS.Select(b => (double)b.Present)), F(bareS.Select(b => (double)b.Total))));
        // These are spreads of the per-pair ratios, so they need not match a division of the two
        // lines above.
        report.WriteLine(string.Format(ci, "  ratio host/bare per block pair: draw {0}, total {1}", F(rDraw), F(rTotal)));
        // The stopwatches span whole blocks, including the host's key and pointer handling, which
        // its per-frame total leaves out.
        report.WriteLine(string.Format(ci, "  frames per second while timed: host {0:0}, bare {1:0}; allocated per host frame: {2} B median (draw step {3} B median, {4} B max)",
            hostFrames / Math.Max(1e-9, hostWall.Elapsed.TotalSeconds), done * BlockFrames / Math.Max(1e-9, bareWall.Elapsed.TotalSeconds),
            Median(hostAlloc), Median(drawAlloc), Max(drawAlloc)));
        report.WriteLine(string.Format(ci, "  start to first frame: {0:0} ms", host.StartToFirstFrameMs));
        return 0;
    }

    private static Sample Medians(FrameStats s) =>
        new(s.Median(s.Update), s.Median(s.Draw), s.Median(s.Present), s.Median(s.Total));

    /// <summary>One bare frame: the tape's draws, then present, timed as the host times its draw step.</summary>
    private static void BareFrame(SceneRenderer scene, UiRenderer ui, DrawTape tape, FrameStats stats)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        scene.Replay(tape);
        ui.Replay(tape);
        // Flushes raylib's batched draws here, so their submission counts as draw time and not as
        // present time.
        Rlgl.DrawRenderBatchActive();
        float draw = DesktopHost.ElapsedMs(t0);
        long t1 = Stopwatch.GetTimestamp();
        // Swap and poll are called directly instead of EndDrawing, matching the host's present
        // step and letting it be timed apart from the draw.
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        float present = DesktopHost.ElapsedMs(t1);
        // The zeros are update time and allocated bytes, which are not measured for a bare frame.
        stats.Add(0, draw, present, DesktopHost.ElapsedMs(t0), 0);
    }
}

/// <summary>The yardstick for start-up: a minimal raylib program that opens the same window and draws one frame.</summary>
public static class BareWindowStart
{
    public static int Run(int width, int height, TextWriter report)
    {
        using var display = DisplayProbe.Open();
        if (display is null) { report.WriteLine("no display"); return 3; }
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Set before the window opens, because multisampling is fixed at creation. These are the
        // flags the host uses outside a bench, which keeps the start-up times comparable.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        DesktopHost.OpenWindow(width, height, "FreeKick");
        display.Dispose();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        // Taken after EndDrawing has swapped the frame to the screen. Process.StartTime is local
        // time, hence Now and not UtcNow.
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        report.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "bare raylib window: start to first frame {0:0} ms", ms));
        Raylib.CloseWindow();
        return 0;
    }
}
