using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A short side-to-side twist of a tile that was asked to slide and cannot: a player without sound sees why
/// nothing happened. Added to the tile on its first refusal and reused; the tile ends exactly as it began.
/// </summary>
/// <remarks>
/// The twist is about the tile's upright axis and a few degrees wide, on game time. The tile's place never
/// changes, so the grid, the paths' joins and what the next tap does are the same as without it.
/// </remarks>
public sealed class TamTileWobble : Component
{
    public const float Duration = 0.36f;
    public const float Degrees = 4f;
    private const float Swings = 3f;

    // The tile's own turn, which the twist starts from and ends on. A wobble just added has not twisted
    // anything yet: it starts at rest on the tile's present turn, never on an unset one.
    private Quaternion _rest = Quaternion.Identity;
    private float _time = Duration;

    /// <summary>True while the tile twists.</summary>
    public bool isWobbling => Enabled && _time < Duration;

    protected override void OnCreate() => _rest = Transform.LocalRotation;

    /// <summary>Twists a tile once (again from the start when it already twists).</summary>
    public static TamTileWobble Play(TamTile tile)
    {
        var wobble = tile.GetComponent<TamTileWobble>() ?? tile.Object.AddComponent<TamTileWobble>();
        if (wobble.isWobbling) wobble.Transform.LocalRotation = wobble._rest;
        wobble._rest = wobble.Transform.LocalRotation;
        wobble._time = 0f;
        wobble.Enabled = true;
        return wobble;
    }

    /// <summary>Ends a twist at once, the tile back on the turn it started from (a restart).</summary>
    public void Stop()
    {
        if (!isWobbling) return;
        Transform.LocalRotation = _rest;
        _time = Duration;
        Enabled = false;
    }

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        if (_time >= Duration)
        {
            Enabled = false;
            return;
        }
        float t = _time / Duration;
        float angle = Degrees * MathF.PI / 180f * MathF.Sin(t * Swings * 2f * MathF.PI) * (1f - t);
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }

    protected override void OnDisable()
    {
        if (_time < Duration || Transform.LocalRotation != _rest) Transform.LocalRotation = _rest;
        _time = Duration;
    }
}
