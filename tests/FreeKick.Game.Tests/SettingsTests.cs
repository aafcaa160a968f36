/*
 * Drives the settings window, the mute key and the progress reset in a headless game, and checks
 * the results in the live world, in the preference store and in the window's own labels. A test
 * builds a GameFixture, optionally seeding its store first, opens the window, presses buttons by
 * their path, and reads the state back. Windows are reached through the static App.UIManager, so
 * the fixture must exist before a helper looks one up. Keys and host requests take effect only
 * when the host steps a frame.
 */
using System.Globalization;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The settings window and keys: stored under the game's own keys, heard at once, read back next run.</summary>
public class SettingsTests
{
    /// <summary>
    /// Goes through the corner button, so it suits only a scene that has Canvas/Corner/SettingsBtn;
    /// the title screen test uses that screen's own button. The active check matters because a
    /// window object can exist while hidden.
    /// </summary>
    private static SettingView Open(GameFixture g)
    {
        KitTests.Click(g, g.World.Find("Canvas/Corner/SettingsBtn")!.transform);
        var view = Assert.IsType<SettingView>(App.UIManager!.getWindow(enWinID.WI_SettingView));
        Assert.True(view.gameObject.activeInHierarchy);
        return view;
    }

    /// <summary>
    /// The path is relative to the view's Panel child: "Volume/Down" is looked up as
    /// Panel/Volume/Down.
    /// </summary>
    private static void Click(GameFixture g, SettingView view, string path) => KitTests.Click(g, view.transform.Find("Panel/" + path)!);

    [Fact]
    public void Every_setting_takes_effect_at_once_is_stored_and_is_read_back_on_the_next_run()
    {
        MemoryPreferenceStore prefs;
        using (var g = new GameFixture())
        {
            // With nothing seeded these are the defaults, and the numbers below count from them:
            // two presses down take 0.8 to 0.6 and one press up takes 0.6 to 0.7, so a press is
            // worth 0.1.
            Assert.Equal((0.8f, 0.6f, false, false), (g.World.Audio.MasterVolume, g.World.Audio.CrowdVolume, g.World.Audio.Muted, g.World.FullscreenRequested));
            var view = Open(g);
            Click(g, view, "Volume/Down");
            Click(g, view, "Volume/Down");
            Click(g, view, "Crowd/Up");
            Click(g, view, "Mute");
            Click(g, view, "Fullscreen");
            // Compared to three decimals, because repeated float steps of 0.1 need not land
            // exactly on 0.6.
            Assert.Equal(0.6f, g.World.Audio.MasterVolume, 3);
            Assert.Equal(0.7f, g.World.Audio.CrowdVolume, 3);
            Assert.True(g.World.Audio.Muted);
            Assert.True(g.World.FullscreenRequested);
            Assert.Equal(0.6f, g.Prefs.GetFloat("fk_volume"), 3);
            Assert.Equal(0.7f, g.Prefs.GetFloat("fk_crowd"), 3);
            // Switches are stored as the text "True" or "False", not as numbers, so they are read
            // with GetString.
            Assert.Equal("True", g.Prefs.GetString("fk_muteBool"));
            Assert.Equal("True", g.Prefs.GetString("fk_fullscreenBool"));
            Assert.Equal("Sound 60%", view.m_volumeText!.text);
            Assert.Equal("Mute: on   (M)", view.m_muteText!.text);
            // The store is carried out of the block because the first fixture is disposed at its
            // end, while the second one is seeded from these values.
            prefs = g.Prefs;
        }
        using var again = new GameFixture(seed: p =>
        {
            foreach (var key in new[] { "fk_volume", "fk_crowd" }) p.SetFloat(key, prefs.GetFloat(key));
            foreach (var key in new[] { "fk_muteBool", "fk_fullscreenBool" }) p.SetString(key, prefs.GetString(key));
        });
        // Only the crowd volume is rounded; the master volume has to come back as exactly 0.6f.
        Assert.Equal((0.6f, 0.7f, true, true), (again.World.Audio.MasterVolume, MathF.Round(again.World.Audio.CrowdVolume, 3), again.World.Audio.Muted, again.World.FullscreenRequested));
    }

    [Fact]
    public void The_m_key_mutes_and_unmutes_and_the_window_follows()
    {
        using var g = new GameFixture();
        var view = Open(g);
        // The pushed key is handled by the next Step. The audio and the store must have changed
        // after that one frame, while the label is given a second frame to follow.
        g.World.Input.PushKey("m");
        g.Host.Step();
        Assert.True(g.World.Audio.Muted);
        Assert.Equal("True", g.Prefs.GetString("fk_muteBool"));
        g.Host.Step();
        Assert.Equal("Mute: on   (M)", view.m_muteText!.text);
        // The second press must write "False" over the stored "True", or the game would start
        // muted next time.
        g.World.Input.PushKey("m");
        g.Host.Step();
        Assert.False(g.World.Audio.Muted);
        Assert.Equal("False", g.Prefs.GetString("fk_muteBool"));
    }

    [Fact]
    public void Fullscreen_asked_for_by_the_host_on_f11_is_stored_too()
    {
        using var g = new GameFixture();
        // Sets the request on the world without touching the window, so the stored value can only
        // come from the game noticing the change while it steps.
        g.World.RequestFullscreen(true);
        g.Host.Step();
        Assert.Equal("True", g.Prefs.GetString("fk_fullscreenBool"));
    }

    /// <summary>
    /// NaN falls back to the default of 0.8, numbers outside 0 to 1 are clamped to the nearer end,
    /// and 0.3 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.8f)]
    [InlineData(5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void A_broken_stored_volume_reads_as_something_playable(float stored, float expected)
    {
        using var g = new GameFixture(seed: p => p.SetFloat("fk_volume", stored));
        Assert.Equal(expected, g.World.Audio.MasterVolume);
    }

    /// <summary>
    /// Whole numbers and infinities count as volumes and are clamped: 7 gives 1, -3 gives 0. Text
    /// is not parsed, so even "0.5" gives the default, 0.8 for the sound and 0.6 for the crowd, as
    /// does NaN. Zero therefore comes only from a stored number at or below zero.
    /// </summary>
    [Theory]
    [InlineData("fk_volume", "int", "1", 1f)]
    [InlineData("fk_volume", "int", "0", 0f)]
    [InlineData("fk_volume", "int", "7", 1f)]
    [InlineData("fk_volume", "int", "-3", 0f)]
    [InlineData("fk_volume", "string", "0.5", 0.8f)]
    [InlineData("fk_volume", "string", "loud", 0.8f)]
    [InlineData("fk_volume", "string", "", 0.8f)]
    [InlineData("fk_volume", "float", "Infinity", 1f)]
    [InlineData("fk_volume", "float", "-Infinity", 0f)]
    [InlineData("fk_crowd", "int", "1", 1f)]
    [InlineData("fk_crowd", "int", "2", 1f)]
    [InlineData("fk_crowd", "string", "quiet", 0.6f)]
    [InlineData("fk_crowd", "float", "Infinity", 1f)]
    [InlineData("fk_crowd", "float", "NaN", 0.6f)]
    public void A_volume_stored_as_another_kind_of_value_reads_as_the_readme_says_never_as_silence(string key, string kind, string stored, float expected)
    {
        // as a hand-edited save holds it: in the file's "int", "string" or "float" section
        using var g = new GameFixture(seed: p =>
        {
            // The invariant culture makes "-3", "Infinity" and "NaN" parse alike whatever the
            // machine's locale.
            if (kind == "int") p.SetInt(key, int.Parse(stored, CultureInfo.InvariantCulture));
            else if (kind == "float") p.SetFloat(key, float.Parse(stored, CultureInfo.InvariantCulture));
            else p.SetString(key, stored);
        });
        Assert.Equal(expected, key == "fk_volume" ? g.World.Audio.MasterVolume : g.World.Audio.CrowdVolume);
    }

    [Fact]
    public void The_volume_steps_stop_at_silence_and_full()
    {
        using var g = new GameFixture();
        var view = Open(g);
        // Twelve presses overshoot on purpose. From 0.8 the top is reached after two, and from 1
        // the bottom after about ten, so the remaining presses push against the limits.
        for (int i = 0; i < 12; i++) Click(g, view, "Volume/Up");
        Assert.Equal(1f, g.World.Audio.MasterVolume);
        for (int i = 0; i < 12; i++) Click(g, view, "Volume/Down");
        Assert.Equal(0f, g.World.Audio.MasterVolume);
        Assert.Equal("Sound 0%", view.m_volumeText!.text);
    }
    /// <summary>
    /// Gives null both when there is no message box and when one exists but is hidden, so a null
    /// means that no question is on screen.
    /// </summary>
    private static UIMessageBox? ShownBox()
    {
        var box = App.UIManager!.getWindow(enWinID.WI_MessageBox) as UIMessageBox;
        return box is not null && box.gameObject.activeInHierarchy ? box : null;
    }

    [Fact]
    public void Reset_progress_asks_first_cancel_keeps_everything_and_confirm_leaves_a_fresh_record()
    {
        using var g = new GameFixture(level: 4, seed: p =>
        {
            p.SetInt("coin", 620);
            // A list is stored as its count under the bare key and its items under the key plus an
            // index: here two kits, 1 and 3.
            p.SetInt("skinsListIntList", 2); p.SetInt("skinsListIntList0", 1); p.SetInt("skinsListIntList1", 3);
            p.SetInt("curSkin", 3);
            p.SetString("firstLoadGameBool", "True");
            p.SetFloat("fk_volume", 0.4f);
            p.SetInt("fk_stars_1", 3); p.SetInt("fk_stars_3", 2);
        });
        var view = Open(g);
        Click(g, view, "Reset");
        var box = ShownBox();
        Assert.NotNull(box);
        Assert.Equal(SettingView.ResetQuestion, box!.msgLabel!.text);
        // Asking alone must change nothing; the record is still whole while the question is open.
        Assert.Equal((4, 620, 3), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("coin"), g.Prefs.GetInt("curSkin")));

        // The settings window steps aside for the question. Cancel brings it back, whereas confirm
        // leaves it closed.
        Assert.False(view.gameObject.activeInHierarchy);
        KitTests.Click(g, box.closeBtn!.transform);
        Assert.Null(ShownBox());
        Assert.True(view.gameObject.activeInHierarchy);
        // The progress in memory and the store are checked separately, since a change to just one
        // of them would show up only on the next run.
        Assert.Equal((4, 4, 620, 3), (g.Progress.curLevel, g.Progress.realityLevel, g.Progress.coin, g.Progress.curSkin));
        Assert.Equal((4, 620, 3), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("coin"), g.Prefs.GetInt("curSkin")));
        Assert.Equal(3, LevelResults.BestStars(1));

        Click(g, view, "Reset");
        // Emptied so that the event checks below see only what the confirmation raises.
        g.Events.Clear();
        KitTests.Click(g, ShownBox()!.confirmBtn!.transform);
        Assert.Null(ShownBox());
        Assert.False(view.gameObject.activeInHierarchy);
        Assert.Equal((1, 1, 0, 1), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin"), g.Prefs.GetInt("curSkin")));
        // The stored list shrinks to a count of 1 holding kit 1, matching the list in memory.
        Assert.Equal((1, 1), (g.Prefs.GetInt("skinsListIntList"), g.Prefs.GetInt("skinsListIntList0")));
        Assert.Equal([1], g.Progress.skinsList);
        Assert.Equal((0, 0), (LevelResults.BestStars(1), LevelResults.BestStars(3)));
        // Still the same installation, and the settings are the player's, not progress.
        Assert.Equal("True", g.Prefs.GetString("firstLoadGameBool"));
        Assert.Equal(0.4f, g.Prefs.GetFloat("fk_volume"), 3);
        // The payload is the change, not the new total: going from 620 to 0 is reported as -620.
        Assert.Contains(("onUpdateCoin", (object?)(-620)), g.Events.Select(e => (e.Name, e.Payload)));
        Assert.Contains("onUpdateSkin", g.Names);
        Assert.Equal(KitTable.Find(1)!.shirt, g.World.Find("Game/Kicker")!.transform.Find("Body/Torso")!.GetComponent<MeshRenderer>()!.material.color);
        // Play goes on at level 1.
        g.Seconds(0.5f);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.NotNull(g.Logic.CurBall);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Reset_progress_clears_the_stars_of_levels_the_table_does_not_have_too()
    {
        // Zero, a negative number, the largest int and a suffix that is no number at all: a loop
        // over the table's levels would miss these.
        string[] keys = ["fk_stars_1", "fk_stars_30", "fk_stars_31", "fk_stars_99", "fk_stars_-1", "fk_stars_0", "fk_stars_2147483647"];
        using var g = new GameFixture(seed: p =>
        {
            foreach (var k in keys) p.SetInt(k, 3);
            p.SetString("fk_stars_x", "3");
        });
        Assert.True(ProgressReset.Run());
        // The key is paired with the value so that a failure names the key that survived.
        Assert.All(keys.Append("fk_stars_x"), k => Assert.Equal((k, 0), (k, g.Prefs.GetInt(k))));
    }

    [Theory]
    [InlineData(GameBoot.TitleScene)]
    [InlineData(GameBoot.StraightScene)]
    public void The_stored_settings_and_the_m_key_hold_on_every_screen(string scene)
    {
        using var g = new GameFixture(scene: scene, seed: p => { p.SetFloat("fk_volume", 0.3f); p.SetString("fk_muteBool", "True"); });
        Assert.Equal((0.3f, true), (g.World.Audio.MasterVolume, g.World.Audio.Muted));
        // The stored setting starts the game muted, so the first press unmutes.
        g.World.Input.PushKey("m");
        g.Host.Step();
        Assert.False(g.World.Audio.Muted);
        Assert.Equal("False", g.Prefs.GetString("fk_muteBool"));
        Assert.True(g.World.Audio.Has(SoundBank.Kick));
    }

    [Fact]
    public void The_title_screen_opens_the_kits_and_settings_windows_and_shows_a_reset_at_once()
    {
        using var g = new GameFixture(scene: GameBoot.TitleScene, seed: p => { p.SetInt("coin", 400); p.SetInt("realityLevel", 6); p.SetInt("curLevel", 6); });
        var home = (HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!;
        KitTests.Click(g, home.transform.Find("Extras/KitsBtn")!);
        var shop = Assert.IsType<ShopView>(App.UIManager.getWindow(enWinID.WI_ShopView));
        Assert.True(shop.gameObject.activeInHierarchy);
        shop.OnKit(2);
        // The coin label on the home view behind the shop must drop by the kit's price straight
        // after the purchase, without the view being reopened.
        Assert.Equal((400 - KitTable.Find(2)!.price).ToString(System.Globalization.CultureInfo.InvariantCulture), home.m_coin!.text);
        App.UIManager.hideWindow(enWinID.WI_ShopView, null);

        KitTests.Click(g, home.transform.Find("Extras/SettingsBtn")!);
        var view = Assert.IsType<SettingView>(App.UIManager.getWindow(enWinID.WI_SettingView));
        Click(g, view, "Reset");
        KitTests.Click(g, ShownBox()!.confirmBtn!.transform);
        // Both labels must show the fresh record as soon as the reset is confirmed, with no
        // further step here.
        Assert.Equal(("Level 1", "0"), (home.m_level!.text, home.m_coin.text));
        Assert.Equal((1, 0), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("coin")));
        Assert.Empty(g.Errors);
    }
}
