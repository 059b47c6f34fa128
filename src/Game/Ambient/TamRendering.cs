using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The scene's window settings, one per scene: frame pacing from the player's settings (the most frames a
/// second and vsync) and a screen that never dims or sleeps while the game runs. Ambient light, sky and fog
/// are the scene's look (<see cref="SceneLook"/>), which this leaves alone; a window run for measuring keeps
/// vsync off whatever the settings say.
/// </summary>
public sealed class TamRenderer : Component
{
    protected override void OnCreate()
    {
        if (World.GetService<IWindowControl>() is not { } window) return;
        var settings = TamSettings.Of(World);
        window.SetFramePacing(settings.frameRate, settings.vsync);
        window.KeepScreenAwake(true);
    }

    protected override void OnDestroy() => World.GetService<IWindowControl>()?.KeepScreenAwake(false);
}

/// <summary>
/// Drives the renderer's screen-space ambient occlusion: the feature named "SSAO" of <see cref="m_RenderData"/>
/// is switched by <see cref="m_Active"/>, and its "Radius", "Intensity" and "Falloff" settings take this
/// component's values. The camera rig moves <see cref="radius"/> with its zoom. Without such a feature (or its
/// settings) it does nothing. The pass itself is a quality setting (off by default on a software renderer).
/// </summary>
public sealed class TamSSAO : Component
{
    public const string FeatureName = "SSAO";

    /// <summary>The renderer's data; none takes the renderer's own (<see cref="RendererData.DefaultPath"/>).</summary>
    public RendererData? m_RenderData;
    public bool m_Active = true;
    public float m_Radius = 0.1f;
    public float m_Intensity = 3f;
    public float m_Falloff = 50f;
    /// <summary>Write the values into the feature every frame (when something else may change them too).</summary>
    public bool m_RefreshEveryFrame;

    [NonSerialized] public RenderFeature? m_Feature;
    [NonSerialized] private RenderSetting? _radius, _intensity, _falloff;

    public float radius
    {
        get => m_Radius;
        set { if (value != m_Radius) { m_Radius = value; Refresh(); } }
    }

    public float intensity
    {
        get => m_Intensity;
        set { if (value != m_Intensity) { m_Intensity = value; Refresh(); } }
    }

    public float falloff
    {
        get => m_Falloff;
        set { if (value != m_Falloff) { m_Falloff = value; Refresh(); } }
    }

    protected override void OnCreate()
    {
        m_RenderData ??= RendererData.Of(World);
        m_Feature = m_RenderData?.Find(FeatureName);
        _radius = m_Feature?.Setting("Radius");
        _intensity = m_Feature?.Setting("Intensity");
        _falloff = m_Feature?.Setting("Falloff");
        Refresh();
        if (m_RefreshEveryFrame && m_Feature is not null) StartRoutine(RefreshAlways());
    }

    private System.Collections.IEnumerator RefreshAlways()
    {
        while (true)
        {
            yield return null;
            Refresh();
        }
    }

    /// <summary>Writes the values into the feature; a missing feature or setting is skipped.</summary>
    [ContentCallable]
    public void Refresh()
    {
        if (m_Feature is null) return;
        m_Feature.m_Active = m_Active;
        if (_radius is not null) _radius.m_Value = m_Radius;
        if (_intensity is not null) _intensity.m_Value = m_Intensity;
        if (_falloff is not null) _falloff.m_Value = m_Falloff;
    }
}

/// <summary>
/// Which sides of a bevelled box (a tile's slab) are bevelled: a side left square runs flat to its edge, so
/// two tiles side by side show no groove there. The renderer's one bevel mechanism reads the values from the
/// renderer's property block ("_BevelNX", "_BevelNZ", "_BevelPX", "_BevelPZ", 1 bevelled, 0 square).
/// </summary>
public sealed class TamBevel : Component
{
    private static readonly int NX = MaterialPropertyBlock.PropertyToID("_BevelNX");
    private static readonly int NZ = MaterialPropertyBlock.PropertyToID("_BevelNZ");
    private static readonly int PX = MaterialPropertyBlock.PropertyToID("_BevelPX");
    private static readonly int PZ = MaterialPropertyBlock.PropertyToID("_BevelPZ");

    public bool m_PositiveX = true;
    public bool m_PositiveZ = true;
    public bool m_NegativeX = true;
    public bool m_NegativeZ = true;

    [NonSerialized] private MaterialPropertyBlock? _block;

    protected override void OnCreate() => Apply();

    /// <summary>Writes the four sides into the renderer's property block (done when created).</summary>
    [ContentCallable]
    public void Apply()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        _block ??= new MaterialPropertyBlock();
        _block.Clear();
        if (renderer.propertyBlock is { } current) _block.CopyFrom(current);
        _block.SetFloat(NX, m_NegativeX ? 1f : 0f);
        _block.SetFloat(NZ, m_NegativeZ ? 1f : 0f);
        _block.SetFloat(PX, m_PositiveX ? 1f : 0f);
        _block.SetFloat(PZ, m_PositiveZ ? 1f : 0f);
        renderer.SetPropertyBlock(_block);
    }
}

/// <summary>
/// Sets how much of its children's pictures is drawn ("_Dither", 0 none to 1 all) on every active renderer
/// below it, each frame: a screen-door fade (an ordered pattern of pixels left out), which needs no sorting.
/// </summary>
public sealed class TamDitherChildren : Component
{
    private static readonly int Dither = MaterialPropertyBlock.PropertyToID("_Dither");

    public float m_Dither = 1f;

    [NonSerialized] private readonly List<MeshRenderer> _renderers = new();

    protected override void OnCreate() => Apply();

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        Object.GetComponentsInChildren(_renderers);
        float d = Math.Clamp(float.IsFinite(m_Dither) ? m_Dither : 1f, 0f, 1f);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !r.Object.ActiveInHierarchy) continue;
            // The renderer's own block, kept between frames: nothing is made per frame.
            var block = r.propertyBlock;
            if (block is null)
            {
                r.SetPropertyBlock(new MaterialPropertyBlock());
                block = r.propertyBlock!;
            }
            block.SetFloat(Dither, d);
        }
    }
}

/// <summary>
/// Enlarges a renderer's bounds by <see cref="m_SizeOffset"/> along each axis (its centre kept), so a mesh the
/// shader bends or lifts is not left out of the view before it has really left it.
/// </summary>
public sealed class TamMeshBounds : Component
{
    public MeshRenderer? m_Renderer;
    public Vector3 m_SizeOffset = Vector3.One;

    protected override void OnCreate() => m_Renderer ??= GetComponent<MeshRenderer>();

    protected override void OnStart()
    {
        if (m_Renderer.IsAlive()) m_Renderer!.boundsPadding = m_SizeOffset;
    }
}

/// <summary>
/// The frame rate in a corner, behind the player's "show_fps" setting: the text of the <see cref="ScreenText"/>
/// on the same object, the mean of the last half second's frames, refreshed twice a second.
/// </summary>
public sealed class TamFps : Component
{
    private static string[]? _numbers;

    [NonSerialized] private ScreenText? _text;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private int _frames;

    protected override void OnCreate() => _text = GetComponent<ScreenText>();

    protected override void OnUpdate()
    {
        if (_text is null) return;
        if (!TamSettings.Of(World).showFps)
        {
            _text.text = "";
            return;
        }
        _frames++;
        _elapsed += World.Time.UnscaledDeltaTime;
        if (_elapsed < 0.5f && _text.text.Length > 0) return;
        int fps = _elapsed > 0f ? (int)MathF.Round(_frames / _elapsed) : 0;
        _text.text = Label(fps);
        _elapsed = 0f;
        _frames = 0;
    }

    // "60 fps", made once per number.
    internal static string Label(int fps)
    {
        fps = Math.Clamp(fps, 0, 999);
        var numbers = _numbers ??= new string[1000];
        return numbers[fps] ??= fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
    }
}

/// <summary>
/// Bends the lines of the <see cref="ScreenText"/> on the same object along <see cref="vertexCurve"/>: each letter
/// rises by the curve's height at its place across the text's width (0 at its left edge, 1 at its right) times
/// <see cref="yCurveScaling"/> canvas units, and turns to the curve's slope there. The overlay bends whatever
/// the text says, so a changed text is bent again by itself; disabled, the text is drawn straight.
/// </summary>
public sealed class TamWarpText : Component, ITextWarp
{
    /// <summary>The text bent; the one on the same object when none is set.</summary>
    [NonSerialized] public ScreenText? text;

    /// <summary>An arch: up from the left edge, highest in the middle, down to the right edge.</summary>
    public AnimationCurve vertexCurve = DefaultCurve();

    public float yCurveScaling = 100f;

    AnimationCurve? ITextWarp.WarpCurve => vertexCurve;

    float ITextWarp.WarpScale => yCurveScaling;

    /// <summary>The arch a new bent text takes.</summary>
    public static AnimationCurve DefaultCurve()
    {
        var start = new Keyframe(0f, 0f, 0f, 30f) { OutWeight = 0.01f, Weighted = TangentWeight.Out };
        var end = new Keyframe(1f, 0f, -30f, 0f) { InWeight = 0.01f, Weighted = TangentWeight.In };
        return new AnimationCurve(start, new Keyframe(0.5f, 0.25f), end);
    }

    protected override void OnCreate() => text ??= GetComponent<ScreenText>();

    protected override void OnEnable()
    {
        if (text.IsAlive()) text!.warp = this;
    }

    protected override void OnDisable()
    {
        if (text.IsAlive() && ReferenceEquals(text!.warp, this)) text.warp = null;
    }
}
