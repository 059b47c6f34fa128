using System.Numerics;
using System.Runtime.InteropServices;
using Tamtiles.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The meshes on the graphics card. Built-in shapes are made once per shape and segment count; every
/// bevelled box draws one mesh, chamfered by the shaders for its bevel, its drawn scale and its bevelled sides
/// (<see cref="MeshBuilder.ChamferableBox"/>), so a box whose scale animates builds nothing. Code-made meshes
/// are uploaded per instance and again when their version changes. Whatever no renderer has drawn for a
/// while is let go.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go unused before its upload is freed.</summary>
    public const int CustomLifetimeFrames = 600;

    private readonly record struct ShapeKey(MeshShape Shape, bool Bevelled, int Segments);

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

    private readonly Dictionary<ShapeKey, ShapeEntry> _shapes = new();
    private readonly Dictionary<Mesh, CustomEntry> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shared> _uploads = new();

    /// <summary>Built-in shapes on the graphics card.</summary>
    public int ShapeCount => _shapes.Count;

    /// <summary>Code-made meshes on the graphics card.</summary>
    public int CustomCount => _custom.Count;

    /// <summary>The uploaded mesh for a renderer drawn at a world scale; false when there is nothing to draw.</summary>
    public bool TryGet(MeshRenderer renderer, long frame, out RlMesh mesh)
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

        var key = KeyOf(renderer);
        if (!_shapes.TryGetValue(key, out var shape))
        {
            shape = new ShapeEntry();
            if (key.Bevelled)
            {
                var box = MeshBuilder.ChamferableBox(out var pulls);
                shape.Uploaded = Upload(box, out shape.Gpu, pulls);
            }
            else shape.Uploaded = Upload(MeshBuilder.For(renderer.m_Shape, 0f, key.Segments), out shape.Gpu);
            _shapes[key] = shape;
        }
        shape.LastUsed = frame;
        mesh = shape.Gpu;
        return shape.Uploaded;
    }

    /// <summary>Whether a renderer draws the chamferable box (a box with a bevel), which the shaders chamfer.</summary>
    public static bool IsBevelled(MeshRenderer r) => r.m_Shape == MeshShape.Box && Bevel(r) > 1e-5f;

    /// <summary>A renderer's bevel as drawn: 0 to 0.5, 0 for anything not a number.</summary>
    public static float Bevel(MeshRenderer r) => Math.Clamp(float.IsFinite(r.m_Bevel) ? r.m_Bevel : 0f, 0f, 0.5f);

    private static ShapeKey KeyOf(MeshRenderer r)
    {
        int segments = r.m_Shape is MeshShape.Box or MeshShape.Plane ? 0 : Math.Clamp(r.m_Segments, MeshBuilder.MinSegments, MeshBuilder.MaxSegments);
        return new ShapeKey(r.m_Shape, IsBevelled(r), segments);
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

    /// <summary>
    /// Copies a mesh to the graphics card in OpenGL's triangle order, white where it has no colours; a
    /// chamferable box's pulls go up as the tangents (w 0), where the shaders read them.
    /// </summary>
    internal static bool Upload(Mesh source, out RlMesh gpu, Vector3[]? pulls = null)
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
        if (pulls is not null) m.AllocTangents();
        var tangents = pulls is not null ? m.TangentsAs<Vector4>() : default;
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
            if (pulls is not null)
                for (int i = 0; i < corners; i++) tangents[i] = new Vector4(pulls[i], 0f);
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
                    if (pulls is not null) tangents[t * 3 + k] = new Vector4(pulls[src], 0f);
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
    }
}
