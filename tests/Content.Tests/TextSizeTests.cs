using System.Numerics;
using Tamtiles.Content.Tests.Solver;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>
/// Every screen of the game at each text size the settings offer, in a narrow window (540 by 720) and a wide
/// one: no text off the screen, out of its panel or over another text or panel (see <see cref="ScreenCheck"/>),
/// and the lists and the hint reach the size the player asked for.
/// </summary>
public class TextSizeTests
{
    /// <summary>
    /// Returns a host with no scene loaded. Size, settings and services are in place first, so
    /// whatever a screen lays out on loading already sees them.
    /// </summary>
    private static HeadlessHost Host(int width, int height, int textSize)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(RyIntegerAsset).Assembly });
        host.World.Storage = new MemoryFileStorage();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var settings = TamSettings.Of(host.World);
        settings.textSize = textSize;
        settings.ApplyPlay(host.World);
        // The menu's daily puzzle button and row, with a board ready.
        host.World.SetService<ITamDailyMaker>(new FixedDaily());
        // The clock is pinned to a fixed day and the board is made at once, so the menu's daily
        // row does not depend on the real date or on waiting.
        var daily = TamDaily.Of(host.World);
        daily.Clock = () => DailyTests.Monday;
        daily.MakeAtOnce = true;
        host.World.SetService<ITamHintSolver>(new LongestHint());
        return host;
    }

    /// <summary>Answers at once with the hint's longest words: no three-star run is left.</summary>
    private sealed class LongestHint : ITamHintSolver
    {
        /// <summary>
        /// The task is already complete when returned, so the words can appear within the few
        /// frames that Tap steps.
        /// </summary>
        public Task<TamHintAnswer> Ask(TamHintQuestion question) =>
            Task.FromResult(new TamHintAnswer(TamHintKind.BEST_LEFT, (1, 0, 1, 1), Stars: 2));
    }

    /// <summary>A screen of the game, reached from a fresh load with scripted input.</summary>
    public static readonly Dictionary<string, Action<HeadlessHost>> Screens = new()
    {
        ["title"] = h => { h.Load(0); h.StepSeconds(2.5f); },
        ["menu"] = h => { h.Load(1); h.StepSeconds(3f); },
        ["menu, leave the game"] = h => { Menu(h); Tap(h, Key.Escape); },
        ["settings"] = h => { Menu(h); OpenSettings(h); },
        ["settings, the last rows"] = h => { Menu(h); OpenSettings(h); Tap(h, Key.UpArrow); },
        ["keys"] = h => { Menu(h); OpenSettings(h); Choose(h, TamSettingsScreen.KeysLabel); },
        ["reset question"] = h => { Menu(h); OpenSettings(h); Choose(h, "Reset progress"); },
        ["map"] = h =>
        {
            Menu(h);
            var menu = h.World.Find<TamMenu>()!;
            h.Click(ScriptedInput.Attach(h.World), h.ScreenOf(menu.m_Map.m_Collider!.Bounds.Center + new Vector3(0, 0, -0.6f)));
            h.StepSeconds(3f);
        },
        ["achievements"] = h =>
        {
            Menu(h);
            var menu = h.World.Find<TamMenu>()!;
            h.Click(ScriptedInput.Attach(h.World), h.ScreenOf(menu.m_Treasure.m_Collider!.Bounds.Center));
            h.StepSeconds(3f);
        },
        ["credits"] = h =>
        {
            // The flag is raised before the load, so the menu scene finds it already true when it
            // starts.
            h.World.Assets.Load<RyBooleanAsset>("assets/show-credits.json")!.Set(true);
            h.Load(1);
            h.StepSeconds(3f);
        },
        ["puzzle, its title card"] = h => { h.Load("scenes/beach-01.json"); h.StepSeconds(1.2f); },
        ["puzzle with its hint"] = h => { h.Load("scenes/beach-01.json"); h.StepSeconds(4f); },
        ["puzzle with the hint's words"] = h =>
        {
            // Three slides (the lowest tile beside the slot, back and forth) bring the Hint button; H asks it.
            h.Load("scenes/beach-01.json");
            h.StepSeconds(2f);
            var map = h.World.Find<TamMap>()!;
            var input = ScriptedInput.Attach(h.World);
            var cells = Enumerable.Range(0, map.m_Layout.GetLength(0))
                .SelectMany(c => Enumerable.Range(0, map.m_Layout.GetLength(1)).Select(r => (c, r))).ToList();
            // Single throws unless the board has exactly one empty cell, which the slides below
            // rely on.
            var slot = cells.Single(p => map.m_Layout[p.c, p.r] is { m_Empty: true });
            // A neighbour is one step away by column or row, never diagonal: from slot (1, 1),
            // cell (1, 2) counts and (2, 2) does not. The pattern also rejects null cells. Screen
            // Y grows downwards, so the greatest Y is the lowest tile.
            var tile = cells.Where(p => Math.Abs(p.c - slot.c) + Math.Abs(p.r - slot.r) == 1 && map.m_Layout[p.c, p.r] is { m_Empty: false })
                .MaxBy(p => h.ScreenOf(map.m_Layout[p.c, p.r]!.Transform.Position).Y);
            // These are cells, not tiles, and the layout is read anew for each click. The first
            // click moves the tile into the slot, the second finds it there and brings it back,
            // and the third moves it out again, which makes three moves.
            foreach (var (c, r) in new[] { tile, slot, tile })
            {
                h.Click(input, h.ScreenOf(map.m_Layout[c, r]!.Transform.Position));
                h.StepSeconds(1.5f);
            }
            // A click that missed or came too early fails here, before the missing hint could be
            // blamed.
            Assert.Equal(3, map.m_MovesCount!.Get());
            Tap(h, Key.H);
            Assert.NotNull(h.World.Find<TamSlideHint>()!.answer);
        },
        ["puzzle with its Hint button, a minute on"] = h =>
        {
            // Without a slide the Hint button comes after a minute, beside the puzzle's own hint line.
            h.Load("scenes/beach-01.json");
            // Two seconds past the minute, so the button has come by the time it is checked.
            h.StepSeconds(62f);
            Assert.True(h.World.Find<TamSlideHint>()!.isAvailable);
        },
        ["puzzle with a long title"] = h => { h.Load("scenes/beach-09.json"); h.StepSeconds(4f); },
        ["pause"] = h => { h.Load("scenes/beach-01.json"); h.StepSeconds(4f); Tap(h, Key.Escape); },
        ["treasure card"] = h =>
        {
            h.Load("scenes/beach-01.json");
            h.StepSeconds(2f);
            // The cutaway is invoked directly, so the card shows without the puzzle being played;
            // the search includes inactive objects so that it is found even when switched off.
            h.World.Find<TamCutawayTreasure>(includeInactive: true)!.Invoke(TamPuzzle.Of(h.World));
            h.StepSeconds(2f);
        },
        ["summary"] = h =>
        {
            h.Load("scenes/beach-01.json");
            h.StepSeconds(2f);
            // Set before the cutaway is invoked, so the summary is shown with the treasure already
            // found.
            h.World.Assets.Load<RyBooleanAsset>("assets/treasure-collected.json")!.Set(true);
            h.World.Find<TamCutawayPuzzle>(includeInactive: true)!.Invoke(TamPuzzle.Of(h.World));
            h.StepSeconds(3f);
        },
        ["surrender"] = h =>
        {
            h.Load("scenes/beach-01.json");
            h.StepSeconds(2f);
            h.World.Find<TamCutawaySurrender>(includeInactive: true)!.Invoke(TamPuzzle.Of(h.World));
            h.StepSeconds(2f);
        },
        ["story with its skip button"] = h =>
        {
            h.Load("scenes/story-opening.json");
            // On to the first line of dialog, then the skip button beside it.
            var subtitles = h.World.Find<TamSubtitles>(includeInactive: true)!;
            // Waits for a real line of dialog, over 20 characters and more than half faded in,
            // because a key pressed earlier would not land on the dialog.
            h.RunUntil(() => subtitles.m_Text is { } t && t.m_Text.Length > 20 && t.m_Color.A > 0.5f, 60 * 40);
            Tap(h, Key.Space);
            h.StepSeconds(0.5f);
        },
    };

    private static void Menu(HeadlessHost h)
    {
        h.Load(1);
        h.StepSeconds(3f);
    }

    /// <summary>
    /// Steps on after the press, so that callers can read the list or screen it changed straight
    /// away.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        ScriptedInput.Attach(h.World).TapKey(key);
        h.Step(2);
        h.StepSeconds(0.4f);
    }

    /// <summary>
    /// With several lists open, the last one found is taken. It throws when none is open, so a key
    /// that should have opened a list must be tapped first.
    /// </summary>
    private static TamMenuList List(HeadlessHost h) => h.World.FindAll<TamMenuList>().Last(l => l.Object.ActiveSelf && !l.isClosed);

    /// <summary>
    /// Expects the menu scene to be running, since it is Escape there that opens the list holding
    /// "Settings".
    /// </summary>
    private static void OpenSettings(HeadlessHost h)
    {
        Tap(h, Key.Escape);
        Choose(h, "Settings");
    }

    /// <summary>
    /// Picks an entry as a player would with the keys: with the focus on 0 and the label at 3, it
    /// taps Down three times and then Enter. The label must match exactly.
    /// </summary>
    private static void Choose(HeadlessHost h, string label)
    {
        var list = List(h);
        int target = list.items.ToList().FindIndex(i => i.Label == label);
        Assert.True(target >= 0, $"no '{label}' in the list");
        // The focus is read again after each tap; the guard ends the loop after Count + 1 taps, so
        // a list whose focus never reaches the target cannot hang the test.
        for (int guard = 0; list.m_Focus != target && guard <= list.items.Count; guard++) Tap(h, Key.DownArrow);
        Tap(h, Key.Enter);
    }

    /// <summary>
    /// Crosses each screen with each offered size in both windows, so a new entry in Screens or
    /// TextSizes is covered without a change here. Three sizes would give six cases a screen.
    /// </summary>
    public static TheoryData<string, int, int, int> Cases()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var screen in Screens.Keys)
            foreach (int size in TamSettings.TextSizes)
            {
                data.Add(screen, 540, 720, size);
                data.Add(screen, 1280, 720, size);
            }
        return data;
    }

    /// <summary>
    /// Each case gets a fresh host, so no settings, flags or open lists carry over from another.
    /// The faults found are reported together, so one run shows all that is wrong with a screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_lies_over_anything_else_at_any_text_size(string screen, int width, int height, int textSize)
    {
        var host = Host(width, height, textSize);
        Screens[screen](host);
        var faults = ScreenCheck.Faults(host.World);
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height}, text {textSize}%:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The second argument is the start of a text's path, so "Puzzle/Hint" also takes in
    /// "Puzzle/Hint Words" where that is shown.
    /// </summary>
    [Theory]
    [InlineData("settings", "Settings Screen/Panel/")]
    [InlineData("settings, the last rows", "Settings Screen/Panel/")]
    [InlineData("keys", "Keys Screen/Panel/")]
    [InlineData("pause", "Pause Screen/Panel/")]
    [InlineData("puzzle with its hint", "Puzzle/Hint")]
    [InlineData("puzzle with its hint", "Puzzle/Moves/")]
    [InlineData("puzzle with the hint's words", "Puzzle/Hint Words")]
    [InlineData("story with its skip button", "Subtitles")]
    public void What_is_read_most_takes_the_size_the_player_asked_for(string screen, string under)
    {
        foreach (var (width, height) in new[] { (540, 720), (1280, 720) })
        {
            var host = Host(width, height, 150);
            Screens[screen](host);
            var texts = ScreenCheck.Gather(host.World).Texts.Where(t => t.Path.StartsWith(under, StringComparison.Ordinal)).ToList();
            // Without this a prefix that matches nothing, say after an object is renamed, would
            // pass with no text checked.
            Assert.NotEmpty(texts);
            // Allows 3 percent below the drawn size: a text drawn at 30 passes from 29.1. The
            // message divides by m_Size instead, so there a full-size text would read about 1.5.
            foreach (var t in texts)
                Assert.True(t.Size >= 0.97f * t.Component.drawnSize, $"{screen} at {width}x{height}: '{t.Component.m_Text}' ({t.Path}) shows at {t.Size / t.Component.m_Size:0.00} of its size, not 1.5");
        }
    }
}
