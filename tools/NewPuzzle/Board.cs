using System.Globalization;

namespace Tamtiles.Tools.NewPuzzle;

/// <summary>A side of a tile: N is +z (the far side, the top row of a grid), E +x, S −z, W −x.</summary>
public enum Edge { N = 0, E = 1, S = 2, W = 3 }

/// <summary>What a grid cell holds, whatever world's templates draw it.</summary>
public enum TileKind { Hole, Empty, Land, Straight, Corner, Junction }

/// <summary>One cell of a board: its kind, its turn in quarter turns clockwise seen from above, and its legend key.</summary>
public readonly record struct Cell(TileKind Kind, int Turn, string Key)
{
    /// <summary>The paths at no turn, as the tile templates draw them (docs/puzzles.md, "Template catalogue").</summary>
    private static readonly (Edge, Edge)[] Straight = { (Edge.S, Edge.N) };
    private static readonly (Edge, Edge)[] Corner = { (Edge.S, Edge.E) };
    private static readonly (Edge, Edge)[] Junction = { (Edge.W, Edge.E), (Edge.W, Edge.N), (Edge.E, Edge.N) };

    public bool IsTile => Kind is not (TileKind.Hole or TileKind.Empty);

    public bool HasPath => Kind is TileKind.Straight or TileKind.Corner or TileKind.Junction;

    /// <summary>The paths of the cell, each from its first end to its second, turned with the tile.</summary>
    public IEnumerable<(Edge A, Edge B)> Paths()
    {
        var base0 = Kind switch { TileKind.Straight => Straight, TileKind.Corner => Corner, TileKind.Junction => Junction, _ => Array.Empty<(Edge, Edge)>() };
        foreach (var (a, b) in base0) yield return (Turned(a, Turn), Turned(b, Turn));
    }

    /// <summary>A path of the cell ends on this edge.</summary>
    public bool Opens(Edge e)
    {
        foreach (var (a, b) in Paths())
            if (a == e || b == e) return true;
        return false;
    }

    /// <summary>An edge turned by quarter turns clockwise: N to E, E to S, S to W, W to N.</summary>
    public static Edge Turned(Edge e, int quarters) => (Edge)((((int)e + quarters) % 4 + 4) % 4);

    public static Edge Opposite(Edge e) => Turned(e, 2);

    /// <summary>The cell as a grid token: its key, and "@90" and so on for a turn.</summary>
    public string Token => Kind == TileKind.Hole ? "_" : Turn == 0 ? Key : string.Create(CultureInfo.InvariantCulture, $"{Key}@{Turn * 90}");
}

/// <summary>
/// A board as grid rows: columns from 0 at the left, rows from 0 at the top of the list (the far side, largest z).
/// A cell's world place is x = column, z = rows − 1 − row, as the grid lays it out from origin [0, 0, 0].
/// </summary>
public sealed class Board
{
    private readonly Cell[,] _cells;

    public Board(Cell[,] cells) => _cells = cells;

    public int Width => _cells.GetLength(0);

    public int Height => _cells.GetLength(1);

    public Cell this[int column, int row]
    {
        get => _cells[column, row];
        set => _cells[column, row] = value;
    }

    public bool InBoard(int column, int row) => column >= 0 && row >= 0 && column < Width && row < Height;

    /// <summary>The world z of a row (rows count from the far side).</summary>
    public int Z(int row) => Height - 1 - row;

    /// <summary>The cell beyond an edge: the far side (N) is the row above.</summary>
    public static (int Column, int Row) Step(int column, int row, Edge e) => e switch
    {
        Edge.N => (column, row - 1),
        Edge.S => (column, row + 1),
        Edge.E => (column + 1, row),
        _ => (column - 1, row),
    };

    public Board Clone() => new((Cell[,])_cells.Clone());

    /// <summary>The grid's rows, far row first, as the scene writes them.</summary>
    public IEnumerable<string> Rows()
    {
        for (int r = 0; r < Height; r++)
            yield return string.Join(' ', Enumerable.Range(0, Width).Select(c => _cells[c, r].Token));
    }

    /// <summary>
    /// Reads rows of tokens (KEY or KEY@DEG, "_" a hole) with a legend of keys; false with a message naming the
    /// row and the token for a row of another length, a key the legend lacks, or a turn that is no quarter turn.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> rows, IReadOnlyDictionary<string, TileKind> legend, out Board board, out string error)
    {
        board = new Board(new Cell[0, 0]);
        error = "";
        var tokens = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        if (tokens.Count == 0 || tokens.All(t => t.Length == 0)) { error = "the board has no rows"; return false; }
        int width = tokens[0].Length;
        var cells = new Cell[width, tokens.Count];
        for (int r = 0; r < tokens.Count; r++)
        {
            if (tokens[r].Length != width)
            {
                error = $"row {r + 1} has {tokens[r].Length} cells, row 1 has {width}: every row has the same number (write \"_\" for a hole)";
                return false;
            }
            for (int c = 0; c < width; c++)
            {
                string token = tokens[r][c];
                if (token == "_") { cells[c, r] = new Cell(TileKind.Hole, 0, "_"); continue; }
                int at = token.IndexOf('@');
                string key = at < 0 ? token : token[..at];
                int turn = 0;
                if (at >= 0)
                {
                    if (!int.TryParse(token[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int deg) || deg % 90 != 0)
                    {
                        error = $"'{token}' in row {r + 1}: a tile turns by a multiple of 90 degrees (@90, @180, @270)";
                        return false;
                    }
                    turn = ((deg / 90) % 4 + 4) % 4;
                }
                if (!legend.TryGetValue(key, out var kind))
                {
                    error = $"'{token}' in row {r + 1}: '{key}' is none of the tile keys {string.Join(", ", legend.Keys)}";
                    return false;
                }
                cells[c, r] = new Cell(kind, turn, key);
            }
        }
        board = new Board(cells);
        return true;
    }
}
