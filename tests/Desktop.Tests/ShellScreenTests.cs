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
        window.Load(window.World.Scenes.IndexOf("scenes/beach-01.json"));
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

    [WindowFact]
    public void The_fade_covers_the_models_of_a_cutaway_too()
    {
        window.Load(window.World.Scenes.IndexOf("scenes/beach-01.json"));
        var data = window.World.Assets.Load<TamPuzzleDataAsset>("assets/puzzles/beach-01.json")!;
        var treasure = window.World.Find<TamCutawayTreasure>()!;
        treasure.Invoke(data);
        // Frames of a set length: on a busy machine real frames could outlast the card's display time.
        for (int i = 0; i < 90; i++) window.Host.Frame(1f / 60f);
        Assert.True(treasure.isPlaying);
        var card = window.Host.CaptureFrame();
        Save(card, "cutaway");
        var fade = window.World.Find<TamFade>()!;
        fade.SetTarget(1f);
        fade.Snap();
        var black = window.Host.CaptureFrame();
        Save(black, "cutaway-faded");
        // The card's models stand in its middle, one on each side: there the picture is neither the card
        // nor black; once faded, nothing of them is left.
        int modelPixels = 0, lit = 0;
        for (int y = card.Height / 4; y < card.Height * 3 / 4; y += 2)
            for (int x = card.Width / 4; x < card.Width * 3 / 4; x += 2)
            {
                var p = card[x, y];
                if (Close(p, (0xFF, 0xF3, 0xDA)) > 60 && p.R + p.G + p.B > 60) modelPixels++;
                if (Close(black[x, y], (0, 0, 0)) > 10) lit++;
            }
        Assert.True(modelPixels > 200, $"no models to be seen on the card ({modelPixels} pixels)");
        Assert.True(lit == 0, $"{lit} pixels show through the fade");
        fade.SetTarget(0f);
        fade.Snap();
        window.World.Find<TamMap>()!.Rewind();
        window.Host.Frame();
    }

    // TAMTILES_SHOTS=/some/folder keeps the pictures to look at.
    private static void Save(Engine.Desktop.ScreenCapture shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("TAMTILES_SHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.SavePng(Path.Combine(folder, name + ".png"), out _);
    }
}
