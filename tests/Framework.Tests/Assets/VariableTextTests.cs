/*
 * Checks that RyVariableText copies an integer asset's value into the ScreenText on the same
 * object, on load and on later writes while it is enabled. Panel builds a one-object scene from
 * component JSON, with an asset that starts at 3. The tests write to that asset and read the text,
 * the listener count and the recorded errors.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Assets;

public class VariableTextTests
{
    private const string Shown = """{ "type": "ScreenText", "m_Text": "?" }, { "type": "RyVariableText", "m_Variable": "assets/count.json" }""";

    private static HeadlessHost Panel(string components) => Hosts.Scene($$"""
        { "objects": [ { "name": "Panel", "components": [ {{components}} ] } ] }
        """, ("assets/count.json", """{ "type": "RyIntegerAsset", "m_Default": 3 }"""));

    private static string Errors(HeadlessHost host) => string.Join("\n", host.Recorder.Errors.Select(e => e.PlainText));

    [Fact]
    public void The_text_shows_the_value_and_follows_every_writer_while_enabled()
    {
        var host = Panel(Shown);
        var count = host.World.Assets.Load<RyIntegerAsset>("assets/count.json")!;
        var text = host.World.Find<ScreenText>()!;
        var shown = host.World.Find<RyVariableText>()!;
        Assert.Equal("3", text.text);
        count.Add(4);
        Assert.Equal("7", text.text);

        shown.Enabled = false;
        count.Set(9);
        Assert.Equal("7", text.text);
        // Disabling takes the listener off the asset, so the write of 9 never reached the text.
        Assert.Equal(0, count.ListenerCount);

        shown.Enabled = true;
        // Enabling shows the current value at once, without waiting for another write.
        Assert.Equal("9", text.text);
        count.Revert();
        Assert.Equal("3", text.text);
        Assert.Equal(1, count.ListenerCount);
        Assert.True(Errors(host) == "", Errors(host));
    }

    [Theory]
    [InlineData("""{ "type": "ScreenText", "m_Text": "?" }, { "type": "RyVariableText" }""", "no variable to show (m_Variable)")]
    [InlineData("""{ "type": "RyVariableText", "m_Variable": "assets/count.json" }""", "needs a screen text")]
    public void A_missing_variable_or_text_is_reported_and_the_scene_plays_on(string components, string error)
    {
        var host = Panel(components);
        Assert.Contains(error, Errors(host));
        host.World.Assets.Load<RyIntegerAsset>("assets/count.json")!.Add(1);
        host.Step();
        // The second case has no ScreenText, so there only the error is checked.
        if (host.World.Find<ScreenText>() is ScreenText text) Assert.Equal("?", text.text);
    }
}
