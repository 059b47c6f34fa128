namespace Tamtiles.Engine;

/// <summary>
/// The values a number field takes from content: a value outside [<see cref="Min"/>, <see cref="Max"/>] is
/// brought to the nearer end when the content loads, with one warning naming the file, the object, the field
/// and both numbers. Code that sets the field later is not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class ContentRangeAttribute : Attribute
{
    public ContentRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }

    /// <summary>The value brought into the range, and whether it had to be; null for a value that is not a number.</summary>
    internal object? Fit(object? value, out bool changed)
    {
        changed = false;
        switch (value)
        {
            case float f:
                float fmin = (float)Min, fmax = (float)Max;
                if (f >= fmin && f <= fmax) return f;
                changed = true;
                return float.IsNaN(f) ? fmin : Math.Clamp(f, fmin, fmax);
            case double d:
                if (d >= Min && d <= Max) return d;
                changed = true;
                return double.IsNaN(d) ? Min : Math.Clamp(d, Min, Max);
            case int i:
                int imin = (int)Math.Ceiling(Min), imax = (int)Math.Floor(Max);
                if (i >= imin && i <= imax) return i;
                changed = true;
                return Math.Clamp(i, imin, imax);
            default:
                return value;
        }
    }
}
