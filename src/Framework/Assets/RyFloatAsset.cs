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

    public override void Revert(EngineObject? fromObject) => Set(m_Default, true, fromObject);

    [ContentCallable]
    public void Add(float increment) => Set(m_Value + increment, true, null);

    [ContentCallable]
    public void Subtract(float decrement) => Set(m_Value - decrement, true, null);

    [ContentCallable]
    public void Multiply(float scalar) => Set(m_Value * scalar, true, null);

    [ContentCallable]
    public void Divide(float divisor) => Set(m_Value / divisor, true, null);

    /// <summary>The truncated remainder, with the sign of the value (NaN for a divisor of 0).</summary>
    [ContentCallable]
    public void Modulo(float divisor) => Set(m_Value % divisor, true, null);

    /// <summary>The value under the constraint; writes nothing. A wrap range lies in [min, max).</summary>
    public float Refine(float value)
    {
        float min = m_MinMax.X, max = m_MinMax.Y;
        switch (m_Constraint)
        {
            case Contraint.CLAMP:
                if (value < min) return min;
                return value > max ? max : value;
            case Contraint.WRAP:
                float range = max - min;
                if (range <= 0f) return min;
                if (value < min) value += range * MathF.Ceiling((min - value) / range);
                return min + (value - min) % range;
            default:
                return value;
        }
    }

    protected override void OnLoaded() => m_Value = Refine(m_Default);

    protected override bool Same(float a, float b) => a == b;

    protected override float RefineValue(float value) => Refine(value);

    protected override RyValue Wrap(float value) => RyValue.Float(value);
}
