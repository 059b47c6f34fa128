using System.Numerics;
using Raylib_cs;
using Tamtiles.Engine;
using EngineMesh = Tamtiles.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Draws the live particles of every visual effect in view: one draw call per effect, from a vertex buffer
/// made once per effect at the size of its pool and refilled each frame. Billboards are soft round sprites
/// facing the camera; mesh particles are small shapes shaded by the sun. Runs inside the scene's 3D pass,
/// after the transparent meshes, with the depth test on.
/// </summary>
internal sealed class EffectRenderer : IDisposable
{
    /// <summary>Frames an effect's buffer may go undrawn before it is freed.</summary>
    private const int IdleFrames = 600;

    /// <summary>Round shapes are cut this coarsely for particles: they are small on screen.</summary>
    private const int ShapeSegments = 6;

    private sealed class Batch
    {
        public RlMesh Gpu;
        public int Capacity;
        public int CornersEach;
        public ParticleRender Render;
        public MeshShape Shape;
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Raylib_cs.Color[] Colors = Array.Empty<Raylib_cs.Color>();
        public long LastUsed;
    }

    private readonly Dictionary<VisualEffect, Batch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshShape, EngineMesh> _shapes = new();
    private readonly List<VisualEffect> _effects = new();
    private readonly List<(float Distance, VisualEffect Effect)> _solid = new();
    private readonly List<(float Distance, VisualEffect Effect)> _soft = new();
    private readonly List<VisualEffect> _dead = new();
    private static readonly Comparison<(float Distance, VisualEffect Effect)> FarthestFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);
    private Material _sprite;
    private Material _plain;
    private Texture2D _dot;
    private long _frame;

    public EffectRenderer()
    {
        // A soft disc, white in the middle and clear at the rim: every billboard is this, tinted.
        _dot = SoftDot();
        Raylib.SetTextureFilter(_dot, TextureFilter.Trilinear);
        _sprite = Raylib.LoadMaterialDefault();
        unsafe { _sprite.Maps[(int)MaterialMapIndex.Albedo].Texture = _dot; }
        _plain = Raylib.LoadMaterialDefault();
    }

    internal const int DotSize = 64;

    // The disc with its smaller sizes made here, each texel the mean of the four under it, and uploaded
    // together: a software renderer builds a program of its own the first time it is asked to make them,
    // over 100 ms of a start for a picture of 64 texels.
    private static unsafe Texture2D SoftDot()
    {
        var image = Raylib.GenImageGradientRadial(DotSize, DotSize, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var levels = MipLevels(new ReadOnlySpan<byte>(image.Data, DotSize * DotSize * 4), DotSize, out int count);
        Raylib.UnloadImage(image);
        var data = (byte*)Raylib.MemAlloc((uint)levels.Length);
        levels.CopyTo(new Span<byte>(data, levels.Length));
        var withLevels = new Image { Data = data, Width = DotSize, Height = DotSize, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(withLevels);
        Raylib.UnloadImage(withLevels);
        return texture;
    }

    /// <summary>
    /// A square RGBA picture of a power-of-two size followed by each smaller size down to one texel, every
    /// channel of a texel the mean of the four texels it covers, rounded to the nearest.
    /// </summary>
    internal static byte[] MipLevels(ReadOnlySpan<byte> rgba, int size, out int count)
    {
        count = 1;
        int total = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2) { total += s * s * 4; count++; }
        var all = new byte[total];
        rgba[..(size * size * 4)].CopyTo(all);
        int from = 0, to = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int wide = s * 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = from + ((2 * y) * wide + 2 * x) * 4 + c;
                        int b = a + wide * 4;
                        all[to + (y * s + x) * 4 + c] = (byte)((all[a] + all[a + 4] + all[b] + all[b + 4] + 2) >> 2);
                    }
            from = to;
            to += s * s * 4;
        }
        return all;
    }

    /// <summary>Effects drawn in the last frame (one draw call each).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesLastFrame { get; private set; }

    /// <summary>Vertex buffers held now, one per effect drawn lately.</summary>
    public int BuffersHeld => _batches.Count;

    /// <summary>
    /// Draws the effects on the mask's layers. The view and projection are set; <paramref name="sun"/> is the
    /// direction the sun's light travels, for the shading of mesh particles.
    /// </summary>
    public void Draw(World world, int mask, Vector3 cameraPosition, Quaternion cameraRotation, Vector3 sun)
    {
        _frame++;
        DrawCallsLastFrame = 0;
        ParticlesLastFrame = 0;
        world.FindAll(_effects);
        _solid.Clear();
        _soft.Clear();
        foreach (var e in _effects)
        {
            if (e.aliveParticleCount == 0 || e.m_Asset is null || !e.IsActiveAndEnabled || (mask & (1 << e.Object.Layer)) == 0) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, cameraPosition);
            (e.m_Asset.m_Render == ParticleRender.MESH ? _solid : _soft).Add((d, e));
        }
        if (_solid.Count > 0 || _soft.Count > 0)
        {
            var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
            var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
            var toLight = -MathX.SafeNormalize(sun);
            Rlgl.DrawRenderBatchActive();
            // Solid chunks hide one another; soft sprites only lay over what is drawn.
            _solid.Sort(FarthestFirst);
            foreach (var (_, e) in _solid) DrawEffect(e, right, up, toLight);
            _soft.Sort(FarthestFirst);
            Rlgl.DisableDepthMask();
            foreach (var (_, e) in _soft) DrawEffect(e, right, up, toLight);
            Rlgl.EnableDepthMask();
        }
        if (_frame % 120 == 0) Sweep();
    }

    private void DrawEffect(VisualEffect effect, Vector3 right, Vector3 up, Vector3 toLight)
    {
        var asset = effect.m_Asset!;
        var batch = BatchFor(effect, asset);
        if (batch is null) return;
        batch.LastUsed = _frame;
        var particles = effect.Particles;
        int n = Math.Min(particles.Length, batch.Capacity);
        bool local = asset.m_Space == SimulationSpace.LOCAL;
        var toWorld = effect.Transform.LocalToWorld;
        var tint = effect.m_Tint;
        if (batch.Render == ParticleRender.BILLBOARD)
        {
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref particles[i];
                float life = p.Life;
                var c = RaylibSpace.ToRaylib(p.Color * asset.ColorAt(life) * tint);
                float half = p.Size * asset.SizeAt(life) * 0.5f;
                var (s, co) = MathF.SinCos(p.Angle * Rotations.Deg2Rad);
                var a = (right * co + up * s) * half;
                var b = (up * co - right * s) * half;
                var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                int v = i * 4;
                batch.Positions[v] = centre - a - b;
                batch.Positions[v + 1] = centre + a - b;
                batch.Positions[v + 2] = centre + a + b;
                batch.Positions[v + 3] = centre - a + b;
                batch.Colors[v] = batch.Colors[v + 1] = batch.Colors[v + 2] = batch.Colors[v + 3] = c;
            }
        }
        else
        {
            var shape = _shapes[batch.Shape];
            int k = batch.CornersEach;
            bool twoSided = batch.Shape == MeshShape.Plane;
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref particles[i];
                float life = p.Life;
                var c = p.Color * asset.ColorAt(life) * tint;
                float size = p.Size * asset.SizeAt(life);
                var axis = MathX.SafeNormalize(p.Axis, 1e-6f);
                var turn = Quaternion.CreateFromAxisAngle(axis == Vector3.Zero ? Vector3.UnitY : axis, p.Angle * Rotations.Deg2Rad);
                var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                int v = i * k;
                for (int j = 0; j < k; j++)
                {
                    batch.Positions[v + j] = centre + Vector3.Transform(shape.Positions[j] * size, turn);
                    float facing = Vector3.Dot(Vector3.Transform(shape.Normals[j], turn), toLight);
                    if (twoSided) facing = MathF.Abs(facing);
                    float light = 0.6f + 0.4f * MathF.Max(0f, facing);
                    batch.Colors[v + j] = RaylibSpace.ToRaylib(new Tamtiles.Engine.Color(c.R * light, c.G * light, c.B * light, c.A));
                }
            }
        }
        int corners = n * batch.CornersEach;
        Raylib.UpdateMeshBuffer<Vector3>(batch.Gpu, 0, batch.Positions.AsSpan(0, corners), 0);
        Raylib.UpdateMeshBuffer<Raylib_cs.Color>(batch.Gpu, 3, batch.Colors.AsSpan(0, corners), 0);

        var draw = batch.Gpu;
        draw.TriangleCount = n * (batch.Render == ParticleRender.BILLBOARD ? 2 : _shapes[batch.Shape].TriangleCount);
        bool cull = batch.Render == ParticleRender.MESH && batch.Shape != MeshShape.Plane;
        if (!cull) Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(asset.m_Blend == ParticleBlend.ADDITIVE ? BlendMode.Additive : BlendMode.Alpha);
        Raylib.DrawMesh(draw, batch.Render == ParticleRender.BILLBOARD ? _sprite : _plain, Matrix4x4.Identity);
        Raylib.EndBlendMode();
        if (!cull) Rlgl.EnableBackfaceCulling();
        DrawCallsLastFrame++;
        ParticlesLastFrame += n;
    }

    // The effect's buffer, made again when its asset asks for another size or kind.
    private Batch? BatchFor(VisualEffect effect, VisualEffectAsset asset)
    {
        int capacity = asset.PoolSize;
        if (_batches.TryGetValue(effect, out var batch))
        {
            if (batch.Capacity >= capacity && batch.Render == asset.m_Render && (batch.Render == ParticleRender.BILLBOARD || batch.Shape == asset.m_Mesh))
                return batch;
            Raylib.UnloadMesh(batch.Gpu);
            _batches.Remove(effect);
        }
        if (capacity == 0) return null;
        batch = Make(asset.m_Render, asset.m_Mesh, capacity);
        if (batch is not null) _batches[effect] = batch;
        return batch;
    }

    private Batch? Make(ParticleRender render, MeshShape shapeKind, int capacity)
    {
        int cornersEach, trianglesEach;
        EngineMesh? shape = null;
        if (render == ParticleRender.BILLBOARD)
        {
            cornersEach = 4;
            trianglesEach = 2;
        }
        else
        {
            if (!_shapes.TryGetValue(shapeKind, out shape))
                _shapes[shapeKind] = shape = MeshBuilder.For(shapeKind, 0f, ShapeSegments);
            cornersEach = shape.Positions.Length;
            trianglesEach = shape.TriangleCount;
        }
        // 16-bit indices reach 65535 corners: a pool bigger than that draws its first particles only.
        capacity = Math.Min(capacity, ushort.MaxValue / Math.Max(1, cornersEach));
        if (capacity <= 0) return null;
        int corners = capacity * cornersEach;
        var m = new RlMesh(corners, capacity * trianglesEach);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var uv = m.TexCoordsAs<Vector2>();
        var indices = m.IndicesAs<ushort>();
        if (render == ParticleRender.BILLBOARD)
        {
            for (int i = 0; i < capacity; i++)
            {
                uv[i * 4] = new Vector2(0f, 0f);
                uv[i * 4 + 1] = new Vector2(1f, 0f);
                uv[i * 4 + 2] = new Vector2(1f, 1f);
                uv[i * 4 + 3] = new Vector2(0f, 1f);
                int v = i * 4, t = i * 6;
                indices[t] = (ushort)v; indices[t + 1] = (ushort)(v + 1); indices[t + 2] = (ushort)(v + 2);
                indices[t + 3] = (ushort)v; indices[t + 4] = (ushort)(v + 2); indices[t + 5] = (ushort)(v + 3);
            }
        }
        else
        {
            uv.Fill(new Vector2(0.5f, 0.5f));
            var one = new ushort[shape!.Indices.Length];
            RaylibSpace.ToGlWinding(shape.Indices, one);
            for (int i = 0; i < capacity; i++)
                for (int j = 0; j < one.Length; j++)
                    indices[i * one.Length + j] = (ushort)(one[j] + i * cornersEach);
        }
        Raylib.UploadMesh(ref m, true);
        return new Batch
        {
            Gpu = m,
            Capacity = capacity,
            CornersEach = cornersEach,
            Render = render,
            Shape = shapeKind,
            Positions = new Vector3[corners],
            Colors = new Raylib_cs.Color[corners],
        };
    }

    // Lets go of the buffers of effects that are gone or have not been drawn for a while.
    private void Sweep()
    {
        _dead.Clear();
        foreach (var (effect, batch) in _batches)
            if (!effect.IsAlive() || _frame - batch.LastUsed > IdleFrames) _dead.Add(effect);
        foreach (var effect in _dead)
        {
            Raylib.UnloadMesh(_batches[effect].Gpu);
            _batches.Remove(effect);
        }
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values) Raylib.UnloadMesh(batch.Gpu);
        _batches.Clear();
        Raylib.UnloadTexture(_dot);
    }
}
