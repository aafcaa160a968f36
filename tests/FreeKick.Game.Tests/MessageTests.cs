/*
 * Drives the game through GameFixture and checks what the player is told: toasts, the scrolling
 * marquee, the message box with its quit question, the busy indicator and the text chosen for each
 * shot. Messages are sent through the window manager that App holds. The fixture then steps the
 * game in frames of 1/60 s, and the tests read positions, texts and logs back from the scene. The
 * helpers Ui, Tips and Box look the windows up afresh at each use, so a fixture has to exist
 * first. Other tests feed in broken templates and check that a message which cannot be shown does
 * not stop play.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>Toasts, marquee, message box and busy indicator on the real scene and templates.</summary>
public sealed class MessageTests
{
    // Level 6 shows no marquee tip (no first-level tip, no keeper to explain), so the marquee and the log start empty.
    private const int Quiet = 6;
    /// <summary>
    /// The caller owns the fixture and disposes it with "using". Content maps a path to replacement
    /// text for that file, and null keeps the shipped files.
    /// </summary>
    private static GameFixture Game(int level = Quiet, IReadOnlyDictionary<string, string>? content = null) => new(level, contentOverrides: content);

    /// <summary>
    /// Read from App at each use and not stored, because it changes with the current world. It
    /// throws a clear error when no game is running.
    /// </summary>
    private static UIManager Ui => App.UIManager ?? throw new InvalidOperationException("no window manager");

    /// <summary>
    /// Use it after a toast has been shown: getWindow gives null for a window that has not been
    /// made, and the "!" silences the compiler without checking anything.
    /// </summary>
    private static UITips Tips => (UITips)Ui.getWindow(enWinID.WI_Tips)!;

    private static RectTransform Plate(TipsItem item) => item.transform.Find("msgBackground")!.gameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together. Positions come out of
    /// tweens and are rarely exact to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Toasts A, B, C and D come 0.1 s apart. The waiting list holds three, oldest first, so D
    /// pushes A out, and A then finishes its exit on its own while B and C move up.
    /// </summary>
    [Fact]
    public void Four_toasts_in_quick_succession_push_the_older_ones_and_the_fourth_evicts_the_first()
    {
        using var g = Game();
        Ui.addTips("A");
        var tips = Tips;
        Assert.Same(Ui.UI_Tips!.transform, tips.transform.parent);
        // This is the window's own list and not a copy, so the later checks on it see toasts come
        // and go.
        var list = tips.m_WaitingMsgList;
        var a = list[0];
        AssertNear(new Vector3(0, 200, 0), a.transform.localPosition);
        g.Seconds(0.1f);
        Ui.addTips("B");
        var b = list[1];
        g.Seconds(0.1f);
        Ui.addTips("C");
        var c = list[2];
        g.Seconds(0.1f);
        // Vectors are values, so these are snapshots of the moment just before D arrives. The end
        // positions further down are worked out from them.
        var (aAt, bAt, bScale, cAt, cScale) = (a.transform.localPosition, b.transform.localPosition, b.transform.localScale, c.transform.localPosition, c.transform.localScale);
        Assert.True(aAt.Y > bAt.Y && bAt.Y > 200f, "the first toast was pushed twice, the second once");
        AssertNear(new Vector3(0, 200, 0), cAt);

        Ui.addTips("D");
        // D is third and not fourth, because adding it has already removed A from the front of the
        // list.
        var d = list[2];
        Assert.Equal([b, c, d], list);
        Assert.Equal(["B", "C", "D"], list.Select(i => i.Text));
        AssertNear(new Vector3(0, 200, 0), d.transform.localPosition);
        Assert.True(a.gameObject.activeSelf, "the evicted toast leaves from where it was");

        g.Seconds(0.25f);
        // The evicted toast rises from where it was; later pushes leave it alone.
        Assert.InRange(a.transform.localPosition.Y, aAt.Y + 50f, aAt.Y + 100f);
        // 0.45 s after D the pushes have ended. B was pushed by C and again by D, and the second
        // push starts from wherever B was then, so B ends at bAt + 100 and not at a fixed slot.
        g.Seconds(0.2f);
        // Pushes aim at the position and scale each toast had at the moment of the push.
        AssertNear(bAt + new Vector3(0, 100, 0), b.transform.localPosition);
        AssertNear(bScale * 0.95f, b.transform.localScale);
        AssertNear(cAt + new Vector3(0, 100, 0), c.transform.localPosition);
        AssertNear(cScale * 0.95f, c.transform.localScale);
        AssertNear(new Vector3(0, 200, 0), d.transform.localPosition);
        AssertNear(Vector3.One, d.transform.localScale);
        Assert.False(a.gameObject.activeSelf);
        // A alone has finished and been returned. B, C and D are still on screen.
        Assert.Equal(1, tips.PoolCount);

        // By now 1.65 s have passed since D, longer than a toast lives, so the list is empty and
        // the four items made are back in the pool.
        g.Seconds(1.2f);
        Assert.Empty(list);
        Assert.Equal((4, 4), (tips.ItemsMade, tips.PoolCount));

        // A toast from the pool starts afresh, and the last one returned is the first reused.
        Ui.addTips("E");
        var e = list[0];
        Assert.Same(d, e);
        AssertNear(new Vector3(0, 200, 0), e.transform.localPosition);
        // A scale of 0 in x and z is the folded start of the opening. D had been through a whole
        // life before, so this shows that reuse resets the item.
        Assert.Equal(new Vector3(0, 1, 0), e.transform.localScale);
        Assert.Equal("E", e.Text);
        Assert.Equal(4, tips.ItemsMade);
        Assert.Same(tips, Ui.getWindow(enWinID.WI_Tips));
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Follows one toast through time. At 0.4 s it is open and opaque, at 0.65 s still in the list,
    /// and at 0.75 s out of it. At 0.95 s it is half faded and rising, and at 1.15 s inactive and
    /// in the pool.
    /// </summary>
    [Fact]
    public void A_single_toast_unfolds_holds_rises_and_returns_to_the_pool_after_1_1_seconds()
    {
        using var g = Game();
        Ui.addTips("Hello");
        var item = Tips.m_WaitingMsgList[0];
        var label = item.GetComponentInChildren<Text>()!;
        Assert.Equal(0f, label.alpha);
        g.Seconds(0.4f);
        Assert.Equal(1f, label.alpha, 3);
        AssertNear(Vector3.One, item.transform.localScale);
        g.Seconds(0.25f);
        Assert.Single(Tips.m_WaitingMsgList);
        g.Seconds(0.1f);
        // The toast leaves the list when its exit starts, not when it ends. From here on a new
        // toast no longer pushes it.
        Assert.Empty(Tips.m_WaitingMsgList);
        g.Seconds(0.2f);
        Assert.True(label.alpha is > 0f and < 1f);
        Assert.InRange(item.transform.localPosition.Y, 220f, 300f);
        g.Seconds(0.2f);
        Assert.False(item.gameObject.activeSelf);
        Assert.Equal(1, Tips.PoolCount);
    }

    /// <summary>
    /// The window is 1080 x 1920, twice the 540 x 960 reference, so lengths on screen double: a
    /// toast starts at 400 instead of 200, and a push moves it 200 instead of 100.
    /// </summary>
    [Fact]
    public void In_a_window_twice_the_reference_size_toasts_and_the_marquee_move_twice_as_far_on_screen()
    {
        using var g = new GameFixture(Quiet, width: 1080, height: 1920);
        Assert.Equal(2f, g.World.UI.Scale);
        Ui.addTips("one");
        var a = Tips.m_WaitingMsgList[0];
        AssertNear(new Vector3(0, 400, 0), a.transform.localPosition);
        Ui.addTips("two");
        g.Seconds(0.5f);
        AssertNear(new Vector3(0, 600, 0), a.transform.localPosition, 0.5f);
        // The plate keeps its place in the line, so the screen shows the same layout, only larger.
        var plate = Plate(a).DisplayRect();
        // Centre of the plate in window pixels: 960 is half the window height, 600 the line's
        // position, and the plate sits 72 units above the line, times 2 for the window and 0.95
        // for the pushed line's scale. That makes 1696.8.
        Assert.Equal(960f + 600f + 2f * 72f * 0.95f, plate.y + plate.height / 2, 1);

        Ui.addRevole("tip");
        var line = Ui.getWindow(enWinID.WI_Revolve)!.transform.Find("Strip/m_TxtMsg")!;
        Assert.Equal(500f, line.localPosition.X, 1);
        float w = line.gameObject.GetComponent<Text>()!.preferredWidth;
        // A pass ends at x = -(w + 450) and takes (w + 450) / 150 seconds, with w in reference
        // units. Stopping 0.01 s early reads the line before the pass ends.
        g.Seconds((w + 450f) / 150f - 0.01f);
        Assert.Equal(-(w + 450f) * 2f, line.localPosition.X, 4f); // within the last frame's step
    }

    /// <summary>
    /// A wide window gives the text a longer way, so the pass must last longer, or the text would
    /// vanish while still on screen.
    /// </summary>
    [Fact]
    public void In_a_landscape_window_the_marquee_starts_just_inside_the_right_edge_and_ends_past_the_left_one()
    {
        using var g = new GameFixture(Quiet, width: 1280, height: 720);
        Ui.addRevole("a tip for a wide window");
        var label = Ui.getWindow(enWinID.WI_Revolve)!.transform.Find("Strip/m_TxtMsg")!.gameObject.GetComponent<Text>()!;
        var first = label.rectTransform!.DisplayRect();
        Assert.InRange(first.x, 1280f - 20f, 1280f - 10f); // 20 units of 0.75 px in from the edge, as on the reference screen
        float w = label.preferredWidth;
        // The scale is 720 / 960 = 0.75, so the half width is 1280 / 0.75 / 2 = 853.3 units, 583.3
        // more than the reference 270. That extra is counted for both sides: a text of width 300
        // takes (750 + 1166.7) / 150, about 12.8 s.
        float seconds = (w + 450f + 2f * (1280f / 0.75f / 2f - 270f)) / 150f;
        g.Seconds(seconds - 0.05f);
        // The right edge of the text is left of the window with 0.05 s still to go. The next 0.1 s
        // crosses the end of the pass, and the marquee hides.
        Assert.True(label.rectTransform!.DisplayRect().max.X < 0f, "the text has left the screen before the pass ends");
        g.Seconds(0.1f);
        Assert.False(Ui.getWindow(enWinID.WI_Revolve)!.gameObject.activeSelf);
    }

    /// <summary>
    /// The width is the larger of text + 30 and 260. A text of 100 would give 130 and is raised to
    /// 260, 300 gives 330, and an empty width still gives 260. The height stays at 56.
    /// </summary>
    [Theory]
    [InlineData(100f, 260f)]
    [InlineData(300f, 330f)]
    [InlineData(0f, 260f)]
    public void The_toast_plate_is_the_text_plus_30_and_never_narrower_than_260(float textWidth, float plateWidth)
    {
        using var g = Game();
        // A fixed measure takes the font out of the test. It must be set before the toast is
        // added, since the plate is checked without stepping a frame.
        g.World.UI.Measurer = (_, _) => textWidth;
        Ui.addTips("text");
        Assert.Equal(new Vector2(plateWidth, 56), Plate(Tips.m_WaitingMsgList[0]).sizeDelta);
    }

    /// <summary>
    /// The list keeps 3 of the 100, but the 97 pushed out are still playing their exit and are not
    /// yet in the pool, so each toast needs a new item. After 1.5 s the pool holds the lot, and a
    /// second burst needs no new ones.
    /// </summary>
    [Fact]
    public void A_hundred_toasts_in_one_frame_make_a_hundred_lines_once_and_reuse_them()
    {
        using var g = Game();
        for (int i = 0; i < 100; i++) Ui.addTips("toast " + i);
        var tips = Tips;
        Assert.Equal(3, tips.m_WaitingMsgList.Count);
        Assert.Equal(100, tips.ItemsMade);
        g.Seconds(1.5f);
        Assert.Equal(100, tips.PoolCount);
        // The count of tweens created must not grow in the second burst, which shows that tweens
        // are reused as well as the toast items.
        int tweens = g.World.Tweens.Created;
        for (int i = 0; i < 100; i++) Ui.addTips("again " + i);
        g.Seconds(1.5f);
        Assert.Equal((100, 100), (tips.ItemsMade, tips.PoolCount));
        Assert.Equal(tweens, g.World.Tweens.Created);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Picks the log lines of info level that consist of digits alone, in the order they were
    /// written. It needs StartCapture to have been called before the messages are sent.
    /// </summary>
    private static List<string> Counts(GameFixture g) =>
        g.World.Log.Captured.Where(e => e.Level == LogLevel.Info && e.Message.All(char.IsAsciiDigit)).Select(e => e.Message).ToList();

    /// <summary>
    /// With a measured width of 300 each pass takes 5 s. The test looks at the middle and end of
    /// the first pass, the switch to the second, and the moment after the third, when the marquee
    /// must hide.
    /// </summary>
    [Fact]
    public void Three_marquee_messages_scroll_in_turn_one_linear_pass_each_then_the_marquee_hides()
    {
        using var g = Game();
        g.World.UI.Measurer = (t, _) => t.Length == 0 ? 0f : 300f;
        // Capture starts before the first message, so that the numbers logged while queueing are
        // included in Counts.
        g.World.Log.StartCapture();
        Ui.addRevole("one");
        Ui.addRevole("two");
        Ui.addRevole("three");
        var marquee = (UIRevolve)Ui.getWindow(enWinID.WI_Revolve)!;
        var line = marquee.transform.Find("Strip/m_TxtMsg")!;
        var label = line.gameObject.GetComponent<Text>()!;
        Assert.Equal(("one", 250f), (label.text, line.localPosition.X));
        // A window of the tips kind, drawn in the fixed layer: under every pop-up and toast.
        Assert.Equal(enWinType.WT_Tips, marquee.winType);
        Assert.Same(Ui.UI_Fixed!.transform, marquee.transform.parent);

        // Width 300: distance 750, 5 s, from x 250 to x -750 at a steady speed.
        g.Seconds(2.5f);
        Assert.Equal(-250f, line.localPosition.X, 1);
        g.Seconds(2.5f);
        Assert.Equal(("one", -750f), (label.text, line.localPosition.X));
        // The first pass is over, but its text stays at the end position until this further step
        // brings in the next message.
        g.Host.Step();
        // The next pass starts from 250 in this frame's routines; its tween has already made this frame's step.
        Assert.Equal("two", label.text);
        Assert.Equal(250f - 1000f / 5f / 60f, line.localPosition.X, 2); // 1000 units in 5 s, one 1/60 s step
        // Two more passes of 5 s each. The third text is just reaching its end here, so the
        // marquee is still shown, and 0.1 s later it is hidden.
        g.Seconds(10f);
        Assert.Equal("three", label.text);
        Assert.True(marquee.gameObject.activeSelf);
        g.Seconds(0.1f);
        Assert.False(marquee.gameObject.activeSelf);
        Assert.Equal(["1", "0", "2", "0", "1", "0"], Counts(g));

        // Shown again by the next message.
        Ui.addRevole("");
        Assert.True(marquee.gameObject.activeSelf);
        // An empty text still makes a pass. Its width is 0, so it takes 450 / 150 = 3 s, and the
        // marquee hides just after that.
        g.Seconds(3.05f);
        Assert.False(marquee.gameObject.activeSelf);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// The first message goes straight onto the line, so 999 of the 1000 are queued. Hiding the
    /// window ends the scroll but keeps the queue.
    /// </summary>
    [Fact]
    public void A_thousand_marquee_messages_queue_up_and_a_marquee_hidden_from_outside_carries_on_with_the_rest()
    {
        using var g = Game();
        for (int i = 0; i < 1000; i++) Ui.addRevole("message " + i);
        var marquee = (UIRevolve)Ui.getWindow(enWinID.WI_Revolve)!;
        Assert.Equal(999, marquee.Queued);
        g.Seconds(1f);
        Ui.hideWindow(enWinID.WI_Revolve, null);
        Assert.False(marquee.IsScrolling);
        Ui.addRevole("late");
        Assert.True(marquee.gameObject.activeSelf);
        // "late" joins the end and makes 1000, and showing the marquee takes "message 1" from the
        // front, which leaves 999. "message 0" was cut off by the hiding and is not resumed.
        Assert.Equal(999, marquee.Queued);
        Assert.Equal("message 1", marquee.transform.Find("Strip/m_TxtMsg")!.gameObject.GetComponent<Text>()!.text);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Like Tips, usable once the window has been made, here by a first showMessageBox.
    /// </summary>
    private static UIMessageBox Box => (UIMessageBox)Ui.getWindow(enWinID.WI_MessageBox)!;

    /// <summary>
    /// The columns are the kind, the x of the confirm button, whether the close button is shown,
    /// and its x. None centres confirm and hides close. MessageDif swaps the sides that Message
    /// uses.
    /// </summary>
    [Theory]
    [InlineData(enMsgType.None, 0f, false, -95f)]
    [InlineData(enMsgType.Message, 95f, true, -95f)]
    [InlineData(enMsgType.MessageDif, -95f, true, 95f)]
    public void The_message_box_places_its_buttons_by_kind(enMsgType kind, float confirmX, bool closeShown, float closeX)
    {
        using var g = Game();
        // Showing a Message box first gives a known layout. Without it, the expected -95 for the
        // hidden close button under None would rest on the template.
        Ui.showMessageBox("first", enMsgType.Message, null, null);
        Ui.showMessageBox("Sure?", kind, null, null);
        var box = Box;
        Assert.True(box.gameObject.activeSelf);
        Assert.Equal("Sure?", box.msgLabel!.text);
        Assert.Equal(new Vector2(confirmX, -90), box.confirmBtn!.anchoredPosition);
        Assert.Equal(closeShown, box.closeBtn!.gameObject.activeSelf);
        Assert.Equal(new Vector2(closeX, -90), box.closeBtn.anchoredPosition); // None leaves it where Message put it
        Assert.Same(Ui.UI_Tips!.transform, box.transform.parent);

        // Any other kind changes only the text and the callbacks.
        Ui.showMessageBox("odd", (enMsgType)7, null, null);
        Assert.Equal((new Vector2(confirmX, -90), closeShown), (box.confirmBtn.anchoredPosition, box.closeBtn.gameObject.activeSelf));
    }

    public static TheoryData<string> Closers => new() { "click confirm", "click cancel", "enter", "escape", "code" };

    /// <summary>
    /// Five ways to close the same box. Enter acts as confirm and Escape as cancel, while closing
    /// from code runs the callback passed to closeMessageBox and neither of the box's own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Closers))]
    public void Each_way_of_closing_the_box_hides_it_then_runs_the_matching_callback_once(string how)
    {
        using var g = Game(); // the game's own Escape handling sees a shown box and leaves the key to it
        var calls = new List<string>();
        // Each callback records whether the box was still active when it ran. "False" in the
        // expected text therefore proves that hiding comes before the callback.
        Ui.showMessageBox("Sure?", enMsgType.Message, () => calls.Add("confirm:" + Box.gameObject.activeSelf), () => calls.Add("cancel:" + Box.gameObject.activeSelf));
        // Lets the opening animation of the panel finish, so that the buttons stand at their final
        // place and size when they are clicked.
        g.Seconds(0.3f);
        switch (how)
        {
            case "click confirm": Click(g, Box.confirmBtn!); break;
            case "click cancel": Click(g, Box.closeBtn!); break;
            case "enter": g.World.Input.PushKey("enter"); g.Host.Step(); break;
            case "escape": g.World.Input.PushKey("escape"); g.Host.Step(); break;
            case "code": Ui.closeMessageBox(() => calls.Add("closed")); break;
        }
        Assert.False(Box.gameObject.activeSelf);
        string expected = how switch { "click confirm" or "enter" => "confirm:False", "code" => "closed", _ => "cancel:False" };
        // Comparing the whole list catches a second call and a call of the wrong callback, not
        // just a missing one.
        Assert.Equal([expected], calls);
        // A few more frames show that the closing key or click does not also reach the game, which
        // could pause it or ask to quit.
        g.Seconds(0.2f);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.False(g.World.QuitRequested);
    }

    /// <summary>
    /// Presses and releases at the centre of the button. Each half gets a frame of its own, so the
    /// game sees the button go down and then up.
    /// </summary>
    private static void Click(GameFixture g, RectTransform button)
    {
        var at = button.rect.center;
        g.Host.PointerDown(at.X, at.Y);
        g.Host.Step();
        g.Host.PointerUp(at.X, at.Y);
        g.Host.Step();
    }

    /// <summary>
    /// Closing a box that was not shown must not run the callback either, as nothing was closed. In
    /// the second half the cancel callback would set the flag, so a false flag shows that a missing
    /// confirm does not fall through to cancel.
    /// </summary>
    [Fact]
    public void Confirm_without_a_callback_only_hides_and_closing_a_box_never_shown_does_nothing()
    {
        using var g = Game();
        bool ran = false;
        Ui.closeMessageBox(() => ran = true);
        Assert.False(ran);
        Ui.showMessageBox("Sure?", enMsgType.Message, null, () => ran = true);
        Box.succeedButClick();
        Assert.False(Box.gameObject.activeSelf);
        Assert.False(ran);
    }

    /// <summary>
    /// The quit question stops game time through a time scale of 0. The second Escape answers it
    /// with cancel, so the box goes, time runs on and no quit is requested.
    /// </summary>
    [Fact]
    public void Escape_asks_to_quit_and_pauses_play_and_Escape_again_resumes()
    {
        using var g = Game();
        g.Seconds(0.5f);
        g.World.Input.PushKey("escape");
        g.Host.Step();
        var box = Box;
        Assert.True(box.gameObject.activeSelf);
        Assert.Equal(QuitQuestion.Text, box.msgLabel!.text);
        Assert.Equal(0f, g.World.Time.TimeScale);
        // Remembered to show that a full second of frames adds nothing to game time while the box
        // is open.
        double paused = g.World.Time.GameTime;
        g.Seconds(1f);
        Assert.Equal(paused, g.World.Time.GameTime);
        Assert.Equal(Vector3.One, box.m_panel!.localScale); // the box's own opening runs on real time

        g.World.Input.PushKey("escape");
        g.Host.Step();
        Assert.False(box.gameObject.activeSelf);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.False(g.World.QuitRequested);
        // One more frame is needed before comparing, because game time advances when a frame is
        // stepped and not when the scale is set back.
        g.Host.Step();
        Assert.True(g.World.Time.GameTime > paused);
    }

    /// <summary>
    /// Enter confirms the question. The pause is lifted even though the game is about to quit, and
    /// the progress is saved first.
    /// </summary>
    [Fact]
    public void Confirming_the_quit_question_saves_and_asks_the_host_to_quit()
    {
        using var g = Game();
        // A wrong value is planted on purpose. Finding level 6 there afterwards proves that
        // confirming wrote the progress, as the old value could not pass by chance.
        g.Prefs.SetInt("curLevel", 99);
        g.World.Input.PushKey("escape");
        g.Host.Step();
        g.World.Input.PushKey("enter");
        g.Host.Step();
        Assert.True(g.World.QuitRequested);
        Assert.False(Box.gameObject.activeSelf);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Equal(Quiet, g.Prefs.GetInt("curLevel"));
    }

    /// <summary>
    /// Runs several sequences in one game, and each ends with the box hidden and the time scale
    /// back at 1. Every check reads both together, because a hidden box with a scale of 0 would
    /// leave the player stuck.
    /// </summary>
    [Fact]
    public void The_game_is_never_left_paused_without_a_box_whatever_the_order_of_keys_and_calls()
    {
        using var g = Game();
        var input = g.World.Input;
        // Escape while the box is still opening closes it.
        input.PushKey("escape"); g.Host.Step();
        input.PushKey("escape"); g.Host.Step();
        Assert.Equal((false, 1f), (Box.gameObject.activeSelf, g.World.Time.TimeScale));
        // Closed from code, or by a second box that replaced the question and was confirmed.
        input.PushKey("escape"); g.Host.Step();
        Ui.closeMessageBox(null); g.Host.Step();
        Assert.Equal(1f, g.World.Time.TimeScale);
        input.PushKey("escape"); g.Host.Step();
        // The second box replaces the question and its callbacks, so Enter now confirms "Other".
        // The pause must end all the same, and no quit may follow.
        Ui.showMessageBox("Other", enMsgType.None, null, null);
        input.PushKey("enter"); g.Host.Step();
        Assert.Equal((false, 1f), (Box.gameObject.activeSelf, g.World.Time.TimeScale));
        // Two presses in one frame open it once; show twice, close twice.
        input.PushKey("escape"); input.PushKey("escape"); g.Host.Step();
        // Two presses in one frame must not open and close the box again: it is open and the game
        // is paused.
        Assert.Equal((true, 0f), (Box.gameObject.activeSelf, g.World.Time.TimeScale));
        Ui.showMessageBox(QuitQuestion.Text, enMsgType.Message, null, null);
        // The second close finds the box already hidden and must do no harm. The frame after it
        // brings the time scale back.
        Ui.closeMessageBox(null); Ui.closeMessageBox(null); g.Host.Step();
        Assert.Equal((false, 1f), (Box.gameObject.activeSelf, g.World.Time.TimeScale));
        Assert.False(g.World.QuitRequested);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// The indicator has no timer or callback to test. It sits in the tips layer, covers the whole
    /// 540 x 960 window, and goes when closeAwait is called.
    /// </summary>
    [Fact]
    public void The_busy_indicator_is_only_shown_and_hidden()
    {
        using var g = Game();
        Ui.showAwait();
        var w = Ui.getWindow(enWinID.WI_Await)!;
        Assert.IsType<UIAwait>(w);
        Assert.True(w.gameObject.activeSelf);
        Assert.Same(Ui.UI_Tips!.transform, w.transform.parent);
        Assert.Equal(new Rect(0, 0, 540, 960), w.GetComponent<RectTransform>()!.rect);
        Ui.closeAwait();
        Assert.False(w.gameObject.activeSelf);
    }

    /// <summary>
    /// The loading screen shows the same indicator as the game but in a separate world, so it must
    /// leave no trace in the game's window manager.
    /// </summary>
    [Fact]
    public void The_loading_screen_is_a_world_of_its_own_showing_the_busy_indicator()
    {
        using var g = Game();
        var manager = Ui;
        var loading = LoadingScreen.Create(540, 960, new Log())!;
        loading.Frame(0.5f);
        Assert.Contains(loading.UI.DrawList, x => x is Text { text: "Loading" });
        Assert.NotNull(loading.FindFirst<UIAwait>());
        // The game's window manager and registry never saw it.
        g.World.MakeCurrent();
        // MakeCurrent comes first because App is static and follows the current world. The same
        // manager as before, with no busy window in it, shows that the two worlds stay apart.
        Assert.Same(manager, App.UIManager);
        Assert.Null(Ui.getWindow(enWinID.WI_Await));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape, and a well-formed template that lacks
    /// the expected parts, for both the window and the single line. Level 1 is used because its
    /// open goal can be scored with a known drag.
    /// </summary>
    [Theory]
    [InlineData("Prefab/UI/Common/Tips.json", "{ not json")]
    [InlineData("Prefab/UI/Common/Tips.json", "{\"name\": \"Tips\", \"components\": [{\"type\": \"RectTransform\"}]}")]
    [InlineData("Prefab/UI/Common/TipsItem.json", "[]")]
    [InlineData("Prefab/UI/Common/TipsItem.json", "{\"name\": \"Line\", \"components\": [{\"type\": \"RectTransform\"}]}")]
    public void A_broken_toast_template_logs_one_line_per_call_and_play_goes_on(string file, string text)
    {
        using var g = Game(level: 1, content: new Dictionary<string, string> { [file] = text });
        Ui.addTips("first");
        // Capture starts after the first call, so whatever that call logged, such as the reason a
        // file could not be read, does not count. The second call must then add exactly one line.
        g.World.Log.StartCapture();
        Ui.addTips("second");
        g.Seconds(0.2f);
        Assert.Single(g.Errors);
        // Depending on which template is broken, the toast window may not exist at all, so a
        // missing window counts as an empty list.
        Assert.Empty(g.World.FindFirst<UITips>()?.m_WaitingMsgList ?? []);
        // The goal and the pass still happen, without their toasts.
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        g.Seconds(4f);
        // The level has gone up from 1 to 2, so neither the goal nor the pass depends on its toast
        // being shown.
        Assert.Equal(2, g.Progress.realityLevel);
    }

    /// <summary>
    /// For each window there is one file that cannot be parsed and one that parses but has nothing
    /// beyond a RectTransform. Both must end in the same line per call and no window.
    /// </summary>
    [Theory]
    [InlineData("MessageBox", "{")]
    [InlineData("MessageBox", "{\"name\": \"MessageBox\", \"components\": [{\"type\": \"RectTransform\"}]}")]
    [InlineData("Revolve", "{")]
    [InlineData("Revolve", "{\"name\": \"Revolve\", \"components\": [{\"type\": \"RectTransform\"}]}")]
    [InlineData("Await", "[1, 2")]
    [InlineData("Await", "{\"name\": \"Await\", \"components\": [{\"type\": \"RectTransform\"}]}")]
    public void A_broken_window_template_logs_one_line_per_call_and_the_call_does_nothing(string window, string text)
    {
        using var g = Game(content: new Dictionary<string, string> { ["Prefab/UI/Common/" + window + ".json"] = text });
        int called = 0;
        Action call = window switch
        {
            "MessageBox" => () => Ui.showMessageBox("?", enMsgType.Message, () => called++, () => called++),
            "Revolve" => () => Ui.addRevole("tip"),
            _ => () => Ui.showAwait(),
        };
        g.World.Log.StartCapture();
        call();
        call();
        g.Seconds(0.5f);
        // One line per call; a file that is not a template also gets one line saying why, the first time it is read.
        var lines = g.Errors.ToList();
        Assert.Equal(2, lines.Count(e => e == "[window instance is null.]WI_" + window));
        var others = lines.Where(e => e != "[window instance is null.]WI_" + window).ToList();
        // The texts that contain "components" parse, so they give no further line. The others add
        // one line with the reason at the first read, and the second call does not repeat it.
        Assert.True(others.Count == (text.Contains("components") ? 0 : 1), string.Join(" || ", lines));
        Assert.All(others, e => Assert.StartsWith("template Prefab/UI/Common/" + window + ":", e));
        // The close calls must also do nothing when there is no window. The counter covers the
        // three callbacks, confirm, cancel and closed, so 0 means that none of them ran.
        Ui.closeMessageBox(() => called++);
        Ui.closeAwait();
        Assert.Equal(0, called);
        Assert.Null(Ui.getWindow(Enum.Parse<enWinID>("WI_" + window)));
    }

    /// <summary>
    /// If Escape paused the game without a box, the player would have nothing to answer and no way
    /// to resume. The second press checks that the first left no half-open state behind.
    /// </summary>
    [Fact]
    public void Without_a_message_box_template_Escape_neither_pauses_nor_quits()
    {
        using var g = Game(content: new Dictionary<string, string> { ["Prefab/UI/Common/MessageBox.json"] = "{" });
        g.World.Input.PushKey("escape");
        g.Host.Step();
        g.World.Input.PushKey("escape");
        g.Host.Step();
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Contains("[window instance is null.]WI_MessageBox", g.Errors);
        Assert.False(g.World.QuitRequested);
    }

    /// <summary>Every toast text that showed while the game ran for the given seconds.</summary>
    private static List<string> ToastsDuring(GameFixture g, float seconds)
    {
        // Kept in order of first appearance, with repeated texts listed once, so callers can
        // compare the list with an expected sequence.
        var seen = new List<string>();
        // One step is 1/60 s, so 4.5 seconds are 270 steps. Looking after every step catches
        // toasts that are gone again before the time is up.
        for (int i = 0; i < seconds * 60; i++)
        {
            g.Host.Step();
            if (g.World.FindFirst<UITips>() is not { } tips) continue;
            // Searches the window's children and not its waiting list, because a toast that is
            // already leaving has dropped out of the list but is still visible.
            foreach (var item in tips.gameObject.GetComponentsInChildren<TipsItem>())
                if (!seen.Contains(item.Text)) seen.Add(item.Text);
        }
        return seen;
    }

    /// <summary>
    /// Each entry is a level, a drag in x and y, and the toasts it must cause in order. A goal that
    /// passes the level gives two, a failed shot one. The sequence is compared whole, so an extra
    /// toast fails the test too.
    /// </summary>
    [Theory]
    [InlineData(1, -12, 92, new[] { "Goal!", "Level 1 passed! +150 coins" })]
    [InlineData(1, 300, 100, new[] { "Wide!" })]
    [InlineData(1, -300, 100, new[] { "Wide!" })]
    [InlineData(1, 0, 400, new[] { "Over the bar!" })]
    [InlineData(2, 0, 60, new[] { "Stopped by a defender" })]
    [InlineData(3, 0, 45, new[] { "Blocked by the wall" })]
    [InlineData(1, 150, 112, new[] { "Off the post!" })]
    [InlineData(3, 0, 135, new[] { "Off the bar!" })]
    public void Each_shot_ends_in_a_toast_that_says_what_happened(int level, float dx, float dy, string[] toasts)
    {
        using var g = Game(level);
        g.Shoot(dx, dy);
        Assert.Equal(toasts, ToastsDuring(g, 4.5f));
    }

    /// <summary>
    /// The tag of the object decides the text. For goalFrame the name decides further: "Bar" gives
    /// the bar, while a side post and the divider both count as a post.
    /// </summary>
    [Theory]
    [InlineData("wall", "WallL", "Blocked by the wall")]
    [InlineData("barrier", "Crate0", "Blocked by a barrier")]
    [InlineData("monster", "Spine", "Stopped by a defender")]
    [InlineData("goalFrame", "Bar", "Off the bar!")]
    [InlineData("goalFrame", "PostL", "Off the post!")]
    [InlineData("goalFrame", "Divider", "Off the post!")]
    public void A_failed_shot_is_named_by_what_stopped_it(string tag, string name, string text)
    {
        // FailText looks at the object it is given, so a bare one is enough and no game has to
        // run.
        Assert.Equal(text, GameMessages.FailText(new GameObject(name) { tag = tag }));
    }

    /// <summary>
    /// Three messages that do not come from a shot: the tip at the start of level 1 on the marquee,
    /// the toast of the penetrate switch, and the one for a saved screenshot.
    /// </summary>
    [Fact]
    public void The_penetrate_switch_and_the_first_levels_tip_speak_too()
    {
        using var g = Game(level: 1);
        var marquee = (UIRevolve)Ui.getWindow(enWinID.WI_Revolve)!;
        Assert.StartsWith("Tip: drag up", marquee.transform.Find("Strip/m_TxtMsg")!.gameObject.GetComponent<Text>()!.text);
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        Assert.Equal(["Penetrate on: shots pass through defenders and barriers"], ToastsDuring(g, 0.2f));
        // The toast names the file without its directories, since a full path would not fit on a
        // line.
        GameMessages.ScreenshotSaved("/home/me/Pictures/FreeKick-20260101-120000-000.png");
        Assert.Contains("Saved FreeKick-20260101-120000-000.png", Tips.m_WaitingMsgList.Select(i => i.Text));
    }

    /// <summary>
    /// The draw list runs from back to front, so a larger index means drawn later and on top. The
    /// tip must come before both the toast and the shop window, even though it was added last.
    /// </summary>
    [Fact]
    public void The_marquee_scrolls_under_the_toasts_and_the_windows()
    {
        using var g = Game(level: 1);
        var marquee = (UIRevolve)Ui.getWindow(enWinID.WI_Revolve)!;
        var line = marquee.transform.Find("Strip/m_TxtMsg")!.gameObject.GetComponent<Text>()!;
        // A toast, then the marquee brought forward again by a new tip (as a pass brings the next level's tips).
        Ui.addTips("Goal!");
        Ui.showWindow(enWinID.WI_ShopView);
        Ui.addRevole("Tip: one more");
        // The draw list is read after a step, so that it includes the windows and texts just
        // added.
        g.Host.Step();
        var drawn = g.World.UI.DrawList.ToList();
        int tip = drawn.IndexOf(line);
        // This check is needed because IndexOf gives -1 for a text that is not drawn, and the
        // comparisons below would then pass without proving anything.
        Assert.True(tip >= 0, "the tip is on screen");
        var toast = Tips.m_WaitingMsgList.Single().GetComponentInChildren<Text>()!;
        var coins = ((ShopView)Ui.getWindow(enWinID.WI_ShopView)!).m_coinText!;
        Assert.True(drawn.IndexOf(toast) > tip, "the toast is drawn over the tip");
        Assert.True(drawn.IndexOf(coins) > tip, "the kits window is drawn over the tip");
        // Every strip graphic of the marquee is under both.
        foreach (var gr in marquee.gameObject.GetComponentsInChildren<Graphic>())
            if (drawn.Contains(gr)) Assert.True(drawn.IndexOf(gr) < drawn.IndexOf(toast) && drawn.IndexOf(gr) < drawn.IndexOf(coins));
    }

    /// <summary>
    /// Compares the previewed flight of two straight drags of 150 and 300. The last points agree in
    /// z to two decimals, while the longer drag peaks more than one unit higher. Both stay below
    /// 375, the upper limit for this window size, so neither is cut short.
    /// </summary>
    [Fact]
    public void The_first_tip_says_true_a_longer_drag_up_lifts_the_ball_and_lands_it_no_further()
    {
        using var g = Game(level: 1);
        var low = g.Drag.Preview(new System.Numerics.Vector3(0, 150, 0)).ToList();
        var high = g.Drag.Preview(new System.Numerics.Vector3(0, 300, 0)).ToList();
        Assert.Equal(low[^1].Z, high[^1].Z, 2);
        Assert.True(high.Max(p => p.Y) > low.Max(p => p.Y) + 1f);
    }
}
