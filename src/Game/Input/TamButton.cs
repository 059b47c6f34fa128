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

    /// <summary>The mouse rests on the button (and a tap would act): its face warms toward gold.</summary>
    [NonSerialized] public bool isHovered;

    /// <summary>A pointer holds the button down: its face is shaded until the pointer lets go.</summary>
    [NonSerialized] public bool isPointerDown;

    // The face the hover and press looks tint (a child "Face" with a picture, else the button's own), and its own colour.
    private ScreenImage? _face;
    private Color _faceColor;
    private float _look;   // −1 pressed, 0 idle, 1 hovered, eased toward its target

    /// <summary>The button is active and enabled.</summary>
    public bool IsAvailable() => IsActiveAndEnabled;

    /// <summary>Holds a press-and-hold button down.</summary>
    [ContentCallable]
    public void Press()
    {
        if (IsAvailable() && m_PreaseRelease && m_Animator.IsAlive()) m_Animator.SetBool(PressedId, true);
    }

    /// <summary>Lets a press-and-hold button go.</summary>
    [ContentCallable]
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
    [ContentCallable]
    public void Invoke()
    {
        if (m_PreaseRelease || !m_Animator.IsAlive()) return;
        m_Animator.Play(m_Locked ? CancelId : SelectId);
    }

    [ContentCallable]
    public void SetLocked(bool locked)
    {
        m_Locked = locked;
        if (m_LockIcon.IsAlive()) m_LockIcon.SetActive(locked);
    }

    protected override void OnStart()
    {
        var face = Transform.Find("Face");
        _face = face is not null ? face.Object.GetComponent<ScreenImage>() : GetComponent<ScreenImage>();
        if (_face.IsAlive()) _faceColor = _face.m_Color;
    }

    protected override void OnUpdate()
    {
        if (!_face.IsAlive()) return;
        float target = isPointerDown ? -1f : isHovered ? 1f : 0f;
        if (_look == target) return;
        // On real time: the looks answer the pointer while the world is paused or hurried.
        float step = Time.UnscaledDeltaTime * 12f;
        _look = _look < target ? MathF.Min(target, _look + step) : MathF.Max(target, _look - step);
        _face.m_Color = _look >= 0f
            ? Color.Lerp(_faceColor, Warmer(_faceColor), _look)
            : Color.Lerp(_faceColor, _faceColor * new Color(0.82f, 0.8f, 0.76f, 1f), -_look);
    }

    // Toward the gold of a lit menu row, as the list screens light the row under the pointer.
    private static Color Warmer(Color c) => Color.Lerp(c, new Color(0.98f, 0.83f, 0.52f, c.A), 0.5f);

    protected override void OnDisable()
    {
        m_OnDisabled.Invoke(Log);
        Release();
        isHovered = isPointerDown = false;
        _look = 0f;
        if (_face.IsAlive()) _face.m_Color = _faceColor;
    }
}
