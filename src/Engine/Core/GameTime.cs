namespace Tamtiles.Engine;

/// <summary>Game time of one world: frame delta, time scale and the fixed physics step.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _speedScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game seconds per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// The longest step a particle simulation takes at once (ropes, effects): a longer physics step is cut
    /// down to it. Above the physics step, so simulations keep up with game time.
    /// </summary>
    public float MaximumParticleDeltaTime { get; set; } = 0.03f;

    /// <summary>A frame never advances the game by more than this many real seconds (a stall is not a jump).</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Multiplies the flow of game time; 0 pauses it. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// The player's game speed: multiplies the flow of game time on top of <see cref="TimeScale"/>, as fast-forward
    /// does, so a puzzle plays the same per second of game time at any speed. Fast-forward and scripts set the
    /// time scale and leave this alone; a scene load sets it back to 1 (the game sets it again where it applies).
    /// Values outside 0.25 to 4 are clamped; a value that is not a number is 1.
    /// </summary>
    public float SpeedScale
    {
        get => _speedScale;
        set => _speedScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    /// <summary>
    /// Freezes the world: while set, game time does not flow (the frame delta is 0, whatever the time scale)
    /// and no physics step runs. Real time, and what runs on it (fades, menus, sound), goes on. A scene load clears it.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>True while the world runs its physics steps.</summary>
    public bool InFixedStep { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        _frameDelta = Paused ? 0f : realDelta * _timeScale * _speedScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        UnscaledTime += realDelta;
        FrameCount++;
    }

    /// <summary>Sets both clocks back (or on) to a moment they read before: the start of a scene that is played again.</summary>
    internal void RestoreClocks(double time, double unscaledTime)
    {
        Time = time;
        UnscaledTime = unscaledTime;
    }

    internal void BeginFixed()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void EndFixed()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
