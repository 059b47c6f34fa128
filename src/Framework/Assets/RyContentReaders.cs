/*
 * Teaches the content loader to build RyInt2 and RyScene values from JSON. Register hands the two
 * readers to ContentConverters, then lets RySequenceContent register its own. Both readers keep
 * one contract: true with the result in value and an empty error, or false with value null and a
 * message in error.
 */
using System.Text.Json;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>Readers for the framework's field types that the content loader does not know by itself.</summary>
internal static class RyContentReaders
{
    private static int _registered;

    internal static void Register()
    {
        // Exchange stores 1 and returns the earlier number in one atomic step, so only the first
        // caller goes on, even when two threads arrive together.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        ContentConverters.Register(typeof(RyInt2), ReadInt2);
        ContentConverters.Register(typeof(RyScene), ReadScene);
        RySequenceContent.Register();
    }

    // [min, max] or { "x": min, "y": max }
    private static bool ReadInt2(JsonElement json, Type type, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "expected two whole numbers [x, y]";
        var pair = new RyInt2();
        if (json.ValueKind == JsonValueKind.Array)
        {
            if (json.GetArrayLength() != 2) return false;
            if (!json[0].TryGetInt32(out pair.x) || !json[1].TryGetInt32(out pair.y)) return false;
        }
        else if (json.ValueKind == JsonValueKind.Object)
        {
            // A missing key keeps its 0, so { "y": 5 } reads as (0, 5); of a repeated key the last
            // number stays.
            foreach (var p in json.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number) return false;
                switch (p.Name)
                {
                    // The guard both tests and stores. A fraction such as 1.5 fails it and falls
                    // to the default case, whose message then names 'x' itself.
                    case "x" when p.Value.TryGetInt32(out pair.x): break;
                    case "y" when p.Value.TryGetInt32(out pair.y): break;
                    default: error = $"a pair has 'x' and 'y' whole numbers, not '{p.Name}'"; return false;
                }
            }
        }
        else return false;
        value = pair;
        error = "";
        return true;
    }

    // "scenes/beach01.json" or { "m_Path": "scenes/beach01.json" }
    private static bool ReadScene(JsonElement json, Type type, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "";
        string? path = json.ValueKind switch
        {
            JsonValueKind.String => json.GetString(),
            JsonValueKind.Object when json.TryGetProperty("m_Path", out var p) && p.ValueKind == JsonValueKind.String => p.GetString(),
            JsonValueKind.Null => null,
            _ => "\0",
        };
        // JSON null is a valid empty reference and succeeds with a null value, so a wrong kind of
        // JSON carries this marker to be told apart from it.
        if (path == "\0")
        {
            error = "expected the content path of a scene";
            return false;
        }
        if (path is not null && !context.World.Content.Exists(path))
        {
            error = $"there is no scene '{path}'";
            return false;
        }
        value = path is null ? null : new RyScene { m_Path = path };
        return true;
    }
}
