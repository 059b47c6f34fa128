namespace Tamtiles.Engine;

/// <summary>A curve that a <see cref="ScreenText"/>'s letters follow (<see cref="ScreenText.warp"/>).</summary>
public interface ITextWarp
{
    /// <summary>The height of the letters' baseline over the text's width (0 its left edge, 1 its right); none is flat.</summary>
    AnimationCurve? WarpCurve { get; }

    /// <summary>Canvas units a height of 1 on the curve lifts a letter.</summary>
    float WarpScale { get; }
}

/// <summary>Where a bent text's letters go: each is lifted to the curve and turned to its slope.</summary>
public static class TextWarp
{
    /// <summary>How far along the curve the slope is read.</summary>
    public const float SlopeStep = 0.0001f;

    /// <summary>
    /// For a letter whose baseline's middle lies <paramref name="fromLeft"/> from the text's left edge, in a text
    /// <paramref name="width"/> wide (both in the units the lift is wanted in, with <paramref name="scale"/> the
    /// lift of a curve height of 1 in those units): how far it rises, and how far it turns (degrees,
    /// anticlockwise as seen, so that it stands square to the curve).
    /// </summary>
    public static (float Lift, float Degrees) Place(AnimationCurve? curve, float scale, float fromLeft, float width)
    {
        if (curve is null || curve.Length == 0 || !(width > 0f) || !float.IsFinite(scale)) return (0f, 0f);
        float x0 = fromLeft / width;
        float y0 = curve.Evaluate(x0);
        float y1 = curve.Evaluate(x0 + SlopeStep);
        float lift = y0 * scale;
        float rise = (y1 - y0) * scale, run = SlopeStep * width;
        float degrees = rise == 0f ? 0f : MathF.Atan2(rise, run) * (180f / MathF.PI);
        return (float.IsFinite(lift) ? lift : 0f, float.IsFinite(degrees) ? degrees : 0f);
    }
}
