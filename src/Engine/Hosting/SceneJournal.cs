namespace Tamtiles.Engine;

/// <summary>
/// An asset whose run-time value play may change, so that its value when a scene starts is part of where that
/// scene starts (a shared variable). <see cref="SaveRunState"/> gives a copy that nothing changes later, or null
/// for a value that is no plain value (a reference into a scene, which the scene publishes again).
/// </summary>
public interface IRunState
{
    object? SaveRunState();

    /// <summary>Takes a saved value back; null puts back the value the asset had when it was loaded.</summary>
    void RestoreRunState(object? state);
}

/// <summary>
/// Where the world stood when a scene began to be built: the random numbers, the clocks, the physics backlog,
/// the devices, the screen and the values of the shared assets. Put back before the same scene is built again
/// (in this world or a fresh one) and played on the same input, it is the same run. Nothing in it changes once
/// taken, so another thread may read it.
/// </summary>
public sealed class SceneStart
{
    public required string ScenePath { get; init; }

    /// <summary>The scene's build index, or −1 when it was loaded by path.</summary>
    public required int SceneIndex { get; init; }

    public required RandomState Random { get; init; }

    public required double Time { get; init; }

    public required double UnscaledTime { get; init; }

    internal float FixedBacklog { get; init; }

    public required InputState Input { get; init; }

    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    public required float ScreenDpi { get; init; }

    /// <summary>The saved value of every asset loaded then that keeps one (<see cref="IRunState"/>), by path.</summary>
    public required IReadOnlyDictionary<string, object?> Assets { get; init; }

    /// <summary>Takes the world's start now: call it once the old scene is gone and before the new one is built.</summary>
    public static SceneStart Take(World world)
    {
        var assets = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var a in world.Assets.Loaded)
            if (a is IRunState keeper && a.Path.Length > 0) assets[a.Path] = keeper.SaveRunState();
        return new SceneStart
        {
            ScenePath = world.Scenes.ActivePath,
            SceneIndex = world.Scenes.ActiveIndex,
            Random = world.Random.SaveState(),
            Time = world.Time.Time,
            UnscaledTime = world.Time.UnscaledTime,
            FixedBacklog = world.FixedBacklog,
            Input = InputSystem.Of(world).Capture(),
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            ScreenDpi = world.Screen.Dpi,
            Assets = assets,
        };
    }

    /// <summary>
    /// Puts a world where this start found its own: call it where <see cref="Take"/> was called (the old scene
    /// gone, the new one not yet built). Assets the start knew take their values back; those loaded since (or,
    /// in another world, loaded already) are as loaded; those not yet loaded are loaded when the scene needs them.
    /// </summary>
    public void ApplyTo(World world)
    {
        world.Random.RestoreState(Random);
        world.Time.RestoreClocks(Time, UnscaledTime);
        world.FixedBacklog = FixedBacklog;
        InputSystem.Of(world).Restore(Input, putBack: false);
        world.Screen.Width = ScreenWidth;
        world.Screen.Height = ScreenHeight;
        world.Screen.Dpi = ScreenDpi;
        foreach (var a in world.Assets.Loaded)
            if (a is IRunState keeper) keeper.RestoreRunState(Assets.TryGetValue(a.Path, out var saved) ? saved : null);
        foreach (var (path, saved) in Assets)
            if (saved is not null && world.Assets.Find(path) is null && world.Content.Exists(path) && world.Assets.Load<Asset>(path) is IRunState fresh)
                fresh.RestoreRunState(saved);
    }
}

/// <summary>
/// A scene's run from its start to one frame: its <see cref="SceneStart"/>, the input of each frame and the
/// moments the devices were put back by an undo. Played in a world of its own (<see cref="PlayInto"/>), it gives
/// the same scene at that frame. A copy: nothing in it changes once made.
/// </summary>
public sealed class SceneRun
{
    internal SceneRun(SceneStart start, Replay input, IReadOnlyDictionary<long, InputState> resyncs)
    {
        Start = start;
        Input = input;
        Resyncs = resyncs;
    }

    public SceneStart Start { get; }

    public Replay Input { get; }

    internal IReadOnlyDictionary<long, InputState> Resyncs { get; }

    public long Frames => Input.FrameCount;

    /// <summary>
    /// Builds the scene in a world (fresh, or one whose scene may go) from this run's start and plays every frame
    /// of it there, out of sight of the world's own recorders. <paramref name="until"/>, asked before each frame,
    /// may end it early. Returns the frames played.
    /// </summary>
    public long PlayInto(World world, Func<bool>? until = null)
    {
        void Apply(SceneManager _) => Start.ApplyTo(world);
        world.Scenes.Building += Apply;
        try
        {
            if (Start.SceneIndex >= 0) world.Scenes.LoadNow(Start.SceneIndex);
            else world.Scenes.LoadNow(Start.ScenePath);
        }
        finally { world.Scenes.Building -= Apply; }
        return SceneJournal.PlayFrames(world, this, Frames, until);
    }
}

/// <summary>
/// The journal of the running scene: where the world stood when it began (<see cref="SceneStart"/>) and every
/// frame's input since, kept in memory. It can take the scene back to any earlier frame by building it again from
/// its start and playing the recorded input up to there, out of sight, between two frames: what an undo does. It
/// begins anew with every scene that loads.
/// </summary>
/// <remarks>
/// While it plays a scene again (<see cref="IsRewinding"/>) the world's recorders hear nothing, the backends are
/// not read, nothing reaches the sound device and sounds of kept objects stand still, and the log says only its
/// errors. Afterwards the devices are put back as they were, so nothing the player holds counts as new, and the
/// journal notes that moment so that a later undo puts them back there too.
/// </remarks>
public sealed class SceneJournal
{
    private readonly World _world;
    private readonly InputSystem _input;
    private readonly Dictionary<long, InputState> _resyncs = new();
    // What the scene handed over an undo (a button once shown stays shown), by the frame after it.
    private readonly Dictionary<long, Dictionary<string, object>> _carried = new();
    private Dictionary<string, object>? _carrying;
    private ReplayPlayer? _playing;
    private ReplayRecorder? _recorder;
    private long _rewindTo = -1;
    private int _rewindLoad;

    private SceneJournal(World world)
    {
        _world = world;
        _input = InputSystem.Of(world);
        world.Scenes.Building += OnBuilding;
    }

    /// <summary>Starts keeping journals of the world's scenes from the next load on (once per world).</summary>
    public static SceneJournal Attach(World world)
    {
        var journal = world.GetService<SceneJournal>();
        if (journal is not null) return journal;
        journal = new SceneJournal(world);
        world.SetService(journal);
        return journal;
    }

    /// <summary>The world's journal, when one was attached.</summary>
    public static SceneJournal? Of(World world) => world.GetService<SceneJournal>();

    /// <summary>Where the world stood when the running scene began; null before the first load.</summary>
    public SceneStart? Start { get; private set; }

    /// <summary>The input of every frame since the running scene loaded.</summary>
    public Replay Input { get; private set; } = new();

    /// <summary>Frames recorded since the running scene loaded.</summary>
    public long Frame => Input.FrameCount;

    /// <summary>
    /// The frame of the scene's run under way: <see cref="Frame"/> in play, and the frame being played again while
    /// a rewind plays the run (what the scene notes about its own frames must come out the same both ways).
    /// </summary>
    public long CurrentFrame => _playing is not null ? _playing.FramesPlayed : Frame;

    /// <summary>True while the scene is played again out of sight.</summary>
    public bool IsRewinding { get; private set; }

    /// <summary>A rewind has been asked for and not yet run.</summary>
    public bool IsRewindPending => _rewindTo >= 0;

    /// <summary>Raised as a rewind begins, with the scene still as it is: the time to <see cref="Carry"/> what should outlive it.</summary>
    public event Action<SceneJournal>? BeforeRewind;

    /// <summary>
    /// Hands a value over the rewind under way (call it from <see cref="BeforeRewind"/>): the scene reads it with
    /// <see cref="TryGetCarried"/> in the first frame after, and so does any later rewind that plays that frame.
    /// </summary>
    public void Carry(string key, object value)
    {
        if (_carrying is not null) _carrying[key] = value;
    }

    /// <summary>A value handed over the rewind that the running frame follows; false in any other frame.</summary>
    public bool TryGetCarried(string key, out object? value)
    {
        long frame = CurrentFrame;
        value = null;
        return _carried.TryGetValue(frame, out var values) && values.TryGetValue(key, out value);
    }

    /// <summary>Raised after a rewind, with the scene at the frame it went back to.</summary>
    public event Action<SceneJournal>? Rewound;

    /// <summary>Real seconds the last rewind took.</summary>
    public double LastRewindSeconds { get; private set; }

    private void OnBuilding(SceneManager scenes)
    {
        if (IsRewinding)
        {
            Start!.ApplyTo(_world);
            return;
        }
        _recorder?.Stop();
        _resyncs.Clear();
        _carried.Clear();
        Start = SceneStart.Take(_world);
        Input = new Replay
        {
            Scene = scenes.ActiveIndex >= 0 ? scenes.ActiveIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : scenes.ActivePath,
            ScreenWidth = _world.Screen.Width,
            ScreenHeight = _world.Screen.Height,
            ScreenDpi = _world.Screen.Dpi,
        };
        _recorder = ReplayRecorder.StartInMemory(_world, Input);
    }

    /// <summary>
    /// Asks to take the scene back to the end of <paramref name="frame"/> (0: the moment it loaded). It happens
    /// once the current frame has ended; a scene load before then drops it. False for a frame not yet played, or
    /// while the journal is playing the scene again.
    /// </summary>
    public bool RequestRewind(long frame)
    {
        if (Start is null || IsRewinding || frame < 0 || frame > Frame) return false;
        bool queued = _rewindTo >= 0;
        _rewindTo = frame;
        _rewindLoad = _world.Scenes.LoadCount;
        if (!queued) _world.RunAfterFrame(RunRequestedRewind);
        return true;
    }

    private void RunRequestedRewind()
    {
        long frame = _rewindTo;
        _rewindTo = -1;
        if (frame < 0 || _world.Scenes.LoadCount != _rewindLoad || frame > Frame) return;
        Rewind(frame);
    }

    /// <summary>A copy of the run so far (or up to <paramref name="frame"/>), to play in a world of its own.</summary>
    public SceneRun? Copy(long frame = -1)
    {
        if (Start is null) return null;
        if (frame < 0 || frame > Frame) frame = Frame;
        var input = Input.Cut(frame);
        var resyncs = new Dictionary<long, InputState>();
        foreach (var (f, state) in _resyncs)
            if (f <= frame) resyncs[f] = state;
        return new SceneRun(Start, input, resyncs);
    }

    /// <summary>Builds the running scene again from its start and plays its input up to the end of <paramref name="frame"/>, at once.</summary>
    public void Rewind(long frame)
    {
        if (Start is null || IsRewinding) return;
        frame = Math.Clamp(frame, 0, Frame);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var live = _input.Capture();
        var screen = (_world.Screen.Width, _world.Screen.Height, _world.Screen.Dpi);
        live.Screen = screen;
        _carrying = new Dictionary<string, object>(StringComparer.Ordinal);
        try { BeforeRewind?.Invoke(this); }
        catch (Exception e) { _world.Log.Error($"Exception before going back to frame {frame}: {e.Message}"); }
        var carried = _carrying;
        _carrying = null;
        Input.CutAfter(frame);
        foreach (long f in _resyncs.Keys.ToArray())
            if (f > frame) _resyncs.Remove(f);
        foreach (long f in _carried.Keys.ToArray())
            if (f > frame) _carried.Remove(f);

        IsRewinding = true;
        var audio = AudioSystem.Of(_world);
        audio.OutOfSight = true;
        _world.Log.Quiet++;
        try
        {
            if (Start.SceneIndex >= 0) _world.Scenes.LoadNow(Start.SceneIndex);
            else _world.Scenes.LoadNow(Start.ScenePath);
            PlayFrames(_world, _resyncs, Input, frame, null, p => _playing = p);
        }
        finally
        {
            _playing = null;
            _world.Log.Quiet--;
            audio.OutOfSight = false;
            IsRewinding = false;
        }
        // The player's hands are where they were: nothing held now counts as pressed, and the journal goes on
        // from here with the devices as they are.
        _input.Restore(live);
        (_world.Screen.Width, _world.Screen.Height, _world.Screen.Dpi) = screen;
        _resyncs[frame + 1] = live;
        if (carried.Count > 0) _carried[frame + 1] = carried;
        _recorder?.ContinueAfterCut(frame);
        LastRewindSeconds = clock.Elapsed.TotalSeconds;
        _world.Log.Info($"Back to frame {frame} of {_world.Scenes.ActiveName}: played again out of sight in {LastRewindSeconds * 1000:0} ms.");
        Rewound?.Invoke(this);
    }

    internal static long PlayFrames(World world, SceneRun run, long frames, Func<bool>? until) =>
        PlayFrames(world, run.Resyncs, run.Input, frames, until);

    private static long PlayFrames(World world, IReadOnlyDictionary<long, InputState> resyncs, Replay input, long frames, Func<bool>? until, Action<ReplayPlayer>? started = null)
    {
        var system = InputSystem.Of(world);
        var player = ReplayPlayer.ForJournal(world, input, resyncs);
        started?.Invoke(player);
        var before = system.Exclusive;
        system.Exclusive = player;
        long played = 0;
        try
        {
            while (played < frames && !(until?.Invoke() ?? false))
            {
                world.Step(input.FrameTime(played + 1));
                played++;
            }
        }
        finally { system.Exclusive = before; }
        return played;
    }
}
