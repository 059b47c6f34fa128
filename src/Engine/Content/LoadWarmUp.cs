namespace Tamtiles.Engine;

/// <summary>
/// Loads scenes once in a scratch world on a worker thread, while the window opens: the code the loader,
/// the JSON readers and the components run on first use gets compiled, the type catalog gets scanned and
/// run-wide caches (rendered music) get filled, so the real first load costs what a second load costs.
/// </summary>
/// <remarks>
/// The scratch world has its own content store on the same folder, keeps files in memory (never the
/// player's data folder), has no window, sound or services and no log sinks: nothing it does is seen.
/// Everything it shares with the real world is what worlds side by side already share (the type catalog,
/// the per-type tables, the music cache), all safe across threads. A fault in a warm-up is swallowed: the
/// real load will meet it and report it.
/// </remarks>
public sealed class LoadWarmUp
{
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _firstDone = new();
    private readonly ManualResetEventSlim _released = new();
    private readonly bool _holdFirst;
    private World? _held;

    private LoadWarmUp(string contentRoot, IReadOnlyList<string>? scenes, int frames, bool holdFirst, string? language, string? keptMusic)
    {
        _holdFirst = holdFirst;
        _thread = new Thread(() => Run(contentRoot, scenes, frames, language, keptMusic))
        {
            IsBackground = true,
            Name = "load warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
    }

    /// <summary>
    /// Starts warming on a worker: the given scene paths in order, or every scene of the build list. With
    /// <paramref name="holdFirst"/> the worker stops after the first scene and lends its world (<see cref="Held"/>)
    /// until <see cref="Release"/>, so the window's thread can draw it once and warm the renderer too. The
    /// <paramref name="language"/> is the real world's device language: what is made per language (voiced
    /// lines) is then made for the one the player will hear. <paramref name="keptMusic"/> is the real world's
    /// folder of rendered music kept between runs (<see cref="KeptMusic"/>).
    /// </summary>
    public static LoadWarmUp Start(string contentRoot, IReadOnlyList<string>? scenes = null, int frames = 2, bool holdFirst = false, string? language = null, string? keptMusic = null)
    {
        var warm = new LoadWarmUp(contentRoot, scenes, frames, holdFirst, language, keptMusic);
        warm._thread.Start();
        return warm;
    }

    /// <summary>Scenes warmed so far.</summary>
    public int Warmed => Volatile.Read(ref _warmed);

    private int _warmed;

    /// <summary>Whether every scene was warmed.</summary>
    public bool Finished => !_thread.IsAlive;

    /// <summary>Waits until the first scene is warmed (or the worker stopped); false on time-out.</summary>
    public bool WaitFirst(TimeSpan timeout) => _firstDone.Wait(timeout);

    /// <summary>
    /// The scratch world with the first scene in it, lent to the caller after <see cref="WaitFirst"/> when the
    /// warm-up was started to hold it; null otherwise, or when that scene could not be warmed.
    /// </summary>
    public World? Held => _firstDone.IsSet ? Volatile.Read(ref _held) : null;

    /// <summary>Hands the held world back: the worker goes on with the other scenes.</summary>
    public void Release()
    {
        Volatile.Write(ref _held, null);
        _released.Set();
    }

    /// <summary>Waits until every scene is warmed; false on time-out.</summary>
    public bool WaitAll(TimeSpan timeout) => _thread.Join(timeout);

    private volatile bool _stopping;

    /// <summary>
    /// Asks the worker to warm no further scene and waits for it to finish the one it is on (at most
    /// <paramref name="timeout"/>): after it, the warm-up writes nothing more (such as rendered music kept in the
    /// data folder). False on time-out.
    /// </summary>
    public bool Stop(TimeSpan timeout)
    {
        _stopping = true;
        Release();
        return _thread.Join(timeout);
    }

    private void Run(string contentRoot, IReadOnlyList<string>? scenes, int frames, string? language, string? keptMusic)
    {
        try
        {
            var world = new World(1) { Content = new ContentStore(contentRoot) };
            if (language is not null) world.Device.Language = language;
            if (keptMusic is not null) world.SetService(new KeptMusic(keptMusic));
            var list = scenes ?? world.Scenes.BuildList;
            foreach (string path in list)
            {
                if (_stopping) break;
                try
                {
                    world.Scenes.LoadNow(path);
                    if (_warmed == 0) StartupTimeline.Mark("warm-up loaded");
                    for (int i = 0; i < frames; i++) world.Step(1f / 60f);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The real load of this scene meets the same fault and reports it where it is seen.
                }
                bool first = Interlocked.Increment(ref _warmed) == 1;
                if (first && _holdFirst)
                {
                    Volatile.Write(ref _held, world);
                    _firstDone.Set();
                    // A caller that never hands the world back holds the rest of the warm-up no longer than this.
                    _released.Wait(TimeSpan.FromSeconds(30));
                    Volatile.Write(ref _held, null);
                }
                _firstDone.Set();
            }
            world.ClearScene();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // As above: warming is only ever a head start.
        }
        finally
        {
            _firstDone.Set();
        }
    }
}
