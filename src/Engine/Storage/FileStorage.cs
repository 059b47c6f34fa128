using System.Text;

namespace Tamtiles.Engine;

/// <summary>
/// The application's persistent data folder and whole-file text access inside it. Paths are relative to
/// the data folder and use '/'. Nothing here throws: a failed call returns false with the reason.
/// </summary>
public interface IFileStorage
{
    /// <summary>Where the files live, for messages (a folder path, or a name for storage that has none).</summary>
    string DataFolder { get; }

    bool Exists(string path);

    /// <summary>Reads a whole file as UTF-8; false (with the reason) when it is missing, unreadable or not UTF-8 text.</summary>
    bool TryReadAllText(string path, out string text, out string error);

    /// <summary>Reads a whole file as it is; false (with the reason) when it is missing or unreadable.</summary>
    bool TryReadAllBytes(string path, out byte[] bytes, out string error);

    /// <summary>
    /// Replaces a file's whole content, atomically: the text goes to a temporary file that is then moved over
    /// the old one, so a failure at any point leaves either the old file or the new one, never a mix.
    /// </summary>
    bool TryWriteAllText(string path, string text, out string error);

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    bool TryDelete(string path, out string error);

    /// <summary>Copies a file, never over an existing one.</summary>
    bool TryCopy(string from, string to, out string error);

    bool TryCreateFolder(string path, out string error);
}

/// <summary>Helpers shared by the storages.</summary>
public static class FileStorage
{
    /// <summary>
    /// The largest file read from the data folder: the game's own files there (the save, the achievements) are a
    /// few hundred bytes, so a larger one is not the game's and is not taken into memory.
    /// </summary>
    public const long MaxReadBytes = 4L * 1024 * 1024;

    /// <summary>Why a file of <paramref name="length"/> bytes is not read, or null when it may be.</summary>
    public static string? TooLarge(long length) => length <= MaxReadBytes ? null
        : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the file is {length / (1024.0 * 1024.0):0.#} MB, far more than the game writes (it reads at most {MaxReadBytes / (1024 * 1024)} MB)");

    /// <summary>UTF-8 without a byte-order mark, failing on bytes that are not UTF-8.</summary>
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A relative path inside the data folder, or null when it climbs out of it or names nothing.</summary>
    public static string? Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var parts = new List<string>();
        foreach (var part in path.Replace('\\', '/').Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == ".." || part.Contains(':')) return null;
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }
}

/// <summary>Files in a folder on disk.</summary>
public class DiskFileStorage : IFileStorage
{
    public const string TemporarySuffix = SafeFile.TemporarySuffix;

    public DiskFileStorage(string folder) => DataFolder = Path.GetFullPath(folder);

    public string DataFolder { get; }

    /// <summary>The full path of a file in the data folder, or null for a path outside it.</summary>
    public string? FullPath(string path) =>
        FileStorage.Normalize(path) is { } p ? Path.Combine(DataFolder, p.Replace('/', Path.DirectorySeparatorChar)) : null;

    public bool Exists(string path) => FullPath(path) is { } full && File.Exists(full);

    public bool TryReadAllText(string path, out string text, out string error)
    {
        text = "";
        if (!Resolve(path, out var full, out error)) return false;
        try
        {
            if (File.Exists(full) && FileStorage.TooLarge(new FileInfo(full).Length) is { } tooLarge)
            {
                error = tooLarge;
                return false;
            }
            text = File.ReadAllText(full, FileStorage.Utf8);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (DecoderFallbackException) { error = "it is not UTF-8 text"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { error = e.Message; }
        return false;
    }

    public bool TryReadAllBytes(string path, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        if (!Resolve(path, out var full, out error)) return false;
        try
        {
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { error = e.Message; }
        return false;
    }

    public bool TryWriteAllText(string path, string text, out string error)
    {
        if (!Resolve(path, out var full, out error)) return false;
        string temporary = full + TemporarySuffix;
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            WriteTemporary(temporary, text);
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// Writes the whole text to the temporary file (a new one: never through whatever was at its name) and
    /// flushes it to the disk before it is moved.
    /// </summary>
    protected virtual void WriteTemporary(string temporary, string text)
    {
        using var stream = SafeFile.CreateNew(temporary);
        var bytes = FileStorage.Utf8.GetBytes(text);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public bool TryDelete(string path, out string error)
    {
        if (!Resolve(path, out var full, out error)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        return false;
    }

    public bool TryCopy(string from, string to, out string error)
    {
        if (!Resolve(from, out var source, out error) || !Resolve(to, out var target, out error)) return false;
        try
        {
            File.Copy(source, target, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        return false;
    }

    public bool TryCreateFolder(string path, out string error)
    {
        if (!Resolve(path, out var full, out error)) return false;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        return false;
    }

    private bool Resolve(string path, out string full, out string error)
    {
        full = FullPath(path) ?? "";
        error = full.Length == 0 ? $"'{path}' is not a path inside the data folder" : "";
        return full.Length > 0;
    }
}

/// <summary>Files kept in memory: the headless default, so tests and tools never write to the disk unasked.</summary>
public sealed class MemoryFileStorage : IFileStorage
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string DataFolder => "(memory)";

    /// <summary>The stored files by path.</summary>
    public IReadOnlyCollection<string> Files => _files.Keys;

    public bool Exists(string path) => FileStorage.Normalize(path) is { } p && _files.ContainsKey(p);

    /// <summary>Puts raw bytes in a file, as a crash or another program might have left them.</summary>
    public void SetBytes(string path, byte[] bytes) => _files[FileStorage.Normalize(path) ?? path] = bytes;

    public byte[]? GetBytes(string path) => FileStorage.Normalize(path) is { } p && _files.TryGetValue(p, out var b) ? b : null;

    public bool TryReadAllText(string path, out string text, out string error)
    {
        text = "";
        error = "";
        if (GetBytes(path) is not { } bytes)
        {
            error = "there is no such file";
            return false;
        }
        if (FileStorage.TooLarge(bytes.Length) is { } tooLarge)
        {
            error = tooLarge;
            return false;
        }
        try
        {
            text = FileStorage.Utf8.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = "it is not UTF-8 text";
            return false;
        }
    }

    public bool TryReadAllBytes(string path, out byte[] bytes, out string error)
    {
        error = "";
        bytes = GetBytes(path) is { } b ? b.ToArray() : Array.Empty<byte>();
        if (Exists(path)) return true;
        error = "there is no such file";
        return false;
    }

    public bool TryWriteAllText(string path, string text, out string error)
    {
        error = "";
        if (FileStorage.Normalize(path) is not { } p)
        {
            error = $"'{path}' is not a path inside the data folder";
            return false;
        }
        _files[p] = FileStorage.Utf8.GetBytes(text);
        return true;
    }

    public bool TryDelete(string path, out string error)
    {
        error = "";
        if (FileStorage.Normalize(path) is { } p) _files.Remove(p);
        return true;
    }

    public bool TryCopy(string from, string to, out string error)
    {
        error = "";
        if (GetBytes(from) is not { } bytes) { error = "there is no such file"; return false; }
        if (Exists(to)) { error = "the target exists"; return false; }
        SetBytes(to, bytes.ToArray());
        return true;
    }

    public bool TryCreateFolder(string path, out string error)
    {
        error = "";
        return true;
    }
}
