/*
 * Drives an AudioSource through play, pause, stop, seeking, clip changes and one-shots, and checks
 * both what the game sees and what the device hears. Source time and voice counts move with
 * host.Step, 0.1 s a frame, while Sounds.Mix pulls samples without stepping the world. Fades
 * therefore show only in mixed buffers: at 1000 frames a second a 5 ms fade takes five frames, so
 * index 2 * 6, the left channel of frame 6, is the first place read after it. Stopped voices are
 * counted only after a further step, which clears them away.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Play_pause_unpause_and_stop_move_through_the_states_and_keep_time()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        source.Play();
        Assert.True(source.isPlaying);
        host.Step(3);
        Assert.Equal(0.3f, source.time, 3);

        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        host.Step(4);
        Assert.Equal(0.3f, source.time, 3);

        source.UnPause();
        host.Step(2);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        source.Stop();
        Assert.False(source.isPlaying || source.isPaused);
        Assert.Equal(0f, source.time);
        host.Step();
        Assert.Equal(0f, source.time);

        // After a stop, play starts from the beginning; play on a playing source goes on where it is.
        source.Play();
        // Two steps, a second Play and one more step give 0.3 s. Had the second Play started the
        // clip again, the time would be 0.1 s.
        host.Step(2);
        source.Play();
        host.Step();
        Assert.Equal(0.3f, source.time, 3);

        // Play after a pause goes on as well.
        source.Pause();
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 3);
        Assert.DoesNotContain(host.Recorder.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The clip lasts 1 s. Fifteen frames run past its end: without a loop the source stops and its
    /// time returns to 0, with a loop 1.5 s wraps to 0.5 s. Twenty-nine frames wrap twice, 2.9 s to
    /// 0.9 s.
    /// </summary>
    [Theory]
    [InlineData(false, 15, false, 0f)]
    [InlineData(true, 15, true, 0.5f)]
    [InlineData(false, 9, true, 0.9f)]
    [InlineData(true, 29, true, 0.9f)]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_a_looping_one_wraps(bool loop, int frames, bool playing, float time)
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        source.m_Loop = loop;
        source.Play();
        host.Step(frames);
        Assert.Equal(playing, source.isPlaying);
        Assert.Equal(time, source.time, 3);
    }

    [Fact]
    public void A_finished_clip_plays_again_from_the_start()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 0.5f));
        source.Play();
        // The clip is left to run out by itself, without Stop, so the Play that follows must
        // rewind it instead of going on from the end.
        host.RunUntil(() => !source.isPlaying, 10);
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Time_written_while_stopped_is_where_play_starts_clamped_to_the_clip(float written, float expected)
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        source.time = written;
        Assert.Equal(expected, source.time, 4);
        // Looping keeps the row clamped to the end alive: from 1 s, one step wraps to 0.1 s, where
        // a clip that does not loop would stop. Not a number is taken as 0.
        source.m_Loop = true;
        source.Play();
        Assert.Equal(expected, source.time, 4);
        host.Step();
        Assert.Equal((expected + 0.1f) % 1f, source.time, 3);
    }

    [Fact]
    public void Time_written_while_playing_seeks_and_a_seek_to_the_end_stops_a_clip_that_does_not_loop()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        source.Play();
        host.Step(2);
        source.time = 0.7f;
        host.Step();
        Assert.Equal(0.8f, source.time, 3);
        // Seeking to the end is allowed while playing; the test looks for the stop only after the
        // next step.
        source.time = 1f;
        host.Step();
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// The expected time is 4 * 0.1 s * source pitch * group pitch, for example 0.4 * 0.5 * 1.5 =
    /// 0.3. A negative pitch holds the clip where it is instead of playing backwards. Time scales
    /// of 0 and 4 give the same 0.4 s as a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.4f)]
    [InlineData(2f, 1f, 1f, 0.8f)]
    [InlineData(0.5f, 1f, 1f, 0.2f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f, 0f)]
    [InlineData(1f, 2f, 1f, 0.8f)]
    [InlineData(0.5f, 1.5f, 1f, 0.3f)]
    [InlineData(1f, 1f, 0f, 0.4f)]
    [InlineData(1f, 1f, 4f, 0.4f)]
    public void Playback_runs_on_real_time_times_source_and_group_pitch_never_on_the_time_scale(float pitch, float groupPitch, float timeScale, float expected)
    {
        // The clip is 2 s long so that the fastest rows, at 0.8 s, stay well clear of its end. The
        // group pitch is set on Master and reaches the source through Effects.
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 2f));
        var mixer = Sounds.Mixer(host.World);
        mixer.FindGroup("Master")!.pitch = groupPitch;
        source.m_Output = mixer.FindGroup("Effects");
        source.m_Pitch = pitch;
        host.World.Time.TimeScale = timeScale;
        source.Play();
        host.Step(4);
        Assert.Equal(expected, source.time, 3);
    }

    [Fact]
    public void One_shots_play_on_top_without_touching_the_main_clip()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.125f, 1f));
        var audio = AudioSystem.Of(host.World);
        source.Play();
        host.Step(2);
        source.PlayOneShot(Sounds.Constant(0.25f, 0.3f), 0.5f);
        source.PlayOneShot(Sounds.Constant(0.25f, 0.3f));
        Assert.Equal(0.2f, source.time, 3);
        // The main clip and each of the two one-shots take a voice of their own.
        Assert.Equal(3, audio.VoiceCount);
        // The main clip is 0.2 s in when the device first hears it: it fades in under the one-shots.
        var first = Sounds.Mix(host.World, 8);
        // In frame 0 the main clip is still silent and the one-shots, at 0.25 * 0.5 and 0.25, are
        // already at full level. By frame 6 the main clip adds its 0.125.
        Assert.Equal(0.125f + 0.25f, first[0], 4);
        Assert.Equal(0.125f + 0.125f + 0.25f, first[2 * 6], 4);
        // Four steps outlast the 0.3 s one-shots, so only the main voice is left, at 0.2 + 0.4 =
        // 0.6 s.
        host.Step(4);
        Assert.Equal(1, audio.VoiceCount);
        Assert.True(source.isPlaying);
        Assert.Equal(0.6f, source.time, 3);

        // A one-shot on a source that plays nothing does not make it play.
        source.Stop();
        // The step clears the stopped main voice, so the mix below holds the new one-shot alone.
        host.Step();
        source.PlayOneShot(Sounds.Constant(0.25f, 0.3f));
        Assert.False(source.isPlaying);
        Assert.Equal(0.25f, Sounds.Mix(host.World, 4)[0], 4);
    }

    [Fact]
    public void One_shots_keep_the_pitch_they_started_with_pause_with_the_source_and_stop_fades_them_out()
    {
        var (host, source) = Sounds.Source(null);
        var audio = AudioSystem.Of(host.World);
        // At pitch 2 the 0.8 s clip lasts 0.4 s: it is there after three steps and gone after the
        // fourth. Had it followed the later change to pitch 1, it would still be playing.
        source.m_Pitch = 2f;
        source.PlayOneShot(Sounds.Constant(0.5f, 0.8f));
        source.m_Pitch = 1f;
        host.Step(3);
        Assert.Equal(1, audio.VoiceCount);
        host.Step();
        Assert.Equal(0, audio.VoiceCount);

        source.PlayOneShot(Sounds.Constant(0.5f, 0.3f));
        source.Pause();
        // The pause lasts 0.5 s, longer than the 0.3 s clip. The voice must still exist
        // afterwards, silent and not used up.
        host.Step(5);
        Assert.Equal(1, audio.VoiceCount);
        Assert.Equal(0f, Sounds.Mix(host.World, 4)[0]);
        // Going on, the sound rises across the first buffer instead of jumping back in.
        source.UnPause();
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f }, Sounds.Mix(host.World, 4).Where((_, i) => i % 2 == 0));

        // Stop: over for the game at once, and a 5 ms ramp to silence for the device (5 frames at 1000 a second).
        source.Stop();
        Assert.False(source.isPlaying);
        var tail = Sounds.Mix(host.World, 8).Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(new[] { 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f, 0f }, tail.Select(x => MathF.Round(x, 4)));
        host.Step();
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void One_shots_beyond_the_limit_replace_the_oldest()
    {
        var (host, source) = Sounds.Source(null);
        var audio = AudioSystem.Of(host.World);
        // Each one-shot has an equal share, so a full set adds up to 0.4 whatever the limit is.
        // Five seconds is long enough that none ends by itself during the test.
        var loud = Sounds.Constant(0.4f / AudioSystem.MaxOneShots, 5f);
        for (int i = 0; i < AudioSystem.MaxOneShots + 10; i++) source.PlayOneShot(loud);
        // The ten oldest fade out over 5 ms (5 frames here) instead of stopping mid-wave.
        var mix = Sounds.Mix(host.World, 8);
        // In frame 0 the ten replaced sounds are still at full level, hence the sum over the limit
        // plus ten. By frame 6 they are silent and the sum is back to 0.4.
        Assert.Equal(0.4f * (AudioSystem.MaxOneShots + 10) / AudioSystem.MaxOneShots, mix[0], 0.001f);
        Assert.Equal(0.4f, mix[2 * 6], 0.001f);
        host.Step();
        Assert.Equal(AudioSystem.MaxOneShots, audio.VoiceCount);
    }

    [Fact]
    public void Disabling_stops_the_source_and_enabling_plays_its_clip_again_when_it_plays_on_enable()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        source.m_PlayOnEnable = true;
        source.Play();
        source.PlayOneShot(Sounds.Constant(0.5f, 1f));
        host.Step(3);
        // Deactivating the object ends the main clip and the one-shot alike; both voices are gone
        // after the next step.
        source.Object.SetActive(false);
        Assert.False(source.isPlaying);
        host.Step();
        Assert.Equal(0, AudioSystem.Of(host.World).VoiceCount);

        source.Object.SetActive(true);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);

        // Switching the component off and on follows the same path as the object, but with
        // m_PlayOnEnable off nothing starts.
        source.m_PlayOnEnable = false;
        source.Enabled = false;
        source.Enabled = true;
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_and_says_so()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.5f, 1f));
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Sounds.Constant(0.5f, 1f));
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.Of(host.World).VoiceCount);
        // Play and PlayOneShot each log a warning that carries the source as its context, so the
        // message can be traced to it.
        Assert.Equal(2, host.Recorder.Warnings.Count(w => w.Context == source));
    }

    [Fact]
    public void A_new_clip_plays_from_the_start_or_from_a_time_set_after_the_change()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.25f, 1f));
        source.Play();
        host.Step(5);
        source.m_Clip = Sounds.Constant(0.5f, 1f);
        source.Play();
        Assert.Equal(0f, source.time);
        // The old clip fades out over 5 ms under the new one.
        var mix = Sounds.Mix(host.World, 8);
        // Frame 0 holds the old clip, still near its 0.25, on top of the new 0.5. By frame 6 only
        // the new clip is left.
        Assert.True(mix[0] > 0.5f);
        Assert.Equal(0.5f, mix[2 * 6]);

        host.Step(5);
        // The order matters: the time is written after the clip is changed, so it belongs to the
        // new clip and Play starts there. Without that write the new clip would start at 0, as
        // above.
        source.m_Clip = Sounds.Constant(0.375f, 1f);
        source.time = 0.2f;
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
        Assert.Equal(0.375f, Sounds.Mix(host.World, 8)[2 * 6]);
        host.Step();
        Assert.Equal(1, AudioSystem.Of(host.World).VoiceCount);
    }

    [Fact]
    public void A_playing_source_given_another_clip_and_not_played_again_stops()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.25f, 1f));
        source.Play();
        host.Step(2);
        // Assigning a clip does not start it. The source goes by the clip it was playing, and the
        // next step finds the two differ, stops and puts the time back to 0.
        source.m_Clip = Sounds.Constant(0.5f, 1f);
        host.Step();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        host.Step();
        Assert.Equal(0, AudioSystem.Of(host.World).VoiceCount);
    }

    [Fact]
    public void A_destroyed_source_leaves_no_voices_behind()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(0.25f, 1f));
        source.Play();
        source.PlayOneShot(Sounds.Constant(0.25f, 1f));
        // The source is destroyed with a main clip and a one-shot still sounding. Neither may
        // outlive it, in the voice count or in the mix.
        host.World.Destroy(source.Object);
        host.Step(2);
        Assert.Equal(0, AudioSystem.Of(host.World).VoiceCount);
        Assert.Equal(0f, Sounds.Mix(host.World, 2)[0]);
    }
}
