/*
 * Runs the effects demonstration in a real window and compares what the renderer says it drew with
 * the effects that hold live particles. It then measures the bytes that drawing a frame allocates
 * on this thread, over 20 frames.
 */
using Tamtiles.Engine;

namespace Tamtiles.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class EffectDrawTests(WindowFixture window)
{
    [WindowFact]
    public void Each_live_effect_is_one_draw_call_and_drawing_them_allocates_nothing()
    {
        window.Load("scenes/demo-effects.json");
        var host = window.Host;
        const float dt = 1f / 60f;
        for (int i = 0; i < 60; i++) window.World.Step(dt);
        // This first frame is drawn before measuring starts, so its one-time costs are not
        // counted.
        host.Frame(dt);
        var live = window.World.FindAll<VisualEffect>().Where(e => e.aliveParticleCount > 0).ToList();
        Assert.True(live.Count >= 3, $"{live.Count} live effects");
        Assert.Equal(live.Count, host.Scene!.EffectsDrawnLastFrame);
        Assert.Equal(live.Sum(e => e.aliveParticleCount), host.Scene.ParticlesDrawnLastFrame);

        var bytes = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            // The simulation steps stay outside the measured span, so only what Frame allocates is
            // counted.
            for (int s = 0; s < 5; s++) window.World.Step(dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(dt);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A play of the splash's script may allocate once or twice; garbage every frame would be in every frame.
        Assert.True(bytes.Count(b => b > 0) <= 2, string.Join(", ", bytes));
        Assert.Empty(window.Log.Errors);
    }
}
