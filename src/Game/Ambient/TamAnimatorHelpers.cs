using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Lets an animation raise an alert: an event "OnAlert" whose object is an alert asset invokes it.</summary>
public sealed class TamAnimatorAlerts : Component
{
    public void OnAlert(AnimationEvent animationEvent)
    {
        if (animationEvent?.objectReferenceParameter is RyAlertAsset alert) alert.Invoke(this);
    }
}

/// <summary>Hands the animation events "OnEvent" of its object to a handler set at run time (by a component sequence).</summary>
public sealed class TamAnimatorEventRelay : Component
{
    [NonSerialized] public Action<AnimationEvent>? m_PassThrough;

    public void OnEvent(AnimationEvent animationEvent)
    {
        if (animationEvent is not null) m_PassThrough?.Invoke(animationEvent);
    }
}

/// <summary>Plays states of one animator layer and sets its bools, for inspector-bound events.</summary>
public sealed class TamAnimatorLayer : Component
{
    public Animator? m_Animator;
    public int m_Layer = 1;
    public float m_CrossfadeTime = 0.2f;

    protected override void OnCreate()
    {
        if (!m_Animator.IsAlive()) m_Animator = GetComponent<Animator>();
        if (m_Animator is null) Log.Error($"Animator not available from: {this}", this);
    }

    private Animator? Live => m_Animator.IsAlive() ? m_Animator : null;

    /// <summary>Plays the state from its start.</summary>
    [ContentCallable]
    public void Play(string id) => Live?.Play(id, m_Layer, 0f);

    /// <summary>Shows the state's last pose.</summary>
    [ContentCallable]
    public void PoseAtEnd(string id) => Live?.Play(id, m_Layer, 1f);

    [ContentCallable]
    public void Crossfade(string id) => Live?.CrossFadeInFixedTime(id, m_CrossfadeTime, m_Layer);

    [ContentCallable]
    public void BoolOn(string id) => Live?.SetBool(id, true);

    [ContentCallable]
    public void BoolOff(string id) => Live?.SetBool(id, false);

    [ContentCallable]
    public void BoolToggle(string id)
    {
        if (Live is { } a) a.SetBool(id, !a.GetBool(id));
    }
}

/// <summary>
/// Plays sounds from animation events "OnSoundEffect" whose whole number is <see cref="m_Index"/>: a
/// sound-effect asset on <see cref="m_AudioSource"/>, or a clip once on the object's own audio source. The
/// event's number is the volume (0 is full).
/// </summary>
public sealed class TamAnimatorSoundEffects : Component
{
    public AudioSource? m_AudioSource;
    public int m_Index;

    // Pitch, volume and variation come from numbers of its own: an animation's sounds never move the game's.
    [NonSerialized] private RandomSource? _random;

    protected override void OnCreate()
    {
        if (!m_AudioSource.IsAlive()) m_AudioSource = GetComponent<AudioSource>();
        _random = RandomSource.For(this);
    }

    public void OnSoundEffect(AnimationEvent animationEvent)
    {
        if (animationEvent is null || !m_AudioSource.IsAlive() || animationEvent.intParameter != m_Index) return;
        float volume = animationEvent.floatParameter == 0f ? 1f : animationEvent.floatParameter;
        switch (animationEvent.objectReferenceParameter)
        {
            case RySoundEffectAsset effect:
                effect.Play(m_AudioSource, volume, _random ??= RandomSource.For(this));
                break;
            case AudioClip clip:
                GetComponent<AudioSource>()?.PlayOneShot(clip, volume);
                break;
        }
    }
}

/// <summary>
/// Scrubs the current animation of layer 0 toward a target point (a gate opening as far as a lever is
/// pulled), smoothed so it eases there.
/// </summary>
public sealed class TamAnimatorTargeted : TamRewind
{
    public Animator? m_Animator;
    public float m_InitialNormalizedTime;
    public float m_TargetNormalizedTime;
    /// <summary>Seconds the smoothing takes, roughly.</summary>
    public float m_Smoothing = 1f;

    [NonSerialized] public float m_Velocity;
    [NonSerialized] private float _startTarget;

    /// <summary>The normalised time to scrub to.</summary>
    public float targetTime { set => m_TargetNormalizedTime = value; }

    protected override void OnCreate()
    {
        if (!m_Animator.IsAlive()) m_Animator = GetComponent<Animator>();
        if (m_Animator is null) Log.Error($"Animator not available from: {this}", this);
        m_Velocity = 0f;
        _startTarget = m_TargetNormalizedTime;
    }

    protected override void OnUpdate()
    {
        if (!m_Animator.IsAlive() || Time.DeltaTime <= 0f) return;
        var state = m_Animator.GetCurrentAnimatorStateInfo(0);
        if (!state.isValid) return;
        float time = Smoothing.SmoothDamp(state.normalizedTime, m_TargetNormalizedTime, ref m_Velocity, MathF.Max(m_Smoothing, 1e-4f), Time.DeltaTime);
        m_Animator.Play(state.fullPathHash, 0, time);
    }

    /// <summary>A restart stops the easing and aims again where the scene started.</summary>
    public override void Rewind()
    {
        m_Velocity = 0f;
        m_TargetNormalizedTime = _startTarget;
    }

    public override int GetRewindPriority() => 0;
}

/// <summary>
/// On an animator state (the idle of a character): every few seconds, while the animator float named by
/// <see cref="m_FloatZeroCondition"/> is 0 (or always when it is empty), cross-fades a layer to one of
/// <see cref="m_States"/> at random, never the same one twice running when there are two or more.
/// </summary>
public sealed class TamtateMachine : StateBehaviour
{
    public System.Numerics.Vector2 m_Interval = new(5f, 10f);
    public string m_FloatZeroCondition = "";
    public int m_Layer;
    public string[] m_States = Array.Empty<string>();
    public int m_LastIndex = -1;
    public float m_IntervalTime;

    private const float CrossfadeSeconds = 0.25f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        m_IntervalTime = Draw(animator);
        if (m_IntervalTime <= 0f) PlayRandom(animator);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float before = m_IntervalTime;
        // The interval is counted on the game's frame time, not the animator's: a hurried animator does not
        // glance sooner, and a frozen one still glances when its time comes.
        m_IntervalTime -= animator.Time.DeltaTime;
        if (before <= 0f || m_IntervalTime > 0f) return;
        m_IntervalTime = Draw(animator);
        if (m_FloatZeroCondition.Length == 0 || animator.GetFloat(m_FloatZeroCondition) == 0f) PlayRandom(animator);
    }

    private float Draw(Animator animator) => animator.Random.Range(m_Interval.X, m_Interval.Y);

    private void PlayRandom(Animator animator)
    {
        int count = m_States.Length;
        if (count == 0) return;
        int index = animator.Random.Range(0, count);
        while (count >= 2 && index == m_LastIndex) index = animator.Random.Range(0, count);
        animator.CrossFadeInFixedTime(m_States[index], CrossfadeSeconds, m_Layer);
        m_LastIndex = index;
    }
}
