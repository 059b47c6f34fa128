using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A countdown in game time that fires its event when the time runs out, then stops or, looping, starts again
/// from its start value. Scripts drive it with the Timer node; a restart of the puzzle leaves it as it is.
/// </summary>
public sealed class TamTimer : Component
{
    /// <summary>Seconds left.</summary>
    public float m_Time = 5f;
    /// <summary>Counting down.</summary>
    public bool m_Active;
    /// <summary>Starts again after firing.</summary>
    public bool m_Loop;
    /// <summary>Fired when the time runs out.</summary>
    public BoundEvent m_Event = new();
    /// <summary>The start value, taken from <see cref="m_Time"/> when the timer is created.</summary>
    [NonSerialized] public float m_OriginalTime;

    protected override void OnCreate()
    {
        m_OriginalTime = m_Time;
        m_Active = m_Active && m_Time > 0f;
    }

    /// <summary>Counts down from the start value.</summary>
    [ContentCallable]
    public void Restart()
    {
        m_Active = true;
        m_Time = m_OriginalTime;
    }

    /// <summary>Stops and puts the start value back.</summary>
    [ContentCallable]
    public void Cancel()
    {
        m_Active = false;
        m_Time = m_OriginalTime;
    }

    [ContentCallable]
    public void Pause() => m_Active = false;

    /// <summary>Counts on, unless the time has run out.</summary>
    [ContentCallable]
    public void Resume()
    {
        if (m_Time > 0f) m_Active = true;
    }

    /// <summary>Lets a running timer fire on its next update.</summary>
    [ContentCallable]
    public void End()
    {
        if (m_Time > 0f) m_Time = 0.00001f;
    }

    protected override void OnUpdate()
    {
        if (!m_Active) return;
        m_Time -= Time.DeltaTime;
        if (m_Time > 0f) return;
        // The state after firing is set first, so an event that restarts or cancels the timer has the last word.
        if (m_Loop) m_Time = m_OriginalTime;
        else m_Active = false;
        m_Event.Invoke(Log);
    }
}
