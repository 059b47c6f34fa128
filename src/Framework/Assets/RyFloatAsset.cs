using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A shared single-precision number, optionally clamped to or wrapped around a range.</summary>
public sealed class RyFloatAsset : RyValueAsset<float>
{
    public enum Contraint
    {
        NONE = 0,
        CLAMP = 1,
        WRAP = 2,
    }

    public float m_Default;
    public Contraint m_Constraint;

    /// <summary>x is the minimum, y the maximum.</summary>
    public Vector2 m_MinMax;

    public float GetDefault() => m_Default;

    public override Type? GetCast() => typeof(float);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? FromObject) => Set(m_Default, true, FromObject);

    public void Add(float Increment) => Set(m_Value + Increment, true, null);

    public void Subtract(float Decrement) => Set(m_Value - Decrement, true, null);

    public void Multiply(float Scalar) => Set(m_Value * Scalar, true, null);

    public void Divide(float Divisor) => Set(m_Value / Divisor, true, null);

    /// <summary>The truncated remainder, with the sign of the value (NaN for a divisor of 0).</summary>
    public void Modulo(float Divisor) => Set(m_Value % Divisor, true, null);

    /// <summary>The value under the constraint; writes nothing. A wrap range lies in [min, max).</summary>
    public float Refine(float Value)
    {
        float min = m_MinMax.X, max = m_MinMax.Y;
        switch (m_Constraint)
        {
            case Contraint.CLAMP:
                if (Value < min) return min;
                return Value > max ? max : Value;
            case Contraint.WRAP:
                float range = max - min;
                if (range <= 0f) return min;
                if (Value < min) Value += range * MathF.Ceiling((min - Value) / range);
                return min + (Value - min) % range;
            default:
                return Value;
        }
    }

    protected override void OnLoaded() => m_Value = Refine(m_Default);

    protected override bool Same(float a, float b) => a == b;

    protected override float RefineValue(float value) => Refine(value);

    protected override RyValue Wrap(float value) => RyValue.Float(value);
}
