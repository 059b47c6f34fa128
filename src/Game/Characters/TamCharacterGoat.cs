using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The goat: it grazes, wanders about its move area and plays little flourishes ("Bah", "LookAround", "Eat").
/// When its attack target comes into one of its attack zones without hiding in that zone's blind spots, it
/// charges, once: a component sequence performs the charge, and the goat reports what it runs into through
/// its blockers' hit events.
/// </summary>
/// <remarks>
/// <para>
/// The animator plays "Idle", "Walk", "Run" and "Hit" and the three flourishes, which return to "Idle" when they
/// end. While the animator is in "Run" or "Hit" the goat walks and turns four times as fast, so a charge is a
/// walk to a target in the "Run" state. The goat walks in straight lines, its goal kept in its parent's space
/// at the parent's ground (height 0), so a goat on a tile keeps to that tile as it slides.
/// </para>
/// <para>
/// Its idle timer and wander points come from random numbers of its own, seeded from the puzzle's seed when it
/// is created and again on a restart: a restarted goat does what a loaded one does, and a puzzle with a goat
/// can be played under several seeds.
/// </para>
/// </remarks>
public sealed class TamCharacterGoat : TamCharacter, ITriggerListener
{
    /// <summary>An area the goat watches, and the places in it the target cannot be seen from there.</summary>
    public sealed class AttackZone
    {
        public Collider? m_Zone;
        public Collider?[] m_InvisibleAreas = Array.Empty<Collider?>();
    }

    /// <summary>Something the charging goat may run into, and what happens when it does.</summary>
    public sealed class AttackBlocker
    {
        public Collider? m_Target;
        public BoundEvent m_HitEvent = new();
    }

    /// <summary>The board: no attack is started while a tile slides.</summary>
    public TamMap? m_Map;

    /// <summary>Where the goat wanders (a box or sphere collider); none keeps it where it stands.</summary>
    public Collider? m_MoveArea;

    /// <summary>The zones it watches for its target; the first that holds the target decides.</summary>
    public AttackZone?[] m_AttackZones = Array.Empty<AttackZone?>();

    /// <summary>What it may run into once it has attacked, each with its hit event.</summary>
    public AttackBlocker?[] m_AttackBlockers = Array.Empty<AttackBlocker?>();

    /// <summary>The target: a component asset holding the character it charges (the pirate).</summary>
    public RyComponentAsset? m_AttackTarget;

    /// <summary>The sequence that performs the charge.</summary>
    public TamSequence? m_AttackSequence;

    /// <summary>World position and rotation when created, and the parent then; a restart puts the goat back there.</summary>
    [NonSerialized] public Vector3 m_Origin;
    [NonSerialized] private Quaternion m_OriginRotation = Quaternion.Identity;
    [NonSerialized] private Transform? m_OriginParent;

    [NonSerialized] public bool m_MovementAllowed = true;

    /// <summary>Seconds to the next idle action.</summary>
    [NonSerialized] public float m_Timer;

    /// <summary>The walking goal in the parent's local space.</summary>
    [NonSerialized] public Vector3 m_MoveTarget;

    /// <summary>The heading while walking.</summary>
    [NonSerialized] public Quaternion m_LookDirection = Quaternion.Identity;

    /// <summary>The charge has happened (since the load or the last restart).</summary>
    [NonSerialized] public bool m_HasAttacked;

    private static readonly int IdleState = Animator.StringToHash("Idle");
    private static readonly int WalkState = Animator.StringToHash("Walk");
    private static readonly int RunState = Animator.StringToHash("Run");
    private static readonly int HitState = Animator.StringToHash("Hit");

    /// <summary>The flourishes, one of which the goat plays when it does not wander.</summary>
    public static readonly string[] m_Flairs = { "Bah", "LookAround", "Eat" };

    private static readonly int[] FlairStates = m_Flairs.Select(Animator.StringToHash).ToArray();

    /// <summary>Seconds between two idle actions.</summary>
    public static readonly Vector2 IdleTime = new(2f, 5f);

    private const float Fade = 0.25f;

    // Faster while running at a target or reeling from a hit.
    private const float ChargeFactor = 4f;

    [NonSerialized] private RandomSource _random = new(1);
    [NonSerialized] private bool _reportedNoTarget;

    /// <summary>Whether the goat has charged: the one thing about it that changes how a puzzle plays out.</summary>
    public bool charged => m_HasAttacked;

    /// <summary>
    /// Moving while it charges (and trots home after). Before its charge a goat with a yard to roam only
    /// wanders: where it grazes does not matter to the puzzle, only that it has not charged yet. Once it has
    /// charged, or with nowhere to roam, it only flourishes where it stands: at rest.
    /// </summary>
    public override TamRest rest =>
        (m_AttackSequence.IsAlive() && m_AttackSequence.isPlaying) || (m_HasAttacked && (isMoving || isTurning)) ? TamRest.MOVING
        : !m_HasAttacked && Roams ? TamRest.WANDERING
        : isMoving || isTurning ? TamRest.MOVING
        : TamRest.RESTING;

    /// <summary>What matters of a wandering goat: whether it has charged.</summary>
    public override string? wanderState => m_HasAttacked ? "goat charged" : "goat watching";

    /// <summary>It draws its idle actions and wander points at random (from the puzzle's seed).</summary>
    public override bool wandersAtRandom => Roams;

    private bool Roams => m_MovementAllowed && m_MoveArea.IsAlive() && m_MoveArea is BoxCollider or SphereCollider;

    /// <summary>Whether the goat may walk by itself (a script may forbid it).</summary>
    public bool movementAllowed => m_MovementAllowed;

    protected override string Noun => "goat";

    protected override void OnCreate()
    {
        base.OnCreate();
        movementSpeed = 0.25f;
        RecordOrigin();
        _random.Seed(RandomSource.PlaySeedOf(this));
        m_Timer = DrawIdleTime();
        if (!m_Animator.IsAlive()) Log.Error($"{this}: the goat has no animator (m_Animator); it neither grazes nor charges.", this);
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>();
        if (m_MoveArea.IsAlive() && m_MoveArea is not BoxCollider and not SphereCollider)
            Log.Error($"{this}: the move area (m_MoveArea) is neither a box nor a sphere; the goat stays where it stands.", this);
        if (m_AttackZones.Length > 0 && !m_AttackSequence.IsAlive())
            Log.Error($"{this}: the goat has attack zones but no attack sequence (m_AttackSequence); it never charges.", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Attached to its tile now: the restart puts it back under the same parent.
        m_OriginParent = Transform.Parent;
    }

    private void RecordOrigin()
    {
        m_Origin = Transform.Position;
        m_OriginRotation = Transform.Rotation;
        m_OriginParent = Transform.Parent;
    }

    private float DrawIdleTime() => _random.Range(IdleTime.X, IdleTime.Y);

    // ---- commands ----

    public override void AllowMovement(bool movement)
    {
        m_MovementAllowed = movement;
        if (!movement && isMoving)
        {
            CrossFade(IdleState);
            isMoving = false;
        }
    }

    public override void SetLookTarget(Transform? t, bool directional = false, bool invert = false)
    {
        if (t.IsAlive()) base.SetLookTarget(t, directional, invert);
        else ClearLook();
        isTurning = t.IsAlive();
    }

    /// <summary>Walks straight to the transform's position and stops <paramref name="range"/> short of it; the state is not used.</summary>
    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        if (!t.IsAlive()) return;
        WalkTo(t.Position, range);
    }

    /// <summary>Stops at once: no longer turning, moving or pathing. Blockers' hit events call it to end a charge.</summary>
    [ContentCallable]
    public void Stop()
    {
        isTurning = false;
        isMoving = false;
        isPathing = false;
    }

    private void WalkTo(Vector3 point, float range)
    {
        var transform = Transform;
        var parent = transform.Parent;
        var goal = parent is null ? point : parent.InverseTransformPoint(point);
        var here = transform.LocalPosition;
        if (range != 0f)
        {
            var back = MathX.SafeNormalize((here - goal).Flattened());
            goal += back * range;
        }
        goal.Y = 0f;
        m_MoveTarget = goal;
        var heading = (point - transform.Position).Flattened();
        if (heading.LengthSquared() > 1e-10f) m_LookDirection = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        else m_LookDirection = transform.Rotation;
        isMoving = true;
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        var animator = m_Animator.IsAlive() ? m_Animator : null;
        var transform = Transform;

        // 1. Idle actions: a walk to a point of the area, or a flourish.
        if (!isLocked && CurrentIs(animator, IdleState))
        {
            m_Timer -= delta;
            if (m_Timer <= 0f)
            {
                var area = m_MoveArea.IsAlive() && m_MoveArea is BoxCollider or SphereCollider ? m_MoveArea : null;
                if (area is not null && m_MovementAllowed && !m_HasAttacked && _random.Value < 0.5f)
                {
                    WalkTo(GetRandomPointInsideCollider(area, _random), 0f);
                    CrossFade(WalkState);
                }
                else CrossFade(FlairStates[_random.Range(0, FlairStates.Length)]);
                m_Timer = DrawIdleTime();
            }
        }

        // 2. A look command turns it on the spot; otherwise it walks toward its goal.
        if (HasLookTarget)
        {
            var heading = LookHeading(transform.Position, flat: true);
            if (heading.LengthSquared() > 1e-10f)
            {
                var want = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
                transform.Rotation = Rotations.RotateTowards(transform.Rotation, want, turnSpeed * delta);
                isTurning = Rotations.Angle(transform.Rotation, want) > 5f;
            }
            else isTurning = false;
        }
        else if (isMoving)
        {
            float factor = CurrentIs(animator, RunState) || CurrentIs(animator, HitState) ? ChargeFactor : 1f;
            var now = MathX.MoveTowards(transform.LocalPosition, m_MoveTarget, factor * movementSpeed * delta);
            transform.LocalPosition = now;
            transform.Rotation = Rotations.RotateTowards(transform.Rotation, m_LookDirection, factor * turnSpeed * delta);
            if (Vector3.DistanceSquared(now, m_MoveTarget) < 1e-10f)
            {
                if (!m_HasAttacked) CrossFade(IdleState);
                isMoving = false;
            }
        }

        // 3. The charge, once.
        if (!m_HasAttacked && ShouldAttack())
        {
            m_HasAttacked = true;
            if (m_AttackSequence.IsAlive()) m_AttackSequence.Execute();
        }
    }

    /// <summary>
    /// Whether the target stands where the goat sees it: in the first attack zone that holds it and in none of
    /// that zone's blind spots. Never while a tile slides.
    /// </summary>
    public bool ShouldAttack()
    {
        if (m_Map.IsAlive() && m_Map.isMoving) return false;
        if (m_AttackZones.Length == 0) return false;
        var target = m_AttackTarget.IsAlive() ? m_AttackTarget.Get() : null;
        if (!target.IsAlive())
        {
            if (!_reportedNoTarget && m_AttackTarget is null)
            {
                Log.Error($"{this}: the goat has attack zones but no attack target (m_AttackTarget); it never charges.", this);
                _reportedNoTarget = true;
            }
            return false;
        }
        var p = target.Transform.Position;
        foreach (var zone in m_AttackZones)
        {
            if (zone is null || !zone.m_Zone.IsAlive() || !zone.m_Zone.Contains(p)) continue;
            foreach (var hidden in zone.m_InvisibleAreas)
                if (hidden.IsAlive() && hidden.Contains(p)) return false;
            return true;
        }
        return false;
    }

    // ---- what it runs into ----

    public void OnTriggerEnter(Collider other)
    {
        if (!m_HasAttacked) return;
        foreach (var blocker in m_AttackBlockers)
        {
            if (blocker is null || blocker.m_Target != other) continue;
            blocker.m_HitEvent.Invoke(Log);
            return;
        }
    }

    public void OnTriggerExit(Collider other) { }

    // ---- animator ----

    private static bool CurrentIs(Animator? animator, int state)
    {
        if (animator is null) return false;
        var current = animator.GetCurrentAnimatorStateInfo(0);
        return current.isValid && current.shortNameHash == state;
    }

    private void CrossFade(int state)
    {
        if (m_Animator.IsAlive()) m_Animator.CrossFadeInFixedTime(state, Fade);
    }

    // ---- restart ----

    public override void Rewind()
    {
        ClearLook();
        moveForward = true;
        isTurning = isMoving = isPathing = false;
        isLocked = isDisturbed = false;
        movementSpeed = 0.25f;
        var transform = Transform;
        transform.SetParent(m_OriginParent.IsAlive() ? m_OriginParent : null, keepWorldPose: true);
        transform.SetPositionAndRotation(m_Origin, m_OriginRotation);
        m_MoveTarget = Vector3.Zero;
        m_LookDirection = Quaternion.Identity;
        m_HasAttacked = false;
        m_MovementAllowed = true;
        if (m_Animator.IsAlive() && Object.ActiveInHierarchy) m_Animator.Play(IdleState, -1, 0f);
        _random.Seed(RandomSource.PlaySeedOf(this));
        m_Timer = DrawIdleTime();
    }
}
