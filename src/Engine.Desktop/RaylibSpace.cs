using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The one place where the world's frame and matrices meet Raylib's and OpenGL's. Everything the renderer
/// hands to Raylib (matrices, triangle order, colours) passes through here.
/// </summary>
/// <remarks>
/// <para>The world is left-handed (y up, +z forward) and its matrices are System.Numerics ones: row vectors,
/// <c>v * M</c>, translation in the fourth row, chains read left to right (model, view, projection).
/// <see cref="Camera.View"/> and <see cref="Camera.Projection"/> map the world to a clip space with x right,
/// y up and depth from 0 (near) to 1 (far).</para>
/// <para>Raylib keeps column-vector matrices whose memory holds the rows of the transposed matrix, so a
/// Numerics matrix goes in transposed; its own multiplication then chains them in the same order ours do.
/// OpenGL clips depth from −1 to 1, so projections get <see cref="DepthToGl"/> appended.</para>
/// <para>Nothing mirrors the picture on the way, so a triangle that faces the camera runs clockwise on the
/// screen, as it does in the world; OpenGL's front faces run counter-clockwise, so triangles are handed over
/// with two corners swapped.</para>
/// </remarks>
public static class RaylibSpace
{
    /// <summary>Clip depth from 0..1 to OpenGL's −1..1 (z' = 2z − w), as a row-vector matrix.</summary>
    public static readonly Matrix4x4 DepthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>A world matrix (model, view, or a light's view-projection for a shader) as Raylib takes it.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A projection with depth 0..1 as Raylib's projection matrix for OpenGL.</summary>
    public static Matrix4x4 ProjectionToRaylib(Matrix4x4 projection) => Matrix4x4.Transpose(projection * DepthToGl);

    /// <summary>A Raylib matrix back to the world's layout (for matrices read from Raylib).</summary>
    public static Matrix4x4 FromRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Copies triangles into OpenGL's order: front faces counter-clockwise on the screen.</summary>
    public static void ToGlWinding(ReadOnlySpan<int> indices, Span<ushort> destination)
    {
        if (destination.Length < indices.Length) throw new ArgumentException("The destination is too short.", nameof(destination));
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            destination[t] = checked((ushort)indices[t]);
            destination[t + 1] = checked((ushort)indices[t + 2]);
            destination[t + 2] = checked((ushort)indices[t + 1]);
        }
    }

    /// <summary>The corner of triangle <paramref name="t"/> in OpenGL's order: corner k of the world triangle.</summary>
    public static int GlCorner(int k) => k switch { 0 => 0, 1 => 2, _ => 1 };

    /// <summary>A colour (channels 0..1, as authored) as Raylib bytes, its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static Raylib_cs.Color ToRaylib(Color c, float alpha = 1f)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>A colour's channels as a shader's vec3.</summary>
    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>A colour's channels as a shader's vec4.</summary>
    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);
}
