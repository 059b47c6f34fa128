using System.Diagnostics;
using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Tools.Solve;

/// <summary>What the search found.</summary>
public sealed class SolveResult
{
    public string Scene { get; init; } = "";

    public string Name { get; init; } = "";

    /// <summary>The puzzle's move target, when its data asset was found.</summary>
    public int? Target { get; init; }

    public string? DataAsset { get; init; }

    public bool HasTreasure { get; init; }

    /// <summary>The fewest slides that win at all, and those slides.</summary>
    public IReadOnlyList<Slide>? Complete { get; set; }

    /// <summary>The fewest slides that win with the treasure collected, and those slides.</summary>
    public IReadOnlyList<Slide>? WithTreasure { get; set; }

    /// <summary>The run the puzzle asks for: with the treasure where it has one, else any win.</summary>
    public IReadOnlyList<Slide>? Best => HasTreasure ? WithTreasure : Complete;

    public int StatesSeen { get; set; }

    /// <summary>The errors the scene logged as it loaded and in its first wait: a solve of broken content proves little.</summary>
    public IReadOnlyList<string> ContentErrors { get; set; } = Array.Empty<string>();

    /// <summary>The warnings of the same load and wait: content that plays, but likely not as its author meant (a path end off its tile's edge, a treasure no path reaches).</summary>
    public IReadOnlyList<string> ContentWarnings { get; set; } = Array.Empty<string>();

    /// <summary>Slides the board allowed that no tap could make (a tile the camera does not see), each with its reason.</summary>
    public IReadOnlyList<string> Untappable { get; set; } = Array.Empty<string>();

    public long FramesPlayed { get; set; }

    public TimeSpan Elapsed { get; set; }

    /// <summary>Runs copied from a run standing in a state, runs played from a fresh load, and runs that could not be copied.</summary>
    public long Copies { get; set; }

    public long Replays { get; set; }

    public long CopyRefusals { get; set; }

    /// <summary>Frames the patient player would have waited that the search skipped, nothing being able to change.</summary>
    public long SkippedFrames { get; set; }

    /// <summary>Movers the scene or their kind mark as decoration: the place of each in the scene and its name for messages.</summary>
    public List<(string Path, string Name)> Decoration { get; set; } = new();

    /// <summary>Movers whose kind wanders at random, named for messages.</summary>
    public List<string> RandomWanderers { get; set; } = new();

    /// <summary>What makes the proof fail although the search ended: decoration that changes the outcome, an outcome that hangs on chance.</summary>
    public List<string> Faults { get; } = new();

    /// <summary>With <see cref="SolverOptions.RecordKeys"/>, every state's key with its depth, in the order found.</summary>
    public List<(int Depth, string Key, IReadOnlyList<Slide> Path)>? Keys { get; set; }

    /// <summary>Why the search stopped before it found what it looked for (a cap), or none.</summary>
    public string? Stopped { get; set; }

    /// <summary>The one-line summary: <c>scene: NAME least_moves: N target: M treasure: yes|no</c>.</summary>
    public string Line()
    {
        string least = Best is { } b ? b.Count.ToString(CultureInfo.InvariantCulture) : "none";
        string target = Target is int t ? t.ToString(CultureInfo.InvariantCulture) : "none";
        bool treasure = WithTreasure is not null && (Best == WithTreasure);
        return $"scene: {Name} least_moves: {least} target: {target} treasure: {(treasure ? "yes" : "no")}";
    }
}

/// <summary>
/// Breadth-first search over slides, played in the real game: every state is reached by loading the scene
/// afresh and making its slides as a patient player does (<see cref="PuzzlePlayer"/>), so what the search
/// proves is what the game does. States with the same key (tile layout, rounded character places, the
/// puzzle's variables) are merged. Each depth's states are expanded side by side, and merged in a fixed
/// order, so the result does not depend on the number of threads.
/// </summary>
public sealed class Solver
{
    /// <summary>How the solver plays, as kept proofs record it: a number raised by hand when its way of playing
    /// changes (its patience, its taps, what it waits for), and the settings a proof is made with.</summary>
    public static readonly string Play = PlayWith(new SolverOptions());

    private const int PlayVersion = 2;

    /// <summary>The way of playing that these options give (two equal ones play alike).</summary>
    public static string PlayWith(SolverOptions o) => string.Create(CultureInfo.InvariantCulture,
        $"{PlayVersion} frame={o.FrameTime:R} still={o.StillSeconds:R} settle={o.SettleSeconds:R} grain={o.PlaceGrain:R} seed={o.Seed}");

    private readonly string _scene;
    private readonly SolverOptions _options;
    private readonly TextWriter? _progress;

    public Solver(string scene, SolverOptions options, TextWriter? progress = null)
    {
        _scene = scene;
        _options = options;
        _progress = progress;
    }

    /// <summary>A state to expand: the slides that reach it, the slides open there, and a run standing in it (when one is kept).</summary>
    private sealed class Node(Slide[] path, Slide[] slides, PuzzlePlayer? run)
    {
        public readonly Slide[] Path = path;
        public readonly Slide[] Slides = slides;
        public PuzzlePlayer? Run = run;
        public int Pending = slides.Length;
    }

    private sealed class Child
    {
        public required Slide[] Path;
        public string Key = "";
        public bool Won, Treasure;
        public long Frames, Skipped;
        public string? Failure;
        public Slide[] Slides = Array.Empty<Slide>();
        public PuzzlePlayer? Run;
    }

    private DeepCopier? _copier;
    private long _copies, _replays, _copyRefusals;
    private int _worldCap = int.MaxValue;

    /// <summary>
    /// Proves the puzzle: the fewest slides that win (with the treasure, where it has one). When the scene has
    /// movers marked decoration, it is proved again without them, and the least moves must agree; when a mover
    /// wanders at random, it is proved under three seeds, and they must agree. A disagreement is a fault that
    /// names the movers (<see cref="SolveResult.Faults"/>).
    /// </summary>
    public SolveResult Solve()
    {
        var result = Search(_options);
        if (result.Decoration.Count > 0 && _options.CheckDecoration) CheckDecoration(result);
        if (result.RandomWanderers.Count > 0) CheckChance(result);
        return result;
    }

    // With its decoration gone the puzzle must prove the same; when it does not, each mover is taken away
    // alone to name the ones that matter.
    private void CheckDecoration(SolveResult result)
    {
        var without = Search(_options with { RemoveMovers = result.Decoration.Select(d => d.Path).ToList() });
        if (Same(result, without)) return;
        var named = result.Decoration.Where(d => !Same(result, Search(_options with { RemoveMovers = new[] { d.Path } }))).Select(d => d.Name).ToList();
        if (named.Count == 0) named = result.Decoration.Select(d => d.Name).ToList();
        result.Faults.Add($"{string.Join(", ", named)} {(named.Count == 1 ? "is" : "are")} marked decoration but change{(named.Count == 1 ? "s" : "")} the outcome: "
            + $"least moves {Moves(result)} with the decoration, {Moves(without)} without it; take the mark away (m_Decoration)");
    }

    private void CheckChance(SolveResult result)
    {
        for (int k = 1; k < RandomSeeds; k++)
        {
            int seed = _options.Seed + k;
            var other = Search(_options with { Seed = seed });
            if (Same(result, other)) continue;
            string names = string.Join(", ", result.RandomWanderers);
            result.Faults.Add($"the outcome hangs on chance: least moves {Moves(result)} with seed {_options.Seed}, {Moves(other)} with seed {seed}; "
                + $"{names} wander{(result.RandomWanderers.Count == 1 ? "s" : "")} at random");
            return;
        }
    }

    /// <summary>Seeds a puzzle with a mover that wanders at random is proved under.</summary>
    public const int RandomSeeds = 3;

    private static bool Same(SolveResult a, SolveResult b) => a.Best?.Count == b.Best?.Count && a.Complete?.Count == b.Complete?.Count;

    private static string Moves(SolveResult r) => r.Best is { } b ? b.Count.ToString(CultureInfo.InvariantCulture) : "none";

    private SolverOptions _run = null!;

    private SolveResult Search(SolverOptions options)
    {
        _run = options;
        _copier = null;
        _copies = _replays = _copyRefusals = 0;
        var clock = Stopwatch.StartNew();
        var first = new PuzzlePlayer(_scene, _run);
        var result = new SolveResult
        {
            Scene = _scene, Name = first.SceneName, Target = first.Target, HasTreasure = first.HasTreasure, DataAsset = first.DataAssetPath,
            Keys = _run.RecordKeys ? new() : null,
        };
        foreach (var c in first.Characters())
        {
            string name = $"{c.Object.Name} ({c.GetType().Name})";
            if (c.isDecoration) result.Decoration.Add((c.Transform.HierarchyPath, name));
            if (c.wandersAtRandom && !c.isDecoration) result.RandomWanderers.Add(name);
        }
        foreach (var script in first.Host.World.FindAll<Component>(includeInactive: true))
            if (script.GetType().IsDefined(typeof(TamPlaysAtRandomAttribute), inherit: false))
                result.RandomWanderers.Add($"{script.Object.Name} ({script.GetType().Name})");
        first.Play(Array.Empty<Slide>(), out _);
        long frames = first.Frames;
        result.ContentErrors = first.Host.Recorder.Errors.Select(e => e.PlainText).ToList();
        result.ContentWarnings = first.Host.Recorder.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.PlainText).Distinct().ToList();
        foreach (var e in result.ContentErrors) _progress?.WriteLine($"error: {e}");
        foreach (var w in result.ContentWarnings) _progress?.WriteLine($"warning: {w}");
        if (first.Won)
        {
            // Won without a slide: zero moves, and no slide can be made after it.
            result.Complete = Array.Empty<Slide>();
            if (first.WonWithTreasure) result.WithTreasure = Array.Empty<Slide>();
            else if (result.HasTreasure) result.Stopped = "the puzzle is won before the first slide, without its treasure: it can never be collected";
            return Finish(result, 1, frames, clock);
        }
        if (!_run.FreshEachState) StartCopying(first);
        var seen = new HashSet<string>(StringComparer.Ordinal) { first.StateKey() };
        result.Keys?.Add((0, seen.First(), Array.Empty<Slide>()));
        var layer = new List<Node> { new(Array.Empty<Slide>(), first.Slides().ToArray(), _copier is null ? null : first) };
        var untappable = new SortedSet<string>(StringComparer.Ordinal);
        for (int depth = 1; layer.Count > 0; depth++)
        {
            if (depth > _run.MaxDepth)
            {
                result.Stopped = $"stopped at the cap of {_run.MaxDepth} slides deep without {(result.Complete is null ? "a win" : "the treasure")} ({seen.Count} states seen); raise --max-depth";
                break;
            }
            // Every slide of every state of this depth is a run of its own: they all play side by side.
            var tries = new List<(Node Node, Slide Slide)>();
            foreach (var node in layer)
                foreach (var s in node.Slides) tries.Add((node, s));
            var children = new Child[tries.Count];
            // The first try (in the fixed order) to reach each new state keeps its run; later ones let theirs go at once.
            var firstOf = new Dictionary<string, int>(StringComparer.Ordinal);
            var gate = new object();
            int kept = layer.Count(n => n.Run is not null);
            int done = 0;
            long layerFrames = 0;
            using (var ticker = new Timer(_ => Report(depth, seen.Count, Volatile.Read(ref done), tries.Count, frames + Interlocked.Read(ref layerFrames), clock), null, 2000, 2000))
            {
                var parallel = new ParallelOptions { MaxDegreeOfParallelism = _run.Threads };
                // A state's slides are tried one after another, each on a copy of the run standing there (the
                // last on that run itself), so copies are made just before they play; states play side by side.
                var starts = new int[layer.Count + 1];
                for (int n = 0; n < layer.Count; n++) starts[n + 1] = starts[n] + layer[n].Slides.Length;
                Parallel.For(0, layer.Count, parallel, n =>
                {
                    for (int i = starts[n]; i < starts[n + 1]; i++)
                    {
                        var child = Try(tries[i].Node, tries[i].Slide);
                        children[i] = child;
                        if (child.Run is not null)
                            lock (gate)
                            {
                                if (child.Won || child.Failure is not null || seen.Contains(child.Key)) Drop(child);
                                else if (firstOf.TryGetValue(child.Key, out int j))
                                {
                                    if (i < j) { Drop(children[j]); firstOf[child.Key] = i; }
                                    else Drop(child);
                                }
                                else if (kept >= _worldCap) Drop(child);
                                else { firstOf[child.Key] = i; kept++; }
                            }
                        Interlocked.Add(ref layerFrames, child.Frames);
                        Interlocked.Increment(ref done);
                    }
                });
            }

            var next = new List<Node>();
            Child? win = null, treasureWin = null;
            foreach (var c in children)
            {
                frames += c.Frames;
                result.SkippedFrames += c.Skipped;
                if (c.Failure is not null)
                {
                    untappable.Add(c.Failure);
                    continue;
                }
                if (c.Won)
                {
                    win ??= c;
                    if (c.Treasure) treasureWin ??= c;
                    continue;
                }
                if (seen.Add(c.Key))
                {
                    next.Add(new Node(c.Path, c.Slides, c.Run));
                    result.Keys?.Add((depth, c.Key, c.Path));
                }
            }
            if (win is not null && result.Complete is null) result.Complete = win.Path;
            if (treasureWin is not null && result.WithTreasure is null) result.WithTreasure = treasureWin.Path;
            Report(depth, seen.Count, tries.Count, tries.Count, frames, clock);
            if (result.Best is not null) break;
            // Raising the cap helps only while states are left to try.
            if (next.Count > 0 && seen.Count >= _run.MaxStates)
            {
                result.Stopped = $"stopped at the cap of {_run.MaxStates} states (depth {depth}) without {(result.Complete is null ? "a win" : "the treasure")}; raise --max-states";
                break;
            }
            // The runs of this depth are spent; those of the next are what the copies come from.
            foreach (var n in layer) n.Run = null;
            layer = next;
        }
        result.Untappable = untappable.ToList();
        foreach (var u in untappable) _progress?.WriteLine($"warning: a slide the board allows could not be made by tapping: {u}");
        if (result.Best is null && result.Stopped is null)
            result.Stopped = result.Complete is null
                ? $"no slides win this puzzle: all {seen.Count} states it can reach were tried"
                : $"the treasure cannot be collected on a winning run: all {seen.Count} states were tried";
        result.Copies = _copies;
        result.Replays = _replays;
        result.CopyRefusals = _copyRefusals;
        return Finish(result, seen.Count, frames, clock);
    }

    // Copies come from runs standing in a state; what every world shares (the statics' caches, the options and
    // the content) is found once the first run has loaded everything.
    private void StartCopying(PuzzlePlayer first)
    {
        _copier = new DeepCopier(new[] { typeof(World).Assembly, typeof(RyIntegerAsset).Assembly, typeof(TamMap).Assembly, typeof(Solver).Assembly },
            new object[] { _run }, new object[] { first });
        // Keep runs while they take at most about a third of the memory the process may use.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { GC.KeepAlive(_copier.Copy(first)); }
        catch (CopyException) { }
        long bytes = Math.Max(64 * 1024, GC.GetAllocatedBytesForCurrentThread() - before);
        long budget = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 3;
        _worldCap = (int)Math.Clamp(budget / bytes, 16, int.MaxValue);
    }

    private void Drop(Child c)
    {
        c.Run = null;
    }

    private void Report(int depth, int seen, int done, int total, long frames, Stopwatch clock)
    {
        if (_progress is null) return;
        double s = Math.Max(0.001, clock.Elapsed.TotalSeconds);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"depth {depth}: {done}/{total} slides tried, {seen} states seen, {frames / s:0} frames/s, {s:0.0} s");
        lock (_progress) _progress.WriteLine(line);
    }

    private SolveResult Finish(SolveResult result, int seen, long frames, Stopwatch clock)
    {
        result.StatesSeen = seen;
        result.FramesPlayed = frames;
        result.Elapsed = clock.Elapsed;
        return result;
    }

    /// <summary>
    /// A run standing in the node's state: a copy of the run kept there, or that run itself for the node's last
    /// slide; none when no run is kept (or it cannot be copied exactly), and the state is reached from a fresh load.
    /// </summary>
    private PuzzlePlayer? Take(Node node)
    {
        lock (node)
        {
            if (node.Run is not { } run) return null;
            if (--node.Pending == 0)
            {
                node.Run = null;
                return run;
            }
            try
            {
                var copy = _copier!.Copy(run);
                Interlocked.Increment(ref _copies);
                return copy;
            }
            catch (CopyException e)
            {
                if (Interlocked.Increment(ref _copyRefusals) == 1) _progress?.WriteLine($"note: a run cannot be copied ({e.Message}); states are reached from a fresh load instead");
                node.Run = null;
                return null;
            }
        }
    }

    /// <summary>Reaches a state (from a run standing in it, or from a fresh load), makes one more slide and waits.</summary>
    private Child Try(Node node, Slide slide)
    {
        var path = node.Path.Append(slide).ToArray();
        var player = Take(node);
        long start = player?.Frames ?? 0, skippedBefore = player?.SkippedFrames ?? 0;
        string why;
        if (player is null)
        {
            Interlocked.Increment(ref _replays);
            player = new PuzzlePlayer(_scene, _run);
            if (!player.Play(node.Path, out why)) return new Child { Path = path, Frames = player.Frames, Failure = why };
        }
        if (!player.Make(slide, out why)) return new Child { Path = path, Frames = player.Frames - start, Failure = why };
        player.Settle();
        long skipped = player.SkippedFrames - skippedBefore;
        if (player.Won) return new Child { Path = path, Frames = player.Frames - start, Skipped = skipped, Won = true, Treasure = player.WonWithTreasure };
        return new Child
        {
            Path = path, Key = player.StateKey(), Frames = player.Frames - start, Skipped = skipped, Slides = player.Slides().ToArray(),
            Run = _copier is null ? null : player,
        };
    }

    /// <summary>
    /// Records the slides as a replay from the scene's load, runs on until the summary has had time to open,
    /// and checks the replay by playing it in a fresh game. Returns the replay's text; throws when the replay
    /// does not win.
    /// </summary>
    public string RecordReplay(IReadOnlyList<Slide> slides, float afterSeconds = 2f)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        var player = new PuzzlePlayer(_scene, _options, text);
        if (!player.Play(slides, out string why)) throw new SolverException($"{_scene}: the winning slides cannot be played again: {why}");
        if (!player.Won) throw new SolverException($"{_scene}: the winning slides did not win when played again from a fresh load.");
        player.Host.StepSeconds(afterSeconds);
        player.Recorder!.Stop();
        string replayText = text.ToString();
        if (!Check(replayText, out why)) throw new SolverException($"{_scene}: the recorded replay does not win: {why}");
        return replayText;
    }

    /// <summary>Plays a replay's text in a fresh game; true when it wins (with the treasure where the puzzle has one).</summary>
    public bool Check(string replayText, out string why)
    {
        if (!Replay.TryParse(replayText, out var replay, out why)) return false;
        var check = new PuzzlePlayer(replay, _scene, _options);
        if (!check.PlayReplay()) { why = "the puzzle is not won by its end"; return false; }
        if (check.HasTreasure && !check.WonWithTreasure) { why = "the puzzle is won without the treasure"; return false; }
        return true;
    }
}
