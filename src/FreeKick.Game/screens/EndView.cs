using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The panel at the end of a level: level number, coins won (counted up), one to three stars, "Next" (Enter or
/// click) and "Replay" (R); "Next" comes by itself after a few seconds. After the last row of the level table it
/// says that every level is done before the table starts again.
/// </summary>
public sealed class EndView : UIWindow, IMenuFocus
{
    public const string TemplatePath = "Prefab/UI/EndView";
    public const float AutoNextSeconds = 5f;
    /// <summary>The coins won count up over this long, after a short wait while the panel opens.</summary>
    public const float CoinCountDelay = 0.3f, CoinCountSeconds = 1f;

    public RectTransform? m_card;
    public GameObject? m_results;
    public GameObject? m_allDone;
    public Text? m_title;
    public Text? m_coinText;
    public RectTransform? m_coinIcon;
    public Text? m_bestText;
    /// <summary>What the new stars paid, shown as the count passes the pass coins.</summary>
    public Text? m_bonusText;
    public Text? m_countdown;
    public List<Image> m_stars = new();
    public Text? m_doneText;
    public Text? m_doneCountdown;
    /// <summary>"Watch again" (V): the last goal replayed; dimmed when none was recorded.</summary>
    public Image? m_watchBtn;

    private static readonly Color StarOn = new(1f, 0.8f, 0.15f, 1f), StarOff = new(0.32f, 0.35f, 0.38f, 1f);
    private LevelResult? _result;
    private Action<LevelResult>? _next, _replay;
    private Action? _continue;
    private float _left;
    private bool _done;
    private TweenHandle _coinTween;

    /// <summary>"Next" (or the all-done panel's button) has the focus: Enter goes on, as before.</summary>
    public Transform? DefaultFocus => transform.Find(_done ? "Card/AllDone/AgainBtn" : "Card/Results/NextBtn");

    public LevelResult? Shown => gameObject.activeSelf && !_done ? _result : null;
    public bool AllDoneShown => gameObject.activeSelf && _done;

    protected override void Awake() => World.Strings.Changed += PlaceCoins;

    protected override void OnDestroy()
    {
        if (gameObject.InWorld) World.Strings.Changed -= PlaceCoins;
    }

    public override void onInit()
    {
        windowID = enWinID.WI_EndView;
        windowType = enWinType.WT_PopUp;
        base.onInit();
        FillLayer();
    }

    /// <summary>The registered panel, loaded from its template and registered (hidden) the first time.</summary>
    public static EndView? Register(World world)
    {
        if (App.UIManager?.getWindow(enWinID.WI_EndView) is EndView shown) return shown;
        var template = world.Resources.LoadTemplate(TemplatePath);
        if (template is null) { world.Log.Error("no results panel: " + TemplatePath + " does not load"); return null; }
        var copy = world.Instantiate(template);
        var view = copy.GetComponent<EndView>();
        if (view is null) { world.Destroy(copy); world.Log.Error(TemplatePath + " carries no EndView"); return null; }
        view.onInit();
        copy.SetActive(false);
        return view;
    }

    public void ShowResults(LevelResult result, Action<LevelResult> next, Action<LevelResult> replay)
    {
        _result = result;
        _next = next;
        _replay = replay;
        _done = false;
        _left = AutoNextSeconds;
        PlaceCard();
        if (m_results.Alive()) m_results.SetActive(true);
        if (m_allDone.Alive()) m_allDone.SetActive(false);
        if (m_title.Alive()) m_title.SetKey(result.Replay ? "end.title.replayed" : "end.title.passed", ("level", LevelNames.Shown(result.RealityLevel)));
        if (m_bestText.Alive())
        {
            if (result.Assisted) m_bestText.SetKey("end.best.assisted", ("stars", Stars(result.BestStars)));
            else if (result.FailedShots == 0) m_bestText.SetKey("end.best.noMiss", ("stars", Stars(result.BestStars)));
            else m_bestText.SetKey("end.best.misses", ("misses", Misses(result.FailedShots)), ("stars", Stars(result.BestStars)));
        }
        App.UIManager?.showWindow(enWinID.WI_EndView);
        for (int i = 0; i < m_stars.Count; i++)
        {
            var star = m_stars[i];
            if (!star.Alive()) continue;
            star.color = i < result.Stars ? StarOn : StarOff;
            if (i >= result.Stars) { star.transform.localScale = Vector3.One; continue; }
            star.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
            World.Tweens.Scale(star.transform, Vector3.One, 0.35f).SetEase(Ease.OutBack).SetDelay(0.15f + 0.2f * i);
        }
        HideBonus();
        if (m_coinText.Alive())
        {
            int won = result.Won;
            if (won > 0) SetCoins("+0");
            else SetCoins(new LocalText("end.coins.replay"));
            if (won > 0)
                _coinTween = World.Tweens.Value(0f, won, CoinCountSeconds, v =>
                {
                    SetCoins("+" + ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture));
                    if (result.StarBonus > 0 && v > result.Coins) ShowBonus(result);
                }).SetDelay(CoinCountDelay);
        }
        ShowWatch();
        ShowCountdown();
    }

    private GoalReplay? Replay => World.FindFirst<GoalReplay>();

    private static readonly Color WatchOn = new(0.16f, 0.42f, 0.8f, 1f), WatchOff = new(0.25f, 0.28f, 0.32f, 0.6f);

    private void ShowWatch()
    {
        if (m_watchBtn.Alive()) m_watchBtn.color = Replay is { HasGoal: true } ? WatchOn : WatchOff;
    }

    private bool _watching;

    /// <summary>"Watch again" (V): the panel steps aside for the last goal's replay and comes back after it; with no goal recorded, nothing.</summary>
    public void onClickWatch()
    {
        if (_done || _watching || Replay is not { HasGoal: true } replay) return;
        _watching = true;
        replay.Ended += Back;
        gameObject.SetActive(false);
        if (replay.Play()) return;
        Back();

        void Back()
        {
            replay.Ended -= Back;
            _watching = false;
            if (IsAlive) gameObject.SetActive(true);
        }
    }

    public void ShowAllDone(int levels, Action onContinue)
    {
        _continue = onContinue;
        _done = true;
        _left = AutoNextSeconds;
        PlaceCard();
        if (m_results.Alive()) m_results.SetActive(false);
        if (m_allDone.Alive()) m_allDone.SetActive(true);
        if (m_doneText.Alive()) m_doneText.SetKey("end.allDoneText", ("levels", levels));
        App.UIManager?.showWindow(enWinID.WI_EndView);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (World.Input.UseKey("enter")) { onClickNext(); return; }
        if (!_done && World.Input.UseKey("r")) { onClickReplay(); return; }
        if (!_done && World.Input.UseKey("v")) { onClickWatch(); return; }
        _left -= deltaTime;
        if (_left <= 0f) { onClickNext(); return; }
        ShowCountdown();
    }

    private bool _bonusShown;

    private void HideBonus()
    {
        _bonusShown = false;
        if (m_bonusText.Alive()) m_bonusText.gameObject.SetActive(false);
    }

    /// <summary>The star bonus pops in once the count has passed the pass coins.</summary>
    private void ShowBonus(LevelResult result)
    {
        if (_bonusShown || !m_bonusText.Alive()) return;
        _bonusShown = true;
        int n = result.NewStars;
        if (n == 1) m_bonusText.SetKey("end.bonus.one", ("coins", result.StarBonus));
        else m_bonusText.SetKey("end.bonus.other", ("coins", result.StarBonus), ("stars", n));
        m_bonusText.gameObject.SetActive(true);
        m_bonusText.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
        World.Tweens.Scale(m_bonusText.transform, Vector3.One, 0.3f).SetEase(Ease.OutBack);
    }

    private const float CoinGap = 8f;
    // A toast enters this many pixels above the screen's middle (and rises from there): the level-pass toast
    // comes with the panel, so the card keeps its top below it.
    private const float ToastEntryY = 200f, ToastHalfHeight = 28f, ToastGap = 8f;

    /// <summary>
    /// The card as low as it must be to keep the level-pass toast off its title, and never off the screen; when the
    /// HUD (coins, level marks, the corner buttons) would be under it there, the nearest height clear of it.
    /// </summary>
    private void PlaceCard()
    {
        if (!m_card.Alive()) return;
        float s = World.UI.Scale, half = m_card.sizeDelta.Y / 2f * s, h = World.Screen.height;
        float centre = ToastEntryY - (ToastHalfHeight + ToastGap) * s - half;
        centre = MathF.Max(centre, -h / 2f + half + ToastGap * s);
        float y = MathF.Min(0f, centre / s);
        m_card.anchoredPosition = new Vector2(m_card.anchoredPosition.X, y);
        var hud = HudRects();
        if (hud.Count == 0 || !Covers(hud)) return;
        float room = (h / 2f - half - ToastGap * s) / s;
        for (float step = 4f; step <= room * 2f; step += 4f)
            foreach (float at in new[] { y + step, y - step })
            {
                if (MathF.Abs(at) > room) continue;
                m_card.anchoredPosition = new Vector2(m_card.anchoredPosition.X, at);
                if (!Covers(hud)) return;
            }
        m_card.anchoredPosition = new Vector2(m_card.anchoredPosition.X, y);
    }

    /// <summary>The card lies over a rectangle of the HUD.</summary>
    private bool Covers(List<Rect> hud)
    {
        var r = m_card!.rect;
        foreach (var o in hud)
            if (r.x < o.max.X && o.x < r.max.X && r.y < o.max.Y && o.y < r.max.Y) return true;
        return false;
    }

    /// <summary>What of the HUD stays on screen under the panel: the play screen's graphics and the corner menu.</summary>
    private List<Rect> HudRects()
    {
        var list = new List<Rect>();
        void Add(Component? root)
        {
            if (root is null) return;
            foreach (var g in root.gameObject.GetComponentsInChildren<Graphic>())
                if (g.color.a > 0.01f && g.GetComponent<RectTransform>() is { } rt && !(root is GameView v && v.IsTeaching(g.transform)))
                    list.Add(rt.rect);
        }
        Add(World.FindFirst<GameView>());
        Add(World.FindFirst<MenuCorner>());
        return list;
    }

    /// <summary>The coins won, with the coin just left of the figures: the row stays centred as the count grows.</summary>
    private void SetCoins(string text)
    {
        if (!m_coinText.Alive()) return;
        m_coinText.text = text;
        PlaceCoins();
    }

    private void SetCoins(LocalText text)
    {
        if (!m_coinText.Alive()) return;
        m_coinText.SetText(text);
        PlaceCoins();
    }

    private void PlaceCoins()
    {
        if (!m_coinText.Alive() || !m_coinIcon.Alive() || m_coinText.GetComponent<RectTransform>() is not { } label) return;
        float icon = m_coinIcon.sizeDelta.X, width = m_coinText.preferredWidth;
        float left = -(icon + CoinGap + width) / 2f;
        m_coinIcon.anchoredPosition = new Vector2(left + icon / 2f, m_coinIcon.anchoredPosition.Y);
        label.anchoredPosition = new Vector2(left + icon + CoinGap + width / 2f, label.anchoredPosition.Y);
    }

    private void ShowCountdown()
    {
        int s = (int)MathF.Ceiling(Math.Max(0f, _left));
        if (m_countdown.Alive()) m_countdown.SetKey("end.countdown", ("seconds", s));
        if (m_doneCountdown.Alive()) m_doneCountdown.SetKey("end.doneCountdown", ("seconds", s));
    }

    /// <summary>"Next" (Enter or click): the next level, or past the all-done panel.</summary>
    public void onClickNext()
    {
        Close();
        if (_done) { _continue?.Invoke(); return; }
        if (_result is { } r) _next?.Invoke(r);
    }

    /// <summary>"Replay" (R): the level just played again, without progress.</summary>
    public void onClickReplay()
    {
        if (_done || _result is not { } r) return;
        Close();
        _replay?.Invoke(r);
    }

    private void Close()
    {
        _coinTween.Kill(complete: true);
        App.UIManager?.hideWindow(enWinID.WI_EndView, null);
    }

    private static LocalText Stars(int n) => new(n switch { >= 3 => "end.stars.3", 2 => "end.stars.2", 1 => "end.stars.1", _ => "end.stars.0" });

    private static LocalText Misses(int n) => n == 1 ? new("end.misses.one") : new("end.misses.other", ("misses", n));
}
