using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>What the menu tests do with the devices: clicks on world points, short key and button presses.</summary>
internal static class MenuInput
{
    /// <summary>The screen point of a world point, seen by the scene's camera.</summary>
    public static Vector2 ScreenOf(HeadlessHost host, Vector3 world) => host.ScreenOf(world);

    /// <summary>The pointer moves there, presses and lets go, a frame for each.</summary>
    public static void Click(HeadlessHost host, ScriptedInput input, Vector2 pixel) => host.Click(input, pixel);

    public static void Click(HeadlessHost host, ScriptedInput input, Vector3 world) => Click(host, input, ScreenOf(host, world));

    /// <summary>A key held for two frames, then two frames after it.</summary>
    public static void Press(HeadlessHost host, ScriptedInput input, Key key)
    {
        input.PressKey(key);
        host.Step(2);
        input.ReleaseKey(key);
        host.Step(2);
    }

    /// <summary>A pad button held for two frames, then two frames after it.</summary>
    public static void Press(HeadlessHost host, ScriptedInput input, Gamepad pad, GamepadButton button)
    {
        input.PressButton(button, pad);
        host.Step(2);
        input.ReleaseButton(button, pad);
        host.Step(2);
    }
}
