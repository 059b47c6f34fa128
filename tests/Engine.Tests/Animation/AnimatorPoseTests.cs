/*
 * Checks the poses the animator writes to the parts: what each kind of track does to the authored
 * transform, how fades and layers mix, and when the authored pose comes back. Tracks never replace
 * the authored value; they add to position, multiply scale and turn on from the authored rotation,
 * so expected numbers start from the rig's scene, with Body at height 1. Single tracks are tested
 * through `PoseAt`, which freezes a one-clip controller at a chosen time. The other tests set up
 * states or layers and step frames of 1/16 second.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// Puts one track into an otherwise empty looping clip and returns the host with the pose at
    /// the given time applied. Speed 0 stops the step from moving the time, so the single frame
    /// only writes the pose. A track the loader rejects fails here and not as a puzzling number in
    /// the caller.
    /// </summary>
    private static HeadlessHost PoseAt(string track, float normalizedTime)
    {
        var clips = $$"""[ { "m_Name": "Pose", "m_Length": 1, "m_Tracks": [ {{track}} ] } ]""";
        var host = Rig.Host(Rig.Controller(states: """[ { "m_Name": "Pose", "m_Clip": "Pose", "m_Loop": true } ]""", clips: clips, defaultState: "Pose"));
        var a = host.Anim();
        a.speed = 0f;
        a.Play("Pose", 0, normalizedTime);
        host.Step();
        Assert.Empty(host.ErrorLines());
        return host;
    }

    /// <summary>
    /// At 0.25 a plain sine is at its peak, so the first row adds its full 2 along x. A phase of
    /// 0.25 moves the second to the zero crossing and leaves only the offset, 1 + 1 = 2; two cycles
    /// bring the third to zero as well. The curve is a straight line of slope 4, which is 1 at this
    /// time. Without m_Axis a position track moves along y.
    /// </summary>
    [Theory]
    [InlineData("""{ "m_Path": "Body", "m_Property": "POSITION", "m_Axis": [1, 0, 0], "m_Source": "SINE", "m_Amplitude": 2 }""", 2f, 1f, 0f)]
    [InlineData("""{ "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 3, "m_Phase": 0.25, "m_Offset": 1 }""", 0f, 2f, 0f)]
    [InlineData("""{ "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 1, "m_Cycles": 2 }""", 0f, 1f, 0f)]
    [InlineData("""{ "m_Path": "Body", "m_Property": "POSITION", "m_Axis": [0, 0, 1], "m_Source": "CURVE", "m_Curve": { "keys": [[0, 0, 4, 4], [1, 4, 4, 4]] } }""", 0f, 1f, 1f)]
    public void Position_tracks_offset_the_authored_position(string track, float x, float y, float z)
    {
        var host = PoseAt(track, 0.25f);
        var p = host.Part("Body").LocalPosition;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    /// <summary>
    /// The factor is 1 plus the track's value, and Body is authored at scale 1, so the factor is
    /// also the result. SQUASH keeps the part from merely growing: 0.2 more in y takes half as
    /// much, 0.1, from x and z.
    /// </summary>
    [Theory]
    [InlineData("""{ "m_Path": "Body", "m_Property": "SCALE", "m_Source": "CURVE", "m_Curve": [[0, 0], [0.5, 1]] }""", 1f, 1.5f, 1f)]
    [InlineData("""{ "m_Path": "Body", "m_Property": "SCALE", "m_Axis": [1, 1, 1], "m_Source": "SINE", "m_Amplitude": -0.5 }""", 0.5f, 0.5f, 0.5f)]
    [InlineData("""{ "m_Path": "Body", "m_Property": "SQUASH", "m_Source": "SINE", "m_Amplitude": 0.2 }""", 0.9f, 1.2f, 0.9f)]
    public void Scale_tracks_multiply_the_authored_scale(string track, float x, float y, float z)
    {
        var host = PoseAt(track, 0.25f);
        var s = host.Part("Body").LocalScale;
        Assert.Equal(x, s.X, 4);
        Assert.Equal(y, s.Y, 4);
        Assert.Equal(z, s.Z, 4);
    }

    [Fact]
    public void Rotation_tracks_turn_a_part_about_its_own_axes_after_its_authored_rotation()
    {
        // ArmL is authored at 10 degrees about z; a ramp of 360 about y at a quarter of the clip adds 90 about its own y.
        var host = PoseAt("""{ "m_Path": "ArmL", "m_Property": "ROTATION", "m_Source": "RAMP", "m_Amplitude": 360 }""", 0.25f);
        // The authored rotation stands on the left, so the track's turn is about the arm's own,
        // already tilted y axis. Swapping the factors would turn it about the parent's y.
        var expected = Rotations.FromEuler(0, 0, 10) * Rotations.FromEuler(0, 90, 0);
        Assert.True(Rotations.Angle(expected, host.Part("ArmL").LocalRotation) < 0.01f);
        // A rotation track leaves the part's position as authored.
        Assert.Equal(new Vector3(-0.5f, 1f, 0f), host.Part("ArmL").LocalPosition);
    }

    [Fact]
    public void A_cross_fade_blends_linearly_from_the_old_pose_to_the_new()
    {
        var host = Rig.Host();
        var a = host.Anim();
        // Empty has no clip, so it shows the authored pose and gives the fade a known starting
        // point.
        a.Play("Empty");
        host.Step();
        Assert.Equal(Rig.BodyPose, host.Part("Body").LocalPosition);
        // The last argument starts Once at 0.5 of its length; eight frames, half a second of its
        // 2, bring it to 0.75.
        a.CrossFadeInFixedTime("Once", 1f, 0, 0.5f);
        host.Step(8);
        // Half way: Empty holds the authored pose, Once is at 0.75 of its rise of 2.
        Assert.Equal(1f + 0.5f * 1.5f, host.Part("Body").LocalPosition.Y, 4);
    }

    /// <summary>
    /// The base layer raises Body by 1 and the upper layer by 2. OVERRIDE moves from the lower
    /// offset towards the upper by the weight, at 0.5 to 1.5 and so to height 2.5; ADDITIVE puts
    /// the weighted offset on top, 1 + 0.5 * 2 = 2 and so height 3.
    /// </summary>
    [Theory]
    [InlineData("OVERRIDE", 0.5f, 2.5f)]
    [InlineData("OVERRIDE", 1f, 3f)]
    [InlineData("OVERRIDE", 0f, 2f)]
    [InlineData("ADDITIVE", 0.5f, 3f)]
    public void Layers_blend_over_the_layers_below_by_weight(string blending, float weight, float bodyY)
    {
        var clips = """
            [ { "m_Name": "Lift", "m_Length": 2, "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "RAMP", "m_Amplitude": 2 } ] },
              { "m_Name": "Up", "m_Length": 1, "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Offset": 2 } ] } ]
            """;
        // The leading comma joins this layer to the Base layer in the list. It names no default
        // state, and the check on Raise below shows that its one state plays all the same.
        var upper = $$""", { "m_Name": "Upper", "m_Blending": "{{blending}}", "m_States": [ { "m_Name": "Raise", "m_Clip": "Up" } ] }""";
        var host = Rig.Host(Rig.Controller(states: """[ { "m_Name": "Once", "m_Clip": "Lift" } ]""", clips: clips, defaultState: "Once", moreLayers: upper));
        var a = host.Anim();
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        // Speed 0 holds both layers: Once stays at the 0.5 set below, and Up stays at time 0,
        // where the sine is zero and only its offset of 2 counts.
        a.speed = 0f;
        a.Play("Once", 0, 0.5f); // base layer offset 1
        a.SetLayerWeight(1, weight);
        host.Step();
        Assert.Equal(bodyY, host.Part("Body").LocalPosition.Y, 4);
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Raise"));
        Assert.Equal(1f, a.GetLayerWeight(0));
    }

    [Fact]
    public void A_track_on_a_missing_part_logs_once_and_the_other_tracks_still_play()
    {
        var clips = """
            [ { "m_Name": "Wag", "m_Length": 1, "m_Tracks": [
                { "m_Path": "Tail", "m_Property": "ROTATION", "m_Source": "SINE", "m_Amplitude": 30 },
                { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 1 } ] } ]
            """;
        var host = Rig.Host(Rig.Controller(states: """[ { "m_Name": "Wag", "m_Clip": "Wag", "m_Loop": true } ]""", clips: clips, defaultState: "Wag"));
        host.Step(4);
        // Rebind starts the animator over, yet the missing Tail must not be reported a second
        // time.
        host.Anim().Rebind();
        host.Step(4);
        var error = Assert.Single(host.ErrorLines());
        Assert.Contains("'Tail'", error);
        // The four frames after Rebind count from 0 and reach the peak of the sine at 0.25. Had
        // the time run on, it would be 0.5 and Body back at 1.
        Assert.Equal(2f, host.Part("Body").LocalPosition.Y, 4);
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_the_default_parameters_and_the_authored_pose()
    {
        var host = Rig.Host();
        var a = host.Anim();
        a.Play("Once", 0, 0.5f);
        a.SetInteger("Count", 9);
        a.SetBool("Open", false);
        a.SetTrigger("Go");
        host.Step(4);
        // Guards the test itself: without a changed pose, the check after Rebind would prove
        // nothing.
        Assert.NotEqual(Rig.BodyPose, host.Part("Body").LocalPosition);

        a.Rebind();
        // The pose is back before any step, so other code reading the parts in the same frame sees
        // it as well.
        Assert.Equal(Rig.BodyPose, host.Part("Body").LocalPosition);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.Equal((3, true, false), (a.GetInteger("Count"), a.GetBool("Open"), a.GetBool("Go")));

        // The pose recorded again is the authored one, not the pose shown before.
        host.Step(4);
        // Idle peaks at 0.25, so Body is at 1 + 1. Taking the shown pose as the base, 2.25 with
        // Once at 0.625, would give 3.25.
        Assert.Equal(2f, host.Part("Body").LocalPosition.Y, 4);
    }

    [Fact]
    public void Changing_the_controller_puts_the_authored_pose_back_and_starts_the_new_one()
    {
        var other = Rig.Controller(states: """[ { "m_Name": "Once", "m_Clip": "Lift" } ]""", defaultState: "Once");
        var host = Rig.Host(more: ("animators/other.json", other));
        var a = host.Anim();
        host.Step(4);
        // Idle is at its peak here, with Body at 2. The assignment itself has to undo that, as no
        // step runs before the next check.
        a.controller = host.World.Assets.Load<AnimatorController>("animators/other.json");
        Assert.Equal(Rig.BodyPose, host.Part("Body").LocalPosition);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        host.Step(8);
        // Half a second of the 2 second Lift gives a quarter of its rise of 2, added to the
        // authored height 1; starting from the old pose would give 2.5.
        Assert.Equal(1.5f, host.Part("Body").LocalPosition.Y, 4);
    }
}
