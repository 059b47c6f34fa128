using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A shared true/false value.</summary>
public sealed class RyBooleanAsset : RyValueAsset<bool>
{
    public bool m_Default;

    public bool GetDefault() => m_Default;

    public override Type? GetCast() => typeof(bool);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? FromObject) => Set(m_Default, true, FromObject);

    public void Assign(bool Value) => Set(Value, true, null);

    public void Copy(RyBooleanAsset Other) { if (HasOperand(Other)) Set(Other.Get(), true, null); }

    public void And(RyBooleanAsset Other) { if (HasOperand(Other)) Set(m_Value && Other.Get(), true, null); }

    public void Or(RyBooleanAsset Other) { if (HasOperand(Other)) Set(m_Value || Other.Get(), true, null); }

    public void Not() => Set(!m_Value, true, null);

    protected override void OnLoaded() => m_Value = m_Default;

    protected override RyValue Wrap(bool value) => RyValue.Bool(value);
}
