/*
 * Walks JSON objects and writes their values into fields by reflection. SetField looks the field
 * up and gives Assign a callback that fits the value to its range and stores it. Assign picks the
 * way by type: scene references are deferred with that callback, events are queued for the
 * EventBinder, arrays and lists recurse for each element, and the rest goes through
 * TryConvertValue, which calls ApplyFields again for nested records. A callback may therefore run
 * long after SetField has returned. Ordinary failures are reported with their place, and reading
 * goes on with the next field.
 */
using System.Collections;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// Assigns the fields of a component, asset or value record from JSON: finds the field, reads the value for
/// its type (references wait for the references pass, events for the events pass), and sets it.
/// </summary>
internal sealed class FieldReader
{
    private readonly ContentLoad _load;

    internal FieldReader(ContentLoad load) => _load = load;

    /// <summary>The load this reader belongs to (a converter's context reaches references and errors through it).</summary>
    internal ContentLoad Load => _load;

    // The object whose field is being read, for converters of nested values.
    private object? _owner;

    /// <summary>
    /// The skip names are keys the caller handles itself, such as "type". Fields the JSON does not
    /// mention keep what the constructor gave them. A key written twice is applied twice, so among
    /// values set at once the last one stays.
    /// </summary>
    internal void ApplyFields(object target, JsonElement node, ContentPlace here, ContentScope? scope, string skip, bool allowDefer, string? skip2 = null, string? skip3 = null)
    {
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name == skip || p.Name == skip2 || p.Name == skip3) continue;
            SetField(target, p.Name, p.Value, here with { Field = p.Name }, scope, allowDefer);
        }
    }

    internal void SetField(object target, string name, JsonElement value, ContentPlace at, ContentScope? scope, bool allowDefer)
    {
        var fields = ContentFields.For(target.GetType());
        if (!fields.TryGetValue(name, out var field))
        {
            _load.Error(at, $"unknown field (a {target.GetType().Name} has no field '{name}'){NameSuggestions.DidYouMean(name, fields.Keys)}");
            return;
        }
        // Reading a nested record comes back through SetField, so the outer owner is saved and put
        // back even after an exception. Otherwise later converters of the outer object would be
        // told the wrong owner.
        var outer = _owner;
        _owner = target;
        try
        {
            var range = RangeOf(field);
            // The range check sits in the callback so that it sees the final value whenever that
            // comes. A value out of range is only a warning, and the fitted one is stored.
            Assign(value, field.FieldType, at, scope, allowDefer, v =>
            {
                if (range is not null)
                {
                    var fitted = range.Fit(v, out bool changed);
                    if (changed)
                        _load.Warning(at, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"{v} is outside {range.Min} to {range.Max}; {fitted} is used"));
                    v = fitted;
                }
                // SetValue throws when the value's type does not match the field; caught here,
                // that costs one field and not the load.
                try { field.SetValue(target, v); }
                catch (Exception e) { _load.Error(at, $"cannot set the field: {e.Message}"); }
            });
        }
        finally { _owner = outer; }
    }

    /// <summary>
    /// Fields without the attribute are remembered as null, so they too are searched only once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.FieldInfo, ContentRangeAttribute?> Ranges = new();

    private static ContentRangeAttribute? RangeOf(System.Reflection.FieldInfo field) =>
        Ranges.GetOrAdd(field, static f => (ContentRangeAttribute?)Attribute.GetCustomAttribute(f, typeof(ContentRangeAttribute), inherit: true));

    /// <summary>Reads a value of a type and hands it to <paramref name="set"/>, now or once references can be resolved.</summary>
    internal void Assign(JsonElement json, Type type, ContentPlace at, ContentScope? scope, bool allowDefer, Action<object?> set)
    {
        if (IsSceneReference(type))
        {
            // Null clears the reference at once; an id waits, and the field keeps its present
            // value until the callback runs.
            if (json.ValueKind == JsonValueKind.Null) set(null);
            else if (_load.References.CanReferToScene(scope, allowDefer, at))
            {
                if (json.ValueKind == JsonValueKind.String) _load.References.Defer(scope, json.GetString()!, type, at, set);
                else _load.Error(at, "expected the id of an object or component (text)");
            }
            return;
        }

        if (type == typeof(BoundEvent))
        {
            // The empty event is stored before the JSON is checked, so null or malformed JSON
            // leaves an event without calls in the field, not a null.
            var ev = new BoundEvent();
            set(ev);
            if (json.ValueKind == JsonValueKind.Null) return;
            if (json.ValueKind != JsonValueKind.Array)
            {
                _load.Error(at, "an event is an array of calls {\"target\", \"call\", \"arg\"}");
                return;
            }
            // The queue is worked through later, and a cloned element stays readable after its
            // JsonDocument is disposed.
            var calls = json.Clone();
            _load.Events.Queue(calls, ev, at, scope);
            return;
        }

        // Only one-dimensional arrays and List<T> are read here. They are taken before
        // TryConvertValue, so its custom converters are asked about the elements, not the
        // sequence.
        if (type.IsArray && type.GetArrayRank() == 1 || IsList(type, out _))
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                set(CreateSequence(type, 0, out _));
                return;
            }
            if (json.ValueKind != JsonValueKind.Array)
            {
                _load.Error(at, "expected an array");
                return;
            }
            int n = json.GetArrayLength();
            // The sequence gets its full length first, so each element has a slot even if its
            // value comes later. For ["a", "b", "c"] as references, three empty slots go into the
            // field and are filled in the same instance afterwards. An element that fails leaves
            // its slot at the default and shifts nothing.
            var seq = CreateSequence(type, n, out var elementType);
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                // A deferred callback needs its own copy of the index: i is shared by the whole
                // loop and has reached n by then.
                int index = i++;
                var itemAt = at with { Field = $"{at.Field}[{index}]" };
                Assign(item, elementType, itemAt, scope, allowDefer, v =>
                {
                    try { seq[index] = v; }
                    catch (Exception e) { _load.Error(itemAt, $"cannot store the value: {e.Message}"); }
                });
            }
            set(seq);
            return;
        }

        if (TryConvertValue(json, type, at, scope, allowDefer, out var value, out var convertError)) set(value);
        else _load.Error(at, convertError);
    }

    private static IList CreateSequence(Type type, int length, out Type elementType)
    {
        if (type.IsArray)
        {
            elementType = type.GetElementType()!;
            return Array.CreateInstance(elementType, length);
        }
        IsList(type, out elementType);
        var list = (IList)Activator.CreateInstance(type)!;
        // A new list has no slots to assign by index, so it is filled first. A list of value types
        // refuses null, hence the boxed default, such as 0 for int.
        object? fill = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        for (int i = 0; i < length; i++) list.Add(fill);
        return list;
    }

    /// <summary>
    /// Matches exactly List&lt;T&gt;, not classes derived from it or list interfaces. The object
    /// type given on false is only a filler for the out parameter.
    /// </summary>
    private static bool IsList(Type type, out Type elementType)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }
        elementType = typeof(object);
        return false;
    }

    /// <summary>
    /// True for types that live in a scene. EngineObject itself is left out, since that common base
    /// does not tell an asset from a scene object.
    /// </summary>
    internal static bool IsSceneReference(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type) && type != typeof(EngineObject);

    /// <summary>
    /// Converts at once and returns the value instead of calling back; the EventBinder uses it for
    /// arguments too. Custom converters come first and so override all the built-in rules below.
    /// True with a null value is a valid result.
    /// </summary>
    internal bool TryConvertValue(JsonElement json, Type type, ContentPlace at, ContentScope? scope, bool allowDefer, out object? value, out string error)
    {
        value = null;
        error = "";
        var custom = ContentConverters.For(type);
        if (custom is not null)
            return custom(json, type, new ContentReadContext(this, _load.World, at, scope, allowDefer, _owner), out value, out error);

        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            // For an int?, null is accepted as it stands; anything else is read as a plain int,
            // which a nullable field takes when boxed.
            if (json.ValueKind == JsonValueKind.Null) return true;
            type = nullable;
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (json.ValueKind != JsonValueKind.String)
            {
                error = "expected the content path of an asset";
                return false;
            }
            value = _load.World.Assets.Load(json.GetString()!, type, at.ToString());
            // A failed load still returns true with null: false would make the caller report the
            // same problem a second time.
            if (value is null) _load.CountError();
            return true; // the store has logged why
        }

        // There are three outcomes: converted; a basic type with unsuitable JSON, which sets an
        // error; or no error, meaning the type is not one of these and the search goes on.
        if (ContentValues.TryPrimitive(json, type, out value, out error)) return true;
        if (error.Length > 0) return false;

        if (type == typeof(AnimationCurve)) return ContentValues.TryCurve(json, out value, out error);

        if (json.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsPrimitive && type != typeof(string))
        {
            var actual = type;
            // "type" picks a more specific kind for a field declared with a base type, unless the
            // declared type has a field of that name itself.
            if (json.TryGetProperty("type", out var typeJson) && typeJson.ValueKind == JsonValueKind.String && !ContentFields.For(type).ContainsKey("type"))
            {
                var named = TypeCatalog.Find(typeJson.GetString()!, type, out var typeError);
                if (named is null)
                {
                    error = typeError;
                    return false;
                }
                actual = named;
            }
            // Checked after the name is resolved, so it covers both a missing "type" and one that
            // names an abstract kind.
            if (actual.IsAbstract || actual.IsInterface)
            {
                error = $"{actual.Name} is abstract: name the kind with \"type\"";
                return false;
            }
            object instance;
            // A non-public constructor without parameters is enough. A class that has none, or
            // whose constructor throws, becomes an ordinary conversion error.
            try { instance = Activator.CreateInstance(actual, nonPublic: true)!; }
            catch (Exception e)
            {
                error = $"cannot create a {actual.Name}: {e.Message}";
                return false;
            }
            // A struct is filled in its box and copied when it is stored. A reference resolved
            // later would change only the box and never reach the field, so deferring is switched
            // off for value types.
            ApplyFields(instance, json, at, scope, skip: "type", allowDefer: allowDefer && !actual.IsValueType);
            value = instance;
            return true;
        }

        error = $"cannot read {ContentValues.Kind(json)} as {type.Name}";
        return false;
    }
}
