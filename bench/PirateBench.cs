using System.Globalization;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// The pirate on a 12×12 board of path tiles with 20 zone triggers and 20 distance events: the pirate circles a
/// ring of corners (a spline hand-over at every quarter) while every zone tests it each frame (a third of them
/// with the same-tile condition, a third with the joined-tile one) and every distance event measures it against
/// a marker (half of them also asking for joined paths). Reports the frame with and without the events, their
/// share, and the allocations per frame of steady play.
/// </summary>
public static class PirateBench
{
    private const int Size = 12, Zones = 20, Distances = 20, Frames = 3000;

    public static int Run()
    {
        var runs = new List<(double Bare, double Full, double Alloc)>();
        for (int run = 0; run < 5; run++)
        {
            var bare = Measure(events: false, out _);
            var full = Measure(events: true, out double alloc);
            if (bare < 0 || full < 0) return 1;
            runs.Add((bare, full, alloc));
        }
        string Spread(Func<(double Bare, double Full, double Alloc), double> f)
        {
            var v = runs.Select(f).OrderBy(x => x).ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{v[0]:F1}/{v[v.Length / 2]:F1}/{v[^1]:F1}");
        }
        Console.WriteLine($"pirate_events_frame_us_median (min/median/max of {runs.Count} runs): {Spread(r => r.Full)} ({Zones} zones, {Distances} distance events, {Size}x{Size} board)");
        Console.WriteLine($"pirate_board_frame_us_median: {Spread(r => r.Bare)} (the same board and pirate without the events)");
        Console.WriteLine($"events_us_per_frame: {Spread(r => r.Full - r.Bare)}");
        Console.WriteLine($"pirate_events_alloc_bytes_per_frame: {Spread(r => r.Alloc)}");
        return 0;
    }

    private static double Measure(bool events, out double allocPerFrame)
    {
        allocPerFrame = 0;
        var host = Bench.Host();
        if (!Bench.LoadMade(host, "scenes/bench-pirate.json", Scene(events))) return -1;
        host.Step(600); // warm up: starts, caches, the first hand-overs
        double median = Bench.MedianStep(Frames, () => host.Step(), out allocPerFrame);
        var pirate = host.World.Find<TamCharacterPirate>();
        if (pirate is null || !pirate.isMoving) Console.Error.WriteLine("warning: the pirate was not walking at the end");
        if (events && host.World.FindAll<TamZoneTrigger>().All(z => !z.isDisturbed)) Console.Error.WriteLine("note: no zone held the pirate at the end");
        return median;
    }

    // Blocks of 2×2 corner rings; the pirate circles the first. Zones sit on the tiles of the first blocks
    // (the pirate's own ring among them), distance markers spread over the board.
    private static string Scene(bool withEvents)
    {
        string[] conditions = { "NONE", "SAME", "NEIGHBOR" };
        var objects = new StringBuilder();
        int tile = 0;
        for (int bz = 0; bz < Size / 2; bz++)
            for (int bx = 0; bx < Size / 2; bx++)
            {
                int x = bx * 2, z = bz * 2;
                foreach (var (dx, dz, yaw) in new[] { (0, 0, 270), (1, 0, 180), (0, 1, 0), (1, 1, 90) })
                {
                    // The first tiles carry a zone each, riding with the tile as zones do.
                    string zone = withEvents && tile < Zones
                        ? ", \"children\": [ { \"name\": \"Zone " + tile + "\", \"template\": \"templates/zone.json\", \"set\": { "
                          + "\"BoxCollider.m_Size\": [0.6, 0.5, 0.6], \"TamZoneTrigger.m_TileCondition\": \"" + conditions[tile % 3] + "\", "
                          + "\"TamZoneTrigger.m_Disturbers\": [\"assets/characters/pirate.json\"] } } ]"
                        : "";
                    objects.Append(CultureInfo.InvariantCulture,
                        $$"""{ "template": "templates/tiles/corner.json", "name": "Tile {{x + dx}},{{z + dz}}", "position": [{{x + dx}}, 0, {{z + dz}}], "rotation": {{yaw}} {{zone}} },""");
                    tile++;
                }
            }
        var events = new StringBuilder();
        if (withEvents)
            for (int i = 0; i < Distances; i++)
            {
                float mx = (i * 5) % Size, mz = (i * 7) % Size;
                events.Append(CultureInfo.InvariantCulture, $$"""
                    { "id": "m{{i}}", "name": "Marker {{i}}", "position": [{{mx}}, 0, {{mz}}] },
                    { "name": "Distance {{i}}", "components": [ { "type": "TamDistanceEvent", "m_Map": "board", "m_ObjectA": "pirate", "m_ObjectB": "m{{i}}",
                        "m_Flatten": true, "m_SplineConnection": {{(i % 2 == 0 ? "true" : "false")}}, "m_Range": [0, 1.5] } ] },
                    """);
            }
        return $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json",
                  "m_TileMoveCurve": { "keys": [[0, 0, 0, 0], [0.3, 1, 0, 0]] } } ] },
              {{objects}}
              {{Bench.StartUp(new[] { "pirate" })}},
              { "id": "pirate", "name": "Pirate", "template": "templates/characters/pirate.json", "position": [0.1464, 0, 0.1464], "rotation": -45 },
              {{events}}
              { "name": "End" }
            ] }
            """;
    }
}
