using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// The ports of sequence nodes. A node makes its ports when it is constructed and keeps them; content sets
/// only their links (<see cref="Binding.m_Target"/>, <see cref="Binding.m_TargetId"/>) and constants.
/// </summary>
public static class RySequenceBindings
{
    /// <summary>Base of every port: an id unique within its node, and optional callbacks for tools.</summary>
    public abstract class Binding
    {
        public delegate void VoidDelegate();

        public delegate bool BoolDelegate();

        public delegate string? StringDelegate();

        protected Binding(string id) => m_Id = id;

        /// <summary>The port's id, unique within its node.</summary>
        public string m_Id;

        /// <summary>Display name; a callback returning none hides the label.</summary>
        public StringDelegate? m_Name;

        /// <summary>Called after the port's constant or link was changed.</summary>
        public VoidDelegate? m_Changed;

        /// <summary>Validity test shown by tools (some tests also correct the constant).</summary>
        public BoolDelegate? m_Verify;

        /// <summary>Visibility test: lets a node hide inputs its current operation does not use.</summary>
        public BoolDelegate? m_Show;

        /// <summary>The linked node: the next node of an exit, the node an input reads from; none when unlinked.</summary>
        public RySequenceNode? m_Target;

        /// <summary>For a value input, the id of the output port read on <see cref="m_Target"/>.</summary>
        public string? m_TargetId;

        /// <summary>The node that owns the port.</summary>
        public RySequenceNode? owner { get; internal set; }

        /// <summary>The type a link must carry: nodes for execution ports, the value type for value ports.</summary>
        public virtual Type? GetCast() => null;

        /// <summary>The type of the inline constant.</summary>
        public virtual Type? GetEditorCast() => GetCast();

        public virtual string? GetName() => m_Name is not null ? m_Name() : m_Id;

        public virtual bool IsValid() => m_Verify is null || m_Verify();

        public virtual bool IsShown() => m_Show is null || m_Show();

        /// <summary>True for ports on the right-hand side of a node: exits and outputs.</summary>
        public virtual bool IsOutput() => false;

        /// <summary>True when the port offers a constant while unlinked.</summary>
        public virtual bool HasEditor() => false;

        /// <summary>True when the port can be linked.</summary>
        public virtual bool HasPin() => true;

        /// <summary>True when the port is linked to a live node.</summary>
        public virtual bool IsPinned() => false;

        public virtual RyValue GetValue() => RyValue.None;

        /// <summary>Stores a constant (tools only); a value of another type is refused and false returned.</summary>
        public virtual bool SetValue(RyValue value) => false;

        /// <summary>The type of the constant the port stores, or none for ports without one.</summary>
        public virtual Type? ConstantType => null;

        /// <summary>Stores a constant given as a plain object (content loading); false when it is of another type.</summary>
        public virtual bool SetConstant(object? value) => false;

        /// <summary>The constant as a plain object, for tools; none for ports without one.</summary>
        public virtual object? GetConstant() => null;

        public override string ToString() => m_Id;
    }

    /// <summary>The execution input of a node, id "In".</summary>
    public sealed class BindingEntry : Binding
    {
        public BindingEntry(string id = "In") : base(id) { }

        public override Type? GetCast() => typeof(RySequenceNode);

        public override string? GetName() => null;

        public override bool IsValid() => true;

        public override bool IsShown() => true;

        public override bool HasPin() => true;
    }

    /// <summary>An execution exit: its target is the next node when the exit is chosen.</summary>
    public class BindingExit : Binding
    {
        public BindingExit(string id = "Out") : base(id) { }

        public override Type? GetCast() => typeof(RySequenceNode);

        public override string? GetName()
        {
            if (m_Name is not null) return m_Name();
            return m_Id == "Out" ? "" : m_Id;
        }

        public override bool IsValid() => true;

        public override bool IsOutput() => true;

        public override bool IsPinned() => m_Target.IsAlive();

        /// <summary>Links the exit to the next node (none to unlink).</summary>
        public void Link(RySequenceNode? next) => m_Target = next;
    }

    /// <summary>An exit chosen when a value the node computes equals its match value.</summary>
    public sealed class BindingMatch<T> : BindingExit
    {
        public BindingMatch(string id) : base(id) { }

        public T m_Value = default!;

        public override Type? GetEditorCast() => typeof(T);

        public override bool HasEditor() => true;

        public override RyValue GetValue() => RyValue.From(m_Value);

        public override bool SetValue(RyValue value)
        {
            if (!value.TryGet<T>(out var v)) return false;
            m_Value = v;
            return true;
        }

        public override Type? ConstantType => typeof(T);

        public override bool SetConstant(object? value)
        {
            if (value is T v) { m_Value = v; return true; }
            return false;
        }

        public override object? GetConstant() => m_Value;
    }

    /// <summary>
    /// A value input: reads its constant, or, when linked to a live node, that node's output at the moment of
    /// the read. Nothing is cached: every read pulls afresh.
    /// </summary>
    public sealed class BindingInput<T> : Binding
    {
        public BindingInput(string id, T constant = default!) : base(id) => m_Value = constant;

        /// <summary>False for inputs that take only a constant.</summary>
        public bool m_HasPin = true;

        /// <summary>False for inputs meant to be linked, which offer no constant.</summary>
        public bool m_HasEditor = true;

        /// <summary>The constant.</summary>
        public T m_Value;

        private bool _reportedMismatch;
        private bool _reportedLoop;

        public override Type? GetCast() => typeof(T);

        public override bool HasEditor() => m_HasEditor;

        public override bool HasPin() => m_HasPin;

        public override bool IsPinned() => m_Target.IsAlive();

        /// <summary>The linked output's value as it is, or the constant.</summary>
        public override RyValue GetValue()
        {
            var target = m_Target;
            if (target is null || target.IsDestroyed) return RyValue.From(m_Value);
            return Pull(target);
        }

        /// <summary>
        /// The value as a T: the constant, or the linked output. An output of another kind is a content error,
        /// logged once per port; the read then gives the type's default.
        /// </summary>
        public T Read()
        {
            var target = m_Target;
            if (target is null || target.IsDestroyed) return m_Value;
            var value = Pull(target);
            if (value.TryGet<T>(out var result)) return result;
            if (!_reportedMismatch && owner is not null)
            {
                _reportedMismatch = true;
                string got = value.IsNone ? "nothing" : "a " + RyTypes.GetNameFromType(value.Type);
                owner.Log.Error($"Input '{m_Id}' of {owner} reads {got} from {target}, not a {RyTypes.GetNameFromType(typeof(T))}", owner);
            }
            return default!;
        }

        private RyValue Pull(RySequenceNode target)
        {
            // A node asked for its output while it computes it sits on a loop of value links: cut the loop
            // off here instead of letting the read go round until the stack runs out.
            if (target.pulling)
            {
                if (!_reportedLoop && owner is not null)
                {
                    _reportedLoop = true;
                    owner.Log.Error($"Value links of {owner} (input '{m_Id}') go round in a loop; the read was cut off", owner);
                }
                return RyValue.From(m_Value);
            }
            target.pulling = true;
            try { return target.GetOutput(m_TargetId ?? "", typeof(T)); }
            finally { target.pulling = false; }
        }

        public override bool SetValue(RyValue value)
        {
            if (!value.TryGet<T>(out var v)) return false;
            m_Value = v;
            return true;
        }

        public override Type? ConstantType => typeof(T);

        public override bool SetConstant(object? value)
        {
            if (value is T v) { m_Value = v; return true; }
            if (value is null && !typeof(T).IsValueType) { m_Value = default!; return true; }
            return false;
        }

        public override object? GetConstant() => m_Value;

        /// <summary>Sets the constant as an author would: the node hears of the change.</summary>
        public void Assign(T value)
        {
            m_Value = value;
            m_Changed?.Invoke();
        }

        /// <summary>Links the input to an output of another node (none to unlink).</summary>
        public void Link(RySequenceNode? node, string outputId = "Out")
        {
            m_Target = node;
            m_TargetId = node is null ? null : outputId;
        }
    }

    /// <summary>A value output. Its type is fixed by the node, or computed by its initialiser from the node's configuration.</summary>
    public sealed class BindingOutput : Binding
    {
        public BindingOutput(string id = "Out", Type? type = null) : base(id) => m_Type = type;

        /// <summary>Computes the output type from the node's configuration and stores it in <see cref="m_Type"/>.</summary>
        public VoidDelegate? m_Initialize;

        public Type? m_Type;

        public override Type? GetCast()
        {
            if (m_Type is not null && m_Type != typeof(RyTypes.Invalid)) return m_Type;
            m_Initialize?.Invoke();
            return m_Type;
        }

        public override bool IsOutput() => true;
    }
}
