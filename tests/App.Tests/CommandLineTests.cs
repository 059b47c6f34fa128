/*
 * Checks how the program reads its command line, by handing argument arrays to
 * CommandLine.TryParse and comparing what comes back. Arguments that must be accepted go through
 * Parse, which fails the test if they are refused, and the resulting LaunchOptions are compared
 * whole with the expected ones. Arguments that must be refused go to TryParse directly, and the
 * start of the error text is compared. The tests share no changing state, so they can run in any
 * order.
 */
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;
using Tamtiles.App;

namespace Tamtiles.App.Tests;

/// <summary>
/// A new option needs rows in both tables: in Good for the forms it takes ("--name value" and
/// "--name=value") and what it sets, and among the refused rows for a missing value, values just
/// outside its range and options it cannot go with.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Called with no arguments, params passes an empty array, not null, which is how the test of
    /// the defaults stands for a bare start of the program.
    /// </summary>
    private static LaunchOptions Parse(params string[] args)
    {
        // Arguments are evaluated from left to right, so TryParse has set error by the time it is
        // passed as the assertion's message: a refused row then shows the parser's own reason.
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        return options;
    }

    [Fact]
    public void No_arguments_start_the_first_scene_in_a_window_until_it_closes()
    {
        var o = Parse();
        // Frames of 0 stands for no limit here; a user cannot ask for it, since "--frames 0" is
        // refused below.
        Assert.Equal((0, 0, null, null, false), (o.Scene, o.Frames, o.Screenshot, o.DataDir, o.Help));
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Each expected value names only what its arguments change, so everything else must keep its
    /// default. Some options set more than their own value: "--screenshot a.png" also sets Frames
    /// and a fixed Step, unless --frames or --step gives them, in either order, and "--window
    /// 800x600" also sets WindowGiven. A value of "auto" leaves the default, so
    /// "--ambient-occlusion=auto" equals a plain new LaunchOptions. Scene paths are normalised:
    /// "./scenes\a.json" becomes "scenes/a.json".
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Good => new()
    {
        { new[] { "--scene", "3" }, new LaunchOptions { Scene = 3 } },
        { new[] { "--scene=2" }, new LaunchOptions { Scene = 2 } },
        { new[] { "--screenshot", "/tmp/a.png" }, new LaunchOptions { Screenshot = "/tmp/a.png", Frames = CommandLine.DefaultScreenshotFrames, Step = 1f / 60f } },
        { new[] { "--screenshot", "shot.PNG", "--frames", "5" }, new LaunchOptions { Screenshot = "shot.PNG", Frames = 5, Step = 1f / 60f } },
        { new[] { "--frames", "90", "--screenshot=out/x.png" }, new LaunchOptions { Screenshot = "out/x.png", Frames = 90, Step = 1f / 60f } },
        { new[] { "--screenshot", "a.png", "--step", "0.05" }, new LaunchOptions { Screenshot = "a.png", Frames = CommandLine.DefaultScreenshotFrames, Step = 0.05f } },
        { new[] { "--step=0.02", "--watch" }, new LaunchOptions { Step = 0.02f, Watch = true } },
        { new[] { "--frames", "1" }, new LaunchOptions { Frames = 1 } },
        { new[] { "--data-dir", "my saves" }, new LaunchOptions { DataDir = "my saves" } },
        { new[] { "--window", "800x600" }, new LaunchOptions { WindowWidth = 800, WindowHeight = 600, WindowGiven = true } },
        { new[] { "--render-audio", "mix.wav" }, new LaunchOptions { RenderAudio = "mix.wav" } },
        { new[] { "--render-audio", "out/m.WAV", "--seconds", "4", "--scene", "1" }, new LaunchOptions { RenderAudio = "out/m.WAV", Seconds = 4, SecondsGiven = true, Scene = 1 } },
        { new[] { "--scene", "scenes/demo-walkers-1.json" }, new LaunchOptions { ScenePath = "scenes/demo-walkers-1.json" } },
        { new[] { "--scene=./scenes\\a.json" }, new LaunchOptions { ScenePath = "scenes/a.json" } },
        { new[] { "--content", "../work copy/content" }, new LaunchOptions { Content = "../work copy/content" } },
        { new[] { "--shadows", "LOW", "--antialiasing=off" }, new LaunchOptions { Quality = new() { Shadows = ShadowQuality.Low, Antialiasing = false } } },
        { new[] { "--shadows=auto", "--antialiasing", "on" }, new LaunchOptions { Quality = new() { Antialiasing = true } } },
        { new[] { "--ambient-occlusion", "ON", "--shadows", "high" }, new LaunchOptions { Quality = new() { Shadows = ShadowQuality.High, AmbientOcclusion = true } } },
        { new[] { "--ambient-occlusion=auto" }, new LaunchOptions() },
        { new[] { "--help" }, new LaunchOptions { Help = true } },
        { new[] { "--record", "run.txt", "--scene", "2" }, new LaunchOptions { Record = "run.txt", Scene = 2 } },
        { new[] { "--replay=run.txt", "--screenshot", "a.png", "--frames", "9" }, new LaunchOptions { Replay = "run.txt", Screenshot = "a.png", Frames = 9, Step = CommandLine.DefaultScreenshotStep } },
        { new[] { "--unlock-all", "--scene", "2" }, new LaunchOptions { UnlockAll = true, Scene = 2 } },
        { new[] { "-h" }, new LaunchOptions { Help = true } },
        { new[] { "--ui-scale", "2", "--window", "640x360" }, new LaunchOptions { UiScale = 2f, WindowWidth = 640, WindowHeight = 360, WindowGiven = true } },
        { new[] { "--ui-scale=1.5" }, new LaunchOptions { UiScale = 1.5f } },
        { new[] { "--scene", "1", "--data-dir=/d", "--window=1920X1080" }, new LaunchOptions { Scene = 1, DataDir = "/d", WindowWidth = 1920, WindowHeight = 1080, WindowGiven = true } },
    };

    /// <summary>
    /// Runs once for each row of Good, which MemberData looks up by name and so must stay public
    /// and static.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void Options_are_read(string[] args, LaunchOptions expected)
    {
        // Rests on LaunchOptions, and the Quality inside it, comparing by value; a property left
        // out of that equality could be read wrongly without failing a row.
        Assert.Equal(expected, Parse(args));
    }

    /// <summary>
    /// A word beginning with "--" is not taken as a value, so "--scene --frames 3" lacks one, while
    /// "-1" is taken and then refused as an index. Numbers too large for an int get the same
    /// message as those out of range. NaN needs its own row because every ordered comparison with
    /// it is false, and "--shadows 2" because .NET's enum parsing accepts numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--frames", "3" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "-1" }, "--scene needs a build index")]
    [InlineData(new[] { "--scene", "one" }, "--scene needs a build index")]
    [InlineData(new[] { "--scene", "1.5" }, "--scene needs a build index")]
    [InlineData(new[] { "--scene", "scenes/a.txt" }, "--scene needs a build index")]
    [InlineData(new[] { "--scene", "/abs/a.json" }, "--scene needs a build index")]
    [InlineData(new[] { "--scene", "../a.json" }, "--scene needs a build index")]
    [InlineData(new[] { "--content", " " }, "--content needs a folder path")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number from 1")]
    [InlineData(new[] { "--step", "0" }, "--step needs a frame time in seconds")]
    [InlineData(new[] { "--step", "NaN" }, "--step needs a frame time in seconds")]
    [InlineData(new[] { "--watch=yes" }, "--watch takes no value")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a whole number from 1")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs the path of a .png file")]
    [InlineData(new[] { "--screenshot", ".png " }, "--screenshot needs the path of a .png file")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder path")]
    [InlineData(new[] { "--window", "100x100" }, "--window needs a size")]
    [InlineData(new[] { "--window", "1280" }, "--window needs a size")]
    [InlineData(new[] { "--scene", "1", "--scene", "2" }, "--scene is given more than once")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--shadows", "ultra" }, "--shadows needs auto, off, low, medium or high")]
    [InlineData(new[] { "--shadows", "2" }, "--shadows needs auto, off, low, medium or high")]
    [InlineData(new[] { "--antialiasing", "8x" }, "--antialiasing needs auto, on or off")]
    [InlineData(new[] { "--ambient-occlusion", "yes" }, "--ambient-occlusion needs auto, on or off")]
    [InlineData(new[] { "--replay=" }, "--replay needs the path of a replay file")]
    [InlineData(new[] { "--replay", "r.txt", "--scene", "1" }, "--replay starts in the scene it was recorded in")]
    [InlineData(new[] { "--replay", "r.txt", "--record", "s.txt" }, "--record and --replay cannot go together")]
    [InlineData(new[] { "--unlock-all=1" }, "--unlock-all takes no value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--render-audio", "mix.mp3" }, "--render-audio needs the path of a .wav file")]
    [InlineData(new[] { "--render-audio", "m.wav", "--seconds", "0" }, "--seconds needs a whole number from 1 to 600")]
    [InlineData(new[] { "--render-audio", "m.wav", "--seconds", "601" }, "--seconds needs a whole number from 1 to 600")]
    [InlineData(new[] { "--seconds", "5" }, "--seconds goes with --render-audio")]
    [InlineData(new[] { "--render-audio", "m.wav", "--screenshot", "a.png" }, "--render-audio runs without a window")]
    [InlineData(new[] { "scene", "1" }, "unexpected argument 'scene'")]
    [InlineData(new[] { "--ui-scale", "0.5" }, "--ui-scale needs a density from 1 to 4")]
    [InlineData(new[] { "--ui-scale", "big" }, "--ui-scale needs a density from 1 to 4")]
    public void Bad_arguments_say_what_is_wrong(string[] args, string message)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        // Only the beginning is compared, so the rest of a message can be reworded freely, but its
        // opening words cannot change without changing the row.
        Assert.StartsWith(message, error);
    }
}
