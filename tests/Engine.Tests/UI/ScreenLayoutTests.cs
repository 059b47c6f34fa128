/*
 * Checks where ScreenRect places user interface rectangles, how ScreenGroup alphas combine, and
 * how ScreenFollow tracks a point in the world. The tests build a World directly, set its screen
 * size, and read the computed rectangles as a Vector4 holding x, y, width and height, with y
 * growing downwards. No frames run, so the layout is read on demand and the follower is placed by
 * calling Place. PixelRect is in window pixels and CanvasRect in canvas units, and the two
 * coincide on a screen 1080 high.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.UI;

public class ScreenLayoutTests
{
    /// <summary>
    /// Returns the world as well, because callers add children to it or ask for its canvas bounds.
    /// </summary>
    private static (World World, ScreenRect Rect) Rect(int width, int height, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var world = new World(1);
        world.Screen.Width = width;
        world.Screen.Height = height;
        var rect = world.CreateObject("R").AddComponent<ScreenRect>();
        (rect.m_AnchorMin, rect.m_AnchorMax, rect.m_Pivot, rect.m_Position, rect.m_Size) = (anchorMin, anchorMax, pivot, position, size);
        return (world, rect);
    }

    /// <summary>
    /// In the second case the anchor is the corner (1920, 1080), moved by -40 to (1880, 1040). The
    /// pivot (1, 1) puts the rectangle's own bottom-right corner there, so x = 1880 - 260 = 1620
    /// and y = 1040 - 90 = 950. In the third, 720 / 1080 scales 300 by 150 down to 200 by 100,
    /// centred at x = (1280 - 200) / 2 = 540. In the fourth, the size is added to the anchor span,
    /// so 1920 - 100 = 1820.
    /// </summary>
    [Theory]
    // screen, anchors, pivot, position, size → pixel rectangle (x, y, w, h)
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 40f, 30f, 200f, 100f, 40f, 30f, 200f, 100f)]       // top-left corner
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f, 1f, 1f, -40f, -40f, 260f, 90f, 1620f, 950f, 260f, 90f)]   // bottom-right corner
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 300f, 150f, 540f, 310f, 200f, 100f)] // centred, scaled to the window
    [InlineData(1920, 1080, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -100f, 50f, 50f, 10f, 1820f, 50f)]    // stretched across the top
    [InlineData(2560, 1080, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 100f, 100f, 2460f, 0f, 100f, 100f)]       // a wide window keeps right-anchored items at the right edge
    public void Rectangles_follow_anchors_pivot_and_window_size(int w, int h, float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float posX, float posY, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        var (_, rect) = Rect(w, h, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(posX, posY), new(sx, sy));
        var r = rect.PixelRect;
        // Rounding to two decimals absorbs the float error of scaling, so the vectors can be
        // compared exactly.
        Assert.Equal(new Vector4(ex, ey, ew, eh), new Vector4(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Z, 2), MathF.Round(r.W, 2)));
        // Contains must agree with the drawn rectangle: its centre is inside, and a point one
        // pixel beyond the top-left corner is not.
        Assert.True(rect.Contains(new Vector2(ex + ew / 2, ey + eh / 2)));
        Assert.False(rect.Contains(new Vector2(ex - 1, ey - 1)));
    }

    [Fact]
    public void A_child_lays_out_inside_its_parent_and_groups_multiply_alpha()
    {
        var (world, parent) = Rect(1920, 1080, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 200));
        parent.Object.AddComponent<ScreenGroup>().alpha = 0.5f;
        var childObject = world.CreateObject("C", parent.Transform);
        var child = childObject.AddComponent<ScreenRect>();
        (child.m_AnchorMin, child.m_AnchorMax, child.m_Size) = (Vector2.Zero, Vector2.One, new(-20, -20));
        childObject.AddComponent<ScreenGroup>().alpha = 0.5f;
        // The anchors span the whole 400 by 200 parent, and the size of -20 takes 20 off each
        // dimension. The child keeps its default pivot, which splits that evenly into a margin of
        // 10 on each side: 100 + 10 = 110.
        Assert.Equal(new Vector4(110, 110, 380, 180), child.PixelRect);
        Assert.Equal(0.25f, child.GroupAlpha);
    }

    [Fact]
    public void A_rectangle_lays_out_in_the_rectangle_of_its_parent_object_or_else_in_the_canvas()
    {
        // Three levels are needed here: a rectangle, a child rectangle, and a grandchild separated
        // from it by a plain object.
        var (world, parent) = Rect(1920, 1080, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 200));
        var child = world.CreateObject("C", parent.Transform).AddComponent<ScreenRect>();
        var plain = world.CreateObject("Plain", child.Transform);
        var grandchild = world.CreateObject("G", plain.Transform).AddComponent<ScreenRect>();
        (grandchild.m_AnchorMin, grandchild.m_AnchorMax, grandchild.m_Pivot, grandchild.m_Size) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));
        Assert.Equal(new Vector4(0, 0, 1920, 1080), ScreenRect.CanvasBounds(world));
        Assert.Equal(child.Within(parent.CanvasRect), child.CanvasRect);
        // With default settings the child is 100 by 100 and centred in its parent, whose middle is
        // (300, 200), so its corner is (250, 150).
        Assert.Equal(new Vector4(250, 150, 100, 100), child.CanvasRect);
        // The grandchild's own parent object has no rectangle: the canvas is its frame.
        Assert.Equal(new Vector4(0, 0, 10, 10), grandchild.CanvasRect);
        Assert.Equal(grandchild.Within(ScreenRect.CanvasBounds(world)), grandchild.CanvasRect);
    }

    [Fact]
    public void A_follower_sits_on_the_screen_point_of_its_target_and_hides_behind_the_camera()
    {
        var world = new World(1);
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var cam = world.CreateObject("Camera");
        cam.AddComponent<Camera>();
        // The camera looks along positive z, so from z = -10 the origin lies straight ahead and z
        // = -20 lies behind.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = world.CreateObject("Target").Transform;
        var label = world.CreateObject("Label");
        var rect = label.AddComponent<ScreenRect>();
        label.AddComponent<ScreenGroup>();
        var follow = label.AddComponent<ScreenFollow>();
        follow.m_Target = target;

        target.Position = Vector3.Zero; // straight ahead: the middle of the screen
        follow.Place();
        var center = rect.PixelRect;
        // Adding half the width gives the rectangle's centre, which is what should sit on the
        // target, rather than its corner.
        Assert.Equal(640f, center.X + center.Z / 2, 1);
        Assert.Equal(360f, center.Y + center.W / 2, 1);
        Assert.True(follow.isVisible);

        target.Position = new Vector3(2, 1, 0); // right and up: right of and above the middle
        follow.Place();
        Assert.True(rect.PixelRect.X + rect.PixelRect.Z / 2 > 640f);
        // World y points up but screen y points down, so a higher target gives a smaller y.
        Assert.True(rect.PixelRect.Y + rect.PixelRect.W / 2 < 360f);

        target.Position = new Vector3(0, 0, -20); // behind the camera
        follow.Place();
        Assert.False(follow.isVisible);
        // Hiding works through the group's alpha, which is why the label carries a ScreenGroup.
        Assert.Equal(0f, label.GetComponent<ScreenGroup>()!.alpha);
    }
}
