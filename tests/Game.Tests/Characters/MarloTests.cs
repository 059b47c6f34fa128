/*
 * Plays whole meals on a row of three tiles and checks what Marlo, the camera, the snacks and the
 * sleeping flag show during and after them. Rig builds the scene and hands Marlo its snacks,
 * IntoZone puts a snack where Marlo eats, and Asleep reads the flag. A snack in the zone locks
 * Marlo, the Eat clip's HideSnack event marks the bite, and Marlo is free again after the meal
 * unless it has fallen asleep. Rewind has to bring all of this back, also in the middle of a meal.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Marlo and its snacks: eating one after another, sleeping, the camera, restarts.</summary>
public class MarloTests
{
    /// <summary>
    /// Used in three places that must agree: the asset file given to the board, Marlo's m_Sleeping,
    /// and the lookup in Asleep.
    /// </summary>
    private const string Sleeping = "assets/sleeping.json";

    // Each one-shot state lasts half a second and goes back to "Idle"; the bite (HideSnack) comes half-way.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true, "m_Clip": "Loop" },
            { "m_Name": "Eat", "m_Clip": "Bite", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Lick", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Hic", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Sleep", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Sleeping", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Sleeping", "m_Loop": true, "m_Clip": "Loop" } ] } ],
          "m_Clips": [ { "m_Name": "Loop", "m_Length": 1 }, { "m_Name": "Once", "m_Length": 0.5 },
                       { "m_Name": "Bite", "m_Length": 0.5, "m_Events": [ { "m_Time": 0.5, "m_Function": "HideSnack" } ] } ] }
        """;

    // Marlo beside the board's left end, its eating zone over the middle of the left tile; a camera rig over
    // the board; three snacks on the tiles, which the tests put into the zone.
    private static (HeadlessHost Host, TamCharacterMarlo Marlo, TamMarloSnack[] Snacks) Rig(string bite = "")
    {
        string objects = $$"""
            { "id": "rig", "name": "Rig", "position": [1, 0, 0], "children": [
                { "id": "anchor", "name": "Anchor", "components": [ { "type": "TamCamera", "id": "camera", "m_Anchor": "anchor", "m_Viewpoint": "view" } ] },
                { "id": "view", "name": "View", "rotation": [52, 0, 0], "components": [ { "type": "Camera" } ] } ] },
            { "id": "zone", "name": "Eat zone", "position": [0, 0, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.6, 1, 0.6], "m_IsTrigger": true } ] },
            { "id": "marlo", "name": "Marlo", "position": [-0.8, 0, 0], "components": [
                { "type": "Animator", "m_Controller": "animators/marlo.json" },
                { "type": "TamCharacterMarlo", "m_AttachOnStart": false, "m_Sleeping": "{{Sleeping}}", "m_EatZone": "zone", "m_Camera": "camera" } ] }
            """;
        var rows = new[] { "L L L" };
        // A non-empty bite replaces the controller as a whole, so it has to be complete JSON with
        // the states and clips Marlo plays.
        var host = WalkerRig.Board(rows, objects, ("animators/marlo.json", bite.Length > 0 ? bite : Controller), (Sleeping, """{ "type": "RyBooleanAsset" }"""));
        var snacks = new List<TamMarloSnack>();
        for (int x = 0; x < 3; x++)
        {
            var snack = host.World.CreateObject("Snack " + x);
            snack.Transform.SetParent(host.Tile(x, 0).Transform, keepWorldPose: false);
            // The zone reaches 0.3 from the origin in z, so a snack at 0.4 on the left tile lies
            // outside it and no meal starts by itself.
            snack.Transform.LocalPosition = new Vector3(0, 0.1f, 0.4f);
            snack.AddComponent<MeshRenderer>();
            snacks.Add(snack.AddComponent<TamMarloSnack>());
        }
        // The first step comes before Marlo is given its snacks: they are made by hand here, not
        // in the scene, and are assigned to the running component.
        host.Step(1);
        var marlo = host.World.Find<TamCharacterMarlo>()!;
        marlo.m_Snacks = snacks.ToArray();
        return (host, marlo, snacks.ToArray());
    }

    /// <summary>
    /// Sets the world position only. The snack stays a child of its tile, which is why a restart
    /// takes it out of the zone again.
    /// </summary>
    private static void IntoZone(TamMarloSnack snack) => snack.Transform.Position = new Vector3(0, 0.1f, 0);

    private static bool Asleep(HeadlessHost host) => host.World.Assets.Load<RyBooleanAsset>(Sleeping)!.Get();

    [Fact]
    public void Three_snacks_one_after_another_make_marlo_hiccup_and_sleep_and_it_stays_locked()
    {
        var (host, marlo, snacks) = Rig();
        var camera = host.World.Find<TamCamera>()!;
        // Vector3 is a value, so this keeps the place from before the meal while the anchor moves.
        var anchor = camera.m_Anchor!.Position;
        host.StepSeconds(1);
        Assert.False(marlo.isLocked);

        IntoZone(snacks[0]);
        // One frame is enough both to lock Marlo and to move the camera more than half a unit
        // toward it.
        host.Step(1);
        Assert.True(marlo.isLocked);
        Assert.True(camera.m_Anchor.Position.X < anchor.X - 0.5f, $"the camera did not go to Marlo: {anchor} {camera.m_Anchor.Position} {camera.m_Bounds}");
        host.RunUntil(() => !marlo.isLocked, 5 * 60);
        Assert.False(snacks[0].isPresent);
        Assert.Equal(1, marlo.m_SnacksEatten);
        // A hungry Marlo gives the camera back where it was.
        AssertNear(anchor, camera.m_Anchor.Position, 1e-3f);

        // The eaten snack never starts another meal; two more do, the second while the first is eaten.
        host.StepSeconds(2);
        Assert.False(marlo.isLocked);
        IntoZone(snacks[1]);
        // Both snacks are in the zone at once, so the third has to wait its turn and then be eaten
        // without being put in again.
        IntoZone(snacks[2]);
        host.Step(1);
        var states = new HashSet<string>();
        host.RunUntil(() =>
        {
            // "Hic" lasts only half a second and is over by the time Marlo sleeps, so the states
            // are collected at every check.
            states.Add(marlo.m_Animator!.GetCurrentAnimatorStateInfo(0).name);
            return Asleep(host);
        }, 10 * 60);
        Assert.Equal(3, marlo.m_SnacksEatten);
        Assert.Contains("Hic", states);
        Assert.Equal("Sleeping", marlo.m_Animator!.GetCurrentAnimatorStateInfo(0).name);
        // After the first meal Marlo was free again; after the third it has to stay locked, here
        // for three more seconds.
        host.StepSeconds(3);
        Assert.True(marlo.isLocked);
        Assert.True(marlo.isSleeping);

        host.Map().Rewind();
        Assert.False(marlo.isLocked);
        Assert.False(Asleep(host));
        Assert.Equal(0, marlo.m_SnacksEatten);
        Assert.All(snacks, s => Assert.True(s.isPresent));
        Assert.Equal("Idle", marlo.m_Animator.GetCurrentAnimatorStateInfo(0).name);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_restart_mid_meal_ends_it_and_the_snack_can_be_eaten_again()
    {
        var (host, marlo, snacks) = Rig();
        IntoZone(snacks[0]);
        // The Eat clip lasts half a second, so after 0.3 seconds the restart comes in the middle
        // of the meal.
        host.StepSeconds(0.3f);
        Assert.True(marlo.isEating);
        host.Map().Rewind();
        Assert.False(marlo.isEating || marlo.isLocked);
        // The snacks went back with their tiles; put one back in, and it is eaten once.
        IntoZone(snacks[0]);
        host.StepSeconds(4);
        // One, not two: the meal that was broken off leaves nothing in the count, and four seconds
        // would be long enough for a second bite to show.
        Assert.Equal(1, marlo.m_SnacksEatten);
        Assert.False(marlo.isLocked);
    }

    [Fact]
    public void A_bite_the_clip_never_announces_still_eats_the_snack_once()
    {
        // An eat clip without its HideSnack event.
        var (host, marlo, snacks) = Rig(Controller.Replace("""{ "m_Time": 0.5, "m_Function": "HideSnack" }""", ""));
        IntoZone(snacks[0]);
        // No HideSnack arrives, so the meal has to finish the snack without it; otherwise the
        // snack would stay in the zone and Marlo might stay locked or start over.
        host.StepSeconds(4);
        Assert.Equal(1, marlo.m_SnacksEatten);
        Assert.False(snacks[0].isPresent);
        Assert.False(marlo.isLocked);
    }
}
