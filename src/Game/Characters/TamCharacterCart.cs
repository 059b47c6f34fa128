using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A cart: rolls along the spline network to a given point of a given spline, rising to its speed as it sets
/// off and braking as it arrives. It faces along the spline whichever way it rolls (it backs up without turning
/// round) and rides the tile of the spline it is on.
/// </summary>
/// <remarks>
/// A script sends it with the move command: the target's object carries the spline, and the range is the point
/// on it (a normalised parameter). At a border no path joins yet it waits, as walkers do, until a slide joins
/// one. Before its first frame it attaches to the nearest spline.
/// </remarks>
public sealed class TamCharacterCart : TamCharacter
{
    /// <summary>A restart resets this cart; when false, restart leaves it alone.</summary>
    public bool m_Rewind = true;

    /// <summary>The cruising speed, copied into <see cref="TamCharacter.movementSpeed"/> when created and on a restart.</summary>
    public float m_MovementSpeed = 0.5f;

    // The restart pose, recorded before the first frame.
    [NonSerialized] private Transform? m_RewindParent;
    [NonSerialized] private Vector3 m_RewindPosition;
    [NonSerialized] private Vector3 m_RewindEulers;

    [NonSerialized] private float m_Speed;
    [NonSerialized] private SplineContainer? m_TargetSpline;
    [NonSerialized] private float m_TargetT;

    /// <summary>The current rolling speed in world units per second.</summary>
    public float speed => m_Speed;

    protected override string Noun => "cart";

    protected override void OnCreate()
    {
        base.OnCreate();
        movementSpeed = m_MovementSpeed;
        RecordRewindPose();
    }

    protected override void OnStart()
    {
        base.OnStart();
        RecordRewindPose();
        AttachToNearest();
    }

    private void RecordRewindPose()
    {
        m_RewindParent = Transform.Parent;
        m_RewindPosition = Transform.LocalPosition;
        m_RewindEulers = Transform.LocalEulerAngles;
    }

    private void AttachToNearest()
    {
        var nearest = NearestSplineOrReport();
        if (nearest is null) return;
        GetNearestSplineFromPosition(Transform.Position, out float t, Transform.Forward, 0.01f);
        Attach(nearest, t, atEndpoint: false, detectForward: true);
    }

    /// <summary>
    /// Takes a spline: at its nearer end (facing into it) when <paramref name="atEndpoint"/>, otherwise at
    /// <paramref name="t"/>, rolling the way it faces when <paramref name="detectForward"/>. The cart then stands on
    /// the spline there and hangs below it.
    /// </summary>
    private void Attach(SplineContainer container, float t, bool atEndpoint, bool detectForward)
    {
        if (!TakeSpline(container)) return;
        if (atEndpoint)
        {
            bool atStart = NearerStart(container, Transform.Position);
            splineT = atStart ? 0f : 1f;
            moveForward = atStart;
        }
        else
        {
            splineT = Math.Clamp(t, 0f, 1f);
            if (detectForward) moveForward = FacesAlong(container, splineT);
        }
        Transform.Position = container.EvaluatePosition(splineT);
        Transform.SetParent(container.Transform, keepWorldPose: true);
    }

    // ---- commands ----

    /// <summary>
    /// Rolls to the point <paramref name="range"/> (a normalised parameter) of the spline on <paramref name="t"/>'s
    /// object; none stops the cart where it is. The state is not used.
    /// </summary>
    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        m_TargetSpline = t.IsAlive() ? t.Object.GetComponent<SplineContainer>() : null;
        m_TargetT = Math.Clamp(range, 0f, 1f);
        if (t.IsAlive() && m_TargetSpline is null)
            Log.Error($"{this}: the move target {t.Object.Name} carries no spline; the cart stays where it is.", this);
        isMoving = isPathing = m_TargetSpline is not null;
        if (m_TargetSpline is null || !spline.IsAlive()) return;
        if (m_TargetSpline == spline) moveForward = m_TargetT > splineT;
        else
        {
            var end = spline.EvaluatePosition(1f);
            moveForward = Vector3.Distance(end, m_TargetSpline.EvaluatePosition(0f)) < 0.01f
                || Vector3.Distance(end, m_TargetSpline.EvaluatePosition(1f)) < 0.01f;
        }
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        if (!isMoving) return;
        var current = spline.IsAlive() ? spline : null;
        if (current is null || !m_TargetSpline.IsAlive())
        {
            isMoving = isPathing = false;
            return;
        }
        float delta = Time.DeltaTime;
        var transform = Transform;

        // 1. Where this spline's roll ends: the point asked for on the target spline, else the end ahead and
        // the spline that joins it there.
        bool onTarget = current == m_TargetSpline;
        float goal;
        SplineContainer? next = null;
        if (onTarget) goal = m_TargetT;
        else
        {
            goal = moveForward ? 1f : 0f;
            next = GetSplineFromEndpoint(current.EvaluatePosition(goal), current, true, 0.01f);
        }

        // 2. Speed: braking near the point asked for (the nearer, the slower), otherwise up to the cruising speed.
        var targetPoint = m_TargetSpline.EvaluatePosition(m_TargetT);
        if (Vector3.Distance(transform.Position, targetPoint) < m_Speed * 0.5f - 0.25f)
            m_Speed = MathX.MoveTowards(m_Speed, 0.001f, 20f * delta);
        else if (m_Speed < movementSpeed)
            m_Speed = MathX.MoveTowards(m_Speed, movementSpeed, 10f * delta);

        // 3. Roll, face along the spline the way the cart already faces, pass the triggers.
        float old = splineT;
        if (splineLength > 0f) splineT = MathX.MoveTowards(splineT, goal, m_Speed / splineLength * delta);
        else splineT = goal;
        transform.Position = current.EvaluatePosition(splineT);
        var tangent = EvaluateTangent(current, Math.Clamp(splineT, 0.001f, 0.999f), false);
        if (tangent != Vector3.Zero)
        {
            if (Vector3.Dot(tangent, transform.Forward) < 0f) tangent = -tangent;
            transform.Rotation = Rotations.LookRotation(tangent, Vector3.UnitY);
        }
        if (splineT != old)
        {
            var triggers = splineTriggers;
            for (int i = 0; i < triggers.Length; i++)
            {
                var trigger = triggers[i];
                if (trigger.IsAlive() && trigger.Enabled) trigger.Execute(old, splineT, Object);
            }
        }

        // 4. On to the next spline at the end; at the point asked for, stop. At an end no path joins yet the
        // cart waits, still on its way, and sets off again from rest once a slide joins one.
        if (onTarget)
        {
            if (splineT == m_TargetT) Stop();
        }
        else if (splineT == goal)
        {
            if (next is not null) Attach(next, 0f, atEndpoint: true, detectForward: false);
            else m_Speed = 0f;
        }
    }

    private void Stop()
    {
        isMoving = isPathing = false;
        m_Speed = 0f;
    }

    // ---- restart ----

    public override void Rewind()
    {
        if (!m_Rewind) return;
        isMoving = isPathing = isTurning = false;
        isLocked = isDisturbed = false;
        moveForward = true;
        movementSpeed = m_MovementSpeed;
        m_Speed = 0f;
        m_TargetSpline = null;
        m_TargetT = 0f;
        RestorePose(Transform, m_RewindParent, m_RewindPosition, m_RewindEulers);
        AttachToNearest();
    }
}
