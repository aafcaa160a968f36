using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// Puts saved frames side by side, in rows of a given length, each shrunk to a thumbnail with its number in a
/// corner: a sheet to look at every level at once. Works on image data only, so it needs no window.
/// </summary>
public static class ContactSheet
{
    private const int Gap = 6, Border = 10;
    private static readonly Color Back = new(24, 28, 32, 255);

    /// <summary>Arguments: OUT.png COLUMNS THUMB-WIDTH IN.png...; the frames are numbered from 1 in the order given.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length < 4 || !int.TryParse(args[1], out int columns) || columns < 1 || !int.TryParse(args[2], out int thumbW) || thumbW < 16)
        {
            stderr.WriteLine("FreeKick: --contact-sheet OUT.png COLUMNS THUMB-WIDTH IN.png...");
            return 2;
        }
        var inputs = args[3..];
        foreach (var f in inputs)
            if (!File.Exists(f)) { stderr.WriteLine($"FreeKick: no frame at {f}"); return 2; }
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);

        var first = Raylib.LoadImage(inputs[0]);
        if (first.Width < 16 || first.Height < 16) { Raylib.UnloadImage(first); stderr.WriteLine($"FreeKick: {inputs[0]} is not a picture"); return 1; }
        int thumbH = (int)Math.Round(thumbW * (double)first.Height / first.Width);
        Raylib.UnloadImage(first);
        int rows = (inputs.Length + columns - 1) / columns;
        int cols = Math.Min(columns, inputs.Length);
        var sheet = Raylib.GenImageColor(2 * Border + cols * thumbW + (cols - 1) * Gap, 2 * Border + rows * thumbH + (rows - 1) * Gap, Back);
        try
        {
            for (int i = 0; i < inputs.Length; i++)
            {
                var img = Raylib.LoadImage(inputs[i]);
                if (img.Width < 16 || img.Height < 16) { Raylib.UnloadImage(img); stderr.WriteLine($"FreeKick: {inputs[i]} is not a picture"); return 1; }
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageResize(ref img, thumbW, thumbH);
                int x = Border + i % columns * (thumbW + Gap), y = Border + i / columns * (thumbH + Gap);
                Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, thumbW, thumbH), new Rectangle(x, y, thumbW, thumbH), Color.White);
                Raylib.UnloadImage(img);
                DrawNumber(ref sheet, x + 4, y + 4, i + 1, Math.Max(2, thumbW / 90));
            }
            if (Path.GetDirectoryName(Path.GetFullPath(args[0])) is { } dir) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(sheet, args[0])) { stderr.WriteLine($"FreeKick: could not write {args[0]}"); return 1; }
            stdout.WriteLine($"contact sheet: {args[0]} ({sheet.Width}x{sheet.Height}, {inputs.Length} frames)");
            return 0;
        }
        finally { Raylib.UnloadImage(sheet); }
    }

    // Digits as 3x5 cells: the image functions' text needs a font texture, and so a window.
    private static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    /// <summary>A number in white on a dark plate, top-left corner at (x, y), each cell <paramref name="cell"/> pixels.</summary>
    private static void DrawNumber(ref Image image, int x, int y, int n, int cell)
    {
        var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int w = text.Length * 4 * cell + cell, h = 7 * cell;
        Raylib.ImageDrawRectangle(ref image, x, y, w, h, new Color(0, 0, 0, 190));
        for (int k = 0; k < text.Length; k++)
        {
            var glyph = Digits[text[k] - '0'];
            for (int r = 0; r < 5; r++)
            for (int c = 0; c < 3; c++)
                if (glyph[r * 3 + c] == '1')
                    Raylib.ImageDrawRectangle(ref image, x + cell + (k * 4 + c) * cell, y + cell + r * cell, cell, cell, Color.White);
        }
    }
}
