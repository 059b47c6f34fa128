/*
 * Checks the decorative motion components by loading small JSON scenes, moving transforms or
 * letting time pass, and comparing the resulting pose with one worked out from speed and time.
 * Most tests use One, which puts the given components on an object named "It" and can append
 * further objects. Every test builds its own host, so no motion state is shared. Comparisons allow
 * a tolerance where frames add up, and are exact where an object must stand still or return to its
 * basis.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Ambient;

/// <summary>The decorative motions: wheels, aiming, sway and swing, drift, spin and start/stop events.</summary>
public class AmbientMotionTests
{
    /// <summary>
    /// In a raw string with two dollar signs only double braces are filled in, so the single ones
    /// stay JSON. The extra objects are inserted straight after the first, so that text must begin
    /// with a comma.
    /// </summary>
    private static HeadlessHost One(string components, string more = "") => GameHost.Scene($$"""
        { "objects": [ { "id": "it", "name": "It", "components": [ {{components}} ] } {{more}} ] }
        """);

    private static float AngleBetween(Quaternion a, Quaternion b) => Rotations.Angle(a, b);

    [Fact]
    public void A_wheel_turns_once_per_circumference_and_not_at_all_when_still()
    {
        var host = One("""{ "type": "TamWheel", "m_Radius": 0.5 }""");
        var wheel = host.Root("It").Transform;
        host.Step(10);
        Assert.Equal(Quaternion.Identity, wheel.LocalRotation);

        // The radius is 0.5, so 2 * pi * 0.5 gives pi. Each of the 100 moves covers a hundredth of
        // that, or 3.6 degrees, which makes 180 after 50 moves and a full turn after 100.
        float circumference = MathF.PI;
        for (int i = 1; i <= 50; i++)
        {
            wheel.Position = new Vector3(0, 0, circumference * i / 100f);
            host.Step(1);
        }
        Assert.Equal(180f, AngleBetween(Quaternion.Identity, wheel.LocalRotation), 1f);
        for (int i = 51; i <= 100; i++)
        {
            wheel.Position = new Vector3(0, 0, circumference * i / 100f);
            host.Step(1);
        }
        Assert.Equal(0f, AngleBetween(Quaternion.Identity, wheel.LocalRotation), 1f);
        // Rolling forward (+z) about +x: the top goes forward, as a wheel on the ground rolls.
        wheel.Position += new Vector3(0, 0, circumference / 4f);
        host.Step(1);
        // A quarter turn brings the wheel's local up to +z. Rolling the wrong way would give about
        // -1 here, which the angle checks above could not tell apart.
        Assert.True(Vector3.Transform(Vector3.UnitY, wheel.LocalRotation).Z > 0.9f);

        // A restart carries it back without a roll: it stands as loaded.
        wheel.Position = Vector3.Zero;
        // Rewind comes after the move and before the next frame; otherwise the jump home would
        // count as travel and turn the wheel.
        wheel.Object.GetComponent<TamWheel>()!.Rewind();
        host.Step(1);
        Assert.Equal(Quaternion.Identity, wheel.LocalRotation);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The target lies straight behind, 180 degrees away. At 90 degrees per second, one second
    /// leaves 90; after 2.02 seconds the possible 181.8 is held at the target without overshoot. A
    /// speed of zero means no limit, not no turning.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.02f, 0f)]     // snaps at once
    [InlineData(90f, 1f, 90f)]      // half-way through a half turn after a second
    [InlineData(90f, 2.02f, 0f)]    // the whole half turn in two seconds
    public void Aiming_turns_at_its_speed_or_snaps(float speed, float seconds, float leftDegrees)
    {
        var host = One($$"""{ "type": "TamAimAt", "m_Target": "target", "m_RotateSpeed": {{speed}} }""",
            """, { "id": "target", "name": "Target", "position": [0, 0, -5] }""");
        var it = host.Root("It").Transform;
        host.StepSeconds(seconds);
        Assert.Equal(leftDegrees, Rotations.Angle(it.Forward, -Vector3.UnitZ), 2f);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The target direction is (0.6, 0.8, 0) before flattening and (1, 0, 0) after it, so the back
    /// must point along x with no rise.
    /// </summary>
    [Fact]
    public void Aiming_backward_and_flattened_points_the_back_at_the_target_level()
    {
        var host = One("""{ "type": "TamAimAt", "m_Target": "target", "m_Facing": "BACKWARD", "m_Flatten": true }""",
            """, { "id": "target", "name": "Target", "position": [3, 4, 0] }""");
        host.Step(3);
        var back = -host.Root("It").Transform.Forward;
        // An integer third argument is a number of decimals, whereas the float used in the angle
        // checks is a tolerance.
        Assert.Equal(1f, back.X, 3);
        Assert.Equal(0f, back.Y, 3);
    }

    [Fact]
    public void Sway_lags_a_moving_object_within_its_limit_and_settles()
    {
        var host = One("""{ "type": "MeshRenderer" }, { "type": "TamSway", "m_MaxSway": 0.1 }""");
        var it = host.Root("It");
        var sway = it.GetComponent<TamSway>()!;
        host.Step(5);
        Assert.Equal(Vector3.Zero, sway.sway);
        float largest = 0f;
        // The object travels one unit in all, ten times the sway limit, so the limit is truly put
        // to the test. The small allowance covers rounding only.
        for (int i = 0; i < 20; i++)
        {
            it.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Step(1);
            largest = MathF.Max(largest, sway.sway.Length());
            Assert.True(sway.sway.Length() <= 0.1f + 1e-5f);
        }
        Assert.True(largest > 0.05f, $"the top trails the move ({largest})");
        Assert.True(sway.sway.X < 0f, "it trails behind the direction of travel");
        // The sway values are handed over through the renderer's property block, which is why the
        // scene also needs a MeshRenderer.
        var block = it.GetComponent<MeshRenderer>()!.propertyBlock!;
        Assert.Equal(new Vector4(0.25f, 1f, 0f, 0f), block.GetVector(MaterialPropertyBlock.PropertyToID("_SwayRange")));
        // With no more movement the lag has to die away rather than stay at its last value.
        host.StepSeconds(5);
        Assert.True(sway.sway.Length() < 1e-3f);
        host.AssertNoErrors();
    }

    [Fact]
    public void Swing_tilts_while_carried_and_a_restart_hangs_the_weight_back_on_it()
    {
        var host = One("""{ "type": "TamSwing", "m_AngleRange": [30, 30] }""");
        var it = host.Root("It").Transform;
        var swing = it.Object.GetComponent<TamSwing>()!;
        host.Step(2);
        // A jump of three units within one frame stands in for being carried and must tilt the
        // object visibly.
        it.Position = new Vector3(3, 0, 0);
        host.Step(1);
        Assert.True(Rotations.Angle(Quaternion.Identity, it.Rotation) > 1f);
        swing.Rewind();
        // After Rewind the stored position equals the present one, so the jump just made is no
        // longer seen as motion, and the object can come to hang straight.
        Assert.Equal(it.Position, swing.m_LastPosition);
        host.StepSeconds(6);
        Assert.True(Rotations.Angle(Quaternion.Identity, it.Rotation) < 0.5f);
    }

    [Fact]
    public void Clouds_drift_left_slowly_and_spin_and_movement_keep_their_rates()
    {
        var host = One("""
            { "type": "TamAmbientCloud" },
            { "type": "TamAmbientMovement", "m_Elements": [ { "m_Transform": "ship", "m_Space": "WORLD", "m_Velocity": [0, 0, 1] } ] }
            """, """
            , { "id": "ship", "name": "Ship", "rotation": [0, 90, 0] },
              { "name": "Mill", "rotation": [0, 0, 10], "components": [ { "type": "TamAmbientSpin", "m_Velocity": [0, 0, 30], "m_ApplyBasis": true } ] }
            """);
        host.StepSeconds(2f);
        var cloud = host.Root("It").Transform.Position;
        // Over two seconds these bounds mean 0.01 to 0.03 units per second towards -x, with five
        // percent allowed at each end.
        Assert.InRange(-cloud.X, 0.02f * 0.95f, 0.06f * 1.05f);
        Assert.Equal(0f, cloud.Z, 4);
        // The ship is turned 90 degrees about y, so a velocity taken in local space would carry it
        // along x. Reaching z = 2 shows that WORLD ignores the rotation.
        Assert.Equal(2f, host.Root("Ship").Transform.Position.Z, 1);
        // 30 degrees per second for two seconds is added to the starting 10, so the basis is kept
        // under the spin.
        Assert.Equal(70f, host.Root("Mill").Transform.LocalEulerAngles.Z, 0);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_float_rocks_about_its_basis_and_strength_zero_holds_it_there()
    {
        var host = One("""{ "type": "TamAmbientFloat", "m_ApplyBasis": true, "m_Pitch": [20, 0.5, 10] }""");
        var it = host.Root("It");
        it.Transform.LocalPosition = new Vector3(1, 2, 3);
        var f = it.GetComponent<TamAmbientFloat>()!;
        // The object was moved after loading, so the basis is set to the same point; the range and
        // the final equality below are measured from it.
        f.m_BasisPosition = new Vector3(1, 2, 3);
        // Both start values lie outside the reachable range, so the first frame replaces them.
        float lowest = 9f, highest = -9f;
        for (int i = 0; i < 600; i++)
        {
            host.Step(1);
            lowest = MathF.Min(lowest, it.Transform.LocalPosition.Y);
            highest = MathF.Max(highest, it.Transform.LocalPosition.Y);
        }
        // The basis height is 2 and the y pitch 0.5, so the top may reach 2.5. The inner bounds
        // make sure it really rocks both ways by more than 0.1.
        Assert.True(lowest < 1.9f && highest > 2.1f && highest <= 2.5f + 1e-4f, $"{lowest} .. {highest}");
        f.m_Strength = 0f;
        host.Step(1);
        Assert.Equal(new Vector3(1, 2, 3), it.Transform.LocalPosition);
    }

    /// <summary>
    /// "It" and "Other" share the same settings and differ only in place. "Plain" has the same wave
    /// but no lead by place, and is compared with "Other" because it stands at the origin, as "It"
    /// does.
    /// </summary>
    [Fact]
    public void Floats_led_by_their_place_move_apart_and_a_load_moves_them_alike()
    {
        const string Leaf = """{ "type": "TamAmbientFloat", "m_ApplyBasis": true, "m_PhaseByPlace": true, "m_Wave": [0.7, 0, 0.9], "m_Cycle": [0.23, 0, 0.17], "m_Pitch": [4, 0, 3] }""";
        string more = $$""", { "name": "Other", "position": [2.5, 0, -1.5], "components": [ {{Leaf}} ] }, { "name": "Plain", "components": [ { "type": "TamAmbientFloat", "m_ApplyBasis": true, "m_Wave": [0.7, 0, 0.9], "m_Cycle": [0.23, 0, 0.17], "m_Pitch": [4, 0, 3] } ] }""";
        // Loads a fresh scene on each call. The two results are compared exactly, so the lead must
        // come from the place and not from anything that changes between loads.
        Vector3[] Run()
        {
            var host = One(Leaf, more);
            host.Step(90);
            return new[] { host.Root("It").Transform.LocalEulerAngles, host.Root("Other").Transform.LocalEulerAngles, host.Root("Plain").Transform.LocalEulerAngles };
        }
        var first = Run();
        Assert.True(Vector3.Distance(first[0], first[1]) > 0.5f, $"{first[0]} and {first[1]} sway together");
        Assert.True(Vector3.Distance(first[1], first[2]) > 0.5f, "a lead by place differs from none");
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Motion_fires_on_starting_and_stopping_for_its_direction_only()
    {
        // The first action listens for starts along +x, the second for stops and gives no
        // direction, so it answers to both moves below.
        var host = GameHost.Scene("""
            { "objects": [ { "id": "it", "name": "It", "components": [ { "type": "TamMotion", "m_Actions": [
                { "m_State": true, "m_Direction": [1, 0, 0], "m_Event": [ { "asset": "assets/right.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] },
                { "m_State": false, "m_Event": [ { "asset": "assets/stops.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ] } ] } ] }
            """, ("assets/right.json", """{ "type": "RyIntegerAsset" }"""), ("assets/stops.json", """{ "type": "RyIntegerAsset" }"""));
        var it = host.Root("It").Transform;
        var right = host.World.Assets.Load<RyIntegerAsset>("assets/right.json")!;
        var stops = host.World.Assets.Load<RyIntegerAsset>("assets/stops.json")!;
        // Still frames come first, so the object is at rest before the first move.
        host.Step(2);
        foreach (var step in new[] { new Vector3(0, 0, 0.1f), new Vector3(0.1f, 0, 0) })
        {
            // Three moving frames form one start and the two still ones after them one stop. The z
            // move and then the x move thus give one start to the right and two stops.
            for (int i = 0; i < 3; i++) { it.Position += step; host.Step(1); }
            host.Step(2);
        }
        Assert.Equal((1, 2), (right.Get(), stops.Get()));
        host.AssertNoErrors();
    }

    [Fact]
    public void Copying_a_transform_takes_its_pose_and_only_with_copy_its_scale()
    {
        var host = One("""{ "type": "TamTransformUtility" }""",
            """, { "id": "other", "name": "Other", "position": [1, 2, 3], "rotation": [0, 45, 0], "scale": 2 }""");
        var tool = host.Root("It").GetComponent<TamTransformUtility>()!;
        var other = host.Root("Other").Transform;
        // CopyNoScale has to come first: the scale is still 1 here, so an unwanted copy of the
        // other's 2 would show.
        tool.CopyNoScale(other);
        Assert.Equal(new Vector3(1, 2, 3), tool.Transform.Position);
        Assert.Equal(Vector3.One, tool.Transform.LocalScale);
        tool.Copy(other);
        Assert.Equal(new Vector3(2, 2, 2), tool.Transform.LocalScale);
        Assert.Equal(0f, Rotations.Angle(other.Rotation, tool.Transform.Rotation), 2);
    }
}
