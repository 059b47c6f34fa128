using System.Numerics;

namespace Tamtiles.Game;

/// <summary>Small vector helpers of the game.</summary>
public static class TamExtensions
{
    /// <summary>The vector laid flat on the ground: (x, 0, z).</summary>
    public static Vector3 Flattened(this Vector3 A) => new(A.X, 0f, A.Z);
}
