using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Names the scene's music. The first scene with one makes the music manager, which lives across scene loads;
/// each scene then fades the music that plays out over a second and starts its own track (none: silence).
/// </summary>
public sealed class TamMusic : Component
{
    public const string ManagerName = "Music Manager";

    public AudioMixer? m_Mixer;
    /// <summary>The scene's music; none fades the music out and leaves silence.</summary>
    public AudioClip? m_Track;
    [NonSerialized] public TamMusicManager? m_Manager;

    protected override void OnCreate()
    {
        m_Manager = FindOrCreateManager(World, m_Mixer);
        // An undo builds the scene again out of sight: the music it started plays on.
        if (SceneJournal.Of(World)?.IsRewinding == true && m_Manager.IsAlive() && m_Manager.current == m_Track && m_Track is not null) return;
        m_Manager?.Play(m_Track, 1f, 0f);
    }

    /// <summary>Fades the music out over <paramref name="fadeOutTime"/> seconds and leaves silence.</summary>
    public void Stop(float fadeOutTime)
    {
        if (m_Manager.IsAlive()) m_Manager.Play(null, fadeOutTime, 0f);
    }

    /// <summary>The music manager of the run, made (routed to the mixer's "Music" group) when there is none.</summary>
    public static TamMusicManager? FindOrCreateManager(World world, AudioMixer? mixer)
    {
        var manager = world.Find<TamMusicManager>(includeInactive: true);
        if (manager.IsAlive()) return manager;
        var o = world.CreateObject(ManagerName);
        manager = o.AddComponent<TamMusicManager>();
        var group = mixer.IsAlive() ? mixer.FindMatchingGroups("Music").FirstOrDefault() : null;
        if (group is null) world.Log.Warning($"The music has no mixer group matching \"Music\" ({(mixer.IsAlive() ? mixer.Path : "no mixer")}); it plays straight to the output.", o);
        manager.Initialize(group);
        world.KeepAcrossLoads(o);
        return manager;
    }
}

/// <summary>
/// Plays one looping track at a time for the whole run and fades between tracks: the current one fades out,
/// then the next starts from its beginning and fades in. Fades run on real time, so the music carries on
/// smoothly through a paused world, fast-forward and scene loads.
/// </summary>
public sealed class TamMusicManager : Component
{
    [NonSerialized] public AudioSource? m_Source;
    [NonSerialized] public float m_FadeInSpeed = 1f;
    [NonSerialized] public float m_FadeOutSpeed = 1f;
    [NonSerialized] public AudioClip? m_NextClip;

    public bool isFadingIn { get; private set; }

    public bool isFadingOut { get; private set; }

    /// <summary>The clip on the source (what plays or last played).</summary>
    public AudioClip? current => m_Source.IsAlive() ? m_Source.m_Clip : null;

    public void Initialize(AudioMixerGroup? group)
    {
        if (!m_Source.IsAlive()) m_Source = Object.AddComponent<AudioSource>();
        m_Source.m_PlayOnEnable = false;
        m_Source.m_Output = group;
        m_Source.m_Loop = true;
    }

    public void Play(AudioClip? clip, float fadeOutTime, float fadeInTime)
    {
        if (!m_Source.IsAlive()) Initialize(null);
        m_NextClip = clip;
        m_FadeInSpeed = 1f / MathF.Max(fadeInTime, 0.01f);
        if (!m_Source!.isPlaying) fadeOutTime = 0f;
        m_FadeOutSpeed = 1f / MathF.Max(fadeOutTime, 0.01f);
        isFadingIn = false;
        isFadingOut = true;
    }

    protected override void OnUpdate()
    {
        if (!m_Source.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        if (!isFadingIn && isFadingOut)
        {
            m_Source.m_Volume = MathX.MoveTowards(m_Source.m_Volume, 0f, m_FadeOutSpeed * dt);
            if (m_Source.m_Volume > 0f) return;
            isFadingOut = false;
            m_Source.Stop();
            m_Source.m_Clip = m_NextClip;
            if (!m_NextClip.IsAlive()) return;
            isFadingIn = true;
            m_Source.time = 0f;
            m_Source.Play();
            // The fade-in takes its first step in the frame the track starts, so the track is heard from its
            // first buffer (at once at full volume when it fades in at once).
        }
        if (isFadingIn)
        {
            m_Source.m_Volume = MathX.MoveTowards(m_Source.m_Volume, 1f, m_FadeInSpeed * dt);
            if (m_Source.m_Volume >= 1f) isFadingIn = false;
        }
    }
}
