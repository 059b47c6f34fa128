using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>A point mass of a rope. Its transform is where it is, in world space.</summary>
public sealed class TamRopeParticle : Component
{
    public float m_Mass = 1f;
    /// <summary>Velocity multiplier applied every simulation step.</summary>
    public float m_Drag = 0.9f;
    /// <summary>Pinned: never moved by the simulation.</summary>
    public bool m_Fixed;
    /// <summary>Force gathered in the current step.</summary>
    [NonSerialized] public Vector3 m_Force;
    [NonSerialized] public Vector3 m_Velocity;
}

/// <summary>A spring between two rope particles.</summary>
public sealed class TamRopeSpring : Component
{
    /// <summary>One end; the particle on the spring's own object when left empty.</summary>
    public TamRopeParticle? m_ParticleA;
    public TamRopeParticle? m_ParticleB;
    /// <summary>Rest length.</summary>
    public float m_Length = 0.15f;
    /// <summary>Stiffness.</summary>
    public float m_Constant = 1f;

    protected override void OnCreate()
    {
        if (m_ParticleA is null) m_ParticleA = GetComponent<TamRopeParticle>();
    }
}

/// <summary>
/// A drawn piece of rope: stands at endpoint A, faces endpoint B and stretches its z scale to reach it
/// (its x and y scale are its thickness). Put the mesh on a child half a unit along z.
/// </summary>
public sealed class TamRopeSection : Component
{
    public Transform? m_EndpointA;
    public Transform? m_EndpointB;

    // After the rope has stepped in this frame.
    protected override void OnLateUpdate() => Follow();

    /// <summary>Lays the section from A to B now.</summary>
    public void Follow()
    {
        if (!m_EndpointA.IsAlive() || !m_EndpointB.IsAlive()) return;
        var a = m_EndpointA.Position;
        var d = m_EndpointB.Position - a;
        var t = Transform;
        t.Position = a;
        float length = d.Length();
        if (length > 1e-6f)
        {
            // Turn from the way it faces now, the shortest way: a rope hanging straight down does not spin
            // about itself as it sways.
            var from = t.Forward;
            var to = d / length;
            var axis = Vector3.Cross(from, to);
            float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
            if (axis.LengthSquared() > 1e-12f)
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot)) * t.Rotation);
            else if (dot < 0f) t.Rotation = Rotations.LookRotation(to);
        }
        var scale = t.LocalScale;
        t.LocalScale = new Vector3(scale.X, scale.Y, length);
    }
}

/// <summary>
/// A rope simulated as point masses joined by springs, in world space, with gravity, a gusting wind and
/// strong damping. The springs are the active ones below the rope; their particles are the rope's.
/// </summary>
/// <remarks>
/// <para>When enabled the rope is pre-warmed (simulated for <see cref="m_PreWarmTime"/> at once), so it
/// already hangs in its first visible frame. It then steps at the physics rate, each step capped at the
/// platform's maximum particle step.</para>
/// <para>The rope keeps its own clock: its steps and its wind count from its load or its last restart, so a
/// restart replays what the load did. A restart puts every particle back under the parent and at the
/// pose it loaded with, pinned as it was and at rest, and pre-warms again.</para>
/// </remarks>
public sealed class TamRope : TamRewind
{
    /// <summary>At most this many steps catch up in one frame (a long stall is not simulated in full).</summary>
    public const int MaxStepsPerFrame = 8;

    public Vector3 m_Gravity = new(0f, -9.81f, 0f);
    /// <summary>Wind force at full strength.</summary>
    public Vector3 m_Wind;
    /// <summary>How fast the wind's strength varies.</summary>
    public float m_WindVariation = 1f;
    /// <summary>Seconds simulated at once whenever the rope is enabled.</summary>
    public float m_PreWarmTime = 1f;

    [NonSerialized] public TamRopeSpring[] m_Springs = Array.Empty<TamRopeSpring>();
    [NonSerialized] public TamRopeParticle[] m_Particles = Array.Empty<TamRopeParticle>();

    private readonly record struct LoadedPose(Transform? Parent, Vector3 LocalPosition, Quaternion LocalRotation, bool Fixed);

    private LoadedPose[] _loaded = Array.Empty<LoadedPose>();
    private TamRopeSection[] _sections = Array.Empty<TamRopeSection>();
    // Sections turn from the way they face, so a restart starts them from where they loaded too.
    private (Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale)[] _sectionPoses = Array.Empty<(Vector3, Quaternion, Vector3)>();
    private float _clock;
    private float _accumulator;

    /// <summary>Seconds the rope has simulated since its load or its last restart (pre-warm included).</summary>
    public float simulatedTime => _clock;

    protected override void OnCreate()
    {
        var springs = new List<TamRopeSpring>();
        Object.GetComponentsInChildren(springs);
        var particles = new List<TamRopeParticle>();
        var seen = new HashSet<TamRopeParticle>();
        var used = new List<TamRopeSpring>();
        foreach (var s in springs)
        {
            if (s.m_ParticleA is null) s.m_ParticleA = s.GetComponent<TamRopeParticle>();
            if (!s.m_ParticleA.IsAlive() || !s.m_ParticleB.IsAlive())
            {
                Log.Error($"Rope spring {s} has no particle at {(s.m_ParticleA.IsAlive() ? "m_ParticleB" : "m_ParticleA")}: it is left out.", s);
                continue;
            }
            used.Add(s);
            if (seen.Add(s.m_ParticleA)) particles.Add(s.m_ParticleA);
            if (seen.Add(s.m_ParticleB)) particles.Add(s.m_ParticleB);
        }
        m_Springs = used.ToArray();
        m_Particles = particles.ToArray();
        _loaded = new LoadedPose[m_Particles.Length];
        for (int i = 0; i < m_Particles.Length; i++)
        {
            var p = m_Particles[i];
            _loaded[i] = new LoadedPose(p.Transform.Parent, p.Transform.LocalPosition, p.Transform.LocalRotation, p.m_Fixed);
        }
        var sections = new List<TamRopeSection>();
        Object.GetComponentsInChildren(sections, includeInactive: true);
        _sections = sections.ToArray();
        _sectionPoses = _sections.Select(x => (x.Transform.LocalPosition, x.Transform.LocalRotation, x.Transform.LocalScale)).ToArray();
    }

    protected override void OnEnable() => PreWarm();

    /// <summary>Simulates <see cref="m_PreWarmTime"/> seconds at once, in steps of the maximum particle step.</summary>
    public void PreWarm()
    {
        float step = MathF.Max(1e-4f, Time.MaximumParticleDeltaTime);
        // A number of steps, not a running sum: the sum of many small floats drifts.
        int steps = m_PreWarmTime > 0f ? (int)MathF.Ceiling(m_PreWarmTime / step - 1e-4f) : 0;
        for (int i = 0; i < steps; i++) Simulate(step);
        FollowSections();
    }

    protected override void OnUpdate()
    {
        float step = MathF.Min(MathF.Max(1e-4f, Time.FixedDeltaTime), MathF.Max(1e-4f, Time.MaximumParticleDeltaTime));
        float fixedStep = MathF.Max(1e-4f, Time.FixedDeltaTime);
        _accumulator += Time.DeltaTime;
        int n = 0;
        while (_accumulator >= fixedStep && n < MaxStepsPerFrame)
        {
            _accumulator -= fixedStep;
            Simulate(step);
            n++;
        }
        if (n == MaxStepsPerFrame && _accumulator >= fixedStep) _accumulator = 0f;
    }

    /// <summary>One simulation step: the springs pull, then every free particle moves.</summary>
    public void Simulate(float dt)
    {
        var springs = m_Springs;
        for (int i = 0; i < springs.Length; i++)
        {
            var s = springs[i];
            var a = s.m_ParticleA!;
            var b = s.m_ParticleB!;
            var d = b.Transform.Position - a.Transform.Position;
            float length = MathF.Max(d.Length(), 1e-4f);
            float f = s.m_Constant * (length - s.m_Length);
            var force = d / length * f;
            a.m_Force += force;
            b.m_Force -= force;
        }
        float noise = Noise.Perlin(_clock * m_WindVariation);
        var wind = m_Wind * noise;
        var particles = m_Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p.m_Fixed) p.m_Velocity = Vector3.Zero;
            else
            {
                float m = MathF.Max(p.m_Mass, 0.001f);
                var force = p.m_Force + m_Gravity * m + wind;
                p.m_Velocity = p.m_Drag * (p.m_Velocity + force / m * dt);
                var t = p.Transform;
                t.Position += p.m_Velocity * dt;
            }
            p.m_Force = Vector3.Zero;
        }
        _clock += dt;
    }

    private void FollowSections()
    {
        foreach (var s in _sections)
            if (s.IsAlive()) s.Follow();
    }

    public override void Rewind()
    {
        for (int i = 0; i < m_Particles.Length; i++)
        {
            var p = m_Particles[i];
            if (!p.IsAlive()) continue;
            var pose = _loaded[i];
            var t = p.Transform;
            t.SetParent(pose.Parent.IsAlive() ? pose.Parent : null, keepWorldPose: false);
            t.LocalPosition = pose.LocalPosition;
            t.LocalRotation = pose.LocalRotation;
            p.m_Fixed = pose.Fixed;
            p.m_Velocity = Vector3.Zero;
            p.m_Force = Vector3.Zero;
        }
        for (int i = 0; i < _sections.Length; i++)
        {
            if (!_sections[i].IsAlive()) continue;
            var t = _sections[i].Transform;
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = _sectionPoses[i];
        }
        _clock = 0f;
        _accumulator = 0f;
        if (IsActiveAndEnabled) PreWarm();
    }
}
