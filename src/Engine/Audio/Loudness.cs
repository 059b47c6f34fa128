namespace Tamtiles.Engine;

/// <summary>What a stretch of stereo sound measures: how loud, how high its peaks go and how it moves.</summary>
/// <param name="Integrated">Integrated loudness in LUFS (K-weighted, gated); negative infinity for silence.</param>
/// <param name="TruePeak">The highest peak between samples as well as on them (4x oversampled), in dBTP.</param>
/// <param name="SamplePeak">The highest sample, in dBFS.</param>
/// <param name="LargestStep">The largest change from one sample to the next on either channel, as a fraction of full scale.</param>
/// <param name="Correlation">Left against right: 1 mono, 0 unrelated, -1 opposed; 1 for silence.</param>
/// <param name="Seconds">How long the sound is.</param>
public readonly record struct LoudnessReport(double Integrated, double TruePeak, double SamplePeak, double LargestStep, double Correlation, double Seconds);

/// <summary>
/// The loudness meter of broadcast practice, for checking the mix: K-weighting (a high shelf for the head and
/// a high-pass for the ear's low end), mean squares over 400 ms blocks every 100 ms, an absolute gate at
/// -70 LUFS and a relative gate 10 LU under the loudness of what passed the first. True peaks are read
/// from the sound oversampled four times, so a peak between two samples is seen.
/// </summary>
public static class Loudness
{
    /// <summary>Blocks quieter than this never count.</summary>
    public const double AbsoluteGate = -70.0;

    /// <summary>Blocks this far under the loudness of the blocks above the absolute gate do not count.</summary>
    public const double RelativeGate = -10.0;

    /// <summary>Measures interleaved stereo samples at a sample rate.</summary>
    public static LoudnessReport Measure(ReadOnlySpan<float> stereo, int sampleRate)
    {
        int frames = stereo.Length / 2;
        double step = 0, peak = 0, ll = 0, rr = 0, lr = 0;
        for (int i = 0; i < frames; i++)
        {
            double l = stereo[2 * i], r = stereo[2 * i + 1];
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
            ll += l * l;
            rr += r * r;
            lr += l * r;
            if (i > 0) step = Math.Max(step, Math.Max(Math.Abs(l - stereo[2 * i - 2]), Math.Abs(r - stereo[2 * i - 1])));
        }
        double correlation = ll > 0 && rr > 0 ? lr / Math.Sqrt(ll * rr) : 1.0;
        return new LoudnessReport(Integrated(stereo, sampleRate), Db(TruePeak(stereo)), Db(peak), step, correlation, (double)frames / Math.Max(1, sampleRate));
    }

    /// <summary>20 log10 of a level; negative infinity for 0.</summary>
    public static double Db(double level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;

    /// <summary>The integrated loudness of interleaved stereo samples in LUFS; negative infinity when no block passes the gates.</summary>
    public static double Integrated(ReadOnlySpan<float> stereo, int sampleRate)
    {
        if (sampleRate <= 0) return double.NegativeInfinity;
        int frames = stereo.Length / 2;
        int hop = Math.Max(1, (int)Math.Round(sampleRate * 0.1));
        int segments = frames / hop;
        if (segments < 4) return double.NegativeInfinity;
        // Sums of the K-weighted squares of both channels over each 100 ms; a block is four of them.
        var sums = new double[segments];
        var left = KWeighting.For(sampleRate);
        var right = KWeighting.For(sampleRate);
        for (int s = 0; s < segments; s++)
        {
            double sum = 0;
            for (int i = s * hop, end = i + hop; i < end; i++)
            {
                double l = left.Process(stereo[2 * i]), r = right.Process(stereo[2 * i + 1]);
                sum += l * l + r * r;
            }
            sums[s] = sum;
        }
        int blocks = segments - 3;
        var power = new double[blocks];
        for (int b = 0; b < blocks; b++) power[b] = (sums[b] + sums[b + 1] + sums[b + 2] + sums[b + 3]) / (4.0 * hop);

        double Gated(double threshold)
        {
            double total = 0;
            int count = 0;
            foreach (double z in power)
                if (Lufs(z) > threshold)
                {
                    total += z;
                    count++;
                }
            return count == 0 ? double.NaN : total / count;
        }

        double absolute = Gated(AbsoluteGate);
        if (double.IsNaN(absolute)) return double.NegativeInfinity;
        double relative = Gated(Math.Max(AbsoluteGate, Lufs(absolute) + RelativeGate));
        return double.IsNaN(relative) ? double.NegativeInfinity : Lufs(relative);
    }

    /// <summary>The highest level of interleaved stereo samples between and on the samples (4x oversampled), as a linear level.</summary>
    public static double TruePeak(ReadOnlySpan<float> stereo)
    {
        double peak = 0;
        var left = new PeakInterpolator();
        var right = new PeakInterpolator();
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
            peak = Math.Max(peak, Math.Max(left.Push(stereo[2 * i]), right.Push(stereo[2 * i + 1])));
        // The last few samples have no samples after them yet: run zeros through to read their peaks.
        for (int i = 0; i < PeakInterpolator.Taps; i++) peak = Math.Max(peak, Math.Max(left.Push(0f), right.Push(0f)));
        return peak;
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;
}

/// <summary>
/// The two filters of the loudness measure, at any sample rate: a high shelf of about +4 dB above 1.5 kHz
/// (the head's effect on what the ear hears) and a second-order high-pass at about 38 Hz. At 48 kHz they are
/// the coefficients the measure is published with.
/// </summary>
public struct KWeighting
{
    private Biquad _shelf, _highPass;

    public static KWeighting For(int sampleRate)
    {
        double fs = sampleRate;
        // The shelf: its corner, gain and Q, through the bilinear transform.
        double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / fs);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // The high-pass.
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / fs);
        a0 = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return new KWeighting { _shelf = shelf, _highPass = highPass };
    }

    /// <summary>The coefficients (b0, b1, b2, a1, a2) of the shelf and of the high-pass.</summary>
    public readonly (double[] Shelf, double[] HighPass) Coefficients => (_shelf.Coefficients, _highPass.Coefficients);

    public double Process(double x) => _highPass.Process(_shelf.Process(x));
}

/// <summary>A second-order filter (direct form I), in doubles.</summary>
public struct Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double _x1, _x2, _y1, _y2;

    public readonly double[] Coefficients => new[] { b0, b1, b2, a1, a2 };

    public double Process(double x)
    {
        double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public void Reset() => _x1 = _x2 = _y1 = _y2 = 0;
}

/// <summary>
/// Reads the peaks of one channel between its samples: each sample pushed in gives the largest magnitude of
/// itself and of the three points interpolated before it (a windowed-sinc filter of 12 taps a phase), that is
/// of the sound at four times its rate. It answers <see cref="Taps"/> / 2 samples late.
/// </summary>
public struct PeakInterpolator
{
    public const int Taps = 12;
    private const int Phases = 4;

    // Taps for the phases 1/4, 2/4 and 3/4 of the way between two samples (phase 0 is the sample itself).
    private static readonly float[] Kernel = MakeKernel();


    private static float[] MakeKernel()
    {
        var k = new float[(Phases - 1) * Taps];
        for (int p = 1; p < Phases; p++)
        {
            double frac = (double)p / Phases, sum = 0;
            for (int t = 0; t < Taps; t++)
            {
                // Sample t of the history stands at (t - Taps/2 + 1) samples from the point before the gap.
                double x = t - (Taps / 2 - 1) - frac;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps / 2 + 0.5));
                k[(p - 1) * Taps + t] = (float)(sinc * w);
                sum += sinc * w;
            }
            // Unity gain at low frequencies.
            for (int t = 0; t < Taps; t++) k[(p - 1) * Taps + t] /= (float)sum;
        }
        return k;
    }

    /// <summary>Takes the next sample; returns the largest magnitude over the stretch it completes.</summary>
    public float Push(float x)
    {
        _data ??= new float[2 * Taps];
        // The history is kept twice over, so the last Taps samples always lie in one run from _next on.
        var d = _data;
        d[_next] = x;
        d[_next + Taps] = x;
        _next = _next + 1 == Taps ? 0 : _next + 1;
        var h = d.AsSpan(_next, Taps);
        var k = Kernel.AsSpan();
        float peak = MathF.Abs(h[Taps / 2 - 1]);
        for (int p = 0; p < Phases - 1; p++)
        {
            var row = k.Slice(p * Taps, Taps);
            float sum = 0f;
            for (int t = 0; t < Taps; t++) sum += row[t] * h[t];
            peak = MathF.Max(peak, MathF.Abs(sum));
        }
        return peak;
    }

    private float[]? _data;
    private int _next;
}
