using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tamtiles.Engine;

/// <summary>
/// The moments of a start, in milliseconds from the process's start: the launcher and the host mark them, and
/// the first frame on screen logs them in one line, which <c>bench -- startup</c> reads to say where the time goes.
/// </summary>
public static class StartupTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string What, double At)> Marks = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _origin = double.NaN;

    /// <summary>The first words of the line the first frame logs.</summary>
    public const string LinePrefix = "Start-up, ms from the process's start:";

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now
    {
        get
        {
            lock (Gate)
            {
                if (double.IsNaN(_origin))
                {
                    double running;
                    try { running = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
                    catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { running = 0; }
                    _origin = running - Clock.Elapsed.TotalMilliseconds;
                }
                return _origin + Clock.Elapsed.TotalMilliseconds;
            }
        }
    }

    /// <summary>Notes that a stage of the start is done now.</summary>
    public static void Mark(string what)
    {
        double at = Now;
        lock (Gate) Marks.Add((what, at));
    }

    /// <summary>The marks so far as one line ("main 41, window 190, ..."), and forgets them.</summary>
    public static string Take()
    {
        var sb = new StringBuilder(LinePrefix);
        lock (Gate)
        {
            for (int i = 0; i < Marks.Count; i++)
                sb.Append(i == 0 ? " " : ", ").Append(Marks[i].What).Append(' ').Append(Marks[i].At.ToString("F0", CultureInfo.InvariantCulture));
            Marks.Clear();
        }
        return sb.Append('.').ToString();
    }
}
