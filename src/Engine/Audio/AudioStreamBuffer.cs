namespace Tamtiles.Engine;

/// <summary>
/// The samples between the main thread's mixer and a device's audio thread: a ring of stereo frames kept a
/// lead ahead of the device. The main thread writes once a frame (<see cref="FramesDue"/>, then
/// <see cref="Write"/>); the audio thread reads (<see cref="Read"/>). One writer and one reader share it
/// without locks.
/// </summary>
/// <remarks>
/// <para>The lead is what the ring holds just after the main thread tops it up: at least
/// <see cref="MinimumLead"/>, and more when the game's frames or the device's requests are long (one and a
/// half frames, two requests). The ring runs dry only when a frame takes longer than the lead.</para>
/// <para>When the reader finds the ring short, it fades the last samples it has out over
/// <see cref="FadeFrames"/> (or, with fewer than that left, ramps from the last sample it sent down to zero)
/// and plays silence; when samples come back it fades them in over the same length. A gap in the sound
/// therefore never starts or ends with a jump, only with a millisecond or two of fade.</para>
/// </remarks>
public sealed class AudioStreamBuffer
{
    private readonly float[] _ring;
    private readonly int _capacity;
    private readonly long _mask;
    // Frames written by the main thread and read by the audio thread since the start.
    private long _written;
    private long _read;
    private int _largestRequest;
    private int _lead;
    private long _underruns;
    // Reader state: silent since the last underrun (or the start); the last frame it sent.
    private bool _dry = true;
    private float _lastLeft, _lastRight;

    /// <param name="sampleRate">Frames a second.</param>
    /// <param name="minimumLead">The smallest lead in frames.</param>
    /// <param name="fadeFrames">Frames over which the sound fades out into a gap and back in after it (0: none).</param>
    /// <param name="capacity">Frames the ring holds, a power of two.</param>
    public AudioStreamBuffer(int sampleRate, int minimumLead, int fadeFrames, int capacity = 16384)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), "a power of two");
        SampleRate = Math.Max(1, sampleRate);
        _capacity = capacity;
        _mask = capacity - 1;
        _ring = new float[capacity * 2];
        MinimumLead = Math.Clamp(minimumLead, 1, capacity - 1);
        FadeFrames = Math.Max(0, fadeFrames);
        _lead = MinimumLead;
    }

    public int SampleRate { get; }

    public int MinimumLead { get; }

    public int FadeFrames { get; }

    /// <summary>The current lead in frames.</summary>
    public int Lead => Volatile.Read(ref _lead);

    /// <summary>How far ahead of the device the mix runs, in seconds.</summary>
    public float LatencySeconds => (float)Lead / SampleRate;

    /// <summary>Frames written but not yet read.</summary>
    public int Buffered => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Times the reader found the ring short.</summary>
    public long Underruns => Volatile.Read(ref _underruns);

    /// <summary>
    /// Main thread: the number of frames to mix now so that the ring stays ahead of the device until the next
    /// frame, given the frame that just ran. Updates <see cref="Lead"/>.
    /// </summary>
    public int FramesDue(float frameSeconds)
    {
        int buffered = Buffered;
        float seconds = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, 1f) : 0f;
        int frame = (int)(seconds * SampleRate * 1.5f);
        int lead = Math.Clamp(Math.Max(2 * Volatile.Read(ref _largestRequest), frame), MinimumLead, _capacity - 1);
        Volatile.Write(ref _lead, lead);
        return Math.Max(0, Math.Min(lead - buffered, _capacity - buffered));
    }

    /// <summary>Main thread: appends interleaved stereo frames (no more than <see cref="FramesDue"/> gave) and publishes them.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        long written = _written;
        int frames = Math.Min(stereo.Length / 2, _capacity - (int)(written - Volatile.Read(ref _read)));
        if (frames <= 0) return;
        int start = (int)(written & _mask);
        int first = Math.Min(frames, _capacity - start);
        stereo[..(first * 2)].CopyTo(_ring.AsSpan(start * 2));
        stereo[(first * 2)..(frames * 2)].CopyTo(_ring);
        // The reader sees the samples once it sees the new count.
        Volatile.Write(ref _written, written + frames);
    }

    /// <summary>Audio thread: fills <paramref name="output"/> (interleaved stereo) from the ring, fading into and out of any gap.</summary>
    public void Read(Span<float> output)
    {
        int frames = output.Length / 2;
        if (frames == 0) return;
        if (frames > _largestRequest) Volatile.Write(ref _largestRequest, frames);
        long read = _read;
        int available = (int)Math.Clamp(Volatile.Read(ref _written) - read, 0, frames);
        if (available > 0)
        {
            int start = (int)(read & _mask);
            int first = Math.Min(available, _capacity - start);
            _ring.AsSpan(start * 2, first * 2).CopyTo(output);
            _ring.AsSpan(0, (available - first) * 2).CopyTo(output[(first * 2)..]);
            Volatile.Write(ref _read, read + available);
            if (_dry)
            {
                // Back after a gap (or at the start): fade in.
                int n = Math.Min(available, FadeFrames);
                for (int i = 0; i < n; i++)
                {
                    float g = (i + 1f) / (FadeFrames + 1f);
                    output[2 * i] *= g;
                    output[2 * i + 1] *= g;
                }
                _dry = false;
            }
        }
        output[(available * 2)..].Clear();
        if (available < frames && !_dry)
        {
            Interlocked.Increment(ref _underruns);
            FadeIntoGap(output, available, frames);
            _dry = true;
        }
        _lastLeft = output[2 * frames - 2];
        _lastRight = output[2 * frames - 1];
    }

    private void FadeIntoGap(Span<float> output, int available, int frames)
    {
        int fade = FadeFrames;
        if (fade == 0) return;
        if (available >= fade)
        {
            // Enough samples left: fade their tail out.
            for (int i = 0; i < fade; i++)
            {
                float g = (fade - i - 1f) / fade;
                int at = available - fade + i;
                output[2 * at] *= g;
                output[2 * at + 1] *= g;
            }
            return;
        }
        // Too few: ramp from the last frame sent down to zero in the silence that follows.
        float l = available > 0 ? output[2 * available - 2] : _lastLeft;
        float r = available > 0 ? output[2 * available - 1] : _lastRight;
        int n = Math.Min(fade, frames - available);
        for (int i = 0; i < n; i++)
        {
            float g = (n - i - 1f) / n;
            output[2 * (available + i)] = l * g;
            output[2 * (available + i) + 1] = r * g;
        }
    }
}
