using System.Runtime.InteropServices;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Watches the mouse buttons between frames, on a thread of its own, so that a click which goes down and
/// up inside one frame (a quick touchpad tap, or any click while frames are slow) still reaches the input
/// system: the window library only reports the state a button is in when a frame polls it.
/// </summary>
/// <remarks>
/// The thread reads the system's button state every couple of milliseconds and queues each change; the
/// frame takes the changes in order (<see cref="Drain"/>), and the engine's buttons latch a press and a
/// release that come in one frame. A press counts only while the window has the focus and the pointer is
/// over it; a release always counts. Where the system cannot be asked (no X server, an unknown platform)
/// <see cref="Start"/> gives null and the window library's state is used alone.
/// </remarks>
internal sealed class MouseButtonSampler : IDisposable
{
    /// <summary>What the system says: the three buttons down (left, right, middle bits 0, 1, 2) and the pointer in screen pixels.</summary>
    internal delegate bool ReadState(out int buttons, out int x, out int y);

    private const int IntervalMs = 2;

    private readonly ReadState _read;
    private readonly Action? _dispose;
    private readonly object _gate = new();
    private readonly Queue<(MouseButton Button, bool Down)> _changes = new();
    private readonly Thread? _thread;
    private volatile bool _running = true;
    private int _last;
    // The window's area on the screen and its focus, as the frame last saw them.
    private volatile int _left, _top, _width, _height;
    private volatile bool _focused;

    internal MouseButtonSampler(ReadState read, Action? dispose = null, bool startThread = true)
    {
        _read = read;
        _dispose = dispose;
        if (_read(out int buttons, out _, out _)) _last = buttons;
        if (!startThread) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Mouse button sampler", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>A sampler for this platform, or null where the buttons cannot be read between frames.</summary>
    public static MouseButtonSampler? Start()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return new MouseButtonSampler(Win32.Read);
            if (OperatingSystem.IsLinux() && X11.Open() is { } display)
                return new MouseButtonSampler(display.Read, display.Close);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    /// <summary>False once the thread has stopped (the system could not be read any more).</summary>
    public bool IsRunning => _running;

    /// <summary>The frame tells where the window is and whether it has the focus.</summary>
    public void SetWindow(int left, int top, int width, int height, bool focused)
    {
        _left = left;
        _top = top;
        _width = width;
        _height = height;
        _focused = focused;
    }

    /// <summary>Reads the buttons once and queues what changed (the thread's work; tests call it by hand).</summary>
    internal void Sample()
    {
        if (!_read(out int buttons, out int x, out int y)) return;
        int changed = buttons ^ _last;
        if (changed == 0) return;
        _last = buttons;
        bool over = _focused && x >= _left && y >= _top && x < _left + _width && y < _top + _height;
        lock (_gate)
        {
            for (int b = 0; b < 3; b++)
            {
                if ((changed & (1 << b)) == 0) continue;
                bool down = (buttons & (1 << b)) != 0;
                if (down && !over) continue;
                _changes.Enqueue(((MouseButton)b, down));
            }
        }
    }

    /// <summary>Hands the queued changes to the mouse, oldest first; true when there were any.</summary>
    public bool Drain(Mouse mouse)
    {
        lock (_gate)
        {
            if (_changes.Count == 0) return false;
            while (_changes.TryDequeue(out var c)) mouse.SetButton(c.Button, c.Down);
            return true;
        }
    }

    /// <summary>Forgets the queued changes (the window had no focus).</summary>
    public void Clear()
    {
        lock (_gate) _changes.Clear();
    }

    private void Run()
    {
        while (_running)
        {
            try { Sample(); }
            catch (Exception) { _running = false; }
            Thread.Sleep(IntervalMs);
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread?.Join(100);
        _dispose?.Invoke();
    }

    private static class Win32
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct Point { public int X, Y; }

        [DllImport("user32.dll")] private static extern short GetAsyncKeyState(int key);
        [DllImport("user32.dll")] private static extern bool GetCursorPos(out Point point);

        public static bool Read(out int buttons, out int x, out int y)
        {
            buttons = 0;
            if (GetAsyncKeyState(0x01) < 0) buttons |= 1; // left
            if (GetAsyncKeyState(0x02) < 0) buttons |= 2; // right
            if (GetAsyncKeyState(0x04) < 0) buttons |= 4; // middle
            bool ok = GetCursorPos(out var p);
            (x, y) = (p.X, p.Y);
            return ok;
        }
    }

    /// <summary>A connection of our own to the X server, used by the sampler's thread alone.</summary>
    private sealed class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
            out int rootX, out int rootY, out int winX, out int winY, out uint mask);

        private IntPtr _display;
        private readonly IntPtr _root;

        private X11(IntPtr display)
        {
            _display = display;
            _root = XDefaultRootWindow(display);
        }

        public static X11? Open()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11(display);
        }

        public bool Read(out int buttons, out int x, out int y)
        {
            buttons = x = y = 0;
            if (_display == IntPtr.Zero) return false;
            if (XQueryPointer(_display, _root, out _, out _, out x, out y, out _, out _, out uint mask) == 0) return false;
            if ((mask & (1u << 8)) != 0) buttons |= 1;  // Button1: left
            if ((mask & (1u << 10)) != 0) buttons |= 2; // Button3: right
            if ((mask & (1u << 9)) != 0) buttons |= 4;  // Button2: middle
            return true;
        }

        public void Close()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
