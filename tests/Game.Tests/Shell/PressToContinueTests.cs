/*
 * Checks that a press on a title-like scene leads to the next one only once its delay is over.
 * Host builds two scenes in memory and loads the first, and each test feeds scripted input and
 * steps frames.
 */
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Shell;

public class PressToContinueTests
{
    private static HeadlessHost Host()
    {
        var host = GameHost.Memory(
            ("build.json", """{ "scenes": ["scenes/a.json", "scenes/b.json"] }"""),
            ("scenes/a.json", """{ "objects": [ { "name": "Go", "components": [ { "type": "TamPressToContinue", "m_Delay": 0.2 } ] } ] }"""),
            ("scenes/b.json", """{ "name": "Next", "objects": [] }"""));
        host.Load(0);
        return host;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pad")]
    public void A_press_after_the_delay_goes_to_the_next_scene(string how)
    {
        var host = Host();
        var input = ScriptedInput.Attach(host.World);
        host.Step(30);
        switch (how)
        {
            case "key": input.TapKey(Key.Space); break;
            case "click": input.Click(new System.Numerics.Vector2(100, 100)); break;
            // The pad needs a frame to be seen as connected before its button goes down.
            case "pad": input.ConnectGamepad(); host.Step(); input.PressButton(GamepadButton.South); break;
        }
        host.Step(3);
        Assert.Equal("Next", host.World.Scenes.ActiveName);
    }

    [Fact]
    public void A_press_during_the_delay_or_the_fullscreen_key_stays()
    {
        var host = Host();
        var input = ScriptedInput.Attach(host.World);
        // Pressed inside the 0.2 s delay. The 30 frames below run past it, so a press that was
        // remembered instead of dropped would show.
        input.TapKey(Key.Space);
        host.Step(3);
        host.Step(30);
        input.TapKey(Key.F11);
        host.Step(3);
        Assert.Equal(0, host.World.Scenes.ActiveIndex);
    }
}
