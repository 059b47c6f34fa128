using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Fires <see cref="m_OnEnter"/> when one of its disturbers comes inside one of its zones, and
/// <see cref="m_OnExit"/> when none is inside any more; optionally only when the disturber stands on the zone's
/// tile or a tile joined to it by a path, and only while a gate variable has a given value.
/// </summary>
/// <remarks>
/// It keeps no start state: every frame it looks at the scene afresh, so a restart needs nothing of it.
/// A disturber is tested by its world position; disabled zones are skipped.
/// </remarks>
public sealed class TamZoneTrigger : Component
{
    /// <summary>The extra condition on tiles, tested as bits.</summary>
    [Flags]
    public enum TileCondition
    {
        /// <summary>Being inside a zone is enough.</summary>
        NONE = 0,
        /// <summary>The disturber and the zone stand on the same tile.</summary>
        SAME = 1,
        /// <summary>The disturber and the zone stand on different tiles joined by a path.</summary>
        NEIGHBOR = 2,
    }

    /// <summary>Who can trigger: each asset's current component is tested.</summary>
    public RyComponentAsset?[] m_Disturbers = Array.Empty<RyComponentAsset?>();

    /// <summary>The zones.</summary>
    public Collider?[] m_Zones = Array.Empty<Collider?>();

    public TileCondition m_TileCondition = TileCondition.NONE;

    /// <summary>An optional gate: the trigger is open while the asset holds <see cref="m_BooleanValue"/>.</summary>
    public RyBooleanAsset? m_BooleanAsset;

    public bool m_BooleanValue = true;

    /// <summary>Fire the enter event when enabled with a disturber inside a zone.</summary>
    public bool m_InvokeOnEnable;

    /// <summary>No evaluation every frame: only <see cref="Evaluate"/> fires.</summary>
    public bool m_ManuallyEvaluate;

    public BoundEvent m_OnEnter = new();
    public BoundEvent m_OnExit = new();

    /// <summary>The last evaluated state.</summary>
    [NonSerialized] public bool m_Disturbed;

    /// <summary>How near two path ends must lie to count as joined.</summary>
    private const float JoinThreshold = 0.01f;

    [NonSerialized] private readonly List<SplineContainer> _splinesA = new();
    [NonSerialized] private readonly List<SplineContainer> _splinesB = new();
    [NonSerialized] private bool _reported;

    /// <summary>Whether a disturber is inside a zone now.</summary>
    public bool isDisturbed => m_Disturbed;

    protected override void OnCreate()
    {
        bool noZones = m_Zones is null || Array.TrueForAll(m_Zones, z => !z.IsAlive());
        bool noDisturbers = m_Disturbers is null || Array.TrueForAll(m_Disturbers, d => !d.IsAlive());
        if (noZones || noDisturbers)
        {
            Log.Error($"{this}: the zone trigger has no {(noZones ? "zone colliders (m_Zones)" : "disturbers (m_Disturbers)")}; it never fires.", this);
            _reported = true;
        }
    }

    // By the first frame every registrar has published its component: a disturber asset that still holds
    // nothing is a content fault (it names no one the scene has), said once.
    protected override void OnStart()
    {
        if (m_Disturbers is null || _reported) return;
        foreach (var asset in m_Disturbers)
            if (asset.IsAlive() && !asset.Get().IsAlive())
                Log.Error($"{this}: the disturber asset {asset} holds nothing; no one in the scene publishes into it, so it never disturbs the zone.", this);
    }

    protected override void OnEnable()
    {
        m_Disturbed = IsDistrubed();
        if (m_Disturbed && m_InvokeOnEnable) m_OnEnter.Invoke(Log);
    }

    protected override void OnDisable()
    {
        if (!m_Disturbed) return;
        m_Disturbed = false;
        m_OnExit.Invoke(Log);
    }

    protected override void OnUpdate()
    {
        if (m_ManuallyEvaluate || m_Disturbers is null || m_Zones is null) return;
        bool previous = m_Disturbed;
        if (m_BooleanAsset.IsAlive() && m_BooleanAsset.Get() != m_BooleanValue)
        {
            m_Disturbed = false;
            if (previous) m_OnExit.Invoke(Log);
            return;
        }
        m_Disturbed = IsDistrubed();
        if (m_Disturbed && !previous) m_OnEnter.Invoke(Log);
        else if (!m_Disturbed && previous) m_OnExit.Invoke(Log);
    }

    /// <summary>
    /// For triggers set to evaluate by hand: while the gate is open, fires the enter event when a disturber is
    /// inside now, else the exit event. The remembered state is left as it is.
    /// </summary>
    [ContentCallable]
    public void Evaluate()
    {
        if (!m_BooleanAsset.IsAlive() || m_BooleanAsset.Get() != m_BooleanValue) return;
        if (IsDistrubed()) m_OnEnter.Invoke(Log);
        else m_OnExit.Invoke(Log);
    }

    private bool IsDistrubed()
    {
        var zones = m_Zones;
        var disturbers = m_Disturbers;
        if (zones is null || disturbers is null) return false;
        for (int z = 0; z < zones.Length; z++)
        {
            var zone = zones[z];
            if (!zone.IsAlive() || !zone.Enabled) continue;
            for (int d = 0; d < disturbers.Length; d++)
            {
                var asset = disturbers[d];
                if (!asset.IsAlive()) continue;
                var who = asset.Get();
                if (!who.IsAlive()) continue;
                if (!zone.Contains(who.Transform.Position)) continue;
                if ((m_TileCondition & TileCondition.SAME) != 0 && OnSameTile(who, zone)) return true;
                if ((m_TileCondition & TileCondition.NEIGHBOR) != 0 && OnNeighborTile(who, zone, JoinThreshold)) return true;
                if (m_TileCondition == TileCondition.NONE) return true;
            }
        }
        return false;
    }

    // Two objects off the board count as on the same tile.
    private static bool OnSameTile(Component a, Component b) => TileOf(a) == TileOf(b);

    private static TamTile? TileOf(Component c) => c.GetComponentInParent<TamTile>(includeInactive: true);

    /// <summary>
    /// Whether the two stand on different tiles that a path joins: some path of the first's tile has an end within
    /// <paramref name="threshold"/> of an end of some path of the second's tile. Off the board there are no paths.
    /// </summary>
    private bool OnNeighborTile(Component first, Component second, float threshold)
    {
        var tileA = TileOf(first);
        var tileB = TileOf(second);
        if (tileA == tileB || tileA is null || tileB is null) return false;
        tileA.Object.GetComponentsInChildren(_splinesA);
        tileB.Object.GetComponentsInChildren(_splinesB);
        float limit = threshold * threshold;
        foreach (var a in _splinesA)
        {
            if (!HasPath(a)) continue;
            Vector3 a0 = a.EvaluatePosition(0f), a1 = a.EvaluatePosition(1f);
            foreach (var b in _splinesB)
            {
                if (!HasPath(b)) continue;
                Vector3 b0 = b.EvaluatePosition(0f), b1 = b.EvaluatePosition(1f);
                if (Vector3.DistanceSquared(a0, b0) <= limit || Vector3.DistanceSquared(a1, b1) <= limit
                    || Vector3.DistanceSquared(a1, b0) <= limit || Vector3.DistanceSquared(a0, b1) <= limit)
                    return true;
            }
        }
        return false;
    }

    private static bool HasPath(SplineContainer c) => c.Spline is { CurveCount: > 0 };
}
