using System.Runtime.InteropServices;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Checks on Linux that a window can really open before Raylib tries: Raylib does not survive a display it
/// cannot reach (it goes on to use a graphics context that was never made), so the host asks first.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    /// <summary>True when the X server named by DISPLAY answers and offers OpenGL windows.</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // A busy X server can refuse one connection; ask again before giving up on it.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (Probe()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static bool Probe()
    {
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (display == 0) return false;
        try { return glXQueryExtension(display, out _, out _) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        finally { XCloseDisplay(display); }
    }
}
