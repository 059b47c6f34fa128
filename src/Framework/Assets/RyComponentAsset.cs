using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// A shared reference to a scene component, usually published by a registrar, so that code elsewhere reaches
/// a character or a prop through the asset. The reference may be dead after its scene unloads: users test it.
/// Every write is stored, logged and announced, even of the component it already holds.
/// </summary>
public sealed class RyComponentAsset : RyValueAsset<Component?>
{
    /// <summary>The component type's name (fully qualified, or the bare name of a game or engine class).</summary>
    public string m_ExpectedTypeName = "";

    public override Type? GetCast() => RyTypes.GetTypeFromName(m_ExpectedTypeName, null);

    public override void Revert() => Set(null, true, null);

    public override void Revert(EngineObject? fromObject) => Set(null, true, fromObject);

    /// <summary>The component if it is a T, else none.</summary>
    public T? GetAs<T>() where T : class => m_Value as T;

    /// <summary>The component as a T if it is a live one; else the first T on the live component's scene object; else none.</summary>
    public T? Find<T>() where T : class
    {
        var own = GetAs<T>();
        if (own is EngineObject e ? e.IsAlive() : own is not null) return own;
        return m_Value.IsAlive() ? m_Value.Object.GetComponent<T>() : null;
    }

    /// <summary>Enables or disables the live component; nothing when there is none.</summary>
    [ContentCallable]
    public void SetEnabled(bool enable)
    {
        if (m_Value.IsAlive()) m_Value.Enabled = enable;
    }

    /// <summary>Activates or deactivates the live component's scene object; nothing when there is none.</summary>
    [ContentCallable]
    public void SetActive(bool active)
    {
        if (m_Value.IsAlive()) m_Value.Object.SetActive(active);
    }

    protected override void OnLoaded() => m_Value = null;

    protected override bool ComparesValues => false;

    protected override RyValue Wrap(Component? value) => RyValue.Object(value);
}
