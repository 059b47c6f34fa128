using System.Buffers.Binary;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

/// <summary>
/// A damaged font never reaches the window library's loader (which reads wherever the file points and dies
/// on a file cut short): it is checked first, and text falls back to the built-in font with one line.
/// </summary>
[Collection(WindowCollection.Name)]
public class FontCheckTests(WindowFixture window)
{
    private static readonly string Shipped = ContentStore.FindShippedRoot()!;

    private static byte[] Font(string path = FontLibrary.RegularPath) => File.ReadAllBytes(Path.Combine(Shipped, path));

    private static bool Check(byte[] font, out string fault) => FontCheck.TryCheck(font, FontLibrary.AtlasCodepoints, out fault);

    [Theory]
    [InlineData(FontLibrary.RegularPath)]
    [InlineData(FontLibrary.BoldPath)]
    public void The_shipped_fonts_pass(string path)
    {
        Assert.True(Check(Font(path), out var fault), fault);
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.05)]
    [InlineData(0.30)]
    [InlineData(0.60)]
    [InlineData(0.99)]
    public void A_font_cut_short_anywhere_is_refused(double kept)
    {
        var whole = Font();
        var cut = whole.AsSpan(0, (int)(whole.Length * kept)).ToArray();
        Assert.False(Check(cut, out var fault));
        Assert.Contains("past the end of the file", fault);
        // And at the very last byte: the glyph table ends the file.
        Assert.False(Check(whole.AsSpan(0, whole.Length - 1).ToArray(), out _));
    }

    public static TheoryData<string, string, int, byte[], string> Damaged => new()
    {
        // what is damaged, the table and the offset in it ("" for the file's start), the bytes written there, what the check says
        { "not a font at all", "", 0, "PK\u0003\u0004"u8.ToArray(), "it is not a TrueType font" },
        { "a table directory longer than the file", "", 4, new byte[] { 0xFF, 0xFF }, "its table directory (65535 tables) runs past the end of the file" },
        { "a glyph location format that does not exist", "head", 50, new byte[] { 0, 7 }, "names no known glyph location format" },
        { "lines without height", "hhea", 4, new byte[] { 0, 0, 0, 0 }, "its 'hhea' table gives its lines no height" },
        { "a character map that points past the end", "map", 4, new byte[] { 0x7F, 0xFF, 0xFF, 0xFF }, "past the end of the file" },
        // The loader sizes a space's blank picture by its advance, read as a signed number.
        { "advances that read negative", "advances", 0, new byte[] { 0x80, 0x00 }, "advance (-32768) is not one a letter can have" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string what, string table, int offset, byte[] bytes, string said)
    {
        var font = Font();
        // "map": the character map the loader reads, its encoding record (offset 4 of it is where the map lies).
        if (table == "advances")
        {
            // The first hundred glyphs' advances, the space's among them.
            int hmtx = TableOffset(font, "hmtx");
            for (int g = 0; g < 100; g++) bytes.CopyTo(font, hmtx + 4 * g);
        }
        else bytes.CopyTo(font, table switch { "" => 0, "map" => UnicodeRecord(font), _ => TableOffset(font, table) } + offset);
        Assert.False(Check(font, out var fault), what);
        Assert.Contains(said, fault);
    }

    [Fact]
    public void A_composite_glyph_made_of_itself_is_refused()
    {
        // Accented letters are composites: a base letter and an accent placed on it. Each one's first part is
        // made to be the glyph itself, which the loader would follow until its stack ran out.
        var font = Font();
        int glyf = TableOffset(font, "glyf"), loca = TableOffset(font, "loca");
        bool longOffsets = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(TableOffset(font, "head") + 50)) == 1;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(TableOffset(font, "maxp") + 4));
        for (int g = 0; g < glyphs; g++)
        {
            int start = glyf + (int)(longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g)) : 2u * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g)));
            int next = glyf + (int)(longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g + 4)) : 2u * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g + 2)));
            if (next > start && BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(start)) < 0)
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(start + 12), (ushort)g);
        }
        Assert.False(Check(font, out var fault));
        Assert.Contains("is made of itself", fault);
    }

    [WindowFact]
    public void Text_with_a_damaged_font_falls_back_to_the_built_in_font_with_one_line_per_face()
    {
        _ = window.Host; // the window (and its graphics) is open
        var whole = Font();
        var cut = whole.AsSpan(0, whole.Length * 30 / 100).ToArray();
        string dir = Path.Combine(Path.GetTempPath(), $"tamtiles-fonts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "fonts"));
        try
        {
            File.WriteAllBytes(Path.Combine(dir, FontLibrary.RegularPath), cut);
            File.WriteAllBytes(Path.Combine(dir, FontLibrary.BoldPath), whole.AsSpan(0, whole.Length / 50).ToArray());
            var log = new Log();
            var recorder = new LogRecorder();
            log.AddSink(recorder);
            using var fonts = new FontLibrary(new ContentStore(dir), log);
            Assert.False(fonts.HasFaces);
            var regular = fonts.Get(bold: false, 24f);
            var bold = fonts.Get(bold: true, 24f);
            var builtIn = Raylib_cs.Raylib.GetFontDefault();
            Assert.Equal(builtIn.Texture.Id, regular.Texture.Id);
            Assert.Equal(builtIn.Texture.Id, bold.Texture.Id);
            var said = recorder.Entries.Select(e => e.Message).ToList();
            Assert.Equal(2, said.Count);
            Assert.All(recorder.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
            Assert.Matches($"^The font '{FontLibrary.RegularPath}' cannot be used: its '....' table runs past the end of the file \\(the file is cut short\\?\\); text uses the built-in font\\.$", said[0]);
            Assert.StartsWith($"The font '{FontLibrary.BoldPath}' cannot be used: ", said[1]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // The last Unicode encoding record of the character map table: the one the loader takes.
    private static int UnicodeRecord(byte[] font)
    {
        int cmap = TableOffset(font, "cmap"), found = -1;
        int records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < records; i++)
        {
            int at = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at)), encoding = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at + 2));
            if (platform == 0 || platform == 3 && encoding is 1 or 10) found = at;
        }
        return found;
    }

    private static int TableOffset(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8));
        }
        throw new InvalidOperationException($"no {tag} table");
    }
}
