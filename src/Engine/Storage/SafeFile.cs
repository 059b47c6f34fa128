using System.Text;

namespace Tamtiles.Engine;

/// <summary>
/// Writing the game's own files so that what lies at their names is never written through: a new file is
/// made beside the target (never opened over an existing one, so never through a link someone left there)
/// and moved over the target's name, which replaces whatever was there, a link included, without touching
/// what a link pointed to.
/// </summary>
public static class SafeFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Writes a whole file at once: the text goes to a new file beside it, is flushed to the disk and then moved
    /// over the old one, so a failure at any point leaves the old file or the new one whole. Throws the
    /// file system's exception on failure (the new file is removed).
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, FileStorage.Utf8.GetBytes(text));

    /// <inheritdoc cref="WriteAllText"/>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string temporary = full + TemporarySuffix;
        var stream = CreateNew(temporary);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// A new, empty file at <paramref name="path"/>'s name, to write as it goes (a log of the run): made beside
    /// it and moved into place at once, so the file is there from the first byte and no older file or link at
    /// that name is written through. Throws the file system's exception on failure.
    /// </summary>
    public static FileStream CreateInPlace(string path)
    {
        string full = Path.GetFullPath(path);
        string temporary = full + TemporarySuffix;
        var stream = CreateNew(temporary);
        try
        {
            File.Move(temporary, full, overwrite: true);
            return stream;
        }
        catch
        {
            stream.Dispose();
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>A text writer over <see cref="CreateInPlace"/>: UTF-8 without a byte-order mark, lines ending in "\n".</summary>
    public static StreamWriter CreateTextInPlace(string path) =>
        new(CreateInPlace(path), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };

    /// <summary>
    /// Opens a file that did not exist before, to write: one left at that name by a crash (or a link planted
    /// there) is removed first, and only a name nothing holds is opened.
    /// </summary>
    public static FileStream CreateNew(string temporary)
    {
        if (Path.GetDirectoryName(temporary) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        TryDelete(temporary);
        return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
