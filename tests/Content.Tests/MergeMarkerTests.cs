using Tamtiles.Engine;

namespace Tamtiles.Content.Tests;

/// <summary>
/// No file of the repository keeps the markers a merge leaves around a conflict it could not resolve: a doc
/// with both versions of a paragraph reads as nonsense, and content or code with them does not load.
/// </summary>
public class MergeMarkerTests
{
    private static readonly string Root = Path.GetDirectoryName(Path.GetFullPath(ContentStore.FindShippedRoot()!))!;

    private static readonly string[] Folders = { "content", "docs", "src", "tests", "tools", "bench" };
    private static readonly HashSet<string> TextKinds = new(StringComparer.OrdinalIgnoreCase)
        { ".cs", ".md", ".json", ".music", ".fs", ".vs", ".txt", ".proof", ".csproj", ".props", ".targets", ".slnx" };

    [Fact]
    public void No_file_holds_an_unresolved_merge()
    {
        var found = new List<string>();
        var files = Folders.Select(f => Path.Combine(Root, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Concat(new[] { "README.md", "Directory.Build.props", "Directory.Packages.props" }.Select(f => Path.Combine(Root, f)).Where(File.Exists));
        foreach (var file in files)
        {
            string rel = Path.GetRelativePath(Root, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj") || !TextKinds.Contains(Path.GetExtension(file))) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].StartsWith("<<<<<<< ", StringComparison.Ordinal) || lines[i].StartsWith(">>>>>>> ", StringComparison.Ordinal))
                    found.Add($"{rel}:{i + 1}");
        }
        Assert.True(found.Count == 0, "unresolved merge markers at " + string.Join(", ", found));
    }
}
