using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A cage hanging from a branch that falls, when its rope is cut (<see cref="CageFall"/>), onto the nearest
/// suitable spot: a catching spot lands it safely (it rides that spot's tile from then on), a losing spot loses
/// it (it sinks out of sight and the lost achievement is completed).
/// </summary>
/// <remarks>
/// The hanging cage leans away from the way it falls: a spot is suitable when it lies the other way from the
/// hanging cage's lean, and when the spot's own lean (its up, laid flat) does not point against it. Of the
/// suitable spots the nearest wins, a lean that differs from the cage's counting against it; a losing spot
/// wins only when it is strictly better than every catching spot.
/// </remarks>
public sealed class TamPuzzleJungle04 : TamRewind
{
    public TamMap? m_Map;
    public AudioSource? m_AudioSource;
    /// <summary>Completed when the cage falls onto a losing spot.</summary>
    public TamAchievementAsset? m_LostAchievement;
    public RySoundEffectAsset? m_CageBreakSfx;
    public RySoundEffectAsset? m_CageHitSfx;
    public RySoundEffectAsset? m_FallSfx;
    /// <summary>The cage that falls (hidden until it does).</summary>
    public Transform? m_CageFallen;
    /// <summary>The cage that hangs (hidden once it falls).</summary>
    public Transform? m_CageHanging;
    /// <summary>Where the fall starts from, and how the falling cage is turned there.</summary>
    public Transform? m_CageAnchor;
    /// <summary>Spots that catch the cage.</summary>
    public Transform?[] m_CageTargets = Array.Empty<Transform?>();
    /// <summary>Spots where the cage is lost.</summary>
    public Transform?[] m_CageFallTargets = Array.Empty<Transform?>();
    /// <summary>
    /// Receives where the cage went (optional; list it in the scene's TamVariableRevert so that it is part of where
    /// the puzzle stands): −1 while it hangs, the index of the catching spot it falls onto, or 100 plus the index
    /// of the losing spot.
    /// </summary>
    public RyIntegerAsset? m_FallVariable;

    /// <summary>The falling cage's downward speed.</summary>
    [NonSerialized] public float m_FallSpeed;
    /// <summary>The spot the cage falls onto; none when it is not falling.</summary>
    [NonSerialized] public Transform? m_Target;
    /// <summary>The spot is a losing one.</summary>
    [NonSerialized] public bool m_Missed;
    /// <summary>Seconds the lost cage goes on sinking.</summary>
    [NonSerialized] public float m_DropTime;

    // The falling cage's place as loaded, so a restart hangs everything back as it was.
    [NonSerialized] private Transform? m_FallenParent;
    [NonSerialized] private Vector3 m_FallenPosition;
    [NonSerialized] private Vector3 m_FallenEulers;
    [NonSerialized] private RandomSource? _soundRandom;

    private const float Horizontal = 3f, Gravity = 3f, Turn = 360f, SinkTime = 3f;

    /// <summary>The cage has fallen (it no longer hangs).</summary>
    public bool hasFallen => m_CageHanging.IsAlive() && !m_CageHanging.Object.ActiveSelf;

    protected override void OnCreate()
    {
        _soundRandom = RandomSource.For(this);
        if (!m_CageFallen.IsAlive() || !m_CageHanging.IsAlive() || !m_CageAnchor.IsAlive())
            Log.Error($"{this}: the script needs the falling cage, the hanging cage and the anchor (m_CageFallen, m_CageHanging, m_CageAnchor); the cage never falls.", this);
        if (m_CageFallen.IsAlive())
        {
            m_FallenParent = m_CageFallen.Parent;
            m_FallenPosition = m_CageFallen.LocalPosition;
            m_FallenEulers = m_CageFallen.LocalEulerAngles;
            m_CageFallen.Object.SetActive(false);
        }
    }

    /// <summary>
    /// How well a spot suits the hanging cage: lower is better; infinity when it is unsuitable (it lies the way
    /// the cage leans, or leans against it).
    /// </summary>
    public static float Score(Transform spot, Transform hanging)
    {
        var d = spot.Position - hanging.Position;
        float length = d.Length();
        var h = length > 0f ? new Vector3(d.X, 0f, d.Z) / length : Vector3.Zero;
        var u = MathX.SafeNormalize(hanging.Up.Flat());
        var v = MathX.SafeNormalize(spot.Up.Flat());
        float uv = Vector3.Dot(u, v);
        if (Vector3.Dot(h, u) > 0f || uv < 0f) return float.PositiveInfinity;
        return length + (1f - uv);
    }

    /// <summary>The spot the cage would fall onto now, and whether it is a losing one.</summary>
    public Transform? ChooseTarget(out bool missed)
    {
        missed = false;
        if (!m_CageHanging.IsAlive()) return null;
        Transform? best = null, firstCatch = null;
        float bestScore = float.PositiveInfinity;
        foreach (var spot in m_CageTargets ?? Array.Empty<Transform?>())
        {
            if (!spot.IsAlive()) continue;
            firstCatch ??= spot;
            float s = Score(spot, m_CageHanging);
            if (s < bestScore) { bestScore = s; best = spot; }
        }
        foreach (var spot in m_CageFallTargets ?? Array.Empty<Transform?>())
        {
            if (!spot.IsAlive()) continue;
            float s = Score(spot, m_CageHanging);
            if (s < bestScore) { bestScore = s; best = spot; missed = true; }
        }
        return best ?? firstCatch;
    }

    /// <summary>Cuts the cage down: it falls from the anchor onto the spot that suits it best. Once only, until a restart.</summary>
    [ContentCallable]
    public void CageFall()
    {
        if (!m_CageFallen.IsAlive() || !m_CageHanging.IsAlive() || !m_CageAnchor.IsAlive() || hasFallen) return;
        var target = ChooseTarget(out bool missed);
        var cage = m_CageFallen;
        cage.SetPositionAndRotation(m_CageAnchor.Position, m_CageAnchor.Rotation);
        m_CageHanging.Object.SetActive(false);
        cage.Object.SetActive(true);
        m_FallSpeed = 0f;
        m_DropTime = 0f;
        m_Missed = missed;
        m_Target = target;
        if (m_FallVariable.IsAlive()) m_FallVariable.Set(target is null ? -1 : missed ? 100 + Array.IndexOf(m_CageFallTargets, target) : Array.IndexOf(m_CageTargets, target));
        if (target is not null) cage.SetParent(target, keepWorldPose: true);
        else Log.Error($"{this}: the cage has no spot to fall onto (m_CageTargets, m_CageFallTargets); it stays where it broke loose.", this);
        PlaySound(m_CageBreakSfx);
    }

    private void PlaySound(RySoundEffectAsset? effect)
    {
        if (effect.IsAlive() && m_AudioSource.IsAlive()) effect.Play(m_AudioSource, 1f, _soundRandom ??= RandomSource.For(this));
    }

    protected override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        var cage = m_CageFallen.IsAlive() ? m_CageFallen : null;
        if (cage is null) return;

        if (m_Target.IsAlive())
        {
            m_FallSpeed += Gravity * delta;
            var p = cage.Position;
            var goal = m_Target.Position;
            var flat = MathX.MoveTowards(new Vector2(p.X, p.Z), new Vector2(goal.X, goal.Z), Horizontal * delta);
            float y = MathX.MoveTowards(p.Y, goal.Y, m_FallSpeed * delta);
            cage.Position = new Vector3(flat.X, y, flat.Y);
            cage.Rotation = Rotations.RotateTowards(cage.Rotation, m_Target.Rotation, Turn * delta);
            if (Vector3.DistanceSquared(cage.Position, goal) < 1e-10f)
            {
                if (m_Missed)
                {
                    if (m_LostAchievement.IsAlive()) m_LostAchievement.Complete();
                    PlaySound(m_FallSfx);
                    m_DropTime = SinkTime;
                }
                else PlaySound(m_CageHitSfx);
                m_Target = null;
            }
        }
        else if (m_Target is not null) m_Target = null; // its spot is gone: it stays where it is

        if (m_DropTime > 0f)
        {
            m_DropTime -= delta;
            cage.Position -= new Vector3(0f, m_FallSpeed * delta, 0f);
            if (m_DropTime <= 0f)
            {
                m_DropTime = 0f;
                cage.Object.SetActive(false);
            }
        }
    }

    public override void Rewind()
    {
        if (m_FallVariable.IsAlive()) m_FallVariable.Set(-1);
        m_Target = null;
        m_Missed = false;
        m_DropTime = 0f;
        m_FallSpeed = 0f;
        _soundRandom?.Seed(RandomSource.SeedOf(this));
        if (m_CageHanging.IsAlive()) m_CageHanging.Object.SetActive(true);
        if (m_CageFallen.IsAlive())
        {
            RestorePose(m_CageFallen, m_FallenParent, m_FallenPosition, m_FallenEulers);
            m_CageFallen.Object.SetActive(false);
        }
    }
}
