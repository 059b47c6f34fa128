/*
 * Runs the shipped first puzzle headlessly and checks what its hint says and when it disappears.
 * Both tests start from FirstPuzzle, which attaches scripted input before loading the scene and
 * hands back the live hint and its text. From there a test acts through a device or the map, steps
 * some frames so the game can react, and reads those same objects again.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>The first puzzle's hint speaks the device in use and goes once the player has slid a tile.</summary>
public class HintTests
{
    private static (HeadlessHost Host, ScriptedInput Input, TamHint Hint, ScreenText Text) FirstPuzzle()
    {
        var host = GameHost.Shipped();
        var input = ScriptedInput.Attach(host.World);
        host.Load("scenes/puzzle-1.json");
        host.Step(2);
        var hint = host.World.Find<TamHint>()!;
        return (host, input, hint, hint.Object.GetComponent<ScreenText>()!);
    }

    [Fact]
    public void The_words_follow_the_device_last_used()
    {
        var (host, input, hint, text) = FirstPuzzle();
        Assert.Contains("click", text.text);
        var steps = new (Action Use, string Word)[]
        {
            (() => input.TapKey(Key.LeftShift), "Enter"),
            (() => { var pad = input.ConnectGamepad(); input.PressButton(GamepadButton.East, pad); }, "A to slide"),
            (() => input.Scroll(1f), "click"),
            (() => input.BeginTouch(0, new Vector2(5, 5)), "tap"),
        };
        // The steps share one host, so order matters: scrolling must win the text back from the
        // gamepad to "click".
        foreach (var (use, word) in steps)
        {
            use();
            host.Step(2);
            Assert.Contains(word, text.text);
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void The_hint_fades_away_after_the_first_slide_and_stays_away_after_a_restart()
    {
        var (host, _, hint, _) = FirstPuzzle();
        var map = host.Map();
        host.Step(30);
        Assert.True(hint.Object.ActiveSelf); // waiting alone does not end it
        // First stops at its match, so targets was last filled for the tile it returns.
        var targets = new List<TamTile>();
        var tile = host.World.FindAll<TamTile>().First(t => { map.GetMoveTargets(t, targets); return !t.m_Empty && targets.Count > 0; });
        map.SwapTiles(tile, targets[0]);
        host.Step(60);
        Assert.False(hint.Object.ActiveSelf);
        map.Rewind();
        host.Step(10);
        Assert.False(hint.Object.ActiveSelf);
        host.AssertNoErrors();
    }
}
