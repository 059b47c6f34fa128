namespace Tamtiles.Engine;

/// <summary>The keyboard: which keys are down, and which went down or up this frame.</summary>
public sealed class Keyboard
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>The control index of "anyKey".</summary>
    internal static readonly int AnyKeyControl = KeyCount;

    private readonly DigitalState[] _keys = new DigitalState[KeyCount];
    private DigitalState _any;

    /// <summary>A keyboard is attached (the desktop always has one).</summary>
    public bool Connected { get; set; }

    public bool IsDown(Key key) => Valid(key) && _keys[(int)key].Down;

    public bool WasPressedThisFrame(Key key) => Valid(key) && _keys[(int)key].Pressed;

    public bool WasReleasedThisFrame(Key key) => Valid(key) && _keys[(int)key].Released;

    public bool AnyKeyDown => _any.Down;

    public bool AnyKeyPressedThisFrame => _any.Pressed;

    /// <summary>The player's layout: which key the game sees for a key pressed on a live keyboard (change it with <see cref="UseLayout"/>).</summary>
    public KeyMap Layout { get; } = new();

    /// <summary>
    /// Takes a copy of a layout. Every key is let go first: a key held across the change would otherwise be let
    /// go under another name and stay down under the old one.
    /// </summary>
    public void UseLayout(KeyMap layout)
    {
        ReleaseAll();
        Layout.CopyFrom(layout);
    }

    /// <summary>Backends that replay what the game saw: the key's state now; read by the next frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (Valid(key) && key != Key.None) _keys[(int)key].Set(down);
    }

    /// <summary>Live keyboards: a key the player pressed or let go, seen through the player's <see cref="Layout"/>.</summary>
    public void SetPressedKey(Key pressed, bool down) => SetKey(Layout.Seen(pressed), down);

    /// <summary>The key's changes written since the last frame (see <see cref="DigitalState.PendingEdges"/>).</summary>
    internal (int First, int Second) PendingEdges(int key) => _keys[key].PendingEdges;

    internal void ReleaseAll()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i].Set(false);
    }

    internal void Commit()
    {
        bool down = false, pressed = false, released = false;
        for (int i = 0; i < _keys.Length; i++)
        {
            ref var k = ref _keys[i];
            k.Commit();
            down |= k.Down;
            pressed |= k.Pressed;
            released |= k.Released;
        }
        _any.Down = down;
        _any.Pressed = pressed;
        _any.Released = released && !down;
    }

    internal ControlReading Read(int control) =>
        control == AnyKeyControl ? _any.Reading : (uint)control < (uint)_keys.Length ? _keys[control].Reading : default;

    private static bool Valid(Key key) => (uint)key < (uint)KeyCount;
}
