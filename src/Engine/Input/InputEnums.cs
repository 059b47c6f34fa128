namespace Tamtiles.Engine;

/// <summary>Keys of the keyboard. Control paths name them in lower camel case: "&lt;Keyboard&gt;/leftArrow".</summary>
public enum Key
{
    None,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt, LeftMeta, RightMeta,
    CapsLock, PrintScreen, Pause,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash, Backquote,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    NumpadPlus, NumpadMinus, NumpadMultiply, NumpadDivide, NumpadPeriod, NumpadEnter,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Digital buttons of a gamepad, by position (south is the bottom face button).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum GamepadStick
{
    Left,
    Right,
}

public enum GamepadTrigger
{
    Left,
    Right,
}

/// <summary>Where a touch is in its life, as seen by one frame.</summary>
public enum TouchPhase
{
    None,
    /// <summary>The finger went down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger lifted this frame; the touch leaves the list next frame.</summary>
    Ended,
    /// <summary>The touch was taken away (focus lost); it leaves the list next frame.</summary>
    Canceled,
}

/// <summary>How an action turns control values into phases.</summary>
public enum InputActionType
{
    /// <summary>Started and performed when a control goes down, canceled when every control is up again.</summary>
    Button,
    /// <summary>Started when the value leaves zero, performed on every change, canceled when it returns to zero.</summary>
    Value,
    /// <summary>Performed on every change of any bound control, with that control's value; never started or canceled.</summary>
    PassThrough,
}

/// <summary>The kind of value an action reports.</summary>
public enum InputValueType
{
    Float,
    Vector2,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
