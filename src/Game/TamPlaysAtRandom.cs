namespace Tamtiles.Game;

/// <summary>
/// Marks a component that draws, from a random stream of its own, things a player could answer (a lurker's cue
/// timer, when it peeks): the solver proves its puzzle under three seeds and says so when they disagree, as it
/// does for a creature that wanders at random.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TamPlaysAtRandomAttribute : Attribute { }
