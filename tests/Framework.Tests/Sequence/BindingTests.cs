/*
 * Checks the ports that nodes are built from: names, visibility, validity, types, constants and
 * links. Some tests make a bare port and ask it directly; others put nodes on a sequence, link an
 * input to another node and read it, so that the value is pulled through the link. No sequence is
 * played and no frame is stepped. Errors are read from the recorder of the host.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework.Tests.Sequence;

public class BindingTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one gets its own
    /// world and an empty error list.
    /// </summary>
    private readonly HeadlessHost _host = Hosts.Memory();

    [Fact]
    public void Exit_names_hide_Out_and_show_other_ids()
    {
        var branch = _host.Sequence().AddNode<RySequenceNodeBranch>();
        Assert.Equal("True", branch.m_True.GetName());
        Assert.Equal("", new BindingExit().GetName());
        Assert.Null(branch.m_In.GetName());
        Assert.Null(branch.m_Comparison.GetName()); // a name callback that returns none hides the label
        Assert.Equal("Comparison", branch.m_Comparison.m_Id);
    }

    /// <summary>
    /// Both kinds ignore m_Verify. They differ in m_Show: an exit can be hidden by it, while an
    /// entry stays visible.
    /// </summary>
    [Fact]
    public void Execution_ports_are_always_valid()
    {
        var exit = new BindingExit("True") { m_Verify = () => false, m_Show = () => false };
        var entry = new BindingEntry { m_Verify = () => false, m_Show = () => false };
        Assert.True(exit.IsValid());
        Assert.True(entry.IsValid());
        Assert.True(entry.IsShown());
        Assert.False(exit.IsShown());
    }

    /// <summary>
    /// The link wins over the constant but does not overwrite it. The 3 stays stored beneath the 7,
    /// and comes back when the linked node is destroyed.
    /// </summary>
    [Fact]
    public void An_input_reads_its_link_while_the_linked_node_lives_and_its_constant_otherwise()
    {
        var seq = _host.Sequence();
        var reader = seq.AddNode<RySequenceNodeMathInteger>();
        var source = seq.AddNode<RySequenceNodeParameterInteger>();
        source.m_Parameter.m_Value = 7;
        reader.m_A.m_Value = 3;
        Assert.Equal(3, reader.m_A.Read());
        reader.m_A.Link(source);
        Assert.Equal(7, reader.m_A.Read());
        Assert.Equal(RyValue.Int(7), reader.m_A.GetValue());
        Assert.Equal(3, reader.m_A.m_Value);
        Assert.True(reader.m_A.IsPinned());
        _host.World.DestroyImmediate(source);
        Assert.Equal(3, reader.m_A.Read());
        Assert.False(reader.m_A.IsPinned());
    }

    /// <summary>
    /// The counter node returns a higher number at each call, so 1, 2, 3 proves that no read is
    /// served from a cache.
    /// </summary>
    [Fact]
    public void Every_read_pulls_afresh()
    {
        var seq = _host.Sequence();
        var counter = seq.AddNode<TestCounterNode>();
        var reader = seq.AddNode<RySequenceNodeMathInteger>();
        reader.m_A.Link(counter);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { reader.m_A.Read(), reader.m_A.Read(), reader.m_A.Read() });
    }

    /// <summary>
    /// The Invalid type counts as not yet known, so both of the first two asks run the initialiser.
    /// Once it sets int, the third run is the last and the next ask uses the stored type.
    /// </summary>
    [Fact]
    public void An_output_without_a_type_runs_its_initialiser_at_every_ask()
    {
        int runs = 0;
        var output = new BindingOutput();
        output.m_Initialize = () => { runs++; output.m_Type = RyTypes.GetTypeFromName("", typeof(RyTypes.Invalid)); };
        Assert.Equal(typeof(RyTypes.Invalid), output.GetCast());
        Assert.Equal(typeof(RyTypes.Invalid), output.GetCast());
        Assert.Equal(2, runs);
        output.m_Initialize = () => { runs++; output.m_Type = typeof(int); };
        output.GetCast();
        output.GetCast();
        Assert.Equal(3, runs);
    }

    /// <summary>
    /// Types must match exactly: even 4f is refused for an int, and the earlier 4 stays. A
    /// reference port takes None as its empty value.
    /// </summary>
    [Fact]
    public void Constants_refuse_values_of_another_type()
    {
        var input = new BindingInput<int>("A");
        Assert.True(input.SetValue(RyValue.Int(4)));
        Assert.False(input.SetValue(RyValue.Float(4f)));
        Assert.Equal(4, input.m_Value);
        var reference = new BindingInput<Transform?>("T");
        Assert.True(reference.SetValue(RyValue.None));
        Assert.False(reference.SetValue(RyValue.Text("x")));
        var match = new BindingMatch<int>("M0");
        Assert.True(match.SetValue(RyValue.Int(2)));
        // A match port has two types: the editor edits the int to compare with, while the port
        // itself links to a node, as an exit does.
        Assert.Equal(typeof(int), match.GetEditorCast());
        Assert.Equal(typeof(RySequenceNode), match.GetCast());
    }

    /// <summary>
    /// The result is 0, the default of int, and not the constant 5: a bad link does not fall back
    /// as a dead one does. Two reads leave one error, so an input read in each frame cannot flood
    /// the log.
    /// </summary>
    [Fact]
    public void An_output_of_the_wrong_kind_is_reported_once_and_reads_as_the_default()
    {
        var seq = _host.Sequence();
        var text = seq.AddNode<RySequenceNodeParameterString>();
        text.m_Parameter.m_Value = "seven";
        var reader = seq.AddNode<RySequenceNodeMathInteger>();
        reader.m_A.m_Value = 5;
        reader.m_A.Link(text);
        Assert.Equal(0, reader.m_A.Read());
        Assert.Equal(0, reader.m_A.Read());
        Assert.Single(_host.Recorder.Errors);
        Assert.Contains("Input 'A' of Script (RySequenceNodeMathInteger) reads a String", _host.Errors());
    }

    /// <summary>
    /// Each input asks the other node for its value, so the read comes back to where it began. It
    /// has to return and leave a single error.
    /// </summary>
    [Fact]
    public void A_loop_of_value_links_is_cut_off_instead_of_overflowing_the_stack()
    {
        var seq = _host.Sequence();
        var a = seq.AddNode<RySequenceNodeMathInteger>();
        var b = seq.AddNode<RySequenceNodeMathInteger>();
        a.m_A.Link(b);
        b.m_A.Link(a);
        a.m_A.Read();
        Assert.Single(_host.Recorder.Errors);
        Assert.Contains("go round in a loop", _host.Errors());
    }
}
