using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>The menu's treasure chest: its lid swings open and shut with a critically damped ease.</summary>
public sealed class TamTreasures : Component
{
    public Transform? m_ChestLid;
    /// <summary>The lid's x angle when open, in degrees.</summary>
    public float m_ChestLidOpenAngle = -80f;
    public float m_ChestLidClosedAngle;

    [NonSerialized] public float m_ChestLidTarget;
    [NonSerialized] public float m_ChestLidVelocity;
    [NonSerialized] public bool m_ChestOpen;

    /// <summary>Seconds the lid takes to settle.</summary>
    public const float LidSmoothing = 0.35f;

    // The lid's angles, kept here rather than read back from its rotation (which can come back in another form).
    [NonSerialized] private System.Numerics.Vector3 _euler;

    protected override void OnCreate()
    {
        m_ChestLidTarget = m_ChestLidClosedAngle;
        if (m_ChestLid.IsAlive()) _euler = m_ChestLid.LocalEulerAngles;
    }

    [ContentCallable]
    public void SetChestOpen(bool open)
    {
        m_ChestOpen = open;
        m_ChestLidTarget = open ? m_ChestLidOpenAngle : m_ChestLidClosedAngle;
    }

    public bool IsChestOpen() => m_ChestOpen;

    protected override void OnUpdate()
    {
        if (!m_ChestLid.IsAlive()) return;
        _euler.X = Smoothing.SmoothDampAngle(_euler.X, m_ChestLidTarget, ref m_ChestLidVelocity, LidSmoothing, Time.DeltaTime);
        m_ChestLid.LocalEulerAngles = _euler;
    }
}
