namespace Tamtiles.Engine.Desktop;

/// <summary>The picture settings a player can change.</summary>
public sealed record RenderQuality
{
    public ShadowQuality Shadows { get; init; } = ShadowQuality.Auto;

    /// <summary>Smooth edges (four samples a pixel); null lets the graphics renderer decide.</summary>
    public bool? Antialiasing { get; init; }

    /// <summary>Screen-space ambient occlusion (darkened creases and contacts); null lets the graphics renderer decide.</summary>
    public bool? AmbientOcclusion { get; init; }

    /// <summary>
    /// Whether a renderer (its vendor and name as GL reports them) draws in software: those get the cheap
    /// path by default.
    /// </summary>
    public static bool IsSoftwareRenderer(string name)
    {
        string n = name.ToLowerInvariant();
        return n.Contains("llvmpipe") || n.Contains("softpipe") || n.Contains("swrast") || n.Contains("software")
            || n.Contains("lavapipe") || n.Contains("swiftshader") || n.Contains("gdi generic");
    }

    /// <summary>The shadow quality to draw with on a renderer of that name.</summary>
    public ShadowQuality ShadowsFor(string rendererName) =>
        Shadows != ShadowQuality.Auto ? Shadows : IsSoftwareRenderer(rendererName) ? ShadowQuality.Medium : ShadowQuality.High;

    /// <summary>Whether to antialias on a renderer of that name.</summary>
    public bool AntialiasingFor(string rendererName) => Antialiasing ?? !IsSoftwareRenderer(rendererName);

    /// <summary>Whether to draw ambient occlusion on a renderer of that name: a software renderer would pay for it on every pixel.</summary>
    public bool AmbientOcclusionFor(string rendererName) => AmbientOcclusion ?? !IsSoftwareRenderer(rendererName);

    /// <summary>Reads "auto" (null), "on" or "off" (any case), as antialiasing and ambient occlusion are given.</summary>
    public static bool TryParseSwitch(string text, out bool? value)
    {
        switch (text.ToLowerInvariant())
        {
            case "auto": value = null; return true;
            case "on": value = true; return true;
            case "off": value = false; return true;
            default: value = null; return false;
        }
    }

    /// <summary>Reads "auto", "off", "low", "medium" or "high" (any case).</summary>
    public static bool TryParseShadows(string text, out ShadowQuality quality) =>
        Enum.TryParse(text, ignoreCase: true, out quality) && Enum.IsDefined(quality) && !int.TryParse(text, out _);
}
