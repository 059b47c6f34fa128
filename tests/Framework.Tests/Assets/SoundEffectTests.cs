using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Framework.Tests.Assets;

public class SoundEffectTests
{
    private static (World World, AudioSource Source, RySoundEffectAsset Effect) Rig(float chance, float volumeMin, float volumeMax, int clips = 1)
    {
        var world = new World(99);
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        source.m_PlayOnEnable = false;
        var effect = world.Assets.Create<RySoundEffectAsset>("Effect");
        // A clip held at one level, so the mixed level shows the volume it played at.
        effect.m_Clips = Enumerable.Range(0, clips).Select(i => AudioClip.Create($"Flat {i}", Enumerable.Repeat(FlatLevel, 4800).ToArray(), 1, 48000)).ToArray<AudioClip?>();
        effect.m_Chance = chance;
        effect.m_VolumeRange = new(volumeMin, volumeMax);
        effect.m_PitchRange = new(1f, 1f);
        return (world, source, effect);
    }

    private const float FlatLevel = 0.5f;

    /// <summary>The volume the clip was mixed at.</summary>
    private static float Level(World world)
    {
        var buffer = new float[256];
        // The bare sum, without the master limiter's look-ahead.
        AudioSystem.Of(world).Limiting = false;
        AudioSystem.Of(world).Mix(buffer, 48000);
        return buffer.Max() / FlatLevel;
    }

    [Fact]
    public void The_clip_plays_at_the_drawn_volume_times_the_scalar_times_the_source_volume()
    {
        var (world, source, effect) = Rig(1f, 0.5f, 0.5f);
        source.m_Volume = 0.8f;
        effect.Play(source, 2f);
        Assert.Equal(0.8f, Level(world), 3);
        Assert.False(source.isPlaying); // a one-shot, not the source's own clip
    }

    [Theory]
    // chance, number of random draws one play makes: chance (only below 1), pitch, volume, clip
    [InlineData(1f, 3)]
    [InlineData(0.999f, 4)]
    public void A_certain_effect_never_draws_the_chance_number_and_never_the_worlds_numbers(float chance, int draws)
    {
        var (world, source, effect) = Rig(chance, 1f, 1f, clips: 2);
        var untouched = new World(99);
        // The sound's own stream, as a twin of the same seed plays it.
        var twin = AudioSystem.Of(untouched).Random;
        for (int i = 0; i < 5; i++) effect.Play(source);
        for (int i = 0; i < 5 * draws; i++) twin.NextUInt();
        Assert.Equal(twin.NextUInt(), AudioSystem.Of(world).Random.NextUInt());
        // How a sound varies never moves what the game draws next.
        Assert.Equal(untouched.Random.NextUInt(), world.Random.NextUInt());
    }

    [Fact]
    public void A_zero_chance_or_no_clips_plays_nothing_and_logs_nothing()
    {
        var (world, source, effect) = Rig(0f, 1f, 1f);
        var log = new LogRecorder();
        world.Log.AddSink(log);
        for (int i = 0; i < 20; i++) effect.Play(source);
        Assert.Equal(0f, Level(world));
        effect.m_Chance = 1f;
        effect.m_Clips = Array.Empty<AudioClip?>();
        effect.Play(source);
        Assert.Null(effect.GetClip());
        Assert.Equal(0f, Level(world));
        Assert.Empty(log.Entries);
    }
}
