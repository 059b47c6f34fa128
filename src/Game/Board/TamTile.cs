using System.Numerics;

namespace Tamtiles.Game;

/// <summary>A tile of the board, or an empty slot that tiles may slide into.</summary>
public sealed class TamTile : TamRewind
{
    /// <summary>This tile is an empty slot.</summary>
    public bool m_Empty;

    /// <summary>The world position at creation, restored on restart.</summary>
    [NonSerialized] public Vector3 m_Origin;

    /// <summary>The world rotation at creation, restored on restart.</summary>
    [NonSerialized] public Quaternion m_OriginRotation = Quaternion.Identity;

    protected override void OnCreate()
    {
        m_Origin = Transform.Position;
        m_OriginRotation = Transform.Rotation;
    }

    /// <summary>
    /// Back to the place and the turn it had when the scene loaded; a twist under way ends. A tile's turn
    /// decides which of its paths meet their neighbours, so a restart that left a turned tile turned would
    /// not give the board a load gives.
    /// </summary>
    public override void Rewind()
    {
        GetComponent<TamTileWobble>()?.Stop();
        Transform.Position = m_Origin;
        Transform.Rotation = m_OriginRotation;
    }

    public override int GetRewindPriority() => 100;
}
