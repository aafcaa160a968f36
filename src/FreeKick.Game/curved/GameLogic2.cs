using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Runs the curved-shot levels: the map and camera of the current level, balls from a pool, the marker
/// dots, the kick, the goal count and the pass.
/// </summary>
public sealed class GameLogic2 : EventEmitter
{
    private const string FallbackMap = "Prefab/maps/map_01";
    private const float NextBallDelay = 2.5f;
    private const float PassDelay = 2f;
    // Old balls stay where they came to rest, but not without end: a level can take hundreds of shots.
    internal const int MaxBallsInPlay = 8;
    // Below the pitch: a ball this low has fallen off the world and goes back to the pool.
    internal const float KillPlaneY = -5f;

    private static GameLogic2? _instance { get => GameSession.CurrentOrNull?.GameLogic2; set => GameSession.Current.GameLogic2 = value; }
    public GameObject? m_ballPre;
    private BallControl2? m_curBall;
    private Vector3 m_ballStartPos = new(0, 0.25f, -21.2f);
    public GameObject? m_markPre;
    /// <summary>The fainter dot of the flight past the end of the path (none: no continuation is shown).</summary>
    public GameObject? m_ghostPre;
    /// <summary>Parent of those dots, beside the marks.</summary>
    public Transform? m_ghostParent;
    public Transform? m_marks;
    public Player? m_player;
    private JsonArray? m_mapsTable;
    public Transform? m_maps;
    public GameObject? m_curMap;
    private Vector3 m_startMapPos = Vector3.Zero;
    private int m_goalCount = 1;
    private int m_curGoalCount = 0;
    private List<BallControl2> m_ballListPool = new();
    private List<BallControl2> m_ballList = new();
    private TimerHandle m_curTimer;
    public Camera? m_camera;
    private List<Vector3> m_cameraPosList = new();
    private List<Vector3> m_cameraAngleList = new();
    // The marker dots, made once and reused; the first m_dotsShown of them are on screen.
    private readonly List<GameObject> m_dots = new();
    private int m_dotsShown;
    // The continuation past the path's end, in the same way: made once, reused.
    private readonly List<GameObject> m_ghosts = new();
    private readonly List<Vector3> m_ghostPath = new();
    private int m_ghostsShown;
    private GameObject? m_lineOf;
    private float m_lineZ = float.PositiveInfinity;
    // Screens: R restarts, the results panel replays a passed level without progress, the HUD counts goals.
    private int? m_replayLevel;
    private TimerHandle m_passTimer;
    // The arcade: a map of its own, no level passes, the spot where the run puts it.
    private string? m_ownMap;

    public static GameLogic2? Instance
    {
        get
        {
            if (!_instance.Alive()) _instance = World.CurrentOrNull?.FindFirst<GameLogic2>();
            return _instance;
        }
    }

    public Vector3 BallStartPos => m_ballStartPos;
    public BallControl2? CurBall => m_curBall;
    public IReadOnlyList<BallControl2> BallList => m_ballList;
    public IReadOnlyList<BallControl2> BallPool => m_ballListPool;
    public int GoalCount => m_goalCount;
    public int CurGoalCount => m_curGoalCount;
    public GameObject? CurMap => m_curMap;
    /// <summary>The template the map in play was copied from (a replay rebuilds a map that has gone since).</summary>
    public string? CurMapPath { get; private set; }
    private string? m_loadedPath;
    /// <summary>The table level whose map is in play (a replayed level, or the stored one).</summary>
    public int PlayingLevel { get; private set; } = 1;
    public bool Replaying => m_replayLevel is not null;
    /// <summary>The camera preset of the level in play: 0 behind the ball, 1 high above it, 2 further back.</summary>
    public int CameraPreset { get; private set; }
    /// <summary>Every goal report, after counting: true for a valid goal.</summary>
    public event Action<bool>? GoalReported;
    /// <summary>A replayed level reached its goals: no progress, no coins.</summary>
    public event Action? ReplayPassed;
    /// <summary>A ball was readied on the spot (after the kick's delay, or at a level start).</summary>
    public event Action<BallControl2>? BallReadied;
    /// <summary>The level plays a map of its own and passes no level (the arcade).</summary>
    public bool PlaysOwnMap => m_ownMap is not null;

    protected override void Awake()
    {
        on("onPassLevel", onPassLevel);
        m_mapsTable = App.GlobalTable.GetDataById("maps", "maps");
        // An empty table plays like a missing one: the player is told once, as the level check tells the designer.
        if (m_mapsTable is not { Count: > 0 })
            World.Log.Error(App.GlobalTable.GetTable("maps") is null
                ? "the \"maps\" table is missing; every level falls back to " + FallbackMap
                : "the \"maps\" table holds no levels; every level falls back to " + FallbackMap);
        m_cameraPosList.Add(new Vector3(0, 4.5f, -25.7f)); m_cameraAngleList.Add(new Vector3(25, 0, 0));
        m_cameraPosList.Add(new Vector3(0, 7f, -25.5f)); m_cameraAngleList.Add(new Vector3(40, 0, 0));
        m_cameraPosList.Add(new Vector3(0, 7f, -27.5f)); m_cameraAngleList.Add(new Vector3(25, 0, 0));
    }

    protected override void Start()
    {
        ChooseLevel();
        StartLevel();
    }

    /// <summary>A level chosen on the level select: a passed one plays as a replay; the stored one plays as ever.</summary>
    private void ChooseLevel()
    {
        if (GameBoot.ChosenLevel(World) is not { } chosen || chosen == (App.GameData?.curLevel ?? 1)) return;
        var levels = LevelMap.Levels();
        if (!levels.Contains(chosen) || !LevelMap.IsOpen(chosen, LevelMap.Furthest(App.GameData, levels)))
        {
            World.Log.Error($"level {chosen} cannot be chosen (not in the table, or not reached yet); playing the stored level");
            return;
        }
        m_replayLevel = chosen;
    }

    public void onPassLevel(object? obj) => StartLevel();

    protected override void FixedUpdate()
    {
        // The current ball stays in play until the next is handed out; it goes at the step after that.
        for (int i = m_ballList.Count - 1; i >= 0; i--)
        {
            var b = m_ballList[i];
            if (b != m_curBall && b.transform.position.Y < KillPlaneY) Recycle(b);
        }
    }

    private void StartLevel()
    {
        m_curGoalCount = 0;
        World.Timers.Cancel(m_curTimer);
        m_curTimer = default;
        onClearAllBall();
        onLoadMap();
        onCreateBall();
    }

    /// <summary>
    /// From the next level start on, plays the map at <paramref name="path"/> with the ball at <paramref name="spot"/>,
    /// counting goals without ever passing a level (the arcade's rules).
    /// </summary>
    public void PlayOwnMap(string path, Vector3 spot)
    {
        m_ownMap = path;
        m_replayLevel = null;
        m_ballStartPos = spot;
    }

    /// <summary>Moves the spot: a fresh copy of the map (its goals open again), every ball back in the pool, a ball on the new spot.</summary>
    public void MoveSpot(Vector3 spot)
    {
        m_ballStartPos = spot;
        StartLevel();
    }

    /// <summary>No more balls: the pending one is called off and no kick can start (the arcade run is over).</summary>
    public void StopBalls()
    {
        World.Timers.Cancel(m_curTimer);
        m_curTimer = default;
        GlobalData.CurKickState = KickStage.NONE;
    }

    /// <summary>Starts a level again from nothing: the stored one, or <paramref name="replayLevel"/> played without progress.</summary>
    public void RestartLevel(int? replayLevel)
    {
        m_replayLevel = replayLevel;
        // A pass already on its way belongs to the abandoned attempt.
        World.Timers.Cancel(m_passTimer);
        m_passTimer = default;
        // A kick under way must not open the new ball.
        m_player?.setPlayeAni(AnimationType.IDLE);
        StartLevel();
    }

    public void onLoadMap()
    {
        int level = m_replayLevel ?? App.GameData?.curLevel ?? 1;
        if (m_curMap.Alive()) World.Destroy(m_curMap);
        m_curMap = m_ownMap is not null ? LoadOwnMap(m_ownMap) : onLoadMapByLevel(level);
        CurMapPath = m_curMap is null ? null : m_loadedPath;
        PlayingLevel = m_replayLevel ?? App.GameData?.curLevel ?? 1;
        if (m_curMap is not null)
        {
            m_curMap.transform.SetParent(m_maps, true);
            m_curMap.transform.localPosition = m_startMapPos;
            PhysicsLayers.MarkPassable(m_curMap);
        }
    }

    public GameObject? onLoadMapByLevel(int level)
    {
        string? path = "";
        int preset = 1;
        bool found = false;
        if (m_mapsTable is not null)
        {
            for (int i = 0; i < m_mapsTable.Count; i++)
            {
                if (m_mapsTable[i] is not JsonObject row || ReadInt(row, "level") != level) continue;
                found = true;
                m_goalCount = ReadInt(row, "count");
                preset = ReadInt(row, "city") - 1;
                if (preset is < 0 or > 2)
                {
                    World.Log.Error($"maps row {i} (level {level}): \"city\" must be 1 to 3; using camera 1");
                    preset = 0;
                }
                path = ReadPath(row, i);
                if (path is null)
                {
                    // A broken row must not cost the player a level: play the first map, one goal, keep the level.
                    path = FallbackMap;
                    m_goalCount = 1;
                }
                break;
            }
        }
        if (!found)
        {
            path = ""; preset = PresetOf(1) ?? 1;
            // Out of rows the first map comes back with the camera its own row names; a missing row between others is a hole in it.
            if (m_mapsTable?.Any(r => r is JsonObject o && ReadInt(o, "level") > level) == true)
                World.Log.Error($"the \"maps\" table has no row for level {level} though later levels follow; back to level 1");
        }
        if (string.IsNullOrEmpty(path))
        {
            // Out of rows (or a row with an empty map path): start over from the first map.
            if (App.GameData is { } progress)
            {
                progress.curLevel = 1;
                progress.saveData();
            }
            m_goalCount = 1;
            path = FallbackMap;
        }
        CameraPreset = preset;
        if (m_camera is not null)
        {
            m_camera.transform.position = m_cameraPosList[preset];
            m_camera.transform.localEulerAngles = m_cameraAngleList[preset];
        }
        var template = World.Resources.LoadTemplate(path);
        if (template is null && path != FallbackMap)
        {
            // A level without a goal could never be passed; the first map keeps the game playable.
            World.Log.Error($"map \"{path}\" for level {level} names no template; playing {FallbackMap} with one goal");
            m_goalCount = 1;
            template = World.Resources.LoadTemplate(FallbackMap);
            path = FallbackMap;
        }
        if (template is null)
        {
            World.Log.Error($"map \"{path}\" for level {level} names no template; the level has no map");
            return null;
        }
        m_loadedPath = path;
        return World.Instantiate(template);
    }

    private GameObject? LoadOwnMap(string path)
    {
        m_goalCount = 1;
        var template = World.Resources.LoadTemplate(path);
        if (template is null) { World.Log.Error($"map \"{path}\" names no template; the level has no map"); return null; }
        m_loadedPath = path;
        return World.Instantiate(template);
    }

    private int? PresetOf(int level)
    {
        if (m_mapsTable is null) return null;
        foreach (var node in m_mapsTable)
            if (node is JsonObject row && ReadInt(row, "level") == level)
                return ReadInt(row, "city") - 1 is var p and >= 0 and <= 2 ? p : 0;
        return null;
    }

    /// <summary>An integer field of a table row (a number, or a string holding one); missing or anything else reads 0.</summary>
    public static int ReadInt(JsonObject row, string key)
    {
        if (row[key] is not JsonValue v) return 0;
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        if (v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), out n)) return n;
        return 0;
    }

    /// <summary>The row's "path", or nothing (logged) when it is missing or not a string.</summary>
    private string? ReadPath(JsonObject row, int index)
    {
        if (row["path"] is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        World.Log.Error($"maps row {index}: \"path\" is missing or not a string; playing {FallbackMap}");
        return null;
    }

    public void onCreateBall()
    {
        if (m_ballList.Count >= MaxBallsInPlay) Recycle(m_ballList[0]);
        BallControl2? ball = null;
        if (m_ballListPool.Count > 0)
        {
            ball = m_ballListPool[0];
            m_ballListPool.RemoveAt(0);
        }
        else if (m_ballPre is not null)
        {
            ball = World.Instantiate(m_ballPre).GetComponent<BallControl2>();
        }
        if (ball is null) { World.Log.Error("no ball template: no ball can be readied"); return; }
        ball.transform.SetParent(transform, true);
        m_curBall = ball;
        m_curBall.StartPos = m_ballStartPos;
        m_curBall.onInitData();
        m_curBall.gameObject.SetActive(true);
        m_ballList.Add(m_curBall);
        GlobalData.CurKickState = KickStage.IDLE;
        BallReadied?.Invoke(m_curBall);
    }

    private void Recycle(BallControl2 b)
    {
        m_ballList.Remove(b);
        b.onCloseTrail();
        b.gameObject.SetActive(false);
        if (!m_ballListPool.Contains(b)) m_ballListPool.Add(b);
    }

    public void onClearAllBall()
    {
        foreach (var b in m_ballList)
        {
            b.onCloseTrail();
            b.gameObject.SetActive(false);
            if (!m_ballListPool.Contains(b)) m_ballListPool.Add(b);
        }
        m_ballList.Clear();
    }

    /// <summary>Shows one dot at each position, reusing the dots of earlier rows: a drag frame makes nothing new.</summary>
    public void createMarkPoint(List<Vector3> list)
    {
        if (m_markPre is null || m_marks is null) { ClearMarks(); return; }
        DestroyStrayMarks();
        ShowRow(m_dots, m_markPre, m_marks, list, ref m_dotsShown);
    }

    // One copy of the template at each position, reusing the copies of earlier rows; the rest of the last row goes.
    private void ShowRow(List<GameObject> dots, GameObject template, Transform parent, List<Vector3> points, ref int shown)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (i == dots.Count) dots.Add(World.Instantiate(template, parent));
            // A dot template may remove its copies itself (the Mark behaviour): make a new one then.
            else if (!dots[i].Alive()) dots[i] = World.Instantiate(template, parent);
            var dot = dots[i];
            dot.transform.position = points[i];
            dot.SetActive(true);
        }
        HideRow(dots, points.Count, ref shown);
    }

    private static void HideRow(List<GameObject> dots, int count, ref int shown)
    {
        for (int i = count; i < shown; i++) if (dots[i].Alive()) dots[i].SetActive(false);
        shown = count;
    }

    /// <summary>The dots on screen now, in path order.</summary>
    public int ShownDotCount => m_dotsShown;
    public Vector3 ShownDot(int i) => m_dots[i].transform.position;

    /// <summary>The fainter dots on screen now: the free flight past the path's end, in order.</summary>
    public int ShownGhostCount => m_ghostsShown;
    public Vector3 ShownGhost(int i) => m_ghosts[i].transform.position;

    /// <summary>
    /// Shows where the ball goes on after <paramref name="path"/> when the path ends short of the goal line: its free
    /// flight with the ball's own step, gravity and drag, up to the line (the keeper's answer is not shown).
    /// </summary>
    public void createGhostPoint(List<Vector3> path)
    {
        if (m_ghostPre is null || m_ghostParent is null) { HideRow(m_ghosts, 0, ref m_ghostsShown); return; }
        var body = m_curBall?.Body;
        // In free flight the ball has no drag (a reset sets none); on the grass its rolling resistance slows it.
        GhostFlight.Continue(path, World.Time.FixedDeltaTime, World.Physics.gravity, 0f, GoalLineZ(), m_ballStartPos.Y,
            body?.rollingResistance ?? 0f, m_ghostPath);
        ShowRow(m_ghosts, m_ghostPre, m_ghostParent, m_ghostPath, ref m_ghostsShown);
    }

    /// <summary>The plane of the goal line: the front of the nearest goal mouth of the map.</summary>
    private float GoalLineZ()
    {
        if (ReferenceEquals(m_lineOf, m_curMap)) return m_lineZ;
        m_lineOf = m_curMap;
        m_lineZ = float.PositiveInfinity;
        if (!m_curMap.Alive()) return m_lineZ;
        foreach (var goal in m_curMap.GetComponentsInChildren<GoalControl>())
        {
            if (goal.GetComponent<BoxCollider>() is not { } box) continue;
            var size = goal.transform.lossyScale * box.size;
            var front = goal.transform.TransformPoint(box.center).Z - MathF.Abs(size.Z) / 2;
            m_lineZ = MathF.Min(m_lineZ, front);
        }
        return m_lineZ;
    }

    private void ClearMarks()
    {
        HideRow(m_dots, 0, ref m_dotsShown);
        HideRow(m_ghosts, 0, ref m_ghostsShown);
        DestroyStrayMarks();
    }

    // Anything else filed under the marks goes with the old row.
    private void DestroyStrayMarks()
    {
        if (m_marks is null || m_marks.childCount <= m_dots.Count) return;
        for (int i = 0; i < m_marks.childCount; i++)
        {
            var child = m_marks.GetChild(i).gameObject;
            if (!m_dots.Contains(child)) World.Destroy(child);
        }
    }

    public void onShootBall()
    {
        ClearMarks();
        if (m_player is null) return;
        m_player.setPlayeAni(AnimationType.SHOOT);
        GlobalData.CurKickState = KickStage.SHOOTING;
        m_curTimer = World.Timers.Once(NextBallDelay, onCreateBall);
    }

    public void OnMoveBall()
    {
        m_curBall?.setOpen(true);
    }

    public void onGoalBall(bool valid)
    {
        if (!valid) { m_player?.setPlayeAni(AnimationType.IDLE); GoalReported?.Invoke(false); return; }
        m_player?.setPlayeAni(AnimationType.WIN);
        m_curGoalCount += 1;
        if (m_curGoalCount >= m_goalCount && m_ownMap is null)
            m_passTimer = World.Timers.Once(PassDelay, () =>
            {
                if (m_replayLevel is not null) ReplayPassed?.Invoke();
                else App.GameData?.onGamePass();
            });
        GoalReported?.Invoke(true);
    }

    public void onSetCurBall()
    {
        m_curBall?.setTrigger();
    }
}
