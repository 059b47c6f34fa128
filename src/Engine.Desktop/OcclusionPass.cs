using System.Numerics;
using Raylib_cs;
using static Tamtiles.Engine.Desktop.ShaderValues;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Screen-space ambient occlusion, drawn before the lit pass at half the view's resolution: the opaque meshes'
/// depth and world normals (lit.vs with normals.fs), then how much each point's neighbours on the screen hide
/// of the open space above it (ao.fs), smoothed (ao-blur.fs). The lit pass reads the result with the view's
/// pixel position and darkens its ambient light by it. Its settings are the renderer feature "SSAO":
/// "Radius" (world units), "Intensity" and "Falloff" (the depth beyond which nothing is occluded).
/// </summary>
internal sealed class OcclusionPass : IDisposable
{
    /// <summary>The renderer feature that drives this pass.</summary>
    public const string FeatureName = "SSAO";

    /// <summary>Neighbours each point looks at.</summary>
    public const int Samples = 8;

    private const int DepthSlot = 12, NormalSlot = 13;

    private readonly Log _log;
    private readonly ContentStore _content;
    private bool _built, _ok;
    private Material _normals;
    private int _swayRange, _swayAmount, _bevelInset, _bevelSquare;
    private Shader _ao, _blur;
    private int _aoDepth, _aoNormal, _aoInverse, _aoResolution, _aoCamera, _aoForward, _aoScale, _aoPerspective, _aoRadius, _aoIntensity, _aoFalloff;
    private int _blurMap, _blurResolution;
    private RenderTexture2D _geometry, _occlusion, _smooth;
    private int _width, _height;

    public OcclusionPass(ContentStore content, Log log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>The smoothed occlusion of the last frame drawn (white is open), or 0 before one is.</summary>
    public uint Texture => _smooth.Texture.Id;

    /// <summary>The size of the pass's pictures for a view of that size.</summary>
    public static (int Width, int Height) SizeFor(int width, int height) => (Math.Max(1, (width + 1) / 2), Math.Max(1, (height + 1) / 2));

    /// <summary>
    /// Draws the occlusion of the opaque renderers as the camera sees them. False when the pass cannot be
    /// drawn here (a shader that does not compile, a driver without the pictures it needs): the view is then
    /// drawn without it.
    /// </summary>
    public bool Draw(List<(float Distance, MeshRenderer Renderer)> opaque, MeshCache meshes, long frame, Camera camera,
        Matrix4x4 view, Matrix4x4 projection, int width, int height, RenderFeature feature)
    {
        if (!_built) Build();
        if (!_ok || width <= 0 || height <= 0) return false;
        var (w, h) = SizeFor(width, height);
        if ((w, h) != (_width, _height) && !MakeTargets(w, h)) return false;

        // Depth and normals.
        Raylib.BeginTextureMode(_geometry);
        Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 255, 255));
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        var shader = _normals.Shader;
        foreach (var (_, r) in opaque)
        {
            if (!meshes.TryGet(r, frame, out var mesh)) continue;
            var world = r.Transform.LocalToWorld;
            SceneRenderer.SetSway(shader, _swayRange, _swayAmount, r);
            SceneRenderer.SetBevel(shader, _bevelInset, _bevelSquare, r);
            bool mirrored = world.GetDeterminant() < 0f;
            if (mirrored) Rlgl.SetCullFace(0);
            Raylib.DrawMesh(mesh, _normals, RaylibSpace.ToRaylib(world));
            if (mirrored) Rlgl.SetCullFace(1);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Raylib.EndTextureMode();

        // Occlusion.
        Matrix4x4.Invert(view * projection, out var inverse);
        var t = camera.Transform;
        float radius = Math.Clamp(feature.Value("Radius", 0.1f), 0f, 10f);
        float intensity = Math.Clamp(feature.Value("Intensity", 3f), 0f, 16f);
        float falloff = MathF.Max(0.01f, feature.Value("Falloff", 50f));
        Raylib.BeginTextureMode(_occlusion);
        Rlgl.ActiveTextureSlot(DepthSlot);
        Rlgl.EnableTexture(_geometry.Depth.Id);
        Rlgl.ActiveTextureSlot(NormalSlot);
        Rlgl.EnableTexture(_geometry.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        Raylib.BeginShaderMode(_ao);
        SetInt(_ao, _aoDepth, DepthSlot);
        SetInt(_ao, _aoNormal, NormalSlot);
        Raylib.SetShaderValueMatrix(_ao, _aoInverse, RaylibSpace.ToRaylib(inverse));
        SetVec2(_ao, _aoResolution, new Vector2(w, h));
        SetVec3(_ao, _aoCamera, t.Position);
        SetVec3(_ao, _aoForward, t.Forward);
        // The projection's vertical scale is 1 / tan(half the field of view) (or 1 / half the height seen).
        SetFloat(_ao, _aoScale, projection.M22 * h * 0.5f);
        SetInt(_ao, _aoPerspective, camera.m_Orthographic ? 0 : 1);
        SetFloat(_ao, _aoRadius, radius);
        SetFloat(_ao, _aoIntensity, intensity);
        SetFloat(_ao, _aoFalloff, falloff);
        FullScreen();
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(DepthSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(NormalSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.EndTextureMode();

        // Smoothing.
        Raylib.BeginTextureMode(_smooth);
        Rlgl.ActiveTextureSlot(DepthSlot);
        Rlgl.EnableTexture(_occlusion.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        Raylib.BeginShaderMode(_blur);
        SetInt(_blur, _blurMap, DepthSlot);
        SetVec2(_blur, _blurResolution, new Vector2(w, h));
        FullScreen();
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(DepthSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.EndTextureMode();
        return true;
    }

    // A rectangle over the whole picture; the pass's shader works from the pixel's position.
    private static void FullScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void Build()
    {
        _built = true;
        if (!Read("shaders/lit.vs", out var litVs) || !Read("shaders/normals.fs", out var normalsFs)
            || !Read("shaders/sky.vs", out var quadVs) || !Read("shaders/ao.fs", out var aoFs) || !Read("shaders/ao-blur.fs", out var blurFs))
            return;
        litVs = SceneRenderer.WithDefine(litVs, "SHADOW_TAPS 0");
        var normals = Compile(litVs, normalsFs, "shaders/lit.vs + shaders/normals.fs");
        _ao = Compile(quadVs, SceneRenderer.WithDefine(aoFs, $"SAMPLES {Samples}"), "shaders/sky.vs + shaders/ao.fs");
        _blur = Compile(quadVs, blurFs, "shaders/sky.vs + shaders/ao-blur.fs");
        if (normals.Id == 0 || _ao.Id == 0 || _blur.Id == 0) return;
        _normals = Raylib.LoadMaterialDefault();
        _normals.Shader = normals;
        _swayRange = Raylib.GetShaderLocation(normals, "swayRange");
        _swayAmount = Raylib.GetShaderLocation(normals, "swayAmount");
        _bevelInset = Raylib.GetShaderLocation(normals, "bevelInset");
        _bevelSquare = Raylib.GetShaderLocation(normals, "bevelSquare");
        int A(string name) => Raylib.GetShaderLocation(_ao, name);
        (_aoDepth, _aoNormal, _aoInverse, _aoResolution) = (A("depthMap"), A("normalMap"), A("inverseViewProjection"), A("resolution"));
        (_aoCamera, _aoForward, _aoScale, _aoPerspective) = (A("cameraPosition"), A("cameraForward"), A("projectionScale"), A("perspective"));
        (_aoRadius, _aoIntensity, _aoFalloff) = (A("radius"), A("intensity"), A("falloff"));
        _blurMap = Raylib.GetShaderLocation(_blur, "occlusionMap");
        _blurResolution = Raylib.GetShaderLocation(_blur, "resolution");
        _ok = true;
    }

    private bool Read(string path, out string text)
    {
        if (_content.TryReadText(path, out text, out var error)) return true;
        _log.Error($"Cannot read the shader {path}: {error}; ambient occlusion is off.");
        return false;
    }

    private Shader Compile(string vs, string fs, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        _log.Error($"The shader {name} does not compile (Raylib's warnings above say why); ambient occlusion is off.");
        return default;
    }

    // The three pictures at a new size: depth and normals, the occlusion, and its smoothed copy.
    private unsafe bool MakeTargets(int w, int h)
    {
        ReleaseTargets();
        if (!MakeTarget(w, h, withDepth: true, out _geometry) || !MakeTarget(w, h, withDepth: false, out _occlusion)
            || !MakeTarget(w, h, withDepth: false, out _smooth))
        {
            ReleaseTargets();
            _log.Warning("Ambient occlusion is off: the graphics driver cannot draw into its pictures.");
            _ok = false;
            return false;
        }
        (_width, _height) = (w, h);
        return true;
    }

    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601, GlNearest = 0x2600;
    private const int GlWrapS = 0x2802, GlWrapT = 0x2803, GlClampToEdge = 0x812F;

    private static unsafe bool MakeTarget(int w, int h, bool withDepth, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        // The occlusion is read filtered (the lit pass reads it at its own resolution); normals and depth exactly.
        int filter = withDepth ? GlNearest : GlLinear;
        Rlgl.TextureParameters(colour, GlTextureMinFilter, filter);
        Rlgl.TextureParameters(colour, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(colour, GlWrapS, GlClampToEdge);
        Rlgl.TextureParameters(colour, GlWrapT, GlClampToEdge);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (withDepth)
        {
            depth = Rlgl.LoadTextureDepth(w, h, false);
            Rlgl.TextureParameters(depth, GlTextureMinFilter, GlNearest);
            Rlgl.TextureParameters(depth, GlTextureMagFilter, GlNearest);
            Rlgl.TextureParameters(depth, GlWrapS, GlClampToEdge);
            Rlgl.TextureParameters(depth, GlWrapT, GlClampToEdge);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        bool complete = colour != 0 && (!withDepth || depth != 0) && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1 },
        };
        return complete;
    }

    private void ReleaseTargets()
    {
        foreach (var t in new[] { _geometry, _occlusion, _smooth })
        {
            if (t.Texture.Id != 0) Rlgl.UnloadTexture(t.Texture.Id);
            if (t.Depth.Id != 0) Rlgl.UnloadTexture(t.Depth.Id);
            if (t.Id != 0) Rlgl.UnloadFramebuffer(t.Id);
        }
        _geometry = _occlusion = _smooth = default;
        (_width, _height) = (0, 0);
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (_normals.Shader.Id != 0) Raylib.UnloadMaterial(_normals);
        if (_ao.Id != 0) Raylib.UnloadShader(_ao);
        if (_blur.Id != 0) Raylib.UnloadShader(_blur);
    }
}
