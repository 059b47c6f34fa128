using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>The mouse: position in window pixels (origin top left, y down), movement, wheel and buttons.</summary>
public sealed class Mouse
{
    internal const int PositionControl = 0, DeltaControl = 1, ScrollControl = 2, LeftControl = 3, RightControl = 4, MiddleControl = 5;

    private readonly DigitalState[] _buttons = new DigitalState[3];
    private Vector2 _rawPosition, _rawScroll;
    private bool _hasPosition;
    private Vector2 _previousPosition, _delta, _previousDelta, _scroll, _previousScroll;

    /// <summary>A mouse is attached (the desktop always has one; scripted input attaches one on first use).</summary>
    public bool Connected { get; set; }

    public Vector2 Position { get; private set; }

    /// <summary>Pixels moved since the last frame.</summary>
    public Vector2 Delta => _delta;

    /// <summary>Wheel notches turned since the last frame; y is positive away from the user.</summary>
    public Vector2 Scroll => _scroll;

    public bool IsDown(MouseButton button) => Valid(button) && _buttons[(int)button].Down;

    public bool WasPressedThisFrame(MouseButton button) => Valid(button) && _buttons[(int)button].Pressed;

    public bool WasReleasedThisFrame(MouseButton button) => Valid(button) && _buttons[(int)button].Released;

    /// <summary>Backends: the pointer's position now.</summary>
    public void SetPosition(Vector2 pixels)
    {
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        _rawPosition = pixels;
        if (!_hasPosition)
        {
            _hasPosition = true;
            _previousPosition = pixels;
        }
    }

    /// <summary>Backends: wheel movement since the last report; it adds up until the next frame.</summary>
    public void AddScroll(Vector2 notches)
    {
        if (float.IsFinite(notches.X) && float.IsFinite(notches.Y)) _rawScroll += notches;
    }

    public void SetButton(MouseButton button, bool down)
    {
        if (Valid(button)) _buttons[(int)button].Set(down);
    }

    internal (int First, int Second) PendingEdges(int button) => _buttons[button].PendingEdges;

    /// <summary>The position and wheel written since the last frame, before the frame takes them.</summary>
    internal Vector2 RawPosition => _rawPosition;

    internal bool HasRawPosition => _hasPosition;

    internal Vector2 RawScroll => _rawScroll;

    internal ref readonly DigitalState Left => ref _buttons[(int)MouseButton.Left];

    internal void ReleaseAll()
    {
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Set(false);
    }

    internal void Commit()
    {
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Commit();
        _previousPosition = Position;
        Position = _rawPosition;
        _previousDelta = _delta;
        _delta = _hasPosition ? Position - _previousPosition : Vector2.Zero;
        _previousScroll = _scroll;
        _scroll = _rawScroll;
        _rawScroll = Vector2.Zero;
    }

    internal ControlReading Read(int control) => control switch
    {
        PositionControl => ControlReading.Analog(Position, _previousPosition),
        DeltaControl => ControlReading.AmountOf(_delta, _previousDelta),
        ScrollControl => ControlReading.AmountOf(_scroll, _previousScroll),
        LeftControl or RightControl or MiddleControl => _buttons[control - LeftControl].Reading,
        _ => default,
    };

    private static bool Valid(MouseButton b) => (uint)b < 3u;
}
