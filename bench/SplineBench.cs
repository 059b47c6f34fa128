using System.Diagnostics;
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Bench;

/// <summary>
/// Cost of the spline queries characters make every frame, on a typical tile path (a quarter-circle corner
/// of a unit tile, on a turned and scaled tile): the median over many batches, in nanoseconds per query,
/// and the bytes allocated per query.
/// </summary>
public static class SplineBench
{
    private const int Batches = 400;
    private const int PerBatch = 2000;

    public static int Run()
    {
        const float kappa = 0.5522847f;
        var world = new World(1);
        var tile = world.CreateObject("Tile").Transform;
        tile.LocalPosition = new Vector3(2, 0, 3);
        tile.LocalEulerAngles = new Vector3(0, 90, 0);
        tile.LocalScale = new Vector3(1.5f);
        var path = world.CreateObject("Path", tile).AddComponent<SplineContainer>();
        path.AddSpline(new Spline(new[]
        {
            new BezierKnot(new Vector3(0, 0.05f, -0.5f), Vector3.Zero, new Vector3(0, 0, 0.5f * kappa)),
            new BezierKnot(new Vector3(0.5f, 0.05f, 0), new Vector3(-0.5f * kappa, 0, 0), Vector3.Zero),
        }));
        var spline = path.Spline!;

        // Query points spread over the tile and a little beyond it, made before measuring.
        var random = new Random(7);
        var points = new Vector3[256];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3((float)random.NextDouble() * 1.4f - 0.7f, 0.05f, (float)random.NextDouble() * 1.4f - 0.7f);

        float sink = 0;
        Report("spline_nearest_point_r4_i2", i =>
        {
            sink += SplineMath.GetNearestPoint(spline, points[i & 255], out _, out float t, 4, 2) + t;
        });
        Report("spline_evaluate_position_local", i => sink += spline.EvaluatePosition((i & 1023) / 1023f).X);
        Report("spline_evaluate_position_world", i => sink += path.EvaluatePosition((i & 1023) / 1023f).X);
        Report("spline_evaluate_tangent_world", i => sink += path.EvaluateTangent((i & 1023) / 1023f).Z);
        Report("spline_length_world", i => sink += path.GetLength());
        if (float.IsNaN(sink)) Console.WriteLine("(unreachable) " + sink);
        return 0;
    }

    private static void Report(string name, Action<int> query)
    {
        // Warm up long enough for the spline's tables to be built and the JIT to reach its optimised tier.
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 600; i++) query(i);

        var perQuery = new double[Batches];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < Batches; b++)
        {
            sw.Restart();
            for (int i = 0; i < PerBatch; i++) query(i);
            perQuery[b] = sw.Elapsed.TotalNanoseconds / PerBatch;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}_ns_median: {Bench.Median(perQuery):F1} alloc_bytes_per_query: {allocated / (double)(Batches * PerBatch):F3}");
    }
}
