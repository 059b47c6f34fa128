using System.Collections.Concurrent;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>
/// The solver on a small fixture (the shipped walker board, whose flag trigger is made to raise a win flag
/// for one walker and a treasure flag for the other),
/// and on every shipped puzzle: each can be won, with its treasure, within its move target, and the replay of
/// its winning run wins when the game plays it.
/// </summary>
public class SolverTests
{
    private const string Fixture = "scenes/solver-test.json";
    private const string Goal = "assets/test/goal.json", Treasure = "assets/test/treasure.json";
    private const string Flag = """{ "type": "RyBooleanAsset", "m_Default": false }""";

    /// <summary>The shipped walker board, its flag trigger split into a win for Tam and a treasure for Pip.</summary>
    private static ContentStore FixtureStore()
    {
        var store = new ContentStore(ContentStore.FindShippedRoot());
        Assert.True(store.TryReadText("scenes/demo-walkers-1.json", out var scene, out var error), error);
        const string trigger = """{ "type": "TamSplineTrigger", "m_SplineT": 0.5, "m_Event": [ { "target": "flag", "call": "SceneObject.SetActive", "arg": true } ] },""";
        Assert.Contains(trigger, scene, StringComparison.Ordinal);
        scene = scene.Replace(trigger, $$"""
            { "type": "TamSplineTrigger", "m_SplineT": 0.5, "m_SpecificTarget": "tam", "m_Event": [ { "asset": "{{Goal}}", "call": "RyBooleanAsset.Set", "arg": true } ] },
            { "type": "TamSplineTrigger", "m_SplineT": 0.5, "m_SpecificTarget": "pip", "m_Event": [ { "asset": "{{Treasure}}", "call": "RyBooleanAsset.Set", "arg": true } ] },
            """, StringComparison.Ordinal);
        const string revert = "\"m_RevertVariables\": [\"assets/moves.json\"]";
        Assert.Contains(revert, scene, StringComparison.Ordinal);
        scene = scene.Replace(revert, $"\"m_RevertVariables\": [\"assets/moves.json\", \"{Goal}\", \"{Treasure}\"]", StringComparison.Ordinal)
            .Replace("\"name\": \"Walkers 1\"", "\"name\": \"Solver test\"", StringComparison.Ordinal);
        return store.With(Fixture, scene).With(Goal, Flag).With(Treasure, Flag);
    }

    // A fixture that stops winning must fail fast, not search for minutes. Its pacing walker never stands
    // still, so where it stands when the solver slides depends on the patience: 12 s keeps its states few.
    private static SolverOptions FixtureOptions(int maxStates = 400) =>
        new() { Content = FixtureStore(), GoalFlag = Goal, TreasureFlag = Treasure, MaxStates = maxStates, SettleSeconds = 12f };

    [Fact]
    public void The_fixture_is_won_in_one_slide_and_with_its_treasure_in_six_and_the_replay_wins_again()
    {
        // One slide into the slot joins the first walker's way to the flag; the treasure needs the pacing
        // walker to pass the flag too, which takes the slot round the corner and back.
        var solver = new Tools.Solve.Solver(Fixture, FixtureOptions());
        var result = solver.Solve();
        Assert.Empty(result.ContentErrors);
        Assert.Null(result.Stopped);
        var first = Assert.Single(result.Complete!);
        Assert.Equal((0, 2), (first.ToColumn, first.ToRow));
        Assert.Equal(6, result.WithTreasure!.Count);
        Assert.Equal("scene: Solver test least_moves: 6 target: none treasure: yes", result.Line());

        string replay = solver.RecordReplay(result.WithTreasure);
        Assert.True(solver.Check(replay, out var why), why);
        // The replay is what a player's taps were: mouse moves and clicks, no call into the board.
        Assert.True(Replay.TryParse(replay, out var parsed, out why), why);
        Assert.Equal(6, parsed.Events.Count(e => e.Kind == ReplayEventKind.MouseDown));
        // Played with the first slide left out, it does not win with the treasure: the check is a real one.
        var lines = replay.Split('\n').ToList();
        int firstDown = lines.FindIndex(l => l.Contains("mouse-down", StringComparison.Ordinal));
        lines[firstDown] = lines[firstDown].Replace("mouse-down Left", "mouse-move 1 1", StringComparison.Ordinal);
        lines[firstDown + 1] = lines[firstDown + 1].Contains("mouse-up", StringComparison.Ordinal) ? lines[firstDown + 1].Replace("mouse-up Left", "mouse-move 1 1", StringComparison.Ordinal) : lines[firstDown + 1];
        Assert.False(solver.Check(string.Join('\n', lines), out _));
    }

    /// <summary>
    /// The search reaches a state from a copy of the run standing in the state before it, and skips the
    /// waiting frames in which nothing can change; a fresh load stepping every frame is what that must
    /// agree with: the same states at each depth and the same least moves. The small shipped puzzles and the
    /// fixture (whose pacing walkers never rest) are proved both ways; bench/ compares the large ones.
    /// </summary>
    [Theory]
    [InlineData("scenes/beach-02.json")]
    [InlineData("scenes/beach-04.json")]
    [InlineData("scenes/beach-06.json")]
    [InlineData(Fixture)]
    public void Copied_runs_and_skipped_frames_find_what_fresh_loads_stepping_every_frame_find(string scene)
    {
        var options = scene == Fixture ? FixtureOptions() : new SolverOptions();
        options = options with { RecordKeys = true };
        var fast = new Tools.Solve.Solver(scene, options).Solve();
        var fresh = new Tools.Solve.Solver(scene, options with { FreshEachState = true }).Solve();
        Assert.Equal(fresh.Best?.Count, fast.Best?.Count);
        Assert.Equal(fresh.Complete?.Count, fast.Complete?.Count);
        Assert.Equal(0, fast.Replays);
        Assert.True(fast.Copies > 0);
        static List<string> ByDepth(SolveResult r) =>
            r.Keys!.GroupBy(k => k.Depth).OrderBy(g => g.Key).Select(g => $"{g.Key}: " + string.Join(" ", g.Select(k => k.Key).Order(StringComparer.Ordinal))).ToList();
        Assert.Equal(ByDepth(fresh), ByDepth(fast));
        Assert.True(fast.FramesPlayed < fresh.FramesPlayed);
    }

    [Fact]
    public void A_search_that_reaches_its_cap_stops_with_a_message()
    {
        var options = FixtureOptions(maxStates: 5) with { GoalFlag = "assets/test/never.json" };
        options.Content!.With("assets/test/never.json", Flag);
        var result = new Tools.Solve.Solver(Fixture, options).Solve();
        Assert.Null(result.Best);
        Assert.StartsWith("stopped at the cap of 5 states", result.Stopped, StringComparison.Ordinal);
        Assert.Equal("scene: Solver test least_moves: none target: none treasure: no", result.Line());
    }

    [Theory]
    [InlineData(new string[0], 2, "usage:")]
    [InlineData(new[] { "scenes/demo-board.json", "--max-states", "0" }, 2, "--max-states needs a whole number from 1")]
    [InlineData(new[] { "scenes/demo-board.json", "--settle", "-1" }, 2, "--settle needs a number of seconds above 0")]
    [InlineData(new[] { "scenes/demo-board.json", "--fast" }, 2, "unknown option '--fast'")]
    [InlineData(new[] { "scenes/none.json" }, 2, "no scene 'scenes/none.json'")]
    [InlineData(new[] { "scenes/title.json" }, 1, "the scene has no board")]
    [InlineData(new[] { "--stale", "scenes/demo-board.json" }, 2, "--stale proves the whole world's stale proofs: give no scene with it")]
    [InlineData(new[] { "scenes/beach-01.json", "--write-proof", "--still", "2" }, 2, "a kept proof is played as the tests play it")]
    public void The_command_says_what_is_wrong(string[] args, int code, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(code, Program.Run(args, output, errors));
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Errors) Run(ContentStore store, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors, store);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_broken_scene_is_reported_by_its_json_fault_and_a_win_before_any_slide_says_so()
    {
        var broken = Run(new ContentStore(ContentStore.FindShippedRoot()).With("scenes/broken.json", """{ "name": "Broken", "objects": [ ,, ] }"""), "scenes/broken.json");
        Assert.Equal(1, broken.Code);
        Assert.StartsWith("scenes/broken.json: malformed JSON at line 1", broken.Errors, StringComparison.Ordinal);

        // The fixture's win flag already up when the scene starts: won with no slide, with or without its treasure.
        const string raised = """{ "type": "RyBooleanAsset", "m_Default": true }""";
        var won = Run(FixtureStore().With(Goal, raised).With(Treasure, raised), Fixture, "--goal", Goal, "--treasure", Treasure);
        Assert.Equal(0, won.Code);
        Assert.Equal("scene: Solver test least_moves: 0 target: none treasure: yes\ncomplete_moves: 0\nwon with 0 slides: the puzzle is won before the first slide\n",
            won.Output.Replace("\r\n", "\n", StringComparison.Ordinal));
        var bare = Run(FixtureStore().With(Goal, raised), Fixture, "--goal", Goal, "--treasure", Treasure);
        Assert.Equal(1, bare.Code);
        Assert.Contains("won with 0 slides, without the treasure", bare.Output, StringComparison.Ordinal);
        Assert.Contains("it can never be collected", bare.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_plain_win_is_printed_beside_a_treasure_run_that_fails()
    {
        var store = FixtureStore().With("assets/test/never.json", Flag);
        var r = Run(store, Fixture, "--goal", Goal, "--treasure", "assets/test/never.json", "--max-states", "20", "--settle", "12");
        Assert.Equal(1, r.Code);
        Assert.Contains("least_moves: none", r.Output, StringComparison.Ordinal);
        Assert.Contains("complete_moves: 1", r.Output, StringComparison.Ordinal);
        Assert.Contains("stopped at the cap of 20 states", r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_move_target_below_the_least_moves_is_an_error()
    {
        var store = new ContentStore(ContentStore.FindShippedRoot());
        Assert.True(store.TryReadText("assets/puzzles/beach-01.json", out var data, out _));
        store.With("assets/puzzles/beach-01.json", data.Replace("\"m_LeastMoves\": 1", "\"m_LeastMoves\": 0", StringComparison.Ordinal));
        var low = Run(store, "scenes/beach-01.json");
        Assert.Equal(1, low.Code);
        Assert.Contains("assets/puzzles/beach-01.json: the move target 0 is below the least moves 1", low.Errors, StringComparison.Ordinal);
        // A file held in memory cannot take the target.
        var held = Run(store, "scenes/beach-01.json", "--write-target");
        Assert.Equal(1, held.Code);
        Assert.Contains("not a file in the content folder", held.Errors, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> TargetFiles() => new()
    {
        // The number in place; comments, layout and the reason beside it kept.
        {
            "// A puzzle.\n{ \"type\": \"TamPuzzleDataAsset\", \"m_Title\": \"A\",\n  \"m_LeastMoves\": 9, // a reason\n  \"m_StarRequirement\": 0 }\n",
            "// A puzzle.\n{ \"type\": \"TamPuzzleDataAsset\", \"m_Title\": \"A\",\n  \"m_LeastMoves\": 4, // a reason\n  \"m_StarRequirement\": 0 }\n"
        },
        // A field named in a comment is not the field.
        {
            "// set \"m_LeastMoves\": 2 by the solver\n{ \"type\": \"TamPuzzleDataAsset\", \"m_LeastMoves\": 7 }",
            "// set \"m_LeastMoves\": 2 by the solver\n{ \"type\": \"TamPuzzleDataAsset\", \"m_LeastMoves\": 4 }"
        },
        // No field yet: one after the last, before a closing comment.
        {
            "{ \"type\": \"TamPuzzleDataAsset\", \"m_Title\": \"A\" /* done */ }",
            "{ \"type\": \"TamPuzzleDataAsset\", \"m_Title\": \"A\", \"m_LeastMoves\": 4 /* done */ }"
        },
        {
            "{ \"type\": \"TamPuzzleDataAsset\", \"m_Title\": \"A\", }",
            "{ \"type\": \"TamPuzzleDataAsset\", \"m_Title\": \"A\", \"m_LeastMoves\": 4 }"
        },
    };

    [Theory]
    [MemberData(nameof(TargetFiles))]
    public void Writing_a_target_edits_the_number_in_place(string before, string after)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tamtiles-target-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "assets"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "assets", "p.json"), before);
            Assert.True(Targets.Write(new ContentStore(dir), "assets/p.json", 4, out var error), error);
            Assert.Equal(after, File.ReadAllText(Path.Combine(dir, "assets", "p.json")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ---- the shipped puzzles ----

    /// <summary>The world's puzzles: each scene with its data asset as loaded.</summary>
    public static List<(string Scene, TamPuzzleDataAsset Data)> ShippedPuzzles()
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(Tamtiles.Game.GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath);
        Assert.NotNull(world);
        return world.m_Puzzles.Where(p => p?.m_Scene is { m_Path.Length: > 0 }).Select(p => (p!.m_Scene!.m_Path, p)).ToList();
    }

    [Fact]
    public void Every_shipped_puzzle_is_won_with_its_treasure_its_move_target_is_the_least_moves_and_they_rise_by_chapter()
    {
        var faults = new List<string>();
        var leasts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (scene, data) in ShippedPuzzles())
        {
            var (state, proof, why) = SolverProofs.Status(scene);
            if (state != ProofState.Current)
            {
                faults.Add(SolverProofs.Stale(scene, why));
                continue;
            }
            foreach (var fault in proof!.Faults) faults.Add($"{scene}: {fault}");
            if (proof.LeastMoves is not int least)
            {
                faults.Add($"{scene}: {proof.Stopped ?? "not won"}");
                continue;
            }
            leasts[scene] = least;
            if (proof.HasTreasure && !proof.TreasureReached) faults.Add($"{scene}: the treasure cannot be collected on a winning run");
            // A treasure costs something when the three-star run needs more slides than the plain win.
            if (proof.HasTreasure && proof.CompleteMoves == least && !HasReasonBeside(data.Path, "m_Treasure"))
                faults.Add($"{scene}: its treasure is free (the plain win takes it on the way, in {least} slides either way); put it where it costs a slide, or write the reason beside m_Treasure in {data.Path}");
            // The target is read from the data asset as it is now: writing it never makes the proof stale.
            int target = data.m_LeastMoves;
            if (target < least) faults.Add($"{scene}: the move target {target} is below the least moves {least}; no one can earn the moves star");
            else if (target > least && !HasReasonBeside(data.Path, "m_LeastMoves"))
                faults.Add($"{scene}: the move target {target} is above the least moves {least}; set it to {least} or write the reason beside m_LeastMoves in {data.Path}");
        }
        // The world gets harder as it goes: across each chapter every puzzle asks more moves than the one before
        // it, unless its data asset says why it dips.
        var host = new HeadlessHost(assemblies: new[] { typeof(Tamtiles.Game.GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        faults.AddRange(TamWorldRules.RisingProblems(TamWorldRules.Chapters(world, host.World.Scenes.BuildList),
            p => p.m_Scene is { } s && leasts.TryGetValue(s.path, out int n) ? n : null, p => TamWorldRules.DipReason(host.World.Content, p)));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Every kept replay wins when the game plays it (this catches a change of game code that changed play
    /// without the rules version being raised), and the run reads no file that its proof's key leaves out but
    /// the world's lists: what a headless run of a puzzle reads is what can change it.
    /// </summary>
    [Fact]
    public void Each_solver_replay_plays_through_the_game_from_the_load_to_the_summary_reading_only_files_its_key_covers()
    {
        var faults = new ConcurrentBag<string>();
        Parallel.ForEach(ShippedPuzzles(), puzzle =>
        {
            string scene = puzzle.Scene;
            var (state, proof, _) = SolverProofs.Status(scene);
            if (proof is null || proof.Replay.Length == 0) return; // the proof test names the puzzle
            if (!Replay.TryParse(proof.Replay, out var replay, out var error)) { faults.Add($"{scene}: {error}"); return; }
            var store = SolverProofs.Store();
            var read = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
            store.FileRead += p => read.TryAdd(p, true);
            var player = new PuzzlePlayer(replay, scene, Proofs.Options(store) with { AutoFastForward = true });
            // The game hurries on by itself once the way is clear; that must not change what the run does.
            var speed = player.Host.World.Find<TamTimeScale>();
            int fastFrames = 0;
            bool won = player.PlayReplay(() => { if (speed is not null && speed.isAutomatic) fastFrames++; });
            if (won && fastFrames == 0) faults.Add($"{scene}: the game never ran fast by itself, though its solver replay clears the pirate's way");
            if (won && player.Host.World.Time.TimeScale != 1f) faults.Add($"{scene}: the game still runs fast after its summary opened");
            var slow = new PuzzlePlayer(replay, scene, Proofs.Options(SolverProofs.Store()));
            bool wonSlow = slow.PlayReplay();
            if ((won, player.WonWithTreasure, player.Map.m_MovesCount?.Get()) != (wonSlow, slow.WonWithTreasure, slow.Map.m_MovesCount?.Get()))
                faults.Add($"{scene}: the run with fast-forward on when the way is clear (won {won}, treasure {player.WonWithTreasure}) differs from the run without it (won {wonSlow}, treasure {slow.WonWithTreasure})");
            var covered = proof.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
            var readNow = read.Keys.ToList();
            if (!won) faults.Add($"{scene}: its solver replay no longer wins; {Proofs.Command(scene)} proves it again (and raise TamRules.Version if game code changed how puzzles play)");
            else if (player.HasTreasure && !player.WonWithTreasure) faults.Add($"{scene}: its solver replay wins without the treasure");
            if (state != ProofState.Current) return;
            var unkeyed = ContentKey.Unkeyed(store, scene, proof.DataAsset);
            foreach (var f in readNow.Where(f => !covered.Contains(f) && !unkeyed.Contains(f)).Order(StringComparer.Ordinal))
                faults.Add($"{scene}: its run reads {f}, which its proof's key does not cover; prove it again ({Proofs.Command(scene)})");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Order(StringComparer.Ordinal)));
    }

    /// <summary>A reason written beside a field of the puzzle's data asset: for a generous target, or a free treasure.</summary>
    private static bool HasReasonBeside(string dataAsset, string field)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(Tamtiles.Game.GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        if (host.World.Assets.Load<TamPuzzleDataAsset>(dataAsset) is not { } puzzle) return false;
        return (field == "m_Treasure" ? TamWorldRules.TreasureReason(host.World.Content, puzzle) : TamWorldRules.TargetReason(host.World.Content, puzzle)) is not null;
    }
}
