using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.App;

/// <summary>
/// A run's replay: every run writes its input to a replay file (replay.txt in the data folder unless
/// <c>--record</c> names one, the one before kept as replay.txt.previous) and the log says where; with
/// <c>--replay</c> the run is a recorded one played again, on its own seed, screen, frame times and input.
/// </summary>
public static class RunReplay
{
    public const string DefaultFileName = "replay.txt";

    public const string PreviousSuffix = ".previous";

    private static void KeepPrevious(string file)
    {
        try { File.Move(file, file + PreviousSuffix, overwrite: true); }
        catch (FileNotFoundException) { }
    }

    /// <summary>Reads the replay a launch asks for (none: true with null); false with the message to show.</summary>
    public static bool TryRead(LaunchOptions options, out Replay? replay, out string error)
    {
        replay = null;
        error = "";
        if (options.Replay is null) return true;
        if (!Engine.Replay.TryLoad(Path.GetFullPath(options.Replay), out var r, out error)) return false;
        replay = r;
        return true;
    }

    /// <summary>Plays the replay in the open window: loads its scene and hands the host its frames. False with a message.</summary>
    public static bool TryPlay(DesktopHost host, Replay replay, string path, out string error)
    {
        if (!ReplayPlayer.TryStart(host.World, replay, out var player, out error))
        {
            error = $"{Path.GetFullPath(path)}: {error}";
            return false;
        }
        host.PlayReplay(player);
        host.World.Log.Info($"Replaying {Path.GetFullPath(path)}: {replay.FrameCount} frames, {replay.Events.Count} input events, from scene {replay.Scene}.");
        return true;
    }

    /// <summary>
    /// Starts recording the run (before its first scene loads) and names the file in the log; a file that cannot
    /// be written is a warning, and the game runs on unrecorded.
    /// </summary>
    public static ReplayRecorder? Record(World world, int seed, string scene, string? path, string dataDir)
    {
        string file = Path.GetFullPath(path ?? Path.Combine(dataDir, DefaultFileName));
        try
        {
            // The run before is moved aside, not copied: whatever lies at the name (a link too) goes with it
            // unread, and the new replay is a file of its own.
            if (path is null) KeepPrevious(file);
            var recorder = ReplayRecorder.StartFile(world, file, seed, scene);
            world.Log.Info($"This run's input is recorded to {file}; play it again with --replay {file}");
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Warning($"Cannot record this run's input to {file}: {e.Message}");
            return null;
        }
    }
}
