/*
 * Checks how a RySequence plays a node graph: starting at an entry, waiting over frames, stopping,
 * evaluating and replaying. Each test adds nodes to the sequence, links them with Graphs.Chain,
 * calls Play or Evaluate, and moves time on by stepping the host. Results are read from the
 * recorded log lines, from playingRef, which counts open plays, and from the nodes' own state.
 * Line order matters, because a chain without waits runs wholly inside the Play call. The last
 * test covers the animation event relay, which needs no sequence.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Sequence;

public class SequenceRunnerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so log lines, nodes and elapsed frames do not
    /// carry over from one test to the next.
    /// </summary>
    private readonly HeadlessHost _host = Hosts.Memory();

    public SequenceRunnerTests() => _host.Step(); // a frame of 0.125 s has passed before any play

    private List<string> Lines() => _host.Lines();

    /// <summary>
    /// Three entries are made, the named one first. Both "" and null pass over it and settle on the
    /// first unnamed entry, so "step a" appears twice and "step b" not at all, even though its
    /// entry was created with null.
    /// </summary>
    [Fact]
    public void The_first_entry_in_graph_order_serves_an_empty_id()
    {
        var seq = _host.Sequence();
        var named = seq.Entry("Start");
        var first = seq.Entry("");
        var second = seq.Entry(null);
        Graphs.Chain(first, seq.Step("a"));
        Graphs.Chain(second, seq.Step("b"));
        Graphs.Chain(named, seq.Step("c"));
        seq.Play("");
        seq.Play(null);
        seq.Play("Start");
        Assert.Equal(new[] { "step a", "step a", "step c" }, Lines().Where(l => l.StartsWith("step")));
        Assert.Same(first, seq.FindEntryNode(null));
    }

    /// <summary>
    /// A miss is silent: no start line is logged, no error is raised and the completion callback is
    /// not called. A caller waiting on that callback would therefore wait forever.
    /// </summary>
    [Fact]
    public void Entry_ids_match_case_sensitively_and_a_miss_does_nothing()
    {
        var seq = _host.Sequence();
        Graphs.Chain(seq.Entry("start"), seq.Step("a"));
        bool completed = false;
        seq.Play("Start", () => completed = true);
        Assert.Empty(_host.Recorder.Entries);
        Assert.False(completed);
        Assert.Null(seq.FindEntryNode("")); // a named entry is never the default
    }

    [Fact]
    public void A_chain_that_acts_at_once_runs_within_the_call()
    {
        var seq = _host.Sequence();
        Graphs.Chain(seq.Entry("go"), seq.LogNode("one"), seq.LogNode("two"));
        // The callback logs a line of its own, so the list below also fixes the order: the end
        // line is written first, then completion is called.
        seq.Play("go", () => _host.World.Log.Info("completed"));
        Assert.Equal(new[]
        {
            "Sequence Started: Script (RySequence): go", "one", "two", "Sequence Ended: Script (RySequence)", "completed",
        }, Lines());
        Assert.False(seq.isPlaying);
        // The log entry carries the sequence as its context, which ties the message to its source
        // object.
        Assert.Same(seq, _host.Recorder.Entries[0].Context);
    }

    [Fact]
    public void A_wait_suspends_the_play_until_a_later_frame()
    {
        var seq = _host.Sequence();
        var wait = seq.AddNode<RySequenceNodeWaitTime>();
        wait.m_Seconds.m_Value = 2f;
        Graphs.Chain(seq.Entry(""), wait, seq.LogNode("after"));
        seq.Play("");
        Assert.Equal(new[] { "Sequence Started: Script (RySequence): " }, Lines());
        Assert.True(seq.isPlaying);
        // After these 15 frames 1.875 s have passed, and the next one brings exactly 2. As 0.125
        // is a power of two, the sum has no rounding error and the wait can be pinned to a single
        // frame.
        _host.Step(15); // 16 frames of 0.125 s add up to the 2 seconds
        Assert.DoesNotContain("after", Lines());
        _host.Step();
        Assert.Equal(new[] { "after", "Sequence Ended: Script (RySequence)" }, Lines().Skip(1));
        Assert.Equal(0, seq.playingRef);
    }

    /// <summary>
    /// The chain does not wait for an async node, so "next" runs in the same call and the play is
    /// over while "slow" still has three frames to go. A false isPlaying thus does not mean that
    /// every node has finished.
    /// </summary>
    [Fact]
    public void An_asynchronous_node_lets_the_play_go_on_and_end_while_it_runs()
    {
        var seq = _host.Sequence();
        var slow = seq.Step("slow", frames: 3, async: true);
        Graphs.Chain(seq.Entry(""), slow, seq.Step("next"));
        seq.Play("");
        Assert.Equal(new[] { "step slow", "step next" }, Lines().Where(l => l.StartsWith("step")));
        Assert.False(seq.isPlaying);
        Assert.True(slow.isExecuting);
        _host.Step(3);
        Assert.False(slow.isExecuting);
        Assert.Contains("step slow done", Lines());
    }

    [Fact]
    public void Stop_ends_every_play_without_completion_and_stops_executing_nodes()
    {
        var seq = _host.Sequence();
        var a = seq.Step("a", frames: 10);
        var b = seq.Step("b", frames: 10);
        var idle = seq.Step("idle");
        Graphs.Chain(seq.Entry("A"), a, seq.Step("after a"));
        Graphs.Chain(seq.Entry("B"), b, seq.Step("after b"));
        int completions = 0;
        seq.Play("A", () => completions++);
        seq.Play("B", () => completions++);
        Assert.Equal(2, seq.playingRef);
        // Clearing here leaves only what Stop itself logs, which is one line for the sequence, not
        // one for each of the two plays.
        _host.Recorder.Clear();

        seq.Stop();
        Assert.Equal(0, seq.playingRef);
        // Each node that was executing is stopped once; a node that never ran gets no stop call.
        Assert.Equal((1, 1, 0), (a.stops, b.stops, idle.stops));
        Assert.Equal(new[] { "Sequence Stopped: Script (RySequence)" }, Lines());
        // Twelve frames outlast the ten that a and b would have taken, so a play that had survived
        // Stop would show up here.
        _host.Step(12);
        Assert.Equal(0, completions);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("step after") || l.StartsWith("Sequence Ended"));

        _host.Recorder.Clear();
        seq.Stop(); // idle: nothing at all
        Assert.Empty(_host.Recorder.Entries);
    }

    /// <summary>
    /// Two plays overlap, the second begun three frames after the first. StopPlaysAfterStartUp ends
    /// only the second, stopping its node and dropping its callback, while the first keeps its
    /// place in the graph.
    /// </summary>
    [Fact]
    public void A_restart_stops_the_plays_begun_after_the_start_up_and_leaves_the_start_up_playing()
    {
        var seq = _host.Sequence();
        var a = seq.Step("a", frames: 10);
        var b = seq.Step("b", frames: 10);
        Graphs.Chain(seq.Entry("StartUp"), a, seq.Step("after a"));
        Graphs.Chain(seq.Entry("Later"), b, seq.Step("after b"));
        seq.Play("StartUp");          // as the scene starts
        _host.Step(3);
        int completions = 0;
        seq.Play("Later", () => completions++);   // a zone, an event, later
        Assert.Equal(2, seq.playingRef);

        seq.StopPlaysAfterStartUp();
        Assert.Equal(1, seq.playingRef);
        Assert.Equal((0, 1), (a.stops, b.stops));
        // Node a has had 3 of its 10 frames, so 12 more carry it past its end and into "after a".
        // The count then falls to zero by normal completion.
        _host.Step(12);
        Assert.Contains("step after a", Lines());
        Assert.DoesNotContain("step after b", Lines());
        Assert.Equal(0, completions);
        Assert.False(seq.isPlaying);
    }

    [Fact]
    public void Stop_from_inside_a_play_ends_it_at_once()
    {
        var seq = _host.Sequence();
        var stopper = seq.Step("stopper");
        // Stop is called from within the node's execution, while Play is still walking the chain.
        // The walk has to notice this before it takes the next node, or "never" would run.
        stopper.onExecute = seq.Stop;
        Graphs.Chain(seq.Entry(""), seq.Step("before"), stopper, seq.Step("never"));
        bool completed = false;
        seq.Play("", () => completed = true);
        Assert.DoesNotContain("step never", Lines());
        Assert.False(completed);
        Assert.Equal(0, seq.playingRef);
        // The stopper still calls Stop, so this play ends at the same node. The second "step
        // before" proves that the earlier stop left nothing behind to block a new play.
        seq.Play(""); // the sequence plays again normally
        Assert.Equal(2, Lines().Count(l => l == "step before"));
    }

    /// <summary>
    /// Evaluate has no frames to wait in. The five-frame node is still executed, hence its "step
    /// wait" line, and only then found to be unfinished: it is stopped, named as the context of the
    /// message, and the rest of the chain is dropped.
    /// </summary>
    [Fact]
    public void Evaluate_runs_at_once_and_refuses_a_node_that_takes_frames()
    {
        var seq = _host.Sequence();
        var wait = seq.Step("wait", frames: 5);
        Graphs.Chain(seq.Entry("e"), seq.Step("first"), wait, seq.Step("never"));
        seq.Evaluate("e");
        Assert.Equal(new[] { "Sequence Evaluating: Script (RySequence)", "step first", "step wait", "Sequence evaluation contained node with multi-frame execution!" }, Lines());
        Assert.Same(wait, _host.Recorder.Entries[^1].Context);
        Assert.False(wait.isExecuting);
        Assert.Equal(0, seq.playingRef);
    }

    /// <summary>
    /// Both "short" plays go through the same one-frame node, yet each keeps its own progress and
    /// callback. They complete on the first frame in the order they were started, while "long"
    /// needs two more for its three-frame node.
    /// </summary>
    [Fact]
    public void Several_plays_run_side_by_side()
    {
        var seq = _host.Sequence();
        Graphs.Chain(seq.Entry("short"), seq.Step("a", frames: 1), seq.Step("b"));
        Graphs.Chain(seq.Entry("long"), seq.Step("c", frames: 3), seq.Step("d"));
        var done = new List<string>();
        seq.Play("long", () => done.Add("long"));
        seq.Play("short", () => done.Add("short"));
        seq.Play("short", () => done.Add("short again"));
        Assert.Equal(3, seq.playingRef);
        _host.Step();
        Assert.Equal(new[] { "short", "short again" }, done);
        Assert.Equal(1, seq.playingRef);
        _host.Step(2);
        Assert.Equal(new[] { "short", "short again", "long" }, done);
        Assert.Equal(0, seq.playingRef);
    }

    /// <summary>
    /// Deactivation ends the waiting without completing the play, and reactivation does not resume
    /// it. The count stays at 1, not 2, since the Play made while inactive was ignored. Until Stop
    /// is called, a nonzero playingRef is therefore no promise that a callback will come.
    /// </summary>
    [Fact]
    public void Deactivating_the_object_drops_its_plays_until_Stop()
    {
        var seq = _host.Sequence();
        Graphs.Chain(seq.Entry(""), seq.Step("a", frames: 2), seq.Step("b"));
        bool completed = false;
        seq.Play("", () => completed = true);
        seq.Object.SetActive(false);
        seq.Play(""); // an inactive sequence does not play
        seq.Object.SetActive(true);
        _host.Step(5);
        Assert.False(completed);
        Assert.DoesNotContain("Sequence Ended: Script (RySequence)", Lines());
        Assert.Equal(1, seq.playingRef);
        seq.Stop();
        Assert.Equal(0, seq.playingRef);
        Assert.False(seq.FindNode("a")!.isExecuting);
    }

    [Fact]
    public void A_node_destroyed_while_the_play_waits_on_it_ends_the_play_normally()
    {
        var seq = _host.Sequence();
        // A hundred frames is far beyond the two stepped below, so the play can end only because
        // its node is gone. The callback and end line still come, but the chain is cut and "next"
        // does not run.
        var slow = seq.Step("slow", frames: 100);
        Graphs.Chain(seq.Entry(""), slow, seq.Step("next"));
        bool completed = false;
        seq.Play("", () => completed = true);
        _host.World.Destroy(slow);
        _host.Step(2);
        Assert.True(completed);
        Assert.Contains("Sequence Ended: Script (RySequence)", Lines());
        Assert.DoesNotContain("step next", Lines());
    }

    /// <summary>
    /// Play also accepts a node in place of an entry id. The start line then shows the node where
    /// the id would stand, and a null callback is allowed.
    /// </summary>
    [Fact]
    public void Play_from_a_node_labels_the_start_with_the_node()
    {
        var seq = _host.Sequence();
        var step = seq.Step("middle");
        seq.Play(step, null);
        Assert.Equal("Sequence Started: Script (RySequence): Script (TestStepNode)", Lines()[0]);
    }

    /// <summary>
    /// The entry node counts as executed too, so a chain with one log node gives two lines, in
    /// graph order.
    /// </summary>
    [Fact]
    public void Debug_logs_every_executed_node()
    {
        var seq = _host.Sequence();
        seq.m_Debug = true;
        Graphs.Chain(seq.Entry(""), seq.LogNode("hi"));
        seq.Play("");
        Assert.Equal(new[] { "Executing Node: Script (RySequenceNodeEntry)", "Executing Node: Script (RySequenceNodeLog)" },
            Lines().Where(l => l.StartsWith("Executing")));
    }

    /// <summary>
    /// The entry leads to a replay of itself with no frame between, so the loop would never return
    /// from Play. The sequence has to break it inside the call, and it treats this as a failure: an
    /// error is logged, the play is closed and completion is not called.
    /// </summary>
    [Fact]
    public void A_loop_that_never_waits_is_stopped_with_an_error()
    {
        var seq = _host.Sequence();
        var replay = seq.AddNode<RySequenceNodeReplay>();
        replay.m_Id.m_Value = "loop";
        Graphs.Chain(seq.Entry("loop"), replay);
        bool completed = false;
        seq.Play("loop", () => completed = true);
        Assert.Contains("without waiting", _host.Errors());
        Assert.False(completed);
        Assert.Equal(0, seq.playingRef);
    }

    [Fact]
    public void A_loop_with_a_wait_replays_within_one_play()
    {
        var seq = _host.Sequence();
        var replay = seq.AddNode<RySequenceNodeReplay>();
        replay.m_Id.m_Value = "loop";
        Graphs.Chain(seq.Entry("loop"), seq.Step("tick", frames: 1), replay);
        seq.Play("loop");
        _host.Step(6);
        // One tick comes from Play itself and the others from the six frames. A turn of the loop
        // lasting two frames would give 1 + 3 = 4, so the bound leaves room for a frame spent on
        // replaying.
        Assert.True(Lines().Count(l => l == "step tick") >= 4);
        Assert.Equal(1, seq.playingRef);
        // Replaying goes back to the entry inside the same play, so neither the start line nor the
        // count is repeated.
        Assert.Single(Lines(), l => l.StartsWith("Sequence Started"));
    }

    [Fact]
    public void Animation_event_relay_passes_events_to_every_listener_even_one_leaving()
    {
        var relay = _host.World.CreateObject("Animated").AddComponent<RySequenceAnimatorEventsRelay>();
        var heard = new List<string>();
        // Declared as null first, because the lambda refers to its own variable in order to
        // unsubscribe itself.
        Action<AnimationEvent>? first = null;
        first = e => { heard.Add("first"); relay.Unsubscribe(first!); };
        relay.Subscribe(first);
        relay.Subscribe(e => heard.Add("second"));
        // The first listener leaves during this delivery. The second must still be reached, so the
        // removal may not disturb the round in progress; the next event then finds only the
        // second.
        relay.OnEvent(new AnimationEvent());
        relay.OnEvent(new AnimationEvent());
        Assert.Equal(new[] { "first", "second", "second" }, heard);
    }
}
