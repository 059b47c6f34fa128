using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Tools.Solve;

/// <summary>What the solver proved about one puzzle, the replay of its winning run, and what the proof is keyed by.</summary>
public sealed record Proof(string Scene, string Name, int? LeastMoves, int? CompleteMoves, bool HasTreasure, bool TreasureReached,
    string? DataAsset, string? Stopped, string Replay, string Line)
{
    /// <summary>The key the proof was made under (see <see cref="ContentKey"/>).</summary>
    public string Key { get; init; } = "";

    /// <summary>The rules version it was made under.</summary>
    public int Rules { get; init; }

    /// <summary>The solver's way of playing it was made under.</summary>
    public string Play { get; init; } = "";

    /// <summary>The files of its key, each with a short hash of its form then (so a stale proof can say what changed).</summary>
    public IReadOnlyList<(string Path, string Hash)> Files { get; init; } = Array.Empty<(string, string)>();

    /// <summary>What fails the proof although its search ended (see <see cref="SolveResult.Faults"/>).</summary>
    public IReadOnlyList<string> Faults { get; init; } = Array.Empty<string>();
}

/// <summary>Whether a kept proof still holds for the content as it is now.</summary>
public enum ProofState
{
    Current,
    Stale,
    Missing,
}

/// <summary>
/// The solver's proofs of the world's puzzles, kept in the source tree (tests/Content.Tests/Solver/proofs/, one
/// file a scene, its replay after the line <c>replay</c>) so the tests replay them instead of searching. A
/// proof is made by <see cref="Prove"/> (the command <c>--write-proof</c>) and checked by <see cref="Status"/>.
/// </summary>
public static class Proofs
{
    /// <summary>The line before the replay in a proof file.</summary>
    public const string ReplayLine = "replay";

    /// <summary>The options every kept proof is made with: the shipped content and the default patience.</summary>
    public static SolverOptions Options(ContentStore store) => new() { Content = store };

    /// <summary>The command that proves a scene again and writes its proof.</summary>
    public static string Command(string scene) => $"dotnet run --project tools/Solve -c Release -- {scene} --write-proof";

    /// <summary>The command that proves again every puzzle of the world whose proof is stale or missing.</summary>
    public const string StaleCommand = "dotnet run --project tools/Solve -c Release -- --stale";

    /// <summary>The proof folder of the source checkout the content folder lies in, or null outside a checkout.</summary>
    public static string? Folder(ContentStore store)
    {
        if (store.Root is null) return null;
        string? top = Path.GetDirectoryName(Path.GetFullPath(store.Root).TrimEnd(Path.DirectorySeparatorChar));
        if (top is null || !File.Exists(Path.Combine(top, ContentStore.RepositoryMarker))) return null;
        return Path.Combine(top, "tests", "Content.Tests", "Solver", "proofs");
    }

    /// <summary>The proof file of a scene in a proof folder.</summary>
    public static string FileOf(string folder, string scene) => Path.Combine(folder, scene.Replace('/', '_') + ".proof");

    /// <summary>The scenes of the world's puzzles, in playing order, read from the world list as written.</summary>
    public static List<string> WorldScenes(ContentStore store)
    {
        var scenes = new List<string>();
        foreach (var data in WorldPuzzles(store))
            if (SceneOf(store, data) is { } s) scenes.Add(s);
        return scenes;
    }

    /// <summary>The data asset of the world's puzzle that plays this scene, or null.</summary>
    public static string? DataAssetOf(ContentStore store, string scene)
    {
        foreach (var data in WorldPuzzles(store))
            if (SceneOf(store, data) == scene) return data;
        return null;
    }

    private static IEnumerable<string> WorldPuzzles(ContentStore store)
    {
        if (ReadJson(store, TamWorldDataAsset.ShippedPath) is not { } world) yield break;
        using (world)
        {
            if (!world.RootElement.TryGetProperty("m_Puzzles", out var list) || list.ValueKind != JsonValueKind.Array) yield break;
            foreach (var e in list.EnumerateArray().ToList())
                if (e.ValueKind == JsonValueKind.String && ContentStore.Normalize(e.GetString()) is { } p) yield return p;
        }
    }

    private static string? SceneOf(ContentStore store, string dataAsset)
    {
        using var data = ReadJson(store, dataAsset);
        if (data is null || !data.RootElement.TryGetProperty("m_Scene", out var s) || s.ValueKind != JsonValueKind.String) return null;
        return ContentStore.Normalize(s.GetString());
    }

    private static JsonDocument? ReadJson(ContentStore store, string path)
    {
        if (!store.TryReadBytes(path, out var bytes, out _)) return null;
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Proves a scene: solves it as the kept proofs are solved, records the winning run as a replay (checked by
    /// playing it in a fresh game), and keys the proof by the files the search read. Writes nothing.
    /// </summary>
    /// <param name="options">Caps and threads for the search (default: <see cref="Options"/>); they must play as the kept proofs play.</param>
    public static (Proof Proof, SolveResult Result) Prove(ContentStore store, string scene, TextWriter? progress = null, SolverOptions? options = null)
    {
        options = (options ?? Options(store)) with { Content = store };
        if (Solver.PlayWith(options) != Solver.Play || options.GoalFlag is not null || options.TreasureFlag is not null)
            throw new ArgumentException("a kept proof is played with the default patience and the puzzle's own win and treasure", nameof(options));
        var read = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        void Read(string p) => read.TryAdd(p, true);
        store.FileRead += Read;
        SolveResult result;
        string replay;
        try
        {
            var solver = new Solver(scene, options, progress);
            result = solver.Solve();
            replay = result.Best is { } best ? solver.RecordReplay(best) : "";
        }
        finally { store.FileRead -= Read; }
        var files = ContentKey.KeyFiles(store, scene, result.DataAsset, read.Keys);
        var proof = new Proof(scene, result.Name, result.Best?.Count, result.Complete?.Count, result.HasTreasure, result.WithTreasure is not null,
            result.DataAsset, result.Stopped, replay, result.Line())
        {
            Key = ContentKey.Compute(store, scene, result.DataAsset, files),
            Rules = TamRules.Version,
            Play = Solver.Play,
            Files = files.Select(f => (f, FileHash(store, f))).ToList(),
            Faults = result.Faults.ToList(),
        };
        return (proof, result);
    }

    /// <summary>Writes a proof to its file in the folder (a temporary file moved over the old one).</summary>
    public static string Write(string folder, Proof proof)
    {
        var sb = new StringBuilder();
        sb.Append("key ").Append(proof.Key).Append('\n');
        sb.Append("rules ").Append(proof.Rules.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("play ").Append(proof.Play).Append('\n');
        sb.Append("data ").Append(proof.DataAsset ?? "-").Append('\n');
        sb.Append("name ").Append(proof.Name).Append('\n');
        sb.Append("least ").Append(N(proof.LeastMoves)).Append('\n');
        sb.Append("complete ").Append(N(proof.CompleteMoves)).Append('\n');
        sb.Append("has-treasure ").Append(proof.HasTreasure ? "yes" : "no").Append('\n');
        sb.Append("treasure ").Append(proof.TreasureReached ? "yes" : "no").Append('\n');
        sb.Append("stopped ").Append(proof.Stopped ?? "-").Append('\n');
        sb.Append("line ").Append(proof.Line).Append('\n');
        foreach (var fault in proof.Faults) sb.Append("fault ").Append(fault.Replace('\n', ' ')).Append('\n');
        foreach (var (path, hash) in proof.Files) sb.Append("file ").Append(path).Append(' ').Append(hash).Append('\n');
        sb.Append(ReplayLine).Append('\n').Append(proof.Replay);
        Directory.CreateDirectory(folder);
        string file = FileOf(folder, proof.Scene);
        File.WriteAllText(file + ".tmp", sb.ToString());
        File.Move(file + ".tmp", file, overwrite: true);
        return file;
    }

    /// <summary>Reads a proof file; null when there is none or it is not a proof.</summary>
    public static Proof? Read(string folder, string scene)
    {
        string file = FileOf(folder, scene);
        if (!File.Exists(file)) return null;
        string text = File.ReadAllText(file).Replace("\r\n", "\n");
        int replayAt = text.IndexOf("\n" + ReplayLine + "\n", StringComparison.Ordinal);
        if (replayAt < 0) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = new List<(string, string)>();
        var faults = new List<string>();
        foreach (var line in text[..replayAt].Split('\n'))
        {
            int space = line.IndexOf(' ');
            if (space <= 0) continue;
            string name = line[..space], value = line[(space + 1)..];
            if (name == "fault") faults.Add(value);
            else if (name == "file")
            {
                int last = value.LastIndexOf(' ');
                if (last > 0) files.Add((value[..last], value[(last + 1)..]));
            }
            else fields[name] = value;
        }
        if (!fields.TryGetValue("key", out var key)) return null;
        string? F(string name) => fields.TryGetValue(name, out var v) && v != "-" ? v : null;
        return new Proof(scene, F("name") ?? "", Int(F("least")), Int(F("complete")), F("has-treasure") == "yes", F("treasure") == "yes",
            F("data"), F("stopped"), text[(replayAt + ReplayLine.Length + 2)..], F("line") ?? "")
        {
            Key = key, Rules = Int(F("rules")) ?? 0, Play = F("play") ?? "", Files = files, Faults = faults,
        };
    }

    /// <summary>
    /// Whether the kept proof of a scene holds for the content as it is now; when it does not, why, in a few
    /// words (what changed), so the message can name it.
    /// </summary>
    public static ProofState Status(ContentStore store, string folder, string scene, out Proof? proof, out string why)
    {
        proof = Read(folder, scene);
        if (proof is null)
        {
            why = "it has no proof";
            return ProofState.Missing;
        }
        string? data = DataAssetOf(store, scene);
        var files = proof.Files.Select(f => f.Path).ToList();
        if (ContentKey.Compute(store, scene, data, files) == proof.Key)
        {
            why = "";
            return ProofState.Current;
        }
        var reasons = new List<string>();
        if (proof.Rules != TamRules.Version) reasons.Add($"the rules version went from {proof.Rules} to {TamRules.Version}");
        if (proof.Play != Solver.Play) reasons.Add("the solver plays differently");
        if (proof.DataAsset != data) reasons.Add($"its data asset is now {data ?? "none"}");
        var changed = proof.Files.Where(f => FileHash(store, f.Path) != f.Hash).Select(f => f.Path).ToList();
        if (changed.Count > 0)
            reasons.Add((changed.Count == 1 ? "changed: " : "changed: ") + string.Join(", ", changed.Take(4)) + (changed.Count > 4 ? $" and {changed.Count - 4} more" : ""));
        why = reasons.Count > 0 ? string.Join("; ", reasons) : "its key differs";
        return ProofState.Stale;
    }

    /// <summary>A short hash of a file's form (see <see cref="ContentKey.Canonical"/>), or "missing".</summary>
    public static string FileHash(ContentStore store, string path)
    {
        var form = ContentKey.Canonical(store, path);
        if (form is null) return "missing";
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(form))[..16].ToLowerInvariant();
    }

    private static string N(int? v) => v is int i ? i.ToString(CultureInfo.InvariantCulture) : "-";

    private static int? Int(string? s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
}
