using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Starts a looping ambient sound at a random point, so that loops in one scene do not play in step.</summary>
public sealed class TamAudioAmbiance : Component
{
    public AudioSource? m_Source;
    public bool m_RandomizeTimeAtStart = true;

    protected override void OnCreate()
    {
        if (m_Source is null) m_Source = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        if (!m_RandomizeTimeAtStart || !m_Source.IsAlive() || !m_Source.m_Clip.IsAlive()) return;
        // From the sound's own random numbers: where a loop starts never moves the world's.
        m_Source.time = AudioSystem.Of(World).Random.Range(0f, m_Source.m_Clip.length);
    }
}

/// <summary>
/// Drives a sound's volume from how fast an object moves or turns (a rolling cart, a spinning wheel): each
/// speed maps linearly onto a volume, the louder of the two wins, and the volume eases toward it.
/// </summary>
public sealed class TamAudioRamp : Component
{
    public AudioSource? m_AudioSource;
    public Transform? m_Transform;
    /// <summary>Speeds (units a second) mapped onto <see cref="m_VelocityRamp"/>; equal ends switch speed off.</summary>
    public Vector2 m_VelocityRange = new(0f, 0f);
    public Vector2 m_VelocityRamp = new(0f, 1f);
    public bool m_VelocityLocal;
    /// <summary>Turning rates (degrees a second) mapped onto <see cref="m_SpinRamp"/>; equal ends switch turning off.</summary>
    public Vector2 m_SpinRange = new(0f, 0f);
    public Vector2 m_SpinRamp = new(0f, 1f);
    public bool m_SpinLocal;
    /// <summary>Volume change a second: x rising, y falling.</summary>
    public Vector2 m_VolumeAccel = new(1f, 1f);
    [NonSerialized] public Vector3 m_Position;
    [NonSerialized] public Vector3 m_Euler;

    protected override void OnCreate()
    {
        if (m_AudioSource is null) m_AudioSource = GetComponent<AudioSource>();
        if (m_Transform is null) m_Transform = Transform;
        m_Position = Position3();
        m_Euler = Euler3();
    }

    protected override void OnUpdate()
    {
        if (!m_AudioSource.IsAlive() || !m_Transform.IsAlive()) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float v = 0f;
        if (m_VelocityRange.X != m_VelocityRange.Y)
        {
            var p = Position3();
            float speed = Vector3.Distance(p, m_Position) / dt;
            m_Position = p;
            v = MathF.Max(0f, Map(speed, m_VelocityRange, m_VelocityRamp));
        }
        if (m_SpinRange.X != m_SpinRange.Y)
        {
            var e = Euler3();
            float rate = (e - m_Euler).Length() / dt;
            m_Euler = e;
            v = MathF.Max(v, Map(rate, m_SpinRange, m_SpinRamp));
        }
        float current = m_AudioSource.m_Volume;
        float accel = v > current ? m_VolumeAccel.X : m_VolumeAccel.Y;
        m_AudioSource.m_Volume = MathX.MoveTowards(current, v, accel * dt);
    }

    // Linear and not clamped above: faster than the range is louder than the ramp's end.
    private static float Map(float x, Vector2 range, Vector2 ramp) => ramp.X + (x - range.X) * (ramp.Y - ramp.X) / (range.Y - range.X);

    private Vector3 Position3() => m_VelocityLocal ? m_Transform!.LocalPosition : m_Transform!.Position;

    private Vector3 Euler3() => m_SpinLocal ? m_Transform!.LocalEulerAngles : m_Transform!.EulerAngles;
}

/// <summary>
/// Footstep sounds by the ground under the foot, played when the walk animation's footstep events fire. The
/// default sound plays on every step, with the sound of each surface whose colliders hold the foot.
/// </summary>
/// <remarks>
/// Which step plays, and how loud and high, is drawn from the sound's own random numbers
/// (<see cref="AudioSystem.Random"/>): a character's steps never change what the world's random numbers give
/// the game next, so adding or removing footsteps leaves play exactly as it was.
/// </remarks>
public sealed class TamFootsteps : Component
{
    [Serializable]
    public sealed class Surface
    {
        /// <summary>The colliders of this kind of ground, filled by registrars.</summary>
        public RyCollectionAsset? m_Colliders;
        public RySoundEffectAsset? m_Effect;
    }

    public bool m_Debug;
    /// <summary>The foot's sound; the step is tested at its object's position.</summary>
    public AudioSource? m_Source;
    /// <summary>Footstep flags the events must share; 0 takes every footstep.</summary>
    public int m_Mask;
    public RySoundEffectAsset? m_Default;
    public Surface[] m_Surfaces = Array.Empty<Surface>();

    /// <summary>The animation event: its integer carries footstep flags, its float the volume (0: full).</summary>
    public void OnFootstep(AnimationEvent animationEvent)
    {
        if (!m_Source.IsAlive() || animationEvent is null) return;
        if (m_Mask != 0 && (m_Mask & animationEvent.intParameter) == 0) return;
        Play(animationEvent.floatParameter > 0f ? animationEvent.floatParameter : 1f);
    }

    public void Play(float volume)
    {
        if (!m_Source.IsAlive()) return;
        var random = AudioSystem.Of(World).Random;
        var p = m_Source.Transform.Position;
        foreach (var surface in m_Surfaces)
        {
            if (surface?.m_Colliders is not { Count: > 0 } colliders) continue;
            foreach (var c in colliders)
            {
                if (c is not Collider collider || !collider.IsAlive()) continue;
                if (Vector3.DistanceSquared(collider.ClosestPoint(p), p) >= 1e-10f) continue;
                if (m_Debug) Log.Info($"Footstep: {collider} {surface.m_Effect}", this);
                if (surface.m_Effect.IsAlive()) surface.m_Effect.Play(m_Source, volume, random, null);
                break;
            }
        }
        if (m_Default.IsAlive()) m_Default.Play(m_Source, volume, random, null);
    }
}
