/*
 * Checks that a run recorded from a headless world becomes text that parses and plays back as the
 * same run, and that bad text, files or scenes are refused with a clear message. The round trip
 * compares two journals, one line per frame, taken from the recording host and the playing host.
 * Other tests build a Replay or its text by hand and compare exact lines, so they also pin down
 * the text format. PlaySettings plays the part of a game whose settings must travel with the
 * replay.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tamtiles.Engine.Tests.Input;

public class ReplayTests
{
    /// <summary>
    /// One object with no components listed, so what the journals show comes from time, input, the
    /// screen and the random numbers.
    /// </summary>
    private const string EmptyScene = """{ "objects": [ { "name": "Nothing" } ] }""";

    /// <summary>What the devices and the world show at the end of each frame: two runs with equal journals are the same run.</summary>
    private static List<string> Journal(HeadlessHost host)
    {
        // Returned empty and filled by the handler below as the host steps, so callers attach it
        // before the first frame and compare it only after the last.
        var journal = new List<string>();
        var input = InputSystem.Of(host.World);
        host.World.FrameEnded += () =>
        {
            var sb = new StringBuilder();
            var w = host.World;
            // NextUInt draws a number and so moves the generator on. Taking the journal is thus
            // part of the run, and both hosts need exactly one attached for their numbers to
            // agree. The R format keeps every digit a float needs to read back, so even a last-bit
            // difference in dt shows.
            sb.Append(CultureInfo.InvariantCulture, $"{w.Time.FrameCount} dt={w.Time.UnscaledDeltaTime:R} rnd={w.Random.NextUInt()} screen={w.Screen.Width}x{w.Screen.Height}@{w.Screen.Dpi} focus={input.HasFocus}");
            // Three flags run together without a gap: held, pressed in this frame, released in
            // this frame. A key that has just gone down and is still held reads TrueTrueFalse.
            foreach (var k in new[] { Key.Space, Key.A, Key.LeftArrow })
                sb.Append(CultureInfo.InvariantCulture, $" {k}:{input.Keyboard.IsDown(k)}{input.Keyboard.WasPressedThisFrame(k)}{input.Keyboard.WasReleasedThisFrame(k)}");
            var m = input.Mouse;
            sb.Append(CultureInfo.InvariantCulture, $" mouse={m.Position} {m.IsDown(MouseButton.Left)}{m.WasPressedThisFrame(MouseButton.Left)}{m.WasReleasedThisFrame(MouseButton.Left)} scroll={m.Scroll}");
            sb.Append(CultureInfo.InvariantCulture, $" pointer={input.Pointer.Position} {input.Pointer.IsPressed}{input.Pointer.WasPressedThisFrame}");
            var t = input.Touchscreen.PrimaryTouch;
            sb.Append(CultureInfo.InvariantCulture, $" touch={t.Phase} {t.Position} tap={t.IsTap}");
            // The device id is part of the text, so playback must give a pad the id it had in the
            // recording as well as the same sticks and buttons.
            foreach (var pad in input.Gamepads)
                sb.Append(CultureInfo.InvariantCulture, $" pad{pad.DeviceId}={pad.LeftStick} {pad.RightTrigger} {pad.IsDown(GamepadButton.South)}{pad.WasPressedThisFrame(GamepadButton.South)}");
            journal.Add(sb.ToString());
        };
        return journal;
    }

    [Fact]
    public void A_recorded_run_plays_back_as_the_same_run()
    {
        var recorded = Hosts.Memory(("scenes/test.json", EmptyScene));
        var journal = Journal(recorded);
        var input = ScriptedInput.Attach(recorded.World);
        var text = new StringWriter(CultureInfo.InvariantCulture);
        // Recording starts before the scene loads and is told the scene's path. The playing host
        // below loads nothing itself; it gets the scene from the replay.
        var recorder = recorded.Record(text, "scenes/test.json");
        recorded.Load("scenes/test.json");

        // Frame times that vary, as a window's do, and input of every kind, some of it inside one frame.
        float[] times = { 1 / 60f, 0.0171f, 0.0158f, 1 / 30f, 0.5f, 1 / 60f, 1 / 60f, 1 / 60f, 0.02f, 1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f };
        // Entry i runs just before frame i + 1, which lasts times[i], so both arrays need the same
        // length, here 14. The last two entries do nothing, which ends the recording on quiet
        // frames.
        var script = new Action[]
        {
            () => input.MovePointer(100.25f, 200.5f),
            () => input.PressKey(Key.Space).PressPointer(),
            () => input.ReleaseKey(Key.Space).MovePointer(110f, 205f),
            () => input.ReleasePointer().TapKey(Key.A).Scroll(1.5f),
            () => input.BeginTouch(7, new Vector2(300f, 300f)),
            () => input.MoveTouch(7, new Vector2(305f, 301f)),
            () => input.EndTouch(7).BeginTouch(8, new Vector2(50f, 60f)).EndTouch(8),
            () => { var pad = input.ConnectGamepad("Test Pad"); input.PressButton(GamepadButton.South, pad).SetStick(GamepadStick.Left, new Vector2(0.7f, -0.2f)); },
            () => input.ReleaseButton(GamepadButton.South).SetTrigger(GamepadTrigger.Right, 0.8f).PressKey(Key.LeftArrow),
            () => { input.LoseFocus(); recorded.World.Screen.Width = 1000; },
            () => input.RegainFocus(),
            () => input.DisconnectGamepad(),
            () => { },
            () => { },
        };
        for (int i = 0; i < times.Length; i++)
        {
            script[i]();
            recorded.FrameTime = times[i];
            recorded.Step();
        }
        // The text is read only after this, when no further frame can be added to it.
        recorder.Stop();

        Assert.True(Replay.TryParse(text.ToString(), out var replay, out var error), error);
        Assert.Equal(times.Length, replay.FrameCount);
        var played = Hosts.Memory(("scenes/test.json", EmptyScene));
        played.World.Random.Seed(999); // the replay's own seed rules
        var playedJournal = Journal(played);
        Assert.Equal(times.Length, played.PlayReplay(replay));
        // Compares the lists line by line and in order, so the first differing line points to the
        // frame where playback strayed.
        Assert.Equal(journal, playedJournal);
    }

    [Fact]
    public void Quiet_frames_of_one_time_are_one_line_and_the_text_reads_back_whole()
    {
        // The scene is a number held as text, which TryGetSceneIndex must later read as index 3.
        var replay = new Replay { Seed = -5, Scene = "3", ScreenWidth = 640, ScreenHeight = 360, ScreenDpi = 144f, Mouse = true };
        // These make frames 1 to 90 and 91 to 100. The events at 50 and 51 then cut the first run
        // in the text into 1-49, 50, 51 and 52-90.
        replay.AddFrames(90, 1 / 60f);
        replay.AddFrames(10, 0.1f);
        replay.Events.Add(new ReplayEvent(50, ReplayEventKind.MouseMove, Value: new Vector2(1.5f, 2.25f)));
        replay.Events.Add(new ReplayEvent(50, ReplayEventKind.MouseDown, (int)MouseButton.Left));
        replay.Events.Add(new ReplayEvent(51, ReplayEventKind.PadConnect, 3, Name: "A pad with spaces"));

        string text = replay.ToString();
        // 0.016666668 is the shortest text that reads back as the float 1/60. The line breaks on
        // both sides make sure the line holds only the run and its time, with no event behind it.
        Assert.Contains("\n1-49 0.016666668\n", text, StringComparison.Ordinal);
        Assert.Contains("\n52-90 0.016666668\n91-100 0.1\n", text, StringComparison.Ordinal);

        Assert.True(Replay.TryParse(text, out var back, out var error), error);
        Assert.Equal(replay.ToString(), back.ToString());
        Assert.True(back.TryGetSceneIndex(out int index) && index == 3);
        // The name comes last in its event and keeps its spaces, while other values are single
        // words.
        Assert.Equal("A pad with spaces", back.Events[2].Name);
    }

    /// <summary>
    /// Each case pairs a text with the start of its message, lines being counted from 1 with the
    /// header as the first. Frames must begin at 1 without a gap, so starting at 2 reports 1 to 1
    /// as missing. A frame may return on a further line only to add an event, and with the same
    /// time: a bare repeat and a changed time are separate errors. Frame 9999999999 is beyond the
    /// range of an int, yet the message must still name it unharmed.
    /// </summary>
    [Theory]
    [InlineData("", "line 1: this is not a replay file")]
    [InlineData("{ \"objects\": [] }", "line 1: this is not a replay file")]
    [InlineData("tamtiles-replay 9\n", "line 1: replay version 9")]
    [InlineData("tamtiles-replay 1\nseed 1\n1 0.016\n", "line 3: the seed and the scene must come before")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n2 0.016\n", "line 4: frames 1 to 1 are missing")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016\n1 0.016\n", "line 5: frame 1 comes again")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016 key-down Space\n1 0.02 key-up Space\n", "line 5: frame 1 has two different times")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 -1\n", "line 4: a frame needs its time")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 NaN\n", "line 4: a frame needs its time")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016 key-down Nokey\n", "line 4: 'key-down Nokey' is not a valid event")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016 jump\n", "line 4: 'jump' is not an input event")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016\nseed 2\n", "line 5: 'seed' belongs before the first frame")]
    [InlineData("tamtiles-replay 1\nseed x\n", "line 2: seed needs a whole number")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1-9999999999 0.016666668\n", "line 4: the replay goes on to frame 9999999999; a replay has at most 10000000 frames")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\nscreen 100000 100000 96\n", "line 4: a screen of 100000 by 100000 pixels is larger than any screen (at most 16384 by 16384)")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016 screen 1280 100000 96\n", "line 4: a screen of 1280 by 100000 pixels is larger than any screen")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\nscreen 1280 720 100000\n", "line 4: a screen of 100000 dots per inch is denser than any screen")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\nsetting game_speed\n", "line 4: setting needs a name and a value")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\nsetting game/speed 150\n", "line 4: setting needs a name and a value, each one word")]
    [InlineData("tamtiles-replay 1\nseed 1\nscene 0\n1 0.016\nsetting game_speed 150\n", "line 5: 'setting' belongs before the first frame")]
    public void A_bad_replay_is_one_message_naming_the_line(string text, string message)
    {
        Assert.False(Replay.TryParse(text, out _, out var error));
        // Only the start is compared, so a case may leave out the rest of a long message.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_runs_stay_runs_up_to_the_most_frames_a_replay_may_have()
    {
        // Ten million quiet frames are one run in memory and one line in the text.
        string text = "tamtiles-replay 1\nseed 1\nscene 0\n1-9999999 0.016666668\n10000000 0.016666668 key-down Space\n";
        // The first line covers 9,999,999 frames and the second adds one, which lands exactly on
        // the limit and must still be accepted.
        Assert.True(Replay.TryParse(text, out var replay, out var error), error);
        Assert.Equal(Replay.MaxFrames, replay.FrameCount);
        // The key press splits the text into two lines but not the run in memory: both lines have
        // the same time, and events are kept apart from frame times.
        Assert.Single(replay.FrameRuns);
        Assert.Equal(0.016666668f, replay.FrameTime(9_999_999));
        Assert.Contains("\n1-9999999 0.016666668\n10000000 0.016666668 key-down Space\n", replay.ToString(), StringComparison.Ordinal);

        // Seventeen pads at once is more than any machine has.
        var pads = new StringBuilder("tamtiles-replay 1\nseed 1\nscene 0\n");
        for (int i = 0; i <= Replay.MaxPads; i++) pads.Append(CultureInfo.InvariantCulture, $"1 0.016 pad-connect {i * 7} Pad\n");
        Assert.False(Replay.TryParse(pads.ToString(), out _, out error));
        Assert.Equal("line 20: more than 16 gamepads are connected at once", error);

        // A file far larger than any run's record is refused before it is read.
        string path = Path.Combine(Path.GetTempPath(), $"huge-replay-{Guid.NewGuid():N}.txt");
        try
        {
            // SetLength gives the file its size without any text being written: one megabyte over
            // the 64 MB limit, hence the 65 in the message. The using block closes the file before
            // TryLoad opens it.
            using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(Replay.MaxFileBytes + 1024 * 1024);
            Assert.False(Replay.TryLoad(path, out _, out error));
            Assert.EndsWith(": the file is 65 MB; a replay is read up to 64 MB", error, StringComparison.Ordinal);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_and_a_missing_scene_say_so()
    {
        // The fresh Guid makes a name that no file in the temp folder has.
        string path = Path.Combine(Path.GetTempPath(), $"no-such-replay-{Guid.NewGuid():N}.txt");
        Assert.False(Replay.TryLoad(path, out _, out var error));
        Assert.Contains("cannot read the replay file", error, StringComparison.Ordinal);

        // Parsing succeeds although the scene does not exist, because the text alone cannot tell.
        // The gap shows only when TryStart looks for the scene in the world's content.
        Assert.True(Replay.TryParse("tamtiles-replay 1\nseed 1\nscene scenes/gone.json\n1 0.016\n", out var replay, out error), error);
        var host = Hosts.Memory(("scenes/test.json", EmptyScene));
        Assert.False(ReplayPlayer.TryStart(host.World, replay, out _, out error));
        Assert.Contains("scenes/gone.json", error, StringComparison.Ordinal);
    }

    private sealed class PlaySettings : IReplaySettings
    {
        public string Speed = "100";
        /// <summary>
        /// Stays null until settings are handed over, so a test can tell an empty list from no call
        /// at all.
        /// </summary>
        public IReadOnlyList<(string Name, string Value)>? Given;

        /// <summary>
        /// A speed of "100" counts as unchanged and is not recorded; "150" gives the single pair
        /// game_speed and 150.
        /// </summary>
        public IReadOnlyList<(string Name, string Value)> RecordedSettings() =>
            Speed == "100" ? Array.Empty<(string, string)>() : new[] { ("game_speed", Speed) };

        public void UseRecordedSettings(World world, IReadOnlyList<(string Name, string Value)> settings) => Given = settings;
    }

    [Fact]
    public void The_settings_that_change_a_run_travel_with_its_replay()
    {
        var recorded = Hosts.Memory(("scenes/test.json", EmptyScene));
        // Set before recording begins, since setting lines must stand ahead of the first frame in
        // the text.
        recorded.World.SetService<IReplaySettings>(new PlaySettings { Speed = "150" });
        var text = new StringWriter(CultureInfo.InvariantCulture);
        var recorder = recorded.Record(text, "scenes/test.json");
        recorded.Load("scenes/test.json");
        recorded.Step(3);
        recorder.Stop();
        Assert.Contains("\nsetting game_speed 150\n", text.ToString());
        Assert.True(Replay.TryParse(text.ToString(), out var replay, out var error), error);
        Assert.Equal(new[] { ("game_speed", "150") }, replay.Settings);
        Assert.Contains("setting game_speed 150", replay.ToString());

        // Played back, the game that plays it is handed them; a replay that names none hands over none.
        var played = Hosts.Memory(("scenes/test.json", EmptyScene));
        var settings = new PlaySettings();
        played.World.SetService<IReplaySettings>(settings);
        // Starting the player is enough to hand the settings over; no frame is stepped here.
        Assert.True(ReplayPlayer.TryStart(played.World, replay, out _, out error), error);
        Assert.Equal(new[] { ("game_speed", "150") }, settings.Given);
        replay.Settings.Clear();
        // A second start on the same world and service, now from a replay without settings. Given
        // must come out as an empty list, since Assert.Empty also fails on null.
        Assert.True(ReplayPlayer.TryStart(played.World, replay, out _, out error), error);
        Assert.Empty(settings.Given!);
    }
}
