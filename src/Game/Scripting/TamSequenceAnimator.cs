/*
 * Drives one animator as a step of a sequence. Execute looks the animator up through its asset,
 * then either sets a parameter on the spot or starts a routine that plays or waits on a state. The
 * sequence reads isExecuting as soon as Execute returns, so each routine raises it before its
 * first yield and lowers it at its end. A bool or integer is noted before it is first written, and
 * Rewind writes that note back.
 */
using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Plays, waits on and sets the parameters of an animator. While it plays, the animation events its
/// object's <see cref="TamAnimatorEventRelay"/> passes on fire the element's matching events. A restart
/// puts back the bool and integer parameters it set; played states and triggers are not undone.
/// </summary>
public sealed class TamSequenceAnimator : TamSequenceElement
{
    /// <summary>Seconds of the cross-fades the element starts.</summary>
    public const float CrossFadeSeconds = 0.25f;

    /// <summary>
    /// The parameter actions finish inside Execute and cost the sequence no frame; the play and
    /// wait actions run as routines that can hold it.
    /// </summary>
    public enum Action
    {
        PLAY = 0,
        WAIT_ON = 1,
        WAIT_FOR = 2,
        BOOL_ON = 3,
        BOOL_OFF = 4,
        BOOL_TOGGLE = 5,
        PLAY_WAIT = 6,
        INTEGER_SET = 7,
        INTEGER_OFFSET = 8,
        TRIGGER = 9,
        PLAY_IF_IDLE = 10,
        REPLAY = 11,
    }

    /// <summary>An animation event's text and the event it fires.</summary>
    public sealed class EventEntry
    {
        /// <summary>
        /// Compared exactly, case included, with the event's string parameter.
        /// </summary>
        public string m_Id = "";
        public BoundEvent m_Event = new();
    }

    public Action m_Action = Action.PLAY;
    public RyComponentAsset? m_Animator;
    /// <summary>The layer; for the integer actions, the value to write or add.</summary>
    public int m_Layer;
    /// <summary>The state or parameter name; for PLAY_WAIT, the state to play and the one to wait for, one space apart.</summary>
    public string m_State = "";
    /// <summary>
    /// Read by PLAY, REPLAY and PLAY_IF_IDLE: the element then ends once the transition is over
    /// instead of when the state has played through. The other actions ignore it.
    /// </summary>
    public bool m_Async;
    public EventEntry?[] m_Events = Array.Empty<EventEntry?>();

    /// <summary>
    /// Set by Execute even when no animator is found, and cleared by Rewind, which does nothing
    /// beyond the base's work without it.
    /// </summary>
    [NonSerialized] private bool m_Executed;
    // The parameter's value before the first run since the restart, when one was recorded.
    [NonSerialized] private bool _recorded;
    /// <summary>
    /// This and the integer below hold a meaningful value only while _recorded is set.
    /// </summary>
    [NonSerialized] private bool _bool;
    [NonSerialized] private int _integer;

    /// <summary>
    /// Made once, so each play hands the relay the same delegate.
    /// </summary>
    private readonly Action<AnimationEvent> _onEvent;

    public TamSequenceAnimator() => _onEvent = OnAnimationEvent;

    public override void Execute()
    {
        m_Executed = true;
        // Looked up anew on each run, so the element acts on the component the asset holds now.
        // When there is none, isExecuting stays false and the sequence moves on.
        var animator = m_Animator?.Find<Animator>();
        if (!animator.IsAlive())
        {
            NotAvailable(nameof(Animator), m_Animator);
            return;
        }
        switch (m_Action)
        {
            case Action.PLAY: StartRoutine(ExecutePlay(animator, false)); break;
            case Action.REPLAY: StartRoutine(ExecutePlay(animator, true)); break;
            case Action.PLAY_IF_IDLE:
                // On a busy layer nothing starts and the sequence goes straight on; it does not
                // wait for the layer to become idle.
                if (!IsPlaying(animator)) StartRoutine(ExecutePlay(animator, false));
                break;
            case Action.PLAY_WAIT: StartRoutine(ExecutePlayWait(animator)); break;
            case Action.WAIT_ON: StartRoutine(ExecuteWaitOn(animator)); break;
            case Action.WAIT_FOR: StartRoutine(ExecuteWaitFor(animator)); break;
            case Action.BOOL_ON:
                RecordBool(animator);
                animator.SetBool(m_State, true);
                break;
            case Action.BOOL_OFF:
                RecordBool(animator);
                animator.SetBool(m_State, false);
                break;
            case Action.BOOL_TOGGLE:
                // The note must come before the write. In a loop that starts at false, three
                // passes give true, false, true, and a restart puts back false.
                RecordBool(animator);
                animator.SetBool(m_State, !animator.GetBool(m_State));
                break;
            case Action.INTEGER_SET:
                RecordInteger(animator);
                animator.SetInteger(m_State, m_Layer);
                break;
            case Action.INTEGER_OFFSET:
                RecordInteger(animator);
                // Adds to the current value on each pass: from 2 with m_Layer 3, two passes give 5
                // then 8, and a restart returns to 2. Past the int range the sum wraps round
                // instead of throwing.
                animator.SetInteger(m_State, unchecked(animator.GetInteger(m_State) + m_Layer));
                break;
            case Action.TRIGGER: animator.SetTrigger(m_State); break;
        }
    }

    private void RecordBool(Animator animator)
    {
        // Only the first run since a restart records; a later pass of a loop would otherwise note
        // the element's own value as the one to restore.
        if (_recorded) return;
        _recorded = true;
        _bool = animator.GetBool(m_State);
    }

    private void RecordInteger(Animator animator)
    {
        if (_recorded) return;
        _recorded = true;
        _integer = animator.GetInteger(m_State);
    }

    // Layer m_Layer in a transition, or its state not yet played through once.
    private bool IsPlaying(Animator animator) =>
        animator.IsInTransition(m_Layer) || animator.GetCurrentAnimatorStateInfo(m_Layer).normalizedTime < 1f;

    private bool IsCurrent(Animator animator, string state) => animator.GetCurrentAnimatorStateInfo(m_Layer).IsName(state);

    private void MissingState(string state) =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Animator '{0}' is missing a state called '{1}'", m_Animator, state), this);

    private void HookEvents(Animator animator)
    {
        // Assigned, not added to, so the element that hooked last gets the events. Nothing here
        // unhooks it, which is why OnAnimationEvent checks isExecuting. Without a relay the state
        // still plays, but no entries fire.
        if (animator.GetComponent<TamAnimatorEventRelay>() is { } relay) relay.m_PassThrough = _onEvent;
    }

    private IEnumerator ExecutePlay(Animator animator, bool replay)
    {
        // Checked before isExecuting is raised, so a missing state is logged and does not hold the
        // sequence.
        if (!animator.HasState(m_Layer, m_State))
        {
            MissingState(m_State);
            yield break;
        }
        isExecuting = true;
        while (animator.IsAlive() && animator.IsInTransition(m_Layer)) yield return null;
        if (!animator.IsAlive()) { isExecuting = false; yield break; }
        HookEvents(animator);
        if (replay) animator.Play(m_State, 0, 0f);
        else animator.CrossFadeInFixedTime(m_State, CrossFadeSeconds, m_Layer);
        // Gives the animator a frame to take up the play; read at once, the layer might show no
        // transition yet and the wait below would be skipped.
        yield return null;
        while (animator.IsAlive() && animator.IsInTransition(m_Layer)) yield return null;
        if (m_Async)
        {
            isExecuting = false;
            yield break;
        }
        // Ends when the state has played through once or another state has replaced it, so a
        // looping state holds the sequence for one round only.
        while (animator.IsAlive() && IsCurrent(animator, m_State) && animator.GetCurrentAnimatorStateInfo(m_Layer).normalizedTime < 1f)
            yield return null;
        isExecuting = false;
    }

    private IEnumerator ExecutePlayWait(Animator animator)
    {
        // "Wave Idle" plays Wave and waits for Idle. A single name, or two spaces between the
        // names, does not give two parts and is refused.
        var states = (m_State ?? "").Split(' ');
        if (states.Length != 2)
        {
            Log.Error("Expected 2 tokens for the State parameter", this);
            yield break;
        }
        if (!animator.HasState(m_Layer, states[0]) || !animator.HasState(m_Layer, states[1]))
        {
            MissingState(m_State!);
            yield break;
        }
        isExecuting = true;
        HookEvents(animator);
        // The layer must leave this state before the second name is looked for. Playing "Wave
        // Idle" from Idle would otherwise find Idle still current and end at once.
        int before = animator.GetCurrentAnimatorStateInfo(m_Layer).fullPathHash;
        animator.CrossFadeInFixedTime(states[0], CrossFadeSeconds, m_Layer);
        while (animator.IsAlive() && animator.GetCurrentAnimatorStateInfo(m_Layer).fullPathHash == before) yield return null;
        while (animator.IsAlive() && !IsCurrent(animator, states[1])) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Waits only if the named state is current now; otherwise the loop is skipped and the element
    /// ends without costing a frame.
    /// </summary>
    private IEnumerator ExecuteWaitOn(Animator animator)
    {
        isExecuting = true;
        while (animator.IsAlive() && IsCurrent(animator, m_State) && animator.GetCurrentAnimatorStateInfo(m_Layer).normalizedTime < 1f)
            yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Waits for the state to become current, not for it to finish. There is no time limit: only
    /// the state's arrival, the animator's end, or a stop or restart of the sequence ends it.
    /// </summary>
    private IEnumerator ExecuteWaitFor(Animator animator)
    {
        isExecuting = true;
        while (animator.IsAlive() && !IsCurrent(animator, m_State)) yield return null;
        isExecuting = false;
    }

    /// <summary>An animation event passed on by the relay: while the element works, every entry with the event's text fires.</summary>
    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        // The relay may still hold this delegate after the element is done; events that arrive
        // then are dropped.
        if (!isExecuting || animationEvent is null) return;
        foreach (var entry in m_Events)
            if (entry is not null && entry.m_Id == animationEvent.stringParameter) entry.m_Event.Invoke(Log);
    }

    public override void Rewind()
    {
        base.Rewind();
        if (!m_Executed) return;
        m_Executed = false;
        bool recorded = _recorded;
        // Cleared before the animator is looked up, so even when it is gone the next run records a
        // fresh value.
        _recorded = false;
        if (!recorded) return;
        var animator = m_Animator?.Find<Animator>();
        if (!animator.IsAlive()) return;
        switch (m_Action)
        {
            case Action.BOOL_ON or Action.BOOL_OFF or Action.BOOL_TOGGLE: animator.SetBool(m_State, _bool); break;
            case Action.INTEGER_SET or Action.INTEGER_OFFSET: animator.SetInteger(m_State, _integer); break;
        }
    }

    protected override void CheckFields(ElementCheck check) => check.Asset(nameof(m_Animator), m_Animator);
}
