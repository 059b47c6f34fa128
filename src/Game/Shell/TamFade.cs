using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The full-screen overlay a scene opens from and closes to: its group alpha is the fade level (1 covers the
/// screen, 0 shows it), and it moves toward the target at a steady speed. Fades run on real time, so they go
/// on while the world is paused and do not hurry under fast-forward. With reduced motion the fade keeps its
/// timing but eases in and out (a smooth step), so the screen never starts or stops darkening abruptly.
/// </summary>
public sealed class TamFade : Component
{
    /// <summary>Draw order of the fade among the overlay's top objects: over everything else.</summary>
    public const int SortOrder = 1000;

    /// <summary>The overlay image (its colour is what <see cref="SetColor"/> sets); defaults to the one on this object.</summary>
    public ScreenImage? m_RawImage;
    /// <summary>The overlay's group; its alpha is the fade level. Defaults to the one on this object.</summary>
    public ScreenGroup? m_CanvasGroup;
    public float m_InitialAlpha = 1f;
    public float m_InitialTarget = 0f;
    /// <summary>Alpha change per second.</summary>
    public float m_Speed = 1f;
    /// <summary>The alpha being faded to.</summary>
    public float m_Target;

    public bool isFading { get; private set; } = true;

    // The fade's level on its steady course; the group shows it, eased with reduced motion.
    [NonSerialized] private float _level;
    [NonSerialized] private float _shown = float.NaN;

    /// <summary>The current fade level, 0 (clear) to 1 (covered).</summary>
    public float alpha => m_CanvasGroup.IsAlive() ? m_CanvasGroup.m_Alpha : 0f;

    protected override void OnCreate()
    {
        if (m_RawImage is null) m_RawImage = GetComponent<ScreenImage>();
        if (m_CanvasGroup is null) m_CanvasGroup = GetComponent<ScreenGroup>();
        if (!m_CanvasGroup.IsAlive()) Log.Error("TamFade needs a ScreenGroup (its alpha is the fade level); the scene shows no fade.", this);
        else m_CanvasGroup.alpha = m_InitialAlpha;
        _level = Math.Clamp(m_InitialAlpha, 0f, 1f);
        _shown = m_CanvasGroup.IsAlive() ? m_CanvasGroup.m_Alpha : float.NaN;
        if (GetComponent<ScreenRect>() is { } rect && rect.m_SortOrder == 0) rect.m_SortOrder = SortOrder;
        m_Target = m_InitialTarget;
        isFading = true;
    }

    protected override void OnUpdate()
    {
        if (!m_CanvasGroup.IsAlive())
        {
            isFading = false;
            return;
        }
        // Someone else set the level (a snap, a script): the fade goes on from there.
        if (m_CanvasGroup.m_Alpha != _shown) _level = m_CanvasGroup.m_Alpha;
        _level = MathX.MoveTowards(_level, m_Target, MathF.Max(0f, m_Speed) * Time.UnscaledDeltaTime);
        m_CanvasGroup.alpha = TamSettings.Of(World).reducedMotion ? Soft(_level) : _level;
        _shown = m_CanvasGroup.m_Alpha;
        isFading = _level != Math.Clamp(m_Target, 0f, 1f);
    }

    /// <summary>A smooth step: the level eased in and out, 0 and 1 where it is 0 and 1.</summary>
    public static float Soft(float level)
    {
        float x = Math.Clamp(level, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    [ContentCallable]
    public void SetTarget(float alpha)
    {
        m_Target = Math.Clamp(alpha, 0f, 1f);
        isFading = true;
    }

    [ContentCallable]
    public void SetColor(Color c)
    {
        if (m_RawImage.IsAlive()) m_RawImage.color = c;
    }

    [ContentCallable]
    public void SetSpeed(float speed) => m_Speed = speed;

    /// <summary>Ends the fade at once at its target (for screenshots and tests that look at the scene itself).</summary>
    [ContentCallable]
    public void Snap()
    {
        if (m_CanvasGroup.IsAlive()) m_CanvasGroup.alpha = m_Target;
        _level = m_Target;
        _shown = m_CanvasGroup.IsAlive() ? m_CanvasGroup.m_Alpha : float.NaN;
        isFading = false;
    }
}
