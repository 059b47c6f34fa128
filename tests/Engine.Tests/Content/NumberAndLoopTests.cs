/*
 * Checks how content loading copes with numbers it can't use and with templates that multiply or
 * contain themselves. The tests write JSON as text, load it through a test host, then read the
 * host's recorder for errors and warnings and the world for what was built. A bad number is
 * reported and the default kept, while one outside a sensible range is clamped with a warning.
 * Template loops and oversized loads are cut short, and what was already built stays. Messages are
 * compared as text, so rewording one in the engine breaks these tests.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Content;

public class NumbersOutOfRangeTests
{
    /// <summary>
    /// A well-formed neighbour placed before the bad object, so the single error the test allows
    /// has to come from the bad one.
    /// </summary>
    private const string Defaults = """{ "name": "Good", "components": [ { "type": "Everything", "m_Int": 3 } ] }""";

    /// <summary>
    /// The second string is looked for inside the message, so a row can give a longer or a shorter
    /// part of it. The largest finite float is about 3.4e38, which is why 1e39 and -4e38 are
    /// refused, and 1e400 is beyond even a double. The Cam rows break a component field, the Far
    /// rows the object's own data.
    /// </summary>
    public static TheoryData<string, string> BadNumbers => new()
    {
        // the bad object, the words its one error line must hold (after the file, object, component and field)
        { """{ "name": "Cam", "components": [ { "type": "Everything", "m_Float": 1e39 } ] }""",
          "object 'Cam', component 'Everything', field 'm_Float': 1e39 is out of range for a float" },
        { """{ "name": "Cam", "components": [ { "type": "Everything", "m_Float": -4e38 } ] }""",
          "field 'm_Float': -4e38 is out of range for a float" },
        { """{ "name": "Cam", "components": [ { "type": "Everything", "m_Float": "NaN" } ] }""",
          "field 'm_Float': expected a number, not \"NaN\"" },
        { """{ "name": "Cam", "components": [ { "type": "Everything", "m_Vector": [0, 1e39, 0] } ] }""",
          "field 'm_Vector': item 1 of [0, 1e39, 0]: 1e39 is out of range for a float" },
        { """{ "name": "Cam", "components": [ { "type": "Everything", "m_Int": 1e10 } ] }""",
          "field 'm_Int': expected a whole number (32-bit, from -2147483648 to 2147483647), not 1e10" },
        { """{ "name": "Cam", "components": [ { "type": "Everything", "m_Curve": [[0, 0], [1, 1e400]] } ] }""",
          "field 'm_Curve': curve keys hold numbers: 1e400 is out of range" },
        { """{ "name": "Far", "position": [1e400, 0, 0] }""",
          "object 'Far', field 'position': item 0 of [1e400, 0, 0]: 1e400 is out of range for a float" },
        { """{ "name": "Far", "position": ["inf", 0, 0] }""",
          "object 'Far', field 'position': [\"inf\", 0, 0] is not a place, a turn or a size: its numbers must be finite" },
        { """{ "name": "Far", "rotation": 1e39 }""",
          "object 'Far', field 'rotation': 1e39 is out of range for a float" },
        { """{ "name": "Far", "grid": { "rows": [ "A@NaN" ], "legend": { "A": { "name": "Tile" } } } }""",
          "object 'Far/Tile 0,0', field 'grid': 'A@NaN' in row 1: the turn after '@' must be a number of degrees" },
        { """{ "name": "Far", "scale": [1, "NaN", 1] }""",
          "object 'Far', field 'scale': item 1 of [1, \"NaN\", 1]: expected a number, not \"NaN\"" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_number_out_of_range_is_one_error_naming_where_and_the_value_and_the_field_keeps_its_default(string badObject, string expected)
    {
        var host = Hosts.Scene($$"""{ "objects": [ {{Defaults}}, {{badObject}} ] }""");
        var error = Assert.Single(host.Recorder.Errors);
        Assert.StartsWith("scenes/test.json: ", error.Message);
        Assert.Contains(expected, error.Message);

        // A bad value must not cost the object: Single fails if it is gone or was built twice.
        var bad = host.World.Roots.Single(o => o.Name is "Cam" or "Far");
        var fresh = new Everything();
        // The Far rows give their object no Everything, so these field checks run for the Cam rows
        // alone.
        if (bad.GetComponent<Everything>() is { } e)
        {
            Assert.Equal(fresh.m_Float, e.m_Float);
            Assert.Equal(fresh.m_Vector, e.m_Vector);
            Assert.Equal(fresh.m_Int, e.m_Int);
            Assert.Null(e.m_Curve);
        }
        Assert.Equal(Vector3.Zero, bad.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, bad.Transform.LocalRotation);
        Assert.Equal(Vector3.One, bad.Transform.LocalScale);
    }

    /// <summary>
    /// Infinity has to be written as the string "inf", since JSON has no number for it. 3.4e38 sits
    /// just under the float limit and 1e-45 rounds to the smallest float above zero, so neither may
    /// be refused.
    /// </summary>
    [Fact]
    public void Infinity_written_out_and_the_largest_floats_are_still_taken()
    {
        var host = Hosts.Scene("""
            { "objects": [ { "name": "A", "components": [
                { "type": "Everything", "m_Float": "inf", "m_Vector": [3.4e38, -3.4e38, 1e-45] } ] } ] }
            """);
        Assert.Empty(host.Recorder.Errors);
        var e = host.World.Find<Everything>()!;
        Assert.Equal(float.PositiveInfinity, e.m_Float);
        Assert.Equal(new Vector3(3.4e38f, -3.4e38f, 1e-45f), e.m_Vector);
    }

    /// <summary>
    /// Values clamp to the nearer end: 1e30 and infinity become 179, -1e30 and 0 become 1. The
    /// empty warning marks the row whose value is the limit itself, which is allowed without a
    /// word.
    /// </summary>
    [Theory]
    [InlineData("1e30", 179f, "1E+30 is outside 1 to 179; 179 is used")]
    [InlineData("-1e30", 1f, "-1E+30 is outside 1 to 179; 1 is used")]
    [InlineData("\"inf\"", 179f, "Infinity is outside 1 to 179; 179 is used")]
    [InlineData("0", 1f, "0 is outside 1 to 179; 1 is used")]
    [InlineData("179", 179f, "")]
    public void A_number_beyond_its_field_s_sensible_range_is_brought_into_it_with_one_warning(string written, float taken, string warning)
    {
        // The field of view both as a scene writes it and as an instance overrides a template's.
        var host = Hosts.Scene($$"""
            { "objects": [ { "name": "Cam", "components": [ { "type": "Camera", "m_FieldOfView": {{written}} } ] },
                           { "name": "Copy", "template": "templates/cam.json", "set": { "Camera.m_FieldOfView": {{written}} } } ] }
            """, ("templates/cam.json", """{ "name": "Cam", "components": [ { "type": "Camera" } ] }"""));
        Assert.Empty(host.Recorder.Errors);
        Assert.All(host.World.FindAll<Camera>(), c => Assert.Equal(taken, c.m_FieldOfView));
        var warnings = host.Recorder.Warnings.Select(w => w.Message).ToList();
        if (warning.Length == 0)
        {
            Assert.Empty(warnings);
            return;
        }
        Assert.Equal(2, warnings.Count);
        // Warnings come in scene order, Cam before Copy. The first must match to its last
        // character, while the second only has to begin this way.
        Assert.Equal("scenes/test.json: object 'Cam', component 'Camera', field 'm_FieldOfView': " + warning, warnings[0]);
        Assert.StartsWith("scenes/test.json: object 'Copy', component 'Camera', field 'm_FieldOfView': " + warning, warnings[1]);
    }
}

public class TemplateLoopTests
{
    [Fact]
    public void Templates_that_instance_each_other_many_times_over_stop_at_the_most_objects_a_load_builds()
    {
        // Forty copies of forty copies of forty copies of a probe: 64,000 probes, and their holders, for each of
        // two instances in the scene; a few lines that would build over a hundred thousand objects.
        string Copies(string template) => "[" + string.Join(", ", Enumerable.Repeat($$"""{ "template": "{{template}}" }""", 40)) + "]";
        // One instance of d.json is 1 + 40 + 1,600 + 64,000 = 65,641 objects, so the first fits
        // under the limit of 100,000 and the second runs into it.
        var host = Hosts.Memory(
            ("templates/probe.json", """{ "name": "P", "components": [ { "type": "Probe", "m_Tag": "p" } ] }"""),
            ("templates/b.json", $$"""{ "name": "B", "children": {{Copies("templates/probe.json")}} }"""),
            ("templates/c.json", $$"""{ "name": "C", "children": {{Copies("templates/b.json")}} }"""),
            ("templates/d.json", $$"""{ "name": "D", "children": {{Copies("templates/c.json")}} }"""),
            ("scenes/test.json", """{ "objects": [ { "name": "Here", "components": [ { "type": "Probe", "m_Tag": "here" } ] }, { "template": "templates/d.json" }, { "template": "templates/d.json" } ] }"""));
        host.Load("scenes/test.json");
        var error = Assert.Single(host.Recorder.Errors);
        // The path shows the limit being met at a probe deep in the nest, and one error stands for
        // all the objects left out.
        Assert.StartsWith("scenes/test.json: object 'D/C/B/P'", error.Message);
        Assert.Contains("this builds more than 100000 objects", error.Message);
        var probes = host.World.FindAll<Probe>(includeInactive: true);
        // What was built before the limit stays. Holders are only about one object in forty, so
        // nearly all of the 100,000 are probes.
        Assert.InRange(probes.Count, 90_000, 100_000);
        Assert.Contains(probes, p => p.m_Tag == "here");
    }

    private const string Tile = """{ "name": "Tile", "components": [ { "type": "Probe", "m_Tag": "tile" } ] }""";

    /// <summary>
    /// Each entry holds a label, the template files and the chain expected in the error. The chain
    /// closes where a template comes round again, so it ends with the name it began with.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Loops => new()
    {
        {
            "itself",
            new[] { ("templates/tile.json", """{ "name": "Tile", "components": [ { "type": "Probe", "m_Tag": "tile" } ], "children": [ { "template": "templates/tile.json" } ] }""") },
            "template loop: templates/tile.json -> templates/tile.json"
        },
        {
            "through another",
            new[]
            {
                ("templates/tile.json", """{ "name": "Tile", "components": [ { "type": "Probe", "m_Tag": "tile" } ], "children": [ { "template": "templates/deco.json" } ] }"""),
                ("templates/deco.json", """{ "name": "Deco", "children": [ { "template": "templates/tile.json" } ] }"""),
            },
            "template loop: templates/tile.json -> templates/deco.json -> templates/tile.json"
        },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_template_that_instances_itself_is_one_error_naming_the_chain_and_the_board_keeps_its_tiles(string what, (string, string)[] templates, string chain)
    {
        var host = Hosts.Memory(templates.Append(("scenes/test.json", """
            { "objects": [ { "name": "Board", "grid": { "rows": [ "T T T T", "T T T T", "T T T T", "T T T T" ], "legend": { "T": "templates/tile.json" } } } ] }
            """)).ToArray());
        host.Load("scenes/test.json");
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains(chain, error.Message);
        Assert.StartsWith("templates/", error.Message);
        // Four rows of four cells give sixteen probes: each tile keeps its own probe and loses
        // only the child that closes the loop, which is reported once and not once per cell. The
        // label serves as the failure message.
        Assert.True(16 == host.World.FindAll<Probe>().Count, what);
    }

    /// <summary>
    /// Guards against a loop check that merely asks whether a template was seen before. Two pairs
    /// of two tiles make four probes, and no template here lies inside itself.
    /// </summary>
    [Fact]
    public void A_template_used_twice_side_by_side_is_no_loop()
    {
        var host = Hosts.Memory(("templates/tile.json", Tile), ("templates/pair.json", """
            { "name": "Pair", "children": [ { "template": "templates/tile.json" }, { "template": "templates/tile.json" } ] }
            """), ("templates/quad.json", """
            { "name": "Quad", "children": [ { "template": "templates/pair.json" }, { "template": "templates/pair.json" } ] }
            """), ("scenes/test.json", """{ "objects": [ { "template": "templates/quad.json" } ] }"""));
        host.Load("scenes/test.json");
        Assert.Empty(host.Recorder.Errors);
        Assert.Equal(4, host.World.FindAll<Probe>().Count);
    }

    /// <summary>
    /// No scene is loaded here; the template goes from the asset store straight into the world. One
    /// probe means the outer tile was built and its nested copy skipped.
    /// </summary>
    [Fact]
    public void Instancing_a_looping_template_at_run_time_skips_the_loop_too()
    {
        var host = Hosts.Memory(("templates/tile.json", """{ "name": "Tile", "components": [ { "type": "Probe" } ], "children": [ { "template": "templates/tile.json" } ] }"""));
        var template = host.World.Assets.Load<ObjectTemplate>("templates/tile.json");
        Assert.NotNull(host.World.Instantiate(template));
        Assert.Single(host.World.FindAll<Probe>());
        Assert.Contains("template loop: templates/tile.json -> templates/tile.json", Assert.Single(host.Recorder.Errors).Message);
    }
}
