using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Check;
using Tamtiles.Tools.NewPuzzle;

namespace Tamtiles.Content.Tests;

/// <summary>
/// The new-puzzle scaffold (tools/NewPuzzle) on a copy of the shipped content: it writes a scene on the shell and a
/// data asset that load cleanly and can be won, puts them in the world's list and the build list after the world's
/// last puzzle with the lists' comments kept, and refuses what would write outside its folders or over a puzzle.
/// </summary>
public sealed class NewPuzzleTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "tamtiles-newpuzzle-" + Guid.NewGuid().ToString("N"));

    public NewPuzzleTests()
    {
        string from = ContentStore.FindShippedRoot()!;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Tamtiles.Tools.NewPuzzle.Program.Run(args.Append("--content").Append(_content).ToArray(), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_new_puzzle_is_made_listed_after_the_worlds_last_checked_clean_and_proven()
    {
        string world = File.ReadAllText(Path.Combine(_content, "assets/world.json"));
        string build = File.ReadAllText(Path.Combine(_content, "build.json"));
        // The beach's last puzzle as shipped (other worlds' follow it): the new one goes after it, with the next
        // index of its letter.
        var beaches = ListEditor.Read(world, "m_Puzzles").Where(p => Path.GetFileName(p).StartsWith("beach-", StringComparison.Ordinal)).ToList();
        var before = beaches[^1];
        string beforeScene = "scenes/" + Path.GetFileName(before);
        int count = beaches.Count;

        var (code, output, errors) = Run("tide-pool", "--world", "beach", "--title", "Pip's Pool", "--rows", "L S@90 Ld / S@90 E S@90 / Ld L L", "--hint", "Slide it in.", "--prove");
        Assert.True(code == 0, output + errors);
        Assert.Contains($"made scenes/tide-pool.json and assets/puzzles/tide-pool.json (Pip's Pool, B{count + 1:0000}, a 3 by 3 board of the beach)", output);
        Assert.Contains("scene: Pip's Pool least_moves: 1 target: 0 treasure: yes", output);
        Assert.Contains("set m_LeastMoves to 1 in assets/puzzles/tide-pool.json", output);
        Assert.Contains("\"m_Title\": \"Pip's Pool\"", File.ReadAllText(Path.Combine(_content, "assets/puzzles/tide-pool.json")));
        // Its treasure is a model of its own, named as its data asset is: the kit's, to begin with.
        Assert.Contains("\"m_Treasure\": \"templates/treasures/tide-pool.json\"", File.ReadAllText(Path.Combine(_content, "assets/puzzles/tide-pool.json")));
        Assert.StartsWith("// Pip's Pool's treasure", File.ReadAllText(Path.Combine(_content, "templates/treasures/tide-pool.json")));

        // The lists: the new entry right after the world's last puzzle, every line of the old text kept as it was.
        string newWorld = File.ReadAllText(Path.Combine(_content, "assets/world.json"));
        string newBuild = File.ReadAllText(Path.Combine(_content, "build.json"));
        Assert.Equal(world.Split('\n').Where(l => !l.Contains(before)), newWorld.Split('\n').Where(l => !l.Contains(before) && !l.Contains("tide-pool")));
        Assert.Contains($"\"{before}\",\n    \"assets/puzzles/tide-pool.json\"", newWorld);
        Assert.Contains($"\"{beforeScene}\",\n    \"scenes/tide-pool.json\",\n", newBuild);
        Assert.Equal(build.Split('\n').Length + 1, newBuild.Split('\n').Length);

        // It loads as the game loads it, with nothing for the check to say, its target the proven one, its title shown.
        var store = new ContentStore(_content);
        Assert.Empty(new ContentCheck(store).Check("scenes/tide-pool.json"));
        // A one-move puzzle after the world's last, longer one: the world's rule says so, and the scaffold passed it on.
        var rule = Assert.Single(new ContentCheck(store).WorldRules()).PlainText;
        Assert.StartsWith($"assets/puzzles/tide-pool.json: its least moves 1 do not rise above the ", rule);
        Assert.Contains("warning: " + rule, output);
        var host = new HeadlessHost(store, assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.Load("scenes/tide-pool.json");
        host.Step(2);
        Assert.Equal(1, host.World.Find<TamMoveTarget>()!.m_Puzzle!.m_LeastMoves);
        Assert.Equal("Pip's Pool", host.World.FindAll<ScreenText>().First(t => t.Object.Name == "Title").text);
        Assert.Equal("Slide it in.", host.World.Find<TamHint>()!.m_Words);
    }

    [Fact]
    public void A_world_whose_ground_is_not_the_sea_gets_its_own_ground_framed()
    {
        // A look whose ground round the board has another name (the jungle's is its floor): the scaffold must
        // centre and scale that child, not a sea the look does not have.
        string beachLook = File.ReadAllText(Path.Combine(_content, "templates/looks/beach.json"));
        File.WriteAllText(Path.Combine(_content, "templates/looks/cove.json"),
            beachLook.Replace("{ \"template\": \"templates/props/sea.json\",", "{ \"name\": \"Shallows\", \"template\": \"templates/props/sea.json\","));
        string beachKit = File.ReadAllText(Path.Combine(_content, "assets/worlds/beach.json"));
        File.WriteAllText(Path.Combine(_content, "assets/worlds/cove.json"),
            beachKit.Replace("templates/looks/beach.json\",", "templates/looks/cove.json\", \"m_Ground\": \"Shallows\","));

        var (code, output, errors) = Run("mangrove", "--world", "cove", "--rows", "L S@90 L / S@90 E S@90 / L L L");
        Assert.True(code == 0, output + errors);
        string scene = File.ReadAllText(Path.Combine(_content, "scenes/mangrove.json"));
        Assert.True(scene.Contains("\"Shallows/Object.position\": [1.0, 0, 1.0]", StringComparison.Ordinal), scene);
        Assert.DoesNotContain("Sea/", scene);
        Assert.Empty(new ContentCheck(new ContentStore(_content)).Check("scenes/mangrove.json"));
    }

    [Fact]
    public void The_scaffold_refuses_what_it_cannot_make_and_writes_nothing_then()
    {
        var cases = new (string[] Args, string Expected)[]
        {
            (new[] { "../escape", "--rows", "S E / L L" }, "'../escape' is not a puzzle name"),
            (new[] { "beach-01", "--rows", "S E / L L" }, "scenes/beach-01.json is there already"),
            (new[] { "fresh", "--rows", "S E L / L L" }, "--rows: row 2 has 2 cells, row 1 has 3"),
            (new[] { "fresh", "--rows", "S X / L L" }, "'X' is none of the tile keys"),
            (new[] { "fresh", "--rows", "S L / L L" }, "the board has no empty slot"),
            (new[] { "fresh", "--world", "beech", "--rows", "S E / L L" }, "no world 'beech': there is no kit assets/worlds/beech.json (did you mean beach?)"),
            (new[] { "fresh", "--rows", "S E / L L", "--treasure", "2,1" }, "--treasure 2,1: that tile (L) has no path"),
            (new[] { "fresh", "--rows", "S E / L L", "--after", "beach-99" }, "--after beach-99: the world does not list assets/puzzles/beach-99.json"),
        };
        string world = File.ReadAllText(Path.Combine(_content, "assets/world.json"));
        foreach (var (args, expected) in cases)
        {
            var (code, output, errors) = Run(args);
            Assert.True(code == 2 && errors.Contains(expected, StringComparison.Ordinal), $"{string.Join(' ', args)}:\n{output}{errors}");
        }
        Assert.False(File.Exists(Path.Combine(_content, "scenes/fresh.json")));
        Assert.Equal(world, File.ReadAllText(Path.Combine(_content, "assets/world.json")));
    }

    [Theory]
    [InlineData("{ \"a\": [\n  \"x\",\n  \"y\"\n] }", "x", "{ \"a\": [\n  \"x\",\n  \"new\",\n  \"y\"\n] }")]
    [InlineData("{ \"a\": [\n  \"x\",\n  \"y\"\n] }", "y", "{ \"a\": [\n  \"x\",\n  \"y\",\n  \"new\"\n] }")]
    [InlineData("{ \"a\": [\n  \"x\", // the first\n  \"y\", // the last\n] }", "y", "{ \"a\": [\n  \"x\", // the first\n  \"y\", // the last\n  \"new\",\n] }")]
    [InlineData("{ \"a\": [ \"x\", \"y\" ] }", "x", "{ \"a\": [ \"x\", \"new\", \"y\" ] }")]
    [InlineData("{ \"a\": [ \"x\" ] }", "x", "{ \"a\": [ \"x\", \"new\" ] }")]
    [InlineData("{ // \"a\": [ \"not this\" ]\n  \"a\": [ \"x\" ] }", null, "{ // \"a\": [ \"not this\" ]\n  \"a\": [ \"x\", \"new\" ] }")]
    public void The_list_editor_inserts_after_an_entry_and_keeps_the_rest_of_the_text(string text, string? after, string expected)
    {
        Assert.True(ListEditor.TryInsert(text, "a", after, "new", out var result, out var error), error);
        Assert.Equal(expected, result);
    }
}
