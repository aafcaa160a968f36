/*
 * Checks how local scale affects the rectangle that is drawn while layout goes on as if the scale
 * were 1. Each scaling test nests a label in an item in a stretched canvas, scales the item and
 * compares DisplayRect with rect or with world positions. The last test checks the unscaled clock.
 */
using System.Numerics;

namespace FreeKick.Engine.Tests.UI;

public class DisplayRectTests
{
    /// <summary>
    /// The anchors are left at their defaults, which put the box at its parent's centre; "at" is
    /// the offset from there.
    /// </summary>
    private static RectTransform Box(World w, Transform? parent, Vector2 size, Vector2 at)
    {
        var go = w.CreateObject("box", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    [Fact]
    public void Local_scale_squeezes_the_drawn_rectangle_about_each_pivot_and_layout_ignores_it()
    {
        var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = w.CreateObject("canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var item = Box(w, canvas.transform, new Vector2(260, 56), new Vector2(0, 200));
        var label = Box(w, item.transform, new Vector2(200, 40), new Vector2(20, 0));
        // The item's centre is (270, 480 + 200) and the label sits 20 to its right, at (290, 680).
        // Half its size off gives the corner (190, 660).
        Assert.Equal(new Rect(190, 660, 200, 40), label.DisplayRect());

        // Zero width pulls the label onto the item's pivot at x = 270.
        item.transform.localScale = new Vector3(0, 1, 0);
        Assert.Equal(new Rect(270, 660, 0, 40), label.DisplayRect());
        Assert.Equal(new Rect(190, 660, 200, 40), label.rect);
        item.transform.localScale = new Vector3(0.5f, 2, 1);
        // The offset of 20 shrinks to 10, so the centre is x = 280 and the width of 100 starts at
        // 230. The height doubles about y = 680.
        Assert.Equal(new Rect(230, 640, 100, 80), label.DisplayRect());
        Assert.Equal(new Vector2(0.5f, 2), label.transform.DisplayScale());
    }

    [Fact]
    public void Children_of_a_parent_squeezed_flat_keep_finite_places_through_a_new_layout()
    {
        var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = w.CreateObject("canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var item = Box(w, canvas.transform, new Vector2(260, 56), new Vector2(0, 200));
        var label = Box(w, item.transform, new Vector2(200, 40), new Vector2(20, 0));
        item.transform.localScale = new Vector3(0, 1, 0);
        w.Screen.Resize(600, 1000);
        w.Frame(0.02f);
        // Resize and size change both happen while the parent's x scale is 0, where dividing by
        // that scale would give infinity or NaN.
        label.sizeDelta = new Vector2(100, 40);
        var p = label.transform.localPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"local position {p}");
        item.transform.localScale = Vector3.One;
        // The new centre is (300, 500), so the label is centred at (320, 700), as if the item had
        // never been flat.
        Assert.Equal(new Rect(270, 680, 100, 40), label.DisplayRect());
        Assert.Equal(new Vector3(320, 700, 0), label.transform.position);
    }

    [Fact]
    public void Unscaled_time_runs_on_while_the_time_scale_is_zero()
    {
        var w = new World();
        w.Time.TimeScale = 0f;
        // Thirty steps of 1/60 s add up to 0.5 s on the unscaled clock.
        for (int i = 0; i < 30; i++) w.Frame(1f / 60f);
        Assert.Equal(0.0, w.Time.GameTime);
        Assert.Equal(0.5, w.Time.UnscaledTime, 4);
    }
}
