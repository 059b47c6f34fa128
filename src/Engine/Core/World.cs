using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>Facts about the screen the world is shown on.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Dots per inch of the display.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>False while the window is minimised.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The player's text size: overlay letters are drawn this many times their content size (1 to 2; 1.25 and
    /// 1.5 are the settings' larger sizes). Layouts that hold text read it to make room (<see cref="ScreenText.drawnSize"/>).
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    private float _textScale = 1f;

    public Vector2 Size => new(Width, Height);
}

/// <summary>Facts about the device the game runs on.</summary>
public sealed class DeviceInfo
{
    /// <summary>The system language as a two-letter code ("en", "de", ...).</summary>
    public string Language
    {
        get => _language;
        set
        {
            _language = value ?? "";
            SystemLanguage = SystemLanguages.FromCode(_language);
        }
    }

    private string _language = "en";

    /// <summary>The system language as the platform's language list names it (<see cref="Engine.SystemLanguage.Unknown"/> for one not in it).</summary>
    public SystemLanguage SystemLanguage { get; private set; } = SystemLanguage.English;

    /// <summary>A phone or tablet.</summary>
    public bool IsMobile { get; set; }

    /// <summary>A games console.</summary>
    public bool IsConsole { get; set; }

    /// <summary>Neither a phone nor a console.</summary>
    public bool IsDesktop => !IsMobile && !IsConsole;

    /// <summary>A touchscreen is connected.</summary>
    public bool HasTouchscreen { get; set; }

    /// <summary>A development build (a Debug build of the game).</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Running inside an authoring editor (never, for the shipped game).</summary>
    public bool IsEditor { get; set; }
}

/// <summary>The languages the platform names.</summary>
public enum SystemLanguage
{
    Unknown, English, German, French, Spanish, Italian, Dutch, Portuguese, Swedish, Norwegian, Danish, Finnish,
    Polish, Czech, Hungarian, Romanian, Greek, Turkish, Russian, Ukrainian, Arabic, Hebrew, Hindi, Thai,
    Vietnamese, Indonesian, Japanese, Korean, Chinese,
}

public static class SystemLanguages
{
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English, ["de"] = SystemLanguage.German, ["fr"] = SystemLanguage.French,
        ["es"] = SystemLanguage.Spanish, ["it"] = SystemLanguage.Italian, ["nl"] = SystemLanguage.Dutch,
        ["pt"] = SystemLanguage.Portuguese, ["sv"] = SystemLanguage.Swedish, ["nb"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["da"] = SystemLanguage.Danish,
        ["fi"] = SystemLanguage.Finnish, ["pl"] = SystemLanguage.Polish, ["cs"] = SystemLanguage.Czech,
        ["hu"] = SystemLanguage.Hungarian, ["ro"] = SystemLanguage.Romanian, ["el"] = SystemLanguage.Greek,
        ["tr"] = SystemLanguage.Turkish, ["ru"] = SystemLanguage.Russian, ["uk"] = SystemLanguage.Ukrainian,
        ["ar"] = SystemLanguage.Arabic, ["he"] = SystemLanguage.Hebrew, ["hi"] = SystemLanguage.Hindi,
        ["th"] = SystemLanguage.Thai, ["vi"] = SystemLanguage.Vietnamese, ["id"] = SystemLanguage.Indonesian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["zh"] = SystemLanguage.Chinese,
    };

    /// <summary>The language of a code such as "en" or "pt-BR".</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return SystemLanguage.Unknown;
        int dash = code.AsSpan().IndexOfAny('-', '_');
        return ByCode.TryGetValue(dash > 0 ? code[..dash] : code, out var l) ? l : SystemLanguage.Unknown;
    }
}

/// <summary>
/// The running game: time, random numbers, the log, assets, the current scene's objects and the frame loop.
/// Nothing here is static, so several worlds can run side by side in tests.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private int _componentsVersion;
    private readonly Dictionary<Type, (int Version, Component[] Items)> _searchCache = new();
    private readonly UpdateList _update = new();
    private readonly UpdateList _lateUpdate = new();
    private readonly UpdateList _fixedUpdate = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<List<Component>> _batches = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _serial;
    private float _fixedAccumulator;
    private bool _hadComponentRemoval;

    private static readonly Action<Component> CallUpdate = static c => c.OnUpdate();
    private static readonly Action<Component> CallLateUpdate = static c => c.OnLateUpdate();
    private static readonly Action<Component> CallFixedUpdate = static c => c.OnFixedUpdate();

    public World(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        Random = new RandomSource(Seed);
        Routines = new RoutineRunner(this);
    }

    /// <summary>The seed <see cref="Random"/> started from.</summary>
    public int Seed { get; }

    public GameTime Time { get; } = new();

    public RandomSource Random { get; }

    public Log Log { get; } = new();

    public RoutineRunner Routines { get; }

    public ScreenInfo Screen { get; } = new();

    public DeviceInfo Device { get; } = new();

    /// <summary>The persistent data folder (saves, settings, local achievements). In memory until a host sets a real one.</summary>
    public IFileStorage Storage { get; set; } = new MemoryFileStorage();

    /// <summary>Top-level objects, the current scene's and those kept across loads.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Physics steps allowed in one frame before the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Runs once per physics step, after the components' physics-step calls (collision and trigger work hooks in here).</summary>
    public event Action? PhysicsStep;

    /// <summary>Runs at the very start of every frame, before any component (input devices hook in here).</summary>
    public event Action? FrameStarted;

    /// <summary>Runs at the end of every frame, after destruction and scene loading.</summary>
    public event Action? FrameEnded;

    // ---- services (facilities of other layers attach here) ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- objects ----

    internal long NextSerial() => ++_serial;

    /// <summary>Makes a new active object, at the top or under a parent (keeping the parent's space).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        _roots.Add(o);
        // A new object starts at its parent's origin: no world pose to keep.
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRootToEnd(SceneObject o)
    {
        if (_roots.Remove(o)) _roots.Add(o);
    }

    /// <summary>Keeps a top-level object (and everything below it) when another scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        if (root != o) Log.Warning($"{o} is not at the top of its hierarchy; its top object {root} is kept instead.", o);
        root.KeptAcrossLoads = true;
    }

    /// <summary>Destroys an object or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform t) obj = t.Object;
        if (obj is SceneObject so)
        {
            if (so.PendingDestroy) return;
            so.PendingDestroy = true;
        }
        else if (obj is Component c)
        {
            if ((c.Flags & LifecycleFlags.Destroying) != 0) return;
            c.Flags |= LifecycleFlags.Destroying;
        }
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once; for loading and tests. Play code uses <see cref="Destroy"/>.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case Transform t: DestroyObjectNow(t.Object); break;
            case SceneObject so: DestroyObjectNow(so); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    private void DestroyObjectNow(SceneObject so)
    {
        if (so.IsDestroyed) return;
        // Disabled calls first, for the whole subtree, then destroyed calls.
        var all = RentList();
        so.GetComponentsInChildren(all, includeInactive: true);
        try
        {
            foreach (var c in all) DisableComponent(c);
            foreach (var c in all) FinishComponent(c);
        }
        finally { ReturnList(all); }
        MarkDestroyed(so);
        if (so.Transform.Parent is null) _roots.Remove(so);
        else so.Transform.DetachForDestroy();
    }

    private void MarkDestroyed(SceneObject so)
    {
        so.IsDestroyed = true;
        so.Transform.IsDestroyed = true;
        foreach (var child in so.Transform.Children) MarkDestroyed(child.Object);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        FinishComponent(c);
        c.Object.DetachComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed || (c.Flags & LifecycleFlags.Finishing) != 0) return;
        // From here on no routine can start on it, so none outlives the destroyed call.
        c.Flags |= LifecycleFlags.Finishing;
        // Something may have switched it back on since the disabled calls of its object.
        DisableComponent(c);
        Routines.StopAll(c);
        if ((c.Flags & LifecycleFlags.Created) != 0) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        _hadComponentRemoval = true;
        _componentsVersion++;
    }

    // ---- scene search ----

    /// <summary>The first component of a type in the world, in creation order.</summary>
    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in Cached(typeof(T)))
            if (!c.IsDestroyed && (includeInactive || c.Object.ActiveInHierarchy))
                return c as T;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of a type, in creation order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var c in Cached(typeof(T)))
            if (!c.IsDestroyed && (includeInactive || c.Object.ActiveInHierarchy))
                results.Add((T)(object)c);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    private Component[] Cached(Type type)
    {
        if (_searchCache.TryGetValue(type, out var entry) && entry.Version == _componentsVersion) return entry.Items;
        return Rebuild(type);
    }

    // Kept apart from the cache hit, so the hit path allocates nothing.
    private Component[] Rebuild(Type type)
    {
        var items = new List<Component>();
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) items.Add(c);
        var array = items.ToArray();
        _searchCache[type] = (_componentsVersion, array);
        return array;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every component that has work of its own each frame
    /// (a per-frame, late or physics-step call) or a running routine: what can change the world while no input
    /// comes. A component may be listed more than once.
    /// </summary>
    public void FindWorking(List<Component> results)
    {
        results.Clear();
        _update.CollectInto(results);
        _lateUpdate.CollectInto(results);
        _fixedUpdate.CollectInto(results);
        Routines.CollectOwners(results);
    }

    // ---- lifecycle ----

    /// <summary>
    /// Collects the components added until <see cref="EndBatch"/>: their created calls then run together,
    /// followed by the enabled calls, so every created call of a scene comes before any enabled one.
    /// </summary>
    /// <remarks>
    /// The batch stays open through its created calls: a component added by one of them (or by a template it
    /// instantiates) joins the batch, is created after the others and enabled with them. A batch ended inside
    /// another one hands its components to the outer batch.
    /// </remarks>
    public void BeginBatch() => _batches.Add(RentList());

    public void EndBatch()
    {
        if (_batches.Count == 0) return;
        var batch = _batches[^1];
        if (_batches.Count > 1)
        {
            _batches.RemoveAt(_batches.Count - 1);
            _batches[^1].AddRange(batch);
            ReturnList(batch);
            return;
        }
        // Walked by index: created calls may add to the batch while it is walked.
        try
        {
            for (int i = 0; i < batch.Count; i++) Create(batch[i]);
        }
        finally { _batches.RemoveAt(_batches.Count - 1); }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c.Flags &= ~LifecycleFlags.Batched;
                if (!c.IsDestroyed && c.IsActiveAndEnabled) EnableComponent(c);
            }
        }
        finally
        {
            foreach (var c in batch) c.Flags &= ~LifecycleFlags.Batched;
            ReturnList(batch);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        _componentsVersion++;
        if (_batches.Count > 0)
        {
            c.Flags |= LifecycleFlags.Batched;
            _batches[^1].Add(c);
            return;
        }
        Create(c);
        if (c.IsActiveAndEnabled) EnableComponent(c);
    }

    private void Create(Component c)
    {
        if ((c.Flags & LifecycleFlags.Created) != 0 || c.IsDestroyed) return;
        c.Flags |= LifecycleFlags.Created;
        Invoke(c, static x => x.OnCreate(), "OnCreate");
    }

    internal void OnEnabledChanged(Component c)
    {
        // Not created yet, or created but its batch still making the others: the batch enables it after
        // every created call of the batch.
        if ((c.Flags & (LifecycleFlags.Created | LifecycleFlags.Batched)) != LifecycleFlags.Created) return;
        if (c.IsActiveAndEnabled) EnableComponent(c);
        else DisableComponent(c);
    }

    internal void OnActivityChanged(SceneObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        var all = RentList();
        o.GetComponentsInChildren(all, includeInactive: true);
        try
        {
            if (now)
            {
                foreach (var c in all)
                    if (c.IsActiveAndEnabled && (c.Flags & (LifecycleFlags.Created | LifecycleFlags.Batched)) == LifecycleFlags.Created) EnableComponent(c);
            }
            else
            {
                foreach (var c in all)
                {
                    Routines.StopAll(c);
                    DisableComponent(c);
                }
            }
        }
        finally { ReturnList(all); }
    }

    private readonly Stack<List<Component>> _listPool = new();

    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private void EnableComponent(Component c)
    {
        if ((c.Flags & (LifecycleFlags.Enabled | LifecycleFlags.Finishing)) != 0 || (c.Flags & LifecycleFlags.Created) == 0 || c.IsDestroyed) return;
        c.Flags |= LifecycleFlags.Enabled;
        var calls = LifecycleTable.For(c.GetType());
        if ((calls & LifecycleTable.Calls.Update) != 0) _update.Add(c);
        if ((calls & LifecycleTable.Calls.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((calls & LifecycleTable.Calls.FixedUpdate) != 0) _fixedUpdate.Add(c);
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if ((c.Flags & (LifecycleFlags.Started | LifecycleFlags.StartQueued)) == 0 && (c.Flags & LifecycleFlags.Enabled) != 0)
        {
            c.Flags |= LifecycleFlags.StartQueued;
            _startQueue.Add(c);
        }
    }

    private void DisableComponent(Component c)
    {
        if ((c.Flags & LifecycleFlags.Enabled) == 0) return;
        c.Flags &= ~LifecycleFlags.Enabled;
        var calls = LifecycleTable.For(c.GetType());
        if ((calls & LifecycleTable.Calls.Update) != 0) _update.Remove(c);
        if ((calls & LifecycleTable.Calls.LateUpdate) != 0) _lateUpdate.Remove(c);
        if ((calls & LifecycleTable.Calls.FixedUpdate) != 0) _fixedUpdate.Remove(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs the before-first-frame calls that are due.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.Flags &= ~LifecycleFlags.StartQueued;
            if (c.IsDestroyed || !c.IsActiveAndEnabled || (c.Flags & LifecycleFlags.Started) != 0) continue;
            c.Flags |= LifecycleFlags.Started;
            Invoke(c, static x => x.OnStart(), "OnStart");
        }
        _startQueue.Clear();
    }

    private void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { ReportException(e, c, what); }
    }

    /// <summary>Real seconds between the lines that count an exception thrown again.</summary>
    public const float ExceptionCountInterval = 5f;

    private readonly Dictionary<(Type Component, string What, Type Exception, string? Site), RepeatedException> _repeats = new();
    private double _repeatsFlushedAt;

    private sealed class RepeatedException(Component context, string message)
    {
        public Component Context = context;
        public readonly string Message = message;
        public int Count;
    }

    /// <summary>
    /// Logs an exception from a component's call. The first of a kind (component type, call, exception type and
    /// where it was thrown) is logged with its stack; the same exception again is only counted, and the count is
    /// logged every few seconds and when the scene unloads, so a fault in a per-frame call does not flood the log.
    /// </summary>
    internal void ReportException(Exception e, Component c, string what)
    {
        var key = (c.GetType(), what, e.GetType(), e.TargetSite?.Name);
        if (_repeats.TryGetValue(key, out var seen))
        {
            seen.Count++;
            seen.Context = c;
            return;
        }
        string message = $"Exception in {c.GetType().Name}.{what}: {e.GetType().Name}: {e.Message}";
        _repeats[key] = new RepeatedException(c, message);
        Log.Error($"{message}\n{e.StackTrace}", c);
    }

    /// <summary>Logs how often each exception came again since the last count, and starts counting afresh.</summary>
    public void FlushExceptionCounts()
    {
        _repeatsFlushedAt = Time.UnscaledTime;
        if (_repeats.Count == 0) return;
        foreach (var r in _repeats.Values)
        {
            if (r.Count == 0) continue;
            string times = r.Count == 1 ? "once more" : $"{r.Count} more times";
            Log.Error($"{r.Message} (thrown {times} since it was last reported)", r.Context.IsDestroyed ? null : r.Context);
            r.Count = 0;
        }
    }

    private void FlushExceptionCountsWhenDue()
    {
        if (_repeats.Count > 0 && Time.UnscaledTime - _repeatsFlushedAt >= ExceptionCountInterval) FlushExceptionCounts();
    }

    // ---- the frame ----

    /// <summary>
    /// Steps one frame: physics steps at the fixed rate (scaled by the time scale), before-first-frame calls,
    /// per-frame updates, routines, late updates, then deferred destruction and any requested scene load.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        FrameStarted?.Invoke();

        RunPendingStarts();

        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedStep = MathF.Max(1e-4f, Time.FixedDeltaTime);
        while (_fixedAccumulator >= fixedStep && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedStep;
            steps++;
            Time.BeginFixed();
            try
            {
                _fixedUpdate.Visit(this, CallFixedUpdate, "OnFixedUpdate");
                PhysicsStep?.Invoke();
            }
            finally { Time.EndFixed(); }
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= fixedStep) _fixedAccumulator = 0f;

        RunPendingStarts();
        _update.Visit(this, CallUpdate, "OnUpdate");
        Routines.StepAll();
        _lateUpdate.Visit(this, CallLateUpdate, "OnLateUpdate");

        EndFrame();

        if (_afterFrame.Count > 0)
        {
            // Work that must run between frames (a scene played again up to a moment): it may step frames of its own.
            var work = _afterFrame.ToArray();
            _afterFrame.Clear();
            foreach (var w in work)
            {
                try { w(); }
                catch (Exception e) { Log.Error($"Exception in work after frame {Time.FrameCount}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
    }

    private readonly List<Action> _afterFrame = new();

    /// <summary>
    /// Runs work once the current frame has ended (after <see cref="FrameEnded"/>), before <see cref="Step"/>
    /// returns; called between frames, it runs after the next one. The work may step the world itself.
    /// </summary>
    public void RunAfterFrame(Action work) => _afterFrame.Add(work);

    /// <summary>
    /// Begins physics time afresh, as a scene load does: the next physics step comes a whole step of game time
    /// from now. A restart calls it so that what moves in the physics step moves in step with a fresh load.
    /// </summary>
    public void RestartPhysicsClock() => _fixedAccumulator = 0f;

    /// <summary>Game time not yet stepped by physics: the frame loop carries it from one frame to the next beside the clocks.</summary>
    internal float FixedBacklog
    {
        get => _fixedAccumulator;
        set => _fixedAccumulator = value;
    }

    private void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destruction can queue more destruction; work until the queue is empty.
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_hadComponentRemoval)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _hadComponentRemoval = false;
        }
        Routines.AfterStop();
        FlushExceptionCountsWhenDue();
        ProcessSceneRequest();
        FrameEnded?.Invoke();
    }

    /// <summary>Destroys every object of the current scene (not those kept across loads) at once.</summary>
    public void ClearScene()
    {
        FlushExceptionCounts();
        // Disabled and destroyed calls may make new objects; clear until none but the kept ones remain.
        int destroyed = 0, limit = _roots.Count + MaxDebrisPerClear;
        for (int i = 0; i < _roots.Count;)
        {
            var root = _roots[i];
            if (root.KeptAcrossLoads) { i++; continue; }
            if (++destroyed > limit)
            {
                Log.Error($"Clearing the scene: objects keep making new objects as they are destroyed; {root} and the objects after it are left.", root);
                break;
            }
            DestroyObjectNow(root);
            _roots.Remove(root);
            // Destruction can move or remove other top-level objects: look again from the start.
            i = 0;
        }
        // The next scene reports its faults afresh, with their stacks (faults of the clear itself are counted above).
        FlushExceptionCounts();
        _repeats.Clear();
        // The destruction queue stays: what it holds of objects kept across loads still goes at the end of the
        // frame, and what was destroyed here is passed over then.
        _components.RemoveAll(static c => c.IsDestroyed);
        _hadComponentRemoval = false;
        _componentsVersion++;
    }

    /// <summary>Objects made during one scene clear (by disabled and destroyed calls) before it gives up.</summary>
    private const int MaxDebrisPerClear = 10_000;

    partial void ProcessSceneRequest();
}
