using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

public class GamepadInputTests
{
    private static readonly string[] Open = { "TTT", "TTT", "TTT" };

    /// <summary>A rig with a pad connected before the scene opens, so the cursor starts shown (no mouse, no touchscreen).</summary>
    private static (PuzzleRig Rig, Gamepad Pad) WithPad(string[] rows, int x, int z, float yaw = 0f)
    {
        Gamepad? pad = null;
        var rig = PuzzleRig.Create(rows, x, z, yaw, beforeLoad: input => pad = input.ConnectGamepad());
        return (rig, pad!);
    }

    private static void Push(PuzzleRig rig, Vector2 stick)
    {
        rig.Input.SetStick(GamepadStick.Left, stick);
        rig.Host.Step();
        rig.Input.SetStick(GamepadStick.Left, Vector2.Zero);
        rig.Host.Step();
    }

    [Theory]
    // stick x, y; the rig's turn about y; the cursor's step in world x, z
    [InlineData(1f, 0f, 0f, 1, 0)]
    [InlineData(0.7f, 0.7f, 0f, 1, 1)]
    [InlineData(0f, 1f, 0f, 0, 1)]
    [InlineData(-0.7f, 0.7f, 0f, -1, 1)]
    [InlineData(-1f, 0f, 0f, -1, 0)]
    [InlineData(-0.7f, -0.7f, 0f, -1, -1)]
    [InlineData(0f, -1f, 0f, 0, -1)]
    [InlineData(0.7f, -0.7f, 0f, 1, -1)]
    [InlineData(0.95f, 0.3f, 0f, 1, 0)]  // 17.5 degrees: still straight right
    [InlineData(0f, 1f, 90f, 1, 0)]      // seen from the -x side, up is +x ...
    [InlineData(1f, 0f, 90f, 0, -1)]     // ... and right is -z
    [InlineData(0.7f, 0.7f, 45f, 1, 0)]  // a diagonal push along a turned view's axis
    public void The_stick_steps_the_cursor_in_eight_directions_relative_to_the_camera(float sx, float sy, float yaw, int dx, int dz)
    {
        var (rig, _) = WithPad(Open, 1, 1, yaw);
        Assert.True(rig.Cursor.isAvailable);
        Push(rig, new Vector2(sx, sy));
        Assert.Equal((1 + dx, 1 + dz), rig.CursorCell);
        Assert.Equal("select", rig.Heard());
        Assert.True(rig.Cursor.isValid);
        Assert.Equal(0.2f, rig.Cursor.Transform.Position.Y, 4);
    }

    [Fact]
    public void At_the_edge_of_the_board_the_cursor_stays_and_is_silent()
    {
        var (rig, _) = WithPad(Open, 2, 2);
        Push(rig, new Vector2(0.7f, 0.7f));
        Assert.Equal((2, 2), rig.CursorCell);
        Assert.Equal("", rig.Heard());
        Push(rig, new Vector2(1f, -0.2f)); // nearly straight right: off the board too
        Assert.Equal((2, 2), rig.CursorCell);
        Assert.Equal("", rig.Heard());
    }

    [Fact]
    public void A_held_stick_steps_at_once_after_half_a_second_and_then_every_tenth()
    {
        var (rig, _) = WithPad(new[] { "TTTTTTTTTTTT" }, 0, 0);
        rig.Input.SetStick(GamepadStick.Left, new Vector2(1f, 0f));
        rig.Host.Step();
        var steps = new List<int>();
        // Sample the cursor at game times between the expected steps (0.5, 0.6, 0.7 ...).
        foreach (float t in new[] { 0.45f, 0.55f, 0.65f, 0.75f, 0.85f })
        {
            rig.Host.RunUntil(() => rig.World.Time.Time >= t);
            steps.Add(rig.CursorCell.X);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, steps);
        // Let go (below the push length): it stops.
        rig.Input.SetStick(GamepadStick.Left, new Vector2(0.5f, 0f));
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(5, rig.CursorCell.X);
    }

    [Fact]
    public void With_a_mouse_the_cursor_starts_hidden_and_the_first_push_only_shows_it()
    {
        var rig = PuzzleRig.Create(Open, 1, 1, beforeLoad: input => { input.MovePointer(10, 10); input.ConnectGamepad(); });
        Assert.False(rig.Cursor.isAvailable);
        Push(rig, new Vector2(1f, 0f));
        Assert.True(rig.Cursor.isAvailable);
        Assert.Equal((1, 1), rig.CursorCell);
        Assert.True(rig.Cursor.isValid);
        Push(rig, new Vector2(1f, 0f));
        Assert.Equal((2, 1), rig.CursorCell);

        // A click anywhere hides it again.
        rig.Tap(new Vector2(5, 5));
        Assert.False(rig.Cursor.isAvailable);
    }

    [Fact]
    public void Confirm_slides_a_tile_with_one_free_slot_and_the_cursor_rides_along()
    {
        var (rig, _) = WithPad(new[] { "TE", "TT" }, 0, 1);
        Push(rig, new Vector2(0f, -1f));
        Push(rig, new Vector2(0f, 1f)); // back on (0, 1), now valid
        rig.Input.PressButton(GamepadButton.South);
        rig.Host.Step();
        rig.Input.ReleaseButton(GamepadButton.South);
        Assert.True(rig.Map.isMoving);
        rig.Settle();
        Assert.Equal(new Vector3(1, 0, 1), rig.Tile(0, 1).Transform.Position);
        Assert.Equal((1, 1), rig.CursorCell);
        Assert.True(rig.Cursor.isValid);
    }

    [Theory]
    // the push after confirm, and where the selected tile ends
    [InlineData(1f, 0f, 2, 1)]   // toward a free slot: slides there
    [InlineData(0f, -1f, 1, 0)]
    [InlineData(-1f, 0f, 1, 1)]  // toward a tile that is not free: nothing, the choice still waits
    public void With_several_free_slots_confirm_selects_and_the_stick_picks_the_slot(float sx, float sy, int endX, int endZ)
    {
        var (rig, _) = WithPad(new[] { "TTT", "TTE", "TET" }, 1, 1);
        rig.Map.RefreshCursor();
        rig.Press(Key.Enter);
        Assert.Equal("accept", rig.Heard());
        Assert.Equal(2, rig.Pad.m_TargetTiles.Count);
        // The arrows toward the two free slots, (2,1) and (1,0), and no others.
        Assert.True(rig.Cursor.m_ArrowPosX!.Object.ActiveSelf && rig.Cursor.m_ArrowNegZ!.Object.ActiveSelf);
        Assert.False(rig.Cursor.m_ArrowPosZ!.Object.ActiveSelf || rig.Cursor.m_ArrowNegX!.Object.ActiveSelf);

        Push(rig, new Vector2(sx, sy));
        rig.Settle();
        var tile = rig.Tile(1, 1);
        Assert.Equal(new Vector3(endX, 0, endZ), tile.Transform.Position);
        bool slid = endX != 1 || endZ != 1;
        Assert.Equal(slid ? 0 : 2, rig.Pad.m_TargetTiles.Count);
        Assert.Equal(!slid, rig.Cursor.m_ArrowPosX.Object.ActiveSelf);
        Assert.Equal((endX, endZ), rig.CursorCell); // the cursor rode on the tile
    }

    [Fact]
    public void Confirm_refuses_an_invalid_spot_and_a_second_confirm_or_cancel_drops_the_choice()
    {
        var (rig, _) = WithPad(new[] { "TTT", "TTE", "TET" }, 2, 1);
        Push(rig, new Vector2(0f, 1f));
        Push(rig, new Vector2(0f, -1f)); // back on the empty slot (2, 1): not valid
        rig.Heard();
        rig.Press(Key.Space);
        Assert.Equal("error", rig.Heard());
        Assert.False(rig.Map.isMoving);

        Push(rig, new Vector2(-1f, 0f)); // onto (1, 1), which has two free slots
        rig.Press(Key.Space);
        Assert.Equal("accept", rig.Heard());
        rig.Press(Key.Space);
        Assert.Equal("cancel", rig.Heard());
        Assert.Empty(rig.Pad.m_TargetTiles);

        rig.Press(Key.Enter);
        Assert.Equal("accept", rig.Heard());
        rig.Press(Key.Escape);
        Assert.Equal("cancel", rig.Heard());
        Assert.Empty(rig.Pad.m_TargetTiles);
        Assert.False(rig.Cursor.m_ArrowNegX!.Object.ActiveSelf);
        Assert.Equal(0, rig.Moves.Get());
    }

    [Fact]
    public void Cancel_with_no_move_made_does_nothing_and_after_a_move_restarts()
    {
        var (rig, _) = WithPad(new[] { "TE" }, 0, 0);
        var tile = rig.Tile(0, 0);
        rig.Press(Key.R);
        rig.Host.Step(30);
        Assert.False(rig.Map.isMoving);

        Push(rig, new Vector2(1f, 0f));
        Push(rig, new Vector2(-1f, 0f));
        rig.Press(Key.Enter);
        rig.Settle();
        Assert.Equal(1, rig.Moves.Get());
        rig.Press(Key.R);
        rig.Host.Step(30); // the restart button's press plays out, then its event restarts the puzzle
        Assert.Equal(0, rig.Moves.Get());
        Assert.Equal(Vector3.Zero, tile.Transform.Position);
    }

    [Fact]
    public void The_pads_select_button_presses_the_map_button_in_place_of_restart()
    {
        var (rig, _) = WithPad(new[] { "TE" }, 0, 0);
        rig.Input.PressButton(GamepadButton.Select);
        rig.Host.Step();
        rig.Input.ReleaseButton(GamepadButton.Select);
        rig.Host.Step();
        var map = rig.Pad.m_Menu!;
        Assert.True(map.Object.ActiveSelf);
        Assert.True(map.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Select"));
        Assert.False(rig.Pad.m_Rewind!.Object.ActiveSelf);
    }

    [Fact]
    public void Keys_play_like_a_pad_when_no_pad_is_connected()
    {
        var rig = PuzzleRig.Create(new[] { "TTE" }, 0, 0);
        rig.Press(Key.D);          // shows the cursor
        rig.Press(Key.RightArrow); // onto (1, 0)
        Assert.Equal((1, 0), rig.CursorCell);
        rig.Press(Key.Enter);
        rig.Settle();
        Assert.Equal(new Vector3(2, 0, 0), rig.Tile(1, 0).Transform.Position);
    }

    [Fact]
    public void The_view_stick_pans_the_free_camera_along_its_own_directions()
    {
        var (rig, _) = WithPad(new[] { "TTTTTTT", "TTTTTTT", "TTTTTTT" }, 0, 0, yaw: 90f);
        var start = rig.Rig.m_Anchor!.Position;
        rig.Input.SetStick(GamepadStick.Right, new Vector2(0f, 1f));
        rig.Host.StepSeconds(0.2f);
        rig.Input.SetStick(GamepadStick.Right, Vector2.Zero);
        rig.Host.Step();
        var moved = rig.Rig.m_Anchor.Position - start;
        Assert.True(moved.X > 0.5f, $"moved {moved}"); // forward of a rig turned 90 degrees is +x
        Assert.Equal(0f, moved.Z, 3);
        Assert.Equal(0f, moved.Y, 3);
    }
}
