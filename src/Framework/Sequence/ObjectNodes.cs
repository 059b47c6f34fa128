/*
 * Changes scene objects, components and transforms when a sequence reaches one of these nodes.
 * Constructors create the inputs, Execute reads them and applies the change within the call, and
 * GetNextNode hands the sequence the node linked to the exit. A missing object does not end the
 * chain: Activate skips it silently, the other nodes report it through NotAvailable, and the
 * sequence goes on either way. Both activation nodes share one Operation enum and one rule,
 * NewState, for turning it into a flag.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>Switches a scene object, a component or a collider on, off, or to the other state.</summary>
public sealed class RySequenceNodeActivate : RySequenceNode
{
    public const string NodeContextMenu = "State/Activate (A)";
    public const char NodeHotKey = 'A';

    public enum Operation
    {
        ENABLE = 0,
        DISABLE = 1,
        TOGGLE = 2,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<EngineObject?> m_Object;
    public readonly BindingInput<Operation> m_Operation;

    public RySequenceNodeActivate()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Object = Input<EngineObject?>("Object", label: "");
        // Tests only that a value is assigned; whether the object is still alive is checked when
        // the node executes.
        m_Object.m_Verify = () => m_Object.m_Value is not null;
        m_Operation = Input("Operation", Operation.ENABLE, label: "", pin: false);
    }

    public override string? NodeTitle => "Activate (A)";

    /// <summary>
    /// The sequence asks for this after Execute even if Execute threw, because it logs the
    /// exception and carries on.
    /// </summary>
    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// Picks the flag to change by the runtime type of the object. Null, a destroyed object or
    /// another kind, such as an asset, matches no case and is left alone. Switching off the object
    /// that holds the sequence does not cut the chain at once: nodes that act immediately still
    /// run, but a play that then has to wait is dropped.
    /// </summary>
    public override void Execute()
    {
        var target = m_Object.GetValue().AsEngineObject;
        var operation = m_Operation.Read();
        switch (target)
        {
            case SceneObject { IsDestroyed: false } so:
                // TOGGLE works from the object's own flag, not its state in the hierarchy: an
                // object whose flag is on under an inactive parent gets its flag turned off. An
                // unknown operation yields null, which fails the bool pattern, so SetActive is not
                // called.
                if (NewState(operation, so.ActiveSelf) is bool active) so.SetActive(active);
                break;
            // Every component can be enabled, colliders included: the component's own flag changes.
            case Component { IsDestroyed: false } c:
                if (NewState(operation, c.Enabled) is bool enabled) c.Enabled = enabled;
                break;
            // A transform cannot be enabled: its scene object is switched instead.
            case Transform { IsDestroyed: false } t:
                if (NewState(operation, t.Object.ActiveSelf) is bool objectActive) t.Object.SetActive(objectActive);
                break;
        }
    }

    /// <summary>The state an operation asks for, from the current one; none for a value the node does not know.</summary>
    internal static bool? NewState(Operation operation, bool current) => operation switch
    {
        Operation.ENABLE => true,
        Operation.DISABLE => false,
        Operation.TOGGLE => !current,
        _ => null,
    };
}

/// <summary>Switches a component's own enabled flag. Kept for old graphs: Activate does the same and more.</summary>
public sealed class RySequenceNodeActivateBehavior : RySequenceNode
{
    public const string NodeContextMenu = "State/Activate Behavior (T)";
    public const char NodeHotKey = 'T';
    public const bool Deprecated = true;

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Component?> m_Behavior;
    public readonly BindingInput<RySequenceNodeActivate.Operation> m_Operation;

    /// <summary>
    /// Passed by ref to NotAvailable, so what is stored here lasts between executions of this node.
    /// </summary>
    private string? _missing;

    public RySequenceNodeActivateBehavior()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Behavior = Input<Component?>("Behavior", label: "");
        m_Behavior.m_Verify = () => m_Behavior.m_Value is not null;
        m_Operation = Input("Operation", RySequenceNodeActivate.Operation.ENABLE, label: "", pin: false);
    }

    public override string? NodeTitle => "Activate Behavior (T)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var behavior = m_Behavior.Read();
        // Covers both an unset and a destroyed component, so the flag below is touched only on a
        // live one.
        if (!behavior.IsAlive())
        {
            NotAvailable(ref _missing, "Behavior");
            return;
        }
        if (RySequenceNodeActivate.NewState(m_Operation.Read(), behavior.Enabled) is bool enabled) behavior.Enabled = enabled;
    }
}

/// <summary>Gives one transform the rotation, position or scale of another, or turns it toward the other.</summary>
public sealed class RySequenceNodeAlign : RySequenceNode
{
    public const string NodeContextMenu = "Animation/Align (A)";
    public const char NodeHotKey = 'A';

    [Flags]
    public enum Components
    {
        NONE = 0,
        POSITION = 1,
        ROTATION = 2,
        SCALE = 4,
        DIRECTION = 8,
        POSITION_X = 16,
        POSITION_Y = 32,
        POSITION_Z = 64,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    /// <summary>
    /// The transform that gets changed; m_Target is only read.
    /// </summary>
    public readonly BindingInput<Transform?> m_Source;
    public readonly BindingInput<Transform?> m_Target;
    public readonly BindingInput<Components> m_Components;

    private string? _missing;

    public RySequenceNodeAlign()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Source = Input<Transform?>("Source");
        m_Source.m_Verify = () => m_Source.m_Value is not null;
        m_Target = Input<Transform?>("Target");
        m_Target.m_Verify = () => m_Target.m_Value is not null;
        m_Components = Input("Components", Components.NONE);
    }

    public override string? NodeTitle => "Align (A)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var source = m_Source.Read();
        var target = m_Target.Read();
        var parts = m_Components.Read();
        if (!source.IsAlive() || !target.IsAlive())
        {
            NotAvailable(ref _missing, "Transform");
            return;
        }
        // Turning comes before moving because LookAt needs the source's old position. With
        // POSITION and DIRECTION together (1 + 8 = 9) the source first faces the target and then
        // moves onto it; in the other order both would share one point and leave no direction to
        // face.
        if ((parts & Components.DIRECTION) != 0) source.LookAt(target.Position);
        else if ((parts & Components.ROTATION) != 0) source.Rotation = target.Rotation;

        if ((parts & Components.POSITION) != 0) source.Position = target.Position;
        else if ((parts & (Components.POSITION_X | Components.POSITION_Y | Components.POSITION_Z)) != 0)
        {
            // Axes without a flag keep the source's own value. With X and Z chosen (16 + 64 = 80),
            // a source at (1, 2, 3) and a target at (7, 8, 9) give (7, 2, 9), assigned in one step
            // at the end.
            var p = source.Position;
            var to = target.Position;
            if ((parts & Components.POSITION_X) != 0) p.X = to.X;
            if ((parts & Components.POSITION_Y) != 0) p.Y = to.Y;
            if ((parts & Components.POSITION_Z) != 0) p.Z = to.Z;
            source.Position = p;
        }

        // Copies the scale relative to each transform's parent, so two transforms under
        // differently scaled parents can still differ in world size.
        if ((parts & Components.SCALE) != 0) source.LocalScale = target.LocalScale;
    }
}

/// <summary>Puts a transform under another one (or an ancestor of it), keeping its world or its local placement.</summary>
public sealed class RySequenceNodeAttach : RySequenceNode
{
    public const string NodeContextMenu = "Animation/Attach (A)";
    public const char NodeHotKey = 'A';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    /// <summary>
    /// Here m_Target is the transform that gets moved and m_Source the new parent, the reverse of
    /// the roles in the align node.
    /// </summary>
    public readonly BindingInput<Transform?> m_Target;
    public readonly BindingInput<Transform?> m_Source;
    public readonly BindingInput<bool> m_Space;
    public readonly BindingInput<int> m_Level;

    private string? _missing;

    public RySequenceNodeAttach()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Target = Input<Transform?>("Child");
        m_Target.m_Verify = () => m_Target.m_Value is not null;
        m_Source = Input<Transform?>("Parent");
        m_Source.m_Verify = () => m_Source.m_Value is not null;
        m_Space = Input("Space", true, label: "World Space");
        m_Level = Input("Level", 1);
    }

    public override string? NodeTitle => "Attach (A)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var child = m_Target.Read();
        var parent = m_Source.Read();
        bool worldSpace = m_Space.Read();
        int level = m_Level.Read();
        // No child is nothing to attach; a parent that was set but is gone would send the child to the top of
        // the scene by accident, so both are content errors.
        if (!child.IsAlive() || (parent is not null && parent.IsDestroyed))
        {
            NotAvailable(ref _missing, "Transform");
            return;
        }
        // Level 1 means the given parent itself, and each further level climbs one ancestor: level
        // 3 from a hand under an arm under a body ends at the body. The climb stops at the topmost
        // transform when the level is too high, and 0 or a negative level acts like 1. An unset
        // parent stays null, which puts the child at the top of the scene.
        for (int i = 1; i < level && parent?.Parent is { } up; i++) parent = up;
        child.SetParent(parent, worldSpace);
    }
}
