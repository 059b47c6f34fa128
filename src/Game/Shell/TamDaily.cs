using System.Globalization;
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A day's puzzle as the generator made it and the solver proved it: the board's rows (far row first, the
/// scaffold's keys), where the pirate lands and where the goal stands ("west:2"), the treasure, the walker and
/// the lever ("ROW,COLUMN" from 1, or none), the least moves of the three-star run and of a plain win.
/// </summary>
public sealed record TamDailyBoard(DateOnly Date, string Rows, string Landing, string Goal, string? Treasure, string? Walker, string? Lever, int Least, int Plain)
{
    public const string Magic = "tamtiles-daily";

    /// <summary>The text a cache keeps: one "name value" a line, under the version it was made with.</summary>
    public string Format(string version)
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(version).Append('\n');
        sb.Append("date ").Append(Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("rows ").Append(Rows).Append('\n');
        sb.Append("landing ").Append(Landing).Append('\n');
        sb.Append("goal ").Append(Goal).Append('\n');
        sb.Append("treasure ").Append(Treasure ?? "-").Append('\n');
        sb.Append("walker ").Append(Walker ?? "-").Append('\n');
        sb.Append("lever ").Append(Lever ?? "-").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"least {Least}\n");
        sb.Append(CultureInfo.InvariantCulture, $"plain {Plain}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Reads a cache's text; false with the reason when it is not one, was made with another version, or holds a
    /// value out of its form (the maker checks the board itself when it builds the scene).
    /// </summary>
    public static bool TryParse(string text, string version, out TamDailyBoard board, out string why)
    {
        board = new TamDailyBoard(default, "", "", "", null, null, null, 0, 0);
        why = "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0] != $"{Magic} {version}") { why = $"it was not made by this version of the game, its first line being '{Clip(lines.FirstOrDefault() ?? "")}'"; return false; }
        foreach (var raw in lines.Skip(1))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            if (space <= 0 || !values.TryAdd(line[..space], line[(space + 1)..].Trim())) { why = $"'{Clip(line)}' is not a line of it"; return false; }
        }
        string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
        static string? Optional(string? v) => v is null or "-" ? null : v;
        if (!DateOnly.TryParseExact(Get("date") ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) { why = "it names no date"; return false; }
        string? rows = Get("rows"), landing = Get("landing"), goal = Get("goal");
        if (rows is null || landing is null || goal is null || rows.Length > 400) { why = "it lacks the board's rows, landing or goal"; return false; }
        if (!int.TryParse(Get("least"), NumberStyles.None, CultureInfo.InvariantCulture, out int least) || least is < 1 or > 40
            || !int.TryParse(Get("plain"), NumberStyles.None, CultureInfo.InvariantCulture, out int plain) || plain is < 1 or > 40 || plain > least)
        { why = "its least moves are not numbers from 1 to 40"; return false; }
        board = new TamDailyBoard(date, rows, landing, goal, Optional(Get("treasure")), Optional(Get("walker")), Optional(Get("lever")), least, plain);
        return true;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

/// <summary>
/// Makes the day's puzzle: the generator proposes boards from the date's seed and the solver proves one (the
/// tools' library does this; the game names it as a service). The same date gives the same board on every
/// machine, whatever its core count.
/// </summary>
public interface ITamDailyMaker
{
    /// <summary>What a cached board must have been made with to be used: it changes with the maker and the game's rules.</summary>
    string Version { get; }

    /// <summary>Makes and proves a date's board. It runs on any thread and touches nothing of a running game. Null, with why, when none.</summary>
    TamDailyBoard? Make(DateOnly date, CancellationToken cancel, out string why);

    /// <summary>The scene and the data asset of a board, at the paths given; false with why when the board is not one the maker can build.</summary>
    bool TryBuild(TamDailyBoard board, string scenePath, string dataPath, out string scene, out string data, out string why);
}

/// <summary>
/// The daily puzzle: one new puzzle a day, made in the background from the date, kept in the data folder
/// (<see cref="CacheFile"/>) so it is made once a day, and played outside the world: its stars never count
/// toward the world's, its best score is kept in a file of its own (<see cref="BestFile"/>). The menu shows it
/// and starts it (<see cref="TryStart"/>); the summary records a win (<see cref="Record"/>).
/// </summary>
/// <remarks>
/// A world service, polled at the start of every frame: the background job hands its board over there, on the
/// game's own thread, which writes the cache. A cache that cannot be read or was made by another version is
/// made again (and said in the log). While a replay plays, the board it needs is made at once when it is not
/// ready, so the replay finds it where the recorded run did (<see cref="MakeAtOnce"/>).
/// </remarks>
public sealed class TamDaily
{
    public const string CacheFile = "Data/Daily/Puzzle.txt";
    public const string BestFile = "Data/Daily.txt";
    /// <summary>Days of best scores the file keeps (the oldest go first).</summary>
    public const int KeptDays = 400;
    public const string Title = "Daily Puzzle";

    public enum State
    {
        /// <summary>No maker (a tool's run), or not asked yet.</summary>
        NONE,
        MAKING,
        READY,
        FAILED,
    }

    private readonly World _world;
    private volatile Job? _job;
    private TamDailyBoard? _board;

    private sealed class Job
    {
        public DateOnly Date;
        public volatile bool Done;
        public TamDailyBoard? Board;
        public string Why = "";
        public readonly CancellationTokenSource Cancel = new();
    }

    private TamDaily(World world)
    {
        _world = world;
        world.FrameStarted += Poll;
    }

    /// <summary>The world's daily puzzle (made on first use).</summary>
    public static TamDaily Of(World world)
    {
        var daily = world.GetService<TamDaily>();
        if (daily is null)
        {
            daily = new TamDaily(world);
            world.SetService(daily);
        }
        return daily;
    }

    /// <summary>The day it is for the player (their own calendar); tests set it.</summary>
    public Func<DateOnly> Clock { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>
    /// Makes the board at once rather than in the background: while a replay plays (so it finds the board where the
    /// recorded run did) and in runs of counted frames (so a screenshot is the same picture each time).
    /// </summary>
    public bool MakeAtOnce { get; set; }

    public DateOnly today => Clock();

    public State state { get; private set; }

    /// <summary>Why there is no puzzle today (when <see cref="state"/> is FAILED).</summary>
    public string failure { get; private set; } = "";

    /// <summary>Today's board, once it is ready.</summary>
    public TamDailyBoard? board => _board is { } b && b.Date == today ? b : null;

    private ITamDailyMaker? Maker => _world.GetService<ITamDailyMaker>();

    /// <summary>The content paths of a date's scene and data asset (a date of its own each, so a new day is a new asset).</summary>
    public static string ScenePath(DateOnly date) => $"scenes/daily-{Stamp(date)}.json";

    public static string DataPath(DateOnly date) => $"assets/puzzles/daily-{Stamp(date)}.json";

    private static string Stamp(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Today's puzzle, from the cache or made in the background; nothing when it is ready or being made. A new day
    /// starts a new one.
    /// </summary>
    public void Ensure()
    {
        var maker = Maker;
        if (maker is null) return;
        var day = today;
        if (board is not null) { state = State.READY; return; }
        if (_job is { } running && running.Date == day) return;
        if (state == State.FAILED && _failedDay == day) return;
        if (ReadCache(maker, day) is { } cached)
        {
            _board = cached;
            state = State.READY;
            return;
        }
        _job?.Cancel.Cancel();
        var job = new Job { Date = day };
        _job = job;
        state = State.MAKING;
        var thread = new Thread(() =>
        {
            try { job.Board = maker.Make(job.Date, job.Cancel.Token, out job.Why); }
            catch (Exception e) when (e is not OutOfMemoryException) { job.Why = $"{e.GetType().Name}: {e.Message}"; }
            job.Done = true;
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Daily puzzle",
        };
        thread.Start();
        if (MakeAtOnce) thread.Join();
    }

    private DateOnly _failedDay;

    /// <summary>Picks up a board the background job has made: it becomes today's and goes into the cache.</summary>
    public void Poll()
    {
        var job = _job;
        if (job is null || !job.Done) return;
        _job = null;
        if (job.Cancel.IsCancellationRequested) return;
        if (job.Board is { } made)
        {
            _board = made;
            state = State.READY;
            WriteCache(made);
            _world.Log.Info($"The daily puzzle of {Stamp(made.Date)} is ready: least moves {made.Least}.");
        }
        else
        {
            state = State.FAILED;
            _failedDay = job.Date;
            failure = job.Why;
            _world.Log.Warning($"There is no daily puzzle for {Stamp(job.Date)}: {job.Why}.");
        }
    }

    private TamDailyBoard? ReadCache(ITamDailyMaker maker, DateOnly day)
    {
        var storage = _world.Storage;
        if (!storage.Exists(CacheFile)) return null;
        if (!storage.TryReadAllText(CacheFile, out var text, out var error))
        {
            _world.Log.Warning($"Cannot read the daily puzzle kept in {storage.DataFolder}/{CacheFile}: {error}; it is made again.");
            return null;
        }
        string why = "it is far longer than one";
        if (text.Length > 4096 || !TamDailyBoard.TryParse(text, maker.Version, out var board, out why))
        {
            _world.Log.Warning($"The daily puzzle kept in {storage.DataFolder}/{CacheFile} cannot be used ({why}); it is made again.");
            return null;
        }
        if (board.Date != day) return null;   // yesterday's: today's is made
        if (!maker.TryBuild(board, ScenePath(day), DataPath(day), out _, out _, out why))
        {
            _world.Log.Warning($"The daily puzzle kept in {storage.DataFolder}/{CacheFile} is not a board the game can build ({why}); it is made again.");
            return null;
        }
        return board;
    }

    private void WriteCache(TamDailyBoard board)
    {
        var maker = Maker;
        if (maker is null) return;
        var storage = _world.Storage;
        if (!storage.TryCreateFolder("Data/Daily", out var error) || !storage.TryWriteAllText(CacheFile, board.Format(maker.Version), out error))
            _world.Log.Warning($"Cannot keep the daily puzzle in {storage.DataFolder}/{CacheFile}: {error}; it is made again next time.");
    }

    // ---- playing it ----

    /// <summary>The data asset of the daily puzzle being played (or last played), outside the world's list.</summary>
    public TamPuzzleDataAsset? data { get; private set; }

    /// <summary>True for the daily puzzle's data asset: it is scored in its own file and counts toward nothing else.</summary>
    public static bool IsDaily(World world, TamPuzzleDataAsset? puzzle) =>
        puzzle is not null && world.GetService<TamDaily>() is { data: { } d } && ReferenceEquals(d, puzzle);

    /// <summary>
    /// Puts today's puzzle into the game's content and fades to it; false (with the reason in the log) when it is
    /// not ready or cannot be built. While a replay plays, a board not ready yet is made first.
    /// </summary>
    public bool TryStart(TamScene? flow)
    {
        if (MakeAtOnce && board is null)
        {
            Ensure();
            Poll();
        }
        var maker = Maker;
        if (maker is null || board is not { } b || flow is null || flow.isLoading) return false;
        string scene = ScenePath(b.Date), dataPath = DataPath(b.Date);
        if (!maker.TryBuild(b, scene, dataPath, out var sceneText, out var dataText, out var why))
        {
            _world.Log.Error($"The daily puzzle of {Stamp(b.Date)} cannot be built: {why}.");
            return false;
        }
        _world.Content.With(scene, sceneText).With(dataPath, dataText);
        data = _world.Assets.Load<TamPuzzleDataAsset>(dataPath);
        if (data is null) return false;
        // Each go at it starts fresh: its stars are the day's best, kept in the best file, not on the asset.
        data.m_StarCompleted = data.m_StarTreasure = data.m_StarMoves = false;
        data.m_Available = true;
        flow.LoadScenePath(scene);
        return true;
    }

    // ---- the best score ----

    /// <summary>A day's best: the most stars, and the fewest moves among runs with that many.</summary>
    public readonly record struct Best(DateOnly Date, int Moves, int Stars);

    /// <summary>The best run of a day, or none.</summary>
    public Best? BestOf(DateOnly date) => ReadBest().TryGetValue(date, out var b) ? b : null;

    /// <summary>Records a win of the daily puzzle: kept when it beats the day's best.</summary>
    public void Record(int moves, int stars)
    {
        if (data is null) return;
        var date = DateFromData(data) ?? today;
        var all = ReadBest();
        if (all.TryGetValue(date, out var best) && (best.Stars > stars || (best.Stars == stars && best.Moves <= moves))) return;
        all[date] = new Best(date, moves, stars);
        var sb = new StringBuilder();
        sb.Append("# The daily puzzles' best runs: the date, the moves and the stars (C completed, T treasure, M moves).\n");
        foreach (var b in all.Values.OrderBy(b => b.Date).TakeLast(KeptDays))
            sb.Append(CultureInfo.InvariantCulture, $"{Stamp(b.Date)} {b.Moves} {"CTM"[..Math.Clamp(b.Stars, 0, 3)]}\n");
        var storage = _world.Storage;
        string error = "";
        if (!storage.TryCreateFolder("Data", out error) || !storage.TryWriteAllText(BestFile, sb.ToString(), out error))
            _world.Log.Warning($"Cannot write the daily puzzle's best to {storage.DataFolder}/{BestFile}: {error}.");
    }

    private static DateOnly? DateFromData(TamPuzzleDataAsset d)
    {
        string name = Path.GetFileNameWithoutExtension(d.Path ?? "").Replace("daily-", "", StringComparison.Ordinal);
        return DateOnly.TryParseExact(name, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
    }

    // Lines the game cannot read are left out (and said once); the rest is kept.
    private Dictionary<DateOnly, Best> ReadBest()
    {
        var all = new Dictionary<DateOnly, Best>();
        var storage = _world.Storage;
        if (!storage.Exists(BestFile) || !storage.TryReadAllText(BestFile, out var text, out _)) return all;
        int bad = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n').Take(KeptDays * 2))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !DateOnly.TryParseExact(parts[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int moves) || moves > 100000
                || parts[2] is not ("C" or "CT" or "CTM"))
            {
                bad++;
                continue;
            }
            all[date] = new Best(date, moves, parts[2].Length);
        }
        if (bad > 0 && !_saidBad)
        {
            _saidBad = true;
            _world.Log.Warning($"The daily puzzles' best runs ({storage.DataFolder}/{BestFile}) have {bad} lines the game cannot read; they are left out.");
        }
        return all;
    }

    private bool _saidBad;
}

/// <summary>
/// The daily puzzle's button on the menu's main view: its name and a line that says how today's puzzle stands
/// (being made, new today, the day's best, or none today). It asks for today's puzzle when it shows, and hides
/// itself where the game has no maker (a tool's or a test's run). The menu starts the puzzle when it is clicked
/// (<see cref="TamMenu"/>), and its leave-the-game list offers it to the keys and the pad.
/// </summary>
public sealed class TamDailyButton : Component
{
    public ScreenText? m_Status;

    public const string Making = "being made…";
    public const string New = "new today";
    public const string None = "none today";

    [NonSerialized] private TamDaily.State _shown = (TamDaily.State)(-1);
    [NonSerialized] private DateOnly _shownDay;

    protected override void OnEnable()
    {
        bool has = World.GetService<ITamDailyMaker>() is not null;
        if (!has)
        {
            Object.SetActive(false);
            return;
        }
        TamDaily.Of(World).Ensure();
        Refresh();
    }

    protected override void OnUpdate()
    {
        var daily = TamDaily.Of(World);
        if (daily.state != _shown || daily.today != _shownDay)
        {
            daily.Ensure();
            Refresh();
        }
    }

    private void Refresh()
    {
        var daily = TamDaily.Of(World);
        _shown = daily.state;
        _shownDay = daily.today;
        if (m_Status.IsAlive()) m_Status.text = StatusOf(daily);
    }

    /// <summary>The line under the button's name.</summary>
    public static string StatusOf(TamDaily daily) => daily.state switch
    {
        TamDaily.State.READY => daily.BestOf(daily.today) is { } best
            ? string.Create(CultureInfo.InvariantCulture, $"best {best.Moves} {(best.Moves == 1 ? "move" : "moves")}, {new string('★', best.Stars)}{new string('☆', 3 - best.Stars)}")
            : New,
        TamDaily.State.FAILED => None,
        _ => Making,
    };
}
