using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A flock: creatures that keep their places about the flock and fly together to a target, rising first, gliding
/// across and settling on the far side; they look at a target when told to, and otherwise face ways of their own.
/// </summary>
/// <remarks>
/// Each creature's animator holds a bool for flying (<see cref="m_MoveParameter"/>, set when the flock is sent
/// off and cleared by each creature as it arrives) and one for looking (<see cref="m_FocusParameter"/>); a
/// creature only moves while its animator plays <see cref="m_MoveState"/>, so it takes off when its clip says.
/// The facings and the animation phases are drawn from the flock's own random numbers, seeded when it is created
/// and again on a restart, so a restart looks as a load does.
/// </remarks>
public sealed class TamCharacterFlock : TamCharacter
{
    /// <summary>One creature of the flock.</summary>
    public sealed class Instance
    {
        public Transform? m_Transform;
        public Animator? m_Animator;
        /// <summary>Where the creature stood when the flock was created (world).</summary>
        public Vector3 m_Position;
        /// <summary>Its place relative to the flock's position.</summary>
        public Vector3 m_Offset;
        /// <summary>The horizontal heading it turns to when it has nothing to look at.</summary>
        public Vector3 m_Facing;
        /// <summary>Its rotation when the flock was created.</summary>
        public Quaternion m_Rotation;
    }

    /// <summary>The creatures of the flock.</summary>
    public SceneObject?[] m_Creatures = Array.Empty<SceneObject?>();

    /// <summary>The state each creature's animator plays when created and after a restart, from a random point of it.</summary>
    public string m_InitialState = "Idle";

    /// <summary>The animator bool set while the flock has a look target.</summary>
    public string m_FocusParameter = "Focus";

    /// <summary>The animator bool set while a creature flies to its place.</summary>
    public string m_MoveParameter = "Fly";

    /// <summary>The animator state in which a creature moves.</summary>
    public string m_MoveState = "Fly";

    /// <summary>The creatures, as recorded when created.</summary>
    [NonSerialized] public Instance[] m_Instances = Array.Empty<Instance>();

    [NonSerialized] private Transform? m_LookTarget;
    [NonSerialized] private Transform? m_MoveTarget;
    [NonSerialized] private Vector3 m_RewindPosition;
    [NonSerialized] private Quaternion m_RewindRotation;
    [NonSerialized] private RandomSource _random = new(1);
    [NonSerialized] private int _seed;
    [NonSerialized] private int _focusId, _moveId, _moveStateId;

    /// <summary>Within this distance of its place a creature has arrived.</summary>
    public const float Arrival = 0.01f;

    /// <summary>How fast a creature turns, degrees per second.</summary>
    public const float CreatureTurnSpeed = 180f;

    /// <summary>The target the flock flies to; none while it keeps to its own place.</summary>
    public Transform? moveTarget => m_MoveTarget.IsAlive() ? m_MoveTarget : null;

    protected override string Noun => "flock";

    protected override void OnCreate()
    {
        base.OnCreate();
        _focusId = Animator.StringToHash(m_FocusParameter);
        _moveId = Animator.StringToHash(m_MoveParameter);
        _moveStateId = Animator.StringToHash(m_MoveState);
        m_RewindPosition = Transform.Position;
        m_RewindRotation = Transform.Rotation;
        var instances = new List<Instance>();
        for (int i = 0; i < m_Creatures.Length; i++)
        {
            var creature = m_Creatures[i];
            if (!creature.IsAlive())
            {
                Log.Error($"{this}: creature {i} of the flock (m_Creatures) is not set; the flock flies without it.", this);
                continue;
            }
            var t = creature.Transform;
            var animator = creature.GetComponent<Animator>() ?? creature.GetComponentInChildren<Animator>(includeInactive: true);
            if (animator is null)
                Log.Error($"{this}: the creature {creature.Name} has no animator; it never flies.", this);
            instances.Add(new Instance
            {
                m_Transform = t,
                m_Animator = animator,
                m_Position = t.Position,
                m_Offset = t.Position - m_RewindPosition,
                m_Rotation = t.Rotation,
            });
        }
        m_Instances = instances.ToArray();
        _seed = RandomSource.SeedOf(this);
        Settle();
    }

    // Fresh facings and animation phases from the flock's own numbers, as when the scene loads.
    private void Settle()
    {
        _random.Seed(_seed);
        foreach (var inst in m_Instances)
        {
            float a = _random.Range(0f, MathF.Tau);
            inst.m_Facing = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float phase = _random.Value;
            if (phase >= 1f) phase = 0f;
            var animator = inst.m_Animator;
            if (animator.IsAlive() && !string.IsNullOrEmpty(m_InitialState)) animator.Play(m_InitialState, -1, phase);
        }
    }

    // ---- commands ----

    public override void AllowMovement(bool movement)
    {
        if (!movement) SetLookTarget(null);
    }

    /// <summary>Every creature looks at the target (none: each faces its own way again).</summary>
    public override void SetLookTarget(Transform? t, bool directional = false, bool invert = false)
    {
        m_LookTarget = t.IsAlive() ? t : null;
        bool focus = m_LookTarget is not null;
        foreach (var inst in m_Instances)
            if (inst.m_Animator.IsAlive()) inst.m_Animator.SetBool(_focusId, focus);
    }

    /// <summary>
    /// Sends the flock to a target (none: back to the flock's own place). The same target again changes nothing
    /// and reports the flock as not moving.
    /// </summary>
    public override void SetMoveTarget(Transform? t, string? state = null, float range = 0f)
    {
        var target = t.IsAlive() ? t : null;
        var current = m_MoveTarget.IsAlive() ? m_MoveTarget : null;
        if (target == current)
        {
            isMoving = false;
            return;
        }
        isMoving = true;
        m_MoveTarget = target;
        foreach (var inst in m_Instances)
            if (inst.m_Animator.IsAlive()) inst.m_Animator.SetBool(_moveId, true);
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        var look = m_LookTarget.IsAlive() ? m_LookTarget : null;
        var home = m_MoveTarget.IsAlive() ? m_MoveTarget.Position : Transform.Position;
        bool moving = false;
        foreach (var inst in m_Instances)
        {
            var t = inst.m_Transform;
            if (!t.IsAlive()) continue;
            var position = t.Position;
            var facing = look is not null ? (look.Position - position).Flattened() : inst.m_Facing;
            var goal = home + inst.m_Offset;

            var animator = inst.m_Animator.IsAlive() ? inst.m_Animator : null;
            if (animator is not null && InMoveState(animator))
            {
                var across = (goal - position).Flattened();
                float far = across.Length();
                position.Y = MathX.MoveTowards(position.Y, far >= 1f ? 1f : goal.Y, delta);
                float h = goal.Y == 1f ? 0f : Math.Clamp((position.Y - goal.Y) / (1f - goal.Y), 0f, 1f);
                float step = MathF.Min(far, (2f * h + 0.1f) * delta);
                if (far > 1e-6f)
                {
                    var direction = across / far;
                    position += direction * step;
                    facing = direction;
                }
                t.Position = position;
                if (Vector3.Distance(position, goal) <= Arrival) animator.SetBool(_moveId, false);
            }
            if (Vector3.Distance(position, goal) > Arrival) moving = true;

            if (facing.LengthSquared() < 1e-10f) facing = t.Forward;
            facing = MathX.SafeNormalize(facing);
            if (facing != Vector3.Zero)
                t.Rotation = Rotations.RotateTowards(t.Rotation, Rotations.LookRotation(facing, Vector3.UnitY), CreatureTurnSpeed * delta);
        }
        isMoving = moving;
    }

    private bool InMoveState(Animator animator)
    {
        var current = animator.GetCurrentAnimatorStateInfo(0);
        if (current.isValid && current.shortNameHash == _moveStateId) return true;
        var coming = animator.GetNextAnimatorStateInfo(0);
        return coming.isValid && coming.shortNameHash == _moveStateId;
    }

    // ---- restart ----

    public override void Rewind()
    {
        isMoving = isPathing = isTurning = false;
        isLocked = isDisturbed = false;
        m_LookTarget = null;
        m_MoveTarget = null;
        Transform.Position = m_RewindPosition;
        Transform.Rotation = m_RewindRotation;
        foreach (var inst in m_Instances)
        {
            if (!inst.m_Transform.IsAlive()) continue;
            inst.m_Transform.Position = m_RewindPosition + inst.m_Offset;
            inst.m_Transform.Rotation = inst.m_Rotation;
            if (inst.m_Animator.IsAlive())
            {
                inst.m_Animator.SetBool(_moveId, false);
                inst.m_Animator.SetBool(_focusId, false);
            }
        }
        Settle();
    }
}
