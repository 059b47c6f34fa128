namespace Tamtiles.Engine;

/// <summary>
/// A piece of sound held in memory: interleaved float samples (-1 to 1) at a sample rate, mono or stereo.
/// A clip is made once (read from a WAV file in content, synthesized from a recipe, or built in code) and
/// kept for the whole run; sources only read it.
/// </summary>
/// <remarks>
/// Content refers to a WAV file by its path (<c>"sounds/wave.wav"</c>) wherever a clip is expected, and to
/// a synthesized clip by the path of its recipe asset (<c>"sounds/click.json"</c>), and to music by the path of
/// its text (<c>"music/title.music"</c>, see <see cref="MusicText"/>).
/// </remarks>
public class AudioClip : Asset
{
    private float[] _samples = Array.Empty<float>();
    private int _channels = 1;
    private int _sampleRate = 44100;

    /// <summary>Interleaved samples, <see cref="channels"/> per frame.</summary>
    public ReadOnlySpan<float> samples => _samples;

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels => _channels;

    /// <summary>Frames per second.</summary>
    public int sampleRate => _sampleRate;

    /// <summary>Number of frames (one sample per channel each).</summary>
    public int frameCount => _samples.Length / _channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthSeconds;

    internal double lengthSeconds => (double)frameCount / _sampleRate;

    internal float[] Data => _samples;

    /// <summary>Makes a clip from interleaved samples (the array is kept, not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int sampleRate)
    {
        var clip = new AudioClip { Name = name };
        clip.SetSamples(interleaved, channels, sampleRate);
        return clip;
    }

    /// <summary>Replaces the samples; for the clip's own making (reading, synthesis), never while it plays.</summary>
    protected void SetSamples(float[] interleaved, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(interleaved);
        // A trailing half frame cannot be played; drop it.
        if (interleaved.Length % channels != 0) Array.Resize(ref interleaved, interleaved.Length - interleaved.Length % channels);
        _samples = interleaved;
        _channels = channels;
        _sampleRate = sampleRate;
    }

    /// <summary>
    /// The clip at a content path: a WAV file (read on first use and kept) or a clip asset such as a synth recipe.
    /// Null, with one logged error, when it cannot be had.
    /// </summary>
    public static AudioClip? Load(World world, string path, string? referrer = null)
    {
        if (IsMusicPath(path)) return AudioSystem.Of(world).LoadMusic(path, referrer);
        if (!IsWavPath(path)) return world.Assets.Load(path, typeof(AudioClip), referrer) as AudioClip;
        return AudioSystem.Of(world).LoadWav(path, referrer);
    }

    internal static bool IsWavPath(string path) => path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);

    internal static bool IsMusicPath(string path) => path.EndsWith(".music", StringComparison.OrdinalIgnoreCase);

    internal static AudioClip FromWav(WavData wav, string name)
    {
        var clip = new AudioClip { Name = name };
        clip.SetSamples(wav.Samples, wav.Channels, wav.SampleRate);
        return clip;
    }
}
