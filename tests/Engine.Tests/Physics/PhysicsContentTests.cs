/*
 * Loads a scene from JSON text and checks that colliders, a body, a screen collider and references
 * between them arrive as written. The loaded world is first inspected at rest, then queried with a
 * ray and a screen point, and last stepped for a second so that the ball falls out of the trigger
 * zone.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Holds collider references the way game components do.</summary>
public sealed class ZoneHolder : Component
{
    public Collider? m_Zone;
    public Collider[] m_Zones = Array.Empty<Collider>();
}

/// <summary>Colliders, bodies and screen colliders written in scene files.</summary>
public class PhysicsContentTests
{
    [Fact]
    public void Colliders_load_from_a_scene_with_their_fields_layers_and_references()
    {
        var host = Hosts.Scene("""
        { "objects": [
          { "id": "ground", "name": "Ground", "position": [0, -0.5, 0],
            "components": [ { "type": "BoxCollider", "m_Size": [10, 1, 10] } ] },
          { "id": "zone", "name": "Zone", "position": [0, 1.5, 0], "layer": 2,
            "components": [ { "type": "SphereCollider", "id": "zoneShape", "m_Radius": 0.8, "m_IsTrigger": true },
                            { "type": "ContactJournal" } ] },
          { "id": "post", "name": "Post", "position": [3, 0, 0], "rotation": [0, 0, 0],
            "components": [ { "type": "CapsuleCollider", "m_Center": [0, 1, 0], "m_Radius": 0.25, "m_Height": 3, "m_Direction": "X" } ] },
          { "id": "ball", "name": "Ball", "position": [0, 1.5, 0],
            "components": [ { "type": "SphereCollider", "m_Radius": 0.25 }, { "type": "Rigidbody", "m_Drag": 0.5 } ] },
          { "name": "Button", "components": [ { "type": "ScreenRect", "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_Size": [0, 0] },
                                             { "type": "ScreenCollider" } ] },
          { "name": "Holder", "components": [ { "type": "ZoneHolder", "m_Zone": "zone", "m_Zones": ["zoneShape", "post"] } ] }
        ] }
        """);
        // The error text doubles as the assert message, so a failed load shows its cause.
        Assert.True(host.Errors() == "", host.Errors());
        var w = host.World;

        var holder = w.Find<ZoneHolder>()!;
        Assert.IsType<SphereCollider>(holder.m_Zone);
        // A reference may name a component by its own id, as "zoneShape" does, or an object that
        // holds a fitting component, as "post" does. The array keeps the order written.
        Assert.Equal(new[] { "Zone", "Post" }, holder.m_Zones.Select(z => z.Name));
        var post = Assert.IsType<CapsuleCollider>(holder.m_Zones[1]);
        // A capsule along x with height 3 and radius 0.25 reaches 1.5 along x and 0.25 across.
        Phys.Near(new Vector3(1.5f, 0.25f, 0.25f), post.Bounds.Extents);
        Phys.Near(new Vector3(3, 1, 0), post.Bounds.Center);

        // The zone sits in the layer ray casts skip, and is a trigger besides.
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        // The zone's top at y 2.3 lies above the ball's top at 1.75, so the ray would meet the
        // zone first if it counted.
        Assert.Equal("Ball", hit.Collider.Name);
        // Anchors from 0 to 1 with no extra size fill the screen, so its centre lies on the
        // button.
        Assert.NotNull(w.Physics.OverlapScreenPoint(new Vector2(w.Screen.Width / 2f, w.Screen.Height / 2f)));

        var journal = new List<string>();
        // The list must be set before stepping, since a journal component without one records
        // nothing.
        holder.m_Zone!.Object.GetComponent<ContactJournal>()!.journal = journal;
        host.StepSeconds(1f);
        // At rest the centres are 1.25 apart, more than the radii 0.8 + 0.25, so the exit must
        // come.
        Assert.Equal(new[] { "Zone enter Ball", "Zone exit Ball" }, journal); // it falls out of the zone onto the ground
        Phys.Near(0.25f, w.Find<Rigidbody>()!.Transform.Position.Y, 2e-3f);
    }
}
