namespace Tamtiles.Engine;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its scene: every frame (after the per-frame updates) each track's
/// mixer drives the track's bound target from the weights of the clips at the current time. Time runs on
/// game time (or real time) times <see cref="speed"/>; at the end the timeline holds, loops or stops.
/// </summary>
public sealed class TimelinePlayer : Component
{
    public TimelineAsset? m_Timeline;
    public TimelineBinding?[] m_Bindings = Array.Empty<TimelineBinding?>();
    public bool m_PlayOnEnable;
    public TimelineWrap m_WrapMode = TimelineWrap.NONE;
    /// <summary>Runs on real time: the game's time scale and a pause do not reach it.</summary>
    public bool m_UnscaledTime;

    private sealed class Track
    {
        public required TimelineTrack Source;
        public required TimelineMixer Mixer;
        public EngineObject? Binding;
    }

    [NonSerialized] private readonly List<Track> _graph = new();
    [NonSerialized] private bool _built;
    [NonSerialized] private double _time;
    [NonSerialized] private bool _paused;

    /// <summary>Multiplies the passing of time (0 holds the timeline still; negative values count as 0).</summary>
    public float speed { get; set; } = 1f;

    public bool isPlaying { get; private set; }

    public bool isPaused => isPlaying && _paused;

    public double duration => m_Timeline is null ? 0 : m_Timeline.duration;

    /// <summary>The playing time in seconds; setting it moves there and evaluates at once.</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Math.Max(0, duration));
            if (isPlaying) Evaluate(0f);
        }
    }

    /// <summary>Raised when the timeline stops (by <see cref="Stop"/> or by reaching the end without wrapping).</summary>
    public event Action<TimelinePlayer>? Stopped;

    protected internal override void OnEnable()
    {
        if (m_PlayOnEnable && !isPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        if (isPlaying) Stop();
    }

    /// <summary>Plays from the start (or goes on after a pause).</summary>
    [ContentCallable]
    public void Play()
    {
        if (isPlaying)
        {
            if (_paused) Resume();
            return;
        }
        if (m_Timeline is null)
        {
            Log.Error($"{this} has no timeline to play.", this);
            return;
        }
        Build();
        _time = 0;
        _paused = false;
        isPlaying = true;
        Evaluate(0f);
    }

    public void Play(TimelineAsset Timeline)
    {
        if (isPlaying) Stop();
        m_Timeline = Timeline;
        _built = false;
        Play();
    }

    [ContentCallable]
    public void Pause()
    {
        if (!isPlaying || _paused) return;
        _paused = true;
        foreach (var t in _graph) t.Mixer.OnPause(Live(t.Binding), true);
    }

    [ContentCallable]
    public void Resume()
    {
        if (!isPlaying || !_paused) return;
        _paused = false;
        foreach (var t in _graph) t.Mixer.OnPause(Live(t.Binding), false);
    }

    /// <summary>Stops, lets every track go (weights 0) and rewinds to the start.</summary>
    [ContentCallable]
    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _paused = false;
        foreach (var t in _graph)
        {
            foreach (var input in t.Mixer.InputList) input.Weight = 0f;
            t.Mixer.OnStop(Live(t.Binding));
        }
        _time = 0;
        Stopped?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        if (!isPlaying || _paused) return;
        float dt = (m_UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Math.Max(0f, speed);
        double end = duration;
        _time += dt;
        if (_time >= end)
        {
            switch (m_WrapMode)
            {
                case TimelineWrap.LOOP when end > 0:
                    _time %= end;
                    break;
                case TimelineWrap.NONE:
                    _time = end;
                    Evaluate(dt);
                    Stop();
                    return;
                default:
                    _time = end;
                    break;
            }
        }
        Evaluate(dt);
    }

    /// <summary>Drives every track at the current time.</summary>
    public void Evaluate(float deltaTime = 0f)
    {
        if (!_built) Build();
        double end = duration;
        bool atEnd = _time >= end;
        var frame = new TimelineFrame(_time, deltaTime, isPlaying && !_paused, this);
        foreach (var t in _graph)
        {
            foreach (var input in t.Mixer.InputList)
            {
                input.Weight = input.Clip.WeightAt(_time, atEnd);
                input.LocalTime = Math.Clamp(_time - input.Clip.m_Start, 0, input.Clip.m_Duration);
            }
            try { t.Mixer.ProcessFrame(frame, Live(t.Binding)); }
            catch (Exception e) { Log.Error($"Timeline track '{t.Source.m_Name}' failed: {e.GetType().Name}: {e.Message}", this); }
        }
    }

    private static EngineObject? Live(EngineObject? o) => o.IsAlive() ? o : null;

    private void Build()
    {
        _graph.Clear();
        _built = true;
        if (m_Timeline is null) return;
        foreach (var track in m_Timeline.m_Tracks)
        {
            if (track is null || track.m_Muted) continue;
            var clips = track.Clips.OrderBy(c => c.m_Start).ToArray();
            Blend(clips);
            var mixer = track.CreateTrackMixer(clips.Length);
            foreach (var c in clips) mixer.AddInput(new TimelineInput(c, c.CreatePlayable()));
            _graph.Add(new Track { Source = track, Mixer = mixer, Binding = Bind(track) });
        }
    }

    // Where clips overlap, the earlier fades out and the later fades in over the overlap.
    private static void Blend(TimelineClip[] clips)
    {
        foreach (var c in clips)
        {
            c.blendIn = Math.Max(0, c.m_EaseIn);
            c.blendOut = Math.Max(0, c.m_EaseOut);
        }
        for (int i = 1; i < clips.Length; i++)
        {
            var before = clips[i - 1];
            var after = clips[i];
            double overlap = Math.Min(before.end, after.end) - after.m_Start;
            if (overlap <= 0) continue;
            after.blendIn = Math.Max(after.blendIn, overlap);
            before.blendOut = Math.Max(before.blendOut, overlap);
        }
    }

    private EngineObject? Bind(TimelineTrack track)
    {
        foreach (var b in m_Bindings)
        {
            if (b is null || b.m_Track != track.m_Name) continue;
            if (!b.m_Target.IsAlive()) break;
            if (track.BindingType == typeof(SceneObject)) return b.m_Target;
            if (b.m_Target.GetComponent(track.BindingType) is { } component) return component;
            Log.Error($"{this}: track '{track.m_Name}' needs a {track.BindingType.Name} on {b.m_Target}, which has none.", this);
            return null;
        }
        return null;
    }
}
