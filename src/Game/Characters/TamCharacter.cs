using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The base of every character that lives on the board: its state flags, the commands scripts give any
/// character, and the queries on the spline network that the kinds use to find a spline, pick the next one at
/// an end, and aim.
/// </summary>
/// <remarks>
/// A character hangs below the spline it walks (or the tile it stands on) in the transform hierarchy, so it
/// rides a sliding tile without doing anything. Before its first frame it attaches to the tile under it; each
/// kind's start-up calls <see cref="OnStart"/> of this class first.
/// </remarks>
public abstract class TamCharacter : TamRewind
{
    /// <summary>Resolution and refinement passes of the nearest-point search on a spline.</summary>
    protected const int NearestResolution = 4, NearestIterations = 2;

    /// <summary>The character's animator; the animator on the same object when not set.</summary>
    public Animator? m_Animator;

    /// <summary>The set of components the kind searches: for the walking kinds, the splines it may walk.</summary>
    public RyCollectionAsset? m_Collection;

    /// <summary>Attach the character to the tile under it before its first frame.</summary>
    public bool m_AttachOnStart = true;

    /// <summary>Walking speed in world units per second.</summary>
    public float movementSpeed { get; set; } = 0.5f;

    /// <summary>Turning rate in degrees per second.</summary>
    public float turnSpeed { get; set; } = 540f;

    /// <summary>The walking direction on the spline: true is toward T = 1.</summary>
    public bool moveForward { get; set; } = true;

    /// <summary>Turning toward a heading a command set; cleared once within 5 degrees of it.</summary>
    public bool isTurning { get; protected set; }

    /// <summary>The character is moving; scripts wait on it.</summary>
    public bool isMoving { get; protected set; }

    /// <summary>The character walks the spline network on its own.</summary>
    public bool isPathing { get; protected set; }

    /// <summary>Held by a script: the kinds ignore slides and do not turn back by themselves.</summary>
    public bool isLocked { get; set; }

    /// <summary>Set by the wandering kinds while they run away.</summary>
    public bool isDisturbed { get; set; }

    /// <summary>The spline the character is on.</summary>
    public SplineContainer? spline { get; protected set; }

    /// <summary>The data of <see cref="spline"/>, when it has some.</summary>
    public TamSplineData? splineData { get; protected set; }

    /// <summary>The triggers on the object of <see cref="spline"/>, in component order.</summary>
    public TamSplineTrigger[] splineTriggers { get; protected set; } = Array.Empty<TamSplineTrigger>();

    /// <summary>The length of <see cref="spline"/> in world units.</summary>
    public float splineLength { get; protected set; }

    /// <summary>The position on <see cref="spline"/> as a normalised parameter in [0, 1].</summary>
    public float splineT { get; protected set; }

    protected override void OnCreate()
    {
        if (!m_Animator.IsAlive()) m_Animator = GetComponent<Animator>();
    }

    /// <summary>Attaches to the tile under the character when <see cref="m_AttachOnStart"/> is set.</summary>
    protected override void OnStart()
    {
        if (m_AttachOnStart) AttachToTile();
    }

    /// <summary>Re-parents the character under the tile under it, keeping its world pose.</summary>
    protected void AttachToTile()
    {
        var map = World.Find<TamMap>();
        if (!map.IsAlive())
        {
            Log.Error($"{this}: there is no board (TamMap) in the scene to attach the character to; it stays where it is.", this);
            return;
        }
        var position = Transform.Position;
        var tile = map.FindTile(position);
        if (!tile.IsAlive())
        {
            Log.Error($"{this}: there is no tile under the character at ({position.X:0.##}, {position.Z:0.##}); it does not ride with the board.", this);
            return;
        }
        Transform.SetParent(tile.Transform, keepWorldPose: true);
    }

    public sealed override int GetRewindPriority() => -10;

    // ---- commands ----

    /// <summary>The tile under the character starts sliding in a direction (a unit vector in world space).</summary>
    public virtual void Slide(Vector3 Direction) { }

    /// <summary>Allows or forbids the character to move.</summary>
    public virtual void AllowMovement(bool Movement) { }

    /// <summary>
    /// Turns toward a transform (<paramref name="Directional"/>: take its facing instead of the direction to it;
    /// <paramref name="Invert"/>: the opposite heading); none clears the look target.
    /// </summary>
    public virtual void SetLookTarget(Transform? T, bool Directional = false, bool Invert = false) { }

    /// <summary>
    /// Walks to a transform and stops within <paramref name="Range"/>; none walks the spline network from where
    /// the character stands. A non-empty <paramref name="State"/> is an animator state to cross-fade to.
    /// </summary>
    public virtual void SetMoveTarget(Transform? T, string? State = null, float Range = 0f) { }

    /// <summary>Keeps following a transform.</summary>
    public virtual void SetFollowTarget(Transform? T) => Log.Error("Follow unsupported on this character!", this);

    /// <summary>The caller has just placed the character somewhere else: re-attach to the spline network.</summary>
    public virtual void OnTeleport() { }

    // ---- spline queries ----

    /// <summary>
    /// A spline of the collection with an end it may be entered by within <paramref name="Threshold"/> of
    /// <paramref name="Position"/>, other than <paramref name="Current"/> (and, with
    /// <paramref name="IgnoreSameParent"/>, not sharing its parent); the first in the collection's order, or none.
    /// </summary>
    public SplineContainer? GetSplineFromEndpoint(Vector3 Position, SplineContainer? Current, bool IgnoreSameParent, float Threshold)
    {
        if (!m_Collection.IsAlive() || !(Threshold > 0f)) return null;
        var search = new EndSearch(Position, Current, IgnoreSameParent, Threshold);
        var network = NetworkNow();
        foreach (int index in network.Near(Position, Threshold))
        {
            ref var e = ref network[index];
            if (search.Enterable(in e, out _, out _)) return e.Spline;
        }
        return null;
    }

    // The collection's end index, brought up to date for this frame.
    private TamSplineNetwork NetworkNow()
    {
        var network = TamSplineNetwork.Of(m_Collection!);
        network.Refresh(m_Collection!, World, World.Time.FrameCount);
        return network;
    }

    /// <summary>
    /// As <see cref="GetSplineFromEndpoint"/>, but of every qualifying end the one whose entry tangent points
    /// most along <paramref name="Forward"/> wins (ties keep the earlier).
    /// </summary>
    public SplineContainer? GetSplineFromEndpointAndForward(Vector3 Position, Vector3 Forward, SplineContainer? Current, bool IgnoreSameParent, float Threshold)
    {
        if (!m_Collection.IsAlive() || !(Threshold > 0f)) return null;
        var search = new EndSearch(Position, Current, IgnoreSameParent, Threshold);
        var network = NetworkNow();
        SplineContainer? best = null;
        float bestScore = -3.4028235e38f;
        foreach (int index in network.Near(Position, Threshold))
        {
            ref var e = ref network[index];
            if (!search.Enterable(in e, out bool atStart, out bool atEnd)) continue;
            var candidate = e.Spline!;
            if (atStart)
            {
                float score = Vector3.Dot(Forward, candidate.EvaluateTangent(0.001f));
                if (score > bestScore) { bestScore = score; best = candidate; }
            }
            if (atEnd)
            {
                float score = Vector3.Dot(Forward, candidate.EvaluateTangent(0.999f));
                if (score > bestScore) { bestScore = score; best = candidate; }
            }
        }
        return best;
    }

    /// <summary>The end test both end queries make of each spline of the network.</summary>
    private readonly struct EndSearch(Vector3 position, SplineContainer? current, bool ignoreSameParent, float threshold)
    {
        private readonly bool _skipSameParent = ignoreSameParent && current.IsAlive();
        private readonly Transform? _sameParent = ignoreSameParent && current.IsAlive() ? current!.Transform.Parent : null;
        private readonly float _limit = threshold * threshold;

        /// <summary>
        /// Whether the entry's spline (a path, not the current spline, not sharing its parent when that is ruled
        /// out) has an end near enough that it may be entered by; which of its ends those are.
        /// </summary>
        public bool Enterable(in TamSplineNetwork.Entry e, out bool atStart, out bool atEnd)
        {
            atStart = atEnd = false;
            var candidate = e.Spline;
            if (candidate is null || candidate == current) return false;
            bool nearStart = Vector3.DistanceSquared(position, e.Start) < _limit;
            bool nearEnd = Vector3.DistanceSquared(position, e.End) < _limit;
            if (!nearStart && !nearEnd) return false;
            if (_skipSameParent && candidate.Transform.Parent == _sameParent) return false;
            var direction = EntryOf(candidate);
            atStart = nearStart && direction != TamSplineData.Direction.REVERSE;
            atEnd = nearEnd && direction != TamSplineData.Direction.FORWARD;
            return atStart || atEnd;
        }
    }

    // From which end a spline may be entered: its data's rule, or either end without data.
    private static TamSplineData.Direction EntryOf(SplineContainer spline)
    {
        var data = spline.GetComponent<TamSplineData>();
        return data is null ? TamSplineData.Direction.BOTH : data.m_Direction;
    }

    /// <summary>Whether a container's main spline is a path at all: two knots or more.</summary>
    protected static bool HasPath(SplineContainer c) => c.Spline is { CurveCount: > 0 };

    /// <summary>
    /// The spline of the collection nearest to <paramref name="Position"/>, and the parameter of its nearest
    /// point in <paramref name="T"/>; facing along a spline counts a little in its favour (by
    /// <paramref name="FacingWeight"/>), so distance decides and facing breaks near-ties. None without splines.
    /// </summary>
    public SplineContainer? GetNearestSplineFromPosition(Vector3 Position, out float T, Vector3 Facing, float FacingWeight)
    {
        T = 0f;
        if (!m_Collection.IsAlive()) return null;
        SplineContainer? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var member in m_Collection)
        {
            if (member is not SplineContainer c || c.IsDestroyed || !HasPath(c)) continue;
            var local = c.Transform.InverseTransformPoint(Position);
            if (!c.GetNearestPoint(local, out _, out float t, out float d, NearestResolution, NearestIterations)) continue;
            // The tangent is taken to world space so that facing means the same on a turned tile.
            var tangent = c.EvaluateTangent(t);
            float score = d - FacingWeight * Vector3.Dot(Facing, tangent);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
                T = t;
            }
        }
        return best;
    }

    /// <summary>
    /// The unit direction of travel toward T = 1 at <paramref name="T"/>, in world space, from two positions a
    /// thousandth apart; laid flat when asked. Zero when it is too short to have a direction.
    /// </summary>
    public static Vector3 EvaluateTangent(SplineContainer? Spline, float T, bool Flattened)
    {
        if (!Spline.IsAlive()) return Vector3.Zero;
        T = Math.Clamp(T, 0f, 1f);
        var d = T < 0.5f
            ? Spline.EvaluatePosition(T + 0.001f) - Spline.EvaluatePosition(T)
            : Spline.EvaluatePosition(T) - Spline.EvaluatePosition(T - 0.001f);
        if (Flattened) d.Y = 0f;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>A random world point inside a box or sphere collider; the collider's position for any other kind.</summary>
    public Vector3 GetRandomPointInsideCollider(Collider? C)
    {
        if (!C.IsAlive())
        {
            Log.Error("Collider not available from: " + this, this);
            return Transform.Position;
        }
        var random = World.Random;
        switch (C)
        {
            case BoxCollider box:
            {
                var half = box.m_Size * 0.5f;
                var local = new Vector3(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y), random.Range(-half.Z, half.Z));
                return box.Transform.TransformPoint(local + box.m_Center);
            }
            case SphereCollider sphere:
                return sphere.Transform.TransformPoint(random.InsideUnitSphere * sphere.m_Radius + sphere.m_Center);
            default:
                Log.Error("Invalid collider type!", this);
                return C.Transform.Position;
        }
    }

    /// <summary>Whether walking on in the current direction brings the character nearer to a transform.</summary>
    public bool IsHeadingToward(Transform? T)
    {
        if (!spline.IsAlive() || !T.IsAlive()) return false;
        var d = EvaluateTangent(spline, splineT, true);
        if (!moveForward) d = -d;
        return Vector3.Dot(d, T.Position - Transform.Position) > 0f;
    }
}
