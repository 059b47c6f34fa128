/*
 * Checks what the input lock, a count kept in an integer asset, does to play when it leaves zero:
 * waiting slide choices go, held buttons and directions are let go, and play is refused while
 * panning and fast forward still work. Each test builds its own PuzzleRig, sets up a choice or a
 * held input, changes the count with Lock.Add, steps the host and reads the board, cursor, camera
 * or time scale. Scripted keys, sticks and pointers stay down until the test releases them, so the
 * order of press, lock, step and release is what separates one case from the next.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

public class InputLockTests
{
    // (1,1) has free slots at (2,1) and (1,0); (2,2) has one, below it.
    private static readonly string[] Board = { "TTT", "TTE", "TET" };

    [Fact]
    public void Engaging_the_lock_drops_waiting_choices_and_lets_go_of_held_buttons()
    {
        var rig = PuzzleRig.Create(Board, 1, 1, beforeLoad: input => input.ConnectGamepad());
        rig.Tap(1, 1);                 // a choice waits, the one both inputs see
        Assert.Equal(2, rig.Touch.m_TargetTiles.Count);
        Assert.Equal(2, rig.Pad.m_TargetTiles.Count);
        rig.Input.PressKey(Key.F);
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);

        rig.Lock.Add(1);
        // No frame has run since the lock went up, so the choice and its arrows must be cleared
        // within Add itself.
        Assert.Empty(rig.Touch.m_TargetTiles);
        Assert.Empty(rig.Pad.m_TargetTiles);
        Assert.False(rig.Cursor.isAvailable);
        Assert.False(rig.Cursor.m_ArrowPosX!.Object.ActiveSelf);
        // F is still down here, so the scale can fall from 4 to 1 only because the lock let go of
        // it.
        rig.Host.Step(5);
        Assert.Equal(1f, rig.World.Time.TimeScale);

        // Unlocked again, the slot tapped before is no choice any more.
        rig.Lock.Add(-1);
        // (2,1) is the empty slot beside (1,1): a choice that had survived the lock would be
        // finished by this tap and start a slide.
        rig.Tap(2, 1);
        Assert.False(rig.Map.isMoving);
    }

    [Theory]
    [InlineData("stick")] // the pad's move stick
    [InlineData("keys")]  // an arrow key, the keyboard's stick
    public void A_direction_held_as_the_lock_engages_stops_and_acts_again_only_after_a_fresh_push(string how)
    {
        // The row z = 1 is all tiles, so nothing stops the cursor short of x = 7, and its x counts
        // the pushes that worked: 1 to 2 before the lock, then 3 and 4 after it.
        var rig = PuzzleRig.Create(new[] { "TTTTTTTT", "TTTTTTTT", "TTTTTTTE" }, 1, 1, beforeLoad: input => input.ConnectGamepad());
        void Hold(bool on)
        {
            if (how == "stick") rig.Input.SetStick(GamepadStick.Left, on ? new Vector2(1f, 0f) : Vector2.Zero);
            else if (on) rig.Input.PressKey(Key.RightArrow);
            else rig.Input.ReleaseKey(Key.RightArrow);
        }
        // Set by hand here and after each unlock, because a push on an unavailable cursor only
        // brings it back without moving it, and the cells below would be one short.
        rig.Cursor.isAvailable = true;
        Hold(true);
        rig.Host.Step();
        Assert.Equal((2, 1), rig.CursorCell);
        // Forgets the sound of the first move, so that the check under the lock hears only what
        // came later.
        rig.Heard();
        rig.Lock.Add(1);
        rig.Host.Step(40); // five seconds: a held repeat would have crossed the board
        Assert.Equal((2, 1), rig.CursorCell);
        Assert.Equal("", rig.Heard());
        rig.Lock.Add(-1);
        rig.Host.Step(40); // still the same push: nothing
        Assert.Equal((2, 1), rig.CursorCell);
        rig.Cursor.isAvailable = true;
        Hold(false);
        rig.Host.Step();
        Hold(true);        // a fresh push moves again
        rig.Host.Step();
        Assert.Equal((3, 1), rig.CursorCell);
        Hold(false);
        rig.Host.Step();
        rig.Lock.Add(1);   // let go under the lock, pushed again after it: that push counts
        Hold(true);
        rig.Host.Step();
        Hold(false);
        rig.Host.Step();
        rig.Lock.Add(-1);
        rig.Cursor.isAvailable = true;
        Hold(true);
        rig.Host.Step();
        Assert.Equal((4, 1), rig.CursorCell);
    }

    [Fact]
    public void The_view_stick_held_as_the_lock_engages_stops_panning()
    {
        var rig = PuzzleRig.Create(new[] { "TTTTTTTT", "TTTTTTTT", "TTTTTTTE" }, 1, 1, beforeLoad: input => input.ConnectGamepad());
        rig.Input.SetStick(GamepadStick.Right, new Vector2(1f, 0f));
        rig.Host.Step(2);
        rig.Lock.Add(1);
        // Taken after the lock but before another frame, so the panning of the two frames above
        // does not count.
        var anchor = rig.Rig.Transform.Position;
        rig.Host.Step(40);
        Assert.True(Vector3.Distance(anchor, rig.Rig.Transform.Position) < 1e-3f, $"panned from {anchor} to {rig.Rig.Transform.Position}");
        rig.Lock.Add(-1);
        // The stick is still over. Unlocking must not revive that push; it has to be let go first.
        rig.Host.Step(20);
        Assert.True(Vector3.Distance(anchor, rig.Rig.Transform.Position) < 1e-3f, "the push from before the lock still pans");
    }

    [Fact]
    public void Only_the_switch_from_zero_clears_raising_an_engaged_lock_does_not()
    {
        var rig = PuzzleRig.Create(Board, beforeLoad: input => input.ConnectGamepad());
        rig.Lock.Add(1);
        rig.Input.PressButton(GamepadButton.RightShoulder); // fast forward still works while locked
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);
        // From 1 to 2 the lock was already engaged. If every increase cleared held input, the
        // shoulder button would be dropped and the scale would return to 1.
        rig.Lock.Add(1);
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);
        // From 2 to 0 in one go: unlocking lets go of nothing either.
        rig.Lock.Add(-2);
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void A_held_button_that_heeds_the_lock_is_let_go_when_it_engages()
    {
        var rig = PuzzleRig.Create(Board);
        var button = rig.Button("Fast Forward Button");
        // With this off the button obeys the lock, so Add(1) has to take it from a pointer that is
        // still down.
        button.m_IgnoreInputLock = false;
        rig.Input.MovePointer(rig.PixelOf(button));
        rig.Host.Step();
        rig.Input.PressPointer();
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);
        rig.Lock.Add(1);
        rig.Host.Step(5);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.Null(rig.Touch.m_PressedButton);
        // The pointer comes up after its button was dropped, so the release must cope with having
        // no pressed button and log no error.
        rig.Input.ReleasePointer();
        rig.Host.Step();
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Theory]
    [InlineData("tap")]     // a tap on a tile that could slide: the error sound, nothing moves
    [InlineData("tap off")] // a tap on nothing: the error sound too
    [InlineData("scroll")]  // ignored
    [InlineData("stick")]   // ignored
    [InlineData("confirm")] // ignored
    [InlineData("drag")]    // panning still works
    public void Locked_input_refuses_play_but_still_pans(string what)
    {
        // (2,2) has a single free slot, so without the lock a tap or a confirm there would slide
        // it at once, and the stick pushed left would take the cursor to (1,2).
        var rig = PuzzleRig.Create(Board, 2, 2, beforeLoad: input => input.ConnectGamepad());
        rig.Map.RefreshCursor();
        rig.Lock.Add(1);
        var anchor = rig.Rig.m_Anchor!.Position;
        float distance = rig.Rig.m_Distance;
        string sound = "";
        switch (what)
        {
            case "tap": rig.Tap(2, 2); sound = "error"; break;
            case "tap off": rig.Tap(new Vector2(5, 5)); sound = "error"; break;
            case "scroll": rig.Input.Scroll(5f); rig.Host.Step(2); break;
            case "stick":
                rig.Input.SetStick(GamepadStick.Left, new Vector2(-1f, 0f));
                rig.Host.StepSeconds(1f);
                break;
            case "confirm": rig.Press(Key.Enter); break;
            case "drag":
                // The first move crosses the drag threshold and starts the drag; the second one
                // pans. The anchor is compared before the release, since letting go can pull the
                // view back inside its bounds.
                var at = rig.PixelOf(1, 1);
                rig.PressAt(at);
                rig.Input.MovePointer(at + new Vector2(30, 0));
                rig.Host.Step();
                rig.Input.MovePointer(at + new Vector2(60, 0));
                rig.Host.Step();
                Assert.NotEqual(anchor, rig.Rig.m_Anchor.Position);
                rig.Input.ReleasePointer();
                rig.Host.Step();
                sound = "";
                break;
        }
        // Shared by all cases. The drag may move the anchor but not the distance, and its press on
        // (1,1), a tile with two free slots, must not leave a choice behind.
        Assert.Equal(sound, rig.Heard());
        Assert.False(rig.Map.isMoving);
        Assert.Equal(0, rig.Moves.Get());
        Assert.Equal((2, 2), rig.CursorCell);
        Assert.Equal(distance, rig.Rig.m_Distance);
        Assert.Empty(rig.Pad.m_TargetTiles);
    }
}
