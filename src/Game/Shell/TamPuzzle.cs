using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The puzzle a scene plays: its data asset, named once on the puzzle shell (templates/shell/puzzle.json).
/// The title over the board, the title card, the move target and the cutaways that score the run take their
/// puzzle from here when they name none of their own, so a puzzle scene never repeats the path.
/// </summary>
public sealed class TamPuzzle : Component
{
    public TamPuzzleDataAsset? m_Puzzle;
    /// <summary>The overlay text that shows the puzzle's title; left alone when not set.</summary>
    public ScreenText? m_Title;

    /// <summary>The puzzle of the scene in a world: its shell's data asset, or none.</summary>
    public static TamPuzzleDataAsset? Of(World world) => world.Find<TamPuzzle>(includeInactive: true)?.m_Puzzle;

    // The player's game speed holds while a puzzle plays; menus and story scenes keep their own pace.
    protected override void OnEnable() => World.Time.SpeedScale = TamSettings.Of(World).gameSpeed / 100f;

    protected override void OnDisable() => World.Time.SpeedScale = 1f;

    protected override void OnCreate()
    {
        if (!m_Puzzle.IsAlive())
        {
            Log.Error("The puzzle names no data asset (TamPuzzle.m_Puzzle): set it on the shell, \"TamPuzzle.m_Puzzle\": \"assets/puzzles/NAME.json\".", this);
            return;
        }
        if (m_Title.IsAlive()) m_Title.text = m_Puzzle.m_Title;
        // A data asset copied from another puzzle and not yet pointed here scores the other puzzle's progress.
        string? scene = World.Scenes.ActivePath;
        if (m_Puzzle.m_Scene is { } named && scene is not null && named.path.Length > 0 && !string.Equals(named.path, scene, StringComparison.Ordinal))
            Log.Warning($"the puzzle's data asset {m_Puzzle.Path} names {named.path} as its scene, not this one ({scene}): set its m_Scene to \"{scene}\", or name this scene's own data asset in TamPuzzle.m_Puzzle", this);
    }
}
