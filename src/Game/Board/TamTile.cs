using System.Numerics;

namespace Tamtiles.Game;

/// <summary>A tile of the board, or an empty slot that tiles may slide into.</summary>
public sealed class TamTile : TamRewind
{
    /// <summary>This tile is an empty slot.</summary>
    public bool m_Empty;

    /// <summary>The world position at creation, restored on restart.</summary>
    [NonSerialized] public Vector3 m_Origin;

    protected override void OnCreate() => m_Origin = Transform.Position;

    public override void Rewind() => Transform.Position = m_Origin;

    public override int GetRewindPriority() => 100;
}
