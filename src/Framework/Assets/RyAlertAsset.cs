using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>Something that can be invoked with the component that invoked it.</summary>
public interface IRyInvoke
{
    void Invoke(Component? invokedBy);
}

/// <summary>Receives the alerts it registered with.</summary>
public interface IRyAlertListener
{
    void OnAlert(RyAlertAsset asset, Component? triggeredBy);

    /// <summary>Higher priorities are called first; asked once, when the listener registers.</summary>
    int GetAlertPriority();
}

/// <summary>
/// A project-wide event without arguments: any component can raise it and every registered listener receives
/// it, highest priority first, listeners of equal priority in the order they registered.
/// </summary>
public sealed class RyAlertAsset : Asset, IRyInvoke
{
    /// <summary>The listeners, highest priority first; run-time only.</summary>
    [NonSerialized] private readonly List<IRyAlertListener> m_Listeners = new();

    /// <summary>The priority each listener had when it registered, beside <see cref="m_Listeners"/>.</summary>
    [NonSerialized] private readonly List<int> _priorities = new();

    /// <summary>Position of the listener being called while an alert runs; −1 when none runs.</summary>
    [NonSerialized] private int m_Index = -1;

    /// <summary>Positions of the outer alerts while a listener raises this alert again.</summary>
    [NonSerialized] private List<int>? _outer;

    public int ListenerCount => m_Listeners.Count;

    /// <summary>The position being called, or −1 when no alert runs.</summary>
    internal int CurrentIndex => m_Index;

    /// <summary>The listener at a position, in calling order.</summary>
    public IRyAlertListener GetListener(int index) => m_Listeners[index];

    /// <summary>Raises the alert: every registered listener receives it, in order.</summary>
    [ContentCallable]
    public void Invoke(Component? invokedBy)
    {
        bool nested = m_Index >= 0;
        if (nested) (_outer ??= new List<int>()).Add(m_Index);
        m_Index = 0;
        try
        {
            while (m_Index < m_Listeners.Count)
            {
                var listener = m_Listeners[m_Index];
                try { listener.OnAlert(this, invokedBy); }
                catch (Exception e) { World?.Log.Error($"Exception in an alert listener of {this}: {e.GetType().Name}: {e.Message}", listener as EngineObject ?? this); }
                m_Index++;
            }
        }
        finally
        {
            if (nested)
            {
                m_Index = _outer![^1];
                _outer.RemoveAt(_outer.Count - 1);
            }
            else m_Index = -1;
        }
    }

    /// <summary>Adds a listener before the first one of lower priority (after those of equal priority).</summary>
    public void Register(IRyAlertListener listener)
    {
        if (listener is null) return;
        int priority = listener.GetAlertPriority();
        int at = m_Listeners.Count;
        for (int i = 0; i < _priorities.Count; i++)
        {
            if (_priorities[i] < priority)
            {
                at = i;
                break;
            }
        }
        m_Listeners.Insert(at, listener);
        _priorities.Insert(at, priority);
        // A listener inserted at or before the one being called moves it along; follow it so nobody is called twice.
        Shift(at, +1);
    }

    /// <summary>Removes the first registration of a listener; nothing when it is absent.</summary>
    public void Deregister(IRyAlertListener listener)
    {
        int at = m_Listeners.IndexOf(listener);
        if (at < 0) return;
        m_Listeners.RemoveAt(at);
        _priorities.RemoveAt(at);
        // Removing the listener being called (or one before it) pulls the next one back; step back so it is not skipped.
        Shift(at, -1);
    }

    private void Shift(int at, int by)
    {
        if (m_Index >= 0 && at <= m_Index) m_Index += by;
        if (_outer is null) return;
        for (int i = 0; i < _outer.Count; i++)
            if (at <= _outer[i]) _outer[i] += by;
    }

    protected override void OnLoaded()
    {
        m_Listeners.Clear();
        _priorities.Clear();
        m_Index = -1;
    }
}

/// <summary>A component that runs an event when any of its alerts is raised; registered while it is enabled.</summary>
public sealed class RyAlertListener : Component, IRyAlertListener
{
    public int m_Priority;
    public RyAlertAsset?[] m_Alerts = Array.Empty<RyAlertAsset?>();
    public BoundEvent m_Event = new();

    public void OnAlert(RyAlertAsset asset, Component? triggeredBy) => m_Event.Invoke(Log);

    public int GetAlertPriority() => m_Priority;

    protected override void OnCreate()
    {
        for (int i = 0; i < m_Alerts.Length; i++)
            if (m_Alerts[i] is null) Log.Error("Alert not available from: " + this, this);
    }

    protected override void OnEnable()
    {
        foreach (var alert in m_Alerts) alert?.Register(this);
    }

    protected override void OnDisable()
    {
        foreach (var alert in m_Alerts) alert?.Deregister(this);
    }
}

/// <summary>A stored reference to something that can be invoked.</summary>
[Serializable]
public sealed class RyInvokable
{
    public EngineObject? m_Invokable;

    public void Invoke(Component? invokedBy)
    {
        if (m_Invokable is IRyInvoke target) target.Invoke(invokedBy);
    }
}
