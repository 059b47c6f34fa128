using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Board;

/// <summary>
/// Undo takes a puzzle back to the frame just before its last slide by playing the scene's recorded input again
/// from its load: the state it gives is the state the same input, cut there, gives in a fresh game.
/// </summary>
public class UndoTests
{
    private const string Puzzle = "scenes/beach-03.json";

    /// <summary>
    /// Everything a run can differ by: the scene's digest, the count, the restarts, the random numbers and the
    /// clock. Objects kept across loads stand first after an undo and last after a fresh load, so the digest's
    /// lines are compared in order of their text.
    /// </summary>
    private static string State(World world)
    {
        var map = world.Find<TamMap>()!;
        var lines = SceneDigest.Of(world).Split('\n').Order(StringComparer.Ordinal);
        return $"{string.Join("\n", lines)}\nmoves={map.m_MovesCount!.Get()} attempts={map.playAttempts} random={world.Random.SaveState()} time={world.Time.Time:R}";
    }

    private static string FreshReplay(Replay replay)
    {
        var host = GameHost.Shipped();
        host.PlayReplay(replay);
        return State(host.World);
    }

    [Fact]
    public void Undo_after_n_slides_is_the_recorded_input_cut_before_the_nth_slide()
    {
        var run = new PuzzleRun(Puzzle);
        run.Slide(0);
        run.Slide(1);
        run.Slide(0);
        Assert.Equal(3, run.Moves);
        run.Input.PressKey(Key.Z);
        var (digest, frame) = run.AwaitUndo(State);
        Assert.Equal(2, run.Moves);

        var cut = run.Recorded().Cut(frame);
        Assert.Equal(digest, FreshReplay(cut));
        // The tap that made the slide was under way in that frame; the lift that follows the undo is no tap.
        run.Host.Step(60);
        Assert.Equal(2, run.Moves);
        Assert.Equal(2, run.Undo.undoable);
    }

    [Fact]
    public void A_run_with_undos_restarts_and_asks_in_a_row_plays_the_same_again_from_its_recording()
    {
        var run = new PuzzleRun(Puzzle);
        run.Slide(0);
        run.Key(Key.R);
        run.Host.RunUntil(() => run.Moves == 0, 60);
        // Nothing to take back after a restart: the restart stays.
        run.Key(Key.Z);
        run.Host.Step(30);
        Assert.Equal((0, 2), (run.Moves, run.Map.playAttempts));

        run.Slide(0);
        run.Slide(1);
        run.Key(Key.Z);
        run.AwaitUndo();
        run.Slide(1, settleFrames: 200);
        Assert.Equal(2, run.Moves);

        // Asked during a slide, it waits for the slide; asked twice, it goes back two.
        var pixel = run.SlidablePixels()[0];
        run.Input.MovePointer(pixel);
        run.Host.Step();
        run.Input.PressPointer();
        run.Host.Step();
        run.Input.ReleasePointer();
        run.Host.Step();
        Assert.True(run.Map.isMoving);
        run.Key(Key.Z);
        run.Key(Key.Z);
        Assert.Equal(3, run.Moves);
        run.AwaitUndo();
        Assert.Equal((1, 2), (run.Moves, run.Map.playAttempts));
        run.Host.Step(120);

        Assert.Equal(State(run.World), FreshReplay(run.Recorded()));
    }

    public static TheoryData<string> Controls() => new() { "Z", "Ctrl+Z", "pad X", "Undo button" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_control_takes_the_last_slide_back(string control)
    {
        var run = new PuzzleRun(Puzzle);
        var pad = control == "pad X" ? run.Input.ConnectGamepad() : null;
        run.Host.Step();
        var button = run.World.FindAll<TamButton>(includeInactive: true).Single(b => b.Object.Name == "Undo Button");
        Assert.False(button.Object.ActiveInHierarchy);
        run.Slide(0);
        Assert.True(button.Object.ActiveInHierarchy);
        switch (control)
        {
            case "Z": run.Key(Key.Z); break;
            case "Ctrl+Z":
                run.Input.PressKey(Key.LeftCtrl);
                run.Key(Key.Z);
                run.Input.ReleaseKey(Key.LeftCtrl);
                break;
            case "pad X":
                run.Input.PressButton(GamepadButton.West, pad);
                run.Host.Step();
                run.Input.ReleaseButton(GamepadButton.West, pad);
                break;
            default:
                run.Host.Click(run.Input, PuzzleRun.PixelOf(run.World, button.GetComponent<ScreenRect>()!));
                break;
        }
        run.AwaitUndo();
        Assert.Equal(0, run.Moves);
        run.Host.Step(30);
        Assert.False(button.Object.ActiveInHierarchy);
    }
}
