using System.Diagnostics.CodeAnalysis;

namespace Tamtiles.Engine;

/// <summary>
/// Resolves references to scene objects by id within a file. A reference read in the first pass waits until
/// every object of the file exists; <see cref="ResolveAll"/> then runs them in the order they were read.
/// </summary>
internal sealed class ReferenceResolver
{
    private readonly ContentLoad _load;
    private readonly List<Action> _pending = new();

    internal ReferenceResolver(ContentLoad load) => _load = load;

    /// <summary>Resolves every waiting reference; references queued while resolving are run too.</summary>
    internal void ResolveAll()
    {
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
    }

    internal void ReadReference(string text, Type expected, ContentPlace at, ContentScope? scope, bool allowDefer, Action<object?> set)
    {
        if (CanReferToScene(scope, allowDefer, at)) Defer(scope, text, expected, at, set);
    }

    // Scene objects can be referred to from a scene or template file, outside value records; otherwise logs why not.
    internal bool CanReferToScene([NotNullWhen(true)] ContentScope? scope, bool allowDefer, ContentPlace at)
    {
        if (scope is not null && allowDefer) return true;
        _load.Error(at, scope is null ? "assets cannot refer to scene objects" : "references to scene objects cannot sit inside a value record");
        return false;
    }

    // Scene references wait for the second pass, when every object of the file exists.
    internal void Defer(ContentScope scope, string text, Type expected, ContentPlace at, Action<object?> set) =>
        _pending.Add(() =>
        {
            var resolved = Resolve(scope, text, expected, out var error);
            if (resolved is null) _load.Error(at, error);
            else set(resolved);
        });

    /// <summary>
    /// Resolves "id", "id/Child/Name" or "instanceId/innerId" in a scope to the expected kind: the object,
    /// its transform, or its component of the expected type.
    /// </summary>
    internal static object? Resolve(ContentScope scope, string text, Type expected, out string error)
    {
        error = "";
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            error = "the reference is empty";
            return null;
        }
        EngineObject? found = null;
        var current = scope;
        int i = 0;
        // Walk through template instances by inner ids as far as they go; what is left names children.
        while (i < parts.Length)
        {
            string part = parts[i];
            if (i == parts.Length - 1 && current.Components.TryGetValue(part, out var comp))
            {
                found = comp;
                i++;
                break;
            }
            if (!current.Objects.TryGetValue(part, out var obj))
            {
                if (found is not null) break;
                error = $"'{text}' refers to nothing: no object or component has the id '{part}'{NameSuggestions.DidYouMean(part, current.Objects.Keys.Concat(current.Components.Keys))}";
                return null;
            }
            found = obj;
            i++;
            if (!current.Instances.TryGetValue(part, out var inner)) break;
            current = inner;
        }
        if (i < parts.Length && found is SceneObject parent)
        {
            string rest = string.Join('/', parts, i, parts.Length - i);
            var child = parent.Transform.Find(rest);
            if (child is null)
            {
                error = $"'{text}' refers to nothing: '{parent.Name}' has no child '{rest}'{NameSuggestions.DidYouMean(rest, ChildPaths(parent.Transform, ""))}";
                return null;
            }
            found = child.Object;
        }
        return Cast(found, expected, text, out error);
    }

    // The paths of every object below a transform, as "Child/Grandchild".
    internal static IEnumerable<string> ChildPaths(Transform t, string prefix)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            string path = prefix + child.Name;
            yield return path;
            foreach (var deeper in ChildPaths(child, path + "/")) yield return deeper;
        }
    }

    private static object? Cast(EngineObject? found, Type expected, string text, out string error)
    {
        error = "";
        switch (found)
        {
            case null:
                error = $"'{text}' refers to nothing";
                return null;
            case SceneObject so:
                if (expected.IsAssignableFrom(typeof(SceneObject))) return so;
                if (expected == typeof(Transform)) return so.Transform;
                if (typeof(Component).IsAssignableFrom(expected) || expected.IsInterface)
                {
                    var c = so.GetComponent(expected);
                    if (c is null) error = $"'{text}' ({so.Name}) has no {expected.Name}";
                    return c;
                }
                break;
            case Component comp:
                if (expected.IsInstanceOfType(comp)) return comp;
                if (expected == typeof(SceneObject)) return comp.Object;
                if (expected == typeof(Transform)) return comp.Transform;
                error = $"'{text}' is a {comp.GetType().Name}, not a {expected.Name}";
                return null;
        }
        error = $"'{text}' cannot be used as a {expected.Name}";
        return null;
    }

}
