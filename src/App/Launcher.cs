using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;
using Tamtiles.Game;

namespace Tamtiles.App;

/// <summary>The process's surroundings, so a launch can be tried without a real terminal or display.</summary>
public sealed record LaunchEnvironment(Func<string, string?> Variable, bool IsLinux, TextWriter Out, TextWriter Error)
{
    public static LaunchEnvironment Current =>
        new(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), Console.Out, Console.Error);

    /// <summary>Opens the log file (its path, whether to add to it); null opens it on the disk.</summary>
    public Func<string, bool, Stream>? OpenLog { get; init; }

    internal FileLogSink Log(string path, bool append) =>
        OpenLog is { } open ? new FileLogSink(path, open(path, append)) : new FileLogSink(path, append);
}

/// <summary>
/// Starts the game: reads the command line, takes the data folder, finds the content, opens the window and
/// runs the first scene. Exit codes: 0 done, 1 no display, a data folder that cannot be used or another fatal
/// problem, 2 bad arguments (the options, the content folder or the first scene).
/// </summary>
/// <remarks>
/// Until the window is open the log is held in memory. Only a run that truly starts moves the earlier logs
/// a generation up and writes a fresh log.txt; a start that fails adds its reason to the log that is there,
/// so failed starts never push the last real run's log away.
/// </remarks>
public static class Launcher
{
    public const string DataFolderName = "Tamtiles";
    public const string LogFileName = "log.txt";

    /// <summary>The random seed of a run on a fixed frame time.</summary>
    public const int RepeatableSeed = 12345;

    public static int Run(string[] args, LaunchEnvironment env)
    {
        StartupTimeline.Mark("main");
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            env.Error.WriteLine($"Tamtiles: {error}");
            env.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            env.Out.Write(CommandLine.Usage);
            return 0;
        }

        // One game per data folder: the lock is held until the game ends.
        if (!DataFolder.TryOpen(options.DataDir ?? DefaultDataDir(), out var folder, out error))
        {
            env.Error.WriteLine($"Tamtiles: {error}.");
            return 1;
        }
        using (folder)
        {
            string logPath = Path.Combine(folder!.Path, LogFileName);
            if (Directory.Exists(logPath))
            {
                env.Error.WriteLine($"Tamtiles: cannot write the log: {logPath} is a folder, not a file (move it away).");
                return 1;
            }
            var start = new StartLog(logPath, env);
            return Run(options, folder, start);
        }
    }

    private static int Run(LaunchOptions options, DataFolder folder, StartLog start)
    {
        string? contentRoot;
        if (options.Content is not null)
        {
            if (!TryContentFolder(options.Content, out contentRoot, out var reason)) return start.Fail(reason, 2);
        }
        else
        {
            contentRoot = ContentStore.FindShippedRoot();
            if (contentRoot is null)
                return start.Fail($"cannot find the game's content (a content folder with build.json) beside {AppContext.BaseDirectory}", 1);
        }

        if (options.RenderAudio is null && !DesktopHost.HasDisplay(start.Env.Variable, start.Env.IsLinux)) return start.Fail(DesktopHost.NoDisplayMessage, 1, prefix: false);

        if (!RunReplay.TryRead(options, out var replay, out var replayError)) return start.Fail(replayError, 2);
        // The window's renderer is asked for while the content and the warm-up get going.
        if (options.RenderAudio is null) DesktopHost.ProbeAhead();

        RegisterGameTypes();
        // A fixed frame time comes with a fixed random seed: the same command gives the same run and picture;
        // the seed is known either way, so the run's replay can carry it.
        int seed = options.Step is null ? Environment.TickCount : RepeatableSeed;
        var world = new World(seed) { Content = new ContentStore(contentRoot), Storage = new DiskFileStorage(folder.Path) };
        world.Device.Language = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
#if DEBUG
        world.Device.IsDevelopmentBuild = true;
#endif
        world.Log.AddSink(start.Memory);
        world.Log.AddSink(new ConsoleLogSink());
        world.SetService(folder);
        // Music rendered by an earlier run is read back rather than rendered again (most of a start's loading).
        string keptMusic = Path.Combine(folder.Path, "cache", "music");
        world.SetService(new KeptMusic(keptMusic));
        // Every scene keeps a journal of its run, which an undo plays again and a hint plays in a world of its own.
        SceneJournal.Attach(world);
        world.SetService<ITamHintSolver>(new Tamtiles.Tools.Solve.HintSolver(contentRoot));
        var settings = TamSettings.Load(world, folder.Path);
        settings.ApplyVolumes(world);
        settings.ApplyPlay(world);
        // The daily puzzle: made in the background from the date (the solver on one core, so play goes on), or at
        // once while a replay plays (it finds the board where the recorded run did) and in runs of counted frames
        // (a screenshot is the same picture each time). A player's run starts on it before the menu asks.
        if (contentRoot is not null)
        {
            world.SetService<ITamDailyMaker>(new Tamtiles.Tools.Generate.DailyMaker(contentRoot, threads: 1));
            var daily = TamDaily.Of(world);
            daily.MakeAtOnce = replay is not null || options.Frames > 0;
            if (!daily.MakeAtOnce) daily.Ensure();
        }

        int scenes = world.Scenes.BuildList.Count;
        if (replay is not null) { }
        else if (options.ScenePath is { } scenePath)
        {
            if (!world.Content.Exists(scenePath)) return start.Fail($"there is no scene file {scenePath} in the content folder {contentRoot}", 2);
        }
        else if (options.Scene >= scenes)
        {
            return start.Fail(scenes == 0
                ? $"there is no scene {options.Scene}; the build list ({contentRoot}/build.json) is empty"
                : $"there is no scene {options.Scene}; the build list has {scenes} (0 to {scenes - 1})", 2);
        }

        if (options.RenderAudio is not null) return RenderAudio(world, options, start.Env, replay);

        // A replay opens the window on the screen it was recorded on, and plays on its own frame times.
        var window = replay is not null ? (replay.ScreenWidth, replay.ScreenHeight)
            : options.WindowGiven ? (options.WindowWidth, options.WindowHeight) : (settings.windowWidth, settings.windowHeight);
        var warm = replay is null && contentRoot is not null ? LoadWarmUp.Start(contentRoot, WarmUpOrder(world, options), holdFirst: true, language: world.Device.Language, keptMusic: keptMusic) : null;
        using var host = new DesktopHost(world, new DesktopHostOptions
        {
            Title = TamWindowTitle.GameName,
            Width = window.Item1, Height = window.Item2, Fullscreen = replay is null && settings.fullscreen, FixedStep = options.Step,
            Position = options.WindowGiven || replay is not null ? null : settings.windowPosition,
            UiScale = options.UiScale,
            Icons = WindowIcons(world),
            // The command line wins over the saved settings.
            Quality = new RenderQuality
            {
                Shadows = options.Quality.Shadows != ShadowQuality.Auto ? options.Quality.Shadows : settings.shadows,
                Antialiasing = options.Quality.Antialiasing ?? settings.antialiasing,
                AmbientOcclusion = options.Quality.AmbientOcclusion ?? settings.ambientOcclusion,
            },
        });
        StartupTimeline.Mark("content");
        if (!host.Open()) return start.Fail(DesktopHost.NoDisplayMessage, 1, prefix: false);
        // The first scene's warm-up ran while the window opened; the rest of the build list goes on behind the title.
        // Drawing it once, unseen, warms the renderer the same way.
        // The first scene's code was compiled by the warm-up; its first real frame builds the renderer's
        // programs and meshes, so none is drawn unseen before it (that frame would only delay the first).
        warm?.WaitFirst(TimeSpan.FromSeconds(10));
        warm?.Release();
        StartupTimeline.Mark("warm-up");
        world.Scenes.Loaded += _ => host.Title = TamWindowTitle.For(world);
        // The terminal's Ctrl+C and a system's request to end close the window as its close button does: the
        // frame that runs ends first, so no save or settings write is cut short.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        void Close(PosixSignalContext context)
        {
            context.Cancel = true;
            host.Quit();
        }
        if (options.Watch) host.Watcher = new ContentWatcher(world);

        if (!start.Begin(world.Log, out var file, out var logError))
        {
            start.Env.Error.WriteLine($"Tamtiles: {logError}.");
            return 1;
        }
        using (file)
        {
            try
            {
                world.Log.Info($"Tamtiles: content {contentRoot}, data {folder.Path}.");
                // The build list's faults are said as the first scene loads, so the banner over it shows them too.
                void CheckBuildListOnce(SceneManager scenes)
                {
                    scenes.Loaded -= CheckBuildListOnce;
                    scenes.CheckBuildList();
                }
                world.Scenes.Loaded += CheckBuildListOnce;
                if (options.UnlockAll) world.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)?.UnlockAllForTesting();
                using var recorder = replay is null
                    ? RunReplay.Record(world, seed, options.ScenePath ?? options.Scene.ToString(System.Globalization.CultureInfo.InvariantCulture), options.Record, folder.Path)
                    : null;
                // The display gone, the process ends at once: the replay of the run up to there is what a report needs.
                host.DisplayLost += () => recorder?.Stop();
                if (replay is not null)
                {
                    if (!RunReplay.TryPlay(host, replay, options.Replay!, out replayError)) return start.Fail(replayError, 2);
                }
                else if (options.ScenePath is { } path) world.Scenes.LoadNow(path);
                else world.Scenes.LoadNow(options.Scene);
                StartupTimeline.Mark("scene");
                int code = host.Run(options.Frames, options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot));
                // A run of counted frames is a tool's run; only a player's window is remembered (a size given by
                // --window or a replay is not).
                if (options.Frames == 0)
                    settings.RememberWindow(world, host.WindowSize, host.WindowPosition, host.Fullscreen, keepSize: options.WindowGiven || replay is not null);
                world.Log.Info("The game closed cleanly.");
                return code;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault the game's own guards did not catch: its stack goes to the log, one line to the terminal.
                try { file!.Write(new LogEntry(LogLevel.Error, $"The game stopped on an unexpected fault: {e}", null)); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                start.Env.Error.WriteLine($"Tamtiles: the game stopped on an unexpected fault: {e.GetType().Name}: {e.Message} (the log {file!.Path} has the details).");
                return 1;
            }
            finally
            {
                world.FlushExceptionCounts();
                // The warm-up may still be rendering music into the data folder: it ends before the run does.
                warm?.Stop(TimeSpan.FromSeconds(10));
            }
        }
    }

    /// <summary>The scenes to warm while the window opens: the first scene, then the rest of the build list.</summary>
    private static List<string> WarmUpOrder(World world, LaunchOptions options)
    {
        var list = world.Scenes.BuildList;
        string? first = options.ScenePath is { } p ? ContentStore.Normalize(p) ?? p
            : options.Scene >= 0 && options.Scene < list.Count ? list[options.Scene] : null;
        var order = new List<string>();
        if (first is not null) order.Add(first);
        foreach (string s in list) if (s != first) order.Add(s);
        return order;
    }

    /// <summary>The window icon's pictures from the content (largest first); none when the content has none.</summary>
    private static IReadOnlyList<byte[]> WindowIcons(World world)
    {
        var icons = new List<byte[]>();
        foreach (int size in new[] { 256, 128, 64, 48, 32, 16 })
            if (world.Content.TryReadBytes($"icons/app/icon-{size}.png", out var bytes, out _)) icons.Add(bytes);
        return icons;
    }

    /// <summary>Checks a content folder given on the command line: it must hold a build list.</summary>
    public static bool TryContentFolder(string dir, out string? root, out string reason)
    {
        root = null;
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = $"--content '{dir}' is not a usable folder path";
            return false;
        }
        if (!Directory.Exists(full))
        {
            reason = File.Exists(full) ? $"--content {full} is a file, not a content folder" : $"--content {full}: there is no such folder";
            return false;
        }
        if (!File.Exists(Path.Combine(full, SceneManager.BuildListPath)))
        {
            reason = $"--content {full} holds no game content (there is no {SceneManager.BuildListPath} in it)";
            return false;
        }
        root = full;
        reason = "";
        return true;
    }

    /// <summary>The log of a start until the run truly begins; then the log file.</summary>
    private sealed class StartLog(string path, LaunchEnvironment env)
    {
        public LaunchEnvironment Env { get; } = env;

        public LogRecorder Memory { get; } = new();

        /// <summary>Says why the start failed, on the terminal and at the end of the log that is there.</summary>
        public int Fail(string reason, int code, bool prefix = true)
        {
            Env.Error.WriteLine(prefix ? $"Tamtiles: {reason}." : reason);
            try
            {
                using var file = Env.Log(path, append: true);
                file.WriteRaw($"---- {DateTime.Now:yyyy-MM-dd HH:mm:ss} a start failed (exit code {code}); the log above is the last run's ----");
                foreach (var entry in Memory.Entries) file.Write(entry);
                file.Write(new LogEntry(LogLevel.Error, $"Start failed: {reason}", null));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Env.Error.WriteLine($"Tamtiles: could not add this to the log {path}: {DataFolder.Reason(e)}.");
            }
            return code;
        }

        /// <summary>The run has started: the earlier logs move up a generation and a fresh log takes the start's lines.</summary>
        public bool Begin(Log log, out FileLogSink? file, out string error)
        {
            file = null;
            try
            {
                FileLogSink.Rotate(path);
                file = Env.Log(path, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot write the log {path}: {DataFolder.Reason(e)}";
                return false;
            }
            try
            {
                // The lines held since the start are the first to reach the disk: a full one shows here.
                foreach (var entry in Memory.Entries) file.Write(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file.Dispose();
                file = null;
                error = $"cannot write the log {path}: {DataFolder.Reason(e)}";
                return false;
            }
            log.RemoveSink(Memory);
            log.AddSink(file);
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Plays the scene without a window at 60 frames a second and writes the mix to a WAV file: the way to
    /// hear (and measure) the game's sound on a machine without a display or a sound device. With a replay
    /// it plays the replayed run instead (its scene, seed, frame times and input) to its end, or for the
    /// seconds given, so a run's sound can be checked offline.
    /// </summary>
    private static int RenderAudio(World world, LaunchOptions options, LaunchEnvironment env, Replay? replay)
    {
        string path = Path.GetFullPath(options.RenderAudio!);
        var recorder = new WavRecorder(world);
        AudioSystem.Of(world).Device = recorder;
        if (replay is not null)
        {
            if (!ReplayPlayer.TryStart(world, replay, out var player, out var error))
            {
                env.Error.WriteLine($"Tamtiles: {Path.GetFullPath(options.Replay!)}: {error}.");
                return 2;
            }
            double limit = options.SecondsGiven ? options.Seconds : double.PositiveInfinity;
            double played = 0;
            while (played < limit && player.TryGetNextFrameTime(out float seconds))
            {
                world.Step(seconds);
                played += seconds;
            }
            player.Stop();
        }
        else
        {
            if (options.ScenePath is { } scenePath) world.Scenes.LoadNow(scenePath);
            else world.Scenes.LoadNow(options.Scene);
            int frames = options.Seconds * 60;
            for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        }
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, recorder.ToWav());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            env.Error.WriteLine($"Tamtiles: cannot write {path}: {e.Message}");
            return 1;
        }
        env.Out.WriteLine($"Tamtiles: wrote {recorder.Seconds:0.##} seconds of sound to {path}.");
        return 0;
    }

    /// <summary>The platform's per-user data folder for the game (created on first use).</summary>
    public static string DefaultDataDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, DataFolderName);
    }

    /// <summary>Makes the game's types (and those of the layers it builds on) known to content loading.</summary>
    public static void RegisterGameTypes()
    {
        var game = typeof(GameAssembly).Assembly;
        TypeCatalog.Register(game);
        foreach (var name in game.GetReferencedAssemblies())
        {
            try { TypeCatalog.Register(Assembly.Load(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
    }
}
