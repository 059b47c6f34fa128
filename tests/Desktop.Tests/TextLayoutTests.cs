/*
 * Pins down the arithmetic of text layout without opening a window: where lines break, where they
 * sit in a rectangle, what size a font atlas gets, and how problem messages wrap into rows. A fake
 * measure of 10 pixels a character stands in for a font, so expected widths can be counted by
 * hand. The helpers turn the offsets the layout code returns back into strings for the cases to
 * compare.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static readonly TextMeasure Mono = (text, start, length) => length * 10f;

    private static string[] Lines(string text, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, width, Mono, lines);
        // Spaces dropped at a break must not be counted in the line's width either.
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// A width of 0 turns wrapping off, and a line that fits exactly stays whole: "hello world" is
    /// 11 letters, 110 pixels. A word wider than the limit is kept in one piece.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0f, new[] { "hello world" })]
    [InlineData("hello world", 110f, new[] { "hello world" })]
    [InlineData("hello world", 60f, new[] { "hello", "world" })]
    [InlineData("a bb ccc dddd", 50f, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("unbreakable word", 50f, new[] { "unbreakable", "word" })]
    [InlineData("one\ntwo three", 70f, new[] { "one", "two", "three" })]
    [InlineData("trailing  spaces here", 100f, new[] { "trailing", "spaces", "here" })]
    [InlineData("a\r\nb", 0f, new[] { "a", "b" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_new_lines_and_between_words_that_overflow(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    /// <summary>
    /// For Left with the second of two lines, the block is 24 + 20 = 44 tall, so it starts at 50 +
    /// (100 - 44) / 2 = 78 and the line sits at 102.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 1, 100f, 50f)]
    [InlineData(TextAlign.Center, 0, 1, 160f, 90f)]
    [InlineData(TextAlign.Top, 1, 2, 160f, 74f)]
    [InlineData(TextAlign.Left, 1, 2, 100f, 102f)]
    [InlineData(TextAlign.BottomRight, 1, 2, 220f, 130f)]
    [InlineData(TextAlign.Bottom, 0, 1, 160f, 130f)]
    public void Lines_sit_in_their_rectangle_by_alignment(TextAlign align, int index, int count, float x, float y)
    {
        // A 200 by 100 rectangle at (100, 50); letters 20 pixels tall, lines 80 wide, 24 apart.
        var at = TextLayout.Place(align, new Vector4(100f, 50f, 200f, 100f), index, count, 80f, 20f);
        Assert.Equal(new Vector2(x, y), at);
    }

    /// <summary>
    /// Sizes round up in steps that grow with the size, and stay within 4 to 512; NaN lands on the
    /// minimum.
    /// </summary>
    [Theory]
    [InlineData(12.3f, 13)]
    [InlineData(40f, 40)]
    [InlineData(41f, 42)]
    [InlineData(95.5f, 96)]
    [InlineData(97f, 100)]
    [InlineData(150f, 152)]
    [InlineData(5000f, 512)]
    [InlineData(0.5f, 4)]
    [InlineData(float.NaN, 4)]
    public void Atlases_are_made_at_the_drawn_size_or_a_little_above(float drawn, int atlas)
    {
        Assert.Equal(atlas, FontLibrary.AtlasSize(drawn));
    }
}

public class ContentProblemsPanelTests
{
    private static readonly TextMeasure Mono = (text, start, length) => length * 10f;

    /// <summary>
    /// The two spaces only mark a continuation row in the result; they are not part of the wrapped
    /// text.
    /// </summary>
    private static List<string> Rows(IReadOnlyList<string> lines, float width, int maxRows)
    {
        var rows = new List<ContentProblemsPanel.Row>();
        ContentProblemsPanel.Wrap(lines, width, 20f, Mono, maxRows, rows);
        return rows.Select(r => (r.Continued ? "  " : "") + lines[r.Line].Substring(r.Start, r.Length)).ToList();
    }

    [Fact]
    public void A_long_line_wraps_so_its_suggested_fix_is_on_screen()
    {
        // 20 letters a row, continuation rows two letters in.
        var rows = Rows(new[] { "scenes/a.json: no entry 'Gaol' (did you mean Goal?)" }, 200f, 14);
        // The indent of 20 pixels leaves a continuation row 18 letters, and "entry 'Gaol' (did"
        // uses 17.
        Assert.Equal(new[] { "scenes/a.json: no", "  entry 'Gaol' (did", "  you mean Goal?)" }, rows);
    }

    [Fact]
    public void Whole_lines_only_fit_the_rows_and_the_first_always_shows()
    {
        var lines = new[] { "one two three four five", "six seven", "eight nine ten eleven" };
        // At 10 letters a row the lines take 3, 1 and 3 rows: only the first two fit in five.
        Assert.Equal(new[] { "one two", "  three", "  four", "  five", "six seven" }, Rows(lines, 100f, 5));
        // The first line takes four rows even under a limit of two, so the limit gives way to it.
        Assert.Equal(new[] { "one two", "  three", "  four", "  five" }, Rows(lines, 100f, 2));
    }
}
