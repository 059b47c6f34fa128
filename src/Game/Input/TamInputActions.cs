using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>How the game's input components hook their handlers to the actions content gave them (any of which may be missing).</summary>
internal static class TamInputActions
{
    /// <summary>Enables the action and adds the handler to the phases asked for; nothing without an action.</summary>
    public static void Subscribe(InputAction? action, Action<InputContext> handler, bool started = false, bool performed = false, bool canceled = false)
    {
        if (action is null) return;
        action.Enable();
        if (started) action.Started += handler;
        if (performed) action.Performed += handler;
        if (canceled) action.Canceled += handler;
    }

    /// <summary>
    /// Takes the handlers off every phase of the action, then disables it: the cancel that disabling a held
    /// action fires reaches none of them. Nothing without an action.
    /// </summary>
    public static void Unsubscribe(InputAction? action, Action<InputContext> handler, Action<InputContext>? other = null)
    {
        if (action is null) return;
        // Removing a handler that was never added does nothing.
        Remove(action, handler);
        if (other is not null) Remove(action, other);
        action.Disable();
    }

    private static void Remove(InputAction action, Action<InputContext> handler)
    {
        action.Started -= handler;
        action.Performed -= handler;
        action.Canceled -= handler;
    }
}
