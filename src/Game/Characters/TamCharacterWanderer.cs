using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// What the small wanderers (the chicken and the frog) share: pecking or hopping about a point of their path
/// a short random distance at a time, and fleeing from a disturber that walks their tile along the
/// disturber's path, across to the next tile's path where one joins there, which then becomes their home.
/// </summary>
/// <remarks>
/// The wander origin and goal are kept in the local space of the creature's parent (its path), so they ride
/// the tile when it slides. Goals and idle times come from a random stream of the creature's own, seeded when
/// the scene loads and again on every restart, so a restart wanders as the load did and nothing here moves
/// the world's random numbers.
/// </remarks>
public abstract class TamCharacterWanderer : TamCharacter
{
    /// <summary>The disturber must stand inside this zone (normally a trigger volume on the creature itself).</summary>
    public Collider? m_DisturbZone;

    /// <summary>Who disturbs the creature: the component the asset holds (its transform is used).</summary>
    public RyComponentAsset? m_Disturber;

    /// <summary>Radius of wandering about the wander origin, and how far short of a path's end a flight stops.</summary>
    public float m_WanderDistance = 0.25f;

    /// <summary>The base speed, copied into <see cref="TamCharacter.movementSpeed"/> when created.</summary>
    public float m_MovementSpeed = 0.15f;

    /// <summary>Centre of wandering, in the parent's (the path's) local space.</summary>
    [NonSerialized] public Vector3 m_WanderOrigin;

    /// <summary>The current goal, in the parent's local space.</summary>
    [NonSerialized] public Vector3 m_WanderTarget;

    /// <summary>The horizontal unit direction toward the goal when it was chosen, in world space.</summary>
    [NonSerialized] public Vector3 m_WanderDirection;

    /// <summary>Seconds left to wait at the goal.</summary>
    [NonSerialized] public float m_IdleTime;

    /// <summary>The path the creature flees to.</summary>
    [NonSerialized] public SplineContainer? m_SplineTarget;

    // The pose content gave the creature, recorded when created.
    [NonSerialized] private Transform? m_RewindParent;
    [NonSerialized] private Vector3 m_RewindPosition;
    [NonSerialized] private Vector3 m_RewindEulers;

    [NonSerialized] private RandomSource? _random;

    /// <summary>The range of seconds the creature waits at each goal.</summary>
    protected abstract Vector2 IdleRange { get; }

    /// <summary>The turning rate the kind gives itself when created, in radians per second.</summary>
    protected abstract float StartTurnSpeed { get; }

    /// <summary>The creature's own random numbers (goals, idle times).</summary>
    protected RandomSource OwnRandom => _random ??= RandomSource.ForPlay(this);

    /// <summary>
    /// The home path the creature wanders about: where it belongs when a solver or a test asks where it
    /// stands (its exact place inside its wander circle is chance and changes nothing).
    /// </summary>
    public SplineContainer? homeSpline => spline;

    /// <summary>
    /// Its home path and the path it flees to, by their places in the scene (a tile keeps its name as it slides),
    /// and its phase: where it pecks or hops inside its home's circle is chance and changes nothing.
    /// </summary>
    public override string? wanderState =>
        $"{PathName(spline)}>{PathName(m_SplineTarget)}{(isDisturbed ? " fleeing" : "")}{(isPathing ? " sent" : "")}{KindState}";

    /// <summary>What the kind adds to <see cref="wanderState"/>.</summary>
    protected virtual string KindState => "";

    /// <summary>Its goals and idle times are drawn: its puzzle is proved under several seeds.</summary>
    public override bool wandersAtRandom => true;

    /// <summary>Wandering while it only pecks or hops about its home; moving or standing otherwise.</summary>
    public override TamRest rest => OnlyWanders ? TamRest.WANDERING : base.rest;

    /// <summary>At home and frightened by nothing, it only pecks or hops about its home's middle.</summary>
    protected virtual bool OnlyWanders =>
        !isPathing && !isDisturbed && (m_SplineTarget is null || m_SplineTarget == spline)
        && Vector3.Distance(Transform.LocalPosition, m_WanderOrigin) <= m_WanderDistance + 0.01f;

    private static string PathName(SplineContainer? s) => s.IsAlive() ? s.Transform.HierarchyPath : "-";

    protected override void OnCreate()
    {
        base.OnCreate();
        movementSpeed = m_MovementSpeed;
        turnSpeed = StartTurnSpeed;
        m_RewindParent = Transform.Parent;
        m_RewindPosition = Transform.LocalPosition;
        m_RewindEulers = Transform.LocalEulerAngles;
        _random = RandomSource.ForPlay(this);
        if (!m_Collection.IsAlive())
            ReportNoPath($"{this}: the {Noun} has no spline collection (m_Collection); it finds no path to wander about.");
        if (m_DisturbZone.IsAlive() != m_Disturber.IsAlive())
            Log.Error(m_DisturbZone.IsAlive()
                ? $"{this}: the {Noun} has a disturb zone but no disturber (m_Disturber); nothing ever frightens it."
                : $"{this}: the {Noun} has a disturber but no disturb zone (m_DisturbZone); nothing ever frightens it.", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        InitializeWander(Transform.LocalPosition, force: false);
        AttachToSpline();
    }

    // ---- wandering ----

    /// <summary>
    /// Chooses a goal a random distance (up to <see cref="m_WanderDistance"/>) about <paramref name="origin"/>
    /// (in the parent's local space) and how long to wait there. Unless forced, an origin within 0.01 of the
    /// current one keeps the current goal.
    /// </summary>
    public void InitializeWander(Vector3 origin, bool force)
    {
        if (!force && Vector3.DistanceSquared(origin, m_WanderOrigin) < 1e-4f) return;
        var random = OwnRandom;
        m_WanderOrigin = origin;
        var disc = random.InsideUnitCircle * m_WanderDistance;
        m_WanderTarget = new Vector3(origin.X + disc.X, origin.Y, origin.Z + disc.Y);
        var local = m_WanderTarget - Transform.LocalPosition;
        local.Y = 0f;
        var parent = Transform.Parent;
        var world = parent is not null ? parent.TransformDirection(local) : local;
        m_WanderDirection = MathX.SafeNormalize(world.Flat());
        var range = IdleRange;
        m_IdleTime = random.Range(range.X, range.Y);
    }

    /// <summary>
    /// Makes the nearest path of the collection the creature's own, hangs the creature below it and wanders
    /// about its middle.
    /// </summary>
    protected void AttachToSpline()
    {
        if (!m_Collection.IsAlive()) return;
        var nearest = NearestSplineOrReport();
        if (!TakeSpline(nearest)) return;
        Transform.SetParent(nearest.Transform, keepWorldPose: true);
        InitializeWander(nearest.EvaluateLocalPosition(0.5f), force: false);
    }

    /// <summary>Whether the creature stands at its goal.</summary>
    protected bool AtWanderTarget => Vector3.DistanceSquared(Transform.LocalPosition, m_WanderTarget) < 1e-10f;

    /// <summary>Moves the creature toward its goal by at most <paramref name="step"/> (in the parent's space).</summary>
    protected void StepTowardTarget(float step) =>
        Transform.LocalPosition = MathX.MoveTowards(Transform.LocalPosition, m_WanderTarget, step);

    /// <summary>Turns the creature's forward toward a horizontal world direction by at most <paramref name="radians"/>.</summary>
    protected void TurnToward(Vector3 direction, float radians)
    {
        direction = MathX.SafeNormalize(direction.Flat());
        if (direction == Vector3.Zero || !(radians > 0f)) return;
        var transform = Transform;
        transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(direction, Vector3.UnitY), radians * (180f / MathF.PI));
    }

    // ---- fleeing ----

    /// <summary>
    /// Whether the disturber frightens the creature now: it walks a path of the creature's own tile and stands
    /// inside the disturb zone. Then the creature's goal becomes the next tile's path where the disturber's path
    /// joins one at its far end (that path's dead end when it has one, its middle otherwise), or a point
    /// <see cref="m_WanderDistance"/> short of that far end when no path joins there.
    /// </summary>
    protected bool RunAway()
    {
        var zone = m_DisturbZone;
        if (!zone.IsAlive() || !zone.IsActiveAndEnabled || !m_Disturber.IsAlive() || !spline.IsAlive()) return false;
        var who = m_Disturber.Get();
        if (!who.IsAlive()) return false;
        var disturber = who.Transform;

        var parent = disturber.Parent;
        var path = parent is not null ? parent.Object.GetComponentInParent<SplineContainer>(includeInactive: true) : null;
        if (path is null || path.Transform.Parent != spline.Transform.Parent) return false;
        var position = disturber.Position;
        if (!zone.Contains(position)) return false;

        bool nearerStart = NearerStart(path, position);
        float farT = nearerStart ? 1f : 0f;
        var farEnd = path.EvaluatePosition(farT);
        var next = GetSplineFromEndpoint(farEnd, path, ignoreSameParent: true, threshold: 0.01f);
        var own = Transform.Parent;
        Vector3 origin;
        if (next is not null)
        {
            var data = next.GetComponent<TamSplineData>();
            float t = data is null ? 0.5f
                : data.m_DeadEnd == TamSplineData.DeadEnd.REVERSE ? 0f
                : data.m_DeadEnd == TamSplineData.DeadEnd.FORWARD ? 1f
                : 0.5f;
            m_SplineTarget = next;
            origin = next.EvaluatePosition(t);
        }
        else
        {
            // Short of the far end, back along the path toward the disturber.
            float length = path.GetLength();
            float back = length > 0f ? MathF.Min(m_WanderDistance / length, 1f) : 0f;
            origin = path.EvaluatePosition(nearerStart ? 1f - back : back);
        }
        InitializeWander(own is not null ? own.InverseTransformPoint(origin) : origin, force: false);
        return true;
    }

    /// <summary>
    /// Moves the creature onto the path it flees to once it stands at least as near to that path as to its
    /// own: its origin and goal are carried over into the new path's space and it hangs below the new path.
    /// </summary>
    protected void SwitchSpline(SplineContainer? next)
    {
        var current = spline;
        if (!current.IsAlive() || !next.IsAlive() || current == next || !HasPath(next)) return;
        var position = Transform.Position;
        if (!NearestDistance(next, position, out float toNext) || !NearestDistance(current, position, out float toCurrent)) return;
        if (toNext > toCurrent) return;
        var parent = Transform.Parent;
        var origin = parent is not null ? parent.TransformPoint(m_WanderOrigin) : m_WanderOrigin;
        var target = parent is not null ? parent.TransformPoint(m_WanderTarget) : m_WanderTarget;
        if (!TakeSpline(next)) return;
        m_WanderOrigin = next.Transform.InverseTransformPoint(origin);
        m_WanderTarget = next.Transform.InverseTransformPoint(target);
        Transform.SetParent(next.Transform, keepWorldPose: true);
    }

    private static bool NearestDistance(SplineContainer c, Vector3 position, out float distance) =>
        c.GetNearestPoint(c.Transform.InverseTransformPoint(position), out _, out _, out distance, NearestResolution, NearestIterations);

    // ---- restart ----

    /// <summary>
    /// Back where content put the creature, at rest, wandering about its path's middle with the goals the
    /// load drew: the same steps as the scene's start, from the same random numbers.
    /// </summary>
    public override void Rewind()
    {
        isMoving = false;
        isPathing = false;
        isDisturbed = false;
        isTurning = false;
        isLocked = false;
        moveForward = true;
        movementSpeed = m_MovementSpeed;
        turnSpeed = StartTurnSpeed;
        m_SplineTarget = null;
        m_WanderOrigin = Vector3.Zero;
        m_WanderTarget = Vector3.Zero;
        m_WanderDirection = Vector3.Zero;
        m_IdleTime = 0f;
        splineT = 0f;
        OwnRandom.Seed(RandomSource.PlaySeedOf(this));
        RewindKind();
        RestorePose(Transform, m_RewindParent, m_RewindPosition, m_RewindEulers);
        if (m_AttachOnStart) AttachToTile();
        InitializeWander(Transform.LocalPosition, force: false);
        AttachToSpline();
        if (Object.ActiveInHierarchy && m_Animator.IsAlive()) m_Animator.Rebind();
    }

    /// <summary>Puts back what the kind itself keeps, before the creature goes back to its start.</summary>
    protected abstract void RewindKind();
}
