/*
 * Reads the icon files byte by byte and checks that the sizes in their headers match the expected
 * ones, then loads scenes in a headless host to check the window title. Header serves both icon
 * tests, since the entries of the .ico are whole PNG files.
 */
using System.Buffers.Binary;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The game's own icon at the sizes the platforms ask for, and the window's title scene by scene.</summary>
public class IdentityTests
{
    /// <summary>
    /// The order counts: the .ico entries are compared with this list one by one, so they must run
    /// from small to large.
    /// </summary>
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    private static string Root => ContentStore.FindShippedRoot()!;

    /// <summary>Width, height, bit depth and colour type from a PNG's header.</summary>
    private static (int Width, int Height, int Depth, int Colour) Header(ReadOnlySpan<byte> png)
    {
        // The 8-byte signature and the 25-byte IHDR chunk make 33 bytes. After the chunk's length,
        // its type stands at 12, width at 16, height at 20, bit depth at 24 and colour type at 25.
        Assert.True(png.Length > 33 && png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png.Slice(12, 4)));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]), png[24], png[25]);
    }

    [Fact]
    public void The_window_icon_comes_at_every_size_square_with_transparency()
    {
        foreach (int size in Sizes)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Root, "icons", "app", $"icon-{size}.png"));
            Assert.Equal((size, size, 8, 6), Header(bytes));   // 8-bit RGBA
        }
    }

    [Fact]
    public void The_executable_icon_holds_every_size_as_a_png()
    {
        var ico = File.ReadAllBytes(Path.Combine(Root, "..", "src", "App", "tamtiles.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var found = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header comes first, then 16 bytes for each image, so entry 2 starts at 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes it as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length, $"entry {i} runs past the file's end");
            var (w, h, _, _) = Header(ico.AsSpan(offset, length));
            Assert.Equal((size, size), (w, h));
            found.Add(size);
        }
        Assert.Equal(Sizes, found);
    }

    [Fact]
    public void The_window_title_names_the_game_and_in_a_puzzle_the_puzzle()
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        var first = world.m_Puzzles.First(p => p!.m_Scene is { path.Length: > 0 })!;
        host.Load(first.m_Scene!.path);
        Assert.Equal($"Tamtiles – {first.m_Title}", TamWindowTitle.For(host.World));
        // Loaded after the puzzle, so the title must also drop the puzzle's name again.
        host.Load(host.World.Scenes.BuildList[0]);
        Assert.Equal("Tamtiles", TamWindowTitle.For(host.World));
    }
}
