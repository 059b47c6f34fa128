using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>Measures a piece of a text: the width of <c>text[start..start+length]</c> in pixels.</summary>
public delegate float TextMeasure(string text, int start, int length);

/// <summary>One laid-out line: a piece of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks overlay text into lines and places them in their rectangle; pure layout, no drawing.</summary>
public static class TextLayout
{
    /// <summary>Line pitch as a multiple of the letter size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// Breaks a text at new lines and, where a line would be wider than <paramref name="maxWidth"/> (when it
    /// is above 0), at the last space that fits. A word wider than the width keeps a line of its own.
    /// </summary>
    public static void Break(string text, float maxWidth, TextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            BreakParagraph(text, lineStart, end, maxWidth, measure, lines);
            lineStart = i + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float maxWidth, TextMeasure measure, List<TextLine> lines)
    {
        if (maxWidth <= 0f || !float.IsFinite(maxWidth))
        {
            lines.Add(new TextLine(start, end - start, measure(text, start, end - start)));
            return;
        }
        int lineStart = start;
        while (true)
        {
            float whole = measure(text, lineStart, end - lineStart);
            if (whole <= maxWidth || lineStart >= end)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, whole));
                return;
            }
            // The longest run of whole words that fits.
            int breakAt = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (measure(text, lineStart, i - lineStart) <= maxWidth) breakAt = i;
                else break;
            }
            if (breakAt < 0)
            {
                // A word wider than the line: it stands alone.
                int space = text.IndexOf(' ', lineStart, end - lineStart);
                if (space < 0)
                {
                    lines.Add(new TextLine(lineStart, end - lineStart, whole));
                    return;
                }
                breakAt = space;
            }
            int lineEnd = breakAt;
            while (lineEnd > lineStart && text[lineEnd - 1] == ' ') lineEnd--;
            lines.Add(new TextLine(lineStart, lineEnd - lineStart, measure(text, lineStart, lineEnd - lineStart)));
            lineStart = breakAt;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    /// <summary>
    /// The top-left corner of line <paramref name="index"/> of <paramref name="count"/> inside a rectangle
    /// (x, y, width, height) for an alignment, with letters <paramref name="size"/> pixels tall.
    /// </summary>
    public static Vector2 Place(TextAlign align, Vector4 rect, int index, int count, float lineWidth, float size)
    {
        float pitch = size * LineSpacing;
        float blockHeight = (count - 1) * pitch + size;
        int column = (int)align % 3;
        int row = (int)align / 3;
        float x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Z - lineWidth) * 0.5f,
            _ => rect.X + rect.Z - lineWidth,
        };
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.W - blockHeight) * 0.5f,
            _ => rect.Y + rect.W - blockHeight,
        };
        return new Vector2(x, top + index * pitch);
    }

    /// <summary>
    /// The box the lines of a text cover inside their rectangle (x, y, width, height), letters
    /// <paramref name="size"/> tall, placed as <see cref="Place"/> places them; empty lines take no width.
    /// </summary>
    public static Vector4 Ink(TextAlign align, Vector4 rect, IReadOnlyList<TextLine> lines, float size)
    {
        if (lines.Count == 0) return new Vector4(rect.X, rect.Y, 0f, 0f);
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            var at = Place(align, rect, i, lines.Count, lines[i].Width, size);
            left = MathF.Min(left, at.X);
            right = MathF.Max(right, at.X + lines[i].Width);
        }
        float top = Place(align, rect, 0, lines.Count, 0f, size).Y;
        float height = (lines.Count - 1) * size * LineSpacing + size;
        return new Vector4(left, top, MathF.Max(0f, right - left), height);
    }

    /// <summary>
    /// The largest letter size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which a text's
    /// lines fit a room (x the width, y the height; 0 or less is no limit): each line within the width, the
    /// block within the height. Sizes are tried from the largest down, about 5% apart; when none fits, the text
    /// takes <paramref name="minSize"/> (what its layout was made for). <paramref name="lines"/> gets the lines.
    /// </summary>
    /// <remarks>A larger text size on the player's side so grows letters as far as their boxes allow, and never makes one spill out.</remarks>
    public static float Fit(string text, float maxSize, float minSize, Vector2 room, Func<float, TextMeasure> measureAt, List<TextLine> lines)
    {
        float width = room.X > 0f ? room.X + 0.5f : 0f;
        if (!(maxSize > minSize + 0.01f))
        {
            Break(text, width, measureAt(minSize), lines);
            return minSize;
        }
        for (float size = maxSize; ; size *= 0.95f)
        {
            if (size <= minSize + 0.01f) size = minSize;
            Break(text, width, measureAt(size), lines);
            if (size <= minSize || Fits(lines, size, room)) return size;
        }
    }

    private static bool Fits(List<TextLine> lines, float size, Vector2 room)
    {
        if (room.X > 0f)
            foreach (var line in lines)
                if (line.Width > room.X + 0.5f) return false;
        if (room.Y <= 0f || lines.Count == 0) return true;
        return (lines.Count - 1) * size * LineSpacing + size <= room.Y + 0.5f;
    }
}
