using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A step of a component sequence (<see cref="TamSequence"/>): a component on the sequence's object. The
/// sequence calls <see cref="Execute"/> and waits while <see cref="isExecuting"/> is set; a switched-off
/// element is skipped. On a restart the sequence stops the element's routines and calls
/// <see cref="Rewind"/>, which undoes what the element changed since the last restart (each element keeps
/// its own note of that).
/// </summary>
/// <remarks>
/// Content errors (a missing component, an unset reference) are logged and the element ends at once, so
/// the sequence goes on. Many elements reach their scene object through a <see cref="RyComponentAsset"/>
/// that a registrar fills.
/// </remarks>
public abstract class TamSequenceElement : Component
{
    /// <summary>Set while the element works over several frames; the sequence waits on it.</summary>
    public bool isExecuting { get; protected set; }

    /// <summary>The step by which the sequence advances past this element.</summary>
    public virtual int indexOffset => 1;

    /// <summary>The sequence that runs the element, and the element's place in it (set when the sequence is created).</summary>
    public TamSequence? sequence { get; internal set; }

    public int index { get; internal set; } = -1;

    /// <summary>Performs the element's step.</summary>
    public abstract void Execute();

    /// <summary>Undoes what the element changed since the last restart; the base ends its work.</summary>
    public virtual void Rewind() => isExecuting = false;

    /// <summary>Ends the element's work without undoing anything (the sequence was stopped).</summary>
    internal void Halt()
    {
        StopAllRoutines();
        isExecuting = false;
    }

    // When the engine drops the element's routines (its object deactivated), its work is over.
    protected override void OnDisable()
    {
        if (!Object.ActiveInHierarchy) isExecuting = false;
    }

    protected override void OnDestroy() => isExecuting = false;

    /// <summary>Opens an overlay (a cutaway), lets a frame pass, then waits while it shows.</summary>
    protected IEnumerator OpenFn(System.Action open, Func<bool> showing)
    {
        isExecuting = true;
        open();
        yield return null;
        while (showing()) yield return null;
        isExecuting = false;
    }

    // ---- errors ----

    /// <summary>A component asset's text form for messages, or nothing when the asset itself is missing.</summary>
    protected static string TextOf(RyComponentAsset? asset) => asset is null ? "" : asset.ToString();

    /// <summary>Logs "WHAT not available from component asset: " and the asset's text form.</summary>
    protected void NotAvailable(string what, RyComponentAsset? asset) =>
        Log.Error(what + " not available from component asset: " + TextOf(asset), this);

    /// <summary>The transform of the component an asset holds now; none when it holds none.</summary>
    protected static Transform? TransformOf(RyComponentAsset? asset) =>
        asset is not null && asset.Get() is { } c && c.IsAlive() ? c.Transform : null;

    // ---- the author's checks ----

    /// <summary>Names the fields the element needs set (see <see cref="ElementCheck"/>).</summary>
    protected virtual void CheckFields(ElementCheck check) { }

    /// <summary>
    /// The element's content problems as log lines: at load (<paramref name="started"/> false) the fields it
    /// needs that point at nothing; once the scene has started, the component assets it reads that nothing
    /// has filled.
    /// </summary>
    public IReadOnlyList<string> Check(bool started)
    {
        var check = new ElementCheck(this, started);
        CheckFields(check);
        return check.Problems;
    }

    /// <summary>Gathers what an element's fields lack, each line naming the element's index and the field.</summary>
    protected sealed class ElementCheck
    {
        private readonly TamSequenceElement _element;
        private readonly bool _started;

        internal ElementCheck(TamSequenceElement element, bool started)
        {
            _element = element;
            _started = started;
        }

        internal List<string> Problems { get; } = new();

        private string At(string field) => Log.Where(_element, field) + $": element {_element.index} of the sequence";

        /// <summary>A reference the element cannot work without (an asset, a template, a component).</summary>
        public void Required(string field, EngineObject? value, string kind)
        {
            if (!_started && !value.IsAlive()) Problems.Add($"{At(field)} points at nothing; it needs {kind}");
        }

        /// <summary>A component asset the element reads; <paramref name="required"/> false when leaving it unset means none.</summary>
        public void Asset(string field, RyComponentAsset? asset, bool required = true)
        {
            if (!_started)
            {
                if (required && asset is null) Problems.Add($"{At(field)} points at nothing; it needs a component asset (RyComponentAsset)");
                return;
            }
            if (asset is not null && !asset.Get().IsAlive())
                Problems.Add($"{At(field)} reads {asset}, which holds no component once the scene has started (no registrar fills it)");
        }
    }
}
