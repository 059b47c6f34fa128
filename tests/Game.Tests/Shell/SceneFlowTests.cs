/*
 * Checks the path from one scene to the next: a request on TamScene, an optional delay, the fade
 * to black, the load, and the new scene opening from black. SceneFlowTests uses small scenes that
 * all carry the same flow object and counts frames to pin down when each step happens.
 * FirstStartTests puts the title scene in front and checks where a key press leads, depending on a
 * save file on disk. Components belong to their scene, so Flow and Fade look them up again on each
 * call and find those of the scene now active.
 */
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Shell;

public class SceneFlowTests
{
    // Three scenes a, b, c, each with the flow template's parts; 20 frames a second so a one-second fade is 20 frames.
    private static HeadlessHost Host(int start = 0, float delay = 0f)
    {
        // The delay is written with the invariant culture, since a decimal comma from the
        // machine's own settings would break the JSON.
        string Scene(string name) => $$"""
            { "name": "{{name}}", "objects": [
              { "id": "flow", "name": "Scene Flow", "components": [
                { "type": "ScreenRect", "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_Size": [0, 0] },
                { "type": "ScreenImage", "m_Color": "#000000" }, { "type": "ScreenGroup" },
                { "type": "TamFade" }, { "type": "TamScene", "m_Delay": {{delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] } ] }
            """;
        // The outside scene exists as a file but is not in the build list, which is what one test
        // needs.
        var host = GameHost.Memory(
            ("build.json", """{ "scenes": ["scenes/a.json", "scenes/b.json", "scenes/c.json"] }"""),
            ("scenes/a.json", Scene("A")), ("scenes/b.json", Scene("B")), ("scenes/c.json", Scene("C")),
            ("scenes/outside.json", Scene("Outside")));
        host.FrameTime = 0.05f;
        host.Load(start);
        return host;
    }

    private static TamScene Flow(HeadlessHost host) => host.World.Find<TamScene>()!;

    private static TamFade Fade(HeadlessHost host) => host.World.Find<TamFade>()!;

    [Fact]
    public void A_scene_opens_black_and_fades_in_over_one_second_of_real_time()
    {
        var host = Host();
        Assert.Equal(1f, Fade(host).alpha);
        // With the world's time at zero, only real time can move the fade: ten frames of 0.05 s
        // are half a second, so about half the black is left.
        host.World.Time.TimeScale = 0f;   // a paused world: the fade still runs
        host.Step(10);
        Assert.InRange(Fade(host).alpha, 0.45f, 0.55f);
        Assert.True(Fade(host).isFading);
        // 21 frames in all, one more than the 20 that a second takes.
        host.Step(11);
        Assert.Equal(0f, Fade(host).alpha);
        Assert.False(Fade(host).isFading);
    }

    /// <summary>
    /// Scenes count from zero and the menu is scene 1, hence "B" for it. At both ends the request
    /// stays on the same scene but still loads it again.
    /// </summary>
    [Theory]
    [InlineData(0, "next", "B")]
    [InlineData(2, "next", "C")]   // the last scene's next is itself
    [InlineData(1, "prev", "A")]
    [InlineData(0, "prev", "A")]   // scene 0's previous is itself
    [InlineData(2, "menu", "B")]
    [InlineData(0, "index 2", "C")]
    [InlineData(0, "ref", "C")]
    public void A_request_fades_out_then_loads_its_scene(int start, string request, string expected)
    {
        var host = Host(start);
        // More than the 20 frames of the fade in, so the request starts from a clear screen.
        host.Step(25);
        // The count shows that a load took place where the name cannot: the last scene's next goes
        // from C to C.
        int loads = host.World.Scenes.LoadCount;
        var flow = Flow(host);
        Request(flow, request);
        Assert.True(flow.isLoading);
        host.Step(10);
        Assert.InRange(Fade(host).alpha, 0.45f, 0.55f);
        // Half-way through the fade the old scene must still be the loaded one.
        Assert.Equal(loads, host.World.Scenes.LoadCount);
        host.RunUntil(() => host.World.Scenes.LoadCount > loads, 30);
        Assert.Equal(expected, host.World.Scenes.ActiveName);
        Assert.Equal(1f, Fade(host).alpha);   // the new scene opens from black
        host.AssertNoErrors();
    }

    /// <summary>
    /// Turns the word in the test data into a call. A word with no case here calls nothing, and the
    /// test then fails on isLoading.
    /// </summary>
    private static void Request(TamScene flow, string request)
    {
        switch (request)
        {
            case "next": flow.LoadNextScene(); break;
            case "prev": flow.LoadPrevScene(); break;
            case "menu": flow.LoadMenuScene(); break;
            case "index 2": flow.LoadSpecificScene(2); break;
            case "ref": flow.LoadSpecificScene(new RyScene { m_Path = "scenes/c.json" }); break;
        }
    }

    [Fact]
    public void The_scene_loads_one_frame_after_the_fade_is_black_and_a_second_request_is_dropped()
    {
        var host = Host();
        host.Step(25);
        var flow = Flow(host);
        flow.LoadNextScene();
        // Both extra requests come while the first is under way and must change neither the target
        // nor the number of loads.
        flow.LoadNextScene();
        flow.LoadPrevScene();
        int frames = host.RunUntil(() => Fade(host).alpha >= 1f, 40);
        Assert.InRange(frames, 20, 21);
        // The screen is fully black in this frame and the old scene is still there; the load comes
        // with the next step.
        Assert.Equal("A", host.World.Scenes.ActiveName);
        host.Step();
        Assert.Equal("B", host.World.Scenes.ActiveName);
        // One load by Host and one by the first request.
        Assert.Equal(2, host.World.Scenes.LoadCount);
    }

    [Fact]
    public void A_delay_keeps_the_screen_clear_before_the_fade()
    {
        var host = Host(delay: 2f);
        host.Step(25);
        Flow(host).LoadNextScene();
        // Two seconds are 40 frames, so this stops one short of the fade.
        host.Step(39);
        Assert.Equal(0f, Fade(host).alpha);
        // 49 frames since the request: 40 of delay and about nine of fade, so alpha is near 0.45.
        host.Step(10);
        Assert.InRange(Fade(host).alpha, 0.35f, 0.6f);
        host.RunUntil(() => host.World.Scenes.ActiveName == "B", 20);
    }

    [Fact]
    public void A_scene_outside_the_list_or_a_bad_index_loads_nothing_and_leaves_the_screen_clear()
    {
        var host = Host();
        host.Step(25);
        var flow = Flow(host);
        flow.LoadSpecificScene(new RyScene { m_Path = "scenes/outside.json" });
        Assert.False(flow.isLoading);
        Assert.Empty(host.Recorder.Errors);   // ignored silently
        // The list has three scenes, so 7 is out of range. Unlike the scene outside the list, this
        // logs an error, but neither one starts a fade.
        flow.LoadSpecificScene(7);
        Assert.False(flow.isLoading);
        Assert.Contains("no scene 7", host.Errors());
        host.Step(30);
        Assert.Equal(0f, Fade(host).alpha);
        Assert.Equal(1, host.World.Scenes.LoadCount);
        // The refused requests must not leave the flow marked as busy, or this one would be
        // dropped.
        flow.LoadNextScene();   // a good request still goes
        host.RunUntil(() => host.World.Scenes.ActiveName == "B", 40);
    }
}

/// <summary>Where the title leads: the opening story on a first start (no save yet), else the menu; the story's next is the menu.</summary>
public class FirstStartTests
{
    private static HeadlessHost Host(string? dataDir)
    {
        const string Flow = """{ "id": "flow", "name": "Scene Flow", "components": [ { "type": "ScreenRect" }, { "type": "ScreenGroup" }, { "type": "TamFade" }, { "type": "TamScene" } ] }""";
        // The story is last in the list, where the next scene would be the story itself; its
        // m_Next sends it to the menu instead. The other scenes share the plain flow object.
        var host = GameHost.Memory(
            ("build.json", """{ "scenes": ["scenes/title.json", "scenes/menu.json", "scenes/puzzle.json", "scenes/story.json"] }"""),
            ("scenes/title.json", $$"""{ "name": "Title", "objects": [ {{Flow}}, { "name": "Go", "components": [ { "type": "TamPressToContinue", "m_Delay": 0, "m_FirstStart": "scenes/story.json" } ] } ] }"""),
            ("scenes/menu.json", $$"""{ "name": "Menu", "objects": [ {{Flow}} ] }"""),
            ("scenes/puzzle.json", $$"""{ "name": "Puzzle", "objects": [ {{Flow}} ] }"""),
            ("scenes/story.json", """{ "name": "Story", "objects": [ { "id": "flow", "name": "Scene Flow", "components": [ { "type": "ScreenRect" }, { "type": "ScreenGroup" }, { "type": "TamFade" }, { "type": "TamScene", "m_Next": "scenes/menu.json" } ] } ] }"""));
        if (dataDir is not null)
        {
            Assert.True(DataFolder.TryOpen(dataDir, out var folder, out var error), error);
            folder!.Dispose();   // only its path is wanted here
            // Registered before the first scene loads. Without a data directory no service is set
            // at all, which is the case that must not count as a first start.
            host.World.SetService(folder);
        }
        host.Load(0);
        return host;
    }

    [Theory]
    [InlineData(false, true, "Story")]
    [InlineData(true, true, "Menu")]     // a save: a later start
    [InlineData(false, false, "Menu")]   // no data folder (tools, tests): not a first start
    public void The_title_leads_to_the_story_on_a_first_start_and_to_the_menu_later(bool saved, bool folder, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tamtiles-first-{Guid.NewGuid():N}");
        try
        {
            if (saved)
            {
                // WriteAllText does not make missing directories, so the one for the save is made
                // first. All this happens before the host is built, so the game finds the save
                // from its start.
                Directory.CreateDirectory(Path.Combine(dir, "Data"));
                File.WriteAllText(Path.Combine(dir, TamPressToContinue.SavePath), "00001 C\n");
            }
            var host = Host(folder ? dir : null);
            var input = ScriptedInput.Attach(host.World);
            host.Step(3);
            input.TapKey(Key.Space);
            host.RunUntil(() => host.World.Scenes.ActiveName != "Title", 120);
            Assert.Equal(expected, host.World.Scenes.ActiveName);
            if (expected == "Story")
            {
                // Only the story case goes on, to check the second leg from the story to the menu.
                host.World.Find<TamScene>()!.LoadNextScene();
                host.RunUntil(() => host.World.Scenes.ActiveName != "Story", 120);
                Assert.Equal("Menu", host.World.Scenes.ActiveName);
            }
            host.AssertNoErrors();
        }
        finally
        {
            // The case without a save or a data folder never creates the directory, so there may
            // be nothing to delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
