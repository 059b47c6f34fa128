/*
 * Plays a small puzzle board through awkward input and checks that it stays playable. Each theory
 * case disturbs a running rig in its own way, then falls through to shared checks: no move
 * counted, no slide under way, and one ordinary tap that still slides a tile. The separate fact
 * adds components without their references and reads the error log instead. Cases therefore have
 * to leave the screen in a state where that closing tap can land.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

/// <summary>Devices that come and go, windows that change, too many fingers: play goes on without an error.</summary>
public class BadInputTests
{
    // (2,2) has one free slot, below it.
    private static readonly string[] Board = { "TTT", "TTE", "TET" };

    /// <summary>
    /// The strings are the switch keys below; a name without its own case label runs the
    /// three-finger steps.
    /// </summary>
    [Theory]
    [InlineData("pad pulled out while held")]
    [InlineData("no pad")]
    [InlineData("resized while dragging")]
    [InlineData("minimised while pressed")]
    [InlineData("focus lost while pressed")]
    [InlineData("three fingers")]
    public void Play_goes_on(string what)
    {
        // The pad is connected before the scene loads, so the "no pad" case never sees one at all.
        var rig = PuzzleRig.Create(Board, 0, 0, beforeLoad: input => { if (what != "no pad") input.ConnectGamepad(); });
        var input = rig.Input;
        var screen = rig.World.Screen;
        switch (what)
        {
            case "pad pulled out while held":
                input.SetStick(GamepadStick.Left, new Vector2(1f, 0f));
                rig.Host.StepSeconds(0.3f);
                // The stick is never centred by the test, so the zero axis asserted below has to
                // come from the disconnection. Column 2 leaves room for a further step, which
                // would show as (2, 0).
                input.DisconnectGamepad();
                rig.Host.StepSeconds(1f);
                Assert.Equal((1, 0), rig.CursorCell); // the held stick stopped stepping with the pad gone
                Assert.Equal(Vector2.Zero, rig.Pad.m_AxisMove);
                break;
            case "no pad":
                rig.Host.StepSeconds(1f);
                Assert.False(rig.Cursor.isAvailable);
                break;
            case "resized while dragging":
                rig.PressAt(rig.PixelOf(1, 1));
                input.MovePointer(rig.PixelOf(1, 1) + new Vector2(50, 10));
                rig.Host.Step();
                screen.Width = 640;
                screen.Height = 900;
                input.MovePointer(new Vector2(300, 300));
                rig.Host.Step();
                input.ReleasePointer();
                rig.Host.Step();
                screen.Width = 1280;
                screen.Height = 720;
                break;
            case "minimised while pressed":
                rig.PressAt(rig.PixelOf(1, 1));
                // Five frames run at zero size with the pointer still down, so code that divides
                // by the screen size is exercised.
                screen.Width = screen.Height = 0;
                screen.Visible = false;
                input.LoseFocus();
                input.MovePointer(new Vector2(0, 0));
                rig.Host.Step(5);
                screen.Width = 1280;
                screen.Height = 720;
                screen.Visible = true;
                input.RegainFocus();
                rig.Host.Step(2);
                break;
            case "focus lost while pressed":
                // (2,2) is the tile a tap would slide, and this touch is never ended here: losing
                // focus must not count as a tap.
                input.BeginTouch(1, rig.PixelOf(2, 2));
                rig.Host.Step();
                input.LoseFocus();
                rig.Host.Step(2);
                input.RegainFocus();
                rig.Host.Step(2);
                break;
            default:
                input.BeginTouch(1, new Vector2(400, 300)).BeginTouch(2, new Vector2(800, 300)).BeginTouch(3, new Vector2(600, 500));
                rig.Host.Step();
                input.MoveTouch(1, new Vector2(350, 300)).MoveTouch(3, new Vector2(600, 550));
                rig.Host.Step();
                // Lifting the middle finger leaves 1 and 3 down, a pair whose ids are not
                // consecutive.
                input.EndTouch(2);
                rig.Host.Step();
                input.MoveTouch(1, new Vector2(300, 300));
                rig.Host.Step();
                input.EndTouch(3).EndTouch(1);
                rig.Host.Step(2);
                break;
        }
        Assert.Equal(0, rig.Moves.Get());
        Assert.False(rig.Map.isMoving);

        // Still playable: a tap slides the tile with one free slot.
        rig.Rig.m_Anchor!.Position = rig.Rig.m_OriginalPosition;
        rig.Host.StepSeconds(2f);
        rig.Tap(2, 2);
        rig.Settle();
        // Exactly one: a press left over from the case that also counted would make it two.
        Assert.Equal(1, rig.Moves.Get());
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Fact]
    public void A_scene_without_its_pieces_logs_what_is_missing_and_does_not_throw()
    {
        var rig = PuzzleRig.Create(Board, extraObjects: """
            { "name": "Bare input", "components": [ { "type": "TamInputScreen" }, { "type": "TamInputGamepad" } ] },
            { "name": "Bare camera", "components": [ { "type": "TamCamera" } ] },
            { "name": "Bare cursor", "components": [ { "type": "TamCursor" } ] },
            """);
        rig.Tap(2, 2);
        rig.Press(Key.Enter);
        rig.Press(Key.Escape);
        rig.Host.Step(10);
        var errors = rig.Errors;
        Assert.Contains("Touch input has no board (m_Map)", errors);
        Assert.Contains("Gamepad input has no board (m_Map)", errors);
        Assert.Contains("The camera rig has no anchor (m_Anchor)", errors);
        // The bare cursor has no message of its own above, so this check is what covers it.
        Assert.DoesNotContain("Exception", errors);
    }
}
