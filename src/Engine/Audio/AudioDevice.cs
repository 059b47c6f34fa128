namespace Tamtiles.Engine;

/// <summary>
/// Where the world's sound goes. A device asks the world's <see cref="AudioSystem"/> for mixed samples
/// (<see cref="AudioSystem.Mix"/>) as it needs them; the mixing itself is engine code, so it runs the same
/// with or without a device.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for log lines.</summary>
    string Name { get; }

    /// <summary>
    /// How far, in seconds, the device's mixing may run behind the game's clock. A sound that has ended for
    /// the game is mixed this much longer so that its last samples are still heard.
    /// </summary>
    float Latency { get; }

    /// <summary>Called once per frame on the main thread, after the world's frame: mix what the device needs now.</summary>
    void Update(AudioSystem audio);
}

/// <summary>No sound at all: the default. Sources still play, keep time and end as they would with sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    private SilentAudioDevice() { }

    public string Name => "silent";

    public float Latency => 0f;

    public void Update(AudioSystem audio) { }
}
