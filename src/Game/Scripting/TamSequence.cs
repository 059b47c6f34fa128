using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A component sequence: the <see cref="TamSequenceElement"/>s on the same object, run one after another in
/// component order, each waited for while it works. It plays once or loops, can be stopped or cancelled,
/// and takes part in restarts: a restart ends a run and has every element undo what it changed, last to
/// first, so the scene is as it was before the sequence first ran.
/// </summary>
/// <remarks>
/// Elements that finish inside their <see cref="TamSequenceElement.Execute"/> cost no frame: a run of them
/// executes in one frame. A looping pass that waited on nothing waits one frame before it starts again.
/// </remarks>
public sealed class TamSequence : TamRewind
{
    /// <summary>Start again from the first element after the last.</summary>
    public bool m_Loop;

    /// <summary>Take part in restarts.</summary>
    public bool m_Rewind = true;

    /// <summary>The element components on the object, in component order; collected when the sequence is created.</summary>
    [NonSerialized] public TamSequenceElement[] m_Elements = Array.Empty<TamSequenceElement>();

    /// <summary>The sequence was started since the last restart.</summary>
    [NonSerialized] public bool m_Executed;

    /// <summary>The play routine is running.</summary>
    public bool isPlaying { get; private set; }

    // The current run's token: a run that was stopped (or restarted) from inside one of its own elements sees
    // that the token changed and ends.
    private object? _run;
    private string? _text;

    // The name its log lines give it, made when it is created: a restart's first line finds it made, as a load does.
    private string TextForm => _text ??= ToString();

    protected override void OnCreate()
    {
        var found = new List<TamSequenceElement>();
        Object.GetComponents(found);
        m_Elements = found.ToArray();
        _text = ToString();
        for (int i = 0; i < m_Elements.Length; i++)
        {
            m_Elements[i].sequence = this;
            m_Elements[i].index = i;
            // Written as the loader writes its own messages: the line names the file, object, component and field.
            foreach (var problem in m_Elements[i].Check(started: false)) Log.Error(problem);
        }
    }

    /// <summary>Starts the sequence when it is idle and its object is active; otherwise nothing.</summary>
    [ContentCallable]
    public void Execute()
    {
        if (isPlaying || IsDestroyed || !Object.ActiveInHierarchy) return;
        m_Executed = true;
        StartRoutine(ExecuteFn(_run = new object()));
    }

    /// <summary>Ends a run at once. Nothing is undone: what the elements did stays done.</summary>
    [ContentCallable]
    public void Stop()
    {
        if (!isPlaying) return;
        _run = null;
        foreach (var e in m_Elements)
            if (e.IsAlive()) e.Halt();
        StopAllRoutines();
        isPlaying = false;
    }

    /// <summary>Ends a run, then starts <paramref name="sequence"/> when one is given.</summary>
    [ContentCallable]
    public void Cancel(TamSequence? sequence)
    {
        if (!isPlaying) return;
        Stop();
        if (sequence.IsAlive()) sequence.Execute();
    }

    /// <summary>When it may restart and has run: every element undoes its changes, last to first; the run ends.</summary>
    public override void Rewind()
    {
        if (!m_Rewind || !m_Executed) return;
        m_Executed = false;
        _run = null;
        Log.Info("Sequence Rewind: <color=yellow>" + TextForm + "</color>", this);
        for (int i = m_Elements.Length - 1; i >= 0; i--)
        {
            var e = m_Elements[i];
            if (!e.IsAlive()) continue;
            e.StopAllRoutines();
            e.Rewind();
        }
        StopAllRoutines();
        isPlaying = false;
    }

    private IEnumerator ExecuteFn(object run)
    {
        Log.Info("Sequence Started: <color=green>" + TextForm + "</color>", this);
        isPlaying = true;
        int i = 0;
        bool waited = false;
        while (true)
        {
            if (i >= m_Elements.Length)
            {
                if (!m_Loop) break;
                i = 0;
                // A pass that took no frame would go round for ever within this one.
                if (!waited) yield return null;
                if (!ReferenceEquals(run, _run)) yield break;
                waited = false;
                continue;
            }
            var element = m_Elements[i];
            if (!element.IsAlive() || !element.Enabled)
            {
                i += element.IsAlive() ? element.indexOffset : 1;
                continue;
            }
            element.Execute();
            // An element may have stopped or restarted this very sequence.
            if (!ReferenceEquals(run, _run)) yield break;
            while (element.IsAlive() && element.isExecuting)
            {
                waited = true;
                yield return null;
                if (!ReferenceEquals(run, _run)) yield break;
            }
            i += element.IsAlive() ? element.indexOffset : 1;
        }
        isPlaying = false;
        Log.Info("Sequence Complete: <color=red>" + TextForm + "</color>", this);
    }

    // The engine drops the run when the object goes inactive: the sequence is then idle, not stuck playing.
    protected override void OnDisable()
    {
        if (Object.ActiveInHierarchy) return;
        _run = null;
        isPlaying = false;
    }

    /// <summary>
    /// What the author's check reports once the scene has started: every element field that points at
    /// nothing, or at a component asset that nothing has filled, with the element's index.
    /// </summary>
    public IEnumerable<string> CheckElements()
    {
        foreach (var e in m_Elements)
            if (e.IsAlive())
                foreach (var problem in e.Check(started: true)) yield return problem;
    }
}
