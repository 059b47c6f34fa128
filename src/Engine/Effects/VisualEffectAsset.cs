using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>Where new particles start, around the emitter.</summary>
public enum EffectShape
{
    /// <summary>At the emitter, flying in every direction.</summary>
    POINT,
    /// <summary>Inside a sphere of <see cref="VisualEffectAsset.m_Radius"/>, flying outwards.</summary>
    SPHERE,
    /// <summary>Inside the upper half of the sphere, flying outwards and upwards.</summary>
    HEMISPHERE,
    /// <summary>On a disc of <see cref="VisualEffectAsset.m_Radius"/> facing the emitter's up, flying up within <see cref="VisualEffectAsset.m_Angle"/> of it.</summary>
    CONE,
    /// <summary>Inside a box of <see cref="VisualEffectAsset.m_BoxSize"/>, flying along the emitter's up.</summary>
    BOX,
}

/// <summary>How particles are drawn.</summary>
public enum ParticleRender
{
    /// <summary>A soft round sprite that faces the camera.</summary>
    BILLBOARD,
    /// <summary>A small shaded shape (<see cref="VisualEffectAsset.m_Mesh"/>) that tumbles as it flies.</summary>
    MESH,
}

/// <summary>How particles lay over what is behind them.</summary>
public enum ParticleBlend
{
    ALPHA,
    /// <summary>Light added: sparkles and glows.</summary>
    ADDITIVE,
}

/// <summary>Particles fly in the world, or move along with their emitter.</summary>
public enum SimulationSpace
{
    WORLD,
    LOCAL,
}

/// <summary>A number of particles emitted at once, at a time after the effect starts playing.</summary>
public sealed class EffectBurst
{
    public float m_Time;
    public int m_Count = 10;
}

/// <summary>
/// The recipe of a particle effect, loaded from content (content/effects/): how particles are emitted,
/// how they fly and how they look over their life. <see cref="VisualEffect"/> plays it.
/// </summary>
public sealed class VisualEffectAsset : Asset
{
    /// <summary>The most particles a billboard effect may keep alive (its pool is made once at this size).</summary>
    public const int MaxBillboards = 4096;

    /// <summary>The most particles a mesh effect may keep alive.</summary>
    public const int MaxMeshes = 1024;

    // ---- emission ----

    /// <summary>Seconds the effect emits for after it starts playing.</summary>
    public float m_Duration = 1f;
    /// <summary>Start again after <see cref="m_Duration"/> (bursts included) until stopped.</summary>
    public bool m_Loop;
    /// <summary>Particles per second while emitting.</summary>
    public float m_Rate;
    public EffectBurst[] m_Bursts = Array.Empty<EffectBurst>();
    /// <summary>The pool: at most this many particles live at once; further ones are not emitted.</summary>
    public int m_MaxParticles = 100;

    // ---- start ----

    public EffectShape m_Shape = EffectShape.POINT;
    public float m_Radius = 0.1f;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float m_Angle = 25f;
    public Vector3 m_BoxSize = new(1f, 0f, 1f);
    /// <summary>Seconds a particle lives: minimum, maximum.</summary>
    public Vector2 m_Lifetime = new(1f, 1f);
    /// <summary>Start speed in units per second: minimum, maximum.</summary>
    public Vector2 m_Speed = new(1f, 1f);
    /// <summary>Start size (a billboard's width, a mesh's edge) in units: minimum, maximum.</summary>
    public Vector2 m_Size = new(0.1f, 0.1f);
    /// <summary>Turning rate in degrees per second: minimum, maximum (either way round).</summary>
    public Vector2 m_Spin = Vector2.Zero;
    /// <summary>Each particle takes one of these colours at random; none means white.</summary>
    public Color[] m_Colors = Array.Empty<Color>();

    // ---- flight ----

    /// <summary>Multiplies the world's gravity.</summary>
    public float m_Gravity;
    /// <summary>A steady acceleration of its own (smoke rising, leaves carried off), in units per second squared.</summary>
    public Vector3 m_Acceleration;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float m_Drag;
    /// <summary>Strength of a smooth wandering push (leaves fluttering), in units per second squared.</summary>
    public float m_Flutter;

    // ---- look ----

    /// <summary>Size over life (life runs 0 to 1), a factor on the start size; none keeps it.</summary>
    public AnimationCurve? m_SizeOverLife;
    /// <summary>Colour over life, keys spread evenly from birth to death, multiplied on the particle's colour; none keeps it.</summary>
    public Color[] m_ColorOverLife = Array.Empty<Color>();
    public ParticleRender m_Render = ParticleRender.BILLBOARD;
    public MeshShape m_Mesh = MeshShape.Box;
    public ParticleBlend m_Blend = ParticleBlend.ALPHA;
    public SimulationSpace m_Space = SimulationSpace.WORLD;

    /// <summary>The pool size, within what one draw call can hold.</summary>
    public int PoolSize => Math.Clamp(m_MaxParticles, 0, m_Render == ParticleRender.MESH ? MaxMeshes : MaxBillboards);

    protected internal override void OnLoaded()
    {
        int cap = m_Render == ParticleRender.MESH ? MaxMeshes : MaxBillboards;
        if (m_MaxParticles > cap)
            Log.Warning($"{Path}: field 'm_MaxParticles': {m_MaxParticles} is more than a {m_Render.ToString().ToLowerInvariant()} effect can draw at once; {cap} are kept.");
        if (m_MaxParticles < 0) Log.Error($"{Path}: field 'm_MaxParticles': {m_MaxParticles} is below 0; the effect emits nothing.");
        if (m_Mesh == MeshShape.Custom) Log.Error($"{Path}: field 'm_Mesh': a particle needs a built-in shape; Box is drawn.");
        if (m_Mesh == MeshShape.Custom) m_Mesh = MeshShape.Box;
        // Ranges written high to low are read as the range between them.
        m_Lifetime = Ordered(m_Lifetime);
        m_Speed = Ordered(m_Speed);
        m_Size = Ordered(m_Size);
        m_Spin = Ordered(m_Spin);
        m_Bursts = (m_Bursts ?? Array.Empty<EffectBurst>()).Where(b => b is not null).OrderBy(b => b.m_Time).ToArray();
        m_Colors ??= Array.Empty<Color>();
        m_ColorOverLife ??= Array.Empty<Color>();
        if (!(m_Duration > 0f)) m_Duration = m_Loop ? 1f : 0f;
    }

    private static Vector2 Ordered(Vector2 v) => v.Y < v.X ? new Vector2(v.Y, v.X) : v;

    /// <summary>The size factor at a point of life (0 to 1).</summary>
    public float SizeAt(float life) => m_SizeOverLife is { Length: > 0 } curve ? MathF.Max(0f, curve.Evaluate(life)) : 1f;

    /// <summary>The colour factor at a point of life (0 to 1).</summary>
    public Color ColorAt(float life)
    {
        var keys = m_ColorOverLife;
        if (keys is null || keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(life, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }
}
