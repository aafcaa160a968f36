/*
 * Drives a 540x960 world through a headless host and checks what comes of pointer input, rect
 * layout and wheel turns. The constructor builds the world, the host and a stretched canvas; the
 * pointer tests then add boxes, send presses at screen pixels and run frames with Step. Small
 * logging behaviours write "name:event" strings into one shared list, so the assertions compare
 * the exact order of events across objects. A box that is not shifted sits at the screen's centre,
 * (270, 480), and the pressed points are worked out from there.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests.UI;

/// <summary>
/// Hears both clicks and drags, so a test sees an unwanted event as well as an expected one. The
/// object's name in front tells two logs apart in the same list.
/// </summary>
internal sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Can be replaced, and Log does so with the test's list. With a list per component the order
    /// between objects would be lost.
    /// </summary>
    public List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add(name + ":down");
    public void OnPointerUp(PointerEventData e) => Events.Add(name + ":up");
    public void OnPointerClick(PointerEventData e) => Events.Add(name + ":click");
    public void OnBeginDrag(PointerEventData e) => Events.Add(name + ":begin");
    public void OnDrag(PointerEventData e) => Events.Add(name + ":drag");
    public void OnEndDrag(PointerEventData e) => Events.Add(name + ":end");
}

/// <summary>
/// Handles the press and nothing else, so the search for a click handler has to pass it by.
/// </summary>
internal sealed class DownOnly : Behaviour, IPointerDownHandler
{
    public List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add(name + ":down");
}

internal sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public List<string> Events = new();
    public void OnPointerClick(PointerEventData e) => Events.Add(name + ":click");
}

internal sealed class WheelLog : Behaviour
{
    public readonly List<float> Seen = new();
    /// <summary>
    /// Adds one entry per frame, quiet frames included, so a position in Seen is a frame number.
    /// </summary>
    protected internal override void Update() => Seen.Add(World.Input.wheel);
}

public class UiTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world, canvas and event list
    /// start fresh.
    /// </summary>
    private readonly World _world = new(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();
    private readonly GameObject _canvas;

    public UiTests()
    {
        _host = new HeadlessHost(_world);
        _canvas = _world.CreateObject("Canvas");
        _canvas.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A centred box of the given size, with an image that catches the pointer.</summary>
    private GameObject Box(string name, Transform parent, Vector2 size, Vector2 at = default, bool image = true)
    {
        var go = _world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        // The image is what the pointer can hit. Without it the box gets events only through a
        // child that is hit.
        if (image) go.AddComponent<Image>();
        return go;
    }

    private PointerLog Log(GameObject go) { var l = go.AddComponent<PointerLog>(); l.Events = _events; return l; }

    [Fact]
    public void A_tap_on_an_image_reaches_the_handler_up_the_parent_chain()
    {
        var panel = Box("Panel", _canvas.transform, new Vector2(300, 300), image: false);
        Log(panel);
        // The panel spans x 120 to 420 and the icon 220 to 320. A press at 270 hits the icon,
        // which has no handler, so its parent gets the events.
        Box("Icon", panel.transform, new Vector2(100, 100));
        _host.Step();
        _host.PointerDown(270, 480); _host.Step();
        _host.PointerUp(270, 480); _host.Step();
        Assert.Equal(["Panel:down", "Panel:up", "Panel:click"], _events);

        _events.Clear(); // outside the icon: the panel has no image, so nothing is hit
        // 170 is inside the panel's span but left of the icon's edge at 220.
        _host.PointerDown(170, 480); _host.Step();
        _host.PointerUp(170, 480); _host.Step();
        Assert.Empty(_events);
    }

    [Fact]
    public void The_topmost_raycast_target_wins()
    {
        var under = Box("Under", _canvas.transform, new Vector2(200, 200));
        Log(under);
        // A sibling created later lies on top: Over covers x 220 to 320 of Under's 170 to 370.
        var over = Box("Over", _canvas.transform, new Vector2(100, 100));
        Log(over);
        var glass = Box("Glass", _canvas.transform, new Vector2(400, 400));
        // Glass is the last and largest box and would take both presses if it were a raycast
        // target.
        glass.GetComponent<Image>()!.raycastTarget = false;
        Log(glass);
        _host.Step();
        _host.PointerDown(270, 480); _host.PointerUp(270, 480); _host.Step();
        // 190 is left of Over's edge and still within Under.
        _host.PointerDown(190, 480); _host.PointerUp(190, 480); _host.Step();
        Assert.Equal(["Over:down", "Over:up", "Over:click", "Under:down", "Under:up", "Under:click"], _events);

        _events.Clear();
        over.SetActive(false);
        _host.PointerDown(270, 480); _host.PointerUp(270, 480); _host.Step();
        Assert.Equal(["Under:down", "Under:up", "Under:click"], _events);
    }

    [Fact]
    public void A_drag_past_the_threshold_drags_and_does_not_click()
    {
        var pad = Box("Pad", _canvas.transform, new Vector2(400, 400));
        Log(pad);
        _host.Step();
        _host.PointerDown(270, 480); _host.Step();
        _host.PointerMove(275, 480); _host.Step(); // under the threshold
        Assert.Equal(["Pad:down"], _events);
        // Now 30 across and 20 up from the press, about 36 pixels: this one move gives both begin
        // and drag, the next one drag alone.
        _host.PointerMove(300, 500); _host.Step();
        _host.PointerMove(320, 520); _host.Step();
        _host.PointerUp(320, 520); _host.Step();
        // Up comes before end, and a press that became a drag gets no click.
        Assert.Equal(["Pad:down", "Pad:begin", "Pad:drag", "Pad:drag", "Pad:up", "Pad:end"], _events);
    }

    [Fact]
    public void A_press_that_barely_moves_is_a_click_not_a_drag()
    {
        var pad = Box("Pad", _canvas.transform, new Vector2(400, 400));
        Log(pad);
        _host.Step();
        _host.PointerDown(270, 480);
        // 3 across and 4 up is 5 pixels from the press. No Step runs between these calls, so the
        // click must come out right with all of them in one frame.
        _host.PointerMove(273, 484);
        _host.PointerMove(270, 480);
        _host.PointerUp(270, 480);
        _host.Step();
        Assert.Equal(["Pad:down", "Pad:up", "Pad:click"], _events);
    }

    [Fact]
    public void A_second_down_without_an_up_ends_the_first_press_cleanly()
    {
        // A spans x 70 to 170 and B 370 to 470.
        var a = Box("A", _canvas.transform, new Vector2(100, 100), new Vector2(-150, 0));
        var b = Box("B", _canvas.transform, new Vector2(100, 100), new Vector2(150, 0));
        Log(a); Log(b);
        _host.Step();
        _host.PointerDown(120, 480); _host.Step();
        _host.PointerMove(140, 480); _host.Step(); // dragging A
        // The new press first closes the old one: A gets up and end but no click, and only then
        // does B get its down.
        _host.PointerDown(420, 480); _host.Step(); // the up was lost
        _host.PointerUp(420, 480); _host.Step();
        Assert.Equal(["A:down", "A:begin", "A:drag", "A:up", "A:end", "B:down", "B:up", "B:click"], _events);

        _events.Clear(); // a lost up over the same button: no click from the lost press
        // The lost press never became a drag, so closing it gives an up without an end.
        _host.PointerDown(120, 480); _host.PointerDown(120, 480); _host.PointerUp(120, 480); _host.Step();
        Assert.Equal(["A:down", "A:up", "A:down", "A:up", "A:click"], _events);
    }

    [Fact]
    public void Down_and_click_handlers_are_found_each_on_their_own()
    {
        var panel = Box("Panel", _canvas.transform, new Vector2(300, 300), image: false);
        var down = panel.AddComponent<DownOnly>(); down.Events = _events;
        var button = Box("Button", panel.transform, new Vector2(100, 100));
        var click = button.AddComponent<ClickOnly>(); click.Events = _events;
        _host.Step();
        // The button's image is hit. The search for a down handler climbs on to the panel, while
        // the one for a click stops at the button.
        _host.PointerDown(270, 480); _host.PointerUp(270, 480); _host.Step();
        Assert.Equal(["Panel:down", "Button:click"], _events);

        _events.Clear(); // released elsewhere: no click
        // (100, 100) is outside the panel too, whose lower left corner is (120, 330).
        _host.PointerDown(270, 480); _host.PointerUp(100, 100); _host.Step();
        Assert.Equal(["Panel:down"], _events);
    }

    [Fact]
    public void A_button_calls_its_target_method()
    {
        var b = Box("Play", _canvas.transform, new Vector2(100, 100));
        var button = b.AddComponent<Button>();
        int clicked = 0;
        button.Clicked += () => clicked++;
        _host.Step();
        _host.PointerDown(270, 480); _host.PointerUp(270, 480); _host.Step();
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Layout_follows_the_screen_and_a_zero_size_screen_stays_one_pixel()
    {
        var bar = _world.CreateObject("Bar", _canvas.transform);
        var rt = bar.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        // With the anchors at both sides, -20 takes 10 pixels off each: 540 - 20 = 520 wide from x
        // 10. The pivot is on the top edge, so the bottom lies at 960 - 100 = 860.
        rt.sizeDelta = new Vector2(-20, 100); rt.anchoredPosition = Vector2.Zero;
        var centre = Box("Centre", _canvas.transform, new Vector2(50, 50));
        _host.Step();
        Assert.Equal(new Rect(10, 860, 520, 100), rt.rect);

        _world.Screen.Resize(0, 0);
        Assert.Equal((1, 1), (_world.Screen.width, _world.Screen.height));
        _host.Step();
        var r = rt.rect;
        // The bar is laid out 20 narrower than its parent, which one pixel cannot hold, so only
        // finite numbers are asked for.
        Assert.True(float.IsFinite(r.x) && float.IsFinite(r.width));

        _world.Screen.Resize(1080, 1920);
        _host.Step();
        Assert.Equal(new Rect(0, 0, 1080, 1920), _canvas.GetComponent<RectTransform>()!.rect);
        // The width follows the screen, 1080 - 20 = 1060, while the height stays 100 pixels.
        Assert.Equal(new Rect(10, 1820, 1060, 100), rt.rect);
        // The position is that of the pivot: the middle of the top edge for the bar, the screen's
        // centre for the box.
        Assert.Equal(new Vector3(540, 1920, 0), bar.transform.position);
        Assert.Equal(new Vector3(540, 960, 0), centre.transform.position);
        Assert.Contains(centre.GetComponent<Image>()!, _world.UI.DrawList);
        var cam = _world.CreateObject("cam").AddComponent<Camera>();
        var ray = cam.ScreenPointToRay(new Vector3(540, 960, 0));
        // The camera was never turned, so the ray through the middle of the screen runs along +Z.
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.direction) < 1e-4f);
    }

    [Fact]
    public void Wheel_turns_count_in_the_next_frame_alone_add_up_and_a_stray_reading_turns_nothing()
    {
        var log = _world.CreateObject("Wheel").AddComponent<WheelLog>();
        _host.Step();
        _world.Input.PushWheel(-1);
        _host.Step();
        _world.Input.PushWheel(0.5f);
        _world.Input.PushWheel(2);
        // NaN or infinity would spoil the sum, so neither is added: 0.5 + 2 gives 2.5.
        _world.Input.PushWheel(float.NaN);
        _world.Input.PushWheel(float.PositiveInfinity);
        _host.Step();
        // Nothing was pushed for this frame, so it must read 0 again.
        _host.Step();
        // A finite but huge turn is held to MaxWheel.
        _world.Input.PushWheel(1e9f);
        _host.Step();
        Assert.Equal([0f, -1f, 2.5f, 0f, PointerInput.MaxWheel], log.Seen);
    }
}
