/*
 * Plays scripted drags in headless game worlds and prints how the ball's real flight compares with
 * the dots shown to the player. A flight section creates a Game for one level, presses, reads the
 * shown dots, releases, and lets Fly step the world while it records the ball. The dots are read
 * before the release, since they are the promise the flight is held against. The game's logic is
 * reached through App's static members, so each Game is disposed before the next one is created.
 */
using System.Numerics;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>
/// --shot: does the ball go where the dots say? Headless figures on the real scene: how much of the drag range
/// misses the aiming board, how shots past the goal fly on, how far the flight strays from the dots shown last,
/// how many dots a frame draws, where sparks burst, and whether an old ball disturbs the one on its spot.
/// No timings: every figure is a distance or a count.
/// </summary>
public static class ShotReport
{
    /// <summary>
    /// The pixel where scripted touches go down; the dx and dy of a drag are offsets, not screen
    /// positions.
    /// </summary>
    private const float TouchX = 270, TouchY = 200;
    /// <summary>
    /// Used by AimCoverage alone: three portrait windows of the same 9:16 shape at different pixel
    /// counts, then one 16:9 landscape window.
    /// </summary>
    private static readonly (int w, int h)[] Sizes = [(540, 960), (720, 1280), (1080, 1920), (1280, 720)];

    /// <summary>
    /// One headless game on a chosen level, with preferences held in memory. Disposing it clears
    /// the world, so a using declaration ends one scene before the next begins.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public Game(int level, int w = 540, int h = 960)
        {
            // Both level keys have to be in the store before CreateWorld is given it; the one step
            // afterwards runs before any caller asks for Logic or Drag.
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt("curLevel", level);
            prefs.SetInt("realityLevel", level);
            World = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs, ScreenWidth = w, ScreenHeight = h });
            Host = new HeadlessHost(World);
            Host.Step();
        }
        public GameLogic2 Logic => App.GameLogic2!;
        public OperateLogic2 Drag => App.OperateLogic2!;
        /// <summary>
        /// Each read builds a new list, so a caller that keeps the result holds the dots as they
        /// were at that moment, even after the ball is released.
        /// </summary>
        public List<Vector3> Shown => Enumerable.Range(0, Logic.ShownDotCount).Select(Logic.ShownDot).ToList();
        public void Press(float dx, float dy, int steps = 6) => Host.Press(TouchX, TouchY, dx, dy, steps);
        public void Release(float dx, float dy) => Host.Release(TouchX, TouchY, dx, dy);
        public void Dispose() => World.Clear();
    }

    public static void Run()
    {
        AimCoverage();
        PastTheGoal();
        FlightAgainstDots();
        Flick();
        DotsPerFrame();
        Sparks();
        OldBallAndSpot();
        StagedRollBack();
    }

    /// <summary>
    /// Probes the aim without kicking a ball: each probe is StartPos plus a drag offset, passed to
    /// AimHit. The straight figure is given per level group, the whole-range figure is summed over
    /// all 30 levels for one window size.
    /// </summary>
    private static void AimCoverage()
    {
        Console.WriteLine("aiming board: share of the straight vertical drag range (every pixel) whose aim ray misses; misses in the whole clamped range (every 4th pixel, one window width either way)");
        var groups = new[] { (1, 4), (5, 8), (9, 12), (13, 30) };
        foreach (var (w, h) in Sizes)
        {
            var parts = new List<string>();
            int misses2d = 0, probes2d = 0;
            foreach (var (a, b) in groups)
            {
                int miss = 0, n = 0;
                for (int level = a; level <= b; level++)
                {
                    using var g = new Game(level, w, h);
                    var s = g.Drag.StartPos;
                    // The count n goes up in the loop header, so hits and misses both enter the
                    // total while the body counts misses only.
                    for (float y = g.Drag.MinDis; y <= g.Drag.MaxDis; y++, n++)
                        if (!g.Drag.AimHit(s + new Vector3(0, y, 0), out _)) miss++;
                    // Sideways the range is one window width each way: at 540 pixels wide, x runs
                    // from -540 to 540 in steps of 4, which is 271 columns.
                    for (float x = -w; x <= w; x += 4)
                        for (float y = g.Drag.MinDis; y <= g.Drag.MaxDis; y += 4, probes2d++)
                            if (!g.Drag.AimHit(s + new Vector3(x, y, 0), out _)) misses2d++;
                }
                parts.Add($"levels {a}-{b} {100.0 * miss / n:0.0} %");
            }
            Console.WriteLine($"  {w}x{h}: {string.Join(", ", parts)}; whole range {misses2d} of {probes2d} aim points miss");
        }
    }

    /// <summary>Positions and velocities after each fixed step from the kick until the ball fails, scores or the time is up.</summary>
    private static List<(Vector3 p, Vector3 v, bool free)> Fly(Game g, BallControl2 ball, float seconds)
    {
        var steps = new List<(Vector3, Vector3, bool)>();
        // The limit runs from this call, so time spent waiting for OpenMove counts too. A ball
        // that never opens within it yields an empty list.
        double end = g.World.Time.GameTime + seconds;
        while (!ball.OpenMove && g.World.Time.GameTime < end) g.Host.Step();
        long seen = g.World.Time.FixedStepCount;
        while (g.World.Time.GameTime < end)
        {
            g.Host.Step();
            // A frame may pass without a fixed step. Skipping it avoids repeated positions, which
            // matters because WorstGap pairs recorded steps with dots by index.
            if (g.World.Time.FixedStepCount == seen) continue;
            seen = g.World.Time.FixedStepCount;
            steps.Add((ball.transform.position, ball.Body.velocity, ball.Free));
            // The check comes after the entry is added, so the last entry is where the ball failed
            // or scored; Sparks relies on that as the point of impact.
            if (ball.Lose || ball.Goal) break;
        }
        return steps;
    }

    private static void PastTheGoal()
    {
        Console.WriteLine("shots past the goal: how far beyond its last dot the ball flies in 3 s, and what it first bounces back from");
        foreach (var (what, level, dx, dy) in new[] { ("wide", 1, 300f, 140f), ("over the bar", 1, 0f, 250f), ("wide", 5, -250f, 340f), ("over the bar", 14, 0f, 250f) })
        {
            using var g = new Game(level);
            var ball = g.Logic.CurBall!;
            g.Press(dx, dy);
            // The last dot is the origin for both distances below, the reach along z and the gap
            // to the turning point.
            var last = g.Shown[^1];
            g.Release(dx, dy);
            var flight = Fly(g, ball, 3f);
            var free = flight.Where(s => s.free).ToList();
            // Taken over the whole flight, not just its end, so a ball that bounces back still
            // reports its farthest z.
            float past = flight.Max(s => s.p.Z) - last.Z;
            // What the ball first turns back from once free: it must be something drawn, never the aiming board.
            int flip = flight.FindIndex(s => s.free && s.v.Z < 0);
            string turned = "nothing";
            // Stays when no free step moves backwards, or when the first recorded step already
            // does, because the entry before the turn is needed for the ray.
            if (flip > 0)
            {
                var (p0, v0, _) = flight[flip - 1];
                // The ray starts at the last step before the turn and follows that step's velocity
                // with its height removed, so it looks level ahead for at most 2 units and names
                // the collider it meets.
                turned = g.World.Physics.Raycast(p0, new Vector3(v0.X, 0, v0.Z), out var hit, 2f)
                    ? $"{hit.collider.transform.parent?.gameObject.name}/{hit.collider.gameObject.name} (layer {hit.collider.gameObject.layer}) {Vector3.Distance(p0, last):0.00} past the last dot"
                    : "nothing in reach";
            }
            Console.WriteLine($"  level {level} {what} ({dx}, {dy}): reaches {past:0.00} beyond the last dot along z; first turns back from {turned}; failed {ball.Lose}");
        }
    }

    /// <summary>
    /// Six kinds of drag on each of levels 1, 5 and 14, 18 in all. The kind is only a label for the
    /// output. The offsets of 2000 pixels go far beyond the 960-pixel window, to push the drag past
    /// its upper limit.
    /// </summary>
    private static readonly (string kind, int level, float dx, float dy)[] Drags =
    [
        ("straight", 1, 0, 98), ("left curve", 1, 30, 110), ("right curve", 1, -30, 110),
        ("wide", 1, 250, 200), ("over the bar", 1, 0, 250), ("maximum clamp", 1, 500, 2000),
        ("straight", 5, 0, 280), ("left curve", 5, 30, 280), ("right curve", 5, -30, 280),
        ("wide", 5, -250, 340), ("over the bar", 5, 0, 360), ("maximum clamp", 5, -500, 2000),
        ("straight", 14, 0, 100), ("left curve", 14, 30, 100), ("right curve", 14, -30, 100),
        ("wide", 14, 250, 120), ("over the bar", 14, 0, 250), ("maximum clamp", 14, 500, 2000),
    ];

    /// <summary>
    /// The largest distance between a recorded step and its dot. The first dot is skipped, because
    /// flight[0] is already one step after the kick and belongs to dots[1]. With 5 dots and 10
    /// steps, steps 0 to 3 are held against dots 1 to 4 and the rest are ignored. With fewer than
    /// two dots or no steps the result is 0.
    /// </summary>
    private static float WorstGap(List<Vector3> dots, List<(Vector3 p, Vector3 v, bool free)> flight)
    {
        float worst = 0;
        for (int k = 0; k < flight.Count && k + 1 < dots.Count; k++) worst = MathF.Max(worst, Vector3.Distance(dots[k + 1], flight[k].p));
        return worst;
    }

    private static void FlightAgainstDots()
    {
        float worst = 0;
        string at = "";
        foreach (var (kind, level, dx, dy) in Drags)
        {
            using var g = new Game(level);
            var ball = g.Logic.CurBall!;
            g.Press(dx, dy);
            var dots = g.Shown;
            g.Release(dx, dy);
            float gap = WorstGap(dots, Fly(g, ball, 4f));
            // With >= a label is set even if every gap is 0; among equal gaps the later drag is
            // named.
            if (gap >= worst) { worst = gap; at = $"level {level} {kind}"; }
        }
        Console.WriteLine($"flight against the dots of the last drawn frame, {Drags.Length} drags on levels 1, 5, 14: worst distance {worst:0.0000} ({at})");
    }

    private static void Flick()
    {
        Console.WriteLine("flicks: the finger moves and lifts within a frame; the flight against the dots last drawn, and where the ball ends");
        foreach (var (level, hx, hy, dx, dy) in new[] { (1, 0f, 98f, 220f, 92f), (5, -180f, 260f, 150f, 200f), (14, 0f, 100f, 200f, 60f) })
        {
            using var g = new Game(level);
            var ball = g.Logic.CurBall!;
            g.Press(hx, hy);
            var shown = g.Shown;
            float y = TouchY + HeadlessHost.ThresholdMove;
            // Both moves and the lift are sent before the next Step, so no frame comes between
            // them. On level 1 the finger passes (110, 46) and lifts at (220, 92), while shown
            // still holds the dots of the earlier hold.
            g.Host.PointerMove(TouchX + dx / 2, y + dy / 2);
            g.Host.PointerMove(TouchX + dx, y + dy);
            g.Host.PointerUp(TouchX + dx, y + dy);
            g.Host.Step();
            var flight = Fly(g, ball, 4f);
            Console.WriteLine($"  level {level}, held at ({hx}, {hy}), flicked to ({dx}, {dy}): worst distance {WorstGap(shown, flight):0.0000}, goal {ball.Goal}, failed {ball.Lose}");
        }

        // A quick drag of (220, 92) on level 1 in two frames, released in the next.
        using (var g = new Game(1))
        {
            var ball = g.Logic.CurBall!;
            // Two steps instead of the usual six make the drag quick, with few frames for the dots
            // to follow the finger.
            g.Press(220, 92, steps: 2);
            var shown = g.Shown;
            g.Release(220, 92);
            var flight = Fly(g, ball, 4f);
            Console.WriteLine($"  level 1, quick drag (220, 92) in two frames: {shown.Count} dots, last at {Fmt(shown[^1])}; worst distance {WorstGap(shown, flight):0.0000}, goal {ball.Goal}");
        }
    }

    private static void DotsPerFrame()
    {
        // A fast drag: four pointer moves a frame; each drawn frame's dots against the path of that frame's last move.
        using var g = new Game(1);
        var drawn = new List<int>();
        var marks = g.World.Find("Game/Marks")!.transform;
        // Each drawn frame appends its number of visible dots, so drawn[^1] is the count for the
        // latest frame.
        g.World.Draw = () => drawn.Add(marks.gameObject.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsDrawn));
        float y0 = TouchY + HeadlessHost.ThresholdMove;
        // The touch and the first move to y0 get a frame each before the measured drag starts; the
        // offsets below count from y0.
        g.Host.PointerDown(TouchX, TouchY); g.Host.Step();
        g.Host.PointerMove(TouchX, y0); g.Host.Step();
        var history = new List<List<Vector3>>();
        int worstLag = 0;
        Vector3 drag = Vector3.Zero;
        for (int f = 1; f <= 12; f++)
        {
            // Only the fourth move's offset is left in drag: frame 1 goes through 10, 12, 14 and
            // 16 pixels on both axes, and frame 12 ends at 104.
            for (int m = 1; m <= 4; m++) { drag = new Vector3(f * 8 + m * 2, f * 8 + m * 2, 0); g.Host.PointerMove(TouchX + drag.X, y0 + drag.Y); }
            g.Host.Step();
            var shown = g.Shown;
            var logic = g.Drag;
            // The newest path goes in at index 0, so the index at which the shown dots are found
            // is their lag in frames.
            history.Insert(0, new List<Vector3>(logic.Preview(drag)));
            int lag = history.FindIndex(p => p.SequenceEqual(shown));
            // Dots that match no stored path exactly count as history.Count, one more than the
            // largest lag a match could give; in frame 3 that is 3.
            worstLag = Math.Max(worstLag, lag < 0 ? history.Count : lag);
        }
        int points = g.Logic.ShownDotCount;
        int lastFrame = drawn[^1];
        // Emptied so that the count read after the release can only come from a frame drawn after
        // it.
        drawn.Clear();
        g.Host.PointerUp(TouchX + drag.X, y0 + drag.Y);
        g.Host.Step();
        int releaseFrame = drawn[^1];
        Console.WriteLine($"fast drag, four moves a frame for 12 frames: dots lag the finger by at most {worstLag} frames; a {points}-point path: {lastFrame} dots drawn in the last frame, {releaseFrame} in the release frame");
    }

    private static void Sparks()
    {
        var parts = new List<string>();
        foreach (var (kind, level, dx, dy) in new[] { ("defender", 13, 0f, 90f), ("wall", 6, 0f, 250f), ("goal", 1, 0f, 98f) })
        {
            using var g = new Game(level);
            var ball = g.Logic.CurBall!;
            var effects = g.World.Find("Game/Effects")!.transform;
            g.Press(dx, dy); g.Release(dx, dy);
            var flight = Fly(g, ball, 4f);
            var struck = flight[^1].p;
            // Takes the last child with this name prefix, in child order; Last throws if the shot
            // made no such effect.
            var fx = effects.children.Last(t => t.name.StartsWith("ef_goal2", StringComparison.Ordinal)).GetComponent<ParticleSystem>()!;
            var mean = Vector3.Zero;
            foreach (var p in fx.Particles) mean += p.Position;
            // The guard avoids dividing by zero; with no particles the mean stays at the world
            // origin, and the printed count of 0 tells that case apart.
            mean /= Math.Max(1, fx.particleCount);
            // Half the world scale is the radius of a ball whose mesh is one unit across.
            float radius = 0.5f * ball.transform.lossyScale.X;
            parts.Add($"{kind} {Vector3.Distance(mean, struck):0.000} (ball radius {radius:0.000}, {fx.particleCount} particles)");
        }
        Console.WriteLine($"sparks: particles' mean against the struck ball's centre: {string.Join(", ", parts)}");
    }

    private static void OldBallAndSpot()
    {
        // Level 13: the ball bounces back off a defender at 15 units a second, toward the spot.
        using var g = new Game(13);
        var kicked = g.Logic.CurBall!;
        g.Press(0, 90); g.Release(0, 90);
        Fly(g, kicked, 4f);
        while (g.Logic.CurBall == kicked) g.Host.Step();
        // The loop above has run until the game named another ball as current, so fresh and kicked
        // are two objects from here on.
        var fresh = g.Logic.CurBall!;
        var spot = g.Logic.BallStartPos;
        float moved = 0, closest = float.MaxValue;
        for (int i = 0; i < 60 * 6; i++)
        {
            g.Host.Step();
            moved = MathF.Max(moved, Vector3.Distance(fresh.transform.position, spot));
            // The distance counts only while the old ball is active, since a hidden ball's
            // position says nothing about an approach. If it is never active, closest keeps its
            // starting value.
            if (kicked.gameObject.activeInHierarchy) closest = MathF.Min(closest, Vector3.Distance(kicked.transform.position, fresh.transform.position));
        }
        Console.WriteLine($"old ball and the ball on its spot (level 13, rebound off a defender): closest approach {closest:0.00}, the spot ball moved {moved:0.0000}; the old ball ends at {Fmt(kicked.transform.position)}, active {kicked.gameObject.activeInHierarchy}");
    }

    private static void StagedRollBack()
    {
        // An old ball sent straight back over the spot at 12 units a second, as a rebound off the stands would.
        using var g = new Game(1);
        var old = g.Logic.CurBall!;
        g.Press(300, 100); g.Release(300, 100);
        while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
        // The same hand-over as in OldBallAndSpot, but awaited through the kick state: once
        // shooting is over, CurBall is read again for the ball now on the spot.
        var ready = g.Logic.CurBall!;
        var spot = g.Logic.BallStartPos;
        // Placed 3 units beyond the spot and sent back at 12 units a second, an unslowed ball is
        // over the spot after 0.25 s, about frame 15 of the 60 watched below.
        old.transform.position = spot + new Vector3(0, 0.1f, 3);
        old.Body.velocity = new Vector3(0, 0, -12);
        float moved = 0;
        // The maximum is kept rather than the final distance, so a ball that is nudged and then
        // settles back still shows up.
        for (int i = 0; i < 60; i++) { g.Host.Step(); moved = MathF.Max(moved, Vector3.Distance(ready.transform.position, spot)); }
        Console.WriteLine($"old ball rolled straight over the spot at 12 units/s (level 1): the spot ball moved {moved:0.0000}, the old ball is at z {old.transform.position.Z:0.00} (spot z {spot.Z:0.00})");
    }

    private static string Fmt(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
}
