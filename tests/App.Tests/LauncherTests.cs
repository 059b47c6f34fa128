/*
 * Runs the launcher in-process and judges it by its exit code and printed text, and for sound by
 * the WAV file it leaves behind. Launch is the shared way in: it hands the launcher arguments, a
 * lookup in place of the environment variables and two string writers, then returns what came out.
 * The cases pin exit code 0 for work that needs no display, 1 for a missing display and 2 for bad
 * arguments. The two display rules are checked on DesktopHost.HasDisplay directly, without a
 * launch.
 */
using Tamtiles.App;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.App.Tests;

[Collection(LauncherCollection.Name)]
public class LauncherTests
{
    /// <summary>
    /// isLinux defaults to true whatever system runs the tests, so the variables lookup alone
    /// decides whether there is a display.
    /// </summary>
    private static (int Code, string Out, string Error) Launch(string[] args, Func<string, string?> variables, bool isLinux = true)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(args, new LaunchEnvironment(variables, isLinux, stdout, stderr));
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static readonly Func<string, string?> NoDisplay = _ => null;

    [Fact]
    public void Without_a_display_it_says_so_and_exits_1()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), $"tamtiles-nodisplay-{Guid.NewGuid():N}");
        try
        {
            var (code, stdout, stderr) = Launch(new[] { "--data-dir", dataDir }, NoDisplay);
            Assert.Equal(1, code);
            Assert.Equal("no display: set DISPLAY or run under xvfb-run" + Environment.NewLine, stderr);
            Assert.Equal("", stdout);
        }
        finally
        {
            // The start may fail before the folder is made, and deleting a missing folder would
            // throw and hide the real failure.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Render_audio_needs_no_display_and_writes_the_scene_mix_as_a_wav_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tamtiles-render-{Guid.NewGuid():N}");
        string wav = Path.Combine(dir, "mix.wav");
        var (code, stdout, stderr) = Launch(new[] { "--data-dir", dir, "--scene", "1", "--render-audio", wav, "--seconds", "2" }, NoDisplay);
        Assert.True(code == 0, stderr);
        Assert.Contains("wrote 2 seconds of sound", stdout);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44-byte header, then 2 seconds of sample frames, each two channels of two bytes.
        Assert.Equal(44 + 2 * Tamtiles.Engine.Synth.DefaultSampleRate * 2 * 2, bytes.Length);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Render_audio_of_a_replay_renders_the_replayed_run()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tamtiles-render-replay-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // A second and a half of a puzzle's opening, a click on the board halfway.
            string Replay(string scene) => $"tamtiles-replay 1\nseed 4242\nscene {scene}\nscreen 1280 720 96\ndevices keyboard mouse\n" +
                "1-44 0.016666668\n45 0.016666668 mouse-move 640 400\n46 0.016666668 mouse-down Left\n47 0.016666668 mouse-up Left\n48-90 0.016666668\n";
            // The replay has 90 frames (1-44, 45, 46, 47, 48-90) of 0.016666668 s, which gives the
            // 1.5 seconds expected below. Each render gets a data folder named after it, so the
            // two runs share no state.
            byte[] Render(string scene, string name)
            {
                string replay = Path.Combine(dir, name + ".txt"), wav = Path.Combine(dir, name + ".wav");
                File.WriteAllText(replay, Replay(scene));
                var (code, stdout, stderr) = Launch(new[] { "--data-dir", Path.Combine(dir, name), "--replay", replay, "--render-audio", wav }, NoDisplay);
                Assert.True(code == 0, stderr);
                Assert.Contains("wrote 1.5 seconds of sound", stdout);
                return File.ReadAllBytes(wav);
            }
            var puzzle = Render("3", "puzzle");
            // 1.5 s at 48000 sample frames a second is 72000 frames of 4 bytes: 288000 bytes after
            // the header.
            Assert.Equal(44 + 72000 * 2 * 2, puzzle.Length);
            // Its scene is the one heard: the same replay on the title sounds quite different.
            Assert.True(LargestDifference(puzzle, Render("0", "title")) > 1000, "the title's sound, not the puzzle's");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The largest difference between the 16-bit samples of two WAV files of one length.</summary>
    private static int LargestDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int largest = 0;
        // Starts past the 44-byte header and stops while a whole two-byte sample remains. The
        // subtraction is done in int, so even -32768 against 32767 gives 65535 without overflow.
        for (int i = 44; i + 1 < a.Length; i += 2)
            largest = Math.Max(largest, Math.Abs(BitConverter.ToInt16(a, i) - BitConverter.ToInt16(b, i)));
        return largest;
    }

    [Theory]
    [InlineData("DISPLAY", ":0", true)]
    [InlineData("WAYLAND_DISPLAY", "wayland-0", true)]
    [InlineData("DISPLAY", "", false)]
    [InlineData("XDG_SESSION_TYPE", "x11", false)]
    public void On_linux_a_display_is_named_by_display_or_wayland_display(string name, string value, bool found)
    {
        // The lookup answers for one name only, so each row tests that variable alone; an empty
        // DISPLAY counts as none.
        Assert.Equal(found, DesktopHost.HasDisplay(n => n == name ? value : null, isLinux: true));
    }

    [Fact]
    public void Other_systems_always_have_a_display()
    {
        Assert.True(DesktopHost.HasDisplay(NoDisplay, isLinux: false));
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0_even_without_a_display()
    {
        var (code, stdout, stderr) = Launch(new[] { "--help" }, NoDisplay);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var option in new[] { "--scene", "--screenshot", "--frames", "--data-dir", "--content", "--window", "--record", "--replay", "--help" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void Bad_arguments_exit_2_with_the_reason_before_looking_for_a_display()
    {
        // With no display either, exit 2 instead of 1 shows that the arguments are judged first.
        var (code, stdout, stderr) = Launch(new[] { "--scene", "x" }, NoDisplay);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("--scene needs a build index", stderr);
        Assert.DoesNotContain(DesktopHost.NoDisplayMessage, stderr);
    }

    [Fact]
    public void The_default_data_folder_is_the_per_user_one()
    {
        // DoNotVerify returns the path even where the folder does not exist yet; the default
        // option would give an empty string there.
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(local, "Tamtiles"), Launcher.DefaultDataDir());
    }
}
