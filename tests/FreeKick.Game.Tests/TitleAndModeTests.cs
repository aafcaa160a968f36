/*
 * Checks the title screen and the way from one scene to another. Input is pushed into a world and
 * takes effect in the next Frame; choosing a mode or going back only sets SceneRequest, and
 * GameBoot.NextWorld then empties the old world and builds the requested one. Progress and the
 * chosen mode pass between worlds through the shared preference store. App's statics point at the
 * newest world, so Home and the windows must be looked up again after a switch.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The title screen, the stored mode, and switching scenes in fresh worlds.</summary>
public sealed class TitleAndModeTests
{
    /// <summary>
    /// Runs one frame before returning, so the title has had a chance to fill its labels from the
    /// preferences.
    /// </summary>
    private static World Title(MemoryPreferenceStore prefs)
    {
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs }, GameBoot.TitleScene);
        world.Log.StartCapture();
        world.Frame(1f / 60);
        return world;
    }

    /// <summary>
    /// Looked up on each use, because a stored view would still belong to the old world after a
    /// scene change.
    /// </summary>
    private static HomeView Home => (HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!;

    /// <summary>
    /// Presses and releases at the centre of the button within a single frame: a button at x 100,
    /// 40 wide, is hit at 120.
    /// </summary>
    private static void Click(World world, GameObject button)
    {
        var r = button.GetComponent<RectTransform>()!.rect;
        float x = r.x + r.width / 2, y = r.y + r.height / 2;
        world.Input.Push(PointerEventKind.Down, x, y);
        world.Input.Push(PointerEventKind.Up, x, y);
        world.Frame(1f / 60);
    }

    /// <summary>
    /// The path is relative to the home view. A wrong path gives null, and the test stops here with
    /// an exception.
    /// </summary>
    private static GameObject Find(string path) => Home.transform.Find(path)!.gameObject;

    [Fact]
    public void The_title_shows_the_saved_level_best_stars_and_coins_and_its_kits_window_spends_coins_it_shows()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("realityLevel", 7); prefs.SetInt("curLevel", 7); prefs.SetInt("coin", 450);
        // Level 900 is not in the level table, so its three stars must not count: the title shows
        // 3 + 2 = 5, not 8.
        prefs.SetInt("fk_stars_1", 3); prefs.SetInt("fk_stars_2", 2); prefs.SetInt("fk_stars_900", 3);
        var world = Title(prefs);
        int levels = ((System.Text.Json.Nodes.JsonArray)App.GlobalTable.GetDataById("maps", "maps")!).Count;
        Assert.Equal("Level 7", Home.m_level!.text);
        // The total is three stars for each row of the table, so it follows the table when levels
        // are added.
        Assert.Equal($"5 / {3 * levels}", Home.m_stars!.text);
        Assert.Equal("450", Home.m_coin!.text);
        Assert.Equal(GameBoot.CurvedMode, Home.DefaultMode);
        Assert.True(Find("Extras/KitsBtn").activeInHierarchy);
        Assert.True(Find("Extras/SettingsBtn").activeInHierarchy);
        Assert.Null(world.SceneRequest);

        Click(world, Find("Extras/KitsBtn"));
        var shop = (ShopView)App.UIManager!.getWindow(enWinID.WI_ShopView)!;
        Assert.True(shop.gameObject.activeInHierarchy);
        // Enter over the kits window starts no game.
        world.Input.PushKey("enter");
        world.Frame(1f / 60);
        Assert.Null(world.SceneRequest);
        // Picks a card by its action text, not by a fixed id, so the test does not depend on which
        // kit is for sale first.
        shop.OnKit(shop.Cards.First(c => c.action.StartsWith("Buy", StringComparison.Ordinal)).id);
        world.Frame(1f / 60);
        // The label must follow the game data one frame after the purchase. The check below it
        // shows that coins were really spent.
        Assert.Equal(App.GameData!.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), Home.m_coin.text);
        Assert.True(App.GameData.coin < 450);
        Assert.DoesNotContain(world.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Choosing_a_mode_remembers_it_plays_it_in_a_fresh_world_and_Backspace_comes_back_with_the_progress_kept()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coin", 300);
        var world = Title(prefs);
        Click(world, Find("Modes/StraightBtn"));
        Assert.Equal(GameBoot.StraightScene, world.SceneRequest);
        // Compared with the literal, not the constant, because this text is what lies in players'
        // preferences. If it changed, choices already saved would read as curved.
        Assert.Equal("straight", prefs.GetString(GameBoot.ModeKey));

        var straight = GameBoot.NextWorld(world)!;
        Assert.NotSame(world, straight);
        // NextWorld has cleared the world it was given, so nothing of the old title may be used
        // from here on.
        Assert.Empty(world.Roots);
        straight.Frame(1f / 60);
        Assert.NotNull(App.GameLogic);
        // Straight shots run on GameLogic and curved ones on GameLogic2. The one not in play must
        // be null, or something of another scene has survived.
        Assert.Null(App.GameLogic2);
        Assert.Equal(300, App.GameData!.coin);

        straight.Input.PushKey("backspace");
        straight.Frame(1f / 60);
        Assert.Equal(GameBoot.TitleScene, straight.SceneRequest);
        var title = GameBoot.NextWorld(straight)!;
        title.Frame(1f / 60);
        Assert.Equal(GameBoot.StraightMode, Home.DefaultMode);
        Assert.Equal("300", Home.m_coin!.text);

        // Enter plays the default; the curved shots also go back with Backspace.
        title.Input.PushKey("enter");
        title.Frame(1f / 60);
        Assert.Equal(GameBoot.StraightScene, title.SceneRequest);
        // Enter has already requested the straight scene. The click replaces that request before
        // NextWorld acts on it, so the curved scene is what gets built.
        Click(title, Find("Modes/CurvedBtn"));
        var curved = GameBoot.NextWorld(title)!;
        curved.Frame(1f / 60);
        Assert.NotNull(App.GameLogic2);
        Assert.Equal("curved", prefs.GetString(GameBoot.ModeKey));
        curved.Input.PushKey("backspace");
        curved.Frame(1f / 60);
        Assert.Equal(GameBoot.TitleScene, curved.SceneRequest);
    }

    [Fact]
    public void Escape_asks_the_quit_question_on_the_title_and_in_the_straight_shots_with_play_paused()
    {
        var prefs = new MemoryPreferenceStore();
        var title = Title(prefs);
        title.Input.PushKey("escape");
        title.Frame(1f / 60);
        var box = (UIMessageBox)App.UIManager!.getWindow(enWinID.WI_MessageBox)!;
        Assert.True(box.gameObject.activeInHierarchy);
        Assert.Equal(QuitQuestion.Text, box.msgLabel!.text);
        // Enter is the question's: it starts no game.
        title.Input.PushKey("enter");
        title.Frame(1f / 60);
        // Enter is taken as yes to the open question: the world asks to quit and no scene is
        // requested.
        Assert.True(title.QuitRequested);
        Assert.Null(title.SceneRequest);

        var straight = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs }, GameBoot.StraightScene);
        straight.Frame(1f / 60);
        straight.Input.PushKey("escape");
        straight.Frame(1f / 60);
        // The open question stops play by setting the time scale to 0.
        Assert.Equal(0f, straight.Time.TimeScale);
        Assert.True(App.UIManager!.getWindow(enWinID.WI_MessageBox)!.gameObject.activeInHierarchy);
        // A second Escape answers no: the box closes, time runs at 1 again and nothing asks to
        // quit.
        straight.Input.PushKey("escape");
        straight.Frame(1f / 60);
        straight.Frame(1f / 60);
        Assert.Equal(1f, straight.Time.TimeScale);
        Assert.False(App.UIManager!.getWindow(enWinID.WI_MessageBox)!.gameObject.activeInHierarchy);
        Assert.False(straight.QuitRequested);
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        var world = Title(new MemoryPreferenceStore());
        Click(world, Find("QuitBtn"));
        // The button only raises the request; closing the program is left to the host.
        Assert.True(world.QuitRequested);
    }

    [Theory]
    [InlineData("", "curved")]
    [InlineData("straight", "straight")]
    [InlineData("sideways", "curved")]
    public void The_stored_mode_reads_curved_unless_it_is_straight(string stored, string mode)
    {
        var prefs = new MemoryPreferenceStore();
        // An empty value leaves the key unset, so the first row tests a player who has never
        // chosen. The word "sideways" shows that an unknown mode also falls back to curved.
        if (stored.Length > 0) prefs.SetString(GameBoot.ModeKey, stored);
        Assert.Equal(mode, GameBoot.StoredMode(prefs));
    }
}
