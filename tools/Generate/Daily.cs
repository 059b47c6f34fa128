using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.NewPuzzle;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Tools.Generate;

/// <summary>
/// The day's puzzle, made as an author makes one: a brief for the day of the week, boards from the generator on
/// the date's seed, and the first one the real solver proves (its least moves, with the treasure, are the move
/// target). Everything it draws comes from the date: the seed is the date's digits mixed (never a hash the
/// runtime randomises), the generator's random numbers are the seeded kind every .NET gives alike, and the
/// solver's result does not depend on how many cores it plays on. So a date is one board on every machine.
/// </summary>
/// <remarks>
/// The game runs it on a thread of its own with one core for the solver, so play goes on while it works;
/// it reads the shipped content through its own store and plays the candidates in headless games of its own.
/// </remarks>
public sealed class DailyMaker : ITamDailyMaker
{
    /// <summary>Raised by hand when a change here would give a date another board.</summary>
    public const int MakerVersion = 2;

    /// <summary>The fewest slides a plain win may take: a board won in one or two gives its first star for nothing.</summary>
    public const int MinPlain = 3;

    /// <summary>Boards the generator proposes at most before the day goes without a puzzle.</summary>
    public const int MaxCandidates = 8;

    private readonly string _root;

    /// <param name="contentRoot">The shipped content folder the game plays.</param>
    /// <param name="threads">Cores the solver plays on (the board is the same for any number).</param>
    public DailyMaker(string contentRoot, int threads = 1)
    {
        _root = contentRoot;
        Threads = Math.Max(1, threads);
    }

    public int Threads { get; }

    public string Version => string.Create(CultureInfo.InvariantCulture, $"{MakerVersion} rules {TamRules.Version} play {Solver.Play.Split(' ')[0]}");

    /// <summary>The date's seed: its digits (20250601) mixed by a fixed function, never the runtime's string hash.</summary>
    public static int SeedOf(DateOnly date)
    {
        ulong z = (ulong)(date.Year * 10000 + date.Month * 100 + date.Day) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>
    /// What the day asks for: gentle early in the week, harder toward its end (a walker in the way on
    /// Thursdays, a lever on Saturdays, a wider board on Sundays), the landing and the goal on sides the seed picks.
    /// </summary>
    public static Brief BriefOf(DateOnly date)
    {
        var sides = new[] { (Edge.W, Edge.E), (Edge.S, Edge.N), (Edge.W, Edge.N), (Edge.S, Edge.E) };
        var (landing, goal) = sides[SeedOf(date) % sides.Length];
        var brief = new Brief { Landing = landing, Goal = goal };
        return date.DayOfWeek switch
        {
            DayOfWeek.Monday => brief with { LeastFrom = 4, LeastTo = 5 },
            DayOfWeek.Tuesday => brief with { LeastFrom = 5, LeastTo = 6 },
            DayOfWeek.Wednesday => brief with { LeastFrom = 6, LeastTo = 7, TreasureOffTheWay = true },
            DayOfWeek.Thursday => brief with { LeastFrom = 6, LeastTo = 8, Walker = true },
            DayOfWeek.Friday => brief with { LeastFrom = 7, LeastTo = 8 },
            DayOfWeek.Saturday => brief with { LeastFrom = 6, LeastTo = 8, Lever = true },
            _ => brief with { Width = 5, LeastFrom = 7, LeastTo = 9 },
        };
    }

    public TamDailyBoard? Make(DateOnly date, CancellationToken cancel, out string why)
    {
        why = "";
        var store = new ContentStore(_root);
        var kit = Kit.Load(store, "beach", out var kitError);
        if (kit is null) { why = kitError; return null; }
        var brief = BriefOf(date);
        if (brief.Lever && (kit.Lever is null || kit.GatedGoal is null)) brief = brief with { Lever = false };
        if (brief.Walker && kit.Walker is null) brief = brief with { Walker = false };
        var generator = new Generator(brief, SeedOf(date));
        for (int n = 0, proposed = 0; n < MaxCandidates && proposed < 5 * MaxCandidates; proposed++)
        {
            if (cancel.IsCancellationRequested) { why = "it was called off"; return null; }
            if (generator.Next(20000) is not { } candidate) break;
            var p = candidate.Puzzle;
            // The day's treasure asks for a slide or more: one the pirate walks onto at once is no part of the puzzle.
            if (p.Model().TreasureBeforeAnySlide() || candidate.Plain < MinPlain) continue;
            n++;
            static string? At((int Column, int Row)? cell) => cell is { } x ? string.Create(CultureInfo.InvariantCulture, $"{x.Row + 1},{x.Column + 1}") : null;
            var board = new TamDailyBoard(date, string.Join(" / ", p.Board.Rows()), p.Landing.ToString(), p.Goal.ToString(), At(p.Treasure), At(p.Walker), At(p.Lever), candidate.Least, candidate.Plain);
            if (!TryBuild(board, TamDaily.ScenePath(date), TamDaily.DataPath(date), out var scene, out var data, out why)) continue;
            var played = new ContentStore(_root).With(TamDaily.ScenePath(date), scene).With(TamDaily.DataPath(date), data);
            SolveResult result;
            try
            {
                result = new Solver(TamDaily.ScenePath(date), new SolverOptions { Content = played, MaxDepth = brief.LeastTo + 3, Threads = Threads }).Solve();
            }
            catch (SolverException e)
            {
                why = e.Message;
                continue;
            }
            // The solver's numbers are the proof: a board it cannot win with the treasure is not a puzzle.
            if (result.Best is not { Count: >= 2 } best || result.Complete is not { } plain) { why = result.Stopped ?? "the solver found no win with the treasure"; continue; }
            if (plain.Count < MinPlain) { why = $"the solver won the board in {plain.Count} slides without the treasure"; continue; }
            return board with { Least = best.Count, Plain = plain.Count };
        }
        if (why.Length == 0) why = $"the generator found no board for the day's brief in {MaxCandidates} tries";
        return null;
    }

    public bool TryBuild(TamDailyBoard board, string scenePath, string dataPath, out string scene, out string data, out string why)
    {
        scene = data = "";
        var kit = Kit.Load(new ContentStore(_root), "beach", out why);
        if (kit is null) return false;
        string name = Path.GetFileNameWithoutExtension(scenePath);
        if (scenePath != $"scenes/{name}.json" || dataPath != $"assets/puzzles/{name}.json") { why = $"the daily puzzle's paths ({scenePath}, {dataPath}) are not a puzzle's"; return false; }
        var rows = board.Rows.Split('/', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (rows.Length is < 3 or > 6) { why = $"a board has 3 to 6 rows, not {rows.Length}"; return false; }
        if (!Board.TryParse(rows, kit.Keys, out var b, out why)) return false;
        if (b.Width is < 3 or > 6) { why = $"a board has 3 to 6 columns, not {b.Width}"; return false; }
        if (!NewPuzzle.Program.TrySide(board.Landing, b, forStart: true, out var landing, out why)
            || !NewPuzzle.Program.TrySide(board.Goal, b, forStart: false, out var goal, out why)
            || !NewPuzzle.Program.TryCell(board.Treasure, "treasure", b, needPath: true, out var treasure, out why)
            || !NewPuzzle.Program.TryCell(board.Walker, "walker", b, needPath: true, out var walker, out why)
            || !NewPuzzle.Program.TryCell(board.Lever, "lever", b, needPath: true, out var lever, out why))
            return false;
        var plan = new PuzzlePlan
        {
            Name = name, Title = TamDaily.Title, Index = "D" + board.Date.ToString("MMdd", CultureInfo.InvariantCulture),
            Board = b, Start = landing, Goal = goal, Treasure = treasure, Walker = walker, Lever = lever,
            TreasureName = kit.TreasureName, LeastMoves = board.Least,
            About = $"The daily puzzle of {board.Date.ToString("d MMMM yyyy", CultureInfo.InvariantCulture)}, made by the generator and proven by the solver.",
        };
        scene = PuzzleWriter.Scene(kit, plan);
        // A day's puzzle has no model of its own: the card shows the world kit's treasure.
        data = PuzzleWriter.DataAsset(kit, plan).Replace($"\"{PuzzleWriter.TreasurePath(plan)}\"", $"\"{kit.TreasureModel}\"", StringComparison.Ordinal);
        return true;
    }
}
