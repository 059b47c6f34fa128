/*
 * Covers scene files that cannot be read at all: the engine shows a SceneErrorCard naming the
 * file, the line and the reason, and the card leads back to the first scene in the build list.
 * Broken loads such a file as scene 1 and steps once; the tests then read the card's texts or work
 * it through ScriptedInput.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Content;

public class UnreadableSceneTests
{
    /// <summary>
    /// The order matters: the broken scene is index 1, and the title, where the card must lead back
    /// to, is index 0.
    /// </summary>
    private const string BuildList = """{ "scenes": [ "scenes/title.json", "scenes/broken.json" ] }""";
    private const string Title = """{ "objects": [ { "name": "Title", "components": [ { "type": "Probe", "m_Tag": "title" } ] } ] }""";

    public static TheoryData<string, string, string> Unreadable => new()
    {
        // the file's text, where the card says the fault is, and what it says is wrong
        { "{ \"objects\": [\n  { \"name\": \"Board\", \"compo", "scenes/broken.json, line 2", "the file ends too soon (cut off?)" },
        { "", "scenes/broken.json, line 1", "the file is empty" },
        { "\u0001\u0000\u0003PK binary", "scenes/broken.json, line 1", "the file is not text (a binary file?)" },
        { "42\n", "scenes/broken.json, line 1", "a scene is a JSON object with an 'objects' array" },
    };

    private static HeadlessHost Broken(string text)
    {
        Probe.Journal = null;
        var host = Hosts.Memory(("build.json", BuildList), ("scenes/title.json", Title), ("scenes/broken.json", text));
        host.Load(1);
        host.Step();
        return host;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_scene_file_that_cannot_be_read_shows_a_card_naming_the_file_and_line_and_logs_an_error(string text, string where, string why)
    {
        var host = Broken(text);
        var card = host.World.Find<SceneErrorCard>();
        Assert.NotNull(card);
        var found = new List<ScreenText>();
        // The card spreads its message over several ScreenText components below it, so they are
        // all gathered and each sentence is looked for among them.
        card!.Object.GetComponentsInChildren(found);
        var texts = found.Select(t => t.m_Text).ToList();
        Assert.Contains("This scene cannot be read", texts);
        Assert.Contains(where, texts);
        Assert.Contains(why, texts);
        Assert.Contains(SceneErrorCard.BackLabel, texts);
        var error = Assert.Single(host.Recorder.Errors);
        Assert.StartsWith("scenes/broken.json: ", error.Message);
        // System.Text.Json puts this word in its exception messages; the logged error must not
        // pass that raw text on.
        Assert.DoesNotContain("BytePositionInLine", error.Message);
        // The failure is also kept on Scenes, and it stays null when a scene loads well, as the
        // next test checks.
        Assert.NotNull(host.World.Scenes.LoadFailure);
    }

    [Fact]
    public void A_scene_that_loads_shows_no_card()
    {
        var host = Hosts.Memory(("build.json", BuildList), ("scenes/title.json", Title));
        host.Load(0);
        Assert.Null(host.World.Find<SceneErrorCard>());
        Assert.Null(host.World.Scenes.LoadFailure);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("click")]
    [InlineData("pad")]
    public void The_card_leads_back_to_the_title(string how)
    {
        // A lone opening brace is enough to make the file unreadable.
        var host = Broken("{");
        var input = ScriptedInput.Attach(host.World);
        switch (how)
        {
            case "enter": input.PressKey(Key.Enter); break;
            case "escape": input.PressKey(Key.Escape); break;
            case "pad": input.ConnectGamepad().SetButton(GamepadButton.South, true); break;
            case "click":
                var button = host.World.Find<SceneErrorCard>()!.m_Button!;
                // Z and W of the rectangle are used as width and height, so adding half of each to
                // X and Y gives the button's centre.
                var r = button.PixelRect;
                input.PressPointer(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
                // The step between press and release lets a frame see the pointer down before it
                // goes up.
                host.Step();
                input.ReleasePointer();
                break;
        }
        // The extra frames let the card react to the input and the scene it asks for load.
        host.Step(2);
        Assert.Equal(0, host.World.Scenes.ActiveIndex);
        Assert.Null(host.World.Find<SceneErrorCard>());
        Assert.Contains(host.World.FindAll<Probe>(), p => p.m_Tag == "title");
    }

    [Fact]
    public void A_click_beside_the_button_stays_on_the_card()
    {
        var host = Broken("{");
        var input = ScriptedInput.Attach(host.World);
        // This point is taken to lie outside the button, so the click must not count as a press of
        // it.
        input.PressPointer(new Vector2(5, 5));
        host.Step();
        input.ReleasePointer();
        host.Step(2);
        // The unreadable scene still counts as the active one while its card is shown.
        Assert.Equal(1, host.World.Scenes.ActiveIndex);
        Assert.NotNull(host.World.Find<SceneErrorCard>());
    }
}
