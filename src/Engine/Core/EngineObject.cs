using System.Diagnostics.CodeAnalysis;

namespace Tamtiles.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays reachable through old references but tests as not alive.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A reference that is set and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The text form used in log lines: the name, a blank and the class name in parentheses.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>The text form of a possibly missing object.</summary>
    public static string Describe(EngineObject? obj) => obj is null ? "null" : obj.ToString();
}

public static class EngineObjectExtensions
{
    /// <summary>Liveness test that accepts a null reference.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => EngineObject.IsAlive(obj);
}
