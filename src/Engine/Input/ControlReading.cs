using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>What a binding sees of one control in the current frame.</summary>
internal struct ControlReading
{
    public Vector2 Value;
    public Vector2 Previous;
    /// <summary>A digital button: <see cref="Pressed"/> and <see cref="Released"/> are edges latched between frames.</summary>
    public bool Digital;
    public bool Pressed;
    public bool Released;
    /// <summary>
    /// An amount of this frame (wheel notches, a movement), not a level: the same reading on two frames in a
    /// row is two amounts, and each counts.
    /// </summary>
    public bool Amount;

    public static ControlReading Analog(Vector2 value, Vector2 previous) => new() { Value = value, Previous = previous };

    public static ControlReading AmountOf(Vector2 value, Vector2 previous) => new() { Value = value, Previous = previous, Amount = true };

    public static ControlReading Analog(float value, float previous) => new() { Value = new Vector2(value, 0f), Previous = new Vector2(previous, 0f) };
}

/// <summary>
/// A digital button as a backend reports it. Presses and releases between two frames are latched, so a
/// press and release inside one frame still shows as pressed and released in the next.
/// </summary>
internal struct DigitalState
{
    public bool Raw;
    private bool _latchPressed;
    private bool _latchReleased;

    public bool Down;
    public bool Pressed;
    public bool Released;

    public void Set(bool down)
    {
        if (down == Raw) return;
        if (down) _latchPressed = true;
        else _latchReleased = true;
        Raw = down;
    }

    /// <summary>What changed since the last frame, in the order it happened: 0 nothing, else +1 down / −1 up, twice when it went and came back.</summary>
    public readonly (int First, int Second) PendingEdges =>
        (_latchPressed, _latchReleased) switch
        {
            (true, true) => Raw ? (-1, 1) : (1, -1),
            (true, false) => (1, 0),
            (false, true) => (-1, 0),
            _ => (0, 0),
        };

    public void Commit()
    {
        Down = Raw;
        Pressed = _latchPressed;
        Released = _latchReleased;
        _latchPressed = _latchReleased = false;
    }

    public readonly ControlReading Reading => new()
    {
        Value = new Vector2(Down ? 1f : 0f, 0f),
        Digital = true,
        Pressed = Pressed,
        Released = Released,
    };
}
