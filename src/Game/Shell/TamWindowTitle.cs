using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>The window's title: the game's name, and in a puzzle the puzzle's title after it.</summary>
public static class TamWindowTitle
{
    public const string GameName = "Tamtiles";

    /// <summary>The title for the scene that runs: "Tamtiles – Beach 1" in a puzzle of the world, else "Tamtiles".</summary>
    public static string For(World world)
    {
        string scene = world.Scenes.ActivePath;
        if (scene.Length == 0 || !world.Content.Exists(TamWorldDataAsset.ShippedPath)) return GameName;
        var data = world.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath);
        if (data is null) return GameName;
        foreach (var puzzle in data.m_Puzzles)
        {
            if (!puzzle.IsAlive() || puzzle.m_Title.Length == 0 || puzzle.m_Scene is not { } s) continue;
            if (string.Equals(ContentStore.Normalize(s.path), scene, StringComparison.Ordinal)) return $"{GameName} – {puzzle.m_Title}";
        }
        return GameName;
    }
}
