using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Tools.Solve;

/// <summary>A slide as the player makes it: the tile in one cell of the board goes into the empty slot in a neighbouring cell.</summary>
public readonly record struct Slide(int Column, int Row, int ToColumn, int ToRow)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Column},{Row})->({ToColumn},{ToRow})");
}

/// <summary>How the solver plays: its frame time, its patience, the seed of every run.</summary>
public sealed record SolverOptions
{
    /// <summary>Real seconds of each frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Every character has stood still this long (game seconds): the board has settled.</summary>
    public float StillSeconds { get; init; } = 1f;

    /// <summary>The longest wait after a slide (game seconds): characters that still walk then have walked long enough.</summary>
    public float SettleSeconds { get; init; } = 20f;

    /// <summary>Positions in a state's key are rounded to this many world units.</summary>
    public float PlaceGrain { get; init; } = 0.05f;

    /// <summary>The search stops with a message once it has seen this many states.</summary>
    public int MaxStates { get; init; } = 20000;

    /// <summary>The search stops with a message beyond this many slides.</summary>
    public int MaxDepth { get; init; } = 40;

    public int Seed { get; init; } = 12345;

    /// <summary>Games played side by side.</summary>
    public int Threads { get; init; } = Math.Max(1, Environment.ProcessorCount);

    /// <summary>A boolean asset whose becoming true is the win (for a scene without the summary); none: the summary decides.</summary>
    public string? GoalFlag { get; init; }

    /// <summary>A boolean asset that says the treasure was collected (for a scene without the treasure cutaway).</summary>
    public string? TreasureFlag { get; init; }

    /// <summary>The content folder (default: the shipped one).</summary>
    public ContentStore? Content { get; init; }

    /// <summary>
    /// Whether the game hurries on by itself once the pirate's way is clear. The solver plays in the game's
    /// own time (off), so a proof's replay is as long as a player's run without it; the tests play each proof
    /// both ways and expect the same win.
    /// </summary>
    public bool AutoFastForward { get; init; }

    /// <summary>
    /// Reach every state from a fresh load, stepping every frame: slow, and what the search's copies of a run
    /// standing in a state (and the frames it skips) must agree with.
    /// </summary>
    public bool FreshEachState { get; init; }

    /// <summary>Keep every state's key in the result (for comparing two searches).</summary>
    public bool RecordKeys { get; init; }

    /// <summary>
    /// A run to start from instead of a fresh load: every run of the search plays it first (a game's run so far,
    /// from the scene's journal, for a hint). None: the scene as it loads.
    /// </summary>
    public SceneRun? Start { get; init; }

    /// <summary>Prove a puzzle whose movers are marked decoration again without them (see <see cref="Solver.Solve"/>).</summary>
    public bool CheckDecoration { get; init; } = true;

    /// <summary>Characters taken away as the scene loads, by their place in the scene (the decoration check).</summary>
    public IReadOnlyList<string>? RemoveMovers { get; init; }
}

/// <summary>
/// One real run of a puzzle scene in a headless host, played as a patient player plays it: before each slide
/// it waits until the board is still, the input is free and every character has stood still for a moment
/// (or has walked long enough), then taps the tile (and, with several free slots, the slot) with the mouse.
/// A run is the same run every time for the same slides: the same seed, frame times and taps.
/// </summary>
public sealed class PuzzlePlayer
{
    private static readonly Assembly[] Assemblies = { typeof(TamMap).Assembly, typeof(RyIntegerAsset).Assembly };

    private readonly SolverOptions _options;
    private readonly ScriptedInput _input;
    private readonly List<TamCharacter> _characters = new();
    private readonly List<Vector3> _lastPlaces = new();
    private readonly List<TamTile> _targets = new();
    private readonly List<RyVariableAsset> _stateVariables = new();
    private readonly RyIntegerAsset? _inputLock;
    private readonly RyBooleanAsset? _goalFlag, _treasureFlag;
    private readonly Outcome _outcome;

    /// <summary>Loads the scene for a run; with <paramref name="record"/>, the run's input is written there as a replay.</summary>
    public PuzzlePlayer(string scene, SolverOptions options, TextWriter? record = null) : this(scene, options, record, null) { }

    /// <summary>Loads a replay's scene and readies the replay; <see cref="PlayReplay"/> plays it.</summary>
    public PuzzlePlayer(Replay replay, string scene, SolverOptions options) : this(scene, options with { Seed = replay.Seed }, null, replay) { }

    private PuzzlePlayer(string scene, SolverOptions options, TextWriter? record, Replay? replay)
    {
        _options = options;
        Host = new HeadlessHost(options.Content ?? new ContentStore(ContentStore.FindShippedRoot()), options.Seed, options.FrameTime, Assemblies);
        TamSettings.Of(Host.World).autoFastForward = options.AutoFastForward;
        _input = ScriptedInput.Attach(Host.World);
        if (replay is not null)
        {
            if (!ReplayPlayer.TryStart(Host.World, replay, out var rp, out var error)) throw new SolverException(error);
            _replay = rp;
        }
        else if (options.Start is { } start) start.PlayInto(Host.World);
        else
        {
            // The pointer rests in a corner, away from the buttons, until the first tap.
            _input.MovePointer(1f, 1f);
            if (record is not null) Recorder = Host.Record(record, scene);
            Host.Load(scene);
        }
        var world = Host.World;
        if (options.RemoveMovers is { Count: > 0 } gone)
            foreach (var c in world.FindAll<TamCharacter>(includeInactive: true))
                if (gone.Contains(c.Transform.HierarchyPath)) world.DestroyImmediate(c.Object);
        Map = world.Find<TamMap>() ?? throw new SolverException(NoBoard(scene));
        var touch = world.Find<TamInputScreen>();
        if (touch is null) throw new SolverException($"{scene}: the scene has no touch input (TamInputScreen): its tiles cannot be tapped.");
        _inputLock = touch.m_InputLock;
        if (options.GoalFlag is not null)
            _goalFlag = world.Assets.Load<RyBooleanAsset>(options.GoalFlag) ?? throw new SolverException($"--goal {options.GoalFlag}: no boolean asset there.");
        if (options.TreasureFlag is not null)
            _treasureFlag = world.Assets.Load<RyBooleanAsset>(options.TreasureFlag) ?? throw new SolverException($"--treasure {options.TreasureFlag}: no boolean asset there.");
        _outcome = new Outcome(world, scene);
        // The shared variables the puzzle resets at start (bar the move count) are part of where it stands.
        foreach (var revert in world.FindAll<TamVariableRevert>(includeInactive: true))
            foreach (var v in revert.m_RevertVariables)
                if (v.IsAlive() && v != Map.m_MovesCount && v != _goalFlag && !_stateVariables.Contains(v)) _stateVariables.Add(v);
        if (_treasureFlag is not null && !_stateVariables.Contains(_treasureFlag)) _stateVariables.Add(_treasureFlag);
        TileClasses();
        foreach (var flag in _outcome.TreasureFlags)
            if (!_stateVariables.Contains(flag)) _stateVariables.Add(flag);
    }

    private readonly ReplayPlayer? _replay;

    // A scene that does not load says why (a JSON fault with its line); one that loads without a board says that.
    private string NoBoard(string scene)
    {
        var faults = Host.Recorder.Errors.Select(e => e.PlainText).Where(e => e.StartsWith(scene + ":", StringComparison.Ordinal)).ToList();
        return faults.Count > 0
            ? string.Join("\n", faults)
            : $"{scene}: the scene has no board (TamMap): there is nothing to slide.";
    }

    public HeadlessHost Host { get; }

    /// <summary>Plays the replay given at construction, frame by frame on its times; true when the puzzle was won in it.</summary>
    public bool PlayReplay(Action? eachFrame = null)
    {
        if (_replay is null) throw new InvalidOperationException("This run was not made from a replay.");
        while (_replay.TryGetNextFrameTime(out float seconds))
        {
            Host.World.Step(seconds);
            CheckWon();
            eachFrame?.Invoke();
        }
        _replay.Stop();
        return Won;
    }

    public TamMap Map { get; }

    public ReplayRecorder? Recorder { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames => Host.Frame;

    public string SceneName => Host.World.Scenes.ActiveName;

    /// <summary>The puzzle's move target, when a puzzle data asset names this scene.</summary>
    public int? Target => _outcome.Target;

    /// <summary>The puzzle has a treasure to find.</summary>
    public bool HasTreasure => _treasureFlag is not null || _outcome.HasTreasure;

    public string? DataAssetPath => _outcome.DataPath;

    /// <summary>The puzzle has been won in this run.</summary>
    public bool Won { get; private set; }

    /// <summary>The treasure had been collected when the puzzle was won.</summary>
    public bool WonWithTreasure { get; private set; }

    private bool TreasureNow => (_treasureFlag?.Get() ?? false) || _outcome.Treasure;

    private bool CheckWon()
    {
        if (Won) return true;
        bool won = _goalFlag is not null ? _goalFlag.Get() : _outcome.Won;
        if (!won) return false;
        Won = true;
        WonWithTreasure = TreasureNow;
        return true;
    }

    private bool Locked => _inputLock.IsAlive() && _inputLock.Get() != 0;

    /// <summary>Steps a frame; true when the puzzle is won.</summary>
    private bool Step()
    {
        Host.Step();
        return CheckWon();
    }

    /// <summary>
    /// Waits as a patient player does: until nothing slides, the input is free and every character (and every
    /// spline follower) has stood still for <see cref="SolverOptions.StillSeconds"/>, or for
    /// <see cref="SolverOptions.SettleSeconds"/> at most. True when won meanwhile.
    /// </summary>
    public bool Settle()
    {
        if (CheckWon()) return true;
        int still = 0;
        int stillFrames = Math.Max(2, (int)MathF.Ceiling(_options.StillSeconds / _options.FrameTime));
        int limit = Math.Max(stillFrames, (int)MathF.Ceiling(_options.SettleSeconds / _options.FrameTime));
        int lockedLimit = limit * 4;
        Places(_lastPlaces);
        int free = 0;
        for (int i = 0; ; i++)
        {
            if (Step()) return true;
            bool moved = !SamePlaces() || AnyPaused() || FollowerMoving();
            bool busy = Map.isMoving || Locked;
            still = moved || busy ? 0 : still + 1;
            if (still >= stillFrames) return false;
            // Nothing can change until the next slide: the rest of the second would pass as it stands.
            if (still >= RestFrames && !_options.FreshEachState && Environment.GetEnvironmentVariable("NOSKIP") is null && (still - RestFrames) % RestFrames == 0
                && Rest.Holds(Host.World, Map, Locked, _working, out _))
            {
                SkippedFrames += stillFrames - still;
                return false;
            }
            // A character that walks on and on has walked long enough: patience counts the time the player
            // could have slid (a cutaway that holds the input does not use it up); a lock that never lifts is
            // waited out longer.
            if (!busy && ++free >= limit) return false;
            if (i >= lockedLimit) return false;
        }
    }

    private readonly List<TamSplineFollower> _followers = new();

    // Things moved along their paths by the board's scripts (the seals) are waited for as characters are.
    private bool FollowerMoving()
    {
        Host.World.FindAll(_followers);
        foreach (var f in _followers)
            if (f.isMoving) return true;
        return false;
    }


    /// <summary>Frames of stillness the patient player would have waited that the run skipped, nothing being able to change.</summary>
    public long SkippedFrames { get; private set; }

    // Stillness before the rest is judged, and between judgements: a few frames let the triggers and events
    // that answer the last movement have their say.
    private const int RestFrames = 6;


    private readonly List<Component> _working = new();

    // A character paused by itself (a flourish before it walks on, a timer before it turns back) is not
    // settled, however long it stands.
    private bool AnyPaused()
    {
        foreach (var c in _characters)
            if (c.IsAlive() && Settles(c) && c.rest == TamRest.PAUSED) return true;
        return false;
    }

    /// <summary>The scene's characters, active or not.</summary>
    public List<TamCharacter> Characters() => Host.World.FindAll<TamCharacter>(includeInactive: true);

    // Decoration and a character that only wanders are not waited for: where they are does not matter.
    private static bool Settles(TamCharacter c) => !c.isDecoration && c.rest != TamRest.WANDERING;

    private void Places(List<Vector3> into)
    {
        into.Clear();
        Host.World.FindAll(_characters);
        foreach (var c in _characters) into.Add(c.Transform.Position);
    }

    private bool SamePlaces()
    {
        Host.World.FindAll(_characters);
        bool same = _characters.Count == _lastPlaces.Count;
        for (int i = 0; i < _characters.Count; i++)
        {
            var p = _characters[i].Transform.Position;
            if (same && i < _lastPlaces.Count && Settles(_characters[i]) && Vector3.DistanceSquared(p, _lastPlaces[i]) > 1e-8f) same = false;
            if (i < _lastPlaces.Count) _lastPlaces[i] = p;
            else _lastPlaces.Add(p);
        }
        if (_lastPlaces.Count > _characters.Count) _lastPlaces.RemoveRange(_characters.Count, _lastPlaces.Count - _characters.Count);
        return same;
    }

    /// <summary>Every slide the board allows now: each tile next to an empty slot, into each such slot.</summary>
    public List<Slide> Slides()
    {
        var list = new List<Slide>();
        var layout = Map.m_Layout;
        for (int c = 0; c < layout.GetLength(0); c++)
            for (int r = 0; r < layout.GetLength(1); r++)
            {
                var tile = layout[c, r];
                if (tile is null || tile.m_Empty || !tile.IsAlive()) continue;
                Map.GetMoveTargets(tile, _targets);
                foreach (var t in _targets)
                {
                    var (tc, tr) = Map.CellOf(t.Transform.Position);
                    list.Add(new Slide(c, r, tc, tr));
                }
            }
        return list;
    }

    /// <summary>
    /// Makes a slide by tapping, as a player does: the tile, and with several free slots the slot too. False
    /// (nothing slid) when no point of the tile can be tapped from where the camera looks.
    /// </summary>
    public bool Make(Slide slide, out string why)
    {
        why = "";
        var layout = Map.m_Layout;
        var tile = layout[slide.Column, slide.Row];
        var slot = layout[slide.ToColumn, slide.ToRow];
        if (tile is null || slot is null) { why = $"{slide}: no tile or no slot there"; return false; }
        Map.GetMoveTargets(tile, _targets);
        int moves = Map.m_MovesCount?.Get() ?? 0;
        if (!Tap(tile, out why)) return false;
        if (_targets.Count > 1 && !Map.isMoving)
        {
            if (CheckWon()) return true;
            if (!Tap(slot, out why)) return false;
        }
        bool slid = Map.isMoving || (Map.m_MovesCount?.Get() ?? moves + 1) != moves;
        if (!slid) why = $"{slide}: the taps did not slide the tile (is the input locked?)";
        return slid;
    }

    /// <summary>Moves the mouse over a tile, presses and lets go, a frame each.</summary>
    private bool Tap(TamTile tile, out string why)
    {
        why = "";
        if (!PixelOf(tile, out var pixel))
        {
            why = $"{tile.Object.Name}: no point of it can be tapped from the camera";
            return false;
        }
        _input.MovePointer(pixel);
        if (Step()) return true;
        _input.PressPointer();
        if (Step()) return true;
        _input.ReleasePointer();
        Step();
        return true;
    }

    /// <summary>A pixel where a tap meets this tile first: its middle, or else a point nearer its edges.</summary>
    private bool PixelOf(TamTile tile, out Vector2 pixel)
    {
        pixel = default;
        var camera = Camera.Main(Host.World);
        if (camera is null) return false;
        var centre = tile.Transform.Position;
        float[] offsets = { 0f, 0.25f, -0.25f, 0.4f, -0.4f };
        foreach (float dx in offsets)
            foreach (float dz in offsets)
            {
                var p = camera.WorldToScreenPoint(centre + new Vector3(dx, 0f, dz));
                if (p.Z <= 0f) continue;
                var px = new Vector2(p.X, p.Y);
                var screen = Host.World.Screen;
                if (px.X < 1 || px.Y < 1 || px.X > screen.Width - 2 || px.Y > screen.Height - 2) continue;
                if (Host.World.Physics.OverlapScreenPoint(px) is not null) continue;
                if (!Host.World.Physics.Raycast(camera.ScreenPointToRay(px), out var hit)) continue;
                if (hit.Collider.GetComponent<TamTile>() != tile) continue;
                pixel = px;
                return true;
            }
        return false;
    }

    /// <summary>
    /// Where the puzzle stands: which tile is in each cell, where each character is (rounded) or, for one that
    /// only wanders, what its kind says of it (<see cref="TamCharacter.wanderState"/>), and the puzzle's own
    /// shared variables (the treasure flag among them). Two runs with equal keys play on alike.
    /// </summary>
    public string StateKey()
    {
        var sb = new StringBuilder(256);
        var layout = Map.m_Layout;
        var classes = TileClasses();
        for (int c = 0; c < layout.GetLength(0); c++)
            for (int r = 0; r < layout.GetLength(1); r++)
            {
                var t = layout[c, r];
                sb.Append(t is null || !classes.TryGetValue(t, out int k) ? -1 : k).Append(',');
            }
        sb.Append('|');
        // What scripts switched on or off (a lever thrown, a gangway lowered, a chest taken): the objects
        // of the scene that are off now, by their place in it.
        _off.Clear();
        foreach (var root in Host.World.Roots) CollectOff(root.Transform, "", _off);
        _off.Sort(StringComparer.Ordinal);
        foreach (var o in _off) sb.Append(o).Append(';');
        sb.Append('|');
        Host.World.FindAll(_characters);
        float g = _options.PlaceGrain;
        foreach (var ch in _characters)
        {
            // Decoration is no part of where the puzzle stands; a wanderer is where its kind says it is.
            if (ch.isDecoration) continue;
            if (ch.rest == TamRest.WANDERING && ch.wanderState is { } w)
            {
                sb.Append('~').Append(w).Append(';');
                continue;
            }
            var p = ch.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture, $"{MathF.Round(p.X / g)},{MathF.Round(p.Y / g)},{MathF.Round(p.Z / g)};");
        }
        sb.Append('|');
        foreach (var v in _stateVariables) sb.Append(v.GetGeneric().ToString()).Append(';');
        return sb.ToString();
    }

    private readonly List<string> _off = new();
    private Dictionary<TamTile, int>? _tileClasses;

    /// <summary>
    /// Tiles that are alike (the same shape, turn and things on them, as loaded) share a class: two layouts
    /// that differ only by which of two alike tiles stands where play on alike, so the search merges them.
    /// Taken once, before any character has stepped onto a tile.
    /// </summary>
    private Dictionary<TamTile, int> TileClasses()
    {
        if (_tileClasses is not null) return _tileClasses;
        var byShape = new Dictionary<string, int>(StringComparer.Ordinal);
        var classes = new Dictionary<TamTile, int>();
        foreach (var tile in Map.m_Tiles)
        {
            if (!tile.IsAlive()) continue;
            var sb = new StringBuilder(512);
            sb.Append(tile.m_Empty ? "empty;" : "tile;");
            Shape(tile.Transform, sb, root: true);
            string shape = sb.ToString();
            if (!byShape.TryGetValue(shape, out int k)) byShape.Add(shape, k = byShape.Count);
            classes.Add(tile, k);
        }
        return _tileClasses = classes;
    }

    private static void Shape(Transform t, StringBuilder sb, bool root)
    {
        if (t.Object.GetComponent<TamCharacter>() is not null) return;
        var r = t.Rotation;
        if (r.W < 0) r = Quaternion.Negate(r);
        sb.Append(CultureInfo.InvariantCulture, $"{(root ? "" : t.Object.Name)}:{t.Object.ActiveSelf}:");
        if (!root)
        {
            var p = t.LocalPosition;
            sb.Append(CultureInfo.InvariantCulture, $"{R(p.X)},{R(p.Y)},{R(p.Z)}:");
        }
        sb.Append(CultureInfo.InvariantCulture, $"{R(r.X)},{R(r.Y)},{R(r.Z)},{R(r.W)}:");
        foreach (var c in t.Object.Components) sb.Append(c.GetType().Name).Append(',');
        sb.Append('[');
        foreach (var child in t.Children) Shape(child, sb, root: false);
        sb.Append(']');
    }

    private static float R(float v) => MathF.Round(v, 2) + 0f;

    private void CollectOff(Transform t, string path, List<string> into)
    {
        // Characters are keyed by their places; the overlay and the board's cursor show how the input
        // stands, not where the puzzle stands.
        if (t.Object.GetComponent<TamCharacter>() is not null || t.Object.GetComponent<ScreenRect>() is not null) return;
        if (Map.m_Cursor.IsAlive() && t == Map.m_Cursor.Transform) return;
        string here = path.Length == 0 ? t.Object.Name : path + "/" + t.Object.Name;
        if (!t.Object.ActiveSelf) into.Add(here);
        foreach (var child in t.Children) CollectOff(child, here, into);
    }

    /// <summary>Plays slides from the load on, settling before each and after the last. False with the reason when one cannot be made.</summary>
    public bool Play(IReadOnlyList<Slide> slides, out string why)
    {
        why = "";
        if (Settle()) return true;
        foreach (var s in slides)
        {
            if (!Make(s, out why)) return false;
            if (Settle()) return true;
        }
        return true;
    }

    /// <summary>Where the game says the puzzle is won and the treasure found: the puzzle's data asset, or the summary.</summary>
    private sealed class Outcome
    {
        private readonly TamCutawayPuzzle[] _summaries;
        private readonly TamPuzzleDataAsset? _data;

        public Outcome(World world, string scene)
        {
            _summaries = world.FindAll<TamCutawayPuzzle>(includeInactive: true).ToArray();
            foreach (var s in _summaries)
                if (s.m_TreasureCollected is { } flag && !TreasureFlags.Contains(flag)) TreasureFlags.Add(flag);
            HasTreasureCutaway = world.Find<TamCutawayTreasure>(includeInactive: true) is not null;

            // The puzzle's data asset: the world's entry whose scene is this one.
            var worldAsset = world.Content.Exists(TamWorldDataAsset.ShippedPath) ? world.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath) : null;
            string path = ContentStore.Normalize(scene) ?? scene;
            foreach (var p in worldAsset?.m_Puzzles ?? Array.Empty<TamPuzzleDataAsset?>())
            {
                if (p?.m_Scene is not { } s || (ContentStore.Normalize(s.m_Path) ?? s.m_Path) != path) continue;
                _data = p;
                break;
            }
            if (_data is not null)
            {
                // A fresh run: nothing awarded yet.
                _data.m_StarCompleted = false;
                _data.m_StarTreasure = false;
                _data.m_StarMoves = false;
            }
        }

        public List<RyBooleanAsset> TreasureFlags { get; } = new();

        public string? DataPath => _data?.Path;

        public int? Target => _data?.m_LeastMoves;

        private bool HasTreasureCutaway { get; }

        public bool HasTreasure => _data is not null ? _data.HasTreasure : HasTreasureCutaway;

        public bool Won
        {
            get
            {
                if (_data is not null && _data.m_StarCompleted) return true;
                foreach (var s in _summaries)
                    if (s.IsAlive() && s.isPlaying) return true;
                return false;
            }
        }

        public bool Treasure
        {
            get
            {
                if (_data is not null && _data.m_StarTreasure) return true;
                foreach (var f in TreasureFlags)
                    if (f.Get()) return true;
                return false;
            }
        }
    }
}

/// <summary>A puzzle the solver cannot play at all; its message says why.</summary>
public sealed class SolverException : Exception
{
    public SolverException(string message) : base(message) { }
}
