using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The display going away under a running game (the X server ends, or the connection to it breaks). The X
/// library then ends the process at once from inside its event reading, after calling the handler set for
/// it; without one it prints a line on the terminal and the log says nothing. This handler writes the line
/// to the log (and lets the host finish what it can, such as the run's replay) and ends the process itself.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    /// <summary>What the log says when the display goes away.</summary>
    public const string Message = "The display went away (its X server ended or the connection to it broke); the game ends.";

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(nint handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int status);

    /// <summary>The exit code of a game whose display went away.</summary>
    public const int ExitCode = 1;

    private static int _lost;

    private static DesktopHost? _host;
    private static nint _previous;
    private static bool _set;

    /// <summary>Watches the display for the host's window (Linux, X11); <see cref="Stop"/> puts the previous handler back.</summary>
    public static void Watch(DesktopHost host)
    {
        _host = host;
        if (_set || !OperatingSystem.IsLinux()) return;
        try
        {
            _previous = XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnLost);
            _set = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void Stop(DesktopHost host)
    {
        if (!ReferenceEquals(_host, host)) return;
        _host = null;
        if (!_set) return;
        try { XSetIOErrorHandler(_previous); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _set = false;
    }

    // Called by the X library from whichever thread found the connection broken (the window's, or the graphics
    // driver's). The library would end the process by exit() when this returns, which runs the graphics
    // driver's and the runtime's teardown while other threads still use the dead connection, and that crashes.
    // So the line is written (the log flushes each line to the system), the host finishes what it must, and the
    // process ends at once without that teardown. Another thread that meets the broken connection meanwhile waits.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnLost(nint display)
    {
        if (Interlocked.Exchange(ref _lost, 1) != 0)
        {
            while (true) Thread.Sleep(Timeout.Infinite);
        }
        try
        {
            if (_host is { } host)
            {
                host.World.Log.Error(Message);
                host.OnDisplayLost();
            }
            else Console.Error.WriteLine(Message);
            Console.Error.Flush();
        }
        catch (Exception)
        {
            // Nothing may leave a native callback; the process ends next either way.
        }
        Exit(ExitCode);
        return 0;
    }
}
