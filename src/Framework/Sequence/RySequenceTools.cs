using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// Passes the animation events of its object whose method name is "OnEvent" to the animator nodes that listen
/// while they run (they add this relay to an animator's object when it is missing).
/// </summary>
public sealed class RySequenceAnimatorEventsRelay : Component
{
    private static readonly Action<AnimationEvent>[] None = Array.Empty<Action<AnimationEvent>>();

    /// <summary>The listeners; replaced, never changed, so a listener may leave while an event is passed on.</summary>
    [NonSerialized] private Action<AnimationEvent>[] m_OnEvent = None;

    public int ListenerCount => m_OnEvent.Length;

    public void Subscribe(Action<AnimationEvent> listener)
    {
        if (listener is null) return;
        var grown = new Action<AnimationEvent>[m_OnEvent.Length + 1];
        m_OnEvent.CopyTo(grown, 0);
        grown[^1] = listener;
        m_OnEvent = grown;
    }

    public void Unsubscribe(Action<AnimationEvent> listener)
    {
        int at = Array.IndexOf(m_OnEvent, listener);
        if (at < 0) return;
        var shrunk = new Action<AnimationEvent>[m_OnEvent.Length - 1];
        Array.Copy(m_OnEvent, 0, shrunk, 0, at);
        Array.Copy(m_OnEvent, at + 1, shrunk, at, m_OnEvent.Length - at - 1);
        m_OnEvent = shrunk.Length == 0 ? None : shrunk;
    }

    /// <summary>Called by the animator for an animation event named "OnEvent".</summary>
    public void OnEvent(AnimationEvent animationEvent)
    {
        var listeners = m_OnEvent;
        for (int i = 0; i < listeners.Length; i++) listeners[i](animationEvent);
    }
}

/// <summary>Settings of an authoring tool that records launched rigid bodies into a clip; the game does nothing with it.</summary>
public sealed class RyPhysicsRecorder : Component
{
    [Serializable]
    public sealed class Element
    {
        public Rigidbody? m_Body;
        public Transform? m_Origin;
        public Vector3 m_Force;
        public Vector3 m_Torque;
    }

    public AnimationClipAsset? m_Clip;
    public Transform? m_Root;
    public Vector3 m_Gravity = new(0f, -9.8f, 0f);
    public Element[] m_Elements = Array.Empty<Element>();

    /// <summary>Tooling only.</summary>
    public void Launch() { }

    /// <summary>Tooling only.</summary>
    public void Capture() { }
}

/// <summary>Settings of a testers' screenshot tool; the game does nothing with it.</summary>
public sealed class RyDebugScreenshot : Component
{
    /// <summary>The name of the input action that takes the picture.</summary>
    public string m_Action = "";

    /// <summary>Size multiplier, 1 to 4.</summary>
    public int m_SuperSize = 1;

    public string m_Filename = "Screenshot";
}

/// <summary>Settings of a testers' time-scale tool; the game does nothing with it.</summary>
public sealed class RyDebugTimeScalar : Component
{
    public Key m_PrimaryKey = Key.Backspace;
    public MouseButton m_SecondaryButton = MouseButton.Middle;
    public bool m_GamepadThumbSwitch = true;
    public int m_TouchCount = 3;
    public float m_Speed = 10f;
    public RyFloatAsset? m_Variable;
}
