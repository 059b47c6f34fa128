/*
 * Exercises starting the game, from the data folder and its lock to the log, the content and the
 * window. StartUpTests calls the launcher in-process and checks the exit code, the error text and
 * the files left under a root folder made for each case. LostDisplayTests instead runs the built
 * game as its own process, through GameProcess, on an X server that it kills. The fact attributes
 * probe the machine and set Skip where a case cannot run. Both test classes belong to
 * LauncherCollection, so their launches do not overlap.
 */
using System.Diagnostics;
using Tamtiles.App;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.App.Tests;

/// <summary>A test that needs a folder this user cannot write: read-only for a normal user, immutable for root.</summary>
public sealed class UnwritableFolderFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason; left null, the test
    /// runs.
    /// </summary>
    public UnwritableFolderFactAttribute()
    {
        if (!StartUpTests.CanMakeUnwritable()) Skip = "no way here to make a folder unwritable for this user (root without chattr +i)";
    }
}

/// <summary>A test that runs the real game in a window through the launcher.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopHost.CanOpenWindow()) Skip = DesktopHost.NoDisplayMessage;
    }
}

/// <summary>The start-up path through the real launcher: the data folder, its lock, the log and failed starts.</summary>
[Collection(LauncherCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"tamtiles-start-{Guid.NewGuid():N}");

    public StartUpTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Must come before the delete: a test that stopped halfway may have left a folder that
        // refuses to have its entries removed.
        MakeWritable(_root);
        Directory.Delete(_root, recursive: true);
    }

    private static readonly Func<string, string?> NoDisplay = _ => null;

    private static (int Code, string Out, string Error) Launch(Func<string, string?> variables, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The true claims Linux whatever the system, so the display is decided by the variables
        // passed in.
        int code = Launcher.Run(args, new LaunchEnvironment(variables, true, stdout, stderr));
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static void AssertOneClearLine(string stderr, string expected)
    {
        // Dropping empty entries keeps the line's own newline from counting as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{stderr}");
        Assert.Contains(expected, lines[0]);
        // The type name and the indented "at" are the marks of a printed stack trace, which a
        // player should not get.
        Assert.DoesNotContain("Exception", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    // ---- a data folder that cannot be used ----

    public static TheoryData<string, string> BadFolders => new()
    {
        { "file", "is a file, not a folder" },
        { "under-a-file", "is a file, not a folder" },
        { "log-is-a-folder", "log.txt is a folder, not a file" },
        { "lock-is-a-folder", "tamtiles.lock there is a folder" },
        { "proc", "does not take new folders" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_naming_it_and_exit_1(string kind, string reason)
    {
        string dir = Path.Combine(_root, "data");
        switch (kind)
        {
            case "file": File.WriteAllText(dir, "not a folder"); break;
            // dir moves on to the path below the file, so the final check expects the message to
            // name data/inner and not the file data.
            case "under-a-file": File.WriteAllText(dir, "not a folder"); dir = Path.Combine(dir, "inner"); break;
            case "log-is-a-folder": Directory.CreateDirectory(Path.Combine(dir, Launcher.LogFileName)); break;
            case "lock-is-a-folder": Directory.CreateDirectory(Path.Combine(dir, DataFolder.LockFileName)); break;
            // The kernel's /proc takes no new folders, even from root, so nothing has to be
            // prepared or cleaned up.
            case "proc": dir = $"/proc/tamtiles-{Guid.NewGuid():N}"; break;
        }
        // A usable folder would also end with exit 1 here, for want of a display. The message, not
        // the code, shows that the folder was the reason.
        var (code, _, stderr) = Launch(NoDisplay, "--data-dir", dir);
        Assert.Equal(1, code);
        AssertOneClearLine(stderr, reason);
        // When the log's name is taken by a folder, the message has to give the full path of the
        // log; the other cases name the data folder.
        Assert.Contains(kind == "log-is-a-folder" ? Path.Combine(dir, Launcher.LogFileName) : dir, stderr);
    }

    [UnwritableFolderFact]
    public void A_folder_that_refuses_writing_is_reported_before_anything_is_written()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Launcher.LogFileName), "the last run\n");
        MakeUnwritable(dir);
        var (code, _, stderr) = Launch(NoDisplay, "--data-dir", dir);
        MakeWritable(dir);
        Assert.Equal(1, code);
        AssertOneClearLine(stderr, $"the data folder {dir} cannot be written");
        // The folder's protection stops new entries but not changes to a file already in it, so
        // the old log could still have been appended to. Its unchanged text shows the launcher
        // left it alone.
        Assert.Equal("the last run\n", File.ReadAllText(Path.Combine(dir, Launcher.LogFileName)));
    }

    // ---- one game per data folder ----

    [Fact]
    public void A_folder_held_by_a_running_game_is_refused_and_free_again_once_that_game_is_killed()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Launcher.LogFileName), "the other game's log\n");

        // Another process holds the folder's lock as a running game does: the system's exclusive file lock.
        using var other = HoldLock(Path.Combine(dir, DataFolder.LockFileName));
        var (code, _, stderr) = Launch(NoDisplay, "--data-dir", dir);
        Assert.Equal(1, code);
        AssertOneClearLine(stderr, $"the data folder {dir} is in use by another running game");
        Assert.Equal("the other game's log\n", File.ReadAllText(Path.Combine(dir, Launcher.LogFileName)));
        // A refused start must not move the running game's log to an older generation either: no
        // second file beginning with log appears.
        Assert.Single(Directory.GetFiles(dir, "log*"));

        other.Kill();
        other.WaitForExit();
        // Without this wait the next launch could still meet the old lock and fail with the in-use
        // message.
        WaitUntilFree(dir);
        (code, _, stderr) = Launch(NoDisplay, "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Equal(DesktopHost.NoDisplayMessage, stderr.Trim()); // past the lock: the start fails only for the display
    }

    [Fact]
    public void Within_one_process_the_folder_is_held_until_it_is_given_up()
    {
        string dir = Path.Combine(_root, "data");
        // The folder does not exist yet, so a successful open also shows that TryOpen creates it.
        Assert.True(DataFolder.TryOpen(dir, out var first, out var error), error);
        // The lock counts against a second open in the same process too, not only against other
        // processes.
        Assert.False(DataFolder.TryOpen(dir, out _, out error));
        Assert.Contains("in use by another running game", error);
        first!.Dispose();
        Assert.True(DataFolder.TryOpen(dir, out var again, out error), error);
        again!.Dispose();
    }

    // ---- failed starts keep the last run's log ----

    [Fact]
    public void Failed_starts_add_their_reason_to_the_log_and_keep_the_last_run_s_log()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, Launcher.LogFileName);
        File.WriteAllText(log, "12:00:00.000 INFO  the last real run\n");

        // The two starts fail at different points, one for the display with exit 1 and one for the
        // content folder with exit 2, and both must reach the same log.
        Assert.Equal(1, Launch(NoDisplay, "--data-dir", dir).Code);
        Assert.Equal(2, Launch(NoDisplay, "--data-dir", dir, "--content", Path.Combine(_root, "nowhere")).Code);

        string text = File.ReadAllText(log);
        Assert.StartsWith("12:00:00.000 INFO  the last real run\n", text);
        Assert.Contains($"ERROR Start failed: {DesktopHost.NoDisplayMessage}", text);
        Assert.Contains("ERROR Start failed: --content", text);
        // Splitting gives one piece more than there are matches: two failed starts give three
        // pieces, and 3 - 1 = 2.
        Assert.Equal(2, text.Split("a start failed").Length - 1);
        // A first generation would mean that a failed start had pushed the last real run's log
        // aside.
        Assert.False(File.Exists(FileLogSink.GenerationPath(log, 1)));
    }

    // ---- the content folder and the first scene ----

    public static TheoryData<string, string> BadContent => new()
    {
        { "missing", "there is no such folder" },
        { "empty", "holds no game content (there is no build.json in it)" },
        { "file", "is a file, not a content folder" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void A_content_folder_without_content_is_one_line_and_exit_2(string kind, string reason)
    {
        string content = Path.Combine(_root, "content");
        // The "missing" case creates nothing, so the path simply does not exist.
        if (kind == "empty") Directory.CreateDirectory(content);
        if (kind == "file") File.WriteAllText(content, "");
        var (code, _, stderr) = Launch(NoDisplay, "--data-dir", Path.Combine(_root, "data"), "--content", content);
        Assert.Equal(2, code);
        AssertOneClearLine(stderr, reason);
        Assert.Contains(content, stderr);
    }

    [Fact]
    public void A_scene_file_that_is_not_in_the_content_is_one_line_and_exit_2()
    {
        // Answering :0 for every variable passes the display check, so the start gets as far as
        // the scene. No window is needed, since the scene is refused first.
        var (code, _, stderr) = Launch(_ => ":0", "--data-dir", Path.Combine(_root, "data"), "--scene", "scenes/nothing-here.json");
        Assert.Equal(2, code);
        AssertOneClearLine(stderr, "there is no scene file scenes/nothing-here.json in the content folder");
    }

    [WindowFact]
    public void A_real_start_moves_the_earlier_logs_up_and_plays_the_other_content_folder()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, Launcher.LogFileName);
        File.WriteAllText(log, "run A\n");
        File.WriteAllText(FileLogSink.GenerationPath(log, 1), "run B\n");
        // Fills the last generation that is kept, so the move has one to drop: run A goes to 1,
        // run B to 2, and nothing may appear at Generations + 1.
        File.WriteAllText(FileLogSink.GenerationPath(log, FileLogSink.Generations), "the oldest\n");

        // An author's working copy: the shipped content, with a build list naming a scene that is not there.
        string content = Path.Combine(_root, "copy");
        // Works on a copy because build.json is overwritten next, and the shipped content must
        // stay as it is.
        CopyFolder(ContentStore.FindShippedRoot()!, content);
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": [ "scenes/title.json", "scenes/gone.json" ] }""");

        // Passes the real environment, since this run has to open a window on the actual display.
        var (code, _, stderr) = Launch(Environment.GetEnvironmentVariable,
            "--data-dir", dir, "--content", content, "--scene", "scenes/demo-walkers-1.json", "--frames", "2", "--window", "640x360");
        Assert.True(code == 0, stderr);

        Assert.Equal("run A\n", File.ReadAllText(FileLogSink.GenerationPath(log, 1)));
        Assert.Equal("run B\n", File.ReadAllText(FileLogSink.GenerationPath(log, 2)));
        Assert.False(File.Exists(FileLogSink.GenerationPath(log, FileLogSink.Generations + 1)));
        string text = File.ReadAllText(log);
        Assert.Contains($"Tamtiles: content {content}", text);
        // Scenes are counted from 0, so gone.json, second in the list, is scene 1. The missing
        // entry is logged as an error, yet the run still exits 0 because it starts on another
        // scene.
        Assert.Contains("ERROR build.json: scene 1 (scenes/gone.json) does not exist in the content folder.", text);
        Assert.DoesNotContain("run A", text);
    }

    // ---- sizes no screen has ----

    [WindowFact]
    public void A_saved_window_or_a_replay_screen_larger_than_the_screen_opens_at_the_screen_s_size_with_one_line()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        // The oversized window comes in by two routes: the saved settings for the first launch,
        // and the replay's screen line for the second.
        File.WriteAllText(Path.Combine(dir, "settings.txt"), "window 8000x8000\n");
        string replay = Path.Combine(_root, "big.txt");
        File.WriteAllText(replay, "tamtiles-replay 1\nseed 1\nscene scenes/demo-walkers-1.json\nscreen 16000 9000 96\n1-3 0.016666668\n");
        foreach (var args in new[]
        {
            new[] { "--data-dir", dir, "--scene", "scenes/demo-walkers-1.json", "--frames", "2" },
            new[] { "--data-dir", dir, "--replay", replay, "--frames", "2" },
        })
        {
            var (code, _, stderr) = Launch(Environment.GetEnvironmentVariable, args);
            Assert.True(code == 0, stderr);
            // A real start begins a new log, so this text belongs to the launch just made and not
            // to the one before.
            string log = File.ReadAllText(Path.Combine(dir, Launcher.LogFileName));
            Assert.Matches(@"INFO  A window of (8000x8000|16000x9000) does not fit the screen \(\d+x\d+\); it opens at \d+x\d+\.", log);
        }
    }

    // ---- a full disk ----

    [WindowFact]
    public void A_disk_full_at_start_is_one_line_and_exit_1_and_one_that_fills_in_play_ends_quietly_keeping_the_save()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        // A save from earlier play, compared at the end to show that the failing log did not harm
        // it.
        File.WriteAllText(Path.Combine(dir, "Data", "Save.txt"), "B0001 CTM\n");
        (int Code, string Error) Run(Func<Stream> log)
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // Only the log goes to the failing stream; the save and other files are still written
            // to the real disk.
            var env = new LaunchEnvironment(Environment.GetEnvironmentVariable, true, stdout, stderr) { OpenLog = (_, _) => log() };
            int code = Launcher.Run(new[] { "--data-dir", dir, "--scene", "scenes/demo-walkers-1.json", "--frames", "3", "--window", "640x360" }, env);
            return (code, stderr.ToString());
        }

        // The log's first lines cannot be written: the run stops there, saying why in one line.
        var (code, stderr) = Run(() => new FailingStream(failAfter: 0));
        // With failAfter at 0 the first write of any bytes already exceeds the limit and throws.
        Assert.Equal(1, code);
        AssertOneClearLine(stderr, $"Tamtiles: cannot write the log {Path.Combine(dir, Launcher.LogFileName)}: the disk is full.");

        // The disk fills once the run is under way: the log stops, the game plays on and closes without a fault.
        (code, stderr) = Run(() => new FailingStream(failAfterText: "Tamtiles: content"));
        // The write that carries the marker text still succeeds and the ones after it throw, so
        // the log is lost only once the start has reported its content folder.
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("Exception", stderr);
        Assert.DoesNotContain("fault", stderr);
        Assert.Equal("B0001 CTM\n", File.ReadAllText(Path.Combine(dir, "Data", "Save.txt")));
    }

    // ---- helpers ----

    private static Process HoldLock(string lockPath)
    {
        // flock takes the lock and keeps it while sleep runs. With --close the child does not
        // inherit the lock's descriptor, so killing flock alone releases it, even though sleep
        // lives on. The 60 seconds only have to outlast the test.
        var p = Process.Start(new ProcessStartInfo("flock", new[] { "--exclusive", "--close", lockPath, "sleep", "60" }) { UseShellExecute = false })!;
        // Wait until the lock is really held.
        for (int i = 0; i < 200; i++)
        {
            // A refused open is the sign that the lock is taken. The tries last about 2 seconds
            // (200 times 10 ms).
            if (!DataFolder.TryOpen(Path.GetDirectoryName(lockPath)!, out var probe, out _)) return p;
            // The probe now holds the lock itself and must give it up at once, or flock would go
            // on waiting for it.
            probe!.Dispose();
            Thread.Sleep(10);
        }
        p.Kill();
        throw new InvalidOperationException("the other process did not take the lock");
    }

    // A killed holder's lock goes with its process, but in one full run of 89 tests it was still seen held
    // just after the wait for the process returned: give the system a moment, as a player restarting would.
    private static void WaitUntilFree(string dir)
    {
        // Tries for about 2 seconds (100 times 20 ms) and then returns without throwing; if the
        // lock is still held, the caller's next launch fails its check.
        for (int i = 0; i < 100; i++)
        {
            if (DataFolder.TryOpen(dir, out var probe, out _))
            {
                probe!.Dispose();
                return;
            }
            Thread.Sleep(20);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are walked, so empty folders are not carried over. File.Copy refuses to
        // overwrite, so the target must not hold these files yet.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Root passes over permission bits, so for root the folder is protected with chattr's
    /// immutable flag instead.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Protects the folder itself and not what is in it, and does nothing on Windows. A failed
    /// chattr is not reported, so CanMakeUnwritable has to try a write to know whether it worked.
    /// </summary>
    private static void MakeUnwritable(string dir)
    {
        if (IsRoot) Run("chattr", "+i", dir);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    private static void MakeWritable(string dir)
    {
        if (!Directory.Exists(dir)) return;
        // The folder comes first and then all those below it, since a test may have protected an
        // inner one. Files need no change: on Unix, removing one depends on its folder's
        // permissions.
        foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
        {
            if (IsRoot) Run("chattr", "-i", d);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Gives false both when the program ends with a non-zero code and when it cannot be started at
    /// all, as where chattr is not installed.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Whether a folder can be made unwritable here, tried for real: root may ignore permissions.</summary>
    internal static bool CanMakeUnwritable()
    {
        if (!OperatingSystem.IsLinux()) return false;
        string dir = Path.Combine(Path.GetTempPath(), $"tamtiles-probe-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            MakeUnwritable(dir);
            try
            {
                // A write that goes through means the protection had no effect here; being refused
                // is the result hoped for.
                File.WriteAllText(Path.Combine(dir, "x"), "");
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        }
        finally
        {
            // Runs on both outcomes, and before the delete, which the protected folder would
            // refuse.
            MakeWritable(dir);
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Launches share the process's window and console; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    /// <summary>
    /// A constant because attribute arguments need one; the test classes and the definition must
    /// use the same name to be joined.
    /// </summary>
    public const string Name = "launcher";
}

/// <summary>A test that starts an X server of its own (Xvfb), to take it away under a running game.</summary>
public sealed class OwnDisplayFactAttribute : FactAttribute
{
    public OwnDisplayFactAttribute()
    {
        // Without the program on the PATH, StartDisplay would have nothing to run, so the test is
        // skipped beforehand.
        if (!OperatingSystem.IsLinux() || GameProcess.Find("Xvfb") is null) Skip = "no Xvfb here to start a display of the test's own";
    }
}

/// <summary>The game run as a process of its own, on a display the test owns.</summary>
public static class GameProcess
{
    /// <summary>A program on the PATH, or null.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    /// <summary>Starts an X server on a free display; its number is what the server says it took.</summary>
    public static Process StartDisplay(out string display)
    {
        // -displayfd 1 has the server choose a free display and write its number to standard
        // output, so 99 there becomes :99 below. Asking for a fixed number could clash with a
        // server already running.
        var server = Process.Start(new ProcessStartInfo(Find("Xvfb")!, new[] { "-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp" })
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        // The error text is read and dropped: if nobody emptied the pipe, it could fill up and
        // block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // A server that dies at once gives a null line and a hanging one gives none within 20
        // seconds; both end in the exception, after the kill.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it took");
        }
        display = ":" + number.Trim();
        return server;
    }

    /// <summary>Starts the built game (beside the tests) with the arguments, on the display.</summary>
    public static Process StartGame(string display, params string[] args)
    {
        // Uses the dotnet that runs the tests when the process is dotnet itself; under a separate
        // test host it falls back to the one on the PATH.
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(dotnet, new[] { Path.Combine(AppContext.BaseDirectory, "Tamtiles.dll") }.Concat(args))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        info.Environment["DISPLAY"] = display;
        // Either variable counts as a display, so an inherited Wayland session could keep the game
        // alive after the test's X server is gone.
        info.Environment.Remove("WAYLAND_DISPLAY");
        var game = Process.Start(info)!;
        // Both outputs are drained and dropped so that a full pipe cannot stall the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }
}

/// <summary>Faults of the machine under a running game.</summary>
[Collection(LauncherCollection.Name)]
public sealed class LostDisplayTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the game creates the folder, so Dispose has to check that it
    /// exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"tamtiles-lost-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [OwnDisplayFact]
    public void The_display_going_away_mid_game_is_said_in_the_log_before_the_game_ends()
    {
        using var server = GameProcess.StartDisplay(out string display);
        using var game = GameProcess.StartGame(display, "--data-dir", _dir, "--scene", "scenes/demo-walkers-1.json", "--window", "640x360");
        try
        {
            // Playing: the log is open and frames run (the run's replay has a line for each of them, their times
            // being the clock's), with the graphics driver drawing them to the display.
            string log = Path.Combine(_dir, Launcher.LogFileName), replay = Path.Combine(_dir, RunReplay.DefaultFileName);
            var until = DateTime.UtcNow.AddSeconds(60);
            // More than 60 lines is well past the replay's few header lines, so frames are really
            // running by then.
            while (!(File.Exists(replay) && ReadShared(replay).Count(c => c == '\n') > 60))
            {
                // The message is built on every pass, even when the check holds, and ExitCode
                // throws while the process is running; hence the inner test of HasExited.
                Assert.False(game.HasExited, $"the game ended before it played (exit {(game.HasExited ? game.ExitCode : 0)})");
                Assert.True(DateTime.UtcNow < until, "the game did not start playing within a minute");
                Thread.Sleep(100);
            }

            server.Kill();
            server.WaitForExit();
            // The wait is bounded, so a game that hangs without its display fails the test instead
            // of blocking the run.
            Assert.True(game.WaitForExit(30_000), "the game went on without its display");
            Assert.Equal(1, game.ExitCode);
            var lines = ReadShared(log).Split('\n');
            // Exactly one such line: the loss must be logged, and not again for every frame or
            // call that fails after it.
            Assert.Single(lines, l => l.Contains("ERROR The display went away", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing a Process does not end it, so after a failed check both would live on
            // unless they are killed here.
            if (!game.HasExited) game.Kill();
            if (!server.HasExited) server.Kill();
        }
    }

    private static string ReadShared(string path)
    {
        // The game may still have the file open for writing, so the reader must allow that sharing
        // or its open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
