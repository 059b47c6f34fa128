using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Returns shared variable assets to their defaults when the scene starts, so a scene finds them fresh.</summary>
public sealed class TamVariableRevert : Component
{
    public RyVariableAsset?[] m_RevertVariables = Array.Empty<RyVariableAsset?>();

    protected override void OnCreate()
    {
        foreach (var variable in m_RevertVariables)
            if (variable.IsAlive()) variable.Revert(this);
    }
}
