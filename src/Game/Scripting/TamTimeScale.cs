using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The fast-forward switch: raises the game's time scale (slides, walks and script waits all speed up) and
/// the pitch of the sounds of play with it. Bound in content, usually to the fast-forward button's states.
/// </summary>
/// <remarks>
/// Two things ask for the fast speed: the player holding the button (<see cref="Activate"/>) and the
/// puzzle itself once the pirate's way can no longer be broken (<see cref="SetAutomatic"/>, from
/// <see cref="TamClearWay"/>). The game runs fast while either asks; letting the button go does not end
/// the puzzle's own fast-forward.
/// </remarks>
public sealed class TamTimeScale : Component
{
    public const string PitchParameter = "Pitch";

    /// <summary>The fast time scale.</summary>
    public float m_Scale = 4f;
    /// <summary>The mixer whose exposed float "Pitch" follows the time scale.</summary>
    public AudioMixer? m_Mixer;
    /// <summary>Shown while the puzzle runs fast by itself (a glow round the button); optional.</summary>
    public SceneObject? m_AutomaticIndicator;

    [NonSerialized] private bool _held;
    [NonSerialized] private bool _automatic;

    /// <summary>The player holds fast-forward.</summary>
    public bool isHeld => _held;

    /// <summary>The puzzle runs fast by itself.</summary>
    public bool isAutomatic => _automatic;

    /// <summary>Fast (the scale of <see cref="m_Scale"/>) when on, normal speed when off.</summary>
    [ContentCallable]
    public void Activate(bool on)
    {
        _held = on;
        Apply();
    }

    /// <summary>The puzzle's own request for the fast speed.</summary>
    public void SetAutomatic(bool on)
    {
        if (_automatic == on) return;
        _automatic = on;
        Apply();
    }

    private void Apply()
    {
        float scale = _held || _automatic ? m_Scale : 1f;
        Time.TimeScale = scale;
        if (m_Mixer.IsAlive()) m_Mixer.SetFloat(PitchParameter, scale);
        if (m_AutomaticIndicator.IsAlive() && m_AutomaticIndicator.ActiveSelf != _automatic) m_AutomaticIndicator.SetActive(_automatic);
    }

    protected override void OnCreate()
    {
        if (m_AutomaticIndicator.IsAlive()) m_AutomaticIndicator.SetActive(false);
    }

    protected override void OnDisable()
    {
        _held = false;
        _automatic = false;
        Apply();
    }
}
