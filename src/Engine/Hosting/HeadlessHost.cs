using System.Numerics;
using System.Reflection;

namespace Tamtiles.Engine;

/// <summary>
/// Runs a world without a window: a fixed frame time, scripted input through hooks that run before each
/// frame, and stepping helpers for tests and benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(ContentStore? content = null, int seed = 12345, float frameTime = 1f / 60f, params Assembly[] assemblies)
    {
        foreach (var a in assemblies) TypeCatalog.Register(a);
        Seed = seed;
        World = new World(seed);
        World.Content = content ?? new ContentStore(ContentStore.FindShippedRoot());
        World.Log.AddSink(Recorder);
        // As the game does: every scene keeps its journal, so an undo can play it again.
        SceneJournal.Attach(World);
        FrameTime = frameTime;
    }

    public World World { get; }

    /// <summary>The seed the world's random numbers started from (a replay recorded here carries it).</summary>
    public int Seed { get; }

    /// <summary>Every log line of the run.</summary>
    public LogRecorder Recorder { get; } = new();

    /// <summary>Real seconds that each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs before each frame with the number of the frame about to run; scripted input goes here.</summary>
    public event Action<long>? BeforeFrame;

    public long Frame => World.Time.FrameCount;

    /// <summary>Loads a scene by build index and returns the host for chaining.</summary>
    public HeadlessHost Load(int buildIndex)
    {
        World.Scenes.LoadNow(buildIndex);
        return this;
    }

    /// <summary>Loads a scene by content path.</summary>
    public HeadlessHost Load(string path)
    {
        World.Scenes.LoadNow(path);
        return this;
    }

    /// <summary>Steps n frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(World.Time.FrameCount + 1);
            World.Step(FrameTime);
        }
    }

    /// <summary>The screen point of a world point, as the scene's main camera sees it.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main(World)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The pointer moves there, presses and lets go, a frame for each.</summary>
    public void Click(ScriptedInput input, Vector2 pixel)
    {
        input.MovePointer(pixel);
        Step();
        input.PressPointer();
        Step();
        input.ReleasePointer();
        Step();
    }

    /// <summary>Steps until a condition holds (checked before each frame); throws when it does not within maxFrames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    // ---- replays ----

    /// <summary>
    /// Starts writing this run's input as a replay from the next frame on. Call it before loading
    /// <paramref name="scene"/> (a content path or build index); the replay then plays the same run from that load.
    /// </summary>
    public ReplayRecorder Record(TextWriter writer, string scene) => ReplayRecorder.Start(World, writer, Seed, scene);

    /// <summary>
    /// Plays a replay from its start: seeds the world, loads its scene and steps every recorded frame with its
    /// recorded time. <paramref name="until"/>, checked before each frame, may end it early. Returns the frames run;
    /// throws when the replay's scene is not there.
    /// </summary>
    public long PlayReplay(Replay replay, Func<bool>? until = null)
    {
        if (!ReplayPlayer.TryStart(World, replay, out var player, out var error)) throw new InvalidOperationException(error);
        long frames = 0;
        try
        {
            while (!(until?.Invoke() ?? false) && player.TryGetNextFrameTime(out float seconds))
            {
                BeforeFrame?.Invoke(World.Time.FrameCount + 1);
                World.Step(seconds);
                frames++;
            }
        }
        finally { player.Stop(); }
        return frames;
    }

    /// <summary>Steps for a number of game seconds at the current time scale (at least one frame).</summary>
    public void StepSeconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
        Step(frames);
    }
}
