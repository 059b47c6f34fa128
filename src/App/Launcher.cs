using System.Reflection;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;
using Tamtiles.Game;

namespace Tamtiles.App;

/// <summary>The process's surroundings, so a launch can be tried without a real terminal or display.</summary>
public sealed record LaunchEnvironment(Func<string, string?> Variable, bool IsLinux, TextWriter Out, TextWriter Error)
{
    public static LaunchEnvironment Current =>
        new(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), Console.Out, Console.Error);
}

/// <summary>
/// Starts the game: reads the command line, finds the content and the data folder, sets up the log,
/// opens the window and runs the first scene. Exit codes: 0 done, 1 no display or a fatal problem, 2 bad
/// arguments.
/// </summary>
public static class Launcher
{
    public const string DataFolderName = "Tamtiles";
    public const string LogFileName = "log.txt";

    public static int Run(string[] args, LaunchEnvironment env)
    {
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
        if (!DesktopHost.HasDisplay(env.Variable, env.IsLinux))
        {
            env.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }

        string? contentRoot = ContentStore.FindShippedRoot();
        if (contentRoot is null)
        {
            env.Error.WriteLine($"Tamtiles: cannot find the game's content (a content folder with build.json) beside {AppContext.BaseDirectory}.");
            return 1;
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            env.Error.WriteLine($"Tamtiles: cannot use the data folder: {e.Message}");
            return 1;
        }

        if (!RunReplay.TryRead(options, out var replay, out var replayError))
        {
            env.Error.WriteLine($"Tamtiles: {replayError}");
            return 2;
        }

        RegisterGameTypes();
        int seed = Environment.TickCount;
        var world = new World(seed) { Content = new ContentStore(contentRoot) };
        using var file = new FileLogSink(Path.Combine(dataDir, LogFileName));
        world.Log.AddSink(file);
        world.Log.AddSink(new ConsoleLogSink());

        int scenes = world.Scenes.BuildList.Count;
        if (replay is null && options.Scene >= scenes)
        {
            env.Error.WriteLine(scenes == 0
                ? $"Tamtiles: there is no scene {options.Scene}; the build list ({contentRoot}/build.json) is empty."
                : $"Tamtiles: there is no scene {options.Scene}; the build list has {scenes} (0 to {scenes - 1}).");
            return 2;
        }

        // A replay opens the window on the screen it was recorded on.
        using var host = new DesktopHost(world, new DesktopHostOptions
        {
            Width = replay?.ScreenWidth ?? options.WindowWidth,
            Height = replay?.ScreenHeight ?? options.WindowHeight,
        });
        if (!host.Open())
        {
            env.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }
        world.Log.Info($"Tamtiles: content {contentRoot}, data {dataDir}.");
        using var recorder = replay is null ? RunReplay.Record(world, seed, options.Scene.ToString(System.Globalization.CultureInfo.InvariantCulture), options.Record, dataDir) : null;
        if (replay is not null)
        {
            if (!RunReplay.TryPlay(host, replay, options.Replay!, out replayError))
            {
                env.Error.WriteLine($"Tamtiles: {replayError}");
                return 2;
            }
        }
        else world.Scenes.LoadNow(options.Scene);
        return host.Run(options.Frames, options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot));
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
