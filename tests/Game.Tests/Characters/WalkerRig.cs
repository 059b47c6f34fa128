using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>
/// Small puzzle boards over in-memory content for the character tests: path tiles that publish their splines
/// into a collection, walkers made from a template, and a board that slides over a quarter of a second.
/// </summary>
public static class WalkerRig
{
    public const string Splines = "assets/splines.json";
    public const string Passes = "assets/passes.json";

    // Tile kinds of the legend. A straight path runs from the near edge (−z) to the far edge (+z); a corner
    // from the near edge to the right edge (+x); "D" is a straight path whose far end is a dead end; "F" one
    // entered only at its start; "R" one entered only at its end; "G" a straight path with a trigger at its
    // middle that counts passes toward its far end; "Q" a path 0.15 long in the middle of the tile; "Y" two
    // paths from the near edge, one curving left (−x) and one right (+x).
    private static readonly (string Key, string Path, string Text)[] Templates =
    {
        ("S", "templates/straight.json", Tile("Straight", """[{ "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] }]""")),
        ("C", "templates/corner.json", Tile("Corner", """[{ "m_Knots": [ { "m_Position": [0, 0, -0.5], "m_TangentOut": [0, 0, 0.276] }, { "m_Position": [0.5, 0, 0], "m_TangentIn": [-0.276, 0, 0] } ] }]""")),
        ("D", "templates/dead.json", Tile("Dead end", """[{ "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] }]""", """, { "type": "TamSplineData", "m_DeadEnd": "FORWARD" }""")),
        ("F", "templates/forward.json", Tile("One way", """[{ "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] }]""", """, { "type": "TamSplineData", "m_Direction": "FORWARD" }""")),
        ("R", "templates/reverse.json", Tile("Other way", """[{ "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] }]""", """, { "type": "TamSplineData", "m_Direction": "REVERSE" }""")),
        ("G", "templates/gate.json", Tile("Gate", """[{ "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] }]""",
            $$""", { "type": "TamSplineTrigger", "m_SplineT": 0.5, "m_Event": [ { "asset": "{{Passes}}", "call": "RyIntegerAsset.Add", "arg": 1 } ] }""")),
        ("Q", "templates/short.json", Tile("Short", """[{ "m_Points": [[0, 0, -0.075], [0, 0, 0.075]] }]""")),
        ("Y", "templates/fork.json", """
            { "name": "Fork", "components": [ { "type": "TamTile" } ], "children": [
              { "name": "Left", "components": [
                { "type": "SplineContainer", "id": "a", "m_Splines": [{ "m_Knots": [ { "m_Position": [0, 0, -0.5], "m_TangentOut": [0, 0, 0.276] }, { "m_Position": [-0.5, 0, 0], "m_TangentIn": [0.276, 0, 0] } ] }] },
                { "type": "RyCollectionRegistrar", "m_Variable": "assets/splines.json", "m_Component": "a" } ] },
              { "name": "Right", "components": [
                { "type": "SplineContainer", "id": "b", "m_Splines": [{ "m_Knots": [ { "m_Position": [0, 0, -0.5], "m_TangentOut": [0, 0, 0.276] }, { "m_Position": [0.5, 0, 0], "m_TangentIn": [-0.276, 0, 0] } ] }] },
                { "type": "RyCollectionRegistrar", "m_Variable": "assets/splines.json", "m_Component": "b" } ] } ] }
            """),
        ("L", "templates/land.json", """{ "name": "Land", "components": [ { "type": "TamTile" } ] }"""),
        ("E", "templates/empty.json", """{ "name": "Slot", "components": [ { "type": "TamTile", "m_Empty": true } ] }"""),
    };

    private static string Tile(string name, string splines, string pathComponents = "") => $$"""
        { "name": "{{name}}", "components": [ { "type": "TamTile" } ],
          "children": [ { "name": "Path", "components": [
            { "type": "SplineContainer", "id": "spline", "m_Splines": {{splines}} },
            { "type": "RyCollectionRegistrar", "m_Variable": "{{Splines}}", "m_Component": "spline" } {{pathComponents}} ] } ] }
        """;

    // A controller with a walking state tagged "Locomotion" and a standing state that is not.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Parameters": [ { "m_Name": "Speed", "m_Type": "FLOAT" } ],
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Locomotion", "m_States": [
            { "m_Name": "Locomotion", "m_Tag": "Locomotion", "m_Loop": true },
            { "m_Name": "Standing", "m_Loop": true } ] } ] }
        """;

    // A walker at one world unit per second that reaches its speed within a frame and turns briskly.
    private const string WalkerTemplate = $$"""
        { "name": "Walker", "components": [
            { "type": "Animator", "m_Controller": "animators/walker.json" },
            { "type": "TamCharacterAutomatic", "m_Collection": "{{Splines}}", "m_DefaultAnimState": "Locomotion",
              "m_MovementSpeed": 1, "m_TurnSpeed": 3600, "m_SpeedParamAccelDecel": [120, 120] } ] }
        """;

    /// <summary>
    /// A board from rows of tile keys (far row first, <c>KEY@DEG</c> turns a tile, <c>_</c> is a hole), then extra
    /// objects (JSON entries, such as walkers from <see cref="WalkerAt"/>).
    /// </summary>
    public static HeadlessHost Board(string[] rows, string objects = "", params (string Path, string Text)[] more)
    {
        var legend = string.Join(", ", Templates.Select(t => $"\"{t.Key}\": \"{t.Path}\""));
        var quoted = string.Join(", ", rows.Select(r => "\"" + r + "\""));
        var scene = $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json",
                  "m_TileMoveCurve": {{GameHost.QuarterSecondSlide}} } ] },
              { "name": "Tiles", "grid": { "rows": [{{quoted}}], "legend": { {{legend}} } } }
              {{(objects.Length > 0 ? "," + objects : "")}}
            ] }
            """;
        var files = new List<(string, string)>
        {
            ("scenes/walkers.json", scene),
            ("assets/moves.json", GameHost.MovesAsset),
            (Splines, """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Engine.SplineContainer" }"""),
            (Passes, """{ "type": "RyIntegerAsset" }"""),
            ("animators/walker.json", Controller),
            ("templates/walker.json", WalkerTemplate),
        };
        files.AddRange(Templates.Select(t => (t.Path, t.Text)));
        files.AddRange(more);
        var host = GameHost.Memory(files.ToArray());
        host.Load("scenes/walkers.json");
        return host;
    }

    /// <summary>A walker from the template at a world position, facing a turn about y (0 faces +z).</summary>
    public static string WalkerAt(string id, float x, float z, float yaw = 0f, string set = "") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "id": "{{id}}", "name": "{{id}}", "template": "templates/walker.json", "position": [{{x}}, 0, {{z}}], "rotation": {{yaw}} {{(set.Length > 0 ? ", \"set\": {" + set + "}" : "")}} }""");

    /// <summary>
    /// A start-up sequence that sends walkers along the paths as the puzzle starts and again after every
    /// restart: each gets the path command, asynchronously. Placed before the walkers, its timer speaks in the
    /// first frame before they take their first step; after them, they start a frame later.
    /// </summary>
    public static string Walking(params string[] ids)
    {
        var nodes = new List<string> { $$"""{ "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Start" }, "next": "c0" }""" };
        for (int i = 0; i < ids.Length; i++)
            nodes.Add($$"""{ "id": "c{{i}}", "type": "RySequenceNodeCharacter", "in": { "Operation": "PATH", "Character": "{{ids[i]}}", "Asyncronous": true } {{(i + 1 < ids.Length ? $", \"next\": \"c{i + 1}\"" : "")}} }""");
        const string play = """[ { "target": "go", "call": "RySequence.Play", "arg": "Start" } ]""";
        return $$"""
            { "id": "go", "name": "Go", "components": [
              { "type": "RySequence", "m_Nodes": [ {{string.Join(", ", nodes)}} ] },
              { "type": "TamTimer", "m_Time": 0.0001, "m_Active": true, "m_Event": {{play}} },
              { "type": "TamRewindEvent", "m_Priority": -20, "m_Action": {{play}} } ] }
            """;
    }

    public static TamCharacterAutomatic Walker(this HeadlessHost host, string name) =>
        host.World.FindAll<TamCharacterAutomatic>(includeInactive: true).Single(w => w.Object.Name == name);

    /// <summary>The path spline of the tile first placed at a cell.</summary>
    public static SplineContainer PathOf(this HeadlessHost host, int x, int z) =>
        host.Tile(x, z).Object.GetComponentInChildren<SplineContainer>(includeInactive: true)!;

    public static int PassCount(this HeadlessHost host) => host.World.Assets.Load<RyIntegerAsset>(Passes)!.Get();

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
