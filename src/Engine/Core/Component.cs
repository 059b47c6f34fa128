using System.Collections;
using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Base of every behaviour on a scene object. Override the lifecycle calls a component needs; only
/// components that override a per-frame call are visited for it.
/// </summary>
/// <remarks>
/// Lifecycle, in order: <see cref="OnCreate"/> (once, for every component of a scene or template when it is
/// instantiated, active or not), <see cref="OnEnable"/> (each time it becomes enabled and active),
/// <see cref="OnStart"/> (once, before its first frame), then per frame <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/>, per physics step <see cref="OnFixedUpdate"/>, and <see cref="OnDisable"/>
/// and <see cref="OnDestroy"/> at the end.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _object;
    private bool _enabled = true;
    // Made with the first routine: most components never run one.
    internal List<Routine>? Routines;

    internal LifecycleFlags Flags;

    /// <summary>True once the component sits on a scene object (always, for one made by AddComponent).</summary>
    internal bool IsAttached => _object is not null;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not on a scene object.");

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public GameTime Time => Object.World.Time;

    public Log Log => Object.World.Log;

    public RandomSource Random => Object.World.Random;

    public override string Name
    {
        get => _object?.Name ?? base.Name;
        set { if (_object is not null) _object.Name = value; else base.Name = value; }
    }

    /// <summary>Whether the component takes part in frames; a disabled component keeps its routines.</summary>
    [ContentCallable]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is not null && !IsDestroyed) World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object is not null && _object.ActiveInHierarchy;

    /// <summary>True once <see cref="OnStart"/> has run.</summary>
    public bool HasStarted => (Flags & LifecycleFlags.Started) != 0;

    internal void Bind(SceneObject obj) => _object = obj;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    // ---- lifecycle calls ----

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnFixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs inside this call; later steps run once
    /// per frame after the per-frame updates. The routine is dropped when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) World.Routines.Stop(routine);
    }

    /// <summary>Abandons every routine of this component.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- convenience ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);

    public Vector3 Position => Transform.Position;
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Created = 1,
    Enabled = 2,
    Started = 4,
    StartQueued = 8,
    Destroying = 16,
    /// <summary>Its destroyed call is due or running: it can no longer start routines or be enabled.</summary>
    Finishing = 32,
    /// <summary>In a batch whose enabled calls have not run yet: whatever switches it on meanwhile, the batch enables it.</summary>
    Batched = 64,
}
