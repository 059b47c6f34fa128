using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>
/// Every scene of the build list, rendered as the game plays it headless (a story scene whole, the others for
/// 30 s), is held to the loudness plan of docs/shell.md: about -20 LUFS integrated, true peak under -1 dBTP,
/// left and right neither the same nor unrelated, and in a story scene the voices under the music's level.
/// </summary>
/// <remarks>
/// The renders are measured once for all scenes, side by side, and their figures kept in the test's output
/// folder keyed by every content file the render read and by the game's assemblies: a run where neither
/// changed takes the kept figures instead of rendering again.
/// </remarks>
public class SceneLoudnessTests
{
    public const double Target = -20.0, Tolerance = 1.5, MaxTruePeak = -1.0, MinCorrelation = 0.2, MaxCorrelation = 0.95;

    /// <summary>Raise when what is measured changes, so that kept figures are measured again.</summary>
    private const string Version = "1";

    private sealed record Figures(bool Story, double Seconds, double Integrated, double TruePeak, double Correlation, double Music, double Voice);

    public static TheoryData<int> BuildScenes() => SceneSoundTests.BuildScenes();

    private static readonly Lazy<IReadOnlyDictionary<int, Figures>> All = new(MeasureAll);

    private static IReadOnlyDictionary<int, Figures> MeasureAll()
    {
        int count = new HeadlessHost(new ContentStore(ContentStore.FindShippedRoot())).World.Scenes.BuildList.Count;
        var figures = new ConcurrentDictionary<int, Figures>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i => figures[i] = Measure(i));
        return figures;
    }

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "scene-loudness");

    private static Figures Measure(int index)
    {
        string file = Path.Combine(Folder, $"scene-{index}.txt");
        var store = new ContentStore(ContentStore.FindShippedRoot());
        if (TryRead(file, store, out var kept)) return kept;

        var read = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        (float[] Samples, int Rate, bool Story) Render(string? only)
        {
            var s = new ContentStore(ContentStore.FindShippedRoot());
            s.FileRead += p => read.TryAdd(p, true);
            var host = new HeadlessHost(s, assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
            host.World.Device.Language = "en";
            var result = TamSoundCheck.Render(host, index, only: only);
            Assert.Empty(host.Recorder.Errors);
            return result;
        }
        var (samples, rate, story) = Render(null);
        var m = Loudness.Measure(samples, rate);
        double music = Loudness.Integrated(Render("Music").Samples, rate);
        double voice = story ? Loudness.Integrated(Render("Voice").Samples, rate) : double.NegativeInfinity;
        var figures = new Figures(story, m.Seconds, m.Integrated, m.TruePeak, m.Correlation, music, voice);

        var files = read.Keys.Order(StringComparer.Ordinal).ToList();
        var text = new StringBuilder();
        text.Append("key ").Append(Key(store, files)).Append('\n');
        text.Append("files ").Append(string.Join(' ', files)).Append('\n');
        text.Append("figures ").Append(string.Join(' ', new[] { story ? 1 : 0, m.Seconds, m.Integrated, m.TruePeak, m.Correlation, music, voice }
            .Select(x => Convert.ToDouble(x, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture)))).Append('\n');
        Directory.CreateDirectory(Folder);
        File.WriteAllText(file + ".tmp", text.ToString());
        File.Move(file + ".tmp", file, overwrite: true);
        return figures;
    }

    private static bool TryRead(string file, ContentStore store, out Figures figures)
    {
        figures = null!;
        if (!File.Exists(file)) return false;
        var fields = File.ReadAllLines(file).Select(l => l.Split(' ', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        if (!fields.TryGetValue("key", out var key) || !fields.TryGetValue("files", out var list) || !fields.TryGetValue("figures", out var values)) return false;
        if (Key(store, list.Split(' ', StringSplitOptions.RemoveEmptyEntries)) != key) return false;
        var v = values.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        if (v.Length != 7) return false;
        figures = new Figures(v[0] == 1, v[1], v[2], v[3], v[4], v[5], v[6]);
        return true;
    }

    // The measure's version, the game's code (its assemblies change with every change to it) and every file read.
    private static string Key(ContentStore store, IReadOnlyList<string> files)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(Version + "|" + TamSoundCheck.SceneSeconds.ToString(CultureInfo.InvariantCulture) + "\n"));
        foreach (var assembly in new[] { typeof(AudioSystem).Assembly, typeof(RyIntegerAsset).Assembly, typeof(GameAssembly).Assembly })
            hash.AppendData(assembly.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            if (store.TryReadBytes(f, out var bytes, out _)) hash.AppendData(bytes);
            else hash.AppendData("(missing)"u8);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void Every_shipped_scene_keeps_to_the_loudness_plan(int index)
    {
        var f = All.Value[index];
        string what = $"scene {index} ({(f.Story ? "story, whole" : "30 s")}, {f.Seconds:0.0} s)";
        Assert.True(Math.Abs(f.Integrated - Target) <= Tolerance, $"{what}: {f.Integrated:0.0} LUFS integrated, the plan is {Target} +-{Tolerance}");
        Assert.True(f.TruePeak < MaxTruePeak, $"{what}: true peak {f.TruePeak:0.0} dBTP");
        Assert.True(f.Correlation is >= MinCorrelation and <= MaxCorrelation, $"{what}: left/right correlation {f.Correlation:0.000}");
        // A story is spoken over its music: the voices sit on it, under its level.
        if (f.Story) Assert.True(f.Voice < f.Music, $"{what}: the voices ({f.Voice:0.0} LUFS) are louder than the music ({f.Music:0.0} LUFS)");
    }
}
