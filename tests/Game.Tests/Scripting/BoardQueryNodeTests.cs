/*
 * Asks four kinds of sequence node for their output directly: a test fills the input ports, calls
 * GetOutput and checks the value, without running the sequence. Scene builds a board of two cells,
 * (0,0) and (0,1), with a pirate and one script object that holds one node of each kind, which
 * tests then find by type. For move targets, Markers and the extra JSON register colliders in the
 * targets and blockers collections, and Pick wires the node and returns the name of the chosen
 * marker. As markers are named by their cell, expected picks read as "x,z".
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game.Tests.Characters;
using static Tamtiles.Game.Tests.Characters.WalkerRig;
using Method = Tamtiles.Game.RySequenceNodeGetMoveTarget.Method;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>The query nodes: a character's facts, move targets on the cell grid, the next spline, the tile under a transform.</summary>
public class BoardQueryNodeTests
{
    /// <summary>
    /// Each path is both a content file made by Scene and the key Pick loads it by. The wall and
    /// rock JSON below spells the blockers path out again, so a rename has to reach those too.
    /// </summary>
    private const string Targets = "assets/targets.json", Blockers = "assets/blockers.json";

    /// <summary>
    /// The objects text must be JSON objects parted by commas, with no comma in front: Scene adds
    /// the one that joins it to the script object, and adds none when the text is empty.
    /// </summary>
    private static HeadlessHost Scene(string objects, params (string, string)[] more)
    {
        var files = PirateTests.Files.Concat(new[]
        {
            (Targets, """{ "type": "RyCollectionAsset" }"""),
            (Blockers, """{ "type": "RyCollectionAsset" }"""),
        }).Concat(more).ToArray();
        var host = WalkerRig.Board(new[] { "S", "S" }, PirateTests.PirateAt(0, 0) + """
            , { "id": "script", "name": "Script", "components": [ { "type": "RySequence", "m_Nodes": [
                { "id": "q", "type": "RySequenceNodeCharacterQuery" },
                { "id": "t", "type": "RySequenceNodeGetMoveTarget" },
                { "id": "n", "type": "RySequenceNodeGetNextSpline" },
                { "id": "tile", "type": "RySequenceNodeGetTileAt" } ] } ] }
            """ + (objects.Length > 0 ? "," + objects : ""), files);
        host.Step(1);
        return host;
    }

    [Fact]
    public void The_query_reads_each_fact_and_its_output_type_follows_the_operation()
    {
        var host = Scene("");
        var pirate = host.World.Find<TamCharacterPirate>()!;
        var q = host.World.Find<RySequenceNodeCharacterQuery>()!;
        q.m_Character.m_Value = pirate;
        // The lock and the speed are set to known values, so the query has to read them from this
        // pirate; the other facts are expected as he starts out.
        pirate.isLocked = true;
        pirate.movementSpeed = 0.7f;
        Assert.Equal(typeof(bool), q.m_Out.GetCast());
        int reconfigured = 0;
        q.m_OnReconfigured = () => reconfigured++;
        // The order matters to the count of type changes below. With SPEED_TURN moved to the end,
        // the types would run bool, bool, bool, float, bool, float and change three times.
        var expected = new (RySequenceNodeCharacterQuery.Operation Op, RyValue Value)[]
        {
            (RySequenceNodeCharacterQuery.Operation.IS_MOVING, RyValue.Bool(false)),
            (RySequenceNodeCharacterQuery.Operation.IS_LOCKED, RyValue.Bool(true)),
            (RySequenceNodeCharacterQuery.Operation.IS_FORWARD, RyValue.Bool(true)),
            (RySequenceNodeCharacterQuery.Operation.SPEED_MOVEMENT, RyValue.Float(0.7f)),
            (RySequenceNodeCharacterQuery.Operation.SPEED_TURN, RyValue.Float(540f)),
            (RySequenceNodeCharacterQuery.Operation.IS_DISTURBED, RyValue.Bool(false)),
        };
        foreach (var (op, value) in expected)
        {
            // No frame runs between choosing the operation and reading it back, so the value and
            // the port's type must both follow at once.
            q.m_Operation.Assign(op);
            Assert.Equal(value, q.GetOutput("Out", typeof(object)));
            Assert.Equal(value.Type, q.m_Out.GetCast());
        }
        // bool, bool, bool, float, float, bool: the type changed twice.
        Assert.Equal(2, reconfigured);

        // A missing character gives no value and logs an error; it does not throw.
        q.m_Character.m_Value = null;
        Assert.True(q.GetOutput("Out", typeof(bool)).IsNone);
        Assert.Contains("Invalid Character in sequence node!", host.Errors());
    }

    // Targets: one marker per cell listed, at the cell's centre (or at the given point), named by its cell.
    private static string Markers(params (float X, float Z)[] cells) => string.Join(",", cells.Select((c, i) =>
        FormattableString.Invariant($$"""{ "id": "m{{i}}", "name": "{{c.X}},{{c.Z}}", "position": [{{c.X}}, 0, {{c.Z}}], "components": [ { "type": "BoxCollider", "id": "c{{i}}", "m_Size": [0.5, 0.5, 0.5] }, { "type": "RyCollectionRegistrar", "m_Variable": "{{Targets}}", "m_Component": "c{{i}}" } ] }""")));

    /// <summary>
    /// Sets every port that the tests vary, so a second call on the same host takes nothing over
    /// from the first. Without a reference position the reference stands on the source. The result
    /// is the marker's name, or null when the node gives no target.
    /// </summary>
    private static string? Pick(HeadlessHost host, Method method, Vector3 source, Vector3? reference = null, float referenceYaw = 0f,
        RySequenceNodeGetMoveTarget.Direction direction = 0, bool withBlockers = false)
    {
        var t = host.World.Find<RySequenceNodeGetMoveTarget>()!;
        var s = host.World.CreateObject("Source").Transform;
        s.Position = source;
        var r = host.World.CreateObject("Reference").Transform;
        r.Position = reference ?? source;
        r.Rotation = Rotations.FromEuler(0, referenceYaw, 0);
        t.m_Method.m_Value = method;
        t.m_Direction.m_Value = direction;
        t.m_Source.m_Value = s;
        t.m_Reference.m_Value = r;
        t.m_Targets.m_Value = host.World.Assets.Load<RyCollectionAsset>(Targets);
        // An empty port, not an empty collection: registered blockers then have no say, which lets
        // one scene be tried with and without them.
        t.m_Blockers.m_Value = withBlockers ? host.World.Assets.Load<RyCollectionAsset>(Blockers) : null;
        var value = t.GetOutput("Out", typeof(Transform));
        return value.TryGet<Transform>(out var result) && result is not null ? result.Object.Name : null;
    }

    /// <summary>
    /// Away runs along the axis with the larger offset, x on a tie; the two cells across it come
    /// next, the plus side first. For (-1,-1) the tie goes to x and the reference lies toward -x,
    /// so away is +x and 6,5 wins although 5,6 is there too.
    /// </summary>
    [Theory]
    // the reference's offset from the source, the targets (cells around the source at 5,5), the pick
    [InlineData(0f, 1f, "6,5 4,5 5,4", "5,4")]   // reference ahead (+z): away is -z
    [InlineData(0f, 1f, "6,5 4,5", "6,5")]        // then +x, then -x
    [InlineData(1f, 0f, "4,5 5,4 5,6", "4,5")]    // reference right: away is -x, then -z, then +z
    [InlineData(1f, 0f, "5,6 6,5", "5,6")]        // the cell toward the reference is never tried
    [InlineData(0f, 0f, "5,4 5,6 6,5", "6,5")]    // the reference on the source: +x, then +z, then -z
    [InlineData(0f, 0f, "5,4 5,6", "5,6")]
    [InlineData(1f, 1f, "4,5 5,4", "4,5")]        // 45 degrees: the x axis dominates
    [InlineData(-1f, -1f, "5,6 6,5", "6,5")]
    public void Avoid_steps_away_from_the_reference_and_then_sideways(float rx, float rz, string cells, string pick)
    {
        var host = Scene(Markers(Parse(cells)));
        Assert.Equal(pick, Pick(host, Method.AVOID, new Vector3(5, 0, 5), new Vector3(5 + rx, 0, 5 + rz)));
    }

    /// <summary>
    /// All four neighbours are targets in each case, so only the yaw decides: 0 faces +z and 90
    /// faces +x.
    /// </summary>
    [Theory]
    [InlineData(0f, "5,6")]
    [InlineData(90f, "6,5")]
    [InlineData(180f, "5,4")]
    [InlineData(-90f, "4,5")]
    [InlineData(45f, "6,5")] // a tie goes to x
    public void Direct_takes_the_cell_the_reference_faces(float yaw, string pick)
    {
        var host = Scene(Markers(Parse("5,6 6,5 5,4 4,5")));
        // The reference stands off at (9,9), diagonal to the source and the same for each yaw,
        // which shows that its facing counts and not its place.
        Assert.Equal(pick, Pick(host, Method.DIRECT, new Vector3(5, 0, 5), new Vector3(9, 0, 9), yaw));
    }

    [Fact]
    public void Neighbor_tries_plus_z_first_and_a_blocker_in_the_way_rules_a_cell_out()
    {
        // The wall is 0.1 thick at z = 5.5, halfway from the source to 5,6, and does not touch
        // that marker, whose box starts at z = 5.75. What rules the cell out is a blocker on the
        // way, not one inside it.
        var host = Scene(Markers(Parse("5,6 6,5 5,4 4,5")) + """
            , { "id": "wall", "name": "Wall", "position": [5, 0, 5.5], "components": [ { "type": "BoxCollider", "id": "w", "m_Size": [1, 1, 0.1] },
                { "type": "RyCollectionRegistrar", "m_Variable": "assets/blockers.json", "m_Component": "w" } ] }
            """);
        Assert.Equal("5,6", Pick(host, Method.NEIGHBOR, new Vector3(5, 0, 5)));
        // With +z blocked the search goes on to +x rather than giving up.
        Assert.Equal("6,5", Pick(host, Method.NEIGHBOR, new Vector3(5, 0, 5), withBlockers: true));
        host.AssertNoErrors();
    }

    /// <summary>
    /// 2.5 and 3.5 go to 2 and 4, so a point midway between cells goes to the even one, not always
    /// up. An infinite coordinate is pinned to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    public void Cells_round_halves_to_even(float x, int cell) =>
        Assert.Equal(cell, RySequenceNodeGetMoveTarget.CellOf(new Vector3(x, 0, 0)).X);

    /// <summary>
    /// The pick is the cell next to the source, not the free one at the end of the row. In the
    /// first case 1,0 and 2,0 are blocked and 3,0 is free, so the answer is 1,0; without 3,0 there
    /// is none. A gap right beside the source ends it too, even with a target at 2,0.
    /// </summary>
    [Theory]
    // targets along +x from the source at 0,0; blockers (transforms) on some of them; the pick
    [InlineData("1,0 2,0 3,0", "1,0 2,0", "1,0")]   // two blocked cells, then a free target cell
    [InlineData("1,0 2,0", "1,0 2,0", null)]         // the blocked row runs off the targets
    [InlineData("1,0", "", "1,0")]
    [InlineData("2,0", "", null)]                    // nothing adjacent
    public void Grid_returns_the_adjacent_target_when_a_row_of_blocked_targets_ends_in_a_free_one(string targets, string blockers, string? pick)
    {
        // Each rock brings its own leading comma, as it follows the markers. That needs at least
        // one target in every case, or the JSON would start with a stray comma.
        var blockerObjects = string.Join("", Parse(blockers).Select((c, i) => FormattableString.Invariant($$"""
            , { "id": "b{{i}}", "name": "Rock {{i}}", "position": [{{c.X}}, 0, {{c.Z}}], "components": [ { "type": "BoxCollider", "id": "bc{{i}}" },
                { "type": "RyCollectionRegistrar", "m_Variable": "assets/blockers.json", "m_Component": "bc{{i}}" } ] }
            """)));
        var host = Scene(Markers(Parse(targets)) + blockerObjects);
        Assert.Equal(pick, Pick(host, Method.GRID, Vector3.Zero, direction: RySequenceNodeGetMoveTarget.Direction.PX, withBlockers: true));
    }

    [Fact]
    public void Get_target_without_a_source_says_so_and_gives_none()
    {
        // Source and targets are both left unset here, and the one message covers either.
        var host = Scene("");
        var t = host.World.Find<RySequenceNodeGetMoveTarget>()!;
        Assert.True(t.GetOutput("Out", typeof(Transform)).IsNone);
        Assert.Contains("Invalid Source or Targets in sequence node!", host.Errors());
    }

    [Fact]
    public void Next_spline_follows_the_direction_or_the_reference_and_Empty_refuses_a_spline_that_carries_objects()
    {
        var host = Scene("");
        var pirate = host.World.Find<TamCharacterPirate>()!;
        var n = host.World.Find<RySequenceNodeGetNextSpline>()!;
        n.m_Character.m_Value = pirate;
        // Turns an output without a value into null, so the checks below can compare paths
        // directly.
        SplineContainer? Next() => n.GetOutput("Out", typeof(SplineContainer)).TryGet<SplineContainer>(out var s) ? s : null;

        Assert.Same(host.PathOf(0, 1), Next());
        n.m_Reverse.m_Value = true;
        Assert.Null(Next());
        n.m_Reverse.m_Value = false;
        n.m_Reference.m_Value = host.Tile(0, 0).Transform; // behind the pirate's point: the start end, which leads nowhere
        // Moved to z = 0.2 so that the tile's centre at z = 0 lies behind him; standing right on
        // it, he would have no direction toward the reference.
        pirate.Transform.Position = new Vector3(0, 0, 0.2f);
        pirate.OnTeleport();
        Assert.Null(Next());
        // Cleared so that the Empty checks go by the pirate's own direction again, which is known
        // to lead to a path.
        n.m_Reference.m_Value = null;

        n.m_Empty.m_Value = true;
        Assert.Same(host.PathOf(0, 1), Next());
        // Any child of the path's transform counts as carried, even a bare object with no
        // components of its own added.
        host.World.CreateObject("Crate").Transform.SetParent(host.PathOf(0, 1).Transform, keepWorldPose: false);
        Assert.Null(Next());
        // Finding no next spline is an ordinary answer: none of the nulls above may log an error.
        host.AssertNoErrors();
    }

    [Fact]
    public void Tile_at_gives_the_tile_under_a_transform_or_none()
    {
        var host = Scene("");
        var node = host.World.Find<RySequenceNodeGetTileAt>()!;
        var probe = host.World.CreateObject("Probe").Transform;
        node.m_Transform.m_Value = probe;
        // Off the centre on both axes: (0.2, 1.3) still belongs to cell (0,1).
        probe.Position = new Vector3(0.2f, 0, 1.3f);
        Assert.Equal(RyValue.Object(host.Tile(0, 1)), node.GetOutput("Out", typeof(TamTile)));
        // Well off the two cells of the board, so there is no tile to give.
        probe.Position = new Vector3(4, 0, 4);
        Assert.True(node.GetOutput("Out", typeof(TamTile)).IsNone);
        node.m_Transform.m_Value = null;
        Assert.True(node.GetOutput("Out", typeof(TamTile)).IsNone);
        Assert.Contains("Invalid Transform in sequence node!", host.Errors());
    }

    /// <summary>
    /// "6,5 4,5" becomes (6,5) and (4,5), and Markers prints the numbers back the same way, so
    /// names match the picks. An empty text gives no cells, which the grid cases without blockers
    /// rely on.
    /// </summary>
    private static (float X, float Z)[] Parse(string cells) =>
        cells.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split(',')).Select(p => (float.Parse(p[0]), float.Parse(p[1]))).ToArray();
}
