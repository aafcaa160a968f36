using System.Numerics;

namespace FreeKick.Engine.Tests.UI;

/// <summary>One canvas scale from the window against the 540x960 reference, and the camera's view fitted to the window's shape.</summary>
public class UiScaleTests
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(720, 1280, 4f / 3f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1920, 1080, 1.125f)]
    [InlineData(320, 240, UiSystem.MinScale)] // would be 0.25: the floor keeps text readable
    [InlineData(1, 1, UiSystem.MinScale)]
    public void The_scale_fits_the_reference_screen_inside_the_window_with_a_floor(int w, int h, float scale)
    {
        Assert.Equal(scale, UiSystem.ScaleFor(w, h), 4);
        // The smallest window the host allows still lays the HUD out at the floor or above.
        Assert.True(UiSystem.ScaleFor(UiSystem.MinWindowWidth, UiSystem.MinWindowHeight) >= UiSystem.MinScale);
    }

    [Fact]
    public void Offsets_and_sizes_scale_anchors_do_not_and_a_pixel_move_lands_on_its_pixel()
    {
        var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        world.UI.ScaleWithScreen = true;
        var canvas = world.CreateObject("Canvas").AddComponent<RectTransform>();
        canvas.Stretch();
        var button = world.CreateObject("Button", canvas.transform).AddComponent<RectTransform>();
        button.anchorMin = button.anchorMax = new Vector2(1, 0);
        button.pivot = new Vector2(1, 0);
        button.anchoredPosition = new Vector2(-16, 24);
        button.sizeDelta = new Vector2(150, 48);
        var hint = world.CreateObject("Hint", canvas.transform).AddComponent<RectTransform>();
        hint.anchorMin = hint.anchorMax = Vector2.Zero;
        hint.sizeDelta = new Vector2(120, 120);
        Assert.Equal(new Rect(374, 24, 150, 48), button.rect);

        world.Screen.Resize(1080, 1920);
        world.Frame(1f / 60f);
        Assert.Equal(new Rect(1080 - 32 - 300, 48, 300, 96), button.rect);
        // The game writes screen pixels as world positions: they stay pixels whatever the scale.
        hint.transform.position = new Vector3(700, 900, 0);
        Assert.Equal(new Rect(700 - 120, 900 - 120, 240, 240), hint.rect);
        world.Screen.Resize(1280, 720);
        world.Frame(1f / 60f);
        Assert.Equal(new Rect(1280 - 12 - 112.5f, 18, 112.5f, 36), button.rect);

        // Off, layout values are plain screen pixels.
        world.UI.ScaleWithScreen = false;
        world.Frame(1f / 60f);
        Assert.Equal(new Rect(1280 - 16 - 150, 24, 150, 48), button.rect);
    }

    private static Camera MakeCamera(World world)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.localPosition = new Vector3(0, 7, -25.5f);
        go.transform.localEulerAngles = new Vector3(40, 0, 0);
        var cam = go.AddComponent<Camera>();
        world.Add(go);
        return cam;
    }

    [Fact]
    public void The_reference_shape_keeps_its_view_a_narrower_one_widens_a_wider_one_sees_more_at_the_sides()
    {
        var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = MakeCamera(world);
        Assert.Equal(60f, cam.FieldOfViewFor(540f / 960f), 4);
        Assert.Equal(60f, cam.FieldOfViewFor(1280f / 720f), 4);
        // Narrower than 9:16: the framed width stays in view.
        float narrow = cam.FieldOfViewFor(0.45f);
        float refHalfWidth = MathF.Tan(30f * MathUtil.Deg2Rad) * 540f / 960f;
        Assert.Equal(refHalfWidth, MathF.Tan(narrow * 0.5f * MathUtil.Deg2Rad) * 0.45f, 4);

        // The same world point sits at the same fraction of a 540x960 and a 1080x1920 screen.
        var p = new Vector3(3.66f, 2.44f, 0f);
        var small = cam.WorldToScreenPoint(p);
        world.Screen.Resize(1080, 1920);
        var big = cam.WorldToScreenPoint(p);
        Assert.Equal(small.X * 2, big.X, 2);
        Assert.Equal(small.Y * 2, big.Y, 2);

        // A ray through a projected point comes back to it.
        var ray = cam.ScreenPointToRay(big);
        var back = ray.GetPoint(Vector3.Distance(cam.transform.position, p));
        Assert.True(Vector3.Distance(back, p) < 1e-3f);

        // Widening by the view scale pulls points towards the centre, never past it.
        cam.viewScale = 1.25f;
        var wide = cam.WorldToScreenPoint(p);
        Assert.Equal(540 + (big.X - 540) / 1.25f, wide.X, 2);
        Assert.Equal(960 + (big.Y - 960) / 1.25f, wide.Y, 2);
    }
}
