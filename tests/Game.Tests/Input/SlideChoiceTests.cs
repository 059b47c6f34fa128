using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

/// <summary>Touch and the pad drive one slide choice: what one starts or ends, the other sees.</summary>
public class SlideChoiceTests
{
    // (1,1) has free slots at (2,1) and (1,0).
    private static readonly string[] Board = { "TTT", "TTE", "TET" };

    private static PuzzleRig WithPad() => PuzzleRig.Create(Board, 1, 1, beforeLoad: input => input.ConnectGamepad());

    private static void Push(PuzzleRig rig, Vector2 stick)
    {
        rig.Input.SetStick(GamepadStick.Left, stick);
        rig.Host.Step();
        rig.Input.SetStick(GamepadStick.Left, Vector2.Zero);
        rig.Host.Step();
    }

    [Fact]
    public void A_choice_the_pad_made_and_a_tap_cancelled_is_gone_for_the_pad_too()
    {
        var rig = WithPad();
        rig.Cursor.isAvailable = true;
        rig.Map.RefreshCursor();
        rig.Press(Key.Enter);                      // the pad selects (1,1): two free slots
        Assert.True(rig.Map.slideChoice.isWaiting);
        rig.Tap(1, 1);                             // a tap on the same tile is no slot: it cancels
        Assert.Equal("cancel", rig.Heard());
        Assert.False(rig.Map.slideChoice.isWaiting);
        Assert.False(rig.Cursor.m_ArrowPosX!.Object.ActiveSelf);
        rig.Tap(0, 2);                             // elsewhere: a tile with no free slot
        Push(rig, new Vector2(1f, 0f));            // the first push only brings the cursor back
        Push(rig, new Vector2(1f, 0f));
        rig.Host.Step(10);
        Assert.False(rig.Map.isMoving);
        Assert.Equal(new Vector3(1, 0, 1), rig.Tile(1, 1).Transform.Position);
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Fact]
    public void A_choice_the_pad_made_is_finished_by_a_tap_on_a_slot()
    {
        var rig = WithPad();
        rig.Cursor.isAvailable = true;
        rig.Map.RefreshCursor();
        rig.Press(Key.Enter);
        rig.Tap(2, 1);
        Assert.True(rig.Map.isMoving);
        rig.Settle();
        Assert.Equal(new Vector3(2, 0, 1), rig.Tile(1, 1).Transform.Position);
        Assert.False(rig.Map.slideChoice.isWaiting);
    }

    [Fact]
    public void Input_while_a_tile_slides_does_not_ask_the_board_and_warns_of_nothing()
    {
        var rig = PuzzleRig.Create(Board, 2, 2, beforeLoad: input => input.ConnectGamepad());
        rig.Cursor.isAvailable = true;
        rig.Map.RefreshCursor();
        var sliding = rig.Tile(2, 2);
        rig.Map.SwapTiles(sliding, rig.Tile(2, 1));   // (2,2) slides down, out of its cell
        rig.Host.Step(3);
        Assert.True(rig.Map.isMoving);
        rig.Press(Key.Enter);                          // confirm and tap the tile in the middle of its slide
        rig.Tap(rig.PixelOfGround(sliding.Transform.Position + new Vector3(0f, 0.15f, 0f)));
        rig.Settle();
        Assert.DoesNotContain(rig.Host.Recorder.Entries, e => e.Message.Contains("mismatch"));
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Theory]
    [InlineData("escape", false)]
    [InlineData("backspace", false)]
    [InlineData("pad-east", true)]
    [InlineData("key-r", false)]
    public void A_choice_a_tap_made_is_cancelled_by_the_keys_and_the_pad(string how, bool pad)
    {
        var rig = pad ? WithPad() : PuzzleRig.Create(Board, 1, 1);
        rig.Tap(1, 1);                             // two free slots: the choice waits for the second tap
        Assert.True(rig.Map.slideChoice.isWaiting);
        rig.Heard();
        switch (how)
        {
            case "escape": rig.Press(Key.Escape); break;
            case "backspace": rig.Press(Key.Backspace); break;
            case "key-r": rig.Press(Key.R); break;
            case "pad-east":
                rig.Input.PressButton(GamepadButton.East);
                rig.Host.Step();
                rig.Input.ReleaseButton(GamepadButton.East);
                rig.Host.Step();
                break;
        }
        Assert.False(rig.Map.slideChoice.isWaiting);
        Assert.Equal("cancel", rig.Heard());
        Assert.False(rig.Cursor.m_ArrowPosX!.Object.ActiveSelf);
        Assert.False(rig.Cursor.isAvailable);        // the frame the tap brought up goes too: nothing looks selected
        Assert.Null(rig.World.Find<TamMenuList>());  // the Escape that cancels does not also pause
        Assert.Equal(0, rig.Moves.Get());
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Theory]
    [InlineData("water")]
    [InlineData("a tile")]
    public void A_choice_a_tap_elsewhere_cancelled_is_over_and_the_next_tap_selects_afresh(string where)
    {
        var rig = PuzzleRig.Create(Board, 1, 1);
        rig.Tap(1, 1);
        Assert.True(rig.Map.slideChoice.isWaiting);
        rig.Heard();
        rig.Tap(where == "water" ? rig.PixelOfGround(new Vector3(6f, 0f, 6f)) : rig.PixelOf(0, 2));
        Assert.False(rig.Map.slideChoice.isWaiting);
        Assert.Equal("cancel", rig.Heard());
        Assert.False(rig.Cursor.isAvailable);
        rig.Tap(1, 1);                             // the same tile again: the choice opens again
        Assert.True(rig.Map.slideChoice.isWaiting);
        Assert.Equal("accept", rig.Heard());
        Assert.True(rig.Cursor.isAvailable);
        rig.Tap(2, 1);                             // and a slot takes it
        rig.Settle();
        Assert.Equal(new Vector3(2, 0, 1), rig.Tile(1, 1).Transform.Position);
        Assert.Equal(1, rig.Moves.Get());
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Fact]
    public void A_drag_while_a_choice_waits_pans_and_the_choice_still_shows()
    {
        var rig = PuzzleRig.Create(Board, 1, 1);
        rig.Tap(1, 1);
        var from = rig.PixelOfGround(new Vector3(6f, 0f, 6f));
        rig.PressAt(from);
        for (int i = 1; i <= 6; i++)
        {
            rig.Input.MovePointer(from + new Vector2(20f * i, 0f));
            rig.Host.Step();
        }
        rig.Input.ReleasePointer();
        rig.Host.Step(40);
        Assert.True(rig.Map.slideChoice.isWaiting);
        Assert.True(rig.Cursor.isAvailable);       // what waits is in sight
        Assert.True(rig.Cursor.m_Alpha > 0.9f);
        rig.Tap(2, 1);
        rig.Settle();
        Assert.Equal(new Vector3(2, 0, 1), rig.Tile(1, 1).Transform.Position);
    }

    [Fact]
    public void Confirm_while_the_cursor_is_hidden_only_shows_it_as_a_push_does()
    {
        // (0,0) has one free slot, (1,0): a confirm on it slides at once.
        var rig = PuzzleRig.Create(Board, 0, 0);
        rig.Press(Key.UpArrow);                    // the first push shows the cursor where it was
        Assert.True(rig.Cursor.isAvailable);
        Assert.Equal((0, 0), rig.CursorCell);
        rig.Tap(rig.PixelOfGround(new Vector3(6f, 0f, 6f)));   // a click on the water hides it
        Assert.False(rig.Cursor.isAvailable);
        rig.Press(Key.Space);
        rig.Host.Step(2);
        Assert.False(rig.Map.isMoving);
        Assert.Equal(0, rig.Moves.Get());
        Assert.True(rig.Cursor.isAvailable);       // shown, on the tile it stood on
        rig.Press(Key.Space);                      // now in sight, the next confirm slides
        Assert.True(rig.Map.isMoving);
        rig.Settle();
        Assert.Equal(1, rig.Moves.Get());
    }
}
