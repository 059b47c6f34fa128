namespace Tamtiles.Engine;

/// <summary>An integer rectangle: an origin and an extent that may be negative.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    /// <summary>The smaller of the origin and the origin plus the extent.</summary>
    public int xMin => Math.Min(x, x + width);

    public int yMin => Math.Min(y, y + height);

    public int xMax => Math.Max(x, x + width);

    public int yMax => Math.Max(y, y + height);

    public bool Contains(int px, int py) => px >= xMin && px <= xMax && py >= yMin && py <= yMax;
}
