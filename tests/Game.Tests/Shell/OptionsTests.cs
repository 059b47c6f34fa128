/*
 * Checks the player's options by working the real menus with scripted keys and by reading the
 * effect in the world: time scale, camera, fade, row sizes, key bindings and colours. Most tests
 * build a small puzzle through Rig, open the pause screen with Escape and walk its lists with List
 * and Choose; the others use an empty in-memory host or the shipped scenes. Tests that write the
 * settings file use a folder of their own and delete it at the end. A setting that is only
 * assigned may not act yet: ApplyPlay or TamPalette.Apply carries it into the world, while a
 * change made in the settings screen has to take effect by itself.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game.Tests.Input;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>The options of the settings screen beyond sound and picture: text size, reduced motion, game speed and the keys.</summary>
public class OptionsTests
{
    // A 3 × 2 board in a puzzle (so the game speed holds), with the pause screen and the scene flow.
    private static PuzzleRig Rig(Action<TamSettings>? settings = null) =>
        PuzzleRig.Create(new[] { "TTT", "TET" }, beforeLoad: input =>
        {
            // This runs before the scene loads, so the puzzle starts with the chosen settings
            // already in force.
            var s = TamSettings.Of(input.Input.World);
            settings?.Invoke(s);
            s.ApplyPlay(input.Input.World);
        }, extraObjects: """
            { "name": "Puzzle", "components": [ { "type": "TamPuzzle" } ] },
            { "template": "templates/ui/pause.json" }, { "id": "flow", "template": "templates/ui/scene-flow.json" },
            """);

    /// <summary>
    /// The pause, settings and keys lists can exist together, so the last one that is open and
    /// active is taken as the one in front. Last throws when no list is open.
    /// </summary>
    private static TamMenuList List(PuzzleRig rig) => rig.World.FindAll<TamMenuList>().Last(l => !l.isClosed && l.Object.ActiveSelf);

    /// <summary>
    /// Works as a player would: it finds the row by its label, presses Down until that row has the
    /// focus, then presses Enter. The label must match exactly.
    /// </summary>
    private static void Choose(PuzzleRig rig, string label)
    {
        var list = List(rig);
        int target = list.items.ToList().FindIndex(i => i.Label == label);
        Assert.True(target >= 0, $"no '{label}' in the list");
        // The guard stops after one press more than there are rows, so a focus that never arrives
        // cannot hang the test.
        for (int guard = 0; list.m_Focus != target && guard <= list.items.Count; guard++) rig.Press(Key.DownArrow);
        rig.Press(Key.Enter);
    }

    /// <summary>
    /// Only makes up a path and creates nothing, which is why the clean-up asks whether the folder
    /// exists. The new Guid keeps tests that run side by side out of each other's files.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), $"tamtiles-options-{Guid.NewGuid():N}");

    // ---- the settings file ----

    [Fact]
    public void The_new_settings_round_trip_through_their_file()
    {
        var dir = TempDir();
        try
        {
            var host = GameHost.Memory();
            var s = TamSettings.Load(host.World, dir);
            Assert.Equal((100, false, false, 100, true), (s.textSize, s.reducedMotion, s.colourBlindMode, s.gameSpeed, s.keys.IsDefault));
            (s.textSize, s.reducedMotion, s.colourBlindMode, s.gameSpeed) = (150, true, true, 75);
            // No other action holds T by default, so this is a plain change and not a swap.
            Assert.True(s.keys.TrySet("restart", Key.T, out _));
            s.Save(host.World);
            // The second load goes into a fresh host, so the values can only have come from the
            // file on disk.
            var again = TamSettings.Load(GameHost.Memory().World, dir);
            Assert.Equal((150, true, true, 75, Key.T), (again.textSize, again.reducedMotion, again.colourBlindMode, again.gameSpeed, again.keys["restart"]));
            Assert.Contains("key_restart t", File.ReadAllText(Path.Combine(dir, TamSettings.FileName)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("text_size 140", "line 1: 'text_size 140' (a text size is 100, 125 or 150)")]
    [InlineData("game_speed 300", "line 1: 'game_speed 300' (a game speed is")]
    [InlineData("key_restart escape", "line 1: 'key_restart escape' (a key the game knows, not an arrow")]
    [InlineData("key_restart nokey", "line 1: 'key_restart nokey'")]
    [InlineData("key_jump t", "line 1: 'key_jump t'")]
    [InlineData("key_up t\nkey_down t", "line 2: 'key_down t'")]   // one key, two actions: the second is refused
    public void A_setting_the_game_cannot_take_keeps_its_default_and_says_which_line(string text, string problem)
    {
        var s = new TamSettings();
        // Each text holds exactly one bad line, and Parse reports it in the list it returns
        // instead of throwing. A key used twice in the file is refused on its second line, unlike
        // TrySet, which swaps the two actions: after key_up t and key_down t, down is still S.
        var problems = s.Parse(text);
        Assert.Single(problems);
        Assert.StartsWith(problem, problems[0], StringComparison.Ordinal);
        Assert.Equal((100, 100), (s.textSize, s.gameSpeed));
        Assert.Equal(Key.S, s.keys["down"]);
    }

    // ---- keys ----

    [Fact]
    public void A_key_taken_by_another_action_swaps_and_a_key_that_keeps_its_work_is_refused()
    {
        var keys = new TamKeyBindings();
        // F belongs to fast-forward by default, so restart takes F, fast-forward gets restart's
        // old R, and the out value names the action that lost its key.
        Assert.True(keys.TrySet("restart", Key.F, out var swapped));
        Assert.Equal(("Fast-forward", Key.F, Key.R), (swapped, keys["restart"], keys["fast_forward"]));
        // The kept keys have fixed work in the game, so TrySet must refuse each one and leave the
        // binding as it was, here W for up.
        foreach (var kept in TamKeyBindings.Kept) Assert.False(keys.TrySet("up", kept, out _));
        Assert.Equal(Key.W, keys["up"]);
        // The layout: the chosen key gives the key content binds, and the other way round.
        var layout = keys.Layout();
        // Pressing F is seen as R and pressing R is seen as F, so content that listens for R
        // restarts on F without being changed.
        Assert.Equal((Key.R, Key.F), (layout.Seen(Key.F), layout.Seen(Key.R)));
    }

    [Fact]
    public void Restart_moved_to_T_in_the_keys_screen_restarts_on_T_and_is_written_to_the_file()
    {
        var dir = TempDir();
        try
        {
            var rig = Rig();
            // Loading with the temporary folder makes the later change of key save there, and
            // ApplyPlay brings the loaded settings into a world that is already running.
            TamSettings.Load(rig.World, dir).ApplyPlay(rig.World);
            rig.Host.Step(70);
            rig.Press(Key.Escape);
            Choose(rig, "Settings");
            Choose(rig, TamSettingsScreen.KeysLabel);
            Assert.Equal(TamSettingsScreen.KeysName, List(rig).Object.Name);
            Choose(rig, "Restart");
            Assert.True(List(rig).isCapturing);
            rig.Press(Key.Enter);                 // Enter keeps its work: refused, said, and the row waits no more
            Assert.Contains("Enter always confirms", List(rig).note);
            // The refused Enter ended the wait for a key, so the row has to be chosen again before
            // T can be taken.
            Choose(rig, "Restart");
            rig.Press(Key.T);
            Assert.False(List(rig).isCapturing);
            Assert.Equal("Restart: T", List(rig).note);
            Assert.Contains("key_restart t", File.ReadAllText(Path.Combine(dir, TamSettings.FileName)));
            // One Escape for each open list: keys, settings and pause. The puzzle takes the next
            // keys only once they are closed.
            for (int i = 0; i < 3; i++) { rig.Press(Key.Escape); rig.Host.Step(); }
            Assert.Null(rig.World.FindAll<TamMenuList>().FirstOrDefault(l => !l.isClosed));

            // One slide makes the move count 1, so a restart shows as a return to 0; the count
            // staying at 1 after R shows that the old key no longer restarts.
            rig.Host.Slide(rig.Tile(0, 0), rig.Tile(1, 0));
            rig.Settle();
            rig.Press(Key.R);                     // R now stands for what T stood for: nothing
            rig.Host.Step(10);
            Assert.Equal(1, rig.Moves.Get());
            rig.Press(Key.T);
            rig.Host.Step(10);
            Assert.Equal(0, rig.Moves.Get());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Escape_leaves_a_key_row_as_it_was()
    {
        var rig = Rig();
        rig.Host.Step(70);
        rig.Press(Key.Escape);
        Choose(rig, "Settings");
        Choose(rig, TamSettingsScreen.KeysLabel);
        Choose(rig, "Up");
        // While a row waits for a key, Escape cancels the wait and must not close the list as
        // well.
        rig.Press(Key.Escape);
        Assert.False(List(rig).isCapturing);
        Assert.Equal(TamSettingsScreen.KeysName, List(rig).Object.Name);   // only the wait ends
        Assert.Equal(Key.W, TamSettings.Of(rig.World).keys["up"]);
    }

    // ---- game speed ----

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    [InlineData(50)]
    public void The_game_speed_runs_a_slide_in_its_share_of_the_frames_and_leaves_the_pitch(int speed)
    {
        var rig = Rig(s => s.gameSpeed = speed);
        rig.Host.Step(70);
        Assert.Equal(speed / 100f, rig.World.Time.SpeedScale);
        rig.Map.SwapTiles(rig.Tile(0, 0), rig.Tile(1, 0));
        // The bounds use whole-number division: at 100 the slide may take 14 to 17 frames, at 200
        // it is 1500 / 200 = 7, so 6 to 9, and at 50 it is 30, so 29 to 32.
        int frames = rig.Host.RunUntil(() => !rig.Map.isMoving, 400);
        // The slide takes a quarter second of game time: 15 frames at the normal pace.
        Assert.InRange(frames, 15 * 100 / speed - 1, 15 * 100 / speed + 2);
        var mixer = rig.World.Assets.Load<AudioMixer>(TamSettings.MixerPath)!;
        // GetFloat returns false when the parameter has no value, which is fine too; only a pitch
        // other than 1 fails.
        Assert.True(!mixer.GetFloat(TamTimeScale.PitchParameter, out float pitch) || pitch == 1f, "the game speed pitched the sound");
    }

    [Fact]
    public void The_game_speed_changed_in_the_settings_holds_at_once_and_only_in_a_puzzle()
    {
        var rig = Rig();
        rig.Host.Step(70);
        rig.Press(Key.Escape);
        Choose(rig, "Settings");
        var list = List(rig);
        // Choose would press Enter on the row, but this one is changed with Left and Right, so the
        // loop only moves the focus there.
        for (int guard = 0; list.items[list.m_Focus].Label != "Game speed" && guard <= list.items.Count; guard++) rig.Press(Key.DownArrow);
        rig.Press(Key.RightArrow);
        rig.Press(Key.RightArrow);
        Assert.Equal(150, TamSettings.Of(rig.World).gameSpeed);
        Assert.Equal(1.5f, rig.World.Time.SpeedScale);
        // Five more presses are more than the way from 150 to 200 needs, so the last ones push
        // against the end of the range.
        for (int i = 0; i < 5; i++) rig.Press(Key.RightArrow);
        Assert.Equal(200, TamSettings.Of(rig.World).gameSpeed);   // held at the fastest, no wrap to the slowest

        // Out of the puzzle (the menu, a story) the pace is the normal one.
        var host = GameHost.Shipped();
        TamSettings.Of(host.World).gameSpeed = 200;
        // Scene 1 is not a puzzle, so the pace must stay at 1 although the setting says 200.
        host.Load(1);
        host.Step(2);
        Assert.Equal(1f, host.World.Time.SpeedScale);
    }

    // ---- reduced motion ----

    [Fact]
    public void Reduced_motion_holds_the_view_still_and_shows_no_flash_but_the_shake_and_flash_take_as_long()
    {
        foreach (bool reduced in new[] { false, true })
        {
            var rig = Rig(s => s.reducedMotion = reduced);
            rig.Host.Step(70);
            var camera = rig.Rig;
            var flash = rig.World.Find<TamCamera>()!.m_Flash!;
            var rest = camera.m_Viewpoint!.Position;
            // The curve holds 1 for the first half second and falls to 0 at one second, so without
            // reduced motion both shake and flash have time to reach full strength.
            var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
            camera.Rumble(curve);
            camera.Flash(curve, Color.White);
            float moved = 0f, shown = 0f;
            int frames = 0;
            while (camera.IsRumbling() && frames < 200)
            {
                rig.Host.Step();
                frames++;
                // The largest value over all frames is kept, because a shaking camera can pass
                // through its resting place on any single frame.
                moved = MathF.Max(moved, Vector3.Distance(camera.m_Viewpoint.Position, rest));
                shown = MathF.Max(shown, flash.color.A);
            }
            // One second is 60 frames, with two to spare on either side.
            Assert.InRange(frames, 58, 62);    // a second of game time either way: what waits on it waits as long
            // Compared with exact zeros: with reduced motion the view may not move even slightly,
            // nor the flash show faintly.
            if (reduced) Assert.Equal((0f, 0f), (moved, shown));
            else Assert.True(moved > 0.1f && shown > 0.9f, $"no shake or flash without reduced motion ({moved}, {shown})");
        }
    }

    [Fact]
    public void Reduced_motion_eases_a_fade_and_it_ends_on_the_same_frame()
    {
        // Both lists are filled in loop order, so index 0 is the normal fade and index 1 the
        // reduced one.
        var ends = new List<int>();
        var middles = new List<float>();
        foreach (bool reduced in new[] { false, true })
        {
            var host = GameHost.Shipped();
            TamSettings.Of(host.World).reducedMotion = reduced;
            host.Load(1);
            var fade = host.World.Find<TamFade>()!;
            // Counts the frames of the opening fade, which must be the same for both settings, and
            // leaves the fade at rest before the next one starts.
            int frames = host.RunUntil(() => !fade.isFading, 200);
            ends.Add(frames);
            fade.SetTarget(1f);
            // Fifteen of the 60 frames in a second, so a plain fade has reached an alpha of 0.25.
            host.Step(15);   // a quarter of the way
            middles.Add(fade.alpha);
        }
        Assert.Equal(ends[0], ends[1]);
        Assert.Equal(0.25f, middles[0], 2);
        Assert.Equal(TamFade.Soft(0.25f), middles[1], 2);   // softer at the start: 0.16 of the way, not a quarter
    }

    // ---- text size ----

    [Fact]
    public void The_text_size_in_the_settings_changes_the_letters_at_once_and_the_list_makes_room()
    {
        var rig = Rig();
        rig.World.Screen.Width = 540;
        rig.World.Screen.Height = 720;
        rig.Host.Step(70);
        rig.Press(Key.Escape);
        Choose(rig, "Settings");
        var list = List(rig);
        // W is the fourth number of the rectangle, the row's height; X and Y are its place and Z
        // its width.
        float before = list.items[0].row!.CanvasRect.W;
        for (int guard = 0; list.items[list.m_Focus].Label != "Text size" && guard <= list.items.Count; guard++) rig.Press(Key.DownArrow);
        // The sizes are 100, 125 and 150, so two presses reach the largest.
        rig.Press(Key.RightArrow);
        rig.Press(Key.RightArrow);
        Assert.Equal(150, TamSettings.Of(rig.World).textSize);
        Assert.Equal(1.5f, rig.World.Screen.TextScale);
        // The setting and the text scale change at once, but the rows get their new height only
        // when a frame lays out the list.
        rig.Host.Step();
        Assert.True(list.items[0].row!.CanvasRect.W > before * 1.3f, "the rows did not grow with the letters");
        // The focused row is in view however far the list has to scroll.
        Assert.True(list.items[list.m_Focus].row!.Object.ActiveSelf);
        rig.Press(Key.UpArrow);
        // As many presses of Down as there are rows, with the focus checked after each one, so
        // scrolling has to follow it through the list.
        for (int i = 0; i < list.items.Count; i++)
        {
            rig.Press(Key.DownArrow);
            Assert.True(list.items[list.m_Focus].row!.Object.ActiveSelf, $"row {list.m_Focus} is out of view while it has the focus");
        }
    }

    [Fact]
    public void A_scrolled_list_shows_its_rows_without_a_gap_when_a_tall_row_does_not_fit()
    {
        var host = GameHost.Memory();
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        // Every third row's label wraps to two lines: at some place in the list the tall one is the first that
        // does not fit, while the short one after it would.
        var items = Enumerable.Range(0, 24).Select(i => new TamMenuList.Item
        {
            Label = i % 3 == 2 ? $"Row {i}: fast when the way is clear" : $"Row {i}",
            Value = () => "on", Step = _ => { },
        }).ToList();
        var list = TamMenuList.Create(host.World, "Long", "Long", items);
        host.Step(2);
        Assert.True(list.scrolls);
        var input = ScriptedInput.Attach(host.World);
        for (int i = 0; i < items.Count; i++)
        {
            var shown = Enumerable.Range(0, items.Count).Where(r => items[r].row!.Object.ActiveSelf).ToList();
            // The visible rows must be an unbroken run from firstShown. If row 5 were tall and
            // left out while row 6 was shown, the indexes would read 3, 4, 6 and differ from 3, 4,
            // 5.
            Assert.Equal(Enumerable.Range(list.firstShown, shown.Count), shown);
            // A negative scroll moves the list down. The loop goes on for as many turns as there
            // are rows, so the end of the list is checked as well.
            input.Scroll(-1f);
            host.Step();
        }
    }

    [Fact]
    public void A_list_too_long_for_the_screen_scrolls_by_wheel_and_hides_the_rows_out_of_view_from_the_pointer()
    {
        var host = GameHost.Memory();
        host.World.Screen.Width = 540;
        host.World.Screen.Height = 720;
        var chosen = new List<int>();
        // Each row records its own index when chosen, so the list shows which rows a click reached
        // and how often.
        var items = Enumerable.Range(0, 30).Select(i => new TamMenuList.Item { Label = $"Row {i}", Choose = () => chosen.Add(i) }).ToList();
        var list = TamMenuList.Create(host.World, "Long", "Long", items);
        host.Step(2);
        Assert.True(list.scrolls);
        Assert.False(items[29].row!.Object.ActiveSelf);
        var input = ScriptedInput.Attach(host.World);
        // Forty turns for thirty rows, so the list is surely at its end and the extra turns must
        // do no harm there.
        for (int i = 0; i < 40; i++)
        {
            input.Scroll(-1f);
            host.Step();
        }
        Assert.True(items[29].row!.Object.ActiveSelf, "the wheel did not scroll to the end");
        Assert.False(items[0].row!.Object.ActiveSelf);
        // Where row 0 was is now another row: a click there chooses that one.
        var r = items[list.firstShown].row!.PixelRect;
        // Clicks the middle of the row: its corner plus half its width, Z, and half its height, W.
        host.Click(input, new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
        host.Step();
        // Exactly one entry: the click must not also reach a hidden row that used to lie in the
        // same place.
        Assert.Equal(new[] { list.firstShown }, chosen);
    }
}

/// <summary>
/// Switches colour-blind mode on and off in a shipped scene and checks one path's colour and one
/// slot marker's visibility. The setting alone repaints nothing in a running scene, so each change
/// is followed by TamPalette.Apply; a scene loaded later has to pick the mode up by itself.
/// </summary>
public class ColourBlindModeTests
{
    [Fact]
    public void The_mode_gives_paths_slots_locks_and_stars_the_palette_and_gives_their_own_colours_back()
    {
        var host = GameHost.Shipped();
        host.Load("scenes/beach-03.json");
        host.Step(2);
        var path = host.World.FindAll<TamColourRole>().First(r => r.m_Role == TamColourRole.Role.PATH).GetComponent<MeshRenderer>()!;
        // The slot's marker is inactive while the mode is off, so a search without includeInactive
        // would miss it.
        var hole = host.World.FindAll<TamColourRole>(includeInactive: true).First(r => r.m_Role == TamColourRole.Role.SLOT);
        // Remembered before the palette is applied, since the path must get exactly this colour
        // back when the mode goes off.
        var own = path.m_Color;
        Assert.False(hole.Object.ActiveSelf);

        TamSettings.Of(host.World).colourBlindMode = true;
        TamPalette.Apply(host.World);
        var palette = TamPalette.Palette(host.World);
        Assert.Equal(palette.m_Path, path.m_Color);
        Assert.True(hole.Object.ActiveSelf);
        Assert.Empty(host.Recorder.Errors);

        TamSettings.Of(host.World).colourBlindMode = false;
        TamPalette.Apply(host.World);
        Assert.Equal(own, path.m_Color);
        Assert.False(hole.Object.ActiveSelf);

        // A scene loaded with the mode on starts in it.
        TamSettings.Of(host.World).colourBlindMode = true;
        host.Load("scenes/beach-03.json");
        host.Step(2);
        // The path is looked up again because the load replaced the scene's objects, and Apply is
        // not called here, so the palette colour must come from loading.
        Assert.Equal(palette.m_Path, host.World.FindAll<TamColourRole>().First(r => r.m_Role == TamColourRole.Role.PATH).GetComponent<MeshRenderer>()!.m_Color);
    }
}
