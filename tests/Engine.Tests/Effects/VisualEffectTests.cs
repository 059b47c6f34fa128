/*
 * Runs visual effects in a headless host and checks what can be measured: live particles,
 * positions, colours, warnings and allocated bytes. The Effect helper builds a one-object scene
 * around an asset written as JSON, and the tests then call Play, Stop, Reinit or ResetToStart and
 * step the host by frames or seconds between checks. Randomness is held down by fixed lifetimes or
 * by comparing two runs. The last test leaves effects aside and samples the noise function
 * directly.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Effects;

/// <summary>Particle effects: emission, flight, the pool, their own random numbers, and the noise ropes blow by.</summary>
public class VisualEffectTests
{
    /// <summary>
    /// Both lifetimes are 1, so a particle's death can be worked out from its burst, while the
    /// speed range leaves something random for the replay test to compare.
    /// </summary>
    private const string Burst = """
        { "type": "VisualEffectAsset", "m_Duration": 0.5, "m_Bursts": [ { "m_Time": 0, "m_Count": 10 }, { "m_Time": 0.25, "m_Count": 5 } ],
          "m_MaxParticles": 100, "m_Shape": "SPHERE", "m_Radius": 0.2, "m_Lifetime": [1, 1], "m_Speed": [1, 2] }
        """;

    /// <summary>
    /// Any fields text is spliced in right after the last value, so it must begin with a comma. A
    /// load error fails here, before the test's own checks.
    /// </summary>
    private static (HeadlessHost Host, VisualEffect Effect) Effect(string asset, bool playOnAwake = false, string fields = "")
    {
        var store = new ContentStore()
            .With("effects/test.json", asset)
            .With("scenes/test.json", $$"""
                { "objects": [ { "id": "fx", "name": "Fx", "position": [1, 2, 3], "components": [
                  { "type": "VisualEffect", "m_Asset": "effects/test.json", "m_PlayOnAwake": {{(playOnAwake ? "true" : "false")}} {{fields}} } ] } ] }
                """);
        var host = new HeadlessHost(store);
        host.Load("scenes/test.json");
        Assert.Empty(host.Recorder.Errors);
        return (host, host.World.Find<VisualEffect>()!);
    }

    [Fact]
    public void Bursts_leave_when_their_time_comes_and_particles_die_at_the_end_of_their_life()
    {
        var (host, fx) = Effect(Burst);
        Assert.Equal(0, fx.aliveParticleCount);
        fx.Play();
        // A burst at time 0 shows in the frame it was asked for.
        Assert.Equal(10, fx.aliveParticleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(10, fx.aliveParticleCount);
        host.StepSeconds(0.1f);
        Assert.Equal(15, fx.aliveParticleCount);
        Assert.True(fx.isPlaying);
        // At 0.6 s the duration of 0.5 is over, so emission has ended although all fifteen
        // particles are still alive.
        host.StepSeconds(0.3f);
        Assert.False(fx.isPlaying);
        // The first ten lived one second.
        host.StepSeconds(0.45f);
        // At 1.05 s the five born at 0.25 s have until 1.25 s to live; the next step takes the
        // clock to 1.35 s.
        Assert.Equal(5, fx.aliveParticleCount);
        host.StepSeconds(0.3f);
        Assert.Equal(0, fx.aliveParticleCount);
        Assert.False(fx.isActive);
    }

    [Fact]
    public void A_rate_emits_that_many_a_second_and_a_looping_effect_fires_its_bursts_every_round_until_stopped()
    {
        var (host, fx) = Effect("""
            { "type": "VisualEffectAsset", "m_Duration": 1, "m_Loop": true, "m_Rate": 30, "m_Bursts": [ { "m_Time": 0, "m_Count": 4 } ],
              "m_MaxParticles": 500, "m_Lifetime": [10, 10] }
            """, playOnAwake: true);
        // Lifetimes of ten seconds mean that nothing dies in this test, so the count is all that
        // was ever emitted. One either way allows for how the frames fall.
        host.StepSeconds(2.1f);
        // 2.1 s of 30 a second from the rate, and the bursts of three rounds (at 0, 1 and 2 s).
        Assert.InRange(fx.aliveParticleCount, 63 + 12 - 1, 63 + 12 + 1);
        fx.Stop();
        int before = fx.aliveParticleCount;
        host.StepSeconds(1f);
        Assert.Equal(before, fx.aliveParticleCount);
    }

    [Fact]
    public void The_pool_caps_live_particles_and_stepping_a_full_pool_allocates_nothing()
    {
        // With 2,000 births a second and a mean life of 0.5 s the demand is about 1,000, the size
        // of the pool. Forces and curves are set so that their code is measured too.
        var (host, fx) = Effect("""
            { "type": "VisualEffectAsset", "m_Duration": 1, "m_Loop": true, "m_Rate": 2000, "m_MaxParticles": 1000,
              "m_Lifetime": [0.4, 0.6], "m_Gravity": 1, "m_Drag": 0.5, "m_Flutter": 1, "m_Spin": [10, 90],
              "m_SizeOverLife": { "keys": [[0, 0], [1, 1]] }, "m_ColorOverLife": ["#FFFFFF", "#FFFFFF00"] }
            """, playOnAwake: true);
        host.Step(60);
        // The least of three windows: the runtime may still be compiling hot code during the first on a busy
        // machine, while a particle step that allocates does so in every window.
        long least = long.MaxValue;
        int most = 0;
        for (int window = 0; window < 3 && least > 1024; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                most = Math.Max(most, fx.aliveParticleCount);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The allowance covers stray bytes only: one smallest object per step, 24 bytes on a
        // 64-bit runtime, would already come to 2,880 over a window of 120.
        Assert.InRange(least, 0, 1024);
        // Full: a frame's deaths make room for the next frame's births, never for more than the pool holds.
        Assert.Equal(1000, most);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_a_local_effect_carries_its_particles_along()
    {
        var (host, fx) = Effect("""
            { "type": "VisualEffectAsset", "m_Bursts": [ { "m_Time": 0, "m_Count": 1 } ], "m_Lifetime": [5, 5], "m_Speed": [0, 0], "m_Gravity": 1 }
            """);
        fx.Play();
        Assert.Equal(new Vector3(1, 2, 3), fx.Particles[0].Position);
        host.StepSeconds(1f);
        // Half of g t², within the error of stepping it frame by frame.
        Assert.InRange(fx.Particles[0].Position.Y, 2f - 9.81f / 2f - 0.1f, 2f - 9.81f / 2f + 0.1f);

        var (localHost, local) = Effect("""
            { "type": "VisualEffectAsset", "m_Bursts": [ { "m_Time": 0, "m_Count": 1 } ], "m_Lifetime": [5, 5], "m_Speed": [0, 0], "m_Space": "LOCAL" }
            """);
        local.Play();
        // A local particle's position is relative to its object, so moving the object leaves it at
        // zero, whereas the first effect's particle started at the object's world position.
        local.Transform.Position = new Vector3(5, 0, 0);
        localHost.Step(5);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
    }

    [Fact]
    public void An_effect_draws_from_its_own_random_numbers_and_plays_the_same_after_Reinit()
    {
        var (host, fx) = Effect(Burst);
        host.World.Random.Seed(99);
        fx.Play();
        host.Step(30);
        // Copied out now, because Reinit clears the particles of this run.
        var first = fx.Particles.ToArray().Select(p => p.Position).ToArray();
        // The world's gameplay numbers did not move.
        var probe = new RandomSource(99);
        // A fresh source with the same seed gives its first number; had the effect drawn from the
        // world's source, that one would already be further along.
        Assert.Equal(probe.NextUInt(), host.World.Random.NextUInt());

        fx.Reinit();
        Assert.Equal(0, fx.aliveParticleCount);
        Assert.False(fx.isPlaying);
        fx.Play();
        host.Step(30);
        Assert.Equal(first, fx.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Fact]
    public void ResetToStart_puts_a_play_on_load_effect_back_to_its_first_frame()
    {
        var (host, fx) = Effect(Burst, playOnAwake: true);
        Assert.Equal(10, fx.aliveParticleCount);
        host.StepSeconds(2f);
        Assert.Equal(0, fx.aliveParticleCount);
        // Everything had died by 1.25 s. Unlike Reinit, which leaves the effect stopped, this
        // starts it again and fires the burst at time 0 without a step.
        fx.ResetToStart();
        Assert.True(fx.isPlaying);
        Assert.Equal(10, fx.aliveParticleCount);
    }

    [Fact]
    public void Size_and_colour_over_life_interpolate_their_keys()
    {
        var (_, fx) = Effect("""
            { "type": "VisualEffectAsset", "m_SizeOverLife": { "keys": [[0, 0], [1, 2]] }, "m_ColorOverLife": ["#000000", "#FFFFFF", "#FF000000"] }
            """);
        // The three colours sit evenly at 0, 0.5 and 1. So 0.25 is halfway from black to white,
        // 0.75 is halfway from opaque white to clear red, which halves alpha as well, and 2 is
        // held to the last key.
        var a = fx.m_Asset!;
        Assert.Equal(1f, a.SizeAt(0.5f), 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), a.ColorAt(0.25f));
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), a.ColorAt(0.75f));
        Assert.Equal(new Color(1f, 0f, 0f, 0f), a.ColorAt(2f));
    }

    [Theory]
    [InlineData("\"m_MaxParticles\": 9000", "more than a billboard effect can draw at once; 4096 are kept")]
    [InlineData("\"m_MaxParticles\": 5000, \"m_Render\": \"MESH\"", "more than a mesh effect can draw at once; 1024 are kept")]
    public void A_pool_bigger_than_one_draw_call_is_warned_about_and_cut(string fields, string message)
    {
        var store = new ContentStore()
            .With("effects/big.json", $$"""{ "type": "VisualEffectAsset", {{fields}} }""")
            .With("scenes/test.json", """{ "objects": [ { "name": "Fx", "components": [ { "type": "VisualEffect", "m_Asset": "effects/big.json" } ] } ] }""");
        var host = new HeadlessHost(store);
        host.Load("scenes/test.json");
        Assert.Contains(host.Recorder.Warnings, w => w.Message.Contains(message) && w.Message.Contains("effects/big.json"));
        var fx = host.World.Find<VisualEffect>()!;
        // The warning alone wouldn't prove the cut, so the pool size itself is read: 9,000 becomes
        // 4,096 for billboards and 5,000 becomes 1,024 for meshes.
        Assert.Equal(message.Contains("4096") ? 4096 : 1024, fx.m_Asset!.PoolSize);
    }

    [Fact]
    public void Perlin_noise_is_smooth_bounded_and_the_same_every_run()
    {
        float last = Noise.Perlin(0f);
        float lo = 1f, hi = 0f;
        for (int i = 1; i <= 20000; i++)
        {
            float x = i * 0.01f;
            float n = Noise.Perlin(x);
            Assert.InRange(n, 0f, 1f);
            // The slope is at most about one gradient a unit: a hundredth of a unit moves it little.
            Assert.InRange(MathF.Abs(n - last), 0f, 0.03f);
            lo = MathF.Min(lo, n);
            hi = MathF.Max(hi, n);
            last = n;
        }
        // It gusts: it spreads well across its range.
        Assert.True(hi - lo > 0.5f, $"{lo}..{hi}");
        // Gradient noise is zero at whole numbers, which lands on the middle of the 0 to 1 range;
        // NaN is given the same middle value.
        Assert.Equal(0.5f, Noise.Perlin(7f));
        Assert.Equal(0.5f, Noise.Perlin(float.NaN));
        // The noise repeats every 256 units. Three decimals are compared because a float holds
        // 259.3 more coarsely than 3.3.
        Assert.Equal(Noise.Perlin(3.3f), Noise.Perlin(3.3f + 256f), 3);
    }
}
