using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Moves its own object along one spline, toward either end, at a speed in world units (or in T) per second,
/// eased by a smoothing time; passes the spline's triggers on the way and may play an animator's idle and move
/// states.
/// </summary>
public sealed class TamSplineFollower : TamRewind
{
    /// <summary>Where the follower heads, or how it faces.</summary>
    public enum Direction
    {
        /// <summary>Stay (movement); leave the rotation alone (rotation).</summary>
        NONE = 0,
        /// <summary>To T = 1; face along the spline.</summary>
        FORWARD = 1,
        /// <summary>To T = 0; face against the spline.</summary>
        REVERSE = 2,
    }

    public SplineContainer? m_Spline;

    /// <summary>The current normalised position on the spline.</summary>
    public float m_SplineT;

    /// <summary>Maximum speed: world units per second, or T per second with <see cref="m_NormalizedSpeed"/>.</summary>
    public float m_Speed = 1f;

    public bool m_NormalizedSpeed;

    /// <summary>Smoothing time in seconds; 0 moves at constant speed.</summary>
    public float m_Smoothing = 0.1f;

    public Direction m_Movement = Direction.NONE;

    public Direction m_Rotation = Direction.NONE;

    public Animator? m_Animator;

    /// <summary>Playback speed given to the animator every frame.</summary>
    public float m_AnimatorSpeed = 1f;

    /// <summary>Animator state while still.</summary>
    public string m_IdleState = "";

    /// <summary>Animator state while moving.</summary>
    public string m_MoveState = "";

    /// <summary>T changed in the last frame.</summary>
    public bool isMoving { get; private set; }

    /// <summary>How near its end (in T) a smoothed follower counts as there.</summary>
    public const float ArrivalT = 1e-5f;

    [NonSerialized] private TamSplineTrigger[] m_Triggers = Array.Empty<TamSplineTrigger>();
    [NonSerialized] private float m_Length;
    [NonSerialized] private float m_Velocity;

    // The start, recorded when created and restored on restart.
    [NonSerialized] private Transform? _startParent;
    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Vector3 _startEulers;
    [NonSerialized] private SplineContainer? _startSpline;
    [NonSerialized] private float _startT;
    [NonSerialized] private Direction _startMovement;
    [NonSerialized] private Direction _startRotation;

    protected override void OnCreate()
    {
        var t = Transform;
        _startParent = t.Parent;
        _startPosition = t.LocalPosition;
        _startEulers = t.LocalEulerAngles;
        _startSpline = m_Spline;
        _startT = m_SplineT;
        _startMovement = m_Movement;
        _startRotation = m_Rotation;
        TakeSpline();
        if (m_Spline.IsAlive() && !(m_Length > 0f))
            Log.Error($"{this}: the spline {m_Spline} has no length; the follower stays where it is.", this);
    }

    protected override void OnEnable() => Place();

    protected override void OnUpdate()
    {
        bool wasMoving = isMoving;
        var s = m_Spline.IsAlive() ? m_Spline : null;
        if (s is not null && m_Movement != Direction.NONE && (m_NormalizedSpeed || m_Length > 0f))
        {
            float delta = Time.DeltaTime;
            float maxSpeed = m_NormalizedSpeed ? m_Speed : m_Speed / m_Length;
            float target = m_Movement == Direction.REVERSE ? 0f : 1f;
            float old = m_SplineT;
            float t = m_Smoothing != 0f
                ? Smoothing.SmoothDamp(old, target, ref m_Velocity, m_Smoothing, delta, maxSpeed)
                : MathX.MoveTowards(old, target, maxSpeed * delta);
            // Smoothing only nears its end: within a hundred-thousandth of it the follower is there, so that
            // whoever waits for the end (T = 1 or 0) sees it come.
            if (m_Smoothing != 0f && MathF.Abs(t - target) < ArrivalT)
            {
                t = target;
                m_Velocity = 0f;
            }
            isMoving = t != old;
            if (isMoving)
            {
                m_SplineT = t;
                var triggers = m_Triggers;
                for (int i = 0; i < triggers.Length; i++)
                    if (triggers[i].IsAlive()) triggers[i].Execute(old, t, Object);
                Place();
            }
        }
        else isMoving = false;

        if (m_Animator.IsAlive())
        {
            m_Animator.speed = m_AnimatorSpeed;
            if (isMoving && !wasMoving) CrossFade(m_MoveState);
            else if (!isMoving && wasMoving) CrossFade(m_IdleState);
        }
    }

    private void CrossFade(string state)
    {
        if (!string.IsNullOrEmpty(state)) m_Animator!.CrossFadeInFixedTime(state, 0.25f);
    }

    // Puts the object on the spline at its position, facing as asked.
    private void Place()
    {
        var s = m_Spline;
        if (!s.IsAlive()) return;
        var t = Transform;
        t.Position = s.EvaluatePosition(m_SplineT);
        if (m_Rotation == Direction.NONE) return;
        var tangent = s.EvaluateTangent(MathF.Max(m_SplineT, 0.001f));
        if (m_Rotation == Direction.REVERSE) tangent = -tangent;
        if (tangent.LengthSquared() > 1e-12f) t.Rotation = Rotations.LookRotation(tangent, Vector3.UnitY);
    }

    private void TakeSpline()
    {
        m_Triggers = TamSplineTriggers.Of(m_Spline);
        m_Length = m_Spline.IsAlive() ? m_Spline.GetLength() : 0f;
    }

    // ---- commands ----

    /// <summary>
    /// Follows another spline from <paramref name="t"/>; with <paramref name="reparent"/> the object moves below
    /// the new spline (keeping its world pose) so that it travels with it.
    /// </summary>
    public void SetSpline(SplineContainer? s, float t, bool reparent)
    {
        if (s != m_Spline)
        {
            m_Spline = s;
            TakeSpline();
            if (reparent && s.IsAlive()) Transform.SetParent(s.Transform, keepWorldPose: true);
        }
        m_SplineT = t;
    }

    /// <summary>Follows another spline from the current T, moving below it.</summary>
    [ContentCallable]
    public void SetSpline(SplineContainer? s) => SetSpline(s, m_SplineT, true);

    [ContentCallable]
    public void SetSplineT(float t) => m_SplineT = t;

    [ContentCallable]
    public void SetMovement(Direction d) => m_Movement = d;

    [ContentCallable]
    public void SetRotation(Direction d) => m_Rotation = d;

    // ---- restart ----

    public override void Rewind()
    {
        RestorePose(Transform, _startParent, _startPosition, _startEulers);
        m_Spline = _startSpline;
        m_SplineT = _startT;
        m_Movement = _startMovement;
        m_Rotation = _startRotation;
        m_Velocity = 0f;
        isMoving = false;
        TakeSpline();
        // As a load does when it enables the follower: on its spline at its T.
        Place();
        if (m_Animator.IsAlive() && !string.IsNullOrEmpty(m_IdleState)) m_Animator.Play(m_IdleState, -1, 0f);
    }
}
