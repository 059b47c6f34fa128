/*
 * Exercises the sliding-tile board from outside: each test builds a small scene in a headless
 * host, moves tiles through the map, and checks positions, lookups, the move count, events and
 * logged messages. A slide starts with a swap request and runs over several frames, so tests
 * either step the host to the slide's end or stop partway to look at the state in between. The
 * move count lives in an asset that the board, the on-screen label and the listeners share. The
 * small components at the end are attached by scene text and called by name from the board's
 * events, or ride on a tile, to record or provoke behaviour during a slide.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Board;

/// <summary>
/// Boards are written far row first, so the last string is z = 0 and a character's index is x. In a
/// three-row board, row index 0 is z = 2. Tiles are then addressed as (x, z) and named "Tile x,z".
/// </summary>
public class BoardTests
{
    // A 3×3 board: the empty slot in the middle of the near row.
    private static readonly string[] Three = { "TTT", "TTT", "TET" };

    /// <summary>
    /// Reads the count label and whether the two buttons are active. Single makes it throw unless
    /// there is exactly one label and one root object of each name, so a scene with duplicates
    /// fails here rather than giving a doubtful answer.
    /// </summary>
    private static (string Label, bool Map, bool Rewind) Shown(HeadlessHost host)
    {
        var label = host.World.FindAll<ScreenText>().Single().text;
        var objects = host.World.Roots;
        return (label, objects.Single(o => o.Name == "Map").ActiveSelf, objects.Single(o => o.Name == "Restart").ActiveSelf);
    }

    [Fact]
    public void The_count_label_and_buttons_follow_slides_and_restarts()
    {
        var host = GameHost.Board(Three);
        Assert.Equal(("0", true, false), Shown(host));
        // The tile in the middle slides one cell nearer, into the empty slot at (1, 0). One move
        // is enough to swap which of the two buttons shows.
        host.Slide(host.Tile(1, 1), host.Tile(1, 0));
        Assert.Equal(("1", false, true), Shown(host));
        host.Map().Rewind();
        Assert.Equal(("0", true, false), Shown(host));
        // The error text is passed as the assertion message too, so a failure prints what was
        // logged.
        Assert.True(host.Errors() == "", host.Errors());
    }

    [Fact]
    public void Another_writer_of_the_count_shows_on_screen_and_a_restart_reverts_it()
    {
        var host = GameHost.Board(Three);
        // Loading by path must give the same asset the board counts in; the changes below are made
        // on it directly, without any slide.
        var moves = host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!;
        moves.Add(5); // as a sequence or a bound event would
        Assert.Equal(("5", false, true), Shown(host));
        host.Slide(host.Tile(1, 1), host.Tile(1, 0));
        Assert.Equal(("6", false, true), Shown(host));
        // Setting the count to zero by hand brings back the opening buttons with no restart, so
        // they follow the value and not the history of slides.
        moves.Set(0);
        Assert.Equal(("0", true, false), Shown(host));
        moves.Add(2);
        host.Map().Rewind();
        Assert.Equal(("0", true, false), Shown(host));
    }

    // A grid of plain tiles, the last cell of the near row an empty slot.
    private static HeadlessHost Grid(int rows, int columns)
    {
        // Builds the grid's rows as quoted JSON strings with cells parted by spaces. For 2 rows
        // and 3 columns this gives "T T T" and "T T E": the last row written is the near one, and
        // only its last cell is empty.
        var lines = Enumerable.Range(0, rows).Select(r => "\"" + string.Join(' ', Enumerable.Range(0, columns).Select(c => r == rows - 1 && c == columns - 1 ? "E" : "T")) + "\"");
        return GameHost.Scene($$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json" } ] },
              { "name": "Tiles", "grid": { "rows": [ {{string.Join(", ", lines)}} ], "legend": {
                  "T": { "components": [ { "type": "TamTile" } ] }, "E": { "components": [ { "type": "TamTile", "m_Empty": true } ] } } } }
            ] }
            """);
    }

    /// <summary>
    /// An empty error marks the size that must build. The other two cases each break the limit in
    /// one dimension only, 65 rows or 1000 columns, so both are checked separately.
    /// </summary>
    [Theory]
    [InlineData(64, 64, "")]
    [InlineData(65, 2, "the grid has 65 rows of up to 2 cells; a grid is at most 64 by 64, so it is left out")]
    [InlineData(2, 1000, "the grid has 2 rows of up to 1000 cells; a grid is at most 64 by 64, so it is left out")]
    public void Boards_up_to_64_by_64_build_and_a_larger_grid_is_one_line(int rows, int columns, string error)
    {
        var host = Grid(rows, columns);
        var errors = host.Recorder.Errors.Select(e => e.Message).ToList();
        if (error.Length == 0)
        {
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            Assert.Equal((64, 64), (host.Map().m_Layout.GetLength(0), host.Map().m_Layout.GetLength(1)));
            return;
        }
        // The grid builds nothing, so the board that counts on it says it has no tiles.
        Assert.Equal(new[] { "scenes/test.json: object 'Tiles', field 'grid': " + error, "The board has no tiles." }, errors);
    }

    [Fact]
    public void Tiles_set_by_hand_further_apart_than_a_board_spans_are_refused_with_one_line()
    {
        // The board itself covers x 0 to 1 at z 0, and the far tile stands at x 1000000, z 64.
        // Spans count both end cells: 1000000 − 0 + 1 = 1000001 and 64 − 0 + 1 = 65.
        var host = GameHost.Board(new[] { "TE" }, extraObjects: """
            { "name": "Far", "position": [1000000, 0, 64], "components": [ { "type": "TamTile" } ] },
            """);
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains("The board's tiles span 1000001 by 65 cells; a board is at most 64 by 64, so this one is not built and no tile slides.", error.Message);
        // Asking a board that was not built for targets must give an empty list and log nothing
        // more, which the second check for a single error confirms.
        var targets = new List<TamTile>();
        host.Map().GetMoveTargets(host.Tile(0, 0), targets);
        Assert.Empty(targets);
        Assert.Single(host.Recorder.Errors);
    }

    [Fact]
    public void One_slide_at_a_time_and_the_stopped_event_may_start_the_next()
    {
        // The board fields begin with a comma because they continue the board's own field list in
        // the scene text.
        var host = GameHost.Board(Three, boardFields: """, "m_TileMoved": [ { "target": "again", "call": "SlideAgain.Moved" } ], "m_TileStopped": [ { "target": "again", "call": "SlideAgain.Stopped" } ]""",
            extraObjects: """{ "id": "again", "name": "Again", "components": [ { "type": "SlideAgain" } ] }""");
        var map = host.Map();
        var moves = host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!;
        var source = host.Tile(1, 1);
        var start = source.Transform.Position;

        map.SwapTiles(source, host.Tile(1, 0));
        Assert.Equal(1, moves.Get()); // the request from the moved event came mid-slide
        // The count rises as a slide starts, not as it ends, so reaching 2 means the slide back
        // has begun and the map is still moving.
        host.RunUntil(() => moves.Get() == 2, 120);
        Assert.True(map.isMoving); // the slide back, started by the stopped event
        host.RunUntil(() => !map.isMoving, 120);
        // Position and lookup are checked separately: the tile must stand where it began, and the
        // board's layout must also find it there.
        Assert.Equal(start, source.Transform.Position);
        Assert.Same(source, map.FindTile(start));
        Assert.Equal(2, moves.Get());
    }

    /// <summary>
    /// In the third case the tile at (0, 1) has an ordinary tile at +x, an empty slot at +z, a hole
    /// at −z and the grid's edge at −x, so only "0,2" is expected. The comparison is of sequences,
    /// so a right set in the wrong order fails.
    /// </summary>
    [Theory]
    // rows (far first), the tile asked about, the targets expected in order
    [InlineData(new[] { "ETE", "..." , "..."}, 1, 2, new[] { "2,2", "0,2" })]             // +x before −x
    [InlineData(new[] { ".E.", "ETE", ".E." }, 1, 1, new[] { "2,1", "1,2", "0,1", "1,0" })] // +x, +z, −x, −z
    [InlineData(new[] { "E..", "TT.", "..." }, 0, 1, new[] { "0,2" })]                     // a hole and an ordinary tile are never targets
    [InlineData(new[] { ".E.", "ET.", "..." }, 1, 1, new[] { "1,2", "0,1" })]               // row + 1 before column − 1
    [InlineData(new[] { "T" }, 0, 0, new string[0])]                                        // the edge gives nothing outside the grid
    public void Move_targets_come_in_the_order_plus_x_plus_z_minus_x_minus_z(string[] rows, int x, int z, string[] expected)
    {
        var host = GameHost.Board(rows);
        var targets = new List<TamTile>();
        host.Map().GetMoveTargets(host.Tile(x, z), targets);
        Assert.Equal(expected.Select(e => "Tile " + e), targets.Select(t => t.Object.Name));
    }

    [Fact]
    public void A_slide_fires_its_events_in_order_and_leaves_the_slot_where_the_tile_stood()
    {
        var host = GameHost.Board(Three, boardFields: """, "m_TileMoved": [ { "target": "journal", "call": "Journal.Moved" } ], "m_TileStopped": [ { "target": "journal", "call": "Journal.Stopped" } ]""",
            extraObjects: """{ "id": "journal", "name": "Journal", "components": [ { "type": "Journal", "m_Moves": "assets/moves.json" } ] }""");
        var journal = host.World.Find<Journal>()!;
        var map = host.Map();
        var source = host.Tile(1, 1);
        var slot = host.Tile(1, 0);
        var start = source.Transform.Position;

        map.SwapTiles(source, slot);
        Assert.True(map.isMoving);
        // The moved event fires inside the swap call and before the count goes up, so the journal
        // reads 0 here although the count is already 1 when the call returns.
        Assert.Equal(new[] { "moved at 0" }, journal.lines);
        // A second request during the slide changes nothing.
        map.SwapTiles(host.Tile(0, 0), slot);
        Assert.Equal(1, host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!.Get());
        Assert.Single(journal.lines);

        host.RunUntil(() => !map.isMoving, 120);
        Assert.Equal(new[] { "moved at 0", "stopped at 1" }, journal.lines);
        Assert.Equal(new Vector3(1, 0, 0), source.Transform.Position);
        Assert.Equal(start, slot.Transform.Position);
        Assert.Same(source, map.FindTile(new Vector3(1, 0, 0)));
        Assert.Same(slot, map.FindTile(start));
        // The journal looked the tile up during the stopped event itself, so the layout must be up
        // to date before listeners are called.
        Assert.Same(source, journal.tileAtSlotWhenStopped);
    }

    [Fact]
    public void The_cursor_is_refreshed_before_the_stopped_event()
    {
        var host = GameHost.Board(Three, boardFields: """, "m_Cursor": "cursor" """,
            extraObjects: """{ "id": "cursor", "name": "Cursor", "position": [1, 0, 0], "components": [ { "type": "TamCursor" } ] }""");
        // The cursor stands at (1, 0), which holds the empty slot at first, so it starts out not
        // valid.
        var cursor = host.World.Find<TamCursor>()!;
        Assert.False(cursor.isValid);
        host.Slide(host.Tile(1, 1), host.Tile(1, 0));
        Assert.True(cursor.isValid); // the tile now stands under the cursor
    }

    [Fact]
    public void A_restart_during_a_slide_stops_it_and_puts_every_tile_back()
    {
        var host = GameHost.Board(Three);
        var map = host.Map();
        var before = SceneDigest.Of(host.World);
        map.SwapTiles(host.Tile(1, 1), host.Tile(1, 0));
        // Five frames leave the tile between two cells, so the restart has to undo an unfinished
        // slide.
        host.Step(5);
        map.Rewind();
        Assert.False(map.isMoving);
        Assert.Equal(0, host.World.Routines.Count);
        // Thirty more frames give anything left of the stopped slide time to show itself before
        // the scene is compared with its opening state.
        host.Step(30);
        Assert.Equal(before, SceneDigest.Of(host.World));
        var targets = new List<TamTile>();
        // The digest is joined by a question to the board: the middle tile must again have the
        // slot at (1, 0) as its only target.
        map.GetMoveTargets(host.Tile(1, 1), targets);
        Assert.Equal(new[] { host.Tile(1, 0) }, targets);
    }

    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    [InlineData(20, true)] // completed once, by the 19th; the 20th does not complete it again
    public void The_nineteenth_restart_completes_the_persistence_achievement(int restarts, bool completed)
    {
        var host = GameHost.Board(Three, boardFields: """, "m_Persistence": "assets/persistence.json" """,
            extraObjects: """{ "name": "Achievements", "components": [ { "type": "TamAchievementManager" } ] }""",
            more: ("assets/persistence.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "persist" }"""));
        // Counts reports in the host's log by their prefix and the achievement's id, so a repeated
        // completion would show as 2.
        int Reports() => host.Recorder.Entries.Count(e => e.Message.StartsWith("Achievement Progress", StringComparison.Ordinal) && e.Message.Contains("persist"));
        for (int i = 0; i < restarts; i++)
        {
            host.Map().Rewind();
            // The index starts at 0, so i = 18 is the nineteenth restart. Checking after each one
            // catches a report that comes early or twice.
            Assert.Equal(i >= 18 ? 1 : 0, Reports());
        }
        Assert.Equal(completed ? 1 : 0, Reports());
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives column 2 but 3.5 gives column 4. The other two
    /// cases lie just off a half and go to the nearest column. The height of 5 in the lookup has no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.49f, 2)]
    [InlineData(1.51f, 2)]
    public void Positions_half_way_between_columns_fall_into_the_even_one(float x, int column)
    {
        var host = GameHost.Board(new[] { "TTTTT" });
        Assert.Same(host.Tile(column, 0), host.Map().FindTile(new Vector3(x, 5f, 0f)));
    }

    [Fact]
    public void Two_tiles_on_one_cell_keep_the_first_and_the_second_still_restarts()
    {
        // The twin's x of 0.2 rounds to column 0, the cell that "Tile 0,0" already holds.
        var host = GameHost.Board(new[] { "TE" }, extraObjects: """
            { "name": "Twin", "position": [0.2, 0, 0], "components": [ { "type": "TamTile" } ] }
            """);
        var twin = host.World.FindAll<TamTile>().Single(t => t.Object.Name == "Twin");
        Assert.Contains("Found two tiles at the same location: Tile 0,0 (TamTile) and Twin (TamTile)", host.Errors());
        Assert.Same(host.Tile(0, 0), host.Map().FindTile(Vector3.Zero));
        // The list starts with a tile in it, so finding it empty afterwards shows that the call
        // clears old contents even when it gives up with a warning.
        var targets = new List<TamTile> { host.Tile(1, 0) };
        host.Map().GetMoveTargets(twin, targets);
        Assert.Empty(targets);
        Assert.Contains(host.Recorder.Warnings, w => w.Message == "Layout and tile reference mismatch!");
        twin.Transform.Position = new Vector3(7, 0, 7);
        host.Map().Rewind();
        // The restart returns the twin to its exact 0.2, not to the centre of the cell it was
        // counted in.
        Assert.Equal(new Vector3(0.2f, 0, 0), twin.Transform.Position);
    }

    [Fact]
    public void A_tile_off_the_grid_gets_no_targets_and_a_missing_tile_request_is_ignored()
    {
        var host = GameHost.Board(new[] { "TE" });
        var tile = host.Tile(0, 0);
        // The tile is moved without telling the board, and the query goes by where it stands now,
        // not by the cell it was built in.
        tile.Transform.Position = new Vector3(-3, 0, 0);
        var targets = new List<TamTile>();
        host.Map().GetMoveTargets(tile, targets);
        Assert.Empty(targets);
        Assert.Contains("Tile position is outside of map layout!", host.Errors());
        Assert.Null(host.Map().FindTile(new Vector3(-3, 0, 0)));

        host.Map().SwapTiles(null, host.Tile(1, 0));
        Assert.False(host.Map().isMoving);
    }

    [Fact]
    public void Characters_on_the_sliding_tile_hear_the_direction()
    {
        var host = GameHost.Board(Three, extraObjects: """
            { "name": "Rider", "components": [ { "type": "SlideListener" } ] }
            """);
        var rider = host.World.Find<SlideListener>()!;
        // The rider is hung on the tile without keeping its world pose, so it takes its place
        // relative to the tile and is carried along. The slide from (1, 1) to (1, 0) gives the
        // direction (0, 0, −1).
        rider.Transform.SetParent(host.Tile(1, 1).Transform, keepWorldPose: false);
        host.Slide(host.Tile(1, 1), host.Tile(1, 0));
        Assert.Equal(new[] { new Vector3(0, 0, -1) }, rider.directions);
        Assert.Equal(new Vector3(1, 0, 0), rider.Transform.Position);
    }
}

/// <summary>Writes what the board's events saw.</summary>
public sealed class Journal : Component
{
    public RyIntegerAsset? m_Moves;
    public readonly List<string> lines = new();
    /// <summary>
    /// Null until a slide has stopped; each later stop overwrites it.
    /// </summary>
    public TamTile? tileAtSlotWhenStopped;

    [ContentCallable]
    public void Moved() => lines.Add($"moved at {m_Moves!.Get()}");

    [ContentCallable]
    public void Stopped()
    {
        lines.Add($"stopped at {m_Moves!.Get()}");
        tileAtSlotWhenStopped = World.Find<TamMap>()!.FindTile(new Vector3(1, 0, 0));
    }
}

/// <summary>Asks for a slide when one starts (refused) and, once, when one stops (the tile slides back).</summary>
public sealed class SlideAgain : Component
{
    /// <summary>
    /// Counts stop events, so that only the first asks for a slide. The slide back ends in a stop
    /// event of its own, which would otherwise make another request.
    /// </summary>
    private int _stops;

    /// <summary>
    /// Asks for the tile at (0, 0) to enter the slot at (1, 0). Were it accepted, the count would
    /// read 2 and not 1 when the first swap returns.
    /// </summary>
    [ContentCallable]
    public void Moved()
    {
        var map = World.Find<TamMap>()!;
        map.SwapTiles(map.FindTile(new Vector3(0, 0, 0)), map.FindTile(new Vector3(1, 0, 0)));
    }

    [ContentCallable]
    public void Stopped()
    {
        if (_stops++ > 0) return;
        var map = World.Find<TamMap>()!;
        // After the first slide the tile stands at (1, 0) and the slot at (1, 1), so this pair
        // sends the tile back to where it began.
        map.SwapTiles(map.FindTile(new Vector3(1, 0, 0)), map.FindTile(new Vector3(1, 0, 1)));
    }
}

/// <summary>
/// Derives from the game's character type so that a sliding tile treats it as a rider, and keeps
/// every direction it is given in order.
/// </summary>
public sealed class SlideListener : TamCharacter
{
    public readonly List<Vector3> directions = new();

    public override void Slide(Vector3 direction) => directions.Add(direction);

    /// <summary>
    /// Does nothing, so the recorded directions outlast a restart.
    /// </summary>
    public override void Rewind() { }
}
