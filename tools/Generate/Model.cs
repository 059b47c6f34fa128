using System.Text;
using Tamtiles.Tools.NewPuzzle;

namespace Tamtiles.Tools.Generate;

/// <summary>
/// A fast model of how a beach puzzle plays, for searching many boards: straight and corner tiles, empty slots,
/// the pirate, a walker in the way, a lever and its gate. It plays as the solver's patient player does: after
/// every slide the pirate walks every joined path until it waits at a border that leads nowhere (or wins), and
/// only then comes the next slide. It is a sieve, not the proof: the real solver confirms what it finds.
/// </summary>
/// <remarks>
/// What it knows of the game: the pirate walks the paths it is on, never turns back by itself, steps onto a
/// neighbour whose path meets its own at their shared border, and rides its tile when the tile slides. It takes
/// the treasure when it walks onto the treasure's tile and throws the lever when it walks onto the lever's tile;
/// the gated goal joins its path only after that. It never walks onto the tile of the walker in the way (it stops
/// short while they are joined). What it leaves to the solver: junctions (which branch the pirate takes), walkers
/// that walk, keepers and other scripts, and a pirate that goes round a loop of paths for ever (such a state is
/// dropped).
/// </remarks>
public sealed class Model
{
    /// <summary>A tile: what it is, and what rides on it.</summary>
    public readonly record struct Piece(Cell Cell, bool Treasure, bool Lever, bool Walker)
    {
        public bool IsEmpty => Cell.Kind == TileKind.Empty;
    }

    private readonly int _w, _h;
    private readonly Piece[] _pieces;
    private readonly int[] _start;
    private readonly Side _landing, _goal;
    private readonly bool _gated;
    private readonly int _landingCell, _goalCell;

    /// <summary>Kinds the model cannot play; a board with any is left to the real solver.</summary>
    public static bool Models(TileKind kind) => kind is TileKind.Straight or TileKind.Corner or TileKind.Land or TileKind.Empty or TileKind.Hole;

    /// <param name="walkerMatters">false plays the board as if the walker were not there.</param>
    /// <param name="gated">false plays it as if the goal were open from the start.</param>
    public Model(Board board, Side landing, Side goal, (int Column, int Row)? treasure, (int Column, int Row)? lever, (int Column, int Row)? walker, bool gated)
    {
        _w = board.Width;
        _h = board.Height;
        _landing = landing;
        _goal = goal;
        _gated = gated && lever is not null;
        var pieces = new List<Piece>();
        _start = new int[_w * _h];
        for (int r = 0; r < _h; r++)
            for (int c = 0; c < _w; c++)
            {
                var cell = board[c, r];
                if (cell.Kind == TileKind.Hole) { _start[r * _w + c] = -1; continue; }
                _start[r * _w + c] = pieces.Count;
                pieces.Add(new Piece(cell, treasure == (c, r), lever == (c, r), walker == (c, r)));
            }
        _pieces = pieces.ToArray();
        var (lc, lr) = landing.Cell(board);
        var (gc, gr) = goal.Cell(board);
        _landingCell = lr * _w + lc;
        _goalCell = gr * _w + gc;
    }

    /// <summary>Where the pirate is: on the landing (piece −1), on a piece walking toward an edge, or at the goal.</summary>
    private readonly record struct Pirate(int Piece, Edge Facing, bool Treasure, bool Lever, bool Won);

    private sealed record State(int[] Layout, Pirate Pirate, int Depth);

    /// <summary>What a search found: the fewest slides that win, and that win with the treasure; null where none was found.</summary>
    public sealed record Result(int? Plain, int? WithTreasure, int States, bool Capped);

    /// <summary>True when the pirate walks onto the treasure before the first slide: a treasure that asks nothing.</summary>
    public bool TreasureBeforeAnySlide() =>
        Walk(_start, new Pirate(-1, Cell.Opposite(_landing.Edge), false, false, false)) is { Treasure: true };

    /// <summary>Breadth first over slides, states merged by which kind of tile stands where and where the pirate waits.</summary>
    public Result Solve(int maxDepth, int maxStates = 200_000)
    {
        var first = Walk(_start, new Pirate(-1, Cell.Opposite(_landing.Edge), false, false, false));
        if (first is null) return new Result(null, null, 0, false);
        if (first.Value.Won) return new Result(0, first.Value.Treasure ? 0 : null, 1, false);
        var seen = new HashSet<string> { Key(_start, first.Value) };
        var layer = new List<State> { new(_start, first.Value, 0) };
        int? plain = null, treasure = null;
        bool capped = false;
        var slots = new List<int>();
        for (int depth = 1; depth <= maxDepth && layer.Count > 0 && treasure is null; depth++)
        {
            var next = new List<State>();
            foreach (var s in layer)
            {
                slots.Clear();
                for (int i = 0; i < s.Layout.Length; i++)
                    if (s.Layout[i] >= 0 && _pieces[s.Layout[i]].IsEmpty) slots.Add(i);
                foreach (int slot in slots)
                    foreach (var e in Edges)
                    {
                        int from = Neighbour(slot, e);
                        if (from < 0 || s.Layout[from] < 0 || _pieces[s.Layout[from]].IsEmpty) continue;
                        var layout = (int[])s.Layout.Clone();
                        (layout[slot], layout[from]) = (layout[from], layout[slot]);
                        var walked = Walk(layout, s.Pirate);
                        if (walked is not { } p) continue;
                        if (p.Won)
                        {
                            plain ??= depth;
                            if (p.Treasure) treasure ??= depth;
                            continue;
                        }
                        if (!seen.Add(Key(layout, p))) continue;
                        if (seen.Count > maxStates) { capped = true; return new Result(plain, treasure, seen.Count, capped); }
                        next.Add(new State(layout, p, depth));
                    }
            }
            layer = next;
        }
        return new Result(plain, treasure, seen.Count, capped);
    }

    private static readonly Edge[] Edges = { Edge.N, Edge.E, Edge.S, Edge.W };

    private int Neighbour(int cell, Edge e)
    {
        int c = cell % _w, r = cell / _w;
        var (nc, nr) = Board.Step(c, r, e);
        return nc < 0 || nr < 0 || nc >= _w || nr >= _h ? -1 : nr * _w + nc;
    }

    private int CellOf(int[] layout, int piece)
    {
        for (int i = 0; i < layout.Length; i++)
            if (layout[i] == piece) return i;
        return -1;
    }

    /// <summary>The pirate walks on until it waits at a border that leads nowhere, or wins; null when it would walk a loop for ever.</summary>
    private Pirate? Walk(int[] layout, Pirate p)
    {
        var visited = new HashSet<(int, Edge)>();
        for (int steps = 0; steps < 4 * layout.Length + 8; steps++)
        {
            int cell;
            Edge toward;
            if (p.Piece < 0)
            {
                // On the landing: the board's edge tile it faces.
                cell = _landingCell;
                toward = Cell.Opposite(_landing.Edge);
            }
            else
            {
                int here = CellOf(layout, p.Piece);
                // Beyond the edge it walks toward: the goal, the landing, the sea or a neighbour.
                if (here == _goalCell && p.Facing == _goal.Edge)
                {
                    if (!_gated || p.Lever) return p with { Won = true };
                    return p;
                }
                cell = Neighbour(here, p.Facing);
                toward = p.Facing;
                if (cell < 0) return p;
            }
            int next = layout[cell];
            if (next < 0) return p;
            var piece = _pieces[next];
            var entry = Cell.Opposite(toward);
            if (piece.IsEmpty || piece.Walker || !piece.Cell.Opens(entry)) return p;
            var exit = OtherEnd(piece.Cell, entry);
            if (!visited.Add((next, exit))) return null;
            p = new Pirate(next, exit, p.Treasure || piece.Treasure, p.Lever || piece.Lever, false);
        }
        return null;
    }

    // Straight and corner tiles have one path: the edge it leads to from the one it is entered at.
    private static Edge OtherEnd(Cell cell, Edge entry)
    {
        foreach (var (a, b) in cell.Paths())
        {
            if (a == entry) return b;
            if (b == entry) return a;
        }
        return entry;
    }

    private string Key(int[] layout, Pirate p)
    {
        var sb = new StringBuilder(layout.Length * 4 + 16);
        foreach (int id in layout)
        {
            if (id < 0) { sb.Append('_'); continue; }
            var piece = _pieces[id];
            sb.Append((char)('a' + (int)piece.Cell.Kind)).Append((char)('0' + piece.Cell.Turn));
            if (piece.Treasure) sb.Append('t');
            if (piece.Lever) sb.Append('l');
            if (piece.Walker) sb.Append('w');
            if (id == p.Piece) sb.Append('*');
            sb.Append(',');
        }
        sb.Append((int)p.Facing).Append(p.Piece < 0 ? 'L' : 'B').Append(p.Treasure ? 'T' : '-').Append(p.Lever ? 'V' : '-');
        return sb.ToString();
    }
}
