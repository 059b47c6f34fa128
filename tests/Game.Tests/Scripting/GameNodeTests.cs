/*
 * Checks sequence nodes that act on other game components: each test builds a small headless
 * scene, points a node at its component, executes it and reads the component's state back. Most
 * tests call Execute directly, through helpers such as Run and Interpolate. Two of the camera
 * tests play a linked sequence instead, to see whether the node holds it up. The input lock and
 * camera tests take their scene from PuzzleRig, the others write theirs inline. Effects that need
 * time are observed by stepping frames, and the timer tests choose their own frame length to keep
 * the sums simple.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game.Tests.Input;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>The timer, group, mirror, input-lock, camera and achievement nodes and the components they drive.</summary>
public class GameNodeTests
{
    private const string Counter = """{ "type": "RyIntegerAsset" }""";

    /// <summary>
    /// Uses the sequence already in the scene or creates one. The new object has to be called
    /// Script, because the tests for missing inputs look for that name in the error text.
    /// </summary>
    private static T Node<T>(HeadlessHost host) where T : RySequenceNode
    {
        var script = host.World.Find<RySequence>() ?? host.World.CreateObject("Script").AddComponent<RySequence>();
        return script.AddNode<T>();
    }

    // ---- timer ----

    /// <summary>A timer of 2 s (active or not, looping or not) whose event counts its firings in assets/fired.json.</summary>
    private static (HeadlessHost Host, TamTimer Timer, RyIntegerAsset Fired) Timer(bool active, bool loop = false, float time = 2f)
    {
        // Double braces insert values, so that single braces can stay as JSON. The flags are
        // written out by hand because a C# bool would print as True or False, which JSON does not
        // accept.
        var host = GameHost.Scene($$"""
            { "objects": [ { "id": "timer", "name": "Timer", "components": [ { "type": "TamTimer",
                "m_Time": {{time}}, "m_Active": {{(active ? "true" : "false")}}, "m_Loop": {{(loop ? "true" : "false")}},
                "m_Event": [ { "asset": "assets/fired.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ] } ] }
            """, ("assets/fired.json", Counter));
        host.AssertNoErrors();
        var fired = host.World.Assets.Load<RyIntegerAsset>("assets/fired.json")!;
        fired.Set(0);
        // Lifts the limit on a single frame's time above the 2.5 s frame used in the looping test,
        // which could otherwise be cut short.
        host.World.Time.MaximumDeltaTime = 3f;
        return (host, host.World.Find<TamTimer>()!, fired);
    }

    /// <summary>
    /// Applies one operation through a node of its own. It acts on the timer at once, while any
    /// counting down or firing it leads to comes with the next frame.
    /// </summary>
    private static void Run(HeadlessHost host, TamTimer timer, RySequenceNodeTimer.Operation operation, float parameter = 0f)
    {
        var node = Node<RySequenceNodeTimer>(host);
        node.m_Timer.m_Value = timer;
        node.m_Operation.m_Value = operation;
        node.m_Parameter.m_Value = parameter;
        node.Execute();
    }

    [Theory]
    // active, operation, parameter, then after one frame: fired, active, time left (−1: not checked)
    [InlineData(true, RySequenceNodeTimer.Operation.SET, 0f, 1, false, -1f)]
    [InlineData(false, RySequenceNodeTimer.Operation.SET, 0f, 0, false, 0f)]
    [InlineData(true, RySequenceNodeTimer.Operation.END, 0f, 1, false, -1f)]
    [InlineData(false, RySequenceNodeTimer.Operation.END, 0f, 0, false, 0.00001f)]
    [InlineData(false, RySequenceNodeTimer.Operation.RESTART, 0f, 0, true, 1.5f)]
    [InlineData(true, RySequenceNodeTimer.Operation.PAUSE, 0f, 0, false, 2f)]
    [InlineData(true, RySequenceNodeTimer.Operation.CANCEL, 0f, 0, false, 2f)]
    [InlineData(true, RySequenceNodeTimer.Operation.OFFSET, -1.75f, 1, false, -1f)]
    [InlineData(false, RySequenceNodeTimer.Operation.RESUME, 0f, 0, true, 1.5f)]
    public void Timer_operations(bool active, RySequenceNodeTimer.Operation operation, float parameter, int fired, bool activeAfter, float timeAfter)
    {
        var (host, timer, count) = Timer(active);
        // A frame of half a second makes the table easy to check. RESTART gives 2 - 0.5 = 1.5 s
        // left; OFFSET by -1.75 leaves 0.25 s, which this one frame uses up, so the timer fires;
        // PAUSE leaves the 2 s untouched.
        host.FrameTime = 0.5f;
        Run(host, timer, operation, parameter);
        host.Step();
        Assert.Equal(fired, count.Get());
        Assert.Equal(activeAfter, timer.m_Active);
        // Five decimals are just enough to tell the 0.00001 that END leaves on an inactive timer
        // from the 0 left by SET.
        if (timeAfter >= 0f) Assert.Equal(timeAfter, timer.m_Time, 5);
    }

    [Fact]
    public void A_run_out_timer_does_not_resume_and_a_looping_one_starts_again_from_its_full_time()
    {
        var (host, timer, fired) = Timer(active: true);
        host.FrameTime = 0.5f;
        // Four frames of 0.5 s use up exactly the two seconds, so the timer has fired once and
        // stopped.
        host.Step(4);
        Assert.Equal(1, fired.Get());
        // The table shows RESUME starting an inactive timer that has time left; with none left it
        // must stay off.
        Run(host, timer, RySequenceNodeTimer.Operation.RESUME);
        Assert.False(timer.m_Active);

        var (loopHost, looping, loopFired) = Timer(active: true, loop: true);
        // One frame longer than the whole period runs past the end by half a second. The event
        // fires once, and the next round starts at 2 s, not 1.5.
        loopHost.FrameTime = 2.5f;
        loopHost.Step();
        Assert.Equal(1, loopFired.Get());
        Assert.True(looping.m_Active);
        Assert.Equal(2f, looping.m_Time); // the half second over is dropped
    }

    [Fact]
    public void A_timer_created_without_time_is_not_active()
    {
        // The scene asks for an active timer with no time on it. It must turn itself off without
        // firing, so an unset timer does not set off its event at the start.
        var (host, timer, fired) = Timer(active: true, time: 0f);
        host.Step(3);
        Assert.False(timer.m_Active);
        Assert.Equal(0, fired.Get());
    }

    // ---- group ----

    private static HeadlessHost Groups(string onAwake) => GameHost.Scene($$"""
        { "objects": [
          { "id": "a", "name": "A" }, { "id": "b", "name": "B" }, { "id": "c", "name": "C" },
          { "id": "groups", "name": "Groups", "components": [ { "type": "TamGroup", "m_OnAwake": "{{onAwake}}", "m_Groups": [
              { "m_Id": "open", "m_Items": ["a", "b"] },
              { "m_Id": "closed", "m_Items": ["b", "c"] } ] } ] } ] }
        """);

    /// <summary>
    /// Joins the names in the fixed order A, B, C, so the expected strings do not depend on the
    /// order in which objects were switched.
    /// </summary>
    private static string Active(HeadlessHost host) =>
        string.Concat(new[] { "A", "B", "C" }.Where(n => host.Root(n).ActiveSelf));

    [Theory]
    [InlineData("", RySequenceNodeGroup.Operation.EXCLUSIVE, "open", "A")]  // B is listed again, last, by "closed"
    [InlineData("", RySequenceNodeGroup.Operation.EXCLUSIVE, "closed", "BC")]
    [InlineData("open", RySequenceNodeGroup.Operation.EXCLUSIVE, "nothing", "")]
    [InlineData("open", RySequenceNodeGroup.Operation.EXCLUSIVE, "Open", "")]  // ids are compared exactly
    [InlineData("", RySequenceNodeGroup.Operation.ACTIVATE, "closed", "BC")]
    [InlineData("open", RySequenceNodeGroup.Operation.DEACTIVATE, "open", "")]
    [InlineData("closed", RySequenceNodeGroup.Operation.ACTIVATE, "open", "ABC")]
    public void Group_operations(string onAwake, RySequenceNodeGroup.Operation operation, string wildcard, string active)
    {
        // The awake id sets the starting state and the node then changes it. Starting from
        // "closed", B and C are on, and activating "open" adds A and B, giving ABC. EXCLUSIVE goes
        // through all groups in order, so an id that matches none of them switches everything off.
        var host = Groups(onAwake);
        var node = Node<RySequenceNodeGroup>(host);
        node.m_Group.m_Value = host.World.Find<TamGroup>();
        node.m_Operation.m_Value = operation;
        node.m_Wildcard.m_Value = wildcard;
        node.Execute();
        Assert.Equal(active, Active(host));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_group_shows_its_awake_group_when_it_is_created_and_the_last_listing_wins()
    {
        // B is in both groups: "open" shows it, then "closed" hides it.
        Assert.Equal("A", Active(Groups("open")));
        // Here "open" comes first and hides A and B, then "closed" shows B and C, so B ends up
        // visible.
        Assert.Equal("BC", Active(Groups("closed")));
    }

    // ---- transform mirror ----

    private static HeadlessHost Mirror(bool withChild = true) => GameHost.Scene($$"""
        { "objects": [
          { "id": "ghost", "name": "Ghost", "position": [4, 0, 0], "components": [ { "type": "BoxCollider" } ] },
          { "id": "mirror", "name": "Mirror", "position": [0, 2, 0], "scale": 2,
            "components": [ { "type": "TamTransformMirror", "m_Child": {{(withChild ? "\"assets/ghost.json\"" : "null")}} } ] },
          { "id": "publish", "name": "Publish", "components": [ { "type": "RyComponentRegistrar", "m_Variable": "assets/ghost.json", "m_Component": "ghost" } ] }
        ] }
        """, ("assets/ghost.json", """{ "type": "RyComponentAsset", "m_ExpectedTypeName": "Tamtiles.Engine.BoxCollider" }"""));

    /// <summary>
    /// Leaves m_Operation at its default, which blends over time; the test of JUMP sets the
    /// operation itself. The target is the blend to reach and the speed is how much of it is gained
    /// per second.
    /// </summary>
    private static RySequenceNodeTransformMirror Interpolate(HeadlessHost host, float target, float speed)
    {
        var node = Node<RySequenceNodeTransformMirror>(host);
        node.m_Mirror.m_Value = host.World.Find<TamTransformMirror>();
        node.m_Target.m_Value = target;
        node.m_Speed.m_Value = speed;
        node.Execute();
        return node;
    }

    [Fact]
    public void An_interpolating_mirror_node_waits_a_second_for_a_blend_of_one_at_speed_one_then_holds_the_child_on_the_mirror()
    {
        var host = Mirror();
        // The mirror knows its child through assets/ghost.json, which the registrar in the scene
        // fills with the ghost's collider, so a step comes before the node is used.
        host.Step();
        host.AssertNoErrors();
        var node = Interpolate(host, 1f, 1f);
        var ghost = host.Root("Ghost").Transform;
        // One frame at speed 1 gives a blend of about 1/60, which moves the ghost from x = 4 to
        // roughly 3.93.
        host.Step();
        // A small blend pulls the child a small fraction of the way.
        Assert.InRange(ghost.Position.X, 3.8f, 3.99f);
        // About 0.82 s have passed after this, short of the full second, so the node still waits.
        // The next 0.3 s take it past the end.
        host.StepSeconds(0.8f);
        Assert.True(node.isExecuting);
        host.StepSeconds(0.3f);
        Assert.False(node.isExecuting);
        Assert.Equal(1f, host.World.Find<TamTransformMirror>()!.lerp);
        host.Step();
        // At a blend of 1 the child takes over the mirror's position and also its scale of 2, not
        // just a point on the way there.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), ghost.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), ghost.LocalScale) < 1e-4f);
    }

    [Fact]
    public void A_mirror_without_a_child_never_blends_so_its_node_waits_until_stopped_and_jump_acts_at_once()
    {
        var host = Mirror(withChild: false);
        host.Step();
        var node = Interpolate(host, 1f, 1f);
        // With a child the blend would be done after one second. After three the node still waits,
        // so Stop is needed to end it.
        host.StepSeconds(3f);
        Assert.True(node.isExecuting);
        node.Stop();
        Assert.False(node.isExecuting);

        node.m_Operation.m_Value = RySequenceNodeTransformMirror.Operation.JUMP;
        node.m_Target.m_Value = 0.5f;
        node.Execute();
        var mirror = host.World.Find<TamTransformMirror>()!;
        // JUMP sets the current blend and the target together, so no blending is left to do and
        // the node ends at once, even without a child.
        Assert.Equal((0.5f, 0.5f), (mirror.lerp, mirror.target));
        Assert.False(node.isExecuting);
    }

    // ---- input lock ----

    [Fact]
    public void Input_locks_nest_two_locks_and_one_unlock_leave_the_input_locked()
    {
        var rig = PuzzleRig.Create(new[] { "TTE" });
        void Lock(bool on)
        {
            // Each call uses a new node, so the nesting cannot be kept in a node; it lives in the
            // rig's shared lock count.
            var node = Node<RySequenceNodeInputLock>(rig.Host);
            node.m_Lock.m_Value = on;
            node.Execute();
        }
        Lock(true);
        Lock(true);
        Lock(false);
        // Two locks and one unlock leave a count of 1, and any count above zero has to keep the
        // tap below from moving the map.
        Assert.Equal(1, rig.Lock.Get());
        rig.Tap(1, 0);
        Assert.False(rig.Map.isMoving);
        Lock(false);
        Assert.Equal(0, rig.Lock.Get());
    }

    [Fact]
    public void An_input_lock_in_a_scene_without_touch_input_does_nothing()
    {
        var host = GameHost.Scene("""{ "objects": [] }""");
        // The scene has no touch input to lock, and the node is expected to pass over that without
        // logging an error.
        Node<RySequenceNodeInputLock>(host).Execute();
        host.AssertNoErrors();
    }

    // ---- camera ----

    private static (PuzzleRig Rig, RySequenceNodeCamera Node) CameraMove(bool async)
    {
        // The extra object ends in a comma because it is placed into the rig's own list of
        // objects, ahead of others.
        var rig = PuzzleRig.Create(new[] { "TTTTT", "TTETT", "TTTTT" }, extraObjects: """{ "id": "spot", "name": "Spot", "position": [4, 0, 2] },""");
        var node = Node<RySequenceNodeCamera>(rig.Host);
        node.m_Camera.m_Value = rig.Rig;
        node.m_Target.m_Value = rig.Host.Root("Spot").Transform;
        node.m_Smoothing.m_Value = 0.3f;
        node.m_Threshold.m_Value = 0.05f;
        node.m_Asyncronous.m_Value = async;
        return (rig, node);
    }

    [Fact]
    public void A_camera_node_holds_the_play_until_the_view_has_come_near_its_target()
    {
        var (rig, node) = CameraMove(async: false);
        var seq = node.m_Parent!;
        var entry = seq.AddNode<RySequenceNodeEntry>();
        entry.m_Out.Link(node);
        seq.Play("");
        Assert.True(seq.isPlaying);
        // The target is handed to the camera rig during Play, before any frame has run.
        Assert.Equal(rig.Host.Root("Spot").Transform, rig.Rig.m_TargetTransform);
        int frames = rig.Host.RunUntil(() => !seq.isPlaying, 600);
        // More than ten frames shows that the camera travels to the target instead of jumping
        // there. The check after it uses the same 0.05 that the node was given as its threshold.
        Assert.True(frames > 10);
        Assert.True(rig.Rig.IsNearTarget(0.05f));
    }

    [Fact]
    public void An_asynchronous_camera_node_lets_the_play_go_on_while_the_camera_moves()
    {
        var (rig, node) = CameraMove(async: true);
        var seq = node.m_Parent!;
        var entry = seq.AddNode<RySequenceNodeEntry>();
        entry.m_Out.Link(node);
        var view = rig.Rig.m_Viewpoint!;
        var before = view.Position;
        seq.Play("");
        // Nothing is linked after the camera node, so the sequence is over as soon as the node
        // stops holding it, although the node itself still executes until the camera arrives.
        Assert.False(seq.isPlaying);
        Assert.True(node.isExecuting);
        rig.Host.Step(10);
        Assert.True(Vector3.Distance(before, view.Position) > 0.5f);
        rig.Host.RunUntil(() => !node.isExecuting, 600);
    }

    [Fact]
    public void A_camera_node_with_move_anchor_puts_the_anchor_over_the_target()
    {
        var (rig, node) = CameraMove(async: true);
        node.m_Anchor.m_Value = true;
        node.Execute();
        // The anchor moves within Execute, with no frame needed. The comparison covers X and Z and
        // leaves the height open.
        var anchor = rig.Rig.m_Anchor!.Position;
        Assert.Equal((4f, 2f), (anchor.X, anchor.Z));
    }

    [Fact]
    public void A_camera_effect_plays_its_curve_out_and_a_curve_of_one_key_does_nothing()
    {
        var (rig, _) = CameraMove(async: true);
        var effect = Node<RySequenceNodeCameraEffect>(rig.Host);
        effect.m_Camera.m_Value = rig.Rig;
        effect.m_Operation.m_Value = RySequenceNodeCameraEffect.Operation.FLASH;
        effect.m_Color.m_Value = new Color(1f, 0f, 0f, 1f);
        // A curve with a single key has no length, so there is nothing to play: the node neither
        // waits nor starts a flash.
        effect.m_Curve.m_Value = new AnimationCurve(new Keyframe(0f, 1f));
        effect.Execute();
        Assert.False(effect.isExecuting);
        Assert.False(rig.Rig.IsFlashing());

        effect.m_Curve.m_Value = AnimationCurve.Linear(0f, 1f, 0.5f, 0f);
        effect.Execute();
        Assert.True(effect.isExecuting);
        // The node reports itself as asynchronous without any flag being set, so an effect does
        // not hold up its sequence.
        Assert.True(effect.IsAsyncronous());
        Assert.Equal(new Color(1f, 0f, 0f, 1f), rig.Rig.m_FlashTint);
        int frames = rig.Host.RunUntil(() => !effect.isExecuting, 120);
        Assert.InRange(frames, 29, 32); // half a second at 60 frames a second

        effect.m_Operation.m_Value = RySequenceNodeCameraEffect.Operation.RUMBLE;
        // Reuses the half-second curve for a rumble. Stop ends the node's own wait and leaves the
        // effect on the camera rig running.
        effect.Execute();
        Assert.True(rig.Rig.IsRumbling());
        effect.Stop(); // the wait ends, the rumble plays out
        Assert.True(rig.Rig.IsRumbling());
    }

    // ---- missing inputs ----

    [Fact]
    public void Nodes_without_their_component_say_which_and_do_nothing()
    {
        var host = GameHost.Scene("""{ "objects": [] }""");
        Node<RySequenceNodeCamera>(host).Execute();
        Node<RySequenceNodeCameraEffect>(host).Execute();
        Node<RySequenceNodeGroup>(host).Execute();
        Node<RySequenceNodeTimer>(host).Execute();
        Node<RySequenceNodeTransformMirror>(host).Execute();
        Node<RySequenceNodeAchievement>(host).Execute();
        var errors = host.Errors();
        // Five names cover six nodes, because both camera nodes report a missing Camera. The text
        // stops before the rest of the node type so that one pattern fits them all.
        foreach (var what in new[] { "Camera", "Group", "Timer", "TransformMirror", "Achievement" })
            Assert.Contains($"{what} not available from: Script (RySequenceNode", errors);
        // One error for each node run above: a node must stop at its first missing input instead
        // of carrying on and logging more.
        Assert.Equal(6, host.Recorder.Errors.Count());
    }

    [Fact]
    public void The_achievement_node_completes_its_achievement()
    {
        var host = GameHost.Scene("""{ "objects": [ { "name": "Achievements", "components": [ { "type": "TamAchievementManager" } ] } ] }""",
            ("assets/achievement.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "first_crab", "m_Title": "First crab" }"""));
        host.Step(2); // the manager signs in
        var node = Node<RySequenceNodeAchievement>(host);
        node.m_Achievement.m_Value = host.World.Assets.Load<TamAchievementAsset>("assets/achievement.json");
        node.Execute();
        host.Step();
        // Progress is kept as a percentage under the achievement's id, so 100 means completed.
        Assert.Equal(100.0, ((LocalGamesService)LocalGamesService.Of(host.World)).GetProgress("first_crab"));
    }
}
