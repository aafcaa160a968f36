using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The goal replayed: every shot is recorded from the kick, as the poses of what moves (the ball, the kicker, the
/// figures of the map, the nets), into buffers made once. After a goal, from a little before the ball leaves the
/// foot to a moment after it meets the net, the shot plays again in slow motion from a camera beside the flight,
/// with a "Replay" label; the game stands still meanwhile and no physics runs, so it shows exactly what happened.
/// Any key, click or button skips it; "Watch again" on the results panel plays the last goal again, on a copy of
/// its map if the map has gone since.
/// </summary>
public sealed partial class GoalReplay : Behaviour
{
    /// <summary>Seconds of play the recording keeps (50 rows a second).</summary>
    public float m_keepSeconds = 8f;
    /// <summary>Transforms followed at most.</summary>
    public int m_width = 160;
    /// <summary>The replay runs at this share of the speed of play.</summary>
    public float m_speed = 0.25f;
    /// <summary>It starts this long before the ball leaves the foot and ends this long after the ball meets the net.</summary>
    public float m_before = 0.15f, m_after = 0.6f;
    /// <summary>Each goal is replayed by itself (the level tools and most tests play without).</summary>
    public bool m_autoPlay = true;
    /// <summary>The replay's own camera (inactive until a replay).</summary>
    public Camera? m_camera;
    /// <summary>Where the camera watches from: metres behind the goal's mouth, to the side of it and above the ground.</summary>
    public float m_behind = 4.5f, m_across = 1.8f, m_height = 2.9f;

    private ReplayTape _recording = null!, _kept = null!;
    private bool _recordingOn, _goalPending;
    private BallControl2? _ball;
    private Transform? _kickerRoot;
    // Playing: the tape, its clock and the live poses it covers, put back at the end.
    private ReplayTape? _playing;
    private double _clock, _from, _to;
    private float _scaleBefore = 1f;
    private Vector3[] _livePos = [];
    private Quaternion[] _liveRot = [];
    private Transform?[] _drawn = [];
    private bool _ballWasActive;
    private readonly List<Behaviour> _stilled = new();
    // The screens of play step aside (squeezed to nothing, so their routines and tweens carry on where they were).
    private readonly List<(Transform t, Vector3 scale)> _aside = new();
    private readonly enWinID[] _asideWindows = [enWinID.WI_GameView, enWinID.WI_Tips, enWinID.WI_Revolve, enWinID.WI_ArcadeView];
    private GameObject? _stage, _hiddenMap;
    private Camera? _mainBefore;
    private Vector3 _look;
    private bool _lookSet;
    private Action<string>? _onKey;
    // Frames from the one after the start to the one it ended in began with the game paused for the replay.
    private long _pausedFrom = long.MaxValue, _stoppedAt = -1;

    /// <summary>A replay is on screen.</summary>
    public bool Playing => _playing is not null;
    /// <summary>A goal is kept to be watched again.</summary>
    public bool HasGoal => _kept.Count > 1 && !double.IsNaN(_kept.GoalAt);
    /// <summary>The goal kept (for tests and tools).</summary>
    public ReplayTape Kept => _kept;
    /// <summary>The shot being recorded now.</summary>
    public ReplayTape Recording => _recording;
    /// <summary>Real seconds spent in replays so far (scripts wait while one plays).</summary>
    public double PlayedSeconds { get; private set; }
    /// <summary>Where the replay's clock stands, in the game time of the shot.</summary>
    public double Clock => _clock;

    public event Action? Started;
    public event Action? Ended;

    protected override void Awake()
    {
        int rows = (int)MathF.Ceiling(m_keepSeconds / World.Time.FixedDeltaTime) + 1;
        _recording = new ReplayTape(rows, m_width);
        _kept = new ReplayTape(rows, m_width);
        _livePos = new Vector3[m_width];
        _liveRot = new Quaternion[m_width];
        _drawn = new Transform?[m_width];
        App.EventManager.on("onDrapEnd", OnKick);
        _onKey = OnKey;
        World.Input.KeyPressed += _onKey;
    }

    protected override void Start()
    {
        if (App.GameLogic2 is { } logic)
        {
            logic.GoalReported += OnGoal;
            logic.BallReadied += OnBallReady;
        }
        if (m_camera.Alive()) m_camera.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_onKey is not null && gameObject.InWorld) World.Input.KeyPressed -= _onKey;
        if (Playing) Stop();
    }

    // ---- playing ----

    /// <summary>Plays the goal kept; false (and nothing happens) when there is none or one is playing.</summary>
    public bool Play()
    {
        if (Playing || !HasGoal || App.GameLogic2 is not { } logic) return false;
        var tape = _kept;
        double open = double.IsNaN(tape.OpenAt) ? tape.FirstTime : tape.OpenAt;
        _from = Math.Max(tape.FirstTime, open - m_before);
        _to = Math.Min(tape.LastTime, tape.GoalAt + m_after);
        if (!(_to > _from)) return false;
        _playing = tape;
        _clock = _from;
        _scaleBefore = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
        _pausedFrom = World.Time.FrameCount + 1;
        Resolve(tape, logic);
        Still(logic);
        ShowCamera(true);
        StepAside();
        _lookSet = false;
        if (tape.Target(0) is { } ball && ball.GetComponent<BallControl2>()?.m_trail is { } trail) trail.Clear();
        Apply();
        App.UIManager?.showWindow(enWinID.WI_ReplayView);
        Started?.Invoke();
        return true;
    }

    /// <summary>Ends the replay at once: every pose back as it was, the game's time running again.</summary>
    public void Skip()
    {
        if (Playing) Stop();
    }

    /// <summary>Puts the replay's clock at a game time of the shot and shows the poses recorded then (tests, tools).</summary>
    public void Seek(double time)
    {
        if (!Playing) return;
        _clock = Math.Clamp(time, _from, _to);
        Apply();
    }

    /// <summary>The game time of the shot the replay starts and ends at.</summary>
    public (double from, double to) Span => (_from, _to);

    protected override void LateUpdate()
    {
        long frame = World.Time.FrameCount;
        float dt = World.Time.UnscaledDeltaTime;
        // Game time stood still for this whole frame: it is the replay's.
        if (frame >= _pausedFrom && (Playing || frame == _stoppedAt)) PlayedSeconds += dt;
        if (!Playing || frame < _pausedFrom) return;
        _clock += dt * m_speed;
        if (_clock >= _to) { _clock = _to; Apply(); Stop(); return; }
        Apply();
    }

    // Any gamepad button skips too; Start also asks its question, as Escape does.
    protected override void Update()
    {
        if (!Playing) return;
        var pads = World.Input.Gamepads;
        for (int bit = 1; bit <= (int)PadButton.RightShoulder; bit <<= 1)
        {
            var b = (PadButton)bit;
            if (!pads.Pressed(b)) continue;
            Skip();
            if (b != PadButton.Start) pads.Use(b);
        }
    }

    // Any key but the window's own (F1 to F12: screenshot, fullscreen, frame times) skips; Escape, Backspace and M
    // also do what they always do.
    private void OnKey(string key)
    {
        if (!Playing || key.Length >= 2 && key[0] == 'f' && char.IsDigit(key[1])) return;
        Skip();
        if (key is not ("escape" or "backspace" or "m")) World.Input.UseKey(key);
    }

    /// <summary>Which transform shows each track: the live one, or the same one in a copy of a map that has gone.</summary>
    private void Resolve(ReplayTape tape, GameLogic2 logic)
    {
        bool mapGone = false;
        for (int k = 0; k < tape.Tracks; k++)
            if (tape.OwnerOf(k) == ReplayTape.Owner.Map && tape.Target(k) is not { IsAlive: true }) mapGone = true;
        _stage = null;
        _hiddenMap = null;
        if (mapGone && tape.MapPath is { } path && World.Resources.LoadTemplate(path) is { } template)
        {
            // The level has moved on: its map is built again for the replay, the one in play hidden meanwhile.
            _stage = World.Instantiate(template, logic.m_maps);
            _stage.name = "Replay stage";
            if (logic.CurMap is { } current && current.activeSelf) { _hiddenMap = current; current.SetActive(false); }
        }
        for (int k = 0; k < tape.Tracks; k++)
        {
            var t = tape.Target(k);
            if (t is not { IsAlive: true } && tape.OwnerOf(k) == ReplayTape.Owner.Map && _stage is not null && tape.PathOf(k) is { } p)
                t = p.Length == 0 ? _stage.transform : _stage.transform.Find(p);
            _drawn[k] = t is { IsAlive: true } ? t : null;
            if (_drawn[k] is { } d) { _livePos[k] = d.localPosition; _liveRot[k] = d.localRotation; }
        }
        var ball = _drawn[0];
        _ballWasActive = ball is not null && ball.gameObject.activeSelf;
        if (ball is not null && !_ballWasActive) ball.gameObject.SetActive(true);
    }

    /// <summary>Clips and patrols would move the figures under the replay: they wait.</summary>
    private void Still(GameLogic2 logic)
    {
        _stilled.Clear();
        for (int k = 0; k < _playing!.Tracks; k++)
        {
            if (_drawn[k] is not { } t) continue;
            foreach (var c in t.gameObject.Components)
                if (c is FreeKick.Engine.Animations.Animation or MoveX && c is Behaviour { enabled: true } b) { b.enabled = false; _stilled.Add(b); }
        }
    }

    private void Apply()
    {
        var tape = _playing!;
        var (row, u) = tape.Find(_clock);
        bool between = u > 0f && row + 1 < tape.Count;
        for (int k = 0; k < tape.Tracks; k++)
        {
            if (_drawn[k] is not { } t) continue;
            var a = tape.Pose(row, k);
            if (!between) { t.localPosition = a.position; t.localRotation = a.rotation; continue; }
            var b = tape.Pose(row + 1, k);
            t.localPosition = Vector3.Lerp(a.position, b.position, u);
            t.localRotation = Quaternion.Slerp(a.rotation, b.rotation, u);
        }
        AimCamera(tape);
    }

    private void Stop()
    {
        var tape = _playing!;
        for (int k = 0; k < tape.Tracks; k++)
        {
            if (_drawn[k] is not { IsAlive: true } t) continue;
            t.localPosition = _livePos[k];
            t.localRotation = _liveRot[k];
        }
        if (_drawn[0] is { IsAlive: true } ball)
        {
            ball.GetComponent<BallControl2>()?.m_trail?.Clear();
            if (!_ballWasActive) ball.gameObject.SetActive(false);
        }
        foreach (var b in _stilled) if (b.IsAlive) b.enabled = true;
        _stilled.Clear();
        if (_stage.Alive()) World.Destroy(_stage);
        if (_hiddenMap.Alive()) _hiddenMap.SetActive(true);
        _stage = null;
        _hiddenMap = null;
        Array.Clear(_drawn);
        _playing = null;
        _stoppedAt = World.Time.FrameCount;
        ShowCamera(false);
        foreach (var (t, scale) in _aside) if (t.IsAlive) t.localScale = scale;
        _aside.Clear();
        // Whatever paused the game meanwhile keeps its own pause; the replay's own is over.
        World.Time.TimeScale = _scaleBefore > 0f ? _scaleBefore : World.Time.TimeScale;
        App.UIManager?.hideWindow(enWinID.WI_ReplayView, null);
        Ended?.Invoke();
    }

    private void StepAside()
    {
        _aside.Clear();
        foreach (var id in _asideWindows)
            if (App.UIManager?.getWindow(id) is { } w && w.IsAlive) Aside(w.transform);
        if (World.Find("Canvas/Corner") is { } corner) Aside(corner.transform);

        void Aside(Transform t)
        {
            _aside.Add((t, t.localScale));
            t.localScale = new Vector3(0f, 0f, 1f);
        }
    }

    private void ShowCamera(bool replay)
    {
        if (!m_camera.Alive()) return;
        if (replay)
        {
            _mainBefore = Camera.Main(World);
            if (_mainBefore is not null && _mainBefore != m_camera) _mainBefore.gameObject.SetActive(false);
            m_camera.gameObject.SetActive(true);
        }
        else
        {
            m_camera.gameObject.SetActive(false);
            if (_mainBefore.Alive()) _mainBefore.gameObject.SetActive(true);
            _mainBefore = null;
        }
    }

    /// <summary>Behind the goal and a little to its side, looking back down the flight and turning to keep the ball in view.</summary>
    private void AimCamera(ReplayTape tape)
    {
        if (!m_camera.Alive() || _drawn[0] is not { } ball) return;
        var first = tape.Pose(0, 0).position;
        var goal = tape.GoalMouth;
        var line = goal - first;
        line.Y = 0f;
        if (line.LengthSquared() < 1e-4f) line = Vector3.UnitZ;
        line = Vector3.Normalize(line);
        var side = new Vector3(line.Z, 0f, -line.X);
        var at = new Vector3(goal.X, 0f, goal.Z) + line * m_behind + side * m_across + new Vector3(0f, m_height, 0f);
        var target = ball.position;
        if (!_lookSet) { _look = target; _lookSet = true; }
        // Smoothly after the ball, in real time: the slow ball is followed without a jolt.
        float k = 1f - MathF.Exp(-6f * World.Time.UnscaledDeltaTime);
        _look = Vector3.Lerp(_look, target, Math.Clamp(k, 0.05f, 1f));
        var t = m_camera.transform;
        t.position = at;
        var f = _look - at;
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        t.localEulerAngles = new Vector3(pitch, yaw, 0f);
    }
}
