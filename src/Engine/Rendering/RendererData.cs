namespace Tamtiles.Engine;

/// <summary>
/// The renderer's passes that content can tune: a list of named features, each switched on or off, with
/// named float settings. The desktop renderer reads the features it has (the screen-space ambient occlusion
/// pass, "SSAO", with "Radius", "Intensity" and "Falloff") from the asset at <see cref="DefaultPath"/> every
/// frame, so a component that writes a setting changes the next picture. Headless runs read it too and draw
/// nothing.
/// </summary>
public sealed class RendererData : Asset
{
    /// <summary>Where the renderer's own data lives in the content.</summary>
    public const string DefaultPath = "assets/rendering/renderer.json";

    public List<RenderFeature> m_Features = new();

    /// <summary>The first feature of that name, or null.</summary>
    public RenderFeature? Find(string name)
    {
        foreach (var f in m_Features)
            if (f is not null && f.m_Name == name) return f;
        return null;
    }

    /// <summary>The renderer's data of a world's content, or null when the content has none.</summary>
    public static RendererData? Of(World world) =>
        world.Content.Exists(DefaultPath) ? world.Assets.Load<RendererData>(DefaultPath) : null;
}

/// <summary>A pass of the renderer: its name, whether it runs, and its named settings.</summary>
public sealed class RenderFeature
{
    public string m_Name = "";
    public bool m_Active = true;
    public List<RenderSetting> m_Settings = new();

    /// <summary>The setting of that name (a handle to read and write its value), or null.</summary>
    public RenderSetting? Setting(string name)
    {
        foreach (var s in m_Settings)
            if (s is not null && s.m_Name == name) return s;
        return null;
    }

    /// <summary>The value of a setting, or <paramref name="fallback"/> when the feature has none of that name.</summary>
    public float Value(string name, float fallback) => Setting(name) is { } s && float.IsFinite(s.m_Value) ? s.m_Value : fallback;
}

/// <summary>One named value of a render feature.</summary>
public sealed class RenderSetting
{
    public string m_Name = "";
    public float m_Value;
}
