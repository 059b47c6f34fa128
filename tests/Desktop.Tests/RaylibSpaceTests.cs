/*
 * Follows a point from model space to a window pixel with plain matrix arithmetic and compares the
 * result with what Camera reports. DrawnPixel is the centre of it: it converts the matrices
 * through RaylibSpace, chains them with RaylibMultiply and applies them with RaylibTransform, and
 * the position, depth and winding tests read its result. MakeCamera gives the world the same 1280
 * by 720 size that DrawnPixel has written in, so the two must change together. The translation and
 * colour tests call RaylibSpace directly.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

/// <summary>
/// The conversion to Raylib checked against Raylib's own rules, written out here: Raylib reads a
/// System.Numerics matrix's memory as its column-vector matrix element for element, transforms points as
/// <c>M · v</c>, and its draw call chains model, view and projection as <c>P · V · M</c>. OpenGL then
/// divides by w, keeps depth −1..1 and takes counter-clockwise triangles (window y up) as front faces.
/// </summary>
public class RaylibSpaceTests
{
    /// <summary>
    /// Vector4.Transform treats the vector as a row, v · M. Transposing first turns that into the
    /// column rule M · v.
    /// </summary>
    private static Vector4 RaylibTransform(Matrix4x4 raylib, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(raylib));

    // Raylib's MatrixMultiply(left, right), on matrices held the way Raylib holds them.
    private static Matrix4x4 RaylibMultiply(Matrix4x4 left, Matrix4x4 right) => right * left;

    private static (Camera Camera, World World) MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var world = new World(1);
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var o = world.CreateObject("Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.m_Orthographic = orthographic;
        // The depth test puts points exactly on these two planes, and its probe at 10 must stay
        // between them.
        camera.m_Near = 0.5f;
        camera.m_Far = 80f;
        return (camera, world);
    }

    // World point to a pixel (origin top left) the way the drawn frame places it.
    private static Vector3 DrawnPixel(Camera camera, Matrix4x4 model, Vector3 local)
    {
        var view = camera.View;
        var projection = camera.Projection(1280f / 720f);
        // The inner call gives V · M and the outer one P · (V · M), so the model acts on the point
        // first. The projection has a conversion of its own, which must end with depth −1 at near
        // and 1 at far.
        var mvp = RaylibMultiply(RaylibMultiply(RaylibSpace.ToRaylib(model), RaylibSpace.ToRaylib(view)), RaylibSpace.ProjectionToRaylib(projection));
        var clip = RaylibTransform(mvp, new Vector4(local, 1f));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Clip space has y up and pixels have y down, so y is flipped: (0, 0) becomes (640, 360)
        // and (−1, 1) becomes (0, 0). Z stays a depth, not a pixel.
        return new Vector3((ndc.X * 0.5f + 0.5f) * 1280f, (0.5f - ndc.Y * 0.5f) * 720f, ndc.Z);
    }

    /// <summary>
    /// Position, Euler angles in degrees, orthographic or not. The turned and rolled views show a
    /// swapped axis or sign that a straight view could hide.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Cameras => new()
    {
        { new Vector3(0, 6, -8), new Vector3(40, 0, 0), false },
        { new Vector3(-3, 7, -6), new Vector3(38, 25, 0), false },
        { new Vector3(4, 2, 5), new Vector3(10, 210, 5), false },
        { new Vector3(0, 10, -10), new Vector3(45, -30, 0), true },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Drawn_points_land_where_the_camera_says(Vector3 position, Vector3 euler, bool orthographic)
    {
        var (camera, _) = MakeCamera(position, euler, orthographic);
        // In System.Numerics the left factor acts first: scale, then rotation, then translation.
        // Uneven scale and three different angles keep the matrix unsymmetric, so a missed
        // transpose moves the points.
        var model = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.1f, 0.2f) * Matrix4x4.CreateTranslation(0.5f, 0.2f, -0.3f);
        foreach (var local in new[] { Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.2f, 0.4f), new Vector3(0.3f, -0.5f, -0.5f) })
        {
            var world = Vector3.Transform(local, model);
            var expected = camera.WorldToScreenPoint(world);
            var drawn = DrawnPixel(camera, model, local);
            Assert.Equal(expected.X, drawn.X, 1);
            Assert.Equal(expected.Y, drawn.Y, 1);
            Assert.InRange(drawn.Z, -1f, 1f);
            // And picking through that pixel passes through the point.
            var ray = camera.ScreenPointToRay(new Vector2(drawn.X, drawn.Y));
            var toPoint = world - ray.Origin;
            // Taking away the part of toPoint that runs along the ray leaves the offset at right
            // angles to it, whose length is the miss. This needs a ray direction of unit length.
            var miss = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
            Assert.True(miss.Length() < 1e-3f, $"the ray misses by {miss.Length()}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far(bool orthographic)
    {
        var (camera, _) = MakeCamera(Vector3.Zero, Vector3.Zero, orthographic);
        // An unturned camera at the origin looks along +Z, so z is the distance from it and this
        // point lies on the near plane.
        Assert.Equal(-1f, DrawnPixel(camera, Matrix4x4.Identity, new Vector3(0, 0, camera.m_Near)).Z, 4);
        Assert.Equal(1f, DrawnPixel(camera, Matrix4x4.Identity, new Vector3(0, 0, camera.m_Far)).Z, 4);
        // Depth is not linear in perspective: 10 comes out near 0.91 there and near −0.76 in
        // orthographic, so only the range is checked.
        float middle = DrawnPixel(camera, Matrix4x4.Identity, new Vector3(0, 0, 10f)).Z;
        Assert.InRange(middle, -1f, 1f);
    }

    [Fact]
    public void Translation_sits_where_raylib_reads_it()
    {
        // System.Numerics keeps a translation in M41, M42 and M43. Three different values show a
        // swapped axis as well as a missed transpose.
        var m = RaylibSpace.ToRaylib(Matrix4x4.CreateTranslation(1f, 2f, 3f));
        // Raylib's m12, m13, m14 share memory with M14, M24, M34.
        Assert.Equal(new Vector3(1f, 2f, 3f), new Vector3(m.M14, m.M24, m.M34));
        Assert.Equal(Matrix4x4.CreateTranslation(1f, 2f, 3f), RaylibSpace.FromRaylib(m));
    }

    [Fact]
    public void Faces_turned_to_the_camera_reach_opengl_counter_clockwise()
    {
        var (camera, _) = MakeCamera(new Vector3(0.3f, 5f, -4f), new Vector3(50f, 0f, 0f));
        foreach (var mesh in new[] { MeshBuilder.Plane(), MeshBuilder.Box(0.2f) })
        {
            // The caller supplies the output buffer, one entry for each index. The mesh's own
            // order stays intact, as the facing test below still needs it.
            var gl = new ushort[mesh.Indices.Length];
            RaylibSpace.ToGlWinding(mesh.Indices, gl);
            int front = 0;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = mesh.Positions[mesh.Indices[t]];
                var normal = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
                // Facing is decided from the mesh's own order, apart from the converted one. The
                // positions count as world positions because DrawnPixel gets an identity model.
                bool facing = Vector3.Dot(normal, camera.Transform.Position - a) > 0f;
                // Window coordinates have y up.
                Vector2 W(int i)
                {
                    var p = DrawnPixel(camera, Matrix4x4.Identity, mesh.Positions[i]);
                    return new Vector2(p.X, 720f - p.Y);
                }
                var (p0, p1, p2) = (W(gl[t]), W(gl[t + 1]), W(gl[t + 2]));
                // Twice the signed area, positive for counter-clockwise with y up: (0,0), (1,0),
                // (0,1) gives 1.
                float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
                // A triangle seen edge-on has almost no area, and rounding would decide its sign.
                if (MathF.Abs(area) < 1e-3f) continue;
                Assert.Equal(facing, area > 0f);
                if (facing) front++;
            }
            // Without this, a mesh whose triangles were all skipped or turned away would pass.
            Assert.True(front > 0);
        }
    }

    [Fact]
    public void Colours_become_bytes_with_the_alpha_faded()
    {
        // Only alpha takes the fade. 0.5 · 255 = 127.5 gives 128 and 0.25 · 255 = 63.75 gives 64,
        // so values are rounded, not cut off.
        var c = RaylibSpace.ToRaylib(new Color(1f, 0.5f, 0f, 0.5f), 0.5f);
        Assert.Equal((255, 128, 0, 64), (c.R, c.G, c.B, c.A));
    }
}
