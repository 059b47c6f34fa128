using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Writes how far the player has come through the world into an integer asset when the scene is made, so a
/// story's script can say what the player really did (a Switch Integer on the asset): 0 while a real
/// puzzle is unsolved (one skipped after giving up), 1 when every puzzle is solved but a treasure is
/// missing, 2 when every puzzle is solved and every treasure found.
/// </summary>
public sealed class TamWorldTally : Component
{
    public const int SomeUnsolved = 0, EverySolved = 1, EveryTreasure = 2;

    public TamWorldDataAsset? m_World;
    public RyIntegerAsset? m_Result;

    protected override void OnCreate()
    {
        if (!m_World.IsAlive()) Log.Error($"World not available from: {this}", this);
        if (!m_Result.IsAlive()) Log.Error($"Result not available from: {this}", this);
        if (!m_World.IsAlive() || !m_Result.IsAlive()) return;
        m_Result.Set(Tally(m_World), true, this);
    }

    public static int Tally(TamWorldDataAsset world)
    {
        bool solved = world.m_Puzzles.All(p => !p.IsAlive() || p.m_Title.Length == 0 || p.m_StarCompleted);
        if (!solved) return SomeUnsolved;
        world.CountTreasures(out int found, out int total);
        return found >= total ? EveryTreasure : EverySolved;
    }
}
