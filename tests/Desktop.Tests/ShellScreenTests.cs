using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Desktop.Tests;

/// <summary>The screens drawn over a puzzle: the pause screen and the settings, and the fade over them.</summary>
[Collection(WindowCollection.Name)]
public class ShellScreenTests(WindowFixture window)
{
    private static int Close((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);

    [WindowFact]
    public void The_pause_screen_dims_the_puzzle_and_shows_its_panel_and_the_fade_covers_it()
    {
        window.Load(window.World.Scenes.IndexOf("scenes/puzzle-1.json"));
        var before = window.Host.CaptureFrame();
        var pause = window.World.Find<TamPauseScreen>()!;
        pause.Open();
        for (int i = 0; i < 20; i++) window.Host.Frame();
        var shot = window.Host.CaptureFrame();
        Save(shot, "pause");
        // The corner is the scene, dimmed; the middle is the light panel or a row of it.
        var corner = shot[20, 360];
        Assert.True(corner.R + corner.G + corner.B < before[20, 360].R + before[20, 360].G + before[20, 360].B - 60, "the scene is not dimmed");
        var middle = shot[shot.Width / 2, shot.Height / 2 + 40];
        Assert.True(middle.R > 200 && middle.G > 170, $"the panel is not drawn: {middle}");

        TamSettingsScreen.Open(window.World);
        for (int i = 0; i < 20; i++) window.Host.Frame();
        Save(window.Host.CaptureFrame(), "settings");

        // The scene's fade draws over every screen.
        var fade = window.World.Find<TamFade>()!;
        fade.SetTarget(1f);
        fade.Snap();
        var black = window.Host.CaptureFrame();
        Assert.True(Close(black[shot.Width / 2, shot.Height / 2], (0, 0, 0)) < 10, "the fade does not cover the pause screen");
        foreach (var list in window.World.FindAll<TamMenuList>()) list.Close();
        pause.Resume();
        window.Host.Frame();
    }

    // TAMTILES_SHOTS=/some/folder keeps the pictures to look at.
    private static void Save(Engine.Desktop.ScreenCapture shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("TAMTILES_SHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.SavePng(Path.Combine(folder, name + ".png"), out _);
    }
}
