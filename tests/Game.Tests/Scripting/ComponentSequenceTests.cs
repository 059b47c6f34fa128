/*
 * Builds small scenes from JSON text, runs the component sequences in them on a headless host, and
 * checks the assets, components and log entries that result. Scene wraps a list of elements into
 * an object named Cutscene and adds the shared asset files; Sequence and Int then fetch the live
 * sequence and counters from that host's world. A test drives the run by hand: Execute starts it,
 * Step or RunUntil passes frames, and Rewind plays the part of the board's restart. Many results
 * are read from two integer assets: fired.json, raised by the shared event element, and
 * count.json, whose change depends on the test.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>
/// Component sequences: elements run in component order, waiting on the ones that take frames; play, loop,
/// stop and cancel; and a restart undoes what the run changed, last element first.
/// </summary>
public class ComponentSequenceTests
{
    /// <summary>
    /// Gives no default, and the tests count from zero: after one Add of 1 the asset must read 1. A
    /// test that needs another start value calls Set after the scene has loaded.
    /// </summary>
    private const string Counter = """{ "type": "RyIntegerAsset" }""";
    private const string Flag = """{ "type": "RyBooleanAsset" }""";

    /// <summary>
    /// door.json and anim.json are empty slots until a RyComponentRegistrar in the scene names them
    /// as its variable, so door.json stands for a mesh renderer in one test and for an audio source
    /// or a spline follower in another. The tests of missing components rely on nothing registering
    /// itself there.
    /// </summary>
    private static readonly (string, string)[] Assets =
    {
        ("assets/count.json", Counter), ("assets/fired.json", Counter), ("assets/flag.json", Flag),
        ("assets/other.json", """{ "type": "RyComponentAsset", "m_ExpectedTypeName": "Tamtiles.Engine.Transform" }"""),
        ("assets/door.json", """{ "type": "RyComponentAsset" }"""),
        ("assets/anim.json", """{ "type": "RyComponentAsset" }"""),
        ("assets/badge.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "badge" }"""),
    };

    /// <summary>An event element that adds 1 to assets/fired.json.</summary>
    private const string Fire = """{ "type": "TamSequenceEvent", "m_Event": [ { "asset": "assets/fired.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] }""";

    /// <summary>A scene with the sequence "Cutscene" (id "seq") whose elements follow it, and more objects.</summary>
    private static HeadlessHost Scene(string elements, string sequenceFields = "", string objects = "", params (string, string)[] files)
    {
        // The texts are pasted in as they are. sequenceFields and objects must therefore begin
        // with a comma when they hold anything, and elements must hold at least one component
        // because a comma already stands before it. The files argument follows the shared assets,
        // and a path given again there has to win over the shared one: the boolean restart test
        // passes its own assets/flag.json with a default.
        var host = GameHost.Scene($$"""
            { "objects": [
              { "id": "cut", "name": "Cutscene", "components": [ { "type": "TamSequence", "id": "seq" {{sequenceFields}} }, {{elements}} ] }
              {{objects}}
            ] }
            """, Assets.Concat(files).ToArray());
        return host;
    }

    /// <summary>
    /// Single throws when no sequence, or more than one, sits on an object of that name, so each
    /// object whose sequence a test asks for needs a name of its own.
    /// </summary>
    private static TamSequence Sequence(HeadlessHost host, string name = "Cutscene") =>
        host.World.FindAll<TamSequence>(includeInactive: true).Single(s => s.Object.Name == name);

    /// <summary>
    /// Returns the asset the elements themselves write to, so a read shows an element's work
    /// straight away and a Set is what the next run starts from.
    /// </summary>
    private static RyIntegerAsset Int(HeadlessHost host, string path) => host.World.Assets.Load<RyIntegerAsset>(path)!;

    private static TamMap Board(HeadlessHost host) => host.World.Find<TamMap>()!;

    // ---- running ----

    [Fact]
    public void Elements_that_act_at_once_all_run_in_the_frame_the_sequence_starts_and_it_completes_there()
    {
        var host = Scene($$"""
            {{Fire}},
            { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/count.json", "m_Value": 3 },
            { "type": "TamSequenceAchievement", "m_Achievement": "assets/badge.json" }
            """);
        host.AssertNoErrors();
        var seq = Sequence(host);
        // Taken before the start, so that the comparison below shows the whole run, from first
        // element to completion, fitting inside the Execute call.
        long frame = host.Frame;
        seq.Execute();
        Assert.Equal((1, 3), (Int(host, "assets/fired.json").Get(), Int(host, "assets/count.json").Get()));
        Assert.False(seq.isPlaying);
        Assert.True(seq.m_Executed);
        Assert.Equal(frame, host.Frame);
        // Markup is stripped from the messages first, so that they can be compared as plain text.
        var lines = host.Recorder.Entries.Select(e => RichText.Strip(e.Message)).ToList();
        Assert.Contains("Sequence Started: Cutscene (TamSequence)", lines);
        Assert.Contains("Sequence Complete: Cutscene (TamSequence)", lines);
    }

    [Fact]
    public void The_sequence_waits_on_each_element_that_takes_frames_and_skips_switched_off_ones()
    {
        // The middle element is disabled in the scene text yet keeps its place in m_Elements,
        // which is why it can be switched on later as index 1.
        var host = Scene($$"""
            { "type": "TamSequenceWaitTime", "m_Seconds": 0.5 },
            { "type": "TamSequenceEvent", "enabled": false, "m_Event": [ { "asset": "assets/count.json", "call": "RyIntegerAsset.Add", "arg": 10 } ] },
            {{Fire}}
            """);
        var seq = Sequence(host);
        var fired = Int(host, "assets/fired.json");
        seq.Execute();
        Assert.True(seq.isPlaying);
        int frames = host.RunUntil(() => fired.Get() == 1, 60);
        Assert.InRange(frames, 29, 32); // half a second of 60 frames a second
        Assert.False(seq.isPlaying);
        Assert.Equal(0, Int(host, "assets/count.json").Get());

        // Switched on, the element runs at the next start; a start while playing does nothing.
        seq.m_Elements[1].Enabled = true;
        seq.Execute();
        seq.Execute();
        host.RunUntil(() => !seq.isPlaying, 60);
        // Two runs raise fired to 2, and the middle element was on for the second alone, so count
        // is 10. Had the second of the two Execute calls restarted or queued a run, the numbers or
        // the end of play would differ.
        Assert.Equal((10, 2), (Int(host, "assets/count.json").Get(), fired.Get()));
    }

    [Fact]
    public void A_looping_sequence_goes_round_once_a_frame_when_nothing_waits_until_stopped_and_stopping_undoes_nothing()
    {
        var host = Scene($$"""{{Fire}}, { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/count.json", "m_Value": 1 }""",
            sequenceFields: """, "m_Loop": true""");
        var seq = Sequence(host);
        seq.Execute();
        host.Step(4);
        // Execute makes the first round itself and each of the four steps makes one more: 1 + 4 =
        // 5. As neither element waits, a loop that did not pause for a frame between rounds would
        // spin inside Execute.
        Assert.Equal(5, Int(host, "assets/fired.json").Get());
        Assert.True(seq.isPlaying);
        seq.Stop();
        host.Step(3);
        Assert.False(seq.isPlaying);
        // Both counters stay at 5 through three more frames: no further round began, and nothing
        // was subtracted. Undoing belongs to Rewind, not to Stop.
        Assert.Equal((5, 5), (Int(host, "assets/fired.json").Get(), Int(host, "assets/count.json").Get()));
        Assert.DoesNotContain(host.Recorder.Entries, e => e.Message.StartsWith("Sequence Complete", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancel_ends_a_run_and_starts_the_sequence_it_names_and_an_idle_sequence_ignores_it()
    {
        // The Button carries the bound call. Its target is the component id of the sequence, while
        // its argument is the id of an object, from which the sequence to start is taken.
        var host = Scene("""{ "type": "TamSequenceWaitTime", "m_Seconds": 5 }""", objects: $$"""
            , { "id": "after", "name": "After", "components": [ { "type": "TamSequence" }, {{Fire}} ] }
            , { "name": "Button", "components": [ { "type": "TamRewindEvent", "m_Action": [ { "target": "seq", "call": "TamSequence.Cancel", "arg": "after" } ] } ] }
            """);
        host.AssertNoErrors();
        var seq = Sequence(host);
        var cancel = host.World.Find<TamRewindEvent>()!;
        cancel.Rewind(); // the bound call, as a button would make it
        // The idle sequence must ignore the whole call, the start of After included; otherwise
        // fired would already be 1.
        Assert.Equal(0, Int(host, "assets/fired.json").Get());
        seq.Execute();
        host.Step(10);
        cancel.Rewind();
        Assert.False(seq.isPlaying);
        // Ten frames are far short of the five-second wait, so the cancel lands in the middle of
        // it. It has to end the waiting element as well as the run, and After fires inside the
        // same call, with no frame stepped.
        Assert.False(seq.m_Elements[0].isExecuting);
        Assert.Equal(1, Int(host, "assets/fired.json").Get());
    }

    [Fact]
    public void A_sequence_element_waits_for_the_run_it_started_or_for_the_run_already_playing()
    {
        var host = Scene("""
            { "type": "TamSequenceSequence", "m_Sequence": "inner" },
            { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/count.json", "m_Value": 1 }
            """, objects: """
            , { "name": "Inner", "components": [ { "type": "TamSequence", "id": "inner" }, { "type": "TamSequenceWaitTime", "m_Seconds": 1 } ] }
            """);
        var outer = Sequence(host);
        var inner = Sequence(host, "Inner");
        inner.Execute();
        host.StepSeconds(0.5f);
        outer.Execute();
        host.StepSeconds(0.4f);
        // Inner has run for 0.9 of its 1 second, so the outer sequence still waits. At 1.1 seconds
        // both are through. Had the outer element restarted inner instead of joining its run, the
        // wait would last until 1.5 seconds and the last check would find 0.
        Assert.Equal(0, Int(host, "assets/count.json").Get());
        host.StepSeconds(0.2f);
        Assert.False(inner.isPlaying);
        Assert.Equal(1, Int(host, "assets/count.json").Get());
    }

    /// <summary>
    /// The integer rows fit a bitwise reading of AND and XOR: 6 &amp; 4 is 4 and passes, 3 &amp; 4
    /// is 0 and fails, 5 ^ 4 is 1 and passes, 4 ^ 4 is 0 and passes only as XOR_NOT. MORE with 4
    /// against 4 pins that the comparison is strict. In the NONE row the values disagree, yet the
    /// sequence starts, because no condition is consulted.
    /// </summary>
    [Theory]
    // condition, comparison, asset value, element value: passes?
    [InlineData("INTEGER", "AND", 6, 4, true)]
    [InlineData("INTEGER", "AND", 3, 4, false)]
    [InlineData("INTEGER", "AND_NOT", 3, 4, true)]
    [InlineData("INTEGER", "XOR_NOT", 4, 4, true)]
    [InlineData("INTEGER", "XOR_NOT", 5, 4, false)]
    [InlineData("INTEGER", "XOR", 5, 4, true)]
    [InlineData("INTEGER", "LESS", 3, 4, true)]
    [InlineData("INTEGER", "MORE", 4, 4, false)]
    [InlineData("INTEGER", "EQUAL", 4, 4, true)]
    [InlineData("BOOLEAN", "EQUAL", 1, 1, true)]
    [InlineData("BOOLEAN", "EQUAL", 0, 1, false)]
    [InlineData("NONE", "EQUAL", 0, 1, true)]
    public void A_sequence_element_starts_its_sequence_only_when_its_condition_holds(string condition, string comparison, int value, int against, bool passes)
    {
        // One row feeds both kinds of condition: the numbers go to the integer fields, and their
        // being non-zero goes to the boolean ones. The choice between "true" and "false" is
        // spelled out because C# prints a bool as True, which is not JSON, and it needs its
        // parentheses because a bare colon would begin a format specifier.
        var host = Scene($$"""
            { "type": "TamSequenceSequence", "m_Sequence": "inner", "m_Condition": "{{condition}}", "m_IntegerAsset": "assets/count.json",
              "m_IntegerComparison": "{{comparison}}", "m_IntegerValue": {{against}}, "m_BooleanAsset": "assets/flag.json", "m_BooleanValue": {{(against != 0 ? "true" : "false")}} }
            """, objects: $$"""
            , { "name": "Inner", "components": [ { "type": "TamSequence", "id": "inner" }, {{Fire}} ] }
            """);
        host.AssertNoErrors();
        // Both assets are set after the load and before Execute, since the element tests its
        // condition when it is run.
        Int(host, "assets/count.json").Set(value);
        host.World.Assets.Load<RyBooleanAsset>("assets/flag.json")!.Set(value != 0);
        Sequence(host).Execute();
        host.Step(2);
        Assert.Equal(passes ? 1 : 0, Int(host, "assets/fired.json").Get());
    }

    [Theory]
    // starting distance, range, inverted: frames until the wait ends (−1: still waiting after 30)
    [InlineData(0.5f, false, 0)]
    [InlineData(3f, false, -1)]
    [InlineData(0.5f, true, -1)]
    [InlineData(3f, true, 0)]
    public void A_distance_wait_ends_at_once_in_range_and_inverted_waits_until_they_part(float apart, bool invert, int frames)
    {
        // A stands at the origin and B at a distance of apart along x, so 0.5 lies within the
        // range 0 to 1 and 3 lies outside it. The registrars put the two renderers into the slots
        // the element reads.
        var host = Scene($$"""
            { "type": "TamSequenceWaitDistance", "m_ObjectA": "assets/anim.json", "m_ObjectB": "assets/door.json", "m_Range": [0, 1], "m_Invert": {{(invert ? "true" : "false")}} }
            """, objects: $$"""
            , { "name": "A", "components": [ { "type": "MeshRenderer" }, { "type": "RyComponentRegistrar", "m_Variable": "assets/anim.json", "m_Component": "a" } ], "id": "a" }
            , { "name": "B", "position": [{{apart}}, 0, 0], "components": [ { "type": "MeshRenderer" }, { "type": "RyComponentRegistrar", "m_Variable": "assets/door.json", "m_Component": "b" } ], "id": "b" }
            """);
        var seq = Sequence(host);
        seq.Execute();
        int waited = 0;
        for (; waited < 30 && seq.isPlaying; waited++) host.Step();
        // Zero means the sequence had already ended inside Execute, before a frame was stepped.
        // Reaching the limit of 30 is turned into −1, the table's mark for a wait that did not
        // end.
        Assert.Equal(frames, waited < 30 ? waited : -1);
    }

    // ---- restart ----

    public static TheoryData<string, int, int, int> IntegerUndo => new()
    {
        // action, value, runs before the restart: the variable before the restart; after it, it is 3 again
        { "OFFSET", 5, 1, 8 },
        { "OFFSET", 5, 2, 13 },
        { "MULTIPLY", 2, 2, 12 },
        { "SET", 7, 2, 7 },
        { "OR", 4, 1, 7 },
        { "AND", 1, 1, 1 },
        { "XOR", 1, 2, 3 },
    };

    /// <summary>
    /// Each row starts from 3. OFFSET by 5 twice gives 13, MULTIPLY by 2 twice gives 12, 3 | 4 is
    /// 7, 3 &amp; 1 is 1, and XOR with 1 twice goes 3, 2, 3. SET, OR and AND lose information, so
    /// no inverse operation could bring the 3 back from the result alone; the value from before the
    /// first run is needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntegerUndo))]
    public void A_restart_takes_back_every_change_an_integer_element_made_since_the_last(string action, int value, int runs, int before)
    {
        var host = Scene($$"""{ "type": "TamSequenceVariableInteger", "m_Action": "{{action}}", "m_Variable": "assets/count.json", "m_Value": {{value}} }""");
        var count = Int(host, "assets/count.json");
        var seq = Sequence(host);
        count.Set(3);
        // The element acts at once, so each run is over before the next Execute. Were it still
        // playing, the call would be ignored and the count of runs would be wrong.
        for (int i = 0; i < runs; i++) seq.Execute();
        Assert.Equal(before, count.Get());
        seq.Rewind();
        Assert.Equal(3, count.Get());
        seq.Rewind(); // a second restart has nothing left to undo
        Assert.Equal(3, count.Get());
    }

    [Fact]
    public void An_element_that_never_ran_changes_nothing_on_restart_and_a_sequence_that_may_not_restart_keeps_its_changes()
    {
        var host = Scene("""
            { "type": "TamSequenceWaitTime", "m_Seconds": 10 },
            { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/count.json", "m_Value": 5 }
            """, objects: """
            , { "name": "Keep", "components": [ { "type": "TamSequence", "m_Rewind": false },
                { "type": "TamSequenceVariableBoolean", "m_Variable": "assets/flag.json", "m_Operation": "ON" } ] }
            """);
        var count = Int(host, "assets/count.json");
        var flag = host.World.Assets.Load<RyBooleanAsset>("assets/flag.json")!;
        count.Set(2);
        Sequence(host).Execute();
        Sequence(host, "Keep").Execute();
        host.Step(5);
        // Rewind is called on Keep's sequence too, and its flag must stay on because m_Rewind is
        // false there. Cutscene is still in its ten-second wait, so its offset has not run: count
        // must stay 2 and not drop to −3. The components are gathered into a list, highest
        // priority first, before the first Rewind, so changes a restart makes to the world cannot
        // disturb the loop.
        Board2(host).ForEach(r => r.Rewind());
        Assert.Equal(2, count.Get());
        Assert.True(flag.Get());
        Assert.False(Sequence(host).isPlaying || Sequence(host).m_Executed);
    }

    // Every resettable component of the scene, as the board restarts them.
    private static List<TamRewind> Board2(HeadlessHost host) =>
        host.World.FindAll<TamRewind>(includeInactive: true).OrderByDescending(r => r.GetRewindPriority()).ToList();

    /// <summary>
    /// Some rows leave the value where it began, ON over true and TOGGLE run twice, so the restart
    /// must give back the remembered value; blindly flipping the flag would fail them.
    /// </summary>
    [Theory]
    // operation, default, runs: value before the restart (after it, the default again)
    [InlineData("ON", false, 1, true)]
    [InlineData("ON", true, 1, true)]
    [InlineData("OFF", false, 1, false)]
    [InlineData("TOGGLE", false, 1, true)]
    [InlineData("TOGGLE", false, 2, false)]
    public void A_restart_gives_a_boolean_back_the_value_it_had_before_the_element_first_ran(string operation, bool initial, int runs, bool before)
    {
        // The shared flag.json has no default, so the test supplies its own file under the same
        // path to start from either value.
        var host = Scene($$"""{ "type": "TamSequenceVariableBoolean", "m_Variable": "assets/flag.json", "m_Operation": "{{operation}}" }""",
            files: ("assets/flag.json", $$"""{ "type": "RyBooleanAsset", "m_Default": {{(initial ? "true" : "false")}} }"""));
        var flag = host.World.Assets.Load<RyBooleanAsset>("assets/flag.json")!;
        Assert.Equal(initial, flag.Get()); // reverted when the element was created
        var seq = Sequence(host);
        for (int i = 0; i < runs; i++) seq.Execute();
        Assert.Equal(before, flag.Get());
        seq.Rewind();
        Assert.Equal(initial, flag.Get());
    }

    [Fact]
    public void Toggling_an_active_object_or_a_component_is_undone_by_the_restart()
    {
        // The first element switches the whole object that owns the registered mesh renderer. The
        // second, with the COMPONENT aspect, switches just the Light and leaves its object alone.
        var host = Scene("""
            { "type": "TamSequenceActivate", "m_Object": "assets/door.json", "m_State": "TOGGLE" },
            { "type": "TamSequenceActivate", "m_Object": "assets/anim.json", "m_Aspect": "COMPONENT", "m_State": "OFF" }
            """, objects: """
            , { "id": "door", "name": "Door", "components": [ { "type": "MeshRenderer", "id": "doorMesh" }, { "type": "RyComponentRegistrar", "m_Variable": "assets/door.json", "m_Component": "doorMesh" } ] }
            , { "id": "lamp", "name": "Lamp", "components": [ { "type": "Light", "id": "lampLight" }, { "type": "RyComponentRegistrar", "m_Variable": "assets/anim.json", "m_Component": "lampLight" } ] }
            """);
        host.AssertNoErrors();
        var door = host.Root("Door");
        var light = host.World.Find<Light>()!;
        var seq = Sequence(host);
        seq.Execute();
        Assert.False(door.ActiveSelf);
        Assert.False(light.Enabled);
        seq.Execute(); // toggles the door back on: the restart still returns to the state before the first run
        Assert.True(door.ActiveSelf);
        // After two toggles the door is on again, just as it began, so a restart that did nothing
        // would pass unnoticed. Turning it off from outside makes the restored state visible.
        door.SetActive(false);
        seq.Rewind();
        Assert.True(door.ActiveSelf);
        Assert.True(light.Enabled);
        Assert.Contains(host.Recorder.Entries, e => RichText.Strip(e.Message) == "Sequence Rewind: Cutscene (TamSequence)");
    }

    [Fact]
    public void A_restart_during_a_run_stops_it_undoes_last_to_first_and_leaves_it_ready_to_play_again()
    {
        // The run goes from 9 to 1 to 2 and then stands in the wait, so the element that sets 3 is
        // not reached before the restart. Both finished elements write to the same asset, which
        // makes the order of undoing show: first to last would end on 1, not 9.
        var host = Scene("""
            { "type": "TamSequenceVariableInteger", "m_Action": "SET", "m_Variable": "assets/count.json", "m_Value": 1 },
            { "type": "TamSequenceVariableInteger", "m_Action": "SET", "m_Variable": "assets/count.json", "m_Value": 2 },
            { "type": "TamSequenceWaitTime", "m_Seconds": 10 },
            { "type": "TamSequenceVariableInteger", "m_Action": "SET", "m_Variable": "assets/count.json", "m_Value": 3 }
            """);
        var count = Int(host, "assets/count.json");
        count.Set(9);
        var seq = Sequence(host);
        seq.Execute();
        host.Step(3);
        Assert.Equal(2, count.Get());
        seq.Rewind();
        // The second element restores 1, then the first restores 9: last to first.
        Assert.Equal(9, count.Get());
        Assert.False(seq.isPlaying);
        Assert.False(seq.m_Elements[2].isExecuting);
        // Eleven seconds outlast the ten-second wait. If the restart had left the wait alive, the
        // run would go on and set the count to 3.
        host.StepSeconds(11f);
        Assert.Equal(9, count.Get());
        seq.Execute();
        Assert.True(seq.isPlaying);
    }

    [Fact]
    public void An_element_that_restarts_the_board_ends_its_own_run_there()
    {
        // The event element calls the board's Rewind from inside the run, and that restart reaches
        // the very sequence that is playing. The first element's 1 has to be taken back, and the
        // run must not carry on to the third element when the event returns, or the count would
        // show 100.
        var host = GameHost.Board(new[] { "TE" }, extraObjects: """
            { "name": "Cutscene", "components": [ { "type": "TamSequence" },
                { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/count.json", "m_Value": 1 },
                { "type": "TamSequenceEvent", "m_Event": [ { "target": "board", "call": "TamMap.Rewind" } ] },
                { "type": "TamSequenceVariableInteger", "m_Action": "OFFSET", "m_Variable": "assets/count.json", "m_Value": 100 } ] }
            """, more: Assets);
        var count = Int(host, "assets/count.json");
        count.Set(0);
        var seq = Sequence(host);
        seq.Execute();
        Assert.Equal(0, count.Get());
        Assert.False(seq.isPlaying);
        // Two more frames show that the rest of the run was not merely put off to a later frame.
        host.Step(2);
        Assert.Equal(0, count.Get());
    }

    [Fact]
    public void Waits_draw_from_the_elements_own_numbers_the_same_after_a_restart_as_after_the_load()
    {
        const string wait = """{ "type": "TamSequenceWaitTime", "m_TimeRange": [0.2, 1.2] }, { "type": "TamSequenceWaitTime", "m_TimeRange": [0.2, 1.2] }""";
        // Measures how many frames each wait lasts, in order. The inner loop steps until the
        // element has begun, with a cap of 200 so that one that does not start cannot hang the
        // test; RunUntil then counts the frames until it ends.
        List<int> Lengths(HeadlessHost host, bool restartFirst)
        {
            var seq = Sequence(host);
            if (restartFirst)
            {
                // A run is begun and broken off after 20 frames, a third of a second. The first
                // wait has drawn its length by then and the second may have too, so the restart
                // must put the elements' number sources back to where the load left them for the
                // lengths to match.
                seq.Execute();
                host.Step(20);
                seq.Rewind();
            }
            var lengths = new List<int>();
            seq.Execute();
            foreach (var element in seq.m_Elements)
            {
                int frames = 0;
                while (!element.isExecuting && frames++ < 200) host.Step();
                lengths.Add(host.RunUntil(() => !element.isExecuting, 200));
            }
            return lengths;
        }
        var loaded = Scene(wait);
        loaded.Step();
        var first = Lengths(loaded, restartFirst: false);
        var restarted = Scene(wait);
        restarted.Step();
        Assert.Equal(first, Lengths(restarted, restartFirst: true));
        // Both elements have the same range, so different lengths show that they do not share one
        // draw.
        Assert.NotEqual(first[0], first[1]);
        // At 60 frames a second, 0.2 to 1.2 seconds is 12 to 72 frames; one frame of slack at
        // either end gives 11 to 73.
        Assert.All(first, f => Assert.InRange(f, 11, 73));
        // Waiting drew nothing from the world's random numbers.
        var quiet = Scene(wait);
        // The quiet host loads the same scene but does not start the sequence. It is stepped to
        // the same frame as the loaded one, so any other use of the world's numbers cancels out.
        // NextUInt itself advances the numbers, so the comparison comes last.
        quiet.Step(loaded.Frame > quiet.Frame ? (int)(loaded.Frame - quiet.Frame) : 0);
        Assert.Equal(quiet.World.Random.NextUInt(), loaded.World.Random.NextUInt());
    }

    // ---- the overlays ----

    [Fact]
    public void A_restart_takes_the_letterbox_away_at_once_as_the_scene_opened()
    {
        // The bars start with a height scale of 0, and the button object is listed to be hidden
        // while they show. The nine-second wait keeps the sequence running after the bars are in,
        // so the restart comes in the middle of a run.
        var host = Scene("""{ "type": "TamSequenceLetterbox", "m_Enable": true }, { "type": "TamSequenceWaitTime", "m_Seconds": 9 }""", objects: """
            , { "name": "Bars", "components": [ { "type": "TamLetterbox", "m_Top": "top", "m_Bottom": "bottom", "m_Speed": 2, "m_HideShow": ["buttons"] } ] }
            , { "id": "top", "name": "Top", "scale": [1, 0, 1], "components": [ { "type": "ScreenRect" } ] }
            , { "id": "bottom", "name": "Bottom", "scale": [1, 0, 1], "components": [ { "type": "ScreenRect" } ] }
            , { "id": "buttons", "name": "Buttons" }
            """);
        host.AssertNoErrors();
        var seq = Sequence(host);
        var top = host.Root("Top").Transform;
        seq.Execute();
        int frames = host.RunUntil(() => !seq.m_Elements[0].isExecuting, 60);
        Assert.InRange(frames, 29, 32); // in at 2 a second
        Assert.Equal(1f, top.LocalScale.Y);
        Assert.False(host.Root("Buttons").ActiveSelf);
        // No frame is stepped between this and the checks: the bars must be gone at once, not
        // slide out at their usual speed.
        seq.Rewind();
        Assert.Equal(0f, top.LocalScale.Y);
        Assert.True(host.Root("Buttons").ActiveSelf);
        Assert.False(host.World.Find<TamLetterbox>()!.isShowing);
    }

    [Fact]
    public void An_audio_clip_holds_the_sequence_until_it_ends_and_gives_the_source_its_clip_back_also_on_a_restart()
    {
        // The volume range has equal ends, so the drawn volume is 0.5 and can be told apart from
        // the source's own 0.9.
        var host = Scene("""{ "type": "TamSequenceAudioClip", "m_AudioSource": "assets/door.json", "m_Volume": [0.5, 0.5] }""", objects: """
            , { "id": "speaker", "name": "Speaker", "components": [ { "type": "AudioSource", "id": "source", "m_PlayOnEnable": false, "m_Volume": 0.9 },
                { "type": "RyComponentRegistrar", "m_Variable": "assets/door.json", "m_Component": "source" } ] }
            """);
        host.AssertNoErrors();
        var source = host.World.Find<AudioSource>()!;
        // Clips are made in memory and assigned after the load. The source's own has 200 samples
        // and the element's 1000, at 1000 a second: 0.2 seconds against a full one. A run of about
        // 60 frames therefore shows that the sequence waited for the element's clip.
        var own = source.m_Clip = AudioClip.Create("own", new float[200], 1, 1000);
        ((TamSequenceAudioClip)Sequence(host).m_Elements[0]).m_Clip = AudioClip.Create("long", new float[1000], 1, 1000);
        var seq = Sequence(host);
        seq.Execute();
        Assert.Equal(0.5f, source.m_Volume);
        Assert.NotSame(own, source.m_Clip);
        int frames = host.RunUntil(() => !seq.isPlaying, 120);
        Assert.InRange(frames, 58, 63);
        Assert.Same(own, source.m_Clip);

        seq.Execute();
        host.Step(10);
        // Ten frames into a clip of about sixty, the element has not reached its normal end, so
        // the restart itself must stop the source and hand back clip and volume.
        seq.Rewind();
        Assert.False(source.isPlaying);
        Assert.Same(own, source.m_Clip);
        Assert.Equal(0.9f, source.m_Volume);
    }

    [Theory]
    // Half a second of sound at the pitch drawn (0.5 to 2) lasts a quarter of a second to a second.
    [InlineData(false, 14, 62)]
    [InlineData(true, 1, 2)]
    public void A_sound_effect_holds_the_sequence_until_it_has_sounded_or_one_frame_asynchronous(bool asyncronous, int least, int most)
    {
        var host = Scene($$"""{ "type": "TamSequenceSoundEffect", "m_AudioSource": "assets/door.json", "m_Effect": "assets/chime.json", "m_Async": {{(asyncronous ? "true" : "false")}} }""",
            objects: """
            , { "name": "Speaker", "components": [ { "type": "AudioSource", "id": "source", "m_PlayOnEnable": false },
                { "type": "RyComponentRegistrar", "m_Variable": "assets/door.json", "m_Component": "source" } ] }
            """, files: ("assets/chime.json", """{ "type": "RySoundEffectAsset", "m_PitchRange": [0.5, 2] }"""));
        host.AssertNoErrors();
        host.World.Assets.Load<RySoundEffectAsset>("assets/chime.json")!.m_Clips = new AudioClip?[] { AudioClip.Create("chime", new float[500], 1, 1000) };
        var source = host.World.Find<AudioSource>()!;
        // A second host whose sequence is left unstarted serves as the measure for the world's
        // random numbers at the end of the test.
        var quiet = Scene("""{ "type": "TamSequenceWaitTime", "m_Seconds": 0 }""");
        var seq = Sequence(host);
        seq.Execute();
        Assert.True(source.isPlayingOneShots);
        int frames = host.RunUntil(() => !seq.isPlaying, 120);
        Assert.InRange(frames, least, most);
        if (!asyncronous) Assert.False(source.isPlayingOneShots);
        // The source's pitch must have been drawn from the effect's range, not left at 1.
        Assert.NotEqual(1f, source.m_Pitch);
        // The pitch came from the element's own numbers, not the world's.
        quiet.Step((int)(host.Frame - quiet.Frame));
        Assert.Equal(quiet.World.Random.NextUInt(), host.World.Random.NextUInt());
    }

    // ---- animator ----

    private const string Controller = """
        { "type": "AnimatorController",
          "m_Parameters": [ { "m_Name": "Open", "m_Type": "BOOL" }, { "m_Name": "Step", "m_Type": "INT", "m_Int": 3 } ],
          "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "Shut" }, { "m_Name": "Swing", "m_Clip": "Swing" } ] } ],
          "m_Clips": [ { "m_Name": "Swing", "m_Length": 1, "m_Events": [ { "m_Time": 0.5, "m_Function": "OnEvent", "m_String": "Creak" } ] } ] }
        """;

    /// <summary>
    /// The registrar puts the Animator into assets/anim.json, the slot the elements name. The
    /// controller has two states and no transitions, so a change of state has to come from a play
    /// call, by an element or by the test.
    /// </summary>
    private static HeadlessHost Animated(string elements) => Scene(elements, objects: """
        , { "name": "Door", "components": [ { "type": "Animator", "id": "animator", "m_Controller": "animators/door.json" }, { "type": "TamAnimatorEventRelay" },
            { "type": "RyComponentRegistrar", "m_Variable": "assets/anim.json", "m_Component": "animator" } ] }
        """, files: ("animators/door.json", Controller));

    [Fact]
    public void Setting_parameters_is_undone_by_the_restart_and_playing_waits_for_the_state_and_fires_its_events()
    {
        // For INTEGER_OFFSET the m_Layer field carries the amount: Step starts at 3 in the
        // controller and becomes 3 + 2 = 5. Both parameter elements act inside Execute, and PLAY
        // then holds the sequence. The Swing clip raises Creak halfway through, which matches one
        // of the two event ids, so fired rises and count stays 0.
        var host = Animated($$"""
            { "type": "TamSequenceAnimator", "m_Action": "INTEGER_OFFSET", "m_Animator": "assets/anim.json", "m_State": "Step", "m_Layer": 2 },
            { "type": "TamSequenceAnimator", "m_Action": "BOOL_TOGGLE", "m_Animator": "assets/anim.json", "m_State": "Open" },
            { "type": "TamSequenceAnimator", "m_Action": "PLAY", "m_Animator": "assets/anim.json", "m_State": "Swing",
              "m_Events": [ { "m_Id": "Creak", "m_Event": [ { "asset": "assets/fired.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] },
                            { "m_Id": "Other", "m_Event": [ { "asset": "assets/count.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ] }
            """);
        host.AssertNoErrors();
        var animator = host.World.Find<Animator>()!;
        var seq = Sequence(host);
        seq.Execute();
        Assert.Equal((5, true), (animator.GetInteger("Step"), animator.GetBool("Open")));
        Assert.True(seq.isPlaying);
        int frames = host.RunUntil(() => !seq.isPlaying, 200);
        Assert.InRange(frames, 60, 80); // a quarter-second fade, then the one-second state
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Swing"));
        Assert.Equal((1, 0), (Int(host, "assets/fired.json").Get(), Int(host, "assets/count.json").Get()));
        seq.Rewind();
        Assert.Equal((3, false), (animator.GetInteger("Step"), animator.GetBool("Open")));
        host.AssertNoErrors();
    }

    /// <summary>
    /// The state text is split at single spaces, so the doubled space yields an empty third token
    /// and fails like the lone name does. "Shut Dance" has two tokens but no state called Dance,
    /// and the message quotes the whole text. In each case the element ends at once, so the
    /// sequence is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("Swing", "Expected 2 tokens for the State parameter")]
    [InlineData("Shut  Swing", "Expected 2 tokens for the State parameter")]
    [InlineData("Shut Dance", "Animator 'anim (RyComponentAsset)' is missing a state called 'Shut Dance'")]
    public void Play_and_wait_needs_two_states_one_space_apart(string state, string error)
    {
        var host = Animated($$"""{ "type": "TamSequenceAnimator", "m_Action": "PLAY_WAIT", "m_Animator": "assets/anim.json", "m_State": "{{state}}" }""");
        var seq = Sequence(host);
        seq.Execute();
        Assert.False(seq.isPlaying);
        Assert.Equal(error, Assert.Single(host.Recorder.Errors).Message);
    }

    [Fact]
    public void Play_and_wait_plays_the_first_state_and_waits_until_the_second_comes()
    {
        var host = Animated("""
            { "type": "TamSequenceAnimator", "m_Action": "PLAY_WAIT", "m_Animator": "assets/anim.json", "m_State": "Swing Shut" }
            """);
        var animator = host.World.Find<Animator>()!;
        var seq = Sequence(host);
        seq.Execute();
        // Sixty frames cover the full length of the Swing clip, and the sequence still plays: it
        // waits for the second state to arrive, not for the first to finish. The test then plays
        // Shut itself.
        host.Step(60);
        Assert.True(seq.isPlaying);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Swing"));
        animator.Play("Shut", 0, 0f);
        host.Step(3);
        Assert.False(seq.isPlaying);
        host.AssertNoErrors();
    }

    // ---- the demonstration ----

    [Fact]
    public void The_demonstrations_cutscene_plays_through_and_a_restart_in_its_middle_undoes_it_and_plays_it_again()
    {
        var host = GameHost.Shipped();
        host.Load("scenes/demo-sequence.json");
        var cutscene = Sequence(host);
        var inputLock = host.World.Assets.Load<RyIntegerAsset>("input/lock.json")!;
        // The light is looked up among inactive objects too, because the scene opens with it
        // switched off and the cutscene turns it on by its end.
        var glow = host.World.FindAll<Light>(includeInactive: true).Single(l => l.m_Kind == LightKind.Spot).Object;
        var letterbox = host.World.Find<TamLetterbox>(includeInactive: true)!;
        var pirate = host.World.Find<TamCharacterPirate>()!;
        var camera = host.World.Find<TamCamera>()!;
        var start = pirate.Transform.Position;

        // The test does not call Execute here; the scene starts its cutscene by itself within the
        // first two frames.
        host.Step(2);
        Assert.True(cutscene.isPlaying);
        Assert.Equal(1, inputLock.Get());
        Assert.True(letterbox.isShowing);
        host.StepSeconds(5f);
        Assert.NotEqual(camera.m_Anchor, camera.m_TargetTransform);
        Assert.True(Vector3.Distance(start, pirate.Transform.Position) > 1f, "the pirate did not walk to the gap");

        // Restarted in the middle (as a test can; the player's input is locked), everything is as it was at
        // the load, and the cutscene plays again from its start.
        Board(host).Rewind();
        // Checked before another frame runs, since the next step already starts the cutscene anew
        // and locks the input again.
        Assert.Equal((0, false, false), (inputLock.Get(), letterbox.isShowing, glow.ActiveSelf));
        Assert.Equal(start, pirate.Transform.Position);
        host.Step();
        Assert.True(cutscene.isPlaying);

        int frames = host.RunUntil(() => !cutscene.isPlaying, 60 * 20);
        // Between 6 and 14 seconds at 60 frames a second, within a limit of 20. The five seconds
        // played before the restart are not counted.
        Assert.InRange(frames, 60 * 6, 60 * 14);
        Assert.Equal((0, false, true), (inputLock.Get(), letterbox.isShowing, glow.ActiveSelf));
        Assert.Equal(camera.m_Anchor, camera.m_TargetTransform);
        host.AssertNoErrors();
    }

    // ---- errors ----

    public static TheoryData<string, string> MissingComponents => new()
    {
        { """{ "type": "TamSequenceAnimator", "m_Animator": "assets/door.json", "m_State": "Swing" }""", "Animator not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceAudioClip", "m_AudioSource": "assets/door.json" }""", "AudioSource not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceSoundEffect", "m_AudioSource": "assets/door.json" }""", "AudioSource not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceCamera", "m_Camera": "assets/door.json" }""", "Camera not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceCharacter", "m_Character": "assets/door.json" }""", "Character not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceSplineFollower", "m_Follower": "assets/door.json", "m_Movement": "FORWARD" }""", "Follower not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceScene", "m_SceneManager": "assets/door.json" }""", "TamScene not available from component asset: door (RyComponentAsset)" },
        { """{ "type": "TamSequenceCamera" }""", "Camera not available from component asset: " },
        { """{ "type": "TamSequenceExpression", "m_Target": "cut" }""", "Expression controller not found!" },
    };

    /// <summary>
    /// door.json exists in these scenes, but no registrar fills it, so each element finds an asset
    /// without its component. The row with no asset at all ends its message after the colon, as
    /// there is no name to print.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingComponents))]
    public void A_missing_component_is_logged_in_its_form_and_the_sequence_goes_on(string element, string error)
    {
        var host = Scene(element + ", " + Fire);
        // Elements that point at nothing are already reported when the scene loads. Those entries
        // are cleared so that the single error expected below is the one from the run.
        host.Recorder.Clear();
        var seq = Sequence(host);
        seq.Execute();
        host.Step();
        Assert.Equal(error, Assert.Single(host.Recorder.Errors).Message);
        Assert.Equal(1, Int(host, "assets/fired.json").Get());
        Assert.False(seq.isPlaying);
    }

    [Fact]
    public void Missing_overlays_end_their_elements_silently()
    {
        // The scene holds none of the overlays these elements show. Each must end at once and log
        // no error, so the event at the end of the list fires inside Execute, with no frame
        // stepped.
        var host = Scene($$"""
            { "type": "TamSequenceCutawayItem", "m_Item": "templates/none.json" }, { "type": "TamSequenceCutawayRewind" },
            { "type": "TamSequenceCutawayTreasure", "m_Data": "assets/puzzle.json" }, { "type": "TamSequenceCutawayPuzzle", "m_Data": "assets/puzzle.json" },
            { "type": "TamSequenceLetterbox" }, { "type": "TamSequenceTitle", "m_Data": "assets/puzzle.json" }, {{Fire}}
            """, files: new[] { ("templates/none.json", """{ "name": "Nothing" }"""), ("assets/puzzle.json", """{ "type": "TamPuzzleDataAsset", "m_Index": "B0001" }""") });
        host.AssertNoErrors();
        Sequence(host).Execute();
        Assert.Equal(1, Int(host, "assets/fired.json").Get());
        host.AssertNoErrors();
    }

    [Fact]
    public void An_element_pointing_at_nothing_is_named_by_its_index_and_field_when_the_scene_loads()
    {
        // Indexes count from zero and include elements without faults: the event is 0, so the
        // camera is 1 and the integer 2. The camera has a target but no m_Camera, and that missing
        // field is the one reported. No run is started; the errors come from the load.
        var host = Scene($$"""{{Fire}}, { "type": "TamSequenceCamera", "m_Target": "assets/door.json" }, { "type": "TamSequenceVariableInteger" }""");
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        Assert.Equal(new[]
        {
            "scenes/test.json: object 'Cutscene', component 'TamSequenceCamera', field 'm_Camera': element 1 of the sequence points at nothing; it needs a component asset (RyComponentAsset)",
            "scenes/test.json: object 'Cutscene', component 'TamSequenceVariableInteger', field 'm_Variable': element 2 of the sequence points at nothing; it needs an integer asset",
        }, errors);
    }

    [Fact]
    public void A_follower_sent_to_the_end_it_stands_at_does_not_hold_the_sequence_for_ever()
    {
        // The cart starts at m_SplineT 1, the far end of a path two units long, and is sent
        // forward. With no distance left to cover, the element must still finish within a few
        // frames.
        var host = Scene("""{ "type": "TamSequenceSplineFollower", "m_Follower": "assets/door.json", "m_Movement": "FORWARD" }""", objects: """
            , { "id": "path", "name": "Path", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[0, 0, 0], [0, 0, 2]] } ] } ] }
            , { "name": "Cart", "components": [ { "type": "TamSplineFollower", "id": "follower", "m_Spline": "path", "m_SplineT": 1, "m_Speed": 4, "m_Smoothing": 0 },
                { "type": "RyComponentRegistrar", "m_Variable": "assets/door.json", "m_Component": "follower" } ] }
            """);
        host.AssertNoErrors();
        var seq = Sequence(host);
        seq.Execute();
        Assert.InRange(host.RunUntil(() => !seq.isPlaying, 10), 1, 3);

        var follower = host.World.Find<TamSplineFollower>()!;
        // Put back at the start, the same cart now has the whole path ahead: 2 units at 4 a second
        // is half a second, about 30 frames. This shows that the quick end above does not cut a
        // real journey short.
        follower.m_SplineT = 0f;
        seq.Execute();
        int frames = host.RunUntil(() => !seq.isPlaying, 120);
        Assert.InRange(frames, 28, 33); // two units at four a second
        Assert.Equal(1f, follower.m_SplineT);
    }
}
