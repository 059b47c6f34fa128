using System.Numerics;
using System.Runtime.CompilerServices;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The world positions of the ends of every spline in a collection, kept per collection so that the walkers'
/// end test (every walker, every frame) does not evaluate them afresh: an entry is recomputed only when its
/// spline's transform or shape has changed (a tile slid, a spline was edited). Entries follow the collection's
/// own enumeration order, so queries that walk them keep that order.
/// </summary>
/// <remarks>
/// The entries are brought up to date once a frame, by the first query of the frame, and their ends are
/// indexed by grid cell: a query looks only at the ends in the cells its reach touches, so a walker's
/// search costs the same on a small board and a large one.
/// </remarks>
internal sealed class TamSplineNetwork
{
    internal struct Entry
    {
        public Component? Member;
        /// <summary>The member as a spline with a path (two knots or more), or null.</summary>
        public SplineContainer? Spline;
        public Spline? Shape;
        public int TransformVersion;
        public int ShapeVersion;
        public Vector3 Start;
        public Vector3 End;
    }

    private static readonly ConditionalWeakTable<RyCollectionAsset, TamSplineNetwork> Networks = new();

    /// <summary>The side of a cell of the end index, in world units (a tile is one).</summary>
    internal const float CellSize = 0.5f;

    /// <summary>Reaches wider than this many cells along an axis walk the whole collection instead.</summary>
    private const int MaxCellsAcross = 8;

    private Entry[] _entries = new Entry[32];
    private int _count;
    private long _refreshedFrame = long.MinValue;
    private object? _refreshedWorld;
    private bool _indexStale = true;
    // Every end as (cell key, entry index), sorted by key.
    private (long Key, int Entry)[] _ends = new (long, int)[64];
    private int _endCount;
    private readonly List<int> _found = new();

    private static readonly Comparison<(long Key, int Entry)> ByKey =
        static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Entry.CompareTo(b.Entry);

    /// <summary>How many entries there are after the last refresh.</summary>
    public int Count => _count;

    /// <summary>The entry at <paramref name="index"/> as the last refresh left it.</summary>
    public ref Entry this[int index] => ref _entries[index];

    /// <summary>Brings the entries and their index up to date, at most once a frame of a world.</summary>
    public void Refresh(RyCollectionAsset collection, object world, long frame)
    {
        if (frame == _refreshedFrame && ReferenceEquals(world, _refreshedWorld)) return;
        _refreshedFrame = frame;
        _refreshedWorld = world;
        int index = 0;
        foreach (var member in collection)
        {
            bool known = index < _count;
            bool wasSpline = known && _entries[index].Spline is not null;
            var start = known ? _entries[index].Start : default;
            var end = known ? _entries[index].End : default;
            ref var now = ref At(index++, member);
            if (now.Spline is not null != wasSpline || now.Start != start || now.End != end) _indexStale = true;
        }
        if (index != _count) _indexStale = true;
        Trim(index);
        if (_indexStale) Reindex();
    }

    private void Reindex()
    {
        _indexStale = false;
        _endCount = 0;
        if (_ends.Length < _count * 2) _ends = new (long, int)[Math.Max(_count * 2, _ends.Length * 2)];
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Spline is null) continue;
            _ends[_endCount++] = (KeyOf(e.Start), i);
            if (KeyOf(e.End) != KeyOf(e.Start)) _ends[_endCount++] = (KeyOf(e.End), i);
        }
        _ends.AsSpan(0, _endCount).Sort(ByKey);
    }

    /// <summary>
    /// The entries with an end that may lie within <paramref name="reach"/> of <paramref name="position"/>, in
    /// the collection's order; more may be listed than are that near. After <see cref="Refresh"/>.
    /// </summary>
    public List<int> Near(Vector3 position, float reach)
    {
        _found.Clear();
        var lo = CellOf(position - new Vector3(reach));
        var hi = CellOf(position + new Vector3(reach));
        if (!IsFinite(position) || !float.IsFinite(reach)
            || hi.X - lo.X >= MaxCellsAcross || hi.Y - lo.Y >= MaxCellsAcross || hi.Z - lo.Z >= MaxCellsAcross)
        {
            for (int i = 0; i < _count; i++)
                if (_entries[i].Spline is not null) _found.Add(i);
            return _found;
        }
        var ends = _ends.AsSpan(0, _endCount);
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    long key = Key(x, y, z);
                    int at = LowerBound(ends, key);
                    for (; at < ends.Length && ends[at].Key == key; at++) _found.Add(ends[at].Entry);
                }
        if (_found.Count > 1)
        {
            _found.Sort();
            int kept = 1;
            for (int i = 1; i < _found.Count; i++)
                if (_found[i] != _found[kept - 1]) _found[kept++] = _found[i];
            _found.RemoveRange(kept, _found.Count - kept);
        }
        return _found;
    }

    private static int LowerBound(ReadOnlySpan<(long Key, int Entry)> ends, long key)
    {
        int lo = 0, hi = ends.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (ends[mid].Key < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private readonly record struct Cell(int X, int Y, int Z);

    private static Cell CellOf(Vector3 p) => new(Floor(p.X), Floor(p.Y), Floor(p.Z));

    private static int Floor(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e6f, 1e6f));

    private static long KeyOf(Vector3 p)
    {
        if (!IsFinite(p)) return long.MinValue;
        var c = CellOf(p);
        return Key(c.X, c.Y, c.Z);
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static TamSplineNetwork Of(RyCollectionAsset collection) => Networks.GetValue(collection, static _ => new TamSplineNetwork());

    /// <summary>The entry of the member at <paramref name="index"/> of the collection's enumeration, brought up to date.</summary>
    public ref Entry At(int index, Component member)
    {
        if (index >= _entries.Length) Array.Resize(ref _entries, Math.Max(_entries.Length * 2, index + 1));
        if (index >= _count) _count = index + 1;
        ref var e = ref _entries[index];
        if (!ReferenceEquals(e.Member, member))
        {
            e = default;
            e.Member = member;
            e.TransformVersion = int.MinValue;
        }
        if (member is not SplineContainer c || c.IsDestroyed)
        {
            e.Spline = null;
            return ref e;
        }
        var shape = c.Spline;
        int shapeVersion = shape?.Version ?? 0;
        if (c.Transform.Version != e.TransformVersion || !ReferenceEquals(shape, e.Shape) || shapeVersion != e.ShapeVersion)
        {
            e.Shape = shape;
            e.ShapeVersion = shapeVersion;
            e.Spline = shape is { CurveCount: > 0 } ? c : null;
            if (e.Spline is not null)
            {
                e.Start = c.EvaluatePosition(0f);
                e.End = c.EvaluatePosition(1f);
            }
            e.TransformVersion = c.Transform.Version;
        }
        return ref e;
    }

    /// <summary>Drops the entries from <paramref name="count"/> on, after a walk through the whole collection.</summary>
    public void Trim(int count)
    {
        if (count < _count) Array.Clear(_entries, count, _count - count);
        _count = count;
    }
}
