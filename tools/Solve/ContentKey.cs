using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Tools.Solve;

/// <summary>
/// What a proof is keyed by: the content files that can change how a puzzle plays, each read as what it
/// says rather than how it is written (JSON without comments or layout, music without comments), and the
/// rules version the game's code declares.
/// </summary>
/// <remarks>
/// A proof's files are the files its search read (every file a headless run of the puzzle reads), less the
/// world's lists and what only they reach: the world asset, the build list, the other puzzles' data assets
/// and scenes and what those alone refer to. Those decide which puzzle comes next and what the menu shows,
/// never how this puzzle plays, so adding a puzzle re-proves only the new one. Sounds and music are in the
/// key: a headless run reads them, a clip's length can hold a sequence (a voice line waits on its clip), and
/// a sound asset's clips and ranges decide how many random numbers a slide draws, which later draws (the
/// pirate's flourish, a wanderer's choice) depend on. Fonts and shaders are not: a headless run never reads
/// them, so they cannot change it. The move target (<c>m_LeastMoves</c> of the puzzle's data asset) is left
/// out of its file's form: play never reads it before the summary, and writing the target the solver found
/// must not make the proof it came from stale.
/// </remarks>
public static class ContentKey
{
    /// <summary>The build list: the order of scenes, not how any of them plays.</summary>
    public const string BuildList = "build.json";

    /// <summary>The world's lists, never in a key.</summary>
    public static readonly IReadOnlyList<string> Lists = new[] { BuildList, TamWorldDataAsset.ShippedPath };

    /// <summary>The field of a puzzle's data asset that play never reads (the move target).</summary>
    public const string TargetField = "m_LeastMoves";

    private static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A file as play reads it: JSON re-written without comments, layout or the move target, a music text
    /// without comments and with single blanks between words; other files as their bytes. A file that does not
    /// parse is taken as its bytes. Null when the file cannot be read.
    /// </summary>
    public static byte[]? Canonical(ContentStore store, string path)
    {
        if (!store.TryReadBytes(path, out var bytes, out _)) return null;
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return CanonicalJson(bytes) ?? bytes;
        if (AudioClipPaths.IsMusic(path)) return Encoding.UTF8.GetBytes(CanonicalMusic(Encoding.UTF8.GetString(bytes)));
        return bytes;
    }

    private static byte[]? CanonicalJson(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, Json);
            var root = doc.RootElement;
            bool puzzle = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out var t)
                && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(TamPuzzleDataAsset);
            var output = new MemoryStream();
            using (var writer = new Utf8JsonWriter(output))
                Write(writer, root, skipTarget: puzzle);
            return output.ToArray();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Write(Utf8JsonWriter writer, JsonElement e, bool skipTarget)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    if (skipTarget && p.NameEquals(TargetField)) continue;
                    writer.WritePropertyName(p.Name);
                    Write(writer, p.Value, skipTarget: false);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Write(writer, item, skipTarget: false);
                writer.WriteEndArray();
                break;
            case JsonValueKind.String:
                writer.WriteStringValue(e.GetString());
                break;
            default:
                // Numbers as written (1 and 1.0 are told apart: harmless, a change of spelling re-proves).
                writer.WriteRawValue(e.GetRawText(), skipInputValidation: true);
                break;
        }
    }

    /// <summary>A music text without its comments (a '#' that starts a word), blank lines or runs of blanks.</summary>
    public static string CanonicalMusic(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = raw;
            for (int i = 0; i < line.Length; i++)
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) { line = line[..i]; break; }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            sb.Append(string.Join(' ', words)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The content paths a file refers to: every string in it (less a '#part') that names a content file.</summary>
    public static IEnumerable<string> References(ContentStore store, string path)
    {
        if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || !store.TryReadBytes(path, out var bytes, out _)) yield break;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, Json); }
        catch (JsonException) { yield break; }
        using (doc)
        {
            var found = new List<string>();
            Strings(doc.RootElement, found);
            foreach (var s in found)
            {
                int hash = s.IndexOf('#');
                var p = ContentStore.Normalize(hash >= 0 ? s[..hash] : s);
                if (p is not null && p != path && p.Contains('.') && store.Exists(p)) yield return p;
            }
        }
    }

    private static void Strings(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Strings(p.Value, into);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Strings(item, into);
                break;
            case JsonValueKind.String:
                if (e.GetString() is { Length: > 0 and < 300 } s) into.Add(s);
                break;
        }
    }

    /// <summary>
    /// Every file reachable from the roots by reference, the roots among them; <paramref name="stop"/> files are
    /// neither taken nor followed, and the references of a file <paramref name="follow"/> refuses are not followed.
    /// </summary>
    public static HashSet<string> Closure(ContentStore store, IEnumerable<string> roots, Func<string, bool>? stop = null, Func<string, bool>? follow = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var work = new Stack<string>();
        foreach (var r in roots)
            if (!(stop?.Invoke(r) ?? false) && seen.Add(r)) work.Push(r);
        while (work.Count > 0)
        {
            var file = work.Pop();
            if (!(follow?.Invoke(file) ?? true)) continue;
            foreach (var next in References(store, file))
                if (!(stop?.Invoke(next) ?? false) && seen.Add(next)) work.Push(next);
        }
        return seen;
    }

    /// <summary>
    /// The files that may not change how this puzzle plays however they change: the lists, and what the lists
    /// reach that this puzzle's scene and data asset do not (the other puzzles' data assets and what they name,
    /// their scenes themselves). Other scenes are not followed: a file they use may be one this puzzle's code
    /// reads by its path, and that stays in the key.
    /// </summary>
    public static HashSet<string> Unkeyed(ContentStore store, string scene, string? dataAsset)
    {
        bool IsList(string p) => Lists.Contains(p);
        var own = Closure(store, dataAsset is null ? new[] { scene } : new[] { scene, dataAsset }, IsList);
        var worlds = Closure(store, Lists.Where(store.Exists), p => own.Contains(p), p => !IsScene(store, p));
        worlds.UnionWith(Lists);
        worlds.ExceptWith(own);
        return worlds;
    }

    /// <summary>A scene file: one whose top holds the scene's "objects".</summary>
    private static bool IsScene(ContentStore store, string path)
    {
        if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || !store.TryReadBytes(path, out var bytes, out _)) return false;
        try
        {
            using var doc = JsonDocument.Parse(bytes, Json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out _);
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The files of a key: those read, less the unkeyed ones, sorted.</summary>
    public static List<string> KeyFiles(ContentStore store, string scene, string? dataAsset, IEnumerable<string> read)
    {
        var unkeyed = Unkeyed(store, scene, dataAsset);
        var files = read.Where(f => !unkeyed.Contains(f)).Distinct(StringComparer.Ordinal).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The key: the rules and the solver's way of playing, the scene and its data asset, and each file's path and form.</summary>
    public static string Compute(ContentStore store, string scene, string? dataAsset, IReadOnlyList<string> files, int rules = TamRules.Version)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"rules {rules}\nplay {Solver.Play}\nscene {scene}\ndata {dataAsset ?? "-"}\n"));
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"file {f}\n"));
            var form = Canonical(store, f);
            if (form is null) hash.AppendData("(missing)"u8);
            else
            {
                hash.AppendData(Encoding.UTF8.GetBytes(form.Length + "\n"));
                hash.AppendData(form);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}

/// <summary>Which content paths are music (read as text, rendered by the synthesizer).</summary>
internal static class AudioClipPaths
{
    public static bool IsMusic(string path) => path.EndsWith(".music", StringComparison.OrdinalIgnoreCase);
}
