namespace Tamtiles.Engine;

/// <summary>
/// A node of the scene: a name, a layer, an active flag, a transform and a list of components.
/// Created through <see cref="World.CreateObject"/> or by loading content.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Serial = world.NextSerial();
    }

    public World World { get; }

    public Transform Transform { get; }

    /// <summary>Creation order within the world; scene search lists components in this order.</summary>
    internal long Serial { get; }

    /// <summary>The content file that placed the object (the scene, or the template instanced at run time); null for objects made in code.</summary>
    public string? SourceFile { get; internal set; }

    /// <summary>The object's path in its file as built, before any script moved it to another parent.</summary>
    public string? SourcePath { get; internal set; }

    /// <summary>For a tile laid out by a grid: its legend key and row, as messages name them ("legend 'S', row 2").</summary>
    public string? GridCell { get; internal set; }

    /// <summary>True for objects kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>A layer number in [0, 31], used by ray casts and cameras.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Turns the object on or off. Components below it get their enabled or disabled calls; turning off drops their routines.</summary>
    [ContentCallable]
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        World.OnActivityChanged(this, wasActive);
    }

    // Called by the transform after a re-parent, with the activity before the move.
    internal void OnHierarchyChanged(bool wasActive) => World.OnActivityChanged(this, wasActive);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Fills <paramref name="results"/> with this object's components of a type (the list is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of a type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type on this object and below it, depth first, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false, bool clear = true) where T : class
    {
        if (clear) results.Clear();
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.Children)
            child.Object.GetComponentsInChildren(results, includeInactive, clear: false);
    }

    /// <summary>The first component of a type on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy) continue;
            var found = t.Object.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
