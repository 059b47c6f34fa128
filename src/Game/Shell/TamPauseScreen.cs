using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The pause screen of a puzzle: Escape or the pad's Start opens it whenever the player could act (no slide
/// choice waits, the input lock is down, no scene is loading). It freezes the world's time and holds the input
/// lock while it is open, and offers Resume, Restart, Settings, Menu and Quit, and Skip puzzle once the surrender
/// offer has been made. Escape, pad B or pad Start resume.
/// The sound of play and the music fade out over a moment of real time as it opens and back in as it closes;
/// the interface's own sounds stay.
/// </summary>
public sealed class TamPauseScreen : Component
{
    public const string ObjectName = "Pause Screen";
    private const string SettingsLabel = "Settings";

    /// <summary>The scene's input lock; the pause never opens while it is raised, and raises it while open.</summary>
    public RyIntegerAsset? m_InputLock;
    /// <summary>The board that Restart rewinds.</summary>
    public TamMap? m_Map;
    /// <summary>The scene flow that Menu loads the menu through.</summary>
    public TamScene? m_Scene;
    /// <summary>The game's mixer; defaults to the shipped one.</summary>
    public AudioMixer? m_Mixer;
    /// <summary>The mixer groups that fade out while the pause is open (the sounds of play and the music).</summary>
    public string[] m_FadeGroups = { "Play", "Music" };
    /// <summary>Seconds of real time the sound takes to fade out, and to fade back in.</summary>
    public float m_SoundFadeTime = 0.15f;

    [NonSerialized] private TamMenuList? _list;
    [NonSerialized] private bool _locked;
    // A choice that waited at the end of the last frame: the Escape that cancels it does not also pause.
    [NonSerialized] private bool _choosing;
    // The level the faded groups play at (1 their own volume, 0 silent), where it goes, and each group's own
    // volume, taken when a fade starts from full level.
    [NonSerialized] private float _soundLevel = 1f, _soundTarget = 1f;
    [NonSerialized] private readonly List<(AudioMixerGroup Group, float Volume)> _faded = new();

    public bool isOpen => _list.IsAlive() || _locked;

    protected override void OnCreate()
    {
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>(includeInactive: true);
        if (!m_Scene.IsAlive()) m_Scene = World.Find<TamScene>(includeInactive: true);
        if (!m_InputLock.IsAlive()) Log.Warning("The pause screen has no input lock (m_InputLock); it cannot tell when the player may act.", this);
        if (!m_Mixer.IsAlive() && World.Content.Exists(TamSettings.MixerPath)) m_Mixer = World.Assets.Load<AudioMixer>(TamSettings.MixerPath);
    }

    protected override void OnUpdate()
    {
        StepSoundFade(Time.UnscaledDeltaTime);
        if (isOpen) return;
        var input = InputSystem.Of(World);
        bool asked = input.Keyboard.WasPressedThisFrame(Key.Escape)
                     || input.CurrentGamepad?.WasPressedThisFrame(GamepadButton.Start) == true;
        if (asked && !_choosing && CanOpen()) Open();
    }

    protected override void OnLateUpdate() => _choosing = Choosing();

    private bool Choosing() => m_Map.IsAlive() && m_Map.slideChoice.isWaiting;

    /// <summary>True when nothing else has the screen: no lock, no waiting slide choice, no load, no other list open.</summary>
    public bool CanOpen()
    {
        if (isOpen) return false;
        if (m_InputLock.IsAlive() && m_InputLock.Get() != 0) return false;
        if (m_Scene.IsAlive() && m_Scene.isLoading) return false;
        if (Choosing()) return false;
        return World.Find<TamMenuList>() is null;
    }

    public void Open()
    {
        if (isOpen) return;
        Time.Paused = true;
        FadeSound(0f);
        if (m_InputLock.IsAlive())
        {
            m_InputLock.Add(1);
            _locked = true;
        }
        ShowList();
    }

    /// <summary>The row that gives the puzzle up, there once the surrender offer has been made.</summary>
    public const string SkipLabel = "Skip puzzle";

    private void ShowList(string? focus = null)
    {
        var items = new List<TamMenuList.Item>
        {
            new() { Label = "Resume", Choose = Resume },
            new() { Label = "Restart", Choose = Restart },
        };
        // Offered once, the way past the puzzle stays open here (the world's last puzzle has none).
        if (World.Find<TamCutawaySurrender>(includeInactive: true) is { wasOffered: true, canSkip: true } surrender)
            items.Add(new() { Label = SkipLabel, Choose = () => Skip(surrender) });
        items.Add(new() { Label = SettingsLabel, Choose = Settings });
        items.Add(new() { Label = "Menu", Choose = Menu });
        items.Add(new() { Label = "Quit", Choose = Quit });
        _list = TamMenuList.Create(World, ObjectName, "Paused", items);
        _list.m_Back = Resume;
        _list.m_Start = Resume;
        if (focus is not null) _list.FocusOn(focus);
    }

    public void Resume()
    {
        if (_list.IsAlive()) _list.Close();
        _list = null;
        Time.Paused = false;
        FadeSound(1f);
        Unlock();
    }

    private void Restart()
    {
        Resume();
        if (m_Map.IsAlive()) m_Map.Rewind();
    }

    private void Settings()
    {
        if (_list.IsAlive()) _list.Close();
        _list = null;
        // Back from the settings, the highlight is on the row the player came from.
        var settings = TamSettingsScreen.Open(World, () => { if (!IsDestroyed) ShowList(SettingsLabel); });
        settings.m_Start = () => { settings.Close(); Resume(); };
    }

    private void Menu()
    {
        if (_list.IsAlive()) _list.Close();
        // The world runs again behind the fade, with the input still locked.
        Time.Paused = false;
        FadeSound(1f);
        if (m_Scene.IsAlive()) m_Scene.LoadMenuScene();
        else TamSceneLoader.MenuScene(World);
    }

    private void Skip(TamCutawaySurrender surrender)
    {
        if (_list.IsAlive()) _list.Close();
        // As Menu: the world runs again behind the fade, with the input still locked.
        Time.Paused = false;
        FadeSound(1f);
        surrender.Skip();
    }

    private void Quit()
    {
        if (World.GetService<IWindowControl>() is { } window) window.Quit();
        else Log.Info("Quit asked for; there is no window to close.", this);
    }

    // ---- the sound's fade ----

    private void FadeSound(float target)
    {
        if (_soundLevel >= 1f && target < 1f)
        {
            // From full level: take the groups' own volumes now, so that what comes back is what was there.
            _faded.Clear();
            if (m_Mixer.IsAlive())
                foreach (var name in m_FadeGroups)
                    if (m_Mixer.FindGroup(name) is { } group) _faded.Add((group, group.volume));
        }
        _soundTarget = target;
    }

    private void StepSoundFade(float realSeconds)
    {
        if (_soundLevel == _soundTarget) return;
        float step = m_SoundFadeTime > 0f ? realSeconds / m_SoundFadeTime : 1f;
        SetSoundLevel(MathX.MoveTowards(_soundLevel, _soundTarget, step));
    }

    private void SetSoundLevel(float level)
    {
        _soundLevel = level;
        foreach (var (group, volume) in _faded) group.volume = volume * level;
    }

    private void Unlock()
    {
        if (_locked && m_InputLock.IsAlive()) m_InputLock.Subtract(1);
        _locked = false;
    }

    protected override void OnDestroy()
    {
        // A scene load while paused: the next scene starts with time flowing (the load clears the pause too),
        // and the mixer, which outlives the scene, at its own levels.
        if (_locked) Time.Paused = false;
        _soundTarget = 1f;
        SetSoundLevel(1f);
    }
}
