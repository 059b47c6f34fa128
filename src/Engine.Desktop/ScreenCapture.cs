using Raylib_cs;

namespace Tamtiles.Engine.Desktop;

/// <summary>The pixels of one drawn frame: rows from the top, four bytes (red, green, blue, alpha) a pixel.</summary>
public sealed class ScreenCapture
{
    public ScreenCapture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>Reads the frame being drawn (call after drawing, before the frame ends).</summary>
    internal static unsafe ScreenCapture ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenCapture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the pixels as a PNG file at a full path; false (with the reason) when it cannot.</summary>
    public unsafe bool SavePng(string path, out string error)
    {
        error = "";
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir))
        {
            error = $"the folder {dir} does not exist";
            return false;
        }
        fixed (byte* p = Rgba)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, full))
            {
                error = $"cannot write {full}";
                return false;
            }
        }
        return true;
    }
}
