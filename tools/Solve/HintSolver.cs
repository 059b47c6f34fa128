using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Tools.Solve;

/// <summary>
/// The game's hints, from the solver: the run so far is played again in worlds of the solver's own (their own
/// content store, assets, time, random numbers and storage: nothing the game holds is touched, and a win found
/// there writes no save and no achievement of the player's), and the search goes on from there on a worker
/// thread. When the run is the kept proof's run so far, the proof's next slide is the answer, without a search.
/// </summary>
public sealed class HintSolver : ITamHintSolver
{
    private readonly string? _contentRoot;
    private readonly int _threads;
    private readonly Dictionary<string, IReadOnlyList<Slide>?> _proofSlides = new(StringComparer.Ordinal);

    /// <summary>Hints over the content at <paramref name="contentRoot"/>, searching on <paramref name="threads"/> cores (half of them by default).</summary>
    public HintSolver(string? contentRoot, int? threads = null)
    {
        _contentRoot = contentRoot;
        _threads = threads ?? Math.Max(1, Environment.ProcessorCount / 2);
    }

    public Task<TamHintAnswer> Ask(TamHintQuestion question) => Task.Run(() => Answer(question));

    /// <summary>The answer, found on the calling thread.</summary>
    public TamHintAnswer Answer(TamHintQuestion q)
    {
        var store = new ContentStore(_contentRoot);
        // A puzzle the game made (the daily one) is only in the game's memory: the solver's store holds it too.
        foreach (var (path, text) in q.Files ?? new Dictionary<string, string>()) store.With(path, text);
        // A hint wants the next slide, not a proof: the decoration check (the puzzle again without its decoration) is left out.
        var options = new SolverOptions { Content = store, Start = q.Run, Threads = _threads, CheckDecoration = false };
        try
        {
            if (FromProof(q, store, options) is { } proven) return proven;
            var result = new Solver(q.Scene, options).Solve();
            return Read(q, result);
        }
        catch (SolverException e)
        {
            return new TamHintAnswer(TamHintKind.NONE, Why: e.Message);
        }
    }

    private static (int, int, int, int) Cells(Slide s) => (s.Column, s.Row, s.ToColumn, s.ToRow);

    private static TamHintAnswer Read(TamHintQuestion q, SolveResult result)
    {
        bool Within(IReadOnlyList<Slide> path) => q.Target is not int target || q.MovesMade + path.Count <= target;
        var best = q.HasTreasure ? result.WithTreasure : result.Complete;
        if (best is not null && Within(best))
            return new TamHintAnswer(TamHintKind.BEST, best.Count > 0 ? Cells(best[0]) : null, Stars: q.HasTreasure ? 3 : 1);
        if (q.HasTreasure && result.WithTreasure is { } treasure)
            return new TamHintAnswer(TamHintKind.BEST_LEFT, treasure.Count > 0 ? Cells(treasure[0]) : null, Stars: 2);
        if (result.Complete is { } win)
            return new TamHintAnswer(TamHintKind.BEST_LEFT, win.Count > 0 ? Cells(win[0]) : null, Stars: 1);
        // Every state tried without a win is a board that cannot be won; a cap reached is a search that gave up.
        return result.Stopped is { } why && why.StartsWith("stopped at the cap", StringComparison.Ordinal)
            ? new TamHintAnswer(TamHintKind.NONE, Why: "the search gave up")
            : new TamHintAnswer(TamHintKind.NO_WIN);
    }

    // The run so far is the kept proof's run so far, slide for slide and standing where the proof stands then.
    private TamHintAnswer? FromProof(TamHintQuestion q, ContentStore store, SolverOptions options)
    {
        var slides = ProofSlides(q.Scene, store);
        int n = q.Slides.Count;
        if (slides is null || n >= slides.Count || q.MovesMade != n) return null;
        for (int i = 0; i < n; i++)
            if (q.Slides[i] != Cells(slides[i])) return null;
        var here = new PuzzlePlayer(q.Scene, options);
        if (here.Settle()) return null;
        var proof = new PuzzlePlayer(q.Scene, options with { Start = null });
        if (!proof.Play(slides.Take(n).ToList(), out _) || proof.Won) return null;
        if (here.StateKey() != proof.StateKey()) return null;
        return new TamHintAnswer(TamHintKind.BEST, Cells(slides[n]), Stars: q.HasTreasure ? 3 : 1, FromProof: true);
    }

    /// <summary>The slides of the kept proof's run, as its replay makes them; none without a current proof.</summary>
    private IReadOnlyList<Slide>? ProofSlides(string scene, ContentStore store)
    {
        lock (_proofSlides)
            if (_proofSlides.TryGetValue(scene, out var known)) return known;
        IReadOnlyList<Slide>? slides = null;
        if (Proofs.Folder(store) is { } folder && Directory.Exists(folder)
            && Proofs.Status(store, folder, scene, out var proof, out _) == ProofState.Current && proof?.Replay is { Length: > 0 } text
            && Replay.TryParse(text, out var replay, out _))
        {
            var run = new PuzzlePlayer(replay, scene, new SolverOptions { Content = store });
            var made = new List<Slide>();
            run.Map.SlideStarted += map => made.Add(new Slide(map.lastSlide.Column, map.lastSlide.Row, map.lastSlide.ToColumn, map.lastSlide.ToRow));
            if (run.PlayReplay()) slides = made;
        }
        lock (_proofSlides) _proofSlides[scene] = slides;
        return slides;
    }
}
