using System.Numerics;
using Raylib_cs;
using static Tamtiles.Engine.Desktop.ShaderValues;
using Tamtiles.Engine;
using EngineColor = Tamtiles.Engine.Color;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Draws the 3D view of a world: the sky, every active mesh renderer lit by the scene's sun with soft
/// shadows, ambient light and fog, through the first active camera. Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Texels across the shadow map (at low shadow quality, half that).</summary>
    public const int ShadowMapSize = 2048;

    /// <summary>The texture unit the shadow map sits in while the lit pass draws (clear of the material's own).</summary>
    private const int ShadowSlot = 10;

    /// <summary>The texture unit of the view's ambient occlusion while the lit pass draws.</summary>
    private const int OcclusionSlot = 11;

    private static readonly SceneLook DefaultLook = new();
    private static readonly EngineColor DefaultBackground = new(0.55f, 0.75f, 0.9f);
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarthestFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> NearestFirst =
        static (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly Log _log;
    private readonly MeshCache _meshes = new();
    private readonly EffectRenderer _effects = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _overlayCameras = new();
    private int _overlayLayers;
    private RenderTexture2D _overlayTarget;
    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.m_Depth.CompareTo(b.m_Depth);
    private readonly List<(float Distance, MeshRenderer Renderer)> _opaque = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    // Renderers drawn in part ("_Dither" below 1, TamDitherChildren): after the opaque ones, with the program
    // that leaves pixels out, so no other draw pays for it.
    private readonly List<(float Distance, MeshRenderer Renderer)> _dithered = new();
    // The lit shader, built once per number of shadow lookups it makes (0: no shadows), per set of point
    // and spot lights, with or without ambient occlusion and dithering, on first use. Each is its own program
    // so that none runs code for another quality or for lights the scene lacks (a software renderer runs
    // both sides of a branch).
    private readonly LitVariant?[] _litVariants = new LitVariant?[4 * 3 * 2 * 2 * 2];
    private readonly OcclusionPass _occlusion;
    private bool _occlusionDrawn;
    private int _viewWidth, _viewHeight;
    private World? _dataWorld;
    private RendererData? _data;
    private readonly LocalLights _local = new();
    private readonly ContentStore _content;
    private readonly bool _litOk;
    private LitVariant _lit;
    private LitLocations _at;
    private readonly Material _depth;
    private readonly bool _depthOk;
    private Material _depthDither;
    private bool _depthDitherBuilt, _depthDitherOk;
    private int _ditherSwayRange, _ditherSwayAmount, _ditherBevelInset, _ditherBevelSquare, _ditherAmount;
    private readonly Shader _sky;
    private readonly bool _skyOk;
    private readonly int _skyInverse, _skyResolution, _skyTop, _skyHorizon, _skyFog;
    private readonly int _depthSwayRange, _depthSwayAmount, _depthBevelInset, _depthBevelSquare;
    private static readonly int SwayRangeId = MaterialPropertyBlock.PropertyToID("_SwayRange");
    private static readonly int SwayAmountId = MaterialPropertyBlock.PropertyToID("_SwayAmount");
    private static readonly int BevelNXId = MaterialPropertyBlock.PropertyToID("_BevelNX");
    private static readonly int BevelNZId = MaterialPropertyBlock.PropertyToID("_BevelNZ");
    private static readonly int BevelPXId = MaterialPropertyBlock.PropertyToID("_BevelPX");
    private static readonly int BevelPZId = MaterialPropertyBlock.PropertyToID("_BevelPZ");
    private static readonly int DitherId = MaterialPropertyBlock.PropertyToID("_Dither");
    private RenderTexture2D _shadowTarget;
    private bool _shadowOk;
    private int _shadowSize;
    private readonly bool _hardwareShadow;
    private ShadowQuality _shadowQuality;
    private int _shadowTaps;
    private long _frame;
    private Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>Loads the shaders from content and makes the shadow map. The window must be open.</summary>
    public SceneRenderer(ContentStore content, Log log, RenderQuality? quality = null, bool multisampled = true)
    {
        _log = log;
        Multisampled = multisampled;
        _content = content;
        _occlusion = new OcclusionPass(content, log);
        RendererName = GlDirect.RendererName();
        var depthShader = LoadShader(content, "shaders/depth.vs", "shaders/depth.fs", out _depthOk);
        _depth = Raylib.LoadMaterialDefault();
        if (_depthOk) _depth.Shader = depthShader;
        _depthSwayRange = _depthOk ? Raylib.GetShaderLocation(depthShader, "swayRange") : -1;
        _depthSwayAmount = _depthOk ? Raylib.GetShaderLocation(depthShader, "swayAmount") : -1;
        _depthBevelInset = _depthOk ? Raylib.GetShaderLocation(depthShader, "bevelInset") : -1;
        _depthBevelSquare = _depthOk ? Raylib.GetShaderLocation(depthShader, "bevelSquare") : -1;

        // The map is made first: whether it compares depths itself decides how the lit shader reads it.
        Quality = quality ?? new RenderQuality();
        AmbientOcclusionAsked = Quality.AmbientOcclusionFor(RendererName);
        _shadowQuality = Quality.ShadowsFor(RendererName);
        _shadowOk = _depthOk && _shadowQuality != ShadowQuality.Off && CreateShadowTarget(SizeFor(_shadowQuality), out _shadowTarget);
        _shadowSize = _shadowOk ? SizeFor(_shadowQuality) : 0;
        _hardwareShadow = _shadowOk && GlDirect.MakeShadowSampler(_shadowTarget.Depth.Id);

        // Only the program the first frame most likely draws with is built now (the others on first use):
        // each costs a compile, and a start is waiting for it.
        _shadowTaps = TapsFor(_shadowQuality);
        _lit = Variant(_shadowOk ? _shadowTaps : 0);
        if (!_lit.Ok && _shadowOk) _lit = Variant(0);
        _litOk = _lit.Ok;
        _at = _lit.At;
        _shadowOk &= _litOk;

        _sky = LoadShader(content, "shaders/sky.vs", "shaders/sky.fs", out _skyOk);
        if (_skyOk)
        {
            _skyInverse = Raylib.GetShaderLocation(_sky, "inverseViewProjection");
            _skyResolution = Raylib.GetShaderLocation(_sky, "resolution");
            _skyTop = Raylib.GetShaderLocation(_sky, "skyTop");
            _skyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
            _skyFog = Raylib.GetShaderLocation(_sky, "fogColor");
        }

        GlDirect.SetMultisample(AntialiasingInUse);
        if (_litOk && _depthOk && _shadowQuality != ShadowQuality.Off && !_shadowOk)
            _log.Warning("Shadows are off: the graphics driver cannot render the shadow map.");
        _log.Info($"Graphics: {(RendererName.Length > 0 ? RendererName : "unknown renderer")}; shadows {_shadowQuality.ToString().ToLowerInvariant()}"
            + $"{(_hardwareShadow ? " (filtered depth compare)" : "")}, antialiasing {(AntialiasingInUse ? "on" : "off")}"
            + $", ambient occlusion {(AmbientOcclusionAsked ? "on" : "off")}"
            + $"{(!Multisampled && Quality.AntialiasingFor(RendererName) ? " (the window was opened without samples: on from the next start)" : "")}.");
    }

    /// <summary>The vendor and name of the graphics renderer, as GL reports them ("" when unknown).</summary>
    public string RendererName { get; }

    /// <summary>The picture settings asked for (Auto and null resolved by <see cref="RendererName"/>).</summary>
    public RenderQuality Quality { get; private set; }

    /// <summary>Whether the window has samples to antialias with (it was opened multisampled).</summary>
    public bool Multisampled { get; }

    /// <summary>Whether edges are antialiased now: asked for, and the window has the samples.</summary>
    public bool AntialiasingInUse => Multisampled && Quality.AntialiasingFor(RendererName);

    /// <summary>The shadow quality drawn with now.</summary>
    public ShadowQuality ShadowQualityInUse => _shadowQuality;

    /// <summary>Whether the picture settings ask for ambient occlusion (it is drawn where the scene's renderer data has it active).</summary>
    public bool AmbientOcclusionAsked { get; private set; }

    /// <summary>Whether the last frame drew ambient occlusion.</summary>
    public bool AmbientOcclusionDrawn => _occlusionDrawn;

    /// <summary>
    /// Changes the picture settings from the next frame on. Shadows and multisampled drawing switch at
    /// once; a window opened without multisampling cannot gain it until the game starts again.
    /// </summary>
    public void SetQuality(RenderQuality quality)
    {
        Quality = quality;
        AmbientOcclusionAsked = quality.AmbientOcclusionFor(RendererName);
        var shadows = quality.ShadowsFor(RendererName);
        GlDirect.SetMultisample(AntialiasingInUse);
        if (shadows == _shadowQuality) return;
        _shadowQuality = shadows;
        _shadowTaps = TapsFor(shadows);
        int size = shadows == ShadowQuality.Off ? 0 : SizeFor(shadows);
        // The map is made again only for another size; a new one gets the depth compare the lit shader
        // was compiled for.
        if (size == _shadowSize) return;
        if (_shadowSize > 0) Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        _shadowOk = false;
        _shadowSize = 0;
        if (size == 0 || !_litOk || !_depthOk || !CreateShadowTarget(size, out _shadowTarget)) return;
        if (_hardwareShadow && !GlDirect.MakeShadowSampler(_shadowTarget.Depth.Id))
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            return;
        }
        _shadowOk = true;
        _shadowSize = size;
    }

    // The lit shader for a number of shadow lookups (0, 1, 4 or 8), a set of point and spot lights (the
    // index into LocalLights.Counts, and whether one is a spot), ambient occlusion and dithering becomes the
    // one drawn with.
    private void UseVariant(int taps, int lights = 0, bool spot = false, bool occlusion = false, bool dither = false)
    {
        var v = Variant(taps, lights, spot, occlusion, dither);
        // A variant that does not compile draws as the one without shadows, lights and occlusion.
        _lit = v.Ok ? v : Variant(0, dither: dither) is { Ok: true } plain ? plain : Variant(0);
        _at = _lit.At;
    }

    private LitVariant Variant(int taps, int lights = 0, bool spot = false, bool occlusion = false, bool dither = false)
    {
        int slot = ((((taps switch { 0 => 0, 1 => 1, 4 => 2, _ => 3 }) * 3 + lights) * 2 + (spot ? 1 : 0)) * 2 + (occlusion ? 1 : 0)) * 2 + (dither ? 1 : 0);
        if (_litVariants[slot] is { } made) return made;
        int count = LocalLights.Counts[lights];
        var defines = new List<string> { $"SHADOW_TAPS {taps}" };
        if (taps > 0 && _hardwareShadow) defines.Add("HARDWARE_SHADOW");
        if (count > 0) defines.Add($"LOCAL_LIGHTS {count}");
        if (count > 0 && spot) defines.Add("SPOT_LIGHTS");
        if (occlusion) defines.Add("AMBIENT_OCCLUSION");
        if (dither) defines.Add("DITHER");
        var shader = LoadShader(_content, "shaders/lit.vs", "shaders/lit.fs", out bool ok, defines);
        var material = Raylib.LoadMaterialDefault();
        if (ok) material.Shader = shader;
        var at = ok ? shader : default;
        return _litVariants[slot] = new LitVariant(material, new LitLocations(at), new LocalLights.Locations(at), count, count > 0 && spot, ok);
    }

    private sealed record LitVariant(Material Material, LitLocations At, LocalLights.Locations Local, int Lights, bool Spot, bool Ok);

    private static int SizeFor(ShadowQuality q) => q == ShadowQuality.Low ? ShadowMapSize / 2 : ShadowMapSize;

    private static int TapsFor(ShadowQuality q) => q switch { ShadowQuality.Low => 1, ShadowQuality.Medium => 4, _ => 8 };

    /// <summary>Meshes drawn in the last frame, the shadow pass included.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Triangles sent in the last frame, the shadow pass included.</summary>
    public long TrianglesLastFrame { get; private set; }

    /// <summary>True when the lit shader compiled (otherwise objects are drawn in flat colours).</summary>
    public bool Lit => _litOk;

    /// <summary>True when soft shadows can be drawn.</summary>
    public bool ShadowsAvailable => _shadowOk;

    /// <summary>Meshes on the graphics card now (built-in shapes and code-made meshes).</summary>
    public int MeshesLoaded => _meshes.ShapeCount + _meshes.CustomCount;

    /// <summary>Particle effects drawn in the last frame (one draw call each).</summary>
    public int EffectsDrawnLastFrame => _effects.DrawCallsLastFrame;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawnLastFrame => _effects.ParticlesLastFrame;

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draws the world's 3D view into the current frame, <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(World world, int width, int height)
    {
        _frame++;
        DrawnLastFrame = 0;
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        _occlusionDrawn = false;
        var camera = Camera.Main(world);
        if (camera is null)
        {
            Raylib.ClearBackground(RaylibSpace.ToRaylib(DefaultBackground));
            return;
        }

        world.FindAll(_renderers);
        _overlayLayers = Camera.OverlayLayers(world, _cameras);
        var look = world.Find<SceneLook>() ?? DefaultLook;
        bool hasLook = !ReferenceEquals(look, DefaultLook);
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        var view = camera.View;
        var projection = camera.Projection(aspect);
        var cameraPosition = camera.Transform.Position;
        (_viewWidth, _viewHeight) = (width, height);

        var (sun, shadowLight) = Lights(world);
        _local.Gather(_lights, cameraPosition);
        bool shadows = _shadowOk && shadowLight is not null;
        ShadowFrame shadowFrame = default;
        if (shadows)
        {
            var focus = ShadowFrame.Focus(cameraPosition, camera.Transform.Forward);
            shadowFrame = ShadowFrame.Compute(shadowLight!.Direction, focus, shadowLight.m_ShadowExtent, _shadowSize);
            DrawShadowMap(shadowFrame);
        }

        Collect(camera.m_CullingMask & ~_overlayLayers, cameraPosition);
        // The occlusion is drawn from the opaque meshes before the view, which reads it.
        if (_litOk && AmbientOcclusionAsked && OcclusionFeature(world) is { m_Active: true } feature)
            _occlusionDrawn = _occlusion.Draw(_opaque, _meshes, _frame, camera, view, projection, width, height, feature);

        // The sky is drawn after the opaque meshes, only where none of them hides it.
        bool sky = hasLook && _skyOk;
        Raylib.ClearBackground(RaylibSpace.ToRaylib(sky ? look.m_SkyHorizon : camera.m_Background));

        Begin3D(view, projection);
        int taps = shadows ? _shadowTaps : 0;
        if (_litOk) BeginLit(taps, _occlusionDrawn, dither: false, look, sun, shadows, shadowLight, shadowFrame, cameraPosition);
        DrawOpaque();
        if (_dithered.Count > 0)
        {
            if (_litOk) BeginLit(taps, _occlusionDrawn, dither: true, look, sun, shadows, shadowLight, shadowFrame, cameraPosition);
            DrawDithered();
            // Back to the frame's program, whose uniforms are already set.
            if (_litOk) UseVariant(taps, _local.Bucket, _local.AnySpot, _occlusionDrawn);
        }
        if (sky)
        {
            DrawSky(view * projection, look, width, height);
            Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(projection));
            Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        }
        DrawTransparent();
        _effects.Draw(world, camera.m_CullingMask & ~_overlayLayers, cameraPosition, camera.Transform.Rotation, sun is null ? -Vector3.UnitY : sun.Direction);
        DrawCallsLastFrame += _effects.DrawCallsLastFrame;

        if (shadows) Unbind(ShadowSlot);
        if (_occlusionDrawn) Unbind(OcclusionSlot);
        End3D();

        if (_frame % 120 == 0) _meshes.Sweep(_frame);
    }

    private static void Unbind(int slot)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // The lit program for a part of the frame, with the frame's light, look and occlusion.
    private void BeginLit(int taps, bool occlusion, bool dither, SceneLook look, Light? sun, bool shadows, Light? shadowLight, in ShadowFrame frame, Vector3 cameraPosition)
    {
        UseVariant(taps, _local.Bucket, _local.AnySpot, occlusion, dither);
        SetFrameUniforms(look, sun, shadows, shadowLight, frame, cameraPosition);
        _local.Apply(_lit.Material.Shader, _lit.Local, _lit.Lights, _lit.Spot);
        if (!occlusion || _at.OcclusionMap < 0) return;
        var s = _lit.Material.Shader;
        Rlgl.ActiveTextureSlot(OcclusionSlot);
        Rlgl.EnableTexture(_occlusion.Texture);
        Rlgl.ActiveTextureSlot(0);
        SetInt(s, _at.OcclusionMap, OcclusionSlot);
        SetVec2(s, _at.ViewSize, new Vector2(_viewWidth, _viewHeight));
    }

    // The scene's renderer data (assets/rendering/renderer.json), looked up once per world, and its occlusion feature.
    private RenderFeature? OcclusionFeature(World world)
    {
        if (!ReferenceEquals(world, _dataWorld))
        {
            _dataWorld = world;
            _data = RendererData.Of(world);
        }
        return _data?.Find(OcclusionPass.FeatureName);
    }

    /// <summary>
    /// Draws the overlay views (cameras marked as overlays) over what is on the screen: each into a picture of
    /// its own, cleared to nothing, lit by the scene's sun without shadows, then laid over the screen.
    /// </summary>
    public void DrawOverlayViews(World world, int width, int height)
    {
        world.FindAll(_cameras);
        _overlayCameras.Clear();
        foreach (var c in _cameras)
            if (c.Enabled && c.m_Overlay) _overlayCameras.Add(c);
        if (_overlayCameras.Count == 0 || width <= 0 || height <= 0) return;
        _overlayCameras.Sort(ByDepth);
        if (_overlayTarget.Id == 0 || _overlayTarget.Texture.Width != width || _overlayTarget.Texture.Height != height)
        {
            if (_overlayTarget.Id != 0) Raylib.UnloadRenderTexture(_overlayTarget);
            _overlayTarget = Raylib.LoadRenderTexture(width, height);
            if (_overlayTarget.Id == 0) return;
        }
        world.FindAll(_renderers);
        var look = world.Find<SceneLook>() ?? DefaultLook;
        var (sun, _) = Lights(world);
        float aspect = (float)width / height;
        foreach (var camera in _overlayCameras)
        {
            var cameraPosition = camera.Transform.Position;
            Collect(camera.m_CullingMask, cameraPosition);
            if (_opaque.Count == 0 && _transparent.Count == 0) continue;
            Raylib.BeginTextureMode(_overlayTarget);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Begin3D(camera.View, camera.Projection(aspect));
            if (_litOk)
            {
                UseVariant(0);
                SetFrameUniforms(look, sun, false, null, default, cameraPosition);
            }
            DrawOpaque();
            if (_dithered.Count > 0)
            {
                if (_litOk)
                {
                    UseVariant(0, dither: true);
                    SetFrameUniforms(look, sun, false, null, default, cameraPosition);
                }
                DrawDithered();
                if (_litOk) UseVariant(0);
            }
            DrawTransparent();
            End3D();
            Raylib.EndTextureMode();
            // Render textures are stored bottom up.
            var source = new Rectangle(0, 0, width, -height);
            Raylib.DrawTexturePro(_overlayTarget.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }

    // The renderers on the mask's layers: opaque ones nearest first, those drawn in part, and transparent
    // ones farthest first. A renderer dithered to nothing is not drawn at all.
    private void Collect(int mask, Vector3 cameraPosition)
    {
        _opaque.Clear();
        _transparent.Clear();
        _dithered.Clear();
        foreach (var r in _renderers)
        {
            if (!r.Enabled || (mask & (1 << r.Object.Layer)) == 0) continue;
            var position = r.Transform.Position;
            float dither = DitherOf(r);
            if (dither <= 0f) continue;
            // Nearest far side first: what is in front is drawn first and hides the rest from the depth test,
            // and wide things (the sea, the ground) come last.
            if (dither < 1f) _dithered.Add((Vector3.Distance(position, cameraPosition) + Reach(r), r));
            else if (r.m_Color.A < 0.999f) _transparent.Add((Vector3.DistanceSquared(position, cameraPosition), r));
            else _opaque.Add((Vector3.Distance(position, cameraPosition) + Reach(r), r));
        }
        _opaque.Sort(NearestFirst);
        _dithered.Sort(NearestFirst);
        _transparent.Sort(FarthestFirst);
    }

    /// <summary>The share of a renderer's pixels drawn: its "_Dither" (TamDitherChildren), 1 when it has none.</summary>
    internal static float DitherOf(MeshRenderer r)
    {
        var block = r.propertyBlock;
        if (block is null || block.isEmpty || !block.TryGetFloat(DitherId, out float d)) return 1f;
        return float.IsNaN(d) ? 1f : d >= 0.999f ? 1f : MathF.Max(d, 0f);
    }

    private void DrawOpaque()
    {
        _occlusionAmount = 1f;
        foreach (var (_, r) in _opaque) DrawLit(r);
    }

    // Drawn in part: their pixels were not in the occlusion's picture, so they take none of it.
    private void DrawDithered()
    {
        _occlusionAmount = 0f;
        foreach (var (_, r) in _dithered) DrawLit(r);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _occlusionAmount = 0f;
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in _transparent) DrawLit(r);
        Rlgl.EnableDepthMask();
    }

    private float _occlusionAmount;

    /// <summary>Moves the frame count on without drawing and lets go of what that leaves unused (for tests).</summary>
    internal void SkipFrames(int frames)
    {
        _frame += frames;
        _meshes.Sweep(_frame);
    }

    // How far a renderer's shape reaches from its position, roughly.
    private static float Reach(MeshRenderer r)
    {
        var scale = Vector3.Abs(r.Transform.LossyScale);
        var pad = Vector3.Abs(r.boundsPadding) * 0.5f;
        if (r.m_Shape == MeshShape.Custom && r.mesh is { } m)
            return (Vector3.Max(Vector3.Abs(m.BoundsMin), Vector3.Abs(m.BoundsMax)) * scale + pad).Length();
        float extent = r.m_Shape == MeshShape.Capsule ? 1f : 0.5f;
        return (scale * extent + pad).Length();
    }

    private (Light? Sun, Light? ShadowLight) Lights(World world)
    {
        world.FindAll(_lights);
        Light? first = null;
        foreach (var l in _lights)
        {
            if (!l.Enabled || l.m_Kind != LightKind.Directional) continue;
            first ??= l;
            if (l.m_Shadows) return (l, l);
        }
        return (first, null);
    }

    // ---- passes ----

    private void DrawShadowMap(in ShadowFrame frame)
    {
        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Begin3D(frame.View, frame.Projection);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !r.m_CastShadows || (_overlayLayers & (1 << r.Object.Layer)) != 0) continue;
            float dither = DitherOf(r);
            if (dither <= 0f) continue;
            var world = r.Transform.LocalToWorld;
            if (!_meshes.TryGet(r, _frame, out var mesh)) continue;
            var material = _depth;
            if (dither < 1f && DepthDither())
            {
                material = _depthDither;
                SetSway(material.Shader, _ditherSwayRange, _ditherSwayAmount, r);
                SetBevel(material.Shader, _ditherBevelInset, _ditherBevelSquare, r);
                SetFloat(material.Shader, _ditherAmount, dither);
            }
            else if (_depthOk)
            {
                SetSway(_depth.Shader, _depthSwayRange, _depthSwayAmount, r);
                SetBevel(_depth.Shader, _depthBevelInset, _depthBevelSquare, r);
            }
            // Solid shapes leave their back faces in the map, so lit faces never shadow themselves;
            // open ones (planes, code-made strips) cast from both sides.
            bool open = r.m_Shape is MeshShape.Plane or MeshShape.Custom;
            if (open) Rlgl.DisableBackfaceCulling();
            else Rlgl.SetCullFace(world.GetDeterminant() < 0f ? CullBack : CullFront);
            Raylib.DrawMesh(mesh, material, RaylibSpace.ToRaylib(world));
            DrawCallsLastFrame++;
            TrianglesLastFrame += mesh.TriangleCount;
            if (open) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.SetCullFace(CullBack);
        End3D();
        Raylib.EndTextureMode();
    }

    // The shadow pass's program for renderers drawn in part, built the first time one casts a shadow.
    private bool DepthDither()
    {
        if (_depthDitherBuilt) return _depthDitherOk;
        _depthDitherBuilt = true;
        var shader = LoadShader(_content, "shaders/depth.vs", "shaders/depth.fs", out _depthDitherOk, ["DITHER"]);
        if (!_depthDitherOk) return false;
        _depthDither = Raylib.LoadMaterialDefault();
        _depthDither.Shader = shader;
        _ditherSwayRange = Raylib.GetShaderLocation(shader, "swayRange");
        _ditherSwayAmount = Raylib.GetShaderLocation(shader, "swayAmount");
        _ditherBevelInset = Raylib.GetShaderLocation(shader, "bevelInset");
        _ditherBevelSquare = Raylib.GetShaderLocation(shader, "bevelSquare");
        _ditherAmount = Raylib.GetShaderLocation(shader, "dither");
        return true;
    }

    // A rectangle over the whole view at the far plane: with the depth test on, only the pixels no mesh
    // covers run the sky's shader. The caller sets its own matrices again after.
    private void DrawSky(Matrix4x4 viewProjection, SceneLook look, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4.Invert(viewProjection, out var inverse);
        Raylib.BeginShaderMode(_sky);
        Raylib.SetShaderValueMatrix(_sky, _skyInverse, RaylibSpace.ToRaylib(inverse));
        SetVec2(_sky, _skyResolution, new Vector2(width, height));
        SetVec3(_sky, _skyTop, RaylibSpace.Rgb(look.m_SkyTop));
        SetVec3(_sky, _skyHorizon, RaylibSpace.Rgb(look.m_SkyHorizon));
        SetVec3(_sky, _skyFog, RaylibSpace.Rgb(look.m_Fog));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
    }

    private void SetFrameUniforms(SceneLook look, Light? sun, bool shadows, Light? shadowLight, in ShadowFrame frame, Vector3 cameraPosition)
    {
        var s = _lit.Material.Shader;
        SetVec3(s, _at.LightDirection, sun is null ? -Vector3.UnitY : sun.Direction);
        SetVec3(s, _at.LightColor, sun is null ? Vector3.Zero : Linear(sun.m_Color) * MathF.Max(0f, sun.m_Intensity));
        SetVec3(s, _at.Ambient, Linear(look.m_Ambient));
        SetVec3(s, _at.Sky, Linear(look.m_SkyTop));
        SetVec3(s, _at.CameraPosition, cameraPosition);
        SetVec3(s, _at.FogColor, Linear(look.m_Fog));
        SetVec2(s, _at.FogRange, new Vector2(look.m_FogStart, MathF.Max(look.m_FogEnd, look.m_FogStart + 0.01f)));
        SetFloat(s, _at.Exposure, look.m_Exposure > 0f ? look.m_Exposure : 1f);
        if (!shadows) return;
        Raylib.SetShaderValueMatrix(s, _at.LightViewProjection, RaylibSpace.ToRaylib(frame.ViewProjection));
        SetFloat(s, _at.ShadowMapSize, _shadowSize);
        SetFloat(s, _at.ShadowSoftness, Math.Clamp(shadowLight!.m_ShadowSoftness, 0f, 16f));
        SetFloat(s, _at.ShadowTexelWorld, frame.TexelWorld);
        // A texel and a half of depth, as a fraction of the map's depth range.
        SetFloat(s, _at.ShadowDepthBias, frame.TexelWorld * 1.5f / frame.Depth);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadowTarget.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        SetInt(s, _at.ShadowMap, ShadowSlot);
    }

    private unsafe void DrawLit(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        if (!_meshes.TryGet(r, _frame, out var mesh)) return;
        var material = _lit.Material;
        if (_litOk)
        {
            var s = material.Shader;
            var c = r.m_Color;
            SetVec4(s, _at.BaseColor, new Vector4(Linear(c), c.A));
            SetVec3(s, _at.Emission, Linear(r.m_Emission));
            SetFloat(s, _at.Gloss, r.m_Gloss);
            SetInt(s, _at.ReceiveShadows, r.m_ReceiveShadows ? 1 : 0);
            SetSway(s, _at.SwayRange, _at.SwayAmount, r);
            SetBevel(s, _at.BevelInset, _at.BevelSquare, r);
            SetFloat(s, _at.OcclusionAmount, _occlusionAmount);
            SetFloat(s, _at.Dither, DitherOf(r));
        }
        else material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(r.m_Color);
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        Raylib.DrawMesh(mesh, material, RaylibSpace.ToRaylib(world));
        if (mirrored) Rlgl.SetCullFace(CullBack);
        DrawnLastFrame++;
        DrawCallsLastFrame++;
        TrianglesLastFrame += mesh.TriangleCount;
    }

    // The bend of a swaying renderer (TamSway): zero for every other one.
    internal static void SetSway(Shader s, int rangeAt, int amountAt, MeshRenderer r)
    {
        if (amountAt < 0) return;
        var block = r.propertyBlock;
        Vector4 range = default, amount = default;
        if (block is not null && block.TryGetVector(SwayAmountId, out amount)) range = block.GetVector(SwayRangeId);
        SetVec4(s, rangeAt, range);
        SetVec4(s, amountAt, amount);
    }

    // The chamfer of a bevelled box for the shaders: how far in it reaches along each axis of the unit box
    // at the drawn scale, and which of its sides stay square (a TamBevel's values); zero for other meshes.
    internal static void SetBevel(Shader s, int insetAt, int squareAt, MeshRenderer r)
    {
        if (insetAt < 0) return;
        var (inset, square) = BevelOf(r);
        SetVec3(s, insetAt, inset);
        SetVec4(s, squareAt, square);
    }

    /// <summary>A renderer's chamfer as the shaders take it: the inset per axis and the square sides (negative x, negative z, positive x, positive z).</summary>
    internal static (Vector3 Inset, Vector4 Square) BevelOf(MeshRenderer r)
    {
        if (!MeshCache.IsBevelled(r)) return (Vector3.Zero, Vector4.Zero);
        var inset = MeshBuilder.ChamferInset(MeshCache.Bevel(r), r.Transform.LossyScale);
        var block = r.propertyBlock;
        if (block is null || block.isEmpty) return (inset, Vector4.Zero);
        static float Square(MaterialPropertyBlock b, int id) => b.TryGetFloat(id, out float v) && v < 0.5f ? 1f : 0f;
        return (inset, new Vector4(Square(block, BevelNXId), Square(block, BevelNZId), Square(block, BevelPXId), Square(block, BevelPZId)));
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    private void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
    }

    // ---- set-up ----

    private Shader LoadShader(ContentStore content, string vertexPath, string fragmentPath, out bool ok, IEnumerable<string>? defines = null)
    {
        ok = false;
        if (!content.TryReadText(vertexPath, out var vs, out var error) || !content.TryReadText(fragmentPath, out var fs, out error))
        {
            _log.Error($"Cannot read the shader {vertexPath} + {fragmentPath}: {error}.");
            return default;
        }
        foreach (string define in defines ?? [])
        {
            vs = WithDefine(vs, define);
            fs = WithDefine(fs, define);
        }
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        ok = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!ok) _log.Error($"The shader {vertexPath} + {fragmentPath} does not compile (Raylib's warnings above say why).");
        return shader;
    }

    // A #define goes after the #version line, which must come first.
    internal static string WithDefine(string source, string define)
    {
        int start = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        if (start <= 0 && source.StartsWith("#version", StringComparison.Ordinal)) return source + "\n#define " + define + "\n";
        return source[..start] + "#define " + define + "\n" + source[start..];
    }

    private static bool CreateShadowTarget(int size, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || depth == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        return true;
    }

    /// <summary>An authored colour in linear light, as the lit shader works.</summary>
    private static Vector3 Linear(EngineColor c) =>
        new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    /// <summary>The lit shader's uniform locations, looked up once.</summary>
    private readonly struct LitLocations
    {
        public readonly int BaseColor, Emission, Gloss, ReceiveShadows, SwayRange, SwayAmount, BevelInset, BevelSquare;
        public readonly int LightDirection, LightColor, Ambient, Sky, CameraPosition, FogColor, FogRange, Exposure;
        public readonly int ShadowMap, LightViewProjection, ShadowMapSize, ShadowSoftness, ShadowTexelWorld, ShadowDepthBias;
        public readonly int OcclusionMap, OcclusionAmount, ViewSize, Dither;

        public LitLocations(Shader s)
        {
            int L(string name) => s.Id == 0 ? -1 : Raylib.GetShaderLocation(s, name);
            BaseColor = L("baseColor");
            Emission = L("emission");
            Gloss = L("gloss");
            ReceiveShadows = L("receiveShadows");
            SwayRange = L("swayRange");
            SwayAmount = L("swayAmount");
            BevelInset = L("bevelInset");
            BevelSquare = L("bevelSquare");
            LightDirection = L("lightDirection");
            LightColor = L("lightColor");
            Ambient = L("ambientColor");
            Sky = L("skyColor");
            CameraPosition = L("cameraPosition");
            FogColor = L("fogColor");
            FogRange = L("fogRange");
            Exposure = L("exposure");
            ShadowMap = L("shadowMap");
            LightViewProjection = L("lightViewProjection");
            ShadowMapSize = L("shadowMapSize");
            ShadowSoftness = L("shadowSoftness");
            ShadowTexelWorld = L("shadowTexelWorld");
            ShadowDepthBias = L("shadowDepthBias");
            OcclusionMap = L("occlusionMap");
            OcclusionAmount = L("occlusionAmount");
            ViewSize = L("viewSize");
            Dither = L("dither");
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _effects.Dispose();
        if (_shadowSize > 0) Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        if (_overlayTarget.Id != 0) Raylib.UnloadRenderTexture(_overlayTarget);
        foreach (var v in _litVariants)
            if (v is not null) Raylib.UnloadMaterial(v.Material);
        Raylib.UnloadMaterial(_depth);
        if (_depthDitherOk) Raylib.UnloadMaterial(_depthDither);
        _occlusion.Dispose();
        if (_skyOk) Raylib.UnloadShader(_sky);
    }
}
