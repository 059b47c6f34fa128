using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A triangle mesh made by code: positions, normals, optional per-vertex colours and indices, in the
/// world's left-handed frame; triangles wind clockwise seen from their front.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("Every position needs a normal.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.");
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public Vector3[] Positions { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Color[]? Colors { get; private set; }

    public int[] Indices { get; private set; }

    /// <summary>Increases whenever the data changes, so a renderer knows to upload it again.</summary>
    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Replaces the data (for meshes that change, such as path ribbons).</summary>
    public void Set(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}

/// <summary>The built-in shapes a renderer can show; each is a unit shape centred on its object.</summary>
public enum MeshShape
{
    /// <summary>A 1×1×1 box; with a bevel its edges are chamfered.</summary>
    Box,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>An upright cylinder of diameter 1 and height 1.</summary>
    Cylinder,
    /// <summary>An upright cone of base diameter 1 and height 1, base at −0.5.</summary>
    Cone,
    /// <summary>A flat 1×1 square facing up.</summary>
    Plane,
    /// <summary>A capsule of diameter 1 and height 2.</summary>
    Capsule,
    /// <summary>A mesh set by code.</summary>
    Custom,
}
