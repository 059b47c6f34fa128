using System.Numerics;
using Tamtiles.Content.Tests.Solver;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>
/// A player's first game, through the shipped scenes from a fresh data folder: the title, the opening story
/// (skipped), the menu and its map, the first puzzle won by its solver replay, the summary and its stars,
/// the save file on disk, and the map again with the next puzzle open.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"tamtiles-play-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_first_game_from_the_title_to_the_first_puzzle_won_and_the_next_one_open_on_the_map()
    {
        Assert.True(DataFolder.TryOpen(_dir, out var folder, out var error), error);
        using var held = folder!;
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        host.World.Storage = new DiskFileStorage(folder!.Path);
        host.World.SetService(folder);
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        var first = world.m_Puzzles[0]!;
        var second = world.m_Puzzles[1]!;
        var replayOk = Replay.TryParse(SolverProofs.For(first.m_Scene!.path).Replay, out var replay, out error);
        Assert.True(replayOk, $"{first.m_Scene.path}: {error}");

        var input = ScriptedInput.Attach(host.World);
        var scenes = host.World.Scenes;
        host.Load(0);
        host.StepSeconds(1.5f);

        // A first start: the title leads into the opening story; two presses skip it, on to the menu.
        input.TapKey(Key.Space);
        host.RunUntil(() => scenes.ActiveIndex != 0, 200);
        Assert.NotEqual(TamSceneLoader.MenuSceneIndex, scenes.ActiveIndex);
        Assert.NotNull(host.World.Find<TamCinematic>());
        host.StepSeconds(1.5f);
        input.TapKey(Key.Space);
        host.Step(30);   // the skip button grows in
        input.TapKey(Key.Space);
        host.RunUntil(() => scenes.ActiveIndex == TamSceneLoader.MenuSceneIndex, 300);
        Assert.Equal(TamSceneLoader.MenuSceneIndex, scenes.ActiveIndex);

        var menu = host.World.Find<TamMenu>()!;
        Assert.Equal("0", menu.m_Map.m_PlaqueStarsCollected!.m_Text);
        Assert.Equal("/" + first.StarsPossible, menu.m_Map.m_PlaqueStarsTotal!.m_Text);
        host.StepSeconds(3f);
        host.Click(input, host.ScreenOf(menu.m_Map.m_Collider!.Bounds.Center + new Vector3(0, 0, -0.6f)));
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        host.StepSeconds(3f);
        Assert.False(menu.m_Trail.Single(m => m.m_Asset == second).Object.ActiveInHierarchy);
        host.Click(input, host.ScreenOf(menu.m_Trail.Single(m => m.m_Asset == first).Transform.Position));
        host.RunUntil(() => scenes.ActivePath == first.m_Scene.path, 200);
        Assert.Equal(first.m_Scene.path, scenes.ActivePath);

        // The solver's winning run, played from the puzzle's load as a player's taps.
        Assert.True(ReplayPlayer.TryStart(host.World, replay, out var player, out error, loadScene: false), error);
        while (player.TryGetNextFrameTime(out float seconds)) host.World.Step(seconds);
        player.Stop();
        var summary = host.World.Find<TamCutawayPuzzle>(includeInactive: true)!;
        host.RunUntil(() => summary.isPlaying, 600);
        Assert.True(summary.isPlaying, "the puzzle's summary did not open");
        Assert.Equal(3, summary.stars);

        string save = File.ReadAllText(Path.Combine(_dir, TamWorldDataAsset.SaveFile));
        Assert.Equal($"{first.m_Index} CTM\n{second.m_Index} \n", save);

        // The summary's Menu: the map opens on the next puzzle, open to play.
        host.StepSeconds(2f);
        input.TapKey(Key.Escape);
        host.RunUntil(() => scenes.ActiveIndex == TamSceneLoader.MenuSceneIndex, 300);
        Assert.Equal(TamSceneLoader.MenuSceneIndex, scenes.ActiveIndex);
        menu = host.World.Find<TamMenu>()!;
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        var next = menu.m_Trail.Single(m => m.m_Asset == second);
        Assert.True(next.Object.ActiveInHierarchy && !next.isLocked, "the next puzzle is not open on the map");
        var view = menu.m_Map.m_Viewpoint!.LocalPosition;
        Assert.Equal(new Vector2(next.Transform.LocalPosition.X, next.Transform.LocalPosition.Z), new Vector2(view.X, view.Z));
        Assert.Equal("3", menu.m_Map.m_PlaqueStarsCollected!.m_Text);
        Assert.Equal("/" + (first.StarsPossible + second.StarsPossible), menu.m_Map.m_PlaqueStarsTotal!.m_Text);
        Assert.True(!host.Recorder.Errors.Any(), string.Join("\n", host.Recorder.Errors.Select(e => e.PlainText)));
    }
}
