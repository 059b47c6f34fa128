/*
 * Turns the text of a binding into a device, a control number and a part, so that reading an input
 * needs no string work. TryParse splits the text and hands the segments to the method for the
 * named device, which looks up the control number that the device's own Read method takes.
 * Controls that may carry a part end in WithPart, which checks it and builds the ControlPath.
 * ControlPath.Apply later cuts that part out of a control's value. The name tables are filled once
 * and only read afterwards, and bad text gives false and a message, not an exception.
 */
using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Control numbers mean something only together with the device: 0 is the position on the mouse but
/// the south button or another button on a pad, depending on the enum. Keyboard comes first, so a
/// default ControlPath looks like a keyboard path; use a path only when parsing returned true.
/// </summary>
internal enum DeviceKind : byte
{
    Keyboard,
    Mouse,
    Touchscreen,
    Pointer,
    Gamepad,
}

/// <summary>Which part of a control a binding reads: the whole value, one axis, or one half-axis as a button.</summary>
internal enum ControlPart : byte
{
    /// <summary>
    /// Being the zero value, this is also what an omitted part means, and Apply passes the value
    /// through unchanged.
    /// </summary>
    Whole,
    /// <summary>
    /// For a value of (-0.5, 0.8), Apply gives -0.5 for X and 0.8 for Y, sign kept, in the x
    /// component of the result.
    /// </summary>
    X,
    Y,
    /// <summary>
    /// The four half-axes are never negative: for (-0.5, 0.8), Up gives 0.8, Left gives 0.5, and
    /// Down and Right give 0.
    /// </summary>
    Up,
    Down,
    Left,
    Right,
}

/// <summary>A parsed control path: the device, the control on it and the part read.</summary>
internal readonly record struct ControlPath(DeviceKind Device, int Control, ControlPart Part, bool IsVector)
{
    /// <summary>The binding reads a 2-component value (a whole vector control).</summary>
    public bool ReadsVector => IsVector && Part == ControlPart.Whole;

    /// <summary>The value of the part of a control's value; scalar parts are in x.</summary>
    public static Vector2 Apply(ControlPart part, Vector2 v) => part switch
    {
        ControlPart.X => new Vector2(v.X, 0f),
        ControlPart.Y => new Vector2(v.Y, 0f),
        ControlPart.Up => new Vector2(MathF.Max(v.Y, 0f), 0f),
        ControlPart.Down => new Vector2(MathF.Max(-v.Y, 0f), 0f),
        ControlPart.Left => new Vector2(MathF.Max(-v.X, 0f), 0f),
        ControlPart.Right => new Vector2(MathF.Max(v.X, 0f), 0f),
        _ => v,
    };
}

/// <summary>
/// The control paths of bindings: <c>&lt;Device&gt;/control[/part]</c>, names matched without regard to case.
/// Devices: <c>&lt;Keyboard&gt;</c>, <c>&lt;Mouse&gt;</c>, <c>&lt;Touchscreen&gt;</c>, <c>&lt;Pointer&gt;</c> (the primary
/// finger while one is down, else the mouse) and <c>&lt;Gamepad&gt;</c> (every connected pad).
/// The full list is in docs/input.md.
/// </summary>
public static class InputControlPaths
{
    /// <summary>
    /// Maps a key's path name to its enum value, which Keyboard.Read uses as an index into its key
    /// array.
    /// </summary>
    private static readonly Dictionary<string, int> Keys = BuildKeys();

    /// <summary>
    /// Controls that read as one number and so take no part. The triggers share the table because
    /// their control numbers follow straight after those of the 14 buttons.
    /// </summary>
    private static readonly Dictionary<string, int> GamepadButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = (int)GamepadButton.South,
        ["buttonEast"] = (int)GamepadButton.East,
        ["buttonWest"] = (int)GamepadButton.West,
        ["buttonNorth"] = (int)GamepadButton.North,
        ["leftShoulder"] = (int)GamepadButton.LeftShoulder,
        ["rightShoulder"] = (int)GamepadButton.RightShoulder,
        ["start"] = (int)GamepadButton.Start,
        ["select"] = (int)GamepadButton.Select,
        ["leftStickPress"] = (int)GamepadButton.LeftStickPress,
        ["rightStickPress"] = (int)GamepadButton.RightStickPress,
        ["leftTrigger"] = Gamepad.LeftTriggerControl,
        ["rightTrigger"] = Gamepad.RightTriggerControl,
    };

    /// <summary>
    /// Whole has no name here, since a path asks for it by leaving the part out.
    /// </summary>
    private static readonly Dictionary<string, ControlPart> Parts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["x"] = ControlPart.X,
        ["y"] = ControlPart.Y,
        ["up"] = ControlPart.Up,
        ["down"] = ControlPart.Down,
        ["left"] = ControlPart.Left,
        ["right"] = ControlPart.Right,
    };

    /// <summary>
    /// Only for the error message; a new device also needs a DeviceKind and a branch in TryParse.
    /// </summary>
    private const string Devices = "<Keyboard>, <Mouse>, <Touchscreen>, <Pointer> or <Gamepad>";

    /// <summary>Checks a control path; the reason when it is not one.</summary>
    public static bool IsValid(string path, out string error) => TryParse(path, out _, out error);

    /// <summary>The path names of every keyboard key, as bindings write them.</summary>
    public static IEnumerable<string> KeyNames => Keys.Keys;

    /// <summary>
    /// Null, empty and malformed text all return false with a reason in error. On success error is
    /// empty.
    /// </summary>
    internal static bool TryParse(string? text, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        text = text?.Trim() ?? "";
        int close = text.IndexOf('>');
        // A close below 2 covers both a missing bracket (-1) and an empty device name (1). The
        // remaining tests demand a slash right after the bracket, so the slice at close + 2 below
        // stays within the text.
        if (text.Length == 0 || text[0] != '<' || close < 2 || close + 1 >= text.Length || text[close + 1] != '/')
        {
            error = $"'{text}' is not a control path (write <Device>/control, for example <Keyboard>/space)";
            return false;
        }
        // For delta/x on the mouse, close is 6, so the device is characters 1 to 5 and the
        // segments, from character 8 on, are "delta" and "x".
        string device = text[1..close];
        var segments = text[(close + 2)..].Split('/');
        // Split returns at least one segment, even for a path that stops after the slash. Refusing
        // empty ones here lets the device methods use seg[0] without a check.
        foreach (var s in segments)
        {
            if (s.Length == 0)
            {
                error = $"'{text}' has an empty part";
                return false;
            }
        }
        bool ok;
        if (Same(device, "Keyboard")) ok = KeyboardPath(segments, out path, out error);
        else if (Same(device, "Mouse")) ok = MousePath(segments, out path, out error);
        else if (Same(device, "Touchscreen")) ok = TouchPath(segments, out path, out error);
        else if (Same(device, "Pointer")) ok = PointerPath(segments, out path, out error);
        else if (Same(device, "Gamepad")) ok = GamepadPath(segments, out path, out error);
        else
        {
            error = $"'{text}' names no device '<{device}>' (the devices are {Devices})";
            return false;
        }
        // The device methods describe only the problem; the full path is put in front here, once
        // for all of them.
        if (!ok) error = $"'{text}': {error}";
        return ok;
    }

    /// <summary>
    /// Keys have no parts, so exactly one segment is allowed and WithPart is not needed.
    /// </summary>
    private static bool KeyboardPath(string[] seg, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        if (seg.Length != 1)
        {
            error = "a keyboard path names one key, for example <Keyboard>/space";
            return false;
        }
        // anyKey stands for no single key: its number is one past the last slot of the key array,
        // and Keyboard.Read answers it from the combined state.
        if (Same(seg[0], "anyKey"))
        {
            path = new ControlPath(DeviceKind.Keyboard, Keyboard.AnyKeyControl, ControlPart.Whole, false);
            return true;
        }
        if (!Keys.TryGetValue(seg[0], out int key))
        {
            error = $"the keyboard has no key '{seg[0]}' (keys are named a, digit1, space, enter, leftArrow, leftShift, f1, numpad0 ...)";
            return false;
        }
        path = new ControlPath(DeviceKind.Keyboard, key, ControlPart.Whole, false);
        return true;
    }

    private static bool MousePath(string[] seg, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        int control;
        bool vector = true;
        // The name is lowered first, so the case labels must be written in lower case or they
        // would not match.
        switch (seg[0].ToLowerInvariant())
        {
            case "position": control = Mouse.PositionControl; break;
            case "delta": control = Mouse.DeltaControl; break;
            case "scroll": control = Mouse.ScrollControl; break;
            case "leftbutton": control = Mouse.LeftControl; vector = false; break;
            case "rightbutton": control = Mouse.RightControl; vector = false; break;
            case "middlebutton": control = Mouse.MiddleControl; vector = false; break;
            default:
                error = $"the mouse has no control '{seg[0]}' (position, delta, scroll, leftButton, rightButton, middleButton)";
                return false;
        }
        return WithPart(DeviceKind.Mouse, control, vector, seg, 1, out path, out error);
    }

    /// <summary>
    /// Accepts a touch followed by its control, or the control alone. In touch3/position/x the slot
    /// is 3 and the control number (3 + 1) * 3 + 0 = 12; a plain press has slot -1 and number 1.
    /// </summary>
    private static bool TouchPath(string[] seg, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        int slot;
        // Index of the segment that names the control: 1 after a touch name, 0 when the touch is
        // left out.
        int at = 1;
        string first = seg[0];
        // Slot -1 means the primary touch, which Touchscreen.Read resolves anew at each read, so
        // the binding is not tied to one slot.
        if (Same(first, "primaryTouch")) slot = -1;
        else if (first.StartsWith("touch", StringComparison.OrdinalIgnoreCase) && int.TryParse(first.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            // NumberStyles.None admits digits only, so n cannot be negative and the upper bound is
            // enough. A name such as "touch" or "touchx" fails to parse and ends up in the last
            // branch, where it is reported as an unknown control.
            if (n >= Touchscreen.MaxTouches)
            {
                error = $"touches are numbered touch0 to touch{Touchscreen.MaxTouches - 1}";
                return false;
            }
            slot = n;
        }
        else
        {
            // <Touchscreen>/position and /press read the primary touch.
            slot = -1;
            at = 0;
        }
        // Reached when a touch is named with nothing after it.
        if (seg.Length <= at)
        {
            error = "name the control of the touch: position, press or delta";
            return false;
        }
        int kind;
        switch (seg[at].ToLowerInvariant())
        {
            case "position": kind = Touchscreen.PositionKind; break;
            case "press": kind = Touchscreen.PressKind; break;
            case "delta": kind = Touchscreen.DeltaKind; break;
            default:
                error = at == 0
                    ? $"the touchscreen has no control '{seg[at]}' (primaryTouch, touch0 .. touch9, position, press, delta)"
                    : $"a touch has no control '{seg[at]}' (position, press, delta)";
                return false;
        }
        // Press is the one kind that is not a vector, so a part after it is refused. The part, if
        // there is one, follows the control, hence at + 1.
        return WithPart(DeviceKind.Touchscreen, Touchscreen.Control(slot, kind), kind != Touchscreen.PressKind, seg, at + 1, out path, out error);
    }

    private static bool PointerPath(string[] seg, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        int control;
        switch (seg[0].ToLowerInvariant())
        {
            case "position": control = Pointer.PositionControl; break;
            case "press": control = Pointer.PressControl; break;
            case "delta": control = Pointer.DeltaControl; break;
            default:
                error = $"the pointer has no control '{seg[0]}' (position, press, delta)";
                return false;
        }
        // As on the touchscreen, only position and delta are vectors.
        return WithPart(DeviceKind.Pointer, control, control != Pointer.PressControl, seg, 1, out path, out error);
    }

    private static bool GamepadPath(string[] seg, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        string first = seg[0];
        if (GamepadButtons.TryGetValue(first, out int button))
            return WithPart(DeviceKind.Gamepad, button, false, seg, 1, out path, out error);
        if (Same(first, "dpad"))
        {
            // A direction maps to the button itself, not to half of the d-pad vector, so it reads
            // as digital with latched presses and releases. Other parts, such as x, match no case
            // and go on to WithPart below, as does the d-pad without a part.
            if (seg.Length == 2)
            {
                // The d-pad's directions are real buttons.
                switch (seg[1].ToLowerInvariant())
                {
                    case "up": path = new ControlPath(DeviceKind.Gamepad, (int)GamepadButton.DpadUp, ControlPart.Whole, false); return true;
                    case "down": path = new ControlPath(DeviceKind.Gamepad, (int)GamepadButton.DpadDown, ControlPart.Whole, false); return true;
                    case "left": path = new ControlPath(DeviceKind.Gamepad, (int)GamepadButton.DpadLeft, ControlPart.Whole, false); return true;
                    case "right": path = new ControlPath(DeviceKind.Gamepad, (int)GamepadButton.DpadRight, ControlPart.Whole, false); return true;
                }
            }
            return WithPart(DeviceKind.Gamepad, Gamepad.DpadControl, true, seg, 1, out path, out error);
        }
        if (Same(first, "leftStick")) return WithPart(DeviceKind.Gamepad, Gamepad.LeftStickControl, true, seg, 1, out path, out error);
        if (Same(first, "rightStick")) return WithPart(DeviceKind.Gamepad, Gamepad.RightStickControl, true, seg, 1, out path, out error);
        error = $"the gamepad has no control '{first}' (buttonSouth, buttonEast, buttonWest, buttonNorth, leftShoulder, rightShoulder, "
            + "leftTrigger, rightTrigger, start, select, leftStickPress, rightStickPress, dpad, leftStick, rightStick)";
        return false;
    }

    /// <summary>
    /// Finishes a path whose control is known. The optional part is expected at index at, which
    /// must be at least 1 because the messages take the control's name from the segment before it.
    /// </summary>
    private static bool WithPart(DeviceKind device, int control, bool vector, string[] seg, int at, out ControlPath path, out string error)
    {
        path = default;
        error = "";
        var part = ControlPart.Whole;
        if (seg.Length > at)
        {
            if (!vector)
            {
                error = $"'{seg[at - 1]}' has no parts";
                return false;
            }
            // Nothing may follow the part: leftStick/x/y fails, and the message quotes "x/y" as
            // the unknown part.
            if (seg.Length > at + 1 || !Parts.TryGetValue(seg[at], out part))
            {
                error = $"'{string.Join('/', seg[at..])}' is not a part of '{seg[at - 1]}' (x, y, up, down, left, right)";
                return false;
            }
        }
        path = new ControlPath(device, control, part, vector);
        return true;
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Names come from the enum, so a new Key member can be bound without a change here, and
    /// renaming one changes the text that bindings must use.
    /// </summary>
    private static Dictionary<string, int> BuildKeys()
    {
        var d = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            // None is not a key, so a path naming it is refused.
            if (key == Key.None) continue;
            string name = key.ToString();
            // Lowers just the first letter, so LeftArrow becomes leftArrow. Lookups ignore case
            // anyway; the spelling matters for KeyNames. Assigning by index lets a repeated name
            // overwrite, where Add would throw.
            d[char.ToLowerInvariant(name[0]) + name[1..]] = (int)key;
        }
        return d;
    }
}
