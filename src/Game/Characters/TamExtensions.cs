using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>Small vector helpers of the game.</summary>
public static class TamExtensions
{
    /// <summary>The vector laid flat on the ground: (x, 0, z), as the engine's <see cref="MathX.Flat"/>.</summary>
    public static Vector3 Flattened(this Vector3 a) => a.Flat();
}
