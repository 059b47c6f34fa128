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
    private readonly Func<int>? _takePresses;
    private readonly Action? _dispose;
    private readonly object _gate = new();
    private readonly Queue<(MouseButton Button, bool Down)> _changes = new();
    private readonly Thread? _thread;
    private volatile bool _running = true;
    private int _last;
    // The window's area on the screen and its focus, as the frame last saw them.
    private volatile int _left, _top, _width, _height;
    private volatile bool _focused;

    /// <param name="takePresses">
    /// Where the system also reports each press as it happens: the buttons pressed since the last call (same
    /// bits as the state). It catches a click that went down and up again between two looks at the state.
    /// </param>
    internal MouseButtonSampler(ReadState read, Action? dispose = null, bool startThread = true, Func<int>? takePresses = null)
    {
        _read = read;
        _takePresses = takePresses;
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
                return new MouseButtonSampler(display.Read, display.Close, takePresses: display.HasPresses ? display.TakePresses : null);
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
        // Presses first, then the state: a press reported here whose button is still down shows in the state.
        int pressed = _takePresses?.Invoke() ?? 0;
        if (!_read(out int buttons, out int x, out int y)) return;
        int changed = buttons ^ _last;
        // Up at the last look and up again now, yet pressed in between: a click too quick for the state.
        int missed = pressed & ~buttons & ~_last;
        if (changed == 0 && missed == 0) return;
        _last = buttons;
        bool over = _focused && x >= _left && y >= _top && x < _left + _width && y < _top + _height;
        lock (_gate)
        {
            for (int b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                if ((missed & (1 << b)) != 0)
                {
                    if (!over) continue;
                    _changes.Enqueue((button, true));
                    _changes.Enqueue((button, false));
                    continue;
                }
                if ((changed & (1 << b)) == 0) continue;
                bool down = (buttons & (1 << b)) != 0;
                if (down && !over) continue;
                _changes.Enqueue((button, down));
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

        private const string XiLib = "libXi.so.6";
        [DllImport(Lib)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)] private static extern int XPending(IntPtr display);
        [DllImport(Lib)] private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
        [DllImport(Lib)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);
        [DllImport(XiLib)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(XiLib)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

        [StructLayout(LayoutKind.Sequential)]
        private struct XIEventMask { public int DeviceId; public int MaskLength; public IntPtr Mask; }

        private const int GenericEvent = 35, XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;
        // Where the fields sit in an XEvent holding a generic event cookie, and in the raw event it points to (64-bit).
        private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56, EventSize = 192;

        private IntPtr _display;
        private readonly IntPtr _root;
        private readonly int _xiOpcode = -1;
        private IntPtr _event;

        private X11(IntPtr display)
        {
            _display = display;
            _root = XDefaultRootWindow(display);
            try
            {
                if (IntPtr.Size == 8 && SelectRawPresses(display, _root, out int opcode))
                {
                    _xiOpcode = opcode;
                    _event = Marshal.AllocHGlobal(EventSize);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }

        public static X11? Open()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11(display);
        }

        // Asks the server for every button press and release as it happens (the input extension's raw events,
        // which any client may have, on the root window), not only the state when asked.
        private static bool SelectRawPresses(IntPtr display, IntPtr root, out int opcode)
        {
            if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0) return false;
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
            var bits = Marshal.AllocHGlobal(3);
            try
            {
                Marshal.WriteByte(bits, 0, 0);
                Marshal.WriteByte(bits, 1, 1 << (XIRawButtonPress & 7));
                Marshal.WriteByte(bits, 2, 1 << (XIRawButtonRelease & 7));
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
                if (XISelectEvents(display, root, ref mask, 1) != 0) return false;
                XFlush(display);
                return true;
            }
            finally { Marshal.FreeHGlobal(bits); }
        }

        /// <summary>Whether presses are reported as they happen.</summary>
        public bool HasPresses => _event != IntPtr.Zero;

        /// <summary>The buttons pressed since the last call (left, right, middle bits 0, 1, 2).</summary>
        public int TakePresses()
        {
            if (_display == IntPtr.Zero || _event == IntPtr.Zero) return 0;
            int pressed = 0;
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, _event);
                if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _xiOpcode) continue;
                if (XGetEventData(_display, _event) == 0) continue;
                try
                {
                    if (Marshal.ReadInt32(_event, CookieEvType) != XIRawButtonPress) continue;
                    var raw = Marshal.ReadIntPtr(_event, CookieData);
                    pressed |= Marshal.ReadInt32(raw, RawDetail) switch { 1 => 1, 3 => 2, 2 => 4, _ => 0 };
                }
                finally { XFreeEventData(_display, _event); }
            }
            return pressed;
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
            if (_event != IntPtr.Zero) Marshal.FreeHGlobal(_event);
            _event = IntPtr.Zero;
        }
    }
}
