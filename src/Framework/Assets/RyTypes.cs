using System.Collections.Concurrent;
using System.Reflection;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// Turns type names stored in content into types. Content may give a fully qualified name, or the bare
/// class name of a game, framework or engine class. Answers are remembered, so repeated lookups are cheap.
/// </summary>
public static class RyTypes
{
    /// <summary>Stands for the absence of a valid type where a type must not be none.</summary>
    public sealed class Invalid
    {
        private Invalid() { }
    }

    private static readonly ConcurrentDictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> ByFullName = new(StringComparer.Ordinal);

    static RyTypes()
    {
        // A newly loaded assembly may hold types that earlier lookups missed.
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) =>
        {
            ByName.Clear();
            ByFullName.Clear();
        };
    }

    /// <summary>
    /// The type a name names, or <paramref name="fallback"/> when it names none. Tried in order: the name as a
    /// fully qualified name, then as a bare class name of the game's own modules, then of the engine.
    /// </summary>
    public static Type? GetTypeFromName(string? typeName, Type? fallback)
    {
        if (string.IsNullOrEmpty(typeName)) return fallback;
        return ByName.GetOrAdd(typeName, static name => FindExact(name) ?? FindBare(name)) ?? fallback;
    }

    /// <summary>The type of a fully qualified name (namespace and class, or assembly-qualified), without the bare-name fallbacks; none when there is none.</summary>
    public static Type? GetTypeFromFullName(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        return ByFullName.GetOrAdd(typeName, static name => FindExact(name));
    }

    /// <summary>The type's short name, without its namespace; empty for none.</summary>
    public static string GetNameFromType(Type? fromType) => fromType?.Name ?? "";

    /// <summary>False for none and for <see cref="Invalid"/>; true for every other type.</summary>
    public static bool IsTypeValid(Type? fromType) => fromType is not null && fromType != typeof(Invalid);

    private static Type? FindExact(string name)
    {
        try
        {
            var t = Type.GetType(name, throwOnError: false);
            if (t is not null) return t;
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
        {
            return null;
        }
        foreach (var a in OrderedAssemblies())
        {
            Type? t;
            try { t = a.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException) { continue; }
            if (t is not null) return t;
        }
        return null;
    }

    private static Type? FindBare(string name)
    {
        foreach (var a in OrderedAssemblies())
        {
            if (a == typeof(Component).Assembly) continue;
            var t = FindIn(a, name);
            if (t is not null) return t;
        }
        return FindIn(typeof(Component).Assembly, name);
    }

    private static Type? FindIn(Assembly a, string name)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        Type? best = null;
        foreach (var t in types)
        {
            if (t.Name != name || t.IsGenericTypeDefinition) continue;
            // A top-level class wins over a nested one of the same name.
            if (best is null || (best.IsNested && !t.IsNested)) best = t;
        }
        return best;
    }

    /// <summary>
    /// The assemblies that build on the engine: the game's first (those that build on the framework), then the
    /// framework, then the others, each group by name; the engine itself last.
    /// </summary>
    private static IEnumerable<Assembly> OrderedAssemblies()
    {
        string engine = typeof(Component).Assembly.GetName().Name!;
        string framework = typeof(RyTypes).Assembly.GetName().Name!;
        var list = new List<(int Rank, string Name, Assembly Assembly)>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            string n = a.GetName().Name ?? "";
            int rank;
            if (n == engine) rank = 3;
            else if (n == framework) rank = 1;
            else
            {
                var refs = a.GetReferencedAssemblies();
                if (refs.Any(r => r.Name == framework)) rank = 0;
                else if (refs.Any(r => r.Name == engine)) rank = 2;
                else continue;
            }
            list.Add((rank, n, a));
        }
        list.Sort(static (x, y) => x.Rank != y.Rank ? x.Rank.CompareTo(y.Rank) : string.CompareOrdinal(x.Name, y.Name));
        foreach (var e in list) yield return e.Assembly;
    }
}
