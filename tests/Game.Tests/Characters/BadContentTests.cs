/*
 * Feeds one faulty object at a time into a board with a healthy walker, and checks that the fault
 * gives one error in total while the healthy walker still reaches its usual stopping place. Cases
 * supplies pairs of scene JSON and expected error text, built with TileWithPath and the WalkerRig
 * helpers. The run goes through a rewind, so a fault that was reported again after a restart would
 * fail. A separate test loads a scene that has no board at all.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Broken character content is reported once and the rest of the puzzle plays on.</summary>
public class BadContentTests
{
    // An inline tile at (1, 0), where the rows leave a hole, with one path object.
    private static string TileWithPath(string pathComponents) => $$"""
        { "name": "Odd tile", "position": [1, 0, 0], "components": [ { "type": "TamTile" } ],
          "children": [ { "name": "Path", "components": [ {{pathComponents}} ] } ] }
        """;

    /// <summary>
    /// Each row holds the JSON objects to add and a fragment of the one error they should cause.
    /// The rows for a character name it "bad", so it can't be mistaken for the walker "ok" that the
    /// test looks up.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        // over a hole: no tile to ride; it still finds the nearest path
        { WalkerAt("bad", 1, 0), "there is no tile under the character" },
        // off the board
        { WalkerAt("bad", 6, 3), "there is no tile under the character" },
        { WalkerAt("bad", 2, 0, set: "\"TamCharacterAutomatic.m_Collection\": null"), "has no spline collection" },
        { WalkerAt("bad", 2, 0, set: "\"TamCharacterAutomatic.m_Collection\": \"assets/none.json\""), "found no spline to walk" },
        { $$"""{ "name": "bad", "position": [2, 0, 0], "components": [ { "type": "TamCharacterAutomatic", "m_Collection": "{{Splines}}" } ] }""", "has no animator" },
        // a path without a spline in the collection: the container says so, walkers pass it by
        { TileWithPath($$"""{ "type": "SplineContainer", "id": "blank" }, { "type": "RyCollectionRegistrar", "m_Variable": "{{Splines}}", "m_Component": "blank" }""") + "," + WalkerAt("bad", 1, 0.2f),
          "the spline container has no spline" },
        { TileWithPath("""{ "type": "SplineContainer", "m_Splines": [{ "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] }] }, { "type": "TamSplineTrigger" }"""),
          "The spline trigger has no event" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_content_fault_is_logged_once_and_the_other_walker_plays_on(string objects, string error)
    {
        // The underscore leaves a hole at (1, 0), which some cases stand over and others fill with
        // their own tile. The extra asset is an existing but empty collection, for the case that
        // finds no spline.
        var host = WalkerRig.Board(new[] { "S _ L" }, WalkerAt("ok", 0, -0.3f) + "," + objects + "," + Walking("ok"),
            ("assets/none.json", """{ "type": "RyCollectionAsset" }"""));
        var ok = host.Walker("ok");
        host.Step(120);
        // The rewind sends the faulty object through its restart too; the count below covers both
        // halves of the run.
        host.Map().Rewind();
        host.Step(120);
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        // On failure the message lists the errors that were logged, which tells a missing error
        // from a repeated one.
        Assert.True(errors.Count == 1 && errors[0].Contains(error, StringComparison.Ordinal), string.Join("\n", errors));
        // The path ends at the tile's border, z = 0.5, and with no path to go on to the walker
        // stops 0.2 short of it.
        AssertNear(new Vector3(0, 0, 0.3f), ok.Transform.Position);
    }

    [Fact]
    public void A_walker_in_a_scene_without_a_board_says_so_once_and_walks_its_path()
    {
        // The registrar and the walker name the same collection asset, which is how the walker
        // comes to know the path. The doubled braces mark inserted values, so the single ones stay
        // plain JSON.
        var store = new ContentStore()
            .With("scenes/s.json", $$"""
                { "objects": [
                  { "name": "Path", "components": [
                      { "type": "SplineContainer", "id": "p", "m_Splines": [{ "m_Points": [[0, 0, 0], [0, 0, 1]] }] },
                      { "type": "RyCollectionRegistrar", "m_Variable": "{{Splines}}", "m_Component": "p" } ] },
                  { "id": "w", "name": "w", "position": [0, 0, 0.1], "components": [
                      { "type": "Animator", "m_Controller": "animators/walker.json" },
                      { "type": "TamCharacterAutomatic", "m_Collection": "{{Splines}}", "m_DefaultAnimState": "Locomotion", "m_MovementSpeed": 1 } ] },
                  {{Walking("w")}}
                ] }
                """)
            .With(Splines, """{ "type": "RyCollectionAsset" }""")
            .With("animators/walker.json", """
                { "type": "AnimatorController", "m_Parameters": [ { "m_Name": "Speed", "m_Type": "FLOAT" } ],
                  "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "Locomotion", "m_Tag": "Locomotion", "m_Loop": true } ] } ] }
                """);
        var host = GameHost.Over(store);
        host.Load("scenes/s.json");
        // Five seconds at speed 1 is ample for the 0.7 units from z = 0.1 to the stopping place.
        host.Step(300);
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        Assert.True(errors.Count == 1 && errors[0].Contains("there is no board", StringComparison.Ordinal), string.Join("\n", errors));
        // The same 0.2 short of the end as on a board: the path ends at z = 1.
        AssertNear(new Vector3(0, 0, 0.8f), host.World.Find<TamCharacterAutomatic>()!.Transform.Position);
    }
}
