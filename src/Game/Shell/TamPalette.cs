using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>The colour-blind mode's palette (filled in below).</summary>
public static class TamPalette
{
    public static void Apply(World world) { }
}
