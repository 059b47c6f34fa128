using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>The shipped story scenes: framed, titled, every line voiced and subtitled, and skippable.</summary>
public class StorySceneTests
{
    public static TheoryData<string> Stories()
    {
        var data = new TheoryData<string>();
        foreach (var scene in GameHost.Shipped().World.Scenes.BuildList)
            if (scene.StartsWith("scenes/story-", StringComparison.Ordinal)) data.Add(scene);
        return data;
    }

    private static HeadlessHost Open(string scene)
    {
        var host = GameHost.Shipped();
        host.World.Device.Language = "en";
        host.Load(scene);
        return host;
    }

    [Theory]
    [MemberData(nameof(Stories))]
    public void A_story_plays_by_itself_letterboxed_and_titled_with_every_line_heard_and_read(string scene)
    {
        var host = Open(scene);
        var script = host.World.Find<RySequence>()!;
        var lines = script.m_Nodes.OfType<RySequenceNodeDialog>().ToList();
        Assert.True(lines.Count >= 4, "the two talk");
        var card = host.World.Find<TamTitle>()!;
        var bars = host.World.Find<TamLetterbox>()!;
        var subtitles = host.World.Find<TamSubtitles>()!;

        var heard = new HashSet<RySequenceNodeDialog>();
        var read = new HashSet<string>();
        bool framed = false, titled = false, speakingWithoutSubtitle = false;
        host.BeforeFrame += _ =>
        {
            framed |= bars.isShowing && !bars.isPlaying;
            titled |= card.isPlaying && card.m_Text!.text.Length > 0 && card.m_Text.alpha >= 1f;
            foreach (var line in lines.Where(l => l.isExecuting))
            {
                var voice = RySequenceNodeDialog.FindVoiceSource(line.m_Character.m_Value!)!;
                if (!voice.isPlaying) continue;
                heard.Add(line);
                if (subtitles.m_Text!.text.Length == 0 && voice.time > 0.05f) speakingWithoutSubtitle = true;
                read.Add(subtitles.m_Text.text);
            }
        };
        int frames = host.RunUntil(() => host.Recorder.Entries.Any(e => e.Message.StartsWith("Sequence Ended:", StringComparison.Ordinal)), 60 * 90);

        // Lines a switch chooses among (the ending's first line, by what the player did): one of each set plays.
        var choices = script.m_Nodes.OfType<RySequenceNodeSwitchInteger>()
            .Select(sw => sw.m_Matches.Select(m => m.m_Target).Append(sw.m_Default.m_Target).OfType<RySequenceNodeDialog>().Distinct().ToList())
            .Where(set => set.Count > 1).ToList();
        Assert.True(framed && titled);
        Assert.Equal(lines.Count - choices.Sum(set => set.Count - 1), heard.Count);
        Assert.All(choices, set => Assert.Single(set, heard.Contains));
        Assert.False(speakingWithoutSubtitle, "a subtitle is up while its voice plays");
        // Every piece of every subtitle heard was on screen.
        foreach (var line in heard)
            foreach (var piece in line.m_Subtitle.m_Value!.GetLocalization().Split("<br>"))
                Assert.Contains(piece, read);
        Assert.InRange(frames / 60f, 15f, 60f);
        Assert.False(bars.isShowing);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_closing_story_ends_on_the_menus_credits_even_when_skipped()
    {
        var host = Open("scenes/story-ending.json");
        var input = ScriptedInput.Attach(host.World);
        host.StepSeconds(2f);
        input.TapKey(Key.Enter);
        host.Step(30);
        input.TapKey(Key.Enter);
        host.RunUntil(() => host.World.Scenes.ActiveName == "Menu", 300);
        host.Step();
        Assert.Equal(TamMenu.Viewpoint.CREDITS, host.World.Find<TamMenu>()!.m_Viewpoint);
        host.AssertNoErrors();
    }

    [Fact]
    public void Two_presses_skip_the_opening_story_in_the_middle_of_a_line()
    {
        var host = Open("scenes/story-opening.json");
        var input = ScriptedInput.Attach(host.World);
        var lines = host.World.Find<RySequence>()!.m_Nodes.OfType<RySequenceNodeDialog>().ToList();
        host.RunUntil(() => lines[1].isExecuting, 60 * 30);
        host.Step(30);
        string story = host.World.Scenes.ActiveName;
        input.TapKey(Key.Enter);
        host.Step(30);
        input.TapKey(Key.Enter);
        int frames = host.RunUntil(() => host.World.Scenes.ActiveName != story, 300);
        Assert.InRange(frames / 60f, 0.2f, 1.6f); // the press, then the fade
        host.AssertNoErrors();
    }
}
