using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

/// <summary>The loudness meter against signals whose readings are known.</summary>
public class LoudnessTests
{
    // Interleaved stereo: a sine of a level on each channel (0 leaves a channel silent), at a phase in turns.
    private static float[] Sine(double hz, double seconds, int rate, double left, double right, double phase = 0)
    {
        int n = (int)(seconds * rate);
        var s = new float[2 * n];
        for (int i = 0; i < n; i++)
        {
            double x = Math.Sin(2 * Math.PI * (hz * i / rate + phase));
            s[2 * i] = (float)(left * x);
            s[2 * i + 1] = (float)(right * x);
        }
        return s;
    }

    private static double Level(double db) => Math.Pow(10, db / 20);

    [Fact]
    public void The_weighting_at_48_kHz_is_the_published_one()
    {
        var (shelf, highPass) = KWeighting.For(48000).Coefficients;
        Assert.Equal(new[] { 1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585 }, shelf, (a, b) => Math.Abs(a - b) < 1e-9);
        Assert.Equal(new[] { 1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621 }, highPass, (a, b) => Math.Abs(a - b) < 1e-9);
    }

    [Theory]
    // A 1 kHz sine on both channels reads its own level; on one channel, 3 dB less.
    [InlineData(48000, -20.0, -20.0, -20.0)]
    [InlineData(44100, -20.0, -20.0, -20.0)]
    [InlineData(48000, -6.0, -6.0, -6.0)]
    [InlineData(48000, -20.0, -200.0, -23.01)]
    [InlineData(32000, -30.0, -30.0, -30.0)]
    public void A_steady_tone_reads_its_level(int rate, double leftDb, double rightDb, double expected)
    {
        var s = Sine(997, 5, rate, Level(leftDb), Level(rightDb));
        Assert.Equal(expected, Loudness.Integrated(s, rate), 1);
    }

    [Fact]
    public void Quiet_passages_and_silence_are_gated_out()
    {
        const int rate = 48000;
        var loud = Sine(997, 10, rate, Level(-20), Level(-20));
        var quiet = Sine(997, 10, rate, Level(-40), Level(-40));
        var silence = new float[2 * 10 * rate];
        // The quiet half lies more than 10 LU under the rest: only the loud half counts, as does silence.
        Assert.InRange(Loudness.Integrated(loud.Concat(quiet).ToArray(), rate), -20.1, -19.9);
        Assert.InRange(Loudness.Integrated(loud.Concat(silence).ToArray(), rate), -20.1, -19.9);
        // Two passages 6 dB apart both count: the reading lies between them.
        var six = Sine(997, 10, rate, Level(-26), Level(-26));
        double both = Loudness.Integrated(loud.Concat(six).ToArray(), rate);
        Assert.InRange(both, -22.5, -21.5);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(silence, rate));
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[2 * 1000], rate));
    }

    [Fact]
    public void A_peak_between_samples_is_seen_and_the_step_and_width_are_read()
    {
        const int rate = 48000;
        // A quarter of the sample rate at an eighth of a turn: every sample sits at 0.707 of the wave's peak.
        var s = Sine(rate / 4.0, 1, rate, 0.5, 0.5, phase: 0.125);
        var m = Loudness.Measure(s, rate);
        Assert.Equal(Loudness.Db(0.5 * Math.Sqrt(0.5)), m.SamplePeak, 1);
        // Within a few tenths of a dB, erring on the high side.
        Assert.InRange(m.TruePeak, Loudness.Db(0.5) - 0.2, Loudness.Db(0.5) + 0.2);
        // Its samples go +, +, -, -: the steps are twice 0.354.
        Assert.Equal(0.5 * Math.Sqrt(2), m.LargestStep, 3);
        Assert.Equal(1.0, m.Correlation, 6);
        Assert.Equal(1.0, m.Seconds, 6);

        // A slow sine's true peak is its sample peak; opposite channels correlate at -1, unrelated noise near 0.
        Assert.Equal(Loudness.Db(0.25), Loudness.Measure(Sine(100, 1, rate, 0.25, 0.25), rate).TruePeak, 2);
        Assert.Equal(-1.0, Loudness.Measure(Sine(440, 1, rate, 0.5, -0.5), rate).Correlation, 6);
        var random = new RandomSource(3);
        var noise = new float[2 * rate];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.Value - 0.5f;
        Assert.InRange(Loudness.Measure(noise, rate).Correlation, -0.02, 0.02);
    }
}
