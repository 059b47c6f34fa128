/*
 * Writes ropes as JSON scenes and checks how TamRope moves, draws, pins and restarts them.
 * RopeObject makes the text and Rope loads it with a chosen frame time; the tests then step the
 * host, or call Simulate for one exact step. Positions reads the particles in the rope's own
 * order, and AssertStill compares such readings from frame to frame. Tests find particles by the
 * generated names, where P0 is the pinned top and the highest number the free end.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Props;

/// <summary>Ropes: springs and damping, pre-warm, stillness at any frame rate, pins, sections and restart.</summary>
public class RopeTests
{
    /// <summary>
    /// A rope of <paramref name="count"/> particles hanging from a pinned top at (0, 2, 0), laid out straight
    /// down at the springs' rest length (so gravity has to stretch it), with a drawn section per spring.
    /// </summary>
    public static string RopeObject(int count, string ropeFields = "", float mass = 0.1f, float constant = 80f, float drag = 0.8f, float spacing = 0.1f)
    {
        // Particle i stands at y 2 - i * spacing and, from the second on, holds the spring to the
        // particle before it, so n particles make n - 1 springs. Numbers are written in the
        // invariant culture, because a decimal comma would break the JSON.
        var children = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            string spring = i == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
                $$""", { "type": "TamRopeSpring", "m_ParticleB": "p{{i - 1}}", "m_Length": {{spacing}}, "m_Constant": {{constant}} }""");
            children.Append(CultureInfo.InvariantCulture, $$"""
                { "id": "p{{i}}", "name": "P{{i}}", "position": [0, {{-i * spacing}}, 0], "components": [
                  { "type": "TamRopeParticle", "m_Mass": {{mass}}, "m_Drag": {{drag}}, "m_Fixed": {{(i == 0 ? "true" : "false")}} } {{spring}} ] },
                """);
            // The mesh sits at local z 0.5, so when the section is stretched along z from one
            // endpoint to the other, the mesh stays centred between them.
            if (i > 0)
                children.Append(CultureInfo.InvariantCulture, $$"""
                    { "name": "S{{i}}", "scale": [0.02, 0.02, 1], "components": [ { "type": "TamRopeSection", "m_EndpointA": "p{{i - 1}}", "m_EndpointB": "p{{i}}" } ],
                      "children": [ { "name": "Mesh", "position": [0, 0, 0.5], "components": [ { "type": "MeshRenderer", "m_Shape": "Cylinder" } ] } ] },
                    """);
        }
        // The rope fields get their comma here, so callers pass them without one. The text itself
        // ends in a comma so more objects can follow.
        return $$"""
            { "id": "rope", "name": "Rope", "position": [0, 2, 0], "components": [ { "type": "TamRope"{{(ropeFields == "" ? "" : ", " + ropeFields)}} } ],
              "children": [ {{children}} ] },
            """;
    }

    private static HeadlessHost Rope(int count, string ropeFields = "", float frameTime = 1f / 60f, string extra = "", float mass = 0.1f)
    {
        var store = new ContentStore().With("scenes/test.json", $$"""{ "objects": [ {{RopeObject(count, ropeFields, mass)}} {{extra}} ] }""");
        var host = new HeadlessHost(store, frameTime: frameTime, assemblies: GameHost.Assemblies);
        host.Load("scenes/test.json");
        host.AssertNoErrors();
        return host;
    }

    internal static Vector3[] Positions(HeadlessHost host) =>
        host.World.Find<TamRope>()!.m_Particles.Select(p => p.Transform.Position).ToArray();

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Without_wind_a_prewarmed_rope_hangs_still_from_its_first_frame(int framesPerSecond)
    {
        var host = Rope(8, "\"m_PreWarmTime\": 3", 1f / framesPerSecond);
        var rope = host.World.Find<TamRope>()!;
        // Already hanging: gravity has stretched it below its rest length's reach.
        var bottom = rope.m_Particles.Single(p => p.Name == "P7").Transform.Position;
        // Seven springs of 0.1 would put P7 at 2 - 0.7 = 1.3; it must hang below 1.25 before a
        // single frame has been stepped, so the stretching has to come from the pre-warm.
        Assert.True(bottom.Y < 2f - 0.7f - 0.05f, $"{bottom}");
        AssertStill(host, framesPerSecond * 2, $"{framesPerSecond} fps");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_shipped_lantern_hangs_still_without_wind_after_a_restart(int framesPerSecond)
    {
        var host = new HeadlessHost(frameTime: 1f / framesPerSecond, assemblies: GameHost.Assemblies);
        host.Load("scenes/demo-lantern.json");
        var rope = host.World.Find<TamRope>()!;
        // Turned off after loading; then a second passes and the map restarts, so the stillness
        // measured is that of the restarted rope.
        rope.m_Wind = Vector3.Zero;
        host.Step(framesPerSecond);
        host.World.Find<TamMap>()!.Rewind();
        AssertStill(host, framesPerSecond * 2, $"the lantern at {framesPerSecond} fps");
        host.AssertNoErrors();
    }

    /// <summary>No particle moves more than 0.1 mm between two drawn frames, over the given frames.</summary>
    internal static void AssertStill(HeadlessHost host, int frames, string where)
    {
        // The last reading is replaced after each frame, so the limit holds for the movement
        // within one frame, not for the sum over all of them.
        var last = Positions(host);
        float most = 0f;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            var now = Positions(host);
            for (int i = 0; i < now.Length; i++) most = MathF.Max(most, Vector3.Distance(now[i], last[i]));
            last = now;
        }
        Assert.True(most <= 1e-4f, $"{where}: a particle moved {most * 1000f:F3} mm in one frame");
    }

    [Fact]
    public void A_rope_pinned_everywhere_does_not_move_and_particles_on_one_point_stay_numbers()
    {
        var host = Rope(3);
        var rope = host.World.Find<TamRope>()!;
        foreach (var p in rope.m_Particles) p.m_Fixed = true;
        // Two particles on the same point: treated as 1e-4 apart, no division by zero.
        rope.m_Particles[2].Transform.Position = rope.m_Particles[1].Transform.Position;
        // Read after the two particles were put together, so the comparison shows that pinned
        // particles are not pushed apart.
        var before = Positions(host);
        host.Step(30);
        Assert.Equal(before, Positions(host));
        Assert.All(rope.m_Particles, p => Assert.Equal(Vector3.Zero, p.m_Force));
        Assert.All(rope.m_Particles, p => Assert.Equal(Vector3.Zero, p.m_Velocity));

        // A free particle on its neighbour's point gives the spring no length to divide by; a NaN
        // or infinity in one coordinate would make the sum below not finite.
        rope.m_Particles[2].m_Fixed = false;
        host.Step(30);
        Assert.All(Positions(host), p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    [Fact]
    public void Drag_takes_a_tenth_of_the_velocity_every_step_so_its_damping_follows_the_step_rate()
    {
        // Gravity and pre-warm are off, and the spring's constant is set to 0 below, which leaves
        // drag to change the velocity.
        var host = Rope(2, "\"m_Gravity\": [0, 0, 0], \"m_PreWarmTime\": 0");
        var rope = host.World.Find<TamRope>()!;
        var p = rope.m_Particles.Single(q => !q.m_Fixed);
        p.m_Drag = 0.9f;
        rope.m_Springs[0].m_Constant = 0f;
        p.m_Velocity = new Vector3(1f, 0f, 0f);
        rope.Simulate(0.02f);
        Assert.Equal(0.9f, p.m_Velocity.X, 5);
        // Half as long a step takes the same tenth, 0.9 * 0.9 = 0.81: drag is a factor per step
        // and is not scaled by time.
        rope.Simulate(0.01f);
        Assert.Equal(0.81f, p.m_Velocity.X, 5);
    }

    [Fact]
    public void Wind_blows_a_rope_its_way_and_gusts()
    {
        var host = Rope(6, "\"m_Wind\": [2, 0, 0], \"m_WindVariation\": 1.5");
        var bottom = host.World.Find<TamRope>()!.m_Particles.Single(p => p.Name == "P5").Transform;
        var xs = new List<float>();
        // Ten seconds at 60 frames a second. The average shows the push along +X, the spread
        // between the extremes the gusts.
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            xs.Add(bottom.Position.X);
        }
        Assert.True(xs.Average() > 0.05f, $"average {xs.Average()}");
        Assert.True(xs.Max() - xs.Min() > 0.02f, $"{xs.Min()}..{xs.Max()}: the wind does not gust");
    }

    [Fact]
    public void Sections_stand_at_one_end_face_the_other_and_stretch_to_reach_it()
    {
        // Wind along x and z tilts the rope, so a section that just kept its loaded direction or
        // length would be caught.
        var host = Rope(4, "\"m_Wind\": [1, 0, 1]");
        host.Step(20);
        foreach (var s in host.World.FindAll<TamRopeSection>())
        {
            var a = s.m_EndpointA!.Position;
            var b = s.m_EndpointB!.Position;
            Assert.True(Vector3.Distance(s.Transform.Position, a) < 1e-4f);
            Assert.True(Vector3.Dot(s.Transform.Forward, Vector3.Normalize(b - a)) > 0.9999f);
            Assert.Equal(Vector3.Distance(a, b), s.Transform.LocalScale.Z, 4);
            Assert.Equal(0.02f, s.Transform.LocalScale.X, 5);
        }
    }

    [Fact]
    public void The_Rope_node_pins_a_particle_to_a_target_and_lets_it_go_where_it_is()
    {
        var host = Rope(5, extra: """{ "id": "hook", "name": "Hook", "position": [1, 1.5, 0] },""");
        var rope = host.World.Find<TamRope>()!;
        var hook = host.World.Roots.Single(o => o.Name == "Hook").Transform;
        var script = host.World.CreateObject("Script").AddComponent<Tamtiles.Framework.RySequence>();
        var node = script.AddNode<RySequenceNodeRope>();
        var end = rope.m_Particles.Single(p => p.Name == "P4");
        node.m_Particle.m_Value = end;
        node.m_Target.m_Value = hook;
        // With a target the node makes the particle its child at local zero and pins it, so the
        // end jumps to the hook at (1, 1.5, 0) and stays there exactly.
        node.Execute();
        Assert.Same(hook, end.Transform.Parent);
        Assert.Equal(Vector3.Zero, end.Transform.LocalPosition);
        Assert.True(end.m_Fixed);
        host.Step(60);
        Assert.Equal(hook.Position, end.Transform.Position);

        node.m_Target.m_Value = null;
        var there = end.Transform.Position;
        // Without a target it undoes both but keeps the world position, so the end starts to fall
        // from the hook's place rather than from where it was loaded.
        node.Execute();
        Assert.Null(end.Transform.Parent);
        Assert.False(end.m_Fixed);
        Assert.Equal(there, end.Transform.Position);
        host.Step(60);
        Assert.True(end.Transform.Position.Y < there.Y, "a freed end falls");

        node.m_Particle.m_Value = null;
        node.Execute();
        Assert.StartsWith("Particle not available from: ", host.Recorder.Errors.Single().Message);
    }

    [Fact]
    public void A_restart_puts_pins_parents_and_velocities_back_as_loaded_and_prewarms_again()
    {
        const string wind = "\"m_Wind\": [1.5, 0, 0.5]";
        var loaded = Rope(6, wind, extra: """{ "id": "hook", "name": "Hook", "position": [1, 1.5, 0] },""");
        loaded.Step(40);
        var afterLoad = Positions(loaded);

        var played = Rope(6, wind, extra: """{ "id": "hook", "name": "Hook", "position": [1, 1.5, 0] },""");
        var rope = played.World.Find<TamRope>()!;
        var hook = played.World.Roots.Single(o => o.Name == "Hook").Transform;
        var top = rope.m_Particles.Single(p => p.Name == "P0");
        var end = rope.m_Particles.Single(p => p.Name == "P5");
        // Free the top, pin the end to the hook, and let it swing a while.
        top.Transform.SetParent(null, keepWorldPose: true);
        top.m_Fixed = false;
        end.Transform.SetParent(hook, keepWorldPose: false);
        end.m_Fixed = true;
        // After 97 frames the two ropes are at different times, so the restart has to set back
        // whatever the wind and the steps carry on, not just the poses.
        played.Step(97);
        rope.Rewind();
        Assert.True(top.m_Fixed);
        Assert.False(end.m_Fixed);
        Assert.Same(rope.Transform, top.Transform.Parent);
        Assert.Same(rope.Transform, end.Transform.Parent);
        played.Step(40);
        // Compared without a tolerance, so even a small remainder of the play before the restart
        // would show up.
        Assert.Equal(afterLoad, Positions(played));
    }
}
