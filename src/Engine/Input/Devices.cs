using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>What a binding sees of one control in the current frame.</summary>
internal struct ControlReading
{
    public Vector2 Value;
    public Vector2 Previous;
    /// <summary>A digital button: <see cref="Pressed"/> and <see cref="Released"/> are edges latched between frames.</summary>
    public bool Digital;
    public bool Pressed;
    public bool Released;

    public static ControlReading Analog(Vector2 value, Vector2 previous) => new() { Value = value, Previous = previous };

    public static ControlReading Analog(float value, float previous) => new() { Value = new Vector2(value, 0f), Previous = new Vector2(previous, 0f) };
}

/// <summary>
/// A digital button as a backend reports it. Presses and releases between two frames are latched, so a
/// press and release inside one frame still shows as pressed and released in the next.
/// </summary>
internal struct DigitalState
{
    public bool Raw;
    private bool _latchPressed;
    private bool _latchReleased;

    public bool Down;
    public bool Pressed;
    public bool Released;

    public void Set(bool down)
    {
        if (down == Raw) return;
        if (down) _latchPressed = true;
        else _latchReleased = true;
        Raw = down;
    }

    public void Commit()
    {
        Down = Raw;
        Pressed = _latchPressed;
        Released = _latchReleased;
        _latchPressed = _latchReleased = false;
    }

    public readonly ControlReading Reading => new()
    {
        Value = new Vector2(Down ? 1f : 0f, 0f),
        Digital = true,
        Pressed = Pressed,
        Released = Released,
    };
}

/// <summary>The keyboard: which keys are down, and which went down or up this frame.</summary>
public sealed class Keyboard
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>The control index of "anyKey".</summary>
    internal static readonly int AnyKeyControl = KeyCount;

    private readonly DigitalState[] _keys = new DigitalState[KeyCount];
    private DigitalState _any;

    /// <summary>A keyboard is attached (the desktop always has one).</summary>
    public bool Connected { get; set; }

    public bool IsDown(Key key) => Valid(key) && _keys[(int)key].Down;

    public bool WasPressedThisFrame(Key key) => Valid(key) && _keys[(int)key].Pressed;

    public bool WasReleasedThisFrame(Key key) => Valid(key) && _keys[(int)key].Released;

    public bool AnyKeyDown => _any.Down;

    public bool AnyKeyPressedThisFrame => _any.Pressed;

    /// <summary>Backends: the key's state now; read by the next frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (Valid(key) && key != Key.None) _keys[(int)key].Set(down);
    }

    internal void ReleaseAll()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i].Set(false);
    }

    internal void Commit()
    {
        bool down = false, pressed = false, released = false;
        for (int i = 0; i < _keys.Length; i++)
        {
            ref var k = ref _keys[i];
            k.Commit();
            down |= k.Down;
            pressed |= k.Pressed;
            released |= k.Released;
        }
        _any.Down = down;
        _any.Pressed = pressed;
        _any.Released = released && !down;
    }

    internal ControlReading Read(int control) =>
        control == AnyKeyControl ? _any.Reading : (uint)control < (uint)_keys.Length ? _keys[control].Reading : default;

    private static bool Valid(Key key) => (uint)key < (uint)KeyCount;
}

/// <summary>The mouse: position in window pixels (origin top left, y down), movement, wheel and buttons.</summary>
public sealed class Mouse
{
    internal const int PositionControl = 0, DeltaControl = 1, ScrollControl = 2, LeftControl = 3, RightControl = 4, MiddleControl = 5;

    private readonly DigitalState[] _buttons = new DigitalState[3];
    private Vector2 _rawPosition, _rawScroll;
    private bool _hasPosition;
    private Vector2 _previousPosition, _delta, _previousDelta, _scroll, _previousScroll;

    /// <summary>A mouse is attached (the desktop always has one; scripted input attaches one on first use).</summary>
    public bool Connected { get; set; }

    public Vector2 Position { get; private set; }

    /// <summary>Pixels moved since the last frame.</summary>
    public Vector2 Delta => _delta;

    /// <summary>Wheel notches turned since the last frame; y is positive away from the user.</summary>
    public Vector2 Scroll => _scroll;

    public bool IsDown(MouseButton button) => Valid(button) && _buttons[(int)button].Down;

    public bool WasPressedThisFrame(MouseButton button) => Valid(button) && _buttons[(int)button].Pressed;

    public bool WasReleasedThisFrame(MouseButton button) => Valid(button) && _buttons[(int)button].Released;

    /// <summary>Backends: the pointer's position now.</summary>
    public void SetPosition(Vector2 pixels)
    {
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        _rawPosition = pixels;
        if (!_hasPosition)
        {
            _hasPosition = true;
            _previousPosition = pixels;
        }
    }

    /// <summary>Backends: wheel movement since the last report; it adds up until the next frame.</summary>
    public void AddScroll(Vector2 notches)
    {
        if (float.IsFinite(notches.X) && float.IsFinite(notches.Y)) _rawScroll += notches;
    }

    public void SetButton(MouseButton button, bool down)
    {
        if (Valid(button)) _buttons[(int)button].Set(down);
    }

    internal ref readonly DigitalState Left => ref _buttons[(int)MouseButton.Left];

    internal void ReleaseAll()
    {
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Set(false);
    }

    internal void Commit()
    {
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Commit();
        _previousPosition = Position;
        Position = _rawPosition;
        _previousDelta = _delta;
        _delta = _hasPosition ? Position - _previousPosition : Vector2.Zero;
        _previousScroll = _scroll;
        _scroll = _rawScroll;
        _rawScroll = Vector2.Zero;
    }

    internal ControlReading Read(int control) => control switch
    {
        PositionControl => ControlReading.Analog(Position, _previousPosition),
        DeltaControl => ControlReading.Analog(_delta, _previousDelta),
        ScrollControl => ControlReading.Analog(_scroll, _previousScroll),
        LeftControl or RightControl or MiddleControl => _buttons[control - LeftControl].Reading,
        _ => default,
    };

    private static bool Valid(MouseButton b) => (uint)b < 3u;
}

/// <summary>One finger on the screen (or the mouse standing in for one), as the current frame sees it.</summary>
public readonly record struct Touch(
    int Id,
    TouchPhase Phase,
    Vector2 Position,
    Vector2 StartPosition,
    Vector2 Delta,
    double StartTime,
    int TapCount,
    bool IsTap,
    bool IsFromMouse)
{
    /// <summary>The finger is down: began, moved or stationary.</summary>
    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>The touches of a frame; <c>foreach</c> over it allocates nothing.</summary>
public sealed class TouchList
{
    private readonly List<Touch> _items;

    internal TouchList(int capacity) => _items = new List<Touch>(capacity);

    public int Count => _items.Count;

    public Touch this[int index] => _items[index];

    public List<Touch>.Enumerator GetEnumerator() => _items.GetEnumerator();

    internal void Clear() => _items.Clear();

    internal void Add(in Touch t) => _items.Add(t);
}

/// <summary>
/// The touchscreen: up to <see cref="MaxTouches"/> fingers, each in a slot it keeps while it is down.
/// With <see cref="SimulateFromMouse"/> the left mouse button acts as a finger (id 0) whenever no real
/// touch is down, so touch bindings and the list of active touches work with a mouse.
/// </summary>
public sealed class Touchscreen
{
    public const int MaxTouches = 10;
    internal const int PositionKind = 0, PressKind = 1, DeltaKind = 2;
    /// <summary>Control index of a kind on the primary touch (slot −1) or on a slot.</summary>
    internal static int Control(int slot, int kind) => (slot + 1) * 3 + kind;

    private const int MouseFinger = int.MinValue;

    private struct Slot
    {
        public bool Occupied;
        public bool NeedsBegin;
        public bool EndRequested;
        public bool CancelRequested;
        public int Finger;
        public int Id;
        public TouchPhase Phase;
        public Vector2 Raw;
        public Vector2 Position;
        public Vector2 PreviousPosition;
        public Vector2 StartPosition;
        public double StartTime;
        public int TapCount;
        public bool IsTap;

        public readonly bool Live => Occupied && Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

        public readonly bool Lifting => EndRequested || CancelRequested;

        /// <summary>The frame sees the touch: it is down, or it lifted this frame.</summary>
        public readonly bool Seen => Occupied && Phase != TouchPhase.None;
    }

    private readonly Slot[] _slots = new Slot[MaxTouches];
    private readonly Vector2[] _lastPositions = new Vector2[MaxTouches];
    private int _primary = -1;
    private Vector2 _lastPrimaryPosition;
    private int _nextId = 1;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private int _lastTapCount;

    /// <summary>A real touchscreen is attached (set by backends; the mouse standing in does not count).</summary>
    public bool Connected { get; set; }

    /// <summary>The left mouse button acts as touch 0 while no real touch is down.</summary>
    public bool SimulateFromMouse { get; set; } = true;

    /// <summary>Some finger (or the mouse standing in for one) is down.</summary>
    public bool IsTouched
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i].Live) return true;
            return false;
        }
    }

    /// <summary>A real finger (not the mouse) is down.</summary>
    public bool IsTouchedByFinger
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i].Live && _slots[i].Finger != MouseFinger) return true;
            return false;
        }
    }

    /// <summary>The first finger of the current gesture, or a touch with phase None when there is none.</summary>
    public Touch PrimaryTouch => _primary >= 0 ? Snapshot(_primary) : new Touch(-1, TouchPhase.None, _lastPrimaryPosition, _lastPrimaryPosition, Vector2.Zero, 0, 0, false, false);

    /// <summary>Backends: a finger (by the backend's own number) is down at a position; begins or moves its touch.</summary>
    public void TouchDown(int finger, Vector2 pixels)
    {
        if (finger == MouseFinger || !float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        Down(finger, pixels);
    }

    /// <summary>Backends: the finger lifted.</summary>
    public void TouchUp(int finger) => Lift(finger, cancel: false);

    /// <summary>Backends: the touch was taken away without a lift (it will not count as a tap).</summary>
    public void CancelTouch(int finger) => Lift(finger, cancel: true);

    /// <summary>True when the backend's finger has a touch that is down.</summary>
    public bool HasFinger(int finger) => Find(finger) >= 0;

    internal void CancelAll()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Live && !_slots[i].Lifting) _slots[i].CancelRequested = true;
    }

    private void Down(int finger, Vector2 pixels)
    {
        int s = Find(finger);
        if (s >= 0)
        {
            _slots[s].Raw = pixels;
            return;
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Occupied) continue;
            _slots[i] = new Slot { Occupied = true, NeedsBegin = true, Finger = finger, Raw = pixels };
            return;
        }
        // More fingers than slots: the extra one is not tracked.
    }

    private void Lift(int finger, bool cancel)
    {
        int s = Find(finger);
        if (s < 0) return;
        if (cancel) _slots[s].CancelRequested = true;
        else _slots[s].EndRequested = true;
    }

    /// <summary>The slot of a finger that is down and not yet lifting.</summary>
    private int Find(int finger)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (s.Live && s.Finger == finger && !s.Lifting) return i;
        }
        return -1;
    }

    internal void Commit(Mouse mouse, double time, InputSettings settings)
    {
        if (SimulateFromMouse) FollowMouse(mouse);

        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Occupied) continue;
            if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s.Occupied = false;
                s.Phase = TouchPhase.None;
                if (_primary == i) _primary = -1;
                continue;
            }
            if (s.NeedsBegin)
            {
                // A touch that began and ended between two frames still shows as began first; it ends next frame.
                s.NeedsBegin = false;
                s.Phase = TouchPhase.Began;
                s.Position = s.PreviousPosition = s.StartPosition = s.Raw;
                s.StartTime = time;
                s.TapCount = 0;
                s.IsTap = false;
                s.Id = s.Finger == MouseFinger ? 0 : _nextId++;
                if (_nextId == int.MaxValue) _nextId = 1;
                if (_primary < 0 && !OtherLive(i)) _primary = i;
            }
            else
            {
                s.PreviousPosition = s.Position;
                s.Position = s.Raw;
                if (s.CancelRequested) s.Phase = TouchPhase.Canceled;
                else if (s.EndRequested)
                {
                    s.Phase = TouchPhase.Ended;
                    Tap(ref s, time, settings);
                }
                else s.Phase = s.Position != s.PreviousPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            _lastPositions[i] = s.Position;
            if (i == _primary) _lastPrimaryPosition = s.Position;
        }
    }

    private void FollowMouse(Mouse mouse)
    {
        int s = Find(MouseFinger);
        ref readonly var left = ref mouse.Left;
        if (s >= 0)
        {
            _slots[s].Raw = mouse.Position;
            if (left.Released) _slots[s].EndRequested = true;
            return;
        }
        if (left.Pressed && !IsTouchedByFinger)
        {
            Down(MouseFinger, mouse.Position);
            s = Find(MouseFinger);
            if (s >= 0 && !left.Down) _slots[s].EndRequested = true;
        }
    }

    private bool OtherLive(int slot)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (i != slot && _slots[i].Live && !_slots[i].NeedsBegin && _slots[i].Phase != TouchPhase.None) return true;
        return false;
    }

    private void Tap(ref Slot s, double time, InputSettings settings)
    {
        s.IsTap = time - s.StartTime <= settings.TapTime && Vector2.Distance(s.Position, s.StartPosition) <= settings.TapRadius;
        if (!s.IsTap)
        {
            s.TapCount = 0;
            return;
        }
        bool series = time - _lastTapTime <= settings.MultiTapDelay && Vector2.Distance(s.Position, _lastTapPosition) <= settings.MultiTapRadius;
        s.TapCount = series ? _lastTapCount + 1 : 1;
        _lastTapTime = time;
        _lastTapPosition = s.Position;
        _lastTapCount = s.TapCount;
    }

    internal void CollectTouches(TouchList list)
    {
        list.Clear();
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Seen) list.Add(Snapshot(i));
    }

    private Touch Snapshot(int i)
    {
        ref readonly var s = ref _slots[i];
        return new Touch(s.Id, s.Phase, s.Position, s.StartPosition, s.Phase == TouchPhase.Began ? Vector2.Zero : s.Position - s.PreviousPosition,
            s.StartTime, s.TapCount, s.IsTap, s.Finger == MouseFinger);
    }

    /// <summary>The primary touch is a real finger (not the mouse) that is down or lifted this frame.</summary>
    internal bool PrimaryIsFinger(out int slot)
    {
        slot = _primary;
        return slot >= 0 && _slots[slot].Seen && _slots[slot].Finger != MouseFinger;
    }

    internal ControlReading Read(int control)
    {
        int slot = control / 3 - 1;
        int kind = control % 3;
        if (slot < 0) slot = _primary;
        bool live = slot >= 0 && slot < MaxTouches && _slots[slot].Seen;
        switch (kind)
        {
            case PositionKind:
                if (live) return ControlReading.Analog(_slots[slot].Position, _slots[slot].PreviousPosition);
                var last = control / 3 - 1 < 0 ? _lastPrimaryPosition : (uint)slot < MaxTouches ? _lastPositions[slot] : Vector2.Zero;
                return ControlReading.Analog(last, last);
            case PressKind:
                if (!live) return new ControlReading { Digital = true };
                var phase = _slots[slot].Phase;
                return new ControlReading
                {
                    Digital = true,
                    Value = new Vector2(phase is TouchPhase.Ended or TouchPhase.Canceled ? 0f : 1f, 0f),
                    Pressed = phase == TouchPhase.Began,
                    Released = phase is TouchPhase.Ended or TouchPhase.Canceled,
                };
            default:
                if (!live || _slots[slot].Phase == TouchPhase.Began) return default;
                return ControlReading.Analog(_slots[slot].Position - _slots[slot].PreviousPosition, Vector2.Zero);
        }
    }
}

/// <summary>
/// Whichever pointer the player uses: the primary real touch while one is down, the mouse otherwise.
/// Its press is the left mouse button or the primary finger.
/// </summary>
public sealed class Pointer
{
    internal const int PositionControl = 0, PressControl = 1, DeltaControl = 2;

    private DigitalState _press;
    private Vector2 _previousPosition, _delta, _previousDelta;
    private bool _hasPosition;
    private bool _onTouch;

    public Vector2 Position { get; private set; }

    public Vector2 Delta => _delta;

    public bool IsPressed => _press.Down;

    public bool WasPressedThisFrame => _press.Pressed;

    public bool WasReleasedThisFrame => _press.Released;

    internal void Commit(Mouse mouse, Touchscreen touch)
    {
        ref readonly var left = ref mouse.Left;
        bool finger = touch.PrimaryIsFinger(out _);
        // The pointer stays with the last thing used: a finger while one is down, the mouse once it moves or clicks.
        if (finger) _onTouch = true;
        else if (mouse.Delta != Vector2.Zero || left.Pressed || !_hasPosition) _onTouch = false;

        Vector2 position;
        bool down, pressed, released;
        if (finger)
        {
            var t = touch.PrimaryTouch;
            position = t.Position;
            down = t.IsInProgress || left.Down;
            pressed = t.Phase == TouchPhase.Began || left.Pressed;
            released = (t.Phase is TouchPhase.Ended or TouchPhase.Canceled || left.Released) && !down;
        }
        else
        {
            position = _onTouch ? Position : mouse.Position;
            down = left.Down;
            pressed = left.Pressed;
            released = left.Released;
        }
        _previousPosition = _hasPosition ? Position : position;
        _hasPosition = true;
        Position = position;
        _previousDelta = _delta;
        _delta = Position - _previousPosition;
        _press.Down = down;
        _press.Pressed = pressed;
        _press.Released = released;
    }

    internal ControlReading Read(int control) => control switch
    {
        PositionControl => ControlReading.Analog(Position, _previousPosition),
        PressControl => _press.Reading,
        DeltaControl => ControlReading.Analog(_delta, _previousDelta),
        _ => default,
    };
}

/// <summary>
/// One gamepad: buttons, two sticks and two triggers (dead zones applied; stick y is positive up), and
/// two rumble motors. A gamepad that disconnects is gone: its references read as not connected.
/// </summary>
public sealed class Gamepad
{
    internal const int ButtonCount = 14;
    internal const int LeftTriggerControl = ButtonCount, RightTriggerControl = ButtonCount + 1,
        LeftStickControl = ButtonCount + 2, RightStickControl = ButtonCount + 3, DpadControl = ButtonCount + 4;

    private readonly DigitalState[] _buttons = new DigitalState[ButtonCount];
    private Vector2 _rawLeft, _rawRight;
    private float _rawLeftTrigger, _rawRightTrigger;
    private Vector2 _previousLeft, _previousRight, _dpad, _previousDpad;
    private float _previousLeftTrigger, _previousRightTrigger;

    internal Gamepad(int deviceId, string name)
    {
        DeviceId = deviceId;
        Name = name;
        Connected = true;
    }

    /// <summary>The backend's number for the pad.</summary>
    public int DeviceId { get; }

    public string Name { get; }

    public bool Connected { get; internal set; }

    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    public float LeftTrigger { get; private set; }

    public float RightTrigger { get; private set; }

    /// <summary>The d-pad as a vector (x right, y up).</summary>
    public Vector2 Dpad => _dpad;

    /// <summary>The sticks as the backend reported them, before the dead zone.</summary>
    public Vector2 RawLeftStick => _rawLeft;

    public Vector2 RawRightStick => _rawRight;

    public bool IsDown(GamepadButton button) => Valid(button) && _buttons[(int)button].Down;

    public bool WasPressedThisFrame(GamepadButton button) => Valid(button) && _buttons[(int)button].Pressed;

    public bool WasReleasedThisFrame(GamepadButton button) => Valid(button) && _buttons[(int)button].Released;

    // ---- rumble ----

    /// <summary>Speed of the low-frequency (large, left) motor, 0..1.</summary>
    public float LowFrequencyMotor { get; private set; }

    /// <summary>Speed of the high-frequency (small, right) motor, 0..1.</summary>
    public float HighFrequencyMotor { get; private set; }

    /// <summary>Real seconds before the motors stop by themselves (infinity: until changed).</summary>
    public float MotorTimeLeft { get; private set; }

    /// <summary>Changes whenever the motor speeds change; backends compare it to know when to send.</summary>
    public int MotorVersion { get; private set; }

    /// <summary>Runs both motors at speeds from 0 to 1, for a number of real seconds or until changed.</summary>
    public void SetMotorSpeeds(float low, float high, float duration = float.PositiveInfinity)
    {
        if (!Connected) return;
        low = Clamp01(low);
        high = Clamp01(high);
        duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        if (low == 0f && high == 0f) duration = 0f;
        if (low == LowFrequencyMotor && high == HighFrequencyMotor && duration == MotorTimeLeft) return;
        LowFrequencyMotor = low;
        HighFrequencyMotor = high;
        MotorTimeLeft = duration;
        MotorVersion++;
    }

    /// <summary>Stops both motors.</summary>
    public void ResetHaptics() => SetMotorSpeeds(0f, 0f, 0f);

    internal void TickMotors(float realSeconds)
    {
        if (MotorTimeLeft <= 0f || float.IsPositiveInfinity(MotorTimeLeft)) return;
        MotorTimeLeft -= realSeconds;
        if (MotorTimeLeft <= 0f)
        {
            LowFrequencyMotor = HighFrequencyMotor = 0f;
            MotorTimeLeft = 0f;
            MotorVersion++;
        }
    }

    internal void StopMotorsOnDisconnect()
    {
        LowFrequencyMotor = HighFrequencyMotor = MotorTimeLeft = 0f;
        MotorVersion++;
    }

    // ---- backend side ----

    public void SetButton(GamepadButton button, bool down)
    {
        if (Valid(button)) _buttons[(int)button].Set(down);
    }

    /// <summary>Backends: a stick's position, x right and y up, each −1..1.</summary>
    public void SetStick(GamepadStick stick, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        if (stick == GamepadStick.Left) _rawLeft = value;
        else _rawRight = value;
    }

    /// <summary>Backends: a trigger's travel, 0 (released) to 1.</summary>
    public void SetTrigger(GamepadTrigger trigger, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (trigger == GamepadTrigger.Left) _rawLeftTrigger = value;
        else _rawRightTrigger = value;
    }

    internal void ReleaseAll()
    {
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Set(false);
        _rawLeft = _rawRight = Vector2.Zero;
        _rawLeftTrigger = _rawRightTrigger = 0f;
    }

    /// <summary>Takes this frame's state; true when the player touched the pad this frame.</summary>
    internal bool Commit(InputSettings settings)
    {
        bool used = false;
        for (int i = 0; i < _buttons.Length; i++)
        {
            _buttons[i].Commit();
            used |= _buttons[i].Pressed;
        }
        _previousLeft = LeftStick;
        _previousRight = RightStick;
        _previousLeftTrigger = LeftTrigger;
        _previousRightTrigger = RightTrigger;
        _previousDpad = _dpad;
        LeftStick = StickDeadZone(_rawLeft, settings.StickDeadZoneMin, settings.StickDeadZoneMax);
        RightStick = StickDeadZone(_rawRight, settings.StickDeadZoneMin, settings.StickDeadZoneMax);
        LeftTrigger = AxisDeadZone(_rawLeftTrigger, settings.TriggerDeadZoneMin, settings.TriggerDeadZoneMax);
        RightTrigger = AxisDeadZone(_rawRightTrigger, settings.TriggerDeadZoneMin, settings.TriggerDeadZoneMax);
        _dpad = new Vector2(
            (_buttons[(int)GamepadButton.DpadRight].Down ? 1f : 0f) - (_buttons[(int)GamepadButton.DpadLeft].Down ? 1f : 0f),
            (_buttons[(int)GamepadButton.DpadUp].Down ? 1f : 0f) - (_buttons[(int)GamepadButton.DpadDown].Down ? 1f : 0f));
        used |= LeftStick != _previousLeft && LeftStick != Vector2.Zero;
        used |= RightStick != _previousRight && RightStick != Vector2.Zero;
        used |= LeftTrigger != _previousLeftTrigger && LeftTrigger > 0f;
        used |= RightTrigger != _previousRightTrigger && RightTrigger > 0f;
        return used;
    }

    internal ControlReading Read(int control) => control switch
    {
        >= 0 and < ButtonCount => _buttons[control].Reading,
        LeftTriggerControl => ControlReading.Analog(LeftTrigger, _previousLeftTrigger),
        RightTriggerControl => ControlReading.Analog(RightTrigger, _previousRightTrigger),
        LeftStickControl => ControlReading.Analog(LeftStick, _previousLeft),
        RightStickControl => ControlReading.Analog(RightStick, _previousRight),
        DpadControl => ControlReading.Analog(_dpad, _previousDpad),
        _ => default,
    };

    /// <summary>
    /// Radial dead zone: lengths below <paramref name="min"/> read as 0, above <paramref name="max"/> as 1,
    /// and the span between is stretched over 0..1, keeping the direction.
    /// </summary>
    public static Vector2 StickDeadZone(Vector2 raw, float min, float max)
    {
        float length = raw.Length();
        if (length <= min || length <= 0f) return Vector2.Zero;
        float scaled = AxisDeadZone(length, min, max);
        return raw / length * scaled;
    }

    /// <summary>The same for one axis, keeping the sign.</summary>
    public static float AxisDeadZone(float raw, float min, float max)
    {
        float a = MathF.Abs(raw);
        if (a <= min) return 0f;
        if (max <= min) return MathF.Sign(raw);
        return MathF.Sign(raw) * MathF.Min(1f, (a - min) / (max - min));
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static bool Valid(GamepadButton b) => (uint)b < ButtonCount;
}
