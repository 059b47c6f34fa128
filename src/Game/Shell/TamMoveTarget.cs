using System.Globalization;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Shows a puzzle's move target (its data asset's <see cref="TamPuzzleDataAsset.m_LeastMoves"/>) in an overlay
/// text, beside the move count, so the player knows what the moves star asks before the summary says it.
/// Without a puzzle of its own it shows the scene's (<see cref="TamPuzzle"/>).
/// </summary>
public sealed class TamMoveTarget : Component
{
    public TamPuzzleDataAsset? m_Puzzle;
    public ScreenText? m_Text;
    /// <summary>The text, with {0} where the target goes.</summary>
    public string m_Format = "target {0}";

    protected override void OnCreate()
    {
        if (!m_Text.IsAlive()) m_Text = GetComponent<ScreenText>();
        if (m_Text is null)
        {
            Log.Error($"ScreenText not available from: {this}", this);
            return;
        }
        if (m_Puzzle is null) m_Puzzle = TamPuzzle.Of(World);
        if (m_Puzzle is null)
        {
            Log.Error($"Puzzle not available from: {this}", this);
            m_Text.text = "";
            return;
        }
        m_Text.text = string.Format(CultureInfo.InvariantCulture, m_Format, m_Puzzle.m_LeastMoves);
    }
}
