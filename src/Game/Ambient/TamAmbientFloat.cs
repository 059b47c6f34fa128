using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A gentle float: the object bobs up and down and rocks a little about its start pose, as if on water or in
/// a breeze. <see cref="m_Strength"/> scales the whole motion (0 holds it still at its start pose), so another
/// component can fade it in and out.
/// </summary>
public sealed class TamAmbientFloat : Component
{
    /// <summary>How much of the motion shows, 0 to 1.</summary>
    public float m_Strength = 1f;
    /// <summary>Height of the bob, in the parent's units.</summary>
    public float m_Height = 0.05f;
    /// <summary>Seconds of one bob.</summary>
    public float m_Period = 3f;
    /// <summary>Largest rock about x and z, in degrees.</summary>
    public Vector2 m_Tilt = new(2f, 1.5f);
    /// <summary>Starts each float at a random point of its cycle, so neighbours do not move in step.</summary>
    public bool m_RandomPhase = true;

    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Quaternion _startRotation;
    [NonSerialized] private float _time;

    protected override void OnCreate()
    {
        _startPosition = Transform.LocalPosition;
        _startRotation = Transform.LocalRotation;
        if (m_RandomPhase) _time = Random.Range(0f, MathF.Max(m_Period, 0.01f));
    }

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        float period = MathF.Max(m_Period, 0.01f);
        float phase = _time / period * MathF.Tau;
        float s = m_Strength;
        var offset = new Vector3(0f, MathF.Sin(phase) * m_Height * s, 0f);
        var tilt = new Vector3(MathF.Sin(phase * 0.5f + 1.3f) * m_Tilt.X * s, 0f, MathF.Sin(phase * 0.7f) * m_Tilt.Y * s);
        Transform.SetLocalPose(_startPosition + offset, _startRotation * Rotations.FromEuler(tilt));
    }
}
