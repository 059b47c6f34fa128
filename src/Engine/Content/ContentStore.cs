namespace Tamtiles.Engine;

/// <summary>
/// Read access to the game's content: files under one root folder, plus files held in memory (which take
/// precedence; tests use them for small fixtures). Paths are relative, use '/', and never leave the root.
/// </summary>
public sealed class ContentStore
{
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);

    public ContentStore(string? rootDirectory = null)
    {
        Root = rootDirectory is null ? null : System.IO.Path.GetFullPath(rootDirectory);
    }

    /// <summary>
    /// Raised with the content path of every file read (tools that cache what they worked out from content key
    /// it by what was read). May be raised from several threads at once when worlds share the store.
    /// </summary>
    public event Action<string>? FileRead;

    /// <summary>The folder the content comes from, or null for memory only.</summary>
    public string? Root { get; }

    /// <summary>Adds or replaces a file held in memory.</summary>
    public ContentStore With(string path, string text)
    {
        _memory[Normalize(path) ?? throw new ArgumentException($"Bad content path '{path}'.")] = text;
        return this;
    }

    /// <summary>The files held in memory (content the game made, such as the daily puzzle), as a copy.</summary>
    public IReadOnlyDictionary<string, string> MemoryFiles() => new Dictionary<string, string>(_memory, StringComparer.Ordinal);

    /// <summary>A path in the store's form, or null when it is absolute or climbs out of the root.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string p = path.Replace('\\', '/').Trim();
        if (p.StartsWith('/') || p.Contains(':')) return null;
        var parts = new List<string>();
        foreach (var part in p.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") return null;
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    public bool Exists(string path)
    {
        var p = Normalize(path);
        if (p is null) return false;
        if (_memory.ContainsKey(p)) return true;
        return Root is not null && File.Exists(System.IO.Path.Combine(Root, p));
    }

    /// <summary>The largest text file (scene, template, asset, music, shader) the store reads.</summary>
    public const long MaxTextBytes = 8L * 1024 * 1024;

    /// <summary>The largest binary file (sound, font, picture) the store reads.</summary>
    public const long MaxBinaryBytes = 64L * 1024 * 1024;

    /// <summary>Reads a whole text file; on failure <paramref name="error"/> says why in a few words.</summary>
    public bool TryReadText(string path, out string text, out string error) =>
        TryRead(path, "not a content path (absolute, empty or climbing out of the content folder)",
            static held => held, static bytes => ReadText(bytes), MaxTextBytes, "", out text, out error);

    /// <summary>Reads a whole binary file (sounds, fonts).</summary>
    public bool TryReadBytes(string path, out byte[] bytes, out string error) =>
        TryRead(path, "not a content path", static held => System.Text.Encoding.UTF8.GetBytes(held), static bytes => bytes,
            MaxBinaryBytes, Array.Empty<byte>(), out bytes, out error);

    // As File.ReadAllText does: a byte-order mark picks the encoding, UTF-8 otherwise.
    private static string ReadText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // A file held in memory first, then one under the root; the reason in a few words when neither can be read.
    private bool TryRead<T>(string path, string badPath, Func<string, T> fromMemory, Func<byte[], T> fromFile, long maxBytes, T none, out T value, out string error)
    {
        value = none;
        var p = Normalize(path);
        if (p is null)
        {
            error = badPath;
            return false;
        }
        if (_memory.TryGetValue(p, out var held))
        {
            value = fromMemory(held);
            FileRead?.Invoke(p);
            error = "";
            return true;
        }
        if (Root is null)
        {
            error = "file not found";
            return false;
        }
        string full = System.IO.Path.Combine(Root, p);
        try
        {
            if (!File.Exists(full))
            {
                error = "file not found";
                return false;
            }
            // A link inside the folder may lead anywhere on the disk: only what really lies in the folder is read.
            if (!TryRealPathInside(p, out string real, out error)) return false;
            using var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
            {
                error = $"the file is {Megabytes(stream.Length)}, more than the {Megabytes(maxBytes)} a content file of this kind may be";
                return false;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            value = fromFile(bytes);
            FileRead?.Invoke(p);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static string Megabytes(long bytes) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MB");

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private string? _realRoot;

    /// <summary>
    /// The file's path with every link on the way resolved, as the system will open it; false (with the reason)
    /// when that path leaves the content folder or the links go round in a loop.
    /// </summary>
    private bool TryRealPathInside(string relative, out string real, out string error)
    {
        error = "";
        string root = _realRoot ??= RealPath(Root!) ?? Root!;
        // The folder itself is resolved once; only the steps below it are looked at for each file.
        real = RealPath(System.IO.Path.Combine(root, relative), 0, root) ?? "";
        if (real.Length == 0)
        {
            error = "refused: its links go round in a loop";
            return false;
        }
        string inside = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (real.StartsWith(inside, PathComparison)) return true;
        error = $"refused: it is a link that leads outside the content folder (to {real})";
        return false;
    }

    /// <summary>
    /// A path with every symbolic link in it resolved; null when the links loop. <paramref name="known"/> is a
    /// leading folder of the path already resolved (its own links are not looked at again).
    /// </summary>
    internal static string? RealPath(string path, int hops = 0, string? known = null)
    {
        string full = System.IO.Path.GetFullPath(path);
        string top = known is not null && full.StartsWith(known + System.IO.Path.DirectorySeparatorChar, PathComparison)
            ? known + System.IO.Path.DirectorySeparatorChar
            : System.IO.Path.GetPathRoot(full) ?? "";
        string current = top.TrimEnd(System.IO.Path.DirectorySeparatorChar);
        if (current.Length == 0) current = top;
        var parts = full[top.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = System.IO.Path.Combine(current, parts[i]);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target is null)
            {
                current = next;
                continue;
            }
            // The system gives up after 40 links; so does this.
            if (++hops > 40) return null;
            string resolved = System.IO.Path.GetFullPath(target, current);
            string rest = string.Join(System.IO.Path.DirectorySeparatorChar, parts[(i + 1)..]);
            return RealPath(rest.Length == 0 ? resolved : System.IO.Path.Combine(resolved, rest), hops);
        }
        return current;
    }

    /// <summary>
    /// What a tool's command line names as a scene: a content path as given, the content path of a file inside
    /// the content folder, or, for a file outside it, the file read into memory as scenes/NAME; null for a path
    /// that is not a content path.
    /// </summary>
    public string? SceneArgument(string argument)
    {
        if (!File.Exists(argument)) return Normalize(argument);
        string full = System.IO.Path.GetFullPath(argument);
        if (Root is not null)
        {
            string relative = System.IO.Path.GetRelativePath(Root, full);
            if (!relative.StartsWith("..", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(relative)) return relative.Replace('\\', '/');
        }
        string inMemory = "scenes/" + System.IO.Path.GetFileName(full);
        With(inMemory, File.ReadAllText(full));
        return inMemory;
    }

    /// <summary>The full file-system path of a content file, or null when it is held in memory or missing.</summary>
    public string? FullPath(string path)
    {
        var p = Normalize(path);
        if (p is null || Root is null || _memory.ContainsKey(p)) return null;
        string full = System.IO.Path.Combine(Root, p);
        return File.Exists(full) ? full : null;
    }

    /// <summary>Every content path under a folder whose name ends with <paramref name="suffix"/>, sorted.</summary>
    public IReadOnlyList<string> List(string folder, string suffix = ".json")
    {
        var result = new SortedSet<string>(StringComparer.Ordinal);
        string prefix = (Normalize(folder) ?? "") is { Length: > 0 } f ? f + "/" : "";
        foreach (var key in _memory.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.EndsWith(suffix, StringComparison.Ordinal)) result.Add(key);
        if (Root is not null)
        {
            string dir = System.IO.Path.Combine(Root, prefix);
            if (Directory.Exists(dir))
            {
                // Linked folders are not walked: one may lead out of the content, or back into it for ever.
                var files = new System.IO.Enumeration.FileSystemEnumerable<string>(dir,
                    static (ref System.IO.Enumeration.FileSystemEntry e) => e.ToFullPath(),
                    new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                {
                    ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry e) => !e.IsDirectory && e.FileName.EndsWith(suffix, StringComparison.Ordinal),
                    ShouldRecursePredicate = static (ref System.IO.Enumeration.FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
                };
                foreach (var file in files)
                    result.Add(System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/'));
            }
        }
        return result.ToList();
    }

    /// <summary>The file that marks the top folder of a source checkout.</summary>
    public const string RepositoryMarker = "Tamtiles.slnx";

    /// <summary>
    /// Finds the game's content folder. Run from a source checkout, that is the checkout's own content/ (what
    /// the author edits), not the copy the build put beside the program; otherwise the folder beside the
    /// program, or the nearest parent folder's content/.
    /// </summary>
    public static string? FindShippedRoot(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        string? nearest = null;
        for (var d = dir; d is not null; d = d.Parent)
        {
            string candidate = System.IO.Path.Combine(d.FullName, "content");
            if (!File.Exists(System.IO.Path.Combine(candidate, "build.json"))) continue;
            if (File.Exists(System.IO.Path.Combine(d.FullName, RepositoryMarker))) return candidate;
            nearest ??= candidate;
        }
        return nearest;
    }
}
