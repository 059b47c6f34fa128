/*
 * Checks the rules of a world list in two ways: on the shipped content, and on small worlds
 * written as JSON into an in-memory ContentStore. The list rules themselves live in TamWorldRules,
 * which returns problems as strings. A shipped world must return an empty list, while a
 * deliberately broken one must return the expected message, so a rule that stopped finding
 * anything would fail here too. The message texts are therefore part of what is tested. The last
 * theory goes further and plays a puzzle scene headless to look at it through its start camera.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The shipped world: its puzzles, their data and the build list agree, and every puzzle can give three stars.</summary>
public class WorldContentTests
{
    /// <summary>
    /// Content names its types by string, so the assemblies that hold them are handed to the host:
    /// the game's and the framework's.
    /// </summary>
    private static HeadlessHost Host() => new(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });

    /// <summary>
    /// The null-forgiving p! only quiets the compiler. An empty entry in m_Puzzles would pass
    /// through here and throw where a caller first reads a member of it.
    /// </summary>
    private static TamPuzzleDataAsset[] Puzzles(HeadlessHost host) =>
        host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!.m_Puzzles.Select(p => p!).ToArray();

    [Fact]
    public void The_world_lists_its_puzzles_in_build_order_with_treasures_targets_rising_by_chapter_and_reachable_requirements()
    {
        var host = Host();
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        var puzzles = Puzzles(host);
        var build = host.World.Scenes.BuildList;
        // Keeps the build list's own order and drops scenes that belong to no puzzle: title, p1,
        // story, p2 becomes p1, p2. The sequence comparison below then fails on a wrong order, a
        // missing scene or a scene built twice.
        var inBuild = build.Where(s => puzzles.Any(p => p.m_Scene?.path == s)).ToList();
        Assert.Equal(puzzles.Select(p => p.m_Scene!.path), inBuild);
        for (int i = 0; i < puzzles.Length; i++)
        {
            var p = puzzles[i];
            Assert.True(p.HasTreasure, $"{p.Path} has no treasure");
            Assert.False(string.IsNullOrWhiteSpace(p.m_Title), $"{p.Path} has no name");
            Assert.False(string.IsNullOrWhiteSpace(p.m_TreasureName), $"{p.Path} names no treasure");
            // Each puzzle's treasure is a model of its own, named as its data asset is.
            Assert.Equal($"templates/treasures/{Path.GetFileName(p.Path)}", p.m_Treasure!.Path);
            // A puzzle gives at most three stars, so with i puzzles before it a player holds 3 * i
            // at best. The first may ask for 0 only, the fifth for 12 at most. Anything higher
            // could lock the world for good.
            Assert.True(p.m_StarRequirement <= 3 * i, $"{p.Path} asks {p.m_StarRequirement} stars where only {3 * i} can be held");
            if (i > 0) Assert.True(p.m_StarRequirement >= puzzles[i - 1].m_StarRequirement, $"{p.Path}: a later puzzle never asks for fewer stars");
        }
        // RisingProblems gets the move count and the excuse for a dip as functions. The excuse is
        // looked up through the content store because it is written as a comment in the puzzle's
        // JSON, as RulesWorld shows.
        var rising = TamWorldRules.RisingProblems(TamWorldRules.Chapters(world, build), p => p.m_LeastMoves, p => TamWorldRules.DipReason(host.World.Content, p));
        Assert.True(rising.Count == 0, string.Join("\n", rising));
        Assert.Empty(TamWorldRules.ListProblems(world));
        Assert.Empty(host.Recorder.Errors);
    }

    // A world of four puzzles whose least moves are given, in a build list with the story scene where asked.
    private static (TamWorldDataAsset World, IReadOnlyList<string> Build, ContentStore Content) RulesWorld(int[] least, int storyAfter, string chapterAt, string reasonAt)
    {
        // Builds puzzles p1, p2 and so on, one for each number in least. The parameters
        // storyAfter, chapterAt and reasonAt each switch on one feature; 0 or an empty string
        // leaves it out.
        var store = new ContentStore();
        var build = new List<string> { "scenes/title.json", "scenes/menu.json" };
        var names = new List<string>();
        for (int i = 0; i < least.Length; i++)
        {
            string name = $"p{i + 1}";
            names.Add($"\"assets/puzzles/{name}.json\"");
            // The reason is a JSON line comment, so it must stay last on its line in the template
            // below. Anything put after it on that line would be swallowed by the comment.
            string reason = name == reasonAt ? " // dip: a breather that teaches the lever" : "";
            store.With($"assets/puzzles/{name}.json", $$"""
                { "type": "TamPuzzleDataAsset", "m_Scene": "scenes/{{name}}.json", "m_Title": "{{name}}", "m_Index": "T000{{i + 1}}",
                  "m_LeastMoves": {{least[i]}},{{reason}}
                  "m_StarRequirement": 0 }
                """);
            store.With($"scenes/{name}.json", """{ "objects": [] }""");
            build.Add($"scenes/{name}.json");
            // storyAfter counts puzzles from 1: with 2 the story scene lands between p2 and p3.
            // Zero never matches, since i + 1 starts at 1. The scene is only a name in the build
            // list; the store holds no file for it.
            if (i + 1 == storyAfter) build.Add("scenes/story.json");
        }
        // The fragment brings its own leading comma, because it is pasted straight after the
        // closing bracket of m_Puzzles.
        string chapters = chapterAt.Length == 0 ? "" : $$""", "m_Chapters": [ { "m_Name": "Second", "m_First": "assets/puzzles/{{chapterAt}}.json" } ]""";
        store.With("assets/world.json", $$"""{ "type": "TamWorldDataAsset", "m_Puzzles": [ {{string.Join(", ", names)}} ]{{chapters}} }""");
        var host = new HeadlessHost(store, assemblies: new[] { typeof(TamMap).Assembly });
        var world = host.World.Assets.Load<TamWorldDataAsset>("assets/world.json")!;
        // Stops here if the generated JSON does not load without errors, so that a later failure
        // speaks of the rule and not of this helper.
        Assert.True(host.Recorder.Errors.Count() == 0, string.Join("\n", host.Recorder.Errors.Select(e => e.PlainText)));
        return (world, build, store);
    }

    /// <summary>
    /// Rows give the least moves, the story position, the chapter start, the puzzle with a reason,
    /// and the expected message, empty for no problem. In 2, 4, 3, 7 the 3 of p3 falls below the 4
    /// of p2. That is a fault unless p3 opens a chapter, and so has nothing before it to beat, or
    /// gives its reason. Equal counts, as in 2, 4, 4, 7, are a fault as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 4, 5, 7 }, 0, "", "", "")]
    // A story scene or a named chapter begins a new climb: the dip after it is no fault.
    [InlineData(new[] { 2, 4, 3, 7 }, 2, "", "", "")]
    [InlineData(new[] { 2, 4, 3, 7 }, 0, "p3", "", "")]
    [InlineData(new[] { 2, 4, 3, 7 }, 0, "", "", "assets/puzzles/p3.json: its least moves 3 do not rise above the 4 of assets/puzzles/p2.json before it in the chapter 'the world' (p1 to p4)")]
    [InlineData(new[] { 2, 4, 4, 7 }, 0, "", "", "its least moves 4 do not rise above the 4 of assets/puzzles/p2.json")]
    [InlineData(new[] { 2, 4, 3, 7 }, 0, "", "p3", "")]
    // The story splits the world after p2: p4 still dips within the second chapter, which is named after the story.
    [InlineData(new[] { 2, 4, 6, 5 }, 2, "", "", "assets/puzzles/p4.json: its least moves 5 do not rise above the 6 of assets/puzzles/p3.json before it in the chapter 'the world, after scenes/story.json' (p3 to p4)")]
    public void Least_moves_rise_across_each_chapter_unless_a_dip_gives_its_reason(int[] least, int storyAfter, string chapterAt, string reasonAt, string expected)
    {
        var (world, build, content) = RulesWorld(least, storyAfter, chapterAt, reasonAt);
        var problems = TamWorldRules.RisingProblems(TamWorldRules.Chapters(world, build), p => p.m_LeastMoves, p => TamWorldRules.DipReason(content, p));
        // Single demands exactly one problem, so one dip must not be reported again at a later
        // puzzle. Contains lets a row give just a part of the message.
        if (expected.Length == 0) Assert.True(problems.Count == 0, string.Join("\n", problems));
        else Assert.Contains(expected, Assert.Single(problems), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows hold a label for the failure text, the fields pasted into world.json, and the error
    /// expected. Entry numbers in the messages count from 1.
    /// </summary>
    public static TheoryData<string, string, string> ListMistakes => new()
    {
        { "a puzzle listed twice", """ "m_Puzzles": ["assets/puzzles/a.json", "assets/puzzles/b.json", "assets/puzzles/a.json"] """,
          "assets/world.json: m_Puzzles lists assets/puzzles/a.json twice (entries 1 and 3)" },
        { "two puzzles of one scene", """ "m_Puzzles": ["assets/puzzles/a.json", "assets/puzzles/same-scene.json"] """,
          "assets/world.json: assets/puzzles/same-scene.json and assets/puzzles/a.json both name scenes/a.json as their scene" },
        { "two puzzles of one index", """ "m_Puzzles": ["assets/puzzles/a.json", "assets/puzzles/same-index.json"] """,
          "assets/world.json: assets/puzzles/same-index.json has the index 'T0001' of assets/puzzles/a.json" },
        { "a chapter of no listed puzzle", """ "m_Puzzles": ["assets/puzzles/a.json"], "m_Chapters": [ { "m_Name": "Later", "m_First": "assets/puzzles/b.json" } ] """,
          "assets/world.json: the chapter 'Later' begins at assets/puzzles/b.json, which m_Puzzles does not list" },
    };

    [Theory]
    [MemberData(nameof(ListMistakes))]
    public void The_worlds_lists_are_checked_as_it_loads(string what, string fields, string expected)
    {
        static string Puzzle(string scene, string index) =>
            $$"""{ "type": "TamPuzzleDataAsset", "m_Scene": "{{scene}}", "m_Title": "T", "m_Index": "{{index}}", "m_LeastMoves": 1 }""";
        // The same files serve all rows, and only the listed ones count. The two clashing puzzles
        // differ from a.json in one respect each: same-scene has its own index T0003, and
        // same-index has another scene, so a row provokes a single error.
        var store = new ContentStore()
            .With("scenes/a.json", """{ "objects": [] }""").With("scenes/b.json", """{ "objects": [] }""")
            .With("assets/puzzles/a.json", Puzzle("scenes/a.json", "T0001")).With("assets/puzzles/b.json", Puzzle("scenes/b.json", "T0002"))
            .With("assets/puzzles/same-scene.json", Puzzle("scenes/a.json", "T0003")).With("assets/puzzles/same-index.json", Puzzle("scenes/b.json", "T0001"))
            .With("assets/world.json", $$"""{ "type": "TamWorldDataAsset", {{fields}} }""");
        // The world says it as it loads: in the game (its log and banner), the check tool and the solver alike.
        var host = new HeadlessHost(store, assemblies: new[] { typeof(TamMap).Assembly });
        // The returned asset is not needed: loading is what runs the checks and sends their errors
        // to the recorder.
        host.World.Assets.Load<TamWorldDataAsset>("assets/world.json");
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        // Comes before the bare Single below because its message prints all the errors; Single
        // then rules out extra ones.
        Assert.True(errors.Count(e => e.Contains(expected, StringComparison.Ordinal)) == 1, $"{what}:\n{string.Join("\n", errors)}");
        Assert.Single(errors);
    }

    [Fact]
    public void The_build_list_holds_every_scene_but_the_demonstrations_once_each_and_the_puzzles_in_the_worlds_order()
    {
        var host = Host();
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        var build = host.World.Scenes.BuildList;
        var scenes = host.World.Content.List("scenes");
        Assert.Empty(TamWorldRules.BuildListProblems(world, build, scenes, TamSceneLoader.MenuSceneIndex));

        // The same rule finds each kind of fault.
        var swapped = build.ToList();
        // ToList made a copy, so the swap leaves the host's build list alone. The world keeps
        // beach-02 before beach-03, which is why the third case expects beach-03 to be the scene
        // out of place.
        int a = swapped.IndexOf("scenes/beach-02.json"), b = swapped.IndexOf("scenes/beach-03.json");
        (swapped[a], swapped[b]) = (swapped[b], swapped[a]);
        var cases = new (string What, List<string> Build, IEnumerable<string> Scenes, string Expected)[]
        {
            ("a scene left out", build.Where(s => s != "scenes/story-point.json").ToList(), scenes, "build.json does not list scenes/story-point.json"),
            ("a demonstration listed", build.Append("scenes/demo-board.json").ToList(), scenes, "build.json lists the demonstration scenes/demo-board.json"),
            ("two puzzles swapped", swapped, scenes, "assets/puzzles/beach-03.json: its scene scenes/beach-03.json is scene 4 of build.json, not after the puzzle before it (scene 5)"),
        };
        foreach (var (what, list, files, expected) in cases)
        {
            var problems = TamWorldRules.BuildListProblems(world, list, files, TamSceneLoader.MenuSceneIndex);
            // Other problems may appear beside the expected one, so this looks for any match.
            Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{what}:\n{string.Join("\n", problems)}");
        }
    }

    [Fact]
    public void The_star_count_achievements_shipped_are_those_the_world_can_give()
    {
        // A star-count achievement is listed only once the world holds that many stars: listed too early it
        // could never be earned; left out too long it would never show.
        var host = Host();
        int stars = 3 * Puzzles(host).Length;
        var store = new ContentStore(ContentStore.FindShippedRoot()!);
        Assert.True(store.TryReadText("templates/shell/achievements.json", out var manager, out var error), error);
        // Reads the achievement paths from the raw text of the template, without loading it. The
        // captured digits become the set of listed star counts.
        var listed = System.Text.RegularExpressions.Regex.Matches(manager, @"assets/achievements/stars-(\d+)\.json")
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        // Takes the star counts from the file names, stars-30.json giving 30, and skips names
        // whose ending is not all digits.
        var shipped = Directory.GetFiles(Path.Combine(ContentStore.FindShippedRoot()!, "assets", "achievements"), "stars-*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["stars-".Length..])
            .Where(n => n.All(char.IsAsciiDigit)).Select(int.Parse).ToList();
        // The two sides must agree, which tests both directions at once. With ten puzzles and so
        // 30 stars, stars-30 has to be listed and stars-31 must not be.
        foreach (int n in shipped)
            Assert.True(listed.Contains(n) == (n <= stars), n <= stars
                ? $"stars-{n}: the world holds {stars} stars, so the achievement belongs in the manager's list"
                : $"stars-{n}: the world holds only {stars} stars, so the achievement cannot be listed yet");
    }

    public static TheoryData<string> Scenes()
    {
        // Rows come from the world's own list, so a puzzle added there is tested without a change
        // here.
        var data = new TheoryData<string>();
        foreach (var p in Puzzles(Host())) data.Add(p.m_Scene!.path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_puzzle_scene_shows_its_own_target_and_keeps_its_goal_and_treasure_in_the_start_view(string scene)
    {
        var host = Host();
        // Set before the scene loads, so that saves stay in memory. The screen size is fixed too,
        // since the pixel limits further down are written for 1280 by 720.
        host.World.Storage = new MemoryFileStorage();
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        host.Load(scene);
        host.Step(180); // the camera has eased out to its resting distance
        // Every board counts its restarts toward the persistence achievement.
        Assert.Equal("assets/achievements/persistence.json", host.World.Find<TamMap>()!.m_Persistence?.Path);
        var target = host.World.Find<TamMoveTarget>()!;
        Assert.Equal(scene, target.m_Puzzle!.m_Scene!.path);
        Assert.Equal($"target {target.m_Puzzle.m_LeastMoves}", target.m_Text!.text);

        var camera = Camera.Main(host.World)!;
        var goal = host.World.FindAll<TamZoneTrigger>().Single(z => z.Object.Name == "Goal");
        // The chest may have been taken by now (the pirate walks as the camera eases out), or may be hidden until
        // something brings it out (the crabs' third grab, a goat smashing crates): where it is counts. A puzzle
        // whose treasure is a script's reward (the ferry's) has none.
        var chest = host.World.FindAll<TamBling>(includeInactive: true).SingleOrDefault();
        var looked = new List<(string, Vector3)> { ("the goal", goal.Transform.Position) };
        // Inactive chests are searched too, and more than one chest makes SingleOrDefault throw.
        // Having none is accepted only where TamPuzzleTown02 is in the scene.
        if (chest is not null) looked.Add(("the treasure", chest.Transform.Position));
        else Assert.True(host.World.Find<TamPuzzleTown02>() is not null, $"{scene}: no treasure chest, and no script that gives the treasure");
        foreach (var (what, at) in looked)
        {
            var p = camera.WorldToScreenPoint(at);
            // Z must be positive because a point behind the camera can still project to X and Y
            // within the screen. The margins are 40 pixels at either side, and 90 and 80 pixels at
            // the two ends of Y.
            Assert.True(p.Z > 0 && p.X > 40 && p.X < 1240 && p.Y > 90 && p.Y < 640, $"{scene}: {what} is off the start view at {p}");
        }
        Assert.Empty(host.Recorder.Errors);
    }
}
