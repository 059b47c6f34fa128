/*
 * Times effects and ropes by calling Simulate directly, with no frame loop, and then times drawing
 * through a real window. Run goes through both particle render kinds, then RopeStep, then Draw if
 * asked. All three bring their subject to life in a world, run a fixed number of rounds and keep
 * one mean per round, which Figures turns into the printed line. Thousand and AddEffect give the
 * simulation and drawing parts the same effect, so their figures describe the same load.
 */
using System.Diagnostics;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// Cost of visual effects and ropes: simulating 1,000 live particles a frame (billboards and small meshes),
/// drawing them in a window (a frame with the effect beside the same frame without it), and one simulation
/// step of a rope of 32 particles. Each figure is min / median / max of seven rounds, each round's value the
/// mean over its frames; allocations are per frame in steady play.
/// </summary>
public static class EffectsBench
{
    /// <summary>
    /// An odd count makes the median a real round: 7 / 2 is 3, the fourth of seven sorted values.
    /// </summary>
    private const int Rounds = 7;

    /// <summary>
    /// Rate times lifetime sets the live count: 1000 a second for 1 second gives 1000, which is
    /// also the cap. Changing one of the three without the others changes the load behind the
    /// printed "1,000 particles".
    /// </summary>
    private static VisualEffectAsset Thousand(ParticleRender render) => new()
    {
        m_Duration = 1f, m_Loop = true, m_Rate = 1000f, m_MaxParticles = 1000, m_Lifetime = new Vector2(1f, 1f),
        m_Shape = EffectShape.SPHERE, m_Radius = 0.5f, m_Speed = new Vector2(0.2f, 0.6f), m_Size = new Vector2(0.05f, 0.1f),
        m_Gravity = 0.1f, m_Drag = 0.5f, m_Spin = new Vector2(30f, 90f), m_Flutter = 0.3f,
        m_SizeOverLife = AnimationCurve.Linear(0f, 1f, 1f, 0f),
        m_ColorOverLife = new[] { Color.White, new Color(1f, 1f, 1f, 0f) },
        m_Render = render,
    };

    private static VisualEffect AddEffect(World world, VisualEffectAsset asset, Vector3 at)
    {
        var o = world.CreateObject("Effect " + asset.m_Render);
        o.Transform.Position = at;
        var fx = o.AddComponent<VisualEffect>();
        fx.m_Asset = asset;
        fx.Play();
        return fx;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order. Needs at least one value, as Min
    /// and Max throw on an empty list.
    /// </summary>
    private static string Figures(List<double> values, string unit) =>
        $"{values.Min():F1} / {values.OrderBy(v => v).ElementAt(values.Count / 2):F1} / {values.Max():F1} {unit}";

    /// <summary>
    /// Returns 0, or 1 when drawing was asked for and no window opened; the simulation figures are
    /// printed by then.
    /// </summary>
    public static int Run(bool draw = true)
    {
        foreach (var render in new[] { ParticleRender.BILLBOARD, ParticleRender.MESH })
        {
            var world = new World(1);
            var fx = AddEffect(world, Thousand(render), Vector3.Zero);
            // 120 frames are 2 seconds, twice the particle lifetime, so the count has levelled off
            // before timing starts.
            for (int i = 0; i < 120; i++) fx.Simulate(1f / 60f);
            var costs = new List<double>();
            long bytes = 0;
            for (int r = 0; r < Rounds; r++)
            {
                const int frames = 2000;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) fx.Simulate(1f / 60f);
                costs.Add(sw.Elapsed.TotalMicroseconds / frames);
                // Whole-number division: fewer than 2000 bytes in a round shows as 0. Each round
                // overwrites the last, so the printed figure is the seventh round's.
                bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            }
            Console.WriteLine($"simulate 1,000 particles ({render.ToString().ToLowerInvariant()}, {fx.aliveParticleCount} live): {Figures(costs, "µs a frame")}, {bytes} bytes a frame");
        }

        RopeStep();
        if (draw) return Draw();
        return 0;
    }

    /// <summary>
    /// Builds a hanging chain of 32 particles and 31 springs, each spring joining a particle to the
    /// one above it.
    /// </summary>
    private static void RopeStep()
    {
        var world = new World(1);
        var rope = world.CreateObject("Rope");
        TamRopeParticle? previous = null;
        for (int i = 0; i < 32; i++)
        {
            var o = world.CreateObject($"P{i}", rope.Transform);
            o.Transform.LocalPosition = new Vector3(0f, -0.05f * i, 0f);
            var p = o.AddComponent<TamRopeParticle>();
            p.m_Mass = 0.1f;
            // Only the top particle is fixed; the rest hang from it.
            p.m_Fixed = i == 0;
            if (previous is not null)
            {
                var s = o.AddComponent<TamRopeSpring>();
                s.m_ParticleA = p;
                s.m_ParticleB = previous;
                // Shorter than the 0.05 spacing, so neighbours start further apart than this
                // length.
                s.m_Length = 0.04f;
                s.m_Constant = 60f;
            }
            previous = p;
        }
        var component = rope.AddComponent<TamRope>();
        component.m_Wind = new Vector3(1f, 0f, 0.5f);
        var costs = new List<double>();
        long bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            const int steps = 20000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) component.Simulate(0.02f);
            costs.Add(sw.Elapsed.TotalMicroseconds / steps);
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / steps;
        }
        Console.WriteLine($"rope of {component.m_Particles.Length} particles, one step: {Figures(costs, "µs")}, {bytes} bytes a step");
    }

    // The same frame with the effects shown and hidden in turn: the difference is what drawing them costs.
    private static int Draw()
    {
        using var host = Window.Open(new Tamtiles.Engine.Desktop.RenderQuality());
        if (host is null) return 1;
        var world = host.World;
        world.Scenes.Load("scenes/demo-effects.json");
        host.Frame(1f / 60f);
        // Hides the scene's own effects, so the one added below is the only effect switched
        // between paired frames.
        foreach (var e in world.FindAll<VisualEffect>()) e.Object.SetActive(false);
        foreach (var render in new[] { ParticleRender.BILLBOARD, ParticleRender.MESH })
        {
            var fx = AddEffect(world, Thousand(render), new Vector3(1f, 0.8f, 1f));
            // 1.5 seconds, past the 1 second lifetime, so the effect is full before measuring.
            for (int i = 0; i < 90; i++) host.Frame(1f / 60f);
            var costs = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                const int frames = 40;
                double with = 0, without = 0;
                for (int i = 0; i < frames; i++)
                {
                    // Shown and hidden frames alternate, so slow drift in the machine's speed
                    // falls on both sums alike. Both switches happen outside the timed spans.
                    fx.Object.SetActive(true);
                    var sw = Stopwatch.StartNew();
                    host.Frame(1f / 60f);
                    with += sw.Elapsed.TotalMicroseconds;
                    fx.Object.SetActive(false);
                    sw.Restart();
                    host.Frame(1f / 60f);
                    without += sw.Elapsed.TotalMicroseconds;
                }
                // Sums of 36,000 and 32,000 µs over 40 pairs give 100 µs. Noise can make a round
                // negative.
                costs.Add((with - without) / frames);
            }
            // The loop ends with the effect hidden; one more shown frame makes the last-frame
            // counters below include it.
            fx.Object.SetActive(true);
            host.Frame(1f / 60f);
            Console.WriteLine($"draw 1,000 particles ({render.ToString().ToLowerInvariant()}, {host.Scene!.ParticlesDrawnLastFrame} drawn in {host.Scene.EffectsDrawnLastFrame} call): {Figures(costs, "µs a frame")} (renderer: {host.Scene.RendererName})");
            // Removed before the next render kind is added, so the two never share a measured
            // frame.
            world.Destroy(fx.Object);
            host.Frame(1f / 60f);
        }
        return 0;
    }
}
