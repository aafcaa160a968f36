using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>The window's icon in the sizes a window manager picks from, drawn on a worker (after the font); set once the window shows.</summary>
internal sealed unsafe class WindowIcon
{
    private static readonly int[] Sizes = [32, 64];
    private readonly byte[][] _pixels;

    private WindowIcon(byte[][] pixels) => _pixels = pixels;

    public static WindowIcon Draw() => new([.. Sizes.Select(IconArt.Pixels)]);

    public void Set()
    {
        // A macOS window has no icon of its own (the app bundle's is shown), and GLFW says so as a warning.
        if (OperatingSystem.IsMacOS()) return;
        var handles = _pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[_pixels.Length];
            for (int i = 0; i < _pixels.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = Sizes[i], Height = Sizes[i], Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            Raylib.SetWindowIcons(images, _pixels.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
