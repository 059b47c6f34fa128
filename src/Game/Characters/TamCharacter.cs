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

    /// <summary>
    /// Plainly decoration (a flock, an insect, a flyer away from the way): nothing in the puzzle answers it.
    /// The solver leaves it out of where a puzzle stands and does not wait for it, and checks the mark by
    /// proving the puzzle again without it.
    /// </summary>
    public bool m_Decoration;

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

    /// <summary>
    /// How the character stands, for a player waiting for the board to settle: moving; paused, about to set
    /// off by itself (its flourish ends and it walks on, a timer turns it back, it teeters where the ground was
    /// slid away); resting, when nothing it does by itself can move it (it may still look about or flourish).
    /// A kind that cannot tell says it moves while it moves and stands otherwise, and the waiting player gives
    /// it a second of stillness.
    /// </summary>
    public virtual TamRest rest => isMoving || isTurning ? TamRest.MOVING : TamRest.STANDING;

    /// <summary>Decoration, by the scene's mark or by its kind: see <see cref="m_Decoration"/>.</summary>
    public virtual bool isDecoration => m_Decoration;

    /// <summary>
    /// For a character that wanders (its <see cref="rest"/> is <see cref="TamRest.WANDERING"/>), the small state
    /// that matters to the puzzle in place of where it happens to be: its home path and its phase ("paces
    /// (1 2)"). None for a character whose place matters: the solver then keys it by its place.
    /// </summary>
    public virtual string? wanderState => null;

    /// <summary>The kind chooses at random as it wanders: the solver proves its puzzle under three seeds.</summary>
    public virtual bool wandersAtRandom => false;

    /// <summary>
    /// The paths a character on <paramref name="from"/> can walk to, joined end to end (paths of one tile are
    /// not joined when <paramref name="ignoreSameParent"/>), named by the first of their places in the scene in
    /// ordinal order: the same for every character on the same paths, whatever the order it meets them in.
    /// A path is named by where its middle lies, so two layouts that differ only by alike tiles name it alike.
    /// </summary>
    protected string PathsJoinedTo(SplineContainer? from, bool ignoreSameParent)
    {
        if (!from.IsAlive() || !m_Collection.IsAlive()) return "nowhere";
        var all = new List<SplineContainer>();
        foreach (var member in m_Collection)
            if (member is SplineContainer c && c.IsAlive() && c.Object.ActiveInHierarchy && HasPath(c)) all.Add(c);
        var reached = new HashSet<SplineContainer> { from };
        var work = new Stack<SplineContainer>();
        work.Push(from);
        string first = PlaceOf(from);
        while (work.Count > 0)
        {
            var s = work.Pop();
            var ends = (s.EvaluatePosition(0f), s.EvaluatePosition(1f));
            foreach (var c in all)
            {
                if (reached.Contains(c) || (ignoreSameParent && c.Transform.Parent == s.Transform.Parent)) continue;
                var (a, b) = (c.EvaluatePosition(0f), c.EvaluatePosition(1f));
                if (!Meets(ends.Item1, a, b) && !Meets(ends.Item2, a, b)) continue;
                reached.Add(c);
                work.Push(c);
                string place = PlaceOf(c);
                if (string.CompareOrdinal(place, first) < 0) first = place;
            }
        }
        return first;

        static string PlaceOf(SplineContainer c)
        {
            var m = c.EvaluatePosition(0.5f);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({MathF.Round(m.X * 20f) / 20f:0.##} {MathF.Round(m.Z * 20f) / 20f:0.##})");
        }

        static bool Meets(Vector3 end, Vector3 a, Vector3 b) =>
            Vector3.DistanceSquared(end, a) < 1e-4f || Vector3.DistanceSquared(end, b) < 1e-4f;
    }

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
    public virtual void Slide(Vector3 direction) { }

    /// <summary>Allows or forbids the character to move.</summary>
    public virtual void AllowMovement(bool movement) { }

    /// <summary>
    /// Turns toward a transform (<paramref name="directional"/>: take its facing instead of the direction to it;
    /// <paramref name="invert"/>: the opposite heading); none clears the look target.
    /// </summary>
    public virtual void SetLookTarget(Transform? t, bool directional = false, bool invert = false)
    {
        m_LookTarget = t;
        m_LookDirectional = directional;
        m_LookInvert = invert;
        isTurning = true;
    }

    // The look command's transform and how to read it.
    [NonSerialized] private Transform? m_LookTarget;
    [NonSerialized] private bool m_LookDirectional;
    [NonSerialized] private bool m_LookInvert;

    /// <summary>A look command holds: the character turns to it rather than to where it walks.</summary>
    protected bool HasLookTarget => m_LookTarget.IsAlive();

    /// <summary>
    /// The heading the look command asks for from <paramref name="position"/>: the target's facing or the way to
    /// it, laid on the ground first when <paramref name="flat"/>, then turned round when inverted.
    /// </summary>
    protected Vector3 LookHeading(Vector3 position, bool flat)
    {
        var heading = m_LookDirectional ? m_LookTarget!.Forward : m_LookTarget!.Position - position;
        if (flat) heading.Y = 0f;
        return m_LookInvert ? -heading : heading;
    }

    /// <summary>Drops the look command.</summary>
    protected void ClearLook()
    {
        m_LookTarget = null;
        m_LookDirectional = false;
        m_LookInvert = false;
    }

    /// <summary>
    /// Walks to a transform and stops within <paramref name="range"/>; none walks the spline network from where
    /// the character stands. A non-empty <paramref name="state"/> is an animator state to cross-fade to.
    /// </summary>
    public virtual void SetMoveTarget(Transform? t, string? state = null, float range = 0f) { }

    /// <summary>Keeps following a transform.</summary>
    public virtual void SetFollowTarget(Transform? t) => Log.Error("Follow unsupported on this character!", this);

    /// <summary>The caller has just placed the character somewhere else: re-attach to the spline network.</summary>
    public virtual void OnTeleport() { }

    // ---- spline queries ----

    /// <summary>
    /// A spline of the collection with an end it may be entered by within <paramref name="threshold"/> of
    /// <paramref name="position"/>, other than <paramref name="current"/> (and, with
    /// <paramref name="ignoreSameParent"/>, not sharing its parent); the first in the collection's order, or none.
    /// </summary>
    public SplineContainer? GetSplineFromEndpoint(Vector3 position, SplineContainer? current, bool ignoreSameParent, float threshold)
    {
        if (!m_Collection.IsAlive() || !(threshold > 0f)) return null;
        var search = new EndSearch(position, current, ignoreSameParent, threshold);
        var network = NetworkNow();
        foreach (int index in network.Near(position, threshold))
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
    /// most along <paramref name="forward"/> wins (ties keep the earlier).
    /// </summary>
    public SplineContainer? GetSplineFromEndpointAndForward(Vector3 position, Vector3 forward, SplineContainer? current, bool ignoreSameParent, float threshold)
    {
        if (!m_Collection.IsAlive() || !(threshold > 0f)) return null;
        var search = new EndSearch(position, current, ignoreSameParent, threshold);
        var network = NetworkNow();
        SplineContainer? best = null;
        float bestScore = -3.4028235e38f;
        foreach (int index in network.Near(position, threshold))
        {
            ref var e = ref network[index];
            if (!search.Enterable(in e, out bool atStart, out bool atEnd)) continue;
            var candidate = e.Spline!;
            if (atStart)
            {
                float score = Vector3.Dot(forward, candidate.EvaluateTangent(0.001f));
                if (score > bestScore) { bestScore = score; best = candidate; }
            }
            if (atEnd)
            {
                float score = Vector3.Dot(forward, candidate.EvaluateTangent(0.999f));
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

    /// <summary>How far from every path a character may start before its author is told where it snapped to.</summary>
    public const float StartSnapDistance = 0.25f;

    /// <summary>
    /// A character placed away from the paths walks to the nearest one, however far: at start, say so, with
    /// where it stood (<paramref name="start"/>, in the world) and where it snapped to.
    /// </summary>
    protected void WarnWhenFarFromPath(Vector3 start)
    {
        if (!spline.IsAlive()) return;
        var snapped = spline.EvaluatePosition(splineT);
        float far = Vector3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(snapped.X, 0f, snapped.Z));
        if (far <= StartSnapDistance) return;
        string tile = spline.Transform.Parent is { } t ? t.HierarchyPath : spline.Transform.HierarchyPath;
        Log.Warning($"{Object.Name} starts {far:0.##} from the nearest path, at ({start.X:0.##}, {start.Z:0.##}); it snapped to ({snapped.X:0.##}, {snapped.Z:0.##}) on {tile}"
            + $" (place it on a path, within {StartSnapDistance:0.##})", this);
    }

    /// <summary>Whether a container's main spline is a path at all: two knots or more.</summary>
    protected static bool HasPath(SplineContainer c) => c.Spline is { CurveCount: > 0 };

    [NonSerialized] private bool _reportedNoPath;

    /// <summary>What the character is called in its messages ("the walker stays where it is").</summary>
    protected virtual string Noun => "character";

    /// <summary>Logs a fault that leaves the character without a path to walk, once per character.</summary>
    protected void ReportNoPath(string message)
    {
        if (_reportedNoPath) return;
        Log.Error(message, this);
        _reportedNoPath = true;
    }

    /// <summary>The collection's spline nearest to the character, its facing breaking near-ties; none (reported once) without one.</summary>
    protected SplineContainer? NearestSplineOrReport()
    {
        var nearest = GetNearestSplineFromPosition(Transform.Position, out _, Transform.Forward, 0.01f);
        if (nearest is null)
        {
            var p = Transform.Position;
            ReportNoPath($"{this}: found no spline to walk near ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}); the {Noun} stays where it is.");
        }
        return nearest;
    }

    /// <summary>
    /// Makes a spline the character's own: its data, triggers and length. False (reported once) when it has no
    /// length to walk. Where on it the character stands, and how it gets there, is the character's own.
    /// </summary>
    protected bool TakeSpline([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SplineContainer? container)
    {
        if (!container.IsAlive()) return false;
        if (!HasPath(container) || !(container.GetLength() > 0f))
        {
            ReportNoPath($"{this}: the spline {container} has no length; the {Noun} does not walk it.");
            return false;
        }
        spline = container;
        splineData = container.GetComponent<TamSplineData>();
        splineTriggers = TamSplineTriggers.Of(container);
        splineLength = container.GetLength();
        return true;
    }

    /// <summary>Whether a point is strictly nearer the spline's start than its end.</summary>
    protected static bool NearerStart(SplineContainer container, Vector3 position) =>
        Vector3.DistanceSquared(position, container.EvaluatePosition(0f)) < Vector3.DistanceSquared(position, container.EvaluatePosition(1f));

    /// <summary>Whether the character faces along the spline's flattened tangent at <paramref name="t"/>.</summary>
    protected bool FacesAlong(SplineContainer container, float t) => Vector3.Dot(EvaluateTangent(container, t, true), Transform.Forward) > 0f;

    /// <summary>
    /// The spline of the collection nearest to <paramref name="position"/>, and the parameter of its nearest
    /// point in <paramref name="nearestT"/>; facing along a spline counts a little in its favour (by
    /// <paramref name="facingWeight"/>), so distance decides and facing breaks near-ties. None without splines.
    /// </summary>
    public SplineContainer? GetNearestSplineFromPosition(Vector3 position, out float nearestT, Vector3 facing, float facingWeight)
    {
        nearestT = 0f;
        if (!m_Collection.IsAlive()) return null;
        SplineContainer? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var member in m_Collection)
        {
            if (member is not SplineContainer c || c.IsDestroyed || !HasPath(c)) continue;
            var local = c.Transform.InverseTransformPoint(position);
            if (!c.GetNearestPoint(local, out _, out float t, out float d, NearestResolution, NearestIterations)) continue;
            // The tangent is taken to world space so that facing means the same on a turned tile.
            var tangent = c.EvaluateTangent(t);
            float score = d - facingWeight * Vector3.Dot(facing, tangent);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
                nearestT = t;
            }
        }
        return best;
    }

    /// <summary>
    /// The unit direction of travel toward T = 1 at <paramref name="t"/>, in world space, from two positions a
    /// thousandth apart; laid flat when asked. Zero when it is too short to have a direction.
    /// </summary>
    public static Vector3 EvaluateTangent(SplineContainer? spline, float t, bool flattened)
    {
        if (!spline.IsAlive()) return Vector3.Zero;
        t = Math.Clamp(t, 0f, 1f);
        var d = t < 0.5f
            ? spline.EvaluatePosition(t + 0.001f) - spline.EvaluatePosition(t)
            : spline.EvaluatePosition(t) - spline.EvaluatePosition(t - 0.001f);
        if (flattened) d.Y = 0f;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>A random world point inside a box or sphere collider; the collider's position for any other kind.</summary>
    public Vector3 GetRandomPointInsideCollider(Collider? c) => GetRandomPointInsideCollider(c, World.Random);

    /// <summary>As <see cref="GetRandomPointInsideCollider(Collider?)"/>, drawing from a stream of the caller's own.</summary>
    public Vector3 GetRandomPointInsideCollider(Collider? c, RandomSource random)
    {
        if (!c.IsAlive())
        {
            Log.Error("Collider not available from: " + this, this);
            return Transform.Position;
        }
        switch (c)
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
                return c.Transform.Position;
        }
    }

    /// <summary>Whether walking on in the current direction brings the character nearer to a transform.</summary>
    public bool IsHeadingToward(Transform? t)
    {
        if (!spline.IsAlive() || !t.IsAlive()) return false;
        var d = EvaluateTangent(spline, splineT, true);
        if (!moveForward) d = -d;
        return Vector3.Dot(d, t.Position - Transform.Position) > 0f;
    }
}

/// <summary>How a character stands (see <see cref="TamCharacter.rest"/>).</summary>
public enum TamRest
{
    /// <summary>It moves or turns.</summary>
    MOVING,
    /// <summary>It stands, but will set off by itself.</summary>
    PAUSED,
    /// <summary>It stands; its kind cannot tell whether it will set off.</summary>
    STANDING,
    /// <summary>It stands and stays: only a slide, a script or another character can move it.</summary>
    RESTING,
    /// <summary>It moves or stands in a phase that only wanders: where it is does not matter, only its <see cref="TamCharacter.wanderState"/>.</summary>
    WANDERING,
}
