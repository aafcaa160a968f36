using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The panel at the end of a level: level number, coins won (counted up), one to three stars, "Next" (Enter or
/// click) and "Replay" (R); "Next" comes by itself after a few seconds. After the last row of the level table it
/// says that every level is done before the table starts again.
/// </summary>
public sealed class EndView : UIWindow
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
    public Text? m_countdown;
    public List<Image> m_stars = new();
    public Text? m_doneText;
    public Text? m_doneCountdown;

    private static readonly Color StarOn = new(1f, 0.8f, 0.15f, 1f), StarOff = new(0.32f, 0.35f, 0.38f, 1f);
    private LevelResult? _result;
    private Action<LevelResult>? _next, _replay;
    private Action? _continue;
    private float _left;
    private bool _done;
    private TweenHandle _coinTween;

    public LevelResult? Shown => gameObject.activeSelf && !_done ? _result : null;
    public bool AllDoneShown => gameObject.activeSelf && _done;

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
        if (m_title.Alive()) m_title.text = $"Level {result.RealityLevel.ToString(CultureInfo.InvariantCulture)} {(result.Replay ? "replayed" : "passed")}!";
        if (m_bestText.Alive())
            m_bestText.text = result.FailedShots == 0 ? $"No miss! Best: {Stars(result.BestStars)}" : $"{Misses(result.FailedShots)}. Best: {Stars(result.BestStars)}";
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
        if (m_coinText.Alive())
        {
            SetCoins(result.Coins > 0 ? "+0" : "no coins on a replay");
            if (result.Coins > 0)
                _coinTween = World.Tweens.Value(0f, result.Coins, CoinCountSeconds, v => SetCoins("+" + ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture))).SetDelay(CoinCountDelay);
        }
        ShowCountdown();
    }

    public void ShowAllDone(int levels, Action onContinue)
    {
        _continue = onContinue;
        _done = true;
        _left = AutoNextSeconds;
        PlaceCard();
        if (m_results.Alive()) m_results.SetActive(false);
        if (m_allDone.Alive()) m_allDone.SetActive(true);
        if (m_doneText.Alive()) m_doneText.text = $"You passed all {levels.ToString(CultureInfo.InvariantCulture)} levels. They start again from level 1.";
        App.UIManager?.showWindow(enWinID.WI_EndView);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (World.Input.UseKey("enter")) { onClickNext(); return; }
        if (!_done && World.Input.UseKey("r")) { onClickReplay(); return; }
        _left -= deltaTime;
        if (_left <= 0f) { onClickNext(); return; }
        ShowCountdown();
    }

    private const float CoinGap = 8f;
    // A toast enters this many pixels above the screen's middle (and rises from there): the level-pass toast
    // comes with the panel, so the card keeps its top below it.
    private const float ToastEntryY = 200f, ToastHalfHeight = 28f, ToastGap = 8f;

    /// <summary>The card as low as it must be to keep the level-pass toast off its title, and never off the screen.</summary>
    private void PlaceCard()
    {
        if (!m_card.Alive()) return;
        float s = World.UI.Scale, half = m_card.sizeDelta.Y / 2f * s, h = World.Screen.height;
        float centre = ToastEntryY - (ToastHalfHeight + ToastGap) * s - half;
        centre = MathF.Max(centre, -h / 2f + half + ToastGap * s);
        m_card.anchoredPosition = new Vector2(m_card.anchoredPosition.X, MathF.Min(0f, centre / s));
    }

    /// <summary>The coins won, with the coin just left of the figures: the row stays centred as the count grows.</summary>
    private void SetCoins(string text)
    {
        if (!m_coinText.Alive()) return;
        m_coinText.text = text;
        if (!m_coinIcon.Alive() || m_coinText.GetComponent<RectTransform>() is not { } label) return;
        float icon = m_coinIcon.sizeDelta.X, width = m_coinText.preferredWidth;
        float left = -(icon + CoinGap + width) / 2f;
        m_coinIcon.anchoredPosition = new Vector2(left + icon / 2f, m_coinIcon.anchoredPosition.Y);
        label.anchoredPosition = new Vector2(left + icon + CoinGap + width / 2f, label.anchoredPosition.Y);
    }

    private void ShowCountdown()
    {
        string s = MathF.Ceiling(Math.Max(0f, _left)).ToString(CultureInfo.InvariantCulture);
        if (m_countdown.Alive()) m_countdown.text = $"Next level in {s} s";
        if (m_doneCountdown.Alive()) m_doneCountdown.text = $"Starting again in {s} s";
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

    private static string Stars(int n) => n switch { >= 3 => "3 stars", 2 => "2 stars", 1 => "1 star", _ => "no stars" };

    private static string Misses(int n) => n == 1 ? "1 miss" : n.ToString(CultureInfo.InvariantCulture) + " misses";
}
