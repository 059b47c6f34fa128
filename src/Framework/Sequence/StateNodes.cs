/*
 * Sequence nodes that write a variable asset or answer questions about scene objects. Each
 * constructor declares the node's ports and hangs callbacks on some of them to show, check or
 * reconfigure them. RySequenceNodeVariableAssign is a step in a chain: Execute does the write and
 * GetNextNode names the step after it. The others have no entry or exit and compute their answer
 * in GetOutput, reading their inputs anew on each call. Missing or destroyed objects lead to a
 * fallback result that differs from node to node, so check it before swapping one node for
 * another.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>The scene object of a scene object, a component or a transform; none otherwise.</summary>
internal static class RySceneObjects
{
    /// <summary>
    /// A destroyed component gives null before its Object is touched. A scene object is returned as
    /// it is, even when destroyed, so callers must test that themselves.
    /// </summary>
    public static SceneObject? Of(object? o) => o switch
    {
        SceneObject so => so,
        Component c => c.IsDestroyed ? null : c.Object,
        Transform t => t.Object,
        _ => null,
    };
}

/// <summary>Writes a variable asset with the input that matches its kind.</summary>
public sealed class RySequenceNodeVariableAssign : RySequenceNode
{
    public const string NodeContextMenu = "State/Assign Variable (V)";
    public const char NodeHotKey = 'V';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    /// <summary>
    /// The kind of asset held here decides which value input is shown and which one Execute reads.
    /// </summary>
    public readonly BindingInput<RyVariableAsset?> m_Variable;
    public readonly BindingInput<bool> m_Boolean;
    public readonly BindingInput<int> m_Integer;
    public readonly BindingInput<float> m_Float;
    public readonly BindingInput<string?> m_String;
    public readonly BindingInput<Component?> m_Component;

    /// <summary>
    /// The five value inputs share the label "Value" and are shown by the kind of asset, so they
    /// look like one field that changes type. Each m_Show test must agree with the matching case in
    /// Execute; otherwise an author would edit one input while another is written.
    /// </summary>
    public RySequenceNodeVariableAssign()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Variable = Input<RyVariableAsset?>("Variable", label: "", pin: false);
        // m_OnReconfigured is looked up when the variable changes, not here, so a handler attached
        // after construction is still called.
        m_Variable.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Boolean = Input<bool>("Boolean", label: "Value");
        m_Boolean.m_Show = () => m_Variable.m_Value is RyBooleanAsset;
        m_Integer = Input<int>("Integer", label: "Value");
        // Enum assets are set by number and share the integer input.
        m_Integer.m_Show = () => m_Variable.m_Value is RyIntegerAsset or RyEnumAsset;
        m_Float = Input<float>("Float", label: "Value");
        m_Float.m_Show = () => m_Variable.m_Value is RyFloatAsset;
        m_String = Input<string?>("String", label: "Value");
        m_String.m_Show = () => m_Variable.m_Value is RyStringAsset;
        m_Component = Input<Component?>("Component", label: "Value");
        m_Component.m_Show = () => m_Variable.m_Value is RyComponentAsset;
    }

    public override string? NodeTitle => "Assign Variable (V)";

    /// <summary>
    /// The chain goes on through Out whether or not Execute found an asset to write.
    /// </summary>
    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// Picks the case by the asset's runtime type. With no asset, or one of a kind not listed,
    /// nothing is written and no value input is read.
    /// </summary>
    public override void Execute()
    {
        switch (m_Variable.m_Value)
        {
            case RyBooleanAsset b: b.Set(m_Boolean.Read()); break;
            case RyIntegerAsset i: i.Set(m_Integer.Read()); break;
            case RyFloatAsset f: f.Set(m_Float.Read()); break;
            case RyStringAsset s: s.Set(m_String.Read()); break;
            // The cast turns anything that is not a component, a scene object included, into null,
            // and the asset is then set to null instead of the step throwing.
            case RyComponentAsset c: c.Set(m_Component.GetValue().AsEngineObject as Component); break;
            case RyEnumAsset e: e.Set(m_Integer.Read()); break;
        }
    }
}

/// <summary>The first component of a named type on a scene object (or on a component's object).</summary>
public sealed class RySequenceNodeGetComponent : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Get Component (G)";
    public const char NodeHotKey = 'G';

    public readonly BindingInput<SceneObject?> m_In;
    public readonly BindingOutput m_Out;
    public readonly BindingInput<string?> m_TypeName;

    public RySequenceNodeGetComponent()
    {
        m_In = Input<SceneObject?>("In", label: "");
        m_Out = Output(null);
        m_TypeName = Input<string?>("TypeName", label: "Type", pin: false);
        // The output's type depends on the typed name, so it is worked out here and not fixed in
        // the constructor. An unknown name falls back to RyTypes.Invalid, which m_Verify and
        // GetOutput test for.
        m_Out.m_Initialize = () => m_Out.m_Type = RyTypes.GetTypeFromName(m_TypeName.m_Value, typeof(RyTypes.Invalid));
        m_TypeName.m_Verify = () => RyTypes.IsTypeValid(m_Out.GetCast());
        m_TypeName.m_Changed = () =>
        {
            // The type belonging to the old name must go first, because GetOutput prefers a stored
            // m_Type. It is asked for again before the handlers run, so they see the output as it
            // now is.
            m_Out.m_Type = null;
            m_Out.GetCast();
            m_OnReconfigured?.Invoke();
        };
    }

    public override string? NodeTitle => "Get Component (G)";

    /// <summary>
    /// An invalid type ends the call before the input is read. When the object has no component of
    /// the type, the result wraps null.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var type = m_Out.m_Type ?? m_Out.GetCast();
        if (!RyTypes.IsTypeValid(type)) return RyValue.None;
        var obj = m_In.GetValue().AsEngineObject;
        // Only scene objects and components pass; a Transform gives no value here, although
        // RySceneObjects.Of would accept one.
        if (obj is not (SceneObject or Component) || obj.IsDestroyed) return RyValue.None;
        return RyValue.Object(RySceneObjects.Of(obj)?.GetComponent(type!));
    }
}

/// <summary>The scene object of the parent of a scene object or component.</summary>
public sealed class RySequenceNodeGetParent : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Get Parent (P)";
    public const char NodeHotKey = 'P';

    public readonly BindingInput<EngineObject?> m_In;
    public readonly BindingOutput m_Out;

    public RySequenceNodeGetParent()
    {
        m_In = Input<EngineObject?>("In", label: "");
        m_Out = Output(null);
        m_Out.m_Initialize = () => m_Out.m_Type = typeof(SceneObject);
    }

    public override string? NodeTitle => "Get Parent (P)";

    /// <summary>
    /// Accepts a scene object, a component or a transform. The destroyed test comes before
    /// Transform is used, since Of lets a destroyed scene object through. An object at the root has
    /// no parent, and the result then wraps null.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var obj = RySceneObjects.Of(m_In.GetValue().AsEngineObject);
        if (obj is null || obj.IsDestroyed) return RyValue.None;
        return RyValue.Object(obj.Transform.Parent?.Object);
    }
}

/// <summary>Whether an object is active in the scene (an empty input counts as active).</summary>
public sealed class RySequenceNodeIsActive : RySequenceNode
{
    public const string NodeContextMenu = "State/Is Active (I)";
    public const char NodeHotKey = 'I';

    public readonly BindingInput<EngineObject?> m_Object;
    public readonly BindingOutput m_Out;

    public RySequenceNodeIsActive()
    {
        m_Object = Input<EngineObject?>("Object");
        m_Out = Output(typeof(bool));
    }

    public override string? NodeTitle => "Is Active (I)";

    /// <summary>
    /// A component must be enabled and its object active, so an enabled component on an inactive
    /// object gives false. Each case asks for a live object, so a destroyed one falls through to
    /// the default and counts as active, just as an empty input does.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        bool active = m_Object.GetValue().AsEngineObject switch
        {
            SceneObject { IsDestroyed: false } so => so.ActiveInHierarchy,
            // Every component here can be enabled and disabled (colliders included).
            Component { IsDestroyed: false } c => c.Enabled && c.Object.ActiveInHierarchy,
            Transform { IsDestroyed: false } t => t.Object.ActiveInHierarchy,
            _ => true,
        };
        return RyValue.Bool(active);
    }
}

/// <summary>A component's own enabled flag, whatever its object's activity; false for anything else.</summary>
public sealed class RySequenceNodeIsActiveBehavior : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Active Behaviour";
    public const bool Deprecated = true;

    public readonly BindingInput<Component?> m_Behaviour;
    public readonly BindingOutput m_Out;

    public RySequenceNodeIsActiveBehavior()
    {
        m_Behaviour = Input<Component?>("Behaviour");
        m_Out = Output(typeof(bool));
    }

    public override string? NodeTitle => "Is Active";

    /// <summary>
    /// An empty or destroyed input gives false here but true in RySequenceNodeIsActive, and an
    /// enabled component on an inactive object gives true here but false there.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType) =>
        RyValue.Bool(m_Behaviour.GetValue().AsEngineObject is Component { IsDestroyed: false } c && c.Enabled);
}

/// <summary>Whether the input holds a live engine object.</summary>
public sealed class RySequenceNodeIsValid : RySequenceNode
{
    public const string NodeContextMenu = "State/IsValid (I)";
    public const char NodeHotKey = 'I';

    public readonly BindingInput<EngineObject?> m_In;
    public readonly BindingOutput m_Out;

    public RySequenceNodeIsValid()
    {
        m_In = Input<EngineObject?>("In", label: "");
        m_Out = Output(typeof(bool));
    }

    public override string? NodeTitle => "Is Valid (I)";

    /// <summary>
    /// Tells a missing or destroyed object from a live one, which RySequenceNodeIsActive cannot do,
    /// as it answers true for both.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType) => RyValue.Bool(m_In.GetValue().AsEngineObject.IsAlive());
}

/// <summary>The distance (or squared distance) between two transforms' world positions.</summary>
public sealed class RySequenceNodeDistance : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Distance (D)";
    public const char NodeHotKey = 'D';

    public readonly BindingInput<Transform?> m_First;
    public readonly BindingInput<Transform?> m_Second;
    public readonly BindingInput<bool> m_Squared;
    public readonly BindingOutput m_Out;

    /// <summary>
    /// Passed by reference to NotAvailable, so what that stores lasts from one GetOutput call to
    /// the next. One field serves both transforms.
    /// </summary>
    private string? _missing;

    public RySequenceNodeDistance()
    {
        m_First = Input<Transform?>("First");
        // Checks only that a value is set; whether the transform is still alive is tested on each
        // GetOutput call.
        m_First.m_Verify = () => m_First.m_Value is not null;
        m_Second = Input<Transform?>("Second");
        m_Second.m_Verify = () => m_Second.m_Value is not null;
        m_Squared = Input<bool>("Squared");
        m_Out = Output(typeof(float));
    }

    public override string? NodeTitle => "Distance (D)";

    /// <summary>
    /// Positions (0, 0, 0) and (3, 4, 0) give 5, or 25 when Squared is set. A missing transform
    /// gives 0, the same as two transforms in one place, so a chain that must tell these apart has
    /// to test the inputs itself.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var first = m_First.Read();
        var second = m_Second.Read();
        if (!first.IsAlive() || !second.IsAlive())
        {
            NotAvailable(ref _missing, "Transform");
            return RyValue.Float(0f);
        }
        float squared = Vector3.DistanceSquared(first.Position, second.Position);
        // The squared form skips the root, so it must be compared with a squared limit: 25 for a
        // range of 5 units.
        return RyValue.Float(m_Squared.Read() ? squared : MathF.Sqrt(squared));
    }
}

/// <summary>Whether a transform's position lies inside a collider or on its surface.</summary>
public sealed class RySequenceNodeOverlaps : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Overlaps (O)";
    public const char NodeHotKey = 'O';

    /// <summary>The squared distance, in single precision, under which the closest point counts as the position itself.</summary>
    public const float Tolerance = 1e-5f * 1e-5f;

    public readonly BindingInput<Transform?> m_Position;
    public readonly BindingInput<Collider?> m_Collider;
    public readonly BindingOutput m_Out;

    /// <summary>
    /// Kept apart so that the reports for the two inputs do not share state.
    /// </summary>
    private string? _missingPosition, _missingCollider;

    public RySequenceNodeOverlaps()
    {
        m_Position = Input<Transform?>("Position");
        m_Position.m_Verify = () => m_Position.m_Value is not null;
        m_Collider = Input<Collider?>("Collider");
        m_Collider.m_Verify = () => m_Collider.m_Value is not null;
        m_Out = Output(typeof(bool));
    }

    public override string? NodeTitle => "Overlaps (O)";

    /// <summary>
    /// Relies on ClosestPoint giving back the position itself, or nearly so, when it lies inside
    /// the collider. The position is tested first, so when both inputs are missing only the
    /// position is reported and the collider is not read.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var position = m_Position.Read();
        if (!position.IsAlive())
        {
            NotAvailable(ref _missingPosition, "Position");
            return RyValue.Bool(false);
        }
        var collider = m_Collider.Read();
        if (!collider.IsAlive())
        {
            NotAvailable(ref _missingCollider, "Collider");
            return RyValue.Bool(false);
        }
        var p = position.Position;
        // Compares squared distances, leaving room for rounding in ClosestPoint. A point 0.001
        // units outside gives about 1e-6, well above the limit of about 1e-10, and does not
        // overlap.
        return RyValue.Bool(Vector3.DistanceSquared(collider.ClosestPoint(p), p) < Tolerance);
    }
}
