using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>What the solver proved about one puzzle, and the replay of its winning run.</summary>
public sealed record Proof(string Scene, string Name, int? LeastMoves, int? CompleteMoves, bool HasTreasure, bool TreasureReached,
    int? Target, string? DataAsset, string? Stopped, string Replay, string Line);

/// <summary>
/// Solver proofs kept between test runs: each is keyed by a hash of every content file the solver read while
/// proving it (and of the solver's settings), and proved again when any of them changed. The files live in
/// the source tree beside this file (proofs/), so a fresh clone replays the committed proofs instead of
/// searching again; a proof made again is written there, to be committed with the content change.
/// </summary>
public static class SolverProofs
{
    /// <summary>Raise when the solver's way of playing changes, so that every kept proof is made again.</summary>
    private const string SolverVersion = "1";

    private static readonly string Folder = FindFolder();
    private static readonly ConcurrentDictionary<string, Proof> InRun = new(StringComparer.Ordinal);

    public static SolverOptions Options(ContentStore store) => new() { Content = store };

    /// <summary>The proof for a scene of the shipped content, from the cache when nothing it read has changed.</summary>
    public static Proof For(string scene) => InRun.GetOrAdd(scene, static s => Load(s));

    /// <summary>tests/Content.Tests/Solver/proofs of the checkout the shipped content comes from.</summary>
    private static string FindFolder()
    {
        string content = ContentStore.FindShippedRoot() ?? throw new InvalidOperationException("no content folder found");
        string root = Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar))!;
        return Path.Combine(root, "tests", "Content.Tests", "Solver", "proofs");
    }

    private static Proof Load(string scene)
    {
        var store = new ContentStore(ContentStore.FindShippedRoot());
        string file = Path.Combine(Folder, scene.Replace('/', '_') + ".proof");
        if (TryRead(file, store, scene, out var cached)) return cached;

        var read = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        store.FileRead += p => read.TryAdd(p, true);
        var solver = new Tools.Solve.Solver(scene, Options(store));
        var result = solver.Solve();
        string replay = result.Best is { } best ? solver.RecordReplay(best) : "";
        var proof = new Proof(scene, result.Name, result.Best?.Count, result.Complete?.Count, result.HasTreasure, result.WithTreasure is not null,
            result.Target, result.DataAsset, result.Stopped, replay, result.Line());

        var files = read.Keys.Order(StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append("key ").Append(Key(store, scene, files)).Append('\n');
        sb.Append("files ").Append(string.Join(' ', files)).Append('\n');
        sb.Append("name ").Append(proof.Name).Append('\n');
        sb.Append("least ").Append(N(proof.LeastMoves)).Append('\n');
        sb.Append("complete ").Append(N(proof.CompleteMoves)).Append('\n');
        sb.Append("has-treasure ").Append(proof.HasTreasure ? "yes" : "no").Append('\n');
        sb.Append("treasure ").Append(proof.TreasureReached ? "yes" : "no").Append('\n');
        sb.Append("target ").Append(N(proof.Target)).Append('\n');
        sb.Append("data ").Append(proof.DataAsset ?? "-").Append('\n');
        sb.Append("stopped ").Append(proof.Stopped ?? "-").Append('\n');
        sb.Append("line ").Append(proof.Line).Append('\n');
        sb.Append("replay\n").Append(replay);
        Directory.CreateDirectory(Folder);
        File.WriteAllText(file + ".tmp", sb.ToString());
        File.Move(file + ".tmp", file, overwrite: true);
        return proof;
    }

    private static bool TryRead(string file, ContentStore store, string scene, out Proof proof)
    {
        proof = null!;
        if (!File.Exists(file)) return false;
        string text = File.ReadAllText(file);
        int replayAt = text.IndexOf("\nreplay\n", StringComparison.Ordinal);
        if (replayAt < 0) return false;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text[..replayAt].Split('\n'))
        {
            int space = line.IndexOf(' ');
            if (space > 0) fields[line[..space]] = line[(space + 1)..];
        }
        if (!fields.TryGetValue("key", out var key) || !fields.TryGetValue("files", out var list)) return false;
        var files = list.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Key(store, scene, files) != key) return false;
        string? F(string name) => fields.TryGetValue(name, out var v) && v != "-" ? v : null;
        proof = new Proof(scene, F("name") ?? "", Int(F("least")), Int(F("complete")), F("has-treasure") == "yes", F("treasure") == "yes",
            Int(F("target")), F("data"), F("stopped"), text[(replayAt + "\nreplay\n".Length)..], F("line") ?? "");
        return true;
    }

    /// <summary>The hash of the solver's version and settings, the scene, and each file's path and bytes as they are now.</summary>
    private static string Key(ContentStore store, string scene, IReadOnlyList<string> files)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var o = Options(store);
        hash.AppendData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{SolverVersion}|{o.FrameTime:R}|{o.StillSeconds:R}|{o.SettleSeconds:R}|{o.PlaceGrain:R}|{o.MaxStates}|{o.MaxDepth}|{o.Seed}|{scene}\n")));
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            if (store.TryReadBytes(f, out var bytes, out _)) hash.AppendData(bytes);
            else hash.AppendData("(missing)"u8);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static string N(int? v) => v is int i ? i.ToString(CultureInfo.InvariantCulture) : "-";

    private static int? Int(string? s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
}
