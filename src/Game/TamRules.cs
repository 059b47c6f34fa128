namespace Tamtiles.Game;

/// <summary>The version of how the game plays a puzzle.</summary>
/// <remarks>
/// Every solver proof is keyed by it (tests/Content.Tests/Solver/proofs/). Raise it by hand, in the same
/// change, when game code changes how a puzzle plays: a walk, a turn, a slide, a trigger, a script node's
/// timing, the random numbers drawn. The content tests then name every puzzle to prove again. A change that
/// cannot alter play (a look, a sound's mixing, a menu) leaves it as it is; a proof that stopped winning is
/// caught anyway, because the tests play every proof's replay through the game.
/// </remarks>
public static class TamRules
{
    public const int Version = 3;
}
