/*
 * Drives input actions with scripted devices and checks both the values they read and the phases
 * they report. The usual path is to make an InputRig, create an action with its bindings, pass it
 * to rig.Watch, queue device changes on rig.Scripted and call rig.Step(). The step returns what
 * the watched action reported during it, as strings such as "started 0,1", and reads on the action
 * afterwards give the state the step left behind. Device changes must therefore be queued before
 * the step that is to see them. Rigs are not shared, so no test depends on another.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Input;

public class ValueActionTests
{
    /// <summary>
    /// Both composites list their parts as up, down, left, right. Swapping two paths would flip a
    /// sign or an axis: W must give +y, S -y, A -x and D +x. The action comes back already watched,
    /// so its phases appear in what rig.Step() returns.
    /// </summary>
    private static InputAction Wasd(InputRig rig, InputActionType type = InputActionType.Value)
    {
        var move = rig.Input.CreateAction("Move", type, InputValueType.Vector2)
            .AddVector2Composite("<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d")
            .AddVector2Composite("<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow");
        return rig.Watch(move);
    }

    /// <summary>
    /// Diagonals are scaled to length 1, so W and D give (1,1)/√2 = (0.7071, 0.7071). A and D
    /// cancel to zero. W and the up arrow sit in different composites and both give (0,1); the
    /// result stays at 1 because composites are not summed.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.DownArrow }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.W, Key.UpArrow }, 0f, 1f)]
    public void Keys_make_a_2_vector_through_a_composite(Key[] keys, float x, float y)
    {
        var rig = new InputRig();
        var move = Wasd(rig);
        foreach (var k in keys) rig.Scripted.PressKey(k);
        rig.Step();
        var v = move.ReadVector2();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void A_value_action_starts_off_zero_performs_each_change_and_cancels_back_at_zero()
    {
        var rig = new InputRig();
        Wasd(rig);

        rig.Scripted.PressKey(Key.W);
        // Leaving zero reports two phases in one step, started and then performed, with the same
        // value.
        Assert.Equal(new[] { "started 0,1", "performed 0,1" }, rig.Step());
        rig.Scripted.PressKey(Key.D);
        Assert.Equal(new[] { "performed 0.707,0.707" }, rig.Step());
        // The keys are still held but the value has not changed, so nothing is reported.
        Assert.Empty(rig.Step());
        // Both keys go up before the step, so the value drops straight to zero and no performed
        // for a single remaining key comes between.
        rig.Scripted.ReleaseKey(Key.W).ReleaseKey(Key.D);
        Assert.Equal(new[] { "canceled 0,0" }, rig.Step());
    }

    /// <summary>
    /// The length is mapped as (length - 0.125) / 0.8 and held to 0..1, so full deflection is
    /// reached at 0.925: 0.95 would give 1.03 and reads 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]         // inside the dead zone
    [InlineData(0.125f, 0f, 0f)]       // on its edge
    [InlineData(0.525f, 0f, 0.5f)]     // stretched: (0.525 − 0.125) / 0.8
    [InlineData(0.95f, 0f, 1f)]        // past the outer edge
    [InlineData(0f, -1.5f, 1f)]        // a pad that overshoots reads at most 1
    public void Sticks_read_through_a_radial_dead_zone(float x, float y, float expectedLength)
    {
        var rig = new InputRig();
        var stick = rig.Watch(rig.Input.CreateAction("Stick", InputActionType.Value, InputValueType.Vector2).AddBinding("<Gamepad>/leftStick"));
        var pad = rig.Scripted.ConnectGamepad();
        rig.Scripted.SetStick(GamepadStick.Left, new Vector2(x, y));
        var phases = rig.Step();

        Assert.Equal(expectedLength, stick.ReadVector2().Length(), 3);
        // The pad's own stick reading has the dead zone applied too, not just the value that comes
        // through the action.
        Assert.Equal(expectedLength, pad.LeftStick.Length(), 3);
        if (expectedLength == 0f) Assert.Empty(phases);
        else
        {
            Assert.Equal("started", phases[0].Split(' ')[0]);
            // The direction is kept.
            Assert.Equal(Vector2.Normalize(new Vector2(x, y)), Vector2.Normalize(stick.ReadVector2()));
        }
    }

    [Fact]
    public void The_largest_binding_wins_and_a_stick_axis_can_drive_a_float_action()
    {
        var rig = new InputRig();
        var zoom = rig.Input.CreateAction("Zoom", InputActionType.Value)
            .AddAxisComposite("<Keyboard>/minus", "<Keyboard>/equals")
            .AddBinding("<Gamepad>/rightStick/y");
        rig.Watch(zoom);
        rig.Scripted.ConnectGamepad();

        rig.Scripted.SetStick(GamepadStick.Right, new Vector2(0f, -0.525f));
        rig.Step();
        Assert.Equal(-0.5f, zoom.ReadFloat(), 3);
        // The stick is still held at -0.5 when the key adds +1. The value further from zero wins,
        // so the result is 1 and not the sum 0.5.
        rig.Scripted.PressKey(Key.Equals);
        rig.Step();
        Assert.Equal(1f, zoom.ReadFloat(), 3);
        Assert.True(zoom.IsPressed());
    }

    [Fact]
    public void A_pass_through_position_reports_the_current_value_once_enabled_and_then_every_change()
    {
        var rig = new InputRig();
        // The pointer moves and a step passes before the action exists, so the first report below
        // can only come from the current value, not from a change.
        rig.Scripted.MovePointer(100, 50);
        rig.Step();

        var position = rig.Watch(rig.Input.CreateAction("Position", InputActionType.PassThrough, InputValueType.Vector2).AddBinding("<Pointer>/position"));
        Assert.Equal(new[] { "performed 100,50" }, rig.Step());
        Assert.Empty(rig.Step());
        rig.Scripted.MovePointer(120, 40);
        Assert.Equal(new[] { "performed 120,40" }, rig.Step());
        Assert.Equal(new Vector2(120, 40), position.ReadVector2());
    }

    [Fact]
    public void Within_a_frame_positions_report_before_presses()
    {
        var rig = new InputRig();
        var press = rig.Input.CreateAction("Press").AddBinding("<Pointer>/press");
        var position = rig.Input.CreateAction("Position", InputActionType.PassThrough, InputValueType.Vector2).AddBinding("<Pointer>/position");
        // The position callback writes known and the press callback copies it. If the press were
        // reported first, atPress would stay at (0,0).
        Vector2 known = default, atPress = default;
        position.Performed += c => known = c.ReadVector2();
        press.Started += _ => atPress = known;
        press.Enable();     // enabled first, still reports second
        position.Enable();

        rig.Scripted.PressPointer(new Vector2(300, 200));
        rig.Host.Step();
        Assert.Equal(new Vector2(300, 200), atPress);
    }

    [Fact]
    public void The_wheel_reports_notches_in_the_frame_they_turn()
    {
        var rig = new InputRig();
        var scroll = rig.Watch(rig.Input.CreateAction("Scroll", InputActionType.Value, InputValueType.Vector2).AddBinding("<Mouse>/scroll"));
        // Turns within one frame add up, 1 + 1 = 2 on y. The next step has no turn, so the value
        // falls back to zero by itself and cancels.
        rig.Scripted.Scroll(1f).Scroll(1f);
        Assert.Equal(new[] { "started 0,2", "performed 0,2" }, rig.Step());
        Assert.Equal(new[] { "canceled 0,0" }, rig.Step());
        Assert.Equal(Vector2.Zero, scroll.ReadVector2());
    }

    [Theory]
    [InlineData(InputActionType.Value)]
    [InlineData(InputActionType.PassThrough)]
    public void Every_notch_counts_also_equal_ones_on_frames_in_a_row(InputActionType type)
    {
        var rig = new InputRig();
        rig.Watch(rig.Input.CreateAction("Scroll", type, InputValueType.Vector2).AddBinding("<Mouse>/scroll"));
        // Counts performed reports over three frames that each carry the same value. An action
        // that compared only with the last frame's value would report the first and give 1 instead
        // of 3.
        var performed = 0;
        for (int frame = 0; frame < 3; frame++)
        {
            rig.Scripted.Scroll(1f);
            performed += rig.Step().Count(p => p == "performed 0,1");
        }
        Assert.Equal(3, performed);
        rig.Step();
    }

    [Theory]
    [InlineData(Key.RightArrow, 1f, 0f)]
    [InlineData(Key.W, 0f, 1f)]
    public void A_key_tapped_inside_one_frame_pushes_a_composite_for_that_frame(Key key, float x, float y)
    {
        var rig = new InputRig();
        var move = Wasd(rig);
        // The key is down and up again before the step, so its state at the end of the frame is
        // already zero. The tap must still run through all three phases in one step, and
        // WasPressedThisFrame stays true although the value reads zero.
        rig.Scripted.TapKey(key);
        Assert.Equal(new[] { $"started {x:0.###},{y:0.###}", $"performed {x:0.###},{y:0.###}", "canceled 0,0" }, rig.Step());
        Assert.True(move.WasPressedThisFrame());
        Assert.Equal(Vector2.Zero, move.ReadVector2());
        Assert.Empty(rig.Step());
    }
}
