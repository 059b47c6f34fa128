using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A chicken: pecks about a point of its path, walking a short random way at a time; dashes off along the
/// disturber's path when the disturber walks its tile and comes too near, and makes the path it reaches its
/// home; stands still once it reaches one of its goal zones (firing that goal's event) until a script sends
/// it along a spline with <see cref="FollowSpline"/>.
/// </summary>
/// <remarks>
/// Its speed drives the animator's float "Speed" through <see cref="m_SpeedCurve"/> (pecking when still,
/// walking, running). A dash (more than twice its base speed) clucks through <see cref="m_ScootSfx"/> at most
/// every 3 seconds.
/// </remarks>
public sealed class TamCharacterChicken : TamCharacterWanderer
{
    /// <summary>A zone the chicken may reach, and what happens when it does.</summary>
    public sealed class Goal
    {
        public Collider? m_Collider;
        public BoundEvent m_Event = new();
    }

    /// <summary>Plays the dash sound.</summary>
    public AudioSource? m_AudioSource;

    /// <summary>The dash sound.</summary>
    public RySoundEffectAsset? m_ScootSfx;

    /// <summary>Maps <see cref="TamCharacter.movementSpeed"/> onto the animator's "Speed".</summary>
    public AnimationCurve m_SpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Zones the chicken may reach; the first that holds it wins.</summary>
    public Goal[] m_Goals = Array.Empty<Goal>();

    /// <summary>Game time of the last dash sound.</summary>
    [NonSerialized] public float m_ScootTime = float.NegativeInfinity;

    // The dash sound's variations come from numbers of their own: sound never changes where chickens go.
    [NonSerialized] private RandomSource? _soundRandom;

    private const float ScootInterval = 3f;
    private static readonly int m_ParameterSpeed = Animator.StringToHash("Speed");

    /// <summary>The chicken reached a goal zone (and stands there until sent on).</summary>
    public bool isGoalAchieved { get; private set; }

    protected override Vector2 IdleRange => new(0f, 2f);

    // Radians per second: the chicken turns its forward vector, not by degrees.
    protected override float StartTurnSpeed => 10f;

    protected override string Noun => "chicken";

    protected override string KindState => isGoalAchieved ? " at its goal" : "";

    /// <summary>At its goal it stands until sent on.</summary>
    protected override bool OnlyWanders => isGoalAchieved && !isPathing || base.OnlyWanders;

    protected override void OnCreate()
    {
        base.OnCreate();
        _soundRandom = RandomSource.For(this);
    }

    /// <summary>Starts following a spline from its start to its end (not while already following one).</summary>
    [ContentCallable]
    public void FollowSpline(SplineContainer? s)
    {
        if (isPathing) return;
        if (!s.IsAlive())
        {
            Log.Error("Spline not available from: " + this, this);
            return;
        }
        if (!TakeSpline(s)) return;
        isPathing = true;
        isMoving = true;
        splineT = 0f;
        // It rides the tile of the spline it follows.
        Transform.SetParent(s.Transform, keepWorldPose: true);
    }

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        if (isPathing)
        {
            isDisturbed = false;
            FollowStep(delta);
        }
        else if (!isGoalAchieved)
        {
            isDisturbed = RunAway();
            SwitchSpline(m_SplineTarget);
            if (AtWanderTarget)
            {
                movementSpeed = MathX.MoveTowards(movementSpeed, 0f, 3f * delta);
                m_IdleTime -= delta;
                if (m_IdleTime <= 0f) InitializeWander(m_WanderOrigin, force: true);
            }
            else
            {
                float far = 2f * m_WanderDistance;
                bool dash = isDisturbed || Vector3.DistanceSquared(Transform.LocalPosition, m_WanderTarget) > far * far;
                movementSpeed = MathX.MoveTowards(movementSpeed, dash ? 5f * m_MovementSpeed : m_MovementSpeed, delta);
                StepTowardTarget(movementSpeed * delta);
                TurnToward(m_WanderDirection, turnSpeed * delta);
                Scoot();
            }
            ReachGoals();
        }
        else
        {
            // At its goal it winds down and stands pecking, rather than running on the spot.
            movementSpeed = MathX.MoveTowards(movementSpeed, 0f, 3f * delta);
        }
        if (m_Animator.IsAlive()) m_Animator.SetFloat(m_ParameterSpeed, m_SpeedCurve.Evaluate(movementSpeed));
    }

    private void Scoot()
    {
        if (!m_AudioSource.IsAlive() || !m_ScootSfx.IsAlive() || !(movementSpeed > 2f * m_MovementSpeed)) return;
        float now = (float)Time.Time;
        if (now - m_ScootTime < ScootInterval) return;
        m_ScootTime = now;
        m_ScootSfx.Play(m_AudioSource, 1f, _soundRandom ??= RandomSource.For(this));
    }

    private void ReachGoals()
    {
        var goals = m_Goals;
        if (goals is null) return;
        var position = Transform.Position;
        foreach (var goal in goals)
        {
            var zone = goal?.m_Collider;
            if (!zone.IsAlive() || !zone.IsActiveAndEnabled || !zone.Contains(position)) continue;
            isGoalAchieved = true;
            goal!.m_Event.Invoke(Log);
            return;
        }
    }

    // One step along the followed spline: it runs up to its dash speed and keeps up with the point it follows.
    private void FollowStep(float delta)
    {
        var s = spline;
        if (!s.IsAlive() || !(splineLength > 0f))
        {
            isPathing = isMoving = false;
            return;
        }
        movementSpeed = MathX.MoveTowards(movementSpeed, 5f * m_MovementSpeed, delta);
        float old = splineT;
        splineT = Math.Clamp(splineT + delta * movementSpeed / splineLength, 0f, 1f);
        var point = s.EvaluatePosition(splineT);
        var transform = Transform;
        transform.Position = MathX.MoveTowards(transform.Position, point, 2f * movementSpeed * delta);
        // Following ends at the spline's end, once the chicken is there too.
        isPathing = isMoving = splineT < 1f || Vector3.DistanceSquared(transform.Position, point) > 1e-8f;
        var tangent = EvaluateTangent(s, splineT, true);
        if (tangent != Vector3.Zero)
            transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(tangent, Vector3.UnitY), 720f * delta);
        if (splineT != old)
        {
            var triggers = splineTriggers;
            for (int i = 0; i < triggers.Length; i++)
            {
                var trigger = triggers[i];
                if (trigger.IsAlive() && trigger.Enabled) trigger.Execute(old, splineT, Object);
            }
        }
        // At the end the spline's end is its new home: it pecks about there unless it stands at a goal.
        if (!isPathing) InitializeWander(s.EvaluateLocalPosition(1f), force: true);
    }

    protected override void RewindKind()
    {
        isGoalAchieved = false;
        m_ScootTime = float.NegativeInfinity;
        _soundRandom?.Seed(RandomSource.SeedOf(this));
    }
}
