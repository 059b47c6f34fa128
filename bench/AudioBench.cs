using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// What the sound chain does to the mix: every shipped scene's loudness, peaks, largest step and stereo
/// width as the game renders it, the level of every shipped sound, the peak of the busiest ordinary moments
/// of a puzzle rendered through the game's own mixer, and how the stream rides out a slow frame.
/// </summary>
public static class AudioBench
{
    public static int Run(IReadOnlyList<string> scenes)
    {
        if (scenes.Count > 0)
        {
            foreach (var scene in scenes) Scene(scene);
            return 0;
        }
        Scenes();
        Levels();
        Moments();
        Stream();
        return 0;
    }

    private static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));

    // Each scene of the build list as the game plays it headless: a puzzle, the title and the menu for 30 s,
    // a story scene whole.
    private static void Scenes()
    {
        var probe = Bench.Host();
        int count = probe.World.Scenes.BuildList.Count;
        for (int i = 0; i < count; i++)
        {
            (float[], int, bool) Render(string? only)
            {
                var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
                host.World.Device.Language = "en";
                return TamSoundCheck.Render(host, i, only: only);
            }
            var (samples, rate, story) = Render(null);
            var m = Loudness.Measure(samples, rate);
            Console.WriteLine($"scene: {i,2} {probe.World.Scenes.BuildList[i],-26} {(story ? "story" : "30 s "),-5} {m.Seconds,5:F1} s  integrated {m.Integrated,6:F1} LUFS" +
                              $"  true peak {m.TruePeak,5:F1} dBTP  sample peak {m.SamplePeak,5:F1} dBFS  largest step {m.LargestStep:F4}  L/R correlation {m.Correlation:F3}");
            var parts = TamSoundCheck.Parts.Select(p => (p, Loudness.Integrated(Render(p).Item1, rate)));
            Console.WriteLine($"scene: {i,2}   parts alone (LUFS): " + string.Join("  ", parts.Select(x => $"{x.p} {(double.IsFinite(x.Item2) ? x.Item2.ToString("F1") : "silent")}")));
        }
    }

    // One scene by its content path, in the build list or not (a scene being made), rendered five times:
    // its figures are the same each time, and the render time varies with the machine.
    private static void Scene(string path)
    {
        HeadlessHost Host()
        {
            var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
            host.World.Device.Language = "en";
            return host;
        }
        var ms = new List<double>();
        (float[] Samples, int Rate, bool Story) whole = default;
        for (int run = 0; run < 5; run++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            whole = TamSoundCheck.Render(Host(), path);
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        ms.Sort();
        var m = Loudness.Measure(whole.Samples, whole.Rate);
        Console.WriteLine($"scene: {path} {(whole.Story ? "story" : "30 s ")} {m.Seconds,5:F1} s  integrated {m.Integrated,6:F1} LUFS  true peak {m.TruePeak,5:F1} dBTP" +
                          $"  sample peak {m.SamplePeak,5:F1} dBFS  largest step {m.LargestStep:F4}  L/R correlation {m.Correlation:F3}");
        var parts = TamSoundCheck.Parts.Select(p => (p, Loudness.Integrated(TamSoundCheck.Render(Host(), path, only: p).Samples, whole.Rate)));
        Console.WriteLine("scene:   parts alone (LUFS): " + string.Join("  ", parts.Select(x => $"{x.p} {(double.IsFinite(x.Item2) ? x.Item2.ToString("F1") : "silent")}")));
        Console.WriteLine($"scene:   render_ms min/median/max: {ms[0]:F0}/{ms[2]:F0}/{ms[^1]:F0}");
    }

    // Peak and the loudest 50 ms (RMS) of every recipe, as it renders.
    private static void Levels()
    {
        var host = Bench.Host();
        var root = ContentStore.FindShippedRoot()!;
        foreach (var file in Directory.GetFiles(Path.Combine(root, "sounds"), "*.json").OrderBy(f => f))
        {
            string path = "sounds/" + Path.GetFileName(file);
            if (host.World.Assets.Load(path, typeof(AudioClip), null) is not SynthClip clip) continue;
            var data = clip.samples;
            int window = clip.sampleRate / 20;
            double best = 0, sum = 0;
            float peak = 0;
            for (int i = 0; i < data.Length; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(data[i]));
                sum += data[i] * data[i];
                if (i >= window) sum -= data[i - window] * data[i - window];
                best = Math.Max(best, sum);
            }
            Console.WriteLine($"level: {path,-32} {clip.sampleRate,6} Hz {clip.length * 1000,6:F0} ms  peak {Db(peak),6:F1} dBFS  loudest 50 ms {Db(Math.Sqrt(best / window)),6:F1} dBFS");
        }
    }

    // Busy moments of a puzzle over its music, through the board's own sources and the game's mixer.
    private static void Moments()
    {
        var moments = new (string Name, Action<TamMap> Play)[]
        {
            ("the music alone", _ => { }),
            ("slide+move", m => { m.m_Audio.Play(m.m_Audio.m_Move); m.m_Audio.Play(m.m_Audio.m_Slide); }),
            ("slide+move+accept", m => { m.m_Audio.Play(m.m_Audio.m_Move); m.m_Audio.Play(m.m_Audio.m_Slide); m.m_Audio.Play(m.m_Audio.m_Accept); }),
            ("seven board effects", m =>
            {
                var a = m.m_Audio;
                foreach (var e in new[] { a.m_Select, a.m_Accept, a.m_Cancel, a.m_Error, a.m_Blocked, a.m_Move, a.m_Slide }) a.Play(e);
            }),
            ("six stacked slides", m => { for (int i = 0; i < 6; i++) { m.m_Audio.Play(m.m_Audio.m_Move); m.m_Audio.Play(m.m_Audio.m_Slide); } }),
        };
        foreach (var (name, play) in moments)
        {
            var peaks = new List<double>();
            var clamped = new List<int>();
            var knee = new List<int>();
            for (int seed = 1; seed <= 7; seed++)
            {
                var host = new HeadlessHost(seed: seed, assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
                var recorder = new WavRecorder(host.World);
                AudioSystem.Of(host.World).Device = recorder;
                host.Load("scenes/demo-board.json");
                host.Step(120);
                int from = recorder.Samples.Count;
                play(host.World.Find<TamMap>()!);
                host.Step(40);
                float peak = 0;
                int c = 0, k = 0;
                for (int i = from; i < recorder.Samples.Count; i++)
                {
                    float x = MathF.Abs(recorder.Samples[i]);
                    peak = MathF.Max(peak, x);
                    if (x >= 0.999f) c++;
                    if (x > 0.5f) k++;
                }
                peaks.Add(Db(peak));
                clamped.Add(c);
                knee.Add(k);
            }
            peaks.Sort();
            clamped.Sort();
            knee.Sort();
            Console.WriteLine($"moment: {name,-20} over the music, 7 seeds  peak dBFS min/median/max {peaks[0]:F1}/{peaks[3]:F1}/{peaks[^1]:F1}" +
                              $"  samples at full scale {clamped[0]}/{clamped[3]}/{clamped[^1]}  above -6 dBFS {knee[0]}/{knee[3]}/{knee[^1]}");
        }
    }

    // A 440 Hz tone pushed through the desktop stream's ring while the game runs at a steady rate and then
    // takes one slow frame; the device asks for 10 ms at a time. Before: the old 1,024-frame lead with no
    // fades; after: the stream's own settings.
    private static void Stream()
    {
        var cases = new (string Name, float Fps, float Slow)[] { ("60 fps, one 25 ms frame", 60, 0.025f), ("30 fps, one dropped frame", 30, 2 / 30f), ("60 fps, one 100 ms hitch", 60, 0.1f) };
        var configs = new (string Name, int Lead, int Fade)[] { ("old lead 1024, no fade", 1024, 0), ($"lead {Tamtiles.Engine.Desktop.RaylibAudio.MinimumLead}, fade {Tamtiles.Engine.Desktop.RaylibAudio.FadeFrames}", Tamtiles.Engine.Desktop.RaylibAudio.MinimumLead, Tamtiles.Engine.Desktop.RaylibAudio.FadeFrames) };
        foreach (var (cname, lead, fade) in configs)
            foreach (var (name, fps, slow) in cases)
            {
                var (gap, jump) = PushTone(new AudioStreamBuffer(48000, lead, fade), fps, slow, Tamtiles.Engine.Desktop.RaylibAudio.RequestFrames);
                Console.WriteLine($"stream: {cname,-24} {name,-26} silent {gap * 1000.0 / 48000,5:F1} ms  largest step {jump:F3} (the tone's own: 0.029)");
            }
    }

    /// <summary>The longest silence (frames) and the largest sample-to-sample step of the tone after the stream.</summary>
    public static (int Gap, float Jump) PushTone(AudioStreamBuffer buffer, float fps, float slowSeconds, int request)
    {
        const int rate = 48000;
        var output = new List<float>();
        var mix = new float[buffer.MinimumLead * 4 + 20000];
        var block = new float[request * 2];
        double phase = 0;
        long nextRead = 0;
        double frameEnd = 0;
        int frameIndex = 0;
        float delta = 1f / fps;
        while (nextRead < rate * 2)
        {
            // The game's frame ends (and the ring is topped up) before the device's next request when it is due first.
            if (frameEnd * rate <= nextRead)
            {
                int n = buffer.FramesDue(delta);
                for (int i = 0; i < n; i++)
                {
                    float x = 0.5f * MathF.Sin((float)(2 * Math.PI * phase));
                    phase = (phase + 440.0 / rate) % 1.0;
                    mix[2 * i] = mix[2 * i + 1] = x;
                }
                buffer.Write(mix.AsSpan(0, n * 2));
                frameIndex++;
                delta = frameIndex == (int)fps ? slowSeconds : 1f / fps;
                frameEnd += delta;
            }
            else
            {
                buffer.Read(block);
                output.AddRange(block);
                nextRead += request;
            }
        }
        int gap = 0, run = 0;
        float jump = 0;
        for (int i = rate / 2 * 2; i < output.Count; i += 2)
        {
            run = MathF.Abs(output[i]) < 1e-6f ? run + 1 : 0;
            gap = Math.Max(gap, run);
            jump = MathF.Max(jump, MathF.Abs(output[i] - output[i - 2]));
        }
        return (gap, jump);
    }
}
