using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// Shows a variable asset's value on a screen text and follows its changes, whoever makes them. It listens to
/// the asset while it is enabled and shows the value afresh each time it is enabled, so a change made while it
/// was off is caught up with.
/// </summary>
public sealed class RyVariableText : Component
{
    /// <summary>The variable shown.</summary>
    public RyVariableAsset? m_Variable;

    /// <summary>The text written; when none is given, the screen text on this object.</summary>
    public ScreenText? m_Text;

    private OnVariableChanged? _changed;
    private RyVariableAsset? _listening;

    protected override void OnCreate()
    {
        if (!m_Text.IsAlive()) m_Text = GetComponent<ScreenText>();
        if (!m_Text.IsAlive()) Log.Error("A variable text needs a screen text (m_Text, or one on its object).", this);
        if (!m_Variable.IsAlive()) Log.Error("A variable text has no variable to show (m_Variable).", this);
    }

    protected override void OnEnable()
    {
        if (!m_Variable.IsAlive()) return;
        _changed ??= OnChanged;
        _listening = m_Variable;
        _listening.Register(_changed);
        Show(_listening.GetGeneric());
    }

    protected override void OnDisable()
    {
        if (_listening is not null && _changed is not null) _listening.Deregister(_changed);
        _listening = null;
    }

    private void OnChanged(RyValue newValue, RyValue oldValue, EngineObject? changedBy) => Show(newValue);

    private void Show(RyValue value)
    {
        if (m_Text.IsAlive()) m_Text.text = value.ToString();
    }
}
