using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests;

/// <summary>Headless hosts over in-memory content with the game's types.</summary>
public static class GameHost
{
    public const string MovesAsset = """{ "type": "RyIntegerAsset", "m_Constraint": "CLAMP", "m_MinMax": [0, 100000] }""";

    public static HeadlessHost Memory(params (string Path, string Text)[] files)
    {
        var store = new ContentStore();
        foreach (var (path, text) in files) store.With(path, text);
        return new HeadlessHost(store, assemblies: new[] { typeof(TamMap).Assembly, typeof(RyIntegerAsset).Assembly, typeof(GameHost).Assembly });
    }

    public static HeadlessHost Scene(string sceneJson, params (string Path, string Text)[] more)
    {
        var files = more.Concat(new[] { ("scenes/test.json", sceneJson), ("assets/moves.json", MovesAsset) }).ToArray();
        var host = Memory(files);
        host.Load("scenes/test.json");
        return host;
    }

    /// <summary>
    /// A board from rows of cells, far row first: 'T' a tile, 'E' an empty slot, '.' a hole. The board, its
    /// label and buttons come first; extra objects (JSON entries) follow the tiles.
    /// </summary>
    public static HeadlessHost Board(string[] rows, string extraObjects = "", string boardFields = "", params (string Path, string Text)[] more)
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
                    { "id": "t{{x}}{{z}}", "name": "Tile {{x}},{{z}}", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "TamTile", "m_Empty": {{(c == 'E' ? "true" : "false")}} } ] },
                    """);
            }
        }
        string scene = $$"""
        { "objects": [
          { "id": "board", "name": "Board", "components": [ { "type": "TamMap",
              "m_TileMoveCurve": { "keys": [[0, 0, 0, 0], [0.25, 1, 0, 0]] },
              "m_MovesCount": "assets/moves.json", "m_TextMoves": "label", "m_RewindButton": "rewind", "m_MapButton": "map"
              {{boardFields}} } ] },
          { "id": "label", "name": "Moves", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText" } ] },
          { "id": "rewind", "name": "Restart", "components": [ { "type": "ScreenRect" } ] },
          { "id": "map", "name": "Map", "components": [ { "type": "ScreenRect" } ] },
          {{tiles}}
          {{extraObjects}}
        ] }
        """;
        return Scene(scene, more);
    }

    public static TamMap Map(this HeadlessHost host) => host.World.Find<TamMap>()!;

    public static TamTile Tile(this HeadlessHost host, int x, int z) =>
        host.World.FindAll<TamTile>(includeInactive: true).First(t => t.Object.Name == $"Tile {x},{z}");

    public static string Errors(this HeadlessHost host) => string.Join("\n", host.Recorder.Errors.Select(e => e.Message));
}

/// <summary>
/// A digest of a scene's changeable state: every object's activity, parent and local pose, and the fields
/// of every resettable component. Two equal digests mean a restart put everything back.
/// </summary>
public static class SceneDigest
{
    public static string Of(World world)
    {
        var sb = new StringBuilder();
        var objects = new List<SceneObject>();
        foreach (var root in world.Roots) Collect(root.Transform, objects);
        foreach (var o in objects)
        {
            var t = o.Transform;
            sb.Append(t.HierarchyPath).Append('|').Append(o.ActiveSelf).Append('|')
              .Append(V(t.LocalPosition)).Append('|').Append(V(Rotations.ToEuler(t.LocalRotation))).Append('|').Append(V(t.LocalScale)).Append('\n');
        }
        foreach (var c in world.FindAll<TamRewind>(includeInactive: true))
        {
            sb.Append(c.Transform.HierarchyPath).Append(':').Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled);
            for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Hash(World world) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Of(world))));

    private static void Collect(Transform t, List<SceneObject> into)
    {
        into.Add(t.Object);
        foreach (var c in t.Children) Collect(c, into);
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F3},{v.Y:F3},{v.Z:F3}");

    private static string Value(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("F4", CultureInfo.InvariantCulture),
        Vector3 v3 => V(v3),
        Quaternion q => V(Rotations.ToEuler(q)),
        EngineObject e => e.IsAlive() ? e.ToString() : "dead",
        System.Collections.IEnumerable list and not string => "[" + string.Join(",", list.Cast<object?>().Select(Value)) + "]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
