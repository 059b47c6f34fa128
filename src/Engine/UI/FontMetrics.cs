using System.Buffers.Binary;
using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// The widths of a TrueType face's letters, read from its character map and horizontal metrics, so overlay text
/// can be laid out without a window: a headless check of a screen measures its texts as the renderer draws them.
/// A letter <c>size</c> units tall is as wide as its advance times size over the face's ascent less its descent,
/// which is how the window library scales a face to a pixel height.
/// </summary>
/// <remarks>
/// Only what layout needs is read: the table directory, 'hhea', 'hmtx' and a format 4 or 12 character map.
/// Any read that falls outside the file makes <see cref="TryRead"/> fail with the reason; nothing throws.
/// </remarks>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallback;

    private FontMetrics(Dictionary<int, float> advances, float fallback)
    {
        _advances = advances;
        _fallback = fallback;
    }

    /// <summary>The width of one letter drawn 1 unit tall (the face's missing-letter box for one it lacks).</summary>
    public float Advance(int codepoint) => _advances.TryGetValue(codepoint, out var a) ? a : _fallback;

    /// <summary>The width of <c>text[start..start+length]</c> drawn <paramref name="size"/> units tall.</summary>
    public float Measure(string text, int start, int length, float size)
    {
        float width = 0f;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += Advance(cp);
        }
        return width * size;
    }

    /// <summary>Reads the widths of a face's letters from a content path (a .ttf file).</summary>
    public static bool TryLoad(ContentStore content, string path, out FontMetrics metrics, out string error)
    {
        metrics = new FontMetrics(new Dictionary<int, float>(), 0.6f);
        if (!content.TryReadBytes(path, out var bytes, out error)) return false;
        if (!TryRead(bytes, out metrics, out error))
        {
            error = $"{path}: {error}";
            return false;
        }
        return true;
    }

    /// <summary>Reads the widths of a face's letters from the bytes of a TrueType file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out FontMetrics metrics, out string error)
    {
        metrics = new FontMetrics(new Dictionary<int, float>(), 0.6f);
        error = "";
        if (data.Length < 12) { error = "too short for a font"; return false; }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        long cmap = -1, hhea = -1, hmtx = -1, cmapLength = 0, hmtxLength = 0;
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            if (at + 16 > data.Length) { error = "its table directory runs past the end of the file"; return false; }
            string tag = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
            if (offset + length > data.Length) { error = $"its '{tag}' table runs past the end of the file"; return false; }
            switch (tag)
            {
                case "cmap": cmap = offset; cmapLength = length; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; hmtxLength = length; break;
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0) { error = "it lacks a character map or horizontal metrics"; return false; }
        if (hhea + 36 > data.Length) { error = "its 'hhea' table is cut short"; return false; }
        short ascent = BinaryPrimitives.ReadInt16BigEndian(data[(int)(hhea + 4)..]);
        short descent = BinaryPrimitives.ReadInt16BigEndian(data[(int)(hhea + 6)..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(hhea + 34)..]);
        float height = ascent - descent;
        if (height <= 0f || longMetrics == 0 || longMetrics * 4L > hmtxLength) { error = "its horizontal metrics make no sense"; return false; }

        var glyphs = new Dictionary<int, int>();
        if (!ReadCharacterMap(data, cmap, cmapLength, glyphs, out error)) return false;
        var advances = new Dictionary<int, float>(glyphs.Count);
        foreach (var (cp, glyph) in glyphs) advances[cp] = Width(data, hmtx, Math.Min(glyph, longMetrics - 1), height);
        metrics = new FontMetrics(advances, Width(data, hmtx, 0, height));
        return true;
    }

    private static float Width(ReadOnlySpan<byte> data, long hmtx, int glyph, float height) =>
        BinaryPrimitives.ReadUInt16BigEndian(data[(int)(hmtx + 4L * glyph)..]) / height;

    // The best Unicode subtable: format 12 (every plane) over format 4 (the basic plane).
    private static bool ReadCharacterMap(ReadOnlySpan<byte> data, long cmap, long length, Dictionary<int, int> glyphs, out string error)
    {
        error = "";
        long end = cmap + length;
        if (cmap + 4 > end) { error = "its character map is cut short"; return false; }
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(cmap + 2)..]);
        long best = -1;
        int bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            long rec = cmap + 4 + 8L * i;
            if (rec + 8 > end) { error = "its character map's records run past the table"; return false; }
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data[(int)rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(rec + 2)..]);
            long sub = cmap + BinaryPrimitives.ReadUInt32BigEndian(data[(int)(rec + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || sub + 2 > end) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[(int)sub..]);
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) { error = "it has no Unicode character map this reader knows (format 4 or 12)"; return false; }
        return bestFormat == 12 ? ReadFormat12(data, best, end, glyphs, out error) : ReadFormat4(data, best, end, glyphs, out error);
    }

    private static bool ReadFormat4(ReadOnlySpan<byte> data, long sub, long end, Dictionary<int, int> glyphs, out string error)
    {
        error = "";
        if (sub + 14 > end) { error = "its character map is cut short"; return false; }
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(sub + 6)..]) / 2;
        long ends = sub + 14, starts = ends + 2L * segments + 2, deltas = starts + 2L * segments, ranges = deltas + 2L * segments;
        if (ranges + 2L * segments > end) { error = "its character map's segments run past the table"; return false; }
        for (int s = 0; s < segments; s++)
        {
            int last = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(ends + 2L * s)..]);
            int first = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(starts + 2L * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(data[(int)(deltas + 2L * s)..]);
            long rangeAt = ranges + 2L * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(data[(int)rangeAt..]);
            if (first > last) continue;
            for (int cp = first; cp <= last && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (range == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    long at = rangeAt + range + 2L * (cp - first);
                    if (at + 2 > end) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(data[(int)at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphs[cp] = glyph;
            }
        }
        return true;
    }

    private static bool ReadFormat12(ReadOnlySpan<byte> data, long sub, long end, Dictionary<int, int> glyphs, out string error)
    {
        error = "";
        if (sub + 16 > end) { error = "its character map is cut short"; return false; }
        long groups = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(sub + 12)..]);
        if (sub + 16 + 12 * groups > end) { error = "its character map's groups run past the table"; return false; }
        for (long g = 0; g < groups; g++)
        {
            long at = sub + 16 + 12 * g;
            long first = BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
            long last = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(at + 4)..]);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(at + 8)..]);
            // Layout needs the letters games write: a group beyond the basic planes' reach is skipped.
            if (first > last || last > 0x2FFFF || last - first > 0xFFFF) continue;
            for (long cp = first; cp <= last; cp++) glyphs[(int)cp] = (int)(glyph + cp - first);
        }
        return true;
    }
}

/// <summary>
/// The overlay's two faces, measured without a window: a world service that layouts use to make room for their
/// texts (a list whose rows grow for larger letters) and that checks of a screen use to see what the renderer
/// will draw. A face that cannot be read is measured as a plain average width, and said once in the log.
/// </summary>
public sealed class ScreenFonts
{
    public const string RegularPath = "fonts/DejaVuSans.ttf";
    public const string BoldPath = "fonts/DejaVuSans-Bold.ttf";

    private readonly FontMetrics? _regular, _bold;

    private ScreenFonts(World world)
    {
        _regular = Load(world, RegularPath);
        _bold = Load(world, BoldPath) ?? _regular;
    }

    private static FontMetrics? Load(World world, string path)
    {
        if (!world.Content.Exists(path)) return null;
        if (FontMetrics.TryLoad(world.Content, path, out var metrics, out var error)) return metrics;
        world.Log.Warning($"Cannot measure the font {error}; texts are laid out by an average letter width.");
        return null;
    }

    /// <summary>The world's faces (read on first use).</summary>
    public static ScreenFonts Of(World world)
    {
        var fonts = world.GetService<ScreenFonts>();
        if (fonts is null)
        {
            fonts = new ScreenFonts(world);
            world.SetService(fonts);
        }
        return fonts;
    }

    /// <summary>The width of a text (rich-text tags left out) with letters <paramref name="size"/> units tall.</summary>
    public float Measure(string text, bool bold, float size) => Measure(text, 0, text.Length, bold, size);

    public float Measure(string text, int start, int length, bool bold, float size)
    {
        var face = bold ? _bold : _regular;
        // Without a face: about the average width of this face's letters (bold a little wider).
        return face is not null ? face.Measure(text, start, length, size) : length * size * (bold ? 0.66f : 0.6f);
    }

    /// <summary>The measure a <see cref="TextLayout"/> takes for one face and size.</summary>
    public TextMeasure Measurer(bool bold, float size) => (t, s, l) => Measure(t, s, l, bold, size);

    /// <summary>
    /// Lays a screen text out as the renderer does (in canvas units, in its rectangle: the player's text size as
    /// far as the rectangle holds it) and returns the box its lines cover and the letter size it takes;
    /// <paramref name="lines"/> gets the lines.
    /// </summary>
    public Vector4 Ink(ScreenText text, Vector4 rect, List<TextLine> lines, out float size)
    {
        string plain = RichText.Strip(text.m_Text);
        size = TextLayout.Fit(plain, text.drawnSize, text.m_Size, new Vector2(rect.Z, rect.W), s => Measurer(text.m_Bold, s), lines);
        return TextLayout.Ink(text.m_Align, rect, lines, size);
    }

    /// <summary>How tall a text's lines are at a width: the lines it breaks into, each a pitch apart.</summary>
    public float Height(string text, bool bold, float size, float width, List<TextLine>? scratch = null)
    {
        scratch ??= new List<TextLine>();
        TextLayout.Break(RichText.Strip(text), width > 0f ? width + 0.5f : 0f, Measurer(bold, size), scratch);
        return scratch.Count == 0 ? 0f : (scratch.Count - 1) * size * TextLayout.LineSpacing + size;
    }
}
