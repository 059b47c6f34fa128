namespace Tamtiles.Engine.Tests.Content;

/// <summary>
/// A content folder on disk, as a third party ships it: links inside it are followed only while they stay in
/// it, and files too large to be content are refused before they are read.
/// </summary>
public sealed class ContentFolderTests : IDisposable
{
    private const string Secret = "the player's private notes";

    private readonly string _top = Path.Combine(Path.GetTempPath(), "tamtiles-folder-" + Guid.NewGuid().ToString("N"));
    private string Root => Path.Combine(_top, "content");
    private string Outside => Path.Combine(_top, "outside");

    public ContentFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Outside);
        // Not content at all: if it were read its text would end up in the log's parse error.
        File.WriteAllText(Path.Combine(Outside, "notes.json"), Secret);
        File.WriteAllText(Path.Combine(Root, "templates", "probe.json"), """{ "name": "Kept", "components": [ { "type": "Probe", "m_Tag": "kept" } ] }""");
    }

    public void Dispose() => Directory.Delete(_top, recursive: true);

    private void Link(string contentPath, string target) =>
        File.CreateSymbolicLink(Path.Combine(Root, contentPath), target);

    private HeadlessHost Load(string templatePath)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", "a.json"), $$"""
            { "objects": [ { "name": "Linked", "template": "{{templatePath}}" }, { "name": "Here", "template": "templates/probe.json" } ] }
            """);
        var host = new HeadlessHost(new ContentStore(Root), assemblies: typeof(Hosts).Assembly);
        host.Load("scenes/a.json");
        return host;
    }

    public static TheoryData<string, string> Escapes => new()
    {
        // the link's content path and where it points (from the link's folder, or absolute)
        { "templates/notes.json", "../../outside/notes.json" },
        { "templates/absolute.json", "{outside}/notes.json" },
        { "templates/away", "../../outside" },   // a linked folder: the file is reached through it
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_link_that_leads_out_of_the_content_folder_is_refused_with_one_line_and_nothing_of_it_is_read(string link, string target)
    {
        Link(link, target.Replace("{outside}", Outside));
        var host = Load(link.EndsWith(".json", StringComparison.Ordinal) ? link : link + "/notes.json");
        var error = Assert.Single(host.Recorder.Errors);
        Assert.StartsWith("scenes/a.json: object 'Linked'", error.Message);
        Assert.Contains("refused: it is a link that leads outside the content folder", error.Message);
        Assert.DoesNotContain(host.Recorder.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
        // The rest of the scene loads.
        Assert.Contains(host.World.FindAll<Probe>(), p => p.m_Tag == "kept");
    }

    [Fact]
    public void Links_that_stay_in_the_folder_are_followed_and_a_loop_of_links_is_one_line()
    {
        Link("templates/alias.json", "probe.json");
        Link("templates/loop-a.json", "loop-b.json");
        Link("templates/loop-b.json", "loop-a.json");
        var host = Load("templates/alias.json");
        Assert.True(host.Errors() == "", host.Errors());
        Assert.Equal(2, host.World.FindAll<Probe>().Count);

        host = Load("templates/loop-a.json");
        Assert.Contains("its links go round in a loop", Assert.Single(host.Recorder.Errors).Message);
    }

    [Fact]
    public void A_folder_that_links_back_into_itself_is_not_walked_for_ever()
    {
        Link("templates/again", "..");
        Link("templates/away", "../../outside");
        var store = new ContentStore(Root);
        Assert.Equal(new[] { "templates/probe.json" }, store.List("templates"));
    }

    [Fact]
    public void A_content_file_larger_than_content_ever_is_refused_before_it_is_read()
    {
        // Scenes, templates and assets are read up to 8 MB: a larger one is not a hand-written file.
        string big = Path.Combine(Root, "templates", "big.json");
        using (var f = new FileStream(big, FileMode.Create)) f.SetLength(ContentStore.MaxTextBytes + 1024 * 1024);
        var host = Load("templates/big.json");
        Assert.Contains("the file is 9 MB, more than the 8 MB a content file of this kind may be", Assert.Single(host.Recorder.Errors).Message);

        var store = new ContentStore(Root);
        Assert.False(store.TryReadText("templates/big.json", out _, out _));
        File.WriteAllBytes(big, new byte[ContentStore.MaxTextBytes]);
        Assert.True(store.TryReadText("templates/big.json", out _, out var error), error);
    }
}
