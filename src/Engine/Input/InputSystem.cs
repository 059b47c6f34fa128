using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>Tunable values of input reading.</summary>
public sealed class InputSettings
{
    /// <summary>A control counts as pressed from this value on (triggers, sticks read as buttons).</summary>
    public float PressPoint { get; set; } = 0.5f;

    /// <summary>Stick lengths up to this read as zero.</summary>
    public float StickDeadZoneMin { get; set; } = 0.125f;

    /// <summary>Stick lengths from this on read as one.</summary>
    public float StickDeadZoneMax { get; set; } = 0.925f;

    public float TriggerDeadZoneMin { get; set; } = 0.1f;

    public float TriggerDeadZoneMax { get; set; } = 0.95f;

    /// <summary>Longest touch, in real seconds, that counts as a tap.</summary>
    public float TapTime { get; set; } = 0.2f;

    /// <summary>Farthest a tapping finger may move, in pixels.</summary>
    public float TapRadius { get; set; } = 12f;

    /// <summary>Longest pause, in real seconds, between the taps of a double (or triple...) tap.</summary>
    public float MultiTapDelay { get; set; } = 0.75f;

    /// <summary>Farthest apart, in pixels, the taps of a multiple tap may land.</summary>
    public float MultiTapRadius { get; set; } = 48f;
}

/// <summary>A device layer that fills the devices once per frame (the desktop's window, for example).</summary>
public interface IInputBackend
{
    /// <summary>Runs at the start of every frame, before the devices are read; write device state here.</summary>
    void Poll(InputSystem input);
}

/// <summary>What one binding reads this frame.</summary>
internal struct BindingSample
{
    public Vector2 Value;
    public bool Down;
    public bool Pressed;
    public bool Released;
    /// <summary>The reading is an amount of this frame (see <see cref="ControlReading.Amount"/>).</summary>
    public bool Amount;
    /// <summary>
    /// What the binding would read had the buttons pressed and let go since the last frame still been down
    /// (zero when none was): a tap shorter than a frame still pushes for that frame.
    /// </summary>
    public Vector2 Tap;
}

/// <summary>
/// The input of one world: the devices (keyboard, mouse, touchscreen, pointer, gamepads), the list of
/// active touches, and the actions. Backends write device state between frames; at the very start of each
/// frame the system takes that state, works out what changed and fires the phases of every enabled action,
/// before any component runs.
/// </summary>
public sealed class InputSystem
{
    private readonly List<Gamepad> _gamepads = new();
    private readonly WalkSafeList<InputAction> _enabled = new();
    private readonly List<IInputBackend> _backends = new();
    private readonly TouchList _activeTouches = new(Touchscreen.MaxTouches);
    private static readonly TouchList NoTouches = new(0);
    private int _touchUsers;
    private bool _focus = true;
    private bool _windowFocus = true;
    private int _focusHolders;
    private bool _reportedFocus = true;
    private bool _backendFailed;

    private InputSystem(World world) => World = world;

    /// <summary>The input system of a world, made and hooked to its frames on first use.</summary>
    public static InputSystem Of(World world)
    {
        var existing = world.GetService<InputSystem>();
        if (existing is not null) return existing;
        var input = new InputSystem(world);
        world.SetService(input);
        world.FrameStarted += input.Update;
        return input;
    }

    public World World { get; }

    public InputSettings Settings { get; } = new();

    public Keyboard Keyboard { get; } = new();

    public Mouse Mouse { get; } = new();

    public Touchscreen Touchscreen { get; } = new();

    public Pointer Pointer { get; } = new();

    /// <summary>Connected gamepads, in the order they connected.</summary>
    public IReadOnlyList<Gamepad> Gamepads => _gamepads;

    /// <summary>The gamepad used last (or connected last when none has been used); null with none connected.</summary>
    public Gamepad? CurrentGamepad { get; private set; }

    /// <summary>The frame the devices were last read in.</summary>
    public long Frame { get; private set; }

    // ---- focus ----

    /// <summary>
    /// The game has the focus: the window has it and no screen of the system (an achievements screen) holds
    /// it. Losing it releases every button and cancels every touch; while a screen holds it, input actions
    /// read every control as released (the screen reads the devices itself).
    /// </summary>
    public bool HasFocus => _focus;

    /// <summary>A system screen takes the focus from the game until it gives it back.</summary>
    public void TakeFocus()
    {
        _focusHolders++;
        Refocus();
    }

    /// <summary>A system screen gives the focus back; the game regains it when no other holds it.</summary>
    public void ReturnFocus()
    {
        if (_focusHolders > 0) _focusHolders--;
        Refocus();
    }

    /// <summary>Raised at the start of the frame after the focus changed, with the new state.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Backends: the window gained or lost the focus (a minimised window has none).</summary>
    public void SetFocus(bool focused)
    {
        _windowFocus = focused;
        Refocus();
    }

    private void Refocus()
    {
        bool focused = _windowFocus && _focusHolders == 0;
        if (focused == _focus) return;
        _focus = focused;
        if (!focused) ReleaseAll();
    }

    /// <summary>Releases every key and button, centres the sticks, cancels the touches and stops the motors.</summary>
    public void ReleaseAll()
    {
        Keyboard.ReleaseAll();
        Mouse.ReleaseAll();
        Touchscreen.CancelAll();
        foreach (var pad in _gamepads)
        {
            pad.ReleaseAll();
            pad.ResetHaptics();
        }
    }

    // ---- gamepads ----

    /// <summary>Backends: a pad with the backend's number is connected (returns the existing one if it already is).</summary>
    public Gamepad ConnectGamepad(int deviceId, string name)
    {
        var pad = FindGamepad(deviceId);
        if (pad is not null) return pad;
        pad = new Gamepad(deviceId, string.IsNullOrEmpty(name) ? $"Gamepad {deviceId}" : name);
        _gamepads.Add(pad);
        CurrentGamepad ??= pad;
        return pad;
    }

    /// <summary>Backends: the pad is gone. Actions it held cancel on the next frame; another pad (or none) becomes current.</summary>
    public void DisconnectGamepad(Gamepad? pad)
    {
        if (pad is null || !_gamepads.Remove(pad)) return;
        pad.Connected = false;
        pad.StopMotorsOnDisconnect();
        if (CurrentGamepad == pad) CurrentGamepad = _gamepads.Count > 0 ? _gamepads[^1] : null;
    }

    public void DisconnectGamepad(int deviceId) => DisconnectGamepad(FindGamepad(deviceId));

    public Gamepad? FindGamepad(int deviceId)
    {
        foreach (var pad in _gamepads)
            if (pad.DeviceId == deviceId) return pad;
        return null;
    }

    // ---- touches ----

    /// <summary>
    /// Touches down this frame and those lifted this frame, in slot order; the mouse stands in as touch 0 while
    /// no finger is down. Empty unless some user has switched the list on with <see cref="EnableActiveTouches"/>.
    /// </summary>
    public TouchList ActiveTouches => _touchUsers > 0 ? _activeTouches : NoTouches;

    public bool ActiveTouchesEnabled => _touchUsers > 0;

    /// <summary>Switches the list of active touches on; each call is matched by one <see cref="DisableActiveTouches"/>.</summary>
    public void EnableActiveTouches()
    {
        if (_touchUsers++ == 0) Touchscreen.CollectTouches(_activeTouches);
    }

    public void DisableActiveTouches()
    {
        if (_touchUsers > 0) _touchUsers--;
    }

    // ---- actions and backends ----

    public InputAction CreateAction(string name, InputActionType type = InputActionType.Button, InputValueType valueType = InputValueType.Float) =>
        new(this, name, type, valueType);

    /// <summary>
    /// While set, the only backend polled, and nobody hears that the devices were written (no recorder writes
    /// these frames down): a scene played again from its recorded input.
    /// </summary>
    internal IInputBackend? Exclusive { get; set; }

    /// <summary>Takes a copy of everything the devices hold now (see <see cref="InputState"/>).</summary>
    public InputState Capture()
    {
        var state = new InputState
        {
            Keyboard = DeviceCopy.Clone(Keyboard),
            Mouse = DeviceCopy.Clone(Mouse),
            Touchscreen = DeviceCopy.Clone(Touchscreen),
            Pointer = DeviceCopy.Clone(Pointer),
            Pads = _gamepads.Select(DeviceCopy.Clone).ToArray(),
            CurrentPad = CurrentGamepad?.DeviceId ?? -1,
            Focus = _focus,
            WindowFocus = _windowFocus,
            ReportedFocus = _reportedFocus,
        };
        return state;
    }

    /// <summary>
    /// Puts the devices back as a capture found them, with no edge of their own: the next frame reads them as
    /// that moment's next frame would have. Pads the capture did not know go, those it knew come back.
    /// </summary>
    public void Restore(InputState state) => Restore(state, putBack: true);

    /// <summary>
    /// True in the frame after the devices were put back (<see cref="Restore(InputState)"/>) mid-run: what changes
    /// from a control held before to its state now is no gesture of the player (a release then is no tap).
    /// </summary>
    public bool PutBackThisFrame { get; private set; }

    private bool _putBack;

    /// <summary>As <see cref="Restore(InputState)"/>; <paramref name="putBack"/> false for a world that starts there (a scene's start), not one that jumps there.</summary>
    internal void Restore(InputState state, bool putBack)
    {
        _putBack |= putBack;
        DeviceCopy.Into(state.Keyboard, Keyboard);
        DeviceCopy.Into(state.Mouse, Mouse);
        DeviceCopy.Into(state.Touchscreen, Touchscreen);
        DeviceCopy.Into(state.Pointer, Pointer);
        var pads = new List<Gamepad>(state.Pads.Length);
        foreach (var saved in state.Pads)
        {
            var pad = FindGamepad(saved.DeviceId) ?? new Gamepad(saved.DeviceId, saved.Name);
            DeviceCopy.Into(saved, pad);
            pads.Add(pad);
        }
        foreach (var pad in _gamepads)
            if (!pads.Contains(pad)) pad.Connected = false;
        _gamepads.Clear();
        _gamepads.AddRange(pads);
        CurrentGamepad = state.CurrentPad < 0 ? null : FindGamepad(state.CurrentPad);
        _windowFocus = state.WindowFocus;
        _focus = state.Focus;
        _reportedFocus = state.ReportedFocus;
        if (_touchUsers > 0) Touchscreen.CollectTouches(_activeTouches);
    }

    public void AddBackend(IInputBackend backend)
    {
        if (!_backends.Contains(backend)) _backends.Add(backend);
    }

    public void RemoveBackend(IInputBackend backend) => _backends.Remove(backend);

    internal void AddEnabled(InputAction action) => _enabled.Add(action);

    internal void RemoveEnabled(InputAction action) => _enabled.Remove(action);

    /// <summary>Number of enabled actions.</summary>
    internal int EnabledActionCount => _enabled.Count;

    // ---- the frame ----

    /// <summary>Runs each frame after the backends wrote the devices and before the frame takes their state (a recorder listens here).</summary>
    internal event Action<InputSystem>? DevicesWritten;

    private void Update()
    {
        Frame = World.Time.FrameCount;
        if (Exclusive is { } only) only.Poll(this);
        else for (int i = 0; i < _backends.Count; i++)
        {
            try { _backends[i].Poll(this); }
            catch (Exception e)
            {
                // A backend that fails once will likely fail every frame: say it once.
                if (!_backendFailed) World.Log.Error($"Input backend {_backends[i].GetType().Name} failed: {e.GetType().Name}: {e.Message}");
                _backendFailed = true;
            }
        }

        if (Exclusive is null) DevicesWritten?.Invoke(this);
        PutBackThisFrame = _putBack;
        _putBack = false;

        double now = World.Time.UnscaledTime;
        Keyboard.Commit();
        Mouse.Commit();
        Touchscreen.Commit(Mouse, now, Settings);
        Pointer.Commit(Mouse, Touchscreen);
        for (int i = 0; i < _gamepads.Count; i++)
        {
            var pad = _gamepads[i];
            if (pad.Commit(Settings)) CurrentGamepad = pad;
            pad.TickMotors(World.Time.UnscaledDeltaTime);
        }
        if (_touchUsers > 0) Touchscreen.CollectTouches(_activeTouches);

        _enabled.BeginWalk();
        try
        {
            // Positions and other values first, so that press handlers see where the pointer is.
            int n = _enabled.Slots;
            for (int i = 0; i < n; i++)
            {
                var a = _enabled[i];
                if (a is not null && a.Enabled && a.Type != InputActionType.Button) a.Evaluate();
            }
            for (int i = 0; i < n; i++)
            {
                var a = _enabled[i];
                if (a is not null && a.Enabled && a.Type == InputActionType.Button) a.Evaluate();
            }
        }
        finally { _enabled.EndWalk(); }

        if (_reportedFocus != _focus)
        {
            _reportedFocus = _focus;
            try { FocusChanged?.Invoke(_focus); }
            catch (Exception e) { World.Log.Error($"Exception in a focus handler: {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal void Sample(InputBinding binding, out BindingSample sample)
    {
        if (_focusHolders > 0)
        {
            sample = default;
            return;
        }
        if (!binding.IsComposite) Sample(binding.Control, out sample);
        else
        {
            var parts = binding.Parts;
            sample = default;
            Span<float> amounts = stackalloc float[4];
            Span<float> taps = stackalloc float[4];
            bool tapped = false;
            for (int p = 0; p < parts.Length; p++)
            {
                float amount = 0f, tap = 0f;
                foreach (var control in parts[p])
                {
                    Sample(control, out var s);
                    amount = MathF.Max(amount, s.Value.Length());
                    tap = MathF.Max(tap, MathF.Max(s.Value.Length(), s.Tap.Length()));
                    tapped |= s.Tap != Vector2.Zero;
                    sample.Down |= s.Down;
                    sample.Pressed |= s.Pressed;
                    sample.Released |= s.Released;
                }
                amounts[p] = amount;
                taps[p] = tap;
            }
            sample.Value = Combine(binding.Composite, amounts);
            if (tapped) sample.Tap = Combine(binding.Composite, taps);
            sample.Released &= !sample.Down;
        }
        sample.Value *= binding.Scale;
        sample.Tap *= binding.Scale;
    }

    // The parts of a composite as one value: up, down, left, right as a vector no longer than 1, or negative, positive as an axis.
    private static Vector2 Combine(InputCompositeKind kind, ReadOnlySpan<float> parts)
    {
        if (kind != InputCompositeKind.Vector2) return new Vector2(parts[1] - parts[0], 0f);
        var v = new Vector2(parts[3] - parts[2], parts[0] - parts[1]);
        float l = v.Length();
        return l > 1f ? v / l : v;
    }

    private void Sample(in ControlPath path, out BindingSample sample)
    {
        switch (path.Device)
        {
            case DeviceKind.Keyboard: Evaluate(Keyboard.Read(path.Control), path.Part, out sample); return;
            case DeviceKind.Mouse: Evaluate(Mouse.Read(path.Control), path.Part, out sample); return;
            case DeviceKind.Touchscreen: Evaluate(Touchscreen.Read(path.Control), path.Part, out sample); return;
            case DeviceKind.Pointer: Evaluate(Pointer.Read(path.Control), path.Part, out sample); return;
        }
        // <Gamepad> means every connected pad: the most actuated one gives the value.
        sample = default;
        float best = -1f;
        for (int i = 0; i < _gamepads.Count; i++)
        {
            Evaluate(_gamepads[i].Read(path.Control), path.Part, out var s);
            float l = s.Value.LengthSquared();
            if (l > best)
            {
                best = l;
                sample.Value = s.Value;
            }
            sample.Down |= s.Down;
            sample.Pressed |= s.Pressed;
            sample.Released |= s.Released;
            if (s.Tap != Vector2.Zero) sample.Tap = s.Tap;
        }
        sample.Released &= !sample.Down;
    }

    private void Evaluate(in ControlReading r, ControlPart part, out BindingSample sample)
    {
        sample = default;
        sample.Value = ControlPath.Apply(part, r.Value);
        sample.Amount = r.Amount;
        if (r.Digital)
        {
            sample.Down = sample.Value.X >= 0.5f;
            sample.Pressed = r.Pressed;
            sample.Released = r.Released;
            if (r.Pressed && !sample.Down) sample.Tap = ControlPath.Apply(part, Vector2.UnitX);
            return;
        }
        float press = Settings.PressPoint;
        float now = sample.Value.Length();
        float before = ControlPath.Apply(part, r.Previous).Length();
        sample.Down = now >= press && now > 0f;
        sample.Pressed = sample.Down && before < press;
        sample.Released = !sample.Down && before >= press && before > 0f;
    }
}

public static class InputWorldExtensions
{
    /// <summary>The world's input system (made on first use).</summary>
    public static InputSystem Input(this World world) => InputSystem.Of(world);
}
