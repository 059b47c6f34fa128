/*
 * Reads the options into a Brief, checks that they fit together and that the chosen world's kit
 * has the pieces asked for, and only then searches. Run owns the loop: each turn takes one
 * Candidate from the Generator, prints it and, unless --no-confirm is given, replays it in the
 * solver. One Generator serves the whole run, so its random stream and board count carry over from
 * candidate to candidate. Results go to the output writer and complaints about options and content
 * to the error writer. The exit code follows what the model found; the solver's verdict is printed
 * but doesn't change it.
 */
using System.Diagnostics;
using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Tools.NewPuzzle;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Tools.Generate;

/// <summary>
/// Proposes boards for a brief: a fast model of the rules searches many boards, the real solver confirms each one
/// the model keeps, and every candidate is printed with its rows, its least moves, its plain-win moves, why its
/// idea matters and the command that makes it a puzzle.
/// </summary>
public static class Program
{
    /// <summary>
    /// Shown on output for --help and on errors after an unknown option. The defaults named here
    /// are plain text: the real ones stand in Brief and in the first lines of Run, so a change
    /// there must be made here too.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project tools/Generate -c Release -- [brief] [options]
        The brief (what a board must be):
          --size WxH           the board, columns by rows (default 4x4; 3x3 to 6x6)
          --least N[-M]        least moves of the three-star run, the goal reached with the treasure (default 6)
          --plain N            the fewest moves that merely win (default: any)
          --treasure off|on    off: the treasure lies off the way, so a plain win is shorter than the three
                               stars; on: it lies on the way, both as short (default: either)
          --walker             a walker in the way, who must be slid aside: the board is kept only when the
                               walker makes it harder (without it, the three stars take fewer moves)
          --lever              a lever that opens the goal: kept only when the lever makes it harder
          --slots N            empty slots (default 1)
          --landing SIDE       where the pirate comes ashore: west, east, north or south (default west)
          --goal SIDE          where the goal stands (default east)
        Options:
          --count N            candidates to find (default 3)
          --seed N             the random seed: the same seed and brief give the same candidates (default 1)
          --tries N            boards the model may try for each candidate (default 20000)
          --world NAME         the world whose kit the candidates are made of (default beach)
          --no-confirm         leave out the real solver (the model's numbers only)
          --content DIR        the content folder (default: the repository's content/)
        The model plays straight and corner tiles, land, empty slots, the pirate, one walker standing in the way,
        a lever and its gated goal, as the solver's patient player does (docs/puzzles.md, "The generator"). It
        does not play junctions, walkers that walk, keepers or other scripts: for those make the board by hand
        and prove it with the solver. Each candidate the model keeps is played by the real solver, whose numbers
        are the ones that count; a candidate the game plays otherwise says so.
        Exit codes: 0 candidates found, 1 none found, 2 bad arguments.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 as soon as one candidate was found, even if fewer than --count, 1 when none was,
    /// and 2 for bad options, a missing content folder or a kit that can't serve the brief. An
    /// option given twice keeps its last value, since each one overwrites the field it sets.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var brief = new Brief();
        int count = 3, seed = 1, tries = 20000;
        bool confirm = true;
        string world = "beach";
        string? root = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Steps the loop's own i forward, so the loop goes on after the value: in "--size 5x4
            // --lever" i moves from 0 to 1 here and the loop then reaches 2. Whatever comes next
            // is taken as the value, even if it starts with dashes.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                errors.WriteLine($"{a} needs a value");
                return null;
            }
            // Both bounds are inclusive. NumberStyles.None lets only digits through, so signs,
            // spaces and separators are refused, and so is a number too big for an int. Callers
            // return 2 on false, so n is used only when it lies in range.
            bool Number(string? v, int min, int max, out int n)
            {
                n = 0;
                if (v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max) return true;
                errors.WriteLine($"{a} needs a whole number from {min} to {max}, not '{v}'");
                return false;
            }
            switch (a)
            {
                case "-h" or "--help": output.Write(Usage); return 0;
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.ToLowerInvariant().Split('x');
                        // A missing value leaves parts null, which fails the length pattern and
                        // lands in the same branch as a malformed size. Since that branch returns,
                        // w and h are both set and from 3 to 6 below it.
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 3 || h < 3 || w > 6 || h > 6)
                        {
                            errors.WriteLine($"--size needs columns by rows from 3x3 to 6x6, such as 4x4, not '{v}'");
                            return 2;
                        }
                        brief = brief with { Width = w, Height = h };
                        break;
                    }
                case "--least":
                    {
                        var v = Value();
                        // "6" gives 6 to 6 and "6-8" gives 6 to 8. The first number is the lower
                        // bound for the second, so "8-6" is refused, and LeastFrom is never above
                        // LeastTo.
                        var parts = v?.Split('-');
                        if (parts is null || parts.Length > 2 || !Number(parts[0], 1, 30, out int from)) return 2;
                        int to = from;
                        if (parts.Length == 2 && (!Number(parts[1], from, 30, out to))) return 2;
                        brief = brief with { LeastFrom = from, LeastTo = to };
                        break;
                    }
                // The minimum of 1 matches the generator, which drops boards won without a slide;
                // a brief asking for 0 could never be met.
                case "--plain": { if (!Number(Value(), 1, 30, out int n)) return 2; brief = brief with { Plain = n }; break; }
                case "--treasure":
                    {
                        var v = Value();
                        if (v is not ("off" or "on")) { errors.WriteLine($"--treasure is off (off the way) or on (on the way), not '{v}'"); return 2; }
                        // Left null when the option isn't given, which the generator reads as
                        // either; false is a demand of its own, that both wins be equally short.
                        brief = brief with { TreasureOffTheWay = v == "off" };
                        break;
                    }
                case "--walker": brief = brief with { Walker = true }; break;
                case "--lever": brief = brief with { Lever = true }; break;
                case "--slots": { if (!Number(Value(), 1, 3, out int n)) return 2; brief = brief with { Slots = n }; break; }
                case "--landing" or "--goal":
                    {
                        var v = Value();
                        // A missing value is null and falls to the last arm with the unknown
                        // names, so both give the same message.
                        Edge? e = v?.ToLowerInvariant() switch { "west" => Edge.W, "east" => Edge.E, "north" => Edge.N, "south" => Edge.S, _ => null };
                        if (e is null) { errors.WriteLine($"{a} is west, east, north or south, not '{v}'"); return 2; }
                        brief = a == "--landing" ? brief with { Landing = e.Value } : brief with { Goal = e.Value };
                        break;
                    }
                case "--count": if (!Number(Value(), 1, 50, out count)) return 2; break;
                case "--seed": if (!Number(Value(), 0, int.MaxValue, out seed)) return 2; break;
                case "--tries": if (!Number(Value(), 1, 10_000_000, out tries)) return 2; break;
                // The null check comes straight after the assignment and ends the run, so world is
                // never null further down.
                case "--world": if ((world = Value()!) is null) return 2; break;
                case "--no-confirm": confirm = false; break;
                case "--content": if ((root = Value()) is null) return 2; break;
                default:
                    errors.WriteLine($"unknown option '{a}'");
                    errors.Write(Usage);
                    return 2;
            }
        }
        // Checked after the loop because the options may come in any order. A run that wins with
        // the treasure is also a win, so plain can't exceed least; without this check "--least 6
        // --plain 7" would spend every try and find nothing.
        if (brief.Plain is int plain && plain > brief.LeastTo) { errors.WriteLine($"--plain {plain} is more than the least moves ({brief.LeastTo}): a plain win is never longer than the three stars"); return 2; }
        // Off the way means plain is strictly below least, and least is at most LeastTo. So
        // "--least 6 --plain 6" can't be met, while "--least 4-6 --plain 5" still can, by boards
        // whose least is 6.
        if (brief.Plain is int p2 && brief.TreasureOffTheWay == true && p2 >= brief.LeastTo) { errors.WriteLine("--treasure off asks for a plain win shorter than the least moves"); return 2; }
        // A folder given with --content wins; the shipped root is looked for only without one, the
        // second time from the current directory.
        root ??= ContentStore.FindShippedRoot() ?? ContentStore.FindShippedRoot(Directory.GetCurrentDirectory());
        if (root is null || !Directory.Exists(root)) { errors.WriteLine("no content folder found: give --content DIR"); return 2; }
        var store = new ContentStore(root);
        var kit = Kit.Load(store, world, out var kitError);
        if (kit is null) { errors.WriteLine(kitError); return 2; }
        // The kit must supply the pieces that PuzzleWriter later puts in the scene, so a world
        // lacking them is refused before any searching.
        if (brief.Lever && (kit.Lever is null || kit.GatedGoal is null)) { errors.WriteLine($"--lever: the {world} kit names no lever and gated goal"); return 2; }
        if (brief.Walker && kit.Walker is null) { errors.WriteLine($"--walker: the {world} kit names no walker"); return 2; }

        output.WriteLine($"brief: {Describe(brief)}; seed {seed}");
        // Made once, outside the loop: a new Generator with the same seed on each turn would start
        // the same boards over and return the same candidate.
        var generator = new Generator(brief, seed);
        // Runs on through the solver's work too, so the times printed with later candidates
        // include the earlier confirmations.
        var clock = Stopwatch.StartNew();
        int found = 0;
        for (int n = 1; n <= count; n++)
        {
            // Each candidate gets the full number of tries, while Tried adds up over the run: a
            // first find at board 700 and then 20000 failures reports 20700 boards in all.
            var candidate = generator.Next(tries);
            if (candidate is null)
            {
                output.WriteLine($"no more boards fit the brief in {tries} tries ({generator.Tried} boards in all, {clock.Elapsed.TotalSeconds:0.0} s): widen the least moves, drop a condition or give more --tries");
                break;
            }
            found++;
            Print(output, n, candidate, kit, world, clock);
            if (confirm) Confirm(output, errors, store, kit, candidate, n, brief);
        }
        return found > 0 ? 0 : 1;
    }

    /// <summary>
    /// Conditions left open are not mentioned, and slots only when they differ from the default of
    /// 1.
    /// </summary>
    private static string Describe(Brief b)
    {
        var parts = new List<string> { $"{b.Width}x{b.Height}", b.LeastFrom == b.LeastTo ? $"least {b.LeastFrom} moves" : $"least {b.LeastFrom} to {b.LeastTo} moves" };
        if (b.Plain is int p) parts.Add($"plain win {p}");
        if (b.TreasureOffTheWay is bool off) parts.Add(off ? "treasure off the way" : "treasure on the way");
        if (b.Walker) parts.Add("one walker in the way");
        if (b.Lever) parts.Add("a lever opens the goal");
        if (b.Slots != 1) parts.Add($"{b.Slots} slots");
        parts.Add($"landing {Side.Name(b.Landing)}, goal {Side.Name(b.Goal)}");
        return string.Join(", ", parts);
    }

    private static void Print(TextWriter output, int n, Candidate c, Kit kit, string world, Stopwatch clock)
    {
        var p = c.Puzzle;
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"candidate {n} (board {c.Tried}, {clock.Elapsed.TotalSeconds:0.0} s):"));
        foreach (var row in p.Board.Rows()) output.WriteLine($"    {row}");
        // Cells are held column first and from 0 but written row first and from 1: column 2, row 0
        // becomes "1,3". The printed command uses the same form.
        static string At((int Column, int Row)? cell) => cell is { } x ? $"{x.Row + 1},{x.Column + 1}" : "-";
        output.WriteLine($"  landing {p.Landing}, goal {p.Goal}, treasure {At(p.Treasure)}{(p.Walker is null ? "" : $", walker {At(p.Walker)}")}{(p.Lever is null ? "" : $", lever {At(p.Lever)}")}");
        output.WriteLine($"  model: least moves {c.Least} (with the treasure), plain win {c.Plain}");
        foreach (var idea in c.Ideas()) output.WriteLine($"  why: {idea}");
        // Joined into one quoted argument, so that the whole board can be pasted as the value of
        // --rows.
        string rows = string.Join(" / ", p.Board.Rows());
        output.WriteLine($"  make it: dotnet run --project tools/NewPuzzle -c Release -- NAME --world {world} --rows \"{rows}\" --landing {p.Landing} --goal {p.Goal} --treasure {At(p.Treasure)}"
            + (p.Walker is null ? "" : $" --walker {At(p.Walker)}") + (p.Lever is null ? "" : $" --lever {At(p.Lever)}") + " --prove");
    }

    /// <summary>Plays the candidate in the real game with the solver; its numbers are the ones that count.</summary>
    private static void Confirm(TextWriter output, TextWriter errors, ContentStore shipped, Kit kit, Candidate c, int n, Brief brief)
    {
        var p = c.Puzzle;
        // Takes the board and pieces as they stand after the slots have wandered, the same
        // position that Print shows. LeastMoves is the model's figure, set before the solver has
        // run.
        var plan = new PuzzlePlan
        {
            Name = $"candidate-{n}", Title = $"Candidate {n}", Index = "G0000", Board = p.Board, Start = p.Landing, Goal = p.Goal,
            Treasure = p.Treasure, Walker = p.Walker, Lever = p.Lever, TreasureName = kit.TreasureName, LeastMoves = c.Least,
        };
        // The candidate is played from memory, beside the content: nothing is written.
        var store = new ContentStore(shipped.Root).With(plan.ScenePath, PuzzleWriter.Scene(kit, plan)).With(plan.DataPath, PuzzleWriter.DataAsset(kit, plan));
        var clock = Stopwatch.StartNew();
        SolveResult result;
        try
        {
            // Searches three deeper than the longest run the brief allows, depth 9 for a least of
            // 6, so a game that needs a little more than the model said can still show its own
            // number.
            result = new Solver(plan.ScenePath, new SolverOptions { Content = store, MaxDepth = brief.LeastTo + 3 }).Solve();
        }
        catch (SolverException e)
        {
            // Counts as a verdict on this candidate alone: the run goes on to the next one, and
            // the exit code stays as it was.
            output.WriteLine($"  solver: cannot play it: {e.Message}");
            return;
        }
        foreach (var e in result.ContentErrors) errors.WriteLine($"  error: {e}");
        string least = result.Best is { } b ? b.Count.ToString(CultureInfo.InvariantCulture) : "none";
        string plain = result.Complete is { } pl ? pl.Count.ToString(CultureInfo.InvariantCulture) : "none";
        // Best is set against the three-star run and Complete against the plain win, and both must
        // match. A run the solver didn't find has a null count, which equals no number, so it
        // counts as disagreement.
        bool agrees = result.Best?.Count == c.Least && result.Complete?.Count == c.Plain;
        // The solver's reason for stopping is added only when the numbers differ and it gave one.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  solver: least moves {least}, plain win {plain} ({clock.Elapsed.TotalSeconds:0.0} s, {result.StatesSeen} states){(agrees ? ": confirmed" : $": the game plays it otherwise than the model{(result.Stopped is { } s ? $" ({s})" : "")}")}"));
    }
}
