/*
 * Plays the shipped story scenes from start to end without a window and watches them frame by
 * frame. Open loads a scene whose sequence starts by itself; handlers on BeforeFrame then collect
 * what was heard, read and moved, and the checks come after the run. The end of a story is
 * recognised by a "Sequence Ended:" entry in the log, so the full runs depend on that wording. The
 * last two tests press keys partway to check skipping.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>
/// The shipped story scenes: framed, titled, every line voiced and subtitled, skippable, and staged: the
/// camera moves from shot to shot, the characters walk and gesture, and each runs half a minute to a minute.
/// </summary>
public class StorySceneTests
{
    /// <summary>
    /// Takes the scenes from the game's build list, so a new scene whose path starts with
    /// "scenes/story-" is tested by both theories without a change here.
    /// </summary>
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

        // Both sets ignore repeats: a line or a text seen in many frames counts once.
        var heard = new HashSet<RySequenceNodeDialog>();
        var read = new HashSet<string>();
        bool framed = false, titled = false, speakingWithoutSubtitle = false;
        host.BeforeFrame += _ =>
        {
            // The flags are only ever raised, so one frame with the bars fully in, and one with a
            // full title, is enough.
            framed |= bars.isShowing && !bars.isPlaying;
            titled |= card.isPlaying && card.m_Text!.text.Length > 0 && card.m_Text.alpha >= 1f;
            foreach (var line in lines.Where(l => l.isExecuting))
            {
                var voice = RySequenceNodeDialog.FindVoiceSource(line.m_Character.m_Value!)!;
                // A line also executes during its wait and hold, when there is no voice and a
                // subtitle is not demanded.
                if (!voice.isPlaying) continue;
                heard.Add(line);
                // The first 0.05 s of a voice, three frames, are allowed to pass before its text
                // must be up.
                if (subtitles.m_Text!.text.Length == 0 && voice.time > 0.05f) speakingWithoutSubtitle = true;
                // Keeps the exact text on screen. It is later compared with each piece between
                // breaks, so a subtitle of several pieces must be shown one piece at a time to
                // pass.
                read.Add(subtitles.m_Text.text);
            }
        };
        int frames = host.RunUntil(() => host.Recorder.Entries.Any(e => e.Message.StartsWith("Sequence Ended:", StringComparison.Ordinal)), 60 * 90);

        // Lines a switch chooses among (the ending's first line, by what the player did): one of each set plays.
        var choices = script.m_Nodes.OfType<RySequenceNodeSwitchInteger>()
            .Select(sw => sw.m_Matches.Select(m => m.m_Target).Append(sw.m_Default.m_Target).OfType<RySequenceNodeDialog>().Distinct().ToList())
            .Where(set => set.Count > 1).ToList();
        Assert.True(framed && titled);
        // Only one line of each set can play, so every set takes its size less one off the total:
        // ten lines with one set of three leave eight to be heard.
        Assert.Equal(lines.Count - choices.Sum(set => set.Count - 1), heard.Count);
        Assert.All(choices, set => Assert.Single(set, heard.Contains));
        Assert.False(speakingWithoutSubtitle, "a subtitle is up while its voice plays");
        // Every piece of every subtitle heard was on screen.
        foreach (var line in heard)
            foreach (var piece in line.m_Subtitle.m_Value!.GetLocalization().Split("<br>"))
                Assert.Contains(piece, read);
        Assert.InRange(frames / 60f, 30f, 60f);
        Assert.False(bars.isShowing);
        host.AssertNoErrors();
    }

    /// <summary>Where the camera came to rest for a while, in the order of the story.</summary>
    private static List<(Vector3 At, Quaternion Turn)> Shots(List<(Vector3 At, Quaternion Turn)> poses)
    {
        // Goes through one pose a frame and adds a shot when the camera has rested somewhere other
        // than at the last shot.
        var shots = new List<(Vector3 At, Quaternion Turn)>();
        // Thirty frames, half a second. The loop starts there so that a pose that far back exists;
        // a shorter list gives no shots.
        const int still = 30;
        for (int i = still; i < poses.Count; i++)
        {
            var (at, turn) = poses[i];
            // Compares the two ends of the half second only, so a drift of up to 1 cm and half a
            // degree still counts as rest.
            if (Vector3.Distance(poses[i - still].At, at) > 0.01f || Rotations.Angle(poses[i - still].Turn, turn) > 0.5f) continue;
            // Later frames of the same rest fall within these limits and are dropped. Only the
            // last shot is compared, so going from A to B and back to A counts as three.
            if (shots.Count > 0 && Vector3.Distance(shots[^1].At, at) < 0.3f && Rotations.Angle(shots[^1].Turn, turn) < 8f) continue;
            shots.Add((at, turn));
        }
        return shots;
    }

    [Theory]
    [MemberData(nameof(Stories))]
    public void A_story_is_staged_the_camera_moves_between_shots_and_the_two_walk_and_gesture(string scene)
    {
        var host = Open(scene);
        // Decoration (a flock pecking about the square) is scenery: only the cast must act.
        var characters = host.World.FindAll<TamCharacter>().Where(c => !c.isDecoration).ToList();
        Assert.True(characters.Count >= 2, "two meet");
        var start = characters.ToDictionary(c => c, c => c.Transform.Position);
        var walked = characters.ToDictionary(c => c, _ => 0f);
        var gestures = characters.ToDictionary(c => c, _ => new HashSet<string>(StringComparer.Ordinal));
        var poses = new List<(Vector3 At, Quaternion Turn)>();
        float moving = 0f;
        host.BeforeFrame += _ =>
        {
            var camera = Camera.Main(host.World);
            if (camera is not null)
            {
                var at = camera.Transform.Position;
                // Adds up the time of frames in which the camera's position changed; turning on
                // the spot does not count.
                if (poses.Count > 0 && Vector3.Distance(poses[^1].At, at) > 1e-4f) moving += host.World.Time.DeltaTime;
                poses.Add((at, camera.Transform.Rotation));
            }
            foreach (var c in characters)
            {
                // Keeps the greatest distance from the starting point, not the length of the path,
                // so a character who walks away and returns still counts as having walked.
                walked[c] = MathF.Max(walked[c], Vector3.Distance(start[c], c.Transform.Position));
                if (c.m_Animator is not { } animator) continue;
                for (int layer = 0; layer < animator.layerCount; layer++)
                {
                    string state = animator.GetCurrentAnimatorStateInfo(layer).name;
                    // A gesture is a state other than the layer's default and the three names of
                    // standing and walking. The set holds names, so repeating one gesture does not
                    // reach the two required below.
                    if (state.Length > 0 && state != animator.GetLayerDefaultState(layer) && state is not ("Idle" or "Locomotion" or "Walk")) gestures[c].Add(state);
                }
            }
        };
        host.RunUntil(() => host.Recorder.Entries.Any(e => e.Message.StartsWith("Sequence Ended:", StringComparison.Ordinal)), 60 * 90);

        var shots = Shots(poses);
        Assert.True(shots.Count >= 5, $"the camera rests in {shots.Count} shots");
        Assert.True(moving >= 6f, $"the camera moves between its shots ({moving:0.0} s of moves)");
        foreach (var c in characters)
        {
            Assert.True(walked[c] >= 1f, $"{c.Object.Name} walks ({walked[c]:0.00} m)");
            Assert.True(gestures[c].Count >= 2, $"{c.Object.Name} gestures ({string.Join(", ", gestures[c])})");
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void The_closing_story_ends_on_the_menus_credits_even_when_skipped()
    {
        var host = Open("scenes/story-ending.json");
        var input = ScriptedInput.Attach(host.World);
        // Lets the story get under way before the first key.
        host.StepSeconds(2f);
        input.TapKey(Key.Enter);
        // Skipping takes two separate presses; half a second passes between them.
        host.Step(30);
        input.TapKey(Key.Enter);
        host.RunUntil(() => host.World.Scenes.ActiveName == "Menu", 300);
        // One frame more after the menu scene becomes active, before its viewpoint is read.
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
        // Waits for the second dialog node in the script's list, then half a second more, so that
        // the presses fall inside a line.
        host.RunUntil(() => lines[1].isExecuting, 60 * 30);
        host.Step(30);
        // Kept before the presses, as leaving the story is seen by the active scene's name
        // changing.
        string story = host.World.Scenes.ActiveName;
        input.TapKey(Key.Enter);
        host.Step(30);
        input.TapKey(Key.Enter);
        // The count starts at the second press, so the half second between the presses is not part
        // of it.
        int frames = host.RunUntil(() => host.World.Scenes.ActiveName != story, 300);
        Assert.InRange(frames / 60f, 0.2f, 1.6f); // the press, then the fade
        host.AssertNoErrors();
    }
}
