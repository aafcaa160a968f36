/*
 * Checks the HUD inside a running scene: the constructor boots a seeded game, and the tests drive
 * the view through bus events, pointer input or a direct call and read back its labels, marks and
 * rectangles. xUnit builds a new instance for each test case, so every case starts in its own
 * world at level 3 with 300 coins. The view takes level and coins from the progress record when an
 * event arrives, so a test writes the record first and emits afterwards. Rectangles and the draw
 * list are read once a host step has run, because layout and drawing belong to a frame.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The shipped HUD template in a scene with a window manager, progress and the curved-shot controllers.</summary>
public sealed class GameViewTests : IDisposable
{
    private readonly GameFixture _g;
    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly gameData _data;
    private readonly GameView _view;
    private readonly UIManager _manager;

    public GameViewTests()
    {
        // The seed runs before the world is created, so the view finds these values when it first
        // fills its labels. They differ from a fresh record, which lets the first test tell stored
        // values from defaults.
        _g = new GameFixture(seed: prefs => { prefs.SetInt("realityLevel", 3); prefs.SetInt("coin", 300); });
        _world = _g.World;
        _host = _g.Host;
        _data = _g.Progress;
        _view = _world.FindFirst<GameView>()!;
        _manager = App.UIManager!;
    }

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// The path is relative to the view's own transform. A renamed or moved node in the template
    /// fails here with a null reference, before any assertion.
    /// </summary>
    private GameObject Part(string path) => _view.transform.Find(path)!.gameObject;
    private Text Label(string path) => Part(path).GetComponent<Text>()!;
    private Transform Hint => _view.tishi!.transform;
    private GameObject StartPrompt => _view.m_startBtn!;

    [Fact]
    public void The_template_is_wired_registered_in_the_normal_layer_and_lets_touches_through()
    {
        Assert.Same(_view, _manager.getWindow(enWinID.WI_GameView));
        Assert.Same(_manager.UI_Normal!.transform, _view.transform.parent);
        Assert.Same(Part("tishi").transform, Hint);
        Assert.False(Hint.gameObject.activeSelf);
        Assert.True(StartPrompt.activeSelf);
        Assert.Equal("Drag to aim, release to shoot", Label("m_startBtn/Label").text);
        // Level 3 and 300 coins come from the seed, and the next level is the current one plus
        // one.
        Assert.Equal(("3", "4", "300"), (_view.m_curLevelText!.text, _view.m_nextLevelText!.text, _view.m_coin!.text));
        Assert.Equal(5, _view.m_levelList1.Count);
        Assert.Equal(5, _view.m_levelList2.Count);
        Assert.Equal("Penetrate: off", _view.m_penetrateText!.text);
        Assert.Empty(_g.Errors);

        // Only the penetrate button catches the pointer; the rest of the HUD lets touches reach the pitch.
        foreach (var p in new[] { new Vector2(270, 480), new Vector2(60, 930), new Vector2(270, 840), new Vector2(270, 316) })
            Assert.Equal("TouchSurface", _world.UI.HitTest(p)?.name);

        // The position is taken from the laid-out rectangle, so the click below still hits if the
        // button moves within the lower right part of the screen.
        var button = Part("PenetrateBtn").GetComponent<RectTransform>()!.rect;
        Assert.True(button.x > 270 && button.y < 200 && button.max.X <= 540);
        _host.PointerDown(button.center.X, button.center.Y);
        _host.PointerUp(button.center.X, button.center.Y);
        _host.Step();
        Assert.True(GlobalData.Penetrate);
        Assert.Equal("Penetrate: on", _view.m_penetrateText.text);

        // On a resized screen the HUD keeps to the lower right edge and grows with the window (4/3 here).
        _world.Screen.Resize(720, 1280);
        // A frame has to run at the new size before the rectangles are read again.
        _host.Step();
        var block = Part("LevelBlock").GetComponent<RectTransform>()!.rect;
        // 720/540 and 1280/960 are both 4/3, so the 12 pixel margin becomes 16 and the right edge
        // lies at 704; the height of 50 grows to about 66.7.
        Assert.Equal(720 - 12 * 4f / 3, block.max.X, 3);
        Assert.Equal(50 * 4f / 3, block.height, 3);
        Assert.True(block.y < 1280 / 4f);
        Assert.Equal(720 - 12 * 4f / 3, Part("PenetrateBtn").GetComponent<RectTransform>()!.rect.max.X, 3);
    }

    /// <summary>
    /// The filled count is the level's remainder by five, with a remainder of zero shown as a full
    /// row: level 6 fills one mark, while levels 5, 10 and 0 fill all five.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "0", "1")]
    [InlineData(1, 1, "1", "2")]
    [InlineData(4, 4, "4", "5")]
    [InlineData(5, 5, "5", "6")]
    [InlineData(6, 1, "6", "7")]
    [InlineData(10, 5, "10", "11")]
    public void Level_marks_fill_through_each_block_of_five(int level, int filled, string cur, string next)
    {
        _data.realityLevel = level;
        App.EventManager.emit("onUpdateLevel", null);
        Assert.Equal((cur, next), (_view.m_curLevelText!.text, _view.m_nextLevelText!.text));
        for (int i = 0; i < 5; i++)
        {
            // Both rows stay active and only the images' enabled flags change, so exactly one mark
            // of each pair is on.
            Assert.Equal(i < filled, _view.m_levelList2[i].enabled);
            Assert.Equal(i >= filled, _view.m_levelList1[i].enabled);
            Assert.True(_view.m_levelList1[i].gameObject.activeSelf && _view.m_levelList2[i].gameObject.activeSelf);
        }

        // What is drawn: the filled marks over the hollow ones, at the same places.
        _host.Step();
        var drawn = _world.UI.DrawList.OfType<Image>().ToList();
        Assert.Equal(filled, _view.m_levelList2.Count(drawn.Contains));
        Assert.Equal(5 - filled, _view.m_levelList1.Count(drawn.Contains));
        Assert.Equal(_view.m_levelList1[2].rectTransform!.rect, _view.m_levelList2[2].rectTransform!.rect);
        // With five filled no hollow mark is drawn and IndexOf would give -1, so the order is
        // compared only below five. There the last mark is hollow and the first is filled, which
        // makes both present in the list.
        if (filled < 5) Assert.True(drawn.IndexOf(_view.m_levelList1[4]) < drawn.IndexOf(_view.m_levelList2[0]));
    }

    /// <summary>
    /// The first row separates total from change: a label built from the payload would read 150.
    /// The second shows that a negative total is printed as it is, not raised to zero.
    /// </summary>
    [Theory]
    [InlineData(450, 150, "450")]
    [InlineData(-30, -30, "-30")]
    public void The_coin_label_shows_the_stored_total_not_the_change(int total, int change, string shown)
    {
        _data.coin = total;
        App.EventManager.emit("onUpdateCoin", change);
        Assert.Equal(shown, _view.m_coin!.text);
    }

    [Fact]
    public void The_hint_appears_at_the_drag_anchor_follows_the_drag_and_the_prompt_goes_at_the_first_touch()
    {
        var bus = App.EventManager;
        bus.emit("OnPointerDown", null);
        Assert.True(Hint.gameObject.activeSelf);
        Assert.Equal(new Vector3(270, 630, 0), Hint.position); // the drag logic's anchor on a 540x960 screen
        Assert.False(StartPrompt.activeSelf);

        bus.emit("onDrapStart", null);
        bus.emit("onMoveTs", new Vector3(100, 200, 0));
        _host.Step();
        Assert.Equal(new Vector3(100, 200, 0), Hint.position); // layout keeps a position written in pixels
        // The hint is a 120 pixel square centred on its position: 100 - 60 gives 40 and 200 - 60
        // gives 140.
        Assert.Equal(new Rect(40, 140, 120, 120), _view.tishi!.rect);

        bus.emit("onDrapEnd", null);
        Assert.False(Hint.gameObject.activeSelf);
        // A drag start shows the hint by itself, without a new pointer press, and a pointer
        // release hides it even when no drag end was sent.
        bus.emit("onDrapStart", null);
        Assert.True(Hint.gameObject.activeSelf);
        bus.emit("OnPointerUp", null);
        Assert.False(Hint.gameObject.activeSelf);

        bus.emit("OnPointerDown", null);
        // The earlier move left the hint at (100, 200), so this proves that a new press puts it
        // back at the anchor.
        Assert.Equal(new Vector3(270, 630, 0), Hint.position);
        bus.emit("OnPointerUp", null);
        Assert.False(StartPrompt.activeSelf); // nothing shows the prompt again
    }

    [Fact]
    public void Toggling_penetrate_twice_restores_it_and_asks_the_level_controller_both_times()
    {
        var logic = App.GameLogic2!;
        // The handler is called directly, since the click through the pointer is covered by the
        // template test.
        _view.onClickPenetrate();
        Assert.True(GlobalData.Penetrate);
        // The ball stays solid: penetrate is the layer it flies on, taken at the kick.
        Assert.False(logic.CurBall!.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(PhysicsLayers.BallOnSpot, logic.CurBall.gameObject.layer);
        Assert.Equal("Penetrate: on", _view.m_penetrateText!.text);
        _view.onClickPenetrate();
        Assert.False(GlobalData.Penetrate);
        Assert.Equal("Penetrate: off", _view.m_penetrateText.text);
        Assert.False(logic.CurBall!.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(PhysicsLayers.BallOnSpot, logic.CurBall.gameObject.layer);
    }
}
