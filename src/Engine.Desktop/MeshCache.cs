using System.Numerics;
using System.Runtime.InteropServices;
using Tamtiles.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The meshes on the graphics card. Built-in shapes are made once per shape, bevel, segment count and (for
/// bevelled boxes) proportions; code-made meshes are uploaded per instance and again when their version
/// changes. Whatever no renderer has drawn for a while is let go.
/// </summary>
/// <remarks>
/// A bevelled box's mesh depends on its proportions, so each renderer keeps the mesh it was first drawn
/// with and takes one for new proportions only once its scale has held still for
/// <see cref="SettleFrames"/> frames: a squash-and-stretch animation bends the bevels a little instead
/// of building a mesh every frame.
/// </remarks>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go unused before its upload is freed.</summary>
    public const int CustomLifetimeFrames = 600;

    /// <summary>Frames a renderer's proportions must hold before its bevelled box is rebuilt for them.</summary>
    public const int SettleFrames = 30;

    private readonly record struct ShapeKey(MeshShape Shape, int BevelMilli, int Segments, int RatioX, int RatioY, int RatioZ);

    private sealed class ShapeEntry
    {
        public RlMesh Gpu;
        public bool Uploaded;
        public long LastUsed;
    }

    private sealed class CustomEntry
    {
        public Shared? Upload;
        public int Version;
        public long LastUsed;
    }

    // One upload of a code-made mesh's contents, drawn for every mesh with the same contents (the same paths
    // built again by another world, or by the scene loaded again); freed when the last of them lets go.
    private sealed class Shared
    {
        public RlMesh Gpu;
        public bool Uploaded;
        public int Users;
        public required int Hash;
        public required Vector3[] Positions, Normals;
        public required Color[]? Colors;
        public required int[] Indices;
    }

    // The proportions a renderer is drawn with, and the ones its scale is moving to.
    private sealed class Binding
    {
        public ShapeKey Key;
        public ShapeKey Pending;
        public int PendingFrames;
        public long LastUsed;
    }

    private readonly Dictionary<ShapeKey, ShapeEntry> _shapes = new();
    private readonly Dictionary<Mesh, CustomEntry> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Binding> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shared> _uploads = new();

    /// <summary>Built-in shapes on the graphics card.</summary>
    public int ShapeCount => _shapes.Count;

    /// <summary>Code-made meshes on the graphics card.</summary>
    public int CustomCount => _custom.Count;

    /// <summary>The uploaded mesh for a renderer drawn at a world scale; false when there is nothing to draw.</summary>
    public bool TryGet(MeshRenderer renderer, Vector3 worldScale, long frame, out RlMesh mesh)
    {
        if (renderer.m_Shape == MeshShape.Custom)
        {
            var source = renderer.mesh;
            if (source is null || source.Indices.Length == 0)
            {
                mesh = default;
                return false;
            }
            if (!_custom.TryGetValue(source, out var entry))
            {
                entry = new CustomEntry { Version = int.MinValue };
                _custom[source] = entry;
            }
            if (entry.Version != source.Version)
            {
                Release(entry.Upload);
                entry.Upload = Acquire(source);
                entry.Version = source.Version;
            }
            entry.LastUsed = frame;
            mesh = entry.Upload!.Gpu;
            return entry.Upload.Uploaded;
        }

        var key = KeyOf(renderer, worldScale);
        if (key.BevelMilli > 0) key = Settle(renderer, key, frame);
        if (!_shapes.TryGetValue(key, out var shape))
        {
            var built = MeshBuilder.For(renderer.m_Shape, key.BevelMilli / 1000f, key.Segments,
                key.BevelMilli > 0 ? new Vector3(key.RatioX, key.RatioY, key.RatioZ) : null);
            shape = new ShapeEntry();
            shape.Uploaded = Upload(built, out shape.Gpu);
            _shapes[key] = shape;
        }
        shape.LastUsed = frame;
        mesh = shape.Gpu;
        return shape.Uploaded;
    }

    // The key a bevelled renderer is drawn with this frame: the one it has, until its scale settles elsewhere.
    private ShapeKey Settle(MeshRenderer renderer, ShapeKey key, long frame)
    {
        if (!_bindings.TryGetValue(renderer, out var binding))
        {
            binding = new Binding { Key = key, Pending = key };
            _bindings[renderer] = binding;
        }
        binding.LastUsed = frame;
        if (key == binding.Key)
        {
            binding.PendingFrames = 0;
            return key;
        }
        // Shape, bevel or segments changed: that is an edit, not an animation.
        if (key with { RatioX = 0, RatioY = 0, RatioZ = 0 } != binding.Key with { RatioX = 0, RatioY = 0, RatioZ = 0 })
        {
            binding.Key = binding.Pending = key;
            binding.PendingFrames = 0;
            return key;
        }
        if (key == binding.Pending) binding.PendingFrames++;
        else
        {
            binding.Pending = key;
            binding.PendingFrames = 1;
        }
        if (binding.PendingFrames >= SettleFrames)
        {
            binding.Key = key;
            binding.PendingFrames = 0;
        }
        return binding.Key;
    }

    private static ShapeKey KeyOf(MeshRenderer r, Vector3 worldScale)
    {
        int segments = r.m_Shape is MeshShape.Box or MeshShape.Plane ? 0 : Math.Clamp(r.m_Segments, MeshBuilder.MinSegments, MeshBuilder.MaxSegments);
        int bevel = r.m_Shape == MeshShape.Box ? (int)MathF.Round(Math.Clamp(float.IsFinite(r.m_Bevel) ? r.m_Bevel : 0f, 0f, 0.5f) * 1000f) : 0;
        if (bevel == 0) return new ShapeKey(r.m_Shape, 0, segments, 0, 0, 0);
        // Only the proportions of the scale shape a bevelled box; keep them to a hundredth.
        var s = Vector3.Abs(worldScale);
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z)) s = Vector3.One;
        float smallest = MathF.Max(1e-4f, MathF.Min(s.X, MathF.Min(s.Y, s.Z)));
        s /= smallest;
        int Q(float v) => (int)MathF.Round(MathF.Min(v, 1000f) * 100f);
        return new ShapeKey(r.m_Shape, bevel, segments, Q(s.X), Q(s.Y), Q(s.Z));
    }

    /// <summary>Frees the meshes, and forgets the renderers, that nothing drew for <see cref="CustomLifetimeFrames"/> frames.</summary>
    public void Sweep(long frame)
    {
        // Removing while enumerating is allowed for a dictionary and keeps the sweep free of garbage.
        foreach (var (mesh, entry) in _custom)
        {
            if (frame - entry.LastUsed <= CustomLifetimeFrames) continue;
            Release(entry.Upload);
            _custom.Remove(mesh);
        }
        foreach (var (renderer, binding) in _bindings)
            if (frame - binding.LastUsed > CustomLifetimeFrames) _bindings.Remove(renderer);
        foreach (var (key, shape) in _shapes)
        {
            if (frame - shape.LastUsed <= CustomLifetimeFrames) continue;
            if (shape.Uploaded) Raylib_cs.Raylib.UnloadMesh(shape.Gpu);
            _shapes.Remove(key);
        }
    }

    /// <summary>Uploads currently on the graphics card for code-made meshes (meshes of equal contents share one).</summary>
    public int UploadCount => _uploads.Count;

    // The upload of a mesh's contents: one already made for equal contents, or a new one.
    private Shared Acquire(Mesh source)
    {
        int hash = HashOf(source);
        foreach (var u in _uploads)
            if (u.Hash == hash && SameContents(u, source))
            {
                u.Users++;
                return u;
            }
        var made = new Shared
        {
            Hash = hash, Users = 1,
            Positions = (Vector3[])source.Positions.Clone(), Normals = (Vector3[])source.Normals.Clone(),
            Colors = (Color[]?)source.Colors?.Clone(), Indices = (int[])source.Indices.Clone(),
        };
        made.Uploaded = Upload(source, out made.Gpu);
        _uploads.Add(made);
        return made;
    }

    private void Release(Shared? upload)
    {
        if (upload is null || --upload.Users > 0) return;
        if (upload.Uploaded) Raylib_cs.Raylib.UnloadMesh(upload.Gpu);
        _uploads.Remove(upload);
    }

    private static int HashOf(Mesh m)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        if (m.Colors is { } c) h.AddBytes(MemoryMarshal.AsBytes(c.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        return h.ToHashCode();
    }

    private static bool SameContents(Shared u, Mesh m) =>
        MemoryMarshal.AsBytes(u.Positions.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(m.Positions.AsSpan()))
        && MemoryMarshal.AsBytes(u.Normals.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(m.Normals.AsSpan()))
        && (u.Colors is null) == (m.Colors is null)
        && (u.Colors is null || MemoryMarshal.AsBytes(u.Colors.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(m.Colors!.AsSpan())))
        && u.Indices.AsSpan().SequenceEqual(m.Indices);

    /// <summary>Copies a mesh to the graphics card in OpenGL's triangle order, white where it has no colours.</summary>
    internal static bool Upload(Mesh source, out RlMesh gpu)
    {
        gpu = default;
        int triangles = source.Indices.Length / 3;
        if (triangles == 0 || source.Positions.Length == 0) return false;
        foreach (int i in source.Indices)
            if ((uint)i >= (uint)source.Positions.Length) return false;
        // 16-bit indices reach 65535 corners; bigger meshes go up as plain triangles.
        bool indexed = source.Positions.Length <= ushort.MaxValue;
        int corners = indexed ? source.Positions.Length : triangles * 3;
        var m = new RlMesh(corners, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var colours = m.ColorsAs<Raylib_cs.Color>();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        if (indexed)
        {
            source.Positions.CopyTo(positions);
            source.Normals.CopyTo(normals);
            for (int i = 0; i < corners; i++)
                colours[i] = source.Colors is { } c && i < c.Length ? RaylibSpace.ToRaylib(c[i]) : white;
            m.AllocIndices();
            RaylibSpace.ToGlWinding(source.Indices, m.IndicesAs<ushort>());
        }
        else
        {
            for (int t = 0; t < triangles; t++)
                for (int k = 0; k < 3; k++)
                {
                    int src = source.Indices[t * 3 + RaylibSpace.GlCorner(k)];
                    positions[t * 3 + k] = source.Positions[src];
                    normals[t * 3 + k] = source.Normals[src];
                    colours[t * 3 + k] = source.Colors is { } c && src < c.Length ? RaylibSpace.ToRaylib(c[src]) : white;
                }
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        gpu = m;
        return true;
    }

    public void Dispose()
    {
        foreach (var (_, shape) in _shapes)
            if (shape.Uploaded) Raylib_cs.Raylib.UnloadMesh(shape.Gpu);
        foreach (var u in _uploads)
            if (u.Uploaded) Raylib_cs.Raylib.UnloadMesh(u.Gpu);
        _uploads.Clear();
        _shapes.Clear();
        _custom.Clear();
        _bindings.Clear();
    }
}
