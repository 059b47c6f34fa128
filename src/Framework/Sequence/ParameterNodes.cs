/*
 * Holds named constants that tools list and edit through the GetParameter and SetParameterValue
 * methods, while a running graph reads them through GetOutput. The base class owns the label, and
 * each subclass adds the stored value and creates the output. Plain types fix their output type in
 * the constructor. The object and variable nodes instead clear m_Out.m_Type when an input changes
 * and supply an m_Initialize callback that works it out again.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>A named constant of a sequence; tools list and edit the parameters, the game reads their output.</summary>
public abstract class RySequenceNodeParameter : RySequenceNode
{
    public readonly BindingInput<string?> m_Label;
    /// <summary>
    /// Each subclass constructor must assign this, since only there is the output type known; until
    /// then GetParameterType would fail on null. It cannot be readonly, because a derived
    /// constructor may not assign a base class's readonly field.
    /// </summary>
    public BindingOutput m_Out = null!;

    protected RySequenceNodeParameter()
    {
        m_Label = Input<string?>("Label", pin: false);
    }

    public override float NodeInputWidth => 150f;

    public virtual Type? GetParameterType() => m_Out.GetCast();

    /// <summary>
    /// Gives the stored setting that SetParameterValue writes, which need not equal GetOutput: for
    /// a variable it is the asset, not the value inside it.
    /// </summary>
    public abstract RyValue GetParameterValue();

    public abstract void SetParameterValue(RyValue value);

    public string? GetParameterLabel() => m_Label.m_Value;
}

/// <summary>The parameter nodes with a plain typed constant.</summary>
public abstract class RySequenceNodeParameter<T> : RySequenceNodeParameter
{
    public readonly BindingInput<T> m_Parameter;

    protected RySequenceNodeParameter(string? label = "Default")
    {
        m_Parameter = Input<T>("Parameter", label: label, pin: false);
        m_Out = Output(typeof(T));
    }

    /// <summary>
    /// The value goes out as T; expectedType is not consulted.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType) => RyValue.From(m_Parameter.m_Value);

    public override RyValue GetParameterValue() => RyValue.From(m_Parameter.m_Value);

    public override void SetParameterValue(RyValue value) => m_Parameter.SetValue(value);
}

/// <summary>
/// The typed nodes add only their titles and menu entries; storage, output and editing come from
/// the generic base.
/// </summary>
public sealed class RySequenceNodeParameterBoolean : RySequenceNodeParameter<bool>
{
    public const string NodeContextMenu = "Parameters/Boolean";

    public override string? NodeTitle => "Boolean";
}

public sealed class RySequenceNodeParameterFloat : RySequenceNodeParameter<float>
{
    public const string NodeContextMenu = "Parameters/Float";

    public override string? NodeTitle => "Float";
}

public sealed class RySequenceNodeParameterInteger : RySequenceNodeParameter<int>
{
    public const string NodeContextMenu = "Parameters/Integer";

    public override string? NodeTitle => "Integer";
}

public sealed class RySequenceNodeParameterString : RySequenceNodeParameter<string?>
{
    public const string NodeContextMenu = "Parameters/String (S)";
    public const char NodeHotKey = 'S';

    public override string? NodeTitle => "String (S)";
}

/// <summary>An engine object constant (a scene object, a component or an asset), with the type tools show for it.</summary>
public sealed class RySequenceNodeParameterObject : RySequenceNodeParameter
{
    public const string NodeContextMenu = "Parameters/Object (O)";
    public const char NodeHotKey = 'O';

    public readonly BindingInput<EngineObject?> m_Parameter;
    public readonly BindingInput<string?> m_TypeName;

    public RySequenceNodeParameterObject()
    {
        m_Parameter = Input<EngineObject?>("Parameter", label: "", pin: false);
        m_TypeName = Input<string?>("TypeName", label: "Type", pin: false);
        m_Out = Output(null);
        // The type comes from the name, not from the object held, so the output can be typed while
        // no object is set.
        m_Out.m_Initialize = () => m_Out.m_Type = RyTypes.GetTypeFromName(m_TypeName.m_Value, typeof(RyTypes.Invalid));
        m_Parameter.m_Changed = () =>
        {
            // An object set while no type is named names its own type.
            if (string.IsNullOrEmpty(m_TypeName.m_Value) && !m_TypeName.IsPinned() && m_Parameter.m_Value is { } o)
            {
                m_TypeName.m_Value = o.GetType().FullName;
                m_Out.m_Type = null;
            }
        };
        m_TypeName.m_Changed = () => m_Out.m_Type = null;
    }

    public override string? NodeTitle => "Object (O)";

    public override RyValue GetOutput(string id, Type expectedType) => RyValue.Object(m_Parameter.m_Value);

    public override RyValue GetParameterValue() => RyValue.Object(m_Parameter.m_Value);

    public override void SetParameterValue(RyValue value) => m_Parameter.SetValue(value);
}

/// <summary>Reads a variable asset: its value, or a component asset's component (its scene object where one is asked for).</summary>
public sealed class RySequenceNodeParameterVariable : RySequenceNodeParameter
{
    public const string NodeContextMenu = "Parameters/Variable (V)";
    public const char NodeHotKey = 'V';

    public readonly BindingInput<RyVariableAsset?> m_Parameter;

    public RySequenceNodeParameterVariable()
    {
        m_Parameter = Input<RyVariableAsset?>("Parameter", label: "", pin: false);
        m_Out = Output(null);
        // Falls back to Invalid both when no asset is set and when the asset reports no type.
        m_Out.m_Initialize = () => m_Out.m_Type = m_Parameter.m_Value?.GetCast() ?? typeof(RyTypes.Invalid);
        m_Parameter.m_Changed = () => m_Out.m_Type = null;
    }

    public override string? NodeTitle => "Variable (V)";

    public override RyValue GetOutput(string id, Type expectedType)
    {
        var variable = m_Parameter.m_Value;
        if (variable is null || variable.IsDestroyed) return RyValue.None;
        var value = variable.GetGeneric();
        // Applies only when exactly SceneObject is asked for: a variable holding a component then
        // yields the object it sits on. Any other expected type gets the value unchanged.
        if (expectedType == typeof(SceneObject) && value.AsEngineObject is Component c) return RyValue.Object(c.Object);
        return value;
    }

    /// <summary>
    /// Returns the asset itself, while GetParameterType describes the value the asset holds, so the
    /// two need not match.
    /// </summary>
    public override RyValue GetParameterValue() => RyValue.Object(m_Parameter.m_Value);

    public override void SetParameterValue(RyValue value) => m_Parameter.SetValue(value);
}
