using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tamtiles.Engine;

/// <summary>A problem in a music text, at a line and column (both from 1).</summary>
public readonly record struct MusicProblem(int Line, int Column, string Message)
{
    public override string ToString() => $"{Line}:{Column}: {Message}";
}

/// <summary>
/// Music written as text: instruments ("voices"), patterns of notes on a grid of steps, and a song that
/// plays the patterns in order. The synthesizer renders a song into one seamless stereo loop at the mix's
/// rate: notes that ring past the end are laid over the start, so the loop has no click at its seam.
/// </summary>
/// <remarks>
/// <code>
/// # a comment (a '#' that starts a word)
/// tempo 96                       beats a minute
/// steps 4                        steps a beat (4: each step a sixteenth)
/// peak 0.6                       the loudest sample of the loop
/// loudness -16                   or: the loop's integrated loudness in LUFS (its peak then only a ceiling)
/// highpass 60                    a steep cut under 60 Hz over the whole song (optional)
/// voice lead triangle volume=0.3 attack=0.01 decay=0.2 sustain=0.5 release=0.3 lowpass=2500 pan=-0.3 timing=6
/// voice bass sine volume=0.5
/// pattern a
///   lead  C5! . E5 . | G5 - - . | E5+G5~ - . C6@0.8
///   bass  C3 - - - | - - - - | G2 - - -
/// song a a
/// </code>
/// A step is a note (C4, F#3, Bb5), a chord of notes joined by '+', '.' for a rest or '-' to hold what sounds.
/// A note or chord may end in '!' (an accent, at the voice's accent level), '~' (a ghost note, at its ghost
/// level) or '@' and a level from 0 to 2 (C5@0.7). '|' only helps the eye. Voice settings: the wave (sine,
/// triangle, square, saw, noise), volume, attack, decay, sustain, release, lowpass, lowpass_end, highpass,
/// glide (semitones over the note), duty, legato (the share of its steps a note's gate stays open, default
/// 0.9), octave (added to every note), slope (6 or 12: decibels an octave the voice's filters cut), pan (-1 left to 1 right), spread (0 to 1: noise is made apart for each
/// side, other notes are scattered about the pan), accent (default 1.3), ghost (default 0.5), vary (each
/// note's level drawn up to that share above or below, 0 to 0.5) and timing (each note off the grid by up to
/// that many milliseconds, 0 to 10).
/// </remarks>
public static class MusicText
{
    public const float MaxSeconds = 180f;

    /// <summary>The rate music renders at: the mix's own, so a track plays sample for sample.</summary>
    public const int DefaultSampleRate = Synth.DefaultSampleRate;

    /// <summary>A rendered song is interleaved stereo.</summary>
    public const int Channels = 2;

    /// <summary>The most a note is moved off the grid by a voice's timing, in milliseconds.</summary>
    public const float MaxTimingMs = 10f;

    private sealed class Voice
    {
        public string Name = "";
        public int Index;
        public SynthNote Template = new() { m_Attack = 0.01f, m_Decay = 0.1f, m_Sustain = 0.6f, m_Release = 0.15f, m_Volume = 0.4f };
        public float Glide;
        public float Legato = 0.9f;
        public int Octave;
        public float Pan;
        public float Spread;
        public float Accent = 1.3f;
        public float Ghost = 0.5f;
        public float Vary;
        public float TimingMs;
    }

    private enum Mark { NONE, ACCENT, GHOST, LEVEL }

    private sealed record Event(Voice Voice, int Step, int Steps, float[] Midi, Mark Mark, float Level);

    private sealed record Song(List<Event> Events, float StepSeconds, int TotalSteps, float Peak, bool PeakGiven, float? Loudness, float HighPass, float LowPass);

    // Renders by the text itself: the same music loads once a run, in every world.
    private static readonly ConcurrentDictionary<string, float[]> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Renders a music text into a stereo loop (interleaved, <see cref="Channels"/> samples a frame) at
    /// <see cref="DefaultSampleRate"/>; false with the problems when it has any. With a kept folder
    /// (<see cref="KeptMusic"/>), a loop rendered by an earlier run is read from there, and one rendered now
    /// is written there.
    /// </summary>
    public static bool TryRender(string text, out float[] samples, out List<MusicProblem> problems, string? keptFolder = null)
    {
        problems = new List<MusicProblem>();
        samples = Array.Empty<float>();
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? "")));
        if (Cache.TryGetValue(key, out var cached))
        {
            samples = cached;
            return true;
        }
        if (!TryParse(text ?? "", problems, out var song)) return false;
        if (KeptLoops.TryRead(keptFolder, key, out var kept)) samples = kept;
        else
        {
            samples = Render(song, DefaultSampleRate, key);
            KeptLoops.TryWrite(keptFolder, key, samples);
        }
        Cache[key] = samples;
        return true;
    }

    /// <summary>Forgets the loops rendered in this run (for tests of the kept ones).</summary>
    internal static void ForgetRendered() => Cache.Clear();

    /// <summary>Checks a music text without rendering it.</summary>
    public static List<MusicProblem> Check(string text)
    {
        var problems = new List<MusicProblem>();
        TryParse(text ?? "", problems, out _);
        return problems;
    }

    private static bool TryParse(string text, List<MusicProblem> problems, out Song parsed)
    {
        var events = new List<Event>();
        float tempo = 100f;
        int steps = 4;
        float peak = 0.6f, highPass = 0f, lowPass = 0f;
        bool peakGiven = false;
        float? loudness = null;
        var voices = new Dictionary<string, Voice>(StringComparer.Ordinal);
        var patterns = new Dictionary<string, List<(Voice Voice, List<(int Column, string Token)> Tokens, int Line)>>(StringComparer.Ordinal);
        List<(Voice, List<(int, string)>, int)>? current = null;
        List<(int Column, string Name)>? song = null;
        int songLine = 0;

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int l = 0; l < lines.Length; l++)
        {
            int lineNo = l + 1;
            string raw = lines[l];
            int hash = CommentStart(raw);
            if (hash >= 0) raw = raw[..hash];
            var words = Words(raw);
            if (words.Count == 0) continue;
            void Bad(int column, string message) => problems.Add(new MusicProblem(lineNo, column, message));
            var (col0, head) = words[0];
            switch (head)
            {
                case "tempo":
                    if (words.Count != 2 || !TryNumber(words[1].Text, out tempo) || tempo < 20 || tempo > 400) { Bad(col0, "tempo needs beats a minute, 20 to 400"); tempo = 100; }
                    break;
                case "steps":
                    if (words.Count != 2 || !int.TryParse(words[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps < 1 || steps > 16) { Bad(col0, "steps needs steps a beat, 1 to 16"); steps = 4; }
                    break;
                case "peak":
                    if (words.Count != 2 || !TryNumber(words[1].Text, out peak) || peak <= 0 || peak > 0.99f) { Bad(col0, "peak needs a level above 0 and at most 0.99"); peak = 0.6f; }
                    else peakGiven = true;
                    break;
                case "loudness":
                    if (words.Count != 2 || !TryNumber(words[1].Text, out float lufs) || lufs < -40 || lufs > -6) { Bad(col0, "loudness needs an integrated loudness in LUFS, -40 to -6"); break; }
                    loudness = lufs;
                    break;
                case "highpass":
                    if (words.Count != 2 || !TryNumber(words[1].Text, out highPass) || highPass < 0 || highPass > 2000) { Bad(col0, "highpass needs a frequency in hertz, 0 (off) to 2000"); highPass = 0f; }
                    break;
                case "lowpass":
                    if (words.Count != 2 || !TryNumber(words[1].Text, out lowPass) || lowPass < 0 || lowPass > 20000) { Bad(col0, "lowpass needs a frequency in hertz, 0 (off) to 20000"); lowPass = 0f; }
                    break;
                case "voice":
                    if (words.Count < 3) { Bad(col0, "a voice needs a name and a wave: voice NAME sine|triangle|square|saw|noise [setting=value ...]"); break; }
                    var voice = new Voice { Name = words[1].Text, Index = voices.Count };
                    if (!Enum.TryParse<SynthWave>(words[2].Text, ignoreCase: true, out var wave) || !Enum.IsDefined(wave))
                        Bad(words[2].Column, $"'{words[2].Text}' is not a wave (sine, triangle, square, saw, noise)");
                    else voice.Template.m_Wave = wave;
                    for (int w = 3; w < words.Count; w++) Setting(voice, words[w], Bad);
                    if (!voices.TryAdd(voice.Name, voice)) Bad(words[1].Column, $"the voice '{voice.Name}' is named twice");
                    break;
                case "pattern":
                    if (words.Count != 2) { Bad(col0, "a pattern needs one name"); current = null; break; }
                    current = new List<(Voice, List<(int, string)>, int)>();
                    if (!patterns.TryAdd(words[1].Text, current)) Bad(words[1].Column, $"the pattern '{words[1].Text}' is named twice");
                    break;
                case "song":
                    if (song is not null) Bad(col0, "the song is written twice");
                    song = words.Skip(1).Select(w => (w.Column, w.Text)).ToList();
                    songLine = lineNo;
                    if (song.Count == 0) Bad(col0, "the song names no pattern");
                    break;
                default:
                    if (!voices.TryGetValue(head, out var v)) { Bad(col0, $"'{head}' is not a voice, nor tempo, steps, peak, highpass, lowpass, voice, pattern or song"); break; }
                    if (current is null) { Bad(col0, $"the notes of '{head}' stand outside a pattern"); break; }
                    current.Add((v, words.Skip(1).Where(w => w.Text != "|").Select(w => (w.Column, w.Text)).ToList(), lineNo));
                    break;
            }
        }
        if (song is null) problems.Add(new MusicProblem(Math.Max(1, lines.Length), 1, "there is no song line (song PATTERN ...)"));

        float stepSeconds = 60f / tempo / steps;
        int totalSteps = 0;
        if (song is not null)
            foreach (var (column, name) in song)
            {
                if (!patterns.TryGetValue(name, out var pattern)) { problems.Add(new MusicProblem(songLine, column, $"there is no pattern '{name}'")); continue; }
                int length = 0;
                foreach (var (voice, tokens, line) in pattern)
                {
                    length = Math.Max(length, tokens.Count);
                    Parse(voice, tokens, line, totalSteps, events, problems);
                }
                totalSteps += length;
            }
        if (problems.Count == 0 && totalSteps == 0) problems.Add(new MusicProblem(Math.Max(1, songLine), 1, "the song has no steps"));
        if (problems.Count == 0 && totalSteps * stepSeconds > MaxSeconds)
            problems.Add(new MusicProblem(songLine, 1, $"the song lasts {totalSteps * stepSeconds:0.#} seconds; at most {MaxSeconds} are allowed"));
        parsed = new Song(events, stepSeconds, totalSteps, peak, peakGiven, loudness, highPass, lowPass);
        return problems.Count == 0;
    }

    private static void Parse(Voice voice, List<(int Column, string Token)> tokens, int line, int offset, List<Event> events, List<MusicProblem> problems)
    {
        int start = -1;
        float[]? notes = null;
        var mark = Mark.NONE;
        float level = 1f;
        void Close(int end)
        {
            if (notes is not null && start >= 0) events.Add(new Event(voice, offset + start, end - start, notes, mark, level));
            notes = null;
            start = -1;
        }
        for (int i = 0; i < tokens.Count; i++)
        {
            var (column, token) = tokens[i];
            if (token == "-")
            {
                if (notes is null) problems.Add(new MusicProblem(line, column, "'-' holds a note, but no note sounds here"));
                continue;
            }
            Close(i);
            if (token == ".") continue;
            if (!TryMark(token, out string body, out mark, out level, out string? why))
            {
                problems.Add(new MusicProblem(line, column, why!));
                continue;
            }
            var parts = body.Split('+');
            var midi = new float[parts.Length];
            bool ok = true;
            for (int p = 0; p < parts.Length; p++)
            {
                if (TryNote(parts[p], out midi[p])) continue;
                problems.Add(new MusicProblem(line, column, $"'{parts[p]}' is not a note (a letter A to G, an optional # or b, an octave 0 to 8; '.' rests, '-' holds)"));
                ok = false;
                break;
            }
            if (!ok) continue;
            for (int p = 0; p < midi.Length; p++) midi[p] += 12 * voice.Octave;
            notes = midi;
            start = i;
        }
        Close(tokens.Count);
    }

    private static void Setting(Voice voice, (int Column, string Text) word, Action<int, string> bad)
    {
        int eq = word.Text.IndexOf('=');
        string name = eq > 0 ? word.Text[..eq] : word.Text;
        if (eq <= 0 || !TryNumber(word.Text[(eq + 1)..], out float value))
        {
            bad(word.Column, $"'{word.Text}' is not a setting (NAME=NUMBER)");
            return;
        }
        var t = voice.Template;
        switch (name)
        {
            case "volume": t.m_Volume = Math.Clamp(value, 0f, 4f); break;
            case "attack": t.m_Attack = MathF.Max(0f, value); break;
            case "decay": t.m_Decay = MathF.Max(0f, value); break;
            case "sustain": t.m_Sustain = Math.Clamp(value, 0f, 1f); break;
            case "release": t.m_Release = Math.Clamp(value, 0f, 10f); break;
            case "lowpass": t.m_LowPass = MathF.Max(0f, value); break;
            case "lowpass_end": t.m_LowPassEnd = MathF.Max(0f, value); break;
            case "highpass": t.m_HighPass = MathF.Max(0f, value); break;
            case "duty": t.m_Duty = value; break;
            case "glide": voice.Glide = Math.Clamp(value, -48f, 48f); break;
            case "legato": voice.Legato = Math.Clamp(value, 0.05f, 1f); break;
            case "octave": voice.Octave = (int)Math.Clamp(value, -4f, 4f); break;
            case "pan": voice.Pan = Math.Clamp(value, -1f, 1f); break;
            case "spread": voice.Spread = Math.Clamp(value, 0f, 1f); break;
            case "accent": voice.Accent = Math.Clamp(value, 0f, 2f); break;
            case "ghost": voice.Ghost = Math.Clamp(value, 0f, 2f); break;
            case "vary": voice.Vary = Math.Clamp(value, 0f, 0.5f); break;
            case "timing": voice.TimingMs = Math.Clamp(value, 0f, MaxTimingMs); break;
            case "slope":
                if (value is not (6f or 12f)) { bad(word.Column, $"'{word.Text}': the slope is 6 or 12 (decibels an octave)"); break; }
                t.m_Slope = (int)value;
                break;
            default: bad(word.Column, $"'{name}' is not a voice setting"); break;
        }
    }

    // A step's level mark: "C5!" (accent), "C5~" (ghost), "C5@0.7" (a level), or none.
    private static bool TryMark(string token, out string body, out Mark mark, out float level, out string? why)
    {
        body = token;
        mark = Mark.NONE;
        level = 1f;
        why = null;
        int at = token.IndexOf('@');
        if (at >= 0)
        {
            body = token[..at];
            if (!TryNumber(token[(at + 1)..], out level) || level < 0f || level > 2f)
            {
                why = $"'{token}': a level after '@' is a number from 0 to 2 (C5@0.7)";
                return false;
            }
            mark = Mark.LEVEL;
        }
        else if (token.EndsWith('!'))
        {
            body = token[..^1];
            mark = Mark.ACCENT;
        }
        else if (token.EndsWith('~'))
        {
            body = token[..^1];
            mark = Mark.GHOST;
        }
        if (body.Length > 0 && body[^1] is '!' or '~' or '@')
        {
            why = $"'{token}': a step takes one mark ('!' accent, '~' ghost or '@' level)";
            return false;
        }
        return true;
    }

    /// <summary>A note name (C4, F#3, Bb5) as a MIDI note number (A4 = 69).</summary>
    public static bool TryNote(string token, out float midi)
    {
        midi = 0;
        if (token.Length < 2) return false;
        int semitone = char.ToUpperInvariant(token[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0 || !char.IsUpper(token[0])) return false;
        int i = 1;
        if (token[i] == '#') { semitone++; i++; }
        else if (token[i] == 'b') { semitone--; i++; }
        if (i != token.Length - 1 || token[i] < '0' || token[i] > '8') return false;
        midi = 12 * (token[i] - '0' + 1) + semitone;
        return true;
    }

    private static float[] Render(Song song, int rate, string key)
    {
        float stepSeconds = song.StepSeconds;
        double loopSeconds = song.TotalSteps * (double)stepSeconds;
        int loop = Math.Max(1, (int)Math.Round(loopSeconds * rate));
        float longestNote = 0f;
        foreach (var e in song.Events)
            longestNote = MathF.Max(longestNote, e.Steps * stepSeconds * e.Voice.Legato + MathF.Max(0.005f, e.Voice.Template.m_Release));
        // Every note is laid into the loop where it falls, round and round: what rings past the end (or was
        // moved before the start) sounds over the start, so the loop has no seam.
        var output = new float[2 * loop];
        var note = new float[(int)Math.Ceiling(longestNote * rate) + 2];
        var other = new float[note.Length];
        // The song's own random draws (timing, levels, places): the same text always renders the same samples.
        var random = new RandomSource(int.Parse(key.AsSpan(0, 7), NumberStyles.HexNumber, CultureInfo.InvariantCulture) ^ 0x6d75);
        int serial = 0;
        foreach (var e in song.Events)
        {
            var v = e.Voice;
            var t = v.Template;
            float mark = e.Mark switch { Mark.ACCENT => v.Accent, Mark.GHOST => v.Ghost, Mark.LEVEL => e.Level, _ => 1f };
            // A chord's notes share the step's timing; each note gets its own level and place.
            double start = e.Step * (double)stepSeconds + (v.TimingMs > 0f ? (random.Value * 2f - 1f) * v.TimingMs / 1000f : 0f);
            if (start < 0) start += loopSeconds;
            foreach (float midi in e.Midi)
            {
                float level = mark * (v.Vary > 0f ? 1f + (random.Value * 2f - 1f) * v.Vary : 1f);
                float pan = v.Pan;
                bool apart = t.m_Wave == SynthWave.NOISE && v.Spread > 0f;
                if (!apart && v.Spread > 0f) pan = Math.Clamp(pan + (random.Value * 2f - 1f) * v.Spread, -1f, 1f);
                float f = 440f * MathF.Pow(2f, (midi - 69f) / 12f);
                // An accent also opens a voice's low-pass a little, a ghost closes it: louder notes are brighter.
                float bright = t.m_LowPass > 0f ? Math.Clamp(MathF.Sqrt(MathF.Max(mark, 0.05f)), 0.6f, 1.4f) : 1f;
                var n = new SynthNote
                {
                    m_Wave = t.m_Wave, m_Frequency = f, m_FrequencyEnd = v.Glide != 0f ? f * MathF.Pow(2f, v.Glide / 12f) : 0f,
                    m_Volume = t.m_Volume, m_Attack = t.m_Attack, m_Decay = t.m_Decay, m_Sustain = t.m_Sustain, m_Release = t.m_Release,
                    m_Duty = t.m_Duty, m_LowPass = t.m_LowPass * bright, m_LowPassEnd = t.m_LowPassEnd * bright, m_HighPass = t.m_HighPass, m_Slope = t.m_Slope,
                    m_Length = e.Steps * stepSeconds * v.Legato,
                };
                int frames = Math.Min(note.Length, (int)Math.Ceiling((n.m_Length + MathF.Max(0.005f, n.m_Release)) * rate) + 1);
                Array.Clear(note, 0, frames);
                int seed = 977 + serial++ * 31;
                Synth.RenderNote(note.AsSpan(0, frames), rate, n, 0f, 0f, seed, level);
                var (gl, gr) = AudioSystem.PanGains(pan);
                int at = (int)Math.Round(start * rate);
                if (apart)
                {
                    // Noise made apart for each side: the right is partly its own noise, so the two sides
                    // are only as alike as the spread leaves them.
                    Array.Clear(other, 0, frames);
                    Synth.RenderNote(other.AsSpan(0, frames), rate, n, 0f, 0f, seed ^ 0x5a5a5a, level);
                    float phi = v.Spread * MathF.PI / 2f, same = MathF.Cos(phi), own = MathF.Sin(phi);
                    for (int i = 0, o = at % loop; i < frames; i++, o = o + 1 == loop ? 0 : o + 1)
                    {
                        output[2 * o] += note[i] * gl;
                        output[2 * o + 1] += (note[i] * same + other[i] * own) * gr;
                    }
                }
                else
                    for (int i = 0, o = at % loop; i < frames; i++, o = o + 1 == loop ? 0 : o + 1)
                    {
                        output[2 * o] += note[i] * gl;
                        output[2 * o + 1] += note[i] * gr;
                    }
            }
        }
        for (int c = 0; c < 2; c++) Settle(output, c, rate, song.HighPass, song.LowPass);
        float max = 0f;
        foreach (var x in output) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f)
        {
            // To its loudness when it names one (its peak, given or not, is then only a ceiling), else to its peak.
            float ceiling = song.PeakGiven || song.Loudness is null ? song.Peak : 0.95f;
            float scale = ceiling / max;
            if (song.Loudness is float target)
            {
                double measured = Engine.Loudness.Integrated(output, rate);
                if (double.IsFinite(measured)) scale = MathF.Min(scale, (float)Math.Pow(10, (target - measured) / 20));
            }
            for (int i = 0; i < output.Length; i++) output[i] *= scale;
        }
        return output;
    }

    // The song's filters over one channel of the loop, run twice round so the loop starts settled: a gentle
    // high-pass at 20 Hz that keeps it centred on zero, or the song's steep one, and its low-pass if it has one.
    private static void Settle(float[] stereo, int channel, int rate, float highPass, float lowPass)
    {
        int frames = stereo.Length / 2;
        if (highPass > 0f)
        {
            var hp = Synth.Resonator.HighPass(highPass, rate);
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < frames; i++)
                {
                    float y = hp.Process(stereo[2 * i + channel]);
                    if (pass == 1) stereo[2 * i + channel] = y;
                }
        }
        else
        {
            float a = (float)(1 - Math.Exp(-2 * Math.PI * 20.0 / rate));
            float low = 0f;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < frames; i++)
                {
                    low += a * (stereo[2 * i + channel] - low);
                    if (pass == 1) stereo[2 * i + channel] -= low;
                }
        }
        if (lowPass > 0f)
        {
            var lp = Synth.Resonator.LowPass(lowPass, rate);
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < frames; i++)
                {
                    float y = lp.Process(stereo[2 * i + channel]);
                    if (pass == 1) stereo[2 * i + channel] = y;
                }
        }
    }

    // A '#' that starts a word begins a comment; inside a note (F#4) it is a sharp.
    private static int CommentStart(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return i;
        return -1;
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static List<(int Column, string Text)> Words(string line)
    {
        var words = new List<(int, string)>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            if (i > start) words.Add((start + 1, line[start..i]));
        }
        return words;
    }
}
