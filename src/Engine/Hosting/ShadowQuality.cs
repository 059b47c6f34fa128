namespace Tamtiles.Engine;

/// <summary>How soft and how costly the sun's shadows are.</summary>
public enum ShadowQuality
{
    /// <summary>Chosen by the graphics renderer: <see cref="Medium"/> on a software renderer, <see cref="High"/> otherwise.</summary>
    Auto,
    Off,
    /// <summary>One filtered lookup on a smaller map: soft by a texel only.</summary>
    Low,
    /// <summary>Four filtered lookups spread over the penumbra.</summary>
    Medium,
    /// <summary>Four lookups where the shadow is plain, eight at its edge.</summary>
    High,
}
