using System.Runtime.CompilerServices;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The triggers on a spline's object, as an array kept per spline so that walkers changing splines at every
/// tile border do not build a new one each time. The array is checked against the object's components on
/// every request (no allocation) and rebuilt only when triggers were added or removed.
/// </summary>
internal static class TamSplineTriggers
{
    private static readonly ConditionalWeakTable<SplineContainer, TamSplineTrigger[]> Cache = new();

    public static TamSplineTrigger[] Of(SplineContainer? spline)
    {
        if (!spline.IsAlive()) return Array.Empty<TamSplineTrigger>();
        if (Cache.TryGetValue(spline, out var cached) && Matches(spline.Object, cached)) return cached;
        var found = new List<TamSplineTrigger>();
        spline.Object.GetComponents(found);
        var array = found.Count == 0 ? Array.Empty<TamSplineTrigger>() : found.ToArray();
        Cache.AddOrUpdate(spline, array);
        return array;
    }

    private static bool Matches(SceneObject obj, TamSplineTrigger[] cached)
    {
        var components = obj.Components;
        int n = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not TamSplineTrigger t || t.IsDestroyed) continue;
            if (n >= cached.Length || cached[n] != t) return false;
            n++;
        }
        return n == cached.Length;
    }
}
