using Tamtiles.Engine;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>
/// Creatures that never rest: a mover marked decoration is left out of where the puzzle stands and checked
/// by proving the puzzle again without it; a mover that wanders at random is keyed by the paths it wanders
/// and its puzzle is proved under three seeds. The fixture is the first beach puzzle with a pond beside it: a
/// few paths of their own, off the board, where a stand-in creature (<see cref="TestWanderer"/>) wanders.
/// </summary>
public class WandererTests
{
    private const string Scene = "scenes/beach-01.json";
    private const string PondGoal = "assets/test/pond-goal.json";

    static WandererTests() => TypeCatalog.Register(typeof(TestWanderer).Assembly);

    // Three paths of the pond, off the board and the shore: a line of two and a branch at their joint; with
    // a goal the branch raises it when the wanderer passes its middle.
    private static string Pond(bool decoration, bool goal)
    {
        static string Path(string name, string from, string to, string extra = "") =>
            $$"""{ "name": "{{name}}", "template": "templates/tiles/path.json", "set": { "SplineContainer.m_Splines": [ { "m_Points": [{{from}}, {{to}}] } ], "RyCollectionRegistrar.m_Variable": "assets/test/pond.json" }{{extra}} }""";
        string trigger = goal
            ? """, "components": [ { "type": "TamSplineTrigger", "m_SplineT": 0.5, "m_Event": [ { "asset": "assets/test/pond-goal.json", "call": "RyBooleanAsset.Set", "arg": true } ] } ]"""
            : "";
        return $$"""
            { "name": "Pond", "position": [-4, 0, -3], "children": [
              {{Path("West", "[0, 0, 0]", "[1, 0, 0]")}},
              {{Path("East", "[1, 0, 0]", "[2, 0, 0]")}},
              {{Path("South", "[1, 0, 0]", "[1, 0, -1]", trigger)}} ] },
            { "name": "Newt", "position": [-3.7, 0, -3], "rotation": 90, "components": [
              { "type": "TestWanderer", "m_Collection": "assets/test/pond.json", "m_AttachOnStart": false, "m_Decoration": {{(decoration ? "true" : "false")}} } ] },
            """;
    }

    private static ContentStore Fixture(bool decoration, bool goal)
    {
        var store = new ContentStore(ContentStore.FindShippedRoot());
        Assert.True(store.TryReadText(Scene, out var text, out var error), error);
        const string anchor = "    // The shore round the board, and clouds drifting over.";
        Assert.Contains(anchor, text, StringComparison.Ordinal);
        return store.With(Scene, text.Replace(anchor, Pond(decoration, goal) + anchor, StringComparison.Ordinal))
            .With("assets/test/pond.json", """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Engine.SplineContainer" }""")
            .With(PondGoal, """{ "type": "RyBooleanAsset", "m_Default": false }""");
    }

    private static SolverOptions Options(ContentStore store, bool pondWins = false) =>
        new() { Content = store, GoalFlag = pondWins ? PondGoal : null, TreasureFlag = pondWins ? PondGoal : null, MaxStates = 300, RecordKeys = true };

    [Fact]
    public void A_wanderer_off_the_way_is_keyed_by_its_paths_and_three_seeds_agree()
    {
        var result = new Tools.Solve.Solver(Scene, Options(Fixture(decoration: false, goal: false))).Solve();
        Assert.Empty(result.ContentErrors);
        Assert.Equal(1, result.Best?.Count);
        Assert.Equal(new[] { "Newt (TestWanderer)" }, result.RandomWanderers);
        Assert.Empty(result.Faults);
        // Where it happens to be is no part of a state; the paths it wanders on are.
        Assert.All(result.Keys!, k => Assert.Contains("~wanders (-2.5 -3)", k.Key, StringComparison.Ordinal));
    }

    [Fact]
    public void An_outcome_that_hangs_on_the_wanderers_chance_names_it()
    {
        // The pond's branch wins: how many slides are made before the wanderer first takes it is chance. Over a
        // few first seeds the least moves differ, and a proof whose three seeds see that says so.
        var store = Fixture(decoration: false, goal: true);
        var runs = Enumerable.Range(12345, 4).Select(seed => new Tools.Solve.Solver(Scene, Options(store, pondWins: true) with { Seed = seed }).Solve()).ToList();
        Assert.True(runs.Select(r => r.Best?.Count).Distinct().Count() > 1, "the fixture's wanderer no longer makes the outcome hang on chance");
        var faults = runs.SelectMany(r => r.Faults).ToList();
        Assert.NotEmpty(faults);
        Assert.All(faults, f => Assert.Matches(@"^the outcome hangs on chance: least moves \d+ with seed \d+, \d+ with seed \d+; Newt \(TestWanderer\) wanders at random$", f));
        // Each run whose three seeds disagree names it; one whose seeds agree does not.
        for (int i = 0; i + 2 < runs.Count; i++)
        {
            bool differ = runs.Skip(i).Take(3).Select(r => r.Best?.Count).Distinct().Count() > 1;
            Assert.Equal(differ, runs[i].Faults.Count == 1);
        }
    }

    [Fact]
    public void A_script_that_draws_at_random_has_its_puzzle_proved_under_three_seeds_too()
    {
        var store = new ContentStore(ContentStore.FindShippedRoot());
        Assert.True(store.TryReadText(Scene, out var text, out var error), error);
        const string anchor = "    // The shore round the board, and clouds drifting over.";
        store = store.With(Scene, text.Replace(anchor, """    { "name": "Lurker", "components": [ { "type": "TestLurker" } ] },""" + "\n" + anchor, StringComparison.Ordinal));
        var result = new Tools.Solve.Solver(Scene, Options(store)).Solve();
        Assert.Empty(result.ContentErrors);
        Assert.Equal(new[] { "Lurker (TestLurker)" }, result.RandomWanderers);
        Assert.Empty(result.Faults);
    }

    [Fact]
    public void Decoration_is_checked_by_proving_again_without_it()
    {
        // Marked decoration and off the way: left out, and the puzzle proves the same without it.
        var plain = new Tools.Solve.Solver(Scene, Options(Fixture(decoration: true, goal: false))).Solve();
        Assert.Equal(1, plain.Best?.Count);
        Assert.Equal(new[] { ("Newt", "Newt (TestWanderer)") }, plain.Decoration.Select(d => (d.Path, d.Name)));
        Assert.Empty(plain.RandomWanderers);
        Assert.Empty(plain.Faults);
        Assert.All(plain.Keys!, k => Assert.DoesNotContain("wanders", k.Key, StringComparison.Ordinal));

        // Marked decoration, but the puzzle is won through it: without it there is no win, and it is named.
        var wrong = new Tools.Solve.Solver(Scene, Options(Fixture(decoration: true, goal: true), pondWins: true)).Solve();
        var fault = Assert.Single(wrong.Faults);
        Assert.StartsWith("Newt (TestWanderer) is marked decoration but changes the outcome:", fault, StringComparison.Ordinal);
        Assert.Contains("without it", fault, StringComparison.Ordinal);
    }
}

/// <summary>A script that draws from a stream of its own (and does nothing with it): the solver must name it.</summary>
[Tamtiles.Game.TamPlaysAtRandom]
public sealed class TestLurker : Component
{
    [NonSerialized] public int m_Drawn;
    protected override void OnUpdate() => m_Drawn = RandomSource.ForPlay(this).Range(0, 4);
}
