/*
 * Runs four kinds of story moment as sequence nodes: a spoken line, a lone expression bubble, a
 * puzzle title card and letterbox bars. The bubble is a single call made in Execute. The others
 * start a coroutine that raises isExecuting, triggers its effect, yields frame by frame until the
 * effect is over and lowers the flag again. The overlay objects are looked up in the World on each
 * run instead of being kept between runs.
 */
using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Game;

/// <summary>
/// One line of dialog on a character: after an optional wait, an expression bubble over its head, a body
/// animation, its voice and the subtitle that follows the voice; then an optional hold. Every line lasts at
/// least <see cref="MinimumSeconds"/> from its start.
/// </summary>
public sealed class RySequenceNodeDialog : RySequenceNode
{
    public const string NodeContextMenu = "Game/Dialog (D)";
    public const char NodeHotKey = 'D';

    /// <summary>The shortest a line lasts, in seconds of game time from its start.</summary>
    public const float MinimumSeconds = 1.5f;

    /// <summary>The group a character's voice source outputs to.</summary>
    public const string VoiceGroup = "Voice";

    /// <summary>
    /// ExecuteFn indexes TamExpressionController.StateNames with the value minus one, so NONE must
    /// stay 0 and the rest contiguous: COMMENT (1) takes entry 0, IDEA (6) entry 5.
    /// </summary>
    public enum Style
    {
        NONE = 0,
        COMMENT = 1,
        EXCLAIM = 2,
        QUESTION = 3,
        HAPPY = 4,
        UPSET = 5,
        IDEA = 6,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<TamCharacter?> m_Character;
    public readonly BindingInput<Style> m_Expression;
    public readonly BindingInput<string?> m_State;
    public readonly BindingInput<AudioClip?> m_Clip;
    public readonly BindingInput<RySubtitleAsset?> m_Subtitle;
    public readonly BindingInput<Vector2> m_Timing;
    public readonly BindingInput<bool> m_Asyncronous;

    private string? _missing;

    public RySequenceNodeDialog()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Character = Input<TamCharacter?>("Character");
        m_Character.m_Verify = () => m_Character.m_Value is not null || m_Character.IsPinned();
        m_Expression = Input("Expression", Style.NONE);
        m_State = Input<string?>("State");
        m_Clip = Input<AudioClip?>("Clip");
        m_Subtitle = Input<RySubtitleAsset?>("Subtitle");
        m_Timing = Input("Timing", Vector2.Zero);
        m_Asyncronous = Input("Asyncronous", false);
    }

    public override string? NodeTitle => "Dialog (D)";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var character = m_Character.Read();
        if (!character.IsAlive())
        {
            NotAvailable(ref _missing, "Character");
            return;
        }
        StartRoutine(ExecuteFn(character));
    }

    /// <summary>
    /// The waits run one after another, so the hold counts from the end of voice and animation,
    /// whichever is later: a 2 s voice, a 3 s animation and a hold of 0.5 give about 3.5 s.
    /// </summary>
    private IEnumerator ExecuteFn(TamCharacter character)
    {
        // Inputs are read once, ahead of the first yield; a change made to them while the line
        // runs has no effect on it.
        var expression = m_Expression.Read();
        string? state = m_State.Read();
        var clip = m_Clip.Read();
        var subtitle = m_Subtitle.Read();
        var timing = m_Timing.Read();
        isExecuting = true;

        // Zero or a negative value costs no frame. A wait of 0.05 at 0.02 s per frame yields three
        // times.
        for (float wait = timing.X; wait > 0f; wait -= Time.DeltaTime) yield return null;
        // Taken after the lead-in, so the minimum excludes it: a timing.X of 1 makes the whole
        // node last at least 2.5 s.
        double start = Time.Time;

        // Lets a blend already running on layer 0 finish first. This time counts toward the
        // minimum, as start is already set.
        var animator = character.m_Animator;
        while (animator.IsAlive() && animator.IsInTransition(0)) yield return null;

        if (expression != Style.NONE)
        {
            var controller = World.Find<TamExpressionController>(includeInactive: true);
            // A missing controller costs only the bubble; animation, voice and subtitle still
            // follow.
            if (controller is null) Log.Error("Expression controller not found!", this);
            else if (expression is > Style.NONE and <= Style.IDEA)
                controller.Invoke(TamExpressionController.StateNames[(int)expression - 1], ExpressionTarget(character));
        }

        // Tested again because the animator may have been destroyed during the yields above. The
        // flag also decides whether the end of the state is waited for below.
        bool animate = animator.IsAlive() && !string.IsNullOrEmpty(state);
        if (animate)
        {
            // A speed of 0 left on the animator would keep the state from advancing, and the wait
            // for its end would not finish.
            animator!.speed = 1f;
            animator.CrossFadeInFixedTime(state!, 0.2f, 0, 0f);
        }

        AudioSource? voice = null;
        if (clip.IsAlive())
        {
            // Without a source voice stays null and the voice loop is skipped, and with it the
            // subtitle, which is shown only from that loop.
            voice = FindVoiceSource(character);
            if (voice is not null)
            {
                voice.m_Clip = clip;
                // The source is reused from line to line, so position, volume and pitch left by
                // earlier use are overwritten before playing.
                voice.time = 0f;
                voice.m_Volume = 1f;
                voice.m_Pitch = 1f;
                voice.Play();
            }
        }

        // Gives the voice and the cross-fade a frame to take effect before their state is polled.
        yield return null;
        var subtitles = World.Find<TamSubtitles>(includeInactive: true);
        // The clip comparison ends the loop when another line takes over the same source;
        // otherwise this line would wait on foreign audio and show its own subtitle over it.
        while (voice.IsAlive() && voice.isPlaying && ReferenceEquals(voice.m_Clip, clip))
        {
            if (subtitles.IsAlive()) subtitles.Show(subtitle, voice.time);
            yield return null;
        }

        // During the blend the current state is still the previous one, so the name test below
        // would fail at once if the blend were not waited out.
        if (animate)
        {
            while (animator.IsAlive() && animator.IsInTransition(0)) yield return null;
            while (animator.IsAlive())
            {
                var info = animator.GetCurrentAnimatorStateInfo(0);
                // Stops at the end of the first pass, so a looping state cannot hold the line
                // forever; a switch to another state ends the wait too.
                if (!info.IsName(state!) || info.normalizedTime >= 1f) break;
                yield return null;
            }
        }

        // The hold comes first, then the minimum fills up what is left: if 0.9 s have passed since
        // start, another 0.6 s are waited.
        for (float hold = timing.Y; hold > 0f; hold -= Time.DeltaTime) yield return null;
        while (Time.Time < start + MinimumSeconds) yield return null;

        // Hiding waits until here, not the end of the voice, so hold and minimum pass before it.
        if (subtitles.IsAlive()) subtitles.Hide();
        isExecuting = false;
    }

    /// <summary>The first direct child whose name starts with "Expression", else the character itself.</summary>
    public static Transform ExpressionTarget(TamCharacter character)
    {
        // The match is case-sensitive and by prefix: "ExpressionPoint" qualifies, "expression"
        // does not. Grandchildren are not searched.
        foreach (var child in character.Transform.Children)
            if (child.Object.Name.StartsWith("Expression", StringComparison.Ordinal)) return child;
        return character.Transform;
    }

    /// <summary>
    /// The character's voice: the first audio source (in component order) that outputs to the "Voice" group,
    /// else the first audio source, else none.
    /// </summary>
    public static AudioSource? FindVoiceSource(TamCharacter character)
    {
        // Once a line, not once a frame: a list of its own is cheap, and worlds may run side by side.
        var sources = new List<AudioSource>(2);
        character.Object.GetComponents(sources);
        foreach (var s in sources)
            if (s.m_Output is { } group && group.Name == VoiceGroup) return s;
        return sources.Count > 0 ? sources[0] : null;
    }
}

/// <summary>Shows an expression bubble over any transform.</summary>
public sealed class RySequenceNodeExpression : RySequenceNode
{
    public const string NodeContextMenu = "Game/Expression";

    /// <summary>
    /// Starts at 0 without a NONE entry and indexes StateNames directly. The numbers differ from
    /// the dialog node's Style (HAPPY is 3 here, 4 there), so the two must not be cast into each
    /// other.
    /// </summary>
    public enum Style
    {
        COMMENT = 0,
        EXCLAIM = 1,
        QUESTION = 2,
        HAPPY = 3,
        UPSET = 4,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Style> m_Style;
    public readonly BindingInput<Transform?> m_Transform;

    public RySequenceNodeExpression()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Style = Input("Style", Style.COMMENT);
        m_Transform = Input<Transform?>("Transform");
        m_Transform.m_Verify = () => m_Transform.m_Value is not null || m_Transform.IsPinned();
    }

    public override string? NodeTitle => "Expression";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var controller = World.Find<TamExpressionController>(includeInactive: true);
        if (controller is null)
        {
            Log.Error("Expression controller not found!", this);
            return;
        }
        var style = m_Style.Read();
        // Keeps an undefined value from reaching the array index below.
        if (style is < Style.COMMENT or > Style.UPSET) return;
        controller.Invoke(TamExpressionController.StateNames[(int)style], m_Transform.Read());
    }
}

/// <summary>Plays the puzzle's title card and waits until it has played.</summary>
public sealed class RySequenceNodeTitle : RySequenceNode
{
    public const string NodeContextMenu = "Game/Title";

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<TamPuzzleDataAsset?> m_Data;
    public readonly BindingInput<bool> m_Asyncronous;

    private string? _missing;

    public RySequenceNodeTitle()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Data = Input<TamPuzzleDataAsset?>("Data");
        // An empty input is accepted when the scene has a puzzle of its own, since ExecuteFn falls
        // back to that.
        m_Data.m_Verify = () => m_Data.m_Value is not null || m_Data.IsPinned() || TamPuzzle.Of(World) is not null;
        m_Asyncronous = Input("Asyncronous", false);
    }

    public override string? NodeTitle => "Title";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute() => StartRoutine(ExecuteFn());

    private IEnumerator ExecuteFn()
    {
        var title = World.Find<TamTitle>(includeInactive: true);
        if (title is null) yield break;
        // The node's own puzzle, else the scene's (its shell's TamPuzzle).
        var data = m_Data.Read() is { } own && own.IsAlive() ? own : TamPuzzle.Of(World);
        if (!data.IsAlive())
        {
            NotAvailable(ref _missing, "Puzzle Data");
            yield break;
        }
        isExecuting = true;
        // Opening a puzzle makes it available for this run; the save file is written only by the summary.
        data.m_Available = true;
        title.Execute(data.m_Title, data.m_Index);
        // The title gets one frame to start before isPlaying is polled. If it is destroyed
        // meanwhile, the wait ends as well.
        yield return null;
        while (title.IsAlive() && title.isPlaying) yield return null;
        isExecuting = false;
    }
}

/// <summary>Shows or hides the letterbox bars and waits until they are there.</summary>
public sealed class RySequenceNodeLetterbox : RySequenceNode
{
    public const string NodeContextMenu = "Game/Letterbox";

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<bool> m_Show;
    public readonly BindingInput<bool> m_Asyncronous;

    public RySequenceNodeLetterbox()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Show = Input("Show", false);
        m_Asyncronous = Input("Asyncronous", false);
    }

    public override string? NodeTitle => "Letterbox";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute() => StartRoutine(ExecuteFn());

    private IEnumerator ExecuteFn()
    {
        var letterbox = World.Find<TamLetterbox>(includeInactive: true);
        if (letterbox is null) yield break;
        bool show = m_Show.Read();
        bool asyncronous = m_Asyncronous.Read();
        isExecuting = true;
        letterbox.Show(show);
        yield return null;
        // An asynchronous run lowers isExecuting after the single frame above, while the bars may
        // still be moving; otherwise it stays raised until the letterbox stops playing or is gone.
        if (!asyncronous)
            while (letterbox.IsAlive() && letterbox.isPlaying) yield return null;
        isExecuting = false;
    }
}
