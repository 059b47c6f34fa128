using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>
/// A node of a sequence graph: a component on the same object as its sequence. The runner calls
/// <see cref="Execute"/>, waits while the node is executing unless it runs asynchronously, then follows
/// <see cref="GetNextNode"/>. Value outputs are computed each time another node's input reads them.
/// </summary>
/// <remarks>
/// A node that acts at once does its work in <see cref="Execute"/> and leaves <see cref="isExecuting"/> false.
/// A node that takes several frames starts a routine on itself whose first step sets
/// <see cref="isExecuting"/> and whose end clears it. Content errors are logged and the node is skipped:
/// <see cref="Execute"/> returns without acting and the play goes on.
/// </remarks>
public abstract class RySequenceNode : Component
{
    /// <summary>The sequence that owns the node.</summary>
    public RySequence? m_Parent;

    /// <summary>Where the node sits in a drawing of the graph.</summary>
    public Vector2 m_GraphPosition;

    [NonSerialized] public bool m_MovedInGraph;
    [NonSerialized] public Vector2 m_MovedPosition;

    /// <summary>Invoked when a change of an input changes which ports the node shows.</summary>
    [NonSerialized] public Binding.VoidDelegate? m_OnReconfigured;

    private readonly List<Binding> _ports = new();
    private string? _textForm;
    private string? _textFormName;

    /// <summary>The node's id within its sequence's graph (as content names it).</summary>
    public string graphId { get; internal set; } = "";

    /// <summary>True while another node's input reads one of this node's outputs.</summary>
    internal bool pulling;

    /// <summary>True while the node's multi-frame work runs.</summary>
    public bool isExecuting { get; protected set; }

    /// <summary>The node's title in a drawing of the graph.</summary>
    public virtual string? NodeTitle => null;

    public virtual bool NodeEntry => true;

    /// <summary>Width of the input column in a drawing of the graph.</summary>
    public virtual float NodeInputWidth => 200f;

    /// <summary>The fixed ports, in the order the node made them.</summary>
    public IReadOnlyList<Binding> Ports => _ports;

    /// <summary>The I-th extra port of nodes with a variable number of ports; none past the last.</summary>
    public virtual Binding? GetDynamicBinding(int i) => null;

    /// <summary>Asked while the node is executing after <see cref="Execute"/>: false makes the play wait for it.</summary>
    public virtual bool IsAsyncronous() => true;

    /// <summary>The node to run next, or none to end the play. Flow decisions are made here.</summary>
    public virtual RySequenceNode? GetNextNode() => null;

    /// <summary>Ends the node's multi-frame work.</summary>
    public virtual void Stop()
    {
        StopAllRoutines();
        isExecuting = false;
    }

    /// <summary>Performs the node's action.</summary>
    public virtual void Execute() { }

    /// <summary>The current value of the output with the given id, as a value of the expected type.</summary>
    public virtual RyValue GetOutput(string id, Type expectedType) => RyValue.None;

    /// <summary>A fixed or extra port by id, or none.</summary>
    public Binding? FindPort(string id)
    {
        foreach (var p in _ports)
            if (p.m_Id == id) return p;
        for (int i = 0; ; i++)
        {
            var extra = GetDynamicBinding(i);
            if (extra is null) return null;
            if (extra.m_Id == id) return extra;
        }
    }

    /// <summary>Every port, fixed ones first, then the extra ones.</summary>
    public IEnumerable<Binding> AllPorts()
    {
        foreach (var p in _ports) yield return p;
        for (int i = 0; ; i++)
        {
            var extra = GetDynamicBinding(i);
            if (extra is null) yield break;
            yield return extra;
        }
    }

    /// <summary>The node's text form for log lines, made once (and again if the name changes).</summary>
    public string TextForm
    {
        get
        {
            string name = Name;
            if (_textForm is null || !ReferenceEquals(name, _textFormName))
            {
                _textFormName = name;
                _textForm = ToString();
            }
            return _textForm;
        }
    }

    private string? _executingLine;
    private string? _executingFor;

    /// <summary>The debug line of a sequence that executes this node.</summary>
    internal string ExecutingLine
    {
        get
        {
            string text = TextForm;
            if (_executingLine is null || !ReferenceEquals(text, _executingFor))
            {
                _executingFor = text;
                _executingLine = "Executing Node: <color=yellow>" + text + "</color>";
            }
            return _executingLine;
        }
    }

    // ---- making ports (constructors only) ----

    protected BindingEntry Entry(string id = "In") => Add(new BindingEntry(id));

    protected BindingExit Exit(string id = "Out") => Add(new BindingExit(id));

    /// <summary>An input; <paramref name="label"/> is its display name ("" hides it), <paramref name="pin"/> false for constant-only inputs, <paramref name="editor"/> false for link-only ones.</summary>
    protected BindingInput<T> Input<T>(string id, T constant = default!, string? label = null, bool pin = true, bool editor = true)
    {
        var port = Add(new BindingInput<T>(id, constant) { m_HasPin = pin, m_HasEditor = editor });
        if (label == "") port.m_Name = NoLabel;
        else if (label is not null) port.m_Name = () => label;
        return port;
    }

    protected BindingOutput Output(Type? type, string id = "Out")
    {
        var port = Add(new BindingOutput(id, type));
        port.m_Name = NoLabel;
        return port;
    }

    /// <summary>A match exit; not one of the fixed ports (nodes keep them in their own list).</summary>
    protected BindingMatch<T> Match<T>(string id)
    {
        var port = new BindingMatch<T>(id) { owner = this, m_Name = NoLabel };
        return port;
    }

    protected static readonly Binding.StringDelegate NoLabel = static () => null;

    private TPort Add<TPort>(TPort port) where TPort : Binding
    {
        port.owner = this;
        _ports.Add(port);
        return port;
    }

    // ---- errors ----

    /// <summary>Logs "NAME not available from: " and the node's text form, with the node as context.</summary>
    protected void NotAvailable(ref string? cache, string what) =>
        Log.Error(cache ??= what + " not available from: " + TextForm, this);

    // When the engine drops the node's routines (its object deactivated or the node destroyed), its work is over.
    protected override void OnDisable()
    {
        if (!Object.ActiveInHierarchy) isExecuting = false;
    }

    protected override void OnDestroy() => isExecuting = false;
}

/// <summary>Where a play starts: chosen by its Id ("" marks the sequence's default entry).</summary>
public sealed class RySequenceNodeEntry : RySequenceNode
{
    public const string NodeContextMenu = "Flow/Entry (E)";
    public const char NodeHotKey = 'E';

    public readonly BindingExit m_Out;
    public readonly BindingInput<string?> m_Id;

    private string? _startLine;
    private string? _startLineFor;
    private string? _startLineId;

    public RySequenceNodeEntry()
    {
        m_Out = Exit();
        m_Id = Input<string?>("Id", pin: false);
    }

    public override string? NodeTitle => "Entry (E)";

    public override float NodeInputWidth => 125f;

    /// <summary>Both empty, or equal (ordinal, case-sensitive).</summary>
    public bool IsMatch(string? id)
    {
        string? own = m_Id.m_Value;
        if (string.IsNullOrEmpty(own)) return string.IsNullOrEmpty(id);
        return string.Equals(own, id, StringComparison.Ordinal);
    }

    public string? GetId() => m_Id.m_Value;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>The start line of a play from this entry, made once per sequence text.</summary>
    internal string StartLine(string sequenceText)
    {
        string? id = GetId();
        if (_startLine is null || !ReferenceEquals(sequenceText, _startLineFor) || !ReferenceEquals(id, _startLineId))
        {
            _startLineFor = sequenceText;
            _startLineId = id;
            _startLine = "Sequence Started: <color=green>" + sequenceText + "</color>: <color=yellow>" + id + "</color>";
        }
        return _startLine;
    }
}
