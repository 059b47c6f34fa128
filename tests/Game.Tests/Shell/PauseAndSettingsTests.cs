/*
 * Drives the pause screen, the settings screen and the settings file the way a player does,
 * through key presses, pad buttons and clicks on a game that runs frame by frame without a window.
 * Screen tests build a board with Rig, press a key, let frames run, then read the open menu
 * through List and Pause; Choose walks the focus to a row by its label. Input takes effect only as
 * frames run, so the Step calls between an action and its asserts matter. Tests of the file alone
 * use a bare in-memory host and a temporary folder that they delete at the end.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game.Tests.Input;

namespace Tamtiles.Game.Tests.Shell;

public class PauseAndSettingsTests
{
    // A 3 × 2 board with one empty slot (the middle of the near row), the pause template and the scene flow.
    private static PuzzleRig Rig(params string[] rows)
    {
        // Rows are given far to near, so the second string is z = 0: "TET" leaves (1, 0) empty,
        // and the tile at (0, 0) can slide into it.
        var rig = PuzzleRig.Create(rows.Length > 0 ? rows : new[] { "TTT", "TET" }, cursorX: 0, cursorZ: 0,
            extraObjects: """{ "template": "templates/ui/pause.json" }, { "id": "flow", "template": "templates/ui/scene-flow.json" },""");
        rig.Host.Step(70);   // past the fade-in
        return rig;
    }

    /// <summary>
    /// The pause screen object is in the world while closed too, so tests can read isOpen as false
    /// from it rather than look for its absence.
    /// </summary>
    private static TamPauseScreen Pause(PuzzleRig rig) => rig.World.Find<TamPauseScreen>()!;

    /// <summary>
    /// A closed list can still be found in the world, hence the filter on isClosed. Null means that
    /// no menu is open; callers that expect one use the null-forgiving operator and fail there.
    /// </summary>
    private static TamMenuList? List(PuzzleRig rig) => rig.World.FindAll<TamMenuList>().FirstOrDefault(l => !l.isClosed);

    /// <summary>
    /// Works the open list by keyboard only: finds the row by its exact label, moves the focus down
    /// to it and presses Enter. The list is looked up anew on every call, because a choice may have
    /// replaced it with another screen's list.
    /// </summary>
    private static void Choose(PuzzleRig rig, string label)
    {
        var list = List(rig)!;
        int target = list.items.ToList().FindIndex(i => i.Label == label);
        Assert.True(target >= 0, $"no '{label}' in the list");
        // The focus may start on any row, even below the target, so this relies on Down wrapping
        // round at the end. The guard allows one press per row at most, so a focus that gets stuck
        // cannot hang the test run.
        for (int guard = 0; list.m_Focus != target && guard < list.items.Count; guard++) rig.Press(Key.DownArrow);
        rig.Press(Key.Enter);
    }

    [Fact]
    public void Escape_opens_the_pause_freezing_world_time_and_holding_the_lock_and_escape_resumes()
    {
        var rig = Rig();
        rig.Press(Key.Escape);
        Assert.True(Pause(rig).isOpen);
        Assert.True(rig.World.Time.Paused);
        Assert.Equal(1, rig.Lock.Get());
        // Taken after the pause opened; thirty more frames must leave it exactly equal, with no
        // tolerance, as a paused clock adds nothing at all.
        double t = rig.World.Time.Time;
        rig.Host.Step(30);
        Assert.Equal(t, rig.World.Time.Time);
        Assert.Equal(1f, rig.World.Find<TamMenuList>()!.Object.GetComponent<ScreenGroup>()!.m_Alpha);   // real time runs the screen
        rig.Press(Key.Escape);
        // One more frame after the key, so the closed list is gone from List as well as the lock
        // being released.
        rig.Host.Step();
        Assert.False(Pause(rig).isOpen);
        Assert.False(rig.World.Time.Paused);
        Assert.Equal(0, rig.Lock.Get());
        Assert.Null(List(rig));
    }

    [Theory]
    [InlineData("Resume")]
    [InlineData("Menu")]
    public void The_sound_of_play_and_the_music_fade_out_as_the_pause_opens_and_back_as_it_closes(string close)
    {
        var rig = Rig();
        var mixer = rig.World.Assets.Load<AudioMixer>("sounds/mixer.json")!;
        // Looks the group up and reads its level at the moment of the call, so the same expression
        // gives the value before, during and after the fade. The four levels kept below are the
        // mix at rest, against which the rest is measured.
        float Volume(string group) => mixer.FindGroup(group)!.volume;
        float play = Volume("Play"), music = Volume("Music"), effects = Volume("Effects"), ui = Volume("Interface");
        // Long frames make the fade countable: a frame is 0.05 s, so a few of them cover the whole
        // fade, yet one alone leaves it part way.
        rig.Host.FrameTime = 0.05f;
        rig.Press(Key.Escape);                                       // opens it, and the fade's first step
        Assert.True(Pause(rig).isOpen);
        Assert.InRange(Volume("Play"), 0.2f * play, 0.8f * play);    // a fade, not a cut
        Assert.InRange(Volume("Music"), 0.2f * music, 0.8f * music);
        rig.Host.Step(2);                                            // 0.15 s of real time in all, the world frozen
        Assert.Equal(0f, Volume("Play"), 5);
        Assert.Equal(0f, Volume("Music"), 5);
        Assert.Equal(ui, Volume("Interface"));                       // the menu's own sounds stay
        Assert.Equal(effects, Volume("Effects"));                    // under Play: its own level is kept
        if (close == "Resume") rig.Press(Key.Escape);
        else Choose(rig, "Menu");
        // Above zero straight after the closing press: the fade back has begun in that same press.
        // Both ways out must do this, including Menu, which leaves for another scene.
        Assert.InRange(Volume("Play"), 0.01f, play);
        rig.Host.Step(4);
        Assert.Equal(play, Volume("Play"), 5);
        Assert.Equal(music, Volume("Music"), 5);
        Assert.True(rig.Errors == "", rig.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_from_the_settings_the_pause_screen_highlights_settings(bool pad)
    {
        var rig = Rig();
        if (pad) rig.Input.ConnectGamepad();
        rig.Press(Key.Escape);
        Choose(rig, "Settings");
        Assert.Equal(TamSettingsScreen.ObjectName, List(rig)!.Object.Name);
        if (pad)
        {
            // The button is held for one frame and let go for the next, so the game sees both the
            // press and the release, as the keyboard branch gets from Press.
            rig.Input.PressButton(GamepadButton.East);
            rig.Host.Step();
            rig.Input.ReleaseButton(GamepadButton.East);
            rig.Host.Step();
        }
        else rig.Press(Key.Escape);
        rig.Host.Step();
        var list = List(rig)!;
        Assert.Equal(TamPauseScreen.ObjectName, list.Object.Name);
        // The focus must be on the row the player left through, not back on the first one; the
        // Enter below then proves that the highlight is also what gets chosen.
        Assert.Equal("Settings", list.items[list.m_Focus].Label);
        rig.Press(Key.Enter);                      // and choosing again goes straight back in
        Assert.Equal(TamSettingsScreen.ObjectName, List(rig)!.Object.Name);
    }

    [Fact]
    public void The_pad_start_opens_and_b_resumes()
    {
        var rig = Rig();
        rig.Input.ConnectGamepad();
        // A frame between connecting the pad and its first button, so that the pad is already
        // known when Start goes down.
        rig.Host.Step();
        rig.Input.PressButton(GamepadButton.Start);
        rig.Host.Step();
        rig.Input.ReleaseButton(GamepadButton.Start);
        rig.Host.Step();
        Assert.True(Pause(rig).isOpen);
        rig.Input.PressButton(GamepadButton.East);
        rig.Host.Step(2);
        Assert.False(Pause(rig).isOpen);
        // The button that closes the pause must not also reach the board and count as a move.
        Assert.Equal(0, rig.Moves.Get());
    }

    [Theory]
    [InlineData("lock")]
    [InlineData("choice")]
    [InlineData("loading")]
    public void The_pause_does_not_open_while_something_else_has_the_screen(string what)
    {
        // The tile at the far right has two free slots beside it.
        var rig = Rig("TET", "TTE");
        // Three separate reasons to refuse: a lock count raised by someone else, a slide waiting
        // for its direction, and a scene change under way. In the choice case the board "TET" over
        // "TTE" leaves (1, 1) and (2, 0) empty, both next to the tile at (2, 1), so Select answers
        // 2.
        switch (what)
        {
            case "lock": rig.Lock.Add(1); break;
            case "choice": Assert.Equal(2, rig.Map.slideChoice.Select(rig.Tile(2, 1), cursorRides: false)); break;
            case "loading": rig.World.Find<TamScene>()!.LoadMenuScene(); break;
        }
        rig.Host.Step();
        rig.Press(Key.Escape);   // with a choice waiting, Escape cancels the choice and nothing more
        Assert.False(Pause(rig).isOpen);
        Assert.False(rig.World.Time.Paused);
    }

    [Fact]
    public void Restart_is_r_or_the_pause_screens_restart_and_never_escape()
    {
        var rig = Rig();
        // Makes one move, so that a restart shows as the counter going from 1 back to 0.
        rig.Host.Slide(rig.Tile(0, 0), rig.Tile(1, 0));
        Assert.Equal(1, rig.Moves.Get());
        rig.Press(Key.Escape);   // opens the pause, does not restart
        Assert.Equal(1, rig.Moves.Get());
        Choose(rig, "Restart");
        rig.Host.Step();
        Assert.Equal(0, rig.Moves.Get());
        Assert.False(Pause(rig).isOpen);
        // The restart also gives back the lock the pause took; a count left at 1 would keep the
        // input blocked on the fresh board.
        Assert.Equal(0, rig.Lock.Get());

        // The tiles are looked up again, since the restart put the board back and (1, 0) is once
        // more the empty slot.
        rig.Host.Slide(rig.Tile(0, 0), rig.Tile(1, 0));
        rig.Host.Step(20);
        rig.Press(Key.R);
        rig.Host.Step(20);
        Assert.Equal(0, rig.Moves.Get());
    }

    [Fact]
    public void Menu_fades_to_the_menu_scene_with_the_input_still_locked()
    {
        var rig = Rig();
        rig.Press(Key.Escape);
        Choose(rig, "Menu");
        Assert.True(rig.World.Find<TamScene>()!.isLoading);
        Assert.False(rig.World.Time.Paused);
        // World time runs again while the lock stays at 1: the fade can play, but the player
        // cannot move a tile or open the pause during it.
        Assert.Equal(1, rig.Lock.Get());
        rig.Host.RunUntil(() => rig.World.Scenes.ActiveIndex == TamSceneLoader.MenuSceneIndex, 120);
    }

    [Fact]
    public void Settings_change_the_mixer_and_the_file_and_back_returns_to_the_pause()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tamtiles-settings-{Guid.NewGuid():N}");
        try
        {
            var rig = Rig();
            // Loading first ties this world's settings to the temporary folder. The folder is not
            // named again, yet the screen's changes are written there, so this must come before
            // the settings are opened.
            var settings = TamSettings.Load(rig.World, dir);
            var mixer = rig.World.Assets.Load<AudioMixer>(TamSettings.MixerPath)!;
            var music = mixer.FindGroup("Music")!;
            float level = music.volume;
            rig.Press(Key.Escape);
            Choose(rig, "Settings");
            var list = List(rig)!;
            Assert.Equal(TamSettingsScreen.ObjectName, list.Object.Name);
            rig.Press(Key.LeftArrow);   // music volume, the first row: down a tenth
            rig.Press(Key.LeftArrow);
            // Two presses of a tenth: 1.0 to 0.9 to 0.8. The setting lives in volumeScale, apart
            // from volume, which the pause fade moves; that is why neither overwrites the other.
            Assert.Equal(0.8f, music.volumeScale, 3);
            // The file already holds the new value while the settings screen is still open, so
            // leaving the screen is not what saves it.
            Assert.Contains("music_volume 0.8", File.ReadAllText(Path.Combine(dir, TamSettings.FileName)));
            rig.Press(Key.Escape);
            rig.Host.Step();
            Assert.Equal(TamPauseScreen.ObjectName, List(rig)!.Object.Name);
            Assert.True(rig.World.Time.Paused);
            Assert.Equal(0.8f, settings.musicVolume, 3);
            rig.Press(Key.Escape);
            rig.Host.Step(12);
            Assert.Equal(level, music.volume, 3);   // the mix level comes back as it was: the setting scales it
        }
        finally
        {
            // The folder appears only once something is saved, so a test that fails earlier has
            // nothing to delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Reset_progress_asks_first_keeps_on_the_first_answer_and_clears_the_save_on_the_second()
    {
        var rig = Rig();
        var storage = new MemoryFileStorage();
        // The storage must be swapped before data.Load, which reads the save from it, and the
        // reset later deletes the file from the same storage.
        rig.World.Storage = storage;
        storage.SetBytes(TamWorldDataAsset.SaveFile, System.Text.Encoding.UTF8.GetBytes("B0001 CTM\n"));
        var data = rig.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        data.Load();
        // Read from the same loaded asset that the reset works on, so the stars can be watched
        // here without loading again.
        var first = data.m_Puzzles.First(p => p!.m_Index == "B0001")!;
        Assert.True(first.m_StarCompleted);
        rig.Press(Key.Escape);
        Choose(rig, "Settings");

        Choose(rig, "Reset progress");
        Assert.Equal(TamSettingsScreen.ConfirmName, List(rig)!.Object.Name);
        Assert.Equal(TamSettingsScreen.KeepLabel, List(rig)!.items[List(rig)!.m_Focus].Label);   // a stray Enter keeps everything
        rig.Press(Key.Enter);
        rig.Host.Step();
        Assert.True(first.m_StarCompleted);
        // Keeping must leave both copies of the progress alone: the stars in memory and the file
        // in storage.
        Assert.True(storage.Exists(TamWorldDataAsset.SaveFile));
        Assert.Equal(TamSettingsScreen.ObjectName, List(rig)!.Object.Name);

        Choose(rig, "Reset progress");
        Choose(rig, TamSettingsScreen.ResetLabel);
        rig.Host.Step();
        Assert.False(first.m_StarCompleted || first.m_StarTreasure || first.m_StarMoves);
        Assert.False(storage.Exists(TamWorldDataAsset.SaveFile));
        Assert.Equal(TamSettingsScreen.ObjectName, List(rig)!.Object.Name);   // back in the settings
        rig.Press(Key.Escape);
        rig.Host.Step();
        Assert.Equal(TamPauseScreen.ObjectName, List(rig)!.Object.Name);
    }

    [Fact]
    public void The_mouse_points_at_a_row_and_clicks_it()
    {
        var rig = Rig();
        rig.Press(Key.Escape);
        var list = List(rig)!;
        var row = list.items.First(i => i.Label == "Resume");
        var r = row.Label == "Resume" ? rig.World.FindAll<ScreenRect>().First(x => x.Object.Name == "Resume").PixelRect : default;
        // In PixelRect, X and Y are the corner and Z and W the width and height, so this is the
        // centre of the row.
        rig.Tap(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
        rig.Host.Step();
        Assert.False(Pause(rig).isOpen);
    }

    [Fact]
    public void A_click_on_either_arrow_of_a_value_does_what_the_arrow_shows()
    {
        var rig = Rig();
        var settings = TamSettings.Of(rig.World);
        // Starts below the top of 1 so that a step up has room: the clicks take it 0.8 to 0.7,
        // then 0.8, then 0.9.
        settings.musicVolume = 0.8f;
        rig.Press(Key.Escape);
        Choose(rig, "Settings");
        rig.Host.Step();
        // The object's name is just "Value", so its parent's name is what picks the music row.
        var text = rig.World.FindAll<ScreenRect>().First(r => r.Object.Name == "Value" && r.Transform.Parent!.Object.Name == "Music volume").PixelRect;
        float middle = text.Y + text.W / 2;
        // "‹" at the left end of the value, "›" at its right end; both lie in the row's right half.
        rig.Tap(new Vector2(text.X + text.Z * 0.2f, middle));
        rig.Host.Step();
        Assert.Equal(0.7f, settings.musicVolume, 3);
        rig.Tap(new Vector2(text.X + text.Z * 0.8f, middle));
        rig.Host.Step();
        rig.Tap(new Vector2(text.X + text.Z * 0.8f, middle));
        rig.Host.Step();
        Assert.Equal(0.9f, settings.musicVolume, 3);
    }

    /// <summary>
    /// Stands in for the real window: it records the sizes asked for and reports the latest as the
    /// current one, or 1280 x 720 before the first. Without that answer the next press would not
    /// move on from the size just set.
    /// </summary>
    private sealed class SmallScreen : IWindowControl
    {
        public readonly List<(int, int)> sizes = new();
        public bool Fullscreen { get; set; }
        public (int Width, int Height) WindowSize => sizes.Count > 0 ? sizes[^1] : (1280, 720);
        public (int Width, int Height) ScreenSize => (1680, 1050);
        public void SetWindowSize(int width, int height) => sizes.Add((width, height));
        public void SetPictureQuality(ShadowQuality shadows, bool? antialiasing) { }
        public void Quit() { }
    }

    [Fact]
    public void The_window_sizes_offered_are_those_that_fit_the_screen()
    {
        var rig = Rig();
        var window = new SmallScreen();
        // Registered before the settings are opened, so that the screen works with this window and
        // its 1680 x 1050 limit.
        rig.World.SetService<IWindowControl>(window);
        rig.Press(Key.Escape);
        Choose(rig, "Settings");
        var list = List(rig)!;
        for (int guard = 0; list.items[list.m_Focus].Label != "Window size" && guard < list.items.Count; guard++) rig.Press(Key.DownArrow);
        for (int i = 0; i < 4; i++) rig.Press(Key.RightArrow);
        // From 1280 x 720 a press right gives 1600 x 900, and the next wraps to 1280 x 720. Four
        // presses go round twice, so a size too large for the screen would show up in the list.
        Assert.Equal(new[] { (1600, 900), (1280, 720), (1600, 900), (1280, 720) }, window.sizes);
    }

    // ---- the settings file ----

    [Fact]
    public void Settings_round_trip_through_their_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tamtiles-settings-{Guid.NewGuid():N}");
        try
        {
            var host = GameHost.Memory();
            var s = TamSettings.Load(host.World, dir);
            // Nothing has been written to the folder yet, so these are the defaults. The values
            // set below all differ from them, so a field that was not saved would be noticed.
            Assert.Equal((1f, 1f, false, 1280, 720), (s.musicVolume, s.effectsVolume, s.fullscreen, s.windowWidth, s.windowHeight));
            s.musicVolume = 0.3f;
            s.effectsVolume = 0.55f;
            s.fullscreen = true;
            (s.windowWidth, s.windowHeight) = (1920, 1080);
            Assert.Equal((ShadowQuality.Auto, null), (s.shadows, s.antialiasing));
            (s.shadows, s.antialiasing) = (ShadowQuality.Low, false);
            Assert.True(s.autoFastForward);
            s.autoFastForward = false;
            s.Save(host.World);
            // A second host shares nothing with the first but the folder, so what it reads can
            // only have come from the file. The volumes are compared without tolerance: their text
            // must give back the same float.
            var again = TamSettings.Load(GameHost.Memory().World, dir);
            Assert.Equal((0.3f, 0.55f, true, 1920, 1080), (again.musicVolume, again.effectsVolume, again.fullscreen, again.windowWidth, again.windowHeight));
            Assert.Equal((ShadowQuality.Low, (bool?)false), (again.shadows, again.antialiasing));
            Assert.False(again.autoFastForward);
            Assert.False(File.Exists(Path.Combine(dir, TamSettings.FileName + ".tmp")));
            Assert.Empty(host.Recorder.Warnings);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_window_place_is_remembered_and_written_only_when_it_changed()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tamtiles-settings-{Guid.NewGuid():N}");
        try
        {
            var host = GameHost.Memory();
            var s = TamSettings.Load(host.World, dir);
            // The result tells whether the file was written; a negative x is a valid place and
            // must survive the round trip.
            Assert.True(s.RememberWindow(host.World, (1500, 800), (-1200, 40), isFullscreen: false));   // a screen left of the main one
            var again = TamSettings.Load(GameHost.Memory().World, dir);
            Assert.Equal((1500, 800, (-1200, 40), false), (again.windowWidth, again.windowHeight, again.windowPosition, again.fullscreen));

            string file = Path.Combine(dir, TamSettings.FileName);
            // An old time stamp makes a rewrite visible: the second call passes the values just
            // loaded, so it must return false and leave the stamp as it is.
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Assert.False(again.RememberWindow(host.World, (1500, 800), (-1200, 40), isFullscreen: false));
            Assert.Equal(2020, File.GetLastWriteTimeUtc(file).Year);

            // Full screen keeps the window's own size for when it comes back; a size given on the command line is not kept.
            Assert.True(again.RememberWindow(host.World, (640, 360), null, isFullscreen: true, keepSize: true));
            var third = TamSettings.Load(GameHost.Memory().World, dir);
            // Only the full-screen flag changed: the 640 x 360 was dropped because of keepSize,
            // and the null position left the earlier one in place.
            Assert.Equal((1500, 800, (-1200, 40), true), (third.windowWidth, third.windowHeight, third.windowPosition, third.fullscreen));
            Assert.Empty(host.Recorder.Warnings);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each bad line costs only its own setting. In the first case "loud" leaves the music at 1 and
    /// 10x10 leaves the width at 1280, while the good effects_volume 0.5 between them is taken.
    /// Numbers out of range count as bad and are not clamped, so a volume of 2 or 1e30 gives the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("music_volume loud\neffects_volume 0.5\nwindow 10x10\nnonsense\n", 1f, 0.5f, 1280)]
    [InlineData("\0\u0001garbage", 1f, 1f, 1280)]
    [InlineData("music_volume 2\nfullscreen maybe\nwindow 1600x900", 1f, 1f, 1600)]
    [InlineData("window_position left\nwindow_position 10,\nwindow 1600x900\nwindow_position 99999999,0", 1f, 1f, 1600)]
    [InlineData("shadows ultra\nantialiasing 8x\nshadows 3", 1f, 1f, 1280)]
    [InlineData("window 16384x16384\nmusic_volume 1e30", 1f, 1f, 1280, "line 1: 'window 16384x16384' (a window is 320x180 to 8192x8192); line 2: 'music_volume 1e30' (a volume is 0 to 1)")]
    public void A_bad_settings_file_gives_the_defaults_for_what_is_bad_with_one_warning(string text, float music, float effects, int width, string said = "")
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tamtiles-settings-{Guid.NewGuid():N}");
        // Written by hand here, not by Save, so the folder must be made first; it therefore always
        // exists when the cleanup runs.
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, TamSettings.FileName), text);
            var host = GameHost.Memory();
            var s = TamSettings.Load(host.World, dir);
            Assert.Equal((music, effects, false, width), (s.musicVolume, s.effectsVolume, s.fullscreen, s.windowWidth));
            Assert.Null(s.windowPosition);   // no readable place: the window opens centred
            var warning = Assert.Single(host.Recorder.Warnings);
            Assert.Contains("line 1", warning.PlainText);
            Assert.Contains(said, warning.PlainText);
            Assert.Empty(host.Recorder.Errors);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
