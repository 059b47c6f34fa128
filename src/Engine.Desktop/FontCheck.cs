using System.Buffers.Binary;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Checks a TrueType font file before the window library's loader sees it. That loader trusts the file: it
/// reads wherever the file's tables, offsets and glyph records point, so a font cut short or damaged makes it
/// read past the end of the data and the game dies without a word. The check walks every read the loader
/// will make for the characters the game draws (the table directory, the character map and its lookup, the
/// glyph locations and outlines, composite glyphs and their parts, the horizontal metrics) and refuses the
/// file at the first one that falls outside it.
/// </summary>
internal static class FontCheck
{
    /// <summary>The depth of composite glyphs made of composite glyphs that a real font needs, and more.</summary>
    private const int MaxCompositeDepth = 8;

    private sealed class Fault(string message) : Exception(message);

    /// <summary>True when the loader can read the font for these characters; otherwise the first fault, in a few words.</summary>
    public static bool TryCheck(ReadOnlySpan<byte> data, IReadOnlyList<int> codepoints, out string fault)
    {
        try
        {
            var font = new Font(data);
            font.Check(codepoints);
            fault = "";
            return true;
        }
        catch (Fault f)
        {
            fault = f.Message;
            return false;
        }
    }

    private readonly ref struct Font
    {
        private readonly ReadOnlySpan<byte> _data;
        private readonly long _cmap, _loca, _glyf, _hhea, _hmtx, _head;
        private readonly long _glyfEnd, _locaEnd;
        private readonly int _glyphs, _locFormat, _longMetrics;
        private readonly long _indexMap;

        public Font(ReadOnlySpan<byte> data)
        {
            _data = data;
            if (data.Length < 12) throw new Fault($"the file is {data.Length} bytes, too short for a font");
            uint version = U32(0);
            if (version is not (0x00010000u or 0x74727565u)) // 1.0 or 'true': TrueType outlines
                throw new Fault(version is 0x4F54544Fu ? "it is an OpenType font with CFF outlines, not TrueType" : version is 0x74746366u ? "it is a font collection, not one font" : "it is not a TrueType font");
            int tables = U16(4);
            if (tables == 0) throw new Fault("its table directory is empty");
            if (12L + 16L * tables > data.Length) throw new Fault($"its table directory ({tables} tables) runs past the end of the file");
            // Every table the directory lists lies in the file: a file cut short anywhere shows here.
            for (int i = 0; i < tables; i++)
            {
                long at = 12 + 16L * i;
                if ((long)U32(at + 8) + U32(at + 12) > data.Length)
                    throw new Fault($"its '{System.Text.Encoding.ASCII.GetString(data.Slice((int)at, 4))}' table runs past the end of the file (the file is cut short?)");
            }

            long Table(ReadOnlySpan<byte> d, string tag, bool required, out long end)
            {
                end = 0;
                // As the loader does: the first table of that name.
                for (int i = 0; i < tables; i++)
                {
                    long at = 12 + 16L * i;
                    if (d[(int)at] != tag[0] || d[(int)at + 1] != tag[1] || d[(int)at + 2] != tag[2] || d[(int)at + 3] != tag[3]) continue;
                    long offset = BinaryPrimitives.ReadUInt32BigEndian(d.Slice((int)at + 8, 4));
                    long length = BinaryPrimitives.ReadUInt32BigEndian(d.Slice((int)at + 12, 4));
                    if (offset + length > d.Length) throw new Fault($"its '{tag}' table runs past the end of the file (the file is cut short?)");
                    end = offset + length;
                    return offset;
                }
                if (required) throw new Fault($"it has no '{tag}' table");
                return 0;
            }

            _cmap = Table(data, "cmap", true, out _);
            _head = Table(data, "head", true, out long headEnd);
            _hhea = Table(data, "hhea", true, out long hheaEnd);
            _hmtx = Table(data, "hmtx", true, out _);
            _glyf = Table(data, "glyf", true, out _glyfEnd);
            _loca = Table(data, "loca", true, out _locaEnd);
            long maxp = Table(data, "maxp", false, out _);
            if (headEnd - _head < 54) throw new Fault("its 'head' table is too short");
            if (hheaEnd - _hhea < 36) throw new Fault("its 'hhea' table is too short");
            _glyphs = maxp != 0 ? U16(maxp + 4) : 0xFFFF;
            _locFormat = U16(_head + 50);
            if (_locFormat > 1) throw new Fault("its 'head' table names no known glyph location format");
            _longMetrics = U16(_hhea + 34);
            if (_longMetrics == 0) throw new Fault("its 'hhea' table gives no glyph metrics");

            // The character map the loader picks: the last Windows Unicode or Unicode encoding listed.
            int encodings = U16(_cmap + 2);
            _indexMap = 0;
            for (int i = 0; i < encodings; i++)
            {
                long record = _cmap + 4 + 8L * i;
                int platform = U16(record), encoding = U16(record + 2);
                if (platform == 3 && encoding is 1 or 10 || platform == 0) _indexMap = _cmap + U32(record + 4);
            }
            if (_indexMap == 0) throw new Fault("it has no Unicode character map");
            U16(_indexMap); // its format
        }

        public void Check(IReadOnlyList<int> codepoints)
        {
            // The vertical metrics, read for every size: the line's height scales every glyph.
            int lineHeight = S16(_hhea + 4) - S16(_hhea + 6);
            S16(_hhea + 8);
            if (lineHeight <= 0) throw new Fault("its 'hhea' table gives its lines no height");
            var seen = new HashSet<int>();
            foreach (int cp in codepoints)
            {
                // Glyph 0 too: a character the font lacks may be drawn as its "missing" glyph.
                int glyph = GlyphIndex(cp);
                if (glyph < 0 || !seen.Add(glyph)) continue;
                Metrics(glyph, lineHeight);
                Outline(glyph, 0, new List<int>(), lineHeight);
            }
        }

        /// <summary>The largest a glyph's picture may be at the largest size text is drawn, in pixels a side.</summary>
        private const int MaxGlyphPixels = 8192;

        // The character map lookup, read by read as the loader makes it.
        private int GlyphIndex(int cp)
        {
            long map = _indexMap;
            int format = U16(map);
            switch (format)
            {
                case 0:
                    int bytes = U16(map + 2);
                    return cp < bytes - 6 ? U8(map + 6 + cp) : 0;
                case 6:
                    int first = U16(map + 6), count = U16(map + 8);
                    return (uint)cp >= (uint)first && (uint)cp < (uint)(first + count) ? U16(map + 10 + (cp - first) * 2L) : 0;
                case 2:
                    throw new Fault("its character map is of a kind the loader cannot read (format 2)");
                case 4:
                {
                    int segments = U16(map + 6) >> 1;
                    int searchRange = U16(map + 8) >> 1;
                    int entrySelector = U16(map + 10);
                    int rangeShift = U16(map + 12) >> 1;
                    if (entrySelector > 16) throw new Fault("its character map's search table is damaged");
                    long endCount = map + 14;
                    long search = endCount;
                    if (cp > 0xFFFF) return 0;
                    if (cp >= U16(search + rangeShift * 2L)) search += rangeShift * 2L;
                    search -= 2;
                    while (entrySelector != 0)
                    {
                        searchRange >>= 1;
                        int end = U16(search + searchRange * 2L);
                        if (cp > end) search += searchRange * 2L;
                        entrySelector--;
                    }
                    search += 2;
                    long item = (search - endCount) >> 1;
                    int start = U16(map + 14 + segments * 2L + 2 + 2 * item);
                    int last = U16(endCount + 2 * item);
                    if (cp < start || cp > last) return 0;
                    int offset = U16(map + 14 + segments * 6L + 2 + 2 * item);
                    if (offset == 0) return (cp + S16(map + 14 + segments * 4L + 2 + 2 * item)) & 0xFFFF;
                    return U16(offset + (cp - start) * 2L + map + 14 + segments * 6L + 2 + 2 * item);
                }
                case 12:
                case 13:
                {
                    long groups = U32(map + 12);
                    long low = 0, high = groups;
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        long startChar = U32(map + 16 + mid * 12), endChar = U32(map + 16 + mid * 12 + 4);
                        if (cp < startChar) high = mid;
                        else if (cp > endChar) low = mid + 1;
                        else
                        {
                            long startGlyph = U32(map + 16 + mid * 12 + 8);
                            return (int)(format == 12 ? startGlyph + cp - startChar : startGlyph);
                        }
                    }
                    return 0;
                }
                default:
                    throw new Fault($"its character map is of an unknown kind (format {format})");
            }
        }

        // The glyph's advance (and side bearing). The loader reads the advance as a signed number and sizes the
        // blank picture of a space by it, so one that reads negative, or far wider than a line is high, is refused.
        private void Metrics(int glyph, int lineHeight)
        {
            int advance;
            if (glyph < _longMetrics)
            {
                advance = S16(_hmtx + 4L * glyph);
                S16(_hmtx + 4L * glyph + 2);
            }
            else
            {
                advance = S16(_hmtx + 4L * (_longMetrics - 1));
                S16(_hmtx + 4L * _longMetrics + 2L * (glyph - _longMetrics));
            }
            if (advance < 0 || (long)advance * FontLibrary.MaxAtlasSize / lineHeight > MaxGlyphPixels)
                throw new Fault($"glyph {glyph}'s advance ({advance}) is not one a letter can have");
        }

        // Where a glyph's outline lies, as the loader finds it; -1 for a glyph with none.
        private long GlyphStart(int glyph, out long end)
        {
            end = 0;
            if (glyph >= _glyphs) return -1;
            long g1, g2;
            if (_locFormat == 0)
            {
                g1 = _glyf + U16(_loca + glyph * 2L) * 2L;
                g2 = _glyf + U16(_loca + glyph * 2L + 2) * 2L;
            }
            else
            {
                g1 = _glyf + U32(_loca + glyph * 4L);
                g2 = _glyf + U32(_loca + glyph * 4L + 4);
            }
            if (g1 == g2) return -1;
            if (g2 < g1 || g2 > _glyfEnd) throw new Fault($"glyph {glyph}'s outline lies outside its 'glyf' table");
            end = g2;
            return g1;
        }

        private void Outline(int glyph, int depth, List<int> chain, int lineHeight)
        {
            long g = GlyphStart(glyph, out long end);
            if (g < 0) return;
            if (end - g < 10) throw new Fault($"glyph {glyph}'s outline is too short");
            int contours = S16(g);
            // Its box, which sizes its picture: a damaged one would ask for pictures of gigabytes.
            long width = (long)S16(g + 6) - S16(g + 2), height = (long)S16(g + 8) - S16(g + 4);
            if (width < 0 || height < 0 || width * FontLibrary.MaxAtlasSize / lineHeight > MaxGlyphPixels || height * FontLibrary.MaxAtlasSize / lineHeight > MaxGlyphPixels)
                throw new Fault($"glyph {glyph} is far larger than the font's lines");
            if (contours > 0)
            {
                long endPoints = g + 10;
                int instructions = U16(endPoints + contours * 2L);
                long at = endPoints + contours * 2L + 2 + instructions;
                int points = 1 + U16(endPoints + contours * 2L - 2);
                // The flags (a flag may repeat), then the x and the y of each point: short or long, or the same.
                int xBytes = 0, yBytes = 0;
                for (int i = 0; i < points;)
                {
                    int flags = U8(at++);
                    int repeat = 1;
                    if ((flags & 8) != 0) repeat += U8(at++);
                    repeat = Math.Min(repeat, points - i);
                    xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                    yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                    i += repeat;
                }
                if (at + xBytes + yBytes > end) throw new Fault($"glyph {glyph}'s points run past its outline (the file is damaged)");
                return;
            }
            if (contours == 0) return;
            // A composite glyph: parts placed and scaled, each another glyph read the same way.
            if (depth >= MaxCompositeDepth || chain.Contains(glyph)) throw new Fault($"glyph {glyph} is made of itself, or of parts nested too deep");
            chain.Add(glyph);
            long comp = g + 10;
            bool more = true;
            while (more)
            {
                int flags = U16(comp);
                int part = U16(comp + 2);
                comp += 4;
                if ((flags & 2) == 0) throw new Fault($"glyph {glyph} places a part by its points, which the loader cannot read");
                comp += (flags & 1) != 0 ? 4 : 2;
                comp += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (comp > end) throw new Fault($"glyph {glyph}'s parts run past its outline (the file is damaged)");
                more = (flags & 0x20) != 0;
                Outline(part, depth + 1, chain, lineHeight);
            }
            chain.RemoveAt(chain.Count - 1);
        }

        private int U8(long at) => At(at, 1)[0];

        private int U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(At(at, 2));

        private int S16(long at) => BinaryPrimitives.ReadInt16BigEndian(At(at, 2));

        private uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(At(at, 4));

        private ReadOnlySpan<byte> At(long at, int length)
        {
            if (at < 0 || at + length > _data.Length) throw new Fault("a table points past the end of the file (the file is cut short?)");
            return _data.Slice((int)at, length);
        }
    }
}
