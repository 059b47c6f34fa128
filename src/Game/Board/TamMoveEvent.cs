using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Fires <see cref="m_OnMove"/> once an object has moved for <see cref="m_MoveThreshold"/> seconds and
/// <see cref="m_OnStop"/> once it has stood still for <see cref="m_StopThreshold"/> seconds, judged every
/// physics step. Short jitters fire nothing: the timer drains again while nothing changes.
/// </summary>
public sealed class TamMoveEvent : Component
{
    public Transform? m_Mover;

    /// <summary>Seconds of movement before "moving" is declared.</summary>
    public float m_MoveThreshold = 0.1f;

    /// <summary>Seconds of stillness before "stopped" is declared.</summary>
    public float m_StopThreshold = 0.1f;

    public BoundEvent m_OnMove = new();
    public BoundEvent m_OnStop = new();

    [NonSerialized] public Vector3 m_LastPosition;
    [NonSerialized] public float m_Timer;
    [NonSerialized] public bool m_Moving;

    /// <summary>Whether the mover counts as moving.</summary>
    public bool isMoving => m_Moving;

    protected override void OnCreate()
    {
        if (!m_Mover.IsAlive()) Log.Error($"{this}: the move event has no object to watch (m_Mover); it never fires.", this);
    }

    protected override void OnEnable()
    {
        m_LastPosition = m_Mover.IsAlive() ? m_Mover.Position : Vector3.Zero;
        m_Timer = 0f;
        m_Moving = false;
    }

    protected override void OnFixedUpdate()
    {
        if (!m_Mover.IsAlive()) return;
        float delta = Time.FixedDeltaTime;
        var position = m_Mover.Position;
        bool moved = Vector3.DistanceSquared(position, m_LastPosition) >= 1e-10f;
        m_LastPosition = position;
        if (m_Moving && !moved)
        {
            m_Timer += delta;
            if (m_Timer >= m_StopThreshold)
            {
                m_Moving = false;
                m_Timer = 0f;
                m_OnStop.Invoke(Log);
            }
        }
        else if (!m_Moving && moved)
        {
            m_Timer += delta;
            if (m_Timer >= m_MoveThreshold)
            {
                m_Moving = true;
                m_Timer = 0f;
                m_OnMove.Invoke(Log);
            }
        }
        else m_Timer = MathF.Max(0f, m_Timer - delta);
    }
}
