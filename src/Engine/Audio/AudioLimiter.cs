namespace Tamtiles.Engine;

/// <summary>
/// The master's true-peak limiter: it looks a couple of milliseconds ahead, reads the peaks between samples
/// as well as on them, and turns the whole mix down just enough, and just early enough, that no peak passes
/// <see cref="Ceiling"/>; then it lets the level back up smoothly. Both channels share one gain, so the
/// stereo picture holds. A mix under the ceiling passes through untouched, only
/// <see cref="LatencyFrames"/> later.
/// </summary>
/// <remarks>
/// It works sample by sample and keeps its state between buffers, so a mix sounds the same however it is cut
/// into buffers (a recording and the device hear the same thing).
/// </remarks>
public sealed class AudioLimiter
{
    /// <summary>The highest true peak let through: -1.5 dBTP, half a dB under the -1 dBTP the mix is held to.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1.5f / 20f);

    /// <summary>How far ahead the limiter looks, in seconds.</summary>
    public const float LookAheadSeconds = 0.002f;

    /// <summary>Seconds the gain takes to come most of the way back up after a peak.</summary>
    public const float ReleaseSeconds = 0.12f;

    private readonly int _rate;
    private readonly int _window;
    private readonly float _release;
    private PeakInterpolator _left, _right;
    // The input waiting to go out, interleaved (the look-ahead and the detector's own delay).
    private readonly float[] _delay;
    private int _delayAt;
    // The sliding minimum of the gains wanted over the look-ahead window (a monotonic queue in a ring).
    private readonly float[] _minValue;
    private readonly long[] _minIndex;
    private int _minHead, _minCount;
    // The released gains over the window, whose mean is the gain applied.
    private readonly float[] _gains;
    private int _gainAt;
    private double _gainSum;
    private float _released = 1f;
    private long _n;

    public AudioLimiter(int sampleRate)
    {
        _rate = Math.Max(1, sampleRate);
        _window = Math.Max(1, (int)MathF.Round(LookAheadSeconds * _rate));
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * _rate));
        LatencyFrames = _window - 1 + PeakInterpolator.Taps / 2;
        _delay = new float[2 * LatencyFrames];
        _minValue = new float[_window];
        _minIndex = new long[_window];
        _gains = new float[_window];
        Array.Fill(_gains, 1f);
        _gainSum = _window;
    }

    public int SampleRate => _rate;

    /// <summary>Frames by which the output trails the input.</summary>
    public int LatencyFrames { get; }

    /// <summary>The gain applied to the last frame that went out (1: untouched).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public void Process(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        int slots = _delay.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;

            // The peak around the sample the detector has just completed, and the gain that keeps it under the ceiling.
            float peak = MathF.Max(_left.Push(l), _right.Push(r));
            float wanted = peak > Ceiling ? Ceiling / peak : 1f;

            // The lowest gain wanted over the window.
            while (_minCount > 0 && _minValue[(_minHead + _minCount - 1) % _window] >= wanted) _minCount--;
            int tail = (_minHead + _minCount) % _window;
            _minValue[tail] = wanted;
            _minIndex[tail] = _n;
            _minCount++;
            if (_minIndex[_minHead] <= _n - _window)
            {
                _minHead = (_minHead + 1) % _window;
                _minCount--;
            }
            float held = _minValue[_minHead];

            // Down at once, back up slowly; the mean over the window turns each step into a ramp that has
            // finished by the time the peak goes out.
            _released = MathF.Min(held, _released + (1f - _released) * _release);
            _gainSum += _released - _gains[_gainAt];
            _gains[_gainAt] = _released;
            _gainAt = (_gainAt + 1) % _window;
            float gain = (float)Math.Min(1.0, _gainSum / _window);

            int at = _delayAt;
            float outL = _delay[2 * at], outR = _delay[2 * at + 1];
            _delay[2 * at] = l;
            _delay[2 * at + 1] = r;
            _delayAt = (at + 1) % slots;

            stereo[2 * i] = outL * gain;
            stereo[2 * i + 1] = outR * gain;
            Gain = gain;
            _n++;
            // Sum the window afresh now and then, so rounding does not creep into the running sum.
            if ((_n & 0xFFFF) == 0) Resum();
        }
    }

    private void Resum()
    {
        double sum = 0;
        foreach (float g in _gains) sum += g;
        _gainSum = sum;
    }
}
