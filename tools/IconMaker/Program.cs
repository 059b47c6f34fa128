using System.IO.Compression;
using System.Numerics;

// Draws the achievement icons (content/icons/achievements/*.png): a medallion with a rim and a symbol, drawn
// from shapes with 4 × 4 samples a pixel. Run from the repository: dotnet run --project tools/IconMaker.
namespace Tamtiles.Tools.IconMaker;

internal static class Program
{
    private const int Size = 128;

    private static int Main(string[] args)
    {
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
        };
        foreach (var (name, face, rim, symbol, ink) in icons)
        {
            string path = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(path, Png(Draw(face, rim, symbol, ink)));
            Console.WriteLine(path);
        }
        return 0;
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
        float k = 1.08f - 0.14f * (p.Y * -0.7f + p.X * 0.7f + 1) / 2;
        return Pack(new Vector4(Math.Min(v.X * k, 1), Math.Min(v.Y * k, 1), Math.Min(v.Z * k, 1), v.W));
    }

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

    private static bool Chest(Vector2 p) =>
        Box(p, -0.5f, -0.45f, 0.5f, 0.1f) && !Box(p, -0.5f, -0.08f, 0.5f, -0.02f) && !Box(p, -0.07f, -0.2f, 0.07f, 0.06f)
        || Inside(new[] { new Vector2(-0.5f, 0.16f), new Vector2(0.5f, 0.16f), new Vector2(0.42f, 0.42f), new Vector2(-0.42f, 0.42f) }, p);

    private static bool Crown(Vector2 p) =>
        Inside(new[] { new Vector2(-0.55f, -0.35f), new Vector2(0.55f, -0.35f), new Vector2(0.6f, 0.35f), new Vector2(0.3f, 0.05f),
                       new Vector2(0, 0.45f), new Vector2(-0.3f, 0.05f), new Vector2(-0.6f, 0.35f) }, p)
        && !Box(p, -0.55f, -0.25f, 0.55f, -0.18f);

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
        bool ring = r is > 0.34f and < 0.52f && !(a is > 0.2f and < 0.9f);
        var head = new[] { new Vector2(0.62f, 0.32f), new Vector2(0.24f, 0.32f), new Vector2(0.43f, 0.02f) };
        return ring || Inside(head, p);
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static Vector4 Unpack(uint c) => new((c >> 24 & 255) / 255f, (c >> 16 & 255) / 255f, (c >> 8 & 255) / 255f, (c & 255) / 255f);

    // Colours are averaged premultiplied, so edges against the clear outside do not darken.
    private static uint Pack(Vector4 v)
    {
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
        return B(v.X) << 24 | B(v.Y) << 16 | B(v.Z) << 8 | B(v.W);
    }

    // ---- PNG ----

    private static byte[] Png(uint[] pixels)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < Size; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < Size; x++)
            {
                uint c = pixels[y * Size + x];
                raw.WriteByte((byte)(c >> 24));
                raw.WriteByte((byte)(c >> 16));
                raw.WriteByte((byte)(c >> 8));
                raw.WriteByte((byte)c);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, Size);
        BigEndian(header, 4, Size);
        header[8] = 8;
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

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
