/*
 * Checks DiskFileStorage against real files: whole-file replacement, failed writes, symbolic
 * links, refused paths and unreadable content. xUnit builds a new instance for each test case, so
 * each one works in its own folder under the system's temporary path, and Dispose removes it
 * afterwards. The storage takes paths relative to that folder and reports failure by returning
 * false with a reason, so the tests check both. File and Directory calls then look at the disk
 * directly, past the storage.
 */
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Storage;

public sealed class DiskFileStorageTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder appears when a test creates it or the storage first
    /// writes into it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tamtiles-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test whose paths are refused need not
        // have created one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A storage whose write stops half-way, as a crash or a full disk would.</summary>
    private sealed class Crashing : DiskFileStorage
    {
        public Crashing(string folder) : base(folder) { }

        protected override void WriteTemporary(string temporary, string text)
        {
            // Half the text reaches the temporary file before the exception, so the failure comes
            // with a partial file on disk.
            File.WriteAllText(temporary, text[..(text.Length / 2)]);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void Writing_replaces_the_whole_file_through_a_temporary_one()
    {
        var storage = new DiskFileStorage(_folder);
        Assert.True(storage.TryWriteAllText("Data/Save.txt", "first line\nsecond line\n", out _));
        // The second text is shorter than the first, so an overwrite in place without truncation
        // would leave the tail of "second line" behind.
        Assert.True(storage.TryWriteAllText("Data/Save.txt", "short\n", out _));
        Assert.True(storage.TryReadAllText("Data/Save.txt", out var text, out _));
        Assert.Equal("short\n", text);
        Assert.Equal(new[] { "Save.txt" }, Directory.GetFiles(Path.Combine(_folder, "Data")).Select(Path.GetFileName));
        // UTF-8 without a byte-order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("short\n"), File.ReadAllBytes(Path.Combine(_folder, "Data", "Save.txt")));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_whole()
    {
        new DiskFileStorage(_folder).TryWriteAllText("Data/Save.txt", "B0001 CTM\n", out _);
        var crashing = new Crashing(_folder);
        Assert.False(crashing.TryWriteAllText("Data/Save.txt", "B0001 CTM\nB0002 CTM\n", out var error));
        // The exception does not escape: its message comes back through the error.
        Assert.Contains("No space", error);
        Assert.True(crashing.TryReadAllText("Data/Save.txt", out var text, out _));
        Assert.Equal("B0001 CTM\n", text);
        // The partial temporary file must be gone too, not just kept apart from the real one.
        Assert.False(File.Exists(Path.Combine(_folder, "Data", "Save.txt" + DiskFileStorage.TemporarySuffix)));
    }

    [Fact]
    public void A_link_left_at_the_file_or_its_temporary_name_is_replaced_not_written_through()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Data"));
        string victim = Path.Combine(_folder, "elsewhere.txt");
        File.WriteAllText(victim, "not the game's\n");
        // Both names point at the same victim, so writing through either link would change its
        // text.
        File.CreateSymbolicLink(Path.Combine(_folder, "Data", "Save.txt" + DiskFileStorage.TemporarySuffix), victim);
        File.CreateSymbolicLink(Path.Combine(_folder, "Data", "Save.txt"), victim);
        var storage = new DiskFileStorage(_folder);
        Assert.True(storage.TryWriteAllText("Data/Save.txt", "B0001 CTM\n", out var error), error);
        Assert.Equal("not the game's\n", File.ReadAllText(victim));
        // LinkTarget is null only when the entry is no longer a link, so the save is now a file of
        // its own.
        Assert.Null(new FileInfo(Path.Combine(_folder, "Data", "Save.txt")).LinkTarget);
        Assert.True(storage.TryReadAllText("Data/Save.txt", out var text, out _));
        Assert.Equal("B0001 CTM\n", text);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Data/../../outside.txt")]
    [InlineData("C:/Windows/x.txt")]
    [InlineData("")]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        var storage = new DiskFileStorage(_folder);
        Assert.False(storage.TryWriteAllText(path, "x", out var error));
        Assert.Contains("not a path inside the data folder", error);
        Assert.False(storage.Exists(path));
    }

    [Fact]
    public void Text_that_is_not_utf8_is_reported_not_read()
    {
        Directory.CreateDirectory(_folder);
        // 0x41 is a valid "A", but the byte 0xFF can occur nowhere in UTF-8, so decoding must fail
        // rather than substitute characters.
        File.WriteAllBytes(Path.Combine(_folder, "bad.txt"), new byte[] { 0x41, 0xFF, 0xFE });
        var storage = new DiskFileStorage(_folder);
        Assert.False(storage.TryReadAllText("bad.txt", out _, out var error));
        Assert.Contains("UTF-8", error);
        Assert.False(storage.TryReadAllText("missing.txt", out _, out _));
        // Reading a missing file fails, yet deleting one succeeds, since the wanted state already
        // holds.
        Assert.True(storage.TryDelete("missing.txt", out _));

        // Nothing the game writes there is megabytes long: such a file is refused before it is read.
        using (var f = new FileStream(Path.Combine(_folder, "huge.txt"), FileMode.Create)) f.SetLength(FileStorage.MaxReadBytes + 1024 * 1024);
        // SetLength gave the file its size, 4 MB + 1 MB = 5 MB, without any content being written.
        Assert.False(storage.TryReadAllText("huge.txt", out _, out error));
        Assert.Equal("the file is 5 MB, far more than the game writes (it reads at most 4 MB)", error);
    }
}
