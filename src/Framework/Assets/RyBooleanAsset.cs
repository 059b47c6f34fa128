/*
 * Holds one boolean; the operators compute a new value from m_Value and hand it to the inherited
 * Set, while loading writes m_Value directly from the default.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A shared true/false value.</summary>
public sealed class RyBooleanAsset : RyValueAsset<bool>
{
    public bool m_Default;

    public bool GetDefault() => m_Default;

    public override Type? GetCast() => typeof(bool);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? fromObject) => Set(m_Default, true, fromObject);

    [ContentCallable]
    public void Assign(bool value) => Set(value, true, null);

    [ContentCallable]
    public void Copy(RyBooleanAsset other) { if (HasOperand(other)) Set(other.Get(), true, null); }

    /// <summary>
    /// A false value short-circuits, so other.Get() is not called, yet Set still runs; Or does the
    /// same when the value is true.
    /// </summary>
    [ContentCallable]
    public void And(RyBooleanAsset other) { if (HasOperand(other)) Set(m_Value && other.Get(), true, null); }

    [ContentCallable]
    public void Or(RyBooleanAsset other) { if (HasOperand(other)) Set(m_Value || other.Get(), true, null); }

    [ContentCallable]
    public void Not() => Set(!m_Value, true, null);

    protected override void OnLoaded() => m_Value = m_Default;

    protected override RyValue Wrap(bool value) => RyValue.Bool(value);
}
