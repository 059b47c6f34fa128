using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Routes Raylib's own messages (its window, GL, font and audio lines) into a world's log at their level,
/// instead of only to the terminal. Lines from other threads (the sound device's) wait in a queue until the
/// main thread drains them, since the log belongs to the main thread.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;
    private static int s_mainThread;
    private static readonly ConcurrentQueue<(LogLevel Level, string Text)> s_pending = new();

    /// <summary>Sends Raylib's messages to <paramref name="log"/> from now on.</summary>
    public static void Attach(Log log)
    {
        s_log = log;
        s_mainThread = Environment.CurrentManagedThreadId;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Stops routing (the window has closed); later messages are dropped.</summary>
    public static void Detach(Log log)
    {
        if (s_log != log) return;
        Drain();
        s_log = null;
    }

    /// <summary>Writes the lines that came from other threads.</summary>
    public static void Drain()
    {
        var log = s_log;
        if (log is null) return;
        while (s_pending.TryDequeue(out var line)) log.Write(line.Level, line.Text);
    }

    public static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    /// <summary>The line as the log shows it: Raylib's text, marked as the window library's.</summary>
    public static string Format(string text) => $"raylib: {text.TrimEnd()}";

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var log = s_log;
            if (log is null) return;
            string text = Format(Logging.GetLogMessage((nint)format, (nint)args));
            var lvl = LevelOf((TraceLogLevel)level);
            if (Environment.CurrentManagedThreadId == s_mainThread) log.Write(lvl, text);
            else s_pending.Enqueue((lvl, text));
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
