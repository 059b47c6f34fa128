using System.Runtime.InteropServices;

namespace Tamtiles.Engine.Desktop;

/// <summary>What the platform offers for keeping the screen on.</summary>
internal interface IScreenSaverControl : IDisposable
{
    /// <summary>Holds the screen saver and the display's sleep off (true) or lets them be (false).</summary>
    void Suspend(bool suspend);

    /// <summary>Counts as activity, as a key press would: the screen saver's idle time starts again.</summary>
    void Reset();
}

/// <summary>
/// Keeps the screen from dimming, locking or sleeping while the game plays: from the first request of a
/// scene (TamRenderer) to the last one let go, and only while the game runs (not paused, not minimised).
/// The window library has no call for it, so the platform is asked directly (<see cref="Platform"/>).
/// </summary>
internal sealed partial class ScreenAwake : IDisposable
{
    /// <summary>Seconds between resets of the screen saver's idle time while awake.</summary>
    public const double ResetSeconds = 30;

    private readonly IScreenSaverControl? _control;
    private int _requests;
    private bool _suspended;
    private double _lastReset = double.NegativeInfinity;

    public ScreenAwake(IScreenSaverControl? control) => _control = control;

    /// <summary>Whether the screen is being kept awake now.</summary>
    public bool Awake => _suspended;

    /// <summary>One scene more (true) or less (false) wants the screen kept on.</summary>
    public void Request(bool awake) => _requests = Math.Max(0, _requests + (awake ? 1 : -1));

    /// <summary>Once a frame: whether the game plays, and the time in seconds.</summary>
    public void Tick(bool playing, double now)
    {
        if (_control is null) return;
        bool want = _requests > 0 && playing;
        if (want != _suspended)
        {
            _suspended = want;
            _control.Suspend(want);
            if (want) _lastReset = double.NegativeInfinity;
        }
        if (!want || now - _lastReset < ResetSeconds) return;
        _lastReset = now;
        _control.Reset();
    }

    public void Dispose()
    {
        if (_suspended) _control?.Suspend(false);
        _suspended = false;
        _control?.Dispose();
    }

    /// <summary>
    /// The platform's own means: on Windows the thread's execution state asks for the display; under X11 the
    /// screen saver extension suspends the saver where its library is installed, and the server's idle time is
    /// reset now and then besides (which desktops that watch it take as activity); elsewhere none.
    /// </summary>
    public static IScreenSaverControl? Platform()
    {
        if (OperatingSystem.IsWindows()) return new WindowsControl();
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return X11Control.Open();
        return null;
    }

    private sealed partial class WindowsControl : IScreenSaverControl
    {
        private const uint Continuous = 0x80000000, SystemRequired = 0x00000001, DisplayRequired = 0x00000002;

        [LibraryImport("kernel32.dll")]
        private static partial uint SetThreadExecutionState(uint flags);

        public void Suspend(bool suspend) => SetThreadExecutionState(suspend ? Continuous | SystemRequired | DisplayRequired : Continuous);

        public void Reset() { }

        public void Dispose() { }
    }

    private sealed unsafe partial class X11Control : IScreenSaverControl
    {
        [LibraryImport("libX11.so.6")]
        private static partial nint XOpenDisplay(nint name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XResetScreenSaver(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(nint display);

        private readonly nint _display;
        private readonly delegate* unmanaged<nint, int, void> _suspend;

        private X11Control(nint display, delegate* unmanaged<nint, int, void> suspend)
        {
            _display = display;
            _suspend = suspend;
        }

        public static X11Control? Open()
        {
            nint display;
            try { display = XOpenDisplay(0); }
            catch (DllNotFoundException) { return null; }
            if (display == 0) return null;
            delegate* unmanaged<nint, int, void> suspend = null;
            if (NativeLibrary.TryLoad("libXss.so.1", out var xss) && NativeLibrary.TryGetExport(xss, "XScreenSaverSuspend", out var f))
                suspend = (delegate* unmanaged<nint, int, void>)f;
            return new X11Control(display, suspend);
        }

        public void Suspend(bool suspend)
        {
            if (_suspend == null) return;
            _suspend(_display, suspend ? 1 : 0);
            XFlush(_display);
        }

        public void Reset()
        {
            XResetScreenSaver(_display);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);
    }
}
