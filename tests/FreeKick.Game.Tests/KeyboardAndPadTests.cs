/*
 * Drives the game and its windows through simulated key and gamepad input, then checks aiming,
 * shooting, menu focus and scene requests. Input is pushed into the world's input state and takes
 * effect only when a frame runs, so each push is followed by a step or a run of seconds. Play
 * tests use GameFixture and read its recorded events; the title and scene-switch tests build a
 * World directly and step its frames themselves. The kick stage and open windows are read from the
 * static GlobalData and App, not from the fixture.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>Playing without a pointer: keys and a gamepad aim and shoot, and every window is used with them.</summary>
public sealed class KeyboardAndPadTests
{
    /// <summary>
    /// Half a second of W gives a drag of about 120, or 240 units a second; with Shift held the
    /// same time gives about 30, a quarter of that. The two runs use different axes, so the fine
    /// step is measured from zero and not on top of the coarse one.
    /// </summary>
    [Fact]
    public void Shift_makes_fine_steps_and_wasd_aims_like_the_arrows()
    {
        using var g = new GameFixture();
        var aim = g.World.FindFirst<KeyAim>()!;
        g.World.Input.PushKeyDown("w");
        g.Seconds(0.5f);
        g.World.Input.PushKeyUp("w");
        g.Host.Step();
        float coarse = aim.Drag.Y;
        g.World.Input.PushKeyDown("shift");
        g.World.Input.PushKeyDown("d");
        g.Seconds(0.5f);
        g.World.Input.PushKeyUp("d");
        g.Host.Step();
        Assert.InRange(coarse, 110, 130);
        Assert.InRange(aim.Drag.X, 25, 35);
        // The key-driven aim must be the very drag the pointer code holds, so that both kinds of
        // input shoot alike.
        Assert.Equal(new Vector2(aim.Drag.X, aim.Drag.Y), new Vector2(g.Drag.DrapV.X, g.Drag.DrapV.Y));
        Assert.NotEmpty(g.ShownDots);
    }

    /// <summary>
    /// Replaces the pad's whole state, so a button or stick left out of the call is released. No
    /// frame runs here, and the state stays in force until the next call for the same index.
    /// </summary>
    private static void Pad(GameFixture g, int index, float x, float y, PadButton held = PadButton.None, bool connected = true) =>
        g.World.Input.Gamepads.Set(index, new GamepadState(connected, x, y, held));

    /// <summary>
    /// Takes two frames, one with the button down and one with it up, so that a following tap
    /// counts as a new press. Both states centre the stick.
    /// </summary>
    private static void Tap(GameFixture g, int index, PadButton button)
    {
        Pad(g, index, 0, 0, button);
        g.Host.Step();
        Pad(g, index, 0, 0);
        g.Host.Step();
    }

    /// <summary>
    /// Letting go of the stick keeps the aim standing and does not shoot, which is why the stage is
    /// still IDLE until A is tapped.
    /// </summary>
    [Fact]
    public void A_gamepad_aims_with_the_stick_and_scores_on_level_1_with_A()
    {
        using var g = new GameFixture();
        var ball = g.Logic.CurBall!;
        Pad(g, 0, 0, 1);
        g.Seconds(0.4f);
        Pad(g, 0, 0, 0);
        g.Host.Step();
        Assert.Contains("onDrapStart", g.Names);
        Assert.NotEmpty(g.ShownDots);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Tap(g, 0, PadButton.A);
        Assert.Equal(KickStage.SHOOTING, GlobalData.CurKickState);
        g.Seconds(2.5f);
        Assert.True(ball.Goal);
        // The level moves on some time after the goal itself, so progress is checked only after
        // two further seconds.
        g.Seconds(2f);
        Assert.Equal(2, g.Progress.curLevel);
    }

    [Fact]
    public void A_gamepad_unplugged_mid_aim_calls_the_aim_off()
    {
        using var g = new GameFixture();
        Pad(g, 0, 0.3f, 1);
        g.Seconds(0.3f);
        Assert.NotEmpty(g.ShownDots);
        Pad(g, 0, 0, 0, connected: false);
        g.Host.Step();
        Assert.Contains("onDrapCancel", g.Names);
        Assert.Empty(g.ShownDots);
        // Waiting three seconds shows that the cancelled aim doesn't turn into a late shot.
        g.Seconds(3f);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.DoesNotContain("onDrapEnd", g.Names);
    }

    [Fact]
    public void With_two_gamepads_the_first_one_used_plays()
    {
        using var g = new GameFixture();
        var pads = g.World.Input.Gamepads;
        // Pad 0 is connected but idle: being plugged in, or having the lower index, does not claim
        // play. Pad 1 becomes active by moving its stick.
        Pad(g, 0, 0, 0);
        Pad(g, 1, 0, 1);
        g.Seconds(0.4f);
        Pad(g, 1, 0, 0);
        g.Host.Step();
        Assert.Equal(1, pads.Active);
        // The other pad's buttons and stick do nothing.
        Tap(g, 0, PadButton.A);
        Pad(g, 0, 1, 0);
        g.Seconds(0.3f);
        Pad(g, 0, 0, 0);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        // Pad 1 aimed straight along Y, so any X in the drag could only have come from pad 0.
        Assert.Equal(0, g.World.FindFirst<KeyAim>()!.Drag.X);
        Tap(g, 1, PadButton.A);
        Assert.Equal(KickStage.SHOOTING, GlobalData.CurKickState);
        // Unplugged, the pad that played gives way: the other one plays from its next use.
        Pad(g, 1, 0, 0, connected: false);
        g.Host.Step();
        // -1 means that no pad is active. Pad 0 is still connected but has to be used before it
        // takes over.
        Assert.Equal(-1, pads.Active);
        Tap(g, 0, PadButton.B);
        Assert.Equal(0, pads.Active);
    }

    /// <summary>
    /// Each held input has its own check: A would shoot, Start would open the message box, and the
    /// stick would aim. None may act, even over the half second of frames in which they stay held.
    /// </summary>
    [Fact]
    public void A_pad_button_held_through_a_scene_switch_presses_nothing()
    {
        // The window host sets the pads before a new scene's first frame: what is held then counts as held before.
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore() }, GameBoot.CurvedScene);
        var pads = world.Input.Gamepads;
        pads.Set(0, new GamepadState(true, 0, 1, PadButton.A | PadButton.Start));
        world.Frame(1f / 60);
        Assert.False(pads.Pressed(PadButton.A));
        Assert.Equal(-1, pads.Active);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.False(world.FindFirst<KeyAim>()!.Aiming);
        Assert.Null(App.UIManager!.getWindow(enWinID.WI_MessageBox));
    }

    /// <summary>
    /// A quarter of a second at 240 units a second gives a sideways drag of about 60. The up key
    /// must leave Y at 0, as this scene aims along X only.
    /// </summary>
    [Fact]
    public void The_straight_shots_aim_sideways_with_the_keys_and_shoot_with_space()
    {
        using var g = new GameFixture(scene: GameBoot.StraightScene);
        g.World.Input.PushKeyDown("right");
        g.Seconds(0.25f);
        g.World.Input.PushKeyUp("right");
        g.Host.Step();
        g.World.Input.PushKeyDown("up");
        g.Seconds(0.25f);
        g.World.Input.PushKeyUp("up");
        g.World.Input.PushKey("space");
        g.Host.Step();
        var drag = (Vector3)g.Events.Last(e => e.Name == "onStartDrag").Payload!;
        Assert.InRange(drag.X, 55, 65);
        Assert.Equal(0, drag.Y);
        var launch = (Vector3)g.Events.Last(e => e.Name == "onSetBallSpeed").Payload!;
        // The ball is launched against the drag, so a drag of 60 to the right gives a launch X of
        // -60.
        Assert.Equal(-drag.X, launch.X);
        Assert.Contains("onMoveBall", g.Names);
    }

    // ---- windows ----

    private static void Key(World world, string key, int frames = 1)
    {
        world.Input.PushKey(key);
        for (int i = 0; i < frames; i++) world.Frame(1f / 60);
    }

    private static Vector2 Centre(Transform t) => t.gameObject.GetComponent<RectTransform>()!.rect.center;

    /// <summary>Walks the focus to the named button with the arrow keys, as a player would: towards it, one step at a time.</summary>
    private static void FocusOn(World world, string name)
    {
        var nav = world.FindFirst<MenuNav>()!;
        for (int i = 0; i < 12 && nav.Focus?.name != name; i++)
        {
            var target = nav.Window!.gameObject.GetComponentsInChildren<Button>().Select(b => b.transform).First(t => t.name == name);
            var d = Centre(target) - Centre(nav.Focus!);
            Key(world, MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X > 0 ? "right" : "left" : d.Y > 0 ? "up" : "down");
        }
        Assert.Equal(name, nav.Focus?.name);
    }

    /// <summary>The focus ring is on the focused button, above it, and drawn.</summary>
    private static void RingShows(World world)
    {
        var nav = world.FindFirst<MenuNav>()!;
        var ring = world.UI.DrawList.Single(gr => gr.gameObject.name == "Focus");
        Assert.Same(nav.Focus, ring.transform.parent);
        var r = ring.GetComponent<RectTransform>()!.rect;
        var b = nav.Focus!.gameObject.GetComponent<RectTransform>()!.rect;
        Assert.True(r.x < b.x && r.y < b.y && r.max.X > b.max.X && r.max.Y > b.max.Y);
        Assert.True(world.UI.DrawList.ToList().IndexOf(ring) > world.UI.DrawList.ToList().IndexOf(nav.Focus.GetComponent<Graphic>()!));
    }

    /// <summary>
    /// Preferences have to be filled before this call, since the world is created from them. Two
    /// frames run before it returns, so callers can read the focus straight away.
    /// </summary>
    private static World Title(MemoryPreferenceStore prefs)
    {
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs }, GameBoot.TitleScene);
        world.Log.StartCapture();
        world.Frame(1f / 60);
        world.Frame(1f / 60);
        return world;
    }

    [Fact]
    public void The_title_kits_and_settings_are_used_with_the_arrow_keys_and_Enter()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coin", 5000);
        var world = Title(prefs);
        var nav = world.FindFirst<MenuNav>()!;
        Assert.Equal("CurvedBtn", nav.Focus?.name);
        RingShows(world);

        FocusOn(world, "KitsBtn");
        RingShows(world);
        Key(world, "enter");
        var shop = (ShopView)App.UIManager!.getWindow(enWinID.WI_ShopView)!;
        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.IsType<ShopView>(nav.Window);
        // The first card's button: buy the second kit, then wear it.
        Assert.Equal("Action", nav.Focus?.name);
        // Each card's button has the same name, "Action", so FocusOn could not tell them apart;
        // one press to the right reaches the second card.
        Key(world, "right");
        var second = shop.Cards.ElementAt(1);
        Key(world, "enter");
        Assert.Contains(second.id, App.GameData!.skinsList);
        // The same button now wears the kit it has just sold, and Space presses it just as Enter
        // did.
        Key(world, "space");
        Assert.Equal(second.id, App.GameData.curSkin);
        Key(world, "escape");
        Assert.False(shop.gameObject.activeInHierarchy);
        Assert.IsType<HomeView>(nav.Window);
        // Escape closed only the shop; it must not also act on the title behind it.
        Assert.Null(world.SceneRequest);

        FocusOn(world, "SettingsBtn");
        Key(world, "enter");
        Assert.IsType<SettingView>(nav.Window);
        FocusOn(world, "Mute");
        bool muted = world.Audio.Muted;
        Key(world, "enter");
        Assert.NotEqual(muted, world.Audio.Muted);
        Key(world, "escape");
        Assert.IsType<HomeView>(nav.Window);

        FocusOn(world, "StraightBtn");
        Key(world, "enter");
        // Only the request is recorded here; this world goes on showing the title.
        Assert.Equal(GameBoot.StraightScene, world.SceneRequest);
    }

    [Fact]
    public void The_quit_question_is_answered_with_keys_or_the_pad()
    {
        using var g = new GameFixture();
        var nav = g.World.FindFirst<MenuNav>()!;
        Key(g.World, "escape");
        var box = (UIMessageBox)App.UIManager!.getWindow(enWinID.WI_MessageBox)!;
        Assert.True(box.gameObject.activeInHierarchy);
        // The focus starts on Confirm each time the box opens, which the last Start and A below
        // depend on to quit.
        Assert.Same(box.confirmBtn!.transform, nav.Focus);
        RingShows(g.World);
        // Cancel is left of Confirm.
        Key(g.World, "left");
        Assert.Same(box.closeBtn!.transform, nav.Focus);
        Key(g.World, "enter");
        Assert.False(box.gameObject.activeInHierarchy);
        Assert.False(g.World.QuitRequested);
        // Play must run at normal speed again once the question has been closed.
        Assert.Equal(1f, g.World.Time.TimeScale);

        // Start asks, B plays on; Start and A quit.
        Tap(g, 0, PadButton.Start);
        Assert.True(box.gameObject.activeInHierarchy);
        Tap(g, 0, PadButton.B);
        Assert.False(box.gameObject.activeInHierarchy);
        Assert.False(g.World.QuitRequested);
        Tap(g, 0, PadButton.Start);
        Tap(g, 0, PadButton.A);
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void The_results_panel_goes_on_with_Enter_and_replays_with_the_pad()
    {
        using var g = new GameFixture();
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        g.Seconds(4.5f);
        var end = g.World.FindFirst<EndView>()!;
        var nav = g.World.FindFirst<MenuNav>()!;
        Assert.NotNull(end.Shown);
        Assert.Equal("NextBtn", nav.Focus?.name);
        RingShows(g.World);
        // Arrows on the panel move the focus; they aim nothing.
        g.Events.Clear();
        Pad(g, 0, 0, 0, PadButton.Left);
        g.Host.Step();
        Pad(g, 0, 0, 0);
        g.Host.Step();
        // "Watch again" sits between "Replay" and "Next".
        Assert.Equal("WatchBtn", nav.Focus?.name);
        Pad(g, 0, 0, 0, PadButton.Left);
        g.Host.Step();
        Pad(g, 0, 0, 0);
        g.Host.Step();
        Assert.Equal("ReplayBtn", nav.Focus?.name);
        Assert.DoesNotContain("onDrapStart", g.Names);
        Tap(g, 0, PadButton.A);
        Assert.Null(end.Shown);
        // Replay stays on level 1 although the goal was scored, and the flag marks it as a replay.
        Assert.Equal(1, g.Logic.PlayingLevel);
        Assert.True(g.Logic.Replaying);
        Assert.Null(nav.Focus);
    }

    /// <summary>
    /// The first B is spent on the standing aim and must not leave the scene; only a second B, with
    /// nothing left to cancel, asks for the title.
    /// </summary>
    [Fact]
    public void B_in_play_goes_back_to_the_title_but_first_calls_an_aim_off()
    {
        using var g = new GameFixture();
        Pad(g, 0, 0, 1);
        g.Seconds(0.2f);
        Pad(g, 0, 0, 0);
        Tap(g, 0, PadButton.B);
        Assert.Contains("onDrapCancel", g.Names);
        Assert.Null(g.World.SceneRequest);
        Tap(g, 0, PadButton.B);
        Assert.Equal(GameBoot.TitleScene, g.World.SceneRequest);
    }
}
