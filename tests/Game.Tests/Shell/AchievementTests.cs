/*
 * Tests the achievements over a small in-memory game: two scenes whose chests name the same
 * manager template, and three achievement assets, one plain, one with progression and one secret.
 * Progress is reported through an asset and read back through the world's local games service
 * after a frame has passed, because the report takes effect while the host steps. The same service
 * holds the toast, the screen and the kept progress file. Handing one storage to two hosts in turn
 * stands for quitting and starting again.
 */
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Shell;

public class AchievementTests
{
    /// <summary>
    /// Used in two ways: as the template both scenes' chests name, and pasted as a scene object by
    /// the test that reports before sign-in.
    /// </summary>
    private const string Manager = """{ "name": "Manager", "components": [ { "type": "TamAchievementManager", "m_Achievements": ["assets/a.json", "assets/b.json", "assets/secret.json"] } ] }""";

    /// <summary>
    /// Builds the game, puts the storage in place before the first scene loads so that earlier
    /// progress can be read from it, then steps two frames. Those frames matter: the manager signs
    /// in only once it has had its first frame, so tests that start here are signed in already.
    /// </summary>
    private static HeadlessHost Host(MemoryFileStorage? storage = null)
    {
        var host = GameHost.Memory(
            ("build.json", """{ "scenes": ["scenes/one.json", "scenes/two.json"] }"""),
            ("templates/manager.json", Manager),
            ("scenes/one.json", """{ "name": "One", "objects": [ { "name": "Chest", "components": [ { "type": "TamAchievements", "m_Prefab": "templates/manager.json" } ] } ] }"""),
            ("scenes/two.json", """{ "name": "Two", "objects": [ { "name": "Chest", "components": [ { "type": "TamAchievements", "m_Prefab": "templates/manager.json" } ] } ] }"""),
            ("assets/a.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "a", "m_Title": "Alpha", "m_Achieved": "Done it", "m_NotAchieved": "Do it" }"""),
            ("assets/b.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "b", "m_Title": "Beta", "m_Progression": true }"""),
            ("assets/secret.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "s", "m_Title": "Hush", "m_Secret": true }"""));
        if (storage is not null) host.World.Storage = storage;
        host.Load(0);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Takes the file name, not the achievement's id; the two differ for the secret one, which is
    /// "secret" here and "s" to the service.
    /// </summary>
    private static TamAchievementAsset Asset(HeadlessHost host, string name) => host.World.Assets.Load<TamAchievementAsset>($"assets/{name}.json")!;

    private static LocalGamesService Service(HeadlessHost host) => (LocalGamesService)LocalGamesService.Of(host.World);

    /// <summary>
    /// Plain scaling would give 99.95 and 0.05 for the first two rows, so expecting 100 and 0 to
    /// six decimals proves the ends snap. The last row shows that a fraction above one stops at
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0.9995, 100)]
    [InlineData(0.0005, 0)]
    [InlineData(0.25, 25)]
    [InlineData(3.0, 100)]
    public void Progress_is_clamped_near_the_ends_and_reported_in_percent(double fraction, double percent)
    {
        var host = Host();
        Asset(host, "b").Progress(fraction);
        host.Step();
        Assert.Equal(percent, Service(host).GetProgress("b"), 6);
        Assert.Contains(host.Recorder.Entries, e => e.Message.StartsWith("Successfully reported progress: ", StringComparison.Ordinal));
    }

    [Fact]
    public void One_manager_signs_in_once_and_outlives_scene_loads()
    {
        var host = Host();
        Assert.True(host.World.Find<TamAchievementManager>()!.m_Authenticated);
        // The second scene's chest names the manager template too, so without the guard against a
        // second manager this load would leave two of them and sign in again.
        host.Load(1);
        host.Step(2);
        Assert.Single(host.World.FindAll<TamAchievementManager>());
        Assert.Equal("Achievements", host.World.Find<TamAchievementManager>()!.Object.Name);
        Assert.Single(host.Recorder.Entries, e => e.Message.Contains("authenticated"));
    }

    [Fact]
    public void A_report_before_sign_in_is_only_logged()
    {
        // The two assets this store lacks are cut out of the manager's list. The doubled dollar
        // sign lets the JSON keep its single braces, with only the doubled ones filled in.
        var host = GameHost.Memory(("assets/a.json", """{ "type": "TamAchievementAsset", "m_IdGoogle": "a" }"""),
            ("scenes/s.json", $$"""{ "objects": [ {{Manager.Replace("\"assets/b.json\", \"assets/secret.json\"", "")}} ] }"""));
        host.Load("scenes/s.json");
        Asset(host, "a").Complete(); // the manager has not had its first frame: no sign-in yet
        // Sign-in gets its frames now, and the progress still has to be 0: the early report is not
        // kept back and sent later.
        host.Step(3);
        Assert.Equal(0, Service(host).GetProgress("a"));
        Assert.Contains(host.Recorder.Entries, e => e.Message.StartsWith("Achievement Progress", StringComparison.Ordinal));
    }

    [Fact]
    public void An_earned_achievement_shows_a_toast_once_and_is_kept_in_the_data_folder()
    {
        var storage = new MemoryFileStorage();
        var host = Host(storage);
        Asset(host, "a").Complete();
        host.Step();
        var toast = Service(host).Toast;
        Assert.NotNull(toast);
        Assert.Contains(toast!.GetComponentsInChildren<ScreenText>(), t => t.m_Text == "Alpha");
        // Steps past the toast's whole time at 60 frames to the second, with two frames to spare
        // for its removal.
        host.Step((int)(LocalGamesService.ToastSeconds * 60) + 2);
        Assert.Null(Service(host).Toast);
        Asset(host, "a").Complete();
        Asset(host, "b").Progress(0.4);
        host.Step();
        // Neither report earns anything new: the first was complete before, and the second reaches
        // only 40 percent.
        Assert.Null(Service(host).Toast);
        Assert.Equal("a 100\nb 40\n", Encoding.UTF8.GetString(storage.GetBytes(LocalGamesService.ProgressFile)!));

        // The next run reads it back; a smaller report does not take progress away.
        var again = Host(storage);
        // Reports 10 percent against a kept 40; the larger value has to win.
        Asset(again, "b").Progress(0.1);
        again.Step();
        Assert.Equal((100.0, 40.0), (Service(again).GetProgress("a"), Service(again).GetProgress("b")));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("nan")]
    [InlineData("-Infinity")]
    public void A_kept_value_that_is_no_number_is_no_progress_and_blocks_nothing(string kept)
    {
        var storage = new MemoryFileStorage();
        // Every comparison with NaN is false, so a NaN taken over as progress could make each
        // later "is it more" check fail. The good line after it must still be read, and a new
        // report for the same id must count.
        storage.SetBytes(LocalGamesService.ProgressFile, Encoding.UTF8.GetBytes($"a {kept}\nb 40\n"));
        var host = Host(storage);
        host.Step();
        Assert.Equal((0.0, 40.0), (Service(host).GetProgress("a"), Service(host).GetProgress("b")));
        Asset(host, "a").Progress(0.5);
        host.Step();
        Assert.Equal(50.0, Service(host).GetProgress("a"));
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0)]
    [InlineData(540, 720, 0f, 0)] // a narrow window: the panel keeps inside it, nothing is cut off at the sides
    [InlineData(1280, 720, 0.42f, 538)] // the menu's chest: its side of the window stays in sight
    [InlineData(1920, 1080, 0.42f, 806)]
    [InlineData(540, 720, 0.42f, 0)] // too narrow to share: the screen takes the whole window
    public void The_screen_fits_the_window(int width, int height, float leaveLeft, int left)
    {
        var host = Host();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var achievements = host.World.Find<TamAchievements>()!;
        achievements.m_LeaveLeft = leaveLeft;
        achievements.ShowUserInterface();
        host.Step();
        var screen = Service(host).Screen!;
        // The expected edge is the fraction of the width: 0.42 of 1280 is 537.6 and of 1920 is
        // 806.4, so the tolerance takes up the rounding.
        Assert.Equal(left, screen.GetComponent<ScreenRect>()!.PixelRect.X, 1.5f);
        foreach (var rect in screen.GetComponentsInChildren<ScreenRect>())
        {
            // X is the left edge and Z the width, so their sum is the right edge.
            var r = rect.PixelRect;
            Assert.True(r.X >= left - 1 && r.X + r.Z <= width, $"{rect.Object.Name} spans {r.X}..{r.X + r.Z} of {width} pixels");
        }
    }

    [Fact]
    public void The_screen_hides_secrets_holds_the_focus_and_gives_it_back_when_closed()
    {
        var host = Host();
        var input = ScriptedInput.Attach(host.World);
        var focus = new List<bool>();
        input.Input.FocusChanged += focus.Add;
        host.World.Find<TamAchievements>()!.ShowUserInterface();
        host.Step();
        var screen = Service(host).Screen!;
        // Nothing is earned yet, so the plain achievement shows its "Do it" text, and the secret
        // one a general label in place of its title.
        var texts = screen.GetComponentsInChildren<ScreenText>().Select(t => t.m_Text).ToList();
        Assert.Contains("Alpha", texts);
        Assert.Contains("Do it", texts);
        Assert.Contains("Secret achievement", texts);
        Assert.DoesNotContain("Hush", texts);
        Assert.False(input.Input.HasFocus);

        input.PressKey(Key.Escape);
        host.Step();
        Assert.True(Service(host).IsScreenOpen); // it closes on the release, so the press never reaches the game
        input.ReleaseKey(Key.Escape);
        host.Step(2);
        Assert.False(Service(host).IsScreenOpen);
        Assert.True(input.Input.HasFocus);
        // One loss and one return, in that order; a repeated event would fail here as well.
        Assert.Equal(new[] { false, true }, focus);

        // A second opening works as the first.
        host.World.Find<TamAchievements>()!.ShowUserInterface();
        host.Step();
        Assert.True(Service(host).IsScreenOpen);
    }
}

public static class SceneObjectTestExtensions
{
    /// <summary>
    /// Collects inactive children too, so hidden texts and rectangles are checked along with the
    /// visible ones.
    /// </summary>
    public static List<T> GetComponentsInChildren<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
