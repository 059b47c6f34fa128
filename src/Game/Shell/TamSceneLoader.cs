using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Build-list arithmetic and the actual scene load. The build list is the playing order: index 0 is the scene
/// the game opens on, index 1 the menu, then the story scenes and puzzles in the order a player meets them,
/// so "next" is always the following index.
/// </summary>
public static class TamSceneLoader
{
    /// <summary>The scene the game opens on.</summary>
    public const int FirstSceneIndex = 0;

    /// <summary>The menu scene.</summary>
    public const int MenuSceneIndex = 1;

    /// <summary>The following index, the last scene's "next" being itself.</summary>
    public static int GetNextScene(World world)
    {
        int n = world.Scenes.BuildList.Count;
        return Math.Max(0, Math.Min(Current(world) + 1, n - 1));
    }

    /// <summary>The index before, scene 0's "previous" being itself.</summary>
    public static int GetPrevScene(World world) => Math.Max(Current(world) - 1, 0);

    /// <summary>True when the build list holds that index.</summary>
    public static bool IsInBuildList(World world, int index) => index >= 0 && index < world.Scenes.BuildList.Count;

    /// <summary>Replaces the current scene with the one at <paramref name="index"/> (at the end of the frame); nothing for an index outside the list.</summary>
    public static void LoadSceneAtIndex(World world, int index)
    {
        if (!IsInBuildList(world, index)) return;
        world.Scenes.Load(index);
    }

    /// <summary>Loads the menu scene.</summary>
    public static void MenuScene(World world) => LoadSceneAtIndex(world, MenuSceneIndex);

    // A scene opened by path outside the build list counts as standing before its first scene.
    private static int Current(World world) => world.Scenes.ActiveIndex;
}
