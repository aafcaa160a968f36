using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The in-game HUD: coin total, current and next level with two rows of five level marks, the drag hint
/// that follows the finger, the start prompt, the penetrate switch, and on a level of several goals the goal
/// counter with its scored nets painted. It follows the level in play (a new map, a resize, R restarts it) and
/// hands the rest to its pieces: <see cref="HudFraming"/> keeps the goals in view, <see cref="LevelResults"/>
/// counts the shots and opens the results panel, <see cref="TeachingHint"/> plays the ghost drag of the first levels.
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
    // The ghost drag's parts, set by the template; the teaching hint moves them.
    public GameObject? m_teach;
    public RectTransform? m_teachFinger;
    public Text? m_teachText;
    public RectTransform? m_teachPlate;
    public List<RectTransform> m_teachDots = new();

    internal static string DoneNetText => Texts.Get("toast.netDone");
    private static readonly Color OffTrack = new(0.45f, 0.48f, 0.52f, 1f), OnTrack = new(1f, 0.55f, 0.1f, 1f);
    private static readonly Color DoneFrame = new(0.3f, 0.9f, 0.4f, 1f), DoneNet = new(0.45f, 1f, 0.5f, 0.75f);

    // The level in play as the HUD follows it.
    private GameObject? _map;
    private bool _levelSeen;
    private readonly List<GoalControl> _goals = new();
    private readonly HashSet<GoalControl> _painted = new();
    private HudFraming? _framing;
    private LevelResults? _results;
    private TeachingHint? _teaching;
    private TweenHandle _counterTween, _coinSpin, _promptPulse;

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
        on("onPassLevel", obj => _results?.ShowPassResults());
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
        Vector2? promptHome = null;
        if (m_startBtn.Alive())
        {
            if (m_startBtn.GetComponent<RectTransform>() is { } prompt) promptHome = prompt.anchoredPosition;
            m_startBtn.SetActive(true);
            _promptPulse = World.Tweens.Scale(m_startBtn.transform, new Vector3(1.05f, 1.05f, 1f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1);
        }
        if (m_coinIcon.Alive())
            _coinSpin = World.Tweens.Sequence()
                .Append(World.Tweens.Scale(m_coinIcon.transform, new Vector3(0.15f, 1f, 1f), 0.35f).SetEase(Ease.InQuad))
                .Append(World.Tweens.Scale(m_coinIcon.transform, Vector3.One, 0.35f))
                .AppendInterval(2.5f).SetLoops(-1);
        _results = new LevelResults(this, EndView.Register(World));
        _teaching = new TeachingHint(this, promptHome);
        _framing = new HudFraming(this);
        if (App.GameLogic2 is { } logic)
        {
            logic.GoalReported += OnGoalReported;
            logic.ReplayPassed += _results.ShowReplayResults;
        }
        onUpdateLevel(null);
        onUpdateCoin(null);
        ShowPenetrate();
        if (App.GameLogic2 is { PlaysOwnMap: true }) HideLevelParts();
        Follow();
        // The words of the ghost drag take another width in another language: their plate is sized again.
        World.Strings.Changed += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (gameObject.InWorld) World.Strings.Changed -= OnLanguageChanged;
    }

    private void OnLanguageChanged() => _teaching?.Place();

    /// <summary>The arcade has no levels to show, and nothing passes through its defenders.</summary>
    private void HideLevelParts()
    {
        transform.Find("LevelBlock")?.gameObject.SetActive(false);
        transform.Find("PenetrateBtn")?.gameObject.SetActive(false);
        if (m_goalCounter.Alive()) m_goalCounter.SetActive(false);
        HideTeaching();
    }

    protected override void Update() => Follow();

    /// <summary>Keeps up with the level in play: a new map, a resize, scored nets, the R key, the teaching hint.</summary>
    private void Follow()
    {
        if (App.GameLogic2 is not { } logic || _framing is null || _results is null || _teaching is null) return;
        if (!_levelSeen || !ReferenceEquals(logic.CurMap, _map)) OnLevelStart(logic);
        if (_framing.ScreenChanged) { _framing.Fit(logic, _goals); _teaching.Place(); }
        PaintScoredNets();
        if (!PanelShown && World.Input.UseKey("r")) Restart();
        if (!logic.PlaysOwnMap) _teaching.Update();
    }

    internal void OnLevelStart(GameLogic2 logic)
    {
        _levelSeen = true;
        _map = logic.CurMap;
        _results?.OnLevelStart();
        _goals.Clear();
        _goals.AddRange(GoalMouth.GoalsOf(_map));
        _painted.Clear();
        // The counter shows before the framing, which keeps the goals clear of it.
        if (!logic.PlaysOwnMap) ShowCounter(bump: false);
        _framing?.Fit(logic, _goals);
        _teaching?.OnLevelStart();
    }

    /// <summary>R: the level in play from its start; stored progress, coins and stars stay as they are.</summary>
    public void Restart()
    {
        if (App.GameLogic2 is not { } logic) return;
        // The arcade starts its run again.
        if (logic.PlaysOwnMap) { World.RequestScene(GameBoot.CurvedScene, GameBoot.ArgumentFor(GameBoot.ArcadeMode)); return; }
        logic.RestartLevel(logic.Replaying ? logic.PlayingLevel : null);
        SetHintActive(false);
        OnLevelStart(logic);
    }

    internal bool PanelShown => _results?.PanelShown ?? false;

    /// <summary>The level is framed for a window wider than the reference screen.</summary>
    internal bool WideFramed => _framing?.Wide ?? false;

    internal bool LevelDecided => _results?.Decided ?? false;

    internal void HideTeaching() => _teaching?.Hide();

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

    // ---- goals and counter ----

    private void OnGoalReported(bool valid)
    {
        if (App.GameLogic2 is not { } logic) return;
        // A scored net hit again: the shot's toast says the net is done.
        if (!valid) return;
        if (logic.PlaysOwnMap) return;
        ShowCounter(bump: true);
        PaintScoredNets();
        HideTeaching();
        _results?.OnGoal(logic);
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

    // ---- bus handlers ----

    public void onUpdateLevel(object? obj)
    {
        _results?.OnLevelUpdated();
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
        _results?.StopCoinCount();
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
        HideTeaching();
    }

    public void onDrapStart(object? obj) => SetHintActive(true);

    public void onMoveTs(object? obj)
    {
        if (obj is Vector3 pos && tishi.Alive()) tishi.transform.position = pos;
    }

    public void onDrapEnd(object? obj)
    {
        SetHintActive(false);
        _results?.OnKick();
    }

    public void OnPointerUp(object? obj) => SetHintActive(false);

    // A cancelled drag is no shot: it does not count for the stars.
    public void onDrapCancel(object? obj) => SetHintActive(false);

    public void onClickPenetrate()
    {
        GlobalData.Penetrate = !GlobalData.Penetrate;
        App.GameLogic2?.onSetCurBall();
        _results?.OnPenetrate();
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
        if (m_penetrateText.Alive()) m_penetrateText.key = on ? "hud.penetrate.on" : "hud.penetrate.off";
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

    internal static void SetText(Text? label, int value)
    {
        if (label.Alive()) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    // A row with fewer than five marks shows the ones it has.
    private static void SetMark(List<Image> row, int index, bool drawn)
    {
        if (index < row.Count && row[index].Alive()) row[index].enabled = drawn;
    }
}
