using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A shared 64-bit whole number; the same arithmetic rules as the integer asset, without a constraint.</summary>
public sealed class RyLongAsset : RyValueAsset<long>
{
    public long m_Default;

    public long GetDefault() => m_Default;

    public override Type? GetCast() => typeof(long);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? FromObject) => Set(m_Default, true, FromObject);

    public void Add(long Increment) => Set(unchecked(m_Value + Increment), true, null);

    public void Subtract(long Decrement) => Set(unchecked(m_Value - Decrement), true, null);

    public void Multiply(long Scalar) => Set(unchecked(m_Value * Scalar), true, null);

    public void Divide(long Divisor) => Set(RyMath.Divide(m_Value, Divisor), true, null);

    public void Modulo(long Divisor) => Set(RyMath.Modulo(m_Value, Divisor), true, null);

    public void And(long Flags) => Set(m_Value & Flags, true, null);

    public void Or(long Flags) => Set(m_Value | Flags, true, null);

    public void Xor(long Flags) => Set(m_Value ^ Flags, true, null);

    public void Not() => Set(~m_Value, true, null);

    public void ShiftL(int Bits) => Set(RyMath.ShiftLeft(m_Value, Bits), true, null);

    public void ShiftR(int Bits) => Set(RyMath.ShiftRight(m_Value, Bits), true, null);

    protected override void OnLoaded() => m_Value = m_Default;

    protected override RyValue Wrap(long value) => RyValue.Long(value);
}
