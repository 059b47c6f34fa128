using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>A cloud that drifts slowly to its left, each at its own speed.</summary>
public sealed class TamAmbientCloud : Component
{
    /// <summary>Units per second; drawn anew (0.01 to 0.03) when the cloud is made.</summary>
    public float m_Speed = 0.01f;

    protected override void OnCreate() => m_Speed = Random.Range(0.01f, 0.03f);

    protected override void OnUpdate() => Transform.Position -= Transform.Right * (m_Speed * Time.DeltaTime);
}

/// <summary>
/// Bobs and rocks an object as if it floated: a boat at anchor, a buoy, a crown of leaves in the breeze.
/// Each of pitch (x), height (y) and roll (z) is the product of two sines, so the motion never quite repeats.
/// </summary>
public sealed class TamAmbientFloat : Component
{
    public Transform? m_Transform;
    public Vector3 m_Wave = new(0.3f, 0.5f, 0.7f);
    public Vector3 m_Cycle = new(0.9f, 1f, 0.5f);
    /// <summary>Amplitudes: degrees of pitch, units of height, degrees of roll.</summary>
    public Vector3 m_Pitch = new(20f, 0.05f, 10f);
    /// <summary>Scales the whole motion; 0 holds the object still (at its basis when that is applied).</summary>
    public float m_Strength = 1f;
    /// <summary>Add the motion to the authored pose instead of replacing it.</summary>
    public bool m_ApplyBasis;
    /// <summary>Seconds the motion runs ahead of the clock, so that copies of one template move apart.</summary>
    public float m_Phase;
    /// <summary>
    /// Add to the phase a lead taken from where the object stands when it is made: the trees of a forest made
    /// from one template sway each in its own time, and the same scene always sways alike (no random numbers).
    /// </summary>
    public bool m_PhaseByPlace;

    [NonSerialized] public float m_Lead;
    [NonSerialized] public Vector3 m_BasisPosition;
    [NonSerialized] public Vector3 m_BasisEulers;
    [NonSerialized] public Vector3 m_Position;
    [NonSerialized] public Vector3 m_Eulers;

    private Transform Target => m_Transform.IsAlive() ? m_Transform : Transform;

    protected override void OnCreate()
    {
        if (!m_Transform.IsAlive()) m_Transform = Transform;
        m_BasisPosition = Target.LocalPosition;
        m_BasisEulers = Target.LocalEulerAngles;
        m_Lead = m_Phase + (m_PhaseByPlace ? PlaceLead(Transform.Position) : 0f);
    }

    /// <summary>A lead of 0 to 60 seconds that differs between places a few centimetres apart.</summary>
    public static float PlaceLead(Vector3 position)
    {
        float h = MathF.Sin(position.X * 12.9898f + position.Y * 4.1414f + position.Z * 78.233f) * 43758.547f;
        return (h - MathF.Floor(h)) * 60f;
    }

    protected override void OnUpdate()
    {
        float t = (float)Time.Time + m_Lead;
        float Wave(int i) => MathF.Sin(t * m_Wave[i]) * MathF.Sin(t * m_Cycle[i]) * m_Pitch[i];
        m_Eulers = new Vector3(Wave(0), 0f, Wave(2)) * m_Strength;
        m_Position = new Vector3(0f, Wave(1), 0f) * m_Strength;
        var target = Target;
        target.LocalEulerAngles = m_ApplyBasis ? m_Eulers + m_BasisEulers : m_Eulers;
        target.LocalPosition = m_ApplyBasis ? m_Position + m_BasisPosition : m_Position;
    }
}

/// <summary>Moves and turns transforms at steady rates: waves rolling in, a mill's sails, birds circling.</summary>
public sealed class TamAmbientMovement : Component
{
    public enum Space { WORLD = 0, SELF = 1 }

    public sealed class Element
    {
        public Transform? m_Transform;
        public Space m_Space = Space.SELF;
        /// <summary>Units per second.</summary>
        public Vector3 m_Velocity;
        /// <summary>Degrees per second.</summary>
        public Vector3 m_Spin;
    }

    public Element[] m_Elements = Array.Empty<Element>();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var e in m_Elements)
        {
            if (e is null || !e.m_Transform.IsAlive()) continue;
            bool world = e.m_Space == Space.WORLD;
            e.m_Transform.Translate(e.m_Velocity * dt, world);
            e.m_Transform.Rotate(e.m_Spin * dt, world);
        }
    }
}

/// <summary>Spins an object at a steady rate of Euler angles: a windmill, a compass needle, a beach ball.</summary>
public sealed class TamAmbientSpin : Component
{
    public Transform? m_Transform;
    /// <summary>Degrees per second on each Euler angle.</summary>
    public Vector3 m_Velocity = new(0f, 1f, 0f);
    /// <summary>Add the spin to the authored angles instead of starting from none.</summary>
    public bool m_ApplyBasis;
    /// <summary>Work on the world angles instead of the local ones.</summary>
    public bool m_Global;

    [NonSerialized] public Vector3 m_BasisEulers;
    [NonSerialized] public Vector3 m_Eulers;

    private Transform Target => m_Transform.IsAlive() ? m_Transform : Transform;

    protected override void OnCreate()
    {
        if (!m_Transform.IsAlive()) m_Transform = Transform;
        m_BasisEulers = m_Global ? Target.EulerAngles : Target.LocalEulerAngles;
    }

    protected override void OnUpdate()
    {
        // Kept within a turn so the angle never loses precision on a long run.
        m_Eulers = Wrap(m_Eulers + m_Velocity * Time.DeltaTime);
        var angles = m_ApplyBasis ? m_Eulers + m_BasisEulers : m_Eulers;
        if (m_Global) Target.EulerAngles = angles;
        else Target.LocalEulerAngles = angles;
    }

    private static Vector3 Wrap(Vector3 v) => new(Rotations.Wrap360(v.X), Rotations.Wrap360(v.Y), Rotations.Wrap360(v.Z));
}

/// <summary>
/// Fires events when its object starts or stops moving, optionally only for a direction: a dust puff as a
/// cart sets off to the right, a creak when a tile comes to rest.
/// </summary>
public sealed class TamMotion : Component
{
    public sealed class Action
    {
        /// <summary>True fires on starting to move, false on stopping.</summary>
        public bool m_State = true;
        /// <summary>Zero for any direction.</summary>
        public Vector3 m_Direction;
        /// <summary>The least dot product of the two directions.</summary>
        public float m_Threshold = 0.8f;
        public BoundEvent m_Event = new();
    }

    public Action[] m_Actions = Array.Empty<Action>();

    [NonSerialized] public Vector3 m_TrackedPosition;
    [NonSerialized] public Vector3 m_Direction;
    [NonSerialized] public bool m_Moving;

    public bool isMoving => m_Moving;

    protected override void OnEnable() => m_TrackedPosition = Transform.Position;

    protected override void OnDisable() => m_TrackedPosition = Transform.Position;

    protected override void OnLateUpdate()
    {
        var position = Transform.Position;
        var delta = position - m_TrackedPosition;
        m_TrackedPosition = position;
        bool moving = delta.LengthSquared() >= 1e-10f;
        if (moving) m_Direction = Vector3.Normalize(delta);
        if (moving == m_Moving) return;
        m_Moving = moving;
        foreach (var a in m_Actions)
        {
            if (a is null || a.m_State != moving) continue;
            if (a.m_Direction != Vector3.Zero && Vector3.Dot(Vector3.Normalize(a.m_Direction), m_Direction) < a.m_Threshold) continue;
            a.m_Event.Invoke(Log);
        }
    }
}

/// <summary>Copies another transform's pose onto its own, for inspector-bound events.</summary>
public sealed class TamTransformUtility : Component
{
    /// <summary>Takes the other's world position and rotation, then its local scale.</summary>
    [ContentCallable]
    public void Copy(Transform other)
    {
        if (!CopyNoScaleCore(other)) return;
        Transform.LocalScale = other.LocalScale;
    }

    /// <summary>Takes the other's world position and rotation.</summary>
    [ContentCallable]
    public void CopyNoScale(Transform other) => CopyNoScaleCore(other);

    private bool CopyNoScaleCore(Transform other)
    {
        if (!other.IsAlive())
        {
            Log.Error($"Transform not available from: {this}", this);
            return false;
        }
        Transform.SetPositionAndRotation(other.Position, other.Rotation);
        return true;
    }
}
