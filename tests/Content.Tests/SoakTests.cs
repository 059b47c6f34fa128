using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>
/// The scenes of the beach's, the jungle's and the town's creatures played roughly for a while: random slides, taps anywhere on the screen
/// and restarts, with the creatures in every phase of their lives, and not one error line.
/// </summary>
public class SoakTests
{
    /// <summary>The scenes soaked: every scene that brings one of the beach's or the jungle's creatures.</summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        var store = new ContentStore(ContentStore.FindShippedRoot());
        foreach (var path in store.List("scenes"))
        {
            if (!store.TryReadText(path, out var text, out _)) continue;
            if (Creatures.Any(c => text.Contains(c, StringComparison.Ordinal))) data.Add(path);
        }
        return data;
    }

    // What a scene holds that makes it one of these.
    private static readonly string[] Creatures =
    {
        "templates/characters/crab.json", "templates/characters/deckhand.json", "templates/props/cart.json",
        "templates/characters/gull.json", "templates/characters/flock.json", "templates/characters/bee.json",
        "templates/characters/seal.json", "TamPuzzleBeach08",
        "templates/characters/chicken.json", "templates/characters/frog.json", "templates/characters/marlo.json",
        "templates/characters/hunter.json", "TamPuzzleJungle04", "TamPuzzleJungle09",
        "templates/characters/goat.json", "templates/props/town/goat-yard.json", "templates/props/town/ferry.json", "templates/looks/town.json",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_of_creatures_takes_random_slides_taps_and_restarts_without_an_error(string scene)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        var input = ScriptedInput.Attach(host.World);
        host.Load(scene);
        // Seeded by the scene's name, the same in every run (a string's own hash code changes from run to run).
        var random = new RandomSource(scene.Aggregate(0x50A4, (h, ch) => unchecked(h * 31 + ch)));
        var targets = new List<TamTile>();
        for (int action = 0; action < 120; action++)
        {
            host.Step(random.Range(5, 60));
            var map = host.World.Find<TamMap>();
            if (map is null || host.World.Scenes.ActivePath != scene) break;
            float roll = random.Value;
            if (roll < 0.08f) map.Rewind();
            else if (roll < 0.3f)
            {
                var screen = host.World.Screen;
                host.Click(input, new Vector2(random.Range(0f, screen.Width - 1f), random.Range(0f, screen.Height - 1f)));
            }
            else if (!map.isMoving)
            {
                var tiles = map.m_Tiles.Where(t => t.IsAlive() && !t.m_Empty).ToList();
                var tile = tiles[random.Range(0, tiles.Count)];
                map.GetMoveTargets(tile, targets);
                if (targets.Count > 0) map.SwapTiles(tile, targets[random.Range(0, targets.Count)]);
            }
        }
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        Assert.True(errors.Count == 0, $"{scene}:\n{string.Join("\n", errors.Distinct().Take(20))}");
    }

    public static TheoryData<string> Stories()
    {
        var data = new TheoryData<string>();
        var host = new HeadlessHost(new ContentStore(ContentStore.FindShippedRoot()));
        foreach (var scene in host.World.Scenes.BuildList)
            if (scene.StartsWith("scenes/story-", StringComparison.Ordinal)) data.Add(scene);
        return data;
    }

    /// <summary>
    /// A story pressed at at random: clicks anywhere (the skip button among them), the keys that show, hide and
    /// press it, and others besides, while its camera moves and its characters walk and talk. It goes on to
    /// the next scene by itself or by a skip, and never logs an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stories))]
    public void A_story_takes_random_clicks_and_keys_and_goes_on_without_an_error(string scene)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.World.Device.Language = "en";
        var input = ScriptedInput.Attach(host.World);
        host.Load(scene);
        var random = new RandomSource(scene.GetHashCode(StringComparison.Ordinal) ^ 0x5707);
        Key[] keys = { Key.Enter, Key.Space, Key.Escape, Key.Backspace, Key.LeftArrow, Key.RightArrow, Key.R, Key.F };
        bool left = false;
        for (int action = 0; action < 200 && !left; action++)
        {
            int wait = random.Range(20, 120);
            for (int i = 0; i < wait && !left; i++)
            {
                host.Step();
                left = host.World.Scenes.ActivePath != scene;
            }
            if (left) break;
            float roll = random.Value;
            var screen = host.World.Screen;
            if (roll < 0.5f) host.Click(input, new Vector2(random.Range(0f, screen.Width - 1f), random.Range(0f, screen.Height - 1f)));
            else input.TapKey(keys[random.Range(0, keys.Length)]);
        }
        Assert.True(left, $"{scene} never went on");
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        Assert.True(errors.Count == 0, $"{scene}:\n{string.Join("\n", errors.Distinct().Take(20))}");
    }
}
