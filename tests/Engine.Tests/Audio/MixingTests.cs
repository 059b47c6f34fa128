/*
 * Checks the samples the audio system mixes, and how the mixer's reading position relates to the
 * game clock and the device. Game time moves with host.Step, while Sounds.Mix pulls frames the way
 * a device would, so calling one without the other makes the two drift apart on purpose. Clips and
 * mixes mostly run at 1000 frames a second, which makes one frame 1 ms, and a ramp clip's values
 * tell which frames were read. Buffers are interleaved stereo, so frame i starts at index 2 * i.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class MixingTests
{
    /// <summary>
    /// Sums up to 0.5 in size come out unchanged. The two louder results fit 0.5 + 0.5 * tanh((|x|
    /// - 0.5) / 0.5) with the sign kept: 1.5 gives 0.98201 and -1.25 gives -0.95257.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.25f, 0.375f)]
    [InlineData(0.25f, 0.25f, 0.5f)]
    [InlineData(0.5f, -0.5f, 0f)]
    // Louder sums pass the master's soft clipper.
    [InlineData(0.75f, 0.75f, 0.98201f)]
    [InlineData(-0.75f, -0.5f, -0.95257f)]
    public void Two_sources_sum_and_loud_sums_bend_under_full_scale(float a, float b, float expected)
    {
        var (host, first) = Sounds.Source(Sounds.Constant(a, 1f));
        var second = Sounds.AddSource(host.World, Sounds.Constant(b, 1f));
        first.Play();
        second.Play();
        var mix = Sounds.Mix(host.World, 8);
        Assert.All(mix, s => Assert.Equal(expected, s, 5));
    }

    [Fact]
    public void Mixing_reads_on_from_where_it_was_follows_a_seek_and_resamples()
    {
        var (host, source) = Sounds.Source(Sounds.Ramp(1000));
        source.Play();
        var mix = Sounds.Mix(host.World, 4);
        Assert.Equal(new[] { 0f, 0f, 0.001f, 0.001f, 0.002f, 0.002f, 0.003f, 0.003f }, mix.Select(x => MathF.Round(x, 6)));
        // No step runs between the two mixes, so the mixer must keep its own reading position to
        // go on with frame 4.
        Assert.Equal(0.004f, Sounds.Mix(host.World, 1)[0], 6);

        // A seek by the game reaches the mixer at once.
        source.time = 0.5f;
        Assert.Equal(0.5f, Sounds.Mix(host.World, 1)[0], 6);

        // At twice the clip's rate the mixer reads half a frame per output frame, between neighbours.
        source.time = 0.1f;
        var fine = Sounds.Mix(host.World, 3, rate: 2000);
        Assert.Equal(new[] { 0.1f, 0.1005f, 0.101f }, new[] { fine[0], fine[2], fine[4] }.Select(x => MathF.Round(x, 5)));

        // Pitch 2 reads two frames per output frame.
        source.time = 0.2f;
        source.m_Pitch = 2f;
        var fast = Sounds.Mix(host.World, 3);
        Assert.Equal(new[] { 0.2f, 0.202f, 0.204f }, new[] { fast[0], fast[2], fast[4] }.Select(x => MathF.Round(x, 5)));
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_mono_clips_play_on_both()
    {
        var (host, mono) = Sounds.Source(Sounds.Constant(0.25f, 1f));
        var stereo = Sounds.AddSource(host.World, AudioClip.Create("lr", new[] { 0.25f, -0.5f, 0.25f, -0.5f, 0.25f, -0.5f }, 2, 1000));
        mono.Play();
        stereo.Play();
        var mix = Sounds.Mix(host.World, 3);
        // The mono 0.25 is added to both sides: 0.25 + 0.25 = 0.5 on the left and 0.25 - 0.5 =
        // -0.25 on the right.
        Assert.Equal(new[] { 0.5f, -0.25f, 0.5f, -0.25f, 0.5f, -0.25f }, mix);
        Assert.Equal((2, 3, 0.003f), (stereo.m_Clip!.channels, stereo.m_Clip.frameCount, stereo.m_Clip.length));
    }

    [Fact]
    public void A_clip_mixes_to_its_end_then_silence_and_a_looping_one_wraps()
    {
        // At 1000 frames a second, 0.003 s is three frames, so the last two of the five mixed are
        // silent.
        var (host, once) = Sounds.Source(Sounds.Constant(0.5f, 0.003f));
        once.Play();
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0f, 0f }, Sounds.Mix(host.World, 5).Where((_, i) => i % 2 == 0));

        var (host2, loop) = Sounds.Source(Sounds.Ramp(3));
        loop.m_Loop = true;
        loop.Play();
        Assert.Equal(new[] { 0f, 0.001f, 0.002f, 0f, 0.001f }, Sounds.Mix(host2.World, 5).Where((_, i) => i % 2 == 0));
    }

    [Fact]
    public void Without_a_device_everything_plays_silently_and_keeps_time()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 0.5f));
        var audio = AudioSystem.Of(host.World);
        Assert.Same(SilentAudioDevice.Instance, audio.Device);
        source.Play();
        source.PlayOneShot(Sounds.Constant(0.5f, 0.2f));
        host.Step(3);
        Assert.Equal(0.3f, source.time, 3);
        // After 0.3 s the 0.2 s one-shot is gone and the main clip remains. After 0.6 s the 0.5 s
        // clip has ended too.
        Assert.Equal(1, audio.VoiceCount);
        host.Step(3);
        Assert.False(source.isPlaying);
        Assert.Equal(0, audio.VoiceCount);

        // Setting null falls back to the silent device. The empty buffer, the zero rate and the
        // odd length of 7 must pass without an exception or a log entry.
        audio.Device = null!;
        Assert.Same(SilentAudioDevice.Instance, audio.Device);
        audio.Mix(Span<float>.Empty, 44100);
        audio.Mix(new float[7], 0);
        Assert.Empty(host.Recorder.Entries);
    }

    [Fact]
    public void A_device_that_fails_is_reported_once_and_the_game_goes_on_silent()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        var audio = AudioSystem.Of(host.World);
        var device = new TestDevice { OnUpdate = _ => throw new InvalidOperationException("the sound card went away") };
        audio.Device = device;
        source.Play();
        host.Step(4);
        // The device throws in its first update and is replaced by the silent one, so four steps
        // reach it once and log one error, while the source keeps its time.
        Assert.Equal(1, device.Updates);
        Assert.Same(SilentAudioDevice.Instance, audio.Device);
        Assert.Single(host.Recorder.Errors);
        Assert.Contains("the sound card went away", host.Recorder.Errors.Single().Message);
        Assert.Equal(0.4f, source.time, 3);
    }

    [Fact]
    public void A_sound_that_ended_for_the_game_is_still_mixed_for_the_device_latency()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 0.2f));
        var audio = AudioSystem.Of(host.World);
        audio.Device = new TestDevice { Latency = 0.2f };
        source.Play();
        host.Step(2);
        Assert.False(source.isPlaying);
        // The device took nothing yet: the whole sound is still there for it.
        Assert.Equal(0.5f, Sounds.Mix(host.World, 150)[298]);
        Assert.Equal(0f, Sounds.Mix(host.World, 100)[2 * 60]);
        // These 0.3 s exceed the 0.2 s latency, after which the ended sound is no longer kept for
        // the device.
        host.Step(3);
        Assert.Equal(0, audio.VoiceCount);

        // Stopped while its tail waits for the device, it fades out over 5 ms instead of playing on.
        source.Play();
        host.Step(2);
        source.Stop();
        var tail = Sounds.Mix(host.World, 10);
        Assert.Equal(0.5f, tail[0]);
        Assert.Equal(0f, tail[2 * 6]);
    }

    [Fact]
    public void The_mixer_follows_the_game_clock_when_the_device_falls_far_behind()
    {
        var (host, source) = Sounds.Source(Sounds.Ramp(1000));
        source.Play();
        host.Step(5);
        // Half a second of game time went by without the device taking anything.
        Assert.Equal(0.5f, Sounds.Mix(host.World, 1)[0], 2);
    }
}
