/*
 * Drives an animator from a sequence and reads values back from one. Execute on the driving node
 * reads the animator and the operation, then either acts within the call or starts a routine. A
 * routine raises isExecuting while it waits over several frames and lowers it when the state is
 * done or the animator is gone. A play with events also subscribes to a relay on the animator's
 * object, and OnAnimationEvent turns matching event texts into further plays of the parent
 * sequence. The reading node has no Execute of its own: its value is worked out on each GetOutput
 * call.
 */
using System.Collections;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>
/// Drives an animator: plays, poses, freezes and waits on states, sets parameters and fires triggers. While it
/// plays a state it can turn the state's animation events into plays of its own sequence, one exit per event text.
/// </summary>
public sealed class RySequenceNodeAnimator : RySequenceNode
{
    public const string NodeContextMenu = "Animation/Animator (A)";
    public const char NodeHotKey = 'A';

    /// <summary>Most event exits a node can have.</summary>
    public const int MaxEvents = 4;

    public enum Operation
    {
        PLAY = 0,
        POSE = 1,
        STOP = 2,
        TRIGGER = 3,
        BOOLEAN = 4,
        INTEGER = 5,
        FLOAT = 6,
        HOLD = 7,
        WAIT = 8,
    }

    public enum IntegerOp
    {
        SET = 0,
        OFFSET = 1,
        MULTIPLY = 2,
        AND = 3,
        OR = 4,
        XOR = 5,
    }

    public enum FloatOp
    {
        SET = 0,
        OFFSET = 1,
        MULTIPLY = 2,
    }

    public enum BooleanOp
    {
        ON = 0,
        OFF = 1,
        TOGGLE = 2,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<int> m_Events;
    public readonly BindingInput<Animator?> m_Animator;
    public readonly BindingInput<string?> m_Parameter;
    public readonly BindingInput<int> m_Layer;
    public readonly BindingInput<float> m_TimeN;
    public readonly BindingInput<float> m_Crossfade;
    public readonly BindingInput<float> m_Speed;
    public readonly BindingInput<IntegerOp> m_IntegerOp;
    public readonly BindingInput<int> m_Integer;
    public readonly BindingInput<FloatOp> m_FloatOp;
    public readonly BindingInput<float> m_Float;
    public readonly BindingInput<BooleanOp> m_BooleanOp;
    public readonly BindingInput<bool> m_Asyncronous;

    /// <summary>The event exits, "M0" to "M3": each carries the text an animation event's string must equal.</summary>
    public readonly List<BindingMatch<string?>> m_Matches = new();

    /// <summary>The relay the node listens to while it plays a state with events; none otherwise.</summary>
    [NonSerialized] public RySequenceAnimatorEventsRelay? m_Relay;

    /// <summary>
    /// One delegate serves every play, so Subscribe and Unsubscribe are handed the same listener.
    /// </summary>
    private readonly Action<AnimationEvent> _onAnimationEvent;
    private string? _missing;

    public RySequenceNodeAnimator()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.PLAY, label: "", pin: false);
        // Which inputs are shown, and whether "Parameter" is called "State", depends on the
        // operation, so a change of it is passed on as a reconfiguration.
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Events = Input<int>("Events", pin: false);
        m_Events.m_Show = () => Is(Operation.PLAY);
        m_Events.m_Changed = OnEventsChanged;
        m_Animator = Input<Animator?>("Animator");
        m_Animator.m_Verify = () => m_Animator.m_Value is not null;
        m_Parameter = Input<string?>("Parameter");
        // One input serves both meanings: a state name for PLAY, POSE, HOLD and WAIT, a parameter
        // name for the rest.
        m_Parameter.m_Name = () => m_Operation.m_Value is Operation.PLAY or Operation.POSE or Operation.HOLD or Operation.WAIT ? "State" : "Parameter";
        m_Parameter.m_Show = () => !Is(Operation.STOP);
        m_Parameter.m_Verify = () => !string.IsNullOrEmpty(m_Parameter.m_Value);
        m_Layer = Input("Layer", 0);
        m_Layer.m_Show = () => m_Operation.m_Value is Operation.PLAY or Operation.POSE or Operation.HOLD or Operation.WAIT;
        m_TimeN = Input("TimeN", 0f);
        m_TimeN.m_Show = () => m_Operation.m_Value is Operation.PLAY or Operation.POSE;
        m_Crossfade = Input("Crossfade", 0.2f);
        m_Crossfade.m_Show = () => Is(Operation.PLAY);
        m_Speed = Input("Speed", 1f);
        m_Speed.m_Show = () => Is(Operation.PLAY);
        m_IntegerOp = Input("IntegerOp", IntegerOp.SET, label: "");
        m_IntegerOp.m_Show = () => Is(Operation.INTEGER);
        m_Integer = Input<int>("Integer", label: "Value");
        m_Integer.m_Show = () => Is(Operation.INTEGER);
        m_FloatOp = Input("FloatOp", FloatOp.SET, label: "");
        m_FloatOp.m_Show = () => Is(Operation.FLOAT);
        m_Float = Input<float>("Float", label: "Value");
        m_Float.m_Show = () => Is(Operation.FLOAT);
        m_BooleanOp = Input("BooleanOp", BooleanOp.ON, label: "");
        m_BooleanOp.m_Show = () => Is(Operation.BOOLEAN);
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = () => Is(Operation.PLAY);
        _onAnimationEvent = OnAnimationEvent;
    }

    public override string? NodeTitle => "Animator (A)";

    /// <summary>
    /// Indexes m_Matches directly and answers null past either end, so a caller can count up from 0
    /// until it gets null.
    /// </summary>
    public override Binding? GetDynamicBinding(int i) => i >= 0 && i < m_Matches.Count ? m_Matches[i] : null;

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    private bool Is(Operation operation) => m_Operation.m_Value == operation;

    /// <summary>Sets the number of event exits (0 to 4): exits are removed from the end or appended as "M" and their index.</summary>
    public void SetEvents(int count)
    {
        m_Events.m_Value = count;
        OnEventsChanged();
    }

    /// <summary>
    /// Brings m_Matches to the wanted length and writes the clamped count back to the input, so 7
    /// becomes 4 and -1 becomes 0. Going from 2 to 4 adds "M2" and "M3" and leaves the first two
    /// exits with their texts and links. An unchanged length returns before m_OnReconfigured is
    /// invoked.
    /// </summary>
    private void OnEventsChanged()
    {
        int count = Math.Clamp(m_Events.m_Value, 0, MaxEvents);
        m_Events.m_Value = count;
        if (count == m_Matches.Count) return;
        if (count == 0) m_Matches.Clear();
        while (m_Matches.Count > count) m_Matches.RemoveAt(m_Matches.Count - 1);
        while (m_Matches.Count < count) m_Matches.Add(Match<string?>("M" + m_Matches.Count));
        m_OnReconfigured?.Invoke();
    }

    /// <summary>
    /// Only PLAY, HOLD and WAIT start a routine and can keep the node executing; the other
    /// operations are finished when this call returns. A missing or destroyed animator is reported
    /// first, so the cases below can use it without a check.
    /// </summary>
    public override void Execute()
    {
        var animator = m_Animator.Read();
        var operation = m_Operation.Read();
        if (!animator.IsAlive())
        {
            NotAvailable(ref _missing, "Animator");
            return;
        }
        switch (operation)
        {
            case Operation.PLAY:
                StartRoutine(PlayFn(animator));
                break;
            case Operation.POSE:
                // Speed 0 keeps the state at the normalized time given to Play. It stays 0 on the
                // animator until something writes it again, as PLAY does with its "Speed" input.
                animator.speed = 0f;
                animator.Play(m_Parameter.Read() ?? "", m_Layer.Read(), m_TimeN.Read());
                break;
            case Operation.STOP:
                // Freezes through the speed alone: the state and the parameters are not touched.
                animator.speed = 0f;
                break;
            case Operation.TRIGGER:
                animator.SetTrigger(m_Parameter.Read() ?? "");
                break;
            case Operation.BOOLEAN:
            {
                string name = m_Parameter.Read() ?? "";
                switch (m_BooleanOp.Read())
                {
                    case BooleanOp.ON: animator.SetBool(name, true); break;
                    case BooleanOp.OFF: animator.SetBool(name, false); break;
                    case BooleanOp.TOGGLE: animator.SetBool(name, !animator.GetBool(name)); break;
                }
                break;
            }
            case Operation.INTEGER:
            {
                string name = m_Parameter.Read() ?? "";
                int value = m_Integer.Read();
                int current = animator.GetInteger(name);
                // With 6 in the parameter and an input of 3, SET gives 3, OFFSET 9, MULTIPLY 18,
                // AND 2, OR 7 and XOR 5. Sums and products that overflow wrap around instead of
                // throwing. An operation outside the enum gives null, and the parameter is then
                // not written.
                int? result = m_IntegerOp.Read() switch
                {
                    IntegerOp.SET => value,
                    IntegerOp.OFFSET => unchecked(value + current),
                    IntegerOp.MULTIPLY => unchecked(value * current),
                    IntegerOp.AND => value & current,
                    IntegerOp.OR => value | current,
                    IntegerOp.XOR => value ^ current,
                    _ => null,
                };
                if (result is int r) animator.SetInteger(name, r);
                break;
            }
            case Operation.FLOAT:
            {
                string name = m_Parameter.Read() ?? "";
                float value = m_Float.Read();
                float current = animator.GetFloat(name);
                // Works like the integer case: with 1.5 in the parameter and an input of 2, OFFSET
                // gives 3.5 and MULTIPLY gives 3. An unknown operation leaves the parameter as it
                // is.
                float? result = m_FloatOp.Read() switch
                {
                    FloatOp.SET => value,
                    FloatOp.OFFSET => value + current,
                    FloatOp.MULTIPLY => value * current,
                    _ => null,
                };
                if (result is float r) animator.SetFloat(name, r);
                break;
            }
            case Operation.HOLD:
                StartRoutine(HoldFn(animator));
                break;
            case Operation.WAIT:
                StartRoutine(WaitFn(animator));
                break;
        }
    }

    /// <summary>
    /// Waits out a running transition, starts the state, then waits until it has played through
    /// once or has been left. The inputs are read once at the top, so a change to them during the
    /// play takes effect only at the next one.
    /// </summary>
    private IEnumerator PlayFn(Animator animator)
    {
        string state = m_Parameter.Read() ?? "";
        int layer = m_Layer.Read();
        float timeN = m_TimeN.Read();
        float crossfade = m_Crossfade.Read();
        float speed = m_Speed.Read();
        int events = m_Events.Read();
        // Tested before isExecuting is raised, so a wrong state name is logged and does not hold
        // the sequence.
        if (!animator.HasState(layer, state))
        {
            Log.Error($"Animator '{animator}' is missing a state called '{state}'", this);
            yield break;
        }
        isExecuting = true;
        while (animator.IsAlive() && animator.IsInTransition(layer)) yield return null;
        // The animator may have been destroyed during the wait above. The flag has to be lowered
        // here because this exit skips the end of the method.
        if (!animator.IsAlive())
        {
            isExecuting = false;
            yield break;
        }
        // Subscribes after the old transition has ended but before the new state starts, so events
        // of the new state are heard from its beginning.
        if (events > 0) Listen(animator);
        animator.speed = speed;
        if (crossfade > 0f)
        {
            animator.CrossFadeInFixedTime(state, crossfade, layer, timeN);
            // Waits out the blend before the state is tested, since until then the layer may still
            // report the state being left. A crossfade of 0.25 at a DeltaTime of 0.125 waits two
            // frames.
            for (float left = crossfade; left > 0f; left -= Time.DeltaTime) yield return null;
        }
        else animator.Play(state, layer, timeN);
        // Gives the animator a frame to take up the new state. A test in the same step could still
        // see the old one and end the play at once.
        yield return null;
        while (true)
        {
            // The state is sampled before the yield and judged after it, so the play ends one
            // frame after the first sample that finds the state finished, left or without a live
            // animator.
            bool playing = animator.IsAlive() && IsPlaying(animator.GetCurrentAnimatorStateInfo(layer), state);
            yield return null;
            if (!playing) break;
        }
        Unlisten();
        isExecuting = false;
    }

    /// <summary>
    /// Starts nothing itself: it waits while the layer is in the named state and within its first
    /// pass. If the layer is in another state once the transition is over, the hold ends without a
    /// further wait. A destroyed animator ends both loops, so the flag is still lowered.
    /// </summary>
    private IEnumerator HoldFn(Animator animator)
    {
        string state = m_Parameter.Read() ?? "";
        int layer = m_Layer.Read();
        isExecuting = true;
        while (animator.IsAlive() && animator.IsInTransition(layer)) yield return null;
        while (animator.IsAlive() && IsPlaying(animator.GetCurrentAnimatorStateInfo(layer), state)) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// The opposite of HoldFn: it waits until the layer's current state has the given name, however
    /// far that state has played. There is no time limit; only reaching the state or losing the
    /// animator ends the loops.
    /// </summary>
    private IEnumerator WaitFn(Animator animator)
    {
        string state = m_Parameter.Read() ?? "";
        int layer = m_Layer.Read();
        isExecuting = true;
        while (animator.IsAlive() && animator.IsInTransition(layer)) yield return null;
        // An animator that is destroyed will never reach the state: the wait is over with it.
        while (animator.IsAlive() && !animator.GetCurrentAnimatorStateInfo(layer).IsName(state)) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// A normalized time of 1 is one full pass, so 0.98 is still playing and 1.0 is not. A looping
    /// state therefore counts as finished after its first pass.
    /// </summary>
    private static bool IsPlaying(in AnimatorStateInfo info, string state) => info.IsName(state) && info.normalizedTime < 1f;

    /// <summary>
    /// Drops any earlier subscription first, so a new play neither hears events twice nor stays
    /// tied to another animator's relay. The relay component is added to the animator's object when
    /// it has none, and Unlisten leaves it there for later plays.
    /// </summary>
    private void Listen(Animator animator)
    {
        Unlisten();
        var relay = animator.GetComponent<RySequenceAnimatorEventsRelay>() ?? animator.Object.AddComponent<RySequenceAnimatorEventsRelay>();
        relay.Subscribe(_onAnimationEvent);
        m_Relay = relay;
    }

    /// <summary>
    /// Clears m_Relay after unsubscribing, so repeated calls do nothing. That matters because the
    /// end of a play, Stop, OnDisable and OnDestroy can all come here for the same play.
    /// </summary>
    private void Unlisten()
    {
        if (m_Relay is null) return;
        m_Relay.Unsubscribe(_onAnimationEvent);
        m_Relay = null;
    }

    /// <summary>
    /// A play that is cut short does not reach the Unlisten at the end of PlayFn, so the
    /// subscription is dropped here.
    /// </summary>
    public override void Stop()
    {
        base.Stop();
        Unlisten();
    }

    /// <summary>
    /// The flag is read after the base call, so its state at that point decides: a node still
    /// executing keeps its subscription and goes on receiving events.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (!isExecuting) Unlisten();
    }

    /// <summary>
    /// Unsubscribes whatever the flag says, so the relay, which lives on the animator's object,
    /// does not go on calling a destroyed node.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unlisten();
    }

    /// <summary>Starts a play of the node's own sequence from the first event exit whose text is the event's string.</summary>
    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        string text = animationEvent.stringParameter;
        foreach (var match in m_Matches)
        {
            // The comparison is exact, including case: "Hit" does not match "hit". A match whose
            // text is null does not match an empty event string either.
            if (!string.Equals(match.m_Value, text, StringComparison.Ordinal)) continue;
            // The search ends at the first equal text even when that exit has no live target, so a
            // later exit with the same text is not tried.
            if (match.m_Target.IsAlive() && m_Parent.IsAlive()) m_Parent.Play(match.m_Target, null);
            return;
        }
    }
}

/// <summary>Reads an animator's current state (on the first layer) or one of its parameters.</summary>
public sealed class RySequenceNodeGetAnimatorData : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Get Animator Data";

    public enum Operation
    {
        TIME_NORMALIZED = 0,
        IS_NAME = 1,
        BOOLEAN = 2,
        FLOAT = 3,
        INTEGER = 4,
    }

    public readonly BindingInput<Animator?> m_In;
    public readonly BindingOutput m_Out;
    public readonly BindingInput<string?> m_Parameter;
    public readonly BindingInput<Operation> m_Operation;

    public RySequenceNodeGetAnimatorData()
    {
        m_In = Input<Animator?>("In", label: "");
        m_Out = Output(null);
        m_Parameter = Input<string?>("Parameter", label: "");
        // m_Operation is assigned only on the next line. The lambda reads the field when it is
        // called, not when it is created, hence the "!" for the compiler.
        m_Parameter.m_Show = () => m_Operation!.m_Value != Operation.TIME_NORMALIZED;
        m_Operation = Input("Operation", Operation.TIME_NORMALIZED, label: "", pin: false);
        // Works the type out again from the operation held at that moment, which may differ from
        // the default the constructor uses on the next line.
        m_Out.m_Initialize = () => m_Out.m_Type = OutputType(m_Operation.m_Value);
        m_Out.m_Type = OutputType(m_Operation.m_Value);
        // Reconfigures only when the output type changes. Going from FLOAT to INTEGER does so,
        // while BOOLEAN to IS_NAME keeps bool and TIME_NORMALIZED to FLOAT keeps float.
        m_Operation.m_Changed = () =>
        {
            var type = OutputType(m_Operation.m_Value);
            if (type == m_Out.m_Type) return;
            m_Out.m_Type = type;
            m_OnReconfigured?.Invoke();
        };
    }

    public override string? NodeTitle => "Get Data";

    /// <summary>The type of the value an operation gives.</summary>
    public static Type OutputType(Operation operation) => operation switch
    {
        Operation.IS_NAME or Operation.BOOLEAN => typeof(bool),
        Operation.INTEGER => typeof(int),
        _ => typeof(float),
    };

    /// <summary>
    /// Computes the value afresh on each call. There is one output, so the id is not looked at, and
    /// the expected type is not used for a conversion: the kind of value follows the operation, in
    /// step with OutputType. Without a live animator the result is None.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var animator = m_In.Read();
        if (!animator.IsAlive()) return RyValue.None;
        string name = m_Parameter.Read() ?? "";
        return m_Operation.m_Value switch
        {
            Operation.TIME_NORMALIZED => RyValue.Float(animator.GetCurrentAnimatorStateInfo(0).normalizedTime),
            Operation.IS_NAME => RyValue.Bool(animator.GetCurrentAnimatorStateInfo(0).IsName(name)),
            Operation.BOOLEAN => RyValue.Bool(animator.GetBool(name)),
            Operation.FLOAT => RyValue.Float(animator.GetFloat(name)),
            Operation.INTEGER => RyValue.Int(animator.GetInteger(name)),
            _ => RyValue.None,
        };
    }
}
