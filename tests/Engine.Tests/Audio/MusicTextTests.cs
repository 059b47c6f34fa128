/*
 * Turns music text into samples and checks the sound, the reported problems and the loaded clips.
 * The direct tests call MusicText and look at its samples, its note numbers or its problem list.
 * The last test goes through AudioClip.Load on a host built from path and text pairs. Tiny feeds
 * both the timing test and the loading test, and both rely on it lasting two seconds.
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
    /// Gives one row for each *.music file in the shipped music folder, so a new song is tested
    /// without an edit here. Rows hold the bare file name, and the test joins it to the root again.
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
        // The joined message is built before the assert runs, so problems must be non-null even
        // when rendering succeeds.
        Assert.True(MusicText.TryRender(text, out var s, out var problems), string.Join("\n", problems));
        Assert.InRange(s.Length / (float)MusicText.DefaultSampleRate, 4f, MusicText.MaxSeconds);
        double sum = 0;
        float peak = 0f, largestStep = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            // Starts at the second sample because the first has no neighbour inside the loop; its
            // distance from the last sample is the seam, checked below.
            if (i > 0) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        }
        double rms = Math.Sqrt(sum / s.Length);
        Assert.InRange(peak, 0.3f, 0.99f);
        Assert.True(rms > 0.02, $"rms {rms:0.0000}: nearly silent");
        // Round the seam the wave moves no more than it does anywhere inside the loop.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep + 1e-4f, $"seam jump {MathF.Abs(s[0] - s[^1]):0.0000}, largest step {largestStep:0.0000}");
    }

    /// <summary>
    /// Lines and columns count from 1: in "  a C4 H4 ." the voice is at column 3, C4 at 5 and H4 at
    /// 8. A bad tempo value is placed at the keyword, column 1.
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
    public void A_bad_line_is_reported_with_its_line_and_column(string text, int line, int column, string message)
    {
        Assert.False(MusicText.TryRender(text, out _, out var problems));
        // Exactly one problem is allowed, so a fault must not set off others: after "voice a buzz"
        // the pattern still uses a, and that must not be reported as an unknown voice.
        var p = Assert.Single(problems);
        Assert.Equal((line, column), (p.Line, p.Column));
        Assert.Contains(message, p.Message);
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus semitones above C: F#3 is 12 * 4 + 6 = 54 and Bb5 is 12
    /// * 6 + 10 = 82.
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
        // 16 sixteenths at 120 beats a minute: two seconds.
        Assert.Equal(2 * MusicText.DefaultSampleRate, a.Length);
        Assert.True(MusicText.TryRender(Tiny, out var b, out _));
        // Compares references, so the second call has to hand back the very array of the first.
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
        // Counted before the missing file is asked for, so it covers the bad song alone.
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains("music/bad.music:3:8:", error.PlainText);
        Assert.Null(AudioClip.Load(host.World, "music/missing.music"));
    }
}
