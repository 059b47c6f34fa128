using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Sends characters walking the paths when the puzzle starts and again after every restart: the scene-side
/// stand-in for a start-up script that gives each of them the walk command (no look target, no move target,
/// movement allowed). It restarts after the characters, so they are back in place when it speaks.
/// </summary>
public sealed class TamWalkOnStart : TamRewind
{
    public TamCharacter?[] m_Characters = Array.Empty<TamCharacter?>();

    /// <summary>An animator state to cross-fade the characters to as they set off; empty keeps theirs.</summary>
    public string m_State = "";

    protected override void OnCreate()
    {
        if (m_Characters is null || m_Characters.Length == 0) Log.Error("The walk command has no characters (m_Characters).", this);
    }

    protected override void OnStart() => Command();

    public override void Rewind()
    {
        if (HasStarted) Command();
    }

    public override int GetRewindPriority() => -20;

    private void Command()
    {
        foreach (var c in m_Characters ?? Array.Empty<TamCharacter?>())
        {
            if (!c.IsAlive()) continue;
            c.SetLookTarget(null);
            c.SetMoveTarget(null, m_State, 0f);
            c.AllowMovement(true);
        }
    }
}
