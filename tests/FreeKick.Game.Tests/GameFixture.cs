using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The real curved-shot scene and content, headless, with an in-memory store and every bus event recorded.</summary>
internal sealed class GameFixture : IDisposable
{
    public const float TouchX = 270, TouchY = 200;

    /// <summary>The drag the level check found for level 1: it scores on the open goal.</summary>
    public static readonly Vector2 OpenGoalDrag = new(-12, 92);

    /// <summary>Seconds for the kick, the flight, and the 2 s from the goal to the pass.</summary>
    public const float PassWait = 3.8f;

    public GameFixture(int level = 1, int width = 540, int height = 960, Action<MemoryPreferenceStore>? seed = null,
        IReadOnlyDictionary<string, string>? contentOverrides = null, string scene = GameBoot.CurvedScene, IEnumerable<string>? contentRemoved = null, string? argument = null,
        bool replays = false)
    {
        string? root = null;
        if (contentRemoved is not null) contentOverrides ??= new Dictionary<string, string>();
        if (contentOverrides is not null)
        {
            // A private copy of the shipped content with some files replaced.
            root = _tempRoot = Directory.CreateTempSubdirectory("freekick-content-").FullName;
            var shipped = ContentStore.DefaultRoot();
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(root, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(file, dest);
            }
            foreach (var (path, text) in contentOverrides)
            {
                var dest = Path.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.WriteAllText(dest, text);
            }
            foreach (var path in contentRemoved ?? []) File.Delete(Path.Combine(root, path));
        }
        var prefs = new MemoryPreferenceStore();
        if (level != 1) { prefs.SetInt("curLevel", level); prefs.SetInt("realityLevel", level); }
        seed?.Invoke(prefs);
        Prefs = prefs;
        var log = new Log();
        log.StartCapture();
        World = GameBoot.CreateWorld(new WorldOptions { Log = log, Prefs = prefs, ScreenWidth = width, ScreenHeight = height, ContentRoot = root, SceneArgument = argument }, scene);
        // A goal replay holds the game for seconds: only the tests of the replay watch them.
        if (!replays && World.FindFirst<GoalReplay>() is { } replay) replay.m_autoPlay = false;
        EventManager.Sent = (name, payload) => Events.Add((World.Time.GameTime, name, payload));
        Host = new HeadlessHost(World);
        Host.Step();
    }

    private readonly string? _tempRoot;

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; }
    public List<(double T, string Name, object? Payload)> Events { get; } = new();

    public GameLogic2 Logic => App.GameLogic2 ?? throw new InvalidOperationException("no level controller");
    public OperateLogic2 Drag => App.OperateLogic2 ?? throw new InvalidOperationException("no drag logic");
    public gameData Progress => App.GameData ?? throw new InvalidOperationException("no progress record");
    public Transform Marks => World.Find("Game/Marks")!.transform;
    /// <summary>The dots a frame drawn now would show.</summary>
    public List<Vector3> ShownDots => Marks.children.Where(t => t.gameObject.activeInHierarchy && t.gameObject.IsAlive).Select(t => t.position).ToList();
    public IEnumerable<string> Errors => World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void Seconds(float s) => Host.Run(s);

    /// <summary>Presses, passes the drag threshold, drags by (dx, dy) in steps and holds there, finger still down.</summary>
    public void Press(float dx, float dy, int steps = 6) => Host.Press(TouchX, TouchY, dx, dy, steps);

    public void Release(float dx, float dy) => Host.Release(TouchX, TouchY, dx, dy);

    /// <summary>A whole shot by drag vector (dx, dy) in pixels.</summary>
    public void Shoot(float dx, float dy) => Host.Drag(TouchX, TouchY, dx, dy);

    /// <summary>Every toast text that showed while the game ran for the given seconds, in order of appearance.</summary>
    public List<string> ToastsDuring(float seconds)
    {
        var seen = new List<string>();
        for (int i = 0; i < seconds * 60; i++)
        {
            Host.Step();
            if (World.FindFirst<UITips>() is not { } tips) continue;
            foreach (var item in tips.gameObject.GetComponentsInChildren<TipsItem>())
                if (!seen.Contains(item.Text)) seen.Add(item.Text);
        }
        return seen;
    }

    public void Dispose()
    {
        if (_tempRoot is not null) try { Directory.Delete(_tempRoot, recursive: true); } catch (IOException) { }
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A level table of open goals (the first map) at the given levels, each with its camera preset: for tests that need a camera and nothing in the ball's way.</summary>
    public static Dictionary<string, string> OpenGoals(params (int level, int city)[] rows) => new()
    {
        ["Json/maps.json"] = "{\"maps\": [" + string.Join(", ", rows.Select(r =>
            $"{{\"level\": {r.level}, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": {r.city}}}")) + "]}",
    };
}
