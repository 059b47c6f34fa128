/*
 * Runs rigid bodies through whole physics steps and checks where they end up, how fast they still
 * move and which contact calls were made. Each test builds a fresh world with the Phys helpers,
 * sets the velocity or flags before stepping, and then compares positions within a small tolerance
 * and journals exactly. A step lasts 0.02 seconds, so 50 steps make one second.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Rigid bodies falling, flying and landing in physics steps.</summary>
public class RigidbodyTests
{
    [Theory]
    [InlineData("falls", -4.905f)]      // half g t² after one second
    [InlineData("no gravity", 0f)]
    [InlineData("kinematic", 0f)]
    [InlineData("disabled", 0f)]
    public void A_free_body_moves_by_its_velocity_and_falls_under_gravity(string how, float expectedY)
    {
        var w = new World(1);
        var body = Phys.Obj(w, "Body", Vector3.Zero).AddComponent<Rigidbody>();
        body.Velocity = new Vector3(2, 0, 0);
        body.m_UseGravity = how != "no gravity";
        body.m_IsKinematic = how == "kinematic";
        body.Enabled = how != "disabled";

        Phys.Steps(w, 50); // one second of game time

        var p = body.Transform.Position;
        // Kinematic and disabled bodies stay where they are although their velocity is 2, and the
        // last assert expects that velocity to be kept.
        bool moves = how is "falls" or "no gravity";
        Phys.Near(moves ? 2f : 0f, p.X, 1e-3f);
        // Updating speed before position, for example, would land at about -5.0 instead of -4.905,
        // well within the tolerance.
        Phys.Near(expectedY, p.Y, 0.15f); // the step's integration may differ from the exact curve by a little
        Assert.Equal(2f, body.Velocity.X, 4);
    }

    [Fact]
    public void Drag_slows_a_body_without_turning_it_back()
    {
        var w = new World(1);
        var body = Phys.Obj(w, "Body", Vector3.Zero).AddComponent<Rigidbody>();
        body.m_UseGravity = false;
        // Drag times step length is 50 × 0.02 = 1, strong enough that a careless formula could
        // push the speed below zero. The range check in the loop forbids that, and any gain in
        // speed as well.
        body.m_Drag = 50f;
        body.Velocity = new Vector3(4, 0, 0);
        float last = body.Velocity.X;
        for (int i = 0; i < 20; i++)
        {
            Phys.Steps(w);
            Assert.InRange(body.Velocity.X, 0f, last);
            last = body.Velocity.X;
        }
        Assert.True(last < 0.1f, $"speed still {last}");
        // The upper bound of 1.6 is the distance without drag; the lower one shows that the body
        // moved at all.
        Assert.InRange(body.Transform.Position.X, 0.01f, 4f * 0.02f * 20f);
    }

    /// <summary>
    /// restY is the height of the body's centre at rest: the radius for the sphere, half the height
    /// for the capsule and half the upright side for the boxes. The turned box stands on its 0.2
    /// side, hence 0.1.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.25f, 1f, 0f)]
    [InlineData("capsule", 0.5f, 1f, 0f)]
    [InlineData("box", 0.2f, 1f, 0f)]
    [InlineData("turned box", 0.1f, 1f, 0f)]
    [InlineData("sphere", 0.25f, 0.05f, -60f)] // a fast body onto a thin plate does not pass through it
    [InlineData("box", 0.2f, 0.05f, -60f)]
    public void A_falling_body_comes_to_rest_on_the_ground_and_both_hear_one_hit(string shape, float restY, float groundThickness, float startVy)
    {
        var w = new World(1);
        var journal = new List<string>();
        // Lowering the ground by half its thickness keeps its top at y 0 in each row.
        var ground = Phys.Box(w, "Ground", new Vector3(0, -groundThickness / 2, 0), new Vector3(10, groundThickness, 10));
        var groundEar = Phys.Listen(ground, journal);
        var ball = Phys.Obj(w, "Ball", new Vector3(0.5f, 2f, 0.3f));
        switch (shape)
        {
            case "sphere": ball.AddComponent<SphereCollider>().m_Radius = 0.25f; break;
            case "capsule":
            {
                var c = ball.AddComponent<CapsuleCollider>();
                c.m_Radius = 0.2f;
                c.m_Height = 1f;
                break;
            }
            case "box": ball.AddComponent<BoxCollider>().m_Size = new Vector3(0.4f); break;
            case "turned box":
                ball.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // its local z now points down
                ball.AddComponent<BoxCollider>().m_Size = new Vector3(1, 0.5f, 0.2f);
                break;
        }
        var body = ball.AddComponent<Rigidbody>();
        // At 60 units a second a body covers 1.2 units in a step, far more than the 0.05 plate, so
        // checking overlap only at the end of a step could miss it.
        body.Velocity = new Vector3(0, startVy, 0);
        var ballEar = Phys.Listen(body, journal);

        // Three seconds is much longer than the fall from y 2, so the body rests for many steps.
        // The journal must not gain further hits in that time.
        Phys.Steps(w, 150);

        Phys.Near(new Vector3(0.5f, restY, 0.3f), ball.Transform.Position, 2e-3f);
        Assert.True(MathF.Abs(body.Velocity.Y) < 1e-3f, $"still moving at {body.Velocity}");
        Assert.Equal(new[] { "Ground hit Ball", "Ball hit Ground" }, journal);
        Phys.Near(0f, ballEar.lastPoint.Y, 2e-3f);
        // Both listeners are given exactly the same point, so no tolerance is used.
        Assert.Equal(ballEar.lastPoint, groundEar.lastPoint);
    }

    /// <summary>
    /// The capsule's core reaches 1 − 0.2 = 0.8 to each side of its centre, so it covers x = 0.6.
    /// Its centre then rests one capsule radius above the obstacle's top: 0.5 + 0.2 = 0.7 on the
    /// ball and 0 + 0.2 on the block.
    /// </summary>
    [Theory]
    [InlineData("ball", 0.7f)]  // r 0.5 at (0.6, 0, 0): its top is straight below the log's core at x = 0.6
    [InlineData("block", 0.2f)] // top at 0 from x = 0.1 on: the log's core is over it from there
    public void A_lying_capsule_rests_on_an_obstacle_under_one_end_without_sliding_off(string obstacle, float restY)
    {
        var w = new World(1);
        var journal = new List<string>();
        if (obstacle == "ball") Phys.Sphere(w, "Obstacle", new Vector3(0.6f, 0, 0), 0.5f);
        else Phys.Box(w, "Obstacle", new Vector3(0.6f, -0.5f, 0));
        var log = Phys.Obj(w, "Log", new Vector3(0, 1.5f, 0));
        var capsule = log.AddComponent<CapsuleCollider>();
        capsule.m_Direction = CapsuleDirection.X;
        capsule.m_Radius = 0.2f;
        capsule.m_Height = 2f;
        log.AddComponent<Rigidbody>();
        Phys.Listen(capsule, journal);

        Phys.Steps(w, 150);

        // The support is off to one side, yet x and z must stay at 0.
        Phys.Near(new Vector3(0, restY, 0), log.Transform.Position, 2e-3f);
        Assert.Equal(new[] { "Log hit Obstacle" }, journal);
    }

    [Fact]
    public void A_lobbed_body_flies_through_triggers_and_stops_at_a_wall()
    {
        var w = new World(1);
        var journal = new List<string>();
        // The zone spans x 1.25 to 1.75, so the ball of radius 0.25 touches it while its centre is
        // between 1 and 2.
        var zone = Phys.Box(w, "Zone", new Vector3(1.5f, 1f, 0), new Vector3(0.5f, 10, 10));
        zone.m_IsTrigger = true;
        Phys.Listen(zone, journal);
        var wall = Phys.Box(w, "Wall", new Vector3(3, 0, 0), new Vector3(0.2f, 10, 10));
        Phys.Listen(wall, journal);
        var ball = Phys.Sphere(w, "Ball", new Vector3(0, 1, 0), 0.25f);
        var body = ball.Object.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(5, 3, 0);
        var ear = Phys.Listen(ball, journal);

        // In 0.8 seconds the ball would cover 4 units along x unhindered, enough to reach the
        // wall's near face at 2.9.
        Phys.Steps(w, 40);

        // For each contact the object built earlier hears it first, and the two sides of an event
        // stand next to each other.
        Assert.Equal(new[] { "Zone enter Ball", "Ball enter Zone", "Zone exit Ball", "Ball exit Zone", "Wall hit Ball", "Ball hit Wall" }, journal);
        Phys.Near(2.9f, ear.lastPoint.X, 2e-3f);
        Assert.InRange(ball.Transform.Position.X, 2.9f - 0.25f - 2e-3f, 2.9f - 0.25f + 2e-3f);
        // Landing must take away the speed into the wall; moving away from it would be accepted.
        Assert.True(body.Velocity.X <= 1e-4f, $"still pushing into the wall at {body.Velocity}");
    }

    [Fact]
    public void A_body_leaving_the_ground_hears_the_contact_end()
    {
        var w = new World(1);
        var journal = new List<string>();
        Phys.Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The ball starts with its lowest point exactly on the ground, and this resting touch must
        // count as a hit.
        var ball = Phys.Sphere(w, "Ball", new Vector3(0, 0.25f, 0), 0.25f);
        var body = ball.Object.AddComponent<Rigidbody>();
        Phys.Listen(ball, journal);
        Phys.Steps(w, 5);
        Assert.Equal(new[] { "Ball hit Ground" }, journal);

        // Five steps at this speed lift the ball by about 0.4, too short a time to fall back and
        // add a second hit.
        body.Velocity = new Vector3(0, 5, 0);
        Phys.Steps(w, 5);
        Assert.Equal(new[] { "Ball hit Ground", "Ball left Ground" }, journal);
    }
}
