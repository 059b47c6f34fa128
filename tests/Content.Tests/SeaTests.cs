/*
 * Plays a beach scene headless and samples the foam's mesh against the height of the water. Find
 * locates the sea in the scene's tree; at each look the foam's vertices are taken into world
 * space, and the smallest level distance from the sea's middle among those above the surface is
 * kept. The rim of the shallows judges it after the last look.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The sea round a board: its foam breaks the water's surface at the shore and nowhere else.</summary>
public class SeaTests
{
    [Fact]
    public void The_foam_rises_through_the_water_only_at_the_rim_of_the_shallows()
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        host.Load("scenes/beach-01.json");
        // The sea stands wherever the scene's look puts it.
        var sea = host.World.Roots.Select(r => Find(r.Transform, "Sea")).First(t => t is not null)!;
        Transform Part(string path) => sea.Find(path)!;
        var foam = Part("Foam/Band").Object.GetComponent<MeshRenderer>()!;
        var water = Part("Water/Surface");
        var shallows = Part("Shallows");
        float rim = shallows.LossyScale.X / 2f;
        float nearest = float.MaxValue;
        bool broke = false;
        for (int step = 0; step < 200; step++)   // 20 seconds, seen every tenth of one
        {
            host.Step(6);
            var mesh = foam.m_Shape == MeshShape.Custom ? foam.GetComponent<SplineRibbon>()!.mesh! : MeshBuilder.For(foam.m_Shape, foam.m_Bevel, foam.m_Segments);
            float surface = water.Position.Y;
            foreach (var local in mesh.Positions)
            {
                var p = foam.Transform.TransformPoint(local);
                if (p.Y <= surface) continue;
                broke = true;
                nearest = MathF.Min(nearest, new Vector2(p.X - sea.Position.X, p.Z - sea.Position.Z).Length());
            }
        }
        // Asserted first: had no vertex come above the water, nearest would still be
        // float.MaxValue and the next check would pass.
        Assert.True(broke, "the foam never shows");
        // A tenth of slack: with a rim of 10, foam showing at 9.2 passes and at 8.9 fails.
        Assert.True(nearest > rim * 0.9f, $"foam above the water {nearest:0.00} from the middle, inside the lagoon (its rim at {rim:0.00})");
    }

    private static Transform? Find(Transform t, string name)
    {
        // A match by name without Foam/Band under it is passed over, and the search goes on among
        // its children.
        if (t.Object.Name == name && t.Find("Foam/Band") is not null) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }
}
