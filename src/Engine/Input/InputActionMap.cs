/*
 * Holds named input actions as a loadable asset and turns their JSON form into live InputAction
 * objects. The reader is registered for the InputAction type when the module loads, and Read then
 * picks the route by JSON kind: text is looked up in another map through FindAction, while an
 * object is built into a new action on the world's input system. Once a map is loaded, OnLoaded
 * drops unusable entries and links the rest to the map. A malformed key rejects the whole action,
 * but a malformed binding costs only itself.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// A set of actions kept as content, so the game's controls are data:
/// <code>
/// { "type": "InputActionMap",
///   "m_Actions": [
///     { "name": "Press", "type": "Button", "bindings": ["&lt;Pointer&gt;/press"] },
///     { "name": "Position", "type": "PassThrough", "value": "Vector2", "bindings": ["&lt;Pointer&gt;/position"] },
///     { "name": "Move", "type": "Value", "bindings": ["&lt;Gamepad&gt;/leftStick",
///         { "composite": "Vector2", "up": ["&lt;Keyboard&gt;/w", "&lt;Keyboard&gt;/upArrow"], "down": "&lt;Keyboard&gt;/s",
///           "left": "&lt;Keyboard&gt;/a", "right": "&lt;Keyboard&gt;/d" }] } ] }
/// </code>
/// A component's action field names an action of a map as <c>"assets/input/Puzzle.json#Press"</c> (every
/// such field shares that one action) or holds an action of its own written like an entry of <c>m_Actions</c>.
/// </summary>
public sealed class InputActionMap : Asset
{
    /// <summary>
    /// Entries may be null until OnLoaded has run, because the reader accepts a JSON null without
    /// an error; that is why the methods here test each entry.
    /// </summary>
    public List<InputAction?> m_Actions = new();

    /// <summary>
    /// This is a live view of the same list, not a copy, so later additions and removals show
    /// through it.
    /// </summary>
    public IReadOnlyList<InputAction?> Actions => m_Actions;

    /// <summary>The action of a name (case does not matter), or null.</summary>
    public InputAction? FindAction(string name)
    {
        // The scan returns the first match in list order. OnLoaded compares names with the same
        // case rule, so a loaded map holds at most one match for a name.
        foreach (var a in m_Actions)
            if (a is not null && string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>Adds an action made in code.</summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Button, InputValueType valueType = InputValueType.Float)
    {
        // The action is created on the input system of this map's own world. Names are checked
        // only in OnLoaded, so a caller here has to pass one that is not empty and not yet in the
        // map.
        var a = World.Input().CreateAction(name, type, valueType);
        a.Map = this;
        m_Actions.Add(a);
        return a;
    }

    public void Enable()
    {
        // These are the same objects that "map.json#Action" references resolve to, so enabling the
        // map acts on the actions those component fields hold.
        foreach (var a in m_Actions) a?.Enable();
    }

    public void Disable()
    {
        foreach (var a in m_Actions) a?.Disable();
    }

    protected internal override void OnLoaded()
    {
        // Ignoring case here matches FindAction; with "Press" and "press" both kept, the second
        // could never be found by name.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < m_Actions.Count; i++)
        {
            var a = m_Actions[i];
            if (a is null)
            {
                // Stepping i back cancels the loop's increment, so the entry that slides into this
                // slot is checked too. A null entry goes without a message.
                m_Actions.RemoveAt(i--);
                continue;
            }
            // The empty name is tested first so that it never enters the set. Of two equal names
            // the earlier entry stays, as Add returns false only for the later one.
            if (a.Name.Length == 0 || !seen.Add(a.Name))
            {
                Log.Error(a.Name.Length == 0
                    ? $"{Path}: action {i} of the map has no \"name\"; it is skipped."
                    : $"{Path}: the map has two actions called '{a.Name}'; the second is skipped.", this);
                m_Actions.RemoveAt(i--);
                continue;
            }
            // Only entries that passed both checks get here, so a dropped action is never linked
            // to the map.
            a.Map = this;
        }
    }
}

/// <summary>Reads input actions in content: a reference "map.json#Action" or an action written out.</summary>
internal static class InputContent
{
#pragma warning disable CA2255 // the engine's own content readers are registered when the engine loads
    /// <summary>
    /// A module initializer runs before other code of the module is used, so the reader is in place
    /// without anyone calling it.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ContentConverters.Register(typeof(InputAction), Read);
#pragma warning restore CA2255

    /// <summary>
    /// False comes with an error text for the caller. True with a null value is also a valid
    /// result: the content said null, or a referenced map failed to load and that was already
    /// reported.
    /// </summary>
    private static bool Read(JsonElement json, Type type, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "";
        switch (json.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                return ReadReference(json.GetString()!, context, out value, out error);
            case JsonValueKind.Object:
                value = ReadAction(json, context, out error);
                return value is not null;
            default:
                error = "an input action is \"map.json#Action\" or an object { \"type\", \"bindings\" }";
                return false;
        }
    }

    private static bool ReadReference(string text, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "";
        // Splitting at the last '#' lets the path itself contain one: "a#b.json#Press" gives
        // "a#b.json" and "Press". The test below rejects a missing '#' (-1), an empty path (0) and
        // an empty action name.
        int hash = text.LastIndexOf('#');
        if (hash <= 0 || hash == text.Length - 1)
        {
            error = $"'{text}' does not name an action: write the map's path, '#' and the action's name (\"assets/input/Puzzle.json#Press\")";
            return false;
        }
        string mapPath = text[..hash], name = text[(hash + 1)..];
        if (context.World.Assets.Load(mapPath, typeof(InputActionMap), context.File) is not InputActionMap map)
            return true; // the asset store has said why
        // The map's own action is handed out, not a copy, so its state is shared by every field
        // that refers to it.
        value = map.FindAction(name);
        if (value is not null) return true;
        error = $"the action map '{mapPath}' has no action '{name}' (it has {string.Join(", ", map.m_Actions.Select(a => a?.Name))})";
        return false;
    }

    /// <summary>
    /// Keys may come in any order, so the loop only collects and checks them; the action is created
    /// afterwards, when its name and type are known. Returns null with an error if a key is unknown
    /// or malformed.
    /// </summary>
    private static InputAction? ReadAction(JsonElement json, ContentReadContext context, out string error)
    {
        error = "";
        string name = "";
        var type = InputActionType.Button;
        // Null records that no "value" was written, which lets the end of the method choose
        // Vector2 from the bindings. An explicit "Float" is kept even for a stick.
        InputValueType? valueType = null;
        JsonElement bindings = default;
        bool hasBindings = false;
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        error = "an action's \"name\" is a text";
                        return null;
                    }
                    name = p.Value.GetString()!;
                    break;
                case "type":
                    // Enum.TryParse also accepts numeric text, so "7" would parse to a value that
                    // has no name; IsDefined turns it away.
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), ignoreCase: true, out type) || !Enum.IsDefined(type))
                    {
                        error = $"an action's \"type\" is Button, Value or PassThrough, not {p.Value}";
                        return null;
                    }
                    break;
                case "value":
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<InputValueType>(p.Value.GetString(), ignoreCase: true, out var vt) || !Enum.IsDefined(vt))
                    {
                        error = $"an action's \"value\" is Float or Vector2, not {p.Value}";
                        return null;
                    }
                    valueType = vt;
                    break;
                case "bindings":
                    bindings = p.Value;
                    hasBindings = true;
                    break;
                default:
                    error = $"unknown action key '{p.Name}' (an action has \"name\", \"type\", \"value\" and \"bindings\")";
                    return null;
            }
        }

        // The name may be empty here. An action written directly in a component field works
        // without one, whereas a map removes it in OnLoaded.
        var action = context.World.Input().CreateAction(name, type, valueType ?? InputValueType.Float);
        string label = name.Length > 0 ? $"input action '{name}'" : "an input action";
        if (hasBindings)
        {
            // A lone control path may stand without an array, but a lone binding object must be
            // wrapped in one.
            if (bindings.ValueKind == JsonValueKind.String) AddBinding(action, bindings, context, label);
            else if (bindings.ValueKind == JsonValueKind.Array)
            {
                foreach (var b in bindings.EnumerateArray()) AddBinding(action, b, context, label);
            }
            else
            {
                error = "\"bindings\" is a control path or an array of them";
                return null;
            }
        }
        // Unless given, the value kind follows the bindings: a position, a stick or a 2D composite makes a vector.
        if (valueType is null && type != InputActionType.Button && action.BindsVector) action.ValueType = InputValueType.Vector2;
        return action;
    }

    /// <summary>Adds one binding; a bad one is logged and skipped, and the action keeps the others.</summary>
    private static void AddBinding(InputAction action, JsonElement json, ContentReadContext context, string label)
    {
        // Each branch either returns after adding the binding or leaves its reason here, so the
        // log call is reached only when nothing was added.
        string problem;
        if (json.ValueKind == JsonValueKind.String)
        {
            if (action.TryAddBinding(json.GetString()!, out problem)) return;
        }
        else if (json.ValueKind == JsonValueKind.Object) { if (TryObjectBinding(action, json, out problem)) return; }
        else problem = "a binding is a control path (\"<Keyboard>/space\") or an object with \"path\" or \"composite\"";
        context.World.Log.Error($"{context.File}: {label}: {problem}; that binding is skipped.");
    }

    /// <summary>
    /// Collects the keys first, then checks which may stand together. The action is touched only by
    /// the final call of each path, so a rejected object leaves it unchanged.
    /// </summary>
    private static bool TryObjectBinding(InputAction action, JsonElement json, out string error)
    {
        error = "";
        string? path = null;
        string? composite = null;
        Vector2? scale = null;
        var parts = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path":
                    if (p.Value.ValueKind != JsonValueKind.String) { error = "\"path\" is a control path"; return false; }
                    path = p.Value.GetString();
                    break;
                case "composite":
                    if (p.Value.ValueKind != JsonValueKind.String) { error = "\"composite\" is Vector2 or Axis"; return false; }
                    composite = p.Value.GetString();
                    break;
                case "scale":
                    // One number scales both axes, so 0.5 becomes (0.5, 0.5). A pair scales them
                    // separately: [1, -1] turns a reading of (0, 1) into (0, -1), since
                    // InputSystem.Sample multiplies the value by the scale.
                    if (p.Value.ValueKind == JsonValueKind.Number) scale = new Vector2(p.Value.GetSingle());
                    else if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2
                        && p.Value[0].ValueKind == JsonValueKind.Number && p.Value[1].ValueKind == JsonValueKind.Number)
                        scale = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
                    else { error = "\"scale\" is a number or [x, y]"; return false; }
                    // GetSingle yields infinity for a number too large for a float, such as 1e39.
                    // Multiplied by a control at rest, that would give NaN.
                    if (scale is { } given && (!float.IsFinite(given.X) || !float.IsFinite(given.Y))) { error = $"\"scale\" {p.Value.GetRawText()} is out of range for a float"; return false; }
                    break;
                case "up" or "down" or "left" or "right" or "negative" or "positive":
                    // A single path is stored as an array of one, so later code handles just one
                    // shape.
                    if (p.Value.ValueKind == JsonValueKind.String) parts[p.Name] = new[] { p.Value.GetString()! };
                    else if (p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                        parts[p.Name] = p.Value.EnumerateArray().Select(e => e.GetString()!).ToArray();
                    else { error = $"\"{p.Name}\" is a control path or an array of them"; return false; }
                    break;
                default:
                    error = $"unknown binding key '{p.Name}' (\"path\" or \"composite\" with its parts, and \"scale\")";
                    return false;
            }
        }
        if (composite is null)
        {
            if (path is null) { error = "a binding object needs a \"path\" or a \"composite\""; return false; }
            if (parts.Count > 0) { error = $"'{parts.Keys.First()}' belongs to a composite"; return false; }
            return action.TryAddBinding(path, out error, scale);
        }
        if (path is not null) { error = "a composite has parts, not a \"path\""; return false; }
        string[] names;
        InputCompositeKind kind;
        // The order of names matters: InputSystem.Sample reads parts by index, taking x as right
        // minus left (3 - 2) and y as up minus down (0 - 1), or positive minus negative (1 - 0)
        // for an axis. It has room for four parts.
        switch (composite.ToLowerInvariant())
        {
            case "vector2" or "2dvector" or "dpad": kind = InputCompositeKind.Vector2; names = new[] { "up", "down", "left", "right" }; break;
            case "axis" or "1daxis": kind = InputCompositeKind.Axis; names = new[] { "negative", "positive" }; break;
            default: error = $"'{composite}' is not a composite (Vector2 or Axis)"; return false;
        }
        // The loop above accepts part names of both kinds, so "left" on an axis is caught only
        // here.
        foreach (var key in parts.Keys)
        {
            if (Array.IndexOf(names, key) < 0) { error = $"a {kind} composite has no part '{key}' ({string.Join(", ", names)})"; return false; }
        }
        // Slots follow names, not the JSON order. An absent part becomes an empty array to keep
        // the others at their index: with only "left" and "right" given, slots 0 and 1 are empty
        // and add nothing to y.
        var resolved = new string[names.Length][];
        for (int i = 0; i < names.Length; i++)
            resolved[i] = parts.TryGetValue(names[i], out var list) ? list : Array.Empty<string>();
        return action.TryAddComposite(kind, resolved, out error, scale);
    }
}
