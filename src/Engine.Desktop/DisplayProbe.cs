using System.Runtime.InteropServices;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Checks on Linux that a window can really open before Raylib tries: Raylib does not survive a display it
/// cannot reach (it goes on to use a graphics context that was never made), so the host asks first.
/// </summary>
/// <remarks>
/// The probe's connection is held open until the window is up (<see cref="Hold"/>). An X server with no
/// other client, as a virtual one is, resets itself when its last client leaves and refuses connections
/// while it does: a probe that closed its connection just before the window library opened its own would
/// leave the window library knocking on a server in the middle of that reset.
/// </remarks>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    /// <summary>True when the X server named by DISPLAY answers and offers OpenGL windows.</summary>
    public static bool CanOpenWindow()
    {
        using var held = Hold();
        return held is not null;
    }

    /// <summary>
    /// A connection to the X server named by DISPLAY that answered and offers OpenGL windows, kept open until
    /// disposed; null when there is none. Elsewhere than Linux, a connection that holds nothing.
    /// </summary>
    public static Held? Hold()
    {
        if (!OperatingSystem.IsLinux()) return new Held(0);
        // A server that is resetting (its last client just left) refuses a connection; ask again before giving up.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (Probe() is { } display) return new Held(display);
            Thread.Sleep(200);
        }
        return null;
    }

    private static nint? Probe()
    {
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        bool gl;
        try { gl = glXQueryExtension(display, out _, out _) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { gl = false; }
        if (gl) return display;
        XCloseDisplay(display);
        return null;
    }

    /// <summary>An open probe connection; disposing closes it.</summary>
    public sealed class Held : IDisposable
    {
        private nint _display;

        internal Held(nint display) => _display = display;

        /// <summary>The size of the X screen in pixels (every monitor of it together); null where it is not known.</summary>
        public (int Width, int Height)? ScreenSize
        {
            get
            {
                if (_display == 0) return null;
                int screen = XDefaultScreen(_display);
                int w = XDisplayWidth(_display, screen), h = XDisplayHeight(_display, screen);
                return w > 0 && h > 0 ? (w, h) : null;
            }
        }

        public void Dispose()
        {
            if (_display != 0) XCloseDisplay(_display);
            _display = 0;
        }
    }
}
