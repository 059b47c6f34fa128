using System.Globalization;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// The cost of fifty walkers on a 12×12 board of path tiles: 2×2 rings of corners that walkers circle (a spline
/// hand-over at every quarter) and blocks of straight paths with open ends where walkers wait and turn back.
/// Reports the frame with and without the walkers, the walkers' own share with their animators held still,
/// and the allocations per frame of steady play.
/// </summary>
public static class WalkerBench
{
    private const int Size = 12, Walkers = 50, Frames = 3000;

    public static int Run()
    {
        var baseline = Measure(walkers: false, animate: true, out _, out int splines);
        var full = Measure(walkers: true, animate: true, out double alloc, out _);
        var still = Measure(walkers: true, animate: false, out _, out _);
        if (baseline < 0 || full < 0 || still < 0) return 1;
        Console.WriteLine($"walker_frame_us_median: {full:F1} ({Walkers} walkers, {Size}x{Size} board, {splines} splines)");
        Console.WriteLine($"board_frame_us_median: {baseline:F1} (the same board without walkers)");
        Console.WriteLine($"walker_update_us_per_walker: {(still - baseline) / Walkers:F2} (animators held still)");
        Console.WriteLine($"walker_with_animator_us_per_walker: {(full - baseline) / Walkers:F2}");
        Console.WriteLine($"walker_alloc_bytes_per_frame: {alloc:F1}");
        return 0;
    }

    private static double Measure(bool walkers, bool animate, out double allocPerFrame, out int splineCount) =>
        Measure(Size, walkers ? Walkers : 0, animate, Frames, out allocPerFrame, out splineCount);

    /// <summary>The median frame of a board of <paramref name="size"/>² tiles with up to <paramref name="walkerCount"/> walkers.</summary>
    internal static double Measure(int size, int walkerCount, bool animate, int frames, out double allocPerFrame, out int splineCount)
    {
        bool walkers = walkerCount > 0;
        allocPerFrame = 0;
        splineCount = 0;
        var host = Bench.Host();
        if (!Bench.LoadMade(host, "scenes/bench-walkers.json", Scene(size, walkerCount))) return -1;
        if (!animate)
            foreach (var a in host.World.FindAll<Animator>()) a.Enabled = false;
        splineCount = host.World.FindAll<SplineContainer>().Count;

        host.Step(600); // warm up: starts, caches, the first hand-overs and turns
        double median = Bench.MedianStep(frames, () => host.Step(), out allocPerFrame);

        var moving = host.World.FindAll<TamCharacterAutomatic>().Count(w => w.isMoving);
        if (walkers && moving == 0) Console.Error.WriteLine("warning: no walker was moving at the end");
        return median;
    }

    // Blocks of 2×2 tiles: most are rings of four corners round the block's middle; every third is two
    // straight paths side by side whose ends lead nowhere.
    private static string Scene(int size, int walkerCount)
    {
        bool withWalkers = walkerCount > 0;
        var objects = new StringBuilder();
        var ids = new List<string>();
        int placed = 0;
        for (int bz = 0; bz < size / 2; bz++)
            for (int bx = 0; bx < size / 2; bx++)
            {
                int x = bx * 2, z = bz * 2;
                bool ring = (bx + bz) % 3 != 0;
                if (ring)
                {
                    Tile(objects, x, z, "corner", 270);
                    Tile(objects, x + 1, z, "corner", 180);
                    Tile(objects, x, z + 1, "corner", 0);
                    Tile(objects, x + 1, z + 1, "corner", 90);
                }
                else
                {
                    Tile(objects, x, z, "straight", 0);
                    Tile(objects, x + 1, z, "straight", 0);
                    Tile(objects, x, z + 1, "straight", 0);
                    Tile(objects, x + 1, z + 1, "straight", 0);
                }
                if (!withWalkers) continue;
                // One or two walkers per block until there are fifty.
                for (int k = 0; k < 2 && placed < walkerCount; k++)
                {
                    if (k == 1 && (bx + bz) % 2 == 0) continue;
                    string id = "w" + placed++;
                    ids.Add(id);
                    // On a ring: the middle of its near-left corner (k = 0) or far-right corner (k = 1), facing along it;
                    // on straights: the left or right column, facing up.
                    (float px, float pz, float yaw) = ring
                        ? (k == 0 ? (x + 0.5f - 0.3536f, z + 0.5f - 0.3536f, -45f) : (x + 0.5f + 0.3536f, z + 0.5f + 0.3536f, 135f))
                        : (x + k, z + 0.6f, 0f);
                    objects.Append(CultureInfo.InvariantCulture,
                        $$"""{ "id": "{{id}}", "name": "{{id}}", "template": "templates/characters/walker.json", "position": [{{px}}, 0, {{pz}}], "rotation": {{yaw}}, "set": { "TamCharacterAutomatic.m_AutoReverseTime": 1 } },""");
                }
            }
        string walk = ids.Count == 0 ? "" : ", " + Bench.StartUp(ids);
        return $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json",
                  "m_TileMoveCurve": { "keys": [[0, 0, 0, 0], [0.3, 1, 0, 0]] } } ] },
              {{objects}}
              { "name": "End" } {{walk}}
            ] }
            """;
    }

    private static void Tile(StringBuilder into, int x, int z, string kind, int yaw) =>
        into.Append(CultureInfo.InvariantCulture,
            $$"""{ "template": "templates/tiles/{{kind}}.json", "name": "Tile {{x}},{{z}}", "position": [{{x}}, 0, {{z}}], "rotation": {{yaw}} },""");
}
