/*
 * Puts a cart on a straight rail four units long and steps it frame by frame to check how
 * TamSplineFollower drives it. Each test hands its settings to Rail as JSON text, fetches the
 * follower through Cart, advances its own host at 60 frames a second and compares m_SplineT, the
 * pose or the animator with values worked out by hand. T runs from 0 to 1 over a spline, so one
 * unit of the rail is 0.25 T.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>The spline follower: speed, smoothing, facing, triggers, animator states, changing splines, restart.</summary>
public class FollowerTests
{
    // A rail four units long along +x, a second one along +z, and a cart on the first.
    private static HeadlessHost Rail(string cart, string railComponents = "")
    {
        // Both strings are spliced into the JSON behind an existing entry, so one that is not
        // empty must begin with its own comma. The spur's points are relative to its object, so in
        // the world it runs from z 1 to z 3.
        var objects = $$"""
            { "name": "Rail", "components": [ { "type": "SplineContainer", "id": "rail", "m_Splines": [{ "m_Points": [[0, 0, 0], [4, 0, 0]] }] } {{railComponents}} ] },
            { "name": "Spur", "position": [0, 0, 1], "components": [ { "type": "SplineContainer", "id": "spur", "m_Splines": [{ "m_Points": [[0, 0, 0], [0, 0, 2]] }] } ] },
            { "id": "cart", "name": "Cart", "components": [
                { "type": "Animator", "m_Controller": "animators/walker.json" },
                { "type": "TamSplineFollower", "m_Spline": "rail" {{cart}} } ] }
            """;
        return WalkerRig.Board(new[] { "L" }, objects);
    }

    private static TamSplineFollower Cart(HeadlessHost host) => host.World.Find<TamSplineFollower>()!;

    [Theory]
    // speed, in T per second, heading, start T, seconds to the end
    [InlineData(1f, false, "FORWARD", 0f, 4f)]
    [InlineData(0.5f, true, "FORWARD", 0f, 2f)]
    [InlineData(2f, false, "REVERSE", 1f, 2f)]
    [InlineData(1f, false, "FORWARD", 0.5f, 2f)]
    public void Without_smoothing_a_follower_moves_at_its_speed_to_the_end(float speed, bool normalized, string movement, float from, float seconds)
    {
        // Invariant formatting keeps the decimal point in 0.5 under any culture; a decimal comma
        // would break the JSON.
        var host = Rail(FormattableString.Invariant(
            $$""", "m_Smoothing": 0, "m_Speed": {{speed}}, "m_NormalizedSpeed": {{(normalized ? "true" : "false")}}, "m_Movement": "{{movement}}", "m_SplineT": {{from}}"""));
        var cart = Cart(host);
        float end = movement == "REVERSE" ? 0f : 1f;
        // The wait is for exact equality, so the follower has to land on its end and not step past
        // it. In the first row 4 units at 1 unit a second take 240 frames.
        int frames = host.RunUntil(() => cart.m_SplineT == end, 600);
        Assert.InRange(frames, seconds * 60 - 1, seconds * 60 + 1);
        AssertNear(new Vector3(4 * end, 0, 0), cart.Transform.Position);
        Assert.True(cart.isMoving);
        // On the frame of arrival the cart still counts as moving; only the next step, with no way
        // left to go, clears the flag.
        host.Step(1);
        Assert.False(cart.isMoving);
        host.AssertNoErrors();
    }

    [Fact]
    public void With_smoothing_a_follower_eases_in_and_never_passes_its_speed()
    {
        var host = Rail(""", "m_Smoothing": 0.3, "m_Speed": 1, "m_Movement": "FORWARD" """);
        var cart = Cart(host);
        var steps = new List<float>();
        float last = 0f;
        for (int i = 0; i < 400; i++)
        {
            host.Step(1);
            // T gained in one frame, times 4 units of rail, times 60 frames, is units a second.
            steps.Add((cart.m_SplineT - last) * 4f * 60f);
            last = cart.m_SplineT;
        }
        Assert.True(steps[0] < 0.5f, $"first step at {steps[0]} units a second");
        Assert.All(steps, s => Assert.InRange(s, 0f, 1.0001f));
        // It comes to its end exactly, and then stands.
        Assert.Equal(1f, cart.m_SplineT);
        Assert.False(cart.isMoving);
    }

    [Theory]
    [InlineData("FORWARD", 1f)]
    [InlineData("REVERSE", -1f)]
    public void A_follower_faces_along_or_against_the_spline(string rotation, float x)
    {
        // Movement is FORWARD in both rows, so the REVERSE row shows that facing follows
        // m_Rotation and not the direction of travel.
        var host = Rail($$""", "m_Rotation": "{{rotation}}", "m_Movement": "FORWARD" """);
        var cart = Cart(host);
        host.Step(10);
        AssertNear(new Vector3(x, 0, 0), cart.Transform.Forward);
    }

    [Fact]
    public void A_follower_fires_the_triggers_of_its_spline_as_it_passes_them()
    {
        var host = Rail(""", "m_Smoothing": 0, "m_Speed": 4, "m_Movement": "FORWARD" """,
            $$""", { "type": "TamSplineTrigger", "m_SplineT": 0.5, "m_Event": [ { "asset": "{{Passes}}", "call": "RyIntegerAsset.Add", "arg": 1 } ] }""");
        var cart = Cart(host);
        // At 1 T a second, frame 20 is at T 0.33, short of the trigger at 0.5, and frame 40 is at
        // 0.67, past it.
        host.Step(20);
        Assert.Equal(0, host.PassCount());
        host.Step(20);
        Assert.Equal(1, host.PassCount());
        // The way back crosses 0.5 again, and the count must stay at 1.
        cart.SetMovement(TamSplineFollower.Direction.REVERSE);
        host.Step(80);
        Assert.Equal(1, host.PassCount());
    }

    [Fact]
    public void A_follower_fades_its_animator_to_the_move_state_when_it_sets_off_and_to_the_idle_state_when_it_stops()
    {
        var host = Rail(""", "m_Smoothing": 0, "m_Speed": 8, "m_Animator": "cart", "m_AnimatorSpeed": 1.5, "m_IdleState": "Standing", "m_MoveState": "Locomotion" """);
        var cart = Cart(host);
        var animator = cart.GetComponent<Animator>()!;
        animator.Play("Standing");
        host.Step(1);
        Assert.Equal(1.5f, animator.speed);
        cart.SetMovement(TamSplineFollower.Direction.FORWARD);
        host.Step(1);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Locomotion"));
        // The 4 units take 30 frames, so by now the fade to Standing may be running or finished;
        // the check below accepts both.
        host.Step(40);
        Assert.False(cart.isMoving);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Standing") || animator.GetCurrentAnimatorStateInfo(0).IsName("Standing"));
    }

    [Fact]
    public void Changing_splines_and_restarting()
    {
        var host = Rail(""", "m_Smoothing": 0, "m_Speed": 2, "m_Movement": "FORWARD", "m_Rotation": "FORWARD", "m_IdleState": "Standing", "m_Animator": "cart" """);
        var cart = Cart(host);
        var spur = host.Root("Spur").GetComponent<SplineContainer>()!;
        host.Step(30);
        Assert.Equal(0.25f, cart.m_SplineT, 3);

        // Given no T, the cart keeps its 0.25 on the new spline.
        cart.SetSpline(spur);
        Assert.Same(spur.Transform, cart.Transform.Parent);
        Assert.Equal(0.25f, cart.m_SplineT, 3);
        cart.SetSpline(spur, 0.5f, reparent: false);
        Assert.Equal(0.5f, cart.m_SplineT);
        host.Step(15); // two units long: 15 frames at 2 units a second is a quarter
        Assert.Equal(0.75f, cart.m_SplineT, 3);
        // T 0.75 is 1.5 units along the spur, counted from its start at z 1.
        AssertNear(new Vector3(0, 0, 2.5f), cart.Transform.Position);
        // With these calls the rotation, movement, spline, parent and T all differ from the loaded
        // ones, so the rewind has each of them to restore.
        cart.SetRotation(TamSplineFollower.Direction.NONE);
        cart.SetMovement(TamSplineFollower.Direction.REVERSE);
        host.Step(3);

        host.Map().Rewind();
        Assert.Null(cart.Transform.Parent);
        AssertNear(Vector3.Zero, cart.Transform.LocalPosition);
        Assert.Same(host.Root("Rail").GetComponent<SplineContainer>(), cart.m_Spline);
        Assert.Equal(0f, cart.m_SplineT);
        Assert.Equal(TamSplineFollower.Direction.FORWARD, cart.m_Movement);
        Assert.Equal(TamSplineFollower.Direction.FORWARD, cart.m_Rotation);
        Assert.False(cart.isMoving);
        Assert.True(cart.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Standing"));
        host.Step(30);
        Assert.Equal(0.25f, cart.m_SplineT, 3);
        AssertNear(new Vector3(1, 0, 0), cart.Transform.Position);
    }
}
