/*
 * Renders songs written as text through MusicText.TryRender and checks the samples, or the
 * problems reported when the text is wrong. Most tests build a small song, render it to
 * interleaved stereo floats (even indices left, odd right) and measure peaks, loudness,
 * correlation, onsets or the strength of one frequency. The shipped songs go through the same
 * renderer, and one test goes through AudioClip.Load to cover content loading. Times are turned
 * into frames with a literal 48000, which holds only while DefaultSampleRate has that value; one
 * test pins it.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class MusicTextTests
{
    private const string Tiny = """
        tempo 120
        voice a sine volume=0.5
        pattern p
          a C4 - E4 . G4 - - .
        song p p
        """;

    /// <summary>
    /// Rows carry bare file names, which the test joins to the shipped root again. A new .music
    /// file in that folder becomes a test case without any change here.
    /// </summary>
    public static TheoryData<string> ShippedMusic()
    {
        var data = new TheoryData<string>();
        var root = ContentStore.FindShippedRoot()!;
        foreach (var f in Directory.GetFiles(Path.Combine(root, "music"), "*.music")) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedMusic))]
    public void Shipped_music_renders_into_a_loud_clean_loop_without_a_click_at_the_seam(string file)
    {
        var text = File.ReadAllText(Path.Combine(ContentStore.FindShippedRoot()!, "music", file));
        Assert.True(MusicText.TryRender(text, out var s, out var problems), string.Join("\n", problems));
        // Length counts both channels, so half of it is the number of frames, and frames over the
        // rate give seconds.
        Assert.InRange(s.Length / 2f / MusicText.DefaultSampleRate, 4f, MusicText.MaxSeconds);
        double sum = 0;
        float peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // The sum is a double because a song has very many small squares, and a float total
            // would lose them as it grows.
            sum += s[i] * s[i];
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        double rms = Math.Sqrt(sum / s.Length);
        Assert.InRange(peak, 0.3f, 0.99f);
        Assert.True(rms > 0.02, $"rms {rms:0.0000}: nearly silent");
        for (int c = 0; c < 2; c++)
        {
            float largestStep = 0f;
            // Starting at 2 + c and stepping by 2 keeps both samples on one channel. With four
            // frames and c = 1 it compares indices 3, 5 and 7 with 1, 3 and 5; the seam is then
            // index 1 against index 7.
            for (int i = 2 + c; i < s.Length; i += 2) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 2]));
            // Round the seam the wave moves no more than it does anywhere inside the loop.
            float seam = MathF.Abs(s[c] - s[s.Length - 2 + c]);
            Assert.True(seam <= largestStep + 1e-4f, $"channel {c}: seam jump {seam:0.0000}, largest step {largestStep:0.0000}");
        }
    }

    /// <summary>
    /// Lines and columns count from 1, and the column is where the offending word starts. In the
    /// first row the line "  a C4 H4 ." has two spaces, so a is at 3, C4 at 5 and H4 at 8. A bad
    /// tempo or highpass value is reported at the keyword, column 1.
    /// </summary>
    [Theory]
    [InlineData("tempo 120\nvoice a sine\npattern p\n  a C4 H4 .\nsong p", 4, 8, "'H4' is not a note")]
    [InlineData("tempo 120\nvoice a sine\npattern p\n  a C4 - c4\nsong p", 4, 10, "'c4' is not a note")]
    [InlineData("voice a sine\npattern p\n  b C4\nsong p", 3, 3, "'b' is not a voice")]
    [InlineData("voice a buzz\npattern p\n  a C4\nsong p", 1, 9, "not a wave")]
    [InlineData("voice a sine\npattern p\n  a - C4\nsong p", 3, 5, "no note sounds")]
    [InlineData("voice a sine\npattern p\n  a C4\nsong p q", 4, 8, "no pattern 'q'")]
    [InlineData("voice a sine loud=2\npattern p\n  a C4\nsong p", 1, 14, "'loud' is not a voice setting")]
    [InlineData("tempo fast\nvoice a sine\npattern p\n  a C4\nsong p", 1, 1, "tempo needs")]
    [InlineData("voice a sine\npattern p\n  a C4 C4@3\nsong p", 3, 8, "a level after '@' is a number from 0 to 2")]
    [InlineData("voice a sine\npattern p\n  a C4!~\nsong p", 3, 5, "one mark")]
    [InlineData("voice a sine timing=x\npattern p\n  a C4\nsong p", 1, 14, "is not a setting")]
    [InlineData("highpass 5000\nvoice a sine\npattern p\n  a C4\nsong p", 1, 1, "highpass needs")]
    public void A_bad_line_is_reported_with_its_line_and_column(string text, int line, int column, string message)
    {
        Assert.False(MusicText.TryRender(text, out _, out var problems));
        // One mistake must give one problem, so an error may not set off others further down.
        var p = Assert.Single(problems);
        Assert.Equal((line, column), (p.Line, p.Column));
        Assert.Contains(message, p.Message);
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitones above C: F#3 is 48 + 6 = 54, and Bb5 is
    /// 72 + 10 = 82.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("C0", 12)]
    public void Note_names_give_their_midi_numbers(string name, float midi)
    {
        Assert.True(MusicText.TryNote(name, out var m));
        Assert.Equal(midi, m);
    }

    [Fact]
    public void A_song_lasts_its_steps_and_the_same_text_renders_once()
    {
        Assert.True(MusicText.TryRender(Tiny, out var a, out _));
        // 16 sixteenths at 120 beats a minute: two seconds, of stereo at the mix's rate.
        Assert.Equal(48000, MusicText.DefaultSampleRate);
        Assert.Equal(2 * 2 * MusicText.DefaultSampleRate, a.Length);
        Assert.True(MusicText.TryRender(Tiny, out var b, out _));
        // Same compares references, so this shows the array itself is shared between callers;
        // writing into one result would change the other.
        Assert.Same(a, b);
    }

    [Fact]
    public void Content_loads_a_music_text_as_a_clip_and_a_bad_one_is_silence_with_an_error_naming_the_place()
    {
        var host = Hosts.Memory(("music/good.music", Tiny), ("music/bad.music", "voice a sine\npattern p\n  a C4 Q9\nsong p"));
        var clip = AudioClip.Load(host.World, "music/good.music");
        Assert.NotNull(clip);
        Assert.Equal(2f, clip!.length, 3);
        Assert.Same(clip, AudioClip.Load(host.World, "music/good.music"));
        Assert.Null(AudioClip.Load(host.World, "music/bad.music", "scenes/x.json"));
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains("music/bad.music:3:8:", error.PlainText);
        Assert.Null(AudioClip.Load(host.World, "music/missing.music"));
    }

    // The largest magnitude of one channel of a rendered song between two times, in seconds.
    private static float Peak(float[] stereo, int channel, double from, double to)
    {
        float peak = 0f;
        // The window takes in its start and leaves out its end: 0.25 to 0.5 covers frames 12000 to
        // 23999. The length test ends the scan early when the song is shorter than the window.
        for (int i = (int)(from * 48000); i < (int)(to * 48000) && 2 * i + channel < stereo.Length; i++) peak = MathF.Max(peak, MathF.Abs(stereo[2 * i + channel]));
        return peak;
    }

    [Fact]
    public void A_song_can_name_its_loudness_and_its_peak_then_is_a_ceiling()
    {
        // The heading goes in front of the song, which also makes a different text, so the kept
        // render of Tiny is not what comes back.
        string Song(string head) => head + "\n" + Tiny;
        Assert.True(MusicText.TryRender(Song("loudness -23"), out var quiet, out _));
        Assert.Equal(-23.0, Loudness.Integrated(quiet, MusicText.DefaultSampleRate), 1);
        // Too loud for its ceiling: the peak holds and the loudness falls short.
        Assert.True(MusicText.TryRender(Song("loudness -8\npeak 0.3"), out var capped, out _));
        Assert.Equal(0.3f, capped.Max(MathF.Abs), 4);
        // A steady 1 kHz sine of peak 0.3 on both channels reads about 20 * log10(0.3) = -10.5, so
        // -8 is out of reach under this ceiling.
        Assert.True(Loudness.Integrated(capped, MusicText.DefaultSampleRate) < -9);
    }

    [Fact]
    public void Accents_ghosts_and_levels_set_each_note_apart()
    {
        // Four quarter-second notes: plain, accented, ghost and at 0.8; the loudest (the accent) is the peak.
        const string text = """
            tempo 60
            steps 4
            peak 0.65
            voice a sine volume=0.5 attack=0.005 decay=0.05 sustain=0.8 release=0.05 legato=0.6 accent=1.3 ghost=0.5
            pattern p
              a C5 C5! C5~ C5@0.8
            song p
            """;
        Assert.True(MusicText.TryRender(text, out var s, out var problems), string.Join("\n", problems));
        // At tempo 60 with 4 steps to the beat, a step lasts a quarter of a second, so each window
        // holds one note.
        float plain = Peak(s, 0, 0, 0.25), accent = Peak(s, 0, 0.25, 0.5), ghost = Peak(s, 0, 0.5, 0.75), level = Peak(s, 0, 0.75, 1);
        Assert.Equal(0.65f, accent, 2);
        // The whole song is scaled to its peak, so notes are compared by ratio and not by their
        // set volume. With the accent at 0.65, plain comes to 0.65 / 1.3 = 0.5, the ghost to 0.25
        // and the last note to 0.4.
        Assert.Equal(1.3f, accent / plain, 2);
        Assert.Equal(0.5f, ghost / plain, 2);
        Assert.Equal(0.8f, level / plain, 2);
    }

    [Fact]
    public void Voices_take_their_place_and_width_and_noise_is_made_apart_for_each_side()
    {
        static LoudnessReport Render(string settings, string wave = "sine")
        {
            string text = $"tempo 120\nvoice a {wave} volume=0.5 {settings}\npattern p\n  a C5 - - - C5 - - -\nsong p";
            Assert.True(MusicText.TryRender(text, out var s, out var problems), string.Join("\n", problems));
            return Loudness.Measure(s, 48000);
        }
        Assert.Equal(1.0, Render("").Correlation, 6);
        // Hard left: nothing on the right (correlation reads 1 for a silent side; the levels tell).
        var left = Render("pan=-1");
        // The report has no level for a single channel, so a song with the same pan is rendered
        // here to look at the right-hand samples themselves.
        string leftOnly = "tempo 120\nvoice a sine volume=0.5 pan=-1\npattern p\n  a C5 - - -\nsong p";
        Assert.True(MusicText.TryRender(leftOnly, out var l, out _));
        Assert.All(l.Where((_, i) => i % 2 == 1), x => Assert.Equal(0f, x));
        Assert.True(left.SamplePeak > -10);
        // Noise with spread: each side its own, mostly unrelated; without: one noise on both.
        Assert.InRange(Render("spread=1", "noise").Correlation, -0.2, 0.2);
        Assert.Equal(1.0, Render("", "noise").Correlation, 6);
    }

    [Fact]
    public void Timing_moves_notes_a_little_off_the_grid_and_never_more_than_asked()
    {
        static List<double> Onsets(string settings)
        {
            // Sixteen short notes with rests between them; an onset is where a note first rises above a whisper.
            string notes = string.Join(" ", Enumerable.Repeat("C5 . . .", 16));
            string text = $"tempo 60\nsteps 4\nvoice a sine volume=0.5 attack=0.002 decay=0.02 sustain=0.5 release=0.02 legato=0.5 {settings}\npattern p\n  a {notes}\nsong p";
            Assert.True(MusicText.TryRender(text, out var s, out var problems), string.Join("\n", problems));
            var onsets = new List<double>();
            int frames = s.Length / 2;
            // Each note and its three rests fill four quarter-second steps, one second in all, so
            // note k belongs at frame k * 48000.
            for (int k = 0; k < 16; k++)
                // From 20 ms before the grid time on (a note moved early starts before it; the first one wraps round).
                for (int n = -960; n < 24000; n++)
                {
                    // The remainder of a negative number is negative in C#, hence the added length
                    // and second remainder: for k = 0 and n = -1 the result is the last frame of
                    // the loop.
                    int at = ((k * 48000 + n) % frames + frames) % frames;
                    if (MathF.Abs(s[2 * at]) <= 0.01f) continue;
                    onsets.Add(n / 48000.0);
                    break;
                }
            return onsets;
        }
        var exact = Onsets("");
        var lively = Onsets("timing=8");
        // A note that never passes the threshold within its window adds no entry, so the count
        // shows that all were found.
        Assert.Equal(16, lively.Count);
        // Off the grid by something for most notes, by no more than 8 ms (and the attack) for any.
        var moved = lively.Zip(exact, (a, b) => Math.Abs(a - b)).ToList();
        Assert.True(moved.Count(d => d > 0.0005) >= 10, string.Join(", ", moved.Select(d => $"{d * 1000:0.0}")));
        Assert.All(moved, d => Assert.True(d <= 0.0085, $"{d * 1000:0.0} ms"));
    }

    [Fact]
    public void A_song_high_pass_takes_out_the_rumble_under_it()
    {
        static double Level(string head)
        {
            string text = $"{head}\ntempo 60\npeak 0.5\nvoice low sine volume=0.5 legato=1\nvoice mid sine volume=0.5 legato=1\npattern p\n  low C1 - - -\n  mid C5 - - -\nsong p";
            Assert.True(MusicText.TryRender(text, out var s, out var problems), string.Join("\n", problems));
            // How strong the 33 Hz note is against the 523 Hz one.
            double Strength(double hz)
            {
                // Correlates the left channel with a cosine and a sine of this frequency; joining
                // the two sums makes the result independent of the note's phase.
                double re = 0, im = 0;
                for (int i = 0; i < s.Length / 2; i++)
                {
                    re += s[2 * i] * Math.Cos(2 * Math.PI * hz * i / 48000);
                    im += s[2 * i] * Math.Sin(2 * Math.PI * hz * i / 48000);
                }
                return Math.Sqrt(re * re + im * im);
            }
            // The scaling to peak 0.5 may differ with and without the filter, but it multiplies
            // both notes alike and drops out of this ratio.
            return Strength(32.703) / Strength(523.25);
        }
        // A steep cut an octave above: about a quarter of the level (-11 dB) is left.
        Assert.InRange(Level("highpass 60") / Level(""), 0.2, 0.35);
    }
}
