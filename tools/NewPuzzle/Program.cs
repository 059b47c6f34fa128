/*
 * Turns one command line into a playable puzzle in the content folder, in stages that each end the
 * run on failure. Run reads the options, loads the world's kit and lists, and settles the board,
 * the two sides and the cells with TrySide, TryCell and MiddlePathTile. It then builds the text of
 * each file in memory, has the content check load them from a trial store, and only after that
 * writes to disk through Write. Prove comes last, since the solver works on the written scene. The
 * methods share no fields: the plan, the store and the texts are passed along as arguments.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Tools.NewPuzzle;

/// <summary>
/// Makes a new puzzle of a world: its scene on the puzzle shell, its data asset, and its places in the world's
/// list and the build list (edited in place, their comments kept), then says what to do next.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Shown on the output for --help and on the error output for bad arguments. The defaults it
    /// promises are worked out in Run and its helpers, so a change to either has to be made in
    /// both.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project tools/NewPuzzle -- NAME --rows "ROW / ROW / ..." [options]
          NAME                 the puzzle's file name: scenes/NAME.json and assets/puzzles/NAME.json
                               (small letters, digits and '-', such as beach-13)
          --rows "R / R / R"   the board, far row first, rows split by '/' (or --rows once a row). Keys: S straight,
                               C corner, T junction, L land, E empty slot, _ a hole, and the world's land looks
                               (beach: Ld, sand); KEY@90, @180, @270 turn a tile clockwise seen from above
          --world NAME         the world whose kit it is made of (assets/worlds/NAME.json; default: the last
                               chapter's world in assets/world.json)
          --title TEXT         its name on the map and the summary (default: from NAME)
          --landing SIDE[:N]   where the pirate comes ashore: west, east, north or south, and the row (west, east)
                               or column (north, south) from 1 (default: west, the first edge tile open that way)
          --goal SIDE[:N]      where its goal stands (default: east, the first edge tile open that way)
          --treasure ROW,COL   the tile the treasure lies on, rows and columns from 1 (default: the path tile
                               nearest the middle; put it where the pirate must be led on purpose)
          --walker ROW,COL     a walker in the way, standing on that tile's path
          --lever ROW,COL      a lever on that tile: the goal stays shut until the pirate crosses it
          --hint TEXT          a word for the puzzle's idea, shown until the first slide
          --after NAME         list it after this puzzle (default: after the world's last puzzle)
          --index CODE         its key in the save file, five characters (default: the world's letter and the
                               next free number, B0013)
          --treasure-name TEXT the treasure's name on its card (default: the kit's)
          --stars N            the stars the world must hold before it opens (default: the puzzle before's)
          --prove              prove it now: run the solver, set m_LeastMoves and write its proof
          --content DIR        the content folder (default: the repository's content/)
          --dry-run            print the files and the list changes instead of writing them
        Exit codes: 0 made (and proven, with --prove), 1 made but not proven, 2 bad arguments or nothing written.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Code 2 is returned only before the first Write, so it means the content folder was left as
    /// it was. Code 1 comes only from Prove, when the puzzle's files and list entries are already
    /// on disk and stay there.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Null means the option was not given. Most defaults can't be filled in yet, because they
        // depend on the kit, the board or the world's list, which are read further down.
        string? name = null, world = null, title = null, landing = null, goal = null, treasure = null, walker = null, lever = null;
        string? hint = null, after = null, index = null, treasureName = null, root = null, stars = null;
        bool prove = false, dryRun = false;
        var rows = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves i onto it, so the loop's own i++ then
            // steps past both. Whatever comes next is taken as the value, even if it starts with
            // "--". Null, with the message already printed, means the arguments ran out.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                errors.WriteLine($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "-h" or "--help": output.Write(Usage); return 0;
                // Rows add up over repeated --rows, so one "S C / L E" gives the same two rows as
                // --rows "S C" --rows "L E". Empty pieces are dropped, so a slash at the end adds
                // no row.
                case "--rows": if (Value() is not { } r) return 2; rows.AddRange(r.Split(new[] { '/', '|' }, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)); break;
                case "--world": if ((world = Value()) is null) return 2; break;
                case "--title": if ((title = Value()) is null) return 2; break;
                case "--landing": if ((landing = Value()) is null) return 2; break;
                case "--goal": if ((goal = Value()) is null) return 2; break;
                case "--treasure": if ((treasure = Value()) is null) return 2; break;
                case "--walker": if ((walker = Value()) is null) return 2; break;
                case "--lever": if ((lever = Value()) is null) return 2; break;
                case "--hint": if ((hint = Value()) is null) return 2; break;
                case "--after": if ((after = Value()) is null) return 2; break;
                case "--index": if ((index = Value()) is null) return 2; break;
                case "--treasure-name": if ((treasureName = Value()) is null) return 2; break;
                case "--stars": if ((stars = Value()) is null) return 2; break;
                case "--content": if ((root = Value()) is null) return 2; break;
                case "--prove": prove = true; break;
                case "--dry-run": dryRun = true; break;
                default:
                    // The first argument that matches no option becomes the name; a second one is
                    // refused rather than replacing the first.
                    if (a.StartsWith("--", StringComparison.Ordinal) || name is not null)
                    {
                        errors.WriteLine(a.StartsWith("--", StringComparison.Ordinal) ? $"unknown option '{a}'" : $"unexpected argument '{a}' (one puzzle at a time)");
                        errors.Write(Usage);
                        return 2;
                    }
                    name = a;
                    break;
            }
        }
        if (name is null || rows.Count == 0)
        {
            errors.WriteLine(name is null ? "name the puzzle (NAME)" : "give the board with --rows \"ROW / ROW / ...\"");
            errors.Write(Usage);
            return 2;
        }
        // The name becomes two file names: nothing that could climb out of their folders.
        if (!NamePattern().IsMatch(name))
        {
            errors.WriteLine($"'{name}' is not a puzzle name: small letters, digits and '-' only, starting with a letter (beach-13)");
            return 2;
        }
        // A folder given with --content wins; the search from the current directory is tried only
        // when the first search finds nothing.
        root ??= ContentStore.FindShippedRoot() ?? ContentStore.FindShippedRoot(Directory.GetCurrentDirectory());
        // The build list is what marks a folder as content: without it a mistyped --content stops
        // here instead of getting a new tree of files.
        if (root is null || !Directory.Exists(root) || !File.Exists(Path.Combine(root, SceneManager.BuildListPath)))
        {
            errors.WriteLine(root is null ? "no content folder found: give --content DIR" : $"'{root}' is no content folder (it has no {SceneManager.BuildListPath})");
            return 2;
        }
        var store = new ContentStore(root);
        // The name alone is enough for the plan's paths, which the test below needs; the other
        // values are filled in once they have all been checked.
        var plan = new PuzzlePlan { Name = name };
        // Either file being there stops the run, so an existing puzzle is never overwritten. It
        // also means a run that broke off between its writes must have its files removed before
        // the same name can be used again.
        if (store.Exists(plan.ScenePath) || store.Exists(plan.DataPath))
        {
            errors.WriteLine($"{(store.Exists(plan.ScenePath) ? plan.ScenePath : plan.DataPath)} is there already: choose another name (nothing was written)");
            return 2;
        }
        if (!store.TryReadText(TamWorldDataAsset.ShippedPath, out var worldText, out var readError) || !store.TryReadText(SceneManager.BuildListPath, out var buildText, out readError))
        {
            errors.WriteLine($"cannot read the world's lists: {readError}");
            return 2;
        }
        // Read from the text and not from the loaded asset, because TryInsert later looks for the
        // entry to follow in this same text.
        var listed = ListEditor.Read(worldText, "m_Puzzles");
        world ??= LastWorld(store, worldText) ?? "beach";
        // The kit has to come before the board: its keys decide which tile names the rows may use,
        // so the same row can be good in one world and refused in another.
        var kit = Kit.Load(store, world, out var kitError);
        if (kit is null)
        {
            errors.WriteLine(kitError);
            return 2;
        }
        if (!Board.TryParse(rows, kit.Keys, out var board, out var boardError))
        {
            errors.WriteLine($"--rows: {boardError}");
            return 2;
        }
        if (board.Width < 2 || board.Height < 2 || board.Width > 8 || board.Height > 8)
        {
            errors.WriteLine($"--rows: a board of {board.Width} by {board.Height}; a puzzle's board is 2 to 8 tiles each way");
            return 2;
        }
        // Looks for one empty slot anywhere, column by column. It runs after the size test and
        // before the slow work of loading the world's assets.
        if (!Enumerable.Range(0, board.Width).Any(c => Enumerable.Range(0, board.Height).Any(r => board[c, r].Kind == TileKind.Empty)))
        {
            errors.WriteLine("--rows: the board has no empty slot (E): nothing could slide");
            return 2;
        }

        // Where the puzzle goes: after the named puzzle, or after the world's last one, or last of all.
        string? afterData = after is null ? WorldsLast(store, worldText, world, listed) : $"assets/puzzles/{after}.json";
        // Applies to the default place as well as to --after, so from here on afterData is either
        // null or an entry that is really in the list.
        if (afterData is not null && !listed.Contains(afterData))
        {
            errors.WriteLine($"--after {after}: the world does not list {afterData}{NameSuggestions.DidYouMean(afterData, listed)}");
            return 2;
        }
        var host = new HeadlessHost(store, assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        var worldAsset = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath);
        // The puzzle before lends the new one two things: its scene, as the place in the build
        // list, and its star requirement. When it is null, the build list falls back on
        // LastPuzzleScene and the stars on 0.
        var before = afterData is null ? null : worldAsset?.m_Puzzles.FirstOrDefault(p => p?.Path == afterData);
        string? afterScene = before?.m_Scene?.path;

        // The || stops at the first side that fails, so sideError holds the reason for that one.
        if (!TrySide(landing ?? "west", board, forStart: true, out var start, out var sideError) || !TrySide(goal ?? "east", board, forStart: false, out var end, out sideError))
        {
            errors.WriteLine(sideError);
            return 2;
        }
        // Only the same edge with the same position counts as a clash. A corner tile may still
        // have the landing on its west edge and the goal on its north edge.
        if (start.Edge == end.Edge && start.At == end.At)
        {
            errors.WriteLine("--landing and --goal name the same place; put the goal elsewhere");
            return 2;
        }
        (int, int)? treasureAt = null, walkerAt = null, leverAt = null;
        // An option that was not given succeeds and leaves its cell null. That is how the treasure
        // gets its default below, while the walker and the lever simply stay out of the puzzle.
        if (!TryCell(treasure, "--treasure", board, needPath: true, out treasureAt, out var cellError)
            || !TryCell(walker, "--walker", board, needPath: true, out walkerAt, out cellError)
            || !TryCell(lever, "--lever", board, needPath: true, out leverAt, out cellError))
        {
            errors.WriteLine(cellError);
            return 2;
        }
        treasureAt ??= MiddlePathTile(board, start);
        if (treasureAt is null)
        {
            errors.WriteLine("--rows: the board has no path tile for the treasure");
            return 2;
        }
        // A kit may come without a lever or a walker, so asking for one has to fail here, before
        // PuzzleWriter builds the scene from the kit.
        if (leverAt is not null && kit.Lever is null) { errors.WriteLine($"--lever: the {world} kit names no lever (m_Lever)"); return 2; }
        if (walkerAt is not null && kit.Walker is null) { errors.WriteLine($"--walker: the {world} kit names no walker (m_Walker)"); return 2; }

        // Collected over the whole world list, not just this world's chapter, because the index is
        // a key in the save file and must be unique among all the puzzles. Ordinal comparison
        // makes b0001 and B0001 two different keys.
        var indices = worldAsset?.m_Puzzles.Where(p => p is not null).Select(p => p!.m_Index).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        index ??= NextIndex(kit.IndexLetter, indices);
        // The made index goes through the same test as a given one, so a kit letter of more than
        // one character, or a letter with no number left, is refused here too.
        if (index.Length != TamPuzzleDataAsset.IndexLength || indices.Contains(index))
        {
            errors.WriteLine(indices.Contains(index) ? $"--index {index} is the index of another puzzle" : $"--index {index}: an index is exactly {TamPuzzleDataAsset.IndexLength} characters");
            return 2;
        }
        int requirement = before?.m_StarRequirement ?? 0;
        // With no style flags the parse accepts digits alone: "+3", "-1" and " 3" are all refused.
        // Without --stars the requirement keeps the value taken from the puzzle before.
        if (stars is not null && (!int.TryParse(stars, NumberStyles.None, CultureInfo.InvariantCulture, out requirement)))
        {
            errors.WriteLine($"--stars needs a whole number from 0, not '{stars}'");
            return 2;
        }

        plan = plan with
        {
            Title = title ?? TitleFrom(name), Index = index, Board = board, Start = start, Goal = end,
            Treasure = treasureAt, Walker = walkerAt, Lever = leverAt, TreasureName = treasureName ?? kit.TreasureName,
            StarRequirement = requirement, Hint = hint,
        };
        string scene = PuzzleWriter.Scene(kit, plan);
        string data = PuzzleWriter.DataAsset(kit, plan);

        // The lists, edited in place: the world's after the puzzle before, the build list after its scene.
        if (!ListEditor.TryInsert(worldText, "m_Puzzles", afterData, plan.DataPath, out var newWorld, out var listError))
        {
            errors.WriteLine($"{TamWorldDataAsset.ShippedPath}: {listError}; nothing was written");
            return 2;
        }
        // When the puzzle before has no scene, the new one goes after the last scene in the build
        // list that belongs to a puzzle. If there is none of those either, null makes TryInsert
        // put it at the end.
        string? buildAfter = afterScene ?? LastPuzzleScene(worldAsset, ListEditor.Read(buildText, "scenes"));
        if (!ListEditor.TryInsert(buildText, "scenes", buildAfter, plan.ScenePath, out var newBuild, out listError))
        {
            errors.WriteLine($"{SceneManager.BuildListPath}: {listError}; nothing was written");
            return 2;
        }
        // Asked of the old text, before any chapter is added. A failed ChapterAppend is not fatal:
        // it hands back the text it was given, so newWorld still holds the new puzzle's entry and
        // the user is told what to add.
        bool newWorldChapter = !ChapterWorlds(store, worldText).Contains(world);
        if (newWorldChapter && !ChapterAppend(newWorld, world, plan.DataPath, out newWorld))
            errors.WriteLine($"{TamWorldDataAsset.ShippedPath} has no m_Chapters list: add {{ \"m_Name\": \"{TitleFrom(world)}\", \"m_World\": \"{world}\", \"m_First\": \"{plan.DataPath}\" }} to it by hand");

        // The puzzle's own treasure model, named as its data asset is, begins as a copy of the kit's.
        string treasurePath = PuzzleWriter.TreasurePath(plan);
        string? treasureModel = null;
        // A model that is there already is kept. treasureModel then stays null, and the trial, the
        // writing and the report each leave the model out on that account.
        if (!store.Exists(treasurePath))
        {
            if (!store.TryReadText(kit.TreasureModel, out var model, out var modelError))
            {
                errors.WriteLine($"{kit.TreasureModel}: {modelError}; nothing was written");
                return 2;
            }
            treasureModel = PuzzleWriter.TreasureModel(plan, model);
        }

        // Everything is checked as the game would load it before a file is touched.
        var trial = new ContentStore(root).With(plan.ScenePath, scene).With(plan.DataPath, data)
            .With(TamWorldDataAsset.ShippedPath, newWorld).With(SceneManager.BuildListPath, newBuild);
        if (treasureModel is not null) trial.With(treasurePath, treasureModel);
        var problems = new Tamtiles.Tools.Check.ContentCheck(trial).Check(plan.ScenePath).Select(p => (p.Level == LogLevel.Error ? "error: " : "warning: ") + p.PlainText).ToList();
        // Errors stop the run, but warnings don't: they are printed after the files are made, or
        // at the end of a dry run.
        if (problems.Any(p => p.StartsWith("error: ", StringComparison.Ordinal)))
        {
            errors.WriteLine("the new puzzle would not load cleanly; nothing was written:");
            foreach (var p in problems) errors.WriteLine("  " + p);
            return 2;
        }

        // Placed after the checks, so a dry run that returns 0 has passed the same tests as a real
        // one.
        if (dryRun)
        {
            output.WriteLine($"--- {plan.ScenePath}\n{scene}\n--- {plan.DataPath}\n{data}");
            output.WriteLine($"--- {TamWorldDataAsset.ShippedPath}: {plan.DataPath} after {afterData ?? "nothing (first)"}");
            output.WriteLine($"--- {SceneManager.BuildListPath}: {plan.ScenePath} after {buildAfter ?? "nothing"}");
            foreach (var p in problems) output.WriteLine(p);
            return 0;
        }
        // The puzzle's own files go first and the two lists last. If a write throws on the way, no
        // list names a scene or data asset that was not written.
        Write(store, plan.ScenePath, scene);
        Write(store, plan.DataPath, data);
        if (treasureModel is not null) Write(store, treasurePath, treasureModel);
        Write(store, TamWorldDataAsset.ShippedPath, newWorld);
        Write(store, SceneManager.BuildListPath, newBuild);

        if (treasureModel is not null) output.WriteLine($"made {treasurePath}, its treasure: a copy of {kit.TreasureModel} until it has a model of its own");
        output.WriteLine($"made {plan.ScenePath} and {plan.DataPath} ({plan.Title}, {plan.Index}, a {board.Width} by {board.Height} board of the {world})");
        output.WriteLine($"listed it in {TamWorldDataAsset.ShippedPath} after {afterData ?? "nothing"} and in {SceneManager.BuildListPath} after {buildAfter ?? "nothing"}{(newWorldChapter ? $", and began the chapter of the {world} with it" : "")}");
        output.WriteLine($"the pirate lands on {start.Describe()}, the goal stands on {end.Describe()}; the treasure is on row {treasureAt.Value.Item2 + 1}, column {treasureAt.Value.Item1 + 1}");
        foreach (var p in problems) output.WriteLine(p);

        int code = 0;
        if (prove)
        {
            // Runs only now because the proof needs the written files. When it fails, the world's
            // rules and the next steps below are skipped, as the board has to change first.
            code = Prove(new ContentStore(root), plan, output, errors);
            if (code != 0) return code;
        }
        // The world's rules, on the world with the new puzzle in it (least moves rising across its chapter).
        foreach (var rule in new Tamtiles.Tools.Check.ContentCheck(new ContentStore(root)).WorldRules())
            if (rule.PlainText.Contains(plan.DataPath, StringComparison.Ordinal) || rule.PlainText.Contains(plan.ScenePath, StringComparison.Ordinal))
                output.WriteLine("warning: " + rule.PlainText);

        // Commands for the folder the puzzle was made in.
        string content = Path.GetFullPath(root) == Path.GetFullPath(ContentStore.FindShippedRoot() ?? "") ? "" : $" --content {root}";
        output.WriteLine("next:");
        output.WriteLine($"  look at it:  dotnet run --project src/App -c Release --{content} --scene {plan.ScenePath} --watch");
        output.WriteLine($"  check it:    dotnet run --project tools/Check --{content} {plan.ScenePath}");
        if (!prove)
        {
            // A proof is kept only for the repository's own content.
            output.WriteLine($"  prove it:    dotnet run --project tools/Solve -c Release --{content} {plan.ScenePath}{(content.Length == 0 ? " --write-proof" : "")}");
            output.WriteLine($"  then set m_LeastMoves in {plan.DataPath} to the least_moves it prints (--prove, when you make a puzzle, does both)");
        }
        output.WriteLine($"  name it:     the title and the treasure's name in {plan.DataPath}; a hint with \"Hint/TamHint.m_Words\" in the scene");
        return code;
    }

    /// <summary>Solves the new puzzle with the real solver, writes its move target into the data asset and its proof.</summary>
    private static int Prove(ContentStore store, PuzzlePlan plan, TextWriter output, TextWriter errors)
    {
        output.WriteLine($"proving {plan.ScenePath} (the solver's progress goes to the error output) ...");
        var (proof, result) = Proofs.Prove(store, plan.ScenePath, errors);
        output.WriteLine(result.Line());
        // Best is the solution that sets the move target. Without one there is no number to write,
        // so the data asset is left as it is and Stopped gives the reason.
        if (result.Best is not { } best)
        {
            errors.WriteLine($"{plan.ScenePath}: not proven: {result.Stopped}. Change the board (or where the pieces stand) and prove it again with: {Proofs.Command(plan.ScenePath)}");
            return 1;
        }
        // Both a failed read and a text in which the value can't be set end here. The message
        // gives the count, so the solver's work isn't lost.
        if (!store.TryReadText(plan.DataPath, out var data, out var error) || PuzzleWriter.WithLeastMoves(data, best.Count) is not { } updated)
        {
            errors.WriteLine($"{plan.DataPath}: cannot set m_LeastMoves ({error}); set it to {best.Count} by hand");
            return 1;
        }
        Write(store, plan.DataPath, updated);
        // The shorter win is mentioned only when leaving the treasure saves moves: with a best of
        // 14 and a plain win in 11 it says 11, with 14 and 14 it says nothing.
        output.WriteLine($"set m_LeastMoves to {best.Count} in {plan.DataPath}{(result.Complete is { } c && c.Count < best.Count ? $" (it is won without the treasure in {c.Count})" : "")}");
        // A store with no proof folder is no failure: the move target is set, no proof is written,
        // and the code is still 0.
        if (Proofs.Folder(store) is { } folder) output.WriteLine($"wrote its proof {Path.GetRelativePath(Directory.GetCurrentDirectory(), Proofs.Write(folder, proof))}: commit it with the puzzle");
        return 0;
    }

    /// <summary>
    /// Writes a neighbouring .tmp file and moves it over the target, so a write that breaks off
    /// leaves the old file whole. The store must have a folder behind it, as Root is used without a
    /// test.
    /// </summary>
    private static void Write(ContentStore store, string path, string text)
    {
        string full = Path.Combine(store.Root!, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full + ".tmp", text);
        File.Move(full + ".tmp", full, overwrite: true);
    }

    /// <summary>
    /// One letter and up to 40 more characters, so 41 at most. Capitals, dots and slashes don't
    /// match.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z0-9-]{0,40}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// "beach-13" becomes "Beach 13". Dropping empty parts matters for a name such as "beach--13",
    /// where w[0] would otherwise throw on the empty word. It also names a new chapter after its
    /// world.
    /// </summary>
    private static string TitleFrom(string name) =>
        string.Join(' ', name.Split('-', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>
    /// Gives the lowest free number, not the one after the highest: with B0001 and B0003 taken it
    /// returns B0002. When 1 to 9999 are all used it returns number 0000 untested, and leaves it to
    /// Run to refuse that if it is taken.
    /// </summary>
    private static string NextIndex(string letter, HashSet<string> taken)
    {
        for (int n = 1; n < 10000; n++)
        {
            string candidate = string.Create(CultureInfo.InvariantCulture, $"{letter}{n:0000}");
            if (!taken.Contains(candidate)) return candidate;
        }
        return letter + "0000";
    }

    // "west", "east:2": a side and the row or column along it; without a number, the first edge tile open that way.
    public static bool TrySide(string text, Board board, bool forStart, out Side side, out string error)
    {
        side = default;
        error = "";
        // forStart changes only the option named in the messages; the landing and the goal follow
        // the same rules.
        string option = forStart ? "--landing" : "--goal";
        string[] parts = text.Split(':');
        Edge? edge = parts[0].ToLowerInvariant() switch { "west" or "w" => Edge.W, "east" or "e" => Edge.E, "north" or "n" => Edge.N, "south" or "s" => Edge.S, _ => null };
        if (edge is not Edge e || parts.Length > 2)
        {
            error = $"{option} {text}: a side is west, east, north or south, with :N for the row or column (west:2)";
            return false;
        }
        // West and east edges are counted in rows, north and south in columns, so on a board 5
        // wide and 3 high "north:5" is good and "west:5" is not.
        int count = e is Edge.W or Edge.E ? board.Height : board.Width;
        if (parts.Length == 2)
        {
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at < 1 || at > count)
            {
                error = $"{option} {text}: the {(e is Edge.W or Edge.E ? "row" : "column")} is a number from 1 to {count}";
                return false;
            }
            // The user counts from 1 and Side from 0: "east:2" becomes position 1. A number given
            // outright is taken whether or not the tile there opens that way.
            side = new Side(e, at - 1);
            return true;
        }
        for (int i = 0; i < count; i++)
        {
            var s = new Side(e, i);
            var (c, r) = s.Cell(board);
            if (board[c, r].Opens(e)) { side = s; return true; }
        }
        // No tile on this edge opens outward, so the middle one is taken: position 2 of 4, which
        // the user would call 3.
        side = new Side(e, count / 2);
        return true;
    }

    public static bool TryCell(string? text, string option, Board board, bool needPath, out (int, int)? cell, out string error)
    {
        cell = null;
        error = "";
        if (text is null) return true;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // The range is tested here because the board is indexed straight after. Spaces around the
        // comma are allowed, signs are not.
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int row) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int column)
            || row < 1 || column < 1 || row > board.Height || column > board.Width)
        {
            error = $"{option} {text}: a tile is ROW,COLUMN, each from 1 (rows from the far one), on a board of {board.Height} rows and {board.Width} columns";
            return false;
        }
        if (needPath && !board[column - 1, row - 1].HasPath)
        {
            error = $"{option} {text}: that tile ({board[column - 1, row - 1].Token}) has no path, so nobody walks there";
            return false;
        }
        // The order turns round: the text is row first, the cell is column first, both from 0.
        // "2,3" becomes (2, 1).
        cell = (column - 1, row - 1);
        return true;
    }

    // The path tile nearest the board's middle, other than the one the landing meets.
    private static (int, int)? MiddlePathTile(Board board, Side start)
    {
        var first = start.Cell(board);
        (int, int)? best = null;
        float bestD = float.MaxValue;
        for (int r = 0; r < board.Height; r++)
            for (int c = 0; c < board.Width; c++)
            {
                // The landing's tile is left out even when it is the only one with a path, and the
                // result is then null.
                if (!board[c, r].HasPath || (c, r) == first) continue;
                // Steps across plus steps down from the exact centre, which lies between tiles on
                // an even side. On a board 4 wide and 3 high the centre is (1.5, 1), so (1, 1) and
                // (2, 1) are both 0.5 away.
                float d = MathF.Abs(c - (board.Width - 1) / 2f) + MathF.Abs(r - (board.Height - 1) / 2f);
                // Strictly less, so of equal tiles the first one scanned wins: the farther row,
                // then the column more to the west.
                if (d < bestD) { bestD = d; best = (c, r); }
            }
        return best;
    }

    // The world of the last chapter that names one.
    private static string? LastWorld(ContentStore store, string worldText)
    {
        var worlds = ChapterWorlds(store, worldText);
        return worlds.Count == 0 ? null : worlds[^1];
    }

    /// <summary>
    /// Loads the given text as the game would, laid over the folder's own file. Chapters that name
    /// no world are left out, and a world asset that doesn't load gives an empty list, not null.
    /// </summary>
    private static List<string> ChapterWorlds(ContentStore store, string worldText)
    {
        var host = new HeadlessHost(new ContentStore(store.Root).With(TamWorldDataAsset.ShippedPath, worldText), assemblies: new[] { typeof(TamMap).Assembly });
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath);
        return world?.m_Chapters.Select(c => c.m_World).Where(w => w.Length > 0).ToList() ?? new List<string>();
    }

    // The last puzzle of the world's chapters, or null when the world has none yet (the new one goes last).
    private static string? WorldsLast(ContentStore store, string worldText, string world, List<string> listed)
    {
        var host = new HeadlessHost(new ContentStore(store.Root).With(TamWorldDataAsset.ShippedPath, worldText), assemblies: new[] { typeof(TamMap).Assembly });
        var asset = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath);
        if (asset is null) return listed.LastOrDefault();
        string current = "";
        string? last = null;
        // Maps the puzzle that opens a chapter to the chapter's world. ToDictionary throws on a
        // repeated key, so no two chapters may begin with the same puzzle.
        var starts = asset.m_Chapters.Where(c => c.m_First is not null).ToDictionary(c => c.m_First!, c => c.m_World);
        bool any = false;
        foreach (var p in asset.m_Puzzles)
        {
            if (p is null) continue;
            // A puzzle belongs to the latest chapter begun at or before it. With p1 to p4 listed,
            // beach from p1 and jungle from p3, the last of beach is p2. A chapter without a world
            // name leaves the current world running on.
            if (starts.TryGetValue(p, out var w) && w.Length > 0) current = w;
            if (current == world) { last = p.Path; any = true; }
        }
        // A world with no puzzles yet gets the last path of the whole list, so its first puzzle
        // goes at the end; null comes back from here only when the list is empty.
        return any ? last : listed.LastOrDefault();
    }

    private static string? LastPuzzleScene(TamWorldDataAsset? world, List<string> build)
    {
        if (world is null) return null;
        var scenes = world.m_Puzzles.Where(p => p?.m_Scene is not null).Select(p => p!.m_Scene!.path).ToHashSet(StringComparer.Ordinal);
        // Scenes that belong to no puzzle are passed over: in a list of map, p1, p2, credits the
        // answer is p2.
        return build.LastOrDefault(scenes.Contains);
    }

    // A first chapter for a world that has none: the last entry of m_Chapters, in the list's own layout.
    private static bool ChapterAppend(string text, string world, string first, out string result)
    {
        result = text;
        int key = text.IndexOf("\"m_Chapters\"", StringComparison.Ordinal);
        if (key < 0) return false;
        int open = text.IndexOf('[', key);
        // A plain text search: the list is taken to end at the first ']' after its opening
        // bracket.
        int close = open < 0 ? -1 : text.IndexOf(']', open);
        if (open < 0 || close < 0) return false;
        // Searches backwards from the closing bracket and stops short of the opening one, so a
        // brace before the list is never found. An empty list gives -1.
        int lastBrace = text.LastIndexOf('}', close, close - open);
        string chapter = $"{{ \"m_Name\": \"{TitleFrom(world)}\", \"m_World\": \"{world}\", \"m_First\": \"{first}\" }}";
        if (lastBrace <= open)
        {
            result = text[..(open + 1)] + "\n    " + chapter + "\n  " + text[close..];
            return true;
        }
        int lineStart = text.LastIndexOf('\n', lastBrace) + 1;
        // Copies the white space that begins the last chapter's line, so the new entry lines up
        // with it.
        string indent = new(text[lineStart..].TakeWhile(char.IsWhiteSpace).ToArray());
        // The comma goes right after the old last brace, and whatever followed that brace now
        // follows the new entry. A list that ended in a trailing comma still does, and one without
        // gains none.
        result = text[..(lastBrace + 1)] + ",\n" + indent + chapter + text[(lastBrace + 1)..];
        return true;
    }
}
