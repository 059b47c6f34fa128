namespace Tamtiles.Engine.Tests.Core;

public class GameSpeedTests
{
    [Theory]
    // time scale, game speed, paused → game seconds of a 0.1 s frame
    [InlineData(1f, 1f, false, 0.1f)]
    [InlineData(1f, 1.5f, false, 0.15f)]
    [InlineData(4f, 0.5f, false, 0.2f)]      // fast-forward at half speed
    [InlineData(4f, 2f, true, 0f)]           // the pause stops it whatever the speeds
    [InlineData(1f, 100f, false, 0.4f)]      // held to 4
    [InlineData(1f, float.NaN, false, 0.1f)] // not a number: normal speed
    public void The_game_speed_multiplies_game_time_on_top_of_the_time_scale(float timeScale, float speed, bool paused, float seconds)
    {
        var host = Hosts.Memory(("scenes/a.json", """{ "objects": [] }"""));
        host.World.Time.TimeScale = timeScale;
        host.World.Time.SpeedScale = speed;
        host.World.Time.Paused = paused;
        host.World.Step(0.1f);
        Assert.Equal(seconds, host.World.Time.DeltaTime, 4);
        Assert.Equal(0.1f, host.World.Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void A_scene_load_puts_the_game_speed_back_to_normal()
    {
        var host = Hosts.Memory(("scenes/a.json", """{ "objects": [] }"""));
        host.World.Time.SpeedScale = 2f;
        host.Load("scenes/a.json");
        Assert.Equal(1f, host.World.Time.SpeedScale);
    }
}
