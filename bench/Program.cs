/*
 * Turns a command line into one benchmark run and returns that run's result as the process's exit
 * code. The first argument picks the mode. Guards on the cases check the argument count or flags,
 * and the modes with options pull out the named pairs first and let the strict quality parser
 * judge what is left. Whatever fails these checks ends in the default case, which prints the usage
 * text and returns 2. The same entry point also serves the child processes that the render
 * benchmark starts, so their argument layout must match what that benchmark writes.
 */
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

public static class Program
{
    /// <summary>
    /// The text is only printed; the switch in Main never reads it, so a mode added there has to be
    /// described here by hand. The indentation of the closing quotes is stripped from each line,
    /// and text placed to the left of them does not compile.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project bench -c Release -- MODE [ARGS]
          frame SCENE    step a scene headless and report frame cost and allocations
          render SCENE [--shadows Q] [--antialiasing on|off] [--ambient-occlusion on|off] [--rounds N]
                 [--against BENCH.dll] [--against-quality "QUALITY OPTIONS"]
                         the desktop frame rate of a scene under the current display, draw calls,
                         triangles and bytes a frame, beside the same draw list through Raylib alone in a
                         plain window of its own (game/bare) and with the game's lit shader (game/shader);
                         --against adds the game of another build of the bench (this one's own path for
                         this build), side by side, at its own quality when --against-quality gives one
          render-bare SCENE [...]   the same, the bare draw measured first in each round
          startup SCENE [--rounds N] [--against APP.dll]
                         a fresh process to its first frame on screen, the game's against a bare Raylib
                         window drawing one lit frame
          load SCENE [--cold]   first load of a scene in a fresh process (content to the end of its first
                         frame), warmed while the window opens as the game does; --cold without that,
                         --list-jit names the methods compiled during it
          splines        cost of spline queries (nearest point, evaluation)
          physics        cost of a physics step and of a pointer ray on a small board
          animator       cost of an animator update and a frame of fifty walkers
          board          cost of a slide and of a restart on a 16x16 board, allocations while sliding
          sequence       cost of a 100-node synchronous chain and of a 10-deep value pull
          walkers        frame cost of fifty walkers on a 12x12 board
          creatures      cost of a crab at 1 and at 20, and of a flock of 30, on a 12x12 board
          scale          cost per tile (16 to 1,024 tiles) and per walker (10 to 200 on 24x24)
          undo SCENE [MINUTES]   real time of an undo at the end of a run of MINUTES (default 5) with a slide every
                         20 s, five fresh runs, beside the time the run took to play
          hint SCENE     real time of a hint from the puzzle's start, on the proof's run and searched, and the
                         frame time while a search runs beside the game, five rounds
          solve SCENE [--content DIR] [--goal ASSET] [--treasure ASSET] [--threads N]
                         wall time of the solver on a scene, five runs
          solve-versus BASE_SOLVE_DLL [SCENE ...] [--runs N] [--cores N]
                         the solver against an earlier build of it, taking turns on the same cores:
                         seconds (min / median / max), states a second and their ratio, least moves
          daily [DATE]   seconds to make and prove the daily puzzles of a week from DATE, on one core (as the game
                         does, in the background) and on every core, and whether both give the same boards
          progress       cost of a save and a load of a large world, and of a timeline frame
          pirate         frame cost of the pirate with 20 zone triggers and 20 distance events on a 12x12 board
          music          cost of rendering each shipped music text, and of a scene load once it is rendered
          voice          cost of making a voiced line, and of the opening story's first and later loads
          effects [--no-draw]   cost of simulating and drawing 1,000 live particles, and of a step of a
                         rope of 32 particles
          audio          levels of every sound, peaks of busy moments through the mixer, the stream over a slow frame
          audio SCENE... one scene's loudness, true peak and parts (by content path, in the build list or not)
        SCENE is a build index or a content path such as scenes/title.json
        """;

    // --shadows auto|off|low|medium|high, --antialiasing on|off, --ambient-occlusion on|off
    internal static bool TryQuality(ReadOnlySpan<string> args, out RenderQuality quality)
    {
        // Options that are not named keep the defaults of a new RenderQuality, so an empty list
        // succeeds with those defaults. When the method returns false, the quality may already
        // hold the pairs read before the bad one.
        quality = new RenderQuality();
        // Reads name and value in pairs. The bound keeps args[i + 1] in range, and a repeated
        // option takes its last value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // In the tests below, "or" belongs to the pattern after "is", so they read as name &&
            // (on or off). An unknown name and a known name with a bad value both fall through to
            // the final false.
            if (args[i] == "--shadows" && RenderQuality.TryParseShadows(args[i + 1], out var shadows)) quality = quality with { Shadows = shadows };
            else if (args[i] == "--antialiasing" && args[i + 1] is "on" or "off") quality = quality with { Antialiasing = args[i + 1] == "on" };
            else if (args[i] == "--ambient-occlusion" && args[i + 1] is "on" or "off") quality = quality with { AmbientOcclusion = args[i + 1] == "on" };
            else return false;
        }
        // A name left without a value is not seen by the loop: with "--shadows low --antialiasing"
        // it reads one pair and stops, and the length of 3 makes the result false.
        return args.Length % 2 == 0;
    }

    // Removes "--name value" from the list and returns the value (null when it is not there).
    private static string? Take(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        // A name at the very end has no value and stays in the list, so the caller's check of the
        // leftovers rejects it. Only the first occurrence is taken, so a second one is left over
        // and rejected too.
        if (i < 0 || i + 1 >= args.Count) return null;
        string value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            // Asking for help succeeds with 0; giving no mode at all counts as a usage error, 2.
            return args.Length == 0 ? 2 : 0;
        }
        switch (args[0])
        {
            case "frame" when args.Length == 2: return FrameBench.Run(args[1]);
            case "render" or "render-bare" when args.Length >= 2:
            {
                var rest = args[2..].ToList();
                // These options must come out before TryQuality, which refuses names it does not
                // know. For "--shadows low --rounds 8", Take removes the last two and leaves
                // "--shadows low" to be parsed.
                string? against = Take(rest, "--against");
                string? againstQuality = Take(rest, "--against-quality");
                // A missing, unreadable, zero or negative count becomes 5 rounds.
                int rounds = int.TryParse(Take(rest, "--rounds"), out int r) && r > 0 ? r : 5;
                if (!TryQuality(rest.ToArray(), out var quality)) goto default;
                // Parsed only to reject bad options before any process starts. The text itself is
                // passed on, because it becomes part of the other build's command line; when it is
                // null, that build gets this run's quality.
                if (againstQuality is not null && !TryQuality(againstQuality.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _)) goto default;
                return RenderBench.Run(args[1], bareFirst: args[0] == "render-bare", quality, rounds, against: against, againstQuality: againstQuality);
            }
            case "startup" when args.Length >= 2:
            {
                var rest = args[2..].ToList();
                string? against = Take(rest, "--against");
                int rounds = int.TryParse(Take(rest, "--rounds"), out int r) && r > 0 ? r : 5;
                // Startup has no quality options, so anything left after the two named ones is an
                // error.
                if (rest.Count > 0) goto default;
                return StartupBench.Run(args[1], rounds, against);
            }
            case "startup-bare": return StartupBench.Bare();
            // Started by RenderBench.Run, with the role in args[1], the scene in args[2] and
            // quality pairs after them. The child then takes its commands on standard input and
            // answers on standard output.
            case "render-child" when args.Length >= 3:
                if (!TryQuality(args.AsSpan(3), out var childQuality)) goto default;
                return RenderBench.RunChild(args[1], args[2], childQuality);
            // The two flags may come in either order; any other word after the scene fails the
            // guard and shows the usage.
            case "load" when args.Length >= 2 && args.Skip(2).All(a => a is "--cold" or "--list-jit"):
                return LoadBench.Run(args[1], cold: args.Contains("--cold"), listJit: args.Contains("--list-jit"));
            case "splines": return SplineBench.Run();
            case "physics": return PhysicsBench.Run();
            case "animator": return AnimatorBench.Run();
            case "board": return BoardBench.Run();
            case "sequence": return SequenceBench.Run();
            case "walkers": return WalkerBench.Run();
            case "creatures": return CreatureBench.Run();
            case "scale": return ScaleBench.Run();
            case "progress": return ProgressBench.Run();
            case "pirate": return PirateBench.Run();
            case "solve": return SolveBench.Run(args[1..]);
            case "daily": return DailyBench.Run(args[1..]);
            case "solve-versus": return SolveVersusBench.Run(args[1..]);
            case "hint" when args.Length == 2: return HintBench.Run(args[1]);
            // Minutes must be a whole number above zero; "0" or "2.5" gives the default of 5
            // instead of an error.
            case "undo" when args.Length is 2 or 3: return UndoBench.Run(args[1], args.Length == 3 && int.TryParse(args[2], out int m) && m > 0 ? m : 5);
            case "music": return MusicBench.Run();
            case "voice": return VoiceBench.Run();
            case "audio": return AudioBench.Run(args[1..]);
            case "effects": return EffectsBench.Run(draw: !args.Contains("--no-draw"));
            default:
                // Goes to standard error, unlike requested help, so redirected results do not pick
                // it up.
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
