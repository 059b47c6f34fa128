/*
 * Tests the puzzle camera: zoom, dragging within bounds, following a target, rumble, flash and
 * restart. The camera keeps a goal (m_TargetDistance, m_TargetPosition) apart from the viewpoint
 * that glides toward it, so tests read the goal for what was asked and step time before comparing
 * the view itself. m_Distance is a third value, the resting distance that zoom changes and that a
 * free camera returns to. On this board it starts at 9, which the expected numbers build on.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

public class CameraTests
{
    // A 5×3 board: tile centres from x 0 to 4, z 0 to 2; the rig's bounds reach half a tile beyond them.
    private static readonly string[] Board = { "TTTTT", "TTETT", "TTTTT" };

    /// <summary>
    /// Both keys hold the same value, so the curve is flat and an effect keeps full strength until
    /// its end, whichever frame a test samples.
    /// </summary>
    private static AnimationCurve TwoKeys(float end, float value) => AnimationCurve.Linear(0f, value, end, value);

    /// <summary>
    /// From 9, adding 1 gives 10; adding 5 would give 14 and is held at 11; taking 10 would give -1
    /// and is held at 5. NaN leaves 9 untouched, where a plain addition would have spoiled the
    /// distance for good.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(5f, 11f)]  // stops at the far end
    [InlineData(-10f, 5f)] // and at the near end
    [InlineData(float.NaN, 9f)]
    public void Zoom_changes_the_resting_distance_within_the_range(float amount, float expected)
    {
        var camera = PuzzleRig.Create(Board).Rig;
        camera.Zoom(amount);
        Assert.Equal(expected, camera.m_Distance);
    }

    [Fact]
    public void The_view_opens_closer_and_eases_out_to_its_resting_distance()
    {
        var rig = PuzzleRig.Create(Board, rigFields: """, "Anchor/TamCamera.m_InitialDistanceScalar": 0.75""");
        var camera = rig.Rig;
        // The opening distance is 9 × 0.75 = 6.75. The range reaches to 7.5 because easing may
        // already have begun while the scene loaded.
        Assert.InRange(camera.m_TargetDistance, 6.75f, 7.5f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(9f, camera.m_TargetDistance);
        // The goal is at 9 already; the extra time is for the viewpoint, which trails behind it.
        rig.Host.StepSeconds(2f);
        Assert.True(camera.IsNearTarget(0.01f));
        var view = camera.m_Viewpoint!;
        Assert.Equal(9f, Vector3.Distance(view.Position, camera.m_Anchor!.Position), 2);
    }

    [Fact]
    public void A_drag_beyond_the_edge_keeps_a_quarter_of_the_overshoot_until_the_bounds_are_enforced()
    {
        var camera = PuzzleRig.Create(Board).Rig;
        var b = camera.m_Bounds;
        Assert.Equal(new TamCamera.GroundArea(-0.5f, -0.5f, 4.5f, 2.5f), b);
        var start = camera.m_Anchor!.Position;
        camera.DragBegin();
        // Chosen so the raw x is 4.5 + 4 = 8.5 whatever the start. A quarter of the overshoot of 4
        // is kept, giving 5.5, and the y offset of 7 is dropped.
        camera.DragOffset(new Vector3(b.xMax + 4f - start.X, 7f, 0f));
        Assert.Equal(b.xMax + 1f, camera.m_Anchor.Position.X, 4);
        Assert.Equal(start.Y, camera.m_Anchor.Position.Y);
        // Offsets count from the drag's origin, not from the last one.
        camera.DragOffset(new Vector3(0.5f, 0f, 0.25f));
        Assert.Equal(start + new Vector3(0.5f, 0f, 0.25f), camera.m_Anchor.Position);
        // From any start within the bounds this lands left of xMin, so the anchor is outside when
        // EnforceBounds pulls it exactly onto the edge.
        camera.DragOffset(new Vector3(-10f, 0f, 0f));
        camera.EnforceBounds();
        camera.DragEnd();
        Assert.Equal(b.xMin, camera.m_Anchor.Position.X);
    }

    [Fact]
    public void While_following_a_target_panning_is_refused_and_detach_frees_it_again()
    {
        var rig = PuzzleRig.Create(Board, extraObjects: """{ "id": "gull", "name": "Gull", "position": [4, 1, 2] },""");
        var camera = rig.Rig;
        var gull = rig.Host.Root("Gull").Transform;
        var anchor = camera.m_Anchor!.Position;
        // The second argument is the follow distance and the third the smoothing, which makes the
        // view glide instead of jump.
        camera.SetTarget(gull, 4f, 0.5f, 25f);
        Assert.False(camera.isFree);
        camera.DragBegin();
        camera.DragOffset(new Vector3(1f, 0f, 0f));
        camera.AxisMove(new Vector3(1f, 0f, 0f));
        Assert.Equal(anchor, camera.m_Anchor.Position);
        camera.Zoom(1f); // the resting distance changes for later
        rig.Host.StepSeconds(0.5f);
        // Following uses its own distance of 4; the zoom has moved only the resting distance, from
        // 9 to 10.
        Assert.Equal(4f, camera.m_TargetDistance);
        Assert.False(camera.IsNearTarget(0.01f)); // gliding, not there yet
        rig.Host.StepSeconds(4f);
        Assert.True(camera.IsNearTarget(0.01f));

        // Moving the anchor works whether or not the rig is free; missing arguments are ignored.
        camera.MoveAnchor(new Vector3(10f, 3f, 1f));
        // MoveAnchor softens overshoot as a drag does: x 10 is 5.5 past 4.5, a quarter is 1.375,
        // so x ends at 5.875. Unlike a drag, it takes the given y.
        Assert.Equal(new Vector3(4.5f + 5.5f * 0.25f, 3f, 1f), camera.m_Anchor.Position);
        // The casts choose the overload, since a bare null could mean either one.
        camera.MoveAnchor((Transform?)null);
        camera.MoveAnchor((Component?)null);
        Assert.Equal(new Vector3(4.5f + 5.5f * 0.25f, 3f, 1f), camera.m_Anchor.Position);

        camera.Detach();
        Assert.True(camera.isFree);
        rig.Host.StepSeconds(1f);
        // Once freed, the camera eases to the 10 set by the zoom during the follow, not to the 9
        // it had before.
        Assert.Equal(10f, camera.m_TargetDistance);
    }

    [Fact]
    public void A_target_with_no_smoothing_is_reached_in_the_same_call()
    {
        var rig = PuzzleRig.Create(Board, extraObjects: """{ "id": "gull", "name": "Gull", "position": [4, 1, 2] },""");
        var camera = rig.Rig;
        var gull = rig.Host.Root("Gull").Transform;
        // With smoothing 0 the viewpoint is placed at once, 3 units back from the gull along its
        // own forward, so no frame is stepped before the checks.
        camera.SetTarget(gull, 3f, 0f, 25f);
        Assert.Equal(gull.Position - camera.m_Viewpoint!.Forward * 3f, camera.m_Viewpoint.Position);
        Assert.True(camera.IsNearTarget(1e-3f));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)] // a curve of one key never rumbles
    public void A_rumble_shakes_the_view_for_the_length_of_its_curve(int keys, bool shakes)
    {
        var rig = PuzzleRig.Create(Board);
        var camera = rig.Rig;
        var view = camera.m_Viewpoint!;
        var curve = keys == 2 ? TwoKeys(0.5f, 0.3f) : new AnimationCurve(new Keyframe(0f, 0.3f));
        camera.Rumble(curve);
        Assert.Equal(shakes, camera.IsRumbling());
        rig.Host.Step();
        // The shake shows as a gap between the viewpoint and m_TargetPosition. In the one-key case
        // the same line proves that the view stays within 0.05.
        Assert.Equal(shakes, Vector3.Distance(view.Position, camera.m_TargetPosition) > 0.05f);
        rig.Host.StepSeconds(0.55f);
        Assert.False(camera.IsRumbling());
        // One more frame places the view without the shake, so it can be compared exactly with its
        // goal.
        rig.Host.Step();
        Assert.Equal(camera.m_TargetPosition, view.Position);
    }

    [Fact]
    public void A_flash_tints_the_screen_by_its_curve_and_clears_after_it()
    {
        var rig = PuzzleRig.Create(Board);
        var camera = rig.Rig;
        var image = camera.m_Flash!;
        // Falls from 1 to 0 over half a second, so at 0.25 s the alpha is near 0.5; the range
        // allows for frame rounding. Only alpha follows the curve, while red, green and blue stay
        // as given.
        camera.Flash(AnimationCurve.Linear(0f, 1f, 0.5f, 0f), new Color(1f, 0.5f, 0f, 1f));
        Assert.True(camera.IsFlashing());
        rig.Host.StepSeconds(0.25f);
        Assert.InRange(image.color.A, 0.4f, 0.6f);
        Assert.Equal((1f, 0.5f, 0f), (image.color.R, image.color.G, image.color.B));
        rig.Host.StepSeconds(0.4f);
        Assert.False(camera.IsFlashing());
        Assert.Equal(0f, image.color.A);
    }

    [Fact]
    public void A_restart_brings_the_camera_back_to_its_start_and_ends_effects()
    {
        var rig = PuzzleRig.Create(Board, extraObjects: """{ "id": "gull", "name": "Gull", "position": [4, 1, 2] },""");
        var camera = rig.Rig;
        var view = camera.m_Viewpoint!;
        var anchorStart = camera.m_Anchor!.Position;
        var viewStart = view.Position;
        camera.AxisMove(new Vector3(1.5f, 0f, -1f));
        camera.Zoom(1f);
        rig.Host.StepSeconds(1f);
        camera.SetTarget(rig.Host.Root("Gull").Transform, 4f, 0.2f, 25f);
        // Both effects last 5 seconds but only 1 passes before the rewind, so it is the rewind
        // that ends them and not their curves.
        camera.Rumble(TwoKeys(5f, 0.3f));
        camera.Flash(TwoKeys(5f, 1f), Color.White);
        rig.Host.StepSeconds(1f);

        // The checks up to the zoom run with no frame between, so Rewind must free the camera,
        // reset the anchor and clear the effects within the call.
        rig.Map.Rewind();
        Assert.True(camera.isFree);
        Assert.Equal(anchorStart, camera.m_Anchor.Position);
        Assert.False(camera.IsRumbling());
        Assert.False(camera.IsFlashing());
        Assert.Equal(0f, camera.m_Flash!.color.A);
        Assert.Equal(10f, camera.m_Distance); // the zoom stays as the player left it
        // viewStart was taken at distance 9, so the kept zoom of 10 is undone before the view is
        // compared. The 3 seconds let it glide back.
        camera.Zoom(-1f);
        rig.Host.StepSeconds(3f);
        Assert.Equal(viewStart.X, view.Position.X, 3);
        Assert.Equal(viewStart.Y, view.Position.Y, 3);
        Assert.Equal(viewStart.Z, view.Position.Z, 3);
    }
}
