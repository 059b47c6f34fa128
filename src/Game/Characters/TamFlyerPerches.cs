using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Keeps a flyer (a gull) to a round of perches: it sits on the first, and when the perch it sits on moves (its
/// tile slides) it takes off for the next one, round and round. A gull that perches on the pirate's way thus
/// stays there until a slide of its tile sends it on.
/// </summary>
/// <remarks>
/// The flyer starts sitting on its start perch wherever the scene placed it, and a restart sets it straight back
/// there (it restarts after the flyer, which puts it where it was loaded): a restart and a load show the same
/// gull from their first frame, not one flying in a frame ahead of the other.
/// </remarks>
public sealed class TamFlyerPerches : TamRewind
{
    /// <summary>The flyer sent round.</summary>
    public TamCharacterFlying? m_Flyer;

    /// <summary>The perches, in the order it visits them.</summary>
    public Transform?[] m_Perches = Array.Empty<Transform?>();

    /// <summary>The perch it sits on when the puzzle starts.</summary>
    public int m_StartPerch;

    /// <summary>The flyer's animator state as it takes off.</summary>
    public string m_FlyState = "Fly";

    /// <summary>How far a perch may move before its flyer takes off (world units).</summary>
    public const float Disturbance = 0.02f;

    [NonSerialized] private int _perch = -1;
    [NonSerialized] private bool _sitting;
    [NonSerialized] private Vector3 _perchAt;

    /// <summary>The perch the flyer sits on or flies to; −1 before the puzzle starts.</summary>
    public int perch => _perch;

    protected override void OnCreate()
    {
        if (!m_Flyer.IsAlive()) m_Flyer = GetComponent<TamCharacterFlying>();
        if (!m_Flyer.IsAlive()) Log.Error($"{this}: no flyer (m_Flyer) to send round its perches.", this);
        if (m_Perches.Length == 0) Log.Error($"{this}: the flyer has no perches (m_Perches); it stays where it is.", this);
    }

    protected override void OnStart() => SitOn(m_StartPerch);

    // Sets the flyer down on a perch at once.
    private void SitOn(int index)
    {
        if (Choose(index) is { } target) m_Flyer!.PerchOn(target);
    }

    private void SendTo(int index)
    {
        if (Choose(index) is { } target) m_Flyer!.SetMoveTarget(target, m_FlyState);
    }

    // Makes a perch (round the list) the flyer's, not yet sat on; none when there is no flyer or perch.
    private Transform? Choose(int index)
    {
        if (!m_Flyer.IsAlive() || m_Perches.Length == 0) return null;
        int n = m_Perches.Length;
        _perch = ((index % n) + n) % n;
        var target = m_Perches[_perch];
        if (!target.IsAlive())
        {
            Log.Error($"{this}: perch {_perch} (m_Perches) is not set; the flyer stays where it is.", this);
            return null;
        }
        _sitting = false;
        _perchAt = Vector3.Zero;
        return target;
    }

    protected override void OnUpdate()
    {
        if (_perch < 0 || !m_Flyer.IsAlive() || m_Flyer.isMoving) return;
        var target = m_Perches[_perch];
        if (!target.IsAlive() || m_Flyer.moveTarget != target) return;
        if (!_sitting)
        {
            // It has just come down: from here on a perch that moves under it (its tile slides) sends it on.
            _sitting = true;
            _perchAt = target.Position;
        }
        else if (Vector3.DistanceSquared(target.Position, _perchAt) > Disturbance * Disturbance) SendTo(_perch + 1);
    }

    public override void Rewind()
    {
        _perch = -1;
        _sitting = false;
        _perchAt = Vector3.Zero;
        if (HasStarted) SitOn(m_StartPerch);
    }

    public override int GetRewindPriority() => -15;
}
