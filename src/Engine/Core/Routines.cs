using System.Collections;

namespace Tamtiles.Engine;

/// <summary>A running multi-frame routine, owned by one component.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    // Game and real times to resume at; below 0 for no wait (a wait can end at time 0, before the clock runs).
    internal double ResumeAt = -1;
    internal double ResumeAtReal = -1;
    internal Func<bool>? Until;
    internal bool UntilValue;
    internal Routine? WaitFor;
    internal long LastStepFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}

/// <summary>Wait a number of seconds of game time (scaled by the time scale).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>May be changed between yields; a routine reads it when it yields the object.</summary>
    public float Seconds { get; set; }
}

/// <summary>Wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Wait while a condition holds (checked once per frame).</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Shorthands for the values a routine yields.</summary>
public static class Wait
{
    /// <summary>Resume next frame.</summary>
    public const object? Frame = null;

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);
}

/// <summary>
/// Steps the routines of one world. A routine yields null (next frame), a wait object, another
/// enumerator (run as a nested routine: its first step at once, the parent resumes when it ends) or a
/// <see cref="Routine"/> (resume when that one has finished).
/// A routine started from inside another routine's step is stepped before that routine on later frames,
/// so a routine that checks each frame on work it started sees the work end in the frame it ends: how
/// long a wait lasts never depends on whether its routine was started before or after the waiting one.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private bool _stepping;
    private int _stopped;
    private int _cursor = -1; // index of the routine StepAll is stepping, -1 outside a step
    private int _end;         // StepAll visits the routines below this index

    internal RoutineRunner(World world) => _world = world;

    /// <summary>Routines currently running.</summary>
    public int Count => _running.Count - _stopped;

    /// <summary>Adds the owner of every running routine to <paramref name="into"/>.</summary>
    public void CollectOwners(List<Component> into)
    {
        foreach (var r in _running)
            if (r.IsRunning) into.Add(r.Owner);
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner) { IsRunning = true };
        r.Stack.Add(body);
        if (owner.IsDestroyed || (owner.Flags & LifecycleFlags.Finishing) != 0 || !owner.Object.ActiveInHierarchy)
        {
            _world.Log.Error($"Cannot start a routine on {owner}: its object is inactive or it is being destroyed.", owner);
            r.IsRunning = false;
            return r;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(r);
        if (_cursor >= 0)
        {
            // Started by the routine being stepped: it goes before that one (which has stepped this frame).
            _running.Insert(_cursor, r);
            _cursor++;
            _end++;
        }
        else _running.Add(r);
        r.LastStepFrame = _world.Time.FrameCount;
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Stack.Clear();
        r.Until = null;
        r.WaitFor = null;
        r.Owner.Routines?.Remove(r);
        _stopped++;
    }

    internal void StopAll(Component owner)
    {
        if (owner.Routines is not { } list) return;
        for (int i = list.Count - 1; i >= 0; i--) Stop(list[i]);
    }

    internal void StepAll()
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            long frame = _world.Time.FrameCount;
            _end = _running.Count;
            for (_cursor = 0; _cursor < _end; _cursor++)
            {
                var r = _running[_cursor];
                if (!r.IsRunning || r.LastStepFrame == frame) continue;
                if (!IsReady(r)) continue;
                r.LastStepFrame = frame;
                Advance(r);
            }
        }
        finally
        {
            _cursor = -1;
            _stepping = false;
            Compact();
        }
    }

    private bool IsReady(Routine r)
    {
        if (r.WaitFor is not null)
        {
            if (r.WaitFor.IsRunning) return false;
            r.WaitFor = null;
        }
        if (r.ResumeAt >= 0 && _world.Time.Time < r.ResumeAt) return false;
        r.ResumeAt = -1;
        if (r.ResumeAtReal >= 0 && _world.Time.UnscaledTime < r.ResumeAtReal) return false;
        r.ResumeAtReal = -1;
        if (r.Until is not null)
        {
            bool value;
            try { value = r.Until(); }
            catch (Exception e)
            {
                _world.Log.Error($"Exception in a routine's wait condition on {r.Owner}: {e.Message}", r.Owner);
                Stop(r);
                return false;
            }
            if (value != r.UntilValue) return false;
            r.Until = null;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        // Guard against a routine that nests enumerators without ever yielding a frame.
        for (int guard = 0; guard < 100000 && r.IsRunning; guard++)
        {
            var top = r.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Error($"Exception in a routine of {r.Owner}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", r.Owner);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue; // the parent resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitFor = other;
                    return;
                case WaitSeconds w:
                    r.ResumeAt = _world.Time.Time + Math.Max(0f, w.Seconds);
                    return;
                case WaitRealSeconds w:
                    r.ResumeAtReal = _world.Time.UnscaledTime + Math.Max(0f, w.Seconds);
                    return;
                case WaitUntil w:
                    r.Until = w.Condition;
                    r.UntilValue = true;
                    return;
                case WaitWhile w:
                    r.Until = w.Condition;
                    r.UntilValue = false;
                    return;
                default:
                    return;
            }
        }
        if (r.IsRunning)
        {
            _world.Log.Error($"A routine of {r.Owner} nested without end and was stopped.", r.Owner);
            Stop(r);
        }
    }

    private void Compact()
    {
        if (_stopped == 0) return;
        _running.RemoveAll(static r => !r.IsRunning);
        _stopped = 0;
    }

    internal void AfterStop()
    {
        if (!_stepping) Compact();
    }
}
