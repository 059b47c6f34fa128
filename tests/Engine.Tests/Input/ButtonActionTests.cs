/*
 * Checks how button actions turn scripted device input into events and polled state. In most tests
 * an InputRig journals each event as its phase and value, and Step runs a frame and returns what
 * that frame added. Scripted input takes effect at the next step, whereas disabling an action
 * raises its cancel at once. The later tests build actions by hand, to control which are enabled
 * and what their handlers do.
 */
namespace Tamtiles.Engine.Tests.Input;

public class ButtonActionTests
{
    [Fact]
    public void A_press_starts_and_performs_in_its_frame_holding_is_quiet_and_release_cancels()
    {
        var rig = new InputRig();
        rig.Button("<Keyboard>/space");

        rig.Scripted.PressKey(Key.Space);
        Assert.Equal(new[] { "started 1", "performed 1" }, rig.Step());
        // The key is still down; holding it must not repeat any event.
        Assert.Empty(rig.Step());
        rig.Scripted.ReleaseKey(Key.Space);
        Assert.Equal(new[] { "canceled 0" }, rig.Step());
        Assert.Empty(rig.Step());
    }

    [Fact]
    public void A_press_and_release_between_two_frames_shows_whole_in_the_next_frame()
    {
        var rig = new InputRig();
        var action = rig.Button("<Keyboard>/space");

        // Both edges arrive before one step. Comparing just the key's state at each frame would
        // see it up both times and lose the tap.
        rig.Scripted.TapKey(Key.Space);
        Assert.Equal(new[] { "started 1", "performed 1", "canceled 0" }, rig.Step());
        Assert.True(action.WasPressedThisFrame());
        Assert.True(action.WasReleasedThisFrame());
        // Pressed and released are both true for this frame, yet the button is up, since IsPressed
        // gives the state at its end.
        Assert.False(action.IsPressed());
    }

    [Fact]
    public void Polling_sees_the_press_in_its_frame_and_the_hold_after()
    {
        var rig = new InputRig();
        var action = rig.Button("<Gamepad>/buttonSouth");
        rig.Scripted.ConnectGamepad();
        rig.Step();

        rig.Scripted.PressButton(GamepadButton.South);
        rig.Step();
        Assert.True(action.WasPressedThisFrame());
        Assert.True(action.WasPerformedThisFrame());
        Assert.True(action.IsPressed());
        Assert.Equal(1f, action.ReadFloat());
        Assert.True(action.ReadValue<bool>());

        rig.Step();
        // The edge lasts a single frame while IsPressed stays true for as long as the button is
        // held.
        Assert.False(action.WasPressedThisFrame());
        Assert.True(action.IsPressed());

        rig.Scripted.ReleaseButton(GamepadButton.South);
        rig.Step();
        Assert.True(action.WasReleasedThisFrame());
        Assert.False(action.IsPressed());
        Assert.Equal(0f, action.ReadFloat());
    }

    [Fact]
    public void Several_bound_controls_act_as_one_button_until_the_last_lets_go()
    {
        var rig = new InputRig();
        rig.Button("<Keyboard>/enter", "<Mouse>/leftButton", "<Pointer>/press");

        rig.Scripted.PressKey(Key.Enter);
        Assert.Equal(new[] { "started 1", "performed 1" }, rig.Step());
        rig.Scripted.PressPointer(new System.Numerics.Vector2(10, 10));
        // Enter already holds the action down, so a second control going down is no new press.
        Assert.Empty(rig.Step());
        rig.Scripted.ReleaseKey(Key.Enter);
        // The pointer is still down, so letting go of Enter must not cancel.
        Assert.Empty(rig.Step());
        rig.Scripted.ReleasePointer();
        Assert.Equal(new[] { "canceled 0" }, rig.Step());
    }

    [Fact]
    public void An_analog_trigger_bound_as_a_button_presses_at_the_press_point()
    {
        var rig = new InputRig();
        var action = rig.Button("<Gamepad>/rightTrigger");
        rig.Scripted.ConnectGamepad();

        rig.Scripted.SetTrigger(GamepadTrigger.Right, 0.3f);
        // 0.3 lies below the press point, and not even a started event is raised.
        Assert.Empty(rig.Step());
        rig.Scripted.SetTrigger(GamepadTrigger.Right, 1f);
        Assert.Equal(new[] { "started 1", "performed 1" }, rig.Step());
        rig.Scripted.SetTrigger(GamepadTrigger.Right, 0.2f);
        // The trigger still stands at 0.2, but the event reports 0: a cancelled button carries no
        // leftover analog value.
        Assert.Equal(new[] { "canceled 0" }, rig.Step());
        Assert.False(action.IsPressed());
    }

    [Fact]
    public void A_disabled_action_fires_nothing_and_reads_zero_and_needs_a_fresh_press_once_enabled()
    {
        var rig = new InputRig();
        var action = rig.Button("<Keyboard>/a");

        rig.Scripted.PressKey(Key.A);
        rig.Step();
        // Emptying the journal leaves just what Disable raises, which is checked before any
        // further step.
        rig.Journal.Clear();
        action.Disable();
        Assert.Equal(new[] { "canceled 0" }, rig.Journal); // disabling a held action ends it once
        Assert.Equal(InputActionPhase.Disabled, action.Phase);
        Assert.False(action.IsPressed());
        // The press came in the latest frame, so Disable has to clear the polled edges as well as
        // the held state.
        Assert.False(action.WasPressedThisFrame());
        Assert.Equal(0f, action.ReadFloat());

        rig.Scripted.ReleaseKey(Key.A);
        Assert.Empty(rig.Step());
        rig.Scripted.PressKey(Key.A);
        Assert.Empty(rig.Step());

        action.Enable();
        Assert.Empty(rig.Step()); // the key was already down
        rig.Scripted.ReleaseKey(Key.A);
        // No press was started since enabling, so this release has nothing to cancel.
        Assert.Empty(rig.Step());
        rig.Scripted.PressKey(Key.A);
        Assert.Equal(new[] { "started 1", "performed 1" }, rig.Step());
    }

    [Fact]
    public void Actions_are_enabled_one_by_one()
    {
        var rig = new InputRig();
        var on = rig.Input.CreateAction("On").AddBinding("<Keyboard>/x");
        var off = rig.Input.CreateAction("Off").AddBinding("<Keyboard>/x");
        // Both actions listen to the same key; enabling one must not wake the other.
        on.Enable();

        rig.Scripted.PressKey(Key.X);
        rig.Step();
        Assert.True(on.IsPressed());
        Assert.False(off.IsPressed());
        Assert.Equal(1, rig.Input.EnabledActionCount);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_component_and_the_other_handlers_still_run()
    {
        var rig = new InputRig();
        var action = rig.Input.CreateAction("Jump").AddBinding("<Keyboard>/space");
        var owner = rig.Host.World.CreateObject("Owner").AddComponent<Thrower>();
        int calls = 0;
        // The handler is a method of a component, which is how the log entry can name that
        // component as its context. It is subscribed first, so its exception comes before the
        // counting handler's turn.
        action.Performed += owner.Throw;
        action.Performed += _ => calls++;
        action.Enable();

        rig.Scripted.PressKey(Key.Space);
        rig.Host.Step();

        Assert.Equal(1, calls);
        var error = Assert.Single(rig.Host.Recorder.Errors);
        Assert.Same(owner, error.Context);
        Assert.Contains("Jump", error.Message);
    }

    [Fact]
    public void Handlers_may_unsubscribe_and_disable_their_action_while_it_fires()
    {
        var rig = new InputRig();
        var action = rig.Input.CreateAction("Once").AddBinding("<Keyboard>/space");
        var seen = new List<string>();
        // A named function rather than a lambda, so that it can remove itself by name.
        void Once(InputContext c)
        {
            seen.Add("once");
            c.Action.Performed -= Once;
            // Disabling in mid-event raises Canceled at once and ends the round: the second
            // Performed handler, still subscribed, is not called.
            c.Action.Disable();
        }
        action.Performed += Once;
        action.Performed += _ => seen.Add("second");
        action.Canceled += _ => seen.Add("canceled");
        action.Enable();

        rig.Scripted.PressKey(Key.Space);
        rig.Host.Step();
        // A release and a new press in one frame would start the action again if it were still
        // enabled.
        rig.Scripted.ReleaseKey(Key.Space).PressKey(Key.Space);
        rig.Host.Step();

        Assert.Equal(new[] { "once", "canceled" }, seen); // a disabled action fires nothing more
        Assert.False(action.Enabled);
        Assert.Empty(rig.Host.Recorder.Errors);
    }

    public sealed class Thrower : Component
    {
        public void Throw(InputContext context) => throw new InvalidOperationException("boom");
    }
}
