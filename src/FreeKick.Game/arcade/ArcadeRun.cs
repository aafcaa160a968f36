using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>How one arcade ball ended: its number (1 to 10), the run's score after it, the goals in a row.</summary>
public readonly record struct ArcadeBall(int Ball, int Score, int Streak, bool Goal, int Points);

/// <summary>
/// The arcade run, on the curved shots' rules: ten balls from spots the run's seed draws, each with a wall of
/// defenders; a goal moves the ball to a new spot, a miss keeps it. Points for the goal, a bend (past the keeper
/// when the map has one), the top corners (targets in the net show them), times the goals in a row. The run ends
/// after ten balls or three misses in a row, and the best ten runs are kept under "fk_arcade_top".
/// Dormant unless the world plays the arcade.
/// </summary>
public sealed class ArcadeRun : Behaviour
{
    public const string MapPath = "Prefab/arcade/arcade";
    /// <summary>"On fire!" in the world's language.</summary>
    public static string OnFireText => Texts.Get("arcade.fire");
    /// <summary>After the last ball is decided, the panel opens this much later (the goal's celebration first).</summary>
    public const float PanelDelay = 1.5f;

    public GameObject? m_wallPre;
    public GameObject? m_targetPre;
    /// <summary>Where spots are drawn: x across the pitch, z from the goal line (negative, towards the kicker).</summary>
    public float m_minX = -9f, m_maxX = 9f, m_nearZ = -17f, m_farZ = -27f;
    public int m_minWall = 2, m_maxWall = 4;
    public float m_wallDistance = 9.15f, m_wallSpacing = 0.62f;
    public Color m_flameStart = new(1f, 0.6f, 0.1f, 0.95f), m_flameEnd = new(1f, 0.1f, 0f, 0f);
    public float m_flameWidth = 0.6f;

    private bool _active;
    private Random _rng = null!;
    private int _ball, _score, _streak, _missesInRow, _goals;
    private bool _over, _decided = true, _lastWasGoal, _moving;
    private float _bend;
    private BallControl2? _inPlay;
    private Vector3 _spot;
    private TrailLook? _trailLook;
    private readonly List<ArcadeBall> _balls = new();

    /// <summary>Raised when a ball's end is known (a goal, or a miss), with the run's figures after it.</summary>
    public event Action<ArcadeBall>? BallDecided;
    /// <summary>Raised once, when the run is over.</summary>
    public event Action<int>? RunOver;

    /// <summary>The world plays the arcade.</summary>
    public bool Active => _active;
    public int Score => _score;
    public int Streak => _streak;
    public int MissesInRow => _missesInRow;
    /// <summary>The ball in play or last played, 1 to 10.</summary>
    public int Ball => _ball;
    public int Goals => _goals;
    public bool Over => _over;
    public bool OnFire => _streak >= ArcadeRules.OnFireStreak;
    public Vector3 Spot => _spot;
    public IReadOnlyList<ArcadeBall> Balls => _balls;
    /// <summary>Where the finished run stands in the best ten (0 best), -1 when not among them or not over.</summary>
    public int Place { get; private set; } = -1;
    /// <summary>The day a finished run is stored under; tests set it.</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    private sealed record TrailLook(Color Start, Color End, float Width, Color ParticleStart, Color ParticleEnd);

    protected override void Awake()
    {
        _active = GameBoot.IsArcade(World);
        if (!_active || App.GameLogic2 is not { } logic) { _active = false; enabled = false; return; }
        // The arcade is played as it is: nothing passes through the defenders.
        GlobalData.Penetrate = false;
        _rng = new Random(World.Device.RandomRange(1, int.MaxValue));
        _spot = NextSpot();
        logic.PlayOwnMap(MapPath, _spot);
        logic.BallReadied += OnBallReady;
        logic.GoalReported += OnGoal;
        App.EventManager.on("onDrapEnd", OnKick);
    }

    protected override void Start()
    {
        if (!_active) return;
        DressSpot();
        App.UIManager?.showWindow(enWinID.WI_ArcadeView);
        View?.Show(this);
    }

    private static ArcadeView? View => App.UIManager?.getWindow(enWinID.WI_ArcadeView) as ArcadeView;

    /// <summary>A new spot from the run's seed, on the ground where the curved shots' ball stands.</summary>
    private Vector3 NextSpot()
    {
        float x = m_minX + (float)_rng.NextDouble() * (m_maxX - m_minX);
        float z = m_farZ + (float)_rng.NextDouble() * (m_nearZ - m_farZ);
        return new Vector3(MathF.Round(x, 2), 0.25f, MathF.Round(z, 2));
    }

    private void OnKick(object? obj)
    {
        if (!_active || _over || App.GameLogic2 is not { } logic) return;
        _bend = App.OperateLogic2?.Bend ?? 0f;
        _inPlay = logic.CurBall;
        _decided = false;
    }

    private void OnGoal(bool valid)
    {
        if (!_active || _over || _decided || App.GameLogic2 is not { } logic) return;
        // Only the ball kicked last counts; one scoring after the next ball was readied is late. (The goal may hear
        // the ball before the ball hears the goal: its own goal flag can still be down.)
        if (_inPlay is null || logic.CurBall != _inPlay || _inPlay.Lose) return;
        bool corner = IsTopCorner(logic, _inPlay.transform.position);
        bool bend = _bend >= ShotJudge.BendShare;
        _streak++;
        _missesInRow = 0;
        _goals++;
        int points = ArcadeRules.Points(bend, corner, _streak);
        _score += points;
        _lastWasGoal = true;
        View?.ShowGoal(this, points, bend, corner, HasKeeper(logic));
        Decide(goal: true, points);
    }

    protected override void Update()
    {
        // A ball that struck a wall, a defender or the frame is a miss at once.
        if (_active && !_over && !_decided && _inPlay is { Lose: true }) Miss();
    }

    private void Miss()
    {
        _streak = 0;
        _missesInRow++;
        _lastWasGoal = false;
        View?.ShowMiss(this);
        Decide(goal: false, 0);
    }

    private void Decide(bool goal, int points)
    {
        _decided = true;
        var ball = new ArcadeBall(_ball, _score, _streak, goal, points);
        _balls.Add(ball);
        BallDecided?.Invoke(ball);
        View?.Show(this);
        if (_ball >= ArcadeRules.Balls || _missesInRow >= ArcadeRules.MissesToEnd) End();
    }

    private void OnBallReady(BallControl2 ball)
    {
        if (!_active || _moving) return;
        // The next ball came before the last one ended anything: it missed.
        if (_inPlay is not null && !_decided && !_over) Miss();
        _inPlay = null;
        if (_over) { ball.gameObject.SetActive(false); return; }
        _ball++;
        if (_lastWasGoal && App.GameLogic2 is { } logic)
        {
            _lastWasGoal = false;
            _spot = NextSpot();
            _moving = true;
            try { logic.MoveSpot(_spot); }
            finally { _moving = false; }
            DressSpot();
        }
        Dress(App.GameLogic2?.CurBall);
        View?.Show(this);
    }

    private void End()
    {
        _over = true;
        App.GameLogic2?.StopBalls();
        Place = ArcadeScores.Record(World.Prefs, World.Log, new ArcadeEntry(_score, Clock().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), out var table);
        RunOver?.Invoke(_score);
        int place = Place;
        World.Timers.Once(PanelDelay, () => View?.ShowEnd(this, table, place));
    }

    /// <summary>The spot's wall, the targets in the top corners, the kicker behind the ball and the camera behind him.</summary>
    private void DressSpot()
    {
        if (App.GameLogic2 is not { } logic) return;
        var goal = GoalMouth.GoalsOf(logic.CurMap).FirstOrDefault();
        var target = goal is not null && GoalMouth.Corners(goal, _spot) is { } c ? (c[0] + c[1] + c[2] + c[3]) * 0.25f : Vector3.Zero;
        var toGoal = Flat(target - _spot);
        float yaw = MathF.Atan2(toGoal.X, toGoal.Z) * MathUtil.Rad2Deg;
        PlaceWall(logic, toGoal);
        PlaceTargets(logic, goal);
        if (World.Find("Game/Lines/SpotMark") is { } mark) mark.transform.position = new Vector3(_spot.X, mark.transform.position.Y, _spot.Z);
        if (logic.m_player is { } kicker)
        {
            // As the kicker stands to the curved shots' ball: a little behind and to its left, turned in.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            kicker.transform.position = new Vector3(_spot.X, 0f, _spot.Z) + Vector3.Transform(new Vector3(-0.7f, 0f, -0.8f), rot);
            kicker.transform.localEulerAngles = new Vector3(0f, yaw + 25f, 0f);
        }
        if (logic.m_camera is { } cam)
        {
            cam.transform.position = _spot - toGoal * 4.5f + new Vector3(0f, 4.25f, 0f);
            cam.transform.localEulerAngles = new Vector3(25f, yaw, 0f);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Defenders shoulder to shoulder at the wall's distance, on the line to the near post's half of the goal.</summary>
    private void PlaceWall(GameLogic2 logic, Vector3 toGoal)
    {
        if (m_wallPre is null || logic.CurMap is not { } map) return;
        int n = _rng.Next(m_minWall, m_maxWall + 1);
        var nearHalf = new Vector3(MathF.Sign(_spot.X) * 1.8f, 0f, 0f);
        var line = Flat(nearHalf - _spot);
        var centre = new Vector3(_spot.X, 0f, _spot.Z) + line * m_wallDistance;
        var across = new Vector3(line.Z, 0f, -line.X);
        float face = MathF.Atan2(-line.X, -line.Z) * MathUtil.Rad2Deg;
        for (int i = 0; i < n; i++)
        {
            var d = World.Instantiate(m_wallPre, map.transform);
            d.name = "Wall" + i.ToString(CultureInfo.InvariantCulture);
            d.transform.position = centre + across * ((i - (n - 1) / 2f) * m_wallSpacing);
            d.transform.localEulerAngles = new Vector3(0f, face, 0f);
        }
    }

    /// <summary>A target in each top corner of the mouth, a little inside the frame.</summary>
    private void PlaceTargets(GameLogic2 logic, GoalControl? goal)
    {
        if (m_targetPre is null || goal is null || logic.CurMap is not { } map || GoalMouth.Corners(goal, _spot) is not { } c) return;
        var top = c.OrderByDescending(p => p.Y).Take(2).OrderBy(p => p.X).ToArray();
        var bottom = c.OrderBy(p => p.Y).First();
        float height = top[0].Y - bottom.Y;
        var across = top[1] - top[0];
        for (int i = 0; i < 2; i++)
        {
            var inward = (i == 0 ? across : -across) * 0.09f;
            var t = World.Instantiate(m_targetPre, map.transform);
            t.name = i == 0 ? "TargetL" : "TargetR";
            t.transform.position = top[i] + inward - new Vector3(0f, height * 0.2f, 0f);
        }
    }

    private static bool HasKeeper(GameLogic2 logic) => ShotJudge.HasKeeper(logic.CurMap);

    /// <summary>Top corner: far out from the middle of the mouth and high up in it.</summary>
    internal static bool IsTopCorner(GameLogic2 logic, Vector3 ball) => ShotJudge.IsTopCorner(GoalMouth.GoalsOf(logic.CurMap).FirstOrDefault(), ball);

    /// <summary>On fire, the ball trails flame; otherwise it keeps its own trail.</summary>
    private void Dress(BallControl2? ball)
    {
        if (ball is null || ball.m_trail is not { } trail) return;
        _trailLook ??= new TrailLook(trail.startColor, trail.endColor, trail.startWidth,
            ball.m_particle?.startColor ?? Color.White, ball.m_particle?.endColor ?? Color.White);
        bool fire = OnFire;
        trail.startColor = fire ? m_flameStart : _trailLook.Start;
        trail.endColor = fire ? m_flameEnd : _trailLook.End;
        trail.startWidth = fire ? m_flameWidth : _trailLook.Width;
        if (ball.m_particle is { } p)
        {
            p.startColor = fire ? m_flameStart : _trailLook.ParticleStart;
            p.endColor = fire ? m_flameEnd : _trailLook.ParticleEnd;
        }
    }

    /// <summary>"Play again": a fresh run, spots drawn on from the same seed.</summary>
    public void PlayAgain() => World.RequestScene(GameBoot.CurvedScene, GameBoot.ArgumentFor(GameBoot.ArcadeMode));
}
