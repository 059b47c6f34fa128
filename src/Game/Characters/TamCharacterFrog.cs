using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A frog: sits about a point of its path and hops a short random way now and then; hops off along the
/// disturber's path when the disturber walks its tile and comes too near, and makes the path it reaches its
/// home; told to look at something, it stops hopping about and turns to face it between hops.
/// </summary>
/// <remarks>
/// The animator's bool "Jump" asks for hopping; the frog only moves while the animator plays a state tagged
/// "Locomotion" (or fades into one), so each step of ground is covered in the air.
/// </remarks>
public sealed class TamCharacterFrog : TamCharacterWanderer
{
    /// <summary>What the frog looks at instead of wandering; none wanders.</summary>
    [NonSerialized] public Transform? m_LookTarget;

    private static readonly int m_ParameterJump = Animator.StringToHash("Jump");
    private static readonly int LocomotionTag = Animator.StringToHash("Locomotion");

    protected override Vector2 IdleRange => new(2f, 5f);

    // Radians per second.
    protected override float StartTurnSpeed => 20f;

    protected override string Noun => "frog";

    protected override string KindState => m_LookTarget.IsAlive() ? " looking" : "";

    /// <summary>Looking at something it only turns on the spot.</summary>
    protected override bool OnlyWanders => m_LookTarget.IsAlive() || base.OnlyWanders;

    /// <summary>Looks at a transform (the two flags are not used), or wanders again with none.</summary>
    public override void SetLookTarget(Transform? t, bool directional = false, bool invert = false)
    {
        m_LookTarget = t;
        isTurning = t.IsAlive();
        SetJump(false);
    }

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        var animator = m_Animator.IsAlive() ? m_Animator : null;
        if (m_LookTarget.IsAlive())
        {
            isDisturbed = false;
            var current = animator?.GetCurrentAnimatorStateInfo(0) ?? default;
            if (current.isValid && current.tagHash == LocomotionTag) return; // lands its hop first
            var direction = (m_LookTarget.Position - Transform.Position).Flat();
            TurnToward(direction, turnSpeed * delta);
            isTurning = direction.LengthSquared() > 1e-10f && Rotations.Angle(direction, Transform.Forward.Flat()) > 5f;
            return;
        }
        isTurning = false;

        isDisturbed = RunAway();
        SwitchSpline(m_SplineTarget);
        if (AtWanderTarget)
        {
            SetJump(false);
            m_IdleTime -= delta;
            if (m_IdleTime <= 0f) InitializeWander(m_WanderOrigin, force: true);
            return;
        }
        SetJump(true);
        if (animator is null || InLocomotion(animator))
        {
            StepTowardTarget(movementSpeed * delta);
            TurnToward(m_WanderDirection, turnSpeed * delta);
        }
    }

    private static bool InLocomotion(Animator animator)
    {
        var current = animator.GetCurrentAnimatorStateInfo(0);
        if (current.isValid && current.tagHash == LocomotionTag) return true;
        var next = animator.GetNextAnimatorStateInfo(0);
        return next.isValid && next.tagHash == LocomotionTag;
    }

    private void SetJump(bool value)
    {
        if (m_Animator.IsAlive()) m_Animator.SetBool(m_ParameterJump, value);
    }

    protected override void RewindKind() => m_LookTarget = null;
}
