using System.Globalization;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The settings screen: music volume, effects volume, full screen, the window's size, shadows, antialiasing,
/// ambient occlusion, fast-forward when the way is clear, the text size, reduced motion, the colour-blind mode, the
/// game speed, the keys (a screen of their own) and a reset of the player's progress (after a question). Each change
/// takes effect at once and is written to the settings file. Opened from the pause screen, and by the menu through
/// <see cref="Open"/>. The rows are a list that grows: when they are more than the screen holds, it scrolls.
/// </summary>
public static class TamSettingsScreen
{
    public const string ObjectName = "Settings Screen";

    /// <summary>Opens the settings over the scene (or returns the one already open); <paramref name="closed"/> runs when the player leaves them.</summary>
    public static TamMenuList Open(World world, Action? closed = null)
    {
        foreach (var open in world.FindAll<TamMenuList>())
            if (open.Object.Name == ObjectName) return open;
        var settings = TamSettings.Of(world);
        TamMenuList? list = null;
        void Changed()
        {
            settings.Save(world);
            list?.Refresh();
        }
        void Close()
        {
            list!.Close();
            closed?.Invoke();
        }
        var items = new List<TamMenuList.Item>
        {
            new()
            {
                Label = "Music volume", Value = () => Percent(settings.musicVolume), Widest = "100%",
                Step = d => { settings.musicVolume = StepVolume(settings.musicVolume, d); settings.ApplyVolumes(world); Changed(); },
            },
            new()
            {
                Label = "Effects volume", Value = () => Percent(settings.effectsVolume), Widest = "100%",
                Step = d => { settings.effectsVolume = StepVolume(settings.effectsVolume, d); settings.ApplyVolumes(world); Changed(); },
            },
            new()
            {
                Label = "Full screen", Value = () => settings.fullscreen ? "on" : "off",
                Step = _ =>
                {
                    settings.fullscreen = !settings.fullscreen;
                    if (world.GetService<IWindowControl>() is { } w) w.Fullscreen = settings.fullscreen;
                    Changed();
                },
            },
            new()
            {
                Label = "Window size", Value = () => $"{settings.windowWidth}×{settings.windowHeight}", Widest = "2560×1440",
                Step = d =>
                {
                    var sizes = WindowSizesThatFit(world);
                    int at = Array.FindIndex(sizes, s => s.Width == settings.windowWidth && s.Height == settings.windowHeight);
                    at = at < 0 ? 0 : (at + d + sizes.Length) % sizes.Length;
                    (settings.windowWidth, settings.windowHeight) = sizes[at];
                    world.GetService<IWindowControl>()?.SetWindowSize(settings.windowWidth, settings.windowHeight);
                    Changed();
                },
            },
            new()
            {
                Label = "Shadows", Value = () => settings.shadows.ToString().ToLowerInvariant(), Widest = "medium",
                Step = d =>
                {
                    var all = Enum.GetValues<ShadowQuality>();
                    settings.shadows = all[(Array.IndexOf(all, settings.shadows) + d + all.Length) % all.Length];
                    world.GetService<IWindowControl>()?.SetPictureQuality(settings.shadows, settings.antialiasing);
                    Changed();
                },
            },
            new()
            {
                Label = "Antialiasing", Value = () => settings.antialiasing switch { true => "on", false => "off", null => "auto" },
                Step = d =>
                {
                    bool?[] all = { null, true, false };
                    settings.antialiasing = all[(Array.IndexOf(all, settings.antialiasing) + d + all.Length) % all.Length];
                    world.GetService<IWindowControl>()?.SetPictureQuality(settings.shadows, settings.antialiasing);
                    Changed();
                },
            },
            new()
            {
                Label = "Ambient occlusion", Value = () => settings.ambientOcclusion switch { true => "on", false => "off", null => "auto" },
                Step = d =>
                {
                    bool?[] all = { null, true, false };
                    settings.ambientOcclusion = all[(Array.IndexOf(all, settings.ambientOcclusion) + d + all.Length) % all.Length];
                    world.GetService<IWindowControl>()?.SetAmbientOcclusion(settings.ambientOcclusion);
                    Changed();
                },
            },
            new()
            {
                Label = "Fast when the way is clear", Value = () => settings.autoFastForward ? "on" : "off",
                Step = _ => { settings.autoFastForward = !settings.autoFastForward; Changed(); },
            },
            new()
            {
                Label = "Text size", Value = () => Percent(settings.textSize / 100f), Widest = "150%",
                Step = d =>
                {
                    settings.textSize = StepChoice(TamSettings.TextSizes, settings.textSize, d);
                    world.Screen.TextScale = settings.textSize / 100f;
                    Changed();
                },
            },
            new()
            {
                Label = "Reduced motion", Value = () => settings.reducedMotion ? "on" : "off", Widest = "off",
                Step = _ => { settings.reducedMotion = !settings.reducedMotion; Changed(); },
            },
            new()
            {
                Label = "Colour-blind mode", Value = () => settings.colourBlindMode ? "on" : "off", Widest = "off",
                Step = _ =>
                {
                    settings.colourBlindMode = !settings.colourBlindMode;
                    TamPalette.Apply(world);
                    Changed();
                },
            },
            new()
            {
                Label = "Game speed", Value = () => Percent(settings.gameSpeed / 100f), Widest = "200%",
                Step = d =>
                {
                    settings.gameSpeed = StepChoice(TamSettings.GameSpeeds, settings.gameSpeed, d, wrap: false);
                    settings.ApplyGameSpeed(world);
                    Changed();
                },
            },
            new() { Label = KeysLabel, Choose = () => OpenKeys(world, list!) },
            new() { Label = "Reset progress", Choose = () => ConfirmReset(world, list!) },
            new() { Label = "Back", Choose = () => Close() },
        };
        list = TamMenuList.Create(world, ObjectName, "Settings", items);
        list.m_Back = Close;
        return list;
    }

    public const string KeysLabel = "Keys";
    public const string KeysName = "Keys Screen";
    public const string ResetKeysLabel = "Reset keys";
    /// <summary>What a key row shows while it waits for the player's key.</summary>
    public const string WaitingValue = "press a key";

    /// <summary>
    /// The keys screen: a row for each key the player can move, showing the key; choosing one waits for the key
    /// to give it (Escape, a click or pad B leave it as it was). A key another action has is swapped with it; a
    /// key that keeps its own work (the arrows, Enter, Escape, Backspace, F5, F11) is refused with a line saying
    /// why. Each change is the keyboard's layout at once and written to the settings file.
    /// </summary>
    private static void OpenKeys(World world, TamMenuList settingsList)
    {
        var settings = TamSettings.Of(world);
        TamMenuList? keys = null;
        string? waiting = null;
        void Back()
        {
            keys!.Close();
            if (settingsList.IsAlive())
            {
                settingsList.Object.SetActive(true);
                settingsList.FocusOn(KeysLabel);
            }
        }
        void Changed(string note)
        {
            settings.keys.Apply(world);
            settings.Save(world);
            keys!.SetNote(note);
            keys.Refresh();
        }
        var items = new List<TamMenuList.Item>();
        foreach (var action in TamKeyBindings.Actions)
        {
            var a = action;
            items.Add(new TamMenuList.Item
            {
                Label = a.Label, Widest = WaitingValue,
                Value = () => waiting == a.Id ? WaitingValue : TamKeyBindings.Name(settings.keys[a.Id]),
                Choose = () =>
                {
                    waiting = a.Id;
                    keys!.SetNote($"Press the key for {a.Label}; Escape leaves it");
                    keys.Refresh();
                    keys.CaptureKey(pressed =>
                    {
                        waiting = null;
                        if (TamKeyBindings.Refusal(pressed) is { } why)
                        {
                            keys.SetNote($"Not {TamKeyBindings.Name(pressed)}: {why}");
                            return;
                        }
                        settings.keys.TrySet(a.Id, pressed, out var swapped);
                        string note = $"{a.Label}: {TamKeyBindings.Name(pressed)}";
                        if (swapped is not null) note += $"; {swapped}: {TamKeyBindings.Name(settings.keys[SwappedId(swapped)])}";
                        Changed(note);
                    }, () =>
                    {
                        waiting = null;
                        keys.SetNote("");
                    });
                },
            });
        }
        items.Add(new TamMenuList.Item
        {
            Label = ResetKeysLabel,
            Choose = () =>
            {
                settings.keys.Reset();
                Changed("The keys are as they came");
            },
        });
        items.Add(new TamMenuList.Item { Label = "Back", Choose = Back });
        settingsList.Object.SetActive(false);
        keys = TamMenuList.Create(world, KeysName, KeysLabel, items);
        keys.m_Back = Back;
    }

    private static string SwappedId(string label)
    {
        foreach (var a in TamKeyBindings.Actions)
            if (a.Label == label) return a.Id;
        return label;
    }

    public const string ConfirmName = "Reset Progress Screen";
    public const string KeepLabel = "Keep my progress";
    public const string ResetLabel = "Reset everything";
    /// <summary>The line the settings show once the progress is gone.</summary>
    public const string ResetNote = "Progress reset";

    /// <summary>
    /// Asks before the progress goes: the settings step aside for a two-row question whose first (focused)
    /// answer keeps everything, so a stray Enter loses nothing. The reset clears the world's save as its
    /// <see cref="TamWorldDataAsset.Clear"/> does; achievements are not touched.
    /// </summary>
    private static void ConfirmReset(World world, TamMenuList settings)
    {
        TamMenuList? confirm = null;
        void Back()
        {
            confirm!.Close();
            if (settings.IsAlive()) settings.Object.SetActive(true);
        }
        void Reset()
        {
            if (WorldData(world) is { } data)
            {
                data.Clear();
                // A fresh start has no puzzle to come back to: the menu opens on its main view again.
                data.m_MapCursor?.Set("");
                world.Log.Info("The player reset their progress: the save file is cleared.");
            }
            else world.Log.Warning($"There is no world asset ({TamWorldDataAsset.ShippedPath}); there is no progress to reset.");
            Back();
            if (settings.IsAlive()) settings.SetNote(ResetNote);
        }
        settings.Object.SetActive(false);
        confirm = TamMenuList.Create(world, ConfirmName, "Reset progress?", new List<TamMenuList.Item>
        {
            new() { Label = KeepLabel, Choose = Back },
            new() { Label = ResetLabel, Choose = Reset },
        });
        confirm.m_Back = Back;
    }

    /// <summary>
    /// The window sizes the settings offer: those of <see cref="TamSettings.WindowSizes"/> that fit the screen the
    /// window is on (all of them when the screen is not known). On a screen smaller than every one, the largest
    /// 16:9 size that fits it.
    /// </summary>
    public static (int Width, int Height)[] WindowSizesThatFit(World world)
    {
        var all = TamSettings.WindowSizes;
        var screen = world.GetService<IWindowControl>()?.ScreenSize ?? (0, 0);
        if (screen.Width <= 0 || screen.Height <= 0) return all;
        var fit = Array.FindAll(all, s => s.Width <= screen.Width && s.Height <= screen.Height);
        if (fit.Length > 0) return fit;
        int height = Math.Min(screen.Height, screen.Width * 9 / 16);
        return new[] { (height * 16 / 9, height) };
    }

    private static TamWorldDataAsset? WorldData(World world) =>
        world.Content.Exists(TamWorldDataAsset.ShippedPath) ? world.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath) : null;

    // The next choice of a list: round from either end, or held at the ends when it does not wrap.
    private static int StepChoice(int[] choices, int current, int direction, bool wrap = true)
    {
        int at = Array.IndexOf(choices, current);
        if (at < 0) return choices[0];
        at += direction;
        at = wrap ? (at + choices.Length) % choices.Length : Math.Clamp(at, 0, choices.Length - 1);
        return choices[at];
    }

    private static float StepVolume(float v, int direction) => Math.Clamp(MathF.Round(v * 10f + direction) / 10f, 0f, 1f);

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
