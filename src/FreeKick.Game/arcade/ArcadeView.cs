/*
 * Draws a run's figures while it is played and, at its end, a panel with the table of best runs.
 * It works out no score itself: callers pass in the run, the points and the table. Show refreshes
 * the standing figures, ShowGoal and ShowMiss both feed one pop-up through Pop, and ShowEnd opens
 * the panel and builds a row per table entry from a template. Handles of the fade and the fire
 * pulse are kept so that a later call can stop them. While the panel is open, Enter asks the
 * scene's ArcadeRun to play again.
 */
using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The arcade's screen: the ball, the score and the streak at the top, the misses in a row, "On fire!", what each
/// goal scored; and at the end the run's panel with its score and the ten best runs ("Play again", Enter; "Title",
/// Backspace).
/// </summary>
public sealed class ArcadeView : UIWindow
{
    public Text? m_ballText;
    public Text? m_scoreText;
    public Text? m_streakText;
    /// <summary>
    /// Lit from index 0 upwards, so the list's order is the order in which the marks fill.
    /// </summary>
    public List<Image> m_misses = new();
    public Text? m_fire;
    public Text? m_points;
    public Text? m_pointsWhy;
    public GameObject? m_end;
    public Text? m_endScore;
    public Text? m_endBest;
    public GameObject? m_rowTemplate;
    public RectTransform? m_rows;

    public const float RowHeight = 34f;
    private static readonly Color MissOn = new(0.95f, 0.3f, 0.25f, 1f), MissOff = new(1f, 1f, 1f, 0.25f);
    private static readonly Color RowColour = new(1f, 1f, 1f, 0.06f), NewRowColour = new(1f, 0.8f, 0.2f, 0.35f);
    private TweenHandle _pointsFade, _firePulse;
    private readonly List<GameObject> _rows = new();
    /// <summary>
    /// Set by ShowEnd and not cleared in this class, so showing the window again leaves an open end
    /// panel open.
    /// </summary>
    private bool _endShown;

    /// <summary>The end panel is open.</summary>
    public bool EndShown => _endShown && m_end.Alive() && m_end.activeInHierarchy;

    /// <summary>The best runs as the end panel lists them: rank, score, date.</summary>
    public IEnumerable<(string rank, string score, string date)> Rows => _rows.Where(r => r.Alive()).Select(r =>
        (Label(r, "Rank"), Label(r, "Score"), Label(r, "Date")));

    public override void onInit()
    {
        windowID = enWinID.WI_ArcadeView;
        windowType = enWinType.WT_Fixed;
        base.onInit();
        FillLayer();
    }

    public override void showWindow()
    {
        base.showWindow();
        if (!_endShown && m_end.Alive()) m_end.SetActive(false);
        if (m_points.Alive()) m_points.alpha = 0f;
        if (m_pointsWhy.Alive()) m_pointsWhy.alpha = 0f;
    }

    /// <summary>The figures of the run as they stand.</summary>
    public void Show(ArcadeRun run)
    {
        // Clamped so the label stays within 1 to 10: a count of 0 reads as ball 1, a count of 11
        // as ball 10.
        int ball = Math.Clamp(run.Ball, 1, ArcadeRules.Balls);
        if (m_ballText.Alive()) m_ballText.SetKey("arcade.ball", ("ball", ball), ("balls", ArcadeRules.Balls));
        SetText(m_scoreText, run.Score.ToString(CultureInfo.InvariantCulture));
        // Blank up to a streak of 1; a streak of 2 gives "x2", and one of 6 still gives "x4"
        // because the multiplier is capped.
        SetText(m_streakText, run.Streak > 1 ? "x" + ArcadeRules.Multiplier(run.Streak).ToString(CultureInfo.InvariantCulture) : "");
        for (int i = 0; i < m_misses.Count; i++)
            if (m_misses[i].Alive()) m_misses[i].color = i < run.MissesInRow ? MissOn : MissOff;
        if (m_fire.Alive())
        {
            // A run that is over puts the fire out even if its streak still qualifies.
            bool fire = run.OnFire && !run.Over;
            // Acts only when the state changes; otherwise repeated calls would stack one endless
            // pulse on another.
            if (fire && !m_fire.gameObject.activeSelf)
            {
                m_fire.gameObject.SetActive(true);
                // A pulse killed midway can leave the label enlarged, so the next one starts from
                // normal size.
                m_fire.transform.localScale = Vector3.One;
                _firePulse = World.Tweens.Scale(m_fire.transform, new Vector3(1.15f, 1.15f, 1f), 0.45f).SetEase(Ease.InOutQuad).SetLoops(-1);
            }
            else if (!fire && m_fire.gameObject.activeSelf) { _firePulse.Kill(); m_fire.gameObject.SetActive(false); }
        }
    }

    /// <summary>What a goal scored, and why, pops up and fades.</summary>
    public void ShowGoal(ArcadeRun run, int points, bool bend, bool corner, bool keeper)
    {
        // The streak must already include this goal: the second in a row, bent into a corner,
        // comes in as 500 points and lists all three reasons.
        var why = new List<string>();
        if (corner) why.Add(Texts.Get("arcade.corner"));
        if (bend) why.Add(Texts.Get(keeper ? "arcade.bentKeeper" : "arcade.bend"));
        if (ArcadeRules.Multiplier(run.Streak) > 1) why.Add(Texts.Format("arcade.streak", ("multiplier", ArcadeRules.Multiplier(run.Streak))));
        Pop("+" + points.ToString(CultureInfo.InvariantCulture), string.Join(" · ", why));
        // Equality, not "at least", so the tip comes when the streak reaches 3 and not again at 4
        // or 5.
        if (run.Streak == ArcadeRules.OnFireStreak) App.UIManager?.addTips(ArcadeRun.OnFireText);
    }

    public void ShowMiss(ArcadeRun run)
    {
        // One miss leaves 2 and takes the plural text, two leave 1 and take the singular. A third
        // leaves 0 and pops nothing, nor does a miss on the last ball, as no warning is needed
        // then.
        int left = ArcadeRules.MissesToEnd - run.MissesInRow;
        if (run.MissesInRow > 0 && left > 0 && run.Ball < ArcadeRules.Balls)
            Pop(Texts.Get("arcade.miss"), left == 1 ? Texts.Get("arcade.missLeft.one") : Texts.Format("arcade.missLeft.other", ("left", left)));
    }

    private void Pop(string big, string small)
    {
        // The earlier fade must stop first, or it would go on lowering the alpha of the new text.
        _pointsFade.Kill();
        if (!m_points.Alive()) return;
        m_points.text = big;
        m_points.alpha = 1f;
        if (m_pointsWhy.Alive()) { m_pointsWhy.text = small; m_pointsWhy.alpha = 1f; }
        m_points.transform.localScale = new Vector3(0.3f, 0.3f, 1f);
        World.Tweens.Scale(m_points.transform, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        var why = m_pointsWhy;
        var label = m_points;
        // Full for 1.4 seconds, then gone over 0.6. The labels may be destroyed in that time, so
        // each step checks them again.
        _pointsFade = World.Tweens.Value(1f, 0f, 0.6f, a =>
        {
            if (label.Alive()) label.alpha = a;
            if (why.Alive()) why.alpha = a;
        }).SetDelay(1.4f);
    }

    /// <summary>The run's panel: its score, and the ten best runs with this one marked.</summary>
    public void ShowEnd(ArcadeRun run, IReadOnlyList<ArcadeEntry> table, int place)
    {
        _endShown = true;
        _firePulse.Kill();
        if (m_fire.Alive()) m_fire.gameObject.SetActive(false);
        if (!m_end.Alive()) return;
        m_end.SetActive(true);
        transform.SetAsLastSibling();
        SetText(m_endScore, run.Score.ToString(CultureInfo.InvariantCulture));
        if (m_endBest.Alive())
        {
            // Place counts from 0 and the text from 1, so place 1 reads as 2; -1 means the run did
            // not make the table.
            if (place == 0) m_endBest.key = "arcade.newBest";
            else if (place > 0) m_endBest.SetKey("arcade.place", ("place", place + 1));
            else m_endBest.key = "arcade.notBest";
        }
        // Rows of an earlier call go first, so that neither the panel nor Rows shows them beside
        // the new ones.
        foreach (var r in _rows) if (r.Alive()) World.Destroy(r);
        _rows.Clear();
        if (m_rowTemplate is null || m_rows is null) return;
        for (int i = 0; i < table.Count; i++)
        {
            var row = World.Instantiate(m_rowTemplate, m_rows.transform);
            row.SetActive(true);
            row.name = "Row" + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Rows hang downwards from the container's top entry: the third sits at -68.
            if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0f, -i * RowHeight);
            // A place of -1 equals no index, so no row is marked.
            if (row.GetComponent<Image>() is { } back) back.color = i == place ? NewRowColour : RowColour;
            SetLabel(row, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture) + ".");
            SetLabel(row, "Score", table[i].Score.ToString(CultureInfo.InvariantCulture));
            SetLabel(row, "Date", table[i].Date);
            _rows.Add(row);
        }
    }

    protected override void Update()
    {
        // An open message box keeps this window from taking Enter, so one press cannot also
        // restart the run behind it.
        if (!EndShown || App.UIManager?.getWindow(enWinID.WI_MessageBox) is { } box && box.gameObject.activeInHierarchy) return;
        if (World.Input.UseKey("enter")) onClickAgain();
        // Backspace goes to the title screen as everywhere in play (the scene's own key).
    }

    public void onClickAgain() => World.FindFirst<ArcadeRun>()?.PlayAgain();

    public void onClickTitle() => World.RequestScene(GameBoot.TitleScene);

    /// <summary>
    /// A missing child or text component reads as empty rather than failing.
    /// </summary>
    private static string Label(GameObject row, string name) => row.transform.Find(name)?.GetComponent<Text>()?.text ?? "";

    private static void SetLabel(GameObject row, string name, string text)
    {
        if (row.transform.Find(name)?.GetComponent<Text>() is { } t) t.text = text;
    }

    private static void SetText(Text? label, string text)
    {
        if (label.Alive()) label.text = text;
    }
}
