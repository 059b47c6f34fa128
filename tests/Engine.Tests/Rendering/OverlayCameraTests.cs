/*
 * Loads a scene whose overlay camera is listed before a plain one, and checks that the main camera
 * skips it and that its layers stop counting once its object is inactive.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Rendering;

public class OverlayCameraTests
{
    [Fact]
    public void The_scene_camera_is_the_first_that_is_not_an_overlay_view_and_overlay_layers_are_known()
    {
        var host = Hosts.Scene("""
            { "objects": [
              { "name": "Overlay", "components": [ { "type": "Camera", "m_Overlay": true, "m_CullingMask": -2147483648 } ] },
              { "name": "Main", "components": [ { "type": "Camera" } ] } ] }
            """);
        Assert.Equal("Main", Camera.Main(host.World)!.Object.Name);
        // As a signed int the mask -2147483648 has just bit 31 set, which equals 1 << 31.
        Assert.Equal(1 << 31, Camera.OverlayLayers(host.World, new List<Camera>()));
        host.World.Roots.First(o => o.Name == "Overlay").SetActive(false);
        Assert.Equal(0, Camera.OverlayLayers(host.World, new List<Camera>()));
    }
}
