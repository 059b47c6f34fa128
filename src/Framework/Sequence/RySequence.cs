using System.Collections;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>The nodes of a sequence's graph, in a fixed order.</summary>
public sealed class RySequenceNodeList : IReadOnlyList<RySequenceNode>
{
    private readonly List<RySequenceNode> _nodes = new();

    public int Count => _nodes.Count;

    public RySequenceNode this[int index] => _nodes[index];

    internal void Add(RySequenceNode node) => _nodes.Add(node);

    internal void Clear() => _nodes.Clear();

    public List<RySequenceNode>.Enumerator GetEnumerator() => _nodes.GetEnumerator();

    IEnumerator<RySequenceNode> IEnumerable<RySequenceNode>.GetEnumerator() => _nodes.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _nodes.GetEnumerator();
}

/// <summary>
/// A node graph that scripts a scene. Playing it starts at an entry node chosen by id and runs node after node:
/// nodes that act at once run within the call, and the first node that must be waited on holds the play until
/// a later frame. Several plays of one sequence run side by side.
/// </summary>
public sealed class RySequence : Component, IContentCallCheck
{
    /// <summary>Called when a play ends normally.</summary>
    public delegate void CompletedDelegate();

    /// <summary>Nodes one play may run without waiting before it is taken for a loop without a wait and stopped.</summary>
    public const int MaxNodesWithoutWait = 100_000;

    /// <summary>Every node of the graph, in a fixed order.</summary>
    public RySequenceNodeList m_Nodes = new();

    /// <summary>Logs every executed node.</summary>
    public bool m_Debug;

    private readonly List<PlayRun> _plays = new();
    private readonly Stack<PlayRun> _pool = new();
    // The last frame of the scene's start-up: plays begun by then (as the scene loads and in its first frame)
    // are its one-time start-up, which a restart leaves alone. Until the sequence is made, every play is one.
    private long _startUpUntil = long.MaxValue;
    private string? _text, _textName, _endLine, _stopLine, _evalLine;

    /// <summary>Plays in progress.</summary>
    public int playingRef { get; private set; }

    public bool isPlaying => playingRef != 0;

    protected override void OnCreate() => _startUpUntil = Time.FrameCount + 1;

    // ---- building graphs in code ----

    /// <summary>Adds a node of a type to the graph (on the sequence's own object).</summary>
    public T AddNode<T>(string? id = null) where T : RySequenceNode => (T)AddNode(typeof(T), id);

    public RySequenceNode AddNode(Type type, string? id = null)
    {
        var node = (RySequenceNode)Object.AddComponent(type);
        node.m_Parent = this;
        node.graphId = id ?? "n" + m_Nodes.Count;
        m_Nodes.Add(node);
        return node;
    }

    /// <summary>The node with an id of the graph, or none.</summary>
    public RySequenceNode? FindNode(string id)
    {
        foreach (var n in m_Nodes)
            if (n is not null && n.graphId == id) return n;
        return null;
    }

    // ---- playing ----

    [ContentCallable]
    public void Play(string? entryId) => Play(entryId, null);

    /// <summary>Plays from the entry node of an id, if the sequence's object is active and there is one; otherwise nothing.</summary>
    public void Play(string? entryId, CompletedDelegate? onCompleted)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        var entry = FindEntryNode(entryId);
        if (entry is not null) Begin(entry, onCompleted);
    }

    /// <summary>Plays from any live node, if the sequence's object is active.</summary>
    public void Play(RySequenceNode node, CompletedDelegate? onCompleted)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy || !node.IsAlive()) return;
        Begin(node, onCompleted);
    }

    /// <summary>A bound Play or Evaluate of an entry the graph does not have would do nothing when it fires: said when the content loads.</summary>
    string? IContentCallCheck.CheckCall(string method, object? argument)
    {
        if (method is not (nameof(Play) or nameof(Evaluate)) || argument is not string id || FindEntryNode(id) is not null) return null;
        var ids = m_Nodes.OfType<RySequenceNodeEntry>().Select(e => e.m_Id.m_Value ?? "").Where(e => e.Length > 0).ToList();
        string has = ids.Count == 0 ? "it has no entries" : $"its entries are {string.Join(", ", ids.Distinct().Select(e => $"'{e}'"))}";
        return $"the sequence {Text} has no entry '{id}' to play ({has}){NameSuggestions.DidYouMean(id, ids)}";
    }

    /// <summary>The first entry node, in graph order, whose id matches; none if there is none.</summary>
    public RySequenceNode? FindEntryNode(string? id)
    {
        foreach (var n in m_Nodes)
            if (n is RySequenceNodeEntry entry && !entry.IsDestroyed && entry.IsMatch(id)) return entry;
        return null;
    }

    /// <summary>Ends every play of this sequence (no end line, no completion call) and stops every executing node.</summary>
    [ContentCallable]
    public void Stop()
    {
        if (playingRef == 0) return;
        for (int i = _plays.Count - 1; i >= 0; i--)
        {
            var p = _plays[i];
            p.Stopped = true;
            if (p.Routine is { IsRunning: true } r) StopRoutine(r);
            if (!p.InRun) Recycle(p);
        }
        _plays.Clear();
        playingRef = 0;
        foreach (var n in m_Nodes)
            if (n.IsAlive() && n.isExecuting) n.Stop();
        Log.Info(_stopLine ??= "Sequence Stopped: <color=magenta>" + Text + "</color>", this);
    }

    /// <summary>
    /// Ends the plays begun after the scene's start-up (no end line, no completion call) and stops the nodes
    /// they wait on; a play begun as the scene loaded or in its first frame (its one-time start-up, which
    /// nothing plays again) goes on. What a puzzle restart does to the scripts: the plays its zones, triggers
    /// and events started belong to the run being restarted.
    /// </summary>
    public void StopPlaysAfterStartUp()
    {
        if (playingRef == 0) return;
        bool stopped = false;
        for (int i = _plays.Count - 1; i >= 0; i--)
        {
            var p = _plays[i];
            if (p.StartUp) continue;
            p.Stopped = true;
            if (p.Routine is { IsRunning: true } r) StopRoutine(r);
            var waitedOn = p.Waiting ? p.Current : null;
            _plays.RemoveAt(i);
            if (!p.InRun) Recycle(p);
            playingRef--;
            stopped = true;
            if (waitedOn.IsAlive() && waitedOn.isExecuting && !_plays.Exists(q => q.Current == waitedOn)) waitedOn.Stop();
        }
        if (_plays.Count == 0) playingRef = 0;
        if (stopped) Log.Info(_stopLine ??= "Sequence Stopped: <color=magenta>" + Text + "</color>", this);
    }

    /// <summary>
    /// Runs the chain from an entry at once, within the caller's frame, for chains of nodes that act at once;
    /// a node that needs several frames is an error and ends the evaluation.
    /// </summary>
    public void Evaluate(string? entryId)
    {
        Log.Info(_evalLine ??= "Sequence Evaluating: <color=yellow>" + Text + "</color>", this);
        var node = FindEntryNode(entryId);
        int budget = MaxNodesWithoutWait;
        while (node.IsAlive())
        {
            if (--budget < 0)
            {
                Log.Error($"Sequence {Text} ran {MaxNodesWithoutWait} nodes without waiting (a loop with no wait?); it was stopped", this);
                return;
            }
            ExecuteNode(node);
            if (node.isExecuting)
            {
                Log.Error("Sequence evaluation contained node with multi-frame execution!", node);
                node.Stop();
                return;
            }
            node = NextOf(node);
        }
    }

    // ---- the play ----

    private void Begin(RySequenceNode start, CompletedDelegate? onCompleted)
    {
        PruneDropped();
        var p = _pool.Count > 0 ? _pool.Pop() : new PlayRun(this);
        p.Current = start;
        p.OnCompleted = onCompleted;
        p.StartUp = Time.FrameCount <= _startUpUntil;
        _plays.Add(p);
        Log.Info(start is RySequenceNodeEntry entry ? entry.StartLine(Text)
            : "Sequence Started: <color=green>" + Text + "</color>: <color=yellow>" + start.TextForm + "</color>", this);
        playingRef++;
        Continue(p, fromRoutine: false);
    }

    private enum Outcome { Wait, Ended, Abandoned }

    /// <summary>Runs a play on; true while it must wait for a later frame.</summary>
    private bool Continue(PlayRun p, bool fromRoutine)
    {
        switch (Run(p))
        {
            case Outcome.Wait:
                if (!fromRoutine) Hold(p);
                return true;
            case Outcome.Ended:
                var done = p.OnCompleted;
                _plays.Remove(p);
                Recycle(p);
                playingRef--;
                Log.Info(_endLine ??= "Sequence Ended: <color=red>" + Text + "</color>", this);
                done?.Invoke();
                return false;
            default:
                if (p.Routine is { IsRunning: true } r) StopRoutine(r);
                _plays.Remove(p);
                Recycle(p);
                return false;
        }
    }

    private Outcome Run(PlayRun p)
    {
        p.InRun = true;
        try
        {
            int budget = MaxNodesWithoutWait;
            while (true)
            {
                var node = p.Current;
                if (p.Waiting)
                {
                    if (node.IsAlive() && node.isExecuting && !node.IsAsyncronous()) return Outcome.Wait;
                    p.Waiting = false;
                    if (!node.IsAlive()) return Outcome.Ended;
                }
                else
                {
                    if (!node.IsAlive()) return Outcome.Ended;
                    if (--budget < 0)
                    {
                        Log.Error($"Sequence {Text} ran {MaxNodesWithoutWait} nodes without waiting (a loop with no wait?); the play was stopped", this);
                        playingRef--;
                        return Outcome.Abandoned;
                    }
                    if (m_Debug) Log.Info(node.ExecutingLine);
                    ExecuteNode(node);
                    if (p.Stopped) return Outcome.Abandoned;
                    if (node.isExecuting && !node.IsAsyncronous())
                    {
                        p.Waiting = true;
                        return Outcome.Wait;
                    }
                    if (!node.IsAlive()) return Outcome.Ended;
                }
                p.Current = NextOf(node);
                if (p.Stopped) return Outcome.Abandoned;
            }
        }
        finally { p.InRun = false; }
    }

    /// <summary>Hands a play that must wait to a routine on the sequence; an inactive object drops it, as the engine drops routines.</summary>
    private void Hold(PlayRun p)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            _plays.Remove(p);
            Recycle(p);
            return;
        }
        p.Fresh = true;
        p.Routine = StartRoutine(p);
    }

    private void ExecuteNode(RySequenceNode node)
    {
        try { node.Execute(); }
        catch (Exception e) { Log.Error($"Exception in {node.TextForm}.Execute: {e.GetType().Name}: {e.Message}", node); }
    }

    private RySequenceNode? NextOf(RySequenceNode node)
    {
        try { return node.GetNextNode(); }
        catch (Exception e)
        {
            Log.Error($"Exception in {node.TextForm}.GetNextNode: {e.GetType().Name}: {e.Message}", node);
            return null;
        }
    }

    /// <summary>Forgets plays whose routine the engine dropped (the object was deactivated); they keep their count until <see cref="Stop"/>.</summary>
    private void PruneDropped()
    {
        for (int i = _plays.Count - 1; i >= 0; i--)
        {
            var p = _plays[i];
            if (!p.InRun && p.Waiting && p.Routine is { IsRunning: false })
            {
                _plays.RemoveAt(i);
                Recycle(p);
            }
        }
    }

    private void Recycle(PlayRun p)
    {
        p.Current = null;
        p.OnCompleted = null;
        p.Routine = null;
        p.Waiting = p.Stopped = p.Fresh = p.StartUp = false;
        _pool.Push(p);
    }

    protected override void OnDisable()
    {
        if (!Object.ActiveInHierarchy || IsDestroyed) PruneDropped();
    }

    /// <summary>The sequence's text form, made once (and again if the name changes).</summary>
    public string Text
    {
        get
        {
            string name = Name;
            if (_text is null || !ReferenceEquals(name, _textName))
            {
                _textName = name;
                _text = ToString();
                _endLine = _stopLine = _evalLine = null;
            }
            return _text;
        }
    }

    /// <summary>One play: where it stands and whether it waits. Reused from a pool, so a play allocates nothing unless it must wait.</summary>
    private sealed class PlayRun : IEnumerator
    {
        private readonly RySequence _owner;

        public PlayRun(RySequence owner) => _owner = owner;

        public RySequenceNode? Current;
        public CompletedDelegate? OnCompleted;
        public Routine? Routine;
        public bool Waiting, Stopped, InRun, Fresh;
        /// <summary>Begun during the scene's start-up: a restart leaves it playing.</summary>
        public bool StartUp;

        object? IEnumerator.Current => null;

        public bool MoveNext()
        {
            // The routine starts inside the frame that began the wait; the first check comes a frame later.
            if (Fresh)
            {
                Fresh = false;
                return true;
            }
            return _owner.Continue(this, fromRoutine: true);
        }

        public void Reset() { }
    }
}
