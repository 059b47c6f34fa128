using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Desktop.Tests;

/// <summary>
/// The colour-blind mode, rendered: a puzzle, the menu's map and the summary are drawn, their pixels are seen
/// as a player with protanopia, deuteranopia or tritanopia sees them (Machado, Oliveira and Fernandes' full
/// severity matrices, in linear light), and what must be told apart keeps a luminance contrast of at least
/// 3:1 in each: a path and its tile, an empty slot and the tiles round it, a locked marker and an open one,
/// a full star and an empty one.
/// </summary>
[Collection(WindowCollection.Name)]
public class ColourBlindTests(WindowFixture window)
{
    private static readonly (string Name, Matrix4x4 M)[] Sights =
    {
        ("normal sight", Matrix4x4.Identity),
        ("protanopia", Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f)),
        ("deuteranopia", Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f)),
        ("tritanopia", Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f)),
    };

    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0, d, e, f, 0, g, h, i, 0, 0, 0, 0, 1);

    private static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>The relative luminance of a pixel as a sight sees it.</summary>
    public static float Luminance((byte R, byte G, byte B) p, Matrix4x4 m)
    {
        var c = new Vector3(Linear(p.R), Linear(p.G), Linear(p.B));
        float r = Math.Clamp(m.M11 * c.X + m.M12 * c.Y + m.M13 * c.Z, 0f, 1f);
        float g = Math.Clamp(m.M21 * c.X + m.M22 * c.Y + m.M23 * c.Z, 0f, 1f);
        float b = Math.Clamp(m.M31 * c.X + m.M32 * c.Y + m.M33 * c.Z, 0f, 1f);
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    public static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    // The middle pixel of a small square: a sample that one stray pixel of an edge does not move.
    private static (byte R, byte G, byte B) Sample(ScreenCapture shot, Vector2 at, int half = 2)
    {
        var list = new List<(byte R, byte G, byte B)>();
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++)
                list.Add(shot[Math.Clamp((int)at.X + dx, 0, shot.Width - 1), Math.Clamp((int)at.Y + dy, 0, shot.Height - 1)]);
        return list.OrderBy(p => p.R + p.G + p.B).ElementAt(list.Count / 2);
    }

    private Vector2 Pixel(Vector3 point)
    {
        var p = Camera.Main(window.World)!.WorldToScreenPoint(point);
        return new Vector2(p.X, p.Y) * ((float)WindowFixture.Width / window.World.Screen.Width);
    }

    private readonly List<string> _faults = new();

    private void Pair(ScreenCapture shot, string what, Vector2 a, Vector2 b, int half = 2)
    {
        var pa = Sample(shot, a, half);
        var pb = Sample(shot, b, half);
        foreach (var (sight, m) in Sights)
        {
            float c = Contrast(Luminance(pa, m), Luminance(pb, m));
            if (c < 3f) _faults.Add($"{what}: {c:0.00}:1 under {sight} ({pa} at {a} against {pb} at {b})");
        }
    }

    private void Mode(bool on)
    {
        TamSettings.Of(window.World).colourBlindMode = on;
        TamPalette.Apply(window.World);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) window.Host.Frame(1f / 60f);
    }

    [WindowFact]
    public void Paths_and_slots_stand_out_from_the_tiles_for_every_sight()
    {
        Mode(true);
        try
        {
            window.Load("scenes/beach-03.json");
            Frames(150);   // the camera has eased out to its resting distance
            var shot = window.Host.CaptureFrame();
            Save(shot, "colour-blind-puzzle");
            var tiles = window.World.FindAll<TamTile>();
            int paths = 0, slots = 0;
            foreach (var tile in tiles)
            {
                var centre = tile.Transform.Position;
                if (tile.m_Empty)
                {
                    // The hole against each tile beside it, on its plain ground away from any path.
                    foreach (var other in tiles.Where(t => !t.m_Empty && Vector3.Distance(t.Transform.Position, centre) < 1.1f))
                        if (Ground(other) is { } ground) { Pair(shot, $"the slot at {centre} and {other.Object.Name}", Pixel(centre + new Vector3(0, -0.04f, 0)), Pixel(ground)); slots++; }
                    continue;
                }
                var spline = tile.Object.GetComponentInChildren<SplineContainer>();
                if (spline is null || Ground(tile) is not { } plain) continue;
                var on = spline.EvaluatePosition(0.5f) + new Vector3(0, 0.01f, 0);
                Pair(shot, $"the path of {tile.Object.Name}", Pixel(on), Pixel(plain));
                paths++;
            }
            Assert.True(paths >= 4 && slots >= 2, $"too little of the board was looked at ({paths} paths, {slots} slot sides)");
            Assert.True(_faults.Count == 0, string.Join("\n", _faults));
        }
        finally { Mode(false); }
    }

    // A point of a tile's top well away from its paths: the inner corner furthest from every path point.
    private static Vector3? Ground(TamTile tile)
    {
        var points = new List<Vector3>();
        var splines = new List<SplineContainer>();
        tile.Object.GetComponentsInChildren(splines);
        foreach (var spline in splines)
            for (int i = 0; i <= 10; i++) points.Add(spline.EvaluatePosition(i / 10f));
        var c = tile.Transform.Position;
        Vector3? best = null;
        float far = 0f;
        foreach (var corner in new[] { new Vector3(-0.3f, 0, -0.3f), new Vector3(0.3f, 0, -0.3f), new Vector3(-0.3f, 0, 0.3f), new Vector3(0.3f, 0, 0.3f) })
        {
            var p = c + corner;
            float d = points.Count == 0 ? 1f : points.Min(q => Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
            if (d > far) { far = d; best = p; }
        }
        // Anything that stands on the tile (a chest, a lever) is not its ground.
        return far > 0.28f && tile.Transform.Children.All(ch => ch.Object.GetComponentInChildren<SplineContainer>() is not null || ch.Object.Name is "Body")
            ? best : null;
    }

    [WindowFact]
    public void Locks_and_stars_on_the_map_and_the_summary_stand_out_for_every_sight()
    {
        Mode(true);
        try
        {
            // Stars of the first puzzle (completed and treasure, not the moves), and the rest shown, most of them locked.
            var data = window.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
            window.World.Storage = new MemoryFileStorage();
            data.Clear();
            foreach (var p in data.m_Puzzles) p!.m_Available = true;
            data.m_Puzzles[0]!.m_StarCompleted = data.m_Puzzles[0]!.m_StarTreasure = true;
            data.Save();
            window.World.Assets.Load<RyStringAsset>("assets/map-cursor.json")!.Set(data.m_Puzzles[0]!.m_Index);
            window.Load(1);
            Frames(120);
            var menu = window.World.Find<TamMenu>()!;
            var shot = window.Host.CaptureFrame();
            Save(shot, "colour-blind-map");
            var first = menu.m_Trail.First(m => m.m_Asset == data.m_Puzzles[0]);
            Pair(shot, "a full star and an empty one on the map", Pixel(first.m_Star1!.Transform.Position), Pixel(first.m_Star3!.Transform.Position), 1);
            var locked = menu.m_Trail.FirstOrDefault(m => m.isLocked && m.Object.ActiveInHierarchy && OnScreen(Pixel(m.Transform.Position)));
            Assert.NotNull(locked);
            var lockBody = locked!.m_Lock!.Transform.Children.First(c => c.Object.Name == "Body").Position;
            Pair(shot, "a locked marker and an open one", Pixel(lockBody), Pixel(first.Transform.Position + new Vector3(0, 0.01f, 0)), 1);

            // The summary of a run with two stars: a full one beside the empty third.
            window.Load("scenes/beach-01.json");
            window.World.Assets.Load<RyBooleanAsset>("assets/treasure-collected.json")!.Set(true);
            window.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!.Set(50);
            window.World.Find<TamCutawayPuzzle>()!.Invoke(TamPuzzle.Of(window.World));
            Frames(240);
            shot = window.Host.CaptureFrame();
            Save(shot, "colour-blind-summary");
            Vector2 Star(string name)
            {
                var r = window.World.FindAll<ScreenRect>().First(x => x.Object.Name == name && x.Transform.Parent?.Object.Name == "Stars").PixelRect;
                return new Vector2(r.X + r.Z / 2f, r.Y + r.W * 0.55f) * ((float)WindowFixture.Width / window.World.Screen.Width);
            }
            Pair(shot, "a full star and an empty one in the summary", Star("Star1"), Star("Star3"));
            Assert.True(_faults.Count == 0, string.Join("\n", _faults));
        }
        finally
        {
            Mode(false);
            window.World.Assets.Load<RyStringAsset>("assets/map-cursor.json")!.Set("");
        }
    }

    private static bool OnScreen(Vector2 p) => p.X > 10 && p.Y > 10 && p.X < WindowFixture.Width - 10 && p.Y < WindowFixture.Height - 10;

    // TAMTILES_SHOTS=/some/folder keeps the pictures to look at.
    private static void Save(ScreenCapture shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("TAMTILES_SHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.SavePng(Path.Combine(folder, name + ".png"), out _);
    }
}
