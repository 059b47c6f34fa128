using System.Globalization;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The settings screen: music volume, effects volume, full screen, the window's size, shadows, antialiasing,
/// ambient occlusion, fast-forward when the way is clear and a reset of the player's progress (after a question). Each change takes
/// effect at once and is written to the settings file. Opened from the pause screen, and by the menu through
/// <see cref="Open"/>.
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
                Label = "Music volume", Value = () => Percent(settings.musicVolume),
                Step = d => { settings.musicVolume = StepVolume(settings.musicVolume, d); settings.ApplyVolumes(world); Changed(); },
            },
            new()
            {
                Label = "Effects volume", Value = () => Percent(settings.effectsVolume),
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
                Label = "Window size", Value = () => $"{settings.windowWidth}×{settings.windowHeight}",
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
                Label = "Shadows", Value = () => settings.shadows.ToString().ToLowerInvariant(),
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
            new() { Label = "Reset progress", Choose = () => ConfirmReset(world, list!) },
            new() { Label = "Back", Choose = () => Close() },
        };
        list = TamMenuList.Create(world, ObjectName, "Settings", items);
        list.m_Back = Close;
        return list;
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

    private static float StepVolume(float v, int direction) => Math.Clamp(MathF.Round(v * 10f + direction) / 10f, 0f, 1f);

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
