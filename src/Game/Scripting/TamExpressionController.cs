using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The expression bubble: one small animated icon (comment, exclamation, question, happy, upset, idea) over
/// whoever is speaking. <see cref="Invoke"/> puts the indicator rectangle at the screen point of the target
/// and plays the expression's animator state from its start; every frame after, the indicator follows the
/// target on screen. The pop-in, hold and pop-out belong to the animator's states.
/// </summary>
public sealed class TamExpressionController : Component
{
    /// <summary>State names of the expressions, in the order of the dialog node's styles after none.</summary>
    public static readonly string[] StateNames = { "Comment", "Exclaim", "Question", "Happy", "Upset", "Idea" };

    public Animator? m_Animator;
    public ScreenRect? m_Indicator;
    /// <summary>The transform the bubble follows; set by <see cref="Invoke"/>, never cleared.</summary>
    public Transform? m_Target;

    /// <summary>Shows the bubble named <paramref name="state"/> over <paramref name="target"/>.</summary>
    public void Invoke(string state, Transform? target)
    {
        m_Target = target;
        Place();
        if (m_Animator.IsAlive()) m_Animator.Play(state, 0, 0f);
    }

    // After the updates, so the bubble sits where the target ended the frame (a walk, a camera move).
    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (!m_Target.IsAlive() || !m_Indicator.IsAlive()) return;
        var camera = Camera.Main(World);
        if (!camera.IsAlive()) return;
        float scale = ScreenRect.Scale(World);
        if (scale <= 0f) return;
        var screen = camera.WorldToScreenPoint(m_Target.Position);
        m_Indicator.m_AnchorMin = Vector2.Zero;
        m_Indicator.m_AnchorMax = Vector2.Zero;
        m_Indicator.m_Position = new Vector2(screen.X, screen.Y) / scale;
    }
}
