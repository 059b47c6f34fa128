/*
 * These tests ask for hints as a player would, by the on-screen button or the H key, and play the
 * slide that comes back by clicking tiles. The nested Run holds a headless host, its scripted
 * input and the lookups into its world, and each test makes its own, so no game state passes
 * between them. A test lets the hint become available, calls Ask, hands the answer's slide to
 * Make, and repeats until the winning cutaway plays. Stars, move counts and stored files are then
 * compared with what the puzzle data and the test set beforehand.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests;

/// <summary>
/// The hint plays the run so far again in worlds of the solver's own and answers with the next slide of a
/// shortest three-star run: following it wins with three stars, and the search touches nothing of the player's.
/// </summary>
public sealed class HintTests
{
    /// <summary>
    /// Another scene here must also have a proof that answers the first hint after 61 seconds of
    /// waiting, and a tile with exactly one place to go, since two of the tests rest on these.
    /// </summary>
    private const string Puzzle = "scenes/beach-03.json";

    private sealed class Run
    {
        public readonly HeadlessHost Host = new(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        public readonly ScriptedInput Input;

        /// <summary>A run of the shipped puzzle, or of a daily puzzle (made in memory, opened from the menu).</summary>
        public Run(bool daily = false)
        {
            // The solver is given the content folder and not this world, and is registered before
            // a scene loads.
            Host.World.SetService<ITamHintSolver>(new HintSolver(ContentStore.FindShippedRoot()));
            Input = ScriptedInput.Attach(Host.World);
            Input.MovePointer(1f, 1f);
            if (!daily)
            {
                Host.Load(Puzzle);
                return;
            }
            // The maker service and the clock must be in place before TryStart: the clock fixes
            // the day, and the wait below ends only when the active scene is the path for that
            // same Monday.
            Host.World.SetService<ITamDailyMaker>(new FixedDaily());
            var maker = TamDaily.Of(World);
            maker.Clock = () => DailyTests.Monday;
            maker.MakeAtOnce = true;
            Host.Load(1);
            Host.StepSeconds(2f);
            Assert.True(maker.TryStart(World.Find<TamMenu>()!.m_Scene));
            Host.RunUntil(() => World.Scenes.ActivePath == TamDaily.ScenePath(DailyTests.Monday), 300);
        }

        public World World => Host.World;
        /// <summary>
        /// Looked up afresh at each read, because a daily run goes from the menu to the puzzle's
        /// scene, and a kept reference would belong to the scene left behind.
        /// </summary>
        public TamMap Map => World.Find<TamMap>()!;
        public TamSlideHint Hint => World.Find<TamSlideHint>()!;
        public int Moves => Map.m_MovesCount!.Get();

        public TamHintAnswer Ask(bool button)
        {
            if (button)
            {
                var rect = World.FindAll<TamButton>(includeInactive: true).Single(b => b.Object.Name == "Hint Button").GetComponent<ScreenRect>()!;
                // X and Y are a corner, Z and W the size, so this clicks the centre in screen
                // pixels: a rect of (100, 40, 60, 20) at scale 2 gives (130, 50), then (260, 100).
                var r = rect.CanvasRect;
                Host.Click(Input, new Vector2(r.X + r.Z / 2, r.Y + r.W / 2) * ScreenRect.Scale(World));
            }
            else
            {
                Input.PressKey(Key.H);
                Host.Step();
                Input.ReleaseKey(Key.H);
                Host.Step();
            }
            // The button acts as its press animation plays.
            Host.RunUntil(() => Hint.isThinking || Hint.answer is not null, 60);
            // The frames go on while the solver thinks on its own threads.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The limit is real time, as the solver's work does not follow the game's clock. The
            // number of frames stepped here therefore differs from run to run, and a test cannot
            // count on an exact game time after Ask.
            while (Hint.isThinking && clock.Elapsed < TimeSpan.FromSeconds(120))
            {
                Thread.Sleep(2);
                Host.Step();
            }
            Assert.False(Hint.isThinking, "the hint did not come within two minutes");
            return Hint.answer!;
        }

        /// <summary>Taps the tile in a cell, as a player does (the slot too when it has several).</summary>
        public void Make((int Column, int Row, int ToColumn, int ToRow) slide)
        {
            // Tile and slot are both read before the first click, since a slide changes what the
            // layout holds in those cells. With one target the first click already slides the tile
            // and the count rises; with several it stays, and the second click picks the slot.
            var tile = Map.m_Layout[slide.Column, slide.Row]!;
            var slot = Map.m_Layout[slide.ToColumn, slide.ToRow]!;
            int before = Moves;
            Host.Click(Input, Host.ScreenOf(tile.Transform.Position));
            if (Moves == before) Host.Click(Input, Host.ScreenOf(slot.Transform.Position));
            Assert.Equal(before + 1, Moves);
        }

        public void Settle() => Host.StepSeconds(6f);
    }

    [Fact]
    public void Following_the_hints_from_the_proof_and_from_a_search_wins_with_three_stars()
    {
        var run = new Run();
        var data = TamPuzzle.Of(run.World)!;
        Assert.False(run.Hint.isAvailable);
        run.Host.StepSeconds(61f);
        Assert.True(run.Hint.isAvailable);

        // On the proof's run: the proof answers.
        var first = run.Ask(button: true);
        Assert.True(first.Kind == TamHintKind.BEST && first.FromProof, first.Why);
        // The renderer found is a child of the marker, so its parent is the marker itself, which
        // must hang on the very tile the answer names.
        var marker = run.World.FindAll<MeshRenderer>().First(r => r.Transform.Parent?.Object.Name == "Hint Marker").Transform.Parent!;
        Assert.Equal(run.Map.m_Layout[first.Slide!.Value.Column, first.Slide.Value.Row]!.Transform, marker.Parent);
        run.Make(first.Slide!.Value);
        run.Settle();

        // Asked again after a moment the solver did not wait: a search from exactly here.
        for (int guard = 0; guard < 10 && !(run.World.Find<TamCutawayPuzzle>()?.isPlaying ?? false); guard++)
        {
            // A BEST answer without a slide means there is nothing left to move, so the loop ends
            // and the wait below lets the run reach its cutaway. The guard ends the loop if the
            // hints never lead to a win.
            var next = run.Ask(button: false);
            Assert.Equal(TamHintKind.BEST, next.Kind);
            if (next.Slide is null) break;
            run.Make(next.Slide.Value);
            run.Settle();
        }
        run.Host.RunUntil(() => run.World.Find<TamCutawayPuzzle>()!.isPlaying, 60 * 30);
        Assert.Equal(3, run.World.Find<TamCutawayPuzzle>()!.stars);
        Assert.Equal(data.m_LeastMoves, run.Moves);
        Assert.True(run.Hint.used);
        Assert.True(run.World.FindAll<ScreenText>(includeInactive: true).Single(t => t.Object.Name == "Hint Note").Object.ActiveSelf);
    }

    [Fact]
    public void A_search_that_wins_leaves_the_players_save_and_achievements_alone_and_says_when_three_stars_are_gone()
    {
        var run = new Run();
        // Known contents are written first, so that the exact comparison at the end shows any
        // write by a search that wins.
        run.World.Storage.TryWriteAllText("Data/Save.txt", "B0001 C\n", out _);
        run.World.Storage.TryWriteAllText("Data/Achievements.txt", "kept\n", out _);
        run.Host.StepSeconds(2f);
        // Four slides of one tile back and forth: more than the target allows, so no three-star run is left.
        var layout = run.Map.m_Layout;
        (int, int, int, int)? there = null;
        var targets = new List<TamTile>();
        // Finds the first tile with exactly one target, skipping cells that are null or empty
        // slots; both loops stop once it is found. One target means that a single click slides it.
        for (int c = 0; c < layout.GetLength(0) && there is null; c++)
            for (int r = 0; r < layout.GetLength(1) && there is null; r++)
            {
                var t = layout[c, r];
                if (t is null || t.m_Empty) continue;
                run.Map.GetMoveTargets(t, targets);
                if (targets.Count == 1)
                {
                    var (tc, tr) = run.Map.CellOf(targets[0].Transform.Position);
                    there = (c, r, tc, tr);
                }
            }
        var (sc, sr, dc, dr) = there!.Value;
        for (int i = 0; i < 4; i++)
        {
            // Even turns go there and odd turns back: from (1, 0) to (1, 1), then (1, 1) to (1,
            // 0). After four the tile is home again, but four moves are counted.
            run.Make(i % 2 == 0 ? (sc, sr, dc, dr) : (dc, dr, sc, sr));
            run.Host.StepSeconds(1f);
        }
        Assert.True(run.Hint.isAvailable);
        var answer = run.Ask(button: true);
        // A win is still possible, only not with three stars, so the answer names the best left,
        // two, and comes from a search and not the proof.
        Assert.Equal(TamHintKind.BEST_LEFT, answer.Kind);
        Assert.False(answer.FromProof);
        Assert.Equal(2, answer.Stars);

        Assert.True(run.World.Storage.TryReadAllText("Data/Save.txt", out var save, out _));
        Assert.Equal("B0001 C\n", save);
        Assert.True(run.World.Storage.TryReadAllText("Data/Achievements.txt", out var achievements, out _));
        Assert.Equal("kept\n", achievements);
        // The win found by the search must not mark the player's own puzzle data as completed with
        // its stars.
        Assert.False(TamPuzzle.Of(run.World)!.m_StarCompleted);
    }

    [Fact]
    public void The_daily_puzzle_made_in_memory_has_its_hint_and_following_it_wins_with_three_stars()
    {
        var run = new Run(daily: true);
        var data = TamPuzzle.Of(run.World)!;
        // The hint component belongs to the loaded scene, so its delay can be shortened only now;
        // two seconds then pass the one-second wait.
        run.Hint.m_AfterSeconds = 1f;
        run.Host.StepSeconds(2f);
        for (int guard = 0; guard < 12 && !(run.World.Find<TamCutawayPuzzle>()?.isPlaying ?? false); guard++)
        {
            var next = run.Ask(button: false);
            Assert.True(next.Kind == TamHintKind.BEST, next.Why);
            if (next.Slide is null) break;
            run.Make(next.Slide.Value);
            run.Settle();
        }
        run.Host.RunUntil(() => run.World.Find<TamCutawayPuzzle>()!.isPlaying, 60 * 30);
        Assert.Equal(3, run.World.Find<TamCutawayPuzzle>()!.stars);
        Assert.Equal(data.m_LeastMoves, run.Moves);
    }
}
