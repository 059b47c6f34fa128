using System.Globalization;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// The cost of the beach's creatures on a 12×12 board of land tiles: crabs wandering patches of their own, each
/// watching a lookout for a shell, and a flock of thirty gulls sent to and fro over the board. Reports, over
/// several rounds run side by side, the cost a crab adds to the frame with one crab and with twenty, their
/// ratio, the flock's cost, and the bytes a frame allocates in steady play with all of them.
/// </summary>
public static class CreatureBench
{
    private const int Size = 12, Crabs = 20, FlockSize = 30, Frames = 2000, Rounds = 5;

    public static int Run()
    {
        var one = new List<double>();
        var many = new List<double>();
        var ratio = new List<double>();
        var flock = new List<double>();
        double alloc = 0;
        // An uncounted round first: the first boards pay for compiling what every later one runs.
        Measure(0, 0, out _);
        Measure(Crabs, FlockSize, out _);
        for (int round = 0; round < Rounds; round++)
        {
            double bare = Measure(0, 0, out _);
            double f1 = Measure(1, 0, out _);
            double f20 = Measure(Crabs, 0, out _);
            double all = Measure(Crabs, FlockSize, out double a);
            if (bare < 0 || f1 < 0 || f20 < 0 || all < 0) return 1;
            one.Add(f1 - bare);
            many.Add((f20 - bare) / Crabs);
            if (one[^1] > 0) ratio.Add(many[^1] / one[^1]);
            flock.Add((all - f20) / FlockSize);
            alloc = Math.Max(alloc, a);
        }
        Console.WriteLine($"crab_us_at_1: {Figures(one)} (min/median/max of {Rounds} rounds, {Size}x{Size} board)");
        Console.WriteLine($"crab_us_each_at_{Crabs}: {Figures(many)}");
        Console.WriteLine($"crab_cost_ratio_{Crabs}_to_1: {Median(many) / Median(one):F2} (of the medians; by round {Figures(ratio)})");
        Console.WriteLine($"flock_us_per_gull_at_{FlockSize}: {Figures(flock)}");
        Console.WriteLine($"creatures_alloc_bytes_per_frame: {alloc:F1} ({Crabs} crabs and a flock of {FlockSize}, the most of any round)");
        return 0;
    }

    private static double Median(List<double> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);

    private static string Figures(List<double> values)
    {
        if (values.Count == 0) return "none";
        var sorted = values.OrderBy(v => v).ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0]:F2} / {sorted[sorted.Count / 2]:F2} / {sorted[^1]:F2}");
    }

    /// <summary>The median frame in microseconds with <paramref name="crabs"/> crabs and a flock of <paramref name="gulls"/>.</summary>
    private static double Measure(int crabs, int gulls, out double allocPerFrame)
    {
        allocPerFrame = 0;
        var host = Bench.Host();
        if (!Bench.LoadMade(host, "scenes/bench-creatures.json", Scene(crabs, gulls))) return -1;
        var flock = host.World.Find<TamCharacterFlock>();
        var ends = new[] { host.World.Roots.Single(o => o.Name == "FlockA").Transform, host.World.Roots.Single(o => o.Name == "FlockB").Transform };
        int frame = 0;
        void Step()
        {
            // The flock is sent across the board and back every four seconds.
            if (flock is not null && frame++ % 240 == 0) flock.SetMoveTarget(ends[(frame / 240) % 2], "Fly");
            host.Step();
        }
        // Warm up for fifty seconds of play: starts, the flock's first flights, and every crab's first wanders and
        // snaps (each of which grows a pool or a list once, the first time).
        for (int i = 0; i < 3000; i++) Step();
        return Bench.MedianStep(Frames, Step, out allocPerFrame);
    }

    private static string Scene(int crabs, int gulls)
    {
        var objects = new StringBuilder();
        for (int z = 0; z < Size; z++)
            for (int x = 0; x < Size; x++)
                objects.Append(CultureInfo.InvariantCulture,
                    $$"""{ "template": "templates/tiles/land.json", "name": "Tile {{x}},{{z}}", "position": [{{x}}, 0, {{z}}] },""");
        // Crabs spread over the board, each with a patch to wander and a lookout beside it.
        for (int i = 0; i < crabs; i++)
        {
            int x = (i * 5) % Size, z = (i * 7 / 2) % Size;
            objects.Append(CultureInfo.InvariantCulture, $$"""
                { "id": "crab{{i}}", "name": "Crab {{i}}", "template": "templates/characters/crab.json", "position": [{{x}}, 0, {{z}}], "rotation": {{(i * 37) % 360}},
                  "set": { "TamCharacterCrab.m_Map": "board", "TamCharacterCrab.m_MoveArea": "area{{i}}", "TamCharacterCrab.m_SearchArea": "search{{i}}" } },
                { "id": "area{{i}}", "name": "Patch {{i}}", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [0.6, 0.2, 0.55] } ] },
                { "id": "search{{i}}", "name": "Lookout {{i}}", "position": [{{x + 0.5f}}, 0, {{z}}], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [0.4, 0.4, 0.4] } ] },
                """);
        }
        if (gulls > 0)
        {
            var ids = new List<string>();
            var birds = new StringBuilder();
            for (int i = 0; i < gulls; i++)
            {
                ids.Add($"\"g{i}\"");
                birds.Append(CultureInfo.InvariantCulture,
                    $$"""{ "id": "g{{i}}", "template": "templates/characters/gull-model.json", "name": "Gull {{i}}", "position": [{{(i % 6) * 0.35f - 0.9f}}, {{(i % 3) * 0.1f}}, {{(i / 6) * 0.35f - 0.7f}}], "rotation": {{(i * 71) % 360}}, "scale": 0.8 },""");
            }
            objects.Append(CultureInfo.InvariantCulture, $$"""
                { "id": "flock", "name": "Flock", "position": [1, 1.5, 1], "components": [
                    { "type": "TamCharacterFlock", "m_AttachOnStart": false, "m_Creatures": [ {{string.Join(", ", ids)}} ],
                      "m_InitialState": "Idle", "m_FocusParameter": "Focus", "m_MoveParameter": "Fly", "m_MoveState": "Fly" } ],
                  "children": [ {{birds.ToString().TrimEnd(',')}} ] },
                """);
        }
        return $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json",
                  "m_TileMoveCurve": { "keys": [[0, 0, 0, 0], [0.3, 1, 0, 0]] } } ] },
              { "id": "FlockA", "name": "FlockA", "position": [1, 1.5, 1] },
              { "id": "FlockB", "name": "FlockB", "position": [10, 1.5, 10] },
              {{objects}}
              { "name": "End" }
            ] }
            """;
    }
}
