namespace Tamtiles.Engine;

/// <summary>
/// The folder a game keeps its log, settings and saves in, held by one running game at a time. Opening it
/// makes the folder when needed, proves that files can be written there and takes an exclusive lock on
/// <see cref="LockFileName"/>. The lock is the operating system's own file lock: it goes with the process,
/// so a game that was killed does not leave the folder locked.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "tamtiles.lock";

    private FileStream? _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    public bool IsHeld => _lock is not null;

    /// <summary>
    /// Opens the folder for this game. On failure <paramref name="error"/> is one sentence that names the folder
    /// and says what is wrong in a player's words.
    /// </summary>
    public static bool TryOpen(string path, out DataFolder? folder, out string error)
    {
        folder = null;
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the data folder '{path}' is not a usable folder path";
            return false;
        }
        if (!TryMake(full, out error)) return false;
        if (!TryProveWritable(full, out error)) return false;

        string lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock the system keeps for this open file (flock on Linux).
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            folder = new DataFolder(full, stream);
            error = "";
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = $"the data folder {full} is in use by another running game (close it, or start with another --data-dir)";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = Directory.Exists(lockPath)
                ? $"the data folder {full} cannot be used: {LockFileName} there is a folder, not a file"
                : $"the data folder {full} cannot be used: {Reason(e)}";
            return false;
        }
    }

    // The lock is taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static bool TryMake(string full, out string error)
    {
        error = "";
        if (File.Exists(full))
        {
            error = $"the data folder {full} is a file, not a folder";
            return false;
        }
        if (Directory.Exists(full)) return true;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string? existing = NearestExisting(full);
            if (existing is not null && File.Exists(existing))
                error = $"the data folder {full} cannot be made: {existing} is a file, not a folder";
            else if (e is DirectoryNotFoundException or FileNotFoundException && existing is not null)
                // The folder above is there, yet the system says "not found": a system folder such as /proc.
                error = $"the data folder {full} cannot be made: {existing} does not take new folders (it is a system folder, not one for files)";
            else
                error = $"the data folder {full} cannot be made: {Reason(e)}";
            return false;
        }
    }

    // A permission or a read-only disk shows only when a file is really made, and a full disk only when a byte
    // is really written to it.
    private static bool TryProveWritable(string full, out string error)
    {
        error = "";
        string probe = System.IO.Path.Combine(full, $".write-check-{Environment.ProcessId}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {full} cannot be written: {Reason(e)}";
            return false;
        }
    }

    private static string? NearestExisting(string full)
    {
        for (string? p = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
            if (Directory.Exists(p) || File.Exists(p)) return p;
        return null;
    }

    /// <summary>The cause of a file-system failure in a few words.</summary>
    public static string Reason(Exception e)
    {
        // On Unix the runtime keeps the system's error number in the result code of the errors it has no type for.
        const int ReadOnlyFileSystem = 30, NoSpace = 28;
        return e switch
        {
            UnauthorizedAccessException => "the system does not allow writing there (no permission, or the folder is locked against changes)",
            IOException { HResult: ReadOnlyFileSystem } => "the disk is read-only",
            IOException { HResult: NoSpace } => "the disk is full",
            DirectoryNotFoundException or FileNotFoundException => "a part of the path does not exist",
            PathTooLongException => "the path is too long",
            _ => e.Message.TrimEnd('.'),
        };
    }

    /// <summary>Gives the folder up for other games.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
