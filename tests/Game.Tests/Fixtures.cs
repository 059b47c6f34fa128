using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests;

/// <summary>Headless hosts with the game's types, the boards the tests play on, and what the tests look at.</summary>
public static class GameHost
{
    public const string MovesAsset = """{ "type": "RyIntegerAsset", "m_Constraint": "CLAMP", "m_MinMax": [0, 100000] }""";

    /// <summary>The board's <c>m_TileMoveCurve</c> of the test boards: a slide takes a quarter of a second.</summary>
    public const string QuarterSecondSlide = """{ "keys": [[0, 0, 0, 0], [0.25, 1, 0, 0]] }""";

    /// <summary>The types content may name: the game's, the framework's and the tests' own.</summary>
    public static readonly Assembly[] Assemblies = { typeof(TamMap).Assembly, typeof(RyIntegerAsset).Assembly, typeof(GameHost).Assembly };

    /// <summary>A host over the shipped content.</summary>
    public static HeadlessHost Shipped() => new(assemblies: Assemblies);

    /// <summary>A host over the given content.</summary>
    public static HeadlessHost Over(ContentStore store) => new(store, assemblies: Assemblies);

    public static HeadlessHost Memory(params (string Path, string Text)[] files)
    {
        var store = new ContentStore();
        foreach (var (path, text) in files) store.With(path, text);
        return Over(store);
    }

    public static HeadlessHost Scene(string sceneJson, params (string Path, string Text)[] more)
    {
        var files = more.Concat(new[] { ("scenes/test.json", sceneJson), ("assets/moves.json", MovesAsset) }).ToArray();
        var host = Memory(files);
        host.Load("scenes/test.json");
        return host;
    }

    /// <summary>
    /// Scene entries of tiles from rows of cells, far row first: 'T' a tile, 'E' an empty slot, '.' a hole. Each
    /// is named "Tile X,Z" with the id "tXZ", and carries <paramref name="components"/> (JSON entries, each
    /// starting with a comma) after its <see cref="TamTile"/>; every entry ends with a comma.
    /// </summary>
    public static string TileObjects(string[] rows, string components = "")
    {
        var tiles = new StringBuilder();
        for (int i = 0; i < rows.Length; i++)
        {
            int z = rows.Length - 1 - i;
            for (int x = 0; x < rows[i].Length; x++)
            {
                char c = rows[i][x];
                if (c == '.') continue;
                tiles.Append(CultureInfo.InvariantCulture, $$"""
                    { "id": "t{{x}}{{z}}", "name": "Tile {{x}},{{z}}", "position": [{{x}}, 0, {{z}}],
                      "components": [ { "type": "TamTile", "m_Empty": {{(c == 'E' ? "true" : "false")}} } {{components}} ] },
                    """);
            }
        }
        return tiles.ToString();
    }

    /// <summary>
    /// A board from rows of cells (as <see cref="TileObjects"/>). The board, its label and buttons come first;
    /// extra objects (JSON entries) follow the tiles.
    /// </summary>
    public static HeadlessHost Board(string[] rows, string extraObjects = "", string boardFields = "", params (string Path, string Text)[] more)
    {
        string scene = $$"""
        { "objects": [
          { "id": "board", "name": "Board", "components": [ { "type": "TamMap",
              "m_TileMoveCurve": {{QuarterSecondSlide}},
              "m_MovesCount": "assets/moves.json", "m_RewindButton": "rewind", "m_MapButton": "map"
              {{boardFields}} } ] },
          { "id": "label", "name": "Moves", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText" }, { "type": "RyVariableText", "m_Variable": "assets/moves.json" } ] },
          { "id": "rewind", "name": "Restart", "components": [ { "type": "ScreenRect" } ] },
          { "id": "map", "name": "Map", "components": [ { "type": "ScreenRect" } ] },
          {{TileObjects(rows)}}
          {{extraObjects}}
        ] }
        """;
        return Scene(scene, more);
    }

    public static TamMap Map(this HeadlessHost host) => host.World.Find<TamMap>()!;

    /// <summary>The top-level object of that name (there must be exactly one).</summary>
    public static SceneObject Root(this HeadlessHost host, string name) => host.World.Roots.Single(o => o.Name == name);

    /// <summary>The tile first placed at a cell (tiles keep their names when they slide).</summary>
    public static TamTile Tile(this HeadlessHost host, int x, int z) =>
        host.World.FindAll<TamTile>(includeInactive: true).Single(t => t.Object.Name == $"Tile {x},{z}");

    /// <summary>Slides a tile into a slot and steps until the slide has finished.</summary>
    public static void Slide(this HeadlessHost host, TamTile tile, TamTile slot)
    {
        var map = host.Map();
        map.SwapTiles(tile, slot);
        host.RunUntil(() => !map.isMoving, 120);
    }

    /// <summary>Every error logged so far, one a line, with its context.</summary>
    public static string Errors(this HeadlessHost host) => string.Join("\n", host.Recorder.Errors.Select(e => e.PlainText));

    public static void AssertNoErrors(this HeadlessHost host) => Assert.True(!host.Recorder.Errors.Any(), host.Errors());
}

/// <summary>
/// A digest of a scene's changeable state: every object's activity, parent and local pose, and the fields
/// of every resettable component. Two equal digests mean a restart put everything back.
/// </summary>
public static class SceneDigest
{
    public static string Of(World world) => Of(world, Array.Empty<(Type, string, string)>());

    /// <summary>
    /// The digest of the resettable components and the objects at and below them (tiles with what rides on
    /// them, characters with their animated bodies, the camera rig), without the listed fields (a component
    /// type and a field name each).
    /// </summary>
    public static string OfResettable(World world, IReadOnlyList<(Type Component, string Field, string Reason)> leaveOut) =>
        Of(world, leaveOut, resettableOnly: true);

    /// <summary>The digest without the listed fields (a component type and a field name each).</summary>
    public static string Of(World world, IReadOnlyList<(Type Component, string Field, string Reason)> leaveOut, bool resettableOnly = false)
    {
        var sb = new StringBuilder();
        var objects = new List<SceneObject>();
        if (resettableOnly)
        {
            var seen = new HashSet<SceneObject>();
            foreach (var c in world.FindAll<TamRewind>(includeInactive: true))
                if (seen.Add(c.Object)) Collect(c.Transform, objects);
            objects = objects.Distinct().ToList();
        }
        else foreach (var root in world.Roots) Collect(root.Transform, objects);
        // A left-out field that refers to an object leaves out that object's pose too (a camera's viewpoint).
        var posesLeftOut = new HashSet<SceneObject>();
        foreach (var (component, name, _) in leaveOut)
            foreach (var c in world.FindAll<Component>(includeInactive: true))
                if (c.GetType() == component && component.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c) is { } value)
                {
                    if (value is Transform t) posesLeftOut.Add(t.Object);
                    else if (value is Component target && target.IsAlive()) posesLeftOut.Add(target.Object);
                }
        foreach (var o in objects)
        {
            if (posesLeftOut.Contains(o)) continue;
            var t = o.Transform;
            sb.Append(t.HierarchyPath).Append('|').Append(o.ActiveSelf).Append('|')
              .Append(V(t.LocalPosition)).Append('|').Append(V(Rotations.ToEuler(t.LocalRotation))).Append('|').Append(V(t.LocalScale)).Append('\n');
        }
        foreach (var c in world.FindAll<TamRewind>(includeInactive: true))
        {
            sb.Append(c.Transform.HierarchyPath).Append(':').Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled);
            for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!LeftOut(leaveOut, type, f.Name))
                        sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static bool LeftOut(IReadOnlyList<(Type Component, string Field, string Reason)> leaveOut, Type type, string field)
    {
        foreach (var (component, name, _) in leaveOut)
            if (component == type && (field == name || field == $"<{name}>k__BackingField")) return true;
        return false;
    }

    public static string Hash(World world) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Of(world))));

    private static void Collect(Transform t, List<SceneObject> into)
    {
        into.Add(t.Object);
        foreach (var c in t.Children) Collect(c, into);
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{Z(v.X):F3},{Z(v.Y):F3},{Z(v.Z):F3}");

    // Values that print as zero print alike, whatever their sign.
    private static float Z(float f) => Math.Abs(f) < 0.0005f ? 0f : f;

    private static string Value(object? v) => v switch
    {
        null => "null",
        float f => (Math.Abs(f) < 0.00005f ? 0f : f).ToString("F4", CultureInfo.InvariantCulture),
        Vector3 v3 => V(v3),
        Quaternion q => V(Rotations.ToEuler(q)),
        EngineObject e => e.IsAlive() ? e.ToString() : "dead",
        System.Collections.IEnumerable list and not string => "[" + string.Join(",", list.Cast<object?>().Select(Value)) + "]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
