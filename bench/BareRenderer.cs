/*
 * Renders a world's meshes in two passes: depth as seen from the light into an offscreen texture,
 * then the camera's view, which reads that texture to decide what is in shadow. The constructor
 * settles what stays fixed (map size, which lit shader, uniform locations), so it needs a live
 * graphics context, and Dispose releases it. Draw runs once per frame, walks the same renderer
 * list in both passes, and hands the light's frame to the lit shader, with SetLook adding the
 * scene's look when the game's shader is in use. The frame counter ties each pass to the mesh
 * cache.
 */
using System.Numerics;
using Raylib_cs;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

/// <summary>
/// The yardstick for the lit pass: the same draw list as the game's renderer (the same meshes, matrices
/// and colours, a depth-only shadow map of the same size) drawn through Raylib alone, in list order, with a
/// simple light: Lambert shading, flat ambient and a single shadow lookup. Given the content, it draws with
/// the game's own lit shader instead (the program the game uses at that quality, with the scene's look).
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    /// <summary>
    /// Applies the same inset as the lit vertex shader. If the two differed, a bevelled box would
    /// cast the shadow of another shape and shade its own edges wrongly.
    /// </summary>
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec3 bevelInset;
        void main() { gl_Position = mvp * vec4(vertexPosition - bevelInset * vertexTangent.xyz, 1.0); }
        """;
    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
    /// <summary>
    /// The normal matrix divides by the model's scale, so a bevelled normal is first multiplied by
    /// it and the two cancel: with x scaled by 2, n.x is doubled and then halved. The chamfer thus
    /// keeps its mesh angle however the box is stretched.
    /// </summary>
    internal const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 bevelInset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            // Bevelled boxes are one mesh chamfered here, as the game's shaders do.
            vec3 local = vertexPosition - bevelInset * vertexTangent.xyz;
            vec3 n = bevelInset == vec3(0.0) ? vertexNormal
                : vertexNormal * vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            fragPosition = (matModel * vec4(local, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(n, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(local, 1.0);
        }
        """;
    /// <summary>
    /// The 0.02 push along the normal and the 0.001 depth margin keep a surface from shadowing
    /// itself. Only xy is remapped to 0..1, so lightViewProjection must already give z in 0..1.
    /// Brightness runs from 0.4 in shadow or facing away to 1.0 facing the light.
    /// </summary>
    internal const string LitFs = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform sampler2D shadowMap;
        uniform mat4 lightViewProjection;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDirection), 0.0);
            vec4 clip = lightViewProjection * vec4(fragPosition + n * 0.02, 1.0);
            vec3 ndc = clip.xyz / clip.w;
            float lit = ndc.z - 0.001 <= texture(shadowMap, ndc.xy * 0.5 + 0.5).r ? 1.0 : 0.0;
            vec4 c = colDiffuse * fragColor;
            finalColor = vec4(c.rgb * (0.4 + 0.6 * ndl * lit), c.a);
        }
        """;

    private readonly MeshCache _meshes = new();
    /// <summary>
    /// Kept as fields so that Draw passes the same lists to FindAll each frame instead of making
    /// new ones.
    /// </summary>
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly Material _lit, _depth;
    private readonly int _lightDirection, _lightViewProjection, _shadowMap, _litBevel, _litSquare, _depthBevel, _depthSquare;
    private readonly uint _fbo, _depthTexture;
    private readonly int _mapSize;
    /// <summary>
    /// True only when both shader texts were read. When false, _at is all zeros, which look like
    /// real locations, so it may be used only behind this flag.
    /// </summary>
    private readonly bool _gameShader;
    private readonly Game _at;
    private long _frame;

    /// <param name="gameShaders">The content to take the game's lit shader from, or null for the simple light.</param>
    /// <param name="quality">The quality the game's shader is built for (its shadow lookups and map size).</param>
    public BareRenderer(ContentStore? gameShaders = null, RenderQuality? quality = null)
    {
        string renderer = GlDirect.RendererName();
        var shadows = (quality ?? new RenderQuality()).ShadowsFor(renderer);
        // Low halves the side of the map, which leaves a quarter of the texels.
        _mapSize = shadows == ShadowQuality.Low ? SceneRenderer.ShadowMapSize / 2 : SceneRenderer.ShadowMapSize;
        ShadowsName = gameShaders is null ? "one-lookup" : shadows.ToString().ToLowerInvariant();
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        // The last argument asks for a texture and not a renderbuffer, because the lit pass has to
        // sample it.
        _depthTexture = Rlgl.LoadTextureDepth(_mapSize, _mapSize, false);
        Rlgl.FramebufferAttach(_fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        _lit = Raylib.LoadMaterialDefault();
        // Both texts must be readable; if either is missing, the simple light is used.
        if (gameShaders is not null && gameShaders.TryReadText("shaders/lit.vs", out var vs, out _) && gameShaders.TryReadText("shaders/lit.fs", out var fs, out _))
        {
            int taps = shadows switch { ShadowQuality.Off => 0, ShadowQuality.Low => 1, ShadowQuality.Medium => 4, _ => 8 };
            var defines = new List<string> { $"SHADOW_TAPS {taps}" };
            // The define goes in only if the depth texture could be set up as a shadow sampler,
            // since shader and texture must agree on how it is read. With no taps the setup is not
            // tried.
            if (taps > 0 && GlDirect.MakeShadowSampler(_depthTexture)) defines.Add("HARDWARE_SHADOW");
            foreach (var d in defines)
            {
                vs = SceneRenderer.WithDefine(vs, d);
                fs = SceneRenderer.WithDefine(fs, d);
            }
            _lit.Shader = Raylib.LoadShaderFromMemory(vs, fs);
            _gameShader = true;
            // Locations belong to a linked program, so they are looked up after the shader is
            // loaded.
            _at = new Game(_lit.Shader);
        }
        else _lit.Shader = Raylib.LoadShaderFromMemory(LitVs, LitFs);
        _lightDirection = Raylib.GetShaderLocation(_lit.Shader, "lightDirection");
        _lightViewProjection = Raylib.GetShaderLocation(_lit.Shader, "lightViewProjection");
        _shadowMap = Raylib.GetShaderLocation(_lit.Shader, "shadowMap");
        _litBevel = Raylib.GetShaderLocation(_lit.Shader, "bevelInset");
        // A name the shader does not declare gives -1. The simple shaders have no bevelSquare, so
        // SetBevel skips it for them.
        _litSquare = Raylib.GetShaderLocation(_lit.Shader, "bevelSquare");
        _depthBevel = Raylib.GetShaderLocation(_depth.Shader, "bevelInset");
        _depthSquare = Raylib.GetShaderLocation(_depth.Shader, "bevelSquare");
    }

    /// <summary>
    /// Uniforms keep their value between draws, so this must run before every mesh; otherwise a
    /// plain mesh would take the inset of the bevelled one before it.
    /// </summary>
    private static void SetBevel(Shader s, int insetAt, int squareAt, MeshRenderer r)
    {
        var (inset, square) = SceneRenderer.BevelOf(r);
        if (insetAt >= 0) Raylib.SetShaderValue(s, insetAt, inset, ShaderUniformDataType.Vec3);
        if (squareAt >= 0) Raylib.SetShaderValue(s, squareAt, square, ShaderUniformDataType.Vec4);
    }

    /// <summary>The game shader's uniforms beyond the simple light's.</summary>
    private readonly struct Game
    {
        public readonly int BaseColor, Emission, Gloss, ReceiveShadows, LightColor, Ambient, Sky, CameraPosition, FogColor, FogRange, Exposure;
        public readonly int MapSize, Softness, TexelWorld, DepthBias;

        /// <summary>
        /// Fields and names are paired by position within each tuple, so a new uniform must take
        /// the same place on both sides.
        /// </summary>
        public Game(Shader s)
        {
            int L(string name) => Raylib.GetShaderLocation(s, name);
            (BaseColor, Emission, Gloss, ReceiveShadows) = (L("baseColor"), L("emission"), L("gloss"), L("receiveShadows"));
            (LightColor, Ambient, Sky, CameraPosition) = (L("lightColor"), L("ambientColor"), L("skyColor"), L("cameraPosition"));
            (FogColor, FogRange, Exposure) = (L("fogColor"), L("fogRange"), L("exposure"));
            (MapSize, Softness, TexelWorld, DepthBias) = (L("shadowMapSize"), L("shadowSoftness"), L("shadowTexelWorld"), L("shadowDepthBias"));
        }
    }

    /// <summary>The shadows drawn: "one-lookup" for the simple light, else the game's quality.</summary>
    public string ShadowsName { get; }

    /// <summary>
    /// Counts both passes, so a visible shadow caster adds two. Zero after a frame without a
    /// camera.
    /// </summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    /// <summary>
    /// Width and height are the size in pixels of the default framebuffer, where the view is drawn.
    /// </summary>
    public void Draw(World world, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        var camera = Camera.Main(world);
        Raylib.ClearBackground(new Raylib_cs.Color(140, 190, 230, 255));
        if (camera is null) return;
        world.FindAll(_renderers);
        world.FindAll(_lights);
        Light? sun = null;
        // The first enabled directional light wins. With none, the shadow frame falls back to
        // light from straight above and an extent of 12.
        foreach (var l in _lights)
            if (l.Enabled && l.m_Kind == LightKind.Directional) { sun = l; break; }
        var direction = sun?.Direction ?? -Vector3.UnitY;
        var focus = ShadowFrame.Focus(camera.Transform.Position, camera.Transform.Forward);
        var shadow = ShadowFrame.Compute(direction, focus, sun?.m_ShadowExtent ?? 12f, _mapSize);

        // The shadow map.
        Rlgl.DrawRenderBatchActive();
        // The batch is flushed before this so that earlier queued drawing does not end up in the
        // shadow map.
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _mapSize, _mapSize);
        Rlgl.ClearScreenBuffers();
        // DrawMesh builds its matrices from this global state, so the caller's pair is saved here
        // and put back at the end.
        var (savedProjection, savedView) = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(shadow.Projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(shadow.View));
        Rlgl.EnableDepthTest();
        int mask = camera.m_CullingMask;
        foreach (var r in _renderers)
        {
            // The camera's mask applies here too: layer 3 needs bit 8, and an object hidden from
            // the camera casts no shadow. The cache is asked last, so only renderers that pass are
            // looked up with this frame's number.
            if (!r.Enabled || !r.m_CastShadows || (mask & (1 << r.Object.Layer)) == 0 || !_meshes.TryGet(r, _frame, out var mesh)) continue;
            SetBevel(_depth.Shader, _depthBevel, _depthSquare, r);
            Raylib.DrawMesh(mesh, _depth, RaylibSpace.ToRaylib(r.Transform.LocalToWorld));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);

        // The view.
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        // A height of zero uses 16:9 instead of dividing by zero.
        Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(camera.Projection(aspect)));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(camera.View));
        Raylib.SetShaderValue(_lit.Shader, _lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(_lit.Shader, _lightViewProjection, RaylibSpace.ToRaylib(shadow.ViewProjection));
        // The slot here and the value given to the sampler below must be the same number. Slot 0
        // is made active again because DrawMesh binds the material's albedo texture there.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(_depthTexture);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(_lit.Shader, _shadowMap, 10, ShaderUniformDataType.Int);
        if (_gameShader) SetLook(world, sun, camera.Transform.Position, shadow);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || (mask & (1 << r.Object.Layer)) == 0 || !_meshes.TryGet(r, _frame, out var mesh)) continue;
            if (_gameShader)
            {
                var s = _lit.Shader;
                // Colour is converted to linear but alpha is passed as it is. The simple light
                // instead gets its colour through the material, which DrawMesh sends as
                // colDiffuse.
                Raylib.SetShaderValue(s, _at.BaseColor, new Vector4(Linear(r.m_Color), r.m_Color.A), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, _at.Emission, Linear(r.m_Emission), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, _at.Gloss, r.m_Gloss, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, _at.ReceiveShadows, r.m_ReceiveShadows ? 1 : 0, ShaderUniformDataType.Int);
            }
            else _lit.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(r.m_Color);
            SetBevel(_lit.Shader, _litBevel, _litSquare, r);
            Raylib.DrawMesh(mesh, _lit, RaylibSpace.ToRaylib(r.Transform.LocalToWorld));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(10);
        // Unbinds the depth texture from slot 10, so it is not still bound for reading when the
        // next frame renders into it.
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        if (_frame % 120 == 0) _meshes.Sweep(_frame);
    }

    private void SetLook(World world, Light? sun, Vector3 cameraPosition, in ShadowFrame shadow)
    {
        var s = _lit.Shader;
        var look = world.Find<SceneLook>() ?? new SceneLook();
        // Without a sun the light is black, and a negative intensity counts as zero.
        Raylib.SetShaderValue(s, _at.LightColor, sun is null ? Vector3.Zero : Linear(sun.m_Color) * MathF.Max(0f, sun.m_Intensity), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _at.Ambient, Linear(look.m_Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _at.Sky, Linear(look.m_SkyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _at.CameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _at.FogColor, Linear(look.m_Fog), ShaderUniformDataType.Vec3);
        // The end stays at least 0.01 beyond the start, so the range is never empty: start 10 and
        // end 5 give 10 to 10.01.
        Raylib.SetShaderValue(s, _at.FogRange, new Vector2(look.m_FogStart, MathF.Max(look.m_FogEnd, look.m_FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, _at.Exposure, look.m_Exposure > 0f ? look.m_Exposure : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _at.MapSize, (float)_mapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _at.Softness, Math.Clamp(sun?.m_ShadowSoftness ?? 1.5f, 0f, 16f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _at.TexelWorld, shadow.TexelWorld, ShaderUniformDataType.Float);
        // Turns one and a half texels of world size into a share of the light's depth range: a
        // texel of 0.02 over a depth of 30 gives 0.001.
        Raylib.SetShaderValue(s, _at.DepthBias, shadow.TexelWorld * 1.5f / shadow.Depth, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Approximates sRGB decoding with a power of 2.2, so 0.5 becomes about 0.22. Negatives are
    /// raised to zero first, since a fractional power of one is NaN.
    /// </summary>
    private static Vector3 Linear(Tamtiles.Engine.Color c) =>
        new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    /// <summary>
    /// Needs the graphics context still open. Unloading the framebuffer also deletes its attached
    /// depth texture, and unloading each material its shader, so neither is released separately.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        Rlgl.UnloadFramebuffer(_fbo);
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_depth);
    }
}
