using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>A world of puzzles "B0001".. in memory, with the save file in a memory storage.</summary>
public sealed class WorldRig
{
    public readonly HeadlessHost Host;
    public readonly TamWorldDataAsset World;
    public readonly MemoryFileStorage Storage = new();

    /// <summary>Puzzles by their description: 'T' has a treasure, 'P' has none, '-' is an untitled entry (with a treasure).</summary>
    /// <param name="kept">Files already in the data folder when the run starts (a save from an earlier run).</param>
    public WorldRig(string puzzles = "TTT", int[]? requirements = null, IEnumerable<(string Path, byte[] Bytes)>? kept = null)
    {
        foreach (var (file, bytes) in kept ?? Array.Empty<(string, byte[])>()) Storage.SetBytes(file, bytes);
        var files = new List<(string, string)> { ("templates/treasure.json", """{ "name": "Treasure" }"""), ("assets/cursor.json", """{ "type": "RyStringAsset" }""") };
        var list = new List<string>();
        for (int i = 0; i < puzzles.Length; i++)
        {
            string path = $"assets/puzzles/{i + 1}.json";
            string treasure = puzzles[i] == 'P' ? "" : "\"m_Treasure\": \"templates/treasure.json\", \"m_TreasureName\": \"Gold\",";
            string title = puzzles[i] == '-' ? "" : $"Puzzle {i + 1}";
            int need = requirements is null ? 0 : requirements[i];
            files.Add((path, $$"""{ "type": "TamPuzzleDataAsset", "m_Index": "B{{i + 1:0000}}", "m_Title": "{{title}}", {{treasure}} "m_LeastMoves": 10, "m_StarRequirement": {{need}} }"""));
            list.Add($"\"{path}\"");
        }
        files.Add(("assets/world.json", $$"""{ "type": "TamWorldDataAsset", "m_MapCursor": "assets/cursor.json", "m_Puzzles": [{{string.Join(", ", list)}}] }"""));
        Host = GameHost.Memory(files.ToArray());
        Host.World.Storage = Storage;
        World = Host.World.Assets.Load<TamWorldDataAsset>("assets/world.json")!;
    }

    /// <summary>
    /// Counts from zero, so rig[0] is "B0001".
    /// </summary>
    public TamPuzzleDataAsset this[int i] => World.m_Puzzles[i]!;

    /// <summary>
    /// "(none)" keeps a missing file apart from one that exists and is empty.
    /// </summary>
    public string SaveText => Storage.GetBytes(TamWorldDataAsset.SaveFile) is { } b ? Encoding.UTF8.GetString(b) : "(none)";

    public void WriteSave(string text) => Storage.SetBytes(TamWorldDataAsset.SaveFile, Encoding.UTF8.GetBytes(text));

    /// <summary>Each puzzle as available and its letters, "A:CTM" or "-:" for an unreached one.</summary>
    public string Flags => string.Join(" ", World.m_Puzzles.Select(p =>
        (p!.m_Available ? "A" : "-") + ":" + (p.m_StarCompleted ? "C" : "") + (p.m_StarTreasure ? "T" : "") + (p.m_StarMoves ? "M" : "")));

    /// <summary>A fresh run over the same storage: the assets as the application starts them.</summary>
    public WorldRig Restarted() =>
        new(string.Concat(World.m_Puzzles.Select(p => p!.m_Title.Length == 0 ? '-' : p.HasTreasure ? 'T' : 'P')),
            kept: Storage.Files.Select(f => (f, Storage.GetBytes(f)!)).ToList());

    /// <summary>A fresh run whose data folder holds this save file.</summary>
    public static WorldRig WithSave(string save, string puzzles = "TTT") =>
        new(puzzles, kept: new[] { (TamWorldDataAsset.SaveFile, Encoding.UTF8.GetBytes(save)) });
}

public class SaveFileTests
{
    [Fact]
    public void Saving_writes_a_line_per_reached_puzzle_and_loading_restores_them()
    {
        var rig = new WorldRig("TTPT");
        rig[0].m_AlwaysAvailable = true;
        rig[1].m_Available = true;
        rig[1].m_StarCompleted = rig[1].m_StarTreasure = rig[1].m_StarMoves = true;
        rig[2].m_Available = true;
        rig[2].m_StarCompleted = true;
        rig.World.Save();
        Assert.Equal("B0001 \nB0002 CTM\nB0003 C\n", rig.SaveText);

        var again = rig.Restarted();
        again.World.Load();
        Assert.Equal("A: A:CTM A:C A:", again.Flags); // the puzzle after a completed one is open
        again.Host.AssertNoErrors();
        Assert.Empty(again.Host.Recorder.Warnings);
    }

    [Theory]
    // Letters in any order, anywhere from the seventh character; the sixth is skipped whatever it is.
    [InlineData("B0002 MC\n", "-: A:CM A:")]
    [InlineData("B0002xCxT\r\n", "-: A:CT A:")]
    [InlineData("B0001", "A: -: -:")]
    // Lines find their puzzle wherever it stands, in any order.
    [InlineData("B0003 C\nB0001 CT\n", "A:CT A: A:C")]
    [InlineData("Z9999 C\nB0002 T\n", "-: A:T -:")]
    [InlineData("\n   \nB0001 C\n\n", "A:C A: -:")]
    // Whatever the sixth character is, and whatever else follows the letters; old line ends of any kind.
    [InlineData("B0001 CTM\0\n", "A:CTM A: -:")]
    [InlineData("B0001\tCT\n", "A:CT A: -:")]
    [InlineData("B0001 C\rB0002 CT\rB0003 M\r", "A:C A:CT A:M")]
    // A puzzle named twice keeps the better of its lines.
    [InlineData("B0002 CT\nB0002 \n", "-: A:CT A:")]
    [InlineData("B0002 M\nB0002 C\n", "-: A:CM A:")]
    public void Lines_are_read_as_the_file_holds_them(string file, string flags)
    {
        var rig = new WorldRig();
        rig.WriteSave(file);
        rig.World.Load();
        Assert.Equal(flags, rig.Flags);
    }

    [Theory]
    // A save from before puzzles were added: the puzzle after each completed one is open, whatever the file
    // lists; a reached but unfinished puzzle opens nothing.
    [InlineData("B0001 C\nB0003 \n", "A:C A: A: -:")]
    [InlineData("B0001 C\nB0002 CT\n", "A:C A:CT A: -:")]
    [InlineData("B0002 \nB0003 CTM\n", "-: A: A:CTM A:")]
    [InlineData("B0004 C\n", "-: -: -: A:C")]
    public void On_load_the_puzzle_after_a_completed_one_is_made_available(string file, string flags)
    {
        var rig = WorldRig.WithSave(file, "TTTT");
        Assert.Equal(flags, rig.Flags);
        rig.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData("B00")]
    [InlineData("ab\u0000\u0001junk")]
    public void A_line_that_cannot_be_read_is_kept_with_a_warning_and_the_rest_loads(string bad)
    {
        var rig = WorldRig.WithSave("B0001 C\n" + bad + "\nB0003 CTM\n");
        Assert.Equal("A:C A: A:CTM", rig.Flags);
        var warning = Assert.Single(rig.Host.Recorder.Warnings);
        Assert.Contains("line 2", warning.Message);
        // Nothing a save could not read is lost by the next save.
        rig.World.MakeCompleted(rig[1]);
        Assert.Equal("B0001 C\nB0002 C\nB0003 CTM\n" + bad + "\n", rig.SaveText);
    }

    [Fact]
    public void A_save_read_as_the_format_says_and_written_again_keeps_every_star()
    {
        var rig = WorldRig.WithSave("B0001\tCTM\0\rB0002 C\rB0002 \r");
        rig.World.Save();
        Assert.Equal("B0001 CTM\nB0002 C\nB0003 \n", rig.SaveText);
    }

    [Fact]
    public void The_save_is_read_when_the_run_starts_so_a_puzzle_opened_directly_keeps_the_others_stars()
    {
        // A first run wins the first puzzle; the next run starts on the second puzzle, never on the menu.
        var first = new WorldRig();
        first.World.MakeCompleted(first[0]);
        first[0].m_StarTreasure = first[0].m_StarMoves = true;
        first.World.Save();
        var second = first.Restarted();
        Assert.Equal("A:CTM A: -:", second.Flags);
        second.World.MakeCompleted(second[1]);
        Assert.Equal("B0001 CTM\nB0002 C\nB0003 \n", second.SaveText);
    }

    [Fact]
    public void Lines_of_puzzles_the_world_does_not_know_are_written_back_after_the_known_ones()
    {
        var rig = new WorldRig();
        rig.WriteSave("X0042 CT\nB0001 C\nB0003 \n");
        rig.World.Load();
        // Completing also saves. Puzzle 2 becomes available and so gains a line of its own; the
        // known lines come out in the world's order, and the unknown one, first in the old file,
        // moves to the end with its letters intact.
        rig.World.MakeCompleted(rig[0]);
        Assert.Equal("B0001 C\nB0002 \nB0003 \nX0042 CT\n", rig.SaveText);
    }

    [Fact]
    public void A_missing_file_is_a_fresh_start_with_an_info_line()
    {
        var rig = new WorldRig();
        Assert.Equal("-: -: -:", rig.Flags);
        Assert.Empty(rig.Host.Recorder.Warnings);
        Assert.Contains("fresh start", rig.Host.Recorder.Entries.Single().Message);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_once_and_the_game_starts_fresh()
    {
        var garbage = new byte[] { 0x42, 0x30, 0xFF, 0xFE, 0x80, 0x0A };
        var rig = new WorldRig(kept: new[] { (TamWorldDataAsset.SaveFile, garbage), (TamWorldDataAsset.BadSaveFile, new byte[] { 1 }) });
        Assert.Equal("-: -: -:", rig.Flags);
        Assert.Single(rig.Host.Recorder.Warnings);
        // An older copy is not overwritten: the new one goes beside it.
        Assert.Equal(garbage, rig.Storage.GetBytes(TamWorldDataAsset.BadSaveFile + ".2"));
        Assert.Equal(new byte[] { 1 }, rig.Storage.GetBytes(TamWorldDataAsset.BadSaveFile));

        // Started again and again on the same bad file (no save written meanwhile), it is not copied again.
        var again = rig.Restarted().Restarted();
        again.World.Load();
        Assert.Equal(3, again.Storage.Files.Count);
        Assert.Single(again.Host.Recorder.Warnings);
    }

    [Fact]
    public void Completing_makes_the_next_available_and_points_the_map_at_it_the_last_only_saves()
    {
        var rig = new WorldRig();
        rig.World.MakeCompleted(rig[1]);
        // The completed puzzle becomes available itself, although it was not reached before, and
        // the one after it opens; the one before it is left alone.
        Assert.Equal("-: A:C A:", rig.Flags);
        Assert.Equal("B0003", rig.World.m_MapCursor!.Get());
        rig.World.MakeCompleted(rig[2]);
        Assert.Equal("-: A:C A:C", rig.Flags);
        // There is no puzzle after the last, so the map cursor stays where it was.
        Assert.Equal("B0003", rig.World.m_MapCursor!.Get());
        Assert.Equal("B0002 C\nB0003 C\n", rig.SaveText);
    }

    [Fact]
    public void Clear_deletes_the_file_and_the_progress_but_not_the_forced_unlocks()
    {
        var rig = new WorldRig();
        rig.WriteSave("B0001 CTM\nX0001 C\n");
        rig.World.Load();
        // Forced before the clear, to show that the clear leaves this flag standing.
        rig.World.ForceAllUnlocked();
        rig.World.Clear();
        Assert.Equal("-: -: -:", rig.Flags);
        Assert.False(rig.Storage.Exists(TamWorldDataAsset.SaveFile));
        Assert.True(rig[0].m_ForceUnlocked);
        rig.World.Save();
        // A forced unlock does not count as reached, so no line is written for it, and the unknown
        // X0001 line has been forgotten along with the rest.
        Assert.Equal("", rig.SaveText);
    }

    [Fact]
    public void Unlocking_all_for_testing_never_touches_the_save_file()
    {
        // The third puzzle asks for nine stars and the save holds one, so it could not be open by
        // ordinary play.
        var rig = new WorldRig("TTT", new[] { 0, 5, 9 });
        rig.WriteSave("B0001 C\n");
        rig.World.Load();
        rig.World.UnlockAllForTesting();
        Assert.Equal("A:C A: A:", rig.Flags);
        Assert.False(rig.World.IsLocked(rig[2]));
        rig.World.MakeCompleted(rig[1]);
        // Completing a puzzle normally saves at once; after the test unlock the file keeps its old
        // text.
        Assert.Equal("B0001 C\n", rig.SaveText);
    }

    [Fact]
    public void Stars_and_treasures_are_counted_over_real_puzzles()
    {
        var rig = new WorldRig("TP-");
        rig[0].m_Available = true;
        rig[0].m_StarCompleted = rig[0].m_StarTreasure = true;
        rig[2].m_StarTreasure = true;
        rig[2].m_Available = true;
        rig.World.CountStars(out int collected, out int available, out int possible);
        Assert.Equal((2, 3, 4), (collected, available, possible));
        rig.World.CountTreasures(out int found, out int total);
        // Puzzles 1 and 3 have a treasure and both are marked found; the 'P' adds nothing to
        // either number.
        Assert.Equal((2, 2), (found, total));
        // The search looks only at puzzles after the given one. From the last it gives null,
        // though earlier ones still miss stars, so it does not wrap round.
        Assert.Same(rig[1], rig.World.GetNextMissingStars(rig[0]));
        Assert.Null(rig.World.GetNextMissingStars(rig[2]));
    }

    [Fact]
    public void A_puzzle_index_that_is_not_five_characters_is_a_load_error_naming_it()
    {
        // "B01" has three characters. The load reports this through the log and does not throw.
        var host = GameHost.Memory(("assets/p.json", """{ "type": "TamPuzzleDataAsset", "m_Index": "B01" }"""));
        host.World.Assets.Load<TamPuzzleDataAsset>("assets/p.json");
        Assert.Contains("assets/p.json", Assert.Single(host.Recorder.Errors).Message);
    }
}
