namespace Tamtiles.Engine;

/// <summary>
/// Plays a clip on a scene object, optionally through a mixer group, and lays one-shots over it.
/// </summary>
/// <remarks>
/// <para>Playback time advances with real time times the pitch (the source's <see cref="m_Pitch"/> and the
/// pitches of its output group and the groups above it), not with the game's time scale. A clip that does
/// not loop stops at its end: <see cref="isPlaying"/> turns false and <see cref="time"/> goes back to 0.</para>
/// <para><see cref="Play"/> plays the clip from <see cref="time"/>: from the start after <see cref="Stop"/>
/// or a finished clip, from where it was after <see cref="Pause"/>, from wherever <see cref="time"/> was
/// set. Playing a source that already plays its clip goes on where it is; set <see cref="time"/> to 0 to
/// restart it. A new clip in <see cref="m_Clip"/> starts from 0 (or from a time set after the change) when
/// the source is played; a playing source given another clip and not played again stops at the next frame.</para>
/// <para>One-shots (<see cref="PlayOneShot"/>) are mixed on top: they never change the main clip, its time
/// or <see cref="isPlaying"/>. Each keeps the pitch the source had when it started, follows the source's
/// volume, pauses with the source and is cut by <see cref="Stop"/>.</para>
/// <para>Volume counts from 0 to 1 (values outside are heard as the nearest end); pitch 0 or less holds the
/// playback where it is. Disabling the component or its object stops it; enabling it plays its clip again
/// when <see cref="m_PlayOnEnable"/> is set.</para>
/// </remarks>
public sealed class AudioSource : Component
{
    public AudioClip? m_Clip;
    public float m_Volume = 1f;
    public float m_Pitch = 1f;
    public bool m_Loop;
    /// <summary>Play the clip each time the source becomes enabled.</summary>
    public bool m_PlayOnEnable = true;
    /// <summary>The mixer group the sound goes through; none plays straight to the output.</summary>
    public AudioMixerGroup? m_Output;
    /// <summary>
    /// 0 plays in the middle (music, ambience, the interface); 1 places the sound between the speakers by where
    /// its object stands on the screen (left edge: left speaker). Values between narrow the placing.
    /// </summary>
    public float m_SpatialBlend;

    private AudioSystem? _audio;
    private Voice? _main;
    private double _restTime;

    private AudioSystem Audio => _audio ??= AudioSystem.Of(World);

    /// <summary>True while the main clip plays (not while it is paused, and not for one-shots).</summary>
    public bool isPlaying => _main is { Paused: false };

    /// <summary>True while a one-shot laid over the source still sounds (paused ones count).</summary>
    public bool isPlayingOneShots => _audio is not null && _audio.HasOneShots(this);

    /// <summary>True while the main clip is paused.</summary>
    public bool isPaused => _main is { Paused: true };

    /// <summary>
    /// The playback position of the main clip in seconds; set it to seek (0 to the clip's length). It holds
    /// while the source is stopped, and <see cref="Play"/> starts from it.
    /// </summary>
    public float time
    {
        get => (float)(Current?.Position ?? _restTime);
        set
        {
            if (!float.IsFinite(value)) return;
            // A time set after the clip was changed is meant for the new clip.
            if (Current is null) DropMain();
            double t = Math.Clamp((double)value, 0, m_Clip?.lengthSeconds ?? 0);
            if (_main is not null)
            {
                _main.Position = t;
                _main.Seek = true;
            }
            else _restTime = t;
        }
    }

    // The main voice while it still plays the source's clip.
    private Voice? Current => _main is not null && ReferenceEquals(_main.Clip, m_Clip) ? _main : null;

    private void DropMain()
    {
        if (_main is null) return;
        Audio.Remove(_main);
        _main = null;
    }

    protected internal override void OnEnable()
    {
        if (m_PlayOnEnable && m_Clip.IsAlive()) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Plays the main clip from <see cref="time"/>, or goes on after a pause.</summary>
    [ContentCallable]
    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        var clip = m_Clip;
        if (Current is Voice playing)
        {
            if (playing.Paused) UnPause();
            return;
        }
        // The clip was changed: the old one is over, and the new one starts at 0 or at the time set since.
        DropMain();
        if (!clip.IsAlive() || clip.frameCount == 0) return;
        double start = Math.Clamp(_restTime, 0, clip.lengthSeconds);
        if (start >= clip.lengthSeconds && !m_Loop) start = 0;
        _restTime = 0;
        _main = Audio.StartMain(this, clip, start);
        // One-shots paused with the source go on with it.
        Audio.SetPaused(this, false);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    [ContentCallable]
    public void Pause()
    {
        if (_audio is null) return;
        Audio.SetPaused(this, true);
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    [ContentCallable]
    public void UnPause()
    {
        if (_audio is null) return;
        Audio.SetPaused(this, false);
    }

    /// <summary>Stops the main clip and every one-shot at once; <see cref="time"/> goes back to 0.</summary>
    [ContentCallable]
    public void Stop()
    {
        _restTime = 0;
        _main = null;
        _audio?.RemoveAll(this);
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => StartOneShot(clip, volumeScale, null);

    /// <summary>
    /// Plays a clip once as <see cref="PlayOneShot"/> does, heard from a point of the world instead of the
    /// source's object (a tile that slides, with the board's source), as far as <see cref="m_SpatialBlend"/> places it.
    /// </summary>
    public void PlayOneShotAt(AudioClip? clip, System.Numerics.Vector3 position, float volumeScale = 1f) => StartOneShot(clip, volumeScale, position);

    private void StartOneShot(AudioClip? clip, float volumeScale, System.Numerics.Vector3? position)
    {
        if (!clip.IsAlive() || clip.frameCount == 0) return;
        if (!CanPlay(nameof(PlayOneShot))) return;
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 0f;
        float pitch = float.IsFinite(m_Pitch) ? MathF.Max(0f, m_Pitch) : 0f;
        Audio.StartOneShot(this, clip, pitch, scale, position);
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{what}: the audio source is disabled or its object is inactive; nothing plays.", this);
        return false;
    }

    /// <summary>The system's note that the main clip ended (or was replaced) on its own.</summary>
    internal void DetachMain(Voice voice)
    {
        if (!ReferenceEquals(_main, voice)) return;
        _main = null;
        _restTime = 0;
    }
}
