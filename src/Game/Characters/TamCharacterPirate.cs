using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The pirate: walks the spline network by itself and crosses tile borders where a slide has joined two
/// paths; teeters on the brink when the path ahead has been slid away; reacts to a slide of its own tile with
/// a balance animation by the slide's direction; plays an idle flourish now and then while it waits; restarts
/// at a checkpoint a shared asset names; keeps its body a fixed distance ahead of the point it tracks.
/// </summary>
/// <remarks>
/// The animator plays "Standing" (tagged "Locomotion", a blend of standing and walking by the float "Speed")
/// and the one-shot states "Edge", "Flair", "SlideF", "SlideB", "SlideL" and "SlideR", which return to
/// "Standing" when they end. At scene start movement is not allowed until a script allows it; after a
/// restart it is allowed at once. Following is not supported.
/// </remarks>
public sealed class TamCharacterPirate : TamCharacter
{
    /// <summary>When it holds a component, restarts put the pirate at that component's transform (a checkpoint scripts can move).</summary>
    public RyComponentAsset? m_RewindOrigin;

    /// <summary>World distance before an unconnected spline end at which the pirate stops.</summary>
    public float m_WaitDistance = 0.25f;

    /// <summary>The body stands this far ahead of the tracked point, along its facing.</summary>
    public float m_BackForthOffset;

    /// <summary>Keep the heading horizontal even on sloping paths.</summary>
    public bool m_StayUpright;

    /// <summary>
    /// Walking speed in world units per second, copied into <see cref="TamCharacter.movementSpeed"/> when the
    /// pirate is made and on every restart (scripts may change that one as it walks).
    /// </summary>
    public float m_MovementSpeed = 0.5f;

    // World position and Euler angles recorded before the first frame.
    [NonSerialized] private Vector3 m_OriginPosition;
    [NonSerialized] private Vector3 m_OriginEulers;
    [NonSerialized] private float m_Speed;
    [NonSerialized] private bool m_MovementAllowed;
    [NonSerialized] private Transform? m_MoveTarget;
    [NonSerialized] private float m_MoveRange;
    // A point to walk to first, in the current spline's local space.
    [NonSerialized] private Vector3 m_MovePosition;
    [NonSerialized] private bool m_MovePositionActive;
    [NonSerialized] private bool m_OnEdge;
    // Whether the last frame wanted to walk on (its path goes on, or a target is out of reach).
    [NonSerialized] private bool m_WantsToMove;
    [NonSerialized] private float m_FlairDelay = FirstFlairDelay;

    private const float FirstFlairDelay = 6f;
    private const float Fade = 0.25f;

    private static readonly int m_AnimatorSpeed = Animator.StringToHash("Speed");
    private static readonly int LocomotionTag = Animator.StringToHash("Locomotion");
    private static readonly int StandingState = Animator.StringToHash("Standing");
    private static readonly int EdgeState = Animator.StringToHash("Edge");

    /// <summary>The smoothed current speed in world units per second.</summary>
    public float speed => m_Speed;

    /// <summary>
    /// Resting once it stands with nowhere it wants to walk or may not walk (waiting at a border, stopped by a
    /// script, at its target); not while it teeters, since it then steps back to where it waits.
    /// </summary>
    public override TamRest rest =>
        isMoving || isTurning || m_Speed != 0f ? TamRest.MOVING
        : (m_WantsToMove && m_MovementAllowed) || m_OnEdge || AnimatorIn(m_Animator.IsAlive() ? m_Animator : null, EdgeState) ? TamRest.PAUSED
        : TamRest.RESTING;

    /// <summary>Whether the pirate may move (a script allowed it, or a restart did).</summary>
    public bool movementAllowed => m_MovementAllowed;

    /// <summary>Whether the pirate teeters at a border whose path was slid away.</summary>
    public bool onEdge => m_OnEdge;

    /// <summary>Seconds of idle standing left before the next flourish.</summary>
    public float flairDelay => m_FlairDelay;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!m_Animator.IsAlive())
            Log.Error($"{this}: the pirate has no animator (m_Animator); it never gains speed.", this);
        if (!m_Collection.IsAlive())
            ReportNoPath($"{this}: the pirate has no spline collection (m_Collection); it finds no path to walk.");
        m_OriginPosition = Transform.Position;
        m_OriginEulers = Transform.EulerAngles;
        movementSpeed = m_MovementSpeed;
    }

    protected override void OnStart()
    {
        base.OnStart();
        m_OriginPosition = Transform.Position;
        m_OriginEulers = Transform.EulerAngles;
        AttachToNearestSpline();
        WarnWhenFarFromPath(m_OriginPosition);
    }

    /// <summary>True when <paramref name="container"/> is the pirate's current spline.</summary>
    public bool IsOnSpline(SplineContainer? container) => container is not null && container == spline;

    // ---- commands ----

    public override void AllowMovement(bool movement)
    {
        m_MovementAllowed = movement;
        isTurning = movement;
    }

    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        m_MoveTarget = t;
        m_MoveRange = MathF.Max(range, 0.01f);
        isTurning = true;
        if (t is null && spline.IsAlive() && !isPathing) AttachToSpline(spline, atEndpoint: false, detectForward: false);
        if (!string.IsNullOrEmpty(state) && m_Animator.IsAlive())
        {
            int hash = Animator.StringToHash(state);
            var current = m_Animator.GetCurrentAnimatorStateInfo(0);
            var coming = m_Animator.GetNextAnimatorStateInfo(0);
            if (!(current.isValid && current.shortNameHash == hash) && !(coming.isValid && coming.shortNameHash == hash))
                m_Animator.CrossFadeInFixedTime(state, Fade);
        }
    }

    public override void OnTeleport() => AttachToNearestSpline();

    /// <summary>
    /// The pirate's tile starts sliding: standing, and not held by a script, it keeps its balance with a
    /// reaction by the slide's direction seen from its own facing (forward, back, left or right).
    /// </summary>
    public override void Slide(Vector3 direction)
    {
        if (isLocked || !m_Animator.IsAlive()) return;
        var current = m_Animator.GetCurrentAnimatorStateInfo(0);
        if (!current.isValid || current.shortNameHash != StandingState) return;
        float a = Rotations.SignedAngle(Transform.Forward.Flattened(), direction.Flattened(), Vector3.UnitY);
        string state = MathF.Abs(a) > 135f ? "SlideB" : MathF.Abs(a) < 45f ? "SlideF" : a < 0f ? "SlideL" : "SlideR";
        m_Animator.CrossFadeInFixedTime(state, Fade);
    }

    // ---- splines ----

    protected override string Noun => "pirate";

    private void AttachToNearestSpline() => AttachToSpline(NearestSplineOrReport(), atEndpoint: false, detectForward: true);

    /// <summary>
    /// Makes a spline the pirate's own and hangs the pirate below it, keeping its world pose: at its nearer end
    /// when <paramref name="atEndpoint"/>, otherwise at the nearest point, which it walks to first when it stands
    /// off the spline. With <paramref name="detectForward"/> the walking direction follows its facing.
    /// </summary>
    private void AttachToSpline(SplineContainer? container, bool atEndpoint, bool detectForward)
    {
        if (!TakeSpline(container)) return;
        Transform.SetParent(container.Transform, keepWorldPose: true);

        var position = Transform.Position;
        if (atEndpoint)
        {
            bool atStart = NearerStart(container, position);
            splineT = atStart ? 0f : 1f;
            if (detectForward) moveForward = atStart;
            return;
        }
        var local = container.Transform.InverseTransformPoint(position);
        container.GetNearestPoint(local, out _, out float t, out float d, NearestResolution, NearestIterations);
        splineT = t;
        if (detectForward) moveForward = FacesAlong(container, t);
        if (d > 0.01f)
        {
            float ahead = Math.Clamp(moveForward ? t + 0.05f : t - 0.05f, 0f, 1f);
            m_MovePosition = container.Transform.InverseTransformPoint(container.EvaluatePosition(ahead));
            m_MovePositionActive = true;
        }
    }

    private bool AnimatorIn(Animator? animator, int state)
    {
        if (animator is null) return false;
        var current = animator.GetCurrentAnimatorStateInfo(0);
        if (animator.IsInTransition(0))
        {
            var coming = animator.GetNextAnimatorStateInfo(0);
            return coming.isValid && coming.shortNameHash == state;
        }
        return current.isValid && current.shortNameHash == state;
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        var current = spline.IsAlive() ? spline : null;
        if (current is null) return;
        float delta = Time.DeltaTime;
        var transform = Transform;
        var animator = m_Animator.IsAlive() ? m_Animator : null;
        bool inEdge = AnimatorIn(animator, EdgeState);
        bool inStanding = AnimatorIn(animator, StandingState);

        // 1. Where the walk on this spline ends: its far end when a path joins there, else short of it; when
        // the ground ahead was slid away under the pirate's feet, it teeters where it stands.
        float endT = moveForward ? 1f : 0f;
        var next = GetSplineFromEndpoint(current.EvaluatePosition(endT), current, true, 0.01f);
        if (next is not null)
        {
            if (!inEdge) m_OnEdge = false;
        }
        else
        {
            var data = splineData.IsAlive() ? splineData : null;
            bool deadEnd = data is not null && data.m_DeadEnd == (moveForward ? TamSplineData.DeadEnd.FORWARD : TamSplineData.DeadEnd.REVERSE);
            float stop = deadEnd ? 0f : m_WaitDistance;
            float f = splineLength > 0f ? MathF.Min(stop / splineLength, 1f) : 1f;
            float g = moveForward ? 1f - f : f;
            bool beyond = moveForward ? splineT > g : splineT < g;
            if (beyond)
            {
                if (!m_OnEdge && inStanding)
                {
                    animator!.CrossFadeInFixedTime("Edge", Fade);
                    endT = splineT;
                    m_OnEdge = true;
                }
                else if (!inEdge) endT = g;
            }
            else
            {
                m_OnEdge = false;
                endT = g;
            }
        }

        // 2. The heading wanted.
        var position = transform.Position;
        Vector3 heading;
        bool wantsToMove;
        bool hasMoveTarget = m_MoveTarget.IsAlive();
        if (HasLookTarget)
        {
            heading = LookHeading(position, flat: true);
            wantsToMove = false;
        }
        else if (m_MovePositionActive)
        {
            var p = current.Transform.TransformPoint(m_MovePosition);
            heading = (p - position).Flattened();
            isPathing = false;
            wantsToMove = Vector3.Distance(p, position) > m_MoveRange;
        }
        else if (hasMoveTarget)
        {
            heading = (m_MoveTarget!.Position - position).Flattened();
            isPathing = false;
            wantsToMove = heading.Length() > m_MoveRange;
        }
        else if (m_MovementAllowed)
        {
            heading = EvaluateTangent(current, splineT, false);
            if (!moveForward) heading = -heading;
            isPathing = true;
            wantsToMove = splineT != endT;
        }
        else
        {
            heading = transform.Forward;
            wantsToMove = false;
        }
        m_WantsToMove = wantsToMove;
        if (m_StayUpright) heading.Y = 0f;
        heading = MathX.SafeNormalize(heading);

        // 3. Turn toward it at the turning rate.
        if (heading != Vector3.Zero)
            transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(heading, Vector3.UnitY), turnSpeed * delta);
        if (isTurning && (heading == Vector3.Zero || Rotations.Angle(heading, transform.Forward) < 5f)) isTurning = false;

        // 4. Speed: only a locomotion state lets the pirate go; it creeps while it turns.
        bool locomotion = false;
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
        bool go = wantsToMove && !isTurning && locomotion && m_MovementAllowed;
        float targetSpeed = isTurning ? movementSpeed * 0.25f : go ? movementSpeed : 0f;
        float rate = isTurning || go ? 4.5f : 2f;
        m_Speed = MathX.MoveTowards(m_Speed, targetSpeed, rate * delta);
        animator?.SetFloat(m_AnimatorSpeed, Math.Clamp(m_Speed, 0f, 1f));

        // 5. Motion.
        if (hasMoveTarget || m_MovePositionActive)
        {
            MoveStraight(current, delta);
        }
        else if (m_MovementAllowed)
        {
            float step = m_Speed / splineLength * delta;
            isMoving = step != 0f;
            if (isMoving)
            {
                float old = splineT;
                splineT = MathX.MoveTowards(splineT, endT, step);
                transform.Position = current.EvaluatePosition(splineT) + transform.Forward * m_BackForthOffset;
                if (!m_OnEdge && splineT != old) TamSplineTrigger.ExecuteTriggers(splineTriggers, old, splineT, Object);
            }
        }
        else isMoving = false;
        if (next is not null && (moveForward ? splineT >= 1f : splineT <= 0f))
            AttachToSpline(next, atEndpoint: true, detectForward: true);

        // 6. An idle flourish now and then while it stands waiting on its path.
        bool idle = m_MovementAllowed && !m_MovePositionActive && !isTurning && !isMoving && isPathing && !m_OnEdge
            && !HasLookTarget && !m_MoveTarget.IsAlive() && inStanding && m_Speed == 0f;
        if (idle)
        {
            m_FlairDelay -= delta;
            if (m_FlairDelay < 0f)
            {
                animator!.CrossFadeInFixedTime("Flair", Fade);
                m_FlairDelay = World.Random.Range(6f, 12f);
            }
        }
        else m_FlairDelay = World.Random.Range(6f, 12f);
    }

    // Straight-line walk toward the pending point or the move target. The body stays m_BackForthOffset ahead of
    // the point that walks, so the offset is the same as on the path instead of piling up step by step. Toward a
    // move target only the horizontal distance counts, so a target above or below the path is still reached.
    private void MoveStraight(SplineContainer current, float delta)
    {
        var transform = Transform;
        var offset = transform.Forward * m_BackForthOffset;
        var tracked = transform.Position - offset;
        bool pending = m_MovePositionActive;
        var goal = pending ? current.Transform.TransformPoint(m_MovePosition) : m_MoveTarget!.Position;
        var v = goal - tracked;
        if (!pending) v.Y = 0f;
        float distance = v.Length();
        float reach = m_MovementAllowed ? distance : 0f;
        isMoving = reach > MathF.Max(m_MoveRange, 0.001f);
        if (!isMoving)
        {
            m_MovePositionActive = false;
            return;
        }
        var direction = distance > 1e-5f ? v / distance : Vector3.Zero;
        transform.Position = tracked + direction * MathF.Min(reach, m_Speed * delta) + offset;
    }

    // ---- restart ----

    public override void Rewind()
    {
        ClearLook();
        m_MoveTarget = null;
        m_MovePositionActive = false;
        m_MovementAllowed = true;
        m_OnEdge = false;
        m_Speed = 0f;
        movementSpeed = m_MovementSpeed;
        m_FlairDelay = FirstFlairDelay;
        m_WantsToMove = false;
        moveForward = true;
        isTurning = false;
        isMoving = false;
        isPathing = false;
        isLocked = false;

        var origin = m_RewindOrigin.IsAlive() ? m_RewindOrigin.Get() : null;
        var transform = Transform;
        if (origin.IsAlive()) transform.SetPositionAndRotation(origin.Transform.Position, origin.Transform.Rotation);
        else transform.SetPositionAndRotation(m_OriginPosition, Rotations.FromEuler(m_OriginEulers));
        transform.Position += transform.Forward * m_BackForthOffset;
        AttachToNearestSpline();
        if (m_Animator.IsAlive() && Object.ActiveInHierarchy)
        {
            // As at the start: every layer from its beginning and at rest, so the walk blend does not show the
            // speed the pirate had before; then "Standing" from its first frame.
            m_Animator.Rebind();
            m_Animator.Play("Standing", 0, 0f);
        }
    }
}
