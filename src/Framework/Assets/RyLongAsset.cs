/*
 * Keeps one 64-bit number; its operations compute from m_Value and pass the result to the
 * inherited Set. Division, modulo and shifts go through the long overloads of RyMath, which define
 * the results for awkward operands. Operands are plain numbers only, and loading copies the
 * default unchanged into m_Value without calling Set.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A shared 64-bit whole number; the same arithmetic rules as the integer asset, without a constraint.</summary>
public sealed class RyLongAsset : RyValueAsset<long>
{
    public long m_Default;

    public long GetDefault() => m_Default;

    public override Type? GetCast() => typeof(long);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? fromObject) => Set(m_Default, true, fromObject);

    /// <summary>
    /// Overflow wraps: adding 1 to the largest long gives the smallest.
    /// </summary>
    [ContentCallable]
    public void Add(long increment) => Set(unchecked(m_Value + increment), true, null);

    [ContentCallable]
    public void Subtract(long decrement) => Set(unchecked(m_Value - decrement), true, null);

    [ContentCallable]
    public void Multiply(long scalar) => Set(unchecked(m_Value * scalar), true, null);

    /// <summary>
    /// RyMath handles -1 apart, because dividing the smallest long by -1 directly would throw.
    /// </summary>
    [ContentCallable]
    public void Divide(long divisor) => Set(RyMath.Divide(m_Value, divisor), true, null);

    [ContentCallable]
    public void Modulo(long divisor) => Set(RyMath.Modulo(m_Value, divisor), true, null);

    [ContentCallable]
    public void And(long flags) => Set(m_Value & flags, true, null);

    [ContentCallable]
    public void Or(long flags) => Set(m_Value | flags, true, null);

    [ContentCallable]
    public void Xor(long flags) => Set(m_Value ^ flags, true, null);

    [ContentCallable]
    public void Not() => Set(~m_Value, true, null);

    /// <summary>
    /// Only the low six bits of the count are used, so 65 shifts by 1.
    /// </summary>
    [ContentCallable]
    public void ShiftL(int bits) => Set(RyMath.ShiftLeft(m_Value, bits), true, null);

    [ContentCallable]
    public void ShiftR(int bits) => Set(RyMath.ShiftRight(m_Value, bits), true, null);

    protected override void OnLoaded() => m_Value = m_Default;

    protected override RyValue Wrap(long value) => RyValue.Long(value);
}
