/*
 * Lays out boards from rows of letters and checks what TamPuzzleBeach08 makes of them. Beach turns
 * the letters into tiles with their paths, seals and treasure and loads the whole as one scene.
 * From the places of three tiles the script sets the seals' direction, moves them on to paths that
 * start where theirs end, and keeps its progress in an integer asset. LaunchTreasure, which the
 * tests call directly, picks the treasure's flight from the cells east of the crate, and events in
 * some of the clips call back into the script.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Props;

/// <summary>
/// The seals and the crate: how the three tiles' places decide where the seals go, when they move on, and
/// where the treasure flies when the crate bursts.
/// </summary>
public class SealTests
{
    /// <summary>
    /// Each path registers its spline in this collection, which is handed to the script as the
    /// paths it can move the seals on to.
    /// </summary>
    private const string SealSplines = "assets/seal-splines.json";
    /// <summary>
    /// The script writes its progress here as a number, which the tests compare with the Progress
    /// enum cast to int.
    /// </summary>
    private const string State = "assets/seal-state.json";

    // The treasure's flights move its item east of the treasure's place: one tile and down, two and down, two
    // onto the tile, or off over the water.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Static", "m_States": [
            { "m_Name": "Static", "m_Loop": true },
            { "m_Name": "FallOne", "m_Clip": "FallOne" }, { "m_Name": "FallTwo", "m_Clip": "FallTwo" },
            { "m_Name": "Land", "m_Clip": "Land" }, { "m_Name": "Splash", "m_Clip": "Splash" } ] } ],
          "m_Clips": [
            { "m_Name": "FallOne", "m_Length": 1, "m_Tracks": [ { "m_Path": "Item", "m_Property": "POSITION", "m_Axis": [1, 0, 0], "m_Source": "RAMP", "m_Amplitude": 1 } ] },
            { "m_Name": "FallTwo", "m_Length": 1, "m_Tracks": [ { "m_Path": "Item", "m_Property": "POSITION", "m_Axis": [1, 0, 0], "m_Source": "RAMP", "m_Amplitude": 2 } ] },
            { "m_Name": "Land", "m_Length": 1, "m_Tracks": [ { "m_Path": "Item", "m_Property": "POSITION", "m_Axis": [1, 0, 0], "m_Source": "RAMP", "m_Amplitude": 2 } ],
              "m_Events": [ { "m_Time": 1, "m_Function": "OnEvent", "m_String": "Land" } ] },
            { "m_Name": "Splash", "m_Length": 1, "m_Tracks": [ { "m_Path": "Item", "m_Property": "POSITION", "m_Axis": [1, 0, 0], "m_Source": "RAMP", "m_Amplitude": 3 } ],
              "m_Events": [ { "m_Time": 1, "m_Function": "OnEvent", "m_String": "Splash" } ] } ] }
        """;

    /// <summary>
    /// Points are relative to the tile, whose edges lie 0.5 from its middle; the first point is t
    /// 0, the second t 1. The rider becomes a child of the path object. The text has no comma at
    /// its end, so the caller joins several paths itself.
    /// </summary>
    private static string Path(string id, string name, (float X, float Z) from, (float X, float Z) to, string rider = "")
    {
        var pts = string.Create(CultureInfo.InvariantCulture, $"[{from.X}, 0, {from.Z}], [{to.X}, 0, {to.Z}]");
        return $$"""
            { "id": "{{id}}", "name": "{{name}}", "components": [ { "type": "SplineContainer", "id": "{{id}}Spline", "m_Splines": [ { "m_Points": [{{pts}}] } ] },
              { "type": "RyCollectionRegistrar", "m_Variable": "{{SealSplines}}", "m_Component": "{{id}}Spline" } ],
              "children": [ {{rider}} ] }
            """;
    }

    // A seal lying at the start of its path, riding it.
    private static string Seal(string id, string spline) => $$"""
        { "id": "{{id}}", "name": "{{id}}", "components": [ { "type": "TamSplineFollower", "m_Spline": "{{spline}}", "m_Speed": 1, "m_Smoothing": 0, "m_Rotation": "FORWARD" } ] }
        """;

    /// <summary>
    /// A board from rows of cells, far row first: 'A' the adult's tile, 'P' the pups', 'C' the crate's, 'T' a
    /// plain tile, 'E' a slot, '.' a hole. The adult lies 0.3 north of its tile's middle, her path running to
    /// the tile's south edge; the pups lie 0.3 south of theirs, 0.15 to either side, running to the north edge;
    /// on the adult's and the crate's tiles paths start at the edges where the seals come.
    /// </summary>
    private static HeadlessHost Beach(string[] rows, string scriptFields = "")
    {
        var objects = new StringBuilder();
        for (int i = 0; i < rows.Length; i++)
        {
            // The first row is the farthest, so z counts down: for A, C, P the adult's tile is at
            // z 2, the crate's at 1 and the pups' at 0.
            int z = rows.Length - 1 - i;
            for (int x = 0; x < rows[i].Length; x++)
            {
                char c = rows[i][x];
                // A hole has no tile object at all, which is different from 'E', a tile marked
                // empty that others can slide into.
                if (c == '.') continue;
                // Paths on neighbouring tiles meet at the shared edge, and that is how a seal's
                // next one is found. With the adult's tile at z 2 and the crate's at 1, her path
                // ends at 2 - 0.5 = 1.5, just where Crate north starts, 1 + 0.5. The pups' paths,
                // 0.15 to either side, meet Join A and Join B or Crate A and Crate B in the same
                // way. Moving one end means moving its partner too.
                string children = c switch
                {
                    'A' => string.Join(",",
                        Path("adultPath", "Adult path", (0, 0.3f), (0, -0.5f), Seal("adult", "adultPath")),
                        Path("joinA", "Join A", (-0.15f, -0.5f), (-0.15f, -0.1f)), Path("joinB", "Join B", (0.15f, -0.5f), (0.15f, -0.1f))),
                    'P' => string.Join(",",
                        Path("pupPathA", "Pup path A", (-0.15f, -0.3f), (-0.15f, 0.5f), Seal("pupA", "pupPathA")),
                        Path("pupPathB", "Pup path B", (0.15f, -0.3f), (0.15f, 0.5f), Seal("pupB", "pupPathB"))),
                    'C' => string.Join(",",
                        Path("crateN", "Crate north", (0, 0.5f), (0, 0.15f)), Path("crateA", "Crate A", (-0.15f, -0.5f), (-0.15f, -0.15f)), Path("crateB", "Crate B", (0.15f, -0.5f), (0.15f, -0.15f)),
                        """{ "id": "crate", "name": "Crate" }""",
                        """
                        { "id": "treasure", "name": "Treasure", "components": [ { "type": "Animator", "m_Controller": "animators/treasure.json" },
                            { "type": "TamAnimatorEvent", "m_Id": "Land", "m_Event": [ { "target": "script", "call": "TamPuzzleBeach08.Land" } ] },
                            { "type": "TamAnimatorEvent", "m_Id": "Splash", "m_Event": [ { "target": "script", "call": "TamPuzzleBeach08.Splash" } ] } ],
                          "children": [ { "id": "item", "name": "Item", "children": [ { "id": "pickup", "name": "Pickup", "components": [
                            { "type": "BoxCollider", "id": "pickupZone", "m_IsTrigger": true }, { "type": "TamZoneTrigger", "m_Zones": ["pickupZone"], "m_Disturbers": ["assets/pirate.json"] } ] } ] } ] }
                        """),
                    _ => "",
                };
                // The name holds the cell a tile starts in, such as Tile 0,1, and the tests look
                // tiles up by it. The adult's, pups' and crate's tiles have fixed ids that the
                // script refers to, so a board can hold one of each.
                string name = c switch { 'A' => "Adult", 'P' => "Pups", 'C' => "Crate", _ => "Tile" } + string.Create(CultureInfo.InvariantCulture, $" {x},{z}");
                string id = c switch { 'A' => "tileA", 'P' => "tileP", 'C' => "tileC", _ => $"t{x}{z}" };
                objects.Append(CultureInfo.InvariantCulture, $$"""
                    { "id": "{{id}}", "name": "{{name}}", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "TamTile", "m_Empty": {{(c == 'E' ? "true" : "false")}} } ],
                      "children": [ {{children}} ] },
                    """);
            }
        }
        // The pirate stands apart at (9, 0, 9) and supplies the component that the pickup's
        // trigger names as its disturber. The script's extra fields come after m_Seals and need a
        // leading comma.
        string script = $$"""
            { "id": "sea", "name": "Sea" },
            { "name": "Pirate", "position": [9, 0, 9], "components": [ { "type": "TamRewindEvent", "id": "someone" },
              { "type": "RyComponentRegistrar", "m_Variable": "assets/pirate.json", "m_Component": "someone" } ] },
            { "id": "splash", "name": "Splash", "components": [ { "type": "VisualEffect", "m_Asset": "effects/splash.json" } ] },
            { "id": "burst", "name": "Burst", "components": [ { "type": "VisualEffect", "m_Asset": "effects/splash.json" } ] },
            { "id": "script", "name": "Script", "components": [ { "type": "TamPuzzleBeach08", "m_Map": "board", "m_State": "{{State}}",
                "m_Treasure": { "m_Environment": "sea", "m_Animator": "treasure", "m_Item": "item", "m_Crate": "crate", "m_CrateExplosion": "burst",
                                "m_Trigger": "pickup", "m_Splash": "splash" },
                "m_Seals": { "m_TileAdult": "tileA", "m_TileChildren": "tileP", "m_TileTreasure": "tileC",
                             "m_Adult": "adult", "m_ChildA": "pupA", "m_ChildB": "pupB", "m_Splines": "{{SealSplines}}" } {{scriptFields}} } ] }
            """;
        string scene = $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json", "m_TileMoveCurve": {{GameHost.QuarterSecondSlide}} } ] },
              {{objects}}
              {{script}}
            ] }
            """;
        return GameHost.Scene(scene,
            ("animators/treasure.json", Controller),
            (SealSplines, """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Engine.SplineContainer" }"""),
            (State, """{ "type": "RyIntegerAsset" }"""),
            ("assets/pirate.json", """{ "type": "RyComponentAsset" }"""),
            ("effects/splash.json", """{ "type": "VisualEffectAsset", "m_Bursts": [ { "m_Time": 0, "m_Count": 4 } ], "m_MaxParticles": 8 }"""));
    }

    private static TamPuzzleBeach08 Script(HeadlessHost host) => host.World.Find<TamPuzzleBeach08>()!;

    private static TamSplineFollower Seal(HeadlessHost host, string name) =>
        host.World.FindAll<TamSplineFollower>(includeInactive: true).Single(f => f.Object.Name == name);

    /// <summary>
    /// The prefix must fit exactly one tile, or Single throws: Adult does, Tile alone would not on
    /// a board with several.
    /// </summary>
    private static TamTile TileOf(HeadlessHost host, string prefix) =>
        host.World.FindAll<TamTile>(includeInactive: true).Single(t => t.Object.Name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Walks the transforms from the roots down, because objects such as the crate have no
    /// component to search for.
    /// </summary>
    private static Transform Obj(HeadlessHost host, string name)
    {
        static IEnumerable<Transform> All(Transform t) => new[] { t }.Concat(t.Children.SelectMany(All));
        return host.World.Roots.SelectMany(r => All(r.Transform)).Single(t => t.Object.Name == name);
    }

    private static int Progress(HeadlessHost host) => host.World.Assets.Load<Tamtiles.Framework.RyIntegerAsset>(State)!.Get();

    [Theory]
    [InlineData(new[] { "A.", "PC" }, 1)]        // the adult just beyond the pups
    [InlineData(new[] { "A", "C", "P" }, 2)]     // the crate between them
    [InlineData(new[] { "AE", "CP" }, 0)]        // not in one column
    [InlineData(new[] { "P.", "AC" }, 0)]        // the adult on the near side
    [InlineData(new[] { "A.", "T.", "PC" }, 0)]  // a plain tile between them
    [InlineData(new[] { "C", "A", "P" }, 1)]     // the crate elsewhere in the column
    [InlineData(new[] { "A", "P", "C" }, 1)]
    public void The_seals_tiles_connect_only_in_one_column_with_the_adult_beyond(string[] rows, int expected)
    {
        // The count is 1 when the adult's tile is right beyond the pups' and 2 when only the
        // crate's lies between; a crate elsewhere in the column changes nothing. One step lets the
        // script look at the board first.
        var host = Beach(rows);
        host.Step(1);
        Assert.Equal(expected, Script(host).connections);
        host.AssertNoErrors();
    }

    [Fact]
    public void With_the_adult_beyond_the_pups_hurry_to_her_back_off_when_she_is_slid_away_and_join_her_at_their_path_ends()
    {
        // The adult's tile waits beside the pups' column, a slot above the pups.
        var host = Beach(new[] { "EA", "PC" });
        var script = Script(host);
        var pupA = Seal(host, "pupA");
        var adult = Seal(host, "adult");
        host.Step(2);
        Assert.Equal(0, script.connections);
        // Not connected, the pups are sent backwards, which at t 0 means they stay lying at the
        // start of their paths.
        Assert.Equal(TamSplineFollower.Direction.REVERSE, pupA.m_Movement);

        host.Slide(TileOf(host, "Adult"), TileOf(host, "Tile 0,1"));
        Assert.Equal(1, script.connections);
        host.Step(20);
        Assert.Equal(TamSplineFollower.Direction.FORWARD, pupA.m_Movement);
        // With the pups coming to her the adult's direction is backwards, which keeps her at her
        // path's start; she goes forward when the crate lies between them.
        Assert.Equal(TamSplineFollower.Direction.REVERSE, adult.m_Movement);
        float t = pupA.m_SplineT;
        Assert.True(t > 0.3f, $"the pups have set off: {t}");

        // Slid apart, they go back.
        host.Slide(TileOf(host, "Adult"), host.World.FindAll<TamTile>().Single(x => x.m_Empty));
        host.Step(10);
        Assert.True(pupA.m_SplineT < t);
        // The slot is looked up by m_Empty, because after the first slide its name no longer tells
        // where it is.
        host.Slide(TileOf(host, "Adult"), host.World.FindAll<TamTile>().Single(x => x.m_Empty));
        host.RunUntil(() => script.m_Connected, 120);
        // They moved on onto the paths on the adult's tile that start where they lay; she stays where she is.
        Assert.Equal("Join A", pupA.m_Spline!.Object.Name);
        Assert.Equal(0f, adult.m_SplineT);
        Assert.Equal((int)TamPuzzleBeach08.Progress.TOGETHER, Progress(host));
        host.Step(30);
        // Join A ends at (-0.15, -0.1) on the adult's tile, so the pup comes to rest there in the
        // tile's new place.
        AssertNear(TileOf(host, "Adult").Transform.Position + new Vector3(-0.15f, 0, -0.1f), pupA.Transform.Position);
        // Once moved on, slides of their tiles no longer change where they go.
        Assert.Equal(TamSplineFollower.Direction.FORWARD, pupA.m_Movement);
        host.AssertNoErrors();
    }

    [Fact]
    public void With_the_crate_between_all_three_make_for_it_and_move_on_only_once_every_seal_has_reached_its_path_end()
    {
        var host = Beach(new[] { "A", "C", "P" });
        var script = Script(host);
        var adult = Seal(host, "adult");
        var pupA = Seal(host, "pupA");
        var pupB = Seal(host, "pupB");
        host.Step(1);
        Assert.Equal(TamSplineFollower.Direction.FORWARD, adult.m_Movement);
        // The pups' paths are 0.8 long, the adult's 0.8 too; hold the adult back a moment.
        adult.m_Speed = 0.5f;
        // At speed 1 the pups need 0.8 s for their paths, the adult at half speed 1.6 s. In the
        // gap the pups have to wait at t 1, so m_Connected must still be false five frames later.
        host.RunUntil(() => pupA.m_SplineT >= 1f && pupB.m_SplineT >= 1f, 120);
        host.Step(5);
        Assert.False(script.m_Connected);
        host.RunUntil(() => script.m_Connected, 120);
        Assert.Equal("Crate north", adult.m_Spline!.Object.Name);
        Assert.Equal("Crate A", pupA.m_Spline!.Object.Name);
        Assert.Equal("Crate B", pupB.m_Spline!.Object.Name);
        // The seal becomes a child of the new path, which belongs to the crate's tile, so a slide
        // of that tile would carry it along.
        Assert.Same(host.World.FindAll<SplineContainer>().Single(s => s.Object.Name == "Crate north").Transform, adult.Transform.Parent);
        Assert.Equal((int)TamPuzzleBeach08.Progress.TO_CRATE, Progress(host));
        host.Step(60);
        AssertNear(TileOf(host, "Crate").Transform.Position + new Vector3(0, 0, 0.15f), adult.Transform.Position);
        host.AssertNoErrors();
    }

    [Theory]
    // the row the crate stands in, the flight, the progress, whether the treasure rides the second tile
    [InlineData("CE.", "FallOne", TamPuzzleBeach08.Progress.FELL, false)]
    [InlineData("CTE", "FallTwo", TamPuzzleBeach08.Progress.FELL, false)]
    [InlineData("CTT", "Land", TamPuzzleBeach08.Progress.LANDING, true)]
    [InlineData("CT.", "Splash", TamPuzzleBeach08.Progress.SPLASHED, false)]
    [InlineData("C..", "Splash", TamPuzzleBeach08.Progress.SPLASHED, false)]
    public void The_burst_crate_sends_the_treasure_into_a_slot_onto_the_second_solid_tile_or_into_the_sea(string row, string flight, TamPuzzleBeach08.Progress progress, bool rides)
    {
        // The row lies at z 1 with the crate at x 0, and the two cells to its east decide: the
        // first that is a slot takes the treasure, the first that is a hole sends it into the sea,
        // and with two solid tiles it lands on the second.
        var host = Beach(new[] { "A..", row, "P.." });
        var script = Script(host);
        var treasure = host.World.FindAll<Animator>().Single(a => a.Object.Name == "Treasure");
        var crate = Obj(host, "Crate");
        host.Step(1);
        script.LaunchTreasure();
        Assert.False(crate.Object.ActiveSelf);
        Assert.True(host.World.FindAll<VisualEffect>().Single(e => e.Object.Name == "Burst").isPlaying);
        Assert.True(treasure.GetCurrentAnimatorStateInfo(0).IsName(flight));
        Assert.Equal((int)progress, Progress(host));
        // Null for the three rows that have no tile at (2, 1), and used only when the treasure
        // rides it.
        var second = host.World.FindAll<TamTile>().SingleOrDefault(t => t.Object.Name == "Tile 2,1");
        if (rides) Assert.Same(second!.Transform, treasure.Transform.Parent);
        else Assert.Equal("Sea", treasure.Transform.Parent!.Object.Name);

        // A second seal passing the trigger finds the crate burst: the treasure flies once.
        script.LaunchTreasure();
        Assert.True(treasure.GetCurrentAnimatorStateInfo(0).IsName(flight));
        Assert.Equal((int)progress, Progress(host));

        var pickup = host.World.FindAll<TamZoneTrigger>().Single();
        // The clips last one second, with their events at the very end, so the wait has to go past
        // that.
        host.Step(80);
        // Landing switches the pickup's trigger on and the animator off, while after the other
        // flights the trigger is off and the animator on.
        Assert.Equal(flight == "Land", pickup.Enabled);
        Assert.Equal(flight != "Land", treasure.Enabled);
        if (flight == "Land")
        {
            Assert.Equal((int)TamPuzzleBeach08.Progress.LANDED, Progress(host));
            // The item moves 2 east in Land and 3 in Splash, from the treasure's start at (0, 0,
            // 1).
            AssertNear(new Vector3(2, 0, 1), Obj(host, "Item").Position, 0.02f);
        }
        var splash = host.World.FindAll<VisualEffect>().Single(e => e.Object.Name == "Splash");
        Assert.Equal(flight == "Splash", splash.isActive);
        if (flight == "Splash") AssertNear(new Vector3(3, 0, 1), splash.Transform.Position, 0.05f);

        // A restart puts treasure, crate, trigger and seals back.
        host.Map().Rewind();
        host.Step(1);
        Assert.True(crate.Object.ActiveSelf);
        Assert.Same(TileOf(host, "Crate").Transform, treasure.Transform.Parent);
        AssertNear(new Vector3(0, 0, 1), treasure.Transform.Position);
        Assert.True(treasure.Enabled);
        Assert.True(treasure.GetCurrentAnimatorStateInfo(0).IsName("Static"));
        Assert.False(pickup.Enabled);
        Assert.False(script.m_Connected);
        Assert.Equal(0, Progress(host));
        // ... and the crate bursts again in the new run.
        script.LaunchTreasure();
        // The second launch before the restart did nothing; this one works, so the restart has to
        // lift that block too.
        Assert.False(crate.Object.ActiveSelf);
        Assert.True(treasure.GetCurrentAnimatorStateInfo(0).IsName(flight));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_treasure_that_is_on_no_tile_says_so_and_stays()
    {
        var host = Beach(new[] { "A", "C", "P" });
        var treasure = host.World.FindAll<Animator>().Single(a => a.Object.Name == "Treasure");
        host.Step(1);
        // The world pose is kept, so the treasure still hovers in the crate's place; what it lacks
        // is a tile among its parents.
        treasure.Transform.SetParent(null, keepWorldPose: true);
        Script(host).LaunchTreasure();
        Assert.Contains(host.Recorder.Errors, e => e.Message.Contains("Invalid treasure tile!", StringComparison.Ordinal));
        // The crate is still whole after the error, so a launch without a tile must give up before
        // the burst.
        Assert.True(Obj(host, "Crate").Object.ActiveSelf);
    }
}
