/*
 * Builds a small two-scene game over the shipped content and checks that a scripted story runs
 * from load to the following scene with no input. A timer calls RySequence.Play with "Start", the
 * entry node of that Id begins the chain, and each node's "next" names the one that follows, down
 * to the scene node. The test watches the chest and camera before each frame, then checks the
 * total time and the log. A second test executes a scene node directly, in a scene that has no
 * scene flow.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>A story scene scripted with the game's nodes, played from its load to the next scene's with no input.</summary>
public class StoryScriptTests
{
    /// <summary>
    /// The state name "Wave" is what the script's animator node passes as its Parameter, so the two
    /// must stay equal. The clip lasts one second and the state is not looped, which gives the wave
    /// its share of the expected running time.
    /// </summary>
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "Idle", "m_Loop": true }, { "m_Name": "Wave", "m_Clip": "Wave" } ] } ],
          "m_Clips": [ { "m_Name": "Wave", "m_Length": 1,
            "m_Tracks": [ { "m_Path": "Arm", "m_Property": "ROTATION", "m_Axis": [0, 0, 1], "m_Source": "SINE", "m_Amplitude": 40 } ] } ] }
        """;

    // A timer starts the script half a second in; the script takes the input, moves the camera to the chest,
    // waits for the wave, shakes the view, swaps the closed chest for the open one, gives the input back and
    // goes on to the next scene.
    private const string Story = """
        { "name": "Story", "objects": [
          { "id": "flow", "template": "templates/ui/scene-flow.json" },
          { "id": "rig", "template": "templates/ui/camera-rig.json" },
          { "id": "chestSpot", "name": "Chest Spot", "position": [3, 0, 2] },
          { "id": "hero", "name": "Hero", "components": [ { "type": "Animator", "m_Controller": "animators/story.json" } ],
            "children": [ { "name": "Arm" } ] },
          { "id": "closed", "name": "Chest" },
          { "id": "open", "name": "Open Chest" },
          { "id": "props", "name": "Props", "components": [ { "type": "TamGroup", "m_OnAwake": "before",
              "m_Groups": [ { "m_Id": "before", "m_Items": ["closed"] }, { "m_Id": "after", "m_Items": ["open"] } ] } ] },
          { "id": "starter", "name": "Starter", "components": [ { "type": "TamTimer", "m_Time": 0.5, "m_Active": true,
              "m_Event": [ { "target": "script", "call": "RySequence.Play", "arg": "Start" } ] } ] },
          { "id": "script", "name": "Script", "components": [ { "type": "RySequence", "m_Nodes": [
            { "id": "start",  "type": "RySequenceNodeEntry", "in": { "Id": "Start" }, "next": "lock" },
            { "id": "lock",   "type": "RySequenceNodeInputLock", "next": "look" },
            { "id": "look",   "type": "RySequenceNodeCamera", "in": { "Camera": "rig/camera", "Target": "chestSpot", "Smoothing": 0.3, "Threshold": 0.1 },
                              "next": "wave" },
            { "id": "wave",   "type": "RySequenceNodeAnimator", "in": { "Animator": "hero", "Parameter": "Wave", "Crossfade": 0 }, "next": "shake" },
            { "id": "shake",  "type": "RySequenceNodeCameraEffect",
                              "in": { "Camera": "rig/camera", "Curve": { "keys": [[0, 0.2], [0.4, 0]] }, "Asyncronous": false }, "next": "reveal" },
            { "id": "reveal", "type": "RySequenceNodeGroup", "in": { "Operation": "EXCLUSIVE", "Group": "props", "Wildcard": "after" }, "next": "free" },
            { "id": "free",   "type": "RySequenceNodeInputLock", "in": { "Lock": false }, "next": "onward" },
            { "id": "onward", "type": "RySequenceNodeScene" }
          ] } ] }
        ] }
        """;

    /// <summary>
    /// Carries the same scene-flow template as the story and no script, so the run comes to rest
    /// here.
    /// </summary>
    private const string Next = """{ "name": "Next", "objects": [ { "id": "flow", "template": "templates/ui/scene-flow.json" } ] }""";

    [Fact]
    public void A_story_scene_plays_its_script_and_goes_on_to_the_next_scene_by_itself()
    {
        // The added files lie over the shipped content: the templates the story uses still come
        // from the shipped root, while the build list is replaced, making story.json scene 0 and
        // next.json the one after it.
        var store = new ContentStore(ContentStore.FindShippedRoot())
            .With("build.json", """{ "scenes": ["scenes/story.json", "scenes/next.json"] }""")
            .With("scenes/story.json", Story).With("scenes/next.json", Next).With("animators/story.json", Controller);
        var host = GameHost.Over(store);
        host.Load(0);
        host.AssertNoErrors();
        // The group's m_OnAwake is "before", so right after the load only the closed chest is
        // active.
        Assert.True(host.Root("Chest").ActiveSelf);
        Assert.False(host.Root("Open Chest").ActiveSelf);

        var camera = host.World.Find<TamCamera>()!;
        bool nearChestWhenRevealed = false;
        host.BeforeFrame += _ =>
        {
            // The scene name is tested first because the chest objects exist only in Story, and
            // the handler keeps running after the change. While the open chest is active the
            // camera is checked each frame until it passes once; 0.1 is the Threshold given to the
            // camera node.
            if (host.World.Scenes.ActiveName == "Story" && host.Root("Open Chest").ActiveSelf && !nearChestWhenRevealed)
                nearChestWhenRevealed = camera.IsNearTarget(0.1f) && camera.m_TargetTransform == host.Root("Chest Spot").Transform;
        };
        // Without the camera move the parts add up to 0.5 + 1 + 0.4 + 1 = 2.9 seconds, where 0.4
        // is the last key of the shake curve. The move brings it above the lower bound of 3, and
        // the limit of 1200 frames is 20 seconds.
        int frames = host.RunUntil(() => host.World.Scenes.ActiveName == "Next", 1200);

        // Half a second before it starts, the camera move, a one-second wave, the shake and a one-second fade.
        Assert.InRange(frames / 60f, 3f, 6f);
        Assert.True(nearChestWhenRevealed);
        host.AssertNoErrors();
        // Log messages can carry rich text tags, which would defeat StartsWith, so they are
        // stripped first. "Script" is the name of the object that holds the sequence.
        var lines = host.Recorder.Entries.Select(e => RichText.Strip(e.Message)).ToList();
        Assert.Contains(lines, l => l.StartsWith("Sequence Ended: Script", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_node_without_scene_flow_says_so()
    {
        var host = GameHost.Scene("""{ "objects": [] }""");
        // The node is executed by hand, without playing the sequence, so the error can only come
        // from the node's own search for the scene flow. The message names the object and the node
        // type.
        var node = host.World.CreateObject("Script").AddComponent<Framework.RySequence>().AddNode<RySequenceNodeScene>();
        node.Execute();
        Assert.Contains("TamScene not found: Script (RySequenceNodeScene)", host.Errors());
    }
}
