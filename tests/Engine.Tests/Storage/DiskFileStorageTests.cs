/*
 * Checks against real files how DiskFileStorage writes, reads, deletes and refuses paths. xUnit
 * builds a new instance of the class for each test case, so the cases work in separate random
 * folders, which Dispose removes afterwards. The crash case replaces only the step that writes the
 * temporary file, then reads the target back. Failures come back as false with an error text, not
 * as exceptions.
 */
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Storage;

public sealed class DiskFileStorageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tamtiles-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the field only makes up a name without
        // creating anything.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A storage whose write stops half-way, as a crash or a full disk would.</summary>
    private sealed class Crashing : DiskFileStorage
    {
        public Crashing(string folder) : base(folder) { }

        /// <summary>
        /// Only the temporary write is overridden, so the base class's own handling of the
        /// IOException is what gets tested.
        /// </summary>
        protected override void WriteTemporary(string temporary, string text)
        {
            File.WriteAllText(temporary, text[..(text.Length / 2)]);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void Writing_replaces_the_whole_file_through_a_temporary_one()
    {
        var storage = new DiskFileStorage(_folder);
        Assert.True(storage.TryWriteAllText("Data/Save.txt", "first line\nsecond line\n", out _));
        Assert.True(storage.TryWriteAllText("Data/Save.txt", "short\n", out _));
        Assert.True(storage.TryReadAllText("Data/Save.txt", out var text, out _));
        Assert.Equal("short\n", text);
        // A leftover temporary file would show up in this listing too.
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
        Assert.Contains("No space", error);
        Assert.True(crashing.TryReadAllText("Data/Save.txt", out var text, out _));
        Assert.Equal("B0001 CTM\n", text);
        Assert.False(File.Exists(Path.Combine(_folder, "Data", "Save.txt" + DiskFileStorage.TemporarySuffix)));
    }

    /// <summary>
    /// In the second case Data and the first .. cancel out, and the second .. climbs above the
    /// root.
    /// </summary>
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
        // 0x41 is a plain A, but 0xFF and 0xFE never occur in UTF-8, so decoding must fail.
        File.WriteAllBytes(Path.Combine(_folder, "bad.txt"), new byte[] { 0x41, 0xFF, 0xFE });
        var storage = new DiskFileStorage(_folder);
        Assert.False(storage.TryReadAllText("bad.txt", out _, out var error));
        Assert.Contains("UTF-8", error);
        Assert.False(storage.TryReadAllText("missing.txt", out _, out _));
        // Deleting a missing file counts as success, although reading one fails.
        Assert.True(storage.TryDelete("missing.txt", out _));
    }
}
