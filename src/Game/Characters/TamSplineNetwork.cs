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

    private Entry[] _entries = new Entry[32];
    private int _count;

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
