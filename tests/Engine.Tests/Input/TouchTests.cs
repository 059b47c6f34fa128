/*
 * Checks the touch side of input: the list of active touches, the mouse standing in for a finger,
 * slots and the primary touch, taps, and the shared pointer. Each test scripts fingers or mouse
 * buttons through an InputRig, steps frames and reads the state that results. Scripted input shows
 * up after the next step, so the number of steps between actions matters. The list has to be
 * switched on first, which the tests that read it do near their start.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Input;

public class TouchTests
{
    /// <summary>
    /// Gives one line for the whole list in list order, such as "1 Began 100,100; 2 Began 200,100",
    /// with " mouse" added to a touch that comes from the mouse.
    /// </summary>
    private static string Describe(TouchList touches) =>
        string.Join("; ", Enumerate(touches).Select(t => $"{t.Id} {t.Phase} {InputRig.Format(t.Position)}{(t.IsFromMouse ? " mouse" : "")}"));

    /// <summary>
    /// Turns the counted, indexed list into a sequence so that Describe can use Select on it.
    /// </summary>
    private static IEnumerable<Touch> Enumerate(TouchList touches)
    {
        for (int i = 0; i < touches.Count; i++) yield return touches[i];
    }

    [Fact]
    public void The_left_mouse_button_is_touch_0_while_no_finger_is_down()
    {
        var rig = new InputRig();
        rig.Input.EnableActiveTouches();
        // Fetched once and read after each step: the list shows the current frame, so it need not
        // be fetched again.
        var touches = rig.Input.ActiveTouches;

        rig.Scripted.PressPointer(new Vector2(10, 20));
        rig.Step();
        Assert.Equal("0 Began 10,20 mouse", Describe(touches));
        rig.Step();
        Assert.Equal("0 Stationary 10,20 mouse", Describe(touches));
        rig.Scripted.MovePointer(15, 20);
        rig.Step();
        Assert.Equal("0 Moved 15,20 mouse", Describe(touches));
        // The move from 10 to 15 on X gives a delta of 5,0 for this frame.
        Assert.Equal(new Vector2(5, 0), touches[0].Delta);
        rig.Scripted.ReleasePointer();
        rig.Step();
        // A lifted touch stays for one frame as Ended, at its last position, and is gone in the
        // next.
        Assert.Equal("0 Ended 15,20 mouse", Describe(touches));
        rig.Step();
        Assert.Equal(0, touches.Count);

        // The right button is no finger.
        rig.Scripted.PressPointer(MouseButton.Right);
        rig.Step();
        Assert.Equal(0, touches.Count);
    }

    [Fact]
    public void Touch_bindings_follow_the_mouse_standing_in_for_a_finger()
    {
        var rig = new InputRig();
        rig.Button("<Touchscreen>/primaryTouch/press");
        rig.Watch(rig.Input.CreateAction("Position", InputActionType.PassThrough, InputValueType.Vector2).AddBinding("<Touchscreen>/touch0/position"));

        rig.Scripted.PressPointer(new Vector2(40, 30));
        // The pass-through action reports just performed, while the button goes through started
        // and performed. On release the position has not changed, so the button's cancellation is
        // the single entry.
        Assert.Equal(new[] { "performed 40,30", "started 1", "performed 1" }, rig.Step());
        rig.Scripted.ReleasePointer();
        Assert.Equal(new[] { "canceled 0" }, rig.Step());
    }

    [Fact]
    public void While_a_finger_is_down_the_mouse_does_not_add_a_touch()
    {
        var rig = new InputRig();
        rig.Input.EnableActiveTouches();
        rig.Scripted.BeginTouch(7, new Vector2(100, 100));
        rig.Step();
        rig.Scripted.PressPointer(new Vector2(5, 5));
        rig.Step();
        var touches = rig.Input.ActiveTouches;
        Assert.Equal(1, touches.Count);
        Assert.False(touches[0].IsFromMouse);
        // The finger was scripted as 7 but has the Id 1: ids are handed out from 1 as touches
        // begin, apart from the number the device uses.
        Assert.Equal(1, touches[0].Id);
    }

    [Fact]
    public void Several_fingers_keep_their_slots_and_the_first_stays_primary()
    {
        var rig = new InputRig();
        rig.Input.EnableActiveTouches();
        var first = rig.Watch(rig.Input.CreateAction("Pinch1", InputActionType.PassThrough, InputValueType.Vector2).AddBinding("<Touchscreen>/touch0/position"));
        var second = rig.Watch(rig.Input.CreateAction("Pinch2", InputActionType.PassThrough, InputValueType.Vector2).AddBinding("<Touchscreen>/touch1/position"));
        var touches = rig.Input.ActiveTouches;

        rig.Scripted.BeginTouch(1, new Vector2(100, 100)).BeginTouch(2, new Vector2(200, 100));
        rig.Step();
        Assert.Equal("1 Began 100,100; 2 Began 200,100", Describe(touches));
        rig.Scripted.MoveTouch(2, new Vector2(260, 100));
        rig.Step();
        Assert.Equal("1 Stationary 100,100; 2 Moved 260,100", Describe(touches));
        Assert.Equal(new Vector2(260, 100), second.ReadVector2());

        rig.Scripted.EndTouch(1);
        rig.Step();
        // Finger 1 ends where it was last seen and still fills its place in the list for this
        // frame. After the next step the list closes up, though finger 2 keeps its slot.
        Assert.Equal("1 Ended 100,100; 2 Stationary 260,100", Describe(touches));
        rig.Step();
        Assert.Equal("2 Stationary 260,100", Describe(touches));

        // The second finger keeps slot 1; a new finger takes the free slot 0, and is not primary while another is down.
        rig.Scripted.BeginTouch(3, new Vector2(50, 50));
        rig.Step();
        // The list runs in slot order, not by age, so the new touch 3 in slot 0 comes before the
        // older touch 2.
        Assert.Equal("3 Began 50,50; 2 Stationary 260,100", Describe(touches));
        Assert.Equal(new Vector2(50, 50), first.ReadVector2());
        // An Id of -1 means there is no primary touch: the first finger has gone, and neither the
        // one still down nor the new one takes its place.
        Assert.Equal(-1, rig.Input.Touchscreen.PrimaryTouch.Id);
        Assert.Equal(new Vector2(260, 100), second.ReadVector2());
    }

    [Fact]
    public void A_touch_begun_and_lifted_between_frames_begins_in_one_frame_and_ends_in_the_next()
    {
        var rig = new InputRig();
        rig.Input.EnableActiveTouches();
        // Both calls come before a single step. The end is held back by one frame, so code that
        // checks phases once per frame still sees the touch begin.
        rig.Scripted.BeginTouch(1, new Vector2(10, 10)).EndTouch(1);
        rig.Step();
        Assert.Equal(TouchPhase.Began, rig.Input.ActiveTouches[0].Phase);
        rig.Step();
        Assert.Equal(TouchPhase.Ended, rig.Input.ActiveTouches[0].Phase);
        rig.Step();
        Assert.Equal(0, rig.Input.ActiveTouches.Count);
    }

    [Fact]
    public void Quick_taps_close_together_count_up_and_a_slow_press_is_no_tap()
    {
        var rig = new InputRig();
        rig.Input.EnableActiveTouches();
        // Holds a finger for the given number of frames and returns the touch as it stands in its
        // Ended frame, which is when the tap result is read. The one extra step after EndTouch is
        // what brings that frame; a further one would empty the list.
        Touch Lift(int finger, Vector2 at, int frames)
        {
            rig.Scripted.BeginTouch(finger, at);
            rig.Host.Step(frames);
            rig.Scripted.EndTouch(finger);
            rig.Host.Step();
            return rig.Input.ActiveTouches[0];
        }

        var one = Lift(1, new Vector2(10, 10), 2);
        rig.Host.Step(3);
        // This tap lands about 4.5 units from the first (4 across, 2 down) and three idle frames
        // after it, near enough in place and time to count as the second.
        var two = Lift(2, new Vector2(14, 12), 2);
        rig.Host.Step(3);
        // Same place and same pause as before, so the 30 frames of holding are what rule it out.
        // Its count is 0 instead of carrying on to 3.
        var slow = Lift(3, new Vector2(14, 12), 30);

        Assert.True(one.IsTap);
        Assert.Equal(1, one.TapCount);
        Assert.Equal(2, two.TapCount);
        Assert.False(slow.IsTap);
        Assert.Equal(0, slow.TapCount);
    }

    [Fact]
    public void The_list_of_active_touches_is_empty_until_switched_on_and_counts_its_users()
    {
        var rig = new InputRig();
        rig.Scripted.BeginTouch(1, new Vector2(10, 10));
        rig.Step();
        // The finger is down and a frame has passed, yet the list stays empty because nobody has
        // asked for it.
        Assert.Equal(0, rig.Input.ActiveTouches.Count);

        rig.Input.EnableActiveTouches();
        // Two users now hold the list. The first disable leaves one, so the touch is still there
        // after a step; the second brings the count to zero and empties the list at once.
        rig.Input.EnableActiveTouches();
        Assert.Equal(1, rig.Input.ActiveTouches.Count); // filled at once, not on the next frame
        rig.Input.DisableActiveTouches();
        rig.Step();
        Assert.Equal(1, rig.Input.ActiveTouches.Count);
        rig.Input.DisableActiveTouches();
        Assert.Equal(0, rig.Input.ActiveTouches.Count);
    }

    [Fact]
    public void The_pointer_follows_a_finger_and_stays_there_until_the_mouse_moves()
    {
        var rig = new InputRig();
        rig.Scripted.MovePointer(5, 5);
        rig.Step();
        rig.Scripted.BeginTouch(1, new Vector2(300, 300));
        rig.Step();
        Assert.Equal(new Vector2(300, 300), rig.Input.Pointer.Position);
        Assert.True(rig.Input.Pointer.WasPressedThisFrame);
        rig.Scripted.EndTouch(1);
        rig.Step();
        Assert.True(rig.Input.Pointer.WasReleasedThisFrame);
        rig.Step();
        // The pointer does not jump back to the mouse at 5,5 when the finger lifts, even after a
        // further frame.
        Assert.Equal(new Vector2(300, 300), rig.Input.Pointer.Position);
        // A mouse move of a single unit is enough to take the pointer back, and it then reports
        // the mouse's own position.
        rig.Scripted.MovePointer(6, 5);
        rig.Step();
        Assert.Equal(new Vector2(6, 5), rig.Input.Pointer.Position);
    }
}
