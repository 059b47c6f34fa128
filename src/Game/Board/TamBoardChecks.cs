using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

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

    /// <summary>How far a path's open end may lie from its tile's edge and still meet a neighbour's path (as walkers join them).</summary>
    private const float EdgeTolerance = 0.01f;

    /// <summary>
    /// A path on a tile whose open end misses the tile's edges: it can never meet a neighbour's path (ends
    /// join within a hundredth of a unit), so walkers stop short of it for good. Ends marked as dead ends
    /// (<see cref="TamSplineData.m_DeadEnd"/>) may end anywhere.
    /// </summary>
    internal static void WarnPathEndsOffEdges(TamTile[] tiles, Log log)
    {
        var splines = new List<SplineContainer>();
        var walked = WalkedCollections(tiles);
        foreach (var tile in tiles)
        {
            tile.Object.GetComponentsInChildren(splines, includeInactive: true);
            foreach (var spline in splines)
            {
                if (!IsWalkedPath(spline, walked)) continue;
                var dead = spline.GetComponent<TamSplineData>()?.m_DeadEnd ?? TamSplineData.DeadEnd.NONE;
                for (int i = 0; i < spline.SplineCount; i++)
                {
                    if (spline.GetSpline(i) is not { m_Closed: false } shape || !HasTwoPoints(shape)) continue;
                    foreach (float t in new[] { 0f, 1f })
                    {
                        if ((t == 0f && dead == TamSplineData.DeadEnd.REVERSE) || (t == 1f && dead == TamSplineData.DeadEnd.FORWARD)) continue;
                        var local = tile.Transform.InverseTransformPoint(spline.EvaluatePosition(t, i));
                        bool onEdge = MathF.Abs(MathF.Abs(local.X) - 0.5f) <= EdgeTolerance || MathF.Abs(MathF.Abs(local.Z) - 0.5f) <= EdgeTolerance;
                        if (onEdge) continue;
                        log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"the path's end at T = {t:0} lies at ({local.X:0.##}, {local.Z:0.##}) on its tile, inside it: an open end meets a neighbour's path only on the tile's edge (x or z at +-0.5); move it there, or mark it a dead end (TamSplineData.m_DeadEnd {(t == 0f ? "REVERSE" : "FORWARD")})"),
                            spline);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A path characters walk is one published into a collection they search (the path template's
    /// registrar). A spline of a prop's own (a shell's approach, a flyer's route) never joins the network,
    /// nor does one published into a collection no character searches (the seals' paths, which a script
    /// reads), so where its ends lie is the prop's business. With no character in the scene yet, every
    /// published path counts.
    /// </summary>
    private static bool IsWalkedPath(SplineContainer spline, HashSet<RyCollectionAsset>? walked)
    {
        if (spline.GetComponent<RyCollectionRegistrarAll>() is { } all) return walked is null || (all.m_Variable is { } v && walked.Contains(v));
        var registrars = new List<RyCollectionRegistrar>();
        spline.Object.GetComponents(registrars);
        foreach (var registrar in registrars)
            if (ReferenceEquals(registrar.m_Component, spline) && (walked is null || (registrar.m_Variable is { } c && walked.Contains(c)))) return true;
        return false;
    }

    // The collections the scene's characters search for paths; none when the scene has no character.
    private static HashSet<RyCollectionAsset>? WalkedCollections(TamTile[] tiles)
    {
        if (tiles.Length == 0) return null;
        var characters = tiles[0].World.FindAll<TamCharacter>(includeInactive: true);
        if (characters.Count == 0) return null;
        var walked = new HashSet<RyCollectionAsset>();
        foreach (var c in characters)
            if (c.m_Collection is { } collection) walked.Add(collection);
        return walked;
    }

    private static bool HasTwoPoints(Spline s) => s.m_Knots.Length >= 2 || (s.m_Knots.Length == 0 && s.m_Points.Length >= 2);

    /// <summary>
    /// A zone that no path runs through: a character walks only on paths, so it can never come inside (a
    /// treasure beside every path is never found, a lever never thrown). The paths that count are those that
    /// travel with the zone: its tile's, or, for a zone on a fixed piece beside the board, that piece's. A zone
    /// hidden as the puzzle starts is left out: a script shows it, and puts it where it goes (a cage that
    /// falls onto a tile with the treasure inside).
    /// </summary>
    internal static void WarnZonesNoPathReaches(World world, Log log)
    {
        var splines = new List<SplineContainer>();
        foreach (var zone in world.FindAll<TamZoneTrigger>(includeInactive: true))
        {
            if (zone.m_Disturbers.Length == 0 || zone.m_Zones.Length == 0 || !zone.Object.ActiveInHierarchy) continue;
            var carrier = zone.GetComponentInParent<TamTile>(includeInactive: true)?.Transform ?? Root(zone.Transform);
            if (carrier == zone.Transform) continue;
            carrier.Object.GetComponentsInChildren(splines, includeInactive: true);
            if (Reached(zone, splines)) continue;
            string what = carrier.Object.GetComponent<TamTile>() is not null ? $"its tile ({carrier.HierarchyPath})" : $"the piece it stands on ({carrier.HierarchyPath})";
            log.Warning($"no path of {what} runs through the zone, so nobody walks into it (a treasure here is never found); put it over a path of that tile, or give the tile a path through it", zone);
        }
    }

    private static Transform Root(Transform t)
    {
        while (t.Parent is not null) t = t.Parent;
        return t;
    }

    // Walkers stand on their path, tested by their position: a zone is reached when some point of a path lies in
    // (or within a hair of) one of its volumes.
    private static bool Reached(TamZoneTrigger zone, List<SplineContainer> splines)
    {
        const int Samples = 48;
        foreach (var spline in splines)
            for (int i = 0; i < spline.SplineCount; i++)
            {
                if (spline.GetSpline(i) is not { } shape || !HasTwoPoints(shape)) continue;
                for (int k = 0; k <= Samples; k++)
                {
                    var p = spline.EvaluatePosition(k / (float)Samples, i);
                    foreach (var volume in zone.m_Zones)
                        if (volume is not null && Vector3.DistanceSquared(volume.ClosestPoint(p), p) <= 0.02f * 0.02f) return true;
                }
            }
        return false;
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
