using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The build index of the first scene.</summary>
    public int Scene { get; init; }

    /// <summary>The content path of the first scene, when it was named by its file instead of its index.</summary>
    public string? ScenePath { get; init; }

    /// <summary>The content folder to play instead of the shipped one.</summary>
    public string? Content { get; init; }

    /// <summary>Where to save a PNG of the last frame, then quit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to run before quitting (0: until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>The folder for saves and the log; the platform's per-user folder when not given.</summary>
    public string? DataDir { get; init; }

    /// <summary>The window's size at start.</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>A forced display density for the high-density check (2: as on a screen of twice the usual density), or null.</summary>
    public float? UiScale { get; init; }

    /// <summary>Shadow quality and antialiasing; unset parts follow the graphics renderer.</summary>
    public RenderQuality Quality { get; init; } = new();
    /// <summary>Where to write this run's input as a replay (every run records one; this names the file).</summary>
    public string? Record { get; init; }

    /// <summary>A replay to play: its scene, seed, screen, frame times and input.</summary>
    public string? Replay { get; init; }

    /// <summary>True when --window set the size (it then wins over the saved settings).</summary>
    public bool WindowGiven { get; init; }

    /// <summary>Where to write the game's sound as a WAV file (run without a window), then quit.</summary>
    public string? RenderAudio { get; init; }

    /// <summary>Seconds of sound that <see cref="RenderAudio"/> writes.</summary>
    public int Seconds { get; init; } = CommandLine.DefaultRenderSeconds;

    /// <summary>True when --seconds was given (with a replay it then cuts the run short; without, the replay's length rules).</summary>
    public bool SecondsGiven { get; init; }

    /// <summary>A fixed frame time in seconds (screenshots use 1/60 s when it is not given), or null for the real one.</summary>
    public float? Step { get; init; }

    /// <summary>Reload the scene when one of its files changes.</summary>
    public bool Watch { get; init; }
    /// <summary>Every puzzle available and unlocked for testing; the save file is left as it is.</summary>
    public bool UnlockAll { get; init; }

    public bool Help { get; init; }
}

/// <summary>Reads the command line. Every option takes <c>--name value</c> or <c>--name=value</c>.</summary>
public static class CommandLine
{
    /// <summary>Frames drawn before a screenshot when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Seconds of sound <c>--render-audio</c> writes when <c>--seconds</c> is not given.</summary>
    public const int DefaultRenderSeconds = 10;

    /// <summary>The frame time of a screenshot run when <c>--step</c> is not given.</summary>
    public const float DefaultScreenshotStep = 1f / 60f;

    public const string Usage =
        """
        usage: Tamtiles [options]

          --scene N|PATH       start at scene N of the build list (default 0), or at a scene file
                               named by its content path (scenes/demo-walkers-1.json)
          --content DIR        play the content in DIR (a working copy) instead of the shipped content
          --screenshot PATH    draw some frames, save the last one to PATH (a .png file) and quit
          --frames N           draw N frames, then quit (with --screenshot: the frame saved; default 30)
          --data-dir DIR       keep saves and the log in DIR instead of the per-user data folder
          --window WxH         open the window W by H pixels (default: the size saved in the settings, else 1280x720)
          --ui-scale S         draw as on a screen of S times the usual density (1 to 4, such as 2): the window
                               takes S times the pixels, the 3D view renders at them and the text and buttons
                               keep their size, sharp (a check of high-density screens on any display)
          --shadows Q          shadow quality: auto (default), off, low, medium or high
          --antialiasing A     smooth edges: auto (default), on or off
          --ambient-occlusion A
                               darkened creases and contacts: auto (default; off on a software
                               renderer), on or off
          --record FILE        write this run's input to FILE as a replay (by default every run
                               records to replay.txt in the data folder)
          --replay FILE        play a recorded run: its scene, its input and its recorded frame times
                               (they win over --step), so the same run happens again (also under
                               --screenshot); then live input
          --unlock-all         make every puzzle available and unlocked for testing (the save file is not written)
          --render-audio PATH  play the scene without a window and write what it sounds like (music,
                               ambience, effects) to PATH (a .wav file), then quit; with --replay, the
                               replayed run (its scene, seed and input), to its end
          --seconds N          seconds of sound --render-audio writes (1 to 600, default 10; with
                               --replay, at most that much of the run)
          --step S             advance every frame by S seconds (with --screenshot: 1/60 unless given),
                               so the same command draws the same picture
          --watch              reload the scene when a file of it changes (F5 reloads it at any time)
          --help               show this help

        """;

    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool framesGiven = false, secondsGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg is not ("-h" or "-?"))
            {
                error = $"unexpected argument '{arg}' (options start with --)";
                return false;
            }
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "-h" or "-?") name = "--help";
            if (!seen.Add(name))
            {
                error = $"{name} is given more than once";
                return false;
            }
            if (name == "--watch")
            {
                if (value is not null) { error = "--watch takes no value"; return false; }
                options = options with { Watch = true };
                continue;
            }
            if (name == "--help")
            {
                if (value is not null) { error = "--help takes no value"; return false; }
                options = options with { Help = true };
                continue;
            }
            if (name == "--unlock-all")
            {
                if (value is not null) { error = "--unlock-all takes no value"; return false; }
                options = options with { UnlockAll = true };
                continue;
            }
            if (name is not ("--scene" or "--screenshot" or "--frames" or "--data-dir" or "--window" or "--content" or "--step" or "--render-audio" or "--seconds" or "--record" or "--replay" or "--shadows" or "--antialiasing" or "--ambient-occlusion" or "--ui-scale"))
            {
                error = $"unknown option '{name}'";
                return false;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }
                value = args[++i];
            }
            switch (name)
            {
                case "--scene":
                    if (TryCount(value, 0, out int scene))
                    {
                        options = options with { Scene = scene };
                        break;
                    }
                    if (value.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && ContentStore.Normalize(value) is { } scenePath)
                    {
                        options = options with { ScenePath = scenePath };
                        break;
                    }
                    error = $"--scene needs a build index (a whole number from 0) or a scene's content path (scenes/NAME.json), not '{value}'";
                    return false;
                case "--frames":
                    if (!TryCount(value, 1, out int frames)) { error = $"--frames needs a whole number from 1, not '{value}'"; return false; }
                    options = options with { Frames = frames };
                    framesGiven = true;
                    break;
                case "--screenshot":
                    if (value.Trim().Length == 0 || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                    {
                        error = $"--screenshot needs the path of a .png file, not '{value}'";
                        return false;
                    }
                    options = options with { Screenshot = value };
                    break;
                case "--data-dir":
                    if (value.Trim().Length == 0 || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) { error = $"--data-dir needs a folder path, not '{value}'"; return false; }
                    options = options with { DataDir = value };
                    break;
                case "--render-audio":
                    if (value.Trim().Length == 0 || !value.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                    {
                        error = $"--render-audio needs the path of a .wav file, not '{value}'";
                        return false;
                    }
                    options = options with { RenderAudio = value };
                    break;
                case "--seconds":
                    if (!TryCount(value, 1, out int seconds) || seconds > 600) { error = $"--seconds needs a whole number from 1 to 600, not '{value}'"; return false; }
                    options = options with { Seconds = seconds, SecondsGiven = true };
                    secondsGiven = true;
                    break;
                case "--content":
                    if (value.Trim().Length == 0 || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) { error = $"--content needs a folder path, not '{value}'"; return false; }
                    options = options with { Content = value };
                    break;
                case "--shadows":
                    if (!RenderQuality.TryParseShadows(value, out var shadows)) { error = $"--shadows needs auto, off, low, medium or high, not '{value}'"; return false; }
                    options = options with { Quality = options.Quality with { Shadows = shadows } };
                    break;
                case "--ambient-occlusion":
                    if (!RenderQuality.TryParseSwitch(value, out var occlusion)) { error = $"--ambient-occlusion needs auto, on or off, not '{value}'"; return false; }
                    options = options with { Quality = options.Quality with { AmbientOcclusion = occlusion } };
                    break;
                case "--antialiasing":
                    if (value.ToLowerInvariant() is not ("auto" or "on" or "off")) { error = $"--antialiasing needs auto, on or off, not '{value}'"; return false; }
                    options = options with { Quality = options.Quality with { Antialiasing = value.ToLowerInvariant() switch { "on" => true, "off" => false, _ => null } } };
                    break;
                case "--record":
                case "--replay":
                    if (value.Trim().Length == 0 || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) { error = $"{name} needs the path of a replay file, not '{value}'"; return false; }
                    options = name == "--record" ? options with { Record = value } : options with { Replay = value };
                    break;
                case "--step":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || !(step >= 0.0001f && step <= 1f))
                    {
                        error = $"--step needs a frame time in seconds from 0.0001 to 1 (such as 0.0166667), not '{value}'";
                        return false;
                    }
                    options = options with { Step = step };
                    break;
                case "--ui-scale":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale >= 1f && scale <= 4f))
                    {
                        error = $"--ui-scale needs a density from 1 to 4 (such as 2 or 1.5), not '{value}'";
                        return false;
                    }
                    options = options with { UiScale = scale };
                    break;
                case "--window":
                    if (!TryWindow(value, out int w, out int h)) { error = $"--window needs a size such as 1280x720 (from 320x180 to 16384x16384), not '{value}'"; return false; }
                    options = options with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                    break;
            }
        }
        if (options.Replay is not null && seen.Contains("--scene"))
        {
            error = "--replay starts in the scene it was recorded in; leave out --scene";
            return false;
        }
        if (options.Replay is not null && options.Record is not null)
        {
            error = "--record and --replay cannot go together (a replayed run is the recorded one)";
            return false;
        }
        if (options.Screenshot is not null && !framesGiven) options = options with { Frames = DefaultScreenshotFrames };
        if (secondsGiven && options.RenderAudio is null)
        {
            error = "--seconds goes with --render-audio";
            return false;
        }
        if (options.RenderAudio is not null && options.Screenshot is not null)
        {
            error = "--render-audio runs without a window; it cannot take a --screenshot as well";
            return false;
        }
        // A screenshot runs on a fixed frame time, so the same command gives the same picture.
        if (options.Screenshot is not null && options.Step is null) options = options with { Step = DefaultScreenshotStep };
        return true;
    }

    private static bool TryCount(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    private static bool TryWindow(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 180 and <= 16384;
    }
}
