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

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial nint* glXChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXCreateNewContext(nint display, nint config, int renderType, nint shareList, int direct);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial nint glXCreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyPbuffer(nint display, nint pbuffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(int name);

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

        /// <summary>
        /// The vendor and name of the OpenGL renderer a window on this display would get, as GL reports them,
        /// or "" when that cannot be told (not on X11, or the server gives no context off screen). It makes a
        /// context on a tiny off-screen surface, reads the two strings and lets it all go again, so the
        /// window can be made to suit the renderer before it opens.
        /// </summary>
        public unsafe string RendererName()
        {
            if (_display == 0) return "";
            try
            {
                const int GlxDrawableType = 0x8010, GlxPbufferBit = 0x4, GlxRenderType = 0x8011, GlxRgbaBit = 0x1;
                const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040, GlxRgbaType = 0x8014;
                int* config = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
                nint* configs = glXChooseFBConfig(_display, XDefaultScreen(_display), config, out int count);
                if (configs == null) return "";
                nint chosen = count > 0 ? configs[0] : 0;
                XFree((nint)configs);
                if (chosen == 0) return "";
                nint context = glXCreateNewContext(_display, chosen, GlxRgbaType, 0, 1);
                if (context == 0) return "";
                int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
                nint surface = glXCreatePbuffer(_display, chosen, size);
                string name = "";
                if (surface != 0 && glXMakeContextCurrent(_display, surface, surface, context) != 0)
                {
                    string vendor = Marshal.PtrToStringUTF8(glGetString(0x1F00)) ?? "";
                    string renderer = Marshal.PtrToStringUTF8(glGetString(0x1F01)) ?? "";
                    name = (vendor + " " + renderer).Trim();
                    glXMakeContextCurrent(_display, 0, 0, 0);
                }
                if (surface != 0) glXDestroyPbuffer(_display, surface);
                glXDestroyContext(_display, context);
                return name;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "";
            }
        }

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
