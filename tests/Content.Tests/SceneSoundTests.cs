using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>What each scene of the build list sounds like, rendered headless through the mix recorder.</summary>
public class SceneSoundTests
{
    public static TheoryData<int> BuildScenes()
    {
        var data = new TheoryData<int>();
        var store = new ContentStore(ContentStore.FindShippedRoot());
        var host = new HeadlessHost(store);
        for (int i = 0; i < host.World.Scenes.BuildList.Count; i++) data.Add(i);
        return data;
    }

    private static (double Rms, float Peak) Measure(IReadOnlyList<float> samples, double from, double to, int rate)
    {
        // Samples hold two channels in turn, hence the factor 2: at a rate of 48000, 0.5 s starts
        // at index 48000. The end is cut to what was recorded.
        int a = (int)(from * rate) * 2, b = Math.Min(samples.Count, (int)(to * rate) * 2);
        double sum = 0;
        float peak = 0f;
        for (int i = a; i < b; i++)
        {
            sum += samples[i] * samples[i];
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        // The divisor is at least 1, so an empty window gives an rms of 0 rather than a division
        // by zero.
        return (Math.Sqrt(sum / Math.Max(1, b - a)), peak);
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void A_scene_sounds_neither_silent_nor_clipped_and_its_music_fades_out(int index)
    {
        // The same run twice: one whose music is stopped three seconds in, one left playing to compare it with.
        (HeadlessHost, WavRecorder) Run(bool stop)
        {
            var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
            var recorder = new WavRecorder(host.World);
            AudioSystem.Of(host.World).Device = recorder;
            host.Load(index);
            host.Step(180);
            // The music alone from here: effects, ambience and voices off.
            var mixer = host.World.Assets.Load<AudioMixer>("sounds/mixer.json")!;
            Assert.True(mixer.SetFloat("EffectsVolume", 0f) && mixer.SetFloat("VoiceVolume", 0f));
            if (stop) host.World.Find<TamMusic>()!.Stop(0.5f);
            host.Step(156);
            return (host, recorder);
        }
        var (host, recorder) = Run(stop: true);
        var (_, playing) = Run(stop: false);
        var (rms, peak) = Measure(recorder.Samples, 0.5, 3.0, recorder.SampleRate);
        Assert.True(rms > 0.01, $"scene {index}: rms {rms:0.0000}, nearly silent");
        Assert.True(peak < 0.99f, $"scene {index}: peak {peak:0.000}, clipped");

        // It fades out over half a second, and is silence once its reverb has rung out.
        double During(IReadOnlyList<float> s) => Measure(s, 3.2, 3.3, recorder.SampleRate).Rms;
        var after = Measure(recorder.Samples, 5.4, 5.5, recorder.SampleRate).Rms;
        Assert.True(During(recorder.Samples) < During(playing.Samples) * 0.75, $"scene {index}: {During(recorder.Samples):0.0000} half-way through the fade, {During(playing.Samples):0.0000} unfaded");
        Assert.True(after < 1e-4, $"scene {index}: {after:0.00000} after the fade");
        Assert.Empty(host.Recorder.Errors);
    }

    [Theory]
    // The walkers pace their board; the pirate walks to the first gap of its puzzle and waits there.
    [InlineData("scenes/demo-walkers-1.json", "Walker", 5)]
    [InlineData("scenes/beach-01.json", "Pirate", 2)]
    public void Characters_on_the_shipped_boards_tread_on_the_ground_of_their_tiles(string scene, string who, int least)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.Load(scene);
        var feet = host.World.FindAll<TamFootsteps>().Where(f => (f.GetComponent<TamCharacterPirate>() is not null) == (who == "Pirate")).ToList();
        Assert.NotEmpty(feet);
        foreach (var f in feet) f.m_Debug = true;
        host.Step(600);
        var steps = host.Recorder.Entries.Where(e => e.Message.StartsWith("Footstep: ", StringComparison.Ordinal) && feet.Any(f => ReferenceEquals(e.Context, f))).ToList();
        Assert.True(steps.Count >= least, $"only {steps.Count} footsteps of the {who} found their ground");
        // Each kind of tile publishes its own ground.
        foreach (var (ground, tiles) in new[] { ("sand", "land-sand"), ("stone", "land-stone"), ("grass", "land") }.Where(_ => who == "Walker"))
            Assert.True(host.World.Assets.Load<Tamtiles.Framework.RyCollectionAsset>($"assets/ground/{ground}.json")!.Count > 0, $"no {ground} ground under the {tiles} tiles");
        Assert.Empty(host.Recorder.Errors);
    }
}
