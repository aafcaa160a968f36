using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The in-game HUD: coin total, current and next level with two rows of five level marks, the drag hint
/// that follows the finger, the start prompt, and the penetrate switch. It also keeps the goals in view, counts
/// the goals of a level, marks scored nets, restarts on R, teaches the first levels and opens the results panel.
/// </summary>
public class GameView : UIWindow
{
    public RectTransform? tishi;
    public GameObject? m_startBtn;
    private Vector3 m_startPos;
    public Text? m_coin;
    public Text? m_curLevelText;
    public Text? m_nextLevelText;
    public List<Image> m_levelList1;
    public List<Image> m_levelList2;
    /// <summary>Label of the penetrate switch; shows the flag after every toggle.</summary>
    public Text? m_penetrateText;
    public Image? m_penetrateTrack;
    public RectTransform? m_penetrateKnob;
    public Image? m_penetrateIcon;
    public RectTransform? m_coinIcon;
    public GameObject? m_goalCounter;
    public Text? m_goalCountText;
    public GameObject? m_teach;
    public RectTransform? m_teachFinger;
    public Text? m_teachText;
    public RectTransform? m_teachPlate;
    public List<RectTransform> m_teachDots = new();

    internal const string StarsKeyPrefix = "fk_stars_";
    // What a pass adds to the coins (the progress record's own figure).
    private const int PassCoins = 150;
    internal const string TeachStraightText = "Drag up a little, like this, then let go";
    internal const string TeachCurveText = "Drag up and a little sideways, then let go";
    internal const string DoneNetText = "This goal is done, find the next one";
    private static readonly Color OffTrack = new(0.45f, 0.48f, 0.52f, 1f), OnTrack = new(1f, 0.55f, 0.1f, 1f);
    private static readonly Color DoneFrame = new(0.3f, 0.9f, 0.4f, 1f), DoneNet = new(0.45f, 1f, 0.5f, 0.75f);

    // The level in play as the HUD follows it.
    private GameObject? _map;
    private bool _levelSeen;
    private int _shots;
    private bool _decided;
    // A shot of this attempt flew with penetrate on: the pass earns no stars.
    private bool _assisted;
    private LevelResult? _result;
    private readonly List<GoalControl> _goals = new();
    private readonly HashSet<GoalControl> _painted = new();
    private int _screenVersion = -1;
    private bool _subscribed;
    private EndView? _end;
    private TweenHandle _teachTween, _counterTween, _coinSpin, _promptPulse, _coinCount;
    private Vector2? _teachDrag;
    private bool _searching;
    private Vector2? _promptHome;
    private KeyAim? _keyAim;
    private readonly CameraFit _wideFit = new();
    private bool _wide;

    public GameView()
    {
        m_levelList1 = new List<Image>();
        m_levelList2 = new List<Image>();
    }

    protected override void Awake()
    {
        on("onMoveTs", onMoveTs);
        on("OnPointerDown", OnPointerDown);
        on("OnPointerUp", OnPointerUp);
        on("onDrapStart", onDrapStart);
        on("onDrapEnd", onDrapEnd);
        on("onDrapCancel", onDrapCancel);
        on("onUpdateLevel", onUpdateLevel);
        on("onUpdateCoin", onUpdateCoin);
        // After the level controller's own listener: the next map is in when the results panel opens over it.
        on("onPassLevel", ShowPassResults);
    }

    public override void onInit()
    {
        windowID = enWinID.WI_GameView;
        windowType = enWinType.WT_Normal;
        base.onInit();
    }

    public override void showWindow() => base.showWindow();

    protected override void Start()
    {
        SetHintActive(false);
        if (App.OperateLogic2 is { } operate) m_startPos = operate.StartPos;
        if (m_startBtn.Alive())
        {
            if (m_startBtn.GetComponent<RectTransform>() is { } prompt) _promptHome = prompt.anchoredPosition;
            m_startBtn.SetActive(true);
            _promptPulse = World.Tweens.Scale(m_startBtn.transform, new Vector3(1.05f, 1.05f, 1f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1);
        }
        if (m_coinIcon.Alive())
            _coinSpin = World.Tweens.Sequence()
                .Append(World.Tweens.Scale(m_coinIcon.transform, new Vector3(0.15f, 1f, 1f), 0.35f).SetEase(Ease.InQuad))
                .Append(World.Tweens.Scale(m_coinIcon.transform, Vector3.One, 0.35f))
                .AppendInterval(2.5f).SetLoops(-1);
        _end = EndView.Register(World);
        onUpdateLevel(null);
        onUpdateCoin(null);
        ShowPenetrate();
        Follow();
    }

    protected override void Update() => Follow();

    /// <summary>Keeps up with the level in play: a new map, a resize, scored nets, the R key, the teaching hint.</summary>
    private void Follow()
    {
        if (App.GameLogic2 is not { } logic) return;
        if (!_subscribed)
        {
            _subscribed = true;
            logic.GoalReported += OnGoalReported;
            logic.ReplayPassed += ShowReplayResults;
        }
        if (!_levelSeen || !ReferenceEquals(logic.CurMap, _map)) OnLevelStart(logic);
        if (_screenVersion != World.Screen.Version) { FitCamera(logic); PlaceTeach(); }
        PaintScoredNets();
        if (!PanelShown && World.Input.UseKey("r")) Restart();
        UpdateTeach();
    }

    private bool PanelShown => _end.Alive() && _end.gameObject.activeSelf;

    private void OnLevelStart(GameLogic2 logic)
    {
        _levelSeen = true;
        _map = logic.CurMap;
        _shots = 0;
        _decided = false;
        _assisted = false;
        _goals.Clear();
        _goals.AddRange(GoalMouth.GoalsOf(_map));
        _painted.Clear();
        // The counter shows before the framing, which keeps the goals clear of it.
        ShowCounter(bump: false);
        FitCamera(logic);
        _teachDrag = null;
        HideTeach();
        PlacePrompt(null);
    }

    /// <summary>R: the level in play from its start; stored progress, coins and stars stay as they are.</summary>
    public void Restart()
    {
        if (App.GameLogic2 is not { } logic) return;
        logic.RestartLevel(logic.Replaying ? logic.PlayingLevel : null);
        SetHintActive(false);
        OnLevelStart(logic);
    }

    // ---- framing ----

    private const float MaxViewScale = 1.8f, ViewStep = 0.01f;
    private const float EdgeMargin = 2f, HudMargin = 4f;

    /// <summary>
    /// Widens the camera's fitted view just enough that every goal mouth of the map is on screen and clear of the HUD
    /// (this view's panels and the corner menu); a map whose goals are already clear keeps its framing exactly.
    /// </summary>
    private void FitCamera(GameLogic2 logic)
    {
        _screenVersion = World.Screen.Version;
        var cam = logic.m_camera;
        if (cam is null) return;
        cam.viewScale = 1f;
        _wide = false;
        _wideFit.Restore(cam, logic.CurMap);
        float w = World.Screen.width, h = World.Screen.height;
        if (w < 2 || h < 2) return;
        _wide = App.OperateLogic2 is { } aim && _wideFit.FitWide(cam, logic, _goals, FixedHudRects(withPrompt: false), w, h, World.UI.Scale,
                aim.StartPos.Y + aim.MinDis, aim.StartPos.Y + aim.MaxDis, AimTarget);
        if (_wide) return;
        var mouths = new List<Vector3[]>();
        foreach (var goal in _goals)
        {
            if (!goal.Alive() || GoalMouth.Corners(goal, logic.BallStartPos) is not { } corners) continue;
            var points = corners.Select(c => cam.WorldToScreenPoint(c)).ToArray();
            if (points.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y))) mouths.Add(points);
        }
        if (mouths.Count == 0) return;
        float s = World.UI.Scale, edge = EdgeMargin, pad = HudMargin * s;
        var hud = FixedHudRects();
        var centre = new Vector2(w / 2f, h / 2f);
        // A wider view draws every point nearer the middle by the same factor.
        for (float v = 1f; v < MaxViewScale; v += ViewStep)
        {
            if (mouths.All(m => Clear(Around(m, centre, v), w, h, edge, pad, hud))) { cam.viewScale = v; return; }
        }
        cam.viewScale = MaxViewScale;
    }

    /// <summary>Where an aim ray from <paramref name="eye"/> through <paramref name="through"/> meets the aiming board.</summary>
    private Vector3? AimTarget(Vector3 eye, Vector3 through)
    {
        var dir = through - eye;
        if (dir.LengthSquared() < 1e-8f) return null;
        return World.Physics.Raycast(new Ray(eye, Vector3.Normalize(dir)), out var hit, float.PositiveInfinity, 1 << PhysicsLayers.AimBoard) ? hit.point : null;
    }

    private static Rect Around(Vector3[] points, Vector2 centre, float v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            float x = centre.X + (p.X - centre.X) / v, y = centre.Y + (p.Y - centre.Y) / v;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Clear(Rect m, float w, float h, float edge, float pad, List<Rect> hud)
    {
        if (m.x < edge || m.y < edge || m.max.X > w - edge || m.max.Y > h - edge) return false;
        foreach (var r in hud)
            if (m.x < r.max.X + pad && r.x - pad < m.max.X && m.y < r.max.Y + pad && r.y - pad < m.max.Y) return false;
        return true;
    }

    /// <summary>
    /// What stays on screen over play: this view's panels (not the moving hints or the teaching words, which come and
    /// go) and the corner menu's buttons.
    /// </summary>
    private List<Rect> FixedHudRects(bool withPrompt = true)
    {
        var list = new List<Rect>();
        void Add(Transform root)
        {
            foreach (var g in root.gameObject.GetComponentsInChildren<Graphic>())
            {
                if (!g.gameObject.activeInHierarchy || g.color.a <= 0.01f || IsTeaching(g.transform) || Under(g.transform, m_teach)) continue;
                // The start prompt goes at the first touch; it is placed clear of the ball and kicker afterwards.
                if (!withPrompt && Under(g.transform, m_startBtn)) continue;
                if (g.GetComponent<RectTransform>() is { } rt) list.Add(rt.rect);
            }
        }
        Add(transform);
        if (World.FindFirst<MenuCorner>() is { } corner) Add(corner.transform);
        return list;
    }

    private static bool Under(Transform t, GameObject? root)
    {
        if (!root.Alive()) return false;
        for (var p = t; p is not null; p = p.parent) if (p == root.transform) return true;
        return false;
    }

    // ---- goals, counter, stars ----

    private void OnGoalReported(bool valid)
    {
        if (App.GameLogic2 is not { } logic) return;
        // A scored net hit again: the shot's toast says the net is done.
        if (!valid) return;
        ShowCounter(bump: true);
        PaintScoredNets();
        HideTeach();
        if (_decided || logic.CurGoalCount < logic.GoalCount) return;
        _decided = true;
        int failed = Math.Max(0, _shots - logic.CurGoalCount);
        int stars = _assisted ? 0 : StarsFor(failed);
        int row = logic.PlayingLevel;
        int best = Math.Max(stars, BestStars(row));
        _result = new LevelResult(row, App.GameData?.realityLevel ?? row, stars, best, failed,
            logic.Replaying ? 0 : PassCoins, logic.Replaying, IsLastRow(row), _assisted);
    }

    /// <summary>Three stars with no failed shot, two with at most two, one otherwise.</summary>
    public static int StarsFor(int failedShots) => failedShots <= 0 ? 3 : failedShots <= 2 ? 2 : 1;

    /// <summary>The best stars stored for a table level (0 when it was never passed).</summary>
    public static int BestStars(int level) => GameDataManager.GetInt(StarsKeyPrefix + level.ToString(CultureInfo.InvariantCulture));

    private static bool IsLastRow(int level)
    {
        if (App.GlobalTable.GetDataById("maps", "maps") is not JsonArray rows) return false;
        foreach (var node in rows)
            if (node is JsonObject r && r["level"] is JsonValue v && v.TryGetValue<int>(out var l) && l == level + 1) return false;
        return true;
    }

    private void ShowCounter(bool bump)
    {
        if (App.GameLogic2 is not { } logic || !m_goalCounter.Alive()) return;
        bool many = logic.GoalCount > 1;
        m_goalCounter.SetActive(many);
        if (!many) return;
        if (m_goalCountText.Alive())
            m_goalCountText.text = $"{Math.Min(logic.CurGoalCount, logic.GoalCount).ToString(CultureInfo.InvariantCulture)} / {logic.GoalCount.ToString(CultureInfo.InvariantCulture)}";
        if (!bump) return;
        _counterTween.Kill();
        m_goalCounter.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        _counterTween = World.Tweens.Scale(m_goalCounter.transform, Vector3.One, 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>A net that took its goal turns green, frame and net, so the player looks for the next one.</summary>
    private void PaintScoredNets()
    {
        foreach (var goal in _goals)
        {
            if (!goal.Alive() || !goal.Scored || !_painted.Add(goal)) continue;
            var group = goal.transform.parent ?? goal.transform;
            foreach (var r in group.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.gameObject.tag == "goalFrame") r.material.color = DoneFrame;
                else if (r.material.pattern == "net") r.material.color = DoneNet;
            }
        }
    }

    // ---- results ----

    private void ShowPassResults(object? obj) => ShowResults(replay: false);

    private void ShowReplayResults() => ShowResults(replay: true);

    /// <summary>The level passed: its best stars are stored at once and the panel opens.</summary>
    private void ShowResults(bool replay)
    {
        if (_result is not { } result || result.Replay != replay) return;
        _result = null;
        GameDataManager.SetInt(StarsKeyPrefix + result.Level.ToString(CultureInfo.InvariantCulture), result.BestStars);
        _end?.ShowResults(result, OnNext, OnReplay);
        HideTeach();
        CountCoinsUp(result.Coins);
    }

    /// <summary>The HUD's total climbs with the panel's count instead of jumping; it ends on the stored total.</summary>
    private void CountCoinsUp(int won)
    {
        _coinCount.Kill();
        if (won <= 0 || App.GameData is not { } data || !m_coin.Alive()) return;
        int total = data.coin;
        var label = m_coin;
        label.text = (total - won).ToString(CultureInfo.InvariantCulture);
        _coinCount = World.Tweens.Value(total - won, total, EndView.CoinCountSeconds,
            v => label.text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture)).SetDelay(EndView.CoinCountDelay);
    }

    private void OnNext(LevelResult result)
    {
        _coinCount.Kill(complete: true);
        if (App.GameLogic2 is not { } logic) return;
        if (result.Replay) { logic.RestartLevel(null); OnLevelStart(logic); return; }
        // The stored level moved on when the level passed; its map is already behind the panel.
        if (result.LastRow) _end?.ShowAllDone(result.Level, () => { });
    }

    private void OnReplay(LevelResult result)
    {
        _coinCount.Kill(complete: true);
        if (App.GameLogic2 is not { } logic) return;
        logic.RestartLevel(result.Level);
        OnLevelStart(logic);
    }

    // ---- teaching ----

    private bool Teaching
    {
        get
        {
            if (App.GameLogic2 is not { } logic || App.GameData is not { } data) return false;
            return logic.PlayingLevel <= 3 && data.realityLevel <= 3 && logic.CurGoalCount == 0 && !_decided;
        }
    }

    private void UpdateTeach()
    {
        if (!m_teach.Alive()) return;
        bool show = Teaching && !PanelShown && GlobalData.CurKickState == KickStage.IDLE && !KeyAim.AnyAim(World, ref _keyAim);
        if (!show) { if (m_teach.activeSelf) HideTeach(); return; }
        if (m_teach.activeSelf) return;
        if (_teachDrag is null)
        {
            if (!_searching && App.GameLogic2 is { } logic && App.OperateLogic2 is { } drag)
            {
                _searching = true;
                var map = logic.CurMap;
                StartCoroutine(Searching(HintDrag.Search(drag, logic, World, d => _teachDrag = d,
                    () => Teaching && ReferenceEquals(logic.CurMap, map) && GlobalData.CurKickState == KickStage.IDLE && !KeyAim.AnyAim(World, ref _keyAim), 8)));
            }
            return;
        }
        var d = _teachDrag.Value;
        m_teach.SetActive(true);
        if (m_teachText.Alive())
            m_teachText.text = MathF.Abs(d.X) >= 15f ? TeachCurveText : TeachStraightText;
        PlaceTeach();
    }

    private const int TeachFont = 18;
    private const float TeachPlateHeight = 36f, TeachPad = 16f, TeachGap = 6f;

    /// <summary>
    /// The ghost finger starts beside the ball, on the side away from the kicker, and plays the drag upwards; its words
    /// sit on a plate above the drag's end, and the start prompt, while it shows, above them: nothing covers ball or kicker.
    /// </summary>
    private void PlaceTeach()
    {
        _teachTween.Kill();
        PlacePrompt(null);
        if (!m_teach.Alive() || !m_teach.activeSelf || _teachDrag is not { } d || !m_teachFinger.Alive()) return;
        float s = World.UI.Scale;
        float w = World.Screen.width;
        var ball = App.GameLogic2?.CurBall;
        var cam = App.GameLogic2?.m_camera;
        var b = ball.Alive() && cam is not null ? cam.WorldToScreenPoint(ball.transform.position) : new Vector3(w / 2f, World.Screen.height * 0.2f, 0);
        if (!float.IsFinite(b.X) || !float.IsFinite(b.Y)) b = new Vector3(w / 2f, World.Screen.height * 0.2f, 0);
        var start = new Vector3(b.X + 115f * s, b.Y, 0);
        var end = start + new Vector3(d.X, d.Y + HintDrag.Threshold * s, 0);
        for (int i = 0; i < m_teachDots.Count; i++)
            if (m_teachDots[i].Alive()) m_teachDots[i].transform.position = Vector3.Lerp(start, end, (i + 1) / (m_teachDots.Count + 1f));
        // Words and prompt go above the ghost drag, the ball and the kicker.
        float top = MathF.Max(start.Y, end.Y) + m_teachFinger.rect.height / 2f;
        if (cam is not null)
            foreach (var body in new[] { ball.Alive() ? ball.gameObject : null, App.GameLogic2?.m_player?.gameObject })
                if (GoalMouth.DrawnRect(cam, body) is { } r) top = MathF.Max(top, r.max.Y + 4f * s);
        if (m_teachPlate.Alive())
        {
            float plateTop = PlaceTeachPlate(m_teachPlate, s, w, top);
            PlacePrompt(plateTop);
        }
        var finger = m_teachFinger.transform;
        finger.position = start;
        _teachTween = World.Tweens.Sequence()
            .AppendInterval(0.35f)
            .Append(World.Tweens.Value(0f, 1f, 0.9f, t => finger.position = Vector3.Lerp(start, end, t)).SetEase(Ease.InOutQuad))
            .AppendInterval(0.6f)
            .Append(World.Tweens.Value(1f, 0f, 0.01f, t => finger.position = Vector3.Lerp(start, end, t)))
            .SetLoops(-1);
    }

    /// <summary>
    /// The words, centred across the screen, sized to the text (a smaller font if even the screen's width is too narrow),
    /// just under where the prompt sits unless the ghost drag reaches higher. Returns the plate's top in screen pixels.
    /// </summary>
    private float PlaceTeachPlate(RectTransform plate, float s, float w, float above)
    {
        float maxWidth = w / s - 2f * TeachPad;
        if (m_teachText.Alive())
        {
            m_teachText.fontSize = TeachFont;
            float text = m_teachText.preferredWidth;
            if (text + 2f * TeachPad > maxWidth && text > 0f)
                m_teachText.fontSize = Math.Max(8, (int)MathF.Floor(TeachFont * (maxWidth - 2f * TeachPad) / text));
            plate.sizeDelta = new Vector2(MathF.Min(maxWidth, m_teachText.preferredWidth + 2f * TeachPad), TeachPlateHeight);
        }
        float half = TeachPlateHeight * s / 2f, gap = TeachGap * s;
        float y = above + gap + half;
        if (PromptRect() is { } home) y = MathF.Max(y, home.y - gap - half);
        plate.transform.position = new Vector3(w / 2f, y, 0);
        return y + half;
    }

    /// <summary>The start prompt's rectangle where the template puts it.</summary>
    private Rect? PromptRect()
    {
        if (!m_startBtn.Alive() || _promptHome is not { } home || m_startBtn.GetComponent<RectTransform>() is not { } rt) return null;
        float s = World.UI.Scale;
        var size = rt.sizeDelta * s;
        float cy = home.Y * s;
        return new Rect(World.Screen.width / 2f - size.X / 2f, cy - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>The start prompt at its place, or raised so its bottom clears <paramref name="clear"/> (screen pixels).</summary>
    private void PlacePrompt(float? clear)
    {
        if (!m_startBtn.Alive() || _promptHome is not { } home || m_startBtn.GetComponent<RectTransform>() is not { } rt) return;
        float s = World.UI.Scale;
        var at = home;
        if (clear is { } c && m_startBtn.activeSelf)
            at.Y = MathF.Max(home.Y, (c + TeachGap * s) / s + rt.sizeDelta.Y / 2f);
        // A wide framing may bring the kicker or a goal up to the middle: the prompt then goes aside.
        if (_wide && m_startBtn.activeSelf && PromptCovers(at, rt.sizeDelta, s))
        {
            float side = (World.Screen.width / s - rt.sizeDelta.X) / 2f - TeachPad;
            if (!PromptCovers(at with { X = -side }, rt.sizeDelta, s)) at.X = -side;
            else if (!PromptCovers(at with { X = side }, rt.sizeDelta, s)) at.X = side;
        }
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
    }

    /// <summary>The prompt at <paramref name="at"/> (reference pixels, as its anchored position) would cover the ball, the kicker or a goal.</summary>
    private bool PromptCovers(Vector2 at, Vector2 size, float s)
    {
        if (App.GameLogic2 is not { } logic || logic.m_camera is not { } cam) return false;
        var r = new Rect(World.Screen.width / 2f + at.X * s - size.X * s / 2f, at.Y * s - size.Y * s / 2f, size.X * s, size.Y * s);
        bool Hits(Rect? b) => b is { } o && r.x < o.max.X && o.x < r.max.X && r.y < o.max.Y && o.y < r.max.Y;
        if (Hits(GoalMouth.DrawnRect(cam, logic.CurBall?.gameObject)) || Hits(GoalMouth.DrawnRect(cam, logic.m_player?.gameObject))) return true;
        foreach (var goal in _goals)
            if (goal.Alive() && Hits(GoalMouth.DrawnRect(cam, goal.transform.parent?.gameObject ?? goal.gameObject))) return true;
        return false;
    }

    private System.Collections.IEnumerator Searching(System.Collections.IEnumerator search)
    {
        while (search.MoveNext()) yield return search.Current;
        _searching = false;
    }

    private void HideTeach()
    {
        _teachTween.Kill();
        if (m_teach.Alive() && m_teach.activeSelf) m_teach.SetActive(false);
    }

    /// <summary>True for the moving hints (drag hint, ghost finger and its dots): they follow a drag and may pass over anything.</summary>
    internal bool IsTeaching(Transform t)
    {
        for (var p = t; p is not null && p != transform; p = p.parent)
        {
            if (tishi.Alive() && p == tishi.transform) return true;
            if (m_teachFinger.Alive() && p == m_teachFinger.transform) return true;
            foreach (var dot in m_teachDots) if (dot.Alive() && p == dot.transform) return true;
        }
        return false;
    }

    // ---- bus handlers ----

    public void onUpdateLevel(object? obj)
    {
        if (App.GameData is not { } data) return;
        // Past the last row the count goes on but the table starts again: the HUD names the row in play.
        int level = LevelNames.Shown(data.realityLevel);
        SetText(m_curLevelText, level);
        SetText(m_nextLevelText, LevelNames.Next(data.realityLevel));
        int k = level % 5; // truncating: a negative level keeps its sign and so draws no filled mark
        if (k == 0) k = 5;
        for (int i = 0; i < 5; i++)
        {
            SetMark(m_levelList1, i, i >= k);
            SetMark(m_levelList2, i, i < k);
        }
    }

    public void onUpdateCoin(object? obj)
    {
        // The payload is the signed change; the label always shows the stored total.
        _coinCount.Kill();
        if (App.GameData is { } data) SetText(m_coin, data.coin);
    }

    public void OnPointerDown(object? obj)
    {
        // The anchor moves with the window; the one read at start goes stale after a resize.
        if (App.OperateLogic2 is { } operate) m_startPos = operate.StartPos;
        SetHintActive(true);
        if (tishi.Alive()) tishi.transform.position = m_startPos;
        if (m_startBtn.Alive()) m_startBtn.SetActive(false);
        _promptPulse.Kill();
        HideTeach();
    }

    public void onDrapStart(object? obj) => SetHintActive(true);

    public void onMoveTs(object? obj)
    {
        if (obj is Vector3 pos && tishi.Alive()) tishi.transform.position = pos;
    }

    public void onDrapEnd(object? obj)
    {
        SetHintActive(false);
        // Every kick until the level is decided counts for the stars.
        if (!_decided) _shots++;
        if (!_decided && GlobalData.Penetrate) _assisted = true;
    }

    public void OnPointerUp(object? obj) => SetHintActive(false);

    // A cancelled drag is no shot: it does not count for the stars.
    public void onDrapCancel(object? obj) => SetHintActive(false);

    public void onClickPenetrate()
    {
        GlobalData.Penetrate = !GlobalData.Penetrate;
        App.GameLogic2?.onSetCurBall();
        // Switched on under a kick: that shot is helped too.
        if (GlobalData.Penetrate && !_decided && GlobalData.CurKickState == KickStage.SHOOTING) _assisted = true;
        // The change is toasted with the other messages of play.
        ShowPenetrate();
    }

    private void SetHintActive(bool active)
    {
        if (tishi.Alive()) tishi.gameObject.SetActive(active);
    }

    private void ShowPenetrate()
    {
        bool on = GlobalData.Penetrate;
        if (m_penetrateText.Alive()) m_penetrateText.text = on ? "Penetrate: on" : "Penetrate: off";
        if (m_penetrateTrack.Alive()) m_penetrateTrack.color = on ? OnTrack : OffTrack;
        if (m_penetrateKnob.Alive()) m_penetrateKnob.anchoredPosition = new Vector2(on ? 12f : -12f, 0f);
        if (m_penetrateIcon.Alive())
        {
            // A solid ball stops at walls; a hollow one passes through.
            m_penetrateIcon.shape = on ? "ring" : "circle";
            m_penetrateIcon.lineWidth = 3f;
            m_penetrateIcon.color = on ? OnTrack : Color.White;
        }
    }

    private static void SetText(Text? label, int value)
    {
        if (label.Alive()) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    // A row with fewer than five marks shows the ones it has.
    private static void SetMark(List<Image> row, int index, bool drawn)
    {
        if (index < row.Count && row[index].Alive()) row[index].enabled = drawn;
    }
}

/// <summary>How a level went: what the results panel shows.</summary>
public sealed record LevelResult(int Level, int RealityLevel, int Stars, int BestStars, int FailedShots, int Coins, bool Replay, bool LastRow, bool Assisted = false);
