/*
 * Builds a small board for each test, drives one mover on it and compares its place, state flags
 * and animator values with numbers worked out by hand. The string helpers write scene JSON,
 * WalkerRig.Board turns tile letters, that JSON and Files into a headless host, and One fetches
 * the mover under test. A test steps the host once before its first command, then commands the
 * mover and counts frames, sixty to a second. Several tests slide tiles under or away from the
 * mover, and several end with a Rewind of the map that must undo what was done.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>
/// The lighter movers on small boards: the simple walker (signed speed, the next path, looks, teleport), the
/// cart (rolling to a point, braking, waiting at a border), the flyer (climbing, slowing, landing), the flock
/// (flying together, looking) and the insect (circling), and what a restart puts back for each.
/// </summary>
public class LightMoverTests
{
    // "Speed" (float) drives a walk; "Fly" and "Focus" (bools) take a creature into the air and make it look.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Parameters": [ { "m_Name": "Speed", "m_Type": "FLOAT" }, { "m_Name": "Fly", "m_Type": "BOOL" }, { "m_Name": "Focus", "m_Type": "BOOL" } ],
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true, "m_Transitions": [ { "m_To": "Fly", "m_Duration": 0, "m_Conditions": [ { "m_Parameter": "Fly", "m_Mode": "IF" } ] } ] },
            { "m_Name": "Walk", "m_Loop": true },
            { "m_Name": "Fly", "m_Loop": true, "m_Transitions": [ { "m_To": "Idle", "m_Duration": 0, "m_Conditions": [ { "m_Parameter": "Fly", "m_Mode": "IF_NOT" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The path here has to equal the m_Controller that At writes, since the movers built through
    /// At look up their animator by it.
    /// </summary>
    private static readonly (string, string)[] Files = { ("animators/mover.json", Controller) };

    /// <summary>
    /// Formatting is invariant so that 0.5 is written with a point whatever the machine's culture;
    /// a decimal comma would break the JSON arrays. The components text goes in right after the
    /// Animator and its comma, so it must not be empty, while children has to bring its own leading
    /// comma and property name.
    /// </summary>
    private static string At(string id, float x, float y, float z, float yaw, string components, string children = "") =>
        FormattableString.Invariant($$"""
            { "id": "{{id}}", "name": "{{id}}", "position": [{{x}}, {{y}}, {{z}}], "rotation": {{yaw}},
              "components": [ { "type": "Animator", "m_Controller": "animators/mover.json" }, {{components}} ] {{children}} }
            """);

    /// <summary>
    /// The component text is formatted on its own first because speed would otherwise be written in
    /// the machine's culture before At sees it. Extra properties in more follow the last one
    /// directly, so they must begin with a comma.
    /// </summary>
    private static string Simple(float x, float z, float yaw, float speed, string more = "") =>
        At("s", x, 0, z, yaw, FormattableString.Invariant(
            $$"""{ "type": "TamCharacterSimple", "m_Collection": "{{Splines}}", "m_MovementSpeed": {{speed}}, "m_UpdateSpeed": true, "m_SpeedParamAccelDecel": [100, 100] {{more}} }"""));

    /// <summary>
    /// Makes a bare transform with no components, enough to be a move target, a look target or a
    /// perch. Its yaw matters only where a test uses the heading, as with a directional look or a
    /// landed flyer.
    /// </summary>
    private static string Marker(string id, float x, float y, float z, float yaw = 0f) =>
        FormattableString.Invariant($$"""{ "id": "{{id}}", "name": "{{id}}", "position": [{{x}}, {{y}}, {{z}}], "rotation": {{yaw}} }""");

    /// <summary>
    /// Inactive objects are searched too. The null is waved through, so a scene lacking the
    /// component fails at the first use of the result and not here.
    /// </summary>
    private static T One<T>(HeadlessHost host) where T : Component => host.World.Find<T>(includeInactive: true)!;

    // ---- the simple walker ----

    [Theory]
    // speed, where it starts (z), the end it stops at, the sign of "Speed" on the way
    [InlineData(0.5f, -0.5f, 1f, 1f)]
    [InlineData(-0.5f, 0.5f, 0f, -1f)]
    public void A_simple_walker_runs_its_path_end_to_end_by_the_sign_of_its_speed_and_stops_at_once(float speed, float z, float end, float sign)
    {
        // The path crosses the tile from z = -0.5 at T = 0 to z = 0.5 at T = 1. Speed 0.5 starts
        // at z = -0.5 and ends at T = 1; speed -0.5 starts at z = 0.5 and ends at T = 0, so the
        // starting T is 1 - end.
        var host = WalkerRig.Board(new[] { "G" }, Simple(0, z, 0, speed), Files);
        var s = One<TamCharacterSimple>(host);
        var animator = s.GetComponent<Animator>()!;
        host.Step(1);
        // A null target names no path, and the walker takes the one it stands on. It needs both
        // the target and the permission that follows before it walks.
        s.SetMoveTarget((Transform?)null, "Walk");
        s.AllowMovement(true);
        Assert.Same(host.PathOf(0, 0), s.spline);
        Assert.Equal(1f - end, s.splineT);
        host.Step(30);
        Assert.True(s.isMoving && s.isPathing);
        Assert.Equal(sign * 0.5f, animator.GetFloat("Speed"), 3);
        // Thirty frames are half a second, so at 0.5 units a second it has gone 0.25 units: from
        // -0.5 to -0.25, or from 0.5 back to 0.25.
        AssertNear(new Vector3(0, 0, z + sign * 0.25f), s.Transform.Position, 0.01f);
        // Both states are checked because the change to "Walk" may still be blending, in which
        // case "Walk" is only the next state.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk") || animator.GetNextAnimatorStateInfo(0).IsName("Walk"));
        // Facing along the path both ways: a negative speed backs along it.
        AssertNear(Vector3.UnitZ, s.Transform.Forward);

        // The path is one unit long, 120 frames at this speed. Thirty are spent, which leaves 90,
        // give or take one for the frame in which the end is noticed.
        int frames = host.RunUntil(() => !s.isMoving, 200);
        // Compared without a tolerance: the walker has to be put exactly on the end, not a
        // fraction of a step short of it or past it.
        Assert.Equal(end, s.splineT);
        Assert.InRange(frames, 89, 91);
        Assert.False(s.isPathing);
        AssertNear(new Vector3(0, 0, end - 0.5f), s.Transform.Position);
        // The gate's trigger counts passes toward T = 1 only.
        Assert.Equal(speed > 0 ? 1 : 0, host.PassCount());
        host.Step(30);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void At_the_end_of_its_path_the_next_path_command_takes_the_path_that_joins_it_there(float speed)
    {
        // Two straight tiles in a column under a plain one; the walker starts at the top path's end its speed
        // leads away from.
        var host = WalkerRig.Board(new[] { "L", "S", "S" }, Simple(0, speed > 0 ? -0.5f : 1.5f, 0, speed), Files);
        // Two joined paths cover z from -0.5 to 1.5, so each sign of speed has one path to finish
        // and another to go on to.
        var s = One<TamCharacterSimple>(host);
        host.Step(1);
        s.SetMoveTarget((Transform?)null, null);
        s.AllowMovement(true);
        var first = s.spline;
        host.RunUntil(() => !s.isMoving, 200);
        // The same null command now has to choose the other path, since the walker has used up the
        // one it is on. Movement is not allowed a second time: the permission given before the
        // first walk still holds.
        s.SetMoveTarget((Transform?)null, null);
        Assert.NotSame(first, s.spline);
        Assert.True(s.isMoving);
        host.RunUntil(() => !s.isMoving, 200);
        // Two one-unit paths in a row put it two units from its start, from -0.5 to 1.5 or the
        // other way round.
        AssertNear(new Vector3(0, 0, speed > 0 ? 1.5f : -0.5f), s.Transform.Position);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_simple_walker_rides_the_tile_of_the_path_it_was_sent_along()
    {
        // With m_AttachOnStart off the walker is not tied to the tile when it loads, so if it
        // rides the tile later, that tie came from the move command.
        var host = WalkerRig.Board(new[] { "S E" }, Simple(0, -0.5f, 0, 2f, """, "m_AttachOnStart": false"""), Files);
        var s = One<TamCharacterSimple>(host);
        host.Step(1);
        s.SetMoveTarget(host.PathOf(0, 0), null);
        s.AllowMovement(true);
        // One unit at speed 2 takes about 30 frames, well inside the limit of 60.
        host.RunUntil(() => !s.isMoving, 60);
        // The slide takes the tile one unit along x into the slot. The walker stands at the path's
        // end, (0, 0, 0.5), and has to be carried to (1, 0, 0.5) without a command of its own.
        host.Slide(host.Tile(0, 0), host.Tile(1, 0));
        AssertNear(new Vector3(1, 0, 0.5f), s.Transform.Position);
    }

    [Theory]
    // directional, invert, the heading it ends on
    [InlineData(false, false, 1f, 0f)]
    [InlineData(false, true, -1f, 0f)]
    [InlineData(true, false, -1f, 0f)]
    public void A_look_turns_the_simple_walker_at_its_rate_and_ends_within_five_degrees(bool directional, bool invert, float x, float z)
    {
        // The marker lies at +x and itself faces -x (yaw 270). A plain look turns toward its
        // position and ends on +x, an inverted one ends on -x, and a directional one copies the
        // marker's own heading, which is -x as well.
        var host = WalkerRig.Board(new[] { "S" }, Simple(0, 0, 0, 0.5f, """, "m_TurnSpeed": 90, "m_UpdateSpeedWhenTurning": true""") + "," + Marker("east", 2, 0, 0, 270), Files);
        var s = One<TamCharacterSimple>(host);
        host.Step(1);
        s.SetLookTarget(host.Root("east").Transform, directional, invert);
        Assert.True(s.isTurning);
        host.Step(30);
        // Half a second at 90 degrees a second is 45 degrees, half of the quarter turn each case
        // needs.
        Assert.Equal(45f, Rotations.Angle(Vector3.UnitZ, s.Transform.Forward), 0);
        // The walker turns on the spot, yet m_UpdateSpeedWhenTurning gives the animator a speed:
        // 0.25, half of its movement speed of 0.5.
        Assert.Equal(0.25f, s.GetComponent<Animator>()!.GetFloat("Speed"));
        int frames = host.RunUntil(() => !s.isTurning, 100);
        // At 1.5 degrees a frame, 85 degrees take 57 frames, and 30 of those have gone by already,
        // leaving 27.
        Assert.InRange(frames, 26, 28); // within 5 degrees after 85

        Assert.Equal(0f, s.GetComponent<Animator>()!.GetFloat("Speed"));
        // isTurning ends up to five degrees short, but the look is still held and closes the gap.
        // Four more frames are enough at this rate, so after ten the heading is exact.
        host.Step(10);
        AssertNear(new Vector3(x, 0, z), s.Transform.Forward);
        s.AllowMovement(false); // drops the look
        // Turned back by hand to see whether the look is really gone: were it still held, five
        // frames would swing the walker 7.5 degrees toward the marker.
        s.Transform.Rotation = Quaternion.Identity;
        host.Step(5);
        AssertNear(Vector3.UnitZ, s.Transform.Forward);
    }

    [Fact]
    public void Teleporting_and_restarting_a_simple_walker()
    {
        var host = WalkerRig.Board(new[] { "S", "S" }, Simple(0, -0.5f, 0, 1f), Files);
        var s = One<TamCharacterSimple>(host);
        host.Step(1);
        var tile = host.Tile(0, 0).Transform;
        // m_AttachOnStart is left out of this scene, and the first step has made the tile the
        // walker's parent. The restart below has to bring back this same parent.
        Assert.Same(tile, s.Transform.Parent);
        s.SetMoveTarget((Transform?)null, "Walk");
        s.AllowMovement(true);
        // Changed in play so that the restart has something to undo: the scene's value is 1.
        s.movementSpeed = 3f;
        host.Step(10);

        s.OnTeleport();
        Assert.Null(s.spline);
        Assert.False(s.isMoving || s.isPathing || s.isTurning);
        // A few frames pass before the position is noted, and then it must hold still: the
        // teleport has cancelled the walk, not just paused it.
        host.Step(5);
        var held = s.Transform.Position;
        host.Step(5);
        AssertNear(held, s.Transform.Position);

        // The walk is started again so that the restart comes upon a walker with a path, a target
        // and permission to move, all of which it has to clear.
        s.SetMoveTarget((Transform?)null, "Walk");
        s.AllowMovement(true);
        host.Map().Rewind();
        Assert.Same(tile, s.Transform.Parent);
        AssertNear(new Vector3(0, 0, -0.5f), s.Transform.Position);
        Assert.Null(s.spline);
        Assert.False(s.movementAllowed || s.isMoving || s.isPathing || s.isTurning);
        Assert.Equal(1f, s.movementSpeed);
        Assert.True(s.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Standing at the start right after the rewind is not enough. Twenty more frames show that
        // no leftover command sets the walker off again.
        host.Step(20);
        AssertNear(new Vector3(0, 0, -0.5f), s.Transform.Position);
        host.AssertNoErrors();
    }

    // ---- the cart ----

    private static string Cart(float x, float z, float yaw, string more = "") =>
        At("c", x, 0, z, yaw, FormattableString.Invariant($$"""{ "type": "TamCharacterCart", "m_Collection": "{{Splines}}" {{more}} }"""));

    [Fact]
    public void A_cart_sent_back_along_its_own_path_rolls_in_reverse_brakes_and_stops_exactly_at_the_point()
    {
        // A path four tiles long; the cart at T = 0.8 of the whole run is on the fourth tile, sent to the second.
        var host = WalkerRig.Board(new[] { "L" }, Cart(0, 1.2f, 0, """, "m_AttachOnStart": false""") + "," + """
            { "id": "rail", "name": "Rail", "components": [ { "type": "SplineContainer", "id": "line", "m_Splines": [{ "m_Points": [[0, 0, -2], [0, 0, 2]] }] },
              { "type": "RyCollectionRegistrar", "m_Variable": "assets/splines.json", "m_Component": "line" } ] }
            """, Files);
        var c = One<TamCharacterCart>(host);
        host.Step(1);
        // The rail runs from z = -2 to z = 2, so a cart at z = 1.2 is 3.2 units along four: T =
        // 0.8.
        Assert.Equal(0.8f, c.splineT, 3);
        Assert.True(c.moveForward);
        c.movementSpeed = 2f;
        // The last argument is the T to stop at, and 0.5 on this rail is z = 0. It lies behind the
        // cart's 0.8, so moveForward has to turn false at once, before any frame is run.
        c.SetMoveTarget(host.Root("Rail").Transform, null, 0.5f);
        Assert.False(c.moveForward);
        Assert.True(c.isMoving);
        var speeds = new List<float>();
        // The speed is noted inside the condition, which gives one sample for every check, the
        // last of them taken when the cart has already stopped.
        int frames = host.RunUntil(() => { speeds.Add(c.speed); return !c.isMoving; }, 600);
        Assert.Equal(0.5f, c.splineT);
        AssertNear(new Vector3(0, 0, 0), c.Transform.Position);
        // The last sample belongs to the stopped cart, so speeds[^2] below is the last one taken
        // while it was still rolling.
        Assert.Equal(2f, speeds.Max(), 3);
        // It came in slowly: well under its cruising speed over the last stretch, and not crawling either.
        Assert.InRange(speeds[^2], 0.2f, 1f);
        // The way is 1.2 units, 36 frames at a steady speed of 2. Gathering speed and braking cost
        // more, hence a range that starts at 50.
        Assert.InRange(frames, 50, 120);
        // It backed up: still facing the way it faced.
        AssertNear(Vector3.UnitZ, c.Transform.Forward);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_cart_rolls_onto_the_path_joined_ahead_waits_while_it_is_slid_away_and_restarts_where_it_stood()
    {
        // Left to right: a straight path west-east, the target path, a slot; the cart at the far west.
        var host = WalkerRig.Board(new[] { "S@90 G@90 E" }, Cart(-0.4f, 0, 90), Files);
        // The cart stands at x = -0.4 facing east. Its own path ends at the border x = 0.5, where
        // the target path begins.
        var c = One<TamCharacterCart>(host);
        host.Step(1);
        var start = c.Transform.Position;
        var target = host.PathOf(1, 0);
        c.SetMoveTarget(target.Transform, null, 0.75f);
        Assert.True(c.moveForward);
        // The target tile is moved off before the cart has rolled a single frame, so the cart
        // finds nothing joined to its path when it gets to the border.
        host.Slide(host.Tile(1, 0), host.Tile(2, 0));
        host.Step(180);
        // Waiting still counts as moving: after three seconds the cart stands with speed 0 at the
        // very end of its own path, and the command stays alive.
        Assert.True(c.isMoving);
        Assert.Same(host.PathOf(0, 0), c.spline);
        Assert.Equal(1f, c.splineT);
        Assert.Equal(0f, c.speed);

        // The slot is looked up by m_Empty because the first slide moved it. With the tile back,
        // the paths join again and the cart goes on without a new command.
        host.Slide(host.Tile(1, 0), host.World.FindAll<TamTile>().Single(t => t.m_Empty));
        int frames = host.RunUntil(() => !c.isMoving, 300);
        Assert.Same(target, c.spline);
        Assert.Equal(0.75f, c.splineT);
        // The target path starts at x = 0.5, so T = 0.75 on it is x = 1.25.
        AssertNear(new Vector3(1.25f, 0, 0), c.Transform.Position);
        Assert.Same(target.Transform, c.Transform.Parent);
        Assert.Equal(1, host.PassCount()); // its gate at 0.5 was passed on the way

        host.Map().Rewind();
        Assert.False(c.isMoving || c.isPathing);
        AssertNear(start, c.Transform.Position);
        // A restarted cart is on its first path again, where a restarted simple walker has no path
        // at all until it is sent.
        Assert.Same(host.PathOf(0, 0), c.spline);
        host.Step(30);
        AssertNear(start, c.Transform.Position);
        host.AssertNoErrors();
    }

    // ---- the flyer ----

    private static string Flyer(float x, float y, float z, float yaw) =>
        At("f", x, y, z, yaw, """{ "type": "TamCharacterFlying", "m_AttachOnStart": false }""");

    [Theory]
    // where the perch is, relative to a flyer at the origin facing +z
    [InlineData(0f, 0f, 4f)]
    [InlineData(4f, 0.3f, 0f)]
    [InlineData(-1f, 0f, -3f)]
    [InlineData(0.4f, 0f, -0.3f)]
    public void A_flyer_climbs_when_far_slows_and_turns_harder_near_its_perch_and_lands_on_it(float x, float y, float z)
    {
        var host = WalkerRig.Board(new[] { "L" }, Flyer(0, 0, 0, 0) + "," + Marker("perch", x, y, z, 90), Files);
        var f = One<TamCharacterFlying>(host);
        var perch = host.Root("perch").Transform;
        host.Step(1);
        f.SetMoveTarget(perch, "Fly");
        Assert.True(f.isMoving);
        // The highest point and the speeds are gathered on the way, because neither can be read
        // from the flyer once it has landed.
        float top = 0f;
        var speeds = new List<(float Distance, float Speed)>();
        var last = f.Transform.Position;
        int frames = host.RunUntil(() =>
        {
            var p = f.Transform.Position;
            top = MathF.Max(top, p.Y);
            // Distance is measured flat, over the ground, but speed comes from the full movement
            // in space since the last check, times 60 to make it units a second.
            speeds.Add(((perch.Position - p).Flattened().Length(), Vector3.Distance(p, last) * 60f));
            last = p;
            return !f.isMoving;
        }, 3000);
        Assert.True(Vector3.Distance(f.Transform.Position, perch.Position) <= TamCharacterFlying.LandingReach);
        Assert.Same(perch, f.Transform.Parent);
        // Flat distances are 4, 4, about 3.2 and 0.5, so the last case skips this part: a perch
        // that near gives the flyer no room to climb to its height or reach full speed.
        if (new Vector2(x, z).Length() > 2f)
        {
            Assert.InRange(top, 0.7f, 0.76f);
            // Far out it flies at its full speed, in the last few hundredths at about a quarter of it.
            Assert.Contains(speeds, s => s.Distance > 1.2f && s.Speed > 1.1f);
        }
        // Frames without movement are left out, since the flyer's speed there is 0 and says
        // nothing about its approach.
        Assert.All(speeds.Where(s => s.Distance < 0.03f && s.Speed > 0f), s => Assert.InRange(s.Speed, 0.2f, 0.5f));
        Assert.True(frames < 1200, $"{frames} frames to land");

        // Sitting, it turns as the perch faces and folds its wings.
        var animator = f.GetComponent<Animator>()!;
        // On the frame of landing the animator still has its flying value; it falls to 0 during
        // the two seconds that follow.
        Assert.Equal(1.25f, animator.GetFloat("Speed"));
        host.Step(120);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        // The perch was placed with yaw 90, which is a heading of +x.
        AssertNear(Vector3.UnitX, f.Transform.Forward, 0.01f);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_flyer_rides_its_perch_leaves_it_behind_when_sent_on_and_restarts_where_it_was()
    {
        var host = WalkerRig.Board(new[] { "L E" }, Flyer(-2, 0.5f, 0, 0) + "," + Marker("Perch", 0, 0, 0) + "," + Marker("Far", -3, 0, 2), Files);
        var f = One<TamCharacterFlying>(host);
        host.Step(1);
        var tile = host.Tile(0, 0);
        var perch = host.Root("Perch").Transform;
        // Without keeping the world pose, the perch's own (0, 0, 0) is now counted from the tile,
        // so it sits at the tile's origin and moves with it.
        perch.SetParent(tile.Transform, keepWorldPose: false);
        f.SetMoveTarget(perch, "Fly");
        host.RunUntil(() => !f.isMoving, 3000);
        // The flyer hangs from the perch and the perch from the tile, so the slide carries both
        // one unit along x.
        host.Slide(tile, host.Tile(1, 0));
        AssertNear(new Vector3(1, 0, 0), f.Transform.Position, 0.01f);

        f.SetMoveTarget(host.Root("Far").Transform, "Fly");
        // The tie to the perch is cut by the command itself, before any frame is run. Otherwise a
        // slide in the next moments would drag the flyer along.
        Assert.Null(f.Transform.Parent);
        host.Step(5);
        var flying = f.Transform.Position;
        host.Slide(tile, host.World.FindAll<TamTile>().Single(t => t.m_Empty));
        // The old tile travels a whole unit. A limit of 0.4 leaves room for the flyer's own
        // progress but not for being pulled by the tile.
        Assert.True(Vector3.Distance(flying, f.Transform.Position) < 0.4f);

        host.Map().Rewind();
        Assert.Null(f.moveTarget);
        Assert.False(f.isMoving);
        AssertNear(new Vector3(-2, 0.5f, 0), f.Transform.Position);
        host.Step(30);
        AssertNear(new Vector3(-2, 0.5f, 0), f.Transform.Position);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_gull_sits_on_its_perch_until_the_perch_s_tile_slides_and_then_flies_on_round_its_perches()
    {
        // Placed a little off its first perch: it sits on it all the same, from the first frame.
        var gull = At("g", 0.3f, 0.4f, 0.2f, 0, """{ "type": "TamCharacterFlying", "m_AttachOnStart": false }, { "type": "TamFlyerPerches", "m_Perches": ["pa", "pb"] }""");
        var host = WalkerRig.Board(new[] { "L L E" }, gull + "," + Marker("pa", 0, 0.1f, 0) + "," + Marker("pb", 1, 0.1f, 0), Files);
        var f = One<TamCharacterFlying>(host);
        var perches = One<TamFlyerPerches>(host);
        var a = host.Root("pa").Transform;
        var b = host.Root("pb").Transform;
        var tileA = host.Tile(0, 0);
        var tileB = host.Tile(1, 0);
        // Both perches are hung on their tiles before the first step, as the gull takes its seat
        // in that step and slides are meant to move the perches. World poses are kept because the
        // markers are already in the right places.
        a.SetParent(tileA.Transform, keepWorldPose: true);
        b.SetParent(tileB.Transform, keepWorldPose: true);
        // Looked up afresh for each slide, since the slot changes place with the tile that moves.
        TamTile Slot() => host.World.FindAll<TamTile>().Single(t => t.m_Empty);
        host.Step(1);
        // The first step alone seats it: its parent is the perch and it has moved from (0.3, 0.4,
        // 0.2) onto the perch, with no flight between.
        Assert.Same(a, f.Transform.Parent);
        AssertNear(new Vector3(0, 0.1f, 0), f.Transform.Position);
        host.Step(4);
        Assert.Equal(0, perches.perch);
        Assert.False(f.isMoving);
        Assert.Same(a, f.Transform.Parent);
        host.Step(120);
        AssertNear(new Vector3(0, 0.1f, 0), f.Transform.Position);

        // A slide of another tile leaves it be; a slide of its own sends it on to the next perch.
        host.Slide(tileB, Slot());
        Assert.Equal(0, perches.perch);
        // The perch index changes as soon as the slide is done, and the gull is already in the
        // air, with no command from the test.
        host.Slide(tileA, Slot());
        Assert.Equal(1, perches.perch);
        Assert.True(f.isMoving);
        host.RunUntil(() => !f.isMoving, 1200);
        Assert.Same(b, f.Transform.Parent);
        // Tile A is no longer the gull's own, so moving it must leave the index at 1.
        host.Slide(tileA, Slot());
        Assert.Equal(1, perches.perch);
        // ... and round again.
        host.Slide(tileB, Slot());
        // With two perches the index runs 0, 1 and back to 0.
        Assert.Equal(0, perches.perch);
        host.RunUntil(() => !f.isMoving, 1200);
        Assert.Same(a, f.Transform.Parent);

        // A restart in mid-flight sets it straight back on its first perch.
        host.Slide(tileA, Slot());
        Assert.True(f.isMoving);
        host.Map().Rewind();
        Assert.False(f.isMoving);
        host.Step(2);
        Assert.Equal(0, perches.perch);
        Assert.Same(a, f.Transform.Parent);
        AssertNear(new Vector3(0, 0.1f, 0), f.Transform.Position);
        host.AssertNoErrors();
    }

    // ---- the flock ----

    private static string Flock(int count)
    {
        // Names and creatures are built in the same loop, so the order of m_Creatures is the order
        // of the children: b0 at x = 0, b1 at 0.3, b2 at 0.6.
        var children = new List<string>();
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
        {
            children.Add(At("b" + i, i * 0.3f, 0, 0, 0, """{ "type": "TamRewindTransform" }"""));
            ids.Add("\"b" + i + "\"");
        }
        return $$"""
            { "id": "flock", "name": "Flock", "components": [ { "type": "TamCharacterFlock", "m_AttachOnStart": false, "m_Creatures": [ {{string.Join(", ", ids)}} ] } ],
              "children": [ {{string.Join(", ", children)}} ] }
            """;
    }

    [Fact]
    public void A_flock_flies_together_to_its_target_keeping_its_places_and_a_second_command_to_the_same_target_changes_nothing()
    {
        var host = WalkerRig.Board(new[] { "L" }, Flock(3) + "," + Marker("rock", 3, 0.2f, 2), Files);
        var flock = One<TamCharacterFlock>(host);
        var rock = host.Root("rock").Transform;
        host.Step(1);
        flock.SetMoveTarget(rock);
        Assert.True(flock.isMoving);
        float top = 0f;
        int frames = host.RunUntil(() =>
        {
            // The highest creature counts, so the upper limit below holds for the whole flock; its
            // last ten-thousandth is room for rounding.
            top = MathF.Max(top, flock.m_Instances.Max(i => i.m_Transform!.Position.Y));
            return !flock.isMoving;
        }, 3000);
        Assert.InRange(top, 0.9f, 1.0001f);
        for (int i = 0; i < 3; i++)
        {
            var inst = flock.m_Instances[i];
            // The creatures do not gather on one point. Each has its own m_Offset from the target,
            // and arrival is judged against that place.
            Assert.True(Vector3.Distance(rock.Position + inst.m_Offset, inst.m_Transform!.Position) <= TamCharacterFlock.Arrival);
            Assert.False(inst.m_Animator!.GetBool("Fly"));
        }
        host.Step(5);
        var places = flock.m_Instances.Select(i => i.m_Transform!.Position).ToArray();
        // A command to the target they already sit at must not lift them off. The positions are
        // later compared exactly, so even a small shuffle would fail.
        flock.SetMoveTarget(rock);
        Assert.False(flock.isMoving);
        Assert.All(flock.m_Instances, i => Assert.False(i.m_Animator!.GetBool("Fly")));
        host.Step(30);
        Assert.Equal(places, flock.m_Instances.Select(i => i.m_Transform!.Position).ToArray());

        // Home again, and looking at the rock on the way.
        flock.SetMoveTarget((Transform?)null);
        flock.SetLookTarget(rock);
        // The look reaches the animators with the command, before a frame is run, and even though
        // the flock has just been sent off.
        Assert.All(flock.m_Instances, i => Assert.True(i.m_Animator!.GetBool("Focus")));
        host.RunUntil(() => !flock.isMoving, 3000);
        // Two more seconds after landing let the creatures finish turning toward the rock, each
        // from its own place.
        host.Step(120);
        foreach (var inst in flock.m_Instances)
            Assert.True(Rotations.Angle((rock.Position - inst.m_Transform!.Position).Flattened(), inst.m_Transform.Forward) < 1f);
        // Taking the permission away also drops the look, as it does for the simple walker.
        flock.AllowMovement(false);
        Assert.All(flock.m_Instances, i => Assert.False(i.m_Animator!.GetBool("Focus")));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_restarted_flock_faces_and_flaps_as_a_loaded_one_and_leaves_the_world_s_random_numbers_alone()
    {
        // Both boards are built from the same text, so a difference between the digests can only
        // come from the flight and the restart.
        string scene = Flock(4) + "," + Marker("rock", 3, 0, 2);
        var loaded = WalkerRig.Board(new[] { "L" }, scene, Files);
        loaded.Step(20);
        string atLoad = SceneDigest.OfResettable(loaded.World, Array.Empty<(Type, string, string)>());
        // The first number of a new source with the same seed must be the next one the world hands
        // out, which holds only if nothing drew from it in twenty steps. It is drawn after the
        // digest, so it cannot disturb it.
        Assert.Equal(new RandomSource(loaded.Seed).NextUInt(), loaded.World.Random.NextUInt());

        var restarted = WalkerRig.Board(new[] { "L" }, scene, Files);
        var flock = One<TamCharacterFlock>(restarted);
        restarted.Step(1);
        flock.SetMoveTarget(restarted.Root("rock").Transform);
        flock.SetLookTarget(restarted.Root("rock").Transform);
        restarted.Step(200);
        restarted.Map().Rewind();
        // As many steps as the loaded board had, so that both flocks are compared at the same age,
        // wing beats included.
        restarted.Step(20);
        Assert.Equal(atLoad, SceneDigest.OfResettable(restarted.World, Array.Empty<(Type, string, string)>()));
        Assert.False(flock.isMoving);
    }

    // ---- the insect ----

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void An_insect_circles_its_target_one_way_or_the_other_on_its_curves(bool reverse, float turn)
    {
        var host = WalkerRig.Board(new[] { "L" },
            Marker("flower", 0, 0, 0) + "," + FormattableString.Invariant($$"""
            { "id": "bee", "name": "Bee", "position": [0.5, 0.2, 0], "components": [ { "type": "TamCharacterInsect", "m_Target": "flower", "m_Speed": 0.6, "m_Reverse": {{(reverse ? "true" : "false")}},
                "m_Distance": { "keys": [[0, 0.3], [2, 0.5], [4, 0.3]] }, "m_Height": { "keys": [[0, 0.2], [1.5, 0.35], [3, 0.2]] }, "m_HeightAddScale": [0.05, 1] } ] }
            """), Files);
        var bee = One<TamCharacterInsect>(host);
        float swept = 0f;
        var last = bee.Transform.Position.Flattened();
        float near = float.MaxValue, far = 0f, low = float.MaxValue, high = 0f;
        for (int i = 0; i < 600; i++)
        {
            host.Step(1);
            var p = bee.Transform.Position;
            var flat = p.Flattened();
            // Adds up the signed turn about the flower from one frame to the next. A single angle
            // from start to end could not tell two turns from none.
            swept += Rotations.SignedAngle(last, flat, Vector3.UnitY);
            last = flat;
            // The first two seconds are left out of the distances and heights, so that the way
            // from the starting point onto the circle does not count.
            if (i > 120)
            {
                near = MathF.Min(near, flat.Length());
                far = MathF.Max(far, flat.Length());
                low = MathF.Min(low, p.Y);
                high = MathF.Max(high, p.Y);
            }
        }
        // Ten seconds at 0.6 units a second on circles about 0.4 across: several turns, all one way.
        Assert.True(turn * swept > 720f, $"swept {swept} degrees");
        Assert.InRange(near, 0.15f, 0.45f);
        Assert.InRange(far, 0.3f, 0.6f);
        Assert.InRange(low, 0.2f, 0.3f);
        Assert.InRange(high, 0.3f, 0.42f);

        host.Map().Rewind();
        // Checked without another step, since the insect would be circling again by the next
        // frame.
        AssertNear(new Vector3(0.5f, 0.2f, 0), bee.Transform.Position);
        Assert.Same(host.Root("flower").Transform, bee.target);
        host.AssertNoErrors();
    }
}
