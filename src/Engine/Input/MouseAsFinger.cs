using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// The one place where the mouse turns into a finger and a finger or the mouse turns back into a pointer:
/// the left button is touch 0 on the touchscreen while no real finger is down; the pointer follows the
/// primary real finger while one is down and the mouse otherwise; and a backend's echo of the held mouse as
/// a touch point is not a finger.
/// </summary>
public static class MouseAsFinger
{
    /// <summary>The backend finger number the mouse holds on the touchscreen (no backend reports it).</summary>
    internal const int Finger = int.MinValue;

    /// <summary>The touch id the mouse's touch gets; real touches count from 1.</summary>
    internal const int TouchId = 0;

    /// <summary>
    /// For backends that report touch points: the desktop platform layer echoes the held mouse as a touch
    /// at the mouse position. That point is the mouse, which already stands in for a finger, so it is skipped.
    /// </summary>
    public static bool IsEcho(Vector2 touchAt, Vector2 mouseAt, bool leftDown) =>
        leftDown && Vector2.DistanceSquared(touchAt, mouseAt) < 0.25f;

    /// <summary>The touchscreen's mouse touch follows the left button: it moves with the mouse and lifts with the button, and a fresh press begins one when no real finger is down.</summary>
    internal static void Follow(Touchscreen screen, Mouse mouse)
    {
        ref readonly var left = ref mouse.Left;
        if (screen.HasFinger(Finger))
        {
            screen.Down(Finger, mouse.Position);
            if (left.Released) screen.Lift(Finger, cancel: false);
            return;
        }
        if (left.Pressed && !screen.IsTouchedByFinger)
        {
            screen.Down(Finger, mouse.Position);
            // A click that went down and up between two frames still begins, and ends next frame.
            if (!left.Down) screen.Lift(Finger, cancel: false);
        }
    }

    /// <summary>
    /// What the pointer shows this frame. While the primary touch is a real finger the pointer is that finger
    /// (the left button also holds it down); otherwise it is the mouse. It stays with the last thing used: after
    /// a finger lifts it keeps the finger's place until the mouse moves or clicks (<paramref name="onTouch"/>).
    /// </summary>
    internal static void ReadPointer(Mouse mouse, Touchscreen touch, bool hasPosition, Vector2 lastPosition, ref bool onTouch,
        out Vector2 position, out bool down, out bool pressed, out bool released)
    {
        ref readonly var left = ref mouse.Left;
        bool finger = touch.PrimaryIsFinger(out _);
        if (finger) onTouch = true;
        else if (mouse.Delta != Vector2.Zero || left.Pressed || !hasPosition) onTouch = false;

        if (finger)
        {
            var t = touch.PrimaryTouch;
            position = t.Position;
            down = t.IsInProgress || left.Down;
            pressed = t.Phase == TouchPhase.Began || left.Pressed;
            released = (t.Phase is TouchPhase.Ended or TouchPhase.Canceled || left.Released) && !down;
        }
        else
        {
            position = onTouch ? lastPosition : mouse.Position;
            down = left.Down;
            pressed = left.Pressed;
            released = left.Released;
        }
    }
}
