using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A plain click handler for trying a board before the full touch and gamepad input is in a scene: a
/// left click on a tile with exactly one free neighbour slides it, R restarts.
/// </summary>
public sealed class TamBoardClicks : Component
{
    public TamMap? m_Map;

    private readonly List<TamTile> _targets = new();

    protected override void OnUpdate()
    {
        if (!m_Map.IsAlive()) return;
        var input = InputSystem.Of(World);
        if (input.Keyboard.WasPressedThisFrame(Key.R))
        {
            m_Map.Rewind();
            return;
        }
        if (!input.Mouse.WasPressedThisFrame(MouseButton.Left) || m_Map.isMoving) return;
        var camera = Camera.Main(World);
        if (!camera.IsAlive()) return;
        if (!World.Physics.Raycast(camera.ScreenPointToRay(input.Mouse.Position), out var hit, 100f)) return;
        var tile = hit.Collider.GetComponentInParent<TamTile>();
        if (tile is null || tile.m_Empty) return;
        m_Map.GetMoveTargets(tile, _targets);
        if (_targets.Count == 1) m_Map.SwapTiles(tile, _targets[0]);
        else if (_targets.Count == 0) m_Map.m_Audio.Play(m_Map.m_Audio.m_Blocked);
        else m_Map.SwapTiles(tile, _targets[0]);
    }
}
