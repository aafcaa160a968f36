using System.Globalization;
using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.UI;
using FreeKick.Game;
using FreeKick.Scripting;

namespace FreeKick.LevelTools;

/// <summary>What a row of drags did in a fresh level: valid goals, whether the level passed, which goals were scored.</summary>
public readonly record struct Outcome(int Goals, bool Passed, int ScoredMask)
{
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Goals} {(Passed ? 1 : 0)} {ScoredMask}");

    public static Outcome Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 3) throw new FormatException("bad outcome line: " + line);
        return new Outcome(int.Parse(p[0], CultureInfo.InvariantCulture), p[1] == "1", int.Parse(p[2], CultureInfo.InvariantCulture));
    }
}

/// <summary>The drags a player can make on a screen: x keeps the aim point on the screen, y is clamped as the game clamps it.</summary>
public readonly record struct DragRange(float MinX, float MaxX, float MinY, float MaxY);

/// <summary>Plays drags in fresh worlds with the real scene, content and physics (level check and rating).</summary>
public static class LevelPlay
{
    // The next ball is ready 2.5 s after a shot's drag ends (0.13 s after it starts): the next shot follows at once.
    private const double FirstShotAt = 0.5, ShotSpacing = 2.7, ShotTimeout = 4.5;

    /// <summary>Where the finger goes down: the middle of the screen, a fifth of the way up (270, 200 at 540x960).</summary>
    public static Vector2 Touch(int width, int height) => new(width / 2, MathF.Round(height * 200f / 960f));

    /// <summary>A fresh game that starts at the given level, with an in-memory store.</summary>
    public static World MakeWorld(Options o, Log log, int level)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("curLevel", level);
        prefs.SetInt("realityLevel", level);
        var world = GameBoot.CreateWorld(new WorldOptions
        {
            Log = log, Prefs = prefs, Device = new DeviceInfo(o.Seed), ScreenWidth = o.Width, ScreenHeight = o.Height,
            ContentRoot = o.ContentRoot,
        });
        // The tools judge the shots; a replay of each goal would only hold them.
        if (world.FindFirst<GoalReplay>() is { } replay) replay.m_autoPlay = false;
        return world;
    }

    /// <summary>The drag range of the world's screen, read from the drag logic.</summary>
    public static DragRange RangeOf(World world)
    {
        var op = App.OperateLogic2 ?? throw new InvalidOperationException("the scene has no drag logic");
        float half = world.Screen.width / 2;
        return new DragRange(-half, half, op.MinDis, op.MaxDis);
    }

    /// <summary>The touch point and the canvas scale of a screen size, as a script for it presses.</summary>
    public static (Vector2 Touch, float Scale) ScreenOf(int width, int height) => (Touch(width, height), UiSystem.ScaleFor(width, height));

    /// <summary>
    /// The script lines of a row of drags: one shot every few seconds from the level's start. <paramref name="scale"/>
    /// is the canvas scale of the screen (the first move passes the drag threshold, which scales with it).
    /// </summary>
    public static List<ScriptLine> ScriptFor(IReadOnlyList<Vector2> drags, Vector2 touch, float scale = 1f)
    {
        var lines = new List<ScriptLine>();
        for (int k = 0; k < drags.Count; k++)
        {
            // Half a frame early: a line is played in the frame that ends after it, and a time printed to the
            // millisecond must still fall in that frame (else the last move and the release share a frame,
            // and the release flies the path of the move before).
            double at = FirstShotAt + k * ShotSpacing - 0.5 / 60;
            var d = drags[k];
            // The first move passes the drag threshold straight up; the drag vector counts from there.
            lines.Add(new ScriptLine(at, PointerEventKind.Down, touch.X, touch.Y));
            float up = HeadlessHost.ThresholdMove * scale;
            lines.Add(new ScriptLine(at + 1 / 60.0, PointerEventKind.Move, touch.X, touch.Y + up));
            const int steps = 6;
            for (int i = 1; i <= steps; i++)
                lines.Add(new ScriptLine(at + (1 + i) / 60.0, PointerEventKind.Move, touch.X + d.X * i / steps, touch.Y + up + d.Y * i / steps));
            lines.Add(new ScriptLine(at + (2 + steps) / 60.0, PointerEventKind.Up, touch.X + d.X, touch.Y + up + d.Y));
        }
        return lines;
    }

    /// <summary>Plays the drags in a fresh world until the last shot is decided (or has had its time).</summary>
    public static Outcome Play(Options o, int level, IReadOnlyList<Vector2> drags)
    {
        var world = MakeWorld(o, new Log(), level);
        var host = new HeadlessHost(world);
        bool passed = false;
        EventManager.Instance.on("onPassLevel", _ => passed = true);
        var (touch, scale) = ScreenOf(o.Width, o.Height);
        var driver = new ScriptDriver(ScriptFor(drags, touch, scale));
        double lastKick = FirstShotAt + (drags.Count - 1) * ShotSpacing;
        double end = lastKick + ShotTimeout;
        BallControl2? last = null;
        int goals = 0;
        bool reached = false;
        while (world.Time.GameTime < end && !passed)
        {
            driver.BeforeFrame(world, host.FrameTime);
            host.Step();
            var logic = App.GameLogic2;
            if (logic is null) break;
            goals = logic.CurGoalCount;
            // The pass follows 2 s after the deciding goal; reaching the count is the pass.
            if (goals >= Math.Max(1, logic.GoalCount)) { reached = true; break; }
            if (world.Time.GameTime > lastKick + 0.5)
            {
                last ??= logic.BallList.Count >= drags.Count ? logic.BallList[drags.Count - 1] : null;
                if (last is { Lose: true }) break;
                if (last is { Goal: true } && goals >= drags.Count) break;
            }
        }
        int mask = 0;
        if (App.GameLogic2?.CurMap is { } map)
        {
            var goalsOfMap = map.GetComponentsInChildren<GoalControl>(includeInactive: true);
            for (int i = 0; i < goalsOfMap.Count && i < 31; i++)
                if (goalsOfMap[i].Scored) mask |= 1 << i;
        }
        passed |= reached;
        return new Outcome(passed ? Math.Max(goals, drags.Count) : goals, passed, mask);
    }

    public static string Drags(IReadOnlyList<Vector2> drags) =>
        string.Join(';', drags.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.X:R},{d.Y:R}")));

    public static List<Vector2> ParseDrags(string text)
    {
        var result = new List<Vector2>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = part.Split(',');
            result.Add(new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
        }
        return result;
    }
}
