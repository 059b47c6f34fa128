using System.Globalization;
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The player's settings: music and effects volume, full screen and the window's size, the picture's quality,
/// the text size, reduced motion, the colour-blind mode, the game speed and the keys. They live in
/// "settings.txt" in the data folder, one "name value" a line, are applied when the game starts, and are
/// written again whenever the player changes one.
/// </summary>
/// <remarks>
/// A missing file is a first start (the defaults, quietly). A file with lines the game cannot read keeps
/// what it can, takes the defaults for the rest and says so in one warning.
/// </remarks>
public sealed class TamSettings : IReplaySettings
{
    public const string FileName = "settings.txt";
    public const string MixerPath = "sounds/mixer.json";
    public const string MusicParameter = "MusicVolume";
    public const string EffectsParameter = "EffectsVolume";

    /// <summary>The smallest window the settings keep.</summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 180;

    /// <summary>The largest window side the settings keep: the widest screens sold, and a little more.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>The largest settings file read; the game writes a few hundred bytes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The text sizes the settings offer, in percent.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };

    /// <summary>The game speeds the settings offer, in percent of the normal pace.</summary>
    public static readonly int[] GameSpeeds = { 50, 75, 100, 125, 150, 200 };

    /// <summary>The window sizes the settings offer, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    public float musicVolume { get; set; } = 1f;
    public float effectsVolume { get; set; } = 1f;
    public bool fullscreen { get; set; }
    public int windowWidth { get; set; } = 1280;
    public int windowHeight { get; set; } = 720;
    /// <summary>Shadow quality; Auto follows the graphics renderer.</summary>
    public ShadowQuality shadows { get; set; } = ShadowQuality.Auto;
    /// <summary>Antialiasing on or off; null follows the graphics renderer.</summary>
    public bool? antialiasing { get; set; }
    /// <summary>A puzzle runs fast by itself once the pirate's way to the goal can no longer be broken.</summary>
    public bool autoFastForward { get; set; } = true;

    /// <summary>Screen-space ambient occlusion on or off; null follows the graphics renderer (off on a software one).</summary>
    public bool? ambientOcclusion { get; set; }
    /// <summary>The most frames a second (30 to 360), or 0 for no limit.</summary>
    public int frameRate { get; set; } = 60;
    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool vsync { get; set; } = true;
    /// <summary>Show the frame rate in a corner (TamFps).</summary>
    public bool showFps { get; set; }

    /// <summary>Overlay text size in percent (100, 125 or 150).</summary>
    public int textSize { get; set; } = 100;
    /// <summary>No camera shake or flash, and softer fades.</summary>
    public bool reducedMotion { get; set; }
    /// <summary>The palette that keeps paths, slots, locks and stars apart for every kind of colour blindness.</summary>
    public bool colourBlindMode { get; set; }
    /// <summary>How fast puzzles play, in percent of the normal pace: it scales game time, as fast-forward does.</summary>
    public int gameSpeed { get; set; } = 100;
    /// <summary>The keys the player moved.</summary>
    public TamKeyBindings keys { get; } = new();

    /// <summary>Where the window's top-left corner was last, in screen coordinates; null lets the window open centred.</summary>
    public (int X, int Y)? windowPosition { get; set; }

    /// <summary>The data folder the settings are written to; null keeps them in memory (tests, tools).</summary>
    public string? folder { get; private set; }

    private string? FilePath => folder is null ? null : Path.Combine(folder, FileName);

    /// <summary>The settings of the run, or defaults kept in memory when the launcher gave none.</summary>
    public static TamSettings Of(World world)
    {
        var s = world.GetService<TamSettings>();
        if (s is null)
        {
            s = new TamSettings();
            s.Register(world);
        }
        return s;
    }

    private void Register(World world)
    {
        _world = world;
        world.SetService(this);
        world.SetService<IReplaySettings>(this);
    }

    // Set while a replay's recorded settings stand in for the player's: nothing is written over the player's file.
    private bool _replaying;
    private World? _world;

    /// <summary>Reads the settings file of a data folder (defaults when there is none) and makes them the run's settings.</summary>
    public static TamSettings Load(World world, string folder)
    {
        var s = new TamSettings { folder = folder };
        string path = s.FilePath!;
        if (File.Exists(path))
        {
            string? text = null;
            try
            {
                long length = new FileInfo(path).Length;
                if (length > MaxFileBytes)
                    world.Log.Warning($"The settings file {path} is {length / 1024} KB, far more than settings take (at most {MaxFileBytes / 1024} KB are read); the defaults are used.");
                else text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Warning($"Cannot read the settings ({path}): {e.Message}; the defaults are used.");
            }
            if (text is not null)
            {
                var problems = s.Parse(text);
                if (problems.Count > 0)
                    world.Log.Warning($"The settings file {path} has lines the game cannot read ({string.Join("; ", problems)}); the defaults are used for them.");
            }
        }
        s.Register(world);
        return s;
    }

    /// <summary>Reads "name value" lines; returns what was wrong, each with its line. Unreadable values keep their defaults.</summary>
    public List<string> Parse(string text)
    {
        var problems = new List<string>();
        var keysSeen = new HashSet<Key>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            string name = space > 0 ? line[..space] : line;
            string value = space > 0 ? line[(space + 1)..].Trim() : "";
            bool ok = name switch
            {
                "music_volume" => TryVolume(value, v => musicVolume = v),
                "effects_volume" => TryVolume(value, v => effectsVolume = v),
                "fullscreen" => TryBool(value, v => fullscreen = v),
                "window" => TrySize(value),
                "window_position" => TryPosition(value),
                "shadows" => TryShadows(value),
                "antialiasing" => TryAntialiasing(value),
                "auto_fast_forward" => TryBool(value, v => autoFastForward = v),
                "ambient_occlusion" => TryAuto(value, v => ambientOcclusion = v),
                "frame_rate" => TryFrameRate(value),
                "vsync" => TryBool(value, v => vsync = v),
                "show_fps" => TryBool(value, v => showFps = v),
                "text_size" => TryChoice(value, TextSizes, v => textSize = v),
                "reduced_motion" => TryBool(value, v => reducedMotion = v),
                "colour_blind_mode" => TryBool(value, v => colourBlindMode = v),
                "game_speed" => TryChoice(value, GameSpeeds, v => gameSpeed = v),
                _ when name.StartsWith("key_", StringComparison.Ordinal) => TryKey(name[4..], value, keysSeen),
                _ => false,
            };
            if (!ok) problems.Add($"line {i + 1}: '{Clip(line)}'{Expected(name)}");
        }
        return problems;
    }

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("# Tamtiles settings: volumes from 0 to 1, full screen true or false, the window's size and place,\n");
        sb.Append("# shadows auto, off, low, medium or high, antialiasing and ambient_occlusion auto, on or off (auto: as the\n");
        sb.Append("# graphics card suits), frame_rate the most frames a second (0: no limit), vsync and show_fps true or false.\n");
        sb.Append("# auto_fast_forward true or false (a puzzle hurries on once nothing can stop the pirate).\n");
        sb.Append("# text_size 100, 125 or 150 (percent), reduced_motion and colour_blind_mode true or false, game_speed 50, 75,\n");
        sb.Append("# 100, 125, 150 or 200 (percent), and key_ACTION the key for each action (w, space, f1, equals, ...).\n");
        sb.Append(CultureInfo.InvariantCulture, $"music_volume {musicVolume:0.##}\n");
        sb.Append(CultureInfo.InvariantCulture, $"effects_volume {effectsVolume:0.##}\n");
        sb.Append("fullscreen ").Append(fullscreen ? "true" : "false").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"window {windowWidth}x{windowHeight}\n");
        if (windowPosition is { } at) sb.Append(CultureInfo.InvariantCulture, $"window_position {at.X},{at.Y}\n");
        sb.Append("shadows ").Append(shadows.ToString().ToLowerInvariant()).Append('\n');
        sb.Append("antialiasing ").Append(antialiasing switch { true => "on", false => "off", null => "auto" }).Append('\n');
        sb.Append("ambient_occlusion ").Append(ambientOcclusion switch { true => "on", false => "off", null => "auto" }).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"frame_rate {frameRate}\n");
        sb.Append("vsync ").Append(vsync ? "true" : "false").Append('\n');
        sb.Append("show_fps ").Append(showFps ? "true" : "false").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"text_size {textSize}\n");
        sb.Append("reduced_motion ").Append(reducedMotion ? "true" : "false").Append('\n');
        sb.Append("colour_blind_mode ").Append(colourBlindMode ? "true" : "false").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"game_speed {gameSpeed}\n");
        for (int i = 0; i < TamKeyBindings.Actions.Count; i++)
            sb.Append("key_").Append(TamKeyBindings.Actions[i].Id).Append(' ').Append(TamKeyBindings.FileName(keys.Keys[i])).Append('\n');
        sb.Append("auto_fast_forward ").Append(autoFastForward ? "true" : "false").Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the settings to their file (nothing when they have none); a failure is a warning, never a stop.</summary>
    public void Save(World world)
    {
        if (FilePath is not { } path || _replaying) return;
        // Into a new file first, then moved over the old one, so a crash never leaves half a file.
        try
        {
            SafeFile.WriteAllText(path, Format());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Cannot write the settings ({path}): {DataFolder.Reason(e)}.");
        }
    }

    /// <summary>Puts the volumes on the game's mixer and, when there is a window, full screen and the size.</summary>
    public void Apply(World world)
    {
        ApplyVolumes(world);
        if (world.GetService<IWindowControl>() is { } window)
        {
            window.SetWindowSize(windowWidth, windowHeight);
            window.Fullscreen = fullscreen;
            window.SetPictureQuality(shadows, antialiasing);
            window.SetAmbientOcclusion(ambientOcclusion);
            window.SetFramePacing(frameRate, vsync);
        }
    }

    /// <summary>
    /// Puts what changes how the game reads and plays on the world: the text size, the keys and (in a puzzle)
    /// the game speed. The launcher calls it before the first scene; the settings screen after each change.
    /// </summary>
    public void ApplyPlay(World world)
    {
        world.Screen.TextScale = textSize / 100f;
        keys.Apply(world);
        ApplyGameSpeed(world);
    }

    /// <summary>The game speed on the world's time, in a puzzle only (menus and story scenes keep their pace).</summary>
    public void ApplyGameSpeed(World world)
    {
        bool puzzle = world.Find<TamPuzzle>() is not null;
        world.Time.SpeedScale = puzzle ? gameSpeed / 100f : 1f;
    }

    public void ApplyVolumes(World world)
    {
        if (!world.Content.Exists(MixerPath)) return;
        var mixer = world.Assets.Load<AudioMixer>(MixerPath);
        if (mixer is null) return;
        mixer.SetFloat(MusicParameter, musicVolume);
        mixer.SetFloat(EffectsParameter, effectsVolume);
    }

    private static bool TryVolume(string text, Action<float> set)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f || v > 1f) return false;
        set(v);
        return true;
    }

    private static bool TryDate(World world, string text)
    {
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return false;
        TamDaily.Of(world).Clock = () => date;
        return true;
    }

    private static bool TryChoice(string text, int[] choices, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || Array.IndexOf(choices, v) < 0) return false;
        set(v);
        return true;
    }

    // A key for an action: a key the game knows, not one that keeps its own work, not given to two actions.
    private bool TryKey(string action, string text, HashSet<Key> seen)
    {
        if (!TamKeyBindings.Actions.Any(a => a.Id == action) || !TamKeyBindings.TryParse(text, out var key)
            || TamKeyBindings.Refusal(key) is not null || !seen.Add(key)) return false;
        keys.TrySet(action, key, out _);
        return true;
    }

    private static bool TryBool(string text, Action<bool> set)
    {
        if (text is not ("true" or "false")) return false;
        set(text == "true");
        return true;
    }

    private bool TrySize(string text)
    {
        int x = text.IndexOf('x');
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < MinWindowWidth or > MaxWindowSide || h is < MinWindowHeight or > MaxWindowSide) return false;
        windowWidth = w;
        windowHeight = h;
        return true;
    }

    /// <summary>
    /// Takes the window's place as the player left it (its size and corner while it was a window, and whether
    /// it was full screen) and writes the file when that changed. True when something changed.
    /// </summary>
    public bool RememberWindow(World world, (int Width, int Height) size, (int X, int Y)? position, bool isFullscreen, bool keepSize = false)
    {
        var before = Format();
        if (!keepSize && size.Width >= 320 && size.Height >= 180) (windowWidth, windowHeight) = size;
        if (position is not null) windowPosition = position;
        fullscreen = isFullscreen;
        if (Format() == before) return false;
        Save(world);
        return true;
    }

    private bool TryPosition(string text)
    {
        int comma = text.IndexOf(',');
        if (comma <= 0
            || !int.TryParse(text.AsSpan(0, comma), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(text.AsSpan(comma + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y)
            || Math.Abs(x) > 65536 || Math.Abs(y) > 65536) return false;
        windowPosition = (x, y);
        return true;
    }

    private bool TryShadows(string text)
    {
        if (!Enum.TryParse(text, ignoreCase: true, out ShadowQuality q) || !Enum.IsDefined(q) || int.TryParse(text, out _)) return false;
        shadows = q;
        return true;
    }

    private static bool TryAuto(string text, Action<bool?> set)
    {
        switch (text)
        {
            case "auto": set(null); return true;
            case "on": set(true); return true;
            case "off": set(false); return true;
            default: return false;
        }
    }

    private bool TryFrameRate(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || (fps != 0 && fps is < 30 or > 360)) return false;
        frameRate = fps;
        return true;
    }

    private bool TryAntialiasing(string text)
    {
        switch (text)
        {
            case "auto": antialiasing = null; return true;
            case "on": antialiasing = true; return true;
            case "off": antialiasing = false; return true;
            default: return false;
        }
    }

    // What a line of that name takes, for the warning about a line that is not it.
    private static string Expected(string name) => name switch
    {
        "music_volume" or "effects_volume" => " (a volume is 0 to 1)",
        "window" => string.Create(CultureInfo.InvariantCulture, $" (a window is {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide})"),
        "window_position" => " (a place is X,Y, each -65536 to 65536)",
        "text_size" => " (a text size is 100, 125 or 150)",
        "game_speed" => " (a game speed is 50, 75, 100, 125, 150 or 200)",
        _ when name.StartsWith("key_", StringComparison.Ordinal) => " (a key the game knows, not an arrow, Enter, Escape, Backspace, F5 or F11, and not one another action has)",
        _ => "",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    // ---- replays ----

    /// <summary>The settings that change what a run does: its game speed, reduced motion (the camera's place) and the text size (the layout).</summary>
    /// <remarks>
    /// Only those away from their defaults are written, so a run on the defaults records as it always did; the day
    /// of the daily puzzle is written whenever the game can make one (the run may start it at any time).
    /// </remarks>
    public IReadOnlyList<(string Name, string Value)> RecordedSettings()
    {
        var list = new List<(string, string)>();
        if (gameSpeed != 100) list.Add(("game_speed", gameSpeed.ToString(CultureInfo.InvariantCulture)));
        if (reducedMotion) list.Add(("reduced_motion", "true"));
        if (textSize != 100) list.Add(("text_size", textSize.ToString(CultureInfo.InvariantCulture)));
        // The day of the daily puzzle: a replay of a run that played it plays the same board on any later day.
        if (_world?.GetService<ITamDailyMaker>() is not null)
            list.Add(("daily_date", TamDaily.Of(_world).today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>A replay's recorded settings stand in for the player's; the player's file is left as it is.</summary>
    public void UseRecordedSettings(World world, IReadOnlyList<(string Name, string Value)> settings)
    {
        _replaying = true;
        gameSpeed = 100;
        reducedMotion = false;
        textSize = 100;
        foreach (var (name, value) in settings)
        {
            _ = name switch
            {
                "game_speed" => TryChoice(value, GameSpeeds, v => gameSpeed = v),
                "reduced_motion" => TryBool(value, v => reducedMotion = v),
                "text_size" => TryChoice(value, TextSizes, v => textSize = v),
                "daily_date" => TryDate(world, value),
                _ => false,
            };
        }
        world.Screen.TextScale = textSize / 100f;
        ApplyGameSpeed(world);
    }
}
