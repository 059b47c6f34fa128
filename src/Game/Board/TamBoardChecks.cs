using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// What a board tells its author when it is built: mistakes that load and play, but not as meant.
/// </summary>
internal static class TamBoardChecks
{
    /// <summary>A tile placed by hand (not by a grid) that is turned askew: the grid warns about its own tiles as it lays them.</summary>
    internal static void WarnAskewTiles(TamTile[] tiles, Log log)
    {
        foreach (var tile in tiles)
        {
            if (tile.Object.GridCell is not null) continue;
            var forward = Vector3.Transform(Vector3.UnitZ, tile.Transform.Rotation);
            float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            double off = Math.IEEERemainder(yaw, 90.0);
            if (Math.Abs(off) < 0.01) continue;
            log.Warning($"the tile is turned {yaw:0.##} degrees about y; a tile turns by a multiple of 90 degrees (0, 90, 180, 270), or its paths meet no others", tile);
        }
    }

    /// <summary>Two tiles on one cell, with the fix when one of them is the grid's.</summary>
    internal static string Overlap(TamTile there, TamTile tile)
    {
        var grid = there.Object.GridCell is not null ? there : tile.Object.GridCell is not null ? tile : null;
        var hand = grid == there ? tile : there;
        string hint = grid is not null && hand.Object.GridCell is null
            ? $" (the grid fills this cell with {grid.Object.Name}: write \"_\" in that cell of the grid, {grid.Object.GridCell}, to place {hand.Object.Name} by hand)"
            : "";
        return $"Found two tiles at the same location: {there} and {tile}{hint}";
    }
}
