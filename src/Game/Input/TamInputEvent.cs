using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>Fires a bound event each time an input action is performed, at most <see cref="m_MaximumInvokes"/> times (0 or less: no limit).</summary>
public sealed class TamInputEvent : Component
{
    public int m_MaximumInvokes;
    public InputAction? m_Action;
    public BoundEvent m_Event = new();

    [NonSerialized] public int m_Invokes;

    private readonly Action<InputContext> _onPerformed;

    private TamInputEvent() => _onPerformed = OnPerformed;

    protected override void OnCreate()
    {
        if (m_Action is null) Log.Error("The input event has no action (m_Action); it never fires.", this);
    }

    protected override void OnEnable()
    {
        if (m_Action is null) return;
        m_Action.Enable();
        m_Action.Performed += _onPerformed;
    }

    protected override void OnDisable()
    {
        if (m_Action is null) return;
        m_Action.Performed -= _onPerformed;
        m_Action.Disable();
    }

    /// <summary>Counts from zero again.</summary>
    public void Restart() => m_Invokes = 0;

    private void OnPerformed(InputContext context)
    {
        if (m_MaximumInvokes > 0 && m_Invokes >= m_MaximumInvokes) return;
        m_Event.Invoke(Log);
        m_Invokes++;
    }
}
