/*
 * Checks the sequence nodes that produce values (maths, parameters, component lookup, activity,
 * distance, overlap) and the one that writes a variable asset. A test adds nodes to a sequence,
 * sets an operation with Assign, feeds inputs through m_Value or Link, and pulls the result
 * through Out. A pull computes afresh, so a test can change an input and pull again without
 * rebuilding the graph. The host supplies the assets, the world for scene objects and a recorder
 * whose error list some tests compare exactly.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceNodeMathInteger;

namespace Tamtiles.Framework.Tests.Sequence;

public class ValueNodeTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so nodes, objects and recorded errors do
    /// not carry over. The exact error counts further down depend on that.
    /// </summary>
    private readonly HeadlessHost _host = Hosts.Memory();
    private readonly RySequence _seq;

    public ValueNodeTests() => _seq = _host.Sequence();

    /// <summary>
    /// Asks for object unless a type is given, which leaves the node to answer in its own kind. The
    /// type matters where a node can answer in more than one way, as a variable holding a component
    /// does.
    /// </summary>
    private static RyValue Out(RySequenceNode node, Type? expected = null) => node.GetOutput("Out", expected ?? typeof(object));

    /// <summary>
    /// Fills both inputs by value. An input linked afterwards reads its link instead: the chain
    /// test passes 0 for A and still gets the upstream number.
    /// </summary>
    private RySequenceNodeMathInteger Integer(Operation op, int a, int b)
    {
        var n = _seq.AddNode<RySequenceNodeMathInteger>();
        n.m_Operation.Assign(op);
        n.m_A.m_Value = a;
        n.m_B.m_Value = b;
        return n;
    }

    /// <summary>
    /// Operation has to be qualified here, because the static using brings the integer node's
    /// nested enum into scope under the bare name.
    /// </summary>
    private RySequenceNodeMathFloat Float(RySequenceNodeMathFloat.Operation op, float a, float b)
    {
        var n = _seq.AddNode<RySequenceNodeMathFloat>();
        n.m_Operation.Assign(op);
        n.m_A.m_Value = a;
        n.m_B.m_Value = b;
        return n;
    }

    /// <summary>
    /// Overflow wraps: 0x10000 * 0x10000 is 2^32, whose low 32 bits are 0. A zero divisor does not
    /// throw; DIVIDE gives 0 and MODULUS hands back the dividend, 7. int.MinValue with -1 also
    /// throws in plain C# division, so the node needs its own answer there. Division truncates
    /// toward zero and the remainder takes the dividend's sign. A shift count uses its low five
    /// bits, so 33 shifts by 1. BIT_NOT ignores B, hence the stray 99.
    /// </summary>
    [Theory]
    [InlineData(Operation.ADD, int.MaxValue, 1, int.MinValue)]
    [InlineData(Operation.SUBTRACT, int.MinValue, 1, int.MaxValue)]
    [InlineData(Operation.MULTIPLY, 0x10000, 0x10000, 0)]
    [InlineData(Operation.DIVIDE, 7, 0, 0)]
    [InlineData(Operation.DIVIDE, -7, 2, -3)]
    [InlineData(Operation.DIVIDE, int.MinValue, -1, int.MinValue)]
    [InlineData(Operation.MODULUS, 7, 0, 7)]
    [InlineData(Operation.MODULUS, -7, 3, -1)]
    [InlineData(Operation.MODULUS, int.MinValue, -1, 0)]
    [InlineData(Operation.BIT_AND, 6, 3, 2)]
    [InlineData(Operation.BIT_OR, 6, 1, 7)]
    [InlineData(Operation.BIT_XOR, 6, 5, 3)]
    [InlineData(Operation.BIT_NOT, 0, 99, -1)]
    [InlineData(Operation.SHIFT_LEFT, 1, 33, 2)]
    [InlineData(Operation.SHIFT_RIGHT, -4, 1, -2)]
    [InlineData(Operation.RANDOM, 4, 4, 4)]
    public void Math_integer_arithmetic(Operation op, int a, int b, int result)
    {
        var n = Integer(op, a, b);
        Assert.Equal(RyValue.Int(result), Out(n));
        // The output's type follows the chosen operation: int for the arithmetic rows, bool for
        // the comparisons below, from the same node class.
        Assert.Equal(typeof(int), n.m_Out.GetCast());
    }

    /// <summary>
    /// AND, OR and XOR combine the bits first and then ask whether anything is left. So 1 AND 2 is
    /// false although both are non-zero (1 &amp; 2 = 0), and 3 XOR 5 is true (3 ^ 5 = 6), where a
    /// test of two truth values would give the opposite.
    /// </summary>
    [Theory]
    [InlineData(Operation.EQUAL, 2, 2, true)]
    [InlineData(Operation.NOT_EQUAL, 2, 2, false)]
    [InlineData(Operation.GREATER, 3, 2, true)]
    [InlineData(Operation.GREATER_EQUAL, 2, 2, true)]
    [InlineData(Operation.LESS, 2, 2, false)]
    [InlineData(Operation.LESS_EQUAL, -1, 2, true)]
    [InlineData(Operation.AND, 1, 2, false)]
    [InlineData(Operation.AND, 3, 2, true)]
    [InlineData(Operation.OR, 0, 0, false)]
    [InlineData(Operation.OR, 0, 4, true)]
    [InlineData(Operation.XOR, 3, 5, true)]
    [InlineData(Operation.XOR, 5, 5, false)]
    public void Math_integer_comparisons(Operation op, int a, int b, bool result)
    {
        var n = Integer(op, a, b);
        Assert.Equal(RyValue.Bool(result), Out(n));
        Assert.Equal(typeof(bool), n.m_Out.GetCast());
    }

    [Fact]
    public void Math_integer_random_stays_within_both_bounds()
    {
        var n = Integer(Operation.RANDOM, -2, 2);
        // Comparing whole sets proves two things: nothing falls outside -2..2, and both ends turn
        // up. With even draws, the chance of missing a given value in 300 tries is 0.8^300, about
        // 1e-29.
        var seen = Enumerable.Range(0, 300).Select(_ => Out(n).AsInt).ToHashSet();
        Assert.Equal(new HashSet<int> { -2, -1, 0, 1, 2 }, seen);
    }

    /// <summary>
    /// Unlike the integer node, a zero divisor is not caught here: the IEEE results infinity and
    /// NaN come through. The remainder again keeps the dividend's sign, so -7.5 by 2 leaves -1.5.
    /// </summary>
    [Theory]
    [InlineData(RySequenceNodeMathFloat.Operation.DIVIDE, 1f, 0f, float.PositiveInfinity)]
    [InlineData(RySequenceNodeMathFloat.Operation.DIVIDE, 0f, 0f, float.NaN)]
    [InlineData(RySequenceNodeMathFloat.Operation.MODULUS, -7.5f, 2f, -1.5f)]
    [InlineData(RySequenceNodeMathFloat.Operation.MODULUS, 3f, 0f, float.NaN)]
    [InlineData(RySequenceNodeMathFloat.Operation.SUBTRACT, 1f, 0.25f, 0.75f)]
    [InlineData(RySequenceNodeMathFloat.Operation.RANDOM, 2f, 2f, 2f)]
    public void Math_float_arithmetic(RySequenceNodeMathFloat.Operation op, float a, float b, float result)
    {
        var n = Float(op, a, b);
        // Assert.Equal compares with Equals, under which NaN equals NaN; with == the NaN rows
        // could not pass.
        Assert.Equal(result, Out(n).AsFloat);
        Assert.Equal(typeof(float), n.m_Out.GetCast());
    }

    /// <summary>
    /// NaN makes each ordering false, so GREATER_EQUAL must not be computed as the negation of
    /// LESS: that would turn the first row true.
    /// </summary>
    [Theory]
    [InlineData(RySequenceNodeMathFloat.Operation.GREATER_EQUAL, float.NaN, 1f, false)]
    [InlineData(RySequenceNodeMathFloat.Operation.LESS, float.NaN, 1f, false)]
    [InlineData(RySequenceNodeMathFloat.Operation.NOT_EQUAL, float.NaN, float.NaN, true)]
    [InlineData(RySequenceNodeMathFloat.Operation.EQUAL, float.NaN, float.NaN, false)]
    [InlineData(RySequenceNodeMathFloat.Operation.LESS_EQUAL, 1f, 1f, true)]
    [InlineData(RySequenceNodeMathFloat.Operation.GREATER, 1f, 1f, false)]
    public void Math_float_comparisons(RySequenceNodeMathFloat.Operation op, float a, float b, bool result)
    {
        var n = Float(op, a, b);
        Assert.Equal(RyValue.Bool(result), Out(n));
        Assert.Equal(typeof(bool), n.m_Out.GetCast());
    }

    [Theory]
    [InlineData(RySequenceNodeMathBoolean.Operation.EQUAL, false, false, true)] // both unlinked: false == false
    [InlineData(RySequenceNodeMathBoolean.Operation.AND, true, false, false)]
    [InlineData(RySequenceNodeMathBoolean.Operation.OR, true, false, true)]
    [InlineData(RySequenceNodeMathBoolean.Operation.XOR, true, true, false)]
    [InlineData(RySequenceNodeMathBoolean.Operation.NOT, true, true, false)]
    [InlineData(RySequenceNodeMathBoolean.Operation.NOT_EQUAL, true, false, true)]
    public void Math_boolean(RySequenceNodeMathBoolean.Operation op, bool a, bool b, bool result)
    {
        var n = _seq.AddNode<RySequenceNodeMathBoolean>();
        n.m_Operation.Assign(op);
        var pa = _seq.AddNode<RySequenceNodeParameterBoolean>();
        var pb = _seq.AddNode<RySequenceNodeParameterBoolean>();
        pa.m_Parameter.m_Value = a;
        pb.m_Parameter.m_Value = b;
        // The row with two false values skips the links and so reads bare inputs, which count as
        // false. Rows with at least one true link both sides, so a false value also arrives
        // through a link.
        if (a || b)
        {
            n.m_A.Link(pa);
            n.m_B.Link(pb);
        }
        Assert.Equal(RyValue.Bool(result), Out(n));
    }

    [Fact]
    public void Math_boolean_hides_the_inputs_its_operation_does_not_use()
    {
        var n = _seq.AddNode<RySequenceNodeMathBoolean>();
        n.m_Operation.Assign(RySequenceNodeMathBoolean.Operation.NOT);
        Assert.Equal((true, false), (n.m_A.IsShown(), n.m_B.IsShown()));
        // The same node is switched over, so visibility has to be worked out from the current
        // operation and not fixed when the node is added.
        n.m_Operation.Assign(RySequenceNodeMathBoolean.Operation.RANDOM);
        Assert.Equal((false, false), (n.m_A.IsShown(), n.m_B.IsShown()));
        Assert.False(n.m_A.HasEditor());
    }

    [Fact]
    public void Two_inputs_linked_to_one_random_output_see_different_values()
    {
        var random = Integer(Operation.RANDOM, 0, 1_000_000);
        var compare = Integer(Operation.EQUAL, 0, 0);
        compare.m_A.Link(random);
        compare.m_B.Link(random);
        // Each input pulls the source for itself, so one comparison draws two numbers. They match
        // about once in a million; a value shared between the two inputs would make EQUAL true on
        // all five pulls.
        Assert.Contains(Enumerable.Range(0, 5).Select(_ => Out(compare).AsBool), v => !v);
    }

    [Fact]
    public void Values_pull_through_a_chain_of_linked_nodes_at_each_read()
    {
        var counter = _host.Asset<RyIntegerAsset>("""{ "type": "RyIntegerAsset", "m_Default": 1 }""");
        var variable = _seq.AddNode<RySequenceNodeParameterVariable>();
        variable.m_Parameter.Assign(counter);
        RySequenceNode last = variable;
        for (int i = 0; i < 10; i++)
        {
            // A is left at 0 because the link replaces it; B adds one. A pull at the end walks
            // back through ten such nodes to the asset, giving 1 + 10.
            var add = Integer(Operation.ADD, 0, 1);
            add.m_A.Link(last);
            last = add;
        }
        Assert.Equal(11, Out(last).AsInt);
        // Only the asset changes. Getting 100 + 10 next shows that no node on the way kept its
        // earlier result.
        counter.Set(100);
        Assert.Equal(110, Out(last).AsInt);
    }

    [Fact]
    public void Parameter_variable_gives_a_components_scene_object_where_one_is_asked_for()
    {
        var asset = _host.Asset<RyComponentAsset>("""{ "type": "RyComponentAsset", "m_ExpectedTypeName": "TestMarker" }""");
        var obj = _host.World.CreateObject("Crab");
        var marker = obj.AddComponent<TestMarker>();
        var other = obj.AddComponent<TestOther>();
        asset.Set(marker);
        var variable = _seq.AddNode<RySequenceNodeParameterVariable>();
        // With no asset assigned the output has no usable type and no value. Once assigned, the
        // type comes from the asset's m_ExpectedTypeName.
        Assert.Equal(typeof(RyTypes.Invalid), variable.m_Out.GetCast());
        Assert.Equal(RyValue.None, Out(variable));
        variable.m_Parameter.Assign(asset);
        Assert.Equal(typeof(TestMarker), variable.m_Out.GetCast());
        Assert.Equal(RyValue.Object(marker), Out(variable, typeof(Component)));
        // The variable holds the component in both pulls; the requested type decides whether the
        // component or the object that owns it comes back.
        Assert.Equal(RyValue.Object(obj), Out(variable, typeof(SceneObject)));

        var get = _seq.AddNode<RySequenceNodeGetComponent>();
        get.m_TypeName.Assign("TestOther");
        // The lookup accepts a component as its starting point and searches the object it sits on,
        // so the marker leads to its sibling TestOther.
        get.m_In.Link(variable);
        Assert.Equal(RyValue.Object(other), Out(get));
    }

    [Fact]
    public void Parameter_object_names_its_own_type_when_none_is_given()
    {
        var marker = _host.World.CreateObject("Crab").AddComponent<TestMarker>();
        var p = _seq.AddNode<RySequenceNodeParameterObject>();
        Assert.Equal(typeof(RyTypes.Invalid), p.m_Out.GetCast());
        // Assign, rather than a write to m_Value, is under test: it fills the empty type name with
        // the full name of the object's type, and the output's type then follows from that name.
        p.m_Parameter.Assign(marker);
        Assert.Equal("Tamtiles.Framework.Tests.TestMarker", p.m_TypeName.m_Value);
        Assert.Equal(typeof(TestMarker), p.m_Out.GetCast());
        Assert.Equal(RyValue.Object(marker), Out(p));
    }

    [Fact]
    public void Get_component_and_get_parent()
    {
        var parent = _host.World.CreateObject("Parent");
        var child = _host.World.CreateObject("Child", parent.Transform);
        var marker = child.AddComponent<TestMarker>();
        var source = _seq.AddNode<RySequenceNodeParameterObject>();
        var get = _seq.AddNode<RySequenceNodeGetComponent>();
        get.m_In.Link(source);
        get.m_TypeName.Assign("TestMarker");
        var up = _seq.AddNode<RySequenceNodeGetParent>();
        up.m_In.Link(source);

        // An object and a component on it must lead to the same answers, since both nodes work
        // from the owning object.
        foreach (EngineObject o in new EngineObject[] { child, marker })
        {
            source.m_Parameter.m_Value = o;
            Assert.Equal(RyValue.Object(marker), Out(get));
            Assert.Equal(RyValue.Object(parent), Out(up));
        }
        // The marker sits on the child, so None here shows that the search does not descend. The
        // parent has no parent of its own either.
        source.m_Parameter.m_Value = parent;
        Assert.Equal(RyValue.None, Out(get));
        Assert.Equal(RyValue.None, Out(up));
        source.m_Parameter.m_Value = null;
        Assert.Equal(RyValue.None, Out(get));
        get.m_TypeName.Assign("NoSuchType");
        // The child does carry a marker, so None can only come from the type name that does not
        // resolve.
        source.m_Parameter.m_Value = child;
        Assert.Equal(RyValue.None, Out(get));
        Assert.False(get.m_TypeName.IsValid());
        Assert.Equal(typeof(SceneObject), up.m_Out.GetCast());
    }

    [Fact]
    public void Is_active_is_valid_and_is_active_behaviour()
    {
        var obj = _host.World.CreateObject("Crab");
        var marker = obj.AddComponent<TestMarker>();
        var source = _seq.AddNode<RySequenceNodeParameterObject>();
        var active = _seq.AddNode<RySequenceNodeIsActive>();
        active.m_Object.Link(source);
        var valid = _seq.AddNode<RySequenceNodeIsValid>();
        valid.m_In.Link(source);
        var behaviour = _seq.AddNode<RySequenceNodeIsActiveBehavior>();
        behaviour.m_Behaviour.m_Value = marker;

        Assert.True(Out(active).AsBool); // empty counts as active
        Assert.False(Out(valid).AsBool);
        source.m_Parameter.m_Value = marker;
        Assert.True(Out(active).AsBool && Out(valid).AsBool && Out(behaviour).AsBool);
        marker.Enabled = false;
        Assert.False(Out(active).AsBool);
        Assert.False(Out(behaviour).AsBool);
        // Switched back on first, so that the next false can only come from the inactive object.
        marker.Enabled = true;
        obj.SetActive(false);
        Assert.False(Out(active).AsBool);
        Assert.True(Out(behaviour).AsBool); // its own flag only
        // A transform stands for its object here, and that object is still inactive.
        source.m_Parameter.m_Value = obj.Transform;
        Assert.False(Out(active).AsBool);
        _host.World.DestroyImmediate(obj);
        // The C# reference outlives the destroyed object and is not null, so the nodes have to
        // test for destruction as well.
        source.m_Parameter.m_Value = marker;
        Assert.False(Out(valid).AsBool);
        Assert.False(Out(behaviour).AsBool);
    }

    [Fact]
    public void Assign_variable_writes_the_input_of_the_assets_kind()
    {
        var mood = _host.Asset<RyEnumAsset>("""{ "type": "RyEnumAsset", "m_ExpectedTypeName": "TestMood" }""");
        var flag = _host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset" }""");
        var big = _host.Asset<RyLongAsset>("""{ "type": "RyLongAsset", "m_Default": 5 }""");
        var comp = _host.Asset<RyComponentAsset>("""{ "type": "RyComponentAsset" }""");
        var assign = _seq.AddNode<RySequenceNodeVariableAssign>();
        // Each kind of value has its own input. Both are filled once, and the assigned asset
        // decides which one Execute reads.
        assign.m_Integer.m_Value = 0;
        assign.m_Boolean.m_Value = true;
        // The log must be attached before Execute. The stored value does not change, so the
        // announcement is the one sign of the write.
        var moodLog = ChangeLog.On(mood);

        assign.m_Variable.Assign(mood);
        Assert.True(assign.m_Integer.IsShown());
        Assert.False(assign.m_Boolean.IsShown());
        assign.Execute(); // 0 again: an enum asset announces it all the same
        Assert.Single(moodLog.Changes);

        assign.m_Variable.Assign(flag);
        assign.Execute();
        Assert.True(flag.Get());

        assign.m_Variable.Assign(big);
        assign.Execute();
        Assert.Equal(5, big.Get()); // a long asset is left alone

        var marker = _host.World.CreateObject("M").AddComponent<TestMarker>();
        // The asset is filled first so that the null read back proves a write and not merely a
        // starting value.
        comp.Set(marker);
        assign.m_Variable.Assign(comp);
        assign.Execute(); // the Component input is empty
        Assert.Null(comp.Get());

        // Without a variable, Execute does nothing and reports nothing. The closing check also
        // covers the skipped long asset.
        assign.m_Variable.Assign(null);
        assign.Execute();
        _host.NoErrors();
    }

    [Fact]
    public void Distance_between_transforms()
    {
        var a = _host.World.CreateObject("A");
        var b = _host.World.CreateObject("B");
        // A 3-4-5 triangle: the distance is 5 and its square 25.
        b.Transform.Position = new Vector3(3, 4, 0);
        var d = _seq.AddNode<RySequenceNodeDistance>();
        d.m_First.m_Value = a.Transform;
        d.m_Second.m_Value = b.Transform;
        Assert.Equal(5f, Out(d).AsFloat, 5);
        d.m_Squared.m_Value = true;
        Assert.Equal(25f, Out(d).AsFloat, 5);

        d.m_Second.m_Value = null;
        Assert.Equal(RyValue.Float(0f), Out(d));
        // The second pull with the transform missing. The error is logged on each pull, not once
        // per node, which makes two.
        Out(d);
        Assert.Equal(2, _host.Recorder.Errors.Count(e => e.Message == "Transform not available from: Script (RySequenceNodeDistance)"));
        Assert.False(d.m_Second.IsValid());
    }

    /// <summary>
    /// The box keeps its default size, and the rows put its half extent at 0.5 with the surface
    /// counted as inside. It stands at x = 10 so that its position has to enter the test. 10.5 is
    /// exact in a float, so the surface row is not blurred by rounding. No frame runs between the
    /// moves and the pull.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]    // the centre
    [InlineData(0.5f, 0f, true)]  // on the surface
    [InlineData(0.49f, 0.3f, true)]
    [InlineData(0.51f, 0f, false)]
    [InlineData(2f, 2f, false)]
    public void Overlaps_tests_a_position_against_a_collider(float x, float z, bool inside)
    {
        var box = _host.World.CreateObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(10, 0, 0);
        var point = _host.World.CreateObject("Point");
        point.Transform.Position = new Vector3(10 + x, 0, z);
        var n = _seq.AddNode<RySequenceNodeOverlaps>();
        n.m_Position.m_Value = point.Transform;
        n.m_Collider.m_Value = box;
        Assert.Equal(RyValue.Bool(inside), Out(n));
    }

    [Fact]
    public void Overlaps_without_a_position_or_collider_is_reported_and_false()
    {
        var n = _seq.AddNode<RySequenceNodeOverlaps>();
        // Both inputs are missing, yet just the position is reported: it is checked first and ends
        // the evaluation. The collider's message appears once a position is there, which fixes the
        // order of the expected array.
        Assert.Equal(RyValue.Bool(false), Out(n));
        n.m_Position.m_Value = _host.World.CreateObject("Point").Transform;
        Assert.Equal(RyValue.Bool(false), Out(n));
        Assert.Equal(new[] { "Position not available from: Script (RySequenceNodeOverlaps)", "Collider not available from: Script (RySequenceNodeOverlaps)" },
            _host.Recorder.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Is_active_of_a_disabled_collider_is_false()
    {
        var box = _host.World.CreateObject("Box").AddComponent<SphereCollider>();
        var n = _seq.AddNode<RySequenceNodeIsActive>();
        n.m_Object.m_Value = box;
        Assert.True(Out(n).AsBool);
        // The object itself stays active, so the node has to look at the collider's own flag.
        box.Enabled = false;
        Assert.False(Out(n).AsBool);
    }
}
