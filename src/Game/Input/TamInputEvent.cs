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

    protected override void OnEnable() => TamInputActions.Subscribe(m_Action, _onPerformed, performed: true);

    protected override void OnDisable() => TamInputActions.Unsubscribe(m_Action, _onPerformed);

    /// <summary>Counts from zero again.</summary>
    [ContentCallable]
    public void Restart() => m_Invokes = 0;

    private void OnPerformed(InputContext context)
    {
        if (m_MaximumInvokes > 0 && m_Invokes >= m_MaximumInvokes) return;
        m_Event.Invoke(Log);
        m_Invokes++;
    }
}
