using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// The checks a registrar makes of its content when the scene loads: the asset's expected type must name a
/// type, and the component must be of it; a component of the wrong type is replaced by one of the right type
/// on the same object when there is one.
/// </summary>
internal static class RegistrarChecks
{
    /// <summary>The checks of <see cref="Validate"/>, then an error for an asset or a component that is still missing.</summary>
    internal static void Check(Component registrar, Asset? asset, string? expectedTypeName, ref Component? component)
    {
        Validate(registrar, asset, expectedTypeName, ref component);
        if (asset is null) registrar.Log.Error("Variable not available from: " + registrar, registrar);
        else if (component is null) registrar.Log.Error("Component not available from: " + registrar, registrar);
    }

    private static void Validate(Component registrar, Asset? asset, string? expectedTypeName, ref Component? component)
    {
        if (asset is null || string.IsNullOrEmpty(expectedTypeName)) return;
        var log = registrar.Log;
        var expected = RyTypes.GetTypeFromFullName(expectedTypeName);
        if (expected is null)
        {
            if (component is not null)
                log.Error($"Unrecognized type name <color=yellow>{expectedTypeName}</color> in Component Asset <color=teal>{asset}</color>. Expected <color=green>{component.GetType().FullName}</color>", registrar);
            else
                log.Error($"Unrecognized type name <color=yellow>{expectedTypeName}</color> in Component Asset <color=teal>{asset}</color>", registrar);
            return;
        }
        if (component is null)
        {
            component = registrar.Object.GetComponent(expected);
            return;
        }
        if (expected.IsInstanceOfType(component)) return;
        var found = component.Object.GetComponent(expected);
        if (found is null)
        {
            log.Error($"Target '{component}' of Component Asset '{asset} does not contain the requested component type: {expected.FullName}", registrar);
            return;
        }
        log.Warning($"Target '{component}' of Component Asset '{asset} changed type: {expected.FullName}", registrar);
        component = found;
    }
}

/// <summary>Publishes a scene component into a component asset while it is enabled. It never clears the asset.</summary>
public sealed class RyComponentRegistrar : Component
{
    public RyComponentAsset? m_Variable;
    public Component? m_Component;

    protected override void OnCreate() =>
        RegistrarChecks.Check(this, m_Variable, m_Variable?.m_ExpectedTypeName, ref m_Component);

    protected override void OnEnable()
    {
        if (m_Variable is not null && m_Component is not null) m_Variable.Set(m_Component);
    }

    // Disabling sets the same component again: listeners hear of it with equal old and new values.
    protected override void OnDisable()
    {
        if (m_Variable is not null && m_Component is not null) m_Variable.Set(m_Component);
    }
}

/// <summary>Adds a scene component to a collection asset while it is enabled.</summary>
public sealed class RyCollectionRegistrar : Component
{
    public RyCollectionAsset? m_Variable;
    public Component? m_Component;

    protected override void OnCreate() =>
        RegistrarChecks.Check(this, m_Variable, m_Variable?.m_ExpectedTypeName, ref m_Component);

    protected override void OnEnable()
    {
        if (m_Component is not null) m_Variable?.Add(m_Component);
    }

    protected override void OnDisable()
    {
        if (m_Component is not null) m_Variable?.Remove(m_Component);
    }
}

/// <summary>
/// Adds every component of the collection's expected type (a fully qualified name) on its own object to the
/// collection while it is enabled. A name that names no type adds nothing.
/// </summary>
public sealed class RyCollectionRegistrarAll : Component
{
    public RyCollectionAsset? m_Variable;

    private readonly List<Component> _found = new();

    protected override void OnCreate()
    {
        if (m_Variable is null) Log.Error("Variable not available from: " + this, this);
    }

    protected override void OnEnable()
    {
        if (Collect()) foreach (var c in _found) m_Variable!.Add(c);
    }

    protected override void OnDisable()
    {
        if (Collect()) foreach (var c in _found) m_Variable!.Remove(c);
    }

    private bool Collect()
    {
        _found.Clear();
        if (m_Variable is null) return false;
        var type = RyTypes.GetTypeFromFullName(m_Variable.m_ExpectedTypeName);
        if (type is null) return false;
        foreach (var c in Object.Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) _found.Add(c);
        return true;
    }
}
