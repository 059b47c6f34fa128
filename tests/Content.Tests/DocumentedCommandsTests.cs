using System.Diagnostics;
using System.Text.RegularExpressions;
using Tamtiles.Engine;

namespace Tamtiles.Content.Tests;

/// <summary>
/// Every authoring-tool command the docs show (a line <c>dotnet run --project tools/NAME -- ...</c> in a code
/// block) runs as written from the repository's root and succeeds. The tools are built once, with the tests,
/// and run from their built files, so the test costs a process start per command, not a build.
/// </summary>
public partial class DocumentedCommandsTests
{
    private static readonly string Root = Path.GetDirectoryName(Path.GetFullPath(ContentStore.FindShippedRoot()!))!;

    [GeneratedRegex(@"^\s*dotnet run --project (tools/[A-Za-z0-9_.-]+)(?: --(?<args>.*))?$")]
    private static partial Regex ToolCommand();

    /// <summary>The documented tool commands: the file and line that show each, the tool and its arguments.</summary>
    public static TheoryData<string, string, string> Commands()
    {
        var data = new TheoryData<string, string, string>();
        var files = new[] { Path.Combine(Root, "README.md") }
            .Concat(Directory.EnumerateFiles(Path.Combine(Root, "docs"), "*.md"))
            .Concat(new[] { "src", "tools", "bench" }.Where(d => Directory.Exists(Path.Combine(Root, d)))
                .SelectMany(d => Directory.EnumerateFiles(Path.Combine(Root, d), "*.md", SearchOption.AllDirectories))
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")));
        foreach (var file in files)
        {
            bool inCode = false;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal)) { inCode = !inCode; continue; }
                if (!inCode) continue;
                string line = lines[i];
                int comment = line.IndexOf(" #", StringComparison.Ordinal);
                if (comment >= 0) line = line[..comment];
                var m = ToolCommand().Match(line.TrimEnd());
                if (m.Success) data.Add($"{Path.GetRelativePath(Root, file)}:{i + 1}", m.Groups[1].Value, m.Groups["args"].Value.Trim());
            }
        }
        return data;
    }

    [Fact]
    public void The_docs_show_tool_commands_to_check()
    {
        Assert.NotEmpty(Commands());
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task A_documented_tool_command_runs_as_written(string where, string project, string arguments)
    {
        string name = Path.GetFileName(project);
        Assert.True(Directory.Exists(Path.Combine(Root, project)), $"{where}: there is no {project}");
        string built = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        Assert.True(File.Exists(built), $"{where}: {name} is not built with the tests; add it to Content.Tests.csproj");
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Root, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(built);
        foreach (var arg in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errorText = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        string errors = await errorText;
        Assert.True(process.ExitCode == 0, $"{where}: dotnet run --project {project} -- {arguments} ended with {process.ExitCode}\n{errors}\n{await output}");
        Assert.Equal("", errors);
    }
}
