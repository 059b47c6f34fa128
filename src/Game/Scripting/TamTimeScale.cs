using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The fast-forward switch: raises the game's time scale (slides, walks and script waits all speed up) and
/// the pitch of the sounds of play with it. Bound in content, usually to the fast-forward button's states.
/// </summary>
public sealed class TamTimeScale : Component
{
    public const string PitchParameter = "Pitch";

    /// <summary>The fast time scale.</summary>
    public float m_Scale = 4f;
    /// <summary>The mixer whose exposed float "Pitch" follows the time scale.</summary>
    public AudioMixer? m_Mixer;

    /// <summary>Fast (the scale of <see cref="m_Scale"/>) when on, normal speed when off.</summary>
    [ContentCallable]
    public void Activate(bool on)
    {
        float scale = on ? m_Scale : 1f;
        Time.TimeScale = scale;
        if (m_Mixer.IsAlive()) m_Mixer.SetFloat(PitchParameter, scale);
    }

    protected override void OnDisable() => Activate(false);
}
