using System.Diagnostics;
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Bench;

/// <summary>
/// Cost of the physics of a typical puzzle board: 5×5 tiles with box colliders, a zone trigger on every
/// tile, characters (capsules) walking in and out of the zones and a lobbed body resting on the board.
/// Reports the median cost of one physics step and of one pointer ray cast, and the bytes allocated per
/// step and per query in steady play (both should be 0).
/// </summary>
public static class PhysicsBench
{
    /// <summary>Walks its object round a circle, one physics step at a time.</summary>
    private sealed class Walker : Component
    {
        public Vector3 centre;
        public float phase;

        protected override void OnFixedUpdate()
        {
            phase += Time.DeltaTime;
            Transform.Position = centre + new Vector3(MathF.Cos(phase) * 1.5f, 0.5f, MathF.Sin(phase) * 1.5f);
        }
    }

    public static int Run(int steps = 5000, int rays = 200_000)
    {
        var world = new World(1);
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++)
            {
                var tile = world.CreateObject($"Tile {x},{z}");
                tile.Transform.Position = new Vector3(x, -0.1f, z);
                tile.AddComponent<BoxCollider>().m_Size = new Vector3(0.96f, 0.2f, 0.96f);
                var zone = world.CreateObject("Zone", tile.Transform);
                zone.Layer = Physics.IgnoreRaycastLayer;
                zone.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.m_IsTrigger = true;
                box.m_Size = new Vector3(0.8f, 0.8f, 0.8f);
            }
        for (int i = 0; i < 6; i++)
        {
            var walker = world.CreateObject($"Character {i}");
            walker.AddComponent<CapsuleCollider>().m_Radius = 0.2f;
            var w = walker.AddComponent<Walker>();
            w.centre = new Vector3(2, 0, 2);
            w.phase = i;
        }
        var barrel = world.CreateObject("Barrel");
        barrel.Transform.Position = new Vector3(2.2f, 1.5f, 1.7f);
        barrel.AddComponent<SphereCollider>().m_Radius = 0.2f;
        barrel.AddComponent<Rigidbody>();

        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 7, -4);
        camera.Transform.LookAt(new Vector3(2, 0, 2));

        float dt = world.Time.FixedDeltaTime;
        for (int i = 0; i < 200; i++) world.Step(dt); // warm up: lists reach their working sizes

        var times = new double[steps];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            world.Step(dt);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics_step colliders: {world.Physics.Colliders.Count} step_us_median: {Bench.Median(times):F2} alloc_bytes_per_step: {stepBytes / (double)steps:F1}");

        // Pointer rays over the screen, made before measuring.
        var pointerRays = new Ray[256];
        var random = new Random(7);
        for (int i = 0; i < pointerRays.Length; i++)
            pointerRays[i] = camera.ScreenPointToRay(new Vector2((float)random.NextDouble() * world.Screen.Width, (float)random.NextDouble() * world.Screen.Height));

        int hits = 0;
        const int Batch = 1000;
        var batchTimes = new double[rays / Batch];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batchTimes.Length; b++)
        {
            sw.Restart();
            for (int i = 0; i < Batch; i++)
                if (world.Physics.Raycast(pointerRays[(b * Batch + i) & 255], out _)) hits++;
            batchTimes[b] = sw.Elapsed.TotalMicroseconds * 1000.0 / Batch;
        }
        long rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"pointer_raycast ns_median: {Bench.Median(batchTimes):F0} alloc_bytes_per_query: {rayBytes / (double)rays:F2} hit_fraction: {hits / (double)rays:F2}");
        return 0;
    }
}
