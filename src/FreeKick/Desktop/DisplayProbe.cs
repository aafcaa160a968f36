using System.Runtime.InteropServices;

namespace FreeKick.Desktop;

/// <summary>
/// Checks, before raylib is asked for a window, that there is an X server to talk to and that it offers GL.
/// The bundled raylib carries on into GL set-up after a failed platform start and crashes, so this must be known first.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// The probe's connection, held until the window is open. An X server whose last client leaves resets itself
    /// (Xvfb, a kiosk session); closing the probe's connection just before GLFW connects would land GLFW's
    /// handshake in that reset and fail the platform start.
    /// </summary>
    public sealed class Connection : IDisposable
    {
        private nint _x11, _display;
        private readonly delegate* unmanaged<nint, int> _close;

        internal Connection(nint x11, nint display, delegate* unmanaged<nint, int> close)
        {
            _x11 = x11;
            _display = display;
            _close = close;
        }

        public void Dispose()
        {
            if (_display != 0) _close(_display);
            if (_x11 != 0) NativeLibrary.Free(_x11);
            _display = _x11 = 0;
        }
    }

    /// <summary>Whether a window can be opened; a connection to keep open until it has been, or null when it cannot.</summary>
    public static Connection? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(0, 0, null);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        // raylib's GLFW here speaks X11 only (XWayland sets DISPLAY on Wayland desktops).
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var close = (delegate* unmanaged<nint, int>)closeExport;
        var display = ((delegate* unmanaged<sbyte*, nint>)open)(null);
        var connection = new Connection(x11, display, close);
        if (display != 0 && HasGlx(display)) return connection;
        connection.Dispose();
        return null;
    }

    private static bool HasGlx(nint display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl)) return false;
        // Keep libGL loaded: unloading a GL driver mid-process is not safe, and raylib loads it again anyway.
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return false;
        int errorBase, eventBase;
        return ((delegate* unmanaged<nint, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0;
    }
}
