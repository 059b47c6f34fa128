namespace Tamtiles.Engine;

/// <summary>
/// Marks a method (or a property setter) that content may call from an inspector-bound event
/// (<c>{ "target": "id", "call": "Type.Method" }</c>). Events bind only to marked members, so a scene
/// from a folder of third-party content cannot reach anything the game did not mean it to.
/// Operations that delete or rewrite the player's files are never marked.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class ContentCallableAttribute : Attribute
{
}
