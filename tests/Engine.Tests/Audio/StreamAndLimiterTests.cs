using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class LimiterTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(-0.3f)]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void The_master_leaves_the_mix_alone_up_to_minus_six_dB(float x) => Assert.Equal(x, AudioSystem.Limit(x));

    [Fact]
    public void Louder_sums_bend_smoothly_toward_full_scale_and_never_reach_it()
    {
        float[] loud = { 0.5001f, 0.6f, 0.8f, 1f, 1.5f, 3f, 100f, float.PositiveInfinity };
        float previous = 0.5f;
        foreach (var x in loud)
        {
            float y = AudioSystem.Limit(x);
            Assert.True(y >= previous && y < 1f, $"{x} gives {y}");
            Assert.Equal(-y, AudioSystem.Limit(-x));
            previous = y;
        }
        // The knee keeps the slope: just past the threshold the curve still rises one for one.
        Assert.Equal(0.01f, AudioSystem.Limit(0.51f) - AudioSystem.Limit(0.5f), 3);
        Assert.Equal(0f, AudioSystem.Limit(float.NaN));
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
