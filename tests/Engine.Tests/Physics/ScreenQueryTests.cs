/*
 * Checks which screen collider lies under a pixel, and that a camera's projection to the screen
 * and its ray back into the world agree. The overlay tests each build the same scene afresh with
 * Overlay and Button, then query it through the world's physics, changing layer, activity, enabled
 * state or group alpha between queries. The camera tests project a world point to a pixel and send
 * a ray back through it. No test runs a step, so a query has to see the scene as it stands at the
 * call.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Hit tests of on-screen colliders, and rays from the camera through screen points.</summary>
public class ScreenQueryTests
{
    /// <summary>A rectangle at (x, y) of its parent's top-left corner, w × h canvas units, with a collider.</summary>
    private static ScreenCollider Button(World w, string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var o = w.CreateObject(name, parent?.Transform);
        var rect = o.AddComponent<ScreenRect>();
        // With anchors and pivot all at zero, m_Position is the offset from the parent's corner to
        // this one's: Inner at (100, 100) in Back covers 100 to 200 on both axes.
        rect.m_AnchorMin = rect.m_AnchorMax = rect.m_Pivot = Vector2.Zero;
        rect.m_Position = new Vector2(x, y);
        rect.m_Size = new Vector2(width, height);
        return o.AddComponent<ScreenCollider>();
    }

    /// <summary>
    /// Popup and Off cover the whole screen and are made last, so either would win if its inactive
    /// object or disabled collider were not skipped. Back and Front share the square from 300 to
    /// 400, which makes (350, 350) the pixel where drawing order decides.
    /// </summary>
    private static World Overlay()
    {
        var w = new World(1);
        w.Screen.Width = 1920;
        w.Screen.Height = 1080; // one canvas unit per pixel
        var back = Button(w, "Back", 0, 0, 400, 400);
        Button(w, "Inner", 100, 100, 100, 100, back.Object);  // a child draws after its parent
        Button(w, "Front", 300, 300, 400, 400);               // a later top-level object draws after Back
        var popup = Button(w, "Popup", 0, 0, 1920, 1080);
        popup.Object.SetActive(false);
        var off = Button(w, "Off", 0, 0, 1920, 1080);
        off.Enabled = false;
        return w;
    }

    [Theory]
    [InlineData(50, 50, "Back")]
    [InlineData(150, 150, "Inner")]
    [InlineData(350, 350, "Front")]
    [InlineData(650, 650, "Front")]
    [InlineData(400, 100, "Back")] // the edge belongs to the rectangle
    [InlineData(900, 900, null)]
    public void The_top_most_active_collider_under_a_pixel_is_found(float x, float y, string? expected)
    {
        var w = Overlay();
        Assert.Equal(expected, w.Physics.OverlapScreenPoint(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Layers_and_later_changes_of_activity_are_honoured()
    {
        var w = Overlay();
        var front = w.Physics.OverlapScreenPoint(new Vector2(350, 350))!;
        // Layer 5 is the one bit missing from the mask below, so that query falls through to Back,
        // while the default mask still sees Front.
        front.Object.Layer = 5;
        Assert.Equal("Back", w.Physics.OverlapScreenPoint(new Vector2(350, 350), layerMask: ~(1 << 5))?.Name);
        Assert.Equal("Front", w.Physics.OverlapScreenPoint(new Vector2(350, 350))?.Name);

        w.Roots.Single(r => r.Name == "Popup").SetActive(true);
        Assert.Equal("Popup", w.Physics.OverlapScreenPoint(new Vector2(150, 150))?.Name);
        front.Enabled = false;
        Assert.Equal("Popup", w.Physics.OverlapScreenPoint(new Vector2(650, 650))?.Name);
    }

    [Fact]
    public void A_button_faded_out_by_its_group_cannot_be_touched()
    {
        var w = Overlay();
        var front = w.Roots.Single(r => r.Name == "Front");
        var group = front.AddComponent<ScreenGroup>();
        // The group sits on Front itself. Zero alpha takes the rectangle out of the hit test,
        // while half alpha leaves it in.
        group.alpha = 0f;
        Assert.Equal("Back", w.Physics.OverlapScreenPoint(new Vector2(350, 350))?.Name);
        group.alpha = 0.5f;
        Assert.Equal("Front", w.Physics.OverlapScreenPoint(new Vector2(350, 350))?.Name);
    }

    [Fact]
    public void A_screen_collider_without_a_rectangle_covers_nothing_and_says_so_once()
    {
        // A host is used because its recorder collects the logged errors. Two lookups, one through
        // the world and one on the collider, may leave only one error between them.
        var host = Hosts.Memory();
        var lone = host.World.CreateObject("Lone").AddComponent<ScreenCollider>();
        Assert.Null(host.World.Physics.OverlapScreenPoint(new Vector2(10, 10)));
        Assert.False(lone.Contains(new Vector2(10, 10)));
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Same(lone, error.Context);
    }

    private static Camera LookingCamera(World w)
    {
        var cam = w.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 6, -8);
        cam.Transform.LookAt(new Vector3(0.5f, 0, 0.5f));
        return cam;
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0.5f, 1)]
    [InlineData(-3, 1, 4)]
    [InlineData(1, 6.5f, -6)] // close in front of the camera
    public void A_ray_through_a_world_points_screen_point_passes_through_that_point(float x, float y, float z)
    {
        var w = new World(1);
        var cam = LookingCamera(w);
        var point = new Vector3(x, y, z);

        var screen = cam.WorldToScreenPoint(point);
        // Positive Z means in front of the camera; no forward ray could reach a point behind it.
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        var toPoint = point - ray.Origin;
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        // Taking away the part of toPoint that runs along the ray leaves its distance from the
        // ray, provided that Direction has unit length. The tolerance grows with distance, to 0.01
        // at ten units.
        float off = (toPoint - ray.Direction * along).Length();
        Assert.True(off < 1e-3f * MathF.Max(1f, along), $"the ray passes {off} from the point");
    }

    [Fact]
    public void A_tap_on_a_tiles_screen_point_hits_that_tile()
    {
        var w = new World(1);
        var cam = LookingCamera(w);
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
                Phys.Box(w, $"Tile {x},{z}", new Vector3(x, -0.1f, z), new Vector3(0.96f, 0.2f, 0.96f));
        // The zone fills y from 0 to 1 above the middle tile, whose top is at -0.1 + 0.1 = 0, so
        // the ray crosses the zone first. The tile is hit because a cast passes over triggers by
        // default.
        var zone = Phys.Box(w, "Zone over 1,1", new Vector3(1, 0.5f, 1), new Vector3(1, 1, 1));
        zone.m_IsTrigger = true;

        var target = new Vector3(1, 0, 1); // the top of the middle tile
        var screen = cam.WorldToScreenPoint(target);
        Assert.True(w.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Equal("Tile 1,1", hit.Collider.Name);
        Phys.Near(target, hit.Point, 1e-3f);
        Phys.Near(Vector3.UnitY, hit.Normal);
    }
}
