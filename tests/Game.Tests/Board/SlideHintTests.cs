/*
 * Plays a shipped puzzle by slides and keys and checks when the hint is available, what it says
 * and what it asks. HeldSolver is set as the world's solver service and leaves each question open
 * until the test completes its task, so waiting and late answers happen at chosen frames. It must
 * be in place before the hint key is pressed.
 */
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Board;

/// <summary>When the hint button shows, what it says while the solver thinks, and what ends a question.</summary>
public class SlideHintTests
{
    /// <summary>A solver that answers only when told to.</summary>
    private sealed class HeldSolver : ITamHintSolver
    {
        /// <summary>
        /// Kept in the order asked; completing an entry's source finishes the task that Ask
        /// returned.
        /// </summary>
        public readonly List<(TamHintQuestion Question, TaskCompletionSource<TamHintAnswer> Answer)> Asked = new();

        public Task<TamHintAnswer> Ask(TamHintQuestion question)
        {
            var answer = new TaskCompletionSource<TamHintAnswer>();
            Asked.Add((question, answer));
            return answer.Task;
        }
    }

    /// <summary>
    /// An inactive text counts as no words. Single throws if the scene has none or several of that
    /// name.
    /// </summary>
    private static string Words(PuzzleRun run) => run.World.FindAll<ScreenText>(includeInactive: true).Single(t => t.Object.Name == "Hint Words") is { } t && t.Object.ActiveSelf ? t.text : "";

    [Fact]
    public void The_button_shows_after_three_slides_says_it_thinks_offers_the_restart_after_ten_seconds_and_a_slide_drops_the_question()
    {
        var run = new PuzzleRun("scenes/beach-03.json");
        var solver = new HeldSolver();
        run.World.SetService<ITamHintSolver>(solver);
        var hint = run.World.Find<TamSlideHint>()!;
        run.Slide(0);
        run.Slide(1);
        Assert.False(hint.isAvailable);
        // Two slides are one short, so the key must not reach the solver.
        run.Key(Key.H);
        Assert.Empty(solver.Asked);
        run.Slide(0);
        Assert.True(hint.isAvailable);

        run.Key(Key.H);
        var (question, answer) = Assert.Single(solver.Asked);
        Assert.Equal((3, 3), (question.MovesMade, question.Slides.Count));
        // The run sent with the question ends one frame before the journal's present frame.
        Assert.Equal(run.Journal.Frame, question.Run.Frames + 1);
        Assert.StartsWith("Thinking", Words(run));
        run.Host.StepSeconds(10.5f);
        Assert.Contains("Restart (R)", Words(run));

        // The board moves on before the answer comes: the answer is about a board that is gone.
        run.Slide(1);
        // This comes after the fourth slide, so the two frames that follow must leave it unused.
        answer.SetResult(new TamHintAnswer(TamHintKind.BEST, (0, 0, 1, 0)));
        run.Host.Step(2);
        Assert.Null(hint.answer);
        Assert.Equal("", Words(run));

        run.Key(Key.H);
        // The last entry is the new question; the first one's source is already completed and
        // would throw if set again.
        solver.Asked[^1].Answer.SetResult(new TamHintAnswer(TamHintKind.BEST_LEFT, null, Stars: 2));
        run.Host.Step(2);
        Assert.Contains("No three-star run is left", Words(run));
        Assert.True(hint.used);
        run.Key(Key.R);
        run.Host.RunUntil(() => run.Moves == 0, 60);
        Assert.False(hint.used);
    }

    [Fact]
    public void Once_shown_the_button_outlives_an_undo_and_the_undos_after_it()
    {
        var run = new PuzzleRun("scenes/beach-03.json");
        run.Slide(0);
        run.Slide(1);
        run.Slide(0);
        Assert.True(run.World.Find<TamSlideHint>()!.isAvailable);
        run.Key(Key.Z);
        run.AwaitUndo();
        run.Host.Step();
        // Undo plays the run again from the scene's load, so the hint is looked up anew. Two
        // slides remain, fewer than the button needs to appear at first.
        Assert.True(run.World.Find<TamSlideHint>()!.isAvailable);
        run.Slide(1);
        // Three slides less two undos leave one.
        run.Key(Key.Z);
        run.Key(Key.Z);
        run.AwaitUndo();
        run.Host.Step();
        Assert.Equal(1, run.Moves);
        Assert.True(run.World.Find<TamSlideHint>()!.isAvailable);
    }
}
