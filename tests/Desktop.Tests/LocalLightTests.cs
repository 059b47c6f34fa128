using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Desktop.Tests;

/// <summary>Point and spot lights light what lies in their reach and cone, and nothing else.</summary>
[Collection(WindowCollection.Name)]
public class LocalLightTests(WindowFixture window)
{
    // A white floor in the dark, seen from straight above, with one light 3 above its middle.
    private const string Scene = """
        { "name": "Lights", "objects": [
          { "name": "Look", "components": [ { "type": "SceneLook", "m_Ambient": "#000000", "m_SkyTop": "#000000", "m_SkyHorizon": "#000000",
                                              "m_Fog": "#000000", "m_FogStart": 500, "m_FogEnd": 600 } ] },
          { "name": "Eye", "position": [0, 8, 0], "rotation": [90, 0, 0], "components": [ { "type": "Camera", "m_FieldOfView": 60, "m_Background": "#000000" } ] },
          { "name": "Floor", "scale": [20, 1, 20], "components": [ { "type": "MeshRenderer", "m_Shape": "Plane", "m_Color": "#FFFFFF", "m_Gloss": 0 } ] },
          { "id": "lamp", "name": "Lamp", "position": [0, 3, 0], "rotation": [90, 0, 0],
            "components": [ { "type": "Light", "m_Kind": "Spot", "m_Color": "#FFFFFF", "m_Intensity": 2, "m_Range": 6,
                              "m_InnerAngle": 30, "m_OuterAngle": 40, "m_Shadows": false } ] }
        ] }
        """;

    private Light Load()
    {
        window.World.Content.With("scenes/test-lights.json", Scene);
        window.Load("scenes/test-lights.json", frames: 2);
        Assert.Empty(window.Log.Errors);
        return window.World.Find<Light>()!;
    }

    private float Brightness(Vector3 at)
    {
        var shot = window.Host.CaptureFrame();
        var p = Camera.Main(window.World)!.WorldToScreenPoint(at);
        var (r, g, b) = shot[(int)p.X, (int)p.Y];
        return (r + g + b) / (3f * 255f);
    }

    [WindowFact]
    public void A_spot_lights_the_floor_inside_its_cone_only_and_only_the_way_it_points()
    {
        var lamp = Load();
        // The cone's edge lies 3 × tan 20° ≈ 1.09 from the middle of the floor.
        Assert.True(Brightness(Vector3.Zero) > 0.5f, "no light under the spot");
        Assert.True(Brightness(new Vector3(0.7f, 0f, 0f)) > 0.5f, "no light inside the inner cone");
        Assert.True(Brightness(new Vector3(1.6f, 0f, 0f)) < 0.02f, "light outside the cone");

        lamp.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Assert.True(Brightness(Vector3.Zero) < 0.02f, "a spot turned to the sky lights the floor");

        // Narrowing the cone (as the Light node does) darkens where it was lit.
        lamp.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        lamp.m_InnerAngle = 5f;
        lamp.m_OuterAngle = 10f;
        Assert.True(Brightness(new Vector3(0.7f, 0f, 0f)) < 0.02f, "the narrowed cone still lights its old edge");
    }

    [WindowFact]
    public void A_point_light_lights_all_round_as_far_as_its_range_and_off_it_is_dark()
    {
        var lamp = Load();
        lamp.m_Kind = LightKind.Point;
        Assert.True(Brightness(new Vector3(1.6f, 0f, 0f)) > 0.1f, "a point light shines past where the cone was");
        // Its range of 6 ends 5.2 from the middle of the floor (3 below the light).
        Assert.True(Brightness(new Vector3(5.6f, 0f, 0f)) < 0.02f, "light beyond the range");
        lamp.m_Range = 2.5f;
        Assert.True(Brightness(Vector3.Zero) < 0.02f, "a light whose range ends above the floor lights it");
        lamp.m_Range = 6f;
        lamp.Enabled = false;
        Assert.True(Brightness(Vector3.Zero) < 0.02f, "a switched-off light shines");
    }
}
