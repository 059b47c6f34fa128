using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Marlo: eats the snacks that reach its eating zone, one after another, and falls asleep after the last one
/// it needs. While it eats it holds the camera on itself and is locked, which puzzle scripts read as busy; a
/// sleeping Marlo stays locked.
/// </summary>
/// <remarks>
/// The animator plays "Idle", and the one-shot states "Eat", "Lick" and "Hic", which go back to "Idle" when
/// they end, and "Sleep", which goes on to "Sleeping". The eat clip calls <see cref="HideSnack"/> (an
/// animation event) at the bite.
/// </remarks>
public sealed class TamCharacterMarlo : TamCharacter
{
    /// <summary>Set true when Marlo falls asleep; reverted on restart.</summary>
    public RyBooleanAsset? m_Sleeping;

    /// <summary>Snacks inside it are eaten.</summary>
    public Collider? m_EatZone;

    /// <summary>Held on Marlo while it eats.</summary>
    public TamCamera? m_Camera;

    /// <summary>Snacks that make it sleepy.</summary>
    public int m_SnacksNeeded = 3;

    /// <summary>
    /// Receives the count of snacks eaten (optional; list it in the scene's TamVariableRevert so that it is part
    /// of where the puzzle stands).
    /// </summary>
    public RyIntegerAsset? m_EatenVariable;

    /// <summary>Every snack of the scene, active or not, collected when created.</summary>
    [NonSerialized] public TamMarloSnack[] m_Snacks = Array.Empty<TamMarloSnack>();

    /// <summary>The snack being eaten.</summary>
    [NonSerialized] public TamMarloSnack? m_SnackActive;

    /// <summary>Snacks eaten so far.</summary>
    [NonSerialized] public int m_SnacksEatten;

    // Where the camera's anchor stood when Marlo took the camera, to give it back there.
    [NonSerialized] private Vector3 m_CameraAnchor;
    [NonSerialized] private bool m_HoldsCamera;
    [NonSerialized] private bool m_Eating;

    private const float Fade = 0.25f;
    private static readonly string[] States = { "Idle", "Eat", "Lick", "Hic", "Sleep", "Sleeping" };
    private static readonly int IdleState = Animator.StringToHash("Idle");
    private static readonly int SleepingState = Animator.StringToHash("Sleeping");

    /// <summary>Marlo is eating (its routine runs).</summary>
    public bool isEating => m_Eating;

    /// <summary>Marlo has eaten its fill and sleeps.</summary>
    public bool isSleeping => m_SnacksEatten >= m_SnacksNeeded;

    protected override string Noun => "Marlo";

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Snacks = World.FindAll<TamMarloSnack>(includeInactive: true).ToArray();
        if (!m_EatZone.IsAlive())
            Log.Error($"{this}: Marlo has no eating zone (m_EatZone); it never eats.", this);
        if (!m_Animator.IsAlive())
            Log.Error($"{this}: Marlo has no animator (m_Animator); it eats without its animations.", this);
        else
            foreach (var state in States)
                if (!m_Animator.HasState(0, state))
                    Log.Error($"{this}: Marlo's animator has no state \"{state}\" on its first layer; it eats without that animation.", this);
    }

    protected override void OnStart()
    {
        // Marlo stands where content puts it; it only rides the tile under it.
        base.OnStart();
        // Snacks made with the scene's templates after Marlo's own creation are known by now.
        if (m_Snacks.Length == 0) m_Snacks = World.FindAll<TamMarloSnack>(includeInactive: true).ToArray();
    }

    /// <summary>Hides the snack being eaten (called at the bite, by the eat clip's animation event).</summary>
    [ContentCallable]
    public void HideSnack()
    {
        if (m_SnackActive.IsAlive()) m_SnackActive.Eat();
    }

    protected override void OnUpdate()
    {
        if (isLocked || m_Eating || SnackInZone() is null) return;
        StartRoutine(EatFn());
    }

    /// <summary>The first snack still there that lies inside the eating zone, or none.</summary>
    private TamMarloSnack? SnackInZone()
    {
        var zone = m_EatZone;
        if (!zone.IsAlive() || !zone.IsActiveAndEnabled) return null;
        foreach (var snack in m_Snacks)
            if (snack.IsAlive() && snack.isPresent && zone.Contains(snack.Transform.Position)) return snack;
        return null;
    }

    private IEnumerator EatFn()
    {
        m_Eating = true;
        isLocked = true;
        var camera = m_Camera.IsAlive() ? m_Camera : null;
        if (camera is not null && camera.m_Anchor.IsAlive())
        {
            m_CameraAnchor = camera.m_Anchor.Position;
            m_HoldsCamera = true;
            camera.MoveAnchor(Transform.Position);
            camera.SetTarget(null, 9f, 2f, 25f);
        }

        while (true)
        {
            var snack = SnackInZone();
            if (snack is null) break;
            m_SnackActive = snack;
            yield return PlayFn("Eat");
            // A bite the clip never announced still eats the snack: it is never counted twice.
            if (m_SnackActive.IsAlive() && m_SnackActive.isPresent) m_SnackActive.Eat();
            m_SnackActive = null;
            m_SnacksEatten++;
            if (m_EatenVariable.IsAlive()) m_EatenVariable.Set(m_SnacksEatten);
            if (m_SnacksEatten >= m_SnacksNeeded)
            {
                yield return PlayFn("Hic");
                yield return Wait.Seconds(0.5f);
                yield return PlayFn("Sleep", SleepingState);
                if (m_Sleeping.IsAlive()) m_Sleeping.Set(true);
                // Asleep it eats nothing more.
                break;
            }
            yield return PlayFn("Lick");
        }

        isLocked = m_SnacksEatten >= m_SnacksNeeded;
        if (camera is not null && m_HoldsCamera && camera.IsAlive())
        {
            if (camera.m_Anchor.IsAlive()) camera.m_Anchor.Position = m_CameraAnchor;
            camera.Detach();
        }
        m_HoldsCamera = false;
        m_Eating = false;
    }

    // Cross-fades to a state, then waits for the fade and until the animator has come to the state that ends
    // it ("Idle" for the one-shot states). Without an animator each takes a second.
    private IEnumerator PlayFn(string state, int end = 0)
    {
        if (end == 0) end = IdleState;
        var animator = m_Animator.IsAlive() ? m_Animator : null;
        if (animator is null || !animator.HasState(0, state) || !animator.HasState(0, end))
        {
            yield return Wait.Seconds(1f);
            yield break;
        }
        animator.CrossFadeInFixedTime(state, Fade, 0);
        yield return Wait.While(() => animator.IsInTransition(0));
        yield return Wait.Until(() => animator.GetCurrentAnimatorStateInfo(0).shortNameHash == end && !animator.IsInTransition(0));
    }

    public override void Rewind()
    {
        StopAllRoutines();
        m_Eating = false;
        // A meal cut short gives the camera back, and what it held is forgotten.
        if (m_HoldsCamera && m_Camera.IsAlive())
        {
            if (m_Camera.m_Anchor.IsAlive()) m_Camera.m_Anchor.Position = m_CameraAnchor;
            m_Camera.Detach();
        }
        m_HoldsCamera = false;
        m_CameraAnchor = default;
        isLocked = false;
        isMoving = false;
        isTurning = false;
        m_SnackActive = null;
        m_SnacksEatten = 0;
        if (m_EatenVariable.IsAlive()) m_EatenVariable.Set(0);
        if (m_Sleeping.IsAlive()) m_Sleeping.Revert();
        if (Object.ActiveInHierarchy && m_Animator.IsAlive() && m_Animator.HasState(0, "Idle")) m_Animator.Play("Idle", 0, 0f);
    }
}

/// <summary>A snack for Marlo: there while its renderer shows; eaten, it hides and plays its effect.</summary>
public sealed class TamMarloSnack : TamRewind
{
    /// <summary>The snack's look; the renderer on the same object when not set.</summary>
    public MeshRenderer? m_Renderer;

    /// <summary>Played when the snack is eaten (optional); the effect on the same object when not set.</summary>
    public VisualEffect? m_VisualEffect;

    /// <summary>The snack is still there to be eaten.</summary>
    public bool isPresent => m_Renderer.IsAlive() && m_Renderer.Enabled && Object.ActiveInHierarchy;

    protected override void OnCreate()
    {
        if (!m_Renderer.IsAlive()) m_Renderer = GetComponent<MeshRenderer>();
        if (!m_VisualEffect.IsAlive()) m_VisualEffect = GetComponent<VisualEffect>();
        if (!m_Renderer.IsAlive()) Log.Error($"{this}: the snack has no renderer (m_Renderer); Marlo never sees it.", this);
    }

    /// <summary>Hides the snack and plays its effect.</summary>
    [ContentCallable]
    public void Eat()
    {
        if (m_Renderer.IsAlive()) m_Renderer.Enabled = false;
        if (m_VisualEffect.IsAlive()) m_VisualEffect.Play();
    }

    public override void Rewind()
    {
        if (m_Renderer.IsAlive()) m_Renderer.Enabled = true;
    }
}
