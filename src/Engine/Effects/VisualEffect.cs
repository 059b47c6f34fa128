using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>One live particle of a <see cref="VisualEffect"/>.</summary>
public struct Particle
{
    /// <summary>World position (or local to the emitter for a <see cref="SimulationSpace.LOCAL"/> effect).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>The axis a mesh particle tumbles about.</summary>
    public Vector3 Axis;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Turn in degrees (about the view axis for a billboard).</summary>
    public float Angle;
    public float Spin;
    /// <summary>Where the particle reads the flutter noise.</summary>
    public float Phase;
    public Color Color;

    /// <summary>How far through its life the particle is, 0 to 1.</summary>
    public readonly float Life => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Plays a <see cref="VisualEffectAsset"/>: emits particles from this object while playing and flies every
/// live one each frame, in game time. The simulation runs headless; the desktop draws what it leaves.
/// </summary>
/// <remarks>
/// The particles live in a pool made once, at the asset's size, so a frame allocates nothing. The effect
/// draws its random numbers from a stream of its own, seeded from <see cref="m_Seed"/> (or from the object's
/// path) when it is created and again by <see cref="Reinit"/>: an effect plays the same way every time it
/// is re-initialised, and never moves the world's gameplay random numbers.
/// </remarks>
public sealed class VisualEffect : Component
{
    public VisualEffectAsset? m_Asset;
    /// <summary>Start playing when the scene loads (and again when the effect is put back to its start).</summary>
    public bool m_PlayOnAwake;
    /// <summary>Seed of the effect's own random numbers; 0 takes one from the object's path.</summary>
    public int m_Seed;
    /// <summary>Multiplied on every particle's colour.</summary>
    public Color m_Tint = Color.White;
    /// <summary>Multiplies the particles' sizes, speeds and the emitter's shape.</summary>
    public float m_Scale = 1f;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private RandomSource _random = new(1);
    private int _seedInUse;
    private float _time;
    // Seconds simulated since the last Reinit: the effect's own clock, so it plays alike after every Reinit.
    private float _clock;
    private float _emitDebt;
    private int _nextBurst;
    private bool _emitting;
    private VisualEffectAsset? _pooledFor;

    /// <summary>True while the effect emits.</summary>
    public bool isPlaying => _emitting;

    /// <summary>Particles alive now.</summary>
    public int aliveParticleCount => _count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool isActive => _emitting || _count > 0;

    /// <summary>Seconds since the effect last started playing (within a loop, since the loop began).</summary>
    public float time => _time;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    protected internal override void OnCreate()
    {
        _seedInUse = m_Seed != 0 ? m_Seed : StableHash(Transform.HierarchyPath);
        _random.Seed(_seedInUse);
        EnsurePool();
        if (m_PlayOnAwake) Play();
    }

    /// <summary>Starts emitting from the beginning: bursts fire again. Live particles fly on.</summary>
    [ContentCallable]
    public void Play()
    {
        EnsurePool();
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        _emitting = m_Asset is not null;
        // Bursts at time 0 leave at once, so a play shows in the frame it was asked for.
        if (_emitting) EmitBursts();
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    [ContentCallable]
    public void Stop() => _emitting = false;

    /// <summary>Puts the effect back to before it first played: no particles, not emitting, its random numbers from the start.</summary>
    [ContentCallable]
    public void Reinit()
    {
        _count = 0;
        _emitting = false;
        _time = 0f;
        _clock = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        _random.Seed(_seedInUse);
        EnsurePool();
    }

    /// <summary>As the scene loaded it: re-initialised, and playing again if it plays when loaded.</summary>
    public void ResetToStart()
    {
        Reinit();
        if (m_PlayOnAwake) Play();
    }

    /// <summary>Moves the emitter to a transform's world position; particles already out stay where they are.</summary>
    [ContentCallable]
    public void MoveTo(Transform? target)
    {
        if (target.IsAlive()) Transform.Position = target.Position;
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by a time step: the flight of every particle, then emission.</summary>
    public void Simulate(float dt)
    {
        var asset = m_Asset;
        if (asset is null || !(dt > 0f)) return;
        if (!ReferenceEquals(asset, _pooledFor)) EnsurePool();

        // The living fly first; those born in this step start where they are born.
        var gravity = World.Physics.Gravity * asset.m_Gravity + asset.m_Acceleration * m_Scale;
        float keep = MathF.Max(0f, 1f - asset.m_Drag * dt);
        float flutter = asset.m_Flutter * m_Scale;
        _clock += dt;
        float now = _clock;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            var a = gravity;
            if (flutter != 0f)
            {
                float t = now * 1.7f + p.Phase;
                a += new Vector3(Noise.Perlin(t) - 0.5f, 0f, Noise.Perlin(t + 97.3f) - 0.5f) * (2f * flutter);
            }
            p.Velocity = (p.Velocity + a * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }

        if (_emitting)
        {
            _time += dt;
            _emitDebt += MathF.Max(0f, asset.m_Rate) * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn(asset);
            EmitBursts();
            if (_time >= asset.m_Duration)
            {
                if (asset.m_Loop && asset.m_Duration > 0f)
                {
                    _time -= asset.m_Duration;
                    _nextBurst = 0;
                    EmitBursts();
                }
                else _emitting = false;
            }
        }
    }

    // Every burst not yet fired whose time has come (the asset keeps them in time order).
    private void EmitBursts()
    {
        var bursts = m_Asset!.m_Bursts;
        for (; _nextBurst < bursts.Length && bursts[_nextBurst].m_Time <= _time; _nextBurst++)
            for (int i = 0; i < bursts[_nextBurst].m_Count; i++) Spawn(m_Asset);
    }

    private void Spawn(VisualEffectAsset asset)
    {
        if (_count >= _pool.Length) return;
        var r = _random;
        Vector3 local, direction;
        float radius = asset.m_Radius * m_Scale;
        switch (asset.m_Shape)
        {
            case EffectShape.SPHERE:
                direction = r.OnUnitSphere;
                local = direction * radius * MathF.Cbrt(r.Value);
                break;
            case EffectShape.HEMISPHERE:
                direction = r.OnUnitSphere;
                direction.Y = MathF.Abs(direction.Y);
                local = direction * radius * MathF.Cbrt(r.Value);
                break;
            case EffectShape.CONE:
            {
                var disc = r.InsideUnitCircle;
                local = new Vector3(disc.X, 0f, disc.Y) * radius;
                float spread = MathF.Tan(Math.Clamp(asset.m_Angle, 0f, 89f) * Rotations.Deg2Rad);
                direction = Vector3.Normalize(new Vector3(disc.X * spread, 1f, disc.Y * spread));
                break;
            }
            case EffectShape.BOX:
                local = new Vector3(r.Range(-0.5f, 0.5f), r.Range(-0.5f, 0.5f), r.Range(-0.5f, 0.5f)) * asset.m_BoxSize * m_Scale;
                direction = Vector3.UnitY;
                break;
            default:
                local = Vector3.Zero;
                direction = r.OnUnitSphere;
                break;
        }
        float speed = r.Range(asset.m_Speed.X, asset.m_Speed.Y) * m_Scale;
        var colors = asset.m_Colors;
        var color = colors is { Length: > 0 } ? colors[r.Range(0, colors.Length)] : Color.White;
        float spin = r.Range(asset.m_Spin.X, asset.m_Spin.Y);
        if (r.Bool) spin = -spin;
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-3f, r.Range(asset.m_Lifetime.X, asset.m_Lifetime.Y)),
            Size = r.Range(asset.m_Size.X, asset.m_Size.Y) * m_Scale,
            Angle = r.Range(0f, 360f),
            Spin = spin,
            Axis = r.OnUnitSphere,
            Phase = r.Range(0f, 200f),
            Color = color,
        };
        if (asset.m_Space == SimulationSpace.LOCAL)
        {
            p.Position = local;
            p.Velocity = direction * speed;
        }
        else
        {
            var t = Transform;
            p.Position = t.TransformPoint(local);
            p.Velocity = t.TransformDirection(direction) * speed;
        }
        _pool[_count++] = p;
    }

    private void EnsurePool()
    {
        _pooledFor = m_Asset;
        int size = m_Asset?.PoolSize ?? 0;
        if (_pool.Length == size) return;
        var pool = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_pool, pool, _count);
        _pool = pool;
    }

    /// <summary>A hash of a text that is the same in every run (the runtime's own string hash is not).</summary>
    public static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h == 0 ? 1 : (int)h;
    }
}
