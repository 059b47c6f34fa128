using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Whichever pointer the player uses: the primary real touch while one is down, the mouse otherwise.
/// Its press is the left mouse button or the primary finger.
/// </summary>
public sealed class Pointer
{
    internal const int PositionControl = 0, PressControl = 1, DeltaControl = 2;

    private DigitalState _press;
    private Vector2 _previousPosition, _delta, _previousDelta;
    private bool _hasPosition;
    private bool _onTouch;

    public Vector2 Position { get; private set; }

    public Vector2 Delta => _delta;

    public bool IsPressed => _press.Down;

    public bool WasPressedThisFrame => _press.Pressed;

    public bool WasReleasedThisFrame => _press.Released;

    internal void Commit(Mouse mouse, Touchscreen touch)
    {
        MouseAsFinger.ReadPointer(mouse, touch, _hasPosition, Position, ref _onTouch, out var position, out bool down, out bool pressed, out bool released);
        _previousPosition = _hasPosition ? Position : position;
        _hasPosition = true;
        Position = position;
        _previousDelta = _delta;
        _delta = Position - _previousPosition;
        _press.Down = down;
        _press.Pressed = pressed;
        _press.Released = released;
    }

    internal ControlReading Read(int control) => control switch
    {
        PositionControl => ControlReading.Analog(Position, _previousPosition),
        PressControl => _press.Reading,
        DeltaControl => ControlReading.AmountOf(_delta, _previousDelta),
        _ => default,
    };
}
