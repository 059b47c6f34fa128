/*
 * Ties the world's puzzles, the story and the menu's markers to the build list by scene path, with
 * positions in that list as the common measure. MenuSceneIndex is the dividing line: the title
 * stands at 0, the menu at that index, and puzzle scenes must come after it. Tests that only
 * compare lists load no scene, while the story and menu tests must load theirs before its
 * components can be found.
 */
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The world's puzzle list, the build list and the menu's map tell the same story.</summary>
public class WorldOrderTests
{
    private static HeadlessHost Host() =>
        new(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });

    [Fact]
    public void The_title_and_the_menu_open_the_build_list()
    {
        var build = Host().World.Scenes.BuildList;
        Assert.Equal("scenes/title.json", build[0]);
        // The marker test below loads the menu by this number, so a scene inserted ahead of it
        // would change what the number opens.
        Assert.Equal("scenes/menu.json", build[TamSceneLoader.MenuSceneIndex]);
    }

    [Fact]
    public void The_opening_story_leads_to_the_menu()
    {
        var host = Host();
        host.Load("scenes/story-opening.json");
        Assert.Equal("scenes/menu.json", host.World.Find<TamScene>()!.m_Next?.path);
    }

    [Fact]
    public void The_world_lists_its_puzzles_in_the_build_order_with_unique_indices()
    {
        var host = Host();
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        var scenes = host.World.Scenes;
        Assert.NotEmpty(world.m_Puzzles);
        // Starting from the menu puts the first puzzle after it, and carrying the position on
        // demands a strict rise. Positions 3, 5, 6 pass, gaps included; 3, 6, 5 fails at 5.
        int last = TamSceneLoader.MenuSceneIndex;
        var indices = new HashSet<string>(StringComparer.Ordinal);
        foreach (var puzzle in world.m_Puzzles)
        {
            Assert.NotNull(puzzle);
            Assert.True(puzzle!.m_Index.Length == TamPuzzleDataAsset.IndexLength, $"{puzzle.Path}: index '{puzzle.m_Index}'");
            Assert.True(indices.Add(puzzle.m_Index), $"{puzzle.Path}: index {puzzle.m_Index} is used twice");
            int at = scenes.IndexOf(puzzle.m_Scene?.path ?? "");
            Assert.True(at > last, $"{puzzle.Path}: its scene {puzzle.m_Scene?.path} stands at {at} in the build list, not after {last}");
            last = at;
        }
    }

    [Fact]
    public void Every_marker_of_the_menu_map_starts_a_scene_of_the_build_list()
    {
        var host = Host();
        host.Load(TamSceneLoader.MenuSceneIndex);
        var menu = host.World.Find<TamMenu>()!;
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        // The counts must match, and the loop then rejects a marker that leads back to the title
        // or the menu.
        Assert.Equal(world.m_Puzzles.Length, menu.m_Trail.Length);
        foreach (var marker in menu.m_Trail)
            Assert.True(host.World.Scenes.IndexOf(marker.m_Asset?.m_Scene?.path ?? "") > TamSceneLoader.MenuSceneIndex, $"{marker.Object.Name}: {marker.m_Asset?.m_Scene?.path}");
        Assert.Empty(host.Recorder.Errors);
    }
}
