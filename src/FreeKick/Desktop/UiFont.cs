using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>The HUD font: a TTF found on the system, rasterised large once; raylib's own font when none is found.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 72;
    private const int MaxCached = 512;
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly bool _owned;

    public Font Font { get; }
    public string? Path { get; }

    /// <summary>
    /// The CPU half of loading the font: find the file, rasterise the glyphs, pack them into an atlas with its
    /// mipmaps. It touches no GL state, so it runs on a worker while the window opens; only the upload is left.
    /// </summary>
    public sealed class Atlas
    {
        internal string? Path;
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal Image Image;

        internal bool Valid => Glyphs != null && Recs != null && Count > 0 && Image.Data != null;
    }

    private const int Padding = 4;

    /// <summary>The atlas, made on a worker; the window's icon is drawn after it on the same thread (one thread start less for the window's thread).</summary>
    public static Task<Atlas> PrepareInBackground(out Task<WindowIcon> icon)
    {
        var drawn = new TaskCompletionSource<WindowIcon>(TaskCreationOptions.RunContinuationsAsynchronously);
        icon = drawn.Task;
        return StartThread.Run("font", () =>
        {
            try { return Prepare(); }
            finally
            {
                try { drawn.SetResult(WindowIcon.Draw()); }
                catch (Exception e) { drawn.SetException(e); }
            }
        });
    }

    public static Atlas Prepare()
    {
        var atlas = new Atlas { Path = Find() };
        if (atlas.Path is null) return atlas;
        byte[] data;
        try { data = File.ReadAllBytes(atlas.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return atlas; }
        var codepoints = Codepoints();
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            atlas.Glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
        }
        if (atlas.Glyphs == null) return atlas;
        atlas.Count = codepoints.Length;
        Rectangle* recs = null;
        atlas.Image = Raylib.GenImageFontAtlas(atlas.Glyphs, &recs, atlas.Count, BaseSize, Padding, 0);
        atlas.Recs = recs;
        // Mipmaps keep small HUD sizes smooth when the large atlas is scaled down; made here, not on the GPU.
        if (atlas.Image.Data != null)
        {
            var image = atlas.Image;
            Raylib.ImageMipmaps(&image);
            atlas.Image = image;
        }
        return atlas;
    }

    /// <summary>Uploads a prepared atlas (the window must be open); raylib's own font when there is none.</summary>
    public UiFont(Atlas? atlas, Action<string> info)
    {
        atlas ??= Prepare();
        Path = atlas.Path;
        if (atlas.Valid)
        {
            var tex = Raylib.LoadTextureFromImage(atlas.Image);
            Raylib.UnloadImage(atlas.Image);
            atlas.Image = default;
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Font = new Font
                {
                    BaseSize = BaseSize, GlyphCount = atlas.Count, GlyphPadding = Padding,
                    Texture = tex, Recs = atlas.Recs, Glyphs = atlas.Glyphs,
                };
                _owned = true;
                return;
            }
        }
        if (atlas.Glyphs != null) Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
        if (atlas.Recs != null) Raylib.MemFree(atlas.Recs);
        if (atlas.Image.Data != null) Raylib.UnloadImage(atlas.Image);
        Font = Raylib.GetFontDefault();
        info(Path is null
            ? "no TTF font found on this system; the HUD uses raylib's built-in font"
            : $"could not load the font {Path}; the HUD uses raylib's built-in font");
        Path = null;
    }

    /// <summary>Printable ASCII, Latin-1 and a few symbols a HUD may show.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7, 0x2605, 0x2606, 0x2190, 0x2192, 0x2713]);
        return list.ToArray();
    }

    private static string? Find()
    {
        foreach (var p in Candidates)
            if (File.Exists(p)) return p;
        if (!OperatingSystem.IsWindows() && Ask("fc-match", ["-f", "%{file}", "sans"], LookupLimit) is { } file
            && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
            return file;
        return null;
    }

    /// <summary>How long start-up may wait for fontconfig; a stalled lookup costs this, then the built-in font is used.</summary>
    internal static readonly TimeSpan LookupLimit = TimeSpan.FromSeconds(2);

    /// <summary>The trimmed output of a command, or nothing when it cannot run, fails or outlasts the limit (it is then killed).</summary>
    internal static string? Ask(string command, string[] args, TimeSpan limit)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process? proc;
        try { proc = Process.Start(info); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig: the built-in font it is
        }
        if (proc is null) return null;
        using (proc)
        {
            // Both pipes are drained while waiting, and the limit covers the whole run, not just the time after its output ends.
            var output = proc.StandardOutput.ReadToEndAsync();
            _ = proc.StandardError.ReadToEndAsync();
            if (!proc.WaitForExit(limit))
            {
                try { proc.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            if (!output.Wait(limit)) return null;
            var text = output.Result.Trim();
            return proc.ExitCode == 0 && text.Length > 0 ? text : null;
        }
    }

    /// <summary>Zero-terminated UTF-8 of a text, cached so steady frames encode nothing.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count >= MaxCached) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        _utf8[text] = bytes;
        return bytes;
    }

    public static float LineSpacing(float fontSize) => fontSize * 0.2f;

    public Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0, fontSize);
        Raylib.SetTextLineSpacing((int)LineSpacing(fontSize));
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        Raylib.SetTextLineSpacing((int)LineSpacing(fontSize));
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, fontSize, Spacing(fontSize), color);
    }

    // The built-in bitmap font needs a gap between glyphs; a TTF's advances already include it.
    private float Spacing(float fontSize) => _owned ? 0f : fontSize / 10f;

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
