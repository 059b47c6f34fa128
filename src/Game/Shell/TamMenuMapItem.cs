using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// One puzzle's marker on the menu's map: its stars (completed, treasure, moves), its lock with a bar filling
/// toward the stars it needs, its name and, while locked, how many stars it needs. The marker's object
/// carries the collider that taps and the pad's crosshairs hit.
/// </summary>
public sealed class TamMenuMapItem : Component
{
    public TamPuzzleDataAsset? m_Asset;
    /// <summary>Star renderers for the completed, treasure and moves stars; each may be missing.</summary>
    public MeshRenderer? m_Star1;
    public MeshRenderer? m_Star2;
    public MeshRenderer? m_Star3;
    /// <summary>Shown while the puzzle waits for more stars.</summary>
    public SceneObject? m_Lock;
    /// <summary>Its x scale shows the progress toward the star requirement.</summary>
    public Transform? m_LockFill;
    /// <summary>Shown while the pointer is over the marker (or the pad's crosshairs are on it).</summary>
    public SceneObject? m_Highlight;
    /// <summary>The puzzle's name on the map; optional.</summary>
    public ScreenText? m_Label;
    /// <summary>"needs N stars" under a locked marker; optional.</summary>
    public ScreenText? m_Needs;
    /// <summary>The label's object in the overlay, shown and hidden with the marker; optional.</summary>
    public SceneObject? m_LabelObject;
    /// <summary>The label's place on the screen, which also fades it; optional.</summary>
    public ScreenFollow? m_LabelFollow;
    /// <summary>The path drawn to this marker from the one before, shown and hidden with the marker; optional.</summary>
    public SceneObject? m_Path;

    /// <summary>Whether the marker showed its lock when the map was last built.</summary>
    [NonSerialized] public bool isLocked;

    /// <summary>Shows or hides the highlight.</summary>
    public void SetHighlighted(bool on)
    {
        if (m_Highlight.IsAlive() && m_Highlight.ActiveSelf != on) m_Highlight.SetActive(on);
    }

    /// <summary>The words under a locked marker.</summary>
    public static string NeedsText(int stars) => stars == 1 ? "needs 1 star" : $"needs {stars} stars";
}
