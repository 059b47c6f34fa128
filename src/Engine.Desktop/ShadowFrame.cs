using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Where the shadow map looks from: an orthographic view along a directional light, centred on the
/// point the camera looks at. Matrices are in the world's layout (depth 0..1).
/// </summary>
public readonly record struct ShadowFrame(Matrix4x4 View, Matrix4x4 Projection, float TexelWorld, float Depth)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>
    /// The frame for a light travelling along <paramref name="direction"/>, covering a square of
    /// 2 × <paramref name="extent"/> around <paramref name="focus"/>. The centre snaps to whole texels of the
    /// light's view, so the shadow edges stay still while the camera moves.
    /// </summary>
    public static ShadowFrame Compute(Vector3 direction, Vector3 focus, float extent, int resolution)
    {
        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        extent = MathF.Max(0.5f, float.IsFinite(extent) ? extent : 12f);
        resolution = Math.Max(16, resolution);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;

        // Snap the centre in the light's own axes.
        var turn = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        Matrix4x4.Invert(turn, out var unturn);
        float texel = 2f * extent / resolution;
        var local = Vector3.Transform(focus, turn);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        var centre = Vector3.Transform(local, unturn);

        // Reach well above and below the focus: casters tall or high up still land in the map.
        float depth = MathF.Max(60f, extent * 4f);
        var eye = centre - dir * (depth * 0.5f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, centre, up);
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(-extent, extent, -extent, extent, 0f, depth);
        return new ShadowFrame(view, projection, texel, depth);
    }

    /// <summary>The point the camera looks at on the ground (y = 0), or a point ahead of it when it looks up.</summary>
    public static Vector3 Focus(Vector3 cameraPosition, Vector3 cameraForward, float fallbackDistance = 10f)
    {
        if (cameraForward.Y < -0.05f)
        {
            float t = -cameraPosition.Y / cameraForward.Y;
            if (t > 0f) return cameraPosition + cameraForward * MathF.Min(t, 200f);
        }
        return cameraPosition + cameraForward * fallbackDistance;
    }
}
