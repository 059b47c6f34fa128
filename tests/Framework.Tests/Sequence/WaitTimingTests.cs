/*
 * Chains entry, wait and marker nodes, plays the graph and steps the host by hand, then compares
 * the frame numbers the markers noted with exact sums. Half a second lasts four frames here, so
 * expected values are the start frame plus multiples of four.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Sequence;

/// <summary>A wait lasts its time wherever it stands in a play: after an earlier wait or in a replayed loop.</summary>
public class WaitTimingTests
{
    private readonly HeadlessHost _host = Hosts.Memory();

    public WaitTimingTests() => _host.Step();

    private RySequenceNodeWaitTime WaitNode(RySequence seq, float seconds)
    {
        var wait = seq.AddNode<RySequenceNodeWaitTime>();
        wait.m_Seconds.m_Value = seconds;
        return wait;
    }

    private TestStepNode Marker(RySequence seq, string id, List<long> frames)
    {
        var step = seq.Step(id);
        step.onExecute = () => frames.Add(_host.World.Time.FrameCount);
        return step;
    }

    [Fact]
    public void Two_waits_in_a_row_each_last_their_own_frames()
    {
        var seq = _host.Sequence();
        var a = new List<long>();
        var b = new List<long>();
        Graphs.Chain(seq.Entry(""), WaitNode(seq, 0.5f), Marker(seq, "A", a), WaitNode(seq, 0.5f), Marker(seq, "B", b));
        long start = _host.World.Time.FrameCount;
        seq.Play("");
        _host.Step(12);
        Assert.Equal(new[] { start + 4 }, a);
        // A second wait measured from the start of the play would already be over at start + 4,
        // and B would fire with A.
        Assert.Equal(new[] { start + 8 }, b);
    }

    [Fact]
    public void A_replayed_loop_repeats_at_the_length_of_its_wait()
    {
        var seq = _host.Sequence();
        var ticks = new List<long>();
        var replay = seq.AddNode<RySequenceNodeReplay>();
        replay.m_Id.m_Value = "loop";
        Graphs.Chain(seq.Entry("loop"), WaitNode(seq, 0.5f), Marker(seq, "tick", ticks), replay);
        long start = _host.World.Time.FrameCount;
        seq.Play("loop");
        _host.Step(20);
        // Twenty frames hold five rounds of four. The replay must not cost a frame itself, or the
        // second tick would come at start + 9.
        Assert.Equal(new[] { start + 4, start + 8, start + 12, start + 16, start + 20 }, ticks);
    }
}
