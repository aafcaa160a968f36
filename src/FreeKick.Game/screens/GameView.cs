using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The in-game HUD: coin total, current and next level with two rows of five level marks, the drag hint
/// that follows the finger, the start prompt, and the penetrate toggle.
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
    /// <summary>Label of the penetrate toggle; shows the flag after every toggle.</summary>
    public Text? m_penetrateText;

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
        on("onUpdateLevel", onUpdateLevel);
        on("onUpdateCoin", onUpdateCoin);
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
        if (m_startBtn.Alive()) m_startBtn.SetActive(true);
        onUpdateLevel(null);
        onUpdateCoin(null);
        ShowPenetrate();
    }

    public void onUpdateLevel(object? obj)
    {
        if (App.GameData is not { } data) return;
        int level = data.realityLevel;
        SetText(m_curLevelText, level);
        SetText(m_nextLevelText, level + 1);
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
        if (App.GameData is { } data) SetText(m_coin, data.coin);
    }

    public void OnPointerDown(object? obj)
    {
        // The anchor moves with the window; the one read at start goes stale after a resize.
        if (App.OperateLogic2 is { } operate) m_startPos = operate.StartPos;
        SetHintActive(true);
        if (tishi.Alive()) tishi.transform.position = m_startPos;
        if (m_startBtn.Alive()) m_startBtn.SetActive(false);
    }

    public void onDrapStart(object? obj) => SetHintActive(true);

    public void onMoveTs(object? obj)
    {
        if (obj is Vector3 pos && tishi.Alive()) tishi.transform.position = pos;
    }

    public void onDrapEnd(object? obj) => SetHintActive(false);

    public void OnPointerUp(object? obj) => SetHintActive(false);

    public void onClickPenetrate()
    {
        GlobalData.Penetrate = !GlobalData.Penetrate;
        App.GameLogic2?.onSetCurBall();
        ShowPenetrate();
    }

    private void SetHintActive(bool active)
    {
        if (tishi.Alive()) tishi.gameObject.SetActive(active);
    }

    private void ShowPenetrate()
    {
        if (m_penetrateText.Alive()) m_penetrateText.text = GlobalData.Penetrate ? "Penetrate: on" : "Penetrate: off";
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
