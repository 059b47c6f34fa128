using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.NewPuzzle;

namespace Tamtiles.Tools.Generate;

/// <summary>A puzzle as the model plays it: its board, its start and goal, and where its pieces stand.</summary>
public sealed record ModelPuzzle(Board Board, Side Landing, Side Goal, (int Column, int Row)? Treasure, (int Column, int Row)? Lever,
    (int Column, int Row)? Walker, bool Gated)
{
    public Model Model(bool withWalker = true, bool withGate = true) =>
        new(Board, Landing, Goal, Treasure, Lever, withWalker ? Walker : null, withGate && Gated);
}

/// <summary>
/// Reads a loaded puzzle scene into the model's terms: each tile's kind and turn from the paths it carries (their
/// ends on its edges), the landing and the goal from the pieces beside the board, the treasure, the lever and a
/// walker from the tiles they stand on. A scene with something the model does not play says what.
/// </summary>
public static class SceneReader
{
    private static readonly (Type Type, string What)[] Scripts =
    {
        (typeof(TamPuzzleJungle02), "a hunter that pounces from its bush"),
        (typeof(TamPuzzleJungle04), "a cage that falls where its cutting puts it"),
        (typeof(TamPuzzleJungle06), "a pirate that slows or waits for creatures"),
        (typeof(TamPuzzleJungle09), "a cart and a catapult"),
    };

    public static ModelPuzzle? Read(World world, out string why)
    {
        why = "";
        var map = world.Find<TamMap>();
        if (map is null) { why = "the scene has no board"; return null; }
        // The jungle's scripted puzzles: what they do is theirs alone, and the model plays none of it.
        foreach (var (type, what) in Scripts)
            if (world.FindAll<Component>(includeInactive: true).FirstOrDefault(c => c.GetType() == type) is not null)
            {
                why = $"the scene has a script the model does not play: {what}";
                return null;
            }
        var layout = map.m_Layout;
        int w = layout.GetLength(0), h = layout.GetLength(1);
        var cells = new Cell[w, h];
        var min = map.m_MinMax;
        for (int c = 0; c < w; c++)
            for (int zr = 0; zr < h; zr++)
            {
                int row = h - 1 - zr;
                var tile = layout[c, zr];
                if (tile is null) { cells[c, row] = new Cell(TileKind.Hole, 0, "_"); continue; }
                if (tile.m_Empty) { cells[c, row] = new Cell(TileKind.Empty, 0, "E"); continue; }
                var paths = PathsOf(tile);
                var cell = Classify(paths);
                if (cell is null) { why = $"{tile.Object.Name} carries paths the model does not play ({string.Join(", ", paths.Select(p => $"{p.A}-{p.B}"))})"; return null; }
                cells[c, row] = cell.Value;
            }
        var board = new Board(cells);
        (int, int)? CellOf(Vector3 p)
        {
            var (c, zr) = map.CellOf(p);
            return c >= 0 && zr >= 0 && c < w && zr < h ? (c, h - 1 - zr) : null;
        }
        Side? SideOf(Vector3 p)
        {
            int x = MathX.RoundHalfEven(p.X) - min.xMin, z = MathX.RoundHalfEven(p.Z) - min.yMin;
            if (x == -1 && z >= 0 && z < h) return new Side(Edge.W, h - 1 - z);
            if (x == w && z >= 0 && z < h) return new Side(Edge.E, h - 1 - z);
            if (z == h && x >= 0 && x < w) return new Side(Edge.N, x);
            if (z == -1 && x >= 0 && x < w) return new Side(Edge.S, x);
            return null;
        }
        if (world.Find<TamCharacterGoat>(includeInactive: true) is not null) { why = "a goat watches the board: the model does not play the goat"; return null; }
        if (world.Find<TamPuzzleTown02>(includeInactive: true) is not null) { why = "the pirate ferries three across: the model does not play the ferry"; return null; }
        var roots = world.Roots;
        // The start and the goal by the names the worlds' kits give them: the beach's landing and jetty, the
        // jungle's trailhead and camp, the town's steps and door.
        var landing = roots.FirstOrDefault(o => o.Name is "Landing" or "Trailhead" or "Steps");
        var jetty = roots.FirstOrDefault(o => o.Name is "Jetty" or "Camp" or "Door");
        if (landing is null || jetty is null || SideOf(landing.Transform.Position) is not { } start || SideOf(jetty.Transform.Position) is not { } goal)
        {
            why = "the scene has no landing and jetty one unit outside the board";
            return null;
        }
        bool gated = jetty.Transform.Find("Path") is { } path && !path.Object.ActiveSelf;
        var chest = world.FindAll<TamBling>(includeInactive: true).FirstOrDefault();
        var treasure = chest is null ? null : CellOf(chest.Transform.Position);
        (int, int)? lever = null;
        foreach (var t in world.FindAll<TamTile>(includeInactive: true))
            if (t.Transform.Find("Lever") is not null) lever = CellOf(t.Transform.Position);
        if (gated && lever is null) { why = "the goal is shut by something the model does not play (no lever on a tile)"; return null; }
        (int, int)? walker = null;
        foreach (var ch in world.FindAll<TamCharacterAutomatic>(includeInactive: true))
        {
            if (CellOf(ch.Transform.Position) is not { } at) { why = $"{ch.Object.Name} stands off the board: the model does not play it"; return null; }
            if (walker is not null) { why = "more than one walker: the model plays one in the way"; return null; }
            walker = at;
        }
        if (Unplayed(world) is { } other) { why = $"{other.Object.Name} ({other.GetType().Name}) plays a part the model does not play"; return null; }
        return new ModelPuzzle(board, start, goal, treasure, lever, walker, gated);
    }

    // The first piece of the scene that can change the puzzle's play in a way the model knows nothing of: a
    // per-puzzle script, a creature that lives by itself, something moved along a path by a script.
    private static Component? Unplayed(World world)
    {
        Component? first = world.Find<TamPuzzleBeach08>(includeInactive: true);
        first ??= world.Find<TamCharacterCrab>(includeInactive: true);
        first ??= world.Find<TamCharacterFlying>(includeInactive: true);
        first ??= world.Find<TamSplineFollower>(includeInactive: true);
        return first;
    }

    private static List<(Edge A, Edge B)> PathsOf(TamTile tile)
    {
        var list = new List<(Edge, Edge)>();
        var splines = new List<SplineContainer>();
        tile.Object.GetComponentsInChildren(splines, includeInactive: true);
        foreach (var s in splines)
            for (int i = 0; i < s.SplineCount; i++)
            {
                if (EdgeOf(tile, s.EvaluatePosition(0f, i)) is { } a && EdgeOf(tile, s.EvaluatePosition(1f, i)) is { } b) list.Add((a, b));
            }
        return list;
    }

    private static Edge? EdgeOf(TamTile tile, Vector3 world)
    {
        var d = world - tile.Transform.Position;
        if (MathF.Abs(d.X) > 0.45f) return d.X > 0 ? Edge.E : Edge.W;
        if (MathF.Abs(d.Z) > 0.45f) return d.Z > 0 ? Edge.N : Edge.S;
        return null;
    }

    // The kind and turn whose paths are these edges: one path across is a straight, one round a corner a corner.
    private static Cell? Classify(List<(Edge A, Edge B)> paths)
    {
        if (paths.Count == 0) return new Cell(TileKind.Land, 0, "L");
        if (paths.Count != 1) return null;
        var (a, b) = paths[0];
        for (int turn = 0; turn < 4; turn++)
            foreach (var kind in new[] { TileKind.Straight, TileKind.Corner })
            {
                var (x, y) = new Cell(kind, turn, "").Paths().First();
                if ((x == a && y == b) || (x == b && y == a)) return new Cell(kind, turn, kind == TileKind.Straight ? "S" : "C");
            }
        return null;
    }
}
