namespace Tamtiles.Engine.Desktop;

/// <summary>Whether a remembered window place can be used again: the screens may have changed since.</summary>
public static class WindowPlace
{
    /// <summary>
    /// True when a window of the given size with its top-left corner at (x, y) lies whole on one of the
    /// screens (each its corner and size in the same coordinates).
    /// </summary>
    public static bool Fits(int x, int y, int width, int height, IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            if (x >= m.X && y >= m.Y && x + width <= m.X + m.Width && y + height <= m.Y + m.Height) return true;
        }
        return false;
    }
}
