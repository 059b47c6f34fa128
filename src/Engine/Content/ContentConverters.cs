using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>Reads a JSON value into a field type that the built-in rules do not cover.</summary>
public delegate bool ContentConverter(JsonElement json, Type type, ContentReadContext context, out object? value, out string error);

/// <summary>
/// What a converter may use while it reads: the world (assets), the file being read, the object whose field
/// is read, and the loader's own reading of values, references and errors for values nested in the JSON.
/// </summary>
public sealed class ContentReadContext
{
    private readonly FieldReader _fields;
    private readonly ContentPlace _at;
    private readonly ContentScope? _scope;
    private readonly bool _allowDefer;

    internal ContentReadContext(FieldReader fields, World world, ContentPlace at, ContentScope? scope, bool allowDefer, object? owner)
    {
        _fields = fields;
        World = world;
        File = at.File;
        _at = at;
        _scope = scope;
        _allowDefer = allowDefer;
        Owner = owner;
    }

    public World World { get; }

    public string File { get; }

    /// <summary>The component, asset or record whose field is being read, when there is one.</summary>
    public object? Owner { get; }

    /// <summary>The place in the loader's message form: "FILE: object 'PATH', component 'TYPE', field 'FIELD'".</summary>
    public string Where(string? field = null) => (field is null ? _at : _at with { Field = field }).ToString();

    /// <summary>
    /// Reads a JSON value as a field of that type is read (numbers, texts, enumerations, assets by path, scene
    /// references by id); <paramref name="set"/> gets it now, or for scene references once every object exists.
    /// Problems are logged under <paramref name="field"/> and <paramref name="set"/> is then not called.
    /// </summary>
    public void Read(JsonElement json, Type type, string field, Action<object?> set) =>
        _fields.Assign(json, type, _at with { Field = field }, _scope, _allowDefer, set);

    /// <summary>
    /// Resolves an id of this file to its object, transform or component once every object exists.
    /// <paramref name="expected"/> may be <see cref="EngineObject"/>, which keeps whatever the id names.
    /// </summary>
    public void ReadReference(string reference, Type expected, string field, Action<object?> set) =>
        _fields.Load.References.ReadReference(reference, expected, _at with { Field = field }, _scope, _allowDefer, set);

    /// <summary>Logs a content error under a field, counted with the load's errors.</summary>
    public void Error(string field, string message) => _fields.Load.Error(_at with { Field = field }, message);
}

/// <summary>Extra readers for field types of other layers, registered once at start-up.</summary>
public static class ContentConverters
{
    private static readonly Dictionary<Type, ContentConverter> Exact = new();
    private static readonly List<(Type Base, ContentConverter Convert)> Derived = new();
    private static readonly object Gate = new();

    /// <summary>Registers a reader for a type (and, with <paramref name="includeDerived"/>, every type deriving from it).</summary>
    public static void Register(Type type, ContentConverter converter, bool includeDerived = false)
    {
        lock (Gate)
        {
            if (includeDerived) Derived.Add((type, converter));
            else Exact[type] = converter;
        }
    }

    internal static ContentConverter? For(Type type)
    {
        lock (Gate)
        {
            if (Exact.TryGetValue(type, out var c)) return c;
            foreach (var (b, conv) in Derived)
                if (b.IsAssignableFrom(type)) return conv;
            return null;
        }
    }
}

/// <summary>
/// Loads scenes, templates and assets from JSON content in two passes: everything is created first, then
/// references are resolved. Bad content never stops a load: each problem is logged once with the file,
/// the object and the field, that piece is skipped and the rest loads.
