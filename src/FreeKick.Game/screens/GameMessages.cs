using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// What the curved shots tell the player through the message windows: a toast for every shot's outcome, a passed
/// level and the penetrate switch, and tips on the marquee in the first levels (and once on the first keeper).
/// </summary>
public sealed class GameMessages : EventEmitter
{
    public const string GoalKey = "toast.goal";
    /// <summary>Said once, on the first level with a keeper; the stored key remembers it was said.</summary>
    public static string KeeperTip => Texts.Get("tip.keeper");
    public const string KeeperTipKey = "fk_keeperTip";

    /// <summary>"Goal!" in the world's language.</summary>
    public static string GoalText => Texts.Get(GoalKey);

    // The marquee's tips of the first levels, by key.
    private static string[] LevelTips(int level) => level switch
    {
        // What a drag does: further up aims higher (the ball lands no further, its path only rises), sideways aims
        // wide while the path bows out the other way.
        1 => ["tip.drag"],
        2 or 3 => ["tip.curve"],
        _ => [],
    };

    private int m_goals;
    private bool m_penetrate;
    private int m_coinsWon;
    private BallControl2? m_shot;
    private bool m_judged;
    private bool m_goalCounted;
    private Vector3 m_lastPos;
    private GameObject? m_mouthsOf;
    private readonly List<(Vector3 front, Vector2 half)> m_mouths = new();
    private GameObject? m_keeperTipMap;

    protected override void Awake()
    {
        on("onUpdateCoin", onUpdateCoin);
        on("onPassLevel", onPassLevel);
        // Coins that came after the last pass (its star bonus, on the panel) are not the next level's.
        on("onDrapStart", _ => m_coinsWon = 0);
    }

    protected override void Start()
    {
        m_penetrate = GlobalData.Penetrate;
        m_goals = App.GameLogic2?.CurGoalCount ?? 0;
        ShowLevelTips();
    }

    public void onUpdateCoin(object? obj)
    {
        if (obj is int won && won > 0) m_coinsWon += won;
    }

    public void onPassLevel(object? obj)
    {
        int passed = LevelNames.Shown((App.GameData?.realityLevel ?? 2) - 1);
        Say(m_coinsWon > 0
            ? Texts.Format("toast.passedCoins", ("level", passed), ("coins", m_coinsWon))
            : Texts.Format("toast.passed", ("level", passed)));
        m_coinsWon = 0;
        m_goals = 0;
        m_shot = null;
        ShowLevelTips();
    }

    /// <summary>The window host saved a screenshot (F12).</summary>
    public static void ScreenshotSaved(string path) => Say(Texts.Format("toast.screenshot", ("file", Path.GetFileName(path))));

    private static void Say(string text) => App.UIManager?.addTips(text);

    private static void ShowLevelTips()
    {
        // The arcade's screen has its own figures where the tips would scroll.
        if (App.GameLogic2 is { PlaysOwnMap: true }) return;
        if (App.GameData is not { } data) return;
        foreach (var tip in LevelTips(data.realityLevel)) App.UIManager?.addRevole(Texts.Get(tip));
    }

    protected override void Update()
    {
        var logic = App.GameLogic2;
        if (logic is null) return;
        int goals = logic.CurGoalCount;
        if (goals < m_goals) m_goals = goals;
        if (goals > m_goals)
        {
            m_goals = goals;
            m_goalCounted = true;
            Say(logic.GoalCount > 1 ? Texts.Format("toast.goalOf", ("goals", goals), ("count", logic.GoalCount)) : GoalText);
        }
        if (GlobalData.Penetrate != m_penetrate)
        {
            m_penetrate = GlobalData.Penetrate;
            Say(Texts.Get(m_penetrate ? "toast.penetrateOn" : "toast.penetrateOff"));
        }
        FollowShot(logic);
        TellAboutKeeper(logic);
    }

    // The first map with a keeper in it: he is explained once.
    private void TellAboutKeeper(GameLogic2 logic)
    {
        var map = logic.CurMap;
        if (ReferenceEquals(map, m_keeperTipMap)) return;
        m_keeperTipMap = map;
        if (!map.Alive() || GameDataManager.GetInt(KeeperTipKey) != 0) return;
        if (map.GetComponentInChildren<Keeper>() is null) return;
        GameDataManager.SetInt(KeeperTipKey, 1);
        App.UIManager?.addRevole(KeeperTip);
    }

    // ---- the shot's outcome ----

    private void FollowShot(GameLogic2 logic)
    {
        var ball = logic.CurBall;
        if (ball is not null && ball != m_shot && ball.OpenMove)
        {
            m_shot = ball;
            m_judged = false;
            m_goalCounted = false;
            m_lastPos = ball.transform.position;
        }
        if (m_shot is null || m_judged) return;
        if (!m_shot.Alive() || !m_shot.gameObject.activeInHierarchy) { m_shot = null; return; }
        if (m_shot.Goal)
        {
            m_judged = true;
            if (!m_goalCounted) Say(GameView.DoneNetText);
            return;
        }
        if (m_shot.Lose)
        {
            m_judged = true;
            Say(Texts.Get(FailKey(m_shot.LoseBy)));
            return;
        }
        // Off the keeper: the ball itself decides soon whether it went in.
        if (m_shot.Saved) return;
        var p = m_shot.transform.position;
        if (CrossedMouthPlane(logic, m_lastPos, p) is { } missed)
        {
            m_judged = true;
            Say(Texts.Get(missed));
            return;
        }
        m_lastPos = p;
        if (m_shot.Free && m_shot.Body.velocity.Length() < 0.5f)
        {
            m_judged = true;
            Say(Texts.Get("toast.tooShort"));
        }
    }

    /// <summary>The toast of what stopped the shot, by the tag of what it hit.</summary>
    internal static string FailKey(GameObject? hit) => hit?.tag switch
    {
        "wall" => "toast.wall",
        "barrier" => "toast.barrier",
        "monster" => "toast.defender",
        "keeper" => Keeper.SavedKey,
        "goalFrame" => hit.name.Contains("Bar", StringComparison.OrdinalIgnoreCase) ? "toast.bar" : "toast.post",
        _ => "toast.missed",
    };

    /// <summary>The toast of what stopped the shot, in the world's language.</summary>
    internal static string FailText(GameObject? hit) => Texts.Get(FailKey(hit));

    /// <summary>The key of "Over the bar!" or "Wide!" when the ball crossed the front of the goals outside every mouth; otherwise none.</summary>
    private string? CrossedMouthPlane(GameLogic2 logic, Vector3 from, Vector3 to)
    {
        RefreshMouths(logic.CurMap);
        bool crossed = false, over = false;
        float nearest = float.MaxValue;
        foreach (var (front, half) in m_mouths)
        {
            if (!(from.Z < front.Z && to.Z >= front.Z)) continue;
            float k = (front.Z - from.Z) / (to.Z - from.Z);
            var c = from + (to - from) * k;
            float dx = MathF.Abs(c.X - front.X);
            if (dx <= half.X && c.Y <= front.Y + half.Y) return null; // into the mouth: the goal or the frame decides
            crossed = true;
            if (dx < nearest) { nearest = dx; over = dx <= half.X; }
        }
        return crossed ? over ? "toast.over" : "toast.wide" : null;
    }

    private void RefreshMouths(GameObject? map)
    {
        if (ReferenceEquals(map, m_mouthsOf)) return;
        m_mouthsOf = map;
        m_mouths.Clear();
        if (!map.Alive()) return;
        foreach (var goal in map.GetComponentsInChildren<GoalControl>())
        {
            if (goal.GetComponent<BoxCollider>() is not { } box) continue;
            var size = goal.transform.lossyScale * box.size;
            var c = goal.transform.TransformPoint(box.center);
            m_mouths.Add((c - new Vector3(0, 0, MathF.Abs(size.Z) / 2), new Vector2(MathF.Abs(size.X) / 2, MathF.Abs(size.Y) / 2)));
        }
    }
}
