using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A how-to-play line for a first puzzle: it speaks the words of the device the player uses (mouse, touch,
/// keyboard or gamepad, switching as soon as another one is used) and fades away for good once the player
/// has slid a tile, or once the puzzle's Hint button shows (after a while without a slide): the button and
/// its words take the line's place, which in a narrow window they would otherwise cover.
/// </summary>
public sealed class TamHint : Component
{
    /// <summary>The text the words are written into; the text on the same object when not set.</summary>
    public ScreenText? m_Text;
    /// <summary>The group faded out when the player has slid a tile; the group on the same object when not set.</summary>
    public ScreenGroup? m_Group;
    /// <summary>The board whose first slide ends the hint.</summary>
    public TamMap? m_Board;
    /// <summary>The puzzle's Hint button, whose showing ends the hint too; the scene's when not set.</summary>
    public TamSlideHint? m_SlideHint;

    public string m_MouseText = "click a tile next to the empty slot to slide it";
    public string m_TouchText = "tap a tile next to the empty slot to slide it";
    public string m_KeyboardText = "arrow keys to pick a tile next to the empty slot, Enter to slide it";
    public string m_GamepadText = "left stick to pick a tile next to the empty slot, A to slide it";
    /// <summary>One line for every device (a word about the puzzle's idea rather than the controls); when set, it replaces the four.</summary>
    public string m_Words = "";

    /// <summary>Seconds the hint takes to fade out after the first slide.</summary>
    public float m_FadeTime = 0.5f;

    public enum Device { MOUSE, TOUCH, KEYBOARD, GAMEPAD }

    [NonSerialized] private Device _device;
    [NonSerialized] private bool _done;
    [NonSerialized] private float _fade;

    /// <summary>The device whose words the hint shows.</summary>
    public Device device => _device;

    /// <summary>True once the player has slid a tile: the hint fades and stays away.</summary>
    public bool isDone => _done;

    protected override void OnCreate()
    {
        if (!m_Text.IsAlive()) m_Text = GetComponent<ScreenText>();
        if (!m_Group.IsAlive()) m_Group = GetComponent<ScreenGroup>();
        if (!m_Text.IsAlive()) Log.Error($"{this}: the hint has no text (m_Text) to write into.", this);
        if (!m_Board.IsAlive()) m_Board = World.Find<TamMap>();
        if (!m_SlideHint.IsAlive()) m_SlideHint = World.Find<TamSlideHint>(includeInactive: true);
    }

    protected override void OnStart()
    {
        // A pad in hand at the start speaks first; otherwise the mouse, until something else is used.
        _device = InputSystem.Of(World).CurrentGamepad is { Connected: true } ? Device.GAMEPAD : Device.MOUSE;
        Show();
    }

    protected override void OnUpdate()
    {
        if (_done)
        {
            _fade += Time.UnscaledDeltaTime;
            float a = m_FadeTime > 0f ? 1f - _fade / m_FadeTime : 0f;
            if (m_Group.IsAlive()) m_Group.alpha = a;
            if (a <= 0f) Object.SetActive(false);
            return;
        }
        if ((m_Board.IsAlive() && m_Board.isMoving) || (m_SlideHint.IsAlive() && m_SlideHint.isAvailable))
        {
            _done = true;
            if (!m_Group.IsAlive()) Object.SetActive(false);
            return;
        }
        var used = Used();
        if (used is { } d && d != _device)
        {
            _device = d;
            Show();
        }
    }

    private Device? Used()
    {
        var input = InputSystem.Of(World);
        if (input.Keyboard.AnyKeyPressedThisFrame && !input.Keyboard.WasPressedThisFrame(Key.F11)) return Device.KEYBOARD;
        var pad = input.CurrentGamepad;
        if (pad is { Connected: true })
        {
            for (var b = GamepadButton.South; b <= GamepadButton.DpadRight; b++)
                if (pad.WasPressedThisFrame(b)) return Device.GAMEPAD;
            if (pad.LeftStick.LengthSquared() > 0.25f || pad.RightStick.LengthSquared() > 0.25f) return Device.GAMEPAD;
        }
        var mouse = input.Mouse;
        if (mouse.WasPressedThisFrame(MouseButton.Left) || mouse.WasPressedThisFrame(MouseButton.Right) || mouse.Scroll != default)
            return Device.MOUSE;
        if (input.Pointer.WasPressedThisFrame) return Device.TOUCH; // a press that is no mouse button is a finger
        return null;
    }

    private void Show()
    {
        if (!m_Text.IsAlive()) return;
        if (m_Words.Length > 0)
        {
            m_Text.text = m_Words;
            return;
        }
        m_Text.text = _device switch
        {
            Device.TOUCH => m_TouchText,
            Device.KEYBOARD => m_KeyboardText,
            Device.GAMEPAD => m_GamepadText,
            _ => m_MouseText,
        };
    }
}
