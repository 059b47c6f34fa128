/*
 * Checks which content edits alter the key of a solver proof and how a kept proof's status
 * follows. Edits are made in memory: a store over the shipped content is given a changed text
 * through With, then ContentKey or Proofs is asked about it, and no shipped file is written. The
 * file list comes from the kept proof of the first puzzle, so that proof has to exist for the
 * tests built on KeyFiles. Each test takes its own store, since With changes the store it is
 * called on.
 */
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>
/// A kept proof is keyed by what can change its puzzle's play: a change of play re-keys it, a comment, a
/// re-layout, the world's lists and the move target do not.
/// </summary>
public class ProofKeyTests
{
    /// <summary>
    /// The data asset holds both kinds of field: its m_Treasure counts towards the key, its
    /// m_LeastMoves does not.
    /// </summary>
    private const string Scene = "scenes/beach-01.json", Data = "assets/puzzles/beach-01.json";

    /// <summary>
    /// A new store at each call, so an edit made to one is not seen in a key computed from another.
    /// </summary>
    private static ContentStore Shipped() => new(ContentStore.FindShippedRoot());

    private static string Text(ContentStore store, string path)
    {
        Assert.True(store.TryReadText(path, out var text, out var error), error);
        return text;
    }

    /// <summary>The files of the first puzzle's key, as its kept proof lists them.</summary>
    private static List<string> KeyFiles()
    {
        var proof = Proofs.Read(SolverProofs.Folder, Scene);
        Assert.NotNull(proof);
        return proof.Files.Select(f => f.Path).ToList();
    }

    /// <summary>
    /// Asserts that the text to replace is there: otherwise the file would stay as it was, and a
    /// row expecting the same key would pass without testing anything. Each occurrence is replaced,
    /// not just the first.
    /// </summary>
    private static string Replace(ContentStore store, string path, string from, string to)
    {
        string text = Text(store, path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a description for the failure message, the file, the text to find, its
    /// replacement and whether the key must change. The text to find has to match the shipped file
    /// to the letter, blanks included, so a re-layout of that file can call for a change here.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Edits() => new()
    {
        // What changes play: the scene, its data asset, a template, an animator, a sound, the music.
        { "a tile of the board", Scene, "\"S@90 E S@90\"", "\"S@90 E S\"", true },
        { "the treasure's place on its tile", Scene, "\"position\": [0.05, 0, 0.27]", "\"position\": [0.05, 0, 0.3]", true },
        { "the pirate's stopping distance", "templates/characters/pirate.json", "\"m_WaitDistance\": 0.25", "\"m_WaitDistance\": 0.3", true },
        { "the puzzle's treasure", Data, "\"m_Treasure\": \"templates/treasures/beach-01.json\", ", "", true },
        { "a sound's length", "sounds/slide.json", "\"m_Length\": 0.26", "\"m_Length\": 0.5", true },
        { "a note of the music", "music/beach.music", "pattern a\n  lead    C6!", "pattern a\n  lead    D6!", true },
        { "how long the pirate teeters", "animators/characters/pirate.json", "\"m_Duration\": 0.3 }", "\"m_Duration\": 0.5 }", true },
        // What does not: comments, layout, the move target.
        { "a comment in the scene", Scene, "// One slide joins the way.", "// One slide, and only one, joins the way.", false },
        { "the scene laid out anew", Scene, "\n    ", "\n\t", false },
        { "a comment and blanks in the music", "music/beach.music", "tempo 104", "tempo    104   # a walking pace", false },
        { "the move target", Data, "\"m_LeastMoves\": 1", "\"m_LeastMoves\": 4", false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_re_keys_the_proof_exactly_when_it_can_change_play(string what, string path, string from, string to, bool rekeys)
    {
        var files = KeyFiles();
        // A file outside the key could not change it, so a row expecting the same key would hold
        // for the wrong reason.
        Assert.Contains(path, files);
        string before = ContentKey.Compute(Shipped(), Scene, Data, files);
        var edited = Shipped();
        edited.With(path, Replace(edited, path, from, to));
        string after = ContentKey.Compute(edited, Scene, Data, files);
        // Holds when expectation and outcome agree, both ways: for the move target rekeys is false
        // and the keys must be equal, for a tile of the board it is true and they must differ.
        Assert.True(rekeys == (before != after), $"{what}: {(rekeys ? "the key stayed" : "the key changed")}");
    }

    [Fact]
    public void The_rules_version_re_keys_every_proof()
    {
        var files = KeyFiles();
        // Same content and same files on both sides; the one difference is the rules version, a
        // step higher in the second key.
        Assert.NotEqual(ContentKey.Compute(Shipped(), Scene, Data, files), ContentKey.Compute(Shipped(), Scene, Data, files, TamRules.Version + 1));
    }

    [Fact]
    public void The_worlds_lists_and_the_other_puzzles_are_left_out_and_a_file_other_scenes_also_use_is_kept()
    {
        var store = Shipped();
        var read = new[]
        {
            "assets/world.json", "build.json", "assets/puzzles/beach-02.json", "scenes/beach-02.json",
            Data, Scene, "templates/props/jetty.json", "templates/treasures/chest.json", "input/lock.json",
        };
        // Of the nine files read, four drop out: the world list, the build list, and the other
        // puzzle's scene and data asset. The comparison covers order too, so the paths must come
        // back sorted, not in the order they were read.
        Assert.Equal(new[] { Data, "input/lock.json", Scene, "templates/props/jetty.json", "templates/treasures/chest.json" },
            ContentKey.KeyFiles(store, Scene, Data, read));
    }

    /// <summary>
    /// The edits pile up on one store, so their order matters: those that must leave the proof
    /// current come first, and the one that makes it stale comes last.
    /// </summary>
    [Fact]
    public void A_puzzle_added_to_the_world_leaves_the_others_current_and_an_edit_makes_one_stale_naming_the_file()
    {
        // The world list and the build list gain a puzzle: the first puzzle's proof still holds.
        var store = Shipped();
        store.With("assets/world.json", Replace(store, "assets/world.json", "\"assets/puzzles/beach-12.json\"", "\"assets/puzzles/beach-12.json\", \"assets/puzzles/new.json\""));
        store.With("assets/puzzles/new.json", """{ "type": "TamPuzzleDataAsset", "m_Scene": "scenes/new.json", "m_Title": "New", "m_Index": "B0099" }""");
        store.With("build.json", Replace(store, "build.json", "\"scenes/beach-01.json\",", "\"scenes/beach-01.json\", \"scenes/new.json\","));
        Assert.Equal(ProofState.Current, Proofs.Status(store, SolverProofs.Folder, Scene, out _, out var why));
        Assert.Equal("", why);

        // One more blank before the field is layout only, so the proof stays current.
        store.With("templates/props/jetty.json", Replace(store, "templates/props/jetty.json", "\"rotation\"", " \"rotation\""));
        Assert.Equal(ProofState.Current, Proofs.Status(store, SolverProofs.Folder, Scene, out _, out _));
        string jetty = Text(store, "templates/props/jetty.json");
        // Finds the first digit after "position" and puts a 9 in its place, so that [1.5, 0, 2]
        // would become [9.5, 0, 2]: a change of value, unlike the blank above.
        int number = jetty.IndexOfAny("0123456789".ToCharArray(), jetty.IndexOf("\"position\"", StringComparison.Ordinal));
        store.With("templates/props/jetty.json", jetty[..number] + "9" + jetty[(number + 1)..]);
        Assert.Equal(ProofState.Stale, Proofs.Status(store, SolverProofs.Folder, Scene, out _, out why));
        // Only the jetty is named, though the world list and the build list differ from the
        // shipped ones by now too.
        Assert.Equal("changed: templates/props/jetty.json", why);
        string message = SolverProofs.Stale(Scene, why);
        Assert.Contains("scenes/beach-01.json", message, StringComparison.Ordinal);
        Assert.Contains("dotnet run --project tools/Solve -c Release -- scenes/beach-01.json --write-proof", message, StringComparison.Ordinal);

        // The new puzzle is in both lists, but no proof was kept for its scene: that is Missing, a
        // state apart from Stale.
        Assert.Equal(ProofState.Missing, Proofs.Status(store, SolverProofs.Folder, "scenes/new.json", out _, out why));
        Assert.Equal("it has no proof", why);
    }
}
