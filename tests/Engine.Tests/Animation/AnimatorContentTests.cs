/*
 * Loads animator controllers from JSON and checks what a running animator makes of them: clips
 * inline or in their own files, a controller built on another, broken pieces, and the shipped
 * walker. The tests hand edited controller text to Rig.Host, or build a host themselves where its
 * fixed scene does not fit, then step frames and read back the pose, the journal or the error
 * lines. A frame lasts 1/16 s, so four steps make a quarter of a second. Expected positions are a
 * part's rest position from the scene plus the clip's offset at that moment.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

public class AnimatorContentTests
{
    [Fact]
    public void A_controller_loads_from_json_with_clips_inline_and_in_their_own_files()
    {
        // The clip file holds a comment and a trailing comma on purpose: the empty error list
        // further down shows that the content reader accepts both.
        var wave = """
            // A clip file is named after its file.
            { "type": "AnimationClipAsset", "m_Length": 0.5,
              "m_Tracks": [ { "m_Path": "ArmL", "m_Property": "POSITION", "m_Axis": [1, 0, 0], "m_Source": "RAMP", "m_Amplitude": 1 } ],
              "m_Events": [ { "m_Time": 0.25, "m_Function": "Ping" } ], }
            """;
        // Replace matches the text of the Empty state exactly. If that text changes in Rig.States,
        // nothing is replaced, no error is raised here, and the test fails only when it looks for
        // Wave.
        var states = Rig.States.Replace("""{ "m_Name": "Empty" }""", """{ "m_Name": "Wave", "m_Clip": "animators/clips/wave.json", "m_Loop": true }""");
        var host = Rig.Host(Rig.Controller(states: states), """, { "type": "AnimEventReceiver" }""", more: ("animators/clips/wave.json", wave));
        var a = host.Anim();
        var c = a.controller!;
        Assert.Empty(host.ErrorLines());
        Assert.Equal(new[] { "Idle", "Once", "Fast", "Walk", "Wave" }, c.layers[0].states.Select(s => s.name));
        Assert.True(c.HasState(0, "Wave"));
        Assert.True(c.HasParameter("Go", AnimatorParameterType.TRIGGER));
        Assert.False(c.HasParameter("Go", AnimatorParameterType.BOOL));
        // Loading the same path again must give the very instance the animator holds, so a
        // controller is shared and not parsed anew for a second user.
        Assert.Same(c, host.World.Assets.Load<AnimatorController>("animators/test.json"));

        // The ramp runs from 0 to 1 along X over 0.5 s. Four frames are 0.25 s, so it has reached
        // 0.5, which added to ArmL's rest position of -0.5 gives 0. The clip's event has fired
        // exactly once by then.
        a.Play("Wave", 0, 0f);
        host.Step(4); // a quarter of a second: half the clip
        Assert.Equal(-0.5f + 0.5f, host.Part("ArmL").LocalPosition.X, 4);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).length);
        Assert.Equal(new[] { "r:Ping" }, host.Journal());
    }

    [Fact]
    public void A_controller_built_on_a_base_plays_the_base_and_its_own_layers_parameters_and_clips()
    {
        // The base is the rig's controller; the porter adds a bool, an additive layer driven by it, replaces the
        // clip Bob (a taller bob) and keeps everything else.
        var porter = """
            { "type": "AnimatorController", "m_Base": "animators/test.json",
              "m_Parameters": [ { "m_Name": "Carry", "m_Type": "BOOL" } ],
              "m_Layers": [ { "m_Name": "Arms", "m_Blending": "ADDITIVE", "m_DefaultState": "Down", "m_States": [
                  { "m_Name": "Down" },
                  { "m_Name": "Up", "m_Clip": "Raise", "m_Loop": true } ],
                "m_AnyState": [ { "m_To": "Up", "m_Duration": 0, "m_Conditions": [ { "m_Parameter": "Carry", "m_Mode": "IF" } ] } ] } ],
              "m_Clips": [ { "m_Name": "Raise", "m_Length": 1, "m_Tracks": [ { "m_Path": "ArmL", "m_Property": "POSITION", "m_Axis": [0, 1, 0], "m_Source": "RAMP", "m_Offset": 0.5 } ] },
                           { "m_Name": "Bob", "m_Length": 1, "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 3 } ] } ] }
            """;
        // Rig.Scene names animators/test.json as the hero's controller, so the path is swapped to
        // make the hero play the derived controller. The base keeps its own path, where m_Base
        // finds it and where the last assertion loads it.
        var scene = Rig.Scene().Replace("animators/test.json", "animators/porter.json");
        var store = new ContentStore();
        store.With("animators/test.json", Rig.Controller()).With("animators/porter.json", porter).With("scenes/rig.json", scene);
        var host = new HeadlessHost(store, frameTime: Rig.Frame, assemblies: typeof(Rig).Assembly);
        host.World.SetService(new List<string>());
        host.Load("scenes/rig.json");
        var a = host.Anim();
        var c = a.controller!;
        Assert.Empty(host.ErrorLines());
        // The base's layers and parameters come first and the derived ones are appended, so layer
        // 0 is still Base and Arms is layer 1, the index used below. Count keeps the default of 3
        // that the base gives it.
        Assert.Equal(new[] { "Base", "Arms" }, c.layers.Select(l => l.name));
        Assert.Equal(new[] { "Speed", "Count", "Open", "Go", "Carry" }, c.parameters.Select(p => p.name));
        Assert.Equal(3, a.GetInteger("Count"));
        // At 0.25 s of a 1 s sine the wave is at its peak, so Body stands at its rest height 1
        // plus the amplitude 3. The base's own Bob, with amplitude 1, would give 2.
        host.Step(4); // a quarter of Bob: the taller bob is the porter's own
        Assert.Equal(1f + 3f, host.Part("Body").LocalPosition.Y, 3);
        // Carry takes the any-state transition to Up, whose duration of 0 leaves no blend to wait
        // for. Raise sets an offset of 0.5 and no amplitude, so ArmL is expected at 1 + 0.5
        // wherever the ramp has got to.
        a.SetBool("Carry", true);
        host.Step(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Up"));
        Assert.Equal(1f + 0.5f, host.Part("ArmL").LocalPosition.Y, 2);
        // The base itself is unchanged for those who play it.
        Assert.Equal(new[] { "Base" }, host.World.Assets.Load<AnimatorController>("animators/test.json")!.layers.Select(l => l.name));
    }

    /// <summary>
    /// The scene's controller names b.json as its base, and b.json names the scene's controller.
    /// Following m_Base has to end with an error instead of going round for good. The test accepts
    /// state A or state B, so it does not fix at which end of the loop the chain is cut.
    /// </summary>
    [Fact]
    public void A_controller_whose_bases_lead_back_to_itself_is_told_and_plays_its_own()
    {
        var a = """{ "type": "AnimatorController", "m_Base": "animators/b.json", "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "A" } ] } ] }""";
        var b = """{ "type": "AnimatorController", "m_Base": "animators/test.json", "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "B" } ] } ] }""";
        var host = Rig.Host(a, more: ("animators/b.json", b));
        Assert.Contains(host.ErrorLines(), e => e.Contains("leads back to itself"));
        Assert.True(host.Anim().controller!.HasState(0, "A") || host.Anim().controller!.HasState(0, "B"));
    }

    /// <summary>
    /// Pairs a broken version of Rig.States with a fragment of the error it must cause. The edits
    /// rely on exact text, and Replace changes all matches: the clip name Lift is altered both in
    /// Once and in Walk's blend. The first Idle entry stays intact in these rows, because the test
    /// plays it afterwards.
    /// </summary>
    public static TheoryData<string, string> BadPieces => new()
    {
        { Rig.States.Replace("\"Fast\"", "\"Idle\""), "state 'Idle': the name is used twice" },
        { Rig.States.Replace("\"m_Clip\": \"Lift\"", "\"m_Clip\": \"Lfit\""), "no clip is called 'Lfit'" },
        { Rig.States.Replace("\"m_Clip\": \"Lift\"", "\"m_Clip\": \"animators/missing.json\""), "the clip file 'animators/missing.json' cannot be loaded" },
        { Rig.States.Replace("{ \"m_Name\": \"Empty\" }", """{ "m_Name": "Empty", "m_Transitions": [ { "m_To": "Nowhere", "m_HasExitTime": true } ] }"""), "'Nowhere', which is not a state" },
        { Rig.States.Replace("{ \"m_Name\": \"Empty\" }", """{ "m_Name": "Empty", "m_Transitions": [ { "m_To": "Idle", "m_Conditions": [ { "m_Parameter": "Nope" } ] } ] }"""), "tests 'Nope', which is not a parameter" },
        { Rig.States.Replace("{ \"m_Name\": \"Empty\" }", """{ "m_Name": "Empty", "m_Transitions": [ { "m_To": "Idle", "m_Conditions": [ { "m_Parameter": "Speed", "m_Mode": "IF" } ] } ] }"""), "tests FLOAT parameter 'Speed' with IF" },
        { Rig.States.Replace("{ \"m_Name\": \"Empty\" }", """{ "m_Name": "Empty", "m_Transitions": [ { "m_To": "Idle" } ] }"""), "neither conditions nor an exit time" },
        { Rig.States.Replace("{ \"m_Name\": \"Empty\" }", """{ "m_Name": "Empty", "m_Behaviours": [ { "type": "NoSuchBehaviour" } ] }"""), "NoSuchBehaviour" },
        { Rig.States.Replace("\"m_Parameter\": \"Speed\"", "\"m_Parameter\": \"Count\""), "'Count' is not a float parameter" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void A_bad_piece_of_a_controller_is_logged_once_and_the_rest_plays(string states, string message)
    {
        var host = Rig.Host(Rig.Controller(states: states));
        host.Step(4);
        Assert.Contains(host.ErrorLines(), e => e.Contains(message));
        // The count is taken after four frames and compared twenty frames later, so an error
        // repeated while the animator runs would fail the test.
        int errors = host.ErrorLines().Length;
        host.Step(20);
        Assert.Equal(errors, host.ErrorLines().Length);
        // Idle still bobs.
        var a = host.Anim();
        // Starting at 0.25 and stepping one frame puts Bob at 0.3125 of its cycle: 1 + sin(112.5°)
        // is about 1.92, just above the limit. In the row with two states called Idle this also
        // shows that the first one is kept, since the second runs at speed 2 and would give about
        // 1.71.
        a.Play("Idle", 0, 0.25f);
        host.Step();
        Assert.True(host.Part("Body").LocalPosition.Y > 1.9f);
    }

    /// <summary>
    /// The broken Bob is the clip of the default state, so the fault lies in what is being played.
    /// A track without m_Source counts as CURVE, which is why the second row complains of a missing
    /// curve.
    /// </summary>
    [Theory]
    [InlineData("""{ "m_Name": "Bob", "m_Length": 0 }""", "the length (m_Length) must be a positive number")]
    [InlineData("""{ "m_Name": "Bob", "m_Length": 1, "m_Tracks": [ { "m_Path": "Body" } ] }""", "m_Source CURVE but no m_Curve")]
    [InlineData("""{ "m_Name": "Bob", "m_Length": 1, "m_Events": [ { "m_Time": 2, "m_Function": "Ping" } ] }""", "outside 0 to 1")]
    [InlineData("""{ "m_Name": "Bob", "m_Length": 1, "m_Events": [ { "m_Time": 0.5 } ] }""", "needs a method name")]
    public void A_bad_piece_of_a_clip_is_logged_and_the_clip_plays_without_it(string clip, string message)
    {
        var host = Rig.Host(Rig.Controller(clips: $$"""[ {{clip}}, { "m_Name": "Lift", "m_Length": 2 } ]"""));
        // Twenty frames are 1.25 s, longer than Bob's loop, and still just one error may have been
        // logged. Lift is given without tracks, which is not an error.
        host.Step(20);
        Assert.Contains(message, Assert.Single(host.ErrorLines()));
        Assert.True(host.Anim().GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void The_shipped_walker_idles_walks_by_speed_jumps_on_its_trigger_and_teeters()
    {
        // The walker comes from the shipped content, so the parts are built by hand under the
        // names and parents used here. Body rests at a height of 0.5, the level the jump is
        // measured against.
        var host = new HeadlessHost(new ContentStore(ContentStore.FindShippedRoot()), frameTime: Rig.Frame);
        var character = host.World.CreateObject("Walker");
        var body = host.World.CreateObject("Body", character.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var head = host.World.CreateObject("Head", body.Transform);
        host.World.CreateObject("Eyes", head.Transform);
        var armL = host.World.CreateObject("ArmL", body.Transform);
        host.World.CreateObject("ArmR", body.Transform);
        var legL = host.World.CreateObject("LegL", character.Transform);
        host.World.CreateObject("LegR", character.Transform);
        var a = character.AddComponent<Animator>();
        a.controller = host.World.Assets.Load<AnimatorController>("animators/characters/walker.json");

        host.Step(30);
        Assert.Empty(host.ErrorLines());
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Locomotion"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Blink"));
        Assert.True(Rotations.Angle(Quaternion.Identity, legL.Transform.LocalRotation) < 3f); // standing: the legs only sway

        a.SetFloat("Speed", 1f);
        float swing = 0f;
        // The leg swings back and forth, so a single frame could catch it near zero. The largest
        // angle over 16 frames, one second, is compared instead.
        for (int i = 0; i < 16; i++)
        {
            host.Step();
            swing = MathF.Max(swing, Rotations.Angle(Quaternion.Identity, legL.Transform.LocalRotation));
        }
        Assert.InRange(swing, 25f, 33f);
        // Nothing on this character handles OnFootstep. The missing receiver is a warning, not an
        // error, and it is logged once for the whole second of walking.
        Assert.Contains("'OnFootstep' has no receiver", Assert.Single(host.Recorder.Warnings).Message);

        a.SetTrigger("Jump");
        host.Step();
        // After one frame the transition is still under way, so Jump is the next state and not yet
        // the current one.
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Jump"));
        float top = 0f;
        // The condition also records the body's height whenever it is checked. It holds only when
        // the walker is back in Locomotion with no transition left, so the whole jump is covered.
        host.RunUntil(() =>
        {
            top = MathF.Max(top, body.Transform.LocalPosition.Y);
            return a.GetCurrentAnimatorStateInfo(0).IsTag("Locomotion") && !a.IsInTransition(0);
        }, 60);
        Assert.True(top > 0.6f, $"the body rose to {top} only");   // off the ground by a tenth and more

        // Half a second outlasts the 0.2 s fade, so the arm angle is that of Teeter alone. Nothing
        // then tells the animator to leave the state; it has to return to Locomotion by itself.
        a.CrossFadeInFixedTime("Teeter", 0.2f, 0);
        host.StepSeconds(0.5f);
        Assert.True(Rotations.Angle(Quaternion.Identity, armL.Transform.LocalRotation) > 50f); // arms out
        host.RunUntil(() => a.GetCurrentAnimatorStateInfo(0).IsTag("Locomotion") && !a.IsInTransition(0), 60);
        Assert.Empty(host.ErrorLines());
    }
}
