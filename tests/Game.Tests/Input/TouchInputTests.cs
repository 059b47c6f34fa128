using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

public class TouchInputTests
{
    // Far row first. (1,1) has free slots at (2,1) and (1,0); (0,2) has none; (2,2) has one, below it.
    private static readonly string[] Board = { "TTT", "TTE", "TET" };

    [Fact]
    public void The_puzzle_scene_loads_without_a_complaint()
    {
        var rig = PuzzleRig.Create(Board);
        rig.Host.Step(10);
        Assert.True(rig.Errors == "", rig.Errors);
        Assert.DoesNotContain(rig.Host.Recorder.Warnings, w => true);
    }

    [Fact]
    public void A_tap_on_a_tile_with_one_free_slot_slides_it_at_once()
    {
        var rig = PuzzleRig.Create(Board);
        var tile = rig.Tile(2, 2);
        rig.Tap(2, 2);
        Assert.True(rig.Map.isMoving);
        Assert.Equal("slide", rig.Heard());
        rig.Settle();
        Assert.Equal(new Vector3(2, 0, 1), tile.Transform.Position);
        Assert.Equal(1, rig.Moves.Get());
        Assert.Empty(rig.Touch.m_TargetTiles);
        Assert.False(rig.Cursor.isAvailable);
    }

    [Theory]
    // the second tap, and what follows: the tile's place afterwards and the sound
    [InlineData(2, 1, 2, 1, "slide")]  // one of the free slots: slides there
    [InlineData(1, 0, 1, 0, "slide")]
    [InlineData(1, 1, 1, 1, "cancel")] // the same tile again: the choice is cancelled
    [InlineData(0, 0, 1, 1, "cancel")] // another tile
    public void Two_taps_choose_the_slot_and_anything_else_cancels(int secondX, int secondZ, int endX, int endZ, string sound)
    {
        var rig = PuzzleRig.Create(Board);
        var tile = rig.Tile(1, 1);
        rig.Tap(1, 1);
        Assert.Equal("accept", rig.Heard());
        Assert.Equal(2, rig.Touch.m_TargetTiles.Count);
        Assert.False(rig.Map.isMoving);
        var cursor = rig.Cursor;
        Assert.True(cursor.isAvailable && cursor.isValid);
        Assert.Same(tile.Transform, cursor.Transform.Parent);
        Assert.True(cursor.m_ArrowPosX!.Object.ActiveSelf && cursor.m_ArrowNegZ!.Object.ActiveSelf);
        Assert.False(cursor.m_ArrowPosZ!.Object.ActiveSelf || cursor.m_ArrowNegX!.Object.ActiveSelf, "only the arrows toward a free slot show");

        rig.Tap(secondX, secondZ);
        Assert.Equal(sound, rig.Heard());
        rig.Settle();
        Assert.Equal(new Vector3(endX, 0, endZ), tile.Transform.Position);
        Assert.Empty(rig.Touch.m_TargetTiles);
        Assert.False(cursor.isAvailable);
        Assert.False(cursor.m_ArrowPosX.Object.ActiveSelf);

        // The choice is over: tapping an empty slot now does nothing at all.
        rig.Tap(2, 1);
        Assert.Equal("", rig.Heard());
        Assert.False(rig.Map.isMoving);
    }

    [Theory]
    [InlineData(0, 2, "blocked")] // a tile with no free neighbour
    [InlineData(2, 1, "")]        // an empty slot: nothing
    public void A_tap_that_cannot_slide_anything(int x, int z, string sound)
    {
        var rig = PuzzleRig.Create(Board);
        rig.Tap(x, z);
        Assert.Equal(sound, rig.Heard());
        Assert.False(rig.Map.isMoving);
        Assert.Empty(rig.Touch.m_TargetTiles);
        Assert.Equal(0, rig.Moves.Get());
    }

    [Fact]
    public void A_press_released_on_another_tile_selects_nothing()
    {
        var rig = PuzzleRig.Create(Board);
        rig.PressAt(rig.PixelOf(2, 2));
        // Next door, but within the drag threshold: still a tap, of another tile.
        rig.World.Screen.Dpi = 10000f;
        rig.Input.MovePointer(rig.PixelOf(1, 2));
        rig.Host.Step();
        rig.Input.ReleasePointer();
        rig.Host.Step();
        Assert.Equal("", rig.Heard());
        Assert.False(rig.Map.isMoving);
    }

    [Theory]
    [InlineData("drag")]       // moved beyond the drag threshold and back
    [InlineData("long")]       // held longer than the tap time
    [InlineData("long, fast")] // held a shorter real time, but the game runs four times as fast
    [InlineData("zero dpi")]   // a screen that reports no size: any movement is a drag
    public void A_press_that_is_not_a_tap_never_slides(string how)
    {
        var rig = PuzzleRig.Create(Board);
        var at = rig.PixelOf(2, 2);
        if (how == "zero dpi") rig.World.Screen.Dpi = 0f;
        if (how.Contains("fast")) rig.World.Time.TimeScale = 4f;
        rig.PressAt(at);
        var anchor = rig.Rig.m_Anchor!.Position;
        switch (how)
        {
            case "drag":
                // The move that crosses the threshold starts the drag; the next one pans.
                rig.Input.MovePointer(at + new Vector2(0f, 20f));
                rig.Host.Step();
                Assert.True(rig.Touch.m_Dragging);
                rig.Input.MovePointer(at + new Vector2(0f, 120f));
                rig.Host.Step();
                Assert.NotEqual(anchor, rig.Rig.m_Anchor.Position); // the ground follows the finger
                rig.Input.MovePointer(at);
                rig.Host.Step();
                break;
            case "zero dpi":
                rig.Input.MovePointer(at + new Vector2(1f, 0f));
                rig.Host.Step();
                break;
            case "long":
                rig.Host.StepSeconds(1.2f);
                break;
            default:
                rig.Host.StepSeconds(0.3f * 4f); // 0.3 s of real time
                break;
        }
        rig.Input.ReleasePointer();
        rig.Host.Step();
        rig.Host.Step(20);
        Assert.Equal(0, rig.Moves.Get());
        Assert.False(rig.Map.isMoving);
        Assert.False(rig.Touch.m_Pressed || rig.Touch.m_Dragging);
    }

    [Fact]
    public void A_drag_pans_the_ground_under_the_finger_and_snaps_back_inside_on_release()
    {
        var rig = PuzzleRig.Create(new[] { "TTT", "TET", "TTT" });
        var camera = rig.Rig;
        var start = camera.m_Anchor!.Position;
        var press = rig.PixelOfGround(new Vector3(1, 0, 1));
        rig.PressAt(press);
        rig.Input.MovePointer(press + new Vector2(0f, 20f)); // starts the drag
        rig.Host.Step();
        // The finger takes the ground one unit to the left: the anchor goes one unit to the right.
        rig.Input.MovePointer(rig.PixelOfGround(new Vector3(0, 0, 1)));
        rig.Host.Step();
        Assert.Equal(start.X + 1f, camera.m_Anchor.Position.X, 3);
        Assert.Equal(start.Z, camera.m_Anchor.Position.Z, 3);

        // Much further than the board reaches: a quarter of the overshoot remains while dragging ...
        rig.Input.MovePointer(rig.PixelOfGround(new Vector3(-6, 0, 1)) + (press - rig.PixelOfGround(new Vector3(1, 0, 1))));
        rig.Host.Step();
        float edge = camera.m_Bounds.xMax;
        Assert.Equal(edge + (start.X + 7f - edge) * 0.25f, camera.m_Anchor.Position.X, 2);
        // ... and the release puts it on the edge.
        rig.Input.ReleasePointer();
        rig.Host.Step();
        Assert.Equal(edge, camera.m_Anchor.Position.X, 3);
        Assert.Equal(0, rig.Moves.Get());
    }

    [Theory]
    [InlineData("scroll", 1f, "near")]  // the wheel away from the player
    [InlineData("scroll", -1f, "far")]
    [InlineData("pinch", 1f, "near")]   // fingers spreading
    [InlineData("pinch", -1f, "far")]
    [InlineData("keys", 1f, "near")]    // the zoom-in key held
    [InlineData("keys", -1f, "far")]
    public void Zoom_stays_within_its_range(string how, float direction, string end)
    {
        var rig = PuzzleRig.Create(Board);
        var camera = rig.Rig;
        var c = new Vector2(640, 360);
        for (int i = 0; i < 40; i++)
        {
            switch (how)
            {
                case "scroll":
                    // A wheel gives a notch now and then, not a steady value every frame.
                    rig.Input.Scroll(direction * 10f);
                    rig.Host.Step(2);
                    break;
                case "pinch":
                    float d = 300f + direction * 7f * i;
                    if (i == 0) rig.Input.BeginTouch(1, c - new Vector2(d, 0)).BeginTouch(2, c + new Vector2(d, 0));
                    else rig.Input.MoveTouch(1, c - new Vector2(d, 0)).MoveTouch(2, c + new Vector2(d, 0));
                    rig.Host.Step();
                    break;
                default:
                    rig.Input.PressKey(direction > 0 ? Key.PageUp : Key.PageDown);
                    rig.Host.Step(10);
                    break;
            }
        }
        float expected = end == "near" ? camera.m_ZoomRange.X : camera.m_ZoomRange.Y;
        Assert.Equal(expected, camera.m_Distance);
        rig.Host.Step(60);
        Assert.Equal(expected, camera.m_TargetDistance, 3); // the view glides there
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Fact]
    public void A_single_pinch_update_never_zooms_and_a_second_finger_cancels_the_tap()
    {
        var rig = PuzzleRig.Create(Board);
        float distance = rig.Rig.m_Distance;
        rig.Input.BeginTouch(1, rig.PixelOf(2, 2));
        rig.Host.Step();
        rig.Input.BeginTouch(2, new Vector2(100, 100));
        rig.Host.StepSeconds(1.5f); // the game has run longer than a tap lasts
        Assert.Equal(distance, rig.Rig.m_Distance);
        rig.Input.EndTouch(2);
        rig.Host.Step();
        rig.Input.EndTouch(1);
        rig.Host.Step(2);
        Assert.Equal(0, rig.Moves.Get());
        Assert.Equal("", rig.Heard());
    }
}
