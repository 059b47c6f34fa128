using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// One load's shared state: the world, the count of content errors and their messages, the JSON documents
/// held open while the load runs, and the parts that do each pass (objects, fields, references, events).
/// </summary>
internal sealed class ContentLoad
{
    private readonly List<JsonDocument> _documents = new();

    internal ContentLoad(World world)
    {
        World = world;
        Objects = new ObjectBuilder(this);
        Fields = new FieldReader(this);
        References = new ReferenceResolver(this);
        Events = new EventBinder(this);
    }

    internal World World { get; }

    /// <summary>The file the load started from (the scene, or the template instanced at run time).</summary>
    internal string? RootFile { get; set; }

    internal ObjectBuilder Objects { get; }

    internal FieldReader Fields { get; }

    internal ReferenceResolver References { get; }

    internal EventBinder Events { get; }

    /// <summary>The content errors of this load, logged or (for assets) counted after the asset store logged them.</summary>
    internal int Errors { get; private set; }

    /// <summary>The content warnings of this load: content that loads but likely does not do what its author meant.</summary>
    internal int Warnings { get; private set; }

    /// <summary>Every content file this load read (the scene, its templates), for reloading when one changes.</summary>
    internal HashSet<string> Files { get; } = new(StringComparer.Ordinal);

    // Grid cells by the object path of their tile: the legend key and the row, named in every message about the tile.
    private readonly Dictionary<string, string> _cells = new(StringComparer.Ordinal);

    internal void Error(ContentPlace at, string message)
    {
        Errors++;
        World.Log.Error($"{Describe(at)}: {message}");
    }

    internal void Warning(ContentPlace at, string message)
    {
        Warnings++;
        World.Log.Warning($"{Describe(at)}: {message}");
    }

    /// <summary>Names a grid tile's object path with its legend key and row in later messages.</summary>
    internal void NoteCell(string objectPath, string key, int row) => _cells[objectPath] = $"legend '{key}', row {row}";

    // The place as text, with the grid cell's legend key and row when the place is in or under a grid tile.
    internal string Describe(ContentPlace at)
    {
        if (_cells.Count == 0 || at.ObjectPath is not { } path) return at.ToString();
        for (string p = path; p.Length > 0; p = p.LastIndexOf('/') is int i and > 0 ? p[..i] : "")
            if (_cells.TryGetValue(p, out var note)) return at.ToString(note);
        return at.ToString();
    }

    /// <summary>
    /// The most objects one load builds. A scene is a few hundred and the largest board a few ten thousand; a
    /// few lines of templates that instance each other many times over could ask for millions.
    /// </summary>
    internal const int MaxObjects = 100_000;

    private int _objects;

    /// <summary>Counts an object about to be built; false (said once) when the load has built as many as it may.</summary>
    internal bool TryCountObject(ContentPlace at)
    {
        if (++_objects <= MaxObjects) return true;
        // Said of the file the load started from: that is where the copies are asked for.
        if (_objects == MaxObjects + 1)
            Error(at with { File = RootFile ?? at.File }, $"this builds more than {MaxObjects} objects (templates that instance many copies of each other?); the rest is left out");
        return false;
    }

    /// <summary>Counts an error that another part (the asset store) has already logged.</summary>
    internal void CountError() => Errors++;

    /// <summary>Reads and parses a content file, kept open until <see cref="DisposeDocuments"/>; problems are logged at <paramref name="where"/>.</summary>
    internal bool TryParse(string path, ContentPlace where, out JsonElement root) => TryParse(path, where, out root, out _);

    /// <summary>As <see cref="TryParse(string, ContentPlace, out JsonElement)"/>; <paramref name="failure"/> says in a player's words why the file cannot be read, with its line.</summary>
    internal bool TryParse(string path, ContentPlace where, out JsonElement root, out string failure)
    {
        root = default;
        failure = "";
        Files.Add(path);
        if (!World.Content.TryReadText(path, out var text, out var error))
        {
            failure = $"the file cannot be read: {error}";
            Error(where, $"cannot read the file: {error}");
            return false;
        }
        try
        {
            var doc = JsonDocument.Parse(text, ContentLoader.JsonOptions);
            _documents.Add(doc);
            root = doc.RootElement;
            return true;
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            failure = $"line {line}: {Unreadable(text, e)}";
            Error(where, $"malformed JSON at line {line}: {WithoutPosition(e.Message)}");
            return false;
        }
    }

    // What is wrong with a file that does not parse, as an author would put it.
    private static string Unreadable(string text, JsonException e)
    {
        if (text.Trim().Length == 0) return "the file is empty";
        if (text.Contains('\0') || text.Contains('\uFFFD')) return "the file is not text (a binary file?)";
        string m = e.Message;
        if (m.Contains("Expected depth to be zero", StringComparison.Ordinal) || m.Contains("end of the JSON payload", StringComparison.Ordinal)
            || m.Contains("end of data", StringComparison.Ordinal) || m.Contains("incomplete", StringComparison.OrdinalIgnoreCase))
            return "the file ends too soon (cut off?)";
        return WithoutPosition(m).TrimEnd('.', ' ');
    }

    // The parser's message without its own "LineNumber: .. | BytePositionInLine: .." tail (the line is given already).
    private static string WithoutPosition(string message)
    {
        string m = FirstLine(message);
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    internal void DisposeDocuments()
    {
        foreach (var d in _documents) d.Dispose();
        _documents.Clear();
    }

    internal static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>The text under a key of a JSON object, or null when the node is not an object or the value is not a text.</summary>
    internal static string? Str(JsonElement node, string key) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>The ids of one file (or one template instance): objects, components, and the scopes of instances by their id.</summary>
internal sealed class ContentScope
{
    public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Component> Components = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ContentScope> Instances = new(StringComparer.Ordinal);
}

/// <summary>Where in the content a message is about: "FILE: object 'PATH', component 'TYPE', field 'FIELD'".</summary>
internal readonly record struct ContentPlace(string File, string? ObjectPath, string? Component, string? Field)
{
    public override string ToString() => ToString(null);

    /// <summary>The place with a note after the object (a grid tile's legend key and row).</summary>
    public string ToString(string? objectNote)
    {
        var s = File;
        if (ObjectPath is not null) s += $": object '{ObjectPath}'";
        if (ObjectPath is not null && objectNote is not null) s += $" ({objectNote})";
        if (Component is not null) s += $", component '{Component}'";
        if (Field is not null) s += $", field '{Field}'";
        return s;
    }
}
