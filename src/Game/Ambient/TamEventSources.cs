using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Fires its event at one moment of its life (made, first frame, enabled, disabled, destroyed) or when called.</summary>
public class TamStateEvent : Component
{
    public enum InvokeMethod { ON_AWAKE = 0, ON_START = 1, ON_ENABLE = 2, ON_DISABLE = 3, ON_DESTROY = 4, MANUAL = 5 }

    public InvokeMethod m_InvokeMethod = InvokeMethod.ON_START;
    public BoundEvent m_Event = new();

    [ContentCallable]
    public virtual void Execute() => m_Event.Invoke(Log);

    protected override void OnCreate() => At(InvokeMethod.ON_AWAKE);

    protected override void OnStart() => At(InvokeMethod.ON_START);

    protected override void OnEnable() => At(InvokeMethod.ON_ENABLE);

    protected override void OnDisable() => At(InvokeMethod.ON_DISABLE);

    protected override void OnDestroy() => At(InvokeMethod.ON_DESTROY);

    private void At(InvokeMethod moment)
    {
        if (m_InvokeMethod == moment) Execute();
    }
}

/// <summary>A state event that fires the event of the element matching an integer asset's value, else its own.</summary>
public sealed class TamStateEventInteger : TamStateEvent
{
    public sealed class Element
    {
        public int m_Value;
        public BoundEvent m_Event = new();
    }

    public RyIntegerAsset? m_Integer;
    public Element[] m_Elements = Array.Empty<Element>();

    public override void Execute()
    {
        if (m_Integer is null)
        {
            Log.Error($"Integer not available from: {this}", this);
            return;
        }
        int value = m_Integer.Get();
        foreach (var e in m_Elements)
        {
            if (e is null || e.m_Value != value) continue;
            e.m_Event.Invoke(Log);
            return;
        }
        m_Event.Invoke(Log);
    }
}

/// <summary>Fires its event when the scene starts if the device is (or is not) of the kinds asked for.</summary>
public sealed class TamPlatformEvent : Component
{
    public enum Mode { ANY = 0, ALL = 1, NONE = 2 }

    public Mode m_Mode;
    public bool m_Mobile;
    public bool m_Desktop;
    public bool m_Console;
    public bool m_Touchscreen;
    public bool m_Development;
    public bool m_Editor;
    public BoundEvent m_Event = new();

    protected override void OnCreate()
    {
        if (Passes(World.Device)) m_Event.Invoke(Log);
    }

    /// <summary>The mode's test on a device.</summary>
    public bool Passes(DeviceInfo device)
    {
        bool touch = device.HasTouchscreen;
        switch (m_Mode)
        {
            case Mode.ANY:
                return (m_Mobile && device.IsMobile) || (m_Desktop && device.IsDesktop) || (m_Console && device.IsConsole) || (m_Touchscreen && touch);
            case Mode.ALL:
                return (!m_Mobile || device.IsMobile) && (!m_Desktop || device.IsDesktop) && (!m_Console || device.IsConsole)
                    && (!m_Touchscreen || touch) && (!m_Development || device.IsDevelopmentBuild) && (!m_Editor || device.IsEditor);
            default:
                return !(m_Mobile && device.IsMobile) && !(m_Desktop && device.IsDesktop) && !(m_Console && device.IsConsole) && !(m_Touchscreen && touch);
        }
    }
}

/// <summary>Fires its event again and again, a random number of seconds apart (drawn between the two values).</summary>
public sealed class TamIntervalEvent : Component
{
    public Vector2 m_Interval;
    public BoundEvent m_Event = new();
    [NonSerialized] public float m_Timer;

    protected override void OnStart() => m_Timer = Draw();

    protected override void OnUpdate()
    {
        m_Timer -= Time.DeltaTime;
        if (m_Timer > 0f) return;
        m_Event.Invoke(Log);
        // An interval of 0 fires once a frame, never in a loop.
        m_Timer = Draw();
    }

    private float Draw() => Random.Range(m_Interval.X, m_Interval.Y);
}
