using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The board's one slide choice, which touch and gamepad input both drive: selecting a tile asks the board
/// for its free slots (none plays the blocked sound and twists the tile, one slides at once, several wait with the cursor's
/// arrows shown); choosing one of those slots slides the tile there; cancelling drops the choice with the
/// cancel sound and a shake. Since there is only one, the two inputs can never disagree about what waits.
/// </summary>
/// <remarks>
/// Nothing is asked of the board while a tile slides: the grid is only whole between slides, so a select or
/// a choose in that time does nothing.
/// </remarks>
public sealed class TamSlideChoice
{
    private readonly TamMap _map;
    private readonly List<TamTile> _targets = new();
    private TamTile? _source;
    // The cursor was hidden until this choice brought it up (a tap made it): when the choice ends without a
    // slide, by whichever input, the cursor goes back out of sight, so nothing looks selected any more.
    private bool _cursorShownForChoice;

    internal TamSlideChoice(TamMap map) => _map = map;

    /// <summary>A tile with several free slots waits for one of them to be chosen.</summary>
    public bool isWaiting => _targets.Count >= 2 && _source.IsAlive();

    /// <summary>The tile that waits, or none.</summary>
    public TamTile? source => isWaiting ? _source : null;

    /// <summary>The free slots of the waiting tile (two or more), else empty.</summary>
    public IReadOnlyList<TamTile> targets => _targets;

    public bool IsTarget(TamTile? slot) => isWaiting && slot.IsAlive() && _targets.Contains(slot);

    private TamCursor? Cursor => _map.m_Cursor.IsAlive() ? _map.m_Cursor : null;

    /// <summary>
    /// Selects a tile: slides it at once into its only free slot, plays the blocked sound when it has none, or
    /// waits with the cursor on it and its arrows shown when it has several (the cursor rides the tile when
    /// <paramref name="cursorRides"/>; <paramref name="showCursor"/> brings a hidden cursor up for the wait, as a
    /// tap does). Returns the number of free slots, or −1 while the board is moving.
    /// </summary>
    public int Select(TamTile tile, bool cursorRides, bool showCursor = false)
    {
        if (_map.isMoving || !tile.IsAlive() || tile.m_Empty) return -1;
        Drop();
        _map.GetMoveTargets(tile, _targets);
        var audio = _map.m_Audio;
        int count = _targets.Count;
        switch (count)
        {
            case 0:
                audio.Play(audio.m_Blocked);
                TamTileWobble.Play(tile);
                break;
            case 1:
                var slot = _targets[0];
                _targets.Clear();
                _map.SwapTiles(tile, slot);
                break;
            default:
                _source = tile;
                audio.Play(audio.m_Accept);
                if (Cursor is { } cursor)
                {
                    cursor.Click();
                    if (cursorRides) cursor.SetParent(tile.Transform);
                    cursor.PointToward(tile, _targets);
                    cursor.isValid = true;
                    cursor.isHoldingChoice = true;
                    if (showCursor && !cursor.isAvailable)
                    {
                        cursor.isAvailable = true;
                        _cursorShownForChoice = true;
                    }
                }
                break;
        }
        return count;
    }

    /// <summary>Slides the waiting tile into a slot when the slot is one of its free ones; false (and nothing happens) otherwise.</summary>
    public bool Choose(TamTile? slot)
    {
        if (_map.isMoving || !IsTarget(slot)) return false;
        var tile = _source!;
        Drop();
        _map.SwapTiles(tile, slot);
        return true;
    }

    /// <summary>
    /// Drops a waiting choice with the cancel sound and a shake of the cursor, which fades out again when the
    /// choice brought it up; nothing when none waits.
    /// </summary>
    public void Cancel()
    {
        if (!isWaiting) return;
        var audio = _map.m_Audio;
        audio.Play(audio.m_Cancel);
        var cursor = Cursor;
        cursor?.Shake();
        if (_cursorShownForChoice) cursor?.Hide();
        Drop();
    }

    /// <summary>Drops a waiting choice without a sound, the cursor going out of sight again when the choice brought it up (an undo back to before it).</summary>
    public void Forget()
    {
        if (!isWaiting) return;
        if (_cursorShownForChoice) Cursor?.Hide();
        Drop();
    }

    /// <summary>Drops a waiting choice without a sound (the input lock, a restart); the arrows hide.</summary>
    public void Drop()
    {
        bool waited = _targets.Count > 0;
        _targets.Clear();
        _source = null;
        _cursorShownForChoice = false;
        if (!waited) return;
        if (Cursor is { } cursor)
        {
            cursor.isHoldingChoice = false;
            cursor.SetDirections(false, false, false, false);
        }
    }
}
