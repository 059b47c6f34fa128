using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The board's sounds on a shipped puzzle, rendered offline through the game's own mixer.</summary>
public class BoardSoundTests
{
    private static (HeadlessHost Host, WavRecorder Recorder, TamMap Map, AudioMixer Mixer) Puzzle(int seed)
    {
        var host = new HeadlessHost(seed: seed, assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        var recorder = new WavRecorder(host.World);
        AudioSystem.Of(host.World).Device = recorder;
        host.Load("scenes/demo-board.json");
        host.Step(90);
        return (host, recorder, host.World.Find<TamMap>()!, host.World.Assets.Load<AudioMixer>(TamSettings.MixerPath)!);
    }

    private static float Peak(IReadOnlyList<float> samples, int from)
    {
        float peak = 0f;
        for (int i = from; i < samples.Count; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_loudest_ordinary_moment_stays_under_the_master_limiter(int seed)
    {
        // A slide with its move sound and a confirm, over the scene's music and ambience, at full settings,
        // heard as the bare sum of the voices: the limiter is there for pile-ups and never has to act on it.
        var (host, recorder, map, _) = Puzzle(seed);
        AudioSystem.Of(host.World).Limiting = false;
        float bed = Peak(recorder.Samples, 0);
        int from = recorder.Samples.Count;
        map.m_Audio.Play(map.m_Audio.m_Move);
        map.m_Audio.Play(map.m_Audio.m_Slide);
        map.m_Audio.Play(map.m_Audio.m_Accept);
        host.Step(40);
        float peak = Peak(recorder.Samples, from);
        Assert.True(peak > bed, $"the moment ({peak:0.000}) is not louder than the music ({bed:0.000})");
        var moment = recorder.Samples.Skip(from).ToArray();
        double truePeak = Loudness.TruePeak(moment);
        Assert.True(truePeak < AudioLimiter.Ceiling, $"true peak {Loudness.Db(truePeak):0.0} dBTP");
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void Interface_sounds_play_in_the_interface_group_out_of_the_fast_forward_pitch()
    {
        var (host, recorder, map, mixer) = Puzzle(1);
        var audio = map.m_Audio;
        Assert.Equal("Master/Interface", audio.m_Interface?.m_Output?.path);
        Assert.Equal("Master/Play/World/Effects", audio.m_Source?.m_Output?.path);

        // Fast-forward: the world's sounds go up two octaves; the interface, the music and the ambience stay as
        // they are (birds four times as high would squeak at 10 to 20 kHz).
        Assert.True(mixer.SetFloat("Pitch", 4f));
        Assert.Equal(4f, audio.m_Source!.m_Output!.effectivePitch);
        Assert.Equal(1f, audio.m_Interface!.m_Output!.effectivePitch);
        foreach (var ambience in host.World.FindAll<TamAudioAmbiance>()) Assert.Equal(1f, ambience.m_Source!.m_Output!.effectivePitch);
        Assert.Equal(1f, host.World.Find<TamMusicManager>()!.m_Source!.m_Output!.effectivePitch);

        // Heard alone (music and the play group silent), a confirm lasts as long as its clip.
        mixer.SetFloat("MusicVolume", 0f);
        mixer.FindGroup("Play")!.volume = 0f;
        host.Step(30);
        int from = recorder.Samples.Count;
        audio.Play(audio.m_Accept);
        host.Step(30);
        int last = from;
        for (int i = from; i < recorder.Samples.Count; i++)
            if (MathF.Abs(recorder.Samples[i]) > 1e-3f) last = i;
        double heard = (last - from) / 2.0 / recorder.SampleRate;
        float clip = audio.m_Accept!.m_Clips[0]!.length;
        Assert.True(heard > clip * 0.6, $"heard for {heard:0.000} s of a {clip:0.000} s clip");

        // The effects volume scales the interface group too and keeps its own level in the mix.
        float trim = audio.m_Interface.m_Output.volume;
        Assert.True(mixer.SetFloat(TamSettings.EffectsParameter, 0.5f));
        Assert.Equal(trim, audio.m_Interface.m_Output.volume);
        Assert.Equal(trim * 0.5f, audio.m_Interface.m_Output.effectiveVolume, 5);
    }

    [Fact]
    public void A_refused_press_and_a_tile_that_cannot_move_sound_different()
    {
        var (_, _, map, _) = Puzzle(1);
        Assert.NotSame(map.m_Audio.m_Error!.m_Clips[0], map.m_Audio.m_Blocked!.m_Clips[0]);
    }
}
