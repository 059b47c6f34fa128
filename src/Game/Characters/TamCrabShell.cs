using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A shell that a crab may take and shelter under. It lies on a tile with its approach paths (where a crab
/// walks in to it), sparkles while no crab has claimed it, and counts every grab on a shared counter: the grab
/// that brings the counter to 3 shows the treasure.
/// </summary>
/// <remarks>
/// A registrar puts the shell into the collection its crabs search (their <c>m_Collection</c>). Each approach
/// path may carry the integer "Left": nonzero, the crab faces to the left of its travel on it.
/// </remarks>
public sealed class TamCrabShell : TamRewind
{
    /// <summary>The approach paths: each starts where a crab may begin its approach and ends at the shell.</summary>
    public SplineContainer? m_Splines;

    /// <summary>Publishes this shell while it is enabled; the crab's mirrors move whatever it holds.</summary>
    public RyComponentAsset? m_Asset;

    /// <summary>The sparkle shown while the shell is unclaimed.</summary>
    public VisualEffect? m_Bling;

    /// <summary>Hidden until the third grab.</summary>
    public SceneObject? m_Treasure;

    /// <summary>Grabs so far (shared by every shell and crab that count together).</summary>
    public RyIntegerAsset? m_Attempts;

    /// <summary>The treasure has been revealed.</summary>
    public RyBooleanAsset? m_Revealed;

    /// <summary>Played when the treasure is shown.</summary>
    public AudioSource? m_TreasureDrop;

    /// <summary>A crab has taken this shell.</summary>
    [NonSerialized] public bool m_Claimed;

    /// <summary>The crab on its way to this shell, from the moment it noticed it until it gives up.</summary>
    [NonSerialized] public TamCharacterCrab? m_Seeker;

    /// <summary>The grab that shows the treasure.</summary>
    public const int RevealingGrab = 3;

    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Vector3 _startEulers;
    [NonSerialized] private Vector3 _startScale;

    /// <summary>Whether a crab has taken this shell.</summary>
    public bool isClaimed => m_Claimed;

    /// <summary>Whether the shell is free for <paramref name="crab"/>: unclaimed, and no other crab is on its way to it.</summary>
    public bool IsFreeFor(TamCharacterCrab crab) => !m_Claimed && (!m_Seeker.IsAlive() || m_Seeker == crab);

    protected override void OnCreate()
    {
        _startPosition = Transform.LocalPosition;
        _startEulers = Transform.LocalEulerAngles;
        _startScale = Transform.LocalScale;
        if (!m_Splines.IsAlive() || m_Splines.SplineCount == 0)
            Log.Error($"{this}: the shell has no approach paths (m_Splines); no crab can reach it.", this);
        if (!m_Asset.IsAlive()) Log.Error($"{this}: the shell has no component asset (m_Asset); a crab cannot carry it.", this);
        if (m_Treasure.IsAlive()) m_Treasure.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (m_Asset.IsAlive()) m_Asset.Set(this);
    }

    /// <summary>Counts a grab; the one that brings the count to 3 shows the treasure.</summary>
    [ContentCallable]
    public void Reveal()
    {
        if (!m_Attempts.IsAlive())
        {
            Log.Error("Attempts not available from: " + this, this);
            return;
        }
        m_Attempts.Add(1);
        if (m_Attempts.Get() != RevealingGrab) return;
        if (m_Treasure.IsAlive()) m_Treasure.SetActive(true);
        if (m_Revealed.IsAlive()) m_Revealed.Set(true);
        if (m_TreasureDrop.IsAlive()) m_TreasureDrop.Play();
    }

    /// <summary>A crab takes the shell: no other crab will go for it, and it stops sparkling.</summary>
    [ContentCallable]
    public void Claim()
    {
        m_Claimed = true;
        if (m_Bling.IsAlive()) m_Bling.Stop();
    }

    public override void Rewind()
    {
        Transform.LocalPosition = _startPosition;
        Transform.LocalEulerAngles = _startEulers;
        Transform.LocalScale = _startScale;
        // The board has put every effect back to its start already; a sparkle that plays from the start is
        // playing again.
        if (m_Bling.IsAlive() && !m_Bling.isPlaying) m_Bling.Play();
        if (m_Treasure.IsAlive()) m_Treasure.SetActive(false);
        if (m_Attempts.IsAlive()) m_Attempts.Revert(this);
        if (m_Revealed.IsAlive()) m_Revealed.Revert(this);
        m_Claimed = false;
        m_Seeker = null;
    }
}
