/*
 * Checks the light's view that a shadow map is drawn with: what it covers, how it moves, and which
 * ground point it centres on. Compute takes a light direction, a focus, half the side of the
 * covered square and the map's size in texels. MapPoint sends world points through the resulting
 * matrix, so the tests compare places in the map rather than matrix entries. Focus is tested apart
 * from Compute.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

public class ShadowFrameTests
{
    /// <summary>
    /// X and Y come out as 0..1 across the map, with y not flipped; depth stays as the projection
    /// gives it.
    /// </summary>
    private static Vector3 MapPoint(ShadowFrame f, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), f.ViewProjection);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, ndc.Z);
    }

    /// <summary>
    /// Straight down is the awkward case: it is parallel to the world's up axis, so the two have no
    /// usable cross product.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.Normalize(new Vector3(0.6f, -0.6f, 0.5f)),
        Vector3.Normalize(new Vector3(-0.2f, -1f, 0.1f)),
        -Vector3.UnitY,
        Vector3.Normalize(new Vector3(1f, -0.2f, 0f)),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_map_covers_the_square_round_the_focus_with_depth_along_the_light(Vector3 direction)
    {
        var focus = new Vector3(1.3f, 0f, -0.7f);
        var f = ShadowFrame.Compute(direction, focus, 8f, 2048);
        var centre = MapPoint(f, focus);
        // Two decimals leave room for snapping to texels, as one texel is only 1/2048 of the map.
        Assert.Equal(0.5f, centre.X, 2);
        Assert.Equal(0.5f, centre.Y, 2);
        Assert.InRange(centre.Z, 0.3f, 0.7f);
        // Further along the light is deeper in the map.
        Assert.True(MapPoint(f, focus + direction).Z > centre.Z);
        // Across the light, the square reaches the extent and no further.
        var across = Vector3.Normalize(Vector3.Cross(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
        // Along a side of the map, 7.5 lands about 0.47 from the centre and 8.5 about 0.53, either
        // side of the edge at 0.5. On a diagonal the square would reach about 11.3.
        var inside = MapPoint(f, focus + across * 7.5f);
        var outside = MapPoint(f, focus + across * 8.5f);
        Assert.True(inside is { X: >= 0f and <= 1f, Y: >= 0f and <= 1f });
        Assert.False(outside is { X: >= 0f and <= 1f, Y: >= 0f and <= 1f });
        Assert.Equal(16f / 2048f, f.TexelWorld, 5);
    }

    [Fact]
    public void The_map_moves_in_whole_texels_so_edges_stay_still()
    {
        var dir = Vector3.Normalize(new Vector3(0.5f, -0.7f, 0.4f));
        var focus = new Vector3(0.2f, 0f, 0.3f);
        var a = ShadowFrame.Compute(dir, focus, 8f, 1024);
        // A texel is 16 / 1024 = 0.0156 units, so this nudge is far below one and the map is
        // expected to stay put.
        var b = ShadowFrame.Compute(dir, focus + new Vector3(0.001f, 0f, 0f), 8f, 1024);
        // 0.37 is about 23.7 texels, so without snapping the point would land at a fraction.
        var c = ShadowFrame.Compute(dir, focus + new Vector3(0.37f, 0f, 0.21f), 8f, 1024);
        // A fixed world point lands on the same spot of the map, or whole texels away.
        var p = new Vector3(-2f, 0.5f, 1f);
        var pa = MapPoint(a, p) * 1024f;
        var pb = MapPoint(b, p) * 1024f;
        var pc = MapPoint(c, p) * 1024f;
        Assert.Equal(pa.X, pb.X, 2);
        Assert.Equal(pa.Y, pb.Y, 2);
        float dx = pc.X - pa.X, dy = pc.Y - pa.Y;
        // A map that never followed the focus would pass the whole-texel checks with 0, so real
        // movement is required first.
        Assert.True(MathF.Abs(dx) > 1f || MathF.Abs(dy) > 1f);
        Assert.Equal(MathF.Round(dx), dx, 2);
        Assert.Equal(MathF.Round(dy), dy, 2);
    }

    [Fact]
    public void Focus_is_where_the_camera_looks_at_the_ground()
    {
        var forward = Vector3.Normalize(new Vector3(0f, -1f, 1f));
        // Five down and five forward from (0, 5, −5) meets the ground at the origin.
        var hit = ShadowFrame.Focus(new Vector3(0f, 5f, -5f), forward);
        Assert.Equal(0f, hit.Y, 4);
        Assert.Equal(0f, hit.Z, 4);
        // Looking at the sky, the focus stays ahead of the camera.
        var ahead = ShadowFrame.Focus(new Vector3(0f, 5f, 0f), Vector3.UnitZ, 10f);
        // A level ray never meets the ground, so the point lies the given 10 units along it, still
        // at the camera's height.
        Assert.Equal(new Vector3(0f, 5f, 10f), ahead);
    }
}
