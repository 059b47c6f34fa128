/*
 * Runs four jungle puzzle scripts on small boards in a headless host and checks what they do frame
 * by frame. Scenes are written as JSON text with component fields wired by object id, and small
 * in-memory asset files carry the variables the scripts publish. CageRig, HunterRig and CartRig
 * build such a scene, step one frame, fail on logged errors and hand back the live components; the
 * other tests build their board inline. A test then moves objects or calls the script, steps the
 * host and reads script fields, assets or log entries. Each test has its own host, so nothing
 * carries over, and a restart is played by rewinding the map.
 */
using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game.Tests.Characters;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Props;

/// <summary>The jungle's puzzle scripts: the hunter, the hanging cage, the pirate's pace, the cart and catapult.</summary>
public class JunglePuzzleTests
{
    /// <summary>
    /// Achievements are observed through the log: one entry must hold both the progress text and
    /// the given id, which is the asset's m_IdGoogle. The search covers the host's whole log, so a
    /// report made earlier in the test still counts.
    /// </summary>
    private static bool Reported(HeadlessHost host, string achievement) =>
        host.Recorder.Entries.Any(e => e.Message.Contains("Achievement Progress") && e.Message.Contains(achievement));

    // ---- the hanging cage ----

    // A cage over (1, 1, 1) leaning back toward +z (so it falls toward −z); the catching spots are on the tiles of
    // the board's row, the losing spot a little below the cage in the "stream".
    private static (HeadlessHost Host, TamPuzzleJungle04 Cage) CageRig(string[] rows, float streamDepth = 1.3f)
    {
        // The stream's height is 1 minus streamDepth, so the default 1.3 puts it near y = -0.3. It
        // is written with the invariant culture because a decimal comma would break the JSON.
        // m_CageTargets starts empty, so unless a test fills it, the stream is the only place to
        // fall.
        string objects = $$"""
            { "name": "Achievements", "components": [ { "type": "TamAchievementManager" } ] },
            { "id": "hanging", "name": "Hanging", "position": [1, 1, 1], "rotation": [10, 0, 0], "children": [ { "name": "Anchor" } ] },
            { "id": "fallen", "name": "Fallen", "position": [5, 5, 5] },
            { "id": "stream", "name": "Stream", "position": [1, {{(1 - streamDepth).ToString(CultureInfo.InvariantCulture)}}, 1] },
            { "id": "script", "name": "Script", "components": [
                { "type": "TamPuzzleJungle04", "m_Map": "board", "m_LostAchievement": "assets/lost.json",
                  "m_CageHanging": "hanging", "m_CageAnchor": "hanging/Anchor", "m_CageFallen": "fallen",
                  "m_CageTargets": [], "m_CageFallTargets": ["stream"], "m_FallVariable": "assets/fell.json" } ] }
            """;
        // The fall variable defaults to -1 so that "not fallen" differs from the 0 of a caught
        // fall and the 100 of a miss, both asserted below.
        var host = WalkerRig.Board(rows, objects,
            ("assets/lost.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "lost" }"""),
            ("assets/fell.json", """{ "type": "RyIntegerAsset", "m_Default": -1 }"""));
        // One frame runs before the cage is handed out, so a wiring mistake in the scene text
        // fails here and not in the middle of a test.
        host.Step(1);
        host.AssertNoErrors();
        return (host, host.World.Find<TamPuzzleJungle04>()!);
    }

    /// <summary>
    /// The spot lies 0.95 below the cage and 0.2 to one side, a straight distance of about 0.97.
    /// That beats a stream 1.2 below but loses to one 0.9 below. With z at 1.2 the distance is the
    /// same 0.97, yet the stream wins, so direction alone rules that spot out.
    /// </summary>
    [Theory]
    // The spot straight below at the cage's lean: it is taken when it is nearer than the stream.
    [InlineData(0.8f, 1.2f, "spot")]
    [InlineData(0.8f, 0.9f, "stream")]
    // A spot the way the cage leans (behind it) never catches it, however near.
    [InlineData(1.2f, 1.2f, "stream")]
    public void The_cage_falls_onto_the_nearest_suitable_spot_a_losing_one_only_when_strictly_better(float spotZ, float streamDepth, string expected)
    {
        // The tile's spot at (1, 0.05, spotZ); the cage hangs at (1, 1, 1).
        var host = WalkerRig.Board(new[] { "L L L" }, $$"""
            { "id": "hanging", "name": "Hanging", "position": [1, 1, 1], "rotation": [10, 0, 0], "children": [ { "name": "Anchor" } ] },
            { "id": "fallen", "name": "Fallen" },
            { "id": "stream", "name": "Stream", "position": [1, {{(1 - streamDepth).ToString(CultureInfo.InvariantCulture)}}, 1] },
            { "id": "spot", "name": "Spot", "position": [1, 0.05, {{spotZ.ToString(CultureInfo.InvariantCulture)}}] },
            { "id": "script", "name": "Script", "components": [
                { "type": "TamPuzzleJungle04", "m_CageHanging": "hanging", "m_CageAnchor": "hanging/Anchor", "m_CageFallen": "fallen",
                  "m_CageTargets": ["spot"], "m_CageFallTargets": ["stream"] } ] }
            """);
        var cage = host.World.Find<TamPuzzleJungle04>()!;
        // ChooseTarget is asked directly, without cutting the cage or stepping a frame, so only
        // the choice is under test.
        var target = cage.ChooseTarget(out bool missed);
        // Objects are named "Spot" and "Stream" while the cases use lower case, hence the
        // conversion.
        Assert.Equal(expected, target!.Object.Name.ToLowerInvariant());
        Assert.Equal(expected == "stream", missed);
    }

    /// <summary>
    /// Both scripts point at the same hanging cage and differ only in their target lists, so one
    /// scene serves the tie and the fallback.
    /// </summary>
    [Fact]
    public void Ties_keep_the_earlier_spot_and_with_none_suitable_the_first_catching_spot_is_taken()
    {
        // A and B mirror each other across the cage at x = ±0.5, so both are about 1.22 away and
        // only list order can decide. "Behind" lies on the +z side, and "Leans back" is on the
        // right side but tilted -30 degrees against the cage's +10, so neither suits.
        var host = WalkerRig.Board(new[] { "L" }, """
            { "id": "hanging", "name": "Hanging", "position": [0, 1, 0], "rotation": [10, 0, 0], "children": [ { "name": "Anchor" } ] },
            { "id": "fallen", "name": "Fallen" },
            { "id": "a", "name": "A", "position": [0.5, 0, -0.5] },
            { "id": "b", "name": "B", "position": [-0.5, 0, -0.5] },
            { "id": "behind", "name": "Behind", "position": [0, 0, 1] },
            { "id": "leansBack", "name": "Leans back", "position": [0, 0, -0.5], "rotation": [-30, 0, 0] },
            { "id": "tie", "name": "Tie", "components": [ { "type": "TamPuzzleJungle04", "m_CageHanging": "hanging", "m_CageAnchor": "hanging/Anchor", "m_CageFallen": "fallen",
                  "m_CageTargets": ["a", "b"], "m_CageFallTargets": [] } ] },
            { "id": "none", "name": "None", "components": [ { "type": "TamPuzzleJungle04", "m_CageHanging": "hanging", "m_CageAnchor": "hanging/Anchor", "m_CageFallen": "fallen",
                  "m_CageTargets": ["behind", "leansBack"], "m_CageFallTargets": ["behind"] } ] }
            """);
        var scripts = host.World.FindAll<TamPuzzleJungle04>();
        Assert.Equal("A", scripts.Single(s => s.Object.Name == "Tie").ChooseTarget(out _)!.Object.Name);
        var none = scripts.Single(s => s.Object.Name == "None");
        // "Behind" is in both lists. It comes back as the first catching spot, not as a losing
        // one, which is why missed must stay false.
        Assert.Equal("Behind", none.ChooseTarget(out bool missed)!.Object.Name);
        Assert.False(missed);
    }

    /// <summary>
    /// Covers a whole cycle of fall, landing, ride, restart and second fall. The heights of the
    /// first ten frames are kept as a fingerprint to compare the second fall against.
    /// </summary>
    [Fact]
    public void A_caught_cage_lands_and_rides_its_tile_a_restart_hangs_it_again_and_the_next_fall_starts_from_rest()
    {
        // The empty third cell gives the middle tile somewhere to slide once the cage has landed
        // on it.
        var (host, cage) = CageRig(new[] { "L L E" });
        // The catching spot on the middle tile, just below the cage.
        var spot = host.World.CreateObject("Catch", host.Tile(1, 0).Transform);
        // The spot is a child of the tile, so it travels with it. Its world position is (1, 0.05,
        // 0.4), about 1.12 from the cage and on the side it falls toward, so it beats the stream
        // at 1.3.
        spot.Transform.LocalPosition = new Vector3(0, 0.05f, 0.4f);
        // The list is replaced after the rig's first frame but before the cut, because the target
        // is chosen from it when the cage falls.
        cage.m_CageTargets = new Transform?[] { spot.Transform };

        var ys = new List<float>();
        cage.CageFall();
        Assert.True(cage.hasFallen);
        Assert.Equal(0, host.World.Assets.Load<RyIntegerAsset>("assets/fell.json")!.Get());
        var fallen = cage.m_CageFallen!;
        for (int i = 0; i < 10; i++) { host.Step(1); ys.Add(fallen.Position.Y); }
        // m_Target is set only while the cage is on its way, so its return to null marks the
        // landing.
        host.RunUntil(() => cage.m_Target is null, 300);
        AssertNear(spot.Transform.Position, fallen.Position, 1e-4f);
        Assert.False(Reported(host, "lost"));

        // It rides the tile it landed on; a second cut does nothing.
        host.Slide(host.Tile(1, 0), host.Tile(2, 0));
        AssertNear(new Vector3(2, 0.05f, 0.4f), fallen.Position, 1e-3f);
        // The cage still counts as fallen, so this cut must not pick a target again; a non-null
        // m_Target would mean a second fall had begun.
        cage.CageFall();
        Assert.Null(cage.m_Target);

        // The rewind has to undo each trace of the fall: the flag, the visible fallen cage, the
        // published variable and the speed. Speed left over would make the next fall start faster.
        host.Map().Rewind();
        Assert.False(cage.hasFallen);
        Assert.False(fallen.Object.ActiveSelf);
        Assert.Equal(-1, host.World.Assets.Load<RyIntegerAsset>("assets/fell.json")!.Get());
        Assert.Equal(0f, cage.m_FallSpeed);

        // Cut again after the restart, it falls as the first time did, from rest.
        cage.CageFall();
        var again = new List<float>();
        for (int i = 0; i < 10; i++) { host.Step(1); again.Add(fallen.Position.Y); }
        // The lists are compared exactly, without tolerance, so the second fall must repeat the
        // first to the last bit on each of the ten frames.
        Assert.Equal(ys, again);
        host.AssertNoErrors();
    }

    /// <summary>
    /// With no catching spots in the rig, the miss is certain whatever the depth; 0.6 puts the
    /// stream at y = 0.4.
    /// </summary>
    [Fact]
    public void A_cage_nothing_catches_falls_into_the_stream_completes_the_lost_achievement_and_sinks_out_of_sight()
    {
        var (host, cage) = CageRig(new[] { "L L L" }, streamDepth: 0.6f);
        cage.CageFall();
        Assert.True(cage.m_Missed);
        // 100 is the value published for a miss, and it is already there right after the cut,
        // before the cage reaches the stream.
        Assert.Equal(100, host.World.Assets.Load<RyIntegerAsset>("assets/fell.json")!.Get());
        host.RunUntil(() => cage.m_Target is null, 300);
        Assert.True(Reported(host, "lost"));
        // Reaching the stream ends the fall but starts the sinking, which m_DropTime times. One
        // second later the cage must be more than 0.1 lower, and after 3.5 seconds in all it must
        // be hidden.
        Assert.True(cage.m_DropTime > 0f);
        float at = cage.m_CageFallen!.Position.Y;
        host.StepSeconds(1);
        Assert.True(cage.m_CageFallen.Position.Y < at - 0.1f, "it does not sink");
        host.StepSeconds(2.5f);
        Assert.False(cage.m_CageFallen.Object.ActiveSelf);
    }

    // ---- the pirate's pace ----

    [Fact]
    public void The_pirate_walks_at_its_own_pace_at_half_of_it_near_a_frightened_hen_and_stands_while_marlo_eats_awake()
    {
        // The pirate starts at x = -0.45, still on the hen's tile, whose centre is at 0. Marlo
        // stands off the board and is not attached to it, since only his locked state and the
        // sleeping asset matter here.
        string objects = $$"""
            {{PirateTests.PirateAt(-0.45f, 0, 90)}},
            {{WandererTests.At("chicken", "hen", 0, 0)}},
            { "id": "marlo", "name": "Marlo", "position": [0, 0, 3], "components": [
                { "type": "TamCharacterMarlo", "m_AttachOnStart": false, "m_Sleeping": "assets/asleep.json" } ] },
            { "id": "pace", "name": "Pace", "components": [ { "type": "TamPuzzleJungle06", "m_Pirate": "pirate", "m_Chickens": ["hen"], "m_Marlos": ["marlo"] } ] }
            """;
        var files = PirateTests.Files.Concat(WandererTests.Files).Append(("assets/asleep.json", """{ "type": "RyBooleanAsset" }""")).ToArray();
        var host = WalkerRig.Board(new[] { "S@90 S@90" }, objects, files);
        var pirate = host.World.Find<TamCharacterPirate>()!;
        var hen = host.World.Find<TamCharacterChicken>()!;
        var marlo = host.World.Find<TamCharacterMarlo>()!;
        // The full pace is read from the script and not from the pirate, because the script
        // overwrites the pirate's movementSpeed.
        float pace = host.World.Find<TamPuzzleJungle06>()!.m_Pace;
        host.World.Assets.Load<RyComponentAsset>(WandererTests.Disturber)!.Set(pirate);
        host.Step(1);
        // The pirate stands on the hen's tile, inside her zone: she is frightened.
        host.RunUntil(() => hen.isDisturbed, 60);
        // The hen's state and the pace are handled in frames, so one more frame lets the script
        // see the fright before the speed is checked. The same extra step follows each later
        // change.
        host.Step(1);
        Assert.Equal(pace * 0.5f, pirate.movementSpeed);

        // isLocked plays the part of Marlo eating. While he is awake it overrides the hen's half
        // pace and stops the pirate entirely.
        marlo.isLocked = true;
        host.Step(1);
        Assert.Equal(0f, pirate.movementSpeed);
        host.World.Assets.Load<RyBooleanAsset>("assets/asleep.json")!.Set(true);
        host.Step(1);
        // Only "not zero" is asked, because the hen may or may not still be frightened at this
        // moment, which makes half and full pace both valid.
        Assert.NotEqual(0f, pirate.movementSpeed);

        marlo.isLocked = false;
        host.RunUntil(() => !hen.isDisturbed, 10 * 60);
        host.Step(1);
        Assert.Equal(pace, pirate.movementSpeed);
    }

    // ---- the hunter ----

    private const string HunterController = """
        { "type": "AnimatorController",
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true, "m_Clip": "Loop" },
            { "m_Name": "Peak", "m_Clip": "Peek", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.05 } ] },
            { "m_Name": "Run", "m_Loop": true, "m_Clip": "Loop" },
            { "m_Name": "Surprised", "m_Loop": true, "m_Clip": "Loop" } ] } ],
          "m_Clips": [ { "m_Name": "Loop", "m_Length": 1 }, { "m_Name": "Peek", "m_Length": 1 } ] }
        """;

    /// <summary>
    /// The shake clip lasts 0.5 seconds and then leaves for Idle by exit time, so each shake is a
    /// separate visit to the "ShakeBush" state that a test can count.
    /// </summary>
    private const string BushController = """
        { "type": "AnimatorController",
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true, "m_Clip": "Loop" },
            { "m_Name": "ShakeBush", "m_Clip": "Shake", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.05 } ] } ] } ],
          "m_Clips": [ { "m_Name": "Loop", "m_Length": 1 }, { "m_Name": "Shake", "m_Length": 0.5 } ] }
        """;

    // Two bushes beyond a row of three tiles: A beyond the left tile (the hunter's first), B beyond the right one.
    // Each pounces on its own tile's cell; the middle cell from A sends the hunter to B, the left cell from B
    // back to A. The prey is a walker the tests put where they like.
    private static (HeadlessHost Host, TamPuzzleJungle02 Script, TamCharacterSimple Hunter, Transform Prey) HunterRig()
    {
        // The position in m_MoveZones is the number of the bush to run to, and the matching
        // m_MoveSplines entry is the way there; a bush's own position holds null. The zones are
        // 0.8 wide on cells 1 apart, so prey at a cell's centre touches that cell's zones alone.
        // The prey starts at z = -3, outside them all. "Attack A" and "To A" cover the same cell,
        // but only the active bush's zones count.
        string objects = $$"""
            {{WalkerAt("prey", 1, -3, set: "\"TamCharacterAutomatic.m_AttachOnStart\": false")}},
            { "id": "bushA", "name": "Bush A", "position": [0, 0, 1], "components": [ { "type": "Animator", "m_Controller": "animators/bush.json" } ] },
            { "id": "bushB", "name": "Bush B", "position": [2, 0, 1], "components": [ { "type": "Animator", "m_Controller": "animators/bush.json" } ] },
            { "id": "peekA", "name": "Peek A", "position": [0, 0, 0.6], "rotation": 180 },
            { "id": "peekB", "name": "Peek B", "position": [2, 0, 0.6], "rotation": 180 },
            { "id": "attackA", "name": "Attack A", "position": [0, 0, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.8, 0.6, 0.8], "m_IsTrigger": true } ] },
            { "id": "attackB", "name": "Attack B", "position": [2, 0, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.8, 0.6, 0.8], "m_IsTrigger": true } ] },
            { "id": "toB", "name": "To B", "position": [1, 0, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.8, 0.6, 0.8], "m_IsTrigger": true } ] },
            { "id": "toA", "name": "To A", "position": [0, 0, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.8, 0.6, 0.8], "m_IsTrigger": true } ] },
            { "id": "leapA", "name": "Leap A", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[0, 0, 1], [0, 0, 0]] } ] } ] },
            { "id": "leapB", "name": "Leap B", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[2, 0, 1], [2, 0, 0]] } ] } ] },
            { "id": "runAB", "name": "Run A to B", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[0, 0, 1], [2, 0, 1]] } ] } ] },
            { "id": "runBA", "name": "Run B to A", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[2, 0, 1], [0, 0, 1]] } ] } ] },
            { "id": "hunter", "name": "Hunter", "active": false, "position": [0, 0, 1], "components": [
                { "type": "Animator", "m_Controller": "animators/hunter.json" },
                { "type": "TamCharacterSimple", "m_AttachOnStart": false, "m_MovementSpeed": 2, "m_TurnSpeed": 3600 } ] },
            { "id": "capture", "name": "Capture", "components": [ { "type": "RySequence", "m_Nodes": [
                { "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "" }, "next": "say" },
                { "id": "say", "type": "RySequenceNodeLog", "in": { "Message": "Caught!" } } ] } ] },
            { "id": "script", "name": "Script", "components": [
                { "type": "TamPuzzleJungle02", "m_Map": "board", "m_Hunter": "hunter", "m_Prey": "assets/prey.json", "m_CaptureSequence": "capture",
                  "m_ActiveNodeVariable": "assets/bush.json", "m_PeakCurve": { "keys": [[0, 0], [0.5, 1], [1, 0]] },
                  "m_Nodes": [
                    { "m_Bush": "bushA", "m_PeakPosition": "peekA", "m_AttackZones": ["attackA"], "m_AttackSplines": ["leapA"],
                      "m_MoveZones": [null, "toB"], "m_MoveSplines": [null, "runAB"] },
                    { "m_Bush": "bushB", "m_PeakPosition": "peekB", "m_AttackZones": ["attackB"], "m_AttackSplines": ["leapB"],
                      "m_MoveZones": ["toA", null], "m_MoveSplines": ["runBA", null] } ] } ] }
            """;
        // The second row has a hole under the middle tile, so a test can slide that tile while the
        // prey's cell by bush A stays put.
        var host = WalkerRig.Board(new[] { "S@90 S@90 S@90", "L E L" }, objects,
            ("animators/hunter.json", HunterController), ("animators/bush.json", BushController),
            ("assets/prey.json", """{ "type": "RyComponentAsset" }"""), ("assets/bush.json", """{ "type": "RyIntegerAsset" }"""));
        var prey = host.Walker("prey");
        host.World.Assets.Load<RyComponentAsset>("assets/prey.json")!.Set(prey);
        host.Step(1);
        // Without a parent the prey stays exactly where a test puts it, and a sliding tile cannot
        // carry it along.
        prey.Transform.SetParent(null, keepWorldPose: true);
        host.AssertNoErrors();
        // The hunter starts inactive, so the search has to include inactive objects to find it.
        return (host, host.World.Find<TamPuzzleJungle02>()!, host.World.FindAll<TamCharacterSimple>(includeInactive: true).Single(), prey.Transform);
    }

    /// <summary>
    /// Counts the log lines the capture sequence writes. A count, unlike a plain yes or no, shows a
    /// capture that plays twice.
    /// </summary>
    private static int Captures(HeadlessHost host) => host.Recorder.Entries.Count(e => e.Message.Contains("Caught!"));

    [Fact]
    public void The_hunter_pounces_on_prey_at_its_bush_once_but_not_while_the_board_slides_and_a_restart_hides_it_again()
    {
        var (host, script, hunter, prey) = HunterRig();
        // The prey comes into bush A's cell while a tile slides: nothing yet.
        host.Map().SwapTiles(host.Tile(1, 1), host.Tile(1, 0));
        prey.Position = new Vector3(0, 0, 0);
        host.Step(1);
        Assert.False(script.m_Attacking);
        host.RunUntil(() => !host.Map().isMoving, 60);
        host.Step(1);
        Assert.True(script.m_Attacking);
        Assert.True(hunter.Object.ActiveSelf && hunter.isPathing);
        Assert.Equal(1, Captures(host));
        // The leap is 1 unit long at speed 2, about half a second, so two seconds cover it with
        // time to spare. The prey stays in the zone throughout, and the capture count must still
        // be 1.
        host.StepSeconds(2);
        AssertNear(Vector3.Zero, hunter.Transform.Position, 1e-3f);
        Assert.Equal(1, Captures(host));

        host.Map().Rewind();
        // Two frames pass before the check, so a pounce starting again straight after the rewind
        // would show.
        host.Step(2);
        Assert.False(script.m_Attacking);
        Assert.False(hunter.Object.ActiveSelf);
        Assert.Equal(0, script.m_ActiveNode);
    }

    [Fact]
    public void Prey_in_a_move_zone_sends_the_hunter_to_that_bush_from_where_it_then_pounces()
    {
        var (host, script, hunter, prey) = HunterRig();
        prey.Position = new Vector3(1, 0, 0);
        host.Step(1);
        // The active bush and its published variable change when the run starts, not when the
        // hunter arrives.
        Assert.Equal(1, script.m_ActiveNode);
        Assert.Equal(1, host.World.Assets.Load<RyIntegerAsset>("assets/bush.json")!.Get());
        Assert.True(hunter.isPathing);
        // Running, it ignores the prey; once there it lurks, hidden, and the cell by bush A is safe now.
        prey.Position = new Vector3(2, 0, 0);
        // The run is 2 units at speed 2, about a second, so after five frames the hunter is still
        // under way although the prey already stands in bush B's attack zone.
        host.Step(5);
        Assert.False(script.m_Attacking);
        host.RunUntil(() => !hunter.isPathing, 120);
        host.Step(2);
        Assert.True(script.m_Attacking);
        Assert.Equal(1, Captures(host));
        // The leap's spline proves that the pounce came from bush B.
        Assert.Equal("Leap B", hunter.spline!.Object.Name);
    }

    [Fact]
    public void The_bush_shakes_at_its_drawn_cues_the_hunter_peeks_out_along_the_curve_and_a_restart_cues_as_the_load_did()
    {
        var (host, script, hunter, _) = HunterRig();
        var bush = host.World.FindAll<Animator>().Single(a => a.Object.Name == "Bush A");
        // Records 150 seconds at 60 frames each: the frame on which each shake begins, and the
        // hunter's distance from the bush on each frame it is visible. The prey is out of reach,
        // so the hunter is only ever visible here because it peeks.
        List<(int Frame, string What, float Out)> Watch()
        {
            var seen = new List<(int, string, float)>();
            bool shaking = false;
            for (int f = 0; f < 150 * 60; f++)
            {
                host.Step(1);
                bool now = bush.GetCurrentAnimatorStateInfo(0).IsName("ShakeBush");
                // Only the change into the shaking state is recorded, so a shake lasting many
                // frames counts once.
                if (now && !shaking) seen.Add((f, "shake", 0f));
                shaking = now;
                if (hunter.Object.ActiveSelf) seen.Add((f, "peek", Vector3.Distance(hunter.Transform.Position, new Vector3(0, 0, 1))));
            }
            return seen;
        }
        var first = Watch();
        var shakes = first.Where(e => e.What == "shake").Select(e => e.Frame).ToList();
        // The bounds fit gaps of 5 to 8 seconds between shakes: 150 / 8 gives 18 in whole numbers,
        // and 150 / 5 + 1 gives 31.
        Assert.InRange(shakes.Count, 150 / 8, 150 / 5 + 1);
        // Peeks lead out to the peek position (0.4 away) and back, and end hidden.
        var peeks = first.Where(e => e.What == "peek").ToList();
        Assert.NotEmpty(peeks);
        // The curve peaks at 1, the full 0.4 from bush to peek position. A frame may miss the
        // exact top, hence 0.35 below, while 0.41 leaves room for rounding.
        Assert.InRange(peeks.Max(p => p.Out), 0.35f, 0.41f);

        // A restart between frames: the load's first frame came before the watch began, so one comes here too.
        host.Map().Rewind();
        host.Step(1);
        // Frames and distances must match exactly, so the restart has to bring back the same draws
        // as the load did.
        Assert.Equal(first, Watch());
    }

    // ---- the cart, the catapult and the wheel ----

    private static (HeadlessHost Host, TamPuzzleJungle09 Script, RyIntegerAsset Items, RyStringAsset Ran) CartRig()
    {
        // Each sequence appends its own name and a space to one shared string asset, which thus
        // lists the sequences played, in order.
        static string Sequence(string name) => $$"""
            { "id": "{{name}}", "name": "{{name}}", "components": [ { "type": "TamSequence" },
                { "type": "TamSequenceEvent", "m_Event": [ { "asset": "assets/ran.json", "call": "RyStringAsset.Append", "arg": "{{name}} " } ] } ] }
            """;
        // The joined sequences have no comma after the last one, so the literal that follows opens
        // with it to continue the object list.
        string objects = string.Join(",", new[] { "deadEnd", "turn", "barrel", "bucket", "sack", "wheel", "catapult", "repair" }.Select(Sequence)) + """
            , { "name": "Achievements", "components": [ { "type": "TamAchievementManager" } ] },
            { "id": "loadBarrel", "name": "Load barrel" }, { "id": "loadSack", "name": "Load sack" }, { "id": "loadBucket", "name": "Load bucket" },
            { "id": "shotBarrel", "name": "Shot barrel", "components": [ { "type": "TamProjectileLobbed" } ] },
            { "id": "shotSack", "name": "Shot sack", "components": [ { "type": "TamProjectileLobbed" } ] },
            { "id": "shotBucket", "name": "Shot bucket", "components": [ { "type": "TamProjectileLobbed" } ] },
            { "id": "script", "name": "Script", "components": [
                { "type": "TamPuzzleJungle09", "m_ItemsVariable": "assets/items.json",
                  "m_SequenceDeadEnd": "deadEnd", "m_SequenceTurnAround": "turn", "m_SequencePickupBarrel": "barrel",
                  "m_SequencePickupBucket": "bucket", "m_SequencePickupSack": "sack", "m_SequencePickupWheel": "wheel",
                  "m_SequenceCatapult": "catapult", "m_SequenceRepair": "repair", "m_BackAtStartAchievement": "assets/back.json",
                  "m_CatapultBarrel": "loadBarrel", "m_CatapultSack": "loadSack", "m_CatapultBucket": "loadBucket",
                  "m_ProjectileBarrel": "shotBarrel", "m_ProjectileBucket": "shotBucket", "m_ProjectileSack": "shotSack" } ] }
            """;
        var host = WalkerRig.Board(new[] { "L" }, objects,
            ("assets/items.json", """{ "type": "RyIntegerAsset" }"""), ("assets/ran.json", """{ "type": "RyStringAsset" }"""),
            ("assets/back.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "back" }"""));
        host.Step(1);
        host.AssertNoErrors();
        return (host, host.World.Find<TamPuzzleJungle09>()!, host.World.Assets.Load<RyIntegerAsset>("assets/items.json")!, host.World.Assets.Load<RyStringAsset>("assets/ran.json")!);
    }

    // Each case: the bits before, what the pirate does, which sequence plays and the bits after.
    [Theory]
    [InlineData(0, "east", "barrel", 1)]
    [InlineData(0, "south", "sack", 2)]
    [InlineData(0, "north", "bucket", 4)]
    [InlineData(1, "south", "turn", 1)]                 // hands full
    [InlineData(1 | 16, "east", "deadEnd", 1 | 16)]     // the barrel was thrown already
    [InlineData(1 | 16, "south", "sack", 1 | 16 | 2)]   // a thrown barrel is no longer held
    [InlineData(8, "east", "repair", 8 | 128)]          // the wheel mends the cart at its east side
    [InlineData(8, "south", "repair", 8 | 128)]         // and at its south side
    [InlineData(8, "north", "turn", 8)]                 // but not at its north side
    [InlineData(8 | 128, "south", "", 8 | 128)]         // mended: nothing more happens at the cart
    [InlineData(0, "wheel", "deadEnd", 0)]              // the wheel still up its tree
    [InlineData(2, "wheel", "turn", 2)]
    [InlineData(0, "start", "deadEnd", 0)]
    [InlineData(4, "start", "turn", 4)]
    [InlineData(4, "catapult", "catapult", 4)]
    [InlineData(4 | 64, "catapult", "deadEnd", 4 | 64)] // nothing left to throw: it turns back
    [InlineData(8, "catapult", "turn", 8)]              // the wheel is not for throwing
    public void What_the_pirate_finds_at_the_cart_the_wheel_the_catapult_and_the_start(int before, string where, string played, int after)
    {
        // The cases show the bits: 1, 2, 4 and 8 are barrel, sack, bucket and wheel taken, and the
        // same bits times 16 mean thrown, or for the wheel (128) built into the cart. A taken bit
        // stays set after the throw, so an item is in hand only while its second bit is clear: 1 |
        // 16 = 17 leaves the hands free, and taking the sack gives 19.
        var (_, script, items, ran) = CartRig();
        items.Set(before);
        switch (where)
        {
            case "east": script.CartEast(); break;
            case "south": script.CartSouth(); break;
            case "north": script.CartNorth(); break;
            case "wheel": script.Wheel(); break;
            case "start": script.DeadEnd(); break;
            case "catapult": script.Catapult(); break;
        }
        // If no sequence plays, the string may still be null; the fallback and the trim turn that
        // into the empty text the mended cart's case expects.
        Assert.Equal(played, (ran.Get() ?? "").Trim());
        Assert.Equal(after, items.Get());
    }

    /// <summary>
    /// The order of calls matters: the sack must be thrown before the wheel is tried, since full
    /// hands would make the pirate turn around instead of taking it.
    /// </summary>
    [Fact]
    public void The_catapult_throws_what_is_held_the_wheel_comes_once_knocked_loose_and_a_restart_forgets_it_all()
    {
        var (host, script, items, ran) = CartRig();
        var sack = host.World.FindAll<TamProjectileLobbed>().Single(p => p.Object.Name == "Shot sack");
        script.CartSouth();
        // Placing shows the load that matches the item in hand and leaves the others hidden;
        // launching hides it again and sends off the matching projectile.
        script.CatapultPlace();
        Assert.True(host.Root("Load sack").ActiveSelf);
        Assert.False(host.Root("Load barrel").ActiveSelf);
        script.CatapultLaunch();
        Assert.False(host.Root("Load sack").ActiveSelf);
        Assert.True(sack.isLaunched);
        // The sack's own bit 2 stays and 32 marks it thrown, 34 in all, so HeldItem returns 0
        // although the sack was once taken.
        Assert.Equal(2 | 32, items.Get());
        Assert.Equal(0, script.HeldItem());

        script.Wheel();
        // The wheel has not been knocked loose, so this visit plays the dead end and sets no bit.
        // After WheelAvailable the same call adds 8, giving 42.
        Assert.Equal(0, items.Get() & 8);
        script.WheelAvailable();
        script.Wheel();
        Assert.Equal(2 | 32 | 8, items.Get());
        Assert.True(script.HoldingWheel);
        script.DeadEnd();
        Assert.True(Reported(host, "back"));
        // The log proves the order: sack at the cart, dead end at the stuck wheel, wheel once it
        // is loose, and turn at the start because the wheel is held. Placing and launching play no
        // sequence.
        Assert.Equal("sack deadEnd wheel turn", ran.Get()!.Trim());

        host.Map().Rewind();
        // The rewind must clear both the bits in the asset and the availability flag, which lives
        // in the script itself.
        Assert.Equal(0, items.Get());
        Assert.False(script.m_WheelAvailable);
    }
}
