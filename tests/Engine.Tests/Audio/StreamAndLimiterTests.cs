using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class LimiterTests
{
    private const int Rate = 48000;

    // Interleaved stereo: a sine at a level and frequency, for a number of seconds, at a phase in turns.
    private static float[] Sine(double level, double hz, double seconds, double phase = 0)
    {
        int n = (int)(seconds * Rate);
        var s = new float[2 * n];
        for (int i = 0; i < n; i++) s[2 * i] = s[2 * i + 1] = (float)(level * Math.Sin(2 * Math.PI * (hz * i / Rate + phase)));
        return s;
    }

    private static float[] Limit(float[] input, params int[] chunks)
    {
        var limiter = new AudioLimiter(Rate);
        var output = (float[])input.Clone();
        int at = 0, c = 0;
        while (at < output.Length)
        {
            int n = chunks.Length == 0 ? output.Length : Math.Min(2 * chunks[c++ % chunks.Length], output.Length - at);
            limiter.Process(output.AsSpan(at, n));
            at += n;
        }
        return output;
    }

    [Theory]
    [InlineData(0.5, 440.0)]
    [InlineData(0.8, 3000.0)]
    public void A_mix_under_the_ceiling_passes_untouched_a_moment_later(double level, double hz)
    {
        var input = Sine(level, hz, 0.5);
        var output = Limit(input);
        int delay = 2 * new AudioLimiter(Rate).LatencyFrames;
        Assert.All(Enumerable.Range(0, input.Length - delay), i => Assert.Equal(input[i], output[i + delay]));
    }

    [Theory]
    // A loud tone, a tone whose samples stay under the ceiling while its peaks between them do not, and a
    // pile-up far past full scale.
    [InlineData(2.0, 440.0, 0.0)]
    [InlineData(0.88, 12000.0, 0.125)]
    [InlineData(20.0, 90.0, 0.0)]
    public void No_peak_passes_the_ceiling_not_even_between_samples(double level, double hz, double phase)
    {
        var quiet = Sine(0.1, hz, 0.3);
        var input = quiet.Concat(Sine(level, hz, 0.3, phase)).Concat(quiet).Concat(quiet).Concat(quiet).ToArray();
        var output = Limit(input, 480, 800, 17);
        Assert.True(Loudness.TruePeak(output) <= AudioLimiter.Ceiling * 1.01, $"true peak {Loudness.Db(Loudness.TruePeak(output)):0.00} dBTP");
        // It was turned down, not cut: the loud part still stands well above the quiet parts.
        Assert.True(output.Skip(2 * (int)(0.35 * Rate)).Take(Rate / 5).Max() > 0.5);
        // And it comes back: the last quiet part plays at its own level again.
        Assert.Equal(0.1, output.TakeLast(Rate / 5).Max(), 3);
    }

    [Fact]
    public void It_turns_down_smoothly_and_sounds_the_same_however_the_mix_is_cut_into_buffers()
    {
        var input = Sine(0.1, 200, 0.2).Concat(Sine(3.0, 200, 0.2)).Concat(Sine(0.1, 200, 0.4)).ToArray();
        var whole = Limit(input);
        Assert.Equal(whole, Limit(input, 1, 7, 800, 333));
        // The gain ramps over the look-ahead instead of jumping: no step near what a jump of the gain would
        // make (about 0.6 here), within twice the steps of the tone held at the ceiling.
        float step = 0f;
        for (int i = 2; i < whole.Length; i += 2) step = MathF.Max(step, MathF.Abs(whole[i] - whole[i - 2]));
        Assert.True(step < 2 * (2 * Math.PI * 200 / Rate * AudioLimiter.Ceiling), $"largest step {step:0.0000}");

        // Sums that are not numbers are silence and do not poison what follows.
        var broken = new[] { float.NaN, float.PositiveInfinity }.Concat(Sine(0.25, 200, 0.1)).ToArray();
        var clean = Limit(broken);
        Assert.All(clean, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.25f));
    }
}

public class StreamBufferTests
{
    private const int Rate = 48000;
    private const int Request = 480;

    // A 440 Hz tone at half scale: its own largest step from one sample to the next.
    private static readonly float ToneStep = 0.5f * 2 * MathF.PI * 440f / Rate;

    /// <summary>
    /// Plays a tone through the buffer: the game tops it up at the end of every frame (steady at
    /// <paramref name="fps"/>, one frame of <paramref name="slow"/> seconds after one second), the device
    /// takes 10 ms at a time. Returns the left channel the device heard.
    /// </summary>
    private static List<float> Push(AudioStreamBuffer buffer, float fps, float slow)
    {
        var heard = new List<float>();
        var mix = new float[Rate * 2];
        var block = new float[Request * 2];
        double phase = 0, frameEnd = 0;
        long nextRead = 0;
        int frame = 0;
        float delta = 1f / fps;
        while (nextRead < Rate * 2)
        {
            if (frameEnd * Rate <= nextRead)
            {
                int n = buffer.FramesDue(delta);
                for (int i = 0; i < n; i++)
                {
                    mix[2 * i] = mix[2 * i + 1] = 0.5f * MathF.Sin((float)(2 * Math.PI * phase));
                    phase = (phase + 440.0 / Rate) % 1.0;
                }
                buffer.Write(mix.AsSpan(0, n * 2));
                delta = ++frame == (int)fps ? slow : 1f / fps;
                frameEnd += delta;
            }
            else
            {
                buffer.Read(block);
                for (int i = 0; i < Request; i++) heard.Add(block[2 * i]);
                nextRead += Request;
            }
        }
        return heard;
    }

    private static (int LongestSilence, float LargestStep) Measure(List<float> heard)
    {
        int longest = 0, run = 0;
        float step = 0;
        // From half a second in: the start fades in from silence by design.
        for (int i = Rate / 2; i < heard.Count; i++)
        {
            run = MathF.Abs(heard[i]) < 1e-6f ? run + 1 : 0;
            longest = Math.Max(longest, run);
            step = MathF.Max(step, MathF.Abs(heard[i] - heard[i - 1]));
        }
        return (longest, step);
    }

    [Theory]
    [InlineData(60f, 0.025f)]
    [InlineData(30f, 2f / 30f)]
    public void One_dropped_frame_at_thirty_frames_a_second_is_not_heard(float fps, float slow)
    {
        var buffer = new AudioStreamBuffer(Rate, Rate * 80 / 1000, Rate / 500);
        var (silence, step) = Measure(Push(buffer, fps, slow));
        Assert.Equal(0, buffer.Underruns);
        // A single sample at a zero crossing is the tone, not a gap.
        Assert.True(silence <= 1, $"{silence} silent samples");
        Assert.True(step <= ToneStep * 1.01f, $"a step of {step}");
    }

    [Fact]
    public void A_long_hitch_fades_out_into_silence_and_back_in_without_a_jump()
    {
        var buffer = new AudioStreamBuffer(Rate, Rate * 80 / 1000, Rate / 500);
        var (silence, step) = Measure(Push(buffer, 60f, 0.15f));
        Assert.Equal(1, buffer.Underruns);
        Assert.InRange(silence, Rate / 100, Rate / 10);
        // The fades add at most half scale over 96 samples to the tone's own slope.
        Assert.True(step <= ToneStep + 0.5f / 96 + 1e-4f, $"a step of {step}");

        // The same hitch without fades jumps at the gap's edges.
        var (_, raw) = Measure(Push(new AudioStreamBuffer(Rate, Rate * 80 / 1000, 0), 60f, 0.15f));
        Assert.True(raw > 0.1f, $"a step of {raw}");
    }

    [Fact]
    public void A_ring_that_runs_dry_with_fewer_samples_than_the_fade_ramps_from_the_last_one()
    {
        var buffer = new AudioStreamBuffer(Rate, 1000, 96);
        var level = Enumerable.Repeat(0.5f, 2 * 140).ToArray();
        var heard = new List<float>();
        var block = new float[2 * 100];
        void Read()
        {
            buffer.Read(block);
            for (int i = 0; i < 100; i++) heard.Add(block[2 * i]);
        }
        buffer.Write(level);
        Read(); // fades in over 96 frames
        Read(); // 40 left, then dry: a ramp from 0.5 down to zero
        Read(); // silence
        buffer.Write(level);
        Read(); // back in
        float step = 0;
        for (int i = 1; i < heard.Count; i++) step = MathF.Max(step, MathF.Abs(heard[i] - heard[i - 1]));
        Assert.True(step <= 0.5f / 60 + 1e-4f, $"a step of {step}");
        Assert.Equal(0f, heard[199]);
        Assert.Equal(0f, heard[250]);
        Assert.Equal(0.5f, heard[300 + 99]);
        Assert.Equal(1, buffer.Underruns);
    }
}
