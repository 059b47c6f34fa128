using System.Runtime.CompilerServices;
using Tamtiles.Engine;

namespace Tamtiles.App.Tests;

internal static class KeptMusicFolder
{
    /// <summary>
    /// The tests start many games in one process, side by side, each on a data folder it deletes afterwards:
    /// they keep their rendered music in one folder of the process's own, never in a game's data folder.
    /// </summary>
    [ModuleInitializer]
    internal static void UseOneFolderForTheWholeRun() =>
        MusicText.KeptFolder = Path.Combine(Path.GetTempPath(), $"tamtiles-app-tests-music-{Environment.ProcessId}");
}
