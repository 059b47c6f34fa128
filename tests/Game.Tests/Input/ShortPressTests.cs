/*
 * Drives a puzzle scene through PuzzleRig, where input is queued first and read when Host.Step
 * runs. Each test queues a press together with its release, so one step meets both, then steps
 * again and checks that a tile slides or the cursor moves.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

/// <summary>A press and release that fall inside one frame count like any other: a click, a tap, a key.</summary>
public class ShortPressTests
{
    // (2,2) has one free slot, below it; (1,1) has two.
    private static readonly string[] Board = { "TTT", "TTE", "TET" };

    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void A_click_or_tap_inside_one_frame_slides_a_tile(string how)
    {
        // Tile (2,2) can only go down to (2,1), so one press completes the move. On (1,1) it would
        // only open a choice.
        var rig = PuzzleRig.Create(Board);
        var at = rig.PixelOf(2, 2);
        rig.Input.MovePointer(at);
        rig.Host.Step();
        if (how == "mouse") rig.Input.Click(at);
        else rig.Input.BeginTouch(0, at).EndTouch(0);
        rig.Host.Step();
        rig.Host.Step();
        Assert.True(rig.Map.isMoving, "the short press did not slide the tile");
    }

    [Fact]
    public void A_key_tap_inside_one_frame_counts()
    {
        var rig = PuzzleRig.Create(Board, 2, 2, beforeLoad: input => input.ConnectGamepad());
        // A confirm on a hidden cursor merely shows it, so the cursor is made available first and
        // the single Enter can slide the tile.
        rig.Cursor.isAvailable = true;
        rig.Map.RefreshCursor();
        rig.Input.TapKey(Key.Enter);
        rig.Host.Step();
        rig.Host.Step();
        Assert.True(rig.Map.isMoving, "the short key press did not slide the tile");
    }

    [Theory]
    [InlineData(Key.RightArrow, 1, 0)]
    [InlineData(Key.W, 0, 1)]
    public void Arrow_and_wasd_taps_inside_one_frame_move_the_cursor(Key key, int dx, int dz)
    {
        var rig = PuzzleRig.Create(Board, 0, 0);
        rig.Input.TapKey(key);                     // the first shows the cursor
        rig.Host.Step(2);
        Assert.True(rig.Cursor.isAvailable);
        Assert.Equal((0, 0), rig.CursorCell);
        rig.Input.TapKey(key);
        rig.Host.Step(2);
        Assert.Equal((dx, dz), rig.CursorCell);
    }
}
