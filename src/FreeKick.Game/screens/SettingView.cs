using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The settings window: sound and crowd volumes, mute (also M), fullscreen (also F11), the look's quality, the
/// language, and a reset of the progress that asks first. Every change is stored and heard (or seen) at once.
/// </summary>
public class SettingView : UIWindow
{
    private const float Step = 0.1f;
    private const float BarWidth = 150f;
    public const string ResetQuestionKey = "settings.resetQuestion";

    /// <summary>"Reset all progress?" in the world's language.</summary>
    public static string ResetQuestion => Texts.Get(ResetQuestionKey);

    public RectTransform? m_volumeFill;
    public Text? m_volumeText;
    public RectTransform? m_crowdFill;
    public Text? m_crowdText;
    public Text? m_muteText;
    public Text? m_fullscreenText;
    public Text? m_languageText;
    public Text? m_qualityText;

    public override void onInit()
    {
        windowID = enWinID.WI_SettingView;
        windowType = enWinType.WT_PopUp;
        base.onInit();
        FillLayer();
    }

    public override void showWindow()
    {
        base.showWindow();
        Refresh();
    }

    private (float, float, bool, bool, string) m_shown = (-1, -1, false, false, "");

    // M and F11 work while the window is open too, and the window's first second may store the look: the labels follow.
    protected override void Update()
    {
        var now = (GameSettings.Volume, GameSettings.CrowdVolume, GameSettings.Muted, GameSettings.Fullscreen, GameSettings.Quality);
        if (now != m_shown) Refresh();
    }

    public void onClickVolumeDown() => ChangeVolume(-Step);
    public void onClickVolumeUp() => ChangeVolume(Step);
    public void onClickCrowdDown() => ChangeCrowd(-Step);
    public void onClickCrowdUp() => ChangeCrowd(Step);

    public void onClickMute()
    {
        GameSettings.SetMuted(!GameSettings.Muted);
        Refresh();
    }

    public void onClickFullscreen()
    {
        GameSettings.SetFullscreen(!GameSettings.Fullscreen);
        Refresh();
    }

    public void onClickQuality()
    {
        GameSettings.SetQuality(GameSettings.Quality == GameSettings.QualityHigh ? GameSettings.QualityLow : GameSettings.QualityHigh);
        Refresh();
    }

    /// <summary>The next of the game's languages: stored, and every text on the screen changes at once.</summary>
    public void onClickLanguage()
    {
        GameLanguage.Switch(World, GameLanguage.Next(World.Strings.Language));
        Refresh();
    }

    /// <summary>Asks first; only a confirmed reset touches the record.</summary>
    public void onClickReset() => ProgressReset.Ask();

    private void ChangeVolume(float delta)
    {
        GameSettings.SetVolume(Snap(GameSettings.Volume + delta));
        Refresh();
    }

    private void ChangeCrowd(float delta)
    {
        GameSettings.SetCrowdVolume(Snap(GameSettings.CrowdVolume + delta));
        Refresh();
    }

    private static float Snap(float v) => Math.Clamp(MathF.Round(v * 10f) / 10f, 0f, 1f);

    private void Refresh()
    {
        m_shown = (GameSettings.Volume, GameSettings.CrowdVolume, GameSettings.Muted, GameSettings.Fullscreen, GameSettings.Quality);
        SetBar(m_volumeFill, m_volumeText, "settings.sound", GameSettings.Volume);
        SetBar(m_crowdFill, m_crowdText, "settings.crowd", GameSettings.CrowdVolume);
        SetLabel(m_muteText, GameSettings.Muted ? "settings.mute.on" : "settings.mute.off");
        SetLabel(m_fullscreenText, GameSettings.Fullscreen ? "settings.fullscreen.on" : "settings.fullscreen.off");
        SetLabel(m_qualityText, GameSettings.Quality == GameSettings.QualityLow ? "settings.quality.low" : "settings.quality.high");
        if (m_languageText.Alive()) m_languageText.SetKey("settings.language", ("language", new LocalText("language.name")));
    }

    private static void SetBar(RectTransform? fill, Text? label, string key, float value)
    {
        if (fill.Alive())
        {
            var size = new Vector2(BarWidth * value, 0);
            if (fill.sizeDelta != size) fill.sizeDelta = size;
        }
        if (label.Alive()) label.SetKey(key, ("percent", (int)MathF.Round(value * 100)));
    }

    private static void SetLabel(Text? label, string key)
    {
        if (label.Alive() && label.key != key) label.key = key;
    }
}

/// <summary>Starting over: a fresh progress record, level 1 on the pitch, the HUD and the kicker redrawn.</summary>
public static class ProgressReset
{
    /// <summary>"Progress reset: back to level 1" in the world's language.</summary>
    public static string DoneMessage => Texts.Get("settings.resetDone");

    /// <summary>Asks the player in a message box; the reset happens only on confirmation.</summary>
    public static void Ask()
    {
        if (App.UIManager is not { } ui) return;
        // The box alone on the screen: the settings come back if the player says no.
        bool settingsShown = ui.getWindow(enWinID.WI_SettingView) is { } view && view.gameObject.activeInHierarchy;
        if (settingsShown) ui.hideWindow(enWinID.WI_SettingView, null);
        ui.showMessageBox(SettingView.ResetQuestion, enMsgType.Message, Confirmed, () =>
        {
            if (settingsShown) App.UIManager?.showWindow(enWinID.WI_SettingView);
        });
    }

    private static void Confirmed()
    {
        if (!Run()) return;
        App.UIManager?.addTips(DoneMessage);
    }

    /// <summary>Replaces the record with a fresh one (saved at once) and redraws what shows it.</summary>
    public static bool Run()
    {
        if (App.GameData is not { } data) return false;
        long coins = data.coin;
        data.onResetData();
        data.saveData();
        ForgetStars();
        App.GameLogic2?.onPassLevel(null);
        // The coin change the HUD shows; clamped, as a stored count can be anything.
        int change = (int)Math.Clamp(-coins, int.MinValue, int.MaxValue);
        if (change != 0) App.EventManager.emit("onUpdateCoin", change);
        App.EventManager.emit("onUpdateLevel", null);
        App.EventManager.emit("onUpdateSkin", null);
        return true;
    }

    // The best stars of each level are progress too (0 reads as never passed), also those of levels the table
    // no longer has: a table that grows back would show them again. So is having met the keeper.
    private static void ForgetStars()
    {
        var prefs = World.Current.Prefs;
        foreach (var key in prefs.Keys.Where(k => k.StartsWith(LevelResults.StarsKeyPrefix, StringComparison.Ordinal)).ToList())
            GameDataManager.SetInt(key, 0);
        // The keeper is explained again on the way back up.
        if (prefs.HasKey(GameMessages.KeeperTipKey)) GameDataManager.SetInt(GameMessages.KeeperTipKey, 0);
    }
}
