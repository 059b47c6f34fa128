using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Draws a shape or a code-made mesh with a flat, lit material colour. The shape is scaled by the object's
/// transform; the bevel chamfers the edges of boxes by a fraction of their smallest drawn side.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape m_Shape = MeshShape.Box;
    public Color m_Color = Color.White;
    /// <summary>Edge chamfer of boxes, as a fraction of the smallest side (0 to 0.5).</summary>
    [ContentRange(0, 0.5)]
    public float m_Bevel;
    /// <summary>Round shapes use this many segments around.</summary>
    [ContentRange(MeshBuilder.MinSegments, MeshBuilder.MaxSegments)]
    public int m_Segments = 24;
    public bool m_CastShadows = true;
    public bool m_ReceiveShadows = true;
    /// <summary>Light given off on its own, added to the lit colour.</summary>
    public Color m_Emission = Color.Black;
    /// <summary>A bright rim and highlight, 0 (matte) to 1 (glossy).</summary>
    public float m_Gloss = 0.15f;

    /// <summary>
    /// Added to the renderer's size along each axis, in world units (TamMeshBounds): room for what a shader
    /// moves beyond the mesh, so the renderer does not treat the mesh as smaller than it is drawn.
    /// </summary>
    [NonSerialized] public Vector3 boundsPadding;

    /// <summary>Set by code for <see cref="MeshShape.Custom"/>.</summary>
    [NonSerialized] public Mesh? mesh;

    [NonSerialized] private MaterialPropertyBlock? _block;

    /// <summary>
    /// Shader values of this renderer alone (the material is shared). The block is copied in, so the caller
    /// may keep filling the same block each frame; null clears them.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>This renderer's own shader values, or null when it has none.</summary>
    public MaterialPropertyBlock? propertyBlock => _block;

    /// <summary>The colour drawn this frame: the material colour, possibly overridden per renderer.</summary>
    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }
}

public enum LightKind
{
    Directional,
    Point,
    /// <summary>A point light that shines in a cone along its forward axis.</summary>
    Spot,
}

/// <summary>
/// Per-renderer shader values by property id (<see cref="PropertyToID"/>). The desktop renderer knows the
/// ones its shaders read ("_SwayRange", "_SwayAmount"; "_BevelNX", "_BevelNZ", "_BevelPX", "_BevelPZ": 0 leaves
/// that side of a bevelled box square; "_Dither": the share of the pixels drawn, 0 to 1); others are kept
/// and ignored.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly List<(int Id, Vector4 Value)> _vectors = new();

    /// <summary>The id of a shader property name: compute it once.</summary>
    public static int PropertyToID(string name) => Animator.StringToHash(name);

    public bool isEmpty => _vectors.Count == 0;

    public void SetVector(int id, Vector4 value)
    {
        for (int i = 0; i < _vectors.Count; i++)
            if (_vectors[i].Id == id) { _vectors[i] = (id, value); return; }
        _vectors.Add((id, value));
    }

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToID(name), value);

    /// <summary>Sets a float (kept as the x of a vector).</summary>
    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0f, 0f, 0f));

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public float GetFloat(int id) => GetVector(id).X;

    public bool TryGetFloat(int id, out float value)
    {
        bool found = TryGetVector(id, out var v);
        value = v.X;
        return found;
    }

    public Vector4 GetVector(int id) => TryGetVector(id, out var v) ? v : Vector4.Zero;

    public bool TryGetVector(int id, out Vector4 value)
    {
        foreach (var (i, v) in _vectors)
            if (i == id) { value = v; return true; }
        value = default;
        return false;
    }

    public void Clear() => _vectors.Clear();

    /// <summary>Makes this block hold what another holds.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        _vectors.Clear();
        _vectors.AddRange(other._vectors);
    }
}

/// <summary>
/// A light. The first active directional light with shadows casts the scene's soft shadows; point and spot
/// lights add their light within their range (they cast no shadows), fading to nothing at its end.
/// </summary>
public sealed class Light : Component
{
    public LightKind m_Kind = LightKind.Directional;
    public Color m_Color = new(1f, 0.95f, 0.85f);
    public float m_Intensity = 1f;
    /// <summary>Reach of a point or spot light in world units.</summary>
    public float m_Range = 10f;
    /// <summary>A spot light's cone at full strength, edge to edge, in degrees.</summary>
    public float m_InnerAngle = 20f;
    /// <summary>A spot light's whole cone, edge to edge, in degrees; the light fades out between the inner cone and this one.</summary>
    public float m_OuterAngle = 30f;
    public bool m_Shadows = true;
    /// <summary>Blur radius of the shadow edge, in shadow-map texels.</summary>
    public float m_ShadowSoftness = 1.5f;
    /// <summary>Half the width of the area the shadow map covers, around the camera's view.</summary>
    public float m_ShadowExtent = 12f;

    public Vector3 Direction => Transform.Forward;
}

/// <summary>A perspective (or orthographic) camera. The first active camera draws the scene.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [ContentRange(1, 179)]
    public float m_FieldOfView = 40f;
    public float m_Near = 0.1f;
    public float m_Far = 200f;
    public bool m_Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float m_OrthographicSize = 5f;
    public Color m_Background = new(0.55f, 0.75f, 0.9f);
    /// <summary>Layers this camera draws, as a bit mask.</summary>
    public int m_CullingMask = -1;
    /// <summary>
    /// An overlay view: drawn over the screen (after the scene and its screen overlay, under the overlay's
    /// rectangles sorted at <see cref="ScreenRect.OverViewsSortOrder"/> or above) with its own depth and no sky. The layers it draws are left out of the scene camera's view and of the shadows.
    /// </summary>
    public bool m_Overlay;
    /// <summary>Overlay views draw in this order, lowest first.</summary>
    public int m_Depth;
    /// <summary>
    /// The narrowest width-to-height ratio the field of view is set for. On a narrower screen (a portrait
    /// window) the camera keeps the width it shows at this ratio and shows more above and below, so what is
    /// framed side to side stays in view; 0 or less keeps the vertical field of view on every screen.
    /// </summary>
    public float m_FitAspect = 16f / 9f;

    /// <summary>Camera space to clip space for a screen of the given aspect (left-handed, depth 0 to 1).</summary>
    public Matrix4x4 Projection(float aspect)
    {
        if (!(aspect > 0f)) aspect = 16f / 9f;
        float widen = m_FitAspect > 0f && aspect < m_FitAspect ? m_FitAspect / aspect : 1f;
        if (m_Orthographic)
        {
            float h = m_OrthographicSize * widen;
            return Matrix4x4.CreateOrthographicOffCenterLeftHanded(-h * aspect, h * aspect, -h, h, m_Near, m_Far);
        }
        float half = Math.Clamp(m_FieldOfView, 1f, 179f) * 0.5f * Rotations.Deg2Rad;
        if (widen > 1f) half = MathF.Min(MathF.Atan(MathF.Tan(half) * widen), 89.5f * Rotations.Deg2Rad);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(half * 2f, aspect, m_Near, m_Far);
    }

    /// <summary>World space to camera space.</summary>
    public Matrix4x4 View
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAtLeftHanded(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    private float Aspect => World.Screen.Height > 0 ? (float)World.Screen.Width / World.Screen.Height : 16f / 9f;

    /// <summary>The ray from the camera through a screen point in pixels (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = World.Screen.Size;
        float nx = size.X > 0 ? screen.X / size.X * 2f - 1f : 0f;
        float ny = size.Y > 0 ? 1f - screen.Y / size.Y * 2f : 0f;
        Matrix4x4.Invert(View * Projection(Aspect), out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, MathX.SafeNormalize(b - a));
    }

    /// <summary>
    /// The screen point in pixels (origin top left) of a world point; Z is the distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection(Aspect));
        var size = World.Screen.Size;
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * size.X;
        float y = (0.5f - clip.Y / w * 0.5f) * size.Y;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(x, y, depth);
    }

    [ThreadStatic] private static List<Camera>? _scratch;

    /// <summary>The first active scene camera (not an overlay view) of the world, or null.</summary>
    public static Camera? Main(World world)
    {
        var first = world.Find<Camera>();
        if (first is null || !first.m_Overlay) return first;
        var cameras = _scratch ??= new List<Camera>();
        world.FindAll(cameras);
        foreach (var c in cameras)
            if (c.Enabled && !c.m_Overlay) return c;
        return null;
    }

    /// <summary>The layers the world's active overlay views draw, as a bit mask.</summary>
    public static int OverlayLayers(World world, List<Camera> scratch)
    {
        world.FindAll(scratch);
        int mask = 0;
        foreach (var c in scratch)
            if (c.Enabled && c.m_Overlay) mask |= c.m_CullingMask;
        return mask;
    }
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The look of the whole scene: ambient light, sky, water and fog. One per scene.</summary>
public sealed class SceneLook : Component
{
    public Color m_Ambient = new(0.45f, 0.47f, 0.55f);
    public Color m_SkyTop = new(0.42f, 0.66f, 0.9f);
    public Color m_SkyHorizon = new(0.93f, 0.88f, 0.78f);
    /// <summary>Fog colour; fog starts at <see cref="m_FogStart"/> and is full at <see cref="m_FogEnd"/>.</summary>
    public Color m_Fog = new(0.85f, 0.85f, 0.82f);
    public float m_FogStart = 25f;
    public float m_FogEnd = 90f;
    public float m_Exposure = 1f;
}
