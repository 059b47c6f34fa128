using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// An insect (a bee, a butterfly): circles a target on two looping curves, one for how far out it flies and one
/// for how high, always aiming a quarter turn ahead on its circle so that it goes round and round the target.
/// </summary>
/// <remarks>
/// It moves in the physics step, draws no random numbers, and a restart puts it back where it was loaded with
/// its curves at their start (and the animator on its object, if any, back to its first frame).
/// </remarks>
public sealed class TamCharacterInsect : TamRewind
{
    /// <summary>What the insect circles; <see cref="target"/> starts as this.</summary>
    public Transform? m_Target;

    /// <summary>Flying speed in world units per second.</summary>
    public float m_Speed = 1f;

    /// <summary>Circle the other way.</summary>
    public bool m_Reverse;

    /// <summary>How far out from the target it flies, over the curve's own time; it loops at its last key.</summary>
    public AnimationCurve m_Distance = AnimationCurve.Constant(0f, 1f, 0.3f);

    /// <summary>How high above the target it flies, over the curve's own time; it loops at its last key.</summary>
    public AnimationCurve m_Height = AnimationCurve.Constant(0f, 1f, 0.2f);

    /// <summary>x is added to the distance curve's value after it is scaled by y.</summary>
    public Vector2 m_DistanceAddScale = new(0f, 1f);

    /// <summary>x is added to the height curve's value after it is scaled by y.</summary>
    public Vector2 m_HeightAddScale = new(0f, 1f);

    [NonSerialized] private float _distanceClock, _heightClock;
    [NonSerialized] private Transform? _rewindParent;
    [NonSerialized] private Vector3 _rewindPosition;
    [NonSerialized] private Vector3 _rewindEulers;

    /// <summary>What the insect circles now; scripts may change it.</summary>
    public Transform? target { get; set; }

    protected override void OnCreate()
    {
        target = m_Target;
        _rewindParent = Transform.Parent;
        _rewindPosition = Transform.LocalPosition;
        _rewindEulers = Transform.LocalEulerAngles;
        if (!m_Target.IsAlive()) Log.Error($"{this}: the insect has no target (m_Target); it stays where it is.", this);
    }

    protected override void OnFixedUpdate()
    {
        var aimAt = target.IsAlive() ? target : null;
        if (aimAt is null) return;
        float dt = Time.FixedDeltaTime;
        var transform = Transform;
        var position = transform.Position;
        var centre = aimAt.Position;

        _distanceClock = Advance(_distanceClock, dt, m_Distance);
        _heightClock = Advance(_heightClock, dt, m_Height);
        float r = m_Distance.Evaluate(_distanceClock) * m_DistanceAddScale.Y + m_DistanceAddScale.X;
        float h = m_Height.Evaluate(_heightClock) * m_HeightAddScale.Y + m_HeightAddScale.X;

        // The aim is the point of the circle of radius r about the target a quarter turn ahead of the insect:
        // out from the target toward the insect, and as far again to its side. (Aiming at the side of the target
        // alone draws the insect in with every step, until it hovers over the target.)
        var outward = MathX.SafeNormalize((position - centre).Flattened());
        if (outward == Vector3.Zero) outward = MathX.SafeNormalize(transform.Forward.Flattened());
        if (outward == Vector3.Zero) outward = Vector3.UnitX;
        var side = Vector3.Cross(Vector3.UnitY, -outward);
        if (m_Reverse) side = -side;
        var aim = centre + (outward + side) * r + Vector3.UnitY * h;

        var toAim = aim - position;
        if (toAim.LengthSquared() > 1e-12f) transform.Rotation = Rotations.LookRotation(toAim, Vector3.UnitY);
        transform.Position = MathX.MoveTowards(position, aim, m_Speed * dt);
    }

    private static float Advance(float clock, float dt, AnimationCurve curve)
    {
        float length = curve.LastKeyTime;
        return length > 0f ? MathX.Repeat(clock + dt, length) : 0f;
    }

    public override void Rewind()
    {
        target = m_Target;
        _distanceClock = _heightClock = 0f;
        RestorePose(Transform, _rewindParent, _rewindPosition, _rewindEulers);
        // Its wings beat from where they did when it was loaded.
        var animator = GetComponent<Animator>();
        if (animator.IsAlive()) animator.Rebind();
    }
}
