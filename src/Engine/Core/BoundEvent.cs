namespace Tamtiles.Engine;

/// <summary>One call of a bound event: a target, a method name and at most one fixed argument.</summary>
public sealed class BoundCall
{
    public BoundCall(EngineObject target, string method, object? argument, Action invoke)
    {
        Target = target;
        Method = method;
        Argument = argument;
        Invoke = invoke;
    }

    public EngineObject Target { get; }

    public string Method { get; }

    public object? Argument { get; }

    internal Action Invoke { get; }

    public override string ToString() => $"{Target}.{Method}({Argument})";
}

/// <summary>
/// An event wired in content: a list of calls (target, method, one fixed argument), resolved and checked
/// when the content loads, invoked with no run-time arguments. Code may add listeners too.
/// A call whose target has been destroyed is skipped.
/// </summary>
public sealed class BoundEvent
{
    private readonly List<BoundCall> _calls = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<BoundCall> Calls => _calls;

    /// <summary>Wired calls plus code listeners.</summary>
    public int Count => _calls.Count + _listeners.Count;

    public void AddCall(BoundCall call) => _calls.Add(call);

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every live target in order; a failing call is logged and the rest still run.</summary>
    public void Invoke(Log? log = null)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (!call.Target.IsAlive()) continue;
            try { call.Invoke(); }
            catch (Exception e)
            {
                log ??= (call.Target as Component)?.World.Log ?? (call.Target as SceneObject)?.World.Log ?? (call.Target as Asset)?.World?.Log;
                log?.Error($"Exception in event call {call.Method} on {call.Target}: {Unwrap(e).Message}", call.Target);
            }
        }
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { log?.Error($"Exception in an event listener: {Unwrap(e).Message}"); }
        }
    }

    private static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
}
