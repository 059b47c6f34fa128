/*
 * Turns a command line into one of three runs over a content store: a plain solve that prints its
 * result, a solve kept as a proof file, or a pass over the world's proofs that are not current.
 * Run reads the arguments into SolverOptions, refuses bad ones with 2 before any search starts,
 * then hands over to Solver or, for proofs, to ProveOne and ProveStale. Report prints the outcome
 * of each solve, and Target has the last word on the exit code once a win without faults is known.
 * Results go to the output writer; progress, complaints and notes of written files go to the error
 * writer.
 */
using System.Globalization;
using Tamtiles.Engine;

namespace Tamtiles.Tools.Solve;

/// <summary>Proves a puzzle can be won: the fewest slides, found by playing the real game headless.</summary>
public static class Program
{
    /// <summary>
    /// Printed to the output for --help and to the error writer after a usage mistake. The defaults
    /// named here are plain text: the values used come from SolverOptions, so a change there has to
    /// be repeated here.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project tools/Solve -c Release -- SCENE [options]
          SCENE                a scene's content path (scenes/demo-board.json) or a scene file
          --write-replay FILE  write the winning slides as a replay the game can play (--replay FILE)
          --write-target       write the least moves into the puzzle's data asset as its move target (m_LeastMoves)
          --write-proof        prove it as the tests do and write its proof (tests/Content.Tests/Solver/proofs/)
          --stale              no SCENE: prove again every puzzle of the world whose proof is stale or missing
          --content DIR        the content folder (default: the shipped content)
          --max-states N       stop after seeing N states (default 20000)
          --max-depth N        stop beyond N slides (default 40)
          --still S            how long every character must stand still before the next slide (default 1)
          --settle S           the longest wait for the characters after a slide, in seconds the input is free (default 20)
          --goal ASSET         won when this boolean asset turns true (default: the puzzle-complete summary)
          --treasure ASSET     the treasure is collected when this boolean asset is true
          --threads N          games played side by side (default: one per core)
          --seed N             the seed of the runs (default 12345; a puzzle with a creature that wanders at
                               random is proved under it and the next two)
          --fresh              reach every state from a fresh load, stepping every frame (slow; what the
                               search's copies of settled games and its skipped frames must agree with)
          --verbose            also print the winning slides and the search's figures
        Prints: scene: NAME least_moves: N target: M treasure: yes|no
        and, for a puzzle with a treasure, complete_moves: K (the fewest slides that win without it).
        Progress and the scene's content errors go to the error output.
        Exit codes: 0 proven, 1 not winnable, stopped at a cap or a move target below the least moves,
        2 bad arguments.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The null store makes the full overload build one from --content or from the shipped content
    /// folder.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, null);

    /// <summary>The command over a content store of the caller's (files held in memory among them) instead of --content.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, ContentStore? content)
    {
        string? scene = null, replayPath = null, root = null, goal = null, treasure = null;
        bool verbose = false, writeProof = false, stale = false, writeTarget = false;
        var options = new SolverOptions();
        // Value() moves i on as well, so an option's value is not read again as an argument of its
        // own.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as it stands, even with a leading dash, which is what lets
            // "--seed -5" through. At the end of the list it reports the option and gives null,
            // which the callers turn into exit code 2.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                errors.WriteLine($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                // Arguments are judged in order, so a mistake before --help still ends the run
                // with 2.
                case "-h" or "--help":
                    output.Write(Usage);
                    return 0;
                case "--write-replay": if ((replayPath = Value()) is null) return 2; break;
                case "--content": if ((root = Value()) is null) return 2; break;
                case "--goal": if ((goal = Value()) is null) return 2; break;
                case "--treasure": if ((treasure = Value()) is null) return 2; break;
                case "--verbose": verbose = true; break;
                case "--write-proof": writeProof = true; break;
                case "--write-target": writeTarget = true; break;
                case "--stale": stale = true; break;
                case "--fresh": options = options with { FreshEachState = true }; break;
                case "--max-states":
                case "--max-depth":
                case "--threads":
                    {
                        var v = Value();
                        if (v is null) return 2;
                        // NumberStyles.None lets only digits through: "+5", "-5" and "1,000" fail
                        // to parse, and so does 3000000000, which overflows an int. "0" parses and
                        // is refused by the n < 1 test.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            errors.WriteLine($"{a} needs a whole number from 1, not '{v}'");
                            return 2;
                        }
                        // The case labels admit just three names, so the default arm can only be
                        // --threads.
                        options = a switch
                        {
                            "--max-states" => options with { MaxStates = n },
                            "--max-depth" => options with { MaxDepth = n },
                            _ => options with { Threads = n },
                        };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (v is null) return 2;
                        // A seed may be negative or zero, so unlike the counts above it allows a
                        // sign and has no lower bound.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        {
                            errors.WriteLine($"{a} needs a whole number, not '{v}'");
                            return 2;
                        }
                        options = options with { Seed = seed };
                        break;
                    }
                case "--still":
                case "--settle":
                    {
                        var v = Value();
                        if (v is null) return 2;
                        // Float style takes "0.5" and "1e1". "NaN" parses too and is not caught by
                        // s <= 0, since comparisons with NaN are false; IsFinite turns it away
                        // along with infinity.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0f)
                        {
                            errors.WriteLine($"{a} needs a number of seconds above 0, not '{v}'");
                            return 2;
                        }
                        options = a == "--still" ? options with { StillSeconds = s } : options with { SettleSeconds = s };
                        break;
                    }
                default:
                    // Anything not matched above is the scene, once. Only a double dash marks an
                    // unknown option, so "-x" is taken as a scene name and fails later at the
                    // existence check.
                    if (scene is not null || a.StartsWith("--", StringComparison.Ordinal))
                    {
                        errors.WriteLine(a.StartsWith("--", StringComparison.Ordinal) ? $"unknown option '{a}'" : $"unexpected argument '{a}' (one scene at a time)");
                        errors.Write(Usage);
                        return 2;
                    }
                    scene = a;
                    break;
            }
        }
        // True when both or neither are given: no scene without --stale compares true with true, a
        // scene with --stale compares false with false. Exactly one of the two must be present.
        if (scene is null == !stale)
        {
            if (stale) errors.WriteLine("--stale proves the whole world's stale proofs: give no scene with it");
            errors.Write(Usage);
            return 2;
        }
        // First match wins: --content, the caller's store's own root, then the shipped folder,
        // looked for a second time from the current directory. When the caller passed a store,
        // root serves only the messages and the printed replay command.
        root ??= content?.Root ?? ContentStore.FindShippedRoot() ?? ContentStore.FindShippedRoot(Directory.GetCurrentDirectory());
        // A caller's store may hold its files in memory, so a folder on disk is demanded only when
        // the store has to be built from one.
        if (content is null && (root is null || !Directory.Exists(root)))
        {
            errors.WriteLine(root is null ? "no content folder found: give --content DIR" : $"no content folder '{root}'");
            return 2;
        }
        var store = content ?? new ContentStore(root);
        if (stale || writeProof)
        {
            // Proofs.Prove throws ArgumentException under these same conditions, and the handlers
            // here catch only SolverException. Testing first gives a readable message and exit
            // code 2. Caps and threads stay free to change.
            if (goal is not null || treasure is not null || Solver.PlayWith(options) != Solver.Play)
            {
                errors.WriteLine("a kept proof is played as the tests play it: --write-proof and --stale take no --goal, --treasure, --still or --settle");
                return 2;
            }
            // Folder gives null when the store has no root or the repository marker is not beside
            // the content folder. Testing it before the search avoids a long solve whose proof
            // could not be saved.
            if (Proofs.Folder(store) is not { } folder)
            {
                errors.WriteLine($"the content folder {root} is not in a source checkout: there is no proof folder to write to");
                return 2;
            }
            if (stale) return ProveStale(store, folder, options with { Content = store }, output, errors);
        }
        // Already set by now, since a run without a scene returned above; this only satisfies the
        // null analysis.
        scene ??= "";
        // When the store does not recognise the argument, it is tried as a content path with
        // forward slashes: scenes\demo-board.json becomes scenes/demo-board.json.
        string path = store.SceneArgument(scene) ?? scene.Replace('\\', '/');
        if (!store.Exists(path))
        {
            errors.WriteLine($"no scene '{scene}' in {root}");
            return 2;
        }
        options = options with { Content = store, GoalFlag = goal, TreasureFlag = treasure };
        // The folder cannot be null here: the same store passed the check above. This branch
        // returns before the --verbose and --write-replay handling below.
        if (writeProof) return ProveOne(store, Proofs.Folder(store)!, path, options, output, errors, writeTarget);

        try
        {
            var solver = new Solver(path, options, errors);
            var result = solver.Solve();
            Report(result, output);
            if (verbose)
            {
                if (result.Best is { } best) output.WriteLine($"slides: {string.Join(' ', best)}");
                // The invariant culture keeps the decimal point the same on every machine. The two
                // garbage collection figures count from the start of the process, not from the
                // start of this search.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"states: {result.StatesSeen} frames: {result.FramesPlayed} seconds: {result.Elapsed.TotalSeconds:0.0} data: {result.DataAsset ?? "none"} has_treasure: {(result.HasTreasure ? "yes" : "no")} skipped: {result.SkippedFrames} copies: {result.Copies} fresh_loads: {result.Replays} refused_copies: {result.CopyRefusals} gc_pause: {GC.GetTotalPauseDuration().TotalSeconds:0.0} gen2: {GC.CollectionCount(2)}"));
            }
            // Stopping early is reported but does not fail the run by itself: the code below
            // depends on whether a win was found, on faults and on the move target.
            if (result.Stopped is not null) errors.WriteLine($"{path}: {result.Stopped}");
            foreach (var fault in result.Faults) errors.WriteLine($"{path}: {fault}");
            if (result.Best is null) return 1;
            // Faults skip Target altogether, so --write-target does not store a least-moves figure
            // from a faulted result.
            int code = result.Faults.Count > 0 ? 1 : Target(store, result, writeTarget, errors);
            // Reached whenever there is a winning run, so the replay is written even if faults or
            // the move target make the exit code 1.
            if (replayPath is not null)
            {
                string text = solver.RecordReplay(result.Best);
                string full = Path.GetFullPath(replayPath);
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllText(full, text);
                // The command needs --content only for a folder other than the shipped one. The
                // comparison is on the text of the path, so another spelling of the shipped folder
                // still prints the option.
                string contentArg = root is null || root == ContentStore.FindShippedRoot() ? "" : $" --content {Path.GetFullPath(root)}";
                errors.WriteLine($"wrote the winning run to {full}; play it with: dotnet run --project src/App -c Release --{contentArg} --replay {full}");
            }
            return code;
        }
        catch (SolverException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>The summary lines: the three-star run, the plain win beside it, and a win before any slide.</summary>
    private static void Report(SolveResult result, TextWriter output)
    {
        output.WriteLine(result.Line());
        if (result.HasTreasure && result.Complete is { } c) output.WriteLine($"complete_moves: {c.Count}");
        // The pattern fails on null as well as on a non-empty run, so nothing is printed for a
        // puzzle without a win.
        if (result.Complete is { Count: 0 })
            output.WriteLine(result.HasTreasure && result.WithTreasure is null
                ? "won with 0 slides, without the treasure: the puzzle is over before it can be collected"
                : "won with 0 slides: the puzzle is won before the first slide");
    }

    /// <summary>Checks the move target against the least moves, or writes it; 1 when the target is too low and not written.</summary>
    private static int Target(ContentStore store, SolveResult result, bool write, TextWriter errors)
    {
        // Both callers rule out a null Best before calling.
        int least = result.Best!.Count;
        // Writing replaces whatever target is there, higher ones too: with a target of 12 and a
        // least of 9, the asset ends at 9.
        if (write)
        {
            if (result.DataAsset is null)
            {
                errors.WriteLine($"{result.Scene}: no puzzle data asset names this scene: there is no move target to write");
                return 1;
            }
            if (!Targets.Write(store, result.DataAsset, least, out string why))
            {
                errors.WriteLine(why);
                return 1;
            }
            errors.WriteLine($"{result.DataAsset}: m_LeastMoves is now {least}");
            return 0;
        }
        // No target, or one equal to or above the least moves, passes. With a least of 9, a target
        // of 9 gives 0 and a target of 7 gives 1.
        if (result.Target is int target && target < least)
        {
            errors.WriteLine($"{result.DataAsset}: the move target {target} is below the least moves {least}: no one can earn the moves star; set m_LeastMoves to {least} (--write-target)");
            return 1;
        }
        return 0;
    }

    /// <summary>Proves one scene and writes its proof; 0 when it was won, with its treasure where it has one.</summary>
    private static int ProveOne(ContentStore store, string folder, string scene, SolverOptions options, TextWriter output, TextWriter errors, bool writeTarget = false)
    {
        try
        {
            var (proof, result) = Proofs.Prove(store, scene, errors, options);
            Report(result, output);
            if (result.Stopped is not null) errors.WriteLine($"{scene}: {result.Stopped}");
            foreach (var fault in result.Faults) errors.WriteLine($"{scene}: {fault}");
            // Written even when the search found no win or had faults. Proofs.Status compares only
            // the key, so such a proof counts as current until its content changes, and --stale
            // passes over it.
            string file = Proofs.Write(folder, proof);
            errors.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), file)}: commit it with the content it proves");
            return result.Best is null || result.Faults.Count > 0 ? 1 : Target(store, result, writeTarget, errors);
        }
        catch (SolverException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Walks the world's scenes in playing order and proves those whose proof is stale or missing.
    /// One failure does not end the pass.
    /// </summary>
    private static int ProveStale(ContentStore store, string folder, SolverOptions options, TextWriter output, TextWriter errors)
    {
        int code = 0, proved = 0;
        foreach (var scene in Proofs.WorldScenes(store))
        {
            if (Proofs.Status(store, folder, scene, out _, out string why) == ProofState.Current) continue;
            errors.WriteLine($"{scene}: {why}; proving it again");
            // ProveOne turns a SolverException into 1, so the loop goes on, and the maximum keeps
            // that 1 through later successes. Move targets are checked here but not written, as
            // writeTarget keeps its default of false.
            code = Math.Max(code, ProveOne(store, folder, scene, options, output, errors));
            // Counts attempts, failed ones included.
            proved++;
        }
        errors.WriteLine(proved == 0 ? "every proof of the world is current" : $"proved {proved} puzzle{(proved == 1 ? "" : "s")} again");
        return code;
    }
}
