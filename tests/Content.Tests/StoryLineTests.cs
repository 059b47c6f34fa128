/*
 * Plays story scenes in a headless host and checks the subtitle lines they show against the
 * player's save. Host builds a world over in-memory storage, and Lines then loads a scene, steps
 * it and collects its lines. One test works out its expected count from the build list and the
 * world asset; the other runs the ending against saves written by Save.
 */
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The story scenes say what the player really did: the beaches behind them, the treasures found.</summary>
public class StoryLineTests
{
    private static HeadlessHost Host(string? save = null)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        var storage = new MemoryFileStorage();
        // The save must be in storage before a scene loads; with null the storage stays empty, as
        // for a new player.
        if (save is not null) storage.SetBytes(TamWorldDataAsset.SaveFile, Encoding.UTF8.GetBytes(save));
        host.World.Storage = storage;
        return host;
    }

    /// <summary>Every line a story scene shows in its first seconds, in order (its first lines come a walk or two in).</summary>
    private static List<string> Lines(HeadlessHost host, string scene, float seconds)
    {
        host.Load(scene);
        var shown = new List<string>();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var subtitles = host.World.Find<TamSubtitles>(includeInactive: true);
            // Only a repeat of the last line is dropped, so a line held over many frames is listed
            // once but one that returns later is listed again.
            if (subtitles?.m_Asset is { } line && (shown.Count == 0 || shown[^1] != line.GetLocalization())) shown.Add(line.GetLocalization());
        }
        return shown;
    }

    /// <summary>
    /// Indexed by the count itself, so it covers 0 to 12 beaches.
    /// </summary>
    private static readonly string[] Numbers = { "No", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Eleven", "Twelve" };

    [Fact]
    public void Lantern_point_counts_the_beaches_played_before_it()
    {
        var host = Host();
        var build = host.World.Scenes.BuildList;
        int at = build.ToList().IndexOf("scenes/story-point.json");
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        int before = world.m_Puzzles.Count(p => build.ToList().IndexOf(p!.m_Scene!.path) < at);
        var first = Lines(host, "scenes/story-point.json", 30f)[0];
        Assert.StartsWith(Numbers[before] + " beaches crossed", first);
    }

    /// <summary>A save with a line for every puzzle of the world, whatever worlds it has: the i-th (from 1) gets <paramref name="letters"/>(i).</summary>
    private static string Save(Func<int, string> letters)
    {
        // A throwaway host serves only to read the puzzle list; each save line carries the
        // puzzle's own m_Index, while the letters go by position.
        var world = Host().World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        return string.Concat(world.m_Puzzles.Select((p, i) => $"{p!.m_Index} {letters(i + 1)}\n"));
    }

    /// <summary>
    /// The third case needs at least eleven puzzles, so that one line is left without letters.
    /// </summary>
    public static TheoryData<string, string> Endings => new()
    {
        { Save(_ => "CTM"), "You did it! Every path joined, every treasure found." },
        { Save(i => i == 7 ? "C" : "CTM"), "You did it! Every path joined, though a treasure or two still hides out there." },
        { Save(i => i == 11 ? "" : "CT"), "You made it home! A path or two still waits to be joined, mind." },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_ending_says_what_the_player_did(string save, string expected)
    {
        var host = Host(save);
        var lines = Lines(host, "scenes/story-ending.json", 30f);
        Assert.Contains(expected, lines);
        // The endings all start with "You ", so this proves that no second ending was shown as
        // well.
        Assert.Single(lines, l => l.StartsWith("You ", StringComparison.Ordinal));
        Assert.Empty(host.Recorder.Errors);
    }
}
