/*
 * Checks that rendered loops kept on disk are used again by a later render, refused when damaged,
 * and given up quietly when the folder cannot be used. The tests write through MusicText or
 * KeptLoops, change the file's bytes directly, then read it again. xUnit builds a new instance for
 * each test case, so each works in its own folder, which Dispose removes afterwards.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class KeptLoopsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tamtiles-kept-" + Guid.NewGuid().ToString("N"));
    private const string Key = "ABCDEF0123";

    public void Dispose()
    {
        // The folder is not made up front, so a test that fails before its first write leaves
        // nothing to delete; other delete errors still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_rendered_loop_is_kept_and_read_back_instead_of_rendered_again()
    {
        // A text no other test renders, so no other world has it in memory.
        string text = $"""
            tempo 150
            voice k square volume=0.2
            pattern p
              k C5 E5 G5 .
            song p
            # {Guid.NewGuid():N}
            """;
        Assert.True(MusicText.TryRender(text, out var first, out _, _folder));
        var kept = Assert.Single(Directory.GetFiles(_folder, "*.loop"), f => KeptLoops.TryRead(_folder, Path.GetFileNameWithoutExtension(f), out var s) && s.SequenceEqual(first));
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));

        // Marked on disk: the next run's render is the kept file, not a new render.
        var bytes = File.ReadAllBytes(kept);
        BitConverter.GetBytes(0.125f).CopyTo(bytes, bytes.Length - 4);
        File.WriteAllBytes(kept, bytes);
        // Without this the second call would return the array held in memory, and the marked last
        // sample would not show.
        MusicText.ForgetRendered();
        Assert.True(MusicText.TryRender(text, out var second, out _, _folder));
        Assert.Equal(0.125f, second[^1]);
        Assert.Equal(first[..^1], second[..^1]);
    }

    /// <summary>
    /// Each row gives a label for the failure message, an in-place edit of the bytes and a change
    /// of length in bytes, where 4 is one float.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, int> Damage() => new()
    {
        { "cut short", _ => { }, -4 },
        { "longer than its count", _ => { }, 4 },
        { "not a loop file", b => b[0] ^= 0xFF, 0 },
        { "another build's", b => b[12] ^= 0x01, 0 },
        { "a count that is not its length", b => b[24] ^= 0x02, 0 },
        { "a sample that is not a number", b => BitConverter.GetBytes(float.NaN).CopyTo(b, 32 + 8), 0 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_file_is_not_used_and_a_fresh_render_writes_it_whole(string what, Action<byte[]> damage, int lengthChange)
    {
        var samples = new[] { 0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f };
        KeptLoops.TryWrite(_folder, Key, samples);
        string path = KeptLoops.PathOf(_folder, Key);
        var bytes = File.ReadAllBytes(path);
        damage(bytes);
        if (lengthChange != 0) Array.Resize(ref bytes, bytes.Length + lengthChange);
        File.WriteAllBytes(path, bytes);

        Assert.False(KeptLoops.TryRead(_folder, Key, out var read), what);
        Assert.Empty(read);
        // The damaged file still lies under the same key, so this write has to replace it.
        KeptLoops.TryWrite(_folder, Key, samples);
        Assert.True(KeptLoops.TryRead(_folder, Key, out read), what);
        Assert.Equal(samples, read);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_nothing_and_fails_nothing()
    {
        Directory.CreateDirectory(_folder);
        // An ordinary file holds this path, so no directory can be made there.
        string blocked = Path.Combine(_folder, "a file");
        File.WriteAllText(blocked, "");
        KeptLoops.TryWrite(blocked, Key, [0.5f, 0.5f]);
        Assert.False(KeptLoops.TryRead(blocked, Key, out _));
        Assert.False(KeptLoops.TryRead(Path.Combine(_folder, "none"), Key, out _));
        Assert.False(KeptLoops.TryRead(null, Key, out _));
    }
}
