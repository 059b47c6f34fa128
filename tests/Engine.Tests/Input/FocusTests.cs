/*
 * Holds a key, a finger and a pad button through three bound actions, then drops and restores
 * window focus, checking that the loss cancels all three in one step and reaches listeners a
 * single time.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Input;

public class FocusTests
{
    [Fact]
    public void Losing_the_focus_lets_go_of_everything_held_and_tells_listeners_once()
    {
        var rig = new InputRig();
        var key = rig.Button("<Keyboard>/space");
        var finger = rig.Button("<Touchscreen>/primaryTouch/press");
        var pad = rig.Button("<Gamepad>/buttonSouth");
        rig.Input.EnableActiveTouches();
        var focus = new List<bool>();
        rig.Input.FocusChanged += focus.Add;
        rig.Scripted.ConnectGamepad();
        rig.Scripted.PressKey(Key.Space).BeginTouch(1, new Vector2(5, 5)).PressButton(GamepadButton.South);
        rig.Step();

        rig.Scripted.LoseFocus();
        Assert.Equal(new[] { "canceled 0", "canceled 0", "canceled 0" }, rig.Step());
        Assert.Equal(new[] { false }, focus);
        Assert.False(key.IsPressed() || finger.IsPressed() || pad.IsPressed());
        Assert.Equal(TouchPhase.Canceled, rig.Input.ActiveTouches[0].Phase);
        Assert.False(rig.Input.ActiveTouches[0].IsTap);

        rig.Scripted.RegainFocus();
        // Space was never released by the script, yet regaining focus starts nothing: the loss
        // cleared the held state, so a new press is needed.
        Assert.Empty(rig.Step());
        Assert.Equal(new[] { false, true }, focus);
        Assert.False(rig.Input.Keyboard.IsDown(Key.Space));
    }
}
