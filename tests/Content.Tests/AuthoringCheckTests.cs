/*
 * Builds a small scene as JSON text, lays it over the shipped content and compares the problems
 * ContentCheck reports with the expected text. Scene writes a board of three rows, Store puts it
 * at the fixed path scenes/fixture.json, and Check joins the two, so the messages about the scene
 * start with that path. A case differs from the clean board only in the rows, extra objects or
 * legend it passes to Scene. Other tests carry the same kind of scene further: into the solver,
 * into a headless run of the game, and through the command's own entry point with real files on
 * disk.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Check;

namespace Tamtiles.Content.Tests;

/// <summary>
/// The author's check on small scenes made of the shipped templates: each silent mistake gives its warning,
/// misspelled names get the nearest known ones, and the command's exit code follows the errors.
/// </summary>
public class AuthoringCheckTests
{
    /// <summary>
    /// Holds the inside of a JSON object, without braces or a closing comma: Scene adds the braces,
    /// and a case adds a tile by appending text that starts with a comma, as in Legend + ", "X":
    /// {...}". The extra argument of Scene follows the same rule, since it lands right after the
    /// last object. A comma at the end here would break every case that appends.
    /// </summary>
    private const string Legend = """
        "S": "templates/tiles/straight.json", "L": "templates/tiles/land.json", "E": "templates/tiles/empty.json",
        "Ls": "templates/tiles/land-sand.json", "C": "templates/tiles/corner.json"
        """;

    // A board of three rows, plus what a case adds; the walker stands on the left path.
    private static string Scene(string rows = "\"S L E\", \"S L L\", \"S L L\"", string extra = "", string legend = Legend) => $$"""
        { "name": "Fixture", "objects": [
          { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json" } ] },
          { "name": "Tiles", "grid": { "rows": [ {{rows}} ], "legend": { {{legend}} } } },
          { "name": "Tam", "template": "templates/characters/walker.json", "position": [0, 0, 1] }
          {{extra}}
        ] }
        """;

    /// <summary>
    /// Starts a new store on each call, so a scene laid over the shipped files in one test is not
    /// seen by another. The templates and assets the scene names still come from the shipped root.
    /// </summary>
    private static ContentStore Store(string scene) => new ContentStore(ContentStore.FindShippedRoot()).With("scenes/fixture.json", scene);

    /// <summary>
    /// Returns problems of every level in one list; a test that cares about errors or warnings
    /// filters by Level itself.
    /// </summary>
    private static IReadOnlyList<LogEntry> Check(string scene) => new ContentCheck(Store(scene)).Check("scenes/fixture.json");

    /// <summary>
    /// Tests the list of targets only; no target is checked here. The four names stand for
    /// different places a file can lie: a scene, an asset at the top of its folder, an asset one
    /// folder deeper and a template.
    /// </summary>
    [Fact]
    public void A_whole_check_covers_the_scenes_outside_the_build_list_and_every_asset()
    {
        var targets = new ContentCheck(new ContentStore(ContentStore.FindShippedRoot())).DefaultTargets(out var problems);
        Assert.Contains("scenes/demo-board.json", targets);
        Assert.Contains("assets/world.json", targets);
        Assert.Contains("assets/worlds/beach.json", targets);
        Assert.Contains("templates/shell/puzzle.json", targets);
        // A file listed twice would be checked twice and have its problems reported and counted
        // twice.
        Assert.Equal(targets.Count, targets.Distinct().Count());
        // Asserts on the count with the joined texts as the message, so a failure prints the
        // problems themselves. The same form is used wherever a test expects none.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.PlainText)));
    }

    /// <summary>
    /// Runs one altered scene through both tools and looks for the same text three times: in the
    /// check's problems, in the solver's ContentWarnings, and in its progress output behind
    /// "warning: ". A change to the wording or to the object path has to reach all three.
    /// </summary>
    [Fact]
    public void The_check_tool_and_the_solver_say_the_same_warning_from_the_games_own_check()
    {
        // The first beach puzzle with its treasure's tile made plain land: no path reaches the chest.
        var store = new ContentStore(ContentStore.FindShippedRoot());
        Assert.True(store.TryReadText("scenes/beach-01.json", out var scene, out var error), error);
        const string tile = "\"name\": \"Tile 1,2\", \"template\": \"templates/tiles/straight.json\", \"position\": [1, 0, 2], \"rotation\": 90,";
        // Guards the Replace below, which returns the text unchanged when nothing matches. If the
        // shipped scene is ever laid out differently, the test stops here and not at a missing
        // warning further down.
        Assert.Contains(tile, scene, StringComparison.Ordinal);
        store.With("scenes/fixture.json", scene.Replace(tile, "\"name\": \"Tile 1,2\", \"template\": \"templates/tiles/land.json\", \"position\": [1, 0, 2],", StringComparison.Ordinal));
        // Leaves off the end of the message, which is why the comparisons use StartsWith. The
        // object path goes from the grid's tile down to the zone inside the treasure, so renaming
        // any object on the way changes this text.
        const string expected = "scenes/fixture.json: object 'Tiles/Tile 1,2/Treasure/Pickup', component 'TamZoneTrigger': no path of its tile (Tiles/Tile 1,2) runs through the zone";

        Assert.Contains(new ContentCheck(store).Check("scenes/fixture.json"), p => p.Level == LogLevel.Warning && p.PlainText.StartsWith(expected, StringComparison.Ordinal));
        var progress = new StringWriter();
        // Hands the solver the very store that was altered above, since scenes/fixture.json exists
        // only there. The warnings are wanted here and not a solution, so one state is enough for
        // MaxStates.
        var result = new Tamtiles.Tools.Solve.Solver("scenes/fixture.json", new Tamtiles.Tools.Solve.SolverOptions { Content = store, MaxStates = 1 }, progress).Solve();
        Assert.Contains(result.ContentWarnings, w => w.StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains("warning: " + expected, progress.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The baseline for the other tests: if the plain board gave a problem of its own, the exact
    /// list in the event test and the command's "0 errors, 0 warnings" would fail too, for a reason
    /// unrelated to what they test.
    /// </summary>
    [Fact]
    public void The_fixture_itself_is_clean()
    {
        var problems = Check(Scene());
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.PlainText)));
    }

    /// <summary>
    /// The path starts at z = 0.2, inside the tile, and ends on the edge at z = -0.5. The table of
    /// mistakes has a near twin, built on the ordinary path template with an end at z = 0.3, which
    /// must be reported; together they pin the rule to who reads the path, not to its shape alone.
    /// </summary>
    [Fact]
    public void A_path_only_a_script_reads_may_end_inside_its_tile()
    {
        // A seal's path (published for the seals' script, searched by no character) that ends mid-tile.
        var problems = Check(Scene(legend: Legend + """, "X": { "template": "templates/tiles/land-sand.json", "children": [ { "template": "templates/props/seal-path.json", "set": { "SplineContainer.m_Splines": [ { "m_Points": [[0, 0, 0.2], [0, 0, -0.5]] } ] } } ] }""",
            rows: "\"S L E\", \"S L X\", \"S L L\""));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.PlainText)));
    }

    /// <summary>
    /// Each entry is a label for the failure text, the scene, and a piece of the expected message.
    /// Messages count rows from 1 at the top, while tile names give x and z from 0, with the last
    /// row at z = 0. So 'S@45', first in row 1 of three, is Tile 0,2, and 'X', third in row 2, is
    /// Tile 2,1. Sequence elements count from 0 after the TamSequence component: with a wait and
    /// then a camera, the camera is element 1. The walker at (2, 0) is 2 from the path because only
    /// column 0 has straight tiles.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "a grid tile turned off a quarter", Scene(rows: "\"S@45 L E\", \"S L L\", \"S L L\""),
          "scenes/fixture.json: object 'Tiles/Tile 0,2' (legend 'S', row 1), field 'grid': 'S@45' in row 1: a tile turns by a multiple of 90 degrees" },
        { "a hand-placed tile turned off a quarter", Scene(extra: """, { "name": "Odd", "template": "templates/tiles/land.json", "position": [3, 0, 0], "rotation": 30 }"""),
          "scenes/fixture.json: object 'Odd', component 'TamTile': the tile is turned 30 degrees about y" },
        { "a row one tile short", Scene(rows: "\"S L E\", \"S L\", \"S L L\""),
          "scenes/fixture.json: object 'Tiles', field 'grid': row 2 has 2 cells, the other rows 3" },
        { "a row one tile too long", Scene(rows: "\"S L E\", \"S L L C\", \"S L L\""),
          "scenes/fixture.json: object 'Tiles', field 'grid': row 2 has 4 cells, the other rows 3: its last cell (C) sticks out past the board's edge" },
        { "a walker far from every path", Scene(extra: """, { "name": "Pip", "template": "templates/characters/walker.json", "position": [2, 0, 0] }"""),
          "scenes/fixture.json: object 'Pip', component 'TamCharacterAutomatic': Pip starts 2 from the nearest path, at (2, 0); it snapped to (0, 0) on Tiles/Tile 0,0" },
        { "the pirate far from every path", Scene(extra: """, { "name": "Captain", "template": "templates/characters/pirate.json", "position": [2, 0, 2] }"""),
          "scenes/fixture.json: object 'Captain', component 'TamCharacterPirate': Captain starts 2 from the nearest path" },
        { "a ribbon off its tile's look", Scene(legend: Legend + """, "X": { "template": "templates/tiles/straight-sand.json", "set": { "Path/MeshRenderer.m_Color": "#E6D1A1" } }""", rows: "\"S L E\", \"S L X\", \"S L L\""),
          "scenes/fixture.json: object 'Tiles/Tile 2,1/Path' (legend 'X', row 2), component 'MeshRenderer', field 'm_Color': the path ribbon is #E6D1A1, but paths on this tile's look (cap #EBCF98) are #C7A46E" },
        { "a sequence element left unset", Scene(extra: """, { "name": "Intro", "components": [ { "type": "TamSequence" }, { "type": "TamSequenceWaitTime" }, { "type": "TamSequenceCamera" } ] }"""),
          "scenes/fixture.json: object 'Intro', component 'TamSequenceCamera', field 'm_Camera': element 1 of the sequence points at nothing" },
        { "a sequence element reading an asset nothing fills", Scene(extra: """, { "name": "Intro", "components": [ { "type": "TamSequence" }, { "type": "TamSequenceCharacter", "m_Character": "assets/characters/pirate.json" } ] }"""),
          "scenes/fixture.json: object 'Intro', component 'TamSequenceCharacter', field 'm_Character': element 0 of the sequence reads pirate (RyComponentAsset), which holds no component once the scene has started" },
        { "a hand-placed tile on a cell the grid fills", Scene(extra: """, { "name": "Extra", "template": "templates/tiles/land.json", "position": [1, 0, 1] }"""),
          "write \"_\" in that cell of the grid, legend 'L', row 2, to place Extra by hand" },
        { "a path whose end misses the tile's edge", Scene(legend: Legend + """, "X": { "template": "templates/tiles/land.json", "children": [ { "template": "templates/tiles/path.json", "name": "Path", "set": { "SplineContainer.m_Splines": [ { "m_Points": [[0, 0, -0.5], [0, 0, 0.3]] } ] } } ] }""", rows: "\"S L E\", \"S L X\", \"S L L\""),
          "scenes/fixture.json: object 'Tiles/Tile 2,1/Path', component 'SplineContainer': the path's end at T = 1 lies at (0, 0.3) on its tile, inside it: an open end meets a neighbour's path only on the tile's edge (x or z at +-0.5)" },
        { "a treasure no path reaches", Scene(legend: Legend + """, "X": { "template": "templates/tiles/land.json", "children": [ { "template": "templates/props/treasure.json" } ] }""", rows: "\"S L E\", \"S L X\", \"S L L\"",
                extra: """, { "name": "Pirate", "template": "templates/characters/pirate.json", "position": [0, 0, 0] }"""),
          "scenes/fixture.json: object 'Tiles/Tile 2,1/Treasure/Pickup', component 'TamZoneTrigger': no path of its tile (Tiles/Tile 2,1) runs through the zone, so nobody walks into it" },
        { "a puzzle naming another puzzle's data asset", Scene(extra: """, { "name": "Puzzle", "components": [ { "type": "TamPuzzle", "m_Puzzle": "assets/puzzles/beach-02.json" } ] }"""),
          "scenes/fixture.json: object 'Puzzle', component 'TamPuzzle': the puzzle's data asset assets/puzzles/beach-02.json names scenes/beach-02.json as its scene, not this one (scenes/fixture.json)" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_silent_mistake_gives_a_message_that_points_at_the_authors_text(string what, string scene, string expected)
    {
        var problems = Check(scene).Select(p => p.PlainText).ToList();
        // Asks for exactly one match, so a mistake reported twice fails as surely as one not
        // reported. Other problems may stand beside it, and the level is not looked at.
        Assert.True(problems.Count(p => p.Contains(expected, StringComparison.Ordinal)) == 1, $"{what}:\n{string.Join("\n", problems)}");
        // Holds for every problem, not just the expected one, so a case whose message starts with
        // another file's path does not fit in the table; the star requirement below has its own
        // test for that reason.
        Assert.All(problems, p => Assert.StartsWith("scenes/fixture.json: ", p));
    }

    /// <summary>
    /// The scene itself is sound and only names the asset, so the check has to follow the reference
    /// from TamMoveTarget into the second file laid over the store. The error must then start with
    /// the asset's path, where the author has to make the change, and not with the scene's.
    /// </summary>
    [Fact]
    public void A_puzzle_that_needs_fewer_than_no_stars_is_an_error_naming_its_file_and_field()
    {
        var store = Store(Scene(extra: """, { "name": "Target", "components": [ { "type": "ScreenText" }, { "type": "TamMoveTarget", "m_Puzzle": "assets/puzzles/odd.json" } ] }"""))
            .With("assets/puzzles/odd.json", """{ "type": "TamPuzzleDataAsset", "m_Index": "X0001", "m_Title": "Odd", "m_StarRequirement": -3 }""");
        var problems = new ContentCheck(store).Check("scenes/fixture.json");
        // Exactly one problem may be an error; warnings beside it are let through.
        var error = Assert.Single(problems, p => p.Level == LogLevel.Error);
        Assert.StartsWith("assets/puzzles/odd.json: field 'm_StarRequirement': ", error.PlainText);
        Assert.Contains("-3", error.PlainText);
    }

    /// <summary>
    /// Each case draws its suggestion from a different set of names: fields, component types,
    /// template files, object keys, sequence entries, sequence nodes, mixer groups and music files.
    /// The node is given without a leading comma, which the test adds. The expected text is a part
    /// of the message; the one for TamSplineTriger stops before the closing mark, so more names may
    /// follow the first.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Trig", "components": [ { "type": "TamSplineTrigger", "m_SplineTime": 0.5 } ] }""", "has no field 'm_SplineTime') (did you mean m_SplineT?)")]
    [InlineData("""{ "name": "Trig", "components": [ { "type": "TamSplineTriger" } ] }""", "no component type is called 'TamSplineTriger' (did you mean TamSplineTrigger")]
    [InlineData("""{ "name": "T", "template": "templates/tiles/stright.json" }""", "file not found (did you mean templates/tiles/straight.json?)")]
    [InlineData("""{ "name": "T", "postion": [0, 0, 0] }""", "unknown object key 'postion' (did you mean position?)")]
    [InlineData("""{ "name": "S", "components": [ { "type": "RySequence", "id": "seq", "m_Nodes": [ { "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Goal" } } ] }, { "type": "TamTimer", "m_Event": [ { "target": "seq", "call": "RySequence.Play", "arg": "Gaol" } ] } ] }""",
                "has no entry 'Gaol' to play (its entries are 'Goal') (did you mean Goal?)")]
    [InlineData("""{ "name": "S", "components": [ { "type": "RySequence", "m_Nodes": [ { "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Goal" }, "next": "strat" } ] } ] }""",
                "links to 'strat', which is no node of this sequence (did you mean start?)")]
    [InlineData("""{ "name": "A", "components": [ { "type": "AudioSource", "m_Output": "sounds/mixer.json#Effect" } ] }""", "has no group 'Effect' (did you mean Effects?)")]
    [InlineData("""{ "name": "A", "components": [ { "type": "AudioSource", "m_Clip": "music/beah.music" } ] }""", "cannot load the music 'music/beah.music': file not found (did you mean music/beach.music?)")]
    public void A_misspelled_name_suggests_the_nearest_known_one(string node, string expected)
    {
        var problems = Check(Scene(extra: ", " + node)).Select(p => p.PlainText).ToList();
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), string.Join("\n", problems));
    }

    /// <summary>
    /// Tests the refusal twice, in the check's messages and in a running game. Of the four calls
    /// only TamMap.Rewind is allowed, so the check must give three problems, in the order of the
    /// calls and with their indexes 0 to 2.
    /// </summary>
    [Fact]
    public void An_event_may_call_only_what_the_game_opens_to_content_and_never_reaches_the_save()
    {
        // Third-party content wiring an event to the save's own operations, or to the runtime's.
        string scene = Scene(extra: """
            , { "name": "Prank", "components": [ { "type": "TamStateEvent", "m_Event": [
                { "asset": "assets/world.json", "call": "TamWorldDataAsset.Clear" },
                { "asset": "assets/world.json", "call": "TamWorldDataAsset.MakeAllAvailable" },
                { "target": "board", "call": "TamMap.ToString" },
                { "target": "board", "call": "TamMap.Rewind" } ] } ] }
            """);
        var problems = Check(scene).Select(p => p.PlainText).ToList();
        // Compares the whole list, so a complaint about the allowed m_Event[3] would fail the test
        // as well as a missing refusal.
        Assert.Equal(new[]
        {
            "scenes/fixture.json: object 'Prank', component 'TamStateEvent', field 'm_Event[0]': TamWorldDataAsset.Clear is not an operation content may call",
            "scenes/fixture.json: object 'Prank', component 'TamStateEvent', field 'm_Event[1]': TamWorldDataAsset.MakeAllAvailable is not an operation content may call",
            "scenes/fixture.json: object 'Prank', component 'TamStateEvent', field 'm_Event[2]': TamMap.ToString is not an operation content may call",
        }, problems);

        // In play the refused calls are not bound: firing the event restarts the board and leaves the save alone.
        var host = new HeadlessHost(Store(scene), assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        var storage = new MemoryFileStorage();
        // The save is written and the storage put in place before the scene loads, so whatever the
        // game reads or writes from then on goes to this memory copy.
        storage.TryWriteAllText(TamWorldDataAsset.SaveFile, "B0001 CTM\n", out _);
        host.World.Storage = storage;
        host.Load("scenes/fixture.json");
        host.Step(2);
        var prank = host.World.Find<TamStateEvent>()!;
        // One call left out of four shows that the refused ones were dropped on loading; without
        // this, an unchanged save could also mean that the event had not fired them yet.
        Assert.Single(prank.m_Event.Calls);
        prank.Execute();
        host.Step();
        Assert.True(storage.TryReadAllText(TamWorldDataAsset.SaveFile, out var save, out _));
        Assert.Equal("B0001 CTM\n", save);
    }

    /// <summary>
    /// 'Lz' is one letter away from two keys: dropping the z gives L, and changing it gives Ls.
    /// Both are offered, while S, E and C are two changes away and are not. The cell is second in
    /// row 2, hence Tile 1,1.
    /// </summary>
    [Fact]
    public void An_unknown_legend_key_names_its_cell_and_the_nearest_key()
    {
        var problems = Check(Scene(rows: "\"S L E\", \"S Lz L\", \"S L L\"")).Select(p => p.PlainText).ToList();
        Assert.Contains("scenes/fixture.json: object 'Tiles/Tile 1,1', field 'grid': 'Lz' in row 2 is not in the legend (did you mean L or Ls?)", problems);
    }

    [Fact]
    public void The_check_command_exits_1_on_an_error_0_on_warnings_alone_and_2_on_a_missing_file()
    {
        // A folder with a fresh name for each run keeps test runs at the same time from
        // overwriting each other's files; the finally block removes it even when an assertion
        // fails.
        string dir = Path.Combine(Path.GetTempPath(), "tamtiles-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string content = ContentStore.FindShippedRoot()!;
            // Writes the scene over the same fixture.json each time and returns the exit code with
            // the standard output; the error output is thrown away. The file lies outside the
            // content folder, so --content is what lets its templates be found, and the messages
            // still call it scenes/fixture.json.
            int Run(string scene, out string text)
            {
                string file = Path.Combine(dir, "fixture.json");
                File.WriteAllText(file, scene);
                var output = new StringWriter();
                int code = Program.Run(new[] { file, "--content", content }, output, new StringWriter());
                text = output.ToString();
                return code;
            }
            Assert.Equal(0, Run(Scene(), out var clean));
            Assert.Contains("1 file checked: 0 errors, 0 warnings", clean);
            Assert.Equal(0, Run(Scene(rows: "\"S L E\", \"S L\", \"S L L\""), out var warned));
            Assert.Contains("warning: scenes/fixture.json: object 'Tiles', field 'grid': row 2 has 2 cells", warned);
            Assert.Equal(1, Run(Scene(extra: """, { "name": "Trig", "components": [ { "type": "TamSplineTrigger", "m_SplineTime": 0.5 } ] }"""), out var failed));
            Assert.Contains("error: scenes/fixture.json: object 'Trig', component 'TamSplineTrigger', field 'm_SplineTime'", failed);
            // none.json is never written, so this run has no file to check, which must differ from
            // finding an error in one.
            Assert.Equal(2, Program.Run(new[] { Path.Combine(dir, "none.json"), "--content", content }, new StringWriter(), new StringWriter()));

            // An asset is checked as an asset, in the content folder or beside it, not as a scene.
            var asset = new StringWriter();
            Assert.Equal(0, Program.Run(new[] { "assets/puzzles/beach-01.json", "--content", content }, asset, new StringWriter()));
            Assert.Contains("1 file checked: 0 errors, 0 warnings", asset.ToString());
            // Lies in the same folder as fixture.json, yet is reported under assets/ and not
            // scenes/, so the folder cannot be what tells an asset from a scene.
            string sound = Path.Combine(dir, "slide.json");
            File.WriteAllText(sound, """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/slid.json"] }""");
            var broken = new StringWriter();
            Assert.Equal(1, Program.Run(new[] { sound, "--content", content }, broken, new StringWriter()));
            Assert.Contains("error: assets/slide.json: cannot load asset 'sounds/slid.json': file not found (did you mean sounds/slide.json?)", broken.ToString());
            // A complaint about "objects", the list a scene is made of, would show that the asset
            // had been read as a scene.
            Assert.DoesNotContain("objects", broken.ToString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
