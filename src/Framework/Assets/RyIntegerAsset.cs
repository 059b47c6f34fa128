/*
 * Keeps one int that content changes through arithmetic, bitwise and shift operations. Each
 * operation computes a result from m_Value and passes it to the inherited Set; the overloads
 * taking another asset check it with HasOperand, read its value and continue with that int. Refine
 * applies the range in m_MinMax, and serves both loading and the RefineValue override. RyMath
 * supplies the division, modulo and shift rules, so odd operands give a defined result instead of
 * an exception.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A pair of whole numbers: x is the minimum, y the maximum. Content writes it as [x, y].</summary>
public struct RyInt2 : IEquatable<RyInt2>
{
    public int x;
    public int y;

    public RyInt2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(RyInt2 other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is RyInt2 o && Equals(o);

    /// <summary>
    /// Combines the same two fields that Equals compares, so equal pairs hash alike. The result
    /// differs between processes, so it must not be stored.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>
/// A shared 32-bit whole number, optionally clamped to or wrapped around an inclusive range.
/// Arithmetic wraps silently; a division by zero gives 0 and a modulo by zero leaves the value as it is.
/// </summary>
public sealed class RyIntegerAsset : RyValueAsset<int>
{
    public enum Contraint
    {
        NONE = 0,
        CLAMP = 1,
        WRAP = 2,
    }

    public int m_Default;
    public Contraint m_Constraint;
    public RyInt2 m_MinMax;

    /// <summary>
    /// Returns the raw default, which the constraint may change on loading: with CLAMP and [0, 5],
    /// a default of 9 is returned as 9 but loaded as 5.
    /// </summary>
    public int GetDefault() => m_Default;

    public override Type? GetCast() => typeof(int);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? fromObject) => Set(m_Default, true, fromObject);

    [ContentCallable]
    public void Add(int increment) => Set(unchecked(m_Value + increment), true, null);

    [ContentCallable]
    public void Subtract(int decrement) => Set(unchecked(m_Value - decrement), true, null);

    [ContentCallable]
    public void Multiply(int scalar) => Set(unchecked(m_Value * scalar), true, null);

    [ContentCallable]
    public void Divide(int divisor) => Set(RyMath.Divide(m_Value, divisor), true, null);

    /// <summary>
    /// The remainder takes the sign of the value: -7 modulo 3 gives -1.
    /// </summary>
    [ContentCallable]
    public void Modulo(int divisor) => Set(RyMath.Modulo(m_Value, divisor), true, null);

    [ContentCallable]
    public void And(int flags) => Set(m_Value & flags, true, null);

    [ContentCallable]
    public void Or(int flags) => Set(m_Value | flags, true, null);

    [ContentCallable]
    public void Xor(int flags) => Set(m_Value ^ flags, true, null);

    [ContentCallable]
    public void Not() => Set(~m_Value, true, null);

    /// <summary>
    /// Only the low five bits of the count are used, so shifting by 33 shifts by 1.
    /// </summary>
    [ContentCallable]
    public void ShiftL(int bits) => Set(RyMath.ShiftLeft(m_Value, bits), true, null);

    /// <summary>
    /// The shift copies the sign bit, so -8 shifted by 1 gives -4.
    /// </summary>
    [ContentCallable]
    public void ShiftR(int bits) => Set(RyMath.ShiftRight(m_Value, bits), true, null);

    [ContentCallable]
    public void Set(RyIntegerAsset other) { if (HasOperand(other)) Set(other.Get(), true, null); }

    /// <summary>
    /// The operand is read before the write, so an asset may be added to itself: an unconstrained 4
    /// becomes 8.
    /// </summary>
    [ContentCallable]
    public void Add(RyIntegerAsset other) { if (HasOperand(other)) Add(other.Get()); }

    [ContentCallable]
    public void Subtract(RyIntegerAsset other) { if (HasOperand(other)) Subtract(other.Get()); }

    [ContentCallable]
    public void Multiply(RyIntegerAsset other) { if (HasOperand(other)) Multiply(other.Get()); }

    [ContentCallable]
    public void Divide(RyIntegerAsset other) { if (HasOperand(other)) Divide(other.Get()); }

    [ContentCallable]
    public void Modulo(RyIntegerAsset other) { if (HasOperand(other)) Modulo(other.Get()); }

    [ContentCallable]
    public void And(RyIntegerAsset other) { if (HasOperand(other)) And(other.Get()); }

    [ContentCallable]
    public void Or(RyIntegerAsset other) { if (HasOperand(other)) Or(other.Get()); }

    [ContentCallable]
    public void Xor(RyIntegerAsset other) { if (HasOperand(other)) Xor(other.Get()); }

    [ContentCallable]
    public void ShiftL(RyIntegerAsset other) { if (HasOperand(other)) ShiftL(other.Get()); }

    [ContentCallable]
    public void ShiftR(RyIntegerAsset other) { if (HasOperand(other)) ShiftR(other.Get()); }

    /// <summary>The value under the constraint; writes nothing.</summary>
    public int Refine(int value)
    {
        int min = m_MinMax.x, max = m_MinMax.y;
        switch (m_Constraint)
        {
            case Contraint.CLAMP:
                if (value < min) return min;
                return value > max ? max : value;
            case Contraint.WRAP:
                unchecked
                {
                    // Inclusive range; a period of 0 leaves the value as it is.
                    int period = max - min + 1;
                    // Lifts a value below the minimum by whole periods until it reaches the range
                    // or lies above it, because the next step truncates toward zero and needs a
                    // non-negative offset. With [1, 6], -5 gains 12 and becomes 7.
                    if (value < min) value += (RyMath.Divide(min - value, period) + 1) * period;
                    // Takes off the whole periods above the minimum: with [1, 6], 7 becomes 1 and
                    // 8 becomes 2.
                    return value - RyMath.Divide(value - min, period) * period;
                }
            default:
                return value;
        }
    }

    /// <summary>
    /// Writes the field without Set, so the constraint has to be applied here explicitly.
    /// </summary>
    protected override void OnLoaded() => m_Value = Refine(m_Default);

    protected override int RefineValue(int value) => Refine(value);

    protected override RyValue Wrap(int value) => RyValue.Int(value);
}
