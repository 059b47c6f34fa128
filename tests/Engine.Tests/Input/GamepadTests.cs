/*
 * Drives scripted gamepads through an InputRig and checks which pad counts as current, how pad
 * controls bind to actions, and how rumble ends. Connecting, disconnecting and losing focus show
 * on the pads at once, while action phases and button states are read after a step. Several tests
 * therefore assert both before and after stepping, and that order is part of what they check.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Input;

public class GamepadTests
{
    [Fact]
    public void Pulling_out_a_pad_cancels_what_it_held_and_another_pad_becomes_current()
    {
        var rig = new InputRig();
        var confirm = rig.Button("<Gamepad>/buttonSouth");
        var move = rig.Watch(rig.Input.CreateAction("Move", InputActionType.Value, InputValueType.Vector2).AddBinding("<Gamepad>/leftStick"));
        var first = rig.Scripted.ConnectGamepad("First");
        var second = rig.Scripted.ConnectGamepad("Second");
        rig.Scripted.PressButton(GamepadButton.South, first).SetStick(GamepadStick.Left, new Vector2(1, 0), first);
        rig.Step();
        Assert.Same(first, rig.Input.CurrentGamepad);
        Assert.True(confirm.IsPressed());

        rig.Scripted.DisconnectGamepad(first);
        Assert.False(first.Connected);
        Assert.Same(second, rig.Input.CurrentGamepad);
        // The pad is already gone from the input system, but its held controls report their
        // cancellation in the following step: first the stick action with its vector value, then
        // the button.
        Assert.Equal(new[] { "canceled 0,0", "canceled 0" }, rig.Step());
        Assert.False(confirm.IsPressed());
        Assert.Equal(Vector2.Zero, move.ReadVector2());

        rig.Scripted.DisconnectGamepad(second);
        Assert.Null(rig.Input.CurrentGamepad);
        Assert.Empty(rig.Input.Gamepads);
        // The second pad held nothing, so removing it raises no phase.
        Assert.Empty(rig.Step());
    }

    [Fact]
    public void The_current_pad_is_the_one_used_last()
    {
        var rig = new InputRig();
        var a = rig.Scripted.ConnectGamepad("A");
        var b = rig.Scripted.ConnectGamepad("B");
        // With neither pad used yet, the one connected first is current; connecting B does not
        // take over.
        Assert.Same(a, rig.Input.CurrentGamepad);
        rig.Scripted.SetStick(GamepadStick.Right, new Vector2(0, 0.05f), b); // inside the dead zone: not a use
        rig.Step();
        Assert.Same(a, rig.Input.CurrentGamepad);
        rig.Scripted.PressButton(GamepadButton.North, b);
        rig.Step();
        Assert.Same(b, rig.Input.CurrentGamepad);
    }

    [Theory]
    [InlineData("<Gamepad>/dpad/up", GamepadButton.DpadUp)]
    [InlineData("<Gamepad>/start", GamepadButton.Start)]
    [InlineData("<Gamepad>/leftShoulder", GamepadButton.LeftShoulder)]
    [InlineData("<Gamepad>/buttonEast", GamepadButton.East)]
    public void Buttons_bind_by_name(string path, GamepadButton button)
    {
        var rig = new InputRig();
        var action = rig.Button(path);
        rig.Scripted.ConnectGamepad();
        rig.Scripted.PressButton(button);
        rig.Step();
        Assert.True(action.WasPressedThisFrame());
    }

    [Fact]
    public void The_dpad_and_stick_halves_read_as_vectors_and_buttons()
    {
        var rig = new InputRig();
        var dpad = rig.Watch(rig.Input.CreateAction("Dpad", InputActionType.Value, InputValueType.Vector2).AddBinding("<Gamepad>/dpad"));
        var stickLeft = rig.Button("<Gamepad>/leftStick/left");
        rig.Scripted.ConnectGamepad();
        rig.Scripted.PressButton(GamepadButton.DpadUp).PressButton(GamepadButton.DpadLeft).SetStick(GamepadStick.Left, new Vector2(-0.9f, 0.1f));
        rig.Step();
        // Up and left together give -1,1. The vector is not scaled down to length 1, so a dpad
        // diagonal is longer than a straight push.
        Assert.Equal(new Vector2(-1, 1), dpad.ReadVector2());
        // A stick half acts as a button: X at -0.9 is far enough left to count as pressed, and the
        // small upward part does not matter.
        Assert.True(stickLeft.IsPressed());
    }

    [Fact]
    public void Rumble_runs_for_its_duration_in_real_time_and_stops_when_the_window_loses_focus()
    {
        var rig = new InputRig();
        var pad = rig.Scripted.ConnectGamepad();
        rig.Host.World.Time.TimeScale = 0f; // rumble does not wait on game time
        pad.SetMotorSpeeds(0.25f, 1.5f, 0.1f);
        // Speeds are held to a top of 1, so 1.5 reads back as 1, and they can be read before any
        // frame has run.
        Assert.Equal((0.25f, 1f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        int version = pad.MotorVersion;
        // The 0.1 second duration must end after the fifth step and by the seventh, so the test
        // relies on the host's frame lasting between about 0.0143 and 0.02 seconds.
        rig.Host.Step(5);
        Assert.Equal(1f, pad.HighFrequencyMotor);
        rig.Host.Step(2);
        Assert.Equal((0f, 0f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        Assert.NotEqual(version, pad.MotorVersion);

        // Without a duration the motors keep running, here for 100 frames, until something else
        // stops them.
        pad.SetMotorSpeeds(1f, 1f);
        rig.Host.Step(100);
        Assert.Equal(1f, pad.LowFrequencyMotor);
        rig.Scripted.LoseFocus();
        // Read without a step in between: losing focus silences the motors immediately.
        Assert.Equal(0f, pad.LowFrequencyMotor);
    }
}
