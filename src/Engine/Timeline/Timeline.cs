namespace Tamtiles.Engine;

/// <summary>
/// A timeline: tracks of clips laid out over time, played by a <see cref="TimelinePlayer"/>. Each track
/// drives one bound target (an object, an audio source, a text label) through the mixer it makes.
/// </summary>
public sealed class TimelineAsset : Asset
{
    /// <summary>The length in seconds; 0 or less: up to the end of the last clip.</summary>
    public float m_Duration;
    public TimelineTrack?[] m_Tracks = Array.Empty<TimelineTrack?>();

    public double duration
    {
        get
        {
            if (m_Duration > 0) return m_Duration;
            double end = 0;
            foreach (var t in m_Tracks)
            {
                if (t is null) continue;
                var clips = t.Clips;
                for (int i = 0; i < clips.Count; i++) end = Math.Max(end, clips[i].end);
            }
            return end;
        }
    }

    protected internal override void OnLoaded()
    {
        foreach (var t in m_Tracks)
        {
            if (t is null) continue;
            foreach (var c in t.Clips)
                if (c.m_Duration <= 0) Log.Error($"{Path}: track '{t.m_Name}' has a clip at {c.m_Start}s with no length; it never plays.", this);
        }
    }
}

/// <summary>A span of a track. The weight ramps up over the blend-in and down over the blend-out.</summary>
[Serializable]
public class TimelineClip
{
    public double m_Start;
    public double m_Duration = 1;
    /// <summary>Seconds over which the clip fades in from its start (and out before its end).</summary>
    public double m_EaseIn;
    public double m_EaseOut;

    public double start => m_Start;

    public double end => m_Start + m_Duration;

    /// <summary>The fade-in in use: the ease, or the overlap with the clip before when that is longer.</summary>
    [NonSerialized] public double blendIn;

    [NonSerialized] public double blendOut;

    /// <summary>The clip's weight at a time of the timeline (0 outside it). <paramref name="atTimelineEnd"/>: the player holds the last instant, which clips ending there still show.</summary>
    public float WeightAt(double time, bool atTimelineEnd = false)
    {
        if (m_Duration <= 0 || time < m_Start || time > end || (time == end && !atTimelineEnd)) return 0f;
        double w = 1;
        if (blendIn > 0) w = Math.Min(w, (time - m_Start) / blendIn);
        if (blendOut > 0) w = Math.Min(w, (end - time) / blendOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    /// <summary>Makes the clip's playable state when a player builds its graph.</summary>
    public virtual TimelineBehaviour CreatePlayable() => new();
}

/// <summary>The per-clip state of a playing timeline.</summary>
public class TimelineBehaviour
{
}

/// <summary>One input of a mixer: a clip, its state, and this frame's weight and local time.</summary>
public sealed class TimelineInput
{
    public TimelineInput(TimelineClip clip, TimelineBehaviour behaviour)
    {
        Clip = clip;
        Behaviour = behaviour;
    }

    public TimelineClip Clip { get; }

    public TimelineBehaviour Behaviour { get; }

    public float Weight { get; internal set; }

    /// <summary>Seconds since the clip's start.</summary>
    public double LocalTime { get; internal set; }
}

/// <summary>What a mixer is told each frame.</summary>
public readonly record struct TimelineFrame(double Time, float DeltaTime, bool Playing, TimelinePlayer Player);

/// <summary>A track's mixer: every frame the player evaluates the track, it weighs the clip inputs and drives the bound target.</summary>
public abstract class TimelineMixer
{
    private readonly List<TimelineInput> _inputs = new();

    public IReadOnlyList<TimelineInput> Inputs => _inputs;

    internal List<TimelineInput> InputList => _inputs;

    public int GetInputCount() => _inputs.Count;

    public float GetInputWeight(int index) => index >= 0 && index < _inputs.Count ? _inputs[index].Weight : 0f;

    public TimelineBehaviour? GetInput(int index) => index >= 0 && index < _inputs.Count ? _inputs[index].Behaviour : null;

    internal void AddInput(TimelineInput input) => _inputs.Add(input);

    /// <summary>Drives the bound target (null when the track is bound to nothing live) from the inputs' weights.</summary>
    public abstract void ProcessFrame(in TimelineFrame frame, EngineObject? binding);

    /// <summary>The player paused (true) or went on (false).</summary>
    public virtual void OnPause(EngineObject? binding, bool paused) { }

    /// <summary>The player stopped: every input's weight is 0 and this is the last call of this graph.</summary>
    public virtual void OnStop(EngineObject? binding) { }
}

/// <summary>A track: its clips and the kind of target it binds.</summary>
[Serializable]
public abstract class TimelineTrack
{
    /// <summary>The name bindings refer to.</summary>
    public string m_Name = "";
    public bool m_Muted;

    public abstract IReadOnlyList<TimelineClip> Clips { get; }

    /// <summary>The component type the track drives on its bound object (<see cref="SceneObject"/> for the object itself).</summary>
    public abstract Type BindingType { get; }

    public abstract TimelineMixer CreateTrackMixer(int inputCount);
}

/// <summary>A track with clips of one kind.</summary>
[Serializable]
public abstract class TimelineTrack<TClip> : TimelineTrack where TClip : TimelineClip
{
    public TClip?[] m_Clips = Array.Empty<TClip?>();

    [NonSerialized] private TClip?[]? _listedFrom;
    [NonSerialized] private TimelineClip[] _listed = Array.Empty<TimelineClip>();

    /// <summary>The clips that are set, listed again only when <see cref="m_Clips"/> is replaced.</summary>
    public override IReadOnlyList<TimelineClip> Clips
    {
        get
        {
            if (!ReferenceEquals(_listedFrom, m_Clips))
            {
                _listed = m_Clips.Where(c => c is not null).Cast<TimelineClip>().ToArray();
                _listedFrom = m_Clips;
            }
            return _listed;
        }
    }
}

/// <summary>Binds a track (by name) to a scene object of the player's scene.</summary>
[Serializable]
public sealed class TimelineBinding
{
    public string m_Track = "";
    public SceneObject? m_Target;
}

public enum TimelineWrap
{
    /// <summary>Stay on the last instant, still playing, until stopped.</summary>
    HOLD,
    /// <summary>Start again from the beginning.</summary>
    LOOP,
    /// <summary>Stop at the end.</summary>
    NONE,
}
