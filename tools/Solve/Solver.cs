using System.Diagnostics;
using System.Globalization;
using Tamtiles.Engine;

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

    private const int PlayVersion = 1;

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

    private sealed record Node(Slide[] Path, Slide[] Slides);

    private sealed record Child(Slide[] Path, string Key, bool Won, bool Treasure, long Frames, string? Failure, Slide[] Slides);

    public SolveResult Solve()
    {
        var clock = Stopwatch.StartNew();
        var first = new PuzzlePlayer(_scene, _options);
        var result = new SolveResult
        {
            Scene = _scene, Name = first.SceneName, Target = first.Target, HasTreasure = first.HasTreasure, DataAsset = first.DataAssetPath,
        };
        first.Play(Array.Empty<Slide>(), out _);
        long frames = first.Frames;
        result.ContentErrors = first.Host.Recorder.Errors.Select(e => e.PlainText).ToList();
        result.ContentWarnings = first.Host.Recorder.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.PlainText).Distinct().ToList();
        foreach (var e in result.ContentErrors) _progress?.WriteLine($"error: {e}");
        foreach (var w in result.ContentWarnings) _progress?.WriteLine($"warning: {w}");
        if (first.Won)
        {
            // Won without a slide: zero moves.
            result.Complete = Array.Empty<Slide>();
            if (first.WonWithTreasure) result.WithTreasure = Array.Empty<Slide>();
            return Finish(result, 1, frames, clock);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal) { first.StateKey() };
        var layer = new List<Node> { new(Array.Empty<Slide>(), first.Slides().ToArray()) };
        var untappable = new SortedSet<string>(StringComparer.Ordinal);
        for (int depth = 1; layer.Count > 0; depth++)
        {
            if (depth > _options.MaxDepth)
            {
                result.Stopped = $"stopped at the cap of {_options.MaxDepth} slides deep without {(result.Complete is null ? "a win" : "the treasure")} ({seen.Count} states seen); raise --max-depth";
                break;
            }
            // Every slide of every state of this depth is a run of its own: they all play side by side.
            var tries = new List<(Node Node, Slide Slide)>();
            foreach (var node in layer)
                foreach (var s in node.Slides) tries.Add((node, s));
            var children = new Child[tries.Count];
            int done = 0;
            long layerFrames = 0;
            using (var ticker = new Timer(_ => Report(depth, seen.Count, Volatile.Read(ref done), tries.Count, frames + Interlocked.Read(ref layerFrames), clock), null, 2000, 2000))
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = _options.Threads };
                Parallel.For(0, tries.Count, options, i =>
                {
                    children[i] = Try(tries[i].Node, tries[i].Slide);
                    Interlocked.Add(ref layerFrames, children[i].Frames);
                    Interlocked.Increment(ref done);
                });
            }

            var next = new List<Node>();
            Child? win = null, treasureWin = null;
            foreach (var c in children)
            {
                frames += c.Frames;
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
                if (seen.Add(c.Key)) next.Add(new Node(c.Path, c.Slides));
            }
            if (win is not null && result.Complete is null) result.Complete = win.Path;
            if (treasureWin is not null && result.WithTreasure is null) result.WithTreasure = treasureWin.Path;
            Report(depth, seen.Count, tries.Count, tries.Count, frames, clock);
            if (result.Best is not null) break;
            if (seen.Count >= _options.MaxStates)
            {
                result.Stopped = $"stopped at the cap of {_options.MaxStates} states (depth {depth}) without {(result.Complete is null ? "a win" : "the treasure")}; raise --max-states";
                break;
            }
            layer = next;
        }
        if (result.Best is null && result.Stopped is null)
            result.Stopped = result.Complete is null
                ? $"no slides win this puzzle: all {seen.Count} states it can reach were tried"
                : $"the treasure cannot be collected on a winning run: all {seen.Count} states were tried";
        result.Untappable = untappable.ToList();
        foreach (var u in untappable) _progress?.WriteLine($"warning: a slide the board allows could not be made by tapping: {u}");
        return Finish(result, seen.Count, frames, clock);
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

    /// <summary>Reaches a state from a fresh load, makes one more slide and waits; the result with the slides then open.</summary>
    private Child Try(Node node, Slide slide)
    {
        var path = node.Path.Append(slide).ToArray();
        var player = new PuzzlePlayer(_scene, _options);
        if (!player.Play(node.Path, out string why)) return new Child(path, "", false, false, player.Frames, why, Array.Empty<Slide>());
        if (!player.Make(slide, out why)) return new Child(path, "", false, false, player.Frames, why, Array.Empty<Slide>());
        player.Settle();
        if (player.Won) return new Child(path, "", true, player.WonWithTreasure, player.Frames, null, Array.Empty<Slide>());
        return new Child(path, player.StateKey(), false, false, player.Frames, null, player.Slides().ToArray());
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
