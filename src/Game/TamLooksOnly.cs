namespace Tamtiles.Game;

/// <summary>
/// Marks a component whose own frames only change looks, sound, the camera or the screen, never where a
/// puzzle stands (a ripple, a glow, a sound that follows an object). The solver's patient player does not
/// wait for such a component when everything else rests: without the mark, a component of a kind the solver
/// does not know keeps it waiting its whole second of stillness.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TamLooksOnlyAttribute : Attribute { }
