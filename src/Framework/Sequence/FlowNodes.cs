/*
 * Steers the path of a play through a sequence: choosing an exit, jumping to an entry, running
 * another sequence, waiting and logging. GetNextNode names the node to go on with, and Execute
 * does the node's own work where it has any. Work that lasts over frames runs in a routine that
 * raises isExecuting at its start and lowers it at its end. Nodes that only choose a path do
 * everything in GetNextNode, reading their inputs at that moment.
 */
using System.Collections;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>Goes on at "True" or "False" by a linked condition (unlinked, it reads false).</summary>
public sealed class RySequenceNodeBranch : RySequenceNode
{
    public const string NodeContextMenu = "Flow/Branch (B)";
    public const char NodeHotKey = 'B';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_True;
    public readonly BindingExit m_False;
    public readonly BindingInput<bool> m_Comparison;

    public RySequenceNodeBranch()
    {
        m_In = Entry();
        m_True = Exit("True");
        m_False = Exit("False");
        m_Comparison = Input<bool>("Comparison", label: "", editor: false);
    }

    public override string? NodeTitle => "Branch (B)";

    public override float NodeInputWidth => 100f;

    /// <summary>
    /// The condition is read when the next node is asked for, so it reflects the state at that
    /// moment. An exit without a target gives null.
    /// </summary>
    public override RySequenceNode? GetNextNode() => m_Comparison.Read() ? m_True.m_Target : m_False.m_Target;
}

/// <summary>Goes on at the first match exit whose value equals "Value", else at "Default".</summary>
public sealed class RySequenceNodeSwitchInteger : RySequenceNode
{
    public const string NodeContextMenu = "Flow/Switch Integer (W)";
    public const char NodeHotKey = 'W';

    /// <summary>Most match exits a switch can have.</summary>
    public const int MaxOptions = 32;

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Default;
    public readonly BindingInput<int> m_Value;
    public readonly List<BindingMatch<int>> m_Matches = new();
    public readonly BindingInput<int> m_Options;

    public RySequenceNodeSwitchInteger()
    {
        m_In = Entry();
        m_Default = Exit("Default");
        m_Value = Input<int>("Value", label: "");
        m_Options = Input<int>("Options", pin: false);
        m_Options.m_Changed = OnOptionsChanged;
    }

    public override string? NodeTitle => "Switch Integer (W)";

    public override Binding? GetDynamicBinding(int i) => i >= 0 && i < m_Matches.Count ? m_Matches[i] : null;

    /// <summary>
    /// Matches are tried in index order, so of two exits that both hold 3 the lower one wins. A
    /// matching exit is final: if it has no target the result is null, and "Default" is not used in
    /// its place.
    /// </summary>
    public override RySequenceNode? GetNextNode()
    {
        int value = m_Value.Read();
        foreach (var match in m_Matches)
            if (match.m_Value == value) return match.m_Target;
        return m_Default.m_Target;
    }

    /// <summary>Sets the number of match exits (0 to 32): exits are removed from the end or appended as "M" and their index.</summary>
    public void SetOptions(int count)
    {
        m_Options.m_Value = count;
        OnOptionsChanged();
    }

    /// <summary>
    /// Writes the clamped count back to the input, so 40 becomes 32 and -1 becomes 0. Shrinking
    /// from 5 to 3 drops "M4" and then "M3", and the remaining exits keep their values and links.
    /// m_OnReconfigured is invoked even when the count stays the same.
    /// </summary>
    private void OnOptionsChanged()
    {
        int count = Math.Clamp(m_Options.m_Value, 0, MaxOptions);
        m_Options.m_Value = count;
        while (m_Matches.Count > count) m_Matches.RemoveAt(m_Matches.Count - 1);
        while (m_Matches.Count < count) m_Matches.Add(Match<int>("M" + m_Matches.Count));
        m_OnReconfigured?.Invoke();
    }
}

/// <summary>Continues the play at an entry of its own sequence, within the same play.</summary>
public sealed class RySequenceNodeReplay : RySequenceNode
{
    public const string NodeContextMenu = "Flow/Replay (R)";
    public const char NodeHotKey = 'R';

    public readonly BindingEntry m_In;
    public readonly BindingInput<string?> m_Id;

    public RySequenceNodeReplay()
    {
        m_In = Entry();
        m_Id = Input<string?>("Id");
    }

    public override string? NodeTitle => "Replay (R)";

    public override float NodeInputWidth => 150f;

    /// <summary>
    /// The node has no exit of its own: the entry found by the id is returned as the next node, so
    /// the play carries on from there instead of a new one being started. Without a live parent the
    /// result is null.
    /// </summary>
    public override RySequenceNode? GetNextNode() => m_Parent.IsAlive() ? m_Parent.FindEntryNode(m_Id.Read()) : null;
}

/// <summary>Plays another sequence (waiting for it unless asynchronous) or stops it.</summary>
public sealed class RySequenceNodeSubSequence : RySequenceNode
{
    public const string NodeContextMenu = "Flow/Sequence (S)";
    public const char NodeHotKey = 'S';

    public enum Operation
    {
        PLAY = 0,
        STOP = 1,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<RySequence?> m_Sequence;
    public readonly BindingInput<string?> m_EntryId;
    public readonly BindingInput<bool> m_Asyncronous;

    /// <summary>
    /// Set by the completion callback and polled by PlayFn, which clears it before each play.
    /// </summary>
    [NonSerialized] public bool m_IsCompleted;

    private readonly RySequence.CompletedDelegate _onCompleted;
    private string? _missing;

    public RySequenceNodeSubSequence()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.PLAY, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Sequence = Input<RySequence?>("Sequence");
        m_EntryId = Input<string?>("EntryId", label: "Entry Id");
        m_EntryId.m_Show = IsPlay;
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = IsPlay;
        _onCompleted = () => m_IsCompleted = true;
    }

    public override string? NodeTitle => "Sequence (S)";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// STOP takes effect within the call and needs no routine. PLAY hands over to PlayFn, which
    /// watches the other sequence until it is done.
    /// </summary>
    public override void Execute()
    {
        var sequence = m_Sequence.Read();
        var operation = m_Operation.Read();
        if (!sequence.IsAlive())
        {
            NotAvailable(ref _missing, "Sequence");
            return;
        }
        if (operation == Operation.STOP)
        {
            sequence.Stop();
            return;
        }
        StartRoutine(PlayFn(sequence));
    }

    private IEnumerator PlayFn(RySequence sequence)
    {
        string? entryId = m_EntryId.Read();
        // Cleared before Play is called, because a completion reported during that call would
        // otherwise be wiped out and missed.
        m_IsCompleted = false;
        isExecuting = true;
        sequence.Play(entryId, _onCompleted);
        // Waits at least one frame. After that either sign ends the wait: the callback has run, or
        // playingRef is 0. The second releases this node when the other sequence is no longer
        // playing but no completion was reported.
        yield return null;
        while (sequence.playingRef != 0 && !m_IsCompleted) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// The entry id and the asynchronous switch matter only when playing, so both inputs use this
    /// test to decide whether they are shown.
    /// </summary>
    private bool IsPlay() => m_Operation.m_Value == Operation.PLAY;
}

/// <summary>Holds the play for a number of seconds of game time.</summary>
public sealed class RySequenceNodeWaitTime : RySequenceNode
{
    public const string NodeContextMenu = "Timing/Wait Time (W)";
    public const char NodeHotKey = 'W';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<float> m_Seconds;

    public RySequenceNodeWaitTime()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Seconds = Input("Seconds", 1f);
        // Repairs instead of rejecting: a negative value such as -2 is set to 0, and the check
        // always passes.
        m_Seconds.m_Verify = () =>
        {
            if (m_Seconds.m_Value < 0f) m_Seconds.m_Value = 0f;
            return true;
        };
    }

    public override string? NodeTitle => "Wait (W)";

    public override float NodeInputWidth => 150f;

    public override bool IsAsyncronous() => false;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        // The test below is written as "not greater than 0" so that NaN also counts as no wait,
        // along with zero and negative values.
        float seconds = m_Seconds.Read();
        // A wait of nothing ends inside its first step, so no routine is needed for it.
        if (!(seconds > 0f)) return;
        StartRoutine(WaitFn(seconds));
    }

    /// <summary>
    /// Takes a frame's time off before yielding, so the frame in which the wait starts counts
    /// towards it. One second at a DeltaTime of 0.25 yields four times. A wait that is not a whole
    /// number of frames is rounded up: 0.3 seconds at the same rate yields twice.
    /// </summary>
    private IEnumerator WaitFn(float remaining)
    {
        isExecuting = true;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            yield return null;
        }
        isExecuting = false;
    }
}

/// <summary>Holds the play while a condition reads true.</summary>
public sealed class RySequenceNodeWaitBoolean : RySequenceNode
{
    public const string NodeContextMenu = "Timing/Wait Boolean";

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<bool> m_Condition;

    public RySequenceNodeWaitBoolean()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Condition = Input<bool>("Condition");
    }

    public override string? NodeTitle => "Wait";

    public override float NodeInputWidth => 75f;

    public override bool IsAsyncronous() => false;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        if (!m_Condition.Read()) return; // false at once: the wait is over inside its first step
        StartRoutine(WaitFn());
    }

    private IEnumerator WaitFn()
    {
        isExecuting = true;
        // Execute has just read the condition as true, so the next reading waits for the following
        // frame. From then on it is read once per frame, and the first false ends the hold.
        yield return null;
        while (m_Condition.Read()) yield return null;
        isExecuting = false;
    }
}

/// <summary>A point that only bends a link in a drawing of the graph.</summary>
public sealed class RySequenceNodeElbow : RySequenceNode
{
    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;

    public RySequenceNodeElbow()
    {
        m_In = Entry();
        m_Out = Exit();
    }

    /// <summary>
    /// Passes the play straight on: the node has no Execute of its own and starts no routine.
    /// </summary>
    public override RySequenceNode? GetNextNode() => m_Out.m_Target;
}

/// <summary>Writes a message to the log.</summary>
public sealed class RySequenceNodeLog : RySequenceNode
{
    public const string NodeContextMenu = "Debug/Log (L)";
    public const char NodeHotKey = 'L';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<string?> m_Message;

    public RySequenceNodeLog()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Message = Input<string?>("Message", label: "", pin: false);
    }

    public override string? NodeTitle => "Log (L)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// A null message is logged as an empty text. Nothing is waited for, so the play can go on
    /// directly.
    /// </summary>
    public override void Execute() => Log.Info(m_Message.Read() ?? "");
}
