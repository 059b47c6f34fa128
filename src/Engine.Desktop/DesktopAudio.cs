using System.Runtime.InteropServices;
using Raylib_cs;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The sound device. When there is none (a machine without sound, a container) the game runs silent:
/// <see cref="Available"/> is false and nothing should be played.
/// </summary>
public sealed partial class DesktopAudio : IDisposable
{
    /// <summary>True when the device opened; sounds and music may be loaded and played.</summary>
    public bool Available { get; private set; }

    /// <summary>Opens the default device; says in the log, once, when there is none.</summary>
    public void Open(Log log)
    {
        if (Available) return;
        // Without a device Raylib warns, and on Linux the sound library prints its search straight to the
        // terminal; the one log line below says it instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (QuietNativeErrors())
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        Raylib.SetTraceLogLevel(DesktopHost.RaylibLogLevel);
        if (!Available) log.Info("No audio device: the game runs silent.");
    }

    public void Dispose()
    {
        if (!Available) return;
        Raylib.CloseAudioDevice();
        Available = false;
    }

    // ---- keeping native libraries off the terminal for a moment ----

    private const int StandardError = 2;
    private const int WriteOnly = 1;

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    /// <summary>Sends the process's standard error to nowhere until disposed (Linux; elsewhere nothing happens).</summary>
    private static IDisposable QuietNativeErrors()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(-1);
        try
        {
            int saved = Dup(StandardError);
            int sink = OpenFile("/dev/null", WriteOnly);
            if (saved < 0 || sink < 0)
            {
                if (saved >= 0) Close(saved);
                if (sink >= 0) Close(sink);
                return new Restore(-1);
            }
            Console.Error.Flush();
            Dup2(sink, StandardError);
            Close(sink);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1);
        }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0) return;
            Dup2(saved, StandardError);
            Close(saved);
        }
    }
}
