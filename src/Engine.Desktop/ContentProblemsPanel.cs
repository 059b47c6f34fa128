using System.Numerics;
using Raylib_cs;
using Tamtiles.Engine;
using RColor = Raylib_cs.Color;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The content errors and warnings of the running scene, drawn over it in the top left corner while an
/// author works, as well as written to the log: load-time ones and those of its start and play. A new load
/// (F5, the watcher, the next scene) starts the list afresh.
/// </summary>
public sealed class ContentProblemsPanel : ILogSink
{
    /// <summary>Lines shown at most; the count of the rest points at the log.</summary>
    public const int MaxLines = 6;

    private readonly List<LogEntry> _lines = new();
    private int _more, _errors, _warnings;
    private World? _world;

    /// <summary>The lines on show, oldest first.</summary>
    public IReadOnlyList<LogEntry> Lines => _lines;

    public void Attach(World world)
    {
        _world = world;
        world.Log.AddSink(this);
        world.Scenes.Loading += OnLoading;
    }

    public void Detach(World world)
    {
        world.Log.RemoveSink(this);
        world.Scenes.Loading -= OnLoading;
        _world = null;
    }

    private void OnLoading(SceneManager _)
    {
        _lines.Clear();
        _more = _errors = _warnings = 0;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning) return;
        // Lines about content: placed objects, or a message naming a content file.
        if (entry.Place is null && !entry.Message.Contains(".json", StringComparison.Ordinal)) return;
        if (entry.Level == LogLevel.Error) _errors++;
        else _warnings++;
        if (_lines.Count < MaxLines) _lines.Add(entry);
        else _more++;
    }

    internal void Draw(FontLibrary fonts)
    {
        if (_lines.Count == 0 || _world is null) return;
        float scale = MathF.Max(0.6f, Raylib.GetRenderHeight() / 720f);
        float size = 15f * scale, pad = 8f * scale, lineHeight = size * 1.3f;
        var font = fonts.Get(false, size);
        int rows = _lines.Count + (_more > 0 ? 1 : 0) + 1;
        float width = MathF.Min(Raylib.GetRenderWidth() - 2f * pad, 1100f * scale);
        Raylib.DrawRectangleRec(new Rectangle(pad, pad, width, rows * lineHeight + 2f * pad), new RColor(20, 24, 30, 215));
        var at = new Vector2(2f * pad, 2f * pad);
        Text(font, $"{_world.Scenes.ActivePath}: {_errors} content {(_errors == 1 ? "error" : "errors")}, {_warnings} {(_warnings == 1 ? "warning" : "warnings")} (F5 reloads; the log has every line)",
            at, size, 0f, new RColor(255, 255, 255, 230));
        foreach (var line in _lines)
        {
            at.Y += lineHeight;
            var colour = line.Level == LogLevel.Error ? new RColor(255, 120, 110, 255) : new RColor(255, 214, 120, 255);
            Text(font, Fit(font, line.PlainText, width - 2f * pad, size), at, size, 0f, colour);
        }
        if (_more > 0)
        {
            at.Y += lineHeight;
            Text(font, $"and {_more} more", at, size, 0f, new RColor(255, 255, 255, 200));
        }
    }

    private static unsafe void Text(Font font, string text, Vector2 at, float size, float spacing, RColor colour)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, spacing, colour);
    }

    // The text cut to a width, with an ellipsis when it does not fit.
    private static string Fit(Font font, string text, float width, float size)
    {
        if (FontLibrary.Measure(font, text, 0, text.Length, size) <= width) return text;
        int n = text.Length;
        while (n > 1 && FontLibrary.Measure(font, text, 0, n, size) + size > width) n -= Math.Max(1, (n - 1) / 12);
        return text[..n] + "…";
    }
}
