using System.Collections.Concurrent;
using System.Reflection;

namespace Tamtiles.Engine;

/// <summary>Which per-frame calls a component type overrides; built once per type.</summary>
internal static class LifecycleTable
{
    [Flags]
    internal enum Calls
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Calls> Table = new();

    internal static Calls For(Type type) => Table.GetOrAdd(type, static t =>
    {
        var calls = Calls.None;
        if (Overrides(t, nameof(Component.OnUpdate))) calls |= Calls.Update;
        if (Overrides(t, nameof(Component.OnLateUpdate))) calls |= Calls.LateUpdate;
        if (Overrides(t, nameof(Component.OnFixedUpdate))) calls |= Calls.FixedUpdate;
        return calls;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// A list of components visited each frame. Removal during a visit leaves a hole that is closed after it,
/// so the order of the others never changes.
/// </summary>
internal sealed class UpdateList
{
    private readonly WalkSafeList<Component> _items = new();

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c) => _items.Remove(c);

    public int Count => _items.Count;

    public void CollectInto(List<Component> into)
    {
        for (int i = 0; i < _items.Slots; i++)
            if (_items[i] is { } c) into.Add(c);
    }

    public void Visit(World world, Action<Component> call, string what)
    {
        _items.BeginWalk();
        try
        {
            int count = _items.Slots;
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is null || !c.HasStarted) continue;
                try { call(c); }
                catch (Exception e) { world.ReportException(e, c, what); }
            }
        }
        finally { _items.EndWalk(); }
    }
}
