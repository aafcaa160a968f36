using System.Globalization;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The title screen: the game's name, the three modes (the one chosen last is the default, Enter plays it), the
/// saved level and coins, the level select (L), the kits and settings windows when the game has them, Quit, and
/// the version.
/// </summary>
public sealed class HomeView : UIWindow, IMenuFocus
{
    private static readonly Color Chosen = new(0.16f, 0.62f, 0.3f, 1f);
    private static readonly Color Other = new(0.1f, 0.25f, 0.16f, 0.92f);

    public Text? m_level;
    public Text? m_coin;
    public Text? m_stars;
    public Image? m_curvedBtn;
    public Image? m_straightBtn;
    public Image? m_arcadeBtn;
    public GameObject? m_levelsBtn;
    public GameObject? m_kitsBtn;
    public GameObject? m_settingsBtn;
    public Text? m_enterHint;
    public Text? m_version;
    private string m_mode = GameBoot.CurvedMode;
    private bool m_glided;

    public string DefaultMode => m_mode;

    /// <summary>The mode chosen last has the focus: Enter plays it, as before.</summary>
    public Transform? DefaultFocus => (m_mode == GameBoot.StraightMode ? m_straightBtn : m_curvedBtn) is { } b && b.Alive() ? b.transform : null;

    public override void onInit()
    {
        windowID = enWinID.WI_HomeView;
        windowType = enWinType.WT_Normal;
        base.onInit();
        // Kits bought, or progress reset, from the title screen's windows change what it shows.
        on("onUpdateCoin", onUpdateCoin);
        on("onUpdateLevel", onUpdateLevel);
    }

    public void onUpdateCoin(object? obj) => ShowProgress();

    public void onUpdateLevel(object? obj) => ShowProgress();

    private void ShowProgress()
    {
        if (!IsAlive) return;
        if (App.GameData is { } data)
        {
            if (m_level.Alive()) m_level.SetKey("title.level", ("level", LevelNames.Shown(data.realityLevel)));
            SetText(m_coin, data.coin.ToString(CultureInfo.InvariantCulture));
        }
        var (stars, most) = BestStars();
        SetText(m_stars, stars.ToString(CultureInfo.InvariantCulture) + " / " + most.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        m_mode = GameBoot.StoredMode(World.Prefs);
        ShowProgress();
        if (m_curvedBtn.Alive()) m_curvedBtn.color = m_mode == GameBoot.CurvedMode ? Chosen : Other;
        if (m_straightBtn.Alive()) m_straightBtn.color = m_mode == GameBoot.StraightMode ? Chosen : Other;
        if (m_arcadeBtn.Alive()) m_arcadeBtn.color = m_mode == GameBoot.ArcadeMode ? Chosen : Other;
        if (m_enterHint.Alive())
            m_enterHint.key = m_mode switch
            {
                GameBoot.StraightMode => "title.enter.straight",
                GameBoot.ArcadeMode => "title.enter.arcade",
                _ => "title.enter.curved",
            };
        SetText(m_version, GameVersion.Label);
        ShowIfRegistered(m_levelsBtn, enWinID.WI_LevelsView);
        ShowIfRegistered(m_kitsBtn, enWinID.WI_ShopView);
        ShowIfRegistered(m_settingsBtn, enWinID.WI_SettingView);
    }

    protected override void Update()
    {
        if (!m_glided)
        {
            // The camera glides in from high above the stadium; every first-frame hook, the camera's too, has run.
            m_glided = true;
            App.EventManager.emit("ontest1", 1);
        }
        // With the kits, the settings, the level select or a question open, the keys are theirs.
        if (Covered()) return;
        if (World.Input.UseKey("enter")) Play(m_mode);
        else if (World.Input.UseKey("l")) onClickLevels();
    }

    private static bool Covered() =>
        Shown(enWinID.WI_ShopView) || Shown(enWinID.WI_SettingView) || Shown(enWinID.WI_MessageBox) || Shown(enWinID.WI_LevelsView);

    private static bool Shown(enWinID id) => App.UIManager?.getWindow(id) is { } w && w.gameObject.activeInHierarchy;

    public void onClickCurved() => Play(GameBoot.CurvedMode);

    public void onClickStraight() => Play(GameBoot.StraightMode);

    public void onClickArcade() => Play(GameBoot.ArcadeMode);

    /// <summary>The level select (also key L).</summary>
    public void onClickLevels() => App.UIManager?.showWindow(enWinID.WI_LevelsView);

    public void onClickKits() => App.UIManager?.showWindow(enWinID.WI_ShopView);

    public void onClickSettings() => App.UIManager?.showWindow(enWinID.WI_SettingView);

    public void onClickQuit() => World.RequestQuit();

    /// <summary>Remembers the mode as the next default and asks for its scene.</summary>
    public void Play(string mode)
    {
        World.Prefs.SetString(GameBoot.ModeKey, mode);
        World.RequestScene(GameBoot.SceneFor(mode), GameBoot.ArgumentFor(mode));
    }

    /// <summary>The best stars of every level of the table, and the most there are (three a level).</summary>
    public static (int stars, int most) BestStars()
    {
        if (App.GlobalTable.GetDataById("maps", "maps") is not JsonArray rows) return (0, 0);
        int stars = 0, levels = 0;
        foreach (var node in rows)
        {
            if (node is not JsonObject row || row["level"] is not JsonValue v || !v.TryGetValue<int>(out var level)) continue;
            levels++;
            stars += Math.Clamp(LevelResults.BestStars(level), 0, 3);
        }
        return (stars, 3 * levels);
    }

    // A window the game has (registered, or with a template to load) gets its button; otherwise none shows.
    private static void ShowIfRegistered(GameObject? button, enWinID id)
    {
        if (!button.Alive()) return;
        bool has = App.UIManager?.getWindow(id) is not null || UIResourceDefine.windowPrefabPath.ContainsKey(id);
        button.SetActive(has);
    }

    private static void SetText(Text? label, string text)
    {
        if (label.Alive()) label.text = text;
    }
}
