namespace Tamtiles.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log, with the object it concerns.</summary>
/// <param name="Place">
/// Where in the content the object was placed, when content placed it: "FILE: object 'PATH', component 'TYPE'".
/// Sinks write it before the message, so every line about content begins with its file.
/// </param>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, string? Place = null)
{
    /// <summary>The place (when there is one) and the message without rich-text tags, and the context's text form when there is one.</summary>
    public string PlainText => Place is null
        ? (Context is null ? RichText.Strip(Message) : $"{RichText.Strip(Message)} [{Context}]")
        : $"{Place}: {RichText.Strip(Unnamed)}";

    /// <summary>The message with its place before it, rich-text tags kept.</summary>
    public string Text => Place is null ? Message : Place + ": " + Unnamed;

    // With the place written first, a message's own leading "Name (Type): " says nothing more.
    private string Unnamed => Context is not null && Message.StartsWith(Context + ": ", StringComparison.Ordinal) ? Message[(Context.ToString()!.Length + 2)..] : Message;
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The log of one world: three levels, each line with an optional context object, fanned out to sinks.
/// A sink that throws is dropped rather than taking the game down.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private bool _writing;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>
    /// Where content placed the object a line is about, so the line begins with the file as load messages do:
    /// "scenes/a.json: object 'Board/Tile 2,3' (legend 'S', row 1), component 'TamTile'". Null for objects
    /// made in code, and for messages that name their file already.
    /// </summary>
    internal static string? PlaceOf(string message, EngineObject? context)
    {
        var obj = context switch { Component c => c.Object, SceneObject o => o, _ => null };
        if (obj?.SourceFile is not { } file || message.StartsWith(file, StringComparison.Ordinal)) return null;
        var place = $"{file}: object '{obj.SourcePath ?? obj.Transform.HierarchyPath}'";
        if (obj.GridCell is { } cell) place += $" ({cell})";
        if (context is Component comp) place += $", component '{comp.GetType().Name}'";
        return place;
    }

    /// <summary>
    /// Where a component's field sits in the content, in the loader's form: "FILE: object 'PATH', component
    /// 'TYPE', field 'FIELD'" (the object alone for objects made in code). A line that starts with it is
    /// written as it stands.
    /// </summary>
    public static string Where(Component component, string? field = null)
    {
        var obj = component.Object;
        string place = PlaceOf("", component) ?? $"object '{obj.Transform.HierarchyPath}', component '{component.GetType().Name}'";
        return field is null ? place : place + $", field '{field}'";
    }

    /// <summary>
    /// While above 0, only errors are written: a scene played again out of sight (an undo) says again what it
    /// said the first time, and only what goes wrong is news.
    /// </summary>
    public int Quiet { get; set; }

    public void Write(LogLevel level, string message, EngineObject? context = null)
    {
        if (Quiet > 0 && level != LogLevel.Error) return;
        if (_writing) return; // a sink logging from inside a write would recurse
        _writing = true;
        try
        {
            var entry = new LogEntry(level, message ?? "", context, PlaceOf(message ?? "", context));
            for (int i = _sinks.Count - 1; i >= 0; i--)
            {
                try { _sinks[i].Write(entry); }
                catch (Exception) { _sinks.RemoveAt(i); }
            }
        }
        finally { _writing = false; }
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class LogRecorder : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);

    public IEnumerable<LogEntry> Warnings => _entries.Where(e => e.Level == LogLevel.Warning);

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    public bool Contains(string text) => _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
}

/// <summary>Writes to the terminal; rich-text colour tags become terminal colours when the output is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colour;
    private readonly LogLevel _minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info, bool? colour = null)
    {
        _minimum = minimum;
        _colour = colour ?? (!Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < _minimum) return;
        string prefix = entry.Level switch
        {
            LogLevel.Warning => _colour ? "\u001b[33mwarning:\u001b[0m " : "warning: ",
            LogLevel.Error => _colour ? "\u001b[31merror:\u001b[0m " : "error: ",
            _ => "",
        };
        string body = _colour ? RichText.ToAnsi(entry.Text) : RichText.Strip(entry.Text);
        // A line with its content place names its object already.
        string context = entry.Context is null || entry.Place is not null ? "" : $" [{entry.Context}]";
        Console.Error.WriteLine(prefix + body + context);
    }
}

/// <summary>
/// Writes plain lines to a log file. A run's log starts fresh after <see cref="Rotate"/> has moved the
/// earlier generations up (log.txt becomes log.1.txt, log.1.txt log.2.txt, ...); a start that fails appends
/// to the log that is there, so the last real run's log is never lost.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Earlier runs' logs kept beside the current one.</summary>
    public const int Generations = 3;

    private readonly StreamWriter _writer;

    public string Path { get; }

    /// <param name="append">Add to the file instead of starting it afresh.</param>
    public FileLogSink(string path, bool append = false)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        _writer = new StreamWriter(new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>A log written to a stream already open (named <paramref name="path"/> in messages).</summary>
    public FileLogSink(string path, Stream stream)
    {
        Path = path;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>The name of an earlier generation: log.txt's first is log.1.txt.</summary>
    public static string GenerationPath(string path, int generation)
    {
        string dir = System.IO.Path.GetDirectoryName(path) ?? "";
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        string ext = System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(dir, $"{name}.{generation}{ext}");
    }

    /// <summary>Moves the log at <paramref name="path"/> and its earlier generations one up; the oldest goes.</summary>
    public static void Rotate(string path, int generations = Generations)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        if (!File.Exists(path)) return;
        if (generations <= 0)
        {
            File.Delete(path);
            return;
        }
        for (int g = generations - 1; g >= 1; g--)
        {
            string from = GenerationPath(path, g);
            if (File.Exists(from)) File.Move(from, GenerationPath(path, g + 1), overwrite: true);
        }
        File.Move(path, GenerationPath(path, 1), overwrite: true);
    }

    /// <summary>One line as the file holds it.</summary>
    public static string Format(in LogEntry entry, DateTime time)
    {
        string level = entry.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{time:HH:mm:ss.fff} {level} {entry.PlainText}";
    }

    public void Write(in LogEntry entry) => _writer.WriteLine(Format(entry, DateTime.Now));

    /// <summary>Writes a line as it stands (a heading between runs).</summary>
    public void WriteRaw(string line) => _writer.WriteLine(line);

    /// <summary>Closes the file; a disk that has filled up (the last lines cannot go out) is no reason to fail.</summary>
    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
