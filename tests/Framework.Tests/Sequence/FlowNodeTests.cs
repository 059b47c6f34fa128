/*
 * Checks the nodes that steer a sequence: branch, switch, replay, waits, sub-sequences and log.
 * Each play test builds a small graph in code, with Chain linking the Out exits and the special
 * exits linked by hand, and starts it with Play. Step nodes write their graph id to the log, so
 * the path taken can be read from Steps. What needs no waiting has run when Play returns; the rest
 * follows as the host steps frames of 0.125 s.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Sequence;

public class FlowNodeTests
{
    private readonly HeadlessHost _host = Hosts.Memory();

    /// <summary>
    /// One frame passes before each test, so a frame delta of 0.125 s is already there when a wait
    /// starts.
    /// </summary>
    public FlowNodeTests() => _host.Step();

    /// <summary>
    /// A step node that takes frames logs a second line ending in " done" when it finishes. Those
    /// are dropped, so the list holds the starts only, in order.
    /// </summary>
    private List<string> Steps() => _host.Lines().Where(l => l.StartsWith("step", StringComparison.Ordinal) && !l.EndsWith(" done", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The same graph is played twice, first without a link on the comparison and then with one
    /// that reads true. Both plays add to one log, hence the two lines.
    /// </summary>
    [Fact]
    public void Branch_with_an_unlinked_comparison_takes_False()
    {
        var seq = _host.Sequence();
        var branch = seq.AddNode<RySequenceNodeBranch>();
        Graphs.Chain(seq.Entry(""), branch);
        branch.m_True.Link(seq.Step("true"));
        branch.m_False.Link(seq.Step("false"));
        seq.Play("");
        var flag = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset", "m_Default": true }""");
        var variable = seq.AddNode<RySequenceNodeParameterVariable>();
        variable.m_Parameter.Assign(flag);
        branch.m_Comparison.Link(variable);
        seq.Play("");
        Assert.Equal(new[] { "step false", "step true" }, Steps());
    }

    /// <summary>
    /// The exits match 1, 2 and 1. Value 1 fits both M0 and M2 and takes M0, 2 takes M1, and 3 fits
    /// none and goes to Default.
    /// </summary>
    [Theory]
    [InlineData(1, "step M0")]
    [InlineData(2, "step M1")]
    [InlineData(3, "step Default")]
    public void Switch_takes_the_first_matching_exit(int value, string taken)
    {
        var seq = _host.Sequence();
        var sw = seq.AddNode<RySequenceNodeSwitchInteger>();
        Graphs.Chain(seq.Entry(""), sw);
        sw.SetOptions(3);
        int[] matches = { 1, 2, 1 };
        for (int i = 0; i < 3; i++)
        {
            sw.m_Matches[i].m_Value = matches[i];
            sw.m_Matches[i].Link(seq.Step("M" + i));
        }
        sw.m_Default.Link(seq.Step("Default"));
        sw.m_Value.m_Value = value;
        seq.Play("");
        Assert.Equal(new[] { taken }, Steps());
    }

    /// <summary>
    /// The first match decides even when it leads nowhere: the play does not move on to the second
    /// exit or to the default. It counts as completed, so the callback runs.
    /// </summary>
    [Fact]
    public void Switch_ends_the_play_at_an_unlinked_matching_exit()
    {
        var seq = _host.Sequence();
        var sw = seq.AddNode<RySequenceNodeSwitchInteger>();
        Graphs.Chain(seq.Entry(""), sw);
        sw.SetOptions(2);
        sw.m_Matches[0].m_Value = 1;
        sw.m_Matches[1].m_Value = 1;
        sw.m_Matches[1].Link(seq.Step("second"));
        sw.m_Default.Link(seq.Step("default"));
        sw.m_Value.m_Value = 1;
        bool completed = false;
        seq.Play("", () => completed = true);
        Assert.Empty(Steps());
        Assert.True(completed);
    }

    /// <summary>
    /// The count is kept between 0 and 32. Starting from three exits, each row changes the number,
    /// which makes two calls of the callback.
    /// </summary>
    [Theory]
    [InlineData(40, 32)]
    [InlineData(-1, 0)]
    [InlineData(5, 5)]
    public void Switch_options_set_the_number_of_match_exits(int options, int exits)
    {
        var sw = _host.Sequence().AddNode<RySequenceNodeSwitchInteger>();
        int reconfigured = 0;
        sw.m_OnReconfigured = () => reconfigured++;
        sw.SetOptions(3);
        sw.m_Matches[2].m_Value = 9;
        sw.SetOptions(options);
        Assert.Equal(exits, sw.m_Matches.Count);
        Assert.Equal(Enumerable.Range(0, exits).Select(i => "M" + i), sw.m_Matches.Select(m => m.m_Id));
        Assert.Equal(2, reconfigured);
        if (exits > 2) Assert.Equal(9, sw.m_Matches[2].m_Value); // the exits that stay keep their values
        // The index equal to the count is the first one past the end; it gives null, as does a
        // negative one.
        Assert.Null(sw.GetDynamicBinding(exits));
        Assert.Null(sw.GetDynamicBinding(-1));
        Assert.All(sw.m_Matches, m => Assert.Null(m.GetName()));
    }

    /// <summary>
    /// A replay that finds no entry must still close the play, or the completion callback would not
    /// run and playingRef would stay above 0.
    /// </summary>
    [Fact]
    public void Replay_of_an_unknown_id_ends_the_play_normally()
    {
        var seq = _host.Sequence();
        var replay = seq.AddNode<RySequenceNodeReplay>();
        replay.m_Id.m_Value = "nowhere";
        Graphs.Chain(seq.Entry(""), replay);
        bool completed = false;
        seq.Play("", () => completed = true);
        Assert.True(completed);
        Assert.Equal(0, seq.playingRef);
    }

    /// <summary>
    /// At 0.125 s a frame, 0.5 s takes four frames; 0.55 s is 4.4 frames and so takes five. Zero
    /// and negative times do not hold the play at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(0.5f, 4)]
    [InlineData(0.55f, 5)]
    public void Wait_time_counts_frame_deltas(float seconds, int frames)
    {
        var seq = _host.Sequence();
        var wait = seq.AddNode<RySequenceNodeWaitTime>();
        wait.m_Seconds.m_Value = seconds;
        Graphs.Chain(seq.Entry(""), wait, seq.Step("after"));
        seq.Play("");
        // Looks before every frame, so the wait must last exactly this many frames and not merely
        // end by then.
        for (int i = 0; i < frames; i++)
        {
            Assert.True(wait.isExecuting, $"still waiting after {i} frames");
            _host.Step();
        }
        Assert.False(wait.isExecuting);
        Assert.Equal(new[] { "step after" }, Steps());
    }

    [Fact]
    public void Wait_time_follows_the_time_scale()
    {
        var seq = _host.Sequence();
        var wait = seq.AddNode<RySequenceNodeWaitTime>();
        wait.m_Seconds.m_Value = 1f;
        Graphs.Chain(seq.Entry(""), wait);
        _host.World.Time.TimeScale = 0f;
        // The 0.125 s of the current frame count at once, and the twenty frames at scale 0 add
        // nothing. The second frame at scale 4 covers what is left, and the wait ends in the one
        // after it.
        seq.Play("");
        _host.Step(20);
        Assert.True(wait.isExecuting);
        _host.World.Time.TimeScale = 4f; // 0.5 s of game time per frame: 0.875 s are left
        _host.Step(2);
        Assert.True(wait.isExecuting);
        _host.Step();
        Assert.False(wait.isExecuting);
    }

    /// <summary>
    /// The condition is read through its link anew in each frame, which is how a change of the
    /// asset made from outside ends the wait.
    /// </summary>
    [Fact]
    public void Wait_boolean_holds_while_its_condition_reads_true()
    {
        var seq = _host.Sequence();
        var flag = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset", "m_Default": true }""");
        var variable = seq.AddNode<RySequenceNodeParameterVariable>();
        variable.m_Parameter.Assign(flag);
        var wait = seq.AddNode<RySequenceNodeWaitBoolean>();
        wait.m_Condition.Link(variable);
        Graphs.Chain(seq.Entry(""), wait, seq.Step("after"));
        seq.Play("");
        _host.Step(3);
        Assert.True(wait.isExecuting);
        flag.Set(false);
        _host.Step();
        Assert.False(wait.isExecuting); // the first frame that reads false ends the wait
        Assert.Equal(new[] { "step after" }, Steps());

        // A condition that is false at once does not hold the play.
        seq.Play("");
        Assert.Equal(2, Steps().Count);
    }

    /// <summary>
    /// The inner step holds for three frames, and "inner end" runs in the third. The outer node
    /// sees the end of that play one frame later, so "outer end" needs a fourth.
    /// </summary>
    [Fact]
    public void Sub_sequence_is_waited_for_until_its_play_completes()
    {
        var inner = _host.Sequence("Inner");
        Graphs.Chain(inner.Entry("go"), inner.Step("inner", frames: 3), inner.Step("inner end"));
        var outer = _host.Sequence("Outer");
        var sub = outer.AddNode<RySequenceNodeSubSequence>();
        sub.m_Sequence.m_Value = inner;
        sub.m_EntryId.m_Value = "go";
        Graphs.Chain(outer.Entry(""), sub, outer.Step("outer end"));
        outer.Play("");
        Assert.Equal(new[] { "step inner" }, Steps());
        _host.Step(3);
        Assert.Equal(new[] { "step inner", "step inner end" }, Steps());
        _host.Step();
        Assert.Equal("step outer end", Steps()[^1]);
        Assert.False(sub.m_Asyncronous.IsShown() && sub.m_Operation.m_Value != RySequenceNodeSubSequence.Operation.PLAY);
    }

    /// <summary>
    /// Both steps are logged within Play. The outer sequence is finished while the inner one goes
    /// on by itself for its three frames.
    /// </summary>
    [Fact]
    public void Asynchronous_sub_sequence_lets_the_caller_go_on_at_once()
    {
        var inner = _host.Sequence("Inner");
        Graphs.Chain(inner.Entry(""), inner.Step("inner", frames: 3));
        var outer = _host.Sequence("Outer");
        var sub = outer.AddNode<RySequenceNodeSubSequence>();
        sub.m_Sequence.m_Value = inner;
        sub.m_Asyncronous.m_Value = true;
        Graphs.Chain(outer.Entry(""), sub, outer.Step("outer end"));
        outer.Play("");
        Assert.Equal(new[] { "step inner", "step outer end" }, Steps());
        Assert.False(outer.isPlaying);
        Assert.True(inner.isPlaying);
    }

    /// <summary>
    /// An inactive sequence does not run its steps, so "step inner" is absent. The waiting node
    /// must notice that there is no play to wait for, or the outer sequence would hang.
    /// </summary>
    [Fact]
    public void Waited_sub_sequence_on_an_inactive_target_ends_after_one_frame()
    {
        var inner = _host.Sequence("Inner");
        Graphs.Chain(inner.Entry(""), inner.Step("inner"));
        inner.Object.SetActive(false);
        var outer = _host.Sequence("Outer");
        var sub = outer.AddNode<RySequenceNodeSubSequence>();
        sub.m_Sequence.m_Value = inner;
        Graphs.Chain(outer.Entry(""), sub, outer.Step("outer end"));
        outer.Play("");
        Assert.True(sub.isExecuting);
        _host.Step();
        Assert.Equal(new[] { "step outer end" }, Steps());
    }

    [Fact]
    public void Sub_sequence_stop_ends_the_other_sequence_and_an_idle_one_stays_silent()
    {
        var inner = _host.Sequence("Inner");
        Graphs.Chain(inner.Entry(""), inner.Step("inner", frames: 10), inner.Step("never"));
        var outer = _host.Sequence("Outer");
        var stop = outer.AddNode<RySequenceNodeSubSequence>();
        stop.m_Operation.Assign(RySequenceNodeSubSequence.Operation.STOP);
        stop.m_Sequence.m_Value = inner;
        Graphs.Chain(outer.Entry(""), stop);
        Assert.False(stop.m_EntryId.IsShown());

        // The first outer play finds the inner sequence idle and must not log a stop. Only the
        // second one, made while the inner step holds, writes the line.
        outer.Play("");
        Assert.DoesNotContain(_host.Lines(), l => l.StartsWith("Sequence Stopped", StringComparison.Ordinal));
        inner.Play("");
        outer.Play("");
        Assert.Equal(0, inner.playingRef);
        Assert.Single(_host.Lines(), l => l == "Sequence Stopped: Inner (RySequence)");
    }

    /// <summary>
    /// The missing reference costs one error, with the node itself as its context, and the play
    /// goes on to the next step in the same call.
    /// </summary>
    [Fact]
    public void Sub_sequence_without_a_sequence_is_reported_and_skipped()
    {
        var outer = _host.Sequence("Outer");
        var sub = outer.AddNode<RySequenceNodeSubSequence>();
        Graphs.Chain(outer.Entry(""), sub, outer.Step("after"));
        outer.Play("");
        Assert.Equal("Sequence not available from: Outer (RySequenceNodeSubSequence)", _host.Recorder.Errors.Single().Message);
        Assert.Same(sub, _host.Recorder.Errors.Single().Context);
        Assert.Equal(new[] { "step after" }, Steps());
    }

    /// <summary>
    /// Stopping the owner ends only its wait. The inner sequence has a play of its own and keeps
    /// running.
    /// </summary>
    [Fact]
    public void Stopping_the_owner_ends_a_waited_sub_sequence_but_not_the_other_play()
    {
        var inner = _host.Sequence("Inner");
        Graphs.Chain(inner.Entry(""), inner.Step("inner", frames: 10));
        var outer = _host.Sequence("Outer");
        var sub = outer.AddNode<RySequenceNodeSubSequence>();
        sub.m_Sequence.m_Value = inner;
        Graphs.Chain(outer.Entry(""), sub);
        outer.Play("");
        outer.Stop();
        Assert.False(sub.isExecuting);
        Assert.True(inner.isPlaying);
    }

    /// <summary>
    /// The entry is found by its raw message, tags included. Unlike the errors that nodes report,
    /// it carries no context object.
    /// </summary>
    [Fact]
    public void Log_writes_its_message_without_context()
    {
        var seq = _host.Sequence();
        Graphs.Chain(seq.Entry(""), seq.LogNode("Ahoy <color=red>there</color>"));
        seq.Play("");
        var line = _host.Recorder.Entries.Single(e => e.Message.StartsWith("Ahoy", StringComparison.Ordinal));
        Assert.Null(line.Context);
        Assert.Equal(LogLevel.Info, line.Level);
    }
}
