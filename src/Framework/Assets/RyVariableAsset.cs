using System.Diagnostics.CodeAnalysis;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// A change listener of a variable asset: the new and the old value, and the object that made the change
/// (none when nobody was named).
/// </summary>
public delegate void OnVariableChanged(RyValue newValue, RyValue oldValue, EngineObject? changedBy);

/// <summary>Something whose changes can be listened to.</summary>
public interface IRyVariable
{
    void Register(OnVariableChanged onChanged);

    void Deregister(OnVariableChanged onChanged);
}

/// <summary>Marks a module of the framework that editor tooling may look for.</summary>
public interface IRyDefine
{
}

/// <summary>Tells tooling that the variables module is present; nothing reads it while the game runs.</summary>
public sealed class RyVariables : IRyDefine
{
    public const string ScriptingDefineSymbol = "RY_VARIABLES";
}

/// <summary>
/// A project-wide value that components and sequence nodes share through the asset. Every change can be
/// logged and is announced to the registered listeners; components register when they are enabled and
/// deregister when they are disabled.
/// </summary>
public abstract class RyVariableAsset : Asset, IRyVariable
{
    private static readonly OnVariableChanged[] NoListeners = Array.Empty<OnVariableChanged>();

    /// <summary>
    /// The listeners in registration order. The array is replaced, never changed, when listeners come and
    /// go, so an announcement under way calls exactly the listeners that were registered when it began.
    /// </summary>
    [NonSerialized] private OnVariableChanged[] m_OnChanged = NoListeners;

    /// <summary>Listeners registered now (one entry per registration).</summary>
    public int ListenerCount => m_OnChanged.Length;

    /// <summary>Appends a listener; one registered twice is called twice.</summary>
    public void Register(OnVariableChanged onChanged)
    {
        if (onChanged is null) return;
        var list = m_OnChanged;
        var grown = new OnVariableChanged[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[^1] = onChanged;
        m_OnChanged = grown;
    }

    /// <summary>Removes the last registration of a listener; nothing when it is not registered.</summary>
    public void Deregister(OnVariableChanged onChanged)
    {
        if (onChanged is null) return;
        var list = m_OnChanged;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(onChanged)) continue;
            if (list.Length == 1)
            {
                m_OnChanged = NoListeners;
                return;
            }
            var shrunk = new OnVariableChanged[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, i);
            Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
            m_OnChanged = shrunk;
            return;
        }
    }

    /// <summary>The type of the value the asset holds, or none.</summary>
    public virtual Type? GetCast() => null;

    /// <summary>The current value as a dynamic value.</summary>
    public virtual RyValue GetGeneric() => RyValue.None;

    /// <summary>Returns to the default, announcing the change with no changer.</summary>
    [ContentCallable]
    public abstract void Revert();

    /// <summary>Returns to the default, announcing the change as made by <paramref name="fromObject"/>.</summary>
    public abstract void Revert(EngineObject? fromObject);

    /// <summary>Calls every listener in registration order; a listener that throws is logged and the others still run.</summary>
    protected void Announce(RyValue newValue, RyValue oldValue, EngineObject? fromObject)
    {
        var list = m_OnChanged;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](newValue, oldValue, fromObject); }
            catch (Exception e) { World?.Log.Error($"Exception in a change listener of {this}: {e.GetType().Name}: {e.Message}", this); }
        }
    }

    /// <summary>The debug line of a change: the asset's text form, " = " and the new value's text.</summary>
    protected void LogChange(RyValue newValue, EngineObject? fromObject) =>
        World?.Log.Info(ToString() + " = " + newValue.ToString(), fromObject);

    /// <summary>True when an operand is given; a missing one is logged and the operation is skipped.</summary>
    protected bool HasOperand([NotNullWhen(true)] object? operand)
    {
        if (operand is not null) return true;
        World?.Log.Error("Operand not available from: " + this, this);
        return false;
    }
}

/// <summary>
/// The common write path of the value assets: unchanged values are ignored (where the asset compares),
/// numbers pass through the asset's constraint, the change is logged when <c>m_Debug</c> is set and then
/// announced to the listeners.
/// </summary>
public abstract class RyValueAsset<T> : RyVariableAsset, IRunState
{
    // A plain value can be kept and handed to another world; a reference into a scene is published again by the scene.
    private static readonly bool PlainValue = typeof(T).IsValueType || typeof(T) == typeof(string);

    object? IRunState.SaveRunState() => PlainValue ? m_Value : null;

    void IRunState.RestoreRunState(object? state)
    {
        if (state is T value) Set(value, true, null);
        else if (state is null && PlainValue) Revert();
    }

    /// <summary>Logs every change of this asset.</summary>
    public bool m_Debug;

    /// <summary>The current value; run-time state, never read from content.</summary>
    [NonSerialized] protected T m_Value = default!;

    /// <summary>The current value.</summary>
    public T Get() => m_Value;

    /// <summary>Sets a value, announcing the change with no changer.</summary>
    [ContentCallable]
    public void Set(T newValue) => Set(newValue, true, null);

    /// <summary>The single write path: stores the value, logs it when debugging and announces it when <paramref name="notify"/> is set.</summary>
    public void Set(T newValue, bool notify, EngineObject? fromObject)
    {
        if (ComparesValues && Same(newValue, m_Value)) return;
        newValue = RefineValue(newValue);
        var old = m_Value;
        m_Value = newValue;
        if (m_Debug) LogChange(Wrap(newValue), fromObject);
        if (notify && ListenerCount > 0) Announce(Wrap(newValue), Wrap(old), fromObject);
    }

    public override RyValue GetGeneric() => Wrap(m_Value);

    /// <summary>False for assets that store, log and announce every write, even of the value they hold.</summary>
    protected virtual bool ComparesValues => true;

    protected virtual bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    /// <summary>The value under the asset's constraint; unchanged where the asset has none.</summary>
    protected virtual T RefineValue(T value) => value;

    protected abstract RyValue Wrap(T value);
}
