namespace Tamtiles.Engine;

/// <summary>How a mixer's shared reverb sounds (content: the mixer's <c>m_Reverb</c>).</summary>
public sealed class AudioReverbSettings
{
    /// <summary>Seconds the tail takes to fall by 60 dB.</summary>
    public float m_Time = 1.2f;
    /// <summary>Frequencies above this (hertz) die away faster in the tail: lower is a softer, duller room.</summary>
    public float m_Damping = 5000f;
    /// <summary>Seconds between the sound and the first of its reverb.</summary>
    public float m_PreDelay = 0.015f;
    /// <summary>The room's size: scales the delays of the network (0.5 to 2).</summary>
    public float m_Size = 1f;
    /// <summary>Level of the reverb's return into the master.</summary>
    public float m_Level = 1f;
}

/// <summary>
/// A stereo reverb: a feedback delay network of eight lines mixed through a Householder matrix, damped in
/// each line, fed by the sum of what the groups send it and returned to the master. Left and right are
/// taken from the lines with different signs, so its tail is wide (little correlated between the ears).
/// </summary>
/// <remarks>Sample by sample with state kept between buffers; it allocates only when it is made.</remarks>
public sealed class AudioReverb
{
    private const int Lines = 8;

    // Line lengths in milliseconds at size 1: spread out and sharing no common factor, so echoes do not pile up.
    private static readonly float[] LineMs = { 31.3f, 37.9f, 41.9f, 45.7f, 53.1f, 59.3f, 66.7f, 73.9f };
    // Signs of each line in the left and the right output.
    private static readonly float[] LeftSigns = { 1, -1, 1, -1, 1, 1, -1, -1 };
    private static readonly float[] RightSigns = { 1, 1, -1, -1, -1, 1, 1, -1 };

    private readonly float[][] _lines = new float[Lines][];
    private readonly int[] _at = new int[Lines];
    private readonly float[] _feedback = new float[Lines];
    private readonly float[] _damp = new float[Lines];
    private readonly float[] _taps = new float[Lines];
    private readonly float _dampCoefficient;
    private readonly float[] _preDelay;
    private int _preAt;
    private readonly Diffuser _diffuseL, _diffuseR;
    private readonly float _level;
    private readonly long _idleFrames;
    private long _silentFrames;
    private bool _idle = true;

    public AudioReverb(AudioReverbSettings settings, int sampleRate)
    {
        SampleRate = Math.Max(1, sampleRate);
        Settings = settings;
        float time = Math.Clamp(Finite(settings.m_Time, 1.2f), 0.1f, 10f);
        float size = Math.Clamp(Finite(settings.m_Size, 1f), 0.5f, 2f);
        for (int i = 0; i < Lines; i++)
        {
            int length = Math.Max(1, (int)MathF.Round(LineMs[i] * size * SampleRate / 1000f));
            _lines[i] = new float[length];
            // Each pass through a line loses its share of 60 dB over the reverb time.
            _feedback[i] = MathF.Pow(10f, -3f * length / (time * SampleRate));
        }
        float damping = Math.Clamp(Finite(settings.m_Damping, 5000f), 200f, SampleRate * 0.45f);
        _dampCoefficient = 1f - MathF.Exp(-2f * MathF.PI * damping / SampleRate);
        _preDelay = new float[2 * Math.Max(1, (int)MathF.Round(Math.Clamp(Finite(settings.m_PreDelay, 0.015f), 0f, 0.2f) * SampleRate))];
        _diffuseL = new Diffuser(SampleRate, 4.7f, 1.9f);
        _diffuseR = new Diffuser(SampleRate, 5.3f, 1.3f);
        _level = Math.Clamp(Finite(settings.m_Level, 1f), 0f, 4f);
        _idleFrames = (long)(2 * time * SampleRate) + _preDelay.Length;
    }

    public int SampleRate { get; }

    public AudioReverbSettings Settings { get; }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>Runs the sends (interleaved stereo) through the reverb and adds its return to <paramref name="output"/>.</summary>
    public void Process(ReadOnlySpan<float> send, Span<float> output)
    {
        int frames = Math.Min(send.Length, output.Length) / 2;
        bool silent = true;
        for (int i = 0; i < 2 * frames && silent; i++) silent = send[i] == 0f;
        if (silent)
        {
            if (_idle) return;
            _silentFrames += frames;
        }
        else
        {
            _silentFrames = 0;
            _idle = false;
        }
        int pre = _preDelay.Length / 2;
        // The gain of the network's input and output: a send of 1 returns a tail of about its own loudness.
        const float inGain = 0.35f, outGain = 0.5f;
        for (int n = 0; n < frames; n++)
        {
            // Pre-delay, then two short all-passes that blur each onset into a wash.
            float inL = _preDelay[2 * _preAt], inR = _preDelay[2 * _preAt + 1];
            _preDelay[2 * _preAt] = send[2 * n];
            _preDelay[2 * _preAt + 1] = send[2 * n + 1];
            if (++_preAt == pre) _preAt = 0;
            inL = _diffuseL.Process(inL) * inGain;
            inR = _diffuseR.Process(inR) * inGain;

            float sum = 0f;
            for (int i = 0; i < Lines; i++)
            {
                float y = _lines[i][_at[i]];
                // Damped: high frequencies lose more on each pass.
                _damp[i] += _dampCoefficient * (y - _damp[i]);
                _taps[i] = _damp[i] * _feedback[i];
                sum += _taps[i];
            }
            // Householder: every line hears every other, energy kept.
            float mix = sum * (2f / Lines);
            float outL = 0f, outR = 0f;
            for (int i = 0; i < Lines; i++)
            {
                float y = _taps[i];
                outL += LeftSigns[i] * y;
                outR += RightSigns[i] * y;
                float into = y - mix + ((i & 1) == 0 ? inL : inR);
                var line = _lines[i];
                line[_at[i]] = into;
                if (++_at[i] == line.Length) _at[i] = 0;
            }
            output[2 * n] += outL * outGain * _level;
            output[2 * n + 1] += outR * outGain * _level;
        }
        // Once the tail has had twice the reverb time to die away with nothing sent, it is silence: the
        // network is emptied (no lingering crumbs of denormal numbers) and rests until something is sent.
        if (_silentFrames > _idleFrames)
        {
            foreach (var line in _lines) Array.Clear(line);
            Array.Clear(_damp);
            Array.Clear(_preDelay);
            _diffuseL.Clear();
            _diffuseR.Clear();
            _idle = true;
        }
    }

    /// <summary>Two all-pass filters in series.</summary>
    private sealed class Diffuser
    {
        private readonly float[] _a, _b;
        private int _ai, _bi;
        private const float G = 0.6f;

        public Diffuser(int rate, float msA, float msB)
        {
            _a = new float[Math.Max(1, (int)(msA * rate / 1000f))];
            _b = new float[Math.Max(1, (int)(msB * rate / 1000f))];
        }

        public void Clear()
        {
            Array.Clear(_a);
            Array.Clear(_b);
        }

        public float Process(float x)
        {
            x = Pass(_a, ref _ai, x);
            return Pass(_b, ref _bi, x);
        }

        private static float Pass(float[] buffer, ref int i, float x)
        {
            float delayed = buffer[i];
            float v = x + G * delayed;
            buffer[i] = v;
            if (++i == buffer.Length) i = 0;
            return delayed - G * v;
        }
    }
}
