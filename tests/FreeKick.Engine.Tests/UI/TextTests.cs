/*
 * Covers two halves of text display: choosing a label's string by key and language, and fitting a
 * string into a box. The fitting rules are checked directly on TextLayout.Make with a simple
 * measure function, then through Text.Fit with a laid-out label. Label tests build their world
 * with Label, which writes small language files and points the world at them.
 */
using System.Numerics;

namespace FreeKick.Engine.Tests.UI;

/// <summary>Labels by key in the world's language, and texts fitted to their rectangles.</summary>
public class TextTests
{
    // Ten pixels a character at any size of 10: easy sums.
    private static float Measure(string text, int size) => text.Length * size;

    /// <summary>
    /// Columns: text, wanted size, box width and height, wrapping allowed, then the expected size,
    /// lines and whether it fits. In the second row 15 characters are 105 wide at size 7 and 90 at
    /// size 6, so 6 is the first size that fits 100. In the third, 26 characters still need 156 at
    /// size 6; the size stops there and the text is reported as not fitting.
    /// </summary>
    [Theory]
    [InlineData("short", 10, 100, 20, false, 10, new[] { "short" }, true)]
    [InlineData("a line too long", 10, 100, 20, false, 6, new[] { "a line too long" }, true)] // 150 wide: 6 px gives 90
    [InlineData("a line far too long for it", 10, 100, 20, false, 6, new[] { "a line far too long for it" }, false)]
    [InlineData("a line too long", 10, 100, 40, true, 10, new[] { "a line too", "long" }, true)] // two lines of 10 and a gap of 2
    [InlineData("a line too long", 10, 100, 12, true, 6, new[] { "a line too long" }, true)] // no room for two lines: smaller instead
    [InlineData("one\ntwo", 10, 100, 40, false, 10, new[] { "one", "two" }, true)]
    [InlineData("tall", 10, 100, 8, false, 8, new[] { "tall" }, true)]
    [InlineData("", 10, 1, 1, false, 10, new string[0], true)]
    public void A_text_keeps_its_size_when_it_fits_else_wraps_where_allowed_else_shrinks_down_to_the_floor(
        string text, int size, float width, float height, bool wrap, int drawn, string[] lines, bool fits)
    {
        var layout = TextLayout.Make(text, size, width, height, wrap, Measure);
        Assert.Equal((drawn, fits), (layout.FontSize, layout.Fits));
        Assert.Equal(lines, layout.Lines);
        // A text that does not fit keeps the floor size and may stick out of its box, so the
        // bounds are checked just for those that fit. Half a pixel is allowed for rounding.
        if (fits) Assert.True(layout.Width <= width + 0.5f && layout.Height <= height + 0.5f);
    }

    private static (World world, Text label) Label(TempDir dir, string language, Vector2 size)
    {
        // The files are written before the world is created, so they exist whenever it loads them.
        // The key "only.en" is left out of the German file to exercise the fallback.
        Directory.CreateDirectory(dir.File("Strings"));
        File.WriteAllText(dir.File("Strings/en.json"), "{\"hello\": \"Hello\", \"count\": \"{n} goals\", \"only.en\": \"English only\"}");
        File.WriteAllText(dir.File("Strings/de.json"), "{\"hello\": \"Hallo\", \"count\": \"{n} Tore\"}");
        var world = new World(new WorldOptions { ContentRoot = dir.Path, Language = language });
        // Capture starts before the label exists, so a test can check that no lookup wrote to the
        // log.
        world.Log.StartCapture();
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var go = world.CreateObject("label", canvas.transform);
        go.AddComponent<RectTransform>().sizeDelta = size;
        return (world, go.AddComponent<Text>());
    }

    [Fact]
    public void A_keyed_label_shows_the_worlds_language_and_follows_a_change_until_a_text_is_set()
    {
        using var dir = new TempDir();
        var (world, label) = Label(dir, "de", new Vector2(200, 40));
        label.key = "hello";
        Assert.Equal("Hallo", label.text);
        // Copied while the key is "hello"; the copy has to follow later language changes by
        // itself.
        var copy = world.Instantiate(label.gameObject).GetComponent<Text>()!;
        label.SetKey("count", ("n", 3));
        Assert.Equal("3 Tore", label.text);
        int changed = 0;
        world.Strings.Changed += () => changed++;
        // One switch updates both labels and raises Changed once. The label still fills {n} with
        // the 3 given earlier, since SetKey is not called again.
        world.Strings.Use("en");
        Assert.Equal(("3 goals", "Hello", 1), (label.text, copy.text, changed));
        // A text set directly clears the key, so the switch back to German leaves this label
        // alone.
        label.text = "fixed";
        Assert.Equal("", label.key);
        world.Strings.Use("de");
        Assert.Equal(("fixed", "Hallo"), (label.text, copy.text));
        // German is in use and lacks this key, so the English text is shown, and the log stays
        // empty.
        copy.key = "only.en";
        Assert.Equal("English only", copy.text);
        Assert.Empty(world.Log.Captured);
    }

    [Fact]
    public void A_label_is_fitted_to_its_laid_out_box_in_reference_pixels_with_the_hosts_measure()
    {
        using var dir = new TempDir();
        var (world, label) = Label(dir, "en", new Vector2(100, 30));
        world.UI.ScaleWithScreen = true;
        world.Screen.Resize(270, 480); // half the reference screen: the box is 50 x 15 pixels, still 100 x 30 in layout
        label.text = "twelve chars";
        label.fontSize = 10;
        world.UI.Measurer = Measure;
        // Size 9 would give 108, still wider than 100. Measured against the 50 pixels on screen,
        // not even size 6 would fit, as it needs 72.
        Assert.Equal(8, label.Fit().FontSize); // 120 wide at 10, 96 at 8
        label.transform.localScale = new Vector3(0, 1, 1); // a toast unfolding: layout ignores the scale
        Assert.Equal(8, label.Fit().FontSize);
        // At half the width per character the text needs 60 at size 10. Neither text nor box has
        // changed, so a new measurer alone must lead to a new fit.
        world.UI.Measurer = (t, s) => t.Length * s / 2f;
        Assert.Equal(10, label.Fit().FontSize);
    }
}
