/*
 * Drives audio sources, lights, timelines and gamepad motors from the nodes of a sequence graph.
 * RySequence calls Execute and reads isExecuting straight afterwards: if the flag is up and
 * IsAsyncronous is false, the play waits on the node, otherwise it goes on to GetNextNode. Work
 * that lasts several frames runs in a routine, which lowers the flag when it is done. Constructors
 * create the pins and inputs and decide which inputs show for the chosen operation. Those display
 * rules look at m_Value, while execution goes through Read.
 */
using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>
/// Plays, pauses, resumes, stops, fades or retunes an audio source. Playing a clip and fading can hold the
/// play until they are done; the other operations act at once. Volumes and pitches are drawn from their
/// ranges with the node's own random numbers, so sound never moves the game's.
/// </summary>
public sealed class RySequenceNodeAudioSource : RySequenceNode
{
    public const string NodeContextMenu = "Audio/Audio Source (S)";
    public const char NodeHotKey = 'S';

    /// <summary>
    /// The numbers are written out so that adding or reordering members leaves existing values with
    /// their meaning.
    /// </summary>
    public enum Operation
    {
        PLAY = 0,
        PAUSE = 1,
        RESUME = 2,
        STOP = 3,
        ONESHOT = 4,
        VOLUME = 5,
        PITCH = 6,
        FADE = 7,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<AudioSource?> m_Source;
    public readonly BindingInput<AudioClip?> m_Clip;
    /// <summary>
    /// Serves two operations: the start position for PLAY and the volume change per second for
    /// FADE. The constructor's m_Name rule switches the shown name to match.
    /// </summary>
    public readonly BindingInput<float> m_Time;
    public readonly BindingInput<float> m_Target;
    /// <summary>
    /// A range to draw from, X to Y; equal ends such as the default (1, 1) give a fixed volume of
    /// 1.
    /// </summary>
    public readonly BindingInput<Vector2> m_Volume;
    public readonly BindingInput<Vector2> m_Pitch;
    public readonly BindingInput<bool> m_Asyncronous;

    private RandomSource? _random;
    private string? _missing;

    public RySequenceNodeAudioSource()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.PLAY, label: "", pin: false);
        // Which inputs show, and what m_Time is called, depends on the operation, so a change has
        // to be announced; with no listener the call does nothing.
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Source = Input<AudioSource?>("Source");
        m_Source.m_Verify = () => m_Source.m_Value is not null;
        m_Clip = Input<AudioClip?>("Clip");
        m_Clip.m_Show = () => Is(Operation.PLAY, Operation.ONESHOT);
        m_Time = Input("Time", 0f);
        m_Time.m_Name = () => m_Operation.m_Value == Operation.FADE ? "Speed" : "Start Time";
        m_Time.m_Show = () => Is(Operation.PLAY, Operation.FADE);
        // Named "Target" because "Volume" is the name of the range input below, though both read
        // "Volume" on screen. Their m_Show rules share no operation, so the two are not shown
        // together.
        m_Target = Input("Target", 0f, label: "Volume");
        m_Target.m_Show = () => Is(Operation.FADE);
        m_Volume = Input("Volume", new Vector2(1f, 1f));
        m_Volume.m_Show = () => Is(Operation.PLAY, Operation.ONESHOT, Operation.VOLUME);
        m_Pitch = Input("Pitch", new Vector2(1f, 1f));
        m_Pitch.m_Show = () => Is(Operation.PLAY, Operation.PITCH);
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = () => Is(Operation.PLAY, Operation.FADE);
    }

    public override string? NodeTitle => "Audio Source (S)";

    /// <summary>
    /// The operations other than PLAY and FADE finish inside Execute and hide the input, so a value
    /// left in it from an earlier choice is ignored here.
    /// </summary>
    public override bool IsAsyncronous() => m_Operation.Read() is Operation.PLAY or Operation.FADE ? m_Asyncronous.Read() : false;

    /// <summary>
    /// When the exit leads nowhere this is null, and RySequence ends the play.
    /// </summary>
    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// Tests the stored operation for the display rules; Execute reads the operation through Read
    /// instead.
    /// </summary>
    private bool Is(params Operation[] operations) => Array.IndexOf(operations, m_Operation.m_Value) >= 0;

    /// <summary>
    /// Made at the first draw and then kept, so later draws continue one stream instead of starting
    /// it again.
    /// </summary>
    private RandomSource OwnRandom => _random ??= RandomSource.For(this);

    private float Draw(Vector2 range) => OwnRandom.Range(range.X, range.Y);

    public override void Execute()
    {
        var source = m_Source.Read();
        // Without a live source the node reports it and returns before starting anything, so the
        // play carries on with the next node.
        if (!source.IsAlive())
        {
            NotAvailable(ref _missing, nameof(AudioSource));
            return;
        }
        switch (m_Operation.Read())
        {
            case Operation.PLAY: StartRoutine(PlayFn(source)); break;
            case Operation.PAUSE: source.Pause(); break;
            case Operation.RESUME: source.UnPause(); break;
            case Operation.STOP: source.Stop(); break;
            case Operation.ONESHOT: source.PlayOneShot(m_Clip.Read(), Draw(m_Volume.Read())); break;
            case Operation.VOLUME: source.m_Volume = Draw(m_Volume.Read()); break;
            case Operation.PITCH: source.m_Pitch = Draw(m_Pitch.Read()); break;
            case Operation.FADE: StartRoutine(FadeFn(source)); break;
        }
    }

    /// <summary>
    /// Plays the clip and keeps isExecuting up until the source falls silent or is gone. RySequence
    /// checks the flag as soon as Execute returns, so it has to be raised before the first yield.
    /// </summary>
    private IEnumerator PlayFn(AudioSource source)
    {
        var clip = m_Clip.Read();
        float time = m_Time.Read();
        var volumeRange = m_Volume.Read();
        var pitchRange = m_Pitch.Read();
        isExecuting = true;
        // Both draws happen before the clip is checked, volume first. Swapping or moving them
        // changes which random number goes to which setting, and so what later executions draw.
        float volume = Draw(volumeRange);
        float pitch = Draw(pitchRange);
        // An empty clip input is allowed: the source then plays the clip it already holds. Only
        // when that is missing too does the routine give up, lowering the flag so that nothing
        // waits on it.
        if (clip.IsAlive()) source.m_Clip = clip;
        if (!source.m_Clip.IsAlive())
        {
            isExecuting = false;
            yield break;
        }
        source.time = time;
        source.m_Volume = volume;
        source.m_Pitch = pitch;
        source.Play();
        while (source.IsAlive() && source.isPlaying) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Moves the source's volume toward the target by speed units per second. From 1 to 0 at speed
    /// 0.5, a frame of 0.02 s takes off 0.01, so the fade lasts about 2 seconds.
    /// </summary>
    private IEnumerator FadeFn(AudioSource source)
    {
        float speed = m_Time.Read();
        float target = m_Target.Read();
        // Written as a negation so that a speed that is not a number is caught along with zero and
        // negative ones. The volume is left as it was, and with the flag still down the play does
        // not wait.
        if (!(speed > 0f)) yield break;
        isExecuting = true;
        // Exact comparison works because MoveTowards stops on the target instead of passing it.
        // The volume is read afresh each frame, so a change made elsewhere during the fade becomes
        // its new starting point.
        while (source.IsAlive() && source.m_Volume != target)
        {
            source.m_Volume = MathX.MoveTowards(source.m_Volume, target, Time.DeltaTime * speed);
            yield return null;
        }
        isExecuting = false;
    }
}

/// <summary>Plays a sound-effect asset once on an audio source.</summary>
public sealed class RySequenceNodeSoundEffect : RySequenceNode
{
    public const string NodeContextMenu = "Audio/Sound Effect (S)";
    public const char NodeHotKey = 'S';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<AudioSource?> m_Source;
    public readonly BindingInput<RySoundEffectAsset?> m_Effect;

    private RandomSource? _random;
    private string? _missingSource;
    private string? _missingEffect;

    public RySequenceNodeSoundEffect()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Source = Input<AudioSource?>("Source");
        m_Source.m_Verify = () => m_Source.m_Value is not null;
        m_Effect = Input<RySoundEffectAsset?>("Effect");
        m_Effect.m_Verify = () => m_Effect.m_Value is not null;
    }

    public override string? NodeTitle => "Sound Effect (S)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// Starts the effect and returns without raising isExecuting, so the play moves on while the
    /// sound is still heard. Source and effect are checked separately, each with its own string for
    /// NotAvailable.
    /// </summary>
    public override void Execute()
    {
        var source = m_Source.Read();
        if (!source.IsAlive())
        {
            NotAvailable(ref _missingSource, nameof(AudioSource));
            return;
        }
        var effect = m_Effect.Read();
        if (!effect.IsAlive())
        {
            NotAvailable(ref _missingEffect, "SoundEffectAsset");
            return;
        }
        // The generator is made only when an effect is first played, then reused, so repeated
        // plays go on drawing from the same stream.
        effect.Play(source, 1f, _random ??= RandomSource.For(this));
    }
}

/// <summary>
/// Changes a light's colour, intensity, range or spot angles, at once or fading at a speed: every chosen
/// property moves so that all arrive together, the one with the largest change at the node's speed.
/// </summary>
public sealed class RySequenceNodeLight : RySequenceNode
{
    public const string NodeContextMenu = "Animation/Light (L)";
    public const char NodeHotKey = 'L';

    /// <summary>
    /// Single bits, so properties can be combined: COLOR with RANGE is 5. A new member needs the
    /// next free bit, 16, and its own branch in both Execute and FadeFn.
    /// </summary>
    [Flags]
    public enum Operation
    {
        COLOR = 1,
        INTENSITY = 2,
        RANGE = 4,
        ANGLES = 8,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<Light?> m_Light;
    public readonly BindingInput<Color> m_Color;
    public readonly BindingInput<float> m_Intensity;
    public readonly BindingInput<float> m_Range;
    /// <summary>
    /// X is the inner angle and Y the outer one.
    /// </summary>
    public readonly BindingInput<Vector2> m_Angles;
    public readonly BindingInput<float> m_Speed;
    public readonly BindingInput<bool> m_Asyncronous;

    private string? _missing;

    public RySequenceNodeLight()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.COLOR, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Light = Input<Light?>("Light");
        m_Light.m_Verify = () => m_Light.m_Value is not null;
        m_Color = Input("Color", new Color(1f, 1f, 1f, 1f));
        m_Color.m_Show = () => Has(Operation.COLOR);
        m_Intensity = Input("Intensity", 1f);
        m_Intensity.m_Show = () => Has(Operation.INTENSITY);
        m_Range = Input("Range", 10f);
        m_Range.m_Show = () => Has(Operation.RANGE);
        m_Angles = Input("Angles", new Vector2(20f, 30f));
        m_Angles.m_Show = () => Has(Operation.ANGLES);
        m_Speed = Input("Speed", 0f);
        m_Speed.m_Show = AnySet;
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = AnySet;
    }

    public override string? NodeTitle => "Light (L)";

    /// <summary>
    /// Lets a play go on while the fade runs. RySequence.Evaluate does not ask this: it treats a
    /// raised isExecuting as an error and stops the node.
    /// </summary>
    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// True if the flag is among the chosen ones: with COLOR and RANGE chosen (5), RANGE gives 5
    /// &amp; 4 = 4, while INTENSITY gives 5 &amp; 2 = 0.
    /// </summary>
    private bool Has(Operation flag) => (m_Operation.m_Value & flag) != 0;

    private bool AnySet() => m_Operation.m_Value != 0;

    public override void Execute()
    {
        var light = m_Light.Read();
        if (!light.IsAlive())
        {
            NotAvailable(ref _missing, "Light");
            return;
        }
        var flags = m_Operation.Read();
        var color = m_Color.Read();
        float intensity = m_Intensity.Read();
        float range = m_Range.Read();
        var angles = m_Angles.Read();
        float speed = m_Speed.Read();
        // The default speed of 0 means "at once", as does a negative speed or one that is not a
        // number. The values are written here and isExecuting is not raised, so there is nothing
        // to wait for.
        if (!(speed > 0f))
        {
            if ((flags & Operation.COLOR) != 0) light.m_Color = color;
            if ((flags & Operation.INTENSITY) != 0) light.m_Intensity = intensity;
            if ((flags & Operation.RANGE) != 0) light.m_Range = range;
            if ((flags & Operation.ANGLES) != 0)
            {
                light.m_InnerAngle = angles.X;
                light.m_OuterAngle = angles.Y;
            }
            return;
        }
        // Must come before the routine starts, because FadeFn's loop tests the flag on entry and
        // would otherwise end without a step.
        isExecuting = true;
        StartRoutine(FadeFn(light, flags, color, intensity, range, angles, speed));
    }

    /// <summary>
    /// Each frame measures the largest remaining change and moves the chosen properties by the same
    /// fraction of what they have left. Targets and speed are fixed when the fade begins; the
    /// light's current values are read again each frame.
    /// </summary>
    private IEnumerator FadeFn(Light light, Operation flags, Color color, float intensity, float range, Vector2 angles, float speed)
    {
        bool colour = (flags & Operation.COLOR) != 0, bright = (flags & Operation.INTENSITY) != 0;
        bool reach = (flags & Operation.RANGE) != 0, cone = (flags & Operation.ANGLES) != 0;
        while (isExecuting && light.IsAlive())
        {
            // Lowered first, then raised again by any property still short of its target. The
            // early exit below therefore leaves it down, and so does the step on which everything
            // lands.
            isExecuting = false;
            var c = light.m_Color;
            // The distances are compared as plain numbers across different units. A colour going
            // from white to black (1) beside a range going from 10 to 30 (20) at speed 5 takes 4
            // seconds, set by the range. With no property chosen, d stays 0 and the fade ends on
            // its first pass.
            float d = 0f;
            if (colour) d = MathF.Max(d, MathF.Max(MathF.Abs(color.R - c.R), MathF.Max(MathF.Abs(color.G - c.G), MathF.Abs(color.B - c.B))));
            if (bright) d = MathF.Max(d, MathF.Abs(intensity - light.m_Intensity));
            if (reach) d = MathF.Max(d, MathF.Abs(range - light.m_Range));
            if (cone) d = MathF.Max(d, MathF.Max(MathF.Abs(angles.X - light.m_InnerAngle), MathF.Abs(angles.Y - light.m_OuterAngle)));
            // A target that is not a number can never be reached: such a fade is over.
            if (!(d > 0f) || !float.IsFinite(d)) yield break;
            // The fraction of the remaining way to cover now. With intensity 2 away, range 1 away,
            // speed 1 and a frame of 0.1 s, k is 0.05: intensity moves 0.1 and range 0.05. That
            // leaves 1.9 and 0.95, still two to one, which is why they arrive together.
            float k = Time.DeltaTime * speed / d;
            if (colour)
            {
                // Only red, green and blue fade; alpha is written as 1 and takes no part in the
                // distance or in the test for being done.
                light.m_Color = new Color(Toward(c.R, color.R, k), Toward(c.G, color.G, k), Toward(c.B, color.B, k), 1f);
                isExecuting |= light.m_Color.R != color.R || light.m_Color.G != color.G || light.m_Color.B != color.B;
            }
            if (bright)
            {
                light.m_Intensity = Toward(light.m_Intensity, intensity, k);
                isExecuting |= light.m_Intensity != intensity;
            }
            if (reach)
            {
                light.m_Range = Toward(light.m_Range, range, k);
                isExecuting |= light.m_Range != range;
            }
            if (cone)
            {
                light.m_InnerAngle = Toward(light.m_InnerAngle, angles.X, k);
                light.m_OuterAngle = Toward(light.m_OuterAngle, angles.Y, k);
                isExecuting |= light.m_InnerAngle != angles.X || light.m_OuterAngle != angles.Y;
            }
            yield return null;
        }
        // Needed when the light disappears in mid-fade: the loop then ends with the flag still
        // raised from the last step.
        isExecuting = false;
    }

    // A step toward the target of at most k times the distance still to go (k of 1 or more lands on it).
    private static float Toward(float current, float target, float k) =>
        MathX.MoveTowards(current, target, k * MathF.Abs(target - current));
}

/// <summary>
/// Plays, stops or seeks a timeline. A play can hold the sequence until the timeline ends (or its lead-out
/// time before the end), and a skip alert lets the player jump ahead.
/// </summary>
public sealed class RySequenceNodeTimeline : RySequenceNode, IRyAlertListener
{
    public const string NodeContextMenu = "Animation/Timeline (T)";
    public const char NodeHotKey = 'T';

    /// <summary>A skip is honoured only this far from either end of the timeline, in seconds.</summary>
    public const double SkipMargin = 0.5;

    public enum Operation
    {
        PLAY = 0,
        STOP = 1,
        SET_TIME = 2,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TimelinePlayer?> m_Timeline;
    public readonly BindingInput<RyAlertAsset?> m_SkipAlert;
    public readonly BindingInput<float> m_LeadOut;
    public readonly BindingInput<float> m_Time;
    public readonly BindingInput<bool> m_Asyncronous;

    /// <summary>A skip was asked for while the play runs.</summary>
    [NonSerialized] public bool m_Skip;

    /// <summary>
    /// The alert this node is registered with, or null. Kept apart from the input so that Unlisten
    /// leaves the same alert that Listen joined, even if the input has changed since.
    /// </summary>
    private RyAlertAsset? _listening;
    private string? _missing;

    public RySequenceNodeTimeline()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.PLAY, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Timeline = Input<TimelinePlayer?>("Timeline");
        m_Timeline.m_Verify = () => m_Timeline.m_Value is not null;
        m_SkipAlert = Input<RyAlertAsset?>("Skip", label: "Skip Alert");
        m_SkipAlert.m_Show = IsPlay;
        m_LeadOut = Input("Lead Out Time", 0f);
        // The lead-out only matters to a play that waits. The lambda is created before
        // m_Asyncronous is assigned, hence the null-forgiving mark; it must not run until the
        // constructor is past that assignment.
        m_LeadOut.m_Show = () => IsPlay() && !m_Asyncronous!.IsPinned() && !m_Asyncronous.m_Value;
        m_Time = Input("Time", 0f);
        m_Time.m_Show = () => m_Operation.m_Value == Operation.SET_TIME;
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = IsPlay;
        // The lead-out input's visibility depends on this value as well as on the operation.
        m_Asyncronous.m_Changed = () => m_OnReconfigured?.Invoke();
    }

    public override string? NodeTitle => "Timeline (T)";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    private bool IsPlay() => m_Operation.m_Value == Operation.PLAY;

    public override void Execute()
    {
        var timeline = m_Timeline.Read();
        if (!timeline.IsAlive())
        {
            NotAvailable(ref _missing, nameof(TimelinePlayer) + " (Timeline)");
            return;
        }
        switch (m_Operation.Read())
        {
            case Operation.STOP: timeline.Stop(); break;
            case Operation.SET_TIME:
                // Moving the time is not enough to show it; Evaluate applies the new position
                // without starting playback.
                timeline.time = m_Time.Read();
                timeline.Evaluate();
                break;
            case Operation.PLAY: StartRoutine(PlayFn(timeline)); break;
        }
    }

    /// <summary>
    /// Starts the timeline and watches its time once a frame until the hold is over, handling skip
    /// requests on the way. Inputs are read once at the start, so later changes to them do not
    /// affect a play under way.
    /// </summary>
    private IEnumerator PlayFn(TimelinePlayer timeline)
    {
        var alert = m_SkipAlert.Read();
        double leadOut = m_LeadOut.Read();
        // Below any real position, so the first pass cannot be taken for a jump backwards.
        double last = -1;
        // Where the hold ends: a 10 second timeline with a lead-out of 2 releases the play at 8. A
        // skip may move this earlier.
        double end = timeline.duration - leadOut;
        // Cleared before listening begins, so a request left from an earlier play does not skip
        // this one.
        m_Skip = false;
        isExecuting = true;
        if (alert.IsAlive()) Listen(alert);
        timeline.Play();
        while (timeline.IsAlive())
        {
            double t = timeline.time, duration = timeline.duration;
            // The timeline went back (it wrapped, or was stopped and rewound) or reached the end of the hold.
            if (t < last || t >= end) break;
            last = t;
            if (m_Skip)
            {
                // The order of these tests matters. In a 10 second timeline, a request up to 0.5
                // or from 9.5 on is dropped. Next, if the hold already ends before 9.5, the
                // request stays pending and moves nothing.
                if (t <= SkipMargin || t >= duration - SkipMargin) m_Skip = false;
                else if (end < duration - SkipMargin) { } // a long lead-out is under way: the request waits
                else if (leadOut > 0)
                {
                    // Keeps the lead-out but starts it now: with a duration of 10 and a lead-out
                    // of 0.3, a skip at 4 moves the end from 9.7 to 4.3. That is below 9.5, so
                    // further requests cannot push it again.
                    end = t + leadOut;
                    m_Skip = false;
                }
                else
                {
                    m_Skip = false;
                    break;
                }
            }
            yield return null;
        }
        // With a lead-out the timeline is left playing, since the play was released before its
        // end. Without one, a skip and a natural end both finish here on the last frame.
        if (leadOut <= 0 && timeline.IsAlive())
        {
            // Shows the timeline's last frame, then lets it go.
            timeline.time = timeline.duration;
            timeline.Evaluate();
            timeline.Stop();
        }
        Unlisten();
        isExecuting = false;
    }

    /// <summary>
    /// Leaves any earlier alert first: _listening holds a single one, and overwriting it would lose
    /// the means to deregister from the other.
    /// </summary>
    private void Listen(RyAlertAsset alert)
    {
        Unlisten();
        _listening = alert;
        alert.Register(this);
    }

    /// <summary>
    /// Can be called repeatedly, since the field is emptied after the first time. The routine's
    /// end, Stop, OnDisable and OnDestroy rely on that, as more than one of them may run for the
    /// same play.
    /// </summary>
    private void Unlisten()
    {
        if (_listening is not null) _listening.Deregister(this);
        _listening = null;
    }

    /// <summary>
    /// A play cut short does not reach the clean-up at the end of PlayFn, so the alert and the
    /// pending request are dropped here.
    /// </summary>
    public override void Stop()
    {
        base.Stop();
        Unlisten();
        m_Skip = false;
    }

    /// <summary>
    /// Only records the request; PlayFn acts on it at its next pass, where the timeline's position
    /// is known.
    /// </summary>
    public void OnAlert(RyAlertAsset asset, Component? triggeredBy) => m_Skip = true;

    public int GetAlertPriority() => 0;

    // A node whose play is dropped (its object deactivated, or itself destroyed) leaves the alert's listeners.
    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling the node alone leaves the alert registered; only an inactive object, whose
        // routines are dropped, calls for leaving it.
        if (!Object.ActiveInHierarchy)
        {
            Unlisten();
            m_Skip = false;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unlisten();
    }
}

/// <summary>
/// Rumbles the current gamepad by two curves over time, one per motor. Without a gamepad it does nothing.
/// </summary>
public sealed class RySequenceNodeGamepadEffect : RySequenceNode
{
    public const string NodeContextMenu = "Input/Gamepad Effect (G)";
    public const char NodeHotKey = 'G';

    /// <summary>
    /// Real seconds each motor setting lasts unless renewed: a rumble whose routine is dropped (its object
    /// deactivated, say) dies away by itself instead of running on.
    /// </summary>
    public const float MotorHold = 0.25f;

    public enum Operation
    {
        RUMBLE = 0,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<AnimationCurve?> m_CurveA;
    public readonly BindingInput<AnimationCurve?> m_CurveB;
    public readonly BindingInput<bool> m_Asyncronous;

    public RySequenceNodeGamepadEffect()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.RUMBLE, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_CurveA = Input<AnimationCurve?>("CurveA", new AnimationCurve(), label: "Small Motor");
        m_CurveB = Input<AnimationCurve?>("CurveB", new AnimationCurve(), label: "Large Motor");
        m_Asyncronous = Input("Asyncronous", true);
    }

    public override string? NodeTitle => "Gamepad Effect (G)";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// Looked up at each use, so a gamepad unplugged or swapped during a rumble is noticed on the
    /// next frame; a disconnected one counts as none.
    /// </summary>
    private Gamepad? Pad => InputSystem.Of(World).CurrentGamepad is { Connected: true } pad ? pad : null;

    public override void Execute()
    {
        if (Pad is null) return;
        if (m_Operation.Read() == Operation.RUMBLE) StartRoutine(RumbleFn());
    }

    /// <summary>
    /// Feeds both motors from their curves until the later last key. If the gamepad goes away
    /// meanwhile, the time still runs to the end, so a waiting play is held just as long.
    /// </summary>
    private IEnumerator RumbleFn()
    {
        var small = m_CurveA.Read();
        var large = m_CurveB.Read();
        isExecuting = true;
        float elapsed = 0f;
        // With last keys at 0.5 and 1.2 the rumble lasts 1.2 seconds. If neither curve is usable
        // this is 0, the loop is skipped and the node finishes at once.
        float end = MathF.Max(LastKey(small), LastKey(large));
        while (end > elapsed)
        {
            // The large motor is the low-frequency one, the small motor the high-frequency one. While the
            // game's time stands still (paused) the pad is quiet.
            float dt = Time.DeltaTime;
            if (dt > 0f) Pad?.SetMotorSpeeds(At(large, elapsed), At(small, elapsed), MotorHold);
            else Pad?.SetMotorSpeeds(0f, 0f);
            // Counts game time, so a pause adds nothing and the curves resume where they stood.
            elapsed += dt;
            yield return null;
        }
        // Silences the motors now; the last setting would otherwise linger for up to MotorHold.
        Pad?.SetMotorSpeeds(0f, 0f);
        isExecuting = false;
    }

    /// <summary>
    /// A missing curve, or one with a Length under 2, counts as no rumble: it adds no time here and
    /// gives strength 0 in At. The two tests must agree.
    /// </summary>
    private static float LastKey(AnimationCurve? curve) => curve is { Length: >= 2 } ? curve.LastKeyTime : 0f;

    private static float At(AnimationCurve? curve, float time) => curve is { Length: >= 2 } ? curve.Evaluate(time) : 0f;

    /// <summary>
    /// Quiets the gamepad immediately, because a stopped rumble does not get to the final silencing
    /// in RumbleFn.
    /// </summary>
    public override void Stop()
    {
        base.Stop();
        Pad?.SetMotorSpeeds(0f, 0f);
    }
}
