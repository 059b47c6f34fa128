using System.Numerics;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// An object template: a content file describing one object with its components and children, instantiated
/// by scenes (with per-instance changes) and at run time.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    internal JsonElement Root { get; set; }

    /// <summary>Makes a new instance under a parent (or at the top) at a local position and rotation.</summary>
    public SceneObject? Instantiate(Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        ContentLoader.InstantiateTemplate(World, this, parent, position, rotation);
}
