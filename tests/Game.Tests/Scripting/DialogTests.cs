/*
 * Checks what the dialog pieces show on screen by running small scenes without a window and
 * reading component state between frames. Inline JSON is laid over the shipped content, loaded
 * into a host, and nodes are added to the scene's one RySequence. Some tests call Execute on a
 * node directly; those built on Speaking link nodes and play the whole script. Time is counted in
 * frames at 60 a second, so a frame count divided by 60 is compared with the expected seconds.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game.Tests.Characters;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>Subtitles, the expression bubble, the letterbox, the title card and the dialog, title and letterbox nodes.</summary>
public class DialogTests
{
    // A speaker with a plain audio source first and its voice second, a bubble anchor one level down and
    // one deeper, the overlay pieces, and a script to put nodes in.
    private const string Stage = """
        { "objects": [
          { "id": "cam", "name": "Camera", "position": [0, 2, -6], "rotation": [10, 0, 0], "components": [ { "type": "Camera" } ] },
          { "id": "speaker", "name": "Speaker", "position": [1, 0, 0],
            "components": [ { "type": "PlainCharacter", "m_AttachOnStart": false },
                            { "type": "AudioSource", "m_PlayOnEnable": false, "m_Output": "sounds/mixer.json#Effects" },
                            { "type": "AudioSource", "m_PlayOnEnable": false, "m_Output": "sounds/mixer.json#Voice" } ],
            "children": [ { "name": "Hat", "position": [0, 1, 0], "children": [ { "name": "ExpressionDeep", "position": [0, 3, 0] } ] },
                          { "name": "ExpressionAnchor", "position": [0, 0.8, 0] } ] },
          { "id": "subtitles", "name": "Subtitles", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText", "id": "text", "m_Text": "left over" },
                                                                  { "type": "TamSubtitles", "m_Text": "text" } ] },
          { "id": "bubble", "name": "Bubble", "components": [ { "type": "ScreenRect" }, { "type": "Animator", "m_Controller": "animators/ui/expression.json" },
                                                           { "type": "TamExpressionController", "m_Animator": "bubble", "m_Indicator": "bubble" } ] },
          { "name": "Script", "components": [ { "type": "RySequence" } ] }
        ] }
        """;

    /// <summary>
    /// Two times serve three lines: they are the starts of the second and third, and the first
    /// starts at 0. The doubled break makes an empty piece that must not take a turn, or "Three"
    /// would not be the text at 2.5 s. German stands first so that picking the first entry instead
    /// of the device's language would show.
    /// </summary>
    private const string ThreeLines = """
        { "type": "RySubtitleAsset", "m_LineTimes": [1, 2],
          "m_Localization": [ { "m_Language": "German", "m_Text": "Eins<br>Zwei<br>Drei" }, { "m_Language": "English", "m_Text": "One<br>Two<br><br>Three" } ] }
        """;

    /// <summary>
    /// Loads the stage under a host of its own and fails at once if loading logged an error, so a
    /// later failure comes from the test's own steps. The script is not played here.
    /// </summary>
    private static HeadlessHost Host(params (string Path, string Text)[] more)
    {
        // whole.json has no line times, so its text is expected as a single block, with the break
        // turned into a new line.
        var store = new ContentStore(ContentStore.FindShippedRoot()).With("scenes/stage.json", Stage).With("subtitles/three.json", ThreeLines)
            .With("subtitles/whole.json", """{ "type": "RySubtitleAsset", "m_Localization": [ { "m_Language": "English", "m_Text": "All<br>at once" } ] }""");
        foreach (var (path, text) in more) store.With(path, text);
        var host = GameHost.Over(store);
        // Selects the English entries; the expected texts in these tests are all English.
        host.World.Device.Language = "en";
        host.Load("scenes/stage.json");
        host.AssertNoErrors();
        return host;
    }

    /// <summary>
    /// Adds a fresh, unlinked node to the scene's sequence. Nothing runs it until the caller calls
    /// Execute or plays the script.
    /// </summary>
    private static T Node<T>(HeadlessHost host) where T : RySequenceNode => host.World.Find<RySequence>()!.AddNode<T>();

    private static RySubtitleAsset Subtitle(HeadlessHost host, string path) => host.World.Assets.Load<RySubtitleAsset>(path)!;

    /// <summary>
    /// Reads the text through the component's own m_Text link, so it also depends on the scene
    /// tying that field to the ScreenText.
    /// </summary>
    private static string Shown(HeadlessHost host) => host.World.Find<TamSubtitles>()!.m_Text!.text;

    // ---- subtitles ----

    [Theory]
    // Playback times shown one after another, and the text after each.
    [InlineData("subtitles/three.json", new[] { 0f, 0.5f, 0.99f, 1f, 1.5f, 2.5f, 9f }, new[] { "One", "One", "One", "Two", "Two", "Three", "Three" })]
    // A late start shows one line a call: the lines still come in order.
    [InlineData("subtitles/three.json", new[] { 5f, 5f, 5f }, new[] { "One", "Two", "Three" })]
    [InlineData("subtitles/whole.json", new[] { 0f, 3f }, new[] { "All\nat once", "All\nat once" })]
    public void Subtitles_advance_with_the_voices_playback_time(string asset, float[] times, string[] expected)
    {
        var host = Host();
        // The scene gives the text "left over"; one frame is enough for it to be cleared.
        host.Step();
        Assert.Equal("", Shown(host)); // emptied before its first frame
        var subtitles = host.World.Find<TamSubtitles>()!;
        // ToArray makes the calls here, once and in order, which matters because Show carries its
        // line from call to call. With times 5, 5, 5 the first call shows "One" although both line
        // times have passed, and each later call moves on by one line.
        var shown = times.Select(t => { subtitles.Show(Subtitle(host, asset), t); return Shown(host); }).ToArray();
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Another_subtitle_starts_from_its_first_line_and_hide_and_restart_clear_it()
    {
        var host = Host();
        var subtitles = host.World.Find<TamSubtitles>()!;
        var three = Subtitle(host, "subtitles/three.json");
        // Called twice on purpose: the first call shows "One", and the second moves to "Two" since
        // 1.5 lies between the line times 1 and 2.
        subtitles.Show(three, 1.5f);
        subtitles.Show(three, 1.5f);
        Assert.Equal("Two", Shown(host));
        subtitles.Show(Subtitle(host, "subtitles/whole.json"), 0f);
        Assert.Equal("All\nat once", Shown(host));
        // Back at the earlier asset the text is "One", not "Two": the line reached before is not
        // remembered once another subtitle has been shown.
        subtitles.Show(three, 0f);
        Assert.Equal("One", Shown(host));
        // A null asset is a valid argument and means that nothing is to be shown.
        subtitles.Show(null, 0f);
        Assert.Equal("", Shown(host));
        // Puts a line up again so that Rewind has a text and an asset to clear.
        subtitles.Show(three, 0f);
        subtitles.Rewind();
        Assert.Equal(("", null, 0), (Shown(host), subtitles.m_Asset, subtitles.m_Line));
        Assert.Equal(-10000, subtitles.GetRewindPriority());
    }

    // ---- the expression bubble ----

    [Fact]
    public void The_bubble_follows_its_speaker_on_screen()
    {
        var host = Host();
        var node = Node<RySequenceNodeExpression>(host);
        var speaker = host.Root("Speaker").Transform;
        node.m_Transform.m_Value = speaker;
        node.m_Style.m_Value = RySequenceNodeExpression.Style.QUESTION;
        // No frame is stepped before the checks below, so Execute itself must place the bubble and
        // put the animator in its state.
        node.Execute();
        var camera = host.World.Find<Camera>()!;
        var indicator = host.World.Find<TamExpressionController>()!.m_Indicator!;
        // A function rather than a value, so the check after the move uses the speaker's new
        // position. The camera gives pixels; dividing by the screen scale brings them to the units
        // of m_Position.
        Vector2 Expected() => new Vector2(camera.WorldToScreenPoint(speaker.Position).X, camera.WorldToScreenPoint(speaker.Position).Y) / ScreenRect.Scale(host.World);
        Assert.Equal(Expected(), indicator.m_Position);
        Assert.True(host.World.Find<TamExpressionController>()!.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Question"));

        // Vector2 is a value type, so this keeps the old position while the indicator moves on.
        var before = indicator.m_Position;
        speaker.Position += new Vector3(2f, 0.5f, 0f);
        // Nothing executes the node again; the bubble has to follow during an ordinary frame.
        host.Step();
        Assert.Equal(Expected(), indicator.m_Position);
        Assert.True(indicator.m_Position.X > before.X + 50f, "moving the speaker right moves the bubble right on screen");
        // Screen Y grows downwards, so a speaker raised by 0.5 gives a smaller Y.
        Assert.True(indicator.m_Position.Y < before.Y, "and up");
    }

    [Fact]
    public void A_dialog_bubble_sits_over_the_speakers_direct_expression_child_and_errors_without_a_controller()
    {
        var host = Host();
        var speaker = host.World.Find<PlainCharacter>()!;
        // "ExpressionDeep" sits under "Hat", which is listed before the anchor, so a search
        // through all descendants in order would meet it first. Only a lookup that keeps to direct
        // children gives "ExpressionAnchor".
        Assert.Equal("ExpressionAnchor", RySequenceNodeDialog.ExpressionTarget(speaker).Object.Name);

        var dialog = Node<RySequenceNodeDialog>(host);
        dialog.m_Character.m_Value = speaker;
        dialog.m_Expression.m_Value = RySequenceNodeDialog.Style.IDEA;
        dialog.Execute();
        host.Step();
        var controller = host.World.Find<TamExpressionController>()!;
        Assert.Equal("ExpressionAnchor", controller.m_Target!.Object.Name);
        Assert.True(controller.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Idea"));

        // From here the scene has no expression controller, while its script still works.
        host.World.Destroy(host.Root("Bubble"));
        host.Step();
        Node<RySequenceNodeExpression>(host).Execute();
        // This node has no character set. Missing pieces are logged instead of thrown, so both
        // nodes can run before the errors are read, and the message names the object and the node
        // type.
        var lone = Node<RySequenceNodeDialog>(host);
        lone.Execute();
        Assert.Contains("Expression controller not found!", host.Errors());
        Assert.Contains("Character not available from: Script (RySequenceNodeDialog)", host.Errors());
    }

    // ---- dialog lines ----

    [Theory]
    // Timing (x, y), then the seconds the line lasts: the wait, then at least 1.5 s or the hold.
    [InlineData(0f, 0f, 1.5f)]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(0.5f, 2f, 2.5f)]
    [InlineData(0f, 1f, 1.5f)]
    public void A_silent_line_lasts_its_wait_and_the_longer_of_its_hold_and_a_second_and_a_half(float before, float after, float seconds)
    {
        var host = Host();
        var dialog = Node<RySequenceNodeDialog>(host);
        // No clip is set, so the duration comes from the timing alone.
        dialog.m_Character.m_Value = host.World.Find<PlainCharacter>();
        // X is the wait and Y the hold. For (0.5, 2) the line lasts 0.5 + max(2, 1.5) = 2.5 s; for
        // (0, 1) the hold is under the minimum, so it lasts 1.5 s.
        dialog.m_Timing.m_Value = new Vector2(before, after);
        dialog.Execute();
        Assert.True(dialog.isExecuting);
        // The limit of 600 frames is ten seconds, far above the longest case, and the tolerance of
        // 0.05 s below is three frames.
        int frames = host.RunUntil(() => !dialog.isExecuting, 600);
        Assert.InRange(frames / 60f, seconds - 0.05f, seconds + 0.05f);
    }

    /// <summary>
    /// Builds and starts a script of entry, spoken line and wait, and returns with the voice
    /// already playing. The wait node shows whether the sequence has gone past the line.
    /// </summary>
    private static (HeadlessHost Host, RySequenceNodeDialog Dialog, AudioSource Voice) Speaking(bool asyncronous = false)
    {
        var host = Host();
        var script = host.World.Find<RySequence>()!;
        var entry = script.AddNode<RySequenceNodeEntry>();
        var dialog = script.AddNode<RySequenceNodeDialog>();
        var after = script.AddNode<RySequenceNodeWaitTime>();
        entry.m_Out.Link(dialog);
        dialog.m_Out.Link(after);
        // Longer than these tests run, so once the wait has begun it is still executing when
        // checked.
        after.m_Seconds.m_Value = 30f;
        dialog.m_Character.m_Value = host.World.Find<PlainCharacter>();
        // Three seconds of silence: 24000 samples, one channel, 8000 a second. Only its playback
        // time matters, as it passes the subtitle's line times at 1 and 2 s.
        dialog.m_Clip.m_Value = AudioClip.Create("voice", new float[8000 * 3], 1, 8000);
        dialog.m_Subtitle.m_Value = Subtitle(host, "subtitles/three.json");
        dialog.m_Asyncronous.m_Value = asyncronous;
        script.Play("");
        var sources = new List<AudioSource>();
        host.World.Find<PlainCharacter>()!.Object.GetComponents(sources);
        // The stage lists the Effects source first and the Voice source second, so index 1 is the
        // voice. Reordering the components in the stage would break this.
        return (host, dialog, sources[1]);
    }

    [Fact]
    public void A_dialog_line_holds_its_sequence_while_the_voice_plays_and_its_subtitle_follows_the_voice()
    {
        var (host, dialog, voice) = Speaking();
        Assert.True(voice.isPlaying, "the line speaks through the source on the Voice group");
        var seen = new List<(float Time, string Text)>();
        // Samples voice time and text together each frame, but only during playback, so the
        // cleared text after the end does not get in.
        host.BeforeFrame += _ => { if (voice.isPlaying) seen.Add((voice.time, Shown(host))); };
        int frames = host.RunUntil(() => !dialog.isExecuting, 600);
        Assert.InRange(frames / 60f, 2.95f, 3.1f); // the three-second voice
        // Samples within 0.05 s of a line change are left out of these three checks, so a few
        // frames between the voice's time and the text do not fail them.
        Assert.All(seen.Where(s => s.Time > 0.05f && s.Time < 0.95f), s => Assert.Equal("One", s.Text));
        Assert.All(seen.Where(s => s.Time > 1.05f && s.Time < 1.95f), s => Assert.Equal("Two", s.Text));
        Assert.All(seen.Where(s => s.Time > 2.05f), s => Assert.Equal("Three", s.Text));
        Assert.Equal("", Shown(host)); // down as the line ends
        // The line has ended and handed over: the wait linked after it is now running.
        Assert.Equal(1, host.World.Find<RySequence>()!.m_Nodes.Count(n => n is RySequenceNodeWaitTime && n.isExecuting));
    }

    [Fact]
    public void A_skipped_voice_lets_the_line_go_on_and_an_asyncronous_line_lets_the_sequence_go_on_at_once()
    {
        var (host, dialog, voice) = Speaking();
        host.StepSeconds(0.5f);
        // Stopping the source stands for a skipped voice. Half a second of the 1.5 s minimum has
        // passed, so about one second is left.
        voice.Stop();
        int frames = host.RunUntil(() => !dialog.isExecuting, 600);
        Assert.InRange(frames / 60f, 0.9f, 1.1f); // the rest of the line's second and a half
        Assert.Equal("", Shown(host));

        var (quick, line, _) = Speaking(asyncronous: true);
        // One frame is enough for the sequence to move on, with the line itself still executing
        // beside the wait.
        quick.Step();
        Assert.True(line.isExecuting);
        Assert.True(quick.World.Find<RySequence>()!.m_Nodes.OfType<RySequenceNodeWaitTime>().Single().isExecuting);
    }

    [Fact]
    public void A_stopped_line_leaves_its_subtitle_until_a_restart()
    {
        var (host, dialog, voice) = Speaking();
        // Past the line time at 1 s and before the one at 2 s, so "Two" is up when the script
        // stops.
        host.StepSeconds(1.2f);
        host.World.Find<RySequence>()!.Stop();
        // Runs beyond where the three-second voice would have ended, to show that neither later
        // frames nor the voice's length change the text after a stop.
        host.StepSeconds(3f);
        Assert.False(dialog.isExecuting);
        Assert.Equal("Two", Shown(host));
        host.World.Find<TamSubtitles>()!.Rewind();
        Assert.Equal("", Shown(host));
    }

    // ---- letterbox ----

    private const string Bars = """
        { "objects": [
          { "template": "templates/ui/letterbox.json", "set": { "TamLetterbox.m_Speed": 0.5, "TamLetterbox.m_HideShow": ["buttons"], "TamLetterbox.m_ShowHide": ["caption"] } },
          { "id": "buttons", "name": "Buttons" },
          { "id": "caption", "name": "Caption" },
          { "name": "Script", "components": [ { "type": "RySequence" } ] }
        ] }
        """;

    [Fact]
    public void The_letterbox_slides_in_over_two_seconds_reverses_halfway_and_switches_what_belongs_to_either_end()
    {
        var host = GameHost.Over(new ContentStore(ContentStore.FindShippedRoot()).With("scenes/bars.json", Bars));
        host.Load("scenes/bars.json");
        host.AssertNoErrors();
        var box = host.World.Find<TamLetterbox>()!;
        // The bar's vertical scale tells how far the letterbox is in: 0 is away, 1 is fully in.
        float Open() => box.m_Top!.Transform.LocalScale.Y;
        host.Step();
        // Objects in m_HideShow are active while the bars are away, those in m_ShowHide while they
        // are fully in. One frame applies this to the scene as loaded.
        Assert.Equal((0f, true, false), (Open(), host.Root("Buttons").ActiveSelf, host.Root("Caption").ActiveSelf));

        var show = Node<RySequenceNodeLetterbox>(host);
        show.m_Show.m_Value = true;
        show.Execute();
        Assert.True(show.isExecuting);
        int frames = host.RunUntil(() => !show.isExecuting, 300);
        // At a speed of 0.5 a second the full slide takes 1 / 0.5 = 2 s, or 120 frames. The node
        // keeps executing until it is done.
        Assert.InRange(frames, 119, 122);
        Assert.Equal((1f, 1f), (Open(), box.m_Bottom!.Transform.LocalScale.Y));
        Assert.Equal((false, true), (host.Root("Buttons").ActiveSelf, host.Root("Caption").ActiveSelf));
        Assert.True(box.m_Bottom.PixelRect.W > 50f, "the bottom bar is drawn");

        // Called on the component directly, without a node; 60 frames at 0.5 a second take the
        // bars from 1 to 0.5.
        box.Show(false);
        host.Step(60);
        Assert.InRange(Open(), 0.49f, 0.51f);
        Assert.Equal((false, false), (host.Root("Buttons").ActiveSelf, host.Root("Caption").ActiveSelf)); // moving: neither end
        box.Show(true);
        // Half a second adds 0.25 to the 0.5 reached, giving 0.75. A slide restarted from either
        // end would give 0.25 or 1.
        host.Step(30);
        Assert.InRange(Open(), 0.74f, 0.76f); // back up from where it was
        box.Show(false);
        host.RunUntil(() => !box.isPlaying, 300);
        Assert.Equal((0f, true, false), (Open(), host.Root("Buttons").ActiveSelf, host.Root("Caption").ActiveSelf));
    }

    // ---- title card ----

    private const string Card = """
        { "objects": [
          { "template": "templates/ui/title-card.json", "set": { "TamTitle.m_TextCurve": { "keys": [[0, 0], [1, 1]] }, "TamTitle.m_BarCurve": { "keys": [[0, 0], [1, 1]] },
              "TamTitle.m_FadeInRate": 0.75, "TamTitle.m_HoldTime": 4, "TamTitle.m_FadeOutRate": 2, "TamTitle.m_PauseTime": 1 } },
          { "name": "Script", "components": [ { "type": "RySequence" } ] }
        ] }
        """;

    [Fact]
    public void The_title_node_plays_the_card_fade_in_hold_fade_out_pause_and_leaves_the_index()
    {
        // The scene sets both curves to straight lines from 0 to 1, so text alpha and bar scale
        // equal the fade's progress and can be compared with plain times.
        var host = GameHost.Over(new ContentStore(ContentStore.FindShippedRoot()).With("scenes/card.json", Card)
            .With("assets/cove.json", """{ "type": "TamPuzzleDataAsset", "m_Title": "Crab Cove", "m_Index": "B0007" }"""));
        host.Load("scenes/card.json");
        host.AssertNoErrors();
        var card = host.World.Find<TamTitle>()!;
        Assert.Equal((0f, 0f, 0f), (card.m_Text!.alpha, card.m_Index!.alpha, card.m_Bar!.Transform.LocalScale.X));

        var data = host.World.Assets.Load<TamPuzzleDataAsset>("assets/cove.json")!;
        var node = Node<RySequenceNodeTitle>(host);
        node.m_Data.m_Value = data;
        node.Execute();
        // Running the node also marks the puzzle's data as available, before any frame has passed.
        Assert.True(data.m_Available);
        Assert.Equal("Crab Cove", card.m_Text.text);
        var timeline = new List<(float Seconds, float Title, float Bar, float Index)>();
        host.BeforeFrame += f => timeline.Add(((float)host.World.Time.Time, card.m_Text.alpha, card.m_Bar.Transform.LocalScale.X, card.m_Index.alpha));
        // Half a second in, the card is still fading in, which takes 1 / 0.75 = 1.33 s, so the
        // call below meets a card at work.
        host.Step(30);
        card.Execute("Another", "X0000"); // ignored while the card plays
        Assert.Equal("Crab Cove", card.m_Text.text);
        // Counts only from here, which is why the 30 frames already stepped are added back below.
        int frames = host.RunUntil(() => !node.isExecuting, 900);

        // 1.33 s in, 4 s hold, 0.5 s out, 1 s pause, 1.33 s index in.
        Assert.InRange((frames + 30) / 60f, 8.1f, 8.3f);
        // Gives the time of the first matching sample, measured from the first sample taken. First
        // throws if nothing matches, so a phase that never comes fails the test.
        float FirstAt(Func<(float Seconds, float Title, float Bar, float Index), bool> p) => timeline.First(p).Seconds - timeline[0].Seconds;
        Assert.InRange(FirstAt(s => s.Title >= 1f), 1.3f, 1.38f);
        // The two-second condition passes over the fade-in, where the title is also below 1. The
        // fade-out then starts at 1.33 + 4 = 5.33 s.
        Assert.InRange(FirstAt(s => s.Title < 1f && s.Seconds - timeline[0].Seconds > 2f), 5.3f, 5.4f);
        // The index begins after the fade-out and the pause: 5.33 + 0.5 + 1 = 6.83 s.
        Assert.InRange(FirstAt(s => s.Index > 0f), 6.8f, 6.9f);
        Assert.All(timeline, s => Assert.Equal(s.Title, s.Bar, 4));
        Assert.Equal(("B0007", 1f, 0f, false), (card.m_Index.text, card.m_Index.alpha, card.m_Text.alpha, card.isPlaying));
    }

    [Fact]
    public void Nodes_without_their_component_do_nothing_and_a_title_without_data_says_so()
    {
        // A scene with nothing but a script: finding no letterbox or title card is not an error,
        // and the nodes end at once.
        var host = GameHost.Scene("""{ "objects": [ { "name": "Script", "components": [ { "type": "RySequence" } ] } ] }""");
        var bars = Node<RySequenceNodeLetterbox>(host);
        bars.Execute();
        var title = Node<RySequenceNodeTitle>(host);
        title.Execute();
        Assert.False(bars.isExecuting || title.isExecuting);
        host.AssertNoErrors();

        // With a card present the same node gets as far as its data, which was never set, and now
        // logs an error.
        host.World.CreateObject("Card").AddComponent<TamTitle>();
        title.Execute();
        Assert.Contains("Puzzle Data not available from: Script (RySequenceNodeTitle)", host.Errors());
    }
}
