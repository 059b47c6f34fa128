namespace Tamtiles.Engine;

/// <summary>
/// A device that keeps the mix instead of playing it: each frame it takes as many stereo samples as the
/// frame's real time lasts. This is how sound is heard and checked on a machine without a sound device.
/// </summary>
public sealed class WavRecorder : IAudioDevice
{
    private readonly List<float> _samples = new();
    private float[] _buffer = Array.Empty<float>();
    private double _seconds;
    private long _frames;

    public WavRecorder(World world, int sampleRate = Synth.DefaultSampleRate)
    {
        SampleRate = sampleRate;
        _world = world;
    }

    private readonly World _world;

    public int SampleRate { get; }

    public string Name => "recorder";

    public float Latency => 0f;

    /// <summary>Interleaved stereo samples mixed so far.</summary>
    public IReadOnlyList<float> Samples => _samples;

    public double Seconds => (double)_samples.Count / 2 / SampleRate;

    public void Update(AudioSystem audio)
    {
        _seconds += _world.Time.UnscaledDeltaTime;
        long due = (long)Math.Round(_seconds * SampleRate) - _frames;
        if (due <= 0) return;
        if (_buffer.Length < due * 2) _buffer = new float[due * 2];
        var span = _buffer.AsSpan(0, (int)due * 2);
        audio.Mix(span, SampleRate);
        foreach (var x in span) _samples.Add(x);
        _frames += due;
    }

    /// <summary>The recording as a 16-bit stereo WAV file.</summary>
    public byte[] ToWav() => WavWriter.Write(_samples, 2, SampleRate);
}

/// <summary>Writes samples (-1 to 1) as a 16-bit PCM WAV file.</summary>
public static class WavWriter
{
    public static byte[] Write(IReadOnlyList<float> interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Count * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < interleaved.Count; i++)
            w.Write((short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
