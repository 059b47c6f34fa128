using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// An on-screen button driven by its animator. Touch and gamepad input press, release and invoke it; what
/// it does (restart, map, next puzzle, fast forward) hangs on its animator states, through animation events
/// and the bound events they reach. A tap button plays "Select" when invoked, or "Cancel" while locked; a
/// press-and-hold button acts through the animator bool "Pressed" instead.
/// </summary>
public sealed class TamButton : Component
{
    private static readonly int PressedId = Animator.StringToHash("Pressed");
    private static readonly int SelectId = Animator.StringToHash("Select");
    private static readonly int CancelId = Animator.StringToHash("Cancel");

    public Animator? m_Animator;
    /// <summary>Shown while the button is locked; may be missing.</summary>
    public SceneObject? m_LockIcon;
    /// <summary>A press-and-hold button: it acts on press and release instead of on a tap.</summary>
    public bool m_PreaseRelease;
    /// <summary>The button works while the player's input is locked.</summary>
    public bool m_IgnoreInputLock = true;
    /// <summary>Fired when the button is disabled.</summary>
    public BoundEvent m_OnDisabled = new();

    /// <summary>The button is locked (see <see cref="SetLocked"/>): invoking it plays its refusal.</summary>
    [NonSerialized] public bool m_Locked;

    /// <summary>The button is active and enabled.</summary>
    public bool IsAvailable() => IsActiveAndEnabled;

    /// <summary>Holds a press-and-hold button down.</summary>
    public void Press()
    {
        if (IsAvailable() && m_PreaseRelease && m_Animator.IsAlive()) m_Animator.SetBool(PressedId, true);
    }

    /// <summary>Lets a press-and-hold button go.</summary>
    public void Release()
    {
        if (m_PreaseRelease && m_Animator.IsAlive()) m_Animator.SetBool(PressedId, false);
    }

    /// <summary>Holds the button down while the value is above 0 and the button is available, else lets it go.</summary>
    public void Hold(float value)
    {
        if (value > 0f && IsAvailable()) Press();
        else Release();
    }

    /// <summary>Acts (plays "Select"), or refuses (plays "Cancel") while locked. Nothing for a press-and-hold button.</summary>
    public void Invoke()
    {
        if (m_PreaseRelease || !m_Animator.IsAlive()) return;
        m_Animator.Play(m_Locked ? CancelId : SelectId);
    }

    public void SetLocked(bool locked)
    {
        m_Locked = locked;
        if (m_LockIcon.IsAlive()) m_LockIcon.SetActive(locked);
    }

    protected override void OnDisable()
    {
        m_OnDisabled.Invoke(Log);
        Release();
    }
}
