using System.Globalization;
using System.Text;
using System.Text.Json;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Tools.NewPuzzle;

/// <summary>What a world's puzzles are made of, by content path: a world kit (assets/worlds/NAME.json) as the tools use it.</summary>
public sealed record Kit(string World, string IndexLetter, string Look,
    IReadOnlyDictionary<TileKind, string> Tiles, IReadOnlyDictionary<string, string> Lands,
    string Start, string Goal, string? GatedGoal, string Treasure, string TreasureModel, string TreasureName, string? Lever,
    string Pirate, string? Walker, IReadOnlyList<(string Template, int Count, float Height)> Scenery)
{
    /// <summary>The look's child round the board that the scaffold centres and scales for it.</summary>
    public string Ground { get; init; } = "Sea";

    /// <summary>The legend keys rows are written with: S straight, C corner, T junction, L land, E empty, and the kit's land looks.</summary>
    public IReadOnlyDictionary<string, TileKind> Keys
    {
        get
        {
            var keys = new Dictionary<string, TileKind>(StringComparer.Ordinal)
            {
                ["S"] = TileKind.Straight, ["C"] = TileKind.Corner, ["L"] = TileKind.Land, ["E"] = TileKind.Empty,
            };
            if (Tiles.ContainsKey(TileKind.Junction)) keys["T"] = TileKind.Junction;
            foreach (var key in Lands.Keys) keys[key] = TileKind.Land;
            return keys;
        }
    }

    /// <summary>The template a legend key stands for.</summary>
    public string TemplateOf(Cell cell) => cell.Kind == TileKind.Land && Lands.TryGetValue(cell.Key, out var look) ? look : Tiles[cell.Kind];

    /// <summary>Loads a world's kit; null with the reason (and the content's own messages) when it cannot be used.</summary>
    public static Kit? Load(ContentStore store, string world, out string error)
    {
        error = "";
        string path = TamWorldRules.KitPath(world);
        if (!store.Exists(path))
        {
            var known = store.List(TamWorldRules.KitFolder).Select(p => Path.GetFileNameWithoutExtension(p));
            error = $"no world '{world}': there is no kit {path}{NameSuggestions.DidYouMean(world, known)} (a world's kit names its tiles and pieces; see docs/puzzles.md)";
            return null;
        }
        var host = new HeadlessHost(store, assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        var kit = host.World.Assets.Load<TamWorldKit>(path);
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        if (kit is null || errors.Count > 0)
        {
            error = string.Join("\n", errors.DefaultIfEmpty($"{path}: not a world kit"));
            return null;
        }
        var tiles = new Dictionary<TileKind, string>
        {
            [TileKind.Straight] = kit.m_Straight!.Path, [TileKind.Corner] = kit.m_Corner!.Path,
            [TileKind.Land] = kit.m_Land!.Path, [TileKind.Empty] = kit.m_Empty!.Path,
        };
        if (kit.m_Junction is not null) tiles[TileKind.Junction] = kit.m_Junction.Path;
        return new Kit(world, kit.m_IndexLetter, kit.m_Look!.Path, tiles,
            kit.m_Lands.ToDictionary(l => l.m_Key, l => l.m_Template!.Path, StringComparer.Ordinal),
            kit.m_Start!.Path, kit.m_Goal!.Path, kit.m_GatedGoal?.Path, kit.m_Treasure!.Path, kit.m_TreasureModel!.Path,
            kit.m_TreasureName.Length > 0 ? kit.m_TreasureName : "Treasure", kit.m_Lever?.Path, kit.m_Pirate!.Path, kit.m_Walker?.Path,
            kit.m_Scenery.Where(s => s.m_Template is not null).Select(s => (s.m_Template!.Path, s.m_Count, s.m_Height)).ToList())
        { Ground = kit.m_Ground.Length > 0 ? kit.m_Ground : "Sea" };
    }
}

/// <summary>Where a fixed piece stands: the side of the board and the row (west, east) or column (north, south) along it, from 0.</summary>
public readonly record struct Side(Edge Edge, int At)
{
    public override string ToString() => $"{Name(Edge)}:{At + 1}";

    /// <summary>The side in words: "the west side, row 2".</summary>
    public string Describe() => $"the {Name(Edge)} side, {(Edge is Edge.W or Edge.E ? "row" : "column")} {At + 1}";

    public static string Name(Edge e) => e switch { Edge.N => "north", Edge.E => "east", Edge.S => "south", _ => "west" };

    /// <summary>The board cell the piece faces.</summary>
    public (int Column, int Row) Cell(Board board) => Edge switch
    {
        Edge.W => (0, At),
        Edge.E => (board.Width - 1, At),
        Edge.N => (At, 0),
        _ => (At, board.Height - 1),
    };

    /// <summary>The world place of the piece, one unit outside the board.</summary>
    public (int X, int Z) Place(Board board)
    {
        var (c, r) = Cell(board);
        var (x, row) = Board.Step(c, r, Edge);
        return (x, board.Height - 1 - row);
    }
}

/// <summary>Everything a new puzzle's files say: its names, its board and where its pieces stand.</summary>
public sealed record PuzzlePlan
{
    public string Name { get; init; } = "";
    public string Title { get; init; } = "";
    public string Index { get; init; } = "";
    public Board Board { get; init; } = new(new Cell[0, 0]);
    public Side Start { get; init; }
    public Side Goal { get; init; }
    public (int Column, int Row)? Treasure { get; init; }
    public (int Column, int Row)? Walker { get; init; }
    public (int Column, int Row)? Lever { get; init; }
    public string TreasureName { get; init; } = "";
    public int LeastMoves { get; init; }
    public int StarRequirement { get; init; }
    /// <summary>A word for the puzzle's idea, shown until the first slide; none for no hint.</summary>
    public string? Hint { get; init; }
    /// <summary>What the puzzle is about, for the comment at the top of its scene.</summary>
    public string About { get; init; } = "";

    public string ScenePath => $"scenes/{Name}.json";

    public string DataPath => $"assets/puzzles/{Name}.json";
}

/// <summary>
/// Writes a puzzle's scene and data asset from a kit and a plan, in the form the shipped puzzles use: the shell,
/// the world's look, the board's grid (tiles that carry something placed by hand), the start and the goal, the
/// characters and the scenery. The camera, the sun's shadows and the sea follow the board's size
/// (docs/puzzles.md, "Framing a board").
/// </summary>
public static class PuzzleWriter
{
    /// <summary>The camera rig over the board: its place and its distance (as the shipped puzzles of 3 by 3, 4 by 3 and 4 by 4 have them).</summary>
    public static (float X, float Z, float Distance) Frame(int width, int height) =>
        ((width - 1) / 2f, (height - 1) / 2f + 0.2f, 1.4f * width + 2f * height - 1.3f);

    /// <summary>The sun's shadow reach for a board.</summary>
    public static float ShadowExtent(int width, int height) => width + 2f * height;

    /// <summary>The sea's scale: 1 fits up to 4 by 4.</summary>
    public static float SeaScale(int width, int height) => MathF.Max(1f, MathF.Max(width, height) / 4f);

    public static string Scene(Kit kit, PuzzlePlan plan)
    {
        var b = plan.Board;
        var sb = new StringBuilder();
        sb.Append("{\n");
        foreach (var line in Wrap(plan.About.Length > 0 ? plan.About : $"{plan.Title}: a {b.Width} by {b.Height} board of the {kit.World}.", 104))
            sb.Append("  // ").Append(line).Append('\n');
        sb.Append("  \"name\": ").Append(Json(plan.Title)).Append(",\n");
        sb.Append("  \"objects\": [\n");

        var (rx, rz, distance) = Frame(b.Width, b.Height);
        sb.Append("    // The wiring every puzzle shares, this puzzle's data, and the camera over the middle of the diorama.\n");
        sb.Append("    { \"id\": \"puzzle\", \"template\": \"templates/shell/puzzle.json\",\n");
        sb.Append("      \"set\": { \"TamPuzzle.m_Puzzle\": ").Append(Json(plan.DataPath)).Append(",\n");
        sb.Append(F($"               \"Camera Rig/Object.position\": [{N(rx)}, 0, {N(rz)}], \"Camera Rig/Anchor/TamCamera.m_Distance\": {N(distance)}"));
        if (plan.Hint is { Length: > 0 } hint)
            sb.Append(",\n               // A word for the new idea of this puzzle, until the first slide.\n")
              .Append("               \"Hint/Object.active\": true, \"Hint/TamHint.m_Words\": ").Append(Json(hint));
        sb.Append(" } },\n");
        sb.Append("    { \"template\": ").Append(Json(kit.Look)).Append(",\n");
        sb.Append(F($"      \"set\": {{ \"Sun/Light.m_ShadowExtent\": {N(ShadowExtent(b.Width, b.Height))}, \"{kit.Ground}/Object.position\": [{N((b.Width - 1) / 2f)}, 0, {N((b.Height - 1) / 2f)}], \"{kit.Ground}/Object.scale\": [{N(SeaScale(b.Width, b.Height))}, 1, {N(SeaScale(b.Width, b.Height))}] }} }},\n\n"));

        // The grid: tiles that carry a piece are placed by hand under it, with "_" in their cell.
        var carried = new Dictionary<(int, int), List<string>>();
        void Carry((int Column, int Row)? at, string child)
        {
            if (at is not { } cell) return;
            if (!carried.TryGetValue(cell, out var list)) carried[cell] = list = new List<string>();
            list.Add(child);
        }
        if (plan.Treasure is { } t)
            Carry(t, F($"{{ \"template\": {Json(kit.Treasure)}, \"position\": {TreasureSpot(b[t.Column, t.Row])} }}"));
        if (plan.Lever is { } lever && kit.Lever is not null)
            Carry(lever, $"{{ \"template\": {Json(kit.Lever)} }}");
        var grid = b.Clone();
        foreach (var (c, r) in carried.Keys) grid[c, r] = new Cell(TileKind.Hole, 0, "_");
        var used = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (int c = 0; c < b.Width; c++)
            for (int r = 0; r < b.Height; r++)
                if (grid[c, r].Kind != TileKind.Hole) used[grid[c, r].Key] = kit.TemplateOf(grid[c, r]);
        sb.Append("    // The board: a grid of tile templates, far row first; the tiles with something on them are its children.\n");
        sb.Append("    { \"name\": \"Tiles\",\n      \"grid\": {\n        \"origin\": [0, 0, 0],\n        \"rows\": [\n");
        var rows = grid.Rows().ToList();
        for (int i = 0; i < rows.Count; i++) sb.Append("          ").Append(Json(rows[i])).Append(i + 1 < rows.Count ? ",\n" : "\n");
        sb.Append("        ],\n        \"legend\": {").Append(string.Join(", ", used.Select(u => $"{Json(u.Key)}: {Json(u.Value)}"))).Append("}\n      }");
        if (carried.Count > 0)
        {
            sb.Append(",\n      \"children\": [\n");
            int n = 0;
            foreach (var ((c, r), children) in carried.OrderBy(k => k.Key.Item2).ThenBy(k => k.Key.Item1))
            {
                var cell = b[c, r];
                string turn = cell.Turn == 0 ? "" : F($", \"rotation\": {cell.Turn * 90}");
                sb.Append(F($"        {{ \"name\": \"Tile {c},{b.Z(r)}\", \"template\": {Json(kit.TemplateOf(cell))}, \"position\": [{c}, 0, {b.Z(r)}]{turn},\n"));
                sb.Append("          \"children\": [ ").Append(string.Join(", ", children)).Append(" ] }").Append(++n < carried.Count ? ",\n" : "\n");
            }
            sb.Append("      ]");
        }
        sb.Append(" },\n\n");

        // The start and the goal, one unit outside the board, and the pirate on the start's path.
        var (sx, sz) = plan.Start.Place(b);
        var (gx, gz) = plan.Goal.Place(b);
        bool gated = plan.Lever is not null && kit.GatedGoal is not null;
        sb.Append("    // Where the pirate comes ashore, and the goal it makes for.\n");
        sb.Append(F($"    {{ \"template\": {Json(kit.Start)}, \"position\": [{sx}, 0, {sz}], \"rotation\": {StartTurn(plan.Start.Edge)} }},\n"));
        if (gated) sb.Append("    // Its way is shut until the pirate crosses the lever's tile.\n");
        sb.Append(F($"    {{ \"template\": {Json(gated ? kit.GatedGoal! : kit.Goal)}, \"position\": [{gx}, 0, {gz}], \"rotation\": {GoalTurn(plan.Goal.Edge)} }},\n"));
        if (plan.Walker is { } w && kit.Walker is not null)
        {
            var cell = b[w.Column, w.Row];
            int face = cell.Opens(Edge.W) || cell.Opens(Edge.E) ? 90 : 0;
            sb.Append("    // Pip has stopped on the way for a chat: the pirate will not push past, and waits while Pip stands on a\n");
            sb.Append("    // path joined to its own. Slide Pip's tile aside and the way is clear.\n");
            sb.Append(F($"    {{ \"id\": \"pip\", \"name\": \"Pip\", \"template\": {Json(kit.Walker)}, \"position\": [{w.Column}, 0, {b.Z(w.Row)}], \"rotation\": {face} }},\n"));
            sb.Append("    { \"id\": \"blocking\", \"name\": \"Blocking\", \"components\": [\n");
            sb.Append("        { \"type\": \"TamDistanceEvent\", \"m_Map\": \"puzzle/board\", \"m_ObjectA\": \"pirate\", \"m_ObjectB\": \"pip\", \"m_Flatten\": true,\n");
            sb.Append("          \"m_SplineConnection\": true, \"m_Range\": [0, 0.8],\n");
            sb.Append("          \"m_OnEnter\": [ { \"target\": \"script\", \"call\": \"RySequence.Play\", \"arg\": \"Blocked\" } ],\n");
            sb.Append("          \"m_OnExit\": [ { \"target\": \"script\", \"call\": \"RySequence.Play\", \"arg\": \"Clear\" } ] } ] },\n");
        }
        sb.Append(F($"    {{ \"id\": \"pirate\", \"name\": \"Pirate\", \"template\": {Json(kit.Pirate)}, \"position\": [{sx}, 0, {sz}], \"rotation\": {PirateTurn(plan.Start.Edge)},\n"));
        sb.Append("      \"set\": { \"TamCharacterPirate.m_AttachOnStart\": false } },\n");
        if (plan.Walker is not null && kit.Walker is not null)
        {
            sb.Append("    // Pip in the way: the pirate stops; once Pip has gone, it walks on.\n");
            sb.Append("    { \"id\": \"script\", \"name\": \"Script\", \"components\": [\n      { \"type\": \"RySequence\", \"m_Nodes\": [\n");
            sb.Append("        { \"id\": \"blocked\", \"type\": \"RySequenceNodeEntry\", \"in\": { \"Id\": \"Blocked\" }, \"next\": \"wait\" },\n");
            sb.Append("        { \"id\": \"wait\", \"type\": \"RySequenceNodeCharacter\", \"in\": { \"Operation\": \"STOP\", \"Character\": \"pirate\" } },\n");
            sb.Append("        { \"id\": \"clear\", \"type\": \"RySequenceNodeEntry\", \"in\": { \"Id\": \"Clear\" }, \"next\": \"go\" },\n");
            sb.Append("        { \"id\": \"go\", \"type\": \"RySequenceNodeCharacter\", \"in\": { \"Operation\": \"PATH\", \"Character\": \"pirate\", \"Asyncronous\": true } }\n");
            sb.Append("      ] } ] },\n");
        }

        sb.Append("\n    // The shore round the board.\n");
        var spots = Scenery(kit, b, (sx, sz), (gx, gz)).ToList();
        for (int i = 0; i < spots.Count; i++) sb.Append("    ").Append(spots[i]).Append(i + 1 < spots.Count ? ",\n" : "\n");
        if (spots.Count == 0) TrimLastComma(sb);
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Where a new puzzle's own treasure model goes: named as its data asset is.</summary>
    public static string TreasurePath(PuzzlePlan plan) => "templates/treasures/" + System.IO.Path.GetFileName(plan.DataPath);

    /// <summary>
    /// The new puzzle's treasure model to start from: the kit's model, with a note that it stands in until the
    /// puzzle has a model of its own.
    /// </summary>
    public static string TreasureModel(PuzzlePlan plan, string kitModelText) =>
        $"// {plan.Title}'s treasure, the {plan.TreasureName}: for now a copy of the world kit's model. Make it a model of its\n" +
        "// own (docs/shell.md, \"The treasures\"): about 0.3 across, standing on its origin, facing -z.\n" + kitModelText;

    public static string DataAsset(Kit kit, PuzzlePlan plan)
    {
        var sb = new StringBuilder();
        sb.Append("// ").Append(plan.Title).Append(". Its move target is the least moves of the three-star run (the goal reached with the\n");
        sb.Append("// treasure), as the solver finds it.\n");
        sb.Append("{ \"type\": \"TamPuzzleDataAsset\", \"m_Scene\": ").Append(Json(plan.ScenePath)).Append(", \"m_Title\": ").Append(Json(plan.Title))
          .Append(", \"m_Index\": ").Append(Json(plan.Index)).Append(",\n");
        sb.Append("  \"m_Treasure\": ").Append(Json(TreasurePath(plan))).Append(", \"m_TreasureName\": ").Append(Json(plan.TreasureName)).Append(",\n");
        sb.Append(F($"  \"m_LeastMoves\": {plan.LeastMoves},{(plan.LeastMoves == 0 ? " // not proven yet: the solver's least_moves goes here" : "")}\n"));
        sb.Append(F($"  \"m_StarRequirement\": {plan.StarRequirement} }}\n"));
        return sb.ToString();
    }

    /// <summary>The data asset's text with another move target, its comments kept; null when it names none.</summary>
    public static string? WithLeastMoves(string text, int least)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, @"(""m_LeastMoves""\s*:\s*)-?\d+(,?)[ \t]*(// not proven yet[^\n]*)?");
        if (!m.Success) return null;
        return text[..m.Index] + m.Groups[1].Value + least.ToString(CultureInfo.InvariantCulture) + m.Groups[2].Value + text[(m.Index + m.Length)..];
    }

    // Landing turned so its path (middle to +x edge) faces the board; jetty so its path (−x edge inward) does.
    private static int StartTurn(Edge side) => side switch { Edge.W => 0, Edge.N => 90, Edge.E => 180, _ => 270 };

    private static int GoalTurn(Edge side) => side switch { Edge.E => 0, Edge.S => 90, Edge.W => 180, _ => 270 };

    // The pirate faces along the landing's path, toward the board.
    private static int PirateTurn(Edge side) => side switch { Edge.W => 90, Edge.N => 180, Edge.E => 270, _ => 0 };

    // Beside the path's middle, where the chest sits on the shipped puzzles.
    private static string TreasureSpot(Cell cell) => cell.Kind == TileKind.Straight ? "[0.05, 0, 0.27]" : "[-0.2, 0, 0.2]";

    /// <summary>Scenery round the board: clear of the board (a unit and a half from its tiles' middles) and of the start and the goal.</summary>
    private static IEnumerable<string> Scenery(Kit kit, Board b, (int X, int Z) start, (int X, int Z) goal)
    {
        float w = b.Width, h = b.Height;
        // Spots round the board, corners first, then the sides' middles; the sky's over its far corners.
        var ground = new List<(float X, float Z)>
        {
            (-1.3f, h - 0.4f), (w + 0.4f, -0.8f), ((w - 1) / 2f + 0.3f, h + 0.3f), (-1.5f, -0.9f), (w + 0.4f, (h - 1) / 2f + 0.2f),
            (-1.6f, (h - 1) / 2f - 0.3f), ((w - 1) / 2f - 0.6f, -1.4f), (w + 0.3f, h - 0.3f),
        };
        var sky = new List<(float X, float Z)> { (-1.5f, h + 0.2f), (w + 1.9f, h + 0.7f), ((w - 1) / 2f, -2.5f) };
        bool Clear((float X, float Z) p) =>
            Dist(p, start) > 0.9f && Dist(p, goal) > 1.2f && (p.X < -0.9f || p.X > w - 0.1f || p.Z < -0.9f || p.Z > h - 0.1f);
        static float Dist((float X, float Z) p, (int X, int Z) q) => MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
        int g = 0, s = 0, turn = 0;
        foreach (var (template, count, height) in kit.Scenery)
        {
            var spots = height > 0.5f ? sky : ground;
            for (int i = 0; i < count; i++)
            {
                ref int next = ref height > 0.5f ? ref s : ref g;
                while (next < spots.Count && height <= 0.5f && !Clear(spots[next])) next++;
                if (next >= spots.Count) break;
                var (x, z) = spots[next++];
                float scale = 1f + (height > 0.5f ? 0.2f : -0.1f) * (i % 3);
                turn = (turn + 83) % 360;
                // Ground pieces turn for variety; what floats keeps its heading (a cloud drifts to its left).
                string rotation = height > 0.5f ? "" : F($", \"rotation\": {turn}");
                yield return F($"{{ \"template\": {Json(template)}, \"position\": [{N(x)}, {N(height)}, {N(z)}]{rotation}, \"scale\": {N(scale)} }}");
            }
        }
    }

    private static void TrimLastComma(StringBuilder sb)
    {
        for (int i = sb.Length - 1; i >= 0; i--)
        {
            if (sb[i] == ',') { sb.Remove(i, 1); return; }
            if (!char.IsWhiteSpace(sb[i]) && sb[i] != '\n') return;
        }
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string N(float v) => (MathF.Round(v * 100f) / 100f).ToString("0.0#", CultureInfo.InvariantCulture);

    // Content is read by people: an apostrophe stays an apostrophe (the default escapes it for web pages).
    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static string Json(string s) => JsonSerializer.Serialize(s, Readable);
}
