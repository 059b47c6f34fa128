/*
 * Draws a world in two passes over one list of renderers. The constructor builds a depth-only
 * framebuffer and one material per pass, so it needs an open window with its graphics context.
 * Draw fills the depth texture from the light's side, then draws the camera's view while the
 * fragment shader compares each point's distance from the light with that texture. The shadow pass
 * has to run first, and both passes take their light matrices from the same ShadowFrame result, or
 * the comparison would mean nothing.
 */
using System.Numerics;
using Raylib_cs;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

/// <summary>
/// The yardstick for the lit pass: the same draw list as the game's renderer (the same meshes, matrices
/// and colours, a depth-only shadow map of the same size) drawn through Raylib alone with a simple light:
/// Lambert shading, flat ambient and a single shadow lookup.
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
    private const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    /// <summary>
    /// For the lookup xy is moved from -1..1 to 0..1, but z is compared as it stands, so
    /// lightViewProjection must already give depth in 0..1. Shifting the point 0.02 along its
    /// normal and taking 0.001 off its depth keeps a surface from shadowing itself. A face turned
    /// straight to the light gets 0.4 + 0.6 = 1.0 of its colour, a shadowed one 0.4.
    /// </summary>
    private const string LitFs = """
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
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Material _lit, _depth;
    private readonly int _lightDirection, _lightViewProjection, _shadowMap;
    private readonly uint _fbo, _depthTexture;
    /// <summary>
    /// Rises by one per Draw, even when there is no camera, and is the clock given to the mesh
    /// cache for lookups and sweeps.
    /// </summary>
    private long _frame;

    public BareRenderer()
    {
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = Raylib.LoadShaderFromMemory(LitVs, LitFs);
        _lightDirection = Raylib.GetShaderLocation(_lit.Shader, "lightDirection");
        _lightViewProjection = Raylib.GetShaderLocation(_lit.Shader, "lightViewProjection");
        _shadowMap = Raylib.GetShaderLocation(_lit.Shader, "shadowMap");
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        // The false asks for a texture instead of a renderbuffer, because the lit shader has to
        // sample it.
        _depthTexture = Rlgl.LoadTextureDepth(SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize, false);
        Rlgl.FramebufferAttach(_fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Counts both passes of the latest Draw: a visible shadow caster of 12 triangles adds 2 calls
    /// and 24 triangles.
    /// </summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void Draw(World world, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        var camera = Camera.Main(world);
        Raylib.ClearBackground(new Raylib_cs.Color(140, 190, 230, 255));
        if (camera is null) return;
        world.FindAll(_renderers);
        var sun = world.FindAll<Light>().FirstOrDefault(l => l.Enabled && l.m_Kind == LightKind.Directional);
        // Without an enabled directional light the scene is lit from straight above, with a shadow
        // extent of 12.
        var direction = sun?.Direction ?? -Vector3.UnitY;
        var focus = ShadowFrame.Focus(camera.Transform.Position, camera.Transform.Forward);
        var shadow = ShadowFrame.Compute(direction, focus, sun?.m_ShadowExtent ?? 12f, SceneRenderer.ShadowMapSize);

        // The shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        // Saved because both passes overwrite the global matrices; they are put back at the end
        // for whatever is drawn next.
        var (savedProjection, savedView) = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(shadow.Projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(shadow.View));
        Rlgl.EnableDepthTest();
        int mask = camera.m_CullingMask;
        foreach (var r in _renderers)
        {
            // The camera's culling mask applies to shadows too, so an object on a hidden layer
            // casts none.
            if (!r.Enabled || !r.m_CastShadows || (mask & (1 << r.Object.Layer)) == 0 || !_meshes.TryGet(r, r.Transform.LossyScale, _frame, out var mesh)) continue;
            Raylib.DrawMesh(mesh, _depth, RaylibSpace.ToRaylib(r.Transform.LocalToWorld));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);

        // The view.
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        Rlgl.SetMatrixProjection(RaylibSpace.ProjectionToRaylib(camera.Projection(aspect)));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(camera.View));
        Raylib.SetShaderValue(_lit.Shader, _lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        // Goes through ToRaylib, not ProjectionToRaylib as the drawing matrices do, since the
        // shader reads z without remapping it.
        Raylib.SetShaderValueMatrix(_lit.Shader, _lightViewProjection, RaylibSpace.ToRaylib(shadow.ViewProjection));
        // The shadow map gets slot 10, away from the albedo texture that DrawMesh binds to slot 0.
        // The sampler uniform below must hold the same number.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(_depthTexture);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(_lit.Shader, _shadowMap, 10, ShaderUniformDataType.Int);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || (mask & (1 << r.Object.Layer)) == 0 || !_meshes.TryGet(r, r.Transform.LossyScale, _frame, out var mesh)) continue;
            // The one lit material serves all objects, so its colour, which reaches the shader as
            // colDiffuse, must be set before each DrawMesh.
            _lit.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(r.m_Color);
            Raylib.DrawMesh(mesh, _lit, RaylibSpace.ToRaylib(r.Transform.LocalToWorld));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        if (_frame % 120 == 0) _meshes.Sweep(_frame);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        // Unloading the framebuffer also deletes the depth texture attached to it, so
        // _depthTexture needs no call of its own.
        Rlgl.UnloadFramebuffer(_fbo);
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_depth);
    }
}
