using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Wires an animation to the scene: an animation event "OnEvent" whose text is <see cref="m_Id"/> fires
/// <see cref="m_Event"/>. Sits on the object of the animator whose clips carry the events.
/// </summary>
public sealed class TamAnimatorEvent : Component
{
    public string m_Id = "";
    public BoundEvent m_Event = new();

    public void OnEvent(AnimationEvent animationEvent)
    {
        if (Enabled && animationEvent is not null && animationEvent.stringParameter == m_Id) m_Event.Invoke(Log);
    }
}
