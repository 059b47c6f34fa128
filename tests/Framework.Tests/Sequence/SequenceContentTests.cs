/*
 * Checks that sequence graphs written as JSON load into linked nodes, play as written and report
 * their mistakes. Graphs.SequenceScene takes the node list, optionally further scene objects and
 * asset files, and returns a host whose world holds the loaded RySequence. The tests then inspect
 * the nodes, play an entry and read the log, or compare the errors recorded while loading.
 * SequenceTextTests loads a graph the same way and compares its printed form, and TestVariableNode
 * supplies a typed port for assets of the wrong kind.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Sequence;

public class SequenceContentTests
{
    /// <summary>
    /// The default of 2 in moves.json is what the tests below calculate with. The key asset has no
    /// default and reads as false until a test sets it.
    /// </summary>
    private static readonly (string, string)[] Assets =
    {
        ("assets/key.json", """{ "type": "RyBooleanAsset" }"""),
        ("assets/moves.json", """{ "type": "RyIntegerAsset", "m_Default": 2 }"""),
        ("assets/alarm.json", """{ "type": "RyAlertAsset" }"""),
    };

    [Fact]
    public void A_graph_written_in_the_scene_plays()
    {
        // On the first play the key is false, so the branch leaves by False to "count", which
        // stores moves * 10 = 20 back into moves, and then "other" starts the entry "shut" of the
        // sequence on Door. Once the key is true the branch goes to "open" instead. "hasKey",
        // "plus" and "moves" have no place in the chain; they are reached only through value
        // links.
        var host = Graphs.SequenceScene("""
            { "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Start" }, "next": "check", "pos": [0, 0] },
            { "id": "check", "type": "RySequenceNodeBranch", "links": { "Comparison": "hasKey" }, "next": { "True": "open", "False": "count" } },
            { "id": "hasKey", "type": "RySequenceNodeParameterVariable", "in": { "Parameter": "assets/key.json" } },
            { "id": "open", "type": "RySequenceNodeLog", "in": { "Message": "open" } },
            { "id": "count", "type": "RySequenceNodeVariableAssign", "in": { "Variable": "assets/moves.json" }, "links": { "Integer": "plus" }, "next": "other" },
            { "id": "plus", "type": "RySequenceNodeMathInteger", "in": { "Operation": "MULTIPLY", "B": 10 }, "links": { "A": "moves.Out" } },
            { "id": "moves", "type": "RySequenceNodeParameterVariable", "in": { "Parameter": "assets/moves.json" } },
            { "id": "other", "type": "RySequenceNodeSubSequence", "in": { "Sequence": "door", "EntryId": "shut", "Asyncronous": true } }
            """, """
            , { "name": "Door", "components": [ { "type": "RySequence", "id": "door", "m_Nodes": [
              { "id": "e", "type": "RySequenceNodeEntry", "in": { "Id": "shut" }, "next": "log" },
              { "id": "log", "type": "RySequenceNodeLog", "in": { "Message": "shut" } }
            ] } ] }
            """, Assets);
        host.NoErrors();
        var seq = host.World.Find<RySequence>()!;
        // Nodes keep the order in which they are written, whatever way the links run.
        Assert.Equal(new[] { "start", "check", "hasKey", "open", "count", "plus", "moves", "other" }, seq.m_Nodes.Select(n => n.graphId));
        Assert.All(seq.m_Nodes, n => Assert.Same(seq, n.m_Parent));

        // No node on this path takes a frame, so the results are there as soon as Play returns and
        // the host need not step.
        seq.Play("Start");
        var moves = host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!;
        Assert.Equal(20, moves.Get());
        Assert.Contains("shut", host.Lines());
        // Loading the path again must give the same asset the node holds, and the branch must read
        // it afresh on the second play, or "open" would not be logged.
        host.World.Assets.Load<RyBooleanAsset>("assets/key.json")!.Set(true);
        seq.Play("Start");
        Assert.Contains("open", host.Lines());
        // Still 20: another pass through "count" would have made it 20 * 10 = 200.
        Assert.Equal(20, moves.Get());
    }

    [Fact]
    public void Switch_exits_and_their_values_are_written_by_id()
    {
        // Options sets the number of numbered exits, here M0 and M1, and "match" gives the value
        // that selects each. The input 5 equals the value of M1, so the play leaves by "five". The
        // entry has no Id and therefore answers to Play("").
        var host = Graphs.SequenceScene("""
            { "id": "e", "type": "RySequenceNodeEntry", "next": "sw" },
            { "id": "sw", "type": "RySequenceNodeSwitchInteger", "in": { "Options": 2, "Value": 5 },
              "match": { "M0": 4, "M1": 5 }, "next": { "M0": "four", "M1": "five", "Default": "other" } },
            { "id": "four", "type": "RySequenceNodeLog", "in": { "Message": "four" } },
            { "id": "five", "type": "RySequenceNodeLog", "in": { "Message": "five" } },
            { "id": "other", "type": "RySequenceNodeLog", "in": { "Message": "other" } }
            """);
        host.NoErrors();
        host.World.Find<RySequence>()!.Play("");
        Assert.Contains("five", host.Lines());
    }

    [Fact]
    public void Object_constants_name_scene_objects_components_and_assets()
    {
        // One kind of input takes the id of an object, the id of a component or the path of an
        // asset. Crab stands at z = 2, which is the distance of 2 expected from "d"; there the
        // component-free id "crab" is enough to find a position.
        var host = Graphs.SequenceScene("""
            { "id": "obj", "type": "RySequenceNodeParameterObject", "in": { "Parameter": "crab" } },
            { "id": "comp", "type": "RySequenceNodeParameterObject", "in": { "Parameter": "marker" } },
            { "id": "asset", "type": "RySequenceNodeParameterObject", "in": { "Parameter": "assets/key.json" } },
            { "id": "d", "type": "RySequenceNodeDistance", "in": { "First": "crab", "Second": "script" } }
            """, """
            , { "id": "crab", "name": "Crab", "position": [0, 0, 2], "components": [ { "type": "TestMarker", "id": "marker" } ] }
            """, Assets);
        host.NoErrors();
        var seq = host.World.Find<RySequence>()!;
        var crab = host.World.Find<TestMarker>()!;
        Assert.Equal(RyValue.Object(crab.Object), seq.FindNode("obj")!.GetOutput("Out", typeof(object)));
        Assert.Equal(RyValue.Object(crab), seq.FindNode("comp")!.GetOutput("Out", typeof(object)));
        // The output reports the type of the constant it holds, TestMarker, and not just object,
        // so type checks on links can be precise.
        Assert.Equal(typeof(TestMarker), ((RySequenceNodeParameterObject)seq.FindNode("comp")!).m_Out.GetCast());
        Assert.IsType<RyBooleanAsset>(seq.FindNode("asset")!.GetOutput("Out", typeof(object)).AsObject);
        Assert.Equal(2f, seq.FindNode("d")!.GetOutput("Out", typeof(float)).AsFloat);
    }

    /// <summary>
    /// A row's node is placed between the nodes "first", "log" and "last" of the test below, so it
    /// may link to them or clash with them. "last" gives an integer: linking a Boolean port to it
    /// fails on the type, and linking to "last.Value" fails on the output name. The last but one
    /// row repeats the id "first" to provoke a duplicate. A new row must cause exactly one error,
    /// since the test counts them, and must leave "first" and "log" able to play.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        // a node list (between two good nodes), the error it gives
        { """{ "id": "bad", "type": "RySequenceNodeLog", "next": "nowhere" }""",
          "field 'm_Nodes[bad].next': exit 'Out' of node 'bad' (RySequenceNodeLog) links to 'nowhere', which is no node of this sequence" },
        { """{ "id": "bad", "type": "RySequenceNodeBranch", "next": { "Maybe": "last" } }""",
          "field 'm_Nodes[bad].next.Maybe': node 'bad' (RySequenceNodeBranch) has no exit 'Maybe' (its exits: True, False)" },
        { """{ "id": "bad", "type": "RySequenceNodeWaitTime", "in": { "Seconds": "soon" } }""",
          "field 'm_Nodes[bad].in.Seconds': expected a number" },
        { """{ "id": "bad", "type": "RySequenceNodeWaitTime", "in": { "Secs": 1 } }""",
          "field 'm_Nodes[bad].in.Secs': node 'bad' (RySequenceNodeWaitTime) has no port 'Secs' (its inputs: Seconds)" },
        { """{ "id": "bad", "type": "RySequenceNodeLog", "in": { "Out": 1 } }""",
          "field 'm_Nodes[bad].in.Out': port 'Out' of node 'bad' (RySequenceNodeLog) is not a value input" },
        { """{ "id": "bad", "type": "RySequenceNodeLog", "links": { "In": "last" } }""",
          "field 'm_Nodes[bad].links.In': port 'In' of node 'bad' (RySequenceNodeLog) is not a value input" },
        { """{ "id": "bad", "type": "RySequenceNodeLog", "links": { "Msg": "last" } }""",
          "field 'm_Nodes[bad].links.Msg': node 'bad' (RySequenceNodeLog) has no port 'Msg' (its inputs: Message)" },
        { """{ "id": "bad", "type": "RySequenceNodeTeleport" }""",
          "field 'm_Nodes[bad]': no RySequenceNode type is called 'RySequenceNodeTeleport'" },
        { """{ "id": "bad", "type": "RySequenceNodeBranch", "in": { "Comparison": true } }""",
          "field 'm_Nodes[bad].in.Comparison': port 'Comparison' of node 'bad' (RySequenceNodeBranch) takes no constant: link it" },
        { """{ "id": "bad", "type": "RySequenceNodeLog", "links": { "Message": "last" } }""",
          "field 'm_Nodes[bad].links.Message': port 'Message' of node 'bad' (RySequenceNodeLog) takes only a constant: put it in \"in\"" },
        { """{ "id": "bad", "type": "RySequenceNodeBranch", "links": { "Comparison": "last.Value" } }""",
          "field 'm_Nodes[bad].links.Comparison': port 'Comparison' of node 'bad' (RySequenceNodeBranch) links to node 'last' (RySequenceNodeParameterInteger), which has no output 'Value'" },
        { """{ "id": "bad", "type": "RySequenceNodeBranch", "links": { "Comparison": "last" } }""",
          "field 'm_Nodes[bad].links.Comparison': port 'Comparison' of node 'bad' (RySequenceNodeBranch) takes a Boolean, but node 'last' (RySequenceNodeParameterInteger) gives a Int32" },
        { """{ "id": "bad", "type": "RySequenceNodeGetComponent", "in": { "TypeName": "Unicorn" } }""",
          "field 'm_Nodes[bad].in.TypeName': the type name 'Unicorn' of node 'bad' (RySequenceNodeGetComponent) names no type" },
        { """{ "id": "bad", "type": "RySequenceNodeSubSequence", "in": { "Sequence": "nobody" } }""",
          "field 'm_Nodes[bad].in.Sequence': 'nobody' refers to nothing" },
        { """{ "id": "bad", "type": "RySequenceNodeSubSequence", "in": { "Operation": "PAUSE" } }""",
          "field 'm_Nodes[bad].in.Operation': 'PAUSE' is not one of PLAY, STOP" },
        { """{ "id": "bad", "type": "Tamtiles.Framework.Tests.Sequence.TestVariableNode", "in": { "Flag": "assets/moves.json" } }""",
          "asset 'assets/moves.json' is a RyIntegerAsset, not a RyBooleanAsset" },
        { """{ "id": "first", "type": "RySequenceNodeLog" }""",
          "field 'm_Nodes[first]': the node id 'first' is used twice in this sequence" },
        { """{ "id": "bad", "type": "RySequenceNodeLog", "colour": "red" }""",
          "field 'm_Nodes[bad]': unknown node key 'colour'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_are_reported_with_the_sequence_node_and_port_and_the_rest_plays(string node, string error)
    {
        // Two dollar signs make {{node}} the placeholder, so the single braces of the JSON stay
        // plain text.
        var host = Graphs.SequenceScene($$"""
            { "id": "first", "type": "RySequenceNodeEntry", "next": "log" },
            { "id": "log", "type": "RySequenceNodeLog", "in": { "Message": "still playing" } },
            {{node}},
            { "id": "last", "type": "RySequenceNodeParameterInteger", "in": { "Parameter": 1 } }
            """, "", Assets);
        var errors = host.Recorder.Errors.Select(e => e.Message).ToList();
        // The joined messages are shown on failure, so a row that gives two errors reveals both.
        Assert.True(errors.Count == 1, string.Join("\n", errors));
        Assert.Contains(error, errors[0]);
        // The prefix is checked apart from the row's text because the row about the wrong asset
        // kind leaves out the field, yet that message must name the place as well.
        Assert.StartsWith("scenes/test.json: object 'Script', component 'RySequence', field 'm_Nodes[", errors[0]);
        // A faulty node must not take the graph with it. For the duplicate id this also shows that
        // the earlier "first" remains the entry and keeps its link.
        host.World.Find<RySequence>()!.Play("");
        Assert.Contains("still playing", host.Lines());
    }

    /// <summary>
    /// Both nodes name the same path. The first asks for a Boolean asset and fails; the second must
    /// still get the integer asset and its default of 2, so a failed request may not be remembered
    /// against the path.
    /// </summary>
    [Fact]
    public void An_asset_of_the_wrong_kind_does_not_spoil_it_for_the_right_kind()
    {
        var host = Graphs.SequenceScene("""
            { "id": "bad", "type": "Tamtiles.Framework.Tests.Sequence.TestVariableNode", "in": { "Flag": "assets/moves.json" } },
            { "id": "good", "type": "RySequenceNodeParameterVariable", "in": { "Parameter": "assets/moves.json" } }
            """, "", Assets);
        Assert.Single(host.Recorder.Errors);
        Assert.Equal(RyValue.Int(2), host.World.Find<RySequence>()!.FindNode("good")!.GetOutput("Out", typeof(int)));
    }

    /// <summary>
    /// The values depend on each other from a to b to c and back to a. Only the link that closes
    /// the ring, port B of c, is cut and named in the error; the links from a to b and from b to c
    /// stay.
    /// </summary>
    [Fact]
    public void A_loop_of_value_links_is_reported_and_opened()
    {
        var host = Graphs.SequenceScene("""
            { "id": "a", "type": "RySequenceNodeMathInteger", "links": { "A": "b" } },
            { "id": "b", "type": "RySequenceNodeMathInteger", "links": { "A": "c" } },
            { "id": "c", "type": "RySequenceNodeMathInteger", "links": { "B": "a" } }
            """);
        Assert.Equal("scenes/test.json: object 'Script', component 'RySequence', field 'm_Nodes[c].links.B': value links go round in a loop ('a' -> 'b' -> 'c' -> 'a'); port 'B' of node 'c' (RySequenceNodeMathInteger) is left unlinked",
            host.Recorder.Errors.Single().Message);
        var a = host.World.Find<RySequence>()!.FindNode("a")!;
        // Asking for the value must come to an end, where an uncut ring would keep asking round
        // and round. With the ring open the result is 0.
        Assert.Equal(RyValue.Int(0), a.GetOutput("Out", typeof(int)));
    }

    /// <summary>
    /// "ghost" is left out because its type is unknown, which is the one error expected. The exit
    /// of "e" and the value link of "b" both point to it, and reporting those as well would bury
    /// the cause under its effects.
    /// </summary>
    [Fact]
    public void Links_into_a_left_out_node_are_not_reported_twice()
    {
        var host = Graphs.SequenceScene("""
            { "id": "e", "type": "RySequenceNodeEntry", "next": "ghost" },
            { "id": "ghost", "type": "RySequenceNodeGhost" },
            { "id": "b", "type": "RySequenceNodeBranch", "links": { "Comparison": "ghost" } }
            """);
        Assert.Single(host.Recorder.Errors);
    }

    /// <summary>
    /// Two objects are made from one template. Nodes hold references to their sequence and to their
    /// link targets, so the copy must have new nodes whose references lead to each other; otherwise
    /// playing B could run the nodes of A.
    /// </summary>
    [Fact]
    public void A_template_instance_gets_a_graph_of_its_own()
    {
        const string Template = """
        { "name": "Chest", "components": [ { "type": "RySequence", "m_Nodes": [
            { "id": "e", "type": "RySequenceNodeEntry", "next": "log" },
            { "id": "log", "type": "RySequenceNodeLog", "in": { "Message": "creak" } }
        ] } ] }
        """;
        var host = Hosts.Scene("""
        { "objects": [ { "name": "A", "template": "templates/chest.json" }, { "name": "B", "template": "templates/chest.json" } ] }
        """, ("templates/chest.json", Template));
        host.NoErrors();
        var seqs = host.World.FindAll<RySequence>();
        Assert.Equal(2, seqs.Count);
        Assert.NotSame(seqs[0].m_Nodes[0], seqs[1].m_Nodes[0]);
        Assert.Same(seqs[1], seqs[1].m_Nodes[1].m_Parent);
        // The exit must lead to the log node of this same instance, not to the one in the other
        // chest.
        Assert.Same(seqs[1].m_Nodes[1], ((RySequenceNodeEntry)seqs[1].m_Nodes[0]).m_Out.m_Target);
    }
}

/// <summary>
/// Pins the whole text that RySequenceText.Describe gives for a graph, so a change to the layout,
/// however small, has to be made here too.
/// </summary>
public class SequenceTextTests
{
    [Fact]
    public void A_graph_reads_as_entries_chains_exits_and_value_links()
    {
        // The graph holds the cases the text treats specially: two exits, a value fed by another
        // value, a way back to a node already printed, a replay by entry id and a node no entry
        // leads to.
        var host = Graphs.SequenceScene("""
            { "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Start" }, "next": "check" },
            { "id": "check", "type": "RySequenceNodeBranch", "links": { "Comparison": "isBig" }, "next": { "True": "big", "False": "wait" } },
            { "id": "isBig", "type": "RySequenceNodeMathInteger", "in": { "Operation": "GREATER", "B": 3 }, "links": { "A": "count" } },
            { "id": "count", "type": "RySequenceNodeParameterVariable", "in": { "Parameter": "assets/moves.json" } },
            { "id": "big", "type": "RySequenceNodeLog", "in": { "Message": "big" }, "next": "check" },
            { "id": "wait", "type": "RySequenceNodeWaitTime", "in": { "Seconds": 0.5 }, "next": "again" },
            { "id": "again", "type": "RySequenceNodeReplay", "in": { "Id": "Start" } },
            { "id": "orphan", "type": "RySequenceNodeLog", "in": { "Message": "alone" } }
            """, "", ("assets/moves.json", """{ "type": "RyIntegerAsset" }"""));
        host.NoErrors();
        // A node met again is printed as "(above)", which keeps the loop from "big" to "check"
        // finite. "isBig" and "count" appear under the port they feed and so do not count as
        // unreached, while "orphan" does. Carriage returns are removed from the expected text so
        // that the line endings of the source do not matter, and the empty line at its end stands
        // for the final line break.
        Assert.Equal("""
            sequence Script (8 nodes)
              entry "Start"
                start  Entry (E) [RySequenceNodeEntry]  Id: "Start"
                check  Branch (B) [RySequenceNodeBranch]
                    Comparison <- isBig.Out  Integer (I) [RySequenceNodeMathInteger]  Operation: GREATER, B: 3
                        A <- count.Out  Variable (V) [RySequenceNodeParameterVariable]  Parameter: assets/moves.json (RyIntegerAsset)
                  True:
                    big  Log (L) [RySequenceNodeLog]  Message: "big"
                    goes on at check (above)
                  False:
                    wait  Wait (W) [RySequenceNodeWaitTime]  Seconds: 0.5
                    again  Replay (R) [RySequenceNodeReplay]  Id: "Start"
                    replays entry "Start"
              not reached from any entry:
                orphan  Log (L) [RySequenceNodeLog]  Message: "alone"
                (end)

            """.Replace("\r", ""), RySequenceText.Describe(host.World.Find<RySequence>()!));
    }
}

/// <summary>A node with a boolean variable input, to test assets of the wrong kind.</summary>
public sealed class TestVariableNode : RySequenceNode
{
    /// <summary>
    /// Accepts only a Boolean asset, so giving it assets/moves.json, an integer asset, is refused
    /// on loading.
    /// </summary>
    public readonly RySequenceBindings.BindingInput<RyBooleanAsset?> m_Flag;

    /// <summary>
    /// The name given here is the key that a graph uses for this port under "in".
    /// </summary>
    public TestVariableNode() => m_Flag = Input<RyBooleanAsset?>("Flag");
}
