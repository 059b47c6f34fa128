using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Input played by a script (tests, benchmarks, recorded sessions): it writes the same devices a real
/// backend fills, so actions, touches and the pointer behave as with real hardware. Calls made between
/// frames show in the next frame; a press and release made before one frame show as a press and a release
/// in that frame.
/// <code>
/// var input = ScriptedInput.Attach(host.World);
/// input.PressKey(Key.Space);
/// host.Step();
/// </code>
/// </summary>
public sealed class ScriptedInput
{
    private int _nextPadId = 1000;

    private ScriptedInput(InputSystem input) => Input = input;

    /// <summary>The world's scripted input (made on first use).</summary>
    public static ScriptedInput Attach(World world)
    {
        var existing = world.GetService<ScriptedInput>();
        if (existing is not null) return existing;
        var scripted = new ScriptedInput(InputSystem.Of(world));
        world.SetService(scripted);
        return scripted;
    }

    public InputSystem Input { get; }

    // ---- keyboard ----

    public ScriptedInput PressKey(Key key)
    {
        Input.Keyboard.Connected = true;
        Input.Keyboard.SetPressedKey(key, true);
        return this;
    }

    public ScriptedInput ReleaseKey(Key key)
    {
        Input.Keyboard.SetPressedKey(key, false);
        return this;
    }

    /// <summary>Presses and releases a key before the next frame.</summary>
    public ScriptedInput TapKey(Key key) => PressKey(key).ReleaseKey(key);

    // ---- mouse and pointer ----

    /// <summary>Moves the mouse to a pixel position (origin top left).</summary>
    public ScriptedInput MovePointer(Vector2 pixels)
    {
        Input.Mouse.Connected = true;
        Input.Mouse.SetPosition(pixels);
        return this;
    }

    public ScriptedInput MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    public ScriptedInput PressPointer(MouseButton button = MouseButton.Left)
    {
        Input.Mouse.Connected = true;
        Input.Mouse.SetButton(button, true);
        return this;
    }

    /// <summary>Moves the mouse and presses its button.</summary>
    public ScriptedInput PressPointer(Vector2 pixels, MouseButton button = MouseButton.Left) => MovePointer(pixels).PressPointer(button);

    public ScriptedInput ReleasePointer(MouseButton button = MouseButton.Left)
    {
        Input.Mouse.SetButton(button, false);
        return this;
    }

    /// <summary>A click at a position: press and release before the next frame.</summary>
    public ScriptedInput Click(Vector2 pixels, MouseButton button = MouseButton.Left) => PressPointer(pixels, button).ReleasePointer(button);

    /// <summary>Turns the wheel; y is positive away from the user, in notches.</summary>
    public ScriptedInput Scroll(float notches) => Scroll(new Vector2(0f, notches));

    public ScriptedInput Scroll(Vector2 notches)
    {
        Input.Mouse.Connected = true;
        Input.Mouse.AddScroll(notches);
        return this;
    }

    // ---- touches ----

    /// <summary>Puts a finger (any number the script chooses) down at a pixel position.</summary>
    public ScriptedInput BeginTouch(int finger, Vector2 pixels)
    {
        Input.Touchscreen.Connected = true;
        Input.Touchscreen.TouchDown(finger, pixels);
        return this;
    }

    public ScriptedInput MoveTouch(int finger, Vector2 pixels)
    {
        if (!Input.Touchscreen.HasFinger(finger)) throw new InvalidOperationException($"Finger {finger} is not down.");
        Input.Touchscreen.TouchDown(finger, pixels);
        return this;
    }

    public ScriptedInput EndTouch(int finger)
    {
        Input.Touchscreen.TouchUp(finger);
        return this;
    }

    public ScriptedInput CancelTouch(int finger)
    {
        Input.Touchscreen.CancelTouch(finger);
        return this;
    }

    // ---- gamepads ----

    /// <summary>Connects a new gamepad.</summary>
    public Gamepad ConnectGamepad(string name = "Scripted Gamepad") => Input.ConnectGamepad(_nextPadId++, name);

    /// <summary>Pulls a gamepad out (the current one when none is given).</summary>
    public ScriptedInput DisconnectGamepad(Gamepad? pad = null)
    {
        Input.DisconnectGamepad(pad ?? Input.CurrentGamepad);
        return this;
    }

    public ScriptedInput PressButton(GamepadButton button, Gamepad? pad = null)
    {
        Pad(pad).SetButton(button, true);
        return this;
    }

    public ScriptedInput ReleaseButton(GamepadButton button, Gamepad? pad = null)
    {
        Pad(pad).SetButton(button, false);
        return this;
    }

    /// <summary>Tilts a stick (x right, y up; before the dead zone).</summary>
    public ScriptedInput SetStick(GamepadStick stick, Vector2 value, Gamepad? pad = null)
    {
        Pad(pad).SetStick(stick, value);
        return this;
    }

    public ScriptedInput SetTrigger(GamepadTrigger trigger, float value, Gamepad? pad = null)
    {
        Pad(pad).SetTrigger(trigger, value);
        return this;
    }

    // ---- the window ----

    public ScriptedInput LoseFocus()
    {
        Input.SetFocus(false);
        return this;
    }

    public ScriptedInput RegainFocus()
    {
        Input.SetFocus(true);
        return this;
    }

    /// <summary>Lets go of everything: keys, buttons, sticks and touches.</summary>
    public ScriptedInput ReleaseAll()
    {
        Input.ReleaseAll();
        return this;
    }

    private Gamepad Pad(Gamepad? pad)
    {
        pad ??= Input.CurrentGamepad ?? throw new InvalidOperationException("No gamepad is connected; call ConnectGamepad first.");
        if (!pad.Connected) throw new InvalidOperationException($"Gamepad '{pad.Name}' is not connected.");
        return pad;
    }
}
