using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

/// <summary>Ambient occlusion darkens where surfaces meet and nowhere else; a dithered renderer draws its share of pixels.</summary>
[Collection(WindowCollection.Name)]
public class RenderingTouchDrawTests(WindowFixture window)
{
    // A white floor lit by ambient light alone, a box standing on it, seen from above at a slant.
    private const string Scene = """
        { "name": "Touches", "objects": [
          { "name": "Look", "components": [ { "type": "SceneLook", "m_Ambient": "#B0B0B0", "m_SkyTop": "#000000", "m_SkyHorizon": "#000000",
                                              "m_Fog": "#000000", "m_FogStart": 500, "m_FogEnd": 600 } ] },
          { "name": "Eye", "position": [0, 4, -4], "rotation": [45, 0, 0], "components": [ { "type": "Camera", "m_FieldOfView": 50, "m_Background": "#000000" } ] },
          { "name": "Floor", "scale": [20, 1, 20], "components": [ { "type": "MeshRenderer", "m_Shape": "Plane", "m_Color": "#FFFFFF", "m_Gloss": 0 } ] },
          { "name": "Box", "position": [0, 0.5, 0], "components": [ { "type": "MeshRenderer", "m_Color": "#FF2020", "m_Gloss": 0 } ] }
        ] }
        """;

    private (MeshRenderer Box, RenderFeature Feature) Load()
    {
        window.World.Content.With("scenes/test-touches.json", Scene);
        window.Load("scenes/test-touches.json", frames: 2);
        Assert.Empty(window.Log.Errors);
        var feature = RendererData.Of(window.World)!.Find("SSAO")!;
        return (window.World.FindAll<MeshRenderer>().First(r => r.Object.Name == "Box"), feature);
    }

    private static float Luma((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / (3f * 255f);

    private float Floor(ScreenCapture shot, Vector3 at)
    {
        var p = Camera.Main(window.World)!.WorldToScreenPoint(at);
        return Luma(shot[(int)p.X, (int)p.Y]);
    }

    [WindowFact]
    public void Ambient_occlusion_darkens_the_floor_at_the_foot_of_a_box_only_while_asked_and_active()
    {
        var (_, feature) = Load();
        var scene = window.Host.Scene!;
        var start = scene.Quality;
        var radius = feature.Setting("Radius")!;
        float startRadius = radius.m_Value;
        var foot = new Vector3(0f, 0f, -0.56f);      // just in front of the box
        var open = new Vector3(2.5f, 0f, -0.56f);    // the same depth, far to the side
        try
        {
            radius.m_Value = 0.4f;
            scene.SetQuality(start with { AmbientOcclusion = true });
            var shot = window.Host.CaptureFrame();
            Assert.True(scene.AmbientOcclusionDrawn);
            float near = Floor(shot, foot), far = Floor(shot, open);
            Assert.True(near < far - 0.04f, $"the foot of the box ({near:F3}) is not darker than the open floor ({far:F3})");
            // The open floor is as bright as without occlusion: a flat surface does not occlude itself.
            scene.SetQuality(start with { AmbientOcclusion = false });
            var plain = window.Host.CaptureFrame();
            Assert.False(scene.AmbientOcclusionDrawn);
            Assert.True(MathF.Abs(Floor(plain, open) - far) < 0.01f, "occlusion changed the open floor");
            Assert.True(MathF.Abs(Floor(plain, foot) - Floor(plain, open)) < 0.01f, "without occlusion the floor is not even");

            // The scene's renderer data switches the pass off (TamSSAO's m_Active).
            scene.SetQuality(start with { AmbientOcclusion = true });
            feature.m_Active = false;
            var inactive = window.Host.CaptureFrame();
            Assert.False(scene.AmbientOcclusionDrawn);
            Assert.True(MathF.Abs(Floor(inactive, foot) - Floor(plain, foot)) < 0.01f, "an inactive feature still darkens");
        }
        finally
        {
            feature.m_Active = true;
            radius.m_Value = startRadius;
            scene.SetQuality(start);
        }
    }

    [WindowFact]
    public void A_dithered_renderer_draws_its_share_of_pixels_and_nothing_at_zero()
    {
        var (box, _) = Load();
        var camera = Camera.Main(window.World)!;
        var centre = camera.WorldToScreenPoint(box.Transform.Position + new Vector3(0f, 0f, -0.5f));
        int Red(ScreenCapture shot)
        {
            int red = 0;
            for (int y = (int)centre.Y - 12; y < (int)centre.Y + 12; y++)
                for (int x = (int)centre.X - 12; x < (int)centre.X + 12; x++)
                {
                    var (r, g, b) = shot[x, y];
                    if (r > 2 * g + 20 && r > 2 * b + 20) red++;
                }
            return red;
        }
        box.SetPropertyBlock(new MaterialPropertyBlock());
        var block = box.propertyBlock!;
        int whole = Red(window.Host.CaptureFrame());
        Assert.Equal(24 * 24, whole);
        foreach (float share in new[] { 0.25f, 0.5f, 0.75f })
        {
            block.SetFloat("_Dither", share);
            int drawn = Red(window.Host.CaptureFrame());
            Assert.InRange(drawn, (int)(whole * (share - 0.08f)), (int)(whole * (share + 0.08f)));
        }
        block.SetFloat("_Dither", 0f);
        Assert.Equal(0, Red(window.Host.CaptureFrame()));
    }

    // A row of letters over nothing else.
    private const string Letters = """
        { "name": "Letters", "objects": [
          { "name": "Eye", "components": [ { "type": "Camera", "m_Background": "#000000" } ] },
          { "name": "Line", "components": [ { "type": "ScreenRect", "m_Size": [1400, 300] },
              { "type": "ScreenText", "m_Text": "HHHHHHHHHHHH", "m_Size": 90, "m_Shadow": false, "m_Color": "#FFFFFF" } ] }
        ] }
        """;

    // The highest lit row in each of a picture's columns within the middle half of its height, where the line
    // stands (its height when none is lit there); the corners may hold an achievement's toast.
    private static int[] Tops(ScreenCapture shot)
    {
        var tops = new int[shot.Width];
        for (int x = 0; x < shot.Width; x++)
        {
            tops[x] = shot.Height;
            for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
                if (shot[x, y].R > 128) { tops[x] = y; break; }
        }
        return tops;
    }

    [WindowFact]
    public void Bent_text_rises_to_its_arch_and_a_flat_curve_leaves_it_as_straight_text_draws()
    {
        window.World.Content.With("scenes/test-letters.json", Letters);
        window.Load("scenes/test-letters.json", frames: 1);
        // Objects kept across scenes (an achievement's toast) have texts of their own.
        var text = window.World.FindAll<ScreenText>().Single(t => t.Object.Name == "Line");
        var straight = window.Host.CaptureFrame();

        var flat = new Warp(AnimationCurve.Constant(0f, 1f, 0f), 100f);
        text.warp = flat;
        var same = window.Host.CaptureFrame();
        Assert.Equal(straight.Rgba, same.Rgba);

        var arch = new Warp(Tamtiles.Game.TamWarpText.DefaultCurve(), 200f);
        text.warp = arch;
        var bent = window.Host.CaptureFrame();
        text.warp = null;
        var level = Tops(straight);
        var tops = Tops(bent);
        var lit = Enumerable.Range(0, level.Length).Where(x => level[x] < straight.Height).ToArray();
        int left = lit.First(), right = lit.Last(), middle = (left + right) / 2;
        int Top(int[] t, int from, int to) => Enumerable.Range(from, to - from).Min(x => t[x]);
        // The middle rises by the arch's height (a quarter of 200 canvas units, at the window's scale); the ends hardly.
        float lift = 0.25f * 200f * ScreenRect.Scale(window.World);
        int straightTop = Top(level, left, right);
        Assert.InRange(straightTop - Top(tops, middle - 20, middle + 20), lift * 0.85f, lift * 1.15f);
        Assert.True(straightTop - Top(tops, left, left + 20) < lift * 0.5f, "the left end rose as much as the middle");
    }

    private sealed class Warp(AnimationCurve curve, float scale) : ITextWarp
    {
        public AnimationCurve? WarpCurve => curve;
        public float WarpScale => scale;
    }
}
