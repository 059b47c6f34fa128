using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>
/// Every puzzle of the build list in wide, 16:9 and portrait windows: the camera shows the whole board and
/// the overlay's panels, buttons and texts never lie over one another, before and after the first move.
/// </summary>
public class ScreenShapeTests
{
    public static TheoryData<string, int, int> Shapes()
    {
        var data = new TheoryData<string, int, int>();
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        foreach (var scene in host.World.Scenes.BuildList)
            foreach (var (w, h) in new[] { (480, 700), (540, 720), (1280, 720), (1920, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_board_is_whole_on_screen_and_the_overlay_never_overlaps(string scene, int width, int height)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Load(scene);
        host.Step(120); // the camera has eased out to its resting distance
        var map = host.World.Find<TamMap>();
        if (map is null) return; // no board to frame
        AssertBoardInView(host, width, height);
        AssertOverlayApart(host, "at the start");

        // The first move shows the restart button in the map button's place.
        var targets = new List<TamTile>();
        var tile = host.World.FindAll<TamTile>().First(t => { map.GetMoveTargets(t, targets); return !t.m_Empty && targets.Count > 0; });
        map.SwapTiles(tile, targets[0]);
        host.Step(60);
        AssertOverlayApart(host, "after a move");
    }

    private static void AssertBoardInView(HeadlessHost host, int width, int height)
    {
        var camera = Camera.Main(host.World)!;
        foreach (var tile in host.World.FindAll<TamTile>())
        {
            var c = tile.Transform.Position;
            foreach (var corner in new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f) })
            {
                var p = camera.WorldToScreenPoint(c + corner);
                Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                    $"{tile.Object.Name} corner {corner} is at ({p.X:0}, {p.Y:0}), outside the {width}x{height} window");
            }
        }
    }

    private static void AssertOverlayApart(HeadlessHost host, string when)
    {
        // The top-level overlay pieces; a full-screen one (a flash, a fade) lies over everything by design.
        var rects = host.World.Roots
            .Where(o => o.ActiveInHierarchy)
            .Select(o => (o.Name, Rect: o.GetComponent<ScreenRect>()))
            .Where(r => r.Rect is not null && r.Rect.Enabled && !(r.Rect.m_AnchorMin == Vector2.Zero && r.Rect.m_AnchorMax == Vector2.One))
            .Select(r => (r.Name, Box: r.Rect!.CanvasRect))
            .ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Box, rects[j].Box);
                bool apart = a.X + a.Z <= b.X || b.X + b.Z <= a.X || a.Y + a.W <= b.Y || b.Y + b.W <= a.Y;
                Assert.True(apart, $"{when}: {rects[i].Name} {a} overlaps {rects[j].Name} {b}");
            }
    }
}
