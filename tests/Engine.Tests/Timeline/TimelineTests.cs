/*
 * Covers timeline playback at two levels: the weight a single clip has at a given time, and what a
 * TimelinePlayer does to scene objects and audio sources as frames pass. The player tests build a
 * headless host, start the player, and advance it with host.Step, where one step is 0.1 s of
 * timeline time at speed 1. Rig supplies the shared scene with two activation tracks, while the
 * cross-fade and audio tests build their own. Expected states follow from the clip times, so
 * changing a clip or the frame time means working the step counts out again.
 */
using Tamtiles.Engine;
using Tamtiles.Engine.Tests.Audio;

namespace Tamtiles.Engine.Tests.Timeline;

public class TimelineTests
{
    /// <summary>
    /// A clip covers its start but not its end: one from 1 lasting 2 shows at 1 and at 2.999, and
    /// no longer at 3. Eases ramp linearly inside the clip. With an ease in of 0.5, time 1.25 gives
    /// (1.25 - 1) / 0.5 = 0.5, and with an ease out of 0.5, time 2.75 gives (3 - 2.75) / 0.5 = 0.5.
    /// </summary>
    [Theory]
    // start, duration, ease in, ease out, time -> weight
    [InlineData(1, 2, 0, 0, 0.999, 0)]
    [InlineData(1, 2, 0, 0, 1, 1)]
    [InlineData(1, 2, 0, 0, 2.999, 1)]
    [InlineData(1, 2, 0, 0, 3, 0)]
    [InlineData(1, 2, 0.5, 0, 1, 0)]
    [InlineData(1, 2, 0.5, 0, 1.25, 0.5)]
    [InlineData(1, 2, 0.5, 0, 1.5, 1)]
    [InlineData(1, 2, 0, 0.5, 2.75, 0.5)]
    [InlineData(1, 2, 0, 0, 0, 0)]
    public void A_clip_weighs_by_its_eases_and_nothing_outside(double start, double duration, double easeIn, double easeOut, double time, float weight)
    {
        var clip = new TimelineClip { m_Start = start, m_Duration = duration, blendIn = easeIn, blendOut = easeOut };
        Assert.Equal(weight, clip.WeightAt(time), 4);
    }

    [Fact]
    public void At_the_held_end_of_the_timeline_a_clip_ending_there_still_shows()
    {
        var clip = new TimelineClip { m_Start = 0, m_Duration = 2 };
        // The end is normally exclusive, which would blank a clip on the last held frame. The flag
        // makes the end inclusive for that one moment.
        Assert.Equal((0f, 1f), (clip.WeightAt(2), clip.WeightAt(2, atTimelineEnd: true)));
    }

    /// <summary>
    /// Door drives A from 0.5 to 1.5 s and Lamp drives B from 1 to 2 s, so the timeline lasts 2 s
    /// and both objects show between 1 and 1.5 s. Both start inactive, so an active object must
    /// have been switched on by its track. The post argument applies to Door alone.
    /// </summary>
    private static (HeadlessHost Host, TimelinePlayer Player, SceneObject A, SceneObject B) Rig(string wrap = "NONE", string post = "REVERT")
    {
        var host = Hosts.Scene($$"""
            { "objects": [
              { "id": "a", "name": "A", "active": false }, { "id": "b", "name": "B", "active": false },
              { "name": "Director", "components": [ { "type": "TimelinePlayer", "m_Timeline": "timelines/t.json", "m_WrapMode": "{{wrap}}",
                  "m_Bindings": [ { "m_Track": "Door", "m_Target": "a" }, { "m_Track": "Lamp", "m_Target": "b" } ] } ] } ] }
            """,
            ("timelines/t.json", $$"""
            { "type": "TimelineAsset", "m_Tracks": [
                { "type": "ActivationTrack", "m_Name": "Door", "m_PostPlayback": "{{post}}", "m_Clips": [ { "m_Start": 0.5, "m_Duration": 1 } ] },
                { "type": "ActivationTrack", "m_Name": "Lamp", "m_Clips": [ { "m_Start": 1, "m_Duration": 1 } ] } ] }
            """));
        // Steps of 0.1 s let the tests count time in frames, for example 25 steps for 2.5 s.
        host.FrameTime = 0.1f;
        var player = host.World.Find<TimelinePlayer>()!;
        return (host, player, host.World.Roots.First(o => o.Name == "A"), host.World.Roots.First(o => o.Name == "B"));
    }

    [Fact]
    public void An_activation_track_shows_its_object_while_a_clip_plays_and_puts_it_back_after()
    {
        var (host, player, a, b) = Rig();
        // The duration comes from the latest clip end, Lamp's 1 + 1, since the asset states none.
        Assert.Equal(2.0, player.duration, 6);
        player.Play();
        host.Step(2); // 0.2 s
        Assert.False(a.ActiveSelf);
        host.Step(5); // 0.7 s
        Assert.True(a.ActiveSelf);
        host.Step(5); // 1.2 s
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        host.Step(4); // 1.6 s
        Assert.False(a.ActiveSelf);
        host.Step(6); // past the end: stopped, and both back as they were
        Assert.False(player.isPlaying);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        host.Host_NoErrors();
    }

    /// <summary>
    /// After 2.5 s on a 2 s timeline, LOOP has wrapped to 2.5 - 2 = 0.5, HOLD stays at 2 and still
    /// counts as playing, and NONE has stopped and rewound to 0.
    /// </summary>
    [Theory]
    [InlineData("LOOP", true, 0.5)]
    [InlineData("HOLD", true, 2.0)]
    [InlineData("NONE", false, 0.0)]
    public void At_the_end_a_timeline_loops_holds_or_stops(string wrap, bool playing, double time)
    {
        var (host, player, _, b) = Rig(wrap);
        player.Play();
        host.Step(25); // 2.5 s
        Assert.Equal(playing, player.isPlaying);
        Assert.Equal(time, player.time, 3);
        Assert.Equal(wrap == "HOLD", b.ActiveSelf); // the held end still shows the clip that ends there
    }

    [Fact]
    public void Pause_holds_the_time_speed_scales_it_and_stop_rewinds()
    {
        var (host, player, a, _) = Rig("HOLD", "ACTIVE");
        player.Play();
        host.Step(3);
        player.Pause();
        host.Step(10);
        // The ten paused steps add nothing, so only the first three count: 3 × 0.1 = 0.3.
        Assert.Equal(0.3, player.time, 3);
        player.Resume();
        player.speed = 2;
        host.Step(2);
        // Two steps at double speed add 2 × 0.1 × 2 = 0.4 to the 0.3 already played.
        Assert.Equal(0.7, player.time, 3);
        bool stopped = false;
        player.Stopped += _ => stopped = true;
        // The handler is attached just before this call, so the flag can only come from Stop. At
        // 0.7 s the Door clip is showing, and the ACTIVE setting leaves A on, where REVERT would
        // switch it off again.
        player.Stop();
        Assert.True(stopped);
        Assert.Equal(0, player.time);
        Assert.True(a.ActiveSelf); // its post-playback state
    }

    [Fact]
    public void Overlapping_clips_cross_fade_over_the_overlap()
    {
        // The clips run from 0 to 2 and from 1 to 3 and set no eases, so the fade comes from their
        // overlap between 1 and 2.
        var host = Hosts.Scene("""
            { "objects": [ { "name": "Director", "components": [ { "type": "TimelinePlayer", "m_Timeline": "timelines/t.json" } ] } ] }
            """, ("timelines/t.json", """
            { "type": "TimelineAsset", "m_Tracks": [ { "type": "ActivationTrack", "m_Name": "X",
                "m_Clips": [ { "m_Start": 0, "m_Duration": 2 }, { "m_Start": 1, "m_Duration": 2 } ] } ] }
            """));
        var player = host.World.Find<TimelinePlayer>()!;
        player.Play();
        player.time = 1.25;
        var clips = host.World.Assets.Load<TimelineAsset>("timelines/t.json")!.m_Tracks[0]!.Clips;
        // A quarter of the way through the overlap the incoming clip has 0.25 and the outgoing one
        // the remaining 0.75.
        Assert.Equal((0.75f, 0.25f), (clips[0].WeightAt(1.25), clips[1].WeightAt(1.25)));
        Assert.Equal((0f, 1f), (clips[0].WeightAt(2), clips[1].WeightAt(2)));
    }

    [Fact]
    public void An_audio_track_plays_its_clip_from_where_the_timeline_is_and_stops_with_it()
    {
        // The source starts without a clip, so the one found on it later must have been put there
        // by the track.
        var (host, source) = Sounds.Source(null);
        var clip = Sounds.Constant(0.5f, 3);
        var asset = host.World.Assets.Create<TimelineAsset>("t");
        asset.m_Tracks = new TimelineTrack?[] { new AudioTrack { m_Name = "Music", m_Clips = new AudioTimelineClip?[] { new() { m_Start = 1, m_Duration = 3, m_Clip = clip, m_Volume = 0.5f } } } };
        var player = host.World.CreateObject("Director").AddComponent<TimelinePlayer>();
        player.m_Timeline = asset;
        player.m_Bindings = new TimelineBinding?[] { new() { m_Track = "Music", m_Target = source.Object } };
        player.Play();
        host.Step(5); // 0.5 s: not yet
        Assert.False(source.isPlaying);
        // The jump lands 1.5 s into a clip that starts at 1, so the sound has to begin at 1.5 s
        // rather than at its beginning.
        player.time = 2.5;
        host.Step();
        Assert.True(source.isPlaying);
        Assert.Same(clip, source.m_Clip);
        Assert.InRange(source.time, 1.55f, 1.65f); // started at 1.5 s when the time was set, one frame ago
        Assert.Equal(0.5f, source.m_Volume, 3);
        player.Pause();
        Assert.True(source.isPaused);
        player.Stop();
        Assert.False(source.isPlaying || source.isPaused);
        // The track's volume of 0.5 is lent to the source only while it plays, and Stop gives back
        // the source's own 1.
        Assert.Equal(1f, source.m_Volume);
    }
}

internal static class TimelineHostChecks
{
    /// <summary>
    /// Passes the host's error text as the assertion message, so a failing test shows what was
    /// logged.
    /// </summary>
    public static void Host_NoErrors(this HeadlessHost host) => Assert.True(!host.Recorder.Errors.Any(), host.Errors());
}
