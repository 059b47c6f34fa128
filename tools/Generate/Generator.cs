using Tamtiles.Tools.NewPuzzle;

namespace Tamtiles.Tools.Generate;

/// <summary>What a board is asked for.</summary>
public sealed record Brief
{
    public int Width { get; init; } = 4;
    public int Height { get; init; } = 4;
    /// <summary>Least moves of the three-star run (the goal with the treasure): from and to, inclusive.</summary>
    public int LeastFrom { get; init; } = 6;
    public int LeastTo { get; init; } = 6;
    /// <summary>Fewest moves that merely win, when asked for.</summary>
    public int? Plain { get; init; }
    public bool Walker { get; init; }
    public bool Lever { get; init; }
    /// <summary>True: the treasure lies off the way (a plain win is shorter); false: on it (as short); null: either.</summary>
    public bool? TreasureOffTheWay { get; init; }
    public int Slots { get; init; } = 1;
    public Edge Landing { get; init; } = Edge.W;
    public Edge Goal { get; init; } = Edge.E;
}

/// <summary>A board the model found for a brief, with what it says about it.</summary>
public sealed record Candidate(ModelPuzzle Puzzle, int Least, int Plain, int? WithoutWalker, int? WithoutGate, int Tried)
{
    private static string Moves(int n) => n == 0 ? "no slide at all" : n == 1 ? "1 move" : $"{n} moves";

    /// <summary>Why the puzzle's idea matters, in the model's numbers.</summary>
    public IEnumerable<string> Ideas()
    {
        if (Plain < Least) yield return $"the treasure lies off the way: a plain win takes {Plain} moves, the three stars {Least}";
        else yield return $"the treasure lies on the way: the plain win and the three stars both take {Least} moves";
        if (Puzzle.Walker is { } w)
            yield return $"the walker in the way matters: without it the three stars take {Moves(WithoutWalker ?? 0)}, not {Least}";
        if (Puzzle.Lever is { } l)
            yield return $"the lever matters: with the goal open from the start the three stars take {Moves(WithoutGate ?? 0)}, not {Least}";
    }
}

/// <summary>
/// Makes boards for a brief and keeps those the model says fit. A board starts as a way laid from the landing to
/// the goal (a random walk of straight and corner tiles), the other cells land and stray path tiles, the empty
/// slots, the treasure, the walker and the lever placed at random; then the slots wander (random slides), and the
/// model searches the result. The same seed and brief give the same boards in the same order.
/// </summary>
public sealed class Generator
{
    private readonly Brief _brief;
    private readonly Random _random;

    public Generator(Brief brief, int seed)
    {
        _brief = brief;
        _random = new Random(seed);
    }

    /// <summary>Boards tried so far.</summary>
    public int Tried { get; private set; }

    /// <summary>The next board that fits the brief in the model, or none within <paramref name="tries"/> more boards.</summary>
    public Candidate? Next(int tries)
    {
        for (int t = 0; t < tries; t++)
        {
            Tried++;
            if (Make() is not { } puzzle) continue;
            var result = puzzle.Model().Solve(_brief.LeastTo + 1);
            if (result.WithTreasure is not int least || result.Plain is not int plain) continue;
            if (least < _brief.LeastFrom || least > _brief.LeastTo) continue;
            if (_brief.Plain is int p && plain != p) continue;
            if (_brief.TreasureOffTheWay is true && plain >= least) continue;
            if (_brief.TreasureOffTheWay is false && plain != least) continue;
            // Too easy to count: a board that wins in one slide, or without any.
            if (plain < 1) continue;
            int? withoutWalker = null, withoutGate = null;
            if (puzzle.Walker is not null)
            {
                // Kept only when the walker makes it harder: without it the three stars come sooner.
                withoutWalker = puzzle.Model(withWalker: false).Solve(least).WithTreasure;
                if (withoutWalker is not int w || w >= least) continue;
            }
            if (puzzle.Lever is not null)
            {
                // Kept only when the lever makes it harder: a lever on the way anyway is no idea.
                withoutGate = puzzle.Model(withGate: false).Solve(least).WithTreasure;
                if (withoutGate is not int g || g >= least) continue;
            }
            return new Candidate(puzzle, least, plain, withoutWalker, withoutGate, Tried);
        }
        return null;
    }

    private ModelPuzzle? Make()
    {
        int w = _brief.Width, h = _brief.Height;
        var landing = new Side(_brief.Landing, _random.Next(_brief.Landing is Edge.W or Edge.E ? h : w));
        var goal = new Side(_brief.Goal, _random.Next(_brief.Goal is Edge.W or Edge.E ? h : w));
        if (landing == goal) return null;
        var board = new Board(new Cell[w, h]);
        var (sc, sr) = landing.Cell(board);
        var (gc, gr) = goal.Cell(board);
        // The way: a random walk from the landing's cell to the goal's, entering from the landing's side.
        if (Way(w, h, (sc, sr), (gc, gr)) is not { } way) return null;
        var onWay = new HashSet<(int, int)>();
        for (int i = 0; i < way.Count; i++)
        {
            var (c, r) = way[i];
            var into = i == 0 ? landing.Edge : Between(way[i], way[i - 1]);
            var outOf = i == way.Count - 1 ? goal.Edge : Between(way[i], way[i + 1]);
            board[c, r] = Tile(into, outOf);
            onWay.Add((c, r));
        }
        // The rest: mostly land (two looks), some stray paths, and the slots.
        var rest = new List<(int, int)>();
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                if (!onWay.Contains((c, r))) rest.Add((c, r));
        if (rest.Count < _brief.Slots + 1) return null;
        Shuffle(rest);
        for (int i = 0; i < rest.Count; i++)
        {
            var (c, r) = rest[i];
            if (i < _brief.Slots) board[c, r] = new Cell(TileKind.Empty, 0, "E");
            else if (_random.NextDouble() < 0.35) board[c, r] = _random.Next(2) == 0 ? new Cell(TileKind.Straight, _random.Next(4), "S") : new Cell(TileKind.Corner, _random.Next(4), "C");
            else board[c, r] = new Cell(TileKind.Land, 0, _random.Next(3) == 0 ? "Ld" : "L");
        }
        // The pieces, on path tiles: the treasure anywhere, the walker and the lever on the way.
        var paths = new List<(int, int)>();
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                if (board[c, r].HasPath) paths.Add((c, r));
        var wayTiles = way.Skip(1).ToList();
        (int, int)? Pick(List<(int, int)> from, params (int, int)?[] not)
        {
            var free = from.Where(p => !not.Contains(p)).ToList();
            return free.Count == 0 ? null : free[_random.Next(free.Count)];
        }
        var treasure = Pick(paths, (sc, sr));
        var walker = _brief.Walker ? Pick(wayTiles, treasure) : null;
        var lever = _brief.Lever ? Pick(paths, treasure, walker, (sc, sr)) : null;
        if (treasure is null || (_brief.Walker && walker is null) || (_brief.Lever && lever is null)) return null;
        // Then the slots wander: slides of random tiles into them.
        var scrambled = board.Clone();
        int slides = 2 * _brief.LeastTo + _random.Next(4);
        var track = new Dictionary<(int, int), (int, int)>(); // where each piece stands now, by where it started
        foreach (var p in new[] { treasure, walker, lever }) if (p is { } q) track[q] = q;
        for (int s = 0; s < slides; s++)
        {
            var slots = new List<(int, int)>();
            for (int c = 0; c < w; c++)
                for (int r = 0; r < h; r++)
                    if (scrambled[c, r].Kind == TileKind.Empty) slots.Add((c, r));
            var slot = slots[_random.Next(slots.Count)];
            var from = new List<(int, int)>();
            foreach (Edge e in new[] { Edge.N, Edge.E, Edge.S, Edge.W })
            {
                var n = Board.Step(slot.Item1, slot.Item2, e);
                if (scrambled.InBoard(n.Column, n.Row) && scrambled[n.Column, n.Row].Kind != TileKind.Empty) from.Add(n);
            }
            if (from.Count == 0) continue;
            var f = from[_random.Next(from.Count)];
            (scrambled[slot.Item1, slot.Item2], scrambled[f.Item1, f.Item2]) = (scrambled[f.Item1, f.Item2], scrambled[slot.Item1, slot.Item2]);
            foreach (var k in track.Keys.ToList()) if (track[k] == f) track[k] = slot;
        }
        (int, int)? Now((int, int)? p) => p is { } q ? track[q] : null;
        return new ModelPuzzle(scrambled, landing, goal, Now(treasure), Now(lever), Now(walker), lever is not null);
    }

    // A self-avoiding walk of cells from start to end, or none after a few tries.
    private List<(int, int)>? Way(int w, int h, (int, int) start, (int, int) end)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var way = new List<(int, int)> { start };
            var used = new HashSet<(int, int)> { start };
            while (way[^1] != end && way.Count < w * h)
            {
                var (c, r) = way[^1];
                var options = new List<(int, int)>();
                foreach (Edge e in new[] { Edge.N, Edge.E, Edge.S, Edge.W })
                {
                    var n = Board.Step(c, r, e);
                    if (n.Column < 0 || n.Row < 0 || n.Column >= w || n.Row >= h || used.Contains((n.Column, n.Row))) continue;
                    options.Add((n.Column, n.Row));
                }
                if (options.Count == 0) break;
                // Lean toward the goal, but wander.
                options.Sort((a, b) => (Math.Abs(a.Item1 - end.Item1) + Math.Abs(a.Item2 - end.Item2)).CompareTo(Math.Abs(b.Item1 - end.Item1) + Math.Abs(b.Item2 - end.Item2)));
                var next = _random.NextDouble() < 0.6 ? options[0] : options[_random.Next(options.Count)];
                way.Add(next);
                used.Add(next);
            }
            if (way[^1] == end) return way;
        }
        return null;
    }

    private static Edge Between((int, int) from, (int, int) to) =>
        to.Item1 > from.Item1 ? Edge.E : to.Item1 < from.Item1 ? Edge.W : to.Item2 < from.Item2 ? Edge.N : Edge.S;

    // The tile whose path joins two edges: a straight across, or a corner round.
    private static Cell Tile(Edge a, Edge b)
    {
        foreach (var kind in new[] { TileKind.Straight, TileKind.Corner })
            for (int turn = 0; turn < 4; turn++)
            {
                var (x, y) = new Cell(kind, turn, "").Paths().First();
                if ((x == a && y == b) || (x == b && y == a)) return new Cell(kind, turn, kind == TileKind.Straight ? "S" : "C");
            }
        return new Cell(TileKind.Land, 0, "L");
    }

    private void Shuffle<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
