using System.Collections;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A puzzle's title card: the title fades in over a bar that grows beneath it, holds, fades out, and after a
/// pause the puzzle's index fades in and stays. The title's alpha and the bar's width follow
/// <see cref="m_TextCurve"/> and <see cref="m_BarCurve"/> over the transition value 0..1; the bar's width is
/// the x scale of its transform (a <see cref="TamScreenPose"/> on the bar turns it into the drawn width). All
/// times are game time.
/// </summary>
public sealed class TamTitle : Component
{
    /// <summary>How fast the title (and later the index) fades in: transition value per second.</summary>
    public float m_FadeInRate = 0.75f;
    /// <summary>Seconds the title holds once it is in.</summary>
    public float m_HoldTime = 4f;
    /// <summary>How fast the title fades out: transition value per second.</summary>
    public float m_FadeOutRate = 2f;
    /// <summary>Seconds between the title gone and the index coming in.</summary>
    public float m_PauseTime = 1f;

    public ScreenText? m_Text;
    public ScreenText? m_Index;
    public ScreenRect? m_Bar;
    /// <summary>Title alpha by transition value; none (or no keys) is the value itself.</summary>
    public AnimationCurve? m_TextCurve;
    /// <summary>Bar x scale by transition value; none (or no keys) is the value itself.</summary>
    public AnimationCurve? m_BarCurve;

    /// <summary>True while a card plays.</summary>
    public bool isPlaying { get; private set; }

    protected override void OnCreate()
    {
        TransitionTitle(0f);
        TransitionIndex(0f);
    }

    // A card cut short by the object going inactive is over: nothing waits on it for ever.
    protected override void OnDisable() => isPlaying = false;

    /// <summary>Plays the card with this title and index, unless one is playing.</summary>
    public void Execute(string? title, string? index)
    {
        if (isPlaying) return;
        StartRoutine(ExecuteFn(title ?? "", index ?? ""));
    }

    private IEnumerator ExecuteFn(string title, string index)
    {
        isPlaying = true;
        if (m_Text.IsAlive()) m_Text.text = title;
        float v = m_Text.IsAlive() ? m_Text.alpha : 0f;
        while (v < 1f)
        {
            v = MathF.Min(1f, v + Rate(m_FadeInRate) * Time.DeltaTime);
            TransitionTitle(v);
            yield return null;
        }
        yield return Wait.Seconds(m_HoldTime);
        while (v > 0f)
        {
            v = MathF.Max(0f, v - Rate(m_FadeOutRate) * Time.DeltaTime);
            TransitionTitle(v);
            yield return null;
        }
        yield return Wait.Seconds(m_PauseTime);
        if (m_Index.IsAlive()) m_Index.text = index;
        while (v < 1f)
        {
            v = MathF.Min(1f, v + Rate(m_FadeInRate) * Time.DeltaTime);
            TransitionIndex(v);
            yield return null;
        }
        isPlaying = false;
    }

    private void TransitionTitle(float v)
    {
        if (m_Text.IsAlive()) m_Text.alpha = Curve(m_TextCurve, v);
        if (m_Bar.IsAlive())
        {
            var t = m_Bar.Transform;
            t.LocalScale = t.LocalScale with { X = Curve(m_BarCurve, v) };
        }
    }

    private void TransitionIndex(float v)
    {
        if (m_Index.IsAlive()) m_Index.alpha = v;
    }

    // A rate of 0 or less would hold the card for ever: it then changes at once.
    private static float Rate(float rate) => rate > 0f ? rate : 1e9f;

    private static float Curve(AnimationCurve? curve, float v) => curve is { Length: > 0 } c ? c.Evaluate(v) : v;
}
