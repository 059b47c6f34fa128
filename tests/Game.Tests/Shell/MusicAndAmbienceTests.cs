/*
 * Plays small made-up projects in an in-memory host and checks when music, ramps, ambient loops
 * and footsteps sound, and how loudly. The music tests load scenes by index, step a fixed number
 * of frames and read the one TamMusicManager and its source, so every step count depends on the
 * frame time that Host sets. The ramp tests move a cart by hand between frames and compare the
 * volume it ends with. The footstep tests build two patches of ground and read what was played
 * from the debug log, through Heard, or from the source's pitch.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Shell;

public class MusicAndAmbienceTests
{
    /// <summary>
    /// Music has Master as its parent, and the routing test expects the manager's source to come
    /// out at Music, not at the root.
    /// </summary>
    private const string Mixer = """{ "type": "AudioMixer", "m_Groups": [ { "m_Name": "Master" }, { "m_Name": "Music", "m_Parent": "Master" } ] }""";
    private const string TrackA = "tempo 120\nvoice a sine\npattern p\n  a C4 - - - E4 - - -\nsong p p p p";
    private const string TrackB = "tempo 120\nvoice a triangle\npattern p\n  a G4 - - - C5 - - -\nsong p p p p";

    /// <summary>
    /// A null track is written as a bare JSON null, while a name is wrapped in quotes here, so
    /// callers pass the plain path.
    /// </summary>
    private static string Scene(string name, string? track) => $$"""
        { "name": "{{name}}", "objects": [
          { "name": "Music", "components": [ { "type": "TamMusic", "m_Mixer": "sounds/mixer.json", "m_Track": {{(track is null ? "null" : $"\"{track}\"")}} } ] } ] }
        """;

    // Scenes a (track A), b (track A again), c (track B), d (no track), e (a bad track); 20 frames a second.
    private static HeadlessHost Host()
    {
        // The order in build.json gives the scene indexes that the tests load by number: 0 is a, 1
        // is b, 2 is c, 3 is d and 4 is e. Moving an entry changes what those tests load.
        var host = GameHost.Memory(
            ("build.json", """{ "scenes": ["scenes/a.json", "scenes/b.json", "scenes/c.json", "scenes/d.json", "scenes/e.json"] }"""),
            ("sounds/mixer.json", Mixer), ("music/a.music", TrackA), ("music/b.music", TrackB),
            ("music/bad.music", "voice a sine\npattern p\n  a C4 X4\nsong p"),
            ("scenes/a.json", Scene("A", "music/a.music")), ("scenes/b.json", Scene("B", "music/a.music")),
            ("scenes/c.json", Scene("C", "music/b.music")), ("scenes/d.json", Scene("D", null)),
            ("scenes/e.json", Scene("E", "music/bad.music")));
        // At 0.05 s a frame, a one-second fade takes 20 steps and moves the volume by 0.05 in
        // each; the step counts and volume ranges in the music tests follow from this.
        host.FrameTime = 0.05f;
        return host;
    }

    /// <summary>
    /// Assert.Single also fails when a second manager exists, so each call checks that loading a
    /// scene has not added another.
    /// </summary>
    private static TamMusicManager Manager(HeadlessHost host) => Assert.Single(host.World.FindAll<TamMusicManager>());

    [Fact]
    public void The_first_track_starts_at_once_at_full_volume_routed_to_the_music_group()
    {
        // Heard from the first frame: a track that waited a frame at volume 0 lost its first 17 ms and then
        // jumped in mid-wave.
        var host = Host().Load(0);
        host.Step(1);
        var m = Manager(host);
        Assert.True(m.m_Source!.isPlaying);
        Assert.Equal("a", m.current!.Name);
        Assert.Equal(1f, m.m_Source.m_Volume);
        Assert.Equal("Music", m.m_Source.m_Output!.Name);
        Assert.True(m.Object.KeptAcrossLoads);
        Assert.Equal(TamMusic.ManagerName, m.Object.Name);
    }

    [Theory]
    [InlineData(1, "a")]   // the same track fades out and starts again from the beginning
    [InlineData(2, "b")]
    public void A_scene_load_keeps_the_manager_and_fades_the_old_track_out_over_a_second_before_the_new_one(int next, string expected)
    {
        var host = Host().Load(0);
        // Forty frames are two seconds, which puts the old track well past 1.5 s. When the next
        // scene has the same track its name cannot show a restart, so the drop in time below 0.15
        // s has to.
        host.Step(40);
        var m = Manager(host);
        Assert.True(m.m_Source!.time > 1.5f);
        host.World.Scenes.LoadNow(next);
        Assert.Same(m, Manager(host));
        // Ten frames are 0.5 s, half of the one-second fade, so the volume is about 0.5, give or
        // take one frame.
        host.Step(10);
        Assert.InRange(m.m_Source.m_Volume, 0.45f, 0.55f);
        Assert.Equal("a", m.current!.Name);
        // This makes 21 frames since the load, one more than the fade needs, so the next track has
        // only just begun.
        host.Step(11);
        Assert.Equal(expected, m.current!.Name);
        Assert.True(m.m_Source.isPlaying);
        Assert.True(m.m_Source.time < 0.15f, "the track starts from its beginning");
        // Two more frames are enough for full volume: after a scene load the new track does not
        // take a second to fade in.
        host.Step(2);
        Assert.Equal(1f, m.m_Source.m_Volume);
    }

    [Fact]
    public void Stop_fades_to_silence_in_half_a_second_even_while_the_world_is_paused()
    {
        var host = Host().Load(0);
        host.Step(5);
        var m = Manager(host);
        // With the time scale at 0 game time stands still, so the fade can only finish if it
        // counts real frame time.
        host.World.Time.TimeScale = 0f;
        host.World.Find<TamMusic>()!.Stop(0.5f);
        // Five frames are 0.25 s of the 0.5 s fade, so half the volume is left; the six after them
        // end one frame past its end.
        host.Step(5);
        Assert.InRange(m.m_Source!.m_Volume, 0.45f, 0.55f);
        host.Step(6);
        Assert.Equal(0f, m.m_Source.m_Volume);
        Assert.False(m.m_Source.isPlaying);
        Assert.False(m.isFadingOut || m.isFadingIn);
    }

    [Theory]
    [InlineData(3)]   // no track: silence
    [InlineData(4)]   // a track with a bad note: an error naming the place, then silence
    public void A_scene_without_a_good_track_fades_the_music_out_and_stays_silent(int index)
    {
        var host = Host().Load(0);
        host.Step(5);
        host.World.Scenes.LoadNow(index);
        // 25 frames are 1.25 s, past the end of the one-second fade.
        host.Step(25);
        var m = Manager(host);
        Assert.False(m.m_Source!.isPlaying);
        if (index == 4) Assert.Contains("music/bad.music:3:8:", host.Errors());
        else host.AssertNoErrors();
    }

    [Fact]
    public void A_play_while_fading_in_turns_straight_to_fading_out_from_where_it_is()
    {
        var host = Host().Load(0);
        var m = Manager(host);
        host.Step(2);
        // Setting the volume by hand puts the source in the middle of a fade, so the Play that
        // follows has to start down from 0.5 and not from 1.
        m.m_Source!.m_Volume = 0.5f;
        m.Play(m.current, 1f, 1f);
        // Ten frames at 0.05 bring 0.5 down to 0, and the eleven left over bring the new fade to
        // about 0.55, inside the range checked below.
        host.Step(21);   // down from 0.5 in half a second, then up again over one second (from the frame it starts)
        Assert.True(m.isFadingIn);
        Assert.InRange(m.m_Source.m_Volume, 0.5f, 0.65f);
    }

    // ---- ramp, ambience, footsteps ----

    private static (HeadlessHost Host, TamAudioRamp Ramp, AudioSource Source) Ramp(string fields)
    {
        // The fields are pasted in straight after m_VolumeAccel, so each caller's text must begin
        // with a comma. The large acceleration lets the volume reach its target within the few
        // frames a test steps.
        var host = GameHost.Scene($$"""
            { "objects": [ { "name": "Cart", "components": [
                { "type": "AudioSource", "m_PlayOnEnable": false, "m_Volume": 0 },
                { "type": "TamAudioRamp", "m_VolumeAccel": [100, 100] {{fields}} } ] } ] }
            """);
        host.FrameTime = 0.1f;
        return (host, host.World.Find<TamAudioRamp>()!, host.World.Find<AudioSource>()!);
    }

    /// <summary>
    /// With a range of 0 to 2 and a ramp of 0 to 1, speed 1 gives 0.5 and speed 4 gives 2. Turning
    /// at 45 degrees a second in a range of 0 to 90 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(""", "m_VelocityRange": [0, 2], "m_VelocityRamp": [0, 1]""", 1f, 0f, 0.5f)]
    [InlineData(""", "m_VelocityRange": [0, 2], "m_VelocityRamp": [0, 1]""", 0f, 0f, 0f)]
    [InlineData(""", "m_VelocityRange": [0, 2], "m_VelocityRamp": [0, 1]""", 4f, 0f, 2f)]   // not clamped above
    [InlineData(""", "m_SpinRange": [0, 90], "m_SpinRamp": [0, 1]""", 1f, 0f, 0f)]         // a spin-only ramp ignores moving
    [InlineData(""", "m_SpinRange": [0, 90], "m_SpinRamp": [0, 1]""", 0f, 45f, 0.5f)]
    public void A_ramp_maps_speed_and_turning_onto_the_volume(string fields, float speed, float spin, float volume)
    {
        var (host, ramp, source) = Ramp(fields);
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            // Each frame lasts 0.1 s, so moving by speed * 0.1 and turning by spin * 0.1 makes
            // them rates per second: a spin of 45 turns the cart 4.5 degrees a frame.
            ramp.Transform.LocalPosition += new Vector3(speed * 0.1f, 0, 0);
            ramp.Transform.LocalEulerAngles += new Vector3(0, spin * 0.1f, 0);
            host.Step();
        }
        Assert.Equal(volume, source.m_Volume, 3);
    }

    [Fact]
    public void An_ambient_loop_starts_at_a_random_point()
    {
        var host = GameHost.Scene("""
            { "objects": [ { "name": "Waves", "components": [
                { "type": "AudioSource", "m_Clip": "music/a.music", "m_Loop": true }, { "type": "TamAudioAmbiance" } ] } ] }
            """, ("music/a.music", TrackA));
        host.Step();
        var source = host.World.Find<AudioSource>()!;
        Assert.True(source.isPlaying);
        // A loop that started at 0 would have played for only about one frame, some 17 ms, after a
        // single step; the lower bound lies just above that.
        Assert.InRange(source.time, 0.02f, source.m_Clip!.length);
    }

    // Sand under x < 0.5, stone under x ≥ 0.5 (trigger boxes published into collections); a walker's foot above one.
    private static HeadlessHost Ground(string footstepFields)
    {
        // Each surface gets its own seed, so the three clips come from different recipes.
        string Clip(int seed) => $$"""{ "type": "SynthClip", "m_Recipe": { "m_Seed": {{seed}}, "m_Notes": [ { "m_Length": 0.05 } ] } }""";
        const string Sand = """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/sand.json"] }""";
        const string Stone = """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/stone.json"] }""";
        // The default's pitch marks the source, so a test can see that it played last.
        const string Default = """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/default.json"], "m_PitchRange": [1.5, 1.5] }""";
        const string Collection = """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Engine.BoxCollider" }""";
        // Sand covers x from -1.5 to 0.5 and stone from 0.5 to 2.5, both up to y = 0.1, so a foot
        // at y = 0.05 is inside a box. No registrar fills ground/empty.json, and it stands before
        // stone in the list, so a step on stone has to get past an empty collection. The extra
        // fields follow m_Source and must begin with a comma.
        return GameHost.Scene($$"""
            { "objects": [
              { "name": "Sand", "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Center": [-0.5, 0, 0], "m_Size": [2, 0.2, 1] },
                                                { "type": "RyCollectionRegistrar", "m_Variable": "ground/sand.json" } ] },
              { "name": "Stone", "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Center": [1.5, 0, 0], "m_Size": [2, 0.2, 1] },
                                                 { "type": "RyCollectionRegistrar", "m_Variable": "ground/stone.json" } ] },
              { "name": "Walker", "components": [
                { "type": "AudioSource", "id": "feet", "m_PlayOnEnable": false },
                { "type": "TamFootsteps", "m_Source": "feet" {{footstepFields}}, "m_Surfaces": [
                    { "m_Colliders": "ground/sand.json", "m_Effect": "sounds/sand-effect.json" },
                    { "m_Colliders": "ground/empty.json", "m_Effect": "sounds/sand-effect.json" },
                    { "m_Colliders": "ground/stone.json", "m_Effect": "sounds/stone-effect.json" } ] } ] } ] }
            """,
            ("sounds/sand.json", Clip(1)), ("sounds/stone.json", Clip(2)), ("sounds/default.json", Clip(3)),
            ("sounds/sand-effect.json", Sand), ("sounds/stone-effect.json", Stone), ("sounds/default-effect.json", Default),
            ("ground/sand.json", Collection), ("ground/stone.json", Collection), ("ground/empty.json", Collection));
    }

    /// <summary>
    /// Reads the log, so the walker needs m_Debug set to true or the list stays empty. A footstep
    /// line that does not name sand-effect counts as stone.
    /// </summary>
    private static List<string> Heard(HeadlessHost host)
    {
        var list = new List<string>();
        foreach (var line in host.Recorder.Entries.Where(l => l.Message.StartsWith("Footstep: ")))
            list.Add(line.PlainText.Contains("sand-effect") ? "sand" : "stone");
        return list;
    }

    [Theory]
    [InlineData(-0.2f, "sand")]
    [InlineData(1.2f, "stone")]
    [InlineData(5f, "")]
    public void A_footstep_plays_the_sound_of_the_ground_under_the_foot(float x, string expected)
    {
        var host = Ground(""", "m_Debug": true""");
        var steps = host.World.Find<TamFootsteps>()!;
        steps.Transform.Position = new Vector3(x, 0.05f, 0);
        // Play is called without stepping a frame, so the colliders must already be in their
        // collections once the scene is built.
        steps.Play(1f);
        Assert.Equal(expected, string.Join(",", Heard(host)));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Flags and mask are compared bit by bit: 2 and 1 share nothing, while 3 and 2 share bit 2. A
    /// mask of 0 shares no bit with anything and still plays, so it means no filter.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 0)]   // no shared flag: nothing
    [InlineData(3, 2, 1)]
    public void A_footstep_event_plays_when_its_flags_meet_the_mask_with_the_default_on_every_step(int mask, int flags, int plays)
    {
        var host = Ground($$""", "m_Debug": true, "m_Mask": {{mask}}, "m_Default": "sounds/default-effect.json" """);
        var steps = host.World.Find<TamFootsteps>()!;
        steps.Transform.Position = new Vector3(-0.2f, 0.05f, 0);
        var ev = AnimationEventFor(flags);
        steps.OnFootstep(ev);
        Assert.Equal(plays, Heard(host).Count);
        // The default sound rides on every footstep played.
        Assert.Equal(plays == 1 ? 1.5f : 1f, steps.m_Source!.m_Pitch);
    }

    [Fact]
    public void Footsteps_draw_from_the_sound_s_own_random_numbers_and_leave_the_world_s_alone()
    {
        // The world's random numbers choose what characters do next: a footstep that drew from them would
        // change a puzzle's play (and its proofs) by being heard.
        var host = Ground(""", "m_Default": "sounds/default-effect.json" """);
        // The twin has the same ground but its walker takes no step. Both worlds begin with the
        // same random state, so an equal next number shows that twenty footsteps drew none from
        // the world.
        var twin = Ground("");
        var steps = host.World.Find<TamFootsteps>()!;
        steps.Transform.Position = new Vector3(-0.2f, 0.05f, 0);
        for (int i = 0; i < 20; i++) steps.Play(1f);
        Assert.Equal(twin.World.Random.NextUInt(), host.World.Random.NextUInt());
        // And the sound's own numbers did the choosing.
        Assert.NotEqual(AudioSystem.Of(twin.World).Random.NextUInt(), AudioSystem.Of(host.World).Random.NextUInt());
    }

    private static AnimationEvent AnimationEventFor(int flags)
    {
        var ev = new AnimationEvent();
        // m_Int is private, so the flags are set by reflection; renaming the field breaks this at
        // run time, not when compiling. It also relies on AnimationEvent being a class, since a
        // struct would be boxed and only the copy changed.
        typeof(AnimationEvent).GetField("m_Int", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(ev, flags);
        return ev;
    }
}
