using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// A shared enumeration value, held as its underlying whole number. It starts at 0 when loaded (not at its
/// default), and every write is stored, logged and announced, even of the value it already holds.
/// </summary>
public sealed class RyEnumAsset : RyValueAsset<int>
{
    public int m_Default;

    /// <summary>The enumeration's type name (fully qualified, or the bare name of a game or engine class).</summary>
    public string m_ExpectedTypeName = "";

    public override Type? GetCast() => RyTypes.GetTypeFromName(m_ExpectedTypeName, null);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? fromObject) => Set(m_Default, true, fromObject);

    protected override void OnLoaded() => m_Value = 0;

    protected override bool ComparesValues => false;

    protected override RyValue Wrap(int value) => RyValue.Int(value);
}
