using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A hunter that lurks in bushes: now and then its bush shakes and sometimes it peeks out; when its prey comes
/// into one of its bush's attack zones it pounces along that zone's spline and the capture sequence plays;
/// when the prey comes into one of its move zones it runs along that zone's spline to another bush and lurks
/// there.
/// </summary>
/// <remarks>
/// The hunter is a simple walker: hidden (its object inactive) while it lurks, shown while it peeks, runs or
/// pounces. Cue times and peeks come from numbers of the script's own, seeded when the scene loads and again
/// on a restart, so a restart cues as the load did. The bush it lurks in is written to
/// <see cref="m_ActiveNodeVariable"/> when one is set, so that it is part of where the puzzle stands.
/// </remarks>
[TamPlaysAtRandom]
public sealed class TamPuzzleJungle02 : TamRewind
{
    /// <summary>A bush the hunter may lurk in.</summary>
    public sealed class Node
    {
        /// <summary>The bush's animator; it plays "ShakeBush".</summary>
        public Animator? m_Bush;
        /// <summary>Where a peek leads the hunter to (and how it is turned).</summary>
        public Transform? m_PeakPosition;
        /// <summary>Zones where the prey is pounced on, each along the attack spline of the same index.</summary>
        public Collider?[] m_AttackZones = Array.Empty<Collider?>();
        public SplineContainer?[] m_AttackSplines = Array.Empty<SplineContainer?>();
        /// <summary>Zones that send the hunter to another bush: the index is the bush's, the spline the way there.</summary>
        public Collider?[] m_MoveZones = Array.Empty<Collider?>();
        public SplineContainer?[] m_MoveSplines = Array.Empty<SplineContainer?>();
    }

    public TamMap? m_Map;
    public TamCharacterSimple? m_Hunter;
    /// <summary>The hunted: the component the asset holds (its transform is used).</summary>
    public RyComponentAsset? m_Prey;
    /// <summary>How far out of the bush toward the peek position the hunter is over the "Peak" state's normalised time.</summary>
    public AnimationCurve m_PeakCurve = new(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0f));
    /// <summary>Played (its default entry) when the hunter pounces.</summary>
    public RySequence? m_CaptureSequence;
    public Node[] m_Nodes = Array.Empty<Node>();
    /// <summary>The bush the hunter is in.</summary>
    public int m_ActiveNode;
    /// <summary>The range the seconds to the next shake are drawn from.</summary>
    public Vector2 m_CueRange = new(5f, 8f);
    /// <summary>Receives <see cref="m_ActiveNode"/> whenever it changes (optional; list it in the scene's TamVariableRevert).</summary>
    public RyIntegerAsset? m_ActiveNodeVariable;

    /// <summary>Seconds to the next shake of the bush.</summary>
    [NonSerialized] public float m_CueTime;
    /// <summary>How far the current peek has played.</summary>
    [NonSerialized] public float m_PeakT;
    /// <summary>The hunter has pounced; nothing else happens until a restart.</summary>
    [NonSerialized] public bool m_Attacking;

    [NonSerialized] private int m_StartNode;
    [NonSerialized] private RandomSource? _random;

    private const string ShakeState = "ShakeBush";
    private static readonly int PeakState = Animator.StringToHash("Peak");

    private RandomSource OwnRandom => _random ??= RandomSource.ForPlay(this);

    protected override void OnCreate()
    {
        m_StartNode = m_ActiveNode;
        _random = RandomSource.ForPlay(this);
        m_CueTime = DrawCue();
        if (!m_Hunter.IsAlive()) Log.Error($"{this}: the script has no hunter (m_Hunter); nothing lurks.", this);
        // The hunter is shown for the scene's first frame, which hides it in its bush: from then on every time it
        // shows is a return, in a load as after a restart, so both play alike frame by frame.
        else m_Hunter.Object.SetActive(true);
        if (!m_Prey.IsAlive()) Log.Error($"{this}: the script has no prey (m_Prey); the hunter never moves.", this);
        if (m_Nodes is null || m_Nodes.Length == 0) Log.Error($"{this}: the script has no bushes (m_Nodes); the hunter never moves.", this);
        else
            for (int i = 0; i < m_Nodes.Length; i++)
            {
                var node = m_Nodes[i];
                if (node is null) continue;
                if ((node.m_AttackZones?.Length ?? 0) != (node.m_AttackSplines?.Length ?? 0))
                    Log.Error($"{this}: bush {i} has {node.m_AttackZones?.Length ?? 0} attack zones but {node.m_AttackSplines?.Length ?? 0} attack splines; each zone needs its spline.", this);
                if ((node.m_MoveZones?.Length ?? 0) != (node.m_MoveSplines?.Length ?? 0))
                    Log.Error($"{this}: bush {i} has {node.m_MoveZones?.Length ?? 0} move zones but {node.m_MoveSplines?.Length ?? 0} move splines; each zone needs its spline.", this);
            }
        Publish();
    }

    private float DrawCue() => OwnRandom.Range(m_CueRange.X, m_CueRange.Y);

    private void Publish()
    {
        if (m_ActiveNodeVariable.IsAlive()) m_ActiveNodeVariable.Set(m_ActiveNode);
    }

    private Node? ActiveNode => m_Nodes is not null && m_ActiveNode >= 0 && m_ActiveNode < m_Nodes.Length ? m_Nodes[m_ActiveNode] : null;

    protected override void OnUpdate()
    {
        var hunter = m_Hunter.IsAlive() ? m_Hunter : null;
        var node = ActiveNode;
        if (hunter is null || node is null || hunter.isPathing || hunter.isLocked || m_Attacking) return;
        var who = m_Prey.IsAlive() ? m_Prey.Get() : null;
        var prey = who.IsAlive() ? who.Transform.Position : (Vector3?)null;

        // 1. The prey at the bush: it pounces.
        if (prey is { } p && (!m_Map.IsAlive() || !m_Map.isMoving))
        {
            int i = ZoneHolding(node.m_AttackZones, p);
            if (i >= 0 && i < (node.m_AttackSplines?.Length ?? 0))
            {
                Shake(node);
                Send(hunter, node.m_AttackSplines![i], "Surprised");
                m_Attacking = true;
                if (m_CaptureSequence.IsAlive()) m_CaptureSequence.Play("");
                return;
            }
        }

        // 2. A peek out of the bush, or hidden in it.
        var animator = hunter.m_Animator.IsAlive() ? hunter.m_Animator : null;
        var state = animator is not null && hunter.Object.ActiveInHierarchy ? animator.GetCurrentAnimatorStateInfo(0) : default;
        if (state.isValid && state.shortNameHash == PeakState && node.m_Bush.IsAlive())
        {
            float progress = state.normalizedTime;
            var from = node.m_Bush.Transform.Position;
            var to = node.m_PeakPosition.IsAlive() ? node.m_PeakPosition.Position : from;
            hunter.Transform.Position = Vector3.Lerp(from, to, MathX.Clamp01(m_PeakCurve.Evaluate(progress)));
            if (m_PeakT < 0.8f && progress >= 0.8f) Shake(node);
            m_PeakT = progress;
        }
        else if (hunter.Object.ActiveSelf) hunter.Object.SetActive(false);

        // 3. The prey where the hunter runs ahead to another bush.
        if (prey is { } q)
        {
            int i = ZoneHolding(node.m_MoveZones, q);
            if (i >= 0 && i != m_ActiveNode && i < (node.m_MoveSplines?.Length ?? 0) && i < m_Nodes.Length)
            {
                Send(hunter, node.m_MoveSplines![i], "Run");
                m_ActiveNode = i;
                Publish();
                return;
            }
        }

        // 4. Otherwise the bush shakes now and then, and sometimes the hunter peeks out.
        m_CueTime -= Time.DeltaTime;
        if (m_CueTime > 0f) return;
        Shake(node);
        m_CueTime = DrawCue();
        if (OwnRandom.Value < 0.25f && node.m_Bush.IsAlive() && animator is not null)
        {
            var t = hunter.Transform;
            t.Position = node.m_Bush.Transform.Position;
            if (node.m_PeakPosition.IsAlive()) t.Rotation = node.m_PeakPosition.Rotation;
            hunter.Object.SetActive(true);
            // From its authored pose, however often it peeked before: a restart peeks as the load did.
            animator.Rebind();
            animator.Play("Peak", 0, 0f);
            m_PeakT = 0f;
        }
    }

    private static int ZoneHolding(Collider?[]? zones, Vector3 point)
    {
        if (zones is null) return -1;
        for (int i = 0; i < zones.Length; i++)
        {
            var zone = zones[i];
            if (zone.IsAlive() && zone.IsActiveAndEnabled && zone.Contains(point)) return i;
        }
        return -1;
    }

    private static void Shake(Node node)
    {
        if (node.m_Bush.IsAlive()) node.m_Bush.Play(ShakeState, 0, 0f);
    }

    private void Send(TamCharacterSimple hunter, SplineContainer? spline, string state)
    {
        if (!spline.IsAlive())
        {
            Log.Error("Spline not available from: " + this, this);
            return;
        }
        hunter.Object.SetActive(true);
        hunter.AllowMovement(true);
        hunter.SetMoveTarget(spline, state);
    }

    public override void Rewind()
    {
        m_ActiveNode = m_StartNode;
        m_Attacking = false;
        m_PeakT = 0f;
        OwnRandom.Seed(RandomSource.PlaySeedOf(this));
        m_CueTime = DrawCue();
        Publish();
        // The bushes stand still again, as they stood when the scene loaded.
        if (m_Nodes is not null)
            foreach (var node in m_Nodes)
                if (node?.m_Bush is { } bush && bush.IsAlive() && bush.Object.ActiveInHierarchy) bush.Rebind();
    }
}
