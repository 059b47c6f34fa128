using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// What walkers may do with the spline on the same object: from which end they may enter it, and which of its
/// ends leads nowhere. An end that is neither a dead end nor joined to another spline is a tile border that a
/// slide may connect later: walkers stop short of it and wait.
/// </summary>
public sealed class TamSplineData : Component
{
    /// <summary>From which end a walker may enter the spline.</summary>
    public enum Direction
    {
        /// <summary>Either end.</summary>
        BOTH = 0,
        /// <summary>Only at its start (T = 0), walking toward T = 1.</summary>
        FORWARD = 1,
        /// <summary>Only at its end (T = 1), walking toward T = 0.</summary>
        REVERSE = 2,
    }

    /// <summary>Which end leads nowhere; walkers heading for a dead end walk right up to it.</summary>
    public enum DeadEnd
    {
        NONE = 0,
        /// <summary>The end at T = 1.</summary>
        FORWARD = 1,
        /// <summary>The end at T = 0.</summary>
        REVERSE = 2,
    }

    public Direction m_Direction = Direction.BOTH;
    public DeadEnd m_DeadEnd = DeadEnd.NONE;
}
