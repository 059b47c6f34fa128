using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The keys a player can move to other keys: the four ways (W, A, S, D), confirm (Space), restart (R),
/// fast-forward (F) and the zoom (= and −). Content binds the default keys; the player's choice becomes the
/// keyboard's layout (<see cref="KeyMap"/>), so a key the player chose is seen by the game, and by its
/// replays, as the default it stands for. The arrow keys, Enter, Escape, Backspace, F5 and F11 always do what
/// they do and cannot be taken: a player who moves every other key can still find the way back.
/// </summary>
public sealed class TamKeyBindings
{
    /// <summary>A key the player can move: its name in the settings file, its label, and the key content binds.</summary>
    public sealed record Action(string Id, string Label, Key Default);

    public static readonly IReadOnlyList<Action> Actions = new Action[]
    {
        new("up", "Up", Key.W),
        new("down", "Down", Key.S),
        new("left", "Left", Key.A),
        new("right", "Right", Key.D),
        new("confirm", "Confirm", Key.Space),
        new("restart", "Restart", Key.R),
        new("fast_forward", "Fast-forward", Key.F),
        new("zoom_in", "Zoom in", Key.Equals),
        new("zoom_out", "Zoom out", Key.Minus),
    };

    /// <summary>Keys that always keep their own work and are never given to another.</summary>
    public static readonly IReadOnlyList<Key> Kept = new[]
    {
        Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Enter, Key.NumpadEnter, Key.Escape, Key.Backspace, Key.F5, Key.F11,
    };

    private readonly Key[] _keys;

    public TamKeyBindings()
    {
        _keys = new Key[Actions.Count];
        Reset();
    }

    /// <summary>The key the player presses for an action.</summary>
    public Key this[string id] => _keys[IndexOf(id)];

    /// <summary>The key the player presses for each action, in the order of <see cref="Actions"/>.</summary>
    public IReadOnlyList<Key> Keys => _keys;

    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++)
                if (_keys[i] != Actions[i].Default) return false;
            return true;
        }
    }

    public void Reset()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i] = Actions[i].Default;
    }

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Count; i++)
            if (Actions[i].Id == id) return i;
        throw new ArgumentException($"no key binding '{id}'", nameof(id));
    }

    /// <summary>Why a key cannot be given to an action (a key that keeps its own work), or null when it can.</summary>
    public static string? Refusal(Key key) => key switch
    {
        Key.None => "that key cannot be read",
        Key.UpArrow or Key.DownArrow or Key.LeftArrow or Key.RightArrow => "the arrow keys always move",
        Key.Enter or Key.NumpadEnter => "Enter always confirms",
        Key.Escape or Key.Backspace => $"{Name(key)} always goes back",
        Key.F5 => "F5 reloads the scene",
        Key.F11 => "F11 switches full screen",
        _ => null,
    };

    /// <summary>
    /// Gives an action a key. An action that had that key takes this action's old one, so no two actions share a
    /// key and none is left without. Returns the label of the action that swapped, or null when none did; a key
    /// that keeps its own work is refused (false).
    /// </summary>
    public bool TrySet(string id, Key key, out string? swapped)
    {
        swapped = null;
        if (Refusal(key) is not null) return false;
        int i = IndexOf(id);
        Key old = _keys[i];
        if (old == key) return true;
        for (int j = 0; j < _keys.Length; j++)
        {
            if (j == i || _keys[j] != key) continue;
            _keys[j] = old;
            swapped = Actions[j].Label;
        }
        _keys[i] = key;
        return true;
    }

    /// <summary>The keyboard layout these choices make: each chosen key gives the default it stands for.</summary>
    public KeyMap Layout()
    {
        var map = new KeyMap();
        for (int i = 0; i < _keys.Length; i++) map.Assign(Actions[i].Default, _keys[i]);
        return map;
    }

    /// <summary>Makes these choices the world's keyboard layout.</summary>
    public void Apply(World world) => InputSystem.Of(world).Keyboard.UseLayout(Layout());

    // ---- names ----

    /// <summary>A key as the settings file writes it: its control-path name ("w", "space", "equals", "f1").</summary>
    public static string FileName(Key key)
    {
        string s = key.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>A key from its name in the settings file (any case), or none.</summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(text) || !char.IsAsciiLetter(text[0])) return false;
        return Enum.TryParse(text, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    /// <summary>A key as the player reads it on the screen ("W", "Space", "=", "Page Up").</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Numpad0 and <= Key.Numpad9 => "Numpad " + ((int)(key - Key.Numpad0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Minus => "-",
        Key.Equals => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backquote => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.PrintScreen => "Print Screen",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftCtrl => "Left Ctrl",
        Key.RightCtrl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftMeta => "Left Meta",
        Key.RightMeta => "Right Meta",
        Key.UpArrow => "↑",
        Key.DownArrow => "↓",
        Key.LeftArrow => "←",
        Key.RightArrow => "→",
        Key.NumpadPlus => "Numpad +",
        Key.NumpadMinus => "Numpad -",
        Key.NumpadMultiply => "Numpad *",
        Key.NumpadDivide => "Numpad /",
        Key.NumpadPeriod => "Numpad .",
        Key.NumpadEnter => "Numpad Enter",
        _ => key.ToString(),
    };
}
