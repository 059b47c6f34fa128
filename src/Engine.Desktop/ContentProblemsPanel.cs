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

    /// <summary>Rows of text the lines may take at most once wrapped (a long line's suggested fix comes at its end).</summary>
    public const int MaxRows = 14;

    /// <summary>A row of the panel: a piece of one of its lines.</summary>
    public readonly record struct Row(int Line, int Start, int Length, bool Continued);

    private readonly List<Row> _rows = new();
    private readonly List<TextLine> _breaks = new();
    private float _rowsWidth = -1f;
    private int _rowsFor = -1;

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
        // The rows are wrapped again for the new lines, even when there come as many as there were.
        _rowsFor = -1;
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
        float indent = 2f * size;
        if (_rowsFor != _lines.Count || _rowsWidth != width) Rewrap(font, size, width - 2f * pad, indent, width);
        int shownLines = _rows.Count == 0 ? 0 : _rows[^1].Line + 1;
        int more = _more + _lines.Count - shownLines;
        rows = _rows.Count + (more > 0 ? 1 : 0) + 1;
        Raylib.DrawRectangleRec(new Rectangle(pad, pad, width, rows * lineHeight + 2f * pad), new RColor(20, 24, 30, 215));
        var at = new Vector2(2f * pad, 2f * pad);
        Text(font, $"{_world.Scenes.ActivePath}: {_errors} content {(_errors == 1 ? "error" : "errors")}, {_warnings} {(_warnings == 1 ? "warning" : "warnings")} (F5 reloads; the log has every line)",
            at, size, 0f, new RColor(255, 255, 255, 230));
        foreach (var row in _rows)
        {
            at.Y += lineHeight;
            var line = _lines[row.Line];
            var colour = line.Level == LogLevel.Error ? new RColor(255, 120, 110, 255) : new RColor(255, 214, 120, 255);
            Text(font, line.PlainText.Substring(row.Start, row.Length), at + new Vector2(row.Continued ? indent : 0f, 0f), size, 0f, colour);
        }
        if (more > 0)
        {
            at.Y += lineHeight;
            Text(font, $"and {more} more", at, size, 0f, new RColor(255, 255, 255, 200));
        }
    }

    // Kept apart from Draw: a lambda's captured locals would otherwise be made on every frame, wrapped or not.
    private void Rewrap(Font font, float size, float textWidth, float indent, float width)
    {
        _rowsFor = _lines.Count;
        _rowsWidth = width;
        Wrap(_lines.Select(l => l.PlainText).ToList(), textWidth, indent, (t, start, length) => FontLibrary.Measure(font, t, start, length, size), MaxRows, _rows, _breaks);
    }

    /// <summary>
    /// Wraps the lines into rows of at most <paramref name="width"/> (rows after a line's first are indented by
    /// <paramref name="indent"/>), whole lines only, until <paramref name="maxRows"/> would be passed; a line's
    /// fix, at its end, is never cut off. The first line always shows, however long.
    /// </summary>
    public static void Wrap(IReadOnlyList<string> lines, float width, float indent, TextMeasure measure, int maxRows, List<Row> rows, List<TextLine>? scratch = null)
    {
        rows.Clear();
        scratch ??= new List<TextLine>();
        var pieces = new List<Row>();
        for (int i = 0; i < lines.Count; i++)
        {
            pieces.Clear();
            string text = lines[i];
            TextLayout.Break(text, width, measure, scratch);
            if (scratch.Count > 1)
            {
                // The first row takes the whole width; the rest, indented, take what is left.
                pieces.Add(new Row(i, scratch[0].Start, scratch[0].Length, false));
                int from = scratch[0].Start + scratch[0].Length;
                while (from < text.Length && text[from] == ' ') from++;
                string rest = text[from..];
                TextLayout.Break(rest, width - indent, measure, scratch);
                foreach (var piece in scratch) pieces.Add(new Row(i, from + piece.Start, piece.Length, true));
            }
            else pieces.Add(new Row(i, 0, text.Length, false));
            if (rows.Count > 0 && rows.Count + pieces.Count > maxRows) return;
            rows.AddRange(pieces);
        }
    }

    private static unsafe void Text(Font font, string text, Vector2 at, float size, float spacing, RColor colour)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, spacing, colour);
    }
}
