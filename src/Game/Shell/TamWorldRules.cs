using System.Globalization;
using System.Text.RegularExpressions;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The rules a world of puzzles keeps, in one place for the game, the check tool, the solver's tests and the
/// authoring tools: its lists agree (a puzzle listed once, one index and one scene per puzzle), every scene is
/// in the build list except the demonstrations, and least moves rise across each chapter unless a written
/// reason says why a puzzle dips. See docs/puzzles.md, "The world's rules".
/// </summary>
public static partial class TamWorldRules
{
    /// <summary>Scenes that only show one behaviour: opened by path, never in the build list.</summary>
    public const string DemoPrefix = "scenes/demo-";

    /// <summary>The folder of the world kits: what the puzzles of each world are made of.</summary>
    public const string KitFolder = "assets/worlds";

    /// <summary>The content path of a world's kit (beach: assets/worlds/beach.json).</summary>
    public static string KitPath(string world) => $"{KitFolder}/{world}.json";

    /// <summary>A run of the world's puzzles over which least moves rise.</summary>
    public sealed record ChapterRun(string Name, IReadOnlyList<TamPuzzleDataAsset> Puzzles)
    {
        /// <summary>The chapter in a message: its name and its first and last puzzle.</summary>
        public string Describe() => Puzzles.Count == 0 ? $"'{Name}'"
            : $"'{Name}' ({Short(Puzzles[0])} to {Short(Puzzles[^1])})";
    }

    /// <summary>Faults of the world's own lists, each a sentence that names what to change.</summary>
    public static List<string> ListProblems(TamWorldDataAsset world)
    {
        var problems = new List<string>();
        var at = new Dictionary<TamPuzzleDataAsset, int>();
        var byIndex = new Dictionary<string, TamPuzzleDataAsset>(StringComparer.Ordinal);
        var byScene = new Dictionary<string, TamPuzzleDataAsset>(StringComparer.Ordinal);
        for (int i = 0; i < world.m_Puzzles.Length; i++)
        {
            var p = world.m_Puzzles[i];
            if (p is null) continue;
            if (at.TryGetValue(p, out int first))
            {
                problems.Add($"m_Puzzles lists {p.Path} twice (entries {first + 1} and {i + 1}): list each puzzle once, or \"next\" after it leads back");
                continue;
            }
            at.Add(p, i);
            if (p.m_Index.Length > 0)
            {
                if (byIndex.TryGetValue(p.m_Index, out var other))
                    problems.Add($"{p.Path} has the index '{p.m_Index}' of {other.Path}: give each puzzle its own m_Index, or the save file keeps one progress for both");
                else byIndex.Add(p.m_Index, p);
            }
            string scene = p.m_Scene?.path ?? "";
            if (scene.Length > 0)
            {
                if (byScene.TryGetValue(scene, out var other))
                    problems.Add($"{p.Path} and {other.Path} both name {scene} as their scene: a scene is one puzzle (point one m_Scene at its own scene)");
                else byScene.Add(scene, p);
            }
        }
        int last = -1;
        foreach (var c in world.m_Chapters)
        {
            if (c.m_First is null) { problems.Add($"the chapter '{c.m_Name}' names no first puzzle (m_First)"); continue; }
            if (!at.TryGetValue(c.m_First, out int i)) { problems.Add($"the chapter '{c.m_Name}' begins at {c.m_First.Path}, which m_Puzzles does not list"); continue; }
            if (i <= last) problems.Add($"the chapter '{c.m_Name}' begins at {c.m_First.Path}, not after the chapter before it: list m_Chapters in playing order");
            last = Math.Max(last, i);
        }
        return problems;
    }

    /// <summary>
    /// The world's chapters: its puzzles split where a named chapter begins (m_Chapters) and where a scene
    /// that is no puzzle (a story) stands between two puzzles in the build list.
    /// </summary>
    public static List<ChapterRun> Chapters(TamWorldDataAsset world, IReadOnlyList<string> buildList)
    {
        var named = new Dictionary<TamPuzzleDataAsset, string>();
        foreach (var c in world.m_Chapters)
            if (c.m_First is not null) named.TryAdd(c.m_First, c.m_Name);
        var puzzleScenes = new HashSet<string>(world.m_Puzzles.Where(p => p?.m_Scene is not null).Select(p => p!.m_Scene!.path), StringComparer.Ordinal);

        var runs = new List<ChapterRun>();
        var current = new List<TamPuzzleDataAsset>();
        string group = "the world", name = group;
        TamPuzzleDataAsset? before = null;
        foreach (var p in world.m_Puzzles)
        {
            if (p is null) continue;
            string? story = before is null ? null : StoryBetween(before, p, buildList, puzzleScenes);
            bool begins = named.TryGetValue(p, out var chapterName);
            if (begins || story is not null)
            {
                if (current.Count > 0) runs.Add(new ChapterRun(name, current));
                current = new List<TamPuzzleDataAsset>();
                if (begins) name = group = chapterName!;
                else name = $"{group}, after {story}";
            }
            current.Add(p);
            before = p;
        }
        if (current.Count > 0) runs.Add(new ChapterRun(name, current));
        return runs;
    }

    // The first scene that is no puzzle between two puzzles' scenes in the build list, or none.
    private static string? StoryBetween(TamPuzzleDataAsset a, TamPuzzleDataAsset b, IReadOnlyList<string> buildList, HashSet<string> puzzleScenes)
    {
        int i = IndexOf(buildList, a.m_Scene?.path), j = IndexOf(buildList, b.m_Scene?.path);
        if (i < 0 || j <= i) return null;
        for (int k = i + 1; k < j; k++)
            if (!puzzleScenes.Contains(buildList[k])) return buildList[k];
        return null;
    }

    private static int IndexOf(IReadOnlyList<string> list, string? path)
    {
        if (path is null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i], path, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Puzzles whose least moves do not rise above those of the puzzle before them in their chapter and give
    /// no written reason for the dip. <paramref name="least"/> gives a puzzle's least moves (none: not known,
    /// skipped); <paramref name="dipReason"/> its written reason, or none.
    /// </summary>
    public static List<string> RisingProblems(IEnumerable<ChapterRun> chapters, Func<TamPuzzleDataAsset, int?> least, Func<TamPuzzleDataAsset, string?> dipReason)
    {
        var problems = new List<string>();
        foreach (var chapter in chapters)
        {
            (TamPuzzleDataAsset Puzzle, int Least)? before = null;
            foreach (var p in chapter.Puzzles)
            {
                if (least(p) is not int n) continue;
                if (before is { } b && n <= b.Least && string.IsNullOrWhiteSpace(dipReason(p)))
                    problems.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{p.Path}: its least moves {n} do not rise above the {b.Least} of {b.Puzzle.Path} before it in the chapter {chapter.Describe()}; make it harder, move it, or write the reason beside m_LeastMoves (\"// dip: ...\")"));
                before = (p, n);
            }
        }
        return problems;
    }

    /// <summary>The reason for a dip in least moves: a comment beginning "dip:" on the line of m_LeastMoves or the line above it.</summary>
    public static string? DipReason(ContentStore content, TamPuzzleDataAsset puzzle) =>
        CommentBesideLeastMoves(content, puzzle, dip: true);

    /// <summary>The reason for a move target above the least moves: any comment on the line of m_LeastMoves or the line above it.</summary>
    public static string? TargetReason(ContentStore content, TamPuzzleDataAsset puzzle) =>
        CommentBeside(content, puzzle, "m_LeastMoves", dip: false);

    /// <summary>
    /// The reason a puzzle's treasure costs no slide (the plain win takes it on the way): a comment beside
    /// <c>m_Treasure</c> in its data asset, on the same line or the line above; null without one.
    /// </summary>
    public static string? TreasureReason(ContentStore content, TamPuzzleDataAsset puzzle) =>
        CommentBeside(content, puzzle, "m_Treasure", dip: false);

    private static string? CommentBesideLeastMoves(ContentStore content, TamPuzzleDataAsset puzzle, bool dip) =>
        CommentBeside(content, puzzle, "m_LeastMoves", dip);

    private static string? CommentBeside(ContentStore content, TamPuzzleDataAsset puzzle, string field, bool dip)
    {
        if (!content.TryReadText(puzzle.Path, out var text, out _)) return null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].Contains($"\"{field}\"", StringComparison.Ordinal)) continue;
            for (int k = i; k >= Math.Max(0, i - 1); k--)
            {
                var m = (k == i ? Trailing() : Whole()).Match(lines[k]);
                if (!m.Success) continue;
                string comment = m.Groups[1].Value.Trim();
                if (!dip) return comment;
                if (comment.StartsWith("dip:", StringComparison.OrdinalIgnoreCase) && comment.Length > 4 && comment[4..].Trim().Length > 0) return comment[4..].Trim();
            }
        }
        return null;
    }

    [GeneratedRegex(@"//\s*(\S.*)$")]
    private static partial Regex Trailing();

    [GeneratedRegex(@"^\s*//\s*(\S.*)$")]
    private static partial Regex Whole();

    /// <summary>
    /// Faults of the build list against the scenes and the world: a scene of scenes/ left out (only the
    /// demonstrations, scenes/demo-*.json, stay out), a demonstration listed, a puzzle's scene missing or out of
    /// the world's order. (A scene listed twice or missing is the build list's own fault: <see cref="SceneManager.CheckBuildList"/>.)
    /// </summary>
    public static List<string> BuildListProblems(TamWorldDataAsset? world, IReadOnlyList<string> buildList, IEnumerable<string> sceneFiles, int menuIndex)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < buildList.Count; i++)
        {
            seen.Add(buildList[i]);
            if (buildList[i].StartsWith(DemoPrefix, StringComparison.Ordinal))
                problems.Add($"build.json lists the demonstration {buildList[i]}: demonstrations open by path (--scene) and stay out of the build list");
        }
        foreach (var scene in sceneFiles)
            if (!scene.StartsWith(DemoPrefix, StringComparison.Ordinal) && !seen.Contains(scene))
                problems.Add($"build.json does not list {scene}: every scene is in the build list except the demonstrations (scenes/demo-*.json); add it where it is played");
        if (world is null) return problems;
        int last = menuIndex;
        foreach (var p in world.m_Puzzles)
        {
            if (p?.m_Scene is not { } scene) continue;
            int at = IndexOf(buildList, scene.path);
            if (at < 0) problems.Add($"{p.Path}: its scene {scene.path} is not in build.json; list it after the puzzle before it");
            else if (at <= last) problems.Add($"{p.Path}: its scene {scene.path} is scene {at} of build.json, not after the puzzle before it (scene {last}): list the scenes in the world's order");
            else last = at;
        }
        return problems;
    }

    private static string Short(TamPuzzleDataAsset p) => System.IO.Path.GetFileNameWithoutExtension(p.Path);
}
