using System.Numerics;
using Raylib_cs;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The point and spot lights the lit pass adds this frame: at most <see cref="Max"/> of them, those whose
/// reach comes nearest the camera first. The lit shader has a program per count (none, one, or up to
/// <see cref="Max"/>) and per whether one of them is a spot, so a scene without them draws exactly as
/// before, and point lights alone never pay for the cone.
/// </summary>
internal sealed class LocalLights
{
    /// <summary>Most point and spot lights drawn at once.</summary>
    public const int Max = 4;

    /// <summary>The light counts the shader is built for: a count between two is drawn with the larger.</summary>
    public static readonly int[] Counts = { 0, 1, Max };

    private readonly Light?[] _chosen = new Light?[Max];
    private readonly float[] _nearness = new float[Max];
    private readonly Vector3[] _positions = new Vector3[Max];
    private readonly Vector3[] _colors = new Vector3[Max];
    private readonly float[] _ranges = new float[Max];
    private readonly Vector3[] _directions = new Vector3[Max];
    private readonly Vector2[] _cones = new Vector2[Max];

    /// <summary>Lights chosen this frame.</summary>
    public int Count { get; private set; }

    /// <summary>True when one of the chosen lights is a spot.</summary>
    public bool AnySpot { get; private set; }

    /// <summary>The index into <see cref="Counts"/> of the program that draws the chosen lights.</summary>
    public int Bucket => Count == 0 ? 0 : Count == 1 ? 1 : 2;

    /// <summary>Chooses the lights of the frame from the world's active lights, without allocating.</summary>
    public void Gather(List<Light> lights, Vector3 cameraPosition)
    {
        Count = 0;
        AnySpot = false;
        foreach (var l in lights)
        {
            if (!l.Enabled || l.m_Kind == LightKind.Directional) continue;
            if (!(l.m_Intensity > 0f) || !(l.m_Range > 0f) || !float.IsFinite(l.m_Range)) continue;
            var c = l.m_Color;
            if (!(c.R > 0f || c.G > 0f || c.B > 0f)) continue;
            // How far the camera is from the light's reach: lights around the camera come first.
            float nearness = MathF.Max(0f, Vector3.Distance(l.Transform.Position, cameraPosition) - l.m_Range);
            int at = Count;
            if (at == Max)
            {
                if (nearness >= _nearness[Max - 1]) continue;
                at = Max - 1;
            }
            else Count++;
            while (at > 0 && _nearness[at - 1] > nearness)
            {
                _chosen[at] = _chosen[at - 1];
                _nearness[at] = _nearness[at - 1];
                at--;
            }
            _chosen[at] = l;
            _nearness[at] = nearness;
        }
        for (int i = 0; i < Max; i++)
        {
            if (i >= Count)
            {
                // Unused slots of a program built for more lights add nothing.
                _positions[i] = Vector3.Zero;
                _colors[i] = Vector3.Zero;
                _ranges[i] = 1f;
                _directions[i] = Vector3.UnitY;
                _cones[i] = new Vector2(-2f, -1f);
                continue;
            }
            var l = _chosen[i]!;
            _positions[i] = l.Transform.Position;
            _colors[i] = Linear(l.m_Color) * l.m_Intensity;
            _ranges[i] = l.m_Range;
            _directions[i] = l.Direction;
            _cones[i] = l.m_Kind == LightKind.Spot ? Cone(l.m_InnerAngle, l.m_OuterAngle) : new Vector2(-2f, -1f);
            if (l.m_Kind == LightKind.Spot) AnySpot = true;
        }
        Array.Clear(_chosen);
    }

    /// <summary>The cosines of a spot's outer and inner half angles, the outer one always the smaller.</summary>
    internal static Vector2 Cone(float innerDegrees, float outerDegrees)
    {
        float outer = Math.Clamp(float.IsFinite(outerDegrees) ? outerDegrees : 30f, 0.1f, 179.9f);
        float inner = Math.Clamp(float.IsFinite(innerDegrees) ? innerDegrees : 0f, 0f, outer);
        float cosOuter = MathF.Cos(outer * 0.5f * MathF.PI / 180f);
        float cosInner = MathF.Cos(inner * 0.5f * MathF.PI / 180f);
        return new Vector2(cosOuter, MathF.Max(cosInner, cosOuter + 1e-4f));
    }

    /// <summary>Hands the chosen lights to a program built for <paramref name="slots"/> of them.</summary>
    public void Apply(Shader s, in Locations at, int slots, bool spot)
    {
        if (slots <= 0) return;
        int n = Math.Min(slots, Max);
        if (at.Position >= 0) Raylib.SetShaderValueV(s, at.Position, _positions.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        if (at.Color >= 0) Raylib.SetShaderValueV(s, at.Color, _colors.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        if (at.Range >= 0) Raylib.SetShaderValueV(s, at.Range, _ranges.AsSpan(0, n), ShaderUniformDataType.Float, n);
        if (!spot) return;
        if (at.Direction >= 0) Raylib.SetShaderValueV(s, at.Direction, _directions.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        if (at.Cone >= 0) Raylib.SetShaderValueV(s, at.Cone, _cones.AsSpan(0, n), ShaderUniformDataType.Vec2, n);
    }

    private static Vector3 Linear(Color c) =>
        new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    /// <summary>The uniform locations of the light arrays in one program (−1 where it has none).</summary>
    public readonly struct Locations
    {
        public readonly int Position, Color, Range, Direction, Cone;

        public Locations(Shader s)
        {
            int L(string name) => s.Id == 0 ? -1 : Raylib.GetShaderLocation(s, name);
            Position = L("localPosition");
            Color = L("localColor");
            Range = L("localRange");
            Direction = L("localDirection");
            Cone = L("localCone");
        }
    }
}
