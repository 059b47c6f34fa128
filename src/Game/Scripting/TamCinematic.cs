using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The skip control of a story scene. The first tap, click or pad press shows the skip button; a second press
/// on it (or of the pad button) plays its press, dims the screen and soon after loads the next scene. A shown
/// button hides itself after three seconds without input, and the pad's cancel hides it at once.
/// </summary>
/// <remarks>The skip animator's base layer has the states "Empty", "Show", "Hide" and "Press".</remarks>
public sealed class TamCinematic : Component
{
    private static readonly int EmptyId = Animator.StringToHash("Empty");
    private static readonly int ShowId = Animator.StringToHash("Show");
    private static readonly int HideId = Animator.StringToHash("Hide");
    private static readonly int PressId = Animator.StringToHash("Press");

    /// <summary>Seconds a shown button waits for the second press.</summary>
    public const float ShowTime = 3f;
    public const float TapLoadDelay = 0.25f;
    public const float ButtonLoadDelay = 0.2f;
    /// <summary>Weight per second that the dim gains while the button shows its press.</summary>
    public const float DimRate = 0.925f;

    /// <summary>Pointer position in screen pixels.</summary>
    public InputAction? m_ScreenPosition;
    /// <summary>Tap or click on the screen.</summary>
    public InputAction? m_ScreenAction;
    /// <summary>Pad button (or key) that shows and confirms the skip.</summary>
    public InputAction? m_ButtonAction;
    /// <summary>Pad button (or key) that hides the skip button.</summary>
    public InputAction? m_ButtonCancel;
    public Animator? m_SkipAnimator;
    /// <summary>The skip button's area, in the same pixels as the pointer position.</summary>
    public ScreenCollider? m_SkipCollider;
    public TamScene? m_Scene;
    /// <summary>The full-screen dim; its alpha is the effect's weight, raised while the button shows "Press".</summary>
    public ScreenGroup? m_Volume;

    [NonSerialized] public Vector2 m_Position;
    [NonSerialized] public float m_SkipDeactivate;
    [NonSerialized] public float m_LoadTrigger;

    private readonly Action<InputContext> _onScreenPosition, _onScreenAction, _onButtonAction, _onButtonCancel;

    public TamCinematic()
    {
        _onScreenPosition = OnScreenPosition;
        _onScreenAction = OnScreenAction;
        _onButtonAction = OnButtonAction;
        _onButtonCancel = OnButtonCancel;
    }

    protected override void OnCreate()
    {
        if (!m_Scene.IsAlive()) m_Scene = World.Find<TamScene>(includeInactive: true);
        if (!m_SkipAnimator.IsAlive()) Log.Error("TamCinematic has no skip animator; the story scene cannot be skipped.", this);
        if (!m_Scene.IsAlive()) Log.Error("TamCinematic has no TamScene to load the next scene with.", this);
    }

    protected override void OnEnable()
    {
        TamInputActions.Subscribe(m_ScreenPosition, _onScreenPosition, performed: true);
        TamInputActions.Subscribe(m_ScreenAction, _onScreenAction, performed: true);
        TamInputActions.Subscribe(m_ButtonAction, _onButtonAction, performed: true);
        TamInputActions.Subscribe(m_ButtonCancel, _onButtonCancel, performed: true);
    }

    protected override void OnDisable()
    {
        TamInputActions.Unsubscribe(m_ScreenPosition, _onScreenPosition);
        TamInputActions.Unsubscribe(m_ScreenAction, _onScreenAction);
        TamInputActions.Unsubscribe(m_ButtonAction, _onButtonAction);
        TamInputActions.Unsubscribe(m_ButtonCancel, _onButtonCancel);
    }

    private void OnScreenPosition(InputContext context) => m_Position = context.ReadVector2();

    private void OnScreenAction(InputContext context)
    {
        if (!m_SkipAnimator.IsAlive()) return;
        var state = m_SkipAnimator.GetCurrentAnimatorStateInfo(0);
        if (IsHidden(state)) Show();
        else if (Finished(state, ShowId))
        {
            if (m_SkipCollider.IsAlive() && m_SkipCollider.Contains(m_Position)) Press(TapLoadDelay);
            else m_SkipAnimator.Play(HideId, 0, 0f);
        }
    }

    private void OnButtonAction(InputContext context)
    {
        if (!m_SkipAnimator.IsAlive()) return;
        var state = m_SkipAnimator.GetCurrentAnimatorStateInfo(0);
        if (IsHidden(state)) Show();
        else if (Finished(state, ShowId)) Press(ButtonLoadDelay);
    }

    private void OnButtonCancel(InputContext context)
    {
        if (!m_SkipAnimator.IsAlive()) return;
        if (Finished(m_SkipAnimator.GetCurrentAnimatorStateInfo(0), ShowId)) m_SkipAnimator.Play(HideId, 0, 0f);
    }

    protected override void OnUpdate()
    {
        if (!m_SkipAnimator.IsAlive()) return;
        var state = m_SkipAnimator.GetCurrentAnimatorStateInfo(0);
        float dt = Time.DeltaTime;
        if (CountdownTrigger(ref m_SkipDeactivate, dt) && Finished(state, ShowId)) m_SkipAnimator.Play(HideId, 0, 0f);
        if (CountdownTrigger(ref m_LoadTrigger, dt) && m_Scene.IsAlive()) m_Scene.LoadNextScene();
        if (state.shortNameHash == PressId && m_Volume.IsAlive()) m_Volume.alpha = MathX.MoveTowards(m_Volume.m_Alpha, 1f, DimRate * dt);
    }

    /// <summary>Counts <paramref name="t"/> down while it is positive; true in the frame it reaches zero.</summary>
    public static bool CountdownTrigger(ref float t, float delta)
    {
        if (t <= 0f) return false;
        t -= delta;
        return t <= 0f;
    }

    private void Show()
    {
        m_SkipAnimator!.Play(ShowId, 0, 0f);
        m_SkipDeactivate = ShowTime;
    }

    private void Press(float loadDelay)
    {
        m_SkipAnimator!.Play(PressId, 0, 0f);
        m_LoadTrigger = loadDelay;
    }

    private static bool IsHidden(AnimatorStateInfo state) => state.shortNameHash == EmptyId || Finished(state, HideId);

    private static bool Finished(AnimatorStateInfo state, int id) => state.shortNameHash == id && state.normalizedTime >= 1f;
}
