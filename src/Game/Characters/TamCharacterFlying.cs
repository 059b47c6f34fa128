using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A flyer (a gull): flies to a perch transform, climbing to its travel height while far away and landing with a
/// tightening turn, slowing as it comes in; once landed it sits on the perch (and rides it) and turns as the perch
/// faces.
/// </summary>
/// <remarks>
/// It moves in the physics step. The animator's float "Speed" is its flying speed in the air and falls to 0 after
/// it lands; a script sends it with the move command (its state, when given, is cross-faded to as it sets off).
/// </remarks>
public sealed class TamCharacterFlying : TamCharacter
{
    /// <summary>Copied into <see cref="TamCharacter.movementSpeed"/> when created.</summary>
    public float m_MovementSpeed = 1.25f;

    /// <summary>Copied into <see cref="TamCharacter.turnSpeed"/> when created.</summary>
    public float m_TurnSpeed = 60f;

    /// <summary>Far away, the flyer keeps its heading while the perch lies within this many degrees of it.</summary>
    public float m_ApproachAngle = 40f;

    /// <summary>Horizontal distance from the perch within which the flyer slows and turns harder.</summary>
    public float m_LandingDistance = 1f;

    /// <summary>The height the flyer climbs to while far from the perch.</summary>
    public float m_TravelHeight = 0.75f;

    /// <summary>The flyer never goes below this height.</summary>
    public float m_MinimumHeight;

    /// <summary>The animator state played when created and after a restart.</summary>
    public string m_DefaultAnimState = "Idle";

    /// <summary>A restart resets this flyer; when false, restart leaves it alone.</summary>
    public bool m_Rewind = true;

    [NonSerialized] private bool m_RewindActive;
    [NonSerialized] private Transform? m_RewindParent;
    [NonSerialized] private Vector3 m_RewindPosition;
    [NonSerialized] private Vector3 m_RewindEulers;
    [NonSerialized] private Transform? m_MoveTarget;
    [NonSerialized] private float _speedParameter;

    /// <summary>Within this distance of the perch the flyer has landed.</summary>
    public const float LandingReach = 0.005f;

    private static readonly int m_ParameterSpeed = Animator.StringToHash("Speed");

    /// <summary>The perch the flyer flies to or sits on; none before a script sends it.</summary>
    public Transform? moveTarget => m_MoveTarget.IsAlive() ? m_MoveTarget : null;

    protected override string Noun => "flyer";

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

    // ---- commands ----

    /// <summary>Flies to a perch (none: no perch, the flyer stays where it is). A non-empty state is cross-faded to.</summary>
    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        bool takingOff = t.IsAlive() && t != m_MoveTarget;
        m_MoveTarget = t;
        isMoving = isMoving || t.IsAlive();
        // In the air it belongs to no tile: a slide under the perch it left must not carry it along.
        if (takingOff) Transform.SetParent(null, keepWorldPose: true);
        if (!string.IsNullOrEmpty(state) && m_Animator.IsAlive()) m_Animator.CrossFadeInFixedTime(state, 0.25f);
    }

    /// <summary>Sets the flyer down on a perch at once, facing as it faces: no flight.</summary>
    public void PerchOn(Transform perch)
    {
        m_MoveTarget = perch;
        Transform.SetParent(null, keepWorldPose: true);
        Transform.Position = perch.Position;
        Transform.Rotation = perch.Rotation;
        Land(perch);
    }

    // ---- the physics step ----

    protected override void OnFixedUpdate()
    {
        var target = m_MoveTarget.IsAlive() ? m_MoveTarget : null;
        if (target is null) return;
        float dt = Time.FixedDeltaTime;
        var transform = Transform;
        var animator = m_Animator.IsAlive() ? m_Animator : null;

        if (!isMoving)
        {
            // Sitting on the perch: folding the wings, turning as the perch faces.
            _speedParameter = MathX.MoveTowards(_speedParameter, 0f, 1.5f * dt);
            animator?.SetFloat(m_ParameterSpeed, _speedParameter);
            transform.Rotation = Rotations.RotateTowards(transform.Rotation, target.Rotation, 2f * turnSpeed * dt);
            return;
        }

        var position = transform.Position;
        var goal = target.Position;
        var toGoal = goal - position;
        if (toGoal.Length() <= LandingReach)
        {
            Land(target);
            return;
        }
        float horizontal = toGoal.Flattened().Length();
        float a = m_LandingDistance > 0f ? Math.Clamp(horizontal / m_LandingDistance, 0f, 1f) : 0f;

        // Turn toward the perch once it lies further off the heading than the approach allows; nearer, the turn
        // tightens.
        if (toGoal.LengthSquared() > 1e-12f)
        {
            var facing = Rotations.LookRotation(toGoal, Vector3.UnitY);
            if (Rotations.Angle(transform.Rotation, facing) > m_ApproachAngle * a)
                transform.Rotation = Rotations.RotateTowards(transform.Rotation, facing, (turnSpeed + 3f * turnSpeed * (1f - a)) * dt);
        }

        // Fly on along the heading, slower near the perch; far away, climb toward the travel height.
        float speed = 0.25f * movementSpeed + a * 0.75f * movementSpeed;
        position += transform.Forward * (speed * dt);
        if (a >= 1f && m_TravelHeight > 0f)
        {
            float climb = (movementSpeed - 0.1f) * Math.Clamp(1f - position.Y / m_TravelHeight, 0f, 1f) + 0.1f;
            position.Y = MathX.MoveTowards(position.Y, m_TravelHeight, climb * dt);
        }
        if (position.Y < m_MinimumHeight) position.Y = m_MinimumHeight;
        transform.Position = position;
        _speedParameter = movementSpeed;
        animator?.SetFloat(m_ParameterSpeed, _speedParameter);

        if (Vector3.Distance(position, goal) <= LandingReach) Land(target);
    }

    private void Land(Transform perch)
    {
        Transform.SetParent(perch, keepWorldPose: true);
        isMoving = false;
    }

    // ---- restart ----

    public override void Rewind()
    {
        if (!m_Rewind) return;
        m_MoveTarget = null;
        isMoving = isPathing = isTurning = false;
        isLocked = isDisturbed = false;
        moveForward = true;
        movementSpeed = m_MovementSpeed;
        turnSpeed = m_TurnSpeed;
        _speedParameter = 0f;
        Object.SetActive(m_RewindActive);
        RestorePose(Transform, m_RewindParent, m_RewindPosition, m_RewindEulers);
        if (m_Animator.IsAlive())
        {
            m_Animator.speed = 1f;
            m_Animator.SetFloat(m_ParameterSpeed, 0f);
            if (Object.ActiveInHierarchy) PlayDefault();
        }
    }
}
