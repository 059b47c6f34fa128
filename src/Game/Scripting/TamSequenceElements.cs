using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Completes an achievement.</summary>
public sealed class TamSequenceAchievement : TamSequenceElement
{
    public TamAchievementAsset? m_Achievement;

    public override void Execute()
    {
        if (!m_Achievement.IsAlive())
        {
            Log.Error("Achievement not available from: " + this, this);
            return;
        }
        m_Achievement.Complete();
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Achievement), m_Achievement, "an achievement asset");
}

/// <summary>
/// Switches a scene object (or a component) on, off or over. A restart puts back the state it had before
/// the element first ran.
/// </summary>
public sealed class TamSequenceActivate : TamSequenceElement
{
    public enum Aspect
    {
        OBJECT = 0,
        COMPONENT = 1,
    }

    public enum State
    {
        ON = 0,
        OFF = 1,
        TOGGLE = 2,
    }

    public RyComponentAsset? m_Object;
    public Aspect m_Aspect = Aspect.OBJECT;
    public State m_State = State.OFF;

    [NonSerialized] private bool m_Executed;
    // What the first run since the restart changed, and its state before.
    [NonSerialized] private Component? _changed;
    [NonSerialized] private bool _before;

    public override void Execute()
    {
        var component = m_Object?.Get();
        bool current = GetActive(component);
        if (!m_Executed)
        {
            m_Executed = true;
            _changed = component;
            _before = current;
        }
        SetActive(component, m_State switch { State.ON => true, State.OFF => false, _ => !current });
    }

    private bool GetActive(Component? c) =>
        c.IsAlive() && (m_Aspect == Aspect.OBJECT ? c.Object.ActiveSelf : c.Enabled);

    private void SetActive(Component? c, bool active)
    {
        if (!c.IsAlive()) return;
        if (m_Aspect == Aspect.OBJECT) c.Object.SetActive(active);
        else c.Enabled = active;
    }

    public override void Rewind()
    {
        base.Rewind();
        if (!m_Executed) return;
        m_Executed = false;
        SetActive(_changed, _before);
        _changed = null;
    }

    protected override void CheckFields(ElementCheck check) => check.Asset(nameof(m_Object), m_Object);
}

/// <summary>
/// Plays a clip on an audio source (waiting until it ends, unless asynchronous) or stops the source. The
/// source gets its own clip back when the clip ends; a restart also gives back its volume and pitch.
/// </summary>
public sealed class TamSequenceAudioClip : TamSequenceElement
{
    public enum Action
    {
        PLAY = 0,
        STOP = 1,
    }

    public Action m_Action = Action.PLAY;
    public RyComponentAsset? m_AudioSource;
    public AudioClip? m_Clip;
    public Vector2 m_Volume = new(1f, 1f);
    public Vector2 m_Pitch = new(1f, 1f);
    public bool m_Async;

    [NonSerialized] private RandomSource? _random;
    // The source as it was before the first play since the restart, and whether a play is under way.
    [NonSerialized] private AudioSource? _source;
    [NonSerialized] private AudioClip? _clip;
    [NonSerialized] private float _volume, _pitch;
    [NonSerialized] private bool _playing;

    protected override void OnCreate() => _random = RandomSource.For(this);

    public override void Execute()
    {
        var source = m_AudioSource?.Find<AudioSource>();
        if (!source.IsAlive())
        {
            NotAvailable(nameof(AudioSource), m_AudioSource);
            return;
        }
        if (m_Action == Action.STOP) source.Stop();
        else StartRoutine(PlayFn(source));
    }

    private IEnumerator PlayFn(AudioSource source)
    {
        isExecuting = !m_Async;
        if (source.isPlaying) source.Stop();
        var own = source.m_Clip;
        if (_source is null)
        {
            _source = source;
            _clip = own;
            _volume = source.m_Volume;
            _pitch = source.m_Pitch;
        }
        if (m_Clip.IsAlive()) source.m_Clip = m_Clip;
        var random = _random ??= RandomSource.For(this);
        float pitch = random.Range(m_Pitch.X, m_Pitch.Y);
        float volume = random.Range(m_Volume.X, m_Volume.Y);
        source.time = 0f;
        source.m_Volume = volume;
        source.m_Pitch = pitch;
        source.Play();
        _playing = true;
        while (source.IsAlive() && source.isPlaying) yield return null;
        _playing = false;
        if (source.IsAlive())
        {
            source.Stop();
            source.m_Clip = own;
        }
        isExecuting = false;
    }

    public override void Rewind()
    {
        base.Rewind();
        _random?.Seed(RandomSource.SeedOf(this));
        if (_source.IsAlive())
        {
            // A clip cut short by the restart stops, and the source is as it was before the element played.
            if (_playing) _source.Stop();
            _source.m_Clip = _clip;
            _source.m_Volume = _volume;
            _source.m_Pitch = _pitch;
        }
        _playing = false;
        _source = null;
        _clip = null;
    }

    protected override void CheckFields(ElementCheck check) => check.Asset(nameof(m_AudioSource), m_AudioSource);
}

/// <summary>Sends the camera rig to follow a target (or back to its anchor) and waits until it is near, unless asynchronous.</summary>
public sealed class TamSequenceCamera : TamSequenceElement
{
    public RyComponentAsset? m_Camera;
    public RyComponentAsset? m_Target;
    public float m_Distance = 9f;
    public float m_Smoothing = 0.25f;
    public float m_MaxSpeed = 100f;
    public float m_NearTargetThreshold = 0.5f;
    public bool m_MoveAnchor;
    public bool m_Async;

    public override void Execute()
    {
        var camera = m_Camera?.GetAs<TamCamera>();
        if (!camera.IsAlive())
        {
            NotAvailable("Camera", m_Camera);
            return;
        }
        var target = TransformOf(m_Target);
        if (target is not null && m_MoveAnchor) camera.MoveAnchor(target.Position);
        camera.SetTarget(m_MoveAnchor ? null : target, m_Distance, m_Smoothing, m_MaxSpeed);
        StartRoutine(WaitFn(camera));
    }

    private IEnumerator WaitFn(TamCamera camera)
    {
        isExecuting = true;
        while (!m_Async && camera.IsAlive() && !camera.IsNearTarget(m_NearTargetThreshold)) yield return null;
        isExecuting = false;
    }

    protected override void CheckFields(ElementCheck check)
    {
        check.Asset(nameof(m_Camera), m_Camera);
        check.Asset(nameof(m_Target), m_Target, required: false);
    }
}

/// <summary>Shows an item on the item card and waits until the player closes it.</summary>
public sealed class TamSequenceCutawayItem : TamSequenceElement
{
    public ObjectTemplate? m_Item;
    public string m_Description = "";

    public override void Execute()
    {
        var item = World.Find<TamCutawayItem>();
        if (item is null) return;
        StartRoutine(OpenFn(() => item.Invoke(m_Item, m_Description), () => item.IsAlive() && item.isPlaying));
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Item), m_Item, "an object template");
}

/// <summary>Opens the puzzle-complete summary.</summary>
public sealed class TamSequenceCutawayPuzzle : TamSequenceElement
{
    public TamPuzzleDataAsset? m_Data;

    public override void Execute() => World.Find<TamCutawayPuzzle>()?.Invoke(m_Data);

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Data), m_Data, "a puzzle data asset");
}

/// <summary>Plays the death or the restart cutaway and waits while it plays.</summary>
public sealed class TamSequenceCutawayRewind : TamSequenceElement
{
    public enum State
    {
        REWIND = 0,
        DEATH = 1,
    }

    public State m_State = State.DEATH;

    public override void Execute()
    {
        var cutaway = World.Find<TamCutawayRewind>();
        if (cutaway is null) return;
        Action invoke = m_State == State.DEATH ? cutaway.InvokeDeath : cutaway.InvokeRewind;
        StartRoutine(OpenFn(invoke, () => cutaway.IsAlive() && cutaway.isPlaying));
    }
}

/// <summary>Shows the treasure card and waits until the player closes it.</summary>
public sealed class TamSequenceCutawayTreasure : TamSequenceElement
{
    public TamPuzzleDataAsset? m_Data;

    public override void Execute()
    {
        var treasure = World.Find<TamCutawayTreasure>();
        if (treasure is null) return;
        StartRoutine(OpenFn(() => treasure.Invoke(m_Data), () => treasure.IsAlive() && treasure.isPlaying));
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Data), m_Data, "a puzzle data asset");
}

/// <summary>Invokes an inspector-bound event.</summary>
public sealed class TamSequenceEvent : TamSequenceElement
{
    public BoundEvent m_Event = new();

    public override void Execute() => m_Event.Invoke(Log);
}

/// <summary>Shows an expression bubble over a transform.</summary>
public sealed class TamSequenceExpression : TamSequenceElement
{
    public enum Icon
    {
        COMMENT = 0,
        EXCLAIM = 1,
        QUESTION = 2,
        HAPPY = 3,
        UPSET = 4,
    }

    public Icon m_Icon = Icon.COMMENT;
    public Transform? m_Target;

    public override void Execute()
    {
        var controller = World.Find<TamExpressionController>(includeInactive: true);
        if (controller is null)
        {
            Log.Error("Expression controller not found!", this);
            return;
        }
        if (m_Icon is < Icon.COMMENT or > Icon.UPSET) return;
        controller.Invoke(TamExpressionController.StateNames[(int)m_Icon], m_Target);
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Target), m_Target, "a transform");
}

/// <summary>
/// Brings the letterbox bars in (or takes them away) and waits until they are there, unless asynchronous.
/// A restart takes the bars away at once (a scene opens with them away), when the element had moved them.
/// </summary>
public sealed class TamSequenceLetterbox : TamSequenceElement
{
    public bool m_Enable = true;
    public bool m_Async;

    [NonSerialized] private TamLetterbox? _changed;

    public override void Execute()
    {
        var letterbox = World.Find<TamLetterbox>(includeInactive: true);
        if (letterbox is null) return;
        _changed = letterbox;
        StartRoutine(ShowFn(letterbox));
    }

    private IEnumerator ShowFn(TamLetterbox letterbox)
    {
        isExecuting = true;
        letterbox.Show(m_Enable);
        yield return null;
        if (!m_Async)
            while (letterbox.IsAlive() && letterbox.isPlaying) yield return null;
        isExecuting = false;
    }

    public override void Rewind()
    {
        base.Rewind();
        if (_changed.IsAlive()) _changed.Jump(false);
        _changed = null;
    }
}

/// <summary>Goes on to the next scene of the build list.</summary>
public sealed class TamSequenceScene : TamSequenceElement
{
    public enum Action
    {
        NEXT = 0,
    }

    public Action m_Action = Action.NEXT;
    public RyComponentAsset? m_SceneManager;

    public override void Execute()
    {
        var scene = m_SceneManager?.Find<TamScene>();
        if (!scene.IsAlive())
        {
            NotAvailable(nameof(TamScene), m_SceneManager);
            return;
        }
        if (m_Action == Action.NEXT) scene.LoadNextScene();
    }

    protected override void CheckFields(ElementCheck check) => check.Asset(nameof(m_SceneManager), m_SceneManager);
}

/// <summary>
/// Starts another component sequence when a condition holds, and waits until that sequence has ended
/// (unless asynchronous). A sequence that is already playing is not started again; its run is waited for.
/// </summary>
public sealed class TamSequenceSequence : TamSequenceElement
{
    public enum Condition
    {
        NONE = 0,
        BOOLEAN = 1,
        INTEGER = 2,
    }

    public enum ComparisonInteger
    {
        EQUAL = 0,
        LESS = 1,
        MORE = 2,
        AND = 3,
        AND_NOT = 4,
        XOR = 5,
        XOR_NOT = 6,
    }

    public TamSequence? m_Sequence;
    public Condition m_Condition = Condition.NONE;
    public RyBooleanAsset? m_BooleanAsset;
    public bool m_BooleanValue;
    public RyIntegerAsset? m_IntegerAsset;
    public ComparisonInteger m_IntegerComparison = ComparisonInteger.EQUAL;
    public int m_IntegerValue;
    public bool m_Async;

    /// <summary>Whether the condition holds now.</summary>
    public bool ConditionPassed()
    {
        switch (m_Condition)
        {
            case Condition.BOOLEAN:
                return m_BooleanAsset.IsAlive() && m_BooleanAsset.Get() == m_BooleanValue;
            case Condition.INTEGER:
                if (!m_IntegerAsset.IsAlive()) return false;
                int v = m_IntegerAsset.Get(), n = m_IntegerValue;
                return m_IntegerComparison switch
                {
                    ComparisonInteger.EQUAL => v == n,
                    ComparisonInteger.LESS => v < n,
                    ComparisonInteger.MORE => v > n,
                    ComparisonInteger.AND => (v & n) != 0,
                    ComparisonInteger.AND_NOT => (v & n) == 0,
                    ComparisonInteger.XOR => (v ^ n) != 0,
                    ComparisonInteger.XOR_NOT => (v ^ n) == 0,
                    _ => false,
                };
            default:
                return true;
        }
    }

    public override void Execute()
    {
        if (!m_Sequence.IsAlive())
        {
            Log.Error("Sequence not available from: " + this, this);
            return;
        }
        if (!ConditionPassed()) return;
        // Its own sequence is playing (it runs this element): waiting for it to end would wait for ever.
        if (m_Sequence == sequence) return;
        StartRoutine(WaitFn(m_Sequence));
    }

    private IEnumerator WaitFn(TamSequence other)
    {
        isExecuting = true;
        other.Execute();
        yield return null;
        while (!m_Async && other.IsAlive() && other.isPlaying) yield return null;
        isExecuting = false;
    }

    protected override void CheckFields(ElementCheck check)
    {
        check.Required(nameof(m_Sequence), m_Sequence, "a TamSequence");
        if (m_Condition == Condition.BOOLEAN) check.Required(nameof(m_BooleanAsset), m_BooleanAsset, "a boolean asset");
        if (m_Condition == Condition.INTEGER) check.Required(nameof(m_IntegerAsset), m_IntegerAsset, "an integer asset");
    }
}

/// <summary>Plays a sound effect on an audio source and waits until it has sounded, unless asynchronous.</summary>
public sealed class TamSequenceSoundEffect : TamSequenceElement
{
    public enum Action
    {
        PLAY = 0,
    }

    public Action m_Action = Action.PLAY;
    public RyComponentAsset? m_AudioSource;
    public RySoundEffectAsset? m_Effect;
    public bool m_Async;

    [NonSerialized] private RandomSource? _random;

    protected override void OnCreate() => _random = RandomSource.For(this);

    public override void Execute()
    {
        var source = m_AudioSource?.Find<AudioSource>();
        if (!source.IsAlive())
        {
            NotAvailable(nameof(AudioSource), m_AudioSource);
            return;
        }
        if (!m_Effect.IsAlive())
        {
            Log.Error("SoundEffectAsset not available from: " + this, this);
            return;
        }
        if (m_Action == Action.PLAY) StartRoutine(PlayFn(source, m_Effect));
    }

    private IEnumerator PlayFn(AudioSource source, RySoundEffectAsset effect)
    {
        isExecuting = true;
        effect.Play(source, 1f, _random ??= RandomSource.For(this));
        yield return null;
        // The effect sounds as a one-shot over the source: that is what is waited for.
        if (!m_Async)
            while (source.IsAlive() && source.isPlayingOneShots) yield return null;
        isExecuting = false;
    }

    public override void Rewind()
    {
        base.Rewind();
        _random?.Seed(RandomSource.SeedOf(this));
    }

    protected override void CheckFields(ElementCheck check)
    {
        check.Asset(nameof(m_AudioSource), m_AudioSource);
        check.Required(nameof(m_Effect), m_Effect, "a sound-effect asset");
    }
}

/// <summary>Sets a spline follower moving (or holds it) and waits until it has stopped, unless asynchronous.</summary>
public sealed class TamSequenceSplineFollower : TamSequenceElement
{
    public RyComponentAsset? m_Follower;
    public TamSplineFollower.Direction m_Movement = TamSplineFollower.Direction.NONE;
    public bool m_Async;

    public override void Execute()
    {
        var follower = m_Follower?.Find<TamSplineFollower>();
        if (!follower.IsAlive())
        {
            NotAvailable("Follower", m_Follower);
            return;
        }
        follower.m_Movement = m_Movement;
        if (m_Async) return;
        StartRoutine(WaitFn(follower));
    }

    private IEnumerator WaitFn(TamSplineFollower follower)
    {
        isExecuting = true;
        if (m_Movement != TamSplineFollower.Direction.NONE)
        {
            // Waits for the follower to set off; one that stood a frame of game time without moving is at
            // the end it was sent to (or has no spline) and never will.
            bool stood = false;
            while (follower.IsAlive() && !follower.isMoving && !stood)
            {
                yield return null;
                stood = Time.DeltaTime > 0f && !follower.isMoving;
            }
        }
        while (follower.IsAlive() && follower.isMoving) yield return null;
        isExecuting = false;
    }

    protected override void CheckFields(ElementCheck check) => check.Asset(nameof(m_Follower), m_Follower);
}

/// <summary>Plays the puzzle's title card and waits until it has played (or one frame, asynchronous).</summary>
public sealed class TamSequenceTitle : TamSequenceElement
{
    public TamPuzzleDataAsset? m_Data;
    public bool m_Async;

    public override void Execute()
    {
        var title = World.Find<TamTitle>(includeInactive: true);
        if (title is null) return;
        if (!m_Data.IsAlive())
        {
            Log.Error("Puzzle Data not available from: " + this, this);
            return;
        }
        StartRoutine(PlayFn(title, m_Data));
    }

    private IEnumerator PlayFn(TamTitle title, TamPuzzleDataAsset data)
    {
        isExecuting = true;
        // Opening a puzzle makes it available for this run; the save file is written only by the summary.
        data.m_Available = true;
        title.Execute(data.m_Title, data.m_Index);
        yield return null;
        if (!m_Async)
            while (title.IsAlive() && title.isPlaying) yield return null;
        isExecuting = false;
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Data), m_Data, "a puzzle data asset");
}

/// <summary>
/// Turns a boolean variable on, off or over. The variable is reverted when the element is created, and a
/// restart puts back the value it had before the element first ran.
/// </summary>
public sealed class TamSequenceVariableBoolean : TamSequenceElement
{
    public enum Operation
    {
        ON = 0,
        OFF = 1,
        TOGGLE = 2,
    }

    public RyBooleanAsset? m_Variable;
    public Operation m_Operation = Operation.ON;

    [NonSerialized] private bool m_Executed;
    [NonSerialized] private bool _before;

    protected override void OnCreate() => m_Variable?.Revert(this);

    public override void Execute()
    {
        if (!m_Variable.IsAlive())
        {
            Log.Error("Variable not available from: " + this, this);
            return;
        }
        bool current = m_Variable.Get();
        if (!m_Executed)
        {
            m_Executed = true;
            _before = current;
        }
        m_Variable.Set(m_Operation switch { Operation.ON => true, Operation.OFF => false, _ => !current }, true, this);
    }

    public override void Rewind()
    {
        base.Rewind();
        if (!m_Executed) return;
        m_Executed = false;
        if (m_Variable.IsAlive()) m_Variable.Set(_before, true, this);
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Variable), m_Variable, "a boolean asset");
}

/// <summary>
/// Sets, offsets, multiplies or masks an integer variable. The variable is reverted when the element is
/// created. A restart takes back every offset and multiplication the element made since the last restart
/// (so other changes to the variable stay), and puts back the value from before its first run for the
/// others.
/// </summary>
public sealed class TamSequenceVariableInteger : TamSequenceElement
{
    public enum Action
    {
        SET = 0,
        OFFSET = 1,
        MULTIPLY = 2,
        OR = 3,
        AND = 4,
        XOR = 5,
    }

    public Action m_Action = Action.SET;
    public RyIntegerAsset? m_Variable;
    public int m_Value;

    [NonSerialized] private int m_Executed;
    [NonSerialized] private int _before;

    protected override void OnCreate() => m_Variable?.Revert(this);

    public override void Execute()
    {
        if (!m_Variable.IsAlive())
        {
            Log.Error("Variable not available from: " + this, this);
            return;
        }
        int v = m_Variable.Get();
        if (m_Executed == 0) _before = v;
        m_Executed++;
        switch (m_Action)
        {
            case Action.SET: m_Variable.Set(m_Value); break;
            case Action.OFFSET: m_Variable.Add(m_Value); break;
            case Action.MULTIPLY: m_Variable.Multiply(m_Value); break;
            case Action.OR: m_Variable.Or(m_Value); break;
            case Action.AND: m_Variable.And(m_Value); break;
            case Action.XOR: m_Variable.Xor(m_Value); break;
        }
    }

    public override void Rewind()
    {
        base.Rewind();
        int runs = m_Executed;
        if (runs == 0) return;
        m_Executed = 0;
        if (!m_Variable.IsAlive()) return;
        switch (m_Action)
        {
            case Action.OFFSET: m_Variable.Subtract(unchecked(m_Value * runs)); break;
            case Action.MULTIPLY:
                for (int i = 0; i < runs; i++) m_Variable.Divide(m_Value);
                break;
            default: m_Variable.Set(_before); break;
        }
    }

    protected override void CheckFields(ElementCheck check) => check.Required(nameof(m_Variable), m_Variable, "an integer asset");
}

/// <summary>Waits until two objects come within a distance range of each other (or, inverted, until they part).</summary>
public sealed class TamSequenceWaitDistance : TamSequenceElement
{
    public RyComponentAsset? m_ObjectA;
    public RyComponentAsset? m_ObjectB;
    public Vector2 m_Range = new(0f, 1f);
    public bool m_Invert;

    protected override void OnCreate()
    {
        if (m_Range.Y < m_Range.X) m_Range.Y = m_Range.X;
    }

    public override void Execute() => StartRoutine(WaitFn(m_ObjectA?.Get(), m_ObjectB?.Get()));

    private IEnumerator WaitFn(Component? a, Component? b)
    {
        isExecuting = true;
        while (a.IsAlive() && b.IsAlive())
        {
            float d = Vector3.Distance(a.Transform.Position, b.Transform.Position);
            bool inRange = m_Range.X <= d && d <= m_Range.Y;
            if (inRange != m_Invert) break;
            yield return null;
        }
        isExecuting = false;
    }

    protected override void CheckFields(ElementCheck check)
    {
        check.Asset(nameof(m_ObjectA), m_ObjectA);
        check.Asset(nameof(m_ObjectB), m_ObjectB);
    }
}

/// <summary>Waits a number of seconds of game time, drawn from a range with the element's own random numbers.</summary>
public sealed class TamSequenceWaitTime : TamSequenceElement
{
    /// <summary>The single-value setting of older content: a range of (0, 0) takes it at both ends.</summary>
    public float m_Seconds = 1f;
    public Vector2 m_TimeRange;

    [NonSerialized] private RandomSource? _random;

    protected override void OnCreate()
    {
        if (m_TimeRange == Vector2.Zero) m_TimeRange = new Vector2(m_Seconds, m_Seconds);
        if (m_TimeRange.Y < m_TimeRange.X) m_TimeRange.Y = m_TimeRange.X;
        _random = RandomSource.For(this);
    }

    public override void Execute()
    {
        var random = _random ??= RandomSource.For(this);
        StartRoutine(WaitFn(random.Range(m_TimeRange.X, m_TimeRange.Y)));
    }

    private IEnumerator WaitFn(float seconds)
    {
        isExecuting = true;
        if (!(seconds > 0f)) yield return null; // a wait of nothing lasts one frame
        float remaining = seconds;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            yield return null;
        }
        isExecuting = false;
    }

    public override void Rewind()
    {
        base.Rewind();
        _random?.Seed(RandomSource.SeedOf(this));
    }
}
