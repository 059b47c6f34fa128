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

    public int GetDefault() => m_Default;

    public override Type? GetCast() => typeof(int);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? FromObject) => Set(m_Default, true, FromObject);

    public void Add(int Increment) => Set(unchecked(m_Value + Increment), true, null);

    public void Subtract(int Decrement) => Set(unchecked(m_Value - Decrement), true, null);

    public void Multiply(int Scalar) => Set(unchecked(m_Value * Scalar), true, null);

    public void Divide(int Divisor) => Set(RyMath.Divide(m_Value, Divisor), true, null);

    public void Modulo(int Divisor) => Set(RyMath.Modulo(m_Value, Divisor), true, null);

    public void And(int Flags) => Set(m_Value & Flags, true, null);

    public void Or(int Flags) => Set(m_Value | Flags, true, null);

    public void Xor(int Flags) => Set(m_Value ^ Flags, true, null);

    public void Not() => Set(~m_Value, true, null);

    public void ShiftL(int Bits) => Set(RyMath.ShiftLeft(m_Value, Bits), true, null);

    public void ShiftR(int Bits) => Set(RyMath.ShiftRight(m_Value, Bits), true, null);

    public void Set(RyIntegerAsset Other) { if (HasOperand(Other)) Set(Other.Get(), true, null); }

    public void Add(RyIntegerAsset Other) { if (HasOperand(Other)) Add(Other.Get()); }

    public void Subtract(RyIntegerAsset Other) { if (HasOperand(Other)) Subtract(Other.Get()); }

    public void Multiply(RyIntegerAsset Other) { if (HasOperand(Other)) Multiply(Other.Get()); }

    public void Divide(RyIntegerAsset Other) { if (HasOperand(Other)) Divide(Other.Get()); }

    public void Modulo(RyIntegerAsset Other) { if (HasOperand(Other)) Modulo(Other.Get()); }

    public void And(RyIntegerAsset Other) { if (HasOperand(Other)) And(Other.Get()); }

    public void Or(RyIntegerAsset Other) { if (HasOperand(Other)) Or(Other.Get()); }

    public void Xor(RyIntegerAsset Other) { if (HasOperand(Other)) Xor(Other.Get()); }

    public void ShiftL(RyIntegerAsset Other) { if (HasOperand(Other)) ShiftL(Other.Get()); }

    public void ShiftR(RyIntegerAsset Other) { if (HasOperand(Other)) ShiftR(Other.Get()); }

    /// <summary>The value under the constraint; writes nothing.</summary>
    public int Refine(int Value)
    {
        int min = m_MinMax.x, max = m_MinMax.y;
        switch (m_Constraint)
        {
            case Contraint.CLAMP:
                if (Value < min) return min;
                return Value > max ? max : Value;
            case Contraint.WRAP:
                unchecked
                {
                    // Inclusive range; a period of 0 leaves the value as it is.
                    int period = max - min + 1;
                    if (Value < min) Value += (RyMath.Divide(min - Value, period) + 1) * period;
                    return Value - RyMath.Divide(Value - min, period) * period;
                }
            default:
                return Value;
        }
    }

    protected override void OnLoaded() => m_Value = Refine(m_Default);

    protected override int RefineValue(int value) => Refine(value);

    protected override RyValue Wrap(int value) => RyValue.Int(value);
}
