using System.Numerics;

namespace Tamtiles.Engine;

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

    internal (int First, int Second) PendingEdges(int button) => _buttons[button].PendingEdges;

    internal float RawLeftTrigger => _rawLeftTrigger;

    internal float RawRightTrigger => _rawRightTrigger;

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
