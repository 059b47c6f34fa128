/*
 * Drives on-screen buttons and a key-bound input event through a PuzzleRig, and judges them by
 * their effects: the move count, a tile's position, sounds, animator states and the time scale.
 * The restart tests begin from AfterAMove, because a count of 1 is what makes a restart visible as
 * a drop to 0. Input is only queued by the test, so frames are stepped before most results are
 * read; where no step comes between, the effect must happen within the call itself.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

public class ButtonTests
{
    /// <summary>
    /// One tile at (0, 0) with the empty slot at (1, 0), so a tap on the tile has a single outcome:
    /// it slides to x 1 and the count becomes 1.
    /// </summary>
    private static readonly string[] Row = { "TE" };

    /// <summary>A rig where one move has been made, so the restart button shows.</summary>
    private static PuzzleRig AfterAMove()
    {
        var rig = PuzzleRig.Create(Row);
        rig.Tap(0, 0);
        rig.Settle();
        Assert.Equal(1, rig.Moves.Get());
        // Heard returns what was played since the last call, so this drops the slide's own sounds
        // and later checks hear only the button's.
        rig.Heard();
        return rig;
    }

    /// <summary>
    /// A restart needs both the button unlocked and either the input lock at 0 or the button set to
    /// ignore it. In the third row the lock is 1 and not ignored, so the tile stays at x 1, the
    /// count stays 1 and "error" sounds.
    /// </summary>
    [Theory]
    // the button locked by SetLocked; the input lock; the button ignores the input lock; restarted; sound
    [InlineData(false, 0, false, true, "")]
    [InlineData(true, 0, false, false, "")]      // a locked button plays its refusal instead
    [InlineData(false, 1, false, false, "error")] // locked input: the board's error sound
    [InlineData(false, 1, true, true, "")]       // a button that ignores the input lock still works
    public void A_tap_on_the_restart_button_restarts_unless_something_refuses(bool locked, int inputLock, bool ignoreLock, bool restarted, string sound)
    {
        var rig = AfterAMove();
        var button = rig.Button("Restart Button");
        Assert.True(button.IsAvailable());
        button.SetLocked(locked);
        button.m_IgnoreInputLock = ignoreLock;
        rig.Lock.Set(inputLock);

        rig.Tap(button);
        // The restart follows the button's press animation, so reading the count straight after
        // the tap would still give 1.
        rig.Host.Step(30);
        Assert.Equal(sound, rig.Heard());
        Assert.Equal(restarted ? 0 : 1, rig.Moves.Get());
        Assert.Equal(restarted ? Vector3.Zero : new Vector3(1, 0, 0), rig.Tile(0, 0).Transform.Position);
        // The icon follows SetLocked alone: in the rows with the input lock at 1 it stays hidden.
        Assert.Equal(locked, button.m_LockIcon!.ActiveSelf);
        rig.Lock.Set(0);
    }

    /// <summary>
    /// Calls Invoke directly, without a pointer, and reads the animator with no frame between, so
    /// the state must change inside Invoke.
    /// </summary>
    [Fact]
    public void A_locked_button_plays_cancel_and_an_open_one_select()
    {
        var rig = AfterAMove();
        var button = rig.Button("Restart Button");
        var animator = button.m_Animator!;
        button.SetLocked(true);
        button.Invoke();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Cancel"));
        // Lets Cancel run out to Idle, so that the Select seen below starts from rest and not from
        // a refusal still playing.
        rig.Host.Step(40);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        button.SetLocked(false);
        button.Invoke();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Select"));
    }

    [Fact]
    public void A_press_released_off_the_button_does_not_invoke_it()
    {
        var rig = AfterAMove();
        var button = rig.Button("Restart Button");
        rig.PressAt(rig.PixelOf(button));
        // If the move counted as a drag, the tap could be dropped for that reason, and the test
        // would no longer show that the place of release matters.
        rig.World.Screen.Dpi = 100000f; // not a drag
        rig.Input.MovePointer(new Vector2(640, 20));
        rig.Host.Step();
        rig.Input.ReleasePointer();
        rig.Host.Step(30);
        // Still the one move from AfterAMove; a restart would have made it 0.
        Assert.Equal(1, rig.Moves.Get());
    }

    [Theory]
    [InlineData("touch")] // held on the screen
    [InlineData("key")]   // the F key
    [InlineData("pad")]   // the pad's shoulder button
    public void Holding_fast_forward_speeds_the_game_up_until_it_is_let_go(string how)
    {
        // The pad is connected in the touch and key cases too, so the three ways are tried on the
        // same setup.
        var rig = PuzzleRig.Create(Row, beforeLoad: input => input.ConnectGamepad());
        var button = rig.Button("Fast Forward Button");
        var mixer = rig.World.Assets.Load<AudioMixer>("sounds/mixer.json")!;
        switch (how)
        {
            case "touch":
                rig.Input.MovePointer(rig.PixelOf(button));
                // One frame with the pointer already over the button, before it goes down there.
                rig.Host.Step();
                rig.Input.PressPointer();
                break;
            case "key": rig.Input.PressKey(Key.F); break;
            default: rig.Input.PressButton(GamepadButton.RightShoulder); break;
        }
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);
        // GetFloat's result is checked as well as the value, so a missing "Pitch" parameter fails
        // here. The pitch equals the time scale: 4 while held, 1 after.
        Assert.True(mixer.GetFloat("Pitch", out float pitch) && pitch == 4f);

        switch (how)
        {
            case "touch": rig.Input.ReleasePointer(); break;
            case "key": rig.Input.ReleaseKey(Key.F); break;
            default: rig.Input.ReleaseButton(GamepadButton.RightShoulder); break;
        }
        rig.Host.Step(5);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(mixer.GetFloat("Pitch", out pitch) && pitch == 1f);
        Assert.Equal(0, rig.Moves.Get()); // holding the button is no tap on the board
    }

    [Fact]
    public void Hiding_the_held_fast_forward_button_puts_the_time_back()
    {
        var rig = PuzzleRig.Create(Row);
        var button = rig.Button("Fast Forward Button");
        rig.Input.PressKey(Key.F);
        rig.Host.Step(5);
        Assert.Equal(4f, rig.World.Time.TimeScale);
        button.Object.SetActive(false);
        // F is still down and no frame has run, so hiding the button must itself restore the time
        // scale without waiting for a release.
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(button.IsAvailable());
        // An unavailable button is not pressed again by the key.
        rig.Input.ReleaseKey(Key.F);
        // This frame lets the release register, making the next PressKey a new press and not the
        // old hold continued.
        rig.Host.Step();
        rig.Input.PressKey(Key.F);
        rig.Host.Step(5);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    /// <summary>
    /// A limit of 0 or below means no limit: 5 presses give 5, and 2 more give 7. With limit 2, 5
    /// presses give 2; Restart renews the allowance but leaves the move count alone, so 2 more give
    /// 4.
    /// </summary>
    [Theory]
    // the limit, performances, then the events fired before and after a Restart and two more performances
    [InlineData(0, 5, 5, 7)]
    [InlineData(2, 5, 2, 4)]
    [InlineData(-1, 3, 3, 5)]
    public void An_input_event_fires_at_most_its_limit_until_restarted(int limit, int presses, int fired, int afterRestart)
    {
        // The event adds 1 to the move count asset, so rig.Moves counts firings although no tile
        // slides. The $$ string keeps single braces as JSON and fills in only {{limit}}.
        var rig = PuzzleRig.Create(Row, extraObjects: $$"""
            { "name": "Counter", "components": [
                { "type": "TamInputEvent", "m_MaximumInvokes": {{limit}}, "m_Action": { "name": "Ping", "type": "Button", "bindings": ["<Keyboard>/p"] },
                  "m_Event": [ { "asset": "assets/moves.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ] },
            """);
        for (int i = 0; i < presses; i++) rig.Press(Key.P);
        Assert.Equal(fired, rig.Moves.Get());
        rig.World.Find<TamInputEvent>()!.Restart();
        rig.Press(Key.P);
        rig.Press(Key.P);
        Assert.Equal(afterRestart, rig.Moves.Get());
    }
}
