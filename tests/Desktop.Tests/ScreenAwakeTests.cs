using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

public class ScreenAwakeTests
{
    private sealed class Control : IScreenSaverControl
    {
        public readonly List<string> calls = new();
        public void Suspend(bool suspend) => calls.Add(suspend ? "hold" : "let go");
        public void Reset() => calls.Add("reset");
        public void Dispose() => calls.Add("closed");
    }

    [Fact]
    public void The_screen_is_kept_awake_from_the_first_request_to_the_last_and_only_while_the_game_plays()
    {
        var control = new Control();
        var awake = new ScreenAwake(control);
        awake.Tick(playing: true, now: 0);
        Assert.Empty(control.calls);

        // Two scenes overlap while one loads after the other: the first letting go leaves it held.
        awake.Request(true);
        awake.Request(true);
        awake.Tick(true, 1);
        awake.Tick(true, 20);
        awake.Tick(true, 31.5);
        Assert.Equal(new[] { "hold", "reset", "reset" }, control.calls);
        awake.Request(false);
        awake.Tick(true, 40);
        Assert.True(awake.Awake);

        // Paused or minimised, the screen may sleep; playing again holds it at once.
        awake.Tick(false, 41);
        Assert.False(awake.Awake);
        awake.Tick(true, 42);
        Assert.Equal(new[] { "hold", "reset", "reset", "let go", "hold", "reset" }, control.calls);

        // The last request gone (and any extra let-go is no debt), then the window closing while held.
        awake.Request(false);
        awake.Request(false);
        awake.Tick(true, 43);
        Assert.Equal("let go", control.calls[^1]);
        awake.Request(true);
        awake.Tick(true, 44);
        Assert.True(awake.Awake);
        awake.Dispose();
        Assert.Equal(new[] { "let go", "closed" }, control.calls[^2..]);
    }
}
