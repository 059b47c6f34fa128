using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The simple walker: runs one spline from end to end at a signed speed (a positive speed walks toward T = 1, a
/// negative one toward T = 0, facing along the spline either way), then stops. Scripts send it along the path it
/// stands at the end of, or along a spline they name, and may turn it toward a target.
/// </summary>
/// <remarks>
/// It drives the animator's float "Speed" with the distance it covers a second (negative while it walks
/// backwards) when <see cref="m_UpdateSpeed"/> is set. It takes the spline it is sent along as its parent, so it
/// rides that spline's tile when it slides, walking or standing.
/// </remarks>
public sealed class TamCharacterSimple : TamCharacter
{
    /// <summary>Copied into <see cref="TamCharacter.movementSpeed"/> when created; its sign gives the direction on the spline.</summary>
    public float m_MovementSpeed = 0.75f;

    /// <summary>Copied into <see cref="TamCharacter.turnSpeed"/> when created.</summary>
    public float m_TurnSpeed = 540f;

    /// <summary>The animator state played when created and after a restart.</summary>
    public string m_DefaultAnimState = "Idle";

    /// <summary>x: how fast "Speed" rises toward the walking speed, y: how fast it falls to 0, in units per second.</summary>
    public Vector2 m_SpeedParamAccelDecel = new(1f, 1f);

    /// <summary>A restart resets this walker; when false, restart leaves it alone.</summary>
    public bool m_Rewind = true;

    /// <summary>Drive the animator float "Speed".</summary>
    public bool m_UpdateSpeed;

    /// <summary>While a commanded turn lasts, "Speed" is half the walking speed (a turn on the spot that steps).</summary>
    public bool m_UpdateSpeedWhenTurning;

    /// <summary>Keep the heading level when turning along the spline or toward a look target.</summary>
    public bool m_FlattenLookDirection = true;

    // What a restart puts back: activity, parent and local pose (recorded when created, and again before the
    // first frame once the walker rides its tile).
    [NonSerialized] private bool m_RewindActive;
    [NonSerialized] private Transform? m_RewindParent;
    [NonSerialized] private Vector3 m_RewindPosition;
    [NonSerialized] private Vector3 m_RewindEulers;

    [NonSerialized] private bool m_MovementAllowed;
    [NonSerialized] private bool m_HasLook;

    private static readonly int m_ParameterSpeed = Animator.StringToHash("Speed");

    /// <summary>Whether the walker may move (a script allowed it).</summary>
    public bool movementAllowed => m_MovementAllowed;

    protected override string Noun => "walker";

    protected override void OnCreate()
    {
        base.OnCreate();
        movementSpeed = m_MovementSpeed;
        turnSpeed = m_TurnSpeed;
        RecordRewindPose();
        PlayDefault();
    }

    protected override void OnStart()
    {
        base.OnStart();
        RecordRewindPose();
    }

    private void RecordRewindPose()
    {
        m_RewindActive = Object.ActiveSelf;
        m_RewindParent = Transform.Parent;
        m_RewindPosition = Transform.LocalPosition;
        m_RewindEulers = Transform.LocalEulerAngles;
    }

    private void PlayDefault()
    {
        if (m_Animator.IsAlive() && !string.IsNullOrEmpty(m_DefaultAnimState)) m_Animator.Play(m_DefaultAnimState, -1, 0f);
    }

    /// <summary>Whether the walker stands at the end its speed takes it to.</summary>
    private bool AtEnd => movementSpeed > 0f ? splineT >= 1f : movementSpeed < 0f && splineT <= 0f;

    // ---- commands ----

    public override void AllowMovement(bool movement)
    {
        m_MovementAllowed = movement;
        isTurning = movement;
        if (!movement) DropLook();
    }

    public override void SetLookTarget(Transform? t, bool directional = false, bool invert = false)
    {
        if (t.IsAlive())
        {
            base.SetLookTarget(t, directional, invert);
            m_HasLook = true;
        }
        else DropLook();
        isTurning = t.IsAlive();
    }

    private void DropLook()
    {
        ClearLook();
        m_HasLook = false;
    }

    /// <summary>
    /// Walks on: without a spline, or at the end of the current one, the walker takes the spline that starts or
    /// ends where it stands (the one running most along its facing), from that end. The target and range are not
    /// used. A non-empty <paramref name="state"/> is cross-faded to.
    /// </summary>
    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        if (!spline.IsAlive() || AtEnd)
        {
            var position = Transform.Position;
            var found = GetSplineFromEndpointAndForward(position, Transform.Forward, spline.IsAlive() ? spline : null, false, 0.01f);
            if (found is not null && TakeSpline(found))
            {
                splineT = NearerStart(found, position) ? 0f : 1f;
                Transform.SetParent(found.Transform, keepWorldPose: true);
            }
        }
        Walk(state);
    }

    /// <summary>Walks a given spline from its start (T = 0).</summary>
    public void SetMoveTarget(SplineContainer? s, string? state)
    {
        if (!s.IsAlive())
        {
            Log.Error("Spline not available from: " + this, this);
        }
        else if (TakeSpline(s))
        {
            splineT = 0f;
            Transform.SetParent(s.Transform, keepWorldPose: true);
        }
        Walk(state);
    }

    private void Walk(string? state)
    {
        DropLook();
        isPathing = isMoving = spline.IsAlive();
        isTurning = false;
        if (!string.IsNullOrEmpty(state) && m_Animator.IsAlive()) m_Animator.CrossFadeInFixedTime(state, 0.25f);
    }

    public override void OnTeleport()
    {
        spline = null;
        splineData = null;
        splineTriggers = Array.Empty<TamSplineTrigger>();
        splineLength = 0f;
        splineT = 0f;
        isPathing = isTurning = isMoving = false;
        DropLook();
        if (m_UpdateSpeed && m_Animator.IsAlive()) m_Animator.SetFloat(m_ParameterSpeed, 0f);
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        var transform = Transform;
        var animator = m_Animator.IsAlive() ? m_Animator : null;
        var current = spline.IsAlive() ? spline : null;

        bool moving = m_MovementAllowed && current is not null && !AtEnd;
        isPathing = isMoving = moving;

        if (moving)
        {
            float old = splineT;
            var before = transform.Position;
            splineT = splineLength > 0f ? Math.Clamp(splineT + movementSpeed / splineLength * delta, 0f, 1f) : (movementSpeed > 0f ? 1f : 0f);
            var now = current!.EvaluatePosition(splineT);
            transform.Position = now;
            if (m_UpdateSpeed && animator is not null && delta > 0f)
            {
                float pace = Vector3.Distance(before, now) / delta;
                if (movementSpeed < 0f) pace = -pace;
                animator.SetFloat(m_ParameterSpeed, MathX.MoveTowards(animator.GetFloat(m_ParameterSpeed), pace, m_SpeedParamAccelDecel.X * delta));
            }
            var along = EvaluateTangent(current, splineT, m_FlattenLookDirection);
            if (along != Vector3.Zero)
                transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(along, Vector3.UnitY), turnSpeed * delta);
            if (splineT != old)
            {
                var triggers = splineTriggers;
                for (int i = 0; i < triggers.Length; i++)
                {
                    var trigger = triggers[i];
                    if (trigger.IsAlive() && trigger.Enabled) trigger.Execute(old, splineT, Object);
                }
            }
            // At the end it has stopped: a script waiting on it goes on in this frame.
            if (AtEnd) isPathing = isMoving = false;
        }
        else if (m_UpdateSpeed && animator is not null)
        {
            animator.SetFloat(m_ParameterSpeed, MathX.MoveTowards(animator.GetFloat(m_ParameterSpeed), 0f, m_SpeedParamAccelDecel.Y * delta));
        }

        Vector3 look = Vector3.Zero;
        if (m_HasLook && HasLookTarget)
        {
            look = LookHeading(transform.Position, m_FlattenLookDirection);
            if (look.LengthSquared() > 1e-10f)
                transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(look, Vector3.UnitY), turnSpeed * delta);
        }
        else if (m_HasLook) DropLook(); // the target is gone

        if (isTurning)
        {
            if (m_UpdateSpeedWhenTurning && animator is not null) animator.SetFloat(m_ParameterSpeed, movementSpeed * 0.5f);
            bool there = look.LengthSquared() <= 1e-10f || Rotations.Angle(look, transform.Forward) < 5f;
            if (there)
            {
                if (m_UpdateSpeedWhenTurning && animator is not null) animator.SetFloat(m_ParameterSpeed, 0f);
                isTurning = false;
            }
        }
    }

    // ---- restart ----

    public override void Rewind()
    {
        if (!m_Rewind) return;
        m_MovementAllowed = false;
        DropLook();
        isTurning = isMoving = isPathing = false;
        isLocked = isDisturbed = false;
        moveForward = true;
        movementSpeed = m_MovementSpeed;
        turnSpeed = m_TurnSpeed;
        Object.SetActive(m_RewindActive);
        RestorePose(Transform, m_RewindParent, m_RewindPosition, m_RewindEulers);
        spline = null;
        splineData = null;
        splineTriggers = Array.Empty<TamSplineTrigger>();
        splineLength = 0f;
        splineT = 0f;
        if (m_Animator.IsAlive())
        {
            m_Animator.speed = 1f;
            if (m_UpdateSpeed) m_Animator.SetFloat(m_ParameterSpeed, 0f);
            if (Object.ActiveInHierarchy) PlayDefault();
        }
    }
}
