/*
 * Loads small scenes, templates and assets written as JSON and checks the objects that come out,
 * or the one error that bad content must give. Most tests hand their text to a host from Hosts,
 * which keeps the files in memory, then look up components in the world and compare them with the
 * text. Problems in content are not thrown but recorded by the host, so a test of good content
 * also asserts that the error text is empty. Probe.Journal is static and outlives a test, which is
 * why several tests clear it first.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps tests that share the static
/// Probe.Journal from disturbing one another.
/// </summary>
[Collection("journal")]
public class ContentTests
{
    /// <summary>
    /// The root refers to its child by the id "path", and the child's name is "Path". Both
    /// spellings are used from outside, as "t2/path" and "t1/Path".
    /// </summary>
    private const string Tile = """
    {
      "name": "Tile",
      "components": [ { "type": "Everything", "id": "main", "m_Int": 1, "m_Transform": "path" } ],
      "children": [
        { "id": "path", "name": "Path", "position": [0, 0.1, 0], "components": [ { "type": "Probe", "m_Tag": "inner" } ] }
      ]
    }
    """;

    /// <summary>
    /// The two assets refer to each other, so a loader that followed references without remembering
    /// what it had begun would never finish.
    /// </summary>
    private const string Asset = """{ "type": "TestAsset", "m_Value": 7, "m_Other": "assets/b.json" }""";
    private const string AssetB = """{ "type": "TestAsset", "m_Value": 8, "m_Other": "assets/a.json" }""";

    [Fact]
    public void Fields_of_every_kind_and_references_resolve()
    {
        Probe.Journal = null;
        // The references differ in what they name and in what the field wants: "probe" is an
        // object's id and "p" a component's, yet either can fill a field for the object or for the
        // Probe on it. The field's type decides what is taken.
        var host = Hosts.Scene("""
        { "objects": [
          { "id": "probe", "name": "Probe", "components": [ { "type": "Probe", "id": "p", "m_Tag": "x" } ] },
          { "name": "All", "position": [1, 2, 3], "rotation": 90, "scale": 2, "layer": 5,
            "components": [ { "type": "Everything",
              "m_Int": -4, "m_Float": 2.5, "m_Bool": true, "m_Text": "hi", "m_Vector": [1, 2, 3],
              "m_Color": "#FF8000", "m_Mode": "PLAY_IF_IDLE", "m_Bits": "SHOW|ROTATION", "m_Numbers": [1, 2, 3],
              "m_Curve": { "keys": [[0, 0], [1, 1, 2, 0]], "post": "Loop" },
              "m_Transform": "probe", "m_Probe": "probe", "m_Object": "p", "m_Probes": ["p", "probe"],
              "m_Record": { "m_Volume": 0.5, "m_Probe": "probe" },
              "m_Asset": "assets/a.json"
            } ] }
        ] }
        """, ("assets/a.json", Asset), ("assets/b.json", AssetB));
        Assert.True(host.Errors() == "", host.Errors());
        var all = host.World.Find<Everything>()!;
        var probe = host.World.Find<Probe>()!;
        Assert.Equal((-4, 2.5f, true, "hi"), (all.m_Int, all.m_Float, all.m_Bool, all.m_Text));
        Assert.Equal(new Vector3(1, 2, 3), all.m_Vector);
        // 80 in hex is 128, so green is 128 / 255 and not exactly one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), all.m_Color);
        Assert.Equal(Everything.Mode.PLAY_IF_IDLE, all.m_Mode);
        Assert.Equal(Everything.Bits.SHOW | Everything.Bits.ROTATION, all.m_Bits);
        Assert.Equal(new[] { 1, 2, 3 }, all.m_Numbers);
        Assert.Equal(CurveWrap.Loop, all.m_Curve!.PostWrap);
        Assert.Same(probe.Transform, all.m_Transform);
        Assert.Same(probe, all.m_Probe);
        Assert.Same(probe.Object, all.m_Object);
        // One entry names the component and the other its object, and both lead to the same Probe.
        Assert.Equal(new[] { probe, probe }, all.m_Probes);
        Assert.Equal(0.5f, all.m_Record.m_Volume);
        Assert.Same(probe, all.m_Record.m_Probe);
        Assert.Equal(5, all.Object.Layer);
        Assert.Equal(new Vector3(2), all.Transform.LocalScale);
        Assert.Equal(90f, all.Transform.LocalEulerAngles.Y, 3);

        // Assets load once, refer to each other, and start after their fields are read.
        var a = all.m_Asset!;
        Assert.True(a.loaded);
        Assert.Equal(7, a.m_Value);
        // Going from a to b and back must end at the same object, not at a second copy of a.
        Assert.Same(a, a.m_Other!.m_Other);
        Assert.Same(a, host.World.Assets.Load<TestAsset>("assets/a.json"));
    }

    [Fact]
    public void Asset_values_survive_a_scene_load()
    {
        var scene = """{ "objects": [ { "components": [ { "type": "Everything", "m_Asset": "assets/a.json" } ] } ] }""";
        var host = Hosts.Memory(("scenes/s.json", scene), ("assets/a.json", Asset), ("assets/b.json", AssetB));
        host.Load("scenes/s.json");
        // Changes the loaded asset in memory; its file still says 7.
        host.World.Find<Everything>()!.m_Asset!.m_Value = 99;
        host.Load("scenes/s.json");
        // The component is looked up again because the second load makes new scene objects. The
        // asset they refer to is still the one changed above, so run-time changes to assets carry
        // over from scene to scene.
        Assert.Equal(99, host.World.Find<Everything>()!.m_Asset!.m_Value);
    }

    [Fact]
    public void Templates_instantiate_with_overrides_and_inner_references()
    {
        Probe.Journal = null;
        // A key under "set" is a path of child names, then a component type or "Object", then the
        // field. Without a path it means the instance's root, as in "Everything.m_Int".
        var host = Hosts.Scene("""
        { "objects": [
          { "id": "t1", "template": "templates/tile.json", "name": "First", "position": [2, 0, 1], "rotation": 180 },
          { "id": "t2", "template": "templates/tile.json", "position": [3, 0, 1],
            "set": { "Everything.m_Int": 5, "Path/Probe.m_Tag": "changed", "Path/Object.active": false,
                     "Path/Object.position": [0, 0.3, 0.5], "Path/Object.rotation": 90, "Path/Object.scale": 2 } },
          { "name": "User", "components": [ { "type": "Everything", "m_Probe": "t2/path", "m_Transform": "t1/Path", "m_Object": "t2/main" } ] }
        ] }
        """, ("templates/tile.json", Tile));
        Assert.True(host.Errors() == "", host.Errors());
        // Relies on FindAll giving scene order: the two tiles come first, and the component on
        // "User" is the third, read further down by index 2.
        var tiles = host.World.FindAll<Everything>().Take(2).ToList();
        Assert.Equal("First", tiles[0].Object.Name);
        // The second instance gives no name and keeps the template's own.
        Assert.Equal("Tile", tiles[1].Object.Name);
        Assert.Equal((1, 5), (tiles[0].m_Int, tiles[1].m_Int));
        // References inside a template stay inside its instance.
        Assert.Same(tiles[0].Transform.GetChild(0), tiles[0].m_Transform);
        Assert.Same(tiles[1].Transform.GetChild(0), tiles[1].m_Transform);
        // The child sits straight above the root, so the half turn of the first tile does not move
        // it: (2, 0, 1) plus 0.1 in height.
        Assert.Equal(new Vector3(2, 0.1f, 1), tiles[0].m_Transform!.Position);
        var inner2 = tiles[1].Transform.GetChild(0).Object;
        Assert.False(inner2.ActiveSelf);
        Assert.Equal("changed", inner2.GetComponent<Probe>()!.m_Tag);
        // The instance places a template's inner object anew.
        Assert.Equal(new Vector3(3, 0.3f, 1.5f), inner2.Transform.Position);
        Assert.Equal(90f, inner2.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), inner2.Transform.LocalScale);

        var user = host.World.FindAll<Everything>()[2];
        // The Probe found here is on an object that was switched off by the override, so
        // references also reach inactive objects.
        Assert.Same(inner2.GetComponent<Probe>(), user.m_Probe);
        Assert.Same(tiles[0].Transform.GetChild(0), user.m_Transform);
        // "main" is the id of the component on the tile's root, and a field for an object gets the
        // object that holds it.
        Assert.Same(tiles[1].Object, user.m_Object);

        // Run-time instances get their own copy.
        var template = host.World.Assets.Load<ObjectTemplate>("templates/tile.json")!;
        // The inner reference must point into the new instance: its child is at (9, 0.1, 9), while
        // those of the tiles in the scene are elsewhere.
        var made = host.World.Instantiate(template, null, new Vector3(9, 0, 9));
        Assert.NotNull(made);
        Assert.Equal(new Vector3(9, 0.1f, 9), made!.GetComponent<Everything>()!.m_Transform!.Position);
    }

    [Fact]
    public void A_grid_lays_out_templates_by_rows_with_turns_and_holes()
    {
        var host = Hosts.Scene("""
        { "objects": [ { "name": "Board", "grid": {
            "origin": [0, 0, 0],
            "rows": [ "A _ A@90",
                      "A A" ],
            "legend": { "A": "templates/tile.json" } } } ] }
        """, ("templates/tile.json", Tile));
        Assert.True(host.Errors() == "", host.Errors());
        var board = host.World.Roots.Single();
        var names = board.Transform.Children.Select(c => (c.Name, c.Position.X, c.Position.Z)).ToList();
        // Children come in reading order, while the numbers in their names are x and z. The hole
        // at 1,1 moves nothing: the next tile still stands at x = 2.
        Assert.Equal(new[] { ("Tile 0,1", 0f, 1f), ("Tile 2,1", 2f, 1f), ("Tile 0,0", 0f, 0f), ("Tile 1,0", 1f, 0f) }, names);
        // The hole makes no child, so index 1 is the turned tile at 2,1.
        Assert.Equal(90f, board.Transform.GetChild(1).LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Bound_events_resolve_targets_methods_and_arguments()
    {
        var host = Hosts.Scene("""
        { "objects": [
          { "id": "a", "name": "A", "components": [ { "type": "Everything", "m_Event": [
              { "target": "b", "call": "Everything.Ping" },
              { "target": "b", "call": "Everything.PingWith", "arg": 42 },
              { "target": "b", "call": "SceneObject.SetActive", "arg": false }
          ] } ] },
          { "id": "b", "name": "B", "components": [ { "type": "Everything" } ] }
        ] }
        """);
        Assert.True(host.Errors() == "", host.Errors());
        var a = host.World.Roots[0].GetComponent<Everything>()!;
        var b = host.World.Roots[1];
        // Runs the calls in the order written. Ping and PingWith bring the count to 2, PingWith
        // leaves 42 behind, and the last call switches b off.
        a.m_Event.Invoke();
        var target = b.GetComponent<Everything>()!;
        Assert.Equal((2, 42), (target.calls, target.lastArg));
        Assert.False(b.ActiveSelf);
        // A destroyed target is skipped.
        host.World.DestroyImmediate(b);
        // The event still holds its three calls to b; invoking it must neither throw nor record an
        // error.
        a.m_Event.Invoke();
        Assert.True(host.Errors() == "", host.Errors());
    }

    [Fact]
    public void An_asset_event_calls_other_assets_and_may_not_call_scene_objects()
    {
        // The first call goes to another asset and is allowed. The second names a scene object,
        // which an asset cannot do, since it is loaded apart from any scene.
        var host = Hosts.Memory(("assets/a.json", Asset), ("assets/b.json", AssetB), ("assets/event.json", """
            { "type": "EventAsset", "m_Event": [
                { "asset": "assets/a.json", "call": "TestAsset.Rename", "arg": "renamed" },
                { "target": "somewhere", "call": "Ping" } ] }
            """));
        var asset = host.World.Assets.Load<EventAsset>("assets/event.json")!;
        var error = Assert.Single(host.Recorder.Errors);
        // Entries in a list are counted from 0 in messages, so the second call is m_Event[1].
        Assert.Equal("assets/event.json, component 'EventAsset', field 'm_Event[1]': assets cannot call scene objects", error.Message);
        // The refused call is dropped and the good one is kept, so one bad entry does not cost the
        // whole event.
        Assert.Single(asset.m_Event.Calls);
        asset.m_Event.Invoke();
        // Loading the path again gives the asset already in memory, with the name the event gave
        // it.
        Assert.Equal("renamed", host.World.Assets.Load<TestAsset>("assets/a.json")!.Name);
    }

    /// <summary>
    /// A new kind of mistake needs just a new row. The object is put into a scene beside one with
    /// the id "good", which the rows use as a target, and assets/broken.json is there as a file cut
    /// off in the middle.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        // what is wrong, the scene's bad object, the words the one error line must hold
        { "unknown component", """{ "name": "Bad", "components": [ { "type": "Nope" } ] }""", "object 'Bad', component 'Nope': no component type is called 'Nope'" },
        { "unknown field", """{ "name": "Bad", "components": [ { "type": "Probe", "m_Tga": "x" } ] }""", "object 'Bad', component 'Probe', field 'm_Tga': unknown field" },
        { "wrong value type", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Int": "three" } ] }""", "field 'm_Int': expected a whole number" },
        { "reference to nothing", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Probe": "ghost" } ] }""", "field 'm_Probe': 'ghost' refers to nothing" },
        { "reference to a missing child", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Transform": "good/Arm/Hand" } ] }""", "field 'm_Transform': 'good/Arm/Hand' refers to nothing: 'Good' has no child 'Arm/Hand'" },
        { "reference of the wrong kind", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Probe": "good" } ] }""", "field 'm_Probe': 'good' (Good) has no Probe" },
        { "missing template", """{ "name": "Bad", "template": "templates/none.json" }""", "templates/none.json': file not found" },
        { "missing asset", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Asset": "assets/none.json" } ] }""", "cannot load asset 'assets/none.json': file not found" },
        { "malformed asset", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Asset": "assets/broken.json" } ] }""", "assets/broken.json: malformed JSON" },
        { "bad enum", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Mode": "FAST" } ] }""", "'FAST' is not one of MOVE_SPEED, PLAY_IF_IDLE" },
        { "unknown event method", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Event": [ { "target": "good", "call": "Everything.Pong" } ] } ] }""", "has no public method Pong" },
        { "event to a method not open to content", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Event": [ { "target": "good", "call": "Everything.Unmarked" } ] } ] }""",
          "object 'Bad', component 'Everything', field 'm_Event[0]': Everything.Unmarked is not an operation content may call" },
        { "event to the runtime's own methods", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Event": [ { "target": "good", "call": "Everything.GetType" } ] } ] }""",
          "Everything.GetType is not an operation content may call" },
        { "unknown event type", """{ "name": "Bad", "components": [ { "type": "Everything", "m_Event": [ { "target": "good", "call": "Nope.Ping" } ] } ] }""", "'Nope' in \"Nope.Ping\": no component type is called 'Nope'" },
        { "missing template in a grid legend", """{ "name": "Bad", "grid": { "rows": ["A"], "legend": { "A": "templates/none.json" } } }""", "object 'Bad/Tile 0,0' (legend 'A', row 1), field 'template': cannot load asset 'templates/none.json': file not found" },
        { "content path climbing out", """{ "name": "Bad", "template": "../secret.json" }""", "not a content path" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Each_kind_of_bad_content_gives_one_clear_error_and_the_rest_loads(string what, string badObject, string expected)
    {
        Probe.Journal = null;
        // The two dollar signs let single braces stand as JSON, so just the double ones insert the
        // bad object. It goes between two good ones, and finding "After" shows that loading went
        // on past it.
        var host = Hosts.Scene($$"""
        { "objects": [
          { "id": "good", "name": "Good", "components": [ { "type": "Everything", "m_Int": 3 } ] },
          {{badObject}},
          { "name": "After", "components": [ { "type": "Probe", "m_Tag": "after" } ] }
        ] }
        """, ("assets/broken.json", "{ \"type\": \"TestAsset\", "));
        var errors = host.Recorder.Errors.ToList();
        // Counted by hand and not with Assert.Single, so that a failure names the case and prints
        // the errors.
        Assert.True(errors.Count == 1, $"{what}: expected one error, got:\n{host.Errors()}");
        Assert.Contains(expected, errors[0].Message);
        Assert.StartsWith("scenes/test.json", errors[0].Message);
        // Some rows have an Everything of their own, but the good object comes first in the scene
        // and is the one Find returns.
        Assert.Equal(3, host.World.Find<Everything>()!.m_Int);
        Assert.Contains(host.World.FindAll<Probe>(), p => p.m_Tag == "after");
    }

    [Theory]
    [InlineData("{ \"objects\": [ ")]
    [InlineData("[1, 2")]
    [InlineData("")]
    public void A_malformed_or_missing_scene_file_gives_one_error_and_only_the_card_that_says_so(string text)
    {
        // A text of no length stands for a file that is not there: the host then gets no files at
        // all.
        var host = text.Length == 0 ? Hosts.Memory() : Hosts.Memory(("scenes/test.json", text));
        host.Load("scenes/test.json");
        host.Step();
        var error = Assert.Single(host.Recorder.Errors);
        Assert.StartsWith("scenes/test.json", error.Message);
        // The card must be the single root, so nothing of a half-read scene may stay in the world
        // beside it.
        Assert.Equal(SceneErrorCard.ObjectName, Assert.Single(host.World.Roots).Name);
    }

    [Fact]
    public void The_build_list_orders_scenes_and_loads_by_index()
    {
        var host = Hosts.Memory(
            ("build.json", """{ "scenes": ["scenes/zero.json", "scenes/one.json"] }"""),
            ("scenes/zero.json", """{ "name": "Zero", "objects": [] }"""),
            ("scenes/one.json", """{ "objects": [ { "name": "X" } ] }"""));
        // The number is a position in the list in build.json, counted from 0. The active name
        // comes from the scene's own "name".
        host.Load(0);
        Assert.Equal((0, "Zero"), (host.World.Scenes.ActiveIndex, host.World.Scenes.ActiveName));
        Assert.Equal(1, host.World.Scenes.IndexOf("scenes/one.json"));
        host.World.Scenes.Load(1);
        // A scene asked for through World.Scenes is looked at after a step, which gives the world
        // the chance to change over.
        host.Step();
        Assert.Equal(1, host.World.Scenes.ActiveIndex);
        Assert.Equal("X", host.World.Roots.Single().Name);
        // The list has two scenes, so 7 is out of range. That is recorded as an error and not
        // thrown, and it is there without another step.
        host.World.Scenes.Load(7);
        Assert.Contains("no scene 7", host.Errors());
    }
}
