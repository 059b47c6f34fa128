/*
 * Tests the menu scene's views, its map markers, its input by mouse, touch, keys and pad, and its
 * lists, mostly over five small puzzles laid over the shipped content. A test sets up the save,
 * the map cursor and any unlocking before the scene loads, because the menu takes its opening view
 * and its markers from them. It then sends input and steps frames, and reads the result from the
 * menu, its markers or the world's services. Points in the world are turned into pixels through
 * the camera, so the camera has to be at rest before a click is aimed.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

using static Tamtiles.Game.Tests.Shell.MenuInput;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>The shipped menu scene over a world of five puzzles (the first five shipped puzzle scenes stand in for them).</summary>
public class MenuTests
{
    // A puzzle's stand-in scene: a world gives each puzzle a scene of its own.
    private static string Scene(string index) => $"scenes/beach-0{index[^1]}.json";

    // P1 and P2 have treasures, P3 none; P4 needs 5 stars; P5 is never reached unless saved.
    private static readonly (string Path, string Text)[] FivePuzzles =
    {
        ("assets/world.json", """
            { "type": "TamWorldDataAsset", "m_MapCursor": "assets/map-cursor.json",
              "m_Puzzles": [ "assets/puzzles/p1.json", "assets/puzzles/p2.json", "assets/puzzles/p3.json", "assets/puzzles/p4.json", "assets/puzzles/p5.json" ] }
            """),
        ("assets/puzzles/p1.json", Puzzle("P0001", "One", treasure: true, requirement: 0, always: true)),
        ("assets/puzzles/p2.json", Puzzle("P0002", "Two", treasure: true, requirement: 0)),
        ("assets/puzzles/p3.json", Puzzle("P0003", "Three", treasure: false, requirement: 0)),
        ("assets/puzzles/p4.json", Puzzle("P0004", "Four", treasure: true, requirement: 5)),
        ("assets/puzzles/p5.json", Puzzle("P0005", "Five", treasure: true, requirement: 0)),
    };

    /// <summary>
    /// Writes one puzzle asset as JSON. Without a treasure the whole property is left out, which is
    /// what takes the puzzle from three stars to one. The doubled dollar sign keeps the JSON's own
    /// braces literal, and the flag is spelled out because C# would write it with a capital letter.
    /// </summary>
    private static string Puzzle(string index, string title, bool treasure, int requirement, bool always = false) => $$"""
        { "type": "TamPuzzleDataAsset", "m_Scene": "{{Scene(index)}}", "m_Title": "{{title}}", "m_Index": "{{index}}",
          {{(treasure ? "\"m_Treasure\": \"templates/treasures/chest.json\"," : "")}}
          "m_LeastMoves": 3, "m_StarRequirement": {{requirement}}, "m_AlwaysAvailable": {{(always ? "true" : "false")}} }
        """;

    // One, Two and Four reached; One with all three stars, Two with the completed star: 4 stars of the 5 Four needs.
    private const string Save = "P0001 CTM\nP0002 C\nP0003 \nP0004 \n";

    /// <summary>The loaded menu scene, its menu and (attached on first use) the scripted devices.</summary>
    private sealed class MenuRig(HeadlessHost host)
    {
        /// <summary>
        /// Stays null until a test first asks for the devices, so a test that only looks at the
        /// menu runs without any.
        /// </summary>
        private ScriptedInput? _input;

        public HeadlessHost Host { get; } = host;

        /// <summary>
        /// Looked up on each use, so it gives the current scene's menu even after another load.
        /// </summary>
        public TamMenu Menu => TheMenu(Host);

        public ScriptedInput Input => _input ??= ScriptedInput.Attach(Host.World);

        /// <summary>
        /// Taking the rig apart in three reads Input and so attaches the devices; the form with two
        /// parts leaves them off.
        /// </summary>
        public void Deconstruct(out HeadlessHost host, out TamMenu menu, out ScriptedInput input) => (host, menu, input) = (Host, Menu, Input);

        public void Deconstruct(out HeadlessHost host, out TamMenu menu) => (host, menu) = (Host, Menu);
    }

    /// <summary>
    /// The menu scene over the five puzzles, a save and a map cursor (or the shipped content as it stands, with
    /// <paramref name="shipped"/>), loaded and stepped once.
    /// </summary>
    private static MenuRig Menu(string? save = Save, string cursor = "", bool unlockAll = false, bool shipped = false, Action<World>? before = null)
    {
        // The five puzzles are written over the shipped files of the same paths, so the shipped
        // menu scene finds them without any change to it.
        var store = new ContentStore(ContentStore.FindShippedRoot());
        if (!shipped)
            foreach (var (path, text) in FivePuzzles) store.With(path, text);
        var host = GameHost.Over(store);
        // This and the next steps have to come before the load: the scene builds its markers and
        // picks its view from the unlocking, the save and the cursor.
        if (unlockAll) host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!.UnlockAllForTesting();
        // A null save writes no file at all, which is a first start. A failed write stops the test
        // here, with the storage's own error as the message.
        if (save is not null) Assert.True(host.World.Storage.TryWriteAllText(TamWorldDataAsset.SaveFile, save, out var error), error);
        if (!shipped) host.World.Assets.Load<RyStringAsset>("assets/map-cursor.json")!.Set(cursor);
        before?.Invoke(host.World);
        host.Load("scenes/menu.json");
        // Shipped content is left unstepped, so such a test sees the menu just as loading left it.
        if (!shipped) host.Step();
        return new MenuRig(host);
    }

    /// <summary>The menu with the devices attached, settled for the player to use.</summary>
    private static MenuRig Ready(string? save = Save, string cursor = "")
    {
        var rig = Menu(save, cursor);
        // Reading the property attaches the devices, so they are there during the frames that
        // follow.
        _ = rig.Input;
        Settle(rig.Host);
        return rig;
    }

    private static TamMenu TheMenu(HeadlessHost host) => host.World.Find<TamMenu>()!;

    /// <summary>
    /// Works through the current menu's trail and fails unless exactly one marker has the index.
    /// Markers hidden from the map are found too, so a test can check that they are hidden.
    /// </summary>
    private static TamMenuMapItem Marker(HeadlessHost host, string index) =>
        TheMenu(host).m_Trail.Single(m => m.m_Asset!.m_Index == index);

    /// <summary>
    /// A star counts as full only if it is visible and has the full colour; a hidden star of that
    /// colour does not.
    /// </summary>
    private static bool Full(HeadlessHost host, MeshRenderer? star) =>
        star!.Object.ActiveInHierarchy && star.m_Color == TheMenu(host).m_Map.m_StarFullColor;

    /// <summary>
    /// Three seconds let camera moves and fades run out. A point projected while the camera still
    /// travels would be off by the time of the click.
    /// </summary>
    private static void Settle(HeadlessHost host) => host.StepSeconds(3f);

    [Fact]
    public void Markers_show_the_saved_stars_and_locks()
    {
        var (host, menu) = Menu();
        Assert.Equal(5, menu.m_Trail.Length);

        var one = Marker(host, "P0001");
        // The letters CTM in the save give one star each; the second puzzle's single C fills the
        // first star only.
        Assert.True(Full(host, one.m_Star1) && Full(host, one.m_Star2) && Full(host, one.m_Star3));

        var two = Marker(host, "P0002");
        Assert.True(Full(host, two.m_Star1));
        Assert.False(Full(host, two.m_Star2) || Full(host, two.m_Star3));
        Assert.False(two.m_Lock!.ActiveSelf);

        // No treasure: only the completed star, still empty.
        var three = Marker(host, "P0003");
        Assert.True(three.Object.ActiveInHierarchy);
        // The third puzzle's save line has no letters: it has been reached, so it is on the map,
        // but it has earned nothing.
        Assert.False(Full(host, three.m_Star1));
        Assert.True(three.m_Star1!.Object.ActiveInHierarchy);
        Assert.False(three.m_Star2!.Object.ActiveSelf || three.m_Star3!.Object.ActiveSelf);

        // Needs 5 of the world's 4 stars: locked, the bar at four fifths, and it says so.
        var four = Marker(host, "P0004");
        Assert.True(four.isLocked);
        Assert.True(four.m_Lock!.ActiveSelf);
        Assert.False(four.m_Star1!.Object.ActiveSelf);
        // Four stars of the five needed make 4 / 5 = 0.8 of the bar's width.
        Assert.Equal(0.8f, four.m_LockFill!.LocalScale.X, 3);
        Assert.Equal("needs 5 stars", four.m_Needs!.m_Text);

        // Never reached: not on the map, nor its label.
        var five = Marker(host, "P0005");
        Assert.False(five.Object.ActiveInHierarchy);
        Assert.False(five.m_LabelObject!.ActiveSelf);

        // Three stars from the first puzzle and one from the second.
        Assert.Equal("4", menu.m_Map.m_PlaqueStarsCollected!.m_Text);
        Assert.Equal("/10", menu.m_Map.m_PlaqueStarsTotal!.m_Text);   // 3 + 3 + 1 + 3 reached
        host.AssertNoErrors();
    }

    [Fact]
    public void Unlock_all_shows_every_marker_open_and_leaves_the_save_alone()
    {
        var (host, menu) = Menu(unlockAll: true);
        // This takes in the fifth puzzle, which the save does not mention, and the fourth, which
        // lacks a star for its own lock.
        Assert.All(menu.m_Trail, m => Assert.True(m.Object.ActiveInHierarchy && !m.isLocked && !m.m_Lock!.ActiveSelf, m.Object.Name));
        Assert.Equal("", Marker(host, "P0004").m_Needs!.m_Text);
        Assert.True(Full(host, Marker(host, "P0001").m_Star3));   // the saved stars still show
        Assert.True(host.World.Storage.TryReadAllText(TamWorldDataAsset.SaveFile, out var saved, out _));
        Assert.Equal(Save, saved);
    }

    [Fact]
    public void A_first_start_opens_on_the_main_view_with_only_the_always_available_puzzle()
    {
        var (host, menu) = Menu(save: null);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        Assert.True(Marker(host, "P0001").Object.ActiveInHierarchy);
        Assert.All(new[] { "P0002", "P0003", "P0004", "P0005" }, i => Assert.False(Marker(host, i).Object.ActiveInHierarchy));
        // The map is ready on the first puzzle.
        var view = menu.m_Map.m_Viewpoint!.LocalPosition;
        // X and Z are the place on the page; Y is left out because the view hangs above it.
        var first = Marker(host, "P0001").Transform.LocalPosition;
        Assert.Equal(new Vector2(first.X, first.Z), new Vector2(view.X, view.Z));
        // The plaque counts the stars of the puzzles on the map: the first one's three are on offer already.
        Assert.Equal("0", menu.m_Map.m_PlaqueStarsCollected!.m_Text);
        Assert.Equal("/3", menu.m_Map.m_PlaqueStarsTotal!.m_Text);
    }

    [Theory]
    [InlineData("P0004", "P0004")]   // the cursor's puzzle
    [InlineData("Q9999", "P0003")]   // an unknown index: the first reached puzzle not yet solved
    public void Back_from_a_puzzle_the_map_opens_centred_on_the_next_one_with_the_camera_in_place(string cursor, string centred)
    {
        // A cursor is set, so the menu opens on the map instead of the main view. In the second
        // case the first two puzzles have their C and the third does not, which makes the third
        // the one to centre on.
        var (host, menu) = Menu(cursor: cursor);
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        var view = menu.m_Map.m_Viewpoint!;
        var marker = Marker(host, centred).Transform.LocalPosition;
        Assert.Equal(new Vector2(marker.X, marker.Z), new Vector2(view.LocalPosition.X, view.LocalPosition.Z));
        // Only one frame has passed, so the camera must have been put in place at once; a glide
        // from the main view would still be on its way.
        Assert.True(Vector3.Distance(menu.m_Camera!.Position, view.Position) < 0.01f);
        var cursorAt = menu.m_Map.m_Cursor!.Transform.LocalPosition;
        Assert.Equal(new Vector2(marker.X, marker.Z), new Vector2(cursorAt.X, cursorAt.Z));
        Assert.Equal(0f, menu.m_Main.m_Title!.alpha);
    }

    [Fact]
    public void The_mouse_opens_the_chest_and_the_map_and_escape_goes_back()
    {
        var (host, menu, input) = Ready();

        Click(host, input, menu.m_Treasure.m_Collider!.Bounds.Center);
        Assert.Equal(TamMenu.Viewpoint.TREASURE, menu.m_Viewpoint);
        Assert.True(menu.m_Treasure.m_Booty!.IsChestOpen());
        // The tap needs frames to be seen: the view changes and the chest shuts while the host
        // steps, not in the call.
        input.TapKey(Key.Escape);
        host.Step(2);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        Assert.False(menu.m_Treasure.m_Booty.IsChestOpen());
        Settle(host);

        Click(host, input, menu.m_Map.m_Collider!.Bounds.Center + new Vector3(0, 0, -0.8f));
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        Settle(host);
        // A quick click on the page away from every marker closes the map.
        var away = menu.m_Map.m_Viewpoint!.LocalPosition with { Y = 0 };
        // The view's place with Y at 0 is the page point right under it. The offset is in the
        // page's own space and steps clear of the centred marker, and TransformPoint makes a world
        // point of it for the click.
        Click(host, input, menu.m_Map.m_PageCollider!.Transform.TransformPoint(away + new Vector3(0.17f, 0, 0.2f)));
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_keys_and_the_pad_choose_among_chest_map_and_character()
    {
        var (host, menu, input) = Menu();
        // The pad is connected before the settling, so its arrival is over when the first key is
        // pressed.
        var pad = input.ConnectGamepad();
        Settle(host);
        // The targets run from left to right: 0 is the chest, 1 the map and 2 the character. The
        // map is chosen at the start.
        Assert.Equal(1, menu.m_Gamepad.m_SelectedTarget);

        // The first flick only shows the pointer; the next moves it. No wrap at the ends.
        Press(host, input, Key.LeftArrow);
        Assert.True(menu.m_GamepadActive);
        Assert.Equal(1, menu.m_Gamepad.m_SelectedTarget);
        // Three flicks from target 1: the first reaches 0 and the other two push against the end,
        // where the choice has to stay.
        for (int i = 0; i < 3; i++)
        {
            input.SetStick(GamepadStick.Left, new Vector2(-1, 0), pad);
            host.Step(2);
            // The stick goes back to the middle after each flick, so the next push is a new one
            // and not the same one held.
            input.SetStick(GamepadStick.Left, Vector2.Zero, pad);
            host.Step(2);
        }
        Assert.Equal(0, menu.m_Gamepad.m_SelectedTarget);
        Assert.True(menu.m_Gamepad.m_Cursor!.Object.ActiveSelf);

        // Pad confirm on the chest, pad back closes it.
        Press(host, input, pad, GamepadButton.South);
        Assert.Equal(TamMenu.Viewpoint.TREASURE, menu.m_Viewpoint);
        Press(host, input, pad, GamepadButton.East);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);

        // Right to the map, Enter opens it, Backspace closes it.
        Press(host, input, Key.RightArrow);
        // The pointer is showing by now, so this first press to the right moves at once, from 0 to
        // 1.
        Assert.Equal(1, menu.m_Gamepad.m_SelectedTarget);
        input.TapKey(Key.Enter);
        host.Step(2);
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        input.TapKey(Key.Backspace);
        host.Step(2);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_chest_opens_the_achievements_screen_and_closing_it_closes_the_chest()
    {
        var (host, menu, input) = Ready();
        var service = (LocalGamesService)LocalGamesService.Of(host.World);
        // The second round proves that closing the screen leaves the chest ready to be opened
        // again.
        for (int round = 0; round < 2; round++)
        {
            Click(host, input, menu.m_Treasure.m_Collider!.Bounds.Center);
            Assert.Equal(TamMenu.Viewpoint.TREASURE, menu.m_Viewpoint);
            // The screen waits for the lid: it must still be closed after 1.3 seconds and open 0.3
            // seconds later. A change to the chest's timing has to stay between the two or move
            // these numbers.
            host.StepSeconds(1.3f);
            Assert.False(service.IsScreenOpen);
            host.StepSeconds(0.3f);
            Assert.True(service.IsScreenOpen);
            // Its close press does not reach the menu: the menu sees the focus come back and closes the chest.
            input.TapKey(Key.Escape);
            // A few frames are needed in a row: the screen closes on the key's release, the focus
            // comes back, and then the menu acts on that.
            host.Step(3);
            Assert.False(service.IsScreenOpen);
            Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
            Assert.False(menu.m_Treasure.m_Booty!.IsChestOpen());
            Settle(host);
        }
    }

    [Fact]
    public void The_chest_shows_the_treasures_found_in_their_places_beside_the_achievements_screen()
    {
        // One, Two, Four and Five have treasures: four places; only One's treasure star is saved.
        var (host, menu, input) = Menu(save: "P0001 CTM\nP0002 C\nP0003 \nP0004 \nP0005 CT\n");
        var chest = menu.m_Treasure.m_Booty!;
        // Places follow the world's order. The third puzzle has no treasure and so gets no place,
        // rather than an empty one.
        var places = chest.m_Display!.Children.Select(c => c.Object.Name).ToArray();
        Assert.Equal(new[] { "Place P0001", "Place P0002", "Place P0004", "Place P0005" }, places);
        // The letter T marks a found treasure. The first and the fifth puzzle have it in this
        // save, while the second has only C and the fourth nothing, so two of the four places are
        // filled.
        Assert.Equal(new[] { "Place P0001", "Place P0005" }, chest.shownTreasures.Select(t => t.Transform.Parent!.Object.Name));
        Assert.Equal("2/4", chest.m_Count!.m_Text);
        // Places stand apart, and a later row sits behind the one before.
        Assert.True(chest.PlaceOf(chest.m_Columns).Z > chest.PlaceOf(0).Z);
        // Place 0 and place 1 are neighbours in one row, while the index m_Columns is the first
        // place of the next row.
        Assert.NotEqual(chest.PlaceOf(0), chest.PlaceOf(1));

        Assert.Equal(0f, chest.m_Plaque!.m_Alpha);
        Click(host, input, menu.m_Treasure.m_Collider!.Bounds.Center);
        host.StepSeconds(1.6f);
        // The plaque was fully transparent before the click and has to be fully shown once the
        // chest is open.
        Assert.Equal(1f, chest.m_Plaque.m_Alpha);
        // The achievements screen leaves the chest's side of the window in sight.
        var service = (LocalGamesService)LocalGamesService.Of(host.World);
        Assert.True(service.IsScreenOpen);
        // The part left free is a fraction of the width, so it can be compared with the screen's
        // left anchor directly, with no pixels involved.
        Assert.Equal(menu.m_Treasure.m_Achievements!.m_LeaveLeft, service.Screen!.GetComponent<ScreenRect>()!.m_AnchorMin.X);
        Assert.True(menu.m_Treasure.m_Achievements.m_LeaveLeft > 0.3f);
        host.AssertNoErrors();
    }

    [Fact]
    public void Markers_stand_along_the_route_of_the_region_their_index_begins_with_in_world_order()
    {
        // Each puzzle is always available, so its marker stands on the map without a save. Each
        // one gets its own scene number, as a world expects.
        static string P(string index, int scene) => $$"""{ "type": "TamPuzzleDataAsset", "m_Scene": "scenes/beach-0{{scene}}.json", "m_Title": "{{index}}", "m_Index": "{{index}}", "m_AlwaysAvailable": true }""";
        var store = new ContentStore(ContentStore.FindShippedRoot())
            .With("assets/world.json", """
                { "type": "TamWorldDataAsset", "m_MapCursor": "assets/map-cursor.json",
                  "m_Puzzles": [ "assets/puzzles/b1.json", "assets/puzzles/j1.json", "assets/puzzles/b2.json", "assets/puzzles/z1.json" ] }
                """)
            .With("assets/puzzles/b1.json", P("B0001", 1)).With("assets/puzzles/b2.json", P("B0002", 2))
            .With("assets/puzzles/j1.json", P("J0001", 3)).With("assets/puzzles/z1.json", P("Z0001", 4));
        var host = GameHost.Over(store);
        host.Load("scenes/menu.json");
        var menu = TheMenu(host);
        var trail = menu.m_Map.m_PageCollider!.GetComponent<TamMenuMapTrail>()!;
        // The last region is taken by position, since it also receives the puzzles whose index
        // fits no region.
        var (beach, jungle, town) = (trail.RegionOf("B0001")!, trail.RegionOf("J0001")!, trail.m_Regions[^1]);
        Assert.NotSame(beach, jungle);
        Assert.Null(trail.RegionOf("Z0001"));
        // The last number counts within a region, not within the world: B0002 comes third in the
        // list, after J0001, but takes the second place on its own route.
        foreach (var (index, region, k) in new[] { ("B0001", beach, 0), ("B0002", beach, 1), ("J0001", jungle, 0), ("Z0001", town, 0) })
            Assert.True(Vector3.Distance(trail.PlaceIn(region, k), Marker(host, index).Transform.LocalPosition) < 1e-4f, index);
        // Evenly spaced: the route's length over its room.
        float length = 0f;
        // Adds up the straight legs between the route's corner points.
        for (int i = 1; i < beach.m_Route.Length; i++) length += Vector2.Distance(beach.m_Route[i - 1], beach.m_Route[i]);
        // The right side is a straight distance, so this holds while the first two places lie on
        // the same leg of the route; a corner between them would make it shorter.
        Assert.Equal(length / beach.m_Capacity, Vector3.Distance(trail.PlaceIn(beach, 0), trail.PlaceIn(beach, 1)), 3);
        // A puzzle of no region stands on the last one's route, and the log says so once.
        var warning = Assert.Single(host.Recorder.Warnings);
        // The single warning has to name the asset's path, so that whoever adds a puzzle can find
        // the one without a region.
        Assert.Contains("assets/puzzles/z1.json", warning.PlainText);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_shipped_map_has_room_for_every_region_on_the_page_clear_of_its_edges_and_of_each_other()
    {
        var (host, menu) = Menu(shipped: true);
        var trail = menu.m_Map.m_PageCollider!.GetComponent<TamMenuMapTrail>()!;
        // Places are measured from the page's middle, so half its size is the distance to each
        // edge.
        var half = ((BoxCollider)menu.m_Map.m_PageCollider).m_Size / 2f;
        var places = new List<(string Region, Vector3 At)>();
        foreach (var region in trail.m_Regions)
        {
            Assert.True(region.m_Capacity >= 28, $"{region.m_Name} has room for {region.m_Capacity}");
            // Collects every place a region has room for, not only those in use, so that puzzles
            // added later are covered too.
            for (int k = 0; k < region.m_Capacity; k++) places.Add((region.m_Name, trail.PlaceIn(region, k)));
        }
        // Every place keeps more than 0.12 from all four edges, measured on each axis by itself.
        foreach (var (name, at) in places)
            Assert.True(MathF.Abs(at.X) < half.X - 0.12f && MathF.Abs(at.Z) < half.Z - 0.12f, $"{name}: a place at {at} is near the page's edge");
        // Starting at i + 1 compares each pair once and never a place with itself. Places of one
        // region and of different regions are held to the same distance.
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(Vector3.Distance(places[i].At, places[j].At) > 0.13f, $"{places[i]} and {places[j]} crowd each other");
        // Every shipped puzzle's marker stands on its region's route.
        Assert.All(menu.m_Trail, m => Assert.NotNull(trail.RegionOf(m.m_Asset!.m_Index)));
        host.AssertNoErrors();
        Assert.Empty(host.Recorder.Warnings);
    }

    [Fact]
    public void Seen_from_high_up_the_map_shows_the_regions_names_and_only_the_next_puzzles_name()
    {
        var (host, menu, input) = Ready(cursor: "P0002");
        // A marker without a label that follows it has no fade to check, so it is left out.
        var labelled = menu.m_Trail.Where(m => m.m_LabelFollow is not null).ToList();
        // Close up every marker has its name, and the regions' names are away.
        for (int i = 0; i < 90; i++)
        {
            // Ninety notches are meant to run well past the end of the range, so the exact start
            // and the size of a notch do not matter.
            input.Scroll(1);
            host.Step(2);
        }
        Settle(host);
        Assert.All(labelled, m => Assert.Equal(1f, m.m_LabelFollow!.fade));
        Assert.All(menu.m_Map.m_RegionLabels, r => Assert.Equal(0f, r!.fade));
        for (int i = 0; i < 90; i++)
        {
            input.Scroll(-1);
            host.Step(2);
        }
        Settle(host);
        Assert.Equal(0f, menu.LabelDetail());
        // From the farthest zoom only the marker under the cursor keeps its name at full strength;
        // all others are faded out completely.
        Assert.All(labelled, m => Assert.Equal(m == menu.cursorItem ? 1f : 0f, m.m_LabelFollow!.fade));
        Assert.Equal("P0002", menu.cursorItem!.m_Asset!.m_Index);
        Assert.All(menu.m_Map.m_RegionLabels, r => Assert.Equal(1f, r!.fade));
    }

    [Fact]
    public void Arrow_taps_inside_one_frame_choose_in_the_main_view()
    {
        var (host, menu, input) = Menu();
        Settle(host);
        Assert.Equal(1, menu.m_Gamepad.m_SelectedTarget);
        // A tap presses and releases before the next frame, so a menu that only looked at which
        // keys are held would miss it.
        input.TapKey(Key.RightArrow);              // the first shows the pointer
        host.Step(2);
        Assert.True(menu.m_GamepadActive);
        input.TapKey(Key.RightArrow);
        host.Step(2);
        Assert.Equal(2, menu.m_Gamepad.m_SelectedTarget);
        // A stands for left as well: two taps go from 2 over 1 to 0.
        input.TapKey(Key.A);
        host.Step(2);
        input.TapKey(Key.A);
        host.Step(2);
        Assert.Equal(0, menu.m_Gamepad.m_SelectedTarget);
    }

    [Fact]
    public void Wheel_notches_on_frames_in_a_row_each_zoom_the_map()
    {
        var (host, menu, input) = Menu(cursor: "P0002");
        // From the farthest zoom, so four notches in stay inside the range.
        menu.m_MapZoom = menu.m_Map.m_ZoomRange.Y;
        // A smaller zoom value is closer to the page, so zooming in makes the difference from the
        // start positive.
        float start = menu.m_MapZoom;
        input.Scroll(1);
        host.Step();
        // What a single notch is worth, measured by itself.
        float one = start - menu.m_MapZoom;
        // Idle frames between the two measurements, so nothing left over from the first notch
        // counts towards the next three.
        host.Step(3);
        float before = menu.m_MapZoom;
        for (int i = 0; i < 3; i++)
        {
            input.Scroll(1);
            host.Step();
        }
        // Three notches on three frames in a row must add up to three single ones; one dropped for
        // coming too soon after another would show here.
        Assert.Equal(3 * one, before - menu.m_MapZoom, 4);
    }

    [Fact]
    public void Map_zoom_by_wheel_pinch_and_triggers_stays_in_range()
    {
        var (host, menu, input) = Menu(cursor: "P0002");
        // X is the closest zoom and Y the farthest, each reached exactly because the value is
        // clamped and does not merely come near.
        var range = menu.m_Map.m_ZoomRange;
        float start = menu.m_MapZoom;

        input.Scroll(1);
        host.Step(2);
        Assert.True(menu.m_MapZoom < start);
        for (int i = 0; i < 90; i++)
        {
            input.Scroll(-1);
            host.Step(2);
        }
        Assert.Equal(range.Y, menu.m_MapZoom);
        // Seen whole from the farthest zoom, the view has drawn into the middle of the page.
        Assert.Equal(Vector2.Zero, new Vector2(menu.m_Map.m_Viewpoint!.LocalPosition.X, menu.m_Map.m_Viewpoint.LocalPosition.Z));
        Assert.Equal(range.Y, menu.m_Map.m_Viewpoint!.LocalPosition.Y);

        // Two fingers spreading apart zoom in.
        input.BeginTouch(0, new Vector2(600, 360)).BeginTouch(1, new Vector2(680, 360));
        host.Step(2);
        // The fingers go from 80 to 480 pixels apart around the same middle, which is a pure pinch
        // without a pan.
        input.MoveTouch(0, new Vector2(400, 360)).MoveTouch(1, new Vector2(880, 360));
        host.Step(2);
        Assert.True(menu.m_MapZoom < range.Y);
        input.EndTouch(0).EndTouch(1);
        host.Step(2);

        var pad = input.ConnectGamepad();
        input.SetTrigger(GamepadTrigger.Right, 1f, pad);
        // Ten seconds of a full trigger is more than the way from one end to the other, so the
        // zoom has to stop at the near end.
        host.StepSeconds(10f);
        Assert.Equal(range.X, menu.m_MapZoom);
        input.SetTrigger(GamepadTrigger.Right, 0f, pad);
        host.Step(2);
        // Once the trigger is let go, nothing may be left on the zoom axis, or the map would go on
        // zooming by itself.
        Assert.Equal(Vector2.Zero, menu.m_AxisZoom);
    }

    [Fact]
    public void A_finger_tap_on_a_marker_starts_its_puzzle_and_the_arrows_pan_the_map()
    {
        var (host, menu, input) = Ready(cursor: "P0002");
        var view = menu.m_Map.m_Viewpoint!;
        var before = view.Position;
        input.PressKey(Key.RightArrow);
        // Holding the key moves the view over time, unlike the wheel, where each notch is one
        // step.
        host.StepSeconds(0.5f);
        input.ReleaseKey(Key.RightArrow);
        host.Step(2);
        Assert.True(view.Position.X > before.X + 0.1f, $"{view.Position} from {before}");   // the view goes right
        Settle(host);

        // Counted before the tap, so that any later load can be told from the one that brought the
        // menu.
        int loads = host.World.Scenes.LoadCount;
        var at = ScreenOf(host, Marker(host, "P0003").Transform.Position);
        input.BeginTouch(0, at);
        host.Step(2);
        input.EndTouch(0);
        host.Step(2);
        host.RunUntil(() => host.World.Scenes.LoadCount > loads, 120);
        // Starting a puzzle also moves the cursor from P0002 to P0003, so the map will open on it
        // when the player comes back.
        Assert.Equal("P0003", host.World.Assets.Load<RyStringAsset>("assets/map-cursor.json")!.Get());
    }

    [Fact]
    public void A_drag_pans_the_map_with_the_pointer_and_selects_nothing()
    {
        var (host, menu, input) = Ready(cursor: "P0002");
        var view = menu.m_Map.m_Viewpoint!;
        var before = view.Position;
        var marker = Marker(host, "P0002").Transform.Position;
        // Taken before the drag, both as the point to press and as the mark to measure the
        // marker's move from.
        var at = ScreenOf(host, marker);

        input.MovePointer(at);
        host.Step();
        input.PressPointer();
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 20 pixels, 200 in all, far enough to count as a drag and not as a click
            // on the marker it started on.
            input.MovePointer(at + new Vector2(20 * i, 0));
            host.Step();
        }
        input.ReleasePointer();
        host.Step();
        Settle(host);
        // The map moves with the pointer: the camera goes the other way, and the marker is now right of where it was.
        Assert.True(view.Position.X < before.X - 0.05f, $"{view.Position} from {before}");
        // The marker's world position has not changed; it is projected again through the moved
        // camera and lands further right.
        Assert.True(ScreenOf(host, marker).X > at.X + 40);
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        // The menu's own load is the only one, so letting go over the map started no puzzle.
        Assert.Equal(0, host.World.Scenes.LoadCount - 1);
    }

    [Fact]
    public void A_locked_marker_refuses_and_an_open_one_starts_its_puzzle()
    {
        var (host, menu, input) = Ready(cursor: "P0004");
        int loads = host.World.Scenes.LoadCount;

        var four = Marker(host, "P0004");
        input.MovePointer(ScreenOf(host, four.Transform.Position));
        host.Step(2);
        Assert.Same(four, menu.hoveredItem);
        // A locked marker can still be hovered and is highlighted; only starting it is refused.
        Assert.True(four.m_Highlight!.ActiveSelf);
        input.PressPointer();
        host.Step();
        input.ReleasePointer();
        // Forty frames leave time for a scene change to show, so an unchanged count is a real
        // refusal and not just an early look.
        host.Step(40);
        Assert.Equal(loads, host.World.Scenes.LoadCount);
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);

        // The pad's crosshairs on P0002 and confirm: its puzzle starts and the cursor names it.
        menu.m_Map.m_Viewpoint!.LocalPosition = Marker(host, "P0002").Transform.LocalPosition with { Y = menu.m_MapZoom };
        // The view was placed right above the marker at the current zoom height; settling lets the
        // camera follow before the pad confirms.
        Settle(host);
        var pad = input.ConnectGamepad();
        Press(host, input, pad, GamepadButton.South);
        Assert.Equal("P0002", host.World.Assets.Load<RyStringAsset>("assets/map-cursor.json")!.Get());
        host.RunUntil(() => host.World.Scenes.LoadCount > loads, 120);
        Assert.Equal(Scene("P0002"), host.World.Scenes.ActivePath);
    }

    /// <summary>
    /// Takes the place of the real window, so that quitting can be seen without ending the test
    /// run. The sizes are fixed, and requests to change the size or the picture are ignored.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public bool quit;
        public bool Fullscreen { get; set; }
        public (int Width, int Height) WindowSize => (1280, 720);
        public (int Width, int Height) ScreenSize => (1920, 1080);
        public void SetWindowSize(int width, int height) { }
        public void SetPictureQuality(ShadowQuality shadows, bool? antialiasing) { }
        public void Quit() => quit = true;
    }

    /// <summary>The pixel at the middle of an overlay rectangle.</summary>
    private static Vector2 PixelOf(HeadlessHost host, ScreenRect rect)
    {
        // X and Y are the corner, Z and W the size, in canvas units; the scale turns the middle
        // into window pixels.
        var r = rect.CanvasRect;
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2) * ScreenRect.Scale(host.World);
    }

    [Fact]
    public void Escape_in_the_main_view_asks_whether_to_quit_and_quitting_leaves_the_save_whole()
    {
        var (host, menu, input) = Ready();
        var window = new FakeWindow();
        // Set after the menu has loaded, so the test passes only if the service is looked up when
        // the player quits.
        host.World.SetService<IWindowControl>(window);

        input.TapKey(Key.Escape);
        host.Step(3);
        Assert.NotNull(menu.openList);
        Assert.Equal(new[] { "Keep playing", "Settings", "Quit" }, menu.openList!.items.Select(i => i.Label));
        // While it is open the menu does not act on the keys: Escape closes the question, not the view.
        input.TapKey(Key.Escape);
        host.Step(3);
        Assert.Null(menu.openList);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        Assert.False(window.quit);

        input.TapKey(Key.Escape);
        host.Step(3);
        // The highlight starts on the first row, so two steps down lead past Settings to Quit.
        input.TapKey(Key.DownArrow);
        host.Step(2);
        input.TapKey(Key.DownArrow);
        host.Step(2);
        input.TapKey(Key.Enter);
        host.Step(3);
        Assert.True(window.quit);
        Assert.Contains(host.Recorder.Entries, e => e.PlainText.Contains("Quit from the menu; progress is saved in", StringComparison.Ordinal));
        // Quitting must not rewrite the save; the text has to be the same as the one put there
        // before the load.
        Assert.True(host.World.Storage.TryReadAllText(TamWorldDataAsset.SaveFile, out var saved, out _));
        Assert.Equal(Save, saved);
    }

    [Fact]
    public void The_settings_open_from_the_main_view_by_their_button_and_by_pad_start()
    {
        var (host, menu, input) = Ready();
        // The press goes to the button's middle on the window, as it is an overlay and not a thing
        // in the world.
        input.Click(PixelOf(host, menu.m_SettingsButton!.GetComponent<ScreenRect>()!));
        host.Step(3);
        Assert.Equal(TamSettingsScreen.ObjectName, menu.openList?.Object.Name);
        input.TapKey(Key.Escape);
        host.Step(3);
        Assert.Null(menu.openList);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);

        var pad = input.ConnectGamepad();
        // Pad Start opens the same question as Escape does, not the settings themselves.
        Press(host, input, pad, GamepadButton.Start);
        Assert.Equal("Quit Question", menu.openList?.Object.Name);
        // Settings from the question, and back with B: the highlight is on Settings, not on the first row.
        Press(host, input, pad, GamepadButton.DpadDown);
        Press(host, input, pad, GamepadButton.South);
        Assert.Equal(TamSettingsScreen.ObjectName, menu.openList?.Object.Name);
        Press(host, input, pad, GamepadButton.East);
        host.Step();
        Assert.Equal("Quit Question", menu.openList?.Object.Name);
        // Going back must remember the row the player left from: Settings is the second one, while
        // a freshly opened question starts on the first.
        Assert.Equal("Settings", menu.openList!.items[menu.openList.m_Focus].Label);
    }

    [Fact]
    public void The_ending_opens_the_menu_on_its_credits_once()
    {
        const string Credits = "assets/show-credits.json";
        // The flag is raised through the callback that runs just before the load, since the menu
        // decides on its opening view while loading.
        var (host, menu, input) = Menu(save: null, shipped: true, before: world => world.Assets.Load<RyBooleanAsset>(Credits)!.Set(true));
        var show = host.World.Assets.Load<RyBooleanAsset>(Credits)!;
        Assert.Equal(TamMenu.Viewpoint.CREDITS, menu.m_Viewpoint);
        // Opening the credits also lowers the flag, so the next load of the menu starts in the
        // usual way. No frame has been stepped yet, so this happens during the load.
        Assert.False(show.Get());
        host.StepSeconds(1f);
        // After a second the fade is over: the card is fully shown and the title fully hidden.
        Assert.Equal(1f, menu.m_Credits.m_Card!.alpha);
        Assert.Equal(0f, menu.m_Main.m_Title!.alpha);
        input.TapKey(Key.Enter);
        host.Step(2);
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        host.AssertNoErrors();
    }
}
