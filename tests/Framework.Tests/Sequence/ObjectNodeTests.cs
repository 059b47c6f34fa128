/*
 * Checks the sequence nodes that switch scene objects on and off, align one transform with another
 * and attach one to a parent. The helpers Activate, Align and Attach add a fresh node to the
 * shared sequence, fill its inputs directly and call Execute, so no entry, link or play takes
 * part. Results are read back from the objects, and a missing input shows as an error in the
 * host's recorder. xUnit builds the class anew for each test case, so host and sequence are not
 * shared between cases.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceNodeActivate;

namespace Tamtiles.Framework.Tests.Sequence;

public class ObjectNodeTests
{
    private readonly HeadlessHost _host = Hosts.Memory();
    private readonly RySequence _seq;

    public ObjectNodeTests()
    {
        _host.Step();
        _seq = _host.Sequence();
    }

    /// <summary>
    /// The position is set after the parent and is a world position, so a child left at the default
    /// sits at the world origin and not at its parent.
    /// </summary>
    private SceneObject Obj(string name, Vector3 position = default, Transform? parent = null)
    {
        var o = _host.World.CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// The target is typed as EngineObject so that objects, components, transforms, assets and null
    /// can all go through the same input.
    /// </summary>
    private void Activate(EngineObject? target, Operation operation)
    {
        var node = _seq.AddNode<RySequenceNodeActivate>();
        node.m_Object.m_Value = target;
        node.m_Operation.m_Value = operation;
        node.Execute();
    }

    [Fact]
    public void Activate_toggles_an_object_and_a_second_toggle_restores_it()
    {
        var door = Obj("Door");
        door.SetActive(false);
        Activate(door, Operation.TOGGLE);
        Assert.True(door.ActiveSelf);
        Activate(door, Operation.TOGGLE);
        Assert.False(door.ActiveSelf);
        // The second ENABLE finds the door already on and must leave it on, which tells setting
        // apart from flipping.
        Activate(door, Operation.ENABLE);
        Activate(door, Operation.ENABLE);
        Assert.True(door.ActiveSelf);
    }

    [Fact]
    public void Activate_switches_a_collider_itself_a_transform_its_object_and_nothing_quietly()
    {
        var wall = Obj("Wall");
        var box = wall.AddComponent<BoxCollider>();
        Activate(box, Operation.DISABLE);
        Assert.False(box.Enabled);
        Assert.True(wall.ActiveSelf);

        var marker = Obj("Marker").AddComponent<TestMarker>();
        Activate(marker, Operation.TOGGLE);
        Assert.False(marker.Enabled);

        var sign = Obj("Sign");
        Activate(sign.Transform, Operation.DISABLE);
        Assert.False(sign.ActiveSelf);

        // The total of entries is compared, not the errors, so a warning or a plain log line for
        // null or for the asset would fail the test too.
        int lines = _host.Recorder.Entries.Count();
        Activate(null, Operation.TOGGLE);
        Activate(_host.Asset<RyBooleanAsset>("""{ "type": "RyBooleanAsset" }"""), Operation.DISABLE);
        Assert.Equal(lines, _host.Recorder.Entries.Count());
    }

    [Fact]
    public void Activate_behavior_flips_the_flag_and_reports_a_missing_component()
    {
        var marker = Obj("Marker").AddComponent<TestMarker>();
        var node = _seq.AddNode<RySequenceNodeActivateBehavior>();
        node.m_Behavior.m_Value = marker;
        node.m_Operation.m_Value = Operation.TOGGLE;
        // The marker starts enabled, so three toggles give off, on, off; an even number would end
        // where it began and prove nothing.
        node.Execute();
        node.Execute();
        node.Execute();
        Assert.False(marker.Enabled);
        // Unlike the Activate node, which passes over null silently, this node logs an error.
        node.m_Behavior.m_Value = null;
        node.Execute();
        Assert.Contains("Behavior not available from: ", _host.Errors());
    }

    /// <summary>
    /// Source starts at (1, 2, 3) and target at (4, 5, 6), so a result shows where its coordinates
    /// came from: X and Z together give (4, 2, 6). In the first row POSITION outweighs POSITION_X,
    /// which alone would give (4, 2, 3).
    /// </summary>
    [Theory]
    [InlineData(RySequenceNodeAlign.Components.POSITION | RySequenceNodeAlign.Components.POSITION_X, 4f, 5f, 6f)]
    [InlineData(RySequenceNodeAlign.Components.POSITION_Y, 1f, 5f, 3f)]
    [InlineData(RySequenceNodeAlign.Components.POSITION_X | RySequenceNodeAlign.Components.POSITION_Z, 4f, 2f, 6f)]
    [InlineData(RySequenceNodeAlign.Components.NONE, 1f, 2f, 3f)]
    public void Align_copies_the_whole_position_or_only_the_coordinates_asked_for(RySequenceNodeAlign.Components parts, float x, float y, float z)
    {
        var source = Obj("Source", new Vector3(1, 2, 3));
        var target = Obj("Target", new Vector3(4, 5, 6));
        Align(source, target, parts);
        Assert.Equal(new Vector3(x, y, z), source.Transform.Position);
    }

    [Fact]
    public void Align_prefers_direction_to_rotation_and_copies_scale()
    {
        var source = Obj("Source");
        var target = Obj("Target", new Vector3(5, 0, 0));
        // The half turn keeps the target's forward on the z axis, while the way from source to
        // target runs along x, so the forward vector checked below shows which of the two flags
        // won.
        target.Transform.Rotation = Rotations.FromEuler(0, 180, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        Align(source, target, RySequenceNodeAlign.Components.DIRECTION | RySequenceNodeAlign.Components.ROTATION | RySequenceNodeAlign.Components.SCALE);
        var forward = source.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());
        Assert.Equal(new Vector3(2, 2, 2), source.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, source.Transform.Position);

        Align(source, null, RySequenceNodeAlign.Components.POSITION);
        Assert.Contains("Transform not available from: ", _host.Errors());
    }

    private void Align(SceneObject source, SceneObject? target, RySequenceNodeAlign.Components parts)
    {
        var node = _seq.AddNode<RySequenceNodeAlign>();
        node.m_Source.m_Value = source.Transform;
        node.m_Target.m_Value = target?.Transform;
        node.m_Components.m_Value = parts;
        node.Execute();
    }

    private void Attach(Transform? child, Transform? parent, bool worldSpace = true, int level = 1)
    {
        var node = _seq.AddNode<RySequenceNodeAttach>();
        node.m_Target.m_Value = child;
        node.m_Source.m_Value = parent;
        node.m_Space.m_Value = worldSpace;
        node.m_Level.m_Value = level;
        node.Execute();
    }

    /// <summary>
    /// Hand is a child of Arm. Level 1 attaches to Hand itself, level 2 climbs one parent to Arm,
    /// and level 0 behaves like level 1.
    /// </summary>
    [Theory]
    [InlineData(1, "Hand")]
    [InlineData(2, "Arm")]
    [InlineData(3, "Arm")] // the climb stops at the top
    [InlineData(0, "Hand")]
    public void Attach_climbs_level_minus_one_parents_but_not_past_the_top(int level, string expected)
    {
        var arm = Obj("Arm");
        var hand = Obj("Hand", parent: arm.Transform);
        var ball = Obj("Ball");
        Attach(ball.Transform, hand.Transform, level: level);
        Assert.Equal(expected, ball.Transform.Parent?.Name);
    }

    [Fact]
    public void Attach_keeps_the_world_or_the_local_placement_and_an_empty_parent_means_the_top()
    {
        var cart = Obj("Cart", new Vector3(10, 0, 0));
        var kept = Obj("Kept", new Vector3(1, 0, 0));
        var jumped = Obj("Jumped", new Vector3(1, 0, 0));
        // Both start at x = 1 and the cart stands at x = 10. Keeping the world placement leaves 1;
        // keeping the local one makes it an offset from the cart, 10 + 1 = 11.
        Attach(kept.Transform, cart.Transform, worldSpace: true);
        Attach(jumped.Transform, cart.Transform, worldSpace: false);
        Assert.Equal(new Vector3(1, 0, 0), kept.Transform.Position);
        Assert.Equal(new Vector3(11, 0, 0), jumped.Transform.Position);

        // Detaching uses the default worldSpace of true, so the ball of x = 11 stays put. A null
        // parent is a valid request, but a null child, tried last, is an error.
        Attach(jumped.Transform, null);
        Assert.Null(jumped.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), jumped.Transform.Position);
        _host.NoErrors();

        Attach(null, cart.Transform);
        Assert.Contains("Transform not available from: ", _host.Errors());
    }
}
