/*
 * Runs the sequence nodes that drive audio, lights, timelines and gamepad motors on a headless
 * host, and checks the driven component, the node's isExecuting flag and the logged errors. Some
 * tests call Execute directly; others play a chain from an entry through the node to a following
 * step, which shows whether the node held the play. Time moves only when the host is stepped, by
 * 0.125 s a frame, so durations turn into exact frame counts: 8 frames are one second. xUnit
 * builds a new instance, and so a new host and world, for each test case.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Sequence;

/// <summary>The audio source, sound effect, light, timeline and gamepad nodes: what each drives, when it holds the play, and its errors.</summary>
public class MediaNodeTests
{
    // Frames of 0.125 s (the framework fixtures' host).
    private readonly HeadlessHost _host = Hosts.Memory();

    /// <summary>
    /// One frame has run before a test begins. A second host that is compared with this one must be
    /// stepped once as well.
    /// </summary>
    public MediaNodeTests() => _host.Step();

    /// <summary>
    /// Reuses the first sequence found in the world, or creates one on an object named "Script",
    /// the name the expected error messages contain. A test that needs a second, independent
    /// sequence has to create it itself.
    /// </summary>
    private T Node<T>() where T : RySequenceNode => (_host.World.Find<RySequence>() ?? _host.Sequence()).AddNode<T>();

    /// <summary>
    /// The source is silent until a node or the test starts it, so isPlaying shows what the node
    /// did. Without a clip, the node has to bring its own.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null)
    {
        var source = _host.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.m_PlayOnEnable = false;
        source.m_Clip = clip;
        return source;
    }

    /// <summary>
    /// At 1000 samples a second in one channel, the sample count is the length in milliseconds: 0.5
    /// s gives 500 samples, all silent.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("tone", new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>Plays a chain Entry → node → step "after" and returns the frames until "after" ran (−1: it did not within the frames).</summary>
    private int FramesUntilNext(RySequenceNode node, int frames)
    {
        // The node must already belong to a sequence, as the ones from Node do.
        var seq = node.m_Parent!;
        var after = seq.Step("after");
        Graphs.Chain(seq.Entry("go"), node, after);
        seq.Play("go");
        for (int i = 0; i <= frames; i++)
        {
            // Looking before stepping makes 0 mean that "after" ran inside Play itself, with no
            // frame in between. A result of 4 means that four steps were needed.
            if (after.executions > 0) return i;
            _host.Step();
        }
        return -1;
    }

    // ---- audio source ----

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 0)]
    public void Playing_a_clip_draws_the_volume_and_holds_the_play_until_the_clip_ends_unless_asynchronous(bool asyncronous, int frames)
    {
        // The clip lasts 0.5 s, which is 4 frames, so the waiting case expects 4 and the
        // asynchronous one 0. Both ends of the volume range are equal, which makes the drawn
        // volume exact.
        var source = Source();
        var node = Node<RySequenceNodeAudioSource>();
        node.m_Source.m_Value = source;
        node.m_Clip.m_Value = Clip(0.5f);
        node.m_Volume.m_Value = new Vector2(0.5f, 0.5f);
        node.m_Asyncronous.m_Value = asyncronous;
        Assert.Equal(frames, FramesUntilNext(node, 10));
        Assert.Equal((0.5f, 1f), (source.m_Volume, source.m_Pitch));
        // In the asynchronous case the clip has only just started here; four more frames let it
        // end, so the same final checks fit both cases.
        _host.Step(4);
        Assert.False(source.isPlaying);
        Assert.False(node.isExecuting);
    }

    [Fact]
    public void Playing_with_no_clip_anywhere_does_not_hold_the_play_and_the_sources_own_clip_plays_from_the_start_time()
    {
        // Neither the node nor the source has a clip, so there is no end to wait for and the play
        // passes straight through.
        var bare = Node<RySequenceNodeAudioSource>();
        bare.m_Source.m_Value = Source();
        Assert.Equal(0, FramesUntilNext(bare, 3));

        var own = Source(Clip(2f));
        // The second node goes on its own sequence, because Node would add it to the one already
        // played above.
        var node = _host.Sequence("Other").AddNode<RySequenceNodeAudioSource>();
        node.m_Source.m_Value = own;
        // Starting at 1.5 s in a clip of 2 s leaves 0.5 s, or 4 frames, and the 5 steps below
        // outlast that.
        node.m_Time.m_Value = 1.5f;
        node.Execute();
        Assert.True(own.isPlaying && node.isExecuting);
        Assert.Equal(1.5f, own.time, 3);
        _host.Step(5);
        Assert.False(node.isExecuting);
    }

    /// <summary>
    /// From volume 1 to 0 at 0.5 a second takes 2 s, which is 16 frames. A speed of zero or less
    /// could never arrive, so the node ends at once and leaves the volume at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void A_fade_moves_the_volume_at_its_speed_in_game_time(float speed, int frames)
    {
        var source = Source(Clip(5f));
        source.m_Volume = 1f;
        var node = Node<RySequenceNodeAudioSource>();
        node.m_Operation.m_Value = RySequenceNodeAudioSource.Operation.FADE;
        node.m_Source.m_Value = source;
        // For a fade m_Time is the speed in volume per second, whereas for playing it is the start
        // time in the clip.
        node.m_Time.m_Value = speed;
        node.m_Target.m_Value = 0f;
        Assert.Equal(frames, FramesUntilNext(node, 40));
        Assert.Equal(speed > 0f ? 0f : 1f, source.m_Volume);
        Assert.False(node.IsAsyncronous());
    }

    [Fact]
    public void The_operations_that_act_at_once_never_hold_the_play()
    {
        var source = Source(Clip(2f));
        var node = Node<RySequenceNodeAudioSource>();
        node.m_Source.m_Value = source;
        node.m_Asyncronous.m_Value = false;
        // The order of the cases matters: the source has to be playing to be paused, paused to be
        // resumed, and stopped before the one-shot below.
        source.Play();
        foreach (var (op, check) in new (RySequenceNodeAudioSource.Operation, Func<bool>)[]
        {
            (RySequenceNodeAudioSource.Operation.PAUSE, () => source.isPaused),
            (RySequenceNodeAudioSource.Operation.RESUME, () => source.isPlaying),
            (RySequenceNodeAudioSource.Operation.STOP, () => !source.isPlaying && !source.isPaused),
            (RySequenceNodeAudioSource.Operation.VOLUME, () => source.m_Volume == 0.25f),
            (RySequenceNodeAudioSource.Operation.PITCH, () => source.m_Pitch == 0.75f),
        })
        {
            node.m_Operation.m_Value = op;
            // Equal ends fix the drawn value, and 0.25 and 0.75 are exact in binary, so the checks
            // can compare with ==.
            node.m_Volume.m_Value = new Vector2(0.25f, 0.25f);
            node.m_Pitch.m_Value = new Vector2(0.75f, 0.75f);
            node.Execute();
            Assert.True(check(), op.ToString());
            Assert.False(node.IsAsyncronous() && node.isExecuting, op.ToString());
        }
        node.m_Operation.m_Value = RySequenceNodeAudioSource.Operation.ONESHOT;
        node.m_Clip.m_Value = Clip(1f);
        node.Execute();
        Assert.True(source.isPlayingOneShots);
        // The source's own clip was stopped in the loop, and a one-shot does not count as the
        // source playing.
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Random_volumes_and_pitches_never_move_the_worlds_random_numbers()
    {
        // This host runs no node but has been stepped once like the other, so its world's random
        // stream shows where an undisturbed one stands.
        var quiet = Hosts.Memory();
        quiet.Step();
        var node = Node<RySequenceNodeAudioSource>();
        node.m_Source.m_Value = Source(Clip(1f));
        node.m_Operation.m_Value = RySequenceNodeAudioSource.Operation.VOLUME;
        node.m_Volume.m_Value = new Vector2(0f, 1f);
        // Two different values among five draws are enough to show that the volume is random,
        // without which the comparison below would prove nothing.
        var drawn = new HashSet<float>();
        for (int i = 0; i < 5; i++)
        {
            node.Execute();
            drawn.Add(node.m_Source.m_Value!.m_Volume);
        }
        Assert.True(drawn.Count > 1, "the volume was not drawn from its range");
        // Equal next numbers mean that the five draws took nothing from the world's stream.
        Assert.Equal(quiet.World.Random.NextUInt(), _host.World.Random.NextUInt());
    }

    // ---- sound effect ----

    [Fact]
    public void A_sound_effect_plays_once_over_the_source_and_missing_pieces_are_named()
    {
        // The source has a clip of its own, so the test can tell the effect's one-shot from that
        // clip being started by mistake.
        var source = Source(Clip(3f));
        var effect = _host.Asset<RySoundEffectAsset>("""{ "type": "RySoundEffectAsset" }""");
        effect.m_Clips = new AudioClip?[] { Clip(1f) };
        var node = Node<RySequenceNodeSoundEffect>();
        // Three runs with one more piece each time: nothing set, then the source, then the effect
        // too. Only the last one plays.
        node.Execute();
        node.m_Source.m_Value = source;
        node.Execute();
        node.m_Effect.m_Value = effect;
        node.Execute();
        Assert.True(source.isPlayingOneShots);
        Assert.False(source.isPlaying || node.isExecuting);
        // The first run lacks both pieces but names only the source, so the source is checked
        // first and a run stops at its first missing piece.
        Assert.Equal(new[] { "AudioSource not available from: Script (RySequenceNodeSoundEffect)", "SoundEffectAsset not available from: Script (RySequenceNodeSoundEffect)" },
            _host.Recorder.Errors.Select(e => e.Message));
    }

    [Fact]
    public void A_missing_source_is_logged_and_the_play_goes_on()
    {
        var node = Node<RySequenceNodeAudioSource>();
        // A node that cannot work must still pass the play on, here within the same Play call.
        Assert.Equal(0, FramesUntilNext(node, 2));
        Assert.Contains("AudioSource not available from: Script (RySequenceNodeAudioSource)", _host.Lines());
    }

    // ---- light ----

    private Light Lamp()
    {
        // Intensity and range keep their defaults, 1 and 10, which the tests below expect to find
        // again where a node has not chosen them.
        var light = _host.World.CreateObject("Lamp").AddComponent<Light>();
        light.m_Kind = LightKind.Spot;
        return light;
    }

    [Fact]
    public void A_fade_moves_every_chosen_property_so_that_all_arrive_together()
    {
        var light = Lamp();
        light.m_Color = Color.White;
        light.m_Intensity = 3f;
        var node = Node<RySequenceNodeLight>();
        node.m_Light.m_Value = light;
        // The operations are flags, so one node can move several properties; those left out must
        // keep their values.
        node.m_Operation.m_Value = RySequenceNodeLight.Operation.COLOR | RySequenceNodeLight.Operation.INTENSITY;
        node.m_Color.m_Value = Color.Black;
        node.m_Intensity.m_Value = 1f;
        node.m_Speed.m_Value = 1f;
        var seq = node.m_Parent!;
        var after = seq.Step("after");
        Graphs.Chain(seq.Entry("go"), node, after);
        seq.Play("go");
        // The first step, inside the play, moves by the frame's time too: seven frames on, a second has gone.
        // The largest change (2) goes at 1 a second, the colour (1) at half that.
        _host.Step(7);
        Assert.Equal(2f, light.m_Intensity, 4);
        Assert.Equal(0.5f, light.m_Color.R, 4);
        // White and black both have alpha 1, so a fade between them must not let the light's alpha
        // dip on the way.
        Assert.Equal(1f, light.m_Color.A);
        Assert.Equal(0, after.executions);
        // With the first step inside the play, this makes 1 + 7 + 8 = 16 frames, or 2 s: just the
        // time intensity needs from 3 to 1 at 1 a second.
        _host.Step(8);
        Assert.Equal((1f, Color.Black), (light.m_Intensity, light.m_Color));
        Assert.False(node.isExecuting);
        Assert.Equal(1, after.executions);
        Assert.Equal(10f, light.m_Range); // not chosen, not touched
    }

    [Fact]
    public void Without_speed_the_light_changes_at_once_and_a_light_already_there_ends_in_its_first_step()
    {
        // The node's speed is left unset, so Execute itself sets the chosen values and no frame
        // has to pass.
        var light = Lamp();
        var node = Node<RySequenceNodeLight>();
        node.m_Light.m_Value = light;
        node.m_Operation.m_Value = RySequenceNodeLight.Operation.COLOR | RySequenceNodeLight.Operation.RANGE | RySequenceNodeLight.Operation.ANGLES;
        node.m_Color.m_Value = new Color(1f, 0f, 0f, 0.5f);
        node.m_Range.m_Value = 4f;
        node.m_Angles.m_Value = new Vector2(10f, 50f);
        node.Execute();
        Assert.False(node.isExecuting);
        // The last value, intensity 1, was not chosen and is still the light's default.
        Assert.Equal((new Color(1f, 0f, 0f, 0.5f), 4f, 10f, 50f, 1f), (light.m_Color, light.m_Range, light.m_InnerAngle, light.m_OuterAngle, light.m_Intensity));

        // Now there is a speed but no distance left, since the first run already set every chosen
        // value. The fade must see that and end inside Execute rather than hold for a frame.
        node.m_Speed.m_Value = 5f;
        node.Execute();
        Assert.False(node.isExecuting);
    }

    [Fact]
    public void Media_nodes_written_in_a_scene_file_drive_what_they_name()
    {
        // The nodes refer to each other and to the components' objects by id, and flags are joined
        // with "|". The second text starts with a comma because it is pasted straight after the
        // "Script" object in the scene's list.
        var host = Graphs.SequenceScene("""
            { "id": "go", "type": "RySequenceNodeEntry", "in": { "Id": "Dim" }, "next": "dim" },
            { "id": "dim", "type": "RySequenceNodeLight", "in": { "Operation": "INTENSITY|ANGLES", "Light": "lamp", "Intensity": 0.5,
                "Angles": [10, 15], "Speed": 40 }, "next": "play" },
            { "id": "play", "type": "RySequenceNodeTimeline", "in": { "Timeline": "director", "Asyncronous": true } }
            """, """
            , { "id": "lamp", "name": "Lamp", "components": [ { "type": "Light", "m_Kind": "Spot", "m_Intensity": 2 } ] }
            , { "id": "director", "name": "Director", "components": [ { "type": "TimelinePlayer", "m_Timeline": "timelines/t.json" } ] }
            """, ("timelines/t.json", """{ "type": "TimelineAsset", "m_Duration": 3 }"""));
        // Checked before playing, so a mistake in reading the scene shows up here and not as a
        // wrong value later.
        host.NoErrors();
        host.World.Find<RySequence>()!.Play("Dim");
        // Eight frames are one second, in which a speed of 40 covers a change of 40. The light is
        // done well within that and hands over to the timeline, which lasts 3 s and so is still
        // playing.
        host.Step(8);
        var lamp = host.World.Find<Light>()!;
        Assert.Equal((0.5f, 10f, 15f), (lamp.m_Intensity, lamp.m_InnerAngle, lamp.m_OuterAngle));
        Assert.True(host.World.Find<TimelinePlayer>()!.isPlaying);
    }

    [Fact]
    public void A_missing_light_is_logged_in_the_nodes_form()
    {
        var node = Node<RySequenceNodeLight>();
        node.Execute();
        // Assert.Single also demands that nothing else was logged as an error.
        Assert.Equal("Light not available from: Script (RySequenceNodeLight)", Assert.Single(_host.Recorder.Errors).Message);
    }

    // ---- timeline ----

    private (TimelinePlayer Player, RySequenceNodeTimeline Node, RyAlertAsset Skip) Timeline(float leadOut)
    {
        // The file has to be in the content before Load asks for it. Its 10 s are the base for the
        // frame counts in the tests that follow.
        _host.World.Content.With("timelines/ten.json", """{ "type": "TimelineAsset", "m_Duration": 10 }""");
        var player = _host.World.CreateObject("Director").AddComponent<TimelinePlayer>();
        player.m_Timeline = _host.World.Assets.Load<TimelineAsset>("timelines/ten.json");
        var skip = _host.Asset<RyAlertAsset>("""{ "type": "RyAlertAsset" }""");
        var node = Node<RySequenceNodeTimeline>();
        node.m_Timeline.m_Value = player;
        node.m_SkipAlert.m_Value = skip;
        node.m_LeadOut.m_Value = leadOut;
        return (player, node, skip);
    }

    [Theory]
    // a skip raised this many seconds in: honoured between the first and the last half second
    [InlineData(3f, true)]
    [InlineData(0.25f, false)]
    public void A_skip_without_lead_out_jumps_to_the_end_and_shows_the_last_frame(float skipAt, bool jumps)
    {
        var (player, node, skip) = Timeline(0f);
        node.Execute();
        Assert.True(node.isExecuting && player.isPlaying);
        // The node listens to the alert only while it runs; the count falls back to 0 once it has
        // ended.
        Assert.Equal(1, skip.ListenerCount);
        // 3 s are 24 frames, well inside the span where a skip counts. 0.25 s are 2 frames, still
        // within the first half second, so that skip is ignored.
        _host.Step((int)(skipAt / 0.125f));
        skip.Invoke(null);
        _host.Step(2);
        Assert.Equal(!jumps, node.isExecuting);
        Assert.Equal(!jumps, player.isPlaying);
        Assert.Equal(jumps ? 0 : 1, skip.ListenerCount);
        // False in both cases: a skip that was honoured is used up, and one that came too early is
        // dropped rather than kept for later.
        Assert.False(node.m_Skip);
    }

    [Fact]
    public void With_a_lead_out_the_play_goes_on_that_long_before_the_end_while_the_timeline_plays_on()
    {
        var (player, node, _) = Timeline(2f);
        node.Execute();
        // The play looks at the time the timeline had when the frame began.
        _host.Step(64);
        // The lead-out starts at 10 − 2 = 8 s, which is 64 frames. The node still holds after the
        // 64th, because that frame began before 8 s, and lets go in the 65th, with the timeline at
        // about 8.125 s.
        Assert.True(node.isExecuting);
        _host.Step(1);
        Assert.False(node.isExecuting);
        Assert.True(player.isPlaying);
        Assert.InRange(player.time, 8.0, 8.2);
    }

    [Fact]
    public void Stopping_the_sequence_leaves_the_skip_alert_and_the_timeline_plays_on()
    {
        var (player, node, skip) = Timeline(0f);
        var seq = node.m_Parent!;
        Graphs.Chain(seq.Entry("go"), node);
        seq.Play("go");
        _host.Step(4);
        skip.Invoke(null);
        // No frame runs between the skip and the stop, so the node has had no chance to act on the
        // skip. Stopping must clear the pending flag itself, or a later run could start with it.
        seq.Stop();
        Assert.Equal(0, skip.ListenerCount);
        Assert.False(node.isExecuting || node.m_Skip);
        // Stopping the sequence ends the node's wait, not the playback it started.
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void Set_time_seeks_at_once_stop_stops_and_a_missing_director_is_named()
    {
        var (player, node, _) = Timeline(0f);
        // The player runs first so that the stop further down has something to stop.
        player.Play();
        node.m_Operation.m_Value = RySequenceNodeTimeline.Operation.SET_TIME;
        node.m_Time.m_Value = 6f;
        node.Execute();
        // No frame is stepped after Execute, so the seek has to take effect immediately, and the
        // time matches exactly.
        Assert.Equal(6.0, player.time);
        node.m_Operation.m_Value = RySequenceNodeTimeline.Operation.STOP;
        node.Execute();
        Assert.False(player.isPlaying);
        node.m_Timeline.m_Value = null;
        node.Execute();
        Assert.Equal("TimelinePlayer (Timeline) not available from: Script (RySequenceNodeTimeline)", Assert.Single(_host.Recorder.Errors).Message);
    }

    // ---- gamepad ----

    [Fact]
    public void A_rumble_follows_its_curves_one_per_motor_and_stopping_silences_the_pad()
    {
        var pad = ScriptedInput.Attach(_host.World).ConnectGamepad();
        var node = Node<RySequenceNodeGamepadEffect>();
        // Curve A falls from 0.2 to 0 within 1 s and drives the high-frequency motor. Curve B
        // stays at 0.8 for 2 s and drives the low-frequency one. Their different levels and
        // lengths would reveal swapped motors.
        node.m_CurveA.m_Value = AnimationCurve.Linear(0f, 0.2f, 1f, 0f);
        node.m_CurveB.m_Value = AnimationCurve.Linear(0f, 0.8f, 2f, 0.8f);
        node.Execute();
        Assert.True(node.isExecuting);
        // The rumble runs on in the background, so the play does not wait for it.
        Assert.True(node.IsAsyncronous());
        // "Large Motor" drives the large, low-frequency motor; "Small Motor" the small, high-frequency one.
        Assert.Equal((0.8f, 0.2f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        _host.Step(12); // 1.5 s: the small motor's curve is over, the large one's not
        Assert.Equal((0.8f, 0f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        // Curve B would go on for another half second, so the motor falls silent because of Stop
        // and not because its curve ran out.
        node.Stop();
        Assert.Equal((0f, 0f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
        Assert.False(node.isExecuting);
    }

    [Fact]
    public void Empty_curves_silence_the_motors_at_once_and_without_a_pad_nothing_happens()
    {
        var node = Node<RySequenceNodeGamepadEffect>();
        node.Execute();
        Assert.False(node.isExecuting);
        // With no pad connected the node ends quietly: a missing gamepad is normal, unlike a
        // missing source or light, and raises no warning or error.
        Assert.DoesNotContain(_host.Recorder.Entries, e => e.Level > LogLevel.Info);

        var pad = ScriptedInput.Attach(_host.World).ConnectGamepad();
        // The motors start at full strength, so the zeros below can only come from the node
        // writing them. Its curves were never set and so have nothing to play.
        pad.SetMotorSpeeds(1f, 1f);
        node.Execute();
        Assert.False(node.isExecuting);
        Assert.Equal((0f, 0f), (pad.LowFrequencyMotor, pad.HighFrequencyMotor));
    }
}
