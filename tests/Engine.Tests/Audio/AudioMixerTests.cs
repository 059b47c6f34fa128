/*
 * Checks how a mixer's groups shape the sources routed into them, and how mixers are read from
 * content. Volume and pitch multiply from a group up through its parents, so changing Master or
 * Music is seen in the groups below, in the mixed samples and in how fast a source's time moves.
 * The mixer tree comes from Sounds.Mixer or from JSON in the test. Frames last 0.1 s, and samples
 * are read from interleaved stereo buffers at 1000 frames a second, so index 2 * 6 is the left
 * channel of frame 6.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void Group_volume_and_pitch_multiply_down_the_tree()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(1f, 2f));
        var mixer = Sounds.Mixer(host.World);
        mixer.FindGroup("Master")!.volume = 0.5f;
        mixer.FindGroup("Music")!.volume = 0.5f;
        mixer.FindGroup("Stingers")!.volume = 0.8f;
        mixer.FindGroup("Music")!.pitch = 2f;
        mixer.FindGroup("Stingers")!.pitch = 0.75f;
        var stingers = mixer.FindGroup("Stingers")!;
        // Volume is 0.5 * 0.5 * 0.8 = 0.2 and pitch is 1 * 2 * 0.75 = 1.5, with Master's untouched
        // pitch counting as 1.
        Assert.Equal(0.2f, stingers.effectiveVolume, 5);
        Assert.Equal(1.5f, stingers.effectivePitch, 5);
        Assert.Equal("Master/Music/Stingers", stingers.path);

        source.m_Output = stingers;
        source.m_Volume = 0.5f;
        source.Play();
        host.Step(2);
        // Unheard until now, it fades in where the game's clock has got to; then it plays at its level.
        Assert.Equal(0.1f, Sounds.Mix(host.World, 8)[2 * 6], 5);
        // Two steps of 0.1 s at pitch 1.5 give 0.3 s. Mixing eight frames in between has not moved
        // this time: it follows the game's steps, not the buffers the device takes. The sample
        // above is 1 * 0.5 * 0.2 = 0.1, read at frame 6 because the fade-in is over by then.
        Assert.Equal(0.3f, source.time, 3);
    }

    [Fact]
    public void Exposed_parameters_set_and_read_their_groups()
    {
        var (host, source) = Sounds.Source(Sounds.Constant(1f, 2f));
        var mixer = Sounds.Mixer(host.World);
        source.m_Output = mixer.FindGroup("Effects");
        source.Play();

        // The parameter writes to Master, while the source plays into Effects, so it gets the
        // pitch by inheritance: 2 * 0.1 s * 3 = 0.6 s.
        Assert.True(mixer.SetFloat("Pitch", 3f));
        Assert.True(mixer.GetFloat("Pitch", out float pitch));
        Assert.Equal(3f, pitch);
        Assert.Equal(3f, mixer.FindGroup("Master")!.pitch);
        host.Step(2);
        Assert.Equal(0.6f, source.time, 3);

        // MusicVolume names no m_Property and therefore drives the volume. Stingers sits below
        // Music and has a volume of 1 itself, so it ends up at 0.25 too.
        Assert.True(mixer.SetFloat("MusicVolume", 0.25f));
        Assert.True(mixer.GetFloat("MusicVolume", out float volume));
        Assert.Equal(0.25f, volume);
        Assert.Equal(0.25f, mixer.FindGroup("Stingers")!.effectiveVolume);
        Assert.Empty(host.Recorder.Warnings);
    }

    [Fact]
    public void Unknown_parameters_and_values_that_are_not_numbers_are_refused_with_one_warning_each()
    {
        var host = Hosts.Memory();
        var mixer = Sounds.Mixer(host.World);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(mixer.SetFloat("Nope", 1f));
            Assert.False(mixer.GetFloat("Nope", out float v));
            Assert.Equal(0f, v);
            Assert.False(mixer.SetFloat("Pitch", float.NaN));
        }
        // Nine refused calls leave two warnings, one for the unknown name, whether set or read,
        // and one for the value that is not a number. The refused NaN leaves the pitch at 1, and a
        // failed read hands back 0.
        Assert.Equal(2, host.Recorder.Warnings.Count());
        Assert.True(mixer.GetFloat("Pitch", out float pitch));
        Assert.Equal(1f, pitch);
    }

    /// <summary>
    /// The text is looked for in the full path, ignoring case. Music therefore also finds
    /// Master/Music/Stingers, and master finds the whole tree, in the order the groups are declared
    /// and not branch by branch. No match gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("Music", new[] { "Music", "Stingers" })]
    [InlineData("master", new[] { "Master", "Music", "Effects", "Stingers" })]
    [InlineData("Master/Effects", new[] { "Effects" })]
    [InlineData("Voice", new string[0])]
    public void Matching_groups_are_found_by_a_part_of_their_path(string subPath, string[] expected)
    {
        var mixer = Sounds.Mixer(Hosts.Memory().World);
        Assert.Equal(expected, mixer.FindMatchingGroups(subPath).Select(g => g.Name));
    }

    [Fact]
    public void Content_routes_sources_to_groups_by_mixer_path_and_group_name()
    {
        var host = Hosts.Scene("""
        { "objects": [
          { "name": "Voice", "components": [ { "type": "AudioSource", "m_Output": "sounds/mixer.json#Voice", "m_PlayOnEnable": false } ] },
          { "name": "Bad group", "components": [ { "type": "AudioSource", "m_Output": "sounds/mixer.json#Nobody", "m_Volume": 0.5 } ] },
          { "name": "No group", "components": [ { "type": "AudioSource", "m_Output": "sounds/mixer.json", "m_Pitch": 2 } ] }
        ] }
        """, ("sounds/mixer.json", """
        { "type": "AudioMixer",
          "m_Groups": [ { "m_Name": "Master", "m_Volume": 0.9 }, { "m_Name": "Voice", "m_Parent": "Master" } ] }
        """));
        // The indexes below rely on the sources coming back in scene order.
        var sources = host.World.FindAll<AudioSource>();
        Assert.Equal("Voice", sources[0].m_Output!.Name);
        Assert.Same(sources[0].m_Output!.audioMixer.master, sources[0].m_Output!.parent);
        Assert.Equal(0.9f, sources[0].m_Output!.effectiveVolume);
        // The broken references are reported with the field, and the rest of each source loads.
        Assert.Null(sources[1].m_Output);
        Assert.Equal(0.5f, sources[1].m_Volume);
        Assert.Equal(2f, sources[2].m_Pitch);
        var errors = host.Recorder.Errors.Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("'Bad group', component 'AudioSource', field 'm_Output': the mixer 'sounds/mixer.json' has no group 'Nobody'", errors[0]);
        Assert.Contains("field 'm_Output'", errors[1]);
    }

    [Fact]
    public void Broken_group_and_parameter_entries_are_reported_and_skipped()
    {
        var host = Hosts.Memory();
        var mixer = Sounds.Mixer(host.World, """
        { "type": "AudioMixer",
          "m_Groups": [ { "m_Name": "Master" }, { "m_Name": "Early", "m_Parent": "Late" }, { "m_Name": "Late", "m_Parent": "Master" },
                        { "m_Name": "Master" }, { "m_Name": "" } ],
          "m_Parameters": [ { "m_Name": "Pitch", "m_Property": "PITCH", "m_Groups": ["Master", "Ghost"] },
                            { "m_Name": "Pitch", "m_Groups": ["Late"] } ] }
        """);
        // A parent has to be declared before its child: Early names Late too soon, so it is kept
        // but has no parent. The second Master and the group without a name are dropped.
        Assert.Equal(new[] { "Master", "Early", "Late" }, mixer.groups.Select(g => g.Name));
        Assert.Null(mixer.FindGroup("Early")!.parent);
        // The first Pitch entry survives without its unknown group Ghost, and the second Pitch is
        // ignored, so Late's volume stays at 1. Together with the three bad groups that makes five
        // errors.
        Assert.True(mixer.SetFloat("Pitch", 2f));
        Assert.Equal(2f, mixer.FindGroup("Master")!.pitch);
        Assert.Equal(1f, mixer.FindGroup("Late")!.volume);
        Assert.Equal(5, host.Recorder.Errors.Count());
        Assert.All(host.Recorder.Errors, e => Assert.Same(mixer, e.Context));
    }
}
