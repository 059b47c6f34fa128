using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Fires <see cref="m_OnEnter"/> when two objects come within a band of distances of each other (optionally
/// only while the paths they stand on are the same or joined), and <see cref="m_OnExit"/> when they leave it.
/// While its board slides nothing is evaluated; the first frame after the slide catches up. A restart of the
/// board reads the state afresh without firing, as a load does: the pirate put back at its start has not
/// walked away from what blocked it.
/// </summary>
public sealed class TamDistanceEvent : Component
{
    /// <summary>While this board slides, nothing is evaluated.</summary>
    public TamMap? m_Map;

    public Transform? m_ObjectA;
    public Transform? m_ObjectB;

    /// <summary>Measure the horizontal distance only.</summary>
    public bool m_Flatten;

    /// <summary>Also require the paths the two stand on to be the same or joined end to end.</summary>
    public bool m_SplineConnection;

    /// <summary>The inclusive band of distances: x the minimum, y the maximum.</summary>
    public Vector2 m_Range = new(0f, 1f);

    public BoundEvent m_OnEnter = new();
    public BoundEvent m_OnExit = new();

    /// <summary>The last state.</summary>
    [NonSerialized] public bool m_Previous;

    private const float JoinThreshold = 0.01f;

    protected override void OnCreate()
    {
        if (!m_ObjectA.IsAlive() || !m_ObjectB.IsAlive())
            Log.Error($"{this}: the distance event needs two objects (m_ObjectA, m_ObjectB); it never fires.", this);
    }

    private readonly Action<TamMap> _onRestart;

    public TamDistanceEvent() => _onRestart = _ => ResetDistance();

    protected override void OnEnable()
    {
        m_Previous = IsValid(JoinThreshold);
        _board = m_Map.IsAlive() ? m_Map : World.Find<TamMap>();
        if (_board is not null) _board.Restarted += _onRestart;
    }

    protected override void OnDisable()
    {
        if (_board.IsAlive()) _board.Restarted -= _onRestart;
        _board = null;
    }

    // The board whose restart is heard: m_Map, or the scene's board.
    [NonSerialized] private TamMap? _board;

    /// <summary>Reads the current state again without firing.</summary>
    [ContentCallable]
    public void ResetDistance() => m_Previous = IsValid(JoinThreshold);

    /// <summary>
    /// Forgets the last state: while the two are still within the band, the enter event fires again at the next
    /// evaluation (a pirate let go by one blocker is stopped again by another it still stands by).
    /// </summary>
    [ContentCallable]
    public void Refire() => m_Previous = false;

    protected override void OnUpdate()
    {
        if (m_Map.IsAlive() && m_Map.isMoving) return;
        bool now = IsValid(JoinThreshold);
        if (now && !m_Previous) m_OnEnter.Invoke(Log);
        else if (!now && m_Previous) m_OnExit.Invoke(Log);
        m_Previous = now;
    }

    /// <summary>Whether the two objects are within the band (and, when asked, on joined paths).</summary>
    public bool IsValid(float threshold)
    {
        var a = m_ObjectA;
        var b = m_ObjectB;
        if (!a.IsAlive() || !b.IsAlive()) return false;
        var offset = a.Position - b.Position;
        if (m_Flatten) offset.Y = 0f;
        float d = offset.Length();
        if (d < m_Range.X || d > m_Range.Y) return false;
        if (!m_SplineConnection) return true;

        var splineA = a.Object.GetComponentInParent<SplineContainer>(includeInactive: true);
        var splineB = b.Object.GetComponentInParent<SplineContainer>(includeInactive: true);
        if (splineA == splineB) return true;
        if (splineA is null || splineB is null) return false;
        if (splineA.Spline is not { CurveCount: > 0 } || splineB.Spline is not { CurveCount: > 0 }) return false;
        Vector3 a0 = splineA.EvaluatePosition(0f), a1 = splineA.EvaluatePosition(1f);
        Vector3 b0 = splineB.EvaluatePosition(0f), b1 = splineB.EvaluatePosition(1f);
        return Vector3.Distance(a0, b0) <= threshold || Vector3.Distance(a0, b1) <= threshold
            || Vector3.Distance(a1, b0) <= threshold || Vector3.Distance(a1, b1) <= threshold;
    }
}
