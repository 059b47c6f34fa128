using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// What a hint is asked from: the run so far, to play again in a world of the solver's own. <see cref="Files"/> are
/// the content files the game holds in memory (a puzzle it made itself, such as the daily one), which the solver's
/// own content must hold too.
/// </summary>
public sealed record TamHintQuestion(
    string Scene,
    SceneRun Run,
    int MovesMade,
    int? Target,
    bool HasTreasure,
    IReadOnlyList<(int Column, int Row, int ToColumn, int ToRow)> Slides,
    IReadOnlyDictionary<string, string>? Files = null);

/// <summary>What the hint says.</summary>
public enum TamHintKind
{
    /// <summary>The next slide of a shortest three-star run (for a puzzle without a treasure: of a shortest win within the target).</summary>
    BEST,
    /// <summary>No three-star run is left: the next slide of the best run that still wins (<see cref="TamHintAnswer.Stars"/> says how many).</summary>
    BEST_LEFT,
    /// <summary>No run that wins is left from here.</summary>
    NO_WIN,
    /// <summary>No answer (the search gave up, or failed: <see cref="TamHintAnswer.Why"/>).</summary>
    NONE,
}

public sealed record TamHintAnswer(TamHintKind Kind, (int Column, int Row, int ToColumn, int ToRow)? Slide = null, int Stars = 0, bool FromProof = false, string Why = "");

/// <summary>
/// Answers hints: plays the run again in a world of its own (its own assets, time, random numbers and storage)
/// and finds the next slide there. Called on the main thread; the work runs elsewhere and never waits on it.
/// </summary>
public interface ITamHintSolver
{
    Task<TamHintAnswer> Ask(TamHintQuestion question);
}

/// <summary>
/// The hint of a puzzle: after <see cref="m_AfterSlides"/> slides or <see cref="m_AfterSeconds"/> seconds a Hint
/// button appears; pressed, it asks the world's hint solver (<see cref="ITamHintSolver"/>) for the next slide of a
/// shortest three-star run from exactly where the run stands, and shows it: the tile is marked and an arrow points
/// to its slot. When no three-star run is left it says so and shows the best run that still wins, or the restart.
/// While the solver thinks a mark says so; after <see cref="m_RestartAfterSeconds"/> it offers the restart too.
/// The summary notes a run that used a hint; it takes no star away.
/// </summary>
/// <remarks>
/// Only what the player does is part of the run: whether a hint was asked for (a press, which an undo plays again)
/// and when the button shows. What the solver answers is only shown (the mark, the arrow, the words): it never
/// changes what a slide or a tap does, so a run played again without the answer is the same run.
/// </remarks>
[TamLooksOnly]
public sealed class TamSlideHint : Component
{
    public TamMap? m_Map;
    /// <summary>The Hint button; hidden until it may be used.</summary>
    public ScreenRect? m_Button;
    /// <summary>The words of the hint (thinking, what it found); its object is shown while there is something to say.</summary>
    public ScreenText? m_Text;
    /// <summary>What marks the tile and points to its slot: an arrow along its +x, laid on the tile.</summary>
    public ObjectTemplate? m_Marker;
    /// <summary>Asks for a hint (H).</summary>
    public InputAction? m_HintAction;
    public int m_AfterSlides = 3;
    /// <summary>Seconds of play after which the button shows without the slides.</summary>
    public float m_AfterSeconds = 60f;
    /// <summary>Real seconds of thinking after which the restart is offered beside the wait.</summary>
    public float m_RestartAfterSeconds = 10f;

    [NonSerialized] private readonly List<(int Column, int Row, int ToColumn, int ToRow)> _slides = new();
    [NonSerialized] private bool _shown;
    [NonSerialized] private float _played;
    [NonSerialized] private Task<TamHintAnswer>? _asked;
    [NonSerialized] private int _askedMoves;
    [NonSerialized] private double _askedAt;
    [NonSerialized] private SceneObject? _marker;
    private readonly Action<InputContext> _onHint;
    private readonly Action<TamMap> _onSlide, _onRestart;
    private readonly Action<SceneJournal> _onBeforeRewind;
    private const string ShownKey = "TamSlideHint.shown";

    private TamSlideHint()
    {
        _onBeforeRewind = j => j.Carry(ShownKey, _shown);
        _onHint = _ => Ask();
        _onSlide = _ => OnSlide();
        _onRestart = _ => OnRestart();
    }

    /// <summary>This play-through asked for a hint (the summary says so).</summary>
    public bool used { get; private set; }

    /// <summary>The hint button shows.</summary>
    public bool isAvailable => _shown;

    /// <summary>A hint has been asked for and the solver has not answered yet.</summary>
    public bool isThinking => _asked is not null;

    /// <summary>The last answer shown, until the next slide or restart.</summary>
    public TamHintAnswer? answer { get; private set; }

    protected override void OnCreate()
    {
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>(includeInactive: true);
        if (m_Button.IsAlive()) m_Button.Object.SetActive(false);
        Say("");
    }

    protected override void OnEnable()
    {
        TamInputActions.Subscribe(m_HintAction, _onHint, performed: true);
        if (SceneJournal.Of(World) is { } journal) journal.BeforeRewind += _onBeforeRewind;
        if (!m_Map.IsAlive()) return;
        m_Map.SlideStarted += _onSlide;
        m_Map.Restarted += _onRestart;
    }

    protected override void OnDisable()
    {
        TamInputActions.Unsubscribe(m_HintAction, _onHint);
        if (SceneJournal.Of(World) is { } journal) journal.BeforeRewind -= _onBeforeRewind;
        if (m_Map.IsAlive())
        {
            m_Map.SlideStarted -= _onSlide;
            m_Map.Restarted -= _onRestart;
        }
        Forget();
    }

    private int Moves => m_Map.IsAlive() && m_Map.m_MovesCount.IsAlive() ? m_Map.m_MovesCount.Get() : 0;

    private void OnSlide()
    {
        if (m_Map.IsAlive()) _slides.Add(m_Map.lastSlide);
        Forget();
        if (_slides.Count >= m_AfterSlides) Show();
    }

    private void OnRestart()
    {
        _slides.Clear();
        used = false;
        Forget();
    }

    protected override void OnUpdate()
    {
        // Shown once, the button outlives an undo (and the undo's replays see it come back in the same frame).
        if (!_shown && World.Input().PutBackThisFrame && SceneJournal.Of(World) is { } journal && journal.TryGetCarried(ShownKey, out var shown) && shown is true) Show();
        if (!_shown)
        {
            _played += Time.DeltaTime;
            if (_played >= m_AfterSeconds) Show();
        }
        if (_asked is null) return;
        if (Moves != _askedMoves)
        {
            Forget();
            return;
        }
        if (_asked.IsCompleted)
        {
            var result = _asked.IsCompletedSuccessfully ? _asked.Result : new TamHintAnswer(TamHintKind.NONE, Why: _asked.Exception?.InnerException?.Message ?? "the search failed");
            _asked = null;
            ShowAnswer(result);
            return;
        }
        double waited = Time.UnscaledTime - _askedAt;
        string dots = new('.', 1 + (int)(waited * 2) % 3);
        Say(waited < m_RestartAfterSeconds ? "Thinking" + dots : "Still thinking" + dots + " Restart (R) may be quicker.");
    }

    private void Show()
    {
        if (_shown) return;
        _shown = true;
        if (m_Button.IsAlive()) m_Button.Object.SetActive(true);
    }

    /// <summary>Asks for the next slide (the Hint button's event).</summary>
    [ContentCallable]
    public void Ask()
    {
        if (!_shown || Time.Paused || _asked is not null || !m_Map.IsAlive()) return;
        used = true;
        var journal = SceneJournal.Of(World);
        // Played again out of sight (an undo), the press counts and nothing is asked: the answer is only shown.
        if (journal is null || journal.IsRewinding) return;
        var solver = World.GetService<ITamHintSolver>();
        var run = journal.Copy();
        if (solver is null || run is null)
        {
            Say("No hints here.");
            return;
        }
        Forget();
        var data = TamPuzzle.Of(World);
        var question = new TamHintQuestion(World.Scenes.ActivePath, run, Moves, data?.m_LeastMoves, data?.HasTreasure ?? false, _slides.ToArray(),
            World.Content.MemoryFiles());
        _askedMoves = Moves;
        _askedAt = Time.UnscaledTime;
        try { _asked = solver.Ask(question); }
        catch (Exception e)
        {
            Log.Error($"The hint could not be asked for: {e.Message}", this);
            Say("No hint: " + e.Message);
            return;
        }
        Say("Thinking.");
    }

    private void ShowAnswer(TamHintAnswer result)
    {
        answer = result;
        switch (result.Kind)
        {
            case TamHintKind.BEST:
                Say(result.FromProof || !(TamPuzzle.Of(World)?.HasTreasure ?? false) ? "Slide this tile next." : "Slide this tile next, for three stars.");
                break;
            case TamHintKind.BEST_LEFT:
                Say($"No three-star run is left from here. This is the way to {Stars(result.Stars)}, or restart (R) for three.");
                break;
            case TamHintKind.NO_WIN:
                Say("No run wins from here: restart (R).");
                return;
            default:
                Say(result.Why.Length > 0 ? "No hint: " + result.Why : "No hint this time.");
                return;
        }
        if (result.Slide is { } s) Mark(s);
    }

    private static string Stars(int n) => n switch { 1 => "win with one star", 2 => "win with two stars", _ => "win" };

    // The tile glows under a frame laid on it, with an arrow toward its slot; it rides the tile.
    private void Mark((int Column, int Row, int ToColumn, int ToRow) slide)
    {
        RemoveMarker();
        var map = m_Map!;
        var layout = map.m_Layout;
        if (slide.Column < 0 || slide.Row < 0 || slide.Column >= layout.GetLength(0) || slide.Row >= layout.GetLength(1)) return;
        var tile = layout[slide.Column, slide.Row];
        if (!tile.IsAlive() || m_Marker is null) return;
        _marker = World.Instantiate(m_Marker, tile.Transform);
        if (_marker is null) return;
        _marker.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        var direction = new Vector2(slide.ToColumn - slide.Column, slide.ToRow - slide.Row);
        // Turned clockwise seen from above: +x goes to −z at 90°.
        float yaw = -MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
        _marker.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    private void RemoveMarker()
    {
        if (_marker.IsAlive()) World.Destroy(_marker);
        _marker = null;
    }

    /// <summary>Drops the question asked and the answer shown: the board has changed.</summary>
    private void Forget()
    {
        _asked = null;
        answer = null;
        RemoveMarker();
        Say("");
    }

    private void Say(string words)
    {
        if (!m_Text.IsAlive()) return;
        m_Text.text = words;
        m_Text.Object.SetActive(words.Length > 0);
    }
}
