using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tamtiles.Engine;

/// <summary>What a handler of an action receives: the action, the phase and the value at that moment.</summary>
public readonly struct InputContext
{
    private readonly Vector2 _value;

    internal InputContext(InputAction action, InputActionPhase phase, Vector2 value, double time)
    {
        Action = action;
        Phase = phase;
        _value = value;
        Time = time;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    /// <summary>Real seconds since the world started, when the phase changed.</summary>
    public double Time { get; }

    public bool IsStarted => Phase == InputActionPhase.Started;

    public bool IsPerformed => Phase == InputActionPhase.Performed;

    public bool IsCanceled => Phase == InputActionPhase.Canceled;

    /// <summary>The value as float, <see cref="Vector2"/> or bool (pressed).</summary>
    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(_value, Action);

    public float ReadFloat() => InputAction.AsFloat(_value);

    public Vector2 ReadVector2() => _value;

    public bool ReadValueAsButton() => InputAction.AsFloat(_value) >= Action.PressPoint;
}

/// <summary>
/// A game action (press, move, zoom...) bound to controls on any device. Each frame, before any component
/// runs, the input system reads the bound controls of every enabled action and fires its phases:
/// <list type="bullet">
/// <item>Button: started and performed when a bound control goes down, canceled when all are up again.</item>
/// <item>Value: started when the value leaves zero, performed on every change, canceled back at zero.
/// Several bindings: the one with the largest value wins.</item>
/// <item>PassThrough: performed on every change of any binding, with that binding's value.</item>
/// </list>
/// Within a frame, value and pass-through actions report before button actions, so a press handler already
/// knows where the pointer is. A disabled action fires nothing and reads zero; disabling an action that is
/// in progress fires its canceled phase once.
/// </summary>
public sealed class InputAction
{
    private readonly InputSystem _system;
    private readonly List<InputBinding> _bindings = new();
    private readonly HandlerList _started = new();
    private readonly HandlerList _performed = new();
    private readonly HandlerList _canceled = new();
    private Vector2 _value;
    private bool _held;
    private bool _down;
    private long _pressedFrame = -1, _releasedFrame = -1, _performedFrame = -1;

    internal InputAction(InputSystem system, string name, InputActionType type, InputValueType valueType)
    {
        _system = system;
        Name = name ?? "";
        Type = type;
        ValueType = valueType;
    }

    public string Name { get; }

    public InputActionType Type { get; }

    public InputValueType ValueType { get; internal set; }

    /// <summary>The map the action belongs to, when it came from an action map asset.</summary>
    public InputActionMap? Map { get; internal set; }

    public InputSystem System => _system;

    public bool Enabled { get; private set; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>Value a control must reach to count as pressed.</summary>
    public float PressPoint => _system.Settings.PressPoint;

    internal int BindingCount => _bindings.Count;

    /// <summary>The text of each binding, as content wrote it.</summary>
    public string GetBindingPath(int index) => _bindings[index].Text;

    public event Action<InputContext> Started
    {
        add => _started.Add(value);
        remove => _started.Remove(value);
    }

    public event Action<InputContext> Performed
    {
        add => _performed.Add(value);
        remove => _performed.Remove(value);
    }

    public event Action<InputContext> Canceled
    {
        add => _canceled.Add(value);
        remove => _canceled.Remove(value);
    }

    // ---- bindings ----

    /// <summary>Binds a control by path ("&lt;Keyboard&gt;/space"); throws on a path that names no control.</summary>
    public InputAction AddBinding(string path, float scale = 1f)
    {
        if (!TryAddBinding(path, out var error, new Vector2(scale))) throw new ArgumentException(error, nameof(path));
        return this;
    }

    /// <summary>Binds a control by path; false with the reason when the path names no control.</summary>
    public bool TryAddBinding(string path, out string error, Vector2? scale = null)
    {
        if (!InputControlPaths.TryParse(path, out var control, out error)) return false;
        _bindings.Add(new InputBinding(path, control) { Scale = scale ?? Vector2.One });
        return true;
    }

    /// <summary>Four buttons as one 2-component value (up +y, right +x); a diagonal has length 1.</summary>
    public InputAction AddVector2Composite(string up, string down, string left, string right)
    {
        if (!TryAddComposite(InputCompositeKind.Vector2, new[] { new[] { up }, new[] { down }, new[] { left }, new[] { right } }, out var error, null))
            throw new ArgumentException(error);
        return this;
    }

    /// <summary>Two buttons as one value from −1 to 1.</summary>
    public InputAction AddAxisComposite(string negative, string positive)
    {
        if (!TryAddComposite(InputCompositeKind.Axis, new[] { new[] { negative }, new[] { positive } }, out var error, null))
            throw new ArgumentException(error);
        return this;
    }

    /// <summary>A composite whose parts each take one or more paths: up, down, left, right (vector) or negative, positive (axis).</summary>
    public bool TryAddComposite(InputCompositeKind kind, string[][] parts, out string error, Vector2? scale)
    {
        error = "";
        int expected = kind == InputCompositeKind.Vector2 ? 4 : 2;
        if (parts.Length != expected)
        {
            error = $"a {kind} composite has {expected} parts";
            return false;
        }
        var resolved = new ControlPath[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
        {
            resolved[i] = new ControlPath[parts[i].Length];
            for (int j = 0; j < parts[i].Length; j++)
                if (!InputControlPaths.TryParse(parts[i][j], out resolved[i][j], out error)) return false;
        }
        string text = kind + "(" + string.Join(", ", parts.Select(p => string.Join("|", p))) + ")";
        _bindings.Add(new InputBinding(text, kind, resolved) { Scale = scale ?? Vector2.One });
        return true;
    }

    internal bool BindsVector
    {
        get
        {
            foreach (var b in _bindings)
                if (b.ReadsVector) return true;
            return false;
        }
    }

    // ---- enabling ----

    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        _held = _down = false;
        // Value and pass-through actions report what their controls hold on their first frame.
        foreach (var b in _bindings) b.Last = Vector2.Zero;
        _system.AddEnabled(this);
    }

    public void Disable()
    {
        if (!Enabled) return;
        bool inProgress = _held || Phase is InputActionPhase.Started || (Type == InputActionType.Value && _value != Vector2.Zero);
        _system.RemoveEnabled(this);
        if (inProgress)
        {
            _value = Vector2.Zero;
            _held = false;
            Fire(_canceled, InputActionPhase.Canceled);
        }
        Enabled = false;
        Phase = InputActionPhase.Disabled;
        _value = Vector2.Zero;
        _held = _down = false;
    }

    // ---- polling ----

    public T ReadValue<T>() where T : struct => Convert<T>(Enabled ? _value : Vector2.Zero, this);

    public float ReadFloat() => Enabled ? AsFloat(_value) : 0f;

    public Vector2 ReadVector2() => Enabled ? _value : Vector2.Zero;

    /// <summary>A button action is held, or a value action is at or beyond the press point.</summary>
    public bool IsPressed() => Enabled && _down;

    public bool WasPressedThisFrame() => Enabled && _pressedFrame == _system.Frame;

    public bool WasReleasedThisFrame() => Enabled && _releasedFrame == _system.Frame;

    public bool WasPerformedThisFrame() => Enabled && _performedFrame == _system.Frame;

    public override string ToString() => Map is null ? Name : $"{Map.Name}/{Name}";

    // ---- the frame ----

    internal void Evaluate()
    {
        switch (Type)
        {
            case InputActionType.Button: EvaluateButton(); break;
            case InputActionType.Value: EvaluateValue(); break;
            default: EvaluatePassThrough(); break;
        }
    }

    private void EvaluateButton()
    {
        bool down = false, pressed = false, released = false;
        float value = 0f;
        for (int i = 0; i < _bindings.Count; i++)
        {
            _system.Sample(_bindings[i], out var s);
            down |= s.Down;
            pressed |= s.Pressed;
            released |= s.Released;
            if (s.Down) value = MathF.Max(value, s.Value.Length());
        }
        if (_held)
        {
            if (!down) Release();
            else if (pressed && released)
            {
                // Let go and pressed again between two frames.
                Release();
                if (Enabled) Press(value);
            }
            else _value = new Vector2(value, 0f);
        }
        else if (pressed)
        {
            Press(value);
            // Pressed and let go between two frames: the whole press shows in this frame.
            if (!down && Enabled && _held) Release();
        }
    }

    private void Press(float value)
    {
        _held = _down = true;
        _value = new Vector2(value > 0f ? value : 1f, 0f);
        _pressedFrame = _performedFrame = _system.Frame;
        Fire(_started, InputActionPhase.Started);
        if (!Enabled || !_held) return;
        Fire(_performed, InputActionPhase.Performed);
    }

    private void Release()
    {
        _held = _down = false;
        _value = Vector2.Zero;
        _releasedFrame = _system.Frame;
        Fire(_canceled, InputActionPhase.Canceled);
        if (Enabled && Phase == InputActionPhase.Canceled) Phase = InputActionPhase.Waiting;
    }

    private void EvaluateValue()
    {
        Vector2 best = Vector2.Zero, tap = Vector2.Zero;
        float bestLength = 0f;
        bool amount = false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            _system.Sample(_bindings[i], out var s);
            var v = Shape(s.Value);
            float l = v.LengthSquared();
            if (l > bestLength)
            {
                best = v;
                bestLength = l;
                amount = s.Amount;
            }
            var t = Shape(s.Tap);
            if (t.LengthSquared() > tap.LengthSquared()) tap = t;
        }
        if (best == _value)
        {
            // An amount (a wheel notch) equal to the last frame's is another amount, and is reported again.
            if (amount && best != Vector2.Zero)
            {
                _performedFrame = _system.Frame;
                Fire(_performed, InputActionPhase.Performed);
            }
            // A button pressed and let go between two frames, with nothing else held: the whole push shows
            // in this frame, as a button action shows such a press.
            else if (best == Vector2.Zero && tap != Vector2.Zero) PushWithinFrame(tap);
            return;
        }
        bool wasZero = _value == Vector2.Zero;
        _value = best;
        TrackPress();
        if (best == Vector2.Zero)
        {
            Fire(_canceled, InputActionPhase.Canceled);
            if (Enabled && Phase == InputActionPhase.Canceled) Phase = InputActionPhase.Waiting;
            return;
        }
        if (wasZero)
        {
            Fire(_started, InputActionPhase.Started);
            if (!Enabled || _value != best) return;
        }
        _performedFrame = _system.Frame;
        Fire(_performed, InputActionPhase.Performed);
    }

    /// <summary>Started, performed and canceled in one frame: a push that began and ended since the last one.</summary>
    private void PushWithinFrame(Vector2 value)
    {
        _value = value;
        TrackPress();
        Fire(_started, InputActionPhase.Started);
        if (!Enabled || _value != value) return;
        _performedFrame = _system.Frame;
        Fire(_performed, InputActionPhase.Performed);
        if (!Enabled || _value != value) return;
        _value = Vector2.Zero;
        TrackPress();
        Fire(_canceled, InputActionPhase.Canceled);
        if (Enabled && Phase == InputActionPhase.Canceled) Phase = InputActionPhase.Waiting;
    }

    private void EvaluatePassThrough()
    {
        bool changed = false;
        Vector2 newest = Vector2.Zero;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            _system.Sample(b, out var s);
            var v = Shape(s.Value);
            if (v == b.Last && !(s.Amount && v != Vector2.Zero)) continue;
            b.Last = v;
            newest = v;
            changed = true;
        }
        if (!changed) return;
        _value = newest;
        TrackPress();
        _performedFrame = _system.Frame;
        Fire(_performed, InputActionPhase.Performed);
    }

    private void TrackPress()
    {
        bool down = AsFloat(_value) >= PressPoint;
        if (down && !_down) _pressedFrame = _system.Frame;
        else if (!down && _down) _releasedFrame = _system.Frame;
        _down = down;
    }

    /// <summary>A float action keeps scalar values as they are and reads a vector by its length.</summary>
    private Vector2 Shape(Vector2 v) => ValueType == InputValueType.Float && v.Y != 0f ? new Vector2(v.Length(), 0f) : v;

    private void Fire(HandlerList handlers, InputActionPhase phase)
    {
        Phase = phase;
        if (handlers.Count == 0) return;
        handlers.Invoke(new InputContext(this, phase, _value, _system.World.Time.UnscaledTime), _system.World.Log);
    }

    // ---- values ----

    internal static float AsFloat(Vector2 v) => v.Y == 0f ? v.X : v.Length();

    internal static T Convert<T>(Vector2 v, InputAction action) where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            float f = AsFloat(v);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref v);
        if (typeof(T) == typeof(bool))
        {
            bool b = AsFloat(v) >= action.PressPoint;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(double))
        {
            double d = AsFloat(v);
            return Unsafe.As<double, T>(ref d);
        }
        throw new InvalidOperationException($"Input action '{action}' reads as float, Vector2 or bool, not {typeof(T).Name}.");
    }
}

public enum InputCompositeKind
{
    /// <summary>Up, down, left and right buttons as a 2-component value.</summary>
    Vector2,
    /// <summary>Negative and positive buttons as a value from −1 to 1.</summary>
    Axis,
}

/// <summary>One binding of an action: a control, or a composite of several.</summary>
internal sealed class InputBinding
{
    public InputBinding(string text, ControlPath control)
    {
        Text = text;
        Control = control;
        Parts = Array.Empty<ControlPath[]>();
    }

    public InputBinding(string text, InputCompositeKind kind, ControlPath[][] parts)
    {
        Text = text;
        Composite = kind;
        IsComposite = true;
        Parts = parts;
    }

    public string Text { get; }

    public ControlPath Control { get; }

    public bool IsComposite { get; }

    public InputCompositeKind Composite { get; }

    /// <summary>Composite parts: up, down, left, right or negative, positive; each one or more controls.</summary>
    public ControlPath[][] Parts { get; }

    public Vector2 Scale = Vector2.One;

    /// <summary>The value last reported by a pass-through action.</summary>
    public Vector2 Last;

    public bool ReadsVector => IsComposite ? Composite == InputCompositeKind.Vector2 : Control.ReadsVector;
}

/// <summary>Handlers of one phase; handlers may come and go while the list is being invoked.</summary>
internal sealed class HandlerList
{
    private readonly WalkSafeList<Action<InputContext>> _items = new();

    public int Count => _items.Count;

    public void Add(Action<InputContext>? handler)
    {
        if (handler is not null) _items.Add(handler);
    }

    public void Remove(Action<InputContext>? handler)
    {
        if (handler is not null) _items.Remove(handler);
    }

    public void Invoke(in InputContext context, Log log)
    {
        _items.BeginWalk();
        try
        {
            int n = _items.Slots;
            for (int i = 0; i < n; i++)
            {
                // A handler that disabled the action (or moved it on to another phase) ends this round.
                if (context.Action.Phase != context.Phase) break;
                var h = _items[i];
                if (h is null) continue;
                try { h(context); }
                catch (Exception e)
                {
                    log.Error($"Exception in the {context.Phase} handler {h.Method.Name} of input action '{context.Action}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}",
                        h.Target as EngineObject);
                }
            }
        }
        finally { _items.EndWalk(); }
    }
}
