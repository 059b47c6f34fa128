using System.Numerics;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// How one character sounds when it babbles: the pitch it speaks round, how far its syllables wander from
/// it, its timbre (wave, duty, brightness, breathiness, the size of its throat) and its pace. A voice says no
/// words: each syllable of the text is one sung vowel (the vowel written, sung through that vowel's
/// resonances), a consonant at its start is a breath of noise, and punctuation makes pauses; a question rises
/// at its end and an exclamation is louder and higher.
/// </summary>
public sealed class TamVoiceAsset : Asset
{
    /// <summary>The pitch the voice speaks round, in hertz.</summary>
    [ContentRange(40, 2000)]
    public float m_Pitch = 220f;
    /// <summary>How far a syllable wanders from the pitch, up or down, in semitones.</summary>
    [ContentRange(0, 12)]
    public float m_PitchRange = 3f;
    public SynthWave m_Wave = SynthWave.SQUARE;
    /// <summary>Share of each cycle a square wave is high: low values are nasal, 0.5 is hollow.</summary>
    [ContentRange(0.05, 0.95)]
    public float m_Duty = 0.35f;
    /// <summary>Low-pass cutoff of an open vowel in hertz: lower is duller, higher is brighter.</summary>
    [ContentRange(200, 10000)]
    public float m_Brightness = 2400f;
    /// <summary>Level of the consonants' breath of noise, 0 to 1.</summary>
    [ContentRange(0, 1)]
    public float m_Breath = 0.25f;
    /// <summary>Syllables a second.</summary>
    [ContentRange(1, 20)]
    public float m_Pace = 7f;
    /// <summary>The loudest sample of a line, 0 to 0.99.</summary>
    [ContentRange(0, 0.99)]
    public float m_Volume = 0.6f;
    /// <summary>
    /// The size of the voice's throat as a factor on its vowels' resonances: below 1 a bigger, darker voice,
    /// above 1 a smaller, brighter one (0.7 to 1.4).
    /// </summary>
    public float m_Formant = 1f;

    internal string Key => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{m_Pitch}|{m_PitchRange}|{m_Wave}|{m_Duty}|{m_Brightness}|{m_Breath}|{m_Pace}|{m_Volume}|{m_Formant}");
}

/// <summary>
/// A voiced line: the babble of <see cref="m_Voice"/> speaking <see cref="m_Text"/> (or, when that is empty,
/// the text of <see cref="m_Subtitle"/> in the current language). The clip is made when it loads and lasts
/// as long as its text takes to say, so a subtitle shown while it plays stays up as long as the words need.
/// A subtitle of several lines ("&lt;br&gt;") that gives no line times of its own takes the voice's: each
/// line shows when the voice starts saying it.
/// </summary>
/// <remarks>
/// Lines are made once a run and kept by voice and text, so a scene that loads again (or another scene
/// saying the same line) costs nothing.
/// </remarks>
public sealed class TamVoiceClip : AudioClip
{
    public TamVoiceAsset? m_Voice;
    public RySubtitleAsset? m_Subtitle;
    /// <summary>The words spoken; empty speaks the subtitle's text.</summary>
    public string m_Text = "";

    /// <summary>Seconds into the clip at which each line of the text starts (the first at 0).</summary>
    public IReadOnlyList<float> lineStarts { get; private set; } = Array.Empty<float>();

    protected override void OnLoaded()
    {
        var voice = m_Voice;
        if (!voice.IsAlive())
        {
            Log.Error($"{Path}: the voiced line has no voice (m_Voice); it is silent.", this);
            voice = World.Assets.Create<TamVoiceAsset>("default voice");
        }
        string text = m_Text.Length > 0 ? m_Text : m_Subtitle.IsAlive() ? m_Subtitle.GetLocalization() : "";
        if (text.Trim().Length == 0)
            Log.Warning($"{Path}: the voiced line has no words (m_Text or m_Subtitle); it is a short silence.", this);
        var line = TamBabble.Speak(voice, text, problem => Log.Error($"{Path}: {problem}", this));
        SetSamples(line.Samples, 1, TamBabble.SampleRate);
        lineStarts = line.LineStarts;
        if (m_Subtitle.IsAlive() && m_Subtitle.m_LineTimes is not { Length: > 0 } && line.LineStarts.Length > 1)
            m_Subtitle.m_LineTimes = line.LineStarts[1..];
    }
}

/// <summary>Turns text into a voice's babble: the notes of each syllable, rendered by the synthesizer.</summary>
public static class TamBabble
{
    public const int SampleRate = 22050;

    /// <summary>Pauses, in seconds.</summary>
    public const float WordGap = 0.05f, CommaGap = 0.2f, SentenceGap = 0.32f, LineGap = 0.4f;

    public sealed record Line(float[] Samples, float[] LineStarts, float Seconds);

    private static readonly Dictionary<string, Line> Cache = new(StringComparer.Ordinal);
    private static readonly object CacheLock = new();

    /// <summary>The voice speaking the text: made once per voice and text, then kept.</summary>
    public static Line Speak(TamVoiceAsset voice, string text, Action<string>? problem = null)
    {
        string key = voice.Key + "\n" + text;
        lock (CacheLock)
            if (Cache.TryGetValue(key, out var cached)) return cached;
        var (recipe, starts, seconds) = Compose(voice, text);
        var line = new Line(Synth.Render(recipe, problem), starts, seconds);
        lock (CacheLock) Cache[key] = line;
        return line;
    }

    /// <summary>How long the voice takes to say the text, in seconds (the clip is this plus a short tail).</summary>
    public static float Duration(TamVoiceAsset voice, string text) => Compose(voice, text).Seconds;

    private enum Mark { NONE, COMMA, STOP, QUESTION, EXCLAIM }

    private readonly record struct Word(string Letters, Mark After);

    /// <summary>The synthesizer's notes for the text, where each line starts, and the time the words take.</summary>
    internal static (SynthRecipe Recipe, float[] LineStarts, float Seconds) Compose(TamVoiceAsset voice, string text)
    {
        float pace = float.IsFinite(voice.m_Pace) ? Math.Clamp(voice.m_Pace, 1f, 20f) : 7f;
        float syllable = 1f / pace;
        float pitch = float.IsFinite(voice.m_Pitch) ? Math.Clamp(voice.m_Pitch, 40f, 2000f) : 220f;
        float range = float.IsFinite(voice.m_PitchRange) ? Math.Clamp(voice.m_PitchRange, 0f, 12f) : 3f;
        float bright = float.IsFinite(voice.m_Brightness) ? Math.Clamp(voice.m_Brightness, 200f, 10000f) : 2400f;
        float breath = float.IsFinite(voice.m_Breath) ? Math.Clamp(voice.m_Breath, 0f, 1f) : 0.25f;
        float throat = float.IsFinite(voice.m_Formant) ? Math.Clamp(voice.m_Formant, 0.7f, 1.4f) : 1f;

        var notes = new List<SynthNote>();
        var starts = new List<float>();
        float t = 0.02f;
        var lines = (text ?? "").Split("<br>", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0) lines = new[] { "" };
        for (int l = 0; l < lines.Length; l++)
        {
            if (l > 0) t += LineGap;
            starts.Add(l == 0 ? 0f : t);
            var words = Words(lines[l]);
            // Syllables of the current sentence, so its end can rise (a question) or fall (a statement).
            int sentenceStart = notes.Count;
            for (int w = 0; w < words.Count; w++)
            {
                var word = words[w];
                var syllables = Syllables(word.Letters);
                for (int s = 0; s < syllables.Count; s++)
                {
                    var (onset, vowel) = syllables[s];
                    uint h = Hash(word.Letters, s);
                    float length = syllable * (0.8f + 0.4f * Unit(h));
                    float semis = (Unit(h >> 8) * 2f - 1f) * range;
                    float f = pitch * MathF.Pow(2f, semis / 12f);
                    if (onset != '\0' && breath > 0f && IsBreathy(onset))
                        notes.Add(new SynthNote
                        {
                            m_Wave = SynthWave.NOISE, m_Start = t, m_Length = 0.02f, m_Frequency = 9000f,
                            m_Volume = 0.3f * breath, m_Attack = 0.004f, m_Decay = 0.01f, m_Sustain = 0.5f, m_Release = 0.02f,
                            m_HighPass = 2500f, m_LowPass = 6000f, m_Slope = 12,
                        });
                    float start = onset != '\0' ? t + 0.015f : t;
                    // The vowel: the wave sung through the vowel's resonances, then softened above them, so
                    // the edges of a saw or a square are not heard raw.
                    notes.Add(new SynthNote
                    {
                        m_Wave = voice.m_Wave, m_Duty = voice.m_Duty, m_Start = start, m_Length = length * 0.62f,
                        m_Frequency = f, m_FrequencyEnd = f * MathF.Pow(2f, -0.6f / 12f), m_Volume = 0.45f,
                        m_Attack = 0.012f, m_Decay = 0.05f, m_Sustain = 0.75f, m_Release = length * 0.25f,
                        m_LowPass = bright * 1.6f, m_LowPassEnd = bright * 1.2f,
                        m_Formants = Vowel(vowel, throat),
                    });
                    t += length;
                }
                if (word.After is Mark.QUESTION or Mark.EXCLAIM or Mark.STOP)
                {
                    Inflect(notes, sentenceStart, word.After);
                    sentenceStart = notes.Count;
                }
                t += word.After switch
                {
                    Mark.COMMA => CommaGap,
                    Mark.STOP or Mark.QUESTION or Mark.EXCLAIM => SentenceGap,
                    _ => w + 1 < words.Count ? WordGap : 0f,
                };
            }
        }
        float seconds = MathF.Min(t + 0.1f, Synth.MaxSeconds - 0.5f);
        var recipe = new SynthRecipe
        {
            m_SampleRate = SampleRate,
            m_Seed = (int)(Hash(text ?? "", 0) & 0x7fffffff),
            m_Peak = float.IsFinite(voice.m_Volume) ? Math.Clamp(voice.m_Volume, 0f, 0.99f) : 0.6f,
            m_HighPass = 60f,
            m_Tail = MathF.Max(0.05f, seconds - t),
            m_Notes = notes.Where(n => n.m_Start + n.m_Length + n.m_Release < Synth.MaxSeconds - 0.5f).ToArray(),
        };
        return (recipe, starts.ToArray(), seconds);
    }

    // A question rises over its last syllable; an exclamation is louder and a little higher; a statement falls.
    private static void Inflect(List<SynthNote> notes, int from, Mark mark)
    {
        var voiced = notes.Skip(from).Where(n => n.m_Wave != SynthWave.NOISE).ToList();
        if (voiced.Count == 0) return;
        var last = voiced[^1];
        switch (mark)
        {
            case Mark.QUESTION:
                last.m_FrequencyEnd = last.m_Frequency * MathF.Pow(2f, 5f / 12f);
                last.m_Length *= 1.3f;
                break;
            case Mark.EXCLAIM:
                foreach (var n in voiced)
                {
                    n.m_Volume *= 1.25f;
                    n.m_Frequency *= MathF.Pow(2f, 2f / 12f);
                    n.m_FrequencyEnd *= MathF.Pow(2f, 2f / 12f);
                }
                break;
            default:
                last.m_FrequencyEnd = last.m_Frequency * MathF.Pow(2f, -3f / 12f);
                break;
        }
    }

    // Words with the punctuation that follows each; anything else between letters is a word break.
    private static List<Word> Words(string line)
    {
        var words = new List<Word>();
        var letters = new StringBuilder();
        foreach (char c in line)
        {
            if (char.IsLetterOrDigit(c) || c == '\'')
            {
                letters.Append(char.ToLowerInvariant(c));
                continue;
            }
            var mark = c switch
            {
                ',' or ';' or ':' or '-' or '\u2013' or '\u2014' => Mark.COMMA,
                '.' or '\u2026' => Mark.STOP,
                '?' => Mark.QUESTION,
                '!' => Mark.EXCLAIM,
                _ => Mark.NONE,
            };
            if (letters.Length > 0)
            {
                words.Add(new Word(letters.ToString(), mark));
                letters.Clear();
            }
            else if (mark != Mark.NONE && words.Count > 0 && Weight(mark) > Weight(words[^1].After))
                words[^1] = words[^1] with { After = mark };
        }
        if (letters.Length > 0) words.Add(new Word(letters.ToString(), Mark.STOP));
        else if (words.Count > 0 && words[^1].After == Mark.NONE) words[^1] = words[^1] with { After = Mark.STOP };
        return words;
    }

    private static int Weight(Mark m) => m switch { Mark.NONE => 0, Mark.COMMA => 1, _ => 2 };

    // Syllables by vowel groups: each has the consonant before it (or none) and its first vowel.
    private static List<(char Onset, char Vowel)> Syllables(string word)
    {
        var list = new List<(char, char)>();
        char onset = '\0';
        bool inVowel = false;
        foreach (char c in word)
        {
            bool vowel = "aeiouy\u00e0\u00e1\u00e2\u00e4\u00e8\u00e9\u00ea\u00eb\u00ec\u00ed\u00ee\u00ef\u00f2\u00f3\u00f4\u00f6\u00f9\u00fa\u00fb\u00fc".Contains(c);
            if (vowel && !inVowel) list.Add((onset, c));
            if (!vowel) onset = c;
            inVowel = vowel;
        }
        // A word of consonants only ("hm", "123") is still one syllable.
        if (list.Count == 0) list.Add((word.Length > 0 ? word[0] : '\0', 'e'));
        return list;
    }

    private static bool IsBreathy(char c) => "stkpfhcxzq".Contains(c);

    // The first three resonances of each vowel (hertz, bandwidth in hertz, level), for a throat of size 1.
    private static readonly Vector3[] VowelA = { new(730, 90, 1f), new(1090, 110, 0.5f), new(2440, 170, 0.22f) };
    private static readonly Vector3[] VowelE = { new(530, 70, 1f), new(1840, 100, 0.42f), new(2480, 170, 0.25f) };
    private static readonly Vector3[] VowelI = { new(290, 60, 1f), new(2250, 100, 0.35f), new(2950, 180, 0.28f) };
    private static readonly Vector3[] VowelO = { new(570, 80, 1f), new(840, 90, 0.55f), new(2410, 170, 0.15f) };
    private static readonly Vector3[] VowelU = { new(320, 60, 1f), new(870, 80, 0.4f), new(2240, 170, 0.1f) };

    // A vowel's resonances, moved by the size of the voice's throat.
    private static Vector3[] Vowel(char vowel, float throat)
    {
        var table = char.ToLowerInvariant(vowel) switch
        {
            'a' or '\u00e0' or '\u00e1' or '\u00e2' or '\u00e4' => VowelA,
            'e' or '\u00e8' or '\u00e9' or '\u00ea' or '\u00eb' => VowelE,
            'i' or 'y' or '\u00ec' or '\u00ed' or '\u00ee' or '\u00ef' => VowelI,
            'o' or '\u00f2' or '\u00f3' or '\u00f4' or '\u00f6' => VowelO,
            _ => VowelU,
        };
        var moved = new Vector3[table.Length];
        for (int i = 0; i < table.Length; i++) moved[i] = new Vector3(table[i].X * throat, table[i].Y * throat, table[i].Z);
        return moved;
    }

    // FNV-1a over the word and the syllable's place, so a line always babbles the same way.
    private static uint Hash(string s, int salt)
    {
        uint h = 2166136261u ^ (uint)salt;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619u;
        }
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        return h ^ (h >> 15);
    }

    private static float Unit(uint h) => (h & 0xffff) / 65535f;
}
