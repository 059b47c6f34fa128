namespace Tamtiles.Engine;

/// <summary>
/// The player's keyboard layout: which key the game sees when a key is pressed. It is a one-to-one mapping of
/// every key onto every key (the plain layout maps each onto itself), applied where a live keyboard is read, so
/// the game and its replays only ever see the keys content binds: a player who moved Restart from R to T
/// presses T, and the game sees R. Replays record what the game saw and play back without the layout.
/// </summary>
public sealed class KeyMap
{
    private readonly Key[] _seen = new Key[Keyboard.KeyCount];
    private readonly Key[] _pressed = new Key[Keyboard.KeyCount];

    public KeyMap() => Reset();

    /// <summary>The key the game sees when <paramref name="pressed"/> goes down.</summary>
    public Key Seen(Key pressed) => Valid(pressed) ? _seen[(int)pressed] : pressed;

    /// <summary>The key to press for the game to see <paramref name="seen"/>.</summary>
    public Key PressedFor(Key seen) => Valid(seen) ? _pressed[(int)seen] : seen;

    /// <summary>True when every key is itself.</summary>
    public bool IsPlain
    {
        get
        {
            for (int i = 0; i < _seen.Length; i++)
                if ((int)_seen[i] != i) return false;
            return true;
        }
    }

    /// <summary>Takes another layout's mapping.</summary>
    public void CopyFrom(KeyMap other)
    {
        if (ReferenceEquals(other, this)) return;
        Array.Copy(other._seen, _seen, _seen.Length);
        Array.Copy(other._pressed, _pressed, _pressed.Length);
    }

    /// <summary>Every key is itself again.</summary>
    public void Reset()
    {
        for (int i = 0; i < _seen.Length; i++) _seen[i] = _pressed[i] = (Key)i;
    }

    /// <summary>
    /// Makes <paramref name="pressed"/> give <paramref name="seen"/>. The key that gave it until now takes what
    /// <paramref name="pressed"/> gave, so the mapping stays one to one and no key is lost.
    /// </summary>
    public void Assign(Key seen, Key pressed)
    {
        if (!Valid(seen) || !Valid(pressed) || seen == Key.None || pressed == Key.None) return;
        Key before = _pressed[(int)seen];
        Key displaced = _seen[(int)pressed];
        if (before == pressed) return;
        _seen[(int)pressed] = seen;
        _pressed[(int)seen] = pressed;
        _seen[(int)before] = displaced;
        _pressed[(int)displaced] = before;
    }

    private static bool Valid(Key key) => (uint)key < (uint)Keyboard.KeyCount;
}
