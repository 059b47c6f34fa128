using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>Voiced lines made by the synthesizer: their length comes from their words, and a subtitle follows them.</summary>
public class VoiceTests
{
    /// <summary>
    /// m_Pace is in syllables a second, so it sets how long a line lasts; the length ranges below
    /// rest on the 6 given here.
    /// </summary>
    private const string Low = """{ "type": "TamVoiceAsset", "m_Pitch": 120, "m_Wave": "SAW", "m_Pace": 6 }""";
    private const string High = """{ "type": "TamVoiceAsset", "m_Pitch": 330, "m_Wave": "SQUARE", "m_Pace": 8 }""";

    private static HeadlessHost Host(params (string Path, string Text)[] files)
    {
        var all = files.Concat(new[] { ("voices/low.json", Low), ("voices/high.json", High) }).ToArray();
        var host = GameHost.Memory(all);
        host.World.Device.Language = "en";
        return host;
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value. The
    /// text goes in unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Line(string voice, string text) =>
        $$"""{ "type": "TamVoiceClip", "m_Voice": "voices/{{voice}}.json", "m_Text": "{{text}}" }""";

    /// <summary>
    /// lineTimes is a raw piece of JSON and has to bring its own trailing comma, as in
    /// "m_LineTimes": [0.25], while the default adds no field.
    /// </summary>
    private static string Subtitle(string text, string lineTimes = "") =>
        $$"""{ "type": "RySubtitleAsset", {{lineTimes}} "m_Localization": [ { "m_Language": "English", "m_Text": "{{text}}" } ] }""";

    [Fact]
    public void A_line_lasts_as_long_as_its_words_take_and_sounds_the_same_every_time()
    {
        var host = Host(("a.json", Line("low", "Ahoy!")), ("b.json", Line("low", "Captain of the finest ship that ever ran aground, at your service.")),
            ("c.json", Line("low", "Ahoy!")), ("d.json", Line("high", "Ahoy!")));
        var clips = new[] { "a.json", "b.json", "c.json", "d.json" }.Select(p => host.World.Assets.Load<TamVoiceClip>(p)!).ToArray();
        host.AssertNoErrors();

        // Two syllables at six a second, against about twenty with two pauses.
        Assert.InRange(clips[0].length, 0.3f, 1.0f);
        // Two syllables at 6 a second take about 0.33 seconds; twenty take about 3.3, and the
        // pauses come on top.
        Assert.InRange(clips[1].length, 3f, 5.5f);
        // The same voice saying the same words is the same sound (made once); another voice is another sound.
        Assert.True(clips[0].samples.SequenceEqual(clips[2].samples));
        Assert.False(clips[0].samples.SequenceEqual(clips[3].samples));
        foreach (var clip in clips)
        {
            // The loudest sample must be clearly audible yet stay below full scale, which is 1.
            float peak = 0f;
            foreach (var s in clip.samples) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.InRange(peak, 0.3f, 0.99f);
        }
    }

    [Fact]
    public void A_subtitle_without_line_times_takes_the_voices_and_one_with_its_own_keeps_them()
    {
        var host = Host(
            ("s1.json", Subtitle("Scattered! And my treasure with them.<br>I'll wager the crabs have it.")),
            ("v1.json", """{ "type": "TamVoiceClip", "m_Voice": "voices/low.json", "m_Subtitle": "s1.json" }"""),
            ("s2.json", Subtitle("One<br>Two", "\"m_LineTimes\": [0.25],")),
            ("v2.json", """{ "type": "TamVoiceClip", "m_Voice": "voices/high.json", "m_Subtitle": "s2.json" }"""));
        // The clips are loaded before the subtitles are read, because the time checked on s1.json
        // is written while v1.json loads.
        var voice = host.World.Assets.Load<TamVoiceClip>("v1.json")!;
        var own = host.World.Assets.Load<TamVoiceClip>("v2.json")!;
        host.AssertNoErrors();

        var subtitle = host.World.Assets.Load<RySubtitleAsset>("s1.json")!;
        // One <br> makes two lines but only one time: the first line starts with the clip, so just
        // the second needs a start.
        var time = Assert.Single(subtitle.m_LineTimes);
        Assert.Equal(voice.lineStarts[1], time);
        // The second line starts after the first line's words and the pause between lines, well inside the clip.
        Assert.InRange(time, 1.5f, voice.length - 1f);
        Assert.Equal(new[] { 0.25f }, host.World.Assets.Load<RySubtitleAsset>("s2.json")!.m_LineTimes);
        // The clip still works out a start for both of its lines, even though the subtitle keeps
        // its own 0.25.
        Assert.Equal(2, own.lineStarts.Count);
    }

    [Fact]
    public void A_voice_beyond_any_voice_s_pitch_or_pace_is_brought_into_range_with_a_line_each()
    {
        var host = Host(("voices/wild.json", """{ "type": "TamVoiceAsset", "m_Pitch": 1e30, "m_Pace": -1e30 }"""),
            ("a.json", Line("wild", "Ahoy!")), ("b.json", """{ "type": "TamVoiceAsset", "m_Pitch": 2000, "m_Pace": 1 }"""));
        var clip = host.World.Assets.Load<TamVoiceClip>("a.json")!;
        var voice = host.World.Assets.Load<TamVoiceAsset>("voices/wild.json")!;
        host.World.Assets.Load<TamVoiceAsset>("b.json");
        Assert.Empty(host.Recorder.Errors);
        Assert.Equal(new[]
        {
            "voices/wild.json, component 'TamVoiceAsset', field 'm_Pitch': 1E+30 is outside 40 to 2000; 2000 is used",
            "voices/wild.json, component 'TamVoiceAsset', field 'm_Pace': -1E+30 is outside 1 to 20; 1 is used",
        }, host.Recorder.Warnings.Select(w => w.Message));
        Assert.Equal((2000f, 1f), (voice.m_Pitch, voice.m_Pace));
        // Two syllables at one a second.
        Assert.InRange(clip.length, 1.5f, 4f);
    }

    [Fact]
    public void A_line_without_a_voice_or_words_says_so_and_is_still_a_clip()
    {
        // The first clip has words but no voice, which is logged as an error; the second has a
        // voice but no words, which is only a warning. Both must still have a length above zero.
        var host = Host(("none.json", """{ "type": "TamVoiceClip", "m_Text": "Hm." }"""), ("empty.json", Line("low", "")));
        var none = host.World.Assets.Load<TamVoiceClip>("none.json")!;
        var empty = host.World.Assets.Load<TamVoiceClip>("empty.json")!;
        Assert.Contains("none.json: the voiced line has no voice (m_Voice)", host.Errors());
        Assert.Contains(host.Recorder.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty.json: the voiced line has no words"));
        Assert.True(none.length > 0f && empty.length > 0f && empty.length < 0.5f);
    }

    [Theory]
    // A low saw (many harmonics close together, so the resonances show clearly) and a high square.
    [InlineData("SAW", 120f, true)]
    [InlineData("SQUARE", 220f, false)]
    public void Each_vowel_is_sung_through_its_resonances_and_the_throat_moves_them(string wave, float pitch, bool dense)
    {
        var world = GameHost.Memory().World;
        var voice = world.Assets.Create<TamVoiceAsset>("voice");
        voice.m_Wave = Enum.Parse<SynthWave>(wave);
        voice.m_Pitch = pitch;
        voice.m_PitchRange = 0f;
        voice.m_Breath = 0f;
        // Energy in a band of frequencies, from a plain discrete Fourier sum over the line's middle.
        static double Band(float[] s, double from, double to)
        {
            double sum = 0;
            int a = s.Length / 4, n = Math.Min(s.Length / 2, 8192);
            for (double hz = from; hz <= to; hz += 20)
            {
                double re = 0, im = 0;
                for (int i = a; i < a + n; i++)
                {
                    re += s[i] * Math.Cos(2 * Math.PI * hz * i / TamBabble.SampleRate);
                    im += s[i] * Math.Sin(2 * Math.PI * hz * i / TamBabble.SampleRate);
                }
                sum += re * re + im * im;
            }
            return sum;
        }
        double Bright(string vowels) { var s = TamBabble.Speak(voice, vowels).Samples; return Band(s, 1900, 2600) / Band(s, 250, 1000); }
        // An "ee" carries its second resonance high (about 2.3 kHz), over a dip between it and the first: more
        // is heard there than an octave below it, which no low-pass alone would give.
        var ee = TamBabble.Speak(voice, "ee ee ee ee ee ee").Samples;
        if (dense) Assert.True(Band(ee, 2100, 2500) > Band(ee, 1100, 1500), $"{Band(ee, 2100, 2500):0.0} at 2.3 kHz, {Band(ee, 1100, 1500):0.0} at 1.3 kHz");
        // An "oo" keeps everything low.
        Assert.True(Bright("ee ee ee ee ee ee") > 4 * Bright("oo oo oo oo oo oo"));
        // A smaller throat lifts the resonances: the same "ah" has its weight higher up.
        // The sound's root-mean-square frequency, from how fast it moves against how large it is.
        static double Centre(float[] s)
        {
            double moves = 0, size = 0;
            for (int i = 1; i < s.Length; i++)
            {
                moves += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
                size += s[i] * s[i];
            }
            return Math.Sqrt(moves / size) * TamBabble.SampleRate / (2 * Math.PI);
        }
        double big = Centre(TamBabble.Speak(voice, "ah ah ah ah ah ah").Samples);
        voice.m_Formant = 1.35f;
        double small = Centre(TamBabble.Speak(voice, "ah ah ah ah ah ah").Samples);
        Assert.True(small > 1.15 * big, $"small {small:0} Hz, big {big:0} Hz");
    }
}
