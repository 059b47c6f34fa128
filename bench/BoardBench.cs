/*
 * Builds a board scene as JSON, then plays 400 iterations on it, each sliding the first tile that
 * has somewhere to go. Only the SwapTiles and Rewind calls are timed; the frames of a slide are
 * stepped until the map stops moving and measured for allocation alone. Early samples are dropped
 * as warm-up before the medians are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>The cost of a slide and of a restart on a 16×16 board, and allocations while a tile slides.</summary>
public static class BoardBench
{
    public static int Run()
    {
        const int size = 16;
        var host = Bench.Host();
        var tiles = new StringBuilder();
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                // The empty test wins over the others: x + z = 3 fits both patterns and gives an
                // empty tile, while 6 gives a straight one. This leaves 36 of the 256 cells empty.
                string template = (x + z) % 7 == 3 ? "templates/tiles/empty.json" : (x + z) % 3 == 0 ? "templates/tiles/straight.json" : "templates/tiles/land.json";
                tiles.Append(CultureInfo.InvariantCulture, $$"""{ "template": "{{template}}", "name": "T{{x}}_{{z}}", "position": [{{x}}, 0, {{z}}] },""");
            }
        // Each tile's text ends in a comma, so the End object closes the list as valid JSON.
        host.World.Content.With("scenes/bench-board.json", $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json",
                  "m_TileMoveCurve": { "keys": [[0, 0, 0, 0], [0.3, 1, 0, 0]] } } ] },
              {{tiles}}
              { "name": "End" }
            ] }
            """);
        host.Load("scenes/bench-board.json");
        foreach (var e in host.Recorder.Errors) Console.Error.WriteLine("content error: " + e.PlainText);
        var map = host.World.Find<TamMap>()!;
        host.Step(10);

        var movable = host.World.FindAll<TamTile>().Where(t => !t.m_Empty).ToList();
        var targets = new List<TamTile>();
        var slideUs = new List<double>();
        var rewindUs = new List<double>();
        long slidingAlloc = 0, slidingFrames = 0;
        var sw = new Stopwatch();
        int round = 0;
        for (int iteration = 0; iteration < 400; iteration++)
        {
            foreach (var tile in movable)
            {
                map.GetMoveTargets(tile, targets);
                if (targets.Count == 0) continue;
                sw.Restart();
                map.SwapTiles(tile, targets[0]);
                slideUs.Add(sw.Elapsed.TotalMicroseconds);
                // Frames while the tile slides, measured for allocation after the first slides warmed up.
                while (map.isMoving)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    // The counter is still 0 during the first slide, so measuring starts with the
                    // 22nd.
                    if (round > 20) { slidingAlloc += GC.GetAllocatedBytesForCurrentThread() - before; slidingFrames++; }
                }
                round++;
                break;
            }
            // Rewinds after iterations 3, 7 and so on up to 399, 100 times in all, and only once
            // the slide has finished.
            if (iteration % 4 == 3)
            {
                sw.Restart();
                map.Rewind();
                rewindUs.Add(sw.Elapsed.TotalMicroseconds);
            }
        }
        Console.WriteLine($"board: 16x16 swap_tiles_us_median: {Bench.Median(slideUs.Skip(20).ToArray()):F1} rewind_us_median: {Bench.Median(rewindUs.Skip(5).ToArray()):F1} " +
                          $"alloc_bytes_per_sliding_frame: {(slidingFrames == 0 ? 0 : slidingAlloc / (double)slidingFrames):F1}");
        return 0;
    }
}
