using System.Numerics;

namespace Tamtiles.Game;

/// <summary>The base of every character that lives on the board.</summary>
public abstract class TamCharacter : TamRewind
{
    /// <summary>The tile under the character starts sliding in a direction (a unit vector in world space).</summary>
    public virtual void Slide(Vector3 direction) { }

    public override int GetRewindPriority() => -10;
}
