using System.Collections.Concurrent;
using System.Reflection;

namespace Tamtiles.Engine;

/// <summary>
/// Looks up the types content names (components, assets, records) by their short class name, over every
/// loaded assembly that builds on the engine.
/// </summary>
public static class TypeCatalog
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>Makes sure an assembly's types are known (hosts call this for the game's assembly).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate) ScanLocked(assembly);
        // An assembly's module initializer teaches content its field types (a scene reference, say); run it now,
        // before content names one of them, not on the first use of some other type of that assembly.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
    }

    /// <summary>The type of a name that is or derives from <paramref name="baseType"/>; null with a reason otherwise.</summary>
    public static Type? Find(string name, Type baseType, out string error)
    {
        lock (Gate)
        {
            var found = Lookup(name, baseType);
            if (found.Count == 0)
            {
                RefreshLocked();
                found = Lookup(name, baseType);
            }
            if (found.Count == 1)
            {
                error = "";
                return found[0];
            }
            error = found.Count == 0
                ? $"no {Describe(baseType)} type is called '{name}'{NameSuggestions.DidYouMean(name, KnownNamesLocked(baseType))}"
                : $"'{name}' names several types ({string.Join(", ", found.Select(t => t.FullName))}); use the full name";
            return null;
        }
    }

    /// <summary>Every known concrete type deriving from a base, sorted by name.</summary>
    public static IReadOnlyList<Type> All(Type baseType)
    {
        lock (Gate)
        {
            RefreshLocked();
            return ByName.Values.SelectMany(l => l).Distinct()
                .Where(t => baseType.IsAssignableFrom(t) && !t.IsAbstract)
                .OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        }
    }

    // The short names of the concrete types deriving from a base.
    private static IEnumerable<string> KnownNamesLocked(Type baseType) =>
        ByName.Values.SelectMany(l => l).Where(t => baseType.IsAssignableFrom(t) && !t.IsAbstract).Select(t => t.Name).Distinct();

    private static string Describe(Type t) => t == typeof(Component) ? "component" : t == typeof(Asset) ? "asset" : t.Name;

    private static List<Type> Lookup(string name, Type baseType)
    {
        var result = new List<Type>();
        if (ByName.TryGetValue(name, out var list))
            foreach (var t in list)
                if (baseType.IsAssignableFrom(t) && !result.Contains(t)) result.Add(t);
        return result;
    }

    private static void RefreshLocked()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ScanLocked(a);
    }

    private static void ScanLocked(Assembly a)
    {
        if (!Scanned.Add(a)) return;
        var engine = typeof(TypeCatalog).Assembly;
        if (a != engine && !a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.StartsWith('<')) continue;
            Add(t.Name, t);
            if (t.FullName is not null) Add(t.FullName, t);
            // Nested types are also reachable as Outer.Inner.
            if (t.DeclaringType is not null) Add(t.DeclaringType.Name + "." + t.Name, t);
        }
    }

    private static void Add(string name, Type t)
    {
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}

/// <summary>The fields of a type that content may set: public fields and fields named m_*, minus [NonSerialized] ones.</summary>
public static class ContentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Table = new();

    public static IReadOnlyDictionary<string, FieldInfo> For(Type type) => Table.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(EngineObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.StartsWith('<') || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (!f.IsPublic && !f.Name.StartsWith("m_", StringComparison.Ordinal)) continue;
                result.TryAdd(f.Name, f);
            }
        }
        return result;
    });
}
