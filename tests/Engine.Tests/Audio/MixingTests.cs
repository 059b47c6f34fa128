using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class MixingTests
{
    [Theory]
    [InlineData(0.125f, 0.25f, 0.375f)]
    [InlineData(0.25f, 0.25f, 0.5f)]
    [InlineData(0.5f, -0.5f, 0f)]
    // The bare sum may pass full scale; the master limiter (its own tests) brings it back.
    [InlineData(0.75f, 0.75f, 1.5f)]
    public void Two_sources_sum(float a, float b, float expected)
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
        Assert.Equal(0.004f, Sounds.Mix(host.World, 1)[0], 6);

        // A seek by the game reaches the mixer at once: what played fades out over 5 ms from where it was while
        // the new place fades in over 4 ms (4 and 5 frames at 1000 a second), so the sound never jumps.
        source.time = 0.5f;
        var seek = Sounds.Mix(host.World, 8).Where((_, i) => i % 2 == 0).Select(x => MathF.Round(x, 5)).ToArray();
        Assert.Equal(new[] { 0.005f, 0.0048f + 0.12525f, 0.0042f + 0.251f, 0.00320f + 0.37725f, 0.0018f + 0.504f, 0.505f, 0.506f, 0.507f }, seek, (a, b) => MathF.Abs(a - b) < 1e-5f);

        // At twice the clip's rate the mixer reads half a frame per output frame, between neighbours.
        source.time = 0.1f;
        var fine = Sounds.Mix(host.World, 13, rate: 2000);
        Assert.Equal(new[] { 0.105f, 0.1055f, 0.106f }, new[] { fine[20], fine[22], fine[24] }.Select(x => MathF.Round(x, 5)));

        // Pitch 2 reads two frames per output frame.
        source.time = 0.2f;
        source.m_Pitch = 2f;
        var fast = Sounds.Mix(host.World, 8);
        Assert.Equal(new[] { 0.212f, 0.214f }, new[] { fast[12], fast[14] }.Select(x => MathF.Round(x, 5)));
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
        // Half a second of game time went by without the device taking anything: it goes on from there (fading in).
        Assert.Equal(0.506f, Sounds.Mix(host.World, 8)[2 * 6], 3);
    }
}

/// <summary>What keeps the mix free of clicks and gives it width: gain ramps, fades at odd starts, placing, the reverb send.</summary>
public class SmoothMixTests
{
    private static float[] Left(float[] mix) => mix.Where((_, i) => i % 2 == 0).ToArray();

    [Theory]
    // A source's volume, and a group's (the pause screen fades its groups a frame at a time).
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_of_level_ramps_across_the_next_buffer_instead_of_stepping(bool group)
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 2f));
        var mixer = Sounds.Mixer(host.World);
        source.m_Output = mixer.FindGroup("Effects");
        source.Play();
        Sounds.Mix(host.World, 4);
        if (group) mixer.FindGroup("Effects")!.volume = 0.5f;
        else source.m_Volume = 0.5f;
        Assert.Equal(new[] { 0.4375f, 0.375f, 0.3125f, 0.25f }, Left(Sounds.Mix(host.World, 4)));
        Assert.Equal(new[] { 0.25f, 0.25f }, Left(Sounds.Mix(host.World, 2)));
    }

    [Fact]
    public void A_sound_starting_part_way_into_its_clip_fades_in_and_one_from_its_start_does_not()
    {
        // At 1000 frames a second the fade-in lasts 4 frames.
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 2f));
        source.time = 0.7f;
        source.Play();
        Assert.Equal(new[] { 0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.5f }, Left(Sounds.Mix(host.World, 6)));

        // A loop whose start carries sound (the end's tail laid over it) is mid-wave at 0 too.
        var loop = Sounds.AddSource(host.World, Sounds.Constant(0.25f, 1f), "Loop");
        loop.m_Loop = true;
        loop.Play();
        Assert.Equal(new[] { 0.5f, 0.5625f, 0.625f, 0.6875f, 0.75f }, Left(Sounds.Mix(host.World, 5)));

        // A clip played from its start is the author's to shape: it starts as it is.
        var (host2, once) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        once.Play();
        Assert.Equal(0.5f, Sounds.Mix(host2.World, 1)[0]);
    }

    [Fact]
    public void A_placed_sound_is_heard_from_where_it_stands_on_the_screen()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 2f));
        var eye = host.World.CreateObject("Camera");
        eye.AddComponent<Camera>();
        eye.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        source.Transform.Position = new System.Numerics.Vector3(-3f, 0f, 0f);
        source.Play();

        // Flat (blend 0): in the middle, as always.
        var flat = Sounds.Mix(host.World, 2);
        Assert.Equal((0.5f, 0.5f), (flat[2], flat[3]));

        // Placed: left of the middle of the screen, louder on the left, with the same power in all.
        source.m_SpatialBlend = 1f;
        Sounds.Mix(host.World, 4);
        var placed = Sounds.Mix(host.World, 2);
        Assert.True(placed[2] > 0.5f && placed[3] < 0.3f, $"left {placed[2]}, right {placed[3]}");
        Assert.Equal(2 * 0.25f, placed[2] * placed[2] + placed[3] * placed[3], 4);
        // Half a blend, half the way.
        source.m_SpatialBlend = 0.5f;
        Sounds.Mix(host.World, 4);
        var half = Sounds.Mix(host.World, 2);
        Assert.InRange(half[2], 0.5f, placed[2] - 0.01f);

        // A one-shot played at a point on the right is heard there, whatever its source's place.
        var (host2, board) = Sounds.Source(null);
        var eye2 = host2.World.CreateObject("Camera");
        eye2.AddComponent<Camera>();
        eye2.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        board.m_SpatialBlend = 1f;
        board.PlayOneShotAt(Sounds.Constant(0.5f, 1f), new System.Numerics.Vector3(3f, 0f, 0f));
        var right = Sounds.Mix(host2.World, 2);
        Assert.True(right[3] > right[2], $"left {right[2]}, right {right[3]}");
    }

    [Fact]
    public void A_group_that_sends_to_the_reverb_leaves_a_wide_tail_after_the_sound()
    {
        static (HeadlessHost, AudioSource, AudioMixer) Rig(float send)
        {
            var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 0.05f, rate: 48000));
            var mixer = Sounds.Mixer(host.World, $$"""
                { "type": "AudioMixer", "m_Reverb": { "m_Time": 1.0 },
                  "m_Groups": [ { "m_Name": "Master" }, { "m_Name": "Play", "m_Parent": "Master", "m_Send": {{send.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
                                { "m_Name": "Effects", "m_Parent": "Play" }, { "m_Name": "Dry", "m_Parent": "Play", "m_Send": 0 } ] }
                """);
            source.m_Output = mixer.FindGroup("Effects");
            source.Play();
            return (host, source, mixer);
        }
        var (host, _, mixer) = Rig(0.4f);
        Assert.Equal(0.4f, mixer.FindGroup("Effects")!.effectiveSend);
        Assert.Equal(0f, mixer.FindGroup("Dry")!.effectiveSend);
        var mix = Sounds.Mix(host.World, 48000, rate: 48000);
        // After the 50 ms sound and the reverb's pre-delay, the room still rings, and differently on each side.
        var tail = mix.AsSpan(2 * 4800, 2 * 24000);
        var m = Loudness.Measure(tail, 48000);
        Assert.True(m.SamplePeak > -50, $"tail peak {m.SamplePeak:0.0} dBFS");
        Assert.InRange(m.Correlation, -0.5, 0.5);

        var (dryHost, _, _) = Rig(0f);
        var dry = Sounds.Mix(dryHost.World, 48000, rate: 48000);
        Assert.All(dry.Skip(2 * 2400).Take(2 * 24000), x => Assert.Equal(0f, x));
    }
}
