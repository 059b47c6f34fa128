using System.Numerics;
using Raylib_cs;
using EngineGamepadButton = Tamtiles.Engine.GamepadButton;
using EngineMouseButton = Tamtiles.Engine.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Fills the engine's input devices from the Raylib window once per frame: keyboard, mouse, touches and
/// up to four gamepads, and sends gamepad rumble. While the window has no focus (or is minimised) nothing
/// is read and everything held is let go, so nothing sticks across a switch to another window.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private const int MaxGamepads = 4;
    /// <summary>Raylib ends a rumble by itself after a while; a longer one is sent again before that.</summary>
    private const float RumbleResend = 1f, RumbleChunk = 2f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static readonly (EngineGamepadButton Button, RlGamepadButton Raylib)[] Buttons =
    {
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown), (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft), (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp), (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft), (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1), (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Select, RlGamepadButton.MiddleLeft), (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.LeftStickPress, RlGamepadButton.LeftThumb), (EngineGamepadButton.RightStickPress, RlGamepadButton.RightThumb),
    };

    private readonly int[] _fingers = new int[Touchscreen.MaxTouches];
    private int _fingerCount;
    private readonly int[] _seen = new int[Touchscreen.MaxTouches];
    private readonly int[] _sentMotorVersion = new int[MaxGamepads];
    private readonly double[] _sentMotorTime = new double[MaxGamepads];
    private readonly bool[] _triggerMoved = new bool[MaxGamepads * 2];

    // One for the process: it reads the system's buttons, whichever world the window shows.
    private static readonly Lazy<MouseButtonSampler?> Sampler = new(MouseButtonSampler.Start);

    private RaylibInput() { }

    /// <summary>Hooks the window's devices to a world; call once the window is open.</summary>
    public static RaylibInput Attach(World world)
    {
        var existing = world.GetService<RaylibInput>();
        if (existing is not null) return existing;
        var backend = new RaylibInput();
        world.SetService(backend);
        var input = InputSystem.Of(world);
        input.Keyboard.Connected = true;
        input.Mouse.Connected = true;
        input.AddBackend(backend);
        return backend;
    }

    public void Poll(InputSystem input)
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        input.SetFocus(focused);
        PollGamepadConnections(input);
        // Last frame's motor changes go out first, so a focus loss also stops the rumble.
        SendRumble(input);
        var sampler = Sampler.Value;
        if (!focused)
        {
            _fingerCount = 0;
            sampler?.SetWindow(0, 0, 0, 0, focused: false);
            sampler?.Clear();
            return;
        }
        PollKeyboard(input.Keyboard);
        PollMouse(input.Mouse, sampler is { IsRunning: true } ? sampler : null);
        PollTouches(input);
        PollGamepads(input);
    }

    private static void PollKeyboard(Keyboard keyboard)
    {
        // Keys pressed since the last frame, in order: one that is up again already went down and up inside
        // the frame, and still counts as a press and a release.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyOf((KeyboardKey)code);
            if (key is { } k && !Raylib.IsKeyDown((KeyboardKey)code)) keyboard.SetPressedKey(k, true);
        }
        foreach (var (key, rl) in Keys) keyboard.SetPressedKey(key, Raylib.IsKeyDown(rl));
    }

    private static Key? KeyOf(KeyboardKey raylib)
    {
        foreach (var (key, rl) in Keys)
            if (rl == raylib) return key;
        return null;
    }

    /// <summary>Framebuffer pixels per window unit: above 1 where a high-density screen counts the window in units.</summary>
    private static float PixelsPerUnit()
    {
        int units = Raylib.GetScreenWidth();
        return units > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)units) : 1f;
    }

    private static void PollMouse(Mouse mouse, MouseButtonSampler? sampler)
    {
        mouse.SetPosition(Raylib.GetMousePosition() * PixelsPerUnit());
        mouse.AddScroll(Raylib.GetMouseWheelMoveV());
        if (sampler is not null)
        {
            // The sampler saw every change since the last frame, short clicks included.
            var at = Raylib.GetWindowPosition();
            sampler.SetWindow((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), focused: true);
            sampler.Drain(mouse);
            return;
        }
        mouse.SetButton(EngineMouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        mouse.SetButton(EngineMouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        mouse.SetButton(EngineMouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
    }

    private void PollTouches(InputSystem input)
    {
        var screen = input.Touchscreen;
        int count = Math.Min(Raylib.GetTouchPointCount(), Touchscreen.MaxTouches);
        int seen = 0;
        var mouse = Raylib.GetMousePosition() * PixelsPerUnit();
        bool leftDown = Raylib.IsMouseButtonDown(RlMouseButton.Left);
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetTouchPosition(i) * PixelsPerUnit();
            if (MouseAsFinger.IsEcho(at, mouse, leftDown)) continue;
            int id = Raylib.GetTouchPointId(i);
            screen.Connected = true;
            screen.TouchDown(id, at);
            _seen[seen++] = id;
        }
        // Fingers that were down and are no longer reported have lifted.
        for (int i = 0; i < _fingerCount; i++)
        {
            int finger = _fingers[i];
            if (Array.IndexOf(_seen, finger, 0, seen) < 0) screen.TouchUp(finger);
        }
        Array.Copy(_seen, _fingers, seen);
        _fingerCount = seen;
    }

    private void PollGamepadConnections(InputSystem input)
    {
        for (int i = 0; i < MaxGamepads; i++)
        {
            bool available = Raylib.IsGamepadAvailable(i);
            var pad = input.FindGamepad(i);
            if (available && pad is null)
            {
                input.ConnectGamepad(i, Raylib.GetGamepadName_(i));
                _triggerMoved[i * 2] = _triggerMoved[i * 2 + 1] = false;
                _sentMotorVersion[i] = -1;
            }
            else if (!available && pad is not null) input.DisconnectGamepad(pad);
        }
    }

    private void PollGamepads(InputSystem input)
    {
        var pads = input.Gamepads;
        for (int p = 0; p < pads.Count; p++)
        {
            var pad = pads[p];
            int i = pad.DeviceId;
            if ((uint)i >= MaxGamepads) continue;
            foreach (var (button, rl) in Buttons) pad.SetButton(button, Raylib.IsGamepadButtonDown(i, rl));

            int axes = Raylib.GetGamepadAxisCount(i);
            // Raylib's stick y grows downwards; the engine's grows upwards.
            pad.SetStick(GamepadStick.Left, new Vector2(Axis(i, GamepadAxis.LeftX, axes), -Axis(i, GamepadAxis.LeftY, axes)));
            pad.SetStick(GamepadStick.Right, new Vector2(Axis(i, GamepadAxis.RightX, axes), -Axis(i, GamepadAxis.RightY, axes)));
            pad.SetTrigger(GamepadTrigger.Left, Trigger(i, 0, GamepadAxis.LeftTrigger, RlGamepadButton.LeftTrigger2, axes));
            pad.SetTrigger(GamepadTrigger.Right, Trigger(i, 1, GamepadAxis.RightTrigger, RlGamepadButton.RightTrigger2, axes));
        }
    }

    private static float Axis(int pad, GamepadAxis axis, int axes) => (int)axis < axes ? Raylib.GetGamepadAxisMovement(pad, axis) : 0f;

    /// <summary>
    /// A trigger axis runs from −1 (released) to 1. Some drivers report exactly 0 until the trigger first
    /// moves, which would read as half pressed: until then only the trigger's digital button counts.
    /// </summary>
    private float Trigger(int pad, int side, GamepadAxis axis, RlGamepadButton button, int axes)
    {
        float digital = Raylib.IsGamepadButtonDown(pad, button) ? 1f : 0f;
        if ((int)axis >= axes) return digital;
        float raw = Raylib.GetGamepadAxisMovement(pad, axis);
        ref bool moved = ref _triggerMoved[pad * 2 + side];
        if (!moved && raw != 0f) moved = true;
        return moved ? MathF.Max((raw + 1f) * 0.5f, digital) : digital;
    }

    private void SendRumble(InputSystem input)
    {
        double now = input.World.Time.UnscaledTime;
        var pads = input.Gamepads;
        for (int p = 0; p < pads.Count; p++)
        {
            var pad = pads[p];
            int i = pad.DeviceId;
            if ((uint)i >= MaxGamepads) continue;
            bool running = pad.LowFrequencyMotor > 0f || pad.HighFrequencyMotor > 0f;
            bool changed = _sentMotorVersion[i] != pad.MotorVersion;
            if (!changed && !(running && now - _sentMotorTime[i] >= RumbleResend)) continue;
            if (changed && !running && _sentMotorVersion[i] == -1)
            {
                // A pad that never rumbled needs no stop.
                _sentMotorVersion[i] = pad.MotorVersion;
                continue;
            }
            float duration = running ? MathF.Min(pad.MotorTimeLeft, RumbleChunk) : 0f;
            Raylib.SetGamepadVibration(i, pad.LowFrequencyMotor, pad.HighFrequencyMotor, duration);
            _sentMotorVersion[i] = pad.MotorVersion;
            _sentMotorTime[i] = now;
        }
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Insert, KeyboardKey.Insert),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftMeta, KeyboardKey.LeftSuper), (Key.RightMeta, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.NumpadPlus, KeyboardKey.KpAdd), (Key.NumpadMinus, KeyboardKey.KpSubtract), (Key.NumpadMultiply, KeyboardKey.KpMultiply),
            (Key.NumpadDivide, KeyboardKey.KpDivide), (Key.NumpadPeriod, KeyboardKey.KpDecimal), (Key.NumpadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Numpad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
