using System.Numerics;

namespace Tamtiles.Engine;

// The m_ fields of these records are written by the content loader.
#pragma warning disable CS0649

/// <summary>The part of a transform a track drives. Every track is an offset from the pose the part had when the animator bound it.</summary>
public enum AnimationTrackProperty
{
    /// <summary>Local position offset, in the parent's units.</summary>
    POSITION,

    /// <summary>Local Euler angles offset in degrees, turned about the part's own axes after its authored rotation.</summary>
    ROTATION,

    /// <summary>Scale offset as a fraction of the authored scale (0.1 is 10% larger, −1 collapses the axis).</summary>
    SCALE,

    /// <summary>Squash and stretch: a scale offset s along the axis and −s/2 on the other two axes, so the volume stays about the same.</summary>
    SQUASH,
}

/// <summary>Where a track's value comes from.</summary>
public enum AnimationTrackSource
{
    /// <summary><c>m_Curve</c> evaluated at the clip's normalised time (0 at the start, 1 at the end).</summary>
    CURVE,

    /// <summary><c>m_Amplitude</c> × sin(2π × (<c>m_Cycles</c> × t + <c>m_Phase</c>)): bob, sway, breathe, swing.</summary>
    SINE,

    /// <summary><c>m_Amplitude</c> × t: a steady turn or drift over the clip (a whole turn is 360).</summary>
    RAMP,
}

/// <summary>
/// One animated value of a clip: a child transform (by a path of names relative to the animator's object; empty for the
/// object itself), a property, and a scalar source that is multiplied by <c>m_Axis</c> and added to <c>m_Offset</c>.
/// </summary>
[SharedWhenCopied]
public sealed class AnimationTrack
{
    private string m_Path = "";
    private AnimationTrackProperty m_Property;
    private Vector3 m_Axis = Vector3.UnitY;
    private AnimationTrackSource m_Source;
    private AnimationCurve? m_Curve;
    private float m_Amplitude;
    private float m_Cycles = 1f;
    private float m_Phase;
    private float m_Offset;

    public string path => m_Path ?? "";

    public AnimationTrackProperty property => m_Property;

    public Vector3 axis => m_Axis;

    public AnimationTrackSource source => m_Source;

    public AnimationCurve? curve => m_Curve;

    public float amplitude => m_Amplitude;

    /// <summary>Whole cycles per pass through the clip; whole numbers loop without a seam.</summary>
    public float cycles => m_Cycles;

    /// <summary>Phase as a fraction of one cycle.</summary>
    public float phase => m_Phase;

    public float offset => m_Offset;

    /// <summary>The scalar value at normalised clip time t in [0, 1].</summary>
    public float Evaluate(float t) => m_Offset + m_Source switch
    {
        AnimationTrackSource.CURVE => m_Curve?.Evaluate(t) ?? 0f,
        AnimationTrackSource.SINE => m_Amplitude * MathF.Sin(2f * MathF.PI * (m_Cycles * t + m_Phase)),
        AnimationTrackSource.RAMP => m_Amplitude * t,
        _ => 0f,
    };

    /// <summary>The offset this track adds to its channel for a scalar value.</summary>
    internal Vector3 Contribution(float value) => m_Property == AnimationTrackProperty.SQUASH
        ? m_Axis * value - (Vector3.One - m_Axis) * (value * 0.5f)
        : m_Axis * value;
}

/// <summary>
/// An animation event: at a normalised time of its clip the animator calls the public method
/// <see cref="functionName"/> on every component of its scene object that has one. A method taking an
/// <see cref="AnimationEvent"/> gets the whole event; one taking a text, a whole number, a number or an object
/// reference gets that parameter; one taking nothing is just called.
/// </summary>
[SharedWhenCopied]
public sealed class AnimationEvent
{
    private float m_Time;
    private string m_Function = "";
    private string m_String = "";
    private int m_Int;
    private float m_Float;
    private Asset? m_Object;

    /// <summary>Normalised time within the clip, 0 to 1.</summary>
    public float time => m_Time;

    public string functionName => m_Function ?? "";

    public string stringParameter => m_String ?? "";

    public int intParameter => m_Int;

    public float floatParameter => m_Float;

    /// <summary>An asset named by path in the clip, or null.</summary>
    public EngineObject? objectReferenceParameter => m_Object;

    internal void ClampTime(float time) => m_Time = time;

    public override string ToString() => $"{functionName}@{m_Time:0.###}";
}

/// <summary>
/// A procedural clip: tracks that offset child transforms from their authored pose, over a length in seconds,
/// with events at normalised times. Written inside a controller (<c>m_Clips</c>) or as its own asset file
/// (<see cref="AnimationClipAsset"/>).
/// </summary>
[SharedWhenCopied]
public sealed class AnimationClip
{
    private string m_Name = "";
    private float m_Length = 1f;
    private AnimationTrack[] m_Tracks = Array.Empty<AnimationTrack>();
    private AnimationEvent[] m_Events = Array.Empty<AnimationEvent>();

    public AnimationClip() { }

    internal AnimationClip(string name, float length, AnimationTrack[] tracks, AnimationEvent[] events)
    {
        m_Name = name;
        m_Length = length;
        m_Tracks = tracks;
        m_Events = events;
    }

    public string name => m_Name ?? "";

    /// <summary>Seconds for one pass at speed 1.</summary>
    public float length => m_Length;

    public IReadOnlyList<AnimationTrack> tracks => m_Tracks ?? Array.Empty<AnimationTrack>();

    public IReadOnlyList<AnimationEvent> events => m_Events ?? Array.Empty<AnimationEvent>();
}

/// <summary>A clip in its own content file: <c>{ "type": "AnimationClipAsset", "m_Length": 1, "m_Tracks": [...], "m_Events": [...] }</c>.</summary>
public sealed class AnimationClipAsset : Asset
{
    private float m_Length = 1f;
    private AnimationTrack[] m_Tracks = Array.Empty<AnimationTrack>();
    private AnimationEvent[] m_Events = Array.Empty<AnimationEvent>();

    /// <summary>The clip the file describes, named after the file.</summary>
    public AnimationClip clip { get; private set; } = new();

    protected internal override void OnLoaded() =>
        clip = new AnimationClip(Name, m_Length, m_Tracks ?? Array.Empty<AnimationTrack>(), m_Events ?? Array.Empty<AnimationEvent>());
}
