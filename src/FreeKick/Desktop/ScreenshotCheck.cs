using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// Looks at a saved frame as a player would: a pitch at the bottom, a white goal in the upper middle,
/// the HUD's coin box at the lower right, and nothing blank or of one colour.
/// </summary>
public static class ScreenshotCheck
{
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path)) { stderr.WriteLine($"FreeKick: no screenshot at {path}"); return 2; }
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width < 16 || image.Height < 16) { stderr.WriteLine($"FreeKick: {path} is not a picture of the game"); return 1; }
            var failures = new List<string>();
            int w = image.Width, h = image.Height;

            var colours = new HashSet<int>();
            Sample(image, 0, 1, 0, 1, c => colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4));
            if (colours.Count < 24) failures.Add($"only {colours.Count} distinct colours: a blank or flat frame");

            double green = Share(image, 0.1, 0.9, 0.55, 0.85, c => c.G > c.R + 25 && c.G > c.B + 25);
            if (green < 0.5) failures.Add($"the pitch is missing: {green:P0} green in the lower part");

            double white = Share(image, 0.2, 0.8, 0.14, 0.3, c => c.R > 200 && c.G > 200 && c.B > 200);
            if (white < 0.004) failures.Add($"the goal is missing: {white:P1} white in the upper middle");

            // The coin box at the lower right edge: a dark plate with light figures on it (the coin turns, so its gold may be edge-on).
            double dark = Share(image, 0.76, 0.96, 0.825, 0.855, c => c.R + c.G + c.B < 200);
            double light = Share(image, 0.76, 0.96, 0.825, 0.855, c => c.R + c.G + c.B > 540);
            if (dark < 0.3 || light < 0.01) failures.Add($"the HUD is missing: {dark:P0} dark plate, {light:P1} light figures in the coin box at the lower right");

            if (failures.Count == 0)
            {
                stdout.WriteLine($"screenshot check: {path} ({w}x{h}) shows the pitch, the goal and the HUD ({colours.Count} colours, {green:P0} pitch, {white:P1} goal white)");
                return 0;
            }
            foreach (var f in failures) stderr.WriteLine($"screenshot check: {path}: {f}");
            return 1;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void Sample(Image image, double x0, double x1, double y0, double y1, Action<Color> visit)
    {
        int w = image.Width, h = image.Height;
        int step = Math.Max(1, Math.Min(w, h) / 200);
        for (int y = (int)(y0 * h); y < (int)(y1 * h); y += step)
            for (int x = (int)(x0 * w); x < (int)(x1 * w); x += step)
                visit(Raylib.GetImageColor(image, x, y));
    }

    /// <summary>Share of sampled pixels in a region (fractions of width and height, y from the top).</summary>
    private static double Share(Image image, double x0, double x1, double y0, double y1, Func<Color, bool> test)
    {
        int all = 0, hit = 0;
        Sample(image, x0, x1, y0, y1, c => { all++; if (test(c)) hit++; });
        return all == 0 ? 0 : hit / (double)all;
    }
}
