using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

/// <summary>
/// The sampler watches the buttons between frames, so a click that goes down and up inside one frame still
/// reaches the input system as a press and a release.
/// </summary>
public class MouseButtonSamplerTests
{
    private int _buttons, _x = 50, _y = 50;

    private bool Read(out int buttons, out int x, out int y)
    {
        (buttons, x, y) = (_buttons, _x, _y);
        return true;
    }

    private (HeadlessHost Host, MouseButtonSampler Sampler) Rig()
    {
        var host = new HeadlessHost();
        var sampler = new MouseButtonSampler(Read, startThread: false);
        sampler.SetWindow(0, 0, 200, 100, focused: true);
        return (host, sampler);
    }

    [Fact]
    public void A_click_inside_one_frame_is_a_press_and_a_release_in_that_frame()
    {
        var (host, sampler) = Rig();
        var mouse = host.World.Input().Mouse;
        _buttons = 1;
        sampler.Sample();
        _buttons = 0;
        sampler.Sample();   // down and up again between two frames
        Assert.True(sampler.Drain(mouse));
        host.Step();
        Assert.True(mouse.WasPressedThisFrame(MouseButton.Left));
        Assert.True(mouse.WasReleasedThisFrame(MouseButton.Left));
        Assert.False(mouse.IsDown(MouseButton.Left));
        host.Step();
        Assert.False(mouse.WasPressedThisFrame(MouseButton.Left));
    }

    [Theory]
    [InlineData(250, 50, true)]  // off the window
    [InlineData(50, 50, false)]  // over it, but the window has no focus
    public void A_press_off_the_window_or_without_focus_is_not_the_game_s_but_a_release_always_is(int x, int y, bool focused)
    {
        var (host, sampler) = Rig();
        var mouse = host.World.Input().Mouse;
        (_x, _y) = (x, y);
        sampler.SetWindow(0, 0, 200, 100, focused);
        _buttons = 2;
        sampler.Sample();
        Assert.False(sampler.Drain(mouse));
        mouse.SetButton(MouseButton.Right, true); // held from before, as the frame saw it
        host.Step();
        _buttons = 0;
        sampler.Sample();
        Assert.True(sampler.Drain(mouse));
        host.Step();
        Assert.True(mouse.WasReleasedThisFrame(MouseButton.Right));
    }

    // The system also reports presses as they happen: a click that went down and up between two looks at the
    // state is still a press and a release, and a press the state already shows is not counted twice.
    [Theory]
    [InlineData(0, true)]   // up at both looks: only the report saw it
    [InlineData(1, false)]  // still down at the look: the state shows it
    public void A_reported_press_the_state_missed_is_a_click_and_one_it_shows_is_one_press(int downAtLook, bool released)
    {
        var host = new HeadlessHost();
        int presses = 0;
        var sampler = new MouseButtonSampler(Read, startThread: false, takePresses: () => { int p = presses; presses = 0; return p; });
        sampler.SetWindow(0, 0, 200, 100, focused: true);
        var mouse = host.World.Input().Mouse;
        presses = 1;
        _buttons = downAtLook;
        sampler.Sample();
        sampler.Sample(); // nothing new: nothing more
        Assert.True(sampler.Drain(mouse));
        host.Step();
        Assert.True(mouse.WasPressedThisFrame(MouseButton.Left));
        Assert.Equal(released, mouse.WasReleasedThisFrame(MouseButton.Left));
        Assert.Equal(!released, mouse.IsDown(MouseButton.Left));
        Assert.False(sampler.Drain(mouse));
    }
}
