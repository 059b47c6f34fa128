using System.IO.Compression;
using System.Numerics;

// Draws the achievement icons (content/icons/achievements/*.png): a medallion with a rim and a symbol, drawn
// from shapes with 4 × 4 samples a pixel. Run from the repository: dotnet run --project tools/IconMaker.
// "dotnet run --project tools/IconMaker -- app" draws the game's own icon instead: a grass tile with a sand
// path, at the sizes the platforms ask for (content/icons/app/icon-N.png for the window, src/App/tamtiles.ico
// for the executable).
namespace Tamtiles.Tools.IconMaker;

internal static class Program
{
    /// <summary>
    /// Side of a medallion in pixels. Draw fills an array of this size, and Png must be given the
    /// same number or its rows would not line up.
    /// </summary>
    private const int Size = 128;

    /// <summary>The sizes of the game's icon: the window's and the file manager's, small to large.</summary>
    public static readonly int[] AppSizes = { 16, 24, 32, 48, 64, 128, 256 };

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "app") return App(Path.Combine("content", "icons", "app"), Path.Combine("src", "App", "tamtiles.ico"));
        string folder = args.Length > 0 ? args[0] : Path.Combine("content", "icons", "achievements");
        Directory.CreateDirectory(folder);
        var icons = new (string Name, uint Face, uint Rim, Func<Vector2, bool> Symbol, uint Ink)[]
        {
            ("first-treasure", 0xE8B53AFF, 0x8A5A2EFF, Chest, 0x5A381BFF),
            ("stars-10", 0x4FA3D9FF, 0x24547AFF, p => Star(p, 0.62f), 0xFFF3DAFF),
            ("stars-50", 0x5DB36AFF, 0x2C6B35FF, p => Star(p, 0.62f), 0xFFF3DAFF),
            ("stars-100", 0xC9574AFF, 0x74261DFF, p => Star(p, 0.62f), 0xFFF3DAFF),
            ("stars-150", 0x8F6AC8FF, 0x4A3175FF, p => Star(p, 0.62f), 0xFFF3DAFF),
            ("stars-200", 0x3DB7A8FF, 0x1C6158FF, p => Star(p, 0.62f), 0xFFF3DAFF),
            ("stars-all", 0xF2C14EFF, 0x8C6416FF, Crown, 0x7A4A10FF),
            ("long-game", 0x9AA7B5FF, 0x47525EFF, Hourglass, 0x2C2F36FF),
            ("best-solution", 0xF08A3CFF, 0x8A4312FF, Bolt, 0xFFF3DAFF),
            ("persistence", 0x6C8FD6FF, 0x2F467AFF, Loop, 0xFFF3DAFF),
            ("lost-cage", 0x4E9A5CFF, 0x23522CFF, Cage, 0xFFF3DAFF),
            ("back-at-start", 0xC08A4AFF, 0x6B4620FF, UTurn, 0xFFF3DAFF),
        };
        foreach (var (name, face, rim, symbol, ink) in icons)
        {
            string path = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(path, Png(Draw(face, rim, symbol, ink), Size));
            Console.WriteLine(path);
        }
        return 0;
    }

    // ---- the game's icon ----

    private static int App(string folder, string ico)
    {
        Directory.CreateDirectory(folder);
        var pngs = new List<(int Size, byte[] Png)>();
        // The order of AppSizes is also the order of the pictures inside the ICO file.
        foreach (int size in AppSizes)
        {
            var png = Png(DrawTile(size), size);
            pngs.Add((size, png));
            string path = Path.Combine(folder, $"icon-{size}.png");
            File.WriteAllBytes(path, png);
            Console.WriteLine(path);
        }
        // Only the PNG folder is created above; the folder of the ICO file has to exist already.
        File.WriteAllBytes(ico, Ico(pngs));
        Console.WriteLine(ico);
        return 0;
    }

    private const uint Grass = 0x8CC45CFF, GrassLight = 0xA8D873FF, Side = 0x9B6B3CFF, SideDark = 0x6F4826FF;
    private const uint Sand = 0xF0D59AFF, SandEdge = 0xC9A160FF, Outline = 0x4A2E14FF;

    // A tile seen a little from the front: its grass top with a lit bevel, its earth side below, and a sand
    // path bending from the left edge to the near edge, as the boards' path tiles do.
    private static uint[] DrawTile(int size)
    {
        var pixels = new uint[size * size];
        // Small icons get 64 samples a pixel and larger ones 16, since a single pixel covers much
        // more of the shape at 16 or 32.
        int n = size <= 32 ? 8 : 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < n; sy++)
            for (int sx = 0; sx < n; sx++)
            {
                // Maps the middle of a sample cell to -1..1 and flips y, because rows count
                // downward while the shapes have y up. At size 16 with n = 8, the first sample is
                // (0.5 / 8) / 16 * 2 - 1, about -0.992 in x and +0.992 in y.
                var p = new Vector2((x + (sx + 0.5f) / n) / size * 2 - 1, 1 - (y + (sy + 0.5f) / n) / size * 2);
                sum += Unpack(TileAt(p, size));
            }
            pixels[y * size + x] = Pack(sum / (n * n));
        }
        return pixels;
    }

    /// <summary>
    /// Gives the colour at one point by testing from the outside inward: clear, outer outline,
    /// side, face outline, path, grass. The first match returns, so each test relies on the ones
    /// before it; the path, for example, covers the bevel because it is tested earlier.
    /// </summary>
    private static uint TileAt(Vector2 p, int size)
    {
        const float half = 0.84f, top = 0.92f, bottom = -0.62f, depth = 0.22f, round = 0.2f;
        // The outline is a pixel or so wide whatever the size, so the small icons keep their shape.
        float line = MathF.Max(0.05f, 2.2f / size);
        var centre = new Vector2(0f, (top + bottom) / 2f);
        var extent = new Vector2(half, (top - bottom) / 2f);
        float face = RoundBox(p - centre, extent, round);
        // The same box made taller by depth and moved down by half of it, so the top edge stays at
        // 0.92 while the bottom drops from -0.62 to -0.84. The part of it outside the face is the
        // visible side.
        float body = RoundBox(p - centre - new Vector2(0f, -depth / 2f), extent + new Vector2(0f, depth / 2f), round);
        if (body > line) return 0;
        if (body > 0f) return Outline;
        if (face > 0f)
        {
            // The side: darker toward its lower edge.
            return p.Y < bottom - depth * 0.55f ? SideDark : Side;
        }
        if (face > -line) return Outline;
        // The path: a band around the face's near-left corner.
        var corner = new Vector2(-half, bottom);
        // The band's middle lies 0.857 from the corner, and width is measured to each side of it,
        // so the path covers distances from about 0.607 to 1.107.
        float r = Vector2.Distance(p, corner), radius = half * 1.02f, width = 0.25f;
        float d = MathF.Abs(r - radius);
        // The outermost strip on both sides of the band takes the edge colour; it is at least 1.6
        // / size wide, or 0.8 pixels, so it still shows in small icons.
        if (d < width) return d > width - MathF.Max(0.05f, 1.6f / size) ? SandEdge : Sand;
        // The bevel: a lit strip along the grass's far and left edges (its half above the diagonal).
        return face > -(line + 0.1f) && (p.Y - centre.Y) / extent.Y > p.X / half ? GrassLight : Grass;
    }

    // Signed distance to a rounded box (negative inside).
    private static float RoundBox(Vector2 p, Vector2 extent, float round)
    {
        // The rounding lies within extent, so the box does not grow with it. With extent (0.84,
        // 0.77) and round 0.2, the point (0.84, 0) gives q = (0.2, -0.57) and a distance of 0.2 +
        // 0 - 0.2 = 0, right on the edge.
        var q = Vector2.Abs(p) - extent + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    // An icon file of PNG pictures, as the executable carries it.
    private static byte[] Ico(List<(int Size, byte[] Png)> pngs)
    {
        var s = new MemoryStream();
        // BinaryWriter writes the low byte first, which is the byte order ICO uses, unlike PNG.
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)pngs.Count);
        // Picture data starts after the 6-byte header and one 16-byte entry for each picture: with
        // seven sizes, at 6 + 112 = 118.
        int offset = 6 + 16 * pngs.Count;
        foreach (var (size, png) in pngs)
        {
            // Width and height have one byte each, so 256 does not fit; the format reads 0 as 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            // Each entry points just past the previous picture, so the data loop below must write
            // the pictures in this same order with nothing between them.
            offset += png.Length;
        }
        foreach (var (_, png) in pngs) w.Write(png);
        w.Flush();
        return s.ToArray();
    }

    // ---- drawing: p runs from -1 to 1 across the icon, y up ----

    private static uint[] Draw(uint face, uint rim, Func<Vector2, bool> symbol, uint ink)
    {
        var pixels = new uint[Size * Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / 4) / Size * 2 - 1, 1 - (y + (sy + 0.5f) / 4) / Size * 2);
                float r = p.Length();
                // Distance from the centre decides first: clear beyond 0.97, rim down to 0.84, and
                // only inside that the symbol or the shaded face. A symbol reaching past 0.84 is
                // therefore cut off by the rim.
                uint c = r > 0.97f ? 0 : r > 0.84f ? rim : symbol(p) ? ink : Shade(face, p);
                sum += Unpack(c);
            }
            pixels[y * Size + x] = Pack(sum / 16);
        }
        return pixels;
    }

    // The face lighter toward the top left.
    private static uint Shade(uint c, Vector2 p)
    {
        var v = Unpack(c);
        // The factor falls along the diagonal from top left to bottom right: 1.01 at the centre,
        // about 1.07 and 0.95 at the two ends of the face. Channels are capped at 1 and alpha is
        // left as it is.
        float k = 1.08f - 0.14f * (p.Y * -0.7f + p.X * 0.7f + 1) / 2;
        return Pack(new Vector4(Math.Min(v.X * k, 1), Math.Min(v.Y * k, 1), Math.Min(v.Z * k, 1), v.W));
    }

    /// <summary>
    /// Ten corners 36 degrees apart alternate between the full radius and 0.42 of it. Starting at a
    /// quarter turn puts the first tip straight up.
    /// </summary>
    private static bool Star(Vector2 p, float radius)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? radius : radius * 0.42f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Inside(points, p);
    }

    /// <summary>
    /// The two cut-outs apply to the lower box only, since &amp;&amp; binds tighter than ||. The
    /// lid starts at 0.16, leaving a gap above the box's top at 0.1.
    /// </summary>
    private static bool Chest(Vector2 p) =>
        Box(p, -0.5f, -0.45f, 0.5f, 0.1f) && !Box(p, -0.5f, -0.08f, 0.5f, -0.02f) && !Box(p, -0.07f, -0.2f, 0.07f, 0.06f)
        || Inside(new[] { new Vector2(-0.5f, 0.16f), new Vector2(0.5f, 0.16f), new Vector2(0.42f, 0.42f), new Vector2(-0.42f, 0.42f) }, p);

    /// <summary>
    /// The strip between -0.25 and -0.18 is left out, so the face shows through as a line near the
    /// base.
    /// </summary>
    private static bool Crown(Vector2 p) =>
        Inside(new[] { new Vector2(-0.55f, -0.35f), new Vector2(0.55f, -0.35f), new Vector2(0.6f, 0.35f), new Vector2(0.3f, 0.05f),
                       new Vector2(0, 0.45f), new Vector2(-0.3f, 0.05f), new Vector2(-0.6f, 0.35f) }, p)
        && !Box(p, -0.55f, -0.25f, 0.55f, -0.18f);

    /// <summary>
    /// Two bars and one six-cornered outline between them, which narrows to 0.1 wide at the middle.
    /// </summary>
    private static bool Hourglass(Vector2 p) =>
        Box(p, -0.42f, 0.46f, 0.42f, 0.56f) || Box(p, -0.42f, -0.56f, 0.42f, -0.46f)
        || Inside(new[] { new Vector2(-0.32f, 0.46f), new Vector2(0.32f, 0.46f), new Vector2(0.05f, 0), new Vector2(0.32f, -0.46f),
                          new Vector2(-0.32f, -0.46f), new Vector2(-0.05f, 0) }, p);

    private static bool Bolt(Vector2 p) =>
        Inside(new[] { new Vector2(0.12f, 0.62f), new Vector2(-0.36f, -0.04f), new Vector2(-0.02f, -0.04f), new Vector2(-0.14f, -0.62f),
                       new Vector2(0.36f, 0.08f), new Vector2(0.02f, 0.08f) }, p);

    private static bool Loop(Vector2 p)
    {
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        // The ring is open between 0.2 and 0.9 radians, about 11 to 52 degrees. Atan2 jumps at the
        // far left, away from the gap, so one plain range is enough. The triangle below fills the
        // opening as an arrow head, its tip at the ring's middle radius of 0.43.
        bool ring = r is > 0.34f and < 0.52f && !(a is > 0.2f and < 0.9f);
        var head = new[] { new Vector2(0.62f, 0.32f), new Vector2(0.24f, 0.32f), new Vector2(0.43f, 0.02f) };
        return ring || Inside(head, p);
    }

    // A bird cage: a ring to hang it by, a domed top, five bars and a base, tipping as it falls.
    private static bool Cage(Vector2 p)
    {
        float c = MathF.Cos(0.28f), s = MathF.Sin(0.28f);
        p = new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
        float hook = new Vector2(p.X, p.Y - 0.56f).Length();
        bool ring = hook is > 0.05f and < 0.1f;
        var top = new Vector2(p.X / 0.4f, (p.Y - 0.22f) / 0.26f);
        float d = top.Length();
        bool dome = p.Y >= 0.22f && d is > 0.78f and < 1f;
        bool bars = p.Y is > -0.4f and < 0.24f && MathF.Abs(p.X) < 0.42f && MathF.Abs(((p.X + 0.4f) / 0.2f) - MathF.Round((p.X + 0.4f) / 0.2f)) < 0.16f;
        bool rails = MathF.Abs(p.X) < 0.44f && (MathF.Abs(p.Y + 0.44f) < 0.05f || MathF.Abs(p.Y - 0.22f) < 0.04f);
        return ring || dome || bars || rails;
    }

    // A path that turns back on itself: a U-turn ending in an arrowhead, over a little flag where it began.
    private static bool UTurn(Vector2 p)
    {
        var q = new Vector2(p.X, p.Y - 0.12f);
        float r = q.Length();
        bool bend = q.Y >= 0f && r is > 0.24f and < 0.4f;
        bool left = q.Y < 0f && q.Y > -0.42f && p.X is > -0.4f and < -0.24f;
        bool right = q.Y < 0f && q.Y > -0.2f && p.X is > 0.24f and < 0.4f;
        var head = new[] { new Vector2(0.12f, -0.08f), new Vector2(0.52f, -0.08f), new Vector2(0.32f, -0.42f) };
        bool pole = Box(p, -0.35f, -0.66f, -0.31f, -0.3f);
        var flag = new[] { new Vector2(-0.31f, -0.3f), new Vector2(-0.1f, -0.38f), new Vector2(-0.31f, -0.46f) };
        return bend || left || right || Inside(head, p) || pole || Inside(flag, p);
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>
    /// Even-odd test: a ray to the right of p flips the answer at each edge it crosses. Corners may
    /// run either way round, and j starts at the last one, so the outline closes itself.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The first condition is false for a level edge, so the division never meets b.Y equal
            // to a.Y.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Red lands in X, green in Y, blue in Z and alpha in W, each from 0 to 1.
    /// </summary>
    private static Vector4 Unpack(uint c) => new((c >> 24 & 255) / 255f, (c >> 16 & 255) / 255f, (c >> 8 & 255) / 255f, (c & 255) / 255f);

    // Colours are averaged premultiplied, so edges against the clear outside do not darken.
    private static uint Pack(Vector4 v)
    {
        // Clamping keeps a channel within its own byte, so it cannot spill into its neighbour when
        // the four are joined.
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
        return B(v.X) << 24 | B(v.Y) << 16 | B(v.Z) << 8 | B(v.W);
    }

    // ---- PNG ----

    private static byte[] Png(uint[] pixels, int size)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < size; y++)
        {
            // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < size; x++)
            {
                uint c = pixels[y * size + x];
                raw.WriteByte((byte)(c >> 24));
                raw.WriteByte((byte)(c >> 16));
                raw.WriteByte((byte)(c >> 8));
                raw.WriteByte((byte)c);
            }
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, as that writes the last block and
        // checksum; leaveOpen keeps packed usable afterwards. PNG needs the zlib wrapping, not
        // bare deflate.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width, height, 8 bits a channel and the colour type; the last three bytes stay 0 for
        // deflate, the standard filters and no interlacing.
        var header = new byte[13];
        BigEndian(header, 0, size);
        BigEndian(header, 4, size);
        header[8] = 8;
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, so those two are
    /// joined in body first. The type must be four ASCII letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit, low bit first, with the value inverted at
    /// the start and end. For the empty IEND chunk only the four letters are fed in, giving
    /// 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
