/*
 * Runs the treasure, rewind, summary and surrender cutaways in a headless scene and checks the
 * stars, save text, input lock and achievements they leave behind. CutawayRig writes the scene and
 * its assets as JSON, starts the host and loads the world; a test then sets flags and moves, calls
 * Invoke with a puzzle, steps frames where time matters and reads the result. Rig and components
 * reach the same assets by path, so a value set through the rig is what a cutaway sees. Each test
 * builds its own scene, so nothing carries over between tests.
 */
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>A puzzle scene with every cutaway, over a world of three puzzles whose second needs 40 stars.</summary>
internal sealed class CutawayRig
{
    public readonly HeadlessHost Host;
    public readonly TamWorldDataAsset World;

    /// <summary>
    /// Reads an animator controller from the shipped content, so state names and clip lengths in
    /// these tests are the real ones, and editing those files can change the timing checks below.
    /// With no shipped root found, Path.Combine throws on the null.
    /// </summary>
    private static string Shipped(string path) => File.ReadAllText(Path.Combine(ContentStore.FindShippedRoot()!, path));

    /// <summary>
    /// The text is pasted straight after the last field of p1, so a non-empty value has to begin
    /// with a comma to keep the JSON valid.
    /// </summary>
    public CutawayRig(string puzzleFields = "")
    {
        // The numbers here feed the expected results: p1 has a least-moves target of 10, p2 asks
        // for 40 stars, and the order in m_Puzzles decides which puzzle comes next.
        var files = new List<(string, string)>
        {
            ("animators/cutaways/treasure.json", Shipped("animators/cutaways/treasure.json")),
            ("animators/cutaways/rewind.json", Shipped("animators/cutaways/rewind.json")),
            ("animators/ui/button.json", Shipped("animators/ui/button.json")),
            ("templates/treasure.json", """{ "name": "Gold", "children": [ { "name": "Coin" } ] }"""),
            ("templates/hero.json", """{ "name": "Hero" }"""),
            ("assets/lock.json", """{ "type": "RyIntegerAsset", "m_Constraint": "CLAMP", "m_MinMax": [0, 100] }"""),
            ("assets/found.json", """{ "type": "RyBooleanAsset" }"""),
            ("assets/skip.json", """{ "type": "RyAlertAsset" }"""),
            ("assets/cursor.json", """{ "type": "RyStringAsset" }"""),
            ("assets/p1.json", $$"""{ "type": "TamPuzzleDataAsset", "m_Index": "B0001", "m_Title": "One", "m_Treasure": "templates/treasure.json", "m_TreasureName": "Gold", "m_LeastMoves": 10 {{puzzleFields}} }"""),
            ("assets/p2.json", """{ "type": "TamPuzzleDataAsset", "m_Index": "B0002", "m_Title": "Two", "m_Treasure": "templates/treasure.json", "m_StarRequirement": 40 }"""),
            ("assets/p3.json", """{ "type": "TamPuzzleDataAsset", "m_Index": "B0003", "m_Title": "Three", "m_Treasure": "templates/treasure.json" }"""),
            ("assets/world.json", """{ "type": "TamWorldDataAsset", "m_MapCursor": "assets/cursor.json", "m_Puzzles": ["assets/p1.json", "assets/p2.json", "assets/p3.json"] }"""),
        };
        // Each achievement's id equals its file name, which is why Reported can be given the same
        // short name, such as "long" or "stars10".
        foreach (var name in new[] { "long", "best", "stars10", "starsall", "first" })
            files.Add(($"assets/{name}.json", $$"""{ "type": "TamAchievementAsset", "m_IdGoogle": "{{name}}" }"""));
        // Components find each other by id or by object path, so renaming an object here breaks
        // the fields that name it. Child order matters as well: tests reach Target as child 0 of
        // Summary, Lock as child 1, and Fill as child 0 of Lock. Fill's scale has three different
        // values so that a test can tell which axis the lock bar changes.
        string scene = """
        { "objects": [
          { "name": "Manager", "components": [ { "type": "TamAchievementManager" } ] },
          { "id": "treasure", "name": "Treasure", "components": [
              { "type": "Animator", "id": "treasureAnim", "m_Controller": "animators/cutaways/treasure.json" },
              { "type": "TamCutawayTreasure", "m_Animator": "treasureAnim", "m_Description": "treasure/Name", "m_Progress": "treasure/Count",
                "m_World": "assets/world.json", "m_Character": "templates/hero.json", "m_Collected": "assets/found.json",
                "m_CharacterRoot": "treasure/Stage/CharacterRoot", "m_TreasureRoot": "treasure/Stage/TreasureRoot",
                "m_InputLock": "assets/lock.json", "m_InputSkip": "assets/skip.json", "m_AchievementFirstTreasure": "assets/first.json" } ],
            "children": [
              { "name": "Panel" }, { "name": "Name", "components": [ { "type": "ScreenText" } ] }, { "name": "Count", "components": [ { "type": "ScreenText" } ] },
              { "name": "Stage", "children": [ { "name": "CharacterRoot" }, { "name": "TreasureRoot" } ] } ] },
          { "id": "rewind", "name": "Rewind", "components": [
              { "type": "Animator", "id": "rewindAnim", "m_Controller": "animators/cutaways/rewind.json" },
              { "type": "TamCutawayRewind", "m_Animator": "rewindAnim", "m_InputLock": "assets/lock.json" } ],
            "children": [ { "name": "Wipe" } ] },
          { "id": "summary", "name": "Summary", "components": [
              { "type": "TamCutawayPuzzle", "m_TreasureCollected": "assets/found.json", "m_MovesCount": "assets/moves.json",
                "m_InputLock": "assets/lock.json", "m_MovesText": "summary/Target", "m_World": "assets/world.json",
                "m_PlayButton": "play", "m_MenuButton": "menu", "m_RewindButton": "again", "m_LockBarFill": "summary/Lock/Fill", "m_LockPanel": "summary/Lock",
                "m_MapCursor": "assets/cursor.json",
                "m_Achievements": { "m_LongGame": "assets/long.json", "m_BestAround": "assets/best.json",
                                    "m_Stars10": "assets/stars10.json", "m_StarsAll": "assets/starsall.json" } } ],
            "children": [ { "name": "Target", "components": [ { "type": "ScreenText" } ] }, { "name": "Lock", "children": [ { "name": "Fill", "scale": [1, 2, 3] } ] } ] },
          { "id": "play", "name": "Play", "components": [ { "type": "Animator", "id": "playAnim", "m_Controller": "animators/ui/button.json" }, { "type": "TamButton", "m_Animator": "playAnim" } ], "children": [ { "name": "Face" } ] },
          { "id": "menu", "name": "Menu", "components": [ { "type": "Animator", "id": "menuAnim", "m_Controller": "animators/ui/button.json" }, { "type": "TamButton", "m_Animator": "menuAnim" } ], "children": [ { "name": "Face" } ] },
          { "id": "again", "name": "Again", "components": [ { "type": "Animator", "id": "againAnim", "m_Controller": "animators/ui/button.json" }, { "type": "TamButton", "m_Animator": "againAnim" } ], "children": [ { "name": "Face" } ] },
          { "name": "Surrender", "components": [ { "type": "TamCutawaySurrender", "m_InputLock": "assets/lock.json", "m_World": "assets/world.json" } ] },
          { "name": "Script", "components": [ { "type": "RySequence" } ] }
        ] }
        """;
        Host = GameHost.Scene(scene, files.ToArray());
        // Set before any frame is stepped or cutaway invoked, so that saves land in memory.
        // SaveText casts the storage to this type and fails if it is swapped for another.
        Host.World.Storage = new MemoryFileStorage();
        World = Host.World.Assets.Load<TamWorldDataAsset>("assets/world.json")!;
        Host.Step(2); // the achievement manager signs in
    }

    /// <summary>
    /// Zero-based, while the puzzle indices start at one: rig[0] is B0001 and rig[2] is B0003, the
    /// last in the world.
    /// </summary>
    public TamPuzzleDataAsset this[int i] => World.m_Puzzles[i]!;

    public T Find<T>() where T : Component => Host.World.Find<T>()!;

    /// <summary>Every live object of that name.</summary>
    public IEnumerable<SceneObject> Named(string name)
    {
        // The tree is walked in full at the call, so the result is a snapshot of the objects at
        // that moment; only the name filter runs later.
        var all = new List<SceneObject>();
        void Walk(Transform t)
        {
            // A dead object is left out, but the walk still goes on into its children.
            if (t.Object.IsAlive() && !t.Object.IsDestroyed) all.Add(t.Object);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var r in Host.World.Roots) Walk(r.Transform);
        return all.Where(o => o.Name == name);
    }

    public RyIntegerAsset Lock => Host.World.Assets.Load<RyIntegerAsset>("assets/lock.json")!;

    public RyBooleanAsset Found => Host.World.Assets.Load<RyBooleanAsset>("assets/found.json")!;

    public void SetMoves(int moves) => Host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!.Set(moves, true, null);

    /// <summary>
    /// Steps one frame before it reads the progress, so every call also moves the scene forward.
    /// Tests that call it twice have advanced two frames.
    /// </summary>
    public double Reported(string id)
    {
        Host.Step();
        return ((LocalGamesService)LocalGamesService.Of(Host.World)).GetProgress(id);
    }

    /// <summary>
    /// The save holds one line per listed puzzle: its index, a space, then the letters of its
    /// stars. A line without letters is a puzzle that was opened but not solved. Before the first
    /// save there are no bytes and the text is empty.
    /// </summary>
    public string SaveText => Encoding.UTF8.GetString(((MemoryFileStorage)Host.World.Storage).GetBytes(TamWorldDataAsset.SaveFile) ?? Array.Empty<byte>());
}

public class CutawayTests
{
    /// <summary>
    /// With a target of 10, the moves star comes at 10 moves or fewer but only together with the
    /// treasure: 3 moves without it still score one star. The best-solution achievement is stricter
    /// and needs fewer than 10, so 9 earns it and 10 does not. The long game is reached at 100
    /// moves and not at 99.
    /// </summary>
    [Theory]
    // treasure found, moves, earlier stars -> stars shown, the puzzle's letters, long game, best solution
    [InlineData(true, 10, "", 3, "CTM", false, false)]
    [InlineData(true, 9, "", 3, "CTM", false, true)]
    [InlineData(true, 11, "", 2, "CT", false, false)]
    [InlineData(false, 3, "", 1, "C", false, false)]
    [InlineData(true, 100, "", 2, "CT", true, false)]
    [InlineData(false, 99, "", 1, "C", false, false)]
    // A replay never takes a star away: the stars shown are this run's, the letters keep the best.
    [InlineData(false, 50, "CTM", 1, "CTM", false, false)]
    public void The_summary_scores_the_run(bool treasure, int moves, string before, int stars, string letters, bool longGame, bool best)
    {
        var rig = new CutawayRig();
        rig[0].m_StarCompleted = before.Contains('C');
        rig[0].m_StarTreasure = before.Contains('T');
        rig[0].m_StarMoves = before.Contains('M');
        // The treasure flag and the move count have to be in place before Invoke, because the
        // stars and the save are checked right after it with no frame between.
        rig.Found.Set(treasure, true, null);
        rig.SetMoves(moves);
        var summary = rig.Find<TamCutawayPuzzle>();
        summary.Invoke(rig[0]);
        Assert.Equal(stars, summary.stars);
        // Finishing B0001 also lists B0002, with no letters, and moves the map cursor there,
        // although its 40 stars are not met. B0003 stays out of the save.
        Assert.Equal($"B0001 {letters}\nB0002 \n", rig.SaveText);
        Assert.Equal("B0002", rig.World.m_MapCursor!.Get());
        // The text shows the puzzle's target of 10, not the moves of this run, so it is the same
        // for every row.
        Assert.Equal("10", rig.Host.World.Roots.Single(o => o.Name == "Summary").Transform.Children[0].Object.GetComponent<ScreenText>()!.text);
        // Reading both achievements steps two frames, so the checks that follow also show the
        // overlay staying open and holding exactly one lock.
        Assert.Equal((longGame ? 100 : 0, best ? 100 : 0), (rig.Reported("long"), rig.Reported("best")));
        Assert.True(summary.isPlaying);
        Assert.Equal(1, rig.Lock.Get());
    }

    /// <summary>
    /// Both rows have 30 of 40 stars, a bar of 0.75. Forcing the puzzle open frees the Play button
    /// but leaves the panel and its bar as they are.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.75f)]
    [InlineData(true, false, 0.75f)]
    public void Play_stays_locked_until_the_world_holds_the_next_puzzles_stars(bool forced, bool locked, float bar)
    {
        var rig = new CutawayRig();
        // 27 stars elsewhere (a world list padded with nine solved puzzles) and three for this one make 30 of the 40 needed.
        var extra = Enumerable.Range(0, 9).Select(i =>
        {
            var p = rig.Host.World.Assets.Create<TamPuzzleDataAsset>($"x{i}");
            p.m_Title = "X";
            p.m_Treasure = rig[0].m_Treasure;
            p.m_StarCompleted = p.m_StarTreasure = p.m_StarMoves = true;
            return p;
        });
        // The extra puzzles go at the end so that p2 remains the one after p1.
        rig.World.m_Puzzles = rig.World.m_Puzzles.Concat(extra).ToArray();
        rig[1].m_ForceUnlocked = forced;
        rig.Found.Set(true, true, null);
        rig.Find<TamCutawayPuzzle>().Invoke(rig[0]);
        Assert.Equal(locked, rig.Find<TamCutawayPuzzle>().m_PlayButton!.m_Locked);
        var panel = rig.Host.World.Roots.Single(o => o.Name == "Summary").Transform.Children[1];
        Assert.True(panel.Object.ActiveSelf);
        // Only X follows the stars; Y and Z keep the 2 and 3 given in the scene.
        Assert.Equal(new System.Numerics.Vector3(bar, 2, 3), panel.Children[0].LocalScale);
        // The star achievements divide by their counts, and "every star" by the stars this world holds (36).
        Assert.Equal(100, rig.Reported("stars10"));
        // Twelve puzzles of three stars make 36, so 30 stars read as about 83.33. The ten-star
        // goal above reads 100 even though 30 over 10 would be 300 percent.
        Assert.Equal(100.0 * 30 / 36, rig.Reported("starsall"), 6);
    }

    /// <summary>
    /// The run earns three stars, so a requirement of 6 gives 3 / 6 = 0.5 and keeps Play locked.
    /// With -5 the ratio is -0.6 and the bar stops at 0, yet Play is open, because the button
    /// compares the stars with the requirement and does not look at the bar.
    /// </summary>
    [Theory]
    [InlineData(-5, 0f)]    // the stars over a negative requirement are negative: an empty bar
    [InlineData(0, 1f)]     // nothing needed: full
    [InlineData(6, 0.5f)]
    public void The_lock_bar_is_the_stars_over_the_next_requirement_clamped(int requirement, float bar)
    {
        var rig = new CutawayRig();
        rig[1].m_StarRequirement = requirement;
        rig.Found.Set(true, true, null);
        rig.Find<TamCutawayPuzzle>().Invoke(rig[0]);   // three stars
        var fill = rig.Host.World.Roots.Single(o => o.Name == "Summary").Transform.Children[1].Children[0];
        Assert.Equal(bar, fill.LocalScale.X, 4);
        Assert.Equal(requirement > 3, rig.Find<TamCutawayPuzzle>().m_PlayButton!.m_Locked);
    }

    [Fact]
    public void The_last_puzzle_of_the_world_unlocks_nothing_and_leaves_play_open()
    {
        var rig = new CutawayRig();
        // The cursor gets a known value first, so the check at the end can tell that finishing the
        // last puzzle leaves it alone.
        rig.World.m_MapCursor!.Set("B0002");
        rig.Find<TamCutawayPuzzle>().Invoke(rig[2]);
        Assert.False(rig.Find<TamCutawayPuzzle>().m_PlayButton!.m_Locked);
        Assert.False(rig.Find<TamCutawayPuzzle>().m_LockPanel!.Object.ActiveSelf, "no bar toward a next puzzle there is not");
        Assert.Equal("B0002", rig.World.m_MapCursor!.Get());
        // One letter only: the treasure flag was not set, so the run scores just the completion
        // star, and no line is added for another puzzle.
        Assert.Equal("B0003 C\n", rig.SaveText);
    }

    [Fact]
    public void The_treasure_cutaway_counts_the_new_treasure_once_and_closes_after_its_time()
    {
        var rig = new CutawayRig();
        var treasure = rig.Find<TamCutawayTreasure>();
        Assert.False(rig.Found.Get());
        rig[1].m_StarTreasure = true; // the world had one of three
        treasure.Invoke(rig[0]);
        Assert.True(treasure.isPlaying);
        Assert.Equal(1, rig.Lock.Get());
        Assert.True(rig.Found.Get());
        var count = rig.Host.World.FindAll<ScreenText>().Single(t => t.Object.Name == "Count");
        // Two of three: the star p2 already owns plus the treasure being shown, which is counted
        // although p1's own star flag is still unset.
        Assert.Equal("2/3", count.text);
        var hero = rig.Named("Hero").Single().Transform;
        var coin = rig.Named("Coin").Single().Transform;
        // Coin is a child inside the treasure template, so its layer shows that the overlay layer
        // reaches the whole model and not just its root.
        Assert.Equal((TamCutaway.OverlayLayer, TamCutaway.OverlayLayer), (hero.Object.Layer, coin.Object.Layer));
        Assert.Equal("CharacterRoot", hero.Parent!.Object.Name);
        Assert.Equal(100, rig.Reported("first"));

        // The cutaway runs its full length here, about five seconds of display plus opening and
        // closing, so the limit must stay above that sum.
        rig.Host.RunUntil(() => !treasure.isPlaying, 60 * 8);
        Assert.Equal(0, rig.Lock.Get());
        Assert.False(hero.IsAlive());

        // With the flag now set, counting the shown treasure on top again would give 3/3; the text
        // has to stay at 2/3.
        rig[0].m_StarTreasure = true; // a replay of a puzzle whose treasure star is owned
        treasure.Invoke(rig[0]);
        Assert.Equal("2/3", count.text);
    }

    /// <summary>
    /// The alert arrives three frames in, while the opening still plays, and must be remembered
    /// until the opening ends. The key is pressed only after the opening. There is no assert: the
    /// frame limit is the check, as an unskipped display would outlast it.
    /// </summary>
    [Theory]
    [InlineData("alert")]
    [InlineData("key")]
    public void A_skip_during_the_opening_ends_the_display_once_the_opening_is_over(string how)
    {
        var rig = new CutawayRig();
        var input = ScriptedInput.Attach(rig.Host.World);
        var treasure = rig.Find<TamCutawayTreasure>();
        treasure.Invoke(rig[0]);
        rig.Host.Step(3);
        if (how == "alert") rig.Host.World.Assets.Load<RyAlertAsset>("assets/skip.json")!.Invoke(null);
        else
        {
            rig.Host.Step(40); // past the opening: a press counts on its frame
            input.TapKey(Key.Enter);
        }
        // Opening 0.6 s, closing 0.3 s and the fades: well under the five seconds of display.
        rig.Host.RunUntil(() => !treasure.isPlaying, 120);
    }

    /// <summary>
    /// One lock from elsewhere plus the cutaway's own make 2, and Rewind must bring that back to 1,
    /// not 0. It also clears the found flag, which Invoke had set, so a restarted puzzle does not
    /// count the treasure as found.
    /// </summary>
    [Fact]
    public void A_restart_during_the_treasure_cutaway_takes_its_lock_models_and_flag_back()
    {
        var rig = new CutawayRig();
        rig.Lock.Add(1); // another overlay's lock stays
        var treasure = rig.Find<TamCutawayTreasure>();
        treasure.Invoke(rig[0]);
        rig.Host.Step(5);
        Assert.Equal(2, rig.Lock.Get());
        treasure.Rewind();
        rig.Host.Step();
        Assert.Equal((1, false, false), (rig.Lock.Get(), rig.Found.Get(), treasure.isPlaying));
        Assert.Empty(rig.Named("Hero").Concat(rig.Named("Gold")));
    }

    /// <summary>
    /// Unlike the treasure cutaway, which returns only its own lock, this one ends with the count
    /// at 0: two foreign locks and its own make 3, and all are gone when it closes. The cleanup
    /// event fires once in that time.
    /// </summary>
    [Fact]
    public void The_rewind_cutaway_releases_every_lock_and_a_missing_state_is_an_error()
    {
        var rig = new CutawayRig();
        rig.Lock.Add(2);
        var rewind = rig.Find<TamCutawayRewind>();
        int cleanups = 0;
        rewind.m_Cleanup.AddListener(() => cleanups++);
        rewind.InvokeDeath();
        Assert.Equal(3, rig.Lock.Get());
        rig.Host.RunUntil(() => !rewind.isPlaying, 200);
        Assert.Equal((0, 1), (rig.Lock.Get(), cleanups));

        // An unknown state name does not throw; the cutaway logs an error and stays closed, so it
        // cannot be left playing with no animation to end it.
        rewind.Invoke("Explode");
        Assert.False(rewind.isPlaying);
        Assert.Contains("is missing a state called 'Explode'", rig.Host.Errors());
    }

    [Theory]
    [InlineData("enter", "Play")]
    [InlineData("space", "Play")]
    [InlineData("r", "Again")]
    [InlineData("escape", "Menu")]
    [InlineData("south", "Play")]
    [InlineData("east", "Again")]
    [InlineData("start", "Menu")]
    public void The_summary_answers_the_keyboard_and_the_pad(string press, string button)
    {
        var rig = new CutawayRig();
        var input = ScriptedInput.Attach(rig.Host.World);
        var summary = rig.Find<TamCutawayPuzzle>();
        if (press is "south" or "east" or "start") input.ConnectGamepad();
        // One run cannot reach the 40 stars p2 asks for, so without this Play would be locked and
        // the rows that expect it could not pass.
        rig[1].m_ForceUnlocked = true; // Play is open
        summary.Invoke(rig[0]);
        // One frame passes between opening and the press, and another after the press so that the
        // summary can read it.
        rig.Host.Step();
        switch (press)
        {
            case "enter": input.TapKey(Key.Enter); break;
            case "space": input.TapKey(Key.Space); break;
            case "r": input.TapKey(Key.R); break;
            case "escape": input.TapKey(Key.Escape); break;
            case "south": input.PressButton(GamepadButton.South); break;
            case "east": input.PressButton(GamepadButton.East); break;
            case "start": input.PressButton(GamepadButton.Start); break;
        }
        rig.Host.Step();
        // A chosen button is recognised by its animator being in the Select state. Comparing the
        // whole list also proves that neither of the other two buttons reacted.
        var chosen = new[] { summary.m_PlayButton!, summary.m_RewindButton!, summary.m_MenuButton! }
            .Where(b => b.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Select")).Select(b => b.Object.Name);
        Assert.Equal(new[] { button }, chosen);

        // Rewind closes the summary and gives its lock back at once, with no frame needed.
        summary.Rewind();
        Assert.False(summary.isPlaying);
        Assert.Equal(0, rig.Lock.Get());
    }

    /// <summary>
    /// Holding the lock and holding up the sequence are separate things: SUMMARY and SURRENDER take
    /// a lock, yet the node is done at once, and only TREASURE keeps it executing. COMPLETE writes
    /// the same save as SUMMARY but takes no lock. SURRENDER saves nothing at this point.
    /// </summary>
    [Theory]
    [InlineData(RySequenceNodeCutaway.Style.SUMMARY, "B0001 C\nB0002 \n", false)]
    [InlineData(RySequenceNodeCutaway.Style.COMPLETE, "B0001 C\nB0002 \n", false)]
    [InlineData(RySequenceNodeCutaway.Style.SURRENDER, "", false)]
    [InlineData(RySequenceNodeCutaway.Style.TREASURE, "", true)]
    public void The_cutaway_node_opens_its_overlay_and_waits_only_for_the_ones_that_show(RySequenceNodeCutaway.Style style, string save, bool waits)
    {
        var rig = new CutawayRig();
        var node = rig.Find<RySequence>().AddNode<RySequenceNodeCutaway>();
        node.m_Style.m_Value = style;
        node.m_Data.m_Value = rig[0];
        node.Execute();
        Assert.Equal(save, rig.SaveText);
        Assert.Equal(waits, node.isExecuting);
        Assert.Equal(style == RySequenceNodeCutaway.Style.COMPLETE ? 0 : 1, rig.Lock.Get());
    }

    [Fact]
    public void Skipping_a_puzzle_opens_the_next_without_a_star_and_a_restart_closes_the_offer()
    {
        var rig = new CutawayRig();
        var surrender = rig.Find<TamCutawaySurrender>();
        surrender.Invoke(rig[0]);
        // Opening the offer alone does not touch the save; this call does. It lists B0002 without
        // letters and gives B0001 no line, since a skipped puzzle is not a solved one.
        surrender.MakeNextAvailable();
        Assert.Equal("B0002 \n", rig.SaveText);
        Assert.False(rig[0].m_StarCompleted);
        // The lowest int there is, so no other priority can sort below this one.
        Assert.Equal(int.MinValue, surrender.GetRewindPriority());
        surrender.Rewind();
        Assert.Equal((false, 0), (surrender.isPlaying, rig.Lock.Get()));
    }

    [Fact]
    public void Without_the_cutaway_in_the_scene_the_node_does_nothing()
    {
        var host = GameHost.Scene("""{ "objects": [ { "name": "Script", "components": [ { "type": "RySequence" } ] } ] }""");
        var node = host.World.Find<RySequence>()!.AddNode<RySequenceNodeCutaway>();
        // The same node is reused for every style, which works because no run leaves it executing.
        // Each style must finish at once and log no error when the scene has no overlay to open.
        foreach (var style in Enum.GetValues<RySequenceNodeCutaway.Style>())
        {
            node.m_Style.m_Value = style;
            node.Execute();
            Assert.False(node.isExecuting);
        }
        host.AssertNoErrors();
    }
}
