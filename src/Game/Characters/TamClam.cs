using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// A clam that shuts while a disturber (the pirate, a crab) is inside one of its zones: it raises its animator's
/// bool "Disturbed" then, and lowers it once they have all gone. A restart opens it again as it was loaded.
/// </summary>
public sealed class TamClam : TamRewind
{
    /// <summary>The clam's animator; the one on its own object when not set.</summary>
    public Animator? m_Animator;

    /// <summary>The zones it watches.</summary>
    public Collider?[] m_DetectZones = Array.Empty<Collider?>();

    /// <summary>Who disturbs it: each asset holds one component (a character).</summary>
    public RyComponentAsset?[] m_Disturbers = Array.Empty<RyComponentAsset?>();

    private static readonly int m_ParameterDisturbed = Animator.StringToHash("Disturbed");

    /// <summary>Whether a disturber was inside a zone in the last frame.</summary>
    public bool isDisturbed { get; private set; }

    protected override void OnCreate()
    {
        if (!m_Animator.IsAlive()) m_Animator = GetComponent<Animator>();
        if (!m_Animator.IsAlive()) Log.Error($"{this}: the clam has no animator (m_Animator); it never shuts.", this);
    }

    protected override void OnUpdate()
    {
        bool disturbed = false;
        for (int d = 0; d < m_Disturbers.Length && !disturbed; d++)
        {
            var asset = m_Disturbers[d];
            var who = asset.IsAlive() ? asset.Get() : null;
            if (!who.IsAlive()) continue;
            var position = who.Transform.Position;
            for (int z = 0; z < m_DetectZones.Length; z++)
            {
                var zone = m_DetectZones[z];
                if (zone.IsAlive() && zone.Enabled && zone.Object.ActiveInHierarchy && zone.Contains(position))
                {
                    disturbed = true;
                    break;
                }
            }
        }
        isDisturbed = disturbed;
        if (m_Animator.IsAlive()) m_Animator.SetBool(m_ParameterDisturbed, disturbed);
    }

    public override void Rewind()
    {
        isDisturbed = false;
        if (m_Animator.IsAlive()) m_Animator.Rebind();
    }
}
