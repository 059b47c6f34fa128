/*
 * Turns command-line arguments into content paths, has ContentCheck check each one, and prints
 * what it finds with a closing count. Run reads the options, settles the content folder, then
 * builds one ContentStore that Argument and ContentCheck share, so an outside asset registered by
 * Argument can be found when the check loads it. Every named file is resolved before the first
 * check starts, so one bad name ends the run with code 2 and no partial report. Problems gather in
 * a single list and are printed only after the last target.
 */
using Tamtiles.Engine;

namespace Tamtiles.Tools.Check;

/// <summary>Checks content as the game loads it and prints every error and warning; exit code 1 on any error.</summary>
public static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/Check -- [FILE...] [--content DIR]
          FILE            a scene, template, asset or build.json: its content path (scenes/beach-01.json,
                          assets/puzzles/beach-01.json) or a file (outside the content folder, an asset is
                          read as assets/NAME and anything else as scenes/NAME)
          --content DIR   the content folder (default: the repository's content/)
        With no file: every scene (the build list's, then the demonstrations), every template and every asset,
        the build list, and the world's rules (every scene listed but the demonstrations, least moves rising
        across each chapter).
        Each scene loads and runs its start as in the game; every load-time and start-time error and warning
        is printed with its file, object, component and field. Exit code 1 on any error, 2 on bad arguments.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    // A file outside the content folder is read into it: an asset (a JSON object with a "type") as assets/NAME,
    // anything else as scenes/NAME.
    private static string? Argument(ContentStore store, string argument)
    {
        if (File.Exists(argument) && store.Root is { } root)
        {
            // The result starts with ".." for a file outside the root, and stays rooted when no
            // relative path exists, as between two Windows drives; the condition below tests for
            // both.
            string relative = Path.GetRelativePath(root, Path.GetFullPath(argument));
            string text = File.ReadAllText(argument);
            if ((relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) && IsAsset(text))
            {
                string inMemory = "assets/" + Path.GetFileName(argument);
                // Must happen before Run asks store.Exists for the returned path, which is how an
                // outside asset gets past that test.
                store.With(inMemory, text);
                return inMemory;
            }
        }
        return store.SceneArgument(argument);
    }

    /// <summary>
    /// Text that does not parse gives false rather than an exception, so a broken file goes on to
    /// SceneArgument. Comments and trailing commas are accepted, as in ContentCheck's own test for
    /// scenes.
    /// </summary>
    private static bool IsAsset(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions
                { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("type", out _) && !doc.RootElement.TryGetProperty("objects", out _);
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>
    /// Returns the exit code instead of ending the process. Arguments are read left to right: help
    /// returns 0 at once, but an unknown option before it has already returned 2.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var files = new List<string>();
        string? root = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help")
            {
                output.Write(Usage);
                return 0;
            }
            if (a == "--content")
            {
                if (i + 1 >= args.Count) { errors.WriteLine("--content needs a folder"); return 2; }
                // Steps past the folder name so that the loop does not take it for a file. If the
                // option is repeated, the last one wins.
                root = args[++i];
            }
            else if (a.StartsWith("--content=", StringComparison.Ordinal)) root = a["--content=".Length..];
            else if (a.StartsWith("--", StringComparison.Ordinal)) { errors.WriteLine($"unknown option '{a}'"); errors.Write(Usage); return 2; }
            else files.Add(a);
        }
        root ??= ContentStore.FindShippedRoot() ?? ContentStore.FindShippedRoot(Directory.GetCurrentDirectory());
        if (root is null || !Directory.Exists(root))
        {
            errors.WriteLine(root is null ? "no content folder found: give --content DIR" : $"no content folder '{root}'");
            return 2;
        }
        var store = new ContentStore(root);
        var check = new ContentCheck(store);

        var problems = new List<LogEntry>();
        IReadOnlyList<string> targets;
        if (files.Count == 0)
        {
            // The build list is not among these targets; its problems and those of the world's
            // rules come back through listProblems.
            targets = check.DefaultTargets(out var listProblems);
            problems.AddRange(listProblems);
        }
        else
        {
            var paths = new List<string>();
            foreach (var f in files)
            {
                if (Argument(store, f) is { } p && store.Exists(p)) paths.Add(p);
                else { errors.WriteLine($"no scene, template or asset '{f}' in {store.Root}"); return 2; }
            }
            targets = paths;
        }
        foreach (var target in targets) problems.AddRange(check.Check(target));

        // The same line from two files (a template's fault met in every scene that uses it) is said once.
        problems = problems.DistinctBy(p => (p.Level, p.PlainText)).ToList();
        foreach (var p in problems)
            output.WriteLine((p.Level == LogLevel.Error ? "error: " : "warning: ") + p.PlainText);
        int errorCount = problems.Count(p => p.Level == LogLevel.Error), warningCount = problems.Count(p => p.Level == LogLevel.Warning);
        output.WriteLine($"{targets.Count} {(targets.Count == 1 ? "file" : "files")} checked: {errorCount} {(errorCount == 1 ? "error" : "errors")}, "
            + $"{warningCount} {(warningCount == 1 ? "warning" : "warnings")}");
        // Warnings alone still give 0.
        return errorCount > 0 ? 1 : 0;
    }
}
