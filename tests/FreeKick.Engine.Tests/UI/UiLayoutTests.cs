/*
 * Checks the UI from layout through drawing order to pointer input. Ui and Stretched build
 * rectangles from anchors, pivot, offset and size, and the tests compare rect and the transform's
 * position with sums done by hand; y grows upward from the bottom-left corner. The drawing list is
 * refreshed by World.Frame, so tests step a frame before they read it. Pointer tests send input
 * through a HeadlessHost and read the order of events from a Probe.
 */
using System.Numerics;

namespace FreeKick.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The size is added to the span between the anchors: with equal anchors it is the full size,
    /// with spread anchors a negative value insets the rectangle. Without a pivot the centre is
    /// used.
    /// </summary>
    private static RectTransform Ui(World world, string name, Transform? parent, Vector2 aMin, Vector2 aMax,
        Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot ?? new Vector2(0.5f);
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Full anchors with zero offset and size cover the parent, or the whole screen when there is
    /// no parent.
    /// </summary>
    private static RectTransform Stretched(World world, string name, Transform? parent = null)
    {
        var rt = Ui(world, name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// A transform's position is its pivot point, not the corner of its rectangle.
    /// </summary>
    private static Vector2 Pos(RectTransform rt) => new(rt.transform.position.X, rt.transform.position.Y);

    /// <summary>
    /// Handles each pointer and drag event by noting a word, so one list shows which events arrived
    /// and in what order.
    /// </summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// Reads a position from inside Update, to show what game code sees during the frame. The
    /// watched transform must be set before the first frame, as Update uses it without a check.
    /// </summary>
    private sealed class PositionReader : Behaviour
    {
        public Transform? watched;
        public Vector3 seen;
        protected internal override void Update() => seen = watched!.position;
    }

    [Fact]
    public void Anchored_objects_follow_a_resize_and_world_moves_still_land_on_the_pixel()
    {
        var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var root = Stretched(world, "root");
        // Anchor and pivot are both the top-right corner, so the pivot lies at (540 - 16, 960 -
        // 10) = (524, 950) and the rectangle starts 200 left of it and 60 below.
        var corner = Ui(world, "corner", root.transform, Vector2.One, Vector2.One, new Vector2(-16, -10), new Vector2(200, 60), Vector2.One);
        // Spans the top edge: the width is the screen's less 40, here 500, and the pivot at
        // mid-top hangs it 72 down from y = 960.
        var bar = Ui(world, "bar", root.transform, new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(-40, 72), new Vector2(0.5f, 1));
        var hint = Ui(world, "hint", root.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 120));

        // Laid out as soon as the values are set, before any frame.
        Assert.Equal(new Rect(324, 890, 200, 60), corner.rect);
        Assert.Equal(new Vector2(524, 950), Pos(corner));
        Assert.Equal(new Rect(20, 888, 500, 72), bar.rect);

        // Writing a world position has to be turned back into an anchored one. The anchor is the
        // screen's origin here, so both are equal.
        hint.transform.position = new Vector3(100, 200, 0);
        Assert.Equal(new Vector2(100, 200), hint.anchoredPosition);

        var reader = world.CreateObject("reader").AddComponent<PositionReader>();
        reader.watched = corner.transform;
        // This frame lets the reader see the old place first, so the later check can tell a fresh
        // layout from a stale one.
        world.Frame(1f / 60);

        world.Screen.Resize(1080, 1920);
        hint.transform.position = new Vector3(300, 400, 0); // same frame as the resize, before any layout pass
        world.Frame(1f / 60);
        Assert.Equal(new Rect(864, 1850, 200, 60), corner.rect);
        Assert.Equal(new Vector2(1064, 1910), Pos(corner));
        Assert.Equal(new Vector3(1064, 1910, 0), reader.seen); // game code of the resized frame sees the new layout
        Assert.Equal(new Rect(20, 1848, 1040, 72), bar.rect);
        Assert.Equal(new Vector2(300, 400), Pos(hint));
        Assert.Equal(new Rect(240, 340, 120, 120), hint.rect);

        world.Screen.Resize(540, 960);
        world.Frame(1f / 60);
        Assert.Equal(new Vector2(524, 950), Pos(corner));
        Assert.Equal(new Vector2(300, 400), Pos(hint)); // bottom-left anchored: unchanged by the resize
    }

    /// <summary>
    /// The anchors span x 100 to 300 of 400 and the full height of 300. The offsets move the edges
    /// to x 110 and 270 and y 20 and 260, which gives 160 x 240 with any pivot.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void Offsets_size_and_anchored_position_describe_the_same_rect_for_any_pivot(float px, float py)
    {
        var world = new World(new WorldOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var rt = Ui(world, "p", null, new Vector2(0.25f, 0), new Vector2(0.75f, 1), Vector2.Zero, Vector2.Zero, new Vector2(px, py));
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(110, 20, 160, 240), rt.rect);
        // The size is offsetMax less offsetMin: (-30 - 10, -40 - 20).
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        // The transform sits on the pivot of that rect.
        Assert.Equal(new Vector2(110 + 160 * px, 20 + 240 * py), Pos(rt));

        // Stretch resets anchors and offsets but keeps the pivot, so the position still depends on
        // px and py.
        rt.Stretch();
        Assert.Equal(new Rect(0, 0, 400, 300), rt.rect);
        Assert.Equal(new Vector2(400 * px, 300 * py), Pos(rt));
    }

    [Fact]
    public void Reparenting_keeps_the_pivot_on_screen_and_children_move_with_their_parent()
    {
        var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var panel = Ui(world, "panel", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 100), new Vector2(200, 200));
        var child = Ui(world, "child", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-100, -200), new Vector2(20, 20));
        Assert.Equal(new Vector2(170, 280), Pos(child));

        // Keeping the world position means the offset must be worked out anew: the panel's centre
        // is (270, 580), so (170, 280) becomes (-100, -300).
        child.transform.SetParent(panel.transform, true);
        Assert.Equal(new Vector2(170, 280), Pos(child));
        Assert.Equal(new Vector2(-100, -300), child.anchoredPosition);

        panel.transform.position = new Vector3(100, 100, 0);
        world.Frame(1f / 60);
        // The move is stored as an offset from the screen's centre: (100 - 270, 100 - 480).
        Assert.Equal(new Vector2(-170, -380), panel.anchoredPosition);
        // The child keeps its offset of (-100, -300) from the panel, now centred at (100, 100).
        Assert.Equal(new Vector2(0, -200), Pos(child));

        var other = Stretched(world, "other");
        child.transform.SetParent(other.transform, false); // keeps its layout values instead
        // The same offset now counts from the centre of the full-screen parent: (270 - 100, 480 -
        // 300).
        Assert.Equal(new Vector2(170, 180), Pos(child));
    }

    [Theory]
    // a point on a row that scrolls past its viewport's lower edge, whether the viewport masks, what the pointer reaches
    [InlineData(100f, 150f, true, "row")]    // inside the viewport
    [InlineData(100f, 90f, true, "under")]   // on the row's part below the edge: cut away, the panel below gets it
    [InlineData(100f, 90f, false, "row")]    // no mask: the row reaches past the edge
    [InlineData(100f, 150f, false, "row")]
    public void A_mask_cuts_its_rows_for_the_pointer_and_gives_the_drawing_its_rectangle(float x, float y, bool masked, string reached)
    {
        var world = new World(new WorldOptions { ScreenWidth = 200, ScreenHeight = 300 });
        var root = Stretched(world, "root");
        var under = Stretched(world, "under", root.transform);
        under.gameObject.AddComponent<Image>();
        // The viewport spans y 100..300; its row spans y 60..160, crossing the lower edge.
        var view = Ui(world, "view", root.transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 50), new Vector2(0, -100));
        var mask = view.gameObject.AddComponent<RectMask>();
        // A mask that is present but disabled must act like no mask, both for the pointer and for
        // ClipOf.
        mask.enabled = masked;
        var row = Ui(world, "row", view.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(0, 100));
        row.gameObject.AddComponent<Image>();
        world.Frame(1f / 60);

        Assert.Equal(new Rect(0, 60, 200, 100), row.rect);
        // The point at y = 90 lies inside the row but below the viewport, so the mask alone
        // decides which object is reached.
        Assert.Equal(reached, world.UI.HitTest(new Vector2(x, y))?.name);
        var clip = RectMask.ClipOf(row.transform);
        if (masked) Assert.Equal(new Rect(0, 100, 200, 200), clip);
        else Assert.Null(clip);
        // A mask inside a mask leaves only their overlap; rectangles that do not meet leave nothing.
        var inner = Ui(world, "inner", view.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(100, 100));
        // The inner box spans x 50 to 150 and y 50 to 150. Under the outer mask the part from y
        // 100 to 150 is left, else its whole rectangle.
        inner.gameObject.AddComponent<RectMask>();
        world.Frame(1f / 60);
        Assert.Equal(masked ? new Rect(50, 100, 100, 50) : new Rect(50, 50, 100, 100), RectMask.ClipOf(inner.transform));
        // The overlap in x would run from 20 back to 10; the width must stop at 0 instead of
        // turning into -10.
        Assert.Equal(0f, RectMask.Intersect(new Rect(0, 0, 10, 10), new Rect(20, 0, 10, 10)).width);
    }

    [Fact]
    public void A_one_pixel_screen_lays_out_without_faults()
    {
        var world = new World(new WorldOptions { ScreenWidth = 0, ScreenHeight = 0 }); // kept at 1x1
        Assert.Equal((1, 1), (world.Screen.width, world.Screen.height));
        var root = Stretched(world, "root");
        // An inset of 40 on a screen of 1 gives a size of -39. The centre stays at 0.5, so the
        // corner lies at 0.5 + 19.5 = 20.
        var inset = Ui(world, "inset", root.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40));
        var fixedSize = Ui(world, "fixed", root.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50));
        inset.gameObject.AddComponent<Image>();
        fixedSize.gameObject.AddComponent<Image>();
        world.Frame(1f / 60);

        Assert.Equal(new Rect(0, 0, 1, 1), root.rect);
        Assert.Equal(new Rect(20, 20, -39, -39), inset.rect);
        Assert.Equal(new Rect(-49.5f, -24.5f, 100, 50), fixedSize.rect);
        foreach (var g in world.UI.DrawList)
        {
            var p = g.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        }
        // A rect squeezed inside out catches nothing; the fixed one on top of it still does.
        Assert.Equal(fixedSize.gameObject, world.UI.HitTest(new Vector2(0.5f, 0.5f)));
        fixedSize.gameObject.SetActive(false);
        // The fixed box is off, the inset one has negative size and the root carries no graphic,
        // so nothing is left to hit.
        Assert.Null(world.UI.HitTest(new Vector2(0.5f, 0.5f)));

        world.Screen.Resize(540, 960);
        world.Frame(1f / 60);
        // The layout values outlive the tiny screen: 540 - 40 and 960 - 40 give a normal rectangle
        // again.
        Assert.Equal(new Rect(20, 20, 500, 920), inset.rect);
    }

    [Fact]
    public void Drawing_follows_hierarchy_and_sibling_order_and_skips_disabled_images()
    {
        var world = new World();
        var root = Stretched(world, "root");
        var a = Stretched(world, "a", root.transform);
        var aChild = Stretched(world, "aChild", a.transform);
        var b = Stretched(world, "b", root.transform);
        var ia = a.gameObject.AddComponent<Image>();
        var iac = aChild.gameObject.AddComponent<Text>();
        var ib = b.gameObject.AddComponent<Image>();
        world.Frame(1f / 60);
        // A parent comes before its children, and an earlier sibling with its whole branch before
        // the next one. Later entries are drawn on top.
        Assert.Equal(new Graphic[] { ia, iac, ib }, world.UI.DrawList);

        // The child moves along with its parent, so both now come after b.
        a.transform.SetAsLastSibling();
        world.Frame(1f / 60);
        Assert.Equal(new Graphic[] { ib, ia, iac }, world.UI.DrawList);

        // A disabled image is not drawn, but its object and children stay.
        ia.enabled = false;
        world.Frame(1f / 60);
        Assert.Equal(new Graphic[] { ib, iac }, world.UI.DrawList);

        // Unlike a disabled image, an inactive object takes its children out of the list too.
        a.gameObject.SetActive(false);
        world.Frame(1f / 60);
        Assert.Equal(new Graphic[] { ib }, world.UI.DrawList);
    }

    /// <summary>The drawing list as a full walk of the canvas finds it now.</summary>
    private static List<Graphic> Walked(World world)
    {
        var list = new List<Graphic>();
        // A root counts as a canvas when it has a RectTransform; the order of the roots is the
        // order of the canvases.
        foreach (var r in world.Roots) if (r.gameObject.GetComponent<RectTransform>() is not null) Walk(r);
        return list;

        void Walk(Transform t)
        {
            // Looking at the object's own flag is enough, since the walk never goes below an
            // inactive parent.
            if (!t.gameObject.activeSelf || !t.gameObject.IsAlive) return;
            // One object may carry several graphics; they are listed in component order, ahead of
            // the children's.
            foreach (var c in t.gameObject.Components) if (c is Graphic { enabled: true } g) list.Add(g);
            foreach (var ch in t.children) Walk(ch);
        }
    }

    [Fact]
    public void The_drawing_list_is_collected_again_after_every_kind_of_change_and_only_then()
    {
        var world = new World();
        var root = Stretched(world, "root");
        var a = Stretched(world, "a", root.transform);
        var b = Stretched(world, "b", root.transform);
        var ia = a.gameObject.AddComponent<Image>();
        var ib = b.gameObject.AddComponent<Text>();
        // Built without a world, so it adds nothing to the drawing list until Instantiate copies
        // it under the root.
        var template = new GameObject("template");
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        // The changes build on each other, so their order matters: "enabled again" needs
        // "disabled" before it, and "last sibling" undoes "first sibling". A new entry must suit
        // the state that the earlier ones leave behind.
        var changes = new (string what, Action change)[]
        {
            ("nothing", () => { }),
            ("a graphic added", () => a.gameObject.AddComponent<Text>()),
            ("an object made under the canvas", () => Stretched(world, "c", b.transform).gameObject.AddComponent<Image>()),
            ("first sibling", () => b.transform.SetAsFirstSibling()),
            ("last sibling", () => b.transform.SetAsLastSibling()),
            ("disabled", () => ia.enabled = false),
            ("enabled again", () => ia.enabled = true),
            ("switched off", () => b.gameObject.SetActive(false)),
            ("switched on", () => b.gameObject.SetActive(true)),
            ("re-parented", () => b.transform.SetParent(a.transform, false)),
            ("a copy of a template", () => world.Instantiate(template, root.transform)),
            ("a second canvas", () => Stretched(world, "second").gameObject.AddComponent<Image>()),
            ("a canvas moved last among the roots", () => root.transform.SetAsLastSibling()),
            ("a canvas lifted off its parent", () => a.transform.SetParent(null)),
            ("destroyed", () => world.Destroy(ib.gameObject)),
        };
        // Collects the list once, so the first entry tests a frame in which nothing has changed.
        world.Frame(1f / 60);
        foreach (var (what, change) in changes)
        {
            // A copy is needed, because the next frame may refill the same list object.
            var before = world.UI.DrawList.ToList();
            change();
            world.Frame(1f / 60);
            // A destroy lands at the end of the frame, after the list was collected: the next frame drops it.
            if (what != "destroyed") Assert.True(Walked(world).SequenceEqual(world.UI.DrawList), what);
            // The second frame brings no change of its own and checks that the list is still right
            // when nothing asks for a new one.
            world.Frame(1f / 60);
            Assert.True(Walked(world).SequenceEqual(world.UI.DrawList), what + ", a frame later");
            if (what == "nothing") Assert.Equal(before, world.UI.DrawList);
        }
    }

    [Fact]
    public void The_pointer_reaches_the_topmost_target_and_passes_through_non_targets()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var back = Stretched(world, "back");
        var front = Ui(world, "front", null, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        back.gameObject.AddComponent<Image>();
        var frontImage = front.gameObject.AddComponent<Image>();
        var pb = back.gameObject.AddComponent<Probe>();
        var pf = front.gameObject.AddComponent<Probe>();
        // A first step lays out and lists the graphics before any pointer input arrives.
        host.Step();

        host.PointerDown(270, 480); host.Step();
        // The pointer moved two pixels between press and release, which still counts as a click.
        host.PointerUp(272, 482); host.Step();
        Assert.Equal(["down", "up", "click"], pf.Calls);
        Assert.Empty(pb.Calls);

        // Outside the front rect, and through it once it stops catching the pointer.
        host.PointerDown(20, 20); host.PointerUp(20, 20); host.Step();
        frontImage.raycastTarget = false;
        // The same point as in the first click now goes to the backdrop, although the front panel
        // is still drawn over it.
        host.PointerDown(270, 480); host.PointerUp(270, 480); host.Step();
        Assert.Equal(["down", "up", "click", "down", "up", "click"], pb.Calls);

        // Moved to the front, the backdrop covers the small panel; a drag past the threshold is no click.
        frontImage.raycastTarget = true;
        back.transform.SetAsLastSibling();
        pb.Calls.Clear(); pf.Calls.Clear();
        host.PointerDown(270, 480); host.Step();
        host.PointerMove(275, 480); host.Step(); // under the threshold
        // Thirty pixels from the press passes the threshold, so "begin" and the first "drag" come
        // in the same step.
        host.PointerMove(300, 480); host.Step();
        host.PointerUp(300, 480); host.Step();
        // The release reports "up" before "end", and "click" is missing because a drag had begun.
        Assert.Equal(["down", "begin", "drag", "up", "end"], pb.Calls);
        Assert.Empty(pf.Calls);
    }
}
