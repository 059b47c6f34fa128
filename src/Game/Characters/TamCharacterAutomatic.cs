using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The general-purpose walker: walks the spline network on its own from spline to spline across tile borders,
/// stops short of a border that leads nowhere yet and walks on as soon as a slide connects it, turns back after
/// standing still a while when told to, and obeys the script commands of every character.
/// </summary>
/// <remarks>
/// Its speed eases toward the wanted speed and drives the animator's float "Speed" through
/// <see cref="m_SpeedCurve"/>; it only gains speed while the animator plays a state tagged "Locomotion" (or
/// fades into one). It starts not allowed to move until a script calls <see cref="AllowMovement"/>.
/// </remarks>
public sealed class TamCharacterAutomatic : TamCharacter
{
    /// <summary>World distance before an unconnected spline end at which the walker stops.</summary>
    public float m_WaitDistance = 0.2f;

    /// <summary>The animator state played when created and after a restart.</summary>
    public string m_DefaultAnimState = "Loco";

    /// <summary>x: acceleration, y: deceleration of the smoothed speed, in speed units per second.</summary>
    public Vector2 m_SpeedParamAccelDecel = new(1f, 1f);

    /// <summary>Copied into <see cref="TamCharacter.movementSpeed"/> when created.</summary>
    public float m_MovementSpeed = 0.3f;

    /// <summary>Copied into <see cref="TamCharacter.turnSpeed"/> when created.</summary>
    public float m_TurnSpeed = 180f;

    /// <summary>Seconds of standing still after which the walker turns back; 0 or less never.</summary>
    public float m_AutoReverseTime;

    /// <summary>Maps the smoothed speed to the animator's "Speed" parameter.</summary>
    public AnimationCurve m_SpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>A restart resets this walker; when false, restart leaves it alone.</summary>
    public bool m_Rewind = true;

    /// <summary>At a spline end, ignore splines that share the current spline's parent (the same tile).</summary>
    public bool m_IgnoreSameParentSplines = true;

    // The restart pose: parent, local position and local Euler angles, recorded before the first frame.
    [NonSerialized] private Transform? m_RewindParent;
    [NonSerialized] private Vector3 m_RewindPosition;
    [NonSerialized] private Vector3 m_RewindEulers;

    [NonSerialized] private bool m_MovementAllowed;
    [NonSerialized] private Transform? m_MoveTarget;
    [NonSerialized] private float m_MoveRange;
    // A point to walk to first, in the current spline's local space (the nearest point of the spline when the
    // walker was attached from off the spline).
    [NonSerialized] private Vector3 m_MovePosition;
    [NonSerialized] private bool m_MovePositionActive;
    [NonSerialized] private bool m_MoveFollow;
    [NonSerialized] private float m_Speed;
    [NonSerialized] private float m_ReverseTime;
    // Whether the last frame wanted to walk on (its path goes on, or a target is out of reach).
    [NonSerialized] private bool m_WantsToMove;

    private static readonly int m_ParameterSpeed = Animator.StringToHash("Speed");
    private static readonly int LocomotionTag = Animator.StringToHash("Locomotion");

    // Content problems are reported once per walker.

    /// <summary>The smoothed current speed in world units per second.</summary>
    public float speed => m_Speed;

    /// <summary>
    /// Paused while it stands where its way goes on (it walks on once it may); resting once it stands with
    /// nowhere it wants to walk or may not walk, unless it turns back by itself after standing a while
    /// (<see cref="m_AutoReverseTime"/>): a walker that paces only stands between its walks. It never reports
    /// that it only wanders: where it paces matters, since it rides the tile it is on when that slides and
    /// passes the triggers of its paths.
    /// </summary>
    public override TamRest rest =>
        isMoving || isTurning || m_Speed != 0f ? TamRest.MOVING
        : m_WantsToMove && m_MovementAllowed ? TamRest.PAUSED
        : m_AutoReverseTime > 0f && !isLocked ? TamRest.STANDING
        : TamRest.RESTING;

    /// <summary>Whether the walker may move (a script allowed it).</summary>
    public bool movementAllowed => m_MovementAllowed;

    protected override void OnCreate()
    {
        base.OnCreate();
        movementSpeed = m_MovementSpeed;
        turnSpeed = m_TurnSpeed;
        if (!m_Animator.IsAlive())
            Log.Error($"{this}: the walker has no animator (m_Animator); it never gains speed.", this);
        else if (!string.IsNullOrEmpty(m_DefaultAnimState)) m_Animator.Play(m_DefaultAnimState);
        if (!m_Collection.IsAlive())
            ReportNoPath($"{this}: the walker has no spline collection (m_Collection); it finds no path to walk.");
        // Until the first frame the pose at creation stands for the start pose, so a restart before then (or
        // of a walker that never started) leaves it where it was made.
        RecordRewindPose();
    }

    protected override void OnStart()
    {
        base.OnStart();
        RecordRewindPose();
        AttachToNearestSpline(detectForward: true);
        WarnWhenFarFromPath(m_RewindParent is { } parent ? parent.TransformPoint(m_RewindPosition) : m_RewindPosition);
    }

    private void RecordRewindPose()
    {
        m_RewindParent = Transform.Parent;
        m_RewindPosition = Transform.LocalPosition;
        m_RewindEulers = Transform.LocalEulerAngles;
    }

    // ---- commands ----

    public override void AllowMovement(bool movement)
    {
        m_MovementAllowed = movement;
        isTurning = movement;
        if (!movement)
        {
            ClearLook();
            m_MoveTarget = null;
            m_MovePositionActive = false;
            m_MoveFollow = false;
        }
    }

    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        m_MoveTarget = t;
        m_MoveRange = range;
        m_MoveFollow = false;
        isTurning = true;
        if (t is null && spline.IsAlive() && !isPathing)
        {
            var nearest = GetNearestSplineFromPosition(Transform.Position, out _, Transform.Forward, 0.01f);
            if (nearest is not null)
            {
                spline = nearest;
                AttachToSpline(nearest, atEndpoint: false, detectForward: false);
            }
        }
        if (!string.IsNullOrEmpty(state) && m_Animator.IsAlive()) m_Animator.CrossFadeInFixedTime(state, 0.25f);
    }

    public override void SetFollowTarget(Transform? t)
    {
        m_MoveTarget = t;
        m_MoveRange = 0f;
        m_MoveFollow = true;
        isTurning = true;
    }

    public override void OnTeleport() => AttachToNearestSpline(detectForward: true);

    // ---- splines ----

    protected override string Noun => "walker";

    private void AttachToNearestSpline(bool detectForward) => AttachToSpline(NearestSplineOrReport(), atEndpoint: false, detectForward: detectForward);

    /// <summary>
    /// Puts the walker on a spline: at the nearer end (facing into the spline) when <paramref name="atEndpoint"/>,
    /// otherwise at the nearest point, walking there first when it stands off the spline. With
    /// <paramref name="detectForward"/> the direction follows the walker's facing. The walker then hangs below
    /// the spline.
    /// </summary>
    private void AttachToSpline(SplineContainer? container, bool atEndpoint, bool detectForward)
    {
        if (!TakeSpline(container)) return;

        var position = Transform.Position;
        if (atEndpoint)
        {
            bool atStart = NearerStart(container, position);
            splineT = atStart ? 0f : 1f;
            moveForward = atStart;
        }
        else
        {
            var local = container.Transform.InverseTransformPoint(position);
            container.GetNearestPoint(local, out var nearest, out float t, out float d, NearestResolution, NearestIterations);
            splineT = t;
            if (detectForward) moveForward = FacesAlong(container, t);
            if (d > 0.01f)
            {
                m_MovePosition = nearest;
                m_MovePositionActive = true;
            }
        }

        if (!m_MoveTarget.IsAlive() && !m_MovePositionActive)
            Transform.Position = container.EvaluatePosition(splineT);
        Transform.SetParent(container.Transform, keepWorldPose: true);
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        var transform = Transform;
        var current = spline.IsAlive() ? spline : null;
        bool hasMoveTarget = m_MoveTarget.IsAlive();

        // 1. Where the walk on this spline ends: its far end when another spline joins it there (or it is a
        // dead end), otherwise the waiting point short of it.
        float endT = moveForward ? 1f : 0f;
        SplineContainer? next = null;
        bool wantsToWalk = false;
        if (current is not null)
        {
            next = GetSplineFromEndpoint(current.EvaluatePosition(endT), current, m_IgnoreSameParentSplines, 0.01f);
            if (next is null)
            {
                var data = splineData.IsAlive() ? splineData : null;
                bool deadEnd = data is not null && data.m_DeadEnd == (moveForward ? TamSplineData.DeadEnd.FORWARD : TamSplineData.DeadEnd.REVERSE);
                float stop = deadEnd ? 0f : m_WaitDistance;
                float f = splineLength > 0f ? MathF.Min(stop / splineLength, 1f) : 1f;
                endT = moveForward ? 1f - f : f;
            }
            wantsToWalk = endT != splineT;
        }

        // 2. The heading wanted.
        var position = transform.Position;
        var heading = transform.Forward;
        bool wantsToMove = hasMoveTarget || wantsToWalk;
        if (HasLookTarget) heading = LookHeading(position, flat: false);
        else if (hasMoveTarget)
        {
            heading = m_MoveTarget!.Position - position;
            isPathing = false;
            wantsToMove = heading.Length() > MathF.Max(m_MoveRange, 0.001f);
        }
        else if (current is not null && m_MovePositionActive)
        {
            heading = current.Transform.TransformPoint(m_MovePosition) - position;
            isPathing = false;
            wantsToMove = heading.Length() > MathF.Max(m_MoveRange, 0.001f);
        }
        else if (current is not null && m_MovementAllowed)
        {
            var t = EvaluateTangent(current, splineT, true);
            heading = moveForward ? t : -t;
            isPathing = true;
            wantsToMove = splineT != endT;
        }

        m_WantsToMove = wantsToMove;

        // 3. Flat and of unit length.
        if (heading.LengthSquared() < 1e-6f) heading = transform.Forward;
        heading = MathX.SafeNormalize(heading.Flattened());

        // 4. Turn toward it at the turning rate.
        if (heading != Vector3.Zero)
            transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(heading, Vector3.UnitY), turnSpeed * delta);

        // 5. A commanded turn ends within 5 degrees.
        if (isTurning && (heading == Vector3.Zero || Rotations.Angle(heading, transform.Forward) < 5f)) isTurning = false;

        // 6. Speed, eased toward what is wanted; only a locomotion state lets the walker go.
        bool locomotion = false;
        var animator = m_Animator.IsAlive() ? m_Animator : null;
        if (animator is not null)
        {
            var state = animator.GetCurrentAnimatorStateInfo(0);
            locomotion = state.isValid && state.tagHash == LocomotionTag;
            if (!locomotion)
            {
                var coming = animator.GetNextAnimatorStateInfo(0);
                locomotion = coming.isValid && coming.tagHash == LocomotionTag;
            }
        }
        bool go = wantsToMove && locomotion && m_MovementAllowed;
        float targetSpeed = isTurning ? movementSpeed * 0.25f : go ? movementSpeed : 0f;
        float rate = isTurning || go ? m_SpeedParamAccelDecel.X : m_SpeedParamAccelDecel.Y;
        m_Speed = MathX.MoveTowards(m_Speed, targetSpeed, rate * delta);
        animator?.SetFloat(m_ParameterSpeed, m_SpeedCurve.Evaluate(m_Speed));

        // 7. Motion.
        if (hasMoveTarget)
        {
            var goal = m_MovePositionActive && current is not null ? current.Transform.TransformPoint(m_MovePosition) : m_MoveTarget!.Position;
            MoveStraight(goal, delta);
        }
        else if (current is not null && m_MovePositionActive)
        {
            MoveStraight(current.Transform.TransformPoint(m_MovePosition), delta);
        }
        else if (current is not null)
        {
            if (m_MovementAllowed)
            {
                float step = m_Speed / splineLength * delta;
                isPathing = isMoving = step != 0f;
                if (step != 0f)
                {
                    float old = splineT;
                    splineT = MathX.MoveTowards(splineT, endT, step);
                    transform.Position = current.EvaluatePosition(splineT);
                    if (splineT != old)
                    {
                        var triggers = splineTriggers;
                        for (int i = 0; i < triggers.Length; i++)
                        {
                            var trigger = triggers[i];
                            if (trigger.IsAlive() && trigger.Enabled) trigger.Execute(old, splineT, Object);
                        }
                    }
                }
            }
            else
            {
                isMoving = false;
                isPathing = false;
            }
            if (next is not null && (moveForward ? splineT >= 1f : splineT <= 0f))
                AttachToSpline(next, atEndpoint: true, detectForward: true);
        }

        // 8. Turning back after standing still a while.
        if (!isLocked && !isMoving && m_AutoReverseTime > 0f)
        {
            m_ReverseTime += delta;
            if (m_ReverseTime >= m_AutoReverseTime) moveForward = !moveForward;
        }
        else m_ReverseTime = 0f;
    }

    // Straight-line motion toward a goal: a walk target, a pending point, or the followed transform.
    private void MoveStraight(Vector3 goal, float delta)
    {
        var transform = Transform;
        var v = goal - transform.Position;
        float distance = v.Length();
        float reach = m_MovementAllowed ? distance : 0f;
        if (m_MoveFollow)
        {
            isMoving = true;
            var tile = m_MoveTarget.IsAlive() ? m_MoveTarget.Object.GetComponentInParent<TamTile>(includeInactive: true) : null;
            transform.SetParent(tile?.Transform, keepWorldPose: true);
        }
        else isMoving = reach > MathF.Max(m_MoveRange, 0.001f);

        if (isMoving)
        {
            var direction = distance > 1e-5f ? v / distance : Vector3.Zero;
            transform.Position += direction * MathF.Min(reach, m_Speed * delta);
        }
        else m_MovePositionActive = false;
    }

    // ---- restart ----

    public override void Rewind()
    {
        if (!m_Rewind) return;
        // Everything a load starts from, so a restarted walker eases up from rest as a loaded one does.
        m_MovementAllowed = false;
        ClearLook();
        m_MoveTarget = null;
        m_MoveRange = 0f;
        m_MovePosition = Vector3.Zero;
        m_MovePositionActive = false;
        m_MoveFollow = false;
        m_Speed = 0f;
        m_ReverseTime = 0f;
        movementSpeed = m_MovementSpeed;
        m_WantsToMove = false;
        turnSpeed = m_TurnSpeed;
        moveForward = true;
        isTurning = false;
        isMoving = false;
        isPathing = false;
        isLocked = false;
        isDisturbed = false;

        RestorePose(Transform, m_RewindParent, m_RewindPosition, m_RewindEulers);
        AttachToNearestSpline(detectForward: true);
        if (Object.ActiveInHierarchy && m_Animator.IsAlive())
        {
            // Every layer from its start, as when the scene loads: the blinks and glances of the face too.
            m_Animator.Rebind();
            if (!string.IsNullOrEmpty(m_DefaultAnimState)) m_Animator.Play(m_DefaultAnimState, -1, 0f);
        }
    }
}
