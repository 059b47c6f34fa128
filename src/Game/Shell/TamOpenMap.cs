using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The puzzles' Map button: back to the menu, which opens straight on its map, centred on this puzzle (or,
/// for a scene that is no puzzle of the world, on the puzzle the map last showed).
/// </summary>
public sealed class TamOpenMap : Component
{
    public TamWorldDataAsset? m_World;
    /// <summary>The map cursor the menu centres on (the world's).</summary>
    public RyStringAsset? m_MapCursor;
    /// <summary>The scene flow; found in the scene when not set.</summary>
    public TamScene? m_Scene;

    [ContentCallable]
    public void OpenMap()
    {
        var cursor = m_MapCursor.IsAlive() ? m_MapCursor : m_World.IsAlive() ? m_World.m_MapCursor : null;
        if (cursor.IsAlive())
        {
            var puzzle = CurrentPuzzle();
            if (puzzle is not null) cursor.Set(puzzle.m_Index);
            else if (string.IsNullOrEmpty(cursor.Get()) && m_World.IsAlive() && Array.Find(m_World.m_Puzzles, p => p.IsAlive()) is { } first)
                cursor.Set(first.m_Index);
        }
        if (!m_Scene.IsAlive()) m_Scene = World.Find<TamScene>(includeInactive: true);
        if (m_Scene.IsAlive()) m_Scene.LoadMenuScene();
        else TamSceneLoader.MenuScene(World);
    }

    /// <summary>The world's puzzle whose scene is the one playing, or null.</summary>
    public TamPuzzleDataAsset? CurrentPuzzle()
    {
        if (!m_World.IsAlive()) return null;
        string? path = World.Scenes.ActivePath;
        foreach (var p in m_World.m_Puzzles)
            if (p.IsAlive() && p.m_Scene is not null && string.Equals(p.m_Scene.path, path, StringComparison.Ordinal)) return p;
        return null;
    }
}
