using Raylib_cs;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The game's TrueType faces (regular and bold), rasterised at the pixel sizes text is drawn at, so letters
/// stay sharp at any window size. Atlases are made on first use and a few recent sizes are kept.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularPath = ScreenFonts.RegularPath;
    public const string BoldPath = ScreenFonts.BoldPath;

    /// <summary>Atlases kept at once; the one unused longest goes first.</summary>
    public const int MaxAtlases = 40;

    // Latin-1 and the punctuation and symbols that game texts use.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly ContentStore _content;
    private readonly Log _log;
    private readonly Dictionary<(bool Bold, int Size), (Font Font, long Used)> _atlases = new();
    private byte[]? _regular, _bold;
    private bool _regularTried, _boldTried;
    private long _clock;

    public FontLibrary(ContentStore content, Log log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>True when the shipped faces could be read (otherwise Raylib's built-in font stands in).</summary>
    public bool HasFaces => Face(false) is not null;

    /// <summary>
    /// A font to draw text <paramref name="pixelSize"/> pixels tall. Its atlas was rasterised at
    /// <see cref="AtlasSize"/>, which is the drawn size or a hair above it.
    /// </summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = AtlasSize(pixelSize);
        _clock++;
        if (_atlases.TryGetValue((bold, size), out var entry))
        {
            _atlases[(bold, size)] = (entry.Font, _clock);
            return entry.Font;
        }
        var face = Face(bold) ?? Face(false);
        if (face is null) return Raylib.GetFontDefault();
        if (_atlases.Count >= MaxAtlases) EvictOldest();
        var font = Raylib.LoadFontFromMemory(".ttf", face, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0)
        {
            _log.Error($"Cannot rasterise the {(bold ? "bold" : "regular")} font at {size} px; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[(bold, size)] = (font, _clock);
        return font;
    }

    /// <summary>
    /// The atlas size for a drawn size: exact up to 40 px, then in steps of 2 up to 96 and of 4 above, always
    /// rounding up (a slightly smaller drawing stays sharp), so resizing the window makes few new atlases.
    /// </summary>
    public static int AtlasSize(float pixelSize)
    {
        if (!float.IsFinite(pixelSize) || pixelSize < 4f) return 4;
        int px = (int)MathF.Ceiling(pixelSize - 0.01f);
        int step = px <= 40 ? 1 : px <= 96 ? 2 : 4;
        px = (px + step - 1) / step * step;
        return Math.Min(px, MaxAtlasSize);
    }

    /// <summary>The largest size an atlas is rasterised at, in pixels.</summary>
    public const int MaxAtlasSize = 512;

    /// <summary>The width in pixels of a piece of text drawn <paramref name="pixelSize"/> tall.</summary>
    public static unsafe float Measure(Font font, string text, int start, int length, float pixelSize)
    {
        if (length <= 0 || font.BaseSize <= 0) return 0f;
        float scale = pixelSize / font.BaseSize;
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
            int g = Raylib.GetGlyphIndex(font, cp);
            float advance = font.Glyphs[g].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[g].Width) * scale;
        }
        return width;
    }

    private byte[]? Face(bool bold)
    {
        if (bold)
        {
            if (!_boldTried) { _boldTried = true; _bold = Read(BoldPath); }
            return _bold;
        }
        if (!_regularTried) { _regularTried = true; _regular = Read(RegularPath); }
        return _regular;
    }

    private byte[]? Read(string path)
    {
        if (!_content.TryReadBytes(path, out var bytes, out var error) || bytes.Length == 0)
        {
            _log.Error($"Cannot read the font '{path}': {(bytes.Length == 0 && error.Length == 0 ? "the file is empty" : error)}; text uses the built-in font.");
            return null;
        }
        // The window library's font loader reads wherever a font's tables point: a damaged file never reaches it.
        if (!FontCheck.TryCheck(bytes, Codepoints, out var fault))
        {
            _log.Error($"The font '{path}' cannot be used: {fault}; text uses the built-in font.");
            return null;
        }
        return bytes;
    }

    /// <summary>The characters every atlas holds (what the font check reads the font for).</summary>
    internal static IReadOnlyList<int> AtlasCodepoints => Codepoints;

    private void EvictOldest()
    {
        (bool, int) oldest = default;
        long best = long.MaxValue;
        foreach (var (key, value) in _atlases)
            if (value.Used < best) { best = value.Used; oldest = key; }
        Raylib.UnloadFont(_atlases[oldest].Font);
        _atlases.Remove(oldest);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, // Œ œ Š š Ÿ Ž ž
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2715,
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var (_, value) in _atlases) Raylib.UnloadFont(value.Font);
        _atlases.Clear();
    }
}
