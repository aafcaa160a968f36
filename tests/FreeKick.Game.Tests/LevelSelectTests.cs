using System.Globalization;
using System.Numerics;
using System.Text;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The level select on the title screen, and what playing a chosen level pays and stores.</summary>
[Collection("statics")]
public sealed class LevelSelectTests
{
    private static LevelsView? View() => App.UIManager!.getWindow(enWinID.WI_LevelsView) as LevelsView;

    private static void Click(GameFixture g, GameObject button)
    {
        var r = button.GetComponent<RectTransform>()!.rect;
        g.World.Input.Push(PointerEventKind.Down, r.center.X, r.center.Y);
        g.World.Input.Push(PointerEventKind.Up, r.center.X, r.center.Y);
        g.Host.Step();
    }

    private static LevelsView Open(GameFixture g)
    {
        g.World.Input.PushKey("l");
        g.Host.Step();
        var view = View();
        Assert.NotNull(view);
        Assert.True(view.gameObject.activeInHierarchy);
        return view;
    }

    private static GameObject TileOf(LevelsView view, int level) => view.transform.Find("Panel/Viewport/Content/Tile" + level)!.gameObject;

    private static string Table(int levels)
    {
        var sb = new StringBuilder("{\"maps\": [");
        for (int i = 1; i <= levels; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 1 ? "," : "")}{{\"level\": {i}, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}}");
        return sb.Append("]}").ToString();
    }

    [Fact]
    public void Every_level_is_a_tile_with_its_best_stars_and_the_ones_past_the_furthest_reached_are_locked()
    {
        using var g = new GameFixture(level: 4, scene: GameBoot.TitleScene, seed: p =>
        {
            p.SetInt("fk_stars_1", 3); p.SetInt("fk_stars_2", 1); p.SetInt("fk_stars_3", 2);
        });
        var view = Open(g);
        var tiles = view.Tiles.ToList();
        Assert.Equal(LevelMap.Levels(), tiles.Select(t => t.level));
        Assert.Equal([3, 1, 2, 0, 0], tiles.Take(5).Select(t => t.stars));
        Assert.All(tiles, t => Assert.Equal(t.level <= 4, t.open));
        // The stored level is chosen first, its tile framed.
        Assert.Equal(4, view.Selected);
        Assert.True(TileOf(view, 4).transform.Find("Play")!.gameObject.activeSelf);
        Assert.True(TileOf(view, 5).transform.Find("Lock")!.gameObject.activeSelf);
        Assert.False(TileOf(view, 3).transform.Find("Lock")!.gameObject.activeSelf);

        // A locked tile says so and plays nothing.
        Click(g, TileOf(view, 9));
        Assert.Null(g.World.SceneRequest);
        Assert.Contains("locked", view.m_message!.text, StringComparison.Ordinal);
        Assert.True(view.gameObject.activeInHierarchy);

        // Backspace closes it; the title's keys are its own again.
        g.World.Input.PushKey("backspace");
        g.Host.Step();
        Assert.False(view.gameObject.activeInHierarchy);
        Assert.Null(g.World.SceneRequest);
    }

    [Theory]
    [InlineData("right", "left", "down")]
    [InlineData("d", "a", "s")]
    public void The_keys_move_the_level_selects_own_frame_and_Enter_plays_the_tile_it_is_on(string right, string left, string down)
    {
        using var g = new GameFixture(level: 3, scene: GameBoot.TitleScene);
        var view = Open(g);
        Assert.Equal(3, view.Selected);
        // The title's focus frame stays out of it: the tiles' frame is the window's own.
        g.Host.Step();
        Assert.Null(g.World.FindFirst<MenuNav>()!.Focus);
        g.World.Input.PushKey(left);
        g.Host.Step();
        Assert.Equal(2, view.Selected);
        g.World.Input.PushKey(right);
        g.Host.Step();
        g.World.Input.PushKey(down);
        g.Host.Step();
        Assert.Equal(3 + 5, view.Selected);
        // Level 8 is locked: Enter says so.
        g.World.Input.PushKey("enter");
        g.Host.Step();
        Assert.Null(g.World.SceneRequest);
        g.World.Input.PushKey(left);
        g.Host.Step();
        g.World.Input.PushKey("up");
        g.Host.Step();
        g.World.Input.PushKey("enter");
        g.Host.Step();
        Assert.Equal((GameBoot.CurvedScene, "level=2"), (g.World.SceneRequest, g.World.SceneRequestArgument));
    }

    [Theory]
    [InlineData(41, 1)]          // the table played through once: the second round starts at 1
    [InlineData(500, 7)]
    [InlineData(int.MaxValue, 2)]
    public void A_furthest_level_beyond_the_table_opens_every_tile(int shown, int current)
    {
        using var g = new GameFixture(scene: GameBoot.TitleScene, seed: p => { p.SetInt("realityLevel", shown); p.SetInt("curLevel", current); });
        var view = Open(g);
        Assert.All(view.Tiles, t => Assert.True(t.open, $"level {t.level} is locked"));
        // Stars of a level passed before count as reaching the next one, whatever the record says.
        Assert.True(LevelMap.Furthest(App.GameData, LevelMap.Levels()) >= shown);
    }

    [Fact]
    public void The_stars_of_the_last_passed_level_open_the_next_tile()
    {
        using var g = new GameFixture(scene: GameBoot.TitleScene, seed: p => p.SetInt("fk_stars_6", 1));
        var open = Open(g).Tiles.Where(t => t.open).Select(t => t.level).ToList();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], open);
    }

    [Fact]
    public void Choosing_the_stored_level_plays_it_as_ever_and_a_passed_one_as_a_replay()
    {
        using var g = new GameFixture(level: 5, scene: GameBoot.TitleScene);
        var view = Open(g);
        Click(g, TileOf(view, 5));
        Assert.Equal((GameBoot.CurvedScene, (string?)null), (g.World.SceneRequest, g.World.SceneRequestArgument));
        Assert.Equal(GameBoot.CurvedMode, g.Prefs.GetString(GameBoot.ModeKey));

        view.Choose(2);
        Assert.Equal((GameBoot.CurvedScene, "level=2"), (g.World.SceneRequest, g.World.SceneRequestArgument));
        // The fresh world of the request is given the argument.
        var next = GameBoot.NextWorld(g.World)!;
        next.Frame(1f / 60);
        Assert.Equal((2, true), (App.GameLogic2!.PlayingLevel, App.GameLogic2.Replaying));
        Assert.Equal("map_02", App.GameLogic2.CurMap!.name);
        Assert.Equal(5, App.GameData!.curLevel);
    }

    [Fact]
    public void Playing_a_passed_level_pays_no_second_pass_keeps_the_furthest_level_and_pays_a_new_star_once()
    {
        using var g = new GameFixture(argument: GameBoot.LevelArgument(1), seed: p =>
        {
            p.SetInt("curLevel", 3); p.SetInt("realityLevel", 3); p.SetInt("coin", 500); p.SetInt("fk_stars_1", 1);
        });
        Assert.Equal((1, true), (g.Logic.PlayingLevel, g.Logic.Replaying));
        var d = HintDrag.Find(g.Drag, g.Logic, g.World)!.Value;
        g.Shoot(d.X, d.Y);
        g.Seconds(3.8f);
        var panel = (EndView)App.UIManager!.getWindow(enWinID.WI_EndView)!;
        var shown = panel.Shown!;
        // No pass coins; the two stars it had not had are paid.
        Assert.Equal((true, 0, 3, 2 * LevelResults.StarBonusCoins), (shown.Replay, shown.Coins, shown.Stars, shown.StarBonus));
        Assert.Equal((3, 3, 550, 3), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin"), g.Prefs.GetInt("fk_stars_1")));

        // Again with the panel's Replay (R): the same three stars are no longer new.
        g.World.Input.PushKey("r");
        g.Host.Step(2);
        g.Shoot(d.X, d.Y);
        g.Seconds(3.8f);
        Assert.Equal((true, 0, 3, 0), (panel.Shown!.Replay, panel.Shown.Coins, panel.Shown.Stars, panel.Shown.StarBonus));
        Assert.Equal((3, 3, 550), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin")));
        Assert.False(panel.m_bonusText!.gameObject.activeSelf);
        // Next goes back to the stored level.
        g.World.Input.PushKey("enter");
        g.Host.Step(2);
        Assert.Equal((3, false), (g.Logic.PlayingLevel, g.Logic.Replaying));
    }

    [Theory]
    [InlineData("level=9")]     // not reached yet
    [InlineData("level=999")]   // not in the table
    [InlineData("level=x")]
    public void A_level_argument_that_cannot_be_played_plays_the_stored_level_and_moves_nothing(string argument)
    {
        using var g = new GameFixture(level: 3, argument: argument);
        Assert.Equal((3, false), (g.Logic.PlayingLevel, g.Logic.Replaying));
        Assert.Equal((3, 3), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel")));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(UiSystem.MinWindowWidth, UiSystem.MinWindowHeight)]
    public void A_long_table_scrolls_and_only_tiles_inside_the_window_are_drawn(int width, int height)
    {
        using var g = new GameFixture(scene: GameBoot.TitleScene, width: width, height: height, level: 60,
            contentOverrides: new Dictionary<string, string> { ["Json/maps.json"] = Table(80) });
        var view = Open(g);
        var viewport = view.m_viewport!.rect;
        Assert.True(view.MaxScroll > 0);
        // The stored level (60) was scrolled into view.
        Assert.True(TileOf(view, 60).activeSelf);
        AssertDrawnInside(view, viewport);

        // Back to the top with the keys, then a drag upwards shows the later rows.
        for (int i = 0; i < 20; i++) { g.World.Input.PushKey("up"); g.Host.Step(); }
        Assert.Equal(0f, view.Scroll);
        Assert.True(TileOf(view, 1).activeSelf);
        Assert.False(TileOf(view, 80).activeSelf);
        var c = viewport.center;
        g.World.Input.Push(PointerEventKind.Down, c.X, c.Y - 100);
        g.Host.Step();
        for (int i = 1; i <= 10; i++) { g.World.Input.Push(PointerEventKind.Move, c.X, c.Y - 100 + 30 * i); g.Host.Step(); }
        g.World.Input.Push(PointerEventKind.Up, c.X, c.Y + 200);
        g.Host.Step();
        Assert.True(view.Scroll >= MathF.Min(view.MaxScroll, 200 / g.World.UI.Scale) - 1f, $"scrolled {view.Scroll} of {view.MaxScroll}");
        Assert.True(TileOf(view, 80).activeSelf || view.Scroll < view.MaxScroll);
        // The drag chose nothing.
        Assert.Null(g.World.SceneRequest);
        AssertDrawnInside(view, viewport);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_mouse_wheel_scrolls_a_row_of_tiles_a_notch_and_stops_at_both_ends(int width, int height)
    {
        using var g = new GameFixture(scene: GameBoot.TitleScene, width: width, height: height, level: 1,
            contentOverrides: new Dictionary<string, string> { ["Json/maps.json"] = Table(80) });
        var view = Open(g);
        var viewport = view.m_viewport!.rect;
        Rect Drawn(int level) => TileOf(view, level).GetComponent<RectTransform>()!.rect;
        Assert.Equal(0f, view.Scroll);
        // The tiles of the first row: those level with tile 1.
        int columns = view.Tiles.Count(t => t.shown && MathF.Abs(Drawn(t.level).max.Y - Drawn(1).max.Y) < 1f);
        Assert.True(columns > 1, $"{columns} columns");
        void Wheel(float notches) { g.World.Input.PushWheel(notches); g.Host.Step(); }

        // Turning it up at the top moves nothing.
        Wheel(3);
        Assert.Equal(0f, view.Scroll);
        Assert.True(TileOf(view, 1).activeSelf);

        // One notch down: the first row goes out of view, the row below it takes its place at the top.
        float top = Drawn(1).max.Y;
        Assert.True(Drawn(1 + columns).max.Y < top - 1f);
        Wheel(-1);
        Assert.Equal(LevelsView.WheelStep, view.Scroll, 3);
        Assert.False(TileOf(view, 1).activeSelf);
        Assert.Equal(top, Drawn(1 + columns).max.Y, 1);
        AssertDrawnInside(view, viewport);

        // Far down: it stops at the last row, and one notch up from there is a row back.
        Wheel(-200);
        Assert.Equal(view.MaxScroll, view.Scroll);
        Assert.True(TileOf(view, 80).activeSelf);
        Wheel(-1);
        Assert.Equal(view.MaxScroll, view.Scroll);
        Wheel(1);
        Assert.Equal(view.MaxScroll - LevelsView.WheelStep, view.Scroll, 3);
        Wheel(200);
        Assert.Equal(0f, view.Scroll);
        Assert.True(TileOf(view, 1).activeSelf);
        Assert.False(TileOf(view, 80).activeSelf);
        Assert.Null(g.World.SceneRequest);
    }

    private static void AssertDrawnInside(LevelsView view, Rect viewport)
    {
        foreach (var t in view.Tiles.Where(t => t.shown))
        {
            var r = view.transform.Find("Panel/Viewport/Content/Tile" + t.level)!.GetComponent<RectTransform>()!.rect;
            // A tile cut by the edge is drawn faded; none lies wholly outside.
            Assert.True(r.max.Y > viewport.y && r.y < viewport.max.Y, $"tile {t.level} {r} is drawn outside {viewport}");
            Assert.True(r.x >= viewport.x - 0.5f && r.max.X <= viewport.max.X + 0.5f, $"tile {t.level} {r} is wider than {viewport}");
        }
    }
}
