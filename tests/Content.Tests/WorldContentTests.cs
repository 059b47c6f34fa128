using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The shipped world: its puzzles, their data and the build list agree, and every puzzle can give three stars.</summary>
public class WorldContentTests
{
    private static HeadlessHost Host() => new(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });

    private static TamPuzzleDataAsset[] Puzzles(HeadlessHost host) =>
        host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!.m_Puzzles.Select(p => p!).ToArray();

    [Fact]
    public void The_world_lists_its_puzzles_in_build_order_with_treasures_rising_targets_and_reachable_requirements()
    {
        var host = Host();
        var puzzles = Puzzles(host);
        var build = host.World.Scenes.BuildList;
        var inBuild = build.Where(s => puzzles.Any(p => p.m_Scene?.path == s)).ToList();
        Assert.Equal(puzzles.Select(p => p.m_Scene!.path), inBuild);
        for (int i = 0; i < puzzles.Length; i++)
        {
            var p = puzzles[i];
            Assert.True(p.HasTreasure, $"{p.Path} has no treasure");
            Assert.False(string.IsNullOrWhiteSpace(p.m_Title), $"{p.Path} has no name");
            Assert.False(string.IsNullOrWhiteSpace(p.m_TreasureName), $"{p.Path} names no treasure");
            // Each puzzle's treasure is a model of its own, named as its data asset is.
            Assert.Equal($"templates/treasures/{Path.GetFileName(p.Path)}", p.m_Treasure!.Path);
            Assert.True(p.m_StarRequirement <= 3 * i, $"{p.Path} asks {p.m_StarRequirement} stars where only {3 * i} can be held");
            if (i > 0) Assert.True(p.m_LeastMoves > puzzles[i - 1].m_LeastMoves, $"{p.Path}: the least moves rise across the world");
            if (i > 0) Assert.True(p.m_StarRequirement >= puzzles[i - 1].m_StarRequirement, $"{p.Path}: a later puzzle never asks for fewer stars");
        }
        Assert.Equal(puzzles.Length, puzzles.Select(p => p.m_Index).Distinct().Count());
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void The_star_count_achievements_shipped_are_those_the_world_can_give()
    {
        // A star-count achievement is listed only once the world holds that many stars: listed too early it
        // could never be earned; left out too long it would never show.
        var host = Host();
        int stars = 3 * Puzzles(host).Length;
        var store = new ContentStore(ContentStore.FindShippedRoot()!);
        Assert.True(store.TryReadText("templates/shell/achievements.json", out var manager, out var error), error);
        var listed = System.Text.RegularExpressions.Regex.Matches(manager, @"assets/achievements/stars-(\d+)\.json")
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        var shipped = Directory.GetFiles(Path.Combine(ContentStore.FindShippedRoot()!, "assets", "achievements"), "stars-*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["stars-".Length..])
            .Where(n => n.All(char.IsAsciiDigit)).Select(int.Parse).ToList();
        foreach (int n in shipped)
            Assert.True(listed.Contains(n) == (n <= stars), n <= stars
                ? $"stars-{n}: the world holds {stars} stars, so the achievement belongs in the manager's list"
                : $"stars-{n}: the world holds only {stars} stars, so the achievement cannot be listed yet");
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var p in Puzzles(Host())) data.Add(p.m_Scene!.path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_puzzle_scene_shows_its_own_target_and_keeps_its_goal_and_treasure_in_the_start_view(string scene)
    {
        var host = Host();
        host.World.Storage = new MemoryFileStorage();
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        host.Load(scene);
        host.Step(180); // the camera has eased out to its resting distance
        // Every board counts its restarts toward the persistence achievement.
        Assert.Equal("assets/achievements/persistence.json", host.World.Find<TamMap>()!.m_Persistence?.Path);
        var target = host.World.Find<TamMoveTarget>()!;
        Assert.Equal(scene, target.m_Puzzle!.m_Scene!.path);
        Assert.Equal($"target {target.m_Puzzle.m_LeastMoves}", target.m_Text!.text);

        var camera = Camera.Main(host.World)!;
        var goal = host.World.FindAll<TamZoneTrigger>().Single(z => z.Object.Name == "Goal");
        var chest = host.World.FindAll<TamBling>().Single();
        foreach (var (what, at) in new[] { ("the goal", goal.Transform.Position), ("the treasure", chest.Transform.Position) })
        {
            var p = camera.WorldToScreenPoint(at);
            Assert.True(p.Z > 0 && p.X > 40 && p.X < 1240 && p.Y > 90 && p.Y < 640, $"{scene}: {what} is off the start view at {p}");
        }
        Assert.Empty(host.Recorder.Errors);
    }
}
