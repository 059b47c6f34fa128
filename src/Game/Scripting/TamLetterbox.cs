using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The letterbox bars of a scripted scene. Their openness is the vertical scale of the top bar's transform
/// (a <see cref="TamScreenPose"/> on each bar turns the scale into the drawn height); it eases toward 1 while
/// shown and toward 0 while hidden at <see cref="m_Speed"/> per second of game time. Objects in
/// <see cref="m_HideShow"/> are shown only while the bars are fully away (the puzzle's buttons, say), objects
/// in <see cref="m_ShowHide"/> only while the bars are fully in.
/// </summary>
public sealed class TamLetterbox : Component
{
    public SceneObject?[] m_HideShow = Array.Empty<SceneObject?>();
    public SceneObject?[] m_ShowHide = Array.Empty<SceneObject?>();
    public ScreenRect? m_Top;
    public ScreenRect? m_Bottom;
    /// <summary>Openness change per second (1 is fully open).</summary>
    public float m_Speed = 0.5f;

    /// <summary>The state asked for: true while the bars are to be shown.</summary>
    public bool isShowing { get; private set; }

    /// <summary>True while the bars are moving toward the state asked for.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Asks for the bars shown (true) or hidden (false); they move there over the next frames.</summary>
    [ContentCallable]
    public void Show(bool enabled)
    {
        isShowing = enabled;
        isPlaying = true;
    }

    /// <summary>Puts the bars fully in (true) or away (false) at once, as a restart does.</summary>
    public void Jump(bool enabled)
    {
        isShowing = enabled;
        if (m_Top.IsAlive())
        {
            var scale = m_Top.Transform.LocalScale;
            m_Top.Transform.LocalScale = scale with { Y = enabled ? 1f : 0f };
            if (m_Bottom.IsAlive()) m_Bottom.Transform.LocalScale = scale with { Y = enabled ? 1f : 0f };
        }
        isPlaying = false;
        ShowWithBars();
    }

    protected override void OnUpdate()
    {
        float target = isShowing ? 1f : 0f;
        float s = m_Top.IsAlive() ? m_Top.Transform.LocalScale.Y : target;
        float step = float.IsFinite(m_Speed) ? MathF.Max(0f, m_Speed) * Time.DeltaTime : 0f;
        s = MathF.Abs(target - s) <= step ? target : s + MathF.Sign(target - s) * step;
        isPlaying = (isShowing && s < 1f) || (!isShowing && s > 0f);
        if (m_Top.IsAlive())
        {
            var scale = m_Top.Transform.LocalScale;
            m_Top.Transform.LocalScale = scale with { Y = s };
            if (m_Bottom.IsAlive()) m_Bottom.Transform.LocalScale = scale with { Y = s };
        }
        ShowWithBars();
    }

    // Shows and hides the objects that go with the bars' state.
    private void ShowWithBars()
    {
        bool hidden = !isShowing && !isPlaying, shown = isShowing && !isPlaying;
        foreach (var o in m_HideShow)
            if (o.IsAlive() && o.ActiveSelf != hidden) o.SetActive(hidden);
        foreach (var o in m_ShowHide)
            if (o.IsAlive() && o.ActiveSelf != shown) o.SetActive(shown);
    }
}
