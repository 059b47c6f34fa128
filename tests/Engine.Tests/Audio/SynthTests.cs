/*
 * Renders synth recipes and judges the sound by measuring the samples: sign changes stand in for
 * pitch or brightness, the largest absolute value for level, and a correlation for the strength of
 * one harmonic. The first tests hand small recipes straight to Synth.Render, and their limits can
 * be worked out from the notes' fields. Later ones go through a host that loads SynthClip assets,
 * from text in memory or from the shipped content, and look at the clip and at the errors
 * recorded. Rendered recipes are shared between worlds by their key, so the sharing test relies on
 * what the key test guards.
 */
using System.Numerics;
using System.Text.Json;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Window positions are written as fractions of this rate, so R / 10 samples are a tenth of a
    /// second. That holds just for recipes that leave m_SampleRate at its default.
    /// </summary>
    private const int R = Synth.DefaultSampleRate;

    /// <summary>
    /// Peak and high-pass are set to zero so that the levels measured are the notes' own: a sustain
    /// of 0.5 reads as 0.5. A recipe that keeps its default peak comes out at 0.7 instead, as the
    /// test of broken notes shows.
    /// </summary>
    private static SynthRecipe Recipe(params SynthNote[] notes) => new() { m_Notes = notes, m_Peak = 0f, m_HighPass = 0f };

    /// <summary>
    /// Zero counts as positive, so a wave that touches zero on its way up is counted once. A steady
    /// tone gives twice its frequency per second; an empty or one-sample span gives 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// An empty span gives 0. A NaN sample sticks, because MathF.Max passes NaN on, so the range
    /// checks built on this fail instead of overlooking it.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    [Theory]
    [InlineData(SynthWave.SINE, 0.5f)]
    [InlineData(SynthWave.SQUARE, 0.5f)]
    [InlineData(SynthWave.SQUARE, 0.2f)]
    [InlineData(SynthWave.TRIANGLE, 0.5f)]
    [InlineData(SynthWave.SAW, 0.5f)]
    public void Oscillators_give_their_pitch_centred_on_zero(SynthWave wave, float duty)
    {
        var s = Synth.Render(Recipe(new SynthNote { m_Wave = wave, m_Frequency = 441f, m_Length = 1f, m_Attack = 0.01f, m_Sustain = 1f, m_Duty = duty }));
        // Starts after a tenth of a second, well past the 0.01 s attack, and covers half a second:
        // 441 Hz makes 220.5 cycles there, or about 441 crossings.
        var steady = s.AsSpan(R / 10, R / 2);
        // 441 cycles a second cross zero twice each; a saw crosses once going down and once coming up too.
        Assert.InRange(ZeroCrossings(steady), 2 * 220 - 4, 2 * 221 + 4);
        float mean = 0;
        foreach (var x in steady) mean += x;
        // The narrow square is the hard case: at a duty of 0.2, a plain wave between -1 and 1
        // would average 0.2 - 0.8 = -0.6, so the oscillator has to take that offset out.
        Assert.InRange(mean / steady.Length, -0.01f, 0.01f);
        Assert.InRange(Peak(steady), 0.3f, 0.85f);
    }

    [Fact]
    public void A_glide_raises_the_pitch_and_steps_transpose_repeats()
    {
        // Length and release add up to one second, and the limits fit a glide by equal ratios over
        // that second. Around 0.05 s it is at 400 * 4^0.05, about 429 Hz or 86 crossings in a
        // tenth of a second; around 0.9 s it is at about 1393 Hz or 279. A glide in a straight
        // line would be at 1480 Hz by then and give 296, which is too many.
        var glide = Synth.Render(Recipe(new SynthNote { m_Frequency = 400f, m_FrequencyEnd = 1600f, m_Length = 0.95f, m_Release = 0.05f, m_Sustain = 1f }));
        int early = ZeroCrossings(glide.AsSpan(0, R / 10)), late = ZeroCrossings(glide.AsSpan(R - R * 3 / 20, R / 10));
        Assert.InRange(early, 80, 100);
        Assert.InRange(late, 270, 290);

        // Steps are in semitones, so 12 doubles the pitch for the repeat that starts at 0.5 s: 100
        // crossings in a tenth of a second become 200. The first repeat ends at 0.2 + 0.01 s,
        // which leaves the window from 0.25 s silent.
        var steps = Synth.Render(Recipe(new SynthNote { m_Frequency = 500f, m_Length = 0.2f, m_Release = 0.01f, m_Sustain = 1f, m_Steps = new[] { 0f, 12f }, m_StepTime = 0.5f }));
        Assert.InRange(ZeroCrossings(steps.AsSpan(R / 20, R / 10)), 95, 105);
        Assert.InRange(ZeroCrossings(steps.AsSpan(R / 2 + R / 20, R / 10)), 195, 205);
        Assert.Equal(0f, Peak(steps.AsSpan(R / 4, R / 10)));
    }

    [Fact]
    public void The_envelope_rises_holds_and_releases_to_silence()
    {
        var s = Synth.Render(Recipe(new SynthNote { m_Frequency = 1000f, m_Attack = 0.1f, m_Decay = 0.1f, m_Sustain = 0.5f, m_Length = 0.4f, m_Release = 0.2f, m_Volume = 1f }));
        // Takes the peak of 10 ms, ten cycles of the 1000 Hz tone, so the reading follows the
        // envelope and not the phase of the wave.
        float Level(float at) => Peak(s.AsSpan((int)(at * R), R / 100));
        Assert.InRange(Level(0.05f), 0.55f, 0.61f);
        Assert.InRange(Level(0.1f), 0.95f, 1.01f);
        Assert.InRange(Level(0.3f), 0.49f, 0.51f);
        // Halfway through the release a straight fall from 0.5 would still be at 0.25. The limits
        // ask for a curved one, such as 0.5 * 0.5 * 0.5 = 0.125.
        Assert.InRange(Level(0.5f), 0.1f, 0.15f);
        Assert.True(Level(0.6f) < 1e-6f);
        // 0.4 s of length and 0.2 s of release leave 0.05 s, the default tail. The beep asset
        // further down sets m_Tail to 0 and gets length plus release exactly.
        Assert.Equal(0.65f, s.Length / (float)R, 2);
    }

    [Fact]
    public void Filters_take_out_what_they_should()
    {
        SynthNote Noise(float low, float high) => new() { m_Wave = SynthWave.NOISE, m_Frequency = R, m_Length = 1f, m_Sustain = 1f, m_LowPass = low, m_HighPass = high };
        float Crossings(SynthNote n) => ZeroCrossings(Synth.Render(Recipe(n)).AsSpan(R / 10, R / 2));
        // Crossings serve as a measure of brightness: without its highs noise changes sign rarely,
        // and without its lows it changes sign more often than white noise does. A cutoff of 0
        // leaves that filter out.
        float white = Crossings(Noise(0, 0)), dark = Crossings(Noise(300, 0)), bright = Crossings(Noise(0, 8000));
        Assert.True(dark < white / 5, $"{dark} vs {white}");
        Assert.True(bright > white, $"{bright} vs {white}");
    }

    [Theory]
    // Whatever note it is written at, noise is noise: as many crossings as white noise has, about one every
    // other sample (the old noise made a new value at the note's frequency and sounded like a dull thump).
    [InlineData(65.4f)]
    [InlineData(523.25f)]
    [InlineData(6000f)]
    public void Noise_is_white_whatever_its_note(float hz)
    {
        var s = Synth.Render(Recipe(new SynthNote { m_Wave = SynthWave.NOISE, m_Frequency = hz, m_Length = 1f, m_Sustain = 1f }));
        // The limits depend on R and not on hz. Noise that drew one value per cycle at 65.4 Hz
        // would have about 33 values in this half second and fall far below them.
        Assert.InRange(ZeroCrossings(s.AsSpan(R / 10, R / 2)), 0.45 * R / 2, 0.55 * R / 2);
    }

    [Fact]
    public void Formants_sing_the_wave_through_its_resonances()
    {
        // A saw at 120 Hz sung as an "a" (800 and 1200 Hz): the harmonics near the resonances stand out,
        // the ones between and far above them fall away.
        static double Harmonic(float[] s, int k)
        {
            // Correlates the samples with a cosine and a sine at k * 120 Hz; the root of the
            // summed squares is the same whatever the phase. The window from 0.1 to 0.5 s holds 48
            // whole cycles of 120 Hz, so the other harmonics cancel out. Another window length
            // would let them leak in.
            double re = 0, im = 0;
            for (int i = R / 10; i < R / 2; i++)
            {
                re += s[i] * Math.Cos(2 * Math.PI * 120 * k * i / R);
                im += s[i] * Math.Sin(2 * Math.PI * 120 * k * i / R);
            }
            return Math.Sqrt(re * re + im * im);
        }
        var note = new SynthNote { m_Wave = SynthWave.SAW, m_Frequency = 120f, m_Length = 0.6f, m_Sustain = 1f };
        // Rendered before the formants are set, since the same note object is changed and used
        // again for the sung version.
        var plain = Synth.Render(Recipe(note));
        // The first number is the resonance in hertz, placed on a harmonic of 120: 840 is the 7th
        // and 1200 the 10th.
        note.m_Formants = new[] { new Vector3(840f, 90f, 1f), new Vector3(1200f, 110f, 0.7f) };
        var sung = Synth.Render(Recipe(note));
        // Against the plain saw: the 7th harmonic (840 Hz) kept, the 2nd (240) and the 25th (3 kHz) well down.
        double Rel(float[] s, int k) => Harmonic(s, k) / Harmonic(s, 7);
        // Dividing by the 7th harmonic cancels any difference in overall loudness, so the two
        // renders can be compared directly.
        Assert.True(Rel(sung, 2) < Rel(plain, 2) / 5, $"{Rel(sung, 2):0.000} vs {Rel(plain, 2):0.000}");
        Assert.True(Rel(sung, 25) < Rel(plain, 25) / 5, $"{Rel(sung, 25):0.000} vs {Rel(plain, 25):0.000}");
        Assert.True(Rel(sung, 10) > Rel(sung, 13), "the second resonance stands above the dip after it");
    }

    [Fact]
    public void A_recipe_renders_the_same_samples_every_time_and_its_seed_changes_the_noise()
    {
        // Builds new objects on each call, so equal samples come from equal contents and not from
        // a shared recipe.
        SynthRecipe Make(int seed) => new()
        {
            m_Seed = seed,
            m_Notes = new[] { new SynthNote { m_Wave = SynthWave.NOISE, m_Frequency = 3000f, m_Length = 0.1f }, new SynthNote { m_Frequency = 300f, m_Start = 0.05f } },
        };
        var a = Synth.Render(Make(3));
        Assert.Equal(a, Synth.Render(Make(3)));
        Assert.NotEqual(a, Synth.Render(Make(4)));
    }

    [Fact]
    public void Broken_notes_are_reported_and_left_out()
    {
        var problems = new List<string>();
        var s = Synth.Render(new SynthRecipe
        {
            m_SampleRate = 5,
            m_Notes = new[]
            {
                new SynthNote { m_Frequency = -3f },
                new SynthNote { m_Length = float.NaN },
                new SynthNote { m_Start = 1e9f },
                new SynthNote { m_Length = 0.1f, m_Steps = new[] { 0f, 0f, 0f }, m_StepTime = 15f },
                new SynthNote { m_Length = 0.1f },
            },
        }, problems.Add);
        // One problem for the sample rate and one for each of the first four notes, in that order.
        // Notes are numbered from 1 in the messages, and the fifth is sound. Note 4 is reported
        // for its third step, at 30 s, yet keeps the two before it.
        Assert.Equal(5, problems.Count);
        Assert.Contains("sample rate", problems[0]);
        Assert.Contains("note 1: m_Frequency", problems[1]);
        Assert.Contains("note 2: m_Length", problems[2]);
        Assert.Contains("note 3 ends after", problems[3]);
        Assert.Contains("note 4 ends after", problems[4]);
        // Two steps of note 4 fit (at 0 and 15 s), so the clip runs to just past 15 s.
        Assert.InRange(s.Length / (float)R, 15.1f, 15.3f);
        // The default peak applies here, because this recipe is not built by the Recipe helper.
        // The length above is divided by R for a similar reason: a rate of 5 is replaced by the
        // default rate.
        Assert.Equal(0.7f, Peak(s), 3);
    }

    [Fact]
    public void A_synth_clip_asset_renders_its_recipe_when_it_loads()
    {
        var host = Hosts.Scene("""
        { "objects": [ { "name": "Speaker", "components": [
          { "type": "AudioSource", "m_Clip": "sounds/beep.json", "m_PlayOnEnable": false } ] } ] }
        """, ("sounds/beep.json", """
        { "type": "SynthClip", "m_Recipe": { "m_SampleRate": 22050, "m_Peak": 0.5, "m_Tail": 0,
          "m_Notes": [ { "m_Wave": "TRIANGLE", "m_Frequency": 660, "m_Length": 0.1, "m_Release": 0.1, "m_Partials": [[2, 0.3]] } ] } }
        """));
        Assert.Empty(host.Recorder.Errors);
        var clip = host.World.Find<AudioSource>()!.m_Clip!;
        Assert.IsType<SynthClip>(clip);
        Assert.Equal((22050, 1), (clip.sampleRate, clip.channels));
        // 0.1 s of length plus 0.1 s of release, with no tail.
        Assert.Equal(0.2f, clip.length, 3);
        Assert.Equal(0.5f, Peak(clip.samples), 4);
    }

    [Fact]
    public void Worlds_share_a_rendered_recipe_and_each_hears_of_its_problems()
    {
        // Sample rate 5 is out of range: a problem the render reports.
        const string beep = """{ "type": "SynthClip", "m_Recipe": { "m_SampleRate": 5, "m_Seed": 424242, "m_Notes": [ { "m_Length": 0.05 } ] } }""";
        const string scene = """
        { "objects": [ { "name": "Speaker", "components": [ { "type": "AudioSource", "m_Clip": "sounds/beep.json", "m_PlayOnEnable": false } ] } ] }
        """;
        var first = Hosts.Scene(scene, ("sounds/beep.json", beep));
        var second = Hosts.Scene(scene, ("sounds/beep.json", beep));
        var a = (SynthClip)first.World.Find<AudioSource>()!.m_Clip!;
        var b = (SynthClip)second.World.Find<AudioSource>()!.m_Clip!;
        // Compares identity and not contents: both clips must hold the very same samples.
        Assert.True(a.samples == b.samples, "the second world renders the recipe again");
        // The second world finds the samples already rendered, so the problems have to be kept
        // with them and reported again, or its content would seem to be in order.
        foreach (var host in new[] { first, second })
            Assert.Contains(host.Recorder.Errors, e => e.PlainText.Contains("sounds/beep.json") && e.PlainText.Contains("sample rate"));

        // A changed recipe is rendered anew.
        b.m_Recipe.m_Notes[0].m_Length = 0.5f;
        // Changing a field does nothing to the samples until Rebuild is called. The factor is 3
        // and not 10, although the note is ten times as long, because release and tail add the
        // same time to both clips.
        b.Rebuild();
        Assert.True(b.frameCount > a.frameCount * 3);
    }

    [Fact]
    public void A_recipe_key_changes_with_every_field_of_the_recipe_and_its_notes()
    {
        // The rendered-recipe cache is keyed by it: a field left out would hand one recipe another's sound.
        static SynthRecipe Make() => new() { m_Notes = new[] { new SynthNote { m_Partials = new[] { new Vector2(2f, 0.3f) }, m_Steps = new[] { 0f, 3f } } } };
        string plain = Synth.Key(Make());
        // Two separate objects with equal contents must give one key, or nothing would ever be
        // shared.
        Assert.Equal(plain, Synth.Key(Make()));
        // Gives back a different value of the same type, with new arrays in place of edited ones.
        // The cases for Vector2[], float[] and SynthNote[] index without a check, which is why
        // Make fills in partials, two steps and a note. A field of a type not listed throws, so
        // adding one forces a decision here.
        static object Changed(object value) => value switch
        {
            int i => i + 6,
            float f => f + 0.25f,
            SynthWave w => w + 1,
            Vector2[] v => new[] { v[0] + Vector2.One },
            Vector3[] v => v.Length == 0 ? new[] { Vector3.One } : new[] { v[0] + Vector3.One },
            float[] v => new[] { v[0], v[1] + 1f },
            SynthNote[] n => new[] { n[0], new SynthNote() },
            _ => throw new InvalidOperationException($"no change for a {value.GetType().Name}: teach the key and this test the new field"),
        };
        // GetFields without flags finds public fields, so properties and private state are not
        // covered.
        var fields = typeof(SynthRecipe).GetFields().Select(f => (Owner: "recipe", Field: f))
            .Concat(typeof(SynthNote).GetFields().Select(f => (Owner: "note", Field: f)));
        foreach (var (owner, field) in fields)
        {
            // A new recipe for each field, so that exactly one thing differs from the plain one.
            var recipe = Make();
            object target = owner == "recipe" ? recipe : recipe.m_Notes[0];
            // Reaches the recipe's own note because notes are reference types; with a struct, a
            // boxed copy would be changed and the key would stay the same.
            field.SetValue(target, Changed(field.GetValue(target)!));
            Assert.True(Synth.Key(recipe) != plain, $"the key misses {field.Name}");
        }
    }

    // ---- the shipped recipes ----

    private static string Root => ContentStore.FindShippedRoot() ?? throw new InvalidOperationException("no shipped content");

    /// <summary>
    /// Reads the "type" of each file listed under sounds and keeps the synth clips, so the mixer
    /// and other kinds of asset are passed over. Malformed JSON throws here, before any recipe is
    /// rendered.
    /// </summary>
    private static List<string> ShippedRecipePaths()
    {
        var paths = new List<string>();
        foreach (var path in new ContentStore(Root).List("sounds"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, path)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("type", out var t) && t.GetString() == nameof(SynthClip)) paths.Add(path);
        }
        return paths;
    }

    /// <summary>
    /// Makes one test case per file, so a new recipe is covered as soon as it is shipped.
    /// </summary>
    public static TheoryData<string> ShippedRecipes() => new(ShippedRecipePaths());

    [Fact]
    public void The_game_ships_the_sounds_it_needs()
    {
        var shipped = ShippedRecipePaths();
        // A name fails if its file is missing and also if the file is of another type than
        // SynthClip.
        foreach (var name in new[] { "click", "slide", "push", "chime", "blocked", "error", "footstep_1", "footstep_2", "footstep_3", "select", "accept", "cancel" })
            Assert.Contains($"sounds/{name}.json", shipped);
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void Every_shipped_recipe_renders_a_clean_sound(string path)
    {
        var host = new HeadlessHost(new ContentStore(Root));
        var clip = host.World.Assets.Load<SynthClip>(path)!;
        Assert.Empty(host.Recorder.Errors);
        var s = clip.samples;
        // A recipe may set its own rate, so the windows below are cut by the clip's rate and not
        // by R.
        int rate = clip.sampleRate;

        // Checked before the slices are taken: 0.02 s is long enough for both the first half
        // millisecond and the last 10 ms.
        Assert.InRange(clip.length, 0.02f, 3f);
        // Loud enough to be heard, never clipping.
        Assert.InRange(Peak(s), 0.1f, 0.95f);
        // No offset from zero.
        double sum = 0;
        foreach (var x in s) sum += x;
        Assert.InRange(sum / s.Length, -0.002, 0.002);
        // Starts from silence and ends in silence: no click at either end.
        Assert.Equal(0f, s[0]);
        Assert.True(Peak(s[..(rate / 2000)]) < 0.5f * Peak(s), "the first half millisecond jumps in");
        Assert.True(Peak(s[^(rate / 100)..]) < 0.01f * Peak(s), "the last 10 ms are not silent");
        Assert.Equal(0f, s[^1]);
    }

    [Fact]
    public void Shipped_mixer_has_the_groups_and_parameters_the_game_uses()
    {
        var host = new HeadlessHost(new ContentStore(Root));
        var mixer = host.World.Assets.Load<AudioMixer>("sounds/mixer.json")!;
        Assert.Empty(host.Recorder.Errors);
        foreach (var group in new[] { "Master", "Music", "Voice", "Effects" }) Assert.NotNull(mixer.FindGroup(group));
        Assert.NotEmpty(mixer.FindMatchingGroups("Music"));
        // One parameter drives the pitch of Effects and Voice while Music keeps 1. Warnings are
        // read at the end, so they cover the group lookups and both SetFloat calls.
        Assert.True(mixer.SetFloat("Pitch", 2f));
        Assert.Equal(2f, mixer.FindGroup("Effects")!.effectivePitch);
        Assert.Equal(2f, mixer.FindGroup("Voice")!.effectivePitch);
        Assert.Equal(1f, mixer.FindGroup("Music")!.effectivePitch);
        Assert.True(mixer.SetFloat("MusicVolume", 0.5f));
        Assert.Empty(host.Recorder.Warnings);
    }
}
