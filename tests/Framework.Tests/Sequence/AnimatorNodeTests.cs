/*
 * Checks the node that drives an Animator from a sequence, and the node that reads one, against a
 * small controller held in JSON. Scene loads a sequence and the hero and passes one frame. The
 * play tests then call Play and step the host, and judge by the log, the node's isExecuting flag
 * and the listener count of the event relay. Tests of single operations add a node through OnHero
 * and call Execute on it directly, outside a play. Timings rest on frames of 0.125 s, so one run
 * of the Wave state takes eight.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceNodeAnimator;

namespace Tamtiles.Framework.Tests.Sequence;

public class AnimatorNodeTests
{
    // Idle loops; Wave plays once in 1 s and speaks twice: "jump" at a quarter, "Land" at three quarters.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Parameters": [ { "m_Name": "Flag", "m_Type": "BOOL" }, { "m_Name": "Count", "m_Type": "INT" },
                            { "m_Name": "Scale", "m_Type": "FLOAT", "m_Float": 2 }, { "m_Name": "Go", "m_Type": "TRIGGER" } ],
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true },
            { "m_Name": "Wave", "m_Clip": "Wave" } ] } ],
          "m_Clips": [
            { "m_Name": "Bob", "m_Length": 1, "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 1 } ] },
            { "m_Name": "Wave", "m_Length": 1,
              "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "RAMP", "m_Amplitude": 1 } ],
              "m_Events": [ { "m_Time": 0.25, "m_Function": "OnEvent", "m_String": "jump" },
                            { "m_Time": 0.75, "m_Function": "OnEvent", "m_String": "Land" } ] } ] }
        """;

    /// <summary>
    /// Starts with a comma because SequenceScene inserts it straight after the script object in the
    /// "objects" array. The child must be called "Body", the path that the clip tracks name.
    /// </summary>
    private const string Hero = """
        , { "id": "hero", "name": "Hero", "components": [ { "type": "Animator", "m_Controller": "animators/test.json" } ],
            "children": [ { "name": "Body" } ] }
        """;

    /// <summary>
    /// Builds a host whose sequence runs from an entry through one animator node to a log node. The
    /// texts animatorIn and next are spliced between existing braces, so they hold bare JSON
    /// members, while match replaces a whole object and needs its own braces. The "jumped" and
    /// "landed" nodes stay unreached unless next links an event exit to them. Nothing has played on
    /// return: the test calls Play itself.
    /// </summary>
    private static HeadlessHost Scene(string animatorIn, string next = "\"Out\": \"played\"", string match = "{}")
    {
        var host = Graphs.SequenceScene($$"""
            { "id": "start", "type": "RySequenceNodeEntry", "next": "anim" },
            { "id": "anim", "type": "RySequenceNodeAnimator", "in": { "Animator": "hero", {{animatorIn}} },
              "next": { {{next}} }, "match": {{match}} },
            { "id": "played", "type": "RySequenceNodeLog", "in": { "Message": "played" } },
            { "id": "jumped", "type": "RySequenceNodeLog", "in": { "Message": "jumped" } },
            { "id": "landed", "type": "RySequenceNodeLog", "in": { "Message": "landed" } }
            """, Hero, ("animators/test.json", Controller));
        // Checked before the first frame, so that a mistake in the spliced JSON fails here and not
        // later as a puzzling result of a test.
        host.NoErrors();
        host.Step();
        return host;
    }

    private static RySequence Seq(HeadlessHost host) => host.World.Find<RySequence>()!;

    /// <summary>
    /// Finds the node by its type alone, so it suits tests where the scene's "anim" is the only
    /// animator node. Tests that add more through OnHero keep the returned reference instead.
    /// </summary>
    private static RySequenceNodeAnimator Node(HeadlessHost host) => host.World.Find<RySequenceNodeAnimator>()!;

    private static Animator Anim(HeadlessHost host) => host.World.Find<Animator>()!;

    /// <summary>A node of the scene's sequence on the hero's animator, for one operation on one parameter or state.</summary>
    private static RySequenceNodeAnimator OnHero(HeadlessHost host, Operation operation, string parameter)
    {
        // The node joins the sequence but no exit leads to it, so it runs only when a test calls
        // Execute. Ports not set here keep their defaults; the caller sets the operator and the
        // value.
        var node = Seq(host).AddNode<RySequenceNodeAnimator>();
        node.m_Animator.m_Value = Anim(host);
        node.m_Operation.m_Value = operation;
        node.m_Parameter.m_Value = parameter;
        return node;
    }

    /// <summary>
    /// The limit of 100 frames is 12.5 s, far beyond the 1 s of Wave, so a play that hangs ends in
    /// a failed test and not in an endless loop.
    /// </summary>
    private static int FramesUntilPlayed(HeadlessHost host) => host.RunUntil(() => host.Lines().Contains("played"), 100);

    [Fact]
    public void A_waited_play_holds_until_the_state_has_played_through_once()
    {
        var host = Scene("\"Parameter\": \"Wave\", \"Crossfade\": 0");
        Seq(host).Play("");
        // Play runs the node within the call: before any further frame the state has changed to
        // Wave, yet the log node behind it has not been reached.
        Assert.DoesNotContain("played", host.Lines());
        Assert.True(Anim(host).GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        int frames = FramesUntilPlayed(host);
        // 1 s of state at 0.125 s a frame, plus the frame after it ended.
        Assert.InRange(frames, 8, 10);
        Assert.False(Node(host).isExecuting);
    }

    /// <summary>
    /// The bounds are in seconds: 1 to 1.5 s is 8 to 12 frames. That leaves room for the 0.2 s fade
    /// on top of the 1 s state without fixing how the two overlap.
    /// </summary>
    [Fact]
    public void A_cross_faded_play_holds_for_the_fade_and_the_rest_of_the_state()
    {
        var host = Scene("\"Parameter\": \"Wave\", \"Crossfade\": 0.2");
        Seq(host).Play("");
        // With a crossfade above zero the animator is in transition right after Play, so the node
        // must not take the state it is leaving for the one it waits on.
        Assert.True(Anim(host).IsInTransition(0));
        int frames = FramesUntilPlayed(host);
        Assert.InRange(frames * 0.125f, 1f, 1.5f);
    }

    /// <summary>
    /// Wave sends "jump" at 0.25 s and "Land" at 0.75 s. The exits match "Jump" and "Land", so only
    /// the second one fires, because case counts.
    /// </summary>
    [Fact]
    public void Event_exits_start_plays_by_the_exact_text_of_the_event()
    {
        var host = Scene("\"Parameter\": \"Wave\", \"Crossfade\": 0, \"Events\": 2",
            next: "\"Out\": \"played\", \"M0\": \"jumped\", \"M1\": \"landed\"", match: """{ "M0": "Jump", "M1": "Land" }""");
        var node = Node(host);
        // The exits exist as soon as the scene is loaded, since "Events": 2 in the JSON creates M0
        // and M1 before their match texts are filled in.
        Assert.Equal(new[] { "M0", "M1" }, node.m_Matches.Select(m => m.m_Id));
        Seq(host).Play("");
        var relay = Anim(host).GetComponent<RySequenceAnimatorEventsRelay>();
        Assert.NotNull(relay);
        // The node registers one listener for the whole play, not one for each event exit, and
        // gives it back when the state has ended.
        Assert.Equal(1, relay.ListenerCount);
        FramesUntilPlayed(host);
        var lines = host.Lines();
        Assert.Contains("landed", lines);
        Assert.DoesNotContain("jumped", lines); // "jump" is not "Jump"
        // The event comes at about the sixth frame and the end of the state after the eighth, so
        // an event exit runs while the main path is still held.
        Assert.True(lines.IndexOf("landed") < lines.IndexOf("played"));
        Assert.Equal(0, relay.ListenerCount);
    }

    /// <summary>
    /// The main path reaches its end within Play, so the sequence no longer counts as playing. The
    /// node still runs by itself: after two frames Wave is only 0.25 s in, and the relay must keep
    /// its listener for the events to come.
    /// </summary>
    [Fact]
    public void An_asynchronous_play_goes_on_at_once_and_keeps_listening()
    {
        var host = Scene("\"Parameter\": \"Wave\", \"Crossfade\": 0, \"Events\": 1, \"Asyncronous\": true");
        Seq(host).Play("");
        Assert.Contains("played", host.Lines());
        Assert.False(Seq(host).isPlaying);
        host.Step(2);
        Assert.True(Node(host).isExecuting);
        Assert.Equal(1, Anim(host).GetComponent<RySequenceAnimatorEventsRelay>()!.ListenerCount);
    }

    /// <summary>
    /// A listener left behind would keep starting event exits of a stopped sequence, so Stop has to
    /// clear the node's relay reference as well as the registration.
    /// </summary>
    [Fact]
    public void Stopping_the_sequence_during_a_play_with_events_lets_go_of_the_relay()
    {
        var host = Scene("\"Parameter\": \"Wave\", \"Crossfade\": 0, \"Events\": 1");
        Seq(host).Play("");
        host.Step(2);
        var node = Node(host);
        var relay = Anim(host).GetComponent<RySequenceAnimatorEventsRelay>()!;
        Assert.Equal(1, relay.ListenerCount);
        Seq(host).Stop();
        Assert.False(node.isExecuting);
        Assert.Null(node.m_Relay);
        Assert.Equal(0, relay.ListenerCount);
        // Two frames have passed already, so these ten take the time to 1.5 s, past the end of
        // Wave. A wait that had survived Stop would log "played" by now.
        host.Step(10);
        Assert.DoesNotContain("played", host.Lines());
    }

    /// <summary>
    /// The node asks for a state that the controller lacks. It logs an error and lets the play go
    /// on within the same call, since waiting for "Dance" would never end.
    /// </summary>
    [Fact]
    public void A_missing_state_is_reported_and_does_not_hold_the_play()
    {
        var host = Scene("\"Parameter\": \"Dance\"");
        Seq(host).Play("");
        Assert.Contains("played", host.Lines());
        Assert.Contains("Animator 'Hero (Animator)' is missing a state called 'Dance'", host.Errors());

        // This node has no animator at all, so Execute must report that and return without
        // throwing.
        var orphan = Seq(host).AddNode<RySequenceNodeAnimator>();
        orphan.Execute();
        Assert.Contains("Animator not available from: ", host.Errors());
    }

    /// <summary>
    /// The expected value is written as a float, where 1 means true and 0 false. Flag starts as
    /// false, so one toggle gives true and two bring it back.
    /// </summary>
    [Theory]
    [InlineData(Operation.BOOLEAN, BooleanOp.TOGGLE, 2, "Flag", 0f)]
    [InlineData(Operation.BOOLEAN, BooleanOp.TOGGLE, 1, "Flag", 1f)]
    [InlineData(Operation.BOOLEAN, BooleanOp.ON, 1, "Flag", 1f)]
    public void Boolean_operations(Operation operation, BooleanOp op, int times, string parameter, float expected)
    {
        var host = Scene("\"Parameter\": \"Wave\"");
        var node = OnHero(host, operation, parameter);
        node.m_BooleanOp.m_Value = op;
        for (int i = 0; i < times; i++) node.Execute();
        Assert.Equal(expected == 1f, Anim(host).GetBool(parameter));
    }

    /// <summary>
    /// The bit rows use 6 (110) and 3 (011): AND gives 010 = 2, OR gives 111 = 7 and XOR gives 101
    /// = 5. Adding 1 to int.MaxValue wraps round to int.MinValue and does not throw.
    /// </summary>
    [Theory]
    [InlineData(IntegerOp.SET, 0, 5, 5)]
    [InlineData(IntegerOp.OFFSET, 0, -1, -1)]
    [InlineData(IntegerOp.OFFSET, int.MaxValue, 1, int.MinValue)]
    [InlineData(IntegerOp.MULTIPLY, 3, 4, 12)]
    [InlineData(IntegerOp.AND, 6, 3, 2)]
    [InlineData(IntegerOp.OR, 6, 3, 7)]
    [InlineData(IntegerOp.XOR, 6, 3, 5)]
    public void Integer_operations_combine_the_value_with_the_current_one(IntegerOp op, int current, int value, int expected)
    {
        var host = Scene("\"Parameter\": \"Wave\"");
        Anim(host).SetInteger("Count", current);
        var node = OnHero(host, Operation.INTEGER, "Count");
        node.m_IntegerOp.m_Value = op;
        node.m_Integer.m_Value = value;
        node.Execute();
        Assert.Equal(expected, Anim(host).GetInteger("Count"));
    }

    /// <summary>
    /// Scale starts at 2 from the controller, so 3 gives 2 + 3 = 5 as an offset and 2 * 3 = 6 as a
    /// factor, while SET ignores the 2.
    /// </summary>
    [Theory]
    [InlineData(FloatOp.SET, 3f, 3f)]
    [InlineData(FloatOp.OFFSET, 3f, 5f)]
    [InlineData(FloatOp.MULTIPLY, 3f, 6f)]
    public void Float_operations_combine_the_value_with_the_current_one(FloatOp op, float value, float expected)
    {
        var host = Scene("\"Parameter\": \"Wave\"");
        var node = OnHero(host, Operation.FLOAT, "Scale");
        node.m_FloatOp.m_Value = op;
        node.m_Float.m_Value = value;
        node.Execute();
        Assert.Equal(expected, Anim(host).GetFloat("Scale"));
    }

    /// <summary>
    /// A pose works by setting the animator's speed to 0, and that speed stays on the animator
    /// after the node is done. A later play must therefore write its own speed, here 1.5, or its
    /// state would never move.
    /// </summary>
    [Fact]
    public void Pose_freezes_the_animator_on_a_state_and_a_later_play_sets_its_speed_again()
    {
        var host = Scene("\"Parameter\": \"Wave\", \"Crossfade\": 0, \"Speed\": 1.5");
        var anim = Anim(host);
        var pose = OnHero(host, Operation.POSE, "Wave");
        pose.m_TimeN.m_Value = 0.5f;
        pose.Execute();
        host.Step(4);
        Assert.Equal(0f, anim.speed);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Wave"));
        // An exact comparison is right here: at speed 0 the four frames add nothing to the 0.5
        // that the pose set.
        Assert.Equal(0.5f, info.normalizedTime);
        Seq(host).Play("");
        Assert.Equal(1.5f, anim.speed);
    }

    /// <summary>
    /// WAIT holds as long as the current state is another one; HOLD holds as long as the named
    /// state is the current one. Idle loops, so the five frames alone never bring Wave.
    /// </summary>
    [Fact]
    public void Hold_ends_at_once_on_another_state_and_wait_holds_until_the_state_comes()
    {
        var host = Scene("\"Operation\": \"WAIT\", \"Parameter\": \"Wave\"");
        Seq(host).Play("");
        host.Step(5);
        Assert.DoesNotContain("played", host.Lines());
        Anim(host).Play("Wave", 0, 0f);
        host.Step(2);
        Assert.Contains("played", host.Lines());

        // Wave is current at this point, so a hold on Idle has nothing to wait for and ends within
        // Execute. The same node then holds on Wave, which is about 0.25 s into its 1 s.
        var hold = OnHero(host, Operation.HOLD, "Idle");
        hold.Execute();
        Assert.False(hold.isExecuting);
        hold.m_Parameter.m_Value = "Wave";
        hold.Execute();
        Assert.True(hold.isExecuting);
        host.RunUntil(() => !hold.isExecuting, 20);
    }

    /// <summary>
    /// The count is kept between 0 and 4: 7 becomes 4 and -3 becomes 0. Every row starts from three
    /// exits and ends at another number, so the callback runs twice.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(2, 2)]
    [InlineData(-3, 0)]
    public void Events_sets_the_number_of_event_exits(int events, int exits)
    {
        var host = Hosts.Memory();
        var node = host.Sequence().AddNode<RySequenceNodeAnimator>();
        int reconfigured = 0;
        node.m_OnReconfigured = () => reconfigured++;
        node.SetEvents(3);
        node.SetEvents(events);
        Assert.Equal(exits, node.m_Matches.Count);
        Assert.Equal(Enumerable.Range(0, exits).Select(i => "M" + i), node.m_Matches.Select(m => m.m_Id));
        Assert.Equal(exits == 3 ? 1 : 2, reconfigured);
        node.SetEvents(0);
        Assert.Empty(node.m_Matches);
        Assert.Null(node.GetDynamicBinding(0));
    }

    /// <summary>
    /// The operation decides which ports show and how the shared Parameter port is labelled: it
    /// names a state for a play and a parameter for INTEGER. In and Out are filtered out of the
    /// list.
    /// </summary>
    [Fact]
    public void Ports_show_what_the_operation_uses()
    {
        var node = Hosts.Memory().Sequence().AddNode<RySequenceNodeAnimator>();
        string Shown() => string.Join(" ", node.Ports.Where(p => p.IsShown() && p.m_Id is not ("In" or "Out")).Select(p => p.m_Id));
        Assert.Equal("Operation Events Animator Parameter Layer TimeN Crossfade Speed Asyncronous", Shown());
        Assert.Equal("State", node.m_Parameter.GetName());
        node.m_Operation.Assign(Operation.INTEGER);
        Assert.Equal("Operation Animator Parameter IntegerOp Integer", Shown());
        Assert.Equal("Parameter", node.m_Parameter.GetName());
        node.m_Operation.Assign(Operation.STOP);
        Assert.Equal("Operation Animator", Shown());
    }

    [Fact]
    public void Get_data_reads_the_current_state_and_parameters()
    {
        var host = Scene("\"Parameter\": \"Wave\"");
        var anim = Anim(host);
        anim.SetInteger("Count", 4);
        var data = Seq(host).AddNode<RySequenceNodeGetAnimatorData>();
        // Assigns the operation first, because the type of the output follows from it and GetCast
        // is asked in the same call.
        RyValue Read(RySequenceNodeGetAnimatorData.Operation operation, string? parameter)
        {
            data.m_Operation.Assign(operation);
            data.m_Parameter.m_Value = parameter;
            return data.GetOutput("Out", data.m_Out.GetCast()!);
        }
        // Without an animator the node yields no value at all, which differs from the false that a
        // wrong state name would give.
        Assert.True(Read(RySequenceNodeGetAnimatorData.Operation.IS_NAME, "Idle").IsNone);
        data.m_In.m_Value = anim;
        Assert.True(Read(RySequenceNodeGetAnimatorData.Operation.IS_NAME, "Idle").AsBool);
        Assert.Equal(typeof(bool), data.m_Out.GetCast());
        Assert.Equal(4, Read(RySequenceNodeGetAnimatorData.Operation.INTEGER, "Count").AsInt);
        Assert.Equal(typeof(int), data.m_Out.GetCast());
        Assert.Equal(2f, Read(RySequenceNodeGetAnimatorData.Operation.FLOAT, "Scale").AsFloat);
        anim.Play("Wave", 0, 0.25f);
        // The new position can be read straight after Play, without a frame in between.
        Assert.Equal(0.25f, Read(RySequenceNodeGetAnimatorData.Operation.TIME_NORMALIZED, null).AsFloat);
        Assert.False(data.m_Parameter.IsShown());
    }

    /// <summary>
    /// Nothing is played; the text is made from the loaded graph. Events is set to 1 but missing
    /// from the expected line, as a TRIGGER does not show that port, while the M0 exit is still
    /// listed with its match text.
    /// </summary>
    [Fact]
    public void The_text_form_shows_event_exits_by_their_texts_and_flags_as_content_writes_them()
    {
        var host = Graphs.SequenceScene("""
            { "id": "start", "type": "RySequenceNodeEntry", "next": "anim" },
            { "id": "anim", "type": "RySequenceNodeAnimator", "in": { "Operation": "TRIGGER", "Animator": "hero", "Parameter": "Go", "Events": 1 },
              "match": { "M0": "Jump" }, "next": { "Out": "align", "M0": "align" } },
            { "id": "align", "type": "RySequenceNodeAlign", "in": { "Source": "hero", "Target": "hero", "Components": "POSITION|SCALE" } }
            """, Hero, ("animators/test.json", Controller));
        host.NoErrors();
        string text = RySequenceText.Describe(host.World.Find<RySequence>()!);
        Assert.Contains("anim  Animator (A) [RySequenceNodeAnimator]  Operation: TRIGGER, Animator: Hero (Animator), Parameter: \"Go\"\n", text);
        Assert.Contains("      M0 = \"Jump\":\n", text);
        Assert.Contains("Components: POSITION|SCALE", text);
    }
}
