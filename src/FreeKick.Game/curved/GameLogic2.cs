using System.Numerics;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Runs the curved-shot levels: the map and camera of the current level, balls from a pool, the marker
/// dots, the kick, the goal count and the pass.
/// </summary>
public sealed partial class GameLogic2 : EventEmitter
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
