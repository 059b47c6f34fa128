using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>The on-board cursor of gamepad play and of a two-tap touch selection.</summary>
public sealed class TamCursor : Component
{
    /// <summary>The cursor should be visible.</summary>
    public bool isAvailable { get; set; }

    /// <summary>The cursor is on a tile that can be selected.</summary>
    public bool isValid { get; set; }
}
