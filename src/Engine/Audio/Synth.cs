using System.Collections.Concurrent;
using System.Numerics;

namespace Tamtiles.Engine;

public enum SynthWave
{
    SINE,
    SQUARE,
    TRIANGLE,
    SAW,
    /// <summary>White noise: a new random value every sample, whatever the note's frequency; its filters shape it.</summary>
    NOISE,
}

/// <summary>
/// One note of a recipe: an oscillator shaped by an envelope, with an optional pitch glide and filters.
/// The gate is open for <see cref="m_Length"/> seconds (attack, decay, then the sustain level), after
/// which the note fades out over <see cref="m_Release"/>. With <see cref="m_Steps"/> the note is played once
/// per step, <see cref="m_StepTime"/> apart, each transposed by the step's semitones.
/// </summary>
public sealed class SynthNote
{
    public SynthWave m_Wave = SynthWave.SINE;
    /// <summary>When the note starts, seconds from the start of the clip.</summary>
    public float m_Start;
    /// <summary>How long the gate is open, in seconds.</summary>
    public float m_Length = 0.1f;
    /// <summary>Pitch at the start, in hertz.</summary>
    public float m_Frequency = 440f;
    /// <summary>Pitch at the end of the release; 0 keeps the pitch. The glide is even in octaves.</summary>
    public float m_FrequencyEnd;
    public float m_Volume = 0.5f;
    /// <summary>Seconds from silence to full level (at least 2 ms, so a note never starts with a click).</summary>
    public float m_Attack = 0.005f;
    /// <summary>Seconds from full level down to the sustain level.</summary>
    public float m_Decay = 0.05f;
    /// <summary>Level held until the gate closes, 0 to 1.</summary>
    public float m_Sustain = 0.7f;
    /// <summary>Seconds from the level at the gate's close to silence (at least 5 ms).</summary>
    public float m_Release = 0.05f;
    /// <summary>Share of each cycle a square wave spends high, 0.05 to 0.95.</summary>
    public float m_Duty = 0.5f;
    /// <summary>One-pole low-pass cutoff in hertz; 0 is off.</summary>
    public float m_LowPass;
    /// <summary>Low-pass cutoff at the end of the note; 0 keeps it. The sweep is even in octaves.</summary>
    public float m_LowPassEnd;
    /// <summary>One-pole high-pass cutoff in hertz; 0 is off.</summary>
    public float m_HighPass;
    /// <summary>How steeply the note's low-pass and high-pass cut, in decibels an octave: 6, or 12 (each filter run twice).</summary>
    public int m_Slope = 6;
    /// <summary>Extra partials laid over the wave: (frequency ratio, level) pairs, for bells and organ tones.</summary>
    public Vector2[] m_Partials = Array.Empty<Vector2>();
    /// <summary>
    /// Resonances the wave is sung through: (frequency in hertz, bandwidth in hertz, level) each, as a voice's
    /// vowel has them. Empty leaves the wave as it is; otherwise only what the resonances pass is heard.
    /// </summary>
    public Vector3[] m_Formants = Array.Empty<Vector3>();
    /// <summary>Semitone offsets of the repeats of the note; empty plays it once.</summary>
    public float[] m_Steps = Array.Empty<float>();
    /// <summary>Seconds between the repeats.</summary>
    public float m_StepTime = 0.1f;
}

/// <summary>A sound effect written as notes: the content of a <see cref="SynthClip"/>.</summary>
public sealed class SynthRecipe
{
    /// <summary>Frames a second; the default is the desktop stream's own rate, so a clip at pitch 1 plays without resampling.</summary>
    public int m_SampleRate = Synth.DefaultSampleRate;
    /// <summary>Seed of the noise, so a recipe always renders the same samples.</summary>
    public int m_Seed = 1;
    /// <summary>The loudest sample is scaled to this level (0 to 0.99); 0 keeps the levels as the notes give them.</summary>
    public float m_Peak = 0.7f;
    /// <summary>High-pass over the whole sound in hertz, which keeps it centred on zero; 0 is off.</summary>
    public float m_HighPass = 20f;
    /// <summary>Low-pass over the whole sound in hertz; 0 is off.</summary>
    public float m_LowPass;
    /// <summary>Silence after the last note, in seconds, for the filters to settle.</summary>
    public float m_Tail = 0.05f;
    public SynthNote[] m_Notes = Array.Empty<SynthNote>();
}

/// <summary>Renders recipes into samples. Deterministic: the same recipe gives the same samples everywhere.</summary>
public static class Synth
{
    /// <summary>The rate recipes render at unless they say otherwise: the rate the game's sound stream runs at.</summary>
    public const int DefaultSampleRate = 48000;

    public const float MaxSeconds = 20f;
    private const float MinAttack = 0.002f;
    private const float MinRelease = 0.005f;
    private const float EdgeFade = 0.003f;

    /// <summary>Renders a recipe into mono samples; problems in it are reported to <paramref name="problem"/> and that piece is left out.</summary>
    public static float[] Render(SynthRecipe recipe, Action<string>? problem = null)
    {
        int rate = SampleRate(recipe);
        if (rate != recipe.m_SampleRate)
            problem?.Invoke($"the sample rate {recipe.m_SampleRate} is out of range (8000 to 192000); {DefaultSampleRate} is used.");
        var notes = new List<(SynthNote Note, float Start, float Transpose, int Index)>();
        double end = 0;
        var list = recipe.m_Notes ?? Array.Empty<SynthNote>();
        for (int i = 0; i < list.Length; i++)
        {
            var n = list[i];
            if (n is null) continue;
            if (!Valid(n, i, problem)) continue;
            var steps = n.m_Steps is { Length: > 0 } s ? s : new[] { 0f };
            for (int k = 0; k < steps.Length; k++)
            {
                float start = n.m_Start + k * MathF.Max(0f, n.m_StepTime);
                double noteEnd = start + n.m_Length + MathF.Max(MinRelease, n.m_Release);
                if (noteEnd > MaxSeconds)
                {
                    problem?.Invoke($"note {i + 1} ends after {MaxSeconds} seconds; the rest of it is left out.");
                    break;
                }
                notes.Add((n, start, float.IsFinite(steps[k]) ? steps[k] : 0f, i * 1009 + k));
                end = Math.Max(end, noteEnd);
            }
        }
        float tail = float.IsFinite(recipe.m_Tail) ? Math.Clamp(recipe.m_Tail, 0f, 1f) : 0f;
        int length = (int)Math.Ceiling((end + tail) * rate);
        var output = new float[Math.Max(length, 1)];
        foreach (var (note, start, transpose, index) in notes)
            RenderNote(output, rate, note, start, transpose, recipe.m_Seed * 7919 + index);

        if (recipe.m_LowPass > 0f) LowPass(output, rate, recipe.m_LowPass);
        if (recipe.m_HighPass > 0f) HighPass(output, rate, recipe.m_HighPass);
        FadeEdges(output, rate);

        float peak = 0f;
        foreach (var x in output) peak = MathF.Max(peak, MathF.Abs(x));
        float target = float.IsFinite(recipe.m_Peak) ? Math.Clamp(recipe.m_Peak, 0f, 0.99f) : 0f;
        float scale = target > 0f && peak > 0f ? target / peak : 1f;
        // Levels kept as written still never go past full scale.
        if (target <= 0f && peak > 0.99f) scale = 0.99f / peak;
        if (scale != 1f)
            for (int i = 0; i < output.Length; i++) output[i] *= scale;
        return output;
    }

    /// <summary>
    /// A recipe's contents as text: two recipes render the same samples exactly when their keys are equal.
    /// Every field of the recipe and its notes is in it (a field added to either belongs here too).
    /// </summary>
    internal static string Key(SynthRecipe recipe)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(recipe.m_SampleRate);
            w.Write(recipe.m_Seed);
            w.Write(recipe.m_Peak);
            w.Write(recipe.m_HighPass);
            w.Write(recipe.m_LowPass);
            w.Write(recipe.m_Tail);
            var notes = recipe.m_Notes ?? Array.Empty<SynthNote>();
            w.Write(notes.Length);
            foreach (var n in notes)
            {
                w.Write(n is not null);
                if (n is null) continue;
                w.Write((int)n.m_Wave);
                w.Write(n.m_Start);
                w.Write(n.m_Length);
                w.Write(n.m_Frequency);
                w.Write(n.m_FrequencyEnd);
                w.Write(n.m_Volume);
                w.Write(n.m_Attack);
                w.Write(n.m_Decay);
                w.Write(n.m_Sustain);
                w.Write(n.m_Release);
                w.Write(n.m_Duty);
                w.Write(n.m_LowPass);
                w.Write(n.m_LowPassEnd);
                w.Write(n.m_HighPass);
                w.Write(n.m_Slope);
                var partials = n.m_Partials ?? Array.Empty<Vector2>();
                w.Write(partials.Length);
                foreach (var p in partials)
                {
                    w.Write(p.X);
                    w.Write(p.Y);
                }
                var formants = n.m_Formants ?? Array.Empty<Vector3>();
                w.Write(formants.Length);
                foreach (var f in formants)
                {
                    w.Write(f.X);
                    w.Write(f.Y);
                    w.Write(f.Z);
                }
                var steps = n.m_Steps ?? Array.Empty<float>();
                w.Write(steps.Length);
                foreach (float step in steps) w.Write(step);
                w.Write(n.m_StepTime);
            }
        }
        return Convert.ToBase64String(bytes.GetBuffer(), 0, (int)bytes.Length);
    }

    /// <summary>The rate a recipe renders at: its own when it is from 8000 to 192000, else <see cref="DefaultSampleRate"/>.</summary>
    internal static int SampleRate(SynthRecipe recipe) => recipe.m_SampleRate is >= 8000 and <= 192000 ? recipe.m_SampleRate : DefaultSampleRate;

    private static bool Valid(SynthNote n, int i, Action<string>? problem)
    {
        string? why = null;
        if (!float.IsFinite(n.m_Start) || n.m_Start < 0) why = "m_Start must be 0 or more";
        else if (!float.IsFinite(n.m_Length) || n.m_Length < 0) why = "m_Length must be 0 or more";
        else if (!float.IsFinite(n.m_Frequency) || n.m_Frequency <= 0) why = "m_Frequency must be above 0";
        else if (!float.IsFinite(n.m_FrequencyEnd) || n.m_FrequencyEnd < 0) why = "m_FrequencyEnd must be 0 (no glide) or above";
        else if (!float.IsFinite(n.m_Volume)) why = "m_Volume must be a number";
        else if (!(float.IsFinite(n.m_Attack) && float.IsFinite(n.m_Decay) && float.IsFinite(n.m_Release) && float.IsFinite(n.m_Sustain))) why = "the envelope times must be numbers";
        if (why is null) return true;
        problem?.Invoke($"note {i + 1}: {why}; the note is left out.");
        return false;
    }

    internal static void RenderNote(Span<float> output, int rate, SynthNote n, float start, float transpose, int seed, float level = 1f)
    {
        float attack = MathF.Max(MinAttack, n.m_Attack);
        float decay = MathF.Max(0f, n.m_Decay);
        float sustain = Math.Clamp(n.m_Sustain, 0f, 1f);
        float release = MathF.Max(MinRelease, n.m_Release);
        float gate = n.m_Length;
        double total = gate + release;
        int first = (int)Math.Round(start * (double)rate);
        int count = (int)Math.Ceiling(total * rate);
        double shift = Math.Pow(2, transpose / 12.0);
        double f0 = n.m_Frequency * shift;
        double f1 = n.m_FrequencyEnd > 0 ? n.m_FrequencyEnd * shift : f0;
        double nyquist = rate * 0.49;
        float duty = Math.Clamp(n.m_Duty, 0.05f, 0.95f);
        var partials = n.m_Partials ?? Array.Empty<Vector2>();
        var phases = new double[1 + partials.Length];
        var random = new RandomSource(seed);
        float levelAtGate = 0f;
        var formants = n.m_Formants ?? Array.Empty<Vector3>();
        var resonators = formants.Length == 0 ? Array.Empty<Resonator>() : new Resonator[formants.Length];
        for (int k = 0; k < formants.Length; k++) resonators[k] = Resonator.BandPass(formants[k].X, formants[k].Y, rate);
        var lp = new OnePole();
        var hp = new OnePole();
        var lp2 = new OnePole();
        var hp2 = new OnePole();
        bool steep = n.m_Slope >= 12;
        double lp0 = n.m_LowPass, lp1 = n.m_LowPassEnd > 0 ? n.m_LowPassEnd : n.m_LowPass;
        double glide = f0 > 0 && f1 > 0 && count > 0 ? Math.Log(f1 / f0) / (total * rate) : 0;
        double sweep = lp0 > 0 && lp1 > 0 && count > 0 ? Math.Log(lp1 / lp0) / (total * rate) : 0;
        float lpCoefficient = lp0 > 0 ? OnePole.Coefficient(lp0, rate) : 0f;
        float hpCoefficient = n.m_HighPass > 0f ? OnePole.Coefficient(n.m_HighPass, rate) : 0f;

        double invRate = 1.0 / rate;
        float invAttack = 1f / attack, invDecay = decay > 0f ? 1f / decay : 0f, invRelease = 1f / release;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= output.Length) break;
            double t = i * invRate;
            // A note without sustain is silent once it has decayed: the rest of it would add only zeros.
            if (sustain <= 0f && decay > 0f && t >= attack + decay) break;
            // The glide and the sweep are even in octaves: a constant factor a sample.
            double f = f0 == f1 ? f0 : f0 * Math.Exp(glide * i);

            // The envelope: attack, decay to the sustain level while the gate is open, then release.
            float env;
            if (t < gate)
            {
                if (t < attack) env = (float)t * invAttack;
                else if (decay > 0f && t < attack + decay)
                {
                    float x = (float)(t - attack) * invDecay;
                    env = sustain + (1f - sustain) * (1f - x) * (1f - x);
                }
                else env = sustain;
                levelAtGate = env;
            }
            else
            {
                if (gate <= 0f) levelAtGate = 0f;
                float x = MathF.Min(1f, (float)(t - gate) * invRelease);
                env = levelAtGate * (1f - x) * (1f - x);
            }

            float value;
            if (n.m_Wave == SynthWave.NOISE) value = random.Value * 2f - 1f;
            else
            {
                double step = f * invRate;
                value = f < nyquist ? Oscillator(n.m_Wave, phases[0], step, duty) : 0f;
                phases[0] = Wrap(phases[0] + step);
            }
            for (int p = 0; p < partials.Length; p++)
            {
                double fp = f * partials[p].X;
                if (fp <= 0 || fp >= nyquist) continue;
                value += partials[p].Y * MathF.Sin((float)(2 * Math.PI * phases[p + 1]));
                phases[p + 1] = Wrap(phases[p + 1] + fp / rate);
            }

            if (formants.Length > 0)
            {
                float sung = 0f;
                for (int k = 0; k < formants.Length; k++) sung += formants[k].Z * resonators[k].Process(value);
                value = sung;
            }
            if (lp0 > 0)
            {
                // A sweeping cutoff is worked out afresh every few samples, which the ear cannot tell apart.
                if (lp0 != lp1 && (i & 15) == 0) lpCoefficient = OnePole.Coefficient(lp0 * Math.Exp(sweep * i), rate);
                value = lp.Step(value, lpCoefficient);
                if (steep) value = lp2.Step(value, lpCoefficient);
            }
            if (n.m_HighPass > 0f)
            {
                value -= hp.Step(value, hpCoefficient);
                if (steep) value -= hp2.Step(value, hpCoefficient);
            }
            output[at] += value * env * n.m_Volume * level;
        }
    }

    private static double Wrap(double phase) => phase >= 1 ? phase - Math.Floor(phase) : phase;

    private static float Oscillator(SynthWave wave, double phase, double dt, float duty)
    {
        switch (wave)
        {
            case SynthWave.SQUARE:
            {
                double v = phase < duty ? 1 : -1;
                v += PolyBlep(phase, dt);
                v -= PolyBlep(Wrap(phase - duty + 1), dt);
                // Centre an uneven duty cycle on zero.
                return (float)(v - (2 * duty - 1));
            }
            case SynthWave.SAW:
                return (float)(2 * phase - 1 - PolyBlep(phase, dt));
            case SynthWave.TRIANGLE:
                // Starts at zero going up, like the sine.
                return (float)(phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4);
            default:
                return MathF.Sin((float)(2 * Math.PI * phase));
        }
    }

    // Softens the jumps of square and saw waves so they do not alias into whistles.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>A second-order filter in floats, with the designs the synthesizer uses.</summary>
    internal struct Resonator
    {
        private float _b0, _b1, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        /// <summary>A band around a frequency, its peak at unity gain, as wide as a bandwidth in hertz.</summary>
        public static Resonator BandPass(float hz, float bandwidth, int rate)
        {
            double f = Math.Clamp(hz, 20.0, rate * 0.45), w = 2 * Math.PI * f / rate;
            double q = f / Math.Max(10.0, bandwidth), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            return new Resonator { _b0 = (float)(alpha / a0), _b1 = 0f, _b2 = (float)(-alpha / a0), _a1 = (float)(-2 * Math.Cos(w) / a0), _a2 = (float)((1 - alpha) / a0) };
        }

        /// <summary>A steep (twelve decibels an octave, maximally flat) cut below a frequency.</summary>
        public static Resonator HighPass(float hz, int rate)
        {
            double w = 2 * Math.PI * Math.Clamp(hz, 1.0, rate * 0.45) / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071067811865476), a0 = 1 + alpha;
            return new Resonator { _b0 = (float)((1 + cos) / 2 / a0), _b1 = (float)(-(1 + cos) / a0), _b2 = (float)((1 + cos) / 2 / a0), _a1 = (float)(-2 * cos / a0), _a2 = (float)((1 - alpha) / a0) };
        }

        /// <summary>A steep (twelve decibels an octave, maximally flat) cut above a frequency.</summary>
        public static Resonator LowPass(float hz, int rate)
        {
            double w = 2 * Math.PI * Math.Clamp(hz, 1.0, rate * 0.45) / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071067811865476), a0 = 1 + alpha;
            return new Resonator { _b0 = (float)((1 - cos) / 2 / a0), _b1 = (float)((1 - cos) / a0), _b2 = (float)((1 - cos) / 2 / a0), _a1 = (float)(-2 * cos / a0), _a2 = (float)((1 - alpha) / a0) };
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    private struct OnePole
    {
        private float _y;

        public static float Coefficient(double cutoff, int rate) => (float)(1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, rate * 0.49) / rate));

        public float Step(float x, float a)
        {
            _y += a * (x - _y);
            return _y;
        }
    }

    private static void LowPass(float[] samples, int rate, float cutoff)
    {
        var f = new OnePole();
        float a = OnePole.Coefficient(cutoff, rate);
        for (int i = 0; i < samples.Length; i++) samples[i] = f.Step(samples[i], a);
    }

    private static void HighPass(float[] samples, int rate, float cutoff)
    {
        var f = new OnePole();
        float a = OnePole.Coefficient(cutoff, rate);
        for (int i = 0; i < samples.Length; i++) samples[i] -= f.Step(samples[i], a);
    }

    // The first and last few milliseconds ramp from and to silence, whatever the filters left there.
    private static void FadeEdges(float[] samples, int rate)
    {
        int n = Math.Min(samples.Length / 2, (int)(EdgeFade * rate));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            samples[i] *= g;
            samples[samples.Length - 1 - i] *= g;
        }
    }
}

/// <summary>
/// A clip synthesized from a recipe when it loads: <c>{ "type": "SynthClip", "m_Recipe": { "m_Notes": [ ... ] } }</c>.
/// </summary>
public sealed class SynthClip : AudioClip
{
    public SynthRecipe m_Recipe = new();

    // Rendered recipes by their contents, for every world of the run (the load warm-up's and the game's):
    // the samples are never written once made, and the problems are reported again in each world.
    private static readonly ConcurrentDictionary<string, (float[] Samples, string[] Problems)> Rendered = new(StringComparer.Ordinal);

    protected internal override void OnLoaded() => Rebuild();

    /// <summary>Renders the recipe again (after code changed it); never while the clip plays.</summary>
    public void Rebuild()
    {
        string key = Synth.Key(m_Recipe);
        if (!Rendered.TryGetValue(key, out var made))
        {
            var problems = new List<string>();
            made = (Synth.Render(m_Recipe, problems.Add), problems.ToArray());
            made = Rendered.GetOrAdd(key, made);
        }
        foreach (string problem in made.Problems) World?.Log.Error($"{(Path.Length > 0 ? Path : Name)}: {problem}", this);
        SetSamples(made.Samples, 1, Synth.SampleRate(m_Recipe));
    }
}
